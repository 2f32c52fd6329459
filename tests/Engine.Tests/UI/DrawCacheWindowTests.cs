/*
 * Renders real frames, saves them as images and checks pixels, to show that cached drawing follows
 * each change. A test builds a document on a dark background, changes a style, text or scroll
 * offset, takes a Shot and inspects it with Count or At. Both map a point in an element's own
 * space to the screen through LocalToWorld and the panel's PixelsPerUnit. The steps share one
 * window and one element tree, because a cache can only go stale from one frame to the next.
 */
using System.Numerics;
using Ostrand.Engine.UI;
using SkiaSharp;

namespace Ostrand.Engine.Tests.UI;

/// <summary>
/// The renderer keeps each element's box and glyph quads while their inputs stay the same and
/// leaves out kept quads outside the clip: every change to those inputs must show on screen.
/// </summary>
public sealed class DrawCacheWindowTests : SceneTest
{
    /// <summary>
    /// Comes out as about 26 per channel on screen, which is the value the last two steps below
    /// rely on.
    /// </summary>
    static readonly Color Dark = new(0.1f, 0.1f, 0.1f);

    public DrawCacheWindowTests() { UiSystem.Reset(); }

    public override void Dispose()
    {
        UiSystem.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Opens the window before the document is made, so the tests need not do it themselves.
    /// </summary>
    UiDocument Document()
    {
        TestWindow.Open();
        var doc = new SceneObject("ui").AddComponent<UiDocument>();
        doc.PanelSettings = new PanelSettings();
        doc.RootElement.Style.BackgroundColor = Dark;
        return doc;
    }

    /// <summary>
    /// Renders one frame into a file under DataRoot and decodes it. The caller owns the bitmap and
    /// disposes it.
    /// </summary>
    SKBitmap Shot(string name)
    {
        var path = Path.Combine(DataRoot, name + ".png");
        TestWindow.Frame(path);
        // Kept in the folder named by OSTRAND_SHOT_DIR, when set, for a person to look at.
        var folder = Environment.GetEnvironmentVariable("OSTRAND_SHOT_DIR");
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
            File.Copy(path, Path.Combine(folder, Path.GetFileName(path)), overwrite: true);
        }
        return SKBitmap.Decode(path);
    }

    /// <summary>Screen pixels of a rectangle in <paramref name="e"/>'s own space that pass <paramref name="test"/>.</summary>
    static int Count(SKBitmap shot, UiElement e, Rect local, Func<SKColor, bool> test)
    {
        float ppu = e.Panel!.PixelsPerUnit;
        int n = 0;
        // Takes one sample per unit, at the middle of each unit cell, so the result is a number of
        // cells and does not grow with the pixel density. Points that fall outside the image are
        // skipped.
        for (float y = local.Y; y < local.YMax; y++)
            for (float x = local.X; x < local.XMax; x++)
            {
                var p = e.LocalToWorld(new Vector2(x + 0.5f, y + 0.5f)) * ppu;
                if (p.X >= 0 && p.Y >= 0 && p.X < shot.Width && p.Y < shot.Height && test(shot.GetPixel((int)p.X, (int)p.Y))) n++;
            }
        return n;
    }

    /// <summary>
    /// Reads a single pixel with no bounds check, so the point must lie on screen.
    /// </summary>
    static SKColor At(SKBitmap shot, UiElement e, float x, float y)
    {
        var p = e.LocalToWorld(new Vector2(x, y)) * e.Panel!.PixelsPerUnit;
        return shot.GetPixel((int)p.X, (int)p.Y);
    }

    /// <summary>
    /// Blue is left out, so white and yellow both pass, while pure red, green and blue fail.
    /// </summary>
    static bool Light(SKColor c) => c.Red > 180 && c.Green > 180;
    static bool Near(SKColor c, int r, int g, int b, int tolerance = 12) =>
        Math.Abs(c.Red - r) <= tolerance && Math.Abs(c.Green - g) <= tolerance && Math.Abs(c.Blue - b) <= tolerance;

    [Fact]
    public void Each_change_to_a_kept_box_or_text_shows_on_the_next_frame()
    {
        var doc = Document();
        var box = new UiElement();
        box.Style.Position = Position.Absolute;
        // With a border of 6 and corners of 20, the point (3, 60) lies in the middle of the left
        // border, clear of the corners, and (120, 100) lies in the fill below the text.
        box.Style.Left = 100; box.Style.Top = 100; box.Style.Width = 240; box.Style.Height = 120;
        box.Style.BackgroundColor = new Color(1, 0, 0);
        box.Style.SetBorderWidths(6);
        box.Style.SetBorderColors(Color.White);
        box.Style.SetRadii(20);
        var label = new Label("가");
        label.Style.Font = Font.CreateFromSystemFonts(new[] { "Noto Sans CJK KR" });
        label.Style.FontSize = 40;
        label.Style.Color = Color.White;
        box.Add(label);
        doc.RootElement.Add(box);
        // Both areas are in the label's own space. One character at size 40 ends before x 70, so
        // light pixels in the second area mean longer text.
        var glyph = new Rect(8, 8, 48, 60);
        var afterGlyph = new Rect(70, 8, 150, 60);

        // Steps build on each other and their order matters. By the opacity step the fill is
        // green, and half of it over the dark 26 gives 13, 140, 13. The move by 300 takes the box
        // from x 100 to 400, so root point (220, 200), formerly box point (120, 100), shows bare
        // background again.
        var steps = new (string What, Action Change, Func<SKBitmap, bool> Shows)[]
        {
            ("first frame", () => { },
                s => Near(At(s, box, 120, 100), 255, 0, 0) && Near(At(s, box, 3, 60), 255, 255, 255)
                    && Count(s, label, glyph, Light) > 40 && Count(s, label, afterGlyph, Light) == 0),
            ("background colour", () => box.Style.BackgroundColor = new Color(0, 1, 0), s => Near(At(s, box, 120, 100), 0, 255, 0)),
            ("border colour", () => box.Style.SetBorderColors(new Color(0, 0, 1)), s => Near(At(s, box, 3, 60), 0, 0, 255)),
            ("longer text", () => label.Text = "가나다", s => Count(s, label, afterGlyph, Light) > 40),
            ("shorter text again", () => label.Text = "가", s => Count(s, label, afterGlyph, Light) == 0 && Count(s, label, glyph, Light) > 40),
            ("text colour", () => label.Style.Color = new Color(1, 1, 0), s => Count(s, label, glyph, c => c.Red > 200 && c.Green > 200 && c.Blue < 80) > 40),
            ("opacity", () => box.Style.Opacity = 0.5f, s => Near(At(s, box, 120, 100), 13, 140, 13)),
            ("moved", () => box.Style.Translate = new Translate(300, 0),
                s => Near(At(s, box, 120, 100), 13, 140, 13) && Near(At(s, doc.RootElement, 220, 200), 26, 26, 26)),
        };
        foreach (var (what, change, shows) in steps)
        {
            // Only the change and one frame lie between two shots, so a quad kept by mistake would
            // still be visible.
            change();
            using var shot = Shot("cache-" + what.Replace(' ', '-'));
            Assert.True(shows(shot), what);
        }
    }

    [Fact]
    public void Lines_scrolled_into_a_clipped_view_appear_and_lines_scrolled_out_go()
    {
        var doc = Document();
        var font = Font.CreateFromSystemFonts(new[] { "Noto Sans CJK KR" });
        var scroll = new ScrollView();
        scroll.Style.Width = 300;
        scroll.Style.Height = 140;
        scroll.Style.BackgroundColor = Color.Black;
        Label? red = null;
        for (int i = 0; i < 40; i++)
        {
            var line = new Label($"{i + 1}번째 줄");
            line.Style.Font = font;
            line.Style.FontSize = 20;
            // The 31st line alone is red, in text and background, and starts far below the 140
            // unit view.
            line.Style.Color = i == 30 ? new Color(1, 0, 0) : Color.White;
            line.Style.BackgroundColor = i == 30 ? new Color(0.5f, 0, 0) : Color.Clear;
            if (i == 30) red = line;
            scroll.Add(line);
        }
        doc.RootElement.Add(scroll);
        var view = new Rect(0, 0, 280, 140);
        // A background of 0.5 red is about 128, so the line's fill passes as well as its text;
        // white fails on green and blue.
        static bool Red(SKColor c) => c.Red > 100 && c.Green < 60 && c.Blue < 60;

        using (var shot = Shot("scroll-top"))
        {
            Assert.Equal(0, Count(shot, scroll, view, Red));
            Assert.True(Count(shot, scroll, view, Light) > 100);
            // The lines below the view stay clipped.
            Assert.Equal(0, Count(shot, scroll, new Rect(0, 150, 300, 400), Light));
        }
        scroll.ScrollOffset = new Vector2(0, red!.Layout.Y - 20);
        using (var shot = Shot("scroll-down"))
            Assert.True(Count(shot, scroll, view, Red) > 500);
        scroll.ScrollOffset = Vector2.Zero;
        // Quads drawn while the line was in view must be left out again.
        using (var shot = Shot("scroll-back"))
            Assert.Equal(0, Count(shot, scroll, view, Red));
    }
}
