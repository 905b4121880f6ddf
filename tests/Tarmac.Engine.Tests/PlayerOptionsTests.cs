/*
 * Checks the player's options from stepping a value in memory to writing it to the settings store
 * and reading it back. The tests that need a store open a host on a temporary data folder, change
 * or damage the stored values, run one frame and dispose the host, then open a second host on the
 * same folder and look at what it loaded. The tests of stepping and of window sizes need no host.
 */
namespace Tarmac.Engine.Tests;

public class PlayerOptionsTests
{
    /// <summary>
    /// Both hosts of a test must be given the same dir, since the data folder is what they share.
    /// The content folder is only the system's temporary path, as these tests open no scene.
    /// </summary>
    private static EngineHost Open(string dir) =>
        new(new HostOptions { ContentDir = Path.GetTempPath(), DataDir = dir, LogToStandardError = false });

    [Fact]
    public void Options_and_bindings_survive_a_restart()
    {
        string dir = TestHost.TempDir();
        // The block disposes the first host before the second opens the folder, so what the second
        // one sees has to come from disk.
        using (EngineHost host = Open(dir))
        {
            PlayerOptions o = host.PlayerOptions;
            o.MasterVolume.Step(-1);
            o.MusicVolume.Value = 0.35f;
            o.Fullscreen.Value = true;
            o.FrameCap.Select("144");
            o.ShowFrameRate.Value = true;
            o.SpeedUnit.Select("kmh");
            o.Save();
            host.Input.Actions.Rebind(host.Input.Actions[ActionMap.Boost], Key.N);
            host.Input.Actions.Save(host.Settings);
            host.Frame(1f / 60f);
        }
        using (EngineHost again = Open(dir))
        {
            PlayerOptions o = again.PlayerOptions;
            // EffectsVolume and VSync were not touched and must come back at their defaults, 1 and
            // on. MasterVolume went one step down from 1.
            Assert.Equal((0.9f, 0.35f, 1f), (o.MasterVolume.Value, o.MusicVolume.Value, o.EffectsVolume.Value));
            Assert.Equal((true, 144, true, "kmh"), (o.Fullscreen.Value, o.FrameCapFps, o.ShowFrameRate.Value, o.SpeedUnit.Text));
            Assert.True(o.VSync.Value);
            // The new key N comes last, and the two shift keys and the pad button stay bound.
            Assert.Equal([Key.LeftShift, Key.RightShift, Key.PadB, Key.N], again.Input.Actions[ActionMap.Boost].Bindings);
            Assert.DoesNotContain(again.Log.Recent, l => l.Contains("Stored option", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_bad_stored_option_falls_back_alone_with_one_log_line()
    {
        string dir = TestHost.TempDir();
        using (EngineHost host = Open(dir))
        {
            SettingsStore s = host.Settings;
            // These values go straight into the store, not through the options, so the next start
            // has to judge them itself.
            s.SetString(OwnKeys.MasterVolume, "1.7");          // outside 0..1
            s.SetString(OwnKeys.MusicVolume, "loud");          // text where a number belongs
            s.SetString(OwnKeys.EffectsVolume, "0.3");         // good: kept
            s.SetString(OwnKeys.FrameCap, "77");               // no such choice
            s.SetString(OwnKeys.Fullscreen, "maybe");
            s.SetString(OwnKeys.Resolution, "13x7");           // too small to be a window
            s.SetInt(OwnKeys.SpeedUnit, 3);                    // a number where a text belongs
            s.SetString(OwnKeys.Binding(ActionMap.Camera), "");  // unbound on purpose: kept
            host.Frame(1f / 60f);
        }
        using EngineHost again = Open(dir);
        PlayerOptions o = again.PlayerOptions;
        // A stored 1.7 cut down to the range would also read 1; the log line checked below is what
        // shows it was refused. The 0.3 differs from the default of 1, so the good value did
        // survive its bad neighbours.
        Assert.Equal((1f, 0.8f, 0.3f), (o.MasterVolume.Value, o.MusicVolume.Value, o.EffectsVolume.Value));
        Assert.Equal(("off", false, "1280x720", "display"), (o.FrameCap.Text, o.Fullscreen.Value, o.Resolution.Text, o.SpeedUnit.Text));
        Assert.Empty(again.Input.Actions[ActionMap.Camera].Bindings);
        List<string> lines = [.. again.Log.Recent.Where(l => l.Contains("Stored option", StringComparison.Ordinal))];
        // Eight values were stored and two of them are good, which leaves six lines.
        Assert.Equal(6, lines.Count);
        // The space after the key keeps a longer key with the same beginning from matching.
        foreach (string key in new[] { OwnKeys.MasterVolume, OwnKeys.MusicVolume, OwnKeys.FrameCap, OwnKeys.Fullscreen, OwnKeys.Resolution, OwnKeys.SpeedUnit })
            Assert.Single(lines, l => l.Contains(key + " ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1f, 1, 1f)]      // at the top it stays
    [InlineData(1f, -1, 0.9f)]
    [InlineData(0.05f, -1, 0f)]  // a level between tenths steps to the next tenth
    [InlineData(0f, -1, 0f)]
    public void A_volume_steps_in_tenths_within_0_and_1(float from, int direction, float to)
    {
        var o = new PlayerOptions();
        o.MasterVolume.Value = from;
        o.MasterVolume.Step(direction);
        // Compared without a tolerance: a step must land on exactly the float written as 0.9f, not
        // on a sum that has drifted.
        Assert.Equal(to, o.MasterVolume.Value);
    }

    [Fact]
    public void A_choice_steps_round_and_a_toggle_flips()
    {
        var o = new PlayerOptions();
        // The cap starts at off, so a step down wraps to the last choice, 240, and a step up wraps
        // back to off, which reads as 0 frames per second.
        o.FrameCap.Step(-1);
        Assert.Equal("240", o.FrameCap.Text);
        o.FrameCap.Step(1);
        Assert.Equal(("off", 0), (o.FrameCap.Text, o.FrameCapFps));
        // One flip must raise Version by exactly one, so comparing versions tells that the value
        // changed.
        int version = o.VSync.Version;
        o.VSync.Step(1);
        Assert.Equal((false, version + 1), (o.VSync.Value, o.VSync.Version));
    }

    [Fact]
    public void A_feature_adds_its_row_and_it_is_read_from_the_store_at_once()
    {
        string dir = TestHost.TempDir();
        using (EngineHost host = Open(dir))
        {
            host.Settings.SetInt(OwnKeys.Ghost, 0);
            host.Frame(1f / 60f);
        }
        using EngineHost again = Open(dir);
        // The default is true, so the false read next can only come from the stored 0. With
        // asNumber the option is kept as a number, which is why GetInt finds 1 after the save.
        ToggleOption ghost = again.PlayerOptions.Add(new ToggleOption(OwnKeys.Ghost, "Ghost", true, asNumber: true));
        Assert.False(ghost.Value);
        Assert.Same(ghost, again.PlayerOptions.All[^1]);
        ghost.Value = true;
        again.PlayerOptions.Save();
        Assert.Equal(1, again.Settings.GetInt(OwnKeys.Ghost));
    }

    [Theory]
    [InlineData(1920, 1080, 1280, 720, "1024x576 1280x720 1366x768 1600x900 1920x1080")]
    [InlineData(1919, 1080, 1280, 720, "1024x576 1280x720 1366x768 1600x900 1919x1080")]   // a pixel short: its own size instead
    [InlineData(1280, 720, 1280, 720, "1024x576 1280x720")]
    [InlineData(1280, 720, 800, 600, "800x600 1024x576 1280x720")]                          // the window's present size stays choosable
    [InlineData(0, 0, 1280, 720, "1024x576 1280x720 1366x768 1600x900 1920x1080 2560x1440 3440x1440 3840x2160")]
    public void The_window_sizes_are_the_common_ones_that_fit_the_monitor_with_its_own(int mw, int mh, int w, int h, string sizes)
    {
        // A monitor of 0 by 0 sets no limit, so the list runs up to 3840x2160. At 1919 wide,
        // 1920x1080 no longer fits and the monitor's own size takes its place at the end.
        Assert.Equal(sizes, string.Join(" ", PlayerOptions.WindowSizes(mw, mh, (w, h)).Select(s => PlayerOptions.SizeText(s.W, s.H))));
    }
}
