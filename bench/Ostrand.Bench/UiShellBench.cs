using Ostrand.Engine;
using Ostrand.Engine.Hosts;

namespace Ostrand.Bench;

/// <summary>
/// The interface shell on the headless host: a warm refresh with the race screen filled (eight
/// leaderboard rows, score, clock, energy and hints), and a full layout of the home screen after
/// the window turns between landscape and portrait.
/// </summary>
public sealed class UiShellBench : IBenchmarkSuite
{
    public string Name => "ui";

    /// <summary>A fresh scene with the client booted on the headless host at 1280 by 720 and its tree built.</summary>
    internal static (HeadlessHost Host, OstrandGame Game, OstrandHud Hud) BootClient()
    {
        Scene.Reset();
        Application.Reset(Array.Empty<string>(), Path.Combine(Path.GetTempPath(), "ostrand-bench"));
        Time.Reset(new ManualClock());
        Log.ConsoleEnabled = false;
        Screen.SetSize(1280, 720);
        var host = new HeadlessHost();
        OstrandGame.Boot();
        host.Step(1f / 60f, 3);
        var game = Scene.FindFirst<OstrandGame>()!;
        return (host, game, game.Hud!);
    }

    public void Run(BenchReport report)
    {
        var (host, game, hud) = BootClient();

        game.State = OstrandState.Playing;
        hud.Refresh();
        host.Step(1f / 60f, 2);
        for (int i = 0; i < 5; i++) hud.Refresh();
        report.Line($"race screen: {hud.rankViews.Count} leaderboard rows, riding layout cached: {hud.raceHud.RidingLayout.Ready}");
        report.Measure("shell: warm refresh, race screen filled (target < 0.5 ms, 0 B)", hud.Refresh, samples: 31, perSample: 200);

        // A busy round: the riders move, trail and capture between refreshes, so every refresh
        // re-ranks eight rows and the minimap repaints the owners that changed. The round is
        // seeded and the player rides as the computer riders do, so every run measures the same
        // ride; a player cut out of it starts a new round outside the measurement.
        Randomness.Seed(20);
        int rounds = 0;
        void NewRound()
        {
            game.ResetRound();
            game.State = OstrandState.Playing;
            game.captureOnly = true;
            rounds++;
            hud.Refresh();
            host.Step(1f / 60f, 2);
            for (int i = 0; i < 30; i++) { Ride(); hud.Refresh(); }
        }
        void Ride()
        {
            // One refresh interval of riding.
            for (int k = 0; k < 7; k++)
            {
                if (game.Player is { Alive: true } player) hud.Steering = OstrandAI.Direction(game, player, 1f / 60f);
                game.Step(1f / 60f);
            }
        }
        void RideOn()
        {
            if (game.State != OstrandState.Playing || !game.Player!.Alive) NewRound();
            Ride();
        }
        // Warm: the place badges' skins are made once, on their first use.
        foreach (var skin in new[] { "blue", "panel", "gold", "pink" }) OstrandCandySkin.Get(skin);
        NewRound();
        var map = hud.minimap!;
        long repainted = 0, refreshes = 0, riding = 0;
        report.Measure("race HUD: refresh, 8 riders + minimap, busy round (target < 1 ms, 0 B)", () =>
        {
            hud.Refresh();
            repainted += map.LastRepaintedPixels;
            refreshes++;
            if (hud.raceHud.RidingLayout.Ready) riding++;
        }, samples: 61, perSample: 1, beforeSample: RideOn);
        report.Line($"  minimap pixels repainted per refresh: {repainted / Math.Max(1, refreshes)} of {OstrandMinimap.MapWidth * OstrandMinimap.MapHeight}; riders alive: {game.Riders.Count(r => r.Alive)}; "
            + $"refreshes on the cached riding layout: {riding} of {refreshes}; rounds: {rounds}");
        report.Measure("race HUD: per-frame ride input and indicators (target < 1 ms, 0 B)", () =>
        {
            hud.ReadInput();
            hud.raceHud.UpdateRidingIndicators(hud);
        }, samples: 31, perSample: 200);
        // The feedback's late-frame work with a kill card, a capture card and the coin badge up, and
        // the trail-warning check; the cards' texts are written when they appear, not per frame.
        hud.ShowKillFeedback(game.Riders[1].Name);
        hud.ShowCaptureFeedback(40);
        hud.ShowCoinFeedback(10);
        hud.playFeedback.Update(hud);
        hud.coinBadge.Update(hud);
        report.Measure("race HUD: per-frame feedback cards, coin badge and trail marker (target 0 B)", () =>
        {
            hud.playFeedback.Update(hud);
            hud.coinBadge.Update(hud);
            hud.trailMarker.UpdateMarker(hud);
        }, samples: 31, perSample: 200);
        hud.ClearPlayFeedback();
        var racePanel = hud.document!.Panel!;
        report.Measure("race HUD: refresh and panel update, busy round (CPU per refresh)", () =>
        {
            hud.Refresh();
            racePanel.Update();
        }, samples: 61, perSample: 1, beforeSample: RideOn);

        // The player's elimination: while its death plays the race HUD stays up and every refresh
        // runs the full chain of passes, the results already in the Ended state behind it.
        NewRound();
        game.EliminateFor(game.Player!, null, OstrandDeathCause.TrailCut, false);
        for (int i = 0; i < 5; i++) { Ride(); hud.Refresh(); }
        report.Line($"  player's death plays: {game.Visuals?.DeathResultPending}, state {game.State}");
        report.Measure("race HUD: refresh while the player's death plays (full passes)", hud.Refresh, samples: 31, perSample: 20, beforeSample: Ride);
        game.captureOnly = false;

        game.State = OstrandState.Ready;
        hud.Refresh();
        host.Step(1f / 60f, 2);
        var panel = hud.document!.Panel!;
        bool portrait = false;
        void Turn()
        {
            portrait = !portrait;
            Screen.SetSize(portrait ? 720 : 1280, portrait ? 1280 : 720);
            hud.ApplySafeArea();
            panel.Update();
        }
        report.Measure("shell: home relayout after a resize (target < 5 ms)", () =>
        {
            Turn();
            hud.ApplyFitUi();
            hud.ApplyUnifiedTypography();
            panel.Update();
        }, samples: 31, perSample: 10);

        // The reference layout as a geometry change runs it, with the theme's flag texture in place.
        hud.navyPanel ??= hud.Ramp("Candy ocean", OstrandArt.C("2585DC"), OstrandArt.C("164AA3"));
        report.Measure("shell: reference layout and its nested passes after a resize", () =>
        {
            Turn();
            hud.LayoutReferenceUi();
            panel.Update();
        }, samples: 31, perSample: 10);
        Log.ConsoleEnabled = true;
        Scene.Reset();
    }
}
