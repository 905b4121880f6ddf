namespace Tarmac.Engine.Input;

/// <summary>Which screen an action belongs to: a key may serve one driving and one menu action, never two of a kind.</summary>
public enum ActionGroup { Driving, Menu }

/// <summary>
/// A named thing the player does (accelerate, steer left, accept) and the controls bound to it: keys,
/// gamepad buttons, stick directions and triggers. Its value is the largest of its controls, each read
/// from 0 to 1 with the dead zone cut off (a key or a button is 0 or 1), and of what a driver holds it at
/// through the map's <see cref="VirtualInput"/>.
/// </summary>
public sealed class InputAction
{
    private readonly List<Key> _bindings;

    public InputAction(string name, string label, ActionGroup group, params Key[] defaults)
    {
        Name = name;
        Label = label;
        Group = group;
        Defaults = defaults;
        _bindings = [.. defaults];
    }

    /// <summary>The name scene files and scripts use ("throttle", "accept").</summary>
    public string Name { get; }
    /// <summary>What the controls screen calls it.</summary>
    public string Label { get; }
    public ActionGroup Group { get; }
    public IReadOnlyList<Key> Defaults { get; }
    public IReadOnlyList<Key> Bindings => _bindings;
    /// <summary>Stick travel and trigger pull below this read as 0 (resting pads are never quite at rest).</summary>
    public float DeadZone { get; set; } = 0.15f;

    /// <summary>The value seen by the last physics step (0..1).</summary>
    public float Value { get; private set; }
    /// <summary>The part of <see cref="Value"/> the bound controls gave, before a driver's (0 while a driver holds the map alone).</summary>
    public float BoundValue { get; private set; }

    // What the virtual input holds this action at, and whether that is a driver's exact value or a key-like press.
    internal float VirtualValue;
    internal bool VirtualAnalog;
    internal bool Driven;
    internal bool Exclusive;
    /// <summary>The driver's value as the last physics step saw it.</summary>
    internal float StepVirtual { get; private set; }
    /// <summary>True when <see cref="Value"/> came from a stick or trigger rather than a key or button.</summary>
    public bool IsAnalog { get; private set; }
    /// <summary>Step count at which the action was last pressed from rest (which of two held directions is newer).</summary>
    public long PressedAt { get; private set; } = -1;

    /// <summary>Held in this frame (half travel or more), pressed in this frame, released in this frame.</summary>
    public bool FrameHeld { get; private set; }
    public bool FrameDown { get; private set; }
    public bool FrameUp { get; private set; }

    public void SetBindings(IEnumerable<Key> keys)
    {
        _bindings.Clear();
        foreach (Key k in keys)
            if (k is not (Key.None or Key.Count) && !_bindings.Contains(k)) _bindings.Add(k);
    }

    public void Bind(Key key)
    {
        if (key is not (Key.None or Key.Count) && !_bindings.Contains(key)) _bindings.Add(key);
    }

    public bool Unbind(Key key) => _bindings.Remove(key);

    public void ResetToDefaults() => SetBindings(Defaults);

    /// <summary>The value of the bound controls in a table of control values, and whether an analog control gave it.</summary>
    internal (float Value, bool Analog) Read(float[] values)
    {
        float best = 0f;
        bool analog = false;
        for (int i = 0; i < _bindings.Count; i++)
        {
            Key k = _bindings[i];
            float v = values[(int)k];
            bool isAnalog = KeyNames.IsAnalog(k);
            if (isAnalog && v < DeadZone) v = 0f;
            // A key that equals an analog value wins the tie: a full stick is still smoothed like a key.
            if (v > best || v == best && v > 0f && !isAnalog) { best = v; analog = isAnalog; }
        }
        return (MathF.Min(best, 1f), analog);
    }

    /// <summary>The bound controls merged with the driver's value: the larger wins, the controls on a tie unless the driver holds the map alone.</summary>
    private (float Value, float Bound, bool Analog) Merged(float[] values)
    {
        (float b, bool analog) = Exclusive ? (0f, false) : Read(values);
        if (Driven && (VirtualValue > b || Exclusive)) return (VirtualValue, b, VirtualAnalog);
        return (b, b, analog);
    }

    internal void SampleStep(float[] values, long step)
    {
        (float v, float bound, bool analog) = Merged(values);
        BoundValue = bound;
        StepVirtual = Driven ? VirtualValue : 0f;
        if (v > 0f && Value == 0f) PressedAt = step;
        Value = v;
        IsAnalog = analog;
    }

    internal void SampleFrame(float[] values)
    {
        bool held = Merged(values).Value >= 0.5f;
        FrameDown = held && !FrameHeld;
        FrameUp = !held && FrameHeld;
        FrameHeld = held;
    }

    internal void Clear()
    {
        Value = BoundValue = StepVirtual = 0f;
        IsAnalog = false;
        FrameHeld = FrameDown = FrameUp = false;
    }

    /// <summary>This frame's press is taken (a button acted on it), so another action on the same key does not act too.</summary>
    internal void Consume()
    {
        FrameDown = false;
    }

    public override string ToString() => Name;
}
