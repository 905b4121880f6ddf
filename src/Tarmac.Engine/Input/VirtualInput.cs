namespace Tarmac.Engine.Input;

/// <summary>
/// A driver that is no device (the autopilot, a replay) holding the driving actions at values of its own:
/// throttle and brake 0..1, steering −1..1, hand brake and boost. Its values join the keys and pads in the
/// actions, so whatever reads the actions (the followed car's camera, the named axes) hears one path, and
/// like a polled device they are seen from the next physics step on. One driver holds it at a time, the last
/// to take it; while an exclusive one (a replay) holds it, the driving actions hear it alone.
/// </summary>
public sealed class VirtualInput
{
    private readonly InputAction _throttle, _brake, _left, _right, _handBrake, _boost;
    private readonly InputAction[] _driving;

    internal VirtualInput(ActionMap map)
    {
        _throttle = map[ActionMap.Throttle];
        _brake = map[ActionMap.Brake];
        _left = map[ActionMap.SteerLeft];
        _right = map[ActionMap.SteerRight];
        _handBrake = map[ActionMap.HandBrake];
        _boost = map[ActionMap.Boost];
        _driving = [_throttle, _brake, _left, _right, _handBrake, _boost];
    }

    /// <summary>The driver holding the actions, or null.</summary>
    public object? Owner { get; private set; }
    /// <summary>The player's keys and pad reach the driving actions of nothing while this driver holds them.</summary>
    public bool Exclusive { get; private set; }

    /// <summary>Makes <paramref name="owner"/> the driver, from rest.</summary>
    public void Take(object owner, bool exclusive = false)
    {
        Owner = owner;
        Exclusive = exclusive;
        foreach (InputAction a in _driving)
        {
            a.VirtualValue = 0f;
            a.VirtualAnalog = false;
            a.Driven = true;
            a.Exclusive = exclusive;
        }
    }

    /// <summary>Lets go, if <paramref name="owner"/> still holds the actions (a driver that was taken over leaves them be).</summary>
    public void Release(object owner)
    {
        if (Owner != owner) return;
        Owner = null;
        Exclusive = false;
        foreach (InputAction a in _driving)
        {
            a.VirtualValue = 0f;
            a.Driven = a.Exclusive = false;
        }
    }

    /// <summary>
    /// Holds the driving actions from the next physics step. <paramref name="analog"/>: the values are meant
    /// exactly, as a stick's are (the named axes take them at once); otherwise they are presses, smoothed as keys.
    /// Values are limited to their ranges; a driver that is not the holder changes nothing.
    /// </summary>
    public void Drive(object owner, float throttle, float brake, float steer, bool handBrake, bool boost, bool analog = true)
    {
        if (Owner != owner) return;
        Hold(_throttle, throttle, analog);
        Hold(_brake, brake, analog);
        Hold(_left, -steer, analog);
        Hold(_right, steer, analog);
        Hold(_handBrake, handBrake ? 1f : 0f, analog);
        Hold(_boost, boost ? 1f : 0f, analog);
    }

    private static void Hold(InputAction a, float value, bool analog)
    {
        a.VirtualValue = value > 0f ? MathF.Min(value, 1f) : 0f;
        a.VirtualAnalog = analog;
    }
}
