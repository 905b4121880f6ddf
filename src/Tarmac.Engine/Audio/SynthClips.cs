/*
 * Synthesises short mono clips from summed sines and seeded noise. Register gives the asset
 * library one factory per name, and a factory runs Make, which picks the recipe for that name.
 * Each recipe fills a float buffer, shapes it with shared helpers such as Noise, the filters and
 * MakeLoop, and ends in Clip. Nothing is kept between calls, so a name yields the same samples
 * each time.
 */
namespace Tarmac.Engine.Audio;

/// <summary>
/// The game's placeholder sounds, made in code: engine loops whose pitch follows the engine
/// speed, a boost hiss, a gear click, a crash, tyre noises, a coin chime and a finish tune.
/// Loops hold whole cycles of every partial so they wrap without a click.
/// </summary>
public static class SynthClips
{
    public const int Rate = 44100;

    /// <summary>
    /// Each entry needs an arm in Make; a name without one would register and fail only when its
    /// factory runs.
    /// </summary>
    public static readonly string[] Names =
        ["engine-idle", "engine-low", "engine-high", "boost", "gear", "crash", "skid", "rolling", "coin", "finish", "scrape"];

    public static void Register()
    {
        foreach (string name in Names)
        {
            string n = name;
            // The key matches the Reference that Clip sets, such as "sound:synth/gear". No samples
            // are made until the delegate runs.
            AssetLibrary.RegisterBuiltin("sound:synth/" + n, () => Make(n));
        }
    }

    public static AudioClip Make(string name) => name switch
    {
        "engine-idle" => Engine(name, 30, 6, 0.55f),
        "engine-low" => Engine(name, 55, 10, 0.5f),
        "engine-high" => Engine(name, 110, 16, 0.45f),
        "boost" => Hiss(name),
        "gear" => Click(name),
        "crash" => Crash(name),
        "skid" => Squeal(name),
        "rolling" => Rolling(name),
        "coin" => Chime(name),
        "finish" => Tune(name),
        "scrape" => Scrape(name),
        _ => throw new ArgumentException($"no synthesised sound '{name}'", nameof(name)),
    };

    private static AudioClip Clip(string name, float[] s) => new("synth/" + name, s, Rate) { Reference = "sound:synth/" + name };

    /// <summary>A one-second loop: a pulse-like tone of whole-numbered harmonics with a firing throb.</summary>
    private static AudioClip Engine(string name, int f0, int harmonics, float level)
    {
        var s = new float[Rate];
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double v = 0;
            for (int h = 1; h <= harmonics; h++)
                v += Math.Sin(Math.Tau * f0 * h * t + h * 0.7) / (h * 0.8 + 0.2);
            // Cylinders firing unevenly: a throb at half the base rate.
            double throb = 0.75 + 0.25 * Math.Sin(Math.Tau * (f0 / 2) * t);
            // f0 / 2 is integer division, so 55 gives a 27 Hz throb and the loop still ends on a
            // full cycle. Tanh and a throb of 0.5 to 1 keep samples within level.
            s[i] = (float)(Math.Tanh(v * 0.6) * throb * level);
        }
        return Clip(name, s);
    }

    /// <summary>
    /// Xorshift noise from -1 to 1, the same for the same seed. The seed must not be zero: zero
    /// stays zero, and the whole buffer would be -1.
    /// </summary>
    private static float[] Noise(int count, uint seed)
    {
        var s = new float[count];
        uint x = seed;
        for (int i = 0; i < count; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            s[i] = (x / (float)uint.MaxValue) * 2f - 1f;
        }
        return s;
    }

    /// <summary>Cross-fades the end of a loop into its start so noise wraps smoothly.</summary>
    private static float[] MakeLoop(float[] s, int fade)
    {
        // Callers pass 48510 samples with a fade of 4410 to get 44100. Input shorter than twice
        // the fade would make the loop below write past this array.
        var loop = new float[s.Length - fade];
        Array.Copy(s, loop, loop.Length);
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            // At i = 0 this takes s[loop.Length], the sample that follows the loop's last one, so
            // the wrap is continuous; the blend then moves to the start's own samples.
            loop[i] = s[i] * k + s[loop.Length + i] * (1f - k);
        }
        return loop;
    }

    /// <summary>
    /// Moves the output a fraction of the way to each input, in place: with amount 0.25, a step
    /// from 0 to 1 gives 0.25, then 0.4375. Smaller amounts cut more treble.
    /// </summary>
    private static void LowPass(float[] s, float amount)
    {
        float y = 0;
        for (int i = 0; i < s.Length; i++) s[i] = y += (s[i] - y) * amount;
    }

    private static void HighPass(float[] s, float amount)
    {
        float low = 0;
        for (int i = 0; i < s.Length; i++) { low += (s[i] - low) * amount; s[i] -= low; }
    }

    private static AudioClip Hiss(string name)
    {
        float[] s = Noise(Rate + Rate / 10, 11);
        HighPass(s, 0.15f);
        for (int i = 0; i < s.Length; i++) s[i] *= 0.35f;
        return Clip(name, MakeLoop(s, Rate / 10));
    }

    private static AudioClip Rolling(string name)
    {
        float[] s = Noise(Rate + Rate / 10, 23);
        LowPass(s, 0.03f);
        for (int i = 0; i < s.Length; i++) s[i] *= 2.5f;
        return Clip(name, MakeLoop(s, Rate / 10));
    }

    private static AudioClip Click(string name)
    {
        // 60 ms, or 2646 samples, by which time the envelope has decayed to about 0.0045.
        int n = Rate * 6 / 100;
        float[] noise = Noise(n, 5);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double env = Math.Exp(-t * 90);
            s[i] = (float)((noise[i] * 0.5 + Math.Sin(Math.Tau * 2200 * t) * 0.5) * env * 0.8);
        }
        return Clip(name, s);
    }

    private static AudioClip Crash(string name)
    {
        int n = Rate * 8 / 10;
        float[] s = Noise(n, 77);
        LowPass(s, 0.25f);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double thump = Math.Sin(Math.Tau * 55 * t) * Math.Exp(-t * 12);
            // The thump decays faster than the noise, which forms the tail. Tanh holds the sum
            // within 0.9.
            s[i] = (float)Math.Tanh((s[i] * 2.2 * Math.Exp(-t * 5) + thump) * 1.2) * 0.9f;
        }
        return Clip(name, s);
    }

    /// <summary>A one-second squeal: a wavering tone (vibrato of whole periods) over some noise.</summary>
    private static AudioClip Squeal(string name)
    {
        float[] noise = Noise(Rate, 31);
        HighPass(noise, 0.2f);
        var s = new float[Rate];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double f = 950 + 60 * Math.Sin(Math.Tau * 7 * t);
            // Phase is accumulated because f changes; Sin(Tau * f * t) would swing the pitch wider
            // as t grows. The vibrato averages out, leaving 950 full cycles, so the tone wraps.
            phase += Math.Tau * f / Rate;
            double tone = Math.Sin(phase) + 0.35 * Math.Sin(2 * phase) + 0.15 * Math.Sin(3 * phase);
            s[i] = (float)(tone * 0.3 + noise[i] * 0.12);
        }
        return Clip(name, s);
    }

    /// <summary>A looping grind of metal on metal: rough noise with a few inharmonic ringing partials that flutter.</summary>
    private static AudioClip Scrape(string name)
    {
        int n = Rate + Rate / 10;
        float[] noise = Noise(n, 47);
        HighPass(noise, 0.1f);
        float[] rough = Noise(n, 53);
        LowPass(rough, 0.002f);
        var s = new float[n];
        // Whole hertz values repeat after one second, so MakeLoop blends each partial with itself
        // in phase.
        double[] partials = [1240, 1873, 2650, 3420];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double ring = 0;
            for (int k = 0; k < partials.Length; k++) ring += Math.Sin(Math.Tau * partials[k] * t) / (k + 1);
            double flutter = 0.6 + 0.4 * Math.Abs(Math.Sin(Math.Tau * 13 * t)) + rough[i] * 4;
            s[i] = (float)Math.Tanh((noise[i] * 0.5 + ring * 0.18) * flutter) * 0.6f;
        }
        return Clip(name, MakeLoop(s, Rate / 10));
    }

    /// <summary>
    /// Adds into s, so overlapping notes mix. A note running past the end is cut there; start must
    /// not be negative.
    /// </summary>
    private static void Note(float[] s, double start, double length, double freq, double level)
    {
        int a = (int)(start * Rate), b = Math.Min(s.Length, (int)((start + length) * Rate));
        for (int i = a; i < b; i++)
        {
            double t = (i - a) / (double)Rate;
            // Rises over 5 ms to avoid a click, then decays to about 0.0025 at the note's end,
            // whatever its length.
            double env = Math.Min(1, t * 200) * Math.Exp(-t * 6 / length);
            s[i] += (float)((Math.Sin(Math.Tau * freq * t) + 0.3 * Math.Sin(Math.Tau * freq * 2 * t)) * env * level);
        }
    }

    private static AudioClip Chime(string name)
    {
        var s = new float[Rate / 2];
        Note(s, 0, 0.09, 987.77, 0.45);
        Note(s, 0.08, 0.42, 1318.51, 0.5);
        return Clip(name, s);
    }

    private static AudioClip Tune(string name)
    {
        var s = new float[Rate * 16 / 10];
        double[] notes = [523.25, 659.25, 783.99, 1046.5];
        // The first three notes each overlap the next by 0.05 s. The last rings until 1.45 s,
        // within the 1.6 s buffer, and the two notes below make it a chord.
        for (int i = 0; i < notes.Length; i++) Note(s, i * 0.15, i == 3 ? 1.0 : 0.2, notes[i], 0.4);
        Note(s, 0.45, 1.0, 659.25, 0.2);
        Note(s, 0.45, 1.0, 783.99, 0.2);
        return Clip(name, s);
    }
}
