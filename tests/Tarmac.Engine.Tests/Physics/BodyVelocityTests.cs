/*
 * Compares two identical bodies, one changed through Jitter's own calls and one through
 * BodyVelocity, which gathers the changes and stores them with WriteBack. Both get the same
 * impulses in the same order, then the same drag. The world is never stepped, so nothing else
 * alters the velocities.
 */
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarmac.Engine.Tests.Physics;

public sealed class BodyVelocityTests
{
    /// <summary>The wheel solve's gathered impulses must leave the velocities exactly as Jitter's own calls would.</summary>
    [Fact]
    public void Gathered_impulses_and_drag_match_Jitters_calls_bit_for_bit()
    {
        using var world = new World();
        // The tilted orientation and unequal box sides make the angular result depend on the
        // inertia being turned into world space properly.
        JBody Make()
        {
            JBody b = world.CreateRigidBody();
            b.AddShape(new BoxShape(2f, 0.7f, 4.4f));
            b.SetMassInertia(1200f);
            b.Position = new JVector(3f, 1.5f, -7f);
            b.Orientation = JQuaternion.CreateFromAxisAngle(JVector.Normalize(new JVector(0.2f, 1f, 0.1f)), 0.7f);
            b.Velocity = new JVector(1.25f, -0.3f, 13.9f);
            b.AngularVelocity = new JVector(0.05f, -0.4f, 0.02f);
            return b;
        }
        JBody direct = Make(), gathered = Make();
        // Points are in world space, near the body's centre at (3, 1.5, -7) but off it, so
        // impulses also change the spin.
        var impulses = new (JVector Impulse, JVector Point)[]
        {
            (new JVector(0f, 2943f * 0.005f, 0f), new JVector(4.1f, 1.1f, -5.6f)),
            (new JVector(13.7f, 0f, -2.25f), new JVector(1.9f, 1.0f, -8.3f)),
            (new JVector(1e-9f, 0f, 0f), new JVector(2f, 1f, -7f)), // too small: Jitter ignores it
            (new JVector(-0.5f, 0.125f, 31f), new JVector(3.3f, 0.9f, -9.1f)),
        };
        BodyVelocity v = BodyVelocity.Of(gathered);
        foreach (var (impulse, point) in impulses)
        {
            direct.ApplyImpulse(impulse, point, false);
            v.ApplyImpulse(gathered, impulse, point);
        }
        // Drag divides by 1 + rate * time, here a factor of about 0.99975. Both sides must use the
        // same expression, as another rounding order could change the last bit.
        direct.Velocity *= 1f / (1f + 0.05f * 0.005f);
        direct.AngularVelocity *= 1f / (1f + 0.5f * 0.005f);
        v.SetLinear(v.Linear * (1f / (1f + 0.05f * 0.005f)));
        v.SetAngular(v.Angular * (1f / (1f + 0.5f * 0.005f)));
        v.WriteBack(gathered);

        Assert.Equal(Bits(direct.Velocity), Bits(gathered.Velocity));
        Assert.Equal(Bits(direct.AngularVelocity), Bits(gathered.AngularVelocity));
        // Guards against an empty pass in which neither body moved from its starting velocity.
        Assert.NotEqual(Bits(new JVector(1.25f, -0.3f, 13.9f)), Bits(gathered.Velocity));
    }

    /// <summary>
    /// Comparing raw bits allows no tolerance and even tells 0 from -0, which float equality does
    /// not.
    /// </summary>
    private static (int, int, int) Bits(JVector v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
