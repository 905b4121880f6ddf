namespace Tarmac.Game.Flow.Finish;

/// <summary>A trigger near the finish that fires the celebration effects when anything passes through.</summary>
public class WinCrackerScript : Component
{
    public SceneObject?[] WinCrackerParticle = [];

    protected override void OnTriggerEnter(Collider other)
    {
        foreach (SceneObject? effect in WinCrackerParticle) effect?.SetActive(true);
    }
}
