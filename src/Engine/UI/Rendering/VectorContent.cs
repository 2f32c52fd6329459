using System.Numerics;
using Raylib_cs;

namespace Ostrand.Engine.UI;

/// <summary>
/// An element's generated content, rasterised by the vector painter into a texture of the
/// element's size on screen (plus a margin for strokes that reach outside the box) and kept
/// until the element asks for a repaint or changes size.
/// </summary>
internal sealed class VectorContent
{
    /// <summary>Units around the box that strokes may paint into.</summary>
    public const float Margin = 8f;

    readonly VectorPainter painter = new();
    Texture2D texture;
    int version = int.MinValue;
    int pixelW, pixelH;
    float scaleKey;
    Vector2 sizeKey;

    public static void Draw(UiElement e, Matrix3x2 m, float opacity, float ppu)
    {
        var content = e.vectorContent ??= new VectorContent();
        content.DrawFor(e, m, opacity);
    }

    unsafe void DrawFor(UiElement e, Matrix3x2 m, float opacity)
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
            var bytes = painter.Rasterize(pw, ph, scale, new Vector2(Margin, Margin));
            fixed (byte* data = bytes)
            {
                if (texture.Id != 0 && (pw != pixelW || ph != pixelH))
                {
                    Raylib.UnloadTexture(texture);
                    texture = default;
                }
                if (texture.Id == 0)
                {
                    var image = new Image { Data = data, Width = pw, Height = ph, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    texture = Raylib.LoadTextureFromImage(image);
                    Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                    Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
                }
                else Raylib.UpdateTexture(texture, data);
            }
            pixelW = pw;
            pixelH = ph;
        }
        if (painter.Operations.Count == 0) return;
        UiRenderer.DrawTexture(m, texture, -Margin, -Margin, pixelW / scale, pixelH / scale, Color.White, opacity);
    }
}

/// <summary>An offscreen surface that a panel draws into; its colour buffer can be shown elsewhere or read back.</summary>
public sealed class UiRenderTarget
{
    RenderTexture2D target;
    UiTexture? texture;

    public UiRenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render target needs a positive size");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public bool IsDestroyed { get; private set; }
    internal RenderTexture2D RenderTexture => target;

    internal bool EnsureCreated()
    {
        if (IsDestroyed || !Application.HasGraphics) return false;
        if (target.Id != 0) return true;
        target = Raylib.LoadRenderTexture(Width, Height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return target.Id != 0;
    }

    /// <summary>The colour buffer as a UI picture (rows as the device stores them: the first row is the bottom).</summary>
    public UiTexture? Texture
    {
        get
        {
            if (!EnsureCreated()) return null;
            return texture ??= UiTexture.FromDevice(target.Texture, "render target");
        }
    }

    /// <summary>Reads the pixels back: RGBA bytes, rows from the top of the drawn picture.</summary>
    public unsafe byte[]? ReadPixels()
    {
        if (!EnsureCreated()) return null;
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            var bytes = new byte[Width * Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            // The device keeps render targets bottom row first; the drawn picture's top is its last row.
            var flipped = new byte[bytes.Length];
            int stride = Width * 4;
            for (int row = 0; row < Height; row++)
                Buffer.BlockCopy(bytes, row * stride, flipped, (Height - 1 - row) * stride, stride);
            return flipped;
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (target.Id != 0 && Application.HasGraphics) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
