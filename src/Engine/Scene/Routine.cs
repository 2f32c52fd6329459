using System.Collections;

namespace Ostrand.Engine;

/// <summary>Something a routine can wait on; asked once per frame after the update.</summary>
public abstract class RoutineWait
{
    internal virtual void Begin() { }
    /// <summary>True once the routine may go on.</summary>
    internal abstract bool Ready();
}

/// <summary>Waits until <paramref name="frames"/> more frames have run.</summary>
public sealed class WaitFrames(int frames) : RoutineWait
{
    int left;
    internal override void Begin() => left = Math.Max(1, frames);
    internal override bool Ready() => --left <= 0;
}

/// <summary>Waits for seconds of scaled time.</summary>
public sealed class WaitSeconds(float seconds) : RoutineWait
{
    float until;
    internal override void Begin() => until = Time.Elapsed + seconds;
    internal override bool Ready() => Time.Elapsed >= until;
}

/// <summary>Waits for seconds of real time.</summary>
public sealed class WaitRealSeconds(double seconds) : RoutineWait
{
    double until;
    internal override void Begin() => until = Time.RealTimeSinceStartup + seconds;
    internal override bool Ready() => Time.RealTimeSinceStartup >= until;
}

/// <summary>Waits until the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : RoutineWait
{
    internal override bool Ready() => condition();
}

/// <summary>
/// A frame-driven routine of a component. Yield null to wait one frame, a <see cref="RoutineWait"/>
/// to wait for it, another enumerator to run it to its end, or a <see cref="Routine"/> to wait for it.
/// </summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new();
    RoutineWait? wait;
    Routine? awaited;
    bool waitOneFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    bool advancing;

    /// <summary>Ends the routine; its pending finally blocks run (at once, or when it stops itself, after its step).</summary>
    public void Stop()
    {
        IsDone = true;
        wait = null;
        awaited = null;
        if (!advancing) Unwind();
    }

    void Unwind()
    {
        while (stack.Count > 0)
        {
            var top = stack.Pop();
            try { (top as IDisposable)?.Dispose(); }
            catch (Exception e) { Log.Error($"{Owner.GetType().Name} routine failed: {e}"); }
        }
    }

    internal void Advance(bool first)
    {
        if (IsDone) return;
        if (!first)
        {
            if (waitOneFrame) waitOneFrame = false;
            else if (awaited != null) { if (!awaited.IsDone) return; awaited = null; }
            else if (wait != null)
            {
                // A wait condition is caller code: its failure ends this routine, not the frame.
                bool ready;
                try { ready = wait.Ready(); }
                catch (Exception e)
                {
                    Log.Error($"{Owner.GetType().Name} routine failed: {e}");
                    Stop();
                    return;
                }
                if (!ready) return;
                wait = null;
            }
        }

        while (!IsDone && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            advancing = true;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                advancing = false;
                Log.Error($"{Owner.GetType().Name} routine failed: {e}");
                Stop();
                return;
            }
            finally { advancing = false; }
            if (IsDone) { Unwind(); return; }
            if (!moved) { stack.Pop(); continue; }

            switch (top.Current)
            {
                case null:
                    waitOneFrame = true;
                    return;
                case RoutineWait w:
                    wait = w;
                    w.Begin();
                    return;
                case Routine r:
                    if (r.IsDone) continue;
                    awaited = r;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    waitOneFrame = true;
                    return;
            }
        }
        if (stack.Count == 0) IsDone = true;
    }
}
