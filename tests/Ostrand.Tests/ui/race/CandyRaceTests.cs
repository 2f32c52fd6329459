/*
 * Checks what the HUD's candy styling leaves on the race controls, the leaderboard rows and the
 * item guide, by reading styles and named children back from a headless interface. A test takes a
 * game and HUD from Riding, sets cells, energy or a stray element, runs a styling pass and then
 * inspects the tree. Added parts are looked up by name through CandyChild, and their UserData or a
 * glyph's Kind tells which look was applied. New cell counts go through Refresh before the rank
 * styling runs, so that the rows carry the places being checked.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.race;

/// <summary>The candy look of the race HUD, the leaderboard rows and the item guide on the headless host.</summary>
public sealed class CandyRaceTests : HudTest
{
    static void Theme(OstrandHud hud)
    {
        hud.navyPanel = hud.Ramp("Candy ocean", OstrandArt.C("2585DC"), OstrandArt.C("164AA3"));
        hud.blueButton = hud.Ramp("Candy sky", OstrandArt.C("4AE8FF"), OstrandArt.C("0085F5"));
    }

    /// <summary>
    /// Gives null both when the row lacks the chrome child and when its UserData is not a string,
    /// so a missing chrome fails a comparison instead of throwing.
    /// </summary>
    static string? Chrome(UiElement row) => OstrandHud.CandyChild(row, OstrandHud.CandyChromeName)?.UserData as string;

    /// <summary>
    /// Tied riders share a place and the next place is skipped: 500, 500, 300, 200 read 1, 1, 3, 4.
    /// Both leaders then get the gold badge, the blue chrome and a white name.
    /// </summary>
    [Theory]
    [InlineData(new[] { 800, 600, 400, 200 }, new[] { "1", "2", "3", "4" }, new[] { "gold", "blue", "pink", "blue" })]
    [InlineData(new[] { 500, 500, 300, 200 }, new[] { "1", "1", "3", "4" }, new[] { "gold", "gold", "pink", "blue" })]
    public void Badges_follow_the_place_and_every_row_reading_1_is_a_leader_row(int[] cells, string[] places, string[] badges)
    {
        var (game, hud) = Riding();
        Own(game, cells);
        hud.Refresh();
        hud.StyleCandyRanks();
        var rows = hud.rankViews.Take(4).ToList();
        Assert.Equal(places, rows.Select(r => r.place.Text));
        Assert.Equal(badges.Select(OstrandCandySkin.Get), rows.Select(r => r.place.Style.BackgroundImage.Value));
        Assert.Equal(places.Select(p => p == "1" ? "blue" : "panel"), rows.Select(r => Chrome(r.root)));
        Assert.Equal(places.Select(p => p == "1" ? Color.White : OstrandHud.Ink), rows.Select(r => r.name.Style.Color.Value));
        Assert.All(rows, r => Assert.Equal((24f, 28f, Color.White), (r.place.Style.FontSize.Value, r.place.Style.MinWidth.Value.Value, r.place.Style.Color.Value)));
    }

    [Fact]
    public void The_stick_arrows_are_made_once_however_often_the_race_is_styled()
    {
        var (_, hud) = Riding();
        // Repeating the pass shows that existing children are reused; a second copy under the same
        // name would fail the Assert.Single calls below.
        for (int i = 0; i < 3; i++) hud.CandyRace();
        var joy = hud.raceHud.Joystick!;
        var arrows = Assert.Single(joy.HierarchyChildren, c => c.Name == OstrandHud.StickArrowsName);
        Assert.Equal(new[] { "↑", "↓", "‹", "›" }, arrows.Query<Label>().Select(l => l.Text));
        // The arrows must be the joystick's first child, ahead of its other children.
        Assert.Same(arrows, joy[0]);
        var boost = hud.raceHud.BoostButton!;
        Assert.Single(boost.HierarchyChildren, c => c.Name == OstrandHud.BoostBoltName);
        Assert.Single(boost.HierarchyChildren, c => c.Name == OstrandHud.BoostRingName);
    }

    /// <summary>
    /// The fill is the energy over 100, held to 0..1: 37 gives 0.37 and 250 gives 1. NaN needs its
    /// own case, since it fails every ordered comparison and so slips through a plain clamp
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(-20f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(37f, 0.37f)]
    [InlineData(100f, 1f)]
    [InlineData(250f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_boost_ring_fills_with_the_energy_and_stays_inside_0_to_1(float energy, float fill)
    {
        var (game, hud) = Riding();
        game.Energy = energy;
        hud.CandyRace();
        var ring = (OstrandCandyGlyph)OstrandHud.CandyChild(hud.raceHud.BoostButton!, OstrandHud.BoostRingName)!;
        Assert.Equal("ring", ring.Kind);
        Assert.Equal(fill, ring.Value, 4);
    }

    [Fact]
    public void A_child_under_the_bolts_name_that_is_no_glyph_gives_way_to_the_glyph()
    {
        var (_, hud) = Riding();
        var boost = hud.raceHud.BoostButton!;
        // The refreshes of the boot made the glyph: a stray element takes its place.
        OstrandHud.CandyChild(boost, OstrandHud.BoostBoltName)?.RemoveFromHierarchy();
        boost.Add(new UiElement { Name = OstrandHud.BoostBoltName });
        hud.CandyRace();
        // One child left under the name shows that the stray was removed, not merely joined by a
        // glyph; IsType then accepts only the exact glyph type.
        var bolt = Assert.Single(boost.HierarchyChildren, c => c.Name == OstrandHud.BoostBoltName);
        Assert.Equal("bolt", Assert.IsType<OstrandCandyGlyph>(bolt).Kind);
    }

    [Fact]
    public void In_landscape_the_stick_and_boost_stand_in_the_bottom_corners_and_offline_the_timer_warns()
    {
        var (_, hud) = Riding();
        hud.CandyRace();
        float W = hud.root!.Layout.Width, H = hud.root.Layout.Height;
        var joy = hud.raceHud.Joystick!.Style;
        Assert.Equal((30f, H - 245f, 210f), (joy.Left.Value.Value, joy.Top.Value.Value, joy.Width.Value.Value));
        // The boost's left edge is counted back from the root's width, so it follows the right
        // side, while the stick keeps a fixed 30 from the left.
        Assert.Equal(W - 240f, hud.raceHud.BoostButton!.Style.Left.Value.Value, 3);
        Assert.Equal(90f, hud.raceHud.Knob!.Style.Width.Value.Value);
        Assert.Equal(OstrandArt.C("FFF08A"), hud.raceHud.TimerLabel!.Style.Color.Value);
        // The icon label stays in the tree with its visibility off; had the pass removed it, Q
        // would find nothing here.
        Assert.Equal(Visibility.Hidden, hud.raceHud.BoostButton.Q<Label>(className: "boost-icon")!.Style.Visibility.Value);
    }

    [Theory]
    [InlineData(720, 1280, 20f, 48f, 16f)]
    [InlineData(1280, 720, 23f, 60f, 20f)]
    public void The_item_guide_takes_smaller_sizes_in_portrait(int w, int h, float title, float icon, float text)
    {
        var (_, hud) = Riding(w, h);
        Theme(hud);
        // The guide is built first, so that its title and rows exist when ApplyCandyUi styles
        // them.
        hud.itemGuide.EnsureItemGuide(hud);
        hud.ApplyCandyUi();
        var guide = hud.itemGuide;
        Assert.Equal(title, guide.TitleLabel!.Style.FontSize.Value);
        Assert.Equal(OstrandArt.C("31358D"), guide.TitleLabel.Style.Color.Value);
        Assert.Equal("panel", OstrandHud.CandyChild(guide.Element!, OstrandHud.CandyChromeName)!.UserData);
        for (int i = 0; i < 2; i++)
        {
            var row = hud.itemGuide.Rows[i]!;
            Assert.Equal(OstrandArt.C(i == 0 ? "FFF0A3" : "8CEFFD"), row.Style.BackgroundColor.Value);
            Assert.Equal(icon, row.Q<ImageElement>()!.Style.Width.Value.Value);
            var label = row.Q<Label>()!;
            Assert.Equal((text, OstrandArt.C("253277"), FontStyle.Bold), (label.Style.FontSize.Value, label.Style.Color.Value, label.Style.FontStyle.Value));
        }
    }
}
