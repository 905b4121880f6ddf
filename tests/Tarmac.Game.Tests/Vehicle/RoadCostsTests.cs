using Tarmac.Engine;
using Tarmac.Game.Vehicle.Cameras;
using Tarmac.Game.Vehicle.Damage;
using Tarmac.Game.Vehicle.Drivers;

namespace Tarmac.Game.Tests.Vehicle;

/// <summary>What the level's road asks of a car: rails cost speed and paint, traffic keeps to the road.</summary>
[Collection("game")]
public class RoadCostsTests
{
    /// <summary>
    /// A car driven from level 3's start at full throttle, steered gently right into the rail of the opening
    /// straight (or kept straight, clear of it), with the rails' cost on or off: its speed after 3 s, the dents
    /// the rails made, whether the grind played while it rubbed.
    /// </summary>
    private static (float Speed, int Dents, bool Grinding, int Played) Drive(float steer, bool railsCost)
    {
        using EngineHost host = Game.Start(3);
        host.Frames(2);
        var cam = host.ActiveScene!.FindComponent<VehicleCamera>()!;
        List<RailScrape> rails = host.ActiveScene!.FindComponents<RailScrape>();
        Assert.NotEmpty(rails);
        foreach (RailScrape r in rails) r.Enabled = railsCost;
        VehicleControl car = cam.CarScript!;
        bool grinding = false;
        for (int f = 0; f < 180; f++)
        {
            car.accelFwd = 1f;
            car.steerAmount = f < 40 ? steer : 0f;
            host.Frame(Game.Frame);
            grinding |= rails.Any(r => r.Scraping && r.scrapeSound!.IsPlaying);
        }
        Vec3 v = cam.PlacedBody!.Velocity;
        return (new Vec2(v.X, v.Z).Length(), rails.Sum(r => r.Dents), grinding, rails.Sum(r => r.scrapeSound!.PlayCount));
    }

    [Fact]
    public void Rubbing_a_rail_slows_the_car_grinds_and_dents_it()
    {
        var clear = Drive(0f, railsCost: true);
        var rubbed = Drive(0.3f, railsCost: true);
        var costless = Drive(0.3f, railsCost: false);
        // Clear of the rail nothing happens: no grind, no dent.
        Assert.Equal((0, false, 0), (clear.Dents, clear.Grinding, clear.Played));
        // Against it, the grind plays while it rubs, and the car is dented and slower than without the cost.
        Assert.True(rubbed.Grinding, $"{rubbed} {costless} {clear}");
        Assert.True(rubbed.Dents >= 1, $"{rubbed.Dents} dents");
        Assert.True(rubbed.Speed < costless.Speed - 1.5f, $"{rubbed.Speed:F1} m/s against {costless.Speed:F1} m/s without the cost");
        Assert.Equal(0, costless.Dents);
    }

    /// <summary>
    /// The traffic of levels 2 and 5 drives their bends for a minute: the whole car stays on the deck, in its lane
    /// where the deck has room for it and closed in on level 5's narrow bridge, its wheels on the surface (before, it
    /// drove straight on where the road bent and floated over the floor).
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void Traffic_follows_the_road_round_its_bends(int level)
    {
        using EngineHost host = Game.Start(level);
        host.Frames(2);
        List<RoadTraffic> traffic = host.ActiveScene!.FindComponents<RoadTraffic>();
        Assert.Equal(2, traffic.Count);
        var path = new List<Vec3>();
        var half = new List<float>();
        Autopilot.BuildPath(host.ActiveScene!, path, half);
        float[] lanes = [.. traffic.Select(t => Lateral(path, t.SceneObject.Position).Lateral)];
        float[] starts = [.. traffic.Select(t => t.Along)];
        float narrowest = float.MaxValue;
        // The deck's least half-width within 20 m either way of each path point: closing in to a narrower deck takes
        // about that much road (2.2 m across at 2 m/s, at 15 m/s).
        var along = new float[path.Count];
        for (int i = 1; i < path.Count; i++) along[i] = along[i - 1] + Vec3.Distance(path[i - 1], path[i]);
        float[] nearHalf = [.. along.Select(d => Enumerable.Range(0, path.Count).Where(j => MathF.Abs(along[j] - d) <= 20f).Min(j => half[j]))];
        for (int f = 0; f < 60 * 60; f++)
        {
            host.Frame(Game.Frame);
            for (int k = 0; k < traffic.Count; k++)
            {
                (float lateral, float height, int at) = Lateral(path, traffic[k].SceneObject.Position);
                float room = half[at] - traffic[k].halfWidth;
                narrowest = MathF.Min(narrowest, half[at]);
                Assert.True(MathF.Abs(lateral) <= room + 0.05f, $"traffic {k} is {lateral:F2} m off the middle of a deck {half[at]:F2} m across each way, at frame {f}");
                Assert.True(MathF.Abs(lateral) < MathF.Abs(lanes[k]) + 0.3f, $"traffic {k} is {lateral:F2} m out, beyond its lane {lanes[k]:F2}, at frame {f}");
                if (nearHalf[at] - traffic[k].halfWidth >= MathF.Abs(lanes[k]) + 0.3f)
                    Assert.True(MathF.Abs(lateral - lanes[k]) < 0.3f, $"traffic {k} left its lane: {lateral:F2} m (lane {lanes[k]:F2}) at frame {f}");
                Assert.InRange(height, 0.3f, 1.2f);
            }
        }
        // A minute at 15 m/s along the road, turning nowhere (both roads are longer than that).
        for (int k = 0; k < traffic.Count; k++) Assert.Equal(starts[k] + 900f, traffic[k].Along, 1f);
        // Level 5's traffic crossed the narrow bridge in that minute; level 2 has none.
        Assert.Equal(level == 5, narrowest < 3f);
    }

    /// <summary>Signed distance to the right of the road's centre line, the height above it and the path point it is nearest after.</summary>
    private static (float Lateral, float Height, int At) Lateral(List<Vec3> path, Vec3 p)
    {
        float best = float.MaxValue, lateral = 0f, height = 0f;
        int at = 0;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            Vec3 a = path[i], seg = path[i + 1] - a;
            Vec3 flat = seg with { Y = 0f };
            float t = Math.Clamp(Vec3.Dot((p - a) with { Y = 0f }, flat) / flat.LengthSquared(), 0f, 1f);
            Vec3 on = a + seg * t;
            float sq = ((p - on) with { Y = 0f }).LengthSquared();
            if (sq >= best) continue;
            best = sq;
            lateral = Vec3.Dot((p - on) with { Y = 0f }, Vec3.Normalize(Vec3.Cross(Vec3.UnitY, flat)));
            height = p.Y - on.Y;
            at = t < 0.5f ? i : i + 1;
        }
        return (lateral, height, at);
    }
}
