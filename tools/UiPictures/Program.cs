// Paints the two pictures of the menus and writes them as PNG files into the given folder (the
// game's streaming-assets "UI" folder, whose files the build copies beside the program):
//   dotnet run --project tools/UiPictures -- src/Ostrand/StreamingAssets/UI
// CoastalWorld.png: the menu backdrop, a coastal world with sea, shore, hills and a road.
// OstrandLogo.png: the brand logo, the Korean title in white and gold with its caption.
// The title needs a system face with Hangul (NanumSquareRound, NanumGothic or Noto Sans CJK KR).
using SkiaSharp;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: UiPictures <output folder>");
    return 2;
}
Directory.CreateDirectory(args[0]);
Save(Coastal(), Path.Combine(args[0], "CoastalWorld.png"));
Save(Logo(), Path.Combine(args[0], "OstrandLogo.png"));
return 0;

static void Save(SKSurface surface, string path)
{
    using (surface)
    using (var image = surface.Snapshot())
    using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
    using (var file = File.Create(path))
        data.SaveTo(file);
    Console.WriteLine(path);
}

static SKColor Hex(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

static SKShader Vertical(float top, float bottom, params SKColor[] colours) =>
    SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colours, null, SKShaderTileMode.Clamp);

// ---- the coastal world ----------------------------------------------------------------------

static SKSurface Coastal()
{
    const int W = 1600, H = 900;
    var surface = SKSurface.Create(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
    var c = surface.Canvas;
    using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };

    // Sky: deep blue at the top, pale near the horizon.
    const float horizon = 392;
    fill.Shader = Vertical(0, horizon, Hex(0x2F7FD8), Hex(0x7CC4F2), Hex(0xCDEBFA));
    c.DrawRect(0, 0, W, horizon + 2, fill);
    fill.Shader = null;

    // The sun with a soft halo, and a few flat clouds.
    fill.Shader = SKShader.CreateRadialGradient(new SKPoint(1180, 170), 160, new[] { Hex(0xFFF6D0, 230), Hex(0xFFF6D0, 0) }, null, SKShaderTileMode.Clamp);
    c.DrawCircle(1180, 170, 160, fill);
    fill.Shader = null;
    fill.Color = Hex(0xFFF8E2);
    c.DrawCircle(1180, 170, 46, fill);
    fill.Color = Hex(0xFFFFFF, 215);
    foreach (var (x, y, s) in new[] { (250f, 120f, 1f), (620f, 70f, 0.7f), (930f, 210f, 0.8f), (1430f, 95f, 0.9f) })
    {
        c.DrawOval(x, y, 110 * s, 24 * s, fill);
        c.DrawOval(x - 50 * s, y + 6 * s, 70 * s, 18 * s, fill);
        c.DrawOval(x + 40 * s, y - 14 * s, 62 * s, 26 * s, fill);
    }

    // Far islands on the horizon.
    fill.Color = Hex(0x6C9FC0);
    using (var far = new SKPath())
    {
        far.MoveTo(90, horizon);
        far.CubicTo(180, horizon - 46, 300, horizon - 52, 420, horizon);
        far.MoveTo(520, horizon);
        far.CubicTo(570, horizon - 22, 640, horizon - 24, 700, horizon);
        c.DrawPath(far, fill);
    }

    // The sea: bright turquoise near the shore, deep blue far out.
    fill.Shader = Vertical(horizon, H, Hex(0x2A86C8), Hex(0x1FA7D6), Hex(0x34D2D8));
    c.DrawRect(0, horizon, W, H - horizon, fill);
    fill.Shader = null;

    // Glints on the water.
    using var glint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, Color = Hex(0xFFFFFF, 120) };
    var random = new Random(7);
    for (int i = 0; i < 90; i++)
    {
        float y = horizon + 12 + (float)Math.Pow(random.NextDouble(), 1.4) * (H - horizon - 40);
        float depth = (y - horizon) / (H - horizon);
        float x = (float)random.NextDouble() * 1050;
        glint.StrokeWidth = 1.5f + 3 * depth;
        c.DrawLine(x, y, x + 14 + 46 * depth, y, glint);
    }

    // Hills behind the headland.
    fill.Color = Hex(0x4AA356);
    using (var hills = new SKPath())
    {
        hills.MoveTo(1120, horizon + 4);
        hills.CubicTo(1250, horizon - 190, 1390, horizon - 210, 1600, horizon - 160);
        hills.LineTo(1600, horizon + 40);
        hills.Close();
        c.DrawPath(hills, fill);
    }

    // The land on the right: a green headland whose shore curves down to the bottom edge.
    using (var land = new SKPath())
    {
        land.MoveTo(W, horizon - 130);
        land.CubicTo(1430, horizon - 150, 1230, horizon - 40, 1080, horizon + 6);
        land.CubicTo(960, horizon + 60, 860, 560, 820, 680);
        land.CubicTo(790, 770, 760, 850, 740, H);
        land.LineTo(W, H);
        land.Close();

        // Sand first, a band wider than the grass.
        using var sand = new SKPath(land);
        var shift = SKMatrix.CreateTranslation(-34, 10);
        sand.Transform(shift);
        fill.Color = Hex(0xF3DFA6);
        c.DrawPath(sand, fill);
        // Foam along the sand.
        using var foam = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, Color = Hex(0xFFFFFF, 200) };
        c.DrawPath(sand, foam);

        fill.Shader = Vertical(horizon - 150, H, Hex(0x5FBF5A), Hex(0x3E9F4A), Hex(0x2E8040));
        c.DrawPath(land, fill);
        fill.Shader = null;
    }

    // Trees: round crowns in two greens.
    foreach (var (x, y, r) in new[] { (1250f, 470f, 26f), (1300f, 500f, 32f), (1480f, 440f, 30f), (1530f, 520f, 36f), (1400f, 610f, 34f), (1560f, 700f, 40f), (1180f, 640f, 28f) })
    {
        fill.Color = Hex(0x2F7A3A);
        c.DrawCircle(x + 4, y + 6, r, fill);
        fill.Color = Hex(0x3F9A48);
        c.DrawCircle(x, y, r, fill);
    }

    // The coast road: asphalt with white edges and a dashed yellow centre line, winding from
    // the hills down to the bottom edge.
    using (var road = new SKPath())
    {
        road.MoveTo(1600, 360);
        road.CubicTo(1420, 380, 1210, 430, 1150, 520);
        road.CubicTo(1090, 610, 1200, 700, 1120, 790);
        road.CubicTo(1080, 840, 1010, 880, 960, 910);
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        edge.StrokeWidth = 62;
        edge.Color = Hex(0xF4F4F0);
        c.DrawPath(road, edge);
        edge.StrokeWidth = 52;
        edge.Color = Hex(0x4C5662);
        c.DrawPath(road, edge);
        edge.StrokeWidth = 4;
        edge.Color = Hex(0xFFD057);
        edge.PathEffect = SKPathEffect.CreateDash(new[] { 26f, 22f }, 0);
        c.DrawPath(road, edge);
    }

    // A lighthouse on the point.
    fill.Color = Hex(0xFFFFFF);
    c.DrawRect(1096, 318, 22, 78, fill);
    fill.Color = Hex(0xE0474C);
    c.DrawRect(1096, 336, 22, 12, fill);
    c.DrawRect(1096, 364, 22, 12, fill);
    c.DrawRect(1092, 306, 30, 14, fill);

    // A few sails out at sea.
    foreach (var (x, y, s) in new[] { (360f, 470f, 1f), (610f, 430f, 0.7f), (210f, 610f, 1.3f) })
    {
        using var sail = new SKPath();
        sail.MoveTo(x, y - 34 * s);
        sail.LineTo(x + 22 * s, y);
        sail.LineTo(x, y);
        sail.Close();
        fill.Color = Hex(0xFFFFFF);
        c.DrawPath(sail, fill);
        fill.Color = Hex(0x10254F);
        c.DrawRect(x - 12 * s, y, 38 * s, 6 * s, fill);
    }

    return surface;
}

// ---- the logo --------------------------------------------------------------------------------

static SKTypeface HangulFace()
{
    foreach (var family in new[] { "NanumSquareRound", "NanumGothic", "Noto Sans CJK KR" })
    {
        var face = SKFontManager.Default.MatchFamily(family, SKFontStyle.Bold);
        if (face != null && face.ContainsGlyphs("누벨라하트")) return face;
        face?.Dispose();
    }
    throw new InvalidOperationException("no system face with Hangul: install fonts-nanum or fonts-noto-cjk");
}

static SKSurface Logo()
{
    const int W = 720, H = 240;
    var surface = SKSurface.Create(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
    var c = surface.Canvas;
    c.Clear(SKColors.Transparent);
    using var face = HangulFace();
    using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };

    // The badge: the navy ramp in a rounded plate with a white rim and a deeper bottom edge.
    var plate = new SKRoundRect(new SKRect(10, 14, W - 10, H - 14), 58);
    fill.Color = Hex(0x0B1C40, 150);
    c.DrawRoundRect(new SKRoundRect(new SKRect(14, 24, W - 6, H - 4), 58), fill);
    fill.Shader = Vertical(14, H - 14, Hex(0x2585DC), Hex(0x164AA3));
    c.DrawRoundRect(plate, fill);
    fill.Shader = null;
    using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = Hex(0xFFFFFF) };
    c.DrawRoundRect(plate, rim);

    // The mark: a wheel on a road swoosh, left of the title.
    using var mark = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeWidth = 9, Color = Hex(0xFFD057) };
    c.DrawCircle(104, 104, 44, mark);
    mark.StrokeWidth = 5;
    for (int i = 0; i < 6; i++)
    {
        double a = Math.PI * i / 3;
        c.DrawLine(104, 104, 104 + (float)Math.Cos(a) * 40, 104 + (float)Math.Sin(a) * 40, mark);
    }
    using (var swoosh = new SKPath())
    {
        swoosh.MoveTo(44, 176);
        swoosh.CubicTo(90, 150, 150, 176, 196, 150);
        mark.StrokeWidth = 10;
        mark.Color = Hex(0x4AE8FF);
        c.DrawPath(swoosh, mark);
    }

    // The title: "누벨" white, "라하트" gold, each with an ink outline so that it reads on any backdrop.
    using var font = new SKFont(face, 96) { Edging = SKFontEdging.Antialias };
    const string first = "누벨", second = "라하트";
    float x = 222, baseline = 132;
    using var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 12, StrokeJoin = SKStrokeJoin.Round, Color = Hex(0x10254F) };
    float firstWidth = font.MeasureText(first);
    c.DrawText(first, x, baseline, font, outline);
    c.DrawText(second, x + firstWidth, baseline, font, outline);
    fill.Color = Hex(0xFFFFFF);
    c.DrawText(first, x, baseline, font, fill);
    fill.Color = Hex(0xFFD057);
    c.DrawText(second, x + firstWidth, baseline, font, fill);

    // The caption under the title.
    using var small = new SKFont(face, 30) { Edging = SKFontEdging.Antialias };
    fill.Color = Hex(0xBEDDF4);
    c.DrawText("KOREA  ·  RIDE & CLAIM", x + 4, 190, small, fill);
    return surface;
}
