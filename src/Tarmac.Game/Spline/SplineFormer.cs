using Tarmac.Game.Waypoints;

namespace Tarmac.Game.Spline;

/// <summary>
/// The road tool: owns a chain of nodes, evaluates the Bezier curve through them, repairs its own
/// configuration and rebuilds the lofted meshes and the waypoint chain, at most once per frame.
/// Everything it stores is in its own local space; only <see cref="GetSplinePoints"/> returns world positions.
/// </summary>
public sealed partial class SplineFormer : Component, IWaypointPath
{
    /// <summary>Where the editor's add-component menu lists this component.</summary>
    public const string MenuPath = "Loftwright!/SplineFormer";

    public float Coefficient = 0.25f;
    public float LoftAngle;
    public Vec3 LoftDirection = new(0f, 0f, 1f);
    [Limit(-ContentLimits.MaxScale, ContentLimits.MaxScale)] public Vec3 SegmentScale = Vec3.One;
    public List<LoftingGroup>? LoftingGroups;
    public bool Loop;

    bool IWaypointPath.ClosesLoop => Loop;
    public List<SplineNode> Nodes = [];
    [Limit(0, 10000)] public int SegmentsNumber;
    public bool QuadraticSmooth = true;
    public bool RollerCoasterFix;
    public EndTangentsModes EndTangentsMode = EndTangentsModes.Clamp;
    public ExportOptionsContainer? ExportOptions;
    public VisualOptionsContainer? VisualOptions;
    public WaypointsModule? WaypointsModule;

    private bool _needAddNode;
    private bool _needRebuildMesh = true;
    private float _splineLength;
    private SplineNode? _endNode;
    private SplineNode? _startNode;
    private static Mesh? _dummyBox;
    private bool _flipNext;
    // Set from the play-mode creation rebuild until the first frame, so the enable right after it adds none.
    private bool _builtOnCreation;
    private static readonly VisualOptionsContainer DefaultVisuals = new();

    public override bool RunsInEditMode => true;

    public SplineNode? StartNode => _startNode;
    public SplineNode? EndNode => _endNode;
    public float SplineLength => _splineLength;
    /// <summary>True while a rebuild is requested and not yet run.</summary>
    public bool NeedsRebuild => _needRebuildMesh;
    /// <summary>How many rebuilds ran since the component was made (the editor and tests watch it).</summary>
    public int RebuildCount { get; private set; }

    internal bool FlipNext { get => _flipNext; set => _flipNext = value; }

    private bool Editing => SceneObject?.Scene is { IsEditing: true };

    public LoftingGroup FirstGroup
    {
        get
        {
            LoftingGroups ??= [];
            if (LoftingGroups.Count == 0) LoftingGroups.Add(new LoftingGroup());
            LoftingGroups[0] ??= new LoftingGroup();
            return LoftingGroups[0];
        }
    }

    // ---------------------------------------------------------------- nodes

    public void AddNewNode() => _needAddNode = true;

    public SplineNode AddNodeImmediately(SplineNode? after)
    {
        var obj = new SceneObject("node");
        obj.SetParent(SceneObject, false);
        obj.Position = SceneObject.Position;
        var node = obj.AddComponent<SplineNode>();
        node.SplineFormer = this;
        if (Nodes.Count == 0 || after == null) Nodes.Add(node);
        else Nodes.Insert(Nodes.IndexOf(after), node);
        NodesChanged();
        RefreshNodesValues();
        if (Editing)
            for (int i = 0; i < Nodes.Count; i++) Nodes[i]?.RefreshNode();
        return node;
    }

    public void RemoveNodeImmediately(SplineNode node)
    {
        Nodes.Remove(node);
        NodesChanged();
        RefreshNodesValues();
        InvalidateMesh();
    }

    public void Remap(SplineNode node, SplineFormer toFormer)
    {
        RemoveNodeImmediately(node);
        toFormer.Nodes.Add(node);
        toFormer.NodesChanged();
        node.SplineFormer = toFormer;
        InvalidateMesh();
        toFormer.InvalidateMesh();
    }

    public void RefreshNodesValues()
    {
        if (Nodes.Count == 0) return;
        _endNode = Nodes[^1];
        _startNode = Nodes[0];
    }

    public void InvalidateMesh() => _needRebuildMesh = true;

    public void RecalculateValues()
    {
        _inPass = true;
        _passReached = null;
        try
        {
            for (int i = 0; i < Nodes.Count; i++) Nodes[i]?.RecalculateNeighborsValues();
        }
        finally
        {
            _inPass = false;
            _passReached = null;
        }
        RecalculateSplineLength();
    }

    // ---------------------------------------------------------------- node indexes
    // Every node asks for its own index, and checks that it is still listed, several times per rebuild: a
    // search of the list each time made loads and rebuilds quadratic in the number of nodes (16,000 nodes:
    // 5 s). The former indexes its list once (again after any change of its length, or another list), and a
    // node's index is its hint when the list still holds it there and names no node twice; else a search.

    private List<SplineNode>? _indexedList;
    private int _indexedCount = -1;
    private bool _indexedTwice;
    private static int _stamps;
    private bool _inPass;
    private SplineNode? _passReached;

    /// <summary>The node's first index in <see cref="Nodes"/>, or −1: the same as a search of the list.</summary>
    internal int IndexOfNode(SplineNode node)
    {
        if (!ReferenceEquals(_indexedList, Nodes) || _indexedCount != Nodes.Count) IndexNodes();
        int hint = node._indexHint;
        if (!_indexedTwice && (uint)hint < (uint)Nodes.Count && ReferenceEquals(Nodes[hint], node)) return hint;
        return Nodes.IndexOf(node);
    }

    private void IndexNodes()
    {
        _indexedList = Nodes;
        _indexedCount = Nodes.Count;
        _indexedTwice = false;
        int stamp = ++_stamps;
        for (int i = 0; i < Nodes.Count; i++)
        {
            SplineNode? n = Nodes[i];
            if (n == null) continue;
            if (n._indexStamp == stamp) _indexedTwice = true;
            else
            {
                n._indexStamp = stamp;
                n._indexHint = i;
            }
        }
    }

    /// <summary>The list changed: index it again before the next look-up, and carry no distance over the change.</summary>
    private void NodesChanged()
    {
        _indexedCount = -1;
        _passReached = null;
    }

    internal void PassReached(SplineNode node)
    {
        if (_inPass) _passReached = node;
    }

    /// <summary>
    /// The distance from the start of a node in the pass over all nodes, when the walk from the start would pass
    /// exactly through the node the pass reached just before it: that node's distance plus its distance to this one.
    /// </summary>
    internal float? DistanceCarriedTo(SplineNode node)
    {
        SplineNode? previous = _passReached;
        if (previous == null || !previous._walkReachedThis || _indexedTwice || node == StartNode
            || !ReferenceEquals(_indexedList, Nodes) || _indexedCount != Nodes.Count) return null;
        if (previous.RightNeighbor != node) return null;
        return previous.DistanceFromStart + previous.DistanceToNext;
    }

    public float RecalculateSplineLength()
    {
        if (Nodes.Count < 2) return 0f;
        float sum = 0f;
        SplineNode? current = _startNode;
        for (int steps = 0; current != null && steps <= Nodes.Count; steps++)
        {
            SplineNode? next = current.RightNeighbor;
            if (next == null) break;
            sum += current.DistanceToNext;
            current = next;
        }
        _splineLength = sum;
        return sum;
    }

    // ---------------------------------------------------------------- the curve

    /// <summary>The span that holds a fraction of the spline length, and the parameter inside it.</summary>
    public float GetNodeT(float fullT, out int index)
    {
        float d = _splineLength * fullT;
        SplineNode? n = _startNode;
        // Bounded walk: a list naming a node twice must not hang the frame.
        for (int steps = 0; n != null && steps <= Nodes.Count; steps++)
        {
            SplineNode? r = n.RightNeighbor;
            if (r == null) break;
            if (r.DistanceFromStart > d)
            {
                index = n.Number;
                return (d - n.DistanceFromStart) / n.DistanceToNext;
            }
            n = r;
        }
        index = Nodes.Count - 1;
        return 1f;
    }

    /// <summary>The span's start and end nodes for an index from <see cref="GetNodeT"/>; the index may move to the last span.</summary>
    internal void SelectSpan(ref int index, out SplineNode a, out SplineNode b)
    {
        int count = Nodes.Count;
        if (count < 2)
        {
            index = 0;
            a = b = Nodes[0];
            return;
        }
        index = Math.Clamp(index, 0, count - 1);
        if (index < count - 1)
        {
            a = Nodes[index];
            b = Nodes[index + 1];
        }
        else if (Loop)
        {
            a = Nodes[index];
            b = Nodes[0];
        }
        else
        {
            index = count - 2;
            a = Nodes[count - 2];
            b = Nodes[count - 1];
        }
    }

    /// <summary>The curve point of a span at parameter u, former-local.</summary>
    public static Vec3 SpanPoint(SplineNode a, SplineNode b, float u)
    {
        Vec3 p = a.LocalPosition;
        return p + LoftwrightVector3Extensions.Bezier(Vec3.Zero, a.RightP - p, b.LeftP - p, b.LocalPosition - p, u);
    }

    /// <summary>World positions of n points evenly spaced in parameter along the spline.</summary>
    public Vec3[] GetSplinePoints(int segmentsNumber)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(segmentsNumber);
        var points = new Vec3[segmentsNumber];
        if (segmentsNumber == 0 || Nodes.Count == 0) return points;
        // One point has no spacing: it is the start of the spline.
        float step = segmentsNumber > 1 ? 1f / (segmentsNumber - 1) : 0f;
        for (int i = 0; i < segmentsNumber; i++)
        {
            float u = GetNodeT(step * i, out int index);
            SelectSpan(ref index, out SplineNode a, out SplineNode b);
            points[i] = SceneObject.TransformPoint(SpanPoint(a, b, u));
        }
        return points;
    }

    // ---------------------------------------------------------------- repair and rebuild

    public void Initialize()
    {
        if (LoftingGroups == null) LoftingGroups = [new LoftingGroup()];
        ExportOptions ??= new ExportOptionsContainer();
        VisualOptions ??= new VisualOptionsContainer();
        WaypointsModule ??= new WaypointsModule();
    }

    public void Clear()
    {
        if (LoftingGroups != null)
            foreach (LoftingGroup? g in LoftingGroups)
            {
                if (g == null) continue;
                g.ResultMesh = null;
                if (g.MeshFilter != null)
                {
                    EmptyOwnMesh(g.MeshFilter.Mesh);
                    g.MeshFilter.Mesh = null;
                }
                if (g.ColliderReceiver is { } receiver)
                {
                    EmptyOwnMesh(receiver.CurrentMesh);
                    receiver.SetMesh(null);
                }
            }
        InvalidateMesh();
    }

    // A named asset (a shipped segment mesh, the shared box) is shared by everything that names it:
    // emptying it would wipe it everywhere, so only meshes made at run time are emptied.
    private static void EmptyOwnMesh(Mesh? mesh)
    {
        if (mesh != null && mesh.Reference == null && mesh != _dummyBox) mesh.Clear();
    }

    public void Fix()
    {
        RefreshNodesValues();
        if (LoftDirection.LengthSquared() < 0.1f) LoftDirection = new Vec3(0f, 0f, 1f);
        SegmentScale = Vec3.Max(SegmentScale, new Vec3(0.001f));
        LoftingGroups ??= [new LoftingGroup()];

        int removed = 0;
        for (int i = Nodes.Count - 1; i >= 0; i--)
        {
            SplineNode? n = Nodes[i];
            if (n != null && !n.IsDestroyed && n.SceneObject is { IsDestroyed: false } && n.SplineFormer == this) continue;
            Nodes.RemoveAt(i);
            NodesChanged();
            removed++;
        }
        if (removed > 0)
        {
            SceneObject?.Scene?.Host?.Log.Write("Removed: {0} nodes", removed);
            RefreshNodesValues();
            InvalidateMesh();
        }
        if (Nodes.Count == 0)
        {
            AddNodeImmediately(null);
            InvalidateMesh();
        }
        if (Nodes.Count <= 1) AddOffsetNode(new Vec3(0f, 0f, 1f));
        if (Loop && Nodes.Count <= 2) AddOffsetNode(new Vec3(-1f, 0f, 0f));
        if (Loop && Nodes.Count <= 3) AddOffsetNode(new Vec3(1f, 0f, 0f));
        if (Loop) _endNode!.SceneObject.Position = _startNode!.SceneObject.Position;

        foreach (LoftingGroup? g in LoftingGroups)
        {
            if (g == null || !g.IsValid) continue;
            if (g.ResultMesh == null)
            {
                Mesh? adopt = Adoptable(g.ColliderReceiver?.CurrentMesh) ?? Adoptable(g.MeshFilter?.Mesh);
                g.ResultMesh = adopt ?? new Mesh("spline result");
            }
            g.ResultMesh.IsDynamic = true;
            int n = SegmentsNumber;
            if (n < 1) n = 1;
            else
            {
                int byInterval = (int)(g.IntervalLength * SegmentsNumber);
                if (n > byInterval) n = byInterval;
            }
            g.ActiveSegmentsNumber = n;
            g.Fix();
        }
    }

    // The result is rewritten at every rebuild: a named, shared asset must never become one.
    private static Mesh? Adoptable(Mesh? mesh) => mesh != null && mesh.Reference == null && mesh != _dummyBox ? mesh : null;

    private void AddOffsetNode(Vec3 offset)
    {
        SplineNode node = AddNodeImmediately(null);
        node.SceneObject.Position += 5f * offset;
        node.RefreshNode();
        InvalidateMesh();
    }

    public void TryToRebuildMesh()
    {
        if (!_needRebuildMesh) return;
        _needRebuildMesh = false;
        Fix();
        FullMeshRebuild();
    }

    /// <summary>The full rebuild at once: the pieces of <see cref="FullRebuildSteps"/>, without its steps.</summary>
    public void FullMeshRebuild()
    {
        RecalculateValues();
        RebuildAllGroups();
        WaypointsModule?.RecalculateWaypoints(this);
        RebuildCount++;
    }

    /// <summary>The full rebuild in pieces, each yielding its size in vertices, so a load can spread it.</summary>
    private IEnumerable<int> FullRebuildSteps()
    {
        RecalculateValues();
        yield return Nodes.Count;
        foreach (int size in RebuildGroupSteps()) yield return size;
        WaypointsModule?.RecalculateWaypoints(this);
        RebuildCount++;
    }

    /// <summary>
    /// The rebuild of a former that comes to life in a scene being loaded: it runs as the load's work,
    /// a few segments a frame, and is complete before the scene's first frame. Anything that requests
    /// a rebuild meanwhile still gets its own at the next frame.
    /// </summary>
    private sealed class FirstBuild(SplineFormer former) : ILoadWork
    {
        private IEnumerator<int>? _steps;

        public int Size { get; } = former.EstimatedRebuildSize();

        public int Step()
        {
            if (_steps == null)
            {
                if (former.IsDestroyed || !former._needRebuildMesh) return -1;
                former._needRebuildMesh = false;
                former.Fix();
                _steps = former.FullRebuildSteps().GetEnumerator();
            }
            if (former.IsDestroyed || !_steps.MoveNext())
            {
                _steps.Dispose();
                return -1;
            }
            return Math.Max(1, _steps.Current);
        }
    }

    // Lofting, seams and the combine each touch every lofted vertex about once.
    private int EstimatedRebuildSize()
    {
        long size = Nodes.Count;
        if (LoftingGroups != null)
            foreach (LoftingGroup? g in LoftingGroups)
                if (g is { IsValid: true })
                    size += 3L * g.ActiveSegmentsNumber * (g.mSegmentMesh?.vertices?.Length ?? 0);
        return (int)Math.Min(int.MaxValue, size);
    }

    // ---------------------------------------------------------------- hooks

    protected override void OnCreated()
    {
        Initialize();
        InvalidateMesh();
        Clear();
        Fix();
        if (!Editing)
        {
            // In play the enable that follows needs no second rebuild: this one already has the current nodes.
            _builtOnCreation = true;
            if (SceneObject.Scene is { IsPreparing: true } loading) loading.AddLoadWork(new FirstBuild(this));
            else TryToRebuildMesh();
            return;
        }
        foreach (SplineFormer former in SceneObject.Scene!.FindComponents<SplineFormer>(includeInactive: true))
        {
            former.InvalidateMesh();
            former.TryToRebuildMesh();
        }
    }

    protected override void OnEnabled()
    {
        Initialize();
        if (!_builtOnCreation) InvalidateMesh();
    }

    protected override void OnFrame()
    {
        _builtOnCreation = false;
        if (_needAddNode)
        {
            _needAddNode = false;
            AddNodeImmediately(null);
        }
        TryToRebuildMesh();
    }

    protected override void OnDebugDraw(DebugDraw draw)
    {
        VisualOptionsContainer options = VisualOptions ?? DefaultVisuals;
        if (options.ShowNodeLinks)
        {
            draw.Colour = Rgba.White;
            for (int i = 0; i + 1 < Nodes.Count; i++)
                if (Nodes[i] != null && Nodes[i + 1] != null)
                    draw.Line(Nodes[i].SceneObject.Position, Nodes[i + 1].SceneObject.Position);
        }
        if (options.ShowSegmentsPath && SegmentsNumber > 0 && Nodes.Count >= 2)
        {
            draw.Colour = Rgba.Red;
            Vec3[] points = GetSplinePoints(SegmentsNumber);
            for (int i = 0; i + 1 < points.Length; i++) draw.Line(points[i], points[i + 1]);
        }
        draw.Colour = Rgba.Green;
        WaypointsModule?.DrawGizmos(draw);
    }
}
