using Tarmac.Engine;

namespace Tarmac.Game;

/// <summary>
/// The ghost of the level's best run: a see-through copy of the car it was driven with, drawn from its recorded
/// poses (interpolated between steps), so it needs no physics and stays where the best run went even after the
/// cars' handling changes. It starts with the clock, the best run's clock start against this run's, so it races
/// the player from the same moment. It is made of the car's visual meshes only: no collider, rigid body,
/// VehicleControl or "Vehicle" tag, so the finish, the hazards, the triggers and the skid marks never see it, and
/// it makes no sound. Shown unless the player switched it off (<see cref="OwnKeys.Ghost"/>); not in a replay.
/// </summary>
public sealed class GhostCar : Component
{
    /// <summary>How opaque the ghost is drawn.</summary>
    public float opacity = 0.35f;
    public Rgba colour = new(0.75f, 0.9f, 1f, 1f);
    /// <summary>The pause menu's switch, which says whether the ghost is on.</summary>
    public Button? switchButton;

    private LevelClock? _clock;
    private RunTape? _best;
    private SceneObject? _ghost;

    /// <summary>The ghost's object while one is shown.</summary>
    public SceneObject? Ghost => _ghost;
    public RunTape? BestRun => _best;

    /// <summary>Whether the player has the ghost on: absent or 1 is on, 0 off; anything else counts as on.</summary>
    public static bool On(SettingsStore settings) => !settings.Ints.TryGetValue(OwnKeys.Ghost, out int v) || v != 0;

    protected override void OnStart()
    {
        Scene scene = SceneObject.Scene!;
        _clock = scene.FindComponent<LevelClock>();
        ShowSwitch();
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
        if (On(Settings)) Build();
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
        if (_ghost != null) Place();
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

    /// <summary>The pause menu's button: switches the ghost on or off, for this run and the next.</summary>
    public void Toggle_ghost()
    {
        bool on = !On(Settings);
        Settings.SetInt(OwnKeys.Ghost, on ? 1 : 0);
        if (on) Build();
        else if (_ghost != null)
        {
            Engine.Destroy(_ghost);
            _ghost = null;
        }
        ShowSwitch();
    }

    private void ShowSwitch()
    {
        if (switchButton != null) switchButton.Text = On(Settings) ? "Ghost: on" : "Ghost: off";
    }
}
