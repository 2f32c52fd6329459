using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Ostrand.Engine;
using Ostrand.Engine.Hosts;
using Ostrand.Engine.Rendering;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;

namespace Ostrand.Bench;

/// <summary>
/// The render layer per frame at 1280 x 720: the garage diorama, and eight riders' ribbons of
/// 2,000 points (every point moving; the head moving with a point appended each frame; still).
/// Needs a display (run under Xvfb). Each scene runs twice, and each line prints three times:
/// <list type="bullet">
/// <item><c>layer</c>: our layer's own CPU work for the frame's 3D pass (gathering, sorting,
/// ribbon building, state and uniform bookkeeping, vertex conversion), with every call into the
/// graphics layer replaced by a counting stand-in. This is the number the 4 ms target is about.</item>
/// <item><c>pass</c>: the same pass with the real driver. Mesa's llvmpipe runs vertex shading and
/// binning inside the draw calls on our thread, so this is our layer plus the driver.</item>
/// <item><c>frame</c>: the whole window frame (input, scene update, pass, swap, where llvmpipe
/// finishes rasterising).</item>
/// </list>
/// Beside them, <c>cpu</c> is the processor time of all the process's threads per frame (the
/// rasteriser's threads included), and <c>triangles</c> what the pass submits (the shadow map's
/// casters and the camera's draws): Mesa's llvmpipe shades vertices on our thread alone.
/// Bytes allocated are those of the pass, per frame, measured in the stubbed run (the real run
/// allocates the same; the driver allocates outside the managed heap). The whole frame is set
/// beside the 60-frames-a-second budget (16.7 ms) as a ratio. The driver and its rasteriser
/// threads are printed first: under Mesa's llvmpipe the rasterising runs on LP_NUM_THREADS
/// threads (one a core by default), so a busy machine slows the whole frame.
/// With OSTRAND_SHOT_DIR set, a screenshot of the diorama and of the riding frame goes there.
/// </summary>
public sealed class RenderBench : IBenchmarkSuite
{
    const int WarmUp = 10, Frames = 60;
    const double FrameBudgetMs = 1000.0 / 60.0;
    const int Riders = 8, Points = 2000;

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
        report.Line(Driver());
        var timer = new PassTimer();
        RenderPipeline.Add(Graphics.ScenePassOrder - 1, timer.Begin);
        RenderPipeline.Add(Graphics.ScenePassOrder + 1, timer.End);

        // The floor under every figure: a window frame that draws nothing (clear, resolve, present).
        Measure(report, "empty window frame", window, timer, null);

        var root = new SceneObject("VarnoOstrand");
        var visuals = root.AddComponent<OstrandVisuals>();
        visuals.Initialize();
        var cam = visuals.GameCamera!;
        cam.OrthographicSize = 11.8f;
        cam.Transform.Position = visuals.studio + new Vector3(-6.8f, 24.8f, -22f);
        cam.Transform.LookAt(visuals.studio + new Vector3(-6.8f, 0.8f, 0f));
        Measure(report, "diorama", window, timer, null);
        Shot(window, "render-diorama.png");
        // For scale: the same frame without the sun's shadow map (not a setting the game uses on this tier).
        var shadows = QualitySettings.Shadows;
        QualitySettings.Shadows = ShadowQuality.Disable;
        Measure(report, "diorama, shadows off (for scale)", window, timer, null);
        QualitySettings.Shadows = shadows;

        // The field with eight ribbons.
        var rig = new OstrandCameraRig();
        rig.Snap(new Vector2(70, 50), 0.3f);
        rig.Apply(cam);
        var points = new Vector3[Points];
        int frame = 0;
        Vector3 Trail(int r, int i, int f)
        {
            float t = i * 0.01f + r;
            return new Vector3(60 + r * 2.5f + MathF.Sin(t * 1.7f) * 6f, 0.09f, 35 + i * 0.015f + MathF.Cos(t * 2.3f + f * 0.01f) * 3f);
        }

        // Worst case: every point moves every frame, so every ribbon is built from its start.
        var lines = Ribbons(visuals);
        void MoveAll()
        {
            frame++;
            for (int r = 0; r < lines.Count; r++)
            {
                for (int i = 0; i < points.Length; i++) points[i] = Trail(r, i, frame);
                lines[r].SetPositions(points);
            }
        }
        Measure(report, "ribbons 8 x 2000, all points move", window, timer, MoveAll);
        Destroy(lines);

        // Nothing changes: the ribbons are drawn as built.
        lines = Ribbons(visuals);
        for (int r = 0; r < lines.Count; r++)
        {
            for (int i = 0; i < points.Length; i++) points[i] = Trail(r, i, 0);
            lines[r].SetPositions(points);
        }
        Measure(report, "ribbons 8 x 2000, still", window, timer, null);

        // As in a race: the head follows the rider and a point is appended behind it each frame.
        void Grow()
        {
            frame++;
            foreach (var line in lines)
            {
                int n = line.PositionCount;
                var head = line.GetPosition(n - 1);
                line.SetPosition(n - 1, head + new Vector3(0.004f, 0f, 0.004f));
                line.PositionCount = n + 1;
                line.SetPosition(n, head + new Vector3(0.008f, 0f, 0.015f));
            }
        }
        Measure(report, "ribbons 8 x 2000+, head moves, +1", window, timer, Grow);
        Destroy(lines);
        Scene.DestroyImmediate(root);

        MeasurePlaying(report, window, timer, effects: false);
        MeasurePlaying(report, window, timer, effects: true);
        RenderPipeline.Remove(timer.Begin);
        RenderPipeline.Remove(timer.End);
        PaintBench.Surface(report);
    }

    /// <summary>
    /// A Playing frame of a booted client: eight riders with open trails of about 2,000 points
    /// (each rider moves and its trail gains a point every frame), captures spraying paint every
    /// few frames. The presenter's per-frame work (camera, sprays, danger rating, bikes, ribbons,
    /// paint-depth lines, treads) is timed on its own, then the 3D pass as above. With
    /// <paramref name="effects"/>, the same frame also poses all 36 pickups of the field in view
    /// and runs a rival's burst (with its trail wave and cut sparks) and the player's fall; their
    /// per-frame work counts as the presenter's, and the effect cameras' renders as the pass's.
    /// </summary>
    static void MeasurePlaying(BenchReport report, WindowHost window, PassTimer timer, bool effects)
    {
        OstrandGame.Boot();
        var game = Scene.FindFirst<OstrandGame>()!;
        window.Frame();
        game.ResetRound();
        game.State = OstrandState.Playing;
        // The controller's own frame stays out: the bench moves the riders and calls the presenter itself.
        game.Enabled = false;
        var visuals = game.Visuals!;
        const int TrailPoints = 1900;
        foreach (var rider in game.Riders)
        {
            rider.TrailPoints.Clear();
            float y0 = 8f + rider.Id * 10f;
            for (int i = 0; i < TrailPoints; i++)
                rider.TrailPoints.Add(new Vector2(5f + i * 0.06f, y0 + MathF.Sin(i * 0.02f) * 3f));
            rider.Position = rider.TrailPoints[^1] + new Vector2(0.06f, 0f);
            rider.Angle = 0f;
            rider.ShieldUntil = 0f;
        }
        game.Elapsed = 10f;
        var pickups = game.Pickups!;
        var mark = game.SceneObject.AddComponent<EffectsMark>();
        Action? pinEffects = null;
        int restarts = 0;
        if (effects) pinEffects = StageEffects(game, pickups, mark, () => restarts++);
        // The pickups' frame update is timed with the presenter's below, not inside the window frame.
        pickups.Enabled = !effects;
        int frame = 0;
        void Step()
        {
            frame++;
            foreach (var rider in game.Riders)
            {
                rider.TrailPoints.Add(rider.Position);
                rider.Position += new Vector2(0.06f, MathF.Cos(frame * 0.05f) * 0.03f);
                rider.Odometer += 0.06f;
                rider.Lean = 20f * MathF.Sin(frame * 0.1f);
                rider.TurnVelocity = MathF.Sin(frame * 0.1f);
            }
            if (frame % 6 == 0) visuals.CaptureBurst(game.Riders[frame % 8].Position, 0);
        }
        void Present()
        {
            visuals.Present(game.State, 0);
            visuals.RenderRiders(game.Riders, game.Board!);
            if (effects) pickups.Presenter!.Present();
            pinEffects?.Invoke();
        }

        for (int i = 0; i < WarmUp; i++) { Step(); Present(); window.Frame(); }
        var presenter = new double[Frames];
        var pass = new double[Frames];
        var whole = new double[Frames];
        var presenterFrameBytes = new double[Frames];
        var effectsReal = new double[Frames];
        var effectsLayer = new double[Frames];
        int effectAllocating = 0;
        long presenterBytes = 0;
        var cpu0 = ProcessCpu();
        for (int i = 0; i < Frames; i++)
        {
            Step();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Present();
            presenter[i] = Ms(Stopwatch.GetTimestamp() - t0);
            presenterFrameBytes[i] = GC.GetAllocatedBytesForCurrentThread() - b0;
            window.Frame();
            whole[i] = Ms(Stopwatch.GetTimestamp() - t0);
            // The effects step at the end of the frame, each rendering its own layer with its camera.
            effectsReal[i] = Ms(mark.Ticks);
            if (mark.Bytes > 0) effectAllocating++;
            presenterFrameBytes[i] += mark.Bytes;
            presenterBytes += (long)presenterFrameBytes[i];
            pass[i] = Ms(timer.Ticks);
        }
        double cpu = (ProcessCpu() - cpu0).TotalMilliseconds / Frames;

        var counting = new CountingSubmission();
        var layer = new double[Frames];
        var passFrameBytes = new double[Frames];
        long passBytes = 0;
        var graphics = GpuSubmission.Current;
        GpuSubmission.Current = counting;
        try
        {
            Step();
            Present();
            window.Frame();
            counting.Reset();
            for (int i = 0; i < Frames; i++)
            {
                Step();
                Present();
                window.Frame();
                layer[i] = Ms(timer.Ticks);
                effectsLayer[i] = Ms(mark.Ticks);
                passBytes += timer.Bytes;
                passFrameBytes[i] = timer.Bytes;
            }
        }
        finally { GpuSubmission.Current = graphics; }

        if (!effects)
        {
            // The follow camera eases by frame time: pinned to the player, the picture does not depend on the machine's load.
            var still = new OstrandCameraRig();
            still.Snap(game.Player!.Position, 0f);
            still.Apply(visuals.GameCamera!);
            Shot(window, "render-riding.png");
        }
        // Trails grow every frame, so their buffers step up now and then: count the frames that allocated at all.
        int presenterAllocating = presenterFrameBytes.Count(b => b > 0), passAllocating = passFrameBytes.Count(b => b > 0);
        double ours = Median(presenter) + Median(effectsLayer) + Median(layer);
        string effectTimes = effects ? string.Create(CultureInfo.InvariantCulture, $"effects {Median(effectsLayer):0.000} ms (with driver {Median(effectsReal):0.000}, allocating in {effectAllocating} of {Frames} frames)  ") : "";
        double real = Median(pass);
        string label = effects ? "playing + 36 pickups, burst, fall" : "playing: 8 riders, ~2000-point trails, sprays";
        double frameMs = Median(whole);
        report.Line(string.Create(CultureInfo.InvariantCulture,
            $"{label,-36} frame {frameMs:0.000} ms ({frameMs / FrameBudgetMs:0.00}x of {FrameBudgetMs:0.0} ms, race HUD {(game.Hud?.raceHud.Displayed == true ? "shown" : "hidden")})  cpu {cpu:0.0} ms/frame  presenter {Median(presenter):0.000} ms  {effectTimes}layer {Median(layer):0.000} ms  ours {ours:0.000} ms  pass {real:0.000} ms  driver {real - Median(layer):0.000} ms  alloc presenter {presenterBytes / Frames} B/frame ({presenterAllocating} of {Frames} frames, median {Median(presenterFrameBytes):0} B)  pass {passBytes / Frames} B/frame ({passAllocating} of {Frames} frames, median {Median(passFrameBytes):0} B)  (draws {Graphics.LastDrawCount}, triangles {counting.Vertices / 3 / Frames}/frame, uploaded {counting.UploadedBytes / Frames} B/frame, points {game.Riders[0].TrailPoints.Count}, effects restarted {restarts})"));
        Scene.RemoveFrameEndHook(mark.End);
        Scene.DestroyImmediate(game.SceneObject);
    }

    /// <summary>
    /// Every item of the field active around the player, a rival cut by the player (its burst with
    /// the wave along a 30-unit trail and the cut sparks) and the player's own fall. The returned
    /// action keeps both effects at ages inside their lives, frame after frame.
    /// </summary>
    static Action StageEffects(OstrandGame game, OstrandPickups pickups, EffectsMark mark, Action restarted)
    {
        var player = game.Player!;
        for (int k = 0; k < pickups.Items.Count; k++)
        {
            var item = pickups.Items[k];
            item.Active = true;
            item.Position = player.Position + new Vector2(-14f + (k % 9) * 3.5f, -6f + (k / 9) * 3f);
        }
        var rival = game.Riders[2];
        rival.TrailPoints.Clear();
        var c = OstrandMotion.ContactPoint(player);
        for (int i = 0; i <= 30; i++) rival.TrailPoints.Add(new Vector2(c.X - 15f + i, c.Y + 0.5f));
        rival.Position = rival.TrailPoints[^1];
        var visuals = game.Visuals!;
        var effects = game.SceneObject.GetOrAddComponent<OstrandDeathEffects>();
        void Start(int id)
        {
            var victim = id == 1 ? player : rival;
            victim.Model!.SetActive(true);
            visuals.BeginDeath(victim, id == 1 ? rival : player, OstrandDeathCause.TrailCut);
        }
        Start(3);
        Start(1);
        Scene.AddFrameEndHook(int.MinValue, mark.End);
        int frame = 0;
        return () =>
        {
            frame++;
            for (int id = 1; id <= 3; id += 2)
            {
                if (effects.effects[id] == null)
                {
                    Start(id);
                    restarted();
                }
                // Ages that stay inside each life even after a long frame.
                float age = id == 1 ? 0.2f + frame % 40 * 0.03f : 0.05f + frame % 20 * 0.02f;
                effects.effects[id]!.Started = Time.UnscaledTime - age;
            }
        };
    }

    /// <summary>Time and bytes of the components that step last in the frame (the elimination effects).</summary>
    sealed class EffectsMark : Component
    {
        long start, startBytes;
        public long Ticks, Bytes;
        public readonly Action End;

        public EffectsMark()
        {
            End = () =>
            {
                Ticks = Stopwatch.GetTimestamp() - start;
                Bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
            };
        }

        protected override int ExecutionOrder => 19999;

        protected override void LateUpdate()
        {
            startBytes = GC.GetAllocatedBytesForCurrentThread();
            start = Stopwatch.GetTimestamp();
        }
    }

    static List<LineRenderer> Ribbons(OstrandVisuals visuals)
    {
        var lines = new List<LineRenderer>();
        for (int r = 0; r < Riders; r++)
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
        return lines;
    }

    static void Destroy(List<LineRenderer> lines)
    {
        foreach (var line in lines) Scene.DestroyImmediate(line.SceneObject);
    }

    /// <summary>
    /// The real run first, then the stubbed one: buffers a stubbed frame creates carry made-up
    /// names, so nothing real draws them after (each scene's ribbons are new objects).
    /// </summary>
    static void Measure(BenchReport report, string label, WindowHost window, PassTimer timer, Action? before)
    {
        for (int i = 0; i < WarmUp; i++) { before?.Invoke(); window.Frame(); }
        var pass = new double[Frames];
        var whole = new double[Frames];
        var update = new double[Frames];
        var cpu0 = ProcessCpu();
        for (int i = 0; i < Frames; i++)
        {
            long u0 = Stopwatch.GetTimestamp();
            before?.Invoke();
            long u1 = Stopwatch.GetTimestamp();
            window.Frame();
            long u2 = Stopwatch.GetTimestamp();
            update[i] = Ms(u1 - u0);
            whole[i] = Ms(u2 - u1);
            pass[i] = Ms(timer.Ticks);
        }
        double cpu = (ProcessCpu() - cpu0).TotalMilliseconds / Frames;

        var counting = new CountingSubmission();
        var layer = new double[Frames];
        long allocated = 0;
        var graphics = GpuSubmission.Current;
        GpuSubmission.Current = counting;
        try
        {
            before?.Invoke();
            window.Frame();
            counting.Reset();
            for (int i = 0; i < Frames; i++)
            {
                before?.Invoke();
                window.Frame();
                layer[i] = Ms(timer.Ticks);
                allocated += timer.Bytes;
            }
        }
        finally { GpuSubmission.Current = graphics; }

        var inv = CultureInfo.InvariantCulture;
        report.Line(string.Create(inv,
            $"{label,-36} layer {Median(layer):0.000} ms  pass {Median(pass):0.000} ms  frame {Median(whole):0.000} ms ({Median(whole) / FrameBudgetMs:0.00}x of {FrameBudgetMs:0.0} ms)  cpu {cpu:0.0} ms/frame  alloc {allocated / Frames} B/frame  (draws {Graphics.LastDrawCount}, calls {counting.Calls / Frames}/frame, triangles {counting.Vertices / 3 / Frames}/frame, uploaded {counting.UploadedBytes / Frames} B/frame; points update {Median(update):0.000} ms)"));
    }

    /// <summary>Processor time of every thread of the process: the rasteriser's threads' work, which a busy machine delays but does not change.</summary>
    static TimeSpan ProcessCpu()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Saves the next frame into OSTRAND_SHOT_DIR, when set.</summary>
    static void Shot(WindowHost window, string name)
    {
        var folder = Environment.GetEnvironmentVariable("OSTRAND_SHOT_DIR");
        if (string.IsNullOrEmpty(folder)) return;
        window.RequestScreenshot(Path.Combine(folder, name));
        window.Frame();
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    static extern IntPtr GlGetString(uint name);

    [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    static extern void GlGetIntegerv(uint name, out int value);

    /// <summary>The OpenGL renderer and version, and the rasteriser's thread count.</summary>
    static string Driver()
    {
        string renderer = "unknown", version = "";
        int samples = -1;
        try
        {
            renderer = Marshal.PtrToStringAnsi(GlGetString(0x1F01)) ?? renderer;
            version = Marshal.PtrToStringAnsi(GlGetString(0x1F02)) ?? "";
            GlGetIntegerv(0x80A9, out samples); // the window's own samples per pixel
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        string threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { Length: > 0 } t ? t : "unset (one a core: " + Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture) + ")";
        return $"driver: {renderer}, OpenGL {version}; LP_NUM_THREADS {threads}; anti-aliasing asked {QualitySettings.AntiAliasing}x, the window has {samples} samples a pixel";
    }

    static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }

    /// <summary>Time and managed bytes between the passes just before and just after the 3D pass.</summary>
    sealed class PassTimer
    {
        long start, startBytes;
        public long Ticks, Bytes;
        public readonly Action Begin, End;

        public PassTimer()
        {
            Begin = () =>
            {
                startBytes = GC.GetAllocatedBytesForCurrentThread();
                start = Stopwatch.GetTimestamp();
            };
            End = () =>
            {
                Ticks = Stopwatch.GetTimestamp() - start;
                Bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
            };
        }
    }

    /// <summary>Counts the render layer's calls into the graphics layer and does none of them.</summary>
    sealed unsafe class CountingSubmission : IGpuSubmission
    {
        uint nextName = 0x4000_0000;
        public long Calls, Draws, UploadedBytes, Vertices;

        public void Reset() => Calls = Draws = UploadedBytes = Vertices = 0;

        public void FlushBatch() => Calls++;
        public void EnableFramebuffer(uint id) => Calls++;
        public void DisableFramebuffer() => Calls++;
        public void Viewport(int x, int y, int width, int height) => Calls++;
        public void EnableScissorTest() => Calls++;
        public void DisableScissorTest() => Calls++;
        public void Scissor(int x, int y, int width, int height) => Calls++;
        public void EnableDepthMask() => Calls++;
        public void DisableDepthMask() => Calls++;
        public void EnableDepthTest() => Calls++;
        public void DisableDepthTest() => Calls++;
        public void ClearColor(byte r, byte g, byte b, byte a) => Calls++;
        public void ClearScreenBuffers() => Calls++;
        public void ColorMask(bool r, bool g, bool b, bool a) => Calls++;
        public void SetMultisampling(bool on) => Calls++;
        public void EnableBackfaceCulling() => Calls++;
        public void DisableBackfaceCulling() => Calls++;
        public void SetCullFace(int face) => Calls++;
        public void EnableColorBlend() => Calls++;
        public void DisableColorBlend() => Calls++;
        public void SetBlendFactorsSeparate(int srcRgb, int dstRgb, int srcAlpha, int dstAlpha, int eqRgb, int eqAlpha) => Calls++;
        public void SetBlendMode(RlBlend mode) => Calls++;
        public void EnableShader(uint id) => Calls++;
        public void DisableShader() => Calls++;
        public void ActiveTextureSlot(int slot) => Calls++;
        public void EnableTexture(uint id) => Calls++;
        public void DisableTexture() => Calls++;
        public void SetUniform(int location, void* value, ShaderUniformDataType type) => Calls++;
        public void SetUniformMatrix(int location, in Matrix4x4 matrix) => Calls++;
        public uint LoadVertexArray() { Calls++; return nextName++; }
        public void EnableVertexArray(uint id) => Calls++;
        public void DisableVertexArray() => Calls++;
        public uint LoadVertexBuffer(void* data, int bytes, bool dynamic) { Calls++; return nextName++; }
        public void UpdateVertexBuffer(uint id, void* data, int bytes, int offset) { Calls++; UploadedBytes += bytes; }
        public void SetVertexAttribute(uint index, int components, int type, bool normalized, int stride, int offset) => Calls++;
        public void EnableVertexAttribute(uint index) => Calls++;
        public uint LoadVertexBufferElement(void* data, int bytes, bool dynamic) { Calls++; return nextName++; }
        public void EnableVertexBufferElement(uint id) => Calls++;
        public void UpdateVertexBufferElements(uint id, void* data, int bytes, int offset) { Calls++; UploadedBytes += bytes; }
        public void UnloadVertexBuffer(uint id) => Calls++;
        public void UnloadVertexArray(uint id) => Calls++;
        public void DrawElements(int count) { Calls++; Draws++; Vertices += count; }
        public void DrawArrays(int count) { Calls++; Draws++; Vertices += count; }
    }
}
