/*
 * Finds which hooks a component type overrides and keeps one list of components per hook.
 * Scene.Register asks HookTable for an array indexed by HookKind and adds the component to the
 * matching HookList objects. Each list writes the component's index into its HookSlots, so removal
 * needs no search. BeginWalk and EndWalk must be paired around a pass: while any walk is open,
 * removed entries stay as nulls, which the walker has to skip.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tarmac.Engine.Scenes;

internal enum HookKind { Frame, PhysicsStep, AfterFrame, DebugDraw, Interface, Count }

/// <summary>Which hooks a component type overrides, found once per type.</summary>
internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, bool[]> Cache = new();
    /// <summary>
    /// Must follow the order of HookKind, since For stores the answer for Names[i] at index i.
    /// </summary>
    private static readonly string[] Names = ["OnFrame", "OnPhysicsStep", "OnAfterFrame", "OnDebugDraw", "OnInterface"];

    public static bool[] For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var result = new bool[(int)HookKind.Count];
        for (int i = 0; i < Names.Length; i++)
        {
            MethodInfo? m = t.GetMethod(Names[i], BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            // GetBaseDefinition traces an override back to Component; an unrelated method that
            // shares the name gives false.
            result[i] = m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
        return result;
    });
}

/// <summary>
/// Components on one hook, iterated by index. Removal leaves a hole that is closed after the
/// pass, so hooks may add or destroy components while the list is walked.
/// </summary>
internal sealed class HookList(HookKind kind)
{
    private readonly List<Component?> _items = [];
    private int _holes;
    private int _walking;

    public int Count => _items.Count;
    public Component? this[int index] => _items[index];

    public void Add(Component c)
    {
        c.HookSlots[(int)kind] = _items.Count;
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        int slot = c.HookSlots[(int)kind];
        // A slot of -1, or one now held by another component, makes a repeated removal do nothing.
        if (slot < 0 || slot >= _items.Count || _items[slot] != c) return;
        _items[slot] = null;
        c.HookSlots[(int)kind] = -1;
        _holes++;
        if (_walking == 0) Compact();
    }

    public void BeginWalk() => _walking++;

    public void EndWalk()
    {
        if (--_walking == 0 && _holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            Component? c = _items[r];
            if (c == null) continue;
            // [A, null, C] becomes [A, C], so C's slot must drop from 2 to 1.
            c.HookSlots[(int)kind] = w;
            _items[w++] = c;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
