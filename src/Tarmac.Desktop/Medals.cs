using Tarmac.Game;

namespace Tarmac.Desktop;

/// <summary>The medals command: the autopilot drives every level and its time becomes the level's gold (silver +15 %, bronze +35 %).</summary>
internal static class Medals
{
    public static int Run(string contentDir, TextWriter output, TextWriter errors)
    {
        int failed = 0;
        for (int level = 1; level <= finishScript.LastLevel; level++)
        {
            if (MedalTimes.Rewrite(contentDir, level) is { } m)
                output.WriteLine($"level {level,2}: gold {RunTime.Format(m.Gold)}  silver {RunTime.Format(m.Silver)}  bronze {RunTime.Format(m.Bronze)}");
            else
            {
                errors.WriteLine($"level {level,2}: the autopilot did not finish; its medal times are left as they were");
                failed++;
            }
        }
        return failed == 0 ? 0 : 1;
    }
}
