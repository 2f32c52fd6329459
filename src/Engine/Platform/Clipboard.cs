namespace Ostrand.Engine;

/// <summary>
/// The system clipboard's text. The window host hands in the window's clipboard; without one
/// (the headless host, tests) the text stays inside the process.
/// </summary>
public static class Clipboard
{
    static string local = "";
    static Func<string>? read;
    static Action<string>? write;

    public static string Text
    {
        get
        {
            if (read == null) return local;
            try { return read() ?? ""; }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException) { return ""; }
        }
        set
        {
            value ??= "";
            if (write == null) local = value;
            else write(value);
        }
    }

    /// <summary>Connects the clipboard to a system one; nulls go back to the in-process text.</summary>
    public static void Connect(Func<string>? reader, Action<string>? writer)
    {
        read = reader;
        write = writer;
    }

    public static void Reset()
    {
        local = "";
        read = null;
        write = null;
    }
}
