/*
 * Computes the workshop's rectangles from the root size alone, so a repeated pass with the same
 * state gives the same result. LayoutFusion places the header, cuts the rest into areas and hands
 * each to a panel method, which places its children in coordinates local to that panel. Sizes are
 * mostly a fixed number of units capped by a share of the panel, so small screens shrink them and
 * large ones do not inflate them. Lines of text end in PlaceForgeLine and pictures in
 * PlaceForgeRider. The methods share the workText buffer, the recipePage index and the cached
 * wallet and info-line references.
 */
using System.Globalization;
using System.Numerics;
using Ostrand.Engine.UI;
using Ostrand.Engine;

namespace Ostrand;

/// <summary>
/// A plain layout of the workshop that keeps every element inside the root: header, then the
/// board view (board, info panel, shelf) or the merge preview, and the warehouse sheet over
/// them. Landscape puts the panels side by side, portrait stacks them. It also writes the texts
/// that only the layout fills: cell labels, pair marks, level cards, wallet and warehouse rows.
/// </summary>
public sealed partial class OstrandHud
{
    /// <summary>
    /// Built once so that a layout pass creates no level strings. Level 1 sits at index 0, so
    /// readers subtract one from the level.
    /// </summary>
    static readonly string[] LevelTexts = BuildLevelTexts();
    static readonly string[] CardTexts = BuildCardTexts();

    static string[] BuildLevelTexts()
    {
        var texts = new string[GarageProgress.LevelsPerClass];
        for (int l = 1; l <= texts.Length; l++) texts[l - 1] = "Lv." + l.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>
    /// Needs at least LevelsPerClass entries in GarageProgress.Styles. Level 3, for example,
    /// becomes "Lv.3", two spaces and Styles[2].
    /// </summary>
    static string[] BuildCardTexts()
    {
        var texts = new string[GarageProgress.LevelsPerClass];
        for (int l = 1; l <= texts.Length; l++) texts[l - 1] = "Lv." + l.ToString(CultureInfo.InvariantCulture) + "  " + GarageProgress.Styles[l - 1];
        return texts;
    }

    static readonly Color CellEdge = OstrandArt.C("CFD6F2");
    /// <summary>
    /// The coinUnits string object the wallet label was last written from; it is compared by
    /// reference in LayoutFusion.
    /// </summary>
    string? walletUnitsShown;

    /// <summary>Lays the workshop out for the root's size in panel units.</summary>
    internal void LayoutFusion(float w, float h, bool portrait)
    {
        var v = workshop;
        var p = WorkProgress;
        // The negated comparisons also reject NaN, which a plain w < 1 test would let through
        // before the root has a size.
        if (v.Element == null || p == null || !workshop.Displayed || !(w >= 1f) || !(h >= 1f)) return;
        float m = UiUnits(10), g = UiUnits(8);
        // The 16% cap rules on low screens: a root 360 units high gets a 57.6-unit header, while
        // one 720 high gets the full 70.
        float hh = MathF.Min(UiUnits(70), 0.16f * h);

        // Header.
        OstrandHud.FitBox(v.workHeader, 0, 0, w, hh);
        float bw = MathF.Min(UiUnits(118), 0.22f * w), bh = MathF.Min(UiUnits(44), hh - 2 * UiUnits(4));
        ForgeControl(v.workBack, m, (hh - bh) / 2, bw, bh, MathF.Min(UiUnits(16), 0.45f * bh));
        float ww = MathF.Min(UiUnits(190), 0.24f * w);
        float x0 = m + bw + g, row = 0.56f * hh;
        // The title takes at most 36% of the width and the rule text gets what remains before the
        // wallet. At w = 800 units, x0 is 136 and the wallet 190, so the title is 288 wide and the
        // rule 160.
        float tw = MathF.Min(0.36f * w, w - x0 - ww - m - g);
        PlaceForgeLine(v.workTitle, x0, 0, tw, row, UiUnits(26));
        PlaceForgeLine(v.previewRule, x0 + tw + g, 0, w - x0 - tw - ww - m - 2 * g, row, UiUnits(13));
        PlaceForgeLine(v.workStatus, x0, row, w - x0 - ww - m - g, hh - row, UiUnits(14));
        // Strings are immutable, so a changed amount must be a different object and the reference
        // test cannot miss it. An equal amount in a new string only costs one needless rewrite.
        if (!ReferenceEquals(p.coinUnits, walletUnitsShown))
        {
            walletUnitsShown = p.coinUnits;
            SetText(v.workWallet, OstrandWorkshop.WholeCoins(p.ExactCoins));
        }
        PlaceForgeLine(v.workWallet, w - m - ww, 0, ww, row, UiUnits(20));
        v.workWallet!.Style.TextAlign = TextAnchor.MiddleRight;
        PlaceForgeLine(v.workRewardHint, w - m - ww, row, ww, hh - row, UiUnits(13));
        v.workRewardHint!.Style.TextAlign = TextAnchor.MiddleRight;

        // The content area below the header: W and H already exclude the outer margins, so the
        // panels split them without subtracting m again.
        float top = hh + g, H = h - top - m, W = w - 2 * m;
        if (forgeInventoryOpen)
        {
            if (!portrait)
            {
                // The board takes 56% of the width. In the right column the info panel and the
                // shelf split the height 60 to 40, with the gap taken out of the shelf so that
                // both columns end at the same line.
                float boardW = 0.56f * W, x2 = m + boardW + g, w2 = W - boardW - g;
                LayoutWorkBoard(p, m, top, boardW, H);
                LayoutWorkInfo(x2, top, w2, 0.6f * H);
                LayoutWorkShelf(p, x2, top + 0.6f * H + g, w2, 0.4f * H - g);
            }
            else
            {
                // Gaps come out of the lower two panels. With H = 500 and g = 8, the board covers
                // 0 to 250, the info panel 258 to 400 and the shelf 408 to 500, measured from top.
                LayoutWorkBoard(p, m, top, W, 0.5f * H);
                LayoutWorkInfo(m, top + 0.5f * H + g, W, 0.3f * H - g);
                LayoutWorkShelf(p, m, top + 0.8f * H + g, W, 0.2f * H - g);
            }
        }
        else LayoutPreview(m, top, W, H, portrait);
        // Takes the full root size rather than W and H, because the sheet is centred over the
        // whole screen, header included.
        if (warehouse.Displayed) LayoutWarehouse(p, w, h, m, g);
    }

    void LayoutWorkBoard(GarageProgress p, float x, float y, float bw, float bh)
    {
        var v = workshop;
        OstrandHud.FitBox(v.workBoard, x, y, bw, bh);
        // Children are measured against the interior size, not the outer box; using bw and bh here
        // would push the right and bottom elements off by the difference.
        var (iw, ih) = MenuInterior(v.workBoard!, bw, bh);
        float pad = MathF.Min(UiUnits(10), 0.04f * iw), g = UiUnits(6);
        float rowH = MathF.Min(UiUnits(46), 0.16f * ih), lh = MathF.Min(UiUnits(20), 0.08f * ih);
        PlaceForgeLine(v.workBoardLabel, pad, pad, iw - 2 * pad, lh, UiUnits(13));
        // Two equal buttons share the row. With iw = 320, pad = 10 and g = 6, each is 147 wide:
        // the first spans 10 to 157, the second 163 to 310.
        ForgeControl(v.workEquip, pad, ih - pad - rowH, (iw - 2 * pad - g) / 2, rowH, MathF.Min(UiUnits(15), 0.45f * rowH));
        ForgeControl(v.workWarehouseButton, pad + (iw - 2 * pad + g) / 2, ih - pad - rowH, (iw - 2 * pad - g) / 2, rowH, MathF.Min(UiUnits(15), 0.45f * rowH));

        // The grid gets the height left between the label and the button row, less one gap on each
        // side.
        float gy = pad + lh + g, gh = ih - gy - pad - rowH - g, gw = iw - 2 * pad;
        // The largest square that fits four columns and three rows. A grid area of 400 by 300 with
        // g = 6 allows 95.5 across and 96 down, so the cell is 95.5. The floor of 1 keeps the size
        // positive on a tiny panel.
        float cell = MathF.Max(1f, MathF.Min((gw - 3 * g) / 4, (gh - 2 * g) / 3));
        float ox = pad + (gw - (4 * cell + 3 * g)) / 2, oy = gy + (gh - (3 * cell + 2 * g)) / 2;
        var slots = p.workshopSlots;
        for (int n = 0; n < workCells.Count; n++)
        {
            // Slots run row by row: slot 6 lands in column 2 of row 1, both counted from zero. A
            // thirteenth cell would start a fourth row, which the cell size does not allow for.
            float cx = ox + (n % 4) * (cell + g), cy = oy + (n / 4) * (cell + g);
            var c = workCells[n];
            OstrandHud.FitBox(c, cx, cy, cell, cell);
            // A missing slot array, a slot past its end and an empty slot are all treated as a
            // negative tier, which blanks the labels and hides the pair mark below.
            int tier = slots != null && n < slots.Length ? slots[n] : -1;
            var cls = (Label)workClasses[n];
            var lvl = (Label)workLevels[n];
            SetText(cls, tier >= 0 ? GarageProgress.ClassNames[GarageProgress.ClassOf(tier)] : "");
            SetText(lvl, tier >= 0 ? LevelTexts[GarageProgress.LevelOf(tier) - 1] : "");
            float e = 0.06f * cell, lineH = 0.2f * cell;
            PlaceForgeLine(cls, e, e, 0.58f * cell, lineH, MathF.Min(UiUnits(13), 0.16f * cell));
            PlaceForgeLine(lvl, 0.6f * cell, e, 0.34f * cell, lineH, MathF.Min(UiUnits(12), 0.15f * cell));
            lvl.Style.TextAlign = TextAnchor.MiddleRight;
            OstrandHud.FitBox(workIcons[n], 0.1f * cell, 0.24f * cell, 0.8f * cell, 0.54f * cell);
            var pair = (Label)workPairs[n];
            Visible(pair, tier >= 0 && HasReadyPair(p, tier));
            PlaceForgeLine(pair, 0.6f * cell, 0.78f * cell, 0.34f * cell, 0.18f * cell, MathF.Min(UiUnits(12), 0.15f * cell));
            pair.Style.TextAlign = TextAnchor.MiddleRight;
            // Relies on the floor being the cell's first child; inserting anything before it would
            // move that element instead.
            var floor = c[0];
            OstrandHud.FitBox(floor, 0.16f * cell, 0.66f * cell, 0.68f * cell, 0.14f * cell);
            // Written on every pass for every cell, so a cell that loses its selection or armed
            // state gets the plain edge back.
            bool chosen = n == workSelected || n == workArmedSlot;
            c.Style.SetBorderColors(chosen ? ForgeTeal : CellEdge);
        }
    }

    void LayoutWorkInfo(float x, float y, float iw0, float ih0)
    {
        var v = workshop;
        OstrandHud.FitBox(v.workInfo, x, y, iw0, ih0);
        var (iw, ih) = MenuInterior(v.workInfo!, iw0, ih0);
        float pad = MathF.Min(UiUnits(12), 0.05f * iw), g = UiUnits(6);
        float rowH = MathF.Min(UiUnits(46), 0.22f * ih);
        // The art is a square bounded by the height above the buttons and by 34% of the width,
        // which leaves the rest of the width for the text column.
        float a = MathF.Max(1f, MathF.Min(ih - 2 * pad - rowH - g, 0.34f * iw));
        OstrandHud.FitBox(v.workArt, pad, pad, a, a);
        PlaceForgeRider(v.workPreview, 0.08f * a, 0.08f * a, 0.84f * a, 0.62f * a);
        PlaceForgeLine(v.workResultStyle, 0.05f * a, 0.74f * a, 0.9f * a, 0.2f * a, MathF.Min(UiUnits(13), 0.14f * a));
        v.workResultStyle!.Style.TextAlign = TextAnchor.MiddleCenter;

        float tx = pad + a + g, tw = iw - tx - pad;
        float[] heights = lineHeights;
        float total = 0;
        foreach (var lh in heights) total += UiUnits(lh);
        // One factor shrinks all the lines together. They want 116 units; with only 87 available,
        // k is 0.75 and the 32-unit name line becomes 24. Spare height is not used to enlarge
        // them.
        float k = MathF.Min(1f, (ih - 2 * pad - rowH - g) / total), ly = pad;
        // The labels are captured on the first pass and reused, so they must exist by then and
        // remain the same objects. Their order must match lineHeights, which is read with the same
        // index.
        var lines = infoLines ??= new[] { v.workResultLabel, v.workName, v.workDetail, v.workPrice, v.workShortage };
        for (int i = 0; i < lines.Length; i++)
        {
            float lh = UiUnits(heights[i]) * k;
            PlaceForgeLine(lines[i], tx, ly, tw, lh, 0.72f * lh);
            ly += lh;
        }
        float bw = (iw - 2 * pad - 2 * g) / 3, by = ih - pad - rowH, f = MathF.Min(UiUnits(15), 0.42f * rowH);
        ForgeControl(v.workRecipe, pad, by, bw, rowH, f);
        ForgeControl(v.workBuy, pad + bw + g, by, bw, rowH, f);
        ForgeControl(v.workEarn, pad + 2 * (bw + g), by, bw, rowH, f);
    }

    /// <summary>
    /// Heights in units for the result label, name, detail, price and shortage lines, in that
    /// order.
    /// </summary>
    static readonly float[] lineHeights = { 20f, 32f, 22f, 22f, 20f };
    Label?[]? infoLines;

    void LayoutWorkShelf(GarageProgress p, float x, float y, float sw, float sh)
    {
        var v = workshop;
        OstrandHud.FitBox(v.workInventory, x, y, sw, sh);
        var (iw, ih) = MenuInterior(v.workInventory!, sw, sh);
        float pad = MathF.Min(UiUnits(10), 0.05f * ih), g = UiUnits(6);
        float qw = MathF.Min(UiUnits(96), 0.22f * iw), ch = ih - 2 * pad;
        ForgeControl(v.workQuick, pad, pad, qw, ch, MathF.Min(UiUnits(15), 0.3f * ch));
        float cx = pad + qw + g, cw = iw - cx - pad;
        OstrandHud.FitBox(v.workCatalog, cx, pad, cw, ch);
        // Five cards and four gaps fill the row, so this must agree with LevelsPerClass. With cw =
        // 424 and g = 6, each card is 80 wide and the last ends exactly at 424.
        float card = (cw - 4 * g) / 5;
        // The shelf follows the class of workTier and shows each level of that class, while tiers
        // above the reward tier count as locked.
        int vehicleClass = GarageProgress.ClassOf(workTier), reward = p.RewardTier;
        for (int l = 0; l < GarageProgress.LevelsPerClass; l++)
        {
            var button = v.levelCards[l]!;
            int tier = GarageProgress.Index(vehicleClass, l + 1);
            OstrandHud.FitBox(button, l * (card + g), 0, card, ch);
            button.Style.SetPaddings(0);
            button.Style.Overflow = Overflow.Hidden;
            button.EnableClass("selected", tier == workTier);
            SetText(v.levelNames[l], CardTexts[l]);
            PlaceForgeLine(v.levelNames[l], 0.04f * card, 0.04f * ch, 0.92f * card, 0.22f * ch, MathF.Min(UiUnits(11), 0.14f * card));
            v.levelNames[l]!.Style.TextAlign = TextAnchor.MiddleCenter;
            ShowIcon(v.levelIcons[l], tier);
            PlaceForgeRider(v.levelIcons[l], 0.08f * card, 0.28f * ch, 0.84f * card, 0.46f * ch);
            // workText is one shared buffer, so its content must be handed to SetText before
            // anything clears it again.
            var owned = workText.Clear();
            // An unlocked tier shows its count even at zero. A count of 1234 reads "보유 1,234대",
            // with the comma fixed by the invariant culture.
            if (tier > reward) owned.Append("미해금");
            else owned.Append("보유 ").Append(CultureInfo.InvariantCulture, $"{p.counts[tier]:N0}").Append('대');
            SetText(v.levelOwned[l], owned);
            PlaceForgeLine(v.levelOwned[l], 0.04f * card, 0.76f * ch, 0.92f * card, 0.2f * ch, MathF.Min(UiUnits(11), 0.14f * card));
            v.levelOwned[l]!.Style.TextAlign = TextAnchor.MiddleCenter;
            v.levelOwned[l]!.Style.Color = tier > reward ? CandyMuted : ForgeCream;
        }
    }

    void LayoutPreview(float x, float y, float W, float H, bool portrait)
    {
        var v = workshop;
        float g = UiUnits(8);
        OstrandHud.FitBox(v.forgePreview, x, y, W, H);
        float footerH = MathF.Min(UiUnits(62), 0.16f * H), recipeH = MathF.Min(UiUnits(44), 0.12f * H);
        // Panels, recipe row and footer share H with two gaps. At H = 500 units the footer is 62
        // and the recipe row 44, which leaves 378 for the panels; the recipe row then starts at
        // 386 and the footer at 438.
        float panelsH = H - footerH - recipeH - 2 * g;
        if (!portrait)
        {
            float mw = 0.44f * W;
            OstrandHud.FitBox(v.materialPanel, 0, 0, mw, panelsH);
            OstrandHud.FitBox(v.resultPanel, mw + g, 0, W - mw - g, panelsH);
            LayoutPreviewDonors(mw, panelsH, portrait);
            LayoutPreviewResult(W - mw - g, panelsH);
        }
        else
        {
            float mh = 0.44f * panelsH;
            OstrandHud.FitBox(v.materialPanel, 0, 0, W, mh);
            OstrandHud.FitBox(v.resultPanel, 0, mh + g, W, panelsH - mh - g);
            LayoutPreviewDonors(W, mh, portrait);
            LayoutPreviewResult(W, panelsH - mh - g);
        }
        Round(v.materialPanel!, UiUnits(16));
        Round(v.resultPanel!, UiUnits(16));
        OstrandHud.FitBox(v.recipeBar, 0, panelsH + g, W, recipeH);
        LayoutPreviewRecipes(W, recipeH);

        OstrandHud.FitBox(v.previewFooter, 0, H - footerH, W, footerH);
        Round(v.previewFooter!, UiUnits(16));
        float pad = UiUnits(8), bh = footerH - 2 * pad, lw = MathF.Min(UiUnits(150), 0.24f * W);
        ForgeControl(v.inventoryLink, pad, pad, lw, bh, MathF.Min(UiUnits(15), 0.4f * bh));
        ForgeControl(v.warehouseLink, pad + lw + g, pad, lw, bh, MathF.Min(UiUnits(15), 0.4f * bh));
        // The main action takes all the width right of the two links. At W = 600 units the links
        // are 144 each, so it starts at 312 and is 280 wide.
        float ax = pad + 2 * (lw + g);
        ForgeControl(v.previewAction, ax, pad, W - ax - pad, bh, MathF.Min(UiUnits(17), 0.42f * bh));
    }

    /// <summary>The result panel: heading, tier and style at the left, the rider in its halo on its floor at the right.</summary>
    public void LayoutPreviewResult(float w, float h)
    {
        var v = workshop;
        float pad = MathF.Min(UiUnits(17), 0.05f * w), tw = 0.51f * (w - 2 * pad);
        float h1 = MathF.Min(UiUnits(24), 0.18f * h), h2 = MathF.Min(UiUnits(45), 0.26f * h), h3 = MathF.Min(UiUnits(25), 0.18f * h);
        // Centres the three lines as one block, whatever heights their caps left them.
        float y0 = (h - h1 - h2 - h3) / 2;
        PlaceForgeLine(v.resultHeading, pad, y0, tw, h1, UiUnits(16));
        PlaceForgeLine(v.resultTier, pad, y0 + h1, tw, h2, UiUnits(35));
        PlaceForgeLine(v.resultStyle, pad, y0 + h1 + h2, tw, h3, UiUnits(18));
        float x = pad + tw, aw = MathF.Max(0, w - x - 0.45f * pad), ah = MathF.Min(h - 2 * pad, 1.58f * aw);
        // The halo is wider than the panel is high and centred at 68% of the rider's box, so only
        // part of the circle lies within the panel's height.
        float d = MathF.Max(1.35f * h, 1.75f * aw);
        OstrandHud.FitBox(v.resultHalo, x + 0.68f * aw - d / 2, (h - d) / 2, d, d);
        Round(v.resultHalo!, d / 2);
        var rider = v.resultRider!;
        var canvas = VehicleArtwork.ForgeTurnCanvas(rider.Tier);
        // The box returned here is the picture's real extent, which the floor below needs. A
        // canvas without a positive size falls back to the sprite's own proportions.
        var r = PlaceForgeRider(rider, x, (h - ah) / 2, aw, ah, canvas);
        // With a showcase turn the floor follows the fitted picture and is centred at 94% of its
        // height: for r.Y = 10 and a height of 200 it spans 184 to 212. Otherwise it is placed by
        // the slot, from 84% to 98% of ah.
        if (VehicleArtwork.HasShowcaseTurn(rider.Tier))
            OstrandHud.FitBox(v.resultFloor, x, r.Y + 0.94f * r.Height - 0.07f * r.Height, aw, 0.14f * r.Height);
        else OstrandHud.FitBox(v.resultFloor, x, (h - ah) / 2 + 0.84f * ah, aw, 0.14f * ah);
        Round(v.resultFloor!, UiUnits(100));
    }

    /// <summary>The material panel: heading and tier beside or above the two donor cards with the plus between them.</summary>
    public void LayoutPreviewDonors(float w, float h, bool portrait)
    {
        var v = workshop;
        var (iw, ih) = MenuInterior(v.materialPanel!, w, h);
        float pad = MathF.Min(UiUnits(13), 0.1f * ih), innerW = iw - 2 * pad, innerH = ih - 2 * pad;
        // Text stands beside the cards only in portrait with at least 245 units of inner width; in
        // other cases it goes above them and the cards get the full width.
        bool side = portrait && innerW >= UiUnits(245);
        float hH = MathF.Min(UiUnits(21), 0.19f * innerH), hT = MathF.Min(UiUnits(32), 0.23f * innerH);
        float textW = side ? 0.345f * innerW : innerW, textTop = side ? pad + (innerH - hH - hT) / 2 : pad;
        PlaceForgeLine(v.materialHeading, pad, textTop, textW, hH, UiUnits(14));
        PlaceForgeLine(v.materialTier, pad, textTop + hH, textW, hT, UiUnits(25));
        float gap = UiUnits(5);
        float cx = side ? pad + 0.345f * innerW + gap : pad, cy = side ? pad : pad + hH + hT + gap;
        float cw = iw - pad - cx, ch = ih - pad - cy;
        float pw = MathF.Min(UiUnits(26), 0.13f * cw);
        // The second card's inline visibility decides the split, so it must be set before this
        // runs. With two cards and cw = 300 units, the plus takes 26 and each card 137; a single
        // card takes all of cw.
        bool two = !HiddenInline(donorCards[1]!);
        float card = two ? (cw - pw) / 2 : cw;
        PlaceForgeLine(v.materialPlus, cx + card, cy, pw, ch, UiUnits(24));
        v.materialPlus!.Style.TextAlign = TextAnchor.MiddleCenter;
        float e = UiUnits(3), c = MathF.Min(UiUnits(23), 0.24f * ch);
        for (int i = 0; i < (two ? 2 : 1); i++)
        {
            var box = donorCards[i]!;
            OstrandHud.FitBox(box, cx + i * (card + pw), cy, card, ch);
            Round(box, UiUnits(10));
            PlaceForgeRider((OstrandVehicleIcon)donorRiders[i]!, e, e, card - 2 * e, ch - c - e);
            var caption = (Label)donorCaptions[i]!;
            PlaceForgeLine(caption, e, ch - c, card - 2 * e, c, UiUnits(12.5f));
            caption.Style.TextAlign = TextAnchor.MiddleCenter;
        }
    }

    /// <summary>The row of ready merges: heading, then one page of chips with arrows when they do not all fit.</summary>
    public void LayoutPreviewRecipes(float w, float h)
    {
        var v = workshop;
        float gap = UiUnits(5), hw = MathF.Min(UiUnits(76), 0.2f * w);
        PlaceForgeLine(v.recipeHeading, 0, 0, hw, h, UiUnits(14));
        float x = hw + gap;
        int count = previewRecipes.Count;
        Visible(v.recipeEmpty, count == 0);
        if (count == 0) PlaceForgeLine(v.recipeEmpty, x, 0, w - x, h, UiUnits(14));
        float cw = MathF.Min(UiUnits(108), 0.3f * w), aw = MathF.Min(UiUnits(37), h);
        // k chips need k - 1 gaps, hence the extra gap in the numerator. At w = 600 units, 519
        // remain after the heading, so 524 / 113 gives 4 chips. The minimum of 1 also keeps k
        // usable as a divisor.
        int k = Math.Max(1, (int)MathF.Floor((gap + w - x) / (gap + cw)));
        bool paging = k < count;
        // The arrows take room themselves, so the fit is computed again. In the same example with
        // 37-unit arrows, 440 / 113 gives 3 chips, and 6 recipes make 2 pages.
        if (paging) k = Math.Max(1, (int)MathF.Floor((gap + w - x - 2 * (gap + aw)) / (gap + cw)));
        int pages = (count + k - 1) / k;
        // The list may have shrunk since the page was chosen, so the page is pulled back to the
        // last one that exists. An empty list gives 0 pages and page 0.
        recipePage = Math.Clamp(recipePage, 0, Math.Max(0, pages - 1));
        Visible(v.previousRecipes, paging);
        Visible(v.nextRecipes, paging);
        if (paging)
        {
            SetWorkEnabled(v.previousRecipes, recipePage > 0);
            SetWorkEnabled(v.nextRecipes, recipePage + 1 < Math.Max(1, pages));
            ForgeControl(v.previousRecipes, x, 0, aw, h, MathF.Min(UiUnits(20), 0.52f * h));
            ForgeControl(v.nextRecipes, w - aw, 0, aw, h, MathF.Min(UiUnits(20), 0.52f * h));
            // Moves the chips past the left arrow; the right arrow is already anchored to the
            // row's end.
            x += gap + aw;
        }
        for (int i = 0; i < count; i++)
        {
            // Only chips of tiers in previewRecipes are shown, hidden or placed here; buttons of
            // other tiers keep the state they had.
            var chip = recipeButtons[previewRecipes[i]]!;
            bool shown = i / k == recipePage;
            Visible(chip, shown);
            if (!shown) continue;
            // While workAcquiredTier holds a tier, no chip is marked, even the one that matches
            // workTier.
            chip.EnableClass("selected", workAcquiredTier < 0 && previewRecipes[i] == workTier);
            ForgeControl(chip, x + (gap + cw) * (i % k), 0, cw, h, MathF.Min(UiUnits(14), 0.45f * h));
        }
    }

    void LayoutWarehouse(GarageProgress p, float w, float h, float m, float g)
    {
        var v = warehouse;
        float sw = MathF.Min(w - 2 * m, UiUnits(560)), sh = MathF.Min(h - 2 * m, UiUnits(720));
        OstrandHud.FitBox(v.warehouseSheet, (w - sw) / 2, (h - sh) / 2, sw, sh);
        var (iw, ih) = MenuInterior(v.warehouseSheet!, sw, sh);
        float pad = MathF.Min(UiUnits(14), 0.05f * iw), th = MathF.Min(UiUnits(40), 0.12f * ih), cw = MathF.Min(UiUnits(96), 0.3f * iw);
        var title = workText.Clear().Append("창고  ·  ").Append(CultureInfo.InvariantCulture, $"{p.WarehouseTotal:N0}").Append('대');
        SetText(v.warehouseTitle, title);
        PlaceForgeLine(v.warehouseTitle, pad, pad, iw - 2 * pad - cw - g, th, UiUnits(22));
        ForgeControl(v.warehouseClose, iw - pad - cw, pad, cw, th, MathF.Min(UiUnits(15), 0.42f * th));
        // Rows are counted before placing any, because FitScroll needs the content height first
        // and returns the width that the rows then use. Three stored tiers make 3 * 66 = 198
        // units.
        int stored = 0;
        for (int t = GarageProgress.TopTier; t >= 0; t--)
            if (p.InStorage(t) > 0) stored++;
        SetText(v.warehouseHint, stored > 0 ? OstrandWorkshopTexts.WarehouseHintPick : OstrandWorkshopTexts.WarehouseHintEmpty);
        float hy = pad + th + g, hintH = MathF.Min(UiUnits(22), 0.08f * ih);
        PlaceForgeLine(v.warehouseHint, pad, hy, iw - 2 * pad, hintH, UiUnits(14));
        float ly = hy + hintH + g, lh = MathF.Max(1, ih - ly - pad);
        float r = UiUnits(60), s = UiUnits(6);
        float c = FitScroll(v.warehouseList!, pad, ly, iw - 2 * pad, lh, stored * (r + s), false);
        int placed = 0;
        for (int t = GarageProgress.TopTier; t >= 0; t--)
        {
            int n = p.InStorage(t);
            var existing = v.warehouseRows[t];
            // An empty tier hides its old row and does not advance `placed`, so the rows below
            // close up without a hole.
            if (n <= 0)
            {
                Visible(existing, false);
                continue;
            }
            var rowButton = WarehouseRow(t);
            Visible(rowButton, true);
            ForgeControl(rowButton, 0, (s + r) * placed, c, r, UiUnits(16));
            var (ri, rj) = MenuInterior(rowButton, c, r);
            // Children are counted from the end, so elements may be added in front of the icon,
            // name and count but not after them.
            var icon = (OstrandVehicleIcon)rowButton[rowButton.ChildCount - 3];
            PlaceForgeRider(icon, s, UiUnits(1), rj - UiUnits(2), rj - UiUnits(2));
            var name = (Label)rowButton[rowButton.ChildCount - 2];
            // The name ends exactly where the count begins. With ri = 300, rj = 58 and s = 6, it
            // runs from 70 to 204 and the count from 204 to 294.
            PlaceForgeLine(name, 2 * s + rj, 0, ri - (2 * s + rj) - 0.3f * ri - s, rj, UiUnits(14));
            var count = (Label)rowButton[rowButton.ChildCount - 1];
            SetText(count, workText.Clear().Append(CultureInfo.InvariantCulture, $"{n:N0}").Append('대'));
            PlaceForgeLine(count, ri - 0.3f * ri - s, 0, 0.3f * ri, rj, UiUnits(14));
            count.Style.TextAlign = TextAnchor.MiddleRight;
            placed++;
        }
    }

    // ---- fitting ----------------------------------------------------------------------------------

    /// <summary>A one-line label in its box, its font lowered until the text fits.</summary>
    void PlaceForgeLine(TextElement? label, float x, float y, float width, float height, float fontSize)
    {
        if (label == null) return;
        // The starting size is capped at 72% of the line height and kept at 1 or more, even for a
        // box without height.
        float f = MathF.Max(1f, MathF.Min(fontSize, 0.72f * height));
        FitText(label, x, y, width, height, f, false);
        // A box without area or an empty text cannot give a useful ratio, so the starting size
        // stands.
        if (!(width > 0) || !(height > 0) || label.Text.Length == 0) return;
        var size = label.MeasureTextSize(label.Text, float.PositiveInfinity, false);
        float r = label.ResolvedStyle.FontSize;
        if (!(size.X > 0) || !(size.Y > 0) || !(r > 0)) return;
        // The font size at which the text would just fill the box. It scales from the resolved
        // size r, at which the text was measured, since that need not be the f just requested.
        float s = r * MathF.Min(width / size.X, height / size.Y);
        // Shrinks only when the fit is tight, and leaves 3% spare. Text measuring 200 by 24 at
        // size 20 in a 150 by 30 box gives s = 15; with f = 18 the font becomes 14.55. It never
        // rises above f.
        if (s < 1.03f * f) label.Style.FontSize = MathF.Max(1f, MathF.Min(f, 0.97f * s));
    }

    /// <summary>A picture fitted into its box keeping its aspect (or that of <paramref name="source"/>), centred; returns its box.</summary>
    Rect PlaceForgeRider(OstrandVehicleIcon? icon, float x, float y, float width, float height, Vector2 source = default)
    {
        if (icon == null) return new Rect(x, y, 0, 0);
        // Z and W of the sprite's rectangle are its width and height. Without a sprite the picture
        // is treated as square.
        if (source.X <= 0 || source.Y <= 0)
            source = icon.Sprite != null ? new Vector2(icon.Sprite.Rect.Z, icon.Sprite.Rect.W) : Vector2.One;
        // The smaller ratio wins, so the whole picture stays visible: a 200 by 100 source in a 90
        // by 90 box becomes 90 by 45, set 22.5 down. A negative width or height counts as zero and
        // yields an empty box.
        float scale = MathF.Min(MathF.Max(0, width) / source.X, MathF.Max(0, height) / source.Y);
        float bw = source.X * scale, bh = source.Y * scale;
        var box = new Rect(x + (width - bw) / 2, y + (height - bh) / 2, bw, bh);
        OstrandHud.FitBox(icon, box.X, box.Y, box.Width, box.Height);
        return box;
    }
}
