/*
 * Checks what OstrandVisuals.Initialize creates: camera, sun, ground, diorama, materials and spray
 * pool, along with its fallbacks when resources are hidden or a shader is unsupported. Most of the
 * tests build a presenter without booting a client, then inspect the scene through All and the
 * presenter's fields. The list of generated assets is what ties set-up to clean-up, as setting up
 * again or destroying the presenter must dispose of them. The last class renders the same set-up
 * in a window and samples pixels from the saved pictures.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using SkiaSharp;

namespace Ostrand.Tests.world;

public sealed class VisualsSetupTests : SceneTest
{
    /// <summary>
    /// Walks the scene depth first with its own stack. Inactive objects are returned too, but a
    /// destroyed one is skipped together with its children.
    /// </summary>
    static IEnumerable<SceneObject> All()
    {
        var stack = new Stack<SceneObject>(Scene.Roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed) continue;
            yield return o;
            foreach (var c in o.Children) stack.Push(c);
        }
    }

    /// <summary>
    /// Initialize is called by hand after the component is added. Nothing else is booted, so no
    /// frame has run when the tests look at the result.
    /// </summary>
    static OstrandVisuals Build()
    {
        var root = new SceneObject("VarnoOstrand");
        var visuals = root.AddComponent<OstrandVisuals>();
        visuals.Initialize();
        return visuals;
    }

    [Fact]
    public void The_still_diorama_draws_one_batch_a_paint_while_the_ring_turns_as_one_and_the_showcase_stays_itself()
    {
        var visuals = Build();
        var showroom = visuals.showroom!.SceneObject;
        // Only enabled renderers are kept: parts merged into a batch still exist as objects but no
        // longer draw themselves.
        var drawing = showroom.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).ToList();
        var batches = drawing.Where(r => r.SceneObject.Name.StartsWith("Static batch", StringComparison.Ordinal)).ToList();
        // Every part of the stage, the ring's 48 lights and the planters' flowers included, is in some batch.
        Assert.DoesNotContain(drawing, r => r.SceneObject.Name is "Road Mark" or "Ring Light" or "Planter");
        Assert.True(drawing.Count < 60, drawing.Count + " renderers still draw");
        // The ring's lights are merged in the ring's own space, so the batch turns with it.
        var ringBatch = Assert.Single(batches, b => b.SceneObject.Parent == visuals.ring!.SceneObject);
        // 48 lights of 24 vertices give 1152, so a light left out of the merge, or merged twice,
        // changes the count.
        Assert.Equal(48 * 24, ringBatch.SceneObject.GetComponent<MeshFilter>()!.Mesh!.VertexCount);
        // The showcase is replaced with each tier, so it draws itself.
        Assert.True(visuals.showcase!.SceneObject.GetComponentsInChildren<MeshRenderer>().All(r => r.Enabled));
    }

    [Fact]
    public void Set_up_builds_camera_sun_ground_and_diorama()
    {
        // Set before the build and read again below, to show that set-up leaves the frame rate
        // alone.
        Application.TargetFrameRate = 60;
        var visuals = Build();
        var camera = visuals.GameCamera!;
        Assert.Equal(OstrandVisuals.CameraName, camera.Name);
        Assert.Equal("MainCamera", camera.Tag);
        Assert.True(camera.Orthographic);
        Assert.Equal(11f, camera.OrthographicSize);
        Assert.Equal(OstrandArt.C("A9B99A"), camera.BackgroundColor);
        Assert.Equal((0.1f, 250f), (camera.NearClipPlane, camera.FarClipPlane));
        Assert.Same(camera, Camera.Main);
        var sun = visuals.sun!;
        Assert.Equal(0.68f, sun.Intensity);
        Assert.Equal(0.24f, sun.ShadowStrength);
        Assert.Equal(LightShadows.Soft, sun.Shadows);
        Assert.True(Rotations.Angle(Rotations.Euler(55, -32, 0), sun.Transform.Rotation) < 1e-3f);
        Assert.Equal(new Color(0.38f, 0.4f, 0.43f, 1f), RenderSettings.AmbientLight);
        Assert.Equal(90f, QualitySettings.ShadowDistance);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(OstrandVisuals.DioramaName, visuals.showroom!.SceneObject.Name);
        Assert.Equal(new Vector3(-45, 0, 30), visuals.showroom.Position);
        Assert.Equal(36, All().Count(o => o.Name == "Road Mark"));
        Assert.Equal(48, visuals.ring!.SceneObject.Children.Count(o => o.Name == "Ring Light"));
        Assert.Equal(2, All().Count(o => o.Name == "Flower Planter"));
        // The name pattern is evaluated as a whole before the parent test, so both kinds of tree
        // must stand directly under the showroom to be counted.
        Assert.Equal(10, All().Count(o => o.Name is "Park Tree" or "Cherry Tree" && o.Parent == visuals.showroom.SceneObject));
        Assert.Equal(4, All().Count(o => o.Name == "Cherry Tree"));
        // The ground quad faces up over the field.
        var ground = All().Single(o => o.Name == "Territory Surface");
        var mesh = ground.GetComponent<MeshFilter>()!.Mesh!;
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // The middle of the 140 by 100 field, whose corner lies at the origin.
        Assert.Equal(new Vector3(70, 0, 50), mesh.Bounds.Center);
        // Normal path: the paper ground shader with its textures, trails on the brush.
        Assert.Equal(OstrandResources.PaperGround, visuals.groundMaterial!.Shader.Name);
        Assert.NotNull(visuals.groundMaterial.GetTexture("_AtlasTex"));
        Assert.NotNull(visuals.groundMaterial.GetTexture("_BrushTex"));
        // The ground shows the paint surface's own target, so what is painted there appears on the
        // field without a copy.
        Assert.Same(visuals.paintSurface!.Target, visuals.groundMaterial.MainTexture);
        Assert.Equal(140 * OstrandPaintSurface.PixelsPerUnit, visuals.paintSurface.Target!.Width);
        Assert.Equal(OstrandResources.BrushTrail, visuals.brushMaterial!.Shader.Name);
        Assert.Equal(3001, visuals.tireMaterial!.RenderQueue);
        // The pool starts with four sprays, each with room for 24 particles, and grows when more
        // bursts are alive at once.
        Assert.Equal(4, visuals.sprays.Count);
        Assert.All(visuals.sprays, s => Assert.Equal(24, s.speed.Length));
        Assert.Same(visuals.art!.SphereMesh, visuals.spraySphere);
    }

    [Fact]
    public void Without_the_landscape_resources_the_ground_is_plain_and_emissive()
    {
        OstrandResources.EnsureRegistered();
        // The resources have to be registered before they are hidden. Hiding lasts for the block,
        // so the build and its checks sit inside it.
        using (Resources.Hide(OstrandResources.PlainPaper, OstrandResources.BrushGrain, OstrandResources.PaperGround, OstrandResources.BrushTrail))
        {
            var visuals = Build();
            var ground = visuals.groundMaterial!;
            Assert.Equal("Standard", ground.Shader.Name);
            Assert.True(ground.IsKeywordEnabled("_EMISSION"));
            Assert.Equal(0.25f, ground.GetFloat("_Glossiness"));
            Assert.Equal(0f, ground.GetFloat("_SpecularHighlights"));
            Assert.Equal(new Color(0.6f, 0.6f, 0.6f, 0.6f), ground.GetColor("_EmissionColor"));
            // The same texture feeds colour and emission, which keeps the plain floor visible in
            // its own colours even where little light falls.
            Assert.Same(ground.MainTexture, ground.GetTexture("_EmissionMap"));
            var floor = Assert.IsType<Texture2D>(visuals.territory);
            Assert.Equal((1, 1), (floor.Width, floor.Height));
            Assert.False(floor.IsReadable);
            // This floor is made by the presenter, so it is listed among the assets that the
            // presenter has to destroy.
            Assert.Contains(floor, visuals.generated);
            // Without the brush shader, trails use the ordinary line material instead of a second
            // one.
            Assert.Same(visuals.lineMaterial, visuals.brushMaterial);
        }
    }

    [Fact]
    public void An_unsupported_ground_shader_keeps_the_paper_as_the_fallback_floor()
    {
        OstrandResources.EnsureRegistered();
        var shader = Resources.Load<Shader>(OstrandResources.PaperGround)!;
        // The flag is set on the loaded shader that set-up will get as well, so it must be
        // restored in the finally block or later tests would take the fallback too.
        shader.IsSupported = false;
        try
        {
            var visuals = Build();
            Assert.Equal("Standard", visuals.groundMaterial!.Shader.Name);
            // Here the paper texture itself could be loaded, so it becomes the floor and no 1 by 1
            // texture is needed.
            Assert.Same(Resources.Load<Texture2D>(OstrandResources.PlainPaper), visuals.territory);
            Assert.True(visuals.groundMaterial.IsKeywordEnabled("_EMISSION"));
        }
        finally { shader.IsSupported = true; }
    }

    [Fact]
    public void Setting_up_again_after_the_children_went_leaves_one_of_each_and_no_leaked_assets()
    {
        // A camera that was there before set-up has to be switched off, or it could compete with
        // the presenter's camera as the main one.
        var stray = new SceneObject("Old camera").AddComponent<Camera>();
        var visuals = Build();
        Assert.False(stray.SceneObject.ActiveSelf);
        // Copied to a list, because the second set-up changes the presenter's own collection.
        var firstAssets = visuals.generated.ToList();
        // The controller's set-up: children deactivated and destroyed, then set-up again.
        foreach (var child in visuals.SceneObject.Children.ToArray())
        {
            child.SetActive(false);
            Scene.Destroy(child);
        }
        visuals.Initialize();
        // A frame runs before counting so that destroyed objects have left the scene.
        Frames(1);
        Assert.Single(All(), o => o.Name == OstrandVisuals.CameraName);
        Assert.Single(All(), o => o.Name == OstrandVisuals.SunName);
        Assert.Single(All(), o => o.Name == OstrandVisuals.DioramaName);
        Assert.All(firstAssets, a => Assert.True(a.IsDestroyed));
        Assert.All(visuals.generated, a => Assert.False(a.IsDestroyed));
        Assert.Same(visuals.GameCamera, Camera.Main);
        Assert.All(Camera.AllCameras, c => Assert.Same(visuals.GameCamera, c));
        // Every material of the set-up is one per colour.
        var colours = visuals.generated.OfType<Material>().Where(m => m.Name.StartsWith("Toy ", StringComparison.Ordinal)).Select(m => m.Color).ToList();
        // Equal counts mean that no colour has two materials, so set-up reuses the one it already
        // made, the second time as well.
        Assert.Equal(colours.Count, colours.Distinct().Count());
        Scene.DestroyImmediate(visuals);
        // Removing the presenter empties its list, so nothing it generated remains in its keeping.
        Assert.Empty(visuals.generated);
    }
}

/// <summary>The presenter's scene in the real window.</summary>
public sealed class VisualsWindowTests : SceneTest
{
    readonly string shots = Path.Combine(Path.GetTempPath(), "ostrand-shots", "world");

    /// <summary>
    /// Screen Y counts from the bottom and bitmap rows from the top, so the row is flipped: in a
    /// picture 720 high, Y 100 is row 619. The point must be in view of the camera that took the
    /// picture.
    /// </summary>
    static (int R, int G, int B) Px(SKBitmap b, Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        var c = b.GetPixel((int)s.X, b.Height - 1 - (int)s.Y);
        return (c.Red, c.Green, c.Blue);
    }

    [Fact]
    public void The_diorama_and_the_ground_are_drawn_lit_shadowed_and_the_right_way_round()
    {
        // Graphics state from earlier tests is dropped before the window opens, so the pictures do
        // not depend on test order.
        Graphics.ResetForTests();
        TestWindow.Open();
        var root = new SceneObject("VarnoOstrand");
        var visuals = root.AddComponent<OstrandVisuals>();
        visuals.Initialize();
        var cam = visuals.GameCamera!;

        // The garage framing: from the south, a little to the west, looking down at the diorama.
        var studio = visuals.studio;
        // No frames are stepped here, so the camera is placed by hand to the same numbers as the
        // landscape home framing.
        cam.OrthographicSize = 11.8f;
        cam.Transform.Position = studio + new Vector3(-6.8f, 24.8f, -22f);
        cam.Transform.LookAt(studio + new Vector3(-6.8f, 0.8f, 0f));
        var path = Path.Combine(shots, "diorama.png");
        TestWindow.Frame(path);
        using (var shot = SKBitmap.Decode(path))
        {
            // The lighthouse stands east of the centre and the pavilion west: east must be on the right.
            var lighthouse = cam.WorldToScreenPoint(studio + new Vector3(7.6f, 2f, -1.3f));
            var pavilion = cam.WorldToScreenPoint(studio + new Vector3(-5f, 2f, 2.3f));
            Assert.True(lighthouse.X > pavilion.X);
            // The plinth top is near white "F5FBFA", lit; the outer island rim is its blue-grey.
            var plinth = Px(shot, cam, studio + new Vector3(0f, 0.8f, -3.5f));
            // The limit is well below the paint's own value, since light and shadow change the
            // drawn shade.
            Assert.True(plinth.R > 180 && plinth.G > 180 && plinth.B > 180, $"plinth {plinth}");
            // Beyond the islands the background clear colour "A9B99A".
            var sky = shot.GetPixel(5, 5);
            // The clear colour is not lit, so it can be compared exactly.
            Assert.Equal((0xA9, 0xB9, 0x9A), (sky.Red, sky.Green, sky.Blue));
            // A lighthouse stripe "E09B7C" is warm: more red than blue.
            var stripe = Px(shot, cam, studio + new Vector3(7.6f, 0.28f + (0.5f + 0.65f * 3) * 0.9f, -1.3f - 0.9f * 0.42f));
            Assert.True(stripe.R > stripe.B + 30, $"stripe {stripe}");
        }

        // The field: the follow camera's numbers over its middle.
        var rig = new OstrandCameraRig();
        rig.Snap(new Vector2(70, 50), 0f);
        rig.Apply(cam);
        var field = Path.Combine(shots, "field.png");
        TestWindow.Frame(field);
        using (var shot = SKBitmap.Decode(field))
        {
            var centre = Px(shot, cam, new Vector3(70, 0, 50));
            // Pale lawn paper, lit: green above red and blue.
            Assert.True(centre.G > 150 && centre.G >= centre.R && centre.G >= centre.B, $"ground {centre}");
        }

        // The frame on which the ground's textures reach the graphics card is drawn right too:
        // alone this is the frame above, after other window tests the textures are already there,
        // so they are sent again here.
        Resources.Load<Texture2D>(OstrandResources.PlainPaper)!.Apply();
        Resources.Load<Texture2D>(OstrandResources.BrushGrain)!.Apply();
        var upload = Path.Combine(shots, "field-upload.png");
        TestWindow.Frame(upload);
        TestWindow.KeepShot(upload);
        using (var shot = SKBitmap.Decode(upload))
        {
            var centre = Px(shot, cam, new Vector3(70, 0, 50));
            // The same colour test as on the first field picture, so a ground drawn before its
            // textures arrived would fail here.
            Assert.True(centre.G > 150 && centre.G >= centre.R && centre.G >= centre.B, $"ground on the upload frame {centre}");
        }
    }
}
