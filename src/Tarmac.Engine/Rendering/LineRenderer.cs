namespace Tarmac.Engine.Rendering;

/// <summary>A polyline drawn as a camera-facing strip, in world space or relative to its object.</summary>
public sealed class LineRenderer : Component
{
    public bool UseWorldSpace = true;
    public bool Loop;
    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    public Rgba StartColor = Rgba.White;
    public Rgba EndColor = Rgba.White;
    public Material? Material;
    public Vec3[] Positions = [];

    public int PositionCount
    {
        get => Positions.Length;
        set { if (value != Positions.Length) { var p = Positions; Array.Resize(ref p, Math.Max(0, value)); Positions = p; } }
    }

    public void SetPosition(int index, Vec3 position) => Positions[index] = position;
    public Vec3 GetPosition(int index) => Positions[index];

    public void SetPositions(ReadOnlySpan<Vec3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(Positions);
    }

    /// <summary>Sets both ends to one width or colour, as most lines want.</summary>
    public float Width { set { StartWidth = value; EndWidth = value; } }
    public Rgba Color { set { StartColor = value; EndColor = value; } }

    /// <summary>Position i in world space.</summary>
    public Vec3 WorldPosition(int index) => UseWorldSpace ? Positions[index] : SceneObject.TransformPoint(Positions[index]);
}
