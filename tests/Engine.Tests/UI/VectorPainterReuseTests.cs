using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.UI;
using SkiaSharp;
using Xunit;

namespace Ostrand.Engine.Tests.UI;

/// <summary>
/// A painter keeps its operations, segments and prepared paths from one recording to the next:
/// what a reused painter paints must be exactly what a fresh one paints, nothing of the last recording left in it.
/// </summary>
public sealed class VectorPainterReuseTests
{
    static void Busy(VectorPainter p)
    {
        // Many shapes, filled and stroked, over the whole picture.
        p.LineWidth = 6f;
        p.LineJoin = LineJoin.Round;
        for (int i = 0; i < 12; i++)
        {
            p.FillColor = new Color(0.1f * (i % 8), 0.5f, 0.9f, 1f);
            p.BeginPath();
            p.MoveTo(new Vector2(5 + 10 * i, 5));
            p.BezierCurveTo(new Vector2(30 + 10 * i, 40), new Vector2(10 * i, 80), new Vector2(8 + 10 * i, 120));
            p.LineTo(new Vector2(2 + 10 * i, 120));
            p.ClosePath();
            p.Fill();
            p.Stroke();
        }
    }

    static void Small(VectorPainter p)
    {
        p.FillColor = new Color(1f, 0.2f, 0.1f, 1f);
        p.StrokeColor = new Color(0f, 0f, 0f, 1f);
        // Paint settings outlive a clear: the small recording sets every one it uses.
        p.LineWidth = 3f;
        p.LineJoin = LineJoin.Miter;
        p.LineCap = LineCap.Butt;
        p.BeginPath();
        p.MoveTo(new Vector2(60, 60));
        p.LineTo(new Vector2(90, 60));
        p.LineTo(new Vector2(90, 90));
        p.ClosePath();
        p.Fill();
        p.Stroke();
    }

    /// <summary>What <see cref="VectorPainter.Prepare"/> and <see cref="VectorPainter.RenderPrepared"/> paint, with a clip or without.</summary>
    static byte[] Prepared(VectorPainter p, SKRect? clip)
    {
        p.Prepare(1f, Vector2.Zero, clip);
        try
        {
            using var bitmap = new SKBitmap(new SKImageInfo(128, 128, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var canvas = new SKCanvas(bitmap);
            canvas.Clear(SKColors.Transparent);
            p.RenderPrepared(canvas);
            return bitmap.Bytes;
        }
        finally { p.Unprepare(); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_painter_cleared_after_a_busy_recording_paints_exactly_what_a_fresh_one_paints(bool clipped)
    {
        SKRect? clip = clipped ? new SKRect(50, 50, 100, 100) : null;
        var reused = new VectorPainter();
        Busy(reused);
        var busy = Prepared(reused, clip);
        reused.Clear();
        Small(reused);

        var fresh = new VectorPainter();
        Small(fresh);

        Assert.Equal(fresh.Operations.Count, reused.Operations.Count);
        for (int i = 0; i < fresh.Operations.Count; i++)
        {
            Assert.Equal(fresh.Operations[i].Kind, reused.Operations[i].Kind);
            Assert.Equal(fresh.Operations[i].Path, reused.Operations[i].Path);
            Assert.Equal(fresh.Operations[i].Color, reused.Operations[i].Color);
        }
        var expected = Prepared(fresh, clip);
        Assert.NotEqual(busy, expected);
        Assert.Equal(expected, Prepared(reused, clip));
        Assert.Equal(fresh.Rasterize(128, 128), reused.Rasterize(128, 128));
    }

    [Fact]
    public void Each_operation_keeps_the_path_as_it_stood_when_it_was_painted()
    {
        var p = new VectorPainter();
        p.BeginPath();
        p.MoveTo(new Vector2(1, 1));
        p.LineTo(new Vector2(5, 1));
        p.Fill();
        p.LineTo(new Vector2(5, 5));
        p.Stroke();
        p.BeginPath();
        p.MoveTo(new Vector2(9, 9));
        p.Fill();

        Assert.Equal(new[] { 2, 3, 1 }, p.Operations.Select(o => o.Path.Count));
        Assert.Equal(new Vector2(5, 5), p.Operations[1].Path[2].End);
        Assert.Equal(new Vector2(9, 9), p.Operations[2].Path[0].End);
    }
}
