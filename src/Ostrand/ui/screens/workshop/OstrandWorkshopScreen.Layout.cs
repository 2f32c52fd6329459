/*
 * Computes the position, size and font of the workshop's elements from the root's width and
 * height. LayoutFusion checks that there is something to lay out and hands over to FitForge, which
 * takes the main boxes from WorkshopBoardLayout and passes each one to the method for that panel.
 * The panels mostly size a part as the smaller of a unit cap and a share of its box, then place it
 * through FitForgeLine, FitForgeGrade, FitForgeRider or ForgeActionControl. Those helpers measure
 * the element's current text, so a text has to be written before its element is fitted. The
 * measuring caches, the last composed strings and one scratch builder are kept between passes.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Ostrand.Engine;
using Ostrand.Engine.UI;

using static Ostrand.OstrandHud;

namespace Ostrand;

/// <summary>
/// The workshop's layout for the root's size, run on every workshop refresh and layout pass:
/// the header with title, wallet and status line; the board view (12-cell board with its footer,
/// info panel, level shelf with the class button) or the merge preview; and the warehouse sheet
/// over them. It also writes the texts that depend on the room they get, and holds the
/// line-fitting operations every workshop part uses.
/// </summary>
public sealed partial class OstrandWorkshopScreen
{
    /// <summary>
    /// Caption, body and title are font sizes, while the header row and the notice are the heights
    /// of the header's two lines. They are converted on each read, so a pass uses whatever UiUnits
    /// returns at that moment.
    /// </summary>
    public float ForgeCaption => kit.UiUnits(12.5f);
    public float ForgeBody => kit.UiUnits(14);
    public float ForgeTitle => kit.UiUnits(21);
    public float ForgeHeaderRow => kit.UiUnits(38);
    public float ForgeNoticeHeight => kit.UiUnits(27);

    /// <summary>
    /// Painted on the warehouse's root element, which covers the whole workshop, so the view behind
    /// the sheet shows through darkened.
    /// </summary>
    static readonly Color WarehouseShade = new(0.06f, 0.12f, 0.23f, 0.68f);
    /// <summary>
    /// Indexed by tier and built once, so renaming the cards on a layout pass makes no new strings.
    /// </summary>
    static readonly string[] TierCardNames = Enumerable.Range(0, GarageProgress.TierCount).Select(t => "workshop-tier-" + t.ToString(CultureInfo.InvariantCulture)).ToArray();
    /// <summary>
    /// The fields ending in Shown hold the source strings of the last pass and are compared by
    /// reference. The others hold the texts composed from them, reused until a source string is
    /// replaced.
    /// </summary>
    string? walletUnitsShown, walletDigits, walletLine, walletBroken, headingShown, suffixShown, headingLine;

    /// <summary>
    /// Keeps one delegate for UiUnits, because passing the method itself would allocate a new one
    /// on each pass.
    /// </summary>
    Func<float, float>? units;

    /// <summary>The class picker button the fit layout adds to the warehouse row, made once a tree.</summary>
    internal UiElement? ClassPickerButton;

    /// <summary>A whole number with thousands separators, made as text only from 1000 up.</summary>
    static StringBuilder AppendGrouped(StringBuilder sb, int value) =>
        value is >= 0 and < 1000 ? sb.Append(value) : sb.Append(value.ToString("N0", CultureInfo.InvariantCulture));
    /// <summary>
    /// Scratch space for one text at a time: a user clears it, fills it and gives it to SetText
    /// before the next text is begun. AppendGrouped returns the same builder, so chained appends
    /// still land here.
    /// </summary>
    readonly StringBuilder layoutText = new(64);

    /// <summary>Lays the workshop out for the root's size in panel units, while it is displayed.</summary>
    internal void LayoutFusion(float w, float h, bool portrait)
    {
        // The negated comparisons also turn away NaN, which a plain "w <= 1" test would let
        // through into the sizes.
        if (!kit.ready || !kit.FusionVisible || !(w > 1f) || !(h > 1f)) return;
        kit.CandyWorkshop();
        FitForge(w, h, portrait);
    }

    /// <summary>The whole workshop layout: the header, then the board view or the merge preview, then the warehouse.</summary>
    public void FitForge(float w, float h, bool portrait)
    {
        var v = this;
        var p = WorkProgress;
        if (v.Element == null || p == null) return;
        Visible(kit.garageScreen.Copy, false);
        Visible(kit.garageScreen.Dock, false);
        // The single source of the main boxes for both views. The unit converter goes in with the
        // size, so the board's measures follow the same scale as the code below.
        var at = WorkshopBoardLayout.For(w, h, portrait, units ??= kit.UiUnits);
        float g = kit.UiUnits(5), pad = at.Padding;
        float W = at.Header.Width, R = ForgeHeaderRow, N = ForgeNoticeHeight;

        FitBox(v.workHeader, at.Header.X, at.Header.Y, at.Header.Width, at.Header.Height);
        kit.ForgeControl(v.workBack, 0, 0, kit.UiUnits(76), R, kit.UiUnits(14));
        // The title starts after the back button and a gap, at 76 + 5 = 81 units.
        float x0 = g + kit.UiUnits(76);

        // The balance's text is made again only when the balance changed.
        if (!ReferenceEquals(p.coinUnits, walletUnitsShown) || walletDigits == null)
        {
            // The string instance is the key, so the balance counts as changed when coinUnits is a
            // different object. The null test on walletDigits covers the first pass, when both
            // references could be null. Clearing walletBroken makes the two-line form follow the
            // new digits.
            walletUnitsShown = p.coinUnits;
            walletDigits = OstrandWorkshop.WholeCoins(p.ExactCoins);
            walletLine = walletDigits + " 코인";
            walletBroken = null;
        }
        string digits = walletDigits, wallet = walletLine!;
        // The width the unbroken balance would like: its text at size 14 plus 22 units of margin.
        float q = ForgeTextWidth(v.workWallet!, wallet, kit.UiUnits(14)) + kit.UiUnits(22);
        // The most the wallet may take: what is left once the title keeps 100 units, but no less
        // than 98 and no more than 260. With one pixel a unit, a header 360 wide gives 360 - 81 -
        // 100 - 5 = 174.
        float L = MathF.Max(kit.UiUnits(98), MathF.Min(kit.UiUnits(260), W - x0 - kit.UiUnits(100) - g));
        float ww = q < kit.UiUnits(98) ? kit.UiUnits(98) : MathF.Min(q, L);
        if (q > L)
        {
            // A long balance breaks after its first thousands comma in the second half of the digits.
            for (int k = 0; k < digits.Length; k++)
                if (digits[k] == ',' && 2 * k >= digits.Length)
                {
                    // For "1,234,567" the comma at index 1 is too early (2 < 9) and the one at
                    // index 5 passes (10 >= 9), giving "1,234," over "567 코인". A text like
                    // "12,345" has no comma that late and stays on one line, where FitForgeLine
                    // shrinks it.
                    wallet = walletBroken ??= digits[..(k + 1)] + "\n" + digits[(k + 1)..] + " 코인";
                    break;
                }
        }
        SetText(v.workWallet, wallet);

        float room = W - ww - x0;
        // The hint belongs to the board view and needs a wide header as well as enough space
        // between the back button and the wallet, or it would squeeze the title.
        bool hint = forgeInventoryOpen && W > kit.UiUnits(540) && room > kit.UiUnits(180);
        Visible(v.workRewardHint, hint);
        float reserve = g;
        if (hint)
        {
            kit.FitText(v.workRewardHint!, W - ww - kit.UiUnits(62), 0, kit.UiUnits(60), R, ForgeCaption, false);
            // The hint's box starts 62 units left of the wallet, so reserving 66 leaves 4 units
            // between it and the title.
            reserve = kit.UiUnits(66);
        }
        FitForgeLine(v.workTitle, x0, 0, room - reserve, R, ForgeTitle);
        FitForgeLine(v.workWallet, W - ww, 0, ww, R, kit.UiUnits(14));
        v.workWallet!.Style.TextAlign = TextAnchor.MiddleCenter;
        kit.FitText(v.workStatus!, 0, R, W, N, ForgeCaption, false);
        // The status line keeps its caption size and is cut with an ellipsis when too long, unlike
        // the title and wallet, which shrink.
        v.workStatus!.Style.Overflow = Overflow.Hidden;
        v.workStatus.Style.TextOverflow = TextOverflow.Ellipsis;

        Visible(v.workBoard, forgeInventoryOpen);
        Visible(v.workInfo, forgeInventoryOpen);
        Visible(v.workInventory, forgeInventoryOpen);
        if (!forgeInventoryOpen)
        {
            LayoutForgePreview(at.Preview.X, at.Preview.Y, at.Preview.Width, at.Preview.Height, portrait);
            // The sheet can lie over either view, so it is laid out before this early return too.
            LayoutWarehouse(w, h);
            return;
        }

        FitBox(v.workBoard, at.Board.X, at.Board.Y, at.Board.Width, at.Board.Height);
        FitBox(v.workInfo, at.Info.X, at.Info.Y, at.Info.Width, at.Info.Height);
        // The positions below add their own margins, so the elements' padding is cleared to keep
        // it from counting twice.
        Pad(v.workBoard!, 0);
        Pad(v.workInfo!, 0);
        float bw = at.Board.Width, iw = at.Info.Width, ih = at.Info.Height;
        float c = at.CellGap, F = at.FooterHeight, Fy = at.FooterTop, cw = at.CellWidth, ch = at.CellHeight;
        var slots = p.workshopSlots;
        // The lists of cells, pair markers, class names, levels and icons run in parallel: one
        // index means the same board cell in each of them.
        for (int i = 0; i < workCells.Count; i++)
        {
            var cell = workCells[i];
            var box = at.Cell(i);
            FitBox(cell, box.X, box.Y, box.Width, box.Height);
            Pad(cell, 0);
            // A missing slot array, or one shorter than the board, reads as -1, which counts as an
            // empty cell.
            int t = slots != null && i < slots.Length ? slots[i] : -1;
            // Marks the partners of the selected vehicle, not the selected cell itself. With
            // workTier 3, slots 3, 3, 5 and cell 0 selected, a ready pair marks cell 1 alone.
            // During a warehouse swap no cell is marked.
            bool marker = warehouseSwapTier < 0 && HasReadyPair(p, workTier) && t == workTier && i != workSelected;
            Visible(workPairs[i], marker);
            Visible(workClasses[i], t >= 0);
            Visible(workLevels[i], t >= 0);
            // LayoutForgeSlot looks up class and level texts by tier, so an empty cell must not
            // reach it.
            if (t >= 0) LayoutForgeSlot(i, t, marker, cw, ch);
        }

        // The footer is filled from the right: the warehouse button at the edge, the equip button
        // left of it, and the label in what remains.
        float wb = MathF.Min(kit.UiUnits(126), 0.36f * bw), eb = MathF.Min(kit.UiUnits(66), 0.2f * bw);
        float wx = bw - pad - wb, ex = bw - pad - wb - c - eb;
        kit.ForgeControl(v.workWarehouseButton, wx, Fy, wb, F, ForgeCaption);
        kit.ForgeControl(v.workEquip, ex, Fy, eb, F, ForgeCaption);
        float needed = ForgeTextWidth(v.workWarehouseButton!, v.workWarehouseButton!.Text, ForgeCaption);
        // Text width grows in step with font size, so scaling by the ratio fits the button: 140
        // wanted and 120 available turn a 12.5 caption into about 10.7. It has to follow
        // ForgeControl, which sets the full caption size.
        if (needed > wb - c && needed > 0) v.workWarehouseButton.Style.FontSize = (wb - c) * ForgeCaption / needed;
        // When the equip button is hidden, the label may run on up to the warehouse button.
        bool rideHidden = v.workEquip == null || HiddenInline(v.workEquip);
        float limit = rideHidden ? wx : ex, lw = limit - pad - c;
        // The 12 is written into the text and not read from workCells, so it must change along
        // with the board's number of cells.
        var label = layoutText.Clear().Append("보관함 ").Append(p.InventoryUsed).Append('/').Append("12").Append('칸');
        // The total is added when the label has at least 170 units. With 8 on the board and 1200
        // stored, the added part ends in "1,208대".
        if (lw >= kit.UiUnits(170)) AppendGrouped(label.Append("  ·  총 보유 "), p.InventoryUsed + p.WarehouseTotal).Append('대');
        SetText(v.workBoardLabel, label);
        FitForgeLine(v.workBoardLabel, pad, Fy, lw, F, ForgeCaption);

        LayoutForgeDetail(iw, ih, pad, g);
        LayoutForgeInventory(at.Shelf.X, at.Shelf.Y, at.Shelf.Width, at.Shelf.Height, pad, g, portrait, at.WideShelf);
        LayoutWarehouse(w, h);
    }

    /// <summary>One board cell's class name, level badge, picture, floor and pair marker, in the arrangement its size allows.</summary>
    public void LayoutForgeSlot(int slot, int tier, bool partner, float width, float height)
    {
        // The lists hold plain elements, so these casts rely on each list having been filled with
        // its own kind.
        var cls = (Label)workClasses[slot];
        var badge = (Label)workLevels[slot];
        var icon = (OstrandVehicleIcon)workIcons[slot];
        var pair = (Label)workPairs[slot];
        var cell = workCells[slot];
        SetText(cls, GarageProgress.ClassNames[GarageProgress.ClassOf(tier)]);
        int level = GarageProgress.LevelOf(tier);
        // Levels count from 1 and the table from 0.
        SetText(badge, LevelTexts[level - 1]);
        ShowIcon(icon, tier);
        var (sw, sh) = MenuInterior(cell, width, height);
        // B and D are the width and height inside a thin margin, and r is the right edge that the
        // text column and badges are aligned to.
        float e = kit.UiUnits(1.5f), e2 = kit.UiUnits(2), B = sw - 2 * e, D = sh - 2 * e, r = sw - e;
        float a = MathF.Min(kit.UiUnits(18), 0.32f * D), b = MathF.Min(kit.UiUnits(17), a);
        // The last two values belong to the side-by-side arrangement: sd is its text column and p
        // the picture width left beside it.
        float gw = MathF.Min(kit.UiUnits(31), 0.38f * B), sd = MathF.Min(kit.UiUnits(49), 0.53f * B), p = B - sd - e2;
        Rect picture;
        // Text goes beside the picture if both columns are wide enough and the picture would not
        // become a thin strip. In units, B = 100 and D = 50 give a = 16, sd = 49 and p = 49, above
        // 0.7 * 34 = 23.8, so it passes. B = 60 and D = 80 give p = 26.2 against 43.4 and fall to
        // the narrow case below.
        if (sd >= kit.UiUnits(30) && p >= kit.UiUnits(20) && p >= 0.7f * (D - a))
        {
            picture = FitForgeRider(icon, e, e, p, D);
            // Class line and badge form one block centred in the cell. Each gets at most half the
            // height less the gap, so the two fit even in a low cell.
            float a2 = MathF.Min(kit.UiUnits(18), (D - e2) / 2), b2 = MathF.Min(kit.UiUnits(17), a2), y0 = (sh - a2 - b2 - e2) / 2;
            FitForgeLine(cls, r - sd, y0, sd, a2, kit.UiUnits(14));
            FitForgeGrade(badge, level, r - sd, y0 + a2 + e2, gw, b2, false);
            if (partner) FitForgeLine(pair, r - kit.UiUnits(14), y0 + a2 + e2, kit.UiUnits(14), b, ForgeCaption);
        }
        else if (B < kit.UiUnits(65))
        {
            // In a narrow cell the class line takes the full top row, and the badge moves down
            // beside the picture with the pair marker under it.
            float n = MathF.Min(kit.UiUnits(26), 0.46f * B), k = MathF.Min(kit.UiUnits(16), 0.57f * (D - a));
            FitForgeLine(cls, e, e, B, a, kit.UiUnits(14));
            FitForgeGrade(badge, level, r - n, e + a, n, k, false);
            picture = FitForgeRider(icon, e, e + a, B - n - e2, D - a);
            if (partner) FitForgeLine(pair, r - n, e + a + k, n, D - a - k, ForgeCaption);
        }
        else
        {
            // With enough width, class line and badge share the top row, the picture gets the full
            // width below, and the pair marker lies over its bottom right corner.
            FitForgeLine(cls, e, e, B - gw - e2, a, kit.UiUnits(14));
            FitForgeGrade(badge, level, r - gw, e, gw, b, false);
            picture = FitForgeRider(icon, e, e + a, B, D - a);
            if (partner) FitForgeLine(pair, r - kit.UiUnits(14), sh - e - b, kit.UiUnits(14), b, ForgeCaption);
        }
        if (partner) pair.Style.TextAlign = TextAnchor.MiddleRight;
        // Uses the box FitForgeRider returned, so the floor is as wide as the fitted picture and
        // not as the space offered to it.
        float f = MathF.Min(kit.UiUnits(2), 0.05f * picture.Height);
        // The floor is the cell's first child, behind the rest.
        FitBox(cell[0], picture.X, picture.YMax - f, picture.Width, f);
    }

    /// <summary>The info panel: the result's picture and badge, its heading, name, detail and price, the shortage line and the three action buttons.</summary>
    public void LayoutForgeDetail(float width, float height, float pad, float gap)
    {
        var v = this;
        float w2 = width - 2 * pad;
        // In the wide form the picture takes the full height at the left, with text, shortage line
        // and buttons beside it. Otherwise the picture stands beside the text only, and the
        // shortage line and buttons run across the whole panel below.
        bool wide = 1.3f * height < width && w2 >= kit.UiUnits(308) && height >= kit.UiUnits(120);
        float bh = MathF.Min(kit.UiUnits(52), 0.31f * height);
        // The picture gets at most 52% of the width and must leave the text its minimum, 168 or
        // 142 units, itself capped at 66%. The outer maximum stops a very small panel from giving
        // a negative width.
        float aw = MathF.Max(0, MathF.Min(0.52f * w2, w2 - MathF.Min(kit.UiUnits(wide ? 168 : 142), 0.66f * w2) - gap));
        float e = MathF.Min(aw, 0.78f * (height - 2 * pad));
        float sw = wide ? w2 - e - gap : w2;

        float limit = kit.UiUnits(22), share = 0.13f;
        // The "or" is part of the pattern, so the null check holds for both actions.
        if (v.workShortage != null && displayedWorkshopAction is WorkshopAction.Buy or WorkshopAction.EarnCoins)
        {
            // Starts again from the one-line form, undoing a break made by an earlier pass, so a
            // panel that has grown wider gets its single line back.
            string line = v.workShortage.Text.Contains('\n') ? v.workShortage.Text.Replace("\n", " · ", StringComparison.Ordinal) : v.workShortage.Text;
            if (ForgeTextWidth(v.workShortage, line, ForgeCaption) > sw)
            {
                // Breaks at each separator and raises the line's height limit below, since two
                // rows would otherwise be shrunk into the height of one.
                if (line.Contains(" · ", StringComparison.Ordinal)) line = line.Replace(" · ", "\n", StringComparison.Ordinal);
                limit = kit.UiUnits(40);
                share = 0.25f;
            }
            SetText(v.workShortage, line);
        }
        float qh = MathF.Min(limit, share * height);
        // Measured up from the bottom: buttons, shortage line, then the text's height ch. In
        // units, height 200 with pad 8 and gap 5 gives buttons at 140, the shortage line at 115.5
        // and ch = 105.
        float by = height - pad - bh, sy = by - qh - gap / 2, ch = sy - pad - gap / 2;
        float awp = wide ? e : MathF.Min(aw, 0.78f * ch), ahp = wide ? height - 2 * pad : ch;
        FitBox(v.workArt, pad, pad, awp, ahp);
        Pad(v.workArt!, 0);
        float gh = MathF.Min(kit.UiUnits(18), 0.2f * ahp), e1 = kit.UiUnits(1.5f);
        FitForgeRider(v.workPreview, e1, e1, awp - 2 * e1, ahp - gh - 2 * e1);
        float gwd = MathF.Min(awp - 2 * e1, kit.UiUnits(66));
        // Without a preview icon the badge falls back to the level of tier 0.
        FitForgeGrade(v.workResultStyle, GarageProgress.LevelOf(v.workPreview?.Tier ?? 0), (awp - gwd) / 2, ahp - gh - e1, gwd, gh, false);

        float tx = awp + pad + gap, tw = width - pad - tx;
        // The heading takes at most 23% of the text height and the name at most 40% of the rest.
        // What remains is shared by one or two rows below, and the block is centred.
        float l = MathF.Min(kit.UiUnits(19), 0.23f * ch), n = MathF.Min(kit.UiUnits(31), 0.4f * (ch - l));
        // Under 65 units there is one row, which goes to the price, and the detail line is hidden.
        int r = ch < kit.UiUnits(65) ? 1 : 2;
        float o = MathF.Min(kit.UiUnits(22), (ch - l - n) / r), y0 = pad + (ch - l - n - o * r) / 2;
        // The longest ending the column has room for. It is left out when the text area is low or
        // workAcquiredTier is set (not negative).
        string suffix = ch >= kit.UiUnits(65) && workAcquiredTier < 0 && tw >= kit.UiUnits(208) ? " · 주행 성능 동일"
            : ch >= kit.UiUnits(65) && workAcquiredTier < 0 && tw >= kit.UiUnits(145) ? " · 성능 동일" : "";
        // Comparing suffixes by reference works because they are string literals, the same
        // instance each time. A suffix is not null, so the first pass composes headingLine before
        // it is read.
        if (!ReferenceEquals(headingShown, workResultHeading) || !ReferenceEquals(suffixShown, suffix))
        {
            headingShown = workResultHeading;
            suffixShown = suffix;
            headingLine = workResultHeading + suffix;
        }
        SetText(v.workResultLabel, headingLine!);
        FitForgeLine(v.workResultLabel, tx, y0, tw, l, ForgeCaption);
        FitForgeLine(v.workName, tx, y0 + l, tw, n, ForgeTitle);
        Visible(v.workDetail, r == 2);
        if (r == 2) FitForgeLine(v.workDetail, tx, y0 + l + n, tw, o, kit.UiUnits(14));
        // With no full price the label keeps the text it already has.
        if (workPriceFull.Length > 0)
        {
            // The full price needs a screen over 600 wide and either a root no taller than it is
            // wide or a text that fits the column with 4% to spare. The font tested, at most 72%
            // of the row, is the one FitForgeLine will start from.
            bool full = Screen.Width > 600 && (kit.root == null || kit.root.Layout.Height <= kit.root.Layout.Width
                || ForgeTextWidth(v.workPrice!, workPriceFull, MathF.Min(ForgeCaption, 0.72f * o)) <= 0.96f * tw);
            SetText(v.workPrice, full ? workPriceFull : workPriceCompact);
        }
        // The price takes the last row: directly under the name when there is one row, under the
        // detail when there are two.
        FitForgeLine(v.workPrice, tx, y0 + l + n + o * (r - 1), tw, o, ForgeCaption);
        float x1 = wide ? tx : pad;
        FitForgeLine(v.workShortage, x1, sy, sw, qh, ForgeCaption);
        float vv = sw - 2 * gap;
        // After two gaps the width is split 40, 31 and 29%, so 300 gives 120, 93 and 87. The last
        // button takes the remainder, so the row ends exactly at the edge. A font of 0 picks
        // ForgeActionControl's default.
        ForgeActionControl(v.workRecipe, x1, by, 0.4f * vv, bh, 0);
        ForgeActionControl(v.workBuy, x1 + 0.4f * vv + gap, by, 0.31f * vv, bh, 0);
        ForgeActionControl(v.workEarn, x1 + 0.71f * vv + 2 * gap, by, vv - 0.4f * vv - 0.31f * vv, bh, 0);
    }

    /// <summary>The level shelf: the class button, the pair button and the five level cards of the workshop's class.</summary>
    public void LayoutForgeInventory(float x, float y, float width, float height, float pad, float gap, bool portrait, bool wideShelf)
    {
        var v = this;
        var p = WorkProgress;
        if (v.workInventory == null || p == null) return;
        FitBox(v.workInventory, x, y, width, height);
        Pad(v.workInventory, 0);
        // The field goes in by reference and the next line casts it to a Button, so this call has
        // to come first.
        kit.FitPickerButton(ref ClassPickerButton, v.workInventory, true);
        var picker = (Button)ClassPickerButton!;
        picker.Text = GarageProgress.ClassNames[GarageProgress.ClassOf(workTier)];

        bool compact = portrait || wideShelf;
        float pw = MathF.Min(kit.UiUnits(105), (portrait ? 0.4f : 0.25f) * width);
        // The compact form puts both buttons in one row of 38 units. Otherwise they are stacked
        // and share the shelf's height.
        float ph = compact ? kit.UiUnits(38) : (height - 2 * pad - gap) / 2;
        kit.FitClassPicker(picker, pad, pad, pw, ph, kit.UiUnits(15.5f), kit.UiUnits(7));
        if (compact) kit.ForgeControl(v.workQuick, pw + pad + gap, pad, pw, ph, ForgeCaption);
        else kit.ForgeControl(v.workQuick, pad, ph + pad + gap, pw, ph, ForgeCaption);

        // In portrait the cards go under the buttons. In landscape they start after one button
        // column, or after two on a wide shelf: with pad 8, gap 5 and buttons 105 wide that is 121
        // or 231.
        float cx = portrait ? pad : 2 * pad + pw + (wideShelf ? pw + gap : 0);
        float cy = portrait ? ph + pad + gap : pad;
        float cw = width - cx - pad, kh = height - cy - pad;
        FitBox(v.workCatalog, cx, cy, cw, kh);
        Pad(v.workCatalog!, 0);
        // Five cards with four gaps. The numbers are fixed here while the loop runs to
        // LevelsPerClass, so the two must agree.
        float cd = (cw - 4 * kit.UiUnits(4)) / 5, e = kit.UiUnits(2);
        int vehicleClass = GarageProgress.ClassOf(workTier), reward = p.RewardTier;
        for (int k = 0; k < GarageProgress.LevelsPerClass; k++)
        {
            var card = v.levelCards[k]!;
            int level = k + 1, n = GarageProgress.Index(vehicleClass, level);
            FitBox(card, k * (cd + kit.UiUnits(4)), 0, cd, kh);
            Pad(card, 0);
            card.Style.Overflow = Overflow.Hidden;
            // The same cards serve whichever class is picked, so name, selection mark and picture
            // are written again for the tier the card now shows.
            card.Name = TierCardNames[n];
            card.EnableClass("selected", n == workTier);
            var icon = v.levelIcons[k]!;
            ShowIcon(icon, n);
            // The comparison is strict, so the reward tier itself counts as unlocked here and in
            // the owned line.
            icon.Style.Opacity = n > reward ? 0.68f : 1f;

            var (iw, ih) = MenuInterior(card, cd, kh);
            float U = ih - 2 * e;
            // A card clearly wider than it is high puts the picture left of its texts, and other
            // cards put it between them.
            bool side = iw >= kit.UiUnits(91) && iw >= 1.12f * ih;
            float pwc = side ? MathF.Min(0.51f * (iw - 2 * e), 0.8f * U) : iw - 2 * e;
            float tx = side ? 2 * e + pwc : e, tw = iw - tx - e;
            // When the text column is under 75 units but the card is high enough, the style name
            // moves to a second line, and the badge gets more height for it.
            bool two = tw < kit.UiUnits(75) && U >= kit.UiUnits(49);
            float gh = two ? MathF.Min(kit.UiUnits(30), 0.33f * U) : MathF.Min(kit.UiUnits(18), 0.3f * U);
            float oh = MathF.Min(kit.UiUnits(15), 0.19f * U), d = (ih - gh - oh - e) / 2;
            float gx, gy, ox, oy;
            if (side)
            {
                FitForgeRider(icon, e, e, pwc, U);
                (gx, gy, ox, oy) = (tx, d, tx, e + gh + d);
            }
            else
            {
                // The picture fills the space between the badge and the owned line. In units, an
                // inner height of 100 gives a badge of 18, a picture from 20 to 83 and the owned
                // line from 83 to 98.
                FitForgeRider(icon, e, e + gh, iw - 2 * e, ih - e - oh - (e + gh));
                (gx, gy, ox, oy) = (e, e, e, ih - e - oh);
            }
            var badge = v.levelNames[k]!;
            SetText(badge, two ? TwoLineCardTexts[k] : CardTexts[k]);
            FitForgeGrade(badge, level, gx, gy, tw, gh, two);
            var owned = layoutText.Clear();
            // A tier above the reward tier shows the locked text in place of a count.
            if (n > reward) owned.Append("미해금");
            else AppendGrouped(owned.Append("보유 "), p.counts[n]).Append('대');
            var ownedLine = v.levelOwned[k]!;
            SetText(ownedLine, owned);
            FitForgeLine(ownedLine, ox, oy, tw, oh, ForgeCaption);
            ownedLine.Style.TextAlign = TextAnchor.MiddleCenter;
            ownedLine.Style.Color = n > reward ? CandyMuted : ForgeCream;
        }
    }

    /// <summary>
    /// Index 0 is level 1 in these three tables, so a card's index can be used directly while a
    /// level needs 1 taken off.
    /// </summary>
    static readonly string[] LevelTexts = BuildCardTexts("");
    static readonly string[] CardTexts = BuildCardTexts("  ");
    static readonly string[] TwoLineCardTexts = BuildCardTexts("\n");

    /// <summary>"Lv." and the level, then (with a separator) the level's style name; the level alone for an empty separator.</summary>
    static string[] BuildCardTexts(string separator)
    {
        var texts = new string[GarageProgress.LevelsPerClass];
        for (int l = 1; l <= texts.Length; l++)
            texts[l - 1] = "Lv." + l.ToString(CultureInfo.InvariantCulture) + (separator.Length == 0 ? "" : separator + GarageProgress.Styles[l - 1]);
        return texts;
    }

    // ---- the merge preview and the warehouse ------------------------------------------------------

    /// <summary>The merge preview view in its box: result and materials panels, the row of ready merges and the footer's three buttons.</summary>
    public void LayoutForgePreview(float x, float y, float w, float h, bool portrait)
    {
        var v = this;
        FitBox(v.forgePreview, x, y, w, h);
        float m = kit.UiUnits(7), fh = MathF.Min(kit.UiUnits(55), 0.2f * h), rh = MathF.Min(kit.UiUnits(37), 0.15f * h);
        // The panels get what the footer, the recipe row and two margins leave: a height of 400
        // units gives 400 - 55 - 37 - 14 = 294.
        float g = h - fh - rh - 2 * m;
        float rw, rhh, mw, mh;
        if (portrait)
        {
            // Portrait stacks the panels with the result on top at 57%. Landscape puts the
            // materials at the left, with 44.5% of the width.
            float r = 0.57f * (g - m);
            FitBox(v.resultPanel, 0, 0, w, r);
            FitBox(v.materialPanel, 0, m + r, w, g - r - m);
            (rw, rhh, mw, mh) = (w, r, w, g - r - m);
        }
        else
        {
            mw = 0.445f * (w - m);
            FitBox(v.materialPanel, 0, 0, mw, g);
            FitBox(v.resultPanel, m + mw, 0, w - mw - m, g);
            (rw, rhh, mh) = (w - mw - m, g, g);
        }
        Round(v.resultPanel!, kit.UiUnits(16));
        Round(v.materialPanel!, kit.UiUnits(15));
        // The sizes are handed on as computed, so the panels' contents do not depend on a finished
        // layout of the panels themselves.
        LayoutPreviewResult(rw, rhh);
        LayoutPreviewDonors(mw, mh, portrait);

        float rl = MathF.Min(0.42f * w, kit.UiUnits(172));
        // A message counts until its end time, which is compared only when this runs, so the rule
        // line comes back with the first layout after that moment.
        bool message = workMessage != null && Now < workMessageUntil;
        bool rule = !message && workAcquiredTier < 0;
        Visible(v.previewRule, rule);
        if (rule)
        {
            FitForgeLine(v.previewRule, w - rl, kit.UiUnits(38), rl, kit.UiUnits(27), ForgeCaption);
            v.previewRule!.Style.TextAlign = TextAnchor.MiddleRight;
        }

        // The row ends one margin above the footer, because g was worked out with both margins
        // taken off.
        FitBox(v.recipeBar, 0, m + g, w, rh);
        LayoutPreviewRecipes(w, rh);
        FitBox(v.previewFooter, 0, h - fh, w, fh);
        Round(v.previewFooter!, kit.UiUnits(12));
        float i = MathF.Min(kit.UiUnits(5), 0.1f * fh), b = fh - 2 * i, vv = w - 2 * i;
        // The action takes up to 190 units at the right, and the two links share the rest. In
        // units, a footer 400 wide and 55 high gives about 158 for the action, 96 for the
        // warehouse link and 122 for the inventory link, which with two margins fill the inner
        // 390.
        float a = MathF.Min(kit.UiUnits(190), 0.405f * vv), q = vv - a;
        float k = MathF.Min(kit.UiUnits(108), 0.44f * (q - 2 * m)), n = MathF.Min(kit.UiUnits(132), q - k - 2 * m);
        // Styling goes before sizing, because ForgeActionControl reads the button's font face,
        // weight and interior.
        if (v.inventoryLink != null) kit.StyleActionButton(v.inventoryLink, false, false);
        ForgeActionControl(v.inventoryLink, i, i, n, b, kit.UiUnits(14));
        if (v.warehouseLink != null) kit.StyleActionButton(v.warehouseLink, false, false);
        ForgeActionControl(v.warehouseLink, m + i + n, i, k, b, kit.UiUnits(14));
        if (v.previewAction is { } action)
        {
            bool enabled = action.EnabledSelf;
            // Gold marks a merge that can still be made. The two style flags exclude each other,
            // and a disabled button for another action gets neither.
            bool gold = workAcquiredTier < 0 && displayedWorkshopAction == WorkshopAction.Merge;
            kit.StyleActionButton(action, gold, !gold && enabled);
        }
        ForgeActionControl(v.previewAction, w - i - a, i, a, b, kit.UiUnits(16));
    }

    /// <summary>The result panel: heading, tier and style at the left, the rider in its halo on its floor at the right.</summary>
    public void LayoutPreviewResult(float w, float h)
    {
        var v = this;
        // The texts take the left 51% of the inner width and the rider the rest.
        float pad = MathF.Min(kit.UiUnits(17), 0.05f * w), tw = 0.51f * (w - 2 * pad);
        float h1 = MathF.Min(kit.UiUnits(24), 0.18f * h), h2 = MathF.Min(kit.UiUnits(45), 0.26f * h), h3 = MathF.Min(kit.UiUnits(25), 0.18f * h);
        float y0 = (h - h1 - h2 - h3) / 2;
        FitForgeLine(v.resultHeading, pad, y0, tw, h1, kit.UiUnits(16));
        FitForgeLine(v.resultTier, pad, y0 + h1, tw, h2, kit.UiUnits(35));
        FitForgeLine(v.resultStyle, pad, y0 + h1 + h2, tw, h3, kit.UiUnits(18));
        float x = pad + tw, aw = MathF.Max(0, w - x - 0.45f * pad), ah = MathF.Min(h - 2 * pad, 1.58f * aw);
        // The halo is a circle at least 1.35 times the panel's height, so it reaches past the top
        // and bottom edges. It is centred at 68% of the rider's column.
        float d = MathF.Max(1.35f * h, 1.75f * aw);
        OstrandHud.FitBox(v.resultHalo, x + 0.68f * aw - d / 2, (h - d) / 2, d, d);
        Round(v.resultHalo!, d / 2);
        var rider = v.resultRider!;
        var canvas = VehicleArtwork.ForgeTurnCanvas(rider.Tier);
        // The canvas replaces the picture's own proportions. If it has no positive size,
        // FitForgeRider goes back to those of the sprite.
        var r = FitForgeRider(rider, x, (h - ah) / 2, aw, ah, canvas);
        bool turning = VehicleArtwork.HasShowcaseTurn(rider.Tier);
        float floorHeight = turning ? 0.14f * r.Height : 0.14f * ah;
        // For a turning picture the floor is centred at 94% of the fitted box: its top is half its
        // 14% height above that. For a still one it starts at 84% of the column's height.
        float floorTop = turning ? r.Y + 0.94f * r.Height - 0.07f * r.Height : (h - ah) / 2 + 0.84f * ah;
        // Our pictures are framed tight round the vehicle, not as those fractions expect: where the
        // picture says its wheels touch, the floor is centred under them.
        var shown = rider.Sprite;
        // NaN means no ground line is known for this picture, and the position from the fractions
        // stays.
        float ground = VehicleArtwork.GroundLine(rider.Tier, shown);
        if (shown != null && !float.IsNaN(ground) && shown.Size.X > 0 && shown.Size.Y > 0)
        {
            // The box may have the canvas's proportions, so the sprite's real height in it is
            // worked out again. A 200 by 200 sprite in a 100 by 150 box is drawn 100 high with 25
            // above it, so a ground line of 0.9 lies at 25 + 90 = 115.
            float drawn = shown.Size.Y * MathF.Min(r.Width / shown.Size.X, r.Height / shown.Size.Y);
            floorTop = r.Y + (r.Height - drawn) / 2 + ground * drawn - floorHeight / 2;
        }
        OstrandHud.FitBox(v.resultFloor, x, floorTop, aw, floorHeight);
        Round(v.resultFloor!, kit.UiUnits(100));
    }

    /// <summary>The material panel: heading and tier beside or above the two donor cards with the plus between them.</summary>
    public void LayoutPreviewDonors(float w, float h, bool portrait)
    {
        var v = this;
        var (iw, ih) = MenuInterior(v.materialPanel!, w, h);
        float pad = MathF.Min(kit.UiUnits(13), 0.1f * ih), innerW = iw - 2 * pad, innerH = ih - 2 * pad;
        // Heading and tier stand left of the cards in portrait with at least 245 units. Otherwise
        // they go above, and the cards start below them.
        bool side = portrait && innerW >= kit.UiUnits(245);
        float hH = MathF.Min(kit.UiUnits(21), 0.19f * innerH), hT = MathF.Min(kit.UiUnits(32), 0.23f * innerH);
        float textW = side ? 0.345f * innerW : innerW, textTop = side ? pad + (innerH - hH - hT) / 2 : pad;
        FitForgeLine(v.materialHeading, pad, textTop, textW, hH, kit.UiUnits(14));
        FitForgeLine(v.materialTier, pad, textTop + hH, textW, hT, kit.UiUnits(25));
        float gap = kit.UiUnits(5);
        float cx = side ? pad + 0.345f * innerW + gap : pad, cy = side ? pad : pad + hH + hT + gap;
        float cw = iw - pad - cx, ch = ih - pad - cy;
        float pw = MathF.Min(kit.UiUnits(26), 0.13f * cw);
        // Read from the second card's inline style, so its visibility has to be set before this
        // layout. A single card gets the whole width.
        bool two = !HiddenInline(donorCards[1]!);
        float card = two ? (cw - pw) / 2 : cw;
        FitForgeLine(v.materialPlus, cx + card, cy, pw, ch, kit.UiUnits(24));
        v.materialPlus!.Style.TextAlign = TextAnchor.MiddleCenter;
        float e = kit.UiUnits(3), c = MathF.Min(kit.UiUnits(23), 0.24f * ch);
        for (int i = 0; i < (two ? 2 : 1); i++)
        {
            var box = donorCards[i]!;
            // The second card is shifted by one card and the plus column, which ends it at the
            // right margin.
            OstrandHud.FitBox(box, cx + i * (card + pw), cy, card, ch);
            Round(box, kit.UiUnits(10));
            FitForgeRider((OstrandVehicleIcon)donorRiders[i]!, e, e, card - 2 * e, ch - c - e);
            var caption = (Label)donorCaptions[i]!;
            FitForgeLine(caption, e, ch - c, card - 2 * e, c, kit.UiUnits(12.5f));
            caption.Style.TextAlign = TextAnchor.MiddleCenter;
        }
    }

    /// <summary>The row of ready merges: heading, then one page of chips with arrows when they do not all fit.</summary>
    public void LayoutPreviewRecipes(float w, float h)
    {
        var v = this;
        float gap = kit.UiUnits(5), hw = MathF.Min(kit.UiUnits(76), 0.2f * w);
        FitForgeLine(v.recipeHeading, 0, 0, hw, h, kit.UiUnits(14));
        float x = hw + gap;
        int count = previewRecipes.Count;
        Visible(v.recipeEmpty, count == 0);
        if (count == 0) FitForgeLine(v.recipeEmpty, x, 0, w - x, h, kit.UiUnits(14));
        float cw = MathF.Min(kit.UiUnits(108), 0.3f * w), aw = MathF.Min(kit.UiUnits(37), h);
        // n chips need n widths but n - 1 gaps, so one gap is added to the room before dividing.
        // In units, a row 400 wide gives 324 / 113, or 2 chips. At least one chip is shown however
        // narrow the row is.
        int k = Math.Max(1, (int)MathF.Floor((gap + w - x) / (gap + cw)));
        bool paging = k < count;
        // The arrows take room too, so the count is made again without it. The first count decided
        // only whether arrows are needed.
        if (paging) k = Math.Max(1, (int)MathF.Floor((gap + w - x - 2 * (gap + aw)) / (gap + cw)));
        // Rounds up: 5 merges at 2 a page make 3 pages.
        int pages = (count + k - 1) / k;
        // The page is kept between passes while the list may get shorter, so it is pulled back
        // into range. An empty list gives page 0.
        recipePage = Math.Clamp(recipePage, 0, Math.Max(0, pages - 1));
        Visible(v.previousRecipes, paging);
        Visible(v.nextRecipes, paging);
        if (paging)
        {
            SetWorkEnabled(v.previousRecipes, recipePage > 0);
            SetWorkEnabled(v.nextRecipes, recipePage + 1 < Math.Max(1, pages));
            ForgeActionControl(v.previousRecipes, x, 0, aw, h, kit.UiUnits(20));
            ForgeActionControl(v.nextRecipes, w - aw, 0, aw, h, kit.UiUnits(20));
            // Chips start after the left arrow when there is one. The new k already leaves room
            // for the right arrow.
            x += gap + aw;
        }
        for (int i = 0; i < count; i++)
        {
            var chip = recipeButtons[previewRecipes[i]]!;
            // Dividing by k gives the page and the remainder gives the place in the row: with k =
            // 2, merge 3 is second on page 1.
            bool shown = i / k == recipePage;
            Visible(chip, shown);
            if (!shown) continue;
            chip.EnableClass("selected", workAcquiredTier < 0 && previewRecipes[i] == workTier);
            ForgeActionControl(chip, x + (gap + cw) * (i % k), 0, cw, h, kit.UiUnits(14));
        }
    }

    /// <summary>The warehouse sheet over the workshop, centred: title, close button, hint and one row per stored tier, highest first.</summary>
    public void LayoutWarehouse(float w, float h)
    {
        // Here v is the warehouse's own object, not the screen as in the methods above.
        var v = warehouse;
        var p = WorkProgress;
        if (!WarehouseVisible || p == null || v.Element == null) return;
        FitBox(v.Element, 0, 0, w, h);
        v.Element.Style.BackgroundColor = WarehouseShade;
        float pd = kit.UiUnits(12), s = kit.UiUnits(6), W = MathF.Min(w - 2 * pd, kit.UiUnits(480)), r = kit.UiUnits(50), t = kit.UiUnits(42), iw = W - 2 * pd;
        // The stored tiers are counted first, because the sheet's height, the hint and the list
        // depend on how many rows there will be.
        int j = 0;
        for (int tier = 0; tier < GarageProgress.TierCount; tier++)
            if (p.InStorage(tier) > 0) j++;
        SetText(v.warehouseTitle, layoutText.Clear().Append("창고  ·  ").Append(p.WarehouseTotal.ToString("N0", CultureInfo.InvariantCulture)).Append('대'));
        SetText(v.warehouseHint, j > 0 ? OstrandWorkshopTexts.WarehouseHintPick : OstrandWorkshopTexts.WarehouseHintEmpty);
        // The hint may wrap, so its height is measured for the sheet's width, after its text is
        // set, and the list starts below it.
        float hy = pd + t + s, hh = kit.FitTextHeight(v.warehouseHint!, iw, kit.UiUnits(14));
        // Rows have gaps between them but none after the last: 3 rows give 56 * 3 - 6 = 162 units.
        float lh = j > 0 ? (s + r) * j - s : 0, ly = hy + hh + s;
        // The sheet grows with its rows until it reaches the screen's margins. After that the
        // list's box is lower than its content and scrolls.
        float H = MathF.Min(h - 2 * pd, ly + lh + pd);
        FitBox(v.warehouseSheet, (w - W) / 2, (h - H) / 2, W, H);
        Pad(v.warehouseSheet!, 0);
        // The 76 units kept free are the close button's 68 and a space of 8.
        FitForgeLine(v.warehouseTitle, pd, pd, iw - kit.UiUnits(76), t, kit.UiUnits(21));
        if (v.warehouseClose != null) kit.StyleActionButton(v.warehouseClose, false, false);
        kit.ForgeControl(v.warehouseClose, W - pd - kit.UiUnits(68), pd, kit.UiUnits(68), t, kit.UiUnits(14));
        kit.FitText(v.warehouseHint!, pd, hy, iw, hh, kit.UiUnits(14), true);
        var list = v.warehouseList!;
        Visible(list, j > 0);
        if (j == 0) return;
        // The returned width is what the rows are given, in place of the full inner width.
        float c = kit.FitScroll(list, pd, ly, iw, H - ly - pd, lh, false);
        int placed = 0;
        // Position comes from placed and not from the tier, so tiers with nothing stored leave no
        // holes.
        for (int tier = GarageProgress.TopTier; tier >= 0; tier--)
        {
            int n = p.InStorage(tier);
            if (n <= 0)
            {
                Visible(v.warehouseRows[tier], false);
                continue;
            }
            var row = WarehouseRow(tier);
            Visible(row, true);
            kit.StyleActionButton(row, false, false);
            kit.ForgeControl(row, 0, (s + r) * placed, c, r, kit.UiUnits(16));
            var (ri, rj) = MenuInterior(row, c, r);
            var icon = row.Q<OstrandVehicleIcon>();
            if (icon != null)
            {
                icon.Country = PlayerCountry;
                // The picture gets a square nearly as high as the row.
                FitForgeRider(icon, s, kit.UiUnits(1), rj - kit.UiUnits(2), rj - kit.UiUnits(2));
            }
            // The name ends where the count's column begins. In units, an interior of 400 by 46
            // gives the name 58 to 274 and the count 274 to 394.
            FitForgeLine(row.Q<Label>("warehouse-rider"), 2 * s + rj, 0, ri - (2 * s + rj) - 0.3f * ri - s, rj, kit.UiUnits(14));
            var count = row.Q<Label>("warehouse-count");
            SetText(count, layoutText.Clear().Append(n.ToString("N0", CultureInfo.InvariantCulture)).Append('대'));
            FitForgeLine(count, ri - 0.3f * ri - s, 0, 0.3f * ri, rj, kit.UiUnits(14));
            if (count != null) count.Style.TextAlign = TextAnchor.MiddleRight;
            placed++;
        }
    }

    // ---- fitting ----------------------------------------------------------------------------------

    /// <summary>What each line's fit last found: for the same text, box and font the measuring is skipped.</summary>
    readonly Dictionary<TextElement, (string Text, float Width, float Height, float Font, FontDefinition? Face, FontStyle Weight, float Fitted)> lineFits = new();

    /// <summary>A one-line label in its box, its font lowered until the text fits (the wallet and the shortage line keep a margin).</summary>
    public void FitForgeLine(TextElement? label, float x, float y, float width, float height, float fontSize)
    {
        if (label == null) return;
        // The font starts no higher than 72% of the box's height, whatever size was asked for.
        float f = MathF.Min(fontSize, 0.72f * height);
        kit.FitText(label, x, y, width, height, f, false);
        if (!(width > 0) || !(height > 0) || label.Text.Length == 0) return;
        // PERF: measuring is most of a workshop refresh, and the texts rarely change.
        // The inline face, as the text roles set it: reading the resolved style would run a style pass per line.
        var face = label.Style.Font.Value;
        var weight = label.Style.FontStyle.Value;
        // The text is compared by reference, which is cheap. An equal text in a new string is
        // simply measured again.
        if (lineFits.TryGetValue(label, out var fit) && ReferenceEquals(fit.Text, label.Text)
            && fit.Width == width && fit.Height == height && fit.Font == f && fit.Face == face && fit.Weight == weight)
        {
            // FitText above has just set the unshrunk size, so a cache hit must still put the
            // fitted one back.
            label.Style.FontSize = fit.Fitted;
            return;
        }
        float fitted = f;
        // The size is measured at the font the label has now, which may differ from f, so r is
        // needed below to turn it into a scale.
        var size = label.MeasureTextSize(label.Text, float.PositiveInfinity, false);
        float r = label.ResolvedStyle.FontSize;
        if (size.X > 0 && size.Y > 0 && r > 0)
        {
            var v = this;
            float a = label == v.workWallet || label == v.workShortage ? MathF.Max(1, width - kit.UiUnits(10)) : width;
            float s = r * MathF.Min(a / size.X, height / size.Y);
            // The asked size is kept only when the largest fitting size s is at least 3% above it.
            // Otherwise the font goes 3% under s. With f = 14, s = 10.5 gives about 10.2, and s =
            // 14.2 still gives about 13.8.
            if (s < 1.03f * f) fitted = MathF.Min(f, 0.97f * s);
        }
        label.Style.FontSize = fitted;
        lineFits[label] = (label.Text, width, height, f, face, weight, fitted);
    }

    /// <summary>The natural width of a text in the label at a font size.</summary>
    public float ForgeTextWidth(TextElement label, string text, float fontSize)
    {
        float perUnit = WidthPerFontUnit(label, text);
        // If no width per unit is known, the result is the plain measured width at the label's
        // current font, not at fontSize.
        return perUnit > 0 ? perUnit * fontSize : label.MeasureTextSize(text, float.PositiveInfinity, false).X;
    }

    /// <summary>What each text's measuring last found, by its label: the same text in the same face is not measured again.</summary>
    readonly Dictionary<TextElement, (string Text, FontDefinition? Face, FontStyle Weight, float PerUnit)> textWidths = new();

    /// <summary>The text's width in the label for each unit of font size (a text's width grows with its size); 0 when it cannot be measured.</summary>
    float WidthPerFontUnit(TextElement label, string text)
    {
        // PERF: measuring a text lays its glyphs out; the workshop's texts rarely change between refreshes.
        var face = label.Style.Font.Value;
        var weight = label.Style.FontStyle.Value;
        // Compared by content, since a caller may pass a text composed anew, such as the shortage
        // line. There is one entry per label, so measuring a second text on it replaces the first.
        if (textWidths.TryGetValue(label, out var known) && string.Equals(known.Text, text, StringComparison.Ordinal)
            && known.Face == face && known.Weight == weight)
            return known.PerUnit;
        float width = label.MeasureTextSize(text, float.PositiveInfinity, false).X;
        float resolved = label.ResolvedStyle.FontSize;
        // A width of 84 at font 12 is stored as 7, so size 14 gives 98. Zero tells the callers
        // that no scaling is possible.
        float perUnit = width > 0 && resolved > 0 ? width / resolved : 0;
        textWidths[label] = (text, face, weight, perUnit);
        return perUnit;
    }

    /// <summary>A level badge: the level's colour on a pale wash of it, centred, with rounded ends.</summary>
    public void FitForgeGrade(Label? label, int level, float x, float y, float width, float height, bool twoLines)
    {
        if (label == null) return;
        // Two lines share the height, so each may take at most 37% of it.
        float f = twoLines ? MathF.Min(ForgeCaption, 0.37f * height) : ForgeCaption;
        FitForgeLine(label, x, y, width, height, f);
        // Levels count from 1, and one outside the table takes the nearest end's colour.
        var c = ForgeLevelColors[Math.Clamp(level, 1, ForgeLevelColors.Length) - 1];
        // Mixes 14% of the colour into opaque white: a channel of 0.2 becomes 1 - 0.8 * 0.14 =
        // 0.888.
        label.Style.BackgroundColor = new Color(1 + (c.R - 1) * 0.14f, 1 + (c.G - 1) * 0.14f, 1 + (c.B - 1) * 0.14f, 1 + (c.A - 1) * 0.14f);
        label.Style.Color = c;
        label.Style.TextAlign = TextAnchor.MiddleCenter;
        Round(label, MathF.Min(kit.UiUnits(7), height / 2));
    }

    /// <summary>A picture fitted into its box keeping its proportions (or those of <paramref name="source"/>), centred; returns its box.</summary>
    public Rect FitForgeRider(OstrandVehicleIcon? icon, float x, float y, float width, float height, Vector2 source = default)
    {
        if (icon == null) return new Rect(x, y, 0, 0);
        // Without a usable source size the sprite's own size counts, and without a sprite a square
        // does, so the division below has no zero divisor.
        if (source.X <= 0 || source.Y <= 0)
            source = icon.Sprite != null ? icon.Sprite.Size : Vector2.One;
        // The smaller ratio keeps the whole picture inside. A negative width or height counts as 0
        // and gives an empty box. A 200 by 100 picture in a 100 by 60 box scales by 0.5 and sits 5
        // below the top.
        float scale = MathF.Min(MathF.Max(0, width) / source.X, MathF.Max(0, height) / source.Y);
        float bw = source.X * scale, bh = source.Y * scale;
        var box = new Rect(x + (width - bw) / 2, y + (height - bh) / 2, bw, bh);
        FitBox(icon, box.X, box.Y, box.Width, box.Height);
        return box;
    }

    /// <summary>An action button in its box, its font shrunk to its width.</summary>
    public void ForgeActionControl(Button? button, float x, float y, float width, float height, float maxFont)
    {
        if (button == null) return;
        // Zero or less asks for the default size.
        if (maxFont <= 0) maxFont = kit.UiUnits(15.5f);
        float f = MathF.Min(maxFont, 0.52f * height);
        // The size is worked out first and set once: setting it twice a pass would have the panel lay the text out again.
        float perUnit = WidthPerFontUnit(button, button.Text);
        var (inner, _) = MenuInterior(button, width, height);
        // Keeps 8 units of the button's interior free, and the floor of 1 keeps the font positive.
        // At 7 per unit, an interior of 92 allows 84 / 7 = 12.
        if (perUnit > 0) f = MathF.Min(f, MathF.Max(1, inner - kit.UiUnits(8)) / perUnit);
        kit.ForgeControl(button, x, y, width, height, f);
    }
}
