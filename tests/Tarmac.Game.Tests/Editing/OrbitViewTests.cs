
/*
 * Exercises OrbitView, a camera pose held as a target, a distance and two angles, by driving it
 * with known input and checking the position and rotation that come out. Framing and matching are
 * checked with plain vector math. Panning goes through a hosted Camera, so that the pose is judged
 * by the pixel a world point lands on. The last test pushes orbit and zoom far past their limits.
 */
namespace Tarmac.Game.Tests.Editing;

public class OrbitViewTests
{
    /// <summary>
    /// The third set has a picture half as wide as it is high, so width limits the distance. The
    /// last is a single point, which has no extent to work a distance from.
    /// </summary>
    public static TheoryData<Vec3[], float, float, float> PointSets => new()
    {
        // points, yaw, pitch, aspect
        { [new(0, 0, 0), new(0, 0, 40)], 0f, 45f, 16f / 9f },
        { [new(-60, 0, 0), new(60, 0, 0), new(0, 0, 5)], 0f, 30f, 16f / 9f },
        { [new(-60, 0, 0), new(60, 0, 0)], 0f, 60f, 0.5f },
        { [new(0, -20, 0), new(0, 30, 0), new(3, 0, 3)], 120f, 10f, 4f / 3f },
        { [new(7, 1, -3)], 0f, 45f, 16f / 9f },
    };

    [Theory]
    [MemberData(nameof(PointSets))]
    public void Framing_keeps_every_point_in_the_picture(Vec3[] points, float yaw, float pitch, float aspect)
    {
        const float fov = 60f;
        var view = new OrbitView { Yaw = yaw, Pitch = pitch };
        view.Frame(points, fov, aspect);
        // Half the vertical angle gives the slope limit for Y, and aspect widens it for X: at 60
        // degrees and 16:9 they are about 0.577 and 1.026.
        float tanY = MathF.Tan(fov * Mathx.Deg2Rad / 2f), tanX = tanY * aspect;
        var viewMatrix = Camera.ViewFor(view.Position, view.Rotation);
        foreach (Vec3 p in points)
        {
            Vec3 v = Vec3.Transform(p, viewMatrix);
            // Checked before the ratios, because their absolute values would also accept a point
            // behind the eye.
            Assert.True(v.Z > 0f, $"{p} is behind the view");
            Assert.InRange(MathF.Abs(v.X / v.Z), 0f, tanX);
            Assert.InRange(MathF.Abs(v.Y / v.Z), 0f, tanY);
        }
        Assert.Equal(yaw, view.Yaw);
        Assert.Equal(pitch, view.Pitch);
    }

    [Theory]
    [InlineData(0f, 24f, -10f, 45f, 0f)]
    [InlineData(5f, 3f, 2f, 10f, 250f)]
    [InlineData(0f, 2f, 0f, 0f, 90f)]
    [InlineData(0f, 2f, 0f, -20f, 30f)]
    public void Matching_a_camera_keeps_its_eye_and_direction(float x, float y, float z, float pitch, float yaw)
    {
        var eye = new Vec3(x, y, z);
        Quat rotation = Mathx.Euler(pitch, yaw, 0f);
        var view = new OrbitView();
        view.Match(eye, rotation);
        Vec3 forward = Vec3.Transform(Vec3.UnitZ, rotation);
        Assert.True(Vec3.Distance(eye, view.Position) < 1e-3f, $"eye {view.Position}");
        Assert.True(Vec3.Distance(forward, view.Forward) < 1e-4f, $"forward {view.Forward}");
        // Looking down it orbits about the ground it sees; otherwise about a point ahead.
        float expected = forward.Y < -0.05f ? 0f : y + forward.Y * 10f;
        // Pitch 45 gives forward.Y of about -0.71, so the target lies at height 0. Pitch -20 from
        // height 2 looks up, giving 2 + 0.342 * 10, about 5.42.
        Assert.Equal(expected, view.Target.Y, 3);
    }

    [Theory]
    [InlineData(0f, 45f, 120f, 0f)]
    [InlineData(30f, 60f, -50f, 80f)]
    [InlineData(200f, 15f, 10f, -300f)]
    public void Panning_moves_the_target_with_the_cursor(float yaw, float pitch, float dx, float dy)
    {
        var screen = new Vec2(1280, 720);
        var host = Tarmac.Game.Tests.Spline.SplineFixture.Host();
        using (host)
        {
            host.Input.ScreenSize = screen;
            var scene = new Scene("pan");
            SceneObject obj = scene.Add(new SceneObject("eye"));
            var camera = obj.AddComponent<Camera>();
            host.Scenes.Open(scene);
            var view = new OrbitView { Yaw = yaw, Pitch = pitch, Distance = 25f, Target = new Vec3(3, 0, 4) };
            // Kept from before the pan, which moves view.Target. This point starts at the screen
            // centre, so a drag of (120, 0) must leave it at (760, 360).
            Vec3 target = view.Target;
            view.Pan(new Vec2(dx, dy), camera.FieldOfView, screen.Y);
            obj.Position = view.Position;
            obj.Rotation = view.Rotation;
            Vec3 seen = camera.WorldToScreenPoint(target);
            Assert.Equal(screen.X / 2f + dx, seen.X, 2);
            Assert.Equal(screen.Y / 2f + dy, seen.Y, 2);
        }
    }

    [Fact]
    public void Orbiting_and_zooming_stay_within_their_limits()
    {
        var view = new OrbitView { Distance = 20f, Target = new Vec3(1, 2, 3) };
        view.Orbit(new Vec2(0f, -10000f));
        Assert.Equal(OrbitView.MaxPitch, view.Pitch);
        view.Orbit(new Vec2(0f, 10000f));
        Assert.Equal(OrbitView.MinPitch, view.Pitch);
        // Orbiting turns the eye about the target, so the distance survives even when the pitch is
        // clamped.
        Assert.Equal(20f, Vec3.Distance(view.Position, view.Target), 3);
        view.Zoom(1f);
        Assert.True(view.Distance < 20f);
        view.Zoom(1000f);
        Assert.Equal(OrbitView.MinDistance, view.Distance);
        view.Zoom(-1000f);
        Assert.Equal(OrbitView.MaxDistance, view.Distance);
    }
}
