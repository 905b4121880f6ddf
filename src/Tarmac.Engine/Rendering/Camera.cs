namespace Tarmac.Engine;

/// <summary>A view into the scene. The one tagged "MainCamera" (or the first enabled) draws the game.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;
    public Rgba ClearColor = new(0.45f, 0.65f, 0.9f, 1f);
    /// <summary>Higher depth draws later (on top).</summary>
    public float Depth;

    /// <summary>Called before objects are culled for this camera, and before it renders.</summary>
    public event Action<Camera>? BeforeCull;
    public event Action<Camera>? BeforeRender;

    internal void RaiseBeforeCull() => BeforeCull?.Invoke(this);
    internal void RaiseBeforeRender() => BeforeRender?.Invoke(this);

    /// <summary>The enabled camera on an object tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main(Scene? scene)
    {
        if (scene == null) return null;
        Camera? first = null;
        foreach (SceneObject o in scene.Walk(includeInactive: false))
        {
            Camera? c = o.GetComponent<Camera>();
            if (c == null || !c.Enabled) continue;
            if (o.Tag == "MainCamera") return c;
            first ??= c;
        }
        return first;
    }
}
