/*
 * Runs a table of text layout cases and compares a short description of each result with the
 * expected words. Text_cases passes a case name to Outcome, which builds the label, lays it out
 * and describes it through Lines or DrawnWithEllipsis. Sizes are judged against other measurements
 * of the same font, so no exact glyph width is written down.
 */
using Ostrand.Engine.UI;

namespace Ostrand.Engine.Tests.UI;

public sealed class TextCaseTests : UiTest
{
    const string Long = "안녕 하세요 반가워요";
    static readonly Font Korean = Font.CreateFromSystemFonts(new[] { "Noto Sans CJK KR" }, 20);

    static Label NewLabel(UiElement parent, string text)
    {
        var label = new Label(text);
        label.Style.Font = Korean;
        label.Style.FontSize = 20;
        parent.Add(label);
        return label;
    }

    /// <summary>The label's text laid out on one line and cut to its content width, as it is drawn with an ellipsis.</summary>
    static string DrawnWithEllipsis(Label label, out float width)
    {
        var s = label.ResolvedStyle;
        var layout = new TextLayout();
        // The width has no limit here, so the whole text stays on one line. The cut to the content
        // width must come after it, because it works on the finished glyphs.
        TextEngine.Layout(layout, label.Text, s.Font, s.FontSize, s.FontStyle, s.LetterSpacing, float.PositiveInfinity, false, s.Color);
        TextEngine.ApplyEllipsis(layout, label.ContentRect.Width, s.Font, s.FontStyle);
        width = layout.Width;
        // Builds the string from the glyphs that remain, so the assertion sees what was cut and
        // any ellipsis that was added.
        return string.Concat(layout.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));
    }

    /// <summary>What each case shows, in words.</summary>
    string Outcome(string name)
    {
        // The names must match those in the test data exactly. One that matches no case here runs
        // the default branch instead of failing as unknown.
        switch (name)
        {
            case "a no-wrap label 40 wide with auto height":
            {
                var label = NewLabel(Root, Long);
                label.Style.WhiteSpace = WhiteSpace.NoWrap;
                label.Style.Width = 40;
                Layout();
                return Lines(label);
            }
            case "a label inside a no-wrap parent":
            {
                // Only the parent is set to no-wrap; one line for the label shows that the setting
                // is inherited.
                var parent = Box(Root, s => { s.Width = 40; s.WhiteSpace = WhiteSpace.NoWrap; });
                var label = NewLabel(parent, Long);
                Layout();
                return Lines(label);
            }
            case "ellipsis on text that fits":
            {
                // Two syllables at size 20 fit well within 200, so the text must come back without
                // an ellipsis.
                var label = NewLabel(Box(Root, s => s.Width = 200), "안녕");
                label.Style.WhiteSpace = WhiteSpace.NoWrap;
                label.Style.TextOverflow = TextOverflow.Ellipsis;
                Layout();
                return DrawnWithEllipsis(label, out _);
            }
            case "ellipsis on text that overflows":
            {
                var label = NewLabel(Box(Root, s => s.Width = 70), Long);
                label.Style.WhiteSpace = WhiteSpace.NoWrap;
                label.Style.TextOverflow = TextOverflow.Ellipsis;
                label.Style.Overflow = Overflow.Hidden;
                Layout();
                var drawn = DrawnWithEllipsis(label, out float width);
                return $"ends in {drawn[^1]} {(width <= label.ContentRect.Width ? "within" : "beyond")} the box, starts {drawn[0]}";
            }
            default: // "ab " at a wrap
            {
                var label = NewLabel(Root, "");
                float ab = label.MeasureTextSize("ab").X;
                // "ab" fits the line, "ab a" does not: the line breaks after the space.
                var wrapped = label.MeasureTextSize("ab a", ab + 1f);
                // The exact comparison holds only if the space at the break adds nothing to the
                // line's width.
                return wrapped.X == ab ? "as wide as ab" : $"{wrapped.X} wide, ab is {ab}";
            }
        }
    }

    static string Lines(Label label)
    {
        // Dividing the laid out height by that of a single syllable gives the number of lines; a
        // label twice as high reads "2 line(s)".
        float line = label.MeasureTextSize("가").Y;
        return $"{MathF.Round(label.Layout.Height / line, 2)} line(s)";
    }

    [Theory]
    [InlineData("a no-wrap label 40 wide with auto height", "1 line(s)")]
    [InlineData("a label inside a no-wrap parent", "1 line(s)")]
    [InlineData("ellipsis on text that fits", "안녕")]
    [InlineData("ellipsis on text that overflows", "ends in \u2026 within the box, starts 안")]
    [InlineData("\"ab \" at a wrap", "as wide as ab")]
    public void Text_cases(string name, string expected) => Assert.Equal(expected, Outcome(name));
}
