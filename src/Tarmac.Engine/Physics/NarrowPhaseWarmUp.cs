using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarmac.Engine.Physics;

/// <summary>
/// The first time two kinds of shape meet, Jitter's contact and sweep code for that pair is compiled on the
/// thread that steps the world: 20–30 ms in the middle of a drive (a car reaching its first crate). A private
/// world on a worker makes every pair of the engine's shapes meet once, moving slowly and fast, so the compiled
/// code is there before any level needs it. It shares nothing with the scenes' worlds.
/// </summary>
public static class NarrowPhaseWarmUp
{
    private static Task? _running;
    private static readonly Lock Gate = new();

    /// <summary>Starts the warm-up once per process; later calls return the same task.</summary>
    public static Task Start()
    {
        lock (Gate) return _running ??= Task.Run(Run);
    }

    internal const int Steps = 20;

    internal static void Run()
    {
        (World world, _) = Build();
        for (int i = 0; i < Steps; i++) world.Step(1f / 50f, multiThread: false);
        world.Clear();
    }

    /// <summary>Every moving kind above every kind, each pair once settling on it and once flying in (continuous).</summary>
    internal static (World World, List<(JBody Still, JBody Moving)> Pairs) Build()
    {
        var world = new World { SolveMode = SolveMode.Deterministic, SubstepCount = 4, Gravity = new JVector(0, -9.81f, 0) };
        Func<RigidBodyShape>[] kinds =
        [
            () => new TransformedShape(new BoxShape(new JVector(1f, 1f, 1f)), JVector.Zero),
            () => new TransformedShape(new SphereShape(0.5f), JVector.Zero),
            () => new TransformedShape(new CapsuleShape(0.4f, 1f), JVector.Zero),
        ];
        JVector[] corners = [new(-4, 0, -4), new(-4, 0, 4), new(4, 0, 4), new(4, 0, -4)];
        var floor = new TriangleMesh(corners, [0, 1, 2, 0, 2, 3], ignoreDegenerated: true);
        var pairs = new List<(JBody, JBody)>();
        foreach (bool fast in new[] { false, true })
        {
            foreach (Func<RigidBodyShape> moving in kinds)
            {
                for (int k = 0; k <= kinds.Length; k++)
                {
                    var origin = new JVector(pairs.Count * 20f, 0f, 0f);
                    JBody still = world.CreateRigidBody();
                    if (k < kinds.Length) still.AddShape(kinds[k](), MassInertiaUpdateMode.Preserve);
                    else still.AddShapes(TriangleShape.CreateAllShapes(floor), MassInertiaUpdateMode.Preserve);
                    still.Position = origin;
                    still.MotionType = MotionType.Static;
                    JBody body = world.CreateRigidBody();
                    body.AddShape(moving());
                    body.Position = origin + new JVector(0.3f, fast ? 3f : 1.05f, 0.2f);
                    body.Velocity = new JVector(0f, fast ? -60f : -0.5f, 0f);
                    body.EnableCcd = fast;
                    pairs.Add((still, body));
                }
            }
        }
        return (world, pairs);
    }
}
