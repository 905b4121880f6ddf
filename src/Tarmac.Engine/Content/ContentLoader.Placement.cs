using System.Text.Json;

namespace Tarmac.Engine.Content;

/// <summary>
/// Placing a template: an object {"template": "template:ui/driving", "overrides": {...}} stands for the
/// template's objects, built into the placing file as if they were written there. Their ids join the
/// file's, so the file names them, and they name the file's objects that the template lists under
/// "needs". The placing object's own keys (name, position, active, rect, ...) apply to the template's
/// root; "overrides" says what else this copy changes: "@id" gives object keys (or null: this copy has
/// no such object), "@id/Type" fields of that object's first component of the type. A value given
/// replaces the template's whole value (a list or a record included).
/// </summary>
public sealed partial class ContentLoader
{
    private static readonly HashSet<string> PlacingKeys =
        ["template", "overrides", "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "rect"];

    /// <summary>One template being placed, with its overrides and which of them were used.</summary>
    internal sealed class Placement(string reference)
    {
        public string Reference { get; } = reference;
        public Dictionary<string, JsonElement> Overrides { get; } = new(StringComparer.Ordinal);
        public HashSet<string> Used { get; } = new(StringComparer.Ordinal);
    }

    private IEnumerable<int> PlacementSteps(JsonElement e, ReadContext ctx, Action<SceneObject> built)
    {
        foreach (JsonProperty p in e.EnumerateObject())
            if (!PlacingKeys.Contains(p.Name))
            {
                ctx.Push("." + p.Name);
                ctx.Error(p.Name is "components" or "children"
                    ? $"an object that places a template takes its {p.Name} from the template; change them under \"overrides\""
                    : $"unknown key '{p.Name}' of an object that places a template (known: {string.Join(", ", PlacingKeys)})");
                ctx.Pop();
            }
        JsonElement t = e.GetProperty("template");
        ctx.Push(".template");
        ObjectTemplate? template = null;
        string reference = t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        if (!reference.StartsWith("template:", StringComparison.Ordinal)) ctx.Error("template is a reference \"template:NAME\"");
        else if (ctx.Placements.Exists(s => s.Reference == reference)) ctx.Error($"'{reference}' places itself");
        else template = ctx.Assets.Resolve(reference, typeof(ObjectTemplate), ctx) as ObjectTemplate;
        ctx.Pop();
        if (template?.Source == null) yield break;

        var placement = new Placement(reference);
        JsonElement root = template.Source.Json.RootElement.GetProperty("template");
        if (e.TryGetProperty("overrides", out JsonElement overrides)) ReadOverrides(overrides, placement, ctx);
        if (root.TryGetProperty("id", out JsonElement rootId) && rootId.ValueKind == JsonValueKind.String
            && placement.Overrides.TryGetValue("@" + rootId.GetString(), out JsonElement gone) && gone.ValueKind == JsonValueKind.Null)
            ctx.Error($"the root of {reference} cannot be left out; leave out the placing object instead");
        ctx.Placements.Add(placement);
        ctx.Push($" <{reference}>");
        SceneObject? made = null;
        foreach (int step in BuildObjectSteps(root, ctx, x => made = x, placer: e))
            yield return step;
        ctx.Pop();
        ctx.Placements.RemoveAt(ctx.Placements.Count - 1);

        ctx.Push(".overrides");
        foreach (string key in placement.Overrides.Keys)
            if (!placement.Used.Contains(key))
            {
                ctx.Push($".{key}");
                ctx.Error(key.Contains('/')
                    ? $"'{key}' names no component of {reference}: no object of it has that id and a component of that type"
                    : $"'{key}' names no object of {reference}");
                ctx.Pop();
            }
        ctx.Pop();
        IReadOnlyList<string> needs = template.Needs;
        if (needs.Count > 0)
            ctx.Later(() =>
            {
                foreach (string need in needs)
                    if (!ctx.Ids.ContainsKey(need) && !ctx.Outside.Contains(need))
                        ctx.Error($"{reference} names the object '{need}' of the file that places it, and this file has no object with that id");
            });
        if (made != null) built(made);
    }

    private static void ReadOverrides(JsonElement overrides, Placement placement, ReadContext ctx)
    {
        ctx.Push(".overrides");
        if (overrides.ValueKind != JsonValueKind.Object) ctx.Error("overrides is an object of \"@id\" or \"@id/Type\" keys");
        else
            foreach (JsonProperty p in overrides.EnumerateObject())
            {
                ctx.Push($".{p.Name}");
                string body = p.Name.StartsWith('@') ? p.Name[1..] : "";
                int slash = body.IndexOf('/', StringComparison.Ordinal);
                if (body.Length == 0 || slash == 0 || slash == body.Length - 1 || body.IndexOf('/', slash + 1) >= 0)
                    ctx.Error($"an override's key is \"@id\" (object keys) or \"@id/Type\" (a component's fields), not '{p.Name}'");
                else if (p.Value.ValueKind == JsonValueKind.Null && slash > 0)
                    ctx.Error("only an object can be left out (\"@id\": null); a component is switched off with \"enabled\": false");
                else if (p.Value.ValueKind is not (JsonValueKind.Object or JsonValueKind.Null))
                    ctx.Error("an override is an object of the keys it changes (or null to leave the object out)");
                else if (slash < 0 && p.Value.ValueKind == JsonValueKind.Object && p.Value.EnumerateObject().Any(m => m.Name is "components" or "children" or "id"))
                    ctx.Error("an object's override changes its own keys; its components are overridden under \"@id/Type\"");
                else if (!placement.Overrides.TryAdd(p.Name, p.Value.Clone())) ctx.Error($"'{p.Name}' is given twice");
                ctx.Pop();
            }
        ctx.Pop();
    }

    /// <summary>The keys that take the place of an object's own: overrides naming its id (outer placements first), then the placing object's keys.</summary>
    private static Dictionary<string, JsonProperty>? ObjectOverrides(string? id, JsonElement? placer, ReadContext ctx)
    {
        Dictionary<string, JsonProperty>? changed = null;
        if (id != null)
        {
            string key = "@" + id;
            foreach (Placement s in ctx.Placements)
                if (s.Overrides.TryGetValue(key, out JsonElement ov))
                {
                    s.Used.Add(key);
                    if (ov.ValueKind != JsonValueKind.Object) continue;
                    changed ??= new(StringComparer.Ordinal);
                    foreach (JsonProperty p in ov.EnumerateObject()) changed.TryAdd(p.Name, p);
                }
        }
        if (placer is JsonElement pe)
            foreach (JsonProperty p in pe.EnumerateObject())
                if (p.Name is not ("template" or "overrides") && PlacingKeys.Contains(p.Name))
                {
                    changed ??= new(StringComparer.Ordinal);
                    changed.TryAdd(p.Name, p);
                }
        return changed;
    }

    /// <summary>The overrides of one component, outer placements first; only an object's first component of a type is overridden.</summary>
    private static List<JsonElement> ComponentOverrides(SceneObject obj, string? id, string typeName, ReadContext ctx)
    {
        var found = new List<JsonElement>();
        if (id == null || ctx.Placements.Count == 0) return found;
        int sameType = 0;
        foreach (Component c in obj.ComponentList)
            if (c.GetType().Name == typeName) sameType++;
        if (sameType > 1) return found;
        string key = $"@{id}/{typeName}";
        foreach (Placement s in ctx.Placements)
            if (s.Overrides.TryGetValue(key, out JsonElement ov))
            {
                s.Used.Add(key);
                found.Add(ov);
            }
        return found;
    }

    /// <summary>True when a placement leaves this object of its template out ("@id": null).</summary>
    private static bool Removed(JsonElement e, ReadContext ctx)
    {
        if (ctx.Placements.Count == 0 || e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("id", out JsonElement id) || id.ValueKind != JsonValueKind.String)
            return false;
        string key = "@" + id.GetString();
        bool removed = false;
        foreach (Placement s in ctx.Placements)
            if (s.Overrides.TryGetValue(key, out JsonElement ov) && ov.ValueKind == JsonValueKind.Null)
            {
                s.Used.Add(key);
                removed = true;
            }
        return removed;
    }

    /// <summary>The ids a template file names from the file that places it.</summary>
    internal static List<string> ReadNeeds(JsonElement root, ReadContext ctx)
    {
        var needs = new List<string>();
        if (!root.TryGetProperty("needs", out JsonElement list)) return needs;
        ctx.Push("needs");
        if (list.ValueKind != JsonValueKind.Array) ctx.Error("needs is a list of the ids of objects that the placing file has");
        else
            foreach (JsonElement n in list.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.String || n.GetString()!.Length == 0 || n.GetString()!.Contains('/')) ctx.Error("an id is a non-empty text without '/'");
                else if (needs.Contains(n.GetString()!)) ctx.Error($"'{n.GetString()}' is listed twice");
                else needs.Add(n.GetString()!);
            }
        ctx.Pop();
        return needs;
    }
}
