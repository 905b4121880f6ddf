
namespace Tarmac.Game.Tests.Demo;

/// <summary>The side-view character on a code-built course, and the shipped demo scene end to end.</summary>
[Collection("game")]
public class PickupDemoTests
{
    private const float Step = 0.02f;

    /// <summary>A floor whose top is at y = 0, a wall whose left face is at x = 5, and the character standing at x = 0.</summary>
    private static (EngineHost Host, CharacterController2D Character) Course(float wallHeight = 20f)
    {
        EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = Game.ContentDir, DataDir = null, LogToStandardError = false });
        var scene = new Scene("course");
        var floor = new SceneObject("Floor") { LocalPosition = new Vec3(0, -0.5f, 0), LocalScale = new Vec3(40, 1, 1) };
        floor.AddComponent(new BoxCollider2D { IsTrigger = false });
        scene.Add(floor);
        var wall = new SceneObject("Wall") { LocalPosition = new Vec3(5.5f, wallHeight / 2, 0), LocalScale = new Vec3(1, wallHeight, 1) };
        wall.AddComponent(new BoxCollider2D { IsTrigger = false });
        scene.Add(wall);
        var player = new SceneObject("Player") { LocalPosition = new Vec3(0, 0.8f, 0) };
        player.AddComponent(new BoxCollider2D { IsTrigger = false, Size = new Vec2(0.8f, 1.6f) });
        var character = new CharacterController2D { JumpHeight = 3.2f, Gravity = 30f };
        player.AddComponent(character);
        scene.Add(player);
        host.Scenes.Open(scene);
        return (host, character);
    }

    private static float Bottom(CharacterController2D c) => c.SceneObject.Position.Y - 0.8f;

    /// <summary>The highest point of the jump as the physics steps sample it: the parabola's values at whole steps.</summary>
    private static float SampledApex(float height, float gravity)
    {
        float v0 = MathF.Sqrt(2f * gravity * height);
        float best = 0f;
        for (int n = 1; n < 200; n++)
        {
            float t = n * Step;
            best = MathF.Max(best, v0 * t - 0.5f * gravity * t * t);
        }
        return best;
    }

    [Theory]
    [InlineData(1 / 20f)]
    [InlineData(1 / 30f)]
    [InlineData(1 / 60f)]
    [InlineData(1 / 144f)]
    public void A_jump_reaches_the_same_height_at_any_frame_rate_and_lands_exactly_on_the_floor(float frame)
    {
        var (host, c) = Course();
        using (host)
        {
            for (int i = 0; i < 10; i++) host.Frame(frame);
            Assert.True(c.Grounded);
            Assert.Equal(0f, Bottom(c), 5);
            host.Input.SetKey(Key.Space, true);
            host.Frame(frame);
            host.Input.SetKey(Key.Space, false);
            float apex = 0f;
            bool landed = false;
            for (double t = 0; t < 2.0; t += frame)
            {
                host.Frame(frame);
                apex = MathF.Max(apex, Bottom(c));
                if (c.Jumps == 1 && c.Grounded) landed = true;
            }
            Assert.Equal(1, c.Jumps);
            Assert.True(landed);
            Assert.Equal(SampledApex(3.2f, 30f), apex, 4);
            // Standing again, neither sunk into the floor nor hovering over it.
            Assert.Equal(0f, Bottom(c), 5);
            Assert.Equal(Vec2.Zero, c.Velocity);
        }
    }

    [Fact]
    public void Walking_into_a_wall_stops_at_its_face_and_a_jump_against_it_falls_back_instead_of_sticking()
    {
        var (host, c) = Course();
        using (host)
        {
            host.Input.HoldAxis("Horizontal", 1f);
            for (int i = 0; i < 120; i++) host.Frame(Step);
            // The wall's left face is at x = 5 and the character is 0.8 wide.
            Assert.Equal(4.6f, c.SceneObject.Position.X, 4);
            Assert.Equal(0f, c.Velocity.X);
            host.Input.SetButton("Jump", "test", true);
            host.Frame(Step);
            host.Input.SetButton("Jump", "test", false);
            var heights = new List<float>();
            for (int i = 0; i < 60; i++)
            {
                host.Frame(Step);
                heights.Add(Bottom(c));
            }
            int top = heights.IndexOf(heights.Max());
            // Pressed against the wall all the way, the jump goes up and comes down again at the same pace as in the open.
            Assert.Equal(SampledApex(3.2f, 30f), heights[top], 4);
            Assert.All(heights.Skip(top + 1).Zip(heights.Skip(top + 2)), p => Assert.True(p.Second <= p.First));
            Assert.Equal(0f, heights[^1], 5);
            Assert.Equal(4.6f, c.SceneObject.Position.X, 4);
        }
    }

    [Fact]
    public void The_on_screen_buttons_walk_and_jump_through_the_axis_and_the_button()
    {
        var (host, c) = Course();
        using (host)
        {
            var pad = new SceneObject("Pad");
            var input = new OnScreenInput2D();
            pad.AddComponent(input);
            host.ActiveScene!.Add(pad);
            input.HoldHorizontal(-1f);
            long first = host.Time.PhysicsStepCount;
            for (int i = 0; i < 50; i++) host.Frame(Step);
            long steps = host.Time.PhysicsStepCount - first;
            // 1.2 m/s more each step up to 6 m/s (five steps, 0.36 m), then 0.12 m a step.
            Assert.Equal(-(0.36f + (steps - 5) * 0.12f), c.SceneObject.Position.X, 4);
            input.ReleaseHorizontal();
            input.PressJump();
            host.Frame(Step);
            host.Frame(Step);
            Assert.Equal(1, c.Jumps);
            input.ReleaseJump();
        }
    }

    [Fact]
    public void The_demo_walks_into_a_coin_bursts_it_into_the_counter_and_remembers_it()
    {
        using EngineHost host = Game.Start(17);
        host.Frames(2);
        SceneObject coin = host.ActiveScene!.FindAny("Coin c1")!;
        Assert.True(coin.ActiveSelf);
        int before = host.Settings.GetInt("Total_Coin");
        host.Input.HoldAxis("Horizontal", 1f);
        host.RunUntil(() => coin.IsDestroyed, 5f);
        host.Input.HoldAxis("Horizontal", null);
        Assert.Equal(1, host.Settings.GetInt("Collected_c1"));
        // Three coins of 50 each fly to the counter.
        host.RunUntil(() => host.Settings.GetInt("Total_Coin") == before + 150, 10f);
        host.Frames(120);
        Assert.Equal(before + 150, host.Settings.GetInt("Total_Coin"));

        host.Scenes.LoadNow(17);
        host.Frames(2);
        Assert.False(host.ActiveScene!.FindAny("Coin c1")!.ActiveSelf);
        Assert.True(host.ActiveScene!.FindAny("Coin c2")!.ActiveSelf);
        host.Input.HoldAxis("Horizontal", 1f);
        host.Frames(90);
        host.Input.HoldAxis("Horizontal", null);
        host.Frames(120);
        Assert.Equal(before + 150, host.Settings.GetInt("Total_Coin"));
    }
}
