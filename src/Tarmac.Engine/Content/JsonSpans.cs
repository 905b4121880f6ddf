using System.Text;
using System.Text.Json;

namespace Tarmac.Engine.Content;

/// <summary>One value of a JSON text with where it stands: byte offsets of the value, and of each member's name.</summary>
public sealed class JsonSpan
{
    public JsonValueKind Kind { get; init; }
    /// <summary>First byte of the value.</summary>
    public int Start { get; init; }
    /// <summary>One past the last byte of the value.</summary>
    public int End { get; internal set; }
    /// <summary>Members of an object in file order: name, the offset of the name's opening quote, the value.</summary>
    public List<(string Name, int NameStart, JsonSpan Value)> Members { get; } = [];
    /// <summary>Items of an array in file order.</summary>
    public List<JsonSpan> Items { get; } = [];

    public JsonSpan? Member(string name)
    {
        foreach (var (n, _, v) in Members)
            if (n == name) return v;
        return null;
    }
}

/// <summary>
/// Reads a JSON text (comments and trailing commas allowed, as the content loader allows them) into
/// spans, so a writer can replace single values and keep every other byte of the file.
/// </summary>
public static class JsonSpans
{
    public static JsonSpan Parse(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!reader.Read()) throw new JsonException("empty text");
        JsonSpan root = ReadValue(ref reader);
        return root;
    }

    private static JsonSpan ReadValue(ref Utf8JsonReader r)
    {
        int start = (int)r.TokenStartIndex;
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    var span = new JsonSpan { Kind = JsonValueKind.Object, Start = start };
                    while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                    {
                        int nameStart = (int)r.TokenStartIndex;
                        string name = r.GetString()!;
                        r.Read();
                        span.Members.Add((name, nameStart, ReadValue(ref r)));
                    }
                    span.End = (int)r.TokenStartIndex + 1;
                    return span;
                }
            case JsonTokenType.StartArray:
                {
                    var span = new JsonSpan { Kind = JsonValueKind.Array, Start = start };
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray) span.Items.Add(ReadValue(ref r));
                    span.End = (int)r.TokenStartIndex + 1;
                    return span;
                }
            default:
                {
                    JsonValueKind kind = r.TokenType switch
                    {
                        JsonTokenType.String => JsonValueKind.String,
                        JsonTokenType.Number => JsonValueKind.Number,
                        JsonTokenType.True => JsonValueKind.True,
                        JsonTokenType.False => JsonValueKind.False,
                        _ => JsonValueKind.Null,
                    };
                    // A string token's span leaves out its quotes; the value's text includes them.
                    int end = (int)r.BytesConsumed;
                    return new JsonSpan { Kind = kind, Start = start, End = end };
                }
        }
    }
}

/// <summary>
/// How a file lays its JSON out, learnt from the file itself, so that values written into it look
/// like their neighbours: the indent step, whether short lists of numbers stay on one line, and the
/// spacing after commas and colons on one line.
/// </summary>
public sealed class JsonLayout
{
    public string IndentUnit { get; init; } = "  ";
    /// <summary>True when the file spreads lists of numbers one per line (the default indented form).</summary>
    public bool SpreadsNumberLists { get; init; }
    public string NewLine { get; init; } = "\n";

    public static JsonLayout Of(byte[] bytes, JsonSpan root)
    {
        string text = Encoding.UTF8.GetString(bytes);
        string nl = text.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
        // The smallest indentation of a line is the step (one level below the top).
        int unit = int.MaxValue;
        foreach (string line in text.Split('\n'))
        {
            int n = 0;
            while (n < line.Length && line[n] == ' ') n++;
            if (n > 0 && n < line.Length) unit = Math.Min(unit, n);
        }
        bool spreads = false;
        Visit(root);
        return new JsonLayout { IndentUnit = new string(' ', unit == int.MaxValue ? 2 : unit), SpreadsNumberLists = spreads, NewLine = nl };

        void Visit(JsonSpan s)
        {
            if (s.Kind == JsonValueKind.Array && s.Items.Count > 0 && s.Items.TrueForAll(i => i.Kind == JsonValueKind.Number)
                && text.AsSpan(CharIndex(s.Start), CharIndex(s.End) - CharIndex(s.Start)).Contains('\n'))
                spreads = true;
            foreach (var (_, _, v) in s.Members) Visit(v);
            foreach (JsonSpan i in s.Items) Visit(i);
        }

        // Content files are nearly always ASCII; map byte offsets to characters for the rest.
        int CharIndex(int byteOffset) => Encoding.UTF8.GetCharCount(bytes, 0, byteOffset);
    }

    /// <summary>
    /// A value (given as compact JSON) laid out for a place in the file: on one line when the value it
    /// replaces was on one line, else spread over lines below the given indentation.
    /// </summary>
    public string Format(ReadOnlySpan<byte> compactJson, bool oneLine, string indent)
    {
        using JsonDocument doc = JsonDocument.Parse(compactJson.ToArray());
        var sb = new StringBuilder();
        if (oneLine) Inline(doc.RootElement, sb);
        else Spread(doc.RootElement, sb, indent);
        return sb.ToString();
    }

    private static void Inline(JsonElement e, StringBuilder sb)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                {
                    int n = 0;
                    foreach (JsonProperty p in e.EnumerateObject())
                    {
                        sb.Append(n++ == 0 ? "{ " : ", ");
                        sb.Append(JsonSerializer.Serialize(p.Name)).Append(": ");
                        Inline(p.Value, sb);
                    }
                    sb.Append(n == 0 ? "{}" : " }");
                    break;
                }
            case JsonValueKind.Array:
                {
                    sb.Append('[');
                    int n = 0;
                    foreach (JsonElement i in e.EnumerateArray())
                    {
                        if (n++ > 0) sb.Append(", ");
                        Inline(i, sb);
                    }
                    sb.Append(']');
                    break;
                }
            default:
                sb.Append(e.GetRawText());
                break;
        }
    }

    private void Spread(JsonElement e, StringBuilder sb, string indent)
    {
        string inner = indent + IndentUnit;
        switch (e.ValueKind)
        {
            case JsonValueKind.Object when e.EnumerateObject().Any():
                {
                    if (!SpreadsNumberLists && Short(e)) { Inline(e, sb); return; }
                    sb.Append('{');
                    int n = 0;
                    foreach (JsonProperty p in e.EnumerateObject())
                    {
                        sb.Append(n++ == 0 ? "" : ",").Append(NewLine).Append(inner);
                        sb.Append(JsonSerializer.Serialize(p.Name)).Append(": ");
                        Spread(p.Value, sb, inner);
                    }
                    sb.Append(NewLine).Append(indent).Append('}');
                    break;
                }
            case JsonValueKind.Array when e.GetArrayLength() > 0:
                {
                    if (!SpreadsNumberLists && (Short(e) || e.EnumerateArray().All(i => i.ValueKind == JsonValueKind.Number))) { Inline(e, sb); return; }
                    sb.Append('[');
                    int n = 0;
                    foreach (JsonElement i in e.EnumerateArray())
                    {
                        sb.Append(n++ == 0 ? "" : ",").Append(NewLine).Append(inner);
                        Spread(i, sb, inner);
                    }
                    sb.Append(NewLine).Append(indent).Append(']');
                    break;
                }
            default:
                Inline(e, sb);
                break;
        }
    }

    // Values of plain members that fit a line stay on one line, as hand-written files keep them.
    private static bool Short(JsonElement e)
    {
        var sb = new StringBuilder();
        Inline(e, sb);
        if (sb.Length > 96) return false;
        // Lists of objects (components, children) keep one item a line.
        if (e.ValueKind == JsonValueKind.Array && e.EnumerateArray().Any(i => i.ValueKind is JsonValueKind.Object or JsonValueKind.Array)) return false;
        if (e.ValueKind == JsonValueKind.Object)
            foreach (JsonProperty p in e.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Object || p.Value.ValueKind == JsonValueKind.Array && p.Value.EnumerateArray().Any(i => i.ValueKind is JsonValueKind.Object or JsonValueKind.Array))
                    return false;
        return true;
    }
}
