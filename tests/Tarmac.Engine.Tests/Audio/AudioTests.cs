/*
 * Checks clip playback, mixing, distance rolloff, looping synthesised clips and wave decoding,
 * without a sound device. Playback tests get a host, a source and a listener from Setup, move time
 * on with host.Frames and read the source's state. Mixing tests hand that source to an AudioMixer
 * of their own, calling Track once before the first Mix, and measure the interleaved left/right
 * floats in the buffer. The decoder tests build their files in memory with Wav. Whoever calls
 * Setup owns the host and disposes it.
 */
using System.Buffers.Binary;

namespace Tarmac.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// The sample count is seconds times rate, cut to a whole number: 1 s at 8000 gives 8000
    /// samples. A whole number of cycles, as with 440 Hz over 1 s, lets the clip loop without a
    /// jump.
    /// </summary>
    private static AudioClip Sine(float freq, float seconds, int rate = 8000)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Sin(MathF.Tau * freq * i / rate);
        return new AudioClip("sine", s, rate);
    }

    /// <summary>
    /// The speaker is placed and given its clip before the single frame runs, so the tests start
    /// from a scene that has already been updated once. The listener keeps the position and
    /// rotation it was created with.
    /// </summary>
    private static (EngineHost Host, AudioSource Source, SceneObject Listener) Setup(AudioClip clip, Vec3 sourceAt)
    {
        var (host, scene) = TestHost.WithScene();
        SceneObject listener = scene.Create("listener");
        SceneObject o = scene.Create("speaker");
        o.Position = sourceAt;
        AudioSource s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        host.Frames(1);
        return (host, s, listener);
    }

    /// <summary>
    /// A frame lasts 1/60 s, so 30 frames are 0.5 s and 61 are just over 1 s. At pitch 2, 31 frames
    /// cover about 1.03 s of the clip, and 200 looped frames cover about 3.33 s.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 30, true)]    // half of a one-second clip
    [InlineData(false, 1f, 61, false)]   // past its end
    [InlineData(false, 2f, 31, false)]   // twice as fast: over after half the time
    [InlineData(true, 1f, 200, true)]    // a loop never stops by itself
    public void PlayStateFollowsTheClockWithoutAnyDevice(bool loop, float pitch, int frames, bool playing)
    {
        var (host, s, _) = Setup(Sine(440, 1f), Vec3.Zero);
        using (host)
        {
            s.Loop = loop;
            s.Pitch = pitch;
            s.Play();
            host.Frames(frames);
            Assert.Equal(playing, s.IsPlaying);
            // Holds for ended and looping sources too: after 3.33 s of looping the time must have
            // wrapped into the one-second clip rather than kept growing.
            Assert.InRange(s.PlaybackTime, 0f, 1f);
        }
    }

    [Fact]
    public void StopEndsPlaybackAndPlayRestartsFromTheBeginning()
    {
        var (host, s, _) = Setup(Sine(440, 1f), Vec3.Zero);
        using (host)
        {
            s.Play();
            host.Frames(20);
            s.Stop();
            Assert.False(s.IsPlaying);
            s.Play();
            // Read before another frame runs. The first run had reached about 0.33 s, so a zero
            // here shows that Play went back to the start; six more frames then give 6/60 = 0.1 s.
            Assert.Equal(0f, s.PlaybackTime);
            host.Frames(6);
            Assert.Equal(0.1f, s.PlaybackTime, 0.001f);
        }
    }

    /// <summary>
    /// Steps by two to look at the left channel only, and counts each change of sign between
    /// neighbouring samples. Zero counts as positive, so a wave that touches zero on its way
    /// through is counted once. Fewer than two stereo frames give 0.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<float> stereo)
    {
        int n = 0;
        for (int i = 2; i < stereo.Length; i += 2)
            if (stereo[i - 2] < 0f != stereo[i] < 0f) n++;
        return n;
    }

    [Fact]
    public void PitchChangesTheFrequencyHeard()
    {
        var (host, s, listener) = Setup(Sine(200, 2f, 8000), Vec3.Zero);
        using (host)
        {
            s.Loop = true;
            s.Play();
            var mixer = new AudioMixer(8000);
            var sources = new List<AudioSource> { s };
            var buffer = new float[8000 * 2];   // one second of stereo
            // The mixer is told about the source once; both Mix calls below work from that.
            mixer.Track(sources, listener.Position, 1f / 60f);
            mixer.Mix(buffer, sources, listener.Position, listener.Rotation);
            int normal = ZeroCrossings(buffer);
            // Pitch changes with no Track call in between, so Mix has to read it from the source
            // itself. The expected count rises from 400 to 200 * 1.5 * 2 = 600, with 1% of slack
            // either way.
            s.Pitch = 1.5f;
            mixer.Mix(buffer, sources, listener.Position, listener.Rotation);
            int raised = ZeroCrossings(buffer);

            Assert.InRange(normal, 396, 404);            // 200 Hz: two crossings per cycle
            Assert.InRange(raised, 594, 606);            // pitched up while playing: 300 Hz
        }
    }

    [Theory]
    [InlineData(5f, 0f, 1f, true)]     // to the right, fully positional: louder on the right
    [InlineData(-5f, 0f, 1f, false)]   // to the left
    [InlineData(5f, 0f, 0f, null)]     // plain stereo: centred, distance ignored
    public void SpatialSourcesArePannedAndFadedWithDistance(float x, float z, float blend, bool? rightLouder)
    {
        var (host, s, listener) = Setup(Sine(100, 1f, 8000), new Vec3(x, 0, z));
        using (host)
        {
            s.SpatialBlend = blend;
            s.MinDistance = 1f;
            s.MaxDistance = 50f;
            s.RolloffMode = AudioRolloffMode.Linear;
            s.Loop = true;
            s.Play();
            var mixer = new AudioMixer(8000);
            var sources = new List<AudioSource> { s };
            // Half a second at 8000 Hz holds 50 cycles of the 100 Hz tone, enough for the peak of
            // each channel to show.
            var buffer = new float[4000 * 2];
            mixer.Track(sources, listener.Position, 1f / 60f);
            mixer.Mix(buffer, sources, listener.Position, listener.Rotation);   // ramps in
            mixer.Mix(buffer, sources, listener.Position, listener.Rotation);
            // Peaks come from the second pass, since the first still contains the ramp and would
            // not show the settled level on its own.
            float l = 0, r = 0;
            for (int i = 0; i < buffer.Length; i += 2) { l = MathF.Max(l, MathF.Abs(buffer[i])); r = MathF.Max(r, MathF.Abs(buffer[i + 1])); }

            if (rightLouder == null) Assert.Equal(l, r, 0.001f);
            else Assert.Equal(rightLouder.Value, r > l * 2f);
            float loudest = MathF.Max(l, r);
            if (blend > 0f) Assert.True(loudest < 1.2f, "distance lowers the level");   // 4 of 49 units in: ~0.92 of full
            // Two passes follow for the same reason as above: the first may still fade out, and
            // only the second has to be exactly zero in every sample.
            mixer.Muted = true;
            mixer.Mix(buffer, sources, listener.Position, listener.Rotation);
            mixer.Mix(buffer, sources, listener.Position, listener.Rotation);
            Assert.All(buffer, v => Assert.Equal(0f, v));
        }
    }

    /// <summary>
    /// Linear falls from 1 at MinDistance to 0 at MaxDistance: (50 - 25.5) / (50 - 1) = 0.5.
    /// Logarithmic is MinDistance over distance: 1 / 4 = 0.25. Custom is tried with no curve set,
    /// beyond the maximum (0) and inside the minimum (1).
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 25.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Custom, 60f, 0f)]
    [InlineData(AudioRolloffMode.Custom, 0.5f, 1f)]
    public void RolloffCurves(AudioRolloffMode mode, float distance, float expected)
    {
        var s = new AudioSource { MinDistance = 1f, MaxDistance = 50f, RolloffMode = mode };
        Assert.Equal(expected, s.RolloffAt(distance), 0.001f);
    }

    [Theory]
    [InlineData("engine-idle")]
    [InlineData("engine-low")]
    [InlineData("engine-high")]
    [InlineData("boost")]
    [InlineData("skid")]
    [InlineData("rolling")]
    public void LoopingClipsWrapWithoutAClick(string name)
    {
        float[] s = SynthClips.Make(name).Samples;
        // In a loop the first sample follows the last, so that step is held to the largest step
        // found between neighbours inside the clip. A bigger one would be heard as a click.
        float largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, $"the wrap jumps {MathF.Abs(s[0] - s[^1])}, more than any step inside ({largestStep})");
        // Without this a silent clip would pass, because its wrap and its largest step are both 0.
        Assert.True(s.Max() > 0.05f, "the clip is audible");
    }

    [Fact]
    public void EverySynthesisedSoundIsABuiltInAsset()
    {
        using EngineHost host = TestHost.Create();
        foreach (string name in SynthClips.Names)
        {
            AudioClip clip = host.Assets.Get<AudioClip>("sound:synth/" + name);
            // The finite check is needed beside the peak check: Max ranks NaN below every number,
            // so a NaN sample would not show up in the peak. The name is the failure message,
            // telling which sound broke.
            Assert.True(clip.Length > 0.04f && clip.Samples.All(float.IsFinite) && clip.Samples.Max(MathF.Abs) <= 1f, name);
        }
    }

    /// <summary>
    /// Builds a wave file in memory. The samples are written to a separate stream first because
    /// their byte length goes into both the RIFF and the data header. That stream is left open when
    /// its writer is disposed, as its Length is still read afterwards.
    /// </summary>
    private static byte[] Wav(int format, int bits, int channels, int rate, Action<BinaryWriter> samples)
    {
        using var data = new MemoryStream();
        using (var w = new BinaryWriter(data, System.Text.Encoding.ASCII, leaveOpen: true)) samples(w);
        using var ms = new MemoryStream();
        using var f = new BinaryWriter(ms);
        // The RIFF size counts everything after itself: WAVE (4), the fmt chunk (8 + 16), the LIST
        // chunk (8 + 4), the data header (8) and the samples. Four bytes of samples give 52.
        // Adding a chunk means changing this sum.
        f.Write("RIFF"u8); f.Write((uint)(4 + 8 + 16 + 8 + 4 + 8 + data.Length)); f.Write("WAVE"u8);
        f.Write("fmt "u8); f.Write(16u); f.Write((ushort)format); f.Write((ushort)channels); f.Write((uint)rate);
        // Bytes per second, then bytes per frame, then bits per sample. 24-bit stereo at 22050 Hz
        // gives 132300 and 6.
        f.Write((uint)(rate * channels * bits / 8)); f.Write((ushort)(channels * bits / 8)); f.Write((ushort)bits);
        f.Write("LIST"u8); f.Write(4u); f.Write("INFO"u8);   // a chunk to skip
        f.Write("data"u8); f.Write((uint)data.Length); f.Write(data.ToArray());
        return ms.ToArray();
    }

    /// <summary>
    /// Every case encodes the same two mono samples, 0.5 and -1, so one set of assertions fits all.
    /// 16384 / 32768 = 0.5; 8-bit samples are unsigned around 128, so (192 - 128) / 128 = 0.5. The
    /// float case has different channels, 0.25 and 0.75, and so shows that they are averaged.
    /// </summary>
    public static TheoryData<int, int, int, byte[]> WavCases() => new()
    {
        { 1, 16, 1, Wav(1, 16, 1, 22050, w => { w.Write((short)16384); w.Write((short)-32768); }) },
        { 1, 8, 1, Wav(1, 8, 1, 22050, w => { w.Write((byte)192); w.Write((byte)0); }) },
        { 1, 24, 2, Wav(1, 24, 2, 22050, w => { w.Write(new byte[] { 0, 0, 0x40, 0, 0, 0x40 }); w.Write(new byte[] { 0, 0, 0x80, 0, 0, 0x80 }); }) },
        { 3, 32, 2, Wav(3, 32, 2, 22050, w => { w.Write(0.25f); w.Write(0.75f); w.Write(-1f); w.Write(-1f); }) },
    };

    [Theory]
    [MemberData(nameof(WavCases))]
    public void WaveFilesDecodeToMono(int format, int bits, int channels, byte[] file)
    {
        AudioClip clip = WavDecoder.Decode(file, $"f{format}-{bits}-{channels}");
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(2, clip.Samples.Length);
        Assert.Equal(0.5f, clip.Samples[0], 0.0001f);
        Assert.Equal(-1f, clip.Samples[1], 0.0001f);
    }

    [Fact]
    public void AFileThatIsNotAWaveIsRefused()
    {
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode("RIFX...."u8.ToArray(), "x"));
        byte[] noData = Wav(1, 16, 1, 8000, _ => { });
        // The format code sits at byte 20: 12 bytes of RIFF header plus 8 of the fmt chunk header.
        // Wav must keep fmt as the first chunk for this offset to hold.
        BinaryPrimitives.WriteUInt16LittleEndian(noData.AsSpan(20), 2);   // ADPCM
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(noData, "adpcm"));
    }
}
