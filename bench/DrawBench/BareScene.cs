/*
 * Holds a fixed list of mesh draws taken from a running scene and replays it with plain Raylib
 * calls. From walks the active objects, Add turns each primitive kind into one or more generated
 * meshes, and Keep stores them in Raylib's matrix layout. Draw then goes through that list using
 * the engine's main camera. Objects that move or appear after From do not change the list. The
 * meshes live on the GPU, so the window must be open before From is called and still open at
 * Dispose.
 */
using System.Numerics;
using Deadwave.Engine;
using Raylib_cs;
using EngineCamera = Deadwave.Engine.Camera;

namespace Deadwave.DrawBench;

/// <summary>
/// Every mesh the game's renderer would draw in a frame, taken once from the scene (unit shapes
/// with their world matrix and colour), drawn one DrawMesh each with Raylib's default material:
/// what a plain Raylib loop pays for the same meshes.
/// </summary>
internal sealed class BareScene : IDisposable
{
    private readonly Mesh _cube = Raylib.GenMeshCube(1, 1, 1);
    private readonly Mesh _sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
    private readonly Mesh _cylinder = Raylib.GenMeshCylinder(0.5f, 2f, 24);
    private readonly Mesh _plane = Raylib.GenMeshPlane(10, 10, 1, 1);
    private readonly Mesh _quad = Raylib.GenMeshPlane(1, 1, 1, 1);
    private readonly Mesh _capsuleBody = Raylib.GenMeshCylinder(0.5f, 1f, 24);
    private readonly Mesh _capsuleCap = Raylib.GenMeshSphere(0.5f, 12, 24);
    private Raylib_cs.Material _material = Raylib.LoadMaterialDefault();
    private readonly List<(Mesh Mesh, Matrix4x4 Transform, Raylib_cs.Color Color)> _draws = new();

    /// <summary>
    /// Counts draws, not renderers: a capsule adds three, and a combined mesh adds the draws of
    /// each of its parts.
    /// </summary>
    public int Count => _draws.Count;

    public static BareScene From(Runtime rt)
    {
        var scene = new BareScene();
        foreach (var obj in rt.Objects.All)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components)
            {
                // A disabled renderer or one with no mesh is passed over. A renderer without a
                // shared material is drawn white.
                if (c is not MeshRenderer { Enabled: true } mr || mr.Mesh == PrimitiveMesh.None) continue;
                var color = ToRaylib(mr.SharedMaterial?.Color ?? Deadwave.Engine.Color.White);
                var world = mr.Transform.LocalToWorldMatrix;
                // Vectors multiply from the left in System.Numerics, so part.Matrix * world places
                // the part within its object first and then the object in the world.
                if (mr.Mesh == PrimitiveMesh.Combined)
                    foreach (var part in mr.CombinedParts) scene.Add(part.Mesh, part.Matrix * world, color);
                else
                    scene.Add(mr.Mesh, world, color);
            }
        }
        return scene;
    }

    private void Add(PrimitiveMesh kind, Matrix4x4 world, Raylib_cs.Color color)
    {
        switch (kind)
        {
            case PrimitiveMesh.Cube: Keep(_cube, world, color); break;
            case PrimitiveMesh.Sphere: Keep(_sphere, world, color); break;
            case PrimitiveMesh.Plane: Keep(_plane, world, color); break;
            case PrimitiveMesh.Quad: Keep(_quad, world, color); break;
            // Raylib builds a cylinder upwards from y = 0, so this one spans 0 to 2. Shifting it
            // by -1 centres it on the object's origin.
            case PrimitiveMesh.Cylinder: Keep(_cylinder, Matrix4x4.CreateTranslation(0, -1f, 0) * world, color); break;
            case PrimitiveMesh.Capsule:
                // The body spans -0.5 to 0.5 after its shift, and a sphere of radius 0.5 sits at
                // each end, which makes a capsule 2 units high.
                Keep(_capsuleBody, Matrix4x4.CreateTranslation(0, -0.5f, 0) * world, color);
                Keep(_capsuleCap, Matrix4x4.CreateTranslation(0, 0.5f, 0) * world, color);
                Keep(_capsuleCap, Matrix4x4.CreateTranslation(0, -0.5f, 0) * world, color);
                break;
        }
    }

    /// <summary>
    /// System.Numerics keeps the translation in the fourth row while Raylib expects it in the
    /// fourth column, hence the transpose.
    /// </summary>
    private void Keep(Mesh mesh, Matrix4x4 world, Raylib_cs.Color color) => _draws.Add((mesh, Matrix4x4.Transpose(world), color));

    public unsafe void Draw(Runtime rt, int width, int height)
    {
        var cam = EngineCamera.Main(rt)!;
        cam.ScreenSize = new Vector2(width, height);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var p = cam.Transform.Position;
        Raylib.BeginMode3D(new Camera3D(p, p + cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, CameraProjection.Perspective));
        // BeginMode3D loads matrices of its own, so the engine's projection and view must replace
        // them after that call for both renderers to share a viewpoint.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
        Rlgl.SetCullFace(0);
        foreach (var (mesh, transform, color) in _draws)
        {
            // One material serves all draws. DrawMesh reads the colour when it is called, so it
            // has to be set just before.
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            Raylib.DrawMesh(mesh, _material, transform);
        }
        Raylib.EndMode3D();
        // The cull mode is global state in Raylib and would otherwise carry over into whatever is
        // drawn next.
        Rlgl.SetCullFace(1);
    }

    /// <summary>
    /// Maps 0 to 1 onto 0 to 255 and clamps what lies outside: 0.2 gives 51, and 1.5 gives 383,
    /// which becomes 255.
    /// </summary>
    private static Raylib_cs.Color ToRaylib(Deadwave.Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        foreach (var m in new[] { _cube, _sphere, _cylinder, _plane, _quad, _capsuleBody, _capsuleCap }) Raylib.UnloadMesh(m);
    }
}
