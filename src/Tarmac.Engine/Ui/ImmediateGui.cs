namespace Tarmac.Engine;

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
    public void Clear() => _items.Clear();
    public void Box(ScreenRect rect, string text = "") => _items.Add(new(GuiItemKind.Box, rect, text));
    public void Label(ScreenRect rect, string text) => _items.Add(new(GuiItemKind.Label, rect, text));
}
