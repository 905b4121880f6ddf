using Tarmac.Game.Spline;
using Tarmac.Game.Waypoints;

namespace Loftwright.Demos.Scripts;

/// <summary>
/// One kart of the track demo: a body pushed forwards and turned about its up axis, steered by the
/// player's two axes or, as a bot, from waypoint to waypoint of the track called "Road". A kart that
/// falls off the world is put back above the nearest waypoint.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The field and its enum keep their given names.")]
public sealed class KartScript : Component
{
    public enum ControlType { Player = 0, Bot = 1 }

    public const string RoadName = "Road";
    public const float PassRadius = 2f;
    public const float DeadZone = 15f;
    public const float ThrottleCone = 60f;
    public const float BiasCone = 30f;
    public const double BiasThrottle = 0.95;
    public const float TurnRate = 180f;
    // The steering only ever moves its axis and never brings it back, so above about 6 m/s a bot swings
    // across its line wider on every pass until it misses a waypoint's radius, on any layout. It looks this
    // many seconds ahead along its heading error's change: the least damping that held (0.2 s did not).
    public const float SteeringDamping = 0.25f;
    public const float RecoveryHeight = -15f;
    // The pitch the rules give reaches 8 at top speed: far above an engine's sound, so it is held to a band a player hears as one.
    public const float MinPitch = 0.5f;
    public const float MaxPitch = 3f;

    public ControlType controlType = ControlType.Player;

    private float _maxSpeed = 8f;
    private SplineFormer? _splineFormer;
    private Waypoint? _closestNode;
    private float _accelerateAxis;
    private float _turnAxis;
    private Waypoint? _nextNode;
    private Waypoint? _currentNode;
    private float _random;
    private Waypoint? _errorTarget;
    private float _lastError;
    private float _errorRate;
    private Rigidbody? _body;
    private AudioSource? _audio;
    private bool _toldWhy;

    public float MaxSpeed => _maxSpeed;
    public float AccelerateAxis => _accelerateAxis;
    public float TurnAxis => _turnAxis;
    public Waypoint? ClosestNode => _closestNode;
    public Waypoint? CurrentNode => _currentNode;
    public Waypoint? NextNode => _nextNode;
    public float RandomValue => _random;
    public SplineFormer? Road => _splineFormer;

    /// <summary>Holds a kart on the grid: it is neither pushed nor turned while set (the race start).</summary>
    public bool Held { get; set; }

    protected override void OnStart()
    {
        _splineFormer = SceneObject.Scene?.Find(RoadName)?.GetComponent<SplineFormer>();
        _random = Random.Value;
        _body = GetComponent<Rigidbody>();
        _audio = GetComponent<AudioSource>();
    }

    /// <summary>
    /// Starts the bot's waypoint following again from the waypoint nearest to it, as on its first
    /// step (the track marshal does this for a bot that lost its way).
    /// </summary>
    public void Reseat()
    {
        _currentNode = null;
        _nextNode = null;
    }

    /// <summary>Sets the kart's random draw (a test or a grid that wants known karts).</summary>
    internal void SetRandom(float value) => _random = Math.Clamp(value, 0f, 1f);

    public Waypoint? GetClosest()
    {
        List<Waypoint>? list = _splineFormer?.WaypointsModule?.Waypoints;
        if (list == null) return null;
        Vec3 p = SceneObject.Position;
        Waypoint? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            float d = Vec3.Distance(list[i].Position, p);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = list[i];
            }
        }
        return best;
    }

    protected override void OnPhysicsStep()
    {
        if (!CanDrive()) return;
        float dt = Time.FixedDeltaTime;
        _closestNode = GetClosest();
        if (controlType == ControlType.Player)
        {
            _accelerateAxis = Input.GetAxis("Vertical");
            _turnAxis = Input.GetAxis("Horizontal");
        }
        else if (!FollowWaypoints(dt)) return;

        float speed = _body!.Velocity.Length();
        if (!Held)
        {
            if (speed < _maxSpeed)
                _body.AddRelativeForce(new Vec3(0f, 0f, _accelerateAxis * dt * (500f - 100f * _random)), ForceMode.Acceleration);
            SceneObject.Rotate(new Vec3(0f, dt * TurnRate * _turnAxis, 0f));
        }
        if (SceneObject.Position.Y < RecoveryHeight && _closestNode != null)
        {
            SceneObject.Position = _closestNode.Position + new Vec3(0f, 5f, 0f);
            _body.CutInterpolation();
        }
        if (_audio != null) _audio.Pitch = Math.Clamp(speed / _maxSpeed * 8f, MinPitch, MaxPitch);
    }

    private bool CanDrive()
    {
        string? why = null;
        if (_splineFormer == null) why = $"finds no object named \"{RoadName}\" with a spline former";
        else if (_body == null) why = "has no rigid body";
        if (why == null) return true;
        if (!_toldWhy) Log.Write($"Kart '{Name}' {why}; it stands still.");
        _toldWhy = true;
        return false;
    }

    /// <summary>The bot's steering and throttle; false when there is no chain to follow.</summary>
    private bool FollowWaypoints(float dt)
    {
        List<Waypoint> list = _splineFormer!.WaypointsModule?.Waypoints ?? [];
        if (list.Count == 0)
        {
            if (!_toldWhy) Log.Write($"Kart '{Name}' is a bot on a road without waypoints; it stands still.");
            _toldWhy = true;
            return false;
        }
        _currentNode ??= _closestNode;
        _nextNode ??= _currentNode!.Next ?? list[0];
        Vec3 position = SceneObject.Position;
        if (Vec3.Distance(position, _nextNode.Position) < PassRadius)
        {
            _currentNode = _nextNode;
            _nextNode = _nextNode.Next ?? list[0];
        }
        Vec3 aim = _nextNode.Position - (_currentNode!.Position + position) / 2f;
        float a = HeadingError(SceneObject.Forward, aim);
        float led = a + SteeringDamping * ErrorRate(a, dt);

        if (led > DeadZone) _turnAxis = Mathx.Lerp(_turnAxis, 1f, dt);
        else if (led < -DeadZone) _turnAxis = Mathx.Lerp(_turnAxis, -1f, dt);
        _accelerateAxis = Mathx.Lerp(_accelerateAxis, MathF.Abs(a) < ThrottleCone ? 1f : 0f, 3f * dt);
        _maxSpeed = 12f - _random;
        float speed = _body!.Velocity.Length();
        if (MathF.Abs(a) < BiasCone && Math.Abs((double)_accelerateAxis) > BiasThrottle)
            _turnAxis = Mathx.Lerp(_turnAxis, MathF.Cos(Time.LevelTime * 0.001f + 2f * _random * MathF.PI), MathF.Abs(_accelerateAxis) - 2f * speed);
        return true;
    }

    /// <summary>
    /// How fast the heading error changes, in degrees per second. A new target waypoint makes the error
    /// jump, and so does an aim passing behind the kart (−180 to 180): those steps keep the last rate.
    /// </summary>
    private float ErrorRate(float a, float dt)
    {
        if (_nextNode == _errorTarget && MathF.Abs(a - _lastError) < 90f) _errorRate = (a - _lastError) / dt;
        _errorTarget = _nextNode;
        _lastError = a;
        return _errorRate;
    }

    /// <summary>Yaw of the shortest turn from forward onto the aim, in −180..180, positive clockwise seen from above.</summary>
    public static float HeadingError(Vec3 forward, Vec3 aim)
    {
        if (aim.LengthSquared() < 1e-12f || forward.LengthSquared() < 1e-12f) return 0f;
        float yaw = Mathx.ToEuler(Mathx.FromToRotation(forward, aim)).Y;
        return yaw > 180f ? yaw - 360f : yaw;
    }
}
