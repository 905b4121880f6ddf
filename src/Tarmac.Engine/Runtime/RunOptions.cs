namespace Tarmac.Engine.Runtime;

/// <summary>What one run of the program does, in a window or headless.</summary>
public sealed class RunOptions
{
    public int StartScene { get; set; }
    /// <summary>Run this many frames and exit; null runs until quit.</summary>
    public long? Frames { get; set; }
    /// <summary>Fixed frame duration of a headless run.</summary>
    public float FrameTime { get; set; } = 1f / 60f;
    public string? ScriptPath { get; set; }
    public List<string> Inspect { get; } = [];
    public bool PrintSettings { get; set; }
}

/// <summary>The parts of a run shared by the window and the headless backend.</summary>
public static class RunSupport
{
    /// <summary>Loads and attaches the input script; throws ScriptException for a line it cannot understand.</summary>
    public static InputScript? AttachScript(EngineHost host, RunOptions o)
    {
        if (o.ScriptPath == null) return null;
        if (!File.Exists(o.ScriptPath)) throw new ScriptException($"{o.ScriptPath}: no such script file");
        InputScript script = InputScript.Load(o.ScriptPath);
        script.Attach(host);
        return script;
    }

    /// <summary>What a run prints on exit: inspected objects, the settings, then the active build index last.</summary>
    public static void PrintExitReport(EngineHost host, RunOptions o, TextWriter output)
    {
        foreach (string name in o.Inspect) output.WriteLine(Inspector.DescribeObject(host, name));
        if (o.PrintSettings) output.WriteLine(Inspector.DescribeSettings(host.Settings));
        output.WriteLine($"build index: {host.Scenes.ActiveBuildIndex}");
    }
}

/// <summary>Runs the engine without a window: fixed frame duration, scripted input, as fast as the machine allows.</summary>
public static class HeadlessRunner
{
    public const int ExitScriptError = 3;
    public const int ExitStartError = 2;

    /// <summary>A bad start index in words, without the exception's parameter notes.</summary>
    public static string StartFailure(ArgumentOutOfRangeException e)
    {
        int cut = e.Message.IndexOf(" (Parameter", StringComparison.Ordinal);
        return cut > 0 ? e.Message[..cut] : e.Message;
    }

    public static int Run(EngineHost host, RunOptions o, TextWriter output, TextWriter errors)
    {
        try
        {
            RunSupport.AttachScript(host, o);
            try
            {
                host.Scenes.LoadNow(o.StartScene);
            }
            catch (Exception e) when (e is ContentException or ArgumentOutOfRangeException)
            {
                // The same message and code as the window when the first scene cannot start.
                errors.WriteLine(e is ArgumentOutOfRangeException a ? StartFailure(a) : e.Message);
                return ExitStartError;
            }
            for (long frame = 0; o.Frames == null || frame < o.Frames; frame++)
            {
                host.Frame(o.FrameTime);
                if (host.QuitRequested) break;
            }
        }
        catch (ScriptException e)
        {
            errors.WriteLine(e.Message);
            return ExitScriptError;
        }
        RunSupport.PrintExitReport(host, o, output);
        return 0;
    }
}
