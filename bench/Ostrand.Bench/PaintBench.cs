using System.Globalization;
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;
using Rlgl = Raylib_cs.Rlgl;

namespace Ostrand.Bench;

/// <summary>
/// The painted territory on the round's board: tracing every owner's contours and what a
/// capture or a new round costs them (the board and paint suites), and with a window (the
/// render and paint suites) the full repaint at round start in place and the worst frame of
/// play when the start ground was painted beforehand, the repaint after one 30 by 30 capture
/// with the glow running, and an idle frame. Times are CPU time on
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

    /// <summary>
    /// Contours of a whole board, and what one capture on a busy board costs the surface: the
    /// changed tiles read, the changed owners' edges gathered and only their touched loops
    /// traced again. Beside them the whole recomputation as it was before (every changed
    /// owner's edges sorted and all its loops traced through a dictionary of corners), and a
    /// vectorised count of the board's owner bytes for scale.
    /// </summary>
    public static void Contours(BenchReport report)
    {
        foreach (var (label, board) in new[] { ("round start (8 discs)", Board()), ("busy board (2000 blobs)", Busy()) })
        {
            var contours = new OstrandTerritoryContours();
            var keys = new List<int>();
            int points = 0;
            void Gather()
            {
                for (int id = 1; id <= 8; id++) contours.orderedEdges[id].Clear();
                for (int ty = 0; ty < board.VisualRows; ty++)
                    for (int tx = 0; tx < board.VisualColumns; tx++)
                    {
                        keys.Clear();
                        OstrandTerritoryContours.ReadTile(board, tx, ty, 9, keys);
                        foreach (int key in keys) contours.orderedEdges[OstrandTerritoryContours.OwnerOf(key)].Add(key);
                    }
            }
            void Ours()
            {
                Gather();
                points = 0;
                for (int id = 1; id <= 8; id++)
                {
                    contours.Build(id, board.Width, board.Resolution, true);
                    foreach (var loop in contours.paths[id]) points += loop.Count;
                }
            }
            BenchReport.Warm(Ours);
            double ours = report.Measure($"contours: whole board, {label}", Ours, samples: 11);
            var legacy = new LegacyContours();
            var before = new OstrandTerritoryContours();
            void Before()
            {
                Gather();
                for (int id = 1; id <= 8; id++) legacy.Build(contours.orderedEdges[id], before, id, board.Width, board.Resolution);
            }
            BenchReport.Warm(Before);
            double old = report.Measure($"  the whole recomputation as before", Before, samples: 11);
            double scan = VectorisedScan(report, board);
            report.Line($"  {points.ToString(Inv)} contour points; {(old / ours).ToString("0.00", Inv)} x faster than before, {(ours / scan).ToString("0", Inv)} x the vectorised scan");
        }
        Captures(report);
    }

    /// <summary>A vectorised pass over the board's owner bytes (each owner's cells counted), for scale.</summary>
    static double VectorisedScan(BenchReport report, TerritoryBoard board)
    {
        int sink = 0;
        double ns = report.Measure("  vectorised count of every owner's cells", () =>
        {
            var owners = board.Owner.AsSpan();
            for (byte id = 1; id <= 8; id++) sink += owners.Count(id);
        }, samples: 21, perSample: 10);
        GC.KeepAlive(sink);
        return ns;
    }

    /// <summary>
    /// A player's 30 by 30 loop taken out of a busy board, the surface brought up to it with its
    /// geometry built (as when the capture is in view): the frame's whole contour work. The same
    /// board before the capture is put back between samples.
    /// </summary>
    static void Captures(BenchReport report)
    {
        var board = Busy();
        var surface = new OstrandPaintSurface(new SceneObject("paint bench").Transform, new Material(Shader.Find("Sprites/Default")!));
        surface.UpdateOutlines(board, OstrandVisuals.GroundColors, deferOffscreen: false);
        var start = (byte[])board.Owner.Clone();
        var legacy = new LegacyContours();
        var shadow = new OstrandTerritoryContours();
        var keys = new List<int>();
        int captured = 0, staged = 0;
        void Stage()
        {
            board.ApplyRoomOwners(start, 1);
            surface.UpdateOutlines(board, OstrandVisuals.GroundColors, false);
            // One of a few places across the board, so that once each was seen the work is warm.
            int place = staged % 8;
            int c0 = 40 + place * 120, r0 = 60 + (place * 37) % 640;
            var trail = new List<int>();
            for (int c = c0; c < c0 + 30; c++) trail.Add(r0 * board.Width + c);
            for (int r = r0 + 1; r < r0 + 30; r++) trail.Add(r * board.Width + c0 + 29);
            for (int c = c0 + 28; c >= c0; c--) trail.Add((r0 + 29) * board.Width + c);
            for (int r = r0 + 28; r > r0; r--) trail.Add(r * board.Width + c0);
            foreach (int cell in trail) board.RecordTrail(1, cell);
            captured += board.Capture(1, trail, out _);
            staged++;
        }
        void Update() => surface.UpdateOutlines(board, OstrandVisuals.GroundColors, deferOffscreen: false);
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500) { Stage(); Update(); }
        double ours = report.Measure("contours: one 30 x 30 capture on the busy board", Update, samples: 101, beforeSample: Stage);

        // As before: the changed owners' edges gathered again and all their loops traced anew.
        int owners = 0, runs = 0;
        // The owners whose outlines the surface would trace again, gathered and traced whole; how many.
        int TraceChangedWhole()
        {
            int changed = 0;
            for (int id = 1; id <= 8; id++)
            {
                if ((surface.pendingGeometry & (1 << id)) == 0) continue;
                changed++;
                keys.Clear();
                for (int t = 0; t < surface.tiles.Length; t++)
                    if (surface.tiles[t] is { } list)
                        foreach (int key in list)
                            if (OstrandTerritoryContours.OwnerOf(key) == id) keys.Add(key);
                legacy.Build(keys, shadow, id, board.Width, board.Resolution);
            }
            return changed;
        }
        void Before()
        {
            surface.UpdateOutlines(board, OstrandVisuals.GroundColors, deferOffscreen: true);
            runs++;
            owners += TraceChangedWhole();
        }
        warm.Restart();
        while (warm.ElapsedMilliseconds < 1500) { Stage(); Before(); }
        owners = runs = 0;
        double old = report.Measure("  the changed owners traced whole, as before", Before, samples: 101, beforeSample: Stage);
        report.Line($"  {(old / ours).ToString("0.0", Inv)} x faster than before; target: under 4 ms a frame, 0 B once warm " +
                    $"({(owners / (double)runs).ToString("0.0", Inv)} owners changed a capture, {captured / staged} cells captured)");

        // A new round: the eight discs' board after the busy one, on the same surface.
        var round = Board();
        void Back() => surface.UpdateOutlines(board, OstrandVisuals.GroundColors, false);
        void Reset() => surface.UpdateOutlines(round, OstrandVisuals.GroundColors, deferOffscreen: false);
        board.ApplyRoomOwners(start, 1);
        warm.Restart();
        while (warm.ElapsedMilliseconds < 1500) { Back(); Reset(); }
        double reset = report.Measure("contours: a new round's board after the busy one", Reset, samples: 21, beforeSample: Back);
        void ResetBefore()
        {
            surface.UpdateOutlines(round, OstrandVisuals.GroundColors, deferOffscreen: true);
            TraceChangedWhole();
        }
        warm.Restart();
        while (warm.ElapsedMilliseconds < 1500) { Back(); ResetBefore(); }
        double resetBefore = report.Measure("  the changed owners traced whole, as before", ResetBefore, samples: 21, beforeSample: Back);
        report.Line($"  {(resetBefore / reset).ToString("0.0", Inv)} x faster than before; target: under 4 ms a frame");
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void GlFinish();

    /// <summary>This thread's processor time: our own work, without the waits for the rasteriser's threads.</summary>
    static double ThreadCpuMs() => ServerBench.ThreadCpu() / 1e6;

    /// <summary>
    /// A round start after a busy round as the game makes it: the spare surface paints the start
    /// discs on the results' frames, the round's reset swaps it in, and the frames of riding after
    /// it let go of the old round's tiles a few textures a frame. Prints the worst single frame of play
    /// (the reset's frame or a riding frame) beside the whole repaint in place measured before.
    /// </summary>
    static void Prepared(BenchReport report, SceneObject world, int p, (double Cpu, double Wall) inPlace)
    {
        var sprites = new Material(Shader.Find("Sprites/Default")!);
        var ground = new Material(Shader.Find("Standard")!);
        var shown = new OstrandPaintSurface(world.Transform, sprites);
        shown.Attach(ground, null, 140 * p, 100 * p);
        var paint = new OstrandRoundPaint(shown, () =>
        {
            var spare = new OstrandPaintSurface(world.Transform, sprites);
            spare.Attach(null, null, 140 * p, 100 * p);
            return spare;
        }, s => ground.MainTexture = s.Target);
        void Draw(OstrandPaintSurface? s)
        {
            if (s == null) return;
            var panel = s.canvas!.GetComponent<UiDocument>()!.Panel!;
            panel.Update();
            if (panel.RepaintPending) UiRenderer.DrawPanel(panel);
        }
        void DrawBoth()
        {
            Draw(paint.Shown);
            Draw(paint.Spare);
        }
        paint.Begin(Board());
        shown.UpdateOutlines(Board(), OstrandVisuals.GroundColors, false);
        DrawBoth();

        var busy = new[] { Busy(), Busy() };
        double ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        double startCpu = 0, startWall = 0, rideCpu = 0, rideWall = 0, restWall = 0, restTotal = 0;
        long startBytes = 0, rideBytes = 0, lastBytes = 0;
        int restFrames = 0, misses = 0;
        // One frame of play or of the results: this thread's processor time and the wall time until the driver has drawn it.
        (double Cpu, double Wall) Frame(Action work)
        {
            double cpu = ThreadCpuMs();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            work();
            DrawBoth();
            double used = ThreadCpuMs() - cpu;
            lastBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            GlFinish();
            return (used, (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * ms);
        }
        void Round(int turn, bool record)
        {
            // Riding: the first second's frames let the spare go of the round before; the round gets busy.
            for (int f = 0; f < 60; f++)
            {
                var ride = Frame(paint.Ride);
                if (!record) continue;
                rideBytes = Math.Max(rideBytes, lastBytes);
                rideCpu = Math.Max(rideCpu, ride.Cpu);
                rideWall = Math.Max(rideWall, ride.Wall);
            }
            paint.Shown.UpdateOutlines(busy[turn & 1], OstrandVisuals.GroundColors, false);
            DrawBoth();
            paint.Shown.Target!.ReadPixels();
            // The results: the spare paints the start discs.
            int frames = 0;
            double total = 0;
            while (!paint.Ready && frames < 100)
            {
                var rest = Frame(() => paint.Prepare(OstrandVisuals.GroundColors));
                frames++;
                total += rest.Wall;
                if (record) restWall = Math.Max(restWall, rest.Wall);
            }
            if (record)
            {
                restFrames = Math.Max(restFrames, frames);
                restTotal = Math.Max(restTotal, total);
            }
            // The round's reset: the first frame of play.
            var next = Board();
            var start = Frame(() =>
            {
                if (!paint.Begin(next)) paint.Shown.UpdateOutlines(next, OstrandVisuals.GroundColors, false);
                paint.Shown.PresentLayers(null);
            });
            if (!ReferenceEquals(paint.Shown.Board, next) || paint.Shown.Board == null) misses++;
            if (!record) return;
            startBytes = Math.Max(startBytes, lastBytes);
            startCpu = Math.Max(startCpu, start.Cpu);
            startWall = Math.Max(startWall, start.Wall);
        }
        for (int i = 0; i < 5; i++) Round(i, false);
        const int samples = 9;
        for (int i = 0; i < samples; i++) Round(i, true);
        double worstCpu = Math.Max(startCpu, rideCpu), worstWall = Math.Max(startWall, rideWall);
        report.Line("paint: round start after a busy round, the start ground painted beforehand: worst frame of play over " + samples.ToString(Inv) + " rounds");
        report.Line($"  this thread's processor time {worstCpu.ToString("0.000", Inv)} ms, until the driver has drawn it {worstWall.ToString("0.000", Inv)} ms (target: under 4 ms a frame)");
        report.Line($"  the reset's frame {startCpu.ToString("0.000", Inv)} / {startWall.ToString("0.000", Inv)} ms, a riding frame letting the old round go {rideCpu.ToString("0.000", Inv)} / {rideWall.ToString("0.000", Inv)} ms (processor / until drawn); "
                    + $"allocated at most {startBytes.ToString(Inv)} B on the reset's frame (the new board's table of changed tiles, once a board), {rideBytes.ToString(Inv)} B on a riding frame");
        report.Line($"  the whole repaint in place as it was: {inPlace.Cpu.ToString("0.000", Inv)} / {inPlace.Wall.ToString("0.000", Inv)} ms; "
                    + $"{(inPlace.Wall / worstWall).ToString("0.0", Inv)} x shorter until drawn" + (misses > 0 ? $"; {misses} resets repainted in place" : ""));
        report.Line($"  on the results' frames before it (not play): up to {restFrames.ToString(Inv)} frames, the longest {restWall.ToString("0.000", Inv)} ms, {restTotal.ToString("0.000", Inv)} ms in all");
        paint.Dispose();
        paint.Shown.Dispose();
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

        // A round start: a fresh round's board on a surface that showed another, as the round's
        // reset hands it over (traced, every layer repainted, no deferral), and the panel drawn.
        // Each sample starts with the driver caught up (the target read back), so that it does
        // not pay for the frames before it.
        var rounds = new[] { Board(), Board() };
        (double Cpu, double Wall) RoundStart(string label, TerritoryBoard[] before)
        {
            // Wall time of the outlines and of the panel draw, this thread's processor time, and the wall time until the driver has finished.
            var parts = new double[4];
            int turn = 0;
            void Show()
            {
                turn++;
                surface.UpdateOutlines(before[turn & 1], OstrandVisuals.GroundColors, false);
                Draw();
                surface.Target!.ReadPixels();
            }
            void Start()
            {
                double cpu = ThreadCpuMs();
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                surface.UpdateOutlines(rounds[turn & 1], OstrandVisuals.GroundColors, deferOffscreen: false);
                surface.PresentLayers(null);
                long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
                Draw();
                long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
                parts[2] += ThreadCpuMs() - cpu;
                GlFinish();
                long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
                double ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
                parts[0] += (t1 - t0) * ms; parts[1] += (t2 - t1) * ms; parts[3] += (t3 - t0) * ms;
            }
            BenchReport.Warm(() => { Show(); Start(); });
            Array.Clear(parts);
            const int samples = 9;
            report.Measure(label, Start, samples: samples, beforeSample: Show);
            report.Line("  of which outlines, panel draw (ms): " + (parts[0] / (samples + 1)).ToString("0.000", Inv) + " " + (parts[1] / (samples + 1)).ToString("0.000", Inv)
                        + $"; this thread's processor time {(parts[2] / (samples + 1)).ToString("0.000", Inv)} ms (target: under 4 ms a frame); "
                        + $"until the driver has drawn it {(parts[3] / (samples + 1)).ToString("0.000", Inv)} ms");
            return (parts[2] / (samples + 1), parts[3] / (samples + 1));
        }
        RoundStart("paint: round start after an empty board (trace + raster + upload)", new[] { new TerritoryBoard(140, 100, 8), new TerritoryBoard(140, 100, 8) });
        var inPlace = RoundStart("paint: round start after a busy round, repainted in place (the whole repaint as it was)", new[] { Busy(), Busy() });
        surface.Dispose();
        Prepared(report, world, p, inPlace);
        surface = new OstrandPaintSurface(world.Transform, new Material(Shader.Find("Sprites/Default")!));
        surface.Attach(new Material(Shader.Find("Standard")!), null, 140 * p, 100 * p);
        panel = surface.canvas!.GetComponent<UiDocument>()!.Panel!;

        // One typical capture: the player's 30 by 30 loop off its disc, the glow lighting its cells.
        var board = Board();
        var glow = new OstrandCaptureHighlight(world.Transform);
        surface.UpdateOutlines(board, OstrandVisuals.GroundColors, false);
        Draw();
        glow.SetBoard(board);
        var start = (byte[])board.Owner.Clone();
        int capture = 0;
        var parts = new double[4];
        var allocated = new long[4];
        void CaptureRepaint()
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            surface.UpdateOutlines(board, OstrandVisuals.GroundColors, deferOffscreen: true);
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            surface.PresentLayers(null);
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            glow.Present();
            long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
            long a3 = GC.GetAllocatedBytesForCurrentThread();
            Draw();
            long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
            long a4 = GC.GetAllocatedBytesForCurrentThread();
            parts[0] += t1 - t0; parts[1] += t2 - t1; parts[2] += t3 - t2; parts[3] += t4 - t3;
            allocated[0] += a1 - a0; allocated[1] += a2 - a1; allocated[2] += a3 - a2; allocated[3] += a4 - a3;
        }
        void StageCapture()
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
        }
        // Warm: the surface was made just now, and its outline lists grow over the first captures at each height.
        for (int i = 0; i < 10; i++) { StageCapture(); CaptureRepaint(); }
        Array.Clear(parts);
        Array.Clear(allocated);
        report.Measure("paint: one 30 x 30 capture, repaint + glow", CaptureRepaint, samples: 81, beforeSample: StageCapture);
        Rlgl.DrawRenderBatchActive();
        report.Line("  of which outlines, layers, glow, panel draw (ms): " + string.Join(" ", parts.Select(x => (x * 1000.0 / System.Diagnostics.Stopwatch.Frequency / 82).ToString("0.000", Inv))));
        report.Line("  of which outlines, layers, glow, panel draw (B allocated a capture): " + string.Join(" ", allocated.Select(x => (x / 82).ToString(Inv))));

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

/// <summary>The painted territory on its own: contours of a whole board, and under a display the surface's repaints.</summary>
public sealed class PaintSuite : IBenchmarkSuite
{
    public string Name => "paint";

    public void Run(BenchReport report)
    {
        PaintBench.Contours(report);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            report.Line("paint: no display for the surface; run under xvfb-run");
            return;
        }
        Log.ConsoleEnabled = false;
        using var window = new Ostrand.Engine.Hosts.WindowHost("Ostrand bench", 1280, 720);
        window.Open();
        PaintBench.Surface(report);
    }
}

/// <summary>The contour tracing as it was: the owner's keys sorted, corners in a dictionary multimap, every loop traced and smoothed.</summary>
sealed class LegacyContours
{
    readonly Dictionary<int, int> heads = new();
    readonly List<int> previous = new();
    readonly List<int> ends = new();
    readonly List<int> starts = new();

    void Add(int from, int to)
    {
        int link;
        if (heads.TryGetValue(from, out var head)) link = head;
        else
        {
            starts.Add(from);
            link = -1;
        }
        heads[from] = ends.Count;
        previous.Add(link);
        ends.Add(to);
    }

    bool Take(int from, out int to)
    {
        if (!heads.TryGetValue(from, out var h))
        {
            to = 0;
            return false;
        }
        int link = previous[h];
        if (link < 0) heads.Remove(from);
        else heads[from] = link;
        to = ends[h];
        return true;
    }

    public void Build(List<int> keys, OstrandTerritoryContours into, int id, int width, int resolution)
    {
        var owned = into.paths[id];
        for (int i = 0; i < owned.Count; i++) into.sparePaths.Push(owned[i]);
        owned.Clear();
        heads.Clear(); previous.Clear(); ends.Clear(); starts.Clear();
        int stride = width + 1;
        keys.Sort();
        for (int i = 0; i < keys.Count; i++)
        {
            int key = keys[i];
            int cell = key >> 6;
            int y = cell / width, x = cell - y * width;
            int c00 = y * stride + x;
            switch (key & 3)
            {
                case 0: Add(c00, c00 + 1); break;
                case 1: Add(c00 + 1, c00 + 1 + stride); break;
                case 2: Add(c00 + 1 + stride, c00 + stride); break;
                default: Add(c00 + stride, c00); break;
            }
        }
        float inv = 1f / resolution;
        var boundary = into.boundary;
        for (int si = 0; si < starts.Count; si++)
        {
            int s = starts[si];
            while (Take(s, out int to))
            {
                boundary.Clear();
                int current = s;
                bool closed = false;
                while (true)
                {
                    int cy = current / stride;
                    boundary.Add(new Vector3((current - cy * stride) * inv, OstrandTerritoryContours.Lift, cy * inv));
                    current = to;
                    if (current == s) { closed = true; break; }
                    if (!Take(current, out to)) break;
                }
                if (!closed || boundary.Count < 4) continue;
                var list = into.sparePaths.Count > 0 ? into.sparePaths.Pop() : new List<Vector3>();
                list.Clear();
                if (boundary.Count < 7) list.AddRange(boundary);
                else into.SmoothContour(list);
                if (list.Count < 3) into.sparePaths.Push(list);
                else owned.Add(list);
            }
        }
    }
}
