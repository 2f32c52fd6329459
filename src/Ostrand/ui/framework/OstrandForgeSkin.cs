/*
 * Paints the forge's background and cards in code, with Get as the way in: it returns the cached
 * texture of a key or has Paint make the pixels through Background or Card. Both painters work
 * with top-down y values and bottom-up rows, and lay each layer over the last, so the order of the
 * calls matters.
 */
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The workshop (forge) screen's look, painted pixel by pixel on first use and kept for the
/// run: its background and its cards.
/// </summary>
public static class OstrandForgeSkin
{
    /// <summary>
    /// Separate from the candy skin's cache, since both classes paint "blue" and "panel"
    /// differently under the same key.
    /// </summary>
    static readonly Dictionary<string, Texture2D> cache = new(StringComparer.Ordinal);

    public static Texture2D Get(string key)
    {
        key ??= "";
        if (cache.TryGetValue(key, out var texture) && texture.Exists()) return texture;
        var pixels = Paint(key, out int width, out int height);
        texture = OstrandSkinPixels.ToTexture("ForgeReference/" + key, pixels, width, height);
        cache[key] = texture;
        return texture;
    }

    internal static Color C(string hex) => OstrandSkinPixels.C(hex);

    public static float Box(float x, float y, float l, float t, float w, float h, float r) => OstrandSkinPixels.Box(x, y, l, t, w, h, r);

    /// <summary>Straight-alpha source-over; a fully transparent result leaves the pixel as it was.</summary>
    internal static void Blend(float[] px, int i, Color source, float mask) => OstrandSkinPixels.Composite(px, i, source, mask, 0f);

    static void Shape(float[] px, int i, float distance, Color fill) => Blend(px, i, fill, 0.5f - distance);

    /// <summary>Paints a key into straight-alpha RGBA floats, rows from the bottom; keys other than the background and "blue" paint the panel card.</summary>
    internal static float[] Paint(string key, out int width, out int height)
    {
        if (key == "background")
        {
            width = height = 512;
            return Background();
        }
        width = 384;
        // Card repeats the width of 384, and its face heights are written for 160 and 240, so a
        // new size here needs changes there too.
        height = key == "blue" ? 160 : 240;
        return Card(key == "blue", height);
    }

    static float[] Background()
    {
        const int S = 512;
        var px = new float[S * S * 4];
        var top = C("B5CEFF");
        var bottom = C("9996EC");
        var glow = C("F9DCFF");
        var sparkle = Color.White.WithAlpha(0.7f);
        for (int row = 0; row < S; row++)
        for (int col = 0; col < S; col++)
        {
            float x = col + 0.5f, y = S - row - 0.5f;
            int i = (row * S + col) * 4;
            var c = OstrandSkinPixels.Lerp(top, bottom, y / 512f);
            // The glow is centred near the top left, at (10, 30): 0.6 there and about 0.22 at 205
            // pixels away.
            float t = 0.6f * MathF.Exp(-((y - 30) * (y - 30) + (x - 10) * (x - 10)) / 42000f);
            c = OstrandSkinPixels.Lerp(c, glow, t);
            // Written straight with alpha 1 rather than blended, so the sparkles below land on an
            // opaque base.
            px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = 1;
            for (int j = 0; j <= 16; j++)
            {
                // The remainders scatter 17 sparkles at the same places on every run: j 0 lands at
                // (17, 12) and j 4 at (85, 368).
                float sx = (137 * j % 480) + 17, sy = (89 * j % 480) + 12;
                float dx = x - sx, dy = y - sy;
                // The larger of a tall and a wide bell curve makes a four-pointed star: about 0.35
                // at 6 pixels along an axis, but only 0.0002 at (4, 4).
                float mask = MathF.Max(MathF.Exp(-(dx * dx / 2 + dy * dy / 34)), MathF.Exp(-(dx * dx / 34 + dy * dy / 2)));
                if (mask > 1e-6f) Blend(px, i, sparkle, mask);
            }
        }
        return px;
    }

    static float[] Card(bool blue, int Hf)
    {
        const int W = 384;
        float r = blue ? 29 : 28;
        var shadow = new Color(0.21f, 0.23f, 0.56f, 0.17f);
        var rim = C(blue ? "087BCC" : "BDC2F0");
        var top = C(blue ? "7BEFFF" : "FFFFFF");
        var bottom = C(blue ? "008AF4" : "EBEBFF");
        var white = Color.White;
        var px = new float[W * Hf * 4];
        for (int row = 0; row < Hf; row++)
        for (int col = 0; col < W; col++)
        {
            float x = col + 0.5f, y = Hf - row - 0.5f;
            int i = (row * W + col) * 4;
            float d = MathF.Max(Box(x, y, 5, 9, 374, Hf - 13, r), 0);
            Blend(px, i, shadow, MathF.Exp(-d * d / 22f));
            Shape(px, i, Box(x, y, 3, 5, 378, Hf - 10, r), rim);
            Shape(px, i, Box(x, y, 3, 2, 378, Hf - 12, r), white);
            var face = OstrandSkinPixels.Lerp(top, bottom, y / Hf);
            // The fixed heights 140 and 217 end the face at y 145 and 224, a few pixels above the
            // white's end at 150 and 230.
            Shape(px, i, blue ? Box(x, y, 6, 5, 372, 140, r - 4) : Box(x, y, 8, 7, 368, 217, r - 4), face);
            if (blue)
            {
                Blend(px, i, white.WithAlpha(0.26f), 0.5f - Box(x, y, 13, 10, 358, Hf * 0.43f, r - 9));
                Blend(px, i, white.WithAlpha(0.65f), 1f - MathF.Abs(Box(x, y, 10, 9, 364, Hf - 28, r - 8)));
            }
        }
        return px;
    }
}
