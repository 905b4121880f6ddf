using Tarmac.Game.Vehicle;

namespace Tarmac.Game.Flow.Finish;

/// <summary>
/// On a hazard: the car touching it ends the run with the game-over panel, and the finish can no longer be reached.
/// The run's end stops the car where it is; the first hazard of a run writes its message on the panel.
/// </summary>
public class Game_over_script : Component
{
    public SceneObject? gameover_panel;
    public SceneObject? Finish_cube;
    /// <summary>Why the run ended, written into <see cref="messageLabel"/>; empty leaves the panel's own text.</summary>
    public string message = "";
    public Label? messageLabel;

    /// <summary>Whether the car has touched this hazard in this run of the level.</summary>
    public bool Triggered { get; private set; }

    protected override void OnContactBegin(Collision collision) => Touched(collision.SceneObject);

    // Kill volumes (below a gap, beside a narrow bridge) are triggers and end the run the same way.
    protected override void OnTriggerEnter(Collider other) => Touched(other.AttachedRigidbody?.SceneObject ?? other.SceneObject);

    /// <summary>Gives another hazard this one's panel, finish and message.</summary>
    public void CopyTo(Game_over_script other)
    {
        other.gameover_panel = gameover_panel;
        other.Finish_cube = Finish_cube;
        other.message = message;
        other.messageLabel = messageLabel;
    }

    private void Touched(SceneObject party)
    {
        if (!party.CompareTag("Vehicle")) return;
        // A replay's car runs into what the recorded car ran into: the run has already ended, nothing is shown again.
        if (party.GetComponent<VehicleControl>() is { drivenByReplay: true }) return;
        // Once the car has finished, a hazard it rolls into afterwards must not cover the victory show.
        if (Finish_cube?.GetComponent<finishScript>() is { Finished: true }) return;
        Triggered = true;
        // A car that ends on the second hazard after the first says why it ended there first.
        if (message.Length > 0 && messageLabel != null && gameover_panel is not { ActiveSelf: true }) messageLabel.Text = message;
        gameover_panel?.SetActive(true);
        Finish_cube?.SetActive(false);
        party.GetComponent<VehicleControl>()?.Halt();
    }
}
