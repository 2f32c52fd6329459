using System.Globalization;
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;
using Rlgl = Raylib_cs.Rlgl;

namespace Ostrand.Bench;

/// <summary>
/// The painted territory on the round's board: tracing every owner's contours (the board
/// suite), and with a window (the render suite) the full repaint at round start, the repaint
/// after one 30 by 30 capture with the glow running, and an idle frame. Times are CPU time on
/// this thread: our tracing and Skia's rasterising and the uploads into the driver; llvmpipe's
/// own compositing of the panel runs later, at the frame's flush.
/// </summary>
public static class PaintBench
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>A round's board: the eight starting discs and a sprinkle of rivals' dots carving holes and islands.</summary>
    static TerritoryBoard Board()
    {
        var board = new TerritoryBoard(140, 100, 8);
        for (int id = 1; id <= 8; id++) board.Seed(10 + 15 * id, 20 + 7 * id, (byte)id, 6);
        return board;
    }

    static TerritoryBoard Busy()
    {
        var board = new TerritoryBoard(140, 100, 8);
        var random = new Random(7);
        for (int i = 0; i < 2000; i++) board.Seed(random.Next(2, 138), random.Next(2, 98), (byte)random.Next(1, 9), random.Next(1, 4));
        return board;
    }

    /// <summary>Contours of every owner of a whole board, gathered from all its tiles.</summary>
    public static void Contours(BenchReport report)
    {
        foreach (var (label, board) in new[] { ("round start (8 discs)", Board()), ("busy board (2000 blobs)", Busy()) })
        {
            var contours = new OstrandTerritoryContours();
            var keys = new List<int>();
            int points = 0;
            report.Measure($"contours: whole board, {label}", () =>
            {
                for (int id = 1; id <= 8; id++) contours.orderedEdges[id].Clear();
                for (int ty = 0; ty < board.VisualRows; ty++)
                    for (int tx = 0; tx < board.VisualColumns; tx++)
                    {
                        keys.Clear();
                        OstrandTerritoryContours.ReadTile(board, tx, ty, 9, keys);
                        foreach (int key in keys) contours.orderedEdges[OstrandTerritoryContours.OwnerOf(key)].Add(key);
                    }
                points = 0;
                for (int id = 1; id <= 8; id++)
                {
                    contours.Build(id, board.Width, board.Resolution, true);
                    foreach (var loop in contours.paths[id]) points += loop.Count;
                }
            }, samples: 11);
            report.Line($"  {points.ToString(Inv)} contour points");
        }
    }

    /// <summary>The surface at the device's paint resolution, under a window already open.</summary>
    public static void Surface(BenchReport report)
    {
        var presenter = new SceneObject("presenter");
        var world = new SceneObject("world", presenter);
        int p = OstrandPaintSurface.PixelsPerUnit;
        var surface = new OstrandPaintSurface(world.Transform, new Material(Shader.Find("Sprites/Default")!));
        surface.Attach(new Material(Shader.Find("Standard")!), null, 140 * p, 100 * p);
        var panel = surface.canvas!.GetComponent<UiDocument>()!.Panel!;
        panel.Update();
        report.Line($"paint: {140 * p} x {100 * p} pixels ({p} per unit)");

        void Draw()
        {
            panel.Update();
            if (panel.RepaintPending) UiRenderer.DrawPanel(panel);
        }

        // Full repaint at round start: a fresh round's board on a surface that showed another.
        report.Measure("paint: full repaint at round start (trace + raster + upload)", () =>
        {
            surface.UpdateOutlines(Board(), OstrandVisuals.GroundColors, deferOffscreen: false);
            Draw();
        }, samples: 7, beforeSample: () =>
        {
            surface.UpdateOutlines(new TerritoryBoard(140, 100, 8), OstrandVisuals.GroundColors, false);
            Draw();
        });
        Rlgl.DrawRenderBatchActive();

        // One typical capture: the player's 30 by 30 loop off its disc, the glow lighting its cells.
        var board = Board();
        var glow = new OstrandCaptureHighlight(world.Transform);
        surface.UpdateOutlines(board, OstrandVisuals.GroundColors, false);
        Draw();
        glow.SetBoard(board);
        var start = (byte[])board.Owner.Clone();
        int capture = 0;
        var parts = new double[4];
        report.Measure("paint: one 30 x 30 capture, repaint + glow", () =>
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            surface.UpdateOutlines(board, OstrandVisuals.GroundColors, deferOffscreen: true);
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            surface.PresentLayers(null);
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            glow.Present();
            long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
            Draw();
            long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
            parts[0] += t1 - t0; parts[1] += t2 - t1; parts[2] += t3 - t2; parts[3] += t4 - t3;
        }, samples: 81, beforeSample: () =>
        {
            board.ApplyRoomOwners(start, 1);
            surface.UpdateOutlines(board, OstrandVisuals.GroundColors, false);
            glow.Present();
            Draw();
            // Reading the target back waits for the driver, as the frames between two captures would.
            surface.Target!.ReadPixels();
            // The loop east of the player's disc at (25.5, 27.5), at one of a few heights.
            int c0 = 30 * 8, r0 = 27 * 8 - 15 + (capture++ % 5) * 4 - 8;
            var trail = new List<int>();
            for (int c = c0; c < c0 + 30; c++) trail.Add(r0 * board.Width + c);
            for (int r = r0 + 1; r < r0 + 30; r++) trail.Add(r * board.Width + c0 + 29);
            for (int c = c0 + 28; c >= c0; c--) trail.Add((r0 + 29) * board.Width + c);
            foreach (int cell in trail) board.RecordTrail(1, cell);
            board.Capture(1, trail, out _);
            glow.Capture(new Vector2(c0 / 8f + 3.75f, r0 / 8f));
        });
        Rlgl.DrawRenderBatchActive();
        report.Line("  of which outlines, layers, glow, panel draw (ms): " + string.Join(" ", parts.Select(x => (x * 1000.0 / System.Diagnostics.Stopwatch.Frequency / 82).ToString("0.000", Inv))));

        // A frame in which nothing changed: the presenter's checks, the glow's step, the panel left alone.
        int revision = board.Revision;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Transform.Position = new Vector3(40, 30, 30);
        camera.Transform.LookAt(new Vector3(40, 0, 30.01f));
        report.Measure("paint: a frame without a board change", () =>
        {
            if (board.Revision != revision) surface.UpdateOutlines(board, OstrandVisuals.GroundColors, true);
            surface.PresentLayers(camera);
            glow.Present();
            Draw();
        }, samples: 21, perSample: 100);

        glow.Dispose();
        surface.Dispose();
        Scene.Destroy(presenter);
    }
}
