namespace Tarmac.Game.Vehicle.Damage;

/// <summary>
/// The level's tyre tracks: a ring buffer of track sections and one world-space mesh rebuilt from it
/// in the after-frame step of every frame in which a section was added. It also gives every wheel
/// collider of the level its <see cref="WheelSkidmarks"/>, including the wheels of cars placed later.
/// </summary>
public class Skidmarks : Component
{
    public int maxMarks = 1024;
    public float markWidth = 0.275f;
    public float groundOffset = 0.02f;
    private int numMarks = 0;
    private markSection[] skidmarks = [];
    private bool updated = false;
    public bool skidmake = false;

    /// <summary>One cross-section of a track.</summary>
    public sealed class markSection
    {
        public Vec3 pos;
        public Vec3 normal;
        public Vec4 tangent;
        public Vec3 posl;
        public Vec3 posr;
        public float intensity;
        public int lastIndex;
    }

    private Mesh _mesh = null!;
    private readonly HashSet<WheelCollider> _attached = new(ReferenceEqualityComparer.Instance);
    // Buffers sized for a full ring, made once: a rebuild writes the first 4S vertices and 6S indices
    // and leaves the rest degenerate, so rebuilding never allocates.
    private Vec3[] _vertices = [];
    private Vec3[] _normals = [];
    private Vec4[] _tangents = [];
    private Rgba[] _colors = [];
    private Vec2[] _uvs = [];
    private int[] _triangles = [];

    /// <summary>Sections ever added.</summary>
    public int NumMarks => numMarks;
    /// <summary>Sections drawn by the last rebuild (S): the mesh's first 4S vertices and 6S indices are in use.</summary>
    public int DrawnSections { get; private set; }
    public Mesh TrackMesh => _mesh;
    /// <summary>The section with this number (its slot in the ring).</summary>
    public markSection Section(int number) => skidmarks[number % maxMarks];

    protected override void OnCreated()
    {
        maxMarks = Math.Max(1, maxMarks);
        skidmarks = new markSection[maxMarks];
        for (int i = 0; i < maxMarks; i++) skidmarks[i] = new markSection();
        MeshDisplay? display = GetComponent<MeshDisplay>();
        if (display != null && display.Mesh == null) display.Mesh = new Mesh("skidmarks");
        _mesh = display?.Mesh ?? new Mesh("skidmarks");
        _mesh.IsDynamic = true;
        // Made with the level, not in the frame of its first skid (a quarter of a megabyte mid-drive).
        EnsureArrays();
    }

    private void EnsureArrays()
    {
        if (_vertices.Length == maxMarks * 4) return;
        _vertices = new Vec3[maxMarks * 4];
        _normals = new Vec3[maxMarks * 4];
        _tangents = new Vec4[maxMarks * 4];
        _colors = new Rgba[maxMarks * 4];
        _uvs = new Vec2[maxMarks * 4];
        _triangles = new int[maxMarks * 6];
    }

    protected override void OnStart()
    {
        // The track mesh is built in world coordinates.
        if (SceneObject.Position != Vec3.Zero) SceneObject.Position = Vec3.Zero;
    }

    /// <summary>Adds a section; returns its number, or −1 (nothing added) for a negative intensity.</summary>
    public int AddSkidMark(Vec3 pos, Vec3 normal, float intensity, int lastIndex)
    {
        if (intensity > 1f) intensity = 1f;
        if (intensity < 0f) return -1;
        markSection c = skidmarks[numMarks % maxMarks];
        c.pos = pos + normal * groundOffset;
        c.normal = normal;
        c.intensity = intensity;
        c.lastIndex = lastIndex;
        if (lastIndex != -1)
        {
            markSection l = skidmarks[lastIndex % maxMarks];
            Vec3 side = Mathx.SafeNormalize(Vec3.Cross(c.pos - l.pos, normal));
            Vec3 half = side * (markWidth * 0.5f);
            c.posl = c.pos + half;
            c.posr = c.pos - half;
            c.tangent = new Vec4(side, 1f);
            if (l.lastIndex == -1)
            {
                l.tangent = c.tangent;
                l.posl = c.pos + half;
                l.posr = c.pos - half;
            }
        }
        updated = true;
        return numMarks++;
    }

    protected override void OnAfterFrame()
    {
        AttachWheels();
        if (!updated) return;
        updated = false;
        Rebuild();
    }

    /// <summary>Gives each wheel collider its track component once; cars placed during the level are found too.</summary>
    private void AttachWheels()
    {
        if (!skidmake)
        {
            foreach (WheelCollider w in SceneObject.Scene!.FindComponents<WheelCollider>(includeInactive: true)) Attach(w);
            skidmake = true;
        }
        if (SceneObject.Scene!.FindSystem<PhysicsWorld>() is not { } physics) return;
        IReadOnlyList<WheelCollider> wheels = physics.Wheels;
        for (int i = 0; i < wheels.Count; i++) Attach(wheels[i]);
    }

    private void Attach(WheelCollider w)
    {
        if (w.IsDestroyed || !_attached.Add(w)) return;
        w.SceneObject.AddComponent<WheelSkidmarks>();
    }

    internal void Rebuild()
    {
        EnsureArrays();
        int k = 0;
        Vec3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int j = 0; j < numMarks && j < maxMarks; j++)
        {
            markSection c = skidmarks[j];
            // Drawn only while its predecessor has not been overwritten.
            if (c.lastIndex == -1 || c.lastIndex <= numMarks - maxMarks) continue;
            markSection l = skidmarks[c.lastIndex % maxMarks];
            int v = k * 4;
            _vertices[v] = l.posl; _vertices[v + 1] = l.posr; _vertices[v + 2] = c.posl; _vertices[v + 3] = c.posr;
            _normals[v] = l.normal; _normals[v + 1] = l.normal; _normals[v + 2] = c.normal; _normals[v + 3] = c.normal;
            _tangents[v] = l.tangent; _tangents[v + 1] = l.tangent; _tangents[v + 2] = c.tangent; _tangents[v + 3] = c.tangent;
            var lc = new Rgba(0, 0, 0, l.intensity);
            var cc = new Rgba(0, 0, 0, c.intensity);
            _colors[v] = lc; _colors[v + 1] = lc; _colors[v + 2] = cc; _colors[v + 3] = cc;
            _uvs[v] = new Vec2(0, 0); _uvs[v + 1] = new Vec2(1, 0); _uvs[v + 2] = new Vec2(0, 1); _uvs[v + 3] = new Vec2(1, 1);
            int t = k * 6;
            _triangles[t] = v; _triangles[t + 1] = v + 2; _triangles[t + 2] = v + 1;
            _triangles[t + 3] = v + 2; _triangles[t + 4] = v + 3; _triangles[t + 5] = v + 1;
            for (int q = v; q < v + 4; q++) { min = Vec3.Min(min, _vertices[q]); max = Vec3.Max(max, _vertices[q]); }
            k++;
        }
        // Sections no longer drawn collapse onto vertex 0, which draws nothing.
        Array.Clear(_triangles, k * 6, _triangles.Length - k * 6);
        DrawnSections = k;
        _mesh.Vertices = _vertices;
        _mesh.Normals = _normals;
        _mesh.Tangents = _tangents;
        _mesh.Triangles = _triangles;
        _mesh.Colors = _colors;
        _mesh.Uv = _uvs;
        _mesh.Bounds = k > 0 ? Bounds.FromMinMax(min, max) : default;
    }
}
