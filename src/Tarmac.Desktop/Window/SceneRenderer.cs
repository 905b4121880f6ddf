/*
 * Renders one frame per call of Draw, whose stages hand data on through fields and so depend on
 * their order. Collect walks the scenes into lists, GatherLamps picks the sun and lamps and reads
 * the curvature, and Cull uses both to sort visible meshes into opaque and transparent items with
 * a lamp mask each. DrawShadows then fills the shadow map, and DrawMesh draws each item through a
 * shader variant that Use selects. Sky, transparent meshes, lines, particles and debug shapes
 * follow, and text goes last in screen pixels. Shader variants are compiled on first need and kept
 * until Dispose.
 */
using System.Numerics;
using Raylib_cs;
using Camera = Tarmac.Engine.Rendering.Camera;
using EngineMaterial = Tarmac.Engine.Assets.Material;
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
        /// <summary>
        /// View-space Z of the bounds' centre, larger when farther. Both draw lists are sorted by
        /// it.
        /// </summary>
        public float Depth;
        /// <summary>The frame's lamps whose range meets this mesh, one bit each.</summary>
        public int Lamps;
    }

    /// <summary>The lit shader built for one number of lights, with its uniform locations.</summary>
    private sealed class LitShader
    {
        public Shader Shader;
        /// <summary>
        /// A uniform that a variant does not use gets location -1, and setting it then does
        /// nothing, so Use and DrawMesh can set values without asking which variant is current.
        /// </summary>
        public int CamPos, Curved, CurvX, CurvY, Dist, TexScale, Unlit, VertexAlpha;
        public int SunDir, SunColor, Ambient, LightPos, LightColor, LightDir;
        public int Surface, Emissive, SkyZenith, SkyHorizon, FogColor, FogRange, LightVp, ShadowMapLoc, ShadowTexel;
        /// <summary>
        /// The Last values mirror what this program's uniforms hold. A GL program keeps its
        /// uniforms between draws, so DrawMesh uploads only what differs.
        /// </summary>
        public Vector3 LastSurface, LastEmissive;
        /// <summary>The frame whose uniforms it holds, and which of the frame's lamps its arrays hold.</summary>
        public long Frame = -1;
        /// <summary>
        /// Bit mask over the frame's lamps, not a count: masks 3 and 5 both use the two-light
        /// variant but need different array contents.
        /// </summary>
        public int Lamps = -1;
        public float LastUnlit, LastVertexAlpha, LastCurved;
        public Vector2 LastTexScale;
    }

    private readonly GpuMeshes _meshes = new();
    /// <summary>
    /// One slot for each mix of glossy or not, three shadow levels, textured or not, and 0 to
    /// MaxLights lamps: 2 * 3 * 2 * 9 = 108. Lit computes the index, so a new option must change
    /// both places.
    /// </summary>
    private readonly LitShader?[] _lit = new LitShader?[2 * 3 * 2 * (Shaders.MaxLights + 1)];
    /// <summary>
    /// Use keeps _cur, _shader and _material.Shader pointing at the same variant. SetFloat and
    /// SetVec3 write to _shader with locations taken from _cur, so a mismatch would set the wrong
    /// uniforms.
    /// </summary>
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
    /// <summary>A display with the matrix it is drawn with this frame.</summary>
    private readonly record struct Shown(MeshDisplay Display, Matrix4x4 Model);
    /// <summary>
    /// All gathered displays before culling. Cull and DrawShadows both read it, because a caster
    /// outside the view can still throw a shadow into it.
    /// </summary>
    private readonly List<Shown> _displays = [];
    /// <summary>Where each of the frame's lights is drawn from, and where it points.</summary>
    private readonly List<(Vec3 Position, Vec3 Forward)> _lightPlaces = [];
    // The frame's lamps (point and spot lights) in GL space, and in world space for the range test.
    private readonly Vector4[] _lightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _lightDir = new Vector4[Shaders.MaxLights];
    private readonly Vec3[] _lampWorld = new Vec3[Shaders.MaxLights];
    private readonly float[] _lampRange = new float[Shaders.MaxLights];
    private int _lampCount;
    /// <summary>
    /// Scratch arrays where Use packs one mesh's lamps without gaps, since a variant for n lamps
    /// reads entries 0 to n - 1.
    /// </summary>
    private readonly Vector4[] _subPos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _subColor = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _subDir = new Vector4[Shaders.MaxLights];
    /// <summary>
    /// The first directional light gathered this frame, or null, in which case fixed fallback
    /// values light the scene.
    /// </summary>
    private Light? _sun;
    private Vector3 _eye;
    private float _curvX, _curvY, _curveDist;
    /// <summary>
    /// Stamp compared with LitShader.Frame. It goes up once per shaded frame, which makes each
    /// variant's frame uniforms out of date without visiting the variants.
    /// </summary>
    private long _frame;
    private long _sinceFlush;
    /// <summary>Triangles submitted between flushes: enough to keep the rasteriser's threads busy, few enough to start them early.</summary>
    private const int FlushTriangles = 4000;
    private const int CullFront = 0, CullBack = 1;
    private static readonly Comparison<DrawItem> FarFirst = (a, b) => b.Depth.CompareTo(a.Depth);
    private static readonly Comparison<DrawItem> NearFirst = (a, b) => a.Depth.CompareTo(b.Depth);

    /// <summary>
    /// Needs an open raylib window, since it compiles a shader and loads a texture. Building the
    /// plainest variant here means _cur is never null and a shader that fails to compile shows up
    /// at once.
    /// </summary>
    public SceneRenderer(Font font)
    {
        _font = font;
        _cur = Lit(0, false, 0);
        _sky = new SkyDome();
        _shader = _cur.Shader;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        // A white disc fading to transparent at its rim. Particles tint it with their own colour,
        // and the sky is handed the same texture.
        Raylib_cs.Image img = Raylib.GenImageGradientRadial(32, 32, 0f, Color.White, new Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Returns the variant for these options, compiling it on first request. That makes the first
    /// frame to need a new mix slower, while later ones only read the array.
    /// </summary>
    private LitShader Lit(int lights, bool textured, int shadows, bool glossy = false)
    {
        // Mixed-radix index with 9 lamp counts as the lowest digit: 3 lamps, textured, shadow
        // level 1 and glossy give 3 + 9 + 18 + 54 = 84. The largest, 8 + 9 + 36 + 54 = 107, is the
        // array's last slot.
        int key = lights + (textured ? Shaders.MaxLights + 1 : 0) + shadows * 2 * (Shaders.MaxLights + 1) + (glossy ? 3 * 2 * (Shaders.MaxLights + 1) : 0);
        if (_lit[key] is LitShader ready) return ready;
        Shader sh = Raylib.LoadShaderFromMemory(Shaders.Vertex(shadows), Shaders.Fragment(lights, textured, shadows, glossy));
        if (!Raylib.IsShaderValid(sh)) throw new InvalidOperationException($"The lit shader for {lights} lights did not compile.");
        int Loc(string name) => Raylib.GetShaderLocation(sh, name);
        return _lit[key] = new LitShader
        {
            Shader = sh,
            CamPos = Loc("camPos"),
            Curved = Loc("curved"),
            CurvX = Loc("curvatureX"),
            CurvY = Loc("curvatureY"),
            Dist = Loc("curveDist"),
            TexScale = Loc("texScale"),
            Unlit = Loc("unlit"),
            VertexAlpha = Loc("vertexAlpha"),
            SunDir = Loc("sunDir"),
            SunColor = Loc("sunColor"),
            Ambient = Loc("ambient"),
            LightPos = Loc("lightPos"),
            LightColor = Loc("lightColor"),
            LightDir = Loc("lightDir"),
            Surface = Loc("surface"),
            Emissive = Loc("emissive"),
            SkyZenith = Loc("skyZenith"),
            SkyHorizon = Loc("skyHorizon"),
            FogColor = Loc("fogColor"),
            FogRange = Loc("fogRange"),
            LightVp = Loc("lightVP"),
            ShadowMapLoc = Loc("shadowMap"),
            ShadowTexel = Loc("shadowTexel"),
        };
    }

    /// <summary>Shadows and multisampling; a change of shadows takes effect at the next frame.</summary>
    public GraphicsQuality Quality
    {
        get => _quality;
        set
        {
            // Setting an equal quality keeps the shadow map. Any other value drops it, and
            // DrawShadows builds one with the new size when it next needs it.
            if (value == _quality) return;
            _quality = value;
            _shadowMap?.Dispose();
            _shadowMap = null;
        }
    }

    private GraphicsQuality _quality = new(ShadowQuality.Off, false);
    private ShadowMap? _shadowMap;
    private bool _shadowsThisFrame;
    private readonly SkyDome _sky;
    private SkyLook _look;
    /// <summary>Shadow casters drawn last frame.</summary>
    public int ShadowCasters { get; private set; }

    public GpuMeshes Meshes => _meshes;
    /// <summary>Off: every display is drawn, whether in view or not.</summary>
    public bool Culling { get; init; } = true;
    /// <summary>
    /// Counts meshes, shadow casters and one for the sky. Lines, particles, debug shapes and text
    /// are not included.
    /// </summary>
    public int DrawCalls { get; private set; }
    /// <summary>Triangles submitted last frame, shadow casters included: a software renderer sets up each one on the drawing thread.</summary>
    public int Triangles { get; private set; }
    /// <summary>The camera drawn last frame.</summary>
    public Camera? LastCamera { get; private set; }
    /// <summary>Where sound is heard from: an audio listener, else the camera drawn last frame.</summary>
    public SceneObject? Listener => (_listener is { IsDestroyed: false } l ? l.SceneObject : null) ?? (LastCamera is { IsDestroyed: false } c ? c.SceneObject : null);
    /// <summary>
    /// The first enabled listener met while gathering. Collect clears it each frame, and Listener
    /// checks IsDestroyed because the object may go away between frames.
    /// </summary>
    private AudioListener? _listener;

    public void Draw(EngineHost host, Vec2 screen)
    {
        // Reset ahead of the early return, so a frame without a camera reports zero for both
        // counters.
        DrawCalls = 0;
        Triangles = 0;
        Collect(host);
        Camera? cam = Camera.Drawing(host);
        LastCamera = cam;
        if (cam == null)
        {
            Raylib.ClearBackground(new Color(20, 22, 28, 255));
            _meshes.EndFrame();
            return;
        }

        // Raised before the view matrix and the shader globals are read, so changes a handler
        // makes to them count this frame. Display matrices and light places were already taken by
        // Collect.
        cam.RaiseBeforeCull();
        Matrix4x4 view = cam.ViewMatrix;
        // Must come before Cull, which needs the lamps and the curvature values to work out each
        // mesh's lamp mask.
        GatherLamps(host, cam);
        Cull(cam, view);
        cam.RaiseBeforeRender();

        var (eye, target, up) = GlSpace.Eye(cam.SceneObject.Position, cam.SceneObject.Rotation);
        _look = SkyLook.For(cam);
        // Runs before the main 3D pass begins because it draws into the shadow map with its own
        // view. It also decides _shadowsThisFrame, which Use reads when choosing a variant.
        DrawShadows(cam, eye, screen);
        Raylib.ClearBackground(TextureCache.ToColor(cam.ClearColor with { A = 1f }));
        var glCam = new Camera3D(eye, target, up, cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(glCam);
        // Replaces the projection that BeginMode3D has just set, so that the camera's own near and
        // far planes apply. The clamp keeps the tangent finite, and a screen of zero height falls
        // back to an aspect of 1.
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(
            Math.Clamp(cam.FieldOfView, 0.01f, 179.9f) * Mathx.Deg2Rad, screen.Y > 0 ? screen.X / screen.Y : 1f, cam.NearClip, cam.FarClip));

        BeginShading(eye);
        // The mirror turns the world's front faces into GL's back faces: cull the other side.
        Rlgl.DrawRenderBatchActive();
        // rlgl buffers vertices and draws them later with whatever state is then set, so the batch
        // is flushed before this and the other state changes in Draw.
        Rlgl.SetCullFace(CullFront);
        // Near things first: the depth test then skips shading what they hide (fill rate is the cost
        // under a software renderer).
        _opaque.Sort(NearFirst);
        foreach (DrawItem d in _opaque) DrawMesh(d);
        // The sky last among the opaque things: only the pixels nothing covers pay for it.
        Rlgl.DrawRenderBatchActive();
        _sky.Draw(_look, SunDirection(), SunColour(), glCam, _dot, cam.FarClip);
        DrawCalls++;
        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarFirst);
            Rlgl.DrawRenderBatchActive();
            // Transparent meshes still test against the opaque depth but do not write their own,
            // so they cannot cut out what is drawn behind or through them later.
            Rlgl.DisableDepthMask();
            foreach (DrawItem d in _transparent) DrawMesh(d);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        GlFlush.Now();
        _sinceFlush = 0;

        Rlgl.DrawRenderBatchActive();
        // Puts back the usual culled face, then turns culling off for line ribbons and particle
        // billboards, which may face either way. Culling is turned on again before the 3D mode
        // ends.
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

        // Labels are placed in pixels after the 3D mode has ended, so scene geometry does not hide
        // them.
        foreach (TextMesh t in _texts) DrawText(t, cam, screen);
        _meshes.EndFrame();
    }

    // ---------------------------------------------------------------- gathering

    private void Collect(EngineHost host)
    {
        _displays.Clear(); _lights.Clear(); _lightPlaces.Clear(); _lines.Clear(); _particles.Clear(); _texts.Clear();
        _listener = null;
        // The persistent scene goes first, so its sun and its audio listener win over those of the
        // active scene, and its lamps take slots first.
        CollectScene(host.Persistent);
        if (host.ActiveScene != null) CollectScene(host.ActiveScene);
    }

    private void CollectScene(Scene scene)
    {
        List<SceneObject> roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectObject(roots[i], default);
    }

    /// <summary>Gathers what an object and its children draw; under a moving body, at the body's drawn pose.</summary>
    private void CollectObject(SceneObject o, DrawnCarry carry)
    {
        // Leaves before the children are visited, so an inactive object hides its whole subtree.
        if (!o.ActiveSelf) return;
        // The body is looked for in a pass of its own, so displays and lights listed before it
        // still get its drawn pose. A body on a child replaces the carry inherited from its
        // parent.
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Rigidbody rb) { carry = rb.DrawnCarry; break; }
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                // Only displays with a mesh enter the list, which is why Cull and DrawShadows can
                // use Mesh without a null check.
                case MeshDisplay d when d.Mesh != null: _displays.Add(new Shown(d, carry.Matrix(o.LocalToWorld))); break;
                case Light l: _lights.Add(l); _lightPlaces.Add((carry.Point(o.Position), carry.Direction(o.Forward))); break;
                case LineRenderer l when l.PositionCount > 1: _lines.Add(l); break;
                case ParticleSystem p when p.ParticleCount > 0: _particles.Add(p); break;
                case TextMesh t when t.Text.Length > 0: _texts.Add(t); break;
                case AudioListener l: _listener ??= l; break;
            }
        }
        for (int i = 0; i < o.ChildCount; i++) CollectObject(o.GetChild(i), carry);
    }

    private void Cull(Camera cam, Matrix4x4 view)
    {
        _opaque.Clear();
        _transparent.Clear();
        // Half the vertical field of view; the next line derives the horizontal half-angle through
        // the tangent, because angles do not scale with the aspect but tangents do.
        float hy = Math.Clamp(cam.FieldOfView, 0.01f, 179.9f) * Mathx.Deg2Rad * 0.5f;
        float hx = MathF.Atan(MathF.Tan(hy) * cam.Aspect);
        float cx = MathF.Cos(hx), sx = MathF.Sin(hx), cy = MathF.Cos(hy), sy = MathF.Sin(hy);
        foreach (Shown shown in _displays)
        {
            MeshDisplay d = shown.Display;
            Tarmac.Engine.Assets.Mesh mesh = d.Mesh!;
            Matrix4x4 model = shown.Model;
            Vec3 centre = Vec3.Transform(mesh.Bounds.Center, model);
            Vec3 s = Vec3.Abs(d.SceneObject.LossyScale);
            // Sphere radius around the scaled bounds, using the largest axis scale so that it
            // never comes out too small: extents (1, 2, 2) have length 3, and a scale of (1, 2, 1)
            // makes it 6.
            float r = mesh.Bounds.Extents.Length() * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            Vec3 p = Vec3.Transform(centre, view);
            // Tests the sphere against the near and far planes and the four sides. The side terms
            // are signed distances outside a plane: with a 45 degree half-angle, X = 12 and Z = 10
            // give about 1.41, so a mesh there stays only if its radius is larger.
            bool visible = !Culling || p.Z + r > cam.NearClip && p.Z - r < cam.FarClip
                && p.X * cx - p.Z * sx < r && -p.X * cx - p.Z * sx < r
                && p.Y * cy - p.Z * sy < r && -p.Y * cy - p.Z * sy < r;
            if (!visible) continue;
            EngineMaterial? m = d.Material;
            // Colour and tint alpha multiply, so either can make a mesh transparent. The threshold
            // just under 1 keeps rounding from moving opaque meshes into the sorted list. A
            // display without a material counts as opaque.
            bool transparent = m != null && (m.VertexColorAlpha || m.Color.A * d.Tint.A < 0.999f);
            int lamps = 0;
            if (_lampCount > 0)
            {
                // Lamps are tested against the unbent mesh, while the shader lights bent
                // positions. Growing the sphere and the box by the largest bend keeps a lamp from
                // being missed.
                float bend = (m ?? DefaultMaterial).CurvedWorld ? LampReach.MaxBend(centre, r, cam.SceneObject.Position, _curvX, _curvY, _curveDist) : 0f;
                (Vec3 boxCentre, Vec3 half) = LampReach.WorldBox(mesh.Bounds.Center, mesh.Bounds.Extents, model);
                lamps = LampsMeeting(centre, r + bend, boxCentre, half + new Vec3(bend));
            }
            var draw = new DrawItem { Display = d, Model = model, Depth = p.Z, Lamps = lamps };
            (transparent ? _transparent : _opaque).Add(draw);
        }
    }

    // ---------------------------------------------------------------- meshes

    private void GatherLamps(EngineHost host, Camera cam)
    {
        _sun = null;
        _lampCount = 0;
        Vec3 camPos = cam.SceneObject.Position;
        for (int k = 0; k < _lights.Count; k++)
        {
            Light l = _lights[k];
            // Only the first directional light becomes the sun; further ones are ignored and take
            // no lamp slot.
            if (l.Kind == LightKind.Directional) { _sun ??= l; continue; }
            // Slots go to lamps in gathering order, not by distance, so once MaxLights are taken
            // the rest are dropped for the frame. Unlit lamps take no slot.
            if (_lampCount >= Shaders.MaxLights || l.Intensity <= 0f) continue;
            (Vec3 place, Vec3 forward) = _lightPlaces[k];
            if (Vec3.Distance(place, camPos) > cam.FarClip) continue;
            int i = _lampCount++;
            Vec3 pos = GlSpace.Point(place), dir = GlSpace.Direction(forward);
            _lampWorld[i] = place;
            // The shader divides by the range, so it must stay above zero.
            _lampRange[i] = Math.Max(0.01f, l.Range);
            _lightPos[i] = new Vector4(pos, _lampRange[i]);
            // The fourth component tells the shader whether to apply the cone: 1 for a spot light,
            // 0 for a point light.
            _lightColor[i] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, l.Kind == LightKind.Spot ? 1f : 0f);
            // Cosine of half the cone angle, compared in the shader with a dot product: a
            // SpotAngle of 60 gives cos 30, about 0.866, and the light fades in from there to
            // 0.916.
            _lightDir[i] = new Vector4(dir, MathF.Cos(l.SpotAngle * 0.5f * Mathx.Deg2Rad));
        }
        ShaderGlobals g = host.ShaderGlobals;
        _curvX = g.GetFloat("_CurvatureX");
        _curvY = g.GetFloat("_CurvatureY");
        _curveDist = g.GetFloat("_Dist");
    }

    /// <summary>
    /// The frame's lamps that can reach both a mesh's bounding sphere and its world box, one bit each. Every lamp
    /// costs its shading on every pixel of a mesh it is given to, so the box keeps a ground plane wider than the
    /// level, far below the road, from paying for the car's lamps.
    /// </summary>
    private int LampsMeeting(Vec3 centre, float radius, Vec3 boxCentre, Vec3 half)
    {
        // Bit i stands for lamp slot i of this frame only: lamps 0 and 2 give mask 5, which Use
        // turns into the two-light variant.
        int mask = 0;
        for (int i = 0; i < _lampCount; i++)
            if (LampReach.Meets(centre, radius, _lampWorld[i], _lampRange[i]) && LampReach.MeetsBox(boxCentre, half, _lampWorld[i], _lampRange[i]))
                mask |= 1 << i;
        return mask;
    }

    private void BeginShading(Vector3 eye)
    {
        _frame++;
        _eye = eye;
        _sinceFlush = 0;
    }

    /// <summary>Makes the lit shader for these lamps current, setting its frame uniforms on its first use in the frame.</summary>
    private void Use(int lamps, bool textured, bool glossy)
    {
        int shadows = _shadowsThisFrame ? (int)_quality.Shadows : 0;
        // The number of set bits picks the variant, so meshes lit by different lamps share a
        // program when their counts match.
        _cur = Lit(System.Numerics.BitOperations.PopCount((uint)lamps), textured, shadows, glossy);
        _shader = _material.Shader = _cur.Shader;
        if (_cur.Frame != _frame)
        {
            _cur.Frame = _frame;
            // The same mask may mean other lamps, or moved ones, in a new frame, so the arrays
            // must be sent again.
            _cur.Lamps = -1;
            SetVec3(_cur.CamPos, _eye);
            SetFloat(_cur.CurvX, _curvX);
            SetFloat(_cur.CurvY, _curvY);
            SetFloat(_cur.Dist, _curveDist);
            if (_sun != null)
            {
                SetVec3(_cur.SunDir, Vector3.Normalize(GlSpace.Direction(_sun.SceneObject.Forward)));
                SetVec3(_cur.SunColor, new Vector3(_sun.Color.R, _sun.Color.G, _sun.Color.B) * _sun.Intensity);
                SetVec3(_cur.Ambient, new Vector3(_sun.Ambient.R, _sun.Ambient.G, _sun.Ambient.B));
            }
            else
            {
                SetVec3(_cur.SunDir, Vector3.Normalize(new Vector3(0.3f, -1f, -0.5f)));
                SetVec3(_cur.SunColor, new Vector3(0.7f));
                SetVec3(_cur.Ambient, new Vector3(0.4f));
            }
            SetVec3(_cur.SkyZenith, _look.Zenith);
            SetVec3(_cur.SkyHorizon, _look.Horizon);
            // Fog fades to the horizon colour, so distant meshes blend into the sky behind them.
            SetVec3(_cur.FogColor, _look.Horizon);
            SetVec3(_cur.FogRange, _look.FogRange);
            if (shadows > 0 && _shadowMap != null)
            {
                Raylib.SetShaderValueMatrix(_shader, _cur.LightVp, _shadowMap.LightViewProjection);
                Raylib.SetShaderValue(_shader, _cur.ShadowMapLoc, ShadowMap.Slot, ShaderUniformDataType.Int);
                SetFloat(_cur.ShadowTexel, 1f / _shadowMap.Size);
            }
            // No flag is ever -1, so the first mesh drawn with this variant in a frame uploads its
            // values again.
            _cur.LastSurface = _cur.LastEmissive = new Vector3(-1);
            _cur.LastUnlit = _cur.LastVertexAlpha = _cur.LastCurved = -1;
            _cur.LastTexScale = new Vector2(-1, -1);
        }
        // The variant without lamps has no light arrays, and an unchanged mask means the arrays
        // already hold the right lamps.
        if (lamps == 0 || _cur.Lamps == lamps) return;
        _cur.Lamps = lamps;
        int n = 0;
        for (int i = 0; i < _lampCount; i++)
        {
            if ((lamps & (1 << i)) == 0) continue;
            _subPos[n] = _lightPos[i]; _subColor[n] = _lightColor[i]; _subDir[n] = _lightDir[i];
            n++;
        }
        Raylib.SetShaderValueV(_shader, _cur.LightPos, _subPos, ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(_shader, _cur.LightColor, _subColor, ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(_shader, _cur.LightDir, _subDir, ShaderUniformDataType.Vec4, n);
    }

    private Vector3 SunDirection() => _sun != null ? Vector3.Normalize(GlSpace.Direction(_sun.SceneObject.Forward)) : Vector3.Normalize(new Vector3(0.3f, -1f, -0.5f));

    private Vector3 SunColour() => _sun != null ? new Vector3(_sun.Color.R, _sun.Color.G, _sun.Color.B) * _sun.Intensity : new Vector3(0.7f);

    /// <summary>
    /// The sun's depth picture of the casters near the camera: the square of ground ahead of it, where the
    /// player looks. Only meshes that can reach the square are drawn into it.
    /// </summary>
    private void DrawShadows(Camera cam, Vector3 eye, Vec2 screen)
    {
        _shadowsThisFrame = false;
        ShadowCasters = 0;
        // Leaving here, or when the map is not valid, keeps _shadowsThisFrame false, so Use picks
        // variants that never read a shadow map.
        if (_quality.Shadows == ShadowQuality.Off || _sun == null || _sun.Intensity <= 0f) return;
        _shadowMap ??= new ShadowMap(_quality.ShadowMapSize, _quality.ShadowHalfExtent);
        if (!_shadowMap.Valid) return;
        Vec3 fwd = cam.SceneObject.Forward;
        var flat = new Vec3(fwd.X, 0f, fwd.Z);
        // A camera looking straight up or down has no horizontal direction to normalise, so the
        // square is then centred on the camera itself.
        flat = flat.LengthSquared() > 1e-6f ? Vec3.Normalize(flat) : Vec3.Zero;
        // Centres the square a little over half its half-extent ahead: with a half-extent of 40,
        // the centre lies 22 units in front of the camera.
        Vec3 focus = cam.SceneObject.Position + flat * (_shadowMap.HalfExtent * 0.55f);
        var (le, lt, lu) = _shadowMap.Place(SunDirection(), GlSpace.Point(focus));
        _shadowMap.Begin(le, lt, lu, eye, _curvX, _curvY, _curveDist);
        float half = _shadowMap.HalfExtent;
        foreach (Shown shown in _displays)
        {
            MeshDisplay d = shown.Display;
            if (!d.CastShadows) continue;
            EngineMaterial m = d.Material ?? DefaultMaterial;
            // See-through and unlit materials cast nothing, as the depth pass would give them a
            // solid shadow. The alpha test matches the one in Cull.
            if (m.VertexColorAlpha || m.Unlit || m.Color.A * d.Tint.A < 0.999f) continue;
            Engine.Assets.Mesh mesh = d.Mesh!;
            Matrix4x4 model = shown.Model;
            // The centre is moved into GL space because the light's placement from Place is in
            // that space too.
            Vec3 centre = GlSpace.Point(Vec3.Transform(mesh.Bounds.Center, model));
            Vec3 sc = Vec3.Abs(d.SceneObject.LossyScale);
            float r = mesh.Bounds.Extents.Length() * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z));
            // The ground and the road take shadows; things larger than the square cast little that a player sees.
            if (r > half * 1.5f || !ShadowMap.Reaches(centre, r, le, lt, lu, half)) continue;
            if (!_meshes.TryGet(mesh, out Raylib_cs.Mesh gpu)) continue;
            _shadowMap.Draw(gpu, GlSpace.Model(model), m.CurvedWorld);
        }
        _shadowMap.End((int)screen.X, (int)screen.Y);
        ShadowCasters = _shadowMap.Casters;
        DrawCalls += ShadowCasters;
        Triangles += _shadowMap.CasterTriangles;
        // Set only once the map is complete, because Use binds it from then on.
        _shadowsThisFrame = true;
    }

    private void SetFloat(int loc, float v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Float);
    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    private void DrawMesh(in DrawItem d)
    {
        if (!_meshes.TryGet(d.Display.Mesh!, out Raylib_cs.Mesh gpu)) return;
        EngineMaterial m = d.Display.Material ?? DefaultMaterial;
        // Unlit meshes never read the lamps.
        Texture2D texture = TextureCache.Get(m.Texture);
        // Picks the cheapest variant that gives the right picture: raylib's default white texture
        // needs no texture read, and a rough, non-metallic material skips the highlight code.
        Use(m.Unlit ? 0 : d.Lamps, texture.Id != Rlgl.GetTextureIdDefault(), !m.Unlit && (m.Metallic > 0f || m.Roughness < 0.95f));
        float unlit = m.Unlit ? 1f : 0f, va = m.VertexColorAlpha ? 1f : 0f, curved = m.CurvedWorld ? 1f : 0f;
        // Compares with the variant's own record, so Use must have run first. The assignment
        // inside the call keeps the record and the uniform in step.
        if (unlit != _cur.LastUnlit) SetFloat(_cur.Unlit, _cur.LastUnlit = unlit);
        if (va != _cur.LastVertexAlpha) SetFloat(_cur.VertexAlpha, _cur.LastVertexAlpha = va);
        if (curved != _cur.LastCurved) SetFloat(_cur.Curved, _cur.LastCurved = curved);
        if (m.TextureScale != _cur.LastTexScale) Raylib.SetShaderValue(_shader, _cur.TexScale, _cur.LastTexScale = m.TextureScale, ShaderUniformDataType.Vec2);
        var surface = new Vector3(m.Metallic, m.Roughness, 0f);
        if (surface != _cur.LastSurface) SetVec3(_cur.Surface, _cur.LastSurface = surface);
        var emissive = new Vector3(m.Emissive.R, m.Emissive.G, m.Emissive.B);
        if (emissive != _cur.LastEmissive) SetVec3(_cur.Emissive, _cur.LastEmissive = emissive);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = TextureCache.ToColor(TextureCache.Multiply(m.Color, d.Display.Tint));
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        // DrawMesh issues its draw at once instead of batching, so culling can be switched around
        // it without a flush.
        if (m.TwoSided) Rlgl.DisableBackfaceCulling();
        // System.Numerics keeps the translation in the last row and raylib in the last column,
        // hence the transpose.
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(GlSpace.Model(d.Model)));
        if (m.TwoSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
        Triangles += gpu.TriangleCount;
        _sinceFlush += gpu.TriangleCount;
        // Counts across meshes: three of 1500 triangles reach 4500, and the flush comes after the
        // third.
        if (_sinceFlush >= FlushTriangles)
        {
            GlFlush.Now();
            _sinceFlush = 0;
        }
    }

    /// <summary>
    /// Used for displays without a material, so that drawing needs no separate path for them.
    /// </summary>
    private static readonly EngineMaterial DefaultMaterial = new() { Name = "default" };

    // ---------------------------------------------------------------- lines, particles, text

    private static void DrawLine(LineRenderer l, Vector3 eye)
    {
        int n = l.PositionCount;
        // A closed line has one more segment than an open one, and the modulo below joins the last
        // point to the first.
        int segments = l.Loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % n;
            // Position along the line from 0 to 1: four open points give segments starting at 0,
            // 1/3 and 2/3. A loop's closing segment has both ends at 1, so it keeps the end width
            // and colour.
            float t0 = n > 1 ? i / (float)(n - 1) : 0f, t1 = n > 1 ? Math.Min(1f, (i + 1) / (float)(n - 1)) : 1f;
            Vector3 a = GlSpace.Point(l.WorldPosition(i)), b = GlSpace.Point(l.WorldPosition(j));
            Vector3 dir = b - a;
            if (dir.LengthSquared() < 1e-12f) continue;
            // Perpendicular to both the segment and the direction to the eye, so the ribbon faces
            // the camera. Seen end-on the product is almost zero and could not be normalised, so
            // the segment is skipped.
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
        // rlgl gives each vertex the colour current at that moment, so the colour must be set
        // before the position.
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
        Vec3 sp = cam.WorldToScreenPoint(t.SceneObject.DrawnPosition);
        // Skips text behind the camera or nearer than the near plane, where the division by depth
        // below would give a useless size.
        if (sp.Z <= cam.NearClip) return;
        // Screen height over the world height visible at that depth: 1000 pixels, a 90 degree view
        // and a depth of 10 give 1000 / 20 = 50 pixels per unit.
        float pixelsPerUnit = screen.Y / (2f * MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad * 0.5f) * sp.Z);
        float size = t.CharacterSize * pixelsPerUnit * MathF.Abs(t.SceneObject.LossyScale.Y);
        if (size < 2f) return;
        // The camera's screen Y counts up from the bottom and the text drawing's counts down from
        // the top, so Y is flipped.
        UiDraw.TextBlock(_font, t.Text, new Vector2(sp.X, screen.Y - sp.Y), size, t.Anchor, t.Alignment, TextureCache.ToColor(t.Color));
    }

    /// <summary>
    /// Call while the window is still open, since it frees GPU objects. The font came from the
    /// caller and is left alone; _cur is one of the _lit entries, so the loop covers it.
    /// </summary>
    public void Dispose()
    {
        _meshes.Dispose();
        _shadowMap?.Dispose();
        _sky.Dispose();
        Raylib.UnloadTexture(_dot);
        foreach (LitShader? l in _lit)
            if (l != null) Raylib.UnloadShader(l.Shader);
    }
}
