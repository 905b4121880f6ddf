/*
 * Checks the camera's mapping between world points and screen pixels in both directions, and the
 * rays used for picking. MakeCamera places a camera in a fresh scene with a 1280 by 720 screen, so
 * the centre is (640, 360), and each test disposes the host it gets back. An unrotated camera
 * looks along +Z with +X to the right and +Y up.
 */
namespace Tarmac.Engine.Tests.Rendering;

public class CameraTests
{
    private static (EngineHost, Camera) MakeCamera(Vec3 pos, Vec3 euler, float fov = 60f)
    {
        var (host, scene) = TestHost.WithScene();
        host.Input.ScreenSize = new Vec2(1280, 720);
        SceneObject o = scene.Create("cam");
        o.Position = pos;
        o.Rotation = Mathx.Euler(euler);
        Camera c = o.AddComponent<Camera>();
        c.FieldOfView = fov;
        return (host, c);
    }

    [Fact]
    public void ThePointAheadIsTheScreenCentreWithItsDistanceAsDepth()
    {
        var (host, cam) = MakeCamera(new Vec3(1, 2, 3), Vec3.Zero);
        using (host)
        {
            Vec3 s = cam.WorldToScreenPoint(new Vec3(1, 2, 13));
            Assert.Equal(640f, s.X, 0.01f);
            Assert.Equal(360f, s.Y, 0.01f);
            Assert.Equal(10f, s.Z, 0.001f);
        }
    }

    [Fact]
    public void ScreenYCountsFromTheBottom()
    {
        var (host, cam) = MakeCamera(Vec3.Zero, Vec3.Zero);
        using (host)
        {
            Assert.True(cam.WorldToScreenPoint(new Vec3(0, 1, 5)).Y > 360f);
            Assert.True(cam.WorldToScreenPoint(new Vec3(1, 0, 5)).X > 640f);
        }
    }

    /// <summary>
    /// Dividing by the signed depth of -5 would flip the point to the left of 640. The sign has to
    /// survive in Z alone, so that callers can tell the point is behind.
    /// </summary>
    [Fact]
    public void APointBehindHasNegativeDepthAndIsNotMirroredToTheFront()
    {
        var (host, cam) = MakeCamera(Vec3.Zero, Vec3.Zero);
        using (host)
        {
            Vec3 s = cam.WorldToScreenPoint(new Vec3(1, 0, -5));
            Assert.True(s.Z < 0f);
            Assert.True(s.X > 640f, "a point to the right stays on the right side of the screen");
        }
    }

    [Theory]
    [InlineData(640f, 360f)]
    [InlineData(0f, 0f)]
    [InlineData(1280f, 720f)]
    [InlineData(100f, 650f)]
    public void ScreenRaysPassThroughThePointsThatMapToTheirPixel(float x, float y)
    {
        var (host, cam) = MakeCamera(new Vec3(-3, 5, -2), new Vec3(20, 60, 0), fov: 70f);
        using (host)
        {
            // Goes from pixel to ray to world point and back to the pixel. The distance of 12 is
            // arbitrary, because all points ahead on the ray share one pixel.
            Ray ray = cam.ScreenPointToRay(new Vec2(x, y));
            Assert.Equal(1f, ray.Direction.Length(), 0.0001f);
            Vec3 s = cam.WorldToScreenPoint(ray.GetPoint(12f));
            Assert.Equal(x, s.X, 0.05f);
            Assert.Equal(y, s.Y, 0.05f);
        }
    }

    [Fact]
    public void ARayDownOntoTheGroundMeetsIt()
    {
        // A pitch of +90 looks straight down, so the centre ray from a height of 10 meets the
        // ground at the origin.
        var (host, cam) = MakeCamera(new Vec3(0, 10, 0), new Vec3(90, 0, 0));
        using (host)
        {
            Ray ray = cam.ScreenPointToRay(new Vec2(640, 360));
            Assert.True(ray.IntersectPlane(Vec3.UnitY, Vec3.Zero, out float d));
            Vec3 hit = ray.GetPoint(d);
            Assert.Equal(0f, hit.X, 0.001f);
            Assert.Equal(0f, hit.Z, 0.001f);
            // A ray parallel to the plane has no hit, and neither does one leaving it, whose
            // crossing would lie behind the start.
            Assert.False(new Ray(Vec3.UnitY, Vec3.UnitX).IntersectPlane(Vec3.UnitY, Vec3.Zero, out _));
            Assert.False(new Ray(Vec3.UnitY, Vec3.UnitY).IntersectPlane(Vec3.UnitY, Vec3.Zero, out _));
        }
    }
}
