using System.Text.Json;
using Tarmac.Game.Vehicle.Drivers;

namespace Tarmac.Game.Editing.Levels;

/// <summary>
/// One thing the level editor places: a copy of a template, or (with <see cref="Moves"/>) the level's own
/// object of that name, of which a level has one (the start point, the finish).
/// </summary>
public sealed class PaletteEntry
{
    public required string Group { get; init; }
    public required string Name { get; init; }
    public string? Template { get; init; }
    public string? Moves { get; init; }
    /// <summary>A second object of the level that moves with <see cref="Moves"/> (the finish gate with the finish line).</summary>
    public string? AlsoMoves { get; init; }
    /// <summary>Ends the run on contact: wired to the level's game-over panel and finish when placed.</summary>
    public bool Hazard { get; init; }
    /// <summary>Placed on the road's surface, turned along it, when put down over a road.</summary>
    public bool OnRoad { get; init; }
    public bool Scalable { get; init; }
    public ObjectTemplate? Loaded { get; set; }
    /// <summary>Why the entry cannot be placed (its template is missing or broken), or null.</summary>
    public string? Unavailable { get; set; }
}

/// <summary>The level editor's palette, read from content/palette.json; the check reads it too.</summary>
[GameBuiltins]
public sealed class LevelPalette
{
    public const string FileName = "palette.json";
    private const string Key = "palette";
    private static readonly string[] EntryKeys = ["group", "name", "template", "moves", "alsoMoves", "hazard", "onRoad", "scalable"];

    public List<PaletteEntry> Entries { get; } = [];

    public static void Register() => ContentChecker.RegisterKind(Key, Check);

    /// <summary>The palette of a content folder; entries whose template cannot be made say why.</summary>
    public static LevelPalette Load(EngineHost host)
    {
        var palette = new LevelPalette();
        string path = Path.Combine(host.Options.ContentDir, FileName);
        if (!File.Exists(path)) return palette;
        using ContentDocument doc = ContentLoader.Parse(path, FileName);
        foreach (PaletteEntry entry in Read(doc, null))
        {
            if (entry.Template != null)
            {
                try { entry.Loaded = host.Assets.Get<ObjectTemplate>(entry.Template); }
                catch (Exception e) when (e is ContentException or KeyNotFoundException or InvalidCastException or IOException)
                {
                    entry.Unavailable = e is ContentException ce && ce.Errors.Count > 0 ? ce.Errors[0].Message : e.Message;
                }
            }
            palette.Entries.Add(entry);
        }
        return palette;
    }

    private static IEnumerable<ContentError> Check(EngineHost host, ContentDocument doc)
    {
        var errors = new List<ContentError>();
        foreach (PaletteEntry entry in Read(doc, errors))
        {
            if (entry.Template == null) continue;
            try { host.Assets.Get<ObjectTemplate>(entry.Template); }
            catch (Exception e) when (e is ContentException or KeyNotFoundException or InvalidCastException or IOException)
            {
                errors.Add(new ContentError(doc.File, $"{Key}.{entry.Name}", $"'{entry.Template}' cannot be placed: {e.Message}"));
            }
        }
        return errors;
    }

    private static List<PaletteEntry> Read(ContentDocument doc, List<ContentError>? errors)
    {
        var list = new List<PaletteEntry>();
        JsonElement root = doc.Json.RootElement;
        if (!root.TryGetProperty(Key, out JsonElement array) || array.ValueKind != JsonValueKind.Array)
        {
            errors?.Add(new ContentError(doc.File, Key, "the palette is a list of entries"));
            return list;
        }
        foreach (JsonProperty top in root.EnumerateObject())
            if (top.Name != Key) errors?.Add(new ContentError(doc.File, top.Name, $"unknown key '{top.Name}': the palette file holds only \"{Key}\""));
        int i = 0;
        foreach (JsonElement e in array.EnumerateArray())
        {
            string place = $"{Key}[{i++}]";
            if (e.ValueKind == JsonValueKind.Object)
                foreach (JsonProperty p in e.EnumerateObject())
                    if (Array.IndexOf(EntryKeys, p.Name) < 0)
                        errors?.Add(new ContentError(doc.File, $"{place}.{p.Name}", $"unknown key '{p.Name}' (an entry has {string.Join(", ", EntryKeys)})"));
            string? Text(string name) => e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            bool Flag(string name) => e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.True;
            if (e.ValueKind != JsonValueKind.Object || Text("name") is not { } name || Text("group") is not { } group)
            {
                errors?.Add(new ContentError(doc.File, place, "an entry needs a \"name\" and a \"group\""));
                continue;
            }
            var entry = new PaletteEntry
            {
                Group = group,
                Name = name,
                Template = Text("template"),
                Moves = Text("moves"),
                AlsoMoves = Text("alsoMoves"),
                Hazard = Flag("hazard"),
                OnRoad = Flag("onRoad"),
                Scalable = Flag("scalable"),
            };
            if ((entry.Template == null) == (entry.Moves == null))
            {
                errors?.Add(new ContentError(doc.File, place, "an entry either places a \"template\" or \"moves\" one of the level's objects"));
                continue;
            }
            list.Add(entry);
        }
        return list;
    }
}
