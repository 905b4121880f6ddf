/*
 * Turns the argument list into one object from which Program picks and sets up a run. Parse looks
 * for a command word in first place, then walks the options; its local Value() fetches an option's
 * value, and ParseInt and Folder check numbers and folder names. An argument that Parse refuses
 * throws ArgumentException, and Program then prints the message and Usage and exits with 2.
 * Whether a folder or file exists is not looked at here.
 */
using System.Globalization;

namespace Tarmac.Desktop;

/// <summary>The program's command line: a command (play, check, edit) and its options.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Printed for --help and after a parse error. It repeats defaults and option names that are
    /// set elsewhere by hand, so change it together with Parse and the initial values below. The
    /// indentation of the closing quotes is cut from each line.
    /// </summary>
    public const string Usage = """
        Usage: Tarmac.Desktop [options]              play the game in a window
               Tarmac.Desktop check [DIR]            check every content file (default: the content folder)
               Tarmac.Desktop edit SCENE             edit a scene (a file, or a build index)
               Tarmac.Desktop rate-cars [--write]    drive every garage car headless and print its bars
                                                     (--write: store them in the menu scene)
               Tarmac.Desktop medals                 drive every level with the autopilot and write its time as
                                                     the level's gold medal (silver +15 %, bronze +35 %)

        Options:
          --headless              run without a window (fixed frame duration, no sound)
          --frames N              run N frames, then exit
          --scene I               start at build index I (default 0, the menu)
          --frame-time SECONDS    fixed frame duration (headless default 1/60; a window then ignores real time)
          --fps N                 cap the window's frame rate (0: uncapped; default: vsync)
          --shadows off|low|high  the sun's shadows for this run (default: the stored choice)
          --msaa on|off           4x multisampling for this run (default: the stored choice)
          --size WxH              window size (default 1280x720)
          --screenshot PATH       save the last frame as PNG before exiting
          --screenshots N         with --screenshot and --frames: also the N − 1 frames before the last
                                  (PATH with -1, -2 ... before .png, counting back from the last)
          --data-dir DIR          where settings and the log live (default: the user's data folder)
          --content DIR           the content folder (default: content/ of the repository)
          --script FILE           play timed input steps from FILE
          --inspect NAME          on exit, print the state of the object NAME as JSON (repeatable)
          --print-settings        on exit, print every settings key as one JSON object
          --seed N                seed of the random numbers (default 12345)
          --autopilot [keys]      the player's car in every level drives itself along the level road
                                  (keys: only with on/off keys through the level's controls, 0.25 s late)
          --launch KMH            the car of every level starts moving straight ahead at KMH (true km/h)
          --ad-fill RATE          share of house-ad loads that succeed, 0 to 1 (default 1; 0: no ad ever loads)
          --ad-latency SECONDS    game seconds from an ad load to its answer (default 1.5)
          --ad-failure MODE       none, no-fill, network-error or no-answer (default none)
          --help                  show this text
        """;

    /// <summary>
    /// "play" is no word that Parse knows: it is what remains when the first argument is not one of
    /// the four commands.
    /// </summary>
    public string Command { get; private set; } = "play";
    /// <summary>
    /// Null when no argument followed the command. Parse guarantees it for edit, and Program relies
    /// on that; check falls back to the content folder.
    /// </summary>
    public string? CommandArgument { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>--frame-time was given: a window run also uses that frame duration, whatever the real time.</summary>
    public bool FrameTimeGiven { get; private set; }
    /// <summary>rate-cars: store the ratings in the menu scene.</summary>
    public bool Write { get; private set; }
    public bool Help { get; private set; }
    /// <summary>
    /// Filled in place while parsing, then handed whole to the headless runner and the exit report;
    /// a window gets its frame count, start scene and frame time copied out.
    /// </summary>
    public RunOptions Run { get; } = new();
    /// <summary>
    /// Null means the option was not given, which differs from 0: that asks for an uncapped rate.
    /// </summary>
    public int? Fps { get; private set; }
    public int Width { get; private set; } = 1280;
    /// <summary>
    /// Tells an explicit 1280x720 from the same default size.
    /// </summary>
    public bool SizeGiven { get; private set; }
    public int Height { get; private set; } = 720;
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Counts the last frame too, so 1 is the single screenshot and 3 adds the two frames before
    /// it.
    /// </summary>
    public int Screenshots { get; private set; } = 1;
    /// <summary>--shadows: this run's shadows, over the stored choice.</summary>
    public ShadowQuality? Shadows { get; private set; }
    /// <summary>--msaa: this run's multisampling, over the stored choice.</summary>
    public bool? Msaa { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>
    /// Null makes Program search for the folder with ContentPaths.FindContentDir.
    /// </summary>
    public string? ContentDir { get; private set; }
    /// <summary>
    /// A fixed default, so runs without --seed start from the same seed.
    /// </summary>
    public int Seed { get; private set; } = 12345;
    /// <summary>Level cars drive themselves along their road.</summary>
    public bool Autopilot { get; private set; }
    /// <summary>A level's car starts moving at this true speed (km/h), or null.</summary>
    public float? LaunchKmh { get; private set; }
    /// <summary>The autopilot drives as a keyboard player: on/off keys, a reaction time late.</summary>
    public bool AutopilotKeys { get; private set; }
    /// <summary>How the house advertising network behaves in this run.</summary>
    public HouseAdSettings HouseAds { get; } = new();

    /// <summary>Parses arguments; throws ArgumentException with a message for the user.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        int i = 0;
        // The command counts in first place alone; later on, the same word is an unknown option.
        if (args.Count > 0 && args[0] is "check" or "edit" or "rate-cars" or "medals")
        {
            c.Command = args[0];
            i = 1;
            // A word that starts with "--" is left for the option loop, so "check --content DIR"
            // has no command argument.
            if (i < args.Count && !args[i].StartsWith("--", StringComparison.Ordinal)) c.CommandArgument = args[i++];
            if (c.Command == "edit" && c.CommandArgument == null) throw new ArgumentException("edit needs a scene file or build index");
        }
        // An index loop, because an option may use up the argument after it by moving i on.
        for (; i < args.Count; i++)
        {
            string a = args[i];
            // Moves i onto the value, so the loop's own i++ then steps past it. The next argument
            // is taken whatever it looks like, which lets "--seed -5" through.
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            // Matching is exact and case-sensitive. The sections share one scope, so locals such
            // as s, k, f and l need different names.
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                // With any other command the guard fails and --write falls to the default case as
                // an unknown option.
                case "--write" when c.Command == "rate-cars": c.Write = true; break;
                case "--help" or "-h": c.Help = true; break;
                case "--frames": c.Run.Frames = ParseInt(a, Value(), 0); break;
                case "--scene": c.Run.StartScene = ParseInt(a, Value(), 0); break;
                case "--frame-time":
                    string ft = Value();
                    // Written as !(s > 0f) because NaN fails every comparison and so is refused as
                    // well; infinity needs the IsFinite test.
                    if (!float.TryParse(ft, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s > 0f) || !float.IsFinite(s))
                        throw new ArgumentException($"--frame-time takes a positive number of seconds, not '{ft}'");
                    c.Run.FrameTime = s;
                    // Without this flag Program passes a window no fixed frame time.
                    c.FrameTimeGiven = true;
                    break;
                case "--fps": c.Fps = ParseInt(a, Value(), 0); break;
                case "--shadows": c.Shadows = GraphicsQuality.ParseShadows(Value()); break;
                case "--msaa":
                    string msaa = Value();
                    c.Msaa = msaa == "on" ? true : msaa == "off" ? false : throw new ArgumentException($"--msaa takes on or off, not '{msaa}'");
                    break;
                case "--size":
                    string size = Value();
                    // "1280x720" gives two parts; "1280" gives one and "1x2x3" three, and both are
                    // refused. Each side must then be at least 64.
                    string[] wh = size.Split('x', 'X');
                    if (wh.Length != 2) throw new ArgumentException($"--size takes WxH, not '{size}'");
                    c.SizeGiven = true;
                    c.Width = ParseInt(a, wh[0], 64);
                    c.Height = ParseInt(a, wh[1], 64);
                    break;
                case "--screenshot": c.ScreenshotPath = Value(); break;
                case "--screenshots": c.Screenshots = ParseInt(a, Value(), 1); break;
                case "--data-dir": c.DataDir = Folder(a, Value()); break;
                case "--content": c.ContentDir = Folder(a, Value()); break;
                case "--script": c.Run.ScriptPath = Value(); break;
                // Adds to a list, so repeated names are all kept, where a repeated --seed or
                // --size overwrites the earlier one.
                case "--inspect": c.Run.Inspect.Add(Value()); break;
                case "--print-settings": c.Run.PrintSettings = true; break;
                case "--autopilot":
                    c.Autopilot = true;
                    // The value is optional: just the exact word "keys" is used up, and anything
                    // else stays for the next turn of the loop.
                    if (i + 1 < args.Count && args[i + 1] == "keys") { c.AutopilotKeys = true; i++; }
                    break;
                case "--launch":
                    string kmh = Value();
                    // The upper bound also refuses infinity. Zero is accepted and still counts as
                    // a launch, since Program tests for null; it divides by 3.6, so 90 becomes 25
                    // m/s.
                    if (!float.TryParse(kmh, NumberStyles.Float, CultureInfo.InvariantCulture, out float k) || !(k >= 0f) || !(k <= 400f))
                        throw new ArgumentException($"--launch takes a speed in km/h from 0 to 400, not '{kmh}'");
                    c.LaunchKmh = k;
                    break;
                // The lowest int as minimum means that no whole number in int range is refused.
                case "--seed": c.Seed = ParseInt(a, Value(), int.MinValue); break;
                case "--ad-fill":
                    string fill = Value();
                    // Both bounds are allowed, and NaN fails the test inside the negation.
                    if (!double.TryParse(fill, NumberStyles.Float, CultureInfo.InvariantCulture, out double f) || !(f >= 0 && f <= 1))
                        throw new ArgumentException($"--ad-fill takes a number from 0 to 1, not '{fill}'");
                    c.HouseAds.FillRate = f;
                    break;
                case "--ad-latency":
                    string lat = Value();
                    if (!float.TryParse(lat, NumberStyles.Float, CultureInfo.InvariantCulture, out float l) || !(l >= 0f) || !float.IsFinite(l))
                        throw new ArgumentException($"--ad-latency takes a number of seconds, 0 or more, not '{lat}'");
                    c.HouseAds.LatencySeconds = l;
                    break;
                case "--ad-failure": c.HouseAds.FailureMode = HouseAdSettings.ParseFailure(Value()); break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return c;
    }

    /// <summary>
    /// An empty text is not null, so it would slip past Program's ?? fallbacks to the default
    /// folders; hence it is refused here.
    /// </summary>
    private static string Folder(string option, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new ArgumentException($"{option} takes a folder, not an empty text") : text;

    /// <summary>
    /// Parses with the invariant culture, so the system's language does not matter. Text that is no
    /// number, a value too large for int and one below min give the same error: "--frames -1"
    /// reports "--frames takes a whole number of at least 0, not '-1'". For --seed the "of at
    /// least" part is left out.
    /// </summary>
    private static int ParseInt(string option, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min)
            throw new ArgumentException($"{option} takes a whole number{(min > int.MinValue ? $" of at least {min}" : "")}, not '{text}'");
        return v;
    }
}
