using System.Collections;

namespace Tarmac.Engine.Content;

/// <summary>
/// Everything a designer can change in a scene, as it stands: which objects are in it and where
/// (parent, order, placement, name, tag, active), which components they carry, and every persisted
/// field, records and lists included. Restoring puts the same instances back, so references between
/// objects, and anything else that holds them, stay valid; objects that were not there are taken out
/// without being destroyed, so a later restore can bring them back.
/// An edit that knows what it touched takes a snapshot from the one before, sharing the state of every
/// other object; going between two snapshots then sets only the objects whose state they do not share,
/// so an edit and its undo cost what the edit touched, not the whole scene.
/// </summary>
public sealed class SceneSnapshot
{
    private readonly List<Placement> _objects = [];
    private readonly Scene _scene;
    private Dictionary<SceneObject, ObjectState>? _stateOf;

    private readonly record struct Placement(SceneObject Object, SceneObject? Parent, int Index, ObjectState State);

    /// <summary>What one object holds, apart from where it stands among the others; shared by snapshots it did not change between.</summary>
    private sealed class ObjectState
    {
        public string Name { get; init; } = "";
        public string Tag { get; init; } = "";
        public int Layer { get; init; }
        public bool Active { get; init; }
        public Vec3 Position { get; init; }
        public Quat Rotation { get; init; }
        public Vec3 Scale { get; init; }
        public List<(Component Component, bool Enabled, FieldValues Fields)> Components { get; } = [];
    }

    /// <summary>Persisted field values of one component or record instance.</summary>
    private sealed class FieldValues
    {
        public List<(PersistedField Field, object? Value)> Values { get; } = [];
    }

    /// <summary>A record instance with its values, or a list's items: restored into the same instances.</summary>
    private sealed record Nested(object Instance, FieldValues Fields);
    private sealed record Items(IList Instance, object?[] Values);

    private SceneSnapshot(Scene scene) => _scene = scene;

    public static SceneSnapshot Take(Scene scene)
    {
        var s = new SceneSnapshot(scene);
        foreach (SceneObject o in scene.Walk()) s._objects.Add(new Placement(o, o.Parent, o.SiblingIndex, CaptureObject(o)));
        return s;
    }

    /// <summary>
    /// The scene after an edit that changed only the touched objects (and what is under them), added or took out
    /// objects: every other object keeps the state it had in <paramref name="before"/>, not captured again.
    /// </summary>
    public static SceneSnapshot Take(Scene scene, SceneSnapshot before, IEnumerable<SceneObject> touched)
    {
        var changed = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (SceneObject t in touched) AddTree(changed, t);
        Dictionary<SceneObject, ObjectState> was = before.StateOf;
        var s = new SceneSnapshot(scene);
        foreach (SceneObject o in scene.Walk())
        {
            ObjectState state = !changed.Contains(o) && was.TryGetValue(o, out ObjectState? kept) ? kept : CaptureObject(o);
            s._objects.Add(new Placement(o, o.Parent, o.SiblingIndex, state));
        }
        return s;
    }

    /// <summary>The first thing in which two snapshots of a scene differ, in words, or null when they describe the same state.</summary>
    public string? FirstDifference(SceneSnapshot other)
    {
        if (_objects.Count != other._objects.Count) return $"{_objects.Count} objects against {other._objects.Count}";
        for (int i = 0; i < _objects.Count; i++)
        {
            Placement a = _objects[i], b = other._objects[i];
            string name = a.Object.Name;
            if (!ReferenceEquals(a.Object, b.Object) || !ReferenceEquals(a.Parent, b.Parent) || a.Index != b.Index) return $"{name}: another object or place";
            ObjectState x = a.State, y = b.State;
            if (x.Name != y.Name || x.Tag != y.Tag || x.Layer != y.Layer || x.Active != y.Active) return $"{name}: name, tag, layer or active";
            if (x.Position != y.Position || x.Rotation != y.Rotation || x.Scale != y.Scale) return $"{name}: placement";
            if (x.Components.Count != y.Components.Count) return $"{name}: components";
            for (int k = 0; k < x.Components.Count; k++)
            {
                var (c, enabled, fields) = x.Components[k];
                if (!ReferenceEquals(c, y.Components[k].Component) || enabled != y.Components[k].Enabled) return $"{name}: component {k}";
                if (!SameFields(fields, y.Components[k].Fields)) return $"{name}: a field of {c.GetType().Name}";
            }
        }
        return null;
    }

    private static bool SameFields(FieldValues a, FieldValues b)
    {
        if (a.Values.Count != b.Values.Count) return false;
        for (int i = 0; i < a.Values.Count; i++)
            if (a.Values[i].Field != b.Values[i].Field || !SameValue(a.Values[i].Value, b.Values[i].Value)) return false;
        return true;
    }

    private static bool SameValue(object? a, object? b) => (a, b) switch
    {
        (Nested x, Nested y) => ReferenceEquals(x.Instance, y.Instance) && SameFields(x.Fields, y.Fields),
        (Items x, Items y) => ReferenceEquals(x.Instance, y.Instance) && x.Values.Length == y.Values.Length
            && x.Values.Zip(y.Values).All(v => SameValue(v.First, v.Second)),
        _ => Equals(a, b),
    };

    private static void AddTree(HashSet<SceneObject> set, SceneObject o)
    {
        set.Add(o);
        for (int i = 0; i < o.ChildCount; i++) AddTree(set, o.GetChild(i));
    }

    private Dictionary<SceneObject, ObjectState> StateOf
    {
        get
        {
            if (_stateOf != null) return _stateOf;
            _stateOf = new Dictionary<SceneObject, ObjectState>(_objects.Count, ReferenceEqualityComparer.Instance);
            foreach (Placement p in _objects) _stateOf[p.Object] = p.State;
            return _stateOf;
        }
    }

    private static ObjectState CaptureObject(SceneObject o)
    {
        var state = new ObjectState
        {
            Name = o.Name,
            Tag = o.Tag,
            Layer = o.Layer,
            Active = o.ActiveSelf,
            Position = o.LocalPosition,
            Rotation = o.LocalRotation,
            Scale = o.LocalScale,
        };
        foreach (Component c in o.Components) state.Components.Add((c, c.Enabled, Capture(c)));
        return state;
    }

    private static FieldValues Capture(object target)
    {
        var values = new FieldValues();
        foreach (PersistedField f in PersistModel.For(target.GetType())) values.Values.Add((f, CaptureValue(f.Field.GetValue(target), f.Value)));
        return values;
    }

    private static object? CaptureValue(object? v, PersistType t)
    {
        if (v == null) return null;
        switch (t.Kind)
        {
            case ValueKind.Record when !t.Type.IsValueType:
                return new Nested(v, Capture(v));
            case ValueKind.Record:
                return v; // a boxed copy of a struct
            case ValueKind.Array or ValueKind.List:
                var list = (IList)v;
                var items = new object?[list.Count];
                for (int i = 0; i < items.Length; i++) items[i] = CaptureValue(list[i], t.Element!);
                return new Items(list, items);
            default:
                return v;
        }
    }

    /// <summary>
    /// Brings the scene back to this state. Given the snapshot the scene is in now, an object whose state both share
    /// is left as it stands (unless it was moved since, as by a drag not yet ended).
    /// </summary>
    /// <returns>The objects it took out, put back or set (without <paramref name="now"/>, every object).</returns>
    public HashSet<SceneObject> Restore(SceneSnapshot? now = null)
    {
        var set = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        Dictionary<SceneObject, ObjectState> wanted = StateOf;
        // Out first (deepest last so children go with their parents), then back in parent-first order.
        foreach (SceneObject o in _scene.Walk().ToList())
            if (!wanted.ContainsKey(o) && o.Scene == _scene && (o.Parent == null || wanted.ContainsKey(o.Parent)))
            {
                o.TakeOut();
                set.Add(o);
            }
        foreach (Placement p in _objects)
        {
            SceneObject o = p.Object;
            if (o.Scene != _scene || !ReferenceEquals(o.Parent, p.Parent) || o.SiblingIndex != p.Index)
            {
                o.PutBack(_scene, p.Parent, p.Index);
                set.Add(o);
            }
        }
        Dictionary<SceneObject, ObjectState>? current = now?._scene == _scene ? now.StateOf : null;
        foreach (Placement p in _objects)
        {
            if (current != null && current.TryGetValue(p.Object, out ObjectState? held) && ReferenceEquals(held, p.State) && Holds(p.Object, p.State)) continue;
            Apply(p.Object, p.State);
            set.Add(p.Object);
        }
        return set;
    }

    /// <summary>Whether an object still stands as a state has it, by what can change without a snapshot (a drag); fields are not compared.</summary>
    private static bool Holds(SceneObject o, ObjectState s)
    {
        if (o.LocalPosition != s.Position || o.LocalRotation != s.Rotation || o.LocalScale != s.Scale
            || o.ActiveSelf != s.Active || o.Name != s.Name || o.Components.Count != s.Components.Count) return false;
        for (int i = 0; i < s.Components.Count; i++)
            if (!ReferenceEquals(o.Components[i], s.Components[i].Component) || o.Components[i].Enabled != s.Components[i].Enabled) return false;
        return true;
    }

    private static void Apply(SceneObject o, ObjectState s)
    {
        o.Name = s.Name;
        o.Tag = s.Tag;
        o.Layer = s.Layer;
        o.SetActive(s.Active);
        o.LocalPosition = s.Position;
        o.LocalRotation = s.Rotation;
        o.LocalScale = s.Scale;
        var keep = new HashSet<Component>(s.Components.Select(c => c.Component), ReferenceEqualityComparer.Instance);
        foreach (Component c in o.Components.ToList())
            if (!keep.Contains(c)) o.TakeOutComponent(c);
        for (int i = 0; i < s.Components.Count; i++)
        {
            var (c, enabled, fields) = s.Components[i];
            if (!o.Components.Contains(c)) o.PutBackComponent(c, i);
            Apply(c, fields);
            c.Enabled = enabled;
        }
    }

    private static void Apply(object target, FieldValues values)
    {
        foreach (var (f, v) in values.Values) f.Field.SetValue(target, Rebuild(v, f.Field.GetValue(target)));
    }

    private static object? Rebuild(object? captured, object? current)
    {
        switch (captured)
        {
            case Nested n:
                Apply(n.Instance, n.Fields);
                return n.Instance;
            case Items items:
                IList list = items.Instance;
                object?[] values = items.Values.Select(v => Rebuild(v, null)).ToArray();
                if (list.IsFixedSize)
                {
                    if (list.Count == values.Length)
                    {
                        for (int i = 0; i < values.Length; i++) list[i] = values[i];
                        return list;
                    }
                    var arr = Array.CreateInstance(list.GetType().GetElementType()!, values.Length);
                    for (int i = 0; i < values.Length; i++) arr.SetValue(values[i], i);
                    return arr;
                }
                list.Clear();
                foreach (object? v in values) list.Add(v);
                return list;
            default:
                return captured;
        }
    }
}
