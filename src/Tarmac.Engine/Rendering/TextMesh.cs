namespace Tarmac.Engine.Rendering;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text placed in the world at its object, drawn facing the camera and sized by its distance.</summary>
public sealed class TextMesh : Component
{
    public string Text = "";
    /// <summary>Height of one line in world units.</summary>
    public float CharacterSize = 0.5f;
    public Rgba Color = Rgba.White;
    public TextAnchor Anchor = TextAnchor.MiddleCenter;
    public TextAlign Alignment = TextAlign.Left;
}
