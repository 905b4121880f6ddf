namespace Tarmac.Engine.Rendering;

public enum PrimitiveType { Sphere, Box, Cylinder, Plane }

/// <summary>Ready-made objects with a built-in mesh and the default material.</summary>
public static class Primitives
{
    /// <summary>Creates a primitive object in a scene (the active one of its engine when it runs).</summary>
    public static SceneObject Create(Scene scene, PrimitiveType type, string? name = null)
    {
        string mesh = type switch
        {
            PrimitiveType.Sphere => "mesh:builtin/sphere",
            PrimitiveType.Box => "mesh:builtin/box",
            PrimitiveType.Cylinder => "mesh:builtin/cylinder",
            _ => "mesh:builtin/plane",
        };
        SceneObject o = scene.Create(name ?? type.ToString());
        MeshDisplay d = o.AddComponent<MeshDisplay>();
        if (scene.Host != null)
        {
            d.Mesh = scene.Host.Assets.Get<Mesh>(mesh);
            d.Material = scene.Host.Assets.Get<Material>("material:builtin/default");
        }
        else
        {
            // A scene still being built has no engine to share assets from yet.
            d.Mesh = type switch
            {
                PrimitiveType.Sphere => MeshBuilders.Sphere(),
                PrimitiveType.Box => MeshBuilders.Box(Vec3.One),
                PrimitiveType.Cylinder => MeshBuilders.Cylinder(0.5f, 1f),
                _ => MeshBuilders.Plane(10, 10, 10, 10),
            };
            d.Material = new Material { Name = "default" };
        }
        return o;
    }
}
