/*
 * Turns the live values of a scene's objects and components into compact JSON bytes, so that an
 * edit shows up as a difference between two byte arrays. TakeBaseline stores the results in
 * ObjectBase and Snap, and a later save runs the same conversions and compares. Snap keeps a tree
 * beside the bytes, which lets the save descend to the field or list item that changed. A
 * reference is written as an object's id, so ids must be settled before a WriteContext is built
 * and values are taken.
 */
using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tarmac.Engine.Content;

public sealed partial class SceneSource
{
    // ---------------------------------------------------------------- values as bytes

    private sealed class ObjectBase
    {
        /// <summary>
        /// Holds an entry for each name in ObjectKeys; null records that the object had the default
        /// at the baseline.
        /// </summary>
        public Dictionary<string, byte[]?> Props { get; } = new(StringComparer.Ordinal);
        /// <summary>
        /// A copy of the list as it stood at the baseline, so a component added later can be told
        /// from one the loading made.
        /// </summary>
        public List<Component> Components { get; init; } = [];
        public byte[] Whole { get; init; } = [];
    }

    /// <summary>A value as compact JSON, with the same for each field of a record and each item of a list.</summary>
    private sealed class Snap
    {
        public byte[] Bytes { get; init; } = [];
        /// <summary>
        /// Null for a null record, an ICustomPersist record or a value that is no record; a save
        /// cannot descend into those by field.
        /// </summary>
        public Dictionary<string, Snap>? Fields { get; init; }
        public List<Snap>? Items { get; init; }
    }

    /// <summary>
    /// The writer is disposed before the stream is read, because its buffered output must be
    /// flushed first.
    /// </summary>
    private static byte[] ToBytes(Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, Compact)) write(w);
        return ms.ToArray();
    }

    private static byte[] ValueBytes(object? v, PersistType t, WriteContext ctx) => ToBytes(w => SceneWriter.WriteValue(w, v, t, ctx));

    /// <summary>
    /// Bytes leaves out record fields that are at their default, while Fields has an entry for each
    /// persisted field. With x changed and y at its default, Bytes names x alone but Fields holds
    /// both.
    /// </summary>
    private static Snap SnapValue(object? v, PersistType t, WriteContext ctx)
    {
        byte[] bytes = ValueBytes(v, t, ctx);
        if (t.Kind == ValueKind.Record && v != null && v is not ICustomPersist)
        {
            var fields = new Dictionary<string, Snap>(StringComparer.Ordinal);
            foreach (PersistedField f in PersistModel.For(v.GetType())) fields[f.Name] = SnapValue(f.Field.GetValue(v), f.Value, ctx);
            return new Snap { Bytes = bytes, Fields = fields };
        }
        if (t.Kind is ValueKind.List or ValueKind.Array && v is IList list)
        {
            var items = new List<Snap>(list.Count);
            foreach (object? item in list) items.Add(SnapValue(item, t.Element!, ctx));
            return new Snap { Bytes = bytes, Items = items };
        }
        return new Snap { Bytes = bytes };
    }

    /// <summary>
    /// The enabled flag gets an entry of its own because PatchComponent compares it apart from the
    /// persisted fields.
    /// </summary>
    private static Snap SnapComponent(Component c, WriteContext ctx)
    {
        var fields = new Dictionary<string, Snap>(StringComparer.Ordinal)
        {
            ["enabled"] = new Snap { Bytes = ToBytes(w => w.WriteBooleanValue(c.Enabled)) },
        };
        foreach (PersistedField f in PersistModel.For(c.GetType())) fields[f.Name] = SnapValue(f.Field.GetValue(c), f.Value, ctx);
        return new Snap { Bytes = ToBytes(w => SceneWriter.WriteComponent(w, c, ctx)), Fields = fields };
    }

    /// <summary>An object's own value for a key as compact JSON, or null where it has the default.</summary>
    private static byte[]? ObjectValue(SceneObject o, string key)
    {
        switch (key)
        {
            case "name": return ToBytes(w => w.WriteStringValue(o.Name));
            case "tag": return o.Tag == "Untagged" ? null : ToBytes(w => w.WriteStringValue(o.Tag));
            case "layer": return o.Layer == 0 ? null : ToBytes(w => w.WriteNumberValue(o.Layer));
            case "active": return o.ActiveSelf ? null : ToBytes(w => w.WriteBooleanValue(false));
            case "position": return o.LocalPosition == Vec3.Zero ? null : Floats(o.LocalPosition.X, o.LocalPosition.Y, o.LocalPosition.Z);
            case "rotation":
                if (o.LocalRotation == Quat.Identity) return null;
                Vec3 e = Mathx.ToEuler(o.LocalRotation);
                return Floats(Tidy(e.X), Tidy(e.Y), Tidy(e.Z));
            case "scale": return o.LocalScale == Vec3.One ? null : Floats(o.LocalScale.X, o.LocalScale.Y, o.LocalScale.Z);
            case "rect":
                if (o.Rect == null) return null;
                // UiRectReader.Write emits a "rect" member, which needs an object around it; the
                // value is then cut out so it compares like the other keys.
                byte[] wrapped = ToBytes(w => { w.WriteStartObject(); UiRectReader.Write(w, o.Rect); w.WriteEndObject(); });
                using (JsonDocument d = JsonDocument.Parse(wrapped)) return Encoding.UTF8.GetBytes(d.RootElement.GetProperty("rect").GetRawText());
        }
        return null;
    }

    /// <summary>The value a key has when a file leaves it out.</summary>
    private static string DefaultText(string key) => key switch
    {
        "tag" => "\"Untagged\"",
        "layer" => "0",
        "active" => "true",
        "position" or "rotation" => "[0,0,0]",
        "scale" => "[1,1,1]",
        _ => "null",
    };

    private static byte[] Floats(params float[] values) => ToBytes(w =>
    {
        w.WriteStartArray();
        foreach (float f in values) w.WriteNumberValue(f);
        w.WriteEndArray();
    });

    /// <summary>
    /// Rounds to three decimals before testing for a full turn: 359.9996 rounds to 360 and comes
    /// back as 0, which a test on the raw value would miss.
    /// </summary>
    private static float Tidy(float degrees)
    {
        float r = MathF.Round(degrees * 1000f) / 1000f;
        return r >= 360f ? 0f : r;
    }

    /// <summary>
    /// A default is written as null so that each key keeps its slot. Children are left out, so a
    /// change in a child does not mark its parent as edited.
    /// </summary>
    private static byte[] Whole(SceneObject o, WriteContext ctx) => ToBytes(w =>
    {
        w.WriteStartArray();
        foreach (string key in ObjectKeys)
        {
            byte[]? v = ObjectValue(o, key);
            if (v == null) w.WriteNullValue(); else w.WriteRawValue(v);
        }
        foreach (Component c in o.Components) SceneWriter.WriteComponent(w, c, ctx);
        w.WriteEndArray();
    });
}
