using System.Numerics;
using System.Runtime.InteropServices;
using Ostrand.Engine.Rendering;
using Raylib_cs;
using SkiaSharp;

namespace Ostrand.Engine.UI;

/// <summary>
/// An element's generated content, rasterised by the vector painter at the element's size on
/// screen (plus a margin for strokes that reach outside the box) and kept as graphics textures
/// until the element asks for a repaint or changes size.
/// </summary>
/// <remarks>
/// The picture is cut into square tiles of at most <see cref="TileSize"/> pixels, so a picture of
/// any size fits the device's texture limit, tiles that hold nothing take no memory, and a
/// repaint of part of the element rasterises and uploads only the pixels of that part. Tiles
/// live on the graphics card only: the pixels pass through one shared scratch buffer on their
/// way up and no copy stays in memory.
/// </remarks>
internal sealed class VectorContent
{
    /// <summary>Units around the box that strokes may paint into.</summary>
    public const float Margin = 8f;
    /// <summary>Side of one tile in pixels.</summary>
    public const int TileSize = 256;
    /// <summary>A picture side beyond this many pixels is cut off (a runaway size, not a real element).</summary>
    const int MaxSide = 1 << 15;

    // Shared by every element's content: painting happens on the main thread, one element at a time.
    static SKBitmap? band;
    static SKCanvas? bandCanvas;
    static Color32[] tilePixels = Array.Empty<Color32>();

    readonly VectorPainter painter = new();
    MeshGenerationContext? context;
    uint[] tiles = Array.Empty<uint>();
    int columns, rows;
    int version = int.MinValue;
    int pixelW, pixelH;
    float scaleKey;
    Vector2 sizeKey;

    /// <summary>Tiles that hold painted pixels now (tests).</summary>
    internal int TileCount
    {
        get
        {
            int n = 0;
            foreach (var t in tiles) if (t != 0) n++;
            return n;
        }
    }

    /// <summary>Tiles rasterised and uploaded since start-up, over every element (tests and benchmarks).</summary>
    internal static long TilesPainted { get; private set; }

    /// <summary>Pixels handed to the rasteriser since start-up, over every element (tests and benchmarks).</summary>
    internal static long PixelsRasterised { get; private set; }


    /// <summary>Frees the tiles; the next draw paints again.</summary>
    public void Release()
    {
        for (int i = 0; i < tiles.Length; i++) FreeTile(i);
        version = int.MinValue;
    }

    /// <summary>Frees at most <paramref name="budget"/> tiles, the next draw painting whole; returns what is left of the budget.</summary>
    public int Release(int budget)
    {
        version = int.MinValue;
        for (int i = 0; i < tiles.Length && budget > 0; i++)
        {
            if (tiles[i] == 0) continue;
            FreeTile(i);
            budget--;
        }
        return budget;
    }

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
        bool resized = size != sizeKey || MathF.Abs(scale - scaleKey) > 0.01f;
        if (version != e.RepaintVersion || resized)
        {
            bool whole = e.TakeRepaintArea(out var area) || resized || version == int.MinValue;
            version = e.RepaintVersion;
            sizeKey = size;
            scaleKey = scale;
            painter.Clear();
            e.InvokeGenerateVisualContent(context ??= new MeshGenerationContext(e, painter));
            int pw = Math.Clamp((int)MathF.Ceiling((w + 2 * Margin) * scale), 1, MaxSide);
            int ph = Math.Clamp((int)MathF.Ceiling((h + 2 * Margin) * scale), 1, MaxSide);
            if (pw != pixelW || ph != pixelH) Resize(pw, ph);
            if (whole) Paint(scale, 0, 0, pw, ph);
            else
            {
                // The area in content pixels, widened by a pixel for the anti-aliased fringe.
                int x0 = (int)MathF.Floor((area.X + Margin) * scale) - 1, y0 = (int)MathF.Floor((area.Y + Margin) * scale) - 1;
                int x1 = (int)MathF.Ceiling((area.XMax + Margin) * scale) + 1, y1 = (int)MathF.Ceiling((area.YMax + Margin) * scale) + 1;
                Paint(scale, Math.Max(0, x0), Math.Max(0, y0), Math.Min(pw, x1), Math.Min(ph, y1));
            }
        }
        float unit = 1f / scale;
        for (int row = 0; row < rows; row++)
            for (int col = 0; col < columns; col++)
            {
                uint id = tiles[row * columns + col];
                if (id == 0) continue;
                int tx = col * TileSize, ty = row * TileSize;
                int tw = Math.Min(TileSize, pixelW - tx), th = Math.Min(TileSize, pixelH - ty);
                UiRenderer.DrawTile(m, id, tx * unit - Margin, ty * unit - Margin, tw * unit, th * unit, opacity);
            }
    }

    void Resize(int pw, int ph)
    {
        for (int i = 0; i < tiles.Length; i++) FreeTile(i);
        pixelW = pw;
        pixelH = ph;
        columns = (pw + TileSize - 1) / TileSize;
        rows = (ph + TileSize - 1) / TileSize;
        tiles = new uint[columns * rows];
    }

    /// <summary>Rasterises the pixels [x0, x1) x [y0, y1) (y down from the top) band by band and uploads them into their tiles.</summary>
    unsafe void Paint(float scale, int x0, int y0, int x1, int y1)
    {
        if (x1 <= x0 || y1 <= y0) return;
        bool graphics = Application.HasGraphics;
        bool part = x0 > 0 || y0 > 0 || x1 < pixelW || y1 < pixelH;
        painter.Prepare(scale, new Vector2(Margin, Margin), part ? new SKRect(x0, y0, x1, y1) : null);
        try { PaintBands(x0, y0, x1, y1, graphics); }
        finally { painter.Unprepare(); }
    }

    unsafe void PaintBands(int x0, int y0, int x1, int y1, bool graphics)
    {
        // Pixels beyond the ink (widened for the anti-aliased fringe) are known to be clear: the
        // tiles there are cleared or let go without rasterising, so a picture that shrank to a
        // few shapes (a new round's land) costs the tiles round those shapes.
        var ink = painter.Ink;
        int ix0 = 0, iy0 = 0, ix1 = 0, iy1 = 0;
        if (!ink.IsEmpty)
        {
            ix0 = (int)MathF.Floor(ink.Left) - 2; iy0 = (int)MathF.Floor(ink.Top) - 2;
            ix1 = (int)MathF.Ceiling(ink.Right) + 2; iy1 = (int)MathF.Ceiling(ink.Bottom) + 2;
        }
        for (int row = y0 / TileSize; row * TileSize < y1; row++)
        {
            int by0 = Math.Max(y0, row * TileSize), by1 = Math.Min(y1, Math.Min((row + 1) * TileSize, pixelH));
            int height = by1 - by0;
            // The band is rasterised only across the tiles the ink reaches.
            int rx0 = int.MaxValue, rx1 = int.MinValue;
            if (by0 < iy1 && iy0 < by1)
                for (int col = x0 / TileSize; col * TileSize < x1; col++)
                {
                    int cx0 = Math.Max(x0, col * TileSize), cx1 = Math.Min(x1, Math.Min((col + 1) * TileSize, pixelW));
                    if (cx1 <= cx0 || cx1 <= ix0 || ix1 <= cx0) continue;
                    rx0 = Math.Min(rx0, cx0);
                    rx1 = Math.Max(rx1, cx1);
                }
            byte* src = null;
            int stride = 0;
            if (rx0 < rx1)
            {
                var bitmap = Band(rx1 - rx0, height);
                PixelsRasterised += (long)(rx1 - rx0) * height;
                var canvas = bandCanvas!;
                canvas.Save();
                canvas.ClipRect(new SKRect(0, 0, rx1 - rx0, height));
                canvas.Clear(SKColors.Transparent);
                canvas.Translate(-rx0, -by0);
                painter.RenderPrepared(canvas);
                canvas.Restore();
                src = (byte*)bitmap.GetPixels();
                stride = bitmap.RowBytes;
            }
            for (int col = x0 / TileSize; col * TileSize < x1; col++)
            {
                int tx = col * TileSize, ty = row * TileSize;
                int tw = Math.Min(TileSize, pixelW - tx), th = Math.Min(TileSize, pixelH - ty);
                int cx0 = Math.Max(x0, tx), cx1 = Math.Min(x1, tx + tw);
                if (cx1 <= cx0) continue;
                int index = row * columns + col;
                bool coversTile = cx0 == tx && cx1 == tx + tw && by0 == ty && by1 == ty + th;
                bool exists = tiles[index] != 0;
                bool inked = src != null && cx0 >= rx0 && cx1 <= rx1;
                if (!inked && !exists) continue;
                if (!inked && coversTile)
                {
                    FreeTile(index);
                    continue;
                }
                // A missing tile held nothing, so a new one starts clear around the painted part.
                int ox = exists ? cx0 - tx : 0, oy = exists ? by0 - ty : 0;
                int bw = exists ? cx1 - cx0 : tw, bh = exists ? height : th;
                if (tilePixels.Length < bw * bh) tilePixels = new Color32[TileSize * TileSize];
                var dst = tilePixels.AsSpan(0, bw * bh);
                if (!exists || !inked) dst.Clear();
                bool any = false;
                // Skia's rows run down from the top; a texture's run up from the bottom. Colours come premultiplied.
                if (inked)
                    for (int y = by0; y < by1; y++)
                    {
                        byte* line = src + (y - by0) * stride + (cx0 - rx0) * 4;
                        int dy = (bh - 1) - (y - ty - oy);
                        var outRow = dst.Slice(dy * bw + (cx0 - tx - ox), cx1 - cx0);
                        any |= Unpremultiply(new ReadOnlySpan<uint>(line, outRow.Length), MemoryMarshal.Cast<Color32, uint>(outRow));
                    }
                if (!exists && !any) continue;
                if (exists && coversTile && !any)
                {
                    FreeTile(index);
                    continue;
                }
                TilesPainted++;
                if (!graphics) continue;
                fixed (Color32* data = dst)
                {
                    if (!exists)
                    {
                        uint id = Rlgl.LoadTexture(data, tw, th, PixelFormat.UncompressedR8G8B8A8, 1);
                        if (id == 0) continue;
                        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
                        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
                        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
                        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
                        tiles[index] = id;
                    }
                    else Rlgl.UpdateTexture(tiles[index], ox, th - oy - bh, bw, bh, PixelFormat.UncompressedR8G8B8A8, data);
                }
            }
        }
    }

    /// <summary>
    /// Copies one row of premultiplied RGBA pixels as straight alpha and tells whether any is
    /// painted. Clear and opaque pixels, nearly all of a picture, are the same bytes either
    /// way, so the row is copied whole and only the pixels of the anti-aliased fringe divided.
    /// </summary>
    internal static bool Unpremultiply(ReadOnlySpan<uint> source, Span<uint> target)
    {
        source.CopyTo(target);
        bool any = false;
        for (int x = 0; x < target.Length; x++)
        {
            uint v = target[x];
            uint a = v >> 24;
            if (a == 0)
            {
                if (v != 0) target[x] = 0;
                continue;
            }
            any = true;
            if (a == 255) continue;
            uint r = Math.Min(255u, (v & 0xFF) * 255 / a), g = Math.Min(255u, ((v >> 8) & 0xFF) * 255 / a), b = Math.Min(255u, ((v >> 16) & 0xFF) * 255 / a);
            target[x] = r | (g << 8) | (b << 16) | (a << 24);
        }
        return any;
    }

    static SKBitmap Band(int width, int height)
    {
        if (band == null || band.Width < width || band.Height < height)
        {
            int w = Math.Max(width, band?.Width ?? 0);
            bandCanvas?.Dispose();
            band?.Dispose();
            band = new SKBitmap(new SKImageInfo(w, TileSize, SKColorType.Rgba8888, SKAlphaType.Premul));
            // One canvas for the band's life: each paint saves, clips and restores it.
            bandCanvas = new SKCanvas(band);
        }
        return band;
    }

    void FreeTile(int index)
    {
        if (index >= tiles.Length || tiles[index] == 0) return;
        if (Application.HasGraphics) Rlgl.UnloadTexture(tiles[index]);
        tiles[index] = 0;
    }
}
