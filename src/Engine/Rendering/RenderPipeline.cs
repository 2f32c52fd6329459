namespace Ostrand.Engine.Rendering;

/// <summary>
/// The ordered draw passes of a window frame (3D cameras first, then UI panels). Only the
/// window host runs them; headless hosts never draw.
/// </summary>
public static class RenderPipeline
{
    static readonly List<(int Order, Action Draw)> passes = new();

    public static void Add(int order, Action draw)
    {
        // Stable: among equal orders, the earlier registration goes first.
        int at = passes.Count;
        while (at > 0 && passes[at - 1].Order > order) at--;
        passes.Insert(at, (order, draw));
    }

    public static void Remove(Action draw) => passes.RemoveAll(p => p.Draw == draw);

    internal static void Draw()
    {
        for (int i = 0; i < passes.Count; i++)
        {
            try { passes[i].Draw(); }
            catch (Exception e) { Log.Error($"Render pass failed: {e}"); }
        }
    }

    public static void Reset() => passes.Clear();
}
