using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// Gathers the triangles of one bike mesh. Every vertex carries its colour and, in its texture
/// coordinates, which moving part it belongs to (x) and the height of that part's pivot (y),
/// so that the fleet's paint shader can spin the wheels, steer the front, turn the pedals and
/// bend the body without any joint objects of its own.
/// </summary>
public sealed class OstrandBikeBuilder
{
    /// <summary>Moving parts, as the paint shader reads them from the first texture coordinate.</summary>
    public enum PartKind { Body = 0, FrontWheel = 1, RearWheel = 2, Steering = 3, Pedal = 4, Rider = 5 }

    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> parts = new();
    readonly List<Color32> colors = new();
    readonly List<int> triangles = new();

    PartKind part;
    float pivot;
    Color32 color;

    public int VertexCount => vertices.Count;

    /// <summary>Sets the part, its pivot height and the colour of what is added next.</summary>
    public OstrandBikeBuilder Paint(Color paint, PartKind kind = PartKind.Body, float pivotHeight = 0f)
    {
        color = paint.ToColor32();
        part = kind;
        pivot = pivotHeight;
        return this;
    }

    int Vertex(Vector3 position, Vector3 normal)
    {
        vertices.Add(position);
        normals.Add(normal);
        parts.Add(new Vector2((float)part, pivot));
        colors.Add(color);
        return vertices.Count - 1;
    }

    /// <summary>A triangle that faces along <paramref name="outward"/> (wound clockwise seen from there).</summary>
    void Triangle(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        triangles.Add(a);
        if (Vector3.Dot(n, outward) >= 0f) { triangles.Add(b); triangles.Add(c); }
        else { triangles.Add(c); triangles.Add(b); }
    }

    /// <summary>A flat quad with one normal.</summary>
    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        int i0 = Vertex(a, normal), i1 = Vertex(b, normal), i2 = Vertex(c, normal), i3 = Vertex(d, normal);
        Triangle(i0, i1, i2, normal);
        Triangle(i0, i2, i3, normal);
    }

    /// <summary>A box of a size centred on a point, turned by a rotation.</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        for (int f = 0; f < 3; f++)
        {
            var n = axes[f];
            var u = axes[(f + 1) % 3];
            var v = axes[(f + 2) % 3];
            float hn = Component(h, f), hu = Component(h, (f + 1) % 3), hv = Component(h, (f + 2) % 3);
            for (int s = -1; s <= 1; s += 2)
            {
                var c = n * hn * s;
                Vector3 P(float a, float b) => center + Vector3.Transform(c + u * hu * a + v * hv * b, q);
                Quad(P(-1, -1), P(-1, 1), P(1, 1), P(1, -1), Vector3.Transform(n * s, q));
            }
        }
    }

    static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>A box stretched from one point to another, of a width and depth across.</summary>
    public void Beam(Vector3 a, Vector3 b, float width, float depth)
    {
        var d = b - a;
        float length = d.Length();
        if (length < 1e-5f) return;
        var q = Rotations.FromToRotation(Vector3.UnitY, d / length);
        Box((a + b) * 0.5f, new Vector3(width, length, depth), q);
    }

    /// <summary>A round tube from one point to another with closed ends.</summary>
    public void Tube(Vector3 a, Vector3 b, float radius, int sides)
    {
        var d = b - a;
        float length = d.Length();
        if (length < 1e-5f) return;
        var axis = d / length;
        var side = Vector3.Normalize(Vector3.Cross(MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, axis));
        var up = Vector3.Cross(axis, side);
        Ring(a, b, axis, side, up, radius, radius, sides, caps: true);
    }

    /// <summary>A tube along an axis whose radius may differ at its two ends, with optional end discs.</summary>
    void Ring(Vector3 a, Vector3 b, Vector3 axis, Vector3 side, Vector3 up, float ra, float rb, int sides, bool caps)
    {
        int baseIndex = vertices.Count;
        for (int k = 0; k <= sides; k++)
        {
            float t = k * 2f * MathF.PI / sides;
            var radial = side * MathF.Cos(t) + up * MathF.Sin(t);
            Vertex(a + radial * ra, radial);
            Vertex(b + radial * rb, radial);
        }
        for (int k = 0; k < sides; k++)
        {
            int i = baseIndex + 2 * k;
            var mid = (vertices[i] + vertices[i + 3]) * 0.5f - (a + b) * 0.5f;
            var outward = mid - axis * Vector3.Dot(mid, axis);
            Triangle(i, i + 1, i + 3, outward);
            Triangle(i, i + 3, i + 2, outward);
        }
        if (!caps) return;
        Disc(a, -axis, side, up, ra, sides);
        Disc(b, axis, side, up, rb, sides);
    }

    void Disc(Vector3 center, Vector3 normal, Vector3 side, Vector3 up, float radius, int sides)
    {
        int c = Vertex(center, normal);
        int first = vertices.Count;
        for (int k = 0; k <= sides; k++)
        {
            float t = k * 2f * MathF.PI / sides;
            Vertex(center + (side * MathF.Cos(t) + up * MathF.Sin(t)) * radius, normal);
        }
        for (int k = 0; k < sides; k++) Triangle(c, first + k, first + k + 1, normal);
    }

    /// <summary>A wheel on the x axis: tyre, rims on both faces and a hub; spokes when asked.</summary>
    public void Wheel(float z, float radius, float width, int sides, Color tyre, Color rim, PartKind kind, int spokes)
    {
        var center = new Vector3(0f, radius, z);
        var half = new Vector3(width * 0.5f, 0f, 0f);
        Paint(tyre, kind, radius);
        Ring(center - half, center + half, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, radius, radius, sides, caps: false);
        // Tyre walls, then the rim set into them.
        float inner = radius * (spokes > 0 ? 0.9f : 0.62f);
        Annulus(center - half, -Vector3.UnitX, radius, inner, sides);
        Annulus(center + half, Vector3.UnitX, radius, inner, sides);
        Paint(rim, kind, radius);
        var inset = new Vector3(width * 0.35f, 0f, 0f);
        if (spokes > 0)
        {
            Ring(center - inset, center + inset, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, inner, inner, sides, caps: false);
            for (int s = 0; s < spokes; s++)
            {
                float t = s * MathF.PI / spokes;
                var dir = new Vector3(0f, MathF.Cos(t), MathF.Sin(t));
                Beam(center - dir * inner, center + dir * inner, 0.012f, 0.012f);
            }
            Tube(center - inset * 1.6f, center + inset * 1.6f, radius * 0.12f, 8);
        }
        else
        {
            Annulus(center - half * 0.98f, -Vector3.UnitX, inner, inner * 0.3f, sides);
            Annulus(center + half * 0.98f, Vector3.UnitX, inner, inner * 0.3f, sides);
            Tube(center - half * 1.05f, center + half * 1.05f, inner * 0.32f, Math.Max(6, sides / 2));
        }
    }

    /// <summary>A flat ring in the y-z plane facing along x.</summary>
    void Annulus(Vector3 center, Vector3 normal, float outer, float inner, int sides)
    {
        int first = vertices.Count;
        for (int k = 0; k <= sides; k++)
        {
            float t = k * 2f * MathF.PI / sides;
            var radial = new Vector3(0f, MathF.Cos(t), MathF.Sin(t));
            Vertex(center + radial * outer, normal);
            Vertex(center + radial * inner, normal);
        }
        for (int k = 0; k < sides; k++)
        {
            int i = first + 2 * k;
            Triangle(i, i + 1, i + 3, normal);
            Triangle(i, i + 3, i + 2, normal);
        }
    }

    /// <summary>An ellipsoid of half-axes <paramref name="radii"/>, turned by a rotation.</summary>
    public void Blob(Vector3 center, Vector3 radii, int sides, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        int rings = Math.Max(2, sides / 2);
        int first = vertices.Count;
        for (int i = 0; i <= rings; i++)
        {
            float theta = i * MathF.PI / rings;
            for (int j = 0; j <= sides; j++)
            {
                float phi = j * 2f * MathF.PI / sides;
                var unit = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var normal = Vector3.Normalize(Vector3.Transform(unit / radii, q));
                Vertex(center + Vector3.Transform(unit * radii, q), normal);
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < sides; j++)
            {
                int o = first + i * (sides + 1) + j;
                var outward = (vertices[o] + vertices[o + sides + 2]) * 0.5f - center;
                Triangle(o, o + 1, o + sides + 1, outward);
                Triangle(o + 1, o + sides + 2, o + sides + 1, outward);
            }
    }

    /// <summary>The gathered triangles as a mesh with its bounds.</summary>
    public Mesh Build(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices));
        mesh.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(normals));
        mesh.SetUVs(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(parts));
        mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colors));
        mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles));
        mesh.RecalculateBounds();
        return mesh;
    }
}
