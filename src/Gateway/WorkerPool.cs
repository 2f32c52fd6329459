using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Ostrand.Gateway;

/// <summary>One worker room server: its prefix, its loopback port, the connections relayed to it, and whether it answers.</summary>
public sealed class WorkerSlot(int prefix, int port)
{
    public int Prefix { get; } = prefix;
    public int Port { get; } = port;
    int load;
    volatile bool answering;

    /// <summary>Connections the gateway relays to this worker now.</summary>
    public int Load => Volatile.Read(ref load);
    /// <summary>The last health ping was answered with a "pong".</summary>
    public bool Answering { get => answering; internal set => answering = value; }

    internal void Enter() => Interlocked.Increment(ref load);
    internal void Leave() => Interlocked.Decrement(ref load);

    internal Process? Process;
    internal TimeSpan Backoff = WorkerPool.FirstBackoff;
}

/// <summary>
/// The workers behind this gateway, with prefixes 10, 11, ... (or from another first prefix) on consecutive loopback ports. When
/// a worker program is given the pool starts each worker (the program in room-server worker mode,
/// the key in its environment) and restarts one that exits, waiting longer after each quick exit.
/// Every second each worker is pinged; only a worker that answered takes connections.
/// </summary>
public sealed class WorkerPool : IDisposable
{
    public const int DefaultFirstPrefix = 10;
    internal static readonly TimeSpan FirstBackoff = TimeSpan.FromSeconds(1);
    static readonly TimeSpan LongestBackoff = TimeSpan.FromSeconds(30);
    static readonly TimeSpan SteadyRun = TimeSpan.FromSeconds(60);
    static readonly TimeSpan PingEvery = TimeSpan.FromSeconds(1);
    const int PingTimeout = 1500;

    readonly WorkerSlot[] slots;
    readonly string? program;
    readonly string key;
    readonly Action<string> log;
    readonly CancellationTokenSource stop = new();
    readonly TaskCompletionSource firstAnswer = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int disposed;

    readonly int firstPrefix;
    /// <summary>Further options every worker is started with: the gateway's own bounds for one address.</summary>
    readonly IReadOnlyList<string> workerOptions = [];

    public WorkerPool(int workers, int firstPort, string? program, string key, Action<string> log, int firstPrefix = DefaultFirstPrefix, IReadOnlyList<string>? workerOptions = null)
    {
        this.firstPrefix = firstPrefix;
        slots = new WorkerSlot[workers];
        for (int i = 0; i < workers; i++) slots[i] = new WorkerSlot(firstPrefix + i, firstPort + i);
        this.program = program;
        this.key = key;
        this.log = log;
        if (workerOptions != null) this.workerOptions = workerOptions;
    }

    public IReadOnlyList<WorkerSlot> Slots => slots;

    /// <summary>At least one worker answers.</summary>
    public bool AnyAnswering => slots.Any(s => s.Answering);

    /// <summary>Completes when a worker has answered for the first time.</summary>
    public Task FirstAnswer => firstAnswer.Task;

    public void Start()
    {
        if (program != null)
            foreach (var slot in slots) Launch(slot);
        _ = Task.Run(() => PingLoop(stop.Token));
    }

    /// <summary>Whether one of this pool's workers holds a prefix, answering or not.</summary>
    public bool Holds(int prefix) => prefix >= firstPrefix && prefix < firstPrefix + slots.Length;

    /// <summary>The answering worker that holds the rooms of a prefix, or null.</summary>
    public WorkerSlot? ForPrefix(int prefix)
    {
        int index = prefix - firstPrefix;
        if (index < 0 || index >= slots.Length) return null;
        var slot = slots[index];
        return slot.Answering ? slot : null;
    }

    /// <summary>The answering worker with the fewest relayed connections, or null.</summary>
    public WorkerSlot? LeastLoaded()
    {
        WorkerSlot? best = null;
        foreach (var slot in slots)
            if (slot.Answering && (best == null || slot.Load < best.Load)) best = slot;
        return best;
    }

    void Launch(WorkerSlot slot)
    {
        if (stop.IsCancellationRequested) return;
        var info = StartInfo(program!);
        info.ArgumentList.Add("-ostrand-server");
        info.ArgumentList.Add("-ostrand-room-prefix");
        info.ArgumentList.Add(slot.Prefix.ToString(CultureInfo.InvariantCulture));
        info.ArgumentList.Add("-ostrand-port");
        info.ArgumentList.Add(slot.Port.ToString(CultureInfo.InvariantCulture));
        foreach (var option in workerOptions) info.ArgumentList.Add(option);
        info.Environment[GatewaySettings.WorkerKeyVariable] = key;
        Tether(info);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;

        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var tag = "[worker " + slot.Prefix.ToString(CultureInfo.InvariantCulture) + "] ";
        process.OutputDataReceived += (_, e) => { if (e.Data != null) log(tag + e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) log(tag + e.Data); };
        var started = DateTime.UtcNow;
        process.Exited += (_, _) => Exited(slot, process, started);
        try
        {
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // The worker before this one has exited: its pipes, the tether among them, are let go.
            slot.Process?.Dispose();
            slot.Process = process;
            log("OSTRAND_GATEWAY_WORKER_START prefix=" + slot.Prefix + " port=" + slot.Port + " pid=" + process.Id);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log("OSTRAND_GATEWAY_WORKER_FAILED prefix=" + slot.Prefix + " " + e.GetType().Name + ": " + e.Message);
            process.Dispose();
            Restart(slot, DateTime.UtcNow);
        }
    }

    void Exited(WorkerSlot slot, Process process, DateTime started)
    {
        int code;
        try { code = process.ExitCode; }
        catch (InvalidOperationException) { code = -1; }
        slot.Answering = false;
        if (stop.IsCancellationRequested) return;
        log("OSTRAND_GATEWAY_WORKER_EXIT prefix=" + slot.Prefix + " code=" + code);
        Restart(slot, started);
    }

    void Restart(WorkerSlot slot, DateTime started)
    {
        // A worker that ran steadily is restarted at once after a short pause; one that keeps
        // failing waits twice as long each time, up to half a minute.
        if (DateTime.UtcNow - started >= SteadyRun) slot.Backoff = FirstBackoff;
        var wait = slot.Backoff;
        slot.Backoff = TimeSpan.FromTicks(Math.Min(LongestBackoff.Ticks, slot.Backoff.Ticks * 2));
        _ = Task.Delay(wait, stop.Token).ContinueWith(t => { if (!t.IsCanceled) Launch(slot); }, TaskScheduler.Default);
    }

    /// <summary>How to run a program: a ".dll" through the dotnet host, anything else directly.</summary>
    public static ProcessStartInfo StartInfo(string program)
    {
        ProcessStartInfo info;
        if (program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            info = new ProcessStartInfo(DotnetHost());
            info.ArgumentList.Add(program);
        }
        else info = new ProcessStartInfo(program);
        info.UseShellExecute = false;
        GatewayRelay.KeepSocketChoice(info);
        return info;
    }

    /// <summary>
    /// Makes a child end with this process, however this process ends: the child watches its
    /// standard input, whose other end only this process holds, and quits when it closes.
    /// </summary>
    public static void Tether(ProcessStartInfo info)
    {
        info.RedirectStandardInput = true;
        info.Environment[GatewaySettings.QuitWithInputVariable] = "1";
    }

    static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var own = Environment.ProcessPath;
        if (own != null && Path.GetFileNameWithoutExtension(own) == "dotnet") return own;
        return "dotnet";
    }

    async Task PingLoop(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            await Task.WhenAll(slots.Select(s => PingOne(s, token))).ConfigureAwait(false);
            if (AnyAnswering) firstAnswer.TrySetResult();
            try { await Task.Delay(PingEvery, token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    static readonly GatewayFrames.Frame Ping = GatewayFrames.Of(OstrandNetJson.ToJson(new OstrandNetCommand { type = "ping" }));

    static async Task PingOne(WorkerSlot slot, CancellationToken token)
    {
        slot.Answering = await Pong(slot.Port, token).ConfigureAwait(false);
    }

    /// <summary>Whether the room server on a loopback port answers a "ping" with a "pong".</summary>
    public static async Task<bool> Pong(int port, CancellationToken token)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(PingTimeout);
        using var client = new TcpClient();
        try
        {
            await client.ConnectAsync(IPAddress.Loopback, port, timeout.Token).ConfigureAwait(false);
            client.NoDelay = true;
            var stream = client.GetStream();
            var header = new byte[4];
            await GatewayFrames.WriteAsync(stream, Ping, header, timeout.Token).ConfigureAwait(false);
            var reply = await new GatewayFrames.Reader(stream).ReadAsync(OstrandNetWire.ClientMaximum, allowCompressed: true, timeout.Token).ConfigureAwait(false);
            if (reply is not { Compressed: false } frame) return false;
            return OstrandNetFrame.Read(frame.Text, out var pong) == OstrandNetRead.Ok && pong!.type == "pong";
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>Stops pinging and ends every worker this pool started.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        stop.Cancel();
        foreach (var slot in slots)
        {
            var process = slot.Process;
            if (process == null) continue;
            try
            {
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit(5000);
                }
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            process.Dispose();
        }
    }
}
