namespace Tarmac.Engine.Tests.Input;

public class ActionMapTests
{
    /// <summary>Runs one frame and one physics step of the input, as the engine does.</summary>
    private static void Step(InputState input, double time = 0)
    {
        input.BeginFrame(0.02f);
        input.BeginStep(time, 0.02f);
        input.EndStep();
    }

    // Steps, each followed by a physics step: "R+" right down, "R-" right up, "L+"/"L-" the same for left;
    // two changes joined by '&' happen before the same step.
    [Theory]
    [InlineData("R+ L+ R-", -1f)]        // holding right, pressing left, letting go of right: left throughout
    [InlineData("R+ L+", -1f)]           // both held: the one pressed last
    [InlineData("L+ R+", 1f)]
    [InlineData("R+ R-&L+", -1f)]        // left pressed in the step right is released is not lost
    [InlineData("L+ R+ R-", -1f)]        // back to the one still held
    [InlineData("R+ L+ L- R-", 0f)]
    public void Keys_steer_the_way_held_and_of_two_the_last_pressed(string steps, float steer)
    {
        var input = new InputState();
        var seen = new List<float>();
        foreach (string s in steps.Split(' '))
        {
            foreach (string c in s.Split('&'))
                input.SetKey(c[0] == 'R' ? Key.Right : Key.Left, c[1] == '+');
            Step(input);
            seen.Add(input.Actions.Steer);
        }
        Assert.Equal(steer, seen[^1]);
        if (steps.StartsWith("R+ L+", StringComparison.Ordinal)) Assert.Equal(-1f, seen[1]);
    }

    [Theory]
    [InlineData(true, false, 1f)]
    [InlineData(true, true, -1f)]    // a held brake brakes: the throttle reads 0 meanwhile
    [InlineData(false, true, -1f)]
    [InlineData(false, false, 0f)]
    public void A_held_brake_beats_the_throttle(bool throttle, bool brake, float pedal)
    {
        var input = new InputState();
        input.SetKey(Key.W, throttle);
        input.SetKey(Key.S, brake);
        Step(input);
        Assert.Equal(pedal, input.Actions.Pedal(out _));
    }

    [Theory]
    [InlineData(Key.PadStickRight, 0.4f, 0.4f)]
    [InlineData(Key.PadStickLeft, 0.4f, -0.4f)]
    [InlineData(Key.PadStickRight, 0.15f, 0.15f)]   // at the dead zone: used
    [InlineData(Key.PadStickRight, 0.149f, 0f)]     // just inside it: rest
    [InlineData(Key.PadStickRight, 1.7f, 1f)]       // out of range: limited to 1
    public void A_stick_gives_its_fraction_past_the_dead_zone(Key control, float value, float steer)
    {
        var input = new InputState();
        input.SetValue(control, value);
        Step(input);
        Assert.Equal(steer, input.Actions.Steer, 5);
    }

    [Fact]
    public void Of_a_key_and_a_stick_the_larger_value_wins()
    {
        var input = new InputState();
        input.SetValue(Key.PadStickLeft, 0.6f);
        input.SetValue(Key.PadRightTrigger, 0.3f);
        Step(input);
        Assert.Equal((-0.6f, 0.3f), (input.Actions.Steer, input.Actions.Pedal(out bool analog)));
        Assert.True(analog);
        input.SetKey(Key.D, true);
        Step(input);
        Assert.Equal(1f, input.Actions.Steer);
    }

    [Fact]
    public void A_timed_event_acts_from_the_step_its_time_falls_in()
    {
        var input = new InputState();
        // Reported in a frame that ends at 0.05 s; the steps of that frame end at 0.02 and 0.04 s.
        input.SetKey(Key.W, true, at: 0.031);
        input.SetKey(Key.W, false, at: 0.045);
        input.BeginFrame(0.05f);
        Assert.True(input.Actions[ActionMap.Throttle].FrameHeld == false);
        var values = new List<float>();
        foreach (double t in new[] { 0.02, 0.04, 0.06 })
        {
            input.BeginStep(t, 0.02f);
            values.Add(input.Actions[ActionMap.Throttle].Value);
            input.EndStep();
        }
        Assert.Equal([0f, 1f, 0f], values);
    }

    [Fact]
    public void A_drivers_values_join_the_actions_from_the_next_step_as_given()
    {
        var input = new InputState();
        VirtualInput driver = input.Actions.Virtual;
        object pilot = new();
        driver.Take(pilot);
        input.BeginStep(0.02, 0.02f);
        driver.Drive(pilot, throttle: 0.7f, brake: 0.25f, steer: -0.3f, handBrake: true, boost: false);
        // Written during a step: that step still sees rest.
        Assert.Equal((0f, 0f, 0f), (input.Actions.Pedals().Forward, input.Actions.Pedals().Back, input.Actions.Steer));
        input.EndStep();
        Step(input, 0.04);
        // Both pedals at once as given (the buttons' pair), where the keys' brake would beat the throttle.
        Assert.Equal((0.7f, -0.25f, -0.3f), (input.Actions.Pedals().Forward, input.Actions.Pedals().Back, input.Actions.Steer));
        Assert.True(input.GetButton("Jump"));
        // An exact value is taken by the named axis at once; presses are smoothed as keys are (3 units a second).
        Assert.Equal(-0.3f, input.GetAxis("Horizontal"));
        driver.Drive(pilot, 0f, 0f, 1f, false, false, analog: false);
        Step(input, 0.06);
        Assert.Equal(0.06f, input.GetAxis("Horizontal"), 5);
        // Of the driver and a key, the larger wins: the held key steers left over a driver's light right.
        driver.Drive(pilot, 0f, 0f, 0.2f, false, false);
        input.SetKey(Key.A, true);
        Step(input, 0.08);
        Assert.Equal(-1f, input.Actions.Steer);
        // A driver that was taken over neither drives nor lets go.
        object replay = new();
        driver.Take(replay, exclusive: true);
        driver.Drive(pilot, 1f, 0f, 1f, false, false);
        driver.Release(pilot);
        Step(input, 0.10);
        Assert.Same(replay, driver.Owner);
        Assert.Equal((0f, 0f), (input.Actions.Pedals().Forward, input.Actions.Steer));
        driver.Release(replay);
        Step(input, 0.12);
        Assert.Equal(-1f, input.Actions.Steer);
    }

    [Fact]
    public void An_exclusive_driver_is_all_the_driving_actions_hear()
    {
        var input = new InputState();
        object replay = new();
        input.Actions.Virtual.Take(replay, exclusive: true);
        input.SetKey(Key.W, true);
        input.SetKey(Key.Right, true);
        input.SetKey(Key.LeftShift, true);
        input.SetValue(Key.PadLeftTrigger, 1f);
        input.HoldAxis("Vertical", 1f);
        input.Actions.Virtual.Drive(replay, 0f, 0.5f, -0.125f, false, false);
        Step(input);
        Assert.Equal((0f, -0.5f, -0.125f), (input.Actions.Pedals().Forward, input.Actions.Pedals().Back, input.Actions.Steer));
        Assert.Equal((-0.125f, -0.5f), (input.GetAxis("Horizontal"), input.GetAxis("Vertical")));
        Assert.False(input.Actions[ActionMap.Boost].FrameHeld || input.Actions[ActionMap.Throttle].FrameHeld);
        // The menus still hear the keys.
        Assert.True(input.Actions[ActionMap.MenuRight].FrameHeld);
    }

    [Fact]
    public void A_press_acted_on_is_not_seen_by_another_action_on_the_same_key()
    {
        var input = new InputState();
        input.SetKey(Key.Escape, true);
        input.BeginFrame(0.02f);
        Assert.True(input.Pressed(ActionMap.Pause) && input.Pressed(ActionMap.Back));
        input.Actions.Consume(input.Actions[ActionMap.Back]);
        Assert.False(input.Pressed(ActionMap.Pause));
        Assert.False(input.Pressed(ActionMap.Back));
        Assert.True(input.Actions[ActionMap.Pause].FrameHeld);
    }

    [Fact]
    public void Rebinding_takes_a_key_from_an_action_of_the_same_screen_only()
    {
        var map = new ActionMap();
        InputAction boost = map[ActionMap.Boost], handBrake = map[ActionMap.HandBrake], accept = map[ActionMap.Accept];
        Assert.Same(handBrake, map.ConflictFor(boost, Key.Space));
        // Enter is accept's, a menu action: a driving action may share it.
        Assert.Null(map.ConflictFor(boost, Key.Enter));
        map.Rebind(boost, Key.Space, replacing: Key.LeftShift);
        Assert.Equal([Key.RightShift, Key.PadB, Key.Space], boost.Bindings);
        Assert.Equal([Key.PadX], handBrake.Bindings);
        map.Rebind(boost, Key.Enter);
        Assert.Contains(Key.Enter, accept.Bindings);
        map.ResetToDefaults();
        Assert.Equal([Key.Space, Key.PadX], handBrake.Bindings);
        Assert.Equal(boost.Defaults, boost.Bindings);
    }

    [Fact]
    public void Bindings_survive_the_store_and_a_bad_stored_one_falls_back_alone()
    {
        SettingsStore store = SettingsStore.InMemory();
        var map = new ActionMap();
        map.Rebind(map[ActionMap.Throttle], Key.I);
        map[ActionMap.Camera].SetBindings([]);
        map.Save(store);
        Assert.Equal("up, w, pad right trigger, pad a, i", store.GetString(OwnKeys.Binding(ActionMap.Throttle)));

        store.SetString(OwnKeys.Binding(ActionMap.Brake), "down, no such key");
        var log = new DevLog { ToStandardError = false };
        var again = new ActionMap();
        again.Load(store, log);
        Assert.Equal(map[ActionMap.Throttle].Bindings, again[ActionMap.Throttle].Bindings);
        Assert.Empty(again[ActionMap.Camera].Bindings);
        Assert.Equal(again[ActionMap.Brake].Defaults, again[ActionMap.Brake].Bindings);
        Assert.Equal(again[ActionMap.Boost].Defaults, again[ActionMap.Boost].Bindings);
        string line = Assert.Single(log.Recent);
        Assert.Contains("Tarmac.Binding.brake", line);
        Assert.Contains("no such key", line);
    }

    [Theory]
    [InlineData(Key.PageUp, "page up", "Page up")]
    [InlineData(Key.PadRightTrigger, "pad right trigger", "Pad right trigger")]
    [InlineData(Key.PadA, "pad a", "Pad A")]
    [InlineData(Key.Alpha1, "1", "1")]
    [InlineData(Key.F10, "f10", "F10")]
    public void Every_key_name_reads_back_as_its_key(Key key, string name, string shown)
    {
        Assert.Equal((name, shown), (KeyNames.Name(key), KeyNames.Display(key)));
        foreach (Key k in Enum.GetValues<Key>())
        {
            if (k is Key.None or Key.Count) continue;
            Assert.True(KeyNames.TryParse(KeyNames.Name(k), out Key back) && back == k, KeyNames.Name(k));
        }
    }
}
