/*
 * Drives a real car on a test track frame by frame and compares its drawn pose with the poses
 * physics leaves behind. Frames come at 144 a second against 50 steps, so several frames fall
 * within one step and each must show a different blend. The first test rebuilds that blend from
 * recorded step poses; the second makes a recovery teleport the car and checks that no blend spans
 * the jump.
 */
using Tarmac.Engine;
using Tarmac.Game;

namespace Tarmac.Game.Tests.Vehicle;

/// <summary>What the window draws between physics steps: each body at its last two step poses blended by the frame's time.</summary>
[Collection("game")]
public sealed class DrawnPoseTests
{
    private const float Frame144 = 1f / 144f;

    [Fact]
    public void A_straight_drive_at_144_frames_a_second_is_drawn_at_a_new_place_every_frame_and_at_the_step_poses_on_step_boundaries()
    {
        var t = new Track().Throttle(1f);
        SceneObject camera = t.Host.ActiveScene!.FindComponent<FollowCamera>()!.SceneObject;
        // The car's pose at the end of each physics step, by step number.
        var stepPose = new Dictionary<long, Vec3>();
        Vec3 lastDrawn = default, lastCamera = default;
        int moving = 0, repeats = 0, cameraRepeats = 0, boundaries = 0;
        for (int frame = 0; frame < 4 * 144; frame++)
        {
            t.Host.Frame(Frame144);
            long n = t.Host.Time.PhysicsStepCount;
            // Frames within the same step write the same pose again, so the entry for n - 1 is the
            // pose the previous step ended on.
            stepPose[n] = t.Car.Position;
            Vec3 drawn = t.Car.DrawnPosition;
            float between = t.Host.Time.StepFraction;
            // Drawing runs one step behind: a fraction of 0 shows the pose of step n - 1, not of
            // step n. The lookup fails until two successive steps are recorded.
            if (stepPose.TryGetValue(n - 1, out Vec3 before))
            {
                Vec3 expected = Vec3.Lerp(before, stepPose[n], between);
                Assert.True(Vec3.Distance(expected, drawn) < 1e-4f, $"frame {frame}: drawn {drawn}, expected {expected}");
                if (between < 1e-4f)
                {
                    boundaries++;
                    Assert.True(Vec3.Distance(before, drawn) < 1e-4f, $"frame {frame} on a step boundary: drawn {drawn}, step pose {before}");
                }
            }
            if (frame > 0 && t.Body.Velocity.Length() > 0.5f)
            {
                moving++;
                // Exact equality is meant, since even a tiny movement counts as a new place.
                if (drawn == lastDrawn) repeats++;
                if (camera.Position == lastCamera) cameraRepeats++;
            }
            lastDrawn = drawn;
            lastCamera = camera.Position;
        }
        Assert.True(moving > 500, $"moving on only {moving} frames");
        Assert.Equal(0, repeats);
        Assert.Equal(0, cameraRepeats);
        // 144 and 50 frames a second meet every half second.
        Assert.True(boundaries >= 7, $"{boundaries} frames on a step boundary");
    }

    [Fact]
    public void A_car_put_back_on_its_wheels_is_drawn_where_it_was_then_where_it_is_put_and_nowhere_between()
    {
        var t = new Track().Run(1f);
        // Twenty metres from the start keeps the two allowed places apart: a blended pose, say at
        // z = 10, matches neither test below and fails.
        t.Place(new Vec3(0f, 1.5f, 20f), Mathx.Euler(0f, 0f, 180f));
        // The test's own placement is a teleport too.
        t.Body.CutInterpolation();
        CarRecovery recovery = t.Host.ActiveScene!.FindComponent<CarRecovery>()!;
        int frames = 0, beforeFrames = 0, afterFrames = 0;
        while (recovery.Recoveries == 0 || afterFrames < 50)
        {
            t.Host.Frame(Frame144);
            // The limit of 864 frames, six seconds, ends the loop if no recovery comes.
            Assert.True(++frames < 6 * 144, "never recovered");
            Vec3 drawn = t.Car.DrawnPosition;
            Vec3 up = Vec3.Transform(Vec3.UnitY, t.Car.DrawnRotation);
            bool onRoof = MathF.Abs(drawn.Z - 20f) < 1f && up.Y < -0.9f;
            // Put back at the start, where it last drove on the road.
            bool putBack = MathF.Abs(drawn.Z) < 1f && up.Y > 0.99f;
            Assert.True(onRoof || putBack, $"frame {frames}: drawn at {drawn}, up {up}");
            if (onRoof) beforeFrames++;
            if (putBack) afterFrames++;
        }
        Assert.True(beforeFrames > 300, $"{beforeFrames} frames on the roof");
    }
}
