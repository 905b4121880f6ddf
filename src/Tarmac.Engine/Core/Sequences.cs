using System.Collections;

namespace Tarmac.Engine.Core;

/// <summary>What a sequence may yield: a number of seconds, one physics step; null is one frame.</summary>
public abstract class Wait
{
    public static readonly Wait Frame = new FrameWait();
    public static readonly Wait PhysicsStep = new PhysicsStepWait();
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    internal sealed class FrameWait : Wait;
    internal sealed class PhysicsStepWait : Wait;
    internal sealed class SecondsWait(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }
}

/// <summary>A routine of a component running over several frames.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Component Owner { get; }
    /// <summary>A routine may yield another routine, which runs to its end before the outer one resumes.</summary>
    internal Stack<IEnumerator> Stack { get; } = new();
    internal double ResumeAt;
    internal bool WaitsForPhysics;
    /// <summary>On the running list (a finished sequence stays there until the end of the pass that finished it).</summary>
    internal bool Listed;
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Runs sequences: resumes them after the frame hooks or after a physics step.</summary>
public sealed class Sequences
{
    private readonly List<Sequence> _running = [];
    private readonly EngineHost _host;

    internal Sequences(EngineHost host) => _host = host;

    public int RunningCount => _running.Count;

    internal Sequence Start(Component owner, IEnumerator routine, Sequence? reuse = null)
    {
        Sequence s;
        if (reuse != null)
        {
            if (reuse.IsRunning) throw new InvalidOperationException("A sequence is reused only after it has ended.");
            if (reuse.Owner != owner) throw new ArgumentException("A sequence is reused only by the component that ran it.", nameof(reuse));
            s = reuse;
            s.Stack.Clear();
            s.Stack.Push(routine);
            s.IsRunning = true;
        }
        else s = new Sequence(owner, routine);
        if (owner.IsDestroyed) { s.IsRunning = false; return s; }
        if (!s.Listed) { _running.Add(s); s.Listed = true; }
        // The first step runs at once, up to its first wait.
        Step(s);
        return s;
    }

    internal void Stop(Sequence s)
    {
        s.IsRunning = false;
        if (_running.Remove(s)) s.Listed = false;
    }

    internal void StopAll(Component owner) => EndAll(c => c == owner);

    internal void EndAll(Func<Component, bool> predicate)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
            if (predicate(_running[i].Owner))
            {
                _running[i].IsRunning = false;
                _running[i].Listed = false;
                _running.RemoveAt(i);
            }
    }

    internal void ResumeAfterFrame() => Resume(physics: false);
    internal void ResumeAfterPhysics() => Resume(physics: true);

    private void Resume(bool physics)
    {
        // Walk by index: steps may start new sequences, which run their first step themselves.
        int count = _running.Count;
        for (int i = 0; i < count && i < _running.Count; i++)
        {
            Sequence s = _running[i];
            if (!s.IsRunning || s.WaitsForPhysics != physics || s.Owner.SceneObject.Scene is { IsPreparing: true }) continue;
            // A physics wait holds the step count it began in; it resumes after a later step.
            if (physics ? s.ResumeAt >= _host.Time.PhysicsStepCount : s.ResumeAt > _host.Time.NowFor(s.Owner) + EngineHost.TimeTolerance) continue;
            if (s.Owner.IsDestroyed) { s.IsRunning = false; continue; }
            Step(s);
        }
        for (int i = _running.Count - 1; i >= 0; i--)
            if (!_running[i].IsRunning)
            {
                _running[i].Listed = false;
                _running.RemoveAt(i);
            }
    }

    private void Step(Sequence s)
    {
        object? current;
        while (true)
        {
            bool more;
            IEnumerator top = s.Stack.Peek();
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                _host.Log.Error(e, $"sequence of {s.Owner}");
                s.IsRunning = false;
                return;
            }
            if (!s.IsRunning) return;
            if (!more)
            {
                s.Stack.Pop();
                if (s.Stack.Count == 0) { s.IsRunning = false; return; }
                continue;
            }
            current = top.Current;
            if (current is IEnumerator inner) { s.Stack.Push(inner); continue; }
            break;
        }
        s.WaitsForPhysics = false;
        switch (current)
        {
            case Wait.SecondsWait w:
                s.ResumeAt = _host.Time.NowFor(s.Owner) + w.Duration;
                break;
            case Wait.PhysicsStepWait:
                s.WaitsForPhysics = true;
                s.ResumeAt = _host.Time.PhysicsStepCount;
                break;
            default:
                // One frame: resume in the next frame's pass, not this one.
                s.ResumeAt = _host.Time.NowFor(s.Owner) + EngineHost.TimeTolerance * 2;
                break;
        }
    }
}
