using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tarmac.Engine.Content;

/// <summary>Persists a non-public field of a component or record.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PersistAttribute : Attribute;

/// <summary>Keeps a public field out of files (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotPersistedAttribute : Attribute;

public enum ValueKind { Int, Float, Double, Bool, String, Enum, Vec2, Vec3, Vec4, Quat, Rgba, ObjectRef, ComponentRef, AssetRef, Array, List, Record }

/// <summary>How one persisted type is read, written and copied.</summary>
public sealed class PersistType
{
    public required Type Type { get; init; }
    public required ValueKind Kind { get; init; }
    /// <summary>Element type of arrays and lists.</summary>
    public PersistType? Element { get; init; }
}

public sealed class PersistedField
{
    public required FieldInfo Field { get; init; }
    public required PersistType Value { get; init; }
    public string Name => Field.Name;
    /// <summary>The name a file may also use: the field name without a leading underscore and with a lower-case first letter.</summary>
    public required string CamelName { get; init; }
    /// <summary>The range content must keep for this field, or null.</summary>
    public LimitAttribute? Limit { get; init; }
}

/// <summary>
/// Which types a file may create and which fields of them are persisted: component types and
/// record types of the registered assemblies only, never an arbitrary .NET type.
/// </summary>
public static class PersistModel
{
    private static readonly ConcurrentDictionary<Type, PersistedField[]> Fields = new();
    private static readonly ConcurrentDictionary<Type, PersistType?> Values = new();
    private static readonly ConcurrentDictionary<Assembly, bool> Assemblies = new();
    private static readonly ConcurrentDictionary<string, Type> ComponentsByName = new(StringComparer.Ordinal);

    static PersistModel() => Register(typeof(PersistModel).Assembly);

    /// <summary>Lets files create the component and record types of this assembly.</summary>
    public static void Register(Assembly assembly)
    {
        // Types are listed before the assembly counts as ours, under one lock, so a second
        // caller never finds the assembly known but its types missing.
        lock (RegisterGate)
        {
            if (Assemblies.ContainsKey(assembly)) return;
            foreach (Type t in assembly.GetTypes())
            {
                if (!t.IsSubclassOf(typeof(Component)) || t.IsAbstract || t.IsGenericTypeDefinition) continue;
                if (t.GetConstructor(Type.EmptyTypes) == null) continue;
                // A later assembly's type of the same short name does not replace an earlier one.
                ComponentsByName.TryAdd(t.Name, t);
            }
            Assemblies[assembly] = true;
        }
    }

    private static readonly Lock RegisterGate = new();

    public static bool IsOurs(Type t) => Assemblies.ContainsKey(t.Assembly);

    public static Type? FindComponentType(string name) => ComponentsByName.TryGetValue(name, out Type? t) ? t : null;

    public static IEnumerable<Type> ComponentTypes => ComponentsByName.Values;

    public static PersistedField[] For(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<PersistedField>();
        var chain = new List<Type>();
        for (Type? c = t; c != null && c != typeof(Component) && c != typeof(object); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        foreach (Type c in chain)
        {
            foreach (FieldInfo f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotPersistedAttribute))) continue;
                if (f.Name.Contains('<')) continue; // compiler-made backing fields
                bool wanted = f.IsPublic || f.IsDefined(typeof(PersistAttribute));
                if (!wanted) continue;
                PersistType? v = ValueOf(f.FieldType);
                if (v == null) continue; // run-time state of a type files cannot hold
                string bare = f.Name.TrimStart('_');
                list.Add(new PersistedField { Field = f, Value = v, CamelName = char.ToLowerInvariant(bare[0]) + bare[1..], Limit = f.GetCustomAttribute<LimitAttribute>() });
            }
        }
        return [.. list];
    });

    public static PersistedField? FindField(Type type, string jsonName)
    {
        foreach (PersistedField f in For(type))
            if (f.Name == jsonName) return f;
        foreach (PersistedField f in For(type))
            if (f.CamelName == jsonName) return f;
        return null;
    }

    public static PersistType? ValueOf(Type t) => Values.GetOrAdd(t, Compute);

    private static PersistType? Compute(Type t)
    {
        ValueKind? simple = t == typeof(int) ? ValueKind.Int
            : t == typeof(float) ? ValueKind.Float
            : t == typeof(double) ? ValueKind.Double
            : t == typeof(bool) ? ValueKind.Bool
            : t == typeof(string) ? ValueKind.String
            : t == typeof(Vec2) ? ValueKind.Vec2
            : t == typeof(Vec3) ? ValueKind.Vec3
            : t == typeof(Vec4) ? ValueKind.Vec4
            : t == typeof(Quat) ? ValueKind.Quat
            : t == typeof(Rgba) ? ValueKind.Rgba
            : t == typeof(SceneObject) ? ValueKind.ObjectRef
            : t.IsEnum && IsOurs(t) ? ValueKind.Enum
            : typeof(Component).IsAssignableFrom(t) ? ValueKind.ComponentRef
            : typeof(Asset).IsAssignableFrom(t) ? ValueKind.AssetRef
            : null;
        if (simple != null) return new PersistType { Type = t, Kind = simple.Value };
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            PersistType? e = ValueOf(t.GetElementType()!);
            return e == null || e.Kind is ValueKind.Array or ValueKind.List ? null : new PersistType { Type = t, Kind = ValueKind.Array, Element = e };
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            PersistType? e = ValueOf(t.GetGenericArguments()[0]);
            return e == null || e.Kind is ValueKind.Array or ValueKind.List ? null : new PersistType { Type = t, Kind = ValueKind.List, Element = e };
        }
        if (IsOurs(t) && !t.IsAbstract && !t.IsGenericType && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null)
            && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerator).IsAssignableFrom(t) && t.IsDefined(typeof(RecordAttribute)))
            return new PersistType { Type = t, Kind = ValueKind.Record };
        return null;
    }

    /// <summary>A fresh instance of a record or component type, with its constructor's defaults.</summary>
    public static object Create(Type t) => Activator.CreateInstance(t)!;
}

/// <summary>Marks a small data holder whose fields files may set (the nested settings of a component).</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class RecordAttribute : Attribute;
