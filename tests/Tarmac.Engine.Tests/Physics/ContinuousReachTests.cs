using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarmac.Engine.Tests.Physics;

public sealed class ContinuousReachTests
{
    private const float Dt = 0.02f;

    /// <summary>A car-sized continuous box and one road triangle (a 2 × 2 m right triangle at height 0, or tilted).</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly World World = new();
        public readonly JBody Car, Road;
        public readonly RigidBodyShape CarShape, Triangle;

        public Fixture(JQuaternion tilt = default)
        {
            if (tilt == default) tilt = JQuaternion.Identity;
            Road = World.CreateRigidBody();
            Road.MotionType = MotionType.Static;
            JVector[] corners = [new JVector(-1f, 0f, -1f), new JVector(1f, 0f, -1f), new JVector(-1f, 0f, 1f)];
            for (int i = 0; i < corners.Length; i++) corners[i] = JVector.Transform(corners[i], tilt);
            var mesh = new TriangleMesh(corners, [0, 2, 1]);
            Triangle = new TriangleShape(mesh, 0);
            Road.AddShape(Triangle, MassInertiaUpdateMode.Preserve);
            Car = World.CreateRigidBody();
            CarShape = new TransformedShape(new BoxShape(2f, 0.7f, 4.4f), new JVector(0f, 0.1f, 0f));
            Car.AddShape(CarShape);
            Car.SetMassInertia(1200f);
            Car.EnableCcd = true;
        }

        public void Place(JVector position, JQuaternion orientation, JVector velocity, JVector angular)
        {
            Car.Position = position;
            Car.Orientation = orientation;
            Car.Velocity = velocity;
            Car.AngularVelocity = angular;
        }

        /// <summary>What Jitter's continuous pass and its narrow phase make of the pair in one step.</summary>
        public (bool SweepHit, bool Touching) Jitter()
        {
            ref RigidBodyData a = ref Car.Data;
            ref RigidBodyData b = ref Road.Data;
            float ea = Extent(CarShape), eb = Extent(Triangle);
            var status = NarrowPhase.Sweep(CarShape, Triangle, a.Orientation, b.Orientation, a.Position, b.Position, a.Velocity, b.Velocity,
                a.AngularVelocity, b.AngularVelocity, ea, eb, Dt, out _, out _, out _, out float lambda);
            bool touching = NarrowPhase.MprEpa(CarShape, Triangle, a.Orientation, b.Orientation, a.Position, b.Position, out _, out _, out _, out _);
            return (status == NarrowPhase.SweepStatus.Hit && lambda != 0f, touching);
        }

        private static float Extent(RigidBodyShape s)
        {
            ref RigidBodyData d = ref s.RigidBody.Data;
            s.CalculateBoundingBox(d.Orientation, d.Position, out JBoundingBox box);
            return JVector.Max(JVector.Abs(box.Min - d.Position), JVector.Abs(box.Max - d.Position)).Length();
        }

        public void Dispose() => World.Dispose();
    }

    [Theory]
    // The box's underside is at height − 0.25.
    // Cruising half a metre above the deck at 50 km/h: Jitter's box, grown by the speed in every direction, takes it in.
    [InlineData(0.75f, 0f, 0f, 14f, 0f, true)]
    // The same, rolling at 12 rad/s: turning can swing a corner down to the deck within the step.
    [InlineData(0.75f, 0f, 0f, 14f, 12f, false)]
    // Dropping at 25 m/s: the deck is within the half metre of travel.
    [InlineData(0.75f, 0f, -25f, 0f, 0f, false)]
    // Climbing away at 25 m/s from 0.1 m above the deck: moving up never brings it nearer.
    [InlineData(0.35f, 0f, 25f, 0f, 0f, true)]
    // Level, 4 cm above the deck: within the margin. At 0.1 m it is out of reach.
    [InlineData(0.29f, 0f, 0f, 14f, 0f, false)]
    [InlineData(0.35f, 0f, 0f, 14f, 0f, true)]
    // Beside the triangle, driving past it.
    [InlineData(0.35f, 4f, 0f, 14f, 0f, true)]
    public void A_static_shape_is_out_of_reach_only_beyond_what_the_step_can_move_the_body(float height, float side, float vy, float vz, float roll, bool outOfReach)
    {
        using var f = new Fixture();
        f.Place(new JVector(side, height, 0f), JQuaternion.Identity, new JVector(0f, vy, vz), new JVector(0f, 0f, roll));
        Assert.Equal(outOfReach, new ContinuousReach().OutOfReach(f.CarShape, f.Triangle, Dt));
        Assert.Equal(outOfReach, new ContinuousReach().OutOfReach(f.Triangle, f.CarShape, Dt));
    }

    [Fact]
    public void On_a_slope_the_deck_under_a_car_parallel_to_it_is_out_of_reach()
    {
        // A 12° climb, the car half a metre above the deck along its normal and driving up it at 50 km/h: the car's
        // pitched box reaches down past the triangle's high end, so only the triangle's plane tells them apart.
        JQuaternion slope = JQuaternion.CreateFromAxisAngle(JVector.UnitX, -12f * MathF.PI / 180f);
        using var f = new Fixture(slope);
        f.Place(JVector.Transform(new JVector(0f, 0.75f, 0f), slope), slope, JVector.Transform(new JVector(0f, 0f, 14f), slope), JVector.Zero);
        Assert.True(new ContinuousReach().OutOfReach(f.CarShape, f.Triangle, Dt));
        Assert.Equal((false, false), f.Jitter());
        // 2 cm closer than the margin, it is in reach.
        f.Place(JVector.Transform(new JVector(0f, 0.27f, 0f), slope), slope, JVector.Transform(new JVector(0f, 0f, 14f), slope), JVector.Zero);
        Assert.False(new ContinuousReach().OutOfReach(f.CarShape, f.Triangle, Dt));
    }

    [Fact]
    public void Jitter_finds_neither_a_sweep_hit_nor_a_contact_for_any_pair_out_of_reach()
    {
        using var f = new Fixture();
        var random = new Random(7);
        float R(float range) => (float)(random.NextDouble() * 2.0 - 1.0) * range;
        int outOfReach = 0, inReach = 0, hitsInReach = 0;
        for (int i = 0; i < 3000; i++)
        {
            JVector axis = JVector.Normalize(new JVector(R(1f), R(1f), R(1f)) + new JVector(0f, 1e-3f, 0f));
            f.Place(new JVector(R(4f), R(3f), R(5f)), JQuaternion.CreateFromAxisAngle(axis, R(MathF.PI)),
                new JVector(R(40f), R(30f), R(80f)), new JVector(R(4f), R(4f), R(4f)));
            var (hit, touching) = f.Jitter();
            if (new ContinuousReach().OutOfReach(f.CarShape, f.Triangle, Dt))
            {
                outOfReach++;
                Assert.False(hit || touching, $"case {i}: Jitter found {(hit ? "a sweep hit" : "a contact")} for a pair out of reach");
            }
            else
            {
                inReach++;
                if (hit || touching) hitsInReach++;
            }
        }
        // The draw covers both sides of the test and real hits, so the check above means something.
        Assert.True(outOfReach > 500 && inReach > 500 && hitsInReach > 100, $"{outOfReach} out of reach, {inReach} in reach, {hitsInReach} hits");
    }
}
