/*
 * Tests elimination effects and strike sparks without a window, so time moves only by stepped
 * frames. The first class checks pure functions of size and time. The last boots a client, puts a
 * scripted phone bridge in place of the current one, starts deaths through the visuals or the
 * effect component, and inspects the objects made and freed. Each rider id owns one effect slot
 * and one layer, 23 + id, so ids 1 to 8 use layers 24 to 31.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Android;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.world;

public sealed class DeathMotionTests
{
    /// <summary>
    /// The longer side is cut to 1536 and the other scaled with it: 2560 by 1440 shrinks by 0.6 to
    /// 1536 by 864. Smaller screens are not enlarged, and a zero side becomes 1 so a texture can
    /// still be made.
    /// </summary>
    [Theory]
    [InlineData(2560, 1440, 1536, 864)]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(900, 1600, 864, 1536)]
    [InlineData(1, 1, 1, 1)]
    [InlineData(0, 0, 1, 1)]
    public void The_fade_texture_keeps_the_screen_shape_at_most_1536_pixels_long(int w, int h, int tw, int th) =>
        Assert.Equal((tw, th), OstrandDeathEffects.TargetSize(w, h));

    /// <summary>
    /// The fade spans 1.2 s, so 1.2 s is its midpoint. Times before and after the span hold at 1
    /// and 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.6f, 1f)]
    [InlineData(1.2f, 0.5f)]
    [InlineData(1.8f, 0f)]
    [InlineData(3f, 0f)]
    public void The_player_fades_from_0_6_to_1_8_seconds(float t, float opacity) =>
        Assert.Equal(opacity, OstrandDeathMotion.Opacity(t), 4);

    [Fact]
    public void The_fall_hops_rolls_lands_at_0_7_and_drifts_aside()
    {
        OstrandDeathMotion.Pose(0f, out var start, out var still);
        Assert.Equal(Vector3.Zero, start);
        Assert.True(Rotations.Angle(still, Quaternion.Identity) < 0.01f);
        OstrandDeathMotion.Pose(0.26f, out var hop, out var rolled);
        Assert.True(hop.Y > 0.28f);
        // Rolled 84 degrees onto its side by then.
        Assert.InRange(Vector3.Transform(Vector3.UnitY, rolled).Y, -0.3f, 0.3f);
        OstrandDeathMotion.Pose(0.7f, out var landed, out _);
        Assert.Equal(0.28f, landed.Y, 3);
        OstrandDeathMotion.Pose(1.8f, out var end, out var spun);
        Assert.Equal(new Vector3(0.7f, 0.28f, -0.25f).X, end.X, 4);
        Assert.Equal(-0.25f, end.Z, 4);
        // At the end the bike has turned 220 degrees about the vertical and keeps its 84 degree
        // roll. The angle between the rotations is compared, since one rotation can be written as
        // two quaternions.
        Assert.True(Rotations.Angle(spun, Rotations.Euler(0f, 220f, -84f)) < 0.1f);
    }
}

/// <summary>A phone's haptic calls: focus, refusals and failures are scripted.</summary>
sealed class HapticBridge : IAndroidBridge
{
    public readonly List<HapticFeedback> Pulses = new();
    public bool Focus = true, RefuseConfirm, Throw;
    public bool HasActivity => true;
    public bool ActivityHasWindowFocus => Focus;
    public object? CallActivity(string method, params object[] args) => null;
    public object? CallStatic(string className, string method, params object[] args) => null;
    /// <summary>
    /// Runs the work at once on the calling thread, so a test can read Pulses straight after the
    /// call. With Throw set it fails before the work starts and nothing is recorded.
    /// </summary>
    public bool RunOnUiThread(Action work)
    {
        if (Throw) throw new AndroidBridgeException("no java");
        work();
        return true;
    }
    public bool PostDelayed(Action work, int milliseconds) => false;
    public bool PerformHapticFeedback(HapticFeedback constant)
    {
        // The request is recorded before the answer is chosen, so a refused Confirm also appears
        // in the list. Only Confirm can be refused, which lets the fallback succeed.
        Pulses.Add(constant);
        return !(RefuseConfirm && constant == HapticFeedback.Confirm);
    }
}

/// <summary>The elimination effects and the trail-strike sparks in a booted client on the headless host.</summary>
public sealed class EliminationEffectTests : SceneTest
{
    readonly OstrandGame game;
    readonly OstrandVisuals visuals;
    readonly HapticBridge bridge = new();

    public EliminationEffectTests()
    {
        Screen.SetSize(1280, 720);
        TestBoot.Client();
        game = Scene.FindFirst<OstrandGame>()!;
        visuals = game.Visuals!;
        game.captureOnly = true;
        game.State = OstrandState.Playing;
        // The bridge is shared static state; Dispose puts a desktop bridge back so the scripted
        // one does not reach other tests.
        AndroidBridge.Current = bridge;
        Frames(1);
    }

    public override void Dispose()
    {
        AndroidBridge.Current = new DesktopAndroidBridge();
        base.Dispose();
    }

    /// <summary>
    /// Ids start at 1 and the list at 0, so Rider(3) is the third entry.
    /// </summary>
    OstrandRider Rider(int id) => game.Riders[id - 1];
    UiElement UiRoot => game.Hud!.document!.RootElement;

    [Fact]
    public void The_players_fall_clones_the_bike_onto_its_own_layer_with_a_frozen_trail_and_frees_it_all_at_the_end()
    {
        var player = game.Player!;
        player.TrailPoints.AddRange(new[] { new Vector2(40, 40), new Vector2(44, 40), new Vector2(46, 42) });
        player.Position = new Vector2(47, 43);
        Frames(1);
        visuals.BeginDeath(player, Rider(3), OstrandDeathCause.TrailCut);
        var effects = game.GetComponent<OstrandDeathEffects>()!;
        var effect = effects.effects[1]!;
        Assert.Equal(24, effect.Layer);
        Assert.Equal("Death motion 1", effect.Root.Name);
        var vehicle = effect.Vehicle!.SceneObject;
        Assert.Equal("Falling rider and vehicle", vehicle.Name);
        // The copy shares the bike's meshes, draws on the effect layer and casts no shadow.
        var clones = vehicle.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(clones);
        // Inactive children are included in the search, so a hidden part left on another layer
        // would fail here too.
        Assert.All(clones, r => Assert.Equal(24, r.SceneObject.Layer));
        Assert.All(clones, r => Assert.Equal(ShadowCastingMode.Off, r.ShadowCastingMode));
        Assert.Empty(vehicle.GetComponentsInChildren<OstrandRideVisual>(includeInactive: true));
        var source = player.Model!.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => r.SceneObject.GetComponent<MeshFilter>()!.Mesh);
        // The clone's mesh must be the same object as one of the bike's, so freeing the effect
        // must leave that mesh alone.
        Assert.Contains(clones[0].SceneObject.GetComponent<MeshFilter>()!.Mesh, source);
        Assert.Equal("Fading colored trail", effect.FrozenLine!.SceneObject.Name);
        Assert.Equal(24, effect.FrozenLine.SceneObject.Layer);
        // Three trail points were given, so a count of four or more means the line goes on past
        // the last of them.
        Assert.True(effect.FrozenLine.PositionCount >= 4);
        Assert.NotNull(effect.FrozenTread);
        // The image shows under every other HUD element; the game camera never sees layers 24 to 31.
        Assert.Same(effect.Image, UiRoot[0]);
        Assert.Equal("death-fade-1", effect.Image.Name);
        // The mask covers the top eight bits, layers 24 to 31. The unchecked cast is needed
        // because the constant is too large for a signed int.
        Assert.Equal(0, visuals.GameCamera!.CullingMask & unchecked((int)0xFF000000));
        Assert.Equal((1280, 720), (effect.Target.Width, effect.Target.Height));

        Frames(54, 1f / 60f);   // 0.9 s: falling and fading
        Assert.True(effects.PlayerActive);
        Assert.True(effect.Vehicle.Position.Y > OstrandRiderPresenter.ModelHeight);
        Assert.InRange(effect.Image.Style.Opacity.Value, 0.3f, 0.99f);
        // 54 + 60 frames make 1.9 s, past the 1.8 s end of the fade, so slot, objects, texture and
        // image must be gone.
        Frames(60, 1f / 60f);
        Assert.Null(effects.effects[1]);
        Assert.True(effect.Root.IsDestroyed);
        Assert.True(effect.Target.IsDestroyed);
        Assert.Null(effect.Image.Parent);
    }

    [Fact]
    public void A_rival_eliminated_twice_within_its_burst_frees_the_first_before_the_second()
    {
        var rival = Rider(4);
        visuals.BeginDeath(rival, game.Player, OstrandDeathCause.TerritoryLost);
        var effects = game.GetComponent<OstrandDeathEffects>()!;
        var first = effects.effects[4]!;
        Assert.NotNull(first.Burst);
        Assert.Equal(27, first.Root.FindChild("Rival confetti burst")!.Layer);
        Frames(12, 1f / 60f);
        // The model is shown again before the second death, as it would be for a rider back in
        // play.
        rival.Model!.SetActive(true);
        visuals.BeginDeath(rival, game.Player, OstrandDeathCause.TerritoryLost);
        var second = effects.effects[4]!;
        Assert.NotSame(first, second);
        // Either state will do, since no frame has run since the second death and the root may
        // only be hidden so far. The meshes and texture must already be destroyed.
        Assert.True(first.Root.IsDestroyed || !first.Root.ActiveSelf);
        Assert.All(first.Meshes, m => Assert.True(m.IsDestroyed));
        Assert.True(first.Target.IsDestroyed);
        Assert.Single(UiRoot.Children, e => e.Name == "death-fade-4");
        Assert.True(effects.RivalActive);
        // 40 frames are about 0.67 s, enough for the second burst to run out.
        Frames(40, 1f / 60f);
        Assert.False(effects.RivalActive);
    }

    [Fact]
    public void A_model_that_jumped_in_its_last_placement_slides_over_0_06_seconds()
    {
        var rival = Rider(5);
        var effects = SceneObjectEffects();
        rival.Model!.Transform.Position = new Vector3(30f, 0.045f, 30f);
        // The fifth argument is the model's previous position. A jump of 1 unit gets the 0.06 s
        // blend, while 0.2 units in the next call gets none; a turn of 25 degrees alone is enough
        // in the third.
        effects.Begin(rival, visuals.GameCamera, UiRoot, false, new Vector3(29f, 0.045f, 30f), null, null);
        Assert.Equal(0.06f, effects.effects[5]!.PoseBlend);
        rival.Model.SetActive(true);
        effects.Begin(rival, visuals.GameCamera, UiRoot, false, new Vector3(29.8f, 0.045f, 30f), null, null);
        Assert.Equal(0f, effects.effects[5]!.PoseBlend);
        rival.Model.SetActive(true);
        effects.Begin(rival, visuals.GameCamera, UiRoot, false, null, rival.Model.Transform.Rotation * Rotations.Euler(0f, 25f, 0f), null);
        Assert.Equal(0.06f, effects.effects[5]!.PoseBlend);
        // Nothing starts without the UI root or outside ids 1 to 8.
        effects.Clear();
        // The slot is cleared first, so an effect found there afterwards could only come from the
        // call without a UI root.
        rival.Model.SetActive(true);
        effects.Begin(rival, visuals.GameCamera, null, false, null, null, null);
        Assert.Null(effects.effects[5]);
    }

    OstrandDeathEffects SceneObjectEffects() => game.SceneObject.GetOrAddComponent<OstrandDeathEffects>();

    [Fact]
    public void Losing_focus_during_an_effect_removes_its_image_and_objects_at_once()
    {
        visuals.BeginDeath(Rider(2), null, OstrandDeathCause.TerritoryLost);
        var effect = game.GetComponent<OstrandDeathEffects>()!.effects[2]!;
        Scene.BroadcastFocus(false);
        // Image and objects must go before another frame runs; the slot is checked only after
        // focus returns and two frames have passed.
        Assert.Null(effect.Image.Parent);
        Assert.False(effect.Root.ActiveSelf);
        Scene.BroadcastFocus(true);
        Frames(2);
        Assert.Null(game.GetComponent<OstrandDeathEffects>()!.effects[2]);
    }

    [Fact]
    public void A_cut_by_the_player_sparks_on_the_trail_and_pulses_the_phone()
    {
        var player = game.Player!;
        var victim = Rider(6);
        victim.TrailPoints.AddRange(new[] { new Vector2(50, 50), new Vector2(50, 60) });
        player.Position = new Vector2(48.5f, 55f);
        player.Angle = 0f;
        visuals.BeginDeath(victim, player, OstrandDeathCause.TrailCut);
        var sparks = game.GetComponent<OstrandStrikeFeedback>()!;
        // The player at (48.5, 55) is beside the vertical trail x = 50, so the nearest point is
        // (50, 55), with the spark 0.62 above it.
        Assert.Equal(new Vector3(50f, 0.62f, 55f), sparks.hits[0].at);
        Assert.True(sparks.draw!.Enabled);
        Assert.Equal(new[] { HapticFeedback.Confirm }, bridge.Pulses);
        Assert.True(game.GetComponent<OstrandDeathEffects>()!.effects[6]!.Burst!.StrikeSample >= 0);
        // Gone 0.19 s later; the frame after, the renderer stops.
        Frames(13, 1f / 60f);
        Assert.False(sparks.draw.Enabled);
    }

    [Fact]
    public void Nine_cuts_reuse_the_oldest_slot_and_the_haptic_falls_back_or_stays_silent()
    {
        var sparks = game.SceneObject.GetOrAddComponent<OstrandStrikeFeedback>();
        bridge.RefuseConfirm = true;
        // The hits form a ring of eight slots. Cuts at x = 10 to 17 fill it, the ninth at x = 18
        // overwrites slot 0, and the next free index becomes 1.
        for (int i = 0; i < 9; i++) sparks.Pulse(visuals.GameCamera, new Vector2(10 + i, 10));
        Assert.Equal(new Vector3(18, 0.62f, 10), sparks.hits[0].at);
        Assert.Equal(1, sparks.next);
        Assert.Equal(9, bridge.Pulses.Count(p => p == HapticFeedback.VirtualKey));

        bridge.Pulses.Clear();
        bridge.Focus = false;
        sparks.Pulse(visuals.GameCamera, new Vector2(5, 5));
        Assert.Empty(bridge.Pulses);
        bridge.Throw = true;
        sparks.Pulse(visuals.GameCamera, new Vector2(6, 6));
        // The sparks must show even when the phone call is scripted to fail, so the picture does
        // not depend on the haptics.
        Assert.True(sparks.draw!.Enabled);

        // Pausing ends all hits at once: each end time goes back to 0 and the renderer stops
        // without waiting for a frame.
        Scene.BroadcastPause(true);
        Assert.False(sparks.draw.Enabled);
        Assert.All(sparks.hits, h => Assert.Equal(0f, h.until));
    }

    /// <summary>
    /// The point is projected on the segment and held between its ends. For (5, 3) the share is 50
    /// / 100 = 0.5, giving (5, 0); for (-4, 1) it is -0.4, held at 0, giving the start.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(5f, 3f, 5f, 0f)]
    [InlineData(-4f, 1f, 0f, 0f)]
    [InlineData(3f, -7f, 3f, 0f)]
    public void The_strike_point_is_the_nearest_point_of_the_segment(float px, float py, float x, float y) =>
        Assert.Equal(new Vector2(x, y), OstrandStrikeFeedback.OnSegment(new Vector2(px, py), Vector2.Zero, new Vector2(10, 0)));

    /// <summary>
    /// With equal ends the squared length is 0, so a plain projection would divide zero by zero;
    /// the shared end point is expected instead.
    /// </summary>
    [Fact]
    public void A_segment_of_no_length_is_its_own_nearest_point() =>
        Assert.Equal(new Vector2(2, 2), OstrandStrikeFeedback.OnSegment(new Vector2(7, 1), new Vector2(2, 2), new Vector2(2, 2)));
}
