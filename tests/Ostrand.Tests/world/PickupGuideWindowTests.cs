/*
 * Renders pickup thumbnails and a tilted cube through a real window's graphics, then counts pixels
 * by alpha to tell a smoothed outline from a hard one. Both tests reset the graphics, open the
 * window and run one frame before they draw. EdgePixels is the shared measure: alpha 17 to 239 is
 * partial cover, while the tests' own counts take 240 and up as painted.
 */
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using SkiaSharp;

namespace Ostrand.Tests.world;

/// <summary>The dessert thumbnails of the pickup guide, rendered in a real window.</summary>
public sealed class PickupGuideWindowTests : SceneTest
{
    /// <summary>Pixels of partial cover: neither the clear background nor the dessert's opaque paint.</summary>
    static int EdgePixels(Texture2D picture) => picture.GetPixels32().Count(p => p.A is > 16 and < 240);

    [Theory]
    [InlineData(OstrandItemKind.BoostDonut)]
    [InlineData(OstrandItemKind.CashCandy)]
    public void A_thumbnail_is_rendered_with_its_outline_smoothed_by_multisampling(OstrandItemKind kind)
    {
        Graphics.ResetForTests();
        TestWindow.Open();
        TestWindow.Frame();
        var art = new OstrandPickupArt();
        try
        {
            var picture = art.Preview(kind);
            Assert.Equal((128, 128), (picture.Width, picture.Height));
            var pixels = picture.GetPixels32();
            int opaque = pixels.Count(p => p.A >= 240), clear = pixels.Count(p => p.A <= 16);
            // The dessert fills a good part of the picture, on a clear ground.
            Assert.True(opaque > 2000 && clear > 2000, $"opaque {opaque}, clear {clear}");
            // One sample a pixel leaves every pixel either painted or clear; four give the outline
            // its steps of cover, all the way round.
            int edges = EdgePixels(picture);
            Assert.True(edges > 100, $"{edges} pixels of partial cover");

            var path = Path.Combine(DataRoot, kind + "-thumbnail.png");
            Directory.CreateDirectory(DataRoot);
            File.WriteAllBytes(path, picture.EncodeToPng());
            TestWindow.KeepShot(path);
            using var decoded = SKBitmap.Decode(path);
            Assert.Equal(128, decoded.Width);
        }
        finally { art.Dispose(); }
    }

    [Fact]
    public void A_target_asked_for_one_sample_keeps_hard_edges_and_one_asked_for_four_resolves_before_it_is_read()
    {
        Graphics.ResetForTests();
        TestWindow.Open();
        TestWindow.Frame();
        var root = new SceneObject("Edge test");
        var shape = new SceneObject("Shape", root);
        shape.Transform.Position = new System.Numerics.Vector3(0, 0, 5);
        // Upright, the unit cube's sides would fall at pixels 16 and 48 of 64, right on pixel
        // borders, and even four samples could show no partial cover. The tilt makes the sides cut
        // through pixels.
        shape.Transform.LocalRotation = Rotations.Euler(0f, 0f, 17f);
        shape.AddComponent<MeshFilter>().Mesh = Primitives.GetMesh(PrimitiveType.Cube);
        shape.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard")!, "Edge paint");
        var camera = new SceneObject("Edge camera", root).AddComponent<Camera>();
        // The camera is disabled because Edges calls Render itself, once for each target.
        camera.Enabled = false;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Clear;
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;

        int Edges(int samples)
        {
            var target = new RenderTexture(64, 64, 24, "Edge target") { AntiAliasing = samples };
            target.Create();
            camera.TargetTexture = target;
            camera.Render();
            var picture = target.ToTexture2D();
            // The target is detached before it is destroyed, so the camera does not hold a dead
            // target between the two calls.
            camera.TargetTexture = null;
            target.Destroy();
            // An empty picture has no edge pixels either and would pass the one-sample check. The
            // cube covers about 32 by 32 pixels, some 1024, so 500 is a loose floor.
            Assert.True(picture.GetPixels32().Count(p => p.A >= 240) > 500, "the shape was not drawn");
            return EdgePixels(picture);
        }
        Assert.Equal(0, Edges(1));
        Assert.True(Edges(4) > 20);
        Scene.DestroyImmediate(root);
    }
}
