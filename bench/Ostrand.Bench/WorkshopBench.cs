using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Hosts;

namespace Ostrand.Bench;

/// <summary>
/// The workshop on the headless host at 1280 by 720 with a full board: a finger dragging a
/// vehicle back and forth across the board at 60 frames per second while the 250 ms refresh
/// and the interface's own refresh run, per frame; then one save of the progress record.
/// </summary>
public sealed class WorkshopBench : IBenchmarkSuite
{
    public string Name => "ui";

    public void Run(BenchReport report)
    {
        Scene.Reset();
        Application.Reset(Array.Empty<string>(), Path.Combine(Path.GetTempPath(), "ostrand-bench-workshop"));
        Time.Reset(new ManualClock());
        Preferences.Reset();
        Log.ConsoleEnabled = false;
        Screen.SetSize(1280, 720);
        var host = new HeadlessHost();
        OstrandGame.Boot();
        host.Step(1f / 60f, 3);
        var game = Scene.FindFirst<OstrandGame>()!;
        var hud = game.Hud!;
        var p = game.Progress!;
        Array.Fill(p.counts, 0);
        p.workshopSlots = new[] { 12, 12, 7, 30, 30, 45, 3, 3, 61, 88, 17, 94 };
        foreach (var t in p.workshopSlots) p.counts[t]++;
        p.counts[5] = 3;
        p.equipped = 94;
        p.coins = 123_456;
        p.Save();
        game.OpenGarage();
        hud.Refresh();
        hud.OpenFusion();
        hud.OpenForgeInventory();
        host.Step(1f / 60f, 30);
        var panel = hud.document!.Panel!;

        var from = Centre(hud.workCells[0].WorldBound);
        var to = Centre(hud.workCells[11].WorldBound);
        panel.PointerDownAt(0, from);
        int frame = 0;
        void Frame()
        {
            // Sweeps from the first cell to the last and back every two seconds.
            float k = (frame++ % 120) / 60f;
            var at = Vector2.Lerp(from, to, k <= 1 ? k : 2 - k);
            panel.PointerMoveAt(0, at);
            host.Step(1f / 60f);
        }
        for (int i = 0; i < 240; i++) Frame();
        report.Line($"workshop drag: dragging {hud.workshop.workDragging}, ghost tier {hud.workshop.workGhost!.Tier}, refresh every {OstrandHud.WorkshopRefreshMs} ms");
        report.Measure("workshop: drag frame at 60 fps, 250 ms refresh (target < 1 ms, 0 B)", Frame, samples: 41, perSample: 30);
        // The median hides the frames that refresh; the slowest of them count for a drag too.
        var single = new double[600];
        for (int i = 0; i < single.Length; i++)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            Frame();
            single[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1e6;
        }
        Array.Sort(single);
        report.Line($"  single frames over 10 s: 95th percentile {BenchReport.Format(single[570])}, slowest {BenchReport.Format(single[^1])}");
        panel.PointerUpAt(0, from);
        host.Step(1f / 60f, 2);

        report.Measure("workshop: save of the progress record (target < 5 ms)", p.Save, samples: 31, perSample: 5);
        Log.ConsoleEnabled = true;
        Scene.Reset();
    }

    static Vector2 Centre(Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
}
