/*
 * Feeds the engine damaged scenes, fonts, data folders and start indexes and checks what it
 * reports. Content tests expect a ContentException and compare the file, place or message of its
 * single error. Data folder tests block saving by what lies at a path, run frames and then read
 * the settings, the log, the one-time notice and the lasting UnsavedProgress text. Headless tests
 * run a start that cannot succeed and check for exit code 2 and the error output. A whole font and
 * a proper surrogate pair are checked as well, so that the refusals do not go too far.
 */
using System.Text;
using System.Text.Json;

namespace Tarmac.Engine.Tests;

/// <summary>Damaged content and hostile set-ups: each is a reported problem or a working start, never a crash.</summary>
public class ReliabilityTests
{
    /// <summary>
    /// Parsing and building both run inside the assertion, so the problem may be found at either
    /// stage. An input that builds without complaint fails the test.
    /// </summary>
    private static ContentException BuildFails(string json)
    {
        using EngineHost host = TestHost.Create();
        return Assert.Throws<ContentException>(() =>
        {
            using ContentDocument doc = ContentLoader.ParseBytes(Encoding.UTF8.GetBytes(json), "bad.json");
            host.Content.BuildScene(doc);
        });
    }

    // Each line goes on line 2 of a scene file; the lone surrogate is in the part marked by «».
    [Theory]
    [InlineData("""{ "name": «"a\ud800"» }""")]                                            // an object's name
    [InlineData("""{ "name": "a", "components": [ { "type": «"Ca\udfffmera"» } ] }""")]    // a component type
    [InlineData("""{ "name": "a", «"ta\uD800g"»: "x" }""")]                                 // a key
    [InlineData("""{ "name": "a", "tag": «"\ud800"» }""")]                                  // a tag
    [InlineData("""{ "name": "a", "rect": { «"anch\udbffor"»: [0, 0] } }""")]               // a rect key
    [InlineData("""{ "name": "a", "components": [ { "type": "Button", "onClick": [ { "target": «"@x\ud800"», "operation": "A" } ] } ] }""")]
    [InlineData("""{ "name": "a", "components": [ { "type": "Panel", "color": «"#ff\ud800"» } ] }""")]
    public void ALoneSurrogateIsAProblemNamingTheFileAndPlace(string marked)
    {
        // Columns count from 1 and point at the opening quote of the marked text. In the first
        // case ten characters precede the mark, so its index is 10 and the column 11. Nothing
        // before the mark is removed, so the position still holds in the cleaned line.
        int column = marked.IndexOf('«') + 1;
        string line = marked.Replace("«", "").Replace("»", "");
        ContentException e = BuildFails("{ \"objects\": [\n" + line + "\n] }");
        ContentError err = Assert.Single(e.Errors);
        Assert.Equal("bad.json", err.File);
        Assert.Equal($"line 2, column {column}", err.Place);
        Assert.Contains("lone UTF-16 surrogate", err.Message);
    }

    // Raw bytes that are no UTF-8, in a text on line 2 at column 13: a stray byte, a continuation byte alone, an
    // overlong form, an encoded surrogate, a code point beyond U+10FFFF, a sequence cut short.
    [Theory]
    [InlineData(new byte[] { 0xFF })]
    [InlineData(new byte[] { 0x80 })]
    [InlineData(new byte[] { 0xC0, 0x80 })]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })]
    [InlineData(new byte[] { 0xF4, 0x90, 0x80, 0x80 })]
    [InlineData(new byte[] { 0xE2, 0x82 })]
    public void BytesThatAreNoUtf8AreAProblemNamingTheFileAndPlace(byte[] bad)
    {
        using EngineHost host = TestHost.Create();
        // Twelve good bytes open the second line, the last being the a of the name, so the bad
        // ones start at column 13. The file is joined from bytes because encoding a C# string to
        // UTF-8 could not produce these sequences.
        byte[] file = [.. "{ \"objects\": [\n{ \"name\": \"a"u8, .. bad, .. "\" }\n] }"u8];
        ContentException e = Assert.Throws<ContentException>(() => ContentLoader.ParseBytes(file, "bad.json"));
        ContentError err = Assert.Single(e.Errors);
        Assert.Equal("bad.json", err.File);
        Assert.Equal("line 2, column 13", err.Place);
        // The message names the first byte of the bad sequence: ED A0 80 is reported as 0xED.
        Assert.StartsWith($"not valid UTF-8: byte 0x{bad[0]:X2}", err.Message);
    }

    /// <summary>
    /// A content folder that is not found ends the test with an exception, so the font tests cannot
    /// pass without a font.
    /// </summary>
    private static byte[] ShippedFont()
    {
        string dir = ContentPaths.FindContentDir() ?? throw new InvalidOperationException("content/ not found");
        return File.ReadAllBytes(Path.Combine(dir, "fonts", "DejaVuSans.ttf"));
    }

    /// <summary>
    /// The damage test leans on this one: if the whole font were refused, refusing its cut copies
    /// would prove nothing.
    /// </summary>
    [Fact]
    public void TheShippedFontIsWhole() => Assert.Null(TrueTypeCheck.Problem(ShippedFont()));

    // A font cut short anywhere, or with one offset or count broken, never reaches the native rasteriser.
    [Fact]
    public void ADamagedFontIsRefusedBeforeTheRasteriserReadsIt()
    {
        byte[] font = ShippedFont();
        // Damage that gets through is gathered and not asserted at once, so a failure lists each
        // cut or byte that was accepted.
        var accepted = new List<string>();
        for (int i = 0; i < 100; i++)
        {
            // Cuts run from 0 to 99 percent of the file, so the empty file is tried and the whole
            // one is not. The product is taken as a long because an int would overflow for a font
            // above about 21 MB.
            int length = (int)((long)font.Length * i / 100);
            if (TrueTypeCheck.Problem(font.AsSpan(0, length)) == null) accepted.Add($"cut at {length}");
        }
        // The table directory's first record: its offset, then its length, each set beyond the file.
        foreach (int field in new[] { 12 + 8, 12 + 12 })
        {
            byte[] broken = [.. font];
            // A header of 12 bytes comes first, then the record: 4 bytes of tag, 4 of checksum,
            // the offset and the length. The numbers are big-endian, so 0x7F in the first byte
            // makes a value above two billion, far past the end of the file.
            broken[field] = 0x7F;
            if (TrueTypeCheck.Problem(broken) == null) accepted.Add($"directory byte {field}");
        }
        Assert.Empty(accepted);
        Assert.Equal("not a TrueType font", TrueTypeCheck.Problem("<html>not a font</html>"u8));
    }

    [Fact]
    public void ASurrogatePairIsAnOrdinaryCharacter()
    {
        using EngineHost host = TestHost.Create();
        using ContentDocument doc = ContentLoader.ParseBytes(Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "car \ud83d\ude97", "tag": "\\ud800" } ] }"""), "ok.json");
        List<SceneObject> roots = host.Content.BuildScene(doc);
        Assert.Equal("car \U0001F697", roots[0].Name);
        Assert.Equal("\\ud800", roots[0].Tag);   // an escaped backslash, not an escape
    }

    [Theory]
    [InlineData("""{ "type": "Camera", "fieldOfView": 1e308 }""", "objects[0].components[0](Camera).fieldOfView", "within the range of a 32-bit float")]
    [InlineData("""{ "type": "Camera", "fieldOfView": -3.5e38 }""", "objects[0].components[0](Camera).fieldOfView", "within the range of a 32-bit float")]
    [InlineData("""{ "type": "Panel", "color": [0.2, 1.5, 0] }""", "objects[0].components[0](Panel).color", "channels in 0..1")]
    [InlineData("""{ "type": "Panel", "color": [0.2, 0.5, 0, -0.01] }""", "objects[0].components[0](Panel).color", "channels in 0..1")]
    [InlineData("""{ "type": "Button", "onClick": [ { "operation": "Click" } ] }""", "objects[0].components[0](Button).onClick[0]", "needs a target")]
    public void CheckRefusesValuesTheGameCannotUse(string component, string place, string message)
    {
        // The place is a path here, not a line and column: the JSON is well formed and it is the
        // value that is refused. 1e308 fits a double but not a float, whose limit is about 3.4e38,
        // and -3.5e38 lies just past that limit on the negative side.
        ContentException e = BuildFails($$"""{ "objects": [ { "name": "a", "position": [0, 0, 0], "components": [ {{component}} ] } ] }""");
        ContentError err = Assert.Single(e.Errors);
        Assert.Equal(place, err.Place);
        Assert.Contains(message, err.Message);
    }

    [Fact]
    public void APositionBeyondAFloatIsRefusedToo()
    {
        ContentException e = BuildFails("""{ "objects": [ { "name": "a", "position": [0, 4e38, 0] } ] }""");
        // The number out of range is the second of three, yet the place names the position as a
        // whole.
        Assert.Equal("objects[0].position", Assert.Single(e.Errors).Place);
    }

    [Fact]
    public void InspectPrintsNonFiniteValuesAsJsonCanCarryThem()
    {
        var (host, scene) = TestHost.WithScene(s =>
        {
            SceneObject o = s.Create("Faller");
            o.LocalPosition = new Vec3(float.PositiveInfinity, float.NaN, 1f);
            o.AddComponent<Camera>().FieldOfView = float.NegativeInfinity;
        });
        using (host)
        {
            // JSON has no number for infinity or NaN, so they must be written as strings; a bare
            // NaN would make the Parse below throw.
            string text = Inspector.DescribeObject(host, "Faller");
            using JsonDocument doc = JsonDocument.Parse(text);
            JsonElement pos = doc.RootElement.GetProperty("position");
            // Strings are read by value and numbers by their raw text, so that one list can hold
            // both kinds.
            Assert.Equal(["Infinity", "NaN", "1"], pos.EnumerateArray().Select(v => v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText()));
            Assert.Equal("-Infinity", doc.RootElement.GetProperty("components")[0].GetProperty("fields").GetProperty("FieldOfView").GetString());
        }
    }

    /// <summary>
    /// The caller chooses the data folder, since its state is what the saving tests vary.
    /// </summary>
    private static EngineHost HostOn(string dataDir) =>
        new(new HostOptions { ContentDir = Path.GetTempPath(), DataDir = dataDir, LogToStandardError = false });

    [Fact]
    public void ADataFolderUnderAFileStartsWithoutSavingAndSaysSoOnce()
    {
        // A folder cannot be made below a plain file, so the data folder can neither exist nor be
        // created.
        string file = Path.Combine(TestHost.TempDir(), "plain-file");
        File.WriteAllText(file, "x");
        using EngineHost host = HostOn(Path.Combine(file, "data"));
        host.Settings.SetInt("Total_Coin", 5);
        host.Scenes.Open(new Scene("s", 0));
        // Two seconds of frames give a repeated warning the chance to appear; the log must still
        // hold just one.
        host.Frames(120);
        Assert.False(host.Settings.CanSave);
        Assert.Equal(5, host.Settings.GetInt("Total_Coin"));
        Assert.Single(host.Log.Recent, l => l.StartsWith("Progress will not be saved: the data folder", StringComparison.Ordinal));
        // TakeNotice hands the notice over once and then returns null, while UnsavedProgress goes
        // on describing the state.
        Assert.Equal(EngineHost.ProgressNotSaved, host.TakeNotice());
        Assert.Null(host.TakeNotice());
        Assert.NotNull(host.UnsavedProgress);
    }

    [Fact]
    public void AFolderWhereNoLockCanBeMadeIsReadButNotWritten()
    {
        string dir = TestHost.TempDir();
        File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), """{"ints": {"Total_Coin": 777}, "texts": {}}""");
        Directory.CreateDirectory(Path.Combine(dir, SettingsStore.FileName + ".lock"));   // as on a read-only mount: no lock file
        using (EngineHost host = HostOn(dir))
        {
            Assert.Equal(777, host.Settings.GetInt("Total_Coin"));
            Assert.False(host.Settings.CanSave);
            host.Settings.SetInt("Total_Coin", 1);
            host.Scenes.Open(new Scene("s", 0));
            host.Frames(10);
        }
        // The new value 1 lived in memory only: neither the frames nor the disposal may overwrite
        // the stored 777.
        Assert.Contains("777", File.ReadAllText(Path.Combine(dir, SettingsStore.FileName)));
    }

    [Fact]
    public void FailingSavesAreLoggedOnceAndRetriedFurtherAndFurtherApart()
    {
        string dir = TestHost.TempDir();
        string target = Path.Combine(dir, SettingsStore.FileName);
        Directory.CreateDirectory(target);   // the settings file's path is a folder
        using EngineHost host = HostOn(dir);
        host.Scenes.Open(new Scene("s", 0));
        host.Settings.SetInt("Total_Coin", 9);
        // 60 s of frames: attempts at 0, 1, 3, 7, 15, 31 s (delays 1, 2, 4, 8, 16 s); the next is at 63 s.
        host.Frames(3600);
        // Six failures leave one log line and one notice; the counter and UnsavedProgress are what
        // follow the later ones.
        Assert.Equal(6, host.FailedSaves);
        Assert.Single(host.Log.Recent, l => l.StartsWith("Settings could not be saved", StringComparison.Ordinal));
        Assert.Equal(EngineHost.ProgressNotSaved, host.TakeNotice());
        Assert.Null(host.TakeNotice());
        Assert.StartsWith("saving failed 6 times", host.UnsavedProgress);

        // Without the recursive flag Delete throws on a folder that is not empty, so the failed
        // attempts must have left nothing inside it.
        Directory.Delete(target);   // the disk comes back
        host.Frames(4 * 60);   // the seventh attempt, at 63 s, succeeds
        // A successful save clears both the counter and the unsaved text. The file is read while
        // the host still runs, so the value was not written by the disposal.
        Assert.Equal(0, host.FailedSaves);
        Assert.Null(host.UnsavedProgress);
        Assert.Contains("\"Total_Coin\": 9", File.ReadAllText(target));
        Assert.Single(host.Log.Recent, l => l.StartsWith("Settings saved again after 6 failed attempts", StringComparison.Ordinal));
    }

    [Fact]
    public void SavesThatStillFailAtExitAreReported()
    {
        string dir = TestHost.TempDir();
        Directory.CreateDirectory(Path.Combine(dir, SettingsStore.FileName));
        // Disposed by hand and not with using, because the log is read after Dispose, when the
        // report must be in it.
        EngineHost host = HostOn(dir);
        host.Scenes.Open(new Scene("s", 0));
        host.Settings.SetInt("Total_Coin", 9);
        // Two frames cover the first failed attempt. The next is due only after a second, so the
        // value is still unsaved at exit.
        host.Frames(2);
        host.Dispose();
        Assert.Contains(host.Log.Recent, l => l.StartsWith("This run's progress was not saved: saving failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(999, "There is no scene with build index 999")]
    [InlineData(-1, "There is no scene with build index -1")]
    public void AHeadlessRunWhoseStartFailsSaysWhyAndExits2(int start, string message)
    {
        // The content holds one good scene, at index 0, so the start index is the only thing
        // wrong.
        string content = TestHost.TempDir();
        File.WriteAllText(Path.Combine(content, "scenes.json"), """{"scenes": ["a.json"]}""");
        File.WriteAllText(Path.Combine(content, "a.json"), """{"objects": []}""");
        using EngineHost host = TestHost.Create(content);
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = HeadlessRunner.Run(host, new RunOptions { StartScene = start, Frames = 3 }, output, errors);
        Assert.Equal(2, code);
        Assert.StartsWith(message, errors.ToString());
        // Three spaces and "at" begin a line of a .NET stack trace; the output must give the
        // reason without one.
        Assert.DoesNotContain("   at ", errors.ToString());
    }

    [Theory]
    [InlineData(null, "scenes.json: cannot be read")]                        // an empty content folder
    [InlineData("""{"objects": [ { "nam": "x" } ]}""", "a.json: objects[0].nam: unknown key 'nam'")]   // a start scene that does not load
    public void AHeadlessStartOnBrokenContentSaysWhyAndExits2(string? scene, string message)
    {
        string content = TestHost.TempDir();
        // With no scene text nothing is written, so even scenes.json is missing. The other case
        // has a valid list whose only scene uses a key the loader does not know.
        if (scene != null)
        {
            File.WriteAllText(Path.Combine(content, "scenes.json"), """{"scenes": ["a.json"]}""");
            File.WriteAllText(Path.Combine(content, "a.json"), scene);
        }
        using EngineHost host = TestHost.Create(content);
        var errors = new StringWriter();
        // StartScene is left at its default, so the content is what makes the start fail, and the
        // error text must begin with the file at fault.
        Assert.Equal(2, HeadlessRunner.Run(host, new RunOptions { Frames = 3 }, new StringWriter(), errors));
        Assert.StartsWith(message, errors.ToString());
    }
}
