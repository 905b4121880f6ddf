using Assets.Loftwright.Demos.Scripts;
using Tarmac.Game.Spline;

namespace Tarmac.Game.Editing;

/// <summary>
/// The road editor's actions on an edited scene, free of any window: pick a node with a ray or a
/// ground point, drag it on the ground plane or in height, add, split, delete, toggle the loop,
/// start a new road, undo and redo, save. The window turns mouse and keys into these calls; while a
/// node is dragged the formers rebuild in their next frame, once however many moves came before it.
/// Every other edit rebuilds at once, so the repairs it causes belong to the same undo step.
/// </summary>
public sealed class SplineEditController(Scene scene, SceneSource? source = null)
{
    /// <summary>Where the dragged node stood, and where the ray met its ground plane, when the drag began (or turned to a height drag).</summary>
    private Vec3 _grabNode, _grabHit;
    private float _dragHeight;

    /// <summary>
    /// A drag that moves a coordinate by less than this (metres) leaves it as it was, bit for bit: a drag across
    /// the screen moves the depth only by the rounding of the rays, and the file keeps what was typed.
    /// </summary>
    public const float StillBelow = 1e-3f;
    private bool _dragMoved;

    public Scene Scene { get; } = scene;
    /// <summary>The file the scene came from, when it was opened for faithful saving.</summary>
    public SceneSource? Source { get; } = source;
    public EditHistory History { get; } = new();
    /// <summary>Dragged and placed nodes land on a grid of this size when snapping is on.</summary>
    public bool Snap { get; set; }
    public float GridSize { get; set; } = 1f;
    /// <summary>Why the last edit was refused, when it was.</summary>
    public string? Refusal { get; private set; }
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
        Grab(p, origin, direction);
        if (Refuse(Selected.SplineFormer)) return false;
        Dragging = true;
        _dragMoved = false;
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
            if (Snap) y = OnGrid(y);
            MoveTo(new Vec3(p.X, y, p.Z));
            _dragHeight = y;
            Grab(new Vec3(p.X, y, p.Z), origin, direction);
            return true;
        }
        if (Ground(origin, direction, _dragHeight) is not { } g) return false;
        Vec3 by = g - _grabHit;
        var to = new Vec3(Moved(_grabNode.X, by.X), _dragHeight, Moved(_grabNode.Z, by.Z));
        MoveTo(SnapFlat(to));
        return true;
    }

    private void Grab(Vec3 node, Vec3 origin, Vec3 direction)
    {
        _grabNode = node;
        _grabHit = Ground(origin, direction, _dragHeight) ?? node;
    }

    private static float Moved(float from, float by) => MathF.Abs(by) < StillBelow ? from : from + by;

    /// <summary>Ends a drag; a drag that moved the node is one edit.</summary>
    public void EndDrag()
    {
        if (Dragging && _dragMoved && Selected?.SplineFormer is { } former) Done(former, "move node", rebuild: false);
        Dragging = false;
        _dragMoved = false;
    }

    /// <summary>Places the selected node at a world position as one edit (the panel's exact placement).</summary>
    public bool Place(Vec3 world)
    {
        if (Selected?.SplineFormer is not { } former || Refuse(former)) return false;
        MoveTo(world);
        Done(former, "place node");
        return true;
    }

    /// <summary>Places the selected node at a world position; the former rebuilds in its next frame.</summary>
    public void MoveTo(Vec3 world)
    {
        if (Selected?.SplineFormer is not { } former) return;
        if (Selected.SceneObject.Position != world) _dragMoved = true;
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
        if (former == null || Refuse(former)) return null;
        SplineNode? last = former.Nodes.Count > 0 ? former.Nodes[^1] : null;
        SplineNode? before = former.Nodes.Count > 1 ? former.Nodes[^2] : null;
        Vec3 at = last?.SceneObject.Position ?? former.SceneObject.Position;
        Vec3 step = last != null && before != null ? at - before.SceneObject.Position : new Vec3(0f, 0f, 5f);
        if (step.LengthSquared() < 1e-6f) step = new Vec3(0f, 0f, 5f);
        // In a loop the last node closes the curve: the new node goes before it.
        SplineNode node = former.Loop && last != null ? former.AddNodeImmediately(last) : former.AddNodeImmediately(null);
        node.SceneObject.Position = former.Loop && before != null ? (before.SceneObject.Position + at) * 0.5f : at + step;
        Selected = node;
        Done(former, "add node");
        return node;
    }

    /// <summary>Splits the selected node into two.</summary>
    public SplineNode? SplitSelected()
    {
        if (Selected?.SplineFormer is not { } former || Refuse(former)) return null;
        Selected.Split();
        Done(former, "split node");
        return Selected;
    }

    /// <summary>Removes the selected node; a road keeps the nodes its repair would otherwise add back.</summary>
    public bool DeleteSelected()
    {
        if (Selected?.SplineFormer is not { } former || Refuse(former)) return false;
        int least = former.Loop ? 5 : 3;
        if (former.Nodes.Count < least)
        {
            Refusal = former.Loop ? "A closed road keeps at least 4 nodes: open the loop (L) or add a node first." : "A road keeps at least 2 nodes.";
            return false;
        }
        SplineNode node = Selected;
        former.RemoveNodeImmediately(node);
        // Taken out, not destroyed: undo puts the same node back.
        node.SceneObject.TakeOut();
        Selected = null;
        Done(former, "delete node");
        return true;
    }

    public bool ToggleLoop()
    {
        SplineFormer? former = SelectedFormer;
        if (former == null || Refuse(former)) return false;
        former.Loop = !former.Loop;
        Done(former, former.Loop ? "close loop" : "open loop");
        return former.Loop;
    }

    /// <summary>Copies a road template into the scene at a ground point, selects its first node.</summary>
    public SplineFormer? NewRoad(ObjectTemplate template, Vec3 at)
    {
        at = SnapFlat(at);
        SceneObject road = Scene.Host!.Instantiate(template, at, template.Root.LocalRotation);
        SplineFormer? former = road.GetComponentInChildren<SplineFormer>(includeInactive: true);
        if (former == null)
        {
            road.TakeOut();
            Refusal = $"The template '{template.Reference}' has no road (no SplineFormer).";
            return null;
        }
        // Two roads of one template get names of their own.
        string name = road.Name;
        for (int n = 2; Scene.Walk().Any(o => o != road && o.Name == road.Name); n++) road.Name = $"{name} {n}";
        Selected = former.Nodes.Count > 0 ? former.Nodes[0] : null;
        Done(former, "new road");
        return former;
    }

    /// <summary>The generator that lays this road's nodes out when play begins, if it has one.</summary>
    public static ProceduralSpline? Generator(SplineFormer? former) => former?.GetComponent<ProceduralSpline>();

    /// <summary>Lays the nodes out as the generator would and removes it, so the road can be edited by hand.</summary>
    public bool RemoveGenerator(SplineFormer former)
    {
        if (Generator(former) is not { } generator) return false;
        while (former.Nodes.Count > generator.NodesNumber)
        {
            SplineNode last = former.Nodes[^1];
            former.RemoveNodeImmediately(last);
            last.SceneObject.TakeOut();
        }
        while (former.Nodes.Count < generator.NodesNumber) former.AddNodeImmediately(null);
        for (int k = 0; k < former.Nodes.Count; k++) former.Nodes[k].SceneObject.Position = generator.NodePosition(k);
        former.SceneObject.TakeOutComponent(generator);
        Done(former, "remove generator");
        return true;
    }

    public string? Undo() => Restore(History.Undo());
    public string? Redo() => Restore(History.Redo());

    private string? Restore(string? what)
    {
        if (what == null) return null;
        Dragging = false;
        if (Selected is { } s && (s.SceneObject.Scene != Scene || s.SplineFormer == null || !s.SplineFormer.Nodes.Contains(s))) Selected = null;
        // Only the roads the step reached are rebuilt: undoing a placed crate leaves the roads as they stand.
        IReadOnlySet<SceneObject> set = History.LastRestored;
        foreach (SplineFormer f in Scene.FindComponents<SplineFormer>(includeInactive: true))
        {
            if (!Reached(f, set)) continue;
            f.InvalidateMesh();
            Settle(f);
        }
        return what;
    }

    private static bool Reached(SplineFormer f, IReadOnlySet<SceneObject> set)
    {
        for (SceneObject? o = f.SceneObject; o != null; o = o.Parent)
            if (set.Contains(o)) return true;
        foreach (SplineNode? n in f.Nodes)
            if (n != null && set.Contains(n.SceneObject)) return true;
        return false;
    }

    /// <summary>Writes the scene back to its file (or to the given path): only what was edited changes.</summary>
    public string Save(string? path = null)
    {
        string target;
        if (Source != null) target = Source.Save(path);
        else
        {
            target = path ?? Scene.SourcePath ?? throw new InvalidOperationException("The scene has no file to save to.");
            SceneWriter.SaveScene(Scene, target);
        }
        History.MarkSaved();
        return target;
    }

    /// <summary>Starts the undo history from the scene as it stands once it has settled after opening.</summary>
    public void Begin()
    {
        Source?.TakeBaseline();
        History.Reset(Scene);
    }

    private bool Refuse(SplineFormer? former)
    {
        Refusal = null;
        if (former != null && Source?.PlacedFrom(former.SceneObject) is { } placed)
        {
            Refusal = $"{former.SceneObject.Name} is part of {placed}, which this scene places: edit the road in that template's file.";
            return true;
        }
        if (Generator(former) == null) return false;
        Refusal = GeneratedNotice(former!);
        return true;
    }

    /// <summary>Why a road with a generator is not edited by hand, and how to change that.</summary>
    public static string GeneratedNotice(SplineFormer former) =>
        $"{former.SceneObject.Name}'s shape is generated when play begins (ProceduralSpline): Ctrl+R removes the generator so it can be edited by hand.";

    private float OnGrid(float v) => MathF.Round(v / GridSize) * GridSize;

    /// <summary>The point on the grid across the ground when snapping is on; its height is kept.</summary>
    private Vec3 SnapFlat(Vec3 p) => Snap ? new Vec3(OnGrid(p.X), p.Y, OnGrid(p.Z)) : p;

    /// <summary>Rebuilds at once, so a repair the edit causes (a closed loop's nodes) is part of the edit.</summary>
    private static void Settle(SplineFormer former)
    {
        for (int i = 0; i < 3 && former.NeedsRebuild; i++) former.TryToRebuildMesh();
        // The nodes' change detection has seen the result and asks for nothing more.
        foreach (SplineNode? n in former.Nodes) n?.RefreshNode();
        former.TryToRebuildMesh();
    }

    /// <summary>Ends an edit: rebuilt (a drag has been rebuilt as it went), and recorded for undo.</summary>
    public void Done(SplineFormer former, string what, bool rebuild = true)
    {
        if (rebuild) former.InvalidateMesh();
        Settle(former);
        History.Commit(Scene, what);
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
