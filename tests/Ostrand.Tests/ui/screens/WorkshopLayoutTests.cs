/*
 * Checks how the workshop arranges itself for a window size and what its labels say there. A test
 * opens a board with the inherited Open, at 1280 by 720, then changes the window with Resize or
 * the state through the hud, and reads boxes and texts back from the element tree. Boxes are only
 * current once frames have run, so a Settle stands between a change and the measuring. Gaps are
 * computed with hud.UiUnits instead of being written as fixed panel lengths.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.screens;

/// <summary>The workshop's layout for the window's size: board columns, wallet, board label, cells, shelf, preview and warehouse.</summary>
public sealed class WorkshopLayoutTests : WorkshopFixture
{
    /// <summary>
    /// No slot is empty and only tier 3 appears twice, so the label reads 12/12 and exactly one
    /// pair is ready to merge.
    /// </summary>
    const string Full = "3 3 5 7 8 9 10 11 12 13 14 15";

    void Resize(int w, int h)
    {
        Screen.SetSize(w, h);
        // The order matters: the first frames lay the elements out at the new size, the second
        // refresh can then work from those boxes, and the last three frames lay out what it
        // changed.
        hud.Refresh();
        Settle(12);
        hud.RefreshWorkshop();
        Settle(3);
    }

    /// <summary>
    /// Rounding makes cells of one column count once when their positions differ by a fraction:
    /// 10.1 and 10.4 both become 10. Twelve cells with four distinct X and three distinct Y are a
    /// board of four columns and three rows.
    /// </summary>
    static int Distinct(IEnumerable<float> values) => values.Select(v => MathF.Round(v)).Distinct().Count();

    [Theory]
    [InlineData(1280, 720, 4, 3)]
    [InlineData(720, 1280, 4, 3)]
    [InlineData(1000, 300, 6, 2)]
    public void The_board_has_six_columns_only_on_a_low_wide_landscape_screen(int w, int h, int columns, int rows)
    {
        Open(Full);
        Resize(w, h);
        Assert.Equal(columns, Distinct(hud.workCells.Select(c => c.Layout.X)));
        Assert.Equal(rows, Distinct(hud.workCells.Select(c => c.Layout.Y)));
    }

    [Fact]
    public void A_wallet_too_long_for_its_room_breaks_after_a_comma_in_the_second_half_and_a_short_one_stays_on_one_line()
    {
        Open(Full, coins: 123_456);
        Assert.Equal("123,456 코인", hud.workshop.workWallet!.Text);
        // 1234 times 10^38 has 42 digits, or 55 characters with its 13 commas, which is too long
        // for one line in the portrait window.
        hud.Game!.Progress!.SetExactCoins(BigInteger.Pow(10, 38) * 1234 * OstrandCoins.Scale);
        Resize(720, 1280);
        var text = hud.workshop.workWallet.Text;
        Assert.Contains('\n', text);
        // Only the line break and the unit are taken out. The commas stay, because the text is
        // compared with WholeCoins below.
        var digits = text.Replace("\n", "", StringComparison.Ordinal).Replace(" 코인", "", StringComparison.Ordinal);
        int breakAt = text.IndexOf('\n');
        Assert.Equal(',', text[breakAt - 1]);
        // breakAt - 1 is the index of the comma before the break. With 55 characters, a comma at
        // index 27 is too early (54 < 55) and the one at 31 is the first allowed.
        Assert.True(2 * (breakAt - 1) >= digits.Length);
        Assert.Equal(OstrandWorkshop.WholeCoins(hud.Game.Progress.ExactCoins), digits);
    }

    [Fact]
    public void The_board_label_counts_the_slots_and_adds_the_total_only_when_it_has_room()
    {
        Open(Full, stored: (20, 4));
        Assert.Equal("보관함 12/12칸  ·  총 보유 16대", hud.workshop.workBoardLabel!.Text);
        Resize(720, 1280);
        var label = hud.workshop.workBoardLabel.Text;
        Assert.StartsWith("보관함 12/12칸", label);
        // The label ends at the ride button, or at the warehouse button while riding is not offered.
        var ride = hud.workshop.workEquip!;
        float limit = OstrandHud.IsFitVisible(ride) ? ride.Layout.X : hud.workshop.workWarehouseButton!.Layout.X;
        // The expected result is worked out from the boxes as they were laid out, so either
        // outcome can pass: the total must be there from 170 units of room up, and must be missing
        // below that.
        float room = limit - hud.UiUnits(6) - hud.UiUnits(4);
        Assert.Equal(room >= hud.UiUnits(170), label.Contains("총 보유", StringComparison.Ordinal));
    }

    [Fact]
    public void The_pair_marker_shows_on_the_partners_of_the_selected_tier_but_not_on_the_selected_slot_nor_during_an_exchange()
    {
        // Tier 3 fills slots 0 to 2, and a fourth copy is stored so that the exchange has a
        // vehicle to bring in.
        Open("3 3 3 5 7 8 9 10 11 12 13 14", stored: (3, 1));
        hud.SelectWorkshopTier(3, 0, true);
        hud.RefreshWorkshop();
        Settle();
        Assert.Equal([false, true, true], hud.workshop.workPairs.Take(3).Select(OstrandHud.IsFitVisible));
        hud.BeginWarehouseExchange(3);
        hud.RefreshWorkshop();
        Settle();
        // Proves that the exchange really began, so the missing markers below are its effect and
        // not that of a refused call.
        Assert.Equal(3, hud.workshop.warehouseSwapTier);
        Assert.All(hud.workshop.workPairs.Take(3), p => Assert.False(OstrandHud.IsFitVisible(p)));
    }

    [Fact]
    public void Levels_above_the_reward_tier_read_locked_with_a_faded_picture()
    {
        Open("3 3 . . . . . . . . . .");
        int reward = P.RewardTier;
        // Selecting the first level of the reward tier's own class puts the cards around the
        // border between unlocked and locked. If the reward tier were 7, the cards would be tiers
        // 5 to 9, with 8 and 9 locked.
        hud.SelectWorkshopTier(GarageProgress.Index(GarageProgress.ClassOf(reward), 1), -1, false);
        hud.RefreshWorkshop();
        Settle();
        int vehicleClass = GarageProgress.ClassOf(hud.workTier);
        for (int k = 0; k < GarageProgress.LevelsPerClass; k++)
        {
            int n = GarageProgress.Index(vehicleClass, k + 1);
            bool locked = n > reward;
            Assert.Equal("workshop-tier-" + n, hud.workshop.levelCards[k]!.Name);
            Assert.Equal(locked ? "미해금" : "보유 " + P.counts[n] + "대", hud.workshop.levelOwned[k]!.Text);
            Assert.Equal(locked ? 0.68f : 1f, hud.workshop.levelIcons[k]!.Style.Opacity.Value, 3);
        }
        Assert.Equal("forge-class-picker", hud.forgeClassPicker!.Name);
        Assert.Equal(GarageProgress.ClassNames[vehicleClass], ((Button)hud.forgeClassPicker).Text);
    }

    [Fact]
    public void Choosing_a_class_in_the_workshop_picks_its_first_level_and_drops_a_pending_exchange()
    {
        Open("3 3 . . . . . . . . . .", stored: (7, 1));
        hud.BeginWarehouseExchange(7);
        hud.OpenFitPicker(true);
        Settle();
        Assert.True(hud.fitPickerChoices!.Q<Button>("fit-class-0")!.HasClass("selected"));
        hud.fitPickerChoices.Q<Button>("fit-class-4")!.Click();
        Assert.False(hud.FitPickerVisible);
        Assert.Equal(-1, hud.workshop.warehouseSwapTier);
        // Class 4 starts at tier 20, with five levels to a class.
        Assert.Equal(20, hud.workTier);
        // A class chosen for the workshop must not count as the player's choice in the garage.
        Assert.False(hud.garageTierChosen);
        // The garage's own picker still highlights the garage's tier.
        hud.OpenFitPicker(false);
        Settle();
        Assert.True(hud.fitPickerChoices.Q<Button>("fit-class-" + GarageProgress.ClassOf(hud.selected))!.HasClass("selected"));
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(720, 1280, true)]
    public void The_preview_stacks_the_result_over_the_materials_in_portrait_and_puts_the_materials_left_in_landscape(int w, int h, bool portrait)
    {
        Open(Full, boardView: false);
        Resize(w, h);
        var result = hud.workshop.resultPanel!.Layout;
        var materials = hud.workshop.materialPanel!.Layout;
        if (portrait)
        {
            Assert.True(result.YMax <= materials.Y + 0.5f);
            Assert.Equal(result.Width, materials.Width, 1);
        }
        else
        {
            Assert.True(materials.XMax <= result.X + 0.5f);
            // The materials take 44.5% of the width left after one gap: a preview 507 wide with a
            // gap of 7 gives 222.5.
            float m = hud.UiUnits(7);
            Assert.Equal(0.445f * (hud.workshop.forgePreview!.Layout.Width - m), materials.Width, 1);
        }
        // The main button is gold only for a merge offer.
        Assert.True(hud.workshop.previewAction!.HasClass("action-gold"));
    }

    [Fact]
    public void The_warehouse_lists_stored_tiers_highest_first_and_an_empty_one_shows_only_its_hint()
    {
        Open(Full, stored: [(5, 2), (60, 1), (33, 3)]);
        hud.OpenWarehouse();
        Settle();
        // Rows are indexed by tier and may be null. Sorting by Y tests the order seen on screen,
        // not the order in the array.
        var shown = hud.warehouse.warehouseRows.Select((row, tier) => (row, tier)).Where(r => r.row != null && OstrandHud.IsFitVisible(r.row))
            .OrderBy(r => r.row!.Layout.Y).Select(r => r.tier);
        Assert.Equal([60, 33, 5], shown);
        Assert.Equal("창고  ·  6대", hud.warehouse.warehouseTitle!.Text);
        Assert.Equal(OstrandWorkshopTexts.WarehouseHintPick, hud.warehouse.warehouseHint!.Text);
        hud.CloseWarehouse();

        Open(Full);
        hud.OpenWarehouse();
        Settle();
        Assert.Equal(OstrandWorkshopTexts.WarehouseHintEmpty, hud.warehouse.warehouseHint!.Text);
        Assert.False(OstrandHud.IsFitVisible(hud.warehouse.warehouseList));
        float p = hud.UiUnits(12), s = hud.UiUnits(6), t = hud.UiUnits(42);
        float hint = hud.warehouse.warehouseHint.Layout.Height;
        // The hidden list takes no height: padding, title, gap, hint, gap and padding come to 78
        // units plus the hint's own height.
        Assert.Equal(p + t + s + hint + s + p, hud.warehouse.warehouseSheet!.Layout.Height, 1);
    }
}
