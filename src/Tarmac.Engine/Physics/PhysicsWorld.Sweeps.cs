using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarmac.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>A body that moves less than this in a step (m) meets every trigger it crosses in the overlap test.</summary>
    private const float SweepFrom = 0.05f;

    private readonly List<Collider> _triggerScratch = [];

    /// <summary>
    /// Overlaps are found at the end of a step, so a fast body could cross a thin trigger between two steps and never
    /// be seen in it (a car at 300 km/h moves 1.7 m a step; a finish line is 1.2 m deep). Each moving body's shapes are
    /// swept along the step's motion against every trigger near that path, and a trigger the sweep meets counts as
    /// overlapped in this step: it is entered once, like one the body stops in.
    /// </summary>
    private void SweepTriggers()
    {
        _triggerScratch.Clear();
        foreach (Collider c in _colliders)
            if (c.IsTrigger && c.Shapes.Count > 0 && !c.IsDestroyed) _triggerScratch.Add(c);
        if (_triggerScratch.Count == 0) return;
        foreach (Rigidbody rb in _bodies)
        {
            JBody b = rb.Jitter!;
            if (b.MotionType != MotionType.Dynamic || !b.IsActive) continue;
            JVector motion = b.Position - rb.PreStepPosition;
            if (motion.LengthSquared() < SweepFrom * SweepFrom) continue;
            foreach (Collider own in rb.Colliders)
            {
                if (own.IsTrigger) continue;
                foreach (RigidBodyShape shape in own.Shapes)
                {
                    if (shape is TriangleShape) continue;
                    JBoundingBox path = Swept(shape.WorldBoundingBox, motion);
                    foreach (Collider trigger in _triggerScratch)
                    {
                        if (trigger.Body == rb || _triggerNow.Contains(PairKey(own, trigger))) continue;
                        if (_layersRestricted && !GetLayerCollision(own.SceneObject.Layer, trigger.SceneObject.Layer)) continue;
                        if (Meets(shape, rb.PreStepPosition, b.Orientation, motion, path, trigger)) RecordTrigger(own, trigger);
                    }
                }
            }
        }
    }

    /// <summary>The box a shape's box covers over the step: from where it ended, back by the step's motion.</summary>
    private static JBoundingBox Swept(in JBoundingBox end, JVector motion)
    {
        JBoundingBox start = new(end.Min - motion, end.Max - motion);
        return new JBoundingBox(JVector.Min(start.Min, end.Min), JVector.Max(start.Max, end.Max));
    }

    private static bool Meets(RigidBodyShape shape, JVector from, JQuaternion orientation, JVector motion, in JBoundingBox path, Collider trigger)
    {
        foreach (RigidBodyShape t in trigger.Shapes)
        {
            JBoundingBox box = t.WorldBoundingBox;
            if (JBoundingBox.Disjoint(path, box)) continue;
            JBody other = t.RigidBody;
            // The step's motion as the sweep's velocity over a time of 1: a hit at a time up to 1 lies within the step.
            if (NarrowPhase.Sweep(shape, t, orientation, other.Orientation, from, other.Position, motion, JVector.Zero,
                    out _, out _, out _, out float lambda) && lambda <= 1f) return true;
        }
        return false;
    }
}
