using System.Collections;
using Ostrand.Engine;
using Ostrand.Engine.Net;

namespace Ostrand;

/// <summary>
/// The quick-round guard: a quick round starts only after the game server answers a health check,
/// and while it runs the server is probed every 4 seconds. A missing network, a late answer or a
/// bad one pauses the round; a healthy probe resumes it; 25 seconds of pause send the player home
/// without a result. All of its timing is the clock it is given (real time since start-up, in
/// double precision); its requests come from the factory it is given, by time-out.
/// </summary>
public sealed class OstrandQuickGuard
{
    /// <summary>What the guard asks of the round it guards.</summary>
    public interface IRound
    {
        /// <summary>A quick round may start now.</summary>
        bool CanStartQuickRound { get; }
        OstrandState State { get; }
        /// <summary>Seconds the round has run.</summary>
        float Elapsed { get; }
        void NotifyQuickConnection(string message);
        /// <summary>The start check came back healthy: the round begins (and calls <see cref="Begin"/>).</summary>
        void EnterQuickRound(Action? completed);
        /// <summary>Drops held steering and boost, as the round stops taking input.</summary>
        void ReleaseInput();
        /// <summary>The pause lasted too long: the player goes home.</summary>
        void Interrupt();
        /// <summary>A healthy probe ended a pause: the round clock goes on from <paramref name="roundClock"/>.</summary>
        void Resume(double roundClock);
        void Start(IEnumerator routine);
    }

    readonly IRound round;
    readonly Func<double> clock;
    readonly Func<double, HttpGet> requestFactory;

    internal HttpGet? check;
    internal HttpGet? probe;
    internal bool guarding;
    internal bool suspended;
    internal bool backgroundOnly;
    internal double nextCheck;
    internal double checkedAt;
    internal double blockedAt = -1;

    public OstrandQuickGuard(IRound round, Func<double> clock, Func<double, HttpGet> requestFactory)
    {
        this.round = round;
        this.clock = clock;
        this.requestFactory = requestFactory;
    }

    /// <summary>A start check is running.</summary>
    public bool CheckPending => check != null;

    /// <summary>A round is under the guard.</summary>
    public bool Guarding => guarding;

    /// <summary>The guarded round has lost its connection and waits for a healthy answer.</summary>
    public bool Blocked => blockedAt >= 0;

    /// <summary>The guarded round is paused for its connection.</summary>
    public bool Paused => guarding && round.State == OstrandState.Playing && blockedAt >= 0;

    /// <summary>Whole seconds left before a paused round is given up; 0 unless paused.</summary>
    public int RecoveryRemaining
    {
        get
        {
            if (!Paused) return 0;
            float left = (float)(blockedAt - clock() + OstrandGame.QuickRecoverySeconds);
            return Math.Max(0, (int)MathF.Ceiling(left));
        }
    }

    /// <summary>
    /// The health address: "/healthz" on the host of the hosted game-server address, over https with
    /// the address's own port or 443. Only a plain "ws://" address on a loopback host (tests, local
    /// play) is asked over plain http. Empty when the address cannot be read.
    /// </summary>
    public static string HealthAddress(string hostedAddress)
    {
        if (!Uri.TryCreate(hostedAddress?.Trim(), UriKind.Absolute, out var address) || string.IsNullOrEmpty(address.Host)) return "";
        bool plain = address.Scheme == "ws" && IsLoopbackHost(address);
        var health = new UriBuilder(plain ? Uri.UriSchemeHttp : Uri.UriSchemeHttps, address.Host)
        {
            Port = address.IsDefaultPort ? (plain ? 80 : 443) : address.Port,
            Path = OstrandGame.QuickHealthPath,
        };
        return health.Uri.AbsoluteUri;
    }

    static bool IsLoopbackHost(Uri address)
    {
        if (address.IsLoopback) return true;
        var host = address.DnsSafeHost;
        return System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip);
    }

    /// <summary>The health request of the hosted game server, never cached and never redirected.</summary>
    public static HttpGet HealthRequest(double timeout)
    {
        var request = new HttpGet(HealthAddress(OstrandServerAccess.HostedAddress), timeout) { RedirectLimit = 0 };
        request.Headers["Cache-Control"] = "no-cache, no-store";
        return request;
    }

    /// <summary>Healthy: success, status 200, network reachable, and a reply with <c>ready</c> true and protocol 8.</summary>
    public static bool HealthOk(HttpGet request)
    {
        if (!request.IsDone || !request.Succeeded || request.StatusCode != 200 || !Network.Reachable) return false;
        QuickServerHealth health;
        try { health = PlainJson.FromJson<QuickServerHealth>(request.Text); }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException) { return false; }
        return health.ready && health.protocol == OstrandGame.QuickServerProtocol;
    }

    /// <summary>Asks the server before a quick round; the round starts once it answers healthy.</summary>
    public void RequestStart(Action? completed)
    {
        if (!round.CanStartQuickRound || check != null) return;
        if (!Network.Reachable)
        {
            round.NotifyQuickConnection(OstrandGame.NeedNetworkNotice);
            return;
        }
        round.Start(CheckServer(completed));
    }

    IEnumerator CheckServer(Action? completed)
    {
        var request = requestFactory(OstrandGame.QuickCheckTimeout);
        check = request;
        var state = round.State;
        request.Send();
        while (!request.IsDone) yield return null;

        bool current = check == request;
        // The request is cleared before acting, so that nothing that follows can leave it behind.
        if (current) check = null;
        bool healthy = HealthOk(request);
        request.Dispose();
        if (!current || round.State != state || !round.CanStartQuickRound) yield break;

        if (!Network.Reachable) round.NotifyQuickConnection(OstrandGame.NeedNetworkNotice);
        else if (healthy) round.EnterQuickRound(completed);
        else round.NotifyQuickConnection(OstrandGame.ServerUnavailableNotice);
    }

    /// <summary>Aborts a running start check; true when there was one.</summary>
    public bool CancelCheck()
    {
        var running = check;
        check = null;
        if (running == null) return false;
        running.Abort();
        return true;
    }

    /// <summary>A guarded round begins now.</summary>
    public void Begin()
    {
        double now = clock();
        guarding = true;
        nextCheck = now + OstrandGame.QuickProbeEvery;
        checkedAt = now;
    }

    /// <summary>Each frame while Playing: true when the simulation may run in this frame.</summary>
    public bool Tick()
    {
        if (!guarding) return true;
        double now = clock();
        if (suspended) return false;
        if (InterruptExpired(now)) return false;

        if (Network.Reachable)
        {
            if (now - checkedAt >= OstrandGame.QuickHealthMaxAge) Pause(now);
            if (probe == null && now >= nextCheck) round.Start(Probe());
        }
        else
        {
            CancelProbe();
            Pause(now);
        }
        return blockedAt < 0;
    }

    void Pause(double now)
    {
        if (blockedAt >= 0) return;
        blockedAt = now;
        nextCheck = now;
        round.ReleaseInput();
        Log.Info("OSTRAND_QUICK_PAUSED_NETWORK");
    }

    bool InterruptExpired(double now)
    {
        if (blockedAt < 0 || now - blockedAt < OstrandGame.QuickRecoverySeconds) return false;
        round.Interrupt();
        Log.Info("OSTRAND_QUICK_INTERRUPTED_NETWORK");
        return true;
    }

    IEnumerator Probe()
    {
        var request = requestFactory(OstrandGame.QuickProbeTimeout);
        probe = request;
        request.Send();
        while (!request.IsDone) yield return null;

        if (probe != request)
        {
            request.Dispose();
            yield break;
        }
        probe = null;
        bool healthy = HealthOk(request);
        request.Dispose();
        if (!guarding || suspended || round.State != OstrandState.Playing) yield break;

        double now = clock();
        if (InterruptExpired(now)) yield break;
        if (healthy)
        {
            nextCheck = now + OstrandGame.QuickProbeEvery;
            checkedAt = now;
            if (blockedAt >= 0)
            {
                blockedAt = -1;
                // The round clock goes on from where it stood when the round was paused.
                round.Resume(now - round.Elapsed);
                Log.Info("OSTRAND_QUICK_RESUMED_NETWORK");
            }
        }
        else
        {
            Pause(now);
            nextCheck = now + OstrandGame.QuickProbeRetrySeconds;
        }
    }

    /// <summary>Drops a running probe; a later frame asks again.</summary>
    public void CancelProbe()
    {
        var running = probe;
        probe = null;
        running?.Abort();
    }

    /// <summary>The application went to the background or came back during a guarded round.</summary>
    public void ApplicationPaused(bool paused)
    {
        suspended = paused;
        CancelProbe();
        double now = clock();
        if (!paused)
        {
            // A round back from the background waits for a fresh healthy answer, which is asked at once.
            if (backgroundOnly || blockedAt < 0) Pause(now);
            backgroundOnly = false;
            nextCheck = now;
            InterruptExpired(now);
        }
        else if (blockedAt < 0)
        {
            backgroundOnly = Network.Reachable;
            if (backgroundOnly) round.ReleaseInput();
            else Pause(now);
        }
        else
        {
            backgroundOnly = false;
            Pause(now);
        }
    }

    /// <summary>Turns the guard off; a running start check is left alone.</summary>
    public void Reset()
    {
        backgroundOnly = false;
        guarding = false;
        suspended = false;
        blockedAt = -1;
        CancelProbe();
    }
}
