namespace Tarmac.Game.Editing;

/// <summary>
/// The editor's camera as a point looked at, two angles and a distance: orbiting turns about the
/// point, zooming changes the distance, panning slides the point so the picture follows the cursor.
/// </summary>
public sealed class OrbitView
{
    public const float MinPitch = -85f, MaxPitch = 89f, MinDistance = 0.5f, MaxDistance = 5000f;
    /// <summary>Degrees turned per pixel dragged.</summary>
    public const float DegreesPerPixel = 0.25f;

    public Vec3 Target { get; set; }
    /// <summary>Turn about the vertical, degrees clockwise from +z seen from above.</summary>
    public float Yaw { get; set; }
    /// <summary>Degrees below the horizon the view looks.</summary>
    public float Pitch { get; set; } = 45f;
    public float Distance { get; set; } = 20f;

    public Quat Rotation => Mathx.Euler(Pitch, Yaw, 0f);
    public Vec3 Forward => Vec3.Transform(Vec3.UnitZ, Rotation);
    public Vec3 Right => Vec3.Transform(Vec3.UnitX, Rotation);
    public Vec3 Up => Vec3.Transform(Vec3.UnitY, Rotation);
    public Vec3 Position => Target - Forward * Distance;

    /// <summary>Turns about the target by a drag in pixels (y up).</summary>
    public void Orbit(Vec2 pixels)
    {
        Yaw = (Yaw + pixels.X * DegreesPerPixel) % 360f;
        // Dragging down lifts the eye and looks down more; never over the top, where the view would flip.
        Pitch = Mathx.Clamp(Pitch - pixels.Y * DegreesPerPixel, MinPitch, MaxPitch);
    }

    /// <summary>Wheel notches: positive moves closer.</summary>
    public void Zoom(float notches) => Distance = Mathx.Clamp(Distance * MathF.Pow(0.85f, notches), MinDistance, MaxDistance);

    /// <summary>Slides the view so that what lies at the target's depth moves with a drag of these pixels (y up).</summary>
    public void Pan(Vec2 pixels, float fieldOfView, float screenHeight)
    {
        if (screenHeight <= 0f) return;
        float perPixel = 2f * Distance * MathF.Tan(Mathx.Clamp(fieldOfView, 0.01f, 179.9f) * Mathx.Deg2Rad * 0.5f) / screenHeight;
        Target -= (Right * pixels.X + Up * pixels.Y) * perPixel;
    }

    /// <summary>Moves over the ground: x to the right, y ahead, in units of the distance per second.</summary>
    public void Move(Vec2 axes, float seconds)
    {
        float yaw = Yaw * Mathx.Deg2Rad;
        var ahead = new Vec3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var right = new Vec3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
        Target += (right * axes.X + ahead * axes.Y) * (MathF.Max(Distance, 1f) * seconds);
    }

    /// <summary>Looks at points from the current angles, close enough that all of them fit the picture.</summary>
    public void Frame(IReadOnlyList<Vec3> points, float fieldOfView, float aspect)
    {
        if (points.Count == 0) return;
        Vec3 min = points[0], max = points[0];
        foreach (Vec3 p in points)
        {
            min = Vec3.Min(min, p);
            max = Vec3.Max(max, p);
        }
        Vec3 centre = (min + max) * 0.5f;
        float radius = 0f;
        foreach (Vec3 p in points) radius = MathF.Max(radius, Vec3.Distance(p, centre));
        // A margin, so nodes at the edge stay clear of the status bar.
        radius = MathF.Max(radius, 1f) * 1.2f;
        // The sphere around the points fits inside the narrower of the two view angles.
        float halfY = Mathx.Clamp(fieldOfView, 1f, 179f) * Mathx.Deg2Rad * 0.5f;
        float halfX = MathF.Atan(MathF.Tan(halfY) * MathF.Max(aspect, 0.01f));
        Target = centre;
        Distance = Mathx.Clamp(radius / MathF.Sin(MathF.Min(halfX, halfY)), MinDistance, MaxDistance);
    }

    /// <summary>Takes over a camera's view: same eye and direction, looking at the ground it sees (or 10 units ahead).</summary>
    public void Match(Vec3 position, Quat rotation)
    {
        Vec3 forward = Vec3.Transform(Vec3.UnitZ, rotation);
        Pitch = Mathx.Clamp(MathF.Asin(Mathx.Clamp(-forward.Y, -1f, 1f)) * Mathx.Rad2Deg, MinPitch, MaxPitch);
        Yaw = MathF.Atan2(forward.X, forward.Z) * Mathx.Rad2Deg;
        float distance = forward.Y < -0.05f && position.Y > 0f ? position.Y / -forward.Y : 10f;
        Distance = Mathx.Clamp(distance, MinDistance, 500f);
        Target = position + Forward * Distance;
    }
}
