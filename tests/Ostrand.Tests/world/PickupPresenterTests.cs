/*
 * Checks how pickup items get their models: the pool a look maps to, the pose at a given round
 * time, and how models, glints and guide icons behave in a running client. The pose tests call
 * static functions and need no scene. The scene tests boot a client, put the round in play, change
 * items or game state and then step frames before they read the models. Two of them register
 * resource loaders, which outlive the test unless they are replaced at its end.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand.Tests.world;

public sealed class PickupPoseTests
{
    static OstrandItem Item(OstrandItemKind kind, int variant = 0, bool lightning = false, bool coin = false) =>
        new() { Kind = kind, TreasureVariant = variant, IsLightningBoost = lightning, IsVariedCashCoin = coin };

    /// <summary>
    /// The expected pools fit a simple layout: 0 to 2 for the plain booster, the candy and the
    /// lightning, 3 + variant for varied coins (5 gives 8) and 9 + variant for treasure (gem 3
    /// gives 12). Variants below 0 or past the table, and unknown kinds, give -1 instead of running
    /// into a neighbour's pool.
    /// </summary>
    public static TheoryData<OstrandItem, int> Looks => new()
    {
        { Item(OstrandItemKind.BoostDonut), 0 },
        { Item(OstrandItemKind.BoostDonut, variant: 9), 0 },   // a plain booster never reads its variant
        { Item(OstrandItemKind.CashCandy), 1 },
        { Item(OstrandItemKind.BoostDonut, lightning: true), 2 },
        { Item(OstrandItemKind.CashCandy, 5, coin: true), 8 },
        { Item(OstrandItemKind.TreasureCoin, 0), 9 },
        { Item(OstrandItemKind.TreasureGem, 3), 12 },
        { Item(OstrandItemKind.TreasureGem, 6), -1 },
        { Item(OstrandItemKind.TreasureCoin, -1), -1 },
        { Item(OstrandItemKind.CashCandy, 17, coin: true), -1 },
        { Item((OstrandItemKind)4), -1 },
        { Item((OstrandItemKind)(-1)), -1 },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Each_look_has_its_pool_and_a_look_outside_the_tables_none(OstrandItem item, int pool) =>
        Assert.Equal(pool, OstrandPickups.PoolIndex(item));

    [Fact]
    public void An_item_at_10_20_bobs_from_0_9795_and_turns_once_in_8_seconds()
    {
        // The heights fit 1.05 + 0.075 · sin(90° · time + phase), with the phase in degrees. At
        // time 0 and phase 250 the sine is -0.9397, which gives 0.9795; at time 1 and phase 0 it
        // is 1, the top of the bob.
        Assert.Equal(0.9795f, OstrandPickupPresenter.ItemHeight(0f, 250f), 4);
        Assert.Equal(1.05f + 0.075f, OstrandPickupPresenter.ItemHeight(1f, 0f), 4);
        var a = OstrandPickupPresenter.ItemRotation(3f, 250f);
        // Times 3, 11 and -5 lie 8 seconds apart, so their rotations must agree, negative time
        // included. Time 4 is only an eighth of that period further on and must differ, or a
        // rotation that never changes would pass.
        Assert.True(Rotations.Angle(a, OstrandPickupPresenter.ItemRotation(11f, 250f)) < 0.05f);
        Assert.True(Rotations.Angle(a, OstrandPickupPresenter.ItemRotation(-5f, 250f)) < 0.05f);
        Assert.True(Rotations.Angle(a, OstrandPickupPresenter.ItemRotation(4f, 250f)) > 1f);
        Assert.InRange(OstrandPickupPresenter.LightningPulse(0.3f, 40f), 1.23f, 1.31f);
    }
}

/// <summary>The pickups' models in a booted client's quick round on the headless host.</summary>
public sealed class PickupPresenterTests : SceneTest
{
    readonly OstrandGame game;
    readonly OstrandPickups pickups;
    readonly OstrandPickupPresenter presenter;

    /// <summary>
    /// xUnit runs this before each test. The client has to be booted first, because the game is
    /// then looked up in the scene and its pickups and presenter are taken as present.
    /// </summary>
    public PickupPresenterTests()
    {
        Screen.SetSize(1280, 720);
        TestBoot.Client();
        game = Scene.FindFirst<OstrandGame>()!;
        game.captureOnly = true;
        game.State = OstrandState.Playing;
        pickups = game.Pickups!;
        presenter = pickups.Presenter!;
    }

    /// <summary>
    /// Counts the node itself and everything below it, so a leaf gives 1.
    /// </summary>
    static int Nodes(SceneObject node) => 1 + node.Children.Sum(Nodes);

    /// <summary>Treasure of every variant around the player, in view of the camera.</summary>
    List<OstrandItem> DropAround(int count)
    {
        var centre = game.Player!.Position;
        var dropped = new List<OstrandItem>();
        // Fills rows of five, 2 apart in x and 1.5 apart in y, and cycles through six variants.
        // Item 7 is column 2 of row 1, at offset (0, -0.5), with variant 1. The division is
        // between integers, which is what keeps a row level.
        for (int i = 0; i < count; i++)
            dropped.Add(pickups.SpawnTreasure(centre + new Vector2(-4f + i % 5 * 2f, -2f + i / 5 * 1.5f), i % 6));
        return dropped;
    }

    [Fact]
    public void Every_look_is_built_once_and_three_rounds_reuse_the_same_objects()
    {
        int nodes = 0, made = 0;
        for (int round = 1; round <= 3; round++)
        {
            // Playing is set again after the reset, so the frames run in a round in play whatever
            // state the reset leaves behind.
            game.ResetRound();
            game.State = OstrandState.Playing;
            DropAround(12);
            // Twelve treasures at eight a frame need two frames, so three leave one to spare.
            Frames(3);
            Assert.All(pickups.Items, item => Assert.True(item.Model.Exists()));
            var container = pickups.container!;
            if (round == 1)
            {
                nodes = Nodes(container);
                made = presenter.ModelsMade;
                // 36 models for the other items and 12 for the dropped treasure. Later rounds are
                // measured against this count.
                Assert.Equal(36 + 12, made);
                continue;
            }
            // The two counts catch different faults: ModelsMade rises if a model is built anew,
            // and the node count rises if a reused model gains parts or an old one stays behind.
            Assert.Equal(made, presenter.ModelsMade);
            Assert.Equal(nodes, Nodes(container));
        }
        // A reset sends every model back to the pool of its look.
        game.ResetRound();
        // Pooled lightning models and lightning items in play are added up, so the sum is 24
        // however many of them the new round has already placed.
        Assert.Equal(24, presenter.artwork[2].Count + pickups.Items.Count(i => i.IsLightningBoost));
        // Twelve drops over six variants make two of each, and pool 9 is that of variant 0.
        Assert.Equal(2, presenter.artwork[9].Count);
    }

    [Fact]
    public void Twenty_treasures_coming_into_view_are_built_eight_a_frame()
    {
        var dropped = DropAround(20);
        var built = new List<int>();
        for (int frame = 0; frame < 3; frame++)
        {
            Frames(1);
            built.Add(dropped.Count(i => i.Model.Exists()));
        }
        // These are running totals: eight built on each of the first two frames, then the four
        // that are left.
        Assert.Equal(new[] { 8, 16, 20 }, built);
        Assert.All(dropped, i => Assert.True(i.Model!.ActiveSelf));
        // Dropped treasure stands on a contact shadow; its body floats and turns.
        var first = dropped[0];
        Assert.NotNull(first.Model!.FindChild("Treasure contact shadow"));
        Assert.Equal("Treasure body", first.Body!.Name);
        // The bob runs 0.075 either side of 1.05, from 0.975 to 1.125; the bounds leave a little
        // room for rounding.
        Assert.InRange(first.Body.Transform.LocalPosition.Y, 0.97f, 1.13f);
    }

    [Fact]
    public void Items_out_of_view_or_inactive_are_hidden_and_leaving_the_round_hides_them_all()
    {
        var near = pickups.Items[0];
        var far = pickups.Items[1];
        near.Position = game.Player!.Position + new Vector2(2f, 2f);
        far.Position = game.Player.Position + new Vector2(60f, 0f);
        // An item that would land past x = 137 goes 60 units the other way instead. With the
        // player at x = 80 the first try gives 140, so the item ends at 20, just as far from view.
        if (far.Position.X > 137f) far.Position = game.Player.Position - new Vector2(60f, 0f);
        near.Active = far.Active = true;
        Frames(1);
        Assert.True(near.Model!.ActiveSelf);
        // An item out of view still has its model, only switched off, so Model must not be null
        // here.
        Assert.False(far.Model!.ActiveSelf);
        // The item's flat position becomes x and z in the world, and the model's root stays at a
        // fixed height of 0.025. The bob moves the body below the root, not the root.
        Assert.Equal(new Vector3(near.Position.X, 0.025f, near.Position.Y), near.Model.Transform.Position);
        near.Active = false;
        Frames(1);
        Assert.False(near.Model.ActiveSelf);
        near.Active = true;
        Frames(1);
        Assert.True(near.Model.ActiveSelf);
        game.State = OstrandState.Ended;
        Frames(1);
        // Ending the round switches off the shared container, which hides the models under it
        // through their parent whatever their own flags say.
        Assert.False(pickups.container!.ActiveSelf);
    }

    [Fact]
    public void A_lightning_booster_faces_the_camera_and_pulses()
    {
        var bolt = pickups.Items.First(i => i.IsLightningBoost);
        bolt.Position = game.Player!.Position + new Vector2(3f, 0f);
        Frames(1);
        var body = bolt.Body!.Transform;
        Assert.True(Rotations.Angle(body.Rotation, game.GameCamera!.Transform.Rotation) < 0.1f);
        // The pulse is a scale on the body, and its range is the one expected of LightningPulse in
        // the pose tests.
        Assert.InRange(body.LocalScale.X, 1.23f, 1.31f);
        // Three parts make up the bolt when no polished model is registered; the loaded bolt
        // further down has two, the model and its rim.
        Assert.Equal(3, body.SceneObject.Children.Count);
    }

    [Fact]
    public void A_look_outside_the_tables_is_not_drawn_and_is_logged_once()
    {
        using var log = Log.Capture();
        // Both treasures are spawned with valid variants and spoiled before their first frame, so
        // it is the building of the model that meets the bad look, not the spawn.
        var broken = pickups.SpawnTreasure(game.Player!.Position + new Vector2(1f, 1f), 0);
        broken.TreasureVariant = 9;
        var alsoBroken = pickups.SpawnTreasure(game.Player.Position + new Vector2(2f, 1f), 1);
        alsoBroken.Kind = (OstrandItemKind)12;
        Frames(2);
        // Direct builds on top of two frames give several attempts on two different items, yet a
        // single warning is allowed: the log is limited across items, not for each one.
        pickups.Build(broken);
        pickups.Build(alsoBroken);
        Assert.Null(broken.Model);
        Assert.Null(alsoBroken.Model);
        Assert.Single(log.Texts(LogLevel.Warning), t => t.Contains("Pickup not drawn"));
        // The others are drawn as usual.
        Assert.All(pickups.Items.Where(i => !i.IsTreasure && i != alsoBroken), i => Assert.True(i.Model.Exists()));
    }

    [Fact]
    public void Claiming_treasure_shows_at_most_three_glint_bursts_a_frame_rising_and_fading_in_round_time()
    {
        game.Elapsed = 10f;
        var dropped = DropAround(5);
        Frames(1);
        var art = presenter.treasure;
        // Each burst uses three glints, so three bursts take slots 0 to 8 and leave the head at 9.
        // The fourth claim must still succeed; only its glints are dropped, which is why slot 9
        // stays null.
        for (int i = 0; i < 4; i++) Assert.True(pickups.ConsumeTreasure(game.Player, dropped[i], creditPlayer: false));
        Assert.Equal(9u, art.glintHead);
        Assert.All(art.glints.Take(9), g => Assert.True(g!.ActiveSelf));
        Assert.Null(art.glints[9]);

        // Round time is set by hand, so a glint's size and end follow Elapsed and not the number
        // of frames. In the first burst slot 1 is the middle glint and slot 0 a side one, slightly
        // ahead in its fade.
        game.Elapsed = 10.14f;
        Frames(1);
        Assert.Equal(0.53f, art.glints[1]!.Transform.LocalScale.X, 3);
        Assert.InRange(art.glints[0]!.Transform.LocalScale.X, 0.37f, 0.38f);
        game.Elapsed = 10.27f;
        Frames(1);
        Assert.False(art.glints[0]!.ActiveSelf);   // the side glints started 0.017 earlier
        Assert.True(art.glints[1]!.ActiveSelf);
        game.Elapsed = 10.29f;
        Frames(1);
        Assert.False(art.glints[1]!.ActiveSelf);

        // A later burst moves on round the ring; a round reset hides every glint.
        pickups.ShowTreasureGlint(dropped[4].Position);
        // Earlier frames have renewed the allowance of three bursts, so both bursts show. The head
        // counts on from 9 to 15 without wrapping, but the slots do wrap: glint 0 lights up again,
        // so the ring has fewer than 15 slots.
        pickups.ShowTreasureGlint(dropped[4].Position);
        Assert.Equal(15u, art.glintHead);
        Assert.True(art.glints[0]!.ActiveSelf);
        game.ResetRound();
        // A slot may hold null until its first use, so empty ones are left out of the check.
        Assert.All(art.glints.Where(g => g != null), g => Assert.False(g!.ActiveSelf));
    }

    [Fact]
    public void The_guide_icons_are_the_lightning_and_the_coin_in_a_quick_round_and_the_dessert_thumbnails_online()
    {
        var lightning = pickups.Icon(OstrandItemKind.BoostDonut)!;
        Assert.Equal("General lightning boost icon", lightning.Name);
        // Asking twice must return the same texture, so the icon is kept and not painted on every
        // call.
        Assert.Same(lightning, pickups.Icon(OstrandItemKind.BoostDonut));
        Assert.Equal("Varied coin item icon", pickups.Icon(OstrandItemKind.CashCandy)!.Name);
        Assert.Equal(64, lightning.Width);

        // Switching the mode changes the icon at the next call, without a round reset, so an icon
        // kept for one mode must not be returned in the other.
        game.OnlineSelected = true;
        var donut = pickups.Icon(OstrandItemKind.BoostDonut)!;
        Assert.Equal((128, 128), (donut.Width, donut.Height));
        Assert.Same(donut, pickups.Icon(OstrandItemKind.BoostDonut));
        Assert.NotSame(donut, pickups.Icon(OstrandItemKind.CashCandy));
        // The thumbnail's scene is gone again.
        Frames(1);
        Assert.Null(Scene.FindObject("Dessert guide thumbnail"));
        Assert.Null(Scene.FindObject("Thumbnail camera"));
    }

    [Fact]
    public void In_a_room_every_booster_is_a_donut_with_its_symbol_over_it()
    {
        game.OnlineSelected = true;
        // The mode is chosen before the reset, so the new round lays out its items for a room. In
        // the quick round the boosters would be lightning.
        game.ResetRound();
        game.State = OstrandState.Playing;
        var donut = pickups.Items[0];
        donut.Position = game.Player!.Position + new Vector2(2f, 0f);
        Frames(1);
        Assert.Equal("Floating dessert", donut.Body!.Name);
        Assert.NotNull(donut.Body.FindChild("Baked golden donut"));
        Assert.Equal(9, donut.Body.Children.Count(c => c.Name == "Sugar sprinkle"));
        Assert.Equal("Effect symbol", donut.Marker!.Name);
        var camera = game.GameCamera!.Transform;
        Assert.True(Rotations.Angle(donut.Marker.Transform.Rotation, camera.Rotation) < 0.1f);
        // The symbol starts at the height of the bobbing body and is then shifted along the
        // camera's right and up axes in world units. It therefore stays at the upper right on
        // screen while the dessert turns beneath it.
        var expected = donut.Model!.Transform.TransformPoint(new Vector3(0f, donut.Body.Transform.LocalPosition.Y, 0f)) + (camera.Right + camera.Up) * 0.3744f;
        Assert.True(Vector3.Distance(expected, donut.Marker.Transform.Position) < 1e-3f);
    }

    /// <summary>A model under an inactive holder, as a loaded prefab is: its copies come out active.</summary>
    static SceneObject Prefab(string name, Mesh mesh, Vector3 scale, Quaternion rotation)
    {
        var holder = new SceneObject("Loaded " + name);
        holder.SetActive(false);
        var model = new SceneObject(name, holder);
        var part = new SceneObject("Part", model);
        part.Transform.LocalScale = scale;
        part.Transform.LocalRotation = rotation;
        part.AddComponent<MeshFilter>().Mesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard")!);
        return model;
    }

    [Fact]
    public void A_loaded_treasure_model_is_scaled_to_1_35_and_wears_the_palette_when_its_albedo_is_missing()
    {
        const string path = "Treasure/Polished/Treasure03";
        Resources.Register(path, () => Prefab("Gem", Primitives.GetMesh(PrimitiveType.Cube), new Vector3(2.7f, 1f, 0.5f), Quaternion.Identity));
        // The finally block swaps in a loader that returns null, so later tests find no model at
        // this path.
        try
        {
            // Each variant's model is looked for once, so a fresh kit finds the new one.
            var art = new OstrandTreasureArt(new List<EngineObject>());
            var root = new SceneObject("Gem pickup", pickups.container);
            root.Transform.Position = new Vector3(30f, 0.025f, 40f);
            root.Transform.LocalScale = new Vector3(OstrandPickupPresenter.VisualScale);
            var body = art.BuildBody(root.Transform, 3, dropped: true);
            var instance = body.SceneObject.FindChild("Treasure model 3")!;
            // The longest side is 2.7, so the model is scaled by 1.35 / 2.7 = 0.5. The world
            // bounds below also carry the root's VisualScale, which is why that factor appears
            // there.
            Assert.Equal(0.5f, instance.Transform.LocalScale.X, 4);
            var renderer = instance.GetComponentInChildren<MeshRenderer>()!;
            Assert.Equal(1.35f * OstrandPickupPresenter.VisualScale, renderer.Bounds.Size.X, 3);
            Assert.True(Vector3.Distance(body.Position, renderer.Bounds.Center) < 1e-3f);
            Assert.Equal(OstrandArt.C("3095EF"), renderer.SharedMaterial!.Color);
            Assert.Equal(ShadowCastingMode.Off, renderer.ShadowCastingMode);
        }
        finally { Resources.Register(path, () => null); }
    }

    [Fact]
    public void A_loaded_polished_bolt_is_turned_face_on_sized_to_1_88_and_outlined()
    {
        const string model = "Treasure/PolishedBolt/Treasure00", albedo = "Treasure/PolishedBolt/BoostBolt_albedo";
        // A bolt standing in the x-y plane, thin along z, turned a little off the axes.
        Resources.Register(model, () => Prefab("Bolt", OstrandCandyShapes.Bevel(OstrandCandyShapes.Bolt, 0.1f), new Vector3(2f), Rotations.Euler(90f, 0f, 20f)));
        Resources.Register(albedo, () => new Texture2D(4, 4, false, "bolt albedo"));
        try
        {
            var fresh = new OstrandPickupPresenter(pickups);
            var root = new SceneObject("Lightning pickup", pickups.container);
            root.Transform.LocalScale = new Vector3(OstrandPickupPresenter.VisualScale);
            var body = fresh.BuildLightning(root.Transform);
            Assert.Equal(2, body.SceneObject.Children.Count);
            var bolt = body.SceneObject.Children[0].GetComponentInChildren<MeshRenderer>()!;
            var size = bolt.Bounds.Size;
            // These are world bounds, so 1.88 already includes the root's VisualScale, whereas the
            // treasure's 1.35 is still multiplied by it. The longest of the three sides is
            // compared because the turn decides which axis it lies on.
            Assert.Equal(1.88f, MathF.Max(size.X, MathF.Max(size.Y, size.Z)), 2);
            // Face on: the thin side points along the body's forward axis.
            Assert.True(size.Z < 0.3f * MathF.Max(size.X, size.Y), $"not face on: {size}");
            Assert.Equal("Polished boost bolt", bolt.SharedMaterial!.Name);
            var rim = body.SceneObject.Children[1].GetComponentInChildren<MeshRenderer>()!;
            Assert.Equal(OstrandArt.C("2B1C15"), rim.SharedMaterial!.Color);
            fresh.Dispose();
        }
        finally
        {
            Resources.Register(model, () => null);
            Resources.Register(albedo, () => null);
        }
    }
}
