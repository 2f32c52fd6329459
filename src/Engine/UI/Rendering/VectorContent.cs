using System.Numerics;
using System.Runtime.InteropServices;
using Ostrand.Engine.Rendering;

namespace Ostrand.Engine.UI;

/// <summary>
/// An element's generated content, rasterised by the vector painter into a texture of the
/// element's size on screen (plus a margin for strokes that reach outside the box) and kept
/// until the element asks for a repaint or changes size. The texture is an ordinary engine
/// texture, rows from the bottom.
/// </summary>
internal sealed class VectorContent
{
    /// <summary>Units around the box that strokes may paint into.</summary>
    public const float Margin = 8f;

    readonly VectorPainter painter = new();
    Texture2D? texture;
    int version = int.MinValue;
    int pixelW, pixelH;
    float scaleKey;
    Vector2 sizeKey;

    public static void Draw(UiElement e, Matrix3x2 m, float opacity, float ppu)
    {
        var content = e.vectorContent ??= new VectorContent();
        content.DrawFor(e, m, opacity);
    }

    void DrawFor(UiElement e, Matrix3x2 m, float opacity)
    {
        float w = e.layoutRect.Width, h = e.layoutRect.Height;
        if (w <= 0 || h <= 0) return;
        float scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        if (scale <= 0) return;
        var size = new Vector2(w, h);
        if (version != e.RepaintVersion || size != sizeKey || MathF.Abs(scale - scaleKey) > 0.01f)
        {
            version = e.RepaintVersion;
            sizeKey = size;
            scaleKey = scale;
            painter.Clear();
            e.InvokeGenerateVisualContent(new MeshGenerationContext(e, painter));
            int pw = Math.Clamp((int)MathF.Ceiling((w + 2 * Margin) * scale), 1, 4096);
            int ph = Math.Clamp((int)MathF.Ceiling((h + 2 * Margin) * scale), 1, 4096);
            var bytes = painter.Rasterize(pw, ph, scale, new Vector2(Margin, Margin), bottomRowFirst: true);
            var pixels = MemoryMarshal.Cast<byte, Color32>(bytes);
            if (!texture.Exists() || pw != pixelW || ph != pixelH)
            {
                EngineObject.Destroy(texture);
                texture = new Texture2D(pw, ph, mipChain: false, name: "Vector content") { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
            }
            texture.SetPixels32(pixels);
            texture.Apply(updateMipmaps: false);
            pixelW = pw;
            pixelH = ph;
        }
        if (painter.Operations.Count == 0 || texture == null) return;
        UiRenderer.DrawTexture(m, texture, -Margin, -Margin, pixelW / scale, pixelH / scale, Color.White, opacity);
    }
}
