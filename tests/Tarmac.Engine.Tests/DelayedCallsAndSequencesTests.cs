/*
 * Checks that delayed calls made by name and stepped sequences fire at the right game time and
 * stop with their owner. Timed logs each call or step to Seen, often with the clock reading, and
 * the tests compare that log after running a number of frames. Nothing but the first step of a
 * sequence is logged until host.Frames advances time.
 */
using System.Collections;

namespace Tarmac.Engine.Tests;

public sealed class Timed : Component
{
    public List<string> Seen = [];
    public void Ping() => Seen.Add($"ping@{Time.GameTime:0.00}");
    private void Hidden() => Seen.Add("hidden");

    public IEnumerator Steps()
    {
        Seen.Add("s0");
        yield return Wait.Seconds(0.5f);
        Seen.Add($"s1@{Time.GameTime:0.00}");
        yield return null;
        Seen.Add($"s2@{Time.GameTime:0.00}");
        yield return Wait.PhysicsStep;
        Seen.Add($"s3@{Time.FixedTime:0.00}");
        yield return Inner();
        Seen.Add("s4");
    }

    private IEnumerator Inner()
    {
        yield return Wait.Seconds(0.1f);
        Seen.Add("inner");
    }
}

public class DelayedCallsAndSequencesTests
{
    /// <summary>
    /// The component is captured inside the scene callback, so t! relies on WithScene having run
    /// that callback before it returns.
    /// </summary>
    private static (EngineHost, Timed) Make()
    {
        Timed? t = null;
        var (host, _) = TestHost.WithScene(s => t = s.Create("t").AddComponent<Timed>());
        return (host, t!);
    }

    [Fact]
    public void An_unknown_operation_fails_when_scheduled_naming_type_and_name()
    {
        var (_, t) = Make();
        var e = Assert.Throws<ArgumentException>(() => t.Invoke("Pnig", 1f));
        Assert.Contains("Timed", e.Message);
        Assert.Contains("Pnig", e.Message);
    }

    [Fact]
    public void Calls_fire_once_or_repeat_and_may_name_private_operations()
    {
        var (host, t) = Make();
        t.Invoke("Ping", 0.5f);
        t.InvokeRepeating("Hidden", 0.2f, 0.3f);
        host.Frames(60);
        // Sixty frames cover about one second: Hidden falls due at 0.2, 0.5 and 0.8, and Ping at
        // 0.5. The next Hidden, at 1.1, would land in the second batch, so an unchanged count
        // proves the cancel.
        Assert.Equal(["hidden", "ping@0.50", "hidden", "hidden"], t.Seen);
        t.CancelInvoke("Hidden");
        host.Frames(60);
        Assert.Equal(4, t.Seen.Count);
    }

    [Fact]
    public void Sequences_wait_seconds_frames_physics_steps_and_inner_routines()
    {
        var (host, t) = Make();
        t.StartSequence(t.Steps());
        Assert.Equal(["s0"], t.Seen); // the first step runs at once
        host.Frames(40);
        Assert.Equal(["s0", "s1@0.50", "s2@0.52", "s3@0.52", "inner", "s4"], t.Seen);
    }

    [Fact]
    public void Calls_and_sequences_end_with_their_component_and_scene()
    {
        var (host, t) = Make();
        t.Invoke("Ping", 0.5f);
        t.StartSequence(t.Steps());
        Component.Destroy(t);
        host.Frames(60);
        Assert.Equal(["s0"], t.Seen);

        var (host2, t2) = Make();
        t2.Invoke("Ping", 0.5f);
        t2.StartSequence(t2.Steps());
        host2.Scenes.Open(new Scene("other", 1));
        host2.Frames(60);
        Assert.Equal(["s0"], t2.Seen);
        // An unchanged log could also mean entries skipped but kept; zero counts show they were
        // removed.
        Assert.Equal(0, host2.Calls.PendingCount);
        Assert.Equal(0, host2.Sequences.RunningCount);
    }
}
