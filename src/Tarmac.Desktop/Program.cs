using Tarmac.Desktop;

CommandLine cl;
try
{
    cl = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (cl.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

string? contentDir = cl.ContentDir ?? ContentPaths.FindContentDir();
if (cl.Command == "check")
{
    string dir = cl.CommandArgument ?? contentDir ?? "content";
    return ContentCheck.Run(dir, Console.Out);
}
if (contentDir == null || !Directory.Exists(contentDir))
{
    Console.Error.WriteLine(contentDir == null
        ? "No content folder found: run from the repository or pass --content DIR."
        : $"The content folder {contentDir} does not exist.");
    return 2;
}
try
{
    SceneManager.ReadList(contentDir);
}
catch (ContentException e)
{
    Console.Error.WriteLine($"The content folder {contentDir} has no usable scene list: {e.Message}");
    return 2;
}

if (cl.Command == "rate-cars") return RateCars.Run(contentDir, cl.Write, Console.Out);
if (cl.Command == "medals") return Medals.Run(contentDir, Console.Out, Console.Error);
// Compiles the physics' contact code on a worker while the first scene loads, not mid-drive; and the engine's
// and the game's code, so the first level load does not compile it in its frames.
_ = NarrowPhaseWarmUp.Start();
_ = GameSetup.WarmUpCode();

var options = new HostOptions
{
    ContentDir = contentDir,
    DataDir = cl.DataDir ?? ContentPaths.DefaultDataDir(),
    Seed = cl.Seed,
    // The desktop's network: the house ads, with the command line's fill rate, latency and failure mode.
    AdNetwork = GameSetup.HouseAds(cl.HouseAds),
};
using EngineHost host = GameSetup.CreateHost(options);
// The run's one ad controller and its way back from a failed load exist before the first scene, whichever scene that is.
if (cl.Command == "play") GameSetup.StartPlay(host);
if (cl.Command == "play" && cl.Autopilot) AutopilotDriver.Engage(host, cl.AutopilotKeys);
if (cl.Command == "play" && cl.LaunchKmh is float launch) LaunchDriver.Engage(host, launch / 3.6f);
if (cl.Command == "edit" && cl.Headless)
{
    Console.Error.WriteLine("edit needs a window; without a display run it under xvfb-run instead of --headless.");
    return 2;
}
if (cl.Headless) return HeadlessRunner.Run(host, cl.Run, Console.Out, Console.Error);

var window = new WindowOptions
{
    Width = cl.Width,
    SizeGiven = cl.SizeGiven,
    Height = cl.Height,
    Fps = cl.Fps,
    FixedFrameTime = cl.FrameTimeGiven ? cl.Run.FrameTime : null,
    Frames = cl.Run.Frames,
    ScreenshotPath = cl.ScreenshotPath,
    Screenshots = cl.Screenshots,
    StartScene = cl.Run.StartScene,
    Shadows = cl.Shadows,
    Msaa = cl.Msaa,
};
try
{
    RunSupport.AttachScript(host, cl.Run);
    int code = cl.Command == "edit" ? EditorRunner.Run(host, cl.CommandArgument!, window) : WindowRunner.Run(host, window);
    if (code != 0) return code;
}
catch (ScriptException e)
{
    Console.Error.WriteLine(e.Message);
    return HeadlessRunner.ExitScriptError;
}
RunSupport.PrintExitReport(host, cl.Run, Console.Out);
return 0;
