using System.Diagnostics;
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Hosts;
using Ostrand.Engine.Rendering;

namespace Ostrand.Bench;

/// <summary>
/// CPU time of the render layer per frame at 1280 x 720: the garage diorama, and eight riders'
/// ribbons of 2,000 points rebuilt every frame. Needs a display (run under Xvfb). The pass time
/// is our layer's work (gathering, sorting, shadow and draw submission, ribbon building and
/// upload); the whole frame adds the driver's rasterising and the swap.
/// </summary>
public sealed class RenderBench : IBenchmarkSuite
{
    public string Name => "render";

    public void Run(BenchReport report)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            report.Line("render: no display; run under xvfb-run");
            return;
        }
        Log.ConsoleEnabled = false;
        using var window = new WindowHost("Ostrand bench", 1280, 720);
        window.Open();

        var root = new SceneObject("VarnoOstrand");
        var visuals = root.AddComponent<OstrandVisuals>();
        visuals.Initialize();
        var cam = visuals.GameCamera!;
        cam.OrthographicSize = 11.8f;
        cam.Transform.Position = visuals.studio + new Vector3(-6.8f, 24.8f, -22f);
        cam.Transform.LookAt(visuals.studio + new Vector3(-6.8f, 0.8f, 0f));
        Measure(report, "diorama", window, cam, null);

        // The field with eight ribbons whose heads move every frame.
        var rig = new OstrandCameraRig();
        rig.Snap(new Vector2(70, 50), 0.3f);
        rig.Apply(cam);
        var lines = new List<LineRenderer>();
        var points = new Vector3[2000];
        for (int r = 0; r < 8; r++)
        {
            var obj = new SceneObject("Rider " + r + " Trail", visuals.actors!.SceneObject);
            var line = obj.AddComponent<LineRenderer>();
            line.SharedMaterial = visuals.brushMaterial;
            line.TextureMode = LineTextureMode.Tile;
            line.SetWidth(0.44f);
            var colour = OstrandVisuals.Colors[r + 1];
            line.SetColors(colour, colour);
            line.NumCornerVertices = OstrandRideQuality.RibbonCorners;
            line.NumCapVertices = OstrandRideQuality.RibbonCorners;
            line.ShadowCastingMode = ShadowCastingMode.Off;
            lines.Add(line);
        }
        int frame = 0;
        void MoveTrails()
        {
            frame++;
            for (int r = 0; r < lines.Count; r++)
            {
                for (int i = 0; i < points.Length; i++)
                {
                    float t = i * 0.01f + r;
                    points[i] = new Vector3(60 + r * 2.5f + MathF.Sin(t * 1.7f) * 6f, 0.09f, 35 + i * 0.015f + MathF.Cos(t * 2.3f + frame * 0.01f) * 3f);
                }
                lines[r].SetPositions(points);
            }
        }
        Measure(report, "ribbons 8 x 2000 points", window, cam, MoveTrails);
        Scene.DestroyImmediate(root);
    }

    static void Measure(BenchReport report, string label, WindowHost window, Camera cam, Action? before)
    {
        for (int i = 0; i < 10; i++) { before?.Invoke(); window.Frame(); }
        const int frames = 60;
        var pass = new double[frames];
        var whole = new double[frames];
        var update = new double[frames];
        long allocated = 0;
        for (int i = 0; i < frames; i++)
        {
            long u0 = Stopwatch.GetTimestamp();
            before?.Invoke();
            long u1 = Stopwatch.GetTimestamp();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            cam.Render();
            long t1 = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            window.Frame();
            long t2 = Stopwatch.GetTimestamp();
            update[i] = (u1 - u0) * 1000.0 / Stopwatch.Frequency;
            pass[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            whole[i] = (t2 - t1) * 1000.0 / Stopwatch.Frequency;
        }
        Array.Sort(pass);
        Array.Sort(whole);
        Array.Sort(update);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        report.Line(string.Create(inv, $"{label,-32} layer pass {pass[frames / 2]:0.000} ms  (draws {SceneRenderer.LastDrawCount}, alloc {allocated / frames} B/frame)  scene update {update[frames / 2]:0.000} ms  whole frame {whole[frames / 2]:0.000} ms"));
    }
}
