namespace Tarmac.Engine;

/// <summary>The nearest hit of a ray cast.</summary>
public struct RaycastHit
{
    public Vec3 Point;
    /// <summary>Surface normal at the hit, facing the ray's origin.</summary>
    public Vec3 Normal;
    public float Distance;
    public Collider Collider;
    /// <summary>The rigid body the collider belongs to, if any.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>A half-line from an origin along a direction.</summary>
public readonly record struct Ray(Vec3 Origin, Vec3 Direction)
{
    public Vec3 GetPoint(float distance) => Origin + Mathx.SafeNormalize(Direction) * distance;
}

/// <summary>An infinite plane through a point with a normal.</summary>
public readonly record struct InfinitePlane(Vec3 Normal, float Distance)
{
    public static InfinitePlane FromPoint(Vec3 normal, Vec3 point)
    {
        Vec3 n = Mathx.SafeNormalize(normal);
        return new InfinitePlane(n, -Vec3.Dot(n, point));
    }

    /// <summary>
    /// Where the ray meets the plane: true with the distance along the (normalised) ray when it meets it
    /// ahead of the origin. A ray parallel to the plane never meets it; enter is then 0.
    /// </summary>
    public bool Raycast(Ray ray, out float enter)
    {
        Vec3 dir = Mathx.SafeNormalize(ray.Direction);
        float denom = Vec3.Dot(Normal, dir);
        float num = -Vec3.Dot(Normal, ray.Origin) - Distance;
        if (MathF.Abs(denom) < 1e-7f)
        {
            enter = 0f;
            return false;
        }
        enter = num / denom;
        return enter > 0f;
    }
}

/// <summary>Bit masks over the 32 object layers.</summary>
public static class LayerMask
{
    public const int Everything = ~0;
    public const int Nothing = 0;

    public static int Of(params int[] layers)
    {
        int mask = 0;
        foreach (int l in layers) mask |= 1 << (l & 31);
        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << (layer & 31))) != 0;
}
