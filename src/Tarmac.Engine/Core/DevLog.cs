namespace Tarmac.Engine.Core;

/// <summary>The developer log: one message a line on standard error and in a log file.</summary>
public sealed class DevLog : IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _file;
    private readonly List<string> _recent = [];

    /// <summary>Whether messages also go to standard error.</summary>
    public bool ToStandardError { get; set; } = true;

    /// <summary>The last messages, newest last, for tests and the debug overlay.</summary>
    public IReadOnlyList<string> Recent { get { lock (_gate) return [.. _recent]; } }

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (IOException e)
        {
            Write($"Log file {path} cannot be opened: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Write($"Log file {path} cannot be opened: {e.Message}");
        }
    }

    public void Write(string message)
    {
        // One message, one line, whatever the message holds.
        string line = message.Replace('\n', ' ').Replace('\r', ' ');
        lock (_gate)
        {
            _recent.Add(line);
            if (_recent.Count > 200) _recent.RemoveAt(0);
            if (ToStandardError) Console.Error.WriteLine(line);
            _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}");
        }
    }

    public void Write(string format, object? arg0) => Write(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, arg0));

    public void Error(Exception e, string where) => Write($"{where}: {e.GetType().Name}: {e.Message}");

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
