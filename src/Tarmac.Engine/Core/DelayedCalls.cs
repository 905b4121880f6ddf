/*
 * Keeps a list of operations to call later on components, found by name through reflection and
 * bound to delegates when scheduled. Fire copies the due calls to a second list, sorts them and
 * runs each through the host's Guard, which logs a failure. Due times are in the owner's own clock
 * (NowFor), both when scheduling and when firing. Operations may schedule or cancel while Fire
 * runs, which is why removed calls are also marked Cancelled.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tarmac.Engine.Core;

/// <summary>Calls of a component's own operations by literal name, once or repeating; they end with the component.</summary>
public sealed class DelayedCalls
{
    private sealed class Call
    {
        public required Component Owner;
        public required string Operation;
        public required Action Invoke;
        public double Due;
        public float Period;
        public bool Cancelled;
    }

    /// <summary>
    /// Failed lookups are cached too, as null.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly List<Call> _calls = [];
    private readonly List<Call> _due = [];
    private readonly EngineHost _host;

    internal DelayedCalls(EngineHost host) => _host = host;

    public int PendingCount => _calls.Count;

    /// <summary>Finds a parameterless instance operation of the type, public or not.</summary>
    public static MethodInfo? FindOperation(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
    {
        // Walks from the most derived type up, one level at a time, because reflection on a
        // derived type does not return a base class's private methods. The first match wins.
        for (Type? t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    });

    /// <summary>
    /// An unknown name throws even when the owner is already destroyed. A negative delay counts as
    /// 0, and a period of 0 or less means a single call.
    /// </summary>
    internal void Schedule(Component owner, string operation, float delay, float period)
    {
        MethodInfo m = FindOperation(owner.GetType(), operation)
            ?? throw new ArgumentException($"{owner.GetType().Name} has no operation named '{operation}' to call later.", nameof(operation));
        if (owner.IsDestroyed) return;
        _calls.Add(new Call
        {
            Owner = owner,
            Operation = operation,
            Invoke = m.CreateDelegate<Action>(owner),
            Due = _host.Time.NowFor(owner) + Math.Max(0f, delay),
            Period = period,
        });
    }

    internal void Cancel(Component owner, string? operation)
    {
        // Backwards, so that RemoveAt does not shift entries still to be visited.
        for (int i = _calls.Count - 1; i >= 0; i--)
        {
            Call c = _calls[i];
            if (c.Owner == owner && (operation == null || c.Operation == operation))
            {
                // Fire may already hold this call in its due list; the mark makes it skip the call
                // there.
                c.Cancelled = true;
                _calls.RemoveAt(i);
            }
        }
    }

    internal bool IsPending(Component owner, string operation)
    {
        foreach (Call c in _calls)
            if (c.Owner == owner && c.Operation == operation) return true;
        return false;
    }

    internal void EndAll(Func<Component, bool> predicate)
    {
        for (int i = _calls.Count - 1; i >= 0; i--)
            if (predicate(_calls[i].Owner))
            {
                _calls[i].Cancelled = true;
                _calls.RemoveAt(i);
            }
    }

    /// <summary>Fires calls that are due, in the order they fall due.</summary>
    internal void Fire()
    {
        if (_calls.Count == 0) return;
        _due.Clear();
        foreach (Call c in _calls)
            if (c.Due <= _host.Time.NowFor(c.Owner) + EngineHost.TimeTolerance && c.Owner.SceneObject.Scene is not { IsPreparing: true }) _due.Add(c);
        if (_due.Count == 0) return;
        _due.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        foreach (Call c in _due)
        {
            if (c.Cancelled) continue;
            // Steps from the due time, not from now, so repeats do not drift. At most one firing
            // per pass: due at 1.0 with period 0.5 and now 2.2, it runs once and is next due at
            // 1.5.
            if (c.Period > 0f) c.Due += c.Period;
            else
            {
                // Removed before it runs, so the operation can schedule itself again and IsPending
                // no longer counts this call.
                c.Cancelled = true;
                _calls.Remove(c);
            }
            if (c.Owner.IsDestroyed) continue;
            _host.Guard(c.Owner, c.Invoke);
        }
        _due.Clear();
    }
}
