using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The one user-interface component. It builds the whole element tree once, scales it by one
/// unit function, keeps the root inside the safe area with its size classes, shows the screen
/// of the game state and fills it every refresh. It owns every screen, sheet, overlay and race
/// HUD piece, each a class of its own; the ride input is read by a plain class of its own.
/// </summary>
public sealed partial class OstrandHud : Component
{
    public const float RefreshInterval = 0.12f;
    public const string PanelSettingsPath = "VarnoPanelSettings";
    public const string ThemePath = "VarnoDefault";
    public const string StyleSheetPath = "VarnoTheme";
    public const string DensityFallbackWarning = "UI density fallback: ";
    static readonly string[] SystemFamilies = { "Malgun Gothic", "Apple SD Gothic Neo", "Noto Sans CJK KR", "Arial" };

    public OstrandGame? Game;

    /// <summary>Set by the staged screenshot run: hides the rejoin toast and the reconnect banner.</summary>
    public bool CaptureMode;

    internal readonly OstrandRideInput rideInput;
    internal readonly OstrandScreenStack screens = new();

    internal readonly OstrandNavigationBar navigation = new();
    internal readonly OstrandHomeScreen homeScreen = new();
    internal readonly OstrandGarageScreen garageScreen = new();
    internal readonly OstrandClassPicker classPicker = new();
    internal readonly OstrandWorkshopScreen workshop = new();
    internal OstrandWarehouseOverlay warehouse => workshop.warehouse;
    internal readonly OstrandUpgradeCompleteScreen upgradeComplete = new();
    internal readonly OstrandResultsScreen results = new();
    internal readonly OstrandSettingsSheet settings = new();
    internal readonly OstrandProfileSheet profile = new();
    internal readonly OstrandHelpSheet help = new();
    internal readonly OstrandExitPrompt exitPrompt = new();
    internal readonly OstrandLeavePrompt leavePrompt = new();
    internal readonly OstrandNationalityOverlay nationality = new();
    internal readonly OstrandRoomEntryScreen roomEntry = new();
    internal readonly OstrandWaitingRoom waitingRoom = new();
    internal readonly OstrandInviteNotice inviteNotice = new();
    internal readonly OstrandInviteChoice inviteChoice = new();
    internal readonly OstrandFirstPlayLesson lesson = new();

    internal readonly OstrandRaceHud raceHud = new();
    internal readonly OstrandRaceMenu raceMenu = new();
    internal readonly OstrandTrailWarningMarker trailMarker = new();
    internal readonly OstrandPlayFeedback playFeedback = new();
    internal readonly OstrandCoinBadge coinBadge = new();
    internal readonly OstrandItemGuide itemGuide = new();
    internal readonly OstrandRaceLayout raceLayout = new();

    /// <summary>The views in the order their builders run; the ride-notice pieces hang under their own layer.</summary>
    readonly OstrandView[] rootViews;

    // ---- the shell's own state ----------------------------------------------------------

    internal bool ready;
    float refreshAt;
    internal UiDocument? document;
    PanelSettings? panel;
    Font? font;
    Texture2D? fade;
    internal UiElement? root;
    internal UiElement? gradient;
    internal UiElement? toast;
    internal Label? toastLabel;
    internal Label? quickReconnectBanner;
    internal UiElement? rideNotices;
    internal float readingDensity;
    internal (int W, int H) readingScreen;
    internal Rect lastSafeArea = new(0, 0, 0, 0);
    internal (int W, int H) lastScreen;
    internal readonly List<Texture> uiTextures = new();
    internal OstrandMinimap? minimap => raceHud.Minimap;

    public OstrandHud()
    {
        rideInput = new OstrandRideInput(this);
        screens.SetScreen(OstrandState.Ready, homeScreen);
        screens.SetScreen(OstrandState.Playing, raceHud);
        screens.SetScreen(OstrandState.Garage, garageScreen);
        screens.SetScreen(OstrandState.Ended, results);
        screens.SetScreen(OstrandState.RoomLobby, waitingRoom);
        rootViews = new OstrandView[]
        {
            navigation, homeScreen, garageScreen, raceHud, results, raceMenu, help, upgradeComplete, workshop,
            nationality, roomEntry, waitingRoom, settings, profile, exitPrompt, leavePrompt,
            classPicker, inviteNotice, inviteChoice,
        };
        foreach (var view in rootViews) view.Attach(this);
        warehouse.Attach(this);
        lesson.Attach(this);
        WireWorkshop();
        coinBadge.FeedbackReach = () => playFeedback.Clearance(ReadingFactor);
        AddBackSteps();
    }

    /// <summary>The player's steering as a ground-space unit direction; zero while not steering.</summary>
    public Vector2 Steering
    {
        get => rideInput.Steering;
        set => rideInput.Steering = value;
    }

    /// <summary>True while the boost button is held or Space is down.</summary>
    public bool Boost
    {
        get => rideInput.Boost;
        set => rideInput.Boost = value;
    }

    /// <summary>True once the tree is built.</summary>
    public bool Ready => ready;

    /// <summary>The safe-area element under which everything but the gradient lives; none before the build.</summary>
    public UiElement? Root => root;

    /// <summary>True while the settings sheet, the leave prompt or the help sheet is shown over a race.</summary>
    public bool RaceOverlayVisible => settings.Displayed || leavePrompt.Displayed || help.Displayed;

    public bool RaceMenuVisible => raceMenu.Displayed;

    /// <summary>True while the workshop screen is displayed.</summary>
    public bool FusionVisible => workshop.Displayed;

    /// <summary>Reads this frame's steering and boost.</summary>
    public void ReadInput() => rideInput.Read();

    /// <summary>Resets all ride input, and any workshop press or drag while the workshop is shown; safe at any time.</summary>
    public void ClearInput()
    {
        rideInput.Clear();
        if (FusionVisible) InterruptWorkshopInput();
    }

    public void ShowBoostPickupFeedback(string text) => playFeedback.ShowBoostPickup(this, text);
    public void ShowCaptureFeedback(int gainedCells) => playFeedback.ShowCapture(this, gainedCells);
    public void ShowKillFeedback(string victimName) => playFeedback.ShowKill(this, victimName);
    public void ShowCoinFeedback(long coins) => coinBadge.ShowGain(coins);
    public void ClearPlayFeedback()
    {
        playFeedback.Clear();
        coinBadge.Clear(this);
        trailMarker.Hide();
    }

    bool HasRound => Game != null && Game.Progress != null && Game.Board != null && Game.Player != null;

    // ---- lifecycle ----------------------------------------------------------------------

    protected override void OnEnable() => ready = false;

    protected override void OnDisable()
    {
        ReleaseProfileIme();
        ClearInput();
        ClearPlayFeedback();
        ClearRoomCoupon();
    }

    protected override void OnDestroy()
    {
        ReleaseReferenceTextures();
        raceHud.ReleaseMinimap();
        if (document != null && !document.IsDestroyed) document.PanelSettings = null;
        ReleaseTypographyFonts();
        panel?.Destroy();
        fade?.Destroy();
        font?.Destroy();
        panel = null;
        fade = null;
        font = null;
    }

    protected override void Update()
    {
        if (!HasRound) return;
        if (!ready) Build();
        ApplySafeArea();
        // The notes and the lesson come first: the refresh and the toast read this frame's lesson.
        UpdateRaceConnectionNotes();
        UpdateOnboarding();
        float now = Time.UnscaledTime;
        if (now >= refreshAt)
        {
            refreshAt = now + RefreshInterval;
            Refresh();
        }
        homeScreen.ShowQuickCheck(Game!.QuickCheckPending);
        results.ShowQuickCheck(Game.QuickCheckPending);
        UpdateBannerAndToast(now);
    }

    protected override void LateUpdate()
    {
        if (!ready || !HasRound) return;
        DisplayedState(out bool deathPending);
        // A layout that no longer fits the ride is made again by the next refresh.
        if (!RidingLayoutFits() || deathPending)
        {
            raceHud.RidingLayout.Ready = false;
            itemGuide.LayoutItemGuide(this);
            itemGuide.CandyItemGuide(this);
            itemGuide.ReadableItemGuide(this);
            ApplyCleanPlayHud();
        }
        else raceHud.UpdateRidingIndicators(this);
        playFeedback.Update(this);
        coinBadge.Update(this);
        trailMarker.UpdateMarker(this);
    }

    /// <summary>Losing focus hides the trail-warning marker and every piece of play feedback; regaining it asks for the room coupon again.</summary>
    protected override void OnApplicationFocus(bool focused)
    {
        trailMarker.focused = focused;
        if (focused)
        {
            RoomCouponFocusReturned();
            return;
        }
        trailMarker.Hide();
        ClearPlayFeedback();
    }

    /// <summary>Pausing hides the trail-warning marker and every piece of play feedback.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        trailMarker.paused = paused;
        if (!paused) return;
        trailMarker.Hide();
        ClearPlayFeedback();
    }

    void UpdateBannerAndToast(float now)
    {
        var game = Game!;
        bool overRace = RaceMenuVisible || RaceOverlayVisible;
        bool rejoin = game.Online.Exists() && game.Online.IsRejoinPending && game.State == OstrandState.Playing
            && !overRace && !CaptureMode;
        bool checking = game.QuickCheckPending && lesson.Displayed;
        bool paused = game.QuickRunPaused && !overRace && !CaptureMode;

        if (quickReconnectBanner != null)
        {
            Visible(quickReconnectBanner, paused);
            if (paused)
            {
                quickReconnectBanner.Style.FontSize = Math.Clamp(ReadingFactor * 32f, 16f, 28f);
                bannerText.Clear();
                bannerText.Append("연결 복구 중 · ").Append(game.QuickRecoveryRemaining).Append("초 남음");
                if (!bannerText.Equals(quickReconnectBanner.Text)) quickReconnectBanner.Text = bannerText.ToString();
                if (quickReconnectBanner.Parent == root) BringLast(quickReconnectBanner);
            }
        }

        if (toast == null || toastLabel == null) return;
        string? text = null;
        if (rejoin) text = "친구방 서버에 다시 연결하는 중…";
        else if (checking) text = "게임 서버 연결을 확인하고 있습니다.";
        else if (game.QuickConnectionNotice && now < game.MessageUntil
            && (game.State is OstrandState.Ready or OstrandState.Ended || lesson.Displayed))
            text = game.Message;
        if (text == null)
        {
            // The riding refresh leaves the toast alone, so the rejoin text this step put up is
            // taken down here once the rejoin is over or hidden, unless the game's notice holds it.
            if (rejoinShown && !(game.NoticeVisible && game.Message == toastLabel.Text)) Visible(toast, false);
            rejoinShown = false;
            return;
        }
        rejoinShown = rejoin;
        Visible(toast, true);
        toastLabel.Text = text;
        float height = root != null && !float.IsNaN(root.Layout.Height) ? root.Layout.Height : 0;
        toast.Style.Top = MathF.Max(4f, height * (rejoin ? 0.08f : 0.025f));
        BringLast(toast);
    }

    readonly System.Text.StringBuilder bannerText = new(32);
    bool rejoinShown;

    internal static void BringLast(UiElement e)
    {
        var parent = e.Parent;
        if (parent != null && parent.ChildCount > 0 && parent[parent.ChildCount - 1] != e) e.BringToFront();
    }

    // ---- the build ----------------------------------------------------------------------

    /// <summary>Makes the whole tree; run by the update while the tree is not built.</summary>
    public void Build()
    {
        raceHud.ResetRefresh();
        ReleaseReferenceTextures();
        ClearInput();
        ReleaseTypographyFonts();
        raceHud.ReleaseMinimap();
        fade?.Destroy();
        fade = null;
        font?.Destroy();
        font = null;
        lastCountry = null;
        foreach (var view in rootViews) view.Release();
        lesson.Release();
        trailMarker.Release();
        playFeedback.Release();
        coinBadge.Release();
        itemGuide.Release();

        document = GetComponent<UiDocument>() ?? AddComponent<UiDocument>();
        document.PanelSettings = null;
        panel?.Destroy();
        var asset = Resources.Load<PanelSettings>(PanelSettingsPath);
        panel = asset != null ? asset.Clone() : new PanelSettings();
        panel.Name = "Ostrand Runtime Panel";
        panel.ScaleMode = PanelScaleMode.ScaleWithScreenSize;
        panel.ReferenceResolution = new Vector2(1600, 1000);
        panel.ScreenMatchMode = PanelScreenMatchMode.MatchWidthOrHeight;
        panel.Match = 0.45f;
        ConfigureReadablePanel();
        panel.ThemeStyleSheet = Resources.Load<StyleSheet>(ThemePath);
        panel.SortingOrder = 20;
        document.PanelSettings = panel;

        var top = document.RootElement;
        top.Clear();
        top.PickingMode = PickingMode.Ignore;
        root = E("ostrand-root", top, false);
        root.Name = "ostrand-safe-area";

        font = Font.CreateFromSystemFonts(SystemFamilies, 20);
        InitializeTypography();
        var sheet = Resources.Load<StyleSheet>(StyleSheetPath);
        if (sheet != null) root.AddStyleSheet(sheet);

        gradient = E("", top, false);
        gradient.Name = "menu-gradient";
        OstrandView.Stretch(gradient);
        gradient.SendToBack();
        fade = MenuFade();
        gradient.Style.BackgroundImage = fade;

        ResetFitUi();
        foreach (var view in rootViews) view.Build(this, root);
        BuildOnboarding(root);
        help.Hide();
        upgradeComplete.Hide();
        nationality.Hide();
        foreach (var overlay in new OstrandView[] { settings, profile, exitPrompt, leavePrompt, raceMenu, lesson, roomEntry, classPicker, warehouse, inviteNotice, inviteChoice, workshop })
            overlay.Hide();

        toast = E("toast", root, false);
        toastLabel = L("", "toast-label", toast);
        Visible(toast, false);

        quickReconnectBanner = L("", "", root);
        var banner = quickReconnectBanner.Style;
        banner.Position = Position.Absolute;
        banner.Left = Length.Percent(29);
        banner.Width = Length.Percent(42);
        banner.Top = Length.Percent(8);
        banner.BackgroundColor = new Color(20 / 255f, 39 / 255f, 69 / 255f, 244 / 255f);
        banner.Color = Color.White;
        banner.TextAlign = TextAnchor.MiddleCenter;
        banner.FontStyle = FontStyle.Bold;
        banner.WhiteSpace = WhiteSpace.Normal;
        banner.PaddingTop = 7;
        banner.PaddingBottom = 7;
        banner.PaddingLeft = 8;
        banner.PaddingRight = 8;
        Round(quickReconnectBanner, 12);
        Visible(quickReconnectBanner, false);

        rideNotices = E("", root, false);
        rideNotices.Name = "ride-notices";
        OstrandView.Stretch(rideNotices);
        playFeedback.Build(this, rideNotices);
        coinBadge.Build(this, rideNotices);
        trailMarker.Build(this, rideNotices);
        itemGuide.Build(this, raceHud.Element!);
        trailMarker.Hide();
        AssignTextRoles();

        root.GeometryChanged += OnRootGeometry;
        previous = -1;
        lastEquipped = -1;
        ready = true;
        Refresh();
        ApplyReferenceTheme();
    }

    /// <summary>Texture of the menu gradient: opaque over the left third, fading out smoothly by two thirds of the width.</summary>
    internal static Texture2D MenuFade()
    {
        var texture = new Texture2D(256, 2, mipChain: false, name: "menu-gradient");
        var pixels = new Color[512];
        for (int i = 0; i < 256; i++)
        {
            float t = Math.Clamp((i / 255f - 0.32f) / (0.66f - 0.32f), 0f, 1f);
            var c = new Color(0.92f, 0.96f, 0.96f, 1f - (3 * t * t - 2 * t * t * t));
            pixels[i] = c;
            pixels[256 + i] = c;
        }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    void OnRootGeometry(GeometryChangedEvent e) => ApplySizeClasses(e.NewRect.Width, e.NewRect.Height);

    /// <summary>The root's size classes, from its size in panel units.</summary>
    internal void ApplySizeClasses(float width, float height)
    {
        if (root == null) return;
        root.EnableClass("compact", width < 1250);
        root.EnableClass("short", height < 760);
        root.EnableClass("portrait", width < height);
    }

    // ---- panel, density and safe area -----------------------------------------------------

    /// <summary>Works out the reading density and the panel's reference size for the current screen.</summary>
    internal void ConfigureReadablePanel()
    {
        if (panel == null) return;
        int w = Screen.Width, h = Screen.Height;
        if ((w, h) == readingScreen && readingDensity > 0) return;
        readingScreen = (w, h);
        // The desktop reads at one pixel per density-independent pixel.
        readingDensity = 1f;
        if (!float.IsFinite(readingDensity) || readingDensity <= 0) readingDensity = 2f;
        panel.ScaleMode = PanelScaleMode.ScaleWithScreenSize;
        panel.ReferenceResolution = w < h ? new Vector2(900, 1600) : new Vector2(1600, 1000);
        panel.ScreenMatchMode = PanelScreenMatchMode.Expand;
    }

    /// <summary>
    /// The content rectangle in screen pixels, origin bottom-left: the safe area, its bottom raised
    /// above a soft keyboard wider than half the screen. The whole window on the desktop.
    /// </summary>
    public Rect CurrentUiSafeArea => OstrandMobileViewport.ContentRect(Screen.Width, Screen.Height, Screen.SafeArea, CurrentKeyboardArea());

    /// <summary>Places the root on the current content rectangle; run every frame.</summary>
    internal void ApplySafeArea()
    {
        int w = Screen.Width, h = Screen.Height;
        if (root == null || w <= 0 || h <= 0) return;
        ConfigureReadablePanel();
        var r = CurrentUiSafeArea;
        if (r == lastSafeArea && (w, h) == lastScreen) return;
        lastSafeArea = r;
        lastScreen = (w, h);
        if (ready) ClearInput();
        var s = root.Style;
        s.Position = Position.Absolute;
        s.Left = Length.Percent(r.X / w * 100f);
        s.Right = Length.Percent((w - (r.X + r.Width)) / w * 100f);
        s.Top = Length.Percent((h - (r.Y + r.Height)) / h * 100f);
        s.Bottom = Length.Percent(r.Y / h * 100f);
        s.Width = Length.Percent(r.Width / w * 100f);
        s.Height = Length.Percent(r.Height / h * 100f);
    }

    /// <summary>Destroys every texture the theme passes made or loaded.</summary>
    public void ReleaseReferenceTextures()
    {
        ForgetReferenceTheme();
        foreach (var texture in uiTextures)
            if (texture.Exists()) texture.Destroy();
        uiTextures.Clear();
    }
}
