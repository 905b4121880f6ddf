using System.Globalization;
using System.Text;
using Tarmac.Game.Spline;
using Tarmac.Game.Waypoints;

namespace Loftwright.Demos.Scripts;

/// <summary>One kart on the race map: its object, its dot's colour, its laps and latest projection.</summary>
[Record]
public sealed class KartPlace
{
    public SceneObject? KartTransform;
    public Rgba Color = Rgba.White;
    [NotPersisted] public PathIntersectionData Data;
    public int Laps;

    public SceneObject? Dot { get; set; }
    public Material? Material { get; set; }
}

/// <summary>
/// The race map: the track's outline seen from above, a dot per kart on its nearest path point (the
/// leader's larger), laps counted through the projection's loop increment, and the player's lap with
/// the standings in a 3D text. The text is rebuilt only when what it says changes.
/// </summary>
public sealed class WaypointMap : Component
{
    [Persist] private Material? _lineMaterial;
    [Persist] private Material? _dotsMaterial;
    [Persist] private SplineFormer? _splineFormer;
    private LineRenderer? _lineRenderer;
    [Persist] private List<KartPlace> _places = [];
    [Persist] private TextMesh? _text;
    [Persist] private SceneObject? _player;

    private int[] _order = [];
    private int[] _shownOrder = [];
    private int _shownLaps = int.MinValue;
    private readonly StringBuilder _builder = new();
    private bool _ready;

    public List<KartPlace> Places => _places;
    public Material? LineMaterial { get => _lineMaterial; set => _lineMaterial = value; }
    public Material? DotsMaterial { get => _dotsMaterial; set => _dotsMaterial = value; }
    public SceneObject? Player { get => _player; set => _player = value; }
    public SplineFormer? SplineFormer { get => _splineFormer; set => _splineFormer = value; }
    public TextMesh? Text { get => _text; set => _text = value; }
    /// <summary>While set the map stands still: no projection, no laps, no text (a finished race).</summary>
    public bool Frozen { get; set; }

    /// <summary>The standings as they were ranked in the last frame: indexes into the places, leader first.</summary>
    public ReadOnlySpan<int> Standings => _order;

    internal static Vec3 ProjectPoint(Vec3 point) => new(point.X, point.Z, 0f);

    protected override void OnStart()
    {
        _lineRenderer = GetComponent<LineRenderer>();
        List<Waypoint>? chain = _splineFormer?.WaypointsModule?.Waypoints;
        if (_lineRenderer != null)
        {
            _lineRenderer.UseWorldSpace = false;
            if (_lineMaterial != null) _lineRenderer.Material = _lineMaterial.Instance();
            // An empty chain has no outline to draw.
            int n = chain?.Count ?? 0;
            _lineRenderer.PositionCount = n == 0 ? 0 : n + 1;
            for (int i = 0; i < n; i++) _lineRenderer.SetPosition(i, ProjectPoint(chain![i].Position));
            if (n > 0) _lineRenderer.SetPosition(n, ProjectPoint(chain![0].Position));
        }
        foreach (KartPlace place in _places)
        {
            if (place.KartTransform == null) continue;
            SceneObject dot = Primitives.Create(SceneObject.Scene!, PrimitiveType.Sphere, place.KartTransform.Name + "LR");
            dot.SetParent(SceneObject, false);
            // A dot on the map is a marker, not a solid: it takes no light and casts no shadow.
            MeshDisplay display = dot.GetComponent<MeshDisplay>()!;
            display.CastShadows = false;
            place.Material = (_dotsMaterial ?? display.Material ?? new Material()).Instance();
            place.Material.Color = place.Color;
            display.Material = place.Material;
            place.Dot = dot;
        }
        _order = new int[_places.Count];
        _shownOrder = new int[_places.Count];
        for (int i = 0; i < _order.Length; i++) _order[i] = _shownOrder[i] = i;
        _ready = true;
    }

    protected override void OnFrame()
    {
        if (!_ready || Frozen) return;
        WaypointsModule? module = _splineFormer?.WaypointsModule;
        if (module == null || module.Waypoints.Count == 0) return;
        Rank();
        int leader = _order.Length > 0 ? _order[0] : -1;
        for (int i = 0; i < _places.Count; i++)
        {
            KartPlace place = _places[i];
            if (place.KartTransform == null) continue;
            place.Data = module.GetPathIntersectionData(place.KartTransform.Position, place.Data.ClosestWaypoint, place.Data.Waypoints);
            place.Laps += place.Data.LoopIncrement;
            if (place.Dot != null)
            {
                place.Dot.LocalScale = new Vec3(i == leader ? 4f : 3f);
                place.Dot.LocalPosition = new Vec3(place.Data.ClosestPoint.X, place.Data.ClosestPoint.Z, 0f);
            }
            if (place.KartTransform == _player) WriteText(place.Laps);
        }
    }

    /// <summary>Most laps first, then the farthest along; ties in reverse list order (a stable ascending sort, reversed).</summary>
    private void Rank()
    {
        if (_order.Length != _places.Count) Array.Resize(ref _order, _places.Count);
        for (int i = 0; i < _order.Length; i++) _order[i] = i;
        for (int i = 1; i < _order.Length; i++)
        {
            int item = _order[i];
            int j = i - 1;
            while (j >= 0 && Before(item, _order[j]))
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = item;
        }
        Array.Reverse(_order);
    }

    private bool Before(int a, int b)
    {
        KartPlace pa = _places[a], pb = _places[b];
        if (pa.Laps != pb.Laps) return pa.Laps < pb.Laps;
        return pa.Data.PathDistance < pb.Data.PathDistance;
    }

    private void WriteText(int laps)
    {
        if (_text == null) return;
        if (laps == _shownLaps && _order.AsSpan().SequenceEqual(_shownOrder) && _text.Text.Length > 0) return;
        _shownLaps = laps;
        if (_shownOrder.Length != _order.Length) _shownOrder = new int[_order.Length];
        _order.CopyTo(_shownOrder, 0);
        _builder.Clear();
        _builder.Append(CultureInfo.InvariantCulture, $"Lap: {laps}\n");
        for (int k = 0; k < _order.Length; k++)
        {
            if (k > 0) _builder.Append('\n');
            SceneObject? kart = _places[_order[k]].KartTransform;
            _builder.Append(CultureInfo.InvariantCulture, $"{k + 1}:").Append(kart?.Name ?? "");
        }
        _text.Text = _builder.ToString();
    }
}
