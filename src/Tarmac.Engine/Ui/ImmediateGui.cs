namespace Tarmac.Engine.Ui;

public enum GuiItemKind { Box, Label }

/// <summary>A rectangle in screen pixels, origin top left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vec2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

public readonly record struct GuiItem(GuiItemKind Kind, ScreenRect Rect, string Text);

/// <summary>Immediate-mode boxes and labels, collected each frame and drawn over everything.</summary>
public sealed class ImmediateGui
{
    private readonly List<GuiItem> _items = [];
    public IReadOnlyList<GuiItem> Items => _items;
    /// <summary>Font size in pixels of the standard "label" style.</summary>
    public float LabelFontSize { get; set; } = 16f;
    /// <summary>Text measurement of the backend drawing the labels; without one, a fixed-pitch estimate.</summary>
    public Func<string, float, Vec2>? MeasureText { get; set; }

    /// <summary>The size the standard "label" style needs for a text, padding included.</summary>
    public Vec2 CalcLabelSize(string text)
    {
        Vec2 inner = MeasureText?.Invoke(text, LabelFontSize) ?? Estimate(text, LabelFontSize);
        return inner + new Vec2(8, 6);
    }

    private static Vec2 Estimate(string text, float size)
    {
        int lines = 1, longest = 0, run = 0;
        foreach (char c in text)
        {
            if (c == '\n') { lines++; run = 0; continue; }
            longest = Math.Max(longest, ++run);
        }
        return new Vec2(longest * size * 0.55f, lines * size * 1.15f);
    }
    public void Clear() => _items.Clear();
    public void Box(ScreenRect rect, string text = "") => _items.Add(new(GuiItemKind.Box, rect, text));
    public void Label(ScreenRect rect, string text) => _items.Add(new(GuiItemKind.Label, rect, text));
}
