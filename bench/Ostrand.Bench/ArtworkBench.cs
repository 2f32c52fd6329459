using System.Diagnostics;
using System.Globalization;
using Ostrand.Engine;
using Ostrand.Engine.Hosts;
using Ostrand.Engine.Rendering;

namespace Ostrand.Bench;

/// <summary>
/// The vehicle pictures as the client makes them at start-up, in a 1280 x 720 window: the 95
/// tier pictures and the four turn sheets photographed from the generated fleet, from nothing
/// (the fleet meshes built for the photographs, the offscreen targets, the read-back), with the
/// texture memory they hold afterwards and the managed memory left behind. Needs a display (run
/// under Xvfb). Target: under 1 s in total.
/// </summary>
public sealed class ArtworkBench : IBenchmarkSuite
{
    const int Runs = 5;

    public string Name => "artwork";

    public void Run(BenchReport report)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            report.Line("artwork: no display; run under xvfb-run");
            return;
        }
        Log.ConsoleEnabled = false;
        using var window = new WindowHost("Ostrand bench", 1280, 720);
        window.Open();
        var root = new SceneObject("VarnoOstrand");
        root.AddComponent<OstrandVisuals>().Initialize();
        OstrandResources.EnsureRegistered();
        window.Frame();

        var totals = new double[Runs];
        var stills = new double[Runs];
        long managedHeld = 0;
        for (int run = 0; run < Runs; run++)
        {
            VehicleArtwork.Reset();
            window.Frame();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long before = GC.GetTotalMemory(true);
            long start = Stopwatch.GetTimestamp();
            for (int tier = 0; tier < GarageProgress.TierCount; tier++) VehicleArtwork.Get(tier);
            long afterStills = Stopwatch.GetTimestamp();
            VehicleArtwork.Prepare();
            long end = Stopwatch.GetTimestamp();
            stills[run] = (afterStills - start) * 1000.0 / Stopwatch.Frequency;
            totals[run] = (end - start) * 1000.0 / Stopwatch.Frequency;
            managedHeld = GC.GetTotalMemory(true) - before;
        }
        Array.Sort(totals);
        Array.Sort(stills);
        var inv = CultureInfo.InvariantCulture;
        report.Line($"95 pictures (one photograph session, fleet built for it)        median {stills[Runs / 2].ToString("0.0", inv)} ms");
        report.Line($"95 pictures + 4 turn sheets, from nothing (target < 1000 ms)     median {totals[Runs / 2].ToString("0.0", inv)} ms  (min {totals[0].ToString("0.0", inv)}, max {totals[^1].ToString("0.0", inv)}, {Runs} runs)");
        report.Line($"texture memory held: {(VehicleArtwork.HeldBytes / 1048576.0).ToString("0.0", inv)} MiB; managed memory left after a run: {(managedHeld / 1048576.0).ToString("0.00", inv)} MiB");
        int frames = 0;
        for (int tier = 0; tier < GarageProgress.TierCount; tier++) frames += VehicleArtwork.Get(tier).Exists() ? 1 : 0;
        report.Line($"pictures present: {frames} of {GarageProgress.TierCount}");
        VehicleArtwork.Reset();
        Scene.Destroy(root);
    }
}
