using Raylib_cs;

namespace Ostrand.Engine.UI;

/// <summary>
/// A picture for the UI: 8-bit RGBA pixels, rows from the bottom (as procedural painters
/// fill them), bilinear and clamped. It is uploaded to the graphics device on first draw; once
/// made non-readable after the upload no CPU copy is kept. Headless runs never upload.
/// </summary>
public sealed class UiTexture
{
    byte[]? pixels;
    internal Texture2D Gpu;
    internal bool Uploaded;
    bool uploadPending;
    readonly bool external;

    public UiTexture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        Width = width;
        Height = height;
        Name = name;
        pixels = new byte[width * height * 4];
    }

    UiTexture(Texture2D texture, string name)
    {
        Gpu = texture;
        Uploaded = true;
        external = true;
        Width = texture.Width;
        Height = texture.Height;
        Name = name;
    }

    /// <summary>Wraps a texture already on the device (a render target's colour buffer); not owned.</summary>
    public static UiTexture FromDevice(Texture2D texture, string name = "") => new(texture, name);

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; }
    public bool Bilinear { get; set; } = true;
    /// <summary>False once made non-readable: the pixels are no longer available to the CPU.</summary>
    public bool IsReadable { get; private set; } = true;
    public bool IsDestroyed { get; private set; }
    /// <summary>Rises when the pixels change, so that caches upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Sets one pixel; <paramref name="y"/> counts rows from the bottom.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        var p = RequirePixels();
        int i = (y * Width + x) * 4;
        p[i] = c.R8; p[i + 1] = c.G8; p[i + 2] = c.B8; p[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        var p = RequirePixels();
        int i = (y * Width + x) * 4;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>All pixels at once: RGBA bytes, rows from the bottom.</summary>
    public void SetPixels32(ReadOnlySpan<byte> rgba)
    {
        var p = RequirePixels();
        if (rgba.Length != p.Length) throw new ArgumentException("Pixel data does not match the texture's size");
        rgba.CopyTo(p);
    }

    byte[] RequirePixels()
    {
        if (!IsReadable || pixels == null) throw new InvalidOperationException($"Texture '{Name}' is not readable");
        return pixels;
    }

    /// <summary>Publishes the pixel changes; with <paramref name="makeNoLongerReadable"/> the CPU copy goes after the upload.</summary>
    public void Apply(bool makeNoLongerReadable = false)
    {
        Version++;
        uploadPending = true;
        if (makeNoLongerReadable) IsReadable = false;
        if (Application.HasGraphics) EnsureUploaded();
    }

    /// <summary>The pixels kept for the upload (tests read them through this while headless).</summary>
    internal byte[]? PendingPixels => pixels;

    internal Color PeekPixel(int x, int y)
    {
        if (pixels == null) throw new InvalidOperationException("No CPU copy of the pixels remains");
        int i = (y * Width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Uploads pending pixels (window only), flipping the rows into the device's top-first order.</summary>
    internal unsafe bool EnsureUploaded()
    {
        if (IsDestroyed) return false;
        if (external) return true;
        if (!uploadPending && Uploaded) return true;
        if (pixels == null) return Uploaded;
        var flipped = new byte[pixels.Length];
        int stride = Width * 4;
        for (int row = 0; row < Height; row++)
            Buffer.BlockCopy(pixels, row * stride, flipped, (Height - 1 - row) * stride, stride);
        fixed (byte* data = flipped)
        {
            if (!Uploaded)
            {
                var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Gpu = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureWrap(Gpu, TextureWrap.Clamp);
                Raylib.SetTextureFilter(Gpu, Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
                Uploaded = Gpu.Id != 0;
            }
            else Raylib.UpdateTexture(Gpu, data);
        }
        uploadPending = false;
        if (!IsReadable) pixels = null;
        return Uploaded;
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (Uploaded && !external && Application.HasGraphics) Raylib.UnloadTexture(Gpu);
        Uploaded = false;
        pixels = null;
    }

    public override string ToString() => $"{Name} {Width}x{Height}";
}

public static class UiTextureExtensions
{
    /// <summary>Not null and not destroyed.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this UiTexture? texture) => texture != null && !texture.IsDestroyed;
}
