using Loftwright.Demos.Scripts;

namespace Tarmac.Game.Waypoints.Karts;

/// <summary>
/// The track marshal: a bot follows its waypoints one after the other and never looks for the road
/// again, so one pushed wide of a waypoint (by another kart, say) would circle it for ever. A bot that
/// has come no nearer to its next waypoint for a while is started again from the waypoint nearest to it.
/// </summary>
public sealed class KartMarshal : Component
{
    /// <summary>Seconds without getting nearer to the next waypoint before the bot is set going again.</summary>
    public float patience = 3f;

    private readonly List<KartScript> _karts = [];
    private float[] _best = [];
    private float[] _since = [];
    private Waypoint?[] _target = [];

    /// <summary>How many times a bot was set going again (the figures and tests read it).</summary>
    public int Reseats { get; private set; }

    protected override void OnStart()
    {
        foreach (KartScript k in SceneObject.Scene!.FindComponents<KartScript>())
            if (k.controlType == KartScript.ControlType.Bot) _karts.Add(k);
        _best = new float[_karts.Count];
        _since = new float[_karts.Count];
        _target = new Waypoint?[_karts.Count];
    }

    protected override void OnPhysicsStep()
    {
        float dt = Time.FixedDeltaTime;
        for (int i = 0; i < _karts.Count; i++)
        {
            KartScript k = _karts[i];
            Waypoint? next = k.NextNode;
            if (next == null || k.Held) continue;
            float d = Vec3.Distance(k.SceneObject.Position, next.Position);
            if (next != _target[i] || d < _best[i] - 0.05f)
            {
                _target[i] = next;
                _best[i] = d;
                _since[i] = 0f;
                continue;
            }
            _since[i] += dt;
            if (_since[i] < patience) continue;
            k.Reseat();
            Reseats++;
            _target[i] = null;
        }
    }
}
