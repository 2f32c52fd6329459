namespace Ostrand.Engine;

/// <summary>
/// The drawing surface in pixels. The window host writes it every frame; headless tests set it
/// with <see cref="SetSize"/>. The safe area is in pixels from the bottom-left, y up.
/// </summary>
public static class Screen
{
    public static int Width { get; private set; } = 1280;
    public static int Height { get; private set; } = 720;
    /// <summary>Dots per inch as the device reports them; 0 when unknown.</summary>
    public static float Dpi { get; set; }

    static Rect? safeArea;
    /// <summary>The part of the screen clear of notches and system bars; the whole screen unless set.</summary>
    public static Rect SafeArea
    {
        get => safeArea ?? new Rect(0, 0, Width, Height);
        set => safeArea = value;
    }

    public static void SetSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public static void Reset()
    {
        Width = 1280;
        Height = 720;
        Dpi = 0;
        safeArea = null;
    }
}
