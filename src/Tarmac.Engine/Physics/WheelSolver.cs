using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarmac.Engine.Physics;

/// <summary>The per-substep solve of one body's wheels; the model is described on <see cref="WheelCollider"/>.</summary>
internal static class WheelSolver
{
    private const int Iterations = 4;
    private const float StickSpeed = 0.5f;
    private const float StickBias = 0.2f;
    private const int MaxWheels = 16;
    private const float MaxLoadShare = 3f;

    [ThreadStatic] private static Work[]? _work;

    internal struct Work
    {
        public Vec3 Point, Forward, Side, GroundVelocity;
        public float Load, WeightShare, AccForward, AccSide, AccBrake, AccAssist, MaxForward, MaxSide, MassForward, MassSide, TargetForward, TargetSide, AntiLockSlip;
        /// <summary>The stability assist's brake torque on the wheel this substep.</summary>
        public float Assist;
        public bool Active;
    }

    public static void Substep(PhysicsWorld world, Rigidbody rb, float h)
    {
        JBody body = rb.Jitter!;
        List<WheelCollider> wheels = rb.Wheels;
        Work[] work = _work ??= new Work[MaxWheels];
        int n = Math.Min(wheels.Count, MaxWheels);
        bool dynamic = body.MotionType == MotionType.Dynamic;
        if (dynamic && !body.IsActive)
        {
            // A resting car wakes when it is driven.
            for (int i = 0; i < n; i++)
                if (wheels[i].MotorTorque != 0f) { body.SetActivationState(true); break; }
        }
        bool simulate = dynamic && body.IsActive;
        UpdateAnchor(rb, body, wheels, n);
        // The impulses go into a copy of the velocities, written back once after the solve.
        BodyVelocity vel = BodyVelocity.Of(body);
        Quat rot = body.Orientation.ToQ();
        Vec3 up = Vec3.Transform(Vec3.UnitY, rot);
        Vec3 bodyForward = Vec3.Transform(Vec3.UnitZ, rot);
        Vec3 gravity = world.Gravity;
        float invMass = body.Mass > 0f ? 1f / body.Mass : 0f;
        float weightShare = body.Mass * MathF.Max(0f, Vec3.Dot(-gravity, up)) / MathF.Max(1, n);

        for (int i = 0; i < n; i++)
        {
            WheelCollider w = wheels[i];
            ref Work k = ref work[i];
            k.Active = false;
            float inertia = w.Inertia;
            // Motor first: it spins the wheel up through its inertia.
            if (simulate || !dynamic) w.Omega += w.MotorTorque * h / inertia;
            if (!Probe(world, w, body, up, out float distance, out Vec3 normal, out Vec3 point))
            {
                w.Grounded = false;
                w.ForwardSlipState = w.SideSlipState = 0f;
                // In the air only the brake slows the spin.
                float stop = w.BrakeTorque * h / inertia;
                w.Omega = MathF.Abs(w.Omega) <= stop ? 0f : w.Omega - MathF.Sign(w.Omega) * stop;
                continue;
            }
            w.Grounded = true;
            float travel = MathF.Max(w.SuspensionDistance, 0f);
            float compression = travel - (distance - w.Radius);
            Vec3 r = point - body.Position.ToV();
            Vec3 vPoint = vel.Linear.ToV() + Vec3.Cross(vel.Angular.ToV(), r);
            Vec3 vGround = GroundVelocity(w.Hit.Collider, point);
            float closing = Vec3.Dot(vPoint - vGround, up);
            JointSpring spring = w.SuspensionSpring;
            float target = Mathx.Clamp01(spring.TargetPosition) * travel;
            float force = spring.Spring * (MathF.Min(compression, travel) - target) + weightShare - spring.Damper * closing;
            if (!float.IsFinite(force) || force < 0f) force = 0f;
            float load = force * h;

            // Tyre frame on the ground plane.
            Vec3 steered = Vec3.Transform(bodyForward, Quat.CreateFromAxisAngle(up, w.SteerAngle * Mathx.Deg2Rad));
            Vec3 fwd = Mathx.SafeNormalize(steered - normal * Vec3.Dot(steered, normal));
            if (fwd == Vec3.Zero) fwd = bodyForward;
            Vec3 side = Mathx.SafeNormalize(Vec3.Cross(normal, fwd));

            w.Hit.Point = point;
            w.Hit.Normal = normal;
            w.Hit.ForwardDir = fwd;
            w.Hit.SidewaysDir = side;
            w.Hit.Force = force;
            if (!simulate) continue;

            if (load > 0f) vel.ApplyImpulse(body, (up * load).ToJ(), point.ToJ());
            if (compression > travel)
            {
                // Bump stop: no further closing, and push out what went past the stop.
                float m = 1f / EffectiveInverseMass(rb, invMass, r, up);
                float vAfter = Vec3.Dot(vel.Linear.ToV() + Vec3.Cross(vel.Angular.ToV(), r) - vGround, up);
                float want = MathF.Min((compression - travel) * 0.3f / h, 2f);
                float stop = MathF.Max(0f, (want - vAfter) * m);
                if (stop > 0f)
                {
                    vel.ApplyImpulse(body, (up * stop).ToJ(), point.ToJ());
                    load += stop;
                }
            }
            w.Hit.Force = load / h;

            k.Active = true;
            k.Point = point;
            k.Forward = fwd;
            k.Side = side;
            k.GroundVelocity = vGround;
            // Hard landings would turn into grip spikes that flip the car: the tyre uses at most a few times
            // its share of the weight.
            k.Load = MathF.Min(load, MaxLoadShare * weightShare * h);
            k.AccForward = k.AccSide = k.AccBrake = k.AccAssist = 0f;
            k.WeightShare = weightShare * h;
            TyreLimits(w, ref k, vPoint - vGround, fwd, side);
            k.AntiLockSlip = w.AntiLock && !w.HandBrake && w.BrakeTorque > 0f ? AntiLockSlip(w, vPoint - vGround, fwd, side) : 0f;
            float invBody = EffectiveInverseMass(rb, invMass, r, fwd);
            k.MassForward = 1f / (invBody + w.Radius * w.Radius / inertia);
            k.MassSide = 1f / EffectiveInverseMass(rb, invMass, r, side);
            // A resting car keeps to the pose it came to rest in: each contact aims back at where that pose
            // puts it. One pose for the whole body keeps the wheels' aims consistent, so they never fight.
            Vec3 back = rb.AnchorValid ? AnchoredPoint(rb, body, point) - point : Vec3.Zero;
            // Jitter adds gravity after this callback and before it moves the bodies: aim at the velocity that
            // gravity's increment brings to no slide.
            k.TargetForward = -Vec3.Dot(gravity, fwd) * h + Vec3.Dot(back, fwd) * StickBias / h;
            k.TargetSide = -Vec3.Dot(gravity, side) * h + Vec3.Dot(back, side) * StickBias / h;
        }
        if (!simulate) return;
        StabilityAssist.Apply(rb, wheels, n, work, body.Position.ToV(), vel.Linear.ToV(), vel.Angular.ToV(), up, bodyForward, gravity.Length(), h);
        for (int i = 0; i < n; i++) wheels[i].AssistTorque = work[i].Assist;

        for (int it = 0; it < Iterations; it++)
        {
            // Alternate the order so that no wheel of a pair is favoured (a bias would leave left and right
            // pushing unevenly and the sideways rows fighting the yaw that makes).
            for (int j = 0; j < n; j++)
            {
                int i = (it & 1) == 0 ? j : n - 1 - j;
                ref Work k = ref work[i];
                if (!k.Active) continue;
                WheelCollider w = wheels[i];
                float inertia = w.Inertia;
                Vec3 r = k.Point - body.Position.ToV();
                Vec3 v = vel.Linear.ToV() + Vec3.Cross(vel.Angular.ToV(), r) - k.GroundVelocity;
                float uf = Vec3.Dot(v, k.Forward) - w.Omega * w.Radius;
                float us = Vec3.Dot(v, k.Side);
                float newF = Mathx.Clamp(k.AccForward - (uf - k.TargetForward) * k.MassForward, -k.MaxForward, k.MaxForward);
                float newS = Mathx.Clamp(k.AccSide - (us - k.TargetSide) * k.MassSide, -k.MaxSide, k.MaxSide);
                float dF = newF - k.AccForward, dS = newS - k.AccSide;
                k.AccForward = newF;
                k.AccSide = newS;
                Vec3 impulse = k.Forward * dF + k.Side * dS;
                if (impulse != Vec3.Zero) vel.ApplyImpulse(body, impulse.ToJ(), k.Point.ToJ());
                w.Omega -= dF * w.Radius / inertia;
                // The brake comes last, so a holding brake leaves the wheel exactly still.
                if (w.BrakeTorque > 0f)
                {
                    float maxL = w.BrakeTorque * h;
                    float old = k.AccBrake;
                    float vf = Vec3.Dot(vel.Linear.ToV() + Vec3.Cross(vel.Angular.ToV(), r) - k.GroundVelocity, k.Forward);
                    if (k.AntiLockSlip > 0f && MathF.Abs(vf) > k.AntiLockSlip)
                    {
                        // The assist brakes the spin down to the slip where the tyre grips best and no further: it only
                        // ever slows the wheel, and lets go as far as the wheel has been slowed below that.
                        float aim = (vf - MathF.Sign(vf) * k.AntiLockSlip) / w.Radius;
                        float lo = w.Omega > 0f ? -maxL : 0f, hi = w.Omega > 0f ? 0f : maxL;
                        k.AccBrake = Mathx.Clamp(old + (aim - w.Omega) * inertia, lo, hi);
                    }
                    else k.AccBrake = Mathx.Clamp(old - w.Omega * inertia, -maxL, maxL);
                    w.Omega += (k.AccBrake - old) / inertia;
                }
                // The stability assist's brake is a torque and nothing more: the force it gives is what that torque
                // asks of the tyre, not the anti-lock assist's slip (which leaves a sliding tyre almost no brake force).
                if (k.Assist > 0f)
                {
                    float maxA = k.Assist * h, old = k.AccAssist;
                    k.AccAssist = Mathx.Clamp(old - w.Omega * inertia, -maxA, maxA);
                    w.Omega += (k.AccAssist - old) / inertia;
                }
            }
        }
        vel.WriteBack(body);

        for (int i = 0; i < n; i++)
        {
            ref Work k = ref work[i];
            if (!k.Active) continue;
            WheelCollider w = wheels[i];
            Vec3 r = k.Point - body.Position.ToV();
            Vec3 v = vel.Linear.ToV() + Vec3.Cross(vel.Angular.ToV(), r) - k.GroundVelocity;
            float vf = Vec3.Dot(v, k.Forward);
            w.ForwardSlipState = w.Omega * w.Radius - vf;
            w.SideSlipState = SidewaysSlip(vf, Vec3.Dot(v, k.Side));
            w.Hit.ForwardForce = k.AccForward / h;
            w.Hit.SidewaysForce = k.AccSide / h;
            if (!float.IsFinite(w.Omega)) w.Omega = 0f;
        }
    }

    /// <summary>Holds the pose a slow car with grounded wheels came to rest in; any real motion lets it go.</summary>
    private static void UpdateAnchor(Rigidbody rb, JBody body, List<WheelCollider> wheels, int n)
    {
        bool grounded = false;
        for (int i = 0; i < n && !grounded; i++) grounded = wheels[i].Grounded;
        bool slow = body.Velocity.ToV().LengthSquared() < StickSpeed * StickSpeed
                    && body.AngularVelocity.ToV().LengthSquared() < StickSpeed * StickSpeed;
        bool driven = false;
        for (int i = 0; i < n && !driven; i++) driven = wheels[i].MotorTorque != 0f;
        if (!grounded || !slow || driven)
        {
            rb.AnchorValid = false;
            return;
        }
        if (rb.AnchorValid) return;
        rb.AnchorValid = true;
        rb.AnchorPosition = body.Position.ToV();
        rb.AnchorRotation = body.Orientation.ToQ();
    }

    private static Vec3 AnchoredPoint(Rigidbody rb, JBody body, Vec3 point)
    {
        Quat rot = body.Orientation.ToQ();
        Vec3 local = Vec3.Transform(point - body.Position.ToV(), Quat.Inverse(rot));
        return rb.AnchorPosition + Vec3.Transform(local, rb.AnchorRotation);
    }

    /// <summary>
    /// The tyre's force limits for this substep from its slips: a traction limit on the spin the motor gave it, then
    /// each direction's curve at the combined slip, shared by the directions' shares of it; near rest, static grip.
    /// </summary>
    private static void TyreLimits(WheelCollider w, ref Work k, Vec3 v, Vec3 fwd, Vec3 side)
    {
        float vx = Vec3.Dot(v, fwd), vy = Vec3.Dot(v, side);
        float sy = SidewaysSlip(vx, vy);
        float ex = MathF.Max(w.ForwardFriction.ExtremumSlip, WheelCollider.MinExtremumSlip);
        float ey = MathF.Max(w.SidewaysFriction.ExtremumSlip, WheelCollider.MinExtremumSlip);
        float ny = sy / ey;
        // The motor spins the wheel no further than the slip at which the tyre gives its most, less what the
        // sideways slip already takes of the tyre: power never takes the grip that holds the car in a bend.
        if (w.MotorTorque != 0f)
        {
            float room = ex * MathF.Sqrt(MathF.Max(WheelCollider.MinTractionShare * WheelCollider.MinTractionShare, 1f - ny * ny));
            float spin = w.Omega * w.Radius - vx;
            if (w.MotorTorque > 0f && spin > room) w.Omega = (vx + room) / w.Radius;
            else if (w.MotorTorque < 0f && spin < -room) w.Omega = (vx - room) / w.Radius;
        }
        float sx = w.Omega * w.Radius - vx;
        float nx = sx / ex;
        float n = MathF.Sqrt(nx * nx + ny * ny);
        float fx = 0f, fy = 0f;
        if (n > 1e-6f)
        {
            fx = Grip(w.ForwardFriction, n * ex) * MathF.Abs(nx) / n;
            fy = Grip(w.SidewaysFriction, n * ey) * MathF.Abs(ny) / n;
        }
        // Slow contacts hold with the full grip, so a car at rest neither creeps nor jitters.
        float hold = Mathx.Clamp01(1f - MathF.Sqrt(vx * vx + vy * vy) / WheelCollider.StaticGripSpeed);
        if (hold > 0f)
        {
            fx = MathF.Max(fx, hold * Grip(w.ForwardFriction, ex));
            fy = MathF.Max(fy, hold * Grip(w.SidewaysFriction, ey));
        }
        // A tyre pressed harder grips less per newton: the heavier end of a car reaches its limit first.
        float share = k.Load / MathF.Max(k.WeightShare, 1e-6f);
        float sensitivity = MathF.Pow(Mathx.Clamp(share, 0.25f, 4f), -WheelCollider.LoadSensitivity);
        k.MaxForward = fx * k.Load * sensitivity;
        k.MaxSide = fy * k.Load * sensitivity;
    }

    /// <summary>Smallest share of the forward extremum slip the anti-lock assist brakes to, however much the tyre slides sideways.</summary>
    private const float MinAntiLockShare = 0.3f;

    /// <summary>
    /// The slip velocity (m/s) the anti-lock assist holds a braked wheel at: the forward curve's extremum slip, less what
    /// the sideways slip takes of the shared grip, so a braked wheel still steers the car.
    /// </summary>
    private static float AntiLockSlip(WheelCollider w, Vec3 v, Vec3 fwd, Vec3 side)
    {
        float ex = MathF.Max(w.ForwardFriction.ExtremumSlip, WheelCollider.MinExtremumSlip);
        float ey = MathF.Max(w.SidewaysFriction.ExtremumSlip, WheelCollider.MinExtremumSlip);
        float ny = SidewaysSlip(Vec3.Dot(v, fwd), Vec3.Dot(v, side)) / ey;
        return ex * MathF.Sqrt(MathF.Max(MinAntiLockShare * MinAntiLockShare, 1f - ny * ny));
    }

    /// <summary>Sideways slip: the sliding speed, scaled down above the reference speed to what it would be there.</summary>
    internal static float SidewaysSlip(float vx, float vy) => vy * WheelCollider.SlipReferenceSpeed / MathF.Max(MathF.Abs(vx), WheelCollider.SlipReferenceSpeed);

    /// <summary>Friction coefficient from a curve at a slip; see <see cref="WheelCollider"/>.</summary>
    internal static float Grip(in WheelFrictionCurve curve, float slip)
    {
        float mu = curve.Evaluate(slip) * curve.Stiffness / WheelCollider.GripUnit;
        if (float.IsNaN(mu)) return WheelCollider.MaxGrip;
        return Mathx.Clamp(mu, 0f, WheelCollider.MaxGrip);
    }

    private static float EffectiveInverseMass(Rigidbody rb, float invMass, Vec3 r, Vec3 dir)
    {
        Vec3 rn = Vec3.Cross(r, dir);
        return invMass + Vec3.Dot(rn, rb.InverseInertiaTimes(rn));
    }

    private static Vec3 GroundVelocity(Collider? c, Vec3 point)
    {
        Rigidbody? rb = c?.AttachedRigidbody;
        return rb?.Jitter == null ? Vec3.Zero : rb.GetPointVelocity(point);
    }

    /// <summary>Finds the ground under the wheel: a ray on the step's first substep, the hit's plane after.</summary>
    private static bool Probe(PhysicsWorld world, WheelCollider w, JBody body, Vec3 up, out float distance, out Vec3 normal, out Vec3 point)
    {
        Vec3 mount = w.StepMount;
        // The object follows the body only after the step; place the mount from the body's current pose.
        if (w.Body != null)
        {
            Quat rot = body.Orientation.ToQ();
            Vec3 origin = body.Position.ToV() - Vec3.Transform(w.Body.CenterOfMass, rot);
            mount = origin + Vec3.Transform(mount, rot);
        }
        float length = MathF.Max(w.SuspensionDistance, 0f) + w.Radius;
        Vec3 down = -up;
        if (w.NeedRay)
        {
            w.NeedRay = false;
            if (!world.Raycast(mount, down, out RaycastHit hit, length, w.LayerMask, false, body))
            {
                w.PlaneNormal = Vec3.Zero;
                distance = 0f;
                normal = point = Vec3.Zero;
                return false;
            }
            w.PlanePoint = hit.Point;
            w.PlaneNormal = hit.Normal;
            w.Hit.Collider = hit.Collider;
        }
        normal = w.PlaneNormal;
        point = Vec3.Zero;
        distance = 0f;
        if (normal == Vec3.Zero) return false;
        float denom = Vec3.Dot(down, normal);
        if (denom > -1e-3f) return false;
        distance = Vec3.Dot(w.PlanePoint - mount, normal) / denom;
        if (distance > length || distance < -length) return false;
        point = mount + down * distance;
        return true;
    }
}
