namespace Ostrand.Engine.UI;

/// <summary>
/// The cascade. A restyle walks the tree top-down; an element marked dirty is restyled with
/// its whole subtree (inheritance and descendant selectors depend on it). An element whose
/// interaction states changed is restyled alone, and its subtree too when a selector in scope
/// could test one of those states on it as an ancestor, or when the values its children inherit
/// changed; a sheet further down that tests such a state on an ancestor restyles its own subtree. Rules apply by
/// specificity, then sheet order (the theme first, then sheets from the root down), then
/// rule order; the inline style comes last.
/// </summary>
internal sealed class StyleResolver
{
    readonly List<StyleSheet> sheets = new();
    // For each depth of the sheet list, the union of its sheets' ancestor states.
    readonly List<PseudoStates> ancestorStates = new();
    readonly List<Match> matches = new();
    readonly ComputedStyle before = new(UiElement.ScratchOwner);

    // Elements whose layout values changed since the last layout, each with its values as laid out:
    // passes that set a value and set it back before the next layout must not cost one.
    readonly List<UiElement> movedSinceLayout = new();
    readonly List<ComputedStyle> spareSnapshots = new();
    /// <summary>Elements matched against the sheets since the resolver was made.</summary>
    public int Restyled;

    readonly struct Match
    {
        public Match(SelectorEntry entry, int sheet) { Entry = entry; Sheet = sheet; }
        public readonly SelectorEntry Entry;
        public readonly int Sheet;
    }

    static int Compare(in Match a, in Match b)
    {
        int c = a.Entry.Selector.Specificity.CompareTo(b.Entry.Selector.Specificity);
        if (c != 0) return c;
        c = a.Sheet.CompareTo(b.Sheet);
        return c != 0 ? c : a.Entry.Order.CompareTo(b.Entry.Order);
    }

    // PERF: an insertion sort, since an element matches a handful of rules; the library sort with a
    // comparer makes a delegate on every call, and this runs for every restyled element.
    static void SortMatches(Span<Match> m)
    {
        for (int i = 1; i < m.Length; i++)
        {
            var x = m[i];
            int j = i - 1;
            while (j >= 0 && Compare(m[j], x) > 0)
            {
                m[j + 1] = m[j];
                j--;
            }
            m[j + 1] = x;
        }
    }

    /// <summary>Restyles every dirty element (and its subtree) under <paramref name="root"/>.</summary>
    public void Update(UiElement root, StyleSheet? theme)
    {
        sheets.Clear();
        ancestorStates.Clear();
        Push(BuiltinStyles.Sheet);
        if (theme != null) Push(theme);
        Walk(root, null, false, PseudoStates.None);
        sheets.Clear();
        ancestorStates.Clear();
    }

    void Push(StyleSheet sheet)
    {
        ancestorStates.Add((ancestorStates.Count > 0 ? ancestorStates[^1] : PseudoStates.None) | sheet.AncestorStates);
        sheets.Add(sheet);
    }

    /// <param name="changedAbove">States toggled on ancestors that were restyled without their subtrees.</param>
    void Walk(UiElement e, ComputedStyle? parent, bool forced, PseudoStates changedAbove)
    {
        int pushed = 0;
        var ownStates = PseudoStates.None;
        var own = e.OwnStyleSheets;
        if (own != null)
            foreach (var s in own) { Push(s); pushed++; ownStates |= s.AncestorStates; }
        var toggled = e.changedStates;
        e.changedStates = PseudoStates.None;
        // A sheet here may test a state that an ancestor toggled without restyling its subtree.
        bool subtree = forced || e.styleDirty || (changedAbove & ownStates) != 0
            || (toggled != PseudoStates.None && (toggled & ancestorStates[^1]) != 0 && TestedAsAncestor(e, toggled));
        if (subtree) Cascade(e, parent);
        else if (toggled != PseudoStates.None)
        {
            Cascade(e, parent);
            subtree = e.computed.InheritedDiffers(before);
        }
        var kids = e.HierarchyChildren;
        var changed = subtree ? PseudoStates.None : changedAbove | toggled;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], e.computed, subtree, changed);
        if (pushed > 0)
        {
            sheets.RemoveRange(sheets.Count - pushed, pushed);
            ancestorStates.RemoveRange(ancestorStates.Count - pushed, pushed);
        }
    }

    /// <summary>Whether a selector part left of a combinator, in a sheet in scope, tests one of the states on an element like e.</summary>
    bool TestedAsAncestor(UiElement e, PseudoStates states)
    {
        for (int si = 0; si < sheets.Count; si++)
        {
            var parts = sheets[si].StatefulAncestorParts;
            for (int p = 0; p < parts.Count; p++)
                if ((parts[p].States & states) != 0 && parts[p].MatchesApartFromStates(e)) return true;
        }
        return false;
    }

    void Cascade(UiElement e, ComputedStyle? parent)
    {
        var c = e.computed;
        Restyled++;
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
        if (matches.Count > 1) SortMatches(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(matches));
        for (int m = 0; m < matches.Count; m++)
        {
            var entries = matches[m].Entry.Rule.Entries;
            for (int k = 0; k < entries.Length; k++) c.Apply(entries[k].Property, entries[k].Data, parent);
        }
        matches.Clear();
        ApplyInline(e, parent);
        e.styleDirty = false;
        if (!e.movedSinceLayout && c.LayoutDiffers(before))
        {
            var snapshot = spareSnapshots.Count > 0 ? spareSnapshots[^1] : new ComputedStyle(UiElement.ScratchOwner);
            if (spareSnapshots.Count > 0) spareSnapshots.RemoveAt(spareSnapshots.Count - 1);
            snapshot.CopyFrom(before);
            e.laidOutStyle = snapshot;
            e.movedSinceLayout = true;
            movedSinceLayout.Add(e);
        }
    }

    /// <summary>Whether any element's layout values differ from those it was last laid out with.</summary>
    public bool LayoutChanged
    {
        get
        {
            for (int i = 0; i < movedSinceLayout.Count; i++)
            {
                var e = movedSinceLayout[i];
                if (e.computed.LayoutDiffers(e.laidOutStyle!)) return true;
            }
            return false;
        }
    }

    /// <summary>The tree was laid out with the current values.</summary>
    public void LaidOut()
    {
        // The snapshots are kept for the next changes, so a steady stream of them allocates nothing.
        for (int i = 0; i < movedSinceLayout.Count; i++)
        {
            var e = movedSinceLayout[i];
            e.movedSinceLayout = false;
            spareSnapshots.Add(e.laidOutStyle!);
            e.laidOutStyle = null;
        }
        movedSinceLayout.Clear();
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
