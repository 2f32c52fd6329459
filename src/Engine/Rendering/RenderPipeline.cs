namespace Ostrand.Engine.Rendering;

/// <summary>
/// The ordered draw passes of a window frame (3D cameras first, then UI panels). Only the
/// window host runs them; headless hosts never draw.
/// </summary>
public static class RenderPipeline
{
    static readonly List<(int Order, Action Draw)> passes = new();
    // Index of the pass drawing now (-1 outside a frame), kept right as passes come and go.
    static int running = -1;

    public static void Add(int order, Action draw)
    {
        // Stable: among equal orders, the earlier registration goes first.
        int at = passes.Count;
        while (at > 0 && passes[at - 1].Order > order) at--;
        passes.Insert(at, (order, draw));
        if (running >= 0 && at <= running) running++;
    }

    /// <summary>Removes a pass; one removed while the passes draw (itself too) never makes the next one miss its turn.</summary>
    public static void Remove(Action draw)
    {
        for (int i = passes.Count - 1; i >= 0; i--)
        {
            if (passes[i].Draw != draw) continue;
            passes.RemoveAt(i);
            if (running >= 0 && i <= running) running--;
        }
    }

    internal static void Draw()
    {
        try
        {
            for (running = 0; running < passes.Count; running++)
            {
                try { passes[running].Draw(); }
                catch (Exception e) { Log.Error($"Render pass failed: {e}"); }
            }
        }
        finally { running = -1; }
    }

    public static void Reset() => passes.Clear();
}
