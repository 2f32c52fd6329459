namespace Ostrand.Engine.UI;

internal static class UiRenderer
{
    public static void DrawPanel(UiPanel panel) { }
}

public sealed class UiRenderTarget
{
    public UiRenderTarget(int width, int height) { Width = width; Height = height; }
    public int Width { get; }
    public int Height { get; }
}
