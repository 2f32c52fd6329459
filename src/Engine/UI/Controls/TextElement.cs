using System.Numerics;

namespace Ostrand.Engine.UI;

/// <summary>
/// An element that shows text in its content box, measured for the width it is given and
/// wrapped when its white-space is normal. Rich text is off unless enabled, so text that came
/// from elsewhere (a player's name) always shows as written.
/// </summary>
public class TextElement : UiElement
{
    string text = "";
    bool richText;
    // Measurement cache.
    string? mText;
    FontDefinition? mFont;
    float mSize = -1, mSpacing, mWidth = -1;
    FontStyle mStyle;
    bool mRich, mWrap;
    Vector2 mResult;
    // Draw cache.
    internal readonly TextLayout DrawLayout = new();
    internal TextLayoutKey drawKey;
    /// <summary>Counts the draw layouts made, so that quads placed from an older one are rebuilt.</summary>
    internal int drawLayoutVersion;

    public TextElement() { }
    public TextElement(string text) { this.text = text ?? ""; }

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (text == value) return;
            // Passes run in order and a later one may put back the text an earlier one wrote: the
            // panel keeps the text last laid out and lays out again only when the text differs from it.
            if (panel != null && textWatch != panel)
            {
                laidOutText = text;
                textWatch = panel;
                panel.WatchText(this);
            }
            text = value;
            mText = null;
            drawKey = default;
            if (textWatch == null) MarkDirtyLayout();
        }
    }

    // The panel watching this text since its last layout, and the text it laid out then.
    internal UiPanel? textWatch;
    internal string? laidOutText;
    internal bool TextMovedSinceLayout => !string.Equals(text, laidOutText, StringComparison.Ordinal);

    /// <summary>Reads "&lt;color=#RRGGBB&gt;…&lt;/color&gt;" in the text when on; off by default.</summary>
    public bool EnableRichText
    {
        get => richText;
        set
        {
            if (richText == value) return;
            richText = value;
            TextChanged();
        }
    }

    /// <summary>The text as drawn (a password field shows its mask).</summary>
    internal virtual string DisplayText => text;

    protected void TextChanged()
    {
        mText = null;
        drawKey = default;
        MarkDirtyLayout();
    }

    /// <summary>The text's size in this element's face and size: within <paramref name="width"/> when wrapping, or unbounded.</summary>
    public Vector2 MeasureTextSize(string value, float width = float.PositiveInfinity, bool wrap = true)
    {
        var s = ResolvedStyle;
        float max = wrap && s.whiteSpace == WhiteSpace.Normal && !float.IsNaN(width) ? width : float.PositiveInfinity;
        return TextEngine.Measure(value ?? "", s.font, s.fontSize, s.fontStyle, s.letterSpacing, max, richText);
    }

    internal override Vector2 MeasureContent(float availableWidth, bool widthExact, float availableHeight)
    {
        var s = computed;
        bool wrap = s.whiteSpace == WhiteSpace.Normal;
        float width = wrap && !float.IsNaN(availableWidth) ? availableWidth : float.PositiveInfinity;
        string shown = DisplayText;
        if (mText == (object)shown && ReferenceEquals(mFont, s.font) && mSize == s.fontSize && mStyle == s.fontStyle
            && mSpacing == s.letterSpacing && mRich == richText && mWrap == wrap && (mWidth == width || (!wrap && mWidth == float.PositiveInfinity)))
            return mResult;
        var size = TextEngine.Measure(shown, s.font, s.fontSize, s.fontStyle, s.letterSpacing, width, richText);
        // Rounded up so that a box sized to its text does not wrap it again by a rounding error.
        size = new Vector2(MathF.Ceiling(size.X * 100) / 100 + 0.01f, size.Y);
        mText = shown; mFont = s.font; mSize = s.fontSize; mStyle = s.fontStyle; mSpacing = s.letterSpacing;
        mRich = richText; mWrap = wrap; mWidth = width; mResult = size;
        return size;
    }
}

/// <summary>A plain text.</summary>
public class Label : TextElement
{
    public Label() : this("") { }
    public Label(string text) : base(text)
    {
        AddClass("label");
    }
}
