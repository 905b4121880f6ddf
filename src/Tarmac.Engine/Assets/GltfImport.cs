/*
 * Turns the bytes of a .glb file into the flat node list and the materials that make up a Model.
 * Both Read methods lead to Convert, which reads the materials first, because mesh parts look them
 * up, and then walks the scene with AddNode, calling ReadMesh for each primitive. Positions,
 * rotations, normals and triangle order must all be mirrored together; changing one alone would
 * turn parts inside out or misplace them. The shown argument is the name that error messages give
 * the file, and no state is kept between calls.
 */
using SharpGLTF.Schema2;
using GltfMaterial = SharpGLTF.Schema2.Material;

namespace Tarmac.Engine.Assets;

/// <summary>
/// Reads a binary glTF file into a <see cref="Model"/>. glTF is right-handed with the model's front along +z;
/// our world is left-handed: mirroring x turns one into the other. The mirror also turns every cross product
/// around, so each triangle's last two corners swap to keep cross(b - a, c - a) outward, as ours are.
/// Anything the file gets wrong is a <see cref="ContentException"/> naming it, never a crash.
/// </summary>
public static class GltfImport
{
    /// <summary>One indexed mesh of the renderer addresses at most this many vertices.</summary>
    public const int MaxPartVertices = 65535;

    /// <summary>
    /// Only failures of reading the file are translated here; the other overload handles the
    /// content.
    /// </summary>
    public static Model Read(string path, string shown)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Refuse(shown, e.Message); }
        return Read(bytes, shown);
    }

    public static Model Read(byte[] bytes, string shown)
    {
        // The binary form starts with "glTF" and its version; anything else is not ours to guess at.
        if (bytes.Length < 20 || bytes[0] != (byte)'g' || bytes[1] != (byte)'l' || bytes[2] != (byte)'T' || bytes[3] != (byte)'F')
            throw Refuse(shown, "not a binary glTF file (.glb)");
        ModelRoot root;
        try
        {
            // Strict validation makes a malformed file fail here, before any of it is converted.
            root = ModelRoot.ParseGLB(new ArraySegment<byte>(bytes), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw Refuse(shown, "cannot be read as glTF: " + FirstLine(e.Message));
        }
        // The library can still throw while its data is being read out, so conversion has its own
        // net. A ContentException passes through unchanged to keep its more precise message.
        try
        {
            return Convert(root, shown);
        }
        catch (ContentException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw Refuse(shown, "cannot be read as glTF: " + FirstLine(e.Message));
        }
    }

    private static Model Convert(ModelRoot root, string shown)
    {
        var materials = new List<Material>();
        var byGltf = new Dictionary<GltfMaterial, Material>();
        foreach (GltfMaterial gm in root.LogicalMaterials)
        {
            // The count so far serves as the index for nameless materials: the third one, if
            // unnamed, becomes "material2".
            Material m = ReadMaterial(gm, materials.Count);
            byGltf[gm] = m;
            materials.Add(m);
        }
        // Shared by the parts that have no material of their own. It stays out of the materials
        // list, which holds just what the file defines.
        var fallback = new Material { Name = "default" };

        var nodes = new List<ModelNode>();
        // glTF does not require a default scene, so the first one stands in.
        SharpGLTF.Schema2.Scene? scene = root.DefaultScene ?? (root.LogicalScenes.Count > 0 ? root.LogicalScenes[0] : null);
        if (scene == null) throw Refuse(shown, "has no scene");
        foreach (Node n in scene.VisualChildren) AddNode(n, -1, nodes, byGltf, fallback, shown);
        if (nodes.Count == 0) throw Refuse(shown, "has no nodes");
        return new Model(nodes, materials);
    }

    /// <summary>
    /// Adds the node before its children, depth first, so a parent's index is always lower than its
    /// children's. A root has parent -1.
    /// </summary>
    private static void AddNode(Node n, int parent, List<ModelNode> nodes, Dictionary<GltfMaterial, Material> materials, Material fallback, string shown)
    {
        if (!System.Numerics.Matrix4x4.Decompose(n.LocalMatrix, out Vec3 scale, out Quat rot, out Vec3 pos))
            throw Refuse(shown, $"node '{n.Name}' has a placement that is not a scale, rotation and move");
        string name = string.IsNullOrEmpty(n.Name) ? $"node{n.LogicalIndex}" : n.Name;
        // Mirroring x negates the position's x and, in the rotation, the y and z parts: a quarter
        // turn about y reverses its direction, while a turn about x stays as it was. Scale runs
        // along the axes and does not change.
        var node = new ModelNode
        {
            Name = name,
            Parent = parent,
            Position = new Vec3(-pos.X, pos.Y, pos.Z),
            Rotation = Quat.Normalize(new Quat(rot.X, -rot.Y, -rot.Z, rot.W)),
            Scale = scale,
        };
        // Taken before the node is added, so it is the node's own position in the list, which its
        // children receive as their parent.
        int index = nodes.Count;
        nodes.Add(node);
        if (n.Mesh != null)
        {
            int part = 0;
            foreach (MeshPrimitive p in n.Mesh.Primitives)
            {
                // The first primitive keeps the node's name and later ones get a number: "body",
                // "body/1", "body/2".
                string partName = part == 0 ? name : $"{name}/{part}";
                node.Parts.Add(new ModelPart(ReadMesh(p, partName, shown), p.Material != null && materials.TryGetValue(p.Material, out Material? m) ? m : fallback));
                part++;
            }
        }
        foreach (Node child in n.VisualChildren) AddNode(child, index, nodes, materials, fallback, shown);
    }

    private static Mesh ReadMesh(MeshPrimitive p, string name, string shown)
    {
        // Strips and fans are refused because the code below reads corners in groups of three.
        if (p.DrawPrimitiveType != SharpGLTF.Schema2.PrimitiveType.TRIANGLES) throw Refuse(shown, $"mesh of node '{name}' is not made of triangles");
        Accessor? positions = p.GetVertexAccessor("POSITION");
        if (positions == null) throw Refuse(shown, $"mesh of node '{name}' has no positions");
        var pos = positions.AsVector3Array();
        int count = pos.Count;
        if (count > MaxPartVertices) throw Refuse(shown, $"mesh of node '{name}' has {count} vertices; at most {MaxPartVertices} in one part");
        var vertices = new Vec3[count];
        for (int i = 0; i < count; i++)
        {
            Vec3 v = pos[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw Refuse(shown, $"mesh of node '{name}' has a position that is not a number");
            vertices[i] = new Vec3(-v.X, v.Y, v.Z);
        }

        // Without indices the vertices are used in their stored order, three to a triangle.
        IList<uint>? indices = p.IndexAccessor != null ? p.GetIndices() : null;
        int n = indices?.Count ?? count;
        if (n % 3 != 0) throw Refuse(shown, $"mesh of node '{name}' has an index count that is not a multiple of 3");
        var triangles = new int[n];
        // Checks each index before the cast to int, then writes it to its swapped place: entries
        // 3, 4 and 5 go to 3, 5 and 4, so a triangle (7, 8, 9) is stored as (7, 9, 8).
        for (int i = 0; i < n; i++)
        {
            uint k = indices != null ? indices[i] : (uint)i;
            if (k >= count) throw Refuse(shown, $"mesh of node '{name}' names vertex {k} of {count}");
            // Corners 1 and 2 of each triangle swap places (see above).
            triangles[i % 3 == 0 ? i : i % 3 == 1 ? i + 1 : i - 1] = (int)k;
        }

        var mesh = new Mesh(name) { Vertices = vertices, Triangles = triangles };
        // Stored normals are used only when there is one for each vertex; otherwise they are
        // computed from the vertices and triangles set just above, already mirrored.
        if (p.GetVertexAccessor("NORMAL") is { } normals && normals.Count == count)
        {
            var src = normals.AsVector3Array();
            var nrm = new Vec3[count];
            for (int i = 0; i < count; i++) nrm[i] = new Vec3(-src[i].X, src[i].Y, src[i].Z);
            mesh.Normals = nrm;
        }
        else mesh.RecalculateNormals();
        // Texture coordinates are not positions in space, so they are not mirrored. A mesh without
        // a matching set gets zeros, one per vertex.
        if (p.GetVertexAccessor("TEXCOORD_0") is { } uvs && uvs.Count == count)
        {
            var src = uvs.AsVector2Array();
            var uv = new Vec2[count];
            for (int i = 0; i < count; i++) uv[i] = src[i];
            mesh.Uv = uv;
        }
        else mesh.Uv = new Vec2[count];
        // Colours are optional: without a matching set, mesh.Colors is left as the mesh made it.
        if (p.GetVertexAccessor("COLOR_0") is { } colours && colours.Count == count)
        {
            var src = colours.AsColorArray();
            var c = new Rgba[count];
            for (int i = 0; i < count; i++) c[i] = new Rgba(src[i].X, src[i].Y, src[i].Z, src[i].W);
            mesh.Colors = c;
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Material ReadMaterial(GltfMaterial gm, int index)
    {
        var m = new Material { Name = string.IsNullOrEmpty(gm.Name) ? $"material{index}" : gm.Name, TwoSided = gm.DoubleSided, Unlit = gm.Unlit };
        if (gm.FindChannel("BaseColor") is MaterialChannel bc)
        {
            Vec4 c = bc.Color;
            // In glTF an opaque material ignores its alpha, so a stored 0.3 becomes 1 here.
            m.Color = new Rgba(c.X, c.Y, c.Z, gm.Alpha == AlphaMode.OPAQUE ? 1f : c.W);
            // Copies the picture still encoded, for the backend to decode; an empty image leaves
            // the material untextured.
            if (bc.Texture?.PrimaryImage?.Content is { IsEmpty: false } image)
                m.Texture = new Texture { Name = m.Name, Data = image.Content.ToArray() };
        }
        if (gm.FindChannel("MetallicRoughness") is MaterialChannel mr)
        {
            m.Metallic = Math.Clamp(mr.GetFactor("MetallicFactor"), 0f, 1f);
            m.Roughness = Math.Clamp(mr.GetFactor("RoughnessFactor"), 0f, 1f);
        }
        if (gm.FindChannel("Emissive") is MaterialChannel em)
        {
            Vec4 e = em.Color;
            float strength = 1f;
            // A channel without this factor makes the lookup throw, and the strength stays 1. With
            // a strength of 4, an emissive (1, 0.5, 0) becomes (4, 2, 0), so values above 1 are
            // possible.
            try { strength = em.GetFactor("EmissiveStrength"); } catch (ArgumentException) { }
            m.Emissive = new Rgba(e.X * strength, e.Y * strength, e.Z * strength, 1f);
        }
        return m;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Refuse(...)" and the
    /// compiler sees that the path ends there.
    /// </summary>
    private static ContentException Refuse(string shown, string message) => new([new ContentError(shown, "", message)]);

    /// <summary>
    /// Keeps a library message of several lines to one; Trim also removes the carriage return
    /// before the line feed.
    /// </summary>
    private static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        return (nl < 0 ? s : s[..nl]).Trim();
    }
}
