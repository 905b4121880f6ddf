namespace Tarmac.Engine.Core;

public sealed class HostOptions
{
    /// <summary>The content folder: scenes, templates, scene list, sounds.</summary>
    public string ContentDir { get; set; } = "content";
    /// <summary>Where the settings and the log live; null keeps settings in memory and writes no log file.</summary>
    public string? DataDir { get; set; }
    public int Seed { get; set; } = 12345;
    public bool LogToStandardError { get; set; } = true;
    /// <summary>How the desktop's house advertising network behaves (fill rate, latency, failure mode).</summary>
    public HouseAdSettings HouseAds { get; set; } = new();
}
