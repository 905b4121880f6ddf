namespace Tarmac.Engine.Scenes;

/// <summary>A loaded scene: root objects, the hook lists of its components, and its systems.</summary>
public sealed class Scene
{
    internal readonly HookList[] Hooks;
    private readonly List<Component> _startQueue = [];
    private readonly List<ISceneSystem> _systems = [];

    public Scene(string name = "Scene", int buildIndex = -1)
    {
        Name = name;
        BuildIndex = buildIndex;
        Hooks = new HookList[(int)HookKind.Count];
        for (int i = 0; i < Hooks.Length; i++) Hooks[i] = new HookList((HookKind)i);
    }

    public string Name { get; }
    public int BuildIndex { get; internal set; }
    /// <summary>The file the scene was loaded from, if any.</summary>
    public string? SourcePath { get; internal set; }
    public List<SceneObject> Roots { get; } = [];
    public EngineHost? Host { get; internal set; }
    /// <summary>True once the scene runs: components get their hooks.</summary>
    public bool IsLive { get; internal set; }
    /// <summary>True while the scene is opened for editing rather than played.</summary>
    public bool IsEditing { get; set; }
    /// <summary>True for the engine's scene of objects kept across loads.</summary>
    public bool IsPersistent { get; internal set; }
    /// <summary>
    /// True while a load brings the scene's components to life, a few objects a frame, before it
    /// replaces the active scene: they are created and enabled, but get no frames, steps, calls or
    /// sequences until it is active.
    /// </summary>
    public bool IsPreparing { get; internal set; }
    public IReadOnlyList<ISceneSystem> Systems => _systems;

    private readonly Queue<ILoadWork> _loadWork = new();

    /// <summary>
    /// Hands work to the load that is preparing this scene; it is done a slice a frame before the
    /// scene starts. A scene that is not being prepared does it at once.
    /// </summary>
    public void AddLoadWork(ILoadWork work)
    {
        if (!IsPreparing)
        {
            while (work.Step() >= 0) { }
            return;
        }
        _loadWork.Enqueue(work);
        _loadWorkSize += Math.Max(0, work.Size) + 1;
    }

    /// <summary>
    /// Runs queued load work until about <paramref name="budget"/> units are done, or the load's slice is
    /// spent after a piece (<paramref name="slice"/>); true when none is left.
    /// </summary>
    internal bool DoLoadWork(int budget, LoadPacer? slice = null)
    {
        int used = 0;
        bool first = true;
        while (_loadWork.Count > 0 && used < budget && (first || slice is not { Spent: true }))
        {
            first = false;
            int size = _loadWork.Peek().Step();
            if (size >= 0)
            {
                used += size;
                continue;
            }
            // A finished piece counts for the bar even when its last step was empty.
            _loadWork.Dequeue();
            _loadWorkDone++;
        }
        _loadWorkDone += used;
        return _loadWork.Count == 0;
    }

    internal int LoadWorkLeft => _loadWork.Count;
    /// <summary>How much of the queued load work is done, 0 to 1.</summary>
    internal float LoadWorkFraction
    {
        get
        {
            // Sizes are estimates: while work is left the bar stays short of full, and rises with every unit done.
            long left = Math.Max(_loadWorkSize - _loadWorkDone, _loadWork.Count);
            return _loadWorkDone + left == 0 ? 1f : _loadWorkDone / (float)(_loadWorkDone + left);
        }
    }
    private long _loadWorkSize, _loadWorkDone;

    public SceneObject Add(SceneObject obj, SceneObject? parent = null)
    {
        if (parent != null)
        {
            obj.SetParent(parent, false);
            return obj;
        }
        obj.DetachFromParentRaw();
        Roots.Add(obj);
        obj.MoveToScene(this);
        obj.RefreshActiveQuiet();
        if (IsLive) Host!.Activate(obj);
        return obj;
    }

    public SceneObject Create(string name, SceneObject? parent = null) => Add(new SceneObject(name), parent);

    internal void Register(Component c)
    {
        bool[] hooks = HookTable.For(c.GetType());
        for (int i = 0; i < hooks.Length; i++)
            if (hooks[i] && (!IsEditing || c.RunsInEditMode || (HookKind)i == HookKind.DebugDraw)) Hooks[i].Add(c);
        // A component moved between scenes before its first frame still gets its start here.
        if (c.StartPending) _startQueue.Add(c);
    }

    internal void Unregister(Component c)
    {
        for (int i = 0; i < Hooks.Length; i++) Hooks[i].Remove(c);
        _startQueue.Remove(c);
    }

    internal void QueueStart(Component c) => _startQueue.Add(c);

    internal void RunStarts()
    {
        // Starting may enable more components; take the queue in passes.
        while (_startQueue.Count > 0)
        {
            Component[] batch = [.. _startQueue];
            _startQueue.Clear();
            foreach (Component c in batch)
                if (c.EnabledRaised && (!IsEditing || c.RunsInEditMode)) c.RaiseStart();
                else c.StartPending = false;
        }
    }

    internal bool HasPendingStarts => _startQueue.Count > 0;

    // ---------------------------------------------------------------- systems

    /// <summary>A per-scene service (the physics world, for one), made on first use.</summary>
    public T GetSystem<T>() where T : class, ISceneSystem, new()
    {
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i] is T t) return t;
        var s = new T();
        _systems.Add(s);
        s.Attach(this);
        return s;
    }

    /// <summary>Takes a system made ahead (a load's worker makes the physics world); one of a kind per scene.</summary>
    internal void AdoptSystem(ISceneSystem system)
    {
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i].GetType() == system.GetType()) throw new InvalidOperationException($"The scene already has a {system.GetType().Name}.");
        _systems.Add(system);
        system.Attach(this);
    }

    public T? FindSystem<T>() where T : class, ISceneSystem
    {
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i] is T t) return t;
        return null;
    }

    internal void DisposeSystems()
    {
        foreach (ISceneSystem s in _systems) s.Detach();
        _systems.Clear();
    }

    // ---------------------------------------------------------------- finding

    /// <summary>First object with this name in scene order, active or not.</summary>
    public SceneObject? FindAny(string name)
    {
        foreach (SceneObject o in Walk(includeInactive: true))
            if (o.Name == name) return o;
        return null;
    }

    /// <summary>First active object with this name in scene order.</summary>
    public SceneObject? Find(string name)
    {
        foreach (SceneObject o in Walk(includeInactive: false))
            if (o.Name == name) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject o in Walk(includeInactive: false))
            if (o.Tag == tag) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (SceneObject o in Walk(includeInactive: false))
            if (o.Tag == tag) list.Add(o);
        return list;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (SceneObject o in Walk(includeInactive))
        {
            T? c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindComponents(list, includeInactive);
        return list;
    }

    /// <summary>Adds every component of type T to the list, in scene order, allocating nothing of its own.</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < Roots.Count; i++) Roots[i].GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Every object depth first in scene order.</summary>
    public IEnumerable<SceneObject> Walk(bool includeInactive = true)
    {
        var stack = new Stack<SceneObject>();
        for (int i = Roots.Count - 1; i >= 0; i--) stack.Push(Roots[i]);
        while (stack.Count > 0)
        {
            SceneObject o = stack.Pop();
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            yield return o;
            for (int i = o.ChildCount - 1; i >= 0; i--) stack.Push(o.GetChild(i));
        }
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>A service that lives with one scene and is stepped by the engine loop.</summary>
public interface ISceneSystem
{
    void Attach(Scene scene);
    /// <summary>Runs after the physics hooks of one fixed step (integration, contacts, triggers).</summary>
    void PhysicsStep(float dt);
    void Detach();
}
