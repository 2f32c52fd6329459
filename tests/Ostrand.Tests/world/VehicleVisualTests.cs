/*
 * Checks what VehicleArtwork.Build hangs under a root object and how the resulting visual behaves
 * when its country changes or Present turns it to a camera. The tests find the parts by child name
 * and compare exact offsets, so renaming or moving a part shows up here. Four tests work on bare
 * scene objects, while the last boots a client and inspects the showcase that the presenter built
 * from the player's progress. There the progress fields must be set before the frames run, because
 * the frames are what carry them into the showcase.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand.Tests.world;

/// <summary>The vehicle picture standing in the scene with its flag mast, and the garage showcase made of it, on the headless host.</summary>
public sealed class VehicleVisualTests : SceneTest
{
    /// <summary>
    /// Looks at direct children only, and Single throws on a missing or duplicate name, so each
    /// lookup also proves that the part exists exactly once under its parent.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name) =>
        parent.Children.Single(o => o.Name == name);

    [Fact]
    public void Build_puts_the_tier_picture_a_mast_and_the_country_cloth_on_the_root()
    {
        var root = new SceneObject("Stand").Transform;
        var visual = VehicleArtwork.Build(root, 23, "UN");
        Assert.Same(root.SceneObject, visual.SceneObject);
        Assert.Equal((23, "UN"), (visual.Tier, visual.Country));

        var art = Child(root.SceneObject, "Approved rider artwork");
        var body = art.GetComponent<SpriteRenderer>()!;
        Assert.Same(VehicleArtwork.Get(23), body.Sprite);
        Assert.Equal(1, body.SortingOrder);
        // The picture's bottom edge stands on the root.
        Assert.Equal(new Vector2(0.5f, 0.5f), body.Sprite!.Pivot);
        // With the pivot in the middle, the centre must be raised by half the height: a picture 2
        // units tall sits at Y 1 and spans 0 to 2.
        Assert.Equal(body.Sprite.Size.Y / 2, art.Transform.LocalPosition.Y, 4);

        var flagRoot = Child(root.SceneObject, "Nationality flag");
        var mast = Child(flagRoot, "Flag mast").GetComponent<LineRenderer>()!;
        // The line is in local space, so the two end points below are offsets from the flag root
        // and the mast moves and turns with the vehicle.
        Assert.False(mast.UseWorldSpace);
        Assert.Equal(2, mast.PositionCount);
        Assert.Equal(new Vector3(-0.49f, 1.46f, -0.025f), mast.GetPosition(0));
        Assert.Equal(new Vector3(-0.64f, 2.56f, -0.025f), mast.GetPosition(1));
        Assert.Equal((0.018f, 0.018f), (mast.StartWidth, mast.EndWidth));
        Assert.Equal(OstrandArt.C("294454"), mast.StartColor);
        Assert.Equal(OstrandArt.C("294454"), mast.EndColor);
        Assert.Equal("Sprites/Default", mast.SharedMaterial!.Shader.Name);
        Assert.Equal(0, mast.SortingOrder);

        var cloth = Child(flagRoot, "Country cloth");
        Assert.Equal(new Vector3(-0.74f, 2.29f, -0.03f), cloth.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.6f), cloth.Transform.LocalScale);
        var flag = cloth.GetComponent<SpriteRenderer>()!;
        // The orders stack the parts: mast 0 behind the picture at 1, cloth 2 in front of both.
        Assert.Equal(2, flag.SortingOrder);
        Assert.Same(OstrandCountries.Flag("UN"), flag.Sprite);
        Assert.NotNull(flag.Sprite);

        // Every mast shares one material.
        var other = VehicleArtwork.Build(new SceneObject("Other").Transform, 2, "UN");
        Assert.Same(mast.SharedMaterial, Child(Child(other.SceneObject, "Nationality flag"), "Flag mast").GetComponent<LineRenderer>()!.SharedMaterial);
    }

    [Theory]
    [InlineData("KR")]
    [InlineData("ZZ")]
    [InlineData("")]
    [InlineData("../x")]
    public void A_country_without_a_flag_picture_leaves_the_cloth_empty_and_the_mast_standing(string code)
    {
        // Built with "UN", whose flag exists, so an empty sprite afterwards shows that SetCountry
        // cleared the cloth and did not just leave it unset.
        var visual = VehicleArtwork.Build(new SceneObject("Stand").Transform, 5, "UN");
        visual.SetCountry(code);
        // The code is kept exactly as given, even when it is empty or matches no picture.
        Assert.Equal(code, visual.Country);
        var flagRoot = Child(visual.SceneObject, "Nationality flag");
        Assert.Null(Child(flagRoot, "Country cloth").GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(2, Child(flagRoot, "Flag mast").GetComponent<LineRenderer>()!.PositionCount);
    }

    [Fact]
    public void A_missing_picture_is_logged_with_its_tier_and_the_flag_is_still_built()
    {
        using var log = Log.Capture();
        OstrandVehicleVisual visual;
        // The picture is hidden only while Build runs; the visual keeps its empty sprite after the
        // resource is back.
        using (Resources.Hide(VehicleArtwork.SpritePath(40)))
            visual = VehicleArtwork.Build(new SceneObject("Stand").Transform, 40, "UN");
        Assert.Contains("Missing approved vehicle art 40", log.Texts(LogLevel.Error));
        Assert.Null(Child(visual.SceneObject, "Approved rider artwork").GetComponent<SpriteRenderer>()!.Sprite);
        Assert.NotNull(Child(Child(visual.SceneObject, "Nationality flag"), "Country cloth").GetComponent<SpriteRenderer>()!.Sprite);

        // A second capture starts with no earlier messages, so this part shows that a failed
        // lookup is not remembered once the picture can be loaded again.
        using var quiet = Log.Capture();
        VehicleArtwork.Build(new SceneObject("Again").Transform, 40, "UN");
        Assert.DoesNotContain(quiet.Texts(LogLevel.Error), t => t.StartsWith("Missing approved vehicle art", StringComparison.Ordinal));
    }

    [Fact]
    public void Presented_it_faces_the_camera_unmirrored_at_rest_and_the_cloth_sways_two_degrees()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(3f, 20f, -18f);
        camera.Transform.LookAt(Vector3.Zero);
        var holder = new SceneObject("Holder").Transform;
        // The parent is turned by 70 degrees so that facing the camera has to be reached in world
        // space; copying the camera's rotation into the local one would fail.
        holder.Rotation = Rotations.Euler(0f, 70f, 0f);
        var stand = new SceneObject("Stand", holder.SceneObject).Transform;
        var visual = VehicleArtwork.Build(stand, 8, "UN");
        var art = Child(stand.SceneObject, "Approved rider artwork");
        var rest = art.Transform.LocalPosition;
        // Position, rotation and mirroring are all disturbed on purpose, and Present has to put
        // each of them back.
        art.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        art.Transform.LocalRotation = Rotations.Euler(0f, 180f, 0f);
        art.GetComponent<SpriteRenderer>()!.FlipX = true;
        var cloth = Child(Child(stand.SceneObject, "Nationality flag"), "Country cloth").Transform;

        // Two uneven steps sample the sway at different phases. At an unscaled time of 0.2 s it is
        // 2 * sin(0.8), about 1.43 degrees.
        foreach (float step in new[] { 0.2f, 1.1f })
        {
            Frames(1, step);
            visual.Present(camera);
            float angle = Vector3.Dot(camera.Transform.Forward, stand.Forward);
            Assert.Equal(1f, angle, 4);
            Assert.Equal(1f, Vector3.Dot(camera.Transform.Up, stand.Up), 4);
            Assert.Equal(rest, art.Transform.LocalPosition);
            Assert.Equal(Quaternion.Identity, art.Transform.LocalRotation);
            Assert.False(art.GetComponent<SpriteRenderer>()!.FlipX);
            float sway = 2f * MathF.Sin(4f * Time.UnscaledTime);
            var expected = Rotations.Euler(0f, 0f, sway);
            // The absolute value is needed because a quaternion and its negative are the same
            // rotation. The limit allows about half a degree, so a cloth hanging still at 1.43
            // degrees of expected sway would fail.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, cloth.LocalRotation)) > 0.99999f, $"sway at {Time.UnscaledTime}");
        }
    }

    [Fact]
    public void The_showroom_shows_the_tier_picture_with_the_player_flag_not_a_bike_model_and_rebuilds_for_a_new_country()
    {
        Screen.SetSize(1280, 720);
        TestBoot.Client();
        var game = Scene.FindFirst<OstrandGame>()!;
        var visuals = game.Visuals!;
        game.Progress!.countryCode = "UN";
        game.Progress.equipped = 31;
        Frames(2);
        var showcase = visuals.showcase!;
        var visual = showcase.SceneObject.GetComponent<OstrandVehicleVisual>();
        Assert.NotNull(visual);
        Assert.Equal((31, "UN"), (visual.Tier, visual.Country));
        // Inactive objects are searched too, so a bike model that was merely hidden would also be
        // caught.
        Assert.Empty(showcase.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        Assert.Same(VehicleArtwork.Get(31), Child(showcase.SceneObject, "Approved rider artwork").GetComponent<SpriteRenderer>()!.Sprite);
        // Facing the garage camera every frame.
        Assert.Equal(1f, Vector3.Dot(visuals.GameCamera!.Transform.Forward, showcase.Forward), 4);

        // An empty country code is shown as "KR" once the showcase has been refreshed and a frame
        // has run.
        game.Progress.countryCode = "";
        visuals.RefreshNationality();
        Frames(1);
        // The showcase is read again from the presenter, since the earlier local may point to the
        // one that was replaced.
        Assert.Equal("KR", visuals.showcase!.SceneObject.GetComponent<OstrandVehicleVisual>()!.Country);
    }
}
