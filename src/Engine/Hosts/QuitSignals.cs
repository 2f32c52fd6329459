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

    static void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Application.Quit(0);
    }
}
