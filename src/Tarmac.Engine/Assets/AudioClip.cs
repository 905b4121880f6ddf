namespace Tarmac.Engine.Assets;

/// <summary>Mono 32-bit float samples at a sample rate, synthesised or decoded from a file.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0f;
    /// <summary>Set by the audio backend once uploaded.</summary>
    public object? BackendHandle { get; set; }
}
