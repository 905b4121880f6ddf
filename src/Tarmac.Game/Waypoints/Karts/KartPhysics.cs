namespace Tarmac.Game.Waypoints.Karts;

/// <summary>
/// The kart track's physics: karts have no suspension to keep stiff, so one solver substep per physics
/// step does (a level's cars need four), which is what lets a hundred karts run in a frame.
/// </summary>
public sealed class KartPhysics : Component
{
    public int substeps = 1;

    protected override void OnCreated()
    {
        if (SceneObject.Scene is { IsEditing: false } scene) scene.GetSystem<PhysicsWorld>().Substeps = substeps;
    }
}
