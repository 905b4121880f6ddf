using System.Runtime.InteropServices;

namespace Tarmac.Engine.Core;

/// <summary>
/// Writing a file so that a crash or a power cut leaves either the old contents or the new, whole: a temporary
/// file beside it, synced, renamed over the target, and the folder synced so the rename itself is on disk.
/// </summary>
public static partial class DurableFile
{
    /// <summary>Replaces <paramref name="target"/> with the bytes; after a failure the temporary file is gone and the old file stands.</summary>
    public static void Replace(string target, ReadOnlySpan<byte> bytes)
    {
        string temp = target + ".tmp";
        try
        {
            WriteSynced(temp, bytes);
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
    }

    /// <summary>Writes a file and waits until its contents are on disk.</summary>
    public static void WriteSynced(string path, ReadOnlySpan<byte> bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Makes a rename in the folder durable. .NET cannot open a folder as a file (it refuses with access denied),
    /// so on Unix this asks the C library directly; Windows makes renames durable itself.
    /// </summary>
    public static void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Open(directory, 0);
        if (fd < 0) return;
        try { _ = Fsync(fd); }
        finally { _ = Close(fd); }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
