using System.Collections;

namespace Tarmac.Engine.Content;

/// <summary>
/// Everything a designer can change in a scene, as it stands: which objects are in it and where
/// (parent, order, placement, name, tag, active), which components they carry, and every persisted
/// field, records and lists included. Restoring puts the same instances back, so references between
/// objects, and anything else that holds them, stay valid; objects that were not there are taken out
/// without being destroyed, so a later restore can bring them back.
/// </summary>
public sealed class SceneSnapshot
{
    private readonly List<ObjectState> _objects = [];
    private readonly Scene _scene;

    private sealed class ObjectState
    {
        public required SceneObject Object { get; init; }
        public SceneObject? Parent { get; init; }
        public int Index { get; init; }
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
        foreach (SceneObject o in scene.Walk())
        {
            var state = new ObjectState
            {
                Object = o,
                Parent = o.Parent,
                Index = o.SiblingIndex,
                Name = o.Name,
                Tag = o.Tag,
                Layer = o.Layer,
                Active = o.ActiveSelf,
                Position = o.LocalPosition,
                Rotation = o.LocalRotation,
                Scale = o.LocalScale,
            };
            foreach (Component c in o.Components) state.Components.Add((c, c.Enabled, Capture(c)));
            s._objects.Add(state);
        }
        return s;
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

    /// <summary>Brings the scene back to this state.</summary>
    public void Restore()
    {
        var wanted = new HashSet<SceneObject>(_objects.Select(o => o.Object), ReferenceEqualityComparer.Instance);
        // Out first (deepest last so children go with their parents), then back in parent-first order.
        foreach (SceneObject o in _scene.Walk().ToList())
            if (!wanted.Contains(o) && o.Scene == _scene && (o.Parent == null || wanted.Contains(o.Parent))) o.TakeOut();
        foreach (ObjectState s in _objects)
        {
            SceneObject o = s.Object;
            if (o.Scene != _scene || !ReferenceEquals(o.Parent, s.Parent) || o.SiblingIndex != s.Index)
                o.PutBack(_scene, s.Parent, s.Index);
        }
        foreach (ObjectState s in _objects)
        {
            SceneObject o = s.Object;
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
