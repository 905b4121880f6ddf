/*
 * Each frame turns the probe's nearest point into a distance along this road's chain, adds the
 * shift and moves the object there.
 */
using Loftwright.Demos.Scripts;
using Tarmac.Game.Spline;

namespace Tarmac.Game.Waypoints.Riders;

/// <summary>Keeps its object on the path a fixed path distance ahead of (negative: behind) the path probe's nearest point.</summary>
public sealed class Follower : Component
{
    [Persist] private SplineFormer? _splineFormer;
    [Persist] private PathIntersectionDataChecker? _target;
    [Persist] private float _shift;

    public override bool RunsInEditMode => true;

    public SplineFormer? SplineFormer { get => _splineFormer; set => _splineFormer = value; }
    public PathIntersectionDataChecker? Target { get => _target; set => _target = value; }
    public float Shift { get => _shift; set => _shift = value; }

    protected override void OnFrame()
    {
        if (_splineFormer is not { IsDestroyed: false } former || _target is not { IsDestroyed: false } target) return;
        WaypointsModule? module = former.WaypointsModule;
        if (module == null) return;
        // Measured on this component's own road, since the probe holds a separate road reference
        // that may differ.
        float d = module.GetDistanceAtPoint(target.ClosestPoint);
        // The sum is passed unclamped: distance 2 with shift -5 asks the module for -3.
        SceneObject.Position = module.GetPointAtDistance(d + _shift);
    }
}
