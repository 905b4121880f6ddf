using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game;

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

    public IReadOnlyList<SceneObject> Batches => _batches;

    protected override void OnStart() => Combine();

    public void Combine()
    {
        var displays = new List<MeshDisplay>();
        SceneObject.GetComponentsInChildren(displays);
        var groups = new Dictionary<(Material?, bool), List<MeshDisplay>>();
        foreach (MeshDisplay d in displays)
        {
            if (!d.IsActiveAndEnabled || d.Mesh == null || d.Mesh.IsDynamic || d.Tint.A < 0.999f) continue;
            var key = (d.Material, d.CastShadows);
            if (!groups.TryGetValue(key, out List<MeshDisplay>? list)) groups[key] = list = [];
            list.Add(d);
        }
        Matrix4x4 toLocal = SceneObject.WorldToLocal;
        foreach (((Material? material, bool shadows), List<MeshDisplay> list) in groups)
        {
            var builder = new Builder();
            foreach (MeshDisplay d in list)
            {
                if (builder.Count + d.Mesh!.VertexCount > MaxVertices && builder.Count > 0)
                {
                    Emit(builder, material, shadows);
                    builder = new Builder();
                }
                builder.Add(d, d.SceneObject.LocalToWorld * toLocal);
                d.Enabled = false;
            }
            if (builder.Count > 0) Emit(builder, material, shadows);
        }
    }

    private void Emit(Builder b, Material? material, bool shadows)
    {
        var obj = new SceneObject($"Combined {_batches.Count + 1}");
        SceneObject.Scene!.Add(obj, SceneObject);
        obj.LocalPosition = Vec3.Zero;
        obj.LocalRotation = Quat.Identity;
        obj.LocalScale = Vec3.One;
        MeshDisplay display = obj.AddComponent<MeshDisplay>();
        display.Mesh = b.Build($"{SceneObject.Name} {_batches.Count + 1}");
        display.Material = material;
        display.CastShadows = shadows;
        _batches.Add(obj);
    }

    private sealed class Builder
    {
        private readonly List<Vec3> _v = [], _n = [];
        private readonly List<Vec2> _uv = [];
        private readonly List<Rgba> _c = [];
        private readonly List<int> _t = [];

        public int Count => _v.Count;

        public void Add(MeshDisplay d, Matrix4x4 m)
        {
            Mesh mesh = d.Mesh!;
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
                _c.Add(new Rgba(c.R * d.Tint.R, c.G * d.Tint.G, c.B * d.Tint.B, c.A));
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
