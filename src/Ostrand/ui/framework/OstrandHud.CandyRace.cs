/*
 * Puts the candy look on the race HUD and the forge, on top of what the general pass ApplyCandyUi
 * has already set. That pass calls CandyRace and later CandyWorkshop after giving buttons their
 * default look, so what is set here comes last. CandyRace covers the HUD and hands the ranks,
 * stick and boost button to helpers; CandyWorkshop styles either the merge preview or the board,
 * where ForgeCell chooses each cell's colours. Everything runs again on a refresh, so added
 * children are found by name and reused.
 */
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>The candy look of the race HUD, the leaderboard and the forge.</summary>
public sealed partial class OstrandHud
{
    /// <summary>
    /// A later refresh finds the children it added before by these names, so two kinds of child on
    /// one parent must not share a name.
    /// </summary>
    public const string StickArrowsName = "candy-joy-arrows", BoostBoltName = "candy-boost-bolt", BoostRingName = "candy-boost-ring";

    static readonly Color TimerWarning = OstrandArt.C("FFF08A");
    static readonly Color StickArrow = OstrandArt.C("A7DCFF");

    static readonly Color ForgeTitleBlue = OstrandArt.C("095DA8"), ForgeResultTeal = OstrandArt.C("006C78"), ForgeNameBlue = OstrandArt.C("124C83");
    static readonly Color ForgeStatusBlue = OstrandArt.C("085CA1");
    static readonly Color PreviewBack = OstrandArt.C("F0F6FC"), PreviewWalletText = OstrandArt.C("19436B");
    static readonly Color PreviewTitle = OstrandArt.C("183D61"), PreviewStatus = OstrandArt.C("315673");

    /// <summary>A board cell's face, rim and class-label colour.</summary>
    internal readonly record struct ForgeCellLook(Color Back, Color Edge, Color Label);

    // Made on use: the palette's cream lives in another part of the class, whose fields may not be set yet when these would be.
    static readonly Color SelectedBack = OstrandArt.C("FFF3CB"), SelectedEdge = OstrandArt.C("B77612");
    static readonly Color PartnerBack = OstrandArt.C("DEF6ED"), PartnerEdge = OstrandArt.C("21816C"), PartnerLabel = OstrandArt.C("116854");
    static readonly Color FilledEdge = OstrandArt.C("A6C2DB"), EmptyBack = OstrandArt.C("F1F4FA"), EmptyEdge = OstrandArt.C("DAE2EF");

    // ---- the race HUD ------------------------------------------------------------------------------

    /// <summary>The race HUD's candy look: score card, meters, timer, leaderboard, stick and boost button with their glyphs.</summary>
    internal void CandyRace()
    {
        var rh = raceHud;
        var hud = rh.Element;
        var game = Game;
        if (hud == null || root == null || game == null) return;

        var score = hud.Q(className: "race-score");
        CandySurface(score, true);
        if (rh.AreaLabel != null)
        {
            rh.AreaLabel.Style.Color = Color.White;
            rh.AreaLabel.Style.FontSize = 36;
        }
        var caption = score?.Q<Label>(className: "score-caption");
        if (caption != null)
        {
            caption.Style.Color = Color.White;
            caption.Style.FontSize = 20;
        }
        CandyMeter(score?.Q(className: "area-track"), rh.AreaFill, false);

        if (rh.SafetyLabel != null)
        {
            var s = rh.SafetyLabel.Style;
            s.BackgroundColor = Color.Clear;
            s.Color = Ink;
            s.FontSize = 12;
        }

        var meter = raceLayout.RewardMeter;
        if (meter != null)
        {
            CandySkin(meter.Parent, "blue");
            meter.Style.Color = Color.White;
            meter.Style.FontSize = 17;
        }

        if (rh.TimerLabel != null)
        {
            CandySkin(rh.TimerLabel, "blue");
            // Outside a classic game the text takes the warning colour at 30 or less, so 30 warns
            // and 30.1 stays white; a classic game keeps white throughout.
            rh.TimerLabel.Style.Color = !game.Classic && game.Remaining <= 30f ? TimerWarning : Color.White;
        }

        StyleCandyRanks();

        CandySkin(hud.Q(className: "bike-status"), "blue");
        if (rh.VehicleLabel != null)
        {
            rh.VehicleLabel.Style.Color = Color.White;
            rh.VehicleLabel.Style.FontSize = 25;
        }
        CandyMeter(hud.Q(className: "bike-status")?.Q(className: "energy-track"), rh.EnergyFill, false);

        float W = root.Layout.Width, H = root.Layout.Height;
        // A square root counts as landscape. Only in landscape are the stick and the boost button
        // placed here; in portrait this pass leaves their position alone.
        bool landscape = W >= H;
        var joy = rh.Joystick;
        if (joy != null)
        {
            joy.Style.Opacity = 1f;
            CandyImage(joy, "round");
            // With H 720 the stick spans y 475 to 685, which leaves 35 below it and 30 to its
            // left; the boost button mirrors this on the right.
            if (landscape) Place(joy, 30, H - 245, 210, 210);
            // The round texture is the stick's own background, and a chrome child would draw over
            // it, so such a layer is hidden.
            Visible(CandyChild(joy, CandyChromeName), false);
            CandyStickArrows(joy);
        }
        if (rh.Knob != null)
        {
            CandyImage(rh.Knob, "knob");
            float k = W < H ? 64 : 90;
            rh.Knob.Style.Width = k;
            rh.Knob.Style.Height = k;
        }
        CandyBoost(hud.Q(className: "boost-button"), W, H, game.Energy);
    }

    /// <summary>The four arrows around the stick, made once: the layer's presence says they exist.</summary>
    static void CandyStickArrows(UiElement joy)
    {
        // Labels are added only when the layer is new; without this return each refresh would
        // stack four more.
        if (CandyChild(joy, StickArrowsName) != null) return;
        var layer = CandyLayer(joy, StickArrowsName);
        Inset(layer, 0);
        // Up and down sit in the middle fifth across, left and right in the middle quarter down.
        StickArrowLabel(layer, "↑", true).Style.Top = 4;
        StickArrowLabel(layer, "↓", true).Style.Bottom = 2;
        StickArrowLabel(layer, "‹", false).Style.Left = 9;
        StickArrowLabel(layer, "›", false).Style.Right = 9;
        layer.SendToBack();
    }

    /// <summary>
    /// Centres the arrow along one axis (40% + 20% + 40% across, or 38% + 24% + 38% down) and
    /// returns the label so that the caller can set its distance from the edge.
    /// </summary>
    static Label StickArrowLabel(UiElement layer, string text, bool vertical)
    {
        var label = new Label(text) { PickingMode = PickingMode.Ignore };
        var s = label.Style;
        s.Position = Position.Absolute;
        s.Color = StickArrow;
        s.FontSize = 21;
        s.TextAlign = TextAnchor.MiddleCenter;
        if (vertical)
        {
            s.Left = Length.Percent(40);
            s.Width = Length.Percent(20);
        }
        else
        {
            s.Top = Length.Percent(38);
            s.Height = Length.Percent(24);
        }
        layer.Add(label);
        return label;
    }

    void CandyBoost(UiElement? button, float W, float H, float energy)
    {
        if (button == null) return;
        CandyImage(button, "round");
        if (W >= H) Place(button, W - 240, H - 245, 210, 210);
        Visible(CandyChild(button, CandyChromeName), false);
        // The list is shared with CandyCopy and CandyHeadings, so neither may be called inside the
        // loop: changing a list while it is being enumerated makes the loop throw.
        candyLabels.Clear();
        button.Query(candyLabels);
        foreach (var label in candyLabels)
        {
            label.Style.Color = Color.White;
            // The lightning glyph replaces the icon's character; the label keeps its room in the column.
            if (label.HasClass("boost-icon")) label.Style.Visibility = Visibility.Hidden;
            if (label.HasClass("boost-title")) label.Style.FontSize = 25;
        }
        candyLabels.Clear();

        var bolt = BoostGlyph(button, BoostBoltName, "bolt");
        float w = button.Layout.Width, h = button.Layout.Height;
        // The bolt is placed only once the button has a size; a zero or NaN size fails the test
        // and leaves it to a later refresh. At 210 by 210 it goes to about (63, 23) and measures
        // 84 by 90.
        if (w >= 1f && h >= 1f) Place(bolt, 0.3f * w, 0.11f * h, 0.4f * w, 0.43f * h);

        var ring = BoostGlyph(button, BoostRingName, "ring");
        // The negative inset lets the ring reach 10 units beyond the button on each side.
        Inset(ring, -10);
        ring.Value = BoostRingFill(energy);
        ring.MarkDirtyRepaint();
    }

    /// <summary>The ring's share of a full charge: energy over 100, kept in 0..1; no reading is an empty ring.</summary>
    public static float BoostRingFill(float energy) => float.IsNaN(energy) ? 0f : Math.Clamp(energy / 100f, 0f, 1f);

    /// <summary>The button's glyph of the name; a child of that name that is no glyph is replaced.</summary>
    static OstrandCandyGlyph BoostGlyph(UiElement button, string name, string kind)
    {
        var child = CandyChild(button, name);
        if (child is OstrandCandyGlyph glyph) return glyph;
        child?.RemoveFromHierarchy();
        glyph = new OstrandCandyGlyph(kind) { Name = name };
        button.Add(glyph);
        return glyph;
    }

    /// <summary>The candy look of the leaderboard rows: the leader's row blue, the others panel; gold, blue and pink place badges.</summary>
    internal void StyleCandyRanks()
    {
        var rows = raceHud.RankRows;
        if (rows == null) return;
        for (int i = 0; i < rows.ChildCount; i++)
        {
            var row = rows[i];
            if (!row.HasClass("rank-row")) continue;
            var badge = row.Q<Label>(className: "rank-index");
            string place = badge?.Text ?? "";
            // The rank comes from the badge's text, not from the row's position in the list; a row
            // without a badge reads as an empty place and gets the panel look.
            bool leader = place == "1";
            CandySurface(row, leader);
            // Runs before the badge is styled below, because the badge can be one of these labels:
            // for place 2 this sets Ink, and the badge's white has to come after it.
            for (int k = 0; k < row.ChildCount; k++)
                if (row[k] is Label label)
                {
                    label.Style.Color = leader ? Color.White : Ink;
                    label.Style.FontStyle = FontStyle.Bold;
                }
            if (badge == null) continue;
            CandySkin(badge, leader ? "gold" : place == "3" ? "pink" : "blue");
            var b = badge.Style;
            b.Color = Color.White;
            b.TextAlign = TextAnchor.MiddleCenter;
            b.MinWidth = 28;
            b.MarginRight = 9;
            b.FontSize = 24;
        }
    }

    // ---- the forge ---------------------------------------------------------------------------------

    /// <summary>The look of one board cell: the first case that holds of selected, exchange partner, ready partner, filled and empty.</summary>
    internal static ForgeCellLook ForgeCell(int tier, bool selected, int exchangeTier, bool pair, int shownTier)
    {
        // A negative exchange tier means that no exchange is under way, and a negative tier is an
        // empty cell. With exchange tier 2, a cell of tier 0 is a partner, while one of tier 2 or
        // -1 is not.
        bool exchangePartner = exchangeTier >= 0 && tier >= 0 && tier != exchangeTier;
        // Selection wins for face and rim, but a selected partner keeps the partner's label
        // colour.
        if (selected) return new(SelectedBack, SelectedEdge, exchangePartner ? PartnerLabel : ForgeCream);
        // The ready pair is marked only outside an exchange, so the two meanings of the partner
        // colours never mix on one board.
        if (exchangePartner || (exchangeTier < 0 && pair && tier == shownTier)) return new(PartnerBack, PartnerEdge, PartnerLabel);
        return tier >= 0 ? new(Color.White, FilledEdge, ForgeCream) : new(EmptyBack, EmptyEdge, ForgeCream);
    }

    /// <summary>The forge's candy look, for the board view or the merge preview; nothing while the workshop is hidden.</summary>
    internal void CandyWorkshop()
    {
        var v = workshop;
        var forge = v.Element;
        var p = WorkProgress;
        if (!FusionVisible || forge == null || p == null) return;
        if (!forgeInventoryOpen)
        {
            // The board view leaves its painted images on the forge and the wallet, so they are
            // removed here; otherwise they would cover the plain colours.
            forge.Style.BackgroundImage = (Texture?)null;
            forge.Style.BackgroundColor = PreviewBack;
            if (v.workWallet != null)
            {
                var s = v.workWallet.Style;
                s.BackgroundImage = (Texture?)null;
                s.BackgroundColor = Color.White;
                s.Color = PreviewWalletText;
                Round(v.workWallet, UiUnits(11));
            }
            if (v.workTitle != null) v.workTitle.Style.Color = PreviewTitle;
            if (v.workStatus != null) v.workStatus.Style.Color = PreviewStatus;
            if (v.workBack != null) StyleActionButton(v.workBack, false, false);
            return;
        }

        forge.Style.BackgroundImage = OstrandForgeSkin.Get("background");
        ForgePaint(v.workBoard, "panel");
        ForgePaint(v.workInfo, "panel");
        ForgePaint(v.workInventory, "panel");
        ForgePaint(v.workWallet, "blue");
        if (v.workWallet != null) v.workWallet.Style.Color = Color.White;

        if (v.workTitle != null) v.workTitle.Style.Color = ForgeTitleBlue;
        if (v.workResultLabel != null) v.workResultLabel.Style.Color = ForgeResultTeal;
        if (v.workName != null) v.workName.Style.Color = ForgeNameBlue;
        if (v.workDetail != null) v.workDetail.Style.Color = ForgeCream;
        if (v.workPrice != null) v.workPrice.Style.Color = ForgeCream;
        if (v.workShortage != null) v.workShortage.Style.Color = CandyMuted;
        // The status blue lasts while a message is current; the muted colour returns only when
        // this method runs again after that time.
        if (v.workStatus != null) v.workStatus.Style.Color = Time.UnscaledTime < workMessageUntil ? ForgeStatusBlue : CandyMuted;

        bool pair = HasReadyPair(p, workTier);
        var slots = p.workshopSlots;
        float radius = UiUnits(9);
        for (int i = 0; i < workCells.Count; i++)
        {
            // A missing slot list, or one shorter than the cells, gives -1, so the surplus cells
            // look empty.
            int t = slots != null && i < slots.Length ? slots[i] : -1;
            // An empty cell does not count as selected, so choosing one leaves it with the empty
            // look.
            var look = ForgeCell(t, i == workSelected && t >= 0, warehouseSwapTier, pair, workTier);
            var cell = workCells[i];
            cell.Style.BackgroundColor = look.Back;
            if (i < workClasses.Count) workClasses[i].Style.Color = look.Label;
            StyleMenuBorder(cell, look.Edge);
            Round(cell, radius);
            Visible(cell.Q(className: "work-floor"), t >= 0);
        }

        if (v.workBack != null) StyleActionButton(v.workBack, false, false);
        CandyWorkButton(v.workRecipe);
        CandyWorkButton(v.workBuy);
        CandyWorkButton(v.workEarn);
        if (v.workEquip != null) StyleActionButton(v.workEquip, false, false);
        if (v.workWarehouseButton != null) StyleActionButton(v.workWarehouseButton, false, p.WarehouseTotal > 0);
        if (v.workQuick != null) StyleActionButton(v.workQuick, false, false);
        if (v.workCatalog != null)
            for (int k = 0; k < v.workCatalog.ChildCount; k++)
                if (v.workCatalog[k] is Button card && card.HasClass("work-card"))
                {
                    // The general button pass skips work-card buttons, so the catalogue's cards
                    // get their look here; CandyCopy follows so that its label colours are the
                    // last to be set.
                    StyleActionButton(card, false, false);
                    CandyCopy(card);
                }
    }

    void CandyWorkButton(Button? button)
    {
        // The button's own enabled state feeds its look, so it has to be up to date before this
        // pass runs.
        if (button != null) StyleActionButton(button, button.EnabledSelf, false);
    }
}
