using System.Runtime.CompilerServices;

namespace Tarmac.Game.Tests.Reliability;

/// <summary>A scene that has ended is garbage: nothing engine-wide keeps it, however many loads the player makes.</summary>
[Collection("game")]
public class SceneLeakTests
{
    // The menu, every level and every demo, in a loop that also goes back to the menu.
    private static readonly int[] Loads = [1, 2, 0, 3, 4, 5, 0, 6, 7, 8, 0, 9, 10, 11, 12, 13, 14, 15, 16, 17, 0];

    [Fact]
    public void After_twenty_one_loads_only_the_active_scene_is_alive()
    {
        using EngineHost host = Game.Start(0);
        List<WeakReference> scenes = LoadAll(host);
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        var alive = new List<string>();
        for (int i = 0; i < scenes.Count; i++)
            if (scenes[i].Target is Scene s && s != host.ActiveScene) alive.Add($"load {i}: {s.Name}");
        Assert.Empty(alive);
        Assert.Same(host.ActiveScene, scenes[^1].Target);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> LoadAll(EngineHost host)
    {
        var scenes = new List<WeakReference> { new(host.ActiveScene) };
        foreach (int index in Loads)
        {
            SceneLoad load = host.Scenes.LoadAsync(index);
            host.RunUntil(() => load.IsDone, host.Time.GameTime + 30f);
            Assert.Null(load.Error);
            // A few frames in the scene: its interface laid out, its keys polled, its buttons hovered.
            host.Frames(3);
            scenes.Add(new WeakReference(host.ActiveScene));
        }
        return scenes;
    }
}
