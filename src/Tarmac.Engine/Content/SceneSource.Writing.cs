/*
 * Computes the bytes of a save by patching the file's own text where the scene differs from its
 * baseline. Write picks the objects to add, then walks the file's JSON and the live scene side by
 * side, from object lists down to single field values, each method handing on the span that
 * matches its part of the scene. The edits gather in a Pass and are applied together at the end.
 * Written text can name objects the file lacks, so a pass may be dropped and repeated with more
 * objects to add. Without a baseline the loaded bytes come back unchanged.
 */
using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tarmac.Engine.Content;

public sealed partial class SceneSource
{
    // ---------------------------------------------------------------- writing

    private readonly record struct Edit(int Start, int End, string Text);

    /// <summary>
    /// State of one attempt at the edits. A repeat starts with empty Edits and Referenced but
    /// shares the growing NewObjects set.
    /// </summary>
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
        // Made-up objects whose bytes still equal their baseline are passed over. For the rest the
        // topmost new ancestor is added, since writing it writes its whole subtree.
        foreach (SceneObject o in Scene.Walk())
            if (!InPlace(o) && (!_base.TryGetValue(o, out ObjectBase? b) || !b.Whole.AsSpan().SequenceEqual(Whole(o, compare))))
            {
                RefuseInPlacement(o, TopNew(o));
                add.Add(TopNew(o));
            }
        var ids = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (SceneObject o in Scene.Walk())
            if (o.FileId != null) ids.TryAdd(o.FileId, o);
        // If a new object A refers to a made-up object B, the first pass finds B in Referenced,
        // adds it and starts over; the second pass writes both.
        while (true)
        {
            var pass = new Pass { Context = compare, NewObjects = add, Ids = ids };
            if (_root.Member("objects") is { Kind: JsonValueKind.Array } roots) PatchObjects(pass, roots, null, Scene.Roots, _root, "objects");
            bool grew = false;
            foreach (SceneObject r in pass.Referenced)
            {
                // Skips objects of other scenes and those the text can already name. What remains
                // lies outside the add set, so each top added here enlarges it and the loop must
                // end.
                if (r.Scene != Scene || InPlace(r) || Within(r, add) || FromPlacement(r)) continue;
                add.Add(TopNew(r));
                grew = true;
            }
            if (grew) continue;
            // Objects of the file that a written reference now names need the id they are named by.
            foreach (SceneObject r in pass.Referenced.ToList())
                if (InPlace(r) && _objects[r] is { } span && span.Member("id") == null && span.Member("template") == null)
                    InsertMember(pass, span, "id", ToBytes(w => w.WriteStringValue(r.FileId)), first: true);
            return Apply(pass.Edits);
        }
    }

    /// <summary>The object stands where the file has it: read from the file and still under the same parent in this scene.</summary>
    /// <summary>An object a template placement of the file makes: the file names it by the template's id, and writes none of it.</summary>
    private bool FromPlacement(SceneObject o)
    {
        // The nearest ancestor that stands in the file decides: if its text has a "template"
        // member, the object came with that placement.
        if (o.FileId == null) return false;
        for (SceneObject? p = o.Parent; p != null; p = p.Parent)
            if (InPlace(p)) return _objects[p].Member("template") != null;
        return false;
    }

    /// <summary>
    /// The lookup in _objects must come first: Pair fills _fileParent for the same objects, so the
    /// indexer cannot miss after it.
    /// </summary>
    private bool InPlace(SceneObject o) =>
        _objects.ContainsKey(o) && !o.IsDestroyed && o.Scene == Scene && ReferenceEquals(o.Parent, _fileParent[o]);

    /// <summary>
    /// A placed template's objects belong to its file: an object of one that changed (or one added under it) cannot
    /// be written into this file as an object of its own, so the save is refused with where to make the change.
    /// </summary>
    private void RefuseInPlacement(SceneObject changed, SceneObject top)
    {
        // Pair registers a placement's root but none of its descendants, so TopNew stops just
        // below that root and top.Parent is the key to look up.
        if (top.Parent is { } owner && _placements.TryGetValue(owner, out string? reference))
            throw new InvalidOperationException($"{changed.Name} is part of {reference}, which this file places: change it in that template's file.");
    }

    /// <summary>
    /// Expects an object that is not in place itself. The result's parent is either null or an
    /// object that stands in the file.
    /// </summary>
    private SceneObject TopNew(SceneObject o)
    {
        while (o.Parent != null && !InPlace(o.Parent)) o = o.Parent;
        return o;
    }

    /// <summary>
    /// The object itself counts, not just its ancestors.
    /// </summary>
    private static bool Within(SceneObject o, HashSet<SceneObject> set)
    {
        for (SceneObject? p = o; p != null; p = p.Parent)
            if (set.Contains(p)) return true;
        return false;
    }

    /// <summary>
    /// Patches one list of siblings; parent is null for the scene's roots, and array is null when
    /// the file has no such list. The kept flags run parallel to array.Items, and a false one marks
    /// an item whose object was removed or moved to another parent.
    /// </summary>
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
        // Index of the file item that new objects follow, -1 meaning before the first. With A and
        // B in the file and A, N, B in the scene, N gets 0 and lands after A.
        int lastKept = -1;
        foreach (SceneObject c in current)
        {
            if (InPlace(c) && ReferenceEquals(_fileParent[c], parent) && array != null) lastKept = array.Items.IndexOf(_objects[c]);
            else if (pass.NewObjects.Contains(c)) inserts.Add((lastKept, c));
        }
        // An empty set of references is enough, because AssignIds has given new objects a FileId
        // and WriteObject writes an id for any object that has one.
        var texts = inserts.Select(i => (i.After, Bytes: ToBytes(w => SceneWriter.WriteObject(w, i.Obj, pass.Context, []))))
            .Select(i => (i.After, i.Bytes)).ToList();
        PatchItems(pass, array, kept, texts, owner, key);
    }

    /// <summary>
    /// Needs the object's baseline entry. A value that returned to its default overwrites an
    /// existing member with the default's text: layer going from 3 to 0 writes 0 and keeps the
    /// member.
    /// </summary>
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
                // Items are matched by the pairing made at loading, not by position, so removing
                // one component does not shift the others onto the wrong text.
                Component? c = _componentAt.GetValueOrDefault(item);
                bool keep = c != null && ReferenceEquals(c.SceneObject, o) && o.Components.Contains(c);
                kept.Add(keep);
                if (keep) PatchComponent(pass, c!, item);
            }
        var inserts = new List<(int, byte[])>();
        int last = -1;
        foreach (Component c in o.Components)
        {
            // A component without text is inserted if it is new or differs from its baseline. The
            // test for new comes first because such a component may have no entry in
            // _baseComponents.
            if (_components.TryGetValue(c, out JsonSpan? at) && comps != null) last = comps.Items.IndexOf(at);
            else if (!b.Components.Contains(c) || !Same(_baseComponents[c].Bytes, ToBytes(w => SceneWriter.WriteComponent(w, c, pass.Context))))
                inserts.Add((last, ToBytes(w => SceneWriter.WriteComponent(w, c, pass.Context))));
        }
        // A placed template's components are never paired with text, so a changed or added one
        // ends up in inserts and is caught here.
        if (inserts.Count > 0 && _placements.TryGetValue(o, out string? placed))
            throw new InvalidOperationException($"{o.Name}'s components are those of {placed}, which this file places: change them in that template's file.");
        PatchItems(pass, comps, kept, inserts, span, "components");

        PatchObjects(pass, span.Member("children"), o, o.Children, span, "children");
    }

    private void PatchComponent(Pass pass, Component c, JsonSpan span)
    {
        Snap b = _baseComponents[c];
        byte[] enabled = ToBytes(w => w.WriteBooleanValue(c.Enabled));
        if (!Same(enabled, b.Fields!["enabled"].Bytes))
        {
            // With no member in the file, only a disabled component needs one; enabled is what its
            // absence means.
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
            // Members are matched through FindField rather than by comparing names, so the file's
            // own spelling of a field is found and kept.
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

    /// <summary>
    /// Replaces the smallest piece it can. A changed field in a record touches that field's text
    /// alone, while a value without a matching structure in baseline and file is replaced whole.
    /// </summary>
    private void PatchValue(Pass pass, JsonSpan at, object? v, PersistType t, Snap? was, byte[] now)
    {
        if (was != null && Same(now, was.Bytes)) return;
        if (was?.Fields != null && t.Kind == ValueKind.Record && v != null && v is not ICustomPersist && at.Kind == JsonValueKind.Object)
        {
            PatchFields(pass, v, PersistModel.Create(v.GetType()), was, at);
            return;
        }
        // Items pair up by index, so the counts in scene, baseline and file must agree. One edited
        // record among three is patched in place; adding a fourth rewrites the array, as does a
        // change in a list of plain numbers.
        if (was?.Items != null && v is IList list && at.Kind == JsonValueKind.Array && list.Count == was.Items.Count
            && at.Items.Count == list.Count && t.Element!.Kind == ValueKind.Record)
        {
            for (int i = 0; i < list.Count; i++) PatchValue(pass, at.Items[i], list[i], t.Element, was.Items[i], ValueBytes(list[i], t.Element, pass.Context));
            return;
        }
        Replace(pass, at, now);
    }

    /// <summary>
    /// Null stands for a default and equals only null, not an empty array.
    /// </summary>
    private static bool Same(byte[]? a, byte[]? b) => a == null ? b == null : b != null && a.AsSpan().SequenceEqual(b);
}
