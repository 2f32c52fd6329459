/*
 * Runs the race layout passes by direct call on a HUD from the shared test base and reads back the
 * inline styles and texts they write. Each test sets game or HUD state first, calls one pass, then
 * compares; a second call after a state change shows that the pass replaces what it wrote before.
 * Tests of the fixed look call Theme beforehand, because LayoutPlayHud leaves the boost button
 * alone without those textures. Where a test needs real bounds for a press, it updates the panel
 * first.
 */
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.race;

/// <summary>The race screen's fixed, second fixed and large-text layout passes on the headless host.</summary>
public sealed class RaceLayoutPassTests : HudTest
{
    /// <summary>The theme's two textures, which the fixed look waits for.</summary>
    static void Theme(OstrandHud hud)
    {
        hud.navyPanel = new Texture2D(2, 2, mipChain: false, name: "navy");
        hud.blueButton = new Texture2D(2, 2, mipChain: false, name: "blue");
    }

    /// <summary>
    /// These three read the inline style a pass has just written, not resolved bounds, so no panel
    /// update is needed between the pass and the check.
    /// </summary>
    static float Left(UiElement e) => e.Style.Left.Value.Value;
    static float Top(UiElement e) => e.Style.Top.Value.Value;
    static float Width(UiElement e) => e.Style.Width.Value.Value;

    [Fact]
    public void On_a_tall_phone_root_the_readable_stick_and_boost_stand_at_the_bottom_corners()
    {
        var (_, hud) = Riding(1080, 2340);
        // A reading scale of 1.5: the control size is 132.
        hud.readingDensity = 3f * MathF.Max(0.1f, hud.UiPixelScale);
        // Guards the setup: the density is a multiple of the pixel scale, and the figures below
        // hold only while the factor comes to 1.5.
        Assert.Equal(1.5f, hud.ReadingFactor, 4);
        hud.raceLayout.ReadableRace(hud, 1080, 2340, true);
        var stick = hud.raceHud.Joystick!;
        // 204.6 is 1.55 times the control size of 132. The top follows as 2340 - 204.6 - 30 =
        // 2105.4, and the boost's left as 1080 - 204.6 - 24 = 851.4, which mirrors the stick's
        // margin of 24.
        Assert.Equal(204.6f, Width(stick), 3);
        Assert.Equal(24f, Left(stick), 3);
        Assert.Equal(2105.4f, Top(stick), 3);
        var boost = hud.raceHud.BoostButton!;
        Assert.Equal(851.4f, Left(boost), 3);
        Assert.Equal(2105.4f, Top(boost), 3);
        Assert.Equal(132f, OstrandRaceLayout.ReadControl(hud), 3);
    }

    [Fact]
    public void A_recharging_boost_reads_charging_on_the_navy_panel_at_half_opacity_with_a_cyan_icon()
    {
        var (game, hud) = Riding();
        Theme(hud);
        game.BoostRecharging = true;
        hud.raceLayout.LayoutPlayHud(hud);
        var boost = hud.raceHud.BoostButton!;
        Assert.Equal("충전 중", boost.Q<Label>(className: "boost-title")!.Text);
        Assert.Equal(0.55f, boost.Style.Opacity.Value);
        Assert.Same(hud.navyPanel, boost.Style.BackgroundImage.Value);
        Assert.Equal(OstrandHud.Cyan, boost.Q<Label>(className: "boost-icon")!.Style.Color.Value);

        game.BoostRecharging = false;
        // The boost is started through the game's own intent call, and the check after it makes
        // sure the second pass really sees an active boost.
        game.UpdateBoostIntent(true, false);
        Assert.True(game.BoostActive);
        hud.raceLayout.LayoutPlayHud(hud);
        Assert.Equal("부스터", boost.Q<Label>(className: "boost-title")!.Text);
        Assert.Same(hud.blueButton, boost.Style.BackgroundImage.Value);
        Assert.Equal(1f, boost.Style.Opacity.Value);
        Assert.Equal(Color.White, boost.Q<Label>(className: "boost-icon")!.Style.Color.Value);
    }

    [Fact]
    public void The_garage_shortcut_counts_the_equipped_tier_and_reads_merge_after_every_full_refresh()
    {
        Screen.SetSize(1280, 720);
        var (game, hud) = Boot();
        var progress = game.Progress!;
        // Every other tier holds 3, so a label that counted the wrong tier would read 3 instead of
        // 0 or 1.
        Array.Fill(progress.counts, 3);
        progress.equipped = 7;
        progress.counts[7] = 0;
        hud.Refresh();
        Assert.Equal("0 / 2  합성", hud.raceHud.GarageShortcutCount!.Text);
        progress.counts[7] = 1;
        hud.Refresh();
        Assert.Equal("1 / 2  합성", hud.raceHud.GarageShortcutCount.Text);
    }

    [Fact]
    public void The_fixed_look_waits_for_the_theme()
    {
        var (_, hud) = Riding();
        var boost = hud.raceHud.BoostButton!;
        // With this texture missing the pass must not touch the button. The opacity of 0.3 is
        // neither 0.55 nor 1, the values the pass writes in the recharging and active looks, so
        // finding it afterwards shows that nothing was written.
        hud.navyPanel = null;
        boost.Style.Opacity = 0.3f;
        boost.Style.BackgroundImage = (Texture?)null;
        hud.raceLayout.LayoutPlayHud(hud);
        Assert.Equal(0.3f, boost.Style.Opacity.Value);
        Assert.Null(boost.Style.BackgroundImage.Value);
    }

    [Fact]
    public void The_reward_meter_shows_the_rounds_coins_in_quick_rounds_and_hides_in_room_rounds()
    {
        var (game, hud) = Riding();
        Theme(hud);
        hud.raceLayout.LayoutPlayHud(hud);
        var meter = hud.raceLayout.RewardMeter!;
        Assert.Equal("경기 보상  +" + OstrandWorkshop.Money(game.CurrentRoundCoins) + " 코인", meter.Text);
        Assert.Equal(DisplayStyle.Flex, hud.raceLayout.RewardPanel!.Style.Display.Value);
        Assert.Equal(500f, Width(hud.raceLayout.RewardPanel));

        // Selecting online play hides the whole panel; the meter's text keeps its last value.
        game.OnlineSelected = true;
        string before = meter.Text;
        hud.raceLayout.LayoutPlayHud(hud);
        Assert.Equal(DisplayStyle.None, hud.raceLayout.RewardPanel.Style.Display.Value);
        Assert.Equal(before, meter.Text);
    }

    [Fact]
    public void With_the_map_open_the_second_fixed_look_brings_the_map_to_the_front_and_hides_the_guide()
    {
        var (_, hud) = Riding();
        var race = hud.raceHud;
        hud.raceLayout.LayoutStableRace(hud);
        Assert.Equal(DisplayStyle.None, race.MinimapCard!.Style.Display.Value);
        Assert.Equal(DisplayStyle.Flex, hud.itemGuide.Element!.Style.Display.Value);

        // The map toggle's own action, as a press on it runs it.
        OstrandHud.Visible(race.MapToggle, true);
        // The toggle has only just been made visible, so the panel has to lay it out before its
        // centre can be used as the press position.
        var panel = hud.document!.Panel!;
        panel.Update();
        var at = race.MapToggle!.WorldBound.Center;
        panel.PointerDownAt(5, at);
        panel.PointerUpAt(5, at);
        Assert.True(race.MapOpen);

        hud.raceLayout.LayoutStableRace(hud);
        Assert.Equal(DisplayStyle.Flex, race.MinimapCard.Style.Display.Value);
        // The last child is drawn over its siblings, so this is the check that the card is in
        // front.
        Assert.Same(race.MinimapCard, race.Element![race.Element.ChildCount - 1]);
        Assert.Equal(DisplayStyle.None, hud.itemGuide.Element.Style.Display.Value);
        Assert.Equal(280f, Width(race.MinimapCard));
    }

    [Fact]
    public void The_guide_without_a_map_toggle_sits_at_235_in_landscape()
    {
        var (_, hud) = Riding();
        hud.raceHud.MapToggle!.RemoveFromHierarchy();
        // The panel takes in the removal before the guide is placed, so the guide has no toggle in
        // the tree to stand beside.
        hud.document!.Panel!.Update();
        hud.itemGuide.LayoutItemGuide(hud);
        Assert.Equal(235f, Top(hud.itemGuide.Element!));
        Assert.Equal(30f, Left(hud.itemGuide.Element!));
    }
}
