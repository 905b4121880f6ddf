namespace Tarmac.Game.Demo;

/// <summary>
/// Shows where an object is and which way it faces in debug drawing (F3 in play, always in the
/// editor): a box of its colour and size on the object, turned with it, and a ray along its forward
/// axis. Start points and finishes carry one, so a designer can see them without the game running.
/// </summary>
public sealed class DebugMarker : Component
{
    public Rgba Colour = new(1f, 0.5f, 0f, 1f);
    /// <summary>Box size in metres, in the object's own axes (not scaled by the object).</summary>
    public Vec3 Size = new(1f, 1f, 1f);
    /// <summary>Length of the forward ray in metres; 0 draws no ray.</summary>
    public float RayLength = 3f;

    // Drawn in the editor too, where only edit-mode components take part.
    public override bool RunsInEditMode => true;

    protected override void OnDebugDraw(DebugDraw draw)
    {
        Vec3 p = SceneObject.Position;
        Quat r = SceneObject.Rotation;
        draw.Colour = Colour;
        draw.Matrix = System.Numerics.Matrix4x4.CreateFromQuaternion(r) * System.Numerics.Matrix4x4.CreateTranslation(p);
        // A see-through fill so the box reads as solid without hiding what is inside it.
        draw.Colour = Colour with { A = Colour.A * 0.35f };
        draw.Box(Vec3.Zero, Size);
        draw.Colour = Colour;
        draw.WireBox(Vec3.Zero, Size);
        draw.Matrix = System.Numerics.Matrix4x4.Identity;
        if (RayLength > 0f) draw.Ray(p, Vec3.Transform(Vec3.UnitZ, r) * RayLength);
    }
}
