/*
 * Tests how panels get their scale and size, and how queued mouse and keyboard input reaches them.
 * The input tests build UiDocument components in the scene, run a frame so the elements are laid
 * out, feed Input, then run more frames and look at click counts or field values. Input counts y
 * from the bottom of the screen while styles count from the top, so positions are flipped against
 * the 300-pixel screen height. UiSystem and Screen hold static state shared between tests, hence
 * the resets around each one.
 */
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
        // Tests here set their own screen size, which would otherwise carry over into later tests.
        Screen.Reset();
        base.Dispose();
    }

    /// <summary>
    /// A match between 0 and 1 blends the two factors geometrically: 2^0.5 * 1^0.5 = 1.41421, where
    /// a plain average would give 1.5. Expand takes the smaller factor and Shrink the larger.
    /// </summary>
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
        // The root spans the screen in panel units, not pixels: at scale 2, 3200 pixels are 1600
        // units.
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
        // The size comes from the target texture, even though the mode scales with the screen.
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
        // The root of the upper panel must not take the pointer itself, or clicks beside its
        // button would never reach the panel below.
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
        // Press and release are handed over in separate frames here; the tests further down put
        // both into one.
        Frames(1);
        Input.SetMouseButton(0, false);
        Frames(1);
        Assert.Equal((0, 1), (low, high));

        // This point is 200 px from the top, outside the 100 by 50 upper button but on the lower
        // one, which fills the screen.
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

    /// <summary>Two text fields one above the other, 20 and 120 px from the top of a 400 by 300 screen.</summary>
    static (TextField Upper, TextField Lower) Fields()
    {
        Screen.SetSize(400, 300);
        var doc = new SceneObject("form").AddComponent<UiDocument>();
        doc.PanelSettings = new PanelSettings();
        // The fields cover x 20 to 220 and y 20 to 60 or 120 to 160, so clicks at (100, 40) and
        // (100, 140) land inside them.
        TextField Field(int top)
        {
            var field = new TextField();
            field.Style.Position = Position.Absolute;
            field.Style.Left = 20; field.Style.Top = top; field.Style.Width = 200; field.Style.Height = 40;
            doc.RootElement.Add(field);
            return field;
        }
        return (Field(20), Field(120));
    }

    /// <summary>A click as the window host reports one: press and release where the pointer was, pixels from the top.</summary>
    static void Click(float x, float fromTop)
    {
        // The 300 must match the screen height set in Fields. Passing the position with each event
        // keeps several clicks within one frame apart.
        var at = new Vector2(x, 300 - fromTop);
        Input.SetMouseButton(0, true, at);
        Input.SetMouseButton(0, false, at);
    }

    static void Tap(Key key)
    {
        Input.Press(key);
        Input.Release(key);
    }

    /// <summary>
    /// Events must be handled in order, with focus following each click: "123" less two backspaces
    /// leaves "1" in the upper field, and "xy" goes to the lower one. Using only the final pointer
    /// position would send everything to one field.
    /// </summary>
    [Fact]
    public void A_frame_holding_a_click_typing_and_another_click_types_into_the_field_clicked_first_and_keeps_every_key()
    {
        var (upper, lower) = Fields();
        Frames(1);

        // All before one frame, as a machine too busy to draw between them hands them over.
        Click(100, 40);
        Input.Type("123");
        Tap(Key.Backspace);
        Tap(Key.Backspace);
        Click(100, 140);
        Input.Type("xy");
        Frames(1);
        Assert.Equal(("1", "xy"), (upper.Value, lower.Value));
    }

    [Fact]
    public void A_shortcut_within_a_long_frame_takes_the_modifier_held_when_its_key_went_down()
    {
        var (upper, _) = Fields();
        Frames(1);
        Click(100, 40);
        Input.Type("abc");
        Frames(1);

        // Control-A, control let go, then typing: the typing replaces what control-A selected.
        Input.Press(Key.LeftControl);
        Tap(Key.A);
        Input.Release(Key.LeftControl);
        Input.Type("z");
        Frames(1);
        Assert.Equal("z", upper.Value);
    }

    [Fact]
    public void A_press_within_a_long_frame_lands_on_a_field_an_earlier_click_of_the_frame_showed()
    {
        var (upper, lower) = Fields();
        lower.Style.Display = DisplayStyle.None;
        var show = new Button("show", () => lower.Style.Display = DisplayStyle.Flex);
        show.Style.Position = Position.Absolute;
        show.Style.Left = 250; show.Style.Top = 20; show.Style.Width = 100; show.Style.Height = 40;
        // Fields does not return its document, so the root is reached through a field's parent.
        upper.parent!.Add(show);
        Frames(1);

        Click(300, 40);
        // The lower field has no area until the first click shows it, so layout must run again
        // between the two clicks of this frame. An empty upper field shows that the typing did not
        // go astray.
        Click(100, 140);
        Input.Type("42");
        Frames(1);
        Assert.Equal(("", "42"), (upper.Value, lower.Value));
    }
}
