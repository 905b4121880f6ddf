using System.Globalization;

namespace Tarmac.Engine.Runtime;

public enum ScriptAction { Click, Press, Release, KeyDown, KeyUp, Axis, Touch, Untouch, Tap, Quit }

/// <summary>
/// Line is the 1-based line in the script, kept for error messages. X carries the value of an axis
/// step, and X and Y the position of a touch.
/// </summary>
public sealed record ScriptStep(int Line, double Time, ScriptAction Action, string Name, float X, float Y, Key Key);

/// <summary>A script line that cannot be understood, or a name no active object carries when its time comes.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// Timed input steps, one per line: "SECONDS ACTION ARGS", times from the start of the run, '#' starts a
/// comment. Actions: click/press/release NAME, keydown/keyup KEY, axis NAME VALUE, touch X Y, untouch,
/// tap NAME, quit. Click, press and release call a button directly; touch, untouch and tap go through the
/// interface as a finger does, so whatever covers a button stops them. Keys and axes carry their time into
/// the input, so the physics step that time falls in is the first to see them, at any frame rate. An axis
/// is a named axis held at a value ("axis Horizontal 0.5") or a stick direction or trigger of the pad
/// ("axis pad stick right 0.4").
/// </summary>
public sealed class InputScript
{
    private readonly List<ScriptStep> _steps;
    /// <summary>
    /// Index of the first step not yet run; it only grows, so an instance plays its script once.
    /// </summary>
    private int _next;
    private TouchState _touch;
    private Vec2 _touchPos;
    // A touch is seen down for at least one frame, so a touch and an untouch at the same time are a tap.
    private bool _beganThisFrame;
    /// <summary>
    /// Set when a release must wait, so that the next Apply ends the touch instead of holding it.
    /// </summary>
    private bool _untouchNextFrame;

    /// <summary>
    /// Ending lasts from the frame that reports the touch as Ended to the next Apply, which clears
    /// it.
    /// </summary>
    private enum TouchState { None, Down, Ending }

    private InputScript(string file, List<ScriptStep> steps)
    {
        File = file;
        _steps = steps;
    }

    public string File { get; }
    public IReadOnlyList<ScriptStep> Steps => _steps;
    /// <summary>
    /// Running the last step is not enough: a final tap still needs two more calls to Apply, one to
    /// end the touch and one to clear it.
    /// </summary>
    public bool Finished => _next >= _steps.Count && _touch == TouchState.None;

    public static InputScript Load(string path) => Parse(path, System.IO.File.ReadAllLines(path));

    public static InputScript Parse(string file, IReadOnlyList<string> lines)
    {
        var steps = new List<ScriptStep>();
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i];
            // The cut is made at the first '#' anywhere in the line, so an object name in a script
            // cannot contain one.
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            steps.Add(ParseLine(file, i + 1, line));
        }
        // Steps run in time order; lines with equal times keep their order.
        return new InputScript(file, [.. steps.OrderBy(s => s.Time)]);
    }

    private static ScriptStep ParseLine(string file, int n, string line)
    {
        // At most three parts, split at any white space, so the last keeps its inner spaces: "2.5
        // click Start Button" gives "2.5", "click" and "Start Button".
        string[] parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
        ScriptException Bad(string why) => new($"{file}:{n}: {why}: \"{line}\"");
        // The finite test is needed beside the sign test because NaN is not less than zero, and
        // the number parser accepts NaN and infinity.
        if (parts.Length < 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || time < 0 || !double.IsFinite(time))
            throw Bad("expected SECONDS ACTION [ARGS]");
        string rest = parts.Length > 2 ? parts[2].Trim() : "";
        string action = parts[1].ToLowerInvariant();
        switch (action)
        {
            case "click" or "press" or "release":
                if (rest.Length == 0) throw Bad($"'{action}' needs the name of an object");
                return new(n, time, action switch { "click" => ScriptAction.Click, "press" => ScriptAction.Press, _ => ScriptAction.Release }, rest, 0, 0, Key.None);
            case "keydown" or "keyup":
                if (!KeyNames.TryParse(rest, out Key key)) throw Bad($"unknown key '{rest}'");
                return new(n, time, action == "keydown" ? ScriptAction.KeyDown : ScriptAction.KeyUp, rest, 0, 0, key);
            case "axis":
                // The value follows the last space, so an axis name may hold spaces: "Steer Left
                // -0.5" gives "Steer Left" and -0.5. An index of 0 or less means the name or the
                // value is missing.
                int space = rest.LastIndexOf(' ');
                if (space <= 0 || !float.TryParse(rest[(space + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
                    throw Bad("expected axis NAME VALUE");
                return new(n, time, ScriptAction.Axis, rest[..space].Trim(), value, 0, Key.None);
            case "touch":
                string[] xy = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                    || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
                    throw Bad("expected touch X Y");
                return new(n, time, ScriptAction.Touch, "", x, y, Key.None);
            case "untouch":
                if (rest.Length > 0) throw Bad("untouch takes nothing");
                return new(n, time, ScriptAction.Untouch, "", 0, 0, Key.None);
            case "tap":
                if (rest.Length == 0) throw Bad("'tap' needs the name of an interface object");
                return new(n, time, ScriptAction.Tap, rest, 0, 0, Key.None);
            case "quit":
                if (rest.Length > 0) throw Bad("quit takes nothing");
                return new(n, time, ScriptAction.Quit, "", 0, 0, Key.None);
            default:
                throw Bad($"unknown action '{parts[1]}'");
        }
    }

    /// <summary>Attaches the script to an engine: its due steps are applied before each frame's input.</summary>
    public void Attach(EngineHost host) => host.PollInput += Apply;

    /// <summary>Applies every step that is due at the host's game time.</summary>
    public void Apply(EngineHost host)
    {
        // The tolerance lets a step run on the frame meant for it when summed frame times fall a
        // hair short of its time.
        double now = host.Time.GameTimeExact + EngineHost.TimeTolerance;
        // The touch of the last frame carries over: it stays down, or it has ended.
        if (_touch == TouchState.Ending) { host.Input.ClearTouches(); _touch = TouchState.None; }
        else if (_touch == TouchState.Down && _untouchNextFrame) EndTouch(host.Input);
        else if (_touch == TouchState.Down) SetTouch(host.Input, TouchPhase.Stationary, _touchPos);
        _beganThisFrame = false;
        while (_next < _steps.Count && _steps[_next].Time <= now)
        {
            // The index moves on before the step runs, so a step that throws is not tried again by
            // a later call.
            ScriptStep s = _steps[_next++];
            Run(host, s);
        }
    }

    private void Run(EngineHost host, ScriptStep s)
    {
        InputState input = host.Input;
        switch (s.Action)
        {
            case ScriptAction.Click:
            case ScriptAction.Press:
            case ScriptAction.Release:
                Button button = FindButton(host, s);
                if (s.Action == ScriptAction.Click) button.Click();
                else if (s.Action == ScriptAction.Press) button.Press();
                else button.Release();
                break;
            case ScriptAction.KeyDown: input.SetKey(s.Key, true, s.Time); break;
            case ScriptAction.KeyUp: input.SetKey(s.Key, false, s.Time); break;
            case ScriptAction.Axis:
                if (input.HasAxis(s.Name)) input.HoldAxis(s.Name, s.X, s.Time);
                else if (KeyNames.TryParse(s.Name, out Key control) && KeyNames.IsAnalog(control)) input.SetValue(control, s.X, s.Time);
                else throw new ScriptException($"{File}:{s.Line}: there is no axis named '{s.Name}'");
                break;
            case ScriptAction.Touch:
                TouchAt(input, new Vec2(s.X, s.Y));
                break;
            case ScriptAction.Untouch:
                if (_touch == TouchState.Down && _beganThisFrame) _untouchNextFrame = true;
                else if (_touch == TouchState.Down) EndTouch(input);
                break;
            case ScriptAction.Tap:
                TouchAt(input, CentreOfWidget(host, s));
                _untouchNextFrame = true;
                break;
            case ScriptAction.Quit: host.Quit(); break;
        }
    }

    private Button FindButton(EngineHost host, ScriptStep s)
    {
        // The active scene is searched before the persistent one, and the first match wins. An
        // object with the right name but no button is passed over, so the search can still find a
        // namesake that has one.
        Scene? scene = host.ActiveScene;
        foreach (Scene? sc in new[] { scene, host.Persistent })
        {
            if (sc == null) continue;
            foreach (SceneObject o in sc.Walk(includeInactive: false))
                if (o.Name == s.Name && o.GetComponent<Button>() is { } b) return b;
        }
        throw new ScriptException($"{File}:{s.Line}: no active object named '{s.Name}' with a button at {s.Time.ToString(CultureInfo.InvariantCulture)} s");
    }

    private void TouchAt(InputState input, Vec2 at)
    {
        // A touch while the finger is already down drags it to the new place; otherwise a new
        // touch begins.
        bool began = _touch != TouchState.Down;
        SetTouch(input, began ? TouchPhase.Began : TouchPhase.Moved, at);
        _touch = TouchState.Down;
        _beganThisFrame |= began;
        // A new position cancels a release that was still waiting.
        _untouchNextFrame = false;
        input.PointerPosition = at;
    }

    private void EndTouch(InputState input)
    {
        // The finger lifts where it last was, since an untouch step carries no position.
        SetTouch(input, TouchPhase.Ended, _touchPos);
        _touch = TouchState.Ending;
        _untouchNextFrame = false;
    }

    private Vec2 CentreOfWidget(EngineHost host, ScriptStep s)
    {
        // Layout runs first so that the rectangles read below match the current screen size and
        // state of the interface.
        host.Interface.Layout(host, host.Input.ScreenSize);
        foreach (UiItem it in host.Interface.Items)
            if (it.Object.Name == s.Name && it.Object.ActiveInHierarchy)
                return new Vec2(it.Rect.X + it.Rect.Width * 0.5f, host.Input.ScreenSize.Y - (it.Rect.Y + it.Rect.Height * 0.5f));
        throw new ScriptException($"{File}:{s.Line}: no interface object named '{s.Name}' is on screen at {s.Time.ToString(CultureInfo.InvariantCulture)} s");
    }

    private void SetTouch(InputState input, TouchPhase phase, Vec2 at)
    {
        // The movement must be taken before the stored position is overwritten, or it would come
        // out as zero.
        Vec2 delta = phase == TouchPhase.Moved ? at - _touchPos : Vec2.Zero;
        _touchPos = at;
        // Clearing first leaves exactly one touch, with id 0, so the script plays a single finger
        // and replaces any other touches held by the input state.
        input.ClearTouches();
        input.AddTouch(new Touch(0, at, delta, phase));
    }
}
