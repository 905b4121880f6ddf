namespace Tarmac.Engine;

/// <summary>
/// Emits particles from its object; the renderer simulates and draws them. Game code sets the emission
/// rate, switches emission on and off and picks the start colour.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate = 10f;
    public bool EmissionEnabled = true;
    public Rgba StartColor = Rgba.White;
    public float StartSize = 0.3f;
    public float StartSpeed = 1f;
    public float Lifetime = 1f;
    public bool PlayOnStart = true;

    [NotPersisted] private bool _playing;

    public bool IsPlaying => _playing;

    public void Play() => _playing = true;
    public void Stop() => _playing = false;

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }
}
