/*
 * Checks which action the workshop offers for a given garage record, how its buttons and texts
 * present it, and what pressing it does to the record, the saved file and the screen. Open, from
 * the fixture, sets up a board from a string of twelve cells, where a number is a tier and a dot
 * an empty cell; Select then picks a tier and refreshes the offer. Clicks go through real
 * controls, while the quick tap tests send pointer events straight to the panel to control their
 * timing. Tests that start a quick round create a fake server first.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.core;
using Action = Ostrand.WorkshopAction;

namespace Ostrand.Tests.ui.screens;

/// <summary>The offered action, its caption, its price line and its button, case by case; and what pressing the offer does.</summary>
public sealed class WorkshopActionTests : WorkshopFixture
{
    /// <summary>
    /// Replaces the clock's retry callback with one that does nothing, so queued rewards are not
    /// handed out while a test relies on them. The clock must already be in the scene, which is why
    /// this runs inside the change callback of Open.
    /// </summary>
    static void KeepRewardsQueued(GarageProgress p)
    {
        Scene.FindFirst<OstrandWorkshopClock>()!.Retry = _ => { };
    }

    /// <summary>
    /// Columns are the situation, the expected action, the caption of the recipe button, the
    /// shortage line, and the name of the one button among recipe, buy and earn that is enabled. An
    /// empty name means none of the three. The recipe button keeps its merge caption, disabled,
    /// while buying or earning is offered. A shortage is rounded up to whole coins: 99.8 against a
    /// price of 100 reads as 1 coin short.
    /// </summary>
    public static TheoryData<string, Action, string, string, string> Offers => new()
    {
        { "a pair on the board", Action.Merge, "두 대 합성", "두 대가 준비됐어요.", "workshop-recipe" },
        { "the second one stored", Action.TakeFromWarehouse, "창고 꺼내기", "같은 등급의 라이더가 창고에 있어요.", "workshop-recipe" },
        { "coins and a free slot", Action.Buy, "두 대 합성", "한 대 100코인 · 보관함에 입고", "workshop-buy" },
        { "coins and a full board", Action.Buy, "두 대 합성", "한 대 3,200코인 · 창고로 입고", "workshop-buy" },
        { "0.2 coins short", Action.EarnCoins, "두 대 합성", "한 대 100코인 · 1코인 부족", "workshop-earn" },
        { "a tier not yet unlocked", Action.ShowUnlocked, "해금 등급 보기", "이전 등급 두 대를 합쳐 해금하세요.", "workshop-recipe" },
        { "the next tier full", Action.ShowNext, "다음 등급 보기", "완성될 라이더의 보유 한도에 도달했어요.", "workshop-recipe" },
        { "the top tier owned", Action.Equip, "이 라이더 탑승", "경기에 함께할 라이더를 선택하세요.", "workshop-recipe" },
        { "the top tier ridden", Action.ReturnToGarage, "차고로", "현재 이 라이더에 탑승하고 있어요.", "workshop-recipe" },
        { "this tier full", Action.AtLimit, "보유 한도", "이 등급의 라이더를 더 받을 수 없어요.", "" },
        { "an exchange pending", Action.CancelExchange, "교체 취소", "창고로 보낼 보관함의 라이더를 누르세요.", "workshop-recipe" },
    };

    /// <summary>
    /// Builds the record for a named situation. The names must match the rows of Offers exactly,
    /// because an unknown name falls through to the pending exchange.
    /// </summary>
    void Arrange(string situation)
    {
        switch (situation)
        {
            case "a pair on the board": Open("3 3 . . . . . . . . . ."); Select(3); break;
            // One tier 3 stands on the board and one is in the warehouse, so the pair exists but
            // is not together yet.
            case "the second one stored": Open("3 0 1 2 4 5 6 7 8 9 10 11", stored: (3, 1)); Select(3); break;
            case "coins and a free slot": Open("0 . . . . . . . . . . .", coins: 1000); Select(0); break;
            case "coins and a full board": Open("0 1 2 3 4 5 6 7 8 9 10 11", coins: 10_000); Select(5); break;
            case "0.2 coins short": Open("0 . . . . . . . . . . .", coins: 99.8); Select(0); break;
            case "a tier not yet unlocked": Open("0 . . . . . . . . . . ."); Select(3); break;
            case "the next tier full":
                // Merging two of tier 3 would add a tier 4, whose count is already at its maximum.
                Open("3 . . . . . . . . . . .", change: p => p.counts[4] = GarageProgress.MaxCount);
                Select(3);
                break;
            // Tier 94 is the top one, so there is nothing to merge into; what is ridden decides
            // between the offer to equip and the way back to the garage.
            case "the top tier owned": Open("0 94 . . . . . . . . . .", change: p => p.equipped = 0); Select(94); break;
            case "the top tier ridden": Open("0 94 . . . . . . . . . .", change: p => p.equipped = 94); Select(94); break;
            case "this tier full":
                Open("0 . . . . . . . . . . .", change: p =>
                {
                    KeepRewardsQueued(p);
                    p.pendingRewardVehicles = new int[GarageProgress.TierCount];
                    // Queued rewards count towards the limit: one owned on the board plus MaxCount
                    // - 1 waiting makes exactly MaxCount.
                    p.pendingRewardVehicles[0] = GarageProgress.MaxCount - 1;
                });
                Select(0);
                break;
            default:
                // The board is full and holds no tier 5, so taking the stored one out needs a
                // vehicle to go back in its place. The exchange is begun directly, without
                // selecting a tier first.
                Open("3 0 1 2 4 6 7 8 9 10 11 12", stored: (5, 1));
                hud.BeginWarehouseExchange(5);
                break;
        }
    }

    /// <summary>
    /// Selects a tier and refreshes the workshop, so that the displayed action and the buttons
    /// belong to this tier before a test reads or clicks them.
    /// </summary>
    void Select(int tier)
    {
        hud.SelectWorkshopTier(tier, -1, false);
        hud.RefreshWorkshop();
        Settle();
    }

    [Theory]
    [MemberData(nameof(Offers))]
    public void The_offer_follows_the_progress(string situation, Action action, string caption, string shortage, string enabled)
    {
        Arrange(situation);
        var w = hud.workshop;
        Assert.Equal(action, hud.displayedWorkshopAction);
        Assert.Equal(caption, w.workRecipe!.Text);
        Assert.Equal(shortage, w.workShortage!.Text);
        // Compares each button with the expected name, so a wrongly enabled button fails as much
        // as a wrongly disabled one; the name is the failure message.
        foreach (var button in new[] { w.workRecipe, w.workBuy!, w.workEarn! })
            Assert.True(button.EnabledSelf == (button.Name == enabled), button.Name);
    }

    [Fact]
    public void The_next_merge_is_described_with_its_materials_on_the_board_and_in_the_warehouse()
    {
        Open("4 0 1 2 3 5 6 7 8 9 10 11", stored: (4, 2));
        Select(4);
        var w = hud.workshop;
        Assert.Equal("다음 합성 · 배기량 승급", hud.workshop.workResultHeading);
        Assert.Equal("재료  " + GarageProgress.Names[4] + " × 2", w.workDetail!.Text);
        // The single tier 4 on the board gives 1 of 2 materials; the two in the warehouse are
        // reported apart and not added in.
        Assert.Equal("합성 재료 1/2대  ·  같은 등급 창고 2대", hud.workshop.workPriceFull);
        Assert.Equal("재료 1/2대 · 창고에 동급 2대", hud.workshop.workPriceCompact);
        // The name shown is that of the result, tier 5, while the material line names the selected
        // tier 4.
        Assert.Equal(GarageProgress.Names[5], w.workName!.Text);

        Select(3);
        Assert.Equal("다음 합성 · 무료", hud.workshop.workResultHeading);
    }

    [Fact]
    public void Pressing_buy_pays_saves_and_says_where_the_vehicle_went()
    {
        Open("0 1 2 3 4 5 6 7 8 9 10 11", coins: 10_000);
        Select(5);
        Click(hud.workshop.workBuy);
        Assert.Equal(2, P.counts[5]);
        // Tier 5 costs 3,200, so 10,000 coins become 6,800. With no free cell the second vehicle
        // goes to the warehouse.
        Assert.Equal(6800, P.coins, 6);
        Assert.Equal(GarageProgress.Names[5] + " 구매 완료 · 창고에 넣었어요.", Status);
        Assert.Equal(2, Saved().counts[5]);
        Assert.Equal(OstrandSoundKind.Purchase, game.Sound!.LastPlayed);
    }

    [Fact]
    public void Two_quick_taps_on_the_merge_button_run_one_merge()
    {
        Open("2 2 3 . . . . . . . . .");
        Select(2);
        var merge = hud.workshop.workRecipe!;
        var at = Centre(merge);
        // Both taps use the same point and nothing settles between them, so the second arrives
        // before the workshop had time to move on.
        panel.PointerDownAt(0, at);
        panel.PointerUpAt(0, at);
        // The result takes the second cell of the pair and leaves the first empty, so a new pair
        // of tier 3 now stands ready.
        Assert.Equal(". 3 3 . . . . . . . . .", Board);
        // The result is selected and offers its own merge on the same button: a tap at once is not run.
        Assert.Equal(Action.Merge, hud.displayedWorkshopAction);
        panel.PointerDownAt(0, at);
        panel.PointerUpAt(0, at);
        Assert.Equal(". 3 3 . . . . . . . . .", Board);

        // Once the workshop has settled, the same button accepts a tap again and merges the two of
        // tier 3 into tier 4.
        Settle(30);
        Click(merge);
        Assert.Equal(". . 4 . . . . . . . . .", Board);
    }

    [Fact]
    public void A_press_whose_offer_changed_before_release_runs_nothing()
    {
        Open("2 2 . . . . . . . . . .");
        Select(2);
        var at = Centre(hud.workshop.workRecipe!);
        panel.PointerDownAt(0, at);
        // The same tier is selected again while the button is held down. Board and caption are as
        // before, yet the release must not merge: a press does not carry over to a selection made
        // after it.
        hud.RefreshWorkshop();
        hud.SelectWorkshopTier(2, -1, false);
        hud.RefreshWorkshop();
        panel.PointerUpAt(0, at);
        Assert.Equal("2 2 . . . . . . . . . .", Board);
    }

    [Fact]
    public void Earn_coins_from_the_garage_closes_the_workshop_and_the_garage_so_the_quick_round_starts()
    {
        // The server stands before the workshop opens, because the quick round waits for a server
        // check to answer.
        using var server = new FakeGameServer(Clock);
        Open("0 . . . . . . . . . . .", coins: 10);
        Select(0);
        Assert.Equal(Action.EarnCoins, hud.displayedWorkshopAction);
        Click(hud.workshop.workEarn);
        Assert.False(hud.FusionVisible);
        AwaitQuickRound();
    }

    /// <summary>The garage is left at once; the quick round starts once the server check answers.</summary>
    void AwaitQuickRound()
    {
        Assert.NotEqual(OstrandState.Garage, game.State);
        // Bounded to 20 passes so a round that never starts fails instead of hanging. A pass waits
        // up to two seconds of real time for a running check, goes straight on when there is none,
        // then settles once so the game can act on the answer.
        for (int i = 0; i < 20 && game.State != OstrandState.Playing; i++)
        {
            SpinWait.SpinUntil(() => game.QuickGuard.check is not { IsDone: false }, 2000);
            Settle(1);
        }
        Assert.Equal(OstrandState.Playing, game.State);
    }

    [Fact]
    public void From_the_preview_buy_and_earn_coins_open_the_board_view_instead()
    {
        Open("0 . . . . . . . . . . .", coins: 1000, boardView: false);
        Select(0);
        Assert.Equal(Action.Buy, hud.displayedWorkshopAction);
        Assert.Equal("재료 준비하기", hud.workshop.previewAction!.Text);
        // The coins would cover the price, but from the preview the button opens only the board
        // view: the count stays at 1.
        Click(hud.workshop.previewAction);
        Assert.True(hud.forgeInventoryOpen);
        Assert.Equal(1, P.counts[0]);
    }

    [Fact]
    public void A_change_that_refuses_after_touching_the_record_leaves_it_as_it_was_and_saves_nothing()
    {
        Open("3 3 . . . . . . . . . .", coins: 500);
        var before = P.Snapshot();
        var stored = SavedFileText();
        // The callback changes a cell and the coins before it returns false, so passing needs a
        // real rollback and not just a skipped save.
        Assert.False(hud.CommitWorkshop(() =>
        {
            P.workshopSlots![1] = -1;
            P.coins = 123_456;
            return false;
        }));
        Assert.Equal(before, P.Snapshot());
        Assert.Equal("3 3 . . . . . . . . . .", Board);
        Assert.Equal(stored, SavedFileText());
    }

    [Fact]
    public void Equip_from_the_board_rides_the_tier_and_a_failed_save_rolls_it_back()
    {
        Open("0 94 . . . . . . . . . .", change: p => p.equipped = 0);
        Select(94);
        BreakStorage();
        Click(hud.workshop.workEquip);
        // The failed save puts the ridden tier back to 0, and the same button works once writes
        // succeed again.
        Assert.Equal(0, P.equipped);
        Assert.Equal("저장하지 못했습니다. 재료와 코인은 소모되지 않았습니다.", Status);

        Preferences.FailWrites = false;
        Click(hud.workshop.workEquip);
        Assert.Equal(94, P.equipped);
        Assert.Equal(GarageProgress.Names[94] + " 탑승 중", Status);
        Assert.Equal("탑승 중", hud.workshop.workEquip!.Text);
    }

    [Fact]
    public void The_quick_ride_start_shared_with_the_lesson_leaves_the_garage_first()
    {
        using var server = new FakeGameServer(Clock);
        // Boots by hand instead of through Open, so the workshop is never opened and the start is
        // tried from the plain garage; the inherited game, hud and panel are filled in here.
        Screen.SetSize(1280, 720);
        (game, hud) = Boot();
        panel = hud.document!.Panel!;
        game.Progress!.profileCreated = true;
        game.OpenGarage();
        hud.Refresh();
        hud.BeginQuickRide();
        AwaitQuickRound();
    }
}
