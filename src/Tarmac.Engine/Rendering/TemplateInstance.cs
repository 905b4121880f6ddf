namespace Tarmac.Engine;

/// <summary>
/// Places a copy of a template under its object when the scene starts, so a scene file can use
/// shared scenery (a garage backdrop, a level's ground) without repeating it.
/// </summary>
public sealed class TemplateInstance : Component
{
    public ObjectTemplate? Template;

    /// <summary>The copy made, once the scene runs.</summary>
    [NotPersisted] public SceneObject? Instance;

    public override bool RunsInEditMode => true;

    protected override void OnCreated()
    {
        if (Template == null || Instance != null) return;
        Instance = Engine.Instantiate(Template, Vec3.Zero, Quat.Identity, SceneObject);
        Instance.LocalPosition = Template.Root.LocalPosition;
        Instance.LocalRotation = Template.Root.LocalRotation;
        Instance.LocalScale = Template.Root.LocalScale;
    }
}
