namespace Ostrand.Engine.UI;

/// <summary>
/// The cascade. A restyle walks the tree top-down; an element marked dirty is restyled with
/// its whole subtree (inheritance and descendant selectors depend on it). Rules apply by
/// specificity, then sheet order (the theme first, then sheets from the root down), then
/// rule order; the inline style comes last.
/// </summary>
internal sealed class StyleResolver
{
    readonly List<StyleSheet> sheets = new();
    readonly List<Match> matches = new();
    readonly ComputedStyle before = new(UiElement.ScratchOwner);
    static readonly MatchComparer comparer = new();

    public bool LayoutChanged;

    readonly struct Match
    {
        public Match(SelectorEntry entry, int sheet) { Entry = entry; Sheet = sheet; }
        public readonly SelectorEntry Entry;
        public readonly int Sheet;
    }

    sealed class MatchComparer : IComparer<Match>
    {
        public int Compare(Match a, Match b)
        {
            int c = a.Entry.Selector.Specificity.CompareTo(b.Entry.Selector.Specificity);
            if (c != 0) return c;
            c = a.Sheet.CompareTo(b.Sheet);
            return c != 0 ? c : a.Entry.Order.CompareTo(b.Entry.Order);
        }
    }

    /// <summary>Restyles every dirty element (and its subtree) under <paramref name="root"/>.</summary>
    public void Update(UiElement root, StyleSheet? theme)
    {
        LayoutChanged = false;
        sheets.Clear();
        sheets.Add(BuiltinStyles.Sheet);
        if (theme != null) sheets.Add(theme);
        Walk(root, null, false);
        sheets.Clear();
    }

    void Walk(UiElement e, ComputedStyle? parent, bool forced)
    {
        int pushed = 0;
        var own = e.OwnStyleSheets;
        if (own != null)
            foreach (var s in own) { sheets.Add(s); pushed++; }
        bool restyle = forced || e.styleDirty;
        if (restyle) Cascade(e, parent);
        var kids = e.HierarchyChildren;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], e.computed, restyle);
        if (pushed > 0) sheets.RemoveRange(sheets.Count - pushed, pushed);
    }

    void Cascade(UiElement e, ComputedStyle? parent)
    {
        var c = e.computed;
        before.CopyFrom(c);
        c.Begin(parent);
        matches.Clear();
        for (int si = 0; si < sheets.Count; si++)
        {
            var sheet = sheets[si];
            if (e.Name.Length > 0 && sheet.ByName.TryGetValue(e.Name, out var byName)) Collect(byName, e, si);
            var classes = e.ClassList;
            for (int k = 0; k < classes.Count; k++)
                if (sheet.ByClass.TryGetValue(classes[k], out var byClass)) Collect(byClass, e, si);
            if (sheet.ByType.Count > 0)
                for (var t = e.GetType(); t != null && t != typeof(object); t = t.BaseType)
                    if (sheet.ByType.TryGetValue(t.Name, out var byType)) Collect(byType, e, si);
            Collect(sheet.Universal, e, si);
        }
        if (matches.Count > 1) matches.Sort(comparer);
        for (int m = 0; m < matches.Count; m++)
        {
            var entries = matches[m].Entry.Rule.Entries;
            for (int k = 0; k < entries.Length; k++) c.Apply(entries[k].Property, entries[k].Data, parent);
        }
        matches.Clear();
        ApplyInline(e, parent);
        e.styleDirty = false;
        if (c.LayoutDiffers(before)) LayoutChanged = true;
    }

    void Collect(List<SelectorEntry> list, UiElement e, int sheet)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            // Each selector sits in one bucket only, so no rule is found twice.
            if (entry.Selector.Matches(e)) matches.Add(new Match(entry, sheet));
        }
    }

    static void ApplyInline(UiElement e, ComputedStyle? parent)
    {
        var block = e.Style;
        if (block.SetCount == 0) return;
        var data = block.Data;
        for (int i = 0; i < data.Length; i++)
            if (data[i].IsSet) e.computed.Apply((StyleProperty)i, data[i], parent);
    }

    /// <summary>An element off any panel: inline style over inherited values, no sheets.</summary>
    public static void ResolveDetached(UiElement e)
    {
        var parent = e.Parent?.computed;
        e.computed.Begin(parent);
        ApplyInline(e, parent);
        e.styleDirty = false;
    }
}
