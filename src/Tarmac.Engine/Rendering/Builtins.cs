namespace Tarmac.Engine;

/// <summary>The engine's built-in assets that files can name.</summary>
public static class EngineBuiltins
{
    private static int _registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        AssetLibrary.RegisterBuiltin("mesh:builtin/box", () => MeshBuilders.Box(Vec3.One));
        AssetLibrary.RegisterBuiltin("mesh:builtin/sphere", () => MeshBuilders.Sphere());
        AssetLibrary.RegisterBuiltin("mesh:builtin/cylinder", () => MeshBuilders.Cylinder(0.5f, 1f));
        AssetLibrary.RegisterBuiltin("mesh:builtin/plane", () => MeshBuilders.Plane(10, 10, 10, 10));
        AssetLibrary.RegisterBuiltin("material:builtin/default", () => new Material { Name = "default" });
    }
}
