using System.Text.Json;

namespace Tarmac.Engine.Content;

/// <summary>A parsed content file, ready to be built on the main thread.</summary>
public sealed class ContentDocument(string file, JsonDocument json) : IDisposable
{
    public string File { get; } = file;
    public JsonDocument Json { get; } = json;
    public void Dispose() => Json.Dispose();
}

/// <summary>
/// Reads scene and template files. A scene file is {"objects": [...]}; a template file is
/// {"template": {...}} holding one object. Objects carry id, name, tag, layer, active, position,
/// rotation (Euler degrees), scale, rect, components and children.
/// </summary>
public sealed class ContentLoader(EngineHost host)
{
    private static readonly HashSet<string> ObjectKeys =
        ["id", "name", "tag", "layer", "active", "position", "rotation", "scale", "rect", "components", "children"];
    private static readonly HashSet<string> ComponentKeys = ["type", "enabled"];

    /// <summary>Parses a file; safe on any thread.</summary>
    public static ContentDocument Parse(string path, string shownName)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException([new ContentError(shownName, "", $"cannot be read: {e.Message}")]);
        }
        return ParseBytes(bytes, shownName);
    }

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    /// <summary>
    /// Parses the bytes of a file already read (the editor keeps them to save back faithfully); every
    /// reader of content comes through here.
    /// </summary>
    public static ContentDocument ParseBytes(byte[] bytes, string shownName)
    {
        // Bytes that are no UTF-8 would pass the parser inside strings and throw wherever a reader asks for
        // them; a lone surrogate escape the same. Refuse the file here, once, with the place.
        if (StrictText.FirstProblem(bytes) is { } bad)
            throw new ContentException([new ContentError(shownName, bad.Place, bad.Message)]);
        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(bytes, Options);
        }
        catch (JsonException e)
        {
            throw new ContentException([new ContentError(shownName, $"line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}", $"not valid JSON: {FirstSentence(e.Message)}")]);
        }
        return new ContentDocument(shownName, json);
    }

    private static string FirstSentence(string m)
    {
        int i = m.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? m[..i] : m;
    }

    /// <summary>Builds the root objects of a scene file (not live). Throws with every problem found.</summary>
    public List<SceneObject> BuildScene(ContentDocument doc)
    {
        var roots = new List<SceneObject>();
        using IEnumerator<int> steps = BuildSceneSteps(doc, roots).GetEnumerator();
        while (steps.MoveNext()) { }
        return roots;
    }

    /// <summary>
    /// Builds a scene file one root object at a time, so a load can spread the work over frames. Each step
    /// yields the number of objects built so far (of <see cref="CountObjects"/>); the last step resolves
    /// references and bindings, and throws with every problem found.
    /// </summary>
    public IEnumerable<int> BuildSceneSteps(ContentDocument doc, List<SceneObject> roots)
    {
        var ctx = new ReadContext(doc.File, host.Assets);
        JsonElement root = doc.Json.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array)
            ctx.Error("a scene file is an object with a list \"objects\"");
        else
        {
            foreach (JsonProperty p in root.EnumerateObject())
                if (p.Name is not ("objects" or "comment"))
                {
                    ctx.Push(p.Name);
                    ctx.Error($"unknown key '{p.Name}' (a scene file has \"objects\")");
                    ctx.Pop();
                }
            int i = 0, built = 0;
            foreach (JsonElement o in objects.EnumerateArray())
            {
                ctx.Push($"objects[{i++}]");
                SceneObject? made = null;
                // One step per object, children included, so a root with many children spreads over frames too.
                foreach (int _ in BuildObjectSteps(o, ctx, x => made = x)) yield return ++built;
                if (made != null) roots.Add(made);
                ctx.Pop();
            }
            ctx.RunLate();
            BindAll(roots, ctx);
        }
        if (ctx.Errors.Count > 0) throw new ContentException(ctx.Errors);
    }

    /// <summary>How many objects a scene file (or one object of it) holds, children included.</summary>
    public static int CountObjects(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("objects", out JsonElement list) && list.ValueKind == JsonValueKind.Array)
        {
            int total = 0;
            foreach (JsonElement o in list.EnumerateArray()) total += CountObjects(o);
            return total;
        }
        int n = 1;
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("children", out JsonElement children) && children.ValueKind == JsonValueKind.Array)
            foreach (JsonElement c in children.EnumerateArray()) n += CountObjects(c);
        return n;
    }

    /// <summary>Every text of a parsed file that names an asset ("mesh:...", "template:..."), once each.</summary>
    public static List<string> AssetReferences(JsonElement e)
    {
        var found = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        Collect(e);
        return found;

        void Collect(JsonElement v)
        {
            switch (v.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (JsonProperty p in v.EnumerateObject()) Collect(p.Value);
                    break;
                case JsonValueKind.Array:
                    foreach (JsonElement x in v.EnumerateArray()) Collect(x);
                    break;
                case JsonValueKind.String:
                    string text = v.GetString()!;
                    if (AssetLibrary.LooksLikeReference(text) && seen.Add(text)) found.Add(text);
                    break;
            }
        }
    }

    /// <summary>Builds the single object of a template file.</summary>
    public SceneObject BuildTemplate(ContentDocument doc)
    {
        var ctx = new ReadContext(doc.File, host.Assets);
        SceneObject? result = null;
        JsonElement root = doc.Json.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("template", out JsonElement t))
            ctx.Error("a template file is an object with one object under \"template\"");
        else
        {
            foreach (JsonProperty p in root.EnumerateObject())
                if (p.Name is not ("template" or "comment"))
                {
                    ctx.Push(p.Name);
                    ctx.Error($"unknown key '{p.Name}' (a template file has \"template\")");
                    ctx.Pop();
                }
            ctx.Push("template");
            result = BuildObject(t, ctx);
            ctx.Pop();
            ctx.RunLate();
            if (result != null) BindAll([result], ctx);
        }
        if (ctx.Errors.Count > 0 || result == null) throw new ContentException(ctx.Errors);
        return result;
    }

    private static void BindAll(List<SceneObject> roots, ReadContext ctx)
    {
        foreach (SceneObject r in roots) Bind(r, ctx);
    }

    private static void Bind(SceneObject o, ReadContext ctx)
    {
        foreach (Component c in o.Components)
            if (c is IBindsAfterLoad b)
            {
                ctx.Push($"{o.Name}/{c.GetType().Name}");
                b.BindAfterLoad(ctx);
                ctx.Pop();
            }
        foreach (SceneObject child in o.Children) Bind(child, ctx);
    }

    private SceneObject? BuildObject(JsonElement e, ReadContext ctx)
    {
        SceneObject? made = null;
        foreach (int _ in BuildObjectSteps(e, ctx, x => made = x)) { }
        return made;
    }

    /// <summary>Builds an object and its children, one step for each object once it is built.</summary>
    private IEnumerable<int> BuildObjectSteps(JsonElement e, ReadContext ctx, Action<SceneObject> built)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Error("an object must be a JSON object");
            yield break;
        }
        var obj = new SceneObject(e.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Object");
        foreach (JsonProperty p in e.EnumerateObject())
        {
            ctx.Push("." + p.Name);
            if (!ObjectKeys.Contains(p.Name)) ctx.Error($"unknown key '{p.Name}' of an object (known: {string.Join(", ", ObjectKeys)})");
            else if (p.Name == "children")
                foreach (int step in ChildrenSteps(obj, p.Value, ctx)) yield return step;
            else ReadObjectKey(obj, p, ctx);
            ctx.Pop();
        }
        obj.RefreshActiveQuiet();
        built(obj);
        yield return 1;
    }

    private IEnumerable<int> ChildrenSteps(SceneObject obj, JsonElement v, ReadContext ctx)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            ctx.Error("children is a list");
            yield break;
        }
        int i = 0;
        foreach (JsonElement c in v.EnumerateArray())
        {
            ctx.Push($"[{i++}]");
            SceneObject? child = null;
            foreach (int step in BuildObjectSteps(c, ctx, x => child = x)) yield return step;
            if (child != null) obj.AttachChildRaw(child);
            ctx.Pop();
        }
    }

    private void ReadObjectKey(SceneObject obj, JsonProperty p, ReadContext ctx)
    {
        JsonElement v = p.Value;
        switch (p.Name)
        {
            case "id":
                if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0 || v.GetString()!.Contains('/'))
                    ctx.Error("an id is a non-empty text without '/'");
                else if (!ctx.Ids.TryAdd(v.GetString()!, obj)) ctx.Error($"duplicate id '{v.GetString()}'");
                else obj.FileId = v.GetString();
                break;
            case "name":
                if (v.ValueKind != JsonValueKind.String) ctx.Error("a name is a text");
                break;
            case "tag":
                if (ctx.ReadValue(v, PersistModel.ValueOf(typeof(string))!, _ => { }) is string tag) obj.Tag = tag;
                break;
            case "layer":
                if (ctx.ReadValue(v, PersistModel.ValueOf(typeof(int))!, _ => { }) is int layer)
                {
                    if (layer is < 0 or > 31) ctx.Error("a layer is 0 to 31");
                    else obj.Layer = layer;
                }
                break;
            case "active":
                if (ctx.ReadValue(v, PersistModel.ValueOf(typeof(bool))!, _ => { }) is bool active) obj.SetActive(active);
                break;
            case "position":
                if (ctx.ReadValue(v, PersistModel.ValueOf(typeof(Vec3))!, _ => { }) is Vec3 pos) obj.LocalPosition = pos;
                break;
            case "rotation":
                if (ctx.ReadValue(v, PersistModel.ValueOf(typeof(Quat))!, _ => { }) is Quat rot) obj.LocalRotation = rot;
                break;
            case "scale":
                if (ctx.ReadValue(v, PersistModel.ValueOf(typeof(Vec3))!, _ => { }) is Vec3 scale) obj.LocalScale = scale;
                break;
            case "rect":
                obj.Rect = UiRectReader.Read(v, ctx);
                break;
            case "components":
                if (v.ValueKind != JsonValueKind.Array) { ctx.Error("components is a list"); break; }
                int ci = 0;
                foreach (JsonElement c in v.EnumerateArray())
                {
                    ctx.Push($"[{ci++}]");
                    BuildComponent(obj, c, ctx);
                    ctx.Pop();
                }
                break;
        }
    }

    private static void BuildComponent(SceneObject obj, JsonElement e, ReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out JsonElement t) || t.ValueKind != JsonValueKind.String)
        {
            ctx.Error("a component is an object with a \"type\"");
            return;
        }
        string typeName = t.GetString()!;
        Type? type = PersistModel.FindComponentType(typeName);
        if (type == null)
        {
            ctx.Error($"unknown component type '{typeName}'");
            return;
        }
        ctx.Push($"({typeName})");
        var c = (Component)PersistModel.Create(type);
        c.SceneObject = obj;
        obj.ComponentList.Add(c);
        if (e.TryGetProperty("enabled", out JsonElement en))
        {
            if (en.ValueKind is JsonValueKind.True or JsonValueKind.False) c.Enabled = en.GetBoolean();
            else ctx.Error("enabled is true or false");
        }
        ctx.ReadFields(e, c, type, ComponentKeys);
        ctx.Pop();
    }
}

/// <summary>Components that check or resolve something once their whole file is read (bindings by name).</summary>
public interface IBindsAfterLoad
{
    void BindAfterLoad(ReadContext context);
}
