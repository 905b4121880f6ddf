
/*
 * Steps the shipped coin effect frame by frame and checks where its items move, when they pay,
 * when they sound and how they are reused. Fixture opens a scene holding the effect's template,
 * runs one frame and finds the controller, the counter and the pop position. A case sets fields on
 * the controller and starts a burst, then either records screen positions after each frame or lets
 * Watch collect the changes of the balance. Each arriving item adds 50 to the TotalCoin setting,
 * and its object stays in the controller's Items for later bursts.
 */
namespace Tarmac.Game.Tests.Ads;

/// <summary>
/// The coin effect on the shipped templates, stepped at 64 frames and 64 physics steps a second so that
/// times are exact: with the default factors an item advances 1/32 of animation time per step, spreads
/// for 32 steps and flies for 32, and arrives one step later, 1 s after its launch.
/// </summary>
[Collection("game")]
public class CoinEffectTests
{
    private const float Step = 1f / 64f;

    private sealed class Fixture : IDisposable
    {
        public readonly EngineHost Host;
        public readonly CollectingEffectController Effect;
        public readonly SceneObject Counter;
        public readonly SceneObject Pop;

        public Fixture(int balance = 0)
        {
            Host = GameSetup.CreateHost(new HostOptions { ContentDir = Game.ContentDir, DataDir = null, LogToStandardError = false });
            // Makes a physics step as long as a frame, so that each frame brings one step and the
            // cases can count steps in frames.
            Host.Time.FixedDeltaTime = Step;
            // Set before the scene opens, so the counter starts out with this balance.
            Host.Settings.SetInt(ProgressKeys.TotalCoin, balance);
            var scene = new Scene("coins", 99);
            scene.Create("Effect").AddComponent(new TemplateInstance { Template = Host.Assets.Get<ObjectTemplate>("template:ui/coin-effect") });
            Host.Scenes.Open(scene);
            Host.Frame(Step);
            Effect = scene.FindComponent<CollectingEffectController>()!;
            Counter = scene.FindAny("CoinIcon")!;
            Pop = scene.FindAny("CoinPop")!;
        }

        public int Coins => Host.Settings.GetInt(ProgressKeys.TotalCoin);
        public Vec2 Screen => Host.Input.ScreenSize;

        /// <summary>Runs frames for the given seconds; returns (seconds since the call, balance) at every change.</summary>
        public List<(double At, int Coins)> Watch(double seconds)
        {
            var changes = new List<(double, int)>();
            int last = Coins;
            int frames = (int)Math.Round(seconds / Step);
            for (int f = 1; f <= frames; f++)
            {
                Host.Frame(Step);
                // Times count from the call of Watch, not from the host's start. The balance is
                // compared once a frame, so two payments in one frame would show up as a single
                // change.
                if (Coins != last) changes.Add((f * (double)Step, last = Coins));
            }
            return changes;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Three_items_launch_an_emission_apart_and_pay_fifty_each_on_arrival()
    {
        using var fx = new Fixture(balance: 120);
        // An eighth of a second is 8 whole frames, so launches fall at 0, 0.125 and 0.25 s and
        // arrivals exactly 1 s after each: 120 + 50 = 170, then 220 and 270.
        fx.Effect._emissionRate = 0.125f;
        fx.Effect.CollectItem(3);
        List<(double At, int Coins)> changes = fx.Watch(2.0);
        Assert.Equal([(1.0, 170), (1.125, 220), (1.25, 270)], changes);
        Assert.Equal(3, fx.Effect.Items.Count);
        Assert.All(fx.Effect.Items, i => Assert.False(i.IsFlying));
        Assert.All(fx.Effect.Items, i => Assert.False(i._image!.Enabled));
        Assert.Equal("270", fx.Counter.GetComponent<ItemDisplayer>()!._itemDisplay!.Text);
    }

    [Fact]
    public void A_burst_of_nothing_does_nothing()
    {
        using var fx = new Fixture(balance: 5);
        fx.Effect.CollectItem(0);
        fx.Effect.CollectItem(-2);
        // Longer than the 1 s an item needs, so a payment could not slip past the end of the
        // watch.
        Assert.Empty(fx.Watch(1.5));
        Assert.Empty(fx.Effect.Items);
    }

    [Fact]
    public void An_upward_item_drifts_evenly_rises_ever_slower_then_lands_on_the_counter_at_half_scale()
    {
        using var fx = new Fixture();
        fx.Effect._expansionMode = EXPANSION_MODE.UPWARD;
        Vec3 pop = ScreenPoints.Of(fx.Pop, fx.Screen);
        fx.Effect.CollectItem(1);
        CollectingAnimation item = fx.Effect.Items[0];
        // The first point is taken right after the launch, which has already made one spread step;
        // the 31 frames below complete the 32.
        var path = new List<Vec3> { ScreenPoints.Of(item.SceneObject, fx.Screen) };
        for (int i = 0; i < 31; i++)
        {
            fx.Host.Frame(Step);
            path.Add(ScreenPoints.Of(item.SceneObject, fx.Screen));
        }
        // 32 spread steps: the same sideways step each time; the rise is 8·e^(−4t) with t one step behind.
        float dx = path[0].X - pop.X;
        Assert.InRange(MathF.Abs(dx), 0f, 1.5f);
        Assert.Equal(pop.Y, path[0].Y, 0.002);
        for (int k = 1; k < path.Count; k++)
        {
            Assert.Equal(dx, path[k].X - path[k - 1].X, 0.002);
            // The rise shrinks from about 7.06 at k = 1 to about 0.17 at k = 31.
            Assert.Equal(8f * MathF.Exp(-4f * k / 32f), path[k].Y - path[k - 1].Y, 0.002);
        }
        Vec3 counter = ScreenPoints.Of(fx.Counter, fx.Screen);
        // The 32 flight steps end on the counter with the item still flying and unpaid. The single
        // frame after the checks pays, which makes 31 + 32 + 1 = 64 frames, or 1 s.
        for (int i = 0; i < 32; i++) fx.Host.Frame(Step);
        Assert.Equal(counter.X, ScreenPoints.Of(item.SceneObject, fx.Screen).X, 0.002);
        Assert.Equal(counter.Y, ScreenPoints.Of(item.SceneObject, fx.Screen).Y, 0.002);
        Assert.Equal(new Vec3(0.5f, 0.5f, 0.5f), item.SceneObject.LocalScale);
        Assert.True(item.IsFlying);
        fx.Host.Frame(Step);
        Assert.False(item.IsFlying);
        Assert.Equal(50, fx.Coins);
    }

    [Fact]
    public void An_explosion_item_slows_down_in_both_directions()
    {
        using var fx = new Fixture();
        fx.Effect._expansionMode = EXPANSION_MODE.EXPLOSION;
        fx.Effect.CollectItem(1);
        SceneObject item = fx.Effect.Items[0].SceneObject;
        var path = new List<Vec3> { ScreenPoints.Of(item, fx.Screen) };
        for (int i = 0; i < 31; i++)
        {
            fx.Host.Frame(Step);
            path.Add(ScreenPoints.Of(item, fx.Screen));
        }
        // The path's own second move serves as the measure, so the case needs no fixed direction
        // or speed. The factor is 1 at k = 2 and falls to about 0.027 at k = 31.
        Vec3 first = path[2] - path[1];
        for (int k = 2; k < path.Count; k++)
        {
            Vec3 d = path[k] - path[k - 1];
            // Each step is the second one shrunk by e^(−4·(k−2)/32): same direction, decaying length.
            float f = MathF.Exp(-4f * (k - 2) / 32f);
            Assert.Equal(first.X * f, d.X, 0.002);
            Assert.Equal(first.Y * f, d.Y, 0.002);
        }
        // The first move is zero in both axes: the item is still on the pop position.
        Vec3 pop = ScreenPoints.Of(fx.Pop, fx.Screen);
        Assert.Equal(pop.X, path[0].X, 0.002);
        Assert.Equal(pop.Y, path[0].Y, 0.002);
    }

    [Fact]
    public void Two_bursts_together_grow_the_pool_by_both_and_later_bursts_reuse_it()
    {
        using var fx = new Fixture();
        fx.Effect._emissionRate = 0.125f;
        fx.Effect.CollectItem(3);
        // The second burst starts while the first is still under way, so it cannot borrow items
        // from it: 3 + 2 = 5 objects, paying 5 × 50 = 250.
        fx.Effect.CollectItem(2);
        fx.Watch(2.0);
        Assert.Equal(5, fx.Effect.Items.Count);
        Assert.Equal(250, fx.Coins);
        // A copy and not the live list, so that later comparisons show whether the same objects
        // are still there in the same order.
        CollectingAnimation[] pool = [.. fx.Effect.Items];

        fx.Effect.CollectItem(5);
        fx.Watch(2.0);
        Assert.Equal(pool, fx.Effect.Items);
        Assert.Equal(500, fx.Coins);

        // One more than the pool holds: the five old items are used again and one new item goes to
        // the end of the list. The balance grows by 6 × 50 to 800.
        fx.Effect.CollectItem(6);
        fx.Watch(2.0);
        Assert.Equal(6, fx.Effect.Items.Count);
        Assert.Equal(pool, fx.Effect.Items.Take(5));
        Assert.Equal(800, fx.Coins);
    }

    [Theory]
    [InlineData(PLAY_SOUND_MODE.NONE, 0, 0)]
    [InlineData(PLAY_SOUND_MODE.AT_BEGINNING, 3, 0)]
    [InlineData(PLAY_SOUND_MODE.AT_THE_END, 0, 3)]
    public void The_collect_sound_plays_at_each_launch_or_each_arrival(PLAY_SOUND_MODE mode, int atLaunch, int atArrival)
    {
        using var fx = new Fixture();
        fx.Effect._playSoundMode = mode;
        fx.Effect._emissionRate = 0.125f;
        AudioSource sound = fx.Effect.GetComponent<AudioSource>()!;
        fx.Effect.CollectItem(3);
        // The three launches, the last at 0.25 s, fall inside this half second and the arrivals,
        // from 1.0 to 1.25 s, in the next watch, so the play count can be split between them.
        fx.Watch(0.5);
        int launched = sound.PlayCount;
        fx.Watch(1.5);
        Assert.Equal(atLaunch, launched);
        Assert.Equal(atArrival, sound.PlayCount - launched);
    }

    [Fact]
    public void The_delayed_collect_bursts_the_scenes_quantity_one_second_later()
    {
        using var fx = new Fixture();
        fx.Effect._collectQuantity = 2;
        fx.Effect._emissionRate = 0.125f;
        fx.Effect.Call_collectItem();
        // The wait of 1 s comes before the flight of 1 s, so the first coin pays at 2.0 s and the
        // second one emission, 0.125 s, later.
        Assert.Equal([(2.0, 50), (2.125, 100)], fx.Watch(3.0));
    }

    [Fact]
    public void The_counter_follows_a_balance_changed_elsewhere_in_the_next_frame()
    {
        using var fx = new Fixture(balance: 40);
        Label text = fx.Counter.GetComponent<ItemDisplayer>()!._itemDisplay!;
        Assert.Equal("40", text.Text);
        // Written straight to the settings, past the effect: the counter has to pick up the stored
        // value itself, not wait for an item to arrive.
        fx.Host.Settings.SetInt(ProgressKeys.TotalCoin, 540);
        fx.Host.Frame(Step);
        Assert.Equal("540", text.Text);
    }

    [Fact]
    public void A_pick_up_bursts_where_the_camera_sees_it_and_removes_itself()
    {
        using var fx = new Fixture();
        Scene scene = fx.Host.ActiveScene!;
        SceneObject cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.Position = new Vec3(0, 0, -10);
        Camera camera = cam.AddComponent<Camera>();
        SceneObject pickup = scene.Create("Pickup");
        pickup.Position = new Vec3(2f, 1f, 0f);
        pickup.AddComponent(new CircleCollider2D { Radius = 0.5f });
        pickup.AddComponent(new CollectableItem { _quantity = 2 });
        fx.Effect._emissionRate = 0.125f;
        SceneObject player = scene.Create("Player");
        // Five units from the pick-up, while the two radii add up to 1, so the next frame brings
        // no touch. The later move to x = 2.5 leaves 0.5 between the centres, and they overlap.
        player.Position = new Vec3(-3f, 1f, 0f);
        player.AddComponent(new CircleCollider2D { Radius = 0.5f, IsTrigger = false });
        fx.Host.Frame(Step);
        // Read before the touch, because the pick-up destroys itself in it.
        Vec3 seen = camera.WorldToScreenPoint(pickup.Position);
        Assert.True(seen.Y > fx.Screen.Y / 2 && seen.X > fx.Screen.X / 2); // up and right of the centre, y up

        player.Position = new Vec3(2.5f, 1f, 0f);
        fx.Host.Frame(Step);
        Assert.True(pickup.IsDestroyed);
        Vec3 pop = ScreenPoints.Of(fx.Pop, fx.Screen);
        Assert.Equal(seen.X, pop.X, 2);
        Assert.Equal(seen.Y, pop.Y, 2);
        // The first item starts inside the physics step of the touch, so its first physics wait ends with
        // that same step: it lands one step sooner than an item launched from a frame.
        Assert.Equal([(63 / 64.0, 50), (1.125, 100)], fx.Watch(2.0));
    }
}
