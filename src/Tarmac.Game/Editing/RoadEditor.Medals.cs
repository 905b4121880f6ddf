using Tarmac.Game.Editing.Levels;
using Tarmac.Game.Flow.Runs;

namespace Tarmac.Game.Editing;

/// <summary>A level of one's own takes its medal times from the autopilot's check, as the game's levels take theirs from the medals command.</summary>
public sealed partial class RoadEditor
{
    /// <summary>Shows what the check found; a finished run of a level of one's own, not edited since, sets its medal times as one edit.</summary>
    private void CheckDone(AutopilotCheck.Result result)
    {
        _notice = result.Text;
        if (result.Milliseconds is not int gold || Controller.Scene.FindComponent<TimedFinish>(includeInactive: true) is not { } finish) return;
        if (Controller.History.Version != _checkedVersion)
        {
            _notice += "; the level was edited meanwhile, so its medal times are left: F7 again for them";
            return;
        }
        (int silver, int bronze) = LevelMedals.From(gold);
        SetMedals(finish, gold, silver, bronze);
        _notice += $"; medal times set from it: gold {RunTime.Format(gold)}, silver {RunTime.Format(silver)}, bronze {RunTime.Format(bronze)} (Ctrl+S keeps them)";
    }

    /// <summary>The level's medal times, on its finish (a medal component is added there when it has none).</summary>
    private void SetMedals(TimedFinish finish, int gold, int silver, int bronze)
    {
        LevelMedals medals = finish.medals ?? Controller.Scene.FindComponent<LevelMedals>(includeInactive: true) ?? finish.SceneObject.AddComponent<LevelMedals>();
        medals.gold = gold;
        medals.silver = silver;
        medals.bronze = bronze;
        finish.medals = medals;
        Controller.History.Commit(Controller.Scene, "medal times from the autopilot", finish.SceneObject, medals.SceneObject);
    }
}
