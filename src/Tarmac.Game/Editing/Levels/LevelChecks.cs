using Tarmac.Game.Flow.Finish;
using Tarmac.Game.Flow.Runs;
using Tarmac.Game.Spline;

namespace Tarmac.Game.Editing.Levels;

/// <summary>One thing that keeps a level from being playable, and the place its marker stands.</summary>
public readonly record struct LevelProblem(string Text, Vec3 At);

/// <summary>What keeps an edited level from being playable, in words a designer can act on, each with its place.</summary>
public static class LevelChecks
{
    /// <summary>The longest gap between two roads a car jumps at top speed without a ramp, in metres.</summary>
    public const float LongestJump = 20f;
    /// <summary>A hazard this wide across the road leaves no way past it.</summary>
    public const float BlockingWidth = 8.5f;

    /// <remarks>A missing start is marked where the first road begins, a missing finish where the last one ends, a gap halfway across it.</remarks>
    public static List<LevelProblem> Find(Scene scene, ObjectPlacer placer)
    {
        var problems = new List<LevelProblem>();
        var roads = scene.FindComponents<SplineFormer>();
        Vec3 roadStart = roads.Count > 0 && End(roads[0], first: true) is { } s ? s : Vec3.Zero;
        Vec3 roadEnd = roads.Count > 0 && End(roads[^1], first: false) is { } e ? e : Vec3.Zero;
        SceneObject? start = scene.Find("StartPoint");
        SceneObject? finish = null;
        foreach (SceneObject o in scene.Walk())
            if (o.GetComponent<finishScript>() != null || o.GetComponent<TimedFinish>() != null) { finish = o; break; }
        if (start == null) problems.Add(new("No start point: place one from the palette (Level).", roadStart));
        if (finish == null) problems.Add(new("No finish: place the finish gate from the palette (Level).", roadEnd));
        else if (placer.NearestRoadPoint(finish.Position) == null) problems.Add(new("The finish is not on or beside a road: the car cannot reach it.", finish.Position));
        foreach (SceneObject unit in placer.Units())
        {
            Game_over_script? hazard = unit.GetComponent<Game_over_script>();
            if (hazard == null || unit.GetComponent<BoxCollider>() is { IsTrigger: true }) continue;
            if (hazard.gameover_panel == null) problems.Add(new($"{unit.Name} is not wired to the game-over panel.", unit.Position));
            if (placer.NearestRoadPoint(unit.Position) is { } road && Across(unit, road.Yaw) >= BlockingWidth)
                problems.Add(new($"{unit.Name} blocks the whole road: leave a way past it.", unit.Position));
        }
        for (int i = 0; i + 1 < roads.Count; i++)
        {
            if (End(roads[i], first: false) is not { } a || End(roads[i + 1], first: true) is not { } b) continue;
            float gap = Vec3.Distance(a, b);
            if (gap > LongestJump)
                problems.Add(new($"The gap from {roads[i].SceneObject.Name} to {roads[i + 1].SceneObject.Name} is {gap:0} m: too long to jump (at most {LongestJump:0} m).",
                    (a + b) * 0.5f));
        }
        return problems;
    }

    /// <summary>Where a road begins or ends: its first or last node (a road without waypoints has its deck there too).</summary>
    private static Vec3? End(SplineFormer road, bool first)
    {
        List<SplineNode> nodes = road.Nodes;
        SplineNode? n = nodes.Count == 0 ? null : first ? nodes[0] : nodes[^1];
        return n is { IsDestroyed: false } ? n.SceneObject.Position : null;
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
