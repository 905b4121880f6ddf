namespace Tarmac.Engine.Rendering;

public struct Particle
{
    public Vec3 Position;
    public Vec3 Velocity;
    public Rgba Color;
    public float Size;
    public float Age;
    public float Lifetime;
}

/// <summary>
/// CPU particles emitted from the object in a cone around its +z, simulated in world space each
/// frame and drawn by the backend as camera-facing quads. Emission is switched with
/// <see cref="EmissionEnabled"/>; particles already alive finish their life.
/// </summary>
public sealed class ParticleSystem : Component
{
    public bool PlayOnAwake = true;
    public bool EmissionEnabled = true;
    /// <summary>Most particles one system emits in a frame; a larger debt is dropped, not carried.</summary>
    public const int MaxEmittedPerFrame = 1000;
    /// <summary>Most particles one system holds at once.</summary>
    public const int MaxParticlesLimit = 10000;

    /// <summary>Particles per second while emitting.</summary>
    [Limit(0, 10000)] public float RateOverTime = 30f;
    public float StartLifetime = 1f;
    public float StartSpeed = 2f;
    public float StartSize = 0.3f;
    public Rgba StartColor = Rgba.White;
    /// <summary>Alpha of the colour at the end of a particle's life, as a fraction of its start.</summary>
    public float EndAlpha;
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSize = 1.5f;
    /// <summary>Fraction of world gravity (9.81 down) acting on the particles.</summary>
    public float GravityModifier;
    /// <summary>Half-angle of the emission cone in degrees; 0 emits straight along +z.</summary>
    public float ConeAngle = 25f;
    [Limit(0, MaxParticlesLimit)] public int MaxParticles = 300;
    public Material? Material;

    private Particle[] _particles = [];
    private int _count;
    private float _emitDebt;
    private bool _playing;
    // Own generator: particles must not shift the game's random sequence.
    private readonly System.Random _rng = new(7);

    public bool IsPlaying => _playing;
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected override void OnStart()
    {
        if (PlayOnAwake) _playing = true;
    }

    public void Play() => _playing = true;
    /// <summary>Stops emitting; particles already alive finish their life.</summary>
    public void Stop() => _playing = false;
    public void Clear() { _count = 0; _emitDebt = 0; }

    /// <summary>Emits a burst of particles at once.</summary>
    public void Emit(int count)
    {
        DrawnCarry carry = DrawnCarry.Of(SceneObject);
        for (int i = 0; i < count; i++) Spawn(carry);
    }

    protected override void OnFrame() => Simulate(Time.DeltaTime);

    public void Simulate(float dt)
    {
        int capacity = Math.Clamp(MaxParticles, 0, MaxParticlesLimit);
        if (_particles.Length != capacity)
        {
            Array.Resize(ref _particles, capacity);
            _count = Math.Min(_count, _particles.Length);
        }
        var gravity = new Vec3(0, -9.81f * GravityModifier, 0);
        for (int i = 0; i < _count;)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (_playing && EmissionEnabled && RateOverTime > 0f)
        {
            _emitDebt += RateOverTime * dt;
            if (_emitDebt >= 1f)
            {
                // Counted, not looped down to below 1: at 2^24 and beyond, taking 1 away changes nothing.
                int due = (int)MathF.Min(_emitDebt, MaxEmittedPerFrame);
                _emitDebt = due == MaxEmittedPerFrame ? 0f : _emitDebt - due;
                DrawnCarry carry = DrawnCarry.Of(SceneObject);
                for (int i = 0; i < due; i++) Spawn(carry);
            }
        }
        else _emitDebt = 0f;
    }

    /// <summary>A particle leaves from where its emitter is drawn (on a moving car, between its physics poses).</summary>
    private void Spawn(in DrawnCarry carry)
    {
        if (_count >= _particles.Length) return;
        float spread = ConeAngle * Mathx.Deg2Rad;
        float a = (float)_rng.NextDouble() * MathF.Tau;
        float r = MathF.Sin(spread) * MathF.Sqrt((float)_rng.NextDouble());
        var local = new Vec3(MathF.Cos(a) * r, MathF.Sin(a) * r, MathF.Sqrt(MathF.Max(0f, 1f - r * r)));
        float speed = StartSpeed * (0.75f + 0.5f * (float)_rng.NextDouble());
        _particles[_count++] = new Particle
        {
            Position = carry.Point(SceneObject.Position),
            Velocity = carry.Direction(SceneObject.TransformDirection(local)) * speed,
            Color = StartColor,
            Size = StartSize,
            Lifetime = StartLifetime * (0.8f + 0.4f * (float)_rng.NextDouble()),
        };
    }

    /// <summary>The colour and size of a particle at its age.</summary>
    public (Rgba Color, float Size) Look(in Particle p)
    {
        float t = p.Lifetime > 0 ? p.Age / p.Lifetime : 1f;
        Rgba c = p.Color;
        c.A *= Mathx.LerpUnclamped(1f, EndAlpha, t);
        return (c, p.Size * Mathx.LerpUnclamped(1f, EndSize, t));
    }
}
