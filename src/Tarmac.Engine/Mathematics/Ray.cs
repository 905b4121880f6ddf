namespace Tarmac.Engine.Mathematics;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray(Vec3 Origin, Vec3 Direction)
{
    public Vec3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Distance along the ray to a plane (normal, point on it); false when parallel or behind.</summary>
    public bool IntersectPlane(Vec3 normal, Vec3 pointOnPlane, out float distance)
    {
        float denom = Vec3.Dot(normal, Direction);
        distance = 0f;
        if (MathF.Abs(denom) < 1e-6f) return false;
        distance = Vec3.Dot(pointOnPlane - Origin, normal) / denom;
        return distance > 0f;
    }
}
