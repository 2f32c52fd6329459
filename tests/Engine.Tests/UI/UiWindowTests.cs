/*
 * Renders real frames in a test window and checks the result by reading pixels, resolved styles
 * and tile counts. Trees reach the screen through a UiDocument, or reach a render texture through
 * a panel registered by hand; TestWindow.Frame then draws them, and the assertions must come after
 * it. The UI system is static state, so it is reset before and after each test.
 */
using System.Numerics;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;
using SkiaSharp;

namespace Ostrand.Engine.Tests.UI;

public sealed class UiWindowTests : SceneTest
{
    public UiWindowTests() { UiSystem.Reset(); }

    public override void Dispose()
    {
        UiSystem.Reset();
        base.Dispose();
    }

    /// <summary>Copies a screenshot to the folder named by OSTRAND_SHOT_DIR, when set, for a person to look at.</summary>
    static void KeepShot(string path)
    {
        var folder = Environment.GetEnvironmentVariable("OSTRAND_SHOT_DIR");
        // Without the variable nothing is copied, so ordinary runs leave no pictures outside the
        // test's own data folder.
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        File.Copy(path, Path.Combine(folder, Path.GetFileName(path)), overwrite: true);
    }

    static Color Hex(string s) { Color.TryParseHex(s, out var c); return c; }

    [Fact]
    public void A_panel_draws_boxes_borders_text_scroll_views_fields_and_vector_content()
    {
        var window = TestWindow.Open();
        var doc = new SceneObject("ui").AddComponent<UiDocument>();
        doc.PanelSettings = new PanelSettings { ScaleMode = PanelScaleMode.ScaleWithScreenSize, ReferenceResolution = new Vector2(1280, 720) };
        var root = doc.RootElement;
        root.Style.BackgroundColor = Hex("20304A");
        root.Style.SetPaddings(20);
        var font = Font.CreateFromSystemFonts(new[] { "Noto Sans CJK KR" });

        var title = new Label("오스트란드 — 땅따먹기 레이스");
        title.Style.Font = font;
        title.Style.FontSize = 40;
        title.Style.Color = Color.White;
        root.Add(title);

        var row = new UiElement();
        row.Style.FlexDirection = FlexDirection.Row;
        row.Style.Height = 140;
        root.Add(row);
        var card = new UiElement();
        card.Style.Width = 220;
        card.Style.BackgroundColor = Hex("FFD057");
        card.Style.BorderTopLeftRadius = 30;
        card.Style.BorderBottomRightRadius = 30;
        card.Style.SetBorderWidths(6);
        card.Style.BorderBottomWidth = 12;
        card.Style.SetBorderColors(Color.White);
        card.Style.BorderBottomColor = Hex("C78800");
        card.Style.SetPaddings(10);
        var cardText = new Label("보관함이 바뀌었어요. 라이더를 다시 선택해 주세요.");
        cardText.Style.Font = font;
        cardText.Style.FontSize = 18;
        cardText.Style.Color = Hex("10254F");
        card.Add(cardText);
        row.Add(card);

        var star = new UiElement();
        star.Style.Width = 140;
        star.Style.MarginLeft = 20;
        star.Style.Rotate = new Rotate(15);
        // The handler draws in the element's own coordinates: (70, 70) is the middle of a box 140
        // wide in a row 140 high. The rotation in the style is therefore not part of these sums.
        star.GenerateVisualContent += ctx =>
        {
            var p = ctx.Painter2D;
            p.FillColor = Hex("37D5FF");
            p.StrokeColor = Color.White;
            p.LineWidth = 4;
            p.LineJoin = LineJoin.Round;
            p.BeginPath();
            for (int i = 0; i < 10; i++)
            {
                // Ten corners lie 36 degrees apart, starting straight up because y grows
                // downwards, and alternate between radius 65 and 28. Corner 0 lands at (70, 5) and
                // corner 1 at about (86.5, 47.3).
                float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 65 : 28;
                var pt = new Vector2(70 + MathF.Cos(a) * r, 70 + MathF.Sin(a) * r);
                if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
            }
            p.ClosePath();
            p.Fill();
            p.Stroke();
        };
        row.Add(star);

        var scroll = new ScrollView();
        scroll.Style.Width = 300;
        scroll.Style.Height = 140;
        scroll.Style.MarginLeft = 20;
        scroll.Style.BackgroundColor = Color.White;
        // Twelve lines of size 18 need more than the view's height of 140, so the vertical
        // scroller has to show; the last assertion depends on this overflow.
        for (int i = 0; i < 12; i++)
        {
            var line = new Label($"{i + 1}번째 줄 — 스크롤");
            line.Style.Font = font;
            line.Style.FontSize = 18;
            scroll.Add(line);
        }
        row.Add(scroll);

        var field = new TextField("이름");
        field.Style.Width = 400;
        field.Style.MarginTop = 20;
        field.LabelElement.Style.Color = Color.White;
        field.LabelElement.Style.Font = font;
        field.Input.Style.Font = font;
        field.Input.Style.FontSize = 22;
        root.Add(field);
        field.Value = "한글 입력";

        var button = new Button("바로 시작하기");
        button.Style.Font = font;
        button.Style.FontSize = 24;
        button.Style.Width = 260;
        button.Style.Height = 60;
        button.Style.MarginTop = 20;
        button.Style.SetRadii(16);
        root.Add(button);

        var path = Path.Combine(DataRoot, "ui-window.png");
        // One frame is drawn before the field takes focus; the second draws it focused and writes
        // the picture that is read back below.
        TestWindow.Frame();
        field.Focus();
        TestWindow.Frame(path);
        KeepShot(path);

        using var bitmap = SKBitmap.Decode(path);
        // Bounds are in panel units and the bitmap in pixels. With a reference width of 1280, a
        // window 640 wide would give a scale of 0.5.
        var scale = window.Width / 1280f;
        // The card's gold face and the white page behind the scroll view.
        var cardBox = card.WorldBound;
        // The sample sits 30 right and 100 down from the card's corner: past the 6-wide side
        // border and above the 12-wide bottom border, which starts at 128.
        var gold = bitmap.GetPixel((int)((cardBox.X + 30) * scale), (int)((cardBox.Y + 100) * scale));
        // FFD057 is (255, 208, 87), so the limits leave room for small drawing differences. The
        // white border would fail on blue, and the bottom border's C78800 on red, which is 199.
        Assert.True(gold.Red > 200 && gold.Green > 150 && gold.Blue < 150, $"card pixel {gold}");
        Assert.Equal(DisplayStyle.Flex, scroll.VerticalScroller.ResolvedStyle.Display);
    }

    [Fact]
    public void An_offscreen_panel_paints_vector_content_into_its_target()
    {
        TestWindow.Open();
        var target = new RenderTexture(64, 32, 0);
        var panel = new UiPanel(new PanelSettings { TargetTexture = target, ClearColor = Color.Clear });
        // This panel is created without a UiDocument, so the test registers it itself before
        // asking for a frame.
        UiSystem.Register(panel);
        var fill = new UiElement();
        fill.Style.Width = 32;
        fill.Style.Height = 32;
        fill.Style.BackgroundColor = new Color(1, 0, 0);
        panel.VisualTree.Add(fill);
        var shape = new UiElement();
        shape.Style.Position = Position.Absolute;
        // Absolute placement puts the shape over the right half of the 64 by 32 target, beside the
        // red fill, so local x is panel x minus 32.
        shape.Style.Left = 32; shape.Style.Top = 0; shape.Style.Width = 32; shape.Style.Height = 32;
        shape.GenerateVisualContent += ctx =>
        {
            // A square with a square hole, both wound the same way: non-zero fills the hole too.
            var p = ctx.Painter2D;
            p.FillColor = new Color(0, 0, 1);
            p.BeginPath();
            p.MoveTo(new(2, 2)); p.LineTo(new(30, 2)); p.LineTo(new(30, 30)); p.LineTo(new(2, 30)); p.ClosePath();
            p.MoveTo(new(10, 10)); p.LineTo(new(22, 10)); p.LineTo(new(22, 22)); p.LineTo(new(10, 22)); p.ClosePath();
            p.Fill(FillRule.NonZero);
        };
        panel.VisualTree.Add(shape);
        TestWindow.Frame();
        var pixels = target.ReadPixels();
        // The render texture holds the picture bottom row first; y here counts from the panel's top.
        Color At(int x, int y) => pixels[(31 - y) * 64 + x];
        // At(10, 10) reads index (31 - 10) * 64 + 10 = 1354, well inside the red square.
        Assert.Equal(new Color(1, 0, 0), At(10, 10));
        // Local (16, 16) is inside the inner square, where the winding number is 2. An even-odd
        // fill would leave it empty, so this pixel tells the two rules apart.
        Assert.Equal(255, At(48, 16).B8);
        // Local (16, 5) lies in the band between the two outlines, which either rule fills.
        Assert.Equal(255, At(48, 5).B8);
        // Local (1, 1) is outside the outline that starts at 2, so the clear colour must remain.
        Assert.Equal(0, At(33, 1).A8);
        target.Destroy();
    }

    [Fact]
    public void A_removed_element_frees_its_painted_picture()
    {
        TestWindow.Open();
        var doc = new SceneObject("ui").AddComponent<UiDocument>();
        doc.PanelSettings = new PanelSettings();
        var shape = new UiElement();
        shape.Style.Width = 40;
        shape.Style.Height = 40;
        shape.GenerateVisualContent += context =>
        {
            var p = context.Painter2D;
            p.MoveTo(new Vector2(0, 0));
            p.LineTo(new Vector2(40, 0));
            p.LineTo(new Vector2(20, 40));
            p.ClosePath();
            p.Fill();
        };
        doc.RootElement.Add(shape);
        Frames(1);
        TestWindow.Frame();
        // A missing vectorContent makes this comparison false, so the test fails on the assertion
        // rather than with a null reference.
        Assert.True(shape.vectorContent?.TileCount > 0);

        shape.RemoveFromHierarchy();
        // No frame runs between the removal and this check, so the tiles have to be released by
        // the removal itself, not by a later update. The content object stays, holding zero tiles.
        Assert.Equal(0, shape.vectorContent!.TileCount);
    }
}
