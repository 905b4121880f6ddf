using System.Globalization;

namespace Tarmac.Game.Spline;

/// <summary>
/// One control point of a former's Bezier spline. Its handles follow from the neighbours'
/// positions; the designer only scales them. Positions and handles are in the former's local space.
/// </summary>
public sealed class SplineNode : Component
{
    public SplineFormer? SplineFormer;
    /// <summary>
    /// Degrees of roll, blended linearly across a span by the lofting: 0 here and 90 on the next
    /// node give 45 at u = 0.5.
    /// </summary>
    public float AdditionalLoftAngle;
    public SplineTangentGuidesMode TangentGuidesMode = SplineTangentGuidesMode.Auto;
    /// <summary>
    /// The two coefficients count only in Manual mode; in Auto the former's Coefficient replaces
    /// both.
    /// </summary>
    public float LeftPCoefficient = 1f;
    public float RightPCoefficient = 1f;

    private float _distanceFromStart;
    private float _distanceToNext;
    private Vec3 _lastPostion;
    private Vec3 _leftP;
    private Vec3 _localPosition;
    private int _number;
    /// <summary>Where the former's list held this node when it last indexed it; checked before it is used.</summary>
    internal int _indexHint = -1;
    internal int _indexStamp;
    /// <summary>The last walk from the start ended at this node (rather than at the end of the chain or its bound).</summary>
    internal bool _walkReachedThis;
    private Vec3 _rightP;
    /// <summary>
    /// True until the first computation; until then the links are null and the position is zero.
    /// </summary>
    private bool _fresh = true;
    private SplineNode? _leftNeighbor;
    private SplineNode? _rightNeighbor;

    private static string[] _names = [];

    public override bool RunsInEditMode => true;

    public float DistanceFromStart => _distanceFromStart;
    public float DistanceToNext => _distanceToNext;
    public Vec3 LeftP => _leftP;
    public Vec3 RightP => _rightP;
    public Vec3 LocalPosition => _localPosition;
    public int Number => _number;

    public SplineNode? LeftNeighbor
    {
        // Without this, a fresh node's null link would read as the end of the chain and cut a walk
        // short.
        get { PrepareIfFresh(); return _leftNeighbor; }
    }

    public SplineNode? RightNeighbor
    {
        get { PrepareIfFresh(); return _rightNeighbor; }
    }

    // Rebuilds rename every node; cached names keep that free of allocation.
    private static string NodeName(int number)
    {
        if (number < 0) return "node" + number.ToString(CultureInfo.InvariantCulture);
        string[] names = _names;
        if (number >= names.Length)
        {
            // Growth at least doubles the table: number 0 on an empty table makes 16 names, number
            // 16 then makes 48. Existing strings are copied, so their identity survives.
            var grown = new string[Math.Max(number + 1, names.Length * 2 + 16)];
            names.CopyTo(grown, 0);
            for (int i = names.Length; i < grown.Length; i++) grown[i] = "node" + i.ToString(CultureInfo.InvariantCulture);
            _names = names = grown;
        }
        return names[number];
    }

    public void PrepareIfFresh()
    {
        if (!_fresh) return;
        // Cleared before the work, because RecalculateLeftNeigbor calls back here and would
        // otherwise recurse without end.
        _fresh = false;
        RecalculateBasicValues();
    }

    public void RecalculateBasicValues()
    {
        SplineFormer former = SplineFormer!;
        _number = former.IndexOfNode(this);
        if (SceneObject.SiblingIndex != _number) SceneObject.SiblingIndex = _number;
        string name = NodeName(_number);
        if (!ReferenceEquals(SceneObject.Name, name)) SceneObject.Name = name;
        RecalculateLocalPosition();
        RecalculateRightNeigbor();
        RecalculateLeftNeigbor();
    }

    public void RecalculateLocalPosition() =>
        _localPosition = SplineFormer!.SceneObject.InverseTransformPoint(SceneObject.Position);

    public void RecalculateRightNeigbor()
    {
        SplineFormer former = SplineFormer!;
        int next = _number + 1;
        // EndNode is the former's cached value, so RefreshNodesValues must have run after any
        // change to the list.
        _rightNeighbor = former.EndNode != this && next >= 0 && next < former.Nodes.Count ? former.Nodes[next] : null;
    }

    public void RecalculateLeftNeigbor()
    {
        SplineFormer former = SplineFormer!;
        if (former.StartNode == this)
        {
            _leftNeighbor = null;
            return;
        }
        PrepareIfFresh();
        int prev = _number - 1;
        _leftNeighbor = prev >= 0 && prev < former.Nodes.Count ? former.Nodes[prev] : null;
    }

    public void RecalculateRightP()
    {
        SplineFormer former = SplineFormer!;
        // The links are about to be read: a fresh node computes its values (its position too) first.
        PrepareIfFresh();
        Vec3 p = _localPosition;
        // Only an open spline has special ends; in a loop the first and last nodes take the
        // general formula with substitute neighbours.
        if (!former.Loop)
        {
            if (LeftNeighbor == null)
            {
                switch (former.EndTangentsMode)
                {
                    case EndTangentsModes.Clamp:
                        _rightP = p;
                        return;
                    case EndTangentsModes.Balanced:
                        SplineNode? r = RightNeighbor;
                        // Halfway to the neighbour's left handle: with p at 0 and that handle at
                        // 8, this one lands at 4.
                        _rightP = r == null ? p : p + (r._leftP - p) * 0.5f;
                        return;
                    default:
                        throw new ArgumentOutOfRangeException(nameof(former.EndTangentsMode), former.EndTangentsMode, "Unknown end tangents mode.");
                }
            }
            if (RightNeighbor == null)
            {
                // No span leaves the last node of an open spline, so its right handle rests on the
                // node.
                _rightP = p;
                return;
            }
        }
        float k = TangentGuidesMode == SplineTangentGuidesMode.Manual ? RightPCoefficient : former.Coefficient;
        _rightP = Handle(p, NeighbourR(former), NeighbourL(former), k, towardsR: true);
    }

    public void RecalculateLeftP()
    {
        SplineFormer former = SplineFormer!;
        // The links are about to be read: a fresh node computes its values (its position too) first.
        PrepareIfFresh();
        Vec3 p = _localPosition;
        if (!former.Loop)
        {
            // Tested before the right end, so a lone node simply gets its left handle on itself.
            if (LeftNeighbor == null)
            {
                _leftP = p;
                return;
            }
            if (RightNeighbor == null)
            {
                switch (former.EndTangentsMode)
                {
                    case EndTangentsModes.Clamp:
                        _leftP = p;
                        return;
                    case EndTangentsModes.Balanced:
                        // The left link can't be null here, since that case returned above. It
                        // reads the neighbour's right handle, which must therefore be computed
                        // earlier.
                        _leftP = p + (_leftNeighbor!._rightP - p) * 0.5f;
                        return;
                    default:
                        throw new ArgumentOutOfRangeException(nameof(former.EndTangentsMode), former.EndTangentsMode, "Unknown end tangents mode.");
                }
            }
        }
        float k = TangentGuidesMode == SplineTangentGuidesMode.Manual ? LeftPCoefficient : former.Coefficient;
        _leftP = Handle(p, NeighbourR(former), NeighbourL(former), k, towardsR: false);
    }

    // Left neighbour's position, or in a loop the end node's left neighbour.
    private Vec3 NeighbourL(SplineFormer former)
    {
        // In a loop Fix puts the end node on top of the start node, so the start's real left
        // neighbour is the one before the end: with nodes 0 to 3, node 0 uses node 2.
        SplineNode? l = LeftNeighbor ?? former.EndNode?.LeftNeighbor;
        // A fresh substitute has no position yet: compute it rather than read zero.
        l?.PrepareIfFresh();
        return l?._localPosition ?? _localPosition;
    }

    private Vec3 NeighbourR(SplineFormer former)
    {
        // The mirror case: in a loop of nodes 0 to 3, node 3 lies on node 0 and uses node 1.
        SplineNode? r = RightNeighbor ?? former.StartNode?.RightNeighbor;
        r?.PrepareIfFresh();
        return r?._localPosition ?? _localPosition;
    }

    /// <summary>A handle along the chord between the neighbours, k times as long as the distance to the neighbour on its side.</summary>
    private static Vec3 Handle(Vec3 p, Vec3 r, Vec3 l, float k, bool towardsR)
    {
        // With l at 0, p at 4, r at 10 and k = 0.25, the right handle is 6 * 0.25 = 1.5 away, at
        // 5.5, and the left one 4 * 0.25 = 1 away, at 3. Both lie on one line through p, which
        // keeps the curve's direction continuous there.
        Vec3 chord = towardsR ? r - l : l - r;
        float chordLength = chord.Length();
        // Coinciding neighbours give no direction: the handle stays on the node.
        if (!(chordLength > 1e-6f)) return p;
        float side = towardsR ? Vec3.Distance(r, p) : Vec3.Distance(l, p);
        return p + chord * side / chordLength * k;
    }

    public void RecalculateNeighborsValues()
    {
        Clean();
        if (SplineFormer == null) return;
        RecalculateBasicValues();
        SplineNode? r = _rightNeighbor;
        if (r != null)
        {
            RecalculateRightP();
            r.RecalculateLeftP();
            _distanceToNext = Vec3.Distance(_localPosition, _rightP) + Vec3.Distance(_rightP, r._leftP) + Vec3.Distance(r._leftP, r._localPosition);
        }
        else _distanceToNext = 0f;
        RecalculateDistanceFromStart();
        RecalculateRightP();
        RecalculateLeftP();
        SplineFormer?.PassReached(this);
    }

    public float RecalculateDistanceFromStart()
    {
        SplineFormer former = SplineFormer!;
        // In the former's pass over all nodes in order, the walk from the start would add the same distances,
        // in the same order, as the node before this one did, plus that node's own: carry it on instead.
        if (former.DistanceCarriedTo(this) is float carried)
        {
            _distanceFromStart = carried;
            _walkReachedThis = true;
            return carried;
        }
        float sum = 0f;
        SplineNode? current = former.StartNode;
        // Bounded, so a list that names a node twice cannot walk in circles.
        for (int steps = 0; current != null && current != this && steps <= former.Nodes.Count; steps++)
        {
            sum += current._distanceToNext;
            current = current.RightNeighbor;
        }
        _distanceFromStart = sum;
        _walkReachedThis = current == this;
        return sum;
    }

    public void RefreshNode()
    {
        Clean();
        if (SplineFormer == null) return;
        RecalculateBasicValues();
        // The threshold is a squared distance, so moves under about 0.00001 are ignored. Positions
        // are former-local, so moving the former together with its nodes requests no rebuild.
        if (Vec3.DistanceSquared(_lastPostion, _localPosition) >= 1e-10f) SplineFormer.InvalidateMesh();
        _lastPostion = _localPosition;
    }

    /// <summary>A node that no longer belongs to a former removes itself at once.</summary>
    public void Clean()
    {
        SplineFormer? former = SplineFormer;
        if (former != null && !former.IsDestroyed && former.SceneObject is { IsDestroyed: false } && former.IndexOfNode(this) >= 0) return;
        SplineFormer = null;
        DestroyImmediate(SceneObject);
    }

    /// <summary>Inserts a new node before this one and spreads the two apart along their handles.</summary>
    public void Split()
    {
        SplineFormer former = SplineFormer!;
        // The new node takes this one's index, so it comes earlier on the curve and moves towards
        // the left handle while this one moves towards the right.
        SplineNode added = former.AddNodeImmediately(this);
        float spread = 2f * (former.VisualOptions?.NodeSize ?? 0.5f);
        Vec3 p = _localPosition;
        Vec3 position = SceneObject.Position;
        added.SceneObject.Position = position + LoftwrightVector3Extensions.Unit(_leftP - p) * spread;
        SceneObject.Position = position + LoftwrightVector3Extensions.Unit(_rightP - p) * spread;
    }

    protected override void OnCreated()
    {
        // AddNodeImmediately assigns the former only after adding the component, so there may be
        // none yet.
        if (SplineFormer == null) return;
        RecalculateBasicValues();
        // A loaded node is where its former's first rebuild finds it: only a later move asks for another.
        _lastPostion = _localPosition;
    }

    protected override void OnStart()
    {
        if (SplineFormer != null) RecalculateBasicValues();
        RefreshNode();
        // RefreshNode may just have destroyed the object through Clean, so check before searching
        // its parents. A node found under another former is handed to that one, at the end of its
        // list.
        SplineFormer? found = SceneObject is { IsDestroyed: false } ? GetComponentInParent<SplineFormer>() : null;
        if (found != null && SplineFormer != null && found != SplineFormer) SplineFormer.Remap(this, found);
    }

    protected override void OnFrame()
    {
        // Movement is polled only while editing; in play, a moved node needs another call, such as
        // RefreshNode, to request a rebuild.
        if (SceneObject.Scene is { IsEditing: true }) RefreshNode();
    }

    protected override void OnDestroyed()
    {
        SplineFormer?.RemoveNodeImmediately(this);
    }

    protected override void OnDebugDraw(DebugDraw draw)
    {
        SplineFormer? former = SplineFormer;
        // A loop's end node lies on the start node, so drawing it would cover the start's marker.
        if (former == null || (former.Loop && former.EndNode == this)) return;
        VisualOptionsContainer options = former.VisualOptions ?? DefaultVisuals;
        int count = former.Nodes.Count;
        // Runs from red at the start to blue at the end: node 2 of 5 gives 2 / 4 = 0.5. A single
        // node avoids the division by zero.
        float f = count > 1 ? (float)_number / (count - 1) : 0f;
        draw.Colour = Rgba.Lerp(new Rgba(1, 0, 0, 1), new Rgba(0, 0, 1, 1), f);
        Vec3 world = SceneObject.Position;
        draw.Sphere(world, options.NodeSize);
        SceneObject formerObject = former.SceneObject;
        Vec3 right = formerObject.TransformPoint(_rightP), left = formerObject.TransformPoint(_leftP);
        if (options.ShowTangents)
        {
            draw.Line(world, right);
            draw.Line(world, left);
        }
        if (options.ShowTangentNodes)
        {
            draw.Colour = TangentGuidesMode == SplineTangentGuidesMode.Auto ? new Rgba(1, 1, 0, 1) : new Rgba(1, 0, 0, 1);
            draw.Sphere(right, options.NodeSize * 0.5f);
            draw.Sphere(left, options.NodeSize * 0.5f);
        }
    }

    private static readonly VisualOptionsContainer DefaultVisuals = new();
}
