using System.Collections;

namespace Tarmac.Game.Flow.Levels;

/// <summary>The loading steps that level selection, level navigation and the finish line share.</summary>
internal static class SceneLoading
{
    /// <summary>While a load runs, the bar shows its progress.</summary>
    public static void ShowProgress(SceneLoad? load, Slider? bar)
    {
        if (load != null && !load.IsDone && bar != null) bar.Value = load.Progress;
    }

    /// <summary>Polls a load once per frame until it is done with progress at least 0.9, or has failed.</summary>
    public static IEnumerator Poll(SceneLoad load)
    {
        while (!(load.IsDone && load.Progress >= 0.9f) && load.Error == null) yield return Wait.Frame;
    }
}
