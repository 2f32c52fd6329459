using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The dessert pickups' procedural shapes: a 7-point lightning bolt made into a bevelled candy
/// (the cash candy drawn when its loaded mesh is missing) and the round effect symbols that float
/// over the desserts. Everything made here goes into the dessert art's asset list.
/// </summary>
public sealed class OstrandCandyShapes
{
    static readonly int GlossinessId = Shader.PropertyToID("_Glossiness");
    static readonly int MetallicId = Shader.PropertyToID("_Metallic");
    const int SymbolSize = 96;

    readonly OstrandArt art;
    readonly List<EngineObject> owned;
    Mesh? bolt;
    readonly Sprite?[] symbols = new Sprite?[2];

    /// <summary>The bolt polygon, counter-clockwise.</summary>
    public static readonly Vector2[] Bolt =
    {
        new(0.08f, 0.52f), new(-0.44f, -0.06f), new(-0.06f, -0.06f), new(-0.18f, -0.52f), new(0.44f, 0.12f), new(0.08f, 0.12f), new(0.23f, 0.52f),
    };

    /// <summary>A plain diamond in place of an outline that has no area to bevel.</summary>
    static readonly Vector2[] Silhouette = { new(0f, -0.5f), new(0.4f, 0f), new(0f, 0.5f), new(-0.4f, 0f) };

    public OstrandCandyShapes(OstrandArt art, List<EngineObject> owned)
    {
        this.art = art;
        this.owned = owned;
    }

    /// <summary>The kit's material of a colour, made glossier (for every later user of that colour in this kit).</summary>
    public Material Mat(string hex)
    {
        var material = art.Mat(OstrandArt.C(hex));
        material.SetFloat(GlossinessId, 0.45f);
        material.SetFloat(MetallicId, 0f);
        return material;
    }

    public Transform Shape(Transform parent, string name, Mesh mesh, Vector3 position, Vector3 scale, string hex)
    {
        var node = art.Group(name, parent, position);
        node.LocalScale = scale;
        node.SceneObject.AddComponent<MeshFilter>().Mesh = mesh;
        node.SceneObject.AddComponent<MeshRenderer>().SharedMaterial = Mat(hex);
        return node;
    }

    public SceneObject Round(Transform parent, string name, Vector3 position, Vector3 size, string hex)
    {
        var part = art.Part(name, PrimitiveType.Sphere, parent, position, size, OstrandArt.C(hex));
        part.GetComponent<MeshRenderer>()!.SharedMaterial = Mat(hex);
        return part;
    }

    /// <summary>The procedural cash candy: a mint bolt with two vanilla inlays and a glint.</summary>
    public void CashCandy(Transform body)
    {
        if (bolt == null)
        {
            bolt = Bevel(Bolt, 0.38f);
            owned.Add(bolt);
        }
        Shape(body, "Mint lightning candy", bolt, Vector3.Zero, Vector3.One, "10C9E9");
        Shape(body, "Vanilla lightning inlay", bolt, new Vector3(0f, -0.185f, 0f), new Vector3(0.61f, 0.2f, 0.61f), "FFF6CD");
        Shape(body, "Vanilla lightning inlay", bolt, new Vector3(0f, 0.185f, 0f), new Vector3(0.61f, 0.2f, 0.61f), "FFF6CD");
        Round(body, "Candy glint", new Vector3(-0.17f, 0.225f, -0.025f), new Vector3(0.13f, 0.035f, 0.055f), "D9FFFF");
    }

    /// <summary>Twice the signed area of a closed polygon: positive when counter-clockwise.</summary>
    internal static float SignedArea2(IReadOnlyList<Vector2> polygon)
    {
        float sum = 0f;
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            sum += a.X * b.Y - a.Y * b.X;
        }
        return sum;
    }

    /// <summary>
    /// A bevelled solid of a polygon lying in the x-z plane, <paramref name="depth"/> thick along y:
    /// four rings (the outer two inset to 82%), capped by the polygon's triangles. An outline with
    /// too few points or no area gives the plain silhouette instead of an empty mesh.
    /// </summary>
    public static Mesh Bevel(IReadOnlyList<Vector2> polygon, float depth)
    {
        if (polygon.Count < 3 || !(MathF.Abs(SignedArea2(polygon)) > 1e-6f) || Triangulate(polygon).Count == 0) polygon = Silhouette;
        var copy = polygon.ToArray();
        if (SignedArea2(copy) < 0f) Array.Reverse(copy);
        int L = copy.Length;
        var heights = new[] { -depth / 2f, 0.05f - depth / 2f, depth / 2f - 0.05f, depth / 2f };
        var scales = new[] { 0.82f, 1f, 1f, 0.82f };
        var vertices = new Vector3[4 * L];
        for (int k = 0; k < 4; k++)
            for (int l = 0; l < L; l++)
                vertices[k * L + l] = new Vector3(scales[k] * copy[l].X, heights[k], scales[k] * copy[l].Y);
        var caps = Triangulate(copy);
        var triangles = new List<int>(caps.Count * 2 + 18 * L);
        for (int t = 0; t + 2 < caps.Count; t += 3)
        {
            triangles.Add(caps[t]); triangles.Add(caps[t + 1]); triangles.Add(caps[t + 2]);
        }
        for (int t = 0; t + 2 < caps.Count; t += 3)
        {
            triangles.Add(3 * L + caps[t]); triangles.Add(3 * L + caps[t + 2]); triangles.Add(3 * L + caps[t + 1]);
        }
        for (int k = 0; k < 3; k++)
            for (int l = 0; l < L; l++)
            {
                int n = (l + 1) % L;
                triangles.Add(k * L + l); triangles.Add((k + 1) * L + l); triangles.Add(k * L + n);
                triangles.Add(k * L + n); triangles.Add((k + 1) * L + l); triangles.Add((k + 1) * L + n);
            }
        var mesh = new Mesh("Bevelled lightning candy");
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Ear clipping: three point indices per triangle; the triangles found so far when no ear is left.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> polygon)
    {
        var result = new List<int>();
        int n = polygon.Count;
        if (n <= 2) return result;
        var remaining = new List<int>(n);
        if (SignedArea2(polygon) > 0f) for (int i = 0; i < n; i++) remaining.Add(i);
        else for (int i = n - 1; i >= 0; i--) remaining.Add(i);
        int ears = 0;
        while (remaining.Count > 2 && ears < 100)
        {
            bool found = false;
            for (int i = 0; i < remaining.Count; i++)
            {
                int prev = remaining[(i - 1 + remaining.Count) % remaining.Count];
                int cur = remaining[i];
                int next = remaining[(i + 1) % remaining.Count];
                var p = polygon[prev];
                var c = polygon[cur];
                var x = polygon[next];
                if (Cross(c - p, x - c) <= 0f) continue;
                bool ear = true;
                foreach (int other in remaining)
                {
                    if (other == prev || other == cur || other == next) continue;
                    var v = polygon[other];
                    if (Cross(c - p, v - p) >= 0f && Cross(x - c, v - c) >= 0f && Cross(p - x, v - x) >= 0f)
                    {
                        ear = false;
                        break;
                    }
                }
                if (!ear) continue;
                result.Add(prev); result.Add(cur); result.Add(next);
                remaining.RemoveAt(i);
                ears++;
                found = true;
                break;
            }
            if (!found) break;
        }
        return result;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Even-odd test of a point against a polygon.</summary>
    public static bool Inside(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((p.Y < b.Y) != (p.Y < a.Y) && p.X < a.X + (p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y)) inside = !inside;
        }
        return inside;
    }

    public static bool InsideBolt(Vector2 p) => Inside(Bolt, p);

    /// <summary>The effect symbol of a kind (0 boost donut: a bolt on amber; 1 cash candy: a plus on teal), made once.</summary>
    public Sprite Symbol(OstrandItemKind kind)
    {
        int k = kind == OstrandItemKind.BoostDonut ? 0 : 1;
        if (symbols[k].Exists()) return symbols[k]!;
        var texture = SymbolTexture(k);
        owned.Add(texture);
        var sprite = Sprite.Create(texture, new Vector4(0, 0, SymbolSize, SymbolSize), new Vector2(0.5f, 0.5f), SymbolSize, "Effect symbol");
        owned.Add(sprite);
        symbols[k] = sprite;
        return sprite;
    }

    internal static Texture2D SymbolTexture(int kind)
    {
        var texture = new Texture2D(SymbolSize, SymbolSize, false, kind == 0 ? "Boost effect symbol" : "Cash effect symbol")
        {
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
        var disc = OstrandArt.C(kind == 0 ? "D3971A" : "058CAB");
        var pixels = new Color32[SymbolSize * SymbolSize];
        for (int r = 0; r < SymbolSize; r++)
            for (int c = 0; c < SymbolSize; c++)
            {
                float x = (c - 47.5f) / 48f, y = (r - 47.5f) / 48f;
                float d = MathF.Sqrt(x * x + y * y);
                float alpha = Math.Clamp((0.97f - d) * 48f, 0f, 1f);
                bool symbol = kind == 0
                    ? InsideBolt(new Vector2(0.86f * x, 0.86f * y))
                    : (MathF.Abs(y) < 0.48f && MathF.Abs(x) < 0.105f) || (MathF.Abs(y) < 0.105f && MathF.Abs(x) < 0.48f);
                var colour = symbol || d > 0.84f ? Color.White : disc;
                pixels[r * SymbolSize + c] = colour.WithAlpha(alpha).ToColor32();
            }
        texture.SetPixels32(pixels);
        texture.Apply(false);
        return texture;
    }
}
