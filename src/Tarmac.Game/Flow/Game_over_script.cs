using Tarmac.Engine;

namespace Tarmac.Game;

/// <summary>On a hazard: the car touching it ends the run with the game-over panel, and the finish can no longer be reached.</summary>
public class Game_over_script : Component
{
    public SceneObject? gameover_panel;
    public SceneObject? Finish_cube;

    /// <summary>Whether the car has touched this hazard in this run of the level.</summary>
    public bool Triggered { get; private set; }

    protected override void OnContactBegin(Collision collision) => Touched(collision.SceneObject);

    // Kill volumes (below a gap, beside a narrow bridge) are triggers and end the run the same way.
    protected override void OnTriggerEnter(Collider other) => Touched(other.AttachedRigidbody?.SceneObject ?? other.SceneObject);

    private void Touched(SceneObject party)
    {
        if (!party.CompareTag("Vehicle")) return;
        // Once the car has finished, a hazard it rolls into afterwards must not cover the victory show.
        if (Finish_cube?.GetComponent<finishScript>() is { Finished: true }) return;
        Triggered = true;
        gameover_panel?.SetActive(true);
        Finish_cube?.SetActive(false);
    }
}
