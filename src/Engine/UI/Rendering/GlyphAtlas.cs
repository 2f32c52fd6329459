/*
 * Turns a glyph index into a rectangle on a texture page that text quads can sample. For hands out
 * one shared instance per key, and TryGet answers from that instance's entries or has Skia draw
 * the outline, finds room through Allocate and uploads the pixels. Entries belong to one instance,
 * while the pages are static and hold glyphs of every face and size together. Nothing is evicted,
 * so an Entry and its page index stay valid once made. A first lookup may create or update
 * textures, so it needs raylib's graphics context.
 */
using Raylib_cs;
using SkiaSharp;

namespace Ostrand.Engine.UI;

/// <summary>
/// Glyphs rasterised on demand, per face, pixel size and weight, into shelves of 1024-pixel
/// atlas pages that are uploaded to the device as they fill.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int PageSize = 1024;
    /// <summary>
    /// Blank pixels on each side of a bitmap, counted in W and H, so bilinear sampling at a glyph's
    /// edge doesn't pick up its neighbour.
    /// </summary>
    const int Pad = 1;

    internal readonly struct Entry
    {
        public Entry(int page, int x, int y, int w, int h, float left, float top)
        {
            Page = page; X = x; Y = y; W = w; H = h; Left = left; Top = top;
        }

        public readonly int Page, X, Y, W, H;
        /// <summary>Offset of the bitmap's top-left corner from the pen on the baseline, in pixels.</summary>
        public readonly float Left, Top;
    }

    sealed class Page
    {
        public Texture2D Texture;
        /// <summary>
        /// Next free x on the open shelf, that shelf's top, and its tallest bitmap so far.
        /// </summary>
        public int ShelfX, ShelfY, ShelfH;
    }

    static readonly Dictionary<(FontFace, int, bool), GlyphAtlas> atlases = new();
    static readonly List<Page> pages = new();

    readonly FontFace face;
    readonly int pixelSize;
    readonly bool synthBold;
    readonly Dictionary<ushort, Entry> entries = new();

    GlyphAtlas(FontFace face, int pixelSize, bool synthBold)
    {
        this.face = face;
        this.pixelSize = pixelSize;
        this.synthBold = synthBold;
    }

    public static GlyphAtlas For(FontFace face, int pixelSize, bool synthBold)
    {
        var key = (face, pixelSize, synthBold);
        if (!atlases.TryGetValue(key, out var atlas)) atlases[key] = atlas = new GlyphAtlas(face, pixelSize, synthBold);
        return atlas;
    }

    public int PixelSize => pixelSize;

    public static Texture2D PageTexture(int page) => pages[page].Texture;

    public bool TryGet(ushort glyph, out Entry entry)
    {
        if (entries.TryGetValue(glyph, out entry)) return entry.W > 0;
        entry = Rasterise(glyph);
        // Empty results are stored too, so a glyph without an outline is tried only once; its W of
        // 0 makes TryGet return false.
        entries[glyph] = entry;
        return entry.W > 0;
    }

    unsafe Entry Rasterise(ushort glyph)
    {
        using var font = new SKFont(face.Typeface, pixelSize) { Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.Slight };
        using var path = font.GetGlyphPath(glyph);
        if (path == null || path.IsEmpty) return default;
        // Growth on each side of the outline: size 48 gives 2, painted as a stroke 4 wide because
        // half of it falls inside.
        float stroke = synthBold ? MathF.Max(1f, pixelSize / 24f) : 0f;
        var b = path.Bounds;
        // Rounded outwards: bounds from 0.4 to 7.2 without stroke give left -1 and w 10.
        int left = (int)MathF.Floor(b.Left - stroke) - Pad, top = (int)MathF.Floor(b.Top - stroke) - Pad;
        int w = (int)MathF.Ceiling(b.Right + stroke) + Pad - left, h = (int)MathF.Ceiling(b.Bottom + stroke) + Pad - top;
        // Must precede Allocate, which relies on the bitmap fitting an empty page.
        if (w <= 0 || h <= 0 || w > PageSize || h > PageSize) return default;
        var info = new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(-left, -top);
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = synthBold ? SKPaintStyle.StrokeAndFill : SKPaintStyle.Fill, StrokeWidth = stroke * 2 };
            canvas.DrawPath(path, paint);
        }
        var (pageIndex, x, y) = Allocate(w, h);
        var rgba = new byte[w * h * 4];
        var alpha = bitmap.GetPixelSpan();
        // Rows of the bitmap may be padded beyond w, so the source is stepped by RowBytes.
        int rowBytes = bitmap.RowBytes;
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
            {
                int o = (row * w + col) * 4;
                // White with coverage in alpha lets the vertex colour tint the glyph.
                rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                rgba[o + 3] = alpha[row * rowBytes + col];
            }
        fixed (byte* data = rgba)
            Raylib.UpdateTextureRec(pages[pageIndex].Texture, new Rectangle(x, y, w, h), data);
        return new Entry(pageIndex, x, y, w, h, left, top);
    }

    static unsafe (int Page, int X, int Y) Allocate(int w, int h)
    {
        for (int i = 0; i < pages.Count; i++)
            if (TryPlace(pages[i], w, h, out int x, out int y)) return (i, x, y);
        var blank = new byte[PageSize * PageSize * 4];
        // Transparent white rather than black, so filtered edges don't darken.
        for (int i = 0; i < blank.Length; i += 4) blank[i] = blank[i + 1] = blank[i + 2] = 255;
        Texture2D texture;
        fixed (byte* data = blank)
        {
            var image = new Image { Data = data, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        var page = new Page { Texture = texture };
        pages.Add(page);
        TryPlace(page, w, h, out int px, out int py);
        return (pages.Count - 1, px, py);
    }

    static bool TryPlace(Page p, int w, int h, out int x, out int y)
    {
        // With ShelfX at 1000, a width of 30 would reach 1030, so a new shelf opens below the
        // tallest bitmap.
        if (p.ShelfX + w > PageSize)
        {
            p.ShelfY += p.ShelfH;
            p.ShelfX = 0;
            p.ShelfH = 0;
        }
        if (p.ShelfY + h > PageSize) { x = y = 0; return false; }
        x = p.ShelfX;
        y = p.ShelfY;
        p.ShelfX += w;
        // The open shelf can still grow taller, since nothing lies beneath it yet.
        p.ShelfH = Math.Max(p.ShelfH, h);
        return true;
    }
}
