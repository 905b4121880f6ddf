using System.Globalization;
using System.Text.Json;

namespace Tarmac.Engine.Content;

/// <summary>State of building one file: ids, pending references, the place being read and the errors.</summary>
public sealed class ReadContext
{
    /// <summary>
    /// Parts carry their own punctuation, ".name" or "[index]", so joining ".items", "[2]" and
    /// ".size" gives "items[2].size" once the leading dot is trimmed.
    /// </summary>
    private readonly List<string> _place = [];
    /// <summary>
    /// The place is stored as finished text because the stack has moved on by the time the action
    /// runs.
    /// </summary>
    private readonly List<(string Place, Action Resolve)> _late = [];

    internal ReadContext(string file, AssetLibrary assets)
    {
        File = file;
        Assets = assets;
    }

    public string File { get; }
    public AssetLibrary Assets { get; }
    public List<ContentError> Errors { get; } = [];
    public Dictionary<string, SceneObject> Ids { get; } = new(StringComparer.Ordinal);
    /// <summary>Ids that a template names from the file that places it: while the template is read alone they name nothing.</summary>
    internal HashSet<string> Outside { get; } = new(StringComparer.Ordinal);
    /// <summary>The templates being placed, outermost first.</summary>
    internal List<ContentLoader.Placement> Placements { get; } = [];
    public string Place => string.Concat(_place).TrimStart('.');

    public void Push(string part) => _place.Add(part);
    public void Pop() => _place.RemoveAt(_place.Count - 1);

    public void Error(string message) => Errors.Add(new ContentError(File, Place, message));

    /// <summary>Runs once every object of the file exists (references may point forward).</summary>
    public void Later(Action resolve) => _late.Add((Place, resolve));

    /// <summary>
    /// Runs the queued actions in the order they were added, each under the place where it was
    /// queued, so that its errors point there. An action must not call Later itself: adding to the
    /// list during the loop makes the enumeration throw.
    /// </summary>
    internal void RunLate()
    {
        foreach (var (place, resolve) in _late)
        {
            var saved = new List<string>(_place);
            _place.Clear();
            _place.Add(place);
            resolve();
            _place.Clear();
            _place.AddRange(saved);
        }
        _late.Clear();
    }

    // ---------------------------------------------------------------- values

    public object? ReadValue(JsonElement e, PersistType type, Action<object?> assign)
    {
        // The result is a value, null or Deferred. Null means either a JSON null or a failure that
        // Fail has already recorded; Deferred means that the caller must not store anything,
        // because assign does it if there is something to store.
        switch (type.Kind)
        {
            case ValueKind.Int:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)) return i;
                return Fail("a 32-bit integer", e);
            case ValueKind.Float:
                // Finiteness is tested after the cast: 1e39 is a finite double but becomes
                // infinity as a float, so it is refused.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double f) && float.IsFinite((float)f)) return (float)f;
                return Fail("a number within the range of a 32-bit float", e);
            case ValueKind.Double:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d)) return d;
                return Fail("a number", e);
            case ValueKind.Bool:
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
                return Fail("true or false", e);
            case ValueKind.String:
                if (e.ValueKind == JsonValueKind.String) return e.GetString();
                if (e.ValueKind == JsonValueKind.Null) return null;
                return Fail("a text", e);
            case ValueKind.Enum:
                // A number becomes the enum value directly, without a check that a member has that
                // value.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int ev)) return Enum.ToObject(type.Type, ev);
                // TryParse also accepts digits in a string, such as "7", so IsDefined is needed to
                // refuse a value that no member has. Case must match.
                if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type.Type, e.GetString(), ignoreCase: false, out object? en)
                    && Enum.IsDefined(type.Type, en!)) return en;
                return Fail($"one of {string.Join(", ", Enum.GetNames(type.Type))}", e);
            case ValueKind.Vec2: return Floats(e, 2, 2) is { } v2 ? new Vec2(v2[0], v2[1]) : null;
            case ValueKind.Vec3: return Floats(e, 3, 3) is { } v3 ? new Vec3(v3[0], v3[1], v3[2]) : null;
            case ValueKind.Vec4: return Floats(e, 4, 4) is { } v4 ? new Vec4(v4[0], v4[1], v4[2], v4[3]) : null;
            case ValueKind.Quat:
                // Three numbers are Euler angles in degrees, four a quaternion (x, y, z, w).
                if (Floats(e, 3, 4) is not { } q) return null;
                return q.Length == 3 ? Mathx.Euler(q[0], q[1], q[2]) : Quat.Normalize(new Quat(q[0], q[1], q[2], q[3]));
            case ValueKind.Rgba:
                if (e.ValueKind == JsonValueKind.String)
                    return Rgba.TryParseHex(e.GetString()!, out Rgba hex) ? hex : Fail("a colour \"#rrggbb\" or \"#rrggbbaa\"", e);
                if (Floats(e, 3, 4) is not { } c) return null;
                foreach (float channel in c)
                    if (channel is < 0f or > 1f) return Fail("a colour [r, g, b] or [r, g, b, a] with channels in 0..1", e);
                // Three channels give an opaque colour: [1, 0, 0] becomes (1, 0, 0, 1).
                return new Rgba(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
            case ValueKind.ObjectRef:
            case ValueKind.ComponentRef:
                // ReadReference stores null at once, queues the lookup or reports an error.
                // Deferred is returned in all three cases, so the caller never overwrites what it
                // did; after an error the target keeps its value.
                ReadReference(e, type, assign);
                return Deferred;
            case ValueKind.AssetRef:
                if (e.ValueKind == JsonValueKind.Null) return null;
                if (e.ValueKind != JsonValueKind.String) return Fail("an asset reference", e);
                object? asset = Assets.Resolve(e.GetString()!, type.Type, this);
                if (asset is ObjectTemplate { Needs.Count: > 0 } placed)
                {
                    // Its copies would lose what it names of the file that places it.
                    Error($"'{e.GetString()}' names objects of the file that places it ({string.Join(", ", placed.Needs)}); place it with an object's \"template\" key instead");
                    return null;
                }
                return asset;
            case ValueKind.Array:
            case ValueKind.List:
                return ReadSequence(e, type, assign);
            case ValueKind.Record:
                return ReadRecord(e, type.Type);
        }
        return Fail("a supported value", e);
    }

    /// <summary>Returned by reads that assign later, when references resolve.</summary>
    public static readonly object Deferred = new();

    /// <summary>
    /// Reads the elements into a slot array first and makes the real array or list from it at the
    /// end, now or late, since a reference element is unknown until RunLate.
    /// </summary>
    private object? ReadSequence(JsonElement e, PersistType type, Action<object?> assign)
    {
        if (e.ValueKind != JsonValueKind.Array) return Fail("a list", e);
        int n = e.GetArrayLength();
        Type elemType = type.Element!.Type;
        var items = new object?[n];
        int index = 0;
        bool deferred = false;
        foreach (JsonElement item in e.EnumerateArray())
        {
            // A copy for each element, because the callback may run after the loop, when index
            // already equals n.
            int slot = index++;
            Push($"[{slot}]");
            object? v = ReadValue(item, type.Element, value => items[slot] = value);
            if (v == Deferred) deferred = true;
            else items[slot] = v;
            Pop();
        }
        object Build()
        {
            if (type.Kind == ValueKind.Array)
            {
                // SetValue with null writes the default of a value-type element, so a number that
                // could not be read becomes 0 in the array.
                var arr = Array.CreateInstance(elemType, n);
                for (int i = 0; i < n; i++) arr.SetValue(items[i], i);
                return arr;
            }
            var list = (System.Collections.IList)Activator.CreateInstance(type.Type)!;
            foreach (object? o in items) list.Add(o);
            return list;
        }
        // The references of the elements were queued during the loop, before this build is, and
        // RunLate keeps that order, so the slots are filled when Build runs. The same holds for a
        // list inside a list: the inner one is built first.
        if (!deferred) return Build();
        // Elements with references are filled in late; build the sequence after them.
        Later(() => assign(Build()));
        return Deferred;
    }

    public object? ReadRecord(JsonElement e, Type type)
    {
        // A struct cannot be null, so JSON null gives a newly created one; a class gives null.
        if (e.ValueKind == JsonValueKind.Null) return type.IsValueType ? PersistModel.Create(type) : null;
        if (e.ValueKind != JsonValueKind.Object) return Fail($"an object ({type.Name})", e);
        object record = PersistModel.Create(type);
        // A custom type is handed the whole element, so the checks for unknown and repeated names
        // in ReadFields do not run from here.
        if (record is ICustomPersist custom)
        {
            custom.Read(e, this);
            return record;
        }
        // Structs are boxed once and assigned back after late references resolve.
        ReadFields(e, record, type, skip: null);
        return record;
    }

    /// <summary>Sets the persisted fields of target from a JSON object, reporting unknown names.</summary>
    public void ReadFields(JsonElement e, object target, Type type, ISet<string>? skip)
    {
        // Holds the field's own name, not the one in the file, so two names that FindField maps to
        // one field count as a repeat. The first value stands.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (skip != null && skip.Contains(p.Name)) continue;
            Push("." + p.Name);
            PersistedField? field = PersistModel.FindField(type, p.Name);
            if (field == null) Error($"{type.Name} has no field '{p.Name}' that a file can set");
            else if (!seen.Add(field.Name)) Error($"'{field.Name}' is given twice");
            else
            {
                PersistedField f = field;
                object? v = ReadValue(p.Value, f.Value, value => f.Field.SetValue(target, value));
                // A value outside its limit is reported and not stored. A deferred value is
                // skipped here, as its callback stores it without a limit check. A null for a
                // record field is not stored either, so the record already in the target stays,
                // both for a JSON null and after a failed read.
                if (v != Deferred && v != null && f.Limit is { } limit && !limit.Holds(v))
                    Error(FormattableString.Invariant($"{f.Name} is within {limit.Min:G}..{limit.Max:G} (the limit of the work it makes, or of the physics)"));
                else if (v != Deferred && !(v == null && f.Value.Kind == ValueKind.Record)) AssignChecked(f, target, v);
            }
            Pop();
        }
    }

    /// <summary>
    /// After a failed read a value-type field keeps what it had, while a reference-type field, such
    /// as a text, is set to null.
    /// </summary>
    private void AssignChecked(PersistedField f, object target, object? v)
    {
        if (v == null && f.Field.FieldType.IsValueType) return; // error already reported
        f.Field.SetValue(target, v);
    }

    private void ReadReference(JsonElement e, PersistType type, Action<object?> assign)
    {
        if (e.ValueKind == JsonValueKind.Null) { assign(null); return; }
        if (e.ValueKind != JsonValueKind.String || !e.GetString()!.StartsWith('@'))
        {
            Fail("a reference \"@id\" or \"@id/Type\"", e);
            return;
        }
        // The text is taken out now because the JSON document behind the element may be disposed
        // before the late action runs.
        string text = e.GetString()!;
        Later(() =>
        {
            // A null target has either been reported or is listed in Outside; the field then keeps
            // its value.
            object? target = ResolveReference(text, type.Type);
            if (target != null) assign(target);
        });
    }

    /// <summary>Resolves "@id" or "@id/Type" against the file's ids.</summary>
    public object? ResolveReference(string text, Type wanted)
    {
        string body = text[1..];
        int slash = body.IndexOf('/', StringComparison.Ordinal);
        string id = slash < 0 ? body : body[..slash];
        string? typeName = slash < 0 ? null : body[(slash + 1)..];
        if (!Ids.TryGetValue(id, out SceneObject? obj))
        {
            // Such an id is expected to be missing here, so it gives null without an error.
            if (Outside.Contains(id)) return null;
            Error($"unknown reference '{text}': no object has the id '{id}'");
            return null;
        }
        if (wanted == typeof(SceneObject))
        {
            if (typeName != null) Error($"'{text}' names a component where an object is wanted");
            return typeName == null ? obj : null;
        }
        Component? found = null;
        foreach (Component c in obj.Components)
            if ((typeName == null || c.GetType().Name == typeName) && wanted.IsInstanceOfType(c)) { found = c; break; }
        if (found == null) Error($"'{text}' has no component of type {typeName ?? wanted.Name}");
        return found;
    }

    /// <summary>
    /// Reads a list of min to max numbers. One bad element rejects the whole list with a single
    /// error, so callers only test for null.
    /// </summary>
    private float[]? Floats(JsonElement e, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
        {
            Fail(min == max ? $"a list of {min} numbers" : $"a list of {min} to {max} numbers", e);
            return null;
        }
        var result = new float[e.GetArrayLength()];
        int i = 0;
        foreach (JsonElement x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !float.IsFinite((float)x.GetDouble()))
            {
                Fail("numbers only, each within the range of a 32-bit float", e);
                return null;
            }
            result[i++] = (float)x.GetDouble();
        }
        return result;
    }

    /// <summary>
    /// Returns null in every case, so a reader can report and leave in one statement.
    /// </summary>
    private object? Fail(string wanted, JsonElement got)
    {
        string shown = got.ValueKind == JsonValueKind.String ? $"\"{got.GetString()}\"" : got.GetRawText();
        // Cuts to 57 characters plus three dots, so at most 60 characters of the found text reach
        // the message.
        if (shown.Length > 60) shown = shown[..57] + "...";
        Error($"expected {wanted}, found {shown}");
        return null;
    }

    /// <summary>
    /// "R" gives text that parses back to the same double, and the invariant culture keeps the
    /// point as decimal sign: 0.5 is "0.5" everywhere.
    /// </summary>
    public static string Number(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}
