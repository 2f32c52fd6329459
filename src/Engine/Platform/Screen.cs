namespace Ostrand.Engine;

/// <summary>
/// The drawing surface in pixels. The window host writes the window's size every frame; without
/// a window (tests, the server) it is whatever <see cref="SetSize"/> last set. The safe area is in
/// pixels from the bottom-left, y up.
/// </summary>
public static class Screen
{
    public const int HeadlessWidth = 1280;
    public const int HeadlessHeight = 720;

    static int width = HeadlessWidth, height = HeadlessHeight;
    static Rect? safeArea;

    public static int Width => width;
    public static int Height => height;

    /// <summary>Dots per inch as the device reports them; 0 when unknown.</summary>
    public static float Dpi { get; set; }

    /// <summary>The part of the screen clear of notches and system bars; the whole screen unless set.</summary>
    public static Rect SafeArea
    {
        get => safeArea ?? new Rect(0, 0, Width, Height);
        set => safeArea = value;
    }

    public static void SetSize(int newWidth, int newHeight)
    {
        width = Math.Max(1, newWidth);
        height = Math.Max(1, newHeight);
    }

    public static void Reset()
    {
        SetSize(HeadlessWidth, HeadlessHeight);
        Dpi = 0;
        safeArea = null;
    }
}
