using Tarmac.Engine;

namespace Tarmac.Game.Spline;

/// <summary>
/// The road editor's actions on an edited scene, free of any window: pick a node with a ray or a
/// ground point, drag it on the ground plane or in height, add, split, toggle the loop, save.
/// The window turns mouse and keys into these calls; the formers rebuild in their next frame,
/// once however many moves came before it.
/// </summary>
public sealed class SplineEditController(Scene scene)
{
    private Vec3 _grabOffset;
    private float _dragHeight;

    public Scene Scene { get; } = scene;
    public SplineNode? Selected { get; private set; }
    public bool Dragging { get; private set; }
    /// <summary>Pick radius as a multiple of the node sphere's radius.</summary>
    public float PickScale { get; set; } = 1.5f;

    public SplineFormer? SelectedFormer => Selected?.SplineFormer ?? Scene.FindComponent<SplineFormer>();

    /// <summary>The node whose sphere the ray passes through nearest to the ray's origin, or none.</summary>
    public SplineNode? Pick(Vec3 origin, Vec3 direction)
    {
        direction = LoftwrightVector3Extensions.Unit(direction);
        if (direction == Vec3.Zero) return Selected = null;
        SplineNode? best = null;
        float bestT = float.PositiveInfinity;
        foreach (SplineNode node in Pickable())
        {
            Vec3 c = node.SceneObject.Position;
            float t = Vec3.Dot(c - origin, direction);
            if (t < 0f) continue;
            float radius = Radius(node);
            if (Vec3.DistanceSquared(origin + direction * t, c) <= radius * radius && t < bestT)
            {
                bestT = t;
                best = node;
            }
        }
        return Selected = best;
    }

    /// <summary>Picking with a camera's screen ray (<c>Camera.ScreenPointToRay</c>).</summary>
    public SplineNode? Pick(Ray ray) => Pick(ray.Origin, ray.Direction);
    public bool BeginDrag(Ray ray) => BeginDrag(ray.Origin, ray.Direction);
    public bool Drag(Ray ray, bool inHeight) => Drag(ray.Origin, ray.Direction, inHeight);

    /// <summary>The node nearest to a point on the ground, within its pick radius measured across the ground.</summary>
    public SplineNode? PickNear(Vec3 groundPoint)
    {
        SplineNode? best = null;
        float bestD = float.PositiveInfinity;
        foreach (SplineNode node in Pickable())
        {
            Vec3 c = node.SceneObject.Position;
            float d = new Vec2(c.X - groundPoint.X, c.Z - groundPoint.Z).Length();
            if (d <= Radius(node) && d < bestD)
            {
                bestD = d;
                best = node;
            }
        }
        return Selected = best;
    }

    public void Select(SplineNode? node) => Selected = node;

    /// <summary>Starts moving the selected node; the grab point stays under the ray.</summary>
    public bool BeginDrag(Vec3 origin, Vec3 direction)
    {
        if (Selected == null) return false;
        Vec3 p = Selected.SceneObject.Position;
        _dragHeight = p.Y;
        _grabOffset = Ground(origin, direction, _dragHeight) is { } hit ? p - hit : Vec3.Zero;
        Dragging = true;
        return true;
    }

    /// <summary>Moves the dragged node on the horizontal plane at its height, or only in height (a modifier key held).</summary>
    public bool Drag(Vec3 origin, Vec3 direction, bool inHeight)
    {
        if (!Dragging || Selected == null || Selected.IsDestroyed) return false;
        SceneObject obj = Selected.SceneObject;
        Vec3 p = obj.Position;
        if (inHeight)
        {
            // A vertical plane through the node facing the viewer.
            Vec3 normal = new(direction.X, 0f, direction.Z);
            if (normal.LengthSquared() < 1e-8f) return false;
            float denom = Vec3.Dot(direction, normal);
            if (MathF.Abs(denom) < 1e-8f) return false;
            float t = Vec3.Dot(p - origin, normal) / denom;
            if (t < 0f) return false;
            float y = (origin + direction * t).Y;
            MoveTo(new Vec3(p.X, y, p.Z));
            _dragHeight = y;
            _grabOffset = Ground(origin, direction, _dragHeight) is { } hit ? new Vec3(p.X, y, p.Z) - hit : Vec3.Zero;
            return true;
        }
        if (Ground(origin, direction, _dragHeight) is not { } g) return false;
        MoveTo(new Vec3(g.X + _grabOffset.X, _dragHeight, g.Z + _grabOffset.Z));
        return true;
    }

    public void EndDrag() => Dragging = false;

    /// <summary>Places the selected node at a world position; the former rebuilds in its next frame.</summary>
    public void MoveTo(Vec3 world)
    {
        if (Selected?.SplineFormer is not { } former) return;
        Selected.SceneObject.Position = world;
        SyncLoopEnd(former, Selected);
        // The node's own change detection requests the rebuild now and will not request it again next frame.
        Selected.RefreshNode();
        former.EndNode?.RefreshNode();
    }

    /// <summary>Appends a node to the selected (or first) former, one node spacing beyond its end.</summary>
    public SplineNode? AddNode()
    {
        SplineFormer? former = SelectedFormer;
        if (former == null) return null;
        SplineNode? last = former.Nodes.Count > 0 ? former.Nodes[^1] : null;
        SplineNode? before = former.Nodes.Count > 1 ? former.Nodes[^2] : null;
        Vec3 at = last?.SceneObject.Position ?? former.SceneObject.Position;
        Vec3 step = last != null && before != null ? at - before.SceneObject.Position : new Vec3(0f, 0f, 5f);
        if (step.LengthSquared() < 1e-6f) step = new Vec3(0f, 0f, 5f);
        // In a loop the last node closes the curve: the new node goes before it.
        SplineNode node = former.Loop && last != null ? former.AddNodeImmediately(last) : former.AddNodeImmediately(null);
        node.SceneObject.Position = former.Loop && before != null ? (before.SceneObject.Position + at) * 0.5f : at + step;
        former.InvalidateMesh();
        return Selected = node;
    }

    /// <summary>Splits the selected node into two.</summary>
    public SplineNode? SplitSelected()
    {
        if (Selected?.SplineFormer is not { } former) return null;
        Selected.Split();
        former.InvalidateMesh();
        return Selected;
    }

    public bool ToggleLoop()
    {
        SplineFormer? former = SelectedFormer;
        if (former == null) return false;
        former.Loop = !former.Loop;
        former.InvalidateMesh();
        return former.Loop;
    }

    /// <summary>Writes the scene back to its file (or to the given path).</summary>
    public string Save(string? path = null)
    {
        string target = path ?? Scene.SourcePath ?? throw new InvalidOperationException("The scene has no file to save to.");
        SceneWriter.SaveScene(Scene, target);
        return target;
    }

    private float Radius(SplineNode node) => (node.SplineFormer?.VisualOptions?.NodeSize ?? 0.5f) * PickScale;

    private IEnumerable<SplineNode> Pickable()
    {
        foreach (SplineFormer former in Scene.FindComponents<SplineFormer>())
            foreach (SplineNode? node in former.Nodes)
            {
                if (node == null || node.IsDestroyed) continue;
                // A loop's end node sits on its start node and moves with it.
                if (former.Loop && node == former.EndNode && former.Nodes.Count > 1) continue;
                yield return node;
            }
    }

    private static void SyncLoopEnd(SplineFormer former, SplineNode moved)
    {
        if (former.Loop && moved == former.StartNode && former.EndNode is { } end && end != moved)
            end.SceneObject.Position = moved.SceneObject.Position;
    }

    private static Vec3? Ground(Vec3 origin, Vec3 direction, float height)
    {
        if (MathF.Abs(direction.Y) < 1e-8f) return null;
        float t = (height - origin.Y) / direction.Y;
        if (t < 0f) return null;
        return origin + direction * t;
    }
}
