using Jitter2.LinearMath;

namespace Tarmac.Engine.Physics;

/// <summary>Conversions between our System.Numerics values and Jitter2's.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vec3 v) => new(v.X, v.Y, v.Z);
    public static Vec3 ToV(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quat q) => new(q.X, q.Y, q.Z, q.W);
    public static Quat ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JMatrix ToMatrix(this Quat q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>Multiplies a world-space vector by a body's world inverse inertia.</summary>
    public static Vec3 Mul(in JSymmetricMatrix m, Vec3 v) => JVector.Transform(v.ToJ(), m).ToV();
}
