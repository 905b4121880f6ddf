using Tarmac.Engine;
using Tarmac.Game.Vehicle.Trials;

namespace Tarmac.Game.Flow.Runs;

/// <summary>
/// The level selection's times: each level button shows the level's best time and the medal it earned against
/// the medal times in the level file. Element i of the lists belongs to build index i + 1. The level files are
/// read on a worker, so the menu's first frames do not wait for them.
/// </summary>
public sealed class LevelTimes : Component
{
    public Label?[] bestLabels = [];
    public Image?[] medalImages = [];

    public static readonly Rgba GoldColour = new(1f, 0.82f, 0.2f, 1f);
    public static readonly Rgba SilverColour = new(0.8f, 0.83f, 0.88f, 1f);
    public static readonly Rgba BronzeColour = new(0.8f, 0.5f, 0.25f, 1f);

    private Task<(int, int, int)[]>? _reading;

    /// <summary>Whether the medal times have been read and shown.</summary>
    public bool MedalsShown { get; private set; }

    protected override void OnStart()
    {
        int n = Math.Max(bestLabels.Length, medalImages.Length);
        var best = new int?[n];
        var files = new string?[n];
        for (int i = 0; i < n; i++)
        {
            best[i] = RunRecords.Best(Settings, Log, i + 1);
            if (i < bestLabels.Length && bestLabels[i] is { } label) label.Text = best[i] is int ms ? RunTime.Format(ms) : "";
            if (i < medalImages.Length) medalImages[i]?.SceneObject.SetActive(false);
            files[i] = i + 1 < Scenes.SceneCount ? Path.Combine(Engine.Options.ContentDir, Scenes.SceneFile(i + 1)) : null;
        }
        _reading = Task.Run(() => ReadMedals(files));
    }

    private static (int, int, int)[] ReadMedals(string?[] files)
    {
        var medals = new (int, int, int)[files.Length];
        for (int i = 0; i < files.Length; i++)
        {
            try { if (files[i] is { } f) medals[i] = LevelMedals.Read(File.ReadAllBytes(f)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException) { }
        }
        return medals;
    }

    protected override void OnFrame()
    {
        if (MedalsShown || _reading is not { IsCompleted: true }) return;
        MedalsShown = true;
        if (!_reading.IsCompletedSuccessfully) return;
        (int, int, int)[] medals = _reading.Result;
        for (int i = 0; i < medalImages.Length && i < medals.Length; i++)
        {
            if (medalImages[i] is not { } image || RunRecords.Best(Settings, Log, i + 1) is not int ms) continue;
            (int g, int s, int b) = medals[i];
            Medal medal = LevelMedals.For(ms, g, s, b);
            if (medal == Medal.None) continue;
            image.Color = medal == Medal.Gold ? GoldColour : medal == Medal.Silver ? SilverColour : BronzeColour;
            image.SceneObject.SetActive(true);
        }
    }
}
