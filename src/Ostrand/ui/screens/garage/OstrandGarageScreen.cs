using System.Globalization;
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The garage screen of the Garage state: one selected tier at a time, with its large picture on
/// the plinth, an information panel (name, wallet, owned count, riding numbers, merge hint, a
/// status line) with the ride and workshop actions, and a dock with the class button and the
/// five level cards of the selected tier's class. It owns the selection, whether the player chose
/// it, its status line and the controls its fit layout adds.
/// </summary>
public sealed class OstrandGarageScreen : OstrandView
{
    public override string SlotName => "garage";

    public UiElement? Copy { get; private set; }
    public Button? BackButton { get; private set; }
    public Label? Eyebrow { get; private set; }
    public Label? Title { get; private set; }
    public Label? Count { get; private set; }
    public Label? Stats { get; private set; }
    public Label? Hint { get; private set; }
    /// <summary>The screen's own line for what went wrong; the notice toast stays hidden over the garage.</summary>
    public Label? Status { get; private set; }
    public UiElement? Actions { get; private set; }
    public Button? EquipButton { get; private set; }
    public Button? MergeButton { get; private set; }
    public UiElement? Dock { get; private set; }
    public UiElement? DockHeader { get; private set; }
    public UiElement? DockFooter { get; private set; }
    public UiElement? ClassScroll { get; private set; }
    public UiElement? CatalogScroll { get; private set; }
    public UiElement? Cards { get; private set; }
    public OstrandVehicleIcon? Hero { get; private set; }
    public UiElement? Plinth { get; private set; }

    /// <summary>The tier the garage shows; the workshop opens on it.</summary>
    public int Selected { get; set; }
    /// <summary>The player chose <see cref="Selected"/> here, rather than the garage opening on the ridden tier.</summary>
    public bool TierChosen { get; set; }
    /// <summary>The status line's text; empty while nothing went wrong on this selection.</summary>
    public string StatusText { get; set; } = "";
    /// <summary>The class tabs of the dock, one per class.</summary>
    public List<UiElement> ClassButtons { get; } = new();
    /// <summary>The wallet line the fit layout adds to the panel.</summary>
    public Label? Wallet { get; private set; }
    /// <summary>The class picker button the fit layout adds to the dock.</summary>
    public UiElement? ClassPicker => classPicker;
    UiElement? classPicker;

    /// <summary>The shell as the kit the screen is made and placed with.</summary>
    OstrandHud? kit;
    IOstrandScreenHost? host;

    public override void Build(OstrandHud hud, UiElement root)
    {
        kit = hud;
        var host = this.host = Host ?? hud;
        Element = OstrandHud.E("screen garage-screen", root, false);
        Element.Name = SlotName;
        Stretch(Element);
        var e = Element;

        // The large picture and its plinth stand behind the panel and the dock; the candy pass
        // paints the plinth and places it under the picture once the picture has its box.
        Plinth = OstrandHud.E("preview-plinth", e, false);
        Plinth.Name = OstrandHud.CandyPlinthName;
        Plinth.Style.Position = Position.Absolute;
        Hero = new OstrandVehicleIcon(host.Progress?.equipped ?? 0);
        Hero.AddClass("garage-hero-icon");
        e.Add(Hero);

        Copy = OstrandHud.E("garage-copy", e, false);
        hud.Panel(Copy);
        BackButton = hud.B("‹  돌아가기", "back-button", Copy, host.CloseGarage);
        Eyebrow = hud.L("MY GARAGE", "eyebrow", Copy);
        Title = hud.L("자전거", "garage-title", Copy);
        Count = hud.L("", "garage-count", Copy);
        Stats = hud.L("", "garage-stats", Copy);
        Hint = hud.L("", "garage-hint", Copy);
        Status = hud.L("", "garage-status", Copy);
        Actions = OstrandHud.E("garage-actions", Copy, false);
        EquipButton = hud.B("탑승하기", "secondary", Actions, () => Equip());
        MergeButton = hud.B("동급 2대 합성", "primary", Actions, () => host.OpenView(OstrandViewIds.Workshop));

        Dock = OstrandHud.E("garage-dock", e, true);
        hud.Panel(Dock);
        DockHeader = OstrandHud.E("dock-header", Dock, false);
        hud.L("19종 · 95개의 성장", "section-title", DockHeader);
        hud.L("동일 배기량·레벨 2대 → 다음 등급 1대", "muted", DockHeader);
        ClassScroll = OstrandHud.E("class-scroll", Dock, false);
        var tabs = OstrandHud.E("class-tabs", ClassScroll, false);
        ClassButtons.Clear();
        for (int c = 0; c < GarageProgress.ClassCount; c++)
        {
            int tier = GarageProgress.Index(c, 1);
            ClassButtons.Add(hud.B(GarageProgress.ClassNames[c], "class-tab", tabs, () => Select(tier)));
        }
        CatalogScroll = OstrandHud.E("catalog-scroll", Dock, false);
        Cards = OstrandHud.E("catalog-grid", CatalogScroll, false);
        DockFooter = OstrandHud.E("dock-footer", Dock, false);
        hud.L("Lv.5 2대를 합성하면 다음 배기량 Lv.1이 됩니다.", "micro muted", DockFooter);
    }

    public override void Release()
    {
        base.Release();
        Copy = Actions = Dock = DockHeader = DockFooter = ClassScroll = CatalogScroll = Cards = Plinth = null;
        BackButton = EquipButton = MergeButton = null;
        Eyebrow = Title = Count = Stats = Hint = Status = null;
        Hero = null;
        Wallet = null;
        classPicker = null;
    }

    /// <summary>The garage opens on the ridden tier with nothing chosen and nothing to report.</summary>
    public void Enter(int equipped)
    {
        TierChosen = false;
        StatusText = "";
        Selected = equipped;
        Refresh();
    }

    /// <summary>Fills every text, state and card of the garage for <see cref="Selected"/>.</summary>
    public void Refresh()
    {
        var hud = kit;
        var progress = host?.Progress;
        if (hud == null || Element == null || progress == null) return;
        Selected = Math.Clamp(Selected, 0, GarageProgress.TopTier);
        int tier = Selected, c = GarageProgress.ClassOf(tier);
        host!.PreviewVehicle(tier);
        int owned = OstrandGarageOffer.Owned(progress, tier);
        Title!.Text = GarageProgress.Names[tier];
        Count!.Text = OstrandGarageOffer.Count(tier, owned);
        Stats!.Text = OstrandGarageOffer.StatsLine(tier);
        Hint!.Text = OstrandGarageOffer.Hint(tier, owned);
        Status!.Text = StatusText;
        var (ride, canRide) = OstrandGarageOffer.Ride(owned, tier == progress.equipped);
        EquipButton!.Text = ride;
        EquipButton.SetEnabled(canRide);
        MergeButton!.Text = "합성장 열기  →";
        for (int k = 0; k < ClassButtons.Count; k++) ClassButtons[k].EnableClass("selected", k == c);

        var cards = Cards!;
        cards.Clear();
        for (int k = 1; k <= GarageProgress.LevelsPerClass; k++)
        {
            int n = GarageProgress.Index(c, k);
            var card = hud.B("", "vehicle-card", cards, () => Select(n));
            card.EnableClass("selected", n == tier);
            card.EnableClass("locked", OstrandGarageOffer.Owned(progress, n) == 0);
            var top = OstrandHud.E("vehicle-card-top", card, false);
            hud.L("Lv." + k.ToString(CultureInfo.InvariantCulture), "tier-number", top);
            if (n == progress.equipped) hud.L("탑승", "equipped-tag", top);
            var icon = new OstrandVehicleIcon(n) { Country = progress.countryCode ?? "" };
            icon.AddClass("catalog-icon");
            card.Add(icon);
            hud.L(GarageProgress.Styles[k - 1], "vehicle-card-name", card);
            hud.L(OstrandGarageOffer.CardCount(n, OstrandGarageOffer.Owned(progress, n)), "vehicle-card-count", card);
        }
        StyleCards();
    }

    /// <summary>Selects a tier as the player's own choice and fills the garage for it.</summary>
    public void Select(int tier)
    {
        if (tier != Selected) StatusText = "";
        Selected = tier;
        TierChosen = true;
        Refresh();
    }

    /// <summary>Every card takes the neutral button look; the large picture shows the selected tier with the player's flag.</summary>
    public void StyleCards()
    {
        if (kit is not { } hud) return;
        if (Cards != null)
            foreach (var child in Cards.Children)
                if (child is Button card && card.HasClass("vehicle-card"))
                {
                    hud.StyleActionButton(card, false, false);
                    OstrandHud.MarkGarageCard(card);
                }
        if (Hero != null)
        {
            Hero.Tier = Selected;
            Hero.Country = host?.Progress?.countryCode ?? "";
        }
    }

    /// <summary>
    /// Rides the selected tier through the shell's equip transaction. A save that failed leaves the
    /// old vehicle and says so on the status line and in a notice.
    /// </summary>
    public bool Equip()
    {
        if (host == null) return false;
        switch (host.Equip(Selected))
        {
            case ProgressCommit.Refused:
                return false;
            case ProgressCommit.Failed:
                StatusText = OstrandGarageOffer.SaveFailed;
                host.ShowNotice(OstrandGarageOffer.SaveFailed);
                Refresh();
                return false;
        }
        StatusText = "";
        Refresh();
        return true;
    }

    public override void Fit(OstrandHud hud, float width, float height, bool portrait) => Layout(hud, width, height, portrait);

    /// <summary>Lays the garage out for a root of w by h units.</summary>
    void Layout(OstrandHud hud, float w, float h, bool portrait)
    {
        if (Element == null || Copy == null || Dock == null) return;
        float m = hud.UiUnits(12), gap = hud.UiUnits(8), i = hud.UiUnits(11), row = hud.UiUnits(52);
        OstrandHud.Visible(Copy, true);
        OstrandHud.Visible(Dock, true);
        OstrandHud.Visible(Eyebrow, false);
        if (Wallet == null)
        {
            hud.PrepareVisibleBack(BackButton, "garage-back");
            Wallet = hud.L("", "garage-wallet", Copy);
            Wallet.PickingMode = PickingMode.Ignore;
        }
        var wallet = Wallet;
        var progress = host?.Progress;
        int tier = Math.Clamp(Selected, 0, GarageProgress.TopTier);
        int owned = progress == null ? 0 : OstrandGarageOffer.Owned(progress, tier);

        float iw = w - 2 * m;
        float P = portrait ? iw : 0.55f * iw;
        float D = hud.UiUnits(portrait ? 172 : 106);
        float T = P - 2 * i;
        hud.FitText(Title!, i, i, T - hud.UiUnits(84) - gap, row, hud.UiUnits(24), false);
        OstrandHud.Visible(BackButton, true);
        hud.FitButton(BackButton!, P - i - hud.UiUnits(84), i, hud.UiUnits(84), row, hud.UiUnits(16), true);

        wallet.Text = OstrandGarageOffer.Wallet(progress?.coins ?? 0);
        wallet.Style.Color = OstrandHud.Ink;
        Hint!.Text = OstrandGarageOffer.FitHint(tier, owned);

        float Y1 = i + row + gap / 2;
        float B = h - m - D - gap;
        float f = hud.UiUnits(14);
        float hw = hud.FitTextHeight(wallet, T, f), hh = hud.FitTextHeight(Hint, T, f);
        if (hw + hh > B - hud.navBottom - Y1 - row - i - gap / 2)
        {
            f = hud.UiUnits(12);
            hw = hud.FitTextHeight(wallet, T, f);
            hh = hud.FitTextHeight(Hint, T, f);
        }
        float hc = hud.FitTextHeight(Count!, T, hud.UiUnits(14)), hs = hud.FitTextHeight(Stats!, T, hud.UiUnits(14));
        bool status = Status!.Text.Length > 0;
        float hst = status ? hud.FitTextHeight(Status, T, hud.UiUnits(14)) : 0;
        float Y2 = Y1 + hw + hh, Y3 = Y2 + hc;

        float top = portrait ? MathF.Max(hud.navBottom, B - (i + row + gap + Y3 + hs + hst)) : hud.navBottom;
        float PH = MathF.Max(i + Y1 + row, B - top);
        float x = portrait ? m : w - m - P;
        OstrandHud.FitBox(Copy, x, top, P, PH);
        OstrandHud.Pad(Copy, 0);

        hud.FitText(wallet, i, Y1, T, hw, f, true);
        hud.FitText(Hint, i, Y1 + hw, T, hh, f, true);

        float A = PH - i - row;
        // The status line keeps the row just above the actions; the other lines give way to it.
        float limit = A - gap / 2 - hst;
        OstrandHud.Visible(Status, status);
        if (status)
        {
            hud.FitText(Status, i, A - gap / 2 - hst, T, hst, hud.UiUnits(14), true);
            Status.Style.Color = OstrandHud.RiskUrgent;
        }
        bool countShown = Y3 <= limit;
        OstrandHud.Visible(Count, countShown);
        if (countShown) hud.FitText(Count!, i, Y2, T, hc, hud.UiUnits(14), true);
        else Y3 = Y2;
        bool statsShown = Y3 + hs <= limit;
        OstrandHud.Visible(Stats, statsShown);
        if (statsShown) hud.FitText(Stats!, i, Y3, T, hs, hud.UiUnits(14), true);

        OstrandHud.FitBox(Actions, i, A, T, row);
        OstrandHud.Pad(Actions!, 0);
        hud.FitButton(EquipButton!, 0, 0, (T - gap) / 2, row, hud.UiUnits(16), true);
        hud.FitButton(MergeButton!, (T - gap) / 2 + gap, 0, (T - gap) / 2, row, hud.UiUnits(16), true);

        float hx, hy = hud.navBottom, hwid, hhei;
        if (portrait)
        {
            hwid = 0.56f * iw;
            hx = (w - hwid) / 2;
            hhei = top - gap - hud.navBottom;
        }
        else
        {
            hx = m;
            hwid = iw - P - gap;
            hhei = PH;
        }
        OstrandHud.FitBox(Hero, hx, hy, hwid, hhei);

        OstrandHud.FitBox(Dock, m, h - m - D, iw, D);
        OstrandHud.Pad(Dock, 0);
        OstrandHud.Visible(DockHeader, false);
        OstrandHud.Visible(DockFooter, false);
        OstrandHud.Visible(ClassScroll, false);

        hud.FitPickerButton(ref classPicker, Dock, false);
        var picker = (Button)classPicker!;
        picker.Text = GarageProgress.ClassNames[GarageProgress.ClassOf(tier)];
        hud.FitClassPicker(picker, i, i, hud.UiUnits(104), 0);

        float cx = portrait ? i : 2 * i + hud.UiUnits(104);
        float cy = portrait ? gap + i + row : i;
        float CW = iw - cx - i, CH = D - cy - i;
        OstrandHud.FitBox(CatalogScroll, cx, cy, CW, CH);
        OstrandHud.FitBox(Cards, 0, 0, CW, CH);
        OstrandHud.Pad(CatalogScroll!, 0);
        OstrandHud.Pad(Cards!, 0);

        float step = hud.UiUnits(4), cap = hud.UiUnits(19);
        float cw = (CW - 4 * step) / 5;
        int k = 0;
        foreach (var card in Cards!.Children)
        {
            OstrandHud.FitBox(card, k * (cw + step), 0, cw, CH);
            OstrandHud.Pad(card, 0);
            var (iw2, ih2) = OstrandHud.MenuInterior(card, cw, CH);
            var cardTop = card.Q(className: "vehicle-card-top");
            OstrandHud.FitBox(cardTop, 0, hud.UiUnits(3), iw2, cap);
            if (cardTop?.Q<Label>(className: "tier-number") is { } number)
            {
                hud.FitText(number, 0, 0, iw2, cap, hud.UiUnits(14), false);
                number.Style.TextAlign = TextAnchor.MiddleCenter;
            }
            OstrandHud.Visible(cardTop?.Q(className: "equipped-tag"), false);
            OstrandHud.FitBox(card.Q(className: "catalog-icon"), hud.UiUnits(3), cap, iw2 - hud.UiUnits(6), ih2 - 3 * cap - hud.UiUnits(3));
            if (card.Q<Label>(className: "vehicle-card-name") is { } name) FitCardCaption(hud, name, iw2, ih2 - 2 * cap - hud.UiUnits(2), cap);
            if (card.Q<Label>(className: "vehicle-card-count") is { } count) FitCardCaption(hud, count, iw2, ih2 - cap - hud.UiUnits(2), cap);
            k++;
        }
        OstrandHud.Visible(hud.toast, false);
    }

    /// <summary>One caption line of a level card: centred, clipped, cut with an ellipsis when too long.</summary>
    static void FitCardCaption(OstrandHud hud, Label label, float width, float y, float height)
    {
        hud.FitText(label, hud.UiUnits(1), y, width - hud.UiUnits(2), height, hud.UiUnits(14), false);
        label.Style.TextAlign = TextAnchor.MiddleCenter;
        label.Style.Overflow = Overflow.Hidden;
        label.Style.TextOverflow = TextOverflow.Ellipsis;
    }
}
