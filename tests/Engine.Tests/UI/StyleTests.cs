/*
 * Tests how style sheets, inline values and inheritance combine into an element's resolved style,
 * and how little work a state change costs. Each test builds a small tree, attaches sheets to an
 * element or to the panel's theme, then reads ResolvedStyle or the laid out size. Hover states
 * come from moving the pointer through the panel, so those tests lay out first to give the
 * elements their bounds. Others cover the sheet registry, which is static and must be cleaned up,
 * and the refusal of malformed selectors.
 */
using Ostrand.Engine.UI;

namespace Ostrand.Engine.Tests.UI;

public sealed class StyleTests : UiTest
{
    static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), Gray = new(0.5f, 0.5f, 0.5f);

    public static TheoryData<string, bool, bool, int> HoverSheets() => new()
    {
        // The selector and its colour, whether the sheet sits on the card's row (below the hovered card),
        // and how many elements at most are matched again: those whose state changed (the root, the card and what the pointer
        // is over inside it), and the rest of the card when it depends on the state; never the other cards.
        { ".card:hover { background }", false, false, 4 },
        { ".card:hover { color }", false, true, 5 },
        { ".card:hover Label { color }", false, true, 5 },
        { ".card:hover > UiElement > Label { color }", false, true, 5 },
        { ".card:hover Label { color }", true, true, 5 },
    };

    [Theory]
    [MemberData(nameof(HoverSheets))]
    public void A_hover_change_restyles_what_depends_on_it_and_only_that(string rule, bool onRow, bool labelFollows, int restyles)
    {
        var sheet = new StyleSheet();
        // The rule text carries both selector and property: `.card:hover Label { color }` gives
        // the selector `.card:hover Label`, and its ending chooses whether the rule sets the text
        // colour or the background.
        string selector = rule[..rule.IndexOf(" {", StringComparison.Ordinal)];
        if (rule.EndsWith("{ color }", StringComparison.Ordinal)) sheet.Rule(selector, s => s.Color = Red);
        else sheet.Rule(selector, s => s.BackgroundColor = Blue);
        var cards = new List<UiElement>();
        Label? label = null;
        UiElement? row = null;
        // Each card holds a row with a label and a second, empty box, so the 20 cards make 80
        // elements. After the loop, row and label belong to the last card, which is the one
        // hovered below.
        for (int i = 0; i < 20; i++)
        {
            var card = Box(Root, s => { s.Width = 100; s.Height = 10; });
            card.AddClass("card");
            row = Box(card);
            label = new Label("x");
            row.Add(label);
            Box(card);
            cards.Add(card);
        }
        (onRow ? row! : Root).AddStyleSheet(sheet);
        Layout();
        var hovered = cards[^1];
        // Taken after the first layout so that the initial styling of the tree is not counted.
        int before = Panel.RestyleCount;

        Panel.PointerMoveAt(0, hovered.WorldBound.Center);
        Layout();

        // When the rule sets the colour on the card itself, the label gets it by inheritance; with
        // the other colour rules the label is matched directly through its hovered ancestor.
        Assert.Equal(labelFollows ? Red : Color.Black, label!.ResolvedStyle.Color);
        Assert.Equal(labelFollows ? Color.Clear : Blue, hovered.ResolvedStyle.BackgroundColor);
        Assert.Equal(Color.Clear, cards[0].ResolvedStyle.BackgroundColor);
        // The upper bound is what catches a restyle that spreads: matching all 80 card elements
        // again would go far beyond 5. The lower bound shows that the counter moves at all.
        Assert.InRange(Panel.RestyleCount - before, 2, restyles);

        // A point outside the panel ends the hover, so the same elements must return to their
        // unhovered style.
        Panel.PointerMoveAt(0, new System.Numerics.Vector2(-5, -5));
        Layout();

        Assert.Equal(Color.Black, label.ResolvedStyle.Color);
        Assert.Equal(Color.Clear, hovered.ResolvedStyle.BackgroundColor);
    }

    [Fact]
    public void Rules_apply_by_specificity_then_order_and_inline_beats_them()
    {
        var sheet = new StyleSheet();
        sheet.Rule(".card", s => s.Width = 10);
        // This rule comes after `.card` but names only a type, so its width of 99 loses to 10 and
        // its height of 5 loses to the 7 set by the second `.card` rule.
        sheet.Rule("UiElement", s => { s.Width = 99; s.Height = 5; });
        sheet.Rule(".card.wide", s => s.Width = 30);
        sheet.Rule(".card", s => s.Height = 7);
        // One id outweighs the two classes of `.card.wide`, so the hero is 50 wide although it
        // matches both.
        sheet.Rule("#hero", s => s.Width = 50);
        Root.AddStyleSheet(sheet);
        var plain = Box(Root);
        plain.AddClass("card");
        var wide = Box(Root);
        wide.AddClass("card"); wide.AddClass("wide");
        var hero = Box(Root, name: "hero");
        hero.AddClass("card"); hero.AddClass("wide");
        // An inline width of 1 wins over every matching rule in the sheet.
        var inline = Box(Root, s => s.Width = 1);
        inline.AddClass("card");
        Layout();
        Assert.Equal((10f, 7f), (plain.Layout.Width, plain.Layout.Height));
        Assert.Equal(30, wide.Layout.Width);
        Assert.Equal(50, hero.Layout.Width);
        Assert.Equal(1, inline.Layout.Width);
    }

    [Fact]
    public void A_warm_hover_restyle_of_an_element_matching_several_rules_allocates_nothing()
    {
        var sheet = new StyleSheet();
        sheet.Rule("UiElement", s => s.Height = 10);
        sheet.Rule(".card", s => s.Width = 100);
        sheet.Rule(".card:hover", s => s.BackgroundColor = Blue);
        sheet.Rule(".card.wide:hover", s => s.Width = 120);
        Root.AddStyleSheet(sheet);
        var card = Box(Root);
        card.AddClass("card"); card.AddClass("wide");
        Layout();
        void HoverInAndOut()
        {
            Panel.PointerMoveAt(0, card.WorldBound.Center);
            Layout();
            Panel.PointerMoveAt(0, new System.Numerics.Vector2(-5, -5));
            Layout();
        }
        // The first round may allocate while it fills caches and compiles code. Only the 50 rounds
        // after it are measured, so this call must stay before the first byte count.
        HoverInAndOut();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) HoverInAndOut();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that hovering really changes the element. Without this check, a hover that did
        // nothing would also allocate nothing and pass.
        Panel.PointerMoveAt(0, card.WorldBound.Center);
        Layout();
        Assert.Equal((120f, Blue), (card.Layout.Width, card.ResolvedStyle.BackgroundColor));
    }

    [Fact]
    public void Unset_hands_a_property_back_to_the_sheet()
    {
        var sheet = new StyleSheet();
        sheet.Rule(".tile", s => { s.BackgroundColor = Red; s.Opacity = 0.5f; });
        Root.AddStyleSheet(sheet);
        var e = Box(Root);
        e.AddClass("tile");
        e.Style.BackgroundColor = Blue;
        e.Style.Opacity = 1;
        Assert.Equal(Blue, e.ResolvedStyle.BackgroundColor);
        // Unsetting removes the inline value instead of storing a default, so the keyword reads
        // Undefined and the sheet's red shows through again. Opacity goes the same way from 1 back
        // to 0.5.
        e.Style.BackgroundColor = StyleKeyword.Unset;
        e.Style.Opacity = StyleValue<float>.Unset;
        Assert.Equal(StyleKeyword.Undefined, e.Style.BackgroundColor.Keyword);
        Assert.Equal(Red, e.ResolvedStyle.BackgroundColor);
        Assert.Equal(0.5f, e.ResolvedStyle.Opacity);
        e.Style.BackgroundImage = StyleKeyword.None;
        Assert.Null(e.ResolvedStyle.BackgroundImage);
    }

    [Fact]
    public void Descendant_and_child_selectors_with_states()
    {
        var sheet = new StyleSheet();
        sheet.Rule(".menu Label", s => s.Color = Green);
        // The child selector reaches only the label placed directly in the menu. The deep label
        // sits one box further down, so it turns green through the descendant rule but keeps the
        // size of 12.
        sheet.Rule(".menu > Label", s => s.FontSize = 20);
        sheet.Rule(".button:hover", s => s.BackgroundColor = Red);
        sheet.Rule(".button:disabled", s => s.BackgroundColor = Gray);
        sheet.Rule(".field:focus", s => s.BackgroundColor = Blue);
        Root.AddStyleSheet(sheet);
        var menu = Box(Root);
        menu.AddClass("menu");
        var direct = new Label("a");
        menu.Add(direct);
        var deep = new Label("b");
        Box(menu).Add(deep);
        var outside = new Label("c");
        Root.Add(outside);
        Assert.Equal(Green, direct.ResolvedStyle.Color);
        Assert.Equal(Green, deep.ResolvedStyle.Color);
        Assert.Equal(Color.Black, outside.ResolvedStyle.Color);
        Assert.Equal(20, direct.ResolvedStyle.FontSize);
        Assert.Equal(12, deep.ResolvedStyle.FontSize);

        // No class is added here, yet the `.button` rules match, so Button brings that class
        // itself.
        var button = new Button("ok");
        Root.Add(button);
        Layout();
        Panel.PointerMoveAt(0, button.WorldBound.Center);
        Assert.Equal(Red, button.ResolvedStyle.BackgroundColor);
        // The pointer has not moved away. Hover and disabled weigh the same, so if both match, the
        // rule added later gives gray.
        button.SetEnabled(false);
        Assert.Equal(Gray, button.ResolvedStyle.BackgroundColor);
        // No rule in this sheet sets opacity, so the half opacity comes from outside it.
        Assert.Equal(0.5f, button.ResolvedStyle.Opacity);

        var field = Box(Root);
        field.AddClass("field");
        field.Focusable = true;
        field.Focus();
        Assert.Equal(Blue, field.ResolvedStyle.BackgroundColor);
        field.Blur();
        Assert.Equal(Color.Clear, field.ResolvedStyle.BackgroundColor);
    }

    [Fact]
    public void Class_changes_restyle_descendants_and_text_properties_inherit()
    {
        var sheet = new StyleSheet();
        sheet.Rule(".compact .caption", s => s.FontSize = 9);
        sheet.Rule(".ink", s => { s.Color = Blue; s.FontStyle = FontStyle.Bold; });
        var theme = new StyleSheet();
        // The caption's own theme rule beats the blue it would inherit from the holder, while the
        // child without a rule inherits both blue and bold.
        theme.Rule(".caption", s => { s.FontSize = 30; s.Color = Red; });
        Panel.Settings.ThemeStyleSheet = theme;
        Root.AddStyleSheet(sheet);
        var holder = Box(Root);
        holder.AddClass("ink");
        var caption = new Label("x");
        caption.AddClass("caption");
        holder.Add(caption);
        var child = new Label("y");
        holder.Add(child);
        Assert.Equal(30, caption.ResolvedStyle.FontSize);
        Assert.Equal(Red, caption.ResolvedStyle.Color);
        Assert.Equal(Blue, child.ResolvedStyle.Color);
        Assert.Equal(FontStyle.Bold, child.ResolvedStyle.FontStyle);
        // The class changes on the root, but the caption below it must be matched again: `.compact
        // .caption` has two classes and beats the theme's 30 with 9. Removing the class restores
        // 30.
        Root.AddClass("compact");
        Assert.Equal(9, caption.ResolvedStyle.FontSize);
        Root.RemoveClass("compact");
        Assert.Equal(30, caption.ResolvedStyle.FontSize);
    }

    [Fact]
    public void Sheets_are_found_by_their_registered_name()
    {
        int built = 0;
        // The sheet is built on the first Find and the same object is returned afterwards, so the
        // counter stays at 1. The builder sets no name; the sheet takes the one it was registered
        // under.
        StyleSheet.Register("TestThemeSheet", () => { built++; var s = new StyleSheet(); s.Rule("*", b => b.Opacity = 0.9f); return s; });
        try
        {
            var first = StyleSheet.Find("TestThemeSheet");
            Assert.NotNull(first);
            Assert.Same(first, StyleSheet.Find("TestThemeSheet"));
            Assert.Equal(1, built);
            Assert.Equal("TestThemeSheet", first!.Name);
            Assert.Null(StyleSheet.Find("NoSuchSheet"));
        }
        finally { StyleSheet.Unregister("TestThemeSheet"); }
    }

    [Fact]
    public void A_bad_selector_is_refused()
    {
        var sheet = new StyleSheet();
        // Selectors are parsed when the rule is added, so an unknown state or a dot without a
        // class name throws here and not later during styling.
        Assert.Throws<FormatException>(() => sheet.Rule(".a:wobbly", _ => { }));
        Assert.Throws<FormatException>(() => sheet.Rule(". b", _ => { }));
    }
}
