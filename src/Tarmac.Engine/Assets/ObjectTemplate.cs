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
}
