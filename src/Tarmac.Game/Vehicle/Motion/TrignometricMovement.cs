namespace Tarmac.Game.Vehicle.Motion;

/// <summary>
/// Swings or bobs its object: each axis of position and rotation follows a sine or a cosine wave of the level's
/// time about where the object started. It overrides the placement at every physics step, from the steps' time, so
/// a hazard stands where it stood in the same step of every run and of its replay whatever the frame rate or the
/// time spent in the menus, and every frame for the drawing.
/// </summary>
public class TrignometricMovement : Component
{
    public bool CheckForSin_X_Move;
    public bool CheckForSin_Y_Move;
    public bool CheckForSin_Z_Move;
    public Vec3 StartingPosition;
    /// <summary>
    /// Holds the position last computed by Movement, not a direction.
    /// </summary>
    public Vec3 MovementAxis;
    public Vec3 MovementDistance;
    public Vec3 MovementFrequency;
    public bool CheckForSin_X_Rotate;
    public bool CheckForSin_Y_Rotate;
    public bool CheckForSin_Z_Rotate;
    public Vec3 Startingrotation;
    public Vec3 RotationAxis;
    public Vec3 RoationAngle;
    public Vec3 RotationFrequency;

    protected override void OnStart()
    {
        StartingPosition = SceneObject.Position;
        Startingrotation = SceneObject.EulerAngles;
    }

    protected override void OnPhysicsStep() => OnFrame();

    protected override void OnFrame()
    {
        Movement();
        Rotation();
        SceneObject.Position = MovementAxis;
        SceneObject.EulerAngles = RotationAxis;
    }

    public void Movement() =>
        MovementAxis = Wave(CheckForSin_X_Move, CheckForSin_Y_Move, CheckForSin_Z_Move, MovementDistance, MovementFrequency, StartingPosition);

    public void Rotation() =>
        RotationAxis = Wave(CheckForSin_X_Rotate, CheckForSin_Y_Rotate, CheckForSin_Z_Rotate, RoationAngle, RotationFrequency, Startingrotation);

    private Vec3 Wave(bool sx, bool sy, bool sz, Vec3 amplitude, Vec3 frequency, Vec3 start)
    {
        double t = Time.LevelTime;
        return new Vec3(
            amplitude.X * W(sx, t * frequency.X) + start.X,
            amplitude.Y * W(sy, t * frequency.Y) + start.Y,
            amplitude.Z * W(sz, t * frequency.Z) + start.Z);
    }

    private static float W(bool sine, double a) => (float)(sine ? Math.Sin(a) : Math.Cos(a));
}
