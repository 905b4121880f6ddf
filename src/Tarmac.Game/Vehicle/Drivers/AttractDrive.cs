namespace Tarmac.Game.Vehicle.Drivers;

/// <summary>
/// The menu's attract mode: a car under the autopilot laps a road out of the showroom's sight, and once
/// nobody has touched anything for a while the view behind the menu panels follows it. Any key, click,
/// pointer move or touch gives the showroom back at once. The panels themselves are left alone.
/// </summary>
public sealed class AttractDrive : Component
{
    /// <summary>Seconds without input before the drive is shown.</summary>
    public float idleSeconds = 25f;
    /// <summary>The chase camera; off while the showroom is shown.</summary>
    public Camera? driveCamera;
    public float distance = 9f;
    public float height = 3.2f;

    private static readonly Key[] Keys = [.. Enum.GetValues<Key>().Where(k => k is not (Key.None or Key.Count))];
    private VehicleControl? _car;
    private Camera? _showroom;
    private AudioSource[] _sounds = [];
    private double _idle; // summed in double so a long idle does not drift short of the threshold
    private bool _ready;

    /// <summary>True while the drive is the view behind the panels.</summary>
    public bool Showing { get; private set; }

    protected override void OnStart()
    {
        _car = SceneObject.GetComponentInChildren<VehicleControl>();
        if (_car == null || driveCamera == null)
        {
            Log.Write($"AttractDrive on '{Name}': {(_car == null ? "no car under it" : "no drive camera")}; the menu keeps its own view.");
            _ready = false;
            return;
        }
        if (_car.GetComponent<Autopilot>() == null) _car.SceneObject.AddComponent<Autopilot>();
        _sounds = _car.SceneObject.GetComponentsInChildren<AudioSource>(includeInactive: true);
        foreach (Camera c in SceneObject.Scene!.FindComponents<Camera>())
            if (c != driveCamera && c.Enabled && c.SceneObject.ActiveInHierarchy && (_showroom == null || c.SceneObject.Tag == "MainCamera")) _showroom = c;
        Show(false);
        _ready = true;
    }

    protected override void OnFrame()
    {
        if (!_ready) return;
        if (AnyInput()) _idle = 0f;
        else _idle += Time.UnscaledDeltaTime;
        bool show = _idle >= idleSeconds;
        if (show != Showing) Show(show);
        if (Showing) Follow(Time.UnscaledDeltaTime, snap: false);
    }

    private void Show(bool show)
    {
        Showing = show;
        driveCamera!.Enabled = show;
        if (_showroom != null) _showroom.Enabled = !show;
        // The car is heard only while it is seen.
        foreach (AudioSource a in _sounds) a.Mute = !show;
        if (show) Follow(0f, snap: true);
    }

    /// <summary>The chase view: behind and above the car, looking a little ahead of it.</summary>
    private void Follow(float dt, bool snap)
    {
        SceneObject car = _car!.SceneObject, cam = driveCamera!.SceneObject;
        Vec3 back = Mathx.SafeNormalize(car.DrawnForward with { Y = 0f });
        Vec3 at = car.DrawnPosition;
        Vec3 wanted = at - back * distance + Vec3.UnitY * height;
        cam.Position = snap ? wanted : Vec3.Lerp(cam.Position, wanted, 1f - MathF.Exp(-4f * dt));
        cam.LookAt(at + back * 4f + Vec3.UnitY * 0.8f);
    }

    private bool AnyInput()
    {
        InputState input = Input;
        if (input.PointerHeld || input.PointerPressed || input.TouchCount > 0 || input.ScrollDelta != 0f
            || input.PointerDelta.LengthSquared() > 0f) return true;
        foreach (Key k in Keys)
            if (input.GetKey(k)) return true;
        return false;
    }
}
