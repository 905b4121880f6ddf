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
