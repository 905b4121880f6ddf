using Tarmac.Engine;
using Tarmac.Game.Flow.Runs;

namespace Tarmac.Game.Flow.Replays;

/// <summary>
/// The ghost of the level's best run: a see-through copy of the car it was driven with, drawn from its recorded
/// poses (interpolated between steps), so it needs no physics and stays where the best run went even after the
/// cars' handling changes. It starts with the clock, the best run's clock start against this run's, so it races
/// the player from the same moment. It is made of the car's visual meshes only: no collider, rigid body,
/// VehicleControl or "Vehicle" tag, so the finish, the hazards, the triggers and the skid marks never see it, and
/// it makes no sound. Shown unless the player switched it off on the options screen (<see cref="OwnKeys.Ghost"/>,
/// applied at once, also from the pause menu's options); not in a replay.
/// </summary>
public sealed class GhostCar : Component
{
    /// <summary>How opaque the ghost is drawn.</summary>
    public float opacity = 0.35f;
    public Rgba colour = new(0.75f, 0.9f, 1f, 1f);

    private LevelClock? _clock;
    private RunTape? _best;
    private SceneObject? _ghost;

    /// <summary>The ghost's object while one is shown.</summary>
    public SceneObject? Ghost => _ghost;
    public RunTape? BestRun => _best;

    /// <summary>The options screen's row: on by default, kept as 1 or 0 under <see cref="OwnKeys.Ghost"/>.</summary>
    public static void AddOption(EngineHost host)
    {
        if (!host.PlayerOptions.All.Any(o => o.Key == OwnKeys.Ghost))
            host.PlayerOptions.Add(new ToggleOption(OwnKeys.Ghost, "Ghost of your best", true, asNumber: true));
    }

    private ToggleOption? _option;

    /// <summary>Whether the player has the ghost on.</summary>
    public bool On => _option?.Value ?? true;

    protected override void OnStart()
    {
        Scene scene = SceneObject.Scene!;
        _clock = scene.FindComponent<LevelClock>();
        _option = Engine.PlayerOptions.All.FirstOrDefault(o => o.Key == OwnKeys.Ghost) as ToggleOption;
        if (_clock == null || scene.FindComponent<ReplayPlayer>() is { Replaying: true }) return;
        ReplayStore store = ReplayStore.For(Engine);
        byte[]? bytes = store.Load(scene.BuildIndex, ReplayStore.Best, out string? problem);
        if (bytes == null)
        {
            if (problem != null) Log.Write($"No ghost on level {scene.BuildIndex}: the best run {problem}");
            return;
        }
        // The poses are what the ghost draws: a run of this level that reads well is enough, whatever has changed since.
        RunTape? best = ReplayFile.Read(bytes, out string? refusal);
        if (best == null || best.BuildIndex != scene.BuildIndex)
        {
            Log.Write($"No ghost on level {scene.BuildIndex}: the best run's file {refusal ?? "is of another level"}");
            return;
        }
        _best = best;
        if (On) Build();
    }

    private void Build()
    {
        if (_ghost != null || _best == null || _clock?.vehicleCamera is not { } cam) return;
        if ((uint)_best.Car >= (uint)cam.Car_prefab.Length || cam.Car_prefab[_best.Car] is not { } template) return;
        _ghost = Copy(template.Root, null);
        _ghost.Name = "Ghost";
        SceneObject.Scene!.Add(_ghost);
        Place();
    }

    /// <summary>The visual meshes of a template's tree, see-through, in a new tree of plain objects.</summary>
    private SceneObject Copy(SceneObject from, SceneObject? parent)
    {
        var o = new SceneObject(from.Name);
        if (parent != null) SceneObject.Scene!.Add(o, parent);
        o.LocalPosition = from.LocalPosition;
        o.LocalRotation = from.LocalRotation;
        o.LocalScale = from.LocalScale;
        if (!from.ActiveSelf) o.SetActive(false);
        foreach (Component c in from.Components)
        {
            if (c is not MeshDisplay d || d.Mesh == null) continue;
            MeshDisplay m = o.AddComponent<MeshDisplay>();
            m.Mesh = d.Mesh;
            m.Material = d.Material;
            m.Tint = new Rgba(d.Tint.R * colour.R, d.Tint.G * colour.G, d.Tint.B * colour.B, opacity);
            m.CastShadows = false;
        }
        for (int i = 0; i < from.ChildCount; i++) Copy(from.GetChild(i), o);
        return o;
    }

    protected override void OnFrame()
    {
        // The option applies the moment it changes (the pause menu opens the options screen).
        if (_best != null && On != (_ghost != null))
        {
            if (On) Build();
            else Remove();
        }
        if (_ghost != null) Place();
    }

    private void Remove()
    {
        if (_ghost == null) return;
        Engine.Destroy(_ghost);
        _ghost = null;
    }

    /// <summary>
    /// At the best run's pose as many steps after its clock started as this run's clock has counted, drawn between
    /// the last two steps as the player's car is (its drawn pose lies the frame's share of a step behind its last one).
    /// </summary>
    private void Place()
    {
        RunTape t = _best!;
        double at = t.ClockStart < 0 ? 0 : t.ClockStart;
        long steps = _clock!.Steps;
        if (steps > 0) at += steps - 1 + Time.StepFraction;
        if (_clock.Stopped) at = t.ClockStart + steps;
        Pose p = t.PoseAt(at);
        _ghost!.SetPositionAndRotation(p.Position, p.Rotation);
    }
}
