namespace Tarmac.Engine.Audio;

public enum AudioRolloffMode { Logarithmic, Linear, Custom }

/// <summary>Which of the player's volumes a source follows besides the master volume.</summary>
public enum AudioChannel { Effects, Music }

/// <summary>
/// Plays a clip at its object. The play state is kept here and advanced by the frame time, so a
/// game without an audio device (headless, no sound card) sees the same playing, stopping and
/// looping as one with sound; the backend's mixer only listens.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    /// <summary>Effects (engines, crashes, coins) or music: the options screen sets each one's volume.</summary>
    public AudioChannel Channel;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    public bool Mute;
    /// <summary>0: plain stereo (no distance effects); 1: fully positional.</summary>
    public float SpatialBlend;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;
    public float DopplerLevel = 1f;
    public AudioRolloffMode RolloffMode = AudioRolloffMode.Logarithmic;

    private double _time;
    private bool _playing;
    private AudioClip? _playingClip;
    private AudioWorld? _world;

    public bool IsPlaying => _playing;
    /// <summary>Counts calls of <see cref="Play"/>, so a mixer knows to restart its voice.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The playback position in seconds of the clip.</summary>
    public float PlaybackTime
    {
        get => (float)_time;
        set => _time = Math.Max(0, value);
    }

    public void Play()
    {
        _time = 0;
        _playing = Clip != null;
        _playingClip = Clip;
        PlayCount++;
    }

    public void Stop()
    {
        _playing = false;
        _time = 0;
    }

    public void Pause() => _playing = false;

    protected override void OnEnabled()
    {
        _world = SceneObject.Scene?.GetSystem<AudioWorld>();
        _world?.Add(this);
    }

    protected override void OnStart()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisabled()
    {
        _world?.Remove(this);
        _world = null;
        _playing = false;
    }

    protected override void OnFrame()
    {
        // An object kept across loads changes scenes; follow it so the mixer still finds the source.
        if (_world != null && _world.Scene != SceneObject.Scene)
        {
            _world.Remove(this);
            _world = SceneObject.Scene?.GetSystem<AudioWorld>();
            _world?.Add(this);
        }
        Advance(Engine.Time.DeltaTime);
    }

    /// <summary>Moves the play position on by a duration of real time.</summary>
    public void Advance(float dt)
    {
        // Giving a playing source another clip stops it; the next Play starts the new one.
        if (_playing && Clip != _playingClip) Stop();
        if (!_playing || Clip == null) return;
        float length = Clip.Length;
        _time += dt * Math.Max(0f, Pitch);
        if (_time < length) return;
        if (Loop && length > 0) _time %= length;
        else { _playing = false; _time = 0; }
    }

    /// <summary>Volume factor of the distance roll-off at a distance from the listener.</summary>
    public float RolloffAt(float distance)
    {
        float min = Math.Max(0.01f, MinDistance), max = Math.Max(min, MaxDistance);
        if (distance >= max) return RolloffMode == AudioRolloffMode.Logarithmic ? min / max : 0f;
        return RolloffMode switch
        {
            AudioRolloffMode.Logarithmic => distance <= min ? 1f : min / distance,
            // The custom curve: full volume near, a smooth fall to silence at the maximum distance.
            AudioRolloffMode.Custom => distance <= min ? 1f : Square(1f - (distance - min) / (max - min)),
            _ => distance <= min ? 1f : 1f - (distance - min) / (max - min),
        };
    }

    private static float Square(float x) => x * x;
}

/// <summary>Where the game is heard from; the main camera's object when no listener is placed.</summary>
public sealed class AudioListener : Component;

/// <summary>The audio sources of one scene that are enabled, for the mixer.</summary>
public sealed class AudioWorld : ISceneSystem
{
    private readonly List<AudioSource> _sources = [];

    public Scene? Scene { get; private set; }
    public IReadOnlyList<AudioSource> Sources => _sources;

    public void Attach(Scene scene) => Scene = scene;
    public void PhysicsStep(float dt) { }
    public void Detach() => _sources.Clear();

    internal void Add(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Remove(AudioSource s) => _sources.Remove(s);
}
