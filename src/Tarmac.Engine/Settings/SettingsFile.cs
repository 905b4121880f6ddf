using System.Text;
using System.Text.Json;

namespace Tarmac.Engine.Settings;

/// <summary>The file steps of an atomic replace, so tests can stop a write after any one of them.</summary>
public interface ISettingsFileOps
{
    void WriteTemp(string tempPath, byte[] contents);
    void FlushTemp(string tempPath);
    void Replace(string tempPath, string targetPath);
    void FlushDirectory(string directory);
}

public sealed class RealSettingsFileOps : ISettingsFileOps
{
    public static readonly RealSettingsFileOps Instance = new();

    public void WriteTemp(string tempPath, byte[] contents)
    {
        using var fs = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(contents);
    }

    public void FlushTemp(string tempPath)
    {
        using var fs = new FileStream(tempPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        fs.Flush(flushToDisk: true);
    }

    public void Replace(string tempPath, string targetPath) => File.Move(tempPath, targetPath, overwrite: true);

    public void FlushDirectory(string directory)
    {
        // Makes the rename itself durable where the platform allows opening a directory.
        if (OperatingSystem.IsWindows()) return;
        try
        {
            using var handle = File.OpenHandle(directory, FileMode.Open, FileAccess.Read);
            RandomAccess.FlushToDisk(handle);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The settings file's form: {"ints": {...}, "texts": {...}}.</summary>
internal static class SettingsFile
{
    public static byte[] Serialize(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, string> texts)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var kv in ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("texts");
            foreach (var kv in texts.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Reads a settings file; throws InvalidDataException naming what is wrong.</summary>
    public static (Dictionary<string, int> Ints, Dictionary<string, string> Texts) Parse(byte[] bytes)
    {
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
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
                if (section.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"'{section.Name}' is not an object");
                switch (section.Name)
                {
                    case "ints":
                        foreach (JsonProperty p in section.Value.EnumerateObject())
                            ints[p.Name] = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)
                                ? v : throw new InvalidDataException($"ints.{p.Name} is not a 32-bit integer");
                        break;
                    case "texts":
                        foreach (JsonProperty p in section.Value.EnumerateObject())
                            texts[p.Name] = p.Value.ValueKind == JsonValueKind.String
                                ? p.Value.GetString()! : throw new InvalidDataException($"texts.{p.Name} is not a text");
                        break;
                    default:
                        throw new InvalidDataException($"unknown section '{section.Name}'");
                }
            }
        }
        return (ints, texts);
    }

    public static string Describe(byte[] bytes) => Encoding.UTF8.GetString(bytes);
}
