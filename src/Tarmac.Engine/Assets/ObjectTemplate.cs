namespace Tarmac.Engine.Assets;

/// <summary>A prepared object tree, not in any scene, that is copied into scenes.</summary>
public sealed class ObjectTemplate : Asset
{
    public ObjectTemplate(SceneObject root)
    {
        Root = root;
        Name = root.Name;
    }

    public SceneObject Root { get; }

    /// <summary>The template's file as parsed, from which a placing file builds its own copy of the objects.</summary>
    public ContentDocument? Source { get; init; }

    /// <summary>Ids of the placing file's objects that the template names (its file's "needs").</summary>
    public IReadOnlyList<string> Needs { get; init; } = [];
}
