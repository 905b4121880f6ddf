using Tarmac.Game.Flow.Finish;
using Tarmac.Game.Flow.Runs;
using Tarmac.Game.Spline;
using Tarmac.Game.Waypoints;

namespace Tarmac.Game.Editing.Levels;

/// <summary>What keeps an edited level from being playable, in words a designer can act on.</summary>
public static class LevelChecks
{
    /// <summary>The longest gap between two roads a car jumps at top speed without a ramp, in metres.</summary>
    public const float LongestJump = 20f;
    /// <summary>A hazard this wide across the road leaves no way past it.</summary>
    public const float BlockingWidth = 8.5f;

    public static List<string> Find(Scene scene, ObjectPlacer placer)
    {
        var problems = new List<string>();
        SceneObject? start = scene.Find("StartPoint");
        SceneObject? finish = null;
        foreach (SceneObject o in scene.Walk())
            if (o.GetComponent<finishScript>() != null || o.GetComponent<TimedFinish>() != null) { finish = o; break; }
        if (start == null) problems.Add("No start point: place one from the palette (Level).");
        if (finish == null) problems.Add("No finish: place the finish gate from the palette (Level).");
        else if (placer.NearestRoadPoint(finish.Position) == null) problems.Add("The finish is not on or beside a road: the car cannot reach it.");
        foreach (SceneObject unit in placer.Units())
        {
            Game_over_script? hazard = unit.GetComponent<Game_over_script>();
            if (hazard == null || unit.GetComponent<BoxCollider>() is { IsTrigger: true }) continue;
            if (hazard.gameover_panel == null) problems.Add($"{unit.Name} is not wired to the game-over panel.");
            if (placer.NearestRoadPoint(unit.Position) is { } road && Across(unit, road.Yaw) >= BlockingWidth)
                problems.Add($"{unit.Name} blocks the whole road: leave a way past it.");
        }
        var roads = scene.FindComponents<SplineFormer>();
        for (int i = 0; i + 1 < roads.Count; i++)
        {
            if (roads[i].WaypointsModule?.Waypoints is not { Count: > 0 } a || roads[i + 1].WaypointsModule?.Waypoints is not { Count: > 0 } b) continue;
            float gap = Vec3.Distance(a[^1].Position, b[0].Position);
            if (gap > LongestJump) problems.Add($"The gap from {roads[i].SceneObject.Name} to {roads[i + 1].SceneObject.Name} is {gap:0} m: too long to jump (at most {LongestJump:0} m).");
        }
        return problems;
    }

    /// <summary>How wide an object is across a road heading that way.</summary>
    private static float Across(SceneObject unit, float yaw)
    {
        if (ObjectPlacer.Bounds(unit) is not { } b) return 0f;
        var side = new Vec2(MathF.Cos(yaw * Mathx.Deg2Rad), -MathF.Sin(yaw * Mathx.Deg2Rad));
        Vec3 size = b.Max - b.Min;
        return MathF.Abs(side.X) * size.X + MathF.Abs(side.Y) * size.Z;
    }
}
