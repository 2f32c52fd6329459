/*
 * Draws small scenes through the engine's render layer into a real window or a render texture,
 * then compares single pixels or whole pictures with computed colours. A typical test builds a
 * camera and objects with the static helpers, calls Shot to draw one frame to a PNG and decode it,
 * and samples the bitmap at projected world points. The constructor resets the graphics state and
 * opens the window, and xUnit makes a new instance for each test case, so this comes before every
 * test body. The helpers are internal because the shadow kernel tests use them too.
 */
using System.Numerics;
using Ostrand.Engine.Rendering;
using SkiaSharp;
using Color = Ostrand.Engine.Color;

namespace Ostrand.Engine.Tests.Rendering;

/// <summary>Pictures drawn by the render layer in the real window, checked pixel by pixel.</summary>
public sealed class RenderWindowTests : SceneTest
{
    /// <summary>
    /// Screenshots go under the system's temporary folder. File names are fixed, so a later run
    /// writes to the same paths.
    /// </summary>
    static readonly string shots = Path.Combine(Path.GetTempPath(), "ostrand-shots", "engine");

    /// <summary>
    /// The reset comes before the window is opened, so each test begins from the same graphics
    /// state, whatever the test before it drew.
    /// </summary>
    public RenderWindowTests()
    {
        Graphics.ResetForTests();
        TestWindow.Open();
    }

    /// <summary>
    /// Gives a material whose colour reaches the screen without any light in the scene, so tests
    /// can compare against the plain colour. Each call makes a new material, so boxes coloured by
    /// separate calls share none.
    /// </summary>
    internal static Material Unlit(Color color)
    {
        var m = new Material(Shader.Find("Sprites/Default")!);
        m.Color = color;
        m.RenderQueue = 2000;
        return m;
    }

    /// <summary>
    /// The camera sits at height 20 with a depth range of 0.1 to 100, so objects near the ground
    /// lie well inside it. The grey background differs from the pure colours the tests draw, which
    /// makes an empty spot recognisable as about 128 in each channel.
    /// </summary>
    internal static Camera TopDownCamera(float size = 5f)
    {
        // Looking straight down: x to the right of the screen, z up the screen.
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 100f;
        cam.BackgroundColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        cam.Transform.Position = new Vector3(0, 20, 0);
        cam.Transform.Rotation = Rotations.Euler(90, 0, 0);
        return cam;
    }

    internal static SceneObject Box(string name, Vector3 position, Vector3 scale, Material material)
    {
        var box = Primitives.Create(PrimitiveType.Cube, name);
        box.Transform.LocalPosition = position;
        box.Transform.LocalScale = scale;
        box.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return box;
    }

    /// <summary>
    /// Draws one frame to a PNG and returns it decoded; the caller owns the bitmap and must dispose
    /// it. Any warning or error logged during the frame fails the test, so a test that expects a
    /// warning has to call TestWindow.Frame itself.
    /// </summary>
    internal static SKBitmap Shot(string name)
    {
        var path = Path.Combine(shots, name + ".png");
        using (var log = Log.Capture())
        {
            TestWindow.Frame(path);
            Assert.Empty(log.Texts(LogLevel.Warning).Concat(log.Texts(LogLevel.Error)));
        }
        TestWindow.KeepShot(path);
        var bitmap = SKBitmap.Decode(path);
        // Decode returns null for a missing or unreadable file, so a frame that wrote no picture
        // fails here and not at the first pixel read.
        Assert.NotNull(bitmap);
        return bitmap;
    }

    /// <summary>The pixel at a world point, read from the screenshot (whose rows start at the top).</summary>
    internal static SKColor At(SKBitmap bitmap, Camera camera, Vector3 world)
    {
        // Screen points count y from the bottom while bitmap rows count from the top. In a bitmap
        // 600 high, a y of 0 is row 599 and a y of 599.4 is row 0. The world point must lie inside
        // the picture.
        var s = camera.WorldToScreenPoint(world);
        return bitmap.GetPixel((int)s.X, bitmap.Height - 1 - (int)s.Y);
    }

    /// <summary>
    /// Compares channel by channel with an inclusive tolerance and leaves alpha out. With the
    /// default of 12, a red of 243 passes for 255 and 242 does not.
    /// </summary>
    internal static void Near(SKColor expected, SKColor actual, int tolerance = 12)
    {
        Assert.True(Math.Abs(expected.Red - actual.Red) <= tolerance && Math.Abs(expected.Green - actual.Green) <= tolerance
            && Math.Abs(expected.Blue - actual.Blue) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_world_is_drawn_the_right_way_round()
    {
        var cam = TopDownCamera();
        Box("East", new Vector3(3, 0, 0), Vector3.One, Unlit(Color.Red));
        Box("North", new Vector3(0, 0, 3), Vector3.One, Unlit(Color.Green));
        Box("Centre", Vector3.Zero, Vector3.One, Unlit(Color.Blue));
        using var bitmap = Shot("orientation");
        // Three boxes with three separate materials must cost exactly three draws.
        Assert.Equal(3, SceneRenderer.LastDrawCount);
        int w = bitmap.Width, h = bitmap.Height;
        // East is right of the centre on screen, north is above it.
        var east = cam.WorldToScreenPoint(new Vector3(3, 0, 0));
        var north = cam.WorldToScreenPoint(new Vector3(0, 0, 3));
        // The margin of 50 pixels makes a mirrored axis or a collapsed projection fail here,
        // before any colour is read.
        Assert.True(east.X > w / 2 + 50);
        Assert.True(north.Y > h / 2 + 50);
        Near(new SKColor(255, 0, 0), bitmap.GetPixel((int)east.X, h - 1 - (int)east.Y));
        Near(new SKColor(0, 255, 0), bitmap.GetPixel((int)north.X, h - 1 - (int)north.Y));
        Near(new SKColor(0, 0, 255), bitmap.GetPixel(w / 2, h / 2));
        // Samples the mirror image of the east box about the centre. With a width of 800 and east
        // at 700, this is column 100. A picture flipped left to right would show red there; the
        // right one shows background, 0.5 * 255 rounded to 128.
        Near(new SKColor(128, 128, 128), bitmap.GetPixel((int)(w / 2 - (east.X - w / 2)), h / 2));
    }

    /// <summary>
    /// The first body is a syntax error. The second compiles, because Missing is declared, but
    /// fails at linking, because it has no definition. Both must end in the same way: an
    /// unsupported shader, one known warning text and an untouched background.
    /// </summary>
    [Theory]
    [InlineData("does not compile", "void main() { fragColor = ; }")]
    [InlineData("does not link", "vec4 Missing(); void main() { fragColor = Missing(); }")]
    public void A_shader_the_device_refuses_is_unsupported_and_draws_nothing(string name, string body)
    {
        var cam = TopDownCamera();
        const string vertex = "void main() { gl_Position = uViewProj * (uModel * vec4(inPosition, 1.0)); }";
        var shader = new Shader("Broken " + name, vertex, "out vec4 fragColor;\n" + body);
        Box("Broken", Vector3.Zero, Vector3.One, new Material(shader));
        // The capture has to start before the frame, since the warning is expected from drawing.
        // Shot is not used because it fails on warnings.
        using var log = Log.Capture();
        var path = Path.Combine(shots, "broken-shader.png");
        TestWindow.Frame(path);
        Assert.False(shader.IsSupported);
        Assert.Contains($"Shader Broken {name} could not be built on this device", log.Texts(LogLevel.Warning));
        using var bitmap = SKBitmap.Decode(path);
        Near(new SKColor(128, 128, 128), At(bitmap, cam, Vector3.Zero));
    }

    [Fact]
    public void Texture_rows_start_at_the_bottom_and_back_faces_are_culled()
    {
        var cam = TopDownCamera();
        cam.BackgroundColor = Color.Black;
        // Two rows: the first (bottom) red, the second blue.
        var texture = new Texture2D(1, 2, false) { FilterMode = FilterMode.Point };
        texture.SetPixels32(new[] { new Color32(255, 0, 0), new Color32(0, 0, 255) });
        texture.Apply();
        // Despite its name, this material uses the same sprite shader as Unlit, so the samples can
        // be compared with the raw texel colours.
        var lit = new Material(Shader.Find("Sprites/Default")!) { MainTexture = texture, RenderQueue = 2000 };
        // A plane faces up; its texture's v runs along z, so north shows the top row.
        var plane = Primitives.Create(PrimitiveType.Plane, "Ground");
        plane.GetComponent<MeshRenderer>()!.SharedMaterial = lit;
        plane.Transform.LocalScale = new Vector3(0.4f, 1, 0.4f);
        // A second plane turned upside down only shows its back to the camera: culled.
        var culled = new Material(Shader.Find("Standard")!) { Color = Color.Green };
        var under = Primitives.Create(PrimitiveType.Plane, "Upside down");
        under.GetComponent<MeshRenderer>()!.SharedMaterial = culled;
        // The flipped plane lies between the camera and the ground and covers both sample points.
        // If its back were drawn, both samples would be green.
        under.Transform.LocalPosition = new Vector3(0, 1, 0);
        under.Transform.LocalRotation = Rotations.Euler(180, 0, 0);
        under.Transform.LocalScale = new Vector3(0.4f, 1, 0.4f);
        using var bitmap = Shot("texture-rows");
        Near(new SKColor(255, 0, 0), At(bitmap, cam, new Vector3(0, 0, -1)));
        Near(new SKColor(0, 0, 255), At(bitmap, cam, new Vector3(0, 0, 1)));
    }

    /// <summary>
    /// Covers drawing on demand: the camera is disabled and no window frame is run, so the pixels
    /// can only come from the explicit Render call. It also checks the culling mask, the
    /// transparent clear colour and the row order of the read-back.
    /// </summary>
    [Fact]
    public void A_camera_renders_once_into_a_texture_that_reads_back_bottom_row_first()
    {
        var cam = TopDownCamera();
        cam.Enabled = false;
        var target = new RenderTexture(64, 32, 24);
        cam.TargetTexture = target;
        cam.BackgroundColor = Color.Clear;
        // Bit 5 alone lets only layer 5 through. The red box stays off that layer and would fill
        // the southern half if the mask were ignored.
        cam.CullingMask = 1 << 5;
        var north = Box("North half", new Vector3(0, 0, 2.5f), new Vector3(20, 1, 5), Unlit(Color.Green));
        north.Layer = 5;
        Box("Other layer", new Vector3(0, 0, -2.5f), new Vector3(20, 1, 5), Unlit(Color.Red));
        cam.Render();
        var pixels = target.ReadPixels();
        // Row 0 is the bottom (south): nothing on layer 5 there, so still transparent.
        Assert.Equal(new Color32(0, 0, 0, 0), pixels[2 * 64 + 32]);
        Assert.Equal(new Color32(0, 255, 0, 255), pixels[29 * 64 + 32]);
        var copy = target.ToTexture2D();
        Assert.Equal(Color.Green, copy.GetPixel(32, 29));
    }

    [Fact]
    public void Lit_surfaces_take_the_sun_ambient_light_and_soft_shadows()
    {
        var cam = TopDownCamera(6f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        // Down and toward north at 45 degrees: a roof at height 4 shades the ground 4 units north of it.
        sun.Transform.Rotation = Rotations.Euler(45, 0, 0);
        sun.Shadows = LightShadows.Soft;
        sun.ShadowStrength = 0.5f;
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f, 1f);
        var ground = new Material(Shader.Find("Standard")!) { Color = Color.White };
        // Without gloss there is no highlight to add, so the ground's brightness can be worked out
        // from ambient and diffuse light alone.
        ground.SetFloat("_Glossiness", 0f);
        Primitives.Create(PrimitiveType.Plane, "Ground").GetComponent<MeshRenderer>()!.SharedMaterial = ground;
        Box("Roof", new Vector3(3, 4, -4), new Vector3(3, 0.2f, 3), ground);
        using var bitmap = Shot("shadow");
        // The sun meets the flat ground at 45 degrees, so it contributes cos 45, about 0.707. Open
        // ground is then 0.2 + 0.707 = 0.907, or level 231. A shadow of strength 0.5 leaves half
        // the sun: 0.2 + 0.354 = 0.554, or level 141.
        float sunOnGround = MathF.Cos(MathF.PI / 4);
        byte Level(float light) => (byte)MathF.Round(MathF.Min(1f, light) * 255f);
        var open = Level(0.2f + sunOnGround);
        var shaded = Level(0.2f + sunOnGround * 0.5f);
        Near(new SKColor(open, open, open), At(bitmap, cam, new Vector3(-3, 0, 0)));
        // The roof spans x from 1.5 to 4.5 and its shadow falls around z = 0, clear of the roof
        // itself as seen from above. The last sample, at x = 0.5, is one unit west of that shadow.
        Near(new SKColor(shaded, shaded, shaded), At(bitmap, cam, new Vector3(3, 0, 0.1f)), 16);
        // West of the roof's shadow the ground is lit again.
        Near(new SKColor(open, open, open), At(bitmap, cam, new Vector3(0.5f, 0, 0)));
    }

    /// <summary>
    /// Compares two ways to the same ribbon: geometry extended as points arrive, and geometry built
    /// from all points in one go. The pictures must match in every pixel, so a seam or a stale
    /// vertex left by an extension shows up.
    /// </summary>
    [Fact]
    public void A_ribbon_grown_frame_by_frame_draws_as_one_built_at_once()
    {
        var cam = TopDownCamera();
        cam.BackgroundColor = Color.Black;
        var material = Unlit(Color.White);
        // A sine wave across the view, from x = -4.5 at point 0 to 4.5 at point 45. Every sixth
        // point is pushed 0.8 north to make sharp corners, where joins are hardest to extend. No
        // point lies beyond z = 3.8.
        static Vector3 Point(int i) => new(-4.5f + i * 0.2f, 0, MathF.Sin(i * 0.45f) * 3f + (i % 6 == 0 ? 0.8f : 0f));
        LineRenderer Ribbon(string name)
        {
            var obj = new SceneObject(name);
            // The ribbon takes its facing from the object's z axis, so this turn lays it flat
            // toward the camera.
            obj.Transform.Rotation = Rotations.Euler(90, 0, 0);
            var line = obj.AddComponent<LineRenderer>();
            line.SharedMaterial = material;
            line.Alignment = LineAlignment.TransformZ;
            line.TextureMode = LineTextureMode.Tile;
            line.SetWidth(0.35f);
            line.SetColors(new Color(1f, 1f, 0f), new Color(1f, 1f, 0f));
            line.NumCornerVertices = 6;
            line.NumCapVertices = 6;
            return line;
        }

        // Grown a point a frame: the vertex buffers are written in part and outgrown on the way.
        var grown = Ribbon("Grown");
        grown.SetPositions(new[] { Point(0), Point(1) });
        const int Count = 46;
        int resumed = 0;
        for (int n = 3; n <= Count; n++)
        {
            grown.PositionCount = n;
            grown.SetPosition(n - 1, Point(n - 1));
            // A frame is drawn after each added point, so the ribbon is extended 44 times and not
            // built once at the end.
            TestWindow.Frame();
            if (grown.LastResumedAt > 0) resumed++;
        }
        // Guards the test's purpose: more than 23 of the 44 frames must have resumed past the
        // start. If each frame rebuilt everything, the pictures would agree without testing the
        // extension.
        Assert.True(resumed > Count / 2);
        using var afterGrowing = Shot("ribbon-grown");
        // The grown ribbon must be gone before the second picture, or it would cover faults in the
        // other one.
        Scene.DestroyImmediate(grown.SceneObject);

        var atOnce = Ribbon("At once");
        atOnce.SetPositions(Enumerable.Range(0, Count).Select(Point).ToArray());
        using var builtAtOnce = Shot("ribbon-at-once");

        // These two samples show that the ribbon was drawn and the background left bare; two empty
        // pictures would also be equal.
        Near(new SKColor(255, 255, 0), At(builtAtOnce, cam, Point(10)));
        Near(new SKColor(0, 0, 0), At(builtAtOnce, cam, new Vector3(0, 0, 4.5f)));
        int different = 0;
        for (int y = 0; y < builtAtOnce.Height; y++)
            for (int x = 0; x < builtAtOnce.Width; x++)
                if (builtAtOnce.GetPixel(x, y) != afterGrowing.GetPixel(x, y)) different++;
        Assert.Equal(0, different);
    }

    /// <summary>
    /// Takes one picture of twelve separate parts and one after merging them, from an unchanged
    /// camera and sun. The tilted view and the rotated, unevenly scaled parts make wrongly placed
    /// positions, normals or shadows visible.
    /// </summary>
    [Fact]
    public void A_statically_batched_lit_scene_with_shadows_looks_as_it_did_part_by_part()
    {
        var cam = TopDownCamera(6f);
        cam.Transform.Rotation = Rotations.Euler(70, 20, 0);
        cam.Transform.Position = new Vector3(-4, 18, -7);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotations.Euler(50, -30, 0);
        sun.Shadows = LightShadows.Soft;
        sun.ShadowStrength = 0.6f;
        RenderSettings.AmbientLight = new Color(0.25f, 0.25f, 0.25f, 1f);
        var stage = new SceneObject("Stage");
        stage.Transform.Position = new Vector3(0.5f, 0, -0.3f);
        stage.Transform.Rotation = Rotations.Euler(0, 15, 0);
        var warm = new Material(Shader.Find("Standard")!) { Color = new Color(0.9f, 0.6f, 0.4f, 1f) };
        var cool = new Material(Shader.Find("Standard")!) { Color = new Color(0.4f, 0.7f, 0.9f, 1f) };
        // The ground shares the cool material but is not under the stage, so it is not merged and
        // still takes its own draw.
        Primitives.Create(PrimitiveType.Plane, "Ground").GetComponent<MeshRenderer>()!.SharedMaterial = cool;
        for (int i = 0; i < 12; i++)
        {
            var kind = (i % 3) switch { 0 => PrimitiveType.Cube, 1 => PrimitiveType.Sphere, _ => PrimitiveType.Cylinder };
            var part = Primitives.Create(kind, "Part " + i);
            part.SetParent(stage);
            // Lays the parts out in four columns and three rows. Part 7, for example, is in column
            // 3 of row 1, at (3.8, 0.9, -0.2).
            part.Transform.LocalPosition = new Vector3(-4f + (i % 4) * 2.6f, 0.6f + (i / 4) * 0.3f, -3f + (i / 4) * 2.8f);
            part.Transform.LocalRotation = Rotations.Euler(i * 17f, i * 29f, i * 11f);
            part.Transform.LocalScale = new Vector3(0.6f + (i % 2) * 0.5f, 1f - (i % 3) * 0.15f, 0.9f);
            part.GetComponent<MeshRenderer>()!.SharedMaterial = i % 2 == 0 ? warm : cool;
        }
        TestWindow.Frame();
        using var parts = Shot("batching-parts");
        // Read before merging, because the next picture replaces the count.
        int partDraws = Graphics.LastDrawCount;

        var batches = StaticBatching.Combine(stage);
        using var batched = Shot("batching-merged");
        // Even parts are warm and odd ones cool, six of each, so there is one batch per material.
        // Twelve draws become two and the others remain.
        Assert.Equal(2, batches.Count);
        Assert.Equal(partDraws - 12 + 2, Graphics.LastDrawCount);
        int different = 0;
        for (int y = 0; y < parts.Height; y++)
            for (int x = 0; x < parts.Width; x++)
            {
                SKColor a = parts.GetPixel(x, y), b = batched.GetPixel(x, y);
                if (Math.Abs(a.Red - b.Red) > 6 || Math.Abs(a.Green - b.Green) > 6 || Math.Abs(a.Blue - b.Blue) > 6) different++;
            }
        // Vertices placed on the processor differ from the card's placement in the last bits: a few edge pixels at most.
        Assert.True(different < parts.Width * parts.Height / 2000, different + " pixels changed");
    }
}
