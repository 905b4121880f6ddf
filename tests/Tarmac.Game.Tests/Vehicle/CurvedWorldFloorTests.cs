using Tarmac.Engine.Rendering;
using Tarmac.Game.Vehicle.Drivers;
using Tarmac.Game.Vehicle.Motion;

namespace Tarmac.Game.Tests.Vehicle;

/// <summary>
/// The curved-world levels' floor (the sea, the abyss) bent as the window bends it. Seen from anywhere on the road,
/// at the steepest upward bend the curve controller reaches, no point of the floor may come above the eye: it stays
/// under the horizon. Levelled off far out but free to rise, its far edge stood 170 m above the eye in a level's
/// first seconds and a few metres above it for half of every swing.
/// </summary>
[Collection("game")]
public class CurvedWorldFloorTests
{
    [Theory]
    [InlineData(6, "Sea")]
    [InlineData(9, "Abyss")]
    public void The_floor_stays_below_the_horizon_from_every_point_of_the_road(int level, string floorName)
    {
        using EngineHost host = Game.Start(level);
        host.Frames(1);
        CurveController curve = Assert.Single(host.ActiveScene!.FindComponents<CurveController>());
        MeshDisplay floor = host.Object(floorName).GetComponent<MeshDisplay>()!;
        Vec3[] points = [.. floor.Mesh!.Vertices.Select(floor.SceneObject.TransformPoint)];
        var path = new List<Vec3>();
        Autopilot.BuildPath(host.ActiveScene!, path);
        // The random start reaches ±0.002; the swing itself stays within ±EndY.
        foreach (float curvature in new[] { 0.002f, curve.EndY })
        {
            float highest = float.MinValue;
            for (int i = 0; i < path.Count; i += 4)
            {
                // The lowest eye a player has: the bonnet view, about a metre over the deck.
                Vec3 eye = path[i] + new Vec3(0f, 1f, 0f);
                foreach (Vec3 p in points) highest = MathF.Max(highest, LampReach.Bend(p, eye, 0f, curvature, curve.Distance).Y - eye.Y);
            }
            Assert.True(highest < 0f, $"at curvature {curvature} the floor comes {highest:F1} m above the eye");
        }
    }

    [Theory]
    // Downwards as before: 30 m into the bend at -0.002, levelled off (900 · 90000 / 90900).
    [InlineData(-0.002f, 55f, -1.7822f)]
    // Upwards the same amount eased into the 8 m limit (8 · tanh(1.7822 / 8)), and far out the limit itself.
    [InlineData(0.002f, 55f, 1.7533f)]
    [InlineData(0.002f, 1500f, 8f)]
    // Within the bend's start nothing moves.
    [InlineData(0.002f, 20f, 0f)]
    public void A_rise_is_eased_into_its_limit_and_a_drop_is_not(float curvatureY, float distance, float expectedY)
    {
        Vec3 bent = LampReach.Bend(new Vec3(0f, 0f, distance), Vec3.Zero, 0f, curvatureY, 25f);
        Assert.Equal(expectedY, bent.Y, 3);
    }
}
