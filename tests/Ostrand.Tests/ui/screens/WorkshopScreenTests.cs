/*
 * Plays through the workshop's flows: opening and backing out, exchanging with the warehouse,
 * previewing and finishing a merge, and riding from the upgrade-complete layer. Tests set the
 * state up with Open, then act by pointer events or by calling the hud directly, and read the
 * outcome from texts, style classes and the progress record. After a direct call, RefreshWorkshop
 * or some frames usually come before a text is read. Saved reads the preferences file back, which
 * tells a stored change from one held only in memory.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.screens;

/// <summary>Opening, back, the warehouse exchange, the merge preview and the upgrade-complete layer.</summary>
public sealed class WorkshopScreenTests : WorkshopFixture
{
    [Fact]
    public void Opening_outside_the_garage_does_nothing_and_inside_it_picks_a_ready_pair_until_the_player_chose()
    {
        Screen.SetSize(1280, 720);
        (game, hud) = Boot();
        // The game has booted but the garage has not been opened, so the call is refused.
        Assert.False(hud.OpenFusion());
        Assert.False(hud.FusionVisible);

        // Open equips the lowest owned tier, here 0, so a workTier of 6 can only come from the
        // ready pair.
        Open("0 6 6 . . . . . . . . .", boardView: false);
        Assert.Equal(6, hud.workTier);
        Assert.False(hud.forgeInventoryOpen);
        Assert.Equal("합성 미리보기", Status);
    }

    [Fact]
    public void Back_cancels_the_exchange_then_leaves_the_board_view_then_closes_and_hands_the_tier_back()
    {
        // The board is full and has no tier 5. The one stored copy is therefore the only row in
        // the warehouse and can enter only by an exchange.
        Open("3 0 1 2 4 6 7 8 9 10 11 12", stored: (5, 1), boardView: false);
        hud.OpenWarehouse();
        Settle();
        Assert.True(hud.WarehouseVisible);
        Assert.Equal("창고  ·  1대", hud.warehouse.warehouseTitle!.Text);
        var row = hud.warehouse.warehouseRows[5]!;
        Click(row);
        Assert.False(hud.WarehouseVisible);
        Assert.True(hud.forgeInventoryOpen);
        Assert.Equal(5, hud.workshop.warehouseSwapTier);
        Assert.Equal(GarageProgress.Names[5] + "와 교체할 칸을 선택하세요.", Status);

        // The exchange was started from the preview, so one Back ends it and leaves the board view
        // too. A board view opened by itself, as below, uses up a Back of its own.
        hud.Back();
        Assert.Equal(-1, hud.workshop.warehouseSwapTier);
        Assert.False(hud.forgeInventoryOpen);
        hud.OpenForgeInventory();
        hud.Back();
        Assert.False(hud.forgeInventoryOpen);
        // Tier 7 differs from the equipped tier 0, so finding it in hud.selected after closing
        // shows that the workshop handed its own selection back.
        hud.SelectWorkshopTier(7, -1, false);
        hud.Back();
        Assert.False(hud.FusionVisible);
        Assert.Equal(7, hud.selected);
        Assert.Equal(OstrandState.Garage, game.State);
    }

    [Fact]
    public void An_exchange_tap_brings_the_stored_vehicle_in_sends_the_old_one_out_and_returns_to_the_preview()
    {
        Open("3 0 1 2 4 6 7 8 9 10 11 12", stored: (5, 1), boardView: false);
        hud.OpenWarehouse();
        Settle();
        Click(hud.warehouse.warehouseRows[5]);
        // Slot 4 holds tier 4. The tap swaps it with the stored tier 5: the board changes in that
        // slot only, and the tier 4 vehicle is still owned, now in storage.
        Tap(4);
        Assert.Equal("3 0 1 2 5 6 7 8 9 10 11 12", Board);
        Assert.Equal(1, P.InStorage(4));
        Assert.Equal(GarageProgress.Names[5] + " 보관함 입고 · " + GarageProgress.Names[4] + " 창고 이동", Status);
        Assert.False(hud.forgeInventoryOpen);
        Assert.Equal(-1, hud.workshop.warehouseSwapTier);
        // The new board must already be in the file, with no further step needed to save it.
        Assert.Equal(P.workshopSlots, Saved().workshopSlots);
    }

    [Fact]
    public void A_row_whose_place_in_the_list_moved_under_the_finger_is_not_chosen()
    {
        Open("3 0 1 2 4 6 7 8 9 10 11 12", stored: (5, 1), boardView: false);
        // Counts raised without a slot on the board are stored vehicles. The list runs from the
        // highest tier down, so 40 stands directly above 20.
        P.counts[20]++;
        P.counts[40] = 1;
        hud.OpenWarehouse();
        Settle();
        var row = hud.warehouse.warehouseRows[20]!;
        var at = Centre(row);
        panel.PointerDownAt(0, at);
        P.counts[40] = 0; // the row above goes away: this row moves up under the finger
        panel.PointerUpAt(0, at);
        // The press and the release hit the same point, yet no exchange starts and the warehouse
        // stays open, since the row's place in the list changed between the two.
        Assert.True(hud.WarehouseVisible);
        Assert.Equal(-1, hud.workshop.warehouseSwapTier);
    }

    [Fact]
    public void The_preview_shows_the_donors_present_and_missing_and_a_locked_tier_from_below()
    {
        // Tier 4 is owned twice, once on the board and once stored. Only the copy on the board
        // fills a donor place, so the second donor is faded and captioned as needed, while the
        // stored one shows in the warehouse link.
        Open("0 1 2 3 4 5 6 7 8 9 10 11", stored: (4, 1), boardView: false);
        hud.SelectWorkshopTier(4, -1, false);
        hud.RefreshWorkshop();
        var w = hud.workshop;
        Assert.Equal("사용할 재료", w.materialHeading!.Text);
        Assert.Equal(1f, hud.workshop.donorRiders[0]!.Style.Opacity.Value);
        Assert.Equal(0.22f, hud.workshop.donorRiders[1]!.Style.Opacity.Value);
        Assert.Equal("1대 필요", ((Label)hud.workshop.donorCaptions[1]!).Text);
        Assert.Equal("창고 1대", w.warehouseLink!.Text);
        Assert.Equal("보관함 12/12칸", w.inventoryLink!.Text);

        // Tier 94 is far above anything owned here, so the preview names tier 93, one below, as
        // its material and the action leads to an unlocked tier instead.
        hud.SelectWorkshopTier(94, -1, false);
        hud.RefreshWorkshop();
        Assert.Equal(WorkshopAction.ShowUnlocked, hud.displayedWorkshopAction);
        Assert.Equal(GarageProgress.Names[93], w.materialTier!.Text);
    }

    [Fact]
    public void After_a_merge_the_preview_shows_what_was_used_and_its_action_is_done()
    {
        Open("0 0 . . . . . . . . . .");
        var w = hud.workshop;
        Drag(0, 1);
        Assert.True(hud.forgeInventoryOpen);
        hud.Back();
        Assert.Equal(1, hud.workshop.workAcquiredTier);
        Assert.Equal("사용한 재료", w.materialHeading!.Text);
        Assert.Equal("합성 완료", w.resultHeading!.Text);
        Assert.Equal("합성 완료", w.previewAction!.Text);
        // The button is disabled so that a finished merge cannot be started again from the
        // preview.
        Assert.False(w.previewAction.EnabledSelf);
    }

    [Fact]
    public void Ready_merges_are_listed_highest_first_and_a_chip_selects_its_tier()
    {
        Open("2 2 5 5 9 9 . . . . . .", boardView: false);
        Assert.Equal(new[] { 9, 5, 2 }, hud.previewRecipes);
        // Click aims at the centre of the button's box and fails without one, so the chips must be
        // laid out first.
        Settle();
        Click(hud.workshop.recipeButtons[5]);
        Assert.Equal(5, hud.workTier);
        Assert.True(hud.workshop.recipeButtons[5]!.HasClass("selected"));
    }

    public static TheoryData<bool> SaveWorks => new() { true, false };

    [Theory]
    [MemberData(nameof(SaveWorks))]
    public void The_upgrade_complete_ride_equips_through_the_transaction(bool saveWorks)
    {
        Open("0 3 . . . . . . . . . .", change: p => p.equipped = 0);
        // The layer is shown by hand, without a merge. Tier 3 in hud.selected is the vehicle its
        // ride button is to equip in place of tier 0.
        hud.CloseFusion();
        hud.selected = 3;
        hud.upgradeComplete.Show();
        // Storage is broken only now because Open itself has to save and have a working game to
        // set up.
        if (!saveWorks) BreakStorage();
        hud.upgradeComplete.RideButton!.Click();
        if (saveWorks)
        {
            Assert.Equal(3, P.equipped);
            Assert.Equal(3, Saved().equipped);
            Assert.False(hud.upgradeComplete.Displayed);
        }
        else
        {
            // A failed save must leave the old vehicle equipped and the layer open, so that its
            // message can be read and the ride tried again.
            Assert.Equal(0, P.equipped);
            Assert.True(hud.upgradeComplete.Displayed);
            Assert.Equal("저장하지 못했습니다. 재료와 코인은 소모되지 않았습니다.", hud.upgradeComplete.mergeSubtitle!.Text);
            // The switch is static and would make saves fail in tests that run later.
            Preferences.FailWrites = false;
        }
    }

    [Fact]
    public void The_upgrade_complete_layer_exists_hidden_with_its_texts()
    {
        Screen.SetSize(1280, 720);
        (game, hud) = Boot();
        var e = hud.upgradeComplete.Element!;
        Assert.False(hud.upgradeComplete.Displayed);
        Assert.True(e.HasClass("merge-screen"));
        Assert.Equal("50cc", hud.upgradeComplete.mergeName!.Text);
        Assert.Equal("새 탈것 타기  →", hud.upgradeComplete.RideButton!.Text);
        Assert.Equal("차고로 돌아가기", hud.upgradeComplete.BackButton!.Text);
        Assert.NotNull(e.Q("merge-vehicle-icon"));
    }

    [Fact]
    public void While_the_warehouse_or_the_profile_sheet_is_over_it_the_board_takes_no_change()
    {
        Open("3 3 . . . . . . . . . .");
        hud.OpenWarehouse();
        Assert.False(hud.WorkshopInputAvailable);
        // Slots 0 and 1 hold a matching pair, so this move would be a valid merge on an uncovered
        // board. The refusal comes from the sheet on top.
        Assert.False(hud.MoveWorkshop(0, 1));
        hud.CloseWarehouse();
        hud.OpenProfile();
        Assert.False(hud.WorkshopInputAvailable);
        Assert.False(hud.MoveWorkshop(0, 1));
        Assert.Equal("3 3 . . . . . . . . . .", Board);
    }

    [Fact]
    public void A_status_message_lasts_three_seconds_and_a_selection_clears_it_at_once()
    {
        Open("3 . . . . . . . . . . .");
        hud.WorkNotice("a");
        hud.RefreshWorkshop();
        Assert.Equal("a", Status);
        // The frame counts lie on both sides of the limit. At 60 frames a second, 170 frames are
        // 2.83 s, and 40 more make 3.5 s, past the 3.25 s that the refresh may need.
        Settle(170);
        Assert.Equal("a", Status);
        // Past three seconds, and one 250 ms refresh later at most.
        Settle(40);
        Assert.Equal("보관함에서 같은 등급 두 대를 겹치거나 차례로 눌러 합성하세요.", Status);
        hud.WorkNotice("b");
        hud.SelectWorkshopTier(3, -1, false);
        hud.RefreshWorkshop();
        Assert.NotEqual("b", Status);
    }

    [Fact]
    public void A_merge_into_a_tier_with_a_turn_plays_it_once_in_the_preview()
    {
        Open("15 15 . . . . . . . . . .");
        Drag(0, 1);
        // The merge happened in the board view, where the preview is not shown, so the turn waits
        // as pending until Back brings the preview up.
        Assert.True(hud.workshop.sportTurnPending);
        hud.Back();
        hud.RefreshWorkshop();
        Assert.NotNull(hud.workshop.sportTurnAnimation);
        // Clearing the flag as the animation starts is what keeps a later refresh from playing it
        // again.
        Assert.False(hud.workshop.sportTurnPending);
        Settle(90);
        Assert.Null(hud.workshop.sportTurnAnimation);
        // When the turn is over, the picture must rest on the still image of tier 16, the result
        // of merging two of tier 15.
        Assert.Same(VehicleArtwork.Get(16), hud.workshop.resultRider!.Sprite);
    }

    [Fact]
    public void Opening_the_warehouse_during_an_exchange_ends_it_and_keeps_the_board_view()
    {
        Open("3 0 1 2 4 6 7 8 9 10 11 12", stored: (5, 1));
        hud.BeginWarehouseExchange(5);
        Assert.Equal(5, hud.workshop.warehouseSwapTier);
        hud.OpenWarehouse();
        Assert.Equal(-1, hud.workshop.warehouseSwapTier);
        Assert.True(hud.forgeInventoryOpen);
        // The exchange is already gone, so this Back closes the warehouse alone.
        hud.Back();
        Assert.False(hud.WarehouseVisible);
        Assert.True(hud.forgeInventoryOpen);
    }

    [Fact]
    public void A_long_status_keeps_its_size_and_is_cut_with_an_ellipsis_while_a_long_title_is_set_smaller()
    {
        Open("3 . . . . . . . . . . .");
        var status = hud.workshop.workStatus!;
        hud.WorkNotice(string.Concat(Enumerable.Repeat("보관함에서 같은 등급 두 대를 겹치세요. ", 6)));
        hud.RefreshWorkshop();
        Settle();
        Assert.Equal(hud.ForgeCaption, status.Style.FontSize.Value.Value, 2);
        Assert.Equal(TextOverflow.Ellipsis, status.Style.TextOverflow.Value);
        Assert.Equal(Overflow.Hidden, status.Style.Overflow.Value);

        var title = hud.workshop.workTitle!;
        // The size is read before the text grows, as the measure for the shrinking below.
        float full = title.Style.FontSize.Value.Value;
        title.Text = string.Concat(Enumerable.Repeat("라이더 보관함 ", 12));
        hud.RefreshWorkshop();
        Settle();
        Assert.True(title.Style.FontSize.Value.Value < full);
        // Measuring with unlimited width gives the title's length on one line, which must fit its
        // box to within one unit of rounding.
        Assert.True(title.MeasureTextSize(title.Text, float.PositiveInfinity, false).X <= title.Layout.Width + 1);
    }
}
