/*
 * Polls raylib and writes what it finds into the engine's InputState. Update goes through
 * keyboard, pointer, emulated touch and gamepad axes, then ends with UpdatePad, which presents the
 * pad as key codes. Keyboard and pad share _physical, the state seen at the last poll, so that
 * SetKey is called only on a change. Update compares with the previous call and reads raylib's
 * per-frame deltas, so it belongs once in each frame.
 */
using System.Numerics;
using Raylib_cs;

namespace Tarmac.Desktop;

/// <summary>
/// Raylib's keyboard, mouse and gamepad into the engine's input: raw key states, the pointer
/// (screen points, y from the bottom), one emulated touch from the left mouse button, and a
/// gamepad's left stick and triggers as the "Horizontal" and "Vertical" axes.
/// </summary>
internal sealed class InputBridge
{
    /// <summary>
    /// Indexed by engine Key. Keys that BuildMap leaves out stay KeyboardKey.Null, the enum's zero
    /// value.
    /// </summary>
    private static readonly KeyboardKey[] Map = BuildMap();
    private readonly TouchEmulator _touch = new();
    private readonly bool[] _physical = new bool[(int)Key.Count];
    private bool _first = true;
    private bool _touching;

    private static KeyboardKey[] BuildMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        // Letters, digits and function keys are mapped by offset, which relies on both enums
        // listing them in the same sequence: Key.A + 2 maps to KeyboardKey.A + 2.
        for (Key k = Key.A; k <= Key.Z; k++) map[(int)k] = KeyboardKey.A + (k - Key.A);
        for (Key k = Key.Alpha0; k <= Key.Alpha9; k++) map[(int)k] = KeyboardKey.Zero + (k - Key.Alpha0);
        for (Key k = Key.F1; k <= Key.F12; k++) map[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.Insert] = KeyboardKey.Insert;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.PageUp] = KeyboardKey.PageUp;
        map[(int)Key.PageDown] = KeyboardKey.PageDown;
        map[(int)Key.Home] = KeyboardKey.Home;
        map[(int)Key.End] = KeyboardKey.End;
        map[(int)Key.Minus] = KeyboardKey.Minus;
        map[(int)Key.Period] = KeyboardKey.Period;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        return map;
    }

    /// <summary>
    /// The unsigned cast turns a negative key into a huge number, so one comparison rejects both
    /// ends of the range.
    /// </summary>
    public static KeyboardKey ToRaylib(Key key) => (uint)key < (uint)Map.Length ? Map[(int)key] : KeyboardKey.Null;


    public void Update(InputState input, Vector2 screen)
    {
        input.ScreenSize = screen;
        // Only changes are passed on, so keys an input script holds stay held while the keyboard is idle.
        for (int i = 1; i < Map.Length; i++)
        {
            // BuildMap assigns no pad keys, so this skip also keeps the loop from overwriting the
            // _physical slots that SetPad maintains.
            if (Map[i] == KeyboardKey.Null) continue;
            bool down = Raylib.IsKeyDown(Map[i]);
            if (down != _physical[i]) input.SetKey((Key)i, down);
            _physical[i] = down;
        }

        Vector2 m = Raylib.GetMousePosition();
        // Raylib measures y from the top: on a screen 720 high, a mouse y of 100 becomes 620. The
        // delta's y changes sign for the same reason.
        var pointer = new Vector2(m.X, screen.Y - m.Y);
        Vector2 d = Raylib.GetMouseDelta();
        // The first frame's delta is the jump from wherever the cursor was.
        input.PointerDelta = _first ? Vector2.Zero : new Vector2(d.X, -d.Y);
        // An idle mouse leaves PointerPosition alone, so a position set by a script survives until
        // the mouse moves or its left button goes down.
        if (_first || d != Vector2.Zero || Raylib.IsMouseButtonDown(MouseButton.Left)) input.PointerPosition = pointer;
        _first = false;
        input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        input.ScrollDelta = Raylib.GetMouseWheelMove();

        Touch? t = _touch.Update(input.PointerHeld, pointer);
        // Touches a script made are left alone while the mouse makes none.
        if (t.HasValue || _touching) input.ClearTouches();
        if (t.HasValue) input.AddTouch(t.Value);
        // Remembering the touch causes one more clear on the first frame without it, which removes
        // the last emulated touch.
        _touching = t.HasValue;

        float h = 0f, v = 0f;
        if (Raylib.IsGamepadAvailable(0))
        {
            h = DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            // Raylib's stick y is negative when pushed up, so the sign is turned to make up
            // positive.
            v = -DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            // Triggers rest at −1 and go to +1 when pulled.
            float throttle = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
            float brake = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            // Both triggers now run from 0 to 1 and pull against each other: full throttle with a
            // half-pulled brake gives 1 - 0.5 = 0.5.
            float triggers = DeadZone(throttle) - DeadZone(brake);
            // The stronger of stick and triggers wins instead of their sum, which keeps the axis
            // between -1 and 1. On a tie the stick stays.
            if (MathF.Abs(triggers) > MathF.Abs(v)) v = triggers;
        }
        // The bottom face button (A on most pads) jumps.
        input.SetButton("Jump", "gamepad", Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown));
        // Written on each update, so both axes return to 0 when the pad is unplugged.
        input.SetAnalog("Horizontal", h);
        input.SetAnalog("Vertical", v);
        UpdatePad(input);
    }

    private static readonly (Key Key, GamepadButton Button)[] PadButtons =
    [
        (Key.PadA, GamepadButton.RightFaceDown), (Key.PadB, GamepadButton.RightFaceRight),
        (Key.PadX, GamepadButton.RightFaceLeft), (Key.PadY, GamepadButton.RightFaceUp),
        (Key.PadLeftBumper, GamepadButton.LeftTrigger1), (Key.PadRightBumper, GamepadButton.RightTrigger1),
        (Key.PadUp, GamepadButton.LeftFaceUp), (Key.PadDown, GamepadButton.LeftFaceDown),
        (Key.PadLeft, GamepadButton.LeftFaceLeft), (Key.PadRight, GamepadButton.LeftFaceRight),
        (Key.PadStart, GamepadButton.MiddleRight), (Key.PadBack, GamepadButton.MiddleLeft),
    ];

    /// <summary>The first gamepad as keys, so on-screen buttons can name its buttons, stick and triggers.</summary>
    private void UpdatePad(InputState input)
    {
        // Without a pad each of its keys is reported as up, so unplugging it releases whatever was
        // held.
        bool pad = Raylib.IsGamepadAvailable(0);
        foreach ((Key key, GamepadButton button) in PadButtons) SetPad(input, key, pad && Raylib.IsGamepadButtonDown(0, button));
        float x = pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0f;
        float y = pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY) : 0f;
        // The stick acts as four keys past half deflection, read without the dead zone. A diagonal
        // can hold two at once: x 0.7 with y -0.7 presses right and up.
        SetPad(input, Key.PadStickLeft, x < -0.5f);
        SetPad(input, Key.PadStickRight, x > 0.5f);
        SetPad(input, Key.PadStickUp, y < -0.5f);
        SetPad(input, Key.PadStickDown, y > 0.5f);
        // Triggers rest at -1.
        SetPad(input, Key.PadLeftTrigger, pad && Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) > 0f);
        SetPad(input, Key.PadRightTrigger, pad && Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0f);
    }

    private void SetPad(InputState input, Key key, bool down)
    {
        // Passing on changes only lets a pad key that a script holds stay held while the real
        // button is idle.
        if (down != _physical[(int)key]) input.SetKey(key, down);
        _physical[(int)key] = down;
    }

    /// <summary>
    /// Values under 0.15 count as rest, which hides stick drift. Larger ones pass unscaled: 0.14
    /// gives 0, 0.2 gives 0.2.
    /// </summary>
    private static float DeadZone(float x) => MathF.Abs(x) < 0.15f ? 0f : x;
}
