using Loftwright.Demos.Scripts;
using Tarmac.Game.Flow.Runs;

namespace Tarmac.Game.Waypoints.Karts;

/// <summary>
/// A race on the kart track: the race map counts laps but never ends a race, so this does. When the
/// player's kart completes the last lap the standings freeze, the kart stops and the results panel
/// shows the player's place (karts that finished before it rank ahead), the race time, each lap's time and the best
/// lap, counted in physics steps from the start of the race, so they read the same at every frame rate.
/// </summary>
public sealed class KartRace : Component
{
    public WaypointMap? map;
    public int laps = 3;
    public SceneObject? resultsPanel;
    public Label? resultsLabel;
    public Label? lapsLabel;

    private bool[] _finished = [];
    private int _finishedCount;
    private long _steps;
    private long _lapStart;
    private readonly List<int> _lapTimes = [];

    public bool Over { get; private set; }
    /// <summary>The player's place once the race is over, from 1.</summary>
    public int Place { get; private set; }
    /// <summary>The player's lap times so far, in milliseconds.</summary>
    public IReadOnlyList<int> LapTimes => _lapTimes;
    /// <summary>The player's race time in milliseconds (so far, or at the finish).</summary>
    public int RaceTime => RunTime.Milliseconds(_steps, Time.FixedDeltaTime);

    protected override void OnStart()
    {
        resultsPanel?.SetActive(false);
        _finished = new bool[map?.Places.Count ?? 0];
    }

    protected override void OnPhysicsStep()
    {
        if (!Over) _steps++;
    }

    protected override void OnAfterFrame()
    {
        if (Over || map == null) return;
        List<KartPlace> places = map.Places;
        if (_finished.Length != places.Count) Array.Resize(ref _finished, places.Count);
        int player = -1;
        for (int i = 0; i < places.Count; i++)
        {
            if (places[i].KartTransform == map.Player) player = i;
            if (_finished[i] || places[i].Laps < laps) continue;
            _finished[i] = true;
            _finishedCount++;
        }
        // A lap counts once, when the player's kart first reaches that many laps (a kart backing over the line loses one).
        while (player >= 0 && places[player].Laps > _lapTimes.Count && _lapTimes.Count < laps)
        {
            _lapTimes.Add(RunTime.Milliseconds(_steps - _lapStart, Time.FixedDeltaTime));
            _lapStart = _steps;
        }
        if (player < 0 || !_finished[player]) return;
        Finish(player);
    }

    private void Finish(int player)
    {
        Over = true;
        map!.Frozen = true;
        // Karts that crossed in the player's own frame: the one farther along is ahead.
        int ahead = 0;
        KartPlace me = map.Places[player];
        for (int i = 0; i < map.Places.Count; i++)
        {
            if (i == player || !_finished[i]) continue;
            KartPlace other = map.Places[i];
            if (other.Laps > me.Laps || other.Laps == me.Laps && other.Data.PathDistance > me.Data.PathDistance) ahead++;
        }
        Place = ahead + 1;
        if (map.Player?.GetComponent<KartScript>() is { } kart) kart.Held = true;
        if (resultsLabel != null) resultsLabel.Text = $"You finished {Ordinal(Place)} of {map.Places.Count}";
        if (lapsLabel != null) lapsLabel.Text = LapSummary(RaceTime, _lapTimes);
        resultsPanel?.SetActive(true);
    }

    /// <summary>"Race 1:23.45   Best lap 0:27.12" over "Lap 1 0:28.00   Lap 2 ...".</summary>
    public static string LapSummary(int raceMs, IReadOnlyList<int> laps)
    {
        var text = new System.Text.StringBuilder("Race ").Append(RunTime.Format(raceMs));
        if (laps.Count > 0) text.Append("   Best lap ").Append(RunTime.Format(laps.Min()));
        for (int i = 0; i < laps.Count; i++)
            text.Append(i == 0 ? "\n" : "   ").Append("Lap ").Append(i + 1).Append(' ').Append(RunTime.Format(laps[i]));
        return text.ToString();
    }

    public static string Ordinal(int n)
    {
        int tens = n % 100;
        string suffix = tens is >= 11 and <= 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
    }
}
