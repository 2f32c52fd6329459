// Draws the flag of the United Nations, 330 by 220 pixels, opaque 8-bit RGB, and writes the
// game's source file that holds it as Base64 text:
//   dotnet run --project tools/UnFlag -- src/Ostrand/progress/OstrandUnitedNationsFlag.cs
using SkiaSharp;

const int Width = 330, Height = 220;
var blue = new SKColor(0x00, 0x9E, 0xDB);

var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
using var surface = SKSurface.Create(info);
var canvas = surface.Canvas;
canvas.Clear(blue);

float cx = Width / 2f, cy = Height / 2f - 4f;
using var line = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.4f };
using var fill = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill };

// The world seen from above the North Pole: five circles of latitude and eight meridians.
const float globe = 46f;
for (int ring = 1; ring <= 5; ring++) canvas.DrawCircle(cx, cy, globe * ring / 5f, line);
for (int m = 0; m < 8; m++)
{
    double a = Math.PI * m / 4;
    canvas.DrawLine(cx, cy, cx + (float)(Math.Cos(a) * globe), cy + (float)(Math.Sin(a) * globe), line);
}
// Land masses, drawn as soft white shapes over the grid.
void Land(params (float X, float Y)[] points)
{
    using var path = new SKPath();
    path.MoveTo(cx + points[0].X * globe, cy + points[0].Y * globe);
    for (int i = 1; i < points.Length; i++)
    {
        var p = points[i];
        var q = points[(i + 1) % points.Length];
        path.QuadTo(cx + p.X * globe, cy + p.Y * globe, cx + (p.X + q.X) / 2 * globe, cy + (p.Y + q.Y) / 2 * globe);
    }
    path.Close();
    canvas.DrawPath(path, fill);
}
Land((-0.55f, -0.55f), (-0.2f, -0.75f), (0.05f, -0.45f), (-0.15f, -0.1f), (-0.5f, -0.05f), (-0.75f, -0.3f));   // the Americas, north
Land((-0.55f, 0.1f), (-0.35f, 0.2f), (-0.45f, 0.75f), (-0.65f, 0.6f));                                            // the Americas, south
Land((0.1f, -0.2f), (0.45f, -0.55f), (0.8f, -0.35f), (0.75f, 0.05f), (0.35f, 0.1f), (0.15f, -0.05f));             // Europe and Asia
Land((0.2f, 0.2f), (0.5f, 0.25f), (0.55f, 0.6f), (0.3f, 0.75f), (0.15f, 0.45f));                                  // Africa
Land((0.65f, 0.45f), (0.85f, 0.5f), (0.8f, 0.7f), (0.6f, 0.65f));                                                 // Australia

// Two olive branches around the globe, rising from the foot on either side.
void Branch(float side)
{
    const float r = 60f;
    (float X, float Y, float Angle) At(double t)
    {
        float x = cx + side * (float)(Math.Sin(t) * r);
        float y = cy - (float)(Math.Cos(t) * r);
        // Direction of growth (t falling): up and round the globe.
        float angle = (float)(Math.Atan2(-Math.Sin(t), -side * Math.Cos(t)) * 180 / Math.PI);
        return (x, y, angle);
    }
    using var stem = new SKPath();
    for (int i = 0; i <= 40; i++)
    {
        var (x, y, _) = At(Math.PI * (1.0 - 0.74 * i / 40.0));
        if (i == 0) stem.MoveTo(x, y); else stem.LineTo(x, y);
    }
    canvas.DrawPath(stem, line);
    for (int k = 0; k < 9; k++)
    {
        var (x, y, angle) = At(Math.PI * (0.95 - 0.64 * k / 8.0));
        foreach (float offset in new[] { -40f, 40f })
        {
            canvas.Save();
            canvas.Translate(x, y);
            canvas.RotateDegrees(angle + offset);
            canvas.DrawOval(new SKRect(0, -2.6f, 12f, 2.6f), fill);
            canvas.Restore();
        }
    }
}
Branch(1f);
Branch(-1f);

using var image = surface.Snapshot();
using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgb888x, SKAlphaType.Opaque));
image.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0);
using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
var base64 = Convert.ToBase64String(data.ToArray());

var lines = new List<string>();
for (int i = 0; i < base64.Length; i += 100) lines.Add("        \"" + base64.Substring(i, Math.Min(100, base64.Length - i)) + "\"");
var source = $$"""
namespace Ostrand;

/// <summary>
/// The built-in neutral flag (the flag of the United Nations, 330 by 220 pixels, opaque RGB),
/// used when no flag image for "UN" is packaged. Drawn by tools/UnFlag.
/// </summary>
public static class OstrandUnitedNationsFlag
{
    public const int Width = {{Width}};
    public const int Height = {{Height}};

    /// <summary>The PNG bytes of the flag, decoded anew on each call.</summary>
    public static byte[] Png() => Convert.FromBase64String(Base64);

    const string Base64 =
{{string.Join(" +\n", lines)}};
}

""";
File.WriteAllText(args.Length > 0 ? args[0] : "OstrandUnitedNationsFlag.cs", source);
File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "un-flag-preview.png"), data.ToArray());
Console.WriteLine($"{data.Size} bytes of PNG");
