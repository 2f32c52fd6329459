using System.Numerics;
using Ostrand.Engine.Rendering;
using SkiaSharp;
using Color = Ostrand.Engine.Rendering.Color;

namespace Ostrand.Engine.Tests.Rendering;

/// <summary>Pictures drawn by the render layer in the real window, checked pixel by pixel.</summary>
public sealed class RenderWindowTests : SceneTest
{
    readonly string shots;

    public RenderWindowTests()
    {
        Graphics.ResetForTests();
        TestWindow.Open();
        shots = Path.Combine(Path.GetTempPath(), "ostrand-shots", "engine");
    }

    static Material Unlit(Color color)
    {
        var m = new Material(Shader.Find("Sprites/Default")!);
        m.Color = color;
        m.RenderQueue = 2000;
        return m;
    }

    static Camera TopDownCamera(float size = 5f)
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

    static SceneObject Box(string name, Vector3 position, Vector3 scale, Material material)
    {
        var box = Primitives.Create(PrimitiveType.Cube, name);
        box.Transform.LocalPosition = position;
        box.Transform.LocalScale = scale;
        box.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return box;
    }

    SKBitmap Shot(string name)
    {
        var path = Path.Combine(shots, name + ".png");
        using (var log = Log.Capture())
        {
            TestWindow.Frame(path);
            Assert.Empty(log.Texts(LogLevel.Warning).Concat(log.Texts(LogLevel.Error)));
        }
        var bitmap = SKBitmap.Decode(path);
        Assert.NotNull(bitmap);
        return bitmap;
    }

    /// <summary>The pixel at a world point, read from the screenshot (whose rows start at the top).</summary>
    static SKColor At(SKBitmap bitmap, Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return bitmap.GetPixel((int)s.X, bitmap.Height - 1 - (int)s.Y);
    }

    static void Near(SKColor expected, SKColor actual, int tolerance = 12)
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
        Assert.Equal(3, SceneRenderer.LastDrawCount);
        int w = bitmap.Width, h = bitmap.Height;
        // East is right of the centre on screen, north is above it.
        var east = cam.WorldToScreenPoint(new Vector3(3, 0, 0));
        var north = cam.WorldToScreenPoint(new Vector3(0, 0, 3));
        Assert.True(east.X > w / 2 + 50);
        Assert.True(north.Y > h / 2 + 50);
        Near(new SKColor(255, 0, 0), bitmap.GetPixel((int)east.X, h - 1 - (int)east.Y));
        Near(new SKColor(0, 255, 0), bitmap.GetPixel((int)north.X, h - 1 - (int)north.Y));
        Near(new SKColor(0, 0, 255), bitmap.GetPixel(w / 2, h / 2));
        Near(new SKColor(128, 128, 128), bitmap.GetPixel((int)(w / 2 - (east.X - w / 2)), h / 2));
    }
}
