using System.Reflection;
using Tarmac.Game.Ads;
using Tarmac.Game.Flow;
using Tarmac.Game.Flow.Levels;
using Tarmac.Game.Flow.Replays;

namespace Tarmac.Game;

/// <summary>Marks a static class with a static Register() that registers built-in assets of the game.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class GameBuiltinsAttribute : Attribute;

/// <summary>Makes the game's component types and built-in assets known to the engine.</summary>
public static class GameSetup
{
    private static readonly object Gate = new();
    private static bool _registered;

    public static void Register()
    {
        // Callers on other threads (parallel tests) wait until the registration is complete.
        lock (Gate)
        {
            if (_registered) return;
            RegisterOnce();
            _registered = true;
        }
    }

    private static void RegisterOnce()
    {
        Assembly game = typeof(GameSetup).Assembly;
        PersistModel.Register(game);
        HouseAdsContent.RegisterCheck();
        foreach (Type t in game.GetTypes())
            if (t.IsDefined(typeof(GameBuiltinsAttribute)))
                t.GetMethod("Register", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.Invoke(null, null);
        RequireTemplate<AdsController>(AdsControllerTemplate, "the ad controller of every play run");
        RequireTemplate<LoadFailureScreen>(LoadFailureTemplate, "the way back to the garage when a scene cannot be loaded");
    }

    /// <summary>The check refuses this template without its component: the game would run without it (a run without the file says so in its log).</summary>
    private static void RequireTemplate<T>(string reference, string whatFor) where T : Component
    {
        string file = "templates/" + reference["template:".Length..] + ".json";
        ContentChecker.RegisterTemplateRule((shown, root) => shown == file && root.GetComponent<T>() == null
            ? [new ContentError(file, "template", $"has no {typeof(T).Name}, so the game runs without {whatFor}")]
            : []);
    }

    /// <summary>The ad controller's settings: test mode and the publisher's unit identifiers.</summary>
    public const string AdsControllerTemplate = "template:ads/controller";

    /// <summary>Compiles the engine's, the game's and the physics' code on a worker (<see cref="CodeWarmUp"/>); once per process.</summary>
    public static Task WarmUpCode() => CodeWarmUp.Start(typeof(EngineHost).Assembly, typeof(GameSetup).Assembly, typeof(Jitter2.World).Assembly);

    /// <summary>An engine ready to run the game's content; without another network given, the house ads of its content.</summary>
    public static EngineHost CreateHost(HostOptions options)
    {
        Register();
        options.AdNetwork ??= HouseAds();
        var host = new EngineHost(options);
        // The game's own rows of the options screen, one line each.
        GraphicsQuality.AddOptions(host.PlayerOptions);
        host.PlayerOptions.Add(new ToggleOption(OwnKeys.AntiLock, "Anti-lock brakes", true));
        host.PlayerOptions.Add(new ToggleOption(OwnKeys.StabilityAssist, "Stability assist", true));
        GhostCar.AddOption(host);
        return host;
    }

    /// <summary>The desktop's house ad network, promoting what content/ads/house-ads.json names.</summary>
    public static Func<EngineHost, IAdNetwork> HouseAds(HouseAdSettings? settings = null) => HouseAdsContent.Network(settings);

    /// <summary>What a play run has besides its scenes, kept across loads: the ad controller and the load failure screen.</summary>
    public static void StartPlay(EngineHost host)
    {
        StartAds(host);
        StartLoadFailureScreen(host);
    }

    /// <summary>
    /// Creates the run's one ad controller among the objects kept across loads, before any scene, so a
    /// level started directly has it too. A controller
    /// template that is broken or has no controller leaves the run without advertisements, said in the log:
    /// ads are no reason not to play.
    /// </summary>
    public static AdsController? StartAds(EngineHost host)
    {
        if (TryTemplate(host, AdsControllerTemplate, "Advertisements are off for this run") is not { } template) return null;
        if (template.Root.GetComponent<AdsController>() == null)
        {
            host.Log.Write($"Advertisements are off for this run: {AdsControllerTemplate} has no AdsController.");
            return null;
        }
        SceneObject copy = ObjectCopier.Copy(template.Root);
        host.Persistent.Add(copy);
        return copy.GetComponent<AdsController>();
    }

    /// <summary>The screen that takes the player back to the garage when a scene cannot be loaded.</summary>
    public const string LoadFailureTemplate = "template:ui/load-failed";

    /// <summary>
    /// Creates the run's load failure screen among the objects kept across loads. Without it (its template
    /// broken) a failed load still leaves the loading screen up, so the log says so.
    /// </summary>
    public static LoadFailureScreen? StartLoadFailureScreen(EngineHost host)
    {
        if (TryTemplate(host, LoadFailureTemplate, "No way back from a failed load this run") is not { } template) return null;
        SceneObject copy = ObjectCopier.Copy(template.Root);
        host.Persistent.Add(copy);
        return copy.GetComponent<LoadFailureScreen>();
    }

    /// <summary>A template the run can do without: when it cannot be loaded (broken, missing) the log says what is lost and why.</summary>
    private static ObjectTemplate? TryTemplate(EngineHost host, string reference, string lost)
    {
        try
        {
            return host.Assets.Get<ObjectTemplate>(reference);
        }
        catch (Exception e) when (e is ContentException or KeyNotFoundException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            host.Log.Write($"{lost}: {reference} cannot be loaded: {e.Message}");
            return null;
        }
    }
}
