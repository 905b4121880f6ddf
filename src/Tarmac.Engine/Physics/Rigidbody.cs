using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarmac.Engine.Physics;

/// <summary>How a force call changes the body: continuous (force, acceleration) over the next step, or at once.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step; mass matters.</summary>
    Force = 0,
    /// <summary>An acceleration over the next physics step; mass does not matter.</summary>
    Acceleration = 5,
    /// <summary>A change of momentum at once.</summary>
    Impulse = 1,
    /// <summary>A change of velocity at once; mass does not matter.</summary>
    VelocityChange = 2,
}

/// <summary>
/// A simulated body. Its colliders are those on its object and descendants that have no nearer rigid body.
/// Continuous forces are collected and applied in every substep of the next physics step, so they act in the
/// step they were given in (Jitter's own force accumulator would act a step late).
/// </summary>
public sealed class Rigidbody : Component
{
    public float Mass = 1f;
    /// <summary>Linear drag per second: the velocity shrinks by the factor 1 / (1 + drag·dt) every substep.</summary>
    public float Drag;
    public float AngularDrag = 0.05f;
    public bool UseGravity = true;
    public bool IsKinematic;
    /// <summary>Continuous collision detection for fast bodies.</summary>
    public bool Continuous;
    /// <summary>Contacts never turn the body (infinite inertia); only code turns it, through its transform.</summary>
    public bool FreezeRotation;
    [Persist] private Vec3 _centerOfMass;

    internal JBody? Jitter;
    internal PhysicsWorld? World;
    internal readonly List<Collider> Colliders = [];
    internal bool ShapesDirty = true;
    internal int WrittenPlacement = -1;
    internal Vec3 Force;
    internal Vec3 Torque;
    internal Vec3 PreStepVelocity;
    internal Vec3 PreStepAngularVelocity;
    /// <summary>Where the simulated body (its centre of mass) was when the step began.</summary>
    internal JVector PreStepPosition;
    internal Vec3 BuiltCenterOfMass;
    internal bool BuiltFrozen;
    internal readonly List<WheelCollider> Wheels = [];
    internal bool AnchorValid;
    // The stability assist's yaw rate of the last substep and its smoothed change.
    internal float AssistYaw, AssistYawAccel, AssistWanted;
    internal bool AssistYawValid;
    internal Vec3 AnchorPosition;
    internal Quat AnchorRotation;
    private bool _pendingPose;
    private Vec3 _pendingPosition;
    private Quat _pendingRotation;
    private Vec3 _velocity;
    private Vec3 _angularVelocity;
    // Drawing between steps: the poses the last two steps ended in, the placement version the last one left, and
    // where this step began (a cut starts from there).
    private Vec3 _stepStartPosition, _drawFromPosition, _drawToPosition;
    private Quat _stepStartRotation, _drawFromRotation, _drawToRotation;
    private int _drawToVersion = -1;
    private bool _drawCut = true;
    internal Vec3 InitialVelocity => _velocity;
    internal Vec3 InitialAngularVelocity => _angularVelocity;

    /// <summary>Centre of mass in the object's frame (unscaled); changing it rebuilds the body's shapes.</summary>
    public Vec3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (_centerOfMass == value) return;
            _centerOfMass = value;
            ShapesDirty = true;
        }
    }

    public Vec3 WorldCenterOfMass => Jitter != null ? Jitter.Position.ToV() : SceneObject.TransformPoint(_centerOfMass);

    public Vec3 Velocity
    {
        get => Jitter != null ? Jitter.Velocity.ToV() : _velocity;
        set
        {
            _velocity = value;
            if (Jitter != null) Jitter.Velocity = value.ToJ();
        }
    }

    public Vec3 AngularVelocity
    {
        get => Jitter != null ? Jitter.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Jitter != null) Jitter.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>True while the body rests and is not simulated.</summary>
    public bool IsSleeping => Jitter != null && !Jitter.IsActive;

    public void Sleep() => Jitter?.SetActivationState(false);
    public void WakeUp() => Jitter?.SetActivationState(true);

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vec3 GetPointVelocity(Vec3 worldPoint) =>
        Velocity + Vec3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: Force += force; break;
            case ForceMode.Acceleration: Force += force * Mass; break;
            case ForceMode.Impulse: Velocity += force / Mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
        if (force != Vec3.Zero) WakeUp();
    }

    public void AddRelativeForce(Vec3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(SceneObject.TransformDirection(localForce), mode);

    public void AddForceAtPosition(Vec3 force, Vec3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vec3.Cross(worldPoint - WorldCenterOfMass, force), mode);
    }

    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force)
    {
        if (torque == Vec3.Zero) return;
        switch (mode)
        {
            case ForceMode.Force: Torque += torque; break;
            case ForceMode.Acceleration: Torque += InertiaTimes(torque); break;
            case ForceMode.Impulse: AngularVelocity += InverseInertiaTimes(torque); break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
        WakeUp();
    }

    public void AddRelativeTorque(Vec3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(SceneObject.TransformDirection(localTorque), mode);

    /// <summary>Moves the body to a world position before the next step (a teleport for the solver).</summary>
    public void MovePosition(Vec3 position)
    {
        _pendingPosition = position;
        if (!_pendingPose) _pendingRotation = SceneObject.Rotation;
        _pendingPose = true;
    }

    /// <summary>Turns the body to a world rotation before the next step, keeping its position.</summary>
    public void MoveRotation(Quat rotation)
    {
        if (!_pendingPose) _pendingPosition = SceneObject.Position;
        _pendingRotation = Quat.Normalize(rotation);
        _pendingPose = true;
    }

    internal Vec3 InverseInertiaTimes(Vec3 v) =>
        Jitter != null ? JitterMath.Mul(Jitter.Data.InverseInertiaWorld, v) : v / MathF.Max(Mass, 1e-6f);

    private Vec3 InertiaTimes(Vec3 v)
    {
        if (Jitter == null) return v * Mass;
        // Solve I⁻¹ x = v by inverting the (symmetric) world inverse inertia.
        JSymmetricMatrix s = Jitter.Data.InverseInertiaWorld;
        var m = new JMatrix(s.M11, s.M21, s.M31, s.M21, s.M22, s.M32, s.M31, s.M32, s.M33);
        if (!JMatrix.Inverse(m, out JMatrix inertia)) return v * Mass;
        return JVector.Transform(v.ToJ(), inertia).ToV();
    }

    /// <summary>
    /// Drawing starts again from where the body is now: a teleport (a car put back on the road, a kart lifted over
    /// the track) is drawn there at once, not slid to across the map.
    /// </summary>
    public void CutInterpolation() => _drawCut = true;

    /// <summary>
    /// How the drawn pose carries the objects under the body this frame: the pose interpolated between the last two
    /// physics steps by the frame's place between them. None while game code has placed the object since the last
    /// step (it is drawn where it was put) and until a step has run since a cut.
    /// </summary>
    public DrawnCarry DrawnCarry
    {
        get
        {
            if (_drawCut || World == null || SceneObject.PlacementVersion != _drawToVersion || SceneObject.Scene?.Host is not { } host) return default;
            float t = host.Time.StepFraction;
            Vec3 p = Vec3.Lerp(_drawFromPosition, _drawToPosition, t);
            Quat r = Quat.Slerp(_drawFromRotation, _drawToRotation, t);
            return new DrawnCarry(_drawToPosition, _drawToRotation, p, r);
        }
    }

    internal void MarkStepStart()
    {
        _stepStartPosition = SceneObject.Position;
        _stepStartRotation = SceneObject.Rotation;
    }

    internal void MarkStepEnd()
    {
        if (_drawCut || _drawToVersion < 0)
        {
            _drawFromPosition = _stepStartPosition;
            _drawFromRotation = _stepStartRotation;
        }
        else
        {
            _drawFromPosition = _drawToPosition;
            _drawFromRotation = _drawToRotation;
        }
        _drawToPosition = SceneObject.Position;
        _drawToRotation = SceneObject.Rotation;
        _drawToVersion = SceneObject.PlacementVersion;
        _drawCut = false;
    }

    protected override void OnEnabled()
    {
        _drawCut = true;
        _drawToVersion = -1;
        if (SceneObject.Scene is { IsEditing: false } scene) scene.GetSystem<PhysicsWorld>().AddBody(this);
    }

    protected override void OnDisabled() => World?.RemoveBody(this);

    /// <summary>Takes a pending move, or a placement changed by game code, into the simulated body.</summary>
    internal void PullPlacement()
    {
        if (Jitter == null) return;
        if (_pendingPose)
        {
            _pendingPose = false;
            SceneObject.SetPositionAndRotation(_pendingPosition, _pendingRotation);
        }
        if (SceneObject.PlacementVersion == WrittenPlacement) return;
        Quat rot = SceneObject.Rotation;
        // Each write moves the body's shapes in the broad phase and drops its contacts: a body only turned
        // (a kart steered by its script, every step) is not written twice.
        JVector position = (SceneObject.Position + Vec3.Transform(_centerOfMass, rot)).ToJ();
        JQuaternion orientation = rot.ToJ();
        bool moved = Jitter.Position != position;
        if (moved) Jitter.Position = position;
        if (Jitter.Orientation != orientation)
        {
            if (!moved && BuiltFrozen && Jitter.MotionType == MotionType.Dynamic)
            {
                // Turned in place with rotation frozen: no world inertia to update (it is zero), and the turned
                // shapes are boxed again with every other moving shape at the end of the step, not taken out of
                // the broad phase and put back now. The contacts go, as with any pose written by game code.
                Jitter.Data.Orientation = orientation;
                Jitter.ClearContactCache();
            }
            else Jitter.Orientation = orientation;
        }
        WrittenPlacement = SceneObject.PlacementVersion;
        if (Jitter.MotionType != MotionType.Static) Jitter.SetActivationState(true);
    }

    /// <summary>Writes the simulated pose back onto the object.</summary>
    internal void PushPlacement()
    {
        if (Jitter == null || Jitter.MotionType == MotionType.Static) return;
        if (SceneObject.PlacementVersion != WrittenPlacement) return; // moved by game code during the step
        Quat rot = Jitter.Orientation.ToQ();
        SceneObject.SetPositionAndRotation(Jitter.Position.ToV() - Vec3.Transform(_centerOfMass, rot), rot);
        WrittenPlacement = SceneObject.PlacementVersion;
    }
}
