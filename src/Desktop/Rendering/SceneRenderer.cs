using System.Numerics;
using Deadwave.Engine;
using Raylib_cs;
using EngineColor = Deadwave.Engine.Color;
using EngineCamera = Deadwave.Engine.Camera;

namespace Deadwave.Desktop.Rendering;

/// <summary>
/// Draws the 3D part of a runtime through the main camera with the lit shader, from one walk over
/// the scene a frame. Opaque parts are gathered per mesh and material and drawn instanced, a call
/// per batch; what lies outside the camera's view is left out. Transparent materials go last,
/// far to near, so they blend over what is behind; sprites and particles follow as camera-facing
/// squares.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // The meshes drawn, each a unit shape centred on its origin.
    private enum UnitMesh { Cube, Sphere, Cylinder, Plane, Quad, CapsuleBody, CapsuleCap, Count }

    // Radius of each unit mesh's bounding sphere, for culling.
    private static readonly float[] MeshRadius = [0.87f, 0.5f, 1.12f, 7.08f, 0.71f, 0.71f, 0.5f];

    private readonly Shader _shader;
    private readonly Mesh[] _meshes = new Mesh[(int)UnitMesh.Count];
    private Raylib_cs.Material _material;
    private readonly int _locViewPos, _locAmbient, _locSunDir, _locSunColor, _locPointCount, _locPointPos, _locPointColor,
        _locPointRange, _locEmission, _locLit, _locFogOn, _locFogColor, _locFogStart, _locFogEnd;
    private readonly Vector3[] _pointPos = new Vector3[LitShader.MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[LitShader.MaxPointLights];
    private readonly float[] _pointRange = new float[LitShader.MaxPointLights];
    private readonly Texture2D _softDot;
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<(SpriteRenderer Sprite, float Distance)> _sprites = new();
    private readonly List<(MeshRenderer Renderer, float Distance, bool Faded)> _transparent = new();

    // See-through: the segment from the camera to the chest of what the camera is for; opaque
    // parts at least this big that it passes through are drawn with this alpha.
    private const float FadeMinRadius = 1.2f;
    private const float FadeAlpha = 0.3f;
    private const float FocusHeight = 1f;
    private bool _seeThrough;
    private Vector3 _seeFrom, _seeTo;

    // Opaque batches by part and material; the lists keep their size from frame to frame.
    private readonly Dictionary<(UnitMesh, Engine.Material?), Batch> _batchIndex = new();
    private readonly List<Batch> _batches = new();
    private Matrix4x4[] _single = new Matrix4x4[3];
    private readonly Vector4[] _frustum = new Vector4[4];

    private sealed class Batch(UnitMesh mesh, Engine.Material? material)
    {
        public readonly UnitMesh Mesh = mesh;
        public readonly Engine.Material? Material = material;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;

        public void Add(in Matrix4x4 columnMajor)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = columnMajor;
        }
    }

    /// <summary>Texture of a sprite's file under content/ (the UI renderer's, so the icon sheet is loaded once); null skips the sprite.</summary>
    public Func<string, Texture2D?>? Textures { get; set; }

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(LitShader.InstancedVertex, LitShader.Fragment);
        // Raylib feeds the instance matrices to the attribute found at the model-matrix slot.
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(_shader, "colDiffuse");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locSunDir = Raylib.GetShaderLocation(_shader, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locPointCount = Raylib.GetShaderLocation(_shader, "pointCount");
        _locPointPos = Raylib.GetShaderLocation(_shader, "pointPos");
        _locPointColor = Raylib.GetShaderLocation(_shader, "pointColor");
        _locPointRange = Raylib.GetShaderLocation(_shader, "pointRange");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locLit = Raylib.GetShaderLocation(_shader, "lit");
        _locFogOn = Raylib.GetShaderLocation(_shader, "fogOn");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogStart = Raylib.GetShaderLocation(_shader, "fogStart");
        _locFogEnd = Raylib.GetShaderLocation(_shader, "fogEnd");

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        // Unit shapes: cube of side 1, sphere of diameter 1, cylinder 2 tall and 1 wide, plane 10 by 10;
        // the cylinder and the capsule's parts are moved onto their centre where they are drawn.
        _meshes[(int)UnitMesh.Cube] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[(int)UnitMesh.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);
        _meshes[(int)UnitMesh.Cylinder] = Raylib.GenMeshCylinder(0.5f, 2f, 24);
        _meshes[(int)UnitMesh.Plane] = Raylib.GenMeshPlane(10, 10, 1, 1);
        _meshes[(int)UnitMesh.Quad] = Raylib.GenMeshPlane(1, 1, 1, 1);
        _meshes[(int)UnitMesh.CapsuleBody] = Raylib.GenMeshCylinder(0.5f, 1f, 24);
        _meshes[(int)UnitMesh.CapsuleCap] = Raylib.GenMeshSphere(0.5f, 12, 24);

        // Particles are soft round dots tinted per particle.
        var dot = Raylib.GenImageGradientRadial(32, 32, 0.35f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _softDot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
    }

    /// <summary>Mesh parts submitted last frame (a capsule is three), after culling.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Draw calls of meshes last frame: one per batch and one per transparent part.</summary>
    public int DrawCalls { get; private set; }

    public void Draw(Runtime runtime, int width, int height)
    {
        var cam = EngineCamera.Main(runtime);
        if (cam is null)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            DrawnLastFrame = 0;
            DrawCalls = 0;
            return;
        }
        cam.ScreenSize = new Vector2(width, height);
        Raylib.ClearBackground(ToRaylib(cam.BackgroundColor));
        var camPos = cam.Transform.Position;
        var camera = new Camera3D(camPos, camPos + cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, CameraProjection.Perspective);
        SetFrustum(cam.ViewMatrix * cam.ProjectionMatrix);

        _transparent.Clear();
        _seeThrough = cam.SeeThroughTo is { IsDestroyed: false, ActiveInHierarchy: true };
        if (_seeThrough)
        {
            _seeFrom = camPos;
            _seeTo = cam.SeeThroughTo!.Transform.Position + new Vector3(0f, FocusHeight, 0f);
        }
        _particles.Clear();
        _sprites.Clear();
        foreach (var b in _batches) b.Count = 0;
        var scene = Gather(runtime, camPos);

        if (scene.Video is { IsPlaying: true, Clip: not null } video && video.Enabled) DrawVideo(video.Clip, video.ClipTime, width, height);
        SetLights(scene, camPos);

        Raylib.BeginMode3D(camera);
        // Use the engine camera's own matrices, so what is drawn is exactly what WorldToScreenPoint
        // computes; its projection mirrors X, which turns the winding, so cull the other face.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
        Rlgl.SetCullFace(0);
        var drawn = 0;
        var calls = 0;
        foreach (var b in _batches)
        {
            if (b.Count == 0) continue;
            SetMaterial(b.Material);
            fixed (Matrix4x4* m = b.Transforms) Raylib.DrawMeshInstanced(_meshes[(int)b.Mesh], _material, m, b.Count);
            drawn += b.Count;
            calls++;
        }
        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Raylib.BeginBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            foreach (var (mr, _, faded) in _transparent) DrawAlone(mr, faded, ref drawn, ref calls);
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
        }
        if (_sprites.Count > 0) DrawSprites(camera);
        if (_particles.Count > 0) DrawParticles(camera);
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        DrawnLastFrame = drawn;
        DrawCalls = calls;
    }

    /// <summary>What one walk over the scene finds besides the meshes it batches.</summary>
    private struct SceneLights
    {
        public VideoPlayer? Video;
        public RenderSettings? Settings;
        public Vector3 SunDir;
        public Vector3 SunColor;
        public int Points;
    }

    /// <summary>The one walk of the frame: meshes into batches (or the transparent list), particles, sprites, lights, the video and the render settings.</summary>
    private SceneLights Gather(Runtime runtime, Vector3 camPos)
    {
        var found = new SceneLights { SunDir = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f)) };
        var objects = runtime.Objects.All;
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            var comps = obj.Components;
            for (var j = 0; j < comps.Count; j++)
            {
                switch (comps[j])
                {
                    case MeshRenderer mr:
                        if (mr.Enabled && mr.Mesh != PrimitiveMesh.None) Gather(mr, camPos);
                        break;
                    case ParticleSystem ps:
                        if (ps.Enabled && ps.ParticleCount > 0) _particles.Add(ps);
                        break;
                    case SpriteRenderer sr:
                        if (sr.Enabled && sr.Sprite is not null) _sprites.Add((sr, Vector3.DistanceSquared(camPos, obj.Transform.Position)));
                        break;
                    case Light l:
                        if (l.Enabled) AddLight(l, ref found);
                        break;
                    // The first of each, in creation order, as the searches for them found before.
                    case VideoPlayer v:
                        found.Video ??= v;
                        break;
                    case RenderSettings rs:
                        found.Settings ??= rs;
                        break;
                }
            }
        }
        return found;
    }

    private void Gather(MeshRenderer mr, Vector3 camPos)
    {
        var mat = mr.SharedMaterial;
        if (mat is not null && (mat.Transparent || mat.Color.A < 0.999f))
        {
            _transparent.Add((mr, Vector3.DistanceSquared(camPos, mr.Transform.Position), false));
            return;
        }
        var world = mr.Transform.LocalToWorldMatrix;
        if (_seeThrough && HidesFocus(mr, world))
        {
            _transparent.Add((mr, Vector3.DistanceSquared(camPos, mr.Transform.Position), true));
            return;
        }
        if (mr.Mesh == PrimitiveMesh.Combined)
        {
            foreach (var part in mr.CombinedParts) AddPrimitive(part.Mesh, part.Matrix * world, mat);
            return;
        }
        AddPrimitive(mr.Mesh, world, mat);
    }

    private void AddPrimitive(PrimitiveMesh kind, Matrix4x4 world, Engine.Material? mat)
    {
        switch (kind)
        {
            case PrimitiveMesh.Cube: Add(UnitMesh.Cube, world, mat); break;
            case PrimitiveMesh.Sphere: Add(UnitMesh.Sphere, world, mat); break;
            case PrimitiveMesh.Plane: Add(UnitMesh.Plane, world, mat); break;
            case PrimitiveMesh.Quad: Add(UnitMesh.Quad, world, mat); break;
            case PrimitiveMesh.Cylinder: Add(UnitMesh.Cylinder, Matrix4x4.CreateTranslation(0, -1f, 0) * world, mat, world); break;
            case PrimitiveMesh.Capsule:
                // Culled as a whole: the body and both caps fit in a sphere of radius 1.
                if (!Visible(world, 1f)) return;
                Add(UnitMesh.CapsuleBody, Matrix4x4.CreateTranslation(0, -0.5f, 0) * world, mat, null);
                Add(UnitMesh.CapsuleCap, Matrix4x4.CreateTranslation(0, 0.5f, 0) * world, mat, null);
                Add(UnitMesh.CapsuleCap, Matrix4x4.CreateTranslation(0, -0.5f, 0) * world, mat, null);
                break;
        }
    }

    /// <summary>Adds the part to its batch unless its bounds (around <paramref name="centre"/>'s origin, by default the part's own) are off screen.</summary>
    private void Add(UnitMesh part, in Matrix4x4 world, Engine.Material? mat) => Add(part, world, mat, world);

    private void Add(UnitMesh part, in Matrix4x4 world, Engine.Material? mat, Matrix4x4? centre)
    {
        if (centre is { } c && !Visible(c, MeshRadius[(int)part])) return;
        if (!_batchIndex.TryGetValue((part, mat), out var batch))
        {
            batch = new Batch(part, mat);
            _batchIndex[(part, mat)] = batch;
            _batches.Add(batch);
        }
        // Raylib keeps matrices column-major; System.Numerics is row-vector, so the world matrix goes transposed.
        batch.Add(Matrix4x4.Transpose(world));
    }

    /// <summary>The four side planes of the view (near and far do not cut our scenes), from the view-projection matrix.</summary>
    private void SetFrustum(Matrix4x4 m)
    {
        // Row vectors: clip = v · M, so a plane is a column of M plus or minus the fourth.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _frustum[0] = Normalised(c4 + c1);
        _frustum[1] = Normalised(c4 - c1);
        _frustum[2] = Normalised(c4 + c2);
        _frustum[3] = Normalised(c4 - c2);
    }

    private static Vector4 Normalised(Vector4 p)
    {
        var len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    /// <summary>Whether a sphere of <paramref name="radius"/> in the part's own units around its origin reaches into the view.</summary>
    private bool Visible(in Matrix4x4 world, float radius)
    {
        var centre = world.Translation;
        var scale = MaxScale(world);
        var r = radius * scale;
        foreach (var p in _frustum)
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -r) return false;
        return true;
    }

    /// <summary>Whether some big part of the renderer stands across the line from the camera to its focus.</summary>
    private bool HidesFocus(MeshRenderer mr, in Matrix4x4 world)
    {
        if (mr.Mesh != PrimitiveMesh.Combined) return Crosses(mr.Mesh, world);
        foreach (var part in mr.CombinedParts)
            if (Crosses(part.Mesh, part.Matrix * world)) return true;
        return false;
    }

    private bool Crosses(PrimitiveMesh kind, in Matrix4x4 world)
    {
        // Ground and decals lie under the line; only solid shapes stand across it.
        var half = kind switch
        {
            PrimitiveMesh.Cube or PrimitiveMesh.Sphere => new Vector3(0.5f),
            PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule => new Vector3(0.5f, 1f, 0.5f),
            _ => Vector3.Zero,
        };
        if (half == Vector3.Zero) return false;
        var scale = MaxScale(world);
        var r = half.Length() * scale;
        if (r < FadeMinRadius || SegmentDistanceSquared(world.Translation, _seeFrom, _seeTo) > r * r) return false;
        // The exact test in the part's own space, against its box.
        if (!Matrix4x4.Invert(world, out var inverse)) return false;
        var a = Vector3.Transform(_seeFrom, inverse);
        var b = Vector3.Transform(_seeTo, inverse);
        return SegmentHitsBox(a, b, half);
    }

    /// <summary>The longest of the matrix's three axes: a unit shape's bounding radius grows by it.</summary>
    private static float MaxScale(in Matrix4x4 world) =>
        MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));

    private static float SegmentDistanceSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
        return Vector3.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Slab test of the segment a→b against the box of half extents <paramref name="half"/> around the origin.</summary>
    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 half)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var start = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            var dir = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var h = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(dir) < 1e-9f)
            {
                if (start < -h || start > h) return false;
                continue;
            }
            var near = (-h - start) / dir;
            var far = (h - start) / dir;
            if (near > far) (near, far) = (far, near);
            t0 = MathF.Max(t0, near);
            t1 = MathF.Min(t1, far);
            if (t0 > t1) return false;
        }
        return true;
    }

    private void DrawAlone(MeshRenderer mr, bool faded, ref int drawn, ref int calls)
    {
        SetMaterial(mr.SharedMaterial, faded ? FadeAlpha : 1f);
        var world = mr.Transform.LocalToWorldMatrix;
        if (mr.Mesh == PrimitiveMesh.Combined)
        {
            foreach (var part in mr.CombinedParts) DrawAlone(part.Mesh, part.Matrix * world, ref drawn, ref calls);
            return;
        }
        DrawAlone(mr.Mesh, world, ref drawn, ref calls);
    }

    private void DrawAlone(PrimitiveMesh kind, Matrix4x4 world, ref int drawn, ref int calls)
    {
        switch (kind)
        {
            case PrimitiveMesh.Cube: DrawOne(UnitMesh.Cube, world, ref drawn, ref calls); break;
            case PrimitiveMesh.Sphere: DrawOne(UnitMesh.Sphere, world, ref drawn, ref calls); break;
            case PrimitiveMesh.Plane: DrawOne(UnitMesh.Plane, world, ref drawn, ref calls); break;
            case PrimitiveMesh.Quad: DrawOne(UnitMesh.Quad, world, ref drawn, ref calls); break;
            case PrimitiveMesh.Cylinder: DrawOne(UnitMesh.Cylinder, Matrix4x4.CreateTranslation(0, -1f, 0) * world, ref drawn, ref calls); break;
            case PrimitiveMesh.Capsule:
                DrawOne(UnitMesh.CapsuleBody, Matrix4x4.CreateTranslation(0, -0.5f, 0) * world, ref drawn, ref calls);
                DrawOne(UnitMesh.CapsuleCap, Matrix4x4.CreateTranslation(0, 0.5f, 0) * world, ref drawn, ref calls);
                DrawOne(UnitMesh.CapsuleCap, Matrix4x4.CreateTranslation(0, -0.5f, 0) * world, ref drawn, ref calls);
                break;
        }
    }

    private void DrawOne(UnitMesh part, Matrix4x4 world, ref int drawn, ref int calls)
    {
        _single[0] = Matrix4x4.Transpose(world);
        fixed (Matrix4x4* m = _single) Raylib.DrawMeshInstanced(_meshes[(int)part], _material, m, 1);
        drawn++;
        calls++;
    }

    private void SetMaterial(Engine.Material? mat, float alpha = 1f)
    {
        var color = mat?.Color ?? EngineColor.White;
        if (alpha < 1f) color = color with { A = color.A * alpha };
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
        var emission = mat is { Emission: true } ? new Vector3(mat.EmissionColor.R, mat.EmissionColor.G, mat.EmissionColor.B) : Vector3.Zero;
        SetVec3(_locEmission, emission);
        Raylib.SetShaderValue(_shader, _locLit, mat is null || mat.Lit ? 1 : 0, ShaderUniformDataType.Int);
    }

    /// <summary>The stand-in background clip: a dusk gradient with fog bands drifting across.</summary>
    private static void DrawVideo(VideoClip clip, double time, int width, int height)
    {
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToRaylib(clip.Top), ToRaylib(clip.Bottom));
        var fog = ToRaylib(clip.Fog);
        for (var i = 0; i < clip.Bands; i++)
        {
            var phase = (float)(time * (0.05 + 0.02 * i)) + i * 0.37f;
            var x = (phase % 1.4f - 0.2f) * width;
            var y = height * (0.35f + 0.12f * i) + MathF.Sin((float)time * 0.7f + i) * height * 0.03f;
            Raylib.DrawEllipse((int)x, (int)y, width * 0.45f, height * 0.06f, fog);
            Raylib.DrawEllipse((int)(x - width * 0.7f), (int)(y + height * 0.04f), width * 0.35f, height * 0.05f, fog);
        }
    }

    private void DrawSprites(Camera3D camera)
    {
        _sprites.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var (sr, _) in _sprites)
        {
            if (Textures?.Invoke(sr.Sprite!.Texture) is not { } tex) continue;
            var a = sr.Sprite.Area;
            var source = a.Z > 0 && a.W > 0 ? new Rectangle(a.X, a.Y, a.Z, a.W) : new Rectangle(0, 0, tex.Width, tex.Height);
            var size = sr.WorldSize;
            Raylib.BeginBlendMode(sr.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Raylib.DrawBillboardRec(camera, tex, source, sr.Transform.Position, new Vector2(size, size), ToRaylib(sr.Color));
            Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(Camera3D camera)
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        foreach (var ps in _particles)
        {
            foreach (ref readonly var p in ps.Particles)
            {
                var (size, color) = ps.Look(p);
                Raylib.DrawBillboard(camera, _softDot, p.Position, size, ToRaylib(color));
            }
        }
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void AddLight(Light l, ref SceneLights found)
    {
        var color = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
        if (l.Type == LightType.Directional)
        {
            found.SunDir = Vector3.Normalize(l.Transform.Forward);
            found.SunColor += color;
        }
        else if (found.Points < LitShader.MaxPointLights)
        {
            _pointPos[found.Points] = l.Transform.Position;
            _pointColor[found.Points] = color;
            _pointRange[found.Points] = MathF.Max(l.Range, 0.01f);
            found.Points++;
        }
    }

    private void SetLights(in SceneLights found, Vector3 camPos)
    {
        var settings = found.Settings;
        var ambient = settings?.AmbientColor ?? new EngineColor(0.35f, 0.35f, 0.4f);
        var points = found.Points;
        SetVec3(_locViewPos, camPos);
        SetVec3(_locAmbient, new Vector3(ambient.R, ambient.G, ambient.B));
        SetVec3(_locSunDir, found.SunDir);
        SetVec3(_locSunColor, found.SunColor);
        Raylib.SetShaderValue(_shader, _locPointCount, points, ShaderUniformDataType.Int);
        if (points > 0)
        {
            fixed (Vector3* p = _pointPos) Raylib.SetShaderValueV(_shader, _locPointPos, p, ShaderUniformDataType.Vec3, points);
            fixed (Vector3* p = _pointColor) Raylib.SetShaderValueV(_shader, _locPointColor, p, ShaderUniformDataType.Vec3, points);
            fixed (float* p = _pointRange) Raylib.SetShaderValueV(_shader, _locPointRange, p, ShaderUniformDataType.Float, points);
        }
        var fog = settings is { Fog: true };
        Raylib.SetShaderValue(_shader, _locFogOn, fog ? 1 : 0, ShaderUniformDataType.Int);
        if (fog)
        {
            SetVec3(_locFogColor, new Vector3(settings!.FogColor.R, settings.FogColor.G, settings.FogColor.B));
            Raylib.SetShaderValue(_shader, _locFogStart, settings.FogStart, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, _locFogEnd, settings.FogEnd, ShaderUniformDataType.Float);
        }
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(_shader);
        Raylib.UnloadTexture(_softDot);
    }
}
