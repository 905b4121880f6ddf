/*
 * Validates a content folder by parsing and building what it holds and collecting the failures as
 * a list instead of stopping at the first. Check first tests the entries of scenes.json, then
 * passes the other JSON files one by one to CheckFile, then reads the .glb models. CheckFile picks
 * the scene, template or registered-kind path from the top-level keys. The registries are static,
 * so checkers and rules must be registered before the check that should use them.
 */
using System.Text.Json;

namespace Tarmac.Engine.Runtime;

/// <summary>Loads every content file and reports every problem, each naming its file.</summary>
public static class ContentChecker
{
    /// <summary>
    /// Keys compare ordinally, so a top-level key must match in case too. Registering a key again
    /// replaces its checker.
    /// </summary>
    private static readonly Dictionary<string, Func<EngineHost, ContentDocument, IEnumerable<ContentError>>> Kinds = new(StringComparer.Ordinal);
    private static readonly List<Func<string, SceneObject, IEnumerable<ContentError>>> TemplateRules = [];
    private static readonly List<Func<string, IReadOnlyList<SceneObject>, IEnumerable<ContentError>>> SceneRules = [];

    /// <summary>Registers a checker for files whose top-level object has this key (materials, for one).</summary>
    public static void RegisterKind(string topLevelKey, Func<EngineHost, ContentDocument, IEnumerable<ContentError>> check) =>
        Kinds[topLevelKey] = check;

    /// <summary>Registers a rule every template must keep (given its shown path and its built objects).</summary>
    public static void RegisterTemplateRule(Func<string, SceneObject, IEnumerable<ContentError>> rule)
    {
        // Delegates are equal when method and target are, so registering the same static method
        // twice runs it once.
        lock (TemplateRules)
            if (!TemplateRules.Contains(rule)) TemplateRules.Add(rule);
    }

    /// <summary>Registers a rule every scene must keep (given its shown path and its built root objects).</summary>
    public static void RegisterSceneRule(Func<string, IReadOnlyList<SceneObject>, IEnumerable<ContentError>> rule)
    {
        lock (SceneRules)
            if (!SceneRules.Contains(rule)) SceneRules.Add(rule);
    }

    /// <summary>
    /// An empty list means no problem was found. Only ContentException becomes an entry; other
    /// exceptions reach the caller.
    /// </summary>
    public static List<ContentError> Check(EngineHost host, string contentDir)
    {
        var errors = new List<ContentError>();
        // Enumerating a missing folder would throw, so this is reported alone and ends the check.
        if (!Directory.Exists(contentDir))
        {
            errors.Add(new ContentError(contentDir, "", "no such folder"));
            return errors;
        }
        if (File.Exists(Path.Combine(contentDir, "scenes.json")))
        {
            try
            {
                List<string> scenes = SceneManager.ReadList(contentDir);
                // The index goes into the error, so a bad third entry reads scenes[2].
                for (int i = 0; i < scenes.Count; i++)
                    if (!IsSceneFile(Path.Combine(contentDir, scenes[i])))
                        errors.Add(new ContentError("scenes.json", $"scenes[{i}]", $"'{scenes[i]}' is no scene: a scene file is an object with a list \"objects\""));
            }
            catch (ContentException e) { errors.AddRange(e.Errors); }
        }
        else errors.Add(new ContentError("scenes.json", "", "missing: the scene list names the scene of each build index"));

        // Sorted ordinally so the report order does not depend on the file system's.
        foreach (string path in Directory.EnumerateFiles(contentDir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Only the list at the root is skipped; a scenes.json in a subfolder is checked like
            // other content.
            if (Path.GetRelativePath(contentDir, path).Replace('\\', '/') == "scenes.json") continue;
            // CheckFile sees one file at a time, so repeats between files are dropped here.
            foreach (ContentError err in CheckFile(host, contentDir, path))
                if (!errors.Contains(err)) errors.Add(err);
        }
        string models = Path.Combine(contentDir, "models");
        if (Directory.Exists(models))
        {
            foreach (string path in Directory.EnumerateFiles(models, "*.glb", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                // The result is discarded: reading serves only to raise the model's errors.
                try { GltfImport.Read(path, Path.GetRelativePath(contentDir, path).Replace('\\', '/')); }
                catch (ContentException e)
                {
                    foreach (ContentError err in e.Errors)
                        if (!errors.Contains(err)) errors.Add(err);
                }
            }
        }
        return errors;
    }

    /// <summary>Whether a file parses as a scene (its own problems are the file's check to report).</summary>
    private static bool IsSceneFile(string path)
    {
        try
        {
            using ContentDocument doc = ContentLoader.Parse(path, Path.GetFileName(path));
            return doc.Json.RootElement.ValueKind == JsonValueKind.Object && doc.Json.RootElement.TryGetProperty("objects", out _);
        }
        catch (ContentException)
        {
            // Counts as a scene so that a syntax error is not also blamed on the list entry.
            return true;
        }
    }

    /// <summary>The problems of one content file (a scene, a template or another registered kind).</summary>
    public static List<ContentError> CheckFile(EngineHost host, string contentDir, string path)
    {
        var errors = new List<ContentError>();
        string shown = Path.GetRelativePath(contentDir, path).Replace('\\', '/');
        try
        {
            using ContentDocument doc = ContentLoader.Parse(path, shown);
            JsonElement root = doc.Json.RootElement;
            // Tested before "template", so a file with both keys is built as a scene.
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out _))
            {
                List<SceneObject> roots = host.Content.BuildScene(doc);
                // The lock is held while rules run. A rule must not register a new scene rule: the
                // same thread would re-enter the lock and change the list being enumerated.
                lock (SceneRules)
                    foreach (var rule in SceneRules) errors.AddRange(rule(shown, roots));
            }
            else if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("template", out _))
            {
                SceneObject built = host.Content.BuildTemplate(doc);
                lock (TemplateRules)
                    foreach (var rule in TemplateRules) errors.AddRange(rule(shown, built));
            }
            else
            {
                // The first registered key in file order decides; a root that is no object gives
                // null and is reported below.
                string? key = root.ValueKind == JsonValueKind.Object ? root.EnumerateObject().Select(p => p.Name).FirstOrDefault(Kinds.ContainsKey) : null;
                // AddRange runs a lazy checker to its end here, while the document is still open.
                if (key != null) errors.AddRange(Kinds[key](host, doc));
                else errors.Add(new ContentError(shown, "", "not a scene (\"objects\"), a template (\"template\") or another known content file"));
            }
        }
        catch (ContentException e)
        {
            // A template's own errors are reported again by each file that uses it; list each once.
            foreach (ContentError err in e.Errors)
                if (!errors.Contains(err)) errors.Add(err);
        }
        return errors;
    }
}
