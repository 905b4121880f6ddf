using System.Collections;

namespace Tarmac.Engine.Scenes;

/// <summary>
/// Base of every behaviour. Hooks are virtual and only types that override one are put on
/// that hook's list, so an empty hook costs nothing per frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool EnabledRaised;
    internal bool StartPending;
    internal bool Started;
    internal int[] HookSlots = [-1, -1, -1, -1, -1, -1];

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the component takes part; only enabled components on active objects receive hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject is not { ActiveInHierarchy: true } || SceneObject.Scene is not { IsLive: true }) return;
            if (value) RaiseEnabled(); else RaiseDisabled();
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject is { ActiveInHierarchy: true };

    /// <summary>The engine running this component's scene.</summary>
    public EngineHost Engine => SceneObject.Scene?.Host ?? throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Name}' is not in a running scene.");

    protected Clock Time => Engine.Time;
    protected InputState Input => Engine.Input;
    protected SettingsStore Settings => Engine.Settings;
    protected SceneManager Scenes => Engine.Scenes;
    protected DevLog Log => Engine.Log;
    protected Rng Random => Engine.Random;

    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    // ---------------------------------------------------------------- hooks

    /// <summary>When the component is created (the object's scene is running).</summary>
    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    /// <summary>Before the first frame or physics step in which the component is enabled.</summary>
    protected virtual void OnStart() { }
    protected virtual void OnFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnContactBegin(Collision collision) { }
    protected virtual void OnContactStay(Collision collision) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    /// <summary>Debug drawing, in play and while a scene is edited.</summary>
    protected virtual void OnDebugDraw(DebugDraw draw) { }
    /// <summary>Immediate-mode interface, once per frame.</summary>
    protected virtual void OnInterface(ImmediateGui gui) { }
    protected virtual void OnDestroyed() { }

    internal void CallFrame() => OnFrame();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallAfterFrame() => OnAfterFrame();
    internal void CallDebugDraw(DebugDraw draw) => OnDebugDraw(draw);
    internal void CallInterface(ImmediateGui gui) => OnInterface(gui);

    /// <summary>Delivers a contact or trigger event; a failure is logged and the step carries on.</summary>
    public void DeliverContactBegin(Collision c) => Engine.Guard(this, static (self, col) => self.OnContactBegin(col), c);
    public void DeliverContactStay(Collision c) => Engine.Guard(this, static (self, col) => self.OnContactStay(col), c);
    public void DeliverTriggerEnter(Collider other) => Engine.Guard(this, () => OnTriggerEnter(other));
    public void DeliverTriggerEnter2D(Collider2D other) => Engine.Guard(this, () => OnTriggerEnter2D(other));

    /// <summary>Components whose type returns true also run while a scene is edited.</summary>
    public virtual bool RunsInEditMode => false;

    internal void RaiseCreated()
    {
        // While a scene is edited only the components made for editing come alive.
        if (Created || SceneObject.Scene is { IsEditing: true } && !RunsInEditMode) return;
        Created = true;
        Engine.Guard(this, OnCreated);
        if (!IsDestroyed && _enabled && SceneObject.ActiveInHierarchy) RaiseEnabled();
    }

    internal void RaiseEnabled()
    {
        if (!Created || EnabledRaised || IsDestroyed) return;
        EnabledRaised = true;
        if (!Started && !StartPending)
        {
            StartPending = true;
            SceneObject.Scene?.QueueStart(this);
        }
        // Inline rather than through Guard: a method group would be a new delegate at every enable.
        try { OnEnabled(); }
        catch (Exception e) { Engine.Log.Error(e, ToString()); }
    }

    internal void RaiseDisabled()
    {
        if (!EnabledRaised) return;
        EnabledRaised = false;
        try { OnDisabled(); }
        catch (Exception e) { Engine.Log.Error(e, ToString()); }
    }

    internal void RaiseStart()
    {
        StartPending = false;
        if (Started || IsDestroyed) return;
        Started = true;
        Engine.Guard(this, OnStart);
    }

    internal void RaiseDestroyed()
    {
        if (IsDestroyed) return;
        if (EnabledRaised) RaiseDisabled();
        IsDestroyed = true;
        if (Created) Engine.Guard(this, OnDestroyed);
    }

    /// <summary>A hook is due when the component is live, enabled and its object active.</summary>
    internal bool HookReady => EnabledRaised && Started && !IsDestroyed;

    // ---------------------------------------------------------------- delayed calls and sequences

    /// <summary>Calls the component's own operation by its literal name after a delay.</summary>
    public void Invoke(string operation, float delaySeconds) => Engine.Calls.Schedule(this, operation, delaySeconds, -1f);

    /// <summary>Calls the operation after a delay, then every period seconds.</summary>
    public void InvokeRepeating(string operation, float delaySeconds, float periodSeconds) =>
        Engine.Calls.Schedule(this, operation, delaySeconds, periodSeconds);

    public void CancelInvoke() => Engine.Calls.Cancel(this, null);
    public void CancelInvoke(string operation) => Engine.Calls.Cancel(this, operation);
    public bool IsInvoking(string operation) => Engine.Calls.IsPending(this, operation);

    /// <summary>Starts a sequence: an iterator yielding waits (<see cref="Wait"/>), null meaning one frame.</summary>
    public Sequence StartSequence(IEnumerator routine) => Engine.Sequences.Start(this, routine);

    /// <summary>Runs a routine on a sequence of this component that has ended, so a pooled flight allocates nothing.</summary>
    public Sequence StartSequence(IEnumerator routine, Sequence? reuse) => Engine.Sequences.Start(this, routine, reuse);
    public void StopSequence(Sequence sequence) => Engine.Sequences.Stop(sequence);
    public void StopAllSequences() => Engine.Sequences.StopAll(this);

    // ---------------------------------------------------------------- objects

    public static void Destroy(SceneObject obj) => obj.Scene?.Host?.Destroy(obj);
    public static void Destroy(Component component) => component.SceneObject?.Scene?.Host?.Destroy(component);
    public static void DestroyImmediate(SceneObject obj) => obj.Scene?.Host?.DestroyImmediate(obj);

    /// <summary>Copies a template (or any object) into the active scene at a placement.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vec3 position, Quat rotation, SceneObject? parent = null) =>
        Engine.Instantiate(template, position, rotation, parent);

    public SceneObject Instantiate(SceneObject original, Vec3 position, Quat rotation, SceneObject? parent = null) =>
        Engine.Instantiate(original, position, rotation, parent);

    /// <summary>Copies a template under a parent, at the template root's own local placement.</summary>
    public SceneObject Instantiate(ObjectTemplate template, SceneObject parent) => Engine.Instantiate(template, parent);

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}
