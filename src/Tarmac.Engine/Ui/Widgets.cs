namespace Tarmac.Engine.Ui;

/// <summary>The root of an interface: its children are laid out from a reference resolution to the window.</summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth = 1280;
    public float ReferenceHeight = 720;
    /// <summary>Canvases with a higher order draw on top.</summary>
    public int SortOrder;
    /// <summary>While shown, widgets of lower canvases receive no pointer or key input (a modal overlay).</summary>
    public bool BlocksInputBelow;

    /// <summary>Uniform scale from reference pixels to screen pixels, matching the smaller ratio.</summary>
    public float ScaleFor(Vec2 screen) => MathF.Min(screen.X / ReferenceWidth, screen.Y / ReferenceHeight);

    /// <summary>The canvas area in reference pixels for a screen: the reference size widened to the screen's shape.</summary>
    public ScreenRect AreaFor(Vec2 screen)
    {
        float s = ScaleFor(screen);
        return new ScreenRect(0, 0, screen.X / s, screen.Y / s);
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A filled rectangle (optionally textured) behind other widgets.</summary>
public sealed class Panel : Component
{
    public Rgba Color = new(0.1f, 0.1f, 0.12f, 0.85f);
    public Texture? Texture;
    /// <summary>Stops the pointer reaching widgets beneath; off for decoration that clicks should pass through.</summary>
    public bool CatchesPointer = true;
}

public sealed class Label : Component
{
    public string Text = "";
    public float FontSize = 28;
    public Rgba Color = Rgba.White;
    public TextAlign Alignment = TextAlign.Center;
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>An image with a fill amount: horizontal bars (boost) and radial dials (tachometer).</summary>
public sealed class Image : Component
{
    public Rgba Color = Rgba.White;
    public Texture? Texture;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>0..1: how much of the image is drawn.</summary>
    public float FillAmount = 1f;
    /// <summary>For radial fills: the start angle in degrees, clockwise from the top.</summary>
    public float FillOrigin;
    public bool FillClockwise = true;
    /// <summary>Stops the pointer reaching widgets beneath; off for decoration that clicks should pass through.</summary>
    public bool CatchesPointer = true;
}

/// <summary>A bar showing a value between a minimum and maximum (0..1 by default).</summary>
public sealed class Slider : Component
{
    public float MinValue;
    public float MaxValue = 1f;
    public Rgba BackgroundColor = new(0.2f, 0.2f, 0.22f, 1f);
    public Rgba FillColor = new(0.95f, 0.7f, 0.1f, 1f);
    public bool Interactable;
    [Persist] private float _value;


    public float Value
    {
        get => _value;
        set => _value = Mathx.Clamp(value, MinValue, MaxValue);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
}
