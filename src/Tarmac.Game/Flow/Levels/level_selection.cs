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
        async = Scenes.LoadAsync(LevelToPlay(Settings.GetInt(ProgressKeys.LevelIndexNumber)));
    }

    /// <summary>
    /// The stored pick, or level 1 when none was made (0) — or when the stored value is no level's build index
    /// (a settings file edited by hand, a shorter scene list): loading it would leave the loading screen up for ever.
    /// </summary>
    public int LevelToPlay(int picked)
    {
        if (picked >= 1 && picked <= LevelList.Last && picked < Scenes.SceneCount) return picked;
        if (picked != 0) Engine.Log.Write($"Level_index_number {picked} is no level's build index; playing level 1.");
        return 1;
    }
}
