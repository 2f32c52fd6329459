using System.Runtime.InteropServices;

namespace Ostrand.Engine.Hosts;

/// <summary>
/// Turns SIGTERM and SIGINT into a clean quit (the frame loop ends, quit callbacks run, exit code
/// 0). The program listens before it starts anything, so a stop that comes early still ends cleanly.
/// </summary>
public static class QuitSignals
{
    static readonly object Gate = new();
    static PosixSignalRegistration? term, interrupt;

    public static void Listen()
    {
        lock (Gate)
        {
            if (term != null) return;
            term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        }
    }

    /// <summary>
    /// Quits once standard input reaches its end. A parent that holds the other end of the pipe
    /// closes it when it dies, even by SIGKILL, which it cannot catch, so this process follows it
    /// without any native call. A frame loop that has not ended a few seconds later is cut short.
    /// </summary>
    public static void QuitWhenInputCloses()
    {
        var watch = new Thread(() =>
        {
            try
            {
                using var input = Console.OpenStandardInput();
                var sink = new byte[256];
                while (input.Read(sink, 0, sink.Length) > 0) { }
            }
            catch (IOException) { }
            Application.Quit(0);
            Thread.Sleep(CutShortAfter);
            Environment.Exit(0);
        }) { IsBackground = true, Name = "input watch" };
        watch.Start();
    }

    static readonly TimeSpan CutShortAfter = TimeSpan.FromSeconds(10);

    static void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Application.Quit(0);
    }
}
