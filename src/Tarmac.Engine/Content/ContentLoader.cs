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
/// {"template": {...}} holding one object (and, under "needs", the ids of the placing file's objects that
/// it names). Objects carry id, name, tag, layer, active, position, rotation (Euler degrees), scale, rect,
/// components and children; an object with "template" stands for that template's objects instead.
/// </summary>
public sealed partial class ContentLoader(EngineHost host)
{
    private static readonly HashSet<string> ObjectKeys =
        ["id", "name", "tag", "layer", "active", "position", "rotation", "scale", "rect", "components", "children"];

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
        // Loads are linear below this size; far above it a file is a mistake, not a level.
        if (ContentLimits.FirstLongList(json.RootElement) is { } tooLong)
        {
            json.Dispose();
            throw new ContentException([new ContentError(shownName, tooLong.Place, tooLong.Message)]);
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

    /// <summary>
    /// How many objects a scene file (or one object of it) holds, children included; a placed template
    /// counts its objects when the template is loaded already.
    /// </summary>
    public static int CountObjects(JsonElement e, AssetLibrary? assets = null) => CountObjects(e, assets, null);

    private static int CountObjects(JsonElement e, AssetLibrary? assets, HashSet<string>? leftOut)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("objects", out JsonElement list) && list.ValueKind == JsonValueKind.Array)
        {
            int total = 0;
            foreach (JsonElement o in list.EnumerateArray()) total += CountObjects(o, assets, leftOut);
            return total;
        }
        if (e.ValueKind != JsonValueKind.Object) return 1;
        if (e.TryGetProperty("id", out JsonElement id) && id.ValueKind == JsonValueKind.String && leftOut != null && leftOut.Contains(id.GetString()!)) return 0;
        if (e.TryGetProperty("template", out JsonElement t) && t.ValueKind == JsonValueKind.String
            && assets?.Loaded(t.GetString()!) is ObjectTemplate { Source: { } source })
        {
            var gone = new HashSet<string>(leftOut ?? [], StringComparer.Ordinal);
            if (e.TryGetProperty("overrides", out JsonElement ov) && ov.ValueKind == JsonValueKind.Object)
                foreach (JsonProperty p in ov.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.Null && p.Name.StartsWith('@')) gone.Add(p.Name[1..]);
            return CountObjects(source.Json.RootElement.GetProperty("template"), assets, gone);
        }
        int n = 1;
        if (e.TryGetProperty("children", out JsonElement children) && children.ValueKind == JsonValueKind.Array)
            foreach (JsonElement c in children.EnumerateArray()) n += CountObjects(c, assets, leftOut);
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
    public SceneObject BuildTemplate(ContentDocument doc) => BuildTemplate(doc, out _);

    /// <summary>Builds the single object of a template file, and gives the ids it needs of a file that places it.</summary>
    public SceneObject BuildTemplate(ContentDocument doc, out List<string> needs)
    {
        needs = [];
        var ctx = new ReadContext(doc.File, host.Assets);
        SceneObject? result = null;
        JsonElement root = doc.Json.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("template", out JsonElement t))
            ctx.Error("a template file is an object with one object under \"template\"");
        else
        {
            foreach (JsonProperty p in root.EnumerateObject())
                if (p.Name is not ("template" or "needs" or "comment"))
                {
                    ctx.Push(p.Name);
                    ctx.Error($"unknown key '{p.Name}' (a template file has \"template\" and may have \"needs\")");
                    ctx.Pop();
                }
            needs = ReadNeeds(root, ctx);
            ctx.Outside.UnionWith(needs);
            ctx.Push("template");
            result = BuildObject(t, ctx);
            ctx.Pop();
            foreach (string need in ctx.Outside)
                if (ctx.Ids.ContainsKey(need)) ctx.Error($"'{need}' is listed under \"needs\" and is an id of the template itself");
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
    private IEnumerable<int> BuildObjectSteps(JsonElement e, ReadContext ctx, Action<SceneObject> built) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty("template", out _) ? PlacementSteps(e, ctx, built) : BuildObjectSteps(e, ctx, built, placer: null);

    /// <summary>
    /// Builds an object; inside a placed template, overrides (and for its root, the placing object's own
    /// keys) take the place of the template's values.
    /// </summary>
    private IEnumerable<int> BuildObjectSteps(JsonElement e, ReadContext ctx, Action<SceneObject> built, JsonElement? placer)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Error("an object must be a JSON object");
            yield break;
        }
        string? id = e.TryGetProperty("id", out JsonElement idValue) && idValue.ValueKind == JsonValueKind.String ? idValue.GetString() : null;
        Dictionary<string, JsonProperty>? changed = ObjectOverrides(id, placer, ctx);
        JsonElement n = changed != null && changed.TryGetValue("name", out JsonProperty named) ? named.Value : e.TryGetProperty("name", out JsonElement own) ? own : default;
        var obj = new SceneObject(n.ValueKind == JsonValueKind.String ? n.GetString()! : "Object");
        if (id != null && changed != null && changed.ContainsKey("id"))
        {
            ctx.Error($"the template's object already has the id '{id}'");
            changed.Remove("id");
        }
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (changed != null && changed.ContainsKey(p.Name)) continue;
            ctx.Push("." + p.Name);
            if (!ObjectKeys.Contains(p.Name)) ctx.Error($"unknown key '{p.Name}' of an object (known: {string.Join(", ", ObjectKeys)})");
            else if (p.Name == "children")
                foreach (int step in ChildrenSteps(obj, p.Value, ctx)) yield return step;
            else if (p.Name == "components") ReadComponents(obj, id, p.Value, ctx);
            else ReadObjectKey(obj, p, ctx);
            ctx.Pop();
        }
        if (changed != null)
            foreach (JsonProperty p in changed.Values)
            {
                ctx.Push("." + p.Name);
                ReadObjectKey(obj, p, ctx);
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
            if (Removed(c, ctx))
            {
                ctx.Pop();
                continue;
            }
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
                if (ctx.ReadValue(v, PersistModel.ValueOf(typeof(Vec3))!, _ => { }) is Vec3 pos)
                {
                    if (MathF.Max(MathF.Abs(pos.X), MathF.Max(MathF.Abs(pos.Y), MathF.Abs(pos.Z))) > ContentLimits.MaxCoordinate)
                        ctx.Error(FormattableString.Invariant($"a position lies within ±{ContentLimits.MaxCoordinate:N0} m of the origin on each axis (the physics' limit)"));
                    else obj.LocalPosition = pos;
                }
                break;
            case "rotation":
                if (ctx.ReadValue(v, PersistModel.ValueOf(typeof(Quat))!, _ => { }) is Quat rot) obj.LocalRotation = rot;
                break;
            case "scale":
                if (ctx.ReadValue(v, PersistModel.ValueOf(typeof(Vec3))!, _ => { }) is Vec3 scale)
                {
                    if (MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))) > ContentLimits.MaxScale)
                        ctx.Error(FormattableString.Invariant($"a scale is at most {ContentLimits.MaxScale:N0} along each axis (the physics' limit)"));
                    else obj.LocalScale = scale;
                }
                break;
            case "rect":
                obj.Rect = UiRectReader.Read(v, ctx);
                break;
        }
    }

    private static void ReadComponents(SceneObject obj, string? id, JsonElement v, ReadContext ctx)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            ctx.Error("components is a list");
            return;
        }
        int ci = 0;
        foreach (JsonElement c in v.EnumerateArray())
        {
            ctx.Push($"[{ci++}]");
            BuildComponent(obj, id, c, ctx);
            ctx.Pop();
        }
    }

    private static void BuildComponent(SceneObject obj, string? id, JsonElement e, ReadContext ctx)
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
        // Overrides are read first and the template's own values only where no override gives one, so a
        // reference that resolves late never lands over an override's value.
        var taken = new HashSet<string>(StringComparer.Ordinal);
        bool enabledTaken = false;
        foreach (JsonElement ov in ComponentOverrides(obj, id, typeName, ctx))
        {
            ctx.Push($" (override @{id}/{typeName})");
            enabledTaken |= ReadEnabled(ov, c, enabledTaken, ctx);
            ctx.ReadFields(ov, c, type, SkipTaken(ov, type, taken, "enabled"));
            foreach (JsonProperty p in ov.EnumerateObject())
                if (PersistModel.FindField(type, p.Name) is { } f) taken.Add(f.Name);
            ctx.Pop();
        }
        ReadEnabled(e, c, enabledTaken, ctx);
        ctx.ReadFields(e, c, type, SkipTaken(e, type, taken, "type", "enabled"));
        ctx.Pop();
    }

    /// <summary>Reads "enabled" unless it is taken already; true when the object gave it.</summary>
    private static bool ReadEnabled(JsonElement e, Component c, bool taken, ReadContext ctx)
    {
        if (!e.TryGetProperty("enabled", out JsonElement en)) return false;
        if (taken) return true;
        if (en.ValueKind is JsonValueKind.True or JsonValueKind.False) c.Enabled = en.GetBoolean();
        else ctx.Error("enabled is true or false");
        return true;
    }

    /// <summary>The keys of a component's object to pass over: those given and those naming a field already taken.</summary>
    private static HashSet<string> SkipTaken(JsonElement e, Type type, HashSet<string> taken, params string[] keys)
    {
        var skip = new HashSet<string>(keys, StringComparer.Ordinal);
        if (taken.Count == 0) return skip;
        foreach (JsonProperty p in e.EnumerateObject())
            if (PersistModel.FindField(type, p.Name) is { } f && taken.Contains(f.Name)) skip.Add(p.Name);
        return skip;
    }
}

/// <summary>Components that check or resolve something once their whole file is read (bindings by name).</summary>
public interface IBindsAfterLoad
{
    void BindAfterLoad(ReadContext context);
}
