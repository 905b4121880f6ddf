/*
 * Moves the player from a level to another scene by build index and requests an interstitial with
 * each move. Home and Next load at once, while Restart and Skip_it each chain two sequences that
 * wait, raise the loading screen, wait again and then load. All four paths leave their load in
 * async, which OnFrame passes to the progress bar.
 */
using System.Collections;
using Tarmac.Game.Ads;

namespace Tarmac.Game.Flow.Levels;

/// <summary>In a level: the home, restart, skip and next buttons, each loading behind the loading screen.</summary>
public class Load_Levels : Component
{
    public SceneObject? loadingScreen;
    public Slider? loadingBar;
    public SceneLoad? async;

    protected override void OnFrame() => SceneLoading.ShowProgress(async, loadingBar);

    public void Home() => LoadNow(0);

    public void Next() => LoadNow(Scenes.ActiveBuildIndex + 1);

    public void Restart()
    {
        // The load begins about 0.5 + 1 = 1.5 seconds after the press, but the interstitial is
        // requested without that wait.
        StartSequence(Restart_LoadLevelGame(0.5f));
        AdsController.adcounter = 1;
    }

    public void Skip_it()
    {
        StartSequence(LoadLevelGame(2f));
        AdsController.adcounter = 1;
    }

    private void LoadNow(int buildIndex)
    {
        loadingScreen?.SetActive(true);
        AdsController.adcounter = 1;
        async = Scenes.LoadAsync(buildIndex);
    }

    private IEnumerator Restart_LoadLevelGame(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        loadingScreen?.SetActive(true);
        StartSequence(Restart_LoadLevelAsync());
    }

    private IEnumerator Restart_LoadLevelAsync()
    {
        yield return Wait.Seconds(1f);
        async = Scenes.LoadAsync(Scenes.ActiveBuildIndex);
        yield return SceneLoading.Poll(async);
    }

    private IEnumerator LoadLevelGame(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        loadingScreen?.SetActive(true);
        StartSequence(LoadLevelAsync());
    }

    private IEnumerator LoadLevelAsync()
    {
        yield return Wait.Seconds(0.6f);
        // The index is read only now, about 2 + 0.6 = 2.6 seconds after the press; with level 3
        // active, this loads 4.
        async = Scenes.LoadAsync(Scenes.ActiveBuildIndex + 1);
        yield return SceneLoading.Poll(async);
    }
}
