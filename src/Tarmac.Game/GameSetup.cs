using System.Reflection;
using Tarmac.Game.Ads;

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
        foreach (Type t in game.GetTypes())
            if (t.IsDefined(typeof(GameBuiltinsAttribute)))
                t.GetMethod("Register", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.Invoke(null, null);
    }

    /// <summary>The ad controller's settings: test mode and the publisher's unit identifiers.</summary>
    public const string AdsControllerTemplate = "template:ads/controller";

    /// <summary>Compiles the engine's, the game's and the physics' code on a worker (<see cref="CodeWarmUp"/>); once per process.</summary>
    public static Task WarmUpCode() => CodeWarmUp.Start(typeof(EngineHost).Assembly, typeof(GameSetup).Assembly, typeof(Jitter2.World).Assembly);

    /// <summary>An engine ready to run the game's content.</summary>
    public static EngineHost CreateHost(HostOptions options)
    {
        Register();
        return new EngineHost(options);
    }

    /// <summary>
    /// Creates the run's one ad controller among the objects kept across loads, before any scene, so a
    /// level started directly has it too; the house ads promote the game's cars and levels.
    /// </summary>
    public static AdsController StartAds(EngineHost host)
    {
        if (host.Ads is HouseAdNetwork house && house.Promotions.Count == 0) house.Promotions.AddRange(HousePromotions.All);
        var template = host.Assets.Get<ObjectTemplate>(AdsControllerTemplate);
        SceneObject copy = ObjectCopier.Copy(template.Root);
        host.Persistent.Add(copy);
        return copy.GetComponent<AdsController>() ?? throw new InvalidOperationException($"{AdsControllerTemplate} has no AdsController.");
    }
}
