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
        passes.Add((order, draw));
        passes.Sort((a, b) => a.Order.CompareTo(b.Order));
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
