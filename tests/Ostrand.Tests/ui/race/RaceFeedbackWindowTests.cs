using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;
using Raylib_cs;
using SkiaSharp;

namespace Ostrand.Tests.ui.race;

/// <summary>
/// The race HUD's feedback in the real window: a rival near the open trail, a capture, a kill, a
/// boost pickup and a coin gain, each staged in a quick round and shot; and the race screen's
/// layout at four window sizes.
/// </summary>
public sealed class RaceFeedbackWindowTests : HudTest
{
    OstrandGame? riding;
    bool simulate;

    public override void Dispose()
    {
        Raylib.SetWindowSize(1280, 720);
        TestWindow.Frame();
        base.Dispose();
    }

    void Frame(string? shot = null)
    {
        Clock.Advance(1.0 / 30);
        TestWindow.Frame(shot);
        if (simulate && riding is { State: OstrandState.Playing } game) game.AdvanceSimulation(1f / 30, OstrandGame.ClientMaximumSteps);
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Frames until the condition holds, at most <paramref name="limit"/>; false when it never did.</summary>
    bool Until(Func<bool> condition, int limit = 120)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    string Shot(string name)
    {
        var path = Path.Combine(DataRoot, "shots", name + ".png");
        Frame(path);
        TestWindow.KeepShot(path);
        Assert.True(File.Exists(path), path);
        return path;
    }

    static bool Shown(UiElement? e) => e != null && e.ResolvedStyle.Display != DisplayStyle.None;

    /// <summary>
    /// Keeps every feedback up: within each frame's update, before the interface lays out and draws,
    /// raises again each card and the badge whose time ran out, so a long frame on a busy machine
    /// cannot end them before a check. Each is raised afresh, never added to an open one.
    /// </summary>
    sealed class FeedbackHold : Component
    {
        public OstrandGame? Game;
        public string Victim = "";
        float kill = float.NegativeInfinity, capture = float.NegativeInfinity, boost = float.NegativeInfinity, coin = float.NegativeInfinity;

        protected override void Update()
        {
            var hud = Game?.Hud;
            if (Game == null || hud == null) return;
            float now = Time.UnscaledTime;
            if (now - kill >= OstrandPlayFeedback.CardSeconds)
            {
                hud.ShowKillFeedback(Victim);
                kill = now;
            }
            if (now - capture >= OstrandPlayFeedback.CardSeconds)
            {
                hud.ShowCaptureFeedback(9000);
                capture = now;
            }
            if (now - boost >= OstrandPlayFeedback.CardSeconds)
            {
                Game.PresentBoostPickup(OstrandPickups.EncodeBoostGain(15f));
                boost = now;
            }
            if (now - coin >= OstrandCoinBadge.BadgeSeconds)
            {
                hud.ShowCoinFeedback(250);
                coin = now;
            }
        }
    }

    (OstrandGame Game, OstrandHud Hud) StartRound()
    {
        TestWindow.Open();
        TestBoot.Client();
        Frames(6);
        var game = Scene.FindFirst<OstrandGame>()!;
        game.ResetRound();
        game.State = OstrandState.Playing;
        game.captureOnly = true;
        riding = game;
        Frames(8);
        Assert.True(game.Hud!.raceHud.Displayed);
        return (game, game.Hud);
    }

    /// <summary>Lays an open trail from the player's land eastwards and leaves the player at its end, heading east.</summary>
    static void OpenTrail(OstrandGame game, int length)
    {
        var player = game.Player!;
        var board = game.Board!;
        var home = player.Home;
        player.ShieldUntil = 0f;
        player.Angle = 0f;
        player.Position = home + new Vector2(6f + length, 0f);
        for (float x = home.X + 6f; x <= player.Position.X; x += 0.5f)
        {
            int cell = board.Cell(x, home.Y);
            if (player.Trail.Count > 0 && player.Trail[^1] == cell) continue;
            board.RecordTrail(1, cell);
            player.Trail.Add(cell);
            player.TrailPoints.Add(board.Center(cell));
        }
        player.LastCell = board.Cell(player.Position);
        game.Visuals!.SnapCamera(player.Position);
    }

    [Fact]
    public void Each_feedback_is_staged_in_a_quick_round_and_shot()
    {
        var (game, hud) = StartRound();
        var player = game.Player!;
        var rival = game.Riders[1];
        game.Elapsed = 30f;

        // A rival two units south of the middle of the open trail, riding north at it.
        OpenTrail(game, 8);
        var middle = player.TrailPoints[player.TrailPoints.Count / 2];
        rival.ShieldUntil = 0f;
        rival.Position = middle + new Vector2(0f, -2.4f);
        rival.Angle = MathF.PI / 2f;
        var marker = hud.trailMarker;
        Assert.True(Until(() => game.Visuals!.TrailRisk != OstrandTrailRisk.None && Shown(marker.Element)), "the trail warning shows");
        Frames(2);
        var warning = Shot("feedback-trail-warning");
        Assert.Equal("!", marker.Mark!.Text);
        // The badge stands above the threatened point of the trail, its pointer aimed down at it.
        Assert.True(OstrandTrailWarningMarker.Project(game.Visuals!.GameCamera!, hud.root!, game.Visuals.TrailThreatPoint, out var threat));
        float s = marker.Size;
        Assert.True(marker.Position.Y + s <= threat.Y + 1f, $"badge {marker.Position} over threat {threat}");
        Assert.True(marker.Pointer!.Direction.Y > 0.5f, $"pointer {marker.Pointer.Direction}");
        using (var shot = SKBitmap.Decode(warning))
        {
            var panel = hud.document!.Panel!;
            var b = marker.Element!.WorldBound;
            float ppu = panel.PixelsPerUnit;
            // The badge's rim in the warning colour (amber or red): a warm pixel at its left edge. An
            // imminent warning pulses down to 0.72 opacity, so the red is not always at full strength.
            var rim = shot.GetPixel((int)((b.X + 0.6f) * ppu + 1), (int)((b.Y + b.Height / 2) * ppu));
            Assert.True(rim.Red > 150 && rim.Red > rim.Blue + 60, $"badge rim {rim}");
        }

        // The rival rides off; the player rides home and takes the land the trail closes.
        rival.Position = player.Home + new Vector2(-60f, -40f);
        var home = player.Home;
        simulate = true;
        Assert.True(Until(() =>
        {
            hud.Steering = Vector2.Normalize(home - player.Position);
            return Shown(hud.playFeedback.CaptureCard) && Shown(hud.playFeedback.Element);
        }, 240), "the capture card shows");
        simulate = false;
        hud.Steering = Vector2.Zero;
        Frames(3);
        Shot("feedback-capture");
        Assert.Equal("영토 획득", hud.playFeedback.CaptureTitleLabel!.Text);
        Assert.Matches(@"^\+(\d+\.\d\d%|0\.01% 미만)$", hud.playFeedback.CaptureDetail!.Text);
        // The window's frames take the wall clock's time, so each stage starts from cleared feedback
        // rather than waiting out the cards.
        NextStage(hud);

        // The player cuts the rival's trail: the kill card and the cut's coins.
        rival.Position = player.Position + new Vector2(10f, 0f);
        game.EliminateFor(rival, player, OstrandDeathCause.TrailCut, award: true);
        Frames(3);
        Shot("feedback-kill");
        Assert.True(Shown(hud.playFeedback.KillCard));
        Assert.Equal("처치!", hud.playFeedback.KillTitle!.Text);
        Assert.Equal(rival.Name, hud.playFeedback.KillDetail!.Text);
        Assert.True(Shown(hud.coinBadge.Element));
        NextStage(hud);

        // A lightning booster taken.
        game.PresentBoostPickup(OstrandPickups.EncodeBoostGain(15f));
        Frames(3);
        Shot("feedback-boost-pickup");
        Assert.True(Shown(hud.playFeedback.BoostCard));
        Assert.Equal("충전 도너츠", hud.playFeedback.BoostTitleLabel!.Text);
        Assert.Equal(game.Message, OstrandCoreTexts.LightningNoticePrefix + hud.playFeedback.BoostDetail!.Text);
        NextStage(hud);

        // A cash candy's coins: the badge pops in the middle of the screen.
        game.CollectCashCandy();
        var badge = hud.coinBadge;
        // Its fade-in is timed by the window's frames; the shot waits for it to be opaque.
        Assert.True(Until(() => Shown(badge.Element) && Time.UnscaledTime - hud.coinBadge.coinFeedbackAt >= 0.1f, 600), "the badge fades in");
        var coin = Shot("feedback-coin-gain");
        Assert.Equal("+10", badge.Amount!.Text);
        Assert.Equal("코인", badge.Unit!.Text);
        Assert.True(Shown(badge.Element));
        using (var shot = SKBitmap.Decode(coin))
        {
            var panel = hud.document!.Panel!;
            var b = badge.Picture!.WorldBound;
            float ppu = panel.PixelsPerUnit;
            // The painted coin at the badge's left end is gold: along the badge's middle row, whatever
            // its spring's scale, gold pixels stand in its left half.
            int y = (int)((b.Y + b.Height * 0.5f) * ppu), gold = 0;
            for (int x = (int)(b.X * ppu); x < (int)((b.X + b.Width * 0.5f) * ppu); x++)
            {
                var p = shot.GetPixel(x, y);
                if (p.Red > 200 && p.Green > 140 && p.Blue < 110) gold++;
            }
            Assert.True(gold >= 4, $"gold pixels on the badge's row: {gold}");
        }
    }

    /// <summary>Every displayed element under <paramref name="e"/> lies inside the root.</summary>
    static void Inside(UiElement e, Rect root, List<string> outside)
    {
        if (e.ResolvedStyle.Display == DisplayStyle.None) return;
        var b = e.WorldBound;
        if (b.Width > 0 && (b.X < root.X - 0.5f || b.Y < root.Y - 0.5f || b.XMax > root.XMax + 0.5f || b.YMax > root.YMax + 0.5f))
            outside.Add($"{e.Name}.{string.Join('.', e.ClassList)} at {b}");
        foreach (var child in e.HierarchyChildren) Inside(child, root, outside);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    [InlineData(800, 600)]
    public void The_race_screen_keeps_every_control_inside_the_window_at_readable_sizes(int width, int height)
    {
        var (game, hud) = StartRound();
        Raylib.SetWindowSize(width, height);
        Frames(10);
        Assert.Equal((width, height), (Screen.Width, Screen.Height));
        // Every feedback up at once, and a threat at the screen's corner the marker must keep inside.
        OpenTrail(game, 6);
        Frames(3);
        var rootBound = hud.root!.WorldBound;
        var corner = RaceFeedbackTests.GroundAt(game, hud, new Vector2(2f, rootBound.Height - 2f));
        HoldThreat(game, OstrandTrailRisk.Imminent, corner);
        // The cards' 1.35 seconds run on the window's wall-clock frames, which a busy machine
        // stretches: they are held up within each frame from here on.
        var hold = new SceneObject("Feedback hold").AddComponent<FeedbackHold>();
        hold.Victim = game.Riders[1].Name;
        hold.Game = game;
        Frames(2);
        Shot($"race-layout-{width}x{height}");

        float u = hud.UiUnits(1), c = hud.ReadingFactor;
        Assert.True(Shown(hud.playFeedback.Element) && Shown(hud.coinBadge.Element) && Shown(hud.trailMarker.Element));
        var outside = new List<string>();
        Inside(hud.raceHud.Element!, rootBound, outside);
        Inside(hud.rideNotices!, rootBound, outside);
        Assert.True(outside.Count == 0, string.Join("; ", outside));

        // The ride's controls at least at their sizes: the menu button, the thumb boost, the rows, the cards and the badge.
        var menu = hud.raceHud.MenuButton!.WorldBound;
        Assert.True(menu.Height >= 52f * u - 0.5f && menu.Width >= 72f * u - 0.5f, $"menu button {menu}");
        var thumb = hud.raceHud.ThumbBoost!.WorldBound;
        Assert.True(thumb.Width >= 82f * u - 0.5f && MathF.Abs(thumb.Width - thumb.Height) < 0.5f, $"thumb boost {thumb}");
        foreach (var row in hud.rankViews.Where(r => r.shown))
        {
            Assert.True(row.root.WorldBound.Height >= 23f * u - 0.5f, $"rank row {row.root.WorldBound}");
            Assert.True(row.name.ResolvedStyle.FontSize >= 14f * u - 0.01f);
        }
        foreach (var card in new[] { hud.playFeedback.KillCard!, hud.playFeedback.CaptureCard!, hud.playFeedback.BoostCard! })
            Assert.True(card.WorldBound.Height >= 58f * c - 0.5f, $"card {card.Name} {card.WorldBound}");
        Assert.True(hud.playFeedback.KillTitle!.ResolvedStyle.FontSize >= 17f * u - 0.01f);
        Assert.True(hud.trailMarker.Element!.WorldBound.Width >= 56f * c - 0.5f);

        // The fixed and large-text looks under the ride: shown, each control of the race screen stays
        // inside too, the readable controls at the reading control size.
        var race = hud.raceHud.Element!;
        float W = hud.root.Layout.Width, H = hud.root.Layout.Height;
        hud.raceLayout.LayoutStableRace(hud);
        hud.raceLayout.ReadableRace(hud, W, H, Screen.Width < Screen.Height);
        hud.itemGuide.ReadableItemGuide(hud);
        for (int i = 0; i < race.ChildCount; i++)
            if (race[i] != hud.raceMenu.Element) OstrandHud.Visible(race[i], true);
        hud.document!.Panel!.Update();
        Shot($"race-readable-{width}x{height}");
        for (int i = 0; i < race.ChildCount; i++)
            if (race[i] != hud.raceMenu.Element) OstrandHud.Visible(race[i], true);
        hud.raceLayout.LayoutStableRace(hud);
        hud.raceLayout.ReadableRace(hud, W, H, Screen.Width < Screen.Height);
        hud.itemGuide.ReadableItemGuide(hud);
        hud.document.Panel.Update();
        outside.Clear();
        Inside(race, rootBound, outside);
        Assert.True(outside.Count == 0, "readable look: " + string.Join("; ", outside));
        float C = OstrandRaceLayout.ReadControl(hud);
        foreach (var b in race.Q(className: "race-tools")!.Children.OfType<Button>())
            Assert.True(b.WorldBound.Height >= C - 0.5f && b.WorldBound.Width >= C - 0.5f, $"tool button {b.WorldBound}");
        Assert.True(hud.raceHud.Joystick!.WorldBound.Width >= 200f - 0.5f);
        Assert.True(hud.raceHud.MapToggle!.WorldBound.Height >= C - 0.5f);
    }

    /// <summary>Clears the cards and the badge, as the end of a round does, and checks that nothing of them stays up.</summary>
    void NextStage(OstrandHud hud)
    {
        hud.ClearPlayFeedback();
        Frames(2);
        Assert.False(Shown(hud.playFeedback.Element) || Shown(hud.coinBadge.Element));
    }

    /// <summary>A threat rating held as given: the presenter's next checks are put off and keep the rated trail.</summary>
    static void HoldThreat(OstrandGame game, OstrandTrailRisk risk, Vector2 point)
    {
        var warning = game.Visuals!.trailWarning;
        warning.player = game.Player;
        warning.epoch = game.Player!.TrailEpoch;
        warning.nextCheck = float.PositiveInfinity;
        warning.Level = risk;
        warning.Point = point;
    }
}
