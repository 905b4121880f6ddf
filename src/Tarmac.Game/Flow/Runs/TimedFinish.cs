using System.Collections;
using Tarmac.Game.Flow.Levels;
using Tarmac.Game.Vehicle;

namespace Tarmac.Game.Flow.Runs;

/// <summary>
/// The finish of a designer's own level: the car crossing it stops, the time since the level started shows, and
/// the level selection comes back. It keeps no progress: no unlock, no coins, no record.
/// </summary>
public class TimedFinish : Component
{
    public SceneObject? Finish_panel;
    public Label? timeLabel;
    public SceneObject? Hide_Ui;
    public float returnAfter = 3f;
    /// <summary>The level's medal times (set from the editor's autopilot check); the run's medal is shown, never kept.</summary>
    public LevelMedals? medals;

    private long _steps;

    public bool Finished { get; private set; }
    /// <summary>The time of the finished run in milliseconds (physics steps × their length).</summary>
    public int Milliseconds { get; private set; }

    protected override void OnPhysicsStep()
    {
        if (!Finished) _steps++;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        SceneObject party = other.AttachedRigidbody?.SceneObject ?? other.SceneObject;
        if (Finished || !party.CompareTag("Vehicle")) return;
        Finished = true;
        Milliseconds = RunTime.Milliseconds(_steps, Time.FixedDeltaTime);
        party.GetComponent<VehicleControl>()?.Halt();
        Hide_Ui?.SetActive(false);
        Finish_panel?.SetActive(true);
        Medal medal = medals?.For(Milliseconds) ?? Medal.None;
        if (timeLabel != null) timeLabel.Text = $"Finished in {RunTime.Format(Milliseconds)}" + (medal != Medal.None ? $"   {medal} medal" : "");
        StartSequence(Back());
    }

    private IEnumerator Back()
    {
        yield return Wait.Seconds(returnAfter);
        Back_to_levels();
    }

    /// <summary>Back to the menu with the level selection open.</summary>
    public void Back_to_levels()
    {
        Levels.YourLevels.OpenOnReturn = true;
        Scenes.LoadAsync(0);
    }
}
