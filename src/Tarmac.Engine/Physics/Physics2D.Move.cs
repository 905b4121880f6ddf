namespace Tarmac.Engine.Physics;

/// <summary>What a box met while it was moved: the distance it went, and on which sides it was stopped.</summary>
public readonly record struct Move2D(Vec2 Moved, bool Left, bool Right, bool Below, bool Above);

/// <summary>
/// Moving a box among the scene's solid 2D boxes (colliders that are not triggers): one axis at a
/// time, sideways first, each move stopped exactly at the first box in its way. A box that rests on
/// another touches it without overlapping, so standing on the ground never blocks walking, and being
/// stopped by a wall stops only the sideways part, so a box pressed against a wall still falls.
/// </summary>
public sealed partial class Physics2DWorld
{
    /// <summary>Edges closer than this count as touching, not overlapping.</summary>
    public const float Skin = 1e-4f;

    public Move2D Move(BoxCollider2D mover, Vec2 delta)
    {
        Vec2 c = Centre(mover), h = HalfSize(mover), start = c;
        bool left = false, right = false, below = false, above = false;
        if (delta.X != 0f)
        {
            float to = c.X + delta.X;
            foreach (Collider2D o in _colliders)
            {
                if (!Solid(o, mover, out Vec2 oc, out Vec2 oh)) continue;
                if (MathF.Abs(oc.Y - c.Y) >= oh.Y + h.Y - Skin) continue;
                if (delta.X > 0f && oc.X - oh.X >= c.X + h.X - Skin && oc.X - oh.X - h.X < to) { to = oc.X - oh.X - h.X; right = true; }
                if (delta.X < 0f && oc.X + oh.X <= c.X - h.X + Skin && oc.X + oh.X + h.X > to) { to = oc.X + oh.X + h.X; left = true; }
            }
            c.X = to;
        }
        if (delta.Y != 0f)
        {
            float to = c.Y + delta.Y;
            foreach (Collider2D o in _colliders)
            {
                if (!Solid(o, mover, out Vec2 oc, out Vec2 oh)) continue;
                if (MathF.Abs(oc.X - c.X) >= oh.X + h.X - Skin) continue;
                if (delta.Y > 0f && oc.Y - oh.Y >= c.Y + h.Y - Skin && oc.Y - oh.Y - h.Y < to) { to = oc.Y - oh.Y - h.Y; above = true; }
                if (delta.Y < 0f && oc.Y + oh.Y <= c.Y - h.Y + Skin && oc.Y + oh.Y + h.Y > to) { to = oc.Y + oh.Y + h.Y; below = true; }
            }
            c.Y = to;
        }
        Vec2 moved = c - start;
        if (moved != Vec2.Zero) mover.SceneObject.Position += new Vec3(moved.X, moved.Y, 0f);
        return new Move2D(moved, left, right, below, above);
    }

    private static bool Solid(Collider2D o, Collider2D mover, out Vec2 centre, out Vec2 half)
    {
        centre = half = default;
        if (o == mover || o.IsTrigger || o is not BoxCollider2D box || !o.IsActiveAndEnabled) return false;
        centre = Centre(box);
        half = HalfSize(box);
        return true;
    }
}
