using System.Globalization;

namespace Tarmac.Game.Flow.Runs;

/// <summary>How run times are written: minutes, seconds and hundredths ("1:02.34").</summary>
public static class RunTime
{
    /// <summary>A time in whole milliseconds as "m:ss.hh" (hundredths cut, never rounded up).</summary>
    public static string Format(int milliseconds)
    {
        int ms = Math.Max(0, milliseconds);
        int hundredths = ms / 10 % 100;
        int seconds = ms / 1000;
        return string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}.{hundredths:00}");
    }

    /// <summary>Milliseconds of a number of physics steps of a given length, exact for the 20 ms step.</summary>
    public static int Milliseconds(long steps, float stepSeconds) => (int)Math.Min(int.MaxValue, Math.Round(steps * (double)(decimal)stepSeconds * 1000.0));

    private static readonly string[] Hundredths = [.. Enumerable.Range(0, 100).Select(n => "." + n.ToString("00", CultureInfo.InvariantCulture))];
    // Made up front, so a running clock allocates nothing in a run of up to ten minutes, its first included.
    private static readonly string[] Seconds = [.. Enumerable.Range(0, 10 * 60).Select(MinutesSecondsText)];

    private static string MinutesSecondsText(int s) => string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");

    /// <summary>The "m:ss" part of a time.</summary>
    public static string MinutesSeconds(int milliseconds)
    {
        int s = Math.Max(0, milliseconds) / 1000;
        return s < Seconds.Length ? Seconds[s] : MinutesSecondsText(s);
    }

    /// <summary>The ".hh" part of a time.</summary>
    public static string HundredthsPart(int milliseconds) => Hundredths[Math.Max(0, milliseconds) / 10 % 100];
}
