using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Ostrand.Bench;

/// <summary>A group of measurements run by name from the command line.</summary>
public interface IBenchmarkSuite
{
    string Name { get; }
    void Run(BenchReport report);
}

/// <summary>Measures actions and prints medians, allocations and free-form lines.</summary>
public sealed class BenchReport
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Runs <paramref name="action"/> in <paramref name="samples"/> samples of <paramref name="perSample"/>
    /// calls after a warm-up, and prints the median time per call and the bytes allocated per call.
    /// Returns the median in nanoseconds.
    /// </summary>
    public double Measure(string label, Action action, int samples = 21, int perSample = 1, Action? beforeSample = null)
    {
        for (int i = 0; i < Math.Max(1, perSample); i++) { beforeSample?.Invoke(); action(); }
        var times = new double[samples];
        long allocated = 0;
        for (int s = 0; s < samples; s++)
        {
            beforeSample?.Invoke();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < perSample; i++) action();
            long end = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            times[s] = (end - start) * 1e9 / Stopwatch.Frequency / perSample;
        }
        Array.Sort(times);
        double median = times[samples / 2];
        double bytes = allocated / (double)(samples * (long)perSample);
        Line($"{label,-56} median {Format(median)}  alloc {bytes.ToString("0", Inv)} B/op");
        return median;
    }

    public void Line(string text) => Console.WriteLine(text);

    /// <summary>
    /// Runs the action for a second and a half: our code is compiled in tiers as it runs (on a
    /// background thread, which a busy machine starves), and a room server or a client runs it
    /// warm, so hot paths are measured after this much use.
    /// </summary>
    public static void Warm(Action action)
    {
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500) action();
    }

    public static string Format(double nanoseconds) => nanoseconds switch
    {
        >= 1e6 => (nanoseconds / 1e6).ToString("0.000", Inv) + " ms",
        >= 1e3 => (nanoseconds / 1e3).ToString("0.000", Inv) + " us",
        _ => nanoseconds.ToString("0.0", Inv) + " ns",
    };
}

public static class Program
{
    /// <summary>Runs the suites named in the arguments, or every suite when none is named.</summary>
    public static int Main(string[] args)
    {
        // The start-up suite's baseline runs this executable as a bare window program.
        if (args is [MinimalWindow.Argument]) return MinimalWindow.Run();
        if (args is [MinimalWindow.HoldArgument]) return MinimalWindow.Run(hold: true);
        global::Ostrand.Program.ConfigureEngine();
        var suites = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmarkSuite).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
            .Select(t => (IBenchmarkSuite)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToList();
        var chosen = args.Length == 0 ? suites : suites.Where(s => args.Contains(s.Name, StringComparer.OrdinalIgnoreCase)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("Suites: " + string.Join(", ", suites.Select(s => s.Name)));
            return 2;
        }
        var report = new BenchReport();
        foreach (var suite in chosen)
        {
            report.Line($"== {suite.Name}");
            suite.Run(report);
        }
        return 0;
    }
}
