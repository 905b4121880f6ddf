using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tarmac.Engine;

/// <summary>
/// A scene opened for editing together with the text it came from, so that saving changes only
/// what was edited. Each object and component built from the file is paired with its place in the
/// text; once the scene has settled (the first frame: repairs, generated nodes) a baseline of every
/// persisted value is taken. A save starts from the original bytes and rewrites only values that
/// differ from that baseline, in the file's own spelling and layout; what the loading made up and
/// nobody edited is never written. Objects that are new (or made up and then edited) are added,
/// removed ones are cut out.
/// </summary>
public sealed class SceneSource
{
    private static readonly JsonWriterOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "rect"];

    private readonly byte[] _bytes;
    private readonly int _bom;
    private readonly JsonSpan _root;
    private readonly JsonLayout _layout;
    private readonly Dictionary<SceneObject, JsonSpan> _objects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, SceneObject?> _fileParent = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<JsonSpan, SceneObject> _objectAt = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, JsonSpan> _components = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<JsonSpan, Component> _componentAt = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, ObjectBase> _base = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, Snap> _baseComponents = new(ReferenceEqualityComparer.Instance);
    private Scene? _scene;
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Scene, SceneSource> Sources = new();

    /// <summary>The source a scene was opened with for editing, if it was.</summary>
    public static SceneSource? Of(Scene scene) => Sources.TryGetValue(scene, out SceneSource? s) ? s : null;

    private SceneSource(byte[] bytes)
    {
        _bytes = bytes;
        _bom = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        _root = JsonSpans.Parse(_bom == 0 ? bytes : bytes[_bom..]);
        _layout = JsonLayout.Of(_bom == 0 ? bytes : bytes[_bom..], _root);
    }

    public string Path { get; private set; } = "";
    public Scene Scene => _scene ?? throw new InvalidOperationException("The scene is not open.");
    public bool HasBaseline { get; private set; }

    /// <summary>Loads a scene file for editing and pairs what was built with the text.</summary>
    public static SceneSource Open(EngineHost host, string path, int buildIndex = -1)
    {
        string shown = System.IO.Path.GetFileName(path);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException([new ContentError(shown, "", $"cannot be read: {e.Message}")]);
        }
        using ContentDocument doc = ContentLoader.ParseBytes(bytes, shown);
        List<SceneObject> roots = host.Content.BuildScene(doc);
        var source = new SceneSource(bytes) { Path = path };
        if (source._root.Member("objects") is { Kind: JsonValueKind.Array } list)
            for (int i = 0; i < list.Items.Count && i < roots.Count; i++) source.Pair(roots[i], list.Items[i], null);
        // Paired before the scene comes alive: starting may reorder children and add objects.
        Scene scene = host.Scenes.Activate(buildIndex, roots, editing: true);
        scene.SourcePath = path;
        source._scene = scene;
        Sources.AddOrUpdate(scene, source);
        return source;
    }

    private void Pair(SceneObject o, JsonSpan span, SceneObject? parent)
    {
        _objects[o] = span;
        _objectAt[span] = o;
        _fileParent[o] = parent;
        if (span.Member("components") is { Kind: JsonValueKind.Array } comps)
            for (int i = 0; i < comps.Items.Count && i < o.Components.Count; i++)
            {
                _components[o.Components[i]] = comps.Items[i];
                _componentAt[comps.Items[i]] = o.Components[i];
            }
        if (span.Member("children") is { Kind: JsonValueKind.Array } children)
            for (int i = 0; i < children.Items.Count && i < o.ChildCount; i++) Pair(o.GetChild(i), children.Items[i], o);
    }

    public bool CameFromFile(SceneObject o) => _objects.ContainsKey(o);

    /// <summary>Records every persisted value as it stands: from now on, only differences from this are written.</summary>
    public void TakeBaseline()
    {
        _base.Clear();
        _baseComponents.Clear();
        AssignIds();
        WriteContext ctx = Context();
        foreach (SceneObject o in Scene.Walk())
        {
            var b = new ObjectBase { Components = [.. o.Components], Whole = Whole(o, ctx) };
            foreach (string key in ObjectKeys) b.Props[key] = ObjectValue(o, key);
            _base[o] = b;
            foreach (Component c in o.Components) _baseComponents[c] = SnapComponent(c, ctx);
        }
        HasBaseline = true;
    }

    /// <summary>Whether anything would be written: the scene differs from its baseline.</summary>
    public bool Differs() => !Write().AsSpan().SequenceEqual(_bytes);

    /// <summary>Writes the file back; returns its path.</summary>
    public string Save(string? path = null)
    {
        byte[] bytes = Write();
        string target = path ?? Path;
        DurableFile.Replace(target, bytes);
        return target;
    }

    // ---------------------------------------------------------------- ids

    /// <summary>Every object gets an id that stays for the session: the file's, else one made from its name.</summary>
    private void AssignIds()
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        var all = Scene.Walk().ToList();
        // The file's own ids first, then those already given, so a copy of an object never takes its original's id.
        foreach (SceneObject o in all)
            if (_objects.TryGetValue(o, out JsonSpan? s) && s.Member("id") != null && o.FileId != null) used.Add(o.FileId);
        foreach (SceneObject o in all)
            if (!(_objects.TryGetValue(o, out JsonSpan? s) && s.Member("id") != null) && _base.ContainsKey(o) && o.FileId != null && !used.Add(o.FileId))
                o.FileId = null;
        foreach (SceneObject o in all)
        {
            if (_objects.TryGetValue(o, out JsonSpan? s) && s.Member("id") != null) continue;
            if (_base.ContainsKey(o) && o.FileId != null) continue;
            if (o.FileId != null && used.Add(o.FileId)) continue;
            string stem = new string(o.Name.Where(ch => char.IsLetterOrDigit(ch) || ch is '_' or '-').ToArray());
            if (stem.Length == 0) stem = "o";
            string id = stem;
            for (int n = 2; !used.Add(id); n++) id = stem + n;
            o.FileId = id;
        }
    }

    private WriteContext Context()
    {
        var ctx = new WriteContext();
        ctx.Assign(Scene.Walk());
        return ctx;
    }

    // ---------------------------------------------------------------- values as bytes

    private sealed class ObjectBase
    {
        public Dictionary<string, byte[]?> Props { get; } = new(StringComparer.Ordinal);
        public List<Component> Components { get; init; } = [];
        public byte[] Whole { get; init; } = [];
    }

    /// <summary>A value as compact JSON, with the same for each field of a record and each item of a list.</summary>
    private sealed class Snap
    {
        public byte[] Bytes { get; init; } = [];
        public Dictionary<string, Snap>? Fields { get; init; }
        public List<Snap>? Items { get; init; }
    }

    private static byte[] ToBytes(Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, Compact)) write(w);
        return ms.ToArray();
    }

    private static byte[] ValueBytes(object? v, PersistType t, WriteContext ctx) => ToBytes(w => SceneWriter.WriteValue(w, v, t, ctx));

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

    private static float Tidy(float degrees)
    {
        float r = MathF.Round(degrees * 1000f) / 1000f;
        return r >= 360f ? 0f : r;
    }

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

    // ---------------------------------------------------------------- writing

    private readonly record struct Edit(int Start, int End, string Text);

    private sealed class Pass
    {
        public List<Edit> Edits { get; } = [];
        public required WriteContext Context { get; init; }
        public required HashSet<SceneObject> NewObjects { get; init; }
        /// <summary>Objects that the written text names.</summary>
        public HashSet<SceneObject> Referenced { get; } = new(ReferenceEqualityComparer.Instance);
        public required Dictionary<string, SceneObject> Ids { get; init; }
    }

    /// <summary>The file's bytes with this session's edits applied.</summary>
    public byte[] Write()
    {
        if (!HasBaseline) return (byte[])_bytes.Clone();
        AssignIds();
        WriteContext compare = Context();
        // Objects to add: new ones, and made-up ones that were edited, with whatever they name that the file lacks.
        var add = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (SceneObject o in Scene.Walk())
            if (!InPlace(o) && (!_base.TryGetValue(o, out ObjectBase? b) || !b.Whole.AsSpan().SequenceEqual(Whole(o, compare))))
                add.Add(TopNew(o));
        var ids = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (SceneObject o in Scene.Walk())
            if (o.FileId != null) ids.TryAdd(o.FileId, o);
        while (true)
        {
            var pass = new Pass { Context = compare, NewObjects = add, Ids = ids };
            if (_root.Member("objects") is { Kind: JsonValueKind.Array } roots) PatchObjects(pass, roots, null, Scene.Roots, _root, "objects");
            bool grew = false;
            foreach (SceneObject r in pass.Referenced)
            {
                if (r.Scene != Scene || InPlace(r) || Within(r, add)) continue;
                add.Add(TopNew(r));
                grew = true;
            }
            if (grew) continue;
            // Objects of the file that a written reference now names need the id they are named by.
            foreach (SceneObject r in pass.Referenced.ToList())
                if (InPlace(r) && _objects[r] is { } span && span.Member("id") == null)
                    InsertMember(pass, span, "id", ToBytes(w => w.WriteStringValue(r.FileId)), first: true);
            return Apply(pass.Edits);
        }
    }

    /// <summary>The object stands where the file has it: read from the file and still under the same parent in this scene.</summary>
    private bool InPlace(SceneObject o) =>
        _objects.ContainsKey(o) && !o.IsDestroyed && o.Scene == Scene && ReferenceEquals(o.Parent, _fileParent[o]);

    private SceneObject TopNew(SceneObject o)
    {
        while (o.Parent != null && !InPlace(o.Parent)) o = o.Parent;
        return o;
    }

    private static bool Within(SceneObject o, HashSet<SceneObject> set)
    {
        for (SceneObject? p = o; p != null; p = p.Parent)
            if (set.Contains(p)) return true;
        return false;
    }

    private void PatchObjects(Pass pass, JsonSpan? array, SceneObject? parent, IReadOnlyList<SceneObject> current, JsonSpan owner, string key)
    {
        var kept = new List<bool>();
        if (array != null)
            foreach (JsonSpan item in array.Items)
            {
                bool keep = _objectAt.TryGetValue(item, out SceneObject? o) && InPlace(o);
                kept.Add(keep);
                if (keep) PatchObject(pass, o!, item);
            }
        // New objects go after the file's object that precedes them here.
        var inserts = new List<(int After, SceneObject Obj)>();
        int lastKept = -1;
        foreach (SceneObject c in current)
        {
            if (InPlace(c) && ReferenceEquals(_fileParent[c], parent) && array != null) lastKept = array.Items.IndexOf(_objects[c]);
            else if (pass.NewObjects.Contains(c)) inserts.Add((lastKept, c));
        }
        var texts = inserts.Select(i => (i.After, Bytes: ToBytes(w => SceneWriter.WriteObject(w, i.Obj, pass.Context, []))))
            .Select(i => (i.After, i.Bytes)).ToList();
        PatchItems(pass, array, kept, texts, owner, key);
    }

    private void PatchObject(Pass pass, SceneObject o, JsonSpan span)
    {
        ObjectBase b = _base[o];
        foreach (string key in ObjectKeys)
        {
            byte[]? now = ObjectValue(o, key);
            if (Same(now, b.Props[key])) continue;
            JsonSpan? member = span.Member(key);
            if (member == null)
            {
                if (now != null) InsertMember(pass, span, key, now);
            }
            else Replace(pass, member, now ?? Encoding.UTF8.GetBytes(DefaultText(key)));
        }

        JsonSpan? comps = span.Member("components");
        var kept = new List<bool>();
        if (comps != null)
            foreach (JsonSpan item in comps.Items)
            {
                Component? c = _componentAt.GetValueOrDefault(item);
                bool keep = c != null && ReferenceEquals(c.SceneObject, o) && o.Components.Contains(c);
                kept.Add(keep);
                if (keep) PatchComponent(pass, c!, item);
            }
        var inserts = new List<(int, byte[])>();
        int last = -1;
        foreach (Component c in o.Components)
        {
            if (_components.TryGetValue(c, out JsonSpan? at) && comps != null) last = comps.Items.IndexOf(at);
            else if (!b.Components.Contains(c) || !Same(_baseComponents[c].Bytes, ToBytes(w => SceneWriter.WriteComponent(w, c, pass.Context))))
                inserts.Add((last, ToBytes(w => SceneWriter.WriteComponent(w, c, pass.Context))));
        }
        PatchItems(pass, comps, kept, inserts, span, "components");

        PatchObjects(pass, span.Member("children"), o, o.Children, span, "children");
    }

    private void PatchComponent(Pass pass, Component c, JsonSpan span)
    {
        Snap b = _baseComponents[c];
        byte[] enabled = ToBytes(w => w.WriteBooleanValue(c.Enabled));
        if (!Same(enabled, b.Fields!["enabled"].Bytes))
        {
            if (span.Member("enabled") is { } m) Replace(pass, m, enabled);
            else if (!c.Enabled) InsertMember(pass, span, "enabled", enabled);
        }
        PatchFields(pass, c, PersistModel.Create(c.GetType()), b, span);
    }

    private void PatchFields(Pass pass, object target, object defaults, Snap b, JsonSpan span)
    {
        foreach (PersistedField f in PersistModel.For(target.GetType()))
        {
            object? v = f.Field.GetValue(target);
            (string Name, JsonSpan Value)? member = null;
            foreach (var (name, _, value) in span.Members)
                if (PersistModel.FindField(target.GetType(), name) is { } found && found.Name == f.Name) { member = (name, value); break; }
            Snap? was = b.Fields!.GetValueOrDefault(f.Name);
            byte[] now = ValueBytes(v, f.Value, pass.Context);
            if (was != null && Same(now, was.Bytes)) continue;
            if (member == null)
            {
                // Left out of the file and still at the default: the file already says so.
                if (Same(now, ValueBytes(f.Field.GetValue(defaults), f.Value, pass.Context))) continue;
                InsertMember(pass, span, SceneWriter.FileName(f), now);
                continue;
            }
            PatchValue(pass, member.Value.Value, v, f.Value, was, now);
        }
    }

    private void PatchValue(Pass pass, JsonSpan at, object? v, PersistType t, Snap? was, byte[] now)
    {
        if (was != null && Same(now, was.Bytes)) return;
        if (was?.Fields != null && t.Kind == ValueKind.Record && v != null && v is not ICustomPersist && at.Kind == JsonValueKind.Object)
        {
            PatchFields(pass, v, PersistModel.Create(v.GetType()), was, at);
            return;
        }
        if (was?.Items != null && v is IList list && at.Kind == JsonValueKind.Array && list.Count == was.Items.Count
            && at.Items.Count == list.Count && t.Element!.Kind == ValueKind.Record)
        {
            for (int i = 0; i < list.Count; i++) PatchValue(pass, at.Items[i], list[i], t.Element, was.Items[i], ValueBytes(list[i], t.Element, pass.Context));
            return;
        }
        Replace(pass, at, now);
    }

    private static bool Same(byte[]? a, byte[]? b) => a == null ? b == null : b != null && a.AsSpan().SequenceEqual(b);

    // ---------------------------------------------------------------- text edits

    private string Text(int start, int end) => Encoding.UTF8.GetString(_bytes, _bom + start, end - start);
    private bool OneLine(JsonSpan s) => !Text(s.Start, s.End).Contains('\n');

    private string IndentOfLine(int offset)
    {
        int i = offset;
        while (i > 0 && _bytes[_bom + i - 1] != (byte)'\n') i--;
        int j = i;
        while (j < offset && (_bytes[_bom + j] == (byte)' ' || _bytes[_bom + j] == (byte)'\t')) j++;
        return Text(i, j);
    }

    private void Replace(Pass pass, JsonSpan at, byte[] compact)
    {
        // A list of numbers of the same length changes number by number, and a number that keeps
        // its value keeps its text ("12.0" stays, not "12").
        if (at.Kind == JsonValueKind.Array && at.Items.Count > 0 && at.Items.TrueForAll(i => i.Kind == JsonValueKind.Number))
        {
            using JsonDocument d = JsonDocument.Parse(compact);
            if (d.RootElement.ValueKind == JsonValueKind.Array && d.RootElement.GetArrayLength() == at.Items.Count
                && d.RootElement.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number))
            {
                int i = 0;
                foreach (JsonElement e in d.RootElement.EnumerateArray())
                {
                    JsonSpan item = at.Items[i++];
                    string old = Text(item.Start, item.End);
                    if (double.TryParse(old, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double was)
                        && (float)was == (float)e.GetDouble()) continue;
                    pass.Edits.Add(new Edit(item.Start, item.End, e.GetRawText()));
                }
                return;
            }
        }
        // Re-written with references noted, so the ids they name are known.
        pass.Referenced.UnionWith(ReferencesIn(pass, compact));
        pass.Edits.Add(new Edit(at.Start, at.End, _layout.Format(compact, OneLine(at), IndentOfLine(at.Start))));
    }

    private static List<SceneObject> ReferencesIn(Pass pass, byte[] compact)
    {
        var found = new List<SceneObject>();
        using JsonDocument d = JsonDocument.Parse(compact);
        Dictionary<string, SceneObject> ids = pass.Ids;
        void Visit(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String when e.GetString() is { } s && s.StartsWith('@'):
                    string id = s[1..].Split('/')[0];
                    if (ids.TryGetValue(id, out SceneObject? o)) found.Add(o);
                    break;
                case JsonValueKind.Array: foreach (JsonElement i in e.EnumerateArray()) Visit(i); break;
                case JsonValueKind.Object: foreach (JsonProperty p in e.EnumerateObject()) Visit(p.Value); break;
            }
        }
        Visit(d.RootElement);
        return found;
    }

    private void InsertMember(Pass pass, JsonSpan obj, string name, byte[] compact, bool first = false)
    {
        pass.Referenced.UnionWith(ReferencesIn(pass, compact));
        string key = JsonSerializer.Serialize(name, new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        if (obj.Members.Count == 0)
        {
            string ind = IndentOfLine(obj.Start);
            string value = _layout.Format(compact, oneLine: true, ind);
            pass.Edits.Add(new Edit(obj.Start, obj.End, $"{{ {key}: {value} }}"));
            return;
        }
        bool oneLine = OneLine(obj);
        if (first)
        {
            var (_, nameStart, _) = obj.Members[0];
            string ind = IndentOfLine(nameStart);
            string sep = oneLine ? ", " : "," + _layout.NewLine + ind;
            pass.Edits.Add(new Edit(nameStart, nameStart, $"{key}: {_layout.Format(compact, oneLine: true, ind)}{sep}"));
            return;
        }
        var (_, lastName, lastValue) = obj.Members[^1];
        string indent = IndentOfLine(lastName);
        if (oneLine) pass.Edits.Add(new Edit(lastValue.End, lastValue.End, $", {key}: {_layout.Format(compact, oneLine: true, indent)}"));
        else pass.Edits.Add(new Edit(lastValue.End, lastValue.End, $",{_layout.NewLine}{indent}{key}: {_layout.Format(compact, oneLine: false, indent)}"));
    }

    /// <summary>Cuts the items not kept out of an array and adds new ones after the given kept item (−1: at the front).</summary>
    private void PatchItems(Pass pass, JsonSpan? array, List<bool> kept, List<(int After, byte[] Bytes)> inserts, JsonSpan owner, string key)
    {
        if (array == null)
        {
            if (inserts.Count == 0) return;
            byte[] list = ToBytes(w =>
            {
                w.WriteStartArray();
                foreach (var (_, b) in inserts) w.WriteRawValue(b);
                w.WriteEndArray();
            });
            InsertMember(pass, owner, key, list);
            return;
        }
        List<JsonSpan> items = array.Items;
        if (!kept.Contains(true))
        {
            if (items.Count == 0 && inserts.Count == 0) return;
            if (inserts.Count == 0)
            {
                pass.Edits.Add(new Edit(array.Start, array.End, "[]"));
                return;
            }
            byte[] list = ToBytes(w =>
            {
                w.WriteStartArray();
                foreach (var (_, b) in inserts) w.WriteRawValue(b);
                w.WriteEndArray();
            });
            pass.Referenced.UnionWith(ReferencesIn(pass, list));
            bool oneLine = OneLine(array) && items.Count > 0;
            pass.Edits.Add(new Edit(array.Start, array.End, _layout.Format(list, oneLine, IndentOfLine(array.Start))));
            return;
        }
        int firstKept = kept.IndexOf(true);
        if (firstKept > 0) pass.Edits.Add(new Edit(items[0].Start, items[firstKept].Start, ""));
        for (int i = firstKept + 1; i < items.Count; i++)
            if (!kept[i]) pass.Edits.Add(new Edit(items[i - 1].End, items[i].End, ""));
        bool inline = OneLine(array);
        string indent = IndentOfLine(items[firstKept].Start);
        // Items that go to the front stand before the first kept one.
        string front = "";
        foreach (var (after, b) in inserts)
            if (after < 0)
            {
                pass.Referenced.UnionWith(ReferencesIn(pass, b));
                string text = _layout.Format(b, inline, indent);
                front += inline ? text + ", " : text + "," + _layout.NewLine + indent;
            }
        if (front.Length > 0) pass.Edits.Add(new Edit(items[firstKept].Start, items[firstKept].Start, front));
        foreach (var (after, b) in inserts)
        {
            if (after < 0) continue;
            pass.Referenced.UnionWith(ReferencesIn(pass, b));
            string text = _layout.Format(b, inline, indent);
            pass.Edits.Add(new Edit(items[after].End, items[after].End, inline ? ", " + text : "," + _layout.NewLine + indent + text));
        }
    }

    private byte[] Apply(List<Edit> edits)
    {
        var ordered = edits.Select((e, i) => (e, i)).OrderBy(x => x.e.Start).ThenBy(x => x.i).Select(x => x.e).ToList();
        using var ms = new MemoryStream();
        ms.Write(_bytes, 0, _bom);
        int cursor = 0;
        foreach (Edit e in ordered)
        {
            if (e.Start < cursor && e.End > e.Start) continue; // inside a cut
            int start = Math.Max(e.Start, cursor);
            ms.Write(_bytes, _bom + cursor, start - cursor);
            ms.Write(Encoding.UTF8.GetBytes(e.Text));
            cursor = Math.Max(cursor, e.End);
        }
        ms.Write(_bytes, _bom + cursor, _bytes.Length - _bom - cursor);
        return ms.ToArray();
    }
}
