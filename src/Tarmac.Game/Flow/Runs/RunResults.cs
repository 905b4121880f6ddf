using Tarmac.Engine;
using Tarmac.Game.Vehicle.Drivers;

namespace Tarmac.Game.Flow.Runs;

/// <summary>
/// The finish panel's lines: the run's time once the clock has stopped at the finish, then "New record" when it beat
/// the level's best (else the best time), and the medal it earned.
/// </summary>
public sealed class RunResults : Component
{
    public LevelClock? clock;
    public LevelMedals? medals;
    public Label? timeLabel;
    public Label? noteLabel;

    private bool _written;

    /// <summary>The finished run's outcome, once written.</summary>
    public bool NewRecord { get; private set; }
    public Medal Medal { get; private set; }
    /// <summary>The finished run has been judged (its lines are written).</summary>
    public bool Written => _written;

    protected override void OnStart()
    {
        if (timeLabel != null) timeLabel.Text = "";
        if (noteLabel != null) noteLabel.Text = "";
    }

    protected override void OnFrame()
    {
        // The claim screen has no time on it: left up, the panel shows through the claim panel.
        if (_written && clock?.finish?.Car_Claim_panel is { ActiveInHierarchy: true })
            (timeLabel?.SceneObject.Parent ?? noteLabel?.SceneObject.Parent)?.SetActive(false);
        // A replay's end is no finish: the run it shows was judged when it was driven.
        if (_written || clock is not { Stopped: true, Finished: true } || clock.Replaying) return;
        _written = true;
        int ms = clock.Milliseconds;
        bool autopilot = clock.vehicleCamera?.CarScript?.GetComponent<Autopilot>() != null;
        (bool record, int? before) = RunRecords.Submit(Settings, Log, Scenes.ActiveBuildIndex, ms, autopilot);
        NewRecord = record;
        Medal = medals?.For(ms) ?? Medal.None;
        if (timeLabel != null) timeLabel.Text = "Time " + RunTime.Format(ms);
        if (noteLabel == null) return;
        string note = record ? "New record" : before is int b ? "Best " + RunTime.Format(b) : autopilot ? "Autopilot: no record" : "";
        if (Medal != Medal.None) note += (note.Length > 0 ? "   " : "") + Medal + " medal";
        noteLabel.Text = note;
    }
}
