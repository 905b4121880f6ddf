using Tarmac.Game.Demo;
using Tarmac.Game.Flow.Finish;
using Tarmac.Game.Flow.Levels;
using Tarmac.Game.Spline;
using Tarmac.Game.Vehicle.Drivers;
using Tarmac.Game.Waypoints;

namespace Tarmac.Game.Editing.Levels;

/// <summary>
/// The level editor's object edits, free of any window: place a palette entry on the ground or the road,
/// pick an object with a ray, move it (on the ground, or in height), turn, scale, duplicate and delete it.
/// Each is one step of the editor's undo history. Hazards are wired to the level's game-over panel and
/// finish as they are placed, from a hazard the level already has.
/// </summary>
public sealed class ObjectPlacer(SplineEditController edits)
{
    /// <summary>How far from a road's centre line a point still counts as on the road, in metres.</summary>
    public const float RoadReach = 6f;
    public const float TurnStep = 15f;
    private const float FreeTurnStep = 5f;

    private readonly Dictionary<SceneObject, PaletteEntry> _placed = new(ReferenceEqualityComparer.Instance);
    private Vec3 _grabOffset;
    private float _dragHeight;
    private bool _dragMoved;

    public Scene Scene => edits.Scene;
    public SceneObject? Selected { get; private set; }
    public bool Dragging { get; private set; }
    /// <summary>Why the last object edit was refused or is incomplete, when it was.</summary>
    public string? Refusal { get; private set; }

    /// <summary>The palette entry an object was placed from in this session, if it was.</summary>
    public PaletteEntry? EntryOf(SceneObject o) => _placed.GetValueOrDefault(o);

    /// <summary>Puts an entry down at a ground point: a new copy of its template, or the level's own object moved there.</summary>
    public SceneObject? Place(PaletteEntry entry, Vec3 ground)
    {
        Refusal = null;
        if (entry.Unavailable != null)
        {
            Refusal = $"{entry.Name} is unavailable: {entry.Unavailable}";
            return null;
        }
        (Vec3 at, float yaw) = Surface(entry.OnRoad, Snapped(ground));
        if (entry.Moves != null) return MoveLevelObject(entry, at, yaw);
        ObjectTemplate template = entry.Loaded ?? throw new InvalidOperationException($"{entry.Name} has no template loaded.");
        SceneObject root = template.Root;
        Quat turn = Quat.CreateFromAxisAngle(Vec3.UnitY, yaw * Mathx.Deg2Rad);
        SceneObject o = Scene.Host!.Instantiate(template, at + new Vec3(0f, root.LocalPosition.Y, 0f), turn * root.LocalRotation);
        o.Name = UniqueName(root.Name);
        if (entry.Hazard) Wire(o);
        _placed[o] = entry;
        Selected = o;
        edits.History.Commit(Scene, $"place {entry.Name}", o);
        return o;
    }

    private SceneObject? MoveLevelObject(PaletteEntry entry, Vec3 at, float yaw)
    {
        SceneObject? target = Scene.Find(entry.Moves!);
        if (target == null)
        {
            Refusal = $"This level has no {entry.Moves} to move.";
            return null;
        }
        SceneObject? also = entry.AlsoMoves != null ? Scene.Find(entry.AlsoMoves) : null;
        // The level's own height above the surface is kept (the start point floats a metre up).
        float above = target.Position.Y - Surface(entry.OnRoad, target.Position).At.Y;
        Vec3 to = at + new Vec3(0f, MathF.Max(0f, above), 0f);
        Vec3 from = target.Position;
        Quat turn = Quat.CreateFromAxisAngle(Vec3.UnitY, yaw * Mathx.Deg2Rad);
        Quat change = turn * Quat.Inverse(Yaw(target.Rotation));
        target.Position = to;
        target.Rotation = turn;
        // What moves along keeps its place beside the object (the gate around the finish line).
        if (also != null)
        {
            also.Position = to + Vec3.Transform(also.Position - from, change);
            also.Rotation = change * also.Rotation;
        }
        Selected = target;
        edits.History.Commit(Scene, $"move {entry.Name}", also != null ? [target, also] : [target]);
        return target;
    }

    /// <summary>Gives a hazard the level's game-over panel, finish and message label, from a hazard the level has.</summary>
    private void Wire(SceneObject o)
    {
        Game_over_script own = o.GetComponent<Game_over_script>() ?? o.AddComponent<Game_over_script>();
        Game_over_script? wired = null;
        foreach (Game_over_script g in Scene.FindComponents<Game_over_script>(includeInactive: true))
            if (g != own && g.gameover_panel != null && g.Finish_cube != null) { wired = g; break; }
        if (wired == null)
        {
            Refusal = "This level has no wired hazard or fall zone to take the game-over panel and finish from: the new hazard is not wired.";
            return;
        }
        string message = own.message;
        wired.CopyTo(own);
        own.message = message;
    }

    /// <summary>The nearest object under the ray (a scene root, or a member of a static group), or none.</summary>
    public SceneObject? Pick(Ray ray)
    {
        SceneObject? best = null;
        float bestT = float.PositiveInfinity;
        foreach (SceneObject unit in Units())
        {
            if (Bounds(unit) is not { } b) continue;
            if (Hit(ray, b.Min, b.Max) is { } t && t < bestT)
            {
                bestT = t;
                best = unit;
            }
        }
        return Selected = best;
    }

    public void Select(SceneObject? o) => Selected = o;

    public bool BeginDrag(Ray ray)
    {
        if (Selected == null) return false;
        Vec3 p = Selected.Position;
        _dragHeight = p.Y;
        _grabOffset = Ground(ray, _dragHeight) is { } hit ? p - hit : Vec3.Zero;
        Dragging = true;
        _dragMoved = false;
        return true;
    }

    /// <summary>Moves the dragged object across the ground at its height, or only in height.</summary>
    public bool Drag(Ray ray, bool inHeight)
    {
        if (!Dragging || Selected == null) return false;
        Vec3 p = Selected.Position;
        Vec3 to;
        if (inHeight)
        {
            Vec3 normal = new(ray.Direction.X, 0f, ray.Direction.Z);
            float denom = Vec3.Dot(ray.Direction, normal);
            if (normal.LengthSquared() < 1e-8f || MathF.Abs(denom) < 1e-8f) return false;
            float t = Vec3.Dot(p - ray.Origin, normal) / denom;
            if (t < 0f) return false;
            float y = ray.Origin.Y + ray.Direction.Y * t;
            if (edits.Snap) y = MathF.Round(y / edits.GridSize) * edits.GridSize;
            to = p with { Y = y };
            _dragHeight = y;
        }
        else
        {
            if (Ground(ray, _dragHeight) is not { } g) return false;
            to = Snapped(new Vec3(g.X + _grabOffset.X, _dragHeight, g.Z + _grabOffset.Z)) with { Y = _dragHeight };
        }
        if (to != p) _dragMoved = true;
        Selected.Position = to;
        return true;
    }

    public void EndDrag()
    {
        if (Dragging && _dragMoved && Selected != null) edits.History.Commit(Scene, $"move {Selected.Name}", Selected);
        Dragging = false;
        _dragMoved = false;
    }

    /// <summary>Turns the selection about the vertical: 15° steps with snapping on, 5° without.</summary>
    public bool Turn(int direction)
    {
        if (Selected == null) return Refuse("Select an object to turn.");
        float step = edits.Snap ? TurnStep : FreeTurnStep;
        Selected.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, direction * step * Mathx.Deg2Rad) * Selected.Rotation;
        edits.History.Commit(Scene, $"turn {Selected.Name}", Selected);
        return true;
    }

    /// <summary>Scales the selection, where its palette entry allows it.</summary>
    public bool Scale(float factor)
    {
        if (Selected == null) return Refuse("Select an object to scale.");
        if (EntryOf(Selected) is not { Scalable: true })
            return Refuse($"{Selected.Name} keeps its size (only scenery, rocks, ramps, rails and fall zones scale).");
        Selected.LocalScale *= factor;
        edits.History.Commit(Scene, $"scale {Selected.Name}", Selected);
        return true;
    }

    /// <summary>A copy of the selection beside it, selected.</summary>
    public SceneObject? Duplicate()
    {
        if (Selected == null) { Refuse("Select an object to duplicate."); return null; }
        SceneObject source = Selected;
        if (_placed.GetValueOrDefault(source) is { Moves: not null })
        {
            Refuse($"A level has one {source.Name}.");
            return null;
        }
        SceneObject copy = Scene.Host!.Instantiate(source, source.Position + Vec3.Transform(new Vec3(2f, 0f, 0f), source.Rotation), source.Rotation, source.Parent);
        copy.Name = UniqueName(source.Name);
        if (_placed.TryGetValue(source, out PaletteEntry? entry)) _placed[copy] = entry;
        Selected = copy;
        edits.History.Commit(Scene, $"duplicate {source.Name}", copy);
        return copy;
    }

    public bool Delete()
    {
        if (Selected == null) return Refuse("Select an object to delete.");
        string name = Selected.Name;
        if (name is "StartPoint" or "FinishLine") return Refuse($"A level needs its {name}: move it instead.");
        // Taken out, not destroyed: undo puts the same object back.
        SceneObject gone = Selected;
        gone.TakeOut();
        Selected = null;
        edits.History.Commit(Scene, $"delete {name}", gone);
        return true;
    }

    /// <summary>After undo or redo: a selection that is no longer in the scene is let go.</summary>
    public void Restored()
    {
        Dragging = false;
        if (Selected != null && Selected.Scene != Scene) Selected = null;
    }

    /// <summary>The point on the road's surface under a ground point and the road's heading there, or the ground itself.</summary>
    public (Vec3 At, float Yaw) Surface(bool onRoad, Vec3 ground)
    {
        if (!onRoad || NearestRoadPoint(ground) is not { } road) return (ground with { Y = 0f }, 0f);
        return (new Vec3(ground.X, road.At.Y, ground.Z), road.Yaw);
    }

    /// <summary>The nearest point of any road's centre line across the ground, within <see cref="RoadReach"/>.</summary>
    public (Vec3 At, float Yaw)? NearestRoadPoint(Vec3 ground)
    {
        (Vec3, float)? best = null;
        float bestD = RoadReach;
        var flat = new Vec2(ground.X, ground.Z);
        foreach (RoadChunk chunk in Chunks())
        {
            // A run of segments whose box across the ground is out of reach is passed over whole.
            Vec2 nearest = Vec2.Clamp(flat, chunk.Min, chunk.Max);
            if (Vec2.Distance(nearest, flat) >= bestD) continue;
            List<Waypoint> chain = chunk.Chain;
            for (int i = chunk.First; i < chunk.End; i++)
            {
                Vec3 a = chain[i].Position, b = chain[i + 1].Position;
                var ab = new Vec2(b.X - a.X, b.Z - a.Z);
                float len2 = ab.LengthSquared();
                if (len2 < 1e-8f) continue;
                float u = Math.Clamp(Vec2.Dot(flat - new Vec2(a.X, a.Z), ab) / len2, 0f, 1f);
                Vec3 p = Vec3.Lerp(a, b, u);
                float d = Vec2.Distance(flat, new Vec2(p.X, p.Z));
                if (d < bestD)
                {
                    bestD = d;
                    best = (p, MathF.Atan2(ab.X, ab.Y) * Mathx.Rad2Deg);
                }
            }
        }
        return best;
    }

    private sealed record RoadChunk(List<Waypoint> Chain, int First, int End, Vec2 Min, Vec2 Max);

    private const int ChunkSegments = 16;
    private readonly List<RoadChunk> _chunks = [];
    private long _chunksFrame = -1;
    private int _chunksVersion = -1;
    private readonly Dictionary<SplineFormer, int> _chunkedAt = new(ReferenceEqualityComparer.Instance);

    /// <summary>The roads' centre lines in runs of segments with their boxes, made again when a road has been rebuilt.</summary>
    private List<RoadChunk> Chunks()
    {
        // Looked at once a frame and after each edit: finding the roads walks the whole scene.
        long frame = Scene.Host?.Time.FrameCount ?? 0;
        if (frame == _chunksFrame && edits.History.Version == _chunksVersion) return _chunks;
        _chunksFrame = frame;
        _chunksVersion = edits.History.Version;
        List<SplineFormer> formers = Scene.FindComponents<SplineFormer>();
        bool fresh = formers.Count == _chunkedAt.Count;
        foreach (SplineFormer f in formers) fresh &= _chunkedAt.TryGetValue(f, out int at) && at == f.RebuildCount;
        if (fresh) return _chunks;
        _chunks.Clear();
        _chunkedAt.Clear();
        foreach (SplineFormer f in formers)
        {
            _chunkedAt[f] = f.RebuildCount;
            if (f.WaypointsModule?.Waypoints is not { Count: > 1 } chain) continue;
            for (int first = 0; first + 1 < chain.Count; first += ChunkSegments)
            {
                int end = Math.Min(first + ChunkSegments, chain.Count - 1);
                Vec2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
                for (int i = first; i <= end; i++)
                {
                    var p = new Vec2(chain[i].Position.X, chain[i].Position.Z);
                    min = Vec2.Min(min, p);
                    max = Vec2.Max(max, p);
                }
                _chunks.Add(new RoadChunk(chain, first, end, min, max));
            }
        }
        return _chunks;
    }

    /// <summary>What can be picked: each root object, and each member of a static group, that shows something.</summary>
    public IEnumerable<SceneObject> Units()
    {
        foreach (SceneObject root in Scene.Roots)
        {
            if (!Pickable(root)) continue;
            if (root.GetComponent<StaticBatch>() != null)
            {
                for (int i = 0; i < root.ChildCount; i++) yield return root.GetChild(i);
            }
            else yield return root;
        }
    }

    private static bool Pickable(SceneObject o) =>
        o.GetComponentInChildren<SplineFormer>(includeInactive: true) == null
        && o.GetComponent<Camera>() == null && o.GetComponent<Canvas>() == null;

    /// <summary>World bounds of what an object shows and collides with.</summary>
    public static (Vec3 Min, Vec3 Max)? Bounds(SceneObject unit)
    {
        Vec3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        bool any = false;
        void Add(Vec3 centre, Vec3 extents, System.Numerics.Matrix4x4 m)
        {
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vec3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1) * extents + centre;
                Vec3 w = Vec3.Transform(corner, m);
                min = Vec3.Min(min, w);
                max = Vec3.Max(max, w);
            }
            any = true;
        }
        void Walk(SceneObject o)
        {
            foreach (Component c in o.Components)
            {
                if (c is MeshDisplay { Mesh: { } mesh }) Add(mesh.Bounds.Center, mesh.Bounds.Extents, o.LocalToWorld);
                else if (c is BoxCollider box) Add(box.Center, box.Size * 0.5f, o.LocalToWorld);
                else if (c is DebugMarker marker) Add(Vec3.Zero, marker.Size * 0.5f, o.LocalToWorld);
            }
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i));
        }
        Walk(unit);
        return any ? (min, max) : null;
    }

    private static float? Hit(Ray ray, Vec3 min, Vec3 max)
    {
        float t0 = 0f, t1 = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? ray.Origin.X : a == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = a == 0 ? ray.Direction.X : a == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z, hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi) return null;
                continue;
            }
            float ta = (lo - o) / d, tb = (hi - o) / d;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return null;
        }
        return t0;
    }

    private static Vec3? Ground(Ray ray, float height)
    {
        if (MathF.Abs(ray.Direction.Y) < 1e-8f) return null;
        float t = (height - ray.Origin.Y) / ray.Direction.Y;
        return t < 0f ? null : ray.Origin + ray.Direction * t;
    }

    private Vec3 Snapped(Vec3 p) => edits.Snap ? new Vec3(MathF.Round(p.X / edits.GridSize) * edits.GridSize, p.Y, MathF.Round(p.Z / edits.GridSize) * edits.GridSize) : p;

    private static Quat Yaw(Quat q)
    {
        Vec3 f = Vec3.Transform(Vec3.UnitZ, q);
        return Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.Atan2(f.X, f.Z));
    }

    private string UniqueName(string name)
    {
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (SceneObject o in Scene.Walk()) taken.Add(o.Name);
        string result = name;
        for (int n = 2; taken.Contains(result); n++) result = $"{name} {n}";
        return result;
    }

    private bool Refuse(string why)
    {
        Refusal = why;
        return false;
    }
}
