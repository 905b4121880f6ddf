using Tarmac.Game.Flow.Progress;

namespace Tarmac.Game.Flow.Levels;

/// <summary>
/// Marks the level that Play will load: the stored pick, or the first level while nothing is picked.
/// Entry i of <see cref="marks"/> belongs to the level of build index i + 1.
/// </summary>
public class PickedLevelMark : Component
{
    public SceneObject?[] marks = [];

    protected override void OnFrame()
    {
        int picked = Settings.GetInt(ProgressKeys.LevelIndexNumber);
        if (picked == 0) picked = 1;
        for (int i = 0; i < marks.Length; i++)
        {
            SceneObject? m = marks[i];
            if (m != null && m.ActiveSelf != (i + 1 == picked)) m.SetActive(i + 1 == picked);
        }
    }
}
