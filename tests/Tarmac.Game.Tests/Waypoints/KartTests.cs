using static Tarmac.Game.Tests.Spline.SplineFixture;

namespace Tarmac.Game.Tests.Waypoints;

public class KartTests
{
    private const float Step = 0.02f;

    private static KartScript Kart(EngineHost host, KartScript.ControlType type, Vec3 at, float yaw = 0f, bool body = true, string name = "Kart")
    {
        var obj = new SceneObject(name) { Position = at, Rotation = Mathx.Euler(0f, yaw, 0f) };
        host.ActiveScene!.Add(obj);
        if (body)
        {
            // Without gravity or free rotation, changes in velocity and heading can be put down to
            // the script alone.
            obj.AddComponent(new Rigidbody { UseGravity = false, FreezeRotation = true });
            obj.AddComponent(new SphereCollider { Radius = 0.5f });
        }
        obj.AddComponent(new AudioSource());
        var kart = new KartScript { controlType = type };
        // The script goes on last, when the body and the audio source it works with are already on
        // the object.
        obj.AddComponent(kart);
        return kart;
    }

    [Theory]
    [InlineData(1.9f, 2)]
    [InlineData(2f, 1)]
    public void A_bot_passes_its_waypoint_inside_the_radius_only(float distance, int next)
    {
        var (host, _) = Chains.OnRoad(Chains.Straight(4));
        using (host)
        {
            KartScript bot = Kart(host, KartScript.ControlType.Bot, Vec3.Zero);
            host.Frame(Step);
            Assert.Equal(0, bot.CurrentNode!.Number);
            Assert.Equal(1, bot.NextNode!.Number);
            // Places the bot beside waypoint 1 at (0, 0, 10), so the x offset is the distance to
            // it. The radius of 2 is exclusive: 1.9 moves the bot on to waypoint 2, while exactly
            // 2 leaves it heading for 1.
            bot.SceneObject.Position = new Vec3(distance, 0, 10);
            host.Frame(Step);
            Assert.Equal(next, bot.NextNode!.Number);
            Assert.Equal(next - 1, bot.CurrentNode!.Number);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_the_last_waypoint_a_bot_heads_for_the_first(bool loop)
    {
        var (host, _) = Chains.OnRoad(Chains.Straight(4, loop));
        using (host)
        {
            // Starting on waypoint 2 makes the last one, 3, the next target.
            KartScript bot = Kart(host, KartScript.ControlType.Bot, new Vec3(0, 0, 20));
            host.Frame(Step);
            Assert.Equal(3, bot.NextNode!.Number);
            bot.SceneObject.Position = new Vec3(0, 0, 30);
            host.Frame(Step);
            Assert.Equal(3, bot.CurrentNode!.Number);
            // The target wraps to the first waypoint on an open chain too, so the loop flag makes
            // no difference to a bot.
            Assert.Same(host.ActiveScene!.Find("Road")!.GetComponent<SplineFormer>()!.WaypointsModule!.Waypoints[0], bot.NextNode);
        }
    }

    [Theory]
    // heading error, steering after one step (lerp towards ±1 by the step time), throttle (lerp towards 1 or 0 by 3 × step)
    [InlineData(10f, 0f, 0.06f)]
    [InlineData(-10f, 0f, 0.06f)]
    [InlineData(20f, 0.02f, 0.06f)]
    [InlineData(-20f, -0.02f, 0.06f)]
    [InlineData(90f, 0.02f, 0f)]
    [InlineData(-150f, -0.02f, 0f)]
    public void A_bot_steers_outside_the_dead_zone_and_lifts_off_outside_the_cone(float error, float turn, float throttle)
    {
        var (host, _) = Chains.OnRoad(Chains.Straight(4));
        using (host)
        {
            // Standing on waypoint 0, the aim is straight at waypoint 1 (+z); turning the kart by −error puts the aim error clockwise of it.
            KartScript bot = Kart(host, KartScript.ControlType.Bot, Vec3.Zero, -error);
            host.Frame(Step);
            // Both axes start at 0. An error of 20° gives a lerp from 0 to 1 by 0.02, so 0.02; 10°
            // lies in the dead zone and leaves the axis at 0.
            Assert.Equal(turn, bot.TurnAxis, 6);
            Assert.Equal(throttle, bot.AccelerateAxis, 6);
            Assert.Equal(12f - bot.RandomValue, bot.MaxSpeed);
            // It turned by step × 180 × axis degrees about its up axis.
            Assert.Equal(-error + Step * 180f * turn, KartScript.HeadingError(Vec3.UnitZ, bot.SceneObject.Forward), 3);
        }
    }

    [Theory]
    // heading error in the first step and in the second (set between them, 0.02 s apart); steering after the second.
    // The steering compares the error led by 0.25 s of its change with the dead zone: 10 → 10.35 leads to 14.7 (holds),
    // 10 → 10.4 to 15.4 (steers); a falling 20 → 19.6 drops to 14.6 (holds what the first step gave), 20 → 19.7 to 15.95.
    [InlineData(10f, 10.35f, false, 0f)]
    [InlineData(10f, 10.4f, false, 0.02f)]
    [InlineData(20f, 19.6f, false, 0.02f)]
    [InlineData(20f, 19.7f, false, 0.0396f)]
    // Passing a waypoint makes the error jump: that is no change of heading, and 12 stays in the dead zone.
    [InlineData(10f, 12f, true, 0f)]
    public void A_bot_steers_against_how_fast_its_heading_error_changes(float first, float second, bool passes, float turn)
    {
        var (host, _) = Chains.OnRoad(Chains.Straight(4));
        using (host)
        {
            KartScript bot = Kart(host, KartScript.ControlType.Bot, Vec3.Zero, -first);
            host.Frame(Step);
            Assert.Equal(1, bot.NextNode!.Number);
            // Past waypoint 1 the aim is still straight along the chain (+z), at waypoint 2.
            if (passes) bot.SceneObject.Position = new Vec3(0, 0, 10.5f);
            bot.SceneObject.Rotation = Mathx.Euler(0f, -second, 0f);
            host.Frame(Step);
            Assert.Equal(passes ? 2 : 1, bot.NextNode!.Number);
            Assert.Equal(turn, bot.TurnAxis, 5);
        }
    }

    [Theory]
    // a player's push: step × (500 − 100 × random) as an acceleration for one step, so Δv = that × step
    [InlineData(0f, true)]
    [InlineData(7.9f, true)]
    [InlineData(8f, false)]
    [InlineData(9f, false)]
    public void A_player_kart_is_pushed_below_top_speed_only_and_turns_either_way(float speed, bool pushed)
    {
        var (host, _) = Chains.OnRoad(Chains.Straight(4));
        using (host)
        {
            KartScript kart = Kart(host, KartScript.ControlType.Player, new Vec3(5, 0, 0));
            host.Frame(Step);
            var body = kart.GetComponent<Rigidbody>()!;
            // Moving along x while the kart faces +z keeps the existing speed and the push on
            // separate axes.
            body.Velocity = new Vec3(speed, 0, 0);
            host.Input.HoldAxis("Vertical", 1f);
            host.Input.HoldAxis("Horizontal", 1f);
            host.Frame(Step);
            // With a random value of 0 this is 0.02 × 500 × 0.02 = 0.2 m/s.
            float push = Step * (500f - 100f * kart.RandomValue) * Step;
            Vec3 expected = new Vec3(speed, 0, 0) + (pushed ? new Vec3(0, 0, push) : Vec3.Zero);
            // The push is expected along pure +z although the kart turns 3.6° in the same step, so
            // it must use the heading from before the turn; the turned heading would put about
            // 0.01 m/s on x and miss the tolerance.
            Assert.True(Vec3.Distance(expected, body.Velocity) < 1e-4f, $"{expected} != {body.Velocity}");
            // The limit is exclusive, which is why the 7.9 case is pushed and the 8 case is not.
            Assert.Equal(8f, kart.MaxSpeed);
            // A full axis turns a player by 0.02 × 180 = 3.6° in one step, with no easing in as
            // for a bot, and also above top speed.
            Assert.Equal(3.6f, KartScript.HeadingError(Vec3.UnitZ, kart.SceneObject.Forward), 3);
        }
    }

    [Fact]
    public void A_fallen_kart_comes_back_above_the_nearest_waypoint_with_its_velocity()
    {
        var (host, _) = Chains.OnRoad(Chains.Straight(4));
        using (host)
        {
            KartScript kart = Kart(host, KartScript.ControlType.Player, new Vec3(0, 0, 0));
            host.Frame(Step);
            var body = kart.GetComponent<Rigidbody>()!;
            // Far below the road, and nearest to waypoint 2 at (0, 0, 20), so the reset should
            // change x and z as well as the height.
            kart.SceneObject.Position = new Vec3(1, -16, 21);
            body.Velocity = new Vec3(0, -20, 0);
            host.Frame(Step);
            // Put 5 above waypoint 2 in the step, then moved on by the kept fall of 20 m/s for one step.
            Assert.Equal(0f, kart.SceneObject.Position.X, 5);
            // 5 − 20 × 0.02 = 4.6.
            Assert.Equal(5f - 20f * Step, kart.SceneObject.Position.Y, 4);
            Assert.Equal(20f, kart.SceneObject.Position.Z, 5);
            Assert.Equal(-20f, body.Velocity.Y, 3);
        }
    }

    [Theory]
    // speed / top speed × 8, held to 0.5..3
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(8f, 3f)]
    public void Engine_pitch_follows_the_speed_within_an_audible_band(float speed, float pitch)
    {
        var (host, _) = Chains.OnRoad(Chains.Straight(4));
        using (host)
        {
            KartScript kart = Kart(host, KartScript.ControlType.Player, new Vec3(5, 0, 0));
            host.Frame(Step);
            kart.GetComponent<Rigidbody>()!.Velocity = new Vec3(speed, 0, 0);
            host.Frame(Step);
            // A player's top speed is 8, so speed / 8 × 8 is the speed itself and only the clamp
            // alters it: 0 is raised to 0.5 and 8 is cut to 3.
            Assert.Equal(pitch, kart.GetComponent<AudioSource>()!.Pitch, 5);
        }
    }

    [Fact]
    public void Bad_set_ups_stand_still_and_say_why_once()
    {
        // No object named "Road".
        EngineHost host = Host();
        using (host)
        {
            var scene = new Scene("no road");
            host.Scenes.Open(scene);
            KartScript lost = Kart(host, KartScript.ControlType.Bot, new Vec3(0, 0, 0));
            host.Input.HoldAxis("Vertical", 1f);
            // Ten steps give a message repeated per step the chance to show up; Assert.Single
            // below then fails.
            for (int i = 0; i < 10; i++) host.Frame(Step);
            Assert.Equal(Vec3.Zero, lost.GetComponent<Rigidbody>()!.Velocity);
            Assert.Single(host.Log.Recent, m => m.Contains("finds no object named \"Road\"", StringComparison.Ordinal));
        }
        // A road whose chain is empty: the bot stands, the player drives.
        var (host2, _) = Chains.OnRoad(new WaypointsModule());
        using (host2)
        {
            // The names differ because the logged message is matched by the kart's name.
            KartScript bot = Kart(host2, KartScript.ControlType.Bot, Vec3.Zero, name: "Bot");
            KartScript player = Kart(host2, KartScript.ControlType.Player, new Vec3(5, 0, 0), name: "Player");
            host2.Input.HoldAxis("Vertical", 1f);
            for (int i = 0; i < 10; i++) host2.Frame(Step);
            Assert.Equal(Vec3.Zero, bot.GetComponent<Rigidbody>()!.Velocity);
            // A step adds about 0.2 m/s, so a few of the ten are enough to pass 0.5.
            Assert.True(player.GetComponent<Rigidbody>()!.Velocity.Z > 0.5f);
            Assert.Single(host2.Log.Recent, m => m.Contains("'Bot' is a bot on a road without waypoints", StringComparison.Ordinal));
        }
    }
}
