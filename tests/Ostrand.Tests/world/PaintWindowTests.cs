using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using SkiaSharp;

namespace Ostrand.Tests.world;

/// <summary>The painted territory and the capture glow on screen, after a capture staged on a real round.</summary>
public sealed class PaintWindowTests : SceneTest
{
    static readonly string shots = Environment.GetEnvironmentVariable("OSTRAND_SHOT_DIR") ?? Path.GetTempPath();

    /// <summary>
    /// The trail of a 30 by 30 cell loop that leaves the player's land east of its home and
    /// comes back: the bottom row out, the east column up, the top row home.
    /// </summary>
    internal static List<int> Loop(TerritoryBoard board, int c0, int r0, int size = 30)
    {
        var trail = new List<int>();
        for (int c = c0; c < c0 + size; c++) trail.Add(r0 * board.Width + c);
        for (int r = r0 + 1; r < r0 + size; r++) trail.Add(r * board.Width + c0 + size - 1);
        for (int c = c0 + size - 2; c >= c0; c--) trail.Add((r0 + size - 1) * board.Width + c);
        foreach (int cell in trail) board.RecordTrail(1, cell);
        return trail;
    }

    static (int R, int G, int B) Px(SKBitmap b, Camera cam, Vector2 ground)
    {
        var s = cam.WorldToScreenPoint(new Vector3(ground.X, 0f, ground.Y));
        var c = b.GetPixel((int)s.X, b.Height - 1 - (int)s.Y);
        return (c.Red, c.Green, c.Blue);
    }

    /// <summary>Sets the capture glow's age from this frame's clock in the frame's update, before the glow is drawn.</summary>
    sealed class GlowAge : Component
    {
        public OstrandCaptureHighlight? Glow;
        public float Seconds;

        protected override void Update()
        {
            if (Glow != null) Glow.started = Time.UnscaledTime - Seconds;
        }
    }

    [Fact]
    public void A_capture_paints_its_area_in_the_players_colour_with_a_hole_left_open_and_glows()
    {
        Graphics.ResetForTests();
        TestWindow.Open();
        TestBoot.Client();
        var game = Scene.FindFirst<OstrandGame>()!;
        var visuals = game.Visuals!;
        game.State = OstrandState.Playing;
        game.captureOnly = true;
        TestWindow.Frame();

        var board = game.Board!;
        // Home (40.5, 51.5): the loop starts inside the land at x = 45 and reaches x = 48.75.
        int c0 = 45 * 8, r0 = 51 * 8 - 15;
        int gained = board.Capture(1, Loop(board, c0, r0), out _);
        Assert.True(gained > 500);
        // A hole: a rival's one-unit disc inside the captured area, then taken off the board again.
        board.Seed(47, 51, 3, 1);
        board.Remove(3, new List<int>());
        visuals.CaptureBurst(new Vector2(48.75f, 51.5f), gained);
        TestWindow.Frame();
        var glow = visuals.captureHighlight!;
        Assert.True(glow.Lit);

        // Mid-glow, then after it. A window frame's clock steps by the real length of a frame, which
        // a busy machine stretches, so the glow's age is set within each frame, before it is drawn:
        // held while its shader is first built, then 0.3 s in, then past its end.
        var age = new SceneObject("Glow age").AddComponent<GlowAge>();
        age.Glow = glow;
        age.Seconds = -100f;
        TestWindow.Frame();
        age.Seconds = 0.3f;
        var during = Path.Combine(shots, "capture-glow.png");
        TestWindow.Frame(during);
        Assert.True(glow.Lit);
        age.Seconds = 2f;
        TestWindow.Frame();
        var after = Path.Combine(shots, "capture-painted.png");
        TestWindow.Frame(after);
        Assert.False(glow.Lit);

        var cam = visuals.GameCamera!;
        var inside = new Vector2(48.2f, 50f);
        var hole = new Vector2(47.56f, 51.56f);
        var outside = new Vector2(50.5f, 51.5f);
        using (var shot = SKBitmap.Decode(after))
        {
            var p = Px(shot, cam, inside);
            Assert.True(p.B > p.R + 80 && p.B > p.G, $"captured cell {p}");
            var h = Px(shot, cam, hole);
            Assert.True(h.G >= h.B && h.G > h.R, $"hole {h}");
            var o = Px(shot, cam, outside);
            Assert.True(o.G >= o.B && o.G > o.R, $"outside {o}");
            // West of the home centre, where the player's bike stands.
            var land = Px(shot, cam, new Vector2(38f, 51.5f));
            Assert.True(land.B > land.R + 80, $"home land {land}");
        }
        using (var shot = SKBitmap.Decode(during))
        {
            // The wash lightens the new cells and nothing else.
            var lit = Px(shot, cam, inside);
            using var plain = SKBitmap.Decode(after);
            var unlit = Px(plain, cam, inside);
            Assert.True(lit.R > unlit.R + 20, $"glowing {lit}, plain {unlit}");
            var home = Px(shot, cam, new Vector2(38f, 51.5f));
            var homeAfter = Px(plain, cam, new Vector2(38f, 51.5f));
            Assert.True(Math.Abs(home.R - homeAfter.R) < 8, $"old land {home} vs {homeAfter}");
        }
    }

    [Fact]
    public void Repainting_only_around_changed_cells_gives_the_picture_a_full_repaint_gives()
    {
        Graphics.ResetForTests();
        TestWindow.Open();
        var presenter = new SceneObject("presenter");
        var surface = new OstrandPaintSurface(new SceneObject("world", presenter).Transform, new Material(Shader.Find("Sprites/Default")!));
        surface.Attach(new Material(Shader.Find("Standard")!), null, 140 * 16, 100 * 16);
        var board = new TerritoryBoard(140, 100, 8);
        board.Seed(40, 50, 1, 6);
        board.Seed(52, 50, 2, 6);
        surface.UpdateOutlines(board, OstrandVisuals.GroundColors, false);
        TestWindow.Frame();

        // The player's loop off its disc, then a rival's loop biting into both.
        board.Capture(1, Loop(board, 44 * 8, 50 * 8 - 15), out _);
        surface.UpdateOutlines(board, OstrandVisuals.GroundColors, false);
        TestWindow.Frame();
        var trail = new List<int>();
        for (int r = 50 * 8 - 20; r < 50 * 8 + 20; r++) trail.Add(r * board.Width + 44 * 8 + 10);
        for (int c = 44 * 8 + 11; c < 49 * 8; c++) { trail.Add((50 * 8 - 20) * board.Width + c); trail.Add((50 * 8 + 19) * board.Width + c); }
        foreach (int cell in trail) board.RecordTrail(2, cell);
        board.Capture(2, trail, out _);
        surface.UpdateOutlines(board, OstrandVisuals.GroundColors, false);
        Assert.NotEqual(0, surface.LayersRepainted);
        TestWindow.Frame();
        var partial = surface.Target!.ReadPixels();

        surface.repaintWhole = 510;
        surface.pendingLayers = 510;
        surface.FlushLayers(0, 0, 0, 0, true);
        TestWindow.Frame();
        var full = surface.Target.ReadPixels();
        // A rebuilt outline may thin its straight runs at other points, which moves its spline by
        // a fraction of a pixel far from the change: a fringe pixel's shade, never a visible edge.
        int differing = 0, worst = 0;
        for (int i = 0; i < full.Length; i++)
        {
            var a = partial[i];
            var b = full[i];
            int d = Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Max(Math.Abs(a.B - b.B), Math.Abs(a.A - b.A)));
            worst = Math.Max(worst, d);
            if (d > 8) differing++;
        }
        Assert.True(worst <= 40 && differing <= 16, $"{differing} pixels differ, by up to {worst}");
        // And the picture is not blank: the rival's bite shows in its colour inside the player's old land.
        var bite = full[(int)((100 - 50f) * 16) * surface.Target.Width + (int)(45.5f * 16)];
        Assert.True(bite.R > 200 && bite.B < 80, $"bite {bite}");
        surface.Dispose();
    }

    /// <summary>The render target's pixels as a picture, top row first, for a person to look at.</summary>
    internal static void SavePicture(RenderTexture target, Color32[] pixels, string path)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(target.Width, target.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < target.Height; y++)
            for (int x = 0; x < target.Width; x++)
            {
                var c = pixels[(target.Height - 1 - y) * target.Width + x];
                bitmap.SetPixel(x, y, new SKColor(c.R, c.G, c.B, c.A));
            }
        using var file = File.Create(path);
        bitmap.Encode(file, SKEncodedImageFormat.Png, 100);
    }

    static TerritoryBoard StartDiscs()
    {
        var board = new TerritoryBoard(140, 100, 8);
        for (int id = 1; id <= 8; id++) board.Seed(10 + 15 * id, 20 + 7 * id, (byte)id, OstrandGame.SeedRadius);
        return board;
    }

    [Fact]
    public void A_new_round_after_a_busy_one_shows_exactly_what_a_fresh_surface_paints_of_its_start_discs()
    {
        Graphics.ResetForTests();
        TestWindow.Open();
        var presenter = new SceneObject("presenter");
        OstrandPaintSurface Surface()
        {
            var made = new OstrandPaintSurface(new SceneObject("world", presenter).Transform, new Material(Shader.Find("Sprites/Default")!));
            made.Attach(new Material(Shader.Find("Standard")!), null, 140 * 8, 100 * 8);
            return made;
        }
        var played = Surface();
        var busy = new TerritoryBoard(140, 100, 8);
        var random = new Random(11);
        for (int i = 0; i < 400; i++) busy.Seed(random.Next(2, 138), random.Next(2, 98), (byte)random.Next(1, 9), random.Next(1, 4));
        played.UpdateOutlines(busy, OstrandVisuals.GroundColors, false);
        TestWindow.Frame();

        // The round's reset hands over the new board; a second surface paints the same board from nothing.
        played.UpdateOutlines(StartDiscs(), OstrandVisuals.GroundColors, false);
        played.PresentLayers(null);
        var fresh = Surface();
        fresh.UpdateOutlines(StartDiscs(), OstrandVisuals.GroundColors, false);
        TestWindow.Frame();

        var shown = played.Target!.ReadPixels();
        var expected = fresh.Target!.ReadPixels();
        SavePicture(played.Target, shown, Path.Combine(shots, "round-start-after-busy.png"));
        int differing = 0;
        for (int i = 0; i < shown.Length; i++)
            if (!shown[i].Equals(expected[i])) differing++;
        Assert.True(differing == 0, $"{differing} pixels differ");
        // The start discs are there in their owners' colours, and nothing of the busy round is left between them.
        Color32 At(float x, float z) => shown[(int)(z * 8) * played.Target.Width + (int)(x * 8)];
        Assert.Equal(255, At(25.5f, 27.5f).A);
        foreach (var (x, z) in new[] { (50f, 80f), (100f, 15f), (10f, 90f), (130f, 50f) })
            Assert.Equal(0, At(x, z).A);
        played.Dispose();
        fresh.Dispose();
    }
}
