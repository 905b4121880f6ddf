namespace Tarmac.Engine.Physics;

/// <summary>Suspension spring: stiffness, damper and the rest point of the travel.</summary>
[Record]
public struct JointSpring
{
    /// <summary>Stiffness in newtons per unit of compression.</summary>
    public float Spring;
    /// <summary>Newtons per unit of compression speed.</summary>
    public float Damper;
    /// <summary>Where along the travel the wheel rests under the body's weight: 0 fully extended, 1 fully compressed.</summary>
    public float TargetPosition;

    public JointSpring() => (Spring, Damper, TargetPosition) = (35000f, 4500f, 0.5f);
}

/// <summary>
/// A tyre friction curve: from (0, 0) to the extremum (slip, value) with a flat tangent there, then on to
/// the asymptote (slip, value) and flat beyond; stiffness multiplies the value. See <see cref="WheelCollider"/>
/// for what slip and value mean.
/// </summary>
[Record]
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve() => (ExtremumSlip, ExtremumValue, AsymptoteSlip, AsymptoteValue, Stiffness) = (0.4f, 5000f, 0.8f, 3750f, 1f);

    /// <summary>The curve's value at a slip (its absolute value is used), before stiffness.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        if (!float.IsFinite(s)) return AsymptoteValue;
        if (s <= ExtremumSlip)
        {
            if (ExtremumSlip <= 0f) return ExtremumValue;
            float t = s / ExtremumSlip;
            // Rises from zero with a flat tangent at the extremum.
            return ExtremumValue * t * (2f - t);
        }
        if (s >= AsymptoteSlip || AsymptoteSlip <= ExtremumSlip) return AsymptoteValue;
        float u = (s - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
        float smooth = u * u * (3f - 2f * u);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * smooth;
    }
}

/// <summary>What a wheel touches: the collider, the contact, the tyre's directions, load and slips.</summary>
public struct WheelHit
{
    public Collider Collider;
    public Vec3 Point;
    public Vec3 Normal;
    public Vec3 ForwardDir;
    public Vec3 SidewaysDir;
    /// <summary>Suspension force in newtons.</summary>
    public float Force;
    /// <summary>Tyre force along the forward and sideways directions in the last substep, newtons.</summary>
    public float ForwardForce;
    public float SidewaysForce;
    /// <summary>Slip velocity ω·r − v along the tyre's forward direction in m/s; positive when spinning.</summary>
    public float ForwardSlip;
    /// <summary>Sideways slip, positive towards the tyre's right: the sliding speed in m/s, measured at 20 m/s of forward speed above it.</summary>
    public float SidewaysSlip;
}

/// <summary>
/// A ray-cast suspension wheel on the nearest rigid body above it.
///
/// Geometry. The collider's object (plus <see cref="Center"/>) is the top of the suspension travel; the wheel
/// centre hangs up to <see cref="SuspensionDistance"/> below it along the body's down axis. A ray of length
/// travel + radius is cast once per physics step against every collider on <see cref="LayerMask"/> except the
/// wheel's own body; later substeps re-intersect the suspension axis with the plane of that hit, so a step
/// costs one ray per wheel.
///
/// Suspension. With compression c (0 = fully extended), target c_t = TargetPosition · travel and the wheel's
/// share w of the body's weight, the spring pushes along the body's up axis with
/// F = max(0, Spring · (c − c_t) + w + Damper · dc/dt), so the body rests at the target position whatever the
/// stiffness. Past full compression a bump stop removes the closing speed.
///
/// Tyre. Each substep runs a small sequential-impulse solve over the body's wheels (four iterations,
/// alternating the wheel order so that neither wheel of a pair is favoured). The motor torque first spins
/// the wheel up through its inertia. Then, per wheel: the forward row drives the contact's slip velocity
/// v_long − ω·r towards zero (its reaction changes ω), the sideways row drives the sideways velocity towards
/// zero, and last the brake row stops the spin, removing at most BrakeTorque·h of angular momentum. Each row's
/// accumulated impulse is bounded by the force the tyre gives at its present slip, times h: so a tyre is a
/// rigid constraint only while it needs less than that (at rest, at low slip), and otherwise pushes with
/// what the curve says. The rows aim at the velocity that the substep's gravity increment (which Jitter adds
/// after this solve) brings to no slide; while the car is slow and undriven they also aim each contact back
/// to where the pose the car came to rest in puts it, so a braked car on a slope neither creeps nor jitters.
///
/// Slips. Forward slip is the slip velocity ω·r − v_long in m/s (positive when spinning). Sideways slip is
/// the sideways sliding speed in m/s up to <see cref="SlipReferenceSpeed"/> of forward speed and, above it,
/// the sliding speed the same slip angle would give at that speed: it measures the slip angle at speed (1
/// unit = a tangent of 1/20) and the sliding speed when slow, so a tyre keeps a cornering stiffness at speed.
///
/// Combined grip. With n_x, n_y the two slips as shares of their curves' extremum slips and n = |(n_x, n_y)|,
/// each direction gives its curve's value at n times its extremum slip, times its share n_x/n or n_y/n: a
/// friction ellipse, so a locked or spun wheel loses its side grip (a hand-brake turn) while a rolling wheel
/// keeps it. The value becomes a friction coefficient as μ = curve · Stiffness / <see cref="GripUnit"/>
/// (limited to <see cref="MaxGrip"/>), multiplied by the load N (the suspension's impulse that substep, at most
/// three times the wheel's share of the weight) and by (N / share)^−<see cref="LoadSensitivity"/>: a tyre
/// pressed harder grips less per newton, so the heavier end of a car reaches its limit first and cars carrying
/// their mass forward understeer at the limit instead of spinning. Below <see cref="StaticGripSpeed"/> of
/// contact speed the tyre may always hold with its extremum grip.
///
/// Traction. The motor spins the wheel no further than the forward extremum slip, less what the sideways slip
/// takes of it (never less than <see cref="MinTractionShare"/> of it): however large the torque, the driven
/// wheels stay near the slip where they push hardest, and power does not take all of the grip that holds the
/// car in a bend. The brake has no such limit and can lock the wheel, unless the anti-lock assist
/// (<see cref="AntiLock"/>) holds it at the slip where it grips best.
///
/// With the car's tuning (forward 5000 flat from slip 2 to 20, sideways rising to 7500 at 2, stiffness
/// 2 ÷ (slip + slip2)) this gives μ ≈ 0.9 to 1.3 forward and up to 1.3 to 2 sideways while driving, about 0.3
/// to 0.4 with the hand-brake slip of 5, and less after a knock from another car.
/// </summary>
public sealed class WheelCollider : Component
{
    /// <summary>A curve value that, at stiffness 1, stands for a friction coefficient of 1.</summary>
    public const float GripUnit = 7500f;
    /// <summary>Upper limit of the friction coefficient whatever the curve and stiffness say.</summary>
    public const float MaxGrip = 2.5f;
    /// <summary>Share of the forward extremum slip the motor may always use, however much the tyre slides sideways.</summary>
    internal const float MinTractionShare = 0.8f;
    /// <summary>Grip per newton falls as the load to this power, relative to the wheel's share of the weight.</summary>
    internal const float LoadSensitivity = 0.6f;
    /// <summary>Above this forward speed (m/s) the sideways slip measures the slip angle rather than the sliding speed.</summary>
    internal const float SlipReferenceSpeed = 20f;
    /// <summary>Below this contact speed (m/s) the tyre holds with its full grip, blending into the curves above.</summary>
    internal const float StaticGripSpeed = 1f;
    /// <summary>Smallest extremum slip the model uses (m/s), so a zero in a curve does not divide by zero.</summary>
    internal const float MinExtremumSlip = 0.05f;

    public float Radius = 0.5f;
    public float Mass = 20f;
    public float SuspensionDistance = 0.3f;
    public JointSpring SuspensionSpring = new();
    public WheelFrictionCurve ForwardFriction = new();
    public WheelFrictionCurve SidewaysFriction = new() { ExtremumSlip = 0.2f, AsymptoteSlip = 0.5f };
    /// <summary>Offset of the top of the travel in the object's frame.</summary>
    public Vec3 Center;
    public int LayerMask = ~0;
    /// <summary>
    /// Anti-lock assist: a brake torque (other than a hand brake's) slows the wheel only down to the slip where its
    /// forward curve grips best, less what the sideways slip takes of the shared grip, and lets go below it, so a
    /// braked wheel neither locks nor stops steering the car. Off: a strong brake locks the wheel and it slides.
    /// </summary>
    public bool AntiLock = true;
    /// <summary>
    /// Stability assist over the body's wheels (<see cref="Physics.StabilityAssist"/>): when the body turns faster than the
    /// front wheels' angle and the tyres' grip ask for, it brakes the front wheel that turns it back. Off: a car at its grip
    /// limit may over-rotate and swing.
    /// </summary>
    public bool StabilityAssist = true;

    [NotPersisted] public float MotorTorque;
    [NotPersisted] public float BrakeTorque;
    /// <summary>The brake torque is a hand brake's: the anti-lock assist leaves it to lock the wheel.</summary>
    [NotPersisted] public bool HandBrake;
    /// <summary>Degrees about the body's up axis; positive turns the wheel's forward towards the body's right.</summary>
    [NotPersisted] public float SteerAngle;
    /// <summary>The stability assist's brake torque on this wheel in the last substep, newton-metres.</summary>
    public float AssistTorque { get; internal set; }

    internal Rigidbody? Body;
    private PhysicsWorld? _world;

    // Run-time state of the wheel and its contact.
    internal float Omega;
    internal bool Grounded;
    internal WheelHit Hit;
    internal Vec3 PlanePoint;
    internal Vec3 PlaneNormal;
    internal bool NeedRay = true;
    internal float ForwardSlipState;
    internal float SideSlipState;

    /// <summary>Stops the wheel's spin at once (a car put back on the road at rest).</summary>
    public void StopSpin() => Omega = 0f;

    /// <summary>Spin in revolutions per minute, positive rolling forward.</summary>
    public float Rpm => Omega * 60f / MathF.Tau;

    public bool IsGrounded => Grounded;

    /// <summary>
    /// Spin inertia ½·m·r² of a solid disc of the wheel's mass, counting at most <see cref="MaxSpinMass"/> of it: a
    /// heavier setting (cars are tuned with 1000) would make the undriven wheels brake the car as it speeds up.
    /// </summary>
    public float Inertia => MathF.Max(0.5f * MathF.Min(Mass, MaxSpinMass) * Radius * Radius, 1e-4f);

    /// <summary>The most of a wheel's mass that spins with it, kilograms.</summary>
    public const float MaxSpinMass = 40f;

    /// <summary>The contact of the last physics step; false (and zero slips) in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = Grounded ? Hit : default;
        return Grounded;
    }

    public Rigidbody? AttachedRigidbody => Body;

    /// <summary>Top of the suspension travel in world space.</summary>
    public Vec3 MountPoint => SceneObject.TransformPoint(Center);

    protected override void OnEnabled()
    {
        if (SceneObject.Scene is not { IsEditing: false } scene) return;
        _world = scene.GetSystem<PhysicsWorld>();
        _world.AddWheel(this);
    }

    protected override void OnDisabled()
    {
        _world?.RemoveWheel(this);
        _world = null;
        Grounded = false;
    }

    /// <summary>The mount for this step: in the body's frame, scaled, when there is a body, else in world space.</summary>
    internal Vec3 StepMount;

    internal void BeginStep()
    {
        NeedRay = true;
        // Objects stay put during a step, so the mount's place on the body is found once, not in every substep.
        Vec3 mount = SceneObject.TransformPoint(Center);
        StepMount = Body == null ? mount : Body.SceneObject.InverseTransformPoint(mount) * Body.SceneObject.LossyScale;
    }

    internal void EndStep()
    {
        if (!Grounded) return;
        Hit.ForwardSlip = ForwardSlipState;
        Hit.SidewaysSlip = SideSlipState;
    }
}
