using Tarmac.Engine;

namespace Tarmac.Game;

/// <summary>The car sounds (synthesised) and the test track's meshes.</summary>
[GameBuiltins]
internal static class VehicleBuiltins
{
    private const int Rate = 22050;

    public static void Register()
    {
        AssetLibrary.RegisterBuiltin("sound:synth/car-idle", () => Engine("car-idle", 55f, 0.6f));
        AssetLibrary.RegisterBuiltin("sound:synth/car-low", () => Engine("car-low", 90f, 0.5f));
        AssetLibrary.RegisterBuiltin("sound:synth/car-high", () => Engine("car-high", 150f, 0.35f));
        AssetLibrary.RegisterBuiltin("sound:synth/car-nitro", () => Noise("car-nitro", 1f, 0.9f, 0.4f));
        AssetLibrary.RegisterBuiltin("sound:synth/car-skid", () => Noise("car-skid", 1f, 0.2f, 0.5f));
        AssetLibrary.RegisterBuiltin("sound:synth/car-road", () => Noise("car-road", 1f, 0.03f, 0.3f));
        AssetLibrary.RegisterBuiltin("sound:synth/car-gear", () => Click("car-gear"));
        AssetLibrary.RegisterBuiltin("mesh:track/straight", () => MeshBuilders.Plane(20f, 800f, 5, 200, 0.25f, "straight"));
        AssetLibrary.RegisterBuiltin("mesh:track/ground", () => MeshBuilders.Plane(400f, 1400f, 20, 70, 0.05f, "ground"));
    }

    /// <summary>A looping engine tone: a few harmonics of a base frequency, whole periods so it loops cleanly.</summary>
    private static AudioClip Engine(string name, float hz, float gain)
    {
        int periods = (int)hz;
        int n = (int)(Rate * periods / hz);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = 0.6f * MathF.Sin(MathF.Tau * hz * t) + 0.3f * MathF.Sin(MathF.Tau * 2f * hz * t) + 0.15f * MathF.Sin(MathF.Tau * 3f * hz * t);
            s[i] = gain * x;
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>Noise through a one-pole low-pass; smoothing 1 is white noise.</summary>
    private static AudioClip Noise(string name, float seconds, float smoothing, float gain)
    {
        var rng = new Random(name.Length * 7919);
        var s = new float[(int)(Rate * seconds)];
        float y = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            y += smoothing * ((float)(rng.NextDouble() * 2 - 1) - y);
            s[i] = gain * y / MathF.Max(smoothing, 0.05f) * 0.3f;
        }
        return new AudioClip(name, s, Rate);
    }

    private static AudioClip Click(string name)
    {
        var s = new float[Rate / 20];
        for (int i = 0; i < s.Length; i++) s[i] = 0.6f * MathF.Exp(-i / 200f) * MathF.Sin(i * 0.9f);
        return new AudioClip(name, s, Rate);
    }
}
