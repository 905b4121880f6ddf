using Tarmac.Game.Vehicle.Trials;

namespace Tarmac.Game.Editing;

/// <summary>One thing the editor does, with the key that does it and the name its toolbar button shows.</summary>
public sealed record EditorCommand(string Name, string KeyText, Key Key, bool Control, Action Run)
{
    /// <summary>What the button says: the name, then the key.</summary>
    public string Label => $"{Name}  {KeyText}";

    /// <summary>Keys with Control, and the function keys, go before the settings panel's typing; the others after it.</summary>
    public bool BeforePanel => Control || Key is >= Key.F1 and <= Key.F12;
}

/// <summary>
/// The editor's toolbar: a row of the game's own buttons at the top of the window, one per command, each showing
/// its key. It lives under the editor among the kept objects, so the edited scene never holds it, and it is the
/// only interface that takes the pointer while a scene is edited.
/// </summary>
public static class EditorToolbar
{
    public const float Height = 30f, Gap = 5f, Top = 6f, Left = 8f, FontSize = 14f;
    /// <summary>Reference pixels a character of the button font takes, with the padding of a button.</summary>
    private const float CharWidth = 7.4f, Padding = 16f;

    /// <summary>Makes the toolbar under the editor's object: its buttons run the commands by their index, in rows as wide as <paramref name="width"/>.</summary>
    public static SceneObject Build(SceneObject editorObject, Component editor, IReadOnlyList<EditorCommand> commands, float width)
    {
        var bar = new SceneObject("Editor toolbar");
        bar.AddComponent<Canvas>().SortOrder = 1000;
        bar.SetParent(editorObject, worldPositionStays: false);
        for (int i = 0; i < commands.Count; i++)
        {
            EditorCommand c = commands[i];
            float w = MathF.Ceiling(c.Label.Length * CharWidth + Padding);
            var o = new SceneObject($"Tool {c.Name}")
            {
                Rect = new UiRect { AnchorMin = Vec2.Zero, AnchorMax = Vec2.Zero, Pivot = Vec2.Zero, Size = new Vec2(w, Height) },
            };
            var b = o.AddComponent<Button>();
            b.Text = c.Label;
            b.FontSize = FontSize;
            // Keys are the editor's own shortcuts: the menu keys must not walk the toolbar while they pan the view.
            b.Focusable = false;
            b.OnClick = [new Binding(editor, nameof(RoadEditor.RunCommand), i)];
            o.SetParent(bar, worldPositionStays: false);
        }
        Flow(bar, width);
        return bar;
    }

    /// <summary>Lays the buttons out left to right in rows no wider than <paramref name="width"/> reference pixels (a button wider than that has a row of its own).</summary>
    public static void Flow(SceneObject bar, float width)
    {
        float x = Left, y = Top;
        for (int i = 0; i < bar.ChildCount; i++)
        {
            if (bar.GetChild(i).Rect is not { } r) continue;
            if (x > Left && x + r.Size.X > width)
            {
                x = Left;
                y += Height + Gap;
            }
            r.Offset = new Vec2(x, y);
            x += r.Size.X + Gap;
        }
    }

    /// <summary>How far down the window the toolbar reaches, in reference pixels.</summary>
    public static float Bottom(SceneObject bar)
    {
        float bottom = 0f;
        for (int i = 0; i < bar.ChildCount; i++)
            if (bar.GetChild(i).Rect is { } r) bottom = MathF.Max(bottom, r.Offset.Y + r.Size.Y);
        return bottom;
    }
}
