/*
 * Puts each drivable car through scripted manoeuvres in both control modes and holds the measured
 * results against handling limits. HandlingScenarios does the driving and returns one
 * ManoeuvreResult, whose general fields such as Extra and FinalSpeed change meaning with the
 * manoeuvre, so read them per test. The last two tests compare whole lists of samples instead: the
 * same lane change at several frame rates, and the same script run twice.
 */
using Tarmac.Bench;

namespace Tarmac.Game.Tests.Vehicle;

/// <summary>
/// Every drivable car of the content, in both control modes, on flat asphalt: scripted manoeuvres from a straight
/// run, judged by heading, yaw rate and path.
/// </summary>
[Collection("game")]
public sealed class HandlingTests
{
    /// <summary>
    /// Cars are listed from the content folder, so a car added there joins every theory using this
    /// data, with one row for each mode.
    /// </summary>
    public static TheoryData<string, ControlMode> CarsAndModes()
    {
        var data = new TheoryData<string, ControlMode>();
        foreach (string car in HandlingScenarios.DrivableCars(Game.ContentDir))
        {
            data.Add(car, ControlMode.simple);
            data.Add(car, ControlMode.touch);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CarsAndModes))]
    public void A_steering_tap_at_110_turns_the_car_and_the_yaw_dies_out_within_one_and_a_half_seconds(string car, ControlMode mode)
    {
        ManoeuvreResult r = HandlingScenarios.Tap(car, mode);
        // No absolute value is taken here, so a negative change fails too. Without a real turn,
        // the settling checks below would pass on a car that ignored the tap.
        Assert.True(r.HeadingChange > 5f, $"turned only {r.HeadingChange}°");
        Assert.True(r.SettleTime <= 1.5, $"yaw rate above 2°/s until {r.SettleTime} s after the release");
        // Settled: over the last second of the run the heading moves by less than half a degree.
        Assert.True(r.Extra < 0.5f, $"heading still moving by {r.Extra}°");
        Assert.True(r.Upright);
    }

    [Theory]
    [MemberData(nameof(CarsAndModes))]
    public void A_lane_change_at_110_ends_on_the_start_heading_without_a_spin(string car, ControlMode mode)
    {
        ManoeuvreResult r = HandlingScenarios.LaneChange(car, mode);
        // The heading may end off to either side, hence the absolute value. The peak yaw rate
        // below catches a car that spins and happens to come back to its start heading.
        Assert.True(MathF.Abs(r.HeadingChange) <= 3f, $"heading {r.HeadingChange}° from the start");
        Assert.True(MathF.Abs(r.FinalYawRate) < 2f, $"yaw rate {r.FinalYawRate}°/s at the end");
        Assert.True(r.PeakYawRate < 90f, $"yaw rate peaked at {r.PeakYawRate}°/s");
        Assert.True(r.Upright);
    }

    [Theory]
    [MemberData(nameof(CarsAndModes))]
    public void A_full_lock_circle_at_60_holds_its_radius_and_straightening_the_wheel_straightens_the_car(string car, ControlMode mode)
    {
        ManoeuvreResult r = HandlingScenarios.Circle(car, mode);
        // For the circle, Extra is the variation of the radius as a fraction of its mean (0.1 is
        // 10 %), and FinalSpeed carries that mean radius in metres, not a speed.
        Assert.True(r.Extra <= 0.1f, $"radius varies by {r.Extra:P0} of its mean {r.FinalSpeed} m");
        Assert.True(MathF.Abs(r.HeadingChange) < 2f, $"still turned {r.HeadingChange}° in the two seconds after the release");
        Assert.True(MathF.Abs(r.FinalYawRate) < 2f);
        Assert.True(r.Upright);
    }

    [Theory]
    [MemberData(nameof(CarsAndModes))]
    public void The_hand_brake_at_60_with_full_steering_turns_the_car_round_and_it_drives_on(string car, ControlMode mode)
    {
        ManoeuvreResult r = HandlingScenarios.HandBrakeTurn(car, mode);
        Assert.True(r.HeadingChange >= 90f, $"turned {r.HeadingChange}°");
        // Speed after the turn shows that the car pulls away again and does not stay stuck or
        // sliding.
        Assert.True(r.FinalSpeed > 20f, $"speed {r.FinalSpeed} after three seconds of throttle");
        Assert.True(r.Upright);
    }

    [Theory]
    [MemberData(nameof(CarsAndModes))]
    public void Counter_steering_catches_a_slide_started_by_the_hand_brake(string car, ControlMode mode)
    {
        ManoeuvreResult r = HandlingScenarios.CounterSteer(car, mode);
        // Checked first, because a car that never slid would settle at once and pass the next
        // check for nothing.
        Assert.True(r.PeakYawRate > 20f, $"no slide to catch: yaw rate peaked at {r.PeakYawRate}°/s");
        Assert.True(r.SettleTime <= 2.5, $"yaw rate above 2°/s until {r.SettleTime} s after counter-steering");
        Assert.True(r.FinalSpeed > 20f && r.Upright);
    }

    [Theory]
    [MemberData(nameof(CarsAndModes))]
    public void Braking_hard_from_100_stops_the_car_without_a_spin_straight_and_in_a_bend(string car, ControlMode mode)
    {
        ManoeuvreResult straight = HandlingScenarios.Brake(car, mode, 0f);
        Assert.True(straight.FinalSpeed < 1f, $"still at {straight.FinalSpeed}");
        Assert.True(MathF.Abs(straight.HeadingChange) < 1f && straight.PeakYawRate < 2f, $"heading {straight.HeadingChange}°, yaw {straight.PeakYawRate}°/s");
        // The last argument is the steering held while braking. Heading is not checked here, since
        // the bend itself turns the car; the body slip angle tells a spin from a turn.
        ManoeuvreResult bend = HandlingScenarios.Brake(car, mode, 0.3f);
        Assert.True(bend.FinalSpeed < 1f, $"still at {bend.FinalSpeed} in the bend");
        // No spin: the car keeps pointing close to where it goes.
        Assert.True(bend.PeakBodySlip < 10f, $"body slip angle reached {bend.PeakBodySlip}° while braking in the bend");
        Assert.True(bend.Upright);
    }

    [Theory]
    [MemberData(nameof(CarsAndModes))]
    public void The_lane_change_takes_the_same_path_at_30_60_and_144_frames_per_second(string car, ControlMode mode)
    {
        // From about speed 110, at a time that falls between frame boundaries differently at each rate
        // (x.x7 s: frame n + 0.1 at 30 per second, n + 0.48 at 144).
        double at;
        // A trial drive finds when this car in this mode reaches 110; it is disposed before the
        // compared runs start.
        using (var d = new HandlingDrive(car, mode))
        {
            Assert.True(d.ReachSpeed(110f));
            // Rounds up to the next tenth of a second and adds 0.07: 8.32 s gives 8.4 + 0.07 =
            // 8.47 s. All three frame rates then use this same time.
            at = Math.Ceiling(d.Time * 10.0) / 10.0 + 0.07;
        }
        List<HandlingSample> reference = HandlingScenarios.ScriptedLaneChange(car, mode, 1f / 60f, at);
        // Guards the comparison: at low speed the paths would lie close together whatever the
        // frame rate did.
        Assert.True(reference[0].Speed > 80f, $"speed {reference[0].Speed} when the lane change starts");
        foreach (float frame in new[] { 1f / 30f, 1f / 144f })
        {
            List<HandlingSample> path = HandlingScenarios.ScriptedLaneChange(car, mode, frame, at);
            // Measured both ways and the larger taken, so the result does not depend on which path
            // comes first.
            float apart = MathF.Max(HandlingDrive.PathDistance(path, reference), HandlingDrive.PathDistance(reference, path));
            Assert.True(apart <= 0.5f, $"at {1f / frame:0} fps the path runs {apart} m from the 60 fps path");
            Assert.True(MathF.Abs(path[^1].Heading - reference[^1].Heading) <= 1f, $"at {1f / frame:0} fps the heading ends {path[^1].Heading - reference[^1].Heading}° off");
        }
    }

    [Fact]
    public void The_same_script_gives_the_same_state_in_every_run()
    {
        string car = HandlingScenarios.DrivableCars(Game.ContentDir)[0];
        foreach (ControlMode mode in new[] { ControlMode.simple, ControlMode.touch })
        {
            List<HandlingSample> a = HandlingScenarios.ScriptedLaneChange(car, mode, 1f / 60f, 4.37);
            List<HandlingSample> b = HandlingScenarios.ScriptedLaneChange(car, mode, 1f / 60f, 4.37);
            // Compares sample by sample with no tolerance, so any random or leftover state that
            // reached the drive would show up here.
            Assert.Equal(a, b);
        }
    }
}
