/*
 * Sizes and places a tree of elements by recursion, leaving each result in the element's
 * layoutRect relative to its parent's border box. Run starts a pass and hands the root to Flex,
 * which sizes the in-flow children, splits them into lines, flexes them, and then either returns
 * the size or places the children and calls itself on each. Measure asks Flex for a size alone and
 * remembers the answer on the element for the pass. Working numbers travel between the steps in
 * the children's scratch fields, so the steps depend on their order. NaN stands for a size not yet
 * known throughout.
 */
using System.Numerics;

namespace Ostrand.Engine.UI;

/// <summary>
/// The flexbox engine, the subset the screens use: direction, wrap, grow, shrink (1 by
/// default), basis, align items and self (stretch by default), justify content, min and max
/// sizes, margins (negative too), paddings, borders, and absolute or relative placement.
/// Absolute children are placed inside the parent's border, as the layout engines of UI
/// toolkits do. Measurements are cached per pass, so nested auto sizes stay cheap.
/// </summary>
internal static class FlexLayout
{
    /// <summary>
    /// Stamped on an element with its cached measurement; a stamp from an earlier pass no longer
    /// matches, so nothing has to be cleared between passes.
    /// </summary>
    static int pass;
    /// <summary>
    /// One flow list and one line list per nesting level, reused across passes. The two pools grow
    /// together and are indexed by depth. Being static, they serve one layout at a time.
    /// </summary>
    static readonly List<List<UiElement>> flowPool = new();
    static readonly List<List<int>> linePool = new();
    static int depth;

    /// <summary>
    /// Reads the computed styles, so these must be resolved beforehand. The root takes the given
    /// size whatever its own style asks for. It must not be called from within a layout: resetting
    /// depth would hand out lists that outer levels are still reading.
    /// </summary>
    public static void Run(UiElement root, float width, float height)
    {
        pass++;
        depth = 0;
        root.layoutRect = new Rect(0, 0, width, height);
        Flex(root, width, height, width, height, perform: true);
    }

    /// <summary>
    /// NaN never equals itself under ==, yet as a cache key an auto size has to match another auto
    /// size.
    /// </summary>
    static bool SameF(float a, float b) => a == b || (float.IsNaN(a) && float.IsNaN(b));

    /// <summary>The border-box size of <paramref name="e"/> with the given own sizes (NaN for auto) within the available space.</summary>
    static Vector2 Measure(UiElement e, float w, float h, float availW, float availH)
    {
        // With both sizes given there is nothing to find out, so the subtree is not visited.
        if (!float.IsNaN(w) && !float.IsNaN(h)) return new Vector2(w, h);
        // Each element holds a single entry, so asking with other sizes replaces it. Without the
        // cache every level could measure its children more than once and the work would multiply
        // with depth.
        if (e.cachePass == pass && SameF(e.cacheInW, w) && SameF(e.cacheInH, h) && SameF(e.cacheAvailW, availW))
            return new Vector2(e.cacheOutW, e.cacheOutH);
        var size = Flex(e, w, h, availW, availH, perform: false);
        e.cachePass = pass;
        e.cacheInW = w;
        e.cacheInH = h;
        e.cacheAvailW = availW;
        e.cacheOutW = size.X;
        e.cacheOutH = size.Y;
        return size;
    }

    /// <summary>
    /// The minimum is applied last and wins over a smaller maximum: Clamp(5, 10, 8) gives 10. A NaN
    /// in any argument comes out as NaN.
    /// </summary>
    static float Clamp(float v, float min, float max) => MathF.Max(min, MathF.Min(max, v));

    /// <summary>
    /// With perform false, no layoutRect is written, only the children's scratch fields and the
    /// measurement cache. With perform true, the children are placed too. The element's own scratch
    /// fields belong to its parent's call and are left alone here, which lets a parent measure a
    /// child in the middle of its own steps.
    /// </summary>
    static Vector2 Flex(UiElement e, float w, float h, float availW, float availH, bool perform)
    {
        var s = e.computed;
        float padL = s.paddingLeft + s.borderLeftWidth, padR = s.paddingRight + s.borderRightWidth;
        float padT = s.paddingTop + s.borderTopWidth, padB = s.paddingBottom + s.borderBottomWidth;
        float padH = padL + padR, padV = padT + padB;
        // An auto size stays NaN inside as well, while the avail values carry the space offered
        // instead. With w = 200, paddings of 10 and borders of 1 on both sides, padH is 22 and
        // innerW is 178.
        float innerW = float.IsNaN(w) ? float.NaN : MathF.Max(0, w - padH);
        float innerH = float.IsNaN(h) ? float.NaN : MathF.Max(0, h - padV);
        float availInnerW = float.IsNaN(w) ? MathF.Max(0, availW - padH) : innerW;
        float availInnerH = float.IsNaN(h) ? MathF.Max(0, availH - padV) : innerH;

        bool row = s.flexDirection is FlexDirection.Row or FlexDirection.RowReverse;
        bool reverse = s.flexDirection is FlexDirection.RowReverse or FlexDirection.ColumnReverse;
        float innerMain = row ? innerW : innerH, innerCross = row ? innerH : innerW;
        float availMain = row ? availInnerW : availInnerH, availCross = row ? availInnerH : availInnerW;

        // The lists are taken before depth goes up, so nested calls made while this one is still
        // iterating use the next level's lists.
        if (depth >= flowPool.Count) { flowPool.Add(new List<UiElement>()); linePool.Add(new List<int>()); }
        var flow = flowPool[depth];
        var lineEnds = linePool[depth];
        flow.Clear();
        lineEnds.Clear();
        depth++;
        try
        {
            var kids = e.HierarchyChildren;
            for (int i = 0; i < kids.Count; i++)
            {
                var c = kids[i];
                if (c.computed.display == DisplayStyle.None) continue;
                if (c.computed.position == Position.Absolute) continue;
                flow.Add(c);
            }

            // Hypothetical main sizes.
            for (int i = 0; i < flow.Count; i++)
            {
                var c = flow[i];
                var cs = c.computed;
                float mMain = row ? cs.marginLeft + cs.marginRight : cs.marginTop + cs.marginBottom;
                float mCross = row ? cs.marginTop + cs.marginBottom : cs.marginLeft + cs.marginRight;
                float cw = ClampOwn(cs.width.Resolve(innerW), cs.MinWidthPx(innerW), cs.MaxWidthPx(innerW));
                float ch = ClampOwn(cs.height.Resolve(innerH), cs.MinHeightPx(innerH), cs.MaxHeightPx(innerH));
                float mainDef = row ? cw : ch, crossDef = row ? ch : cw;
                var align = cs.alignSelf == Align.Auto ? s.alignItems : cs.alignSelf;
                float crossForMeasure = crossDef;
                // A child that will be stretched is measured at its stretched size, so that text
                // wraps at the width it will really get: in a column 200 wide inside, a child with
                // margins of 10 on both sides is measured at 180. When wrapping is on, the line's
                // cross size is not known yet, so this is skipped.
                if (float.IsNaN(crossForMeasure) && align == Align.Stretch && !float.IsNaN(innerCross) && s.flexWrap == Wrap.NoWrap)
                    crossForMeasure = row
                        ? Clamp(innerCross - mCross, cs.MinHeightPx(innerH), cs.MaxHeightPx(innerH))
                        : Clamp(innerCross - mCross, cs.MinWidthPx(innerW), cs.MaxWidthPx(innerW));
                float basis = cs.flexBasis.Resolve(innerMain);
                // The order of preference is flex-basis, then the child's own width or height
                // along the main axis, and last its measured content.
                if (float.IsNaN(basis)) basis = mainDef;
                if (float.IsNaN(basis))
                {
                    var size = row
                        ? Measure(c, float.NaN, crossForMeasure, availMain - mMain, float.IsNaN(crossForMeasure) ? availCross - mCross : crossForMeasure)
                        : Measure(c, crossForMeasure, float.NaN, float.IsNaN(crossForMeasure) ? availCross - mCross : crossForMeasure, availMain - mMain);
                    basis = row ? size.X : size.Y;
                }
                float minMain = row ? cs.MinWidthPx(innerW) : cs.MinHeightPx(innerH);
                float maxMain = row ? cs.MaxWidthPx(innerW) : cs.MaxHeightPx(innerH);
                // Both values are kept: ResolveFlexible shares out space from the unclamped basis,
                // while line breaking, and containers whose main size is auto, use the clamped
                // one.
                c.flexBasisScratch = basis;
                c.mainScratch = Clamp(basis, minMain, maxMain);
                c.crossScratch = crossForMeasure;
            }

            // Lines.
            float lineLimit = !float.IsNaN(innerMain) ? innerMain : availMain;
            // An unbounded limit can never be exceeded, so everything then stays on one line.
            if (s.flexWrap == Wrap.Wrap && !float.IsNaN(lineLimit) && !float.IsInfinity(lineLimit))
            {
                float used = 0;
                int count = 0;
                for (int i = 0; i < flow.Count; i++)
                {
                    float outer = flow[i].mainScratch + MainMargins(flow[i].computed, row);
                    // The count test keeps an item wider than the limit on a line of its own
                    // instead of adding an empty line before it. The small tolerance stops
                    // rounding from breaking a line that fits exactly. With a limit of 100 and
                    // three items of 40, the third would reach 120, so the line ends at index 2.
                    if (count > 0 && used + outer > lineLimit + 0.001f)
                    {
                        lineEnds.Add(i);
                        used = 0;
                        count = 0;
                    }
                    used += outer;
                    count++;
                }
            }
            // Entries are exclusive end indexes. This last one is added even with no children, so
            // there is at least one line and the division by the line count below cannot be by
            // zero.
            lineEnds.Add(flow.Count);

            // Flexible lengths and cross sizes, line by line.
            float maxLineMain = 0, sumLineCross = 0;
            int start = 0;
            for (int li = 0; li < lineEnds.Count; li++)
            {
                int end = lineEnds[li];
                // An auto main size has no free space to share, so its items keep their clamped
                // basis.
                if (!float.IsNaN(innerMain)) ResolveFlexible(flow, start, end, innerMain, row, innerW, innerH);
                float lineMain = 0, lineCross = 0;
                for (int i = start; i < end; i++)
                {
                    var c = flow[i];
                    var cs = c.computed;
                    lineMain += c.mainScratch + MainMargins(cs, row);
                    float crossDef = row
                        ? ClampOwn(cs.height.Resolve(innerH), cs.MinHeightPx(innerH), cs.MaxHeightPx(innerH))
                        : ClampOwn(cs.width.Resolve(innerW), cs.MinWidthPx(innerW), cs.MaxWidthPx(innerW));
                    float cross = crossDef;
                    if (float.IsNaN(cross))
                    {
                        float mCross = CrossMargins(cs, row);
                        // Measured only after the main sizes are final, because the height of
                        // wrapped text follows from the width the item ended up with.
                        var size = row
                            ? Measure(c, c.mainScratch, float.NaN, c.mainScratch, availCross - mCross)
                            : Measure(c, float.NaN, c.mainScratch, availCross - mCross, c.mainScratch);
                        cross = row ? size.Y : size.X;
                        cross = row ? Clamp(cross, cs.MinHeightPx(innerH), cs.MaxHeightPx(innerH)) : Clamp(cross, cs.MinWidthPx(innerW), cs.MaxWidthPx(innerW));
                    }
                    c.crossScratch = cross;
                    lineCross = MathF.Max(lineCross, cross + CrossMargins(cs, row));
                }
                maxLineMain = MathF.Max(maxLineMain, lineMain);
                sumLineCross += lineCross;
                start = end;
            }

            float contentW = row ? maxLineMain : sumLineCross;
            float contentH = row ? sumLineCross : maxLineMain;
            var own = e.MeasureContent(float.IsNaN(w) ? availInnerW : innerW, !float.IsNaN(w), float.IsNaN(h) ? availInnerH : innerH);
            // A NaN width means the element has no content of its own. Otherwise the box must hold
            // the larger of its own content and its children on each axis.
            if (!float.IsNaN(own.X)) { contentW = MathF.Max(contentW, own.X); contentH = MathF.Max(contentH, own.Y); }

            float outW = float.IsNaN(w) ? contentW + padH : w;
            float outH = float.IsNaN(h) ? contentH + padV : h;
            if (!perform) return new Vector2(outW, outH);

            // Sizes that were auto are known from here on, so percentages and free space below are
            // worked out against the final box.
            innerW = MathF.Max(0, outW - padH);
            innerH = MathF.Max(0, outH - padV);
            innerMain = row ? innerW : innerH;
            innerCross = row ? innerH : innerW;

            // Placement. Lines of a wrapping container share the free cross space by align-content.
            float crossCursor = 0, lineExtra = 0;
            bool singleLine = lineEnds.Count == 1;
            if (!singleLine)
            {
                float freeCross = innerCross - LinesCross(flow, lineEnds, row);
                if (freeCross > 0)
                    switch (s.alignContent)
                    {
                        case Align.Center: crossCursor = freeCross / 2; break;
                        case Align.FlexEnd: crossCursor = freeCross; break;
                        case Align.Stretch: lineExtra = freeCross / lineEnds.Count; break;
                    }
            }
            start = 0;
            for (int li = 0; li < lineEnds.Count; li++)
            {
                int end = lineEnds[li];
                float lineCross = 0, used = 0;
                int count = end - start;
                for (int i = start; i < end; i++)
                {
                    var cs = flow[i].computed;
                    lineCross = MathF.Max(lineCross, flow[i].crossScratch + CrossMargins(cs, row));
                    used += flow[i].mainScratch + MainMargins(cs, row);
                }
                // A lone line spans the whole cross space, so its items align and stretch against
                // the container and not against the tallest item.
                if (singleLine) lineCross = innerCross;
                else lineCross += lineExtra;
                // Negative when the items overflow. Center and flex-end still use it, letting
                // items spill over the start edge, while the spacing modes need a positive amount.
                // With 60 free and three items, the gap is 30 for space-between, 20 with a lead of
                // 10 for space-around, and 15 for space-evenly.
                float free = innerMain - used;
                float lead = 0, gap = 0;
                switch (s.justifyContent)
                {
                    case Justify.Center: lead = free / 2; break;
                    case Justify.FlexEnd: lead = free; break;
                    case Justify.SpaceBetween: if (count > 1 && free > 0) gap = free / (count - 1); break;
                    case Justify.SpaceAround: if (count > 0 && free > 0) { gap = free / count; lead = gap / 2; } break;
                    case Justify.SpaceEvenly: if (count > 0 && free > 0) { gap = free / (count + 1); lead = gap; } break;
                }
                float cursor = lead;
                for (int i = start; i < end; i++)
                {
                    var c = flow[i];
                    var cs = c.computed;
                    float mainStart = row ? cs.marginLeft : cs.marginTop, mainEnd = row ? cs.marginRight : cs.marginBottom;
                    float crossStart = row ? cs.marginTop : cs.marginLeft, crossEnd = row ? cs.marginBottom : cs.marginRight;
                    var align = cs.alignSelf == Align.Auto ? s.alignItems : cs.alignSelf;
                    float cross = c.crossScratch;
                    // A length that cannot be resolved, and so comes out as NaN, counts as auto
                    // and may be stretched; a child with a definite cross size keeps it.
                    bool crossAuto = row ? cs.height.Unit == LengthUnit.Auto || float.IsNaN(cs.height.Resolve(innerH)) : cs.width.Unit == LengthUnit.Auto || float.IsNaN(cs.width.Resolve(innerW));
                    if (align == Align.Stretch && crossAuto)
                        cross = row
                            ? Clamp(lineCross - crossStart - crossEnd, cs.MinHeightPx(innerH), cs.MaxHeightPx(innerH))
                            : Clamp(lineCross - crossStart - crossEnd, cs.MinWidthPx(innerW), cs.MaxWidthPx(innerW));
                    float crossPos = align switch
                    {
                        Align.Center => (lineCross - cross - crossStart - crossEnd) / 2 + crossStart,
                        Align.FlexEnd => lineCross - cross - crossEnd,
                        _ => crossStart,
                    };
                    float main = c.mainScratch;
                    float mainPos = cursor + mainStart;
                    // Mirrors the position within the main axis: in a space of 100, an item of 30
                    // at position 0 lands at 70. The cursor itself still runs forwards.
                    if (reverse) mainPos = innerMain - mainPos - main;
                    cursor += mainStart + main + mainEnd + gap;
                    float x = padL + (row ? mainPos : crossCursor + crossPos);
                    float y = padT + (row ? crossCursor + crossPos : mainPos);
                    float cw = row ? main : cross, ch = row ? cross : main;
                    // Added after the cursor has moved on, so a relative offset shifts this child
                    // without moving its siblings or changing the parent's size.
                    x += RelativeOffset(cs.left, cs.right, innerW);
                    y += RelativeOffset(cs.top, cs.bottom, innerH);
                    c.layoutRect = new Rect(x, y, cw, ch);
                    // The child receives its final size as definite, so its own children are now
                    // resolved against real numbers even if it was measured with auto sizes
                    // before.
                    Flex(c, cw, ch, cw, ch, perform: true);
                }
                crossCursor += lineCross;
                start = end;
            }

            // Absolute children, inside the border.
            float pbW = MathF.Max(0, outW - s.borderLeftWidth - s.borderRightWidth);
            float pbH = MathF.Max(0, outH - s.borderTopWidth - s.borderBottomWidth);
            for (int i = 0; i < kids.Count; i++)
            {
                var c = kids[i];
                var cs = c.computed;
                // This loop runs over all the children, so hidden ones are handled here whatever
                // their position type. Their descendants are not visited.
                if (cs.display == DisplayStyle.None) { HideRect(c); continue; }
                if (cs.position != Position.Absolute) continue;
                float l = cs.left.Resolve(pbW), r = cs.right.Resolve(pbW), t = cs.top.Resolve(pbH), b = cs.bottom.Resolve(pbH);
                float mH = cs.marginLeft + cs.marginRight, mV = cs.marginTop + cs.marginBottom;
                float cw = cs.width.Resolve(pbW);
                // Opposite insets together define a missing size: 200 of space with left 10, right
                // 20 and no margins gives a width of 170.
                if (float.IsNaN(cw) && !float.IsNaN(l) && !float.IsNaN(r)) cw = MathF.Max(0, pbW - l - r - mH);
                float ch = cs.height.Resolve(pbH);
                if (float.IsNaN(ch) && !float.IsNaN(t) && !float.IsNaN(b)) ch = MathF.Max(0, pbH - t - b - mV);
                cw = ClampOwn(cw, cs.MinWidthPx(pbW), cs.MaxWidthPx(pbW));
                ch = ClampOwn(ch, cs.MinHeightPx(pbH), cs.MaxHeightPx(pbH));
                if (float.IsNaN(cw) || float.IsNaN(ch))
                {
                    float aw = float.IsNaN(cw) ? pbW - (float.IsNaN(l) ? 0 : l) - (float.IsNaN(r) ? 0 : r) - mH : cw;
                    float ah = float.IsNaN(ch) ? pbH - (float.IsNaN(t) ? 0 : t) - (float.IsNaN(b) ? 0 : b) - mV : ch;
                    // A size that is already known goes in as definite, so only the missing one is
                    // taken from the measurement.
                    var size = Measure(c, cw, ch, MathF.Max(0, aw), MathF.Max(0, ah));
                    if (float.IsNaN(cw)) cw = Clamp(size.X, cs.MinWidthPx(pbW), cs.MaxWidthPx(pbW));
                    if (float.IsNaN(ch)) ch = Clamp(size.Y, cs.MinHeightPx(pbH), cs.MaxHeightPx(pbH));
                }
                // Left wins when both insets are set, and right is used alone only when left is
                // missing. With neither, the child sits at the start of the parent's content box.
                // The vertical axis follows the same rule.
                float x = !float.IsNaN(l) ? s.borderLeftWidth + l + cs.marginLeft
                    : !float.IsNaN(r) ? outW - s.borderRightWidth - r - cw - cs.marginRight
                    : padL + cs.marginLeft;
                float y = !float.IsNaN(t) ? s.borderTopWidth + t + cs.marginTop
                    : !float.IsNaN(b) ? outH - s.borderBottomWidth - b - ch - cs.marginBottom
                    : padT + cs.marginTop;
                c.layoutRect = new Rect(x, y, cw, ch);
                Flex(c, cw, ch, cw, ch, perform: true);
            }
            return new Vector2(outW, outH);
        }
        finally
        {
            // In a finally block so that an exception from a child's measurement cannot leave the
            // level counter too high.
            depth--;
        }
    }

    static void HideRect(UiElement c)
    {
        // A rect whose size is already zero is left as it is, position included.
        if (c.layoutRect.Width != 0 || c.layoutRect.Height != 0 || float.IsNaN(c.layoutRect.Width))
            c.layoutRect = new Rect(0, 0, 0, 0);
    }

    /// <summary>
    /// An auto size stays NaN through its limits, which is how callers can tell that it still has
    /// to be measured.
    /// </summary>
    static float ClampOwn(float v, float min, float max) => float.IsNaN(v) ? v : Clamp(v, min, max);

    static float MainMargins(ComputedStyle cs, bool row) => row ? cs.marginLeft + cs.marginRight : cs.marginTop + cs.marginBottom;
    static float CrossMargins(ComputedStyle cs, bool row) => row ? cs.marginTop + cs.marginBottom : cs.marginLeft + cs.marginRight;

    /// <summary>
    /// The start inset wins over the end one. An end inset pushes the other way, so a bottom of 5
    /// moves the child by -5, and with neither the offset is 0.
    /// </summary>
    static float RelativeOffset(Length start, Length end, float basis)
    {
        float a = start.Resolve(basis);
        if (!float.IsNaN(a)) return a;
        float b = end.Resolve(basis);
        return float.IsNaN(b) ? 0 : -b;
    }

    /// <summary>Grows or shrinks one line's items to fill <paramref name="innerMain"/>, freezing items that hit their limits.</summary>
    static void ResolveFlexible(List<UiElement> flow, int start, int end, float innerMain, bool row, float innerW, float innerH)
    {
        // Items that hit a min or max are frozen there and the rest share what is left, a few rounds at most.
        Span<bool> frozen = end - start <= 256 ? stackalloc bool[end - start] : new bool[end - start];
        for (int iter = 0; iter < 4; iter++)
        {
            float used = 0;
            // Frozen items count at their fixed size and the rest again at their basis, so each
            // round starts the sharing afresh. With 300 to fill and two items of basis 0 and grow
            // 1, the first limited to 100, round one gives 100 and 150; round two shares the
            // remaining 200 and the second item gets it all.
            for (int i = start; i < end; i++) used += (frozen[i - start] ? flow[i].mainScratch : flow[i].flexBasisScratch) + MainMargins(flow[i].computed, row);
            float free = innerMain - used;
            float total = 0;
            for (int i = start; i < end; i++)
            {
                if (frozen[i - start]) continue;
                var cs = flow[i].computed;
                // Shrinking is weighted by basis, so larger items give up more: bases of 300 and
                // 100 in a space of 300 lose 75 and 25. Grow factors are divided by their sum, so
                // a single item with 0.5 still takes all the free space.
                total += free > 0 ? cs.flexGrow : cs.flexShrink * flow[i].flexBasisScratch;
            }
            // Nothing can flex or nothing is left to share, which includes the case where every
            // item is frozen.
            if (total <= 0 || free == 0)
            {
                for (int i = start; i < end; i++)
                    if (!frozen[i - start]) flow[i].mainScratch = ClampMain(flow[i], flow[i].flexBasisScratch, row, innerW, innerH);
                return;
            }
            bool violated = false;
            for (int i = start; i < end; i++)
            {
                if (frozen[i - start]) continue;
                var c = flow[i];
                var cs = c.computed;
                float share = free > 0 ? cs.flexGrow / total : cs.flexShrink * c.flexBasisScratch / total;
                float target = c.flexBasisScratch + free * share;
                // A target below zero is raised to zero and then counts as a hit limit, so the
                // item is frozen and the others absorb the rest.
                float clamped = ClampMain(c, MathF.Max(0, target), row, innerW, innerH);
                c.mainScratch = clamped;
                if (MathF.Abs(clamped - target) > 0.001f) { frozen[i - start] = true; violated = true; }
            }
            // If limits are still being hit in the fourth round, the sizes from that round stand.
            if (!violated) return;
        }
    }

    /// <summary>
    /// Limits are resolved against the container's inner size on the same axis, so a percentage
    /// maximum width follows innerW.
    /// </summary>
    static float ClampMain(UiElement c, float v, bool row, float innerW, float innerH)
    {
        var cs = c.computed;
        return row ? Clamp(v, cs.MinWidthPx(innerW), cs.MaxWidthPx(innerW)) : Clamp(v, cs.MinHeightPx(innerH), cs.MaxHeightPx(innerH));
    }

    /// <summary>The summed cross size of the lines, margins included.</summary>
    static float LinesCross(List<UiElement> flow, List<int> lineEnds, bool row)
    {
        // Reads crossScratch, so it is valid only once the cross sizes of all lines have been set.
        float total = 0;
        int start = 0;
        for (int li = 0; li < lineEnds.Count; li++)
        {
            float line = 0;
            for (int i = start; i < lineEnds[li]; i++)
                line = MathF.Max(line, flow[i].crossScratch + CrossMargins(flow[i].computed, row));
            total += line;
            start = lineEnds[li];
        }
        return total;
    }
}
