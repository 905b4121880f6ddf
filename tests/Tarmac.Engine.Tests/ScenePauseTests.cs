
/*
 * Checks that a pause hold freezes the scene's own time while objects kept across loads carry on,
 * and that holds end with their owner. Each hold belongs to the object passed to Hold, and the
 * pause lasts until the last one is released or dropped.
 */
namespace Tarmac.Engine.Tests;

public class ScenePauseTests
{
    [Fact]
    public void A_paused_scene_stops_its_steps_calls_sequences_and_level_time_while_kept_objects_go_on()
    {
        Timed? t = null;
        var (host, scene) = TestHost.WithScene(s => t = s.Create("t").AddComponent<Timed>());
        SceneObject keptObject = scene.Create("kept");
        Timed kept = keptObject.AddComponent<Timed>();
        host.KeepAcrossLoads(keptObject);
        host.Frames(1);
        // Both calls are scheduled at 1/60 s, so they fall due at 0.5167 s of their own clock,
        // which Timed notes as 0.52.
        t!.Invoke("Ping", 0.5f);
        kept.Invoke("Ping", 0.5f);
        host.Frames(15);
        float levelTime = host.Time.LevelTime;
        long steps = host.Time.PhysicsStepCount;

        var menu = new object();
        host.Pause.Hold(menu, 0.25f);
        // The kept call falls due within these 60 frames; the scene's call has used 15 of its 30
        // frames and must wait.
        host.Frames(60);
        Assert.Equal(levelTime, host.Time.LevelTime);
        Assert.Equal(steps, host.Time.PhysicsStepCount);
        Assert.Equal(0f, host.Time.DeltaTime);
        Assert.Equal(1f / 60f, host.Time.UnscaledDeltaTime);
        Assert.Equal(0.25f, host.Pause.SoundLevel);
        Assert.Empty(t.Seen);
        Assert.Equal(["ping@0.52"], kept.Seen);

        host.Pause.Release(menu);
        Assert.False(host.Pause.IsPaused);
        host.Frames(14);
        Assert.Empty(t.Seen);
        host.Frames(1);
        // Due half a second of scene time after it was scheduled: one frame plus a second of pause later in game time.
        Assert.Equal(["ping@1.52"], t.Seen);
        Assert.True(host.Time.PhysicsStepCount > steps);
    }

    [Fact]
    public void Loading_another_scene_drops_the_holds_of_the_old_scenes_components()
    {
        Timed? t = null;
        var (host, _) = TestHost.WithScene(s => t = s.Create("t").AddComponent<Timed>());
        host.Pause.Hold(t!);
        var overlay = new object();
        host.Pause.Hold(overlay, 0.2f);
        host.Scenes.Open(new Scene("next", 1));
        // The overlay is a plain object, not a component of the old scene, so its hold outlives
        // the switch and alone keeps the pause.
        Assert.True(host.Pause.IsPaused);
        Assert.False(host.Pause.IsHeldBy(t!));
        host.Pause.Release(overlay);
        Assert.False(host.Pause.IsPaused);
    }
}
