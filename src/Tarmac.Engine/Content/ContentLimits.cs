using System.Text.Json;

namespace Tarmac.Engine.Content;

/// <summary>
/// Limits that content must keep so that every load stays linear in its size and every frame's work bounded,
/// and physics never meets a number it cannot hold. The check states them in its messages.
/// </summary>
public static class ContentLimits
{
    /// <summary>Entries of any one list in a content file (objects, children, nodes, points...).</summary>
    public const int MaxListLength = 65536;
    /// <summary>Metres from the origin an object's position may lie along each axis: beyond it, physics loses its centimetres.</summary>
    public const float MaxCoordinate = 100_000f;
    /// <summary>An object's scale along each axis, in magnitude.</summary>
    public const float MaxScale = 10_000f;

    /// <summary>The first list in the document longer than <see cref="MaxListLength"/>: its place and message, or null.</summary>
    public static (string Place, string Message)? FirstLongList(JsonElement root)
    {
        var path = new List<string>();
        return Walk(root, path);
    }

    private static (string, string)? Walk(JsonElement e, List<string> path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Array:
                int n = e.GetArrayLength();
                if (n > MaxListLength) return (string.Concat(path), $"a list holds at most {MaxListLength:N0} entries; this one has {n:N0}");
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray())
                {
                    path.Add($"[{i++}]");
                    if (Walk(item, path) is { } found) return found;
                    path.RemoveAt(path.Count - 1);
                }
                return null;
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    path.Add(path.Count == 0 ? p.Name : "." + p.Name);
                    if (Walk(p.Value, path) is { } found) return found;
                    path.RemoveAt(path.Count - 1);
                }
                return null;
            default:
                return null;
        }
    }
}

/// <summary>
/// The range a numeric field (or each component of a vector field) read from content must lie in: values beyond
/// it would make work without bound (particles a frame, segments of a road) or overflow the physics.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LimitAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;

    /// <summary>Whether a value read for the field keeps the range (values of other types always do).</summary>
    public bool Holds(object? value) => value switch
    {
        int i => i >= Min && i <= Max,
        float f => f >= Min && f <= Max,
        double d => d >= Min && d <= Max,
        Vec2 v => Holds(v.X) && Holds(v.Y),
        Vec3 v => Holds(v.X) && Holds(v.Y) && Holds(v.Z),
        Vec4 v => Holds(v.X) && Holds(v.Y) && Holds(v.Z) && Holds(v.W),
        _ => true,
    };
}
