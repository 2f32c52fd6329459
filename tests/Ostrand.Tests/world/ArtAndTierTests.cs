/*
 * Tests three separate parts of the game world: the kit that builds scenery from shared meshes and
 * materials, the quality tiers that match rendering cost to the device, and the camera that
 * follows the rider. The art kit registers the materials and meshes it makes in a list passed to
 * it, and the tests count that list to prove sharing. The quality object chooses a tier, steps it
 * down after sustained slow frames and writes its settings to the engine. The camera rig is
 * snapped or stepped first and then applied to a camera.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand.Tests.world;

public sealed class ArtKitTests : SceneTest
{
    /// <summary>
    /// The same list is handed to the kit, so what it creates can be counted here.
    /// </summary>
    readonly List<EngineObject> owned = new();
    readonly OstrandArt kit;
    readonly Transform root;

    public ArtKitTests()
    {
        kit = new OstrandArt(owned);
        root = new SceneObject("Root").Transform;
    }

    [Fact]
    public void Colours_come_from_hex_text_and_share_one_material()
    {
        // Each pair of hex digits is one channel: D9 is 217, DD is 221 and C9 is 201, with alpha
        // at 1. Text that is not a colour gives clear instead of an exception.
        Assert.Equal(new Color(217 / 255f, 221 / 255f, 201 / 255f, 1f), OstrandArt.C("D9DDC9"));
        Assert.Equal(Color.Clear, OstrandArt.C("nonsense"));
        var a = kit.Mat(OstrandArt.C("D9DDC9"));
        Assert.Same(a, kit.Mat(OstrandArt.C("D9DDC9")));
        // Two requests for one colour left one object in the list, so the second came from the
        // kit's cache. The cache belongs to the kit: another kit makes a material of its own.
        Assert.Single(owned);
        Assert.Equal("Standard", a.Shader.Name);
        Assert.Equal(0.4f, a.GetFloat("_Glossiness"));
        Assert.Equal(0f, a.GetFloat("_Metallic"));
        Assert.NotSame(a, new OstrandArt(new List<EngineObject>()).Mat(OstrandArt.C("D9DDC9")));
    }

    /// <summary>
    /// Posts stand at multiples of 1.8 that fit in the length. For 4 that is 0, 1.8 and 3.6; for 3
    /// the post at 3.6 would lie beyond the end. No extra post is put at the end itself.
    /// </summary>
    [Theory]
    [InlineData(4f, new[] { 0f, 1.8f, 3.6f })]
    [InlineData(3f, new[] { 0f, 1.8f })]
    public void Fences_have_posts_every_1_8_and_rails_across_their_length(float length, float[] posts)
    {
        var fence = kit.Fence(root, Vector3.Zero, length, false);
        var children = fence.SceneObject.Children;
        Assert.Equal(posts, children.Where(c => c.Name == "Fence Post").Select(c => c.Transform.LocalPosition.X));
        var rails = children.Where(c => c.Name == "Rail").ToList();
        Assert.Equal(2, rails.Count);
        // A rail is placed by its centre, so half the length makes it run from one end to the
        // other.
        Assert.All(rails, r => Assert.Equal(length / 2f, r.Transform.LocalPosition.X));
        // Lying along x: the cylinder's axis (local y) turned onto x.
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), Vector3.Transform(Vector3.UnitY, rails[0].Transform.LocalRotation)) < 1e-4f);
        Assert.Equal(Quaternion.Identity, fence.LocalRotation);
        // The last argument turns the whole fence, while posts and rails keep their places along
        // its local x.
        Assert.NotEqual(Quaternion.Identity, kit.Fence(root, Vector3.Zero, 1f, true).LocalRotation);
    }

    [Fact]
    public void A_roof_has_twelve_vertices_four_triangles_and_eight_frame_bars()
    {
        var roof = kit.Roof(root, new Vector3(0, 2.04f, 0), 2f, 1.6f, 1.02f);
        var mesh = roof.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
        // Four triangles with three corners each and as many vertices as indices: the triangles
        // share no vertex, so each can have its own normal.
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(12, mesh.IndexCount);
        Assert.Contains(mesh, owned);
        // The frame bars are children of the root, not of the roof object, so moving the roof
        // alone would leave them behind.
        Assert.Equal(8, root.SceneObject.Children.Count(c => c.Name == "Frame"));
        // The eave dips 0.1 at the middle of each side.
        var bar = root.SceneObject.Children.First(c => c.Name == "Frame").Transform;
        // Only the Y of this vector is compared, 2.19; its x and z take no part in the test.
        Assert.Equal(new Vector3(-1f, 2.04f + 0.15f, -1.6f).Y, bar.LocalPosition.Y, 4);
        // Normals that pointed down would light the roof as if it were seen from below.
        Assert.All(mesh.Normals, n => Assert.True(n.Y > 0f));
    }

    /// <summary>
    /// A sphere with n sides has n / 2 rings of quads, and one extra vertex column and row close
    /// it: for 16 that is 17 × 9 = 153 vertices and 16 × 8 × 6 = 768 indices.
    /// </summary>
    [Theory]
    [InlineData(16, 153, 768)]
    [InlineData(48, 49 * 25, 48 * 24 * 6)]
    public void The_smooth_sphere_has_the_tier_side_count(int sides, int vertices, int indices)
    {
        var mesh = OstrandSmoothMesh.Sphere(sides);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(indices, mesh.IndexCount);
        Assert.Equal("Shared smooth toy sphere", mesh.Name);
        // The sphere is one unit across, so a part's scale is its diameter.
        Assert.Equal(1f, mesh.Bounds.Size.Y, 4);
    }

    [Fact]
    public void Sphere_parts_share_the_kit_sphere_made_on_first_use()
    {
        // The rock is the first sphere asked for, so it makes the shared mesh; the lamp and the
        // property then get that same one, and the list holds a single mesh.
        var a = kit.Rock(root, Vector3.Zero, new Vector3(0.22f), Color.White);
        var b = kit.Part("Lamp", PrimitiveType.Sphere, root, Vector3.Zero, Vector3.One, "FFE2A1");
        var sphere = kit.SphereMesh;
        Assert.Same(sphere, a.GetComponent<MeshFilter>()!.Mesh);
        Assert.Same(sphere, b.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(1, owned.Count(o => o is Mesh));
        Assert.Equal("Smooth pebble", a.Name);
        // The rock's size is given as half extents, so 0.22 becomes a scale of 0.44 on the unit
        // sphere.
        Assert.Equal(new Vector3(0.44f), a.Transform.LocalScale);
        Assert.Equal((OstrandRideQuality.SphereSides + 1) * (OstrandRideQuality.SphereSides / 2 + 1), sphere.VertexCount);
    }

    [Fact]
    public void Bars_and_disks_take_their_sizes_from_ends_and_radius()
    {
        var bar = kit.Bar(root, new Vector3(0, 5.5f, 0), new Vector3(0, 6.7f, 0), 0.055f, Color.White, "Frame").Transform;
        // A bar sits at the midpoint of its ends, (5.5 + 6.7) / 2 = 6.1. The cylinder is two units
        // high, so a length of 1.2 needs a scale of 0.6.
        Assert.Equal(6.1f, bar.LocalPosition.Y, 4);
        Assert.Equal(new Vector3(0.055f, 0.6f, 0.055f).Y, bar.LocalScale.Y, 4);
        var slanted = kit.Bar(root, Vector3.Zero, new Vector3(3, 0, 4), 0.1f, Color.White, "Frame").Transform;
        // The cylinder's local top at y = 1 has to land on the second end point, which checks
        // rotation and length together for a slanted bar of length 5.
        var top = slanted.TransformPoint(new Vector3(0, 1, 0));
        Assert.True(Vector3.Distance(new Vector3(3, 0, 4), top) < 1e-3f);
        var disk = kit.Disk(root, Vector3.Zero, 3.5f, 0.5f, Color.White, "Rider Plinth").Transform;
        // The radius of 3.5 doubles to a diameter of 7, and the height of 0.5 halves to 0.25 for
        // the same two-unit cylinder.
        Assert.Equal(new Vector3(7f, 0.25f, 7f), disk.LocalScale);
    }
}

public sealed class RideQualityTests : SceneTest
{
    /// <summary>
    /// One low value is enough for the low tier: little memory, four cores or shader level 34. A
    /// zero does not count as low; with it the result is Balanced, even beside 8192 of memory and
    /// eight cores. The row 3585, 5, 35 is Balanced, with cores and shader level one above values
    /// that give Low. Off mobile, the numbers do not matter.
    /// </summary>
    [Theory]
    [InlineData(false, 1024, 2, 10, OstrandRideDetail.Desktop)]
    [InlineData(true, 3072, 8, 50, OstrandRideDetail.Low)]
    [InlineData(true, 4096, 4, 50, OstrandRideDetail.Low)]
    [InlineData(true, 8192, 8, 50, OstrandRideDetail.High)]
    [InlineData(true, 6144, 8, 50, OstrandRideDetail.Balanced)]
    [InlineData(true, 0, 0, 50, OstrandRideDetail.Balanced)]
    [InlineData(true, 8192, 8, 34, OstrandRideDetail.Low)]
    [InlineData(true, 8192, 8, 0, OstrandRideDetail.Balanced)]
    [InlineData(true, 3585, 5, 35, OstrandRideDetail.Balanced)]
    public void The_device_tier_follows_memory_cores_and_shader_level(bool mobile, int ram, int cores, int shader, OstrandRideDetail expected) =>
        Assert.Equal(expected, OstrandRideQuality.Select(mobile, ram, cores, shader));

    [Theory]
    [InlineData(OstrandRideDetail.Low, 16, 16, 3, 8)]
    [InlineData(OstrandRideDetail.Balanced, 20, 24, 6, 12)]
    [InlineData(OstrandRideDetail.High, 24, 32, 10, 18)]
    [InlineData(OstrandRideDetail.Desktop, 32, 48, 16, 24)]
    public void Detail_numbers_by_tier(OstrandRideDetail tier, int floor, int sides, int corners, int particles)
    {
        Assert.Equal(floor, OstrandRideQuality.FloorDetailOf(tier));
        Assert.Equal(sides, OstrandRideQuality.SphereSidesOf(tier));
        Assert.Equal(corners, OstrandRideQuality.RibbonCornersOf(tier));
        Assert.Equal(particles, new OstrandRideQuality(tier).CaptureParticles);
    }

    [Fact]
    public void The_desktop_build_is_desktop_and_never_steps_down()
    {
        Assert.Equal(OstrandRideDetail.Desktop, OstrandRideQuality.Device);
        var quality = new OstrandRideQuality();
        // 2000 frames at 20 fps are 100 seconds of slow riding, far more than the six seconds that
        // lower a mobile tier.
        for (int i = 0; i < 2000; i++) Assert.False(quality.Observe(true, 1f / 20f));
        Assert.Equal(OstrandRideDetail.Desktop, quality.Active);
    }

    /// <summary>
    /// Feeds frames of equal length until the tier steps down and returns how many it took,
    /// counting the one that stepped, or -1 when the limit is reached first. Dividing by the fps
    /// gives seconds.
    /// </summary>
    static int FramesUntilStep(OstrandRideQuality q, float fps, int limit)
    {
        for (int i = 1; i <= limit; i++)
            if (q.Observe(true, 1f / fps)) return i;
        return -1;
    }

    [Fact]
    public void Riding_at_40_fps_steps_down_every_six_seconds_and_50_fps_never()
    {
        var q = new OstrandRideQuality(OstrandRideDetail.High);
        // About 240 frames at 40 fps make six seconds, that is three slow windows of two seconds
        // in a row.
        int first = FramesUntilStep(q, 40f, 1000);
        Assert.InRange(first / 40f, 5.9f, 6.1f);
        Assert.Equal(OstrandRideDetail.Balanced, q.Active);
        int second = FramesUntilStep(q, 40f, 1000);
        Assert.InRange(second / 40f, 5.9f, 6.1f);
        Assert.Equal(OstrandRideDetail.Low, q.Active);
        // Low is the bottom tier: 1000 frames at 10 fps are 100 seconds without a further step.
        Assert.Equal(-1, FramesUntilStep(q, 10f, 1000));

        var fast = new OstrandRideQuality(OstrandRideDetail.High);
        Assert.Equal(-1, FramesUntilStep(fast, 50f, 3000));
    }

    [Fact]
    public void A_fast_window_or_a_pause_starts_the_slow_count_again()
    {
        static void Ride(OstrandRideQuality q, float fps, float seconds)
        {
            // Asserts on each frame that no step happens during the ride, so the count measured
            // afterwards belongs to the phase that follows.
            for (int i = 0; i < (int)(seconds * fps); i++) Assert.False(q.Observe(true, 1f / fps));
        }
        // Two slow windows, then a fast one: three more slow windows (6 s) are needed.
        var q = new OstrandRideQuality(OstrandRideDetail.High);
        // 4.1 seconds fill two slow windows and about 0.1 of a third, which the fast frames then
        // complete. The same amount of fast time is left over in the next window, so slightly less
        // than six seconds remain and the lower bound is looser here.
        Ride(q, 40f, 4.1f);
        Ride(q, 60f, 2f);
        Assert.InRange(FramesUntilStep(q, 40f, 1000) / 40f, 5.5f, 6.1f);

        var paused = new OstrandRideQuality(OstrandRideDetail.Balanced);
        // Five seconds are two full windows and half of the third. Without the reset one more
        // second would step the tier down; after it the full six are needed.
        Ride(paused, 40f, 5f);
        paused.ResetSample();
        Assert.InRange(FramesUntilStep(paused, 40f, 1000) / 40f, 5.9f, 6.1f);

        var stopped = new OstrandRideQuality(OstrandRideDetail.Balanced);
        Ride(stopped, 40f, 5f);
        // A single frame that is not riding discards the samples just as an explicit reset does.
        stopped.Observe(false, 1f / 40f);
        Assert.InRange(FramesUntilStep(stopped, 40f, 1000) / 40f, 5.9f, 6.1f);
        // One long hitch counts as a quarter of a second only.
        var hitch = new OstrandRideQuality(OstrandRideDetail.High);
        Assert.False(hitch.Observe(true, 5f));
    }

    [Theory]
    [InlineData(OstrandRideDetail.Low, 30, 0, false, LightShadows.None, ShadowQuality.Disable, ShadowResolution.Low, 0f)]
    [InlineData(OstrandRideDetail.Balanced, 60, 2, true, LightShadows.Hard, ShadowQuality.HardOnly, ShadowResolution.Medium, 40f)]
    [InlineData(OstrandRideDetail.High, 60, 4, true, LightShadows.Soft, ShadowQuality.All, ShadowResolution.High, 60f)]
    [InlineData(OstrandRideDetail.Desktop, 60, 4, true, LightShadows.Soft, ShadowQuality.All, ShadowResolution.High, 90f)]
    public void Applying_a_tier_writes_its_settings(OstrandRideDetail tier, int fps, int aa, bool msaa, LightShadows shadows, ShadowQuality quality, ShadowResolution resolution, float distance)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        Application.TargetFrameRate = 60;
        // Starts at a value other than the expected 0, so the check proves that Apply wrote it.
        // The frame rate set above differs from the result only in the Low row.
        QualitySettings.VSyncCount = 1;
        new OstrandRideQuality(tier).Apply(camera, sun);
        Assert.Equal(fps, Application.TargetFrameRate);
        Assert.Equal(0, QualitySettings.VSyncCount);
        Assert.Equal(aa, QualitySettings.AntiAliasing);
        Assert.Equal(msaa, camera.AllowMsaa);
        Assert.Equal(shadows, sun.Shadows);
        Assert.Equal(quality, QualitySettings.Shadows);
        Assert.Equal(resolution, QualitySettings.ShadowResolution);
        Assert.Equal(distance, QualitySettings.ShadowDistance);
    }
}

public sealed class CameraRigTests : SceneTest
{
    /// <summary>
    /// The share is clamped to 0 through 1 and the view runs from 12 to 17. The values fit a
    /// smoothstep of the square root: 0.01 has root 0.1, 3 × 0.01 - 2 × 0.001 = 0.028, and 12 + 5 ×
    /// 0.028 = 12.14.
    /// </summary>
    [Theory]
    [InlineData(0f, 12f)]
    [InlineData(1f, 17f)]
    [InlineData(-0.5f, 12f)]
    [InlineData(3f, 17f)]
    [InlineData(0.25f, 14.5f)]
    [InlineData(0.01f, 12.14f)]
    public void The_view_widens_with_the_share_of_the_board(float fraction, float view) =>
        Assert.Equal(view, OstrandRules.ViewForArea(fraction), 2);

    static Camera CameraOf(int width, int height)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        // The render texture gives the camera its aspect ratio, so no window is needed.
        camera.TargetTexture = new RenderTexture(width, height);
        return camera;
    }

    /// <summary>
    /// The orthographic size is half the height. At 500 by 1000 the width is the shorter side: half
    /// the view is 6, divided by the aspect 0.5 gives 12. At 1280 by 720 the height is shorter, so
    /// the size is 6 itself.
    /// </summary>
    [Theory]
    [InlineData(500, 1000, 12f)]
    [InlineData(1280, 720, 6f)]
    public void Apply_sizes_the_shorter_side_to_the_view(int width, int height, float size)
    {
        var rig = new OstrandCameraRig();
        rig.Snap(new Vector2(70, 50), 0f);
        var camera = CameraOf(width, height);
        rig.Apply(camera);
        Assert.Equal(size, camera.OrthographicSize, 4);
        Assert.True(Rotations.Angle(Rotations.Euler(65, 0, 0), camera.Transform.Rotation) < 1e-3f);
        // 32 units back along the viewing direction: the view's centre ray meets the ground at the focus.
        Assert.Equal(32f, Vector3.Distance(new Vector3(70, 0, 50), camera.Transform.Position), 3);
        var ray = camera.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Assert.True(ray.TryIntersectHorizontal(0f, out var hit));
        Assert.True(Vector3.Distance(new Vector3(70, 0, 50), hit) < 1e-2f);
        // Pins the side the camera is on: above the ground and at a lower z than the focus.
        // Distance alone would also accept the point opposite.
        Assert.True(camera.Transform.Position.Z < 50f && camera.Transform.Position.Y > 0f);
    }

    [Fact]
    public void Steps_ease_toward_the_lead_point_and_a_zero_or_negative_step_holds_still()
    {
        var rig = new OstrandCameraRig();
        // The snap sets focus and view at once, with the view at 12 for a share of 0, so the steps
        // below have a known start.
        rig.Snap(new Vector2(10, 10), 0f);
        var before = rig.Focus;
        rig.Step(new Vector2(20, 10), 0f, 1f, 0f);
        Assert.Equal(before, rig.Focus);
        Assert.Equal(12f, rig.View);
        rig.Step(new Vector2(20, 10), 0f, 1f, -1f);
        Assert.Equal(before, rig.Focus);
        rig.Step(new Vector2(20, 10), 0f, 1f, 0.055f);
        // The focus eases with a time constant of 0.055 seconds, so a step of that length covers 1
        // - 1/e, about 0.632 of the way.
        float k = 1f - MathF.Exp(-1f);
        // The target is not the rider at 20 but a point 0.45 ahead along the heading, and heading
        // 0 is +x, hence 20.45. The focus gets to about 16.6.
        Assert.Equal(10f + (20.45f - 10f) * k, rig.Focus.X, 3);
        Assert.Equal(0f, rig.Focus.Y);
        // The view eases four times more slowly: the same step gives an exponent of 0.25, on the
        // way from 12 to 17.
        Assert.Equal(12f + 5f * (1f - MathF.Exp(-0.25f)), rig.View, 3);
    }

    [Fact]
    public void The_first_step_without_a_snap_sizes_at_once_and_eases_from_the_rider()
    {
        var rig = new OstrandCameraRig();
        rig.Step(new Vector2(30, 40), MathF.PI / 2, 0.25f, 0.01f);
        // Without a snap there is no earlier view to ease from, so a share of 0.25 gives 14.5 at
        // once.
        Assert.Equal(14.5f, rig.View, 4);
        float k = 1f - MathF.Exp(-0.01f / 0.055f);
        // A heading of a quarter turn points along +z, so x stays at 30. The focus starts at the
        // rider and covers only k, about 0.166, of the 0.45 lead.
        Assert.Equal(30f, rig.Focus.X, 3);
        Assert.Equal(40f + 0.45f * k, rig.Focus.Z, 3);
    }
}
