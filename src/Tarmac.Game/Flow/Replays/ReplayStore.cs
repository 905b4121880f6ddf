using System.Globalization;
using System.Runtime.CompilerServices;
using Tarmac.Engine;

namespace Tarmac.Game.Flow.Replays;

/// <summary>
/// The replay files of the data folder (replays/level03-last.tarmac-replay, ...-best): the last run and the best run of
/// each level. Files are replaced whole (temporary file, sync, rename) on a writer thread, in the order they were
/// saved, so the finish frame does not wait for the disk, and the program does not end before they are written; what this run saved is read back from memory. A game without a data
/// folder (tests, benchmarks) keeps them in memory only.
/// </summary>
public sealed class ReplayStore
{
    public const string Last = "last";
    public const string Best = "best";

    private static readonly ConditionalWeakTable<EngineHost, ReplayStore> Stores = [];
    private readonly string? _dir;
    private readonly DevLog _log;
    private readonly Dictionary<string, byte[]> _saved = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private Task _writing = Task.CompletedTask;
    private bool _toldFailure;

    private ReplayStore(EngineHost host)
    {
        _dir = host.Options.DataDir is { } d ? Path.Combine(d, "replays") : null;
        _log = host.Log;
    }

    public static ReplayStore For(EngineHost host) => Stores.GetValue(host, h => new ReplayStore(h));

    public static string FileName(int buildIndex, string kind) =>
        string.Create(CultureInfo.InvariantCulture, $"level{buildIndex:00}-{kind}{ReplayFile.Extension}");

    public string? PathOf(int buildIndex, string kind) => _dir == null ? null : Path.Combine(_dir, FileName(buildIndex, kind));

    public void Save(int buildIndex, string kind, byte[] file)
    {
        string name = FileName(buildIndex, kind);
        lock (_gate) _saved[name] = file;
        if (_dir == null) return;
        string dir = _dir, path = Path.Combine(_dir, name);
        // A foreground thread: the game quitting right after a finish still waits for the file.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task previous;
        lock (_gate)
        {
            previous = _writing;
            _writing = done.Task;
        }
        new Thread(() =>
        {
            try
            {
                previous.Wait();
                Write(dir, path, file);
            }
            finally
            {
                done.SetResult();
            }
        })
        { IsBackground = false, Name = "Replay writer" }.Start();
    }

    private void Write(string dir, string path, byte[] file)
    {
        try
        {
            Directory.CreateDirectory(dir);
            DurableFile.Replace(path, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One line for a folder that cannot take replays; the game goes on without them.
            lock (_gate)
            {
                if (_toldFailure) return;
                _toldFailure = true;
            }
            _log.Write($"Replay {path} could not be saved: {e.Message}");
        }
    }

    /// <summary>Waits until every saved file is on disk (the end of the game, tests).</summary>
    public void Flush()
    {
        Task t;
        lock (_gate) t = _writing;
        t.Wait();
    }

    /// <summary>The bytes of a stored replay, or null (none yet, or unreadable: then the reason).</summary>
    public byte[]? Load(int buildIndex, string kind, out string? problem)
    {
        problem = null;
        string name = FileName(buildIndex, kind);
        lock (_gate)
            if (_saved.TryGetValue(name, out byte[]? mine)) return mine;
        if (_dir == null) return null;
        string path = Path.Combine(_dir, name);
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>A stored replay that fits this level, or null with the reason it does not (null reason: there is none).</summary>
    public RunTape? LoadFitting(int buildIndex, string kind, byte[] contentHash, out string? refusal)
    {
        byte[]? bytes = Load(buildIndex, kind, out refusal);
        if (bytes == null) return null;
        RunTape? tape = ReplayFile.Read(bytes, out refusal);
        if (tape == null) return null;
        refusal = ReplayFit.Refusal(tape, buildIndex, contentHash);
        return refusal == null ? tape : null;
    }
}
