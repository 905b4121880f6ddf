namespace Tarmac.Game.Vehicle.Motion;

/// <summary>Drives its object straight ahead along its own forward axis at 15 units per second.</summary>
public class Move_Car : Component
{
    public const float Speed = 15f;

    protected override void OnFrame() => SceneObject.Translate(Vec3.UnitZ * (Speed * Time.DeltaTime));
}
