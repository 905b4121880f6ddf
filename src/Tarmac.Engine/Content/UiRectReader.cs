/*
 * Converts a UI rectangle between its JSON object and a UiRect. Read applies the keys in the order
 * the file gives them, so a later key overwrites what an earlier one set. Write picks its keys to
 * suit that: the anchor goes out before the pivot, because reading "anchor" also sets the pivot.
 */
using System.Text.Json;

namespace Tarmac.Engine.Content;

/// <summary>Reads "rect": {"anchor": [x, y]} or {"anchorMin", "anchorMax"}, with pivot, offset and size.</summary>
internal static class UiRectReader
{
    public static UiRect? Read(JsonElement e, ReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Error("a rect is an object");
            return null;
        }
        var r = new UiRect();
        PersistType v2 = PersistModel.ValueOf(typeof(Vec2))!;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            // The key joins the context's path while its value is read; each Push needs the Pop at
            // the end of the loop body.
            ctx.Push("." + p.Name);
            // "stretch" holds a boolean, so it must not go through the Vec2 reader.
            object? v = p.Name == "stretch" ? null : ctx.ReadValue(p.Value, v2, _ => { });
            switch (p.Name)
            {
                case "anchor" when v is Vec2 a: r.AnchorMin = r.AnchorMax = a; r.Pivot = a; break;
                case "anchorMin" when v is Vec2 a: r.AnchorMin = a; break;
                case "anchorMax" when v is Vec2 a: r.AnchorMax = a; break;
                case "pivot" when v is Vec2 a: r.Pivot = a; break;
                case "offset" when v is Vec2 a: r.Offset = a; break;
                case "size" when v is Vec2 a: r.Size = a; break;
                case "stretch":
                    if (p.Value.ValueKind == JsonValueKind.True) { r.AnchorMin = Vec2.Zero; r.AnchorMax = Vec2.One; r.Size = Vec2.Zero; }
                    else ctx.Error("stretch is true");
                    break;
                // Reached when a known key's value gave no Vec2: the field keeps what it had, and
                // the key is not reported as unknown.
                case "anchor" or "anchorMin" or "anchorMax" or "pivot" or "offset" or "size": break;
                default: ctx.Error($"unknown key '{p.Name}' of a rect (anchor, anchorMin, anchorMax, pivot, offset, size, stretch)"); break;
            }
            ctx.Pop();
        }
        return r;
    }

    public static void Write(Utf8JsonWriter w, UiRect r)
    {
        w.WriteStartObject("rect");
        if (r.AnchorMin == r.AnchorMax) WriteVec(w, "anchor", r.AnchorMin);
        else { WriteVec(w, "anchorMin", r.AnchorMin); WriteVec(w, "anchorMax", r.AnchorMax); }
        // With both anchors and the pivot at (0.5, 0.5) the pivot is left out, since "anchor"
        // restores it; with differing anchors it is always written.
        if (r.Pivot != r.AnchorMin || r.AnchorMin != r.AnchorMax) WriteVec(w, "pivot", r.Pivot);
        if (r.Offset != Vec2.Zero) WriteVec(w, "offset", r.Offset);
        WriteVec(w, "size", r.Size);
        w.WriteEndObject();
    }

    private static void WriteVec(Utf8JsonWriter w, string name, Vec2 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteEndArray();
    }
}
