using System.Numerics;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand.Engine.Tests.UI;

/// <summary>Engine textures in the UI without a window: styles, layout, picking and pixels work, the graphics card is never asked.</summary>
public sealed class PanelTextureTests : SceneTest
{
    static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1);

    public PanelTextureTests() { UiSystem.Reset(); }

    public override void Dispose()
    {
        UiSystem.Reset();
        base.Dispose();
    }

    [Fact]
    public void An_offscreen_panel_with_texture_backgrounds_and_pictures_runs_headless()
    {
        // Without graphics, as on the room server, even when another test of this process opened the window.
        bool hadGraphics = Application.HasGraphics;
        Application.HasGraphics = false;
        try { RunHeadless(); }
        finally { Application.HasGraphics = hadGraphics; }
    }

    void RunHeadless()
    {
        var texture = new Texture2D(40, 20, mipChain: false, name: "Skin");
        texture.SetPixel(0, 0, Red);
        texture.SetPixel(39, 19, Blue);
        texture.Apply();
        var target = new RenderTexture(128, 64, 0, "Painted panel");
        var doc = new SceneObject("painted").AddComponent<UiDocument>();
        doc.PanelSettings = new PanelSettings { ScaleMode = PanelScaleMode.ScaleWithScreenSize, TargetTexture = target };
        var sheet = new StyleSheet();
        sheet.Rule(".skin", s => { s.BackgroundImage = texture; s.SetSlices(4, 4, 4, 6); });
        doc.RootElement.AddStyleSheet(sheet);
        doc.RootElement.Style.AlignItems = Align.FlexStart;
        var card = new UiElement();
        card.AddClass("skin");
        card.Style.Width = 50;
        card.Style.Height = 30;
        doc.RootElement.Add(card);
        var image = new ImageElement { Image = texture };
        doc.RootElement.Add(image);
        Frames(2);
        UiRenderer.DrawPanel(doc.Panel!);

        // The panel takes the render texture's size; the picture measures at the texture's.
        Assert.Equal(new Vector2(128, 64), doc.Panel!.Size);
        Assert.Same(texture, card.ResolvedStyle.BackgroundImage);
        Assert.Equal((40f, 20f), (image.Layout.Width, image.Layout.Height));
        Assert.Same(image, doc.Panel.Pick(image.WorldBound.Center));
        Assert.Same(card, doc.Panel.Pick(new Vector2(10, 10)));
        // Pixels stay readable, rows from the bottom.
        Assert.Equal(Red, texture.GetPixel(0, 0));
        Assert.Equal(Blue, texture.GetPixel(39, 19));
        // Nothing went to the graphics card: no texture id, the target never made, read back blank.
        Assert.Equal(0u, texture.RaylibTexture().Id);
        Assert.False(target.IsCreated);
        Assert.All(target.ReadPixels(), p => Assert.Equal(default, p));
    }
}
