/*
 * Turns live scene objects and the settings store into JSON text. Both public methods write
 * through a Utf8JsonWriter into a memory stream and decode its bytes as UTF-8. DescribeObject
 * reads each component's fields by reflection and hands every value to WriteValue, which picks the
 * JSON form from the runtime type and calls itself for lists and records. Nothing is kept between
 * calls, so each result shows the state at the moment of the call.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Tarmac.Engine.Runtime;

/// <summary>Describes scene objects and the settings store as JSON, for designers and tests.</summary>
public static class Inspector
{
    /// <summary>One JSON object for the first object named name (active or not), or one saying there is none.</summary>
    public static string DescribeObject(EngineHost host, string name)
    {
        // The active scene wins: the persistent scene is searched only when there is no active
        // scene or it has no object of that name.
        SceneObject? obj = host.ActiveScene?.FindAny(name) ?? host.Persistent.FindAny(name);
        using var ms = new MemoryStream();
        // The writer buffers its output, so this block must end, which flushes it, before the
        // stream's bytes are read below.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            if (obj == null)
            {
                w.WriteBoolean("found", false);
                w.WriteString("error", $"no object named '{name}'");
            }
            else
            {
                w.WriteBoolean("found", true);
                w.WriteBoolean("active", obj.ActiveSelf);
                w.WriteBoolean("activeInHierarchy", obj.ActiveInHierarchy);
                w.WriteString("tag", obj.Tag);
                WriteVec(w, "position", obj.Position);
                WriteVec(w, "eulerAngles", obj.EulerAngles);
                w.WriteStartArray("components");
                foreach (Component c in obj.Components)
                {
                    w.WriteStartObject();
                    w.WriteString("type", c.GetType().Name);
                    w.WriteBoolean("enabled", c.Enabled);
                    w.WriteStartObject("fields");
                    // Reflection returns inherited public fields as well as the component's own;
                    // properties are not listed.
                    foreach (FieldInfo f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
                    {
                        w.WritePropertyName(f.Name);
                        WriteValue(w, f.GetValue(c), 0);
                    }
                    // Persisted private state (slider values) is shown under its field name too.
                    foreach (PersistedField pf in PersistModel.For(c.GetType()))
                        if (!pf.Field.IsPublic)
                        {
                            // Public persisted fields are skipped because the loop above has
                            // written them, and the writer would let a repeated property name
                            // through.
                            w.WritePropertyName(pf.Name);
                            WriteValue(w, pf.Field.GetValue(c), 0);
                        }
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Every key of the settings store as one flat JSON object.</summary>
    public static string DescribeSettings(SettingsStore store)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            // Ordinal sorting makes the output independent of the store's enumeration order and of
            // the machine's culture. Integers come first, then texts, each group sorted by itself.
            foreach (var kv in store.Ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            foreach (var kv in store.Texts.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void WriteVec(Utf8JsonWriter w, string name, Vec3 v)
    {
        w.WritePropertyName(name);
        WriteValue(w, v, 0);
    }

    /// <summary>
    /// Rounding happens after widening to double, which hides float noise: 0.1f widens to about
    /// 0.100000001 and is written as 0.1.
    /// </summary>
    private static double Round(float f) => Math.Round(f, 4);

    /// <summary>A number as JSON carries it: a non-finite value (a body that fell for an hour) becomes "NaN", "Infinity" or "-Infinity".</summary>
    private static void Number(Utf8JsonWriter w, float f)
    {
        // The finite test has to come first, since the writer throws when given a non-finite
        // number.
        if (float.IsFinite(f)) w.WriteNumberValue(Round(f));
        else w.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Each element is judged alone, so a vector with one NaN component becomes an array of numbers
    /// with one string in it.
    /// </summary>
    private static void Numbers(Utf8JsonWriter w, ReadOnlySpan<float> values)
    {
        w.WriteStartArray();
        foreach (float f in values) Number(w, f);
        w.WriteEndArray();
    }

    /// <summary>
    /// Every path must write exactly one JSON value, because callers have just written a property
    /// name or opened an array. The depth counts the lists and records around the value: levels 0,
    /// 1 and 2 expand, and level 3 falls through to plain text, which also bounds cyclic data.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? v, int depth)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); return;
            case bool b: w.WriteBooleanValue(b); return;
            case int i: w.WriteNumberValue(i); return;
            case float f: Number(w, f); return;
            // Doubles keep their full precision, unlike floats, which are rounded to four
            // decimals.
            case double d: if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture)); return;
            case string s: w.WriteStringValue(s); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case Vec2 v2: Numbers(w, [v2.X, v2.Y]); return;
            case Vec3 v3: Numbers(w, [v3.X, v3.Y, v3.Z]); return;
            case Vec4 v4: Numbers(w, [v4.X, v4.Y, v4.Z, v4.W]); return;
            // Converted to Euler angles and sent through the Vec3 case, so a rotation appears as
            // three rounded numbers.
            case Quat q: Vec3 e3 = Mathx.ToEuler(q); WriteValue(w, e3, depth); return;
            case Rgba c: Numbers(w, [c.R, c.G, c.B, c.A]); return;
            // References to objects and components are written as names, not expanded, so one
            // field cannot pull in the rest of the scene.
            case SceneObject o: w.WriteStringValue(o.Name); return;
            case Component comp: w.WriteStringValue($"{comp.SceneObject.Name}/{comp.GetType().Name}"); return;
            case Asset a: w.WriteStringValue(a.Reference ?? a.Name); return;
            case Binding bind: w.WriteStringValue(bind.Target == null ? bind.Operation : $"{bind.Target.SceneObject.Name}/{bind.Target.GetType().Name}.{bind.Operation}"); return;
            case SceneLoad load:
                w.WriteStartObject();
                w.WriteNumber("buildIndex", load.BuildIndex);
                w.WriteBoolean("isDone", load.IsDone);
                w.WritePropertyName("progress");
                Number(w, load.Progress);
                w.WriteEndObject();
                return;
            case IList list when depth < 3:
                w.WriteStartArray();
                foreach (object? x in list) WriteValue(w, x, depth + 1);
                w.WriteEndArray();
                return;
        }
        if (depth < 3 && PersistModel.ValueOf(v.GetType()) is { Kind: ValueKind.Record })
        {
            w.WriteStartObject();
            foreach (FieldInfo f in v.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                w.WritePropertyName(f.Name);
                WriteValue(w, f.GetValue(v), depth + 1);
            }
            w.WriteEndObject();
            return;
        }
        // Takes whatever no case above matched, including lists and records at depth 3, as a
        // quoted string; a null from ToString is written as JSON null.
        w.WriteStringValue(v.ToString());
    }
}
