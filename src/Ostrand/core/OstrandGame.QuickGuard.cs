using System.Collections;
using System.Globalization;
using Ostrand.Engine;
using Ostrand.Engine.Net;

namespace Ostrand;

/// <summary>The controller's side of the quick-round guard (<see cref="OstrandQuickGuard"/>): what a guarded round does when it starts, pauses, resumes or is given up.</summary>
public sealed partial class OstrandGame : OstrandQuickGuard.IRound
{
    public const double QuickProbeEvery = 4;
    public const double QuickHealthMaxAge = 6;
    public const double QuickRecoverySeconds = 25;
    public const double QuickProbeRetrySeconds = 1.5;
    public const double QuickCheckTimeout = 6;
    public const double QuickProbeTimeout = 2;
    public const string QuickCheckMessage = OstrandCoreTexts.QuickCheckMessage;
    public const string QuickHealthPath = "/healthz";
    public const int QuickServerProtocol = 8;

    public const string NeedNetworkNotice = OstrandCoreTexts.NeedNetworkNotice;
    public const string ServerUnavailableNotice = OstrandCoreTexts.ServerUnavailableNotice;
    public const string QuickInterruptedNotice = OstrandCoreTexts.QuickInterruptedNotice;

    OstrandQuickGuard? quickGuard;

    /// <summary>The guard of quick rounds, on real time since start-up and the hosted server's health address.</summary>
    internal OstrandQuickGuard QuickGuard => quickGuard ??= new OstrandQuickGuard(this, static () => Time.RealTimeSinceStartup, OstrandQuickGuard.HealthRequest);

    /// <summary>A start check is running.</summary>
    public bool QuickCheckPending => QuickGuard.CheckPending;

    /// <summary>The guarded quick round is paused for its connection.</summary>
    public bool QuickRunPaused => QuickGuard.Paused;

    /// <summary>Whole seconds left before a paused round is given up; 0 unless paused.</summary>
    public int QuickRecoveryRemaining => QuickGuard.RecoveryRemaining;

    /// <summary>A quick round may start: client, home or results, no screen refusing it, no room.</summary>
    public bool CanStartQuickRound =>
        !IsServer
        && State is OstrandState.Ready or OstrandState.Ended
        && (!Hud.Exists() || !Hud.BlocksQuickStart)
        && (!Online.Exists() || (!Online.Connecting && !Online.InRoom));

    /// <inheritdoc cref="OstrandQuickGuard.HealthAddress"/>
    public static string QuickHealthAddress(string hostedAddress) => OstrandQuickGuard.HealthAddress(hostedAddress);

    /// <inheritdoc cref="OstrandQuickGuard.HealthOk"/>
    public static bool QuickHealthOk(HttpGet request) => OstrandQuickGuard.HealthOk(request);

    /// <summary>Starts a quick round once the game server answers healthy; then runs <paramref name="completed"/>.</summary>
    public void StartQuickRound(Action? completed) => QuickGuard.RequestStart(completed);

    /// <summary>Aborts a running start check and hides its connection notice.</summary>
    public void CancelQuickCheck()
    {
        if (!QuickGuard.CancelCheck()) return;
        if (QuickConnectionNotice)
        {
            QuickConnectionNotice = false;
            MessageUntil = 0f;
        }
    }

    void NotifyQuickConnection(string message)
    {
        Notify(message);
        QuickConnectionNotice = true;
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

        roundClock = Time.RealTimeSinceStartup;
        QuickGuard.Begin();
        FinishPictures();
        State = OstrandState.Playing;
        MessageUntil = 0f;

        if (Hud.Exists()) Hud.ClearInput();
        completed?.Invoke();
    }

    bool TickQuickRunGuard() => QuickGuard.Tick();

    void CancelQuickRunProbe() => QuickGuard.CancelProbe();

    void ResetQuickRunGuard() => QuickGuard.Reset();

    void ReleaseQuickInput()
    {
        if (Hud.Exists()) Hud.ClearInput();
        UpdateBoostIntent(false, false);
    }

    OstrandState OstrandQuickGuard.IRound.State => State;
    float OstrandQuickGuard.IRound.Elapsed => Elapsed;
    void OstrandQuickGuard.IRound.NotifyQuickConnection(string message) => NotifyQuickConnection(message);
    void OstrandQuickGuard.IRound.EnterQuickRound(Action? completed) => EnterQuickRound(completed);
    void OstrandQuickGuard.IRound.ReleaseInput() => ReleaseQuickInput();
    void OstrandQuickGuard.IRound.Start(IEnumerator routine) => StartRoutine(routine);

    void OstrandQuickGuard.IRound.Interrupt()
    {
        State = OstrandState.Ready;
        GoHome();
        NotifyQuickConnection(QuickInterruptedNotice);
    }

    void OstrandQuickGuard.IRound.Resume(double clock)
    {
        roundClock = clock;
        if (Hud.Exists()) Hud.ClearInput();
    }
}
