using Raylib_cs;

namespace Tarmac.Desktop;

/// <summary>
/// The mixer's output on raylib's audio device: one float stereo stream refilled each frame.
/// Without a device nothing is opened and the sources keep their state all the same.
/// </summary>
internal sealed unsafe class AudioBackend : IDisposable
{
    private const int Rate = 44100;
    private const int BufferFrames = 2048;

    private readonly AudioStream _stream;
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private readonly List<AudioSource> _sources = [];

    public AudioBackend(bool enabled)
    {
        Mixer = new AudioMixer(Rate);
        if (!enabled || !DeviceLikely()) return;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(Rate, 32, 2);
        if (!Raylib.IsAudioStreamValid(_stream)) return;
        Raylib.PlayAudioStream(_stream);
        IsOpen = true;
    }

    public AudioMixer Mixer { get; }

    /// <summary>
    /// On Linux, whether a sound server or card is there at all; without one the audio library only
    /// fills the error output with failed attempts, and the game runs silent either way.
    /// </summary>
    private static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
    }
    public bool IsOpen { get; }

    public void Update(EngineHost host, SceneObject? listener, float dt)
    {
        _sources.Clear();
        Collect(host.Persistent);
        if (host.ActiveScene != null) Collect(host.ActiveScene);
        Vec3 pos = listener?.Position ?? Vec3.Zero;
        Quat rot = listener?.Rotation ?? Quat.Identity;
        Mixer.Track(_sources, pos, dt);
        Mixer.Duck = host.Pause.SoundLevel;
        if (!IsOpen) return;
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            Mixer.Mix(_buffer, _sources, pos, rot);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    private void Collect(Scene scene)
    {
        AudioWorld? w = scene.FindSystem<AudioWorld>();
        if (w != null) _sources.AddRange(w.Sources);
    }

    public void Dispose()
    {
        if (IsOpen) Raylib.UnloadAudioStream(_stream);
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    /// <summary>Decodes OGG (and anything else raylib reads) into a mono clip.</summary>
    public static AudioClip? DecodeWithRaylib(string path)
    {
        Wave wave = Raylib.LoadWave(path);
        if (wave.SampleCount == 0 || wave.Data == null) return null;
        try
        {
            Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 32, 1);
            float* samples = Raylib.LoadWaveSamples(wave);
            var mono = new float[wave.SampleCount];
            for (int i = 0; i < mono.Length; i++) mono[i] = samples[i];
            Raylib.UnloadWaveSamples(samples);
            return new AudioClip(Path.GetFileNameWithoutExtension(path), mono, (int)wave.SampleRate);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
