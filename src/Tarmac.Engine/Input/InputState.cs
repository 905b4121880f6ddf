namespace Tarmac.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public record struct Touch(int FingerId, Vec2 Position, Vec2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// Input as the game reads it. A backend (window, script, test) reports raw control values (keys 0 or 1,
/// stick directions and triggers 0..1), touches and the pointer. Controls are read at two paces: once a
/// frame (presses, menus) and at every physics step, where a change reported with a time (a script's
/// event) takes effect at the step that time falls in and one without (a device polled each frame) at
/// the next step. The action map turns controls into actions (with what a driver that is no device holds
/// them at), and the named axes "Horizontal" and "Vertical" and the button "Jump" are derived from its
/// driving actions, smoothed step by step.
/// </summary>
public sealed class InputState
{
    private readonly float[] _raw = new float[(int)Key.Count];
    private readonly float[] _step = new float[(int)Key.Count];
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];
    private readonly List<Pending> _pending = [];
    private readonly List<Touch> _touches = [];
    private readonly Dictionary<string, Axis> _axes = [];
    private readonly Dictionary<string, HeldButton> _heldButtons = [];
    private readonly Axis _horizontal, _vertical;
    private long _steps;
    private bool _inStep;

    /// <summary>A control change waiting for the physics step its time falls in.</summary>
    private readonly record struct Pending(double At, Key Key, float Value, Axis? Axis, float? Held);

    /// <summary>A named button held by something other than the action map: an on-screen button, a script.</summary>
    private sealed class HeldButton
    {
        public readonly HashSet<string> Sources = [];
        public bool Held, Down;
    }

    private sealed class Axis
    {
        public float Value;
        public float? Held;
    }

    public InputState()
    {
        _axes["Horizontal"] = _horizontal = new Axis();
        _axes["Vertical"] = _vertical = new Axis();
    }

    /// <summary>The player's actions and their bindings.</summary>
    public ActionMap Actions { get; } = new();

    /// <summary>Axis units per second towards the pressed direction.</summary>
    public float Sensitivity { get; set; } = 3f;
    /// <summary>Axis units per second back to zero when released.</summary>
    public float Gravity { get; set; } = 3f;

    /// <summary>Whether a gamepad is connected, and its name as the device reports it (the backend sets them).</summary>
    public bool PadConnected { get; set; }
    public string PadName { get; set; } = "";

    public Vec2 PointerPosition { get; set; }
    public Vec2 PointerDelta { get; set; }
    public bool PointerHeld { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    public float ScrollDelta { get; set; }
    /// <summary>The screen size the pointer and touch positions refer to, in pixels.</summary>
    public Vec2 ScreenSize { get; set; } = new(1280, 720);

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> Touches => _touches;

    // ---------------------------------------------------------------- reading

    /// <summary>A control held: in a physics step as that step sees it, elsewhere as this frame does.</summary>
    public bool GetKey(Key key) => _inStep ? _step[(int)key] >= 0.5f : _held[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];
    /// <summary>A control's value 0..1 as this frame sees it (a stick direction, a trigger; keys 0 or 1).</summary>
    public float GetValue(Key key) => _raw[(int)key];

    /// <summary>An action pressed in this frame (reset, camera, pause, menu steps).</summary>
    public bool Pressed(string action) => Actions[action].FrameDown;

    /// <summary>A named button: "Jump" is the hand brake action, or any other source holding it.</summary>
    public bool GetButton(string name) =>
        name == "Jump" && ActionHeld(Actions[ActionMap.HandBrake]) || _heldButtons.TryGetValue(name, out HeldButton? h) && h.Held;

    public bool GetButtonDown(string name) =>
        name == "Jump" && Actions[ActionMap.HandBrake].FrameDown || _heldButtons.TryGetValue(name, out HeldButton? h) && h.Down;

    /// <summary>An action held: in a physics step as that step sees it, elsewhere as this frame does.</summary>
    public bool ActionHeld(InputAction a) => _inStep ? a.Value >= 0.5f : a.FrameHeld;

    /// <summary>A smoothed named axis in −1..1, as the last physics step left it.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out Axis? a) ? a.Value : 0f;

    /// <summary>The axis as the controls give it this frame, −1, 0 or 1 (or the held value).</summary>
    public float GetAxisRaw(string name)
    {
        if (!_axes.TryGetValue(name, out Axis? a)) return 0f;
        if (a.Held.HasValue) return a.Held.Value;
        float target = FrameTarget(a);
        return target != 0f ? MathF.Sign(target) : 0f;
    }

    private float FrameTarget(Axis a)
    {
        (string neg, string pos) = a == _horizontal ? (ActionMap.SteerLeft, ActionMap.SteerRight) : (ActionMap.Brake, ActionMap.Throttle);
        return (Actions[pos].FrameHeld ? 1f : 0f) - (Actions[neg].FrameHeld ? 1f : 0f);
    }

    // ---------------------------------------------------------------- writing (backends)

    /// <summary>Sets the raw state of a key or button as the device or a script reports it.</summary>
    public void SetKey(Key key, bool held, double at = double.NegativeInfinity) => SetValue(key, held ? 1f : 0f, at);

    /// <summary>
    /// Sets a control's value 0..1. <paramref name="at"/> is the game time it happened at: physics steps see it
    /// from the step that time falls in; without one, from the next step.
    /// </summary>
    public void SetValue(Key key, float value, double at = double.NegativeInfinity)
    {
        if (key is Key.None or Key.Count) return;
        value = Mathx.Clamp(value, 0f, 1f);
        _raw[(int)key] = value;
        _pending.Add(new Pending(at, key, value, null, null));
        if (_pending.Count > 4096) ApplyPending(double.PositiveInfinity);
    }

    /// <summary>Holds an axis at a value until released with null (scripts, tests).</summary>
    public void HoldAxis(string name, float? value, double at = double.NegativeInfinity)
    {
        if (!_axes.TryGetValue(name, out Axis? a)) throw new ArgumentException($"There is no axis named '{name}'.", nameof(name));
        float? held = value.HasValue ? Mathx.Clamp(value.Value, -1f, 1f) : null;
        if (double.IsNegativeInfinity(at)) { a.Held = held; if (held.HasValue) a.Value = held.Value; return; }
        _pending.Add(new Pending(at, Key.None, 0f, a, held));
    }

    public bool HasAxis(string name) => _axes.ContainsKey(name);

    /// <summary>
    /// Holds or releases a named button on behalf of a source ("gamepad", an on-screen button); the
    /// button is held while any source holds it, and its press shows from the next frame, as keys do.
    /// </summary>
    public void SetButton(string name, string source, bool held)
    {
        if (!_heldButtons.TryGetValue(name, out HeldButton? b)) _heldButtons[name] = b = new HeldButton();
        if (held) b.Sources.Add(source); else b.Sources.Remove(source);
    }

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    public void ClearTouches() => _touches.Clear();
    public void AddTouch(Touch t) => _touches.Add(t);

    /// <summary>Advances one frame: this frame's control edges and action presses.</summary>
    public void BeginFrame(float dt)
    {
        for (int i = 0; i < _held.Length; i++)
        {
            bool now = _raw[i] >= 0.5f;
            _down[i] = now && !_held[i];
            _up[i] = !now && _held[i];
            _held[i] = now;
        }
        Actions.SampleFrame(_raw);
        foreach (HeldButton b in _heldButtons.Values)
        {
            bool now = b.Sources.Count > 0;
            b.Down = now && !b.Held;
            b.Held = now;
        }
    }

    /// <summary>
    /// Before a physics step that ends at game time <paramref name="time"/>: the changes that happened by
    /// then, the actions' values, and the named axes smoothed over the step.
    /// </summary>
    public void BeginStep(double time, float dt)
    {
        ApplyPending(time);
        _steps++;
        Actions.SampleStep(_step, _steps);
        StepAxis(_horizontal, ActionMap.Axis(Actions[ActionMap.SteerLeft], Actions[ActionMap.SteerRight], out bool analogH), analogH, dt);
        StepAxis(_vertical, Actions.Pedal(out bool analogV), analogV, dt);
        _inStep = true;
    }

    public void EndStep() => _inStep = false;

    private void ApplyPending(double time)
    {
        // Each source reports in time order; a device's changes (at −∞) are due at once, a script's when their time comes.
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            Pending p = _pending[i];
            if (p.At > time + 1e-7) { _pending[kept++] = p; continue; }
            if (p.Axis != null)
            {
                p.Axis.Held = p.Held;
                if (p.Held.HasValue) p.Axis.Value = p.Held.Value;
            }
            else _step[(int)p.Key] = p.Value;
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
    }

    private void StepAxis(Axis a, float target, bool analog, float dt)
    {
        // A replay holding the driving actions alone is not overruled by a script's held axis.
        if (a.Held.HasValue && !Actions.Virtual.Exclusive) { a.Value = a.Held.Value; return; }
        if (analog) { a.Value = target; return; }
        if (target == 0f)
        {
            a.Value = Mathx.MoveTowards(a.Value, 0f, Gravity * dt);
            return;
        }
        // Pressing against the current direction snaps through zero first.
        if (MathF.Sign(target) != MathF.Sign(a.Value) && a.Value != 0f) a.Value = 0f;
        a.Value = Mathx.MoveTowards(a.Value, target, Sensitivity * dt);
    }

    /// <summary>Releases everything (scene changes keep input, window focus loss does not).</summary>
    public void Reset()
    {
        Array.Clear(_raw);
        Array.Clear(_step);
        Array.Clear(_held);
        Array.Clear(_down);
        Array.Clear(_up);
        _pending.Clear();
        _touches.Clear();
        foreach (Axis a in _axes.Values) { a.Value = 0f; a.Held = null; }
        Actions.Clear();
        _heldButtons.Clear();
    }
}
