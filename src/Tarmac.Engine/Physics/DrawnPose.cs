using System.Numerics;

namespace Tarmac.Engine.Physics;

/// <summary>
/// How a rigid body's drawn pose carries the objects under it: from where the body is to where it is drawn,
/// between its last two physics steps. Applied to any world point, rotation or matrix of an object under the body.
/// </summary>
public readonly struct DrawnCarry
{
    private readonly Vec3 _from, _to;
    private readonly Quat _turn;

    /// <summary>False: everything is drawn where it is.</summary>
    public bool Moves { get; }

    internal DrawnCarry(Vec3 from, Quat fromRotation, Vec3 to, Quat toRotation)
    {
        _from = from;
        _to = to;
        _turn = Quat.Normalize(toRotation * Quat.Conjugate(fromRotation));
        Moves = true;
    }

    public Vec3 Point(Vec3 world) => Moves ? _to + Vec3.Transform(world - _from, _turn) : world;
    public Vec3 Direction(Vec3 world) => Moves ? Vec3.Transform(world, _turn) : world;
    public Quat Rotation(Quat world) => Moves ? Quat.Normalize(_turn * world) : world;

    /// <summary>A local-to-world matrix carried along.</summary>
    public Matrix4x4 Matrix(in Matrix4x4 world) =>
        Moves ? world * Matrix4x4.CreateTranslation(-_from) * Matrix4x4.CreateFromQuaternion(_turn) * Matrix4x4.CreateTranslation(_to) : world;

    /// <summary>The carry of the nearest rigid body on the object or above it (none: drawn where it is).</summary>
    public static DrawnCarry Of(SceneObject o)
    {
        for (SceneObject? s = o; s != null; s = s.Parent)
            if (s.GetComponent<Rigidbody>() is { } rb) return rb.DrawnCarry;
        return default;
    }
}

/// <summary>Drawn placement of scene objects: what a camera follows and the window draws.</summary>
public static class DrawnPlacement
{
    extension(SceneObject o)
    {
        /// <summary>The position drawn this frame: under a moving body, between its last two physics steps.</summary>
        public Vec3 DrawnPosition => DrawnCarry.Of(o).Point(o.Position);
        public Quat DrawnRotation => DrawnCarry.Of(o).Rotation(o.Rotation);
        public Vec3 DrawnForward => Vec3.Transform(Vec3.UnitZ, o.DrawnRotation);
        public Vec3 DrawnEulerAngles => Mathx.ToEuler(o.DrawnRotation);
        public Matrix4x4 DrawnLocalToWorld => DrawnCarry.Of(o).Matrix(o.LocalToWorld);
    }
}
