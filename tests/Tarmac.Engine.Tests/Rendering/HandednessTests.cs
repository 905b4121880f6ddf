/*
 * Projects world points and mesh triangles through GlSpace and a right-handed projection, and
 * checks that the picture is not mirrored. GlNdc carries single points through the view and
 * projection, while the winding test sends mesh vertices through the model matrix as well. The
 * last test compares this path with the camera's own screen mapping, so that drawing and picking
 * agree.
 */
using System.Numerics;

namespace Tarmac.Engine.Tests.Rendering;

/// <summary>The crossing into the right-handed graphics space keeps the picture and the windings.</summary>
public class HandednessTests
{
    /// <summary>
    /// The last test sets no field of view on its camera, so these 60 degrees must equal the
    /// camera's default, and 16:9 must match its 1280 by 720 screen.
    /// </summary>
    private static readonly Matrix4x4 GlProjection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3f, 16f / 9f, 0.1f, 1000f);

    /// <summary>Where a world point lands in normalised device coordinates through the GL path.</summary>
    private static Vector2 GlNdc(Vec3 world, Vec3 camPos, Quat camRot)
    {
        // System.Numerics puts the vector on the left, so the view applies first and the
        // projection second. W is the depth ahead of the camera; a negative one would mirror the
        // result, hence the check.
        Vector4 clip = Vector4.Transform(new Vector4(GlSpace.Point(world), 1f), GlSpace.View(camPos, camRot) * GlProjection);
        Assert.True(clip.W > 0f, "the point should be in front of the camera");
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(-135f, 0f)]
    [InlineData(30f, 20f)]
    public void RightOfTheCameraIsRightOnScreenAndUpIsUp(float yaw, float pitch)
    {
        Quat rot = Mathx.Euler(pitch, yaw, 0f);
        var cam = new Vec3(3, 2, -7);
        Vec3 forward = Vec3.Transform(Vec3.UnitZ, rot), right = Vec3.Transform(Vec3.UnitX, rot), up = Vec3.Transform(Vec3.UnitY, rot);

        // One unit aside at a depth of 5 lands at about 0.19 across and 0.35 up, so 0.1 is a clear
        // margin, while the other axis must stay at zero.
        Vector2 r = GlNdc(cam + forward * 5f + right, cam, rot);
        Vector2 u = GlNdc(cam + forward * 5f + up, cam, rot);

        Assert.True(r.X > 0.1f && MathF.Abs(r.Y) < 1e-4f, $"right went to {r}");
        Assert.True(u.Y > 0.1f && MathF.Abs(u.X) < 1e-4f, $"up went to {u}");
    }

    [Fact]
    public void WithAnUnrotatedCameraWorldPlusXIsScreenRight()
    {
        Vector2 p = GlNdc(new Vec3(1, 0, 5), Vec3.Zero, Quat.Identity);
        Assert.True(p.X > 0f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(70f)]
    [InlineData(200f)]
    public void FrontFacesStillWindClockwiseOnScreenSoTheRendererCullsGlFrontFaces(float yaw)
    {
        // A box face seen from outside: the builders wind front faces clockwise.
        Mesh box = MeshBuilders.Box(Vec3.One);
        Quat rot = Mathx.Euler(10f, yaw, 0f);
        Vec3 cam = -Vec3.Transform(Vec3.UnitZ, rot) * 6f;
        Matrix4x4 model = GlSpace.Model(Matrix4x4.Identity);
        int seen = 0;
        for (int t = 0; t < box.Triangles.Length; t += 3)
        {
            Vec3 a = box.Vertices[box.Triangles[t]], b = box.Vertices[box.Triangles[t + 1]], c = box.Vertices[box.Triangles[t + 2]];
            // For a clockwise face in left-handed space this product points outwards: corners
            // (0,0,0), (0,1,0), (1,1,0) seen from -Z give (0,0,-1), towards the viewer. The small
            // threshold also drops faces seen edge-on.
            Vec3 normal = Vec3.Cross(b - a, c - a);
            if (Vec3.Dot(normal, cam - a) <= 0.01f) continue; // faces turned away
            Vector2 pa = Ndc(a), pb = Ndc(b), pc = Ndc(c);
            // With Y up, a negative value means clockwise. The same corners on screen give 0·1 -
            // 1·1 = -1.
            float signedArea = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            Assert.True(signedArea < 0f, $"triangle {t / 3} faces the camera but is not clockwise on screen");
            seen++;
        }
        // Without this the test would pass if the loop had skipped every triangle.
        Assert.True(seen >= 2);

        Vector2 Ndc(Vec3 local)
        {
            // The vertices stay in engine space and the model matrix makes the crossing. W needs
            // no check, as the unit box lies wholly in front of a camera 6 away.
            Vector4 clip = Vector4.Transform(new Vector4(local, 1f), model * GlSpace.View(cam, rot) * GlProjection);
            return new Vector2(clip.X / clip.W, clip.Y / clip.W);
        }
    }

    [Fact]
    public void TheGlPathAndTheEngineScreenMappingAgree()
    {
        var (host, scene) = TestHost.WithScene();
        using (host)
        {
            host.Input.ScreenSize = new Vec2(1280, 720);
            SceneObject o = scene.Create("cam");
            o.Position = new Vec3(2, 3, -4);
            o.Rotation = Mathx.Euler(15, 40, 0);
            Camera cam = o.AddComponent<Camera>();
            // A fixed seed repeats the same points on each run. They lie 3 to 23 ahead and at most
            // 2 aside, so they stay in front of the camera as GlNdc requires.
            var rng = new Random(3);
            for (int i = 0; i < 20; i++)
            {
                Vec3 p = o.Position + o.Forward * (3 + (float)rng.NextDouble() * 20) + o.Right * ((float)rng.NextDouble() * 4 - 2) + o.Up * ((float)rng.NextDouble() * 2 - 1);
                Vec3 s = cam.WorldToScreenPoint(p);
                Vector2 ndc = GlNdc(p, o.Position, o.Rotation);
                Assert.Equal((ndc.X * 0.5f + 0.5f) * 1280f, s.X, 0.05f);
                // Both systems count Y upwards, so the step from -1..1 to pixels needs no flip: 0
                // becomes 360.
                Assert.Equal((ndc.Y * 0.5f + 0.5f) * 720f, s.Y, 0.05f);
            }
        }
    }
}
