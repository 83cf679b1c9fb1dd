using System.Numerics;
using Deadwave.Engine;
using Raylib_cs;
using EngineColor = Deadwave.Engine.Color;
using EngineCamera = Deadwave.Engine.Camera;

namespace Deadwave.Desktop.Rendering;

/// <summary>
/// Draws the 3D part of a runtime: every active mesh renderer through the main camera with the
/// lit shader. Transparent materials go last, far to near, so they blend over what is behind;
/// sprites and particles follow as camera-facing squares.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly Shader _shader;
    private readonly Dictionary<PrimitiveMesh, Mesh> _meshes = new();
    private Raylib_cs.Material _material;
    private readonly int _locViewPos, _locAmbient, _locSunDir, _locSunColor, _locPointCount, _locPointPos, _locPointColor,
        _locPointRange, _locEmission, _locLit, _locFogOn, _locFogColor, _locFogStart, _locFogEnd;
    private readonly List<(MeshRenderer Renderer, float Distance)> _transparent = new();
    private readonly Vector3[] _pointPos = new Vector3[LitShader.MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[LitShader.MaxPointLights];
    private readonly float[] _pointRange = new float[LitShader.MaxPointLights];
    private Mesh _capsuleBody;
    private Mesh _capsuleCap;
    private readonly Texture2D _softDot;
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<(SpriteRenderer Sprite, float Distance)> _sprites = new();

    /// <summary>Texture of a sprite's file under content/ (the UI renderer's, so the icon sheet is loaded once); null skips the sprite.</summary>
    public Func<string, Texture2D?>? Textures { get; set; }

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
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

        // Unit shapes: cube of side 1, sphere of diameter 1, cylinder 2 tall and 1 wide (centred), plane 10 by 10.
        _meshes[PrimitiveMesh.Cube] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[PrimitiveMesh.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);
        _meshes[PrimitiveMesh.Cylinder] = Raylib.GenMeshCylinder(0.5f, 2f, 24);
        _meshes[PrimitiveMesh.Plane] = Raylib.GenMeshPlane(10, 10, 1, 1);
        _meshes[PrimitiveMesh.Quad] = Raylib.GenMeshPlane(1, 1, 1, 1);
        _capsuleBody = Raylib.GenMeshCylinder(0.5f, 1f, 24);
        _capsuleCap = Raylib.GenMeshSphere(0.5f, 12, 24);

        // Particles are soft round dots tinted per particle.
        var dot = Raylib.GenImageGradientRadial(32, 32, 0.35f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _softDot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
    }

    public int DrawnLastFrame { get; private set; }

    public void Draw(Runtime runtime, int width, int height)
    {
        var cam = EngineCamera.Main(runtime);
        if (cam is null)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            DrawnLastFrame = 0;
            return;
        }
        cam.ScreenSize = new Vector2(width, height);
        Raylib.ClearBackground(ToRaylib(cam.BackgroundColor));
        var video = runtime.Objects.FindObjectOfType<VideoPlayer>();
        if (video is { IsPlaying: true, Clip: not null } && video.Enabled) DrawVideo(video.Clip, video.ClipTime, width, height);
        var camPos = cam.Transform.Position;
        var camera = new Camera3D(camPos, camPos + cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, CameraProjection.Perspective);
        SetLights(runtime, camPos);

        Raylib.BeginMode3D(camera);
        // Use the engine camera's own matrices, so what is drawn is exactly what WorldToScreenPoint
        // computes; its projection mirrors X, which turns the winding, so cull the other face.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
        Rlgl.SetCullFace(0);
        _transparent.Clear();
        _particles.Clear();
        _sprites.Clear();
        var drawn = 0;
        var objects = runtime.Objects.All;
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            var comps = obj.Components;
            for (var j = 0; j < comps.Count; j++)
            {
                if (comps[j] is ParticleSystem ps)
                {
                    if (ps.Enabled && ps.ParticleCount > 0) _particles.Add(ps);
                    continue;
                }
                if (comps[j] is SpriteRenderer sr)
                {
                    if (sr.Enabled && sr.Sprite is not null) _sprites.Add((sr, Vector3.DistanceSquared(camPos, obj.Transform.Position)));
                    continue;
                }
                if (comps[j] is not MeshRenderer mr || !mr.Enabled || mr.Mesh == PrimitiveMesh.None) continue;
                var mat = mr.SharedMaterial;
                if (mat is not null && (mat.Transparent || mat.Color.A < 0.999f))
                {
                    _transparent.Add((mr, Vector3.DistanceSquared(camPos, obj.Transform.Position)));
                    continue;
                }
                DrawRenderer(mr);
                drawn++;
            }
        }
        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Raylib.BeginBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            foreach (var (mr, _) in _transparent) { DrawRenderer(mr); drawn++; }
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
        }
        if (_sprites.Count > 0) DrawSprites(camera);
        if (_particles.Count > 0) DrawParticles(camera);
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        DrawnLastFrame = drawn;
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

    private void SetLights(Runtime runtime, Vector3 camPos)
    {
        var settings = runtime.Objects.FindObjectOfType<RenderSettings>();
        var ambient = settings?.AmbientColor ?? new EngineColor(0.35f, 0.35f, 0.4f);
        var sunDir = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
        var sunColor = Vector3.Zero;
        var points = 0;
        foreach (var obj in runtime.Objects.All)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components)
            {
                if (c is not Light l || !l.Enabled) continue;
                var color = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
                if (l.Type == LightType.Directional)
                {
                    sunDir = Vector3.Normalize(l.Transform.Forward);
                    sunColor += color;
                }
                else if (points < LitShader.MaxPointLights)
                {
                    _pointPos[points] = l.Transform.Position;
                    _pointColor[points] = color;
                    _pointRange[points] = MathF.Max(l.Range, 0.01f);
                    points++;
                }
            }
        }
        SetVec3(_locViewPos, camPos);
        SetVec3(_locAmbient, new Vector3(ambient.R, ambient.G, ambient.B));
        SetVec3(_locSunDir, sunDir);
        SetVec3(_locSunColor, sunColor);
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

    private void DrawRenderer(MeshRenderer mr)
    {
        var mat = mr.SharedMaterial;
        var color = mat?.Color ?? EngineColor.White;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
        var emission = mat is { Emission: true } ? new Vector3(mat.EmissionColor.R, mat.EmissionColor.G, mat.EmissionColor.B) : Vector3.Zero;
        SetVec3(_locEmission, emission);
        Raylib.SetShaderValue(_shader, _locLit, mat is null || mat.Lit ? 1 : 0, ShaderUniformDataType.Int);
        var world = mr.Transform.LocalToWorldMatrix;
        if (mr.Mesh == PrimitiveMesh.Combined)
        {
            foreach (var part in mr.CombinedParts) DrawPrimitive(part.Mesh, part.Matrix * world);
            return;
        }
        DrawPrimitive(mr.Mesh, world);
    }

    private void DrawPrimitive(PrimitiveMesh kind, Matrix4x4 world)
    {
        switch (kind)
        {
            case PrimitiveMesh.Cylinder:
                DrawMesh(_meshes[PrimitiveMesh.Cylinder], Matrix4x4.CreateTranslation(0, -1f, 0) * world);
                break;
            case PrimitiveMesh.Capsule:
                DrawMesh(_capsuleBody, Matrix4x4.CreateTranslation(0, -0.5f, 0) * world);
                DrawMesh(_capsuleCap, Matrix4x4.CreateTranslation(0, 0.5f, 0) * world);
                DrawMesh(_capsuleCap, Matrix4x4.CreateTranslation(0, -0.5f, 0) * world);
                break;
            default:
                if (_meshes.TryGetValue(kind, out var mesh)) DrawMesh(mesh, world);
                break;
        }
    }

    // Raylib keeps matrices column-major; System.Numerics is row-vector, so the world matrix goes transposed.
    private void DrawMesh(Mesh mesh, Matrix4x4 world) => Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(world));

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        Raylib.UnloadMesh(_capsuleBody);
        Raylib.UnloadMesh(_capsuleCap);
        Raylib.UnloadShader(_shader);
        Raylib.UnloadTexture(_softDot);
    }
}
