namespace Tarmac.Game.Vehicle.Motion;

/// <summary>
/// Drives its object straight ahead along its own forward axis at 15 units per second, from where it stood when
/// the level began. Its place is a function of the level's time, set at every physics step from the steps' time
/// (what the car meets is the same at every frame rate, and in a replay) and every frame for the drawing.
/// </summary>
public class Move_Car : Component
{
    public const float Speed = 15f;

    private Vec3 _start;
    private Vec3 _forward;

    protected override void OnStart()
    {
        _start = SceneObject.Position;
        _forward = SceneObject.Forward;
    }

    protected override void OnPhysicsStep() => Place();

    protected override void OnFrame() => Place();

    private void Place() => SceneObject.Position = _start + _forward * (Speed * Time.LevelTime);
}
