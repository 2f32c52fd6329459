/*
 * Drives the presenter frame by frame in a booted client and checks what it leaves in the scene:
 * ribbons, models, sprays, camera, showcase, death effects and the danger rating. A typical test
 * sets the game state and rider fields by hand, runs Frames so the presenter picks them up, then
 * reads the renderers or the presenter's own fields. The round does not advance by itself, so
 * positions and trails stay as written. The last class covers the opposite case, a server role in
 * which none of these visuals may exist.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand.Tests.world;

/// <summary>The presenter's per-frame work on the headless host, in a booted client.</summary>
public sealed class VisualsFrameTests : SceneTest
{
    readonly OstrandGame game;
    readonly OstrandVisuals visuals;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own booted client. The screen
    /// size is set before the boot, so the client starts with a landscape view.
    /// </summary>
    public VisualsFrameTests()
    {
        Screen.SetSize(1280, 720);
        TestBoot.Client();
        game = Scene.FindFirst<OstrandGame>()!;
        visuals = game.Visuals!;
        game.captureOnly = true;   // the round advances only when a test steps it
    }

    /// <summary>
    /// Ids count from 1 while the list counts from 0, so Rider(3) is Riders[2].
    /// </summary>
    OstrandRider Rider(int id) => game.Riders[id - 1];

    [Fact]
    public void Offline_a_trail_of_n_points_draws_n_plus_one_ribbon_points_ending_at_the_front_contact()
    {
        game.State = OstrandState.Playing;
        var rider = Rider(3);
        Frames(1);
        Assert.Equal(0, rider.Line!.PositionCount);   // no lone head point without a trail
        Assert.Equal(0, rider.PaintLip!.PositionCount);
        // Board coordinates map to the world as X to X and Y to Z; height is added by the
        // presenter.
        rider.TrailPoints.AddRange(new[] { new Vector2(20, 20), new Vector2(22, 20), new Vector2(24, 21) });
        rider.Position = new Vector2(25, 21);
        Frames(1);
        // Three trail points plus the moving head make four.
        Assert.Equal(4, rider.Line.PositionCount);
        var head = OstrandMotion.ContactPoint(rider);
        Assert.Equal(new Vector3(head.X, 0.09f, head.Y), rider.Line.GetPosition(3));
        Assert.Equal(new Vector3(22, 0.09f, 20), rider.Line.GetPosition(1));
        // The lip lies lower than the ribbon and is shifted by 0.025 on both ground axes: (22, 20)
        // becomes (22.025, 19.975) at height 0.045.
        Assert.Equal(new Vector3(22.025f, 0.045f, 19.975f), rider.PaintLip.GetPosition(1));
        Assert.Equal(new Vector3(25, 0.045f, 21), rider.Model!.Transform.Position);
        // The scratch buffers grew to a power of two and stay.
        Assert.Equal(4, visuals.ribbonBuffer.Length);
        Assert.True(rider.Line.SceneObject.GetComponent<OstrandTireTrack>()!.StampCount > 0);

        // In a room the drawn trail already ends at the head: nothing is appended.
        game.Online!.InRoom = true;
        rider.PresentationTrailEpoch = 1;
        Frames(1);
        Assert.Equal(rider.PresentationTrail.Points.Count, rider.Line.PositionCount);
        Assert.Equal(new Vector3(head.X, 0.09f, head.Y), rider.Line.GetPosition(rider.Line.PositionCount - 1));
        // Still 4 as offline: a head appended a second time would make it 5.
        Assert.Equal(4, rider.Line.PositionCount);
        game.Online.InRoom = false;
    }

    [Fact]
    public void A_fallen_rider_keeps_its_model_hidden_and_its_lines_and_tread_empty_until_it_lives_again()
    {
        game.State = OstrandState.Playing;
        var rider = Rider(4);
        // The trail points stay on the rider throughout the test, so the empty lines below come
        // from the rider being dead and not from a cleared trail.
        rider.TrailPoints.AddRange(new[] { new Vector2(30, 30), new Vector2(33, 30), new Vector2(36, 30) });
        rider.Position = new Vector2(37, 30);
        Frames(1);
        var tread = rider.Line!.SceneObject.GetComponent<OstrandTireTrack>()!;
        Assert.True(tread.StampCount > 0);
        rider.Alive = false;
        // Several frames run so that a later one cannot quietly redraw the lines or show the model
        // again.
        Frames(3);
        Assert.False(rider.Model!.ActiveSelf);
        Assert.Equal((0, 0, 0), (rider.Line.PositionCount, rider.PaintLip!.PositionCount, tread.StampCount));
        Assert.False(rider.Line.Enabled);
        rider.Alive = true;
        Frames(1);
        Assert.True(rider.Model.ActiveSelf);
        Assert.True(rider.Line.Enabled && rider.PaintLip.Enabled);
        // The three stored points and the head are drawn again on the first frame after revival.
        Assert.Equal(4, rider.Line.PositionCount);
    }

    [Fact]
    public void Seats_keep_their_models_and_lines_over_round_resets()
    {
        // The references are kept as tuples, so the comparison after the resets fails if any
        // model, ribbon or lip was replaced by an equal-looking new one.
        var before = game.Riders.Select(r => (r.Model, r.Line, r.PaintLip)).ToArray();
        // Inactive objects are counted as well; otherwise old renderers that were hidden and left
        // behind on each reset would go unnoticed.
        int renderers = Scene.FindAll<Renderer>(includeInactive: true).Count;
        int blinks = Scene.FindAll<OstrandSpawnBlink>(includeInactive: true).Count;
        for (int round = 0; round < 3; round++)
        {
            game.ResetRound();
            Frames(2);
        }
        var after = game.Riders.Select(r => (r.Model, r.Line, r.PaintLip)).ToArray();
        Assert.Equal(before, after);
        Assert.Equal(renderers, Scene.FindAll<Renderer>(includeInactive: true).Count);
        Assert.Equal(blinks, Scene.FindAll<OstrandSpawnBlink>(includeInactive: true).Count);
        // The seats are indexed by rider id, not by list position.
        Assert.All(game.Riders, r => Assert.Same(r, visuals.seats[r.Id]));
        Assert.All(game.Riders, r => Assert.Same(r, r.Model!.GetComponent<OstrandSpawnBlink>()!.rider));
        Assert.Equal(game.Riders[2].Name + " Trail", game.Riders[2].Line!.SceneObject.Name);
        Assert.StartsWith(game.Riders[2].Name + " ", game.Riders[2].Model!.Name);
    }

    /// <summary>
    /// Tiers run from 0 to 94: 120 is stored as 94 and -3 as 0. The name and the visual must use
    /// the clamped value, since the raw one would run past the end of the name list.
    /// </summary>
    [Fact]
    public void A_tier_is_clamped_stored_and_named_on_the_model()
    {
        var rider = Rider(2);
        visuals.ReplaceModel(rider, 120);
        Assert.Equal(94, rider.VehicleTier);
        Assert.Equal(rider.Name + " " + GarageProgress.Names[94], rider.Model!.Name);
        Assert.Equal(94, rider.Model.GetComponent<OstrandRideVisual>()!.Tier);
        visuals.ReplaceModel(rider, -3);
        Assert.Equal(0, rider.VehicleTier);
    }

    [Fact]
    public void Sprays_grow_the_pool_as_needed_age_out_and_vanish_when_the_round_stops()
    {
        game.State = OstrandState.Playing;
        // Set-up makes four sprays, so the fifth burst has to enlarge the pool. The origins run
        // from X 30 to 34, which puts 34 in the last slot.
        for (int i = 0; i < 5; i++) visuals.CaptureBurst(new Vector2(30 + i, 30), 0);
        Assert.Equal(5, visuals.sprays.Count);
        Assert.Equal(5, visuals.sprayCount);
        Assert.Equal(new Vector3(34, 0.3f, 30), visuals.sprays[4].origin);
        Assert.Equal(OstrandRideQuality.CaptureParticlesOf(OstrandRideQuality.Device), visuals.sprays[0].count);
        Assert.All(visuals.sprays[0].speed, v => Assert.True(v.X is >= -3 and <= 3 && v.Y is >= 3 and <= 5 && v.Z is >= -3 and <= 3));
        // 40 frames at 1/60 s are about 0.67 s, which is short of the 0.85 s lifetime, so the
        // first five are still alive when the sixth is added.
        Frames(40, 1f / 60f);
        visuals.CaptureBurst(new Vector2(10, 10), 0);
        Assert.Equal(6, visuals.sprayCount);
        Frames(14, 1f / 60f);   // the first five pass 0.85 s and retire; the last one stays
        Assert.Equal(1, visuals.sprayCount);
        // The live sprays fill the front of the pool: the survivor, about 0.23 s old, moves to
        // slot 0 when the older ones retire.
        Assert.Equal(new Vector3(10, 0.3f, 10), visuals.sprays[0].origin);
        // Retiring lowers only the live count. The pool keeps its six entries for later bursts.
        Assert.Equal(5 + 1, visuals.sprays.Count);
        game.State = OstrandState.Ended;
        Frames(1);
        // Leaving the playing state drops the last spray at once, well before its lifetime is
        // over.
        Assert.Equal(0, visuals.sprayCount);
    }

    [Fact]
    public void The_camera_view_follows_the_share_of_the_followed_rider_and_a_snap_uses_the_players()
    {
        game.State = OstrandState.Playing;
        var board = game.Board!;
        // The cast keeps the division fractional; with integers, any share below the whole board
        // would become 0.
        float share = board.Count(1) / (float)(board.Width * board.Height);
        visuals.SnapCamera(new Vector2(10, 10));
        Assert.Equal(OstrandRules.ViewForArea(share), visuals.cameraRig.View);
        // A snap resets the frame mark to -1, which matches no real frame, so the next
        // presentation steps the rig.
        Assert.Equal(-1, visuals.cameraFrame);
        Frames(1);
        Assert.Equal(Time.FrameCount, visuals.cameraFrame);
        // A second presentation in the same frame does not step the rig again.
        var focus = visuals.cameraRig.Focus;
        visuals.Present(OstrandState.Playing, 0);
        Assert.Equal(focus, visuals.cameraRig.Focus);
    }

    [Fact]
    public void At_home_the_showcase_follows_the_equipped_tier_and_in_the_garage_only_the_preview()
    {
        Frames(1);
        Assert.Equal(game.Progress!.equipped, visuals.previewTier);
        var first = visuals.showcase;
        // At home a changed equipped tier is enough: the next frame builds a new showcase.
        game.Progress.equipped = 7;
        Frames(1);
        Assert.Equal(7, visuals.previewTier);
        Assert.NotSame(first, visuals.showcase);
        Assert.Equal("Showcase " + GarageProgress.Names[7], visuals.showcase!.SceneObject.Name);
        Assert.Equal(new Vector3(0f, 0.88f, -1.3f), visuals.showcase.LocalPosition);
        var shown = visuals.showcase;
        Frames(1);
        Assert.Same(shown, visuals.showcase);   // the same tier and country: nothing rebuilt

        game.State = OstrandState.Garage;
        // In the garage the equipped tier is ignored, so the preview stays at 7 until
        // PreviewVehicle asks for 11.
        game.Progress.equipped = 9;
        Frames(1);
        Assert.Equal(7, visuals.previewTier);
        game.PreviewVehicle(11);
        Assert.Equal(11, visuals.previewTier);
        // A merge pulses the showcase around its scale for 2.6 s.
        visuals.MergeReveal(12);
        Frames(1, 0.1f);
        Assert.NotEqual(2.9f, visuals.showcase.LocalScale.X);
        // The pulse stays within 4 percent of the base scale, between 2.784 and 3.016.
        Assert.InRange(visuals.showcase!.LocalScale.X, 2.9f * 0.96f, 2.9f * 1.04f);
        // Three more seconds bring the total to 3.1 s, past the end of the pulse, and the scale
        // must return to exactly 2.9 with no remainder.
        Frames(30, 0.1f);
        Assert.Equal(2.9f, visuals.showcase.LocalScale.X);
        // A new nationality rebuilds on the next preview, even of the same tier.
        shown = visuals.showcase;
        // The tier is already 12, so SetPreviewTier(12) would keep the showcase; the refresh is
        // what makes it build again.
        visuals.RefreshNationality();
        visuals.SetPreviewTier(12);
        Assert.NotSame(shown, visuals.showcase);
    }

    /// <summary>
    /// DeathResultPending depends on who fell and on the game state. The player's own fall holds
    /// the result back even during play, while a rival's burst does so only once the round has
    /// ended.
    /// </summary>
    [Fact]
    public void A_death_result_is_pending_while_the_players_fall_plays_and_after_the_round_while_a_rivals_burst_plays()
    {
        Assert.False(visuals.DeathResultPending);
        Assert.False(visuals.PlayerDeathActive);
        game.State = OstrandState.Playing;
        Frames(1);
        var rival = Rider(5);
        visuals.BeginDeath(rival, game.Player, OstrandDeathCause.TerritoryLost);
        var effects = game.GetComponent<OstrandDeathEffects>()!;
        Assert.True(effects.IsActive(5));
        Assert.False(rival.Model!.ActiveSelf);
        Assert.False(visuals.DeathResultPending);          // a rival's effect during the round holds nothing back
        game.State = OstrandState.Ended;
        Assert.True(visuals.DeathResultPending);           // but after it, it does
        // 40 frames at 1/60 s take about 0.67 s, enough for the rival's burst to finish.
        Frames(40, 1f / 60f);
        Assert.False(visuals.DeathResultPending);          // 0.6 s later it is over

        game.State = OstrandState.Playing;
        visuals.BeginDeath(game.Player!, rival, OstrandDeathCause.TrailCut);
        // The frame counts add up: checks fall at 0, 1.2, 1.7 and 1.9 s, so the player's fall must
        // end between the last two. The first row runs no frames and proves that the effect is
        // active as soon as it begins.
        var table = new (int Frames, bool Active)[] { (0, true), (60, true), (25, true), (10, false) };
        foreach (var (frames, active) in table)
        {
            Frames(frames, 1f / 50f);
            Assert.Equal(active, visuals.PlayerDeathActive);
            Assert.Equal(active, visuals.DeathResultPending);
        }
        // Losing focus ends every effect at once.
        visuals.BeginDeath(game.Player!, null, OstrandDeathCause.TerritoryLost);
        Scene.BroadcastFocus(false);
        Assert.False(visuals.PlayerDeathActive);
    }

    [Fact]
    public void A_trail_cut_by_the_player_strikes_at_the_nearest_point_of_the_victims_trail()
    {
        game.State = OstrandState.Playing;
        Frames(1);
        var player = game.Player!;
        var victim = Rider(6);
        // The nearest point to (49, 55) is (50, 55), halfway along the segment, so the search has
        // to measure against the segment and not only its two ends.
        victim.TrailPoints.AddRange(new[] { new Vector2(50, 50), new Vector2(50, 60) });
        player.Position = new Vector2(48.5f, 55f);
        player.Angle = 0f;   // its front contact point is at (49, 55), 1 from the trail
        visuals.BeginDeath(victim, player, OstrandDeathCause.TrailCut);
        // Effects are stored by victim id, so slot 6 belongs to Rider(6).
        var effect = game.GetComponent<OstrandDeathEffects>()!.effects[6]!;
        Assert.Equal(new Vector3(50f, 0.15f, 55f), effect.StrikePoint);
        Assert.True(effect.PlayerKill);
        Assert.Equal(OstrandSoundKind.TrailStrike, game.Sound!.LastPlayed);
        // Too far from any trail point: the strike is at the contact point itself.
        player.Position = new Vector2(45f, 55f);
        visuals.BeginDeath(victim, player, OstrandDeathCause.TrailCut);
        Assert.Equal(new Vector3(45.5f, 0.15f, 55f), game.GetComponent<OstrandDeathEffects>()!.effects[6]!.StrikePoint);
    }

    [Fact]
    public void The_danger_rating_is_read_through_the_presenter_and_cleared_by_a_round_reset()
    {
        game.State = OstrandState.Playing;
        game.Elapsed = 5f;
        // With the clock at 5 s and the shields ending at 0, no rider is shielded.
        foreach (var r in game.Riders) r.ShieldUntil = 0f;
        var player = game.Player!;
        player.TrailPoints.AddRange(new[] { new Vector2(60, 40), new Vector2(64, 40) });
        player.Position = new Vector2(66, 40);
        var rival = Rider(2);
        // The rival stands 1.5 from the trail and heads straight for it, so the threatened point
        // is directly ahead at (62, 40).
        rival.Position = new Vector2(62, 41.5f);
        rival.Angle = -MathF.PI / 2;
        Frames(1);
        Assert.Equal(OstrandTrailRisk.Imminent, visuals.TrailRisk);
        Assert.Equal(new Vector2(62, 40), visuals.TrailThreatPoint);
        Scene.BroadcastPause(true);
        // No frame runs between the pause and this check: the rating is cleared by the broadcast
        // itself. Losing focus below works the same way.
        Assert.Equal(OstrandTrailRisk.None, visuals.TrailRisk);
        Scene.BroadcastPause(false);
        Frames(1, 0.2f);
        Assert.Equal(OstrandTrailRisk.Imminent, visuals.TrailRisk);
        Scene.BroadcastFocus(false);
        Assert.Equal(OstrandTrailRisk.None, visuals.TrailRisk);
        Scene.BroadcastFocus(true);
        Frames(1, 0.2f);
        Assert.Equal(OstrandTrailRisk.Imminent, visuals.TrailRisk);
        game.ResetRound();
        // The reset clears the rating and its point together, so no old warning position survives
        // into the next round.
        Assert.Equal(OstrandTrailRisk.None, visuals.TrailRisk);
        Assert.Equal(Vector2.Zero, visuals.TrailThreatPoint);
    }
}

/// <summary>
/// Boots with the server option and checks that a played round leaves no renderer, track, ride
/// visual or death effect in the scene, not even an inactive one.
/// </summary>
public sealed class ServerRoleVisualsTests : SceneTest
{
    [Fact]
    public void The_room_server_plays_a_round_without_bikes_ribbons_or_effects()
    {
        // The server role really listens: a free port, not the default one a real server may hold.
        TestBoot.Client(new OstrandOptions([OstrandGame.ServerOption, "-ostrand-port",
            Ostrand.Tests.online.RoomServerTests.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture)]));
        // The boot helper is named for the client, so this confirms that the options really
        // selected the server role before the empty scene is taken as proof.
        Assert.True(Scene.FindFirst<OstrandGame>()!.IsServer);
        // A room's round on the server, with an elimination.
        var game = Ostrand.Tests.core.RoundFixture.ServerRound();
        // Two seconds of play are stepped directly on the fixture's round; the later Frames call
        // gives the scene a chance to create visuals for it.
        for (int i = 0; i < 120; i++) game.Step(1f / 60f);
        game.EliminateFor(game.Riders[3], game.Riders[0], OstrandDeathCause.TrailCut, true);
        Frames(30);
        Assert.False(game.Riders[3].Alive);
        Assert.Null(game.Visuals);
        Assert.All(game.Riders, r => Assert.Null(r.Model));
        Assert.Empty(Scene.FindAll<OstrandRideVisual>(includeInactive: true));
        Assert.Empty(Scene.FindAll<OstrandTireTrack>(includeInactive: true));
        Assert.Empty(Scene.FindAll<OstrandDeathEffects>(includeInactive: true));
        Assert.Empty(Scene.FindAll<Renderer>(includeInactive: true));
    }
}
