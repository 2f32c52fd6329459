/*
 * Supplies boxes, view volumes and rays as plain values. A Bounds can be carried into another
 * space with Transformed and then tested against a Frustum; the box must be in the space the
 * frustum's matrix maps from. Ray stands apart and finds hits on horizontal planes.
 */
using System.Numerics;

namespace Ostrand.Engine.Rendering;

/// <summary>An axis-aligned box by centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    /// <summary>
    /// Takes the full size but stores half of it: size (2, 4, 6) gives extents (1, 2, 3).
    /// </summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>
    /// Grows from what the box already covers. A default Bounds is a point at the origin, so adding
    /// (4, 0, 0) gives centre and extents of (2, 0, 0).
    /// </summary>
    public void Encapsulate(Vector3 point)
    {
        var min = Vector3.Min(Min, point);
        var max = Vector3.Max(Max, point);
        this = FromMinMax(min, max);
    }

    public readonly bool Contains(Vector3 point)
    {
        var d = Vector3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    /// <summary>The box around this box after a transform.</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        // Absolute values sum the farthest reach of the turned axes: extents (1, 1, 1) turned 45
        // degrees about z become about (1.41, 1.41, 1). Translation enters through the centre
        // alone.
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        // Uses the initialiser because the constructor would halve ext again.
        return new Bounds { Center = c, Extents = ext };
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public override readonly string ToString() => $"Bounds(center {Center}, extents {Extents})";
}

/// <summary>
/// The six planes of a view volume, taken from a view-projection matrix (row vectors, depth -1..1).
/// Normals point inward.
/// </summary>
internal readonly struct Frustum
{
    readonly Vector4 left, right, bottom, top, near, far;

    public Frustum(in Matrix4x4 m)
    {
        // With row vectors each clip coordinate comes from one column of m, so columns are
        // gathered here. The clip rule -w <= x then reads as dot(w + x, point) >= 0.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = w + x;
        right = w - x;
        bottom = w + y;
        top = w - y;
        near = w + z;
        far = w - z;
    }

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public bool Intersects(in Bounds box) =>
        Inside(left, box) && Inside(right, box) && Inside(bottom, box) && Inside(top, box) && Inside(near, box) && Inside(far, box);

    /// <summary>
    /// Tests the box corner farthest along the inward normal. The planes are not normalised, which
    /// does no harm because only the sign matters.
    /// </summary>
    static bool Inside(in Vector4 plane, in Bounds box)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        float reach = Vector3.Dot(box.Extents, Vector3.Abs(n));
        return Vector3.Dot(n, box.Center) + plane.W + reach >= 0f;
    }
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Where the ray meets the horizontal plane y = <paramref name="height"/>.</summary>
    public bool TryIntersectHorizontal(float height, out Vector3 point)
    {
        point = default;
        // A ray parallel to the plane is refused even when it lies in it, which also avoids
        // dividing by zero.
        if (MathF.Abs(Direction.Y) < 1e-8f) return false;
        float t = (height - Origin.Y) / Direction.Y;
        // Negative t means the plane is behind the origin. From y = 10 with Direction.Y = -0.5,
        // height 0 gives t = 20.
        if (t < 0f) return false;
        point = GetPoint(t);
        return true;
    }
}
