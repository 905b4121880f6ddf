using Tarmac.Game.Flow.Progress;

namespace Tarmac.Game.Flow.Levels;

/// <summary>In the menu: marks the unlocked levels, remembers the picked level and loads it.</summary>
public class level_selection : Component
{
    public SceneObject? loadingScreen;
    public Slider? loadingBar;
    public SceneLoad? async;
    public SceneObject?[] Lock_imgs = [];

    protected override void OnStart()
    {
        for (int i = 0; i < Lock_imgs.Length; i++)
        {
            if (i <= Settings.GetInt(ProgressKeys.CurrentLevelNumber)) Lock_imgs[i]?.SetActive(false);
        }
    }

    protected override void OnFrame() => SceneLoading.ShowProgress(async, loadingBar);

    public void Select_Level(int Level_index) => Settings.SetInt(ProgressKeys.LevelIndexNumber, Level_index);

    public void Play_level()
    {
        loadingScreen?.SetActive(true);
        int picked = Settings.GetInt(ProgressKeys.LevelIndexNumber);
        async = Scenes.LoadAsync(picked == 0 ? 1 : picked);
    }
}
