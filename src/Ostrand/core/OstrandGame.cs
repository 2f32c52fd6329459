using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The game controller: one on the client's root object "VarnoOstrand", and one per room on
/// the room server. It owns the state, the board, the riders, the round clock and the notice
/// line, and holds the reference to every other long-lived component; each of them may be
/// missing, and every step that needs one skips without it.
/// </summary>
public sealed partial class OstrandGame : Component
{
    public const string RootName = "VarnoOstrand";
    public const string IntroName = "HALVENT Intro";
    public const string ServerOption = "-ostrand-server";
    public const string OnlineOption = "-ostrand-online";
    public const string CaptureOption = "-varno-capture";
    public const string SmokeOption = "-varno-smoke";

    public const int MapWidth = OstrandField.Width;
    public const int MapHeight = OstrandField.Height;
    public const int PaintResolution = 8;
    public const int MaximumRiders = 8;
    public const float RoundDuration = 300f;
    public const float NoticeSeconds = 2.5f;
    public const float CaptureNoticeDelay = 0.3f;

    // Fields in the order the controller's record gives them.
    internal OstrandBoostMotion boostMotion;
    internal int boostHapticSequence;
    internal int territoryCheckedRevision = -1;
    internal int boostPickupFrame = -1;
    internal int boostPickupGain;
    public OstrandOnline? Online;
    public GarageProgress? Progress;
    public float Energy = 100f;
    public float BestPercent;
    public OstrandRuleSet RuleSet = OstrandRuleSet.Ostrand;
    public bool BoostRecharging;
    internal double roundClock;
    internal bool captureOnly;
    public OstrandConnectionCountry? ConnectionCountry;
    public float RoomSecondsRemaining = RoundDuration;
    public OstrandResult? LastResult;
    public string Message = "";
    public string Result = "";
    public float MessageUntil;
    public Camera? GameCamera;
    public OstrandHud? Hud;
    public OstrandSound? Sound;
    public OstrandAnnouncer? Announcer;
    internal OstrandVisuals? visuals;
    internal float startingPercent;
    internal long cashCandyThisRound;
    internal long treasureThisRound;
    internal OstrandState beforeGarage = OstrandState.Ready;
    internal int visualTier = -1;
    internal bool automate;
    public string? RoundReceipt;
    internal bool roundRewardQueued;
    internal float pendingCapturePercent;
    internal float captureNoticeAt;
    internal OstrandInviteLink? pendingInvite;
    public bool QuickConnectionNotice;
    public TerritoryBoard? Board;
    public OstrandState State = OstrandState.Ready;
    public readonly List<OstrandRider> Riders = new();
    public OstrandPickups? Pickups;
    public bool IsServer;
    public bool OnlineSelected;
    public OstrandServerMatch? ServerMatch;
    public float Elapsed;
    public float DistanceTravelled;
    internal float simulationDebt;
    internal string? playInviteKey;
    internal bool directInviteSeen;

    bool inviteHandlerRegistered;

    public OstrandRider? Player => Riders.Count > 0 ? Riders[0] : null;
    public bool BoostActive => boostMotion.Active;
    public bool BoostLaunching => boostMotion.Launching;
    public bool PowerupsEnabled => true;
    public bool Classic => false;
    public bool HasTimeLimit => OnlineSelected;
    public float ClockSeconds => OnlineSelected ? RoomSecondsRemaining : Elapsed;
    public float Remaining => OnlineSelected ? RoomSecondsRemaining : 0f;
    public bool EconomicClockPaused => captureOnly;
    public bool CoinRewardsEnabled => !OnlineSelected;
    public float PendingSimulationTime => simulationDebt;
    public OstrandVisuals? Visuals => visuals;

    /// <summary>Invite links delivered by the system while the program runs.</summary>
    public static event Action<string>? InviteLinkDelivered;

    internal static void DeliverInviteLink(string address) => InviteLinkDelivered?.Invoke(address);

    internal static void ForgetInviteHandlers() => InviteLinkDelivered = null;

    // ---- start-up -----------------------------------------------------------------------

    /// <summary>The options of the run; given before the controller wakes.</summary>
    public OstrandOptions Options { get; internal set; } = OstrandOptions.None;

    /// <summary>The start hook of a run without options.</summary>
    public static void Boot() => Boot(OstrandOptions.None);

    /// <summary>
    /// The start hook, run once after the first scene has loaded: the root object "VarnoOstrand"
    /// with its controller, which wakes with <paramref name="options"/>, and the intro on the client.
    /// </summary>
    public static void Boot(OstrandOptions options)
    {
        if (FindRoot() == null)
        {
            var root = new SceneObject(RootName);
            root.SetActive(false);
            root.AddComponent<OstrandGame>().Options = options;
            root.SetActive(true);
        }
        if (options.IsServer) return;
        if (Scene.FindFirst<OstrandStartupIntro>(includeInactive: true) == null)
            new SceneObject(IntroName).AddComponent<OstrandStartupIntro>();
    }

    /// <summary>
    /// Work of the window client's start that needs no window, begun on the thread pool before the
    /// window opens: the sounds and music, and the intro logo's pixels.
    /// </summary>
    public static void StartMaking()
    {
        OstrandClipBank.EnsureRegistered();
        OstrandBrandLogo.StartPainting();
    }

    /// <summary>
    /// The window client's first frame comes before its set-up: the intro alone.
    /// <see cref="Boot(OstrandOptions)"/> then finds the intro and makes no second one.
    /// </summary>
    public static void ShowIntro()
    {
        StartMaking();
        if (Scene.FindFirst<OstrandStartupIntro>(includeInactive: true) == null)
            new SceneObject(IntroName).AddComponent<OstrandStartupIntro>();
    }

    /// <summary>The controller on the root object "VarnoOstrand"; other controllers (a room's) are not it.</summary>
    public static OstrandGame? FindRoot()
    {
        foreach (var root in Scene.Roots)
            if (root.Name == RootName && root.GetComponent<OstrandGame>() is { } game) return game;
        return null;
    }

    protected override void Awake()
    {
        // A room's own game on the room server is marked before its object is activated.
        if (IsServer) return;
        IsServer = Options.IsServer;
        if (IsServer)
        {
            AddComponent<OstrandRoomServer>().Initialize(Options);
            return;
        }

        EnsureRuntime();
        Online = AddComponent<OstrandOnline>();
        Online.Initialize(this);
        ReceiveInvite(Options.LaunchAddress ?? Application.AbsoluteUrl ?? "");
        StartRoutine(ReadPlayRoomInvite());
        if (Options.AutoOnline) StartRoutine(AutoOnline());
        if (Options.Capture || Options.Smoke)
        {
            automate = true;
            Application.RunInBackground = true;
            StartRoutine(AutomatedCheck());
        }
    }

    protected override void OnEnable()
    {
        if (IsServer) return;
        EnsureRuntime();
        if (!inviteHandlerRegistered)
        {
            InviteLinkDelivered += ReceiveInvite;
            inviteHandlerRegistered = true;
        }
    }

    protected override void OnDisable()
    {
        CancelQuickCheck();
        // Disabling stops the probe's routine; a handle left behind would keep every later probe from starting.
        CancelQuickRunProbe();
        if (!IsServer)
        {
            if (inviteHandlerRegistered)
            {
                InviteLinkDelivered -= ReceiveInvite;
                inviteHandlerRegistered = false;
            }
            if (Online.Exists()) Online.CancelInviteTransfer();
            CancelBoostHaptics();
        }
        pendingInvite = null;
    }

    /// <summary>The client's set-up; does nothing once everything exists.</summary>
    void EnsureRuntime()
    {
        if (Board != null && Progress != null && visuals.Exists() && Hud.Exists() && Riders.Count > 0) return;

        foreach (var child in SceneObject.Children.ToArray())
        {
            child.SetActive(false);
            Scene.Destroy(child);
        }

        Application.TargetFrameRate = 60;
        Application.RunInBackground = true;

        Progress = GarageProgress.Load();
        Progress.EnsureWorkshop();
        Progress.countryCode = "ZZ";

        SceneObject.GetOrAddComponent<OstrandWorkshopClock>();

        visuals = SceneObject.GetOrAddComponent<OstrandVisuals>();
        visuals.Initialize();
        GameCamera = visuals.GameCamera;

        Hud = SceneObject.GetOrAddComponent<OstrandHud>();
        Hud.Game = this;

        Sound = FindOrAdd<OstrandSound>(out bool soundFound);
        if (soundFound) Sound.Initialize();

        Announcer = FindOrAdd<OstrandAnnouncer>(out bool announcerFound);
        if (announcerFound) Announcer.Initialize();

        SceneObject.GetOrAddComponent<OstrandMusic>();

        Pickups = SceneObject.GetOrAddComponent<OstrandPickups>();
        Pickups.Initialize(this);

        ResetRound();

        ConnectionCountry = SceneObject.GetOrAddComponent<OstrandConnectionCountry>();
        ConnectionCountry.Initialize(this);
    }

    T FindOrAdd<T>(out bool found) where T : Component, new()
    {
        var existing = GetComponent<T>();
        found = existing != null;
        return existing ?? AddComponent<T>();
    }

    // ---- the frame ----------------------------------------------------------------------

    protected override void Update()
    {
        // The vehicle pictures are made a row or a sheet per frame while nobody rides (the intro
        // covers the first ones); a round's start makes whatever is left.
        if (!IsServer && State != OstrandState.Playing && !VehicleArtwork.Prepared) VehicleArtwork.PrepareStep();
        if (IsServer || Board == null || Player == null || !Hud.Exists()) return;

        OpenPendingInvite();

        if (Input.GetKeyDown(Key.Escape))
        {
            Hud.Back();
            return;
        }

        if (State != OstrandState.Playing || captureOnly || !TickQuickRunGuard()) return;

        if (Online.Exists() && Online.IsSpectating)
        {
            if (!Hud.RaceOverlayVisible && !Hud.RaceMenuVisible)
            {
                if (Input.GetKeyDown(Key.Left)) Online.CycleSpectator(-1);
                if (Input.GetKeyDown(Key.Right)) Online.CycleSpectator(1);
            }
            Online.SendInput(false);
            return;
        }

        if (Hud.RaceOverlayVisible) Hud.ClearInput();
        else Hud.ReadInput();

        UpdateBoostIntent(Hud.Boost, false);

        if (OnlineSelected && Online.Exists() && Online.InRoom)
        {
            Online.SendInput(false);
            ShowDueCaptureNotice();
            return;
        }

        AdvanceSimulation(Time.UnscaledDeltaTime, 240);
        ShowDueCaptureNotice();
    }

    protected override void LateUpdate()
    {
        if (IsServer || Player == null) return;
        if (visuals.Exists())
        {
            visuals.Present(State, Progress?.equipped ?? 0);
            if (Board != null) visuals.RenderRiders(Riders, Board);
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) ReconcileWallClock();
        if (Hud.Exists()) Hud.ClearInput();
        if (focused && !automate && ConnectionCountry.Exists() && State != OstrandState.Playing)
            ConnectionCountry.Refresh();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) CancelQuickCheck();
        if (State == OstrandState.Playing && QuickGuard.Guarding && Hud.Exists()) QuickGuard.ApplicationPaused(paused);
        else if (!paused) ReconcileWallClock();
        if (Hud.Exists()) Hud.ClearInput();
    }

    /// <summary>Lets a quick round's clock catch up with real time after the app was away.</summary>
    void ReconcileWallClock()
    {
        if (State != OstrandState.Playing || OnlineSelected || QuickGuard.Guarding) return;
        Elapsed = Math.Max(Elapsed, (float)(Time.RealTimeSinceStartup - roundClock));
        if (Pickups.Exists()) Pickups.Tick();
    }

    /// <summary>The system back button; the argument is ignored.</summary>
    public void OnAndroidBack(string ignored)
    {
        if (!IsServer && Hud.Exists()) Hud.Back();
    }

    // ---- navigation ---------------------------------------------------------------------

    /// <summary>Starts a new round: a quick round offline, the room entry online.</summary>
    /// <summary>Before a round: the vehicle pictures still missing are made now, never on a ridden frame.</summary>
    void FinishPictures()
    {
        if (!IsServer) VehicleArtwork.Prepare();
    }

    public void StartRound()
    {
        if (!OnlineSelected) StartQuickRound(null);
        else if (Hud.Exists()) Hud.OpenRoomEntry(null);
    }

    public void SelectOnline(bool online)
    {
        if (State is OstrandState.Playing or OstrandState.RoomLobby) return;
        if (Online.Exists()) Online.Leave();
        OnlineSelected = online;
        ResetRound();
        if (ConnectionCountry.Exists()) ConnectionCountry.Refresh();
    }

    public void GoHome()
    {
        CancelQuickCheck();
        FinishLeavingRound();
        if (Online.Exists()) Online.Leave();
        if (Hud.Exists()) Hud.RoomEntryAccepted();
        bool wasOnline = OnlineSelected;
        OnlineSelected = false;
        ResetRound();
        if (wasOnline && ConnectionCountry.Exists()) ConnectionCountry.Refresh();
        if (Hud.Exists()) Hud.ClearInput();
    }

    public void OpenGarage()
    {
        if (State is OstrandState.Playing or OstrandState.RoomLobby)
        {
            Notify(OstrandCoreTexts.GarageInRoundNotice);
            return;
        }
        if (State == OstrandState.Garage) return;
        CancelQuickCheck();
        beforeGarage = State;
        State = OstrandState.Garage;
        if (Hud.Exists()) Hud.ClearInput();
    }

    public void CloseGarage()
    {
        if (State != OstrandState.Garage) return;
        State = beforeGarage;
        if (Hud.Exists()) Hud.ClearInput();
        RefreshBike();
    }

    public void RefreshBike()
    {
        var player = Player;
        if (player == null || Progress == null || visualTier == Progress.equipped) return;
        if (visuals.Exists()) visuals.ReplaceModel(player, Progress.equipped);
        visualTier = Progress.equipped;
    }

    public void PreviewVehicle(int tier)
    {
        if (visuals.Exists()) visuals.SetPreviewTier(Math.Clamp(tier, 0, GarageProgress.TopTier));
    }

    public void RevealVehicle(int tier)
    {
        if (visuals.Exists()) visuals.MergeReveal(tier);
    }
}
