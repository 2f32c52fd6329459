/*
 * Builds the default style sheet for the controls in code, once, and shares that one instance
 * through Sheet. Build registers rules by selector, and each rule's callback fills a style block
 * with the values that ComputedStyle later takes over during the cascade. Elements are tied to the
 * rules only by class name, so a class renamed in a control loses its structure here without any
 * error. Colours go through Hex, and lengths are plain panel units.
 */
namespace Ostrand.Engine.UI;

/// <summary>
/// The controls' own base look and structure (scroll views, scroll bars, sliders, text fields,
/// buttons), styled before any theme, so that a panel without a theme still works.
/// </summary>
internal static class BuiltinStyles
{
    public static readonly StyleSheet Sheet = Build();

    /// <summary>
    /// Takes the digits without a leading #. Text that does not parse gives black instead of an
    /// exception, so a mistyped colour shows up on screen and not as a failed type initializer.
    /// </summary>
    static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : Color.Black;

    static StyleSheet Build()
    {
        var sheet = new StyleSheet("builtin");
        sheet.Rule(".button", s =>
        {
            s.BackgroundColor = Hex("E4E4E4");
            s.SetBorderWidths(1);
            s.SetBorderColors(Hex("A0A0A0"));
            s.SetRadii(3);
            s.PaddingLeft = 6; s.PaddingRight = 6; s.PaddingTop = 2; s.PaddingBottom = 2;
            s.TextAlign = TextAnchor.MiddleCenter;
        });
        sheet.Rule(".button:hover", s => s.BackgroundColor = Hex("EDEDED"));
        sheet.Rule(".button:active", s => s.BackgroundColor = Hex("C6C6C6"));
        sheet.Rule(".button:disabled, .slider:disabled, .text-field:disabled, .scroller:disabled", s => s.Opacity = 0.5f);

        sheet.Rule(".scroll-view", s => s.FlexDirection = FlexDirection.Column);
        sheet.Rule(".scroll-view__content-and-vertical-scroll", s =>
        {
            s.FlexDirection = FlexDirection.Row;
            s.FlexGrow = 1;
            s.FlexShrink = 1;
        });
        sheet.Rule(".scroll-view__viewport", s =>
        {
            // Grow and shrink together make the viewport fill what the scroll bar leaves over, and
            // hidden overflow cuts off the content that reaches beyond it.
            s.FlexGrow = 1;
            s.FlexShrink = 1;
            s.Overflow = Overflow.Hidden;
        });
        sheet.Rule(".scroll-view__content", s =>
        {
            // Absolute placement takes the content out of the flow, so it can become larger than
            // the viewport without stretching it.
            s.Position = Position.Absolute;
            s.Left = 0;
            s.Top = 0;
        });
        // Pinning the right edge as well as the left ties the content's width to the viewport and
        // leaves its height free to grow.
        sheet.Rule(".scroll-view__content--vertical", s => s.Right = 0);
        sheet.Rule(".scroll-view__content--horizontal", s => s.Bottom = 0);

        sheet.Rule(".scroller", s =>
        {
            s.BackgroundColor = Hex("DADADA");
            // The initial shrink factor is 1, so without this a bar would lose some of its 16
            // units when space is short.
            s.FlexShrink = 0;
        });
        sheet.Rule(".scroller--vertical", s => { s.FlexDirection = FlexDirection.Column; s.Width = 16; });
        sheet.Rule(".scroller--horizontal", s => { s.FlexDirection = FlexDirection.Row; s.Height = 16; });
        // These buttons are matched through two classes, which is more specific than a
        // single-class rule such as .button.
        sheet.Rule(".scroller .scroller__low-button, .scroller .scroller__high-button", s =>
        {
            s.Width = 16;
            s.Height = 16;
            s.FlexShrink = 0;
            s.SetPaddings(0);
            s.SetBorderWidths(0);
            s.SetRadii(0);
            s.BackgroundColor = Hex("CFCFCF");
        });
        sheet.Rule(".scroller .scroller__slider", s => { s.FlexGrow = 1; s.FlexShrink = 1; });
        sheet.Rule(".scroller__arrow", s =>
        {
            s.Position = Position.Absolute;
            s.Left = 0; s.Top = 0; s.Right = 0; s.Bottom = 0;
            s.Color = Hex("4A4A4A");
        });

        sheet.Rule(".slider", s => { s.MinWidth = 12; s.MinHeight = 12; });
        sheet.Rule(".slider__tracker", s =>
        {
            s.Position = Position.Absolute;
            s.Left = 0; s.Top = 0; s.Right = 0; s.Bottom = 0;
            s.BackgroundColor = Hex("C8C8C8");
        });
        sheet.Rule(".slider__dragger", s =>
        {
            s.Position = Position.Absolute;
            s.BackgroundColor = Hex("8E8E8E");
            s.SetRadii(3);
        });
        // Top and bottom pin the dragger across the track, so only its length of 20 is fixed here.
        sheet.Rule(".slider--horizontal > .slider__dragger", s => { s.Left = 0; s.Top = 0; s.Bottom = 0; s.Width = 20; });
        sheet.Rule(".slider--vertical > .slider__dragger", s => { s.Left = 0; s.Top = 0; s.Right = 0; s.Height = 20; });

        sheet.Rule(".text-field", s => { s.FlexDirection = FlexDirection.Row; s.AlignItems = Align.Center; });
        sheet.Rule(".text-field__label", s => { s.MinWidth = 80; s.PaddingRight = 4; });
        sheet.Rule(".text-field__input", s =>
        {
            s.FlexGrow = 1;
            s.FlexShrink = 1;
            s.BackgroundColor = Color.White;
            s.SetBorderWidths(1);
            s.SetBorderColors(Hex("909090"));
            s.SetRadii(3);
            s.PaddingLeft = 4; s.PaddingRight = 4; s.PaddingTop = 2; s.PaddingBottom = 2;
            // Text stays on one line, and the hidden overflow clips whatever is wider than the
            // field.
            s.WhiteSpace = WhiteSpace.NoWrap;
            s.Overflow = Overflow.Hidden;
            s.TextAlign = TextAnchor.MiddleLeft;
        });
        sheet.Rule(".text-field__input:focus", s => s.SetBorderColors(Hex("3A7BD5")));
        return sheet;
    }
}
