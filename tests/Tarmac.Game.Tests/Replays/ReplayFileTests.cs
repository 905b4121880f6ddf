/*
 * Pins down the binary replay format and the rules for refusing a file. Sample builds a tape with
 * known poses and events, which the tests write, read back, damage and compare. A refused file
 * gives a null tape and a reason text, and that text is checked word for word. The last test
 * covers the separate question of whether a readable tape fits the level and the running build.
 */
using Tarmac.Engine;

namespace Tarmac.Game.Tests.Replays;

public sealed class ReplayFileTests
{
    /// <summary>A run with every kind of event and a few hundred poses on a curve.</summary>
    private static RunTape Sample(int steps = 300)
    {
        var t = new RunTape(steps)
        {
            BuildIndex = 4,
            Car = 2,
            Seed = 987654,
            Mode = ControlMode.touch,
            Finished = true,
            Steps = steps,
            ClockStart = 3,
            ClockMilliseconds = 5940,
            Start = new Pose(new Vec3(1, 2, 3), Mathx.Euler(0, 30, 0)),
        };
        // One marked byte at the front of this hash and one at the end of the next make a shifted,
        // shortened or swapped hash show up in the round trip.
        t.ContentHash[0] = 7;
        t.BuildHash[15] = 9;
        for (int i = 0; i <= steps; i++)
        {
            float a = i * 0.05f;
            t.AddPose(new Pose(new Vec3(MathF.Sin(a) * 40f, 0.5f + i * 0.001f, -1200.25f + i * 0.3f), Mathx.Euler(i * 0.1f, i * 1.7f, -i * 0.3f)));
            // A tape of n steps has n + 1 poses, since the start and the end both count, but
            // events only belong to steps 0 to n - 1. With 300 steps that is 301 poses and a last
            // event step of 299.
            if (i == steps) break;
            if (i % 3 == 0) t.Add(i, TapeEventKind.Steer, MathF.Sin(a));
            if (i == 5) t.Add(i, TapeEventKind.Forward, 1f);
            if (i == 40) t.Add(i, TapeEventKind.Back, -1f);
            if (i == 41) t.Add(i, TapeEventKind.Brake, 1f);
            if (i == 42) t.Add(i, TapeEventKind.Boost, 1f);
            if (i == 50) t.AddGear(i, -1, true);
            if (i == 60) t.Add(i, TapeEventKind.Reset, 271.5f);
            if (i == 200) t.Add(i, TapeEventKind.Pause, 3.25f);
        }
        t.End = new Pose(new Vec3(3.123456f, 0.8f, -1110.1f), Quat.Normalize(new Quat(0.1f, 0.7f, 0.05f, 0.7f)));
        return t;
    }

    /// <summary>
    /// Reads the events in order through a new reader, so that two tapes can be compared as lists.
    /// </summary>
    private static List<TapeEvent> EventsOf(RunTape t)
    {
        var list = new List<TapeEvent>();
        RunTape.EventReader r = t.ReadEvents();
        while (r.Next(out TapeEvent e)) list.Add(e);
        return list;
    }

    [Fact]
    public void A_written_replay_reads_back_the_same_run()
    {
        RunTape t = Sample();
        byte[] file = ReplayFile.Write(t);
        RunTape back = ReplayFile.Read(file, out string? refusal)!;
        Assert.Null(refusal);
        Assert.Equal((4, 2, 987654, ControlMode.touch, true, false, 300, 3, 5940), (back.BuildIndex, back.Car, back.Seed, back.Mode, back.Finished, back.Autopilot, back.Steps, back.ClockStart, back.ClockMilliseconds));
        Assert.Equal(t.Start, back.Start);
        Assert.Equal(t.End, back.End);
        Assert.Equal(t.ContentHash, back.ContentHash);
        Assert.Equal(t.BuildHash, back.BuildHash);
        Assert.Equal(EventsOf(t), EventsOf(back));
        // A gear event carries its gear and flag in their own fields and leaves the value at 0,
        // unlike the pedal and steering events.
        Assert.Contains(new TapeEvent(50, TapeEventKind.Gear, 0f, -1, true), EventsOf(back));
        Assert.Contains(new TapeEvent(60, TapeEventKind.Reset, 271.5f), EventsOf(back));
        Assert.Equal(301, back.Poses);
        for (int i = 0; i <= 300; i++) Assert.Equal(t.PoseAt(i), back.PoseAt(i));
        // Writing the tape that was read must give the same bytes, so reading loses nothing that
        // the format stores.
        Assert.Equal(file, ReplayFile.Write(back));
    }

    [Fact]
    public void Poses_are_kept_to_the_millimetre_and_a_hundredth_of_a_degree_and_interpolate_between_steps()
    {
        RunTape t = Sample();
        for (int i = 0; i <= 300; i++)
        {
            float a = i * 0.05f;
            Pose p = t.PoseAt(i);
            // The expected position repeats the formula in Sample, so this measures the loss from
            // storing a pose and not only the loss from the file.
            Assert.True(Vec3.Distance(p.Position, new Vec3(MathF.Sin(a) * 40f, 0.5f + i * 0.001f, -1200.25f + i * 0.3f)) <= 0.0009f);
            Assert.True(Mathx.Angle(p.Rotation, Mathx.Euler(i * 0.1f, i * 1.7f, -i * 0.3f)) < 0.01f);
        }
        // PoseAt takes a fractional step: 10.5 lies halfway between poses 10 and 11.
        Pose half = t.PoseAt(10.5);
        Assert.Equal(Vec3.Lerp(t.PoseAt(10).Position, t.PoseAt(11).Position, 0.5f), half.Position);
        // A step far past the end gives the last pose instead of failing.
        Assert.Equal(t.PoseAt(300), t.PoseAt(1e6));
    }

    [Fact]
    public void A_ten_minute_run_steering_every_step_records_in_under_a_megabyte()
    {
        // Ten minutes of 60 seconds at 50 steps a second, 30,000 steps.
        const int steps = 10 * 60 * 50;
        var t = new RunTape(steps) { Steps = steps };
        for (int i = 0; i <= steps; i++)
        {
            t.AddPose(new Pose(new Vec3(i * 0.5f, 1f, -i * 0.25f), Mathx.Euler(0f, i * 0.2f, 0f)));
            if (i == steps) break;
            t.Add(i, TapeEventKind.Steer, MathF.Sin(i * 0.01f));
            // Steps 0, 10, 20 press forward and steps 5, 15, 25 write a back value of 0, which
            // makes 6,000 pedal events.
            if (i % 5 == 0) t.Add(i, i % 10 == 0 ? TapeEventKind.Forward : TapeEventKind.Back, i % 10 == 0 ? 1f : 0f);
        }
        // Each step: a pose (18 bytes) and a steer (6); every fifth step a pedal (6). Header 160, check 8.
        int expected = 160 + (steps + 1) * 18 + steps * 6 + steps / 5 * 6 + 8;
        // With 30,000 steps this is 160 + 540,018 + 180,000 + 36,000 + 8 = 756,186 bytes.
        Assert.Equal(expected, ReplayFile.Write(t).Length);
        Assert.True(expected < 1_000_000, $"{expected} bytes");
    }

    /// <summary>
    /// Each row is a label, a change to a good file and the exact reason expected. Several changes
    /// also spoil the check at the end, yet the version, length and count reasons are expected for
    /// them, so those tests must come before the check is compared. Offset 8 is the version, and
    /// offset 170 lies past the 160-byte header, among the events.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "empty", _ => [], "it is not a replay file" },
        { "random bytes", _ => Noise(5000, 1), "it is not a replay file" },
        { "a settings file", _ => """{"ints": {}, "texts": {}}"""u8.ToArray(), "it is not a replay file" },
        { "cut after the magic", f => f[..9], "it is cut short" },
        { "cut in the header", f => f[..100], "it is cut short" },
        { "cut in the poses", f => f[..^100], "it is cut short" },
        { "one byte short", f => f[..^1], "it is cut short" },
        { "a byte more", f => [.. f, 0], "it has bytes after its end" },
        { "a newer version", f => With(f, 8, 2), "it was written by another version of the game (replay format 2; this game reads 1)" },
        { "a flipped bit in an event", f => With(f, 170, (byte)(f[170] ^ 4)), "it is damaged (its check does not match)" },
        { "a flipped bit in the check", f => With(f, f.Length - 1, (byte)(f[^1] ^ 1)), "it is damaged (its check does not match)" },
        { "a huge step count", f => With(f, 35, 0x7f), "its counts do not add up" },
    };

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] Noise(int n, int seed)
    {
        var r = new System.Random(seed);
        byte[] b = new byte[n];
        r.NextBytes(b);
        return b;
    }

    /// <summary>
    /// Works on a copy, so the caller's file stays whole.
    /// </summary>
    private static byte[] With(byte[] f, int at, byte value)
    {
        byte[] copy = [.. f];
        copy[at] = value;
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_is_refused_with_its_reason(string _, Func<byte[], byte[]> damage, string reason)
    {
        Assert.Null(ReplayFile.Read(damage(ReplayFile.Write(Sample())), out string? refusal));
        Assert.Equal(reason, refusal);
    }

    [Fact]
    public void Fuzzed_files_are_refused_and_never_throw()
    {
        byte[] good = ReplayFile.Write(Sample(60));
        var r = new System.Random(2027);
        for (int n = 0; n < 3000; n++)
        {
            byte[] f = [.. good];
            int edits = 1 + r.Next(4);
            // The mask is 1 to 255 and never 0, so a single edit does change its byte.
            for (int e = 0; e < edits; e++) f[r.Next(f.Length)] ^= (byte)(1 + r.Next(255));
            // About one file in four is also cut, possibly down to no bytes at all.
            if (r.Next(4) == 0) f = f[..r.Next(f.Length)];
            // Two edits can hit the same byte with the same mask and cancel out, which leaves a
            // good file that would rightly be read.
            if (f.AsSpan().SequenceEqual(good)) continue;
            Assert.Null(ReplayFile.Read(f, out string? refusal));
            Assert.False(string.IsNullOrEmpty(refusal));
        }
        // A body that decodes badly behind a correct check (a writer's bug, not a damaged disk) is refused as well.
        RunTape bad = Sample(60);
        // Sample(60) puts its last event before step 60; this one sits on the step count itself.
        bad.Add(60, TapeEventKind.Steer, 0f);
        byte[] file = ReplayFile.Write(bad);
        // The event count is a little-endian 32-bit number at offset 148 of the header. Raising it
        // by one makes it disagree with the events that follow.
        int events = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(148));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(148), events + 1);
        // The check is the first 8 bytes of the SHA-256 of everything before it. It is computed
        // again so that the reader gets past it and has to notice the wrong count itself.
        byte[] check = System.Security.Cryptography.SHA256.HashData(file.AsSpan(0, file.Length - 8))[..8];
        check.CopyTo(file, file.Length - 8);
        Assert.Null(ReplayFile.Read(file, out string? why));
        Assert.Equal("its event count does not add up", why);
    }

    [Fact]
    public void A_replay_that_does_not_fit_the_level_is_refused()
    {
        RunTape t = Sample();
        // Gives the tape the running build's hash, so the first three cases turn on the level
        // alone.
        t.BuildHash = ReplayFit.BuildHash;
        // A copy, so that flipping a bit below changes the level's hash and not the tape's.
        byte[] hash = [.. t.ContentHash];
        Assert.Null(ReplayFit.Refusal(t, 4, hash));
        Assert.Equal("it was recorded on level 4, not on level 5", ReplayFit.Refusal(t, 5, hash));
        hash[3] ^= 1;
        Assert.Equal("level 4 has changed since it was recorded", ReplayFit.Refusal(t, 4, hash));
        t.BuildHash = new byte[16];
        // Passes the tape's own content hash again, which leaves the build as the one thing that
        // differs.
        Assert.Equal("it was recorded with another build of the game", ReplayFit.Refusal(t, 4, t.ContentHash));
    }
}
