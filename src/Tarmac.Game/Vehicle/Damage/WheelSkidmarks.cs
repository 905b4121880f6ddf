namespace Tarmac.Game.Vehicle.Damage;

/// <summary>On a wheel collider: adds a track section each physics step while the tyre slides sideways.</summary>
public class WheelSkidmarks : Component
{
    public const string NoSkidmarksMessage = "No skidmarks object found. Skidmarks will not be drawn";

    public SceneObject? skidCaller;
    public float startSlipValue = 0.4f;
    private Skidmarks? skidmarks;
    private int lastSkidmark = -1;
    private WheelCollider? wheel_col;
    private Rigidbody? _callerBody;

    /// <summary>The section this wheel added last step, −1 while its track is broken.</summary>
    public int LastSkidmark => lastSkidmark;

    protected override void OnStart()
    {
        skidCaller = SceneObject.Root;
        _callerBody = skidCaller.GetComponent<Rigidbody>();
        wheel_col = GetComponent<WheelCollider>();
        skidmarks = SceneObject.Scene?.FindComponent<Skidmarks>();
        if (skidmarks == null) Log.Write(NoSkidmarksMessage);
    }

    protected override void OnPhysicsStep()
    {
        WheelHit hit = default;
        wheel_col?.GetGroundHit(out hit);
        float s = MathF.Abs(hit.SidewaysSlip);
        if (s > startSlipValue && skidmarks != null)
        {
            Vec3 velocity = _callerBody?.Velocity ?? Vec3.Zero;
            // Two steps ahead: the mesh is rebuilt and drawn after the car has moved on.
            Vec3 point = hit.Point + 2f * velocity * Time.FixedDeltaTime;
            lastSkidmark = skidmarks.AddSkidMark(point, hit.Normal, 0.5f * s, lastSkidmark);
        }
        else
        {
            lastSkidmark = -1;
        }
    }
}
