using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Ostrand.Bench;

/// <summary>
/// Launch to the first presented frame: the real client against a minimal Raylib-cs window
/// program (this executable with <see cref="MinimalWindow.Argument"/>), both started the same way
/// on the same display, one after the other, several times; medians and their ratio. For the
/// client also how long after the intro's three seconds the intro ended and the home screen took
/// over. Needs a display (run it under xvfb-run).
/// </summary>
public sealed class StartupBench : IBenchmarkSuite
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    const int Runs = 5;
    const string IntroComplete = global::Ostrand.OstrandStartupIntro.CompleteLog;

    public string Name => "startup";

    public void Run(BenchReport report)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            report.Line("startup: no display; run it under xvfb-run");
            return;
        }
        string game = GamePath();
        if (!File.Exists(game))
        {
            report.Line($"startup: the client is not built ({game})");
            return;
        }
        string self = typeof(StartupBench).Assembly.Location;
        var minimal = new List<double>();
        var client = new List<double>();
        var homeLate = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            // Alternated, so a busy moment of the machine falls on both alike.
            var (first, _) = Launch(self, [MinimalWindow.Argument], null);
            if (!double.IsNaN(first)) minimal.Add(first);
            var (shown, complete) = Launch(game, [], IntroComplete);
            if (!double.IsNaN(shown)) client.Add(shown);
            if (!double.IsNaN(shown) && !double.IsNaN(complete))
                homeLate.Add(complete - shown - global::Ostrand.OstrandStartupIntro.LogoSeconds);
        }
        if (minimal.Count == 0 || client.Count == 0)
        {
            report.Line("startup: a program did not present a frame");
            return;
        }
        double m = Median(minimal), c = Median(client);
        report.Line($"{"minimal Raylib-cs window: launch to first frame",-56} median {m.ToString("0.000", Inv)} s  (runs {string.Join(" ", minimal.Select(v => v.ToString("0.000", Inv)))})");
        report.Line($"{"client: launch to first frame (the intro's logo)",-56} median {c.ToString("0.000", Inv)} s  (runs {string.Join(" ", client.Select(v => v.ToString("0.000", Inv)))})");
        report.Line($"{"client / minimal window",-56} {(c / m).ToString("0.00", Inv)}x  (target at most 4x)");
        if (homeLate.Count > 0)
            report.Line($"{"home screen after the intro's three seconds",-56} median {Median(homeLate).ToString("0.000", Inv)} s, worst {homeLate.Max().ToString("0.000", Inv)} s  (target at most 0.3 s)");
        else report.Line("client: the intro never reported its end");
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>The client built beside this bench in the same configuration.</summary>
    internal static string GamePath()
    {
        string bench = Path.GetDirectoryName(typeof(StartupBench).Assembly.Location)!;
        string? root = bench;
        while (root != null && !File.Exists(Path.Combine(root, "Ostrand.slnx"))) root = Path.GetDirectoryName(root);
        if (root == null) return Path.Combine(bench, "Ostrand.dll");
        // bench/Ostrand.Bench/bin/CONFIG/TFM
        string tfm = Path.GetFileName(bench), config = Path.GetFileName(Path.GetDirectoryName(bench)!);
        return Path.Combine(root, "src", "Ostrand", "bin", config, tfm, "Ostrand.dll");
    }

    /// <summary>
    /// Starts the program and gives the seconds from the start to its first-frame line and, when
    /// <paramref name="until"/> is given, to that line; NaN for a line that never came. The
    /// program is ended afterwards.
    /// </summary>
    static (double First, double Until) Launch(string dll, string[] args, string? until)
    {
        string data = Path.Combine(Path.GetTempPath(), "ostrand-startup-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment[global::Ostrand.Program.DataRootVariable] = data;
        double first = double.NaN, reached = double.NaN;
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // The output's lines as they come (null at its end), taken here with a deadline.
        using var lines = new BlockingCollection<string?>();
        process.OutputDataReceived += (_, e) => lines.Add(e.Data);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var deadline = TimeSpan.FromSeconds(60);
            for (var left = deadline; left > TimeSpan.Zero; left = deadline - watch.Elapsed)
            {
                if (!lines.TryTake(out var line, left) || line == null) break;
                if (double.IsNaN(first) && line.Contains(global::Ostrand.Program.FirstFrameLog, StringComparison.Ordinal))
                {
                    first = watch.Elapsed.TotalSeconds;
                    if (until == null) break;
                }
                if (until != null && line.Contains(until, StringComparison.Ordinal))
                {
                    reached = watch.Elapsed.TotalSeconds;
                    break;
                }
            }
        }
        finally
        {
            if (!process.HasExited) process.Kill(true);
            process.WaitForExit();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return (first, reached);
    }
}

/// <summary>The baseline: a window opened with Raylib-cs, one cleared frame drawn and presented, then closed.</summary>
public static class MinimalWindow
{
    public const string Argument = "--minimal-window";
    /// <summary>The same window kept open and drawn until the program is ended: the memory bench's peer.</summary>
    public const string HoldArgument = "--minimal-window-hold";

    public static int Run(bool hold = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "minimal");
        Draw();
        Console.WriteLine(global::Ostrand.Program.FirstFrameLog);
        if (hold)
        {
            Raylib.SetTargetFPS(60);
            while (!Raylib.WindowShouldClose()) Draw();
        }
        Raylib.CloseWindow();
        return 0;
    }

    static void Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
        Raylib.DrawText("minimal", 20, 20, 20, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }
}
