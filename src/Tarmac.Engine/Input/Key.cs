namespace Tarmac.Engine.Input;

/// <summary>Keys the game and the engine know by name.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    /// <summary>
    /// Keep these ten consecutive and in digit order: TryParse adds the digit to Alpha0, so "7"
    /// gives Alpha7.
    /// </summary>
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert,
    Up, Down, Left, Right,
    PageUp, PageDown, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Period,
    // The gamepad's buttons, and its left stick's four directions and its triggers, read 0..1 (analog).
    PadA, PadB, PadX, PadY, PadLeftBumper, PadRightBumper, PadLeftTrigger, PadRightTrigger,
    PadUp, PadDown, PadLeft, PadRight, PadStart, PadBack,
    PadStickLeft, PadStickRight, PadStickUp, PadStickDown,
    /// <summary>
    /// Must stay last: its value sizes InputState's arrays, and a key placed after it would index
    /// past their end.
    /// </summary>
    Count,
}

public static class KeyNames
{
    /// <summary>Stick directions and triggers: they give any value from 0 to 1, the rest give 0 or 1.</summary>
    public static bool IsAnalog(Key key) => key is >= Key.PadStickLeft and <= Key.PadStickDown or Key.PadLeftTrigger or Key.PadRightTrigger;

    public static bool IsPad(Key key) => key is >= Key.PadA and < Key.Count;

    /// <summary>The name a binding is stored and parsed by: "page up", "pad right trigger", "1".</summary>
    public static string Name(Key key)
    {
        if (key is >= Key.Alpha0 and <= Key.Alpha9) return ((char)('0' + (key - Key.Alpha0))).ToString();
        string s = key.ToString();
        var b = new System.Text.StringBuilder(s.Length + 4);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (i > 0 && char.IsUpper(c)) b.Append(' ');
            b.Append(char.ToLowerInvariant(c));
        }
        return b.ToString();
    }

    /// <summary>The name the controls screen shows: "Page up", "Pad A", "F3".</summary>
    public static string Display(Key key)
    {
        if (key == Key.None) return "-";
        string n = Name(key);
        if (n.StartsWith("pad ", StringComparison.Ordinal) && n.Length == 5) return "Pad " + char.ToUpperInvariant(n[4]);
        if (n.StartsWith("pad ", StringComparison.Ordinal)) return "Pad " + n[4..];
        return char.ToUpperInvariant(n[0]) + n[1..];
    }

    /// <summary>Parses a list of key names ("up, w, pad a"); unknown names are returned apart.</summary>
    public static List<Key> ParseList(string text, List<string>? unknown = null)
    {
        var list = new List<Key>();
        foreach (string part in text.Split([',', ';', '|'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (TryParse(part, out Key k)) { if (!list.Contains(k)) list.Add(k); }
            else unknown?.Add(part);
        }
        return list;
    }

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
            "del" => Key.Delete,
            _ => Key.None,
        };
        if (key != Key.None) return true;
        if (t.Length == 1 && char.IsAsciiDigit(t[0])) { key = Key.Alpha0 + (t[0] - '0'); return true; }
        foreach (Key k in Enum.GetValues<Key>())
            if (k is not (Key.None or Key.Count) && k.ToString().Equals(t, StringComparison.OrdinalIgnoreCase)) { key = k; return true; }
        return false;
    }
}
