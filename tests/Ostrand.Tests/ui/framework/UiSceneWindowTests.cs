/*
 * Builds one screen by hand from toolkit elements and candy-skinned parts in a real window, then
 * checks it both in the pixels of a saved frame and in the resolved layout. The test hangs
 * everything under one UiDocument root, draws a frame, focuses the text field, and draws a second
 * frame into a PNG that it decodes. Probes map an element's bounds to bitmap pixels through the
 * panel's scale, so they follow the layout instead of fixed coordinates. UiSystem is static, so it
 * is reset both before and after the test to keep panels from leaking between tests.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.UI;
using SkiaSharp;

namespace Ostrand.Tests.ui.framework;

/// <summary>A small screen of the toolkit and the candy parts, drawn in a real window.</summary>
public sealed class UiSceneWindowTests : SceneTest
{
    public UiSceneWindowTests() { UiSystem.Reset(); }

    public override void Dispose()
    {
        UiSystem.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Expects a well-formed literal, as the callers here pass: six hex digits with no leading #.
    /// </summary>
    static Color Hex(string hex) { Color.TryParseHex(hex, out var c); return c; }

    /// <summary>
    /// Copies the shot out of the test's data folder only when OSTRAND_SHOT_DIR is set; unset or
    /// empty, nothing is written. The file name is kept and overwritten, so a repeated run leaves
    /// just its latest picture.
    /// </summary>
    static void KeepShot(string path)
    {
        var folder = Environment.GetEnvironmentVariable("OSTRAND_SHOT_DIR");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        File.Copy(path, Path.Combine(folder, Path.GetFileName(path)), overwrite: true);
    }

    [Fact]
    public void Korean_labels_a_candy_button_a_scroll_view_a_text_field_and_glyphs_draw()
    {
        var window = TestWindow.Open();
        var doc = new SceneObject("ui").AddComponent<UiDocument>();
        // The panel scales against a 1600 by 1000 reference, so the sizes below are panel units,
        // not window pixels.
        doc.PanelSettings = new PanelSettings
        {
            ScaleMode = PanelScaleMode.ScaleWithScreenSize, ReferenceResolution = new Vector2(1600, 1000),
            ScreenMatchMode = PanelScreenMatchMode.MatchWidthOrHeight, Match = 0.45f, SortingOrder = 20,
        };
        // The labels need Hangul, so a family that has it is named for Windows, macOS and Linux
        // ahead of the Latin fallback. Set on the root, the font reaches the texts below by
        // inheritance, as none sets its own.
        var font = Font.CreateFromSystemFonts(new[] { "Malgun Gothic", "Apple SD Gothic Neo", "Noto Sans CJK KR", "Arial" }, 20);
        var root = doc.RootElement;
        root.Style.Font = font;
        root.Style.BackgroundImage = OstrandForgeSkin.Get("background");
        root.Style.SetPaddings(40);

        var title = new Label("오스트란드 차고");
        title.Style.FontSize = 56;
        title.Style.Color = Hex("008BDC");
        title.Style.FontStyle = FontStyle.Bold;
        root.Add(title);

        var row = new UiElement();
        row.Style.FlexDirection = FlexDirection.Row;
        row.Style.MarginTop = 20;
        root.Add(row);

        var start = new Button("바로 시작하기");
        start.Style.Width = 360;
        start.Style.Height = 150;
        start.Style.FontSize = 34;
        start.Style.Color = Hex("10254F");
        // With the flat colour cleared and the borders at zero, the sliced image alone makes the
        // button's face, which the gold probe reads later.
        start.Style.BackgroundColor = Color.Clear;
        start.Style.SetBorderWidths(0);
        start.Style.BackgroundImage = OstrandCandySkin.Get("gold");
        start.Style.SetSlices(50, 50, 50, 60);
        row.Add(start);

        var sheet = new UiElement();
        sheet.Style.Width = 520;
        sheet.Style.Height = 330;
        sheet.Style.MarginLeft = 30;
        sheet.Style.SetPaddings(30);
        // Must follow SetPaddings, which would otherwise put the bottom back to 30.
        sheet.Style.PaddingBottom = 40;
        sheet.Style.BackgroundImage = OstrandCandySkin.Get("panel");
        sheet.Style.SetSlices(50, 50, 50, 60);
        row.Add(sheet);
        var scroll = new ScrollView();
        scroll.Style.FlexGrow = 1;
        sheet.Add(scroll);
        // Enough lines to overflow: the sheet's 330 less paddings of 30 and 40 leaves 260, while
        // fourteen lines at size 22 come to 308 before any line spacing. The scroll bar checks at
        // the end depend on this.
        for (int i = 1; i <= 14; i++)
        {
            var line = new Label($"{i}. 상대 주행선을 끊으면 상대가 탈락합니다.");
            line.Style.FontSize = 22;
            line.Style.Color = Hex("10254F");
            scroll.Add(line);
        }
        foreach (var scroller in new[] { scroll.VerticalScroller })
        {
            scroller.Style.Width = 26;
            scroller.Style.BackgroundColor = Hex("ECEBFF");
            scroller.Style.SetRadii(10);
            foreach (var (b, kind) in new[] { (scroller.LowButton, "up"), (scroller.HighButton, "down") })
            {
                // The button's own children are hidden before the glyph is added; in the other
                // order the loop would hide the glyph too.
                foreach (var child in b.Children) child.Style.Display = DisplayStyle.None;
                b.Style.Width = 26;
                b.Style.Height = 26;
                b.Style.SetBorderWidths(2);
                b.Style.SetBorderColors(Color.White);
                b.Style.SetRadii(7);
                var arrow = new OstrandCandyGlyph(kind) { Name = "candy-scroll-arrow" };
                arrow.Style.Position = Position.Absolute;
                arrow.Style.Left = 3; arrow.Style.Top = 3; arrow.Style.Right = 3; arrow.Style.Bottom = 3;
                b.Add(arrow);
            }
            var handle = scroller.Slider.Dragger;
            handle.Style.BackgroundColor = Hex("18C6EE");
            handle.Style.SetBorderWidths(2);
            handle.Style.SetBorderColors(Color.White);
            handle.Style.SetRadii(10);
        }

        var boost = new UiElement();
        boost.Style.Width = 170;
        boost.Style.Height = 170;
        boost.Style.MarginLeft = 30;
        boost.Style.BackgroundImage = OstrandCandySkin.Get("round");
        var ring = new OstrandCandyGlyph("ring") { Name = "candy-boost-ring", Value = 0.7f };
        ring.Style.Position = Position.Absolute;
        // Absolute children overlap instead of stacking. In the 170-unit square these insets leave
        // the ring 142 wide and 136 high.
        ring.Style.Left = 14; ring.Style.Top = 14; ring.Style.Right = 14; ring.Style.Bottom = 20;
        var bolt = new OstrandCandyGlyph("bolt") { Name = "candy-boost-bolt" };
        bolt.Style.Position = Position.Absolute;
        // Centred across the button: 55 + 60 + 55 = 170. The bolt is added after the ring, so it
        // draws on top.
        bolt.Style.Left = 55; bolt.Style.Top = 40; bolt.Style.Width = 60; bolt.Style.Height = 86;
        boost.Add(ring);
        boost.Add(bolt);
        row.Add(boost);

        var field = new TextField("이름");
        field.Style.Width = 600;
        field.Style.MarginTop = 30;
        field.LabelElement.Style.FontSize = 26;
        field.LabelElement.Style.Color = Hex("10254F");
        field.Input.Style.FontSize = 28;
        field.Input.Style.Height = 56;
        field.Input.Style.SetBorderWidths(2);
        field.Input.Style.SetBorderColors(Hex("C4BEF3"));
        field.Input.Style.SetRadii(14);
        field.MaxLength = 12;
        root.Add(field);
        field.Value = "라이더";

        var plinth = new ImageElement { Image = OstrandCandySkin.Get("preview-plinth") };
        plinth.Style.Width = 256;
        plinth.Style.Height = 128;
        plinth.Style.MarginTop = 20;
        root.Add(plinth);

        // The first frame lays out the tree without focus; the second, saved one shows the field
        // focused.
        TestWindow.Frame();
        field.Focus();
        var path = Path.Combine(DataRoot, "candy-ui.png");
        TestWindow.Frame(path);
        KeepShot(path);
        File.WriteAllText(Path.Combine(DataRoot, "candy-ui.json"), UiTreeDump.ToJson(root));

        using var bitmap = SKBitmap.Decode(path);
        Assert.NotNull(bitmap);
        float ppu = doc.Panel!.PixelsPerUnit;
        // Takes fractions of the element's box and returns the pixel there. At 0.8 pixels per
        // unit, an element at x 100 and 50 wide, probed at 0.5, reads column (100 + 25) * 0.8 =
        // 100.
        SKColor At(UiElement e, float fx, float fy)
        {
            var b = e.WorldBound;
            return bitmap.GetPixel((int)((b.X + b.Width * fx) * ppu), (int)((b.Y + b.Height * fy) * ppu));
        }
        // The gold card's face (nine-sliced, so the middle stretches) is gold.
        var gold = At(start, 0.2f, 0.7f);
        // Ranges leave room for shading in the art, yet the blue limit still rejects white.
        Assert.True(gold.Red > 220 && gold.Green > 170 && gold.Blue < 120, $"gold face {gold}");
        // The bolt's face is cyan over the dark round button.
        var boltFace = At(bolt, 0.5f, 0.45f);
        // The red limit rejects white and the blue one rejects the dark button, so a bolt that
        // failed to draw is caught.
        Assert.True(boltFace.Blue > 200 && boltFace.Green > 180 && boltFace.Red < 120, $"bolt {boltFace}");
        Assert.Equal(DisplayStyle.Flex, scroll.VerticalScroller.ResolvedStyle.Display);
        Assert.True(scroll.MaxScrollOffset.Y > 0);
    }
}
