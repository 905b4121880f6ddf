namespace Tarmac.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public record struct Touch(int FingerId, Vec2 Position, Vec2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// Input as the game reads it. A backend (window, script, test) reports raw key states, touches
/// and the pointer; the named axes are derived here so every backend smooths them alike.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];
    private readonly bool[] _rawHeld = new bool[(int)Key.Count];
    private readonly List<Touch> _touches = [];
    private readonly Dictionary<string, Axis> _axes = [];
    private readonly Dictionary<string, Key[]> _buttons = new() { ["Jump"] = [Key.Space] };
    private readonly Dictionary<string, HeldButton> _heldButtons = [];

    /// <summary>A named button held by something other than a key: a gamepad, an on-screen button.</summary>
    private sealed class HeldButton
    {
        public readonly HashSet<string> Sources = [];
        public bool Held, Down;
    }

    private sealed class Axis(Key[] negative, Key[] positive)
    {
        public readonly Key[] Negative = negative, Positive = positive;
        public float Value;
        public float? Held;
        public float Analog;
    }

    public InputState()
    {
        _axes["Horizontal"] = new Axis([Key.Left, Key.A], [Key.Right, Key.D]);
        _axes["Vertical"] = new Axis([Key.Down, Key.S], [Key.Up, Key.W]);
    }

    /// <summary>Axis units per second towards the pressed direction.</summary>
    public float Sensitivity { get; set; } = 3f;
    /// <summary>Axis units per second back to zero when released.</summary>
    public float Gravity { get; set; } = 3f;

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

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];

    public bool GetButton(string name) =>
        _buttons.TryGetValue(name, out Key[]? keys) && AnyHeld(keys) || _heldButtons.TryGetValue(name, out HeldButton? h) && h.Held;
    public bool GetButtonDown(string name)
    {
        if (_heldButtons.TryGetValue(name, out HeldButton? h) && h.Down) return true;
        if (!_buttons.TryGetValue(name, out Key[]? keys)) return false;
        foreach (Key k in keys) if (_down[(int)k]) return true;
        return false;
    }

    /// <summary>A smoothed named axis in −1..1.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out Axis? a) ? a.Value : 0f;

    /// <summary>The axis as the keys give it, −1, 0 or 1 (or the held or analog value).</summary>
    public float GetAxisRaw(string name)
    {
        if (!_axes.TryGetValue(name, out Axis? a)) return 0f;
        if (a.Held.HasValue) return a.Held.Value;
        float target = Target(a);
        return target != 0f ? MathF.Sign(target) : 0f;
    }

    // ---------------------------------------------------------------- writing (backends)

    /// <summary>Sets the raw state of a key as the device reports it.</summary>
    public void SetKey(Key key, bool held) => _rawHeld[(int)key] = held;

    /// <summary>Holds an axis at a value until released with null (scripts, tests).</summary>
    public void HoldAxis(string name, float? value)
    {
        if (!_axes.TryGetValue(name, out Axis? a)) throw new ArgumentException($"There is no axis named '{name}'.", nameof(name));
        a.Held = value.HasValue ? Mathx.Clamp(value.Value, -1f, 1f) : null;
    }

    /// <summary>An analog source (a gamepad stick) for an axis; the largest of keys and stick wins.</summary>
    public void SetAnalog(string name, float value)
    {
        if (_axes.TryGetValue(name, out Axis? a)) a.Analog = Mathx.Clamp(value, -1f, 1f);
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

    /// <summary>Advances one frame: edges of keys, then axes smoothed over dt.</summary>
    public void BeginFrame(float dt)
    {
        for (int i = 0; i < _held.Length; i++)
        {
            bool now = _rawHeld[i];
            _down[i] = now && !_held[i];
            _up[i] = !now && _held[i];
            _held[i] = now;
        }
        foreach (Axis a in _axes.Values) StepAxis(a, dt);
        foreach (HeldButton b in _heldButtons.Values)
        {
            bool now = b.Sources.Count > 0;
            b.Down = now && !b.Held;
            b.Held = now;
        }
    }

    private bool AnyHeld(Key[] keys)
    {
        foreach (Key k in keys) if (_held[(int)k]) return true;
        return false;
    }

    private float Target(Axis a)
    {
        float t = (AnyHeld(a.Positive) ? 1f : 0f) - (AnyHeld(a.Negative) ? 1f : 0f);
        return MathF.Abs(a.Analog) > MathF.Abs(t) ? a.Analog : t;
    }

    private void StepAxis(Axis a, float dt)
    {
        if (a.Held.HasValue) { a.Value = a.Held.Value; return; }
        float target = Target(a);
        if (MathF.Abs(a.Analog) >= MathF.Abs(target) && a.Analog != 0f) { a.Value = a.Analog; return; }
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
        Array.Clear(_rawHeld);
        Array.Clear(_held);
        Array.Clear(_down);
        Array.Clear(_up);
        _touches.Clear();
        foreach (Axis a in _axes.Values) { a.Value = 0f; a.Held = null; a.Analog = 0f; }
        _heldButtons.Clear();
    }
}
