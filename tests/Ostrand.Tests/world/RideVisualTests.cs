/*
 * Drives a rider's visual with made-up headings, leans, travel and frame times, then reads its
 * internal pose fields and the property block on its paint renderer. Travel is passed to Present
 * as an odometer reading, not as a step. Lean eases over time, so tests of a settled value run
 * many frames of a sixtieth of a second. The pose and the spawn blink write to the same property
 * block, and the last test checks that neither wipes the other's values.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand.Tests.world;

public sealed class RideVisualTests : SceneTest
{
    readonly SceneObject model;
    readonly OstrandRideVisual bike;
    readonly MaterialPropertyBlock read = new();

    public RideVisualTests()
    {
        model = new SceneObject("rider");
        model.Transform.LocalScale = new Vector3(OstrandRideVisual.PlayScale);
        bike = model.AddComponent<OstrandRideVisual>();
        bike.Initialize(12, "KR", localRider: false);
    }

    /// <summary>
    /// Reads the block back from the renderer, so a value counts only once it has been applied
    /// there. The one block is refilled on each call.
    /// </summary>
    Vector4 Pose(string name)
    {
        bike.paint!.GetPropertyBlock(read);
        return read.GetVector(name);
    }

    /// <summary>
    /// The first frame is already one step past start, and the last ends at start + travelPerFrame
    /// * frames.
    /// </summary>
    void Ride(int frames, float lean, float travelPerFrame, float rate, bool moving = true, bool continuous = false, float start = 0f)
    {
        for (int i = 0; i < frames; i++)
            bike.Present(null, 0.3f, moving, lean, start + travelPerFrame * (i + 1), rate, 1f / 60f, continuous);
    }

    [Fact]
    public void The_model_turns_to_its_heading_and_builds_its_joints_once()
    {
        foreach (float heading in new[] { 0f, MathF.PI / 2, 2.5f, -1f })
        {
            // The frame time is 0, so the turn to the heading has to be immediate and not eased.
            // Headings are in radians from +X towards +Z.
            bike.Present(null, heading, true, 0f, 0f, 0f, 0f, false);
            var forward = model.Transform.Forward;
            Assert.True(Vector3.Distance(forward, new Vector3(MathF.Cos(heading), 0f, MathF.Sin(heading))) < 1e-4f, $"heading {heading}: {forward}");
        }
        // A second Initialize with another tier must reuse the joints; a duplicate would fail the
        // single-child checks.
        bike.Initialize(3, "JP", false);
        Assert.Single(model.Children, c => c.Name == "Bank around wheel contact line");
        Assert.Single(model.Children, c => c.Name == "Soft contact shadow");
        var bank = model.FindChild("Bank around wheel contact line")!;
        Assert.Equal(new Vector3(0f, bike.Asset!.frontHeight, 0.75f), bank.FindChild("Front steering joint")!.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.49f, 1.52f, -0.75f), bank.FindChild("Nationality cloth")!.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(false, 80f, 60f)]
    [InlineData(false, -80f, -60f)]
    [InlineData(true, 80f, 42f)]
    [InlineData(true, 30f, 30f)]
    public void Lean_settles_to_the_rider_limit(bool player, float physical, float settled)
    {
        bike.Initialize(12, "KR", player);
        // 240 frames are four seconds, long enough for the easing to end. The limit is 60 degrees
        // for other riders and 42 for the local player, and a lean of 30 passes unchanged.
        Ride(240, physical, 0.05f, 2f);
        Assert.Equal(settled, bike.lean, 2);
        var roll = Rotations.ToEuler(bike.bank!.LocalRotation).Z;
        // Euler angles are compared in the range 0 to 360, so a lean of -60 is expected as 300.
        Assert.Equal((settled + 360f) % 360f, roll, 1);
    }

    [Fact]
    public void A_still_bike_settles_upright_straight_and_keeps_its_wheel_angle()
    {
        bike.Initialize(12, "KR", true);
        Ride(30, 40f, 0.05f, 3f);
        // The first ride ends at 30 * 0.05 = 1.5, so the still bike starts there and adds nothing.
        // The lean input stays at 40 to show that moving: false overrides it.
        Ride(240, 40f, 0f, 3f, moving: false, start: 1.5f);
        Assert.Equal(0f, bike.lean, 3);
        Assert.Equal(0f, bike.steeringAngle, 3);
        Assert.Equal(0f, bike.bodyFollow, 3);
        var roll = Pose("_WheelRoll");
        // The wheel turns by distance over radius, and the radius is scaled by PlayScale because
        // the model is. Whole turns are taken off.
        float angle = 1.5f / (bike.Asset!.frontRadius * OstrandRideVisual.PlayScale) % (2f * MathF.PI);
        Assert.Equal(MathF.Cos(angle), roll.X, 4);
        Assert.Equal(MathF.Sin(angle), roll.Y, 4);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(94, false)]
    public void Only_bicycles_turn_pedals(int tier, bool pedals)
    {
        bike.Initialize(tier, "KR", false);
        Ride(1, 0f, 0.3f, 1f);
        var steer = Pose("_SteerPedal");
        // The pedals turn 8 radians for each unit of travel, here 2.4. The cosine is stored less
        // 1, so a pair of zeros means no turn, which is what the tiers without pedals keep.
        if (pedals) Assert.Equal((MathF.Sin(8f * 0.3f), MathF.Cos(8f * 0.3f) - 1f), (steer.Z, steer.W));
        else Assert.Equal((0f, 0f), (steer.Z, steer.W));
        float s = bike.steeringAngle * Rotations.Deg2Rad;
        Assert.Equal((MathF.Cos(s), MathF.Sin(s)), (steer.X, steer.Y));
    }

    [Fact]
    public void Online_travel_follows_the_model_and_restarts_on_a_jump_or_a_backward_odometer()
    {
        // The first call has no earlier position to measure from, so it takes the odometer reading
        // as it is.
        bike.Present(null, 0f, true, 0f, 10f, 0f, 1f / 60f, true);
        Assert.Equal(10f, bike.displayedTravel);
        model.Transform.LocalPosition += new Vector3(0.5f, 0f, 0f);
        bike.Present(null, 0f, true, 0f, 10.2f, 0f, 1f / 60f, true);
        Assert.Equal(10.5f, bike.displayedTravel, 4);   // the ground distance moved, not the odometer

        model.Transform.LocalPosition += new Vector3(3f, 0f, 0f);   // a correction of more than 2 units
        bike.Present(null, 0f, true, 0f, 11f, 0f, 1f / 60f, true);
        Assert.Equal(11f, bike.displayedTravel);

        bike.Present(null, 0f, true, 0f, 10.99f, 0f, 1f / 60f, true);   // back by 0.01
        Assert.Equal(10.99f, bike.displayedTravel);
        bike.Present(null, 0f, true, 0f, 10.9895f, 0f, 1f / 60f, true); // back by less than 0.001: kept
        Assert.Equal(10.99f, bike.displayedTravel);
    }

    [Fact]
    public void The_distant_mesh_shows_below_the_size_threshold_with_hysteresis()
    {
        Screen.SetSize(1280, 720);
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Orthographic = true;
        // The view is twice OrthographicSize high and fills 720 pixels, so this size makes 1.485
        // world units cover the given number of pixels. For 90 it is 5.94.
        float Size(float pixelsPerUnit) => 720 * 1.485f / (2f * pixelsPerUnit);
        // The order matters, as each case starts from the mesh the last one left. The switch to
        // distant comes between 80 and 78, but the way back only between 88 and 90, so 88 stays
        // distant.
        var cases = new (float PixelsPerUnit, bool Distant)[] { (90, false), (80, false), (78, true), (88, true), (90, false) };
        foreach (var (ppu, distant) in cases)
        {
            camera.OrthographicSize = Size(ppu);
            bike.Present(camera, 0f, true, 0f, 0f, 0f, 1f / 60f, false);
            Assert.Equal(distant, bike.distant);
            Assert.Same(distant ? bike.Asset!.distantMesh : bike.Asset!.nearMesh, bike.geometry!.Mesh);
        }
    }

    /// <summary>
    /// The shield ends at 11. Time 10.1 is in fifth number 50, which is even and dim (0); 10.3 is
    /// in number 51, odd and bright (1). Time 12 falls on the even number 60 yet gives 1, because
    /// the shield is over.
    /// </summary>
    [Theory]
    [InlineData(10.1f, 0)]
    [InlineData(10.3f, 1)]
    [InlineData(10.5f, 0)]
    [InlineData(11.0f, 1)]
    [InlineData(12.0f, 1)]
    public void The_spawn_blink_dims_on_even_fifths_of_a_second_while_shielded(float roundTime, int state)
    {
        Assert.Equal(state, OstrandSpawnBlink.StateAt(roundTime, 11f));
    }

    [Fact]
    public void The_spawn_blink_tints_every_renderer_and_keeps_the_pose()
    {
        var game = new SceneObject("game").AddComponent<OstrandGame>();
        var rider = new OstrandRider { Id = 3, ShieldUntil = 11f };
        var blink = model.AddComponent<OstrandSpawnBlink>();
        blink.Initialize(rider, game);
        Assert.Equal(3, blink.renderers!.Length);
        game.Elapsed = 10.1f;
        Ride(1, 0f, 0.4f, 0f);
        // The blink acts during the frame, after Present has written the pose, so it has to add
        // its tint to the block and not replace the block.
        Frames(1);
        var dimmed = Pose("_Color");
        Assert.Equal(0.48f, dimmed.X, 3);
        Assert.NotEqual(Vector4.Zero, Pose("_WheelRoll"));   // the pose survived the blink
        Ride(1, 0f, 0.8f, 0f);
        Assert.Equal(0.48f, Pose("_Color").X, 3);            // and the blink the pose
        // Elapsed now equals ShieldUntil, which already counts as unshielded, so the tint must
        // return to full on both colour properties.
        game.Elapsed = 11f;
        Frames(1);
        Assert.Equal(1f, Pose("_Color").X, 3);
        Assert.Equal(1f, Pose("_BaseColor").X, 3);
    }
}
