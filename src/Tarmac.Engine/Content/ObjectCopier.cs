using System.Collections;

namespace Tarmac.Engine.Content;

/// <summary>
/// Deep copies an object tree: objects, components with their persisted fields, records and lists.
/// References to objects and components inside the copied tree point to the copies; others stay.
/// Private run-time state starts from the constructor's defaults, as in a freshly loaded object.
/// </summary>
public static class ObjectCopier
{
    public static SceneObject Copy(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject copy = CopyTree(original, map);
        foreach (var (from, to) in map)
            if (from is Component src) CopyFields(src, (Component)to, map);
        copy.RefreshActiveQuiet();
        return copy;
    }

    private static SceneObject CopyTree(SceneObject o, Dictionary<object, object> map)
    {
        var c = new SceneObject(o.Name)
        {
            Tag = o.Tag,
            Layer = o.Layer,
            Rect = o.Rect?.Clone(),
            FileId = o.FileId,
            LocalPosition = o.LocalPosition,
            LocalRotation = o.LocalRotation,
            LocalScale = o.LocalScale,
        };
        if (!o.ActiveSelf) c.SetActive(false);
        map[o] = c;
        foreach (Component comp in o.Components)
        {
            var cc = (Component)PersistModel.Create(comp.GetType());
            cc.SceneObject = c;
            cc.Enabled = comp.Enabled;
            c.ComponentList.Add(cc);
            map[comp] = cc;
        }
        foreach (SceneObject child in o.Children) c.AttachChildRaw(CopyTree(child, map));
        return c;
    }

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (PersistedField f in PersistModel.For(src.GetType()))
            f.Field.SetValue(dst, CopyValue(f.Field.GetValue(src), f.Value, map));
        if (src is ICopyable custom) custom.CopyInto(dst, o => Remap(o, map));
    }

    private static object? Remap(object? o, Dictionary<object, object> map) =>
        o != null && map.TryGetValue(o, out object? m) ? m : o;

    private static object? CopyValue(object? v, PersistType t, Dictionary<object, object> map)
    {
        if (v == null) return null;
        switch (t.Kind)
        {
            case ValueKind.ObjectRef:
            case ValueKind.ComponentRef:
                return Remap(v, map);
            case ValueKind.Array:
                var arr = (Array)v;
                var na = Array.CreateInstance(t.Element!.Type, arr.Length);
                for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), t.Element, map), i);
                return na;
            case ValueKind.List:
                var list = (IList)v;
                var nl = (IList)Activator.CreateInstance(t.Type)!;
                foreach (object? item in list) nl.Add(CopyValue(item, t.Element!, map));
                return nl;
            case ValueKind.Record:
                object r = PersistModel.Create(v.GetType());
                CopyFields(v, r, map);
                return r;
            default:
                // Values and shared assets are copied as they are.
                return v;
        }
    }
}

/// <summary>Values with state beyond their persisted fields copy it themselves (bindings).</summary>
public interface ICopyable
{
    void CopyInto(object target, Func<object?, object?> remap);
}
