/*
 * Writes objects and components as JSON, leaving out values that equal their defaults. WriteScene
 * first has a WriteContext give each object an id, then collects which objects are referred to,
 * then writes the tree recursively from WriteObject through WriteComponent and WriteFields to
 * WriteValue. The ids must be complete before writing starts, because a reference can name an
 * object that comes later in the text. SceneSource uses the same object, component and value
 * writers for its patches and comparisons, so a change to their output also changes what counts as
 * an edit there.
 */
using System.Collections;
using System.Text.Json;

namespace Tarmac.Engine.Content;

/// <summary>Ids of the objects being written, so references can name them.</summary>
public sealed class WriteContext
{
    /// <summary>
    /// Keyed by identity, so two objects stay apart whatever equality their type defines.
    /// </summary>
    private readonly Dictionary<SceneObject, string> _ids = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Existing ids are claimed before any is generated, so a made-up id cannot take one that a
    /// later object owns. For FileIds "o1", "o1" and null, the first keeps "o1", the second gets
    /// "o2" and the third "o3".
    /// </summary>
    public void Assign(IEnumerable<SceneObject> all)
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        var list = all.ToList();
        foreach (SceneObject o in list)
            if (o.FileId != null && used.Add(o.FileId)) _ids[o] = o.FileId;
        int n = 0;
        foreach (SceneObject o in list)
        {
            if (_ids.ContainsKey(o)) continue;
            string id;
            do id = $"o{++n}"; while (!used.Add(id));
            _ids[o] = id;
        }
    }

    /// <summary>
    /// Throws for an object that Assign was not given.
    /// </summary>
    public string IdOf(SceneObject o) => _ids[o];

    /// <summary>"@id" for an object, "@id/Type" for a component; null when it is outside what is written.</summary>
    public string ReferenceTo(object target) => target switch
    {
        SceneObject o when _ids.ContainsKey(o) => "@" + _ids[o],
        Component c when _ids.ContainsKey(c.SceneObject) => $"@{_ids[c.SceneObject]}/{c.GetType().Name}",
        _ => throw new InvalidOperationException($"'{target}' is outside the objects being saved and cannot be referenced."),
    };

    /// <summary>
    /// To be asked before ReferenceTo, which throws for a target outside the assigned objects;
    /// WriteValue writes null in that case.
    /// </summary>
    public bool CanReference(object target) => target switch
    {
        SceneObject o => _ids.ContainsKey(o),
        Component c => _ids.ContainsKey(c.SceneObject),
        _ => false,
    };
}

/// <summary>Writes scenes back in the form the loader reads: persisted fields that differ from their defaults.</summary>
public static class SceneWriter
{
    /// <summary>
    /// Ids cover the given roots and their descendants, so a reference to anything else is written
    /// as null. The writer is closed before the stream is read, since its output is buffered.
    /// </summary>
    public static byte[] WriteScene(IEnumerable<SceneObject> roots)
    {
        var rootList = roots.ToList();
        var ctx = new WriteContext();
        ctx.Assign(rootList.SelectMany(Walk));
        var referenced = CollectReferenced(rootList);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("objects");
            foreach (SceneObject r in rootList) WriteObject(w, r, ctx, referenced);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the whole scene anew instead of patching existing text. The bytes are complete before
    /// the file is touched, so an exception while writing JSON leaves it as it was.
    /// </summary>
    public static void SaveScene(Scene scene, string path)
    {
        DurableFile.Replace(path, WriteScene(scene.Roots));
    }

    /// <summary>
    /// Yields a parent before its children, depth first; this order decides which object keeps a
    /// duplicated id and how generated ones are numbered.
    /// </summary>
    private static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        yield return o;
        foreach (SceneObject c in o.Children)
            foreach (SceneObject d in Walk(c)) yield return d;
    }

    private static HashSet<SceneObject> CollectReferenced(List<SceneObject> roots)
    {
        var set = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        void Visit(object? v)
        {
            switch (v)
            {
                case null: return;
                case SceneObject o: set.Add(o); return;
                case Component c: set.Add(c.SceneObject); return;
                case Binding b: if (b.Target != null) set.Add(b.Target.SceneObject); return;
                case string: return;
                case IList list: foreach (object? x in list) Visit(x); return;
            }
            // Other values, such as numbers and vectors, have no record kind and end the search
            // here.
            if (PersistModel.ValueOf(v.GetType()) is { Kind: ValueKind.Record })
                foreach (PersistedField f in PersistModel.For(v.GetType())) Visit(f.Field.GetValue(v));
        }
        foreach (SceneObject o in roots.SelectMany(Walk))
            foreach (Component c in o.Components)
                foreach (PersistedField f in PersistModel.For(c.GetType())) Visit(f.Field.GetValue(c));
        return set;
    }

    /// <summary>
    /// An id is written when the object has a FileId or something refers to it. It comes from the
    /// context rather than from FileId, because an object with a duplicated FileId was given
    /// another one there.
    /// </summary>
    internal static void WriteObject(Utf8JsonWriter w, SceneObject o, WriteContext ctx, HashSet<SceneObject> referenced)
    {
        w.WriteStartObject();
        if (o.FileId != null || referenced.Contains(o)) w.WriteString("id", ctx.IdOf(o));
        w.WriteString("name", o.Name);
        if (o.Tag != "Untagged") w.WriteString("tag", o.Tag);
        if (o.Layer != 0) w.WriteNumber("layer", o.Layer);
        if (!o.ActiveSelf) w.WriteBoolean("active", false);
        if (o.LocalPosition != Vec3.Zero) WriteFloats(w, "position", o.LocalPosition.X, o.LocalPosition.Y, o.LocalPosition.Z);
        if (o.LocalRotation != Quat.Identity)
        {
            Vec3 e = Mathx.ToEuler(o.LocalRotation);
            WriteFloats(w, "rotation", Tidy(e.X), Tidy(e.Y), Tidy(e.Z));
        }
        if (o.LocalScale != Vec3.One) WriteFloats(w, "scale", o.LocalScale.X, o.LocalScale.Y, o.LocalScale.Z);
        if (o.Rect != null) UiRectReader.Write(w, o.Rect);
        if (o.Components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (Component c in o.Components) WriteComponent(w, c, ctx);
            w.WriteEndArray();
        }
        if (o.ChildCount > 0)
        {
            w.WriteStartArray("children");
            foreach (SceneObject c in o.Children) WriteObject(w, c, ctx, referenced);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Angles computed from a quaternion carry small float errors: 89.99999 is written as 90, and a
    /// result that rounds up to 360 becomes 0.
    /// </summary>
    private static float Tidy(float degrees)
    {
        float r = MathF.Round(degrees * 1000f) / 1000f;
        return r >= 360f ? 0f : r;
    }

    /// <summary>
    /// The type is the bare class name, the same form ReferenceTo puts after the slash. A new
    /// instance of the same class supplies the defaults to compare with.
    /// </summary>
    internal static void WriteComponent(Utf8JsonWriter w, Component c, WriteContext ctx)
    {
        w.WriteStartObject();
        w.WriteString("type", c.GetType().Name);
        if (!c.Enabled) w.WriteBoolean("enabled", false);
        WriteFields(w, c, PersistModel.Create(c.GetType()), ctx);
        w.WriteEndObject();
    }

    /// <summary>
    /// A skipped field takes its default again on loading, so changing a default in a class also
    /// changes what files that omit the field mean.
    /// </summary>
    private static void WriteFields(Utf8JsonWriter w, object value, object defaults, WriteContext ctx)
    {
        foreach (PersistedField f in PersistModel.For(value.GetType()))
        {
            object? v = f.Field.GetValue(value);
            if (SameAsDefault(v, f.Field.GetValue(defaults), f.Value, ctx)) continue;
            w.WritePropertyName(FileName(f));
            WriteValue(w, v, f.Value, ctx);
        }
    }

    /// <summary>
    /// The name a field is written under: engine fields and private state in the camel form the shipped
    /// files use ("fieldOfView", "value"), game fields exactly as declared ("SegmentsNumber", "Lock_imgs"),
    /// so that saving an edited scene changes only what was edited.
    /// </summary>
    internal static string FileName(PersistedField f) =>
        !f.Field.IsPublic || f.Field.DeclaringType?.Assembly == typeof(SceneWriter).Assembly ? f.CamelName : f.Name;

    /// <summary>
    /// Compares the written form, not the objects, so two separate lists with equal items count as
    /// the same. A reference that cannot be named writes null, equals a null default and is left
    /// out.
    /// </summary>
    private static bool SameAsDefault(object? v, object? d, PersistType t, WriteContext ctx)
    {
        using var a = new MemoryStream();
        using var b = new MemoryStream();
        using (var wa = new Utf8JsonWriter(a)) WriteValue(wa, v, t, ctx);
        using (var wb = new Utf8JsonWriter(b)) WriteValue(wb, d, t, ctx);
        return a.ToArray().AsSpan().SequenceEqual(b.ToArray());
    }

    /// <summary>
    /// The kind must match the runtime type, since the casts unbox exactly: a boxed long under
    /// ValueKind.Int would throw.
    /// </summary>
    internal static void WriteValue(Utf8JsonWriter w, object? v, PersistType t, WriteContext ctx)
    {
        if (v == null) { w.WriteNullValue(); return; }
        switch (t.Kind)
        {
            case ValueKind.Int: w.WriteNumberValue((int)v); break;
            case ValueKind.Float: w.WriteNumberValue((float)v); break;
            case ValueKind.Double: w.WriteNumberValue((double)v); break;
            case ValueKind.Bool: w.WriteBooleanValue((bool)v); break;
            case ValueKind.String: w.WriteStringValue((string)v); break;
            case ValueKind.Enum: w.WriteStringValue(v.ToString()); break;
            case ValueKind.Vec2: var v2 = (Vec2)v; WriteFloats(w, null, v2.X, v2.Y); break;
            case ValueKind.Vec3: var v3 = (Vec3)v; WriteFloats(w, null, v3.X, v3.Y, v3.Z); break;
            case ValueKind.Vec4: var v4 = (Vec4)v; WriteFloats(w, null, v4.X, v4.Y, v4.Z, v4.W); break;
            case ValueKind.Quat: var q = (Quat)v; WriteFloats(w, null, q.X, q.Y, q.Z, q.W); break;
            case ValueKind.Rgba: var c = (Rgba)v; WriteFloats(w, null, c.R, c.G, c.B, c.A); break;
            case ValueKind.ObjectRef:
            case ValueKind.ComponentRef:
                // ReferenceTo would throw for an object outside the context, so the reference is
                // dropped to null and the save goes on.
                if (ctx.CanReference(v)) w.WriteStringValue(ctx.ReferenceTo(v)); else w.WriteNullValue();
                break;
            case ValueKind.AssetRef:
                string? reference = ((Asset)v).Reference;
                if (reference != null) w.WriteStringValue(reference); else w.WriteNullValue();
                break;
            case ValueKind.Array:
            case ValueKind.List:
                w.WriteStartArray();
                // Items are not compared with a default, so each keeps its position, and a record
                // item with nothing changed becomes an empty object.
                foreach (object? item in (IList)v) WriteValue(w, item, t.Element!, ctx);
                w.WriteEndArray();
                break;
            case ValueKind.Record:
                // A custom record must write one complete JSON value itself, as no object is
                // opened around it.
                if (v is ICustomPersist custom) { custom.Write(w, ctx); break; }
                w.WriteStartObject();
                WriteFields(w, v, PersistModel.Create(v.GetType()), ctx);
                w.WriteEndObject();
                break;
        }
    }

    /// <summary>
    /// With a name it writes a member of the current object; with null, a bare array for an item or
    /// for a property whose name is already written. Utf8JsonWriter throws on NaN and infinities,
    /// so such a value stops the save.
    /// </summary>
    private static void WriteFloats(Utf8JsonWriter w, string? name, params float[] values)
    {
        if (name != null) w.WriteStartArray(name); else w.WriteStartArray();
        foreach (float f in values) w.WriteNumberValue(f);
        w.WriteEndArray();
    }
}
