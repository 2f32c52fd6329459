/*
 * Runs the workshop screen against a test host that supplies the progress, the clock, the game
 * state and the open views, and records commits, saves and sounds. Open builds a progress,
 * attaches the screen and gives it an empty element; the tests then call the screen's actions
 * directly. A change that goes through shows in the progress, the selection, the notice, the
 * sounds and the Merged event. A refused or failed change must leave the board and counts as they
 * were, and a blocked one must not reach a commit at all.
 */
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.screens.workshop;

/// <summary>The workshop screen alone on a host double: no client, no tree, only its state, its host and the progress.</summary>
public sealed class WorkshopScreenHostTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the host's records and the
    /// merged list start empty.
    /// </summary>
    readonly TestScreenHost host = new();
    readonly OstrandWorkshopScreen screen = new();
    readonly List<int> merged = new();

    void Open(string board, double coins = 0, Action<GarageProgress>? change = null)
    {
        // The progress is in place before the screen is attached, and the screen is attached
        // before it gets its element, so it has its data and host by the time it counts as
        // displayed.
        host.Progress = WorkshopOfferTests.Garage(board, coins, change);
        screen.Attach(host);
        // A displayed layer with nothing built in it: the screen's state runs, nothing is drawn.
        screen.SetElement(new UiElement());
        screen.Merged += merged.Add;
    }

    /// <summary>
    /// Writes the slots back in the notation Open takes, so a board before and after can be
    /// compared as text.
    /// </summary>
    string Board => string.Join(' ', host.Progress!.workshopSlots!.Select(t => t < 0 ? "." : t.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void A_merge_is_saved_selects_what_it_made_and_sounds_the_unlock_of_a_new_tier()
    {
        // With tier 3 as the highest unlocked, the tier 4 made here is new, which is what brings
        // the unlock sound.
        Open("3 3 . . . . . . . . . .", change: p => p.highestUnlockedTier = 3);
        Assert.True(screen.MoveWorkshop(0, 1));
        // The result lands in the slot that was dropped on, and the slot the drag came from is
        // left empty.
        Assert.Equal(". 4 . . . . . . . . . .", Board);
        Assert.Equal([ProgressCommit.Saved], host.Commits);
        Assert.Equal(4, screen.workTier);
        Assert.Equal(1, screen.workSelected);
        Assert.Equal(4, screen.workAcquiredTier);
        Assert.Equal([4], merged);
        Assert.Equal([(OstrandSoundKind.Merge, 0f), (OstrandSoundKind.Unlock, 0.65f)], host.Sounds);
        Assert.Equal(OstrandWorkshopTexts.MergeDone + GarageProgress.Names[4], screen.Notice);
    }

    /// <summary>
    /// The third row owns no tier 6 vehicle at all; the queued rewards alone reach the limit, and
    /// they get a notice of their own.
    /// </summary>
    public static TheoryData<string, string, Action<GarageProgress>?, string> Refusals => new()
    {
        { "two of the top tier", "94 94 . . . . . . . . . .", null, OstrandWorkshopTexts.TopTier },
        { "the next tier full", "5 5 . . . . . . . . . .", p => p.counts[6] = GarageProgress.MaxCount, OstrandWorkshopTexts.NextTierFull },
        { "rewards queued fill the next tier", "5 5 . . . . . . . . . .", p =>
            {
                p.pendingRewardVehicles = new int[GarageProgress.TierCount];
                p.pendingRewardVehicles[6] = GarageProgress.MaxCount;
            }, OstrandWorkshopTexts.PendingRewardsFull },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_merge_words_the_rules_reason_and_changes_nothing(string situation, string board, Action<GarageProgress>? change, string notice)
    {
        Open(board, change: change);
        // The whole progress is compared as a snapshot, so a change to a field no assertion names
        // would still show.
        string before = host.Progress!.Snapshot();
        Assert.False(screen.MoveWorkshop(0, 1), situation);
        Assert.Equal(notice, screen.Notice);
        Assert.Equal(before, host.Progress.Snapshot());
        Assert.Equal([ProgressCommit.Refused], host.Commits);
        Assert.Empty(host.Sounds);
        Assert.Empty(merged);
    }

    [Fact]
    public void A_merge_whose_save_fails_is_undone_and_says_nothing_was_consumed()
    {
        Open("3 3 . . . . . . . . . .");
        // The merge is allowed by the rules and fails only when saved, so both the slots and the
        // count of tier 3 have to be put back.
        host.FailSaves = true;
        Assert.False(screen.MoveWorkshop(0, 1));
        Assert.Equal("3 3 . . . . . . . . . .", Board);
        Assert.Equal(2, host.Progress!.counts[3]);
        Assert.Equal([ProgressCommit.Failed], host.Commits);
        Assert.Equal(OstrandWorkshopTexts.SaveFailed, screen.Notice);
        Assert.Empty(host.Sounds);
        Assert.Empty(merged);
    }

    [Theory]
    [InlineData(OstrandViewIds.WorkshopClassPicker)]
    [InlineData(OstrandViewIds.GarageClassPicker)]
    [InlineData(OstrandViewIds.Profile)]
    [InlineData(OstrandViewIds.WorkshopGuide)]
    public void With_a_view_over_the_workshop_the_board_takes_no_change(string over)
    {
        Open("3 3 . . . . . . . . . .");
        host.OpenViews.Add(over);
        Assert.False(screen.WorkshopInputAvailable);
        Assert.False(screen.MoveWorkshop(0, 1));
        Assert.False(screen.BuyWorkshop());
        Assert.Equal("3 3 . . . . . . . . . .", Board);
        // No commit is recorded, not even a refused one: input is turned away before the merge or
        // purchase is tried.
        Assert.Empty(host.Commits);
    }

    [Fact]
    public void With_its_own_warehouse_shown_the_board_takes_no_change()
    {
        Open("3 3 . . . . . . . . . .");
        // Giving the warehouse an element is what makes it count as shown. It is not among the
        // host's open views, so the screen has to check it separately.
        screen.warehouse.SetElement(new UiElement());
        Assert.True(screen.WarehouseVisible);
        Assert.False(screen.MoveWorkshop(0, 1));
        Assert.Equal("3 3 . . . . . . . . . .", Board);
        Assert.Empty(host.Commits);
    }

    [Fact]
    public void Outside_the_garage_the_board_takes_no_change()
    {
        Open("3 3 . . . . . . . . . .");
        // The board and the views would allow the merge; the host's state alone blocks it.
        host.State = OstrandState.Playing;
        Assert.False(screen.MoveWorkshop(0, 1));
        Assert.Empty(host.Commits);
    }

    [Fact]
    public void A_purchase_is_saved_with_its_sound_and_says_where_the_vehicle_went()
    {
        Open("0 1 2 3 4 5 6 7 8 9 10 11", 10_000);
        // Selects tier 5 with no slot (-1) and nothing armed. The board is full and already holds
        // one tier 5, so the bought one is the second and goes to the warehouse.
        screen.SelectWorkshopTier(5, -1, false);
        Assert.True(screen.BuyWorkshop());
        Assert.Equal(2, host.Progress!.counts[5]);
        Assert.Equal(1, host.Saves);
        Assert.Equal([(OstrandSoundKind.Purchase, 0f)], host.Sounds);
        Assert.Equal(GarageProgress.Names[5] + OstrandWorkshopTexts.BoughtToWarehouse, screen.Notice);
    }

    [Fact]
    public void A_notice_lasts_three_seconds_of_the_hosts_clock_and_a_new_selection_drops_it()
    {
        Open("3 . . . . . . . . . . .");
        host.Now = 10f;
        screen.WorkNotice("a");
        // Shown at 10, the notice runs out at 13: it is there at 12.9 and gone at 13.01.
        host.Now = 12.9f;
        Assert.Equal("a", screen.Notice);
        host.Now = 13.01f;
        Assert.Null(screen.Notice);

        screen.WorkNotice("b");
        // The clock has not moved since the notice, so it is the selection that drops it. The last
        // argument arms the selected slot, here 0.
        screen.SelectWorkshopTier(3, 0, true);
        Assert.Null(screen.Notice);
        Assert.Equal(0, screen.workArmedSlot);
    }
}
