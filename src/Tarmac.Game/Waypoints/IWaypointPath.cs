namespace Tarmac.Game.Waypoints;

/// <summary>
/// The curve a waypoint chain is laid on, as the chain sees it: the spline former implements it, so the
/// chain needs nothing else of the spline toolkit.
/// </summary>
public interface IWaypointPath
{
    /// <summary>Whether the curve closes on itself.</summary>
    bool ClosesLoop { get; }

    /// <summary>World positions evenly spaced in parameter along the curve.</summary>
    Vec3[] GetSplinePoints(int segmentsNumber);
}
