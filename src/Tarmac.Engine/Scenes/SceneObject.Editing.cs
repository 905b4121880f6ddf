namespace Tarmac.Engine.Scenes;

/// <summary>
/// Taking objects and components out of a scene and putting them back unchanged, for an editor's
/// undo: nothing is ended or destroyed, so the same instances (and what refers to them) return.
/// </summary>
public sealed partial class SceneObject
{
    /// <summary>Takes the object and its children out of their scene; their components keep their state but get no hooks.</summary>
    public void TakeOut()
    {
        if (_parent != null) DetachFromParentRaw();
        else Scene?.Roots.Remove(this);
        MoveToScene(null);
    }

    /// <summary>Puts an object that was taken out back into a scene, under a parent (or as a root) at a sibling index.</summary>
    public void PutBack(Scene scene, SceneObject? parent, int index)
    {
        if (Scene != null || _parent != null) TakeOut();
        List<SceneObject> list = parent?._children ?? scene.Roots;
        _parent = parent;
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        MoveToScene(scene);
        MarkDirty();
        RefreshActiveQuiet();
        if (scene.IsLive) scene.Host!.Activate(this);
    }

    /// <summary>Takes a component off its object without ending it.</summary>
    public void TakeOutComponent(Component component)
    {
        if (component.SceneObject != this || !ComponentList.Remove(component)) return;
        Scene?.Unregister(component);
    }

    /// <summary>Puts a component that was taken out back at a place in the component list.</summary>
    public void PutBackComponent(Component component, int index)
    {
        if (component.SceneObject != this || ComponentList.Contains(component)) return;
        ComponentList.Insert(Math.Clamp(index, 0, ComponentList.Count), component);
        Scene?.Register(component);
        if (Scene is { IsLive: true }) component.RaiseCreated();
    }
}
