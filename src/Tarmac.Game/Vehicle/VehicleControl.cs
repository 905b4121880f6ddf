/*
 * Holds the state and helpers shared by the parts of the car's class. OnCreated builds the four
 * wheel colliders and must run before the physics step, which loops over them and calls the
 * helpers here for engine speed, torque, lights, boost and sound. Gears change through ShiftUp and
 * ShiftDown, called from the physics step when automatic and from OnFrame's key presses when
 * manual. Contact handlers lower the grip of the car that was touched by writing its slip2, which
 * that car's own steps wear down again.
 */
namespace Tarmac.Game.Vehicle;

/// <summary>
/// A drivable car: its tuning, its four wheel colliders and the drivetrain run every physics step
/// (input, gearbox, reverse latch, lights, engine speed, torque, brakes and tyre slip, boost, steering,
/// engine sound), plus the per-wheel visuals and ground-contact effects.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The record types and the fields holding them keep their given names.")]
public partial class VehicleControl : Component
{
    public ControlMode controlMode = ControlMode.simple;
    public bool activeControl = false;
    public CarWheels carWheels = new();
    public CarLights carLights = new();
    public CarSounds carSounds = new();
    public CarParticles carParticles = new();
    public CarSetting carSetting = new();

    internal float steer = 0f;
    internal float accel = 0f;
    [NotPersisted] public bool brake = false;
    /// <summary>
    /// Boost is armed. An empty charge clears it and it returns only above 20, so the boost cannot
    /// flicker on and off near zero.
    /// </summary>
    internal bool shifmotor = false;
    /// <summary>
    /// StepBoost chooses this on each call, from shiftPower or carPower, so a value set from
    /// elsewhere does not last.
    /// </summary>
    [NotPersisted] public float curTorque = 100f;
    /// <summary>
    /// Boost charge, from 0 to 100.
    /// </summary>
    [NotPersisted] public float powerShift = 100f;
    [NotPersisted] public bool shift = false;
    [NotPersisted] public float speed = 0f;
    /// <summary>
    /// Starts below any real speed, so the first step cannot be taken for a crash.
    /// </summary>
    internal float lastSpeed = -10f;
    /// <summary>
    /// Share of full torque for each band of 250 rpm; the peak covers 1750 up to 2250 rpm.
    /// </summary>
    internal float[] efficiencyTable =
        [0.6f, 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 1.0f, 1.0f, 0.95f, 0.80f,
         0.70f, 0.60f, 0.5f, 0.45f, 0.40f, 0.36f, 0.33f, 0.30f, 0.20f, 0.10f, 0.05f];
    internal float efficiencyTableStep = 250f;
    internal float Pitch = 0f;
    internal float PitchDelay = 0f;
    /// <summary>
    /// Counts down by 0.1 a physics step after a shift and holds back the high engine sound until
    /// it reaches 0.
    /// </summary>
    internal float shiftTime = 0f;
    /// <summary>
    /// Level time before which a further shift is refused.
    /// </summary>
    internal float shiftDelay = 0f;
    /// <summary>
    /// Index into the gear ratios, where 0 is reverse. Neutral is no index of its own but the
    /// NeutralGear flag, which manual shifting pairs with index 0.
    /// </summary>
    [NotPersisted] public int currentGear = 0;
    [NotPersisted] public bool NeutralGear = true;
    [NotPersisted] public float motorRPM = 0f;
    [NotPersisted] public bool Backward = false;
    [NotPersisted] public float accelFwd = 0f;
    [NotPersisted] public float accelBack = 0f;
    [NotPersisted] public float steerAmount = 0f;
    /// <summary>A replay drives this car: the finish and the hazards it meets do nothing (that run has been judged).</summary>
    [NotPersisted] public bool drivenByReplay;
    internal float wantedRPM = 0f;
    internal float w_rotate = 0f;
    /// <summary>
    /// Divides tyre stiffness together with slip2. This part comes from the car's own driving,
    /// slip2 from knocks by other cars.
    /// </summary>
    internal float slip = 0f;
    internal float slip2 = 0f;
    /// <summary>
    /// Contact effect objects, in the same order as wheels; an entry stays null until its wheel
    /// first needs one.
    /// </summary>
    internal SceneObject?[] Particle = new SceneObject?[4];
    internal Vec3 steerCurAngle;
    internal Rigidbody myRigidbody = null!;
    internal WheelComponent[] wheels = null!;

    /// <summary>The creation step: gearbox start state, the four wheel colliders and their setup.</summary>
    protected override void OnCreated()
    {
        if (carSetting.automaticGear) NeutralGear = false;
        myRigidbody = GetComponent<Rigidbody>()!;
        ConnectWheel cw = carWheels.wheels;
        wheels = new WheelComponent[4];
        // The order is fixed: front right, front left, back right, back left. The step code treats
        // index 2 and up as back wheels, which get a steering limit of 0.
        wheels[0] = SetWheelComponent(cw.frontRight!, carSetting.maxSteerAngle, cw.frontWheelDrive, cw.frontRight!.Position.Y);
        wheels[1] = SetWheelComponent(cw.frontLeft!, carSetting.maxSteerAngle, cw.frontWheelDrive, cw.frontLeft!.Position.Y);
        wheels[2] = SetWheelComponent(cw.backRight!, 0f, cw.backWheelDrive, cw.backRight!.Position.Y);
        wheels[3] = SetWheelComponent(cw.backLeft!, 0f, cw.backWheelDrive, cw.backLeft!.Position.Y);
        // Each assist needs the car's own setting on and the player's setting to be anything but
        // "off", so a player who never chose keeps it. Both are read once, at creation.
        bool antiLock = carWheels.setting.AntiLock && Settings.GetString(OwnKeys.AntiLock) != "off";
        bool stability = carWheels.setting.StabilityAssist && Settings.GetString(OwnKeys.StabilityAssist) != "off";
        if (carSetting.carSteer != null) steerCurAngle = carSetting.carSteer.LocalEulerAngles;
        foreach (WheelComponent w in wheels)
        {
            WheelCollider col = w.collider;
            col.SuspensionDistance = carWheels.setting.Distance;
            JointSpring js = col.SuspensionSpring;
            js.Spring = carSetting.springs;
            js.Damper = carSetting.dampers;
            col.SuspensionSpring = js;
            col.Radius = carWheels.setting.Radius;
            col.AntiLock = antiLock;
            col.StabilityAssist = stability;
            col.Mass = carWheels.setting.Weight;
            WheelFrictionCurve fc = col.ForwardFriction;
            fc.AsymptoteValue = 5000f;
            fc.ExtremumSlip = 2f;
            fc.AsymptoteSlip = 20f;
            // Only a starting value, since each physics step rescales stiffness by slip. The
            // sideways asymptote values below are set here and not touched by the step.
            fc.Stiffness = carSetting.stiffness;
            col.ForwardFriction = fc;
            WheelFrictionCurve sc = col.SidewaysFriction;
            sc.AsymptoteValue = 7500f;
            sc.AsymptoteSlip = 2f;
            sc.Stiffness = carSetting.stiffness;
            col.SidewaysFriction = sc;
        }
    }

    /// <summary>Creates the wheel collider object for one visual wheel. The pos_y argument has no effect.</summary>
    public WheelComponent SetWheelComponent(SceneObject wheel, float maxSteer, bool drive, float pos_y)
    {
        var obj = new SceneObject(wheel.Name + "WheelCollider");
        // Parented before it is placed, so that the local position read below is relative to the
        // car.
        SceneObject.Scene!.Add(obj, SceneObject);
        obj.Position = wheel.Position;
        obj.EulerAngles = SceneObject.EulerAngles;
        WheelCollider col = obj.AddComponent<WheelCollider>();
        // WheelEffects uses pos_y as the highest point of the visual wheel and startPos as the
        // base for its droop in the air.
        return new WheelComponent
        {
            wheel = wheel,
            collider = col,
            drive = drive,
            maxSteer = maxSteer,
            pos_y = obj.LocalPosition.Y,
            startPos = obj.LocalPosition,
        };
    }

    // ---------------------------------------------------------------- physics step

    /// <summary>Blends the driven wheels' speed through the gear ratio into the engine speed, with the rev limiter.</summary>
    internal void BlendEngineSpeed(float rpm)
    {
        float ratio = carSetting.gears[currentGear];
        // Engine speed closes 5% of the gap each step: at 2000, with wheels at 1000 rpm and ratio
        // 3, it becomes 2050. The absolute value keeps it positive under a negative reverse ratio.
        motorRPM = 0.95f * motorRPM + 0.05f * MathF.Abs(rpm * ratio);
        // Dropping to 5200 rather than holding at 5500 makes the engine bounce at its limit.
        if (motorRPM > 5500f) motorRPM = 5200f;
    }

    /// <summary>The engine's torque at the current engine speed and gear; negative in reverse.</summary>
    internal float EngineTorque()
    {
        // 1900 rpm falls in band 7, the peak. The clamp covers exactly 5500, which would give 22,
        // one past the end.
        int band = Math.Clamp((int)(motorRPM / efficiencyTableStep), 0, efficiencyTable.Length - 1);
        // How far the throttle is pressed plays no part here; it acts through wantedRPM and
        // through whether the motor is driven at all.
        return curTorque * carSetting.gears[currentGear] * efficiencyTable[band];
    }

    private static void StepLight(Light light, float target)
    {
        // Full brightness of 8 takes 16 steps, and a light faded to 0 is switched off.
        light.Intensity = Mathx.MoveTowards(light.Intensity, target, 0.5f);
        light.Enabled = light.Intensity != 0f;
    }

    /// <summary>
    /// Runs once per wheel, so a full charge lasts 2.5 seconds (40 a second) and refills from empty
    /// in 5.
    /// </summary>
    private void StepBoost(float dt)
    {
        AudioSource? nitro = carSounds.nitro;
        // Boost needs third index or higher, some speed, an armed charge and nearly straight
        // steering; failing one of them recharges it instead.
        if (shift && currentGear >= 2 && speed > 10f && shifmotor && MathF.Abs(steer) < 0.2f)
        {
            // Tested before draining, so the call that empties the charge already falls back to
            // normal power and the next one disarms the boost.
            if (powerShift == 0f) shifmotor = false;
            powerShift = Mathx.MoveTowards(powerShift, 0f, 10f * dt);
            if (nitro != null)
            {
                nitro.Volume = Mathx.Lerp(nitro.Volume, 1f, 10f * dt);
                if (!nitro.IsPlaying) PlayFirst(nitro);
            }
            curTorque = powerShift > 0f ? carSetting.shiftPower : carSetting.carPower;
            float rate = powerShift > 0f ? 50f : 0f;
            if (carParticles.shiftParticle1 != null) carParticles.shiftParticle1.RateOverTime = Mathx.Lerp(carParticles.shiftParticle1.RateOverTime, rate, 10f * dt);
            if (carParticles.shiftParticle2 != null) carParticles.shiftParticle2.RateOverTime = Mathx.Lerp(carParticles.shiftParticle2.RateOverTime, rate, 10f * dt);
        }
        else
        {
            if (powerShift > 20f) shifmotor = true;
            if (nitro != null)
            {
                nitro.Volume = Mathx.MoveTowards(nitro.Volume, 0f, 2f * dt);
                // Stopped only once faded out, so letting go does not cut the sound short.
                if (nitro.Volume == 0f) nitro.Stop();
            }
            powerShift = Mathx.MoveTowards(powerShift, 100f, 5f * dt);
            curTorque = carSetting.carPower;
            if (carParticles.shiftParticle1 != null) carParticles.shiftParticle1.RateOverTime = Mathx.Lerp(carParticles.shiftParticle1.RateOverTime, 0f, 10f * dt);
            if (carParticles.shiftParticle2 != null) carParticles.shiftParticle2.RateOverTime = Mathx.Lerp(carParticles.shiftParticle2.RateOverTime, 0f, 10f * dt);
        }
    }

    /// <summary>Plays the first audio source on the object holding the referenced one.</summary>
    private static void PlayFirst(AudioSource source) => (source.SceneObject.GetComponent<AudioSource>() ?? source).Play();

    private void EngineSound()
    {
        CarSetting cs = carSetting;
        CarSounds s = carSounds;
        // Idle speed gives 1.2 and the shift-up speed 2.2; a pitch of 1 means the engine is well
        // below idle.
        Pitch = Mathx.Clamp(1.2f + (motorRPM - cs.idleRPM) / (cs.shiftUpRPM - cs.idleRPM), 1f, 10f);
        shiftTime = Mathx.MoveTowards(shiftTime, 0f, 0.1f);
        // Exact comparison works because the clamp returns exactly 1 at its lower bound.
        if (Pitch == 1f)
        {
            if (s.IdleEngine != null) s.IdleEngine.Volume = Mathx.Lerp(s.IdleEngine.Volume, 1f, 0.1f);
            if (s.LowEngine != null) s.LowEngine.Volume = Mathx.Lerp(s.LowEngine.Volume, 0.5f, 0.1f);
            if (s.HighEngine != null) s.HighEngine.Volume = Mathx.Lerp(s.HighEngine.Volume, 0f, 0.1f);
            return;
        }
        if (s.IdleEngine != null) s.IdleEngine.Volume = Mathx.Lerp(s.IdleEngine.Volume, 1.8f - Pitch, 0.1f);
        // PitchDelay still holds the previous pitch, so rising revs or throttle bring in the high
        // sound, unless a recent shift is still counting down.
        if ((Pitch > PitchDelay || accel > 0f) && shiftTime == 0f)
        {
            if (s.LowEngine != null) s.LowEngine.Volume = Mathx.Lerp(s.LowEngine.Volume, 0f, 0.2f);
            if (s.HighEngine != null) s.HighEngine.Volume = Mathx.Lerp(s.HighEngine.Volume, 1f, 0.1f);
        }
        else
        {
            if (s.LowEngine != null) s.LowEngine.Volume = Mathx.Lerp(s.LowEngine.Volume, 0.5f, 0.1f);
            if (s.HighEngine != null) s.HighEngine.Volume = Mathx.Lerp(s.HighEngine.Volume, 0f, 0.2f);
        }
        if (s.HighEngine != null) s.HighEngine.Pitch = Pitch;
        if (s.LowEngine != null) s.LowEngine.Pitch = Pitch;
        PitchDelay = Pitch;
    }

    // ---------------------------------------------------------------- gearbox

    protected override void OnFrame()
    {
        // Manual shifting only; an automatic car shifts in the physics step.
        if (carSetting.automaticGear || !activeControl || Engine.Pause.IsPaused) return;
        if (Input.Pressed(ActionMap.GearUp)) ShiftUp();
        if (Input.Pressed(ActionMap.GearDown)) ShiftDown();
    }

    public void ShiftUp()
    {
        float now = Time.LevelTime;
        if (now < shiftDelay) return;
        // Refusals return before the sound and the timers, so a press in top gear costs nothing.
        if (currentGear >= carSetting.gears.Length - 1) return;
        if (carSounds.switchGear != null) PlayFirst(carSounds.switchGear);
        // Manual cars climb from reverse to neutral and then to first, one press each. An
        // automatic car goes from reverse straight to first.
        if (!carSetting.automaticGear && currentGear == 0)
        {
            if (NeutralGear)
            {
                currentGear = 1;
                NeutralGear = false;
            }
            else NeutralGear = true;
        }
        else currentGear++;
        // A second must pass after an upshift, which also keeps the automatic gearbox from racing
        // through the gears while engine speed catches up.
        shiftDelay = now + 1.0f;
        shiftTime = 1.5f;
    }

    public void ShiftDown()
    {
        float now = Time.LevelTime;
        if (now < shiftDelay) return;
        // Reverse is the lowest state, but neutral also has index 0 and may still go down to it.
        if (currentGear <= 0 && !NeutralGear) return;
        if (carSounds.switchGear != null) PlayFirst(carSounds.switchGear);
        // Manual cars go from first to neutral and then reverse; an automatic car skips neutral.
        if (carSetting.automaticGear) currentGear--;
        else if (currentGear == 0 && NeutralGear) NeutralGear = false;
        else if (currentGear == 1 && !NeutralGear)
        {
            currentGear = 0;
            NeutralGear = true;
        }
        else if (currentGear > 1) currentGear--;
        shiftTime = 2.0f;
        shiftDelay = now + 0.1f;
    }

    // ---------------------------------------------------------------- collisions with other cars

    protected override void OnContactBegin(Collision collision)
    {
        // Looked up from the root, since the collider that was hit may sit on a child of the car.
        VehicleControl? other = collision.Collider.SceneObject.Root.GetComponent<VehicleControl>();
        if (other == null) return;
        // The harder the hit, the less grip the other car has, up to 10, which takes 100 steps to
        // wear off.
        other.slip2 = Mathx.Clamp(collision.RelativeVelocity.Length(), 0f, 10f);
        Vec3 av = myRigidbody.AngularVelocity;
        // Halves the spin and turns pitch and roll back the other way, while halving the vertical
        // speed below damps hops; speed along the ground is kept.
        myRigidbody.AngularVelocity = new Vec3(-0.5f * av.X, 0.5f * av.Y, -0.5f * av.Z);
        Vec3 v = myRigidbody.Velocity;
        myRigidbody.Velocity = new Vec3(v.X, 0.5f * v.Y, v.Z);
    }

    protected override void OnContactStay(Collision collision)
    {
        VehicleControl? other = collision.Collider.SceneObject.Root.GetComponent<VehicleControl>();
        // Held at 5 while the cars touch. That is above the 2 at which steering turns sluggish, so
        // the effect outlasts the contact by about 30 steps.
        if (other != null) other.slip2 = 5f;
    }

    // ---------------------------------------------------------------- editor drawing

    protected override void OnDebugDraw(DebugDraw draw)
    {
        if (!carSetting.showNormalGizmos || SceneObject.Scene is not { IsEditing: true }) return;
        Vec3 scale = SceneObject.LossyScale;
        // Scale, then rotation, then translation: with this library's row vectors the leftmost
        // matrix applies first.
        draw.Matrix = System.Numerics.Matrix4x4.CreateScale(scale) * System.Numerics.Matrix4x4.CreateFromQuaternion(SceneObject.Rotation)
                      * System.Numerics.Matrix4x4.CreateTranslation(SceneObject.Position);
        draw.Colour = new Rgba(1, 0, 0, 0.5f);
        draw.Box(new Vec3(0, 1f / 1.5f, 0), new Vec3(2.5f, 2f, 6f));
        // The matrix scales again, so dividing first keeps the marker at the true offset when the
        // scale is uniform.
        draw.Sphere(carSetting.shiftCentre / scale.X, 0.2f);
    }
}
