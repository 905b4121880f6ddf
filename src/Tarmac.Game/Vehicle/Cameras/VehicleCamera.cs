using System.Globalization;
using Tarmac.Game.Ads;
using Tarmac.Game.Flow.Progress;

namespace Tarmac.Game.Vehicle.Cameras;

/// <summary>
/// The level's main camera: places the chosen car at the start point, follows it with a smoothed
/// chase view or one of the car's fixed viewpoints, widens the view with speed, refreshes the
/// dashboard, and turns the on-screen buttons and the driving actions (keys, gamepad, the autopilot, a
/// replay) into the followed car's control fields.
/// </summary>
public class VehicleCamera : Component
{
    public SceneObject? Race_info_Panel;
    public SceneObject? StartPoint;
    public ObjectTemplate?[] Car_prefab = [];
    [NotPersisted] public SceneObject? target;
    public float smooth = 0.3f;
    public float distance = 5f;
    public float height = 1f;
    public float Angle = 20f;
    [NotPersisted] public List<SceneObject> cameraSwitchView = [];
    public int lineOfSightMask = 0;
    public CarUIClass CarUI = new();
    private float yVelocity = 0f;
    private float xVelocity = 0f;
    [NotPersisted] public int Switch = 0;
    private int gearst = 0;
    private float thisAngle = -150f;
    private float restTime = 0f;
    private Rigidbody? myRigidbody;
    private VehicleControl? carScript;
    private Camera? _camera;
    private ControlState _buttons;
    private ControlState _actions;
    private int _shownSpeed = int.MinValue;
    private int _shownGear = int.MinValue;

    // Dashboard numbers made once, so a changing speed allocates nothing while driving.
    private static readonly string[] Numbers = [.. Enumerable.Range(0, 1000).Select(n => n.ToString(CultureInfo.InvariantCulture))];

    public static readonly Rgba Green = new(0, 1, 0, 1);
    public static readonly Rgba Red = new(1, 0, 0, 1);
    public static readonly Rgba White = new(1, 1, 1, 1);

    [Record]
    public class CarUIClass
    {
        public Image? tachometerNeedle;
        public Image? barShiftGUI;
        public Label? speedText;
        public Label? GearText;
    }

    /// <summary>Seconds until the next car reset is allowed.</summary>
    public float RestTime => restTime;

    /// <summary>The car placed at the start point, and its control component.</summary>
    public Rigidbody? PlacedBody => myRigidbody;

    public VehicleControl? CarScript => carScript;

    /// <summary>The goal panel's OK has been pressed in this run of the level.</summary>
    public bool GoalAccepted { get; private set; }

    /// <summary>A replay drives the car: the keys and buttons neither reset it nor reload the level, and no goal panel shows.</summary>
    [NotPersisted] public bool Replaying;
    /// <summary>The car to place instead of "Current_Car" (a replay places the car it recorded), or −1.</summary>
    [NotPersisted] public int carIndexOverride = -1;
    /// <summary>The index of the placed car in <see cref="Car_prefab"/>.</summary>
    public int PlacedCarIndex { get; private set; }
    /// <summary>How many resets this run has made, and the camera yaw the last one used.</summary>
    public int Resets { get; private set; }
    public float LastResetYaw { get; private set; }

    protected override void OnStart()
    {
        _camera = GetComponent<Camera>();
        Race_info_Panel?.SetActive(false);
        Invoke("Show_Race_Info_Panel", 1f);
        int i = carIndexOverride >= 0 ? carIndexOverride : Settings.GetInt(ProgressKeys.CurrentCar);
        if ((uint)i >= (uint)Car_prefab.Length || Car_prefab[i] == null)
        {
            // An old or hand-edited store must not leave the level without a car.
            Log.Write($"Current_Car {i} is not a car of this level's list of {Car_prefab.Length}; driving car 0");
            i = 0;
        }
        if (Car_prefab.Length == 0 || Car_prefab[i] == null || StartPoint == null) return;
        PlacedCarIndex = i;
        target = Instantiate(Car_prefab[i]!, StartPoint.Position, StartPoint.Rotation);
        carScript = target.GetComponent<VehicleControl>();
        myRigidbody = target.GetComponent<Rigidbody>();
        if (carScript != null)
        {
            // Level cars listen to the on-screen buttons (which the keyboard and a gamepad also hold).
            carScript.controlMode = ControlMode.touch;
            carScript.activeControl = true;
            cameraSwitchView = carScript.carSetting.cameraSwitchView;
        }
    }

    protected override void OnFrame()
    {
        if (target == null) return;
        carScript = target.GetComponent<VehicleControl>();
        if (carScript == null) return;
        // A player who drives off without pressing OK would have the goal in the middle of the road ahead.
        if (Race_info_Panel is { ActiveSelf: true } && DrivenOff) Race_info_Panel.SetActive(false);
        // Keys belong to whatever holds the pause (the pause menu, an advertisement) while it is held.
        bool keys = !Engine.Pause.IsPaused && !Replaying;
        if (keys && Input.Pressed(ActionMap.ResetCar)) RestCar();
        if (keys && Input.Pressed(ActionMap.Restart)) Scenes.LoadAsync(Scenes.ActiveBuildIndex);
        if (restTime != 0f) restTime = Mathx.MoveTowards(restTime, 0f, Time.DeltaTime);
        ShowCarUI();
        if (_camera != null) _camera.FieldOfView = Mathx.Clamp(carScript.speed / 10f + 60f, 60f, 90f);
        if (keys && Input.Pressed(ActionMap.Camera)) CameraSwitch();
        if (Switch != 0 && Switch <= cameraSwitchView.Count)
        {
            SceneObject view = cameraSwitchView[Switch - 1];
            SceneObject.Position = view.DrawnPosition;
            SceneObject.Rotation = Mathx.Lerp(SceneObject.Rotation, view.DrawnRotation, 5f * Time.DeltaTime);
            return;
        }
        // The car as it is drawn this frame, between its physics steps, so the view moves on every frame.
        Vec3 own = SceneObject.EulerAngles;
        Vec3 car = target.DrawnEulerAngles;
        // A car stopped by a game over may hang nose down off an edge: the view levels out to show where it ended.
        float carPitch = carScript.Halted ? 0f : car.X;
        float pitch = Mathx.SmoothDampAngle(own.X, carPitch + Angle, ref xVelocity, smooth, Time.DeltaTime);
        float yaw = Mathx.SmoothDampAngle(own.Y, car.Y, ref yVelocity, smooth, Time.DeltaTime);
        SceneObject.EulerAngles = new Vec3(pitch, yaw, 0f);
        Vec3 dir = SceneObject.TransformDirection(new Vec3(0f, 0f, -1f));
        Vec3 pivot = target.DrawnPosition + new Vec3(0f, height, 0f);
        float d = AdjustLineOfSight(pivot, dir);
        SceneObject.Position = pivot + dir * d;
    }

    public void ShowCarUI()
    {
        VehicleControl car = carScript!;
        gearst = car.currentGear;
        // The dashboard's own figure, or true km/h (the figure is |v| × 2.7, km/h is |v| × 3.6) when the player chose it.
        int speed = Engine.PlayerOptions.SpeedUnit.Text == "kmh" ? (int)(car.speed / 2.7f * 3.6f) : (int)car.speed;
        CarUIClass ui = CarUI;
        if (ui.speedText != null && speed != _shownSpeed)
        {
            ui.speedText.Text = (uint)speed < (uint)Numbers.Length ? Numbers[speed] : speed.ToString(CultureInfo.InvariantCulture);
            _shownSpeed = speed;
        }
        if (ui.GearText != null)
        {
            (Rgba colour, int code) = GearLabel(car, gearst);
            ui.GearText.Color = colour;
            if (code != _shownGear)
            {
                ui.GearText.Text = code == -1 ? "R" : code == 0 ? "N" : (uint)code < (uint)Numbers.Length ? Numbers[code] : code.ToString(CultureInfo.InvariantCulture);
                _shownGear = code;
            }
        }
        thisAngle = Mathx.Clamp(car.motorRPM / 20f - 175f, -180f, 90f);
        if (ui.tachometerNeedle != null) ui.tachometerNeedle.SceneObject.EulerAngles = new Vec3(0f, 0f, -thisAngle);
        if (ui.barShiftGUI != null) ui.barShiftGUI.SceneObject.LocalScale = new Vec3(car.powerShift / 100f, 1f, 1f);
    }

    /// <summary>The gear label's colour and what it says: a gear number, 0 for "N", −1 for "R".</summary>
    public static (Rgba Colour, int Code) GearLabel(VehicleControl car, int gear)
    {
        if (car.carSetting.automaticGear)
        {
            if (gear >= 1 && car.speed > 1f) return (Green, gear);
            if (car.speed > 1f) return (Red, -1);
            return (White, 0);
        }
        if (car.NeutralGear) return (White, 0);
        if (car.currentGear == 0) return (Red, -1);
        return (Green, gear);
    }

    public float AdjustLineOfSight(Vec3 target, Vec3 direction)
    {
        Scene? scene = SceneObject.Scene;
        PhysicsWorld? world = scene?.FindSystem<PhysicsWorld>();
        // Scenery blocks the view with triggers (a car that meets it ends its run there, and is not thrown off it).
        if (world != null && lineOfSightMask != 0 && world.Raycast(target, direction, out RaycastHit hit, distance, lineOfSightMask, hitTriggers: true))
            return hit.Distance;
        return distance;
    }

    /// <summary>
    /// What the on-screen buttons or the player's actions ask of the car: a control is held while either holds
    /// it, and of two values the larger one wins.
    /// </summary>
    private record struct ControlState(float Forward, float Back, float Steer, bool HandBrake, bool Boost)
    {
        public static ControlState Merge(ControlState a, ControlState b) => new(
            MathF.Max(a.Forward, b.Forward), MathF.Min(a.Back, b.Back),
            MathF.Abs(b.Steer) > MathF.Abs(a.Steer) ? b.Steer : a.Steer,
            a.HandBrake || b.HandBrake, a.Boost || b.Boost);

        public readonly void WriteTo(VehicleControl car)
        {
            car.accelFwd = Forward;
            car.accelBack = Back;
            car.steerAmount = Steer;
            car.brake = HandBrake;
            car.shift = Boost;
        }
    }

    /// <summary>
    /// Before the car's step: the driving actions as this step sees them (keys, pad, and a driver such as the
    /// autopilot or a replay through the action map), merged with the buttons' state. Keys steer the way last
    /// pressed and a held brake brakes (the throttle reads 0 meanwhile); a stick or trigger gives its fraction.
    /// While the actions rest nothing is written (the buttons' handlers write at once). A replay holds the actions
    /// alone and is written as it recorded the fields, every step.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        if (carScript == null || carScript.IsDestroyed) return;
        ActionMap map = Input.Actions;
        (float forward, float back) = map.Pedals();
        var actions = new ControlState(forward, back, map.Steer,
            Input.ActionHeld(map[ActionMap.HandBrake]), Input.ActionHeld(map[ActionMap.Boost]));
        if (Replaying)
        {
            actions.WriteTo(carScript);
            return;
        }
        bool resting = actions == default && _actions == default;
        _actions = actions;
        if (!resting) ControlState.Merge(_buttons, actions).WriteTo(carScript);
    }

    public void CarAccelForward(float amount)
    {
        _buttons.Forward = amount;
        if (carScript != null) carScript.accelFwd = ControlState.Merge(_buttons, _actions).Forward;
    }

    public void CarAccelBack(float amount)
    {
        _buttons.Back = amount;
        if (carScript != null) carScript.accelBack = ControlState.Merge(_buttons, _actions).Back;
    }

    public void CarSteer(float amount)
    {
        _buttons.Steer = amount;
        if (carScript != null) carScript.steerAmount = ControlState.Merge(_buttons, _actions).Steer;
    }

    public void CarHandBrake(bool HBrakeing)
    {
        _buttons.HandBrake = HBrakeing;
        if (carScript != null) carScript.brake = ControlState.Merge(_buttons, _actions).HandBrake;
    }

    public void CarShift(bool Shifting)
    {
        _buttons.Boost = Shifting;
        if (carScript != null) carScript.shift = ControlState.Merge(_buttons, _actions).Boost;
    }

    public void RestCar()
    {
        if (restTime != 0f || myRigidbody == null || myRigidbody.GetComponent<VehicleControl>() is { Halted: true } || Replaying) return;
        float yaw = SceneObject.EulerAngles.Y;
        ResetCar(yaw);
        restTime = 2f;
        Resets++;
        LastResetYaw = yaw;
    }

    /// <summary>The reset itself, upright at a yaw: the camera's own (the player's reset) or a recorded one (a replay).</summary>
    public void ResetCar(float yaw)
    {
        if (myRigidbody == null) return;
        myRigidbody.AddForce(Vec3.UnitY * 500000f, ForceMode.Force);
        myRigidbody.MoveRotation(Mathx.Euler(0f, yaw, 0f));
        myRigidbody.CutInterpolation();
    }

    public void CameraSwitch()
    {
        Switch++;
        if (Switch > cameraSwitchView.Count) Switch = 0;
    }

    public void PoliceLightSwitch() { }

    /// <summary>The dashboard speed above which the goal panel stands down (or never comes up): the player is driving.</summary>
    public const float GoalPanelDriveOffSpeed = 20f;

    private bool DrivenOff => carScript != null && MathF.Abs(carScript.speed) > GoalPanelDriveOffSpeed;

    public void Show_Race_Info_Panel()
    {
        if (!Replaying && !DrivenOff) Race_info_Panel?.SetActive(true);
    }

    public void Hide_Race_Info_Panel_okbtn()
    {
        AdsController.adcounter = 1;
        Race_info_Panel?.SetActive(false);
        GoalAccepted = true;
    }
}
