using Ostrand.Engine;

namespace Ostrand;

/// <summary>The part of the screen the interface may use: the safe area, less a soft keyboard rising from its bottom.</summary>
public static class OstrandMobileViewport
{
    /// <summary>
    /// The content rectangle in screen pixels (origin bottom-left, y up) of a screen of that size,
    /// the platform's reported safe area and the keyboard's strip. An empty or inverted safe area
    /// means the whole screen; only a keyboard wider than half the screen that starts at the safe
    /// area's bottom and ends inside it takes room.
    /// </summary>
    public static Rect ContentRect(int width, int height, Rect reportedSafeArea, Rect keyboard)
    {
        if (width <= 0 || height <= 0) return new Rect(0, 0, Math.Max(1, width), Math.Max(1, height));
        float xMin = Math.Clamp(reportedSafeArea.X, 0, width), xMax = Math.Clamp(reportedSafeArea.X + reportedSafeArea.Width, 0, width);
        float yMin = Math.Clamp(reportedSafeArea.Y, 0, height), yMax = Math.Clamp(reportedSafeArea.Y + reportedSafeArea.Height, 0, height);
        // A rectangle with a NaN edge fails these comparisons and is replaced as well.
        if (!(xMax > xMin) || !(yMax > yMin))
        {
            xMin = 0;
            yMin = 0;
            xMax = width;
            yMax = height;
        }
        float keyboardTop = keyboard.Y + keyboard.Height;
        if (keyboard.Width > width / 2f && keyboard.Height > 0 && keyboard.Y <= yMin + 2f && keyboardTop < yMax)
            yMin = Math.Max(yMin, keyboardTop);
        return new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
    }
}
