using System.Text;
using System.Text.Json;

namespace Tarmac.Engine.Settings;

/// <summary>The file steps of an atomic replace, so tests can stop a write after any one of them.</summary>
public interface ISettingsFileOps
{
    void WriteTemp(string tempPath, byte[] contents);
    /// <summary>
    /// Has to come before Replace; otherwise a power loss could leave the target's name on contents
    /// that never reached the disk.
    /// </summary>
    void FlushTemp(string tempPath);
    void Replace(string tempPath, string targetPath);
    void FlushDirectory(string directory);
}

public sealed class RealSettingsFileOps : ISettingsFileOps
{
    public static readonly RealSettingsFileOps Instance = new();

    public void WriteTemp(string tempPath, byte[] contents)
    {
        // Create empties a temp file left by an interrupted save, so no old bytes remain after
        // shorter contents.
        using var fs = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(contents);
    }

    public void FlushTemp(string tempPath)
    {
        // WriteTemp has closed its handle, so the file is opened again, with write access because
        // flushing to disk needs it on Windows.
        using var fs = new FileStream(tempPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        fs.Flush(flushToDisk: true);
    }

    public void Replace(string tempPath, string targetPath) => File.Move(tempPath, targetPath, overwrite: true);

    public void FlushDirectory(string directory) => DurableFile.SyncDirectory(directory);
}

/// <summary>
/// What a settings file holds: the values the game can use, and the raw JSON of those it cannot (a wrong type,
/// a number beyond 32 bits, a section of no known name), which stay in the file until the game writes that key.
/// </summary>
internal sealed class SettingsData
{
    public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);
    /// <summary>Raw values of "ints" and "texts" that read as absent.</summary>
    public Dictionary<string, string> KeptInts { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> KeptTexts { get; } = new(StringComparer.Ordinal);
    /// <summary>Top-level entries other than "ints" and "texts" (or those two when they are not objects), raw.</summary>
    public Dictionary<string, string> KeptSections { get; } = new(StringComparer.Ordinal);
    /// <summary>One line for each value read as absent.</summary>
    public List<string> Problems { get; } = [];
}

/// <summary>The settings file's form: {"ints": {...}, "texts": {...}}.</summary>
internal static class SettingsFile
{
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true };

    public static byte[] Serialize(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, string> texts) =>
        Serialize(ints, texts, null);

    /// <summary>The file's bytes; the kept raw values go back where they were, beside the keys the game has.</summary>
    public static byte[] Serialize(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, string> texts, SettingsData? kept)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection(w, "ints", ints.Keys, kept?.KeptInts, kept, key => w.WriteNumber(key, ints[key]));
            WriteSection(w, "texts", texts.Keys, kept?.KeptTexts, kept, key => w.WriteString(key, texts[key]));
            if (kept != null)
                foreach (var kv in kept.KeptSections.OrderBy(k => k.Key, StringComparer.Ordinal))
                {
                    if (kv.Key is "ints" or "texts") continue;
                    w.WritePropertyName(kv.Key);
                    w.WriteRawValue(kv.Value, skipInputValidation: true);
                }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// One section, its keys in order; a section that was not an object stays as it was until the game
    /// writes a key of it.
    /// </summary>
    private static void WriteSection(Utf8JsonWriter w, string name, IEnumerable<string> usable, Dictionary<string, string>? keptValues,
        SettingsData? kept, Action<string> writeUsable)
    {
        var keys = Keys(usable, keptValues).ToList();
        if (keys.Count == 0 && kept != null && kept.KeptSections.TryGetValue(name, out string? raw))
        {
            w.WritePropertyName(name);
            w.WriteRawValue(raw, skipInputValidation: true);
            return;
        }
        w.WriteStartObject(name);
        foreach (string key in keys)
        {
            if (keptValues != null && keptValues.TryGetValue(key, out string? value))
            {
                w.WritePropertyName(key);
                w.WriteRawValue(value, skipInputValidation: true);
            }
            else writeUsable(key);
        }
        w.WriteEndObject();
    }

    private static IEnumerable<string> Keys(IEnumerable<string> usable, Dictionary<string, string>? kept) =>
        (kept == null ? usable : usable.Union(kept.Keys, StringComparer.Ordinal)).OrderBy(k => k, StringComparer.Ordinal);

    /// <summary>
    /// Reads a settings file. A value the game cannot use is kept raw and named in <see cref="SettingsData.Problems"/>;
    /// only a file that is not one JSON object, or whose text cannot be decoded, throws InvalidDataException.
    /// A byte-order mark and trailing commas are accepted.
    /// </summary>
    public static SettingsData Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> text = bytes;
        if (bytes.AsSpan().StartsWith("\uFEFF"u8)) text = text[3..];
        if (StrictText.FirstProblem(text.Span) is { } bad) throw new InvalidDataException($"{bad.Message} at {bad.Place}");
        var data = new SettingsData();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"not valid JSON ({e.Message})");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
            foreach (JsonProperty section in doc.RootElement.EnumerateObject())
            {
                bool known = section.Name is "ints" or "texts";
                if (!known || section.Value.ValueKind != JsonValueKind.Object)
                {
                    data.KeptSections[section.Name] = section.Value.GetRawText();
                    data.Problems.Add(known ? $"'{section.Name}' is not an object" : $"unknown section '{section.Name}'");
                    continue;
                }
                foreach (JsonProperty p in section.Value.EnumerateObject())
                {
                    if (section.Name == "ints")
                    {
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) { data.Ints[p.Name] = v; data.KeptInts.Remove(p.Name); }
                        else { data.KeptInts[p.Name] = p.Value.GetRawText(); data.Ints.Remove(p.Name); data.Problems.Add($"ints.{p.Name} is not a 32-bit integer ({Short(p.Value)})"); }
                    }
                    else if (p.Value.ValueKind == JsonValueKind.String) { data.Texts[p.Name] = p.Value.GetString()!; data.KeptTexts.Remove(p.Name); }
                    else { data.KeptTexts[p.Name] = p.Value.GetRawText(); data.Texts.Remove(p.Name); data.Problems.Add($"texts.{p.Name} is not a text ({Short(p.Value)})"); }
                }
            }
        }
        return data;
    }

    private static string Short(JsonElement e)
    {
        string raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "...";
    }

    public static string Describe(byte[] bytes) => Encoding.UTF8.GetString(bytes);
}
