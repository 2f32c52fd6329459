namespace Ostrand.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The process log. Info goes to standard output, warnings and errors to standard error;
/// the texts are written exactly as given so that operators and harnesses can match them.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly List<Action<LogLevel, string>> Listeners = new();

    /// <summary>When false the console writers stay quiet (listeners still hear every line).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] listeners;
        lock (Gate)
        {
            if (ConsoleEnabled)
            {
                var writer = level == LogLevel.Info ? Console.Out : Console.Error;
                // A closed console (the harness went away) must not turn logging into a crash.
                try
                {
                    writer.WriteLine(message);
                    writer.Flush();
                }
                catch (IOException) { }
                catch (ObjectDisposedException) { }
            }
            listeners = Listeners.Count == 0 ? Array.Empty<Action<LogLevel, string>>() : Listeners.ToArray();
        }
        foreach (var listener in listeners)
            listener(level, message);
    }

    /// <summary>Collects every line written until the returned capture is disposed.</summary>
    public static LogCapture Capture() => new();

    internal static void AddListener(Action<LogLevel, string> listener) { lock (Gate) Listeners.Add(listener); }
    internal static void RemoveListener(Action<LogLevel, string> listener) { lock (Gate) Listeners.Remove(listener); }
}

public sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel Level, string Text)> lines = new();

    internal LogCapture() => Log.AddListener(OnLine);

    void OnLine(LogLevel level, string text) { lock (lines) lines.Add((level, text)); }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines { get { lock (lines) return lines.ToArray(); } }

    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.RemoveListener(OnLine);
}
