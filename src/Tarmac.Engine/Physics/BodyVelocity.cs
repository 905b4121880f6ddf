using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarmac.Engine.Physics;

/// <summary>
/// An awake dynamic body's velocities, taken out for one substep's changes and written back once. Each of Jitter's
/// velocity setters and impulses refits a continuous body's swept box in the broad-phase tree, with every pair it
/// overlaps taken out and put back; a car's wheels change the velocity some twenty times a substep, and on a road
/// that rises or falls under the car the box takes in dozens of the deck's triangles. The step's own broad phase
/// refits the box from the final velocities before anything looks at it again. The arithmetic is Jitter's own, so
/// the velocities come out bit for bit as its calls would leave them.
/// </summary>
internal struct BodyVelocity
{
    public JVector Linear, Angular;
    /// <summary>Whether one of Jitter's calls would have restarted the body's sleep timer.</summary>
    private bool _moved;

    public static BodyVelocity Of(JBody body) => new() { Linear = body.Data.Velocity, Angular = body.Data.AngularVelocity };

    /// <summary>As <see cref="JBody.ApplyImpulse(in JVector, in JVector, bool)"/> on an awake body.</summary>
    public void ApplyImpulse(JBody body, in JVector impulse, in JVector position)
    {
        if (MathHelper.CloseToZero(impulse)) return;
        _moved = true;
        ref RigidBodyData data = ref body.Data;
        JVector.Subtract(position, data.Position, out JVector arm);
        JVector.Cross(arm, impulse, out arm);
        Linear += JVector.Multiply(impulse, data.InverseMassVector);
        Angular += JVector.Transform(arm, data.InverseInertiaWorld);
    }

    /// <summary>As the body's velocity setters (no motion axes are locked in this engine).</summary>
    public void SetLinear(in JVector value)
    {
        Linear = value;
        _moved |= !MathHelper.CloseToZero(value);
    }

    public void SetAngular(in JVector value)
    {
        Angular = value;
        _moved |= !MathHelper.CloseToZero(value);
    }

    public readonly void WriteBack(JBody body)
    {
        ref RigidBodyData data = ref body.Data;
        data.Velocity = Linear;
        data.AngularVelocity = Angular;
        if (_moved) body.SetActivationState(true);
    }
}
