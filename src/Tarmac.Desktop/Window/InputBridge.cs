using System.Numerics;
using Raylib_cs;

namespace Tarmac.Desktop;

/// <summary>
/// Raylib's keyboard, mouse and gamepad into the engine's input: raw key states, the pointer
/// (screen points, y from the bottom), one emulated touch from the left mouse button, and the first
/// connected gamepad (any pad raylib's built-in mappings know, plugged in at any time): its buttons,
/// its left stick's four directions and its triggers as controls of 0..1, which the action map reads.
/// </summary>
internal sealed class InputBridge
{
    private static readonly KeyboardKey[] Map = BuildMap();
    private readonly TouchEmulator _touch = new();
    private readonly bool[] _physical = new bool[(int)Key.Count];
    private readonly float[] _padValues = new float[(int)Key.Count];
    private int _pad = -1;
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
            if (Map[i] == KeyboardKey.Null) continue;
            bool down = Raylib.IsKeyDown(Map[i]);
            if (down != _physical[i]) input.SetKey((Key)i, down);
            _physical[i] = down;
        }

        Vector2 m = Raylib.GetMousePosition();
        var pointer = new Vector2(m.X, screen.Y - m.Y);
        Vector2 d = Raylib.GetMouseDelta();
        // The first frame's delta is the jump from wherever the cursor was.
        input.PointerDelta = _first ? Vector2.Zero : new Vector2(d.X, -d.Y);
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
        _touching = t.HasValue;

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

    /// <summary>The first pad that is connected now; a pad plugged in later is picked up in its first frame.</summary>
    private void UpdatePad(InputState input)
    {
        int pad = -1;
        for (int i = 0; i < 4 && pad < 0; i++)
            if (Raylib.IsGamepadAvailable(i)) pad = i;
        bool on = pad >= 0;
        if (on != input.PadConnected || on && pad != _pad)
            input.PadName = on ? Raylib.GetGamepadName_(pad) ?? "" : "";
        input.PadConnected = on;
        _pad = pad;
        foreach ((Key key, GamepadButton button) in PadButtons) SetPad(input, key, on && Raylib.IsGamepadButtonDown(pad, button) ? 1f : 0f);
        float x = on ? Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX) : 0f;
        float y = on ? Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY) : 0f;
        SetPad(input, Key.PadStickLeft, MathF.Max(-x, 0f));
        SetPad(input, Key.PadStickRight, MathF.Max(x, 0f));
        SetPad(input, Key.PadStickUp, MathF.Max(-y, 0f));
        SetPad(input, Key.PadStickDown, MathF.Max(y, 0f));
        // Triggers rest at −1 and are fully pulled at +1.
        SetPad(input, Key.PadLeftTrigger, on ? (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1f) * 0.5f : 0f);
        SetPad(input, Key.PadRightTrigger, on ? (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1f) * 0.5f : 0f);
    }

    private void SetPad(InputState input, Key key, float value)
    {
        if (value != _padValues[(int)key]) input.SetValue(key, value);
        _padValues[(int)key] = value;
    }
}
