using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarmac.Game.Editing.Levels;

/// <summary>
/// Makes a designer's new level: a copy of the level template (systems, interface, camera, sun, ground, a
/// straight road with a start and a finish) saved as a scene of its own and added at the end of the scene
/// list, after the game's levels and demos, where the level selection lists it under "Your levels".
/// </summary>
public static class NewLevel
{
    /// <summary>The level a new one starts from.</summary>
    public const string Template = "levels/new-level.json";
    /// <summary>Where the designers' levels live, inside the content folder; the level selection lists the scenes found there.</summary>
    public const string Folder = "scenes/custom/";
    public const int MaxNameLength = 40;

    /// <summary>The file name a level's name gives: letters and digits, the rest as dashes.</summary>
    public static string FileStem(string name)
    {
        var sb = new StringBuilder();
        foreach (char c in name.Trim().ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(c)) sb.Append(c);
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
        }
        return sb.ToString().Trim('-');
    }

    /// <summary>Makes the level; returns its path and build index. Refuses an empty or taken name with a message.</summary>
    public static (string Path, int BuildIndex) Create(string contentDir, string name)
    {
        name = name.Trim();
        string stem = FileStem(name);
        if (stem.Length == 0) throw new ArgumentException("A level needs a name with a letter or a digit in it.");
        if (name.Length > MaxNameLength) throw new ArgumentException($"A level's name is at most {MaxNameLength} characters.");
        string entry = Folder + stem + ".json";
        string path = Path.Combine(contentDir, entry);
        if (File.Exists(path)) throw new ArgumentException($"There is a level called {stem} already ({entry}).");

        string listPath = Path.Combine(contentDir, "scenes.json");
        JsonNode list = JsonNode.Parse(File.ReadAllBytes(listPath)) ?? throw new InvalidOperationException("scenes.json is empty.");
        JsonArray scenes = list["scenes"] as JsonArray ?? throw new InvalidOperationException("scenes.json has no list of scenes.");

        JsonNode level = JsonNode.Parse(File.ReadAllBytes(Path.Combine(contentDir, Template)))
            ?? throw new InvalidOperationException($"{Template} is empty.");
        // The level's own name on its goal panel and its driving interface.
        if (level["objects"] is JsonArray objects)
            foreach (JsonNode? o in objects)
                if (o?["name"]?.GetValue<string>() == "Canvas" && o["children"] is JsonArray ui)
                    foreach (JsonNode? child in ui)
                        if (child?["overrides"] is JsonObject overrides)
                            foreach (var (_, value) in overrides)
                                if (value is JsonObject fields && fields.ContainsKey("text") && fields["text"]?.GetValue<string>() == "Your level") fields["text"] = name;

        var options = new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        DurableFile.Replace(path, Encoding.UTF8.GetBytes(level.ToJsonString(options) + "\n"));
        scenes.Add(entry);
        try { DurableFile.Replace(listPath, Encoding.UTF8.GetBytes(list.ToJsonString(options) + "\n")); }
        catch
        {
            // A level the list does not name would be made again under another name: take it back.
            File.Delete(path);
            throw;
        }
        return (path, scenes.Count - 1);
    }
}
