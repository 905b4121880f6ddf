using System.Buffers.Binary;
using Tarmac.Game.Vehicle;
using Tarmac.Game.Vehicle.Drivers;

namespace Tarmac.Game.Flow.Replays;

/// <summary>A placement of the car: where it is and how it is turned.</summary>
public readonly record struct Pose(Vec3 Position, Quat Rotation);

/// <summary>What a recorded input changes, at the step it takes effect.</summary>
public enum TapeEventKind : byte
{
    /// <summary>The car's five controls as it reads them: in touch mode accelFwd, accelBack, steerAmount, brake,
    /// shift; in simple mode the axes "Vertical" and (unused) 0, "Horizontal", the button "Jump", a Shift key.</summary>
    Forward = 1,
    Back = 2,
    Steer = 3,
    Brake = 4,
    Boost = 5,
    /// <summary>A gear change from the keys: the gear and whether the gearbox is in neutral.</summary>
    Gear = 6,
    /// <summary>The reset (RestCar) with the camera's yaw it used.</summary>
    Reset = 7,
    /// <summary>The game was paused before this step for the given real seconds (the simulation stood still).</summary>
    Pause = 8,
}

/// <summary>One recorded event.</summary>
public readonly record struct TapeEvent(int Step, TapeEventKind Kind, float Value, int Gear = 0, bool Neutral = false);

/// <summary>
/// One run of a level: where and with what it started, every input that changed the simulation at the step it
/// took effect, and the car's pose at the start of every step (50 a second) and at the end. Recording writes into
/// buffers made at the start, so a run of up to <see cref="PlannedSteps"/> steps allocates nothing while it records.
/// Poses are kept in millimetres and a packed rotation (18 bytes); events as a step delta, a kind and a value.
/// </summary>
public sealed class RunTape
{
    /// <summary>Ten minutes at 50 steps a second.</summary>
    public const int PlannedSteps = 30_000;
    public const int PoseBytes = 18;

    public int BuildIndex;
    public byte[] ContentHash = new byte[32];
    public byte[] BuildHash = new byte[16];
    public int Car;
    public int Seed;
    public float StepSeconds = 0.02f;
    public ControlMode Mode = ControlMode.touch;
    public bool Finished;
    public bool Autopilot;
    /// <summary>Steps simulated from the first recorded step to the end.</summary>
    public int Steps;
    /// <summary>The step (from the first recorded one) in which the clock started, or −1.</summary>
    public int ClockStart = -1;
    public int ClockMilliseconds;
    public Pose Start;
    /// <summary>The pose after the last step, at full precision.</summary>
    public Pose End;

    internal byte[] EventData;
    internal int EventLength;
    internal int EventCount;
    private int _lastEventStep;
    internal byte[] PoseData;
    internal int PoseCount;

    public RunTape(int plannedSteps = PlannedSteps)
    {
        // A few events a step, each at most 7 bytes.
        EventData = new byte[Math.Max(64, plannedSteps * 8)];
        PoseData = new byte[Math.Max(1, plannedSteps + 1) * PoseBytes];
    }

    internal RunTape(byte[] events, int eventCount, byte[] poses)
    {
        EventData = events;
        EventLength = events.Length;
        EventCount = eventCount;
        PoseData = poses;
        PoseCount = poses.Length / PoseBytes;
    }

    public int Events => EventCount;
    public int Poses => PoseCount;
    public int EventBytes => EventLength;

    public void Add(int step, TapeEventKind kind, float value) => Add(step, kind, value, 0, false);

    public void AddGear(int step, int gear, bool neutral) => Add(step, TapeEventKind.Gear, 0f, gear, neutral);

    private void Add(int step, TapeEventKind kind, float value, int gear, bool neutral)
    {
        if (step < _lastEventStep) throw new ArgumentOutOfRangeException(nameof(step), "events are added in step order");
        Ensure(ref EventData, EventLength + 8);
        Span<byte> d = EventData.AsSpan(EventLength);
        int n = WriteVarint(d, (uint)(step - _lastEventStep));
        d[n++] = (byte)kind;
        switch (kind)
        {
            case TapeEventKind.Brake or TapeEventKind.Boost:
                d[n++] = value != 0f ? (byte)1 : (byte)0;
                break;
            case TapeEventKind.Gear:
                d[n++] = (byte)(sbyte)gear;
                d[n++] = neutral ? (byte)1 : (byte)0;
                break;
            default:
                BinaryPrimitives.WriteSingleLittleEndian(d[n..], value);
                n += 4;
                break;
        }
        EventLength += n;
        EventCount++;
        _lastEventStep = step;
    }

    public void AddPose(in Pose p)
    {
        Ensure(ref PoseData, (PoseCount + 1) * PoseBytes);
        WritePose(PoseData.AsSpan(PoseCount * PoseBytes, PoseBytes), p);
        PoseCount++;
    }

    /// <summary>The recorded pose at the start of a step (0 .. <see cref="Steps"/>), as stored (millimetres).</summary>
    public Pose PoseAt(int step) => ReadPose(PoseData.AsSpan(Math.Clamp(step, 0, PoseCount - 1) * PoseBytes, PoseBytes));

    /// <summary>The pose between two recorded steps, for a time in steps (2.5: halfway from step 2 to 3).</summary>
    public Pose PoseAt(double steps)
    {
        if (PoseCount == 0) return Start;
        int i = (int)Math.Floor(Math.Clamp(steps, 0, PoseCount - 1));
        float f = (float)Math.Clamp(steps - i, 0, 1);
        Pose a = PoseAt(i);
        if (f == 0f || i + 1 >= PoseCount) return a;
        Pose b = PoseAt(i + 1);
        return new Pose(Vec3.Lerp(a.Position, b.Position, f), Quat.Slerp(a.Rotation, b.Rotation, f));
    }

    public EventReader ReadEvents() => new(EventData, EventLength);

    /// <summary>Walks the event stream without allocating.</summary>
    public struct EventReader(byte[] data, int length)
    {
        private int _at;
        private int _step;

        public bool Next(out TapeEvent e)
        {
            e = default;
            if (_at >= length) return false;
            ReadOnlySpan<byte> d = data.AsSpan(_at, length - _at);
            int n = ReadVarint(d, out uint delta);
            if (n == 0 || n >= d.Length) throw new InvalidDataException("an event is cut short");
            _step = checked(_step + (int)delta);
            var kind = (TapeEventKind)d[n++];
            int need = kind switch
            {
                TapeEventKind.Brake or TapeEventKind.Boost => 1,
                TapeEventKind.Gear => 2,
                TapeEventKind.Forward or TapeEventKind.Back or TapeEventKind.Steer or TapeEventKind.Reset or TapeEventKind.Pause => 4,
                _ => throw new InvalidDataException($"an event of unknown kind {(byte)kind}"),
            };
            if (n + need > d.Length) throw new InvalidDataException("an event is cut short");
            e = kind switch
            {
                TapeEventKind.Brake or TapeEventKind.Boost => new TapeEvent(_step, kind, d[n]),
                TapeEventKind.Gear => new TapeEvent(_step, kind, 0f, (sbyte)d[n], d[n + 1] != 0),
                _ => new TapeEvent(_step, kind, BinaryPrimitives.ReadSingleLittleEndian(d[n..])),
            };
            _at += n + need;
            return true;
        }
    }

    private static void Ensure(ref byte[] buffer, int length)
    {
        // Only a run longer than planned grows its buffers.
        if (length > buffer.Length) Array.Resize(ref buffer, Math.Max(length, buffer.Length * 2));
    }

    internal static int WriteVarint(Span<byte> d, uint v)
    {
        int n = 0;
        while (v >= 0x80)
        {
            d[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        d[n++] = (byte)v;
        return n;
    }

    internal static int ReadVarint(ReadOnlySpan<byte> d, out uint v)
    {
        v = 0;
        for (int i = 0; i < 5 && i < d.Length; i++)
        {
            v |= (uint)(d[i] & 0x7F) << (7 * i);
            if ((d[i] & 0x80) == 0) return i + 1;
        }
        return 0;
    }

    private const float QuatRange = 0.70710678f;

    internal static void WritePose(Span<byte> d, in Pose p)
    {
        BinaryPrimitives.WriteInt32LittleEndian(d, Millimetres(p.Position.X));
        BinaryPrimitives.WriteInt32LittleEndian(d[4..], Millimetres(p.Position.Y));
        BinaryPrimitives.WriteInt32LittleEndian(d[8..], Millimetres(p.Position.Z));
        // Smallest three: the largest component is left out (made positive) and rebuilt from the other three.
        Quat q = Quat.Normalize(p.Rotation);
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int largest = 0;
        for (int i = 1; i < 4; i++) if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        float sign = c[largest] < 0f ? -1f : 1f;
        ulong bits = (ulong)largest;
        int shift = 2;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            float v = Math.Clamp(c[i] * sign / QuatRange, -1f, 1f);
            ulong quant = (ulong)MathF.Round((v + 1f) * 0.5f * 32767f);
            bits |= quant << shift;
            shift += 15;
        }
        for (int i = 0; i < 6; i++) d[12 + i] = (byte)(bits >> (8 * i));
    }

    internal static Pose ReadPose(ReadOnlySpan<byte> d)
    {
        var pos = new Vec3(BinaryPrimitives.ReadInt32LittleEndian(d) / 1000f, BinaryPrimitives.ReadInt32LittleEndian(d[4..]) / 1000f,
            BinaryPrimitives.ReadInt32LittleEndian(d[8..]) / 1000f);
        ulong bits = 0;
        for (int i = 0; i < 6; i++) bits |= (ulong)d[12 + i] << (8 * i);
        int largest = (int)(bits & 3);
        Span<float> c = stackalloc float[4];
        int shift = 2;
        float sum = 0f;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            float v = ((bits >> shift) & 0x7FFF) / 32767f * 2f - 1f;
            c[i] = v * QuatRange;
            sum += c[i] * c[i];
            shift += 15;
        }
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return new Pose(pos, Quat.Normalize(new Quat(c[0], c[1], c[2], c[3])));
    }

    private static int Millimetres(float metres) => (int)Math.Clamp(MathF.Round(metres * 1000f), int.MinValue, int.MaxValue);
}
