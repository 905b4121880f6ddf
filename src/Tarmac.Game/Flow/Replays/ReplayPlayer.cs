using System.Globalization;
using Tarmac.Engine;
using Tarmac.Game.Flow.Finish;
using Tarmac.Game.Flow.Runs;
using Tarmac.Game.Vehicle;

namespace Tarmac.Game.Flow.Replays;

/// <summary>
/// Plays a recorded run again in its level: the level is loaded afresh with the recorded car and seed. The recorded
/// controls are held on the action map's virtual input, which this player holds alone (the player's keys and pad
/// reach nothing), so they reach the car the way keys do: each step's values go in during the step before, to be
/// seen from that step on, and the level's camera (or, in the simple control mode, the named axes) hands them to the
/// car. Gear changes and resets are put into the car at their own step, before the car's step. The physics then
/// drives the car as it drove the first time. Meanwhile the finish and the hazards do nothing and no goal panel shows. The bar under the view pauses, changes the speed
/// (0.25× to 4×), switches between the trackside cameras and the chase view, starts again, or goes back to the
/// panel the replay was asked from. At the recorded end the view stands still, and the log says how far the car
/// ended from where it ended when it was driven.
/// </summary>
public sealed class ReplayPlayer : Component
{
    public LevelClock? clock;
    public RunRecorder? recorder;
    public RunResults? results;
    public finishScript? finish;
    public SceneObject? gameOverPanel;
    public SceneObject? collectCoins;
    public SceneObject? bar;
    public Label? speedLabel;
    public Label? statusLabel;
    public Button? pauseButton;
    public Button? cameraButton;
    public ReplayCameras? cameras;

    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    private static readonly string[] SpeedNames = ["0.25x", "0.5x", "1x", "2x", "4x"];
    private const int NormalSpeed = 2;

    private ReplayRequest? _request;
    private RunTape.EventReader _events;
    private TapeEvent _next;
    private bool _hasNext;
    private VehicleControl? _car;
    private long _firstStep = -1;
    private readonly float[] _controls = new float[5];
    // The gear changes and resets read with the next step's controls, for that step.
    private readonly List<TapeEvent> _due = [];
    private int _gear;
    private bool _neutral;
    private int _speed = NormalSpeed;
    private bool _paused;
    private bool _back;

    /// <summary>The player went back to the panel: the replay stands where it was left.</summary>
    public bool Back => _back;

    public bool Replaying => _request != null;
    public RunTape? Tape => _request?.Tape;
    /// <summary>The replay has reached the recorded end.</summary>
    public bool Ended { get; private set; }
    /// <summary>How far the car ended from the recorded end: metres and degrees.</summary>
    public float EndDistance { get; private set; }
    public float EndAngle { get; private set; }
    /// <summary>The step of the replay about to run (from 0), or −1 before the car is placed.</summary>
    public int StepIndex { get; private set; } = -1;
    public float Speed => Speeds[_speed];

    public static bool IsReplaying(Scene? scene) => scene?.FindComponent<ReplayPlayer>() is { Replaying: true };

    protected override void OnCreated()
    {
        _request = ReplaySession.Take(Engine, SceneObject.Scene!.BuildIndex);
        if (_request == null) return;
        RunTape t = _request.Tape;
        Random.Seed(t.Seed);
        if (clock != null) clock.Replaying = true;
        if (clock?.vehicleCamera is { } cam)
        {
            cam.Replaying = true;
            cam.carIndexOverride = t.Car;
        }
        _events = t.ReadEvents();
        _hasNext = _events.Next(out _next);
        _controls.AsSpan().Clear();
        Input.Actions.Virtual.Take(this, exclusive: true);
        ReadStep(0, t.Mode);
    }

    /// <summary>Takes in a step's events: its controls onto the input for that step, its gear changes and resets kept for it.</summary>
    private void ReadStep(int step, ControlMode mode)
    {
        _due.Clear();
        while (_hasNext && _next.Step == step)
        {
            if (_next.Kind is TapeEventKind.Gear or TapeEventKind.Reset) _due.Add(_next);
            else if (_next.Kind != TapeEventKind.Pause) _controls[(int)_next.Kind - 1] = _next.Value;
            _hasNext = _events.Next(out _next);
        }
        float forward = _controls[0], back = _controls[1];
        bool handBrake = _controls[3] != 0f, boost = _controls[4] != 0f;
        // The touch fields are a pedal pair; the simple mode's "Vertical" one figure that is either.
        if (mode == ControlMode.touch) Input.Actions.Virtual.Drive(this, forward, -back, _controls[2], handBrake, boost);
        else Input.Actions.Virtual.Drive(this, MathF.Max(forward, 0f), MathF.Max(-forward, 0f), _controls[2], handBrake, boost);
    }

    protected override void OnStart()
    {
        bar?.SetActive(Replaying);
        if (!Replaying) return;
        finish?.Hide_Ui?.SetActive(false);
        clock?.vehicleCamera?.Race_info_Panel?.SetActive(false);
        ShowSpeed();
    }

    protected override void OnPhysicsStep()
    {
        if (!Replaying || Ended || _back) return;
        if (_car == null)
        {
            if (clock?.RunCar is not { } car) return;
            _car = car;
            car.drivenByReplay = true;
            _firstStep = Time.PhysicsStepCount;
            _gear = car.currentGear;
            _neutral = car.NeutralGear;
        }
        RunTape t = _request!.Tape;
        int i = StepIndex = (int)(Time.PhysicsStepCount - _firstStep);
        if (i >= t.Steps)
        {
            End();
            return;
        }
        foreach (TapeEvent e in _due) Apply(e);
        ReadStep(i + 1, t.Mode);
        VehicleControl c = _car;
        // A manual gearbox changes gear only when told: what the keys did when the run was driven, nothing else.
        if (!c.carSetting.automaticGear)
        {
            c.currentGear = _gear;
            c.NeutralGear = _neutral;
        }
        if (i >= t.ClockStart && t.ClockStart >= 0) clock?.Tick();
    }

    private void Apply(in TapeEvent e)
    {
        if (e.Kind == TapeEventKind.Gear)
        {
            _gear = e.Gear;
            _neutral = e.Neutral;
        }
        else clock?.vehicleCamera?.ResetCar(e.Value);
    }

    private void End()
    {
        Ended = true;
        RunTape t = _request!.Tape;
        Pose now = new(_car!.SceneObject.Position, _car.SceneObject.Rotation);
        EndDistance = Vec3.Distance(now.Position, t.End.Position);
        EndAngle = Mathx.Angle(now.Rotation, t.End.Rotation);
        clock?.StopReplay(t.Finished);
        Log.Write(string.Format(CultureInfo.InvariantCulture, "Replay of level {0} ended {1:F1} mm and {2:F3}° from where the run ended", t.BuildIndex, EndDistance * 1000f, EndAngle));
        if (statusLabel != null) statusLabel.Text = t.Finished ? "Finish" : "End";
        // The view stands still at the end until the player restarts or goes back.
        Engine.Pause.Hold(this, 0f);
        _paused = true;
        ShowPause();
    }

    protected override void OnFrame()
    {
        if (!Replaying) return;
        // The goal panel and the driving interface stay away while a replay runs.
        if (!_back)
        {
            clock?.vehicleCamera?.Race_info_Panel?.SetActive(false);
            finish?.Hide_Ui?.SetActive(false);
        }
    }

    protected override void OnDestroyed()
    {
        if (!Replaying) return;
        Time.TimeScale = 1f;
        Input.Actions.Virtual.Release(this);
    }

    // ---------------------------------------------------------------- buttons

    /// <summary>The finish and game-over panels' button: plays this level's last run (the one just driven, or the one shown).</summary>
    public void Watch_replay()
    {
        int level = SceneObject.Scene!.BuildIndex;
        RunTape? tape = _request?.Tape;
        string? refusal = null;
        if (tape == null)
        {
            try
            {
                byte[] hash = recorder?.ContentHash ?? ReplayFit.ContentHash(Engine.Options.ContentDir, Scenes.SceneFile(level));
                tape = ReplayStore.For(Engine).LoadFitting(level, ReplayStore.Last, hash, out refusal);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                refusal = "the level's files cannot be read (" + e.Message + ")";
            }
        }
        if (tape == null)
        {
            string text = "The replay cannot be played: " + (refusal ?? "there is none yet");
            Log.Write(text);
            Engine.Notify(text);
            return;
        }
        var request = _request ?? new ReplayRequest(tape)
        {
            FromVictory = finish is { Finished: true },
            CoinsCollected = collectCoins is { ActiveSelf: false },
            TimeText = results?.timeLabel?.Text ?? "",
            NoteText = results?.noteLabel?.Text ?? "",
        };
        Play(request);
    }

    private void Play(ReplayRequest request)
    {
        Engine.Pause.Release(this);
        Time.TimeScale = 1f;
        ReplaySession.Request(Engine, request);
        finish?.loadingScreen?.SetActive(true);
        Scenes.LoadAsync(SceneObject.Scene!.BuildIndex);
    }

    public void Replay_pause()
    {
        if (!Replaying || _back) return;
        if (Ended)
        {
            Replay_restart();
            return;
        }
        _paused = !_paused;
        if (_paused) Engine.Pause.Hold(this, 0f);
        else Engine.Pause.Release(this);
        ShowPause();
    }

    public void Replay_slower() => SetSpeed(_speed - 1);

    public void Replay_faster() => SetSpeed(_speed + 1);

    private void SetSpeed(int index)
    {
        if (!Replaying || _back) return;
        _speed = Math.Clamp(index, 0, Speeds.Length - 1);
        Time.TimeScale = Speeds[_speed];
        ShowSpeed();
    }

    public void Replay_camera()
    {
        if (cameras == null) return;
        cameras.trackside = !cameras.trackside;
        if (cameraButton != null) cameraButton.Text = cameras.trackside ? "Chase view" : "Trackside";
    }

    public void Replay_restart()
    {
        if (_request != null) Play(_request);
    }

    /// <summary>Leaves the replay where it is and shows the panel it was asked from again.</summary>
    public void Replay_back()
    {
        if (!Replaying || _back) return;
        _back = true;
        Engine.Pause.Release(this);
        Time.TimeScale = 1f;
        _car?.Halt();
        Input.Actions.Virtual.Drive(this, 0f, 0f, 0f, handBrake: false, boost: false);
        bar?.SetActive(false);
        if (cameras != null) cameras.trackside = false;
        ReplayRequest r = _request!;
        if (r.FromVictory && finish != null)
        {
            finish.ShowResults();
            if (r.CoinsCollected) collectCoins?.SetActive(false);
            if (results?.timeLabel != null) results.timeLabel.Text = r.TimeText;
            if (results?.noteLabel != null) results.noteLabel.Text = r.NoteText;
        }
        else
        {
            gameOverPanel?.SetActive(true);
            finish?.SceneObject.SetActive(false);
        }
    }

    private void ShowSpeed()
    {
        if (speedLabel != null) speedLabel.Text = SpeedNames[_speed];
    }

    private void ShowPause()
    {
        if (pauseButton != null) pauseButton.Text = Ended ? "Again" : _paused ? "Play" : "Pause";
    }
}
