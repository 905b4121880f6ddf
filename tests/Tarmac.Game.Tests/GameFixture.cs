
namespace Tarmac.Game.Tests;

/// <summary>Game tests change the run-wide ad flags, so they never run side by side.</summary>
[CollectionDefinition("game", DisableParallelization = true)]
public sealed class GameCollection;

internal static class Game
{
    public static string ContentDir => ContentPaths.FindContentDir() ?? throw new InvalidOperationException("content/ not found");

    /// <summary>An engine on the repository's content with an in-memory store, at the given build index.</summary>
    public static EngineHost Start(int buildIndex, Action<SettingsStore>? settings = null)
    {
        AdsController.adcounter = 0;
        AdsController.Verify_coins_var = 0;
        EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = ContentDir, DataDir = null, LogToStandardError = false });
        settings?.Invoke(host.Settings);
        host.Scenes.LoadNow(buildIndex);
        return host;
    }

    public const float Frame = 1f / 60f;

    /// <summary>The garage's cars, by index (every level's car list is in the same order).</summary>
    public const int GarageCars = 6;

    public static TheoryData<int> EveryGarageCar()
    {
        var data = new TheoryData<int>();
        for (int car = 0; car < GarageCars; car++) data.Add(car);
        return data;
    }

    /// <summary>A headless program run on the repository's content: its exit code, printed lines and errors.</summary>
    public static (int Exit, string[] Lines, string Errors) RunHeadless(RunOptions o)
    {
        AdsController.adcounter = 0;
        using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = ContentDir, DataDir = null, LogToStandardError = false });
        var output = new StringWriter();
        var errors = new StringWriter();
        int exit = HeadlessRunner.Run(host, o, output, errors);
        return (exit, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), errors.ToString());
    }

    /// <summary>Copies a folder and everything in it (a content folder for a test to break).</summary>
    public static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    public static void Frames(this EngineHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Frame(Frame);
    }

    /// <summary>Runs frames until the condition holds; returns the game time then, or fails after the limit.</summary>
    public static float RunUntil(this EngineHost host, Func<bool> condition, float limitSeconds = 10f)
    {
        while (!condition())
        {
            if (host.Time.GameTime > limitSeconds) throw new TimeoutException($"not reached within {limitSeconds} s");
            host.Frame(Frame);
        }
        return host.Time.GameTime;
    }

    public static Button Button(this EngineHost host, string name) =>
        host.ActiveScene!.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no active button '{name}'");

    public static SceneObject Object(this EngineHost host, string name) =>
        host.ActiveScene!.FindAny(name) ?? throw new InvalidOperationException($"no object '{name}'");
}
