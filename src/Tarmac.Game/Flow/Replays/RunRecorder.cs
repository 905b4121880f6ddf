using System.Collections;
using Tarmac.Engine;
using Tarmac.Game.Flow.Runs;
using Tarmac.Game.Vehicle;
using Tarmac.Game.Vehicle.Cameras;
using Tarmac.Game.Vehicle.Drivers;
using Tarmac.Game.Vehicle.Trials;

namespace Tarmac.Game.Flow.Replays;

/// <summary>
/// Records every run of the level: the car, its start, the run's seed, the car's five controls as it reads them
/// (touch mode: the fields the buttons, keys and autopilot write; simple mode: the axes, "Jump" and Shift), gear
/// changes from the keys, resets with the camera yaw they used, pauses, and the car's pose at every step. Its
/// physics hook runs before the car's (the level's objects come before the car placed at the start), so what it
/// reads there is what the car reads in that step. At the end of the run (finish or hazard), or when the level is
/// left, the tape is saved as the level's last run, and as its best run when it set a record.
/// </summary>
public sealed class RunRecorder : Component
{
    public LevelClock? clock;
    public RunResults? results;
    public ReplayPlayer? player;

    private RunTape? _tape;
    private VehicleControl? _car;
    private long _firstStep;
    private bool _ended;
    private bool _saved;
    private float _pausedSeconds;
    private readonly float[] _controls = new float[5];
    private int _gearAfterStep;
    private bool _neutralAfterStep;
    private int _resets;

    /// <summary>The tape of this run, once it has begun.</summary>
    public RunTape? Tape => _tape;
    public bool Ended => _ended;

    protected override void OnCreated()
    {
        // Each run draws its own seed, so a replay can start from the same random numbers.
        if (player is { Replaying: true }) return;
        RecordedSeed = (int)(Random.Value * int.MaxValue);
        Random.Seed(RecordedSeed);
    }

    private Task<byte[]>? _contentHash;

    /// <summary>The level's content hash, worked out on a worker while the run is driven.</summary>
    public byte[]? ContentHash
    {
        get
        {
            try { return _contentHash?.GetAwaiter().GetResult(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Write($"Level {SceneObject.Scene!.BuildIndex}'s files cannot be read for its replays ({e.Message})");
                return null;
            }
        }
    }

    protected override void OnStart()
    {
        StartSequence(AfterSteps());
        int level = SceneObject.Scene!.BuildIndex;
        if (level < 0 || level >= Scenes.SceneCount) return;
        string dir = Engine.Options.ContentDir, file = Scenes.SceneFile(level);
        _contentHash = Task.Run(() => ReplayFit.ContentHash(dir, file));
    }

    // Resumes after every physics step: the gear as the car's own step left it, so a change seen before the next step came from the keys.
    private IEnumerator AfterSteps()
    {
        while (true)
        {
            yield return Wait.PhysicsStep;
            if (_car != null)
            {
                _gearAfterStep = _car.currentGear;
                _neutralAfterStep = _car.NeutralGear;
            }
        }
    }

    protected override void OnFrame()
    {
        if (_tape != null && !_ended && Engine.Pause.IsPaused) _pausedSeconds += Time.UnscaledDeltaTime;
    }

    protected override void OnPhysicsStep()
    {
        if (_ended || player is { Replaying: true }) return;
        VehicleCamera? cam = clock?.vehicleCamera;
        if (_tape == null)
        {
            if (clock?.RunCar is not { } car) return;
            Begin(cam, car);
        }
        int step = (int)(Time.PhysicsStepCount - _firstStep);
        Pose now = PoseOf(_car!);
        _tape!.AddPose(now);
        if (clock is { Stopped: true } || _endAsked)
        {
            End(step, now);
            return;
        }
        if (clock is { Running: true } && _tape.ClockStart < 0) _tape.ClockStart = step - (int)(clock.Steps - 1);
        if (_pausedSeconds > 0f)
        {
            _tape.Add(step, TapeEventKind.Pause, _pausedSeconds);
            _pausedSeconds = 0f;
        }
        RecordControls(step);
        VehicleControl c = _car!;
        if (step > 0 && (c.currentGear != _gearAfterStep || c.NeutralGear != _neutralAfterStep)) _tape.AddGear(step, c.currentGear, c.NeutralGear);
        if (cam != null && cam.Resets != _resets)
        {
            _resets = cam.Resets;
            _tape.Add(step, TapeEventKind.Reset, cam.LastResetYaw);
        }
    }

    private bool _endAsked;

    /// <summary>Ends the run at the next step, as a finish would (a place with no finish: the test track).</summary>
    public void EndRun() => _endAsked = true;

    private void Begin(VehicleCamera? cam, VehicleControl car)
    {
        _car = car;
        _firstStep = Time.PhysicsStepCount;
        _resets = cam?.Resets ?? 0;
        _gearAfterStep = car.currentGear;
        _neutralAfterStep = car.NeutralGear;
        _controls.AsSpan().Fill(float.NaN);
        _tape = new RunTape
        {
            BuildIndex = SceneObject.Scene!.BuildIndex,
            Car = cam?.PlacedCarIndex ?? 0,
            Seed = RecordedSeed,
            StepSeconds = Time.FixedDeltaTime,
            Mode = car.controlMode,
            Start = PoseOf(car),
            BuildHash = ReplayFit.BuildHash,
        };
    }

    /// <summary>The seed this run drew when its level was created.</summary>
    internal int RecordedSeed { get; private set; }

    private void RecordControls(int step)
    {
        VehicleControl c = _car!;
        if (c.controlMode == ControlMode.touch)
        {
            Control(step, TapeEventKind.Forward, c.accelFwd);
            Control(step, TapeEventKind.Back, c.accelBack);
            Control(step, TapeEventKind.Steer, c.steerAmount);
            Control(step, TapeEventKind.Brake, c.brake ? 1f : 0f);
            Control(step, TapeEventKind.Boost, c.shift ? 1f : 0f);
        }
        else
        {
            Control(step, TapeEventKind.Forward, Input.GetAxis("Vertical"));
            Control(step, TapeEventKind.Back, 0f);
            Control(step, TapeEventKind.Steer, Input.GetAxis("Horizontal"));
            Control(step, TapeEventKind.Brake, Input.GetButton("Jump") ? 1f : 0f);
            Control(step, TapeEventKind.Boost, Input.ActionHeld(Input.Actions[ActionMap.Boost]) ? 1f : 0f);
        }
    }

    private void Control(int step, TapeEventKind kind, float value)
    {
        ref float last = ref _controls[(int)kind - 1];
        // Bit for bit: a replay must see the very same float.
        if (BitConverter.SingleToInt32Bits(last) == BitConverter.SingleToInt32Bits(value)) return;
        last = value;
        _tape!.Add(step, kind, value);
    }

    private void End(int step, Pose now)
    {
        _ended = true;
        RunTape t = _tape!;
        t.Steps = step;
        t.End = now;
        t.Finished = clock is { Finished: true };
        t.ClockMilliseconds = clock?.Milliseconds ?? 0;
        t.Autopilot = _car!.GetComponent<Autopilot>() != null;
        // The run's last inputs are kept to the step they ended in.
        Save();
    }

    protected override void OnDestroyed()
    {
        // A run left half-way (restart, home) is still the level's last run; one whose clock never started is none.
        if (_tape == null || _saved || _tape.ClockStart < 0 || player is { Replaying: true }) return;
        _tape.Steps = Math.Max(0, _tape.Poses - 1);
        _tape.End = _tape.PoseAt(_tape.Steps);
        Save();
    }

    protected override void OnAfterFrame()
    {
        // The record is decided in the frame after the run ended: then the run is kept as the level's best too.
        if (_file == null || _bestSaved || results is not { Written: true }) return;
        _bestSaved = true;
        if (results.NewRecord) ReplayStore.For(Engine).Save(_tape!.BuildIndex, ReplayStore.Best, _file);
    }

    private byte[]? _file;
    private bool _bestSaved;

    private void Save()
    {
        if (_saved || _tape == null) return;
        _saved = true;
        RunTape t = _tape;
        // Only a scene of the list can be loaded again to play it.
        if (t.BuildIndex < 0 || t.BuildIndex >= Scenes.SceneCount) return;
        t.Seed = RecordedSeed;
        if (ContentHash is not { } hash) return;
        t.ContentHash = hash;
        _file = ReplayFile.Write(t);
        ReplayStore.For(Engine).Save(t.BuildIndex, ReplayStore.Last, _file);
    }

    private static Pose PoseOf(VehicleControl car) => new(car.SceneObject.Position, car.SceneObject.Rotation);
}
