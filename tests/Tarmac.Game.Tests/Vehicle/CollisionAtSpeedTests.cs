/*
 * Checks that fast cars neither pass through a wall nor stay stuck in each other, whatever the
 * frame rate. Each test places an obstacle in a HandlingDrive scene, lets things settle for half a
 * second, sets velocities directly and steps through three seconds. Extremes are gathered on every
 * frame, because the end state alone would hide a brief pass or jump.
 */
using Tarmac.Bench;

namespace Tarmac.Game.Tests.Vehicle;

/// <summary>Fast cars against a wall of a level's usual thickness and against each other, at several frame rates.</summary>
[Collection("game")]
public sealed class CollisionAtSpeedTests
{
    /// <summary>
    /// At 220 / 2.7, about 81.5 units a second, a car covers 2.7 units in a frame of 1/30 s, more
    /// than the wall is thick, so a test of end positions alone could miss it. The near face is at
    /// 60 - 1 = 59.
    /// </summary>
    private const float WallZ = 60f, WallThickness = 2f;

    public static TheoryData<string, float> CarsAndFrameRates()
    {
        var data = new TheoryData<string, float>();
        foreach (string car in HandlingScenarios.DrivableCars(Game.ContentDir))
            foreach (float fps in new[] { 30f, 60f, 144f }) data.Add(car, fps);
        return data;
    }

    [Theory]
    [MemberData(nameof(CarsAndFrameRates))]
    public void A_car_at_the_speed_limit_stops_at_a_wall_and_never_passes_through(string car, float fps)
    {
        using var d = new HandlingDrive(car, ControlMode.touch, 1f / fps);
        SceneObject wall = d.Host.ActiveScene!.Create("Wall");
        wall.LocalPosition = new Vec3(0f, 2f, WallZ);
        wall.AddComponent<BoxCollider>().Size = new Vec3(40f, 4f, WallThickness);
        d.Run(0.5);
        // Speed 220 on the dashboard, flat out at the wall 50 m ahead.
        d.Body.Velocity = new Vec3(0f, 0f, 220f / 2.7f);
        d.Input(0f, 1f, false);
        float halfLength = d.Car.GetComponent<BoxCollider>()!.Size.Z / 2f;
        float front = 0f;
        // Three seconds at any rate: 90, 180 or 432 frames.
        for (int i = 0; i < (int)(3f * fps); i++)
        {
            d.Step();
            // Keeps the deepest point reached, so a nose that sinks in and is pushed out again
            // still counts.
            front = MathF.Max(front, d.Car.Position.Z + halfLength);
        }
        float face = WallZ - WallThickness / 2f;
        Assert.True(front < face + 0.25f, $"the car's nose reached z {front}, the wall's face is at {face}");
        Assert.True(d.Car.Position.Z < face, $"ended at z {d.Car.Position.Z}");
        Assert.True(d.Car.Position.Y > 0f && d.Car.Position.Y < 3f, $"ended at height {d.Car.Position.Y}");
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void Two_cars_meeting_head_on_at_speed_collide_and_separate(float fps)
    {
        using var d = new HandlingDrive("cars/coupe", ControlMode.touch, 1f / fps);
        SceneObject other = ObjectCopier.Copy(d.Host.Assets.Get<ObjectTemplate>("template:cars/pickup").Root);
        // Half a unit off centre, so the hit isn't perfectly symmetric.
        other.LocalPosition = new Vec3(0.5f, 1f, 60f);
        other.LocalRotation = Mathx.Euler(0f, 180f, 0f);
        d.Host.ActiveScene!.Add(other);
        Rigidbody otherBody = other.GetComponent<Rigidbody>()!;
        d.Run(0.5);
        d.Body.Velocity = new Vec3(0f, 0f, 150f / 2.7f);
        otherBody.Velocity = new Vec3(0f, 0f, -150f / 2.7f);
        float highest = 0f, closest = float.MaxValue;
        for (int i = 0; i < (int)(3f * fps); i++)
        {
            d.Step();
            highest = MathF.Max(highest, MathF.Max(d.Car.Position.Y, other.Position.Y));
            closest = MathF.Min(closest, Vec3.Distance(d.Car.Position, other.Position));
        }
        // They met (the boxes are 4.4 and 5 long) and now stand clear of each other (2 and 2.2 wide).
        Assert.True(closest < 5f, $"never closer than {closest}");
        Vec3 gap = other.Position - d.Car.Position;
        // Centres at least half the summed widths, (2 + 2.2) / 2 = 2.1, or half the summed
        // lengths, (4.4 + 5) / 2 = 4.7, apart mean the boxes are clear; one axis is enough.
        Assert.True(MathF.Abs(gap.X) > 2.1f || MathF.Abs(gap.Z) > 4.7f, $"still overlapping: {gap}");
        Assert.True(highest < 3f, $"thrown up to {highest}");
        // An up vector with Y above 0.5 leans less than 60° from vertical.
        Assert.True(d.Car.Up.Y > 0.5f && other.Up.Y > 0.5f, "both still on their wheels");
    }
}
