using Tarmac.Engine;
using Tarmac.Game.Flow.Options;

namespace Tarmac.Game.Tests.Flow;

/// <summary>Rebinding by pressing: a key another action of the same screen uses moves only when the player says so.</summary>
[Collection("game")]
public class ControlsScreenTests
{
    private static (EngineHost Host, ControlsScreen Screen) Open()
    {
        EngineHost host = Game.Start(0);
        host.Frames(2);
        ControlsScreen screen = host.ActiveScene!.FindComponent<ControlsScreen>()!;
        screen.Show();
        host.Frames(2);
        return (host, screen);
    }

    private static void Press(EngineHost host, Key key)
    {
        host.Input.SetKey(key, true);
        host.Frames(1);
        host.Input.SetKey(key, false);
        host.Frames(1);
    }

    /// <summary>The keyboard cell of an action, by its place in the screen's order (keyboard, then pad, for each action).</summary>
    private static int Cell(EngineHost host, string action, bool pad = false)
    {
        IReadOnlyList<InputAction> all = host.Input.Actions.Actions;
        int i = all.ToList().FindIndex(a => a.Name == action);
        return 2 * i + (pad ? 1 : 0);
    }

    [Fact]
    public void A_pressed_key_becomes_the_binding_and_is_saved()
    {
        var (host, screen) = Open();
        screen.Rebind(Cell(host, ActionMap.Throttle));
        Assert.True(screen.IsWaiting);
        // While waiting, the key works nothing else: Down does not move the focus.
        Button? focused = host.Interface.Focused;
        Press(host, Key.I);
        Assert.False(screen.IsWaiting);
        Assert.Same(focused, host.Interface.Focused);
        InputAction throttle = host.Input.Actions[ActionMap.Throttle];
        Assert.Equal([Key.PadRightTrigger, Key.PadA, Key.I], throttle.Bindings);
        Assert.Equal("pad right trigger, pad a, i", host.Settings.GetString(OwnKeys.Binding(ActionMap.Throttle)));
        // A pad cell takes only pad controls: a key is ignored, a trigger is taken.
        screen.Rebind(Cell(host, ActionMap.Brake, pad: true));
        Press(host, Key.J);
        Assert.True(screen.IsWaiting);
        host.Input.SetValue(Key.PadRightTrigger, 0.9f);
        host.Frames(1);
        host.Input.SetValue(Key.PadRightTrigger, 0f);
        // The right trigger is the throttle's: asked first, then moved, replacing the brake's pad controls.
        Assert.False(screen.IsWaiting);
        Assert.Equal("Pad right trigger is already Accelerate. Move it to Brake / reverse?", host.Object("AskText").GetComponent<Label>()!.Text);
        screen.Yes();
        Assert.Equal([Key.Down, Key.S, Key.PadRightTrigger], host.Input.Actions[ActionMap.Brake].Bindings);
        Assert.Equal([Key.PadA, Key.I], throttle.Bindings);
        host.Dispose();
    }

    [Fact]
    public void A_key_in_use_moves_only_on_yes_and_escape_keeps_everything()
    {
        var (host, screen) = Open();
        ActionMap map = host.Input.Actions;
        screen.Rebind(Cell(host, ActionMap.Boost));
        Press(host, Key.Space);
        Assert.Contains("Space is already Hand brake", host.Object("AskText").GetComponent<Label>()!.Text);
        screen.No();
        Assert.Equal(map[ActionMap.Boost].Defaults, map[ActionMap.Boost].Bindings);
        Assert.Equal([Key.Space, Key.PadX], map[ActionMap.HandBrake].Bindings);

        screen.Rebind(Cell(host, ActionMap.Boost));
        Press(host, Key.Space);
        screen.Yes();
        Assert.Equal([Key.PadB, Key.Space], map[ActionMap.Boost].Bindings);
        Assert.Equal([Key.PadX], map[ActionMap.HandBrake].Bindings);

        // Enter is accept's, a menu action: a driving action takes it without asking.
        screen.Rebind(Cell(host, ActionMap.Camera));
        Press(host, Key.Enter);
        Assert.Equal([Key.PadRightBumper, Key.Enter], map[ActionMap.Camera].Bindings);
        Assert.Contains(Key.Enter, map[ActionMap.Accept].Bindings);

        screen.Rebind(Cell(host, ActionMap.Restart));
        Press(host, Key.Escape);
        Assert.False(screen.IsWaiting);
        Assert.Equal(map[ActionMap.Restart].Defaults, map[ActionMap.Restart].Bindings);

        screen.Defaults();
        foreach (InputAction a in map.Actions) Assert.Equal(a.Defaults, a.Bindings);
        Assert.Equal("space, pad x", host.Settings.GetString(OwnKeys.Binding(ActionMap.HandBrake)));
        host.Dispose();
    }
}
