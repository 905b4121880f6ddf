using System.Text.Json;
using Tarmac.Engine;

namespace Tarmac.Game.Flow.Runs;

public enum Medal { None, Bronze, Silver, Gold }

/// <summary>
/// A level's medal times in milliseconds, kept in the level file: gold is the autopilot's time on the level, silver
/// 15 % and bronze 35 % slower. The program's `medals` command drives each level and writes them; 0 means not set.
/// </summary>
public sealed class LevelMedals : Component
{
    public int gold;
    public int silver;
    public int bronze;

    public Medal For(int milliseconds) => For(milliseconds, gold, silver, bronze);

    /// <summary>The medal a time earns: at or under a threshold earns it.</summary>
    public static Medal For(int milliseconds, int gold, int silver, int bronze)
    {
        if (milliseconds <= 0) return Medal.None;
        if (gold > 0 && milliseconds <= gold) return Medal.Gold;
        if (silver > 0 && milliseconds <= silver) return Medal.Silver;
        if (bronze > 0 && milliseconds <= bronze) return Medal.Bronze;
        return Medal.None;
    }

    /// <summary>Silver and bronze from a gold time.</summary>
    public static (int Silver, int Bronze) From(int gold) => ((int)Math.Round(gold * 1.15), (int)Math.Round(gold * 1.35));

    /// <summary>The medal times a scene file holds, without building the scene; zeros when it has none.</summary>
    public static (int Gold, int Silver, int Bronze) Read(byte[] sceneFile)
    {
        JsonSpan? c = Find(sceneFile, JsonSpans.Parse(sceneFile));
        if (c == null) return default;
        return (Number(sceneFile, c, nameof(gold)), Number(sceneFile, c, nameof(silver)), Number(sceneFile, c, nameof(bronze)));
    }

    /// <summary>
    /// The scene file with its medal times replaced, every other byte kept; throws InvalidDataException when the file
    /// has no LevelMedals component with all three times.
    /// </summary>
    public static byte[] Write(byte[] sceneFile, int gold, int silver, int bronze)
    {
        JsonSpan c = Find(sceneFile, JsonSpans.Parse(sceneFile)) ?? throw new InvalidDataException("the level has no LevelMedals component");
        var edits = new List<(JsonSpan Span, int Value)>();
        foreach ((string name, int value) in new[] { (nameof(LevelMedals.gold), gold), (nameof(LevelMedals.silver), silver), (nameof(LevelMedals.bronze), bronze) })
            edits.Add((c.Member(name) ?? throw new InvalidDataException($"its LevelMedals has no '{name}'"), value));
        edits.Sort((a, b) => b.Span.Start.CompareTo(a.Span.Start));
        var bytes = new List<byte>(sceneFile);
        foreach ((JsonSpan span, int value) in edits)
        {
            bytes.RemoveRange(span.Start, span.End - span.Start);
            bytes.InsertRange(span.Start, System.Text.Encoding.ASCII.GetBytes(value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        return [.. bytes];
    }

    private static int Number(byte[] file, JsonSpan c, string name)
    {
        JsonSpan? v = c.Member(name);
        if (v is not { Kind: JsonValueKind.Number }) return 0;
        return int.TryParse(file.AsSpan(v.Start, v.End - v.Start), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    private static JsonSpan? Find(byte[] file, JsonSpan node)
    {
        if (node.Kind == JsonValueKind.Object)
        {
            if (node.Member("type") is { Kind: JsonValueKind.String } t
                && file.AsSpan(t.Start, t.End - t.Start).SequenceEqual("\"LevelMedals\""u8)) return node;
            foreach (var (_, _, v) in node.Members)
                if (Find(file, v) is { } hit) return hit;
        }
        else if (node.Kind == JsonValueKind.Array)
        {
            foreach (JsonSpan item in node.Items)
                if (Find(file, item) is { } hit) return hit;
        }
        return null;
    }
}
