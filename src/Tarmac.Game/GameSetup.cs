using System.Reflection;
using Tarmac.Engine;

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

    /// <summary>An engine ready to run the game's content.</summary>
    public static EngineHost CreateHost(HostOptions options)
    {
        Register();
        return new EngineHost(options);
    }
}
