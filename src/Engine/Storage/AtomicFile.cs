using System.Text;

namespace Ostrand.Engine;

/// <summary>Writes a file through path + ".tmp" and a rename, so a reader never sees half of it.</summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes, UnixFileMode? mode = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = path + TempSuffix;
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        if (mode is { } again && !OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, again);
        File.Move(temp, path, overwrite: true);
    }
}
