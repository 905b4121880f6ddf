using Tarmac.Bench;
using Tarmac.Engine;
using Tarmac.Game.Vehicle;

namespace Tarmac.Game.Tests.Vehicle;

/// <summary>
/// Every garage car in both control modes: step steers with the stability assist, braking from 100 km/h (true) with the
/// anti-lock assist and without it, steering while braking, and the lateral limit on a circle of 50 m.
/// </summary>
[Collection("game")]
public sealed class BrakingAndGripTests
{
    public static TheoryData<string, ControlMode> CarsAndModes() => HandlingTests.CarsAndModes();

    public static TheoryData<string, ControlMode, float> CarsModesAndStepSpeeds()
    {
        var data = new TheoryData<string, ControlMode, float>();
        foreach (string car in HandlingScenarios.DrivableCars(Game.ContentDir))
            foreach (ControlMode mode in new[] { ControlMode.simple, ControlMode.touch })
                foreach (float kmh in GripScenarios.StepSpeeds) data.Add(car, mode, kmh);
        return data;
    }

    [Theory]
    [MemberData(nameof(CarsModesAndStepSpeeds))]
    public void Full_lock_held_for_three_seconds_at_speed_holds_its_turn_with_the_stability_assist(string car, ControlMode mode, float kmh)
    {
        StepSteerResult s = GripScenarios.StepSteer(car, mode, kmh);
        Assert.False(s.Spun, $"body slip reached {s.PeakBodySlip}°");
        Assert.True(s.SteadyYaw > 3f, $"steady yaw rate {s.SteadyYaw}°/s: the car does not turn");
        Assert.True(s.Overshoot <= 0.3f, $"yaw rate peaked at {s.PeakYaw}°/s, {s.Overshoot:P0} over its steady {s.SteadyYaw}°/s");
        Assert.True(s.LowestAfterPeak >= 0.7f, $"after its peak the yaw rate fell to {s.LowestAfterPeak:P0} of its steady {s.SteadyYaw}°/s");
    }

    [Fact]
    public void Without_the_stability_assist_the_coupe_over_rotates_at_150()
    {
        // The same step steer as above, assist off: the body swings far past its steady yaw and back below it.
        StepSteerResult off = GripScenarios.StepSteer("cars/coupe", ControlMode.simple, 150f, stability: false);
        Assert.True(off.Overshoot > 1f, $"overshoot {off.Overshoot:P0} with the assist off");
        Assert.True(off.LowestAfterPeak < 0.5f, $"lowest after the peak {off.LowestAfterPeak:P0} with the assist off");
        StepSteerResult on = GripScenarios.StepSteer("cars/coupe", ControlMode.simple, 150f);
        Assert.True(on.Overshoot <= 0.3f, $"overshoot {on.Overshoot:P0} with the assist on");
    }

    [Fact]
    public void The_stability_assist_brakes_the_outer_front_wheel_in_a_turn_and_stands_down_for_the_hand_brake()
    {
        // Full lock to the right at speed: the assist's brake goes to the front left wheel (index 1) and to no back wheel.
        float[] Peak(bool handBrake)
        {
            using var d = new HandlingDrive("cars/coupe", ControlMode.touch);
            d.Run(0.5);
            Assert.True(d.ReachSpeed(110f));
            d.Input(steer: 1f, handBrake: handBrake);
            var peak = new float[4];
            for (int f = 0; f < 60; f++)
            {
                d.Step();
                for (int i = 0; i < 4; i++) peak[i] = MathF.Max(peak[i], d.Control.wheels[i].collider.AssistTorque);
            }
            return peak;
        }
        float[] turn = Peak(handBrake: false);
        Assert.True(turn[1] > 1000f, $"front left wheel braked with at most {turn[1]} N·m");
        Assert.Equal(0f, turn[0]);
        Assert.Equal(0f, turn[2]);
        Assert.Equal(0f, turn[3]);
        Assert.Equal([0f, 0f, 0f, 0f], Peak(handBrake: true));
    }

    [Theory]
    [MemberData(nameof(CarsAndModes))]
    public void With_the_anti_lock_assist_a_car_stops_from_100_in_34_to_42_m_no_wheel_locks_and_it_steers_while_braking(string car, ControlMode mode)
    {
        StopResult stop = GripScenarios.Stop(car, mode, abs: true);
        Assert.InRange(stop.Distance, 34f, 42f);
        Assert.True(stop.LongestLock <= 0.2f, $"a wheel stayed locked for {stop.LongestLock} s");
        Assert.True(MathF.Abs(stop.HeadingChange) < 1f, $"heading {stop.HeadingChange}° braking straight");
        float coasting = GripScenarios.TurnInFirstSecond(car, mode, brake: false);
        float braking = GripScenarios.TurnInFirstSecond(car, mode, brake: true);
        Assert.True(braking >= 0.6f * coasting, $"turned {braking}° braking, {coasting}° without the brake");
    }

    [Theory]
    [MemberData(nameof(CarsAndModes))]
    public void Without_the_assist_the_wheels_lock_and_the_car_slides_on_with_the_wheel_turned(string car, ControlMode mode)
    {
        StopResult stop = GripScenarios.Stop(car, mode, abs: false);
        Assert.True(stop.LongestLock > 0.5f, $"the wheels locked for at most {stop.LongestLock} s");
        float coasting = GripScenarios.TurnInFirstSecond(car, mode, brake: false);
        float locked = GripScenarios.TurnInFirstSecond(car, mode, brake: true, abs: false);
        Assert.True(locked < 0.5f * coasting, $"turned {locked}° with locked wheels, {coasting}° without the brake");
    }

    [Theory]
    [MemberData(nameof(CarsAndModes))]
    public void The_lateral_limit_on_a_50_m_circle_lies_between_0_85_and_1_25_g_and_is_the_tyres_not_the_steering(string car, ControlMode mode)
    {
        var (g, capped) = GripScenarios.LateralLimit(car, mode);
        Assert.InRange(g, 0.85f, 1.25f);
        Assert.False(capped, $"at {g} g the steering was at its full lock");
    }

    [Theory]
    [MemberData(nameof(CarsAndModes))]
    public void A_car_in_contact_with_another_or_just_stopped_short_holds_less_of_a_turn(string car, ControlMode mode)
    {
        // A touching car is marked with slip2 = 5 every step of the contact, a sudden stop from display speed 150 sets slip
        // to 150 / 15; both divide the tyres' stiffness. At 60 km/h full lock holds the car at its grip, so the heading
        // it gains measures that grip: loosened, the car must turn at least a quarter less.
        float free = GripScenarios.HeldTurn(car, mode, 60f, 2.0);
        float touching = GripScenarios.HeldTurn(car, mode, 60f, 2.0, eachFrame: c => c.slip2 = 5f);
        Assert.True(touching < 0.75f * free, $"turned {touching}° touching another car, {free}° free");
        float freeFirst = GripScenarios.HeldTurn(car, mode, 60f, 0.5);
        float stopped = GripScenarios.HeldTurn(car, mode, 60f, 0.5, beforeTurn: c => c.slip = 10f);
        Assert.True(stopped < 0.75f * freeFirst, $"turned {stopped}° in the half second after a sudden stop, {freeFirst}° without");
    }

    [Fact]
    public void The_racer_grips_most()
    {
        string[] cars = HandlingScenarios.DrivableCars(Game.ContentDir);
        Dictionary<string, float> limit = cars.ToDictionary(c => c, c => GripScenarios.LateralLimit(c, ControlMode.touch).G);
        Assert.Equal("cars/racer", limit.MaxBy(kv => kv.Value).Key);
    }

    [Fact]
    public void The_options_switch_each_assist_off_alone_and_the_hand_brake_locks_the_back_wheels_with_them_on()
    {
        var off = new CarRig(settings: s => s.SetString(OwnKeys.AntiLock, "off"));
        Assert.All(off.Control.wheels, w => Assert.False(w.collider.AntiLock));
        Assert.All(off.Control.wheels, w => Assert.True(w.collider.StabilityAssist));
        var noAssist = new CarRig(settings: s => s.SetString(OwnKeys.StabilityAssist, "off"));
        Assert.All(noAssist.Control.wheels, w => Assert.False(w.collider.StabilityAssist));
        Assert.All(noAssist.Control.wheels, w => Assert.True(w.collider.AntiLock));
        var on = new CarRig();
        Assert.All(on.Control.wheels, w => Assert.True(w.collider.AntiLock));
        Assert.All(on.Control.wheels, w => Assert.True(w.collider.StabilityAssist));
        // Up to speed, then the hand brake: the back wheels stop turning, the front ones roll on.
        on.Axis("Vertical", 1f).Seconds(3f).Axis("Vertical", 0f).Key(Key.Space, true).Seconds(0.5f);
        Assert.True(on.Body.Velocity.Length() > 5f);
        Assert.Equal(0f, on.Wheel(2).Rpm);
        Assert.Equal(0f, on.Wheel(3).Rpm);
        Assert.True(on.Wheel(0).Rpm > 50f, $"front wheel at {on.Wheel(0).Rpm} rpm");
    }
}
