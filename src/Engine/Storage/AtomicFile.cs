using System.Runtime.InteropServices;
using System.Text;

namespace Ostrand.Engine;

/// <summary>Writes a file through path + ".tmp" and a rename, so a reader never sees half of it.</summary>
public static partial class AtomicFile
{
    public const string TempSuffix = ".tmp";

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Makes a finished rename in a folder last; tests watch it.</summary>
    internal static Action<string> SyncFolder = SyncFolderToDisk;

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes, UnixFileMode? mode = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = path + TempSuffix;
        // Whatever was left at the temporary path (a stale file, or a link somebody planted) goes;
        // the new file is then created afresh, with its final mode, and never opened through a link.
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        // The creation mode passes through the umask; the final mode is exactly the one asked for.
        if (mode is { } again && !OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, again);
        File.Move(temp, path, overwrite: true);
        if (!string.IsNullOrEmpty(folder)) SyncFolder(folder);
    }

    const int EInval = 22;

    static void SyncFolderToDisk(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd;
        try { fd = Open(folder, 0); } // read-only
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return; }
        // A folder that cannot be opened for reading cannot be synced; the rename itself is done.
        if (fd < 0) return;
        try
        {
            // EINVAL: the file system has no sync for folders.
            if (Fsync(fd) != 0 && Marshal.GetLastPInvokeError() != EInval)
                throw new IOException($"The folder could not be synced after writing: {Marshal.GetLastPInvokeErrorMessage()}");
        }
        finally { Close(fd); }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
