
/*
 * Checks the everyday contract of SettingsStore: defaults for absent keys, values that outlast the
 * store, writes that land whole or not at all, and several stores sharing a folder. Each test
 * works in its own temporary folder and reopens it with a new store, so the results come from disk
 * and not from memory. CrashingOps stands between the store and the real file steps to break off a
 * save at a chosen point.
 */
namespace Tarmac.Engine.Tests;

public class SettingsStoreTests
{
    [Fact]
    public void Absent_keys_read_zero_and_empty_and_writes_last_across_runs()
    {
        string dir = TestHost.TempDir();
        // Save is not called in this block; closing the store is enough to write the values.
        using (SettingsStore s = SettingsStore.Open(dir))
        {
            Assert.Equal(0, s.GetInt("Total_Coin"));
            Assert.Equal("", s.GetString("AdsEnabled"));
            s.SetInt("Total_Coin", -42);
            s.SetString("AdsEnabled", "Yes ✓ \"quoted\"");
            Assert.Equal(-42, s.GetInt("Total_Coin")); // visible at once
        }
        using SettingsStore again = SettingsStore.Open(dir);
        Assert.Equal(-42, again.GetInt("Total_Coin"));
        Assert.Equal("Yes ✓ \"quoted\"", again.GetString("AdsEnabled"));
        Assert.Equal(0, again.GetInt("total_coin")); // keys are case-sensitive
    }

    /// <summary>File steps that stop (like a crash) at one chosen step, leaving what was written so far.</summary>
    private sealed class CrashingOps(int crashAt) : ISettingsFileOps
    {
        /// <summary>
        /// Counts the calls across the four methods, from zero, so crashAt picks the nth file step
        /// of a save whichever method it falls in.
        /// </summary>
        private int _step;

        private void Step()
        {
            // The count moves on even when this throws, so only one step fails and later ones
            // would go through.
            if (_step++ == crashAt) throw new IOException("power lost");
        }

        public void WriteTemp(string tempPath, byte[] contents)
        {
            // Must run before Step, which throws on this same condition and so keeps the full
            // write from happening.
            if (_step == crashAt)
            {
                // A torn temporary file: half of it reached the disk.
                File.WriteAllBytes(tempPath, contents[..(contents.Length / 2)]);
            }
            Step();
            RealSettingsFileOps.Instance.WriteTemp(tempPath, contents);
        }

        public void FlushTemp(string tempPath) { Step(); RealSettingsFileOps.Instance.FlushTemp(tempPath); }
        public void Replace(string tempPath, string targetPath) { Step(); RealSettingsFileOps.Instance.Replace(tempPath, targetPath); }
        public void FlushDirectory(string directory) { Step(); RealSettingsFileOps.Instance.FlushDirectory(directory); }
    }

    /// <summary>
    /// Throws is asserted for each value from 0 to 7, so a save must take at least eight steps. If
    /// it came to take fewer, the last cases would fail; if more, cases should be added to cover
    /// them.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void A_write_stopped_at_any_step_leaves_the_old_or_the_new_contents(int crashAt)
    {
        string dir = TestHost.TempDir();
        using (SettingsStore s = SettingsStore.Open(dir))
        {
            s.SetInt("Total_Coin", 100);
            s.Save();
        }
        // Left undisposed on purpose of the simulation: closing the store could write again, and
        // with the crash step already passed that write would succeed.
        var crashing = SettingsStore.Open(dir, null, new CrashingOps(crashAt));
        crashing.SetInt("Total_Coin", 200);
        crashing.SetString("AdsEnabled", "Yes");
        Assert.Throws<IOException>(crashing.Save);

        using SettingsStore after = SettingsStore.Open(dir);
        int coins = after.GetInt("Total_Coin");
        // Either value is right, since a stop before the replacement keeps 100 and a later one may
        // show 200. The text set in the same save then has to match.
        Assert.True(coins is 100 or 200, $"coins read {coins}");
        // Old and new are whole: never the new coins without the new text.
        Assert.Equal(coins == 200 ? "Yes" : "", after.GetString("AdsEnabled"));
        // The torn temporary file must not have been taken for the settings file, which would have
        // been set aside on opening.
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    [Fact]
    public void A_corrupt_file_is_kept_aside_and_the_last_good_copy_is_used()
    {
        string dir = TestHost.TempDir();
        using (SettingsStore s = SettingsStore.Open(dir))
        {
            s.SetInt("Current_Level_number", 4);
            s.Save();
        }
        string file = Path.Combine(dir, SettingsStore.FileName);
        // Cut off before its closing braces. The 4 can still be seen in the text, but the file
        // does not parse, so the value has to come from the saved copy.
        File.WriteAllText(file, "{\"ints\": {\"Current_Level_number\": 4");
        var log = new DevLog { ToStandardError = false };
        using SettingsStore recovered = SettingsStore.Open(dir, log);
        Assert.Equal(4, recovered.GetInt("Current_Level_number"));
        // The broken text is moved unchanged, and the log gives its full path so that it can be
        // found.
        string aside = Assert.Single(Directory.GetFiles(dir, "*.corrupt-*"));
        Assert.Equal("{\"ints\": {\"Current_Level_number\": 4", File.ReadAllText(aside));
        Assert.Contains(log.Recent, m => m.Contains("unreadable", StringComparison.Ordinal) && m.Contains(aside, StringComparison.Ordinal));
    }

    /// <summary>
    /// With no earlier save there is no copy to fall back on, so the store starts empty. An empty
    /// file counts as broken, not as absent, and the complete "a": 1 in the last case is not
    /// salvaged from the unclosed object.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("{\"ints\": {\"a\": 1}")]
    public void Files_that_are_no_JSON_object_are_set_aside_not_overwritten(string contents)
    {
        string dir = TestHost.TempDir();
        File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), contents);
        using SettingsStore s = SettingsStore.Open(dir);
        Assert.Equal(0, s.GetInt("a"));
        Assert.Single(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    /// <summary>
    /// Both stores open while the folder is empty, so b has not seen the 500 when it saves. Its
    /// save must merge its own changes into what is on disk; writing out only what it had loaded
    /// would erase Total_Coin, and the second save of a would erase AdsEnabled likewise.
    /// </summary>
    [Fact]
    public void Two_instances_on_one_folder_keep_each_others_keys()
    {
        string dir = TestHost.TempDir();
        using SettingsStore a = SettingsStore.Open(dir);
        using SettingsStore b = SettingsStore.Open(dir);
        a.SetInt("Total_Coin", 500);
        a.Save();
        b.SetString("AdsEnabled", "No");
        b.Save();
        a.SetInt("Current_Car", 2);
        a.Save();
        using SettingsStore c = SettingsStore.Open(dir);
        Assert.Equal(500, c.GetInt("Total_Coin"));
        Assert.Equal("No", c.GetString("AdsEnabled"));
        Assert.Equal(2, c.GetInt("Current_Car"));
    }
}
