using Tarmac.Game.Flow.Finish;
using Tarmac.Game.Flow.Progress;
using Tarmac.Game.Flow.Runs;

namespace Tarmac.Game.Editing.Levels;

/// <summary>
/// The edited level driven in the same window: the edited scene is set aside as it is (camera, selection and undo
/// history stay with the editor), a copy of the level as edited plays with the player's current car and a scratch
/// settings store, so nothing of the drive reaches the level file or the player's progress. The finish or a hazard
/// ends the drive two seconds later; <see cref="End"/> brings the editor's scene back.
/// </summary>
public sealed class TestDrive
{
    private const float ShowOutcomeFor = 2f;

    private readonly EngineHost _host;
    private readonly Scene _edited;
    private readonly SettingsStore _kept;
    private readonly string _file;
    private float _endsAt = float.PositiveInfinity;

    public Scene Play { get; }
    /// <summary>How the drive ended ("Finished in 0:41.20", "Game over"), or empty while it goes on.</summary>
    public string Outcome { get; private set; } = "";
    public bool Over => _host.Time.GameTime >= _endsAt;

    private TestDrive(EngineHost host, Scene edited, SettingsStore kept, string file, Scene play)
    {
        _host = host;
        _edited = edited;
        _kept = kept;
        _file = file;
        Play = play;
    }

    /// <summary>Starts a drive of the level as edited, from its start point or from a given place and heading.</summary>
    public static TestDrive Start(EngineHost host, SceneSource source, (Vec3 At, float Yaw)? from = null)
    {
        string file = Path.Combine(Path.GetTempPath(), $"tarmac-test-drive-{Environment.ProcessId}.json");
        File.WriteAllBytes(file, source.Write());
        var scratch = SettingsStore.InMemory();
        scratch.SetInt(ProgressKeys.CurrentCar, host.Settings.GetInt(ProgressKeys.CurrentCar));
        SettingsStore kept = host.UseSettings(scratch);
        Scene edited = host.Scenes.SetAside() ?? throw new InvalidOperationException("There is no edited scene to drive.");
        Scene play;
        try { play = host.Scenes.LoadFile(file, editing: false, buildIndex: edited.BuildIndex); }
        catch
        {
            host.Scenes.Resume(edited);
            host.UseSettings(kept);
            File.Delete(file);
            throw;
        }
        // The car is placed at the start point in the scene's first frame: moved before it, it starts here.
        if (from is { } f && play.Find("StartPoint") is { } start)
        {
            start.Position = f.At + new Vec3(0f, 1f, 0f);
            start.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, f.Yaw * Mathx.Deg2Rad);
        }
        return new TestDrive(host, edited, kept, file, play);
    }

    /// <summary>Watches for the finish or a hazard.</summary>
    public void Frame()
    {
        if (Outcome.Length > 0) return;
        Outcome = OutcomeOf(Play);
        if (Outcome.Length > 0) _endsAt = _host.Time.GameTime + ShowOutcomeFor;
    }

    /// <summary>How a run of a level has ended: finished (with its time), or a hazard's game over; empty while it goes on.</summary>
    public static string OutcomeOf(Scene play)
    {
        foreach (Component c in play.FindComponents<Component>(includeInactive: true))
        {
            if (c is TimedFinish { Finished: true } own) return $"Finished in {RunTime.Format(own.Milliseconds)}";
            if (c is finishScript { Finished: true }) return "Finished";
            if (c is Game_over_script { Triggered: true } hazard) return $"Game over at {hazard.SceneObject.Name}";
        }
        return "";
    }

    /// <summary>Back to the edited scene, as it was; the player's own store again.</summary>
    public void End()
    {
        _host.Scenes.Resume(_edited);
        _host.UseSettings(_kept);
        try { File.Delete(_file); }
        catch (IOException) { }
    }
}
