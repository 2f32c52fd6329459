using System.Globalization;

/// <summary>
/// Loaded into a program the memory bench starts (through DOTNET_STARTUP_HOOKS), so that the real
/// program runs with its own runtime settings: every few seconds it appends one line of the
/// process's resident memory and managed heap to the file the bench names. Without that file's
/// name in the environment it does nothing.
/// </summary>
internal static class StartupHook
{
    public const string FileVariable = "OSTRAND_BENCH_MEMORY_SAMPLES";
    public const string EveryVariable = "OSTRAND_BENCH_MEMORY_EVERY";

    public static void Initialize()
    {
        var path = Environment.GetEnvironmentVariable(FileVariable);
        if (string.IsNullOrEmpty(path)) return;
        double every = double.TryParse(Environment.GetEnvironmentVariable(EveryVariable), NumberStyles.Float, CultureInfo.InvariantCulture, out var e) && e > 0 ? e : 5;
        new Thread(() => Sample(path, TimeSpan.FromSeconds(every))) { IsBackground = true, Name = "memory samples" }.Start();
    }

    static void Sample(string path, TimeSpan every)
    {
        using var output = new StreamWriter(path, append: true) { AutoFlush = true };
        while (true)
        {
            output.WriteLine(Line());
            Thread.Sleep(every);
        }
    }

    /// <summary>
    /// "sample UNIX_MS RSS_KB ANON_KB FILE_KB HEAP COMMITTED FRAGMENTED GEN0 GEN1 GEN2 THREADS
    /// GEN0_BYTES GEN1_BYTES GEN2_BYTES LOH_BYTES POH_BYTES": the heap figures are bytes as of
    /// the last collection, the generations' after it.
    /// </summary>
    public static string Line()
    {
        long rss = 0, anon = 0, file = 0, threads = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kilobytes(line);
            else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kilobytes(line);
            else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Kilobytes(line);
            else if (line.StartsWith("Threads:", StringComparison.Ordinal)) threads = Kilobytes(line);
        }
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        return string.Join(' ', "sample", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), rss, anon, file,
            info.HeapSizeBytes, info.TotalCommittedBytes, info.FragmentedBytes,
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), threads,
            Generation(info, 0), Generation(info, 1), Generation(info, 2), Generation(info, 3), Generation(info, 4));
    }

    static long Generation(GCMemoryInfo info, int generation)
        => generation < info.GenerationInfo.Length ? info.GenerationInfo[generation].SizeAfterBytes : 0;

    static long Kilobytes(string line)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        return parts.Length > 1 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}
