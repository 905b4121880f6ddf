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

    /// <summary>Level 2's traffic drives its bends: it stays on the deck, in its lane, all the way (it drove straight off it before).</summary>
    [Fact]
    public void Traffic_follows_the_road_round_its_bends()
    {
        using EngineHost host = Game.Start(2);
        host.Frames(2);
        List<RoadTraffic> traffic = host.ActiveScene!.FindComponents<RoadTraffic>();
        Assert.Equal(2, traffic.Count);
        var path = new List<Vec3>();
        var half = new List<float>();
        Autopilot.BuildPath(host.ActiveScene!, path, half);
        float[] lanes = [.. traffic.Select(t => Lateral(path, t.SceneObject.Position).Lateral)];
        float[] starts = [.. traffic.Select(t => t.Along)];
        for (int f = 0; f < 60 * 15; f++)
        {
            host.Frame(Game.Frame);
            for (int k = 0; k < traffic.Count; k++)
            {
                (float lateral, float height) = Lateral(path, traffic[k].SceneObject.Position);
                Assert.True(MathF.Abs(lateral - lanes[k]) < 0.3f, $"traffic {k} left its lane: {lateral:F2} m (lane {lanes[k]:F2}) at frame {f}");
                Assert.InRange(height, 0.3f, 1.2f);
            }
        }
        // 15 s at 15 m/s along the road.
        for (int k = 0; k < traffic.Count; k++) Assert.Equal(starts[k] + 225f, traffic[k].Along, 1f);
    }

    /// <summary>Signed distance to the right of the road's centre line, and the height above it.</summary>
    private static (float Lateral, float Height) Lateral(List<Vec3> path, Vec3 p)
    {
        float best = float.MaxValue, lateral = 0f, height = 0f;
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
        }
        return (lateral, height);
    }
}
