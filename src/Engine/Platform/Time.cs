using System.Diagnostics;

namespace Ostrand.Engine;

/// <summary>A source of real time in seconds. Tests and the stepped host substitute their own.</summary>
public interface IRealClock
{
    double Now { get; }
}

public sealed class StopwatchClock : IRealClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualClock : IRealClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>Frame time, as the host sets it at the start of every frame.</summary>
public static class Time
{
    static IRealClock clock = new StopwatchClock();
    static double clockOrigin;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }
    /// <summary>Seconds of the current frame, regardless of <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime { get; private set; }
    // Accumulated in double precision: a float sum stops advancing after long uptimes (the room server).
    static double elapsed, unscaledTime;

    /// <summary>Scaled seconds since start-up, as of this frame.</summary>
    public static float Elapsed => (float)elapsed;
    /// <summary>Unscaled seconds since start-up, as of this frame.</summary>
    public static float UnscaledTime => (float)unscaledTime;
    /// <summary>Scaled seconds since start-up in double precision.</summary>
    public static double ElapsedPrecise => elapsed;
    /// <summary>Frames begun since start-up.</summary>
    public static int FrameCount { get; private set; }
    public static float TimeScale { get; set; } = 1f;

    /// <summary>
    /// The last frame whose picture reached the screen (0 before the first), and the real time
    /// since start-up at which it did. A host without a screen counts a frame as shown when it ends.
    /// </summary>
    public static int PresentedFrame { get; private set; }
    public static double PresentedAt { get; private set; }

    internal static void FramePresented()
    {
        PresentedFrame = FrameCount;
        PresentedAt = RealTimeSinceStartup;
    }

    /// <summary>Real seconds since start-up, read from the clock at the moment of the call.</summary>
    public static double RealTimeSinceStartup => clock.Now - clockOrigin;

    public static IRealClock Clock => clock;

    /// <summary>Replaces the real-time clock; real time since start-up restarts at 0.</summary>
    public static void UseClock(IRealClock replacement)
    {
        clock = replacement;
        clockOrigin = replacement.Now;
    }

    internal static void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        unscaledTime += unscaledDelta;
        elapsed += DeltaTime;
        FrameCount++;
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    public static void Reset(IRealClock? replacement = null)
    {
        UseClock(replacement ?? new StopwatchClock());
        DeltaTime = UnscaledDeltaTime = 0f;
        elapsed = unscaledTime = 0;
        FrameCount = 0;
        PresentedFrame = 0;
        PresentedAt = 0;
        TimeScale = 1f;
    }
}
