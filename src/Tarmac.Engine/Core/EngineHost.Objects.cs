namespace Tarmac.Engine.Core;

public sealed partial class EngineHost
{
    // ---------------------------------------------------------------- objects

    /// <summary>Makes every component of a new object tree live: created, then enabled.</summary>
    internal void Activate(SceneObject root)
    {
        var all = new List<Component>();
        Collect(root, all);
        foreach (Component c in all)
            if (!c.IsDestroyed) c.RaiseCreated();
    }

    private static void Collect(SceneObject o, List<Component> into)
    {
        into.AddRange(o.ComponentList);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), into);
    }

    /// <summary>Destroys the object at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (!obj.IsDestroyed && !_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (!c.IsDestroyed && !_destroyComponents.Contains(c)) _destroyComponents.Add(c);
    }

    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var all = new List<Component>();
        Collect(obj, all);
        foreach (Component c in all) EndComponent(c);
        MarkDestroyed(obj);
        Scene? scene = obj.Scene;
        if (obj.Parent != null) obj.DetachFromParentRaw();
        else scene?.Roots.Remove(obj);
    }

    public void DestroyImmediate(Component c)
    {
        if (c.IsDestroyed) return;
        EndComponent(c);
        c.SceneObject.ComponentList.Remove(c);
    }

    private void EndComponent(Component c)
    {
        c.RaiseDestroyed();
        c.SceneObject.Scene?.Unregister(c);
        Calls.EndAll(o => o == c);
        Sequences.EndAll(o => o == c);
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        for (int i = 0; i < o.ChildCount; i++) MarkDestroyed(o.GetChild(i));
    }

    private void FlushDestroyed()
    {
        // Destroying can queue more; take passes until none are left.
        while (_destroyQueue.Count > 0 || _destroyComponents.Count > 0)
        {
            Component[] comps = [.. _destroyComponents];
            _destroyComponents.Clear();
            foreach (Component c in comps) DestroyImmediate(c);
            SceneObject[] objs = [.. _destroyQueue];
            _destroyQueue.Clear();
            foreach (SceneObject o in objs) DestroyImmediate(o);
        }
    }

    /// <summary>Ends every component of a scene that is being replaced or closed.</summary>
    internal void EndScene(Scene scene)
    {
        scene.FindSystem<PhysicsWorld>()?.BeginTeardown();
        var all = new List<Component>();
        foreach (SceneObject root in scene.Roots) Collect(root, all);
        foreach (Component c in all) c.RaiseDestroyed();
        var set = new HashSet<Component>(all);
        Calls.EndAll(set.Contains);
        Sequences.EndAll(set.Contains);
        foreach (SceneObject root in scene.Roots) MarkDestroyed(root);
        scene.IsLive = false;
        scene.DisposeSystems();
    }

    /// <summary>Moves a root object out of its scene so that it survives scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        SceneObject root = obj.Root;
        if (root.Scene == Persistent) return;
        root.Scene?.Roots.Remove(root);
        Persistent.Roots.Add(root);
        root.MoveToScene(Persistent);
    }

    /// <summary>Copies a template into the active scene at a position and rotation.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vec3 position, Quat rotation, SceneObject? parent = null) =>
        Instantiate(template.Root, position, rotation, parent);

    public SceneObject Instantiate(SceneObject original, Vec3 position, Quat rotation, SceneObject? parent = null)
    {
        SceneObject copy = ObjectCopier.Copy(original);
        copy.LocalPosition = position;
        copy.LocalRotation = rotation;
        // A component coming to life in a scene that a load prepares copies into that scene, not the one it replaces.
        Scene target = parent?.Scene ?? Scenes.Activating ?? Scenes.Active ?? throw new InvalidOperationException("There is no active scene to copy into.");
        if (parent != null)
        {
            target.Add(copy);
            copy.SetParent(parent, true);
        }
        else target.Add(copy);
        return copy;
    }

    /// <summary>
    /// Copies a template under a parent with the template root's own local placement. The copy is under its
    /// parent before it comes to life, so its components are made where they stay (a road is lofted, a body
    /// or collider built, once, in place) and see the parent's active state from the start.
    /// </summary>
    public SceneObject Instantiate(ObjectTemplate template, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        SceneObject copy = ObjectCopier.Copy(template.Root);
        copy.SetParent(parent, worldPositionStays: false);
        if (parent.Scene is { IsLive: true }) Activate(copy);
        return copy;
    }
}
