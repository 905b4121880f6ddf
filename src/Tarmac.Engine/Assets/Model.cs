namespace Tarmac.Engine.Assets;

/// <summary>
/// A model file (content/models/NAME.glb) read into our own meshes and materials: its nodes with their
/// names, parents and local placement, each drawing one mesh per material. Files name a node's mesh as
/// "mesh:NAME#Node" (its first part; "#Node/1" the second) and a material as "material:NAME#Material".
/// </summary>
public sealed class Model : Asset
{
    public Model(IReadOnlyList<ModelNode> nodes, IReadOnlyList<Material> materials)
    {
        Nodes = nodes;
        Materials = materials;
    }

    /// <summary>Parents come before their children.</summary>
    public IReadOnlyList<ModelNode> Nodes { get; }
    public IReadOnlyList<Material> Materials { get; }

    public ModelNode? Node(string name)
    {
        foreach (ModelNode n in Nodes)
            if (n.Name == name) return n;
        return null;
    }

    public Material? Material(string name)
    {
        foreach (Material m in Materials)
            if (m.Name == name) return m;
        return null;
    }

    /// <summary>The mesh a reference's part after '#' names ("Body" or "Body/1"), or null.</summary>
    public Mesh? PartMesh(string part)
    {
        int slash = part.LastIndexOf('/');
        int index = 0;
        if (slash > 0 && int.TryParse(part.AsSpan(slash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i))
        {
            index = i;
            part = part[..slash];
        }
        ModelNode? node = Node(part);
        return node != null && index < node.Parts.Count ? node.Parts[index].Mesh : null;
    }
}

/// <summary>One node of a model: placement relative to its parent (-1: the model's root), and what it draws.</summary>
public sealed class ModelNode
{
    public required string Name { get; init; }
    public int Parent { get; init; } = -1;
    public Vec3 Position { get; init; }
    public Quat Rotation { get; init; } = Quat.Identity;
    public Vec3 Scale { get; init; } = Vec3.One;
    public List<ModelPart> Parts { get; } = [];
}

/// <summary>A mesh of a node with the material it is drawn with.</summary>
public readonly record struct ModelPart(Mesh Mesh, Material Material);
