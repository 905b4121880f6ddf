/*
 * Eases its own scene object towards a point behind and above the target, then turns it to look
 * there.
 */
namespace Tarmac.Game.Vehicle.Cameras;

/// <summary>A plain chase view for the test track: behind and above a target, smoothed.</summary>
public class FollowCamera : Component
{
    public SceneObject? target;
    public float distance = 7f;
    public float height = 2.5f;
    public float smooth = 5f;

    protected override void OnAfterFrame()
    {
        if (target == null) return;
        Vec3 flat = target.DrawnForward with { Y = 0f };
        Vec3 at = target.DrawnPosition;
        flat = Mathx.SafeNormalize(flat);
        // A target pointing straight up or down leaves no level heading, so world Z stands in.
        if (flat == Vec3.Zero) flat = Vec3.UnitZ;
        Vec3 wanted = at - flat * distance + new Vec3(0, height, 0);
        // At 60 frames a second the default closes about 8% of the gap per frame.
        SceneObject.Position = Mathx.Lerp(SceneObject.Position, wanted, smooth * Time.DeltaTime);
        SceneObject.Rotation = Mathx.LookRotation(at + new Vec3(0, 0.8f, 0) - SceneObject.Position);
    }
}
