using System.Globalization;
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The garage screen's work: filling it for the selected tier, choosing a tier, riding it as one
/// saved change that rolls back when the save fails, and its layout for every window.
/// </summary>
public sealed partial class OstrandHud
{
    public const string GarageSaveFailed = "탑승 변경을 저장하지 못했습니다. 이전 캐릭터를 유지합니다.";

    /// <summary>The garage's status line; empty while nothing went wrong on this selection.</summary>
    internal string garageStatus = "";

    /// <summary>Fills every text, state and card of the garage for <see cref="selected"/>.</summary>
    public void RefreshGarage()
    {
        var g = garageScreen;
        var progress = Game?.Progress;
        if (g.Element == null || progress == null) return;
        selected = Math.Clamp(selected, 0, GarageProgress.TopTier);
        int tier = selected, c = GarageProgress.ClassOf(tier), level = GarageProgress.LevelOf(tier);
        Game!.PreviewVehicle(tier);
        int owned = Owned(progress, tier);
        g.Title!.Text = GarageProgress.Names[tier];
        g.Count!.Text = GarageProgress.Styles[level - 1] + "  ·  " + owned.ToString(CultureInfo.InvariantCulture) + "대 보유";
        g.Stats!.Text = StatsLine(tier);
        g.Hint!.Text = tier == GarageProgress.TopTier
            ? "2000cc Lv.5 · 최종 등급"
            : owned.ToString(CultureInfo.InvariantCulture) + " / 2대  ·  다음은 " + GarageProgress.Names[tier + 1];
        g.Status!.Text = garageStatus;
        bool riding = tier == progress.equipped;
        g.EquipButton!.Text = riding ? "탑승 중" : "이 탈것 탑승";
        g.EquipButton.SetEnabled(owned > 0 && !riding);
        g.MergeButton!.Text = "합성장 열기  →";
        for (int k = 0; k < classButtons.Count; k++) classButtons[k].EnableClass("selected", k == c);

        var cards = g.Cards!;
        cards.Clear();
        for (int k = 1; k <= GarageProgress.LevelsPerClass; k++)
        {
            int n = GarageProgress.Index(c, k);
            var card = B("", "vehicle-card", cards, () => SelectGarageTier(n));
            card.EnableClass("selected", n == tier);
            card.EnableClass("locked", Owned(progress, n) == 0);
            var top = E("vehicle-card-top", card, false);
            L("Lv." + k.ToString(CultureInfo.InvariantCulture), "tier-number", top);
            if (n == progress.equipped) L("탑승", "equipped-tag", top);
            var icon = new OstrandVehicleIcon(n) { Country = PlayerCountry };
            icon.AddClass("catalog-icon");
            card.Add(icon);
            L(GarageProgress.Styles[k - 1], "vehicle-card-name", card);
            L(Owned(progress, n).ToString(CultureInfo.InvariantCulture) + " / " + (n == GarageProgress.TopTier ? "MAX" : "2"), "vehicle-card-count", card);
        }
        StyleGarageCards();
    }

    static int Owned(GarageProgress progress, int tier) => progress.counts is { Length: GarageProgress.TierCount } counts ? counts[tier] : 0;

    /// <summary>The riding numbers of a tier: speed bonus, reward multiplier (at most four decimals) and boost recharge bonus.</summary>
    public static string StatsLine(int tier) =>
        "기본속도 +" + OstrandBikePerformance.BaseSpeedPercent(tier).ToString(CultureInfo.InvariantCulture)
        + "% · 일반전 보상 ×" + OstrandBikePerformance.RewardMultiplier(tier).ToString("0.####", CultureInfo.InvariantCulture)
        + " · 부스터 회복 +" + OstrandBikePerformance.BoostRechargePercent(tier).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>Selects a tier as the player's own choice and fills the garage for it.</summary>
    public void SelectGarageTier(int tier)
    {
        if (tier != selected) garageStatus = "";
        selected = tier;
        garageTierChosen = true;
        RefreshGarage();
    }

    /// <summary>Every card takes the neutral button look; the large picture shows the selected tier with the player's flag.</summary>
    public void StyleGarageCards()
    {
        var g = garageScreen;
        if (g.Cards != null)
            foreach (var child in g.Cards.Children)
                if (child is Button card && card.HasClass("vehicle-card"))
                {
                    StyleActionButton(card, false, false);
                    MarkGarageCard(card);
                }
        if (g.Hero != null)
        {
            g.Hero.Tier = selected;
            g.Hero.Country = PlayerCountry;
        }
    }

    /// <summary>The chosen card's blue edge and a locked card's fade, over the neutral button look.</summary>
    internal static void MarkGarageCard(Button card)
    {
        if (card.HasClass("selected")) MarkChosen(card);
        if (card.HasClass("locked")) card.Style.Opacity = 0.62f;
    }

    static readonly Color ChosenEdge = OstrandArt.C("1FA8E0"), ChosenFace = OstrandArt.C("DDF5FF");

    /// <summary>The chosen one among a row of neutral buttons: a blue edge on a pale blue face.</summary>
    internal static void MarkChosen(Button button)
    {
        button.Style.SetBorderColors(ChosenEdge);
        button.Style.BackgroundColor = ChosenFace;
    }

    /// <summary>
    /// Rides the selected tier as one saved change: a snapshot of the record, the equip, the save.
    /// A storage failure puts the snapshot back, so the old vehicle stays, and says so on the
    /// screen's status line and in a notice; any other failure passes to the caller.
    /// </summary>
    public bool EquipGarage()
    {
        var game = Game;
        var progress = game?.Progress;
        if (game == null || progress == null) return false;
        string snapshot = progress.Snapshot();
        if (!progress.Equip(selected)) return false;
        try
        {
            progress.Save();
        }
        catch (Exception e) when (GarageProgress.IsStorageError(e))
        {
            progress.Restore(snapshot);
            Log.Warning("Garage equip save failed: " + e.Message);
            garageStatus = GarageSaveFailed;
            game.Notify(GarageSaveFailed);
            RefreshGarage();
            return false;
        }
        garageStatus = "";
        game.RefreshBike();
        RefreshGarage();
        return true;
    }

    /// <summary>Lays the garage out for a root of w by h units.</summary>
    public void FitGarage(float w, float h, bool portrait)
    {
        var g = garageScreen;
        if (g.Element == null || g.Copy == null || g.Dock == null) return;
        float m = UiUnits(12), gap = UiUnits(8), i = UiUnits(11), row = UiUnits(52);
        Visible(g.Copy, true);
        Visible(g.Dock, true);
        Visible(g.Eyebrow, false);
        if (garageWallet == null)
        {
            PrepareVisibleBack(g.BackButton, "garage-back");
            garageWallet = L("", "garage-wallet", g.Copy);
            garageWallet.PickingMode = PickingMode.Ignore;
        }
        var wallet = (Label)garageWallet;
        var progress = Game?.Progress;
        int tier = Math.Clamp(selected, 0, GarageProgress.TopTier);
        int owned = progress == null ? 0 : Owned(progress, tier);

        float iw = w - 2 * m;
        float P = portrait ? iw : 0.55f * iw;
        float D = UiUnits(portrait ? 172 : 106);
        float T = P - 2 * i;
        FitText(g.Title!, i, i, T - UiUnits(84) - gap, row, UiUnits(24), false);
        Visible(g.BackButton, true);
        FitButton(g.BackButton!, P - i - UiUnits(84), i, UiUnits(84), row, UiUnits(16), true);

        wallet.Text = "보유 " + OstrandWorkshop.Money(progress?.coins ?? 0) + " 코인";
        wallet.Style.Color = Ink;
        g.Hint!.Text = tier == GarageProgress.TopTier
            ? "최고 등급"
            : owned.ToString(CultureInfo.InvariantCulture) + " / 2대 → 다음은 " + GarageProgress.Names[tier + 1];

        float Y1 = i + row + gap / 2;
        float B = h - m - D - gap;
        float f = UiUnits(14);
        float hw = FitTextHeight(wallet, T, f), hh = FitTextHeight(g.Hint, T, f);
        if (hw + hh > B - navBottom - Y1 - row - i - gap / 2)
        {
            f = UiUnits(12);
            hw = FitTextHeight(wallet, T, f);
            hh = FitTextHeight(g.Hint, T, f);
        }
        float hc = FitTextHeight(g.Count!, T, UiUnits(14)), hs = FitTextHeight(g.Stats!, T, UiUnits(14));
        bool status = g.Status!.Text.Length > 0;
        float hst = status ? FitTextHeight(g.Status, T, UiUnits(14)) : 0;
        float Y2 = Y1 + hw + hh, Y3 = Y2 + hc;

        float top = portrait ? MathF.Max(navBottom, B - (i + row + gap + Y3 + hs + hst)) : navBottom;
        float PH = MathF.Max(i + Y1 + row, B - top);
        float x = portrait ? m : w - m - P;
        FitBox(g.Copy, x, top, P, PH);
        Pad(g.Copy, 0);

        FitText(wallet, i, Y1, T, hw, f, true);
        FitText(g.Hint, i, Y1 + hw, T, hh, f, true);

        float A = PH - i - row;
        // The status line keeps the row just above the actions; the other lines give way to it.
        float limit = A - gap / 2 - hst;
        Visible(g.Status, status);
        if (status)
        {
            FitText(g.Status, i, A - gap / 2 - hst, T, hst, UiUnits(14), true);
            g.Status.Style.Color = RiskUrgent;
        }
        bool countShown = Y3 <= limit;
        Visible(g.Count, countShown);
        if (countShown) FitText(g.Count!, i, Y2, T, hc, UiUnits(14), true);
        else Y3 = Y2;
        bool statsShown = Y3 + hs <= limit;
        Visible(g.Stats, statsShown);
        if (statsShown) FitText(g.Stats!, i, Y3, T, hs, UiUnits(14), true);

        FitBox(g.Actions, i, A, T, row);
        Pad(g.Actions!, 0);
        FitButton(g.EquipButton!, 0, 0, (T - gap) / 2, row, UiUnits(16), true);
        FitButton(g.MergeButton!, (T - gap) / 2 + gap, 0, (T - gap) / 2, row, UiUnits(16), true);

        float hx, hy = navBottom, hwid, hhei;
        if (portrait)
        {
            hwid = 0.56f * iw;
            hx = (w - hwid) / 2;
            hhei = top - gap - navBottom;
        }
        else
        {
            hx = m;
            hwid = iw - P - gap;
            hhei = PH;
        }
        FitBox(g.Hero, hx, hy, hwid, hhei);

        FitBox(g.Dock, m, h - m - D, iw, D);
        Pad(g.Dock, 0);
        Visible(g.DockHeader, false);
        Visible(g.DockFooter, false);
        Visible(g.ClassScroll, false);

        FitPickerButton(ref garageClassPicker, g.Dock, false);
        var picker = (Button)garageClassPicker!;
        picker.Text = GarageProgress.ClassNames[GarageProgress.ClassOf(tier)];
        FitClassPicker(picker, i, i, UiUnits(104), 0);

        float cx = portrait ? i : 2 * i + UiUnits(104);
        float cy = portrait ? gap + i + row : i;
        float CW = iw - cx - i, CH = D - cy - i;
        FitBox(g.CatalogScroll, cx, cy, CW, CH);
        FitBox(g.Cards, 0, 0, CW, CH);
        Pad(g.CatalogScroll!, 0);
        Pad(g.Cards!, 0);

        float step = UiUnits(4), cap = UiUnits(19);
        float cw = (CW - 4 * step) / 5;
        int k = 0;
        foreach (var card in g.Cards!.Children)
        {
            FitBox(card, k * (cw + step), 0, cw, CH);
            Pad(card, 0);
            var (iw2, ih2) = MenuInterior(card, cw, CH);
            var cardTop = card.Q(className: "vehicle-card-top");
            FitBox(cardTop, 0, UiUnits(3), iw2, cap);
            if (cardTop?.Q<Label>(className: "tier-number") is { } number)
            {
                FitText(number, 0, 0, iw2, cap, UiUnits(14), false);
                number.Style.TextAlign = TextAnchor.MiddleCenter;
            }
            Visible(cardTop?.Q(className: "equipped-tag"), false);
            FitBox(card.Q(className: "catalog-icon"), UiUnits(3), cap, iw2 - UiUnits(6), ih2 - 3 * cap - UiUnits(3));
            if (card.Q<Label>(className: "vehicle-card-name") is { } name) FitCardCaption(name, iw2, ih2 - 2 * cap - UiUnits(2), cap);
            if (card.Q<Label>(className: "vehicle-card-count") is { } count) FitCardCaption(count, iw2, ih2 - cap - UiUnits(2), cap);
            k++;
        }
        Visible(toast, false);
    }

    /// <summary>One caption line of a level card: centred, clipped, cut with an ellipsis when too long.</summary>
    public void FitCardCaption(Label label, float width, float y, float height)
    {
        FitText(label, UiUnits(1), y, width - UiUnits(2), height, UiUnits(14), false);
        label.Style.TextAlign = TextAnchor.MiddleCenter;
        label.Style.Overflow = Overflow.Hidden;
        label.Style.TextOverflow = TextOverflow.Ellipsis;
    }
}
