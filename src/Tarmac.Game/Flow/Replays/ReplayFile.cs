/*
 * Turns a finished run into one self-contained block of bytes and back. Write lays out a fixed
 * header, the events, the poses and a closing check, with each header field at a hard-coded
 * offset. Read hands over to Refuse, which tests the bytes from the outside in (marker, version,
 * lengths, check, header values, events) and yields a tape only when all of that holds. The
 * offsets on both sides must stay the same, so a change of layout needs a new Version.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Tarmac.Game.Vehicle;
using Tarmac.Game.Vehicle.Drivers;

namespace Tarmac.Game.Flow.Replays;

/// <summary>
/// The replay file: "TARMACRP", a version, the run's header, its events and poses, and a check (the first 8 bytes of
/// the SHA-256 of everything before it). Reading refuses, with a message, anything that is not exactly such a file:
/// another version, a cut or damaged file, counts that do not add up, an event stream that does not decode.
/// </summary>
public static class ReplayFile
{
    public const ushort Version = 1;
    public const string Extension = ".tarmac-replay";
    /// <summary>
    /// Eight bytes, which is why the version stands at offset 8.
    /// </summary>
    private static ReadOnlySpan<byte> Magic => "TARMACRP"u8;
    /// <summary>
    /// The last header field, the pose count, takes bytes 156 to 159, so the events begin at 160.
    /// </summary>
    private const int HeaderBytes = 160;
    private const int CheckBytes = 8;
    /// <summary>No run is longer than this (six hours); a count beyond it is a damaged file, not a reason to allocate.</summary>
    private const int MaxSteps = 50 * 60 * 60 * 6;

    public static byte[] Write(RunTape t)
    {
        int poseBytes = t.PoseCount * RunTape.PoseBytes;
        byte[] file = new byte[HeaderBytes + t.EventLength + poseBytes + CheckBytes];
        // The span looks into the array itself, so what is written through it lands in the
        // returned file.
        Span<byte> h = file;
        Magic.CopyTo(h);
        BinaryPrimitives.WriteUInt16LittleEndian(h[8..], Version);
        // Bit 0 is a finished run and bit 1 the autopilot, so a finished autopilot run gives 3,
        // the highest value Refuse accepts.
        BinaryPrimitives.WriteUInt16LittleEndian(h[10..], (ushort)((t.Finished ? 1 : 0) | (t.Autopilot ? 2 : 0)));
        h[12] = (byte)t.Mode;
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], t.BuildIndex);
        BinaryPrimitives.WriteInt32LittleEndian(h[20..], t.Car);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], t.Seed);
        BinaryPrimitives.WriteSingleLittleEndian(h[28..], t.StepSeconds);
        BinaryPrimitives.WriteInt32LittleEndian(h[32..], t.Steps);
        BinaryPrimitives.WriteInt32LittleEndian(h[36..], t.ClockStart);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], t.ClockMilliseconds);
        // A pose is seven floats, 28 bytes: the start fills 44 to 71, the end 72 to 99, and the
        // content hash follows at 100.
        WritePose(h[44..], t.Start);
        WritePose(h[72..], t.End);
        // Throws if the content hash is shorter than 32 bytes or the build hash shorter than 16;
        // anything longer is cut.
        t.ContentHash.AsSpan(0, 32).CopyTo(h[100..]);
        t.BuildHash.AsSpan(0, 16).CopyTo(h[132..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[148..], t.EventCount);
        BinaryPrimitives.WriteInt32LittleEndian(h[152..], t.EventLength);
        BinaryPrimitives.WriteInt32LittleEndian(h[156..], t.PoseCount);
        // Only the first EventLength bytes count as events, whatever the length of the array
        // behind them.
        t.EventData.AsSpan(0, t.EventLength).CopyTo(h[HeaderBytes..]);
        t.PoseData.AsSpan(0, poseBytes).CopyTo(h[(HeaderBytes + t.EventLength)..]);
        // Has to come last, since it covers every byte before it.
        Check(file.AsSpan(0, file.Length - CheckBytes)).CopyTo(h[^CheckBytes..]);
        return file;
    }

    /// <summary>Reads a replay file; on refusal, null and the reason in words.</summary>
    public static RunTape? Read(ReadOnlySpan<byte> file, out string? refusal)
    {
        refusal = Refuse(file, out RunTape? tape);
        return refusal == null ? tape : null;
    }

    /// <summary>
    /// Returns the reason in words, or null when the file is good; the tape stays null until the
    /// last test has passed.
    /// </summary>
    private static string? Refuse(ReadOnlySpan<byte> f, out RunTape? tape)
    {
        tape = null;
        if (f.Length < Magic.Length || !f[..Magic.Length].SequenceEqual(Magic)) return "it is not a replay file";
        // The version ends at byte 10, so it can be read before the whole header is known to be
        // there. Testing it ahead of the full length lets a file of another version be named as
        // such, not called cut short.
        if (f.Length < 10) return "it is cut short";
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(f[8..]);
        if (version != Version) return $"it was written by another version of the game (replay format {version}; this game reads {Version})";
        if (f.Length < HeaderBytes + CheckBytes) return "it is cut short";
        int events = BinaryPrimitives.ReadInt32LittleEndian(f[148..]);
        int eventBytes = BinaryPrimitives.ReadInt32LittleEndian(f[152..]);
        int poses = BinaryPrimitives.ReadInt32LittleEndian(f[156..]);
        int steps = BinaryPrimitives.ReadInt32LittleEndian(f[32..]);
        // The range of steps is tested first, so steps + 1 cannot overflow. There is one pose more
        // than there are steps: a run of 100 steps needs 101 poses and may hold at most 6464 bytes
        // of events.
        if (steps < 0 || steps > MaxSteps || poses != steps + 1 || events < 0 || eventBytes < 0 || eventBytes > steps * 64L + 64)
            return "its counts do not add up";
        // Counted in long so that large counts cannot wrap round. The exact length must hold
        // before the check is compared, because the check is taken from the last eight bytes.
        long expected = HeaderBytes + (long)eventBytes + (long)poses * RunTape.PoseBytes + CheckBytes;
        if (f.Length < expected) return "it is cut short";
        if (f.Length > expected) return "it has bytes after its end";
        if (!Check(f[..^CheckBytes]).SequenceEqual(f[^CheckBytes..])) return "it is damaged (its check does not match)";
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(f[10..]);
        // A matching check only shows that the bytes are as they were written, so the values are
        // still tested one by one.
        if (flags > 3 || f[12] is not ((byte)ControlMode.simple or (byte)ControlMode.touch)) return "its header is damaged";
        float stepSeconds = BinaryPrimitives.ReadSingleLittleEndian(f[28..]);
        // Put as a negated range so that NaN, which fails both comparisons, is refused too.
        if (!(stepSeconds > 0f && stepSeconds < 1f)) return "its step length is damaged";
        // The slices are copied, so the tape does not depend on the caller's buffer.
        var t = new RunTape(f.Slice(HeaderBytes, eventBytes).ToArray(), events, f.Slice(HeaderBytes + eventBytes, poses * RunTape.PoseBytes).ToArray())
        {
            Finished = (flags & 1) != 0,
            Autopilot = (flags & 2) != 0,
            Mode = (ControlMode)f[12],
            BuildIndex = BinaryPrimitives.ReadInt32LittleEndian(f[16..]),
            Car = BinaryPrimitives.ReadInt32LittleEndian(f[20..]),
            Seed = BinaryPrimitives.ReadInt32LittleEndian(f[24..]),
            StepSeconds = stepSeconds,
            Steps = steps,
            ClockStart = BinaryPrimitives.ReadInt32LittleEndian(f[36..]),
            ClockMilliseconds = BinaryPrimitives.ReadInt32LittleEndian(f[40..]),
            Start = ReadPose(f[44..]),
            End = ReadPose(f[72..]),
            ContentHash = f.Slice(100, 32).ToArray(),
            BuildHash = f.Slice(132, 16).ToArray(),
        };
        // Every event must decode, in step order, within the run.
        try
        {
            // A trial pass through the whole stream, so that a bad event is found here and not
            // halfway through a replay.
            RunTape.EventReader reader = t.ReadEvents();
            int count = 0;
            while (reader.Next(out TapeEvent e))
            {
                // An event at the step count itself is allowed: with 100 steps, step 100 passes
                // and 101 is refused.
                if (e.Step > steps) return "an event lies beyond the run's end";
                count++;
            }
            if (count != events) return "its event count does not add up";
        }
        catch (Exception e) when (e is InvalidDataException or OverflowException)
        {
            // These two exceptions become a refusal; any other kind goes on to the caller.
            return "its events are damaged (" + e.Message + ")";
        }
        tape = t;
        return null;
    }

    private static byte[] Check(ReadOnlySpan<byte> body) => SHA256.HashData(body)[..CheckBytes];

    /// <summary>
    /// Position first, then rotation as X, Y, Z, W; ReadPose must take them in the same order.
    /// </summary>
    private static void WritePose(Span<byte> d, in Pose p)
    {
        BinaryPrimitives.WriteSingleLittleEndian(d, p.Position.X);
        BinaryPrimitives.WriteSingleLittleEndian(d[4..], p.Position.Y);
        BinaryPrimitives.WriteSingleLittleEndian(d[8..], p.Position.Z);
        BinaryPrimitives.WriteSingleLittleEndian(d[12..], p.Rotation.X);
        BinaryPrimitives.WriteSingleLittleEndian(d[16..], p.Rotation.Y);
        BinaryPrimitives.WriteSingleLittleEndian(d[20..], p.Rotation.Z);
        BinaryPrimitives.WriteSingleLittleEndian(d[24..], p.Rotation.W);
    }

    private static Pose ReadPose(ReadOnlySpan<byte> d) => new(
        new Vec3(BinaryPrimitives.ReadSingleLittleEndian(d), BinaryPrimitives.ReadSingleLittleEndian(d[4..]), BinaryPrimitives.ReadSingleLittleEndian(d[8..])),
        new Quat(BinaryPrimitives.ReadSingleLittleEndian(d[12..]), BinaryPrimitives.ReadSingleLittleEndian(d[16..]),
            BinaryPrimitives.ReadSingleLittleEndian(d[20..]), BinaryPrimitives.ReadSingleLittleEndian(d[24..])));
}
