using System.Numerics;
using Raylib_cs;
using Camera = Tarmac.Engine.Camera;
using EngineMaterial = Tarmac.Engine.Material;
using Material = Raylib_cs.Material;

namespace Tarmac.Desktop;

/// <summary>
/// Draws the engine's scene data through raylib: mesh displays with the lit shader, lights,
/// line renderers, particles, 3D text and, when enabled, debug drawing. The left-handed world
/// crosses into raylib's right-handed space only through <see cref="GlSpace"/>.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private struct DrawItem
    {
        public MeshDisplay Display;
        public Matrix4x4 Model;
        public float Depth;
    }

    /// <summary>The lit shader built for one number of lights, with its uniform locations.</summary>
    private sealed class LitShader
    {
        public Shader Shader;
        public int CamPos, Curved, CurvX, CurvY, Dist, TexScale, Unlit, VertexAlpha;
        public int SunDir, SunColor, Ambient, LightPos, LightColor, LightDir;
    }

    private readonly GpuMeshes _meshes = new();
    private readonly LitShader?[] _lit = new LitShader?[Shaders.MaxLights + 1];
    private LitShader _cur;
    private Shader _shader;
    private Material _material;
    private readonly Texture2D _dot;
    private readonly Font _font;
    private readonly List<DrawItem> _opaque = [];
    private readonly List<DrawItem> _transparent = [];
    private readonly List<Light> _lights = [];
    private readonly List<LineRenderer> _lines = [];
    private readonly List<ParticleSystem> _particles = [];
    private readonly List<TextMesh> _texts = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<MeshDisplay> _displays = [];
    private readonly Vector4[] _lightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _lightDir = new Vector4[Shaders.MaxLights];
    private const int CullFront = 0, CullBack = 1;
    private static readonly Comparison<DrawItem> FarFirst = (a, b) => b.Depth.CompareTo(a.Depth);
    private static readonly Comparison<DrawItem> NearFirst = (a, b) => a.Depth.CompareTo(b.Depth);

    private float _lastUnlit = -1, _lastVertexAlpha = -1, _lastCurved = -1;
    private Vector2 _lastTexScale = new(-1, -1);

    public SceneRenderer(Font font)
    {
        _font = font;
        _cur = Lit(0);
        _shader = _cur.Shader;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        Raylib_cs.Image img = Raylib.GenImageGradientRadial(32, 32, 0f, Color.White, new Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    private LitShader Lit(int lights)
    {
        if (_lit[lights] is LitShader ready) return ready;
        Shader sh = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment(lights));
        if (!Raylib.IsShaderValid(sh)) throw new InvalidOperationException($"The lit shader for {lights} lights did not compile.");
        int Loc(string name) => Raylib.GetShaderLocation(sh, name);
        return _lit[lights] = new LitShader
        {
            Shader = sh, CamPos = Loc("camPos"), Curved = Loc("curved"), CurvX = Loc("curvatureX"), CurvY = Loc("curvatureY"),
            Dist = Loc("curveDist"), TexScale = Loc("texScale"), Unlit = Loc("unlit"), VertexAlpha = Loc("vertexAlpha"),
            SunDir = Loc("sunDir"), SunColor = Loc("sunColor"), Ambient = Loc("ambient"),
            LightPos = Loc("lightPos"), LightColor = Loc("lightColor"), LightDir = Loc("lightDir"),
        };
    }

    public GpuMeshes Meshes => _meshes;
    /// <summary>Off: every display is drawn, whether in view or not.</summary>
    public bool Culling { get; init; } = true;
    public int DrawCalls { get; private set; }
    /// <summary>The camera drawn last frame.</summary>
    public Camera? LastCamera { get; private set; }
    /// <summary>Where sound is heard from: an audio listener, else the camera drawn last frame.</summary>
    public SceneObject? Listener => (_listener is { IsDestroyed: false } l ? l.SceneObject : null) ?? (LastCamera is { IsDestroyed: false } c ? c.SceneObject : null);
    private AudioListener? _listener;

    public void Draw(EngineHost host, Vec2 screen)
    {
        DrawCalls = 0;
        Collect(host);
        Camera? cam = PickCamera();
        LastCamera = cam;
        if (cam == null)
        {
            Raylib.ClearBackground(new Color(20, 22, 28, 255));
            _meshes.EndFrame();
            return;
        }

        cam.RaiseBeforeCull();
        Matrix4x4 view = cam.ViewMatrix;
        Cull(cam, view);
        cam.RaiseBeforeRender();

        Raylib.ClearBackground(TextureCache.ToColor(cam.ClearColor with { A = 1f }));
        var (eye, target, up) = GlSpace.Eye(cam.SceneObject.Position, cam.SceneObject.Rotation);
        var glCam = new Camera3D(eye, target, up, cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(glCam);
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(
            Math.Clamp(cam.FieldOfView, 0.01f, 179.9f) * Mathx.Deg2Rad, screen.Y > 0 ? screen.X / screen.Y : 1f, cam.NearClip, cam.FarClip));

        SetFrameUniforms(host, eye, cam);
        // The mirror turns the world's front faces into GL's back faces: cull the other side.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFront);
        // Near things first: the depth test then skips shading what they hide (fill rate is the cost
        // under a software renderer).
        _opaque.Sort(NearFirst);
        foreach (DrawItem d in _opaque) DrawMesh(d);
        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarFirst);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (DrawItem d in _transparent) DrawMesh(d);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableBackfaceCulling();
        foreach (LineRenderer l in _lines) DrawLine(l, eye);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (ParticleSystem p in _particles) DrawParticles(p, glCam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        if (host.DebugDrawEnabled) DebugShapes.Draw(host.DebugDraw);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();

        foreach (TextMesh t in _texts) DrawText(t, cam, screen);
        _meshes.EndFrame();
    }

    // ---------------------------------------------------------------- gathering

    private void Collect(EngineHost host)
    {
        _displays.Clear(); _lights.Clear(); _lines.Clear(); _particles.Clear(); _texts.Clear(); _cameras.Clear();
        _listener = null;
        CollectScene(host.Persistent);
        if (host.ActiveScene != null) CollectScene(host.ActiveScene);
    }

    private void CollectScene(Scene scene)
    {
        List<SceneObject> roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectObject(roots[i]);
    }

    private void CollectObject(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case MeshDisplay d when d.Mesh != null: _displays.Add(d); break;
                case Light l: _lights.Add(l); break;
                case LineRenderer l when l.PositionCount > 1: _lines.Add(l); break;
                case ParticleSystem p when p.ParticleCount > 0: _particles.Add(p); break;
                case TextMesh t when t.Text.Length > 0: _texts.Add(t); break;
                case Camera cam: _cameras.Add(cam); break;
                case AudioListener l: _listener ??= l; break;
            }
        }
        for (int i = 0; i < o.ChildCount; i++) CollectObject(o.GetChild(i));
    }

    private Camera? PickCamera()
    {
        Camera? best = null;
        foreach (Camera c in _cameras)
            if (best == null || Camera.Wins(c, best)) best = c;
        return best;
    }

    private void Cull(Camera cam, Matrix4x4 view)
    {
        _opaque.Clear();
        _transparent.Clear();
        float hy = Math.Clamp(cam.FieldOfView, 0.01f, 179.9f) * Mathx.Deg2Rad * 0.5f;
        float hx = MathF.Atan(MathF.Tan(hy) * cam.Aspect);
        float cx = MathF.Cos(hx), sx = MathF.Sin(hx), cy = MathF.Cos(hy), sy = MathF.Sin(hy);
        foreach (MeshDisplay d in _displays)
        {
            Engine.Mesh mesh = d.Mesh!;
            Matrix4x4 model = d.SceneObject.LocalToWorld;
            Vec3 centre = Vec3.Transform(mesh.Bounds.Center, model);
            Vec3 s = Vec3.Abs(d.SceneObject.LossyScale);
            float r = mesh.Bounds.Extents.Length() * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            Vec3 p = Vec3.Transform(centre, view);
            bool visible = !Culling || p.Z + r > cam.NearClip && p.Z - r < cam.FarClip
                && p.X * cx - p.Z * sx < r && -p.X * cx - p.Z * sx < r
                && p.Y * cy - p.Z * sy < r && -p.Y * cy - p.Z * sy < r;
            if (!visible) continue;
            EngineMaterial? m = d.Material;
            bool transparent = m != null && (m.VertexColorAlpha || m.Color.A * d.Tint.A < 0.999f);
            var draw = new DrawItem { Display = d, Model = model, Depth = p.Z };
            (transparent ? _transparent : _opaque).Add(draw);
        }
    }

    // ---------------------------------------------------------------- meshes

    private void SetFrameUniforms(EngineHost host, Vector3 eye, Camera cam)
    {
        Light? sun = null;
        int count = 0;
        Vec3 camPos = cam.SceneObject.Position;
        foreach (Light l in _lights)
        {
            if (l.Kind == LightKind.Directional) { sun ??= l; continue; }
            if (count >= Shaders.MaxLights || l.Intensity <= 0f) continue;
            if (Vec3.Distance(l.SceneObject.Position, camPos) > cam.FarClip) continue;
            Vec3 pos = GlSpace.Point(l.SceneObject.Position), dir = GlSpace.Direction(l.SceneObject.Forward);
            _lightPos[count] = new Vector4(pos, Math.Max(0.01f, l.Range));
            _lightColor[count] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, l.Kind == LightKind.Spot ? 1f : 0f);
            _lightDir[count] = new Vector4(dir, MathF.Cos(l.SpotAngle * 0.5f * Mathx.Deg2Rad));
            count++;
        }
        _cur = Lit(count);
        _shader = _material.Shader = _cur.Shader;

        SetVec3(_cur.CamPos, eye);
        ShaderGlobals g = host.ShaderGlobals;
        SetFloat(_cur.CurvX, g.GetFloat("_CurvatureX"));
        SetFloat(_cur.CurvY, g.GetFloat("_CurvatureY"));
        SetFloat(_cur.Dist, g.GetFloat("_Dist"));
        if (sun != null)
        {
            SetVec3(_cur.SunDir, Vector3.Normalize(GlSpace.Direction(sun.SceneObject.Forward)));
            SetVec3(_cur.SunColor, new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity);
            SetVec3(_cur.Ambient, new Vector3(sun.Ambient.R, sun.Ambient.G, sun.Ambient.B));
        }
        else
        {
            SetVec3(_cur.SunDir, Vector3.Normalize(new Vector3(0.3f, -1f, -0.5f)));
            SetVec3(_cur.SunColor, new Vector3(0.7f));
            SetVec3(_cur.Ambient, new Vector3(0.4f));
        }
        if (count > 0)
        {
            Raylib.SetShaderValueV(_shader, _cur.LightPos, _lightPos, ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(_shader, _cur.LightColor, _lightColor, ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(_shader, _cur.LightDir, _lightDir, ShaderUniformDataType.Vec4, count);
        }
        _lastUnlit = _lastVertexAlpha = _lastCurved = -1;
        _lastTexScale = new Vector2(-1, -1);
    }

    private void SetFloat(int loc, float v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Float);
    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    private void DrawMesh(in DrawItem d)
    {
        if (!_meshes.TryGet(d.Display.Mesh!, out Raylib_cs.Mesh gpu)) return;
        EngineMaterial m = d.Display.Material ?? DefaultMaterial;
        float unlit = m.Unlit ? 1f : 0f, va = m.VertexColorAlpha ? 1f : 0f, curved = m.CurvedWorld ? 1f : 0f;
        if (unlit != _lastUnlit) SetFloat(_cur.Unlit, _lastUnlit = unlit);
        if (va != _lastVertexAlpha) SetFloat(_cur.VertexAlpha, _lastVertexAlpha = va);
        if (curved != _lastCurved) SetFloat(_cur.Curved, _lastCurved = curved);
        if (m.TextureScale != _lastTexScale) Raylib.SetShaderValue(_shader, _cur.TexScale, _lastTexScale = m.TextureScale, ShaderUniformDataType.Vec2);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = TextureCache.ToColor(TextureCache.Multiply(m.Color, d.Display.Tint));
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureCache.Get(m.Texture);
        if (m.TwoSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(GlSpace.Model(d.Model)));
        if (m.TwoSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    private static readonly EngineMaterial DefaultMaterial = new() { Name = "default" };

    // ---------------------------------------------------------------- lines, particles, text

    private static void DrawLine(LineRenderer l, Vector3 eye)
    {
        int n = l.PositionCount;
        int segments = l.Loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % n;
            float t0 = n > 1 ? i / (float)(n - 1) : 0f, t1 = n > 1 ? Math.Min(1f, (i + 1) / (float)(n - 1)) : 1f;
            Vector3 a = GlSpace.Point(l.WorldPosition(i)), b = GlSpace.Point(l.WorldPosition(j));
            Vector3 dir = b - a;
            if (dir.LengthSquared() < 1e-12f) continue;
            Vector3 side = Vector3.Cross(dir, eye - (a + b) * 0.5f);
            if (side.LengthSquared() < 1e-12f) continue;
            side = Vector3.Normalize(side);
            Vector3 sa = side * (Mathx.LerpUnclamped(l.StartWidth, l.EndWidth, t0) * 0.5f);
            Vector3 sb = side * (Mathx.LerpUnclamped(l.StartWidth, l.EndWidth, t1) * 0.5f);
            Rgba ca = Rgba.Lerp(l.StartColor, l.EndColor, t0), cb = Rgba.Lerp(l.StartColor, l.EndColor, t1);
            if (l.Material != null) { ca = TextureCache.Multiply(ca, l.Material.Color); cb = TextureCache.Multiply(cb, l.Material.Color); }
            Rlgl.Begin(DrawMode.Triangles);
            Vertex(a - sa, ca); Vertex(b - sb, cb); Vertex(b + sb, cb);
            Vertex(a - sa, ca); Vertex(b + sb, cb); Vertex(a + sa, ca);
            Rlgl.End();
        }
    }

    private static void Vertex(Vector3 p, Rgba c)
    {
        Color k = TextureCache.ToColor(c);
        Rlgl.Color4ub(k.R, k.G, k.B, k.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawParticles(ParticleSystem p, Camera3D glCam)
    {
        Rgba tint = p.Material?.Color ?? Rgba.White;
        foreach (ref readonly Particle q in p.Particles)
        {
            var (colour, size) = p.Look(q);
            Raylib.DrawBillboard(glCam, _dot, GlSpace.Point(q.Position), size, TextureCache.ToColor(TextureCache.Multiply(colour, tint)));
        }
    }

    private void DrawText(TextMesh t, Camera cam, Vec2 screen)
    {
        Vec3 sp = cam.WorldToScreenPoint(t.SceneObject.Position);
        if (sp.Z <= cam.NearClip) return;
        float pixelsPerUnit = screen.Y / (2f * MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad * 0.5f) * sp.Z);
        float size = t.CharacterSize * pixelsPerUnit * MathF.Abs(t.SceneObject.LossyScale.Y);
        if (size < 2f) return;
        UiDraw.TextBlock(_font, t.Text, new Vector2(sp.X, screen.Y - sp.Y), size, t.Anchor, t.Alignment, TextureCache.ToColor(t.Color));
    }

    public void Dispose()
    {
        _meshes.Dispose();
        Raylib.UnloadTexture(_dot);
        foreach (LitShader? l in _lit)
            if (l != null) Raylib.UnloadShader(l.Shader);
    }
}
