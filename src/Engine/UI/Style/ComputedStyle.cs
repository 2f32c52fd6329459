/*
 * Holds the final style values of one element and the steps that compute them. A restyle calls
 * Begin, which resets the values and takes the inherited ones from the parent, and then Apply once
 * per declared value, where a later call overwrites an earlier one; the parent must therefore be
 * finished first. CopyFrom, InheritedDiffers and LayoutDiffers let a caller keep the old values
 * and find out whether children or the layout are affected. Lengths that may be percentages stay
 * unresolved until a basis is known, and the laid-out box is read live from the owning element.
 */
using System.Numerics;
using Ostrand.Engine.Rendering;

namespace Ostrand.Engine.UI;

/// <summary>
/// An element's style after the cascade: initial or inherited values, then the matching sheet
/// rules by specificity, then the inline style. Sizes from the layout are read through
/// <see cref="Width"/> and <see cref="Height"/>, which are NaN before the first layout.
/// </summary>
public sealed class ComputedStyle
{
    /// <summary>
    /// Needed only for its layoutRect. CopyFrom leaves it alone, so a copy still reports the size
    /// and the resolved radii of its own element, not those of the style it was copied from.
    /// </summary>
    readonly UiElement owner;

    internal ComputedStyle(UiElement owner)
    {
        this.owner = owner;
        // Makes the style readable before the first cascade. Without it, fields such as opacity,
        // flexShrink and scale would start at zero.
        ResetToInitial();
    }

    /// <summary>
    /// A field added below must also be handled in ResetToInitial, CopyFrom and Apply. If it is
    /// inherited, Begin and InheritedDiffers need it too, and if it moves boxes, LayoutDiffers
    /// does.
    /// </summary>
    internal DisplayStyle display;
    internal Visibility visibility;
    internal Position position;
    /// <summary>
    /// Kept as declared, with their unit, because a percentage or auto can only be turned into a
    /// number once the layout knows the size of the container.
    /// </summary>
    internal Length left, top, right, bottom, width, height, minWidth, minHeight, maxWidth, maxHeight, flexBasis;
    /// <summary>
    /// Margins and paddings are plain pixel numbers, since Apply has already passed them through
    /// Px.
    /// </summary>
    internal float marginLeft, marginTop, marginRight, marginBottom;
    internal float paddingLeft, paddingTop, paddingRight, paddingBottom;
    internal FlexDirection flexDirection;
    internal Wrap flexWrap;
    internal float flexGrow, flexShrink;
    internal Align alignItems, alignSelf, alignContent;
    internal Justify justifyContent;
    internal Overflow overflow;
    internal float opacity;
    internal Color backgroundColor, backgroundImageTint;
    /// <summary>
    /// Null means that no picture is drawn, which is both the initial state and the result of the
    /// keyword none.
    /// </summary>
    internal Texture? backgroundImage;
    internal BackgroundSize backgroundSize;
    internal float sliceLeft, sliceTop, sliceRight, sliceBottom;
    /// <summary>
    /// Widths take up space and so count in LayoutDiffers; the colours and radii after them do not.
    /// </summary>
    internal float borderLeftWidth, borderTopWidth, borderRightWidth, borderBottomWidth;
    internal Color borderLeftColor, borderTopColor, borderRightColor, borderBottomColor;
    /// <summary>
    /// Percentages survive here and are resolved on each read by ResolveRadius, so a resized box
    /// gets new radii without a restyle.
    /// </summary>
    internal Length radiusTopLeft, radiusTopRight, radiusBottomRight, radiusBottomLeft;
    internal Color color;
    /// <summary>
    /// Null means that no font was declared on this element or taken over from its parent.
    /// InheritedDiffers and LayoutDiffers compare it by reference, so a different instance counts
    /// as a change even if its contents are equal.
    /// </summary>
    internal FontDefinition? font;
    /// <summary>
    /// Already a number, never a percentage: Apply resolves it against the parent, and children
    /// copy the resolved number.
    /// </summary>
    internal float fontSize;
    internal FontStyle fontStyle;
    internal TextAnchor textAlign;
    internal WhiteSpace whiteSpace;
    internal TextOverflow textOverflow;
    internal float letterSpacing;
    internal float textOutlineWidth;
    internal Color textOutlineColor;
    internal TextShadow textShadow;
    internal TextGenerator textGenerator;
    internal Translate translate;
    internal Vector2 scale;
    /// <summary>
    /// In degrees, as written by the Rotate property of the style block.
    /// </summary>
    internal float rotate;

    /// <summary>Laid-out width in panel units; NaN before the first layout.</summary>
    public float Width => owner.layoutRect.Width;
    /// <summary>Laid-out height in panel units; NaN before the first layout.</summary>
    public float Height => owner.layoutRect.Height;
    /// <summary>
    /// The position the layout produced, relative to whatever layoutRect is relative to. Left and
    /// Top below are the declared offsets instead, and may be auto or a percentage.
    /// </summary>
    public float LeftPosition => owner.layoutRect.X;
    public float TopPosition => owner.layoutRect.Y;

    /// <summary>
    /// From here on the getters return cascade results. They change only when the style is
    /// recomputed, unlike the laid-out values above.
    /// </summary>
    public DisplayStyle Display => display;
    public Visibility Visibility => visibility;
    public Position Position => position;
    public Length Left => left;
    public Length Top => top;
    public Length Right => right;
    public Length Bottom => bottom;
    public Length MinWidth => minWidth;
    public Length MinHeight => minHeight;
    public Length MaxWidth => maxWidth;
    public Length MaxHeight => maxHeight;
    public float MarginLeft => marginLeft;
    public float MarginTop => marginTop;
    public float MarginRight => marginRight;
    public float MarginBottom => marginBottom;
    public float PaddingLeft => paddingLeft;
    public float PaddingTop => paddingTop;
    public float PaddingRight => paddingRight;
    public float PaddingBottom => paddingBottom;
    public FlexDirection FlexDirection => flexDirection;
    public Wrap FlexWrap => flexWrap;
    public float FlexGrow => flexGrow;
    public float FlexShrink => flexShrink;
    public Align AlignItems => alignItems;
    public Align AlignSelf => alignSelf;
    public Justify JustifyContent => justifyContent;
    public Overflow Overflow => overflow;
    public float Opacity => opacity;
    public Color BackgroundColor => backgroundColor;
    public Texture? BackgroundImage => backgroundImage;
    public BackgroundSize BackgroundSize => backgroundSize;
    public Color BackgroundImageTint => backgroundImageTint;
    public float SliceLeft => sliceLeft;
    public float SliceTop => sliceTop;
    public float SliceRight => sliceRight;
    public float SliceBottom => sliceBottom;
    public float BorderLeftWidth => borderLeftWidth;
    public float BorderTopWidth => borderTopWidth;
    public float BorderRightWidth => borderRightWidth;
    public float BorderBottomWidth => borderBottomWidth;
    public Color BorderLeftColor => borderLeftColor;
    public Color BorderTopColor => borderTopColor;
    public Color BorderRightColor => borderRightColor;
    public Color BorderBottomColor => borderBottomColor;
    /// <summary>
    /// The four radii are computed on each read and depend on the current box, so they are 0 for
    /// percentages until the first layout.
    /// </summary>
    public float BorderTopLeftRadius => ResolveRadius(radiusTopLeft);
    public float BorderTopRightRadius => ResolveRadius(radiusTopRight);
    public float BorderBottomRightRadius => ResolveRadius(radiusBottomRight);
    public float BorderBottomLeftRadius => ResolveRadius(radiusBottomLeft);
    public Color Color => color;
    public FontDefinition? Font => font;
    public float FontSize => fontSize;
    public FontStyle FontStyle => fontStyle;
    public TextAnchor TextAlign => textAlign;
    public WhiteSpace WhiteSpace => whiteSpace;
    public TextOverflow TextOverflow => textOverflow;
    public float LetterSpacing => letterSpacing;
    public float TextOutlineWidth => textOutlineWidth;
    public Color TextOutlineColor => textOutlineColor;
    public TextShadow TextShadow => textShadow;
    public TextGenerator TextGenerator => textGenerator;
    public Translate Translate => translate;
    public Vector2 Scale => scale;
    public float Rotate => rotate;

    /// <summary>
    /// Turns a declared radius into a usable number that is never negative and never NaN.
    /// </summary>
    float ResolveRadius(Length r)
    {
        // The shorter side is the basis for percentages, so one percentage gives the same radius
        // in both directions. On a box of 40 by 20, a radius of 50% is 10, which rounds the short
        // ends fully.
        float basis = Math.Min(owner.layoutRect.Width, owner.layoutRect.Height);
        // Before the first layout the box is NaN. A basis of 0 keeps radii given in pixels usable
        // and turns percentages into 0.
        float v = r.Resolve(float.IsNaN(basis) ? 0 : basis);
        // The NaN test has to come first, because Math.Max returns NaN when one of its arguments
        // is NaN.
        return float.IsNaN(v) ? 0 : Math.Max(0, v);
    }

    /// <summary>
    /// Sets every style field, inherited ones included, so that nothing from an earlier cascade
    /// survives. It serves the constructor, Begin and the scratch style behind the keyword initial.
    /// </summary>
    internal void ResetToInitial()
    {
        display = DisplayStyle.Flex;
        position = Position.Relative;
        left = top = right = bottom = Length.Auto;
        width = height = Length.Auto;
        minWidth = minHeight = Length.Auto;
        // The upper limits start at none and the lower ones at auto. MaxWidthPx and MaxHeightPx
        // read that as infinity, MinWidthPx and MinHeightPx as 0, so neither limits a box.
        maxWidth = maxHeight = Length.None;
        flexBasis = Length.Auto;
        marginLeft = marginTop = marginRight = marginBottom = 0;
        paddingLeft = paddingTop = paddingRight = paddingBottom = 0;
        // Children stack from top to bottom unless a rule says otherwise, which is why the rows in
        // the built-in sheet set Row explicitly.
        flexDirection = FlexDirection.Column;
        flexWrap = Wrap.NoWrap;
        flexGrow = 0;
        // Elements give way by default when space is short, but do not grow. A rule that needs a
        // fixed size has to set the shrink factor to 0.
        flexShrink = 1;
        alignItems = Align.Stretch;
        alignSelf = Align.Auto;
        alignContent = Align.FlexStart;
        justifyContent = Justify.FlexStart;
        overflow = Overflow.Visible;
        opacity = 1;
        backgroundColor = Color.Clear;
        backgroundImage = null;
        backgroundSize = BackgroundSize.Stretch;
        // White leaves the picture's own colours unchanged when it is multiplied in as a tint.
        backgroundImageTint = Color.White;
        sliceLeft = sliceTop = sliceRight = sliceBottom = 0;
        borderLeftWidth = borderTopWidth = borderRightWidth = borderBottomWidth = 0;
        borderLeftColor = borderTopColor = borderRightColor = borderBottomColor = Color.Black;
        radiusTopLeft = radiusTopRight = radiusBottomRight = radiusBottomLeft = 0;
        translate = Translate.Zero;
        scale = Vector2.One;
        rotate = 0;
        ResetInherited();
    }

    /// <summary>
    /// Lists exactly the fields that Begin copies from the parent and InheritedDiffers compares.
    /// The three must stay in step: a field missing from Begin is not inherited, and one missing
    /// from InheritedDiffers changes without being noticed for the children.
    /// </summary>
    void ResetInherited()
    {
        visibility = Visibility.Visible;
        color = Color.Black;
        font = null;
        // The same 12 is the basis for a percentage font size without a parent in Apply, and the
        // value that CaptureOne returns for the keyword initial.
        fontSize = 12;
        fontStyle = FontStyle.Normal;
        textAlign = TextAnchor.UpperLeft;
        whiteSpace = WhiteSpace.Normal;
        textOverflow = TextOverflow.Clip;
        letterSpacing = 0;
        textOutlineWidth = 0;
        textOutlineColor = Color.Black;
        textShadow = default;
        textGenerator = TextGenerator.Standard;
    }

    /// <summary>Starts the cascade: initial values, with the inherited ones taken from the parent.</summary>
    internal void Begin(ComputedStyle? parent)
    {
        // Runs for every element, also those with a parent, because the values that are not
        // inherited must lose what the previous cascade left in them.
        ResetToInitial();
        // A root has no parent and keeps the initial values for the inherited fields too.
        if (parent == null) return;
        visibility = parent.visibility;
        color = parent.color;
        font = parent.font;
        // The parent's resolved size is copied, not its declaration. With 150% on a parent and 12
        // above it, the child receives 18 and does not multiply again.
        fontSize = parent.fontSize;
        fontStyle = parent.fontStyle;
        textAlign = parent.textAlign;
        whiteSpace = parent.whiteSpace;
        textOverflow = parent.textOverflow;
        letterSpacing = parent.letterSpacing;
        textOutlineWidth = parent.textOutlineWidth;
        textOutlineColor = parent.textOutlineColor;
        textShadow = parent.textShadow;
        textGenerator = parent.textGenerator;
    }

    /// <summary>Copies every value (used to notice what a restyle changed).</summary>
    internal void CopyFrom(ComputedStyle o)
    {
        // Each field is copied by hand, so a field that is left out would keep its old value and
        // make a comparison report a change that did not happen, or miss one that did. Pictures
        // and fonts are shared by reference, not duplicated.
        display = o.display; visibility = o.visibility; position = o.position;
        left = o.left; top = o.top; right = o.right; bottom = o.bottom; width = o.width; height = o.height;
        minWidth = o.minWidth; minHeight = o.minHeight; maxWidth = o.maxWidth; maxHeight = o.maxHeight; flexBasis = o.flexBasis;
        marginLeft = o.marginLeft; marginTop = o.marginTop; marginRight = o.marginRight; marginBottom = o.marginBottom;
        paddingLeft = o.paddingLeft; paddingTop = o.paddingTop; paddingRight = o.paddingRight; paddingBottom = o.paddingBottom;
        flexDirection = o.flexDirection; flexWrap = o.flexWrap; flexGrow = o.flexGrow; flexShrink = o.flexShrink;
        alignItems = o.alignItems; alignSelf = o.alignSelf; alignContent = o.alignContent; justifyContent = o.justifyContent;
        overflow = o.overflow; opacity = o.opacity; backgroundColor = o.backgroundColor; backgroundImageTint = o.backgroundImageTint;
        backgroundImage = o.backgroundImage; backgroundSize = o.backgroundSize;
        sliceLeft = o.sliceLeft; sliceTop = o.sliceTop; sliceRight = o.sliceRight; sliceBottom = o.sliceBottom;
        borderLeftWidth = o.borderLeftWidth; borderTopWidth = o.borderTopWidth; borderRightWidth = o.borderRightWidth; borderBottomWidth = o.borderBottomWidth;
        borderLeftColor = o.borderLeftColor; borderTopColor = o.borderTopColor; borderRightColor = o.borderRightColor; borderBottomColor = o.borderBottomColor;
        radiusTopLeft = o.radiusTopLeft; radiusTopRight = o.radiusTopRight; radiusBottomRight = o.radiusBottomRight; radiusBottomLeft = o.radiusBottomLeft;
        color = o.color; font = o.font; fontSize = o.fontSize; fontStyle = o.fontStyle; textAlign = o.textAlign; whiteSpace = o.whiteSpace;
        textOverflow = o.textOverflow; letterSpacing = o.letterSpacing; textOutlineWidth = o.textOutlineWidth; textOutlineColor = o.textOutlineColor;
        textShadow = o.textShadow; textGenerator = o.textGenerator; translate = o.translate; scale = o.scale; rotate = o.rotate;
    }

    /// <summary>True when a value that children take over at the start of their cascade differs.</summary>
    internal bool InheritedDiffers(ComputedStyle o) =>
        visibility != o.visibility || color != o.color || !ReferenceEquals(font, o.font) || fontSize != o.fontSize
        || fontStyle != o.fontStyle || textAlign != o.textAlign || whiteSpace != o.whiteSpace || textOverflow != o.textOverflow
        || letterSpacing != o.letterSpacing || textOutlineWidth != o.textOutlineWidth || textOutlineColor != o.textOutlineColor
        || textShadow != o.textShadow || textGenerator != o.textGenerator;

    /// <summary>True when a value that moves boxes differs between two styles.</summary>
    internal bool LayoutDiffers(ComputedStyle o) =>
        display != o.display || position != o.position || left != o.left || top != o.top || right != o.right || bottom != o.bottom
        || width != o.width || height != o.height || minWidth != o.minWidth || minHeight != o.minHeight || maxWidth != o.maxWidth
        || maxHeight != o.maxHeight || flexBasis != o.flexBasis || marginLeft != o.marginLeft || marginTop != o.marginTop
        || marginRight != o.marginRight || marginBottom != o.marginBottom || paddingLeft != o.paddingLeft || paddingTop != o.paddingTop
        || paddingRight != o.paddingRight || paddingBottom != o.paddingBottom || flexDirection != o.flexDirection || flexWrap != o.flexWrap
        || flexGrow != o.flexGrow || flexShrink != o.flexShrink || alignItems != o.alignItems || alignSelf != o.alignSelf
        || alignContent != o.alignContent || justifyContent != o.justifyContent || borderLeftWidth != o.borderLeftWidth
        || borderTopWidth != o.borderTopWidth || borderRightWidth != o.borderRightWidth || borderBottomWidth != o.borderBottomWidth
        || !ReferenceEquals(font, o.font) || fontSize != o.fontSize || fontStyle != o.fontStyle || whiteSpace != o.whiteSpace
        || letterSpacing != o.letterSpacing || textOverflow != o.textOverflow || overflow != o.overflow;

    /// <summary>Applies one declared value; the keyword initial restores the initial value.</summary>
    internal void Apply(StyleProperty p, in StyleData d, ComputedStyle? parent)
    {
        // Handled before the switch, because a value with this keyword carries no number, colour
        // or reference that the cases could read.
        if (d.Keyword == StyleKeyword.Initial)
        {
            ApplyInitial(p, parent);
            return;
        }
        // Worked out for every property but meaningful only for those that hold a length. The
        // keywords auto and none have become Length.Auto and Length.None here, so the plain length
        // cases need no keyword test of their own.
        var len = d.Length;
        switch (p)
        {
            case StyleProperty.Display: display = d.Keyword == StyleKeyword.None ? DisplayStyle.None : (DisplayStyle)d.I; break;
            case StyleProperty.Visibility: visibility = (Visibility)d.I; break;
            case StyleProperty.Position: position = (Position)d.I; break;
            case StyleProperty.Left: left = len; break;
            case StyleProperty.Top: top = len; break;
            case StyleProperty.Right: right = len; break;
            case StyleProperty.Bottom: bottom = len; break;
            case StyleProperty.Width: width = len; break;
            case StyleProperty.Height: height = len; break;
            case StyleProperty.MinWidth: minWidth = len; break;
            case StyleProperty.MinHeight: minHeight = len; break;
            case StyleProperty.MaxWidth: maxWidth = len; break;
            case StyleProperty.MaxHeight: maxHeight = len; break;
            case StyleProperty.FlexBasis: flexBasis = len; break;
            // Negative margins pass through unchanged, but a percentage or auto becomes 0 in Px.
            case StyleProperty.MarginLeft: marginLeft = Px(len); break;
            case StyleProperty.MarginTop: marginTop = Px(len); break;
            case StyleProperty.MarginRight: marginRight = Px(len); break;
            case StyleProperty.MarginBottom: marginBottom = Px(len); break;
            case StyleProperty.PaddingLeft: paddingLeft = Px(len); break;
            case StyleProperty.PaddingTop: paddingTop = Px(len); break;
            case StyleProperty.PaddingRight: paddingRight = Px(len); break;
            case StyleProperty.PaddingBottom: paddingBottom = Px(len); break;
            case StyleProperty.FlexDirection: flexDirection = (FlexDirection)d.I; break;
            case StyleProperty.FlexWrap: flexWrap = (Wrap)d.I; break;
            case StyleProperty.FlexGrow: flexGrow = d.F; break;
            case StyleProperty.FlexShrink: flexShrink = d.F; break;
            case StyleProperty.AlignItems: alignItems = d.Keyword == StyleKeyword.Auto ? Align.Auto : (Align)d.I; break;
            case StyleProperty.AlignSelf: alignSelf = d.Keyword == StyleKeyword.Auto ? Align.Auto : (Align)d.I; break;
            case StyleProperty.AlignContent: alignContent = (Align)d.I; break;
            case StyleProperty.JustifyContent: justifyContent = (Justify)d.I; break;
            case StyleProperty.Overflow: overflow = (Overflow)d.I; break;
            // Clamped here and not when written, so the style block still reads back what was
            // assigned: 1.5 stays 1.5 there and becomes 1 in the computed style.
            case StyleProperty.Opacity: opacity = Math.Clamp(d.F, 0f, 1f); break;
            case StyleProperty.BackgroundColor: backgroundColor = d.C; break;
            // A reference of another type also ends as null, and the element then shows no
            // picture.
            case StyleProperty.BackgroundImage: backgroundImage = d.Keyword == StyleKeyword.None ? null : d.Ref as Texture; break;
            case StyleProperty.BackgroundSize: backgroundSize = (BackgroundSize)d.I; break;
            case StyleProperty.BackgroundImageTint: backgroundImageTint = d.C; break;
            case StyleProperty.SliceLeft: sliceLeft = d.F; break;
            case StyleProperty.SliceTop: sliceTop = d.F; break;
            case StyleProperty.SliceRight: sliceRight = d.F; break;
            case StyleProperty.SliceBottom: sliceBottom = d.F; break;
            // A negative width is raised to 0, since it would otherwise enlarge the content area
            // during layout.
            case StyleProperty.BorderLeftWidth: borderLeftWidth = Math.Max(0, d.F); break;
            case StyleProperty.BorderTopWidth: borderTopWidth = Math.Max(0, d.F); break;
            case StyleProperty.BorderRightWidth: borderRightWidth = Math.Max(0, d.F); break;
            case StyleProperty.BorderBottomWidth: borderBottomWidth = Math.Max(0, d.F); break;
            case StyleProperty.BorderLeftColor: borderLeftColor = d.C; break;
            case StyleProperty.BorderTopColor: borderTopColor = d.C; break;
            case StyleProperty.BorderRightColor: borderRightColor = d.C; break;
            case StyleProperty.BorderBottomColor: borderBottomColor = d.C; break;
            // Stored with its unit; ResolveRadius deals with percentages and negative values when
            // it is read.
            case StyleProperty.BorderTopLeftRadius: radiusTopLeft = len; break;
            case StyleProperty.BorderTopRightRadius: radiusTopRight = len; break;
            case StyleProperty.BorderBottomRightRadius: radiusBottomRight = len; break;
            case StyleProperty.BorderBottomLeftRadius: radiusBottomLeft = len; break;
            case StyleProperty.Color: color = d.C; break;
            case StyleProperty.Font: font = d.Keyword == StyleKeyword.None ? null : d.Ref as FontDefinition; break;
            case StyleProperty.FontSize:
            {
                // A percentage refers to the parent's size and not to this element's current
                // value, so several matching rules do not compound. With a parent size of 16, 150%
                // gives 24 no matter what an earlier rule had set.
                float basis = parent?.fontSize ?? 12f;
                float v = len.Unit == LengthUnit.Percent ? basis * len.Value / 100f : len.Value;
                // A negative or NaN size is ignored, which leaves the inherited size or that of an
                // earlier rule in force.
                if (!float.IsNaN(v) && v >= 0) fontSize = v;
                break;
            }
            case StyleProperty.FontStyle: fontStyle = (FontStyle)d.I; break;
            case StyleProperty.TextAlign: textAlign = (TextAnchor)d.I; break;
            case StyleProperty.WhiteSpace: whiteSpace = (WhiteSpace)d.I; break;
            case StyleProperty.TextOverflow: textOverflow = (TextOverflow)d.I; break;
            case StyleProperty.LetterSpacing: letterSpacing = Px(len); break;
            case StyleProperty.TextOutlineWidth: textOutlineWidth = d.F; break;
            case StyleProperty.TextOutlineColor: textOutlineColor = d.C; break;
            // F and F2 are the offset, F3 the blur radius and C the colour, the same packing that
            // the TextShadow property of the style block uses.
            case StyleProperty.TextShadow: textShadow = d.Keyword == StyleKeyword.None ? default : new TextShadow(new Vector2(d.F, d.F2), d.F3, d.C); break;
            case StyleProperty.TextGenerator: textGenerator = (TextGenerator)d.I; break;
            // Each axis has its own unit, so one can be in pixels while the other is a percentage.
            case StyleProperty.Translate: translate = d.Keyword == StyleKeyword.None ? Translate.Zero : new Translate(new Length(d.F, d.U), new Length(d.F2, d.U2)); break;
            // None means no scaling, which is a factor of 1; a factor of 0 would make the element
            // vanish.
            case StyleProperty.Scale: scale = d.Keyword == StyleKeyword.None ? Vector2.One : new Vector2(d.F, d.F2); break;
            case StyleProperty.Rotate: rotate = d.Keyword == StyleKeyword.None ? 0 : d.F; break;
        }
    }

    /// <summary>
    /// Accepts only pixel lengths. 8 pixels gives 8, while 10% or auto gives 0, because these
    /// fields have no way to keep a unit for the layout.
    /// </summary>
    static float Px(Length l) => l.Unit == LengthUnit.Pixel ? l.Value : 0f;

    /// <summary>
    /// Converts the initial value into ordinary style data and sends it through Apply again. That
    /// second call cannot come back here, because CaptureOne never returns the keyword initial.
    /// </summary>
    void ApplyInitial(StyleProperty p, ComputedStyle? parent)
    {
        // Rare in practice: read the initial value off a freshly reset scratch style.
        var scratch = Scratch;
        // Done on each use, so the capture does not depend on what state the shared scratch object
        // was left in.
        scratch.ResetToInitial();
        var data = CaptureOne(scratch, p);
        Apply(p, data, parent);
    }

    /// <summary>
    /// One scratch style per thread, so styles can be computed on several threads without a lock.
    /// It has no initializer, because that would run on only one thread and leave the others with
    /// null; the property below creates it on demand.
    /// </summary>
    [ThreadStatic] static ComputedStyle? scratch;
    static ComputedStyle Scratch => scratch ??= new ComputedStyle(UiElement.ScratchOwner);

    /// <summary>
    /// Packs one field in the form that Apply unpacks, so each arm has to mirror its case there:
    /// enums in I, numbers in F, colours in C, lengths with their unit. Opacity, scale and shrink
    /// have arms because their initial value is 1; the last arm supplies a zeroed value without a
    /// keyword, which gives 0 for margins, paddings, slices and border widths.
    /// </summary>
    static StyleData CaptureOne(ComputedStyle s, StyleProperty p) => p switch
    {
        StyleProperty.Display => new StyleData { IsSet = true, I = (int)s.display },
        StyleProperty.Visibility => new StyleData { IsSet = true, I = (int)s.visibility },
        StyleProperty.Position => new StyleData { IsSet = true, I = (int)s.position },
        StyleProperty.Left => StyleData.OfLength(s.left),
        StyleProperty.Top => StyleData.OfLength(s.top),
        StyleProperty.Right => StyleData.OfLength(s.right),
        StyleProperty.Bottom => StyleData.OfLength(s.bottom),
        StyleProperty.Width => StyleData.OfLength(s.width),
        StyleProperty.Height => StyleData.OfLength(s.height),
        StyleProperty.MinWidth => StyleData.OfLength(s.minWidth),
        StyleProperty.MinHeight => StyleData.OfLength(s.minHeight),
        StyleProperty.MaxWidth => StyleData.OfLength(s.maxWidth),
        StyleProperty.MaxHeight => StyleData.OfLength(s.maxHeight),
        StyleProperty.FlexBasis => StyleData.OfLength(s.flexBasis),
        StyleProperty.FlexDirection => new StyleData { IsSet = true, I = (int)s.flexDirection },
        StyleProperty.FlexShrink => new StyleData { IsSet = true, F = s.flexShrink },
        StyleProperty.AlignItems => new StyleData { IsSet = true, I = (int)s.alignItems },
        StyleProperty.Opacity => new StyleData { IsSet = true, F = 1 },
        StyleProperty.BackgroundImageTint => new StyleData { IsSet = true, C = Color.White },
        StyleProperty.BorderLeftColor or StyleProperty.BorderTopColor or StyleProperty.BorderRightColor or StyleProperty.BorderBottomColor
            or StyleProperty.Color or StyleProperty.TextOutlineColor => new StyleData { IsSet = true, C = Color.Black },
        StyleProperty.FontSize => StyleData.OfLength(12),
        StyleProperty.Scale => new StyleData { IsSet = true, F = 1, F2 = 1 },
        StyleProperty.BackgroundImage or StyleProperty.Font => StyleData.OfKeyword(StyleKeyword.None),
        _ => new StyleData { IsSet = true },
    };

    /// <summary>Lengths and NaN-safe helpers for the layout.</summary>
    internal float MinWidthPx(float basis) => minWidth.Unit == LengthUnit.Auto ? 0 : Nz(minWidth.Resolve(basis));
    /// <summary>
    /// Auto means no lower limit. A result of NaN, such as a percentage of a size that is not known
    /// yet, is treated the same way.
    /// </summary>
    internal float MinHeightPx(float basis) => minHeight.Unit == LengthUnit.Auto ? 0 : Nz(minHeight.Resolve(basis));
    /// <summary>
    /// No upper limit is infinity, so the layout can take a minimum without testing for it first.
    /// With a basis of 200, a maximum of 50% gives 100.
    /// </summary>
    internal float MaxWidthPx(float basis) => maxWidth.Unit is LengthUnit.None or LengthUnit.Auto ? float.PositiveInfinity : NzInf(maxWidth.Resolve(basis));
    internal float MaxHeightPx(float basis) => maxHeight.Unit is LengthUnit.None or LengthUnit.Auto ? float.PositiveInfinity : NzInf(maxHeight.Resolve(basis));
    /// <summary>
    /// For lower limits: an unresolved value must not limit, so it becomes 0.
    /// </summary>
    static float Nz(float v) => float.IsNaN(v) ? 0 : v;
    /// <summary>
    /// For upper limits the neutral value is infinity; using 0 here would collapse the box.
    /// </summary>
    static float NzInf(float v) => float.IsNaN(v) ? float.PositiveInfinity : v;
}
