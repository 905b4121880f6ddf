using Tarmac.Game.Spline;

namespace Assets.Loftwright.Demos.Scripts;

/// <summary>Lays the nodes of the former on the same object out on a sine wave along world +z.</summary>
public sealed class ProceduralSpline : Component
{
    [Persist] private int _nodesNumber = 4;
    [Persist] private float _step = 0.25f;
    [Persist] private float _scale = 5f;
    private SplineFormer? _sf;

    /// <summary>The designer's ranges for the three settings.</summary>
    public static readonly (int Min, int Max) NodesNumberRange = (2, 30);
    public static readonly (float Min, float Max) StepRange = (0.1f, 0.5f);
    public static readonly (float Min, float Max) ScaleRange = (1f, 10f);

    public int NodesNumber { get => _nodesNumber; set { _nodesNumber = value; Changed(); } }
    public float Step { get => _step; set { _step = value; Changed(); } }
    public float Scale { get => _scale; set { _scale = value; Changed(); } }

    // A change of a setting re-lays the nodes while playing; edits while not playing wait for the first frame.
    private void Changed()
    {
        if (SceneObject?.Scene is { IsLive: true, IsEditing: false }) UpdateNodes();
    }

    public void UpdateNodes()
    {
        _sf ??= GetComponent<SplineFormer>();
        if (_sf == null) return;
        for (int i = _sf.Nodes.Count - 1; i >= _nodesNumber && i >= 0; i--)
        {
            SplineNode node = _sf.Nodes[i];
            _sf.RemoveNodeImmediately(node);
            if (node != null) Destroy(node.SceneObject);
        }
        while (_sf.Nodes.Count < _nodesNumber) _sf.AddNodeImmediately(null);
        for (int k = 0; k < _sf.Nodes.Count; k++) _sf.Nodes[k].SceneObject.Position = NodePosition(k);
        _sf.InvalidateMesh();
    }

    /// <summary>Where the layout puts node k, in world space.</summary>
    public Vec3 NodePosition(int k)
    {
        float a = k * MathF.PI * _step;
        return new Vec3(_scale * MathF.Sin(a), 0f, a * _scale);
    }

    // Not an edit-mode component: the layout is made when play begins, so a scene being edited keeps its nodes.
    protected override void OnStart() => UpdateNodes();
}

/// <summary>Rolls the former's cross-section back and forth, rebuilding every frame.</summary>
public sealed class Randomizer : Component
{
    private SplineFormer? splineFormer;

    protected override void OnStart() => splineFormer = GetComponent<SplineFormer>();

    protected override void OnFrame()
    {
        if (splineFormer == null) return;
        splineFormer.LoftAngle = MathF.Sin((float)Time.LevelTime) * 180f;
        splineFormer.InvalidateMesh();
    }
}
