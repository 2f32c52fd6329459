using System.Globalization;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The race screen of the Playing state. Its build makes the whole in-round overlay once: the
/// score card, clock, leaderboard, minimap card, bike status, joystick and boost button (the race
/// menu adds its own controls after it). While a round is ridden the clean-play pass reduces it
/// to the minimap, the leaderboard, the menu button and the thumb boost, placed by a reading
/// scale; between passes two cheap updates keep the order and the indicators current.
/// </summary>
public sealed class OstrandRaceHud : OstrandView
{
    public override string SlotName => "race-hud";

    static readonly Color MineTint = new(0.2f, 0.75f, 1f, 0.25f);
    static readonly Color ClockBack = new(0.035f, 0.09f, 0.16f, 0.82f);
    static readonly Color ThumbActive = new(0.04f, 0.33f, 0.66f, 0.92f);
    static readonly Color ThumbIdle = new(0.05f, 0.16f, 0.34f, 0.82f);
    static readonly Color SpectatorBack = new(0.035f, 0.09f, 0.16f, 0.88f);
    static readonly Color ThumbEdge = new(0.75f, 0.94f, 1f, 0.7f);
    static readonly Color ThumbTrackColour = new(0f, 0.1f, 0.3f, 0.5f);
    static readonly Color ThumbFillColour = new(0.3f, 1f, 1f, 1f);

    public UiElement? Logo { get; private set; }
    public Label? GarageShortcutCount { get; private set; }
    public Button? MapToggle { get; private set; }
    public Label? AreaLabel { get; private set; }
    public UiElement? AreaFill { get; private set; }
    public Label? SafetyLabel { get; private set; }
    public Label? TimerLabel { get; private set; }
    public Button? PauseButton { get; private set; }
    public Button? BackButton { get; private set; }
    public UiElement? Leaderboard { get; private set; }
    public UiElement? RankRows { get; private set; }
    public UiElement? MinimapCard { get; private set; }
    public UiElement? Guidance { get; private set; }
    public Label? TrailHint { get; private set; }
    public Label? RoundHint { get; private set; }
    public Label? VehicleLabel { get; private set; }
    public UiElement? EnergyFill { get; private set; }
    public UiElement? Joystick { get; private set; }
    public UiElement? Knob { get; private set; }
    public UiElement? BoostButton { get; private set; }

    // The race controls the clean-play pass keeps on a ride.
    public Button? MenuButton { get; private set; }
    public Label? RoomClock { get; private set; }
    public UiElement? SpectatorBar { get; private set; }
    public Label? SpectatorName { get; private set; }
    public Button? PreviousSpectator { get; private set; }
    public Button? NextSpectator { get; private set; }
    public UiElement? ThumbBoost { get; private set; }
    public Label? ThumbArrow { get; private set; }
    public Label? ThumbCaption { get; private set; }
    public UiElement? ThumbTrack { get; private set; }
    public UiElement? ThumbFill { get; private set; }

    /// <summary>The element name of the race menu's sheet, which opens on this screen and keeps its own display.</summary>
    const string MenuSheetName = "play-menu";

    /// <summary>The picture of the board in the minimap card; none without a game.</summary>
    public OstrandMinimap? Minimap { get; private set; }

    /// <summary>Whether the player opened the minimap card with the map toggle; a ride shows it regardless.</summary>
    public bool MapOpen { get; private set; }

    /// <summary>The leaderboard's figures and order, which the refresh brings up to date.</summary>
    public OstrandStandings Standings { get; } = new();

    /// <summary>The leaderboard's row views, index-aligned with the standings' order.</summary>
    public List<OstrandRankRow> RankViews { get; } = new();

    /// <summary>The layout the last full pass made for the ride.</summary>
    public OstrandRidingLayout RidingLayout { get; } = new();

    /// <summary>Raised by the clean-play pass: a row styled by an older pass must be styled again.</summary>
    internal int rideRankStylePass;

    // The values last written, so that the refresh rewrites only what changed.
    int lastArea = -1, lastTotal, lastSecond = -1, lastTrailCount = -1, lastHintCount = -1, lastBike = -1;
    float lastEnergy = -1f;
    OstrandOnline? seats;
    Func<int, int>? seatOf;

    // The clean-play pass's cache, for the cheap updates between passes.
    int shownRankCount;
    OstrandCleanPlayLayout rideLayout;
    Func<float, float>? units;
    int displayedRoomSecond = -1;
    float lastThumbScale = -1f;
    readonly List<UiElement> scratch = new();
    string? spectatedName;
    string spectatedText = "";

    /// <summary>The equipped tier, whose picture the shortcut and the bike status show.</summary>
    static int Equipped(OstrandHud hud) => hud.Game?.Progress?.equipped ?? 0;

    public override void Build(OstrandHud hud, UiElement root)
    {
        base.Build(hud, root);
        rankFlags.Clear();
        var e = Element!;
        e.AddClass("screen");
        e.AddClass("race-hud");
        MapOpen = false;
        shownRankCount = 0;
        displayedRoomSecond = -1;
        lastThumbScale = -1f;

        Logo = hud.Logo(e, "hud-logo", true);

        var shortcut = hud.B("", "garage-shortcut", e, OpenGarage);
        var bike = new OstrandVehicleIcon(Equipped(hud));
        bike.AddClass("shortcut-bike");
        shortcut.Add(bike);
        var copy = OstrandHud.E("shortcut-copy", shortcut, false);
        hud.L("차고  ›", "shortcut-title", copy);
        GarageShortcutCount = hud.L("1 / 2", "shortcut-count", copy);

        MapToggle = hud.B("지도", "map-toggle", e, () =>
        {
            MapOpen = !MapOpen;
            OstrandHud.Visible(MinimapCard, MapOpen);
        });

        var top = OstrandHud.E("race-top", e, false);
        var score = OstrandHud.E("race-score glass", top, true);
        var flag = new ImageElement { PickingMode = PickingMode.Ignore, ScaleMode = BackgroundSize.ScaleToFit, Sprite = OstrandCountries.Flag(hud.Game?.Progress?.countryCode) };
        flag.AddClass("score-flag");
        score.Add(flag);
        var content = OstrandHud.E("score-content", score, false);
        var scoreRow = OstrandHud.E("score-row", content, false);
        hud.L("점령률", "score-caption", scoreRow);
        AreaLabel = hud.L("0.0%", "area-number", scoreRow);
        var areaTrack = OstrandHud.E("area-track", content, false);
        AreaFill = OstrandHud.E("area-fill", areaTrack, false);
        SafetyLabel = hud.L("안전 지역", "safety-label", score);

        var tools = OstrandHud.E("race-tools", e, false);
        TimerLabel = hud.L("03:00", "timer glass", tools);
        PauseButton = hud.B("☰", "pause-button", tools, () => Host?.OpenView(OstrandViewIds.RaceMenu));
        BackButton = hud.B("‹", "pause-button back-race", tools, () => Host?.Back());

        Leaderboard = OstrandHud.E("leaderboard", e, false);
        hud.L("TOP RIDERS", "eyebrow", Leaderboard);
        RankRows = OstrandHud.E("rank-rows", Leaderboard, false);

        MinimapCard = OstrandHud.E("minimap-card glass", e, false);
        hud.L("라이딩 지도", "eyebrow", MinimapCard);
        if (hud.Game != null)
        {
            Minimap = new OstrandMinimap(hud.Game);
            Minimap.AddClass("minimap");
            MinimapCard.Add(Minimap);
        }
        OstrandHud.Visible(MinimapCard, false);

        Guidance = OstrandHud.E("ride-guidance", e, false);
        TrailHint = hud.L("", "guidance-title", Guidance);
        RoundHint = hud.L("", "guidance-detail", Guidance);
        OstrandHud.Visible(Guidance, false);

        var status = OstrandHud.E("bike-status glass", e, true);
        var statusTop = OstrandHud.E("bike-status-top", status, false);
        var vehicle = new OstrandVehicleIcon(Equipped(hud));
        vehicle.AddClass("hud-vehicle-icon");
        statusTop.Add(vehicle);
        VehicleLabel = hud.L("자전거 Lv.1", "hud-bike-name", statusTop);
        var energyTrack = OstrandHud.E("energy-track", status, false);
        EnergyFill = OstrandHud.E("energy-fill", energyTrack, false);
        for (int i = 1; i <= 5; i++)
        {
            var divider = OstrandHud.E("energy-divider", energyTrack, false);
            var s = divider.Style;
            s.Position = Position.Absolute;
            s.Left = Length.Percent(i * 100f / 6f);
            s.Top = 0;
            s.Bottom = 0;
            s.Width = 3;
            s.BackgroundColor = OstrandHud.Ink;
        }
        hud.L("부스터 에너지", "energy-caption", status);

        Joystick = OstrandHud.E("joystick block-steering", e, true);
        OstrandHud.E("joy-ring", Joystick, false);
        Knob = OstrandHud.E("joy-knob", Joystick, false);
        var input = hud.rideInput;
        Joystick.PointerDown += input.StickDown;
        Joystick.PointerMove += input.StickMove;
        Joystick.PointerUp += p => input.ReleaseStick(p.PointerId);
        Joystick.PointerCancel += p => input.ReleaseStick(p.PointerId);
        Joystick.PointerCaptureOut += p => input.ReleaseStick(p.PointerId);

        var boost = BoostButton = OstrandHud.E("boost-button block-steering", e, true);
        var halo = OstrandHud.E("boost-halo", boost, false);
        OstrandHud.Inset(halo, -10);
        OstrandHud.Border(halo, 2, new Color(0.2f, 0.8f, 1f, 0.4f));
        OstrandHud.Round(halo, 90);
        hud.L("ϟ", "boost-icon", boost);
        hud.L("부스터", "boost-title", boost);
        hud.L("SPACE", "boost-key", boost);
        boost.PointerDown += p => input.ReferenceBoostDown(p, boost);
        boost.PointerUp += p => input.ReferenceBoostUp(p, boost);
        boost.PointerCancel += _ => input.ReferenceBoostLost();
        boost.PointerCaptureOut += _ => input.ReferenceBoostLost();

        BuildRaceControls(hud, e);
    }

    /// <summary>
    /// The race controls: the menu button, the room clock, the spectator bar and, after the place
    /// the race menu's sheet takes, the thumb boost.
    /// </summary>
    void BuildRaceControls(OstrandHud hud, UiElement race)
    {
        var input = hud.rideInput;
        input.cleanBoostPointer = -1;

        MenuButton = hud.B("메뉴", "plain-button clean-play-menu-button", race, () => Host?.SetCleanPlayMenu(true));
        MenuButton.Name = "play-menu-button";

        RoomClock = hud.L("05:00", "room-match-clock", race);
        OstrandHud.Visible(RoomClock, false);

        SpectatorBar = OstrandHud.E("room-spectator", race, true);
        SpectatorBar.Style.FlexDirection = FlexDirection.Row;
        SpectatorBar.Style.AlignItems = Align.Center;
        PreviousSpectator = hud.B("‹", "spectator-switch", SpectatorBar, () => CycleSpectator(-1));
        SpectatorName = hud.L("", "spectator-name", SpectatorBar);
        NextSpectator = hud.B("›", "spectator-switch", SpectatorBar, () => CycleSpectator(1));
        OstrandHud.Visible(SpectatorBar, false);

        var thumb = ThumbBoost = OstrandHud.E("thumb-play-boost boost-button block-steering", race, true);
        thumb.Name = "play-thumb-boost";
        thumb.AddClass(OstrandHud.MenuControlClass);
        ThumbArrow = hud.L("»", "", thumb);
        ThumbCaption = hud.L("부스터", "", thumb);
        ThumbTrack = OstrandHud.E("", thumb, false);
        ThumbFill = OstrandHud.E("", ThumbTrack, false);
        ThumbFill.Style.Width = Length.Percent(100);
        thumb.PointerDown += input.ThumbDown;
        thumb.PointerUp += input.ThumbUp;
        thumb.PointerCancel += _ => input.ReleaseCleanPlayBoost();
        thumb.PointerCaptureOut += input.ThumbCaptureLost;
    }

    /// <summary>The garage shortcut: the garage waits for the end of a ride.</summary>
    void OpenGarage()
    {
        if (Host == null) return;
        if (Host.State == OstrandState.Playing) Host.ShowNotice(GarageAfterRideNotice);
        else Host.Game?.OpenGarage();
    }

    public const string GarageAfterRideNotice = "차고는 경기 후 이용할 수 있습니다.";

    void CycleSpectator(int direction)
    {
        var online = Host?.Game?.Online;
        if (online.Exists()) online.CycleSpectator(direction);
    }

    public override void Release()
    {
        base.Release();
        Logo = AreaFill = Leaderboard = RankRows = MinimapCard = Guidance = EnergyFill = Joystick = Knob = BoostButton = null;
        GarageShortcutCount = AreaLabel = SafetyLabel = TimerLabel = TrailHint = RoundHint = VehicleLabel = null;
        MapToggle = PauseButton = BackButton = null;
        MenuButton = PreviousSpectator = NextSpectator = null;
        RoomClock = SpectatorName = ThumbArrow = ThumbCaption = null;
        SpectatorBar = ThumbBoost = ThumbTrack = ThumbFill = null;
    }

    /// <summary>Destroys the minimap's picture; the next build makes a new minimap.</summary>
    public void ReleaseMinimap()
    {
        Minimap?.Release();
        Minimap = null;
    }

    // ---- the player's progress on the race screen ---------------------------------------------

    readonly OstrandCountText shortcutCount = new(" / 2");
    string? flagCountry;
    readonly List<OstrandVehicleIcon> progressIcons = new();

    /// <summary>How many vehicles of the equipped tier the player owns.</summary>
    public static int EquippedOwned(GarageProgress progress)
    {
        int tier = progress.equipped;
        return (uint)tier < (uint)progress.counts.Length ? progress.counts[tier] : 0;
    }

    /// <summary>Forgets the progress last shown, so a new theme shows it again.</summary>
    public void ForgetProgressLook()
    {
        shortcutCount.Forget();
        flagCountry = null;
    }

    /// <summary>The garage shortcut's count and the race screen's pictures of the equipped tier, and the score card's flag.</summary>
    public void ShowProgress(GarageProgress progress)
    {
        if (GarageShortcutCount is { } count)
        {
            int tier = progress.equipped;
            count.Text = shortcutCount.For(EquippedOwned(progress));
            progressIcons.Clear();
            Element?.Query(progressIcons);
            foreach (var icon in progressIcons)
            {
                // The leaderboard's icons show each rider's own vehicle; the race layout gives them theirs.
                if (icon.HasClass("rank-avatar")) continue;
                if (icon.Tier != tier) icon.Tier = tier;
                icon.Country = progress.countryCode;
            }
        }

        if (progress.countryCode != flagCountry && Element?.Q<ImageElement>(className: "score-flag") is { } flag)
        {
            flagCountry = progress.countryCode;
            flag.Sprite = OstrandCountries.Flag(flagCountry);
        }
    }

    // ---- values the refresh writes ----------------------------------------------------------

    /// <summary>Forgets the rows and values of a discarded tree, so the next refresh writes every value.</summary>
    public void ResetRefresh()
    {
        Standings.Clear();
        RankViews.Clear();
        RidingLayout.Ready = false;
        lastSecond = lastArea = lastTrailCount = lastHintCount = lastBike = -1;
        lastEnergy = -1f;
    }

    /// <summary>The bike status names the tier the player rides.</summary>
    public void RefreshVehicle(int tier)
    {
        if (tier == lastBike) return;
        lastBike = tier;
        ShowVehicle(tier);
    }

    /// <summary>Reads the owned cells and writes the share, the clock, the energy, the safety and the hints that changed.</summary>
    public void RefreshValues(OstrandGame game, TerritoryBoard board, OstrandRider player)
    {
        var counts = Standings.Counts;
        Standings.Count(game.Riders, board);

        int cells = board.CellCount;
        if (counts[1] != lastArea || cells != lastTotal)
        {
            lastArea = counts[1];
            lastTotal = cells;
            ShowArea(cells > 0 ? lastArea * 100f / cells : 0f);
        }

        // The timer and the guidance hints are written only while they show: a ride hides them,
        // and a text made every second or every trail cell is garbage in every busy round.
        int second = (int)MathF.Ceiling(game.ClockSeconds);
        if (second != lastSecond && ClockShown)
        {
            lastSecond = second;
            ShowClock(OstrandRaceMenuText.RideTime(second), second < 31);
        }

        if (game.Energy != lastEnergy)
        {
            lastEnergy = game.Energy;
            ShowEnergy(lastEnergy);
        }

        int n = player.Trail.Count;
        if (n != lastTrailCount)
        {
            if (lastTrailCount < 0 || (n > 0 && lastTrailCount == 0) || (n == 0 && lastTrailCount != 0)) ShowSafety(n > 0);
            lastTrailCount = n;
        }
        if (n != lastHintCount && GuidanceShown)
        {
            ShowRoundHint(n);
            lastHintCount = n;
        }
    }

    /// <summary>Leaderboard order, places and row views; true when the rows' order or places changed.</summary>
    public bool UpdateLeaderboard(OstrandHud hud, OstrandGame game, TerritoryBoard board, bool riding, out bool staleStyle)
    {
        var online = game.Online;
        var roomSeats = online.Exists() ? online : null;
        if (roomSeats != seats)
        {
            seats = roomSeats;
            seatOf = roomSeats != null ? roomSeats.ServerRiderId : null;
        }
        Standings.Order(game.Riders, seatOf, riding);
        var rank = Standings.Rank;
        var places = Standings.Places;
        var counts = Standings.Counts;

        staleStyle = false;
        var container = RankRows;
        if (container == null) return false;
        bool rowsChanged = container.ChildCount != rank.Count;
        while (container.ChildCount > rank.Count) container.RemoveAt(container.ChildCount - 1);
        for (int i = 0; i < rank.Count; i++)
        {
            if (i == RankViews.Count) RankViews.Add(OstrandRankRow.Create(hud, container));
            var row = RankViews[i];
            if (row.root.Parent != container) container.Add(row.root);
            var rider = rank[i];
            if (row.riderId != rider.Id)
            {
                row.riderId = rider.Id;
                row.dot.Style.BackgroundColor = OstrandVisuals.Colors[rider.Id];
                rowsChanged = true;
            }
            if (row.rank != places[rider.Id])
            {
                row.rank = places[rider.Id];
                row.place.Text = row.rank.ToString(CultureInfo.InvariantCulture);
                rowsChanged = true;
            }
            if (row.country != rider.CountryCode)
            {
                row.country = rider.CountryCode;
                row.flag.Sprite = RankFlag(row.country);
            }
            if (row.riderName != rider.Name)
            {
                row.riderName = rider.Name;
                row.name.Style.Font = hud.RankFace(rider.Name);
                row.name.Text = rider.Name;
            }
            if (row.area != counts[rider.Id] || row.totalCells != board.CellCount)
            {
                row.area = counts[rider.Id];
                row.totalCells = board.CellCount;
                float p = row.totalCells > 0 ? row.area * 100f / row.totalCells : 0f;
                row.value.Text = PercentText(p);
            }
            staleStyle |= row.stylePass != rideRankStylePass;
        }
        return rowsChanged;
    }

    /// <summary>Every share text from 0.0% to 100.0%, made together once: a busy round reaches new tenths every few refreshes.</summary>
    static readonly string[] percentTexts = MakePercentTexts();

    static string[] MakePercentTexts()
    {
        var texts = new string[1001];
        for (int i = 0; i < texts.Length; i++) texts[i] = (i / 10f).ToString("F1", CultureInfo.InvariantCulture) + "%";
        return texts;
    }
    readonly Dictionary<string, Sprite?> rankFlags = new(StringComparer.Ordinal);

    /// <summary>A share as the leaderboard writes it, one decimal and "%".</summary>
    public static string PercentText(float percent)
    {
        if (!float.IsFinite(percent)) percent = 0f;
        int tenths = (int)MathF.Round(Math.Clamp(percent, 0f, 100f) * 10f);
        return percentTexts[tenths];
    }

    /// <summary>
    /// The flag of a leaderboard row's country, looked up once per tree: a flag without a picture is
    /// tried again by every lookup, which a leaderboard that reorders many times a second must not do.
    /// </summary>
    public Sprite? RankFlag(string? code)
    {
        if (code == null) return null;
        if (!rankFlags.TryGetValue(code, out var flag)) rankFlags[code] = flag = OstrandCountries.Flag(code);
        return flag;
    }

    public void ShowArea(float percent)
    {
        if (AreaLabel != null) AreaLabel.Text = PercentText(percent);
        if (AreaFill != null) AreaFill.Style.Width = Length.Percent(MathF.Max(1f, percent));
    }

    /// <summary>The timer's group shows: the race screen and its tools are displayed.</summary>
    public bool ClockShown => ShownInline(TimerLabel);

    /// <summary>The guidance hints show: the race screen and the guidance block are displayed.</summary>
    public bool GuidanceShown => ShownInline(RoundHint);

    /// <summary>No element from this one up to the race screen is hidden by its own display.</summary>
    bool ShownInline(UiElement? e)
    {
        if (e == null || Element == null) return false;
        for (; e != null; e = e.Parent)
        {
            var display = e.Style.Display;
            if (display.Keyword == StyleKeyword.None || (display.Keyword == StyleKeyword.Undefined && display.Value == DisplayStyle.None)) return false;
            if (e == Element) return true;
        }
        return false;
    }

    public void ShowClock(string text, bool warning)
    {
        if (TimerLabel == null) return;
        TimerLabel.Text = text;
        TimerLabel.EnableClass("time-warning", warning);
    }

    /// <summary>The energy fill, as a share of its track; kept inside the track whatever the energy reads.</summary>
    public void ShowEnergy(float energy)
    {
        if (EnergyFill != null) EnergyFill.Style.Width = Length.Percent(float.IsFinite(energy) ? Math.Clamp(energy, 0f, 100f) : 0f);
    }

    public void ShowSafety(bool outside)
    {
        if (SafetyLabel != null)
        {
            SafetyLabel.Text = outside ? "내 땅으로 복귀하면 점령!" : "안전 지역 · 나의 땅";
            SafetyLabel.EnableClass("outside", outside);
        }
        if (TrailHint != null) TrailHint.Text = outside ? "선을 지키며 내 땅으로 돌아오세요" : "안전 지역 · 다음 길을 그려 보세요";
    }

    public void ShowRoundHint(int trailCells)
    {
        if (RoundHint == null) return;
        RoundHint.Text = trailCells > 0
            ? "현재 주행선 " + trailCells.ToString(CultureInfo.InvariantCulture) + "칸 · 복귀하면 점령"
            : "상대 선을 끊으면 상대 탈락 · 내 선은 가로질러도 돼요";
    }

    public void ShowVehicle(int tier)
    {
        if (VehicleLabel != null && (uint)tier < (uint)GarageProgress.Names.Length) VehicleLabel.Text = GarageProgress.Names[tier];
    }

    /// <summary>Puts the row views in the leaderboard's order.</summary>
    public void UpdateRankOrder(OstrandHud hud)
    {
        if (RankRows == null) return;
        for (int i = 0; i < RankViews.Count && i < Standings.Rank.Count; i++)
        {
            var row = RankViews[i].root;
            if (row.Parent == RankRows && RankRows.IndexOf(row) != i) RankRows.Insert(i, row);
        }
    }

    /// <summary>The race texts a plain ride restyles: the menu button and the thumb boost's labels.</summary>
    public void StyleRaceTexts(OstrandHud hud)
    {
        if (MenuButton != null) hud.StyleUiText(MenuButton);
        if (ThumbArrow != null) hud.StyleUiText(ThumbArrow);
        if (ThumbCaption != null) hud.StyleUiText(ThumbCaption);
    }

    // ---- the clean-play pass -----------------------------------------------------------------

    /// <summary>The kit's unit function, made into a delegate once.</summary>
    Func<float, float> Units(OstrandHud hud) => units ??= hud.UiUnits;

    /// <summary>The place badge of a place: 1 first, 3 third, 2 any other.</summary>
    public static int BadgeFor(int place) => place == 1 ? 1 : place == 3 ? 3 : 2;

    /// <summary>
    /// Reduces the race screen to the clean-play set and places it; does nothing unless riding (or a
    /// death result plays). True when it placed the screen: the open race menu is filled after it.
    /// </summary>
    public bool ApplyCleanPlayHud(OstrandHud hud)
    {
        var game = hud.Game;
        var e = Element;
        var root = hud.root;
        if (game == null || e == null || root == null || !hud.ready || MenuButton == null) return false;
        bool deathPending = game.Visuals.Exists() && game.Visuals.DeathResultPending;
        if (game.State != OstrandState.Playing && !deathPending) return false;
        float W = root.Layout.Width, H = root.Layout.Height;
        if (!(W >= 1f) || !(H >= 1f)) return false;

        bool inRoom = game.Online.Exists() && game.Online.InRoom;
        var layout = rideLayout = OstrandCleanPlayLayout.For(W, H, hud.ReadingFactor, inRoom, Units(hud));
        float c = layout.Scale, m = layout.Margin;

        for (int i = 0; i < e.ChildCount; i++)
        {
            var child = e[i];
            if (child.Name == MenuSheetName) continue;
            OstrandHud.Visible(child, child == Leaderboard || child == MinimapCard || child == MenuButton || child == ThumbBoost);
        }
        OstrandHud.Visible(hud.toast, false);

        // The minimap card at the top left.
        var map = layout.Minimap;
        if (MinimapCard != null)
        {
            OstrandHud.Place(MinimapCard, map.X, map.Y, map.Width, map.Height);
            OstrandHud.Pad(MinimapCard, 7f * c);
            OstrandHud.Round(MinimapCard, 12f * c);
            scratch.Clear();
            MinimapCard.Query(scratch);
            foreach (var child in scratch)
                if (child is Label) OstrandHud.Visible(child, false);
            scratch.Clear();
            if (Minimap != null)
            {
                Minimap.Style.Width = map.Width - 14f * c;
                Minimap.Style.Height = map.Height - 14f * c;
                Minimap.Style.FlexShrink = 0;
            }
        }

        float lw = layout.LeaderboardWidth, rh = layout.RowHeight;
        if (Leaderboard != null) OstrandHud.Visible(Leaderboard.Q(className: "eyebrow"), false);

        rideRankStylePass++;
        int n = 0;
        for (int i = 0; i < Standings.Rank.Count && i < RankViews.Count; i++)
        {
            var row = RankViews[i];
            var rider = Standings.Rank[i];
            row.stylePass = rideRankStylePass;
            row.mine = rider.Id == 1;
            row.shown = row.mine || i < 3;
            row.badge = BadgeFor(row.rank);
            row.chrome = row.root.Q("candy-chrome");
            StyleCleanRow(hud, row, rh, lw, c, game.OnlineSelected);
            if (row.shown) n++;
        }

        shownRankCount = n;
        float lh = layout.LeaderboardHeight(n);
        if (Leaderboard != null)
        {
            var board = layout.Leaderboard(n);
            OstrandHud.Place(Leaderboard, board.X, board.Y, board.Width, board.Height);
            OstrandHud.Pad(Leaderboard, 7f * c);
            OstrandHud.Round(Leaderboard, 12f * c);
        }

        var clock = RoomClock;
        if (clock != null)
        {
            bool showClock = inRoom && !deathPending;
            OstrandHud.Visible(clock, showClock);
            if (showClock)
            {
                UpdateRideClock(hud);
                var at = layout.Clock(lh);
                OstrandHud.Place(clock, at.X, at.Y, at.Width, at.Height);
                hud.ReadText(clock, hud.UiUnits(18), false);
                clock.Style.TextAlign = TextAnchor.MiddleCenter;
                clock.Style.BackgroundColor = ClockBack;
                OstrandHud.Round(clock, 9f * c);
            }
        }

        if (RankRows != null)
        {
            RankRows.Style.Width = Length.Percent(100);
            RankRows.Style.FlexDirection = FlexDirection.Column;
        }

        var menuButton = MenuButton;
        var menuAt = layout.Menu(lh);
        hud.FitButton(menuButton, menuAt.X, menuAt.Y, menuAt.Width, menuAt.Height, hud.UiUnits(16), true);

        if (deathPending)
        {
            OstrandHud.Visible(menuButton, false);
            OstrandHud.Visible(SpectatorBar, false);
            LayoutThumbBoost(hud);
            OstrandHud.Visible(menuButton, false);
            Host?.HideRaceOverlays();
        }
        else
        {
            bool free = !hud.RaceMenuVisible && !hud.RaceOverlayVisible;
            OstrandHud.Visible(menuButton, free);
            bool spectating = game.Online.Exists() && game.Online.IsSpectating;
            if (spectating) LayoutSpectatorBar(hud, W, H, m, c, free);
            else OstrandHud.Visible(SpectatorBar, false);
            LayoutThumbBoost(hud);
        }

        ApplyPlayTransparency();
        return true;
    }

    /// <summary>The spectator bar centred at the bottom, shown while the ride is free of menus; its buttons work with more than one human.</summary>
    internal void LayoutSpectatorBar(OstrandHud hud, float W, float H, float m, float c, bool show)
    {
        var bar = SpectatorBar;
        var online = hud.Game?.Online;
        if (bar == null || !online.Exists()) return;
        OstrandHud.Visible(bar, show);
        var at = OstrandCleanPlayLayout.SpectatorBar(W, H, m, Units(hud));
        OstrandHud.Place(bar, at.X, at.Y, at.Width, at.Height);
        float u52 = at.Height;
        bar.Style.BackgroundColor = SpectatorBack;
        OstrandHud.Round(bar, 12f * c);
        bool several = online.Humans > 1;
        foreach (var button in (ReadOnlySpan<Button?>)[PreviousSpectator, NextSpectator])
        {
            if (button == null) continue;
            var s = button.Style;
            s.MinWidth = u52;
            s.Width = u52;
            s.MinHeight = u52;
            s.Height = u52;
            s.FlexShrink = 0;
            s.FontSize = hud.UiUnits(21);
            s.MarginTop = 0;
            s.MarginBottom = 0;
            button.SetEnabled(several);
        }
        if (SpectatorName == null) return;
        var target = online.SpectatorTarget;
        string name = "관전 · 생존자 없음";
        if (target != null)
        {
            // Laid out on every frame of spectating: the text is made again only for another name.
            if (!string.Equals(target.Name, spectatedName, StringComparison.Ordinal))
            {
                spectatedName = target.Name;
                spectatedText = "관전 · " + target.Name;
            }
            name = spectatedText;
        }
        if (SpectatorName.Text != name) SpectatorName.Text = name;
        hud.ReadText(SpectatorName, hud.UiUnits(16), false);
        var ns = SpectatorName.Style;
        ns.Color = Color.White;
        ns.TextAlign = TextAnchor.MiddleCenter;
        ns.FlexGrow = 1;
        ns.FlexShrink = 1;
        ns.MinWidth = 0;
        ns.TextOverflow = TextOverflow.Ellipsis;
        ns.Overflow = Overflow.Hidden;
    }

    void StyleCleanRow(OstrandHud hud, OstrandRankRow row, float rh, float lw, float c, bool online)
    {
        var s = row.root.Style;
        OstrandHud.Visible(row.root, row.shown);
        s.Position = Position.Relative;
        s.Width = Length.Percent(100);
        s.MinHeight = rh;
        s.Height = rh;
        s.MarginBottom = 2f * c;
        s.AlignItems = Align.Center;
        s.BackgroundColor = row.mine ? MineTint : Color.Clear;

        // The fixed race layout gives every row a vehicle icon; a ride shows none of them.
        scratch.Clear();
        row.root.Query(scratch);
        foreach (var child in scratch)
            if (child is OstrandVehicleIcon) OstrandHud.Visible(child, false);
        scratch.Clear();

        OstrandHud.Visible(row.flag, !online);
        var f = row.flag.Style;
        f.Width = MathF.Min(34f * c, 0.09f * lw);
        f.Height = 0.58f * rh;
        f.FlexShrink = 0;
        f.MarginRight = 6f * c;
        OstrandHud.Visible(row.dot, false);

        float size = hud.UiUnits(14);
        foreach (var label in (ReadOnlySpan<Label>)[row.place, row.name, row.value])
        {
            hud.ReadText(label, size, false);
            var ls = label.Style;
            ls.Color = OstrandHud.Ink;
            ls.MinHeight = 0;
            ls.Height = rh;
            ls.TextAlign = TextAnchor.MiddleLeft;
        }
        float u19 = hud.UiUnits(19), u52 = hud.UiUnits(52);
        var p = row.place.Style;
        p.MinWidth = u19;
        p.Width = u19;
        p.FlexShrink = 0;
        p.TextAlign = TextAnchor.MiddleCenter;
        var nm = row.name.Style;
        nm.MinWidth = 0;
        nm.FlexGrow = 1;
        nm.FlexShrink = 1;
        nm.WhiteSpace = WhiteSpace.NoWrap;
        nm.TextOverflow = TextOverflow.Ellipsis;
        nm.Overflow = Overflow.Hidden;
        var v = row.value.Style;
        v.MinWidth = u52;
        v.Width = u52;
        v.FlexShrink = 0;
        v.TextAlign = TextAnchor.MiddleRight;
    }

    /// <summary>Between passes: row visibility, tint, badges and the panel height follow a changed order.</summary>
    public void UpdateCleanRankOrder(OstrandHud hud)
    {
        UpdateRankOrder(hud);
        int n = 0;
        for (int i = 0; i < Standings.Rank.Count && i < RankViews.Count; i++)
        {
            var row = RankViews[i];
            bool mine = row.riderId == 1, shown = mine || i < 3;
            if (shown != row.shown)
            {
                row.shown = shown;
                OstrandHud.Visible(row.root, shown);
            }
            if (mine != row.mine)
            {
                row.mine = mine;
                row.root.Style.BackgroundColor = mine ? MineTint : Color.Clear;
            }
            int badge = BadgeFor(row.rank);
            if (badge != row.badge)
            {
                if (row.chrome != null && (row.rank == 1 || row.badge == 1))
                {
                    string skin = row.rank == 1 ? "blue" : "panel";
                    row.chrome.UserData = skin;
                    row.chrome.Style.BackgroundImage = OstrandCandySkin.Get(skin);
                }
                row.place.Style.BackgroundImage = OstrandCandySkin.Get(row.rank == 1 ? "gold" : row.rank == 3 ? "pink" : "blue");
                row.badge = badge;
            }
            if (shown) n++;
        }
        if (n == shownRankCount) return;
        shownRankCount = n;
        var layout = rideLayout;
        float lh = layout.LeaderboardHeight(n);
        if (Leaderboard != null) Leaderboard.Style.Height = lh;
        if (!layout.Portrait) return;
        if (MenuButton != null) MenuButton.Style.Top = layout.MenuTop(lh);
        if (RoomClock != null && hud.Game!.Online.Exists() && hud.Game.Online.InRoom)
            RoomClock.Style.Top = layout.ClockTop(lh);
    }

    /// <summary>The base look of the leaderboard rows; it waits for the theme's navy panel.</summary>
    public void StyleRankRows(OstrandHud hud)
    {
        if (hud.navyPanel == null || RankRows == null) return;
        for (int i = 0; i < RankRows.ChildCount; i++)
        {
            var row = RankRows[i];
            if (!row.HasClass("rank-row")) continue;
            OstrandHud.Visible(row, i < 3);
            var s = row.Style;
            s.Height = 47;
            s.MarginBottom = 5;
            OstrandHud.Pad(row, 8);
            hud.Panel(row);
            OstrandHud.Round(row, 13);
            if (i < Standings.Rank.Count && Standings.Rank[i].Id == 1)
            {
                s.BackgroundImage = hud.blueButton;
                OstrandHud.Border(row, 2, OstrandHud.Cyan);
            }
            for (int k = 0; k < row.ChildCount; k++)
                if (row[k] is Label label)
                {
                    label.Style.Color = label.HasClass("rank-index") ? OstrandHud.Gold : Color.White;
                    label.Style.FontSize = 18;
                }
        }
    }

    /// <summary>The per-frame indicators between passes: the thumb boost, and in a room the clock.</summary>
    public void UpdateRidingIndicators(OstrandHud hud)
    {
        UpdateThumbBoostState(hud, true);
        if (hud.Game != null && hud.Game.Online.Exists() && hud.Game.Online.InRoom) UpdateRideClock(hud);
    }

    /// <summary>The thumb boost's enabled state, colour, caption and energy fill; a hold ends when boost is gone.</summary>
    public void UpdateThumbBoostState(OstrandHud hud, bool visible)
    {
        var thumb = ThumbBoost;
        var game = hud.Game;
        if (thumb == null || game == null) return;
        if (visible && game.PowerupsEnabled && !game.BoostRecharging && game.Energy > 0f)
        {
            if (!thumb.EnabledSelf) thumb.SetEnabled(true);
        }
        else
        {
            // Only the thumb's own hold ends here: Space held under an open menu keeps its boost, not a relaunch every frame.
            if (hud.rideInput.cleanBoostPointer >= 0) hud.rideInput.ReleaseCleanPlayBoost();
            if (thumb.EnabledSelf) thumb.SetEnabled(false);
            if (!visible) return;
        }
        thumb.Style.BackgroundColor = game.BoostActive ? ThumbActive : ThumbIdle;
        if (ThumbCaption != null)
        {
            string caption = !game.PowerupsEnabled ? "사용 불가" : game.BoostRecharging ? "충전 중" : "부스터";
            if (ThumbCaption.Text != caption) ThumbCaption.Text = caption;
        }
        if (ThumbFill != null)
        {
            float s = float.IsFinite(game.Energy) ? Math.Clamp(game.Energy * 0.01f, 0f, 1f) : 0f;
            if (s != lastThumbScale)
            {
                lastThumbScale = s;
                // The fill grows from its left edge: scaled about its centre, shifted back by the lost half.
                ThumbFill.Style.Scale = new Scale(new System.Numerics.Vector2(s, 1f));
                ThumbFill.Style.Translate = new Translate(Length.Percent(-(1f - s) * 50f), 0);
            }
        }
    }

    /// <summary>Shows the thumb boost while the ride is free of menus and places it as a circle at the bottom right.</summary>
    public void LayoutThumbBoost(OstrandHud hud)
    {
        var thumb = ThumbBoost;
        var game = hud.Game;
        var root = hud.root;
        if (thumb == null || game == null || root == null) return;
        bool spectating = game.Online.Exists() && game.Online.IsSpectating;
        bool visible = game.State == OstrandState.Playing && !spectating && !hud.RaceMenuVisible && !hud.RaceOverlayVisible;
        OstrandHud.Visible(thumb, visible);
        UpdateThumbBoostState(hud, visible);
        if (!visible) return;
        float W = root.Layout.Width, H = root.Layout.Height;
        if (!float.IsFinite(W) || !float.IsFinite(H)) return;
        var at = OstrandCleanPlayLayout.ThumbBoost(W, H, Units(hud));
        float size = at.Width;
        OstrandHud.Place(thumb, at.X, at.Y, size, size);
        var s = thumb.Style;
        s.MinHeight = 0;
        s.MarginTop = 0;
        s.FlexShrink = 0;
        s.AlignItems = Align.Center;
        s.JustifyContent = Justify.Center;
        hud.StyleMenuBorder(thumb, ThumbEdge);
        OstrandHud.Round(thumb, size / 2f);
        if (ThumbArrow != null)
        {
            hud.ReadText(ThumbArrow, hud.UiUnits(26), false);
            ThumbArrow.Style.Height = hud.UiUnits(27);
            StyleThumbText(ThumbArrow);
        }
        if (ThumbCaption != null)
        {
            hud.ReadText(ThumbCaption, hud.UiUnits(17), false);
            ThumbCaption.Style.Height = hud.UiUnits(24);
            StyleThumbText(ThumbCaption);
        }
        if (ThumbTrack != null)
        {
            var t = ThumbTrack.Style;
            t.Width = Length.Percent(56);
            t.Height = hud.UiUnits(4);
            t.MarginTop = hud.UiUnits(5);
            t.BackgroundColor = ThumbTrackColour;
        }
        if (ThumbFill != null)
        {
            ThumbFill.Style.Height = Length.Percent(100);
            ThumbFill.Style.BackgroundColor = ThumbFillColour;
        }
        if (thumb.Parent != null && thumb.Parent[thumb.Parent.ChildCount - 1] != thumb) thumb.BringToFront();
    }

    static void StyleThumbText(Label label)
    {
        label.Style.SetPaddings(0);
        label.Style.Color = Color.White;
        label.Style.TextAlign = TextAnchor.MiddleCenter;
    }

    /// <summary>The room clock: its text changes once a second, its colour warns from 30 seconds.</summary>
    public void UpdateRideClock(OstrandHud hud)
    {
        var clock = RoomClock;
        var game = hud.Game;
        if (clock == null || game == null) return;
        int s = (int)MathF.Ceiling(game.ClockSeconds);
        if (s != displayedRoomSecond || string.IsNullOrEmpty(clock.Text))
        {
            clock.Text = OstrandRaceMenuText.RideTime(s);
            displayedRoomSecond = s;
        }
        clock.Style.Color = s <= 30 ? OstrandHud.clockWarning : Color.White;
    }

    /// <summary>The leaderboard's panels let the field show through.</summary>
    public void ApplyPlayTransparency()
    {
        if (Leaderboard != null) SetPlayBackgroundOpacity(Leaderboard);
    }

    public static void SetPlayBackgroundOpacity(UiElement node)
    {
        SetPlayElementBackgroundOpacity(node);
        var kids = node.HierarchyChildren;
        for (int i = 0; i < kids.Count; i++) SetPlayBackgroundOpacity(kids[i]);
    }

    /// <summary>Caps the alpha of the element's own inline colours at 0.65 and tints its picture the same.</summary>
    public static void SetPlayElementBackgroundOpacity(UiElement e)
    {
        const float cap = 0.65f;
        var s = e.Style;
        var back = Inline(s.BackgroundColor);
        if (back.A > 0f) s.BackgroundColor = back with { A = MathF.Min(back.A, cap) };
        s.BorderLeftColor = Capped(s.BorderLeftColor, cap);
        s.BorderTopColor = Capped(s.BorderTopColor, cap);
        s.BorderRightColor = Capped(s.BorderRightColor, cap);
        s.BorderBottomColor = Capped(s.BorderBottomColor, cap);
        s.BackgroundImageTint = new Color(1f, 1f, 1f, cap);
        if (e.Name == "candy-chrome") s.Opacity = cap;
    }

    static Color Inline(StyleValue<Color> v) => v.Keyword == StyleKeyword.Undefined ? v.Value : Color.Clear;

    static Color Capped(StyleValue<Color> v, float cap)
    {
        var c = Inline(v);
        return c with { A = MathF.Min(c.A, cap) };
    }
}
