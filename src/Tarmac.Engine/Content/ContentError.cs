namespace Tarmac.Engine.Content;

/// <summary>One problem in a content file: the file, the place in it, and what is wrong.</summary>
public sealed record ContentError(string File, string Place, string Message)
{
    public override string ToString() => Place.Length == 0 ? $"{File}: {Message}" : $"{File}: {Place}: {Message}";
}

/// <summary>A content file could not be loaded; holds every problem found.</summary>
public sealed class ContentException(IReadOnlyList<ContentError> errors)
    : Exception(string.Join(Environment.NewLine, errors))
{
    public IReadOnlyList<ContentError> Errors { get; } = errors;
}

/// <summary>A value with a custom file form (interface bindings).</summary>
public interface ICustomPersist
{
    void Read(System.Text.Json.JsonElement element, ReadContext context);
    void Write(System.Text.Json.Utf8JsonWriter writer, WriteContext context);
}
