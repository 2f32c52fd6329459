/*
 * Paints the candy textures in code and hands them out by key. Get looks in the cache; on a miss
 * Paint picks a size and one of three painters, Card, Plinth or Round, whose float pixels become a
 * texture. Each painter lays shapes over one another from back to front, so the order of its Shape
 * and Over calls decides what stays visible. Shapes are signed distances with y growing downwards,
 * while the rows are stored from the bottom.
 */
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The glossy candy look, painted pixel by pixel from signed distances the first time a key is
/// asked for and kept for the whole run: cards and panels, vehicle plinths and round buttons.
/// </summary>
public static class OstrandCandySkin
{
    static readonly Dictionary<string, Texture2D> cache = new(StringComparer.Ordinal);

    /// <summary>The texture of <paramref name="key"/>: the cached one while it lives, else freshly painted and cached.</summary>
    public static Texture2D Get(string key)
    {
        // The dictionary throws on a null key, so null becomes the empty key, which Paint sends to
        // the default card.
        key ??= "";
        // A cached texture that no longer exists counts as a miss: it is painted again and its
        // entry overwritten below.
        if (cache.TryGetValue(key, out var texture) && texture.Exists()) return texture;
        var pixels = Paint(key, out int width, out int height);
        texture = OstrandSkinPixels.ToTexture("CandyPop/" + key, pixels, width, height);
        cache[key] = texture;
        return texture;
    }

    internal static Color C(string hex) => OstrandSkinPixels.C(hex);

    /// <summary>Signed distance to an ellipse, scaled by its smaller radius (negative inside).</summary>
    public static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        // Both radii must be above zero, since they divide here. The distance is exact only along
        // the shorter axis: for radii 115 and 12, one pixel past the long end gives about 0.1, so
        // the edge there spreads over nearly ten pixels.
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return MathF.Min(rx, ry) * (MathF.Sqrt(dx * dx + dy * dy) - 1f);
    }

    /// <summary>The colour a + (b − a)·t of two hex colours, t clamped to 0..1.</summary>
    public static Color Mix(string a, string b, float t) => OstrandSkinPixels.Lerp(C(a), C(b), t);

    public static float Box(float x, float y, float l, float t, float w, float h, float r) => OstrandSkinPixels.Box(x, y, l, t, w, h, r);

    /// <summary>
    /// Paints a key into straight-alpha RGBA floats, rows from the bottom (the texture's layout).
    /// </summary>
    internal static float[] Paint(string key, out int width, out int height)
    {
        switch (key)
        {
            case "plinth":
            case "preview-plinth":
                // Plinth and Round hold their own W and H, so the sizes set here must stay equal
                // to those; Card takes its size from here.
                width = 256; height = 128;
                return Plinth(key == "preview-plinth");
            case "round":
            case "knob":
                width = 256; height = 256;
                return Round(key == "knob");
            case "panel":
                width = 384; height = 192;
                return Card(key, width, height);
            default:
                width = 256; height = 192;
                return Card(key, width, height);
        }
    }

    readonly record struct CardLook(string Rim, string InnerRim, string Top, string Bottom, float Gloss, bool Stretched);

    /// <summary>
    /// Keys without a case of their own, "white" and the empty key among them, share the last look,
    /// yet Get caches one texture for each such key.
    /// </summary>
    static CardLook Look(string key) => key switch
    {
        "blue" => new("025EAB", "43EDFF", "55E8FF", "0083F1", 0.29f, true),
        "gold" => new("C78800", "FFF49C", "FFF477", "FFBF00", 0.29f, true),
        "pink" => new("ACA8E9", "D8D7FF", "FFEEF9", "E6BFF9", 0.23f, false),
        "panel" => new("ACA8E9", "D8D7FF", "FFFFFF", "EFEBFF", 0.23f, false),
        _ => new("ACA8E9", "D8D7FF", "F9FDFF", "DDE2FF", 0.23f, false),
    };

    static float[] Card(string key, int W, int H)
    {
        var look = Look(key);
        float R = key == "panel" ? 38 : 40;
        var rim = C(look.Rim);
        var innerRim = C(look.InnerRim);
        var top = C(look.Top);
        var bottom = C(look.Bottom);
        var shadow = new Color(0.22f, 0.21f, 0.54f, 0.23f);
        var white = Color.White;
        bool sparkles = key != "panel";
        var px = new float[W * H * 4];
        for (int row = 0; row < H; row++)
        for (int col = 0; col < W; col++)
        {
            // Turns the bottom-up row into a top-down y at the pixel's centre: with H 192, row 0
            // gives 191.5 and row 191 gives 0.5.
            float x = col + 0.5f, y = H - row - 0.5f;
            int i = (row * W + col) * 4;
            // Clamping the distance to 0 keeps the shadow at full strength under the card; outside
            // it fades as exp(-d²/35), to about half at 5 pixels and 6% at 10.
            float d = MathF.Max(Box(x, y, 8, 15, W - 16, H - 18, R), 0);
            Over(px, i, shadow, MathF.Exp(-d * d / 35f));
            Shape(px, i, Box(x, y, 5, 5, W - 10, H - 13, R + 3), rim);
            // The white box has the rim's left edge and width but ends 10 pixels higher, so the
            // rim shows as a lip below it: at H 192 the rim ends at 184 and the white at 174.
            Shape(px, i, Box(x, y, 5, 4, W - 10, H - 22, R + 3), white);
            Shape(px, i, Box(x, y, 10, 9, W - 20, H - 31, R - 3), innerRim);
            // A stretched gradient runs from y 15 to H - 32, about the face's own height; the
            // other spans the whole texture, so at H 192 the face shows only its part from about
            // 0.07 to 0.85.
            float g = look.Stretched ? (y - 15) / (H - 47) : y / H;
            Shape(px, i, Box(x, y, 15, 14, W - 30, H - 42, R - 8), OstrandSkinPixels.Lerp(top, bottom, g));
            Over(px, i, white.WithAlpha(look.Gloss), 0.5f - Box(x, y, 21, 18, W - 42, (H - 48) * 0.45f, R - 12));
            Over(px, i, white.WithAlpha(0.65f), 1f - MathF.Abs(Box(x, y, 16, 15, W - 32, H - 44, R - 9) + 1.5f));
            if (sparkles)
            {
                Shape(px, i, Ellipse(x, y, W - 30, H - 41, 7, 2), white.WithAlpha(0.9f));
                Shape(px, i, Ellipse(x, y, 29, 31, 9, 3), white.WithAlpha(0.78f));
            }
        }
        return px;
    }

    static float[] Plinth(bool preview)
    {
        const int W = 256, H = 128;
        var shadow = new Color(0.18f, 0.26f, 0.58f, 0.18f);
        var upper = C(preview ? "FF9DBD" : "D4C1FF");
        var white = Color.White;
        var px = new float[W * H * 4];
        for (int row = 0; row < H; row++)
        for (int col = 0; col < W; col++)
        {
            float x = col + 0.5f, y = H - row - 0.5f;
            int i = (row * W + col) * 4;
            Shape(px, i, Ellipse(x, y, 128, 108, 115, 12), shadow);
            Shape(px, i, Ellipse(x, y, 128, 87, 113, 29), upper);
            Shape(px, i, Box(x, y, 15, 54, 226, 32, 6), Mix("D4F9FF", "498BEB", (y - 54) / 32));
            Shape(px, i, Ellipse(x, y, 128, 76, 113, 31), Mix("7DD9FF", "6A8EE6", (y - 52) / 55));
            Shape(px, i, Ellipse(x, y, 128, 55, 113, 33), white);
            Shape(px, i, Ellipse(x, y, 128, 55, 107, 27), Mix("E6FCFF", "77C6FF", (y - 28) / 54));
            Shape(px, i, Ellipse(x, y, 122, 48, 88, 15), white.WithAlpha(0.23f));
        }
        return px;
    }

    static float[] Round(bool knob)
    {
        const int W = 256, H = 256;
        var shadow = new Color(0.07f, 0.19f, 0.47f, 0.28f);
        var white = Color.White;
        var px = new float[W * H * 4];
        for (int row = 0; row < H; row++)
        for (int col = 0; col < W; col++)
        {
            float x = col + 0.5f, y = H - row - 0.5f;
            int i = (row * W + col) * 4;
            // The shadow reaches down to y 252 and the white disc over it to 242, so the shadow
            // shows along the lower edge. The next discs have horizontal radii 6, 7 and 6 pixels
            // smaller, each leaving a ring of the one before.
            Shape(px, i, Ellipse(x, y, 128, 139, 122, 113), shadow);
            Shape(px, i, Ellipse(x, y, 128, 124, 122, 118), white);
            Shape(px, i, Ellipse(x, y, 128, 124, 116, 112), C("7CF5FF"));
            Shape(px, i, Ellipse(x, y, 128, 123, 109, 105), C("0068B3"));
            Shape(px, i, Ellipse(x, y, 128, 119, 103, 100), knob ? Mix("FFFFFF", "D3E6FF", y / 230) : Mix("218FDE", "063B86", y / 230));
            Shape(px, i, Ellipse(x, y, 119, 64, 78, 24), white.WithAlpha(knob ? 0.62f : 0.18f));
        }
        return px;
    }

    /// <summary>Straight-alpha source-over; a pixel whose result is (nearly) transparent stays as it was.</summary>
    internal static void Over(float[] px, int i, Color source, float mask) => OstrandSkinPixels.Composite(px, i, source, mask, 0.00001f);

    /// <summary>A shape with a one-pixel anti-aliased edge.</summary>
    internal static void Shape(float[] px, int i, float distance, Color fill) => Over(px, i, fill, 0.5f - distance);
}
