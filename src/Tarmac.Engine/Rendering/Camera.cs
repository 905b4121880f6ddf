using System.Numerics;

namespace Tarmac.Engine.Rendering;

/// <summary>A view into the scene. The one tagged "MainCamera" (or the first enabled) draws the game.</summary>
/// <remarks>
/// Screen points follow the game's convention: pixels from the left and from the bottom of the
/// window, z the distance in front of the camera.
/// </remarks>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;
    public Rgba ClearColor = new(0.45f, 0.65f, 0.9f, 1f);
    /// <summary>Higher depth draws later (on top).</summary>
    public float Depth;

    /// <summary>
    /// Level time of its own scene when the camera was last enabled: a camera switched on during play (a finish
    /// camera) takes over from one of equal depth. Cameras that come to life while a load prepares their scene
    /// read 0, whatever time the scene being left had reached.
    /// </summary>
    [NotPersisted] public double EnabledAt;

    protected override void OnEnabled() => EnabledAt = Engine.Time.LevelTimeFor(this);

    /// <summary>
    /// Which of two enabled cameras draws the picture: the higher depth; at equal depth the one
    /// switched on later; then the one tagged "MainCamera".
    /// </summary>
    public static bool Wins(Camera a, Camera b)
    {
        if (a.Depth != b.Depth) return a.Depth > b.Depth;
        if (a.EnabledAt != b.EnabledAt) return a.EnabledAt > b.EnabledAt;
        return a.SceneObject.Tag == "MainCamera" && b.SceneObject.Tag != "MainCamera";
    }

    /// <summary>The camera that draws the picture: of the enabled cameras kept across loads and of the active scene, the winner.</summary>
    public static Camera? Drawing(EngineHost host)
    {
        Camera? best = null;
        foreach (SceneObject r in host.Persistent.Roots) best = Best(r, best);
        if (host.ActiveScene is { } scene)
            foreach (SceneObject r in scene.Roots) best = Best(r, best);
        return best;
    }

    private static Camera? Best(SceneObject o, Camera? best)
    {
        if (!o.ActiveSelf) return best;
        if (o.GetComponent<Camera>() is { Enabled: true } c && (best == null || Wins(c, best))) best = c;
        for (int i = 0; i < o.ChildCount; i++) best = Best(o.GetChild(i), best);
        return best;
    }

    /// <summary>Called before objects are culled for this camera, and before it renders.</summary>
    public event Action<Camera>? BeforeCull;
    public event Action<Camera>? BeforeRender;

    public void RaiseBeforeCull() => BeforeCull?.Invoke(this);
    public void RaiseBeforeRender() => BeforeRender?.Invoke(this);

    /// <summary>The window size in pixels that screen points refer to.</summary>
    public Vec2 ScreenSize => SceneObject.Scene?.Host?.Input.ScreenSize ?? new Vec2(1280, 720);
    public float Aspect => ScreenSize.Y > 0 ? ScreenSize.X / ScreenSize.Y : 16f / 9f;

    /// <summary>World to view space, left-handed (+z into the screen).</summary>
    public Matrix4x4 ViewMatrix => ViewFor(SceneObject.Position, SceneObject.Rotation);

    /// <summary>View to clip space, left-handed, depth 0..1.</summary>
    public Matrix4x4 ProjectionMatrix => Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(
        Mathx.Clamp(FieldOfView, 0.01f, 179.9f) * Mathx.Deg2Rad, Aspect, NearClip, FarClip);

    public static Matrix4x4 ViewFor(Vec3 position, Quat rotation)
    {
        Vec3 forward = Vec3.Transform(Vec3.UnitZ, rotation), up = Vec3.Transform(Vec3.UnitY, rotation);
        return Matrix4x4.CreateLookAtLeftHanded(position, position + forward, up);
    }

    /// <summary>A world point in screen pixels (x from the left, y from the bottom) and its depth in front.</summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        Vec4 clip = Vec4.Transform(new Vec4(world, 1f), ViewMatrix * ProjectionMatrix);
        Vec2 screen = ScreenSize;
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        // Dividing by |w| keeps points behind the camera from mirroring to the front; their depth is negative.
        float ax = clip.X / MathF.Abs(w), ay = clip.Y / MathF.Abs(w);
        return new Vec3((ax * 0.5f + 0.5f) * screen.X, (ay * 0.5f + 0.5f) * screen.Y, clip.W);
    }

    /// <summary>The ray from the camera through a screen point (pixels, y from the bottom).</summary>
    public Ray ScreenPointToRay(Vec2 screenPoint)
    {
        Vec2 screen = ScreenSize;
        float nx = screenPoint.X / screen.X * 2f - 1f, ny = screenPoint.Y / screen.Y * 2f - 1f;
        float tan = MathF.Tan(Mathx.Clamp(FieldOfView, 0.01f, 179.9f) * Mathx.Deg2Rad * 0.5f);
        var local = new Vec3(nx * tan * Aspect, ny * tan, 1f);
        Vec3 dir = Vec3.Normalize(SceneObject.TransformDirection(local));
        return new Ray(SceneObject.Position + dir * NearClip, dir);
    }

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
