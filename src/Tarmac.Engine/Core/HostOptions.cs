namespace Tarmac.Engine.Core;

public sealed class HostOptions
{
    /// <summary>The content folder: scenes, templates, scene list, sounds.</summary>
    public string ContentDir { get; set; } = "content";
    /// <summary>Where the settings and the log live; null keeps settings in memory and writes no log file.</summary>
    public string? DataDir { get; set; }
    public int Seed { get; set; } = 12345;
    public bool LogToStandardError { get; set; } = true;
    /// <summary>Makes the host's advertising network, once, as the host is made; without one the host has a network that never fills.</summary>
    public Func<EngineHost, IAdNetwork>? AdNetwork { get; set; }
}
