using Tarmac.Engine;
using Tarmac.Game.Vehicle.Cameras;
using Tarmac.Game.Vehicle.Drivers;

namespace Tarmac.Game.Tests.Vehicle;

/// <summary>The level road's traffic keeps to the road.</summary>
[Collection("game")]
public class RoadCostsTests
{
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
