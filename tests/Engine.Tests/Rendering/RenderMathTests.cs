/*
 * Pins down the conventions that the rest of the rendering code relies on: the sense and order of
 * Euler angles, how parent transforms combine, how cameras map between world and screen, and how
 * mesh faces wind. Expected values are mostly worked out by hand from simple set-ups, such as
 * quarter turns and a camera looking straight down. Vectors are compared by distance, since the
 * trigonometry leaves small rounding errors.
 */
using System.Numerics;
using Ostrand.Engine.Rendering;
using Color = Ostrand.Engine.Color;

namespace Ostrand.Engine.Tests.Rendering;

public sealed class RotationTests
{
    static void Close(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    // A positive yaw turns forward toward east; a positive pitch tips forward down; a positive roll tips right down.
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(65, 0, 0, 0, 0, 1, 0, -0.906308f, 0.422618f)]
    public void Euler_angles_turn_like_the_world_expects(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez) =>
        Close(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), Rotations.Euler(x, y, z)));

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        var q = Rotations.Euler(30, 40, 50);
        // In a product of quaternions the right-hand one is applied first, so this reads from
        // right to left: roll, then pitch, then yaw.
        var composed = Rotations.Euler(0, 40, 0) * Rotations.Euler(30, 0, 0) * Rotations.Euler(0, 0, 50);
        Assert.True(Rotations.Angle(q, composed) < 1e-3f);
    }

    [Theory]
    [InlineData(30, 40, 50)]
    [InlineData(55, 328, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(350, 10, 200)]
    [InlineData(90, 45, 0)]
    public void Euler_angles_read_back(float x, float y, float z)
    {
        // The rotations are compared and not the angles, because different angles can describe the
        // same turn. At a pitch of 90, yaw and roll turn about the same axis, so only their
        // combined effect can be read back.
        var back = Rotations.ToEuler(Rotations.Euler(x, y, z));
        Assert.True(Rotations.Angle(Rotations.Euler(x, y, z), Rotations.Euler(back)) < 0.01f, $"{back}");
    }

    [Fact]
    public void Look_rotation_points_z_forward_and_keeps_up()
    {
        var q = Rotations.LookRotation(new Vector3(1, 0, 0), Vector3.UnitY);
        Close(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));
        Close(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        Close(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, q));
        // Looking along the up axis leaves the sideways direction undefined, so only the forward
        // direction is checked here.
        var down = Rotations.LookRotation(-Vector3.UnitY, Vector3.UnitY);
        Close(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, down));
        Close(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Rotations.FromToRotation(Vector3.UnitX, Vector3.UnitY)));
    }
}

public sealed class TransformAndCameraTests : SceneTest
{
    static void Close(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_points_go_through_parent_scale_rotation_and_position()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Rotations.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The order is scale, rotate, move: (0, 0, 1) doubles to (0, 0, 2), the yaw of 90 turns it
        // to (2, 0, 0), and the parent's position brings it to (12, 0, 0).
        Close(new Vector3(12, 0, 0), child.Transform.Position);
        Close(new Vector3(12, 0, 0), parent.Transform.TransformPoint(new Vector3(0, 0, 1)));
        Close(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));
        Close(Vector3.UnitX, child.Transform.Forward);
        Close(-Vector3.UnitZ, child.Transform.Right);
        Close(new Vector3(2, 2, 2), child.Transform.LossyScale);
        // This sets the angles in the world; with the parent already at a yaw of 90, a local 90 is
        // left to make 180.
        child.Transform.EulerAngles = new Vector3(0, 180, 0);
        Close(new Vector3(0, 90, 0), child.Transform.LocalEulerAngles);
    }

    static Camera OrthoCamera()
    {
        Screen.SetSize(1280, 720);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 100f;
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.Rotation = Rotations.Euler(90, 0, 0);
        return cam;
    }

    [Fact]
    public void Orthographic_camera_maps_world_and_screen_both_ways()
    {
        var cam = OrthoCamera();
        Assert.Equal(1280f / 720f, cam.Aspect, 4);
        // Looking down: east is right, north is up; the half-height is the orthographic size.
        var s = cam.WorldToScreenPoint(new Vector3(5 * 1280f / 720f, 0, 5));
        // The half-height of 5 gives a half-width of about 8.89, so this point is the top right
        // corner, with screen y counted upward. The third value is the distance from the camera,
        // which stands 10 above the ground.
        Close(new Vector3(1280, 720, 10), s);
        Close(new Vector3(640, 360, 10), cam.WorldToScreenPoint(Vector3.Zero));
        var ray = cam.ScreenPointToRay(new Vector3(960, 540, 0));
        Close(-Vector3.UnitY, ray.Direction);
        Assert.True(ray.TryIntersectHorizontal(0f, out var hit));
        // Pixel 960 lies halfway from the centre to the right edge and 540 halfway to the top, so
        // the hit is at half of each half-extent: about 4.44 east and 2.5 north.
        Close(new Vector3(2.5f * 1280f / 720f, 0, 2.5f), hit);
        Close(new Vector3(1, 0, 2), cam.ScreenToWorldPoint(cam.WorldToScreenPoint(new Vector3(1, 0, 2))));
        Close(new Vector3(0.5f, 0.5f, 10f), cam.WorldToViewportPoint(Vector3.Zero));
    }

    [Fact]
    public void Perspective_camera_rays_pass_through_the_point_they_came_from()
    {
        Screen.SetSize(800, 600);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Transform.Position = new Vector3(1, 2, -10);
        cam.Transform.Rotation = Rotations.Euler(10, 20, 0);
        var point = new Vector3(2, 1, 5);
        var screen = cam.WorldToScreenPoint(point);
        var ray = cam.ScreenPointToRay(screen);
        // Finds the spot on the ray nearest to the point by projecting onto the ray's direction,
        // which works for a direction of length 1. If the ray passes through the point, the two
        // coincide.
        var along = ray.Origin + ray.Direction * Vector3.Dot(point - ray.Origin, ray.Direction);
        Close(point, along, 1e-2f);
        Close(point, cam.ScreenToWorldPoint(screen), 1e-2f);
        // The screen size is static and would stay at 800 by 600 after this test.
        Screen.SetSize(Screen.HeadlessWidth, Screen.HeadlessHeight);
    }

    [Fact]
    public void A_camera_copies_another_and_takes_the_aspect_of_its_target()
    {
        var main = OrthoCamera();
        main.CullingMask = 0x00FFFFFF;
        main.BackgroundColor = Color.Red;
        var copy = new SceneObject("Copy").AddComponent<Camera>();
        copy.CopyFrom(main);
        Assert.Equal(main.CullingMask, copy.CullingMask);
        Assert.Equal(main.OrthographicSize, copy.OrthographicSize);
        Assert.Equal(main.Transform.Position, copy.Transform.Position);
        copy.TargetTexture = new RenderTexture(32, 16);
        // The target's 32 / 16 takes the place of the screen's 1280 / 720.
        Assert.Equal(2f, copy.Aspect);
    }
}

public sealed class MeshAndMaterialTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Plane)]
    [InlineData(PrimitiveType.Quad)]
    public void Primitive_faces_wind_clockwise_toward_their_normals(PrimitiveType type)
    {
        var mesh = Primitives.GetMesh(type);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Triangles squeezed to almost nothing have no usable direction, and their product of
            // about zero would fail the check below.
            if (face.LengthSquared() < 1e-12f) continue; // pole slivers
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"triangle {i / 3} of {type}");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    public void Primitives_have_unit_sizes(PrimitiveType type, float x, float y, float z)
    {
        var size = Primitives.GetMesh(type).Bounds.Size;
        Assert.Equal(x, size.X, 3);
        Assert.Equal(y, size.Y, 3);
        Assert.Equal(z, size.Z, 3);
    }

    [Fact]
    public void Meshes_check_indices_and_recompute_normals()
    {
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[] { new(0, 0, 0), new(140, 0, 0), new(140, 0, 100), new(0, 0, 100) });
        // Four vertices allow indices 0 to 3, so 4 is out of range; the next call fails because
        // two indices do not make a whole triangle.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles(new[] { 0, 2, 4 }));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 2 }));
        // For 0, 2, 1 the edges are (140, 0, 100) and (140, 0, 0), whose cross product is (0,
        // 14000, 0): straight up. The second triangle winds the same way, so all four normals come
        // out as +Y.
        mesh.SetTriangles(new[] { 0, 2, 1, 0, 3, 2 });
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(70, 0, 50), mesh.Bounds.Center);
        Assert.False(mesh.DrawsUnindexed);
        var big = new Mesh();
        big.SetVertices(new Vector3[70000]);
        // A 16-bit index can tell 65,536 vertices apart, fewer than the 70,000 here. No triangles
        // have been set, so the vertex count alone decides this.
        Assert.True(big.DrawsUnindexed);
    }

    [Fact]
    public void Materials_keep_values_keywords_and_queue_and_blocks_override_per_renderer()
    {
        var standard = Shader.Find("Standard")!;
        Assert.Same(standard, Shader.Find("Standard"));
        Assert.Null(Shader.Find("Nope/Missing"));
        var m = new Material(standard);
        Assert.Equal(2000, m.RenderQueue);
        Assert.Equal(Color.White, m.Color);
        Assert.True(m.HasProperty("_Glossiness"));
        Assert.False(m.HasProperty("_Wash"));
        m.SetFloat("_Glossiness", 0.25f);
        m.EnableKeyword("_EMISSION");
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        Assert.NotEqual(0, standard.VariantKey(m.EnabledKeywords));
        // The copy takes over values and keywords but stands on its own afterwards: its queue of
        // 3001 must leave the source at 2000.
        var copy = new Material(m) { RenderQueue = 3001 };
        Assert.Equal(0.25f, copy.GetFloat("_Glossiness"));
        Assert.True(copy.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(3001, copy.RenderQueue);
        Assert.Equal(2000, m.RenderQueue);
        // A queue that nobody has set comes from the shader: 3000 for this one, against 2000 for
        // Standard.
        Assert.Equal(3000, new Material(Shader.Find("Sprites/Default")!).RenderQueue);
    }
}
