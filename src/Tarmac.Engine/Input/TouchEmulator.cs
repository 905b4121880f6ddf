namespace Tarmac.Engine.Input;

/// <summary>
/// One touch made from the mouse for desktops that report no touch points: it begins when the
/// left button goes down, moves or stays while held, and ends in the frame the button is
/// released. Positions are screen points (pixels from the left and the bottom).
/// </summary>
public sealed class TouchEmulator
{
    private bool _active;
    private Vec2 _last;

    /// <summary>The touch for this frame, or null when there is none.</summary>
    public Touch? Update(bool buttonHeld, Vec2 position)
    {
        if (buttonHeld && !_active)
        {
            _active = true;
            _last = position;
            return new Touch(0, position, Vec2.Zero, TouchPhase.Began);
        }
        if (buttonHeld)
        {
            Vec2 delta = position - _last;
            _last = position;
            return new Touch(0, position, delta, delta == Vec2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
        }
        if (_active)
        {
            _active = false;
            Vec2 delta = position - _last;
            _last = position;
            return new Touch(0, position, delta, TouchPhase.Ended);
        }
        return null;
    }
}
