/*
 * Runs SettingsStore against hand-made settings files, failing file steps and extreme counter
 * values, and checks what can still be read afterwards. The file-based tests start from a new
 * temporary folder, put bytes there with WriteFile, open a store on them, then look at the values,
 * the log lines and the names of the files left behind. A file matching *.corrupt-* shows that the
 * store moved its settings file aside instead of reading it. Where a backup is expected, a good
 * store is saved first and only then is the main file overwritten, so the backup is the sole
 * source of the expected value.
 */
using System.Text;
using System.Text.Json;

namespace Tarmac.Engine.Tests;

/// <summary>
/// A settings file that is partly wrong keeps the rest of the player's progress; one that cannot be decoded is
/// set aside for its backup; counters stop at their end; no write leaves a partial copy behind.
/// </summary>
public class SettingsRecoveryTests
{
    private static string WriteFile(string dir, string json) => WriteFile(dir, Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Writes straight to the main settings file and leaves a backup from an earlier Save as it
    /// was; the recovery tests depend on that. Taking raw bytes lets a test store sequences that no
    /// C# string would encode to.
    /// </summary>
    private static string WriteFile(string dir, byte[] bytes)
    {
        string file = Path.Combine(dir, SettingsStore.FileName);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>
    /// Tests read the messages back through Recent, so nothing needs to go to standard error.
    /// </summary>
    private static DevLog Log() => new() { ToStandardError = false };

    // Each value of Total_Coin reads as absent on its own; Current_Car beside it is kept.
    [Theory]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("1.5")]
    [InlineData("null")]
    [InlineData("\"500\"")]
    [InlineData("[500]")]
    [InlineData("{\"v\": 500}")]
    public void A_bad_value_reads_as_absent_alone_and_stays_in_the_file_until_written(string raw)
    {
        string dir = TestHost.TempDir();
        // The raw value is spliced in unquoted, so each case must be valid JSON by itself. The
        // file as a whole stays well formed, and only the type or range of this one value is
        // wrong.
        string file = WriteFile(dir, "{\"ints\": {\"Total_Coin\": " + raw + ", \"Current_Car\": 3}, \"texts\": {\"AdsEnabled\": \"No\"}}");
        DevLog log = Log();
        using (SettingsStore s = SettingsStore.Open(dir, log))
        {
            Assert.Equal(0, s.GetInt("Total_Coin"));
            Assert.False(s.HasKey("Total_Coin"));
            Assert.Equal(3, s.GetInt("Current_Car"));
            Assert.Equal("No", s.GetString("AdsEnabled"));
            // One line in all, although the key has been asked for twice by now: the bad value is
            // reported once, not at each read, and the line names it as section.key.
            Assert.Single(log.Recent, m => m.Contains("ints.Total_Coin", StringComparison.Ordinal));
            // Another key written: the bad value is still there, as it was.
            s.SetInt("Current_Bike", 2);
            s.Save();
            Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
            using JsonDocument kept = JsonDocument.Parse(File.ReadAllBytes(file));
            // Compares the raw JSON text, so the value must come back character for character: 1.5
            // stays 1.5, and {"v": 500} keeps its inner space. A store that wrote only the
            // integers it understood would drop the key here.
            Assert.Equal(JsonDocument.Parse(raw).RootElement.GetRawText(), kept.RootElement.GetProperty("ints").GetProperty("Total_Coin").GetRawText());
            Assert.Equal(2, kept.RootElement.GetProperty("ints").GetProperty("Current_Bike").GetInt32());
            // Written by the game: replaced.
            s.SetInt("Total_Coin", 50);
            s.Save();
        }
        using SettingsStore again = SettingsStore.Open(dir, log);
        Assert.Equal(50, again.GetInt("Total_Coin"));
        Assert.Equal(3, again.GetInt("Current_Car"));
    }

    /// <summary>
    /// The same rule one level up: a text that is a number, a section the store does not know, and
    /// a section that is no object. Each is logged once and survives a save of some other key,
    /// while Current_Car stays readable.
    /// </summary>
    [Theory]
    [InlineData("""{"ints": {"Current_Car": 3}, "texts": {"AdsEnabled": 7}}""", "texts.AdsEnabled")]
    [InlineData("""{"ints": {"Current_Car": 3}, "extra": [1, 2]}""", "unknown section 'extra'")]
    [InlineData("""{"ints": {"Current_Car": 3}, "texts": "Yes"}""", "'texts' is not an object")]
    public void Other_unusable_parts_are_kept_too(string json, string logged)
    {
        string dir = TestHost.TempDir();
        string file = WriteFile(dir, json);
        DevLog log = Log();
        using (SettingsStore s = SettingsStore.Open(dir, log))
        {
            Assert.Equal(3, s.GetInt("Current_Car"));
            Assert.Equal("", s.GetString("AdsEnabled"));
            Assert.Single(log.Recent, m => m.Contains(logged, StringComparison.Ordinal));
            s.SetInt("Total_Coin", 1);
            s.Save();
        }
        using JsonDocument before = JsonDocument.Parse(json), after = JsonDocument.Parse(File.ReadAllBytes(file));
        // Walks the sections of the input, so one lost in saving makes GetProperty throw. The ints
        // section is left out because it rightly differs now, having gained Total_Coin.
        foreach (JsonProperty section in before.RootElement.EnumerateObject())
        {
            if (section.Name == "ints") continue;
            // Compared by value and not by text, so the save may change spacing or indentation but
            // not content.
            Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse(section.Value.GetRawText()),
                System.Text.Json.Nodes.JsonNode.Parse(after.RootElement.GetProperty(section.Name).GetRawText())), section.Name);
        }
    }

    /// <summary>
    /// System.Text.Json refuses trailing commas unless told otherwise, so this holds only while the
    /// store's reader is set up to be lenient. Hand-edited files are the usual source of both
    /// forms.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF{\"ints\": {\"Current_Car\": 3}}")]
    [InlineData("{\"ints\": {\"Current_Car\": 3,},}")]
    [InlineData("\uFEFF{\"ints\": {\"Current_Car\": 3, }, \"texts\": {},}")]
    public void A_byte_order_mark_and_trailing_commas_are_read(string json)
    {
        string dir = TestHost.TempDir();
        WriteFile(dir, json);
        using SettingsStore s = SettingsStore.Open(dir);
        // No store was saved in this folder before, so 3 can come only from the file just written,
        // not from a backup.
        Assert.Equal(3, s.GetInt("Current_Car"));
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    // Text that cannot be decoded: the whole file goes aside and the backup is read; the log says where.
    [Theory]
    [InlineData(new byte[] { 0xFF }, "line 1, column 33")]
    [InlineData(new byte[] { 0xC0, 0x80 }, "line 1, column 33")]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 }, "line 1, column 33")]
    [InlineData(new byte[] { 0xE2, 0x82 }, "line 1, column 33")]
    public void Bytes_that_are_no_UTF8_set_the_file_aside_for_its_backup(byte[] bad, string place)
    {
        string dir = TestHost.TempDir();
        // This save provides the backup. The broken file written below has an empty ints section,
        // so a 4 read later cannot have come from it.
        using (SettingsStore s = SettingsStore.Open(dir))
        {
            s.SetInt("Current_Level_number", 4);
            s.Save();
        }
        byte[] head = Encoding.UTF8.GetBytes("""{"ints": {}, "texts": {"name": """ + "\"");
        WriteFile(dir, [.. head, .. bad, .. "\"}}"u8]);
        DevLog log = Log();
        using SettingsStore recovered = SettingsStore.Open(dir, log);
        Assert.Equal(4, recovered.GetInt("Current_Level_number"));
        Assert.Single(Directory.GetFiles(dir, "*.corrupt-*"));
        // Single returns the matching line, so the reason and the position are both checked in the
        // same message.
        string line = Assert.Single(log.Recent, m => m.Contains("is unreadable", StringComparison.Ordinal));
        Assert.Contains("not valid UTF-8", line);
        Assert.Contains(place, line);
    }

    [Theory]
    [InlineData("""{"ints": {"Current_Car": 1}, "texts": {"AdsEnabled": "Y\ud800"}}""", "a text")]
    [InlineData("""{"ints": {"Current\udfff_Car": 1}}""", "a key")]
    public void A_lone_surrogate_escape_sets_the_file_aside_for_its_backup(string json, string what)
    {
        string dir = TestHost.TempDir();
        using (SettingsStore s = SettingsStore.Open(dir))
        {
            s.SetInt("Current_Car", 2);
            s.Save();
        }
        WriteFile(dir, json.Replace("\\u", "\\u", StringComparison.Ordinal));
        DevLog log = Log();
        using SettingsStore recovered = SettingsStore.Open(dir, log);
        Assert.Equal(2, recovered.GetInt("Current_Car"));
        Assert.Single(Directory.GetFiles(dir, "*.corrupt-*"));
        Assert.Contains(log.Recent, m => m.Contains(what + " holds an escape", StringComparison.Ordinal));
    }

    /// <summary>
    /// The amount is a long, so it may lie outside the int range and the sum must be formed in a
    /// wider type before it is limited. -100 plus -2147483648 is -2147483748, below the range, and
    /// gives int.MinValue; 100 plus the same amount is -2147483548, which fits and is kept.
    /// Limiting the amount first would make -5 plus 2147483648 come out as 2147483642 instead of
    /// 2147483643.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(int.MaxValue - 1, 1, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue, 500, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(-100, -2147483648L, int.MinValue)]
    [InlineData(100, -2147483648L, -2147483548)]
    [InlineData(-5, 2147483648L, 2147483643)]
    public void Adding_to_a_counter_stops_at_the_integer_s_end(int stored, long added, int expected)
    {
        using SettingsStore s = SettingsStore.InMemory();
        s.SetInt("Total_Coin", stored);
        Assert.Equal(expected, s.AddInt("Total_Coin", added));
        Assert.Equal(expected, s.GetInt("Total_Coin"));
    }

    /// <summary>The file steps, with the temporary file's write failing halfway (a full disk).</summary>
    private sealed class FullDiskOps : ISettingsFileOps
    {
        /// <summary>
        /// Leaves half the bytes on disk before throwing, so the test can tell whether the store
        /// clears away the remains; throwing at once would leave nothing to clear.
        /// </summary>
        public void WriteTemp(string tempPath, byte[] contents)
        {
            File.WriteAllBytes(tempPath, contents[..(contents.Length / 2)]);
            throw new IOException("No space left on device");
        }

        public void FlushTemp(string tempPath) => RealSettingsFileOps.Instance.FlushTemp(tempPath);
        public void Replace(string tempPath, string targetPath) => RealSettingsFileOps.Instance.Replace(tempPath, targetPath);
        public void FlushDirectory(string directory) => RealSettingsFileOps.Instance.FlushDirectory(directory);
    }

    [Fact]
    public void A_failed_write_leaves_no_partial_copy_beside_the_good_one()
    {
        string dir = TestHost.TempDir();
        using (SettingsStore s = SettingsStore.Open(dir))
        {
            s.SetInt("Total_Coin", 100);
            s.Save();
        }
        // Not in a using block, so the Save below is the only write this store is asked to make.
        var full = SettingsStore.Open(dir, null, new FullDiskOps());
        full.SetInt("Total_Coin", 200);
        // The failure reaches the caller as the IOException itself. Save neither hides it nor
        // wraps it, as Throws accepts the exact type only.
        Assert.Throws<IOException>(full.Save);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        using SettingsStore after = SettingsStore.Open(dir);
        Assert.Equal(100, after.GetInt("Total_Coin"));
    }

    [Fact]
    public void A_durable_replace_that_fails_removes_its_temporary_file_and_keeps_the_old()
    {
        string dir = TestHost.TempDir();
        string target = Path.Combine(dir, "scene.json");
        // A folder where the file should go: the rename fails after the temporary file was written.
        Directory.CreateDirectory(target);
        // ThrowsAny also accepts types derived from IOException, since the exact one for a rename
        // onto a folder can differ between platforms.
        Assert.ThrowsAny<IOException>(() => DurableFile.Replace(target, "{}"u8));
        Assert.False(File.Exists(target + ".tmp"));
        Assert.True(Directory.Exists(target));

        // The same call on a free path, to show that the temporary file is gone after success as
        // well as after failure.
        string file = Path.Combine(dir, "other.json");
        DurableFile.Replace(file, "{\"a\": 1}"u8);
        Assert.Equal("{\"a\": 1}", File.ReadAllText(file));
        Assert.False(File.Exists(file + ".tmp"));
    }

    /// <summary>
    /// Seeded mutants of a real settings file: every one opens (never a throw), keeps every value it did not
    /// touch when it is still a JSON object, and is set aside exactly when it is no JSON object or cannot be decoded.
    /// </summary>
    [Fact]
    public void Mutated_settings_files_open_and_keep_what_they_can()
    {
        // The four values differ from zero, so a lost key, which reads 0, cannot pass for a kept
        // one.
        var good = new Dictionary<string, int> { ["Total_Coin"] = 1500, ["Current_Car"] = 2, ["Current_Level_number"] = 7, ["PrchasedVehicle2"] = 1 };
        // A fixed seed repeats the same cases on each run, so a case number in a failure message
        // can be run again.
        var rng = new Random(20270101);
        byte[][] badBytes = [[0xFF], [0xFE], [0xC0, 0x80], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0xE2, 0x82], [0x80]];
        string[] badValues = ["2147483648", "1.5", "null", "\"500\"", "true", "[]", "{}", "-0.5", "1e10", "\"\\ud800\""];
        // Failures are gathered and reported together at the end, so one bad case does not hide
        // the rest.
        var failures = new List<string>();
        for (int n = 0; n < 400; n++)
        {
            string dir = TestHost.TempDir();
            string touched = good.Keys.ElementAt(rng.Next(good.Count));
            // The touched key gets the placeholder @, which occurs nowhere else in the text, so
            // the Replace calls below change that one value only.
            string ints = string.Join(", ", good.Select(kv => $"\"{kv.Key}\": {(kv.Key == touched ? "@" : kv.Value.ToString(System.Globalization.CultureInfo.InvariantCulture))}"));
            string json = "{\"ints\": {" + ints + "}, \"texts\": {\"AdsEnabled\": \"Yes\"}}";
            int kind = n % 4;
            byte[] bytes;
            bool decodable = true;
            if (kind == 0)
            {
                string value = badValues[rng.Next(badValues.Length)];
                // Only the lone surrogate makes the whole file undecodable; the other bad values
                // spoil just their own key.
                decodable = !value.Contains("\\ud800", StringComparison.Ordinal);
                bytes = Encoding.UTF8.GetBytes(json.Replace("@", value, StringComparison.Ordinal));
            }
            else if (kind == 1)
            {
                byte[] text = Encoding.UTF8.GetBytes(json.Replace("@", "1", StringComparison.Ordinal));
                // The upper bound is exclusive, so the + 1 lets the bytes also land after the last
                // brace. The rest of the text is ASCII, so no neighbouring byte can complete a
                // broken sequence.
                int at = rng.Next(text.Length + 1);
                bytes = [.. text[..at], .. badBytes[rng.Next(badBytes.Length)], .. text[at..]];
                decodable = false;
            }
            else if (kind == 2)
            {
                // Puts a comma before each closing brace, so the end "Yes"}} becomes "Yes",},}.
                // That is readable because neither section is empty: a comma alone in {} would not
                // be a trailing one.
                byte[] text = Encoding.UTF8.GetBytes("\uFEFF" + json.Replace("@", "1", StringComparison.Ordinal).Replace("}", ",}", StringComparison.Ordinal));
                bytes = text;
            }
            else
            {
                byte[] text = Encoding.UTF8.GetBytes(json.Replace("@", "1", StringComparison.Ordinal));
                // The cut is at most Length - 1, so at least the outer closing brace is missing; a
                // cut at 0 gives an empty file.
                bytes = text[..rng.Next(text.Length)];
                decodable = false;
            }
            WriteFile(dir, bytes);
            string label = $"case {n}: {Encoding.UTF8.GetString(bytes)}";
            try
            {
                using SettingsStore s = SettingsStore.Open(dir, Log());
                bool setAside = Directory.GetFiles(dir, "*.corrupt-*").Length == 1;
                // Exactly one of the two must hold, so equality is the failure: set aside though
                // decodable, or kept though not.
                if (setAside == decodable) failures.Add($"{label}: set aside {setAside}");
                // A file set aside here has no backup behind it, so there are no old values to
                // compare.
                if (!setAside)
                    foreach (var (key, value) in good)
                        if (key != touched && s.GetInt(key) != value) failures.Add($"{label}: {key} reads {s.GetInt(key)}");
                // Whatever the file was, the store must still be writable. A second *.corrupt-*
                // file after reopening would mean that the store's own output could not be read.
                s.SetInt("Current_Bike", 1);
                s.Save();
                using SettingsStore again = SettingsStore.Open(dir);
                if (again.GetInt("Current_Bike") != 1 || Directory.GetFiles(dir, "*.corrupt-*").Length > 1) failures.Add($"{label}: not written back whole");
            }
            catch (Exception e)
            {
                failures.Add($"{label}: {e.GetType().Name}: {e.Message}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
