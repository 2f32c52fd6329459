using System.Globalization;
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.UI;

using static Ostrand.OstrandHud;

namespace Ostrand;

/// <summary>
/// The workshop's one offered action for the selected tier, its texts and buttons, what each
/// action does from the board or the preview, purchase and equip, the search for a ready pair,
/// and the button press handling that runs an action only if its offer held from press to release.
/// </summary>
public sealed partial class OstrandWorkshopScreen
{
    public const float WorkRepeatGuardSeconds = 0.35f;

    internal WorkshopAction displayedWorkshopAction = WorkshopAction.Merge;
    internal int workActionRevision;
    internal string workResultHeading = "", workPriceFull = "", workPriceCompact = "", workGuideInstruction = "";
    readonly WorkshopOffer offer = new();

    /// <summary>
    /// A button press that can be interrupted: it remembers its pointer from press to release,
    /// and <see cref="Interrupt"/> ends it as if the pointer's capture was lost. Driven by the
    /// button's own press on the way down, so it can refuse a press before the button sees it.
    /// </summary>
    internal class InterruptibleWorkshopClickable
    {
        public readonly Button button;
        public int PressedPointer = -1;
        /// <summary>The pointer being released while the button's click runs; -1 for a click by key.</summary>
        protected int releasing = -1;

        public InterruptibleWorkshopClickable(Button button)
        {
            this.button = button;
            button.PointerDownTrickleDown += e => { if (e.CurrentTarget == button) ProcessDownEvent(e); };
            button.PointerUpTrickleDown += e => { if (e.CurrentTarget == button) ProcessUpEvent(e); };
            button.PointerUp += _ => releasing = -1;
            button.PointerCancel += e => { if (e.PointerId == PressedPointer) ProcessCancelEvent(); };
            button.PointerCaptureOut += e => { if (e.PointerId == PressedPointer) ProcessCancelEvent(); };
        }

        /// <summary>A press; stopping the event refuses it.</summary>
        protected virtual void ProcessDownEvent(PointerEvent e) => PressedPointer = e.PointerId;

        /// <summary>A release; only the pressing pointer's release reaches the button's click.</summary>
        protected virtual void ProcessUpEvent(PointerEvent e)
        {
            if (e.PointerId != PressedPointer) return;
            releasing = e.PointerId;
            PressedPointer = -1;
        }

        protected virtual void ProcessCancelEvent() => PressedPointer = -1;

        /// <summary>Ends an active press: the button loses the pointer and clicks nothing.</summary>
        public void Interrupt()
        {
            int pointer = PressedPointer;
            if (pointer < 0) return;
            if (button.HasPointerCapture(pointer)) button.ReleasePointer(pointer);
            ProcessCancelEvent();
        }
    }

    /// <summary>A workshop action button's press: accepted only with workshop input, tied to the offer's revision at the press.</summary>
    internal sealed class WorkshopClickable : InterruptibleWorkshopClickable
    {
        readonly OstrandWorkshopScreen screen;
        int pressedRevision = -1, followUpRevision = -1;
        float ignoreRepeatUntil;

        public WorkshopClickable(OstrandWorkshopScreen screen, Button button) : base(button)
        {
            this.screen = screen;
            button.Clicked += Activate;
        }

        protected override void ProcessDownEvent(PointerEvent e)
        {
            if (!screen.WorkshopInputAvailable || e.Button != 0 || !e.IsPrimary)
            {
                e.StopPropagation();
                return;
            }
            PressedPointer = e.PointerId;
            pressedRevision = screen.workActionRevision;
        }

        protected override void ProcessCancelEvent()
        {
            PressedPointer = -1;
            pressedRevision = -1;
        }

        void Activate()
        {
            bool byPointer = releasing >= 0;
            releasing = -1;
            if (!byPointer) Interrupt();
            int rev = pressedRevision;
            pressedRevision = -1;
            if (byPointer)
            {
                if (rev != screen.workActionRevision) return;
                if (rev == followUpRevision && screen.Now < ignoreRepeatUntil) return;
            }
            screen.PlaySound(OstrandSoundKind.Click, 0f);
            screen.RunWorkshopAction(button);
            if (byPointer && screen.workActionRevision != rev)
            {
                followUpRevision = screen.workActionRevision;
                ignoreRepeatUntil = screen.Now + WorkRepeatGuardSeconds;
            }
        }
    }

    /// <summary>A workshop action button driven by its own press handler (no plain click action).</summary>
    public Button WorkshopButton(string name, string caption, UiElement? parent, string className)
    {
        var button = new Button(caption) { Focusable = false, Name = name };
        workClicks.Add(new WorkshopClickable(this, button));
        button.AddClass(className);
        (parent ?? workInfo!).Add(button);
        kit.StyleDefaultActionButton(button);
        return button;
    }

    // ---- the offer ------------------------------------------------------------------------------

    internal static bool HasReadyPair(GarageProgress p, int tier) => WorkshopOffer.HasReadyPair(p, tier);

    /// <summary>The one action offered for the selected tier.</summary>
    public WorkshopAction NextWorkshopAction(GarageProgress p) => WorkshopOffer.Next(p, workTier, warehouseSwapTier >= 0);

    /// <summary>The button that runs an action on the board.</summary>
    public Button? ButtonForAction(WorkshopAction a) => a switch
    {
        WorkshopAction.EarnCoins => workEarn,
        WorkshopAction.Buy => workBuy,
        _ => workRecipe,
    };

    /// <summary>Redraws the offer: texts, captions and which button is enabled.</summary>
    public void RefreshWorkshopActions(GarageProgress p)
    {
        var w = this;
        int t = workTier;
        var a = NextWorkshopAction(p);
        if (displayedWorkshopTier != t || a != displayedWorkshopAction) workActionRevision++;
        displayedWorkshopTier = t;
        displayedWorkshopAction = a;
        RefreshWorkshopResult(p, a == WorkshopAction.ShowUnlocked);

        offer.Describe(p, t, a, workText.Clear(), out string caption, out workGuideInstruction);
        var sb = workText;
        SetText(w.workShortage, sb);
        SetText(w.workRecipe, caption);
        var enabled = a == WorkshopAction.AtLimit ? null : ButtonForAction(a);
        SetWorkEnabled(w.workRecipe, enabled == w.workRecipe);
        SetWorkEnabled(w.workBuy, enabled == w.workBuy);
        SetWorkEnabled(w.workEarn, enabled == w.workEarn);

        sb = workText.Clear().Append(OstrandWorkshopTexts.Warehouse).Append(' ')
            .Append(CultureInfo.InvariantCulture, $"{p.WarehouseTotal:N0}").Append('대');
        SetText(w.workWarehouseButton, sb);

        bool owned = p.counts[t] >= 1, riding = t == p.equipped;
        SetText(w.workEquip, riding ? OstrandWorkshopTexts.Riding : OstrandWorkshopTexts.Equip);
        Visible(w.workEquip, warehouseSwapTier < 0 && ((workSelected >= 0 && SlotTier(workSelected) == t) || (owned && !riding)));
        SetWorkEnabled(w.workEquip, owned && !riding);

        int q = FindWorkshopPair(p);
        w.workQuick?.SetEnabled(q >= 0);
        workGuideInstruction = WorkshopOffer.PairGuide(p, t, a, q, forgeInventoryOpen) ?? workGuideInstruction;
    }

    /// <summary>Enables or disables a workshop button and restyles it only when that changed.</summary>
    void SetWorkEnabled(Button? button, bool enabled)
    {
        if (button == null || button.EnabledSelf == enabled) return;
        button.SetEnabled(enabled);
        kit.StyleDefaultActionButton(button);
    }

    /// <summary>Describes the next merge of the selected tier, or the merge just made.</summary>
    public void RefreshWorkshopResult(GarageProgress p, bool locked)
    {
        var w = this;
        int t = workTier;
        bool top = !locked && t == GarageProgress.TopTier;
        int r;
        var sb = workText.Clear();
        if (workAcquiredTier < 0)
        {
            int m = locked ? t - 1 : t;
            r = locked || t == GarageProgress.TopTier ? t : t + 1;
            workResultHeading = top ? "최고 등급"
                : GarageProgress.ClassOf(m) == GarageProgress.ClassOf(r) ? "다음 합성 · 무료" : "다음 합성 · 배기량 승급";
            if (top) sb.Append("마지막 등급의 라이더");
            else sb.Append("재료  ").Append(GarageProgress.Names[m]).Append(" × ").Append('2');
            SetText(w.workDetail, sb);
            int n = p.OnBoard(m), s = p.InStorage(m);
            var key = (top ? 2 : 1, m, n, s);
            if (key != priceKey)
            {
                priceKey = key;
                if (!top)
                {
                    workPriceFull = "합성 재료 " + BoardCount(n) + "  ·  같은 등급 창고 " + Digits(s) + "대";
                    workPriceCompact = "재료 " + BoardCount(n) + " · 창고에 동급 " + Digits(s) + "대";
                }
                else
                {
                    workPriceFull = "이 등급 보관함 " + Digits(n) + "대  ·  창고 " + Digits(s) + "대";
                    workPriceCompact = "동급 보관함 " + Digits(n) + "대 · 창고 " + Digits(s) + "대";
                }
            }
        }
        else
        {
            r = workAcquiredTier;
            workResultHeading = top ? "방금 획득 · 최고 등급" : "방금 획득";
            sb.Append("합친 재료  ").Append(GarageProgress.Names[Math.Max(0, r - 1)]).Append(" × ").Append('2');
            SetText(w.workDetail, sb);
            int owned = p.counts[r];
            var key = (3, r, owned, 0);
            if (key != priceKey)
            {
                priceKey = key;
                workPriceFull = workPriceCompact = "획득 1대  ·  총 보유 " + owned.ToString("N0", CultureInfo.InvariantCulture) + "대";
            }
        }
        SetText(w.workPrice, workPriceFull);
        SetText(w.workName, GarageProgress.Names[r]);
        SetText(w.workResultStyle, GarageProgress.Styles[GarageProgress.LevelOf(r) - 1]);
        SetText(w.workResultLabel, workResultHeading);
        ShowIcon(w.workPreview, r);
    }

    // What the price lines last described, so an unchanged refresh makes no new text.
    (int, int, int, int) priceKey = (-1, 0, 0, 0);

    static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);

    static string BoardCount(int n) => n < 3 ? Digits(n) + "/2대" : Digits(n) + "대";

    // ---- running the offer --------------------------------------------------------------------

    /// <summary>Runs the offered action for the button pressed, if the offer still stands.</summary>
    public void RunWorkshopAction(Button source)
    {
        var p = WorkProgress;
        var w = this;
        if (p == null || !WorkshopInputAvailable || !source.EnabledInHierarchy) return;
        bool fromPreview = source == w.previewAction;
        if (fromPreview ? forgeInventoryOpen || workAcquiredTier >= 0 : !forgeInventoryOpen) return;
        int t = workTier;
        if (source == w.workEquip)
        {
            if (warehouseSwapTier < 0 && t != p.equipped) EquipWorkshop();
            return;
        }
        if (!fromPreview && source != ButtonForAction(displayedWorkshopAction)) return;
        var a = NextWorkshopAction(p);
        if (a != displayedWorkshopAction || displayedWorkshopTier != t)
        {
            RefreshWorkshop();
            return;
        }
        switch (a)
        {
            case WorkshopAction.Merge: MergeOnBoard(p, t); break;
            case WorkshopAction.TakeFromWarehouse: BeginWarehouseExchange(t); break;
            case WorkshopAction.CancelExchange: CancelWarehouseExchange(true); break;
            case WorkshopAction.Buy:
                if (fromPreview) OpenForgeInventory();
                else BuyWorkshop();
                break;
            case WorkshopAction.EarnCoins:
                if (fromPreview) OpenForgeInventory();
                else CoinsWanted?.Invoke();
                break;
            case WorkshopAction.ShowUnlocked:
                SelectWorkshopTier(p.RewardTier, -1, false);
                RefreshWorkshop();
                break;
            case WorkshopAction.ShowNext:
                SelectWorkshopTier(t + 1, -1, false);
                RefreshWorkshop();
                break;
            case WorkshopAction.Equip: EquipWorkshop(); break;
            case WorkshopAction.ReturnToGarage: LeaveForGarage(); break;
            default: RefreshWorkshop(); break;
        }
    }

    void MergeOnBoard(GarageProgress p, int t)
    {
        int from = workSelected >= 0 && SlotTier(workSelected) == t ? workSelected : FirstSlotOf(t, -1);
        int to = from >= 0 ? FirstSlotOf(t, from) : -1;
        if (to >= 0) MoveWorkshop(from, to);
        else RefreshWorkshop();
    }

    /// <summary>The first slot holding the tier, other than <paramref name="except"/>; -1 when none.</summary>
    int FirstSlotOf(int tier, int except)
    {
        for (int i = 0; i < OstrandWorkshop.Slots; i++)
            if (i != except && SlotTier(i) == tier) return i;
        return -1;
    }

    /// <summary>Buys one vehicle of the selected tier through the save transaction.</summary>
    public bool BuyWorkshop()
    {
        var p = WorkProgress;
        if (p == null) return false;
        int t = workTier;
        int used = p.InventoryUsed;
        bool bought = CommitWorkshop(() => p.Buy(t));
        if (bought)
        {
            WorkNotice(GarageProgress.Names[t] + (used >= OstrandWorkshop.Slots ? OstrandWorkshopTexts.BoughtToWarehouse : OstrandWorkshopTexts.BoughtToBoard));
            PlaySound(OstrandSoundKind.Purchase, 0f);
        }
        RefreshWorkshop();
        return bought;
    }

    /// <summary>Rides the selected tier, saved through the transaction.</summary>
    public void EquipWorkshop()
    {
        var p = WorkProgress;
        if (p == null) return;
        int t = workTier;
        if (!CommitWorkshop(() => p.Equip(t))) return;
        WorkNotice(GarageProgress.Names[t] + OstrandWorkshopTexts.RidingSuffix);
        RefreshWorkshop();
    }

    /// <summary>The tier to merge next: the selected one, the highest ready pair on the board, then pairs partly stored.</summary>
    public int FindWorkshopPair(GarageProgress p) => WorkshopOffer.FindPair(p, workTier);

    /// <summary>The "짝 찾기" button: selects and arms the pair found.</summary>
    public void SelectReadyPair()
    {
        var p = WorkProgress;
        if (p == null) return;
        int q = FindWorkshopPair(p);
        if (q < 0) return;
        warehouseSwapTier = -1;
        SelectWorkshopTier(q, FirstSlotOf(q, -1), true);
        RefreshWorkshop();
    }
}
