using Ostrand.Engine.UI;

namespace Ostrand.Engine.Tests.UI;

/// <summary>
/// Styling code writes the same values again on every refresh; a write that changes nothing must
/// leave the panel with no restyle and no relayout pending, and a write that changes something must not.
/// </summary>
public sealed class EqualWriteTests : UiTest
{
    readonly UiElement first, second, third;
    readonly Label label;
    readonly ScrollView scroll;

    public EqualWriteTests()
    {
        first = Box(Root, s => { s.Width = 40; s.Height = 20; s.BackgroundColor = Color.White; s.FontSize = 14; s.Display = DisplayStyle.Flex; }, "first");
        first.AddClass("card");
        second = Box(Root, name: "second");
        third = Box(Root, name: "third");
        label = new Label("같은 글");
        first.Add(label);
        scroll = new ScrollView(ScrollViewMode.Horizontal);
        third.Add(scroll);
        Layout();
    }

    public static TheoryData<string> Writes => new()
    {
        "width", "font size", "background", "display", "class", "name", "text", "enabled", "send to back", "bring to front",
        "insert at own index", "add as last", "place behind", "scroll mode",
    };

    /// <summary>Writes a value: the one the element already has, or a different one.</summary>
    void Write(string what, bool same)
    {
        switch (what)
        {
            case "width": first.Style.Width = same ? 40 : 41; break;
            case "font size": first.Style.FontSize = same ? 14 : 15; break;
            case "background": first.Style.BackgroundColor = same ? Color.White : Color.Black; break;
            case "display": first.Style.Display = same ? DisplayStyle.Flex : DisplayStyle.None; break;
            case "class": first.AddClass(same ? "card" : "wide"); break;
            case "name": first.Name = same ? "first" : "other"; break;
            case "text": label.Text = same ? "같은 글" : "다른 글"; break;
            case "enabled": first.SetEnabled(same); break;
            case "send to back": (same ? first : third).SendToBack(); break;
            case "bring to front": (same ? third : first).BringToFront(); break;
            case "insert at own index": Root.Insert(same ? 1 : 0, second); break;
            case "add as last": Root.Add(same ? third : first); break;
            case "place behind": (same ? first : third).PlaceBehind(second); break;
            case "scroll mode": scroll.Mode = same ? ScrollViewMode.Horizontal : ScrollViewMode.Vertical; break;
        }
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writing_the_same_value_again_leaves_nothing_to_restyle_or_lay_out(string what)
    {
        int layouts = Panel.LayoutCount;
        Write(what, same: true);
        Assert.False(Panel.StylePending || Panel.LayoutPending, what + " marked the panel");
        Layout();
        Assert.Equal(layouts, Panel.LayoutCount);
        Assert.Equal(["first", "second", "third"], Root.Children.Select(c => c.Name));

        Write(what, same: false);
        Assert.True(Panel.StylePending || Panel.LayoutPending, what + " changed nothing");
    }

    /// <summary>
    /// Passes run in order and a later one overrides an earlier one: a value set and set back
    /// before the next layout, its style resolved in between (a pass read it), lays nothing out.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_value_set_and_set_back_before_the_next_layout_lays_nothing_out(bool nested)
    {
        var target = nested ? label : first;
        int layouts = Panel.LayoutCount;
        target.Style.FontSize = 30;
        first.Style.Width = 90;
        Assert.Equal(30, target.ResolvedStyle.FontSize);
        Assert.True(Panel.LayoutPending);
        target.Style.FontSize = nested ? StyleKeyword.Unset : 14;
        first.Style.Width = 40;
        Assert.Equal(14, target.ResolvedStyle.FontSize);
        Assert.False(Panel.StylePending || Panel.LayoutPending);
        Layout();
        Assert.Equal(layouts, Panel.LayoutCount);

        // A value that stays changed is laid out, once, and its box follows it.
        first.Style.Width = 90;
        _ = first.ResolvedStyle.Width;
        first.Style.Width = 60;
        Assert.True(Panel.LayoutPending);
        Layout();
        Assert.Equal(layouts + 1, Panel.LayoutCount);
        Assert.Equal(60, first.Layout.Width);
        first.Style.Width = 40;
        Layout();
        Assert.Equal(40, first.Layout.Width);
    }

    /// <summary>A text written by one pass and put back by a later one lays nothing out; one that stays changed is laid out to its new size.</summary>
    [Fact]
    public void A_text_set_and_set_back_before_the_next_layout_lays_nothing_out()
    {
        // Placed on its own, the label is as wide as its text.
        var label = new Label("같은 글");
        label.Style.Position = Position.Absolute;
        Root.Add(label);
        Layout();
        int layouts = Panel.LayoutCount;
        float width = label.Layout.Width;
        label.Text = "훨씬 더 길게 바뀐 글";
        Assert.True(Panel.LayoutPending);
        label.Text = "같은 글";
        Assert.False(Panel.LayoutPending);
        Layout();
        Assert.Equal(layouts, Panel.LayoutCount);

        label.Text = "다른 글";
        label.Text = "훨씬 더 길게 바뀐 글";
        Assert.True(Panel.LayoutPending);
        Layout();
        Assert.Equal(layouts + 1, Panel.LayoutCount);
        Assert.True(label.Layout.Width > width);

        // Once laid out, the new text is the one to come back to.
        label.Text = "같은 글";
        Assert.True(Panel.LayoutPending);
        label.Text = "훨씬 더 길게 바뀐 글";
        Assert.False(Panel.LayoutPending);
    }
}
