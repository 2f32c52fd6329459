/*
 * Checks the arithmetic that places the clean-play race screen, with no interface built. For makes
 * a layout from the root's size, the reading factor, whether the player is in a room and a
 * function that converts units. The leaderboard's height for a row count is then passed to Menu
 * and Clock, because their places can depend on it. ThumbBoost and SpectatorBar are static and
 * work from the root's size directly. Same and Double serve as the unit function, so a test can
 * tell converted lengths from the rest.
 */
using Ostrand.Engine;

namespace Ostrand.Tests.ui.race;

/// <summary>Where the clean-play race screen puts its pieces, from case tables of root sizes without a window.</summary>
public sealed class CleanPlayLayoutTests
{
    static float Same(float n) => n;
    static float Double(float n) => 2f * n;

    /// <summary>
    /// Each side may be off by less than 0.001, because products of fractions are not exact in
    /// floats. The case name goes into the message, since the rows of a table share one test.
    /// </summary>
    static void Near(Rect expected, Rect actual, string name)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f
            && MathF.Abs(expected.Width - actual.Width) < 1e-3f && MathF.Abs(expected.Height - actual.Height) < 1e-3f,
            $"{name}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// The card's widths agree with 21 % of a landscape root or 39 % of a portrait one, at most 270
    /// * c: 800 gives 168, while 1600 would give 336 and is cut to 270 unless c is 2. Its height is
    /// 0.68 of its width.
    /// </summary>
    public static TheoryData<string, float, float, float, bool, Rect, float> WidthCases => new()
    {
        // name, width, height, c, in a room, minimap card, leaderboard width
        { "a wide landscape", 1600, 1000, 1, false, new Rect(18, 18, 270, 183.6f), 390 },
        { "a wide landscape in a room", 1600, 1000, 1, true, new Rect(18, 18, 270, 183.6f), 390 },
        { "a narrow landscape", 800, 600, 1, false, new Rect(18, 18, 168, 114.24f), 216 },
        { "a small landscape keeps the leaderboard 210 wide", 500, 400, 1, false, new Rect(18, 18, 105, 71.4f), 210 },
        { "a small landscape in a room stops short of the clock", 500, 400, 1, true, new Rect(18, 18, 105, 71.4f), 175 },
        { "a tall portrait", 900, 1600, 1, false, new Rect(18, 18, 270, 183.6f), 390 },
        { "a narrow portrait", 400, 900, 1, false, new Rect(18, 18, 156, 106.08f), 188 },
        { "a doubled reading scale", 1600, 1000, 2, false, new Rect(36, 36, 336, 228.48f), 432 },
    };

    [Theory]
    [MemberData(nameof(WidthCases))]
    public void The_minimap_card_and_the_leaderboard_share_the_top_by_size(string name, float w, float h, float c, bool inRoom, Rect map, float boardWidth)
    {
        var layout = OstrandCleanPlayLayout.For(w, h, c, inRoom, Same);
        Near(map, layout.Minimap, name);
        Assert.True(MathF.Abs(boardWidth - layout.LeaderboardWidth) < 1e-3f, $"{name}: leaderboard {layout.LeaderboardWidth}");
        // The comparison is strict, so a square root counts as landscape.
        Assert.Equal(w < h, layout.Portrait);
    }

    /// <summary>
    /// Pieces stand 8 units apart: the map ends at 18 + 183.6, which puts the landscape menu at
    /// 209.6. In portrait the clock goes below whichever reaches lower, the map or the leaderboard;
    /// eight rows end at 232 and push it to 240.
    /// </summary>
    public static TheoryData<string, float, float, int, Rect, Rect, Rect> PlaceCases => new()
    {
        // name, width, height, shown rows, leaderboard, menu button, room clock
        { "landscape: the menu under the map, the clock at the top", 1600, 1000, 4, new Rect(1192, 18, 390, 114), new Rect(18, 209.6f, 72, 52), new Rect(725, 18, 150, 31) },
        { "portrait: the menu under the leaderboard, the clock under both", 900, 1600, 4, new Rect(492, 18, 390, 114), new Rect(810, 140, 72, 52), new Rect(375, 209.6f, 150, 31) },
        { "portrait with a long leaderboard: the clock under it", 900, 1600, 8, new Rect(492, 18, 390, 214), new Rect(810, 240, 72, 52), new Rect(375, 240, 150, 31) },
        { "no rows still leave room for one", 1600, 1000, 0, new Rect(1192, 18, 390, 39), new Rect(18, 209.6f, 72, 52), new Rect(725, 18, 150, 31) },
    };

    [Theory]
    [MemberData(nameof(PlaceCases))]
    public void The_menu_button_and_the_clock_follow_the_leaderboard_by_orientation(string name, float w, float h, int rows, Rect board, Rect menu, Rect clock)
    {
        var layout = OstrandCleanPlayLayout.For(w, h, 1, true, Same);
        Near(board, layout.Leaderboard(rows), name + " leaderboard");
        // The height has to come from the same row count as the leaderboard, or the menu and clock
        // would be placed for another panel.
        float lh = layout.LeaderboardHeight(rows);
        Near(menu, layout.Menu(lh), name + " menu");
        Near(clock, layout.Clock(lh), name + " clock");
        // MenuTop and ClockTop must give exactly the tops of the full rectangles, so these are
        // compared without a tolerance.
        Assert.Equal(layout.Menu(lh).Y, layout.MenuTop(lh));
        Assert.Equal(layout.Clock(lh).Y, layout.ClockTop(lh));
    }

    [Fact]
    public void Lengths_in_units_follow_the_unit_function()
    {
        var layout = OstrandCleanPlayLayout.For(1600, 1000, 1, false, Double);
        // Doubling the unit function turns a row of 23 into 46, while the padding of 14 and the
        // gap of 2 follow c and stay as they are.
        Assert.Equal(46f, layout.RowHeight);
        Assert.Equal(14f + (2f + 46f) * 3, layout.LeaderboardHeight(3));
        Near(new Rect(18, 18 + 183.6f + 16, 144, 104), layout.Menu(layout.LeaderboardHeight(3)), "menu");
        // The leaderboard's floor of 210 units doubles too, where the root is small.
        Assert.Equal(420f, OstrandCleanPlayLayout.For(1200, 800, 1, false, Double).LeaderboardWidth, 3);
    }

    /// <summary>
    /// The thumb scales with the smaller side over 720. At 900 that is 1.25, giving insets of 125
    /// and 92.5 and a size of 198 * 1.25 = 247.5. At 240 the size would be 66, so the floor of 82
    /// takes over.
    /// </summary>
    public static TheoryData<string, float, float, Rect> ThumbCases => new()
    {
        { "a large landscape grows the thumb with its smaller side", 1600, 1000, new Rect(1600 - 1000f / 720f * 100f - 275f, 1000 - 1000f / 720f * 74f - 275f, 275, 275) },
        { "a large portrait", 900, 1600, new Rect(900 - 125f - 247.5f, 1600 - 92.5f - 247.5f, 247.5f, 247.5f) },
        { "a small root keeps the thumb 82 units and its insets 20 and 18", 320, 240, new Rect(320 - 100f / 3f - 82f, 240 - 74f / 3f - 82f, 82, 82) },
        { "a tiny root keeps the least sizes", 100, 100, new Rect(100 - 20 - 82, 100 - 18 - 82, 82, 82) },
    };

    [Theory]
    [MemberData(nameof(ThumbCases))]
    public void The_thumb_boost_sits_at_the_bottom_right(string name, float w, float h, Rect expected) =>
        Near(expected, OstrandCleanPlayLayout.ThumbBoost(w, h, Same), name);

    /// <summary>
    /// The width is 270 or what the two margins leave: 200 - 2 * 18 = 164. The top is the root's
    /// height less the margin and the bar's 52, so 1000 gives 930.
    /// </summary>
    [Theory]
    [InlineData(1600, 1000, 18, 665, 930, 270)]
    [InlineData(200, 400, 18, 18, 330, 164)]
    [InlineData(1600, 1000, 36, 665, 912, 270)]
    public void The_spectator_bar_is_centred_at_the_bottom_within_the_margins(float w, float h, float m, float x, float y, float width) =>
        Near(new Rect(x, y, width, 52), OstrandCleanPlayLayout.SpectatorBar(w, h, m, Same), $"{w}x{h}");
}
