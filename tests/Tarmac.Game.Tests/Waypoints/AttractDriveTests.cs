
namespace Tarmac.Game.Tests.Waypoints;

[Collection("game")]
public class AttractDriveTests
{
    /// <summary>
    /// Left alone, the menu shows the autopilot's drive behind its panels after the idle time, with the car
    /// heard only then; the car laps its road; a key press gives the showroom back at once.
    /// </summary>
    [Fact]
    public void The_idle_menu_shows_the_lapping_car_until_a_key_is_pressed()
    {
        using EngineHost host = Game.Start(0);
        Scene menu = host.ActiveScene!;
        AttractDrive attract = menu.FindComponent<AttractDrive>()!;
        Camera showroom = menu.Find("Main Camera")!.GetComponent<Camera>()!;
        host.Frames(1);
        Autopilot pilot = menu.FindComponent<Autopilot>()!;
        AudioSource[] sounds = pilot.SceneObject.GetComponentsInChildren<AudioSource>(includeInactive: true);
        Assert.NotEmpty(sounds);
        // The attract car is no player's: the keys that move the menu's focus do not steer it.
        Assert.Null(host.Input.Actions.Virtual.Owner);

        // 25 s of frames at 1/60 s: 1499 frames fall short of it, the 1500th reaches it.
        host.Frames(1498);
        Assert.False(attract.Showing);
        Assert.Same(showroom, Camera.Main(menu));
        Assert.All(sounds, s => Assert.True(s.Mute));
        host.Frames(1);
        Assert.True(attract.Showing);
        Assert.Same(attract.driveCamera, Camera.Main(menu));
        Assert.All(sounds, s => Assert.False(s.Mute));

        // The car goes round: its progress wraps past the start of the loop within 40 s more, and it stays on the road.
        float last = pilot.Progress;
        bool wrapped = false;
        for (int i = 0; i < 40 * 60 && !wrapped; i++)
        {
            host.Frame(Game.Frame);
            wrapped = pilot.Progress < last - pilot.PathLength / 2f;
            last = pilot.Progress;
        }
        Assert.True(wrapped, $"no lap: at {pilot.Progress:F0} m of {pilot.PathLength:F0}");
        Assert.InRange(pilot.SceneObject.Position.Y - menu.Find("AttractDrive")!.Position.Y, 0f, 2f);

        host.Input.SetKey(Key.Space, true);
        host.Frames(1);
        host.Input.SetKey(Key.Space, false);
        Assert.False(attract.Showing);
        Assert.Same(showroom, Camera.Main(menu));
        Assert.All(sounds, s => Assert.True(s.Mute));
        // And the idle time starts again from the key's release.
        host.Frames(1499);
        Assert.False(attract.Showing);
        host.Frames(1);
        Assert.True(attract.Showing);
    }
}
