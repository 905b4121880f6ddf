using System.Numerics;

namespace Tarmac.Game.Flow.Levels;

/// <summary>
/// Combines the still meshes under its object (a level's scenery) into a few meshes, one per
/// material, when the level starts: each display's tint becomes the colour of its vertices, so a
/// hundred coloured props cost a handful of draw calls. The scene file keeps every prop as its own
/// object, so a designer still moves, adds and recolours them one by one; in the editor nothing is combined.
/// </summary>
public class StaticBatch : Component
{
    /// <summary>Vertices per combined mesh: indices stay within 16 bits.</summary>
    public const int MaxVertices = 60000;

    private readonly List<SceneObject> _batches = [];
    /// <summary>The combined meshes made ahead during a load, with what they were made from.</summary>
    private List<Batch>? _prepared;

    public IReadOnlyList<SceneObject> Batches => _batches;
    /// <summary>True when the start took meshes combined ahead during the load.</summary>
    internal bool MeshesMadeAhead { get; private set; }

    /// <summary>
    /// In a scene being loaded the vertices are combined ahead, as load work, from the props as they stand
    /// once every object has come to life; the start uses those meshes if nothing of the props changed since.
    /// </summary>
    protected override void OnCreated()
    {
        if (SceneObject.Scene is { IsPreparing: true } loading) loading.AddLoadWork(new CombineAhead(this));
    }

    protected override void OnStart() => Combine();

    public void Combine()
    {
        List<Batch> plan = Plan();
        List<Batch>? ready = _prepared;
        _prepared = null;
        bool reuse = ready != null && ready.Count == plan.Count && ready.Zip(plan).All(p => p.First.SameAs(p.Second));
        MeshesMadeAhead = reuse;
        foreach (Batch b in reuse ? ready! : plan)
        {
            foreach (Part part in b.Parts) part.Display.Enabled = false;
            Emit(b.Mesh ?? b.Build($"{SceneObject.Name} {_batches.Count + 1}"), b.Material, b.Shadows);
        }
    }

    /// <summary>Which props go into which combined mesh, and where each one stands: no vertex is touched yet.</summary>
    private List<Batch> Plan()
    {
        var displays = new List<MeshDisplay>();
        SceneObject.GetComponentsInChildren(displays);
        var groups = new Dictionary<(Material?, bool), List<MeshDisplay>>();
        var order = new List<(Material?, bool)>();
        foreach (MeshDisplay d in displays)
        {
            if (!d.IsActiveAndEnabled || d.Mesh == null || d.Mesh.IsDynamic || d.Tint.A < 0.999f) continue;
            var key = (d.Material, d.CastShadows);
            if (!groups.TryGetValue(key, out List<MeshDisplay>? list))
            {
                groups[key] = list = [];
                order.Add(key);
            }
            list.Add(d);
        }
        Matrix4x4 toLocal = SceneObject.WorldToLocal;
        var plan = new List<Batch>();
        foreach ((Material? material, bool shadows) in order)
        {
            Batch? batch = null;
            foreach (MeshDisplay d in groups[(material, shadows)])
            {
                if (batch == null || (batch.Vertices + d.Mesh!.VertexCount > MaxVertices && batch.Vertices > 0))
                    plan.Add(batch = new Batch(material, shadows));
                batch.Parts.Add(new Part(d, d.Mesh!, d.Mesh!.Version, d.SceneObject.LocalToWorld * toLocal, d.Tint));
                batch.Vertices += d.Mesh!.VertexCount;
            }
        }
        return plan;
    }

    private void Emit(Mesh mesh, Material? material, bool shadows)
    {
        var obj = new SceneObject($"Combined {_batches.Count + 1}");
        SceneObject.Scene!.Add(obj, SceneObject);
        obj.LocalPosition = Vec3.Zero;
        obj.LocalRotation = Quat.Identity;
        obj.LocalScale = Vec3.One;
        MeshDisplay display = obj.AddComponent<MeshDisplay>();
        display.Mesh = mesh;
        display.Material = material;
        display.CastShadows = shadows;
        _batches.Add(obj);
    }

    private readonly record struct Part(MeshDisplay Display, Mesh Mesh, int Version, Matrix4x4 Placement, Rgba Tint);

    private sealed class Batch(Material? material, bool shadows)
    {
        public readonly Material? Material = material;
        public readonly bool Shadows = shadows;
        public readonly List<Part> Parts = [];
        public int Vertices;
        public Mesh? Mesh;
        public Builder? Building;
        public int NextPart;

        public Mesh Build(string name)
        {
            var builder = new Builder();
            foreach (Part p in Parts) builder.Add(p);
            return builder.Build(name);
        }

        public bool SameAs(Batch other) => Mesh != null && Material == other.Material && Shadows == other.Shadows && Parts.SequenceEqual(other.Parts);
    }

    /// <summary>The combining done ahead, a prop a step; the plan is made in the first step.</summary>
    private sealed class CombineAhead(StaticBatch owner) : ILoadWork
    {
        private List<Batch>? _plan;
        private int _next;

        public int Size
        {
            get
            {
                var displays = new List<MeshDisplay>();
                owner.SceneObject.GetComponentsInChildren(displays);
                return displays.Sum(d => 2 * (d.Mesh?.VertexCount ?? 0));
            }
        }

        public int Step()
        {
            if (_plan == null)
            {
                _plan = owner.Plan();
                return _plan.Count;
            }
            if (_next == _plan.Count)
            {
                owner._prepared = _plan;
                return -1;
            }
            Batch b = _plan[_next];
            b.Building ??= new Builder();
            if (b.NextPart < b.Parts.Count)
            {
                Part p = b.Parts[b.NextPart++];
                b.Building.Add(p);
                return p.Mesh.VertexCount + 1;
            }
            b.Mesh = b.Building.Build($"{owner.SceneObject.Name} {owner._batches.Count + _next + 1}");
            b.Building = null;
            _next++;
            return b.Vertices + 1;
        }
    }

    private sealed class Builder
    {
        private readonly List<Vec3> _v = [], _n = [];
        private readonly List<Vec2> _uv = [];
        private readonly List<Rgba> _c = [];
        private readonly List<int> _t = [];

        public int Count => _v.Count;

        public void Add(Part part)
        {
            Mesh mesh = part.Mesh;
            Matrix4x4 m = part.Placement;
            Rgba tint = part.Tint;
            Matrix4x4.Invert(m, out Matrix4x4 inverse);
            Matrix4x4 normals = Matrix4x4.Transpose(inverse);
            // A mirroring scale turns the faces inside out; swap two corners back.
            bool mirrored = m.GetDeterminant() < 0f;
            int first = _v.Count;
            Vec3[] v = mesh.Vertices, n = mesh.Normals;
            Vec2[] uv = mesh.Uv;
            Rgba[]? colours = mesh.Colors;
            for (int i = 0; i < v.Length; i++)
            {
                _v.Add(Vec3.Transform(v[i], m));
                _n.Add(i < n.Length ? Mathx.SafeNormalize(Vec3.TransformNormal(n[i], normals)) : Vec3.UnitY);
                _uv.Add(i < uv.Length ? uv[i] : Vec2.Zero);
                Rgba c = colours != null && i < colours.Length ? colours[i] : Rgba.White;
                _c.Add(new Rgba(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A));
            }
            int[] t = mesh.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                _t.Add(first + t[i]);
                _t.Add(first + (mirrored ? t[i + 2] : t[i + 1]));
                _t.Add(first + (mirrored ? t[i + 1] : t[i + 2]));
            }
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name) { Vertices = [.. _v], Normals = [.. _n], Uv = [.. _uv], Colors = [.. _c], Triangles = [.. _t] };
            mesh.RecalculateTangents();
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
