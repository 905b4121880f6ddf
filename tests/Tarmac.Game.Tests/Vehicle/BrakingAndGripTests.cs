using Tarmac.Bench;
using Tarmac.Engine;
using Tarmac.Game.Vehicle;

namespace Tarmac.Game.Tests.Vehicle;

/// <summary>
/// Every garage car in both control modes: braking from 100 km/h (true) with the anti-lock assist and without it,
/// steering while braking, and the lateral limit on a circle of 50 m.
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
    public void Full_lock_held_for_three_seconds_at_speed_never_spins_the_car(string car, ControlMode mode, float kmh)
    {
        // Only the spin is bounded here: the yaw rate's overshoot above 100 km/h is still far beyond a held turn's
        // (bench/README.md, "Grip and braking per car").
        StepSteerResult s = GripScenarios.StepSteer(car, mode, kmh);
        Assert.False(s.Spun, $"body slip reached {s.PeakBodySlip}°");
        Assert.True(s.SteadyYaw > 3f, $"steady yaw rate {s.SteadyYaw}°/s: the car does not turn");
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
    public void The_option_switches_the_assist_off_and_the_hand_brake_locks_the_back_wheels_with_it_on()
    {
        var off = new CarRig(settings: s => s.SetString(OwnKeys.AntiLock, "off"));
        Assert.All(off.Control.wheels, w => Assert.False(w.collider.AntiLock));
        var on = new CarRig();
        Assert.All(on.Control.wheels, w => Assert.True(w.collider.AntiLock));
        // Up to speed, then the hand brake: the back wheels stop turning, the front ones roll on.
        on.Axis("Vertical", 1f).Seconds(3f).Axis("Vertical", 0f).Key(Key.Space, true).Seconds(0.5f);
        Assert.True(on.Body.Velocity.Length() > 5f);
        Assert.Equal(0f, on.Wheel(2).Rpm);
        Assert.Equal(0f, on.Wheel(3).Rpm);
        Assert.True(on.Wheel(0).Rpm > 50f, $"front wheel at {on.Wheel(0).Rpm} rpm");
    }
}
