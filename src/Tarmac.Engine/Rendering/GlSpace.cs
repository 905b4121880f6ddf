using System.Numerics;

namespace Tarmac.Engine.Rendering;

/// <summary>
/// The one crossing from the game's left-handed world into a right-handed graphics API: mirror
/// z for points, directions, models and the eye. The picture stays the same (+x still shows on
/// the right), so the world's clockwise front faces still wind clockwise on screen, which a
/// right-handed API calls back faces: the renderer culls front faces instead. Only the renderer
/// calls this.
/// </summary>
public static class GlSpace
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vec3 Point(Vec3 world) => new(world.X, world.Y, -world.Z);

    public static Vec3 Direction(Vec3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>An object's local-to-world matrix as a local-to-GL-world matrix (row-vector form).</summary>
    public static Matrix4x4 Model(Matrix4x4 localToWorld) => localToWorld * Mirror;

    /// <summary>The right-handed view of a camera placed in the left-handed world.</summary>
    public static (Vec3 Position, Vec3 Target, Vec3 Up) Eye(Vec3 position, Quat rotation)
    {
        Vec3 forward = Vec3.Transform(Vec3.UnitZ, rotation), up = Vec3.Transform(Vec3.UnitY, rotation);
        return (Point(position), Point(position + forward), Direction(up));
    }

    public static Matrix4x4 View(Vec3 position, Quat rotation)
    {
        var (eye, target, up) = Eye(position, rotation);
        return Matrix4x4.CreateLookAt(eye, target, up);
    }
}
