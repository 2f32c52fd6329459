/*
 * Checks the garage screen and its class picker by changing the selection, the stored progress or
 * the screen size and then reading texts, classes and layout boxes. Garage boots a game, gives it
 * a few vehicles and enters the screen; the tests then act on the HUD and run some frames before
 * they read the layout. Tiers are numbered from 0 in classes of five levels, so tier 35 is the
 * first level of class 7. FailSaves blocks both places where progress can be stored, which lets
 * the rollback be tested.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.screens;

/// <summary>The garage's texts, cards, riding with its rollback, its layout and the class picker, on the headless host.</summary>
public sealed class GarageScreenTests : HudTest
{
    (OstrandGame Game, OstrandHud Hud) Garage(int width = 1280, int height = 720)
    {
        // The size must be set before the boot, so that the first layout already uses it.
        Screen.SetSize(width, height);
        var (game, hud) = Boot();
        // Adds two vehicles of tier 1 and three of tier 94, the highest, to the fresh record,
        // which owns one of tier 0 and rides it. The counts are changed in memory and not saved
        // here.
        game.Progress!.counts[1] = 2;
        game.Progress.counts[94] = 3;
        hud.OpenGarage();
        Frames(10);
        Assert.Equal(OstrandState.Garage, game.State);
        return (game, hud);
    }

    /// <summary>
    /// Finds the card's label by its style class; a card without that label makes the test fail
    /// with a null reference.
    /// </summary>
    static string Caption(UiElement card, string kind) => card.Q<Label>(className: kind)!.Text;

    /// <summary>Makes every save fail: the preferences store refuses writes and the portable file's folder is a file.</summary>
    void FailSaves()
    {
        // Both stores have to fail, since a save that still reached one of them would not count as
        // failed. A plain file under the save folder's name keeps the folder from being created.
        Preferences.FailWrites = true;
        Directory.CreateDirectory(Application.DataPath);
        File.WriteAllText(Path.Combine(Application.DataPath, GarageProgress.SaveFolder), "not a folder");
    }

    [Fact]
    public void Entering_shows_the_equipped_tier_riding_and_its_class_cards_with_counts()
    {
        var (_, hud) = Garage();
        var g = hud.garageScreen;
        Assert.Equal(0, hud.selected);
        Assert.False(hud.garageTierChosen);
        Assert.Equal("자전거 Lv.1", g.Title!.Text);
        Assert.Equal("기본형  ·  1대 보유", g.Count!.Text);
        Assert.Equal("기본속도 +0% · 일반전 보상 ×1 · 부스터 회복 +0%", g.Stats!.Text);
        Assert.Equal("탑승 중", g.EquipButton!.Text);
        Assert.False(g.EquipButton.EnabledSelf);
        Assert.Equal("합성장 열기  →", g.MergeButton!.Text);
        var cards = g.Cards!.Children;
        Assert.Equal(["Lv.1", "Lv.2", "Lv.3", "Lv.4", "Lv.5"], cards.Select(c => Caption(c, "tier-number")));
        Assert.Equal(GarageProgress.Styles, cards.Select(c => Caption(c, "vehicle-card-name")));
        // Owned vehicles against the two a merge needs, for tiers 0 to 4 in order.
        Assert.Equal(["1 / 2", "2 / 2", "0 / 2", "0 / 2", "0 / 2"], cards.Select(c => Caption(c, "vehicle-card-count")));
        Assert.Equal([true, false, false, false, false], cards.Select(c => c.HasClass("selected")));
        // A level is locked while none of it is owned, so the two owned levels are open and the
        // other three are not.
        Assert.Equal([false, false, true, true, true], cards.Select(c => c.HasClass("locked")));
        // The refresh tags the ridden card; the layout hides the tag.
        Assert.NotNull(cards[0].Q(className: "equipped-tag"));
        Assert.False(OstrandHud.IsFitVisible(cards[0].Q(className: "equipped-tag")));
        // Nineteen classes of five levels make 95 tiers, numbered 0 to 94.
        Assert.Equal(19, hud.garageScreen.ClassButtons.Count);
        Assert.True(hud.garageScreen.ClassButtons[0].HasClass("selected"));
        Assert.Equal("보유 40 코인", hud.garageScreen.Wallet!.Text);
        Assert.Equal("1 / 2대 → 다음은 자전거 Lv.2", g.Hint!.Text);
    }

    [Theory]
    [InlineData(0, "기본속도 +0% · 일반전 보상 ×1 · 부스터 회복 +0%")]
    [InlineData(2, "기본속도 +1% · 일반전 보상 ×1.02 · 부스터 회복 +0%")]
    [InlineData(94, "기본속도 +24% · 일반전 보상 ×")]
    public void The_riding_numbers_give_whole_percents_and_a_multiplier_of_at_most_four_decimals(int tier, string start)
    {
        var line = OstrandHud.StatsLine(tier);
        Assert.StartsWith(start, line);
        // Takes the text between the multiplication sign and the next space, such as 1.02 for tier
        // 2.
        string multiplier = line.Split('×')[1].Split(' ')[0];
        // Six characters hold one digit, the point and four decimals. A closing zero would mean
        // that the number was not trimmed.
        Assert.True(multiplier.Length <= 6 && !multiplier.EndsWith('0'), multiplier);
    }

    [Fact]
    public void The_top_tier_reads_its_final_grade_and_max_and_an_unowned_tier_cannot_be_ridden()
    {
        var (_, hud) = Garage();
        var g = hud.garageScreen;
        hud.SelectGarageTier(94);
        Frames(10);
        Assert.True(hud.garageTierChosen);
        Assert.Equal(GarageProgress.Names[^1], g.Title!.Text);
        Assert.Equal("최고 등급", g.Hint!.Text);
        // Tier 94 is the fifth level of the last class, so it sits on card 4. No merge follows it,
        // so the count reads against MAX instead of 2.
        Assert.Equal("3 / MAX", Caption(g.Cards![4], "vehicle-card-count"));
        Assert.Equal("이 탈것 탑승", g.EquipButton!.Text);
        Assert.True(g.EquipButton.EnabledSelf);

        // The fourth level of the same class, of which none is owned: it can be looked at but not
        // ridden.
        hud.SelectGarageTier(93);
        Frames(10);
        Assert.True(g.Cards[3].HasClass("locked"));
        Assert.Equal("이 탈것 탑승", g.EquipButton.Text);
        Assert.False(g.EquipButton.EnabledSelf);
        // Called directly, past the disabled button, to show that the method itself refuses and
        // leaves the ridden tier unchanged.
        Assert.False(hud.EquipGarage());
        Assert.Equal(0, hud.Game!.Progress!.equipped);
    }

    [Fact]
    public void Riding_saves_the_choice_and_changes_the_player_bike()
    {
        var (game, hud) = Garage();
        hud.SelectGarageTier(1);
        Assert.True(hud.EquipGarage());
        Assert.Equal(1, game.Progress!.equipped);
        // Loads a separate record from storage, which proves the choice was written and not just
        // set in memory.
        Assert.Equal(1, GarageProgress.Load().equipped);
        Assert.Equal("탑승 중", hud.garageScreen.EquipButton!.Text);
        Assert.NotNull(hud.garageScreen.Cards![1].Q(className: "equipped-tag"));
        game.CloseGarage();
        Frames(2);
        // The player's bike is checked after leaving the garage, once two frames have run.
        Assert.Equal(1, game.Player!.VehicleTier);
    }

    [Fact]
    public void A_failed_save_puts_the_whole_record_back_and_says_so_on_the_status_line_and_in_a_notice()
    {
        var (game, hud) = Garage();
        var progress = game.Progress!;
        hud.SelectGarageTier(1);
        // Revision and snapshot are taken before saving is blocked, as the state the rollback has
        // to restore.
        long revision = progress.saveRevision;
        string before = progress.Snapshot();
        FailSaves();
        // A storage failure comes back as false instead of an exception, with the tier, the
        // revision and the rest of the record as they were.
        Assert.False(hud.EquipGarage());
        Assert.Equal(0, progress.equipped);
        Assert.Equal(revision, progress.saveRevision);
        Assert.Equal(before, progress.Snapshot());
        Assert.Equal(OstrandHud.GarageSaveFailed, game.Message);
        var status = hud.garageScreen.Status!;
        Assert.Equal(OstrandHud.GarageSaveFailed, status.Text);
        Assert.Equal("이 탈것 탑승", hud.garageScreen.EquipButton!.Text);
        Frames(10);
        // The notice toast stays hidden over the garage; the status line is where the player reads it.
        Assert.True(OstrandHud.IsFitVisible(status));
        Assert.False(OstrandHud.IsFitVisible(hud.toast));
        game.CloseGarage();
        Frames(10);
        Assert.Equal(0, game.Player!.VehicleTier);

        // Choosing again with a working store clears the line and rides.
        Preferences.FailWrites = false;
        // Both obstacles have to go: the refused preference writes and the file standing in the
        // folder's place.
        File.Delete(Path.Combine(Application.DataPath, GarageProgress.SaveFolder));
        hud.OpenGarage();
        Frames(10);
        // Opening the garage again clears the old failure text before a new choice is made.
        Assert.Equal("", status.Text);
        hud.SelectGarageTier(1);
        Assert.True(hud.EquipGarage());
        Assert.Equal("", status.Text);
    }

    [Fact]
    public void A_failure_that_is_not_a_storage_error_passes_to_the_caller()
    {
        var (game, hud) = Garage();
        hud.SelectGarageTier(1);
        // An invalid country code makes the save throw InvalidOperationException. The ride must
        // let it through, not report it as a failed save.
        game.Progress!.countryCode = "not a country";
        Assert.Throws<InvalidOperationException>(() => hud.EquipGarage());
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(800, 600)]
    public void The_panel_the_picture_and_the_dock_share_the_screen_without_overlapping(int width, int height)
    {
        var (_, hud) = Garage(width, height);
        var g = hud.garageScreen;
        var panel = g.Copy!.Layout;
        var dock = g.Dock!.Layout;
        var hero = g.Hero!.Layout;
        // The half unit of tolerance here and below allows for rounding in the layout.
        Assert.True(panel.YMax <= dock.Y + 0.5f);
        // On a tall screen the picture lies above the panel and starts at the lower edge of the
        // navigation; on a wide one it stands to the left of the panel.
        if (width < height)
        {
            Assert.True(hero.YMax <= panel.Y + 0.5f);
            Assert.Equal(hud.navBottom, hero.Y, 1);
        }
        else Assert.True(hero.XMax <= panel.X + 0.5f);
        // A card's box is relative to its parent, so its right edge is compared with the parent's
        // width and not with the parent's own right edge.
        foreach (var card in g.Cards!.Children) Assert.True(card.Layout.XMax <= g.Cards.Layout.Width + 0.5f);
        // Lines the layout has hidden keep no claim to space, so just the visible ones must end
        // above the actions.
        var rows = new[] { g.Count!, g.Stats! }.Where(OstrandHud.IsFitVisible).Select(l => l.Layout.YMax);
        foreach (var bottom in rows) Assert.True(bottom <= g.Actions!.Layout.Y + 0.5f);
    }

    [Fact]
    public void A_short_landscape_screen_drops_the_wallet_font_and_then_the_lines_that_would_reach_the_actions()
    {
        var (_, hud) = Garage(1280, 720);
        var g = hud.garageScreen;
        Assert.Equal(hud.UiUnits(14), hud.garageScreen.Wallet!.Style.FontSize.Value.Value, 2);
        Assert.True(OstrandHud.IsFitVisible(g.Count) && OstrandHud.IsFitVisible(g.Stats));

        // At 300 high the panel has no room for everything: the wallet's font goes from 14 to 12
        // units and the count and stats lines are hidden, which keeps the actions inside the
        // panel.
        Screen.SetSize(1000, 300);
        Frames(10);
        Assert.Equal(hud.UiUnits(12), hud.garageScreen.Wallet!.Style.FontSize.Value.Value, 2);
        Assert.False(OstrandHud.IsFitVisible(g.Count));
        Assert.False(OstrandHud.IsFitVisible(g.Stats));
        Assert.True(g.Actions!.Layout.YMax <= g.Copy!.Layout.Height + 0.5f);
    }

    [Theory]
    [InlineData(1280, 720, 5, 4)]
    [InlineData(720, 1280, 3, 7)]
    public void The_picker_lays_19_classes_in_five_columns_or_three_on_a_tall_screen(int width, int height, int columns, int rows)
    {
        var (_, hud) = Garage(width, height);
        hud.OpenFitPicker(false);
        Frames(6);
        Assert.True(hud.FitPickerVisible);
        Assert.Equal("차종 선택", hud.fitPickerSheet!.Q<Label>(className: "fit-picker-title")!.Text);
        var choices = hud.fitPickerChoices!.Query<Button>(className: "fit-class-choice");
        Assert.Equal(19, choices.Count);
        Assert.Equal("fit-class-18", choices[18].Name);
        // Choices in one column share their X and those in one row their Y, so counting distinct
        // values gives the grid's size.
        Assert.Equal(columns, choices.Select(c => c.Layout.X).Distinct().Count());
        Assert.Equal(rows, choices.Select(c => c.Layout.Y).Distinct().Count());
        // The last row holds what the full rows leave over: 19 - 3 * 5 = 4 in five columns, 19 - 6
        // * 3 = 1 in three.
        Assert.Equal(19 - (rows - 1) * columns, choices.Count(c => c.Layout.Y == choices[18].Layout.Y));
        Assert.True(choices[0].HasClass("selected"));
        float s = hud.UiUnits(6), r = hud.UiUnits(52);
        // Each row adds its height and a gap, and the gap after the last row is taken off: four
        // rows have three gaps between them.
        Assert.Equal((s + r) * rows - s, ((ScrollView)hud.fitPickerChoices).ContentContainer.Style.Height.Value.Value, 1);
    }

    [Fact]
    public void A_short_screen_caps_the_sheet_and_scrolls_the_full_grid()
    {
        var (_, hud) = Garage(1000, 300);
        hud.OpenFitPicker(false);
        Frames(6);
        var sheet = hud.fitPickerSheet!.Layout;
        // The sheet is capped at the height of the root less a margin of 8 units above and below.
        Assert.Equal(hud.root!.Layout.Height - 2 * hud.UiUnits(8), sheet.Height, 1);
        float s = hud.UiUnits(6), r = hud.UiUnits(52);
        // The content keeps the height of its four rows whatever the sheet's cap, so the rest is
        // reached by scrolling.
        Assert.Equal((s + r) * 4 - s, ((ScrollView)hud.fitPickerChoices!).ContentContainer.Style.Height.Value.Value, 1);
    }

    [Fact]
    public void Choosing_a_class_selects_its_first_level_as_the_players_choice_and_closes_the_picker()
    {
        var (_, hud) = Garage();
        hud.OpenFitPicker(false);
        Frames(2);
        var choice = hud.fitPickerChoices!.Q<Button>("fit-class-7")!;
        choice.Click();
        Assert.False(hud.FitPickerVisible);
        // Class 7 begins at tier 7 * 5 = 35.
        Assert.Equal(35, hud.selected);
        Assert.True(hud.garageTierChosen);
        Frames(6);
        Assert.Equal("600cc", ((Button)hud.garageScreen.ClassPicker!).Text);
        hud.OpenFitPicker(false);
        Frames(2);
        Assert.True(hud.fitPickerChoices.Q<Button>("fit-class-7")!.HasClass("selected"));
        Assert.False(hud.fitPickerChoices.Q<Button>("fit-class-0")!.HasClass("selected"));
    }

    [Fact]
    public void The_back_action_closes_the_picker_first_and_then_leaves_the_garage()
    {
        var (game, hud) = Garage();
        // The settings are opened after the picker, yet the first back action must close the
        // picker. The second closes the settings and the third leaves the garage.
        hud.OpenFitPicker(false);
        hud.OpenSettings();
        Frames(2);
        hud.Back();
        Assert.False(hud.FitPickerVisible);
        Assert.True(hud.settings.Displayed);
        hud.Back();
        Assert.False(hud.settings.Displayed);
        hud.Back();
        Assert.Equal(OstrandState.Ready, game.State);
    }

    [Fact]
    public void The_class_button_is_made_once_under_the_dock_with_its_chevron()
    {
        var (_, hud) = Garage();
        var button = hud.garageScreen.ClassPicker;
        Assert.Equal("garage-class-picker", button!.Name);
        Assert.Same(hud.garageScreen.Dock, button.Parent);
        // Another refresh and more frames must keep the same button; a rebuilt one would fail the
        // identity check below.
        hud.Refresh();
        Frames(4);
        Assert.Same(button, hud.garageScreen.ClassPicker);
        var chevron = button.Q("class-picker-chevron")!;
        Assert.Equal(new Rotate(45f), chevron.Style.Rotate.Value);
        Assert.Equal(hud.UiUnits(104), button.Layout.Width, 1);
    }
    [Theory]
    [InlineData("the back action")]
    [InlineData("the back button")]
    [InlineData("the return action")]
    public void Back_from_the_workshop_every_garage_text_follows_the_workshops_tier(string path)
    {
        var (game, hud) = Garage();
        // Tier 10 is the first level of the third class, so the garage begins on cards that differ
        // from those the workshop's tier needs.
        game.Progress!.counts[10] = 2;
        hud.SelectGarageTier(10);
        Frames(2);
        Assert.Equal("100cc Lv.1", hud.garageScreen.Title!.Text);
        Assert.True(hud.OpenFusion());
        Frames(2);
        // The workshop moves to the bicycle's second level, as its class picker or a card would.
        hud.SelectWorkshopTier(1, -1, false);
        hud.RefreshWorkshop();
        Frames(2);
        // The three ways out must give the same result: the general back action, a pointer click
        // on the workshop's button, and the direct call.
        switch (path)
        {
            case "the back action": hud.Back(); break;
            case "the back button": PointerClick(hud, hud.workshop.workBack); break;
            default: hud.CloseFusion(); break;
        }
        Frames(4);
        Assert.False(hud.FusionVisible);

        var g = hud.garageScreen;
        // The texts, the picture and the cards must all have moved from tier 10 to tier 1, the one
        // last chosen in the workshop.
        Assert.Equal("자전거 Lv.2", g.Title!.Text);
        Assert.Equal("스포츠형  ·  2대 보유", g.Count!.Text);
        Assert.Equal(OstrandHud.StatsLine(1), g.Stats!.Text);
        Assert.Equal("2 / 2대 → 다음은 자전거 Lv.3", g.Hint!.Text);
        Assert.Equal("자전거", ((Button)hud.garageScreen.ClassPicker!).Text);
        Assert.Equal(1, g.Hero!.Tier);
        var cards = g.Cards!.Children.OfType<Button>().ToList();
        Assert.Equal(new[] { false, true, false, false, false }, cards.Select(c => c.HasClass("selected")));
        // The icons are checked as well as the selection, since cards still drawn for tiers 10 to
        // 14 could carry the right mark on the wrong class.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, cards.Select(c => c.Q<OstrandVehicleIcon>()!.Tier));
        Assert.Equal("이 탈것 탑승", g.EquipButton!.Text);
    }
}
