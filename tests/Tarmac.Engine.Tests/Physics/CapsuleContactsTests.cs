using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarmac.Engine.Tests.Physics;

/// <summary>
/// The capsule contacts worked out from closest points must agree with Jitter's own general search (MPR/EPA)
/// on the same shapes: same verdict, same normal, same depth, same points where the deepest point is unique.
/// </summary>
public sealed class CapsuleContactsTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A kart's capsule: radius 0.45, 1.9 end to end along the body's z, its centre 0.45 up.</summary>
    private RigidBodyShape Capsule(Vec3 position, float yawDegrees, float pitchDegrees = 0f, float radius = 0.45f)
    {
        JBody body = _world.CreateRigidBody();
        Quat q = Quat.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180f, pitchDegrees * MathF.PI / 180f, 0f);
        body.Position = position.ToJ();
        body.Orientation = q.ToJ();
        var shape = new TransformedShape(new CapsuleShape(radius, 1.9f - 2f * radius), new JVector(0f, 0.45f, 0f),
            Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2f).ToMatrix());
        body.AddShape(shape);
        return shape;
    }

    private TriangleShape Triangle(Vec3 a, Vec3 b, Vec3 c)
    {
        JBody body = _world.CreateRigidBody();
        var mesh = new TriangleMesh([new JTriangle(a.ToJ(), b.ToJ(), c.ToJ())]);
        var shape = new TriangleShape(mesh, 0);
        body.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        body.MotionType = Jitter2.Dynamics.MotionType.Static;
        return shape;
    }

    private static bool Jitter(RigidBodyShape a, RigidBodyShape b, out JVector pa, out JVector pb, out JVector n, out float depth)
    {
        JBody ba = a.RigidBody!, bb = b.RigidBody!;
        return NarrowPhase.MprEpa(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position, out pa, out pb, out n, out depth);
    }

    private static void AgreesWithJitter(RigidBodyShape a, RigidBodyShape b, bool uniquePoints)
    {
        bool touching = Jitter(a, b, out JVector pa, out JVector pb, out JVector n, out float depth);
        CapsuleContacts.Result r = CapsuleContacts.Find(a, b, out JVector qa, out JVector qb, out JVector m, out float ours);
        Assert.Equal(touching ? CapsuleContacts.Result.Touching : CapsuleContacts.Result.Apart, r);
        if (!touching) return;
        Assert.Equal(depth, ours, 0.002f);
        Assert.True(JVector.Dot(n, m) > 0.9995f, $"normal {m} against Jitter's {n}");
        if (!uniquePoints) return;
        Assert.True((pa - qa).Length() < 0.005f, $"point on A {qa} against Jitter's {pa}");
        Assert.True((pb - qb).Length() < 0.005f, $"point on B {qb} against Jitter's {pb}");
    }

    public static TheoryData<string, float, float, float, float, float, bool> DeckCases => new()
    {
        // name, x, y (body), z, yaw, pitch, unique deepest point
        { "resting 1 cm into the deck", 0.3f, -0.01f, 0.2f, 30f, 0f, false },
        { "nose down into the deck", 0.3f, 0.05f, 0.2f, 30f, 12f, true },
        { "a hair above the deck", 0.3f, 0.001f, 0.2f, 30f, 0f, false },
        { "over the far corner, just touching", 3.2f, -0.02f, 3.1f, 45f, 0f, true },
        { "beside the triangle", 4.5f, -0.02f, -1f, 0f, 0f, false },
        { "tail hanging over the edge, tilted", -0.2f, -0.03f, 1f, 90f, -8f, true },
    };

    [Theory]
    [MemberData(nameof(DeckCases))]
    public void A_capsule_on_a_flat_triangle_agrees_with_Jitter(string name, float x, float y, float z, float yaw, float pitch, bool unique)
    {
        _ = name;
        RigidBodyShape capsule = Capsule(new Vec3(x, y, z), yaw, pitch);
        TriangleShape deck = Triangle(new Vec3(-2f, 0f, -2f), new Vec3(-2f, 0f, 4f), new Vec3(4f, 0f, -2f));
        AgreesWithJitter(capsule, deck, unique);
        AgreesWithJitter(deck, capsule, unique);
    }

    [Theory]
    [InlineData(4.75f, 0f, true)] // parallel to the rail, 5 cm into it
    [InlineData(4.6f, 0f, false)] // parallel, 10 cm clear
    [InlineData(4.6f, 40f, true)] // nose into the rail at an angle
    public void A_capsule_against_an_upright_rail_agrees_with_Jitter(float x, float yaw, bool touches)
    {
        RigidBodyShape capsule = Capsule(new Vec3(x, 0f, 0.5f), yaw);
        TriangleShape rail = Triangle(new Vec3(5.15f, 0f, -3f), new Vec3(5.15f, 1.2f, -3f), new Vec3(5.15f, 0f, 4f));
        Assert.Equal(touches, Jitter(capsule, rail, out _, out _, out _, out _));
        AgreesWithJitter(capsule, rail, uniquePoints: yaw != 0f);
    }

    [Theory]
    [InlineData(0.85f, 0f, 0f, true)] // side by side, parallel, 5 cm into each other: pressing at their middles
    [InlineData(0.85f, 0.6f, 0f, true)] // parallel, one 0.6 ahead: pressing at the middle of the overlap
    [InlineData(0.95f, 0f, 0f, false)] // side by side, 5 cm apart
    [InlineData(0.7f, 0.5f, 60f, true)] // crossing at an angle
    [InlineData(0.1f, 1.8f, 10f, true)] // nose to tail
    public void Two_capsules_agree_with_Jitter(float dx, float dz, float yaw, bool unique)
    {
        RigidBodyShape a = Capsule(Vec3.Zero, 0f);
        RigidBodyShape b = Capsule(new Vec3(dx, 0.02f, dz), yaw);
        AgreesWithJitter(a, b, unique);
        AgreesWithJitter(b, a, unique);
    }

    [Fact]
    public void Other_shapes_and_crossing_cores_are_left_to_Jitter()
    {
        JBody boxBody = _world.CreateRigidBody();
        var box = new BoxShape(1f);
        boxBody.AddShape(box);
        RigidBodyShape capsule = Capsule(new Vec3(0f, 0.2f, 0f), 0f);
        Assert.Equal(CapsuleContacts.Result.NotHandled, CapsuleContacts.Find(capsule, box, out _, out _, out _, out _));
        // The core passes through the deck: no single pair of closest points.
        RigidBodyShape sunk = Capsule(new Vec3(0.3f, -0.3f, 0.2f), 0f, 30f);
        TriangleShape deck = Triangle(new Vec3(-2f, 0f, -2f), new Vec3(-2f, 0f, 4f), new Vec3(4f, 0f, -2f));
        Assert.Equal(CapsuleContacts.Result.NotHandled, CapsuleContacts.Find(sunk, deck, out _, out _, out _, out _));
    }
}
