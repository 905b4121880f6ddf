/*
 * Turns scenes.json into the ordered list whose positions are the build indexes. The file is read
 * at the first use of SceneFiles, on which SceneCount and SceneFile also rest, and the result
 * stays in _list until ReloadList clears the flag. ReadList touches no manager state: it returns a
 * complete list or throws.
 */
using System.Diagnostics;
using System.Runtime;
using System.Text.Json;

namespace Tarmac.Engine.SceneManagement;

public sealed partial class SceneManager
{
    public IReadOnlyList<string> SceneFiles { get { EnsureList(); return _list; } }
    public int SceneCount => SceneFiles.Count;

    private string ContentDir => host.Options.ContentDir;

    /// <summary>Reads content/scenes.json: {"scenes": ["scenes/menu.json", ...]} in build-index order.</summary>
    public void EnsureList()
    {
        if (_listLoaded) return;
        // Emptied before the read: if ReadList throws, the list stays empty and the flag false, so
        // the next use reads the file again.
        _list.Clear();
        _list.AddRange(ReadList(ContentDir));
        _listLoaded = true;
    }

    /// <summary>Reads the scene list again at its next use (the level editor has added a level).</summary>
    public void ReloadList() => _listLoaded = false;

    public static List<string> ReadList(string contentDir)
    {
        string path = Path.Combine(contentDir, "scenes.json");
        using ContentDocument doc = ContentLoader.Parse(path, "scenes.json");
        var errors = new List<ContentError>();
        var list = new List<string>();
        if (doc.Json.RootElement.ValueKind != JsonValueKind.Object || !doc.Json.RootElement.TryGetProperty("scenes", out JsonElement scenes)
            || scenes.ValueKind != JsonValueKind.Array)
            errors.Add(new ContentError("scenes.json", "", "the scene list is an object with a list \"scenes\" of scene files"));
        else
        {
            // Counts rejected entries too, so an error names the position in the file, and zero
            // after the loop means an empty array.
            int i = 0;
            foreach (JsonElement s in scenes.EnumerateArray())
            {
                string? file = s.ValueKind == JsonValueKind.String ? s.GetString() : null;
                // A non-string entry arrives here as null. Two dots are refused anywhere in the
                // text, even inside a file name.
                if (file == null || file.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(file))
                    errors.Add(new ContentError("scenes.json", $"scenes[{i}]", "a scene file is a path inside the content folder"));
                else if (!file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                    errors.Add(new ContentError("scenes.json", $"scenes[{i}]", $"'{file}' is no scene: a scene is a .json file of objects"));
                else if (!File.Exists(Path.Combine(contentDir, file)))
                    errors.Add(new ContentError("scenes.json", $"scenes[{i}]", $"no file '{file}'"));
                else list.Add(file);
                i++;
            }
            if (i == 0) errors.Add(new ContentError("scenes.json", "scenes", "the scene list is empty: build index 0, the menu, needs a scene"));
        }
        // Thrown only after the loop, so one exception carries the errors of all entries. Skipping
        // a bad entry instead would shift the build indexes: without entry 1, entry 2 would load
        // as 1.
        if (errors.Count > 0) throw new ContentException(errors);
        return list;
    }

    public string SceneFile(int buildIndex) => SceneFiles[buildIndex];
}
