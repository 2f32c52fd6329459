/*
 * Builds style sheets from selector text and decides whether a selector matches an element.
 * StyleSheet.Rule parses each selector of a list, files an entry for it in a bucket picked by its
 * rightmost part, and notes the states tested on ancestors. StyleResolver looks up candidates in
 * those buckets, confirms them with Selector.Matches, and orders them by specificity, sheet and
 * entry order. A static registry beside this hands out sheets by name, building them from
 * factories on demand.
 */
namespace Ostrand.Engine.UI;

/// <summary>Interaction states that selectors can test.</summary>
[Flags]
public enum PseudoStates : byte
{
    None = 0,
    /// <summary>
    /// Each state needs a bit of its own: masks are joined with | and tested with &amp;, and
    /// Selector.Parse counts the set bits for specificity.
    /// </summary>
    Hover = 1,
    Active = 2,
    Focus = 4,
    Disabled = 8,
    Checked = 16,
}

/// <summary>
/// A style sheet written in code: rules of selectors (type names, ".class", "#name", "*",
/// ":hover", ":active", ":focus", ":disabled", ":checked", compounds, the descendant
/// combinator " " and the child combinator ">") with a block of properties. Sheets are
/// registered by name so that callers can load them like resources.
/// </summary>
public sealed class StyleSheet
{
    static readonly Dictionary<string, StyleSheet> registry = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Func<StyleSheet>> factories = new(StringComparer.Ordinal);

    readonly List<StyleRule> rules = new();
    /// <summary>
    /// The key is the first class of the rightmost part. The resolver looks up each class of an
    /// element, so one key per selector is enough to find it.
    /// </summary>
    internal readonly Dictionary<string, List<SelectorEntry>> ByClass = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, List<SelectorEntry>> ByName = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, List<SelectorEntry>> ByType = new(StringComparer.Ordinal);
    internal readonly List<SelectorEntry> Universal = new();
    /// <summary>
    /// Runs across all selectors of the sheet, not per rule, so at equal specificity the later
    /// selector is applied later and wins.
    /// </summary>
    int nextOrder;

    /// <summary>States that some selector tests on an ancestor (left of a combinator), not on the element it styles.</summary>
    internal PseudoStates AncestorStates { get; private set; }
    /// <summary>The selector parts left of a combinator that test states.</summary>
    internal readonly List<SelectorPart> StatefulAncestorParts = new();

    public StyleSheet(string name = "") { Name = name; }

    public string Name { get; set; }
    public IReadOnlyList<StyleRule> Rules => rules;
    /// <summary>Rises on every change, so that panels restyle.</summary>
    public int Version { get; private set; }

    /// <summary>Adds a rule: <paramref name="selectors"/> is a comma-separated selector list.</summary>
    public StyleRule Rule(string selectors, Action<StyleBlock> declare)
    {
        var block = new StyleBlock();
        declare(block);
        var rule = new StyleRule(selectors, block);
        // Every selector gets its own entry, all sharing one rule. "Button, .primary" in a new
        // sheet gives order 0 with specificity 1 and order 1 with specificity 100; an element
        // matching both has the block applied at both places.
        foreach (var text in selectors.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var selector = Selector.Parse(text);
            var entry = new SelectorEntry(selector, rule, nextOrder++);
            // Stops before the last part, which tests the styled element itself: ".card:hover
            // .title:focus" records Hover but not Focus.
            for (int p = 0; p < selector.Parts.Length - 1; p++)
            {
                var part = selector.Parts[p];
                if (part.States == PseudoStates.None) continue;
                AncestorStates |= part.States;
                StatefulAncestorParts.Add(part);
            }
            var last = selector.Parts[^1];
            // Exactly one bucket is chosen, the name before the first class before the type, or
            // the resolver would collect the rule twice. "#ok.primary" goes under the name "ok"; a
            // bare ":hover" has no key and lands in Universal.
            if (last.Name != null) Bucket(ByName, last.Name).Add(entry);
            else if (last.Classes.Length > 0) Bucket(ByClass, last.Classes[0]).Add(entry);
            else if (last.Type != null) Bucket(ByType, last.Type).Add(entry);
            else Universal.Add(entry);
        }
        rules.Add(rule);
        Version++;
        return rule;
    }

    static List<SelectorEntry> Bucket(Dictionary<string, List<SelectorEntry>> map, string key)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<SelectorEntry>();
        return list;
    }

    /// <summary>Makes the sheet findable by <see cref="Find"/> under its name.</summary>
    public static void Register(string name, StyleSheet sheet)
    {
        sheet.Name = name;
        registry[name] = sheet;
    }

    /// <summary>Registers a sheet that is built on first use.</summary>
    public static void Register(string name, Func<StyleSheet> factory) => factories[name] = factory;

    /// <summary>The sheet registered under <paramref name="name"/>, or null when there is none.</summary>
    public static StyleSheet? Find(string name)
    {
        if (registry.TryGetValue(name, out var sheet)) return sheet;
        if (factories.TryGetValue(name, out var make))
        {
            // The built sheet moves into the registry, so later calls return the same instance
            // without running the factory again.
            sheet = make();
            Register(name, sheet);
            return sheet;
        }
        return null;
    }

    public static void Unregister(string name)
    {
        // Both maps must be cleared: with the factory left behind, the next Find would build the
        // sheet anew.
        registry.Remove(name);
        factories.Remove(name);
    }
}

public sealed class StyleRule
{
    internal StyleRule(string selectorText, StyleBlock block)
    {
        SelectorText = selectorText;
        Block = block;
        var list = new List<(StyleProperty, StyleData)>();
        // Entries lists the properties set at this moment, in index order, so the cascade skips
        // unset ones. A property first set on Block afterwards does not join it.
        for (int i = 0; i < StyleMeta.Count; i++)
            if (block.Data[i].IsSet) list.Add(((StyleProperty)i, block.Data[i]));
        Entries = list.ToArray();
    }

    public string SelectorText { get; }
    public StyleBlock Block { get; }
    internal readonly (StyleProperty Property, StyleData Data)[] Entries;
}

/// <summary>
/// Specificity belongs to a selector rather than a rule, so the resolver sorts these entries
/// instead of rules.
/// </summary>
internal sealed class SelectorEntry
{
    public SelectorEntry(Selector selector, StyleRule rule, int order)
    {
        Selector = selector;
        Rule = rule;
        Order = order;
    }

    public readonly Selector Selector;
    public readonly StyleRule Rule;
    public readonly int Order;
}

internal sealed class SelectorPart
{
    public string? Type;
    public string? Name;
    public string[] Classes = Array.Empty<string>();
    public PseudoStates States;
    /// <summary>How this part relates to the part on its right: true for a direct parent (">").</summary>
    public bool ChildOfNext;

    /// <summary>
    /// All tested states must hold at once: for ":hover:focus" the mask is 5, and an element that
    /// is only hovered gives 1, which fails.
    /// </summary>
    public bool Matches(UiElement e) => MatchesApartFromStates(e) && (States == 0 || (e.PseudoStates & States) == States);

    /// <summary>Whether the element meets the part's name, type and classes, whatever its states.</summary>
    public bool MatchesApartFromStates(UiElement e)
    {
        // A null name or type and an empty class list constrain nothing, so the part made from "*"
        // accepts any element.
        if (Name != null && e.Name != Name) return false;
        if (Type != null && !e.IsOfTypeName(Type)) return false;
        foreach (var c in Classes)
            if (!e.HasClass(c)) return false;
        return true;
    }
}

internal sealed class Selector
{
    /// <summary>
    /// In reading order; the last part describes the styled element and the earlier ones its
    /// ancestors.
    /// </summary>
    public SelectorPart[] Parts = Array.Empty<SelectorPart>();
    public int Specificity;

    public static Selector Parse(string text)
    {
        var parts = new List<SelectorPart>();
        int i = 0;
        // Remembers a ">" until the part on its right begins, when the part on its left is marked.
        // Without one, ChildOfNext stays false, which means any ancestor.
        bool pendingChild = false;
        while (i < text.Length)
        {
            char ch = text[i];
            if (char.IsWhiteSpace(ch)) { i++; continue; }
            if (ch == '>') { pendingChild = true; i++; continue; }
            var part = new SelectorPart();
            var classes = new List<string>();
            if (pendingChild && parts.Count > 0) parts[^1].ChildOfNext = true;
            pendingChild = false;
            while (i < text.Length && !char.IsWhiteSpace(text[i]) && text[i] != '>')
            {
                char c = text[i];
                if (c == '*') { i++; continue; }
                if (c == '.' || c == '#' || c == ':')
                {
                    i++;
                    string ident = ReadIdent(text, ref i);
                    if (ident.Length == 0) throw new FormatException($"Bad selector: {text}");
                    if (c == '.') classes.Add(ident);
                    else if (c == '#') part.Name = ident;
                    else part.States |= ident switch
                    {
                        "hover" => PseudoStates.Hover,
                        "active" => PseudoStates.Active,
                        "focus" => PseudoStates.Focus,
                        "disabled" => PseudoStates.Disabled,
                        "checked" => PseudoStates.Checked,
                        _ => throw new FormatException($"Unknown state :{ident} in {text}"),
                    };
                    continue;
                }
                string type = ReadIdent(text, ref i);
                // An unexpected character yields an empty identifier without advancing i, so the
                // loop would never end without this throw.
                if (type.Length == 0) throw new FormatException($"Bad selector: {text}");
                part.Type = type;
            }
            part.Classes = classes.ToArray();
            parts.Add(part);
        }
        if (parts.Count == 0) throw new FormatException("Empty selector");
        int ids = 0, cls = 0, types = 0;
        foreach (var p in parts)
        {
            if (p.Name != null) ids++;
            cls += p.Classes.Length + System.Numerics.BitOperations.PopCount((uint)p.States);
            if (p.Type != null) types++;
        }
        // "#menu .item:hover > Label" has one name, two classes or states and one type: 10201. The
        // ranking holds while the two lower counts stay under 100.
        return new Selector { Parts = parts.ToArray(), Specificity = ids * 10000 + cls * 100 + types };
    }

    /// <summary>
    /// Leaves i on the first character outside the identifier; the result is empty when there is
    /// none at i.
    /// </summary>
    static string ReadIdent(string text, ref int i)
    {
        int start = i;
        while (i < text.Length && (char.IsLetterOrDigit(text[i]) || text[i] == '-' || text[i] == '_')) i++;
        return text[start..i];
    }

    public bool Matches(UiElement e) => MatchFrom(Parts.Length - 1, e);

    bool MatchFrom(int index, UiElement e)
    {
        if (!Parts[index].Matches(e)) return false;
        if (index == 0) return true;
        var left = Parts[index - 1];
        if (left.ChildOfNext)
            return e.Parent != null && MatchFrom(index - 1, e.Parent);
        // A nearer ancestor may fit this part while the rest fails above it, so the search goes on
        // upwards. For "A > B C", a B whose parent is not an A is passed over for one higher up.
        for (var a = e.Parent; a != null; a = a.Parent)
            if (MatchFrom(index - 1, a)) return true;
        return false;
    }
}
