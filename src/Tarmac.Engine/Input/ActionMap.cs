namespace Tarmac.Engine.Input;

/// <summary>
/// The player's actions and their bindings: the one path from keys and gamepads to whatever reads them
/// (the car the camera follows, the named axes, menu focus, the pause key). Each action is read twice:
/// once a frame for presses (reset, camera, pause, menus), and at every physics step for the values a
/// car drives with, so an input event acts at the step its time falls in, whatever the frame rate.
/// Bindings are kept in the settings store, one text per action under <see cref="OwnKeys.BindingPrefix"/>.
/// </summary>
public sealed class ActionMap
{
    public const string Throttle = "throttle";
    public const string Brake = "brake";
    public const string SteerLeft = "steer left";
    public const string SteerRight = "steer right";
    public const string HandBrake = "hand brake";
    public const string Boost = "boost";
    public const string ResetCar = "reset";
    public const string Camera = "camera";
    public const string Restart = "restart";
    public const string Pause = "pause";
    public const string GearUp = "gear up";
    public const string GearDown = "gear down";
    public const string MenuUp = "up";
    public const string MenuDown = "down";
    public const string MenuLeft = "left";
    public const string MenuRight = "right";
    public const string Accept = "accept";
    public const string Back = "back";

    private readonly List<InputAction> _actions = [];
    private readonly Dictionary<string, InputAction> _byName = new(StringComparer.OrdinalIgnoreCase);

    public ActionMap()
    {
        Add(new(Throttle, "Accelerate", ActionGroup.Driving, Key.Up, Key.W, Key.PadRightTrigger, Key.PadA));
        Add(new(Brake, "Brake / reverse", ActionGroup.Driving, Key.Down, Key.S, Key.PadLeftTrigger));
        Add(new(SteerLeft, "Steer left", ActionGroup.Driving, Key.Left, Key.A, Key.PadLeft, Key.PadStickLeft));
        Add(new(SteerRight, "Steer right", ActionGroup.Driving, Key.Right, Key.D, Key.PadRight, Key.PadStickRight));
        Add(new(HandBrake, "Hand brake", ActionGroup.Driving, Key.Space, Key.PadX));
        Add(new(Boost, "Boost", ActionGroup.Driving, Key.LeftShift, Key.RightShift, Key.PadB));
        Add(new(ResetCar, "Reset car", ActionGroup.Driving, Key.G, Key.PadY));
        Add(new(Camera, "Camera view", ActionGroup.Driving, Key.C, Key.PadRightBumper));
        Add(new(Restart, "Restart level", ActionGroup.Driving, Key.R, Key.PadBack));
        Add(new(Pause, "Pause", ActionGroup.Driving, Key.Escape, Key.PadStart));
        Add(new(GearUp, "Gear up (manual)", ActionGroup.Driving, Key.PageUp));
        Add(new(GearDown, "Gear down (manual)", ActionGroup.Driving, Key.PageDown));
        Add(new(MenuUp, "Menu up", ActionGroup.Menu, Key.Up, Key.PadUp, Key.PadStickUp));
        Add(new(MenuDown, "Menu down", ActionGroup.Menu, Key.Down, Key.PadDown, Key.PadStickDown));
        Add(new(MenuLeft, "Menu left", ActionGroup.Menu, Key.Left, Key.PadLeft, Key.PadStickLeft));
        Add(new(MenuRight, "Menu right", ActionGroup.Menu, Key.Right, Key.PadRight, Key.PadStickRight));
        Add(new(Accept, "Accept", ActionGroup.Menu, Key.Enter, Key.PadA));
        Add(new(Back, "Back", ActionGroup.Menu, Key.Escape, Key.Backspace, Key.PadB));
        // A stick pushed half way is a menu step; a light touch is not.
        foreach (string n in new[] { MenuUp, MenuDown, MenuLeft, MenuRight }) this[n].DeadZone = 0.5f;
        _throttle = this[Throttle];
        _brake = this[Brake];
        Virtual = new VirtualInput(this);
    }

    private readonly InputAction _throttle, _brake;

    /// <summary>The driving actions as a driver that is no device holds them (the autopilot, a replay).</summary>
    public VirtualInput Virtual { get; }

    public IReadOnlyList<InputAction> Actions => _actions;

    public InputAction this[string name] => _byName.TryGetValue(name, out InputAction? a) ? a : throw new ArgumentException($"There is no action named '{name}'.", nameof(name));

    public bool TryGet(string name, out InputAction action) => _byName.TryGetValue(name, out action!);

    private void Add(InputAction a)
    {
        _actions.Add(a);
        _byName[a.Name] = a;
    }

    /// <summary>
    /// −1..1 from two opposite actions: the larger value wins; when both are equal (two keys held), the one
    /// pressed last. So holding right, pressing left and letting go of right steers left throughout.
    /// </summary>
    public static float Axis(InputAction negative, InputAction positive, out bool analog)
    {
        float n = negative.Value, p = positive.Value;
        bool negativeWins = n > p || n == p && n > 0f && negative.PressedAt > positive.PressedAt;
        if (negativeWins) { analog = negative.IsAnalog; return -n; }
        analog = positive.IsAnalog;
        return p;
    }

    /// <summary>Steering −1..1 as the keys and pad give it.</summary>
    public float Steer => Axis(this[SteerLeft], this[SteerRight], out _);

    /// <summary>
    /// Throttle 0..1 and brake −1..0 as the car's touch fields take them, as the last physics step saw them. Of the
    /// keys and pad, a held brake brakes whatever the throttle does (the brake is the safer one to obey); a driver's
    /// pair is taken as it is, both at once included, as the on-screen buttons give them; the larger of each wins.
    /// </summary>
    public (float Forward, float Back) Pedals()
    {
        float forward = _brake.BoundValue > 0f ? 0f : _throttle.BoundValue;
        float back = _brake.BoundValue > 0f ? -_brake.BoundValue : 0f;
        forward = MathF.Max(forward, _throttle.StepVirtual);
        if (_brake.StepVirtual > 0f) back = MathF.Min(back, -_brake.StepVirtual);
        return (forward, back);
    }

    /// <summary>Throttle −1..1 in one figure, as the car reads its pedal pair: the throttle when it is pressed, else the brake.</summary>
    public float Pedal(out bool analog)
    {
        (float forward, float back) = Pedals();
        if (forward != 0f) { analog = _throttle.IsAnalog; return forward; }
        analog = back != 0f ? _brake.IsAnalog : _throttle.IsAnalog;
        return back;
    }

    internal void SampleStep(float[] values, long step)
    {
        for (int i = 0; i < _actions.Count; i++) _actions[i].SampleStep(values, step);
    }

    internal void SampleFrame(float[] values)
    {
        for (int i = 0; i < _actions.Count; i++) _actions[i].SampleFrame(values);
    }

    internal void Clear()
    {
        foreach (InputAction a in _actions) a.Clear();
    }

    /// <summary>
    /// This frame's press of an action has been acted on: other actions pressed by the same key this frame
    /// do not see it (Escape that closes a panel does not also open the pause menu).
    /// </summary>
    public void Consume(InputAction action)
    {
        if (!action.FrameDown) return;
        foreach (InputAction other in _actions)
        {
            if (other == action || !other.FrameDown) continue;
            foreach (Key k in action.Bindings)
                if (other.Bindings.Contains(k)) { other.Consume(); break; }
        }
        action.Consume();
    }

    // ---------------------------------------------------------------- rebinding

    /// <summary>The action of the same group that already uses a key, if any (rebinding asks before moving it).</summary>
    public InputAction? ConflictFor(InputAction action, Key key)
    {
        foreach (InputAction other in _actions)
            if (other != action && other.Group == action.Group && other.Bindings.Contains(key)) return other;
        return null;
    }

    /// <summary>Binds a key to an action, taking it from any action of the same group that had it.</summary>
    public void Rebind(InputAction action, Key key, Key replacing = Key.None)
    {
        ConflictFor(action, key)?.Unbind(key);
        if (replacing != Key.None && replacing != key) action.Unbind(replacing);
        action.Bind(key);
    }

    public void ResetToDefaults()
    {
        foreach (InputAction a in _actions) a.ResetToDefaults();
    }

    /// <summary>Reads every action's bindings from the store; a stored text naming no key falls back to the defaults, with one log line.</summary>
    public void Load(SettingsStore store, DevLog? log)
    {
        foreach (InputAction a in _actions)
        {
            string key = OwnKeys.Binding(a.Name);
            if (!store.Texts.TryGetValue(key, out string? text)) { a.ResetToDefaults(); continue; }
            var unknown = new List<string>();
            List<Key> keys = KeyNames.ParseList(text, unknown);
            // An empty text is an action the player left unbound; a name that is no key is a bad value.
            if (unknown.Count > 0)
            {
                log?.Write($"Stored binding {key} = \"{text}\" names no key ({string.Join(", ", unknown)}); using the default.");
                a.ResetToDefaults();
            }
            else a.SetBindings(keys);
        }
    }

    public void Save(SettingsStore store)
    {
        foreach (InputAction a in _actions)
        {
            string text = string.Join(", ", a.Bindings.Select(KeyNames.Name));
            string key = OwnKeys.Binding(a.Name);
            if (!store.Texts.TryGetValue(key, out string? old) || old != text) store.SetString(key, text);
        }
    }
}
