namespace Tarmac.Engine.Input;

/// <summary>Keys the game and the engine know by name.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert,
    Up, Down, Left, Right,
    PageUp, PageDown, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Period,
    // The first gamepad's buttons, and its left stick and triggers past half way, as keys.
    PadA, PadB, PadX, PadY, PadLeftBumper, PadRightBumper, PadLeftTrigger, PadRightTrigger,
    PadUp, PadDown, PadLeft, PadRight, PadStart, PadBack,
    PadStickLeft, PadStickRight, PadStickUp, PadStickDown,
    Count,
}

public static class KeyNames
{
    /// <summary>Parses a key name as scripts write it: "page up", "left shift", "space", "a", "F3".</summary>
    public static bool TryParse(string text, out Key key)
    {
        string t = text.Trim().ToLowerInvariant().Replace(" ", "").Replace("_", "");
        key = t switch
        {
            "pageup" => Key.PageUp,
            "pagedown" => Key.PageDown,
            "shift" or "leftshift" or "lshift" => Key.LeftShift,
            "rightshift" or "rshift" => Key.RightShift,
            "ctrl" or "control" or "leftcontrol" or "leftctrl" => Key.LeftControl,
            "rightcontrol" or "rightctrl" => Key.RightControl,
            "alt" or "leftalt" => Key.LeftAlt,
            "rightalt" => Key.RightAlt,
            "uparrow" => Key.Up,
            "downarrow" => Key.Down,
            "leftarrow" => Key.Left,
            "rightarrow" => Key.Right,
            "return" => Key.Enter,
            "esc" => Key.Escape,
            _ => Key.None,
        };
        if (key != Key.None) return true;
        if (t.Length == 1 && char.IsAsciiDigit(t[0])) { key = Key.Alpha0 + (t[0] - '0'); return true; }
        foreach (Key k in Enum.GetValues<Key>())
            if (k is not (Key.None or Key.Count) && k.ToString().Equals(t, StringComparison.OrdinalIgnoreCase)) { key = k; return true; }
        return false;
    }
}
