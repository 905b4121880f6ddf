using Tarmac.Engine;
using Tarmac.Game.Flow.Finish;
using Tarmac.Game.Vehicle;
using Tarmac.Game.Vehicle.Cameras;

namespace Tarmac.Game.Flow.Runs;

/// <summary>
/// The level's clock: it starts at the first physics step after the goal panel's OK or the first step with
/// throttle, whichever comes first, and counts physics steps, so it reads the same at every frame rate and stands
/// still while the scene is paused (the pause menu, an advertisement). It stops with the step that reaches the
/// finish or ends the run on a hazard. The time shows on the driving interface in two labels ("m:ss" and ".hh").
/// </summary>
public sealed class LevelClock : Component
{
    public VehicleCamera? vehicleCamera;
    /// <summary>The car, where no level camera places one (the test track).</summary>
    public VehicleControl? car;
    public finishScript? finish;
    public Label? minutesSeconds;
    public Label? hundredths;
    /// <summary>The same time on the replay bar.</summary>
    public Label? barMinutesSeconds;
    public Label? barHundredths;

    private int _shown = -1;

    /// <summary>Physics steps counted so far.</summary>
    public long Steps { get; private set; }
    public bool Running { get; private set; }
    /// <summary>The run is over: finished or ended on a hazard; the clock counts no more.</summary>
    public bool Stopped { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>The physics step (of the scene, from 0) in which the clock started, or −1.</summary>
    public long StartStep { get; private set; } = -1;
    public int Milliseconds => RunTime.Milliseconds(Steps, Time.FixedDeltaTime);
    /// <summary>The car of this run: the one the level camera placed, else <see cref="car"/>.</summary>
    public VehicleControl? RunCar => vehicleCamera?.CarScript ?? car;

    protected override void OnStart()
    {
        vehicleCamera ??= SceneObject.Scene!.FindComponent<VehicleCamera>();
        finish ??= SceneObject.Scene!.FindComponent<finishScript>();
        Show();
    }

    protected override void OnPhysicsStep()
    {
        if (Stopped || Replaying) return;
        // The finish and the hazards answer after the step's hooks: the step that reached them has been counted.
        if (finish is { Finished: true }) { Stop(finished: true); return; }
        // A hazard stops the car where the run ended (hazards made while the level runs too: no list is kept).
        if (RunCar is { Halted: true }) { Stop(finished: false); return; }
        if (!Running && (vehicleCamera is { GoalAccepted: true } || Throttle(RunCar)))
        {
            Running = true;
            StartStep = Time.PhysicsStepCount;
        }
        if (Running) Steps++;
    }

    /// <summary>A replay drives this clock (<see cref="Tick"/>, <see cref="StopReplay"/>) from the recorded clock's start and end.</summary>
    public bool Replaying { get; set; }

    /// <summary>One step of a replay's clock.</summary>
    public void Tick()
    {
        if (Stopped) return;
        if (!Running)
        {
            Running = true;
            StartStep = Time.PhysicsStepCount;
        }
        Steps++;
    }

    /// <summary>The replay reached the recorded end.</summary>
    public void StopReplay(bool finished) => Stop(finished);

    private void Stop(bool finished)
    {
        Stopped = true;
        Finished = finished;
        Show();
    }

    /// <summary>Whether the car is asked for throttle in this step, as it reads its controls.</summary>
    private bool Throttle(VehicleControl? car)
    {
        if (car == null || !car.activeControl) return false;
        return car.controlMode == ControlMode.touch ? car.accelFwd != 0f || car.accelBack != 0f : Input.GetAxis("Vertical") != 0f;
    }

    protected override void OnFrame() => Show();

    private void Show()
    {
        int ms = Milliseconds;
        if (ms == _shown) return;
        _shown = ms;
        if (minutesSeconds != null) minutesSeconds.Text = RunTime.MinutesSeconds(ms);
        if (hundredths != null) hundredths.Text = RunTime.HundredthsPart(ms);
        if (barMinutesSeconds != null) barMinutesSeconds.Text = RunTime.MinutesSeconds(ms);
        if (barHundredths != null) barHundredths.Text = RunTime.HundredthsPart(ms);
    }
}
