using System.Numerics;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;
using SkiaSharp;

namespace Ostrand.Engine.Tests.UI;

/// <summary>
/// One texture type on both sides: a painted texture as a UI background, and an offscreen UI
/// panel whose render texture a 3D quad samples and another panel shows.
/// </summary>
public sealed class PanelTextureWindowTests : SceneTest
{
    static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), Dark = new(0.1f, 0.1f, 0.1f);
    const int PanelW = 128, PanelH = 64;

    public PanelTextureWindowTests()
    {
        UiSystem.Reset();
        Graphics.ResetForTests();
    }

    public override void Dispose()
    {
        UiSystem.Reset();
        base.Dispose();
    }

    static void KeepShot(string path)
    {
        var folder = Environment.GetEnvironmentVariable("OSTRAND_SHOT_DIR");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        File.Copy(path, Path.Combine(folder, Path.GetFileName(path)), overwrite: true);
    }

    static void Near(Color expected, SKColor actual, int tolerance = 10, string where = "")
    {
        var e = expected.ToColor32();
        Assert.True(Math.Abs(e.R - actual.Red) <= tolerance && Math.Abs(e.G - actual.Green) <= tolerance && Math.Abs(e.B - actual.Blue) <= tolerance,
            $"{where}: expected {e}, got {actual}");
    }

    static void Near(Color expected, Color32 actual, string where)
    {
        var e = expected.ToColor32();
        Assert.True(Math.Abs(e.R - actual.R) <= 3 && Math.Abs(e.G - actual.G) <= 3 && Math.Abs(e.B - actual.B) <= 3 && Math.Abs(e.A - actual.A) <= 3,
            $"{where}: expected {e}, got {actual}");
    }

    /// <summary>A 2 x 96 ramp, rows from the bottom: red in the bottom row to blue in the top one.</summary>
    static Texture2D Ramp()
    {
        var ramp = new Texture2D(2, 96, mipChain: false, name: "Test ramp") { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        var pixels = new Color32[2 * 96];
        for (int row = 0; row < 96; row++)
            pixels[row * 2] = pixels[row * 2 + 1] = Color.Lerp(Red, Blue, row / 95f).ToColor32();
        ramp.SetPixels32(pixels);
        ramp.Apply(updateMipmaps: false, makeNoLongerReadable: true);
        return ramp;
    }

    static UiElement Box(UiElement parent, float left, float top, float width, float height)
    {
        var e = new UiElement();
        e.Style.Position = Position.Absolute;
        e.Style.Left = left; e.Style.Top = top; e.Style.Width = width; e.Style.Height = height;
        parent.Add(e);
        return e;
    }

    [Fact]
    public void A_painted_texture_backs_a_ui_element_and_a_panels_render_texture_skins_a_3d_quad()
    {
        var window = TestWindow.Open();

        // The offscreen panel: red top-left, green bottom-left, a blue square painted as vector content on the right.
        var target = new RenderTexture(PanelW, PanelH, 0, "Painted panel") { WrapMode = TextureWrapMode.Clamp };
        var painted = new SceneObject("painted").AddComponent<UiDocument>();
        painted.PanelSettings = new PanelSettings { TargetTexture = target, ClearColor = Dark };
        Box(painted.RootElement, 0, 0, 64, 32).Style.BackgroundColor = Red;
        Box(painted.RootElement, 0, 32, 64, 32).Style.BackgroundColor = Green;
        Box(painted.RootElement, 64, 0, 64, 64).GenerateVisualContent += ctx =>
        {
            var p = ctx.Painter2D;
            p.FillColor = Blue;
            p.BeginPath();
            p.MoveTo(new(8, 8)); p.LineTo(new(56, 8)); p.LineTo(new(56, 56)); p.LineTo(new(8, 56)); p.ClosePath();
            p.Fill();
        };

        // The 3D side: a quad facing the camera, 6 by 3 units, showing the panel.
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 100f;
        cam.BackgroundColor = new Color(0.5f, 0.5f, 0.5f);
        cam.Transform.Position = new Vector3(0, 0, -10);
        var quad = Primitives.Create(PrimitiveType.Quad, "Painted quad");
        quad.Transform.LocalPosition = new Vector3(4, 0, 0);
        quad.Transform.LocalScale = new Vector3(6, 3, 1);
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Sprites/Default")!) { MainTexture = target };

        // The screen panel: the ramp as a background, and the render texture again as a picture.
        var screen = new SceneObject("screen").AddComponent<UiDocument>();
        screen.PanelSettings = new PanelSettings { SortingOrder = 1 };
        var rampBox = Box(screen.RootElement, 40, 60, 200, 400);
        rampBox.Style.BackgroundImage = Ramp();
        var picture = new ImageElement { Image = target, ScaleMode = BackgroundSize.Stretch };
        picture.Style.Position = Position.Absolute;
        picture.Style.Left = 280; picture.Style.Top = 60; picture.Style.Width = 256; picture.Style.Height = 128;
        screen.RootElement.Add(picture);
        // Nine-sliced: the bottom six rows (green) form the bottom margin, the rest is red.
        var sliced = new Texture2D(8, 16, mipChain: false) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        var slicedPixels = new Color32[8 * 16];
        for (int i = 0; i < slicedPixels.Length; i++) slicedPixels[i] = (i / 8 < 6 ? Green : Red).ToColor32();
        sliced.SetPixels32(slicedPixels);
        sliced.Apply();
        var slicedBox = Box(screen.RootElement, 580, 60, 100, 100);
        slicedBox.Style.BackgroundImage = sliced;
        slicedBox.Style.SetSlices(2, 2, 2, 6);

        var path = Path.Combine(DataRoot, "ui-textures.png");
        using (var log = Log.Capture())
        {
            TestWindow.Frame();
            TestWindow.Frame(path);
            Assert.Empty(log.Texts(LogLevel.Warning).Concat(log.Texts(LogLevel.Error)));
        }
        KeepShot(path);
        using var bitmap = SKBitmap.Decode(path);
        Assert.NotNull(bitmap);
        float scale = window.Width / (float)Screen.Width;

        // (a) The ramp: its top row (blue) at the element's top, its bottom row (red) at the bottom.
        SKColor Ui(float x, float y) => bitmap.GetPixel((int)(x * scale), (int)(y * scale));
        foreach (float down in new[] { 4f, 100f, 200f, 300f, 396f })
        {
            float texel = 96 * (1 - down / 400) - 0.5f;
            var expected = Color.Lerp(Red, Blue, Math.Clamp(texel / 95f, 0f, 1f));
            Near(expected, Ui(140, 60 + down), where: $"ramp {down} below the top");
        }

        Near(Green, Ui(630, 160 - 3), where: "nine-slice, bottom margin");
        Near(Red, Ui(630, 160 - 8), where: "nine-slice, above the bottom margin");
        Near(Red, Ui(630, 61), where: "nine-slice, top margin");

        // (b) The panel's picture read back, bottom row first.
        var pixels = target.ReadPixels();
        Color32 Back(int x, int yFromTop) => pixels[(PanelH - 1 - yFromTop) * PanelW + x];
        Near(Red, Back(32, 16), "read back, top-left");
        Near(Green, Back(32, 48), "read back, bottom-left");
        Near(Blue, Back(96, 32), "read back, vector square");
        Near(Dark, Back(124, 3), "read back, cleared corner");

        // The same picture on the quad, upright: (u, v) = (0, 0) is its bottom-left corner.
        SKColor OnQuad(float px, float py)
        {
            var world = new Vector3(4 - 3 + 6 * px / PanelW, 1.5f - 3 * py / PanelH, 0);
            var s = cam.WorldToScreenPoint(world);
            return bitmap.GetPixel((int)s.X, bitmap.Height - 1 - (int)s.Y);
        }
        Near(Red, OnQuad(32, 16), where: "quad, top-left");
        Near(Green, OnQuad(32, 48), where: "quad, bottom-left");
        Near(Blue, OnQuad(96, 32), where: "quad, vector square");
        Near(Dark, OnQuad(124, 3), where: "quad, cleared corner");
        // Outside the quad the camera's background shows.
        Near(new Color(0.5f, 0.5f, 0.5f), OnQuad(-20, 32), where: "left of the quad");

        // And in the screen panel, the right way up as well.
        Near(Red, Ui(280 + 64, 60 + 32), where: "picture, top-left");
        Near(Green, Ui(280 + 64, 60 + 96), where: "picture, bottom-left");
        Near(Blue, Ui(280 + 192, 60 + 64), where: "picture, vector square");
    }
}
