/*
 * Fills the asset library with named meshes and materials, then sets up synthesised clips, the
 * .wav decoder and the material file check. Register is the entry point; a lock and a flag make
 * the list run through once per process, however many threads call it. Names must match what asset
 * files contain, so renaming one breaks the files that use it.
 */
namespace Tarmac.Engine.Rendering;

/// <summary>The engine's built-in assets that files can name.</summary>
public static class EngineBuiltins
{
    private static readonly Lock Gate = new();
    /// <summary>
    /// Read and written only while Gate is held, so it needs no volatile.
    /// </summary>
    private static bool _registered;

    public static void Register()
    {
        // A second caller waits until the first has finished, so nobody sees half the assets.
        lock (Gate)
        {
            if (_registered) return;
            // Set before the work: the lock lets its own thread in again, so a nested Register
            // call returns here instead of recursing.
            _registered = true;
            RegisterAll();
        }
    }

    private static void RegisterAll()
    {
        AssetLibrary.RegisterBuiltin("mesh:builtin/box", () => MeshBuilders.Box(Vec3.One));
        AssetLibrary.RegisterBuiltinFamily(MeshBuilders.GridBoxFromName);
        AssetLibrary.RegisterBuiltinFamily(MeshBuilders.GridPlaneFromName);
        AssetLibrary.RegisterBuiltin("mesh:builtin/sphere", () => MeshBuilders.Sphere());
        AssetLibrary.RegisterBuiltin("mesh:builtin/cylinder", () => MeshBuilders.Cylinder(0.5f, 1f));
        AssetLibrary.RegisterBuiltin("mesh:builtin/plane", () => MeshBuilders.Plane(10, 10, 10, 10));
        AssetLibrary.RegisterBuiltin("mesh:builtin/quad", () => MeshBuilders.Plane(1, 1));
        // Each call of this factory makes a new Material, so callers' changes stay separate unless
        // the library shares the result.
        AssetLibrary.RegisterBuiltin("material:builtin/default", () => new Material { Name = "default" });
        AssetLibrary.RegisterBuiltin("material:builtin/unlit", () => new Material { Name = "unlit", Unlit = true });
        AssetLibrary.RegisterBuiltin("material:builtin/skidmarks", () => new Material
        {
            Name = "skidmarks",
            Color = new Rgba(0.05f, 0.05f, 0.05f, 1f),
            VertexColorAlpha = true,
            Unlit = true,
        });
        AssetLibrary.RegisterBuiltin("material:builtin/particle", () => new Material { Name = "particle", Unlit = true });
        SynthClips.Register();
        AssetLibrary.RegisterSoundDecoder(".wav", WavDecoder.Decode);
        MaterialFile.RegisterCheck();
    }
}
