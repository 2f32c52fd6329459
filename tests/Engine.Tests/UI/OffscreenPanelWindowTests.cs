using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;
using Raylib_cs;

namespace Ostrand.Engine.Tests.UI;

/// <summary>Offscreen panels as a large painted surface needs them: any size, drawn only when changed, true alpha, no pixels kept in memory.</summary>
public sealed class OffscreenPanelWindowTests : SceneTest
{
    public OffscreenPanelWindowTests()
    {
        UiSystem.Reset();
        Graphics.ResetForTests();
        TestWindow.Open();
    }

    public override void Dispose()
    {
        UiSubmission.Current = RaylibUiSubmission.Instance;
        UiSystem.Reset();
        base.Dispose();
    }

    /// <summary>Raylib's submission, counting how often a panel's target is begun.</summary>
    sealed class CountingTargets : IUiSubmission
    {
        readonly IUiSubmission inner = RaylibUiSubmission.Instance;
        public int Targets;
        public uint DefaultTexture() => inner.DefaultTexture();
        public void BeginTarget(RenderTexture2D target) { Targets++; inner.BeginTarget(target); }
        public void EndTarget() => inner.EndTarget();
        public void Clear(Color32 colour) => inner.Clear(colour);
        public void Scissor(int x, int y, int width, int height) => inner.Scissor(x, y, width, height);
        public void EndScissor() => inner.EndScissor();
        public void Quads(uint texture, ReadOnlySpan<UiVertex> vertices) => inner.Quads(texture, vertices);
        public void EndPanel(bool flush) => inner.EndPanel(flush);
    }

    static (RenderTexture Target, UiElement Layer) Panel(int width, int height, Action<VectorPainter> paint)
    {
        var target = new RenderTexture(width, height, 0, "Offscreen test panel");
        var doc = new SceneObject("panel").AddComponent<UiDocument>();
        doc.PanelSettings = new PanelSettings { TargetTexture = target, ClearColor = Color.Clear };
        var layer = new UiElement();
        layer.Style.Position = Position.Absolute;
        layer.Style.Left = 0; layer.Style.Top = 0; layer.Style.Width = width; layer.Style.Height = height;
        layer.GenerateVisualContent += context => paint(context.Painter2D);
        doc.RootElement.Add(layer);
        return (target, layer);
    }

    static void Rectangle(VectorPainter p, Color colour, float x0, float y0, float x1, float y1)
    {
        p.FillColor = colour;
        p.BeginPath();
        p.MoveTo(new(x0, y0)); p.LineTo(new(x1, y0)); p.LineTo(new(x1, y1)); p.LineTo(new(x0, y1)); p.ClosePath();
        p.Fill();
    }

    static Color32 At(Color32[] pixels, RenderTexture target, int x, int yFromTop) => pixels[(target.Height - 1 - yFromTop) * target.Width + x];

    [Fact]
    public void Vector_content_wider_than_4096_pixels_paints_to_its_far_edge()
    {
        var (target, _) = Panel(4480, 64, p =>
        {
            Rectangle(p, new Color(0, 0, 1), 4300, 8, 4470, 56);
            Rectangle(p, new Color(1, 0, 0), 8, 8, 60, 56);
        });
        TestWindow.Frame();
        var pixels = target.ReadPixels();
        Assert.Equal(new Color32(0, 0, 255, 255), At(pixels, target, 4400, 32));
        Assert.Equal(new Color32(0, 0, 255, 255), At(pixels, target, 4468, 10));
        Assert.Equal(new Color32(255, 0, 0, 255), At(pixels, target, 30, 32));
        Assert.Equal(0, At(pixels, target, 4200, 32).A);
    }

    [Fact]
    public void An_offscreen_panel_draws_again_only_when_marked_and_then_only_the_marked_area()
    {
        var counting = new CountingTargets();
        UiSubmission.Current = counting;
        var colour = new Color(1, 0, 0);
        var (target, layer) = Panel(600, 64, p => Rectangle(p, colour, 0, 0, 600, 64));
        TestWindow.Frame();
        TestWindow.Frame();
        TestWindow.Frame();
        Assert.Equal(1, counting.Targets);

        // Content changes everywhere, but only the left part is marked: only it is painted and drawn again.
        colour = new Color(0, 1, 0);
        long tiles = VectorContent.TilesPainted;
        layer.MarkDirtyRepaint(new Rect(0, 0, 100, 64));
        TestWindow.Frame();
        TestWindow.Frame();
        Assert.Equal(2, counting.Targets);
        Assert.Equal(1, VectorContent.TilesPainted - tiles);
        var pixels = target.ReadPixels();
        Assert.Equal(new Color32(0, 255, 0, 255), At(pixels, target, 50, 32));
        Assert.Equal(new Color32(255, 0, 0, 255), At(pixels, target, 400, 32));

        // A style change redraws the panel in full.
        layer.Style.Opacity = 0.5f;
        TestWindow.Frame();
        Assert.Equal(3, counting.Targets);
    }

    [Fact]
    public void A_picture_that_shrinks_to_a_corner_is_rasterised_only_there_and_lets_go_of_the_other_tiles()
    {
        bool small = false;
        var (target, layer) = Panel(1024, 512, p =>
        {
            if (small) Rectangle(p, new Color(0, 0, 1), 20, 20, 60, 60);
            else Rectangle(p, new Color(1, 0, 0), 8, 8, 1016, 504);
        });
        TestWindow.Frame();
        Assert.True(layer.vectorContent!.TileCount >= 8);

        small = true;
        long rasterised = VectorContent.PixelsRasterised;
        layer.MarkDirtyRepaint();
        TestWindow.Frame();
        // One tile of the top band holds the square; the rest of the picture is known clear without painting it.
        Assert.Equal(1, layer.vectorContent!.TileCount);
        Assert.True(VectorContent.PixelsRasterised - rasterised <= VectorContent.TileSize * VectorContent.TileSize,
            $"{VectorContent.PixelsRasterised - rasterised} pixels rasterised");
        var pixels = target.ReadPixels();
        Assert.Equal(new Color32(0, 0, 255, 255), At(pixels, target, 40, 40));
        foreach (var (x, y) in new[] { (100, 100), (500, 250), (1000, 500), (300, 30), (30, 300) })
            Assert.Equal(0, At(pixels, target, x, y).A);
    }

    [Fact]
    public void Released_content_lets_go_of_its_tiles_without_drawing_the_target_and_paints_whole_when_next_drawn()
    {
        var counting = new CountingTargets();
        UiSubmission.Current = counting;
        var colour = new Color(1, 0, 0);
        var (target, layer) = Panel(1024, 512, p => Rectangle(p, colour, 8, 8, 1016, 504));
        TestWindow.Frame();
        Assert.Equal(8, layer.vectorContent!.TileCount);

        // What the content would paint now differs, but the target keeps what it was drawn with.
        colour = new Color(0, 0, 1);
        layer.ReleaseVisualContent();
        Assert.Equal(0, layer.vectorContent.TileCount);
        TestWindow.Frame();
        Assert.Equal(1, counting.Targets);
        Assert.Equal(new Color32(255, 0, 0, 255), At(target.ReadPixels(), target, 900, 400));

        // The next draw, even of a small marked area, paints the content whole again.
        layer.MarkDirtyRepaint(new Rect(0, 0, 64, 64));
        TestWindow.Frame();
        Assert.Equal(8, layer.vectorContent.TileCount);
        var pixels = target.ReadPixels();
        Assert.Equal(new Color32(0, 0, 255, 255), At(pixels, target, 30, 30));
        // Outside the marked area the target was not drawn again.
        Assert.Equal(new Color32(255, 0, 0, 255), At(pixels, target, 900, 400));
    }

    [Fact]
    public void Content_released_a_few_tiles_at_a_time_lets_go_of_at_most_the_budget_and_paints_whole_when_next_drawn()
    {
        var colour = new Color(1, 0, 0);
        var (target, layer) = Panel(1024, 512, p => Rectangle(p, colour, 8, 8, 1016, 504));
        TestWindow.Frame();
        Assert.Equal(8, layer.vectorContent!.TileCount);

        Assert.Equal(0, layer.ReleaseVisualContent(3));
        Assert.Equal(5, layer.vectorContent.TileCount);

        // Partly released content paints whole when next drawn, even for a small marked area:
        // none of its tiles keeps the picture from before.
        colour = new Color(0, 0, 1);
        layer.MarkDirtyRepaint(new Rect(0, 0, 64, 64));
        TestWindow.Frame();
        Assert.Equal(8, layer.vectorContent.TileCount);
        Assert.Equal(new Color32(0, 0, 255, 255), At(target.ReadPixels(), target, 30, 30));
        layer.MarkDirtyRepaint();
        TestWindow.Frame();
        Assert.Equal(new Color32(0, 0, 255, 255), At(target.ReadPixels(), target, 900, 400));

        Assert.Equal(0, layer.ReleaseVisualContent(5));
        Assert.Equal(3, layer.vectorContent.TileCount);
        // What the last three tiles leave of the budget comes back.
        Assert.Equal(7, layer.ReleaseVisualContent(10));
        Assert.Equal(0, layer.vectorContent.TileCount);
    }

    [Fact]
    public void A_marked_area_the_new_picture_leaves_empty_is_cleared_in_its_tiles_and_nowhere_else()
    {
        bool both = true;
        var (target, layer) = Panel(1024, 128, p =>
        {
            Rectangle(p, new Color(0, 1, 0), 10, 10, 60, 100);
            if (both) Rectangle(p, new Color(1, 0, 0), 300, 10, 700, 100);
        });
        TestWindow.Frame();

        // The red bar goes, but only its middle is marked: the tiles there are cleared in that
        // part alone, and what lies outside the mark stays as the caller promised it is.
        both = false;
        layer.MarkDirtyRepaint(new Rect(400, 0, 200, 128));
        TestWindow.Frame();
        var pixels = target.ReadPixels();
        Assert.Equal(0, At(pixels, target, 450, 50).A);
        Assert.Equal(0, At(pixels, target, 550, 50).A);
        Assert.Equal(new Color32(255, 0, 0, 255), At(pixels, target, 350, 50));
        Assert.Equal(new Color32(255, 0, 0, 255), At(pixels, target, 650, 50));
        Assert.Equal(new Color32(0, 255, 0, 255), At(pixels, target, 30, 50));
    }

    [Fact]
    public void Half_transparent_paint_keeps_its_coverage_in_the_targets_alpha()
    {
        var target = new RenderTexture(32, 32, 0, "Alpha test panel");
        var doc = new SceneObject("panel").AddComponent<UiDocument>();
        doc.PanelSettings = new PanelSettings { TargetTexture = target, ClearColor = Color.Clear };
        var box = new UiElement();
        box.Style.Width = 32; box.Style.Height = 32;
        box.Style.BackgroundColor = new Color(1, 0, 0, 0.5f);
        doc.RootElement.Add(box);
        TestWindow.Frame();
        var p = target.ReadPixels()[16 * 32 + 16];
        // Premultiplied 50 % red: the plain blend would read (128, 0, 0, 64).
        Assert.InRange(p.R, 126, 130);
        Assert.InRange(p.A, 126, 130);
        Assert.Equal(0, p.G);
    }

    [Fact]
    public void A_large_painted_layer_keeps_no_copy_of_its_pixels_in_memory()
    {
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var (target, layer) = Panel(4480, 3200, p => Rectangle(p, new Color(0, 0.7f, 1), 100, 100, 4400, 3100));
        TestWindow.Frame();
        long after = GC.GetTotalMemory(forceFullCollection: true);
        Assert.True(layer.vectorContent!.TileCount > 200);
        Assert.Equal(new Color32(0, 178, 255, 255), At(target.ReadPixels(), target, 4000, 3000));
        // The layer alone is 57 MB of pixels; what stays in managed memory is the shared scratch tile.
        Assert.True(after - before < 8_000_000, $"{(after - before) / 1_000_000} MB kept");
    }
}
