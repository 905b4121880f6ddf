/*
 * Two public targets, TargetX and TargetY, are negated by the repeating XCurve and YCurve calls,
 * while OnFrame eases the current curvatures toward them and writes these to global shader values.
 * OnCreated must run first: it picks the starting bend, schedules the flips and publishes the
 * instance through Static. Clearing canUpdate freezes the bend and the camera roll, but the
 * scheduled flips go on, so the bend resumes toward whichever sign is then current.
 */
namespace Tarmac.Game.Vehicle.Motion;

/// <summary>
/// Drives the curved-world bend: the horizontal and vertical curvature swing between their targets,
/// whose signs flip on repeating delayed calls, and the main camera rolls with the horizontal bend.
/// </summary>
public class CurveController : Component
{
    public float startX;
    private float CurveX;
    public float startY;
    private float CurveY;
    public float EndX;
    public float EndY;
    public float SpeedToChange;
    public float TimeToChange;
    public float TargetX;
    public float TargetY;
    public static CurveController? Static;
    public float Distance;
    private SceneObject? camTrans;
    public bool canUpdate;

    public const string CurvatureX = "_CurvatureX", CurvatureY = "_CurvatureY", Dist = "_Dist";

    public float CurrentX => CurveX;
    public float CurrentY => CurveY;

    protected override void OnCreated()
    {
        startX = Random.RangeInclusive(-0.002f, 0.002f);
        startY = Random.RangeInclusive(-0.002f, 0.002f);
        camTrans = Camera.Main(SceneObject.Scene)?.SceneObject;
        CurveX = TargetX = startX;
        CurveY = TargetY = startY;
        TargetX = EndX;
        TargetY = -EndY;
        // The horizontal target flips once for every four vertical flips: with TimeToChange at 5,
        // X flips every 20 seconds and Y every 5.
        InvokeRepeating(nameof(XCurve), 4f * TimeToChange, 4f * TimeToChange);
        InvokeRepeating(nameof(YCurve), TimeToChange, TimeToChange);
        Static = this;
        if (camTrans != null)
        {
            Vec3 e = camTrans.LocalEulerAngles;
            // Roll is the curvature times 2000, so the starting range of ±0.002 gives at most 4
            // degrees either way.
            camTrans.LocalEulerAngles = new Vec3(e.X, e.Y, CurveX * 2000f);
        }
        ShaderGlobals g = Engine.ShaderGlobals;
        g.SetFloat(CurvatureX, TargetX);
        g.SetFloat(CurvatureY, TargetY);
        g.SetFloat(Dist, Distance);
    }

    protected override void OnFrame()
    {
        if (!canUpdate) return;
        float dt = Time.DeltaTime;
        // Each frame covers a fraction of the remaining gap, so the bend slows as it nears its
        // target.
        CurveX = Mathx.Lerp(CurveX, TargetX, SpeedToChange * dt);
        CurveY = Mathx.Lerp(CurveY, TargetY, SpeedToChange * dt);
        ShaderGlobals g = Engine.ShaderGlobals;
        g.SetFloat(CurvatureX, CurveX);
        g.SetFloat(CurvatureY, CurveY);
        g.SetFloat(Dist, Distance);
        if (camTrans == null) return;
        Vec3 e = camTrans.LocalEulerAngles;
        camTrans.LocalRotation = Mathx.Lerp(camTrans.LocalRotation, Mathx.Euler(e.X, e.Y, CurveX * 2000f), 10f * dt);
    }

    public void XCurve() => TargetX = -TargetX;

    public void YCurve() => TargetY = -TargetY;

    protected override void OnDestroyed()
    {
        // A later instance may have replaced this one in Static, and its reference must survive
        // this one's removal.
        if (Static == this) Static = null;
    }
}
