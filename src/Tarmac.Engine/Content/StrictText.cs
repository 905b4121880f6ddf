using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Tarmac.Engine.Content;

/// <summary>
/// The text rules every JSON file we read must meet before a reader asks for its strings: strict UTF-8, and no
/// escape that names a lone UTF-16 surrogate. The JSON library throws InvalidOperationException, not
/// JsonException, on either, and only when a string is read, so a reader that did not check first would fail
/// late, anywhere, and without the place.
/// </summary>
public static class StrictText
{
    /// <summary>The first place where the bytes break these rules ("line L, column C") and what is wrong, or null.</summary>
    public static (string Place, string Message)? FirstProblem(ReadOnlySpan<byte> bytes)
    {
        if (!Utf8.IsValid(bytes))
        {
            int at = FirstInvalidByte(bytes);
            return (PlaceOf(bytes, at), $"not valid UTF-8: byte 0x{bytes[at]:X2} is no part of a character");
        }
        return FirstLoneSurrogate(bytes);
    }

    /// <summary>Line and column (both from 1, the column counted in bytes) of a byte offset.</summary>
    public static string PlaceOf(ReadOnlySpan<byte> bytes, int offset)
    {
        int line = 1, lineStart = 0;
        for (int i = 0; i < offset && i < bytes.Length; i++)
            if (bytes[i] == (byte)'\n') { line++; lineStart = i + 1; }
        return $"line {line}, column {offset - lineStart + 1}";
    }

    private static int FirstInvalidByte(ReadOnlySpan<byte> bytes)
    {
        int at = 0;
        while (at < bytes.Length)
        {
            if (Rune.DecodeFromUtf8(bytes[at..], out _, out int used) != System.Buffers.OperationStatus.Done) return at;
            at += used;
        }
        return bytes.Length;
    }

    private static (string Place, string Message)? FirstLoneSurrogate(ReadOnlySpan<byte> bytes)
    {
        if (!MayHoldSurrogateEscape(bytes)) return null;
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName) || !reader.ValueIsEscaped) continue;
                try
                {
                    reader.GetString();
                }
                catch (InvalidOperationException)
                {
                    string what = reader.TokenType == JsonTokenType.PropertyName ? "a key" : "a text";
                    return (PlaceOf(bytes, (int)reader.TokenStartIndex), $"{what} holds an escape that is no character (a lone UTF-16 surrogate such as \\ud800)");
                }
            }
        }
        catch (JsonException)
        {
            // Not JSON: the parser reports that, with its own place.
        }
        return null;
    }

    /// <summary>True when the bytes hold "\\u" followed by d8..df: the only way a JSON text can name a lone surrogate.</summary>
    private static bool MayHoldSurrogateEscape(ReadOnlySpan<byte> b)
    {
        for (int i = 0; i + 3 < b.Length; i++)
        {
            if (b[i] != (byte)'\\' || (b[i + 1] | 0x20) != 'u' || (b[i + 2] | 0x20) != 'd') continue;
            int c = b[i + 3] | 0x20;
            if (c is '8' or '9' || c is >= 'a' and <= 'f') return true;
        }
        return false;
    }
}
