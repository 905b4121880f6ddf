/*
 * Opens the road editor on a spline whose waypoint module is on with six waypoints, and checks
 * that the chain is drawn as green lines and moves with a dragged node. The test counts the lines
 * at rest, then plays a two-touch script against the game clock. After each frame that moves the
 * node it compares the last waypoint and the arrow tips with the node's new position.
 */
using System.Globalization;
using static Tarmac.Game.Tests.Spline.SplineFixture;

namespace Tarmac.Game.Tests.Editing;

public class WaypointChainViewTests
{
    private const float Frame = 1 / 60f;

    /// <summary>
    /// The invariant culture keeps a decimal point in the script text on any machine, and "R" keeps
    /// each coordinate's full precision.
    /// </summary>
    private static string At(RoadEditor editor, Vec3 world)
    {
        Vec3 s = editor.Camera.WorldToScreenPoint(world);
        return $"{s.X.ToString("R", CultureInfo.InvariantCulture)} {s.Y.ToString("R", CultureInfo.InvariantCulture)}";
    }

    private static List<DebugItem> Arrows(EngineHost host) =>
        host.DebugDraw.Items.Where(i => i.Shape == DebugShape.Line && i.Colour == Rgba.Green).ToList();

    [Fact]
    public void The_editor_draws_the_chain_and_it_follows_a_drag_in_the_same_frame()
    {
        var (host, scene, former, _) = Edit(", \"WaypointsModule\": { \"Enabled\": true, \"WaypointsNumber\": 6 }");
        using (host)
        {
            host.DebugDrawEnabled = true;
            RoadEditor editor = RoadEditor.Open(host, scene);
            host.Frame(Frame);
            host.Frame(Frame);
            // Five segments, three strokes each, although the chain's own draw setting is off.
            Assert.Equal(15, Arrows(host).Count);
            Assert.False(former.WaypointsModule!.DrawPath);

            SplineNode node = former.Nodes[2];
            // Script times are absolute game time, so the touches are offset from the present
            // moment.
            double start = host.Time.GameTimeExact;
            var script = InputScript.Parse("drag", [
                $"{start + 0.05:R} touch {At(editor, node.SceneObject.Position)}",
                $"{start + 0.10:R} touch {At(editor, new Vec3(6, 0, 20))}",
            ]);
            script.Attach(host);
            bool followed = false;
            while (host.Time.GameTimeExact < start + 0.2)
            {
                Vec3 before = node.SceneObject.Position;
                host.Frame(Frame);
                // Only frames that moved the node are checked; followed proves there was at least
                // one.
                if (node.SceneObject.Position == before) continue;
                // The last waypoint sits on the end node; its arrow ends there in this very frame.
                Vec3 end = former.WaypointsModule.Waypoints[^1].Position;
                Assert.True(Vec3.Distance(end, node.SceneObject.Position) < 1e-3f, $"chain end {end}, node {node.SceneObject.Position}");
                Assert.Contains(Arrows(host), a => a.B == end);
                followed = true;
            }
            Assert.True(followed);
        }
    }
}
