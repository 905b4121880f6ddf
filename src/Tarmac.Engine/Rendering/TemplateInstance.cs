namespace Tarmac.Engine.Rendering;

/// <summary>
/// Places a copy of a template under its object when the scene starts, so a scene file can use
/// shared scenery (a garage backdrop, a level's ground) without repeating it.
/// </summary>
public sealed class TemplateInstance : Component
{
    public ObjectTemplate? Template;

    /// <summary>The copy made, once the scene runs.</summary>
    [NotPersisted] public SceneObject? Instance;

    protected override void OnCreated()
    {
        if (Template == null || Instance != null) return;
        // Made in place: a copy made elsewhere and then moved would loft its roads and build its colliders twice.
        Instance = Engine.Instantiate(Template, SceneObject);
    }
}
