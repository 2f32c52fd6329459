using System.Collections;
using System.Globalization;
using Ostrand.Engine;
using Ostrand.Engine.Net;

namespace Ostrand;

/// <summary>The game server's health reply.</summary>
[Serializable]
public sealed class QuickServerHealth
{
    public bool ready;
    public int protocol;
}

/// <summary>
/// The quick-round guard: a quick round starts only after the game server answers a health check,
/// and while it runs the server is probed every 4 seconds. A missing network, a late answer or a
/// bad one pauses the round; a healthy probe resumes it; 25 seconds of pause send the player home
/// without a result. All of its timing is real time since start-up, in double precision.
/// </summary>
public sealed partial class OstrandGame
{
    public const double QuickProbeEvery = 4;
    public const double QuickHealthMaxAge = 6;
    public const double QuickRecoverySeconds = 25;
    public const double QuickProbeRetrySeconds = 1.5;
    public const double QuickCheckTimeout = 6;
    public const double QuickProbeTimeout = 2;
    public const string QuickCheckMessage = "게임 서버 연결을 확인하고 있습니다.";
    public const string QuickHealthPath = "/healthz";
    public const int QuickServerProtocol = 8;

    public const string NeedNetworkNotice = "인터넷 연결이 필요합니다. 연결 후 다시 시도해 주세요.";
    public const string ServerUnavailableNotice = "게임 서버에 연결하지 못했습니다. 잠시 후 다시 시도해 주세요.";
    public const string QuickInterruptedNotice = "연결을 복구하지 못해 경기가 중단됐습니다. 연결 후 다시 시작해 주세요.";

    internal HttpGet? quickCheck;
    internal HttpGet? quickRunProbe;
    internal bool quickRunGuard;
    internal bool quickRunSuspended;
    internal bool quickBackgroundOnly;
    internal double quickNextCheck;
    internal double quickCheckedAt;
    internal double quickBlockedAt = -1;

    /// <summary>A start check is running.</summary>
    public bool QuickCheckPending => quickCheck != null;

    /// <summary>The guarded quick round is paused for its connection.</summary>
    public bool QuickRunPaused => quickRunGuard && State == OstrandState.Playing && quickBlockedAt >= 0;

    /// <summary>Whole seconds left before a paused round is given up; 0 unless paused.</summary>
    public int QuickRecoveryRemaining
    {
        get
        {
            if (!QuickRunPaused) return 0;
            float left = (float)(quickBlockedAt - Time.RealTimeSinceStartup + QuickRecoverySeconds);
            return Math.Max(0, (int)MathF.Ceiling(left));
        }
    }

    /// <summary>A quick round may start: client, home or results, no screen refusing it, no room.</summary>
    public bool CanStartQuickRound =>
        !IsServer
        && State is OstrandState.Ready or OstrandState.Ended
        && (!Hud.Exists() || !Hud.BlocksQuickStart)
        && (!Online.Exists() || (!Online.Connecting && !Online.InRoom));

    /// <summary>
    /// The health address: "/healthz" on the host of the hosted game-server address, over https with
    /// the address's own port or 443. Only a plain "ws://" address on a loopback host (tests, local
    /// play) is asked over plain http. Empty when the address cannot be read.
    /// </summary>
    public static string QuickHealthAddress(string hostedAddress)
    {
        if (!Uri.TryCreate(hostedAddress?.Trim(), UriKind.Absolute, out var address) || string.IsNullOrEmpty(address.Host)) return "";
        bool plain = address.Scheme == "ws" && IsLoopbackHost(address);
        var health = new UriBuilder(plain ? Uri.UriSchemeHttp : Uri.UriSchemeHttps, address.Host)
        {
            Port = address.IsDefaultPort ? (plain ? 80 : 443) : address.Port,
            Path = QuickHealthPath,
        };
        return health.Uri.AbsoluteUri;
    }

    static bool IsLoopbackHost(Uri address)
    {
        if (address.IsLoopback) return true;
        var host = address.DnsSafeHost;
        return System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip);
    }

    HttpGet HealthRequest(double timeout)
    {
        var request = new HttpGet(QuickHealthAddress(OstrandServerAccess.HostedAddress), timeout) { RedirectLimit = 0 };
        request.Headers["Cache-Control"] = "no-cache, no-store";
        return request;
    }

    /// <summary>Healthy: success, status 200, network reachable, and a reply with <c>ready</c> true and protocol 8.</summary>
    public static bool QuickHealthOk(HttpGet request)
    {
        if (!request.IsDone || !request.Succeeded || request.StatusCode != 200 || !Network.Reachable) return false;
        QuickServerHealth health;
        try { health = PlainJson.FromJson<QuickServerHealth>(request.Text); }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException) { return false; }
        return health.ready && health.protocol == QuickServerProtocol;
    }

    void NotifyQuickConnection(string message)
    {
        Notify(message);
        QuickConnectionNotice = true;
    }

    /// <summary>Starts a quick round once the game server answers healthy; then runs <paramref name="completed"/>.</summary>
    public void StartQuickRound(Action? completed)
    {
        if (!CanStartQuickRound || quickCheck != null) return;
        if (!Network.Reachable)
        {
            NotifyQuickConnection(NeedNetworkNotice);
            return;
        }
        StartRoutine(CheckQuickServer(completed));
    }

    IEnumerator CheckQuickServer(Action? completed)
    {
        var request = HealthRequest(QuickCheckTimeout);
        quickCheck = request;
        var state = State;
        request.Send();
        while (!request.IsDone) yield return null;

        bool current = quickCheck == request;
        // The request is cleared before acting, so that nothing that follows can leave it behind.
        if (current) quickCheck = null;
        bool healthy = QuickHealthOk(request);
        request.Dispose();
        if (!current || State != state || !CanStartQuickRound) yield break;

        if (!Network.Reachable) NotifyQuickConnection(NeedNetworkNotice);
        else if (healthy) EnterQuickRound(completed);
        else NotifyQuickConnection(ServerUnavailableNotice);
    }

    /// <summary>Aborts a running start check and hides its connection notice.</summary>
    public void CancelQuickCheck()
    {
        var check = quickCheck;
        quickCheck = null;
        if (check == null) return;
        check.Abort();
        if (QuickConnectionNotice)
        {
            QuickConnectionNotice = false;
            MessageUntil = 0f;
        }
    }

    void EnterQuickRound(Action? completed)
    {
        if (!CanStartQuickRound) return;
        if (OnlineSelected) SelectOnline(false);
        else
        {
            if (Online.Exists()) Online.Leave();
            ResetRound();
        }
        RoundReceipt = "offline:" + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);

        double now = Time.RealTimeSinceStartup;
        roundClock = now;
        quickRunGuard = true;
        State = OstrandState.Playing;
        MessageUntil = 0f;
        quickNextCheck = now + QuickProbeEvery;
        quickCheckedAt = now;

        if (Hud.Exists()) Hud.ClearInput();
        completed?.Invoke();
    }

    /// <summary>Each frame while Playing: true when the simulation may run in this frame.</summary>
    bool TickQuickRunGuard()
    {
        if (!quickRunGuard) return true;
        double now = Time.RealTimeSinceStartup;
        if (quickRunSuspended) return false;
        if (InterruptExpiredQuickRun(now)) return false;

        if (Network.Reachable)
        {
            if (now - quickCheckedAt >= QuickHealthMaxAge) PauseQuickRun(now);
            if (quickRunProbe == null && now >= quickNextCheck) StartRoutine(ProbeQuickRun());
        }
        else
        {
            CancelQuickRunProbe();
            PauseQuickRun(now);
        }
        return quickBlockedAt < 0;
    }

    void PauseQuickRun(double now)
    {
        if (quickBlockedAt >= 0) return;
        quickBlockedAt = now;
        quickNextCheck = now;
        if (Hud.Exists()) Hud.ClearInput();
        UpdateBoostIntent(false, false);
        Log.Info("OSTRAND_QUICK_PAUSED_NETWORK");
    }

    bool InterruptExpiredQuickRun(double now)
    {
        if (quickBlockedAt < 0 || now - quickBlockedAt < QuickRecoverySeconds) return false;
        State = OstrandState.Ready;
        GoHome();
        NotifyQuickConnection(QuickInterruptedNotice);
        Log.Info("OSTRAND_QUICK_INTERRUPTED_NETWORK");
        return true;
    }

    IEnumerator ProbeQuickRun()
    {
        var request = HealthRequest(QuickProbeTimeout);
        quickRunProbe = request;
        request.Send();
        while (!request.IsDone) yield return null;

        if (quickRunProbe != request)
        {
            request.Dispose();
            yield break;
        }
        quickRunProbe = null;
        bool healthy = QuickHealthOk(request);
        request.Dispose();
        if (!quickRunGuard || quickRunSuspended || State != OstrandState.Playing) yield break;

        double now = Time.RealTimeSinceStartup;
        if (InterruptExpiredQuickRun(now)) yield break;
        if (healthy)
        {
            quickNextCheck = now + QuickProbeEvery;
            quickCheckedAt = now;
            if (quickBlockedAt >= 0)
            {
                quickBlockedAt = -1;
                // The round clock goes on from where it stood when the round was paused.
                roundClock = now - Elapsed;
                if (Hud.Exists()) Hud.ClearInput();
                Log.Info("OSTRAND_QUICK_RESUMED_NETWORK");
            }
        }
        else
        {
            PauseQuickRun(now);
            quickNextCheck = now + QuickProbeRetrySeconds;
        }
    }

    void CancelQuickRunProbe()
    {
        var probe = quickRunProbe;
        quickRunProbe = null;
        probe?.Abort();
    }

    /// <summary>The application went to the background or came back during a guarded round.</summary>
    void HandleQuickRunPause(bool paused)
    {
        quickRunSuspended = paused;
        CancelQuickRunProbe();
        double now = Time.RealTimeSinceStartup;
        if (!paused)
        {
            // A round back from the background waits for a fresh healthy answer, which is asked at once.
            if (quickBackgroundOnly || quickBlockedAt < 0) PauseQuickRun(now);
            quickBackgroundOnly = false;
            quickNextCheck = now;
            InterruptExpiredQuickRun(now);
        }
        else if (quickBlockedAt < 0)
        {
            quickBackgroundOnly = Network.Reachable;
            if (quickBackgroundOnly)
            {
                if (Hud.Exists()) Hud.ClearInput();
                UpdateBoostIntent(false, false);
            }
            else PauseQuickRun(now);
        }
        else
        {
            quickBackgroundOnly = false;
            PauseQuickRun(now);
        }
    }

    /// <summary>Turns the guard off; a running start check is left alone.</summary>
    void ResetQuickRunGuard()
    {
        quickBackgroundOnly = false;
        quickRunGuard = false;
        quickRunSuspended = false;
        quickBlockedAt = -1;
        CancelQuickRunProbe();
    }
}
