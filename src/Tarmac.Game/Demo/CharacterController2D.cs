namespace Tarmac.Game.Demo;

/// <summary>
/// A small platformer character seen from the side: walks with the axis "Horizontal" and jumps with
/// the button "Jump" (keys, gamepad, or the on-screen buttons through <see cref="OnScreenInput2D"/>).
/// It moves in physics steps through the scene's 2D world as a box among solid boxes, so it stands
/// exactly on what it lands on, slides down walls instead of sticking to them, and jumps to the same
/// height whatever the frame rate: the jump speed comes from the height, sqrt(2 g h), and each step
/// moves by the exact distance of constant gravity over the step.
/// </summary>
public sealed class CharacterController2D : Component
{
    public float MoveSpeed = 6f;
    /// <summary>How fast the walking speed follows the stick, in m/s².</summary>
    public float Acceleration = 60f;
    public float JumpHeight = 2.6f;
    public float Gravity = 30f;
    public float MaxFallSpeed = 25f;
    /// <summary>A jump pressed this long before landing still happens on landing.</summary>
    public float JumpBuffer = 0.1f;
    /// <summary>Below this height the character is put back at its start (fallen off the world).</summary>
    public float FallLimit = -10f;
    /// <summary>Drawn parts, all optional: the body turns to face the way it walks, the legs swing.</summary>
    public SceneObject? Body;
    public SceneObject? LeftLeg;
    public SceneObject? RightLeg;

    private Vec2 _velocity;
    private bool _grounded;
    private float _jumpAsked = float.NegativeInfinity;
    private float _walkPhase;
    private Vec3 _start;
    private BoxCollider2D? _box;

    public Vec2 Velocity => _velocity;
    public bool Grounded => _grounded;
    /// <summary>Jumps begun since the scene started.</summary>
    public int Jumps { get; private set; }

    /// <summary>The speed a jump starts with to reach exactly JumpHeight.</summary>
    public float JumpSpeed => MathF.Sqrt(2f * Gravity * JumpHeight);

    protected override void OnStart()
    {
        _box = GetComponent<BoxCollider2D>();
        _start = SceneObject.Position;
    }

    protected override void OnFrame()
    {
        // Presses are seen in frames and used in the next physics step.
        if (Input.GetButtonDown("Jump")) _jumpAsked = Time.FixedTime;
        Animate(Time.DeltaTime);
    }

    protected override void OnPhysicsStep()
    {
        if (_box == null || SceneObject.Scene?.FindSystem<Physics2DWorld>() is not { } world) return;
        float dt = Time.FixedDeltaTime;
        float target = Mathx.Clamp(Input.GetAxisRaw("Horizontal"), -1f, 1f) * MoveSpeed;
        _velocity.X = Mathx.MoveTowards(_velocity.X, target, Acceleration * dt);
        if (_grounded && Time.FixedTime - _jumpAsked <= JumpBuffer + 1e-4f)
        {
            _velocity.Y = JumpSpeed;
            _grounded = false;
            _jumpAsked = float.NegativeInfinity;
            Jumps++;
        }
        float vy = _velocity.Y;
        float dy = vy * dt - 0.5f * Gravity * dt * dt;
        _velocity.Y = MathF.Max(vy - Gravity * dt, -MaxFallSpeed);
        Move2D m = world.Move(_box, new Vec2(_velocity.X * dt, dy));
        if (m.Left || m.Right) _velocity.X = 0f;
        if (m.Above && _velocity.Y > 0f) _velocity.Y = 0f;
        _grounded = m.Below;
        if (_grounded) _velocity.Y = 0f;
        if (SceneObject.Position.Y < FallLimit)
        {
            SceneObject.Position = _start;
            _velocity = Vec2.Zero;
        }
    }

    private void Animate(float dt)
    {
        if (Body != null && MathF.Abs(_velocity.X) > 0.05f)
        {
            Vec3 s = Body.LocalScale;
            Body.LocalScale = s with { X = MathF.Abs(s.X) * MathF.Sign(_velocity.X) };
        }
        float swing;
        if (!_grounded) swing = 25f;
        else if (MathF.Abs(_velocity.X) > 0.1f)
        {
            _walkPhase += dt * MathF.Abs(_velocity.X) * 2.2f;
            swing = MathF.Sin(_walkPhase) * 35f;
        }
        else swing = 0f;
        if (LeftLeg != null) LeftLeg.LocalRotation = Mathx.Euler(0f, 0f, swing);
        if (RightLeg != null) RightLeg.LocalRotation = Mathx.Euler(0f, 0f, -swing);
    }
}

/// <summary>On-screen buttons for the side-view demo: they hold the axis "Horizontal" and the button "Jump" while pressed.</summary>
public sealed class OnScreenInput2D : Component
{
    public void HoldHorizontal(float value) => Input.HoldAxis("Horizontal", value);
    public void ReleaseHorizontal() => Input.HoldAxis("Horizontal", null);
    public void PressJump() => Input.SetButton("Jump", "screen", true);
    public void ReleaseJump() => Input.SetButton("Jump", "screen", false);

    // Held input must not outlive the scene that shows the buttons.
    protected override void OnDestroyed()
    {
        Input.HoldAxis("Horizontal", null);
        Input.SetButton("Jump", "screen", false);
    }
}

/// <summary>
/// Remembers in the settings store that a pick-up was collected, so it stays gone for this player:
/// a collected one is switched off when the scene starts, before anything can touch it again.
/// </summary>
public sealed class PickupMemory : Component
{
    /// <summary>Names the pick-up in the store, as "Collected_" + Key; unique per pick-up.</summary>
    public string Key = "";

    public string StoreKey => "Collected_" + Key;

    protected override void OnStart()
    {
        if (Settings.GetInt(StoreKey) == 1) SceneObject.SetActive(false);
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Settings.SetInt(StoreKey, 1);
}

/// <summary>Turns its object about the world's up axis at a steady rate (a pick-up coin catching the light).</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 120f;
    private Quat _base = Quat.Identity;
    private float _angle;

    protected override void OnStart() => _base = SceneObject.LocalRotation;

    protected override void OnFrame()
    {
        _angle = (_angle + DegreesPerSecond * Time.DeltaTime) % 360f;
        SceneObject.LocalRotation = Mathx.Euler(0f, _angle, 0f) * _base;
    }
}
