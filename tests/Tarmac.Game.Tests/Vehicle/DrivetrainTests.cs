
/*
 * Builds a small rig with one car for each test, steps physics by hand and reads the control and
 * wheel collider fields afterwards. Settings changed in the rig's callback are in place when the
 * wheel colliders are built, while later changes act on the running car. Input goes in as axes,
 * keys or direct field writes, and shows up in throttle, gear, torque and lights only after steps
 * have run. Gear 0 serves both reverse and neutral, so gear checks there also need the neutral
 * flag.
 */
namespace Tarmac.Game.Tests.Vehicle;

/// <summary>The car's creation step and its per-step drivetrain rules.</summary>
[Collection("game")]
public sealed class DrivetrainTests
{
    [Theory]
    [InlineData(true, 0, false)]
    [InlineData(false, 0, true)]
    public void The_gearbox_starts_in_gear_0_neutral_only_when_manual(bool automatic, int gear, bool neutral)
    {
        var rig = new CarRig(vc => vc.carSetting.automaticGear = automatic);
        Assert.Equal((gear, neutral), (rig.Control.currentGear, rig.Control.NeutralGear));
    }

    [Fact]
    public void Creation_builds_four_named_wheel_colliders_in_the_fixed_order()
    {
        var rig = new CarRig(vc =>
        {
            vc.carSetting.maxSteerAngle = 33f;
            vc.carSetting.springs = 25000f;
            vc.carSetting.dampers = 1500f;
            vc.carWheels.wheels.frontWheelDrive = false;
        });
        VehicleControl.WheelComponent[] w = rig.Control.wheels;
        // The order matters because other tests address wheels by index: 0 and 1 are the front
        // pair, 2 and 3 the back pair.
        Assert.Equal(["FrontRightWheelCollider", "FrontLeftWheelCollider", "BackRightWheelCollider", "BackLeftWheelCollider"],
            w.Select(x => x.collider.SceneObject.Name));
        Assert.All(w, x => Assert.Same(rig.Car, x.collider.SceneObject.Parent));
        // Only the front wheels get the steering angle, and with front drive switched off only the
        // back ones are driven.
        Assert.Equal([33f, 33f, 0f, 0f], w.Select(x => x.maxSteer));
        Assert.Equal([false, false, true, true], w.Select(x => x.drive));
        // The start position is the rest height from which suspension travel is measured, as in
        // the airborne test at the end.
        Assert.All(w, x => Assert.Equal(x.wheel.LocalPosition, x.startPos));
        WheelCollider c = w[0].collider;
        Assert.Equal((0.4f, 1000f, 0.2f), (c.Radius, c.Mass, c.SuspensionDistance));
        Assert.Equal((25000f, 1500f), (c.SuspensionSpring.Spring, c.SuspensionSpring.Damper));
        Assert.Equal((2f, 20f, 5000f, 2f), (c.ForwardFriction.ExtremumSlip, c.ForwardFriction.AsymptoteSlip, c.ForwardFriction.AsymptoteValue, c.ForwardFriction.Stiffness));
        Assert.Equal((2f, 7500f), (c.SidewaysFriction.AsymptoteSlip, c.SidewaysFriction.AsymptoteValue));
    }

    [Theory]
    [InlineData(0.5f, -1f, 0.5f)] // the forward button wins
    [InlineData(0f, -0.7f, 0.7f)] // backward at rest in gear 0: the reverse latch turns it into throttle
    [InlineData(0f, 0f, 0f)]
    public void Touch_mode_takes_the_buttons_and_steers_towards_the_steering_value(float fwd, float back, float accel)
    {
        var rig = new CarRig(vc =>
        {
            vc.controlMode = ControlMode.touch;
            vc.activeControl = true;
        }).Seconds(0.5f);
        VehicleControl vc = rig.Control;
        vc.accelFwd = fwd;
        vc.accelBack = back;
        vc.steerAmount = 1f;
        rig.Axis("Vertical", -1f).Steps(3); // the keyboard is ignored in touch mode
        Assert.Equal(accel, vc.accel, 1e-5f);
        // Steering moves gradually and is not copied: three steps towards 1 give 0.21, which is
        // 0.07 a step.
        Assert.Equal(0.21f, vc.steer, 1e-4f);
    }

    [Fact]
    public void Without_drive_wheels_the_throttle_is_forced_to_zero()
    {
        var rig = new CarRig(vc => vc.carWheels.wheels.frontWheelDrive = vc.carWheels.wheels.backWheelDrive = false);
        rig.Axis("Vertical", 1f).Seconds(1f);
        // The axis has been held for a full second, so a zero here comes from the missing drive
        // and not from missing input.
        Assert.Equal(0f, rig.Control.accel);
        Assert.All(rig.Control.wheels, w => Assert.Equal(0f, w.collider.MotorTorque));
    }

    [Fact]
    public void A_manual_gearbox_walks_neutral_first_and_back_to_reverse()
    {
        // The positions run reverse (0, not neutral), neutral (0, neutral), 1, 2. The walk starts
        // in neutral, and a further PageDown in reverse changes nothing.
        var rig = new CarRig(vc => vc.carSetting.automaticGear = false);
        rig.Control.activeControl = true;
        (Key key, int gear, bool neutral)[] walk =
        [
            (Key.PageUp, 1, false), (Key.PageUp, 2, false), (Key.PageDown, 1, false), (Key.PageDown, 0, true),
            (Key.PageDown, 0, false), (Key.PageDown, 0, false), (Key.PageUp, 0, true), (Key.PageUp, 1, false),
        ];
        foreach (var (key, gear, neutral) in walk)
        {
            // The 1.1 s wait outlasts the refusal time after an upshift, so each tap counts.
            rig.Tap(key).Seconds(1.1f);
            Assert.Equal((gear, neutral), (rig.Control.currentGear, rig.Control.NeutralGear));
        }
    }

    [Theory]
    [InlineData(true, 0.5f, true, 2)]    // up, then up again 0.5 s later: refused
    [InlineData(true, 1.05f, true, 3)]   // accepted after a second
    [InlineData(false, 0.2f, false, 2)]  // down, then down 0.2 s later: accepted
    [InlineData(false, 0.04f, false, 3)] // refused within 0.1 s
    [InlineData(false, 0.2f, true, 4)]   // down, then up 0.2 s later: accepted
    public void Gear_changes_are_refused_for_a_while_after_a_change(bool firstUp, float wait, bool secondUp, int gear)
    {
        // A manual gearbox in gear, so that only these calls change gear.
        var rig = new CarRig(vc => vc.carSetting.automaticGear = false);
        rig.Control.NeutralGear = false;
        // The first call moves 1 to 2 or 4 to 3, and the second is judged from there. The
        // direction of the first change sets the wait: 0.2 s after a downshift even an upshift
        // passes (3 to 4), while 0.5 s after an upshift another is still refused.
        rig.Control.currentGear = firstUp ? 1 : 4;
        if (firstUp) rig.Control.ShiftUp(); else rig.Control.ShiftDown();
        rig.Seconds(wait);
        if (secondUp) rig.Control.ShiftUp(); else rig.Control.ShiftDown();
        Assert.Equal(gear, rig.Control.currentGear);
    }

    [Fact]
    public void With_a_single_gear_shift_up_never_changes_gear()
    {
        var rig = new CarRig(vc => vc.carSetting.gears = [-10f]);
        rig.Control.ShiftUp();
        // Two seconds rule out the refusal time as the reason why the second call does nothing.
        rig.Seconds(2f).Control.ShiftUp();
        Assert.Equal(0, rig.Control.currentGear);
    }

    [Fact]
    public void At_rest_in_gear_0_pushing_back_drives_backwards_and_pushing_forward_shifts_to_first()
    {
        var rig = new CarRig().Seconds(1f);
        rig.Axis("Vertical", -1f).Seconds(0.5f);
        Assert.Equal(0, rig.Control.currentGear);
        Assert.True(rig.Control.Backward);
        Assert.True(rig.Control.accel > 0f, "the latch turns the backward push into throttle");
        // Throttle is positive although the push is negative; the direction comes from the torque,
        // which is negative on all four wheels.
        Assert.All(rig.Control.wheels, w => Assert.True(w.collider.MotorTorque < 0f));
        rig.Seconds(1.5f);
        Assert.True(Vec3.Dot(rig.Body.Velocity, rig.Car.Forward) < -1f, "the car reverses");

        // A fresh car is used so that no reverse state carries over from the first half.
        var fwd = new CarRig().Seconds(1f);
        fwd.Axis("Vertical", 1f);
        while (fwd.Control.accel <= 0f) fwd.Steps(1);
        // The loop stops at the first step with throttle, so first gear must be engaged by the
        // time any throttle is given.
        Assert.Equal(1, fwd.Control.currentGear);
        Assert.False(fwd.Control.Backward);
    }

    [Theory]
    [InlineData(5790f, 0f, 5200f, 0.10f)]  // the blend comes out above 5500: limited to 5200, band 20
    [InlineData(5500f, 5500f, 5500f, 0.05f)] // exactly 5500 stays, band 22 clamps to 21
    [InlineData(0f, 0f, 0f, 0.6f)]
    [InlineData(1000f, 1000f, 1000f, 0.8f)]
    [InlineData(1875f, 1875f, 1875f, 1.0f)]
    [InlineData(3000f, 3000f, 3000f, 0.6f)]
    public void Engine_speed_blends_with_a_rev_limiter_and_torque_follows_the_bands(float before, float wheelRpmTimesRatio, float after, float factor)
    {
        var rig = new CarRig();
        VehicleControl vc = rig.Control;
        vc.currentGear = 1;
        vc.curTorque = 120f;
        vc.motorRPM = before;
        // Dividing by the first gear's ratio of 9 makes the wheel side of the blend equal the
        // value in the data. In the first row the wheels stand still, yet the result passes 5500,
        // so about 95 % of the old speed survives one blend.
        vc.BlendEngineSpeed(wheelRpmTimesRatio / 9f);
        Assert.Equal(after, vc.motorRPM, 0.01f);
        // Torque is current torque times ratio times band factor: at 5200 rpm, 120 · 9 · 0.10 =
        // 108, and at 1875 rpm the full 1080. The band numbers in the data fit a width of 250 rpm
        // (5200 / 250 = 20.8, band 20).
        Assert.Equal(120f * 9f * factor, vc.EngineTorque(), 0.01f);
        vc.currentGear = 0;
        Assert.True(vc.EngineTorque() < 0f, "reverse torque drives backwards");
    }

    [Fact]
    public void The_hand_brake_with_throttle_brakes_only_the_back_wheels()
    {
        var rig = new CarRig().Seconds(0.5f);
        rig.Axis("Vertical", 1f).Seconds(2f);
        // Taken one step before the hand brake, with the throttle held throughout, so any
        // difference in front braking would come from the hand brake.
        float[] frontBefore = [rig.Wheel(0).BrakeTorque, rig.Wheel(1).BrakeTorque];
        rig.Key(Key.Space, true).Steps(1);
        Assert.Equal(8000f, rig.Wheel(2).BrakeTorque);
        Assert.Equal(8000f, rig.Wheel(3).BrakeTorque);
        Assert.Equal((frontBefore[0], frontBefore[1]), (rig.Wheel(0).BrakeTorque, rig.Wheel(1).BrakeTorque));
        Assert.All(rig.Control.wheels, w => Assert.Equal(0f, w.collider.MotorTorque));
    }

    [Fact]
    public void An_idle_car_coasts_and_its_brake_lights_come_on_at_rest()
    {
        var rig = new CarRig(vc => vc.activeControl = false);
        rig.Axis("Vertical", 1f).Steps(3);
        Assert.Equal(0f, rig.Control.accel);
        Light[] lights = rig.Control.carLights.brakeLights;
        // Needed because Assert.All passes on an empty array.
        Assert.NotEmpty(lights);
        Assert.All(lights, l => Assert.Equal((1.5f, true), (l.Intensity, l.Enabled)));
        // The lights fade in: 1.5 after three steps is 0.5 a step, and at that rate the 8 they
        // stop at is reached after 16 steps, well within these 23.
        rig.Steps(20);
        Assert.All(lights, l => Assert.Equal(8f, l.Intensity));
        Assert.All(rig.Control.carLights.reverseLights, l => Assert.Equal((0f, false), (l.Intensity, l.Enabled)));
    }

    [Fact]
    public void Boost_drains_to_empty_then_waits_for_20_before_it_works_again()
    {
        var rig = new CarRig(vc => vc.activeControl = true).Seconds(0.5f);
        VehicleControl vc = rig.Control;
        rig.Axis("Vertical", 1f);
        while (vc.currentGear < 2 || vc.speed < 20f) rig.Steps(1);
        rig.Key(Tarmac.Engine.Input.Key.LeftShift, true).Steps(2);
        Assert.Equal(vc.carSetting.shiftPower, vc.curTorque);
        Assert.True(vc.carSounds.nitro!.IsPlaying);
        float full = vc.powerShift;
        rig.Steps(1);
        // With a step of 0.02 s this drains 0.8 a step; refilling below runs at half that rate,
        // 0.4 a step.
        Assert.Equal(full - 4 * 10 * CarRig.Step, vc.powerShift, 1e-3f); // four runs per step
        while (vc.powerShift > 0f) rig.Steps(1);
        // One more step lets the empty charge switch the boost off before the state is read. The
        // key stays held to the end of the test.
        rig.Steps(1);
        Assert.False(vc.shifmotor);
        Assert.Equal(vc.carSetting.carPower, vc.curTorque);
        float empty = vc.powerShift;
        rig.Steps(1);
        Assert.Equal(empty + 4 * 5 * CarRig.Step, vc.powerShift, 1e-3f);
        float before;
        do
        {
            // Keeps the charge from before the step in which the boost returns. Refilling adds
            // about 0.4 within a step, so a step that crosses 20 starts just below it, hence the
            // range from 19.5 to 20.
            before = vc.powerShift;
            rig.Steps(1);
        }
        while (!vc.shifmotor);
        Assert.True(before > 19.5f && before <= 20f, $"boost resumes after {before}");
    }

    [Fact]
    public void Wheels_in_the_air_hang_at_full_travel_and_push_the_car_down()
    {
        // From 30 m up, the few steps of this test end long before the wheels could touch the
        // ground.
        var rig = new CarRig(height: 30f).Steps(5);
        VehicleControl vc = rig.Control;
        Assert.All(vc.wheels, w => Assert.False(w.collider.IsGrounded));
        Assert.All(vc.wheels, w => Assert.Equal(w.startPos.Y - 0.2f, w.wheel.LocalPosition.Y, 1e-4f));
        float v0 = rig.Body.Velocity.Y;
        rig.Steps(1);
        float accel = (rig.Body.Velocity.Y - v0) / CarRig.Step;
        // Each hanging wheel adds 5000 N downwards to gravity; a car of 1000 kg would fall at 9.81
        // + 20 = 29.81 m/s².
        float expected = -9.81f - 4 * 5000f / rig.Body.Mass;
        Assert.Equal(expected, accel, 0.5f);
    }
}
