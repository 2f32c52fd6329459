using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Hosts;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;
using Raylib = Raylib_cs.Raylib;
using Color = Ostrand.Engine.Color;
using Font = Ostrand.Engine.UI.Font;

namespace Ostrand.Bench;

/// <summary>
/// Layout and drawing of a screen-sized tree at 1280 by 720: 2,000 elements, 500 of them Korean labels; then
/// 200 nine-sliced texture backgrounds, on screen and into a render texture. Drawing is
/// measured only when a display is available (run under Xvfb). Each frame of the tree is
/// printed three ways, medians over the same kind of frame:
/// <list type="bullet">
/// <item><c>layer</c>: our UI layer's own CPU work for the frame, panel update (style, layout)
/// and draw (tree walk, geometry, text, batching), with every call into the graphics layer
/// replaced by a counting stand-in. This is the number the 4 ms target is about.</item>
/// <item><c>pass</c>: the same update and draw with the real submission: plus Raylib's batch
/// taking in every vertex and, when it is drawn, Mesa's llvmpipe, which does vertex work and
/// binning inside the draw calls on our thread.</item>
/// <item><c>frame</c>: the whole window frame: begin, clear, the pass, and the buffer swap, where
/// llvmpipe finishes rasterising.</item>
/// </list>
/// Bytes allocated are those of update and draw per frame, measured in the stubbed run.
/// </summary>
public sealed class UiBench : IBenchmarkSuite
{
    const int WarmUp = 10, Frames = 60;

    public string Name => "ui";

    static UiPanel Build(out int elements, out int labels)
    {
        Screen.SetSize(1280, 720);
        var panel = new UiPanel(new PanelSettings { ScaleMode = PanelScaleMode.ScaleWithScreenSize, ReferenceResolution = new Vector2(1600, 1000) });
        var sheet = new StyleSheet();
        sheet.Rule(".card", s => { s.Width = 150; s.Height = 90; s.MarginLeft = 4; s.MarginTop = 4; s.SetPaddings(4); s.SetRadii(8); s.SetBorderWidths(2); s.BackgroundColor = new Color(0.9f, 0.95f, 1f); });
        sheet.Rule(".card Label", s => { s.FontSize = 13; s.Color = new Color(0.06f, 0.15f, 0.31f); });
        sheet.Rule(".card:hover", s => s.BackgroundColor = Color.White);
        sheet.Rule(".dot", s => { s.Width = 6; s.Height = 6; s.SetRadii(3); s.BackgroundColor = new Color(0.2f, 0.8f, 1f); });
        var root = panel.VisualTree;
        root.AddStyleSheet(sheet);
        root.Style.Font = Font.CreateFromSystemFonts(new[] { "Noto Sans CJK KR", "NanumGothic" });
        var grid = new UiElement();
        grid.Style.FlexDirection = FlexDirection.Row;
        grid.Style.FlexWrap = Wrap.Wrap;
        root.Add(grid);
        elements = 2;
        labels = 0;
        string[] words = { "상대 선을 끊으면", "코인을 받습니다", "바로 시작하기", "연결 확인 중", "라이더" };
        for (int c = 0; c < 100; c++)
        {
            var card = new UiElement();
            card.AddClass("card");
            grid.Add(card);
            elements++;
            var row = new UiElement();
            row.Style.FlexDirection = FlexDirection.Row;
            card.Add(row);
            elements++;
            for (int i = 0; i < 5; i++)
            {
                var label = new Label(words[(c + i) % words.Length] + " " + (c * 5 + i));
                card.Add(label);
                elements++;
                labels++;
            }
            while (elements < (c + 1) * 20)
            {
                var dot = new UiElement();
                dot.AddClass("dot");
                row.Add(dot);
                elements++;
            }
        }
        panel.Update();
        return panel;
    }

    /// <summary>A 256 x 192 card painted into a texture, as the game's procedural skins are.</summary>
    static Texture2D Skin()
    {
        const int w = 256, h = 192;
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool rim = x < 8 || y < 12 || x >= w - 8 || y >= h - 8;
                pixels[y * w + x] = rim ? new Color32(2, 94, 171) : new Color32((byte)(85 - y / 4), (byte)(232 - y / 2), 255);
            }
        var texture = new Texture2D(w, h, mipChain: false, name: "Bench skin") { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        texture.SetPixels32(pixels);
        texture.Apply(updateMipmaps: false, makeNoLongerReadable: true);
        return texture;
    }

    static UiPanel BuildPictures(Texture2D skin, RenderTexture? target)
    {
        var panel = new UiPanel(new PanelSettings { TargetTexture = target });
        var root = panel.VisualTree;
        root.Style.FlexDirection = FlexDirection.Row;
        root.Style.FlexWrap = Wrap.Wrap;
        for (int i = 0; i < 200; i++)
        {
            var card = new UiElement();
            card.Style.Width = 76;
            card.Style.Height = 48;
            card.Style.MarginLeft = 2;
            card.Style.MarginTop = 2;
            card.Style.BackgroundImage = skin;
            card.Style.SetSlices(40, 40, 40, 48);
            root.Add(card);
        }
        panel.Update();
        return panel;
    }

    /// <summary>The real runs first (pass and frame in the same frames), then the stubbed one.</summary>
    static void MeasureFrames(BenchReport report, string label, UiPanel panel, Action? change)
    {
        var pass = new double[Frames];
        var whole = new double[Frames];
        for (int i = -WarmUp; i < Frames; i++)
        {
            change?.Invoke();
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            long t1 = Stopwatch.GetTimestamp();
            panel.Update();
            UiRenderer.DrawPanel(panel);
            long t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long t3 = Stopwatch.GetTimestamp();
            if (i < 0) continue;
            pass[i] = Ms(t2 - t1);
            whole[i] = Ms(t3 - t0);
        }

        var counting = new CountingSubmission();
        var layer = new double[Frames];
        long allocated = 0;
        var graphics = UiSubmission.Current;
        UiSubmission.Current = counting;
        try
        {
            for (int i = -WarmUp; i < Frames; i++)
            {
                change?.Invoke();
                if (i == 0) counting.Reset();
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                panel.Update();
                UiRenderer.DrawPanel(panel);
                long t1 = Stopwatch.GetTimestamp();
                if (i < 0) continue;
                allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
                layer[i] = Ms(t1 - t0);
            }
        }
        finally { UiSubmission.Current = graphics; }

        report.Line(string.Create(CultureInfo.InvariantCulture,
            $"{label,-40} layer {Median(layer):0.000} ms  pass {Median(pass):0.000} ms  frame {Median(whole):0.000} ms  alloc {allocated / Frames} B/frame  (runs {counting.Runs / Frames}, vertices {counting.Vertices / Frames} per frame)"));
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }

    /// <summary>Counts the UI renderer's calls into the graphics layer and does none of them.</summary>
    sealed class CountingSubmission : IUiSubmission
    {
        public long Calls, Runs, Vertices;

        public void Reset() => Calls = Runs = Vertices = 0;

        public uint DefaultTexture() { Calls++; return 1; }
        public void BeginTarget(Raylib_cs.RenderTexture2D target) => Calls++;
        public void EndTarget() => Calls++;
        public void Clear(Color32 colour) => Calls++;
        public void Scissor(int x, int y, int width, int height) => Calls++;
        public void EndScissor() => Calls++;
        public void Quads(uint texture, ReadOnlySpan<UiVertex> vertices) { Calls++; Runs++; Vertices += vertices.Length; }
        public void EndPanel(bool flush) => Calls++;
    }

    public void Run(BenchReport report)
    {
        var panel = Build(out int elements, out int labels);
        report.Line($"tree: {elements} elements, {labels} Korean labels, {panel.Size.X}x{panel.Size.Y} units");
        report.Measure("ui update, stable tree", () => panel.Update(), samples: 21, perSample: 100);
        report.Measure("ui full relayout", () => { panel.MarkLayoutDirty(); panel.Update(); }, samples: 21, perSample: 5);
        report.Measure("ui full restyle and relayout", () => { panel.VisualTree.MarkStyleDirty(); panel.Update(); }, samples: 21, perSample: 5);
        var first = panel.VisualTree.HierarchyChildren[0].HierarchyChildren[0];
        int flip = 0;
        // Picking and the hover restyle are measured warm, as a running client has them compiled.
        Action hoverChange = () =>
        {
            flip ^= 1;
            panel.PointerMoveAt(0, flip == 1 ? first.WorldBound.Center : new Vector2(-10, -10));
            panel.Update();
        };
        BenchReport.Warm(hoverChange);
        double hover = report.Measure("ui hover change on one card", hoverChange, samples: 21, perSample: 10);
        var inside = first.WorldBound.Center;
        panel.PointerMoveAt(0, inside);
        panel.Update();
        Action pointerMove = () =>
        {
            flip ^= 1;
            panel.PointerMoveAt(0, inside + new Vector2(flip, 0));
        };
        BenchReport.Warm(pointerMove);
        double move = report.Measure("ui pointer move within one card (no hover change)", pointerMove, samples: 21, perSample: 100);
        report.Line(string.Create(CultureInfo.InvariantCulture,
            $"  pointer move {move / 1e6:0.000} ms against the 0.1 ms target ({move / 1e5:0.00} x); hover change {hover / 1e6:0.000} ms against 0.3 ms ({hover / 3e5:0.00} x)"));

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            report.Line("ui draw: skipped (no display; run under xvfb-run)");
            return;
        }
        var window = new WindowHost("ui bench", 1280, 720);
        window.Open();
        try
        {
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            panel.Update();
            report.Measure("empty frame (clear and buffer swap only)", () => { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.Black); Raylib.EndDrawing(); }, samples: 21, perSample: 5);
            // Nothing changes (the kept quads are copied); two cards restyle each frame; one label's
            // text changes (a relayout, and that label laid out again); every element moves, so
            // every box and text is built again, as on the first frame.
            var grid = panel.VisualTree.HierarchyChildren[0];
            MeasureFrames(report, "tree stable", panel, null);
            var second = grid.HierarchyChildren[1];
            MeasureFrames(report, "tree, hover moves between two cards", panel, () =>
            {
                flip ^= 1;
                panel.PointerMoveAt(0, (flip == 1 ? first : second).WorldBound.Center);
            });
            var label = first.Q<Label>()!;
            string[] texts = { label.Text, label.Text + "!" };
            MeasureFrames(report, "tree, one label's text changes", panel, () =>
            {
                flip ^= 1;
                label.Text = texts[flip];
            });
            MeasureFrames(report, "tree, all of it moves a pixel", panel, () =>
            {
                flip ^= 1;
                grid.Style.Translate = new Translate(flip, 0);
            });
            grid.Style.Translate = Translate.Zero;
            panel.Update();

            var skin = Skin();
            var pictures = BuildPictures(skin, null);
            var target = new RenderTexture(1280, 720, 0, "Bench panel target");
            var offscreen = BuildPictures(skin, target);
            UiRenderer.DrawPanel(pictures);
            UiRenderer.DrawPanel(offscreen);
            report.Measure("ui draw, 200 nine-sliced textures, batch building only", () => { UiRenderer.DrawPanel(pictures, flush: false); Raylib_cs.Rlgl.DrawRenderBatchActive(); },
                samples: 21, perSample: 5);
            report.Measure("ui draw, 200 nine-sliced textures into a render texture", () => UiRenderer.DrawPanel(offscreen), samples: 21, perSample: 5);
            target.Destroy();
            skin.Destroy();
        }
        finally { window.Dispose(); }
    }
}
