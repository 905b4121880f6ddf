/*
 * Holds the object tree of a scene together with each object's components and active state. A
 * change of parent, scene or active flag runs down the subtree: MoveToScene moves hook
 * registrations between scenes, and RefreshActive raises enabled and disabled hooks in a live
 * scene. Each parent link must agree with the list that holds the object, either the parent's
 * children or the scene's Roots. SetParent keeps both sides and the placement in step, while the
 * Raw methods change links alone and leave the rest to their callers. The component queries read
 * the same lists, in list order and parents before children.
 */
using System.Numerics;

namespace Tarmac.Engine.Scenes;

/// <summary>An object of a scene: name, tag, layer, active flag, hierarchy, placement and components.</summary>
public sealed partial class SceneObject
{
    private readonly List<SceneObject> _children = [];
    internal readonly List<Component> ComponentList = [];
    private SceneObject? _parent;
    private bool _activeSelf = true;

    public SceneObject(string name = "Object") => Name = name;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    /// <summary>The scene this object lives in; null until added to one.</summary>
    public Scene? Scene { get; internal set; }
    /// <summary>Interface placement when the object is part of a canvas.</summary>
    public UiRect? Rect { get; set; }
    /// <summary>Id of the object in the file it came from, for references and saving.</summary>
    public string? FileId { get; set; }
    /// <summary>Set once the object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => ComponentList;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];

    public SceneObject Root
    {
        get
        {
            // An object without a parent is its own root.
            SceneObject o = this;
            while (o._parent != null) o = o._parent;
            return o;
        }
    }

    /// <summary>
    /// The object's own flag; it can be true while an inactive ancestor keeps ActiveInHierarchy
    /// false.
    /// </summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        // Under an inactive parent this changes nothing further: the new flag is stored and takes
        // effect when the parent becomes active.
        RefreshActive();
    }

    /// <summary>Recomputes active-in-hierarchy without hooks, for objects not yet live.</summary>
    internal void RefreshActiveQuiet()
    {
        // Set before the children are visited, because each child reads its parent's value. There
        // is no early exit, so stale values further down are corrected too.
        ActiveInHierarchy = _activeSelf && (_parent == null || _parent.ActiveInHierarchy);
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActiveQuiet();
    }

    internal void RefreshActive()
    {
        bool now = _activeSelf && (_parent == null || _parent.ActiveInHierarchy);
        // Children depend on this object only through ActiveInHierarchy, so if it is unchanged
        // nothing below can change.
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        bool live = Scene is { IsLive: true };
        for (int i = 0; i < ComponentList.Count; i++)
        {
            Component c = ComponentList[i];
            // A component switched off by its own flag gets no hook when its object changes, and
            // outside a live scene none do.
            if (!c.Enabled || !live) continue;
            if (now) c.RaiseEnabled(); else c.RaiseDisabled();
        }
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    /// <summary>
    /// Where this object was last seen in its parent's list (or the scene's roots). An object is in that list
    /// once, so when the list holds it there that is its index; only otherwise is the list searched — a road of
    /// thousands of nodes asking for each one's index stays linear.
    /// </summary>
    private int _siblingHint;

    public int SiblingIndex
    {
        get
        {
            List<SceneObject>? list = _parent?._children ?? Scene?.Roots;
            // With neither a parent nor a scene there is no list, so the index reads as 0 and
            // setting it does nothing.
            if (list == null) return 0;
            int hint = _siblingHint;
            // The unsigned compare rejects negative and too large hints at once. If A leaves [A,
            // B, C], C's hint of 2 is past the end, and the search below finds and stores 1.
            if ((uint)hint < (uint)list.Count && ReferenceEquals(list[hint], this)) return hint;
            int found = list.IndexOf(this);
            if (found >= 0) _siblingHint = found;
            return found;
        }
        set
        {
            List<SceneObject>? list = _parent?._children ?? Scene?.Roots;
            if (list == null) return;
            list.Remove(this);
            // Clamped after the removal, when the list is one shorter: in a list of three, any
            // value of 2 or more puts the object last.
            int at = Math.Clamp(value, 0, list.Count);
            list.Insert(at, this);
            _siblingHint = at;
        }
    }

    /// <summary>Changes the parent; keeps the world placement when worldPositionStays.</summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // The walk starts at the new parent itself, so an object cannot be its own parent either.
        // A cycle would make Root and the recursive walks run forever.
        for (SceneObject? p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        // World values derive from the current parent, so they must be read before _parent
        // changes.
        Vec3 worldPos = Position;
        Quat worldRot = Rotation;
        Vec3 worldScale = LossyScale;
        if (_parent != null) _parent._children.Remove(this);
        else Scene?.Roots.Remove(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            _siblingHint = parent._children.Count - 1;
            // The subtree takes the new parent's scene; if that parent is in no scene, the
            // components are unregistered. Without a parent the object stays in its scene and
            // joins the end of Roots.
            if (parent.Scene != Scene) MoveToScene(parent.Scene);
        }
        else Scene?.Roots.Add(this);
        if (worldPositionStays)
        {
            // _parent is already the new one, so these setters convert the saved world values into
            // its space.
            Position = worldPos;
            Rotation = worldRot;
            if (parent == null) _localScale = worldScale;
            else
            {
                Vec3 ps = parent.LossyScale;
                // World scale 6 under a parent of scale 2 is stored as 3. The field is written
                // directly, so the MarkDirty below has to follow.
                _localScale = new Vec3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        // Comes last because it can run component hooks, which should find the links, scene and
        // placement settled.
        RefreshActive();
    }

    /// <summary>
    /// Along an axis where the parent's scale is practically zero, the value is kept undivided
    /// instead of becoming infinite or NaN.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// The child must not be in another list, since it is not removed from one. Its scene, active
    /// state and cached placement are not touched.
    /// </summary>
    internal void AttachChildRaw(SceneObject child)
    {
        child._parent = this;
        _children.Add(child);
        child._siblingHint = _children.Count - 1;
    }

    /// <summary>
    /// The child's own parent link still points here afterwards; DetachFromParentRaw clears both
    /// sides.
    /// </summary>
    internal void RemoveChildRaw(SceneObject child) => _children.Remove(child);

    /// <summary>
    /// Does nothing for a root: the scene's Roots list is left to the caller, as in TakeOut.
    /// </summary>
    internal void DetachFromParentRaw()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    internal void MoveToScene(Scene? scene)
    {
        // Ends the walk for a subtree that is already there. Roots is not changed here; callers
        // update it themselves.
        if (Scene == scene) return;
        Scene? old = Scene;
        Scene = scene;
        for (int i = 0; i < ComponentList.Count; i++)
        {
            // Must come before Register, which overwrites the HookSlots indices that the old
            // scene's lists need to find the component.
            old?.Unregister(ComponentList[i]);
            scene?.Register(ComponentList[i]);
        }
        for (int i = 0; i < _children.Count; i++) _children[i].MoveToScene(scene);
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // Checked first so that a wrong type gives a clear error; the type also needs a public
        // parameterless constructor for CreateInstance.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component instance; in a live scene it is created and enabled at once.</summary>
    public Component AddComponent(Component component)
    {
        // TakeOutComponent leaves this link set, so a component taken out returns through
        // PutBackComponent, not through here.
        if (component.SceneObject != null) throw new InvalidOperationException("The component is already attached.");
        component.SceneObject = this;
        ComponentList.Add(component);
        Scene?.Register(component);
        // Raised after linking and registering, so code that runs now can already find the
        // component on its object.
        if (Scene is { IsLive: true }) component.RaiseCreated();
        return component;
    }

    /// <summary>
    /// T may be an interface or a base class; the earliest match in the component list wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (type.IsInstanceOfType(ComponentList[i])) return ComponentList[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // Despite the non-null type, the result is null when the method returns false.
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing, which lets GetComponentsInChildren gather a whole subtree in one
    /// list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>First component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree, as nothing below it can be active in the
        // hierarchy.
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            T? found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>First component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and ignores active state.
        for (SceneObject? o = this; o != null; o = o._parent)
        {
            T? c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by name, or by a slash-separated path of names.</summary>
    public SceneObject? Find(string pathOrName)
    {
        if (pathOrName.Contains('/'))
        {
            SceneObject? cur = this;
            foreach (string part in pathOrName.Split('/'))
            {
                // Each part takes the first direct child of that name and never goes back: for
                // "a/b" with two children named a, only the first is searched for b.
                SceneObject? next = null;
                for (int i = 0; cur != null && i < cur._children.Count; i++)
                    if (cur._children[i].Name == part) { next = cur._children[i]; break; }
                cur = next;
                if (cur == null) return null;
            }
            return cur;
        }
        // Direct children are checked before going deeper, so a child named X wins over a
        // grandchild X under an earlier sibling.
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Name == pathOrName) return _children[i];
        for (int i = 0; i < _children.Count; i++)
        {
            SceneObject? deep = _children[i].Find(pathOrName);
            if (deep != null) return deep;
        }
        return null;
    }

    public bool IsChildOf(SceneObject other)
    {
        // Starts at the object itself, so it counts as its own child here.
        for (SceneObject? p = this; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    public override string ToString() => Name;
}
