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

    /// <summary>The leaderboard's data and rows, kept by the race HUD.</summary>
    internal int[] counts => raceHud.Standings.Counts;
    internal int[] places => raceHud.Standings.Places;
    internal List<OstrandRider> rank => raceHud.Standings.Rank;
    internal List<OstrandRankRow> rankViews => raceHud.RankViews;

    /// <summary>The displayed state: Playing while the player's elimination still plays.</summary>
    internal OstrandState DisplayedState(out bool deathPending)
    {
        var game = Game!;
        deathPending = game.Visuals.Exists() && game.Visuals.DeathResultPending;
        return deathPending ? OstrandState.Playing : game.State;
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
        raceHud.RefreshVehicle(player.VehicleTier);

        if (s == OstrandState.Ended && game.LastResult != null)
            results.ShowRewardState(game.LastResult.RewardMessage, game.QuickCheckPending, game.OnlineSelected, progress.HasPendingRewards);
        else results.HideRewardRetry();

        raceHud.RefreshValues(game, board, player);

        minimap?.RefreshMap();

        bool rowsChanged = raceHud.UpdateLeaderboard(this, game, board, s == OstrandState.Playing, out bool staleStyle);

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
            ApplyCleanPlayHud();
            lesson.Fit(this, root.Layout.Width, root.Layout.Height, Screen.Width < Screen.Height);
            foreach (var row in rankViews)
            {
                StyleUiText(row.place);
                StyleUiText(row.name);
                StyleUiText(row.value);
            }
            raceHud.StyleRaceTexts(this);
        }
        raceHud.RidingLayout.Record(plainRide, deathPending, RidingKey());
    }

    /// <summary>The full chain of styling and layout passes, in their fixed order; a later pass overrides an earlier one.</summary>
    internal void RunFullPasses()
    {
        StyleReferenceState();
        RefreshProfileUi();
        ApplyCandyUi();
        ApplyConsistentUi();
        ApplyReadableUi();
        ApplyCleanPlayHud();
        ApplyUnifiedHome();
        ApplyFitUi();
        ApplyUnifiedTypography();
    }

    void SwitchScreen(OstrandState s)
    {
        raceHud.RidingLayout.Ready = false;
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

    /// <summary>
    /// Riding plainly: in a round with no race menu, overlay or profile sheet over it, and not
    /// spectating: the spectator bar follows the watched rider and the room's humans every pass.
    /// </summary>
    internal bool PlainRide => GameState == OstrandState.Playing && !RaceMenuVisible && !RaceOverlayVisible && !profile.Displayed
        && !(Game is { } game && game.Online.Exists() && game.Online.IsSpectating);

    /// <summary>The cached riding layout still fits the ride, the board, the lesson, the safe area and the root.</summary>
    internal bool RidingLayoutFits() => raceHud.RidingLayout.Ready && PlainRide && root != null && raceHud.RidingLayout.Fits(true, RidingKey());

    OstrandRidingLayout.Key RidingKey() => new(root!.Layout.Width, root.Layout.Height, lastSafeArea, Game!.Board, lesson.Step, lesson.Displayed,
        Game.Online.Exists() && Game.Online.InRoom);

    /// <summary>Two-digit minutes, a colon and two-digit seconds.</summary>
    public static string FormatRideTime(int seconds) => OstrandRaceMenuText.RideTime(seconds);
}
