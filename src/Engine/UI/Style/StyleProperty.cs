/*
 * Defines the list of style properties, the compact record that stores one value, and the block
 * that maps typed properties onto those records. Each typed setter of StyleBlock packs its value
 * into a StyleData and passes it to Write, which updates the slot, keeps the count and tells the
 * owning element about real changes. The getters unpack the same slot, and ComputedStyle.Apply
 * reads the records directly, so the choice of fields for a property must agree in all three
 * places. A block without an owner serves as the body of a sheet rule and notifies nobody.
 */
using System.Runtime.CompilerServices;
using Ostrand.Engine.Rendering;

namespace Ostrand.Engine.UI;

/// <summary>Every style property the toolkit knows.</summary>
public enum StyleProperty : byte
{
    /// <summary>
    /// The numeric value of each member is its index in StyleBlock.Data, so the members must stay
    /// consecutive from 0, without explicit values.
    /// </summary>
    Display, Visibility, Position, Left, Top, Right, Bottom,
    Width, Height, MinWidth, MinHeight, MaxWidth, MaxHeight, FlexBasis,
    MarginLeft, MarginTop, MarginRight, MarginBottom,
    PaddingLeft, PaddingTop, PaddingRight, PaddingBottom,
    FlexDirection, FlexWrap, FlexGrow, FlexShrink, AlignItems, AlignSelf, AlignContent, JustifyContent,
    Overflow, Opacity,
    BackgroundColor, BackgroundImage, BackgroundSize, BackgroundImageTint,
    SliceLeft, SliceTop, SliceRight, SliceBottom,
    BorderLeftWidth, BorderTopWidth, BorderRightWidth, BorderBottomWidth,
    BorderLeftColor, BorderTopColor, BorderRightColor, BorderBottomColor,
    BorderTopLeftRadius, BorderTopRightRadius, BorderBottomRightRadius, BorderBottomLeftRadius,
    Color, Font, FontSize, FontStyle, TextAlign, WhiteSpace, TextOverflow, LetterSpacing,
    TextOutlineWidth, TextOutlineColor, TextShadow, TextGenerator,
    /// <summary>
    /// Rotate must stay the last member, because StyleMeta.Count is derived from it. A member added
    /// after it would index past the end of the array.
    /// </summary>
    Translate, Scale, Rotate,
}

/// <summary>One property's value as stored in a style block (a small union).</summary>
internal struct StyleData
{
    /// <summary>
    /// False in a default record, so a fresh array means that nothing is declared. It is needed
    /// because 0 is a valid value for a number or an enum.
    /// </summary>
    public bool IsSet;
    /// <summary>
    /// Undefined means that the other fields hold an ordinary value; with any other keyword they
    /// are left empty. Records built without naming a keyword rely on Undefined being the default
    /// of its enum.
    /// </summary>
    public StyleKeyword Keyword;
    /// <summary>
    /// Units for F and F2. Only lengths and Translate use them, and U2 belongs to the second axis
    /// of Translate.
    /// </summary>
    public LengthUnit U, U2;
    /// <summary>
    /// F holds a single number, a length or an angle. F2 is the second component of a scale, a
    /// translation or a shadow offset, and F3 is the blur radius of a shadow.
    /// </summary>
    public float F, F2, F3;
    /// <summary>
    /// An enum member as a number, written by SetEnum from a single byte.
    /// </summary>
    public int I;
    public Color C;
    /// <summary>
    /// The picture or the font. This is the one field that keeps another object alive.
    /// </summary>
    public object? Ref;

    public static StyleData OfLength(Length l) => new() { IsSet = true, F = l.Value, U = l.Unit };
    /// <summary>
    /// Also used for Unset. The record is marked as set here, and Write then recognises the keyword
    /// and clears the slot.
    /// </summary>
    public static StyleData OfKeyword(StyleKeyword k) => new() { IsSet = true, Keyword = k };
    /// <summary>
    /// Turns the two keywords that a length can stand for into real lengths. Other keywords fall
    /// through to a length built from the empty number fields, which is why Apply deals with
    /// initial before it uses this.
    /// </summary>
    public Length Length => Keyword switch
    {
        StyleKeyword.Auto => Length.Auto,
        StyleKeyword.None => Length.None,
        _ => new Length(F, U),
    };
}

/// <summary>
/// Facts about properties that do not depend on a value. AffectsLayout names the properties that
/// only repaint and returns true for the rest, so a new property counts as moving boxes until it is
/// listed.
/// </summary>
internal static class StyleMeta
{
    /// <summary>
    /// Works out as 67, since the members run from 0 for Display to 66 for Rotate.
    /// </summary>
    public const int Count = (int)StyleProperty.Rotate + 1;

    /// <summary>Properties whose change moves boxes (as opposed to only repainting them).</summary>
    public static bool AffectsLayout(StyleProperty p) => p switch
    {
        StyleProperty.Opacity or StyleProperty.BackgroundColor or StyleProperty.BackgroundImage or StyleProperty.BackgroundSize
            or StyleProperty.BackgroundImageTint or StyleProperty.SliceLeft or StyleProperty.SliceTop or StyleProperty.SliceRight
            or StyleProperty.SliceBottom or StyleProperty.BorderLeftColor or StyleProperty.BorderTopColor or StyleProperty.BorderRightColor
            or StyleProperty.BorderBottomColor or StyleProperty.BorderTopLeftRadius or StyleProperty.BorderTopRightRadius
            or StyleProperty.BorderBottomRightRadius or StyleProperty.BorderBottomLeftRadius or StyleProperty.Color
            or StyleProperty.TextOutlineWidth or StyleProperty.TextOutlineColor or StyleProperty.TextShadow
            or StyleProperty.Translate or StyleProperty.Scale or StyleProperty.Rotate or StyleProperty.Visibility => false,
        _ => true,
    };
}

/// <summary>
/// A set of style properties: an element's inline style, or the body of a style-sheet rule.
/// Reading a property that is not set gives <see cref="StyleKeyword.Undefined"/>; writing
/// <see cref="StyleKeyword.Unset"/> removes it, so the sheets decide again.
/// </summary>
public sealed class StyleBlock
{
    /// <summary>
    /// One slot per property, indexed by its enum value. Lookups need no search, at the price of a
    /// full-size array even for a block with one declaration. Changes should go through Write,
    /// because a direct change skips both the count and the notification.
    /// </summary>
    internal readonly StyleData[] Data = new StyleData[StyleMeta.Count];
    /// <summary>
    /// The element whose inline style this is, or null for a free-standing block such as a rule
    /// body.
    /// </summary>
    internal UiElement? Owner;
    /// <summary>
    /// The number of slots with IsSet true, kept by Write, so an empty block can be recognised
    /// without scanning the array.
    /// </summary>
    internal int SetCount;

    /// <summary>
    /// For inline styles: a later change to a property is reported to this element.
    /// </summary>
    internal StyleBlock(UiElement? owner) { Owner = owner; }
    public StyleBlock() { }

    /// <summary>
    /// The single path for the typed setters. It stores or clears one slot and reports the change
    /// only if something differs, so assigning the same value every frame does not cause a restyle.
    /// </summary>
    internal void Write(StyleProperty p, StyleData d)
    {
        // A reference into the array and not a copy; assigning to it changes the stored record.
        ref var slot = ref Data[(int)p];
        // Unset and an empty record both mean removal, after which the sheets decide about the
        // property again.
        if (d.Keyword == StyleKeyword.Unset || !d.IsSet)
        {
            // Nothing was declared, so the count must not drop and the owner has nothing to react
            // to.
            if (!slot.IsSet) return;
            // Clears the whole record, which also releases a picture or font that it referred to.
            slot = default;
            SetCount--;
        }
        else
        {
            // The test of IsSet matters: an empty slot equals a declared 0 in all the fields that
            // Same looks at, and without the test a first assignment of 0 would be lost.
            if (slot.IsSet && Same(slot, d)) return;
            // Must come before the slot is overwritten, because afterwards IsSet is true in either
            // case. Writing 5 and then 6 to an empty slot raises the count once.
            if (!slot.IsSet) SetCount++;
            slot = d;
        }
        // Comes last, so the element already sees the new value if it reads the block during the
        // call.
        Owner?.InlineStyleChanged(p);
    }

    /// <summary>
    /// Floats are compared with Equals, which treats NaN as equal to NaN; with == a stored NaN
    /// would count as a change on every write. Pictures and fonts must be the same instance. IsSet
    /// is left out because Write calls this only when both records are set.
    /// </summary>
    static bool Same(in StyleData a, in StyleData b) =>
        a.Keyword == b.Keyword && a.U == b.U && a.U2 == b.U2 && a.F.Equals(b.F) && a.F2.Equals(b.F2) && a.F3.Equals(b.F3)
        && a.I == b.I && a.C == b.C && ReferenceEquals(a.Ref, b.Ref) && (a.Ref == null || a.Ref.Equals(b.Ref));

    /// <summary>
    /// True for a keyword such as auto or none as well, since that is a declaration too.
    /// </summary>
    public bool IsSet(StyleProperty p) => Data[(int)p].IsSet;

    /// <summary>
    /// The getters share three outcomes: Undefined for an empty slot, the bare keyword if one was
    /// stored, and otherwise the value rebuilt from the record.
    /// </summary>
    StyleLength GetLength(StyleProperty p)
    {
        ref var d = ref Data[(int)p];
        if (!d.IsSet) return new StyleLength(StyleKeyword.Undefined);
        return d.Keyword != StyleKeyword.Undefined ? new StyleLength(d.Keyword) : new StyleLength(new Length(d.F, d.U));
    }

    /// <summary>
    /// A keyword takes precedence over the value that comes with it, as in the other setters. A
    /// width of 50% is stored with F at 50 and U at Percent.
    /// </summary>
    void SetLength(StyleProperty p, StyleLength v) =>
        Write(p, v.Keyword != StyleKeyword.Undefined ? StyleData.OfKeyword(v.Keyword) : StyleData.OfLength(v.Value));

    StyleValue<float> GetFloat(StyleProperty p)
    {
        ref var d = ref Data[(int)p];
        if (!d.IsSet) return new StyleValue<float>(StyleKeyword.Undefined);
        return d.Keyword != StyleKeyword.Undefined ? new StyleValue<float>(d.Keyword) : new StyleValue<float>(d.F);
    }

    void SetFloat(StyleProperty p, StyleValue<float> v) =>
        Write(p, v.Keyword != StyleKeyword.Undefined ? StyleData.OfKeyword(v.Keyword) : new StyleData { IsSet = true, F = v.Value });

    StyleValue<Color> GetColor(StyleProperty p)
    {
        ref var d = ref Data[(int)p];
        if (!d.IsSet) return new StyleValue<Color>(StyleKeyword.Undefined);
        return d.Keyword != StyleKeyword.Undefined ? new StyleValue<Color>(d.Keyword) : new StyleValue<Color>(d.C);
    }

    void SetColor(StyleProperty p, StyleValue<Color> v) =>
        Write(p, v.Keyword != StyleKeyword.Undefined ? StyleData.OfKeyword(v.Keyword) : new StyleData { IsSet = true, C = v.Value });

    /// <summary>
    /// Reverses SetEnum by reading one byte as T. That works only for enums with a byte as their
    /// underlying type; a wider one would read beyond the local variable.
    /// </summary>
    StyleValue<T> GetEnum<T>(StyleProperty p) where T : unmanaged, Enum
    {
        ref var d = ref Data[(int)p];
        if (!d.IsSet) return new StyleValue<T>(StyleKeyword.Undefined);
        if (d.Keyword != StyleKeyword.Undefined) return new StyleValue<T>(d.Keyword);
        // The copy is needed because the reinterpretation takes a reference to a byte and the
        // record holds an int. No bits are lost, since SetEnum stores values from 0 to 255.
        byte b = (byte)d.I;
        return new StyleValue<T>(Unsafe.As<byte, T>(ref b));
    }

    /// <summary>
    /// Reads the member's byte without boxing, which a cast through object would need in generic
    /// code. T must be one byte wide, as in GetEnum.
    /// </summary>
    void SetEnum<T>(StyleProperty p, StyleValue<T> v) where T : unmanaged, Enum
    {
        if (v.Keyword != StyleKeyword.Undefined) { Write(p, StyleData.OfKeyword(v.Keyword)); return; }
        T value = v.Value;
        Write(p, new StyleData { IsSet = true, I = Unsafe.As<T, byte>(ref value) });
    }

    /// <summary>
    /// The cast throws if the slot holds an object of another type; ComputedStyle.Apply would turn
    /// the same object into null.
    /// </summary>
    StyleValue<T> GetRef<T>(StyleProperty p)
    {
        ref var d = ref Data[(int)p];
        if (!d.IsSet) return new StyleValue<T>(StyleKeyword.Undefined);
        if (d.Keyword != StyleKeyword.Undefined) return new StyleValue<T>(d.Keyword);
        return new StyleValue<T>((T)d.Ref!);
    }

    void SetRef<T>(StyleProperty p, StyleValue<T> v)
    {
        // The keyword is tested first, because the value next to it is usually null and would
        // otherwise turn Unset into none.
        if (v.Keyword != StyleKeyword.Undefined) { Write(p, StyleData.OfKeyword(v.Keyword)); return; }
        // A null picture is the keyword none: it hides the sheet's picture.
        if (v.Value is null) { Write(p, StyleData.OfKeyword(StyleKeyword.None)); return; }
        Write(p, new StyleData { IsSet = true, Ref = v.Value });
    }

    /// <summary>
    /// Display also accepts the keyword none, which Apply maps to DisplayStyle.None. Each property
    /// below only chooses the slot and the pair of helpers that fits its type.
    /// </summary>
    public StyleValue<DisplayStyle> Display { get => GetEnum<DisplayStyle>(StyleProperty.Display); set => SetEnum(StyleProperty.Display, value); }
    public StyleValue<Visibility> Visibility { get => GetEnum<Visibility>(StyleProperty.Visibility); set => SetEnum(StyleProperty.Visibility, value); }
    public StyleValue<Position> Position { get => GetEnum<Position>(StyleProperty.Position); set => SetEnum(StyleProperty.Position, value); }
    public StyleLength Left { get => GetLength(StyleProperty.Left); set => SetLength(StyleProperty.Left, value); }
    public StyleLength Top { get => GetLength(StyleProperty.Top); set => SetLength(StyleProperty.Top, value); }
    public StyleLength Right { get => GetLength(StyleProperty.Right); set => SetLength(StyleProperty.Right, value); }
    public StyleLength Bottom { get => GetLength(StyleProperty.Bottom); set => SetLength(StyleProperty.Bottom, value); }
    public StyleLength Width { get => GetLength(StyleProperty.Width); set => SetLength(StyleProperty.Width, value); }
    public StyleLength Height { get => GetLength(StyleProperty.Height); set => SetLength(StyleProperty.Height, value); }
    public StyleLength MinWidth { get => GetLength(StyleProperty.MinWidth); set => SetLength(StyleProperty.MinWidth, value); }
    public StyleLength MinHeight { get => GetLength(StyleProperty.MinHeight); set => SetLength(StyleProperty.MinHeight, value); }
    public StyleLength MaxWidth { get => GetLength(StyleProperty.MaxWidth); set => SetLength(StyleProperty.MaxWidth, value); }
    public StyleLength MaxHeight { get => GetLength(StyleProperty.MaxHeight); set => SetLength(StyleProperty.MaxHeight, value); }
    public StyleLength FlexBasis { get => GetLength(StyleProperty.FlexBasis); set => SetLength(StyleProperty.FlexBasis, value); }
    /// <summary>
    /// Any length can be stored for margins and paddings, but only pixels have an effect: Apply
    /// turns a percentage or auto into 0.
    /// </summary>
    public StyleLength MarginLeft { get => GetLength(StyleProperty.MarginLeft); set => SetLength(StyleProperty.MarginLeft, value); }
    public StyleLength MarginTop { get => GetLength(StyleProperty.MarginTop); set => SetLength(StyleProperty.MarginTop, value); }
    public StyleLength MarginRight { get => GetLength(StyleProperty.MarginRight); set => SetLength(StyleProperty.MarginRight, value); }
    public StyleLength MarginBottom { get => GetLength(StyleProperty.MarginBottom); set => SetLength(StyleProperty.MarginBottom, value); }
    public StyleLength PaddingLeft { get => GetLength(StyleProperty.PaddingLeft); set => SetLength(StyleProperty.PaddingLeft, value); }
    public StyleLength PaddingTop { get => GetLength(StyleProperty.PaddingTop); set => SetLength(StyleProperty.PaddingTop, value); }
    public StyleLength PaddingRight { get => GetLength(StyleProperty.PaddingRight); set => SetLength(StyleProperty.PaddingRight, value); }
    public StyleLength PaddingBottom { get => GetLength(StyleProperty.PaddingBottom); set => SetLength(StyleProperty.PaddingBottom, value); }
    public StyleValue<FlexDirection> FlexDirection { get => GetEnum<FlexDirection>(StyleProperty.FlexDirection); set => SetEnum(StyleProperty.FlexDirection, value); }
    public StyleValue<Wrap> FlexWrap { get => GetEnum<Wrap>(StyleProperty.FlexWrap); set => SetEnum(StyleProperty.FlexWrap, value); }
    public StyleValue<float> FlexGrow { get => GetFloat(StyleProperty.FlexGrow); set => SetFloat(StyleProperty.FlexGrow, value); }
    public StyleValue<float> FlexShrink { get => GetFloat(StyleProperty.FlexShrink); set => SetFloat(StyleProperty.FlexShrink, value); }
    public StyleValue<Align> AlignItems { get => GetEnum<Align>(StyleProperty.AlignItems); set => SetEnum(StyleProperty.AlignItems, value); }
    /// <summary>
    /// Auto may come as an enum member or as the keyword; Apply maps both to Align.Auto.
    /// </summary>
    public StyleValue<Align> AlignSelf { get => GetEnum<Align>(StyleProperty.AlignSelf); set => SetEnum(StyleProperty.AlignSelf, value); }
    public StyleValue<Align> AlignContent { get => GetEnum<Align>(StyleProperty.AlignContent); set => SetEnum(StyleProperty.AlignContent, value); }
    public StyleValue<Justify> JustifyContent { get => GetEnum<Justify>(StyleProperty.JustifyContent); set => SetEnum(StyleProperty.JustifyContent, value); }
    public StyleValue<Overflow> Overflow { get => GetEnum<Overflow>(StyleProperty.Overflow); set => SetEnum(StyleProperty.Overflow, value); }
    /// <summary>
    /// Reads back exactly as written. The limit to the range from 0 to 1 is applied in the computed
    /// style.
    /// </summary>
    public StyleValue<float> Opacity { get => GetFloat(StyleProperty.Opacity); set => SetFloat(StyleProperty.Opacity, value); }
    public StyleValue<Color> BackgroundColor { get => GetColor(StyleProperty.BackgroundColor); set => SetColor(StyleProperty.BackgroundColor, value); }
    /// <summary>The background picture; null (or the keyword none) shows no picture, overriding the sheets.</summary>
    public StyleValue<Texture?> BackgroundImage { get => GetRef<Texture?>(StyleProperty.BackgroundImage); set => SetRef(StyleProperty.BackgroundImage, value); }
    public StyleValue<BackgroundSize> BackgroundSize { get => GetEnum<BackgroundSize>(StyleProperty.BackgroundSize); set => SetEnum(StyleProperty.BackgroundSize, value); }
    public StyleValue<Color> BackgroundImageTint { get => GetColor(StyleProperty.BackgroundImageTint); set => SetColor(StyleProperty.BackgroundImageTint, value); }
    /// <summary>Nine-slice margins in picture pixels; 0 on every side stretches the picture whole.</summary>
    public StyleValue<float> SliceLeft { get => GetFloat(StyleProperty.SliceLeft); set => SetFloat(StyleProperty.SliceLeft, value); }
    public StyleValue<float> SliceTop { get => GetFloat(StyleProperty.SliceTop); set => SetFloat(StyleProperty.SliceTop, value); }
    public StyleValue<float> SliceRight { get => GetFloat(StyleProperty.SliceRight); set => SetFloat(StyleProperty.SliceRight, value); }
    public StyleValue<float> SliceBottom { get => GetFloat(StyleProperty.SliceBottom); set => SetFloat(StyleProperty.SliceBottom, value); }
    /// <summary>
    /// A negative width is kept here and becomes 0 in the computed style.
    /// </summary>
    public StyleValue<float> BorderLeftWidth { get => GetFloat(StyleProperty.BorderLeftWidth); set => SetFloat(StyleProperty.BorderLeftWidth, value); }
    public StyleValue<float> BorderTopWidth { get => GetFloat(StyleProperty.BorderTopWidth); set => SetFloat(StyleProperty.BorderTopWidth, value); }
    public StyleValue<float> BorderRightWidth { get => GetFloat(StyleProperty.BorderRightWidth); set => SetFloat(StyleProperty.BorderRightWidth, value); }
    public StyleValue<float> BorderBottomWidth { get => GetFloat(StyleProperty.BorderBottomWidth); set => SetFloat(StyleProperty.BorderBottomWidth, value); }
    public StyleValue<Color> BorderLeftColor { get => GetColor(StyleProperty.BorderLeftColor); set => SetColor(StyleProperty.BorderLeftColor, value); }
    public StyleValue<Color> BorderTopColor { get => GetColor(StyleProperty.BorderTopColor); set => SetColor(StyleProperty.BorderTopColor, value); }
    public StyleValue<Color> BorderRightColor { get => GetColor(StyleProperty.BorderRightColor); set => SetColor(StyleProperty.BorderRightColor, value); }
    public StyleValue<Color> BorderBottomColor { get => GetColor(StyleProperty.BorderBottomColor); set => SetColor(StyleProperty.BorderBottomColor, value); }
    /// <summary>
    /// Percentages are allowed and refer to the shorter side of the laid-out box.
    /// </summary>
    public StyleLength BorderTopLeftRadius { get => GetLength(StyleProperty.BorderTopLeftRadius); set => SetLength(StyleProperty.BorderTopLeftRadius, value); }
    public StyleLength BorderTopRightRadius { get => GetLength(StyleProperty.BorderTopRightRadius); set => SetLength(StyleProperty.BorderTopRightRadius, value); }
    public StyleLength BorderBottomRightRadius { get => GetLength(StyleProperty.BorderBottomRightRadius); set => SetLength(StyleProperty.BorderBottomRightRadius, value); }
    public StyleLength BorderBottomLeftRadius { get => GetLength(StyleProperty.BorderBottomLeftRadius); set => SetLength(StyleProperty.BorderBottomLeftRadius, value); }
    /// <summary>Text colour (inherited).</summary>
    public StyleValue<Color> Color { get => GetColor(StyleProperty.Color); set => SetColor(StyleProperty.Color, value); }
    /// <summary>The text's font or font asset (inherited).</summary>
    public StyleFont Font
    {
        get
        {
            ref var d = ref Data[(int)StyleProperty.Font];
            if (!d.IsSet) return new StyleFont(StyleKeyword.Undefined);
            // A stored null comes back as a null font without a keyword, so it can be told apart
            // from a slot that is not set.
            return d.Keyword != StyleKeyword.Undefined ? new StyleFont(d.Keyword) : new StyleFont((FontDefinition?)d.Ref);
        }
        // Unlike SetRef, this keeps a null font as a plain value and does not turn it into the
        // keyword none. The computed style ends with a null font in both cases.
        set => Write(StyleProperty.Font, value.Keyword != StyleKeyword.Undefined ? StyleData.OfKeyword(value.Keyword) : new StyleData { IsSet = true, Ref = value.Value });
    }
    /// <summary>
    /// A percentage refers to the parent's font size, or to 12 if there is no parent.
    /// </summary>
    public StyleLength FontSize { get => GetLength(StyleProperty.FontSize); set => SetLength(StyleProperty.FontSize, value); }
    public StyleValue<FontStyle> FontStyle { get => GetEnum<FontStyle>(StyleProperty.FontStyle); set => SetEnum(StyleProperty.FontStyle, value); }
    public StyleValue<TextAnchor> TextAlign { get => GetEnum<TextAnchor>(StyleProperty.TextAlign); set => SetEnum(StyleProperty.TextAlign, value); }
    public StyleValue<WhiteSpace> WhiteSpace { get => GetEnum<WhiteSpace>(StyleProperty.WhiteSpace); set => SetEnum(StyleProperty.WhiteSpace, value); }
    public StyleValue<TextOverflow> TextOverflow { get => GetEnum<TextOverflow>(StyleProperty.TextOverflow); set => SetEnum(StyleProperty.TextOverflow, value); }
    /// <summary>
    /// Only pixel lengths have an effect; other units become 0 in Apply.
    /// </summary>
    public StyleLength LetterSpacing { get => GetLength(StyleProperty.LetterSpacing); set => SetLength(StyleProperty.LetterSpacing, value); }
    public StyleValue<float> TextOutlineWidth { get => GetFloat(StyleProperty.TextOutlineWidth); set => SetFloat(StyleProperty.TextOutlineWidth, value); }
    public StyleValue<Color> TextOutlineColor { get => GetColor(StyleProperty.TextOutlineColor); set => SetColor(StyleProperty.TextOutlineColor, value); }
    public StyleValue<TextGenerator> TextGenerator { get => GetEnum<TextGenerator>(StyleProperty.TextGenerator); set => SetEnum(StyleProperty.TextGenerator, value); }

    public StyleValue<TextShadow> TextShadow
    {
        get
        {
            ref var d = ref Data[(int)StyleProperty.TextShadow];
            if (!d.IsSet) return new StyleValue<TextShadow>(StyleKeyword.Undefined);
            if (d.Keyword != StyleKeyword.Undefined) return new StyleValue<TextShadow>(d.Keyword);
            // Must use the fields in the same order as the setter and as Apply.
            return new StyleValue<TextShadow>(new TextShadow(new System.Numerics.Vector2(d.F, d.F2), d.F3, d.C));
        }
        // Spreads the shadow over the number fields, so no object is allocated. An offset of (1,
        // 2) with a blur of 3 is stored as F 1, F2 2 and F3 3.
        set => Write(StyleProperty.TextShadow, value.Keyword != StyleKeyword.Undefined ? StyleData.OfKeyword(value.Keyword)
            : new StyleData { IsSet = true, F = value.Value.Offset.X, F2 = value.Value.Offset.Y, F3 = value.Value.BlurRadius, C = value.Value.Color });
    }

    public StyleValue<Translate> Translate
    {
        get
        {
            ref var d = ref Data[(int)StyleProperty.Translate];
            if (!d.IsSet) return new StyleValue<Translate>(StyleKeyword.Undefined);
            if (d.Keyword != StyleKeyword.Undefined) return new StyleValue<Translate>(d.Keyword);
            return new StyleValue<Translate>(new Translate(new Length(d.F, d.U), new Length(d.F2, d.U2)));
        }
        // Keeps both units. A shift of 10 pixels across and 50% down becomes F 10 with U Pixel,
        // and F2 50 with U2 Percent.
        set => Write(StyleProperty.Translate, value.Keyword != StyleKeyword.Undefined ? StyleData.OfKeyword(value.Keyword)
            : new StyleData { IsSet = true, F = value.Value.X.Value, U = value.Value.X.Unit, F2 = value.Value.Y.Value, U2 = value.Value.Y.Unit });
    }

    public StyleValue<Scale> Scale
    {
        get
        {
            ref var d = ref Data[(int)StyleProperty.Scale];
            if (!d.IsSet) return new StyleValue<Scale>(StyleKeyword.Undefined);
            if (d.Keyword != StyleKeyword.Undefined) return new StyleValue<Scale>(d.Keyword);
            return new StyleValue<Scale>(new Scale(new System.Numerics.Vector2(d.F, d.F2)));
        }
        // The chain of Value unwraps the style value first, then the Scale, and ends at the vector
        // with the two factors.
        set => Write(StyleProperty.Scale, value.Keyword != StyleKeyword.Undefined ? StyleData.OfKeyword(value.Keyword)
            : new StyleData { IsSet = true, F = value.Value.Value.X, F2 = value.Value.Value.Y });
    }

    public StyleValue<Rotate> Rotate
    {
        get
        {
            ref var d = ref Data[(int)StyleProperty.Rotate];
            if (!d.IsSet) return new StyleValue<Rotate>(StyleKeyword.Undefined);
            if (d.Keyword != StyleKeyword.Undefined) return new StyleValue<Rotate>(d.Keyword);
            return new StyleValue<Rotate>(new Rotate(d.F));
        }
        // Only the angle in degrees is kept, and Apply copies it into the computed style without
        // conversion.
        set => Write(StyleProperty.Rotate, value.Keyword != StyleKeyword.Undefined ? StyleData.OfKeyword(value.Keyword)
            : new StyleData { IsSet = true, F = value.Value.Degrees });
    }

    // Shorthands for the four sides and corners.
    public void SetMargins(StyleLength all) { MarginLeft = all; MarginTop = all; MarginRight = all; MarginBottom = all; }
    /// <summary>
    /// Each side is written on its own, so an owner can be notified up to four times. Passing Unset
    /// clears all four sides, and sides that already have the value are skipped by Write.
    /// </summary>
    public void SetPaddings(StyleLength all) { PaddingLeft = all; PaddingTop = all; PaddingRight = all; PaddingBottom = all; }
    public void SetBorderWidths(StyleValue<float> all) { BorderLeftWidth = all; BorderTopWidth = all; BorderRightWidth = all; BorderBottomWidth = all; }
    public void SetBorderColors(StyleValue<Color> all) { BorderLeftColor = all; BorderTopColor = all; BorderRightColor = all; BorderBottomColor = all; }
    public void SetRadii(StyleLength all) { BorderTopLeftRadius = all; BorderTopRightRadius = all; BorderBottomRightRadius = all; BorderBottomLeftRadius = all; }
    /// <summary>
    /// The parameters run left, right, top, bottom, which is not the left, top, right, bottom order
    /// of the enum. Arguments passed by position in the enum's order would swap the top and right
    /// margins without a compile error.
    /// </summary>
    public void SetSlices(StyleValue<float> left, StyleValue<float> right, StyleValue<float> top, StyleValue<float> bottom)
    {
        SliceLeft = left; SliceRight = right; SliceTop = top; SliceBottom = bottom;
    }
}
