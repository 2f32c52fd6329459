using System.Globalization;
using System.Numerics;

namespace Ostrand.Engine.UI;

/// <summary>How a style property is given: a value, or a keyword.</summary>
public enum StyleKeyword : byte
{
    /// <summary>Not set here: the style sheets (or inheritance) decide.</summary>
    Undefined,
    Auto,
    None,
    Initial,
    /// <summary>Written to an inline style, hands the property back to the sheets.</summary>
    Unset,
}

public enum LengthUnit : byte { Pixel, Percent, Auto, None }

/// <summary>A length in panel units, a percentage of the parent, or the keywords auto and none.</summary>
public readonly struct Length : IEquatable<Length>
{
    public readonly float Value;
    public readonly LengthUnit Unit;

    public Length(float value, LengthUnit unit = LengthUnit.Pixel)
    {
        Value = value;
        Unit = unit;
    }

    public static Length Percent(float value) => new(value, LengthUnit.Percent);
    public static Length Auto => new(0, LengthUnit.Auto);
    public static Length None => new(0, LengthUnit.None);
    public static implicit operator Length(float value) => new(value);

    public bool IsAuto => Unit == LengthUnit.Auto;
    public bool IsNone => Unit == LengthUnit.None;

    /// <summary>The length in units against a basis for percentages; NaN for auto, none or a percentage of an unknown basis.</summary>
    public float Resolve(float basis) => Unit switch
    {
        LengthUnit.Pixel => Value,
        LengthUnit.Percent => float.IsNaN(basis) ? float.NaN : basis * Value / 100f,
        _ => float.NaN,
    };

    public bool Equals(Length o) => Unit == o.Unit && Value.Equals(o.Value);
    public override bool Equals(object? obj) => obj is Length l && Equals(l);
    public override int GetHashCode() => HashCode.Combine(Value, Unit);
    public static bool operator ==(Length a, Length b) => a.Equals(b);
    public static bool operator !=(Length a, Length b) => !a.Equals(b);
    public override string ToString() => Unit switch
    {
        LengthUnit.Pixel => Value.ToString(CultureInfo.InvariantCulture) + "px",
        LengthUnit.Percent => Value.ToString(CultureInfo.InvariantCulture) + "%",
        LengthUnit.Auto => "auto",
        _ => "none",
    };
}

/// <summary>A length property as written: a length or a keyword.</summary>
public readonly struct StyleLength
{
    public readonly Length Value;
    public readonly StyleKeyword Keyword;

    public StyleLength(Length value) { Value = value; Keyword = StyleKeyword.Undefined; }
    public StyleLength(StyleKeyword keyword) { Value = default; Keyword = keyword; }

    public static StyleLength Unset => new(StyleKeyword.Unset);
    public static implicit operator StyleLength(float value) => new(new Length(value));
    public static implicit operator StyleLength(Length value) => new(value);
    public static implicit operator StyleLength(StyleKeyword keyword) => new(keyword);

    internal bool HasValue => Keyword == StyleKeyword.Undefined;
    public override string ToString() => HasValue ? Value.ToString() : Keyword.ToString();
}

/// <summary>Any other property as written: a value or a keyword.</summary>
public readonly struct StyleValue<T>
{
    public readonly T Value;
    public readonly StyleKeyword Keyword;

    public StyleValue(T value) { Value = value; Keyword = StyleKeyword.Undefined; }
    public StyleValue(StyleKeyword keyword) { Value = default!; Keyword = keyword; }

    public static StyleValue<T> Unset => new(StyleKeyword.Unset);
    public static implicit operator StyleValue<T>(T value) => new(value);
    public static implicit operator StyleValue<T>(StyleKeyword keyword) => new(keyword);
    public override string ToString() => Keyword == StyleKeyword.Undefined ? Value?.ToString() ?? "null" : Keyword.ToString();
}

public enum DisplayStyle : byte { Flex, None }
public enum Visibility : byte { Visible, Hidden }
public enum Position : byte { Relative, Absolute }
public enum FlexDirection : byte { Column, ColumnReverse, Row, RowReverse }
public enum Wrap : byte { NoWrap, Wrap }
public enum Align : byte { Auto, FlexStart, Center, FlexEnd, Stretch }
public enum Justify : byte { FlexStart, Center, FlexEnd, SpaceBetween, SpaceAround, SpaceEvenly }
public enum Overflow : byte { Visible, Hidden }
/// <summary>How a background picture fills its box.</summary>
public enum BackgroundSize : byte { Stretch, ScaleAndCrop, ScaleToFit }
public enum FontStyle : byte { Normal, Bold, Italic, BoldAndItalic }
public enum TextAnchor : byte { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum WhiteSpace : byte { Normal, NoWrap }
public enum TextOverflow : byte { Clip, Ellipsis }
/// <summary>Which text generator draws a text; kept for the callers that choose one.</summary>
public enum TextGenerator : byte { Standard, Advanced }

/// <summary>A move of an element by lengths (a percentage is of the element's own size).</summary>
public readonly record struct Translate(Length X, Length Y)
{
    public static Translate Zero => new(0, 0);
}

/// <summary>A scale of an element about its centre.</summary>
public readonly record struct Scale(Vector2 Value)
{
    public static Scale One => new(Vector2.One);
    public Scale(float uniform) : this(new Vector2(uniform, uniform)) { }
}

/// <summary>A turn of an element about its centre, in degrees clockwise on screen.</summary>
public readonly record struct Rotate(float Degrees);

public readonly record struct TextShadow(Vector2 Offset, float BlurRadius, Color Color);

/// <summary>The font property as written: a font, a font asset, or a keyword.</summary>
public readonly struct StyleFont
{
    public readonly FontDefinition? Value;
    public readonly StyleKeyword Keyword;

    public StyleFont(FontDefinition? value) { Value = value; Keyword = value == null ? StyleKeyword.None : StyleKeyword.Undefined; }
    public StyleFont(StyleKeyword keyword) { Value = null; Keyword = keyword; }

    public static StyleFont Unset => new(StyleKeyword.Unset);
    public static implicit operator StyleFont(FontDefinition? value) => new(value);
    public static implicit operator StyleFont(Font? value) => new(value?.Definition);
    public static implicit operator StyleFont(FontAsset? value) => new(value?.Definition);
    public static implicit operator StyleFont(StyleKeyword keyword) => new(keyword);
}
