using System.Globalization;

namespace Tarmac.Engine.Settings;

/// <summary>
/// One setting of the options screen: its store key, what the screen calls it, its value as shown, and a
/// step to the next or previous value. Values are stored as texts under <see cref="OwnKeys"/>; one that does
/// not parse, or lies outside the option's range, reads as the default with one log line.
/// </summary>
public abstract class Option(string key, string label)
{
    public string Key { get; } = key;
    public string Label { get; } = label;
    /// <summary>The value as the options screen shows it.</summary>
    public abstract string Shown { get; }
    /// <summary>Moves to the next (+1) or previous (−1) value.</summary>
    public abstract void Step(int direction);
    public abstract void ResetToDefault();
    /// <summary>The value as stored.</summary>
    public abstract string Text { get; }
    /// <summary>Reads a stored text; false when it is no value of this option.</summary>
    protected abstract bool TryRead(string text);
    /// <summary>Reads a stored integer, for an option kept as one; false when it is none of its values.</summary>
    protected virtual bool TryRead(int number) => false;
    /// <summary>Kept in the store as an integer rather than a text.</summary>
    protected virtual bool StoredAsNumber => false;
    protected virtual int Number => 0;

    /// <summary>Counts changes, so whoever applies the option (the window, the mixer) notices one.</summary>
    public int Version { get; private set; }
    private int _stored = -1;

    protected void Changed() => Version++;

    internal void Load(SettingsStore store, DevLog? log)
    {
        Read(store, log);
        _stored = Version;
    }

    private void Read(SettingsStore store, DevLog? log)
    {
        if (store.Texts.TryGetValue(Key, out string? text))
        {
            if (!StoredAsNumber && TryRead(text)) return;
            ResetToDefault();
            log?.Write($"Stored option {Key} = \"{text}\" is not one of its values; using the default ({Text}).");
        }
        else if (store.Ints.TryGetValue(Key, out int number))
        {
            if (StoredAsNumber && TryRead(number)) return;
            ResetToDefault();
            log?.Write($"Stored option {Key} = {number} is not one of its values; using the default ({Text}).");
        }
    }

    /// <summary>Writes the value if it changed since it was read or last written: an option the player never touched stays absent.</summary>
    internal void Save(SettingsStore store)
    {
        if (Version == _stored) return;
        _stored = Version;
        if (StoredAsNumber)
        {
            if (!store.Ints.TryGetValue(Key, out int n) || n != Number) store.SetInt(Key, Number);
        }
        else if (!store.Texts.TryGetValue(Key, out string? old) || old != Text) store.SetString(Key, Text);
    }
}

/// <summary>On or off; stored as "on"/"off", or as 1/0 when <paramref name="asNumber"/> (a key the game reads as an integer).</summary>
public sealed class ToggleOption(string key, string label, bool defaultValue, bool asNumber = false) : Option(key, label)
{
    private bool _value = defaultValue;

    protected override bool StoredAsNumber => asNumber;
    protected override int Number => _value ? 1 : 0;

    protected override bool TryRead(int number)
    {
        if (number is not (0 or 1)) return false;
        Value = number == 1;
        return true;
    }

    public bool Default { get; } = defaultValue;

    public bool Value
    {
        get => _value;
        set { if (_value != value) { _value = value; Changed(); } }
    }

    public override string Shown => _value ? "On" : "Off";
    public override string Text => _value ? "on" : "off";
    public override void Step(int direction) => Value = !Value;
    public override void ResetToDefault() => Value = Default;

    protected override bool TryRead(string text)
    {
        if (text is not ("on" or "off")) return false;
        Value = text == "on";
        return true;
    }
}

/// <summary>A level from 0 to 1 in tenths (a volume), shown as a percentage.</summary>
public sealed class LevelOption(string key, string label, float defaultValue) : Option(key, label)
{
    private float _value = defaultValue;

    public float Default { get; } = defaultValue;

    public float Value
    {
        get => _value;
        set
        {
            float v = MathF.Round(Math.Clamp(value, 0f, 1f) * 100f) / 100f;
            if (v != _value) { _value = v; Changed(); }
        }
    }

    public override string Shown => (_value * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";
    public override string Text => _value.ToString("0.##", CultureInfo.InvariantCulture);
    public override void Step(int direction) => Value = MathF.Round(_value * 10f + Math.Sign(direction)) / 10f;
    public override void ResetToDefault() => Value = Default;

    protected override bool TryRead(string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !(v >= 0f && v <= 1f)) return false;
        Value = v;
        return true;
    }
}

/// <summary>One of a list of values (texts as stored, and as shown).</summary>
public sealed class ChoiceOption : Option
{
    private readonly List<(string Text, string Shown)> _choices = [];
    private int _index;

    public ChoiceOption(string key, string label, string defaultText, params (string Text, string Shown)[] choices) : base(key, label)
    {
        DefaultText = defaultText;
        SetChoices(choices);
    }

    public string DefaultText { get; private set; }
    public IReadOnlyList<(string Text, string Shown)> Choices => _choices;
    public int Index => _index;
    public override string Text => _choices.Count > 0 ? _choices[_index].Text : DefaultText;
    public override string Shown => _choices.Count > 0 ? _choices[_index].Shown : DefaultText;

    /// <summary>Replaces the values (the monitor's resolutions, known once the window is open), keeping the current one where it is still there.</summary>
    public void SetChoices(IEnumerable<(string Text, string Shown)> choices, string? defaultText = null)
    {
        string current = _choices.Count > 0 ? Text : DefaultText;
        _choices.Clear();
        _choices.AddRange(choices);
        if (defaultText != null) DefaultText = defaultText;
        int i = IndexOf(current);
        _index = i >= 0 ? i : Math.Max(0, IndexOf(DefaultText));
    }

    public int IndexOf(string text) => _choices.FindIndex(c => c.Text == text);

    public bool Select(string text)
    {
        int i = IndexOf(text);
        if (i < 0) return false;
        if (i != _index) { _index = i; Changed(); }
        return true;
    }

    public override void Step(int direction)
    {
        if (_choices.Count == 0) return;
        _index = ((_index + Math.Sign(direction)) % _choices.Count + _choices.Count) % _choices.Count;
        Changed();
    }

    public override void ResetToDefault() => Select(DefaultText);

    /// <summary>Takes a stored text that is not yet among the choices (a window size, before the monitor's are known).</summary>
    public Func<string, bool>? AcceptsUnlisted { get; init; }

    /// <summary>Kept in the store as the index of the choice (a key the game reads as an integer).</summary>
    public bool StoredAsIndex { get; init; }

    protected override bool StoredAsNumber => StoredAsIndex;
    protected override int Number => _index;

    protected override bool TryRead(int number)
    {
        if ((uint)number >= (uint)_choices.Count) return false;
        if (number != _index) { _index = number; Changed(); }
        return true;
    }

    protected override bool TryRead(string text)
    {
        if (Select(text)) return true;
        if (AcceptsUnlisted?.Invoke(text) != true) return false;
        _choices.Add((text, text));
        return Select(text);
    }
}

/// <summary>
/// The player's options, kept in the settings store and applied by whoever owns them: the volumes by the
/// mixer, the window's by the desktop window, the speed shown by the dashboard. A row of the options screen
/// is one entry of <see cref="All"/>; a feature adds its own with <see cref="Add"/> (one line).
/// </summary>
public sealed class PlayerOptions
{
    private readonly List<Option> _all = [];
    private SettingsStore? _store;
    private DevLog? _log;

    public PlayerOptions()
    {
        MasterVolume = Add(new LevelOption(OwnKeys.MasterVolume, "Master volume", 1f));
        MusicVolume = Add(new LevelOption(OwnKeys.MusicVolume, "Music volume", 0.8f));
        EffectsVolume = Add(new LevelOption(OwnKeys.EffectsVolume, "Effects volume", 1f));
        Fullscreen = Add(new ToggleOption(OwnKeys.Fullscreen, "Fullscreen", false));
        Resolution = Add(new ChoiceOption(OwnKeys.Resolution, "Window size", "1280x720", ("1280x720", "1280 × 720"))
        {
            AcceptsUnlisted = t => TryParseSize(t, out _, out _),
        });
        VSync = Add(new ToggleOption(OwnKeys.VSync, "Vertical sync", true));
        FrameCap = Add(new ChoiceOption(OwnKeys.FrameCap, "Frame cap", "off",
            ("off", "Off"), ("30", "30"), ("60", "60"), ("120", "120"), ("144", "144"), ("240", "240")));
        ShowFrameRate = Add(new ToggleOption(OwnKeys.ShowFrameRate, "Show frame rate", false));
        SpeedUnit = Add(new ChoiceOption(OwnKeys.SpeedUnit, "Speed shown", "display", ("display", "Dashboard"), ("kmh", "True km/h")));
    }

    public LevelOption MasterVolume { get; }
    public LevelOption MusicVolume { get; }
    public LevelOption EffectsVolume { get; }
    public ToggleOption Fullscreen { get; }
    /// <summary>"WIDTHxHEIGHT" of the window when not fullscreen; the window fills in the monitor's sizes.</summary>
    public ChoiceOption Resolution { get; }
    public ToggleOption VSync { get; }
    /// <summary>"off" or frames per second.</summary>
    public ChoiceOption FrameCap { get; }
    public ToggleOption ShowFrameRate { get; }
    /// <summary>"display": the dashboard's speed; "kmh": true kilometres an hour.</summary>
    public ChoiceOption SpeedUnit { get; }

    /// <summary>Every option in the order the options screen lists them.</summary>
    public IReadOnlyList<Option> All => _all;

    /// <summary>Adds an option (a feature's own switch); once the store is open it is read from it at once.</summary>
    public T Add<T>(T option) where T : Option
    {
        if (_all.Exists(o => o.Key == option.Key)) throw new ArgumentException($"There is already an option {option.Key}.", nameof(option));
        _all.Add(option);
        if (_store != null) option.Load(_store, _log);
        return option;
    }

    /// <summary>Reads every option from the store (at start; again after the window has listed its choices).</summary>
    public void Load(SettingsStore store, DevLog? log)
    {
        _store = store;
        _log = log;
        foreach (Option o in _all) o.Load(store, log);
    }

    /// <summary>Reads one option again (after something else wrote its key: the window's first-start graphics choice).</summary>
    public void Reload(Option option)
    {
        if (_store != null) option.Load(_store, _log);
    }

    /// <summary>The option kept under a store key, or null.</summary>
    public Option? Find(string key) => _all.Find(o => o.Key == key);

    /// <summary>Writes the options that differ from what is stored; the engine saves the store at the end of the frame.</summary>
    public void Save()
    {
        if (_store == null) return;
        foreach (Option o in _all) o.Save(_store);
    }

    public void ResetToDefaults()
    {
        foreach (Option o in _all) o.ResetToDefault();
    }

    /// <summary>The frame cap in frames per second, 0 for none.</summary>
    public int FrameCapFps => int.TryParse(FrameCap.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;

    /// <summary>Parses "WIDTHxHEIGHT".</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOf('x', StringComparison.Ordinal);
        return x > 0 && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height) && width >= 320 && height >= 180;
    }

    public static string SizeText(int width, int height) => width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);

    private static readonly (int W, int H)[] CommonSizes =
        [(1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3440, 1440), (3840, 2160)];

    /// <summary>
    /// The window sizes to offer: the common ones that fit the monitor, the monitor's own and the window's
    /// present size, smallest first. The window library tells the monitor's present mode only, not its list
    /// of modes, so the common sizes stand in for it. An unknown monitor (0 × 0) fits them all.
    /// </summary>
    public static List<(int W, int H)> WindowSizes(int monitorWidth, int monitorHeight, (int W, int H) now)
    {
        var sizes = new List<(int W, int H)>();
        bool known = monitorWidth > 0 && monitorHeight > 0;
        foreach ((int w, int h) in CommonSizes)
            if (!known || w <= monitorWidth && h <= monitorHeight) sizes.Add((w, h));
        if (known && !sizes.Contains((monitorWidth, monitorHeight))) sizes.Add((monitorWidth, monitorHeight));
        if (!sizes.Contains(now)) sizes.Add(now);
        sizes.Sort();
        return sizes;
    }
}
