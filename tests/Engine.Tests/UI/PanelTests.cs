using System.Numerics;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand.Engine.Tests.UI;

public sealed class PanelTests : SceneTest
{
    public PanelTests() { UiSystem.Reset(); }

    public override void Dispose()
    {
        UiSystem.Reset();
        Screen.Reset();
        base.Dispose();
    }

    [Theory]
    // 1600 x 1000 reference on a 3200 x 1000 screen: width alone would scale by 2, height by 1.
    [InlineData(PanelScreenMatchMode.MatchWidthOrHeight, 0f, 3200, 1000, 2f)]
    [InlineData(PanelScreenMatchMode.MatchWidthOrHeight, 1f, 3200, 1000, 1f)]
    [InlineData(PanelScreenMatchMode.MatchWidthOrHeight, 0.5f, 3200, 1000, 1.41421f)]
    [InlineData(PanelScreenMatchMode.Expand, 0f, 3200, 1000, 1f)]
    [InlineData(PanelScreenMatchMode.Shrink, 0f, 3200, 1000, 2f)]
    [InlineData(PanelScreenMatchMode.Expand, 0f, 800, 500, 0.5f)]
    public void Screen_size_scaling_follows_the_match_mode(PanelScreenMatchMode mode, float match, int w, int h, float expected)
    {
        var settings = new PanelSettings
        {
            ScaleMode = PanelScaleMode.ScaleWithScreenSize, ReferenceResolution = new Vector2(1600, 1000), ScreenMatchMode = mode, Match = match,
        };
        Assert.Equal(expected, settings.PixelsPerUnit(w, h), 4);
        Screen.SetSize(w, h);
        var panel = new UiPanel(settings);
        panel.Update();
        Assert.Equal(w / expected, panel.VisualTree.Layout.Width, 1);
    }

    [Fact]
    public void Constant_pixel_size_ignores_the_screen_and_an_offscreen_panel_takes_its_targets_size()
    {
        var constant = new PanelSettings { Scale = 2 };
        Assert.Equal(2, constant.PixelsPerUnit(5000, 100));
        var offscreen = new PanelSettings { ScaleMode = PanelScaleMode.ScaleWithScreenSize, TargetTexture = new RenderTexture(256, 128) };
        var panel = new UiPanel(offscreen);
        panel.Update();
        Assert.Equal(new Vector2(256, 128), panel.Size);
    }

    [Fact]
    public void Frames_read_the_mouse_into_the_topmost_panel_with_y_turned_down()
    {
        Screen.SetSize(400, 300);
        var lowDoc = new SceneObject("low").AddComponent<UiDocument>();
        lowDoc.PanelSettings = new PanelSettings { SortingOrder = 0 };
        var highDoc = new SceneObject("high").AddComponent<UiDocument>();
        highDoc.PanelSettings = new PanelSettings { SortingOrder = 5 };
        highDoc.RootElement.PickingMode = PickingMode.Ignore;
        int low = 0, high = 0;
        var under = new Button("아래", () => low++);
        under.Style.Height = 300;
        lowDoc.RootElement.Add(under);
        var over = new Button("위", () => high++);
        over.Style.Position = Position.Absolute;
        over.Style.Left = 0; over.Style.Top = 0; over.Style.Width = 100; over.Style.Height = 50;
        highDoc.RootElement.Add(over);
        Frames(1);

        // Top-left corner of the screen: 20 px from the left, 280 px up from the bottom.
        Input.SetMouse(new Vector2(20, 280), Vector2.Zero);
        Input.SetMouseButton(0, true);
        Frames(1);
        Input.SetMouseButton(0, false);
        Frames(1);
        Assert.Equal((0, 1), (low, high));

        Input.SetMouse(new Vector2(200, 100), Vector2.Zero);
        Input.SetMouseButton(0, true);
        Frames(1);
        Input.SetMouseButton(0, false);
        Frames(1);
        Assert.Equal((1, 1), (low, high));

        // A destroyed document's panel is dropped.
        Scene.DestroyImmediate(highDoc);
        Frames(1);
        Assert.DoesNotContain(UiSystem.Panels, p => p.VisualTree == highDoc.RootElement);
    }
}
