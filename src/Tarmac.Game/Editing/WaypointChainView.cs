using Tarmac.Game.Spline;
using Tarmac.Game.Waypoints;

namespace Tarmac.Game.Editing;

/// <summary>
/// Draws the waypoint chain of every road in the edited scene, whatever its own draw setting says,
/// so the designer sees where racers will drive. The former rebuilds its chain in the frame a node
/// moves, so the arrows follow a drag as it happens.
/// </summary>
public sealed class WaypointChainView : Component
{
    public Scene? Scene { get; set; }

    protected override void OnDebugDraw(DebugDraw draw)
    {
        if (Scene == null) return;
        draw.Colour = Rgba.Green;
        foreach (SplineFormer former in Scene.FindComponents<SplineFormer>())
            if (former.WaypointsModule is { Enabled: true } module) module.DrawChain(draw);
    }
}
