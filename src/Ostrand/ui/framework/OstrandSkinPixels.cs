using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>Pixel helpers shared by the procedural skins.</summary>
internal static class OstrandSkinPixels
{
    /// <summary>Six hex digits RRGGBB to an opaque colour, by the art kit's one colour rule.</summary>
    public static Color C(string hex) => OstrandArt.C(hex);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Signed distance from (x, y) to a rounded rectangle (negative inside).</summary>
    public static float Box(float x, float y, float l, float t, float w, float h, float r)
    {
        float qx = MathF.Abs(x - l - w / 2) - w / 2 + r;
        float qy = MathF.Abs(y - t - h / 2) - h / 2 + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Min(MathF.Max(qx, qy), 0) + MathF.Sqrt(ox * ox + oy * oy) - r;
    }

    public static void Composite(float[] px, int i, Color s, float mask, float minAlpha)
    {
        // The mask is a coverage of 0..1: deep inside a shape a translucent layer keeps its own alpha.
        float a = Math.Clamp(s.A * Math.Clamp(mask, 0f, 1f), 0f, 1f);
        float d = px[i + 3];
        float outA = a + d * (1 - a);
        if (outA < minAlpha || outA <= 0) return;
        float k = d * (1 - a);
        px[i] = (s.R * a + px[i] * k) / outA;
        px[i + 1] = (s.G * a + px[i + 1] * k) / outA;
        px[i + 2] = (s.B * a + px[i + 2] * k) / outA;
        px[i + 3] = outA;
    }

    /// <summary>
    /// An 8-bit RGBA texture from float pixels (rows from the bottom, as both hold them): no
    /// mipmaps, bilinear and clamped, uploaded once and then kept only on the device.
    /// </summary>
    public static Texture2D ToTexture(string name, float[] px, int width, int height)
    {
        var pixels = new Color32[width * height];
        for (int i = 0, k = 0; i < pixels.Length; i++, k += 4)
            pixels[i] = new Color32(Byte(px[k]), Byte(px[k + 1]), Byte(px[k + 2]), Byte(px[k + 3]));
        var texture = new Texture2D(width, height, mipChain: false, name) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        texture.SetPixels32(pixels);
        texture.Apply(updateMipmaps: false, makeNoLongerReadable: true);
        return texture;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
