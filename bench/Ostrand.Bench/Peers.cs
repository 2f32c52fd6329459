using System.Diagnostics;
using System.Globalization;

namespace Ostrand.Bench;

/// <summary>
/// Outside libraries measured on the same data in the same run, through the operating system's
/// Python with its zlib module and its OpenCV and zstandard packages; OSTRAND_BENCH_PYTHON names another interpreter.
/// Each peer writes its data to a temporary file and reads back one median in nanoseconds.
/// </summary>
public static class Peers
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    const string Script = """
        import sys, time, zlib
        import numpy as np

        def median(run, reps):
            run()
            times = []
            for _ in range(15):
                start = time.perf_counter_ns()
                for _ in range(reps):
                    run()
                times.append((time.perf_counter_ns() - start) / reps)
            times.sort()
            return times[len(times) // 2]

        kind, path = sys.argv[1], sys.argv[2]
        data = np.fromfile(path, dtype=np.uint8)
        if kind == "fill":
            import cv2
            width, height, x, y, reps = map(int, sys.argv[3:8])
            grid = data.reshape(height, width).copy()
            value = [1]
            def fill():
                # Open cells alternate between 0 and 1, so every call fills the same enclosed area.
                cv2.floodFill(grid, None, (x, y), value[0], 0, 0, 4)
                value[0] ^= 1
            print(median(fill, reps))
        else:
            body = data.tobytes()
            level, reps = int(sys.argv[3]), int(sys.argv[4])
            if kind == "zlib":
                print(median(lambda: zlib.compress(body, level), reps), len(zlib.compress(body, level)))
            elif kind == "inflate":
                # The level is the window bits (-15 reads raw deflate); the output buffer is made its final size at once.
                size = int(sys.argv[5])
                print(median(lambda: zlib.decompress(body, level, size), reps), len(zlib.decompress(body, level, size)))
            else:
                import zstandard
                compressor = zstandard.ZstdCompressor(level=level)
                print(median(lambda: compressor.compress(body), reps), len(compressor.compress(body)))
        """;

    /// <summary>OpenCV's 4-way flood fill of the open (zero) cells connected to (x, y); NaN when unavailable.</summary>
    public static double Fill(byte[] grid, int width, int height, int x, int y, int reps) =>
        Run("fill", grid, $"{width} {height} {x} {y} {reps}", out _);

    /// <summary>zlib ("zlib") or zstd ("zstd") compressing bytes at a level; NaN when unavailable.</summary>
    public static double Compress(string kind, byte[] bytes, int level, int reps, out int size) =>
        Run(kind, bytes, $"{level} {reps}", out size);

    /// <summary>zlib inflating a raw deflate stream of <paramref name="expected"/> bytes inflated; the size is the length it gave; NaN when unavailable.</summary>
    public static double Inflate(byte[] deflated, int expected, int reps, out int size) => Run("inflate", deflated, $"-15 {reps} {expected}", out size);

    static double Run(string kind, byte[] data, string arguments, out int size)
    {
        size = 0;
        string dataPath = Path.GetTempFileName(), scriptPath = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(dataPath, data);
            File.WriteAllText(scriptPath, Script);
            var start = new ProcessStartInfo(Interpreter(), $"\"{scriptPath}\" {kind} \"{dataPath}\" {arguments}")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process == null) return double.NaN;
            string output = process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            var parts = output.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (process.ExitCode != 0 || parts.Length == 0) return double.NaN;
            if (parts.Length > 1) size = int.Parse(parts[1], Inv);
            return double.Parse(parts[0], Inv);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
        finally
        {
            File.Delete(dataPath);
            File.Delete(scriptPath);
        }
    }

    static string Interpreter()
    {
        string? named = Environment.GetEnvironmentVariable("OSTRAND_BENCH_PYTHON");
        if (!string.IsNullOrEmpty(named)) return named;
        // The operating system's packages install for its own interpreter, which a user's PATH may shadow.
        return File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";
    }

    /// <summary>"ours / peer" as a ratio, or a note when the peer did not run.</summary>
    public static string Ratio(double ours, double peer) =>
        double.IsNaN(peer) ? "peer unavailable" : (ours / peer).ToString("0.00", Inv) + " x";
}

/// <summary>
/// An outside TCP relay (socat or HAProxy, from the operating system's packages) in front of a
/// worker, started for one run and killed with it; null when the program is not installed.
/// </summary>
public sealed class OutsideRelay : IDisposable
{
    readonly Process process;

    OutsideRelay(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }
    public int Id => process.Id;

    /// <summary>socat forking one child for each connection, Nagle off on both sides.</summary>
    public static OutsideRelay? Socat(int target)
    {
        int port = FreePort();
        return Start("socat", [$"TCP4-LISTEN:{port},bind=127.0.0.1,fork,reuseaddr,backlog=256,nodelay", $"TCP4:127.0.0.1:{target},nodelay"], port);
    }

    /// <summary>HAProxy in TCP mode with one backend, its configuration written under <paramref name="folder"/>.</summary>
    public static OutsideRelay? Haproxy(int target, string folder)
    {
        int port = FreePort();
        Directory.CreateDirectory(folder);
        var config = Path.Combine(folder, "haproxy.cfg");
        File.WriteAllText(config, $"""
            global
                maxconn 1024
            defaults
                mode tcp
                timeout connect 5s
                timeout client 120s
                timeout server 120s
            frontend players
                bind 127.0.0.1:{port}
                default_backend worker
            backend worker
                server worker 127.0.0.1:{target}
            """ + "\n");
        return Start("haproxy", ["-db", "-f", config], port);
    }

    static OutsideRelay? Start(string program, string[] arguments, int port)
    {
        string? found = new[] { "/usr/bin/", "/usr/sbin/", "/usr/local/bin/", "/usr/local/sbin/" }
            .Select(dir => dir + program).FirstOrDefault(File.Exists);
        if (found == null) return null;
        var info = new ProcessStartInfo(found) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        var process = Process.Start(info);
        if (process == null) return null;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new OutsideRelay(process, port);
    }

    /// <summary>Whether the relay takes connections within a few seconds.</summary>
    public bool Ready()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 10 && !process.HasExited)
        {
            try
            {
                using var probe = new System.Net.Sockets.TcpClient();
                probe.Connect(System.Net.IPAddress.Loopback, Port);
                return true;
            }
            catch (System.Net.Sockets.SocketException) { Thread.Sleep(50); }
        }
        return false;
    }

    static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        try { process.Kill(entireProcessTree: true); process.WaitForExit(); }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
