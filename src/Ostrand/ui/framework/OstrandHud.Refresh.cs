using System.Globalization;
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The refresh pipeline: polls the controller and rewrites only what changed. It switches the
/// screen by state, fills the results, keeps the race HUD's score, clock, energy, hints and
/// leaderboard current, and then runs either the full chain of passes or, while the player just
/// rides, only the cheap riding updates.
/// </summary>
public sealed partial class OstrandHud
{
    internal int previous = -1;
    internal int lastEquipped = -1;
    internal string? lastCountry;
    internal int lastHudArea = -1, lastHudTotal, lastHudSecond = -1, lastTrailCount = -1, lastHintCount = -1, lastHudBike = -1;
    internal float lastHudEnergy = -1f;
    internal readonly int[] counts = new int[9];
    internal readonly int[] places = new int[9];
    internal readonly List<OstrandRider> rank = new();
    internal readonly List<OstrandRankRow> rankViews = new();
    internal bool ridingLayoutReady;
    internal (float W, float H) ridingLayoutSize;
    internal Rect ridingSafeArea;
    internal TerritoryBoard? ridingBoard;
    internal int ridingLesson;
    internal bool ridingLessonVisible;
    internal bool ridingInRoom;
    /// <summary>Raised by the race HUD's styling when the leaderboard rows must be styled again.</summary>
    internal int rideRankStylePass;


    /// <summary>The displayed state: Playing while the player's elimination still plays.</summary>
    internal OstrandState DisplayedState(out bool deathPending)
    {
        var game = Game!;
        deathPending = game.Visuals.Exists() && game.Visuals.DeathResultPending;
        return deathPending ? OstrandState.Playing : game.State;
    }

    void ResetRaceCaches()
    {
        rank.Clear();
        rankViews.Clear();
        ridingLayoutReady = false;
        lastHudSecond = lastHudArea = lastTrailCount = lastHintCount = lastHudBike = -1;
        lastHudEnergy = -1f;
    }

    /// <summary>Brings the tree in step with the game; does nothing before the build.</summary>
    public void Refresh()
    {
        if (!ready || Game == null || Game.Board == null || Game.Player == null || Game.Progress == null) return;
        var game = Game;
        var board = game.Board;
        var progress = game.Progress;
        var s = DisplayedState(out bool deathPending);

        if (s != OstrandState.RoomLobby && roomLeavePrompt)
        {
            roomLeavePrompt = false;
            leavePrompt.Hide();
        }

        if ((int)s != previous) SwitchScreen(s);

        if (progress.countryCode != lastCountry)
        {
            lastCountry = progress.countryCode;
            homeScreen.ShowCountry(lastCountry);
        }
        if (progress.equipped != lastEquipped)
        {
            lastEquipped = progress.equipped;
            homeScreen.ShowVehicle(lastEquipped);
        }
        var player = game.Player;
        if (player.VehicleTier != lastHudBike)
        {
            lastHudBike = player.VehicleTier;
            raceHud.ShowVehicle(lastHudBike);
        }

        if (s == OstrandState.Ended && game.LastResult != null)
            results.ShowRewardState(game.LastResult.RewardMessage, game.QuickCheckPending, game.OnlineSelected, progress.HasPendingRewards);
        else results.HideRewardRetry();

        foreach (var rider in game.Riders) counts[rider.Id] = board.Count(rider.Id);

        int cells = board.CellCount;
        if (counts[1] != lastHudArea || cells != lastHudTotal)
        {
            lastHudArea = counts[1];
            lastHudTotal = cells;
            float p = cells > 0 ? lastHudArea * 100f / cells : 0f;
            raceHud.ShowArea(p);
        }

        // The timer and the guidance hints are written only while they show: a ride hides them,
        // and a text made every second or every trail cell is garbage in every busy round.
        int second = (int)MathF.Ceiling(game.ClockSeconds);
        if (second != lastHudSecond && raceHud.ClockShown)
        {
            lastHudSecond = second;
            raceHud.ShowClock(FormatRideTime(second), second < 31);
        }

        if (game.Energy != lastHudEnergy)
        {
            lastHudEnergy = game.Energy;
            raceHud.ShowEnergy(lastHudEnergy);
        }

        int n = player.Trail.Count;
        if (n != lastTrailCount)
        {
            if (lastTrailCount < 0 || (n > 0 && lastTrailCount == 0) || (n == 0 && lastTrailCount != 0)) raceHud.ShowSafety(n > 0);
            lastTrailCount = n;
        }
        if (n != lastHintCount && raceHud.GuidanceShown)
        {
            raceHud.ShowRoundHint(n);
            lastHintCount = n;
        }

        minimap?.RefreshMap();

        bool rowsChanged = UpdateLeaderboard(s, game, board, out bool staleStyle);

        bool plainRide = PlainRide;
        if (!deathPending && !staleStyle && RidingLayoutFits())
        {
            if (rowsChanged) raceHud.UpdateCleanRankOrder(this);
            raceHud.UpdateRidingIndicators(this);
            return;
        }
        if (deathPending || !plainRide || !(root!.Layout.Width > 1) || !(root.Layout.Height > 1) || navyPanel == null)
        {
            Visible(toast, Time.UnscaledTime < game.MessageUntil);
            if (toastLabel != null) toastLabel.Text = game.Message;
            RunFullPasses();
            if (deathPending)
            {
                Visible(menuShade, false);
                navigation.Hide();
                Visible(gradient, false);
                results.Hide();
            }
        }
        else
        {
            // The ride shows the field clear: the menus' shade stays behind with the menus.
            Visible(menuShade, false);
            Visible(toast, false);
            navigation.Fit(this, root.Layout.Width, root.Layout.Height, Screen.Width < Screen.Height);
            raceHud.StyleRankRows(this);
            StyleCandyRanks();
            raceHud.ApplyCleanPlayHud(this);
            lesson.Fit(this, root.Layout.Width, root.Layout.Height, Screen.Width < Screen.Height);
            foreach (var row in rankViews)
            {
                StyleUiText(row.place);
                StyleUiText(row.name);
                StyleUiText(row.value);
            }
            raceHud.StyleRaceTexts(this);
        }
        RecordRidingLayout(plainRide, deathPending);
    }

    /// <summary>The full chain of styling and layout passes, in their fixed order; a later pass overrides an earlier one.</summary>
    internal void RunFullPasses()
    {
        StyleReferenceState();
        RefreshProfileUi();
        ApplyCandyUi();
        ApplyConsistentUi();
        ApplyReadableUi();
        raceHud.ApplyCleanPlayHud(this);
        ApplyUnifiedHome();
        ApplyFitUi();
        ApplyUnifiedTypography();
    }

    void SwitchScreen(OstrandState s)
    {
        ridingLayoutReady = false;
        ClearInput();
        screens.Show(s);
        raceMenu.Hide();
        exitPrompt.Hide();
        if (s != OstrandState.Playing)
        {
            settings.Hide();
            leavePrompt.Hide();
        }
        bool nav = s is OstrandState.Ready or OstrandState.Garage or OstrandState.Ended;
        Visible(navigation.Element, nav);
        Visible(gradient, nav || s == OstrandState.RoomLobby);
        upgradeComplete.Hide();
        workshop.Hide();
        help.Hide();
        if (s == OstrandState.RoomLobby) waitingRoom.Element?.BringToFront();
        else if (s == OstrandState.Garage)
        {
            garageScreen.Enter(Game!.Progress!.equipped);
        }
        else if (s == OstrandState.Ended && Game!.LastResult != null) results.Fill(this, Game.LastResult, Game.Riders.Count);
        previous = (int)s;
    }

    /// <summary>Leaderboard order, places and row views; true when the rows' order or places changed.</summary>
    bool UpdateLeaderboard(OstrandState s, OstrandGame game, TerritoryBoard board, out bool staleStyle)
    {
        rank.Clear();
        foreach (var rider in game.Riders)
            if (rider.Alive) rank.Add(rider);
        SortRank();
        Array.Clear(places);
        int playerIndex = -1;
        for (int i = 0; i < rank.Count; i++)
        {
            var rider = rank[i];
            places[rider.Id] = i > 0 && counts[rank[i - 1].Id] == counts[rider.Id] ? places[rank[i - 1].Id] : i + 1;
            if (rider.Id == 1) playerIndex = i;
        }
        if (s == OstrandState.Playing && playerIndex >= 4)
        {
            var player = rank[playerIndex];
            rank.RemoveAt(playerIndex);
            rank.Insert(3, player);
        }

        staleStyle = false;
        var container = raceHud.RankRows;
        if (container == null) return false;
        bool rowsChanged = container.ChildCount != rank.Count;
        while (container.ChildCount > rank.Count) container.RemoveAt(container.ChildCount - 1);
        for (int i = 0; i < rank.Count; i++)
        {
            if (i == rankViews.Count) rankViews.Add(OstrandRankRow.Create(this, container));
            var row = rankViews[i];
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
                row.flag.Sprite = raceHud.RankFlag(row.country);
            }
            if (row.riderName != rider.Name)
            {
                row.riderName = rider.Name;
                row.name.Style.Font = RankFace(rider.Name);
                row.name.Text = rider.Name;
            }
            if (row.area != counts[rider.Id] || row.totalCells != board.CellCount)
            {
                row.area = counts[rider.Id];
                row.totalCells = board.CellCount;
                float p = row.totalCells > 0 ? row.area * 100f / row.totalCells : 0f;
                row.value.Text = OstrandRaceHud.PercentText(p);
            }
            staleStyle |= row.stylePass != rideRankStylePass;
        }
        return rowsChanged;
    }

    /// <summary>
    /// Riding plainly: in a round with no race menu, overlay or profile sheet over it, and not
    /// spectating: the spectator bar follows the watched rider and the room's humans every pass.
    /// </summary>
    internal bool PlainRide => GameState == OstrandState.Playing && !RaceMenuVisible && !RaceOverlayVisible && !profile.Displayed
        && !(Game is { } game && game.Online.Exists() && game.Online.IsSpectating);

    /// <summary>The cached riding layout still fits the ride, the board, the lesson, the safe area and the root.</summary>
    internal bool RidingLayoutFits()
    {
        if (!ridingLayoutReady || !PlainRide || root == null) return false;
        return ridingLayoutSize == (root.Layout.Width, root.Layout.Height) && ridingSafeArea == lastSafeArea
            && ridingBoard == Game!.Board && ridingLesson == lessonStep && ridingLessonVisible == lesson.Displayed
            && ridingInRoom == (Game.Online.Exists() && Game.Online.InRoom);
    }

    void RecordRidingLayout(bool plainRide, bool deathPending)
    {
        ridingLayoutSize = (root!.Layout.Width, root.Layout.Height);
        ridingSafeArea = lastSafeArea;
        ridingBoard = Game!.Board;
        ridingInRoom = Game.Online.Exists() && Game.Online.InRoom;
        ridingLesson = lessonStep;
        ridingLessonVisible = lesson.Displayed;
        ridingLayoutReady = plainRide && !deathPending && ridingLayoutSize.W > 1 && ridingLayoutSize.H > 1;
    }

    /// <summary>The clock texts below 100 minutes, each made on its first use: the room clock shows the same 300 every round.</summary>
    static readonly string?[] rideTimes = new string?[6000];

    /// <summary>Two-digit minutes, a colon and two-digit seconds.</summary>
    public static string FormatRideTime(int seconds)
    {
        seconds = Math.Max(0, seconds);
        if (seconds < rideTimes.Length) return rideTimes[seconds] ??= MakeRideTime(seconds);
        return MakeRideTime(seconds);
    }

    static string MakeRideTime(int seconds) =>
        (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Alive riders by owned cells, most first; ties by the room's seat (the rider id outside a
    /// room), so every player of a room sees one order. An insertion sort: the list holds at most
    /// eight riders, and a library sort makes a delegate on every call.
    /// </summary>
    void SortRank()
    {
        var online = Game!.Online;
        var seats = online.Exists() ? online : null;
        for (int i = 1; i < rank.Count; i++)
        {
            var rider = rank[i];
            int j = i - 1;
            while (j >= 0 && RanksAbove(rider, rank[j], seats))
            {
                rank[j + 1] = rank[j];
                j--;
            }
            rank[j + 1] = rider;
        }
    }

    bool RanksAbove(OstrandRider a, OstrandRider b, OstrandOnline? seats)
    {
        if (counts[a.Id] != counts[b.Id]) return counts[a.Id] > counts[b.Id];
        return seats != null ? seats.ServerRiderId(a.Id) < seats.ServerRiderId(b.Id) : a.Id < b.Id;
    }
}
