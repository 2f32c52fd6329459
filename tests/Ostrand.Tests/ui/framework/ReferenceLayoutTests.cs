/*
 * Checks where the reference layout puts the HUD's elements, which texts it writes and what its
 * polish pass changes afterwards, on a host without a window. Laid boots the game and leaves a
 * laid-out HUD; a test then calls LayoutReferenceUi, which works from the current root and state,
 * or LayoutReferenceBoxes with a size and orientation of its own. The results are read back from
 * the inline styles through Box, Top and Display, so the expected numbers are panel units the
 * layout wrote. Changes to the game or HUD come before the layout call that is meant to pick them
 * up.
 */
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.framework;

/// <summary>The reference layout and its polish pass on the headless host, at the panel's reference sizes.</summary>
public sealed class ReferenceLayoutTests : HudTest
{
    /// <summary>Boots on a screen of the size, in the state, with the theme's flag textures the layout waits for.</summary>
    (OstrandGame Game, OstrandHud Hud) Laid(int width, int height, OstrandState state)
    {
        // The size comes before the boot so that the root is built at it, and the ramps and the
        // state come before the refresh, which lays out from them. The single frame then lets the
        // panel resolve the root's own size, which some tests read.
        Screen.SetSize(width, height);
        var (game, hud) = Boot();
        hud.navyPanel = hud.Ramp("Candy ocean", OstrandArt.C("2585DC"), OstrandArt.C("164AA3"));
        hud.blueButton = hud.Ramp("Candy sky", OstrandArt.C("4AE8FF"), OstrandArt.C("0085F5"));
        game.State = state;
        hud.Refresh();
        Frames(1);
        return (game, hud);
    }

    /// <summary>
    /// Left, top, width and height in that order, taken from the inline style. An element the
    /// layout has not written to has no meaningful numbers here.
    /// </summary>
    static (float, float, float, float) Box(UiElement e) =>
        (e.Style.Left.Value.Value, e.Style.Top.Value.Value, e.Style.Width.Value.Value, e.Style.Height.Value.Value);

    static float Top(UiElement e) => e.Style.Top.Value.Value;

    static DisplayStyle Display(UiElement e) => e.Style.Display.Value;

    [Fact]
    public void At_1600_by_1000_the_reference_boxes_are_the_landscape_ones()
    {
        var (_, hud) = Laid(1600, 1000, OstrandState.Garage);
        Assert.Equal((1600f, 1000f), (hud.root!.Layout.Width, hud.root.Layout.Height));
        hud.LayoutReferenceBoxes(1600, 1000, false);
        // The numbers keep a 30 margin: the boost button starts at 1600 - 30 - 145 = 1425, the
        // navigation and the dock are 1600 - 2 * 30 = 1540 wide, and the dock ends at 625 + 345 =
        // 970, 30 above the bottom. The toast is centred, with 400 on either side of its 800.
        var cases = new (string Name, UiElement Element, (float, float, float, float) Box)[]
        {
            ("navigation", hud.navigation.Element!, (30, 12, 1540, 125)),
            ("joystick", hud.raceHud.Joystick!, (30, 820, 145, 145)),
            ("boost button", hud.raceHud.BoostButton!, (1425, 820, 145, 145)),
            ("garage dock", hud.garageScreen.Dock!, (30, 625, 1540, 345)),
            ("toast over the garage", hud.toast!, (400, 570, 800, 48)),
        };
        // The tuples are compared exactly, without a tolerance, and the message carries the box
        // that was found.
        foreach (var (name, e, box) in cases) Assert.True(box == Box(e), name + " at " + Box(e));
    }

    [Fact]
    public void At_900_by_1600_the_garage_hero_stands_under_the_card_and_the_toast_at_395()
    {
        var (_, hud) = Laid(900, 1600, OstrandState.Ready);
        Assert.Equal((900f, 1600f), (hud.root!.Layout.Width, hud.root.Layout.Height));
        hud.LayoutReferenceUi();
        // H - D - 530 = 705 is above the 270 cap.
        Assert.Equal((225f, 590f, 450f, 270f), Box(hud.garageScreen.Hero!));
        Assert.Equal(395f, Top(hud.toast!));
        Assert.Equal(22f, hud.navigation.Element!.Style.Left.Value.Value);
    }

    [Fact]
    public void A_square_root_is_laid_out_as_landscape_and_nothing_is_laid_out_before_the_theme()
    {
        Screen.SetSize(1000, 1000);
        var (game, hud) = Boot();
        game.State = OstrandState.Garage;
        var nav = hud.navigation.Element!;
        var before = nav.Style.Left;
        hud.LayoutReferenceUi();
        Assert.Equal(before.ToString(), nav.Style.Left.ToString());

        hud.navyPanel = hud.Ramp("Candy ocean", OstrandArt.C("2585DC"), OstrandArt.C("164AA3"));
        // Width equal to height is the tie between the orientations. It falls to landscape, which
        // shows in the left margin of 30 where portrait uses 22.
        Assert.Equal(hud.root!.Layout.Width, hud.root.Layout.Height);
        hud.LayoutReferenceUi();
        Assert.Equal(30f, nav.Style.Left.Value.Value);
        Assert.Equal(145f, hud.raceHud.Joystick!.Style.Width.Value.Value);
        Assert.Equal(DisplayStyle.Flex, Display(hud.raceHud.BoostButton!.Q(className: "boost-key")!));
    }

    /// <summary>
    /// The width is the smaller of 540 and the root's width less 44: 1600 gives 1556, cut to 540,
    /// while 400 gives 356. The height limit has no such cap: 1000 - 44 = 956 and 700 - 44 = 656.
    /// </summary>
    [Theory]
    [InlineData(1600, 1000, 540, 956)]
    [InlineData(400, 700, 356, 656)]
    public void The_help_sheet_is_at_most_540_wide_and_44_short_of_the_root(float w, float h, float width, float maxHeight)
    {
        var (_, hud) = Laid(1600, 1000, OstrandState.Ready);
        // The screen stays at 1600 by 1000; the sheet has to follow the size passed in, not the
        // root's.
        hud.LayoutReferenceBoxes(w, h, w < h);
        var sheet = hud.help.Sheet!;
        Assert.Equal(width, sheet.Style.Width.Value.Value);
        Assert.Equal(maxHeight, sheet.Style.MaxHeight.Value.Value);
    }

    /// <summary>
    /// The sheet is 590 high, so a height of 700 leaves (700 - 590) / 2 = 55 above it. At 600 the
    /// same sum gives 5, which is raised to 20. The left edge is (1600 - 540) / 2 = 530 in both
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(700, 55)]
    [InlineData(600, 20)]
    public void The_merge_sheet_is_centred_in_height_but_never_above_20(float h, float top)
    {
        var (_, hud) = Laid(1600, 1000, OstrandState.Ready);
        hud.LayoutReferenceBoxes(1600, h, false);
        var sheet = hud.upgradeComplete.Element!.Q(className: "merge-sheet")!;
        Assert.Equal((530f, top, 540f, 590f), Box(sheet));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    public void The_hud_logo_caption_shows_only_in_landscape_without_a_logo_picture(bool logo, bool portrait, bool shown)
    {
        var (_, hud) = Laid(1600, 1000, OstrandState.Ready);
        // The theme's brand block carries the caption.
        var caption = hud.raceHud.Logo!.Q<Label>(className: "logo-caption")!;
        Assert.NotNull(caption);
        // The boot loads the shipped logo picture; without one the theme keeps the text title.
        hud.logoTexture = logo ? new Texture2D(2, 2, mipChain: false, name: "logo") : null;
        // The caption's display is decided during this call, so the logo field has to be set
        // before it.
        hud.LayoutReferenceBoxes(portrait ? 900 : 1600, portrait ? 1600 : 1000, portrait);
        Assert.Equal(shown ? DisplayStyle.Flex : DisplayStyle.None, Display(caption));
    }

    /// <summary>
    /// The top tier has no next one, so its first line is complete as given. For tier 7 the row
    /// holds the line up to the arrow, and the test appends the name of tier 8 from the game's own
    /// table.
    /// </summary>
    [Theory]
    [InlineData(GarageProgress.TopTier, 0, "최고 등급")]
    [InlineData(7, 1, "1 / 2대 → 다음은 ")]
    public void The_garage_hint_reads_the_way_to_the_next_tier_then_the_balance(int tier, int owned, string first)
    {
        var (game, hud) = Laid(1600, 1000, OstrandState.Garage);
        var progress = game.Progress!;
        // The count and the selection are written straight into the fields, so the layout call
        // below is what has to bring them into the hint.
        progress.counts[tier] = owned;
        hud.selected = tier;
        hud.LayoutReferenceUi();
        var lines = hud.garageScreen.Hint!.Text.Split('\n');
        string next = tier == GarageProgress.TopTier ? "" : GarageProgress.Names[tier + 1];
        Assert.Equal(first + next, lines[0]);
        Assert.Equal("보유 " + OstrandWorkshop.Money(progress.coins) + " 코인 · 합성장에서 재료 구매", lines[1]);
        Assert.Equal(17f, hud.garageScreen.Hint.Style.FontSize.Value.Value);
    }

    [Fact]
    public void The_help_sheet_reads_the_five_rules_the_mode_items_and_the_desktop_controls()
    {
        var (game, hud) = Laid(1600, 1000, OstrandState.Ready);
        hud.LayoutReferenceUi();
        var help = hud.help.Element!;
        // A blank line separates the rules, so the split gives one entry per rule. Checking the
        // first and the last text pins the order as well as the count.
        var copy = help.Q<Label>(className: "help-copy")!.Text.Split("\n\n");
        Assert.Equal(5, copy.Length);
        Assert.Equal("01  화면을 드래그해 방향을 바꾸세요.", copy[0]);
        Assert.Equal("05  탈락 후 다시 달리기로 새롭게 출발하세요.", copy[4]);

        var footer = help.Q<Label>(className: "help-footer")!.Text.Split('\n');
        Assert.Equal(new[] { "바로 시작은 시간 제한이 없습니다.", "친구방은 최대 5분이며, 1명만 남으면 바로 끝납니다.", OstrandHud.DesktopControlLine }, footer);
        // The phone and desktop footers differ in their third line, which is index 2 after the
        // split.
        Assert.Equal("화면 드래그로 방향 전환 · 부스터 버튼을 눌러 가속", OstrandHud.HelpFooter(phone: true).Split('\n')[2]);

        var items = help.Q<Label>(className: "help-items")!;
        Assert.Contains("하며, 25초 뒤 사라집니다.\n바로 시작하기에서 " + OstrandHud.TrailCutCoinGuide, items.Text);
        // The label is fetched once and read again after the second layout, so the online text
        // must replace the offline one in the same element.
        game.OnlineSelected = true;
        hud.LayoutReferenceUi();
        Assert.StartsWith("충전 도너츠는", items.Text);
        Assert.Contains("캐시 캔디는 1개당 10코인을 줍니다.\n", items.Text);
    }

    /// <summary>
    /// At a height of 1600 the button stands at 1600 - 450 = 1150 and the launch at 1600 - 305 =
    /// 1295. The button's width is 900 - 2 * 22 = 856.
    /// </summary>
    [Fact]
    public void In_portrait_the_polish_moves_the_current_button_to_h_450_and_the_launch_to_h_305()
    {
        var (_, hud) = Laid(900, 1600, OstrandState.Ready);
        hud.LayoutReferenceUi();
        var home = hud.homeScreen;
        Assert.Equal((22f, 1150f, 856f, 100f), Box(home.CurrentButton!));
        Assert.Equal(1295f, Top(home.Launch!));
        Assert.Equal(DisplayStyle.None, Display(home.Element!.Q(className: "home-garage-entry")!));
    }

    /// <summary>
    /// Home scales the brand by 1.25: 390 becomes 487.5 wide and the title goes from 51 to 63.75.
    /// </summary>
    [Theory]
    [InlineData(OstrandState.Ready, 487.5f, 63.75f)]
    [InlineData(OstrandState.Garage, 390f, 51f)]
    public void Only_the_home_screen_gets_the_larger_brand(OstrandState state, float width, float title)
    {
        var (_, hud) = Laid(1600, 1000, state);
        hud.LayoutReferenceUi();
        var brand = hud.navigation.Brand!;
        Assert.Equal(width, brand.Style.Width.Value.Value);
        Assert.Equal(title, brand.Q<Label>(className: "ostrand-logo")!.Style.FontSize.Value.Value);
    }

    /// <summary>
    /// Without the meter the tools are centred: 725 + 150 / 2 = 800, half of 1600. With it they are
    /// wider and start at 875, right of the middle.
    /// </summary>
    [Theory]
    [InlineData(true, 875f, 133f, 175f)]
    [InlineData(false, 725f, 135f, 150f)]
    public void The_race_tools_move_beside_the_reward_meter_only_when_there_is_one(bool meter, float left, float top, float width)
    {
        var (_, hud) = Laid(1600, 1000, OstrandState.Playing);
        hud.LayoutReferenceUi();
        Assert.NotNull(hud.raceLayout.RewardMeter);
        // The panel is taken out after a full layout has already placed the tools beside it. Both
        // passes are then run again by hand, boxes first and polish second, so that the tools are
        // placed anew for the changed tree.
        if (!meter) hud.raceLayout.RewardPanel!.RemoveFromHierarchy();
        hud.LayoutReferenceBoxes(1600, 1000, false);
        hud.PolishUi(1600, 1000, false);
        var tools = hud.raceHud.Element!.Q(className: "race-tools")!;
        Assert.Equal((left, top, width), (tools.Style.Left.Value.Value, tools.Style.Top.Value.Value, tools.Style.Width.Value.Value));
        // While riding the toast sits under the score card either way.
        Assert.Equal((570f, 225f, 460f, 42f), Box(hud.toast!));
    }

    [Fact]
    public void Caption_lines_below_15_are_raised_to_15_and_larger_ones_keep_their_size()
    {
        var (_, hud) = Laid(1600, 1000, OstrandState.Ready);
        var sheet = hud.settings.Element!;
        var small = hud.L("작은 안내", "muted", sheet);
        var large = hud.L("큰 안내", "muted", sheet);
        // The sizes are set before the layout call, because the pass judges the size it finds: 12
        // is raised to 15 and 18 is left alone.
        small.Style.FontSize = 12;
        large.Style.FontSize = 18;
        hud.LayoutReferenceUi();
        Assert.Equal((15f, 18f), (small.Style.FontSize.Value.Value, large.Style.FontSize.Value.Value));
    }

    [Fact]
    public void The_unified_home_hides_the_mode_line_whatever_was_written_into_it()
    {
        var (_, hud) = Laid(1600, 1000, OstrandState.Ready);
        var mode = hud.homeScreen.Element!.Q<Label>(className: "home-mode")!;
        // The line is given a text, a display, a height and a margin first, so that each assertion
        // below sees a value the call had to clear. Hiding alone would leave the old text and
        // sizes behind.
        mode.Text = "일반전 · 보상 있음";
        OstrandHud.Visible(mode, true);
        mode.Style.Height = 30;
        mode.Style.MarginTop = 6;
        hud.ApplyUnifiedHome();
        Assert.Equal("", mode.Text);
        Assert.Equal(DisplayStyle.None, Display(mode));
        Assert.Equal((0f, 0f, 0f), (mode.Style.Height.Value.Value, mode.Style.MinHeight.Value.Value, mode.Style.MarginTop.Value.Value));
    }
}
