/*
 * Runs a PathIntersectionDataChecker in a hosted scene and checks both its projection record and
 * what it shows: a line, a label with its box, and debug rays and spheres. Make builds the host
 * over a chain and adds a camera and the probe; each test then sets input or placement, steps the
 * host with Frame, reads the results and disposes of the host. Within a frame the probe projects
 * first and moves under the pointer afterwards, so its record trails a pointer move by one frame.
 */
using static Tarmac.Game.Tests.Spline.SplineFixture;

namespace Tarmac.Game.Tests.Waypoints;

public class ProbeTests
{
    private const float Dt = 1 / 60f;

    /// <summary>
    /// The camera hangs 20 above the middle of a five-waypoint road, whose z runs from 0 to 40. The
    /// probe gets its former before AddComponent, since its object is already in the scene by then.
    /// </summary>
    private static (EngineHost, PathIntersectionDataChecker, Camera) Make(WaypointsModule chain, Vec3 at, Quat cameraRotation)
    {
        var (host, former) = Chains.OnRoad(chain);
        Scene scene = host.ActiveScene!;
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera", Position = new Vec3(0, 20, 20), Rotation = cameraRotation };
        scene.Add(camObj);
        var camera = new Camera();
        camObj.AddComponent(camera);
        var probeObj = new SceneObject("Probe") { Position = at };
        scene.Add(probeObj);
        var probe = new PathIntersectionDataChecker { SplineFormer = former };
        probeObj.AddComponent(probe);
        return (host, probe, camera);
    }

    /// <summary>
    /// Matching on B as well as on the shape keeps other debug spheres out of the counts.
    /// </summary>
    private static bool ProbeSphere(DebugItem i) => i.Shape == DebugShape.Sphere && i.B == new Vec3(0.1f);

    /// <summary>
    /// A positive turn about x pitches the view down, so 90° turns the forward axis from +z to
    /// straight down; the −30° used further on looks above the horizon.
    /// </summary>
    private static readonly Quat LookingDown = Mathx.Euler(90f, 0f, 0f);

    [Fact]
    public void The_probe_follows_the_pointer_on_the_ground_and_shows_its_projection()
    {
        var (host, probe, camera) = Make(Chains.Straight(5), new Vec3(3, 0, 12), LookingDown);
        using (host)
        {
            host.DebugDrawEnabled = true;
            // The pointer at the screen's centre: straight down onto (0, 0, 20) ... but first a point off it.
            Vec3 target = new(-2, 0, 26);
            // Going from the ground point to the screen lets the probe's own ray make the way
            // back, so the two conversions have to agree. The tolerance on the position takes up
            // the rounding of that round trip.
            Vec3 screen = camera.WorldToScreenPoint(target);
            host.Input.PointerPosition = new Vec2(screen.X, screen.Y);
            host.Frame(Dt);
            // This frame's projection is of where the probe stood; then it moved under the pointer.
            Assert.Equal("{1;2}", probe.Data.Waypoints.ToString());
            Assert.True(Vec3.Distance(target, probe.SceneObject.Position) < 1e-3f, $"{probe.SceneObject.Position}");
            // The second frame projects the place reached in the first: (−2, 0, 26) lies beside
            // {2;3}, at 20 + 6 = 26 along the path.
            host.Frame(Dt);
            PathIntersectionData d = probe.Data;
            Assert.Equal("{2;3}", d.Waypoints.ToString());
            Assert.Equal(26f, d.PathDistance, 3);
            Assert.Equal(new Vec3(0, 0, 26), probe.ClosestPoint);

            LineRenderer line = probe.LineRenderer;
            // The points are in the probe's own frame, hence a start at zero and an end at the
            // vector to the path. They are rounded because the probe's position came through the
            // camera.
            Assert.Equal([Vec3.Zero, new Vec3(2, 0, 0)], line.Positions.Select(p => new Vec3(MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3))));
            Assert.False(line.UseWorldSpace);
            Assert.Equal(0.1f, line.StartWidth);
            Assert.Equal(Rgba.Red, line.EndColor);

            GuiItem label = host.Gui.Items.Single(i => i.Kind == GuiItemKind.Label);
            Assert.Equal(d.ToString(), label.Text);
            Vec3 s = camera.WorldToScreenPoint(probe.SceneObject.Position);
            Assert.Equal(s.X, label.Rect.X, 3);
            // Screen points count y from the bottom and the label's rectangle from the top, so y
            // is taken from the screen height.
            Assert.Equal(host.Input.ScreenSize.Y - s.Y, label.Rect.Y, 3);
            Assert.Contains(host.Gui.Items, i => i.Kind == GuiItemKind.Box && i.Rect == label.Rect);

            // Rays to the path and along the segment; spheres on the closest point and the segment's ends.
            Assert.Contains(host.DebugDraw.Items, i => i.Shape == DebugShape.Line && i.Colour == Rgba.Red && i.B == d.ClosestPoint);
            // The ray along the segment starts at the waypoint behind, here number 2 at z = 20.
            Assert.Contains(host.DebugDraw.Items, i => i.Shape == DebugShape.Line && i.Colour == Rgba.Cyan && i.A == new Vec3(0, 0, 20));
            Assert.Equal(3, host.DebugDraw.Items.Count(ProbeSphere));
        }
    }

    [Fact]
    public void A_pointer_ray_that_misses_the_ground_leaves_the_probe_in_place()
    {
        // Looking level along +z and up: the ray through the centre runs parallel to the ground or away from it.
        foreach (Quat look in new[] { Quat.Identity, Mathx.Euler(-30f, 0f, 0f) })
        {
            var (host, probe, _) = Make(Chains.Straight(5), new Vec3(3, 0, 12), look);
            using (host)
            {
                // The centre of the screen gives the camera's forward ray. The level one never
                // meets the ground plane; the climbing one would meet it only at a negative
                // distance, behind the camera, which must not count as a hit.
                host.Input.PointerPosition = host.Input.ScreenSize / 2f;
                host.Frame(Dt);
                Assert.Equal(new Vec3(3, 0, 12), probe.SceneObject.Position);
            }
        }
    }

    [Fact]
    public void Beyond_the_end_of_an_open_chain_and_on_a_turned_probe()
    {
        var (host, probe, camera) = Make(Chains.Straight(5), new Vec3(0, 0, 50), Quat.Identity);
        using (host)
        {
            probe.SceneObject.Rotation = Mathx.Euler(0f, 90f, 0f);
            probe.SceneObject.LocalScale = new Vec3(2f);
            probe.SceneObject.Position = new Vec3(1, 0, 50);
            // One frame is enough, as the projection is taken of the position set above before the
            // pointer can move the probe.
            host.Frame(Dt);
            string[] lines = probe.Data.ToString().Split('\n');
            Assert.Equal("Waypoints:{4;null}", lines[0]);
            Assert.Equal("PathDirection:(0.0, 0.0, 0.0)", lines[6]);
            // The vector to the path, (−1, 0, −10), in the probe's frame: turned back by 90° and halved.
            Vec3 second = probe.LineRenderer.Positions[1];
            // Undoing the 90° turn about y takes +x to +z and +z to −x, so the vector becomes (10,
            // 0, −1); dividing by the scale of 2 gives (5, 0, −0.5).
            Assert.True(Vec3.Distance(new Vec3(5f, 0f, -0.5f), second) < 1e-4f, $"{second}");
        }
    }

    [Fact]
    public void An_empty_chain_shows_nothing()
    {
        // A module that was never rebuilt has no waypoints, so the projection finds no segment and
        // no closest point to draw.
        var (host, probe, _) = Make(new WaypointsModule(), new Vec3(3, 0, 12), LookingDown);
        using (host)
        {
            host.DebugDrawEnabled = true;
            host.Frame(Dt);
            Assert.DoesNotContain(host.Gui.Items, i => i.Kind == GuiItemKind.Label);
            Assert.DoesNotContain(host.DebugDraw.Items, ProbeSphere);
            Assert.DoesNotContain(host.DebugDraw.Items, i => i.Colour == Rgba.Cyan);
            // A component that failed would draw nothing either, so the log has to show that the
            // empty result was reached without an exception.
            Assert.DoesNotContain(host.Log.Recent, m => m.Contains("Exception", StringComparison.Ordinal));
        }
    }
}
