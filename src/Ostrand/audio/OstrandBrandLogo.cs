using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The brand logo the start-up intro shows when its video cannot play: the HALVENT wordmark in
/// round white strokes under a teal road chevron, painted by the vector painter on a clear ground.
/// </summary>
public static class OstrandBrandLogo
{
    public const string ResourcePath = "UI/HALVENTLogo";
    public const int Width = 1024;
    public const int Height = 384;

    static bool registered;
    static Lazy<Color32[]>? painting;

    /// <summary>Registers the painter under the logo's path once per process.</summary>
    public static void EnsureRegistered()
    {
        if (registered) return;
        registered = true;
        Resources.Register(ResourcePath, Paint);
    }

    /// <summary>
    /// Starts painting the logo's pixels on the thread pool, so that they are ready while the window
    /// opens; the next <see cref="Paint"/> takes them. Only pixels are made there: the texture is
    /// made on the main thread.
    /// </summary>
    public static void StartPainting()
    {
        var started = new Lazy<Color32[]>(PaintPixels, LazyThreadSafetyMode.ExecutionAndPublication);
        if (Interlocked.CompareExchange(ref painting, started, null) == null)
            ThreadPool.QueueUserWorkItem(static pixels => _ = pixels.Value, started, preferLocal: false);
    }

    // Each letter is a set of polylines in a cell one unit tall, y down from the cap line.
    static readonly (char Letter, float Width, Vector2[][] Strokes)[] Letters =
    [
        ('H', 0.6f, [[new(0, 0), new(0, 1)], [new(0.6f, 0), new(0.6f, 1)], [new(0, 0.5f), new(0.6f, 0.5f)]]),
        ('A', 0.64f, [[new(0, 1), new(0.32f, 0), new(0.64f, 1)], [new(0.13f, 0.62f), new(0.51f, 0.62f)]]),
        ('L', 0.52f, [[new(0, 0), new(0, 1), new(0.52f, 1)]]),
        ('V', 0.64f, [[new(0, 0), new(0.32f, 1), new(0.64f, 0)]]),
        ('E', 0.52f, [[new(0.52f, 0), new(0, 0), new(0, 1), new(0.52f, 1)], [new(0, 0.5f), new(0.42f, 0.5f)]]),
        ('N', 0.6f, [[new(0, 1), new(0, 0), new(0.6f, 1), new(0.6f, 0)]]),
        ('T', 0.64f, [[new(0, 0), new(0.64f, 0)], [new(0.32f, 0), new(0.32f, 1)]]),
    ];

    /// <summary>The logo as a texture, rows bottom first as textures hold them.</summary>
    public static Texture2D Paint()
    {
        var started = Interlocked.Exchange(ref painting, null);
        // Pixels the pool is still painting are waited for rather than painted twice.
        var pixels = started != null ? started.Value : PaintPixels();
        var texture = new Texture2D(Width, Height, false, ResourcePath) { WrapMode = TextureWrapMode.Clamp };
        texture.SetPixels32(pixels);
        texture.Apply(false, false);
        return texture;
    }

    static Color32[] PaintPixels()
    {
        var painter = new VectorPainter { LineJoin = LineJoin.Round, LineCap = LineCap.Round };

        // The chevron: a road bending up to a point, the game's mark above the name.
        painter.StrokeColor = new Color(0f, 0.72f, 0.78f);
        painter.LineWidth = 26f;
        painter.BeginPath();
        painter.MoveTo(new Vector2(Width / 2f - 90f, 120f));
        painter.LineTo(new Vector2(Width / 2f, 50f));
        painter.LineTo(new Vector2(Width / 2f + 90f, 120f));
        painter.Stroke();

        const float cap = 120f, gap = 0.36f, stroke = 0.15f;
        float total = Letters.Sum(l => l.Width) + gap * (Letters.Length - 1);
        float x = (Width - total * cap) / 2f, top = 190f;
        painter.StrokeColor = Color.White;
        painter.LineWidth = stroke * cap;
        foreach (var (_, width, strokes) in Letters)
        {
            foreach (var line in strokes)
            {
                painter.BeginPath();
                foreach (var p in line) painter.LineTo(new Vector2(x + p.X * cap, top + p.Y * cap));
                painter.Stroke();
            }
            x += (width + gap) * cap;
        }

        var bytes = painter.Rasterize(Width, Height, bottomRowFirst: true);
        var pixels = new Color32[Width * Height];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32(bytes[4 * i], bytes[4 * i + 1], bytes[4 * i + 2], bytes[4 * i + 3]);
        return pixels;
    }
}
