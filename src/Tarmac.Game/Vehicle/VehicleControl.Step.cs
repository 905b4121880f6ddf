/*
 * One physics step of the car runs here in a fixed order, passing its results through the fields
 * shared by the partial class. Speed and controls are read first, since gears, the reverse latch
 * and the lights depend on them. The wheel pass then sets brakes and grip, steps the boost and
 * returns the driven wheels' speed, from which the engine speed is blended. Torque is worked out
 * only after that, because it needs both the new engine speed and the torque the boost chose, and
 * it goes last to the motors.
 */
namespace Tarmac.Game.Vehicle;

public partial class VehicleControl
{
    /// <summary>One drivetrain step: controls in, then gears, lights, wheel grip and brakes, engine, motor and steering out.</summary>
    protected override void OnPhysicsStep()
    {
        float dt = Time.FixedDeltaTime;
        ReadSpeedAndSlip();
        ConnectWheel cw = carWheels.wheels;
        ReadControls(cw);
        if (!cw.frontWheelDrive && !cw.backWheelDrive) accel = 0f;

        if (carSetting.carSteer != null)
            carSetting.carSteer.LocalEulerAngles = new Vec3(steerCurAngle.X, steerCurAngle.Y, steerCurAngle.Z - 120f * steer);

        if (carSetting.automaticGear) ShiftAutomatically();
        UpdateBackward();
        StepBrakeAndReverseLights();

        // Moves a tenth of the way to 5500 times the throttle each step: from rest at full
        // throttle 550, then 1045. It must follow UpdateBackward, which can flip the sign of
        // accel.
        wantedRPM = 0.1f * (5500f * accel) + 0.9f * wantedRPM;
        BlendEngineSpeed(BrakeAndGripWheels(dt));
        DriveAndSteerWheels(EngineTorque());

        EngineSound();
    }

    /// <summary>The speed the drivetrain reads, and the grip lost to a sudden stop or a knock from another car.</summary>
    private void ReadSpeedAndSlip()
    {
        // A length is never negative, so reversing and sideways sliding count as positive speed;
        // 10 units per second read as 27.
        speed = myRigidbody.Velocity.Length() * 2.7f;
        // A loss of more than 10 within one step counts as a crash: falling from 90 to 60 sets
        // slip to 6, which cuts tyre stiffness until the wheel pass blends slip back.
        if (speed < lastSpeed - 10f && slip < 10f) slip = lastSpeed / 15f;
        lastSpeed = speed;
        if (slip2 != 0f) slip2 = Mathx.MoveTowards(slip2, 0f, 0.1f);
        myRigidbody.CenterOfMass = carSetting.shiftCentre;
    }

    /// <summary>
    /// Without control all inputs are zeroed, and the zero throttle makes the wheel pass apply its
    /// coasting brake. Touch mode leaves brake and shift as the public fields hold them.
    /// </summary>
    private void ReadControls(ConnectWheel cw)
    {
        if (!activeControl)
        {
            shift = false;
            brake = false;
            steer = 0f;
            accel = 0f;
        }
        else if (controlMode == ControlMode.touch)
        {
            accel = accelFwd != 0f ? accelFwd : accelBack;
            // Steering needs 15 steps from centre to full here, against 5 in simple mode.
            steer = Mathx.MoveTowards(steer, steerAmount, 0.07f);
        }
        else if (controlMode == ControlMode.simple)
        {
            accel = 0f;
            brake = false;
            shift = false;
            if (cw.frontWheelDrive || cw.backWheelDrive)
            {
                // The boost action: the Shift keys unless the player bound it elsewhere. A replay holds the actions alone.
                var sc = new SimpleControls(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"),
                    Input.GetButton("Jump"), Input.ActionHeld(Input.Actions[ActionMap.Boost]));
                steer = Mathx.MoveTowards(steer, sc.Horizontal, 0.2f);
                accel = sc.Vertical;
                brake = sc.Jump;
                shift = sc.Boost;
            }
        }
    }

    private void ShiftAutomatically()
    {
        // Runs before UpdateBackward so it sees the pedal as pressed; after the flip, holding
        // reverse would look like throttle and shift up.
        int g = currentGear;
        if (g == 0 && accel > 0f)
        {
            if (speed < 5f) ShiftUp();
        }
        else if (g == 1 && accel < 0f)
        {
            if (speed < 5f) ShiftDown();
        }
        else if (motorRPM > carSetting.shiftUpRPM && accel > 0f && speed > 10f && !brake) ShiftUp();
        else if (motorRPM < carSetting.shiftDownRPM && g >= 2) ShiftDown();
    }

    /// <summary>From a standstill the brake reverses; the car stays reversing while in reverse gear.</summary>
    private void UpdateBackward()
    {
        if (speed < 1f) Backward = true;
        if (currentGear == 0 && Backward)
        {
            // With a negative reverse ratio this is a speed limit: -2 allows the flip below 20.
            // The flipped pedal drives the car in reverse, and pressing forward brakes it.
            if (speed < -10f * carSetting.gears[0]) accel = -accel;
        }
        else Backward = false;
    }

    private void StepBrakeAndReverseLights()
    {
        foreach (Light light in carLights.brakeLights)
            StepLight(light, brake || accel < 0f || speed < 1f ? 8f : 0f);
        foreach (Light light in carLights.reverseLights)
            StepLight(light, speed > 2f && currentGear == 0 ? 8f : 0f);
    }

    /// <summary>Brakes, grip (stiffness from slip) and effects of every wheel; returns the driven wheels' mean speed in rpm.</summary>
    private float BrakeAndGripWheels(float dt)
    {
        float rpmSum = 0f;
        int driveCount = 0;
        for (int i = 0; i < wheels.Length; i++)
        {
            WheelComponent w = wheels[i];
            WheelCollider c = w.collider;
            // The hand brake locks the back wheels; the pedal's brake torque is the anti-lock assist's to hold.
            c.HandBrake = brake && i >= 2;
            if (w.drive)
            {
                // In neutral, or on the hand brake in the two lowest gears, the engine follows the
                // throttle instead of the wheels, so it can rev while they stand.
                rpmSum += NeutralGear || (brake && currentGear <= 1) ? accel * carSetting.idleRPM : c.Rpm;
                driveCount++;
            }

            // A negative throttle brakes all wheels, while the hand brake alone reaches only the
            // back ones, indices 2 and 3. A front wheel then keeps its last brake torque.
            if (!brake && accel >= 0f)
            {
                c.BrakeTorque = accel == 0f || NeutralGear ? 1000f : 0f;
                // Slip is shared by the wheels, so it is blended once per wheel, up to four times
                // a step. Moving this out of the loop would slow the recovery of grip.
                if (speed > 100f) slip = Mathx.Lerp(slip, 1f + MathF.Abs(steer), 0.02f);
                else if (speed > 0f) slip = Mathx.Lerp(slip, 1.5f, 0.02f);
                else slip = Mathx.Lerp(slip, 0.01f, 0.02f);
                w_rotate = w.rotation;
            }
            else if (accel < 0f || i >= 2)
            {
                // Throttle against the hand brake drives slip toward 5, loosening the tyres for a
                // slide.
                if (brake && accel > 0f) slip = Mathx.Lerp(slip, 5f, 0.01f * accel);
                else if (speed > 1f) slip = Mathx.Lerp(slip, 1f, 0.002f);
                else slip = Mathx.Lerp(slip, 1f, 0.02f);
                wantedRPM = 0f;
                c.BrakeTorque = carSetting.brakePower;
                // Puts the wheel back to the last angle saved while rolling, so it looks locked.
                w.rotation = w_rotate;
            }

            // More slip means less grip: at slip 1.5 and slip2 5 the stiffness is divided by 6.5.
            float stiffness = carSetting.stiffness / (slip + slip2);
            WheelFrictionCurve fc = c.ForwardFriction;
            fc.AsymptoteValue = 5000f;
            fc.ExtremumSlip = 2f;
            fc.AsymptoteSlip = 20f;
            fc.Stiffness = stiffness;
            c.ForwardFriction = fc;
            WheelFrictionCurve sc = c.SidewaysFriction;
            sc.Stiffness = stiffness;
            sc.ExtremumSlip = 0.2f + MathF.Abs(steer);
            c.SidewaysFriction = sc;

            // Called once per wheel, so boost charge drains and refills at four times the rates
            // written in StepBoost.
            StepBoost(dt);
            WheelEffects(i, dt);
        }

        return driveCount > 1 ? rpmSum / driveCount : rpmSum;
    }

    private void DriveAndSteerWheels(float torque)
    {
        foreach (WheelComponent w in wheels)
        {
            WheelCollider c = w.collider;
            if (w.drive)
            {
                // A wheel turning faster than wantedRPM gets no drive, and braking zeroes
                // wantedRPM, so turning wheels are cut. Otherwise torque builds up: a steady 100
                // gives 100, 190, 271 and nears 1000. Over the speed limit the wheel is braked
                // until the next wheel pass resets it.
                if (MathF.Abs(c.Rpm) > MathF.Abs(wantedRPM)) c.MotorTorque = 0f;
                else if (brake || accel == 0f || NeutralGear) c.MotorTorque = 0f;
                else if ((speed < carSetting.LimitForwardSpeed && currentGear > 0) || (speed < carSetting.LimitBackwardSpeed && currentGear == 0))
                    c.MotorTorque = 0.9f * c.MotorTorque + torque;
                else
                {
                    c.MotorTorque = 0f;
                    c.BrakeTorque = 2000f;
                }
            }
            // On the hand brake, or after a hard knock, steering follows at 2% a step. Otherwise
            // the angle shrinks with speed: with maxSteerAngle 25, speed 50 halves it.
            if (brake || slip2 > 2f) c.SteerAngle = Mathx.Lerp(c.SteerAngle, steer * w.maxSteer, 0.02f);
            else c.SteerAngle = steer * w.maxSteer / Mathx.Clamp(speed / carSetting.maxSteerAngle, 1f, carSetting.maxSteerAngle);
        }
    }
}
