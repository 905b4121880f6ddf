using Tarmac.Game.Flow.Levels;

namespace Tarmac.Game.Demo;

/// <summary>The menu's demo buttons: each loads its scene by build index behind the loading screen, without touching the picked level.</summary>
public class DemoLoader : Component
{
    public SceneObject? loadingScreen;
    public Slider? loadingBar;
    [NotPersisted] public SceneLoad? async;

    protected override void OnFrame() => SceneLoading.ShowProgress(async, loadingBar);

    public void Load_Demo(int buildIndex)
    {
        if (buildIndex <= 0 || buildIndex >= Scenes.SceneCount) return;
        loadingScreen?.SetActive(true);
        async = Scenes.LoadAsync(buildIndex);
    }
}
