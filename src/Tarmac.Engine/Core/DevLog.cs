namespace Tarmac.Engine.Core;

/// <summary>
/// The developer log: one message a line on standard error and in a log file. Each run writes a file of its
/// own, at most <see cref="MaxFileBytes"/> long; the files of the last <see cref="KeptRuns"/> runs before it
/// are kept beside it (tarmac.log.1 the newest), older ones are deleted.
/// </summary>
public sealed class DevLog : IDisposable
{
    /// <summary>Most bytes one run writes to its file: a message repeated every step must not fill the disk.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>Earlier runs' files kept beside the current one.</summary>
    public const int KeptRuns = 3;

    private readonly object _gate = new();
    private StreamWriter? _file;
    private long _fileBytes;
    private long _droppedLines;
    private long _maxFileBytes = MaxFileBytes;

    /// <summary>The cap of this log's file (tests set a small one).</summary>
    public long FileCap { get => _maxFileBytes; set => _maxFileBytes = Math.Max(256, value); }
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
            Rotate(path);
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            _fileBytes = 0;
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

    /// <summary>The run before moves to path.1, path.1 to path.2 and so on; the oldest beyond the kept runs goes.</summary>
    private static void Rotate(string path)
    {
        try
        {
            File.Delete($"{path}.{KeptRuns}");
            for (int i = KeptRuns - 1; i >= 1; i--)
                if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}", overwrite: true);
            if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
        }
        catch (IOException)
        {
            // Another run holds them, or the folder refuses: this run writes over the current file.
        }
        catch (UnauthorizedAccessException)
        {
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
            WriteToFile(line);
        }
    }

    private void WriteToFile(string line)
    {
        if (_file == null) return;
        string stamped = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}";
        long bytes = System.Text.Encoding.UTF8.GetByteCount(stamped) + 1;
        if (_droppedLines > 0 || _fileBytes + bytes > _maxFileBytes - 200)
        {
            if (_droppedLines++ == 0)
                _file.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} The log is full ({_maxFileBytes / 1024} KB for one run): later messages of this run go to standard error only.");
            return;
        }
        _file.WriteLine(stamped);
        _fileBytes += bytes;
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
