using System.Security.Cryptography;
using Tarmac.Engine;
using Tarmac.Game.Vehicle;

namespace Tarmac.Game.Flow.Replays;

/// <summary>
/// Whether a recorded run can be played again here: the same level, the same level file and templates (the content
/// hash) and the same build of the game's code (the build hash: the engine's, the game's and the physics library's
/// module ids, which a deterministic build keeps while their code does not change). Anything else would drive the
/// recorded inputs into a different world, so it is refused with the reason.
/// </summary>
public static class ReplayFit
{
    private static readonly Lazy<byte[]> Build = new(() =>
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (Type t in new[] { typeof(EngineHost), typeof(VehicleControl), typeof(Jitter2.World) })
            sha.AppendData(t.Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        return sha.GetHashAndReset()[..16];
    });

    public static byte[] BuildHash => Build.Value;

    /// <summary>The hash of a level's scene file and of every template file (cars, props and level systems come from them).</summary>
    public static byte[] ContentHash(string contentDir, string sceneFile)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(File.ReadAllBytes(Path.Combine(contentDir, sceneFile)));
        string templates = Path.Combine(contentDir, "templates");
        if (Directory.Exists(templates))
        {
            string[] files = Directory.GetFiles(templates, "*", SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (string f in files)
            {
                sha.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(templates, f).Replace('\\', '/')));
                sha.AppendData(File.ReadAllBytes(f));
            }
        }
        return sha.GetHashAndReset();
    }

    /// <summary>Why the tape cannot be played on this level, or null when it fits.</summary>
    public static string? Refusal(RunTape tape, int buildIndex, byte[] contentHash)
    {
        if (tape.BuildIndex != buildIndex) return $"it was recorded on level {tape.BuildIndex}, not on level {buildIndex}";
        if (!tape.ContentHash.AsSpan().SequenceEqual(contentHash)) return $"level {buildIndex} has changed since it was recorded";
        if (!tape.BuildHash.AsSpan().SequenceEqual(BuildHash)) return "it was recorded with another build of the game";
        return null;
    }
}
