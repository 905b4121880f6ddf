using System.Globalization;

namespace Tarmac.Game.Waypoints;

/// <summary>
/// One point of a waypoint chain. Shared: the chain, riders, karts and projection records hold the
/// same object, and a rebuild moves it in place, so a holder never needs to look it up again.
/// </summary>
public sealed class Waypoint
{
    public Vec3 Position;
    public Waypoint? Next;
    public Waypoint? Previous;
    public float DistancePosition;
    public int Number;

    public override string ToString() => Number.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The two waypoints around a place on the path; either may be missing.</summary>
public readonly struct WaypointPair
{
    public readonly Waypoint? Behind;
    public readonly Waypoint? InFront;

    public WaypointPair(Waypoint? behind, Waypoint? inFront)
    {
        Behind = behind;
        InFront = inFront;
    }

    /// <summary>Length of the segment; both waypoints must be present.</summary>
    public float DistanceBetween
    {
        get
        {
            if (Behind == null || InFront == null) throw new InvalidOperationException("The pair has a missing waypoint.");
            return Vec3.Distance(InFront.Position, Behind.Position);
        }
    }

    /// <summary>The nearer of the two; a tie goes to the one in front.</summary>
    public Waypoint? GetClosest(Vec3 position)
    {
        if (Behind == null) return InFront;
        if (InFront == null) return Behind;
        return Vec3.DistanceSquared(Behind.Position, position) < Vec3.DistanceSquared(InFront.Position, position) ? Behind : InFront;
    }

    public override string ToString() => "{" + (Behind?.ToString() ?? "null") + ";" + (InFront?.ToString() ?? "null") + "}";
}
