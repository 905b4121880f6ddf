namespace Tarmac.Engine.Settings;

/// <summary>
/// The persistent key/value store of 32-bit integers and texts. Reads and writes work on memory at
/// once; <see cref="Save"/> (the engine calls it at the end of every frame that wrote) merges this
/// run's writes into the file under a lock, so two instances on one folder keep each other's keys,
/// and replaces the file atomically. A backup copy beside it is the last good copy.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirtyInts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirtyTexts = new(StringComparer.Ordinal);
    private readonly string? _dir;
    private readonly DevLog? _log;
    private readonly ISettingsFileOps _ops;
    /// <summary>Values of the file the game cannot use, kept as they are until the game writes their key.</summary>
    private readonly SettingsData _kept = new();

    private SettingsStore(string? dir, DevLog? log, ISettingsFileOps? ops)
    {
        _dir = dir;
        _log = log;
        _ops = ops ?? RealSettingsFileOps.Instance;
    }

    /// <summary>A store that lives only in memory (tests, benchmarks).</summary>
    public static SettingsStore InMemory() => new(null, null, null);

    /// <summary>Opens the store in a data folder, recovering from a corrupt file as described above.</summary>
    /// <remarks>
    /// A folder that cannot be written (a read-only mount, a path under a file) still opens: what can be
    /// read there is read, and <see cref="CannotSaveReason"/> says why nothing will be written.
    /// </remarks>
    public static SettingsStore Open(string dataDir, DevLog? log = null, ISettingsFileOps? ops = null)
    {
        var store = new SettingsStore(dataDir, log, ops);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            store.CannotSaveReason = $"the data folder {dataDir} cannot be made ({e.Message})";
            return store;
        }
        void Read()
        {
            if (store.TryReadValid(store.FilePath, out SettingsData? data) || store.TryReadValid(store.BackupPath, out data))
            {
                store.Merge(data, keepDirty: false);
                foreach (string problem in data.Problems)
                    log?.Write($"Settings value {problem}: read as absent, and left in the file until the game writes that key.");
            }
        }
        try
        {
            store.WithLock(Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && !IsContention(e))
        {
            // No lock file can be made, so no settings file either: read what is there and write nothing.
            store.CannotSaveReason = $"the data folder {dataDir} cannot be written ({e.Message})";
            Read();
        }
        return store;
    }

    /// <summary>Why this store will never write its file (set when it was opened), or null.</summary>
    public string? CannotSaveReason { get; private set; }
    public bool CanSave => _dir != null && CannotSaveReason == null;

    public string? FilePath => _dir == null ? null : Path.Combine(_dir, FileName);
    private string? BackupPath => _dir == null ? null : Path.Combine(_dir, FileName + ".bak");
    private string? LockPath => _dir == null ? null : Path.Combine(_dir, FileName + ".lock");

    public bool IsDirty => _dirtyInts.Count > 0 || _dirtyTexts.Count > 0;

    public int GetInt(string key) => _ints.TryGetValue(key, out int v) ? v : 0;
    public string GetString(string key) => _texts.TryGetValue(key, out string? v) ? v : "";
    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _ints[key] = value;
        _kept.KeptInts.Remove(key);
        _dirtyInts.Add(key);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _texts[key] = value;
        _kept.KeptTexts.Remove(key);
        _dirtyTexts.Add(key);
    }

    /// <summary>
    /// Adds to a counter and stores it, stopping at the integer's maximum (or minimum) rather than wrapping
    /// round, so a balance or an unlock counter at its end stays there instead of turning negative.
    /// </summary>
    public int AddInt(string key, long amount)
    {
        int value = (int)Math.Clamp(GetInt(key) + amount, int.MinValue, int.MaxValue);
        SetInt(key, value);
        return value;
    }

    /// <summary>Takes the file's keys, except where this run wrote them (keepDirty) — ours win there.</summary>
    private void Merge(SettingsData disk, bool keepDirty)
    {
        foreach (var kv in disk.Ints)
            if (!keepDirty || !_dirtyInts.Contains(kv.Key)) { _ints[kv.Key] = kv.Value; _kept.KeptInts.Remove(kv.Key); }
        foreach (var kv in disk.Texts)
            if (!keepDirty || !_dirtyTexts.Contains(kv.Key)) { _texts[kv.Key] = kv.Value; _kept.KeptTexts.Remove(kv.Key); }
        foreach (var kv in disk.KeptInts)
            if (!keepDirty || !_dirtyInts.Contains(kv.Key)) { _kept.KeptInts[kv.Key] = kv.Value; _ints.Remove(kv.Key); }
        foreach (var kv in disk.KeptTexts)
            if (!keepDirty || !_dirtyTexts.Contains(kv.Key)) { _kept.KeptTexts[kv.Key] = kv.Value; _texts.Remove(kv.Key); }
        foreach (var kv in disk.KeptSections) _kept.KeptSections[kv.Key] = kv.Value;
    }

    public IReadOnlyDictionary<string, int> Ints => _ints;
    public IReadOnlyDictionary<string, string> Texts => _texts;

    /// <summary>Writes this run's changes to disk; does nothing for an in-memory store or when clean.</summary>
    public void Save()
    {
        if (!CanSave || !IsDirty) return;
        WithLock(() =>
        {
            // Keys another instance wrote meanwhile are kept; ours win where both wrote.
            if (TryReadValid(FilePath!, out SettingsData? disk)) Merge(disk, keepDirty: true);
            byte[] bytes = SettingsFile.Serialize(_ints, _texts, _kept);
            WriteAtomically(FilePath!, bytes);
            WriteAtomically(BackupPath!, bytes);
            _dirtyInts.Clear();
            _dirtyTexts.Clear();
        });
    }

    private void WriteAtomically(string target, byte[] bytes)
    {
        string temp = target + ".tmp";
        try
        {
            _ops.WriteTemp(temp, bytes);
            _ops.FlushTemp(temp);
            _ops.Replace(temp, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk must not leave a partial copy beside the good one.
            DurableFile.TryDelete(temp);
            throw;
        }
        _ops.FlushDirectory(_dir!);
    }

    private bool TryReadValid(string? path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SettingsData? data)
    {
        data = null;
        if (path == null || !File.Exists(path)) return false;
        try
        {
            data = SettingsFile.Parse(File.ReadAllBytes(path));
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            string aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
            try { File.Move(path, aside); }
            catch (IOException) { aside = "(could not be moved)"; }
            catch (UnauthorizedAccessException) { aside = "(could not be moved)"; }
            _log?.Write($"Settings file {path} is unreadable ({e.Message}); kept aside as {aside}.");
            return false;
        }
    }

    /// <summary>Holds the folder's lock file while reading or replacing, waiting for another instance up to 5 s.</summary>
    private void WithLock(Action action)
    {
        if (LockPath == null) { action(); return; }
        FileStream? lockFile = null;
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (lockFile == null)
        {
            try
            {
                lockFile = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (IsContention(e) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(10);
            }
        }
        using (lockFile) action();
    }

    /// <summary>Another instance holds the lock (a sharing or lock violation), as opposed to a folder that cannot be written.</summary>
    private static bool IsContention(Exception e) => e is IOException && (e.HResult & 0xFFFF) is 32 or 33 or 11;

    public void Dispose()
    {
        try { Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Write($"Settings could not be saved: {e.Message}");
        }
    }
}
