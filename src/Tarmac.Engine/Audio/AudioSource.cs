namespace Tarmac.Engine;

public enum AudioRolloff { Logarithmic = 0, Linear = 1, Custom = 2 }

/// <summary>
/// Plays a clip on its object. This is data the audio backend reads; with no audio device the state
/// (playing, volume, pitch) still changes the same way.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnStart;
    /// <summary>0 = flat (2D), 1 = fully positional.</summary>
    public float SpatialBlend;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;
    public float DopplerLevel = 1f;
    public AudioRolloff Rolloff = AudioRolloff.Logarithmic;

    [NotPersisted] private bool _playing;
    private double _startedAt;

    public bool IsPlaying
    {
        get
        {
            // A one-shot clip ends by itself after its length (scaled by pitch).
            if (_playing && !Loop && Clip != null && SceneObject?.Scene?.Host is { } host)
            {
                double length = Clip.Length / Math.Max(Math.Abs(Pitch), 1e-3f);
                if (host.Time.GameTime - _startedAt >= length) _playing = false;
            }
            return _playing;
        }
    }

    /// <summary>Bumped whenever Play restarts the clip, so a backend can tell a restart from a continuation.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        _playing = true;
        _startedAt = SceneObject?.Scene?.Host?.Time.GameTime ?? 0;
        PlayCount++;
    }

    public void Stop() => _playing = false;

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }
}
