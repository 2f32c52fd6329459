/*
 * Keeps a rectangle as an immutable corner and size and works out its edges and centre on each
 * read. A zero or negative width or height is stored as given, and Contains is then false for
 * every point.
 */
using System.Globalization;
using System.Numerics;

namespace Ostrand.Engine;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public readonly struct Rect : IEquatable<Rect>
{
    public readonly float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public static Rect NaN => new(float.NaN, float.NaN, float.NaN, float.NaN);

    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>Left and top edges inclusive, right and bottom exclusive.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>
    /// float.Equals counts NaN as equal to NaN, so Rect.NaN == Rect.NaN is true; comparing the
    /// fields with == would make it false.
    /// </summary>
    public bool Equals(Rect o) => X.Equals(o.X) && Y.Equals(o.Y) && Width.Equals(o.Width) && Height.Equals(o.Height);
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X}, {Y}, {Width}, {Height})");
}
