using Ostrand.Engine;

namespace Ostrand.Tests.ui.race;

public sealed class OstrandMobileViewportTests
{
    static readonly Rect NoKeyboard = new(0, 0, 0, 0);

    public static TheoryData<int, int, Rect, Rect, Rect> Cases => new()
    {
        // A zero-size screen: a 1 x 1 rectangle at the origin.
        { 0, 0, new Rect(0, 0, 100, 100), NoKeyboard, new Rect(0, 0, 1, 1) },
        { -5, 300, new Rect(0, 0, 100, 100), NoKeyboard, new Rect(0, 0, 1, 300) },
        // A notch safe area is kept; one reaching past the screen is clamped to it.
        { 1080, 2400, new Rect(0, 48, 1080, 2300), NoKeyboard, new Rect(0, 48, 1080, 2300) },
        { 1080, 2400, new Rect(-20, -20, 2000, 3000), NoKeyboard, new Rect(0, 0, 1080, 2400) },
        // An empty, inverted or unknown safe area yields the whole screen.
        { 1080, 2400, new Rect(0, 0, 0, 0), NoKeyboard, new Rect(0, 0, 1080, 2400) },
        { 1080, 2400, new Rect(500, 900, -200, 100), NoKeyboard, new Rect(0, 0, 1080, 2400) },
        { 1080, 2400, new Rect(float.NaN, 0, 100, 100), NoKeyboard, new Rect(0, 0, 1080, 2400) },
        // A keyboard rising from the safe area's bottom takes its height off the bottom.
        { 1080, 2400, new Rect(0, 48, 1080, 2300), new Rect(0, 0, 1080, 900), new Rect(0, 900, 1080, 1448) },
        { 1080, 2400, new Rect(0, 48, 1080, 2300), new Rect(0, 50, 1080, 900), new Rect(0, 950, 1080, 1398) },
        // No wider than half the screen, starting above the safe bottom, or reaching its top: nothing changes.
        { 1080, 2400, new Rect(0, 48, 1080, 2300), new Rect(0, 0, 540, 900), new Rect(0, 48, 1080, 2300) },
        { 1080, 2400, new Rect(0, 48, 1080, 2300), new Rect(0, 51, 1080, 900), new Rect(0, 48, 1080, 2300) },
        { 1080, 2400, new Rect(0, 48, 1080, 2300), new Rect(0, 0, 1080, 2348), new Rect(0, 48, 1080, 2300) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_content_rectangle_is_the_safe_area_less_a_rising_keyboard(int width, int height, Rect safe, Rect keyboard, Rect expected) =>
        Assert.Equal(expected, OstrandMobileViewport.ContentRect(width, height, safe, keyboard));
}
