namespace Tarmac.Game.Vehicle.Motion;

/// <summary>
/// Circles a camera around a vehicle: a slow drift by itself, faster with a one-finger swipe (the
/// desktop's mouse drag is that finger), zooming in while swiped and back out when let go.
/// </summary>
public class Rotate_Camera : Component
{
    public SceneObject? vehicleRoot;
    public float cameraRotateSpeed = 5f;
    private float x;

    /// <summary>Degrees turned per frame.</summary>
    public float TurnRate => x;

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        Camera? cam = Camera.Main(SceneObject.Scene);
        if (Input.TouchCount == 1)
        {
            Touch t = Input.GetTouch(0);
            if (t.Phase == TouchPhase.Moved)
            {
                float dx = Mathx.Clamp(t.DeltaPosition.X, -2f, 2f);
                x = Mathx.Lerp(x, dx * cameraRotateSpeed, 3f * dt);
                if (cam != null) cam.FieldOfView = Mathx.Lerp(Mathx.Clamp(cam.FieldOfView, 50f, 60f), 50f, dt);
            }
        }
        else
        {
            x = Mathx.Lerp(x, cameraRotateSpeed * 0.02f, 3f * dt);
            if (cam != null) cam.FieldOfView = Mathx.Lerp(cam.FieldOfView, 60f, dt);
        }
        if (vehicleRoot != null) SceneObject.RotateAround(vehicleRoot.Position, Vec3.UnitY, x);
    }
}
