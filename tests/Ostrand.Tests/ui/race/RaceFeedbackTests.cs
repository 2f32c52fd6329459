/*
 * Pins down how long ride feedback stays up, what it says and where it stands. A typical test
 * starts a ride with Riding, raises feedback through the HUD or writes a threat with Threat, lets
 * an update run and then reads labels and styles. That update comes either from After, which moves
 * the interface clock, or from a direct call to the piece's own update when no time may pass. The
 * order matters: raise, update, then read. The spring and control-avoidance tests need no ride,
 * and GroundAt also serves the window tests.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.race;

/// <summary>The feedback cards, the coin-gain badge, the trail-warning marker and the item guide on the headless host.</summary>
public sealed class RaceFeedbackTests : HudTest
{
    /// <summary>One frame of the given length (the interface's unscaled time moves by it), whose late frame updates the feedback.</summary>
    void After(float seconds) => Frames(1, seconds);

    /// <summary>Displayed by its own style, as the feedback's late-frame work last set it.</summary>
    static bool Shown(UiElement? e) => e != null && !(e.Style.Display.Keyword == StyleKeyword.Undefined && e.Style.Display.Value == DisplayStyle.None);

    // ---- feedback cards ---------------------------------------------------------------------

    [Fact]
    public void Kills_inside_the_window_add_up_and_a_later_kill_starts_a_new_card()
    {
        var (_, hud) = Riding();
        var cards = hud.playFeedback;
        hud.ShowKillFeedback("브라질");
        After(0.01f);
        Assert.True(Shown(cards.KillCard));
        Assert.Equal("처치!", cards.KillTitle!.Text);
        Assert.Equal("브라질", cards.KillDetail!.Text);

        // The second kill comes 1.01 s after the first, still inside the 1.35 s a card lasts, so
        // it joins the open card: the title counts both and the detail drops the country name for
        // the count.
        After(1.0f);
        hud.ShowKillFeedback("일본");
        After(0.01f);
        Assert.Equal("2명 처치!", cards.KillTitle.Text);
        Assert.Equal("상대 2명 제압", cards.KillDetail.Text);

        // With the 0.01 s frame before it, this puts the last kill 1.36 s back, just past the
        // window. The next kill must therefore count from one again, not as a third.
        After(1.35f);
        Assert.False(Shown(cards.Element));
        hud.ShowKillFeedback("케냐");
        After(0.01f);
        Assert.Equal("처치!", cards.KillTitle.Text);
        Assert.Equal("케냐", cards.KillDetail.Text);
    }

    /// <summary>
    /// The share is gained cells over 896,000. Two gains of 30 make 60 / 896,000 = 0.0067%, which
    /// two decimals would round to 0.01%, yet the card says "under 0.01%": the limit is compared
    /// with the unrounded sum. 13,440 cells give exactly 1.5%, 100 give 0.0112%, and two gains of
    /// 4,480 add 0.5% each.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30, 30 }, "+0.01% 미만")]
    [InlineData(new[] { 13440 }, "+1.50%")]
    [InlineData(new[] { 100 }, "+0.01%")]
    [InlineData(new[] { 4480, 4480 }, "+1.00%")]
    public void The_capture_card_sums_the_share_of_the_board_in_floating_point(int[] gains, string detail)
    {
        var (game, hud) = Riding();
        // The expected percentages hold for this board size only; a resized board fails here first
        // instead of as a puzzling text mismatch.
        Assert.Equal(1120 * 800, game.Board!.CellCount);
        foreach (int gained in gains) hud.ShowCaptureFeedback(gained);
        After(0.01f);
        Assert.Equal("영토 획득", hud.playFeedback.CaptureTitleLabel!.Text);
        Assert.Equal(detail, hud.playFeedback.CaptureDetail!.Text);
    }

    [Fact]
    public void The_boost_card_shows_the_pickup_notice_without_its_item_name()
    {
        var (game, hud) = Riding();
        game.PresentBoostPickup(OstrandPickups.EncodeBoostGain(15f));
        After(0.01f);
        var cards = hud.playFeedback;
        Assert.True(Shown(cards.BoostCard));
        Assert.Equal("충전 도너츠", cards.BoostTitleLabel!.Text);
        // Putting the prefix back in front of the detail must rebuild the whole message, so the
        // card leaves out the item name and nothing else.
        Assert.Equal(game.Message, OstrandCoreTexts.LightningNoticePrefix + cards.BoostDetail!.Text);
        Assert.False(cards.BoostDetail.Text.StartsWith(OstrandCoreTexts.LightningNoticePrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void An_open_race_menu_hides_the_cards_while_their_windows_run_out()
    {
        var (_, hud) = Riding();
        hud.ShowKillFeedback("브라질");
        hud.SetCleanPlayMenu(true);
        // A frame of zero length lets the menu change take effect without using up any of the
        // card's time.
        Frames(1, 0f);
        After(0.5f);
        Assert.False(Shown(hud.playFeedback.Element));
        // Together with the earlier 0.5 s this makes 1.5 s under the menu, more than the card's
        // 1.35 s. Had the menu paused the window, the card would come back once it closes.
        After(1.0f);
        hud.SetCleanPlayMenu(false);
        Frames(1, 0f);
        After(0.01f);
        Assert.False(Shown(hud.playFeedback.Element));
    }

    [Fact]
    public void The_cards_stand_under_the_lower_of_the_minimap_and_the_leaderboard_or_at_the_top_margin()
    {
        var (_, hud) = Riding();
        hud.ShowCaptureFeedback(5000);
        After(0.01f);
        float d = hud.ReadingFactor;
        var layer = hud.playFeedback.Element!;
        // Panel y grows downwards, so the larger YMax is the lower edge. The cards keep 12 scaled
        // units below it, but never start higher than the 18-unit top margin.
        float under = MathF.Max(hud.raceHud.MinimapCard!.Layout.YMax, hud.raceHud.Leaderboard!.Layout.YMax);
        Assert.Equal(MathF.Max(18f * d, 12f * d + under), layer.Style.Top.Value.Value, 1);

        // With both panels hidden there is nothing to stand under and only the top margin counts.
        // The zero-length frame keeps the capture card's time from moving on before the position
        // is read again.
        OstrandHud.Visible(hud.raceHud.MinimapCard, false);
        OstrandHud.Visible(hud.raceHud.Leaderboard, false);
        Frames(1, 0f);
        hud.playFeedback.Update(hud);
        Assert.Equal(18f * d, layer.Style.Top.Value.Value, 2);
    }

    [Fact]
    public void Losing_focus_or_pausing_clears_the_cards_the_badge_and_the_marker()
    {
        var (_, hud) = Riding();
        foreach (bool pause in new[] { false, true })
        {
            hud.ShowKillFeedback("브라질");
            hud.ShowKillFeedback("일본");
            hud.ShowCaptureFeedback(900);
            hud.ShowCoinFeedback(10);
            After(0.01f);
            Assert.True(Shown(hud.playFeedback.Element) && Shown(hud.coinBadge.Element));
            Assert.Equal(2, hud.playFeedback.Kills);
            if (pause) Scene.BroadcastPause(true);
            else Scene.BroadcastFocus(false);
            // No frame runs between the broadcast and this check, so the clearing has to happen
            // while the broadcast is handled, not at the next update.
            Assert.False(Shown(hud.playFeedback.Element) || Shown(hud.coinBadge.Element) || Shown(hud.trailMarker.Element));
            // The running totals must go along with the cards; otherwise the next kill or capture
            // would add to feedback the player can no longer see.
            Assert.Equal(0, hud.playFeedback.Kills);
            Assert.Equal(0f, hud.playFeedback.CapturePercent);
            if (pause) Scene.BroadcastPause(false);
            else Scene.BroadcastFocus(true);
            // Outlasts both the cards and the badge, so the pause turn of the loop starts with
            // nothing left from the focus turn.
            After(1.5f);
        }
    }

    [Fact]
    public void Leaving_the_ride_clears_the_cards()
    {
        var (game, hud) = Riding();
        hud.ShowKillFeedback("브라질");
        After(0.01f);
        Assert.True(Shown(hud.playFeedback.KillCard));
        game.State = OstrandState.Ready;
        After(0.01f);
        Assert.False(Shown(hud.playFeedback.Element));
        // Only about 0.03 s have passed since the kill, so its window would still be open. The
        // card staying away shows that leaving the ride discards it, whereas the menu merely hides
        // it.
        game.State = OstrandState.Playing;
        After(0.01f);
        Assert.False(Shown(hud.playFeedback.Element));
    }

    [Fact]
    public void Once_the_cards_badge_and_marker_show_their_frames_allocate_nothing()
    {
        var (game, hud) = Riding();
        float W = hud.root!.Layout.Width, H = hud.root.Layout.Height;
        // The imminent level is used because its opacity pulses, which gives the marker more to do
        // per update than a nearby threat.
        Threat(game, OstrandTrailRisk.Imminent, GroundAt(game, hud, new Vector2(W * 0.5f, H * 0.6f)));
        hud.ShowKillFeedback("브라질");
        hud.ShowCaptureFeedback(900);
        game.PresentBoostPickup(OstrandPickups.EncodeBoostGain(15f));
        hud.ShowCoinFeedback(10);
        // Calls the three updates directly, so that allocations made elsewhere in a frame do not
        // enter the count.
        void Late()
        {
            hud.playFeedback.Update(hud);
            hud.coinBadge.Update(hud);
            hud.trailMarker.UpdateMarker(hud);
        }
        // The first pass brings the pieces up and may build their texts; it runs before the
        // counter is read because only the steady state has to be free of allocations.
        Late();
        Assert.True(Shown(hud.playFeedback.KillCard) && Shown(hud.coinBadge.Element) && Shown(hud.trailMarker.Element));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Late();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // ---- coin-gain badge --------------------------------------------------------------------

    [Fact]
    public void Gains_of_one_frame_add_up_and_a_later_gain_replaces_the_amount_and_restarts_the_pop()
    {
        var (_, hud) = Riding();
        var badge = hud.coinBadge;
        hud.ShowCoinFeedback(10);
        hud.ShowCoinFeedback(10);
        // Zero and negative gains are ignored: 10 + 10 + 0 - 5 shows as +20, not +15.
        hud.ShowCoinFeedback(0);
        hud.ShowCoinFeedback(-5);
        After(0.01f);
        Assert.Equal("+20", badge.Amount!.Text);
        Assert.Equal("코인", badge.Unit!.Text);
        Assert.True(Shown(badge.Element));
        After(0.5f);
        hud.ShowCoinFeedback(10);
        // Zero length again, so the new pop is seen at age 0, where the spring's scale is 0.29.
        // The amount reads +10 rather than +30 because the earlier frame already consumed the
        // first gains.
        After(0f);
        Assert.Equal("+10", badge.Amount.Text);
        Assert.Equal(0.29f, badge.Element!.Style.Scale.Value.Value.X, 3);
        After(1.5f);
        Assert.False(Shown(badge.Element));
    }

    [Fact]
    public void A_room_round_never_shows_the_badge_and_drops_its_gains()
    {
        var (game, hud) = Riding();
        game.OnlineSelected = true;
        hud.ShowCoinFeedback(50);
        After(0.01f);
        Assert.False(Shown(hud.coinBadge.Element));
        Assert.Equal(0, hud.coinBadge.Pending);
        // Going back to a solo ride must not bring up the 50 coins earned in the room; they were
        // dropped, not kept waiting.
        game.OnlineSelected = false;
        After(0.01f);
        Assert.False(Shown(hud.coinBadge.Element));
    }

    [Fact]
    public void A_gain_under_the_open_menu_starts_at_once_and_shows_mid_animation_when_the_menu_closes()
    {
        var (_, hud) = Riding();
        hud.SetCleanPlayMenu(true);
        Frames(1, 0f);
        hud.ShowCoinFeedback(12345);
        After(0.01f);
        Assert.False(Shown(hud.coinBadge.Element));
        // Nothing is pending although the badge is hidden: the gain was taken up and its animation
        // clock started under the menu.
        Assert.Equal(0, hud.coinBadge.Pending);
        After(0.6f);
        hud.SetCleanPlayMenu(false);
        Frames(1, 0f);
        After(0f);
        var badge = hud.coinBadge;
        Assert.True(Shown(badge.Element));
        // About 0.6 s into the pop the scale has already come down from its 0.69 peak at 0.315 s.
        Assert.True(badge.Element!.Style.Scale.Value.Value.X < 0.69f);
        // Six characters: 34u x 2.35 / 6.
        float W = hud.root!.Layout.Width, H = hud.root.Layout.Height, u = MathF.Min(W / 248f, H / 537f);
        Assert.Equal(34f * u * 2.35f / 6f, badge.Amount!.Style.FontSize.Value.Value, 3);
    }

    [Fact]
    public void The_badge_sits_below_two_showing_cards_but_never_lower_than_its_bottom_limit()
    {
        var (_, hud) = Riding();
        hud.ShowKillFeedback("브라질");
        hud.ShowCaptureFeedback(5000);
        hud.ShowCoinFeedback(10);
        After(0.01f);
        float W = hud.root!.Layout.Width, H = hud.root.Layout.Height, u = MathF.Min(W / 248f, H / 537f), d = hud.ReadingFactor;
        float top = hud.playFeedback.Element!.Style.Top.Value.Value;
        // The centre is the lower of 34% of the height and a place clear of two cards, capped
        // 53.5u above the bottom. On a 496 by 1074 root u is 2; with d = 1 and the cards at 100,
        // that is max(365.16, 345.13) = 365.16, well above the cap of 967.
        float centre = MathF.Min(MathF.Max(0.34f * H, top + 132f * d + 56.565f * u), H - 53.5f * u);
        Assert.Equal(centre - 38.5f * u, hud.coinBadge.Element!.Style.Top.Value.Value, 2);
    }

    /// <summary>
    /// The scale overshoots to 0.69, falls back to 0.65 and then creeps up to 0.67, while the
    /// offset runs from 15 to -26 throughout.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.29f, 15f)]
    [InlineData(0.315f, 0.69f, -4f)]
    [InlineData(0.54f, 0.65f, -11f)]
    [InlineData(1.5f, 0.67f, -26f)]
    public void The_badge_pops_settles_and_drifts(float age, float scale, float rise)
    {
        OstrandCoinBadge.Spring(age, out float s, out float y);
        Assert.Equal(scale, s, 4);
        Assert.Equal(rise, y, 3);
    }

    [Fact]
    public void The_badge_picture_is_painted_and_registered_under_its_path()
    {
        var (_, hud) = Riding();
        var picture = hud.coinBadge.Picture!;
        // Demands the same instance, not an equal picture: loading the path must hand back the
        // very texture the badge draws.
        Assert.Same(Engine.Rendering.Resources.Load<Engine.Rendering.Texture2D>(OstrandCoinBadge.BadgePath), picture.Image);
        Assert.True(picture.Image!.Width > 0);
    }

    // ---- trail-warning marker ---------------------------------------------------------------

    /// <summary>A threat rating with its ground point, as the presenter would publish it.</summary>
    static void Threat(OstrandGame game, OstrandTrailRisk risk, Vector2 point)
    {
        // Tests usually call UpdateMarker straight after this, since a frame may let the presenter
        // rate the trail again and replace both values.
        game.Visuals!.trailWarning.Level = risk;
        game.Visuals.trailWarning.Point = point;
    }

    /// <summary>A ground point in front of the camera that projects to a panel point of the root.</summary>
    internal static Vector2 GroundAt(OstrandGame game, OstrandHud hud, Vector2 local)
    {
        var camera = game.Visuals!.GameCamera!;
        var panel = hud.root!.Panel!;
        // Goes from the root's own coordinates to panel units and then to pixels, which the camera
        // works in.
        var world = hud.root.LocalToWorld(local) * panel.PixelsPerUnit;
        // The panel counts y from the top and the camera from the bottom, hence the flip.
        var ray = camera.ScreenPointToRay(new Vector3(world.X, Screen.Height - world.Y, 0));
        // Meets the ray with the plane at height 0.09, the ground level used in these tests. From
        // height 20.09 with a direction y of -0.8, t = -20 / -0.8 = 25. The ray must point down: a
        // panel point above the horizon gives a negative t and a spot behind the camera.
        float t = (0.09f - ray.Origin.Y) / ray.Direction.Y;
        var hit = ray.Origin + ray.Direction * t;
        return new Vector2(hit.X, hit.Z);
    }

    [Fact]
    public void A_nearby_threat_shows_an_amber_badge_above_its_point_pointing_at_it()
    {
        var (game, hud) = Riding();
        var marker = hud.trailMarker;
        float W = hud.root!.Layout.Width, H = hud.root.Layout.Height, c = hud.ReadingFactor, s = 56f * c;
        var at = new Vector2(W * 0.5f, H * 0.6f);
        Threat(game, OstrandTrailRisk.Nearby, GroundAt(game, hud, at));
        marker.UpdateMarker(hud);
        Assert.True(marker.Element!.Style.Display.Value == DisplayStyle.Flex);
        // Position is the badge's top left corner: centred on the threat, with its lower edge 22c
        // above it. With c = 1 and a threat at (300, 600) that is (272, 522).
        Assert.Equal(at.X - s / 2, marker.Position.X, 0);
        Assert.Equal(at.Y - s - 22f * c, marker.Position.Y, 0);
        Assert.Equal(OstrandHud.RiskNear, marker.Mark!.Style.Color.Value);
        Assert.Equal(2f * c, marker.Mark.Style.BorderTopWidth.Value);
        Assert.Equal(1f, marker.Element.Style.Opacity.Value);
        Assert.True(marker.Pointer!.Direction.Y > 0.99f, $"points down at the threat: {marker.Pointer.Direction}");

        Threat(game, OstrandTrailRisk.Imminent, GroundAt(game, hud, at));
        marker.UpdateMarker(hud);
        Assert.Equal(OstrandHud.RiskUrgent, marker.Mark.Style.Color.Value);
        Assert.Equal(3f * c, marker.Mark.Style.BorderTopWidth.Value);
        Assert.Equal(OstrandHud.RiskUrgent, marker.Pointer.Tone);
        // Two beats per second between 0.72 and 1. The phase comes from the interface clock, which
        // no frame has moved since the update, so both sides use the same time.
        float pulse = 0.72f + 0.28f * (0.5f + 0.5f * MathF.Sin(4f * MathF.PI * Time.UnscaledTime));
        Assert.Equal(pulse, marker.Element.Style.Opacity.Value, 4);

        // Falling back from imminent to nearby must undo the pulse as well as the colour, or the
        // badge would keep whatever opacity the last beat left.
        Threat(game, OstrandTrailRisk.Nearby, GroundAt(game, hud, at));
        marker.UpdateMarker(hud);
        Assert.Equal(OstrandHud.RiskNear, marker.Mark.Style.Color.Value);
        Assert.Equal(1f, marker.Element.Style.Opacity.Value);
    }

    [Fact]
    public void No_rating_a_threat_behind_the_camera_or_an_open_menu_shows_no_marker()
    {
        var (game, hud) = Riding();
        var marker = hud.trailMarker;
        float W = hud.root!.Layout.Width, H = hud.root.Layout.Height;
        var front = GroundAt(game, hud, new Vector2(W * 0.5f, H * 0.6f));
        // Asks for an explicit Flex, unlike Shown, which also accepts a display that was never
        // set.
        bool Visible() => marker.Element!.Style.Display.Value == DisplayStyle.Flex;

        Threat(game, OstrandTrailRisk.None, front);
        marker.UpdateMarker(hud);
        Assert.False(Visible());

        // Behind the camera: its projection lands mirrored on the screen, but the view depth is negative.
        var camera = game.Visuals!.GameCamera!;
        var pos = camera.Transform.Position;
        var fwd = camera.Transform.Forward;
        var level = new Vector2(fwd.X, fwd.Z);
        // Looking down, a ground point behind the camera can still have positive depth, so it has
        // to lie far enough back. At 20 above the ground with a forward y of -0.8 and a level part
        // of 0.6, depth turns negative beyond 26.7; doubling that and adding 10 gives 63.3 and a
        // depth of -22. A camera looking straight down would have no level part to divide by.
        float far = 2f * (pos.Y - 0.09f) * MathF.Abs(fwd.Y) / level.Length() + 10f;
        var behind = new Vector2(pos.X, pos.Z) - Vector2.Normalize(level) * far;
        Assert.True(camera.WorldToScreenPoint(new Vector3(behind.X, 0.09f, behind.Y)).Z < 0f);
        Threat(game, OstrandTrailRisk.Imminent, behind);
        marker.UpdateMarker(hud);
        Assert.False(Visible());

        // Brings the marker up with the same risk level as the hidden case, so position alone made
        // the difference, and gives the menu something to hide.
        Threat(game, OstrandTrailRisk.Imminent, front);
        marker.UpdateMarker(hud);
        Assert.True(Visible());
        hud.SetCleanPlayMenu(true);
        Frames(1, 0f);
        marker.UpdateMarker(hud);
        Assert.False(Visible());
    }

    [Fact]
    public void A_threat_at_the_top_edge_keeps_the_badge_at_the_margin()
    {
        var (game, hud) = Riding();
        var marker = hud.trailMarker;
        float W = hud.root!.Layout.Width, m = 18f * hud.ReadingFactor;
        // Four units below the top edge, the usual place above the threat would be off the root,
        // so the badge is held at the margin.
        Threat(game, OstrandTrailRisk.Nearby, GroundAt(game, hud, new Vector2(W * 0.5f, 4f)));
        marker.UpdateMarker(hud);
        Assert.Equal(m, marker.Position.Y, 1);
    }

    /// <summary>
    /// Above means the control's top - 56 - 18: 100 gives 26 and 250 gives 176. Tops of 40 and 70
    /// would give -34 and -4, off the root, so the badge goes 18 below the control's bottom
    /// instead, at 158 and 188. At y 400 it does not touch the control and stays put.
    /// </summary>
    [Theory]
    // A control from y 100 to 200 on a 600-high root, badge 56, margin 18.
    [InlineData(120f, 100f, 26f)]
    [InlineData(100f, 40f, 158f)]
    [InlineData(150f, 70f, 188f)]
    [InlineData(300f, 250f, 176f)]
    [InlineData(400f, 100f, 400f)]
    public void A_badge_over_a_control_moves_above_it_when_there_is_room_else_below(float y, float controlTop, float expected)
    {
        var (root, control) = ControlOn(600f, 100f, controlTop, 200f, 100f);
        float moved = y;
        OstrandTrailWarningMarker.AvoidTrailWarningControl(root, control, 150f, 56f, 18f, 600f, ref moved);
        Assert.Equal(expected, moved, 2);
    }

    /// <summary>
    /// The control spans 40 to 270 on a root 300 high. Above would be -34 and below 288, so the
    /// bottom margin caps the badge at 226. Staying on the root wins over clearing the control.
    /// </summary>
    [Fact]
    public void A_badge_below_a_control_near_the_bottom_stays_inside_the_bottom_margin()
    {
        var (root, control) = ControlOn(300f, 0f, 40f, 800f, 230f);
        float y = 100f;
        OstrandTrailWarningMarker.AvoidTrailWarningControl(root, control, 10f, 56f, 18f, 300f, ref y);
        Assert.Equal(300f - 56f - 18f, y, 2);
    }

    /// <summary>A laid-out root 800 wide holding one absolutely placed control.</summary>
    static (UiElement Root, UiElement Control) ControlOn(float rootHeight, float left, float top, float width, float height)
    {
        var root = new UiElement();
        root.Style.Width = 800;
        root.Style.Height = rootHeight;
        var panel = new UiPanel(new PanelSettings(), root);
        var control = new UiElement();
        control.Style.Position = Position.Absolute;
        control.Style.Left = left;
        control.Style.Top = top;
        control.Style.Width = width;
        control.Style.Height = height;
        root.Add(control);
        // The layout pass gives the control its bounds; before it there is no rectangle for the
        // badge to avoid.
        panel.Update();
        return (root, control);
    }

    // ---- item guide -------------------------------------------------------------------------

    [Theory]
    [InlineData(false, 720, 1280, "번개 부스터", 166f, true)]
    [InlineData(true, 720, 1280, "충전 도너츠", 106f, false)]
    [InlineData(false, 1280, 720, "번개 부스터", 186f, true)]
    public void The_item_guide_words_its_boost_row_for_the_mode_and_sizes_by_its_rows(bool online, int width, int height, string boost, float guideHeight, bool coinRow)
    {
        var (game, hud) = Riding(width, height);
        game.OnlineSelected = online;
        // Called directly because the mode was switched after the ride had started, and words and
        // height must follow the new mode.
        hud.itemGuide.LayoutItemGuide(hud);
        var guide = hud.itemGuide;
        Assert.Equal("아이템 효과", guide.TitleLabel!.Text);
        Assert.Equal(boost + "\n부스터 충전 최대 1초 단축", guide.BoostLabel!.Text);
        Assert.Equal("코인 아이템\n코인 +10", guide.CoinLabel!.Text);
        // In portrait the coin row accounts for 60 units: 166 with it and 106 in a room round,
        // where it is hidden although its label is still filled.
        Assert.Equal(guideHeight, guide.Element!.Style.Height.Value.Value);
        Assert.Equal(coinRow, hud.itemGuide.Rows[1]!.Style.Display.Value == DisplayStyle.Flex);
        Assert.Same(hud.raceHud.Element, guide.Element.Parent);
    }

    [Fact]
    public void Opening_the_map_or_a_race_overlay_hides_the_guide_until_the_next_placement()
    {
        var (_, hud) = Riding();
        var guide = hud.itemGuide;
        hud.itemGuide.LayoutItemGuide(hud);
        Assert.Equal(DisplayStyle.Flex, guide.Element!.Style.Display.Value);
        hud.help.Show();
        Frames(1);
        // The frame lets the opened help register first; the guide then reads that state when it
        // is placed, here by hand.
        guide.LayoutItemGuide(hud);
        Assert.Equal(DisplayStyle.None, guide.Element.Style.Display.Value);
        hud.help.Hide();
        Frames(1);
        guide.LayoutItemGuide(hud);
        Assert.Equal(DisplayStyle.Flex, guide.Element.Style.Display.Value);
        // The map toggle opens the minimap card; the guide steps aside.
        Click(hud.raceHud.MapToggle!);
        // Placed with no frame in between, so the click itself must already have opened the map.
        guide.LayoutItemGuide(hud);
        Assert.Equal(DisplayStyle.None, guide.Element.Style.Display.Value);
    }

    static void Click(Button button)
    {
        var panel = button.Panel!;
        var at = button.WorldBound.Center;
        OstrandHud.Visible(button, true);
        panel.Update();
        // The centre is taken after the button is made visible and the panel laid out again, so
        // that the press lands where the button now stands.
        at = button.WorldBound.Center;
        // Press and release share one pointer id and one point, so the panel can pair them into a
        // click.
        panel.PointerDownAt(7, at);
        panel.PointerUpAt(7, at);
    }
}
