using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.UI;

using static Ostrand.OstrandHud;

namespace Ostrand;

/// <summary>
/// The workshop board's pointer handling: press, drag with its ghost, tap and second tap, the
/// check that the board did not change under the finger, move-or-merge through the save
/// transaction with its refusals, messages and sounds, and the pop of a merged vehicle.
/// </summary>
public sealed partial class OstrandWorkshopScreen
{
    public const float WorkDragThreshold = WorkshopBoardInput.DragThreshold;
    public const float MergePopSeconds = 0.35f;
    public const float MergePopStart = 0.82f;

    readonly WorkshopBoardInput board = new();

    // The board's press as the tests and the bench read it.
    internal bool workDragging => board.Dragging;
    internal int workPointer => board.Pointer;
    internal readonly ScheduledItem?[] workMergeAnimations = new ScheduledItem?[OstrandWorkshop.Slots];

    OstrandVehicleIcon Icon(int slot) => (OstrandVehicleIcon)workIcons[slot];

    /// <summary>The tier a cell shows, or -1 for a cell whose picture is hidden.</summary>
    int ShownTier(int slot)
    {
        var icon = Icon(slot);
        return HiddenInline(icon) ? -1 : icon.Tier;
    }

    /// <summary>Hidden by its own display style (as <see cref="Visible"/> hides), whatever the sheets say.</summary>
    static bool HiddenInline(UiElement e)
    {
        var d = e.Style.Display;
        return d.Keyword == StyleKeyword.Undefined && d.Value == DisplayStyle.None;
    }

    int SlotTier(int slot)
    {
        var slots = WorkProgress?.workshopSlots;
        return slots != null && slot >= 0 && slot < slots.Length ? slots[slot] : -1;
    }

    internal void WorkDown(int s, PointerEvent e)
    {
        if (!forgeInventoryOpen || !WorkshopInputAvailable || board.Pointer >= 0 || e.Button != 0) return;
        for (int i = 0; i < workCells.Count; i++) board.TiersAtPress[i] = ShownTier(i);
        board.Press(s, e.PointerId, e.Position);
        workCells[s].CapturePointer(e.PointerId);
        e.StopPropagation();
    }

    internal void WorkMove(int s, PointerEvent e)
    {
        if (warehouseSwapTier >= 0 || !board.Move(s, e.PointerId, e.Position)) return;
        var ghost = workGhost;
        var layer = Element;
        if (ghost == null || layer == null) return;
        int tier = board.TiersAtPress[s];
        if (ghost.Tier != tier || HiddenInline(ghost)) ShowIcon(ghost, tier);
        var cell = workCells[s].Layout;
        var edge = layer.WorldBound;
        var g = ghost.Style;
        g.Width = cell.Width;
        g.Height = cell.Height;
        g.Left = e.Position.X - edge.X - cell.Width / 2;
        g.Top = e.Position.Y - edge.Y - cell.Height / 2;
        if (HiddenInline(ghost)) g.Display = DisplayStyle.Flex;
        BringLast(ghost);
        e.StopPropagation();
    }

    internal void WorkUp(int s, PointerEvent e)
    {
        if (!board.Holds(s, e.PointerId)) return;
        int from = workArmedSlot;
        bool dragging = board.Dragging;
        CancelWorkDrag();
        e.StopPropagation();
        if (!WorkshopInputAvailable) return;

        int t = -1;
        for (int i = 0; i < workCells.Count && t < 0; i++)
        {
            var r = workCells[i].WorldBound;
            if (e.Position.X >= r.X && e.Position.X < r.X + r.Width && e.Position.Y >= r.Y && e.Position.Y < r.Y + r.Height) t = i;
        }
        if (t < 0) return;

        switch (WorkshopBoardInput.Decide(s, t, dragging, from, workTier, warehouseSwapTier >= 0, board.TiersAtPress, WorkProgress?.workshopSlots))
        {
            case BoardRelease.BoardChanged:
                workSelected = -1;
                workArmedSlot = -1;
                WorkNotice(OstrandWorkshopTexts.BoardChanged);
                RefreshWorkshop();
                break;
            case BoardRelease.Exchange:
                if (WorkProgress!.InStorage(warehouseSwapTier) <= 0) CancelWarehouseExchange(true);
                else ExchangeWarehouseRider(s);
                break;
            case BoardRelease.Move: MoveWorkshop(s, t); break;
            case BoardRelease.SecondTap: MoveWorkshop(from, s); break;
            case BoardRelease.EmptyCell:
                WorkNotice(OstrandWorkshopTexts.EmptyCell);
                RefreshWorkshop();
                break;
            case BoardRelease.Select:
                SelectWorkshopTier(board.TiersAtPress[s], s, true);
                RefreshWorkshop();
                break;
        }
    }

    /// <summary>Ends a press or drag and hides the ghost; the pressed cell gives up the pointer.</summary>
    public void CancelWorkDrag()
    {
        int cell = board.Cell, pointer = board.Pointer;
        board.End();
        Visible(workGhost, false);
        if (cell >= 0 && cell < workCells.Count && pointer >= 0 && workCells[cell].HasPointerCapture(pointer))
            workCells[cell].ReleasePointer(pointer);
    }

    /// <summary>Moves, swaps or merges two board slots through the save transaction; true when saved.</summary>
    public bool MoveWorkshop(int from, int to)
    {
        var p = WorkProgress;
        if (p == null) return false;
        int oldReward = p.RewardTier;
        int result = 0;
        var refusal = WorkshopMoveRefusal.None;
        if (CommitWorkshopChange(() => (result = p.MoveWorkshop(from, to, out refusal)) > 0) != ProgressCommit.Saved)
        {
            // The rule says why it refused a merge; a failed save has been worded by the transaction.
            string? reason = OstrandWorkshopTexts.MoveRefusal(refusal);
            if (result == 0 && reason != null)
            {
                WorkNotice(reason);
                RefreshWorkshop();
            }
            return false;
        }

        SelectWorkshopTier(SlotTier(to), to, false);
        if (result == 3)
        {
            workAcquiredTier = workTier;
            sportTurnPending = VehicleArtwork.HasShowcaseTurn(workTier);
            Merged?.Invoke(workTier);
            PlaySound(OstrandSoundKind.Merge, 0f);
            if (workTier > oldReward) PlaySound(OstrandSoundKind.Unlock, 0.65f);
            WorkNotice(OstrandWorkshopTexts.MergeDone + GarageProgress.Names[workTier]);
            AnimateWorkshopMerge(to);
        }
        else
        {
            PlaySound(OstrandSoundKind.Click, 0f);
            WorkNotice(result == 1 ? OstrandWorkshopTexts.Moved : OstrandWorkshopTexts.Swapped);
        }
        RefreshWorkshop();
        return true;
    }

    /// <summary>Grows the slot's picture from 82% to full size in 0.35 s with a smooth start and end.</summary>
    public void AnimateWorkshopMerge(int slot)
    {
        if (slot < 0 || slot >= workIcons.Count) return;
        workMergeAnimations[slot]?.Pause();
        var icon = workIcons[slot];
        icon.Style.Scale = new Scale(MergePopStart);
        float start = Now;
        ScheduledItem? task = null;
        task = icon.Schedule.Execute(() =>
        {
            float t = Math.Clamp((Now - start) / MergePopSeconds, 0f, 1f);
            float c = 3 * t * t - 2 * t * t * t;
            icon.Style.Scale = new Scale(MergePopStart + (1 - MergePopStart) * c);
            if (t >= 1f)
            {
                task!.Pause();
                if (workMergeAnimations[slot] == task) workMergeAnimations[slot] = null;
            }
        }).Every(16);
        workMergeAnimations[slot] = task;
    }
}
