namespace Tarmac.Engine.Audio;

/// <summary>
/// Mixes the playing audio sources into interleaved stereo for a listener: volume, pitch,
/// distance roll-off and panning blended by the spatial blend, and a Doppler shift from the
/// speeds of source and listener. Knows nothing of the device; the backend feeds it buffers.
/// </summary>
public sealed class AudioMixer(int sampleRate)
{
    private const float SpeedOfSound = 343f;

    private sealed class Voice
    {
        public int PlayCount = -1;
        public double Cursor;
        public Vec3 LastPosition;
        public bool HasPosition;
        public Vec3 Velocity;
        public float GainL, GainR;
        public int Seen;
    }

    private readonly Dictionary<AudioSource, Voice> _voices = [];
    private readonly List<AudioSource> _gone = [];
    private Vec3 _listenerLast;
    private bool _listenerKnown;
    private Vec3 _listenerVelocity;
    private int _generation;

    public int SampleRate { get; } = sampleRate;
    public float MasterVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public bool Muted { get; set; }
    /// <summary>Extra factor while the scene is paused (<see cref="ScenePause.SoundLevel"/>).</summary>
    public float Duck { get; set; } = 1f;

    /// <summary>Updates positions and speeds once per frame of the given duration.</summary>
    public void Track(IReadOnlyList<AudioSource> sources, Vec3 listenerPosition, float dt)
    {
        if (_listenerKnown && dt > 0) _listenerVelocity = (listenerPosition - _listenerLast) / dt;
        _listenerLast = listenerPosition;
        _listenerKnown = true;
        _generation++;
        for (int i = 0; i < sources.Count; i++)
        {
            AudioSource s = sources[i];
            if (!_voices.TryGetValue(s, out Voice? v)) _voices[s] = v = new Voice();
            v.Seen = _generation;
            Vec3 p = s.SceneObject.Position;
            if (v.HasPosition && dt > 0) v.Velocity = (p - v.LastPosition) / dt;
            v.LastPosition = p;
            v.HasPosition = true;
        }
        foreach (var (s, v) in _voices)
            if (v.Seen != _generation) _gone.Add(s);
        foreach (AudioSource s in _gone) _voices.Remove(s);
        _gone.Clear();
    }

    /// <summary>Fills interleaved stereo frames with the mix of the given sources (adds nothing for silent ones).</summary>
    public void Mix(Span<float> stereo, IReadOnlyList<AudioSource> sources, Vec3 listenerPosition, Quat listenerRotation)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        Vec3 right = Vec3.Transform(Vec3.UnitX, listenerRotation);
        float master = Muted ? 0f : MasterVolume * Duck;
        for (int i = 0; i < sources.Count; i++)
        {
            AudioSource s = sources[i];
            AudioClip? clip = s.Clip;
            if (!_voices.TryGetValue(s, out Voice? v)) continue;
            if (v.PlayCount != s.PlayCount)
            {
                v.PlayCount = s.PlayCount;
                v.Cursor = s.PlaybackTime * (clip?.SampleRate ?? 0);
            }
            if (!s.IsPlaying || clip == null || clip.Samples.Length == 0 || s.Mute) continue;

            Vec3 toSource = s.SceneObject.Position - listenerPosition;
            float distance = toSource.Length();
            float blend = Mathx.Clamp01(s.SpatialBlend);
            float spatialGain = s.RolloffAt(distance);
            float channel = s.Channel == AudioChannel.Music ? MusicVolume : EffectsVolume;
            float gain = Math.Max(0f, s.Volume) * Mathx.LerpUnclamped(1f, spatialGain, blend) * master * channel;
            float pan = distance > 1e-4f ? Vec3.Dot(toSource / distance, right) * blend : 0f;
            // Equal-power panning keeps a centred source as loud as a plain stereo one.
            float angle = (pan + 1f) * MathF.PI / 4f;
            float targetL = gain * MathF.Cos(angle) * MathF.Sqrt(2f), targetR = gain * MathF.Sin(angle) * MathF.Sqrt(2f);

            float doppler = 1f;
            if (blend > 0f && s.DopplerLevel > 0f && distance > 1e-4f)
            {
                Vec3 dir = toSource / distance;
                // Positive when source and listener close in on each other.
                float closing = Vec3.Dot(_listenerVelocity, dir) - Vec3.Dot(v.Velocity, dir);
                doppler = Mathx.Clamp(1f / (1f - s.DopplerLevel * blend * closing / SpeedOfSound), 0.5f, 2f);
                if (float.IsNaN(doppler) || closing * s.DopplerLevel >= SpeedOfSound) doppler = 2f;
            }
            double step = clip.SampleRate / (double)SampleRate * Math.Max(0f, s.Pitch) * doppler;
            float[] data = clip.Samples;
            int n = data.Length;
            float l0 = v.GainL, r0 = v.GainR;
            for (int f = 0; f < frames; f++)
            {
                if (v.Cursor >= n)
                {
                    if (!s.Loop) break;
                    v.Cursor %= n;
                }
                int a = (int)v.Cursor;
                float frac = (float)(v.Cursor - a);
                int b = a + 1 < n ? a + 1 : s.Loop ? 0 : a;
                float sample = data[a] + (data[b] - data[a]) * frac;
                // Ramp gains over the buffer so volume and pan changes do not click.
                float k = (f + 1) / (float)frames;
                stereo[2 * f] += sample * (l0 + (targetL - l0) * k);
                stereo[2 * f + 1] += sample * (r0 + (targetR - r0) * k);
                v.Cursor += step;
            }
            v.GainL = targetL;
            v.GainR = targetR;
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Mathx.Clamp(stereo[i], -1f, 1f);
    }
}
