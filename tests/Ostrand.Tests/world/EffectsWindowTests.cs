/*
 * Renders elimination effects and pickups in a real window and judges them by comparing screenshot
 * pixels. BootField must run first: it opens the window, boots the client, and sets up a quiet
 * scene with the player at (70, 50) and the camera on it. Shot saves and decodes one frame, ShotAt
 * does so with an effect held at a chosen age, and Changed counts the pixels that differ around a
 * world point. Effects are looked up by rider id, which is one more than the rider's index in the
 * list.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using SkiaSharp;

namespace Ostrand.Tests.world;

/// <summary>Eliminations, a trail strike and a field of every pickup look, in the real window.</summary>
public sealed class EffectsWindowTests : SceneTest
{
    readonly string shots = Path.Combine(Path.GetTempPath(), "ostrand-shots", "world");
    OstrandGame game = null!;
    Camera camera = null!;

    void BootField()
    {
        // The graphics state is reset before the window opens, and the size is set before the
        // client boots; the game can be found only once the boot has filled the scene.
        Graphics.ResetForTests();
        TestWindow.Open();
        Screen.SetSize(1280, 720);
        TestBoot.Client();
        game = Scene.FindFirst<OstrandGame>()!;
        TestWindow.Frame();
        game.ResetRound();
        game.State = OstrandState.Playing;
        game.captureOnly = true;
        camera = game.GameCamera!;
        var player = game.Player!;
        player.Position = new Vector2(70f, 50f);
        player.Angle = 0f;
        player.TrailPoints.Clear();
        // The others ride far off, out of the picture.
        for (int i = 1; i < game.Riders.Count; i++)
        {
            game.Riders[i].Position = new Vector2(10f + 15f * i, 92f);
            game.Riders[i].TrailPoints.Clear();
        }
        // Pickups stay out of the effect shots.
        foreach (var item in game.Pickups!.Items) item.Active = false;
        // Changed projects world points through this camera, so it has to sit over the player
        // before the first shot.
        game.Visuals!.SnapCamera(player.Position);
        for (int i = 0; i < 3; i++) TestWindow.Frame();
    }

    SKBitmap Shot(string name)
    {
        var path = Path.Combine(shots, name);
        // The frame has to be written to disk before it can be kept and decoded. The caller owns
        // the returned bitmap and disposes it.
        TestWindow.Frame(path);
        TestWindow.KeepShot(path);
        return SKBitmap.Decode(path);
    }

    /// <summary>Pixels of a box around a world point that differ clearly between two shots.</summary>
    int Changed(SKBitmap a, SKBitmap b, Vector3 world, int half)
    {
        var s = camera.WorldToScreenPoint(world);
        // Screen points count y from the bottom and bitmap rows from the top, hence the flip: in a
        // 720 pixel high shot, y = 100 becomes row 619.
        int cx = (int)s.X, cy = a.Height - 1 - (int)s.Y, n = 0;
        // The box is clipped to the picture, so a point near the border is judged on fewer pixels
        // and one far outside counts zero.
        for (int y = Math.Max(0, cy - half); y < Math.Min(a.Height, cy + half); y++)
            for (int x = Math.Max(0, cx - half); x < Math.Min(a.Width, cx + half); x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                // Colour differences are summed over three channels; 20 + 20 + 20 = 60 does not
                // count, 61 does. This keeps slight shading noise out of the totals.
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60) n++;
            }
        return n;
    }

    /// <summary>
    /// Draws the next frame with the effect of an id at exactly <paramref name="age"/> seconds: the
    /// window's frame time is real time (long while screenshots are written), so the age is pinned
    /// after the frame's own step and the effect drawn again at it.
    /// </summary>
    SKBitmap ShotAt(int id, float age, string name)
    {
        var effects = game.GetComponent<OstrandDeathEffects>()!;
        var effect = effects.effects[id]!;
        // A start 100 s ahead keeps the effect from running out during the frame's own step,
        // however long that frame takes. Pin then sets the real start at the end of the frame.
        effect.Started = Time.UnscaledTime + 100f;
        void Pin()
        {
            effect.Started = Time.UnscaledTime - age;
            effects.Draw(effect, age);
        }
        Scene.AddFrameEndHook(0, Pin);
        // The hook must come off even if the shot throws, or later frames would keep being pinned.
        // The effect itself stays at the last age and runs on from there.
        try { return Shot(name); }
        finally { Scene.RemoveFrameEndHook(Pin); }
    }

    [Fact]
    public void A_rival_cut_by_the_player_bursts_with_rings_confetti_and_a_wave_along_its_trail_and_the_cut_sparks()
    {
        BootField();
        var player = game.Player!;
        var rival = game.Riders[2];
        rival.Position = new Vector2(77f, 54f);
        rival.Angle = 0.6f;
        // The trail runs along y = 51, one unit beside the player, so the cut falls on its middle
        // segment from x = 70 to 74.
        rival.TrailPoints.AddRange(new[] { new Vector2(64f, 51f), new Vector2(70f, 51f), new Vector2(74f, 51f), new Vector2(76f, 53f) });
        for (int i = 0; i < 2; i++) TestWindow.Frame();
        // The reference shot is taken while the rival still rides, so later differences include
        // its bike vanishing as well as the effect.
        using var before = Shot("burst-before.png");

        rival.Alive = false;
        game.Visuals!.BeginDeath(rival, player, OstrandDeathCause.TrailCut);
        var effect = game.GetComponent<OstrandDeathEffects>()!.effects[3]!;
        Assert.NotNull(effect.Burst);
        // A board position (x, y) becomes (x, height, y) in the world, so the cut at (70.5, 51)
        // appears with 51 as its Z.
        Assert.Equal(new Vector3(70.5f, 0.15f, 51f), effect.StrikePoint);
        var burstAt = effect.Origin + new Vector3(0f, 0.45f, 0f);

        var sparks = game.GetComponent<OstrandStrikeFeedback>()!;
        sparks.hits[0].until = Time.UnscaledTime + 100f;   // held at its first moment
        using var flash = ShotAt(3, 0.02f, "burst-strike-sparks.png");
        // The spark at the cut and the first flash at the rider.
        Assert.True(Changed(before, flash, new Vector3(70.5f, 0.62f, 51f), 30) > 80, "no spark at the cut");
        using var wave = ShotAt(3, 0.12f, "burst-wave.png");
        // The wave has lit the trail near the cut.
        Assert.True(Changed(before, wave, new Vector3(68f, 0.2f, 51f), 25) > 30, "no wave along the trail");
        using var rings = ShotAt(3, 0.31f, "burst-rings.png");
        Assert.True(Changed(before, rings, burstAt, 140) > 1500, "no rings or confetti");
        using var late = ShotAt(3, 0.57f, "burst-fading.png");
        // At 0.57 s the burst must differ from the reference in fewer pixels than at 0.31 s, which
        // shows it fading without fixing an exact brightness.
        Assert.True(Changed(before, late, burstAt, 140) < Changed(before, rings, burstAt, 140));
        // The spark was held for 100 s above, so it has to be cleared by hand or it would still
        // show in the last shot.
        sparks.Clear();
        for (int i = 0; i < 4; i++) TestWindow.Frame();
        Shot("burst-after.png").Dispose();
        Assert.Null(game.GetComponent<OstrandDeathEffects>()!.effects[3]);
    }

    [Fact]
    public void The_player_falls_beside_its_frozen_trail_and_fades_out()
    {
        BootField();
        var player = game.Player!;
        player.TrailPoints.AddRange(new[] { new Vector2(62f, 46f), new Vector2(66f, 47f), new Vector2(69f, 49f) });
        for (int i = 0; i < 2; i++) TestWindow.Frame();
        using var riding = Shot("fall-riding.png");
        player.Alive = false;
        game.Visuals!.BeginDeath(player, game.Riders[4], OstrandDeathCause.TrailCut);
        var effect = game.GetComponent<OstrandDeathEffects>()!.effects[1]!;
        // The live bike is gone; its copy flies on the effect's own layer.
        using var air = ShotAt(1, 0.35f, "fall-in-the-air.png");
        // Read directly after the shot, while the vehicle still stands where the pinned draw put
        // it. The next ShotAt moves it on.
        var lifted = effect.Vehicle!.Position;
        Assert.True(lifted.Y > 0.3f);
        Assert.True(Changed(riding, air, lifted + new Vector3(0f, 0.3f, 0f), 40) > 100, "the falling bike does not show");
        using var fading = ShotAt(1, 1.35f, "fall-fading.png");
        // The fade is at one half at 1.2 s and ends at 1.8 s, so at 1.35 s a value in this band is
        // expected.
        Assert.InRange(effect.Image.Style.Opacity.Value, 0.2f, 0.6f);
        // Moves the start far into the past, so the next frames find the effect over and free it
        // without waiting in real time.
        effect.Started = -100f;
        for (int i = 0; i < 3; i++) TestWindow.Frame();
        Assert.Null(game.GetComponent<OstrandDeathEffects>()!.effects[1]);
        using var gone = Shot("fall-after.png");
        var landed = effect.Vehicle.Position;
        // Both shots are compared with the one taken after the effect ended, so the counts measure
        // only what the falling bike adds. The box follows the bike: first where it landed, then
        // where it was in the air.
        int half = Changed(gone, fading, landed, 50), full = Changed(gone, air, lifted, 50);
        Assert.True(full > 100);
        Assert.True(half < full, $"faded {half} vs full {full}");
        // The frozen trail went with the effect.
        Assert.True(Changed(riding, gone, new Vector3(64f, 0.09f, 46.5f), 6) > 20);
    }

    [Fact]
    public void A_field_shows_every_pickup_look_and_treasure_variant()
    {
        BootField();
        var pickups = game.Pickups!;
        var player = game.Player!;
        var items = new List<OstrandItem>();
        // Quick round looks: lightning and the six coins; then the room's donut and candy; then six dropped treasures.
        var lightning = pickups.Items.First(i => i.IsLightningBoost);
        items.Add(lightning);
        for (int v = 0; v < 6; v++) items.Add(pickups.Items.First(i => i.IsVariedCashCoin && i.TreasureVariant == v));
        foreach (var kind in new[] { OstrandItemKind.BoostDonut, OstrandItemKind.CashCandy })
        {
            var dessert = new OstrandItem { Kind = kind };
            // These two kinds are made by hand, so each needs both steps: joining the pickup list,
            // and Build, which gives it the model checked below.
            pickups.Items.Add(dessert);
            pickups.Build(dessert);
            items.Add(dessert);
        }
        for (int v = 0; v < 6; v++) items.Add(pickups.SpawnTreasure(Vector2.Zero, v));
        for (int k = 0; k < items.Count; k++)
        {
            items[k].Active = true;
            // The 15 items form two rows. Columns are 2.6 apart and run from -9.1 to +9.1 around
            // the player; items 0 to 7 go in the row at +5.5, the other seven at -2.5.
            items[k].Position = player.Position + new Vector2(-9.1f + (k % 8) * 2.6f, k < 8 ? 5.5f : -2.5f);
        }
        game.Elapsed = 1.3f;
        for (int i = 0; i < 3; i++) TestWindow.Frame();
        using var field = Shot("pickups-field.png");
        foreach (var item in items)
        {
            Assert.True(item.Model!.ActiveSelf);
            var top = item.Model.Transform.TransformPoint(new Vector3(0f, item.Body!.Transform.LocalPosition.Y, 0f));
            var s = camera.WorldToScreenPoint(top);
            // The ground sample lies 1.4 across and 1.1 along from the item, about halfway to the
            // next column, so it reads bare floor rather than a neighbour.
            var g = camera.WorldToScreenPoint(new Vector3(item.Position.X + 1.4f, 0f, item.Position.Y + 1.1f));
            var here = field.GetPixel((int)s.X, field.Height - 1 - (int)s.Y);
            var ground = field.GetPixel((int)g.X, field.Height - 1 - (int)g.Y);
            Assert.True(Math.Abs(here.Red - ground.Red) + Math.Abs(here.Green - ground.Green) + Math.Abs(here.Blue - ground.Blue) > 40,
                $"{item.Model.Name} (variant {item.TreasureVariant}) does not show: {here} on {ground}");
        }

        // The player claims a treasure: gold glints rise over it.
        var claimed = items[^1];
        // The last item is treasure variant 5, at index 14: column 6 of the second row, 6.5 across
        // from the player.
        Assert.True(pickups.ConsumeTreasure(player, claimed, creditPlayer: false));
        game.Elapsed += 0.14f;
        using var glint = Shot("pickups-glint.png");
        // The probe height is 0.62 + 0.25 + 0.16 = 1.03 above the ground, checked 0.14 s of game
        // time after the claim.
        var over = camera.WorldToScreenPoint(new Vector3(claimed.Position.X, 0.62f + 0.25f + 0.16f, claimed.Position.Y));
        var c = glint.GetPixel((int)over.X, glint.Height - 1 - (int)over.Y);
        Assert.True(c.Red > 200 && c.Green > 150, $"no glint over the claimed treasure: {c}");
    }
}
