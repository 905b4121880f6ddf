using Tarmac.Engine;

namespace Tarmac.Game.Flow.Options;

/// <summary>One row of the options screen: steps its option and keeps the shown value current.</summary>
public class OptionRow : Component
{
    [NotPersisted] public Option? option;
    [NotPersisted] public Button? value;
    private int _shown = -1;

    public void Next() => Step(1);

    public void Previous() => Step(-1);

    private void Step(int direction)
    {
        if (option == null) return;
        option.Step(direction);
        Engine.PlayerOptions.Save();
        Refresh();
    }

    public void Refresh()
    {
        if (option == null || value == null || option.Version == _shown && value.Text.Length > 0) return;
        value.Text = option.Shown;
        _shown = option.Version;
    }

    // Something else may change an option (the window's F11): the row shows it.
    protected override void OnFrame() => Refresh();
}
