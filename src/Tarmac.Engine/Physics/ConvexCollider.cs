using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tarmac.Engine.Physics;

/// <summary>
/// The convex hull of a mesh's vertices, in the object's frame with its scale, as one shape: for a convex
/// prop (a rock, a pillar, a tree's crown) it collides and stops rays as the mesh does, where a triangle mesh
/// would put hundreds of shapes into the world. A flat mesh encloses nothing and gives no shape.
/// </summary>
public sealed class ConvexCollider : Collider
{
    public Mesh? Mesh;

    private Mesh? _built;
    private int _builtVersion = -1;

    internal override bool NeedsRebuild => Mesh != _built || (Mesh != null && Mesh.Version != _builtVersion);

    internal override void CreateShapes(Vec3 scale, List<RigidBodyShape> into)
    {
        _built = Mesh;
        _builtVersion = Mesh?.Version ?? -1;
        if (Mesh == null) return;
        // A mesh repeats a corner for each face that meets there; the hull needs it once.
        var points = new HashSet<Vec3>();
        foreach (Vec3 v in Mesh.Vertices) points.Add(v * scale);
        if (points.Count < 4) return;
        var cloud = new JVector[points.Count];
        int i = 0;
        foreach (Vec3 p in points) cloud[i++] = p.ToJ();
        try
        {
            into.Add(new PointCloudShape(cloud));
        }
        catch (InvalidOperationException)
        {
            // All the points in one plane: nothing to enclose.
        }
    }
}
