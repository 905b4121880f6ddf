namespace Tarmac.Game.Spline;

/// <summary>How a former and its nodes draw themselves for the designer.</summary>
[Record]
public sealed class VisualOptionsContainer
{
    public float NodeSize = 0.5f;
    public bool ShowTangentNodes = true;
    public bool ShowTangents;
    public bool ShowNodeLinks = true;
    public bool ShowSegmentsPath;
}
