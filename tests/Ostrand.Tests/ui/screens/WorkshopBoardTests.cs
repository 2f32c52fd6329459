/*
 * Plays the workshop board with pointer events and checks the outcome in the live record and the
 * saved file. Open sets up twelve cells from a string, and the Press, DragTo, Drag and Tap helpers
 * act on cells by index from 0. A drop or second tap on an equal tier merges, a drop on another
 * tier swaps, and a drop on an empty cell moves. Where nothing may change, a test takes the file
 * text beforehand and compares it at the end.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.screens;

/// <summary>The board driven by pointer events: merge, swap, taps and a drag lost on the way, each checked in the record and its saved file.</summary>
public sealed class WorkshopBoardTests : WorkshopFixture
{
    [Fact]
    public void A_drag_onto_an_equal_tier_merges_saves_and_pops_the_new_vehicle()
    {
        Open("3 3 5 . . . . . . . . .");
        // Kept to prove that the merge wrote a newer record and did not just leave the file from
        // Open.
        long revision = P.saveRevision;
        Press(0);
        DragTo(CellCentre(0), CellCentre(1));
        Assert.True(hud.workshop.workDragging);
        Assert.True(hud.workshop.workGhost!.ResolvedStyle.Display != DisplayStyle.None);
        panel.PointerUpAt(0, CellCentre(1));

        // The new vehicle lands in the cell dropped on, and the cell the drag came from becomes
        // empty.
        Assert.Equal(". 4 5 . . . . . . . . .", Board);
        Assert.Equal(0, P.counts[3]);
        Assert.Equal(1, P.counts[4]);
        Assert.Equal(4, hud.workTier);
        Assert.Equal(4, hud.workshop.workAcquiredTier);
        Assert.Equal("합성 완료!  " + GarageProgress.Names[4], Status);
        Assert.Equal(OstrandSoundKind.Merge, game.Sound!.LastPlayed);
        // The pop starts with the icon shrunk to 0.82 right after the drop; once settled it must
        // be back at full size.
        Assert.Equal(0.82f, hud.workshop.workIcons[1].Style.Scale.Value.Value.X, 3);
        Assert.Equal(DisplayStyle.None, hud.workshop.workGhost.Style.Display.Value);

        var saved = Saved();
        Assert.True(saved.saveRevision > revision);
        Assert.Equal(P.workshopSlots, saved.workshopSlots);
        Assert.Equal(P.counts, saved.counts);

        Settle(30);
        Assert.Equal(1f, hud.workshop.workIcons[1].Style.Scale.Value.Value.X, 3);
    }

    [Fact]
    public void A_drag_onto_another_tier_swaps_the_two_and_saves()
    {
        Open("3 . 5 . . . . . . . . .");
        Drag(0, 2);
        Assert.Equal("5 . 3 . . . . . . . . .", Board);
        Assert.Equal("두 캐릭터의 위치를 바꿨습니다.", Status);
        Assert.Equal(P.workshopSlots, Saved().workshopSlots);
        Assert.Equal(OstrandSoundKind.Click, game.Sound!.LastPlayed);

        // Cell 1 is empty, so this is a move with its own message, and it is saved like the swap.
        Drag(2, 1);
        Assert.Equal("5 3 . . . . . . . . . .", Board);
        Assert.Equal("캐릭터를 옮겼습니다.", Status);
        Assert.Equal(P.workshopSlots, Saved().workshopSlots);
    }

    [Fact]
    public void A_tap_selects_and_arms_without_saving_and_a_second_tap_on_the_same_tier_merges()
    {
        Open("2 7 2 . . . . . . . . .");
        string before = SavedFileText();
        Tap(0);
        Assert.Equal(2, hud.workTier);
        Assert.Equal(0, hud.workSelected);
        Assert.Equal(0, hud.workshop.workArmedSlot);
        // Selecting and arming are screen state, not progress, so a tap must not touch the file.
        Assert.Equal(before, SavedFileText());

        // A second tap on another tier selects that cell instead.
        Tap(1);
        Assert.Equal(7, hud.workTier);
        Assert.Equal(1, hud.workshop.workArmedSlot);
        Assert.Equal("2 7 2 . . . . . . . . .", Board);

        // The tap on tier 7 moved the arming to cell 1, so cell 0 has to be armed again before a
        // tap on cell 2 can merge the pair.
        Tap(0);
        Tap(2);
        Assert.Equal(". 7 3 . . . . . . . . .", Board);
        Assert.Equal(P.workshopSlots, Saved().workshopSlots);

        Tap(5);
        Assert.Equal("빈칸이에요. 새로 얻은 라이더가 이 보관함에 들어와요.", Status);
    }

    /// <summary>
    /// The two ways a drag loses its pointer: it is cancelled, or another element captures it.
    /// </summary>
    public static TheoryData<string> LostPointers => new() { "cancel", "capture taken" };

    [Theory]
    [MemberData(nameof(LostPointers))]
    public void A_drag_whose_pointer_is_lost_ends_and_its_release_changes_nothing(string how)
    {
        Open("3 3 . . . . . . . . . .");
        string before = SavedFileText();
        Press(0);
        DragTo(CellCentre(0), CellCentre(1));
        Assert.True(hud.workshop.workDragging);
        if (how == "cancel") panel.CancelPointer(0);
        else hud.workshop.workBack!.CapturePointer(0);
        // -1 means the board follows no pointer, so a later press can start afresh.
        Assert.Equal(-1, hud.workshop.workPointer);
        Assert.False(hud.workshop.workDragging);
        Assert.Equal(DisplayStyle.None, hud.workshop.workGhost!.Style.Display.Value);

        // The release comes over a cell of equal tier, where a live drag would have merged.
        panel.PointerUpAt(0, CellCentre(1));
        Settle();
        Assert.Equal("3 3 . . . . . . . . . .", Board);
        Assert.Equal(before, SavedFileText());
    }

    [Fact]
    public void A_second_finger_and_a_short_wiggle_are_taps_not_drags()
    {
        Open("3 3 . . . . . . . . . .");
        Press(0);
        panel.PointerDownAt(1, CellCentre(1));
        // The first finger keeps the press; a second one landing on another cell does not take it
        // over.
        Assert.Equal(0, hud.workshop.workPointer);
        var at = CellCentre(0);
        // A move of 5 by 5, about 7 units in a straight line, is still too short to become a drag.
        panel.PointerMoveAt(0, at + new System.Numerics.Vector2(5, 5));
        Assert.False(hud.workshop.workDragging);
        panel.PointerUpAt(1, CellCentre(1));
        panel.PointerUpAt(0, at + new System.Numerics.Vector2(5, 5));
        Settle();
        // The first finger's release counts as a tap and arms cell 0. The second finger's release
        // over the equal tier next to it merges nothing.
        Assert.Equal(0, hud.workshop.workArmedSlot);
        Assert.Equal("3 3 . . . . . . . . . .", Board);
    }

    [Fact]
    public void A_board_changed_between_press_and_release_is_not_acted_on()
    {
        Open("3 3 . . . . . . . . . .");
        Press(0);
        DragTo(CellCentre(0), CellCentre(1));
        // Moves the target from cell 1 to cell 2 in the record while the drag is under way. The
        // drop is then refused with a message, not treated as a move into the cell that is now
        // empty.
        P.workshopSlots![1] = -1;
        P.workshopSlots[2] = 3;
        panel.PointerUpAt(0, CellCentre(1));
        Settle();
        Assert.Equal("3 . 3 . . . . . . . . .", Board);
        Assert.Equal("보관함이 바뀌었어요. 라이더를 다시 선택해 주세요.", Status);
    }

    public static TheoryData<string> SaveFailures => new() { "storage", "refused record" };

    [Theory]
    [MemberData(nameof(SaveFailures))]
    public void A_save_that_fails_in_a_merge_leaves_the_record_and_the_file_as_they_were(string failure)
    {
        Open("3 3 5 . . . . . . . . .", coins: 12.5);
        // The whole record is compared as JSON, so a field left half changed by the failed merge
        // shows up, not just the board.
        string record = PlainJson.ToJson(P);
        string file = SavedFileText();
        if (failure == "storage") BreakStorage();
        else
        {
            // A record the save refuses: the change would leave an invalid field behind.
            P.fusionRemainder = 10;
            // Taken again because the bad field is part of the state to return to; the file text
            // is not, since the change exists only in memory.
            record = PlainJson.ToJson(P);
        }

        Drag(0, 1);

        Assert.Equal(record, PlainJson.ToJson(P));
        Assert.Equal("3 3 5 . . . . . . . . .", Board);
        Assert.Equal(file, SavedFileText());
        Assert.False(File.Exists(GarageProgress.PortableSave));
        Assert.Equal("저장하지 못했습니다. 재료와 코인은 소모되지 않았습니다.", Status);
        // The icon must show the old tier 3 again, so the picture is rolled back together with the
        // record.
        Assert.Equal(3, ((OstrandVehicleIcon)hud.workshop.workIcons[1]).Tier);

        // The switch is static and would otherwise stay set beyond this test.
        Preferences.FailWrites = false;
    }

    [Fact]
    public void Merges_refused_by_the_caps_say_why_and_change_nothing()
    {
        Open("94 94 3 3 4 4 4 4 4 4 4 4", change: p =>
        {
            // Owned and queued together reach the cap: MaxCount - 1 plus 1 waiting leaves no room
            // for a merged tier 4. The message then points to the rewards.
            p.counts[4] = GarageProgress.MaxCount - 1;
            p.equipped = 94;
            p.pendingRewardVehicles = new int[GarageProgress.TierCount];
            p.pendingRewardVehicles[4] = 1;
            // The queued rewards stay queued: the retry clock would otherwise hand them out.
            Scene.FindFirst<OstrandWorkshopClock>()!.Retry = _ => { };
        });
        string file = SavedFileText();
        Drag(0, 1);
        Assert.Equal("이미 최고 등급입니다. 더 이상 합성할 수 없습니다.", Status);
        Drag(2, 3);
        Assert.Equal("받을 보상 라이더로 다음 등급의 보유 한도가 찼어요. 보상을 받은 뒤 합성해 주세요.", Status);
        Assert.Equal("94 94 3 3 4 4 4 4 4 4 4 4", Board);
        Assert.Equal(file, SavedFileText());

        // The same cap is now reached by owned vehicles alone, with none queued, so the refusal
        // names the holding limit instead of the rewards.
        P.pendingRewardVehicles![4] = 0;
        P.counts[4] = GarageProgress.MaxCount;
        Drag(2, 3);
        Assert.Equal("다음 등급의 보유 한도입니다. 보관 수량을 확인해 주세요.", Status);
    }
}
