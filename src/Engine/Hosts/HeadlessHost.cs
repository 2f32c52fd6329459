using System.Diagnostics;

namespace Ostrand.Engine.Hosts;

/// <summary>
/// Runs the frame loop without a window: in real time for the room server, or stepped by
/// hand with a chosen delta for tests. Nothing is ever drawn.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>One frame of <paramref name="delta"/> seconds. In stepped use real time moves by the same amount when the clock is manual.</summary>
    public void Step(float delta)
    {
        if (Time.Clock is ManualClock manual) manual.Advance(delta);
        Scene.RunFrame(delta);
        Time.FramePresented();
        Input.ClearFrameEvents();
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="delta"/> seconds.</summary>
    public void Step(float delta, int frames)
    {
        for (int i = 0; i < frames; i++) Step(delta);
    }

    /// <summary>Runs frames in real time until the application quits; returns the exit code.</summary>
    public int Run()
    {
        QuitSignals.Listen();
        var watch = Stopwatch.StartNew();
        double last = watch.Elapsed.TotalSeconds;
        while (!Application.QuitRequested)
        {
            double now = watch.Elapsed.TotalSeconds;
            float delta = (float)Math.Min(now - last, 0.25);
            last = now;
            Scene.RunFrame(delta);
            Time.FramePresented();
            Input.ClearFrameEvents();

            int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
            double wait = 1.0 / fps - (watch.Elapsed.TotalSeconds - now);
            if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        Scene.BroadcastQuit();
        return Application.ExitCode;
    }

}
