namespace Tarmac.Game.Vehicle;

/// <summary>The test track's meshes; the cars use the engine's synthesised sounds.</summary>
[GameBuiltins]
internal static class VehicleBuiltins
{
    public static void Register()
    {
        AssetLibrary.RegisterBuiltin("mesh:track/straight", () => MeshBuilders.Plane(20f, 800f, 5, 200, 0.25f, "straight"));
        AssetLibrary.RegisterBuiltin("mesh:track/ground", () => MeshBuilders.Plane(400f, 1400f, 20, 70, 0.05f, "ground"));
    }
}
