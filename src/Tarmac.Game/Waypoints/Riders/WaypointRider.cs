using Tarmac.Game.Spline;

namespace Tarmac.Game.Waypoints.Riders;

/// <summary>
/// Rides its object along a road's chain at a set speed, forwards (positive) or backwards, hopping
/// from waypoint to waypoint and standing on the straight segment between two every frame.
/// </summary>
public sealed class WaypointRider : Component
{
    [Persist] private SplineFormer? _splineFormer;
    [Persist] private float _speed;
    private Waypoint? _currentWaypoint;
    private float _partToNextNode;
    private float _lastSpeed;

    public SplineFormer? SplineFormer
    {
        get => _splineFormer;
        set
        {
            if (Alive(value) == Alive(_splineFormer)) return;
            _splineFormer = value;
            Initialize();
        }
    }

    public float Speed { get => _speed; set => _speed = value; }
    public Waypoint? CurrentWaypoint => _currentWaypoint;
    public float PartToNextNode => _partToNextNode;
    public Waypoint? NextWaypoint => _currentWaypoint == null ? null : _speed > 0f ? _currentWaypoint.Next : _currentWaypoint.Previous;

    // A destroyed former counts as none.
    private static SplineFormer? Alive(SplineFormer? f) => f is { IsDestroyed: false } ? f : null;

    private WaypointsModule? Module =>
        Alive(_splineFormer)?.WaypointsModule is { Enabled: true, WaypointsNumber: > 1 } m ? m : null;

    protected override void OnStart() => Initialize();

    public void Initialize()
    {
        WaypointsModule? module = Module;
        if (module == null)
        {
            _currentWaypoint = null;
            return;
        }
        _currentWaypoint = module.GetClosestWaypoint(SceneObject);
        if (_currentWaypoint == null) return;
        Waypoint? n = _speed > 0f ? _currentWaypoint.Next : _currentWaypoint.Previous;
        if (n == null) return;
        Vec3 s = n.Position - _currentWaypoint.Position;
        Vec3 p = Project(SceneObject.Position - _currentWaypoint.Position, s);
        if (Vec3.Dot(p, s) > 0f) _partToNextNode = p.Length() / s.Length();
    }

    private static Vec3 Project(Vec3 v, Vec3 onto)
    {
        float sq = onto.LengthSquared();
        return sq > 0f ? onto * (Vec3.Dot(v, onto) / sq) : Vec3.Zero;
    }

    protected override void OnFrame()
    {
        if (Module == null || _currentWaypoint == null) return;
        if (_lastSpeed > 0f != _speed > 0f)
        {
            if (_speed <= 0f && _currentWaypoint.Next != null) _currentWaypoint = _currentWaypoint.Next;
            else if (_currentWaypoint.Previous != null) _currentWaypoint = _currentWaypoint.Previous;
            _partToNextNode = 1f - _partToNextNode;
        }
        _lastSpeed = _speed;
        bool forward = _speed > 0f;
        Waypoint? n = forward ? _currentWaypoint.Next : _currentWaypoint.Previous;
        if (n == null) return;
        Vec3 s = n.Position - _currentWaypoint.Position;
        float c = _partToNextNode + Advance(MathF.Abs(_speed) * Time.DeltaTime, s);
        _partToNextNode = c;
        // Each pass moves on by one segment, so even a chain of zero-length segments ends the loop.
        for (int guard = 0; c > 1f; guard++)
        {
            _currentWaypoint = n;
            Waypoint? f = forward ? _currentWaypoint.Next : _currentWaypoint.Previous;
            if (f == null)
            {
                _partToNextNode = 1f;
                return;
            }
            s = f.Position - _currentWaypoint.Position;
            n = f;
            c -= 1f;
            _partToNextNode = c;
            // A jump past the whole chain in one frame (a huge speed or a stalled frame) rests at the chain's length.
            if (guard > WaypointsModule.MaxWaypoints * 2)
            {
                _partToNextNode = c = Math.Min(c, 1f);
            }
        }
        SceneObject.Position = _currentWaypoint.Position + s * _partToNextNode;
    }

    /// <summary>The travel as a fraction of the segment; a zero-length segment is passed at once.</summary>
    private static float Advance(float travel, Vec3 segment)
    {
        float length = segment.Length();
        return length > 0f ? travel / length : travel > 0f ? 1f : 0f;
    }
}
