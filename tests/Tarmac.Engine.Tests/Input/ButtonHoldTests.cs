
namespace Tarmac.Engine.Tests.Input;

/// <summary>Writes what a held button's bindings pass, as a car's pedal handler does.</summary>
public sealed class Pedal : Component
{
    public float Value;
    public List<float> Calls = [];
    public void Set(float amount)
    {
        Value = amount;
        Calls.Add(amount);
    }
}

public class ButtonHoldTests
{
    private static (EngineHost Host, Button Button, Pedal Pedal) Rig()
    {
        Button? button = null;
        Pedal? pedal = null;
        var (host, _) = TestHost.WithScene(s =>
        {
            SceneObject canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            SceneObject o = s.Create("Gas", canvas);
            pedal = o.AddComponent<Pedal>();
            button = o.AddComponent<Button>();
        });
        button!.Action = ActionMap.Throttle;
        button.OnPress = [new Binding(pedal!, "Set", 1f)];
        button.OnRelease = [new Binding(pedal!, "Set", 0f)];
        host.Frames(1);
        return (host, button, pedal!);
    }

    // Steps: "k+" key down, "k-" key up, "p+" pointer press, "p-" pointer release; then a frame.
    [Theory]
    [InlineData("k+ p+ k-", 1f, "1")]          // a released key leaves the finger's pedal down
    [InlineData("p+ k+ p-", 1f, "1")]          // a lifted finger leaves the key's pedal down
    [InlineData("k+ p+ k- p-", 0f, "1 0")]
    [InlineData("p+ k+ p- k-", 0f, "1 0")]
    [InlineData("k+ k- k+ k-", 0f, "1 0 1 0")]
    [InlineData("p- k-", 0f, "")]              // letting go of what was never held does nothing
    public void Keys_and_the_pointer_hold_one_button_together(string steps, float value, string calls)
    {
        var (host, button, pedal) = Rig();
        foreach (string s in steps.Split(' '))
        {
            if (s == "k+") host.Input.SetKey(Key.W, true);
            else if (s == "k-") host.Input.SetKey(Key.W, false);
            else if (s == "p+") button.Press();
            else button.Release();
            host.Frames(1);
        }
        Assert.Equal(value, pedal.Value);
        Assert.Equal(calls, string.Join(' ', pedal.Calls));
        Assert.Equal(value != 0f, button.IsHeld);
        host.Dispose();
    }

    [Fact]
    public void Any_of_the_actions_controls_holds_and_a_hidden_button_lets_go()
    {
        var (host, button, pedal) = Rig();
        host.Input.SetKey(Key.Up, true);
        host.Frames(1);
        host.Input.SetValue(Key.PadRightTrigger, 0.8f);
        host.Input.SetKey(Key.Up, false);
        host.Frames(1);
        Assert.Equal("1", string.Join(' ', pedal.Calls));
        button.Press();
        button.SceneObject.SetActive(false);
        Assert.Equal(0f, pedal.Value);
        Assert.Equal(ButtonHolder.None, button.Holders);
        host.Dispose();
    }
}
