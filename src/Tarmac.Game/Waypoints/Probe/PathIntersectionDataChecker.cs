using Tarmac.Game.Spline;
using Tarmac.Game.Waypoints;

namespace Loftwright.Demos.Scripts;

/// <summary>
/// The path probe: projects itself onto a road's chain every frame, feeding each answer back, and
/// shows the answer as rays, a red line to the path, spheres and a label with the record's text.
/// In play it follows the pointer across the ground plane; in the editor it stays where it is put.
/// </summary>
public sealed class PathIntersectionDataChecker : Component
{
    [Persist] private SplineFormer? _splineFormer;
    private PathIntersectionData _data;
    [Persist] private Material? _lineMaterial;
    private LineRenderer? _lineRenderer;
    private string _label = "";
    private PathIntersectionData _labelled;
    private bool _labelValid;

    public override bool RunsInEditMode => true;

    public SplineFormer? SplineFormer { get => _splineFormer; set => _splineFormer = value; }
    public Material? LineMaterial { get => _lineMaterial; set => _lineMaterial = value; }
    public PathIntersectionData Data => _data;
    public Vec3 ClosestPoint => _data.ClosestPoint;

    public LineRenderer LineRenderer
    {
        get
        {
            if (_lineRenderer != null) return _lineRenderer;
            _lineRenderer = GetComponent<LineRenderer>() ?? SceneObject.AddComponent<LineRenderer>();
            _lineRenderer.UseWorldSpace = false;
            _lineRenderer.Color = Rgba.Red;
            _lineRenderer.Width = 0.1f;
            _lineRenderer.Material = (_lineMaterial ?? new Material { Name = "probe line", Unlit = true }).Instance();
            return _lineRenderer;
        }
    }

    private bool HasChain => _splineFormer?.WaypointsModule is { Waypoints.Count: > 0 };

    protected override void OnFrame()
    {
        if (!HasChain) return;
        _data = _splineFormer!.WaypointsModule!.GetPathIntersectionData(SceneObject.Position, _data);
        LineRenderer line = LineRenderer;
        line.PositionCount = 2;
        line.SetPosition(0, Vec3.Zero);
        // The line's points live in the probe's frame, so the vector to the path is turned and scaled into it.
        line.SetPosition(1, SceneObject.InverseTransformVector(_data.VectorToPath));
        if (SceneObject.Scene is { IsEditing: false }) FollowPointer();
    }

    private void FollowPointer()
    {
        Camera? camera = Camera.Main(SceneObject.Scene);
        if (camera == null) return;
        Ray ray = camera.ScreenPointToRay(Input.PointerPosition);
        if (ray.IntersectPlane(Vec3.UnitY, Vec3.Zero, out float distance)) SceneObject.Position = ray.GetPoint(distance);
    }

    protected override void OnDebugDraw(DebugDraw draw)
    {
        if (!HasChain || _data.Waypoints.Behind == null) return;
        Rgba colour = draw.Colour;
        draw.Colour = Rgba.Red;
        draw.Ray(SceneObject.Position, _data.VectorToPath);
        draw.Colour = Rgba.Cyan;
        draw.Ray(_data.Waypoints.Behind.Position, _data.Projection);
        draw.Colour = colour;
        draw.Sphere(_data.ClosestPoint, 0.1f);
        draw.Colour = Rgba.Cyan;
        draw.Sphere(_data.Waypoints.Behind.Position, 0.1f);
        if (_data.Waypoints.InFront != null) draw.Sphere(_data.Waypoints.InFront.Position, 0.1f);
    }

    protected override void OnInterface(ImmediateGui gui)
    {
        if (!HasChain) return;
        Camera? camera = Camera.Main(SceneObject.Scene);
        if (camera == null) return;
        Vec3 screen = camera.WorldToScreenPoint(SceneObject.Position);
        // The text is made again only when the record changed.
        if (!_labelValid || !Same(_labelled, _data))
        {
            _label = _data.ToString();
            _labelled = _data;
            _labelValid = true;
        }
        Vec2 size = gui.CalcLabelSize(_label);
        var rect = new ScreenRect(screen.X, Input.ScreenSize.Y - screen.Y, size.X, size.Y);
        gui.Box(rect);
        gui.Label(rect, _label);
    }

    private static bool Same(in PathIntersectionData a, in PathIntersectionData b) =>
        a.Waypoints.Behind == b.Waypoints.Behind && a.Waypoints.InFront == b.Waypoints.InFront && a.ClosestWaypoint == b.ClosestWaypoint
        && a.PathDistance == b.PathDistance && a.DistanceToPath == b.DistanceToPath && a.Projection == b.Projection
        && a.VectorToPath == b.VectorToPath && a.PathDirection == b.PathDirection;
}
