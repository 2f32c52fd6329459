/*
 * Checks that `.x:focus` in an earlier sheet beats a plain `.x` in a later one once the element
 * has focus, because the state adds specificity and sheet order only decides between rules of
 * equal weight.
 */
using Ostrand.Engine.UI;

namespace Ostrand.Engine.Tests.UI;

public sealed class SelectorSpecificityTests : UiTest
{
    static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1);

    [Fact]
    public void A_state_counts_toward_specificity_over_a_later_sheet()
    {
        var first = new StyleSheet();
        first.Rule(".x:focus", s => s.BackgroundColor = Blue);
        var later = new StyleSheet();
        later.Rule(".x", s => s.BackgroundColor = Red);
        Root.AddStyleSheet(first);
        Root.AddStyleSheet(later);
        var e = Box(Root);
        e.AddClass("x");
        e.Focusable = true;
        Assert.Equal(Red, e.ResolvedStyle.BackgroundColor);

        e.Focus();

        Assert.Equal(Blue, e.ResolvedStyle.BackgroundColor);
    }
}
