/*
 * Plays the garage, the level panels and the demo scenes through key presses and checks that the
 * focus can get to their controls. Start builds a host and lets the focus settle, and Tap turns a
 * key into frames. PathTo searches the interface's own neighbour rule without pressing anything;
 * Choose then walks the path it finds with real taps and accepts, while AssertEveryControlReached
 * only asks whether a path exists. Both need a focused control to begin from, so a newly opened
 * screen must have run its frames first.
 */
using Tarmac.Engine;
using Tarmac.Game.Flow.Options;

namespace Tarmac.Game.Tests.Flow;

/// <summary>The keyboard or a gamepad alone: focus moves in every screen, accept and back act, every screen is reached and left.</summary>
[Collection("game")]
public class MenuNavigationTests
{
    /// <summary>The controls of one way to play: the menu's four directions, accept, back and pause.</summary>
    public sealed record Device(string Name, Key Up, Key Down, Key Left, Key Right, Key Accept, Key Back, Key Pause)
    {
        /// <summary>
        /// Replaces the text a record would generate, which lists all its keys, so a device shows
        /// up as one short word in test output.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Escape serves as both back and pause here, while the pad has a button for each. Opening and
    /// closing the pause menu on the keyboard is therefore the same key pressed twice.
    /// </summary>
    public static readonly Device Keys = new("keyboard", Key.Up, Key.Down, Key.Left, Key.Right, Key.Enter, Key.Escape, Key.Escape);
    public static readonly Device Pad = new("pad", Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight, Key.PadA, Key.PadB, Key.PadStart);

    /// <summary>
    /// Found by name through MemberData, which needs it public and static.
    /// </summary>
    public static TheoryData<Device> Devices => new() { Keys, Pad };

    /// <summary>
    /// The counter is static, so it is cleared here to keep one test's navigation out of the next.
    /// The three frames after the load give the interface time to set a focus, which callers read
    /// straight away.
    /// </summary>
    private static EngineHost Start(int scene)
    {
        EngineHost host = GameSetup.CreateHost(new HostOptions
        {
            ContentDir = Game.ContentDir,
            DataDir = null,
            LogToStandardError = false,
            AdNetwork = GameSetup.HouseAds(new HouseAdSettings { FillRate = 0 }),
        });
        AdsController.adcounter = 0;
        host.Scenes.LoadNow(scene);
        host.Frames(3);
        return host;
    }

    /// <summary>
    /// The key is held for two frames and then released for two. Without the frames after the
    /// release, two taps of the same key in a row, such as Left and Left on an option, would look
    /// like one long press.
    /// </summary>
    private static void Tap(EngineHost host, Key key)
    {
        host.Input.SetKey(key, true);
        host.Frames(2);
        host.Input.SetKey(key, false);
        host.Frames(2);
    }

    /// <summary>
    /// The vertical axis grows downwards, so up is (0, -1).
    /// </summary>
    private static (Key Key, Vec2 Dir)[] Directions(Device d) =>
        [(d.Up, new Vec2(0, -1)), (d.Down, new Vec2(0, 1)), (d.Left, new Vec2(-1, 0)), (d.Right, new Vec2(1, 0))];

    /// <summary>
    /// Must keep the order of Directions: PathTo pairs the two by index, and a swap in one alone
    /// would test the claim of the wrong direction.
    /// </summary>
    private static readonly string[] DirectionActions = [ActionMap.MenuUp, ActionMap.MenuDown, ActionMap.MenuLeft, ActionMap.MenuRight];

    /// <summary>The shortest run of direction presses from the focus to a button, through the focus's own rule.</summary>
    private static List<Key>? PathTo(EngineHost host, Device d, Button target)
    {
        InterfaceInput ui = host.Interface;
        // Serves as the visited set and as the way back: each reached button maps to the button
        // before it and the key pressed there. The start has no previous button, which ends the
        // walk back.
        var from = new Dictionary<Button, (Button? Prev, Key Key)> { [ui.Focused!] = (null, Key.None) };
        var queue = new Queue<Button>([ui.Focused!]);
        while (queue.Count > 0)
        {
            Button b = queue.Dequeue();
            if (b == target)
            {
                var keys = new List<Key>();
                // The walk runs from the target to the start, so each key goes in at the front:
                // Down then Right comes out in that order. A target that already has the focus
                // gives an empty list, which differs from the null for no path.
                for (Button? at = b; from[at].Prev is { } prev; at = prev) keys.Insert(0, from[at].Key);
                return keys;
            }
            (Key, Vec2)[] dirs = Directions(d);
            for (int i = 0; i < dirs.Length; i++)
            {
                // A claimed direction is used by the screen itself, so it would not move the focus
                // and cannot be part of a path.
                if (ui.Claims(DirectionActions[i])) continue;
                // Left and right on an option change its value rather than move the focus.
                if (b.OnAdjust != null && dirs[i].Item2.Y == 0) continue;
                // TryAdd refuses a button already reached, so each is queued once, at its shortest
                // distance, and the search ends even where neighbours form a loop.
                Button? n = ui.Neighbour(b, dirs[i].Item2);
                if (n != null && from.TryAdd(n, (b, dirs[i].Item1))) queue.Enqueue(n);
            }
        }
        return null;
    }

    /// <summary>Moves the focus to the named button with direction presses, then accepts it.</summary>
    private static void Choose(EngineHost host, Device d, string name)
    {
        // The name is looked up among the focusable controls, so a button that exists but is
        // hidden fails here, with a list of those that could be chosen.
        Button target = host.Interface.Focusable.FirstOrDefault(f => f.Button.SceneObject.Name == name).Button
            ?? throw new Xunit.Sdk.XunitException($"'{name}' cannot take the focus; focusable: {string.Join(", ", host.Interface.Focusable.Select(f => f.Button.SceneObject.Name))}");
        List<Key> path = PathTo(host, d, target) ?? throw new Xunit.Sdk.XunitException($"no way to '{name}'");
        foreach (Key k in path) Tap(host, k);
        // The path was worked out before the first press. This checks that the real presses ended
        // where the search said, before accept acts on whatever has the focus.
        Assert.Same(target, host.Interface.Focused);
        Tap(host, d.Accept);
    }

    /// <summary>Every focusable control of the screen on show is reached from the focus with the directions the screen leaves to the focus.</summary>
    private static void AssertEveryControlReached(EngineHost host, Device d, string screen)
    {
        // PathTo starts from the focused control and assumes there is one, so a screen without a
        // focus has to fail here first.
        Assert.NotNull(host.Interface.Focused);
        var missing = host.Interface.Focusable.Select(f => f.Button).Where(b => PathTo(host, d, b) == null).Select(b => b.SceneObject.Name).ToList();
        Assert.True(missing.Count == 0, $"{screen}: focus never reaches {string.Join(", ", missing)}");
    }

    private static void WaitForScene(EngineHost host, int index)
    {
        // The last argument is a point in game time, not a duration, hence the current time plus
        // 30 seconds. The scene must also have finished loading before the frames that settle its
        // focus.
        host.RunUntil(() => host.Scenes.ActiveBuildIndex == index && !host.Scenes.IsLoading, host.Time.GameTime + 30f);
        host.Frames(3);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void From_the_garage_to_level_1_and_back(Device d)
    {
        using EngineHost host = Start(0);
        AssertEveryControlReached(host, d, "garage");
        // The reachability check presses no key, so the focus is still where the screen put it and
        // accept can be tapped directly.
        Assert.Equal("Drive", host.Interface.Focused!.SceneObject.Name);
        Tap(host, d.Accept);
        Assert.True(host.Object("LevelPanel").ActiveSelf);
        AssertEveryControlReached(host, d, "level selection");
        Choose(host, d, "Level 1");
        Choose(host, d, "Play");
        WaitForScene(host, 1);

        // The goal panel's OK takes the focus when it shows.
        host.RunUntil(() => host.Object("RaceInfoPanel").ActiveInHierarchy, host.Time.GameTime + 3f);
        host.Frames(2);
        Assert.Equal("OK", host.Interface.Focused!.SceneObject.Name);
        Tap(host, d.Accept);
        Assert.False(host.Object("RaceInfoPanel").ActiveInHierarchy);
        // While driving no control takes the focus: accept and the directions are the car's.
        Assert.Empty(host.Interface.Focusable);

        Tap(host, d.Pause);
        Assert.True(host.Pause.IsPaused);
        AssertEveryControlReached(host, d, "pause menu");
        Tap(host, d.Back);
        Assert.False(host.Pause.IsPaused);
        Tap(host, d.Pause);
        Choose(host, d, "PauseHome");
        WaitForScene(host, 0);
        Assert.Equal(0, host.Scenes.ActiveBuildIndex);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void Every_garage_panel_and_the_options_and_controls_are_reached_and_left(Device d)
    {
        using EngineHost host = Start(0);
        // Choose starts from the current focus, so the second button is found only if closing the
        // first panel put the focus back in the garage.
        foreach ((string button, string panel) in new[] { ("BikesBtn", "BikesPanel"), ("DemosBtn", "DemosPanel") })
        {
            Choose(host, d, button);
            Assert.True(host.Object(panel).ActiveSelf, panel);
            AssertEveryControlReached(host, d, panel);
            Tap(host, d.Back);
            Assert.False(host.Object(panel).ActiveSelf, panel);
        }
        Choose(host, d, "OptionsBtn");
        OptionsScreen options = host.ActiveScene!.FindComponent<OptionsScreen>()!;
        Assert.True(options.IsOpen);
        AssertEveryControlReached(host, d, "options");
        Choose(host, d, "OptionsControls");
        ControlsScreen controls = host.ActiveScene!.FindComponent<ControlsScreen>()!;
        Assert.True(controls.IsOpen);
        AssertEveryControlReached(host, d, "controls");
        // The controls screen lies over the options: the first back may close only the top one,
        // and the second closes the options and returns the focus to the button that opened them.
        Tap(host, d.Back);
        Assert.False(controls.IsOpen);
        Assert.True(options.IsOpen);
        Tap(host, d.Back);
        Assert.False(options.IsOpen);
        Assert.Equal("OptionsBtn", host.Interface.Focused?.SceneObject.Name);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_level_panels_are_worked_with_keys_or_a_pad(Device d)
    {
        using EngineHost host = Start(1);
        host.Object("RaceInfoPanel").SetActive(false);
        foreach (string panel in new[] { "GameOverPanel", "CarClaimPanel" })
        {
            // The panels are switched on directly, one at a time, so their controls are checked
            // without driving to a crash or a finish.
            host.Object(panel).SetActive(true);
            host.Frames(2);
            AssertEveryControlReached(host, d, panel);
            host.Object(panel).SetActive(false);
        }
        host.Object("FinishPanel").SetActive(true);
        host.Object("CoinPanel").SetActive(true);
        host.Frames(2);
        AssertEveryControlReached(host, d, "coin panel");
        // Restart comes back to build index 1, so the change is seen by comparing the scene
        // instances, not the index.
        Scene before = host.ActiveScene!;
        Choose(host, d, "FinishRestart");
        host.RunUntil(() => host.ActiveScene != before && !host.Scenes.IsLoading, host.Time.GameTime + 30f);
        Assert.Equal(1, host.Scenes.ActiveBuildIndex);
    }

    // The demo scenes: back (Escape, B) leaves those with a menu button; the test track and the car-switch lot
    // have the pause menu, whose Home leaves.
    [Theory]
    [InlineData(13, false)]
    [InlineData(14, false)]
    [InlineData(15, false)]
    [InlineData(17, false)]
    [InlineData(12, true)]
    [InlineData(16, true)]
    public void Every_demo_is_left_with_keys_or_a_pad(int scene, bool pauseMenu)
    {
        // Each device gets its own host, since the first one's run ends in the garage and not in
        // the demo.
        foreach (Device d in new[] { Keys, Pad })
        {
            using EngineHost host = Start(scene);
            host.Frames(30);
            if (pauseMenu)
            {
                Tap(host, d.Pause);
                Choose(host, d, "PauseHome");
            }
            else Tap(host, d.Back);
            WaitForScene(host, 0);
        }
    }

    [Fact]
    public void Left_and_right_on_a_focused_option_change_it_at_once_and_keep_it()
    {
        using EngineHost host = Start(0);
        Choose(host, Keys, "OptionsBtn");
        PlayerOptions o = host.PlayerOptions;
        Assert.Equal("Master volume", host.Interface.Focused!.SceneObject.Name);
        Tap(host, Key.Left);
        Tap(host, Key.Left);
        Assert.Equal(0.8f, o.MasterVolume.Value);
        // The options screen is still open here, so the value must be stored at the press and not
        // on closing. The store holds it as the text 0.8, and the screen shows it as 80%.
        Assert.Equal("0.8", host.Settings.GetString(OwnKeys.MasterVolume));
        Assert.Equal("80%", host.Interface.Focused.Text);
        Choose(host, Keys, "Speed shown");
        // Choose ends with accept, and that press is what switches the unit.
        Assert.Equal("kmh", host.Settings.GetString(OwnKeys.SpeedUnit));
        Tap(host, Key.Escape);
        Assert.False(host.ActiveScene!.FindComponent<OptionsScreen>()!.IsOpen);
        Assert.Equal(0.8f, o.MasterVolume.Value);
    }

    [Fact]
    public void The_dashboard_shows_true_km_h_when_the_player_chose_it()
    {
        using EngineHost host = Start(1);
        VehicleCamera cam = host.ActiveScene!.FindComponent<VehicleCamera>()!;
        // No frame runs between setting the speed and reading the label, so the simulation cannot
        // change it. The same 135 must read 180 in km/h, a factor of 4/3.
        cam.CarScript!.speed = 135f;
        cam.ShowCarUI();
        Assert.Equal("135", cam.CarUI.speedText!.Text);
        host.PlayerOptions.SpeedUnit.Select("kmh");
        cam.ShowCarUI();
        Assert.Equal("180", cam.CarUI.speedText!.Text);
    }

    [Fact]
    public void Unplugging_the_pad_mid_level_pauses_with_a_message_and_plugging_it_back_says_so()
    {
        using EngineHost host = Start(1);
        // The pause comes from losing a pad, so the game must first see one connected for a few
        // frames.
        host.Input.PadConnected = true;
        host.Frames(2);
        Assert.False(host.Pause.IsPaused);
        host.Input.PadConnected = false;
        host.Frames(1);
        Assert.True(host.Pause.IsPaused);
        Label message = host.Object("PauseMessage").GetComponent<Label>()!;
        Assert.Equal(PauseMenu.PadLost, message.Text);
        host.Input.PadConnected = true;
        host.Frames(1);
        Assert.Equal(PauseMenu.PadBack, message.Text);
        // Plugging the pad back in changes the message but does not resume; the focus waits on
        // Resume, so one press of A continues.
        Assert.Equal("Resume", host.Interface.Focused!.SceneObject.Name);
        Tap(host, Key.PadA);
        Assert.False(host.Pause.IsPaused);
        // Every unplugging pauses again.
        host.Input.PadConnected = false;
        host.Frames(1);
        Assert.True(host.Pause.IsPaused);
    }
}
