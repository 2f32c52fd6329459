/*
 * Places cameras and boxes at worked-out positions and checks culling by draw counts and pixels of
 * real frames. LastDrawCount describes the last frame drawn, so it is read right after a Frame or
 * Shot. The theories on the view volume and on the window's clear draw nothing; they ask Frustum
 * and SceneRenderer directly. Their case names link a data table to a switch in the test, so a new
 * case that needs its own setup goes in both.
 */
using System.Numerics;
using Ostrand.Engine.Rendering;
using SkiaSharp;
using static Ostrand.Engine.Tests.Rendering.RenderWindowTests;
using Color = Ostrand.Engine.Color;

namespace Ostrand.Engine.Tests.Rendering;

/// <summary>
/// What a camera leaves out: renderers wholly outside its view, shadow casters outside the sun's
/// box, and the window's own clear when the camera clears everything itself. Nothing it leaves
/// out may change the picture.
/// </summary>
public sealed class CullingTests : SceneTest
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so each starts from reset
    /// graphics state with the window open.
    /// </summary>
    public CullingTests()
    {
        Graphics.ResetForTests();
        TestWindow.Open();
    }

    public static TheoryData<string, bool, bool> Boxes => new()
    {
        // case, whether the box meets the view, whether the camera is orthographic
        { "inside", true, true },
        { "across the right edge", true, true },
        { "just past the right edge", false, true },
        { "past the top edge", false, true },
        { "behind the camera", false, true },
        { "beyond the far plane", false, true },
        { "across the far plane", true, true },
        { "perspective: across the left edge", true, false },
        { "perspective: beside the view, near", false, false },
        { "perspective: wide box around the camera", true, false },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void The_view_volume_meets_boxes_inside_or_across_its_edges_only(string name, bool meets, bool orthographic)
    {
        var cam = TopDownCamera();
        cam.Aspect = 2f;
        // Half the view's height, 5, times the aspect of 2. Only the orthographic cases use it.
        float halfWidth = 10f;
        if (!orthographic)
        {
            cam.Orthographic = false;
            cam.FieldOfView = 90f; // at distance d the view reaches d up and 2d across
        }
        // Bounds takes a centre and a full size, so a unit box reaches 0.5 each way. Centred at
        // 10.4 it starts at 9.9, inside the edge at 10; centred at 10.6 it starts at 10.1,
        // outside. The camera is at y = 20 and its far plane at y = -80: a box centred at -81 has
        // its top at -80.5, beyond the plane, while the one from -81 to -79 crosses it.
        var box = name switch
        {
            "inside" => new Bounds(new Vector3(2, 0, 1), Vector3.One),
            "across the right edge" => new Bounds(new Vector3(halfWidth + 0.4f, 0, 0), Vector3.One),
            "just past the right edge" => new Bounds(new Vector3(halfWidth + 0.6f, 0, 0), Vector3.One),
            "past the top edge" => new Bounds(new Vector3(0, 0, 5.6f), Vector3.One),
            "behind the camera" => new Bounds(new Vector3(0, 21, 0), Vector3.One),
            "beyond the far plane" => new Bounds(new Vector3(0, -81, 0), Vector3.One),
            "across the far plane" => new Bounds(new Vector3(0, -80, 0), new Vector3(1, 2, 1)),
            // 20 below the camera the view reaches x = -40.
            "perspective: across the left edge" => new Bounds(new Vector3(-40.4f, 0, 0), Vector3.One),
            "perspective: beside the view, near" => new Bounds(new Vector3(-6, 18, 0), Vector3.One),
            "perspective: wide box around the camera" => new Bounds(new Vector3(0, 20, 0), new Vector3(200, 1, 200)),
            _ => throw new ArgumentException(name),
        };
        // In the wide box case each corner lies outside the view although the box fills it just
        // below the camera, so testing corners alone would give the wrong answer. The box beside
        // the view spans x -6.5 to -5.5, while at its lowest point, 2.5 below the camera, the view
        // reaches only -5.
        Assert.Equal(meets, new Frustum(cam.ViewProjection).Intersects(box));
    }

    [Fact]
    public void A_renderer_across_the_edge_is_drawn_and_one_wholly_outside_is_not()
    {
        var cam = TopDownCamera();
        float halfWidth = cam.OrthographicSize * cam.Aspect;
        // Centre and Across must be drawn. Outside begins half a unit past the edge and Behind is
        // above the camera, so green must not appear and the count must be 2.
        Box("Centre", Vector3.Zero, Vector3.One, Unlit(Color.Blue));
        Box("Across", new Vector3(halfWidth, 0, 0), Vector3.One, Unlit(Color.Red));
        Box("Outside", new Vector3(halfWidth + 1f, 0, 0), Vector3.One, Unlit(Color.Green));
        Box("Behind", new Vector3(0, 22, 0), Vector3.One, Unlit(Color.Green));
        using var bitmap = Shot("culling-edge");
        Assert.Equal(2, SceneRenderer.LastDrawCount);
        Near(new SKColor(0, 0, 255), At(bitmap, cam, Vector3.Zero));
        // The last column of the middle row falls on the inner half of Across, which is centred on
        // the edge.
        Near(new SKColor(255, 0, 0), bitmap.GetPixel(bitmap.Width - 1, bitmap.Height / 2));
    }

    [Fact]
    public void A_mesh_moved_after_its_bounds_were_taken_is_still_drawn()
    {
        var cam = TopDownCamera();
        var mesh = new Mesh("Moved quad");
        // A flat square two units wide, centred on x.
        Vector3[] Quad(float x) => new[] { new Vector3(x - 1, 0, -1), new Vector3(x - 1, 0, 1), new Vector3(x + 1, 0, 1), new Vector3(x + 1, 0, -1) };
        mesh.SetVertices(Quad(100));
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        mesh.RecalculateBounds();
        var obj = new SceneObject("Quad");
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = Unlit(Color.Red);
        // The first frame must draw nothing: this proves that the bounds at x = 100 really cull
        // the mesh, without which the second half would show nothing.
        TestWindow.Frame();
        Assert.Equal(0, SceneRenderer.LastDrawCount);
        // Its owner moves it into view and does not take the bounds again.
        mesh.SetVertices(Quad(0));
        using var bitmap = Shot("culling-stale-bounds");
        // The stored bounds still describe x = 100, so the renderer must not cull by them once the
        // vertices have changed.
        Assert.Equal(1, SceneRenderer.LastDrawCount);
        Near(new SKColor(255, 0, 0), At(bitmap, cam, Vector3.Zero));
    }

    [Fact]
    public void A_caster_outside_the_view_still_shades_the_ground_in_view()
    {
        var cam = TopDownCamera();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        // Down and toward north at 45 degrees: a roof at height 4 shades the ground 4 units north of it.
        sun.Transform.Rotation = Rotations.Euler(45, 0, 0);
        sun.Shadows = LightShadows.Hard;
        sun.ShadowStrength = 1f;
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f, 1f);
        var ground = new Material(Shader.Find("Standard")!) { Color = Color.White };
        // No gloss keeps highlights out, so the ground's colour is ambient plus diffuse light, as
        // calculated below.
        ground.SetFloat("_Glossiness", 0f);
        var plane = Primitives.Create(PrimitiveType.Plane, "Ground");
        plane.GetComponent<MeshRenderer>()!.SharedMaterial = ground;
        // The roof spans z -9 to -6, below the view's bottom edge at -5; its shadow falls on -5.5 to -2.5.
        Box("Roof", new Vector3(0, 4, -7.5f), new Vector3(3, 0.2f, 3), ground);
        using var bitmap = Shot("culling-offscreen-caster");
        // Only the ground counts as drawn: the roof is outside the camera's view, yet it must
        // still be in the shadow pass.
        Assert.Equal(1, SceneRenderer.LastDrawCount);
        // In the open, 0.2 ambient plus cos 45° = 0.707 gives 0.907, or 231 of 255; in shadow only
        // the ambient 0.2 remains, or 51.
        byte open = (byte)MathF.Round(MathF.Min(1f, 0.2f + MathF.Cos(MathF.PI / 4)) * 255f), shaded = (byte)MathF.Round(0.2f * 255f);
        // z = -4 lies within the shadow's -5.5 to -2.5. The roof is 3 wide, so x = 0 is under its
        // shadow and x = 3 on the next line is beside it.
        Near(new SKColor(shaded, shaded, shaded), At(bitmap, cam, new Vector3(0, 0, -4)), 16);
        Near(new SKColor(open, open, open), At(bitmap, cam, new Vector3(3, 0, -4)));
    }

    /// <summary>
    /// True only where the first camera drawn to the window covers all of it and clears both colour
    /// and depth.
    /// </summary>
    public static TheoryData<string, bool> Screens => new()
    {
        { "no camera", false },
        { "one camera clearing all of it", true },
        { "one camera clearing its depth only", false },
        { "one camera on the left half", false },
        { "a camera into a texture only", false },
        { "a full camera drawn after a half one", false },
        { "a half camera drawn after a full one", true },
        { "two full cameras of one depth, one clearing depth only", false },
        { "a disabled full camera", false },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_window_leaves_its_clear_to_the_first_camera_only_when_that_clears_everything(string setup, bool skipped)
    {
        // The defaults describe a camera that covers the window and clears everything; each case
        // changes only what it is about.
        Camera Add(string name, float depth, CameraClearFlags clear = CameraClearFlags.SolidColor, bool half = false)
        {
            var c = new SceneObject(name).AddComponent<Camera>();
            c.Depth = depth;
            c.ClearFlags = clear;
            if (half) c.Rect = new Vector4(0, 0, 0.5f, 1);
            return c;
        }
        // "no camera" has no arm on purpose: nothing is added and the window must clear itself.
        switch (setup)
        {
            case "one camera clearing all of it": Add("Full", 0); break;
            case "one camera clearing its depth only": Add("Depth", 0, CameraClearFlags.Depth); break;
            case "one camera on the left half": Add("Half", 0, half: true); break;
            case "a camera into a texture only": Add("Texture", 0).TargetTexture = new RenderTexture(8, 8); break;
            case "a full camera drawn after a half one": Add("Half", 0, half: true); Add("Full", 1); break;
            case "a half camera drawn after a full one": Add("Full", 0); Add("Half", 1, half: true); break;
            // Full is added first and still the answer is false: between equal depths the order of
            // adding settles nothing, so both cameras would have to clear everything.
            case "two full cameras of one depth, one clearing depth only": Add("Full", 0); Add("Depth", 0, CameraClearFlags.Depth); break;
            case "a disabled full camera": Add("Full", 0).Enabled = false; break;
        }
        Assert.Equal(skipped, SceneRenderer.WillClearScreen());
    }

    [Fact]
    public void Beside_a_half_screen_camera_the_window_is_still_cleared()
    {
        var cam = TopDownCamera();
        cam.Rect = new Vector4(0, 0, 0.5f, 1);
        for (int i = 0; i < 2; i++) TestWindow.Frame(); // both buffers of the swap chain hold a frame
        using var bitmap = Shot("culling-half-camera");
        // A quarter across lies in the camera's half and shows its background, as the scene holds
        // no objects.
        Near(new SKColor(128, 128, 128), bitmap.GetPixel(bitmap.Width / 4, bitmap.Height / 2));
        // Three quarters across lies outside the camera's rectangle, so only the window's own
        // clear can make it black.
        Near(new SKColor(0, 0, 0), bitmap.GetPixel(bitmap.Width * 3 / 4, bitmap.Height / 2), 2);
    }
}
