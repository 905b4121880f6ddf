
/*
 * Builds engine hosts that keep no data directory, and moves them on only when a test asks for
 * frames. WithScene makes the host, lets the test fill a scene and then opens it; Frames steps the
 * host by hand, and Recorder components in the scene list the hooks they receive.
 */
namespace Tarmac.Engine.Tests;

/// <summary>An engine with an in-memory store and a scene built in code.</summary>
internal static class TestHost
{
    public static EngineHost Create(string? contentDir = null) =>
        new(new HostOptions { ContentDir = contentDir ?? Path.GetTempPath(), DataDir = null, LogToStandardError = false });

    public static (EngineHost Host, Scene Scene) WithScene(Action<Scene>? build = null)
    {
        EngineHost host = Create();
        var scene = new Scene("test", 0);
        // Filled before it is opened, so the first frame already meets the complete scene; null
        // leaves the scene empty.
        build?.Invoke(scene);
        host.Scenes.Open(scene);
        return (host, scene);
    }

    public static void Frames(this EngineHost host, int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) host.Frame(dt);
    }

    public static string TempDir()
    {
        // A new GUID per call keeps tests that run side by side out of each other's folders.
        string d = Path.Combine(Path.GetTempPath(), "tarmac-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}

/// <summary>Records its hooks, for tests of the order in which the engine calls them.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Public and replaceable, so several recorders can be given one list, where Label tells their
    /// entries apart.
    /// </summary>
    public List<string> Calls = [];
    public string Label = "";
    protected override void OnCreated() => Calls.Add(Label + "created");
    protected override void OnEnabled() => Calls.Add(Label + "enabled");
    protected override void OnDisabled() => Calls.Add(Label + "disabled");
    protected override void OnStart() => Calls.Add(Label + "start");
    protected override void OnFrame() => Calls.Add(Label + "frame");
    protected override void OnPhysicsStep() => Calls.Add(Label + "physics");
    protected override void OnAfterFrame() => Calls.Add(Label + "after");
    protected override void OnDestroyed() => Calls.Add(Label + "destroyed");
}
