/*
 * Stores position, rotation and scale relative to the parent and derives the world matrix and
 * rotation from them on demand. Setters write the local value and call MarkDirty, which spreads
 * down the children; the world getters call Refresh, which pulls the parent's values up to date
 * first. World setters convert through the parent and end in the local setters, so the local
 * values remain the source of truth.
 */
using System.Numerics;

namespace Tarmac.Engine.Scenes;

/// <summary>Placement: local values are stored, world values derived and cached.</summary>
public sealed partial class SceneObject
{
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    /// <summary>
    /// This matrix and _worldRotation are valid only while _dirty is false, so read them after
    /// Refresh.
    /// </summary>
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quat _worldRotation = Quat.Identity;
    private bool _dirty = true;
    /// <summary>Bumped whenever the placement of this object or an ancestor changes.</summary>
    public int PlacementVersion { get; private set; }

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quat LocalRotation
    {
        get => _localRotation;
        // Normalizing here keeps rounding errors from building up over repeated Rotate calls.
        set { _localRotation = Quat.Normalize(value); MarkDirty(); }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vec3 LocalEulerAngles
    {
        // The angles are computed from the quaternion, so they can differ from the ones set and
        // still mean the same rotation.
        get => Mathx.ToEuler(_localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    public Vec3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    public Vec3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            // The parent's scale counts too: under a parent at x = 10 with scale 2, world x = 14
            // is stored as 2.
            if (_parent == null) LocalPosition = value;
            else LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quat Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // World rotation is parent times local, so the parent's inverse goes on the left to
            // get the local part.
            if (_parent == null) LocalRotation = value;
            else LocalRotation = Quat.Inverse(_parent.Rotation) * value;
        }
    }

    /// <summary>World scale, approximate under skewing parents.</summary>
    public Vec3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inv);
            return inv;
        }
    }

    public Vec3 Forward => Vec3.Transform(Vec3.UnitZ, Rotation);
    public Vec3 Right => Vec3.Transform(Vec3.UnitX, Rotation);
    public Vec3 Up => Vec3.Transform(Vec3.UnitY, Rotation);

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vec3 TransformPoint(Vec3 local) => Vec3.Transform(local, LocalToWorld);
    public Vec3 InverseTransformPoint(Vec3 world) => Vec3.Transform(world, WorldToLocal);
    /// <summary>Rotates a direction into world space (no scale).</summary>
    public Vec3 TransformDirection(Vec3 local) => Vec3.Transform(local, Rotation);
    public Vec3 InverseTransformDirection(Vec3 world) => Vec3.Transform(world, Quat.Inverse(Rotation));
    /// <summary>A vector into world space with scale.</summary>
    public Vec3 TransformVector(Vec3 local) => Vec3.TransformNormal(local, LocalToWorld);
    public Vec3 InverseTransformVector(Vec3 world) => Vec3.TransformNormal(world, WorldToLocal);

    /// <summary>Turns the object so that +z points at the target.</summary>
    public void LookAt(Vec3 target, Vec3? up = null) => Rotation = Mathx.LookRotation(target - Position, up ?? Vec3.UnitY);

    /// <summary>
    /// A local delta is turned but not scaled: one unit along z moves one world unit even when the
    /// object's scale is 2.
    /// </summary>
    public void Translate(Vec3 delta, bool inWorld = false) => Position += inWorld ? delta : TransformDirection(delta);

    public void Rotate(Vec3 eulerDegrees, bool inWorld = false)
    {
        Quat q = Mathx.Euler(eulerDegrees);
        // Multiplying on the left turns about the world axes, on the right about the object's own
        // axes.
        if (inWorld) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vec3 point, Vec3 axis, float degrees)
    {
        Quat q = Mathx.AngleAxis(degrees, axis);
        // The offset from the point is turned, then added back: x = 2 turned 180 degrees about a
        // vertical axis at x = 1 lands at x = 0.
        Position = point + Vec3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    internal void MarkDirty()
    {
        // Refresh cleans a parent before its child, so the children of a dirty object are already
        // dirty and the walk can stop here.
        if (_dirty) { PlacementVersion++; return; }
        _dirty = true;
        PlacementVersion++;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Row vectors apply the leftmost matrix first: scale, then rotation, then translation, and
        // the parent's matrix after that.
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                          Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            // Composed from rotations rather than taken out of the matrix, which also holds scale.
            _worldRotation = Quat.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
