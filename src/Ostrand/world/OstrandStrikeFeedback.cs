/*
 * Hits live in a ring of eight slots, and one shared mesh, created on the first pulse, is rebuilt
 * from the whole ring. Pulse fills a slot, asks the phone's UI thread for the haptic and redraws
 * at once. LateUpdate then redraws for as long as the renderer is enabled, so that flag doubles as
 * the sign that a spark is live. Clear, run on lost focus, pause and disable, empties the ring and
 * hides the renderer.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Android;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// Confirms a trail cut by the player at once: a 0.19-second spark on the trail where it was hit
/// (up to eight at a time, the oldest replaced first) and, on a phone, a haptic pulse.
/// </summary>
public sealed class OstrandStrikeFeedback : Component
{
    public const int Slots = 8;
    public const int Rays = 8;
    /// <summary>
    /// Quads in one spark: four for the two crossed bars (an ink and a coloured one each), then one
    /// for each of the eight rays.
    /// </summary>
    public const int Quads = 12;
    public const float Duration = 0.19f;
    public const string SparksName = "Confirmed cut sparks";
    public static readonly Color Amber = new(1f, 0.62f, 0.14f, 1f);
    public static readonly Color Ink = new(0.26f, 0.11f, 0.035f, 1f);

    /// <summary>One spark: when it ends (unscaled time, 0 = empty) and where it is.</summary>
    public struct Hit
    {
        public float until;
        public Vector3 at;
    }

    internal readonly Hit[] hits = new Hit[Slots];
    /// <summary>
    /// The slot the next hit overwrites. It only moves on, 7 wrapping to 0, so a full ring loses
    /// its oldest spark.
    /// </summary>
    internal int next;
    Camera? view;
    Mesh? mesh;
    internal MeshRenderer? draw;
    Material? material;
    readonly Vector3[] points = new Vector3[Slots * Quads * 4];
    readonly Color32[] colors = new Color32[Slots * Quads * 4];
    static Action? haptic;

    protected override int ExecutionOrder => 1000;

    /// <summary>Starts a spark at the ground point <paramref name="place"/> facing the camera, and a haptic pulse.</summary>
    public void Pulse(Camera? camera, Vector2 place)
    {
        if (!camera.Exists()) return;
        view = camera;
        if (mesh == null) CreateMesh();
        hits[next] = new Hit { until = Time.UnscaledTime + Duration, at = new Vector3(place.X, 0.62f, place.Y) };
        next = (next + 1) % Slots;
        // A bridge failure is swallowed here so that the spark below is still drawn.
        try
        {
            haptic ??= Confirm;
            AndroidBridge.Current.RunOnUiThread(haptic);
        }
        catch (AndroidBridgeException) { }
        Redraw();
    }

    /// <summary>On the phone's UI thread: the confirm pulse when the window has focus, the key pulse when that is refused.</summary>
    static void Confirm()
    {
        // Runs later from the UI thread's queue, beyond the try in Pulse, so it needs its own
        // catch. Focus is likewise read when it runs.
        try
        {
            var bridge = AndroidBridge.Current;
            if (!bridge.ActivityHasWindowFocus) return;
            if (!bridge.PerformHapticFeedback(HapticFeedback.Confirm)) bridge.PerformHapticFeedback(HapticFeedback.VirtualKey);
        }
        catch (AndroidBridgeException) { }
    }

    void CreateMesh()
    {
        var obj = new SceneObject(SparksName, SceneObject);
        mesh = new Mesh("Local cut sparks");
        mesh.MarkDynamic();
        mesh.SetVertices(points);
        mesh.SetColors(colors);
        mesh.SetTriangles(OstrandRivalBurst.QuadTriangles(Slots * Quads));
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        material = new Material(Shader.Find("Sprites/Default")!, "Cut spark ink") { RenderQueue = 3100 };
        draw = obj.AddComponent<MeshRenderer>();
        draw.SharedMaterial = material;
        draw.SortingOrder = 100;
        draw.ShadowCastingMode = ShadowCastingMode.Off;
        draw.ReceiveShadows = false;
        // Stays hidden until Redraw finds a live slot, as the points are still all zero.
        draw.Enabled = false;
    }

    /// <summary>The point of segment a-b nearest to <paramref name="point"/>.</summary>
    public static Vector2 OnSegment(Vector2 point, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // The floor under the squared length keeps a segment of no length from dividing zero by
        // zero: t is then 0 and the result is a. With a (0,0), b (2,0) and point (3,1), 6 / 4
        // clamps to 1 and gives b.
        float t = Math.Clamp(Vector2.Dot(point - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Empties every slot and hides the sparks.</summary>
    public void Clear()
    {
        Array.Clear(hits);
        if (draw.Exists()) draw.Enabled = false;
    }

    protected override void LateUpdate()
    {
        if (draw.Exists() && draw.Enabled) Redraw();
    }

    void Redraw()
    {
        if (!draw.Exists() || mesh == null) return;
        if (!view.Exists())
        {
            draw.Enabled = false;
            return;
        }
        var R = view.Transform.Right;
        var U = view.Transform.Up;
        var d1 = (R + U) * 0.7071f;
        var d2 = (R - U) * 0.7071f;
        float now = Time.UnscaledTime;
        var toLocal = Transform.WorldToLocal;
        bool live = false;
        for (int i = 0; i < Slots; i++)
        {
            int q = i * Quads;
            var hit = hits[i];
            // Age from 0 at the hit to 1 at its end: with 0.095 seconds left, p is 0.5. An empty
            // slot counts as ended.
            float p = hit.until == 0f ? 1f : 1f - (hit.until - now) / Duration;
            if (p >= 1f)
            {
                // The mesh keeps its size, so an ended slot's quads are collapsed to points, which
                // wipes its old shape.
                for (int k = 0; k < Quads; k++) Quad(q + k, Vector3.Zero, Vector3.Zero, Vector3.Zero, default);
                continue;
            }
            live = true;
            p = Math.Clamp(p, 0f, 1f);
            var c = Vector3.Transform(hit.at, toLocal);
            float v = Math.Clamp((p - 0.05f) / 0.67f, 0f, 1f);
            // The bars keep full size until p is 0.05, then ease to nothing at 0.72; at 0.385, v
            // and h are both 0.5. After that only the rays remain.
            float h = 1f - v * v * (3f - 2f * v);
            Quad(q, c, d1 * (0.81f * h), d2 * (0.19f * h), Ink);
            Quad(q + 1, c, d2 * (0.67f * h), d1 * (0.17f * h), Ink);
            Quad(q + 2, c, d1 * (0.66f * h), d2 * (0.1f * h), Color.White);
            Quad(q + 3, c, d2 * (0.55f * h), d1 * (0.09f * h), Amber);
            for (int j = 0; j < Rays; j++)
            {
                // Rays stand 45 degrees apart, the first at 18.9.
                float a = (j + 0.42f) * 2f * MathF.PI / Rays;
                var e = R * MathF.Cos(a) + U * MathF.Sin(a);
                var f = U * MathF.Cos(a) - R * MathF.Sin(a);
                bool even = (j & 1) == 0;
                float fade = even ? 1f - p : 0.75f * (1f - p);
                // Even rays travel from 0.44 to 1.8 units out, odd ones to 1.39, shrinking to
                // nothing as p nears 1.
                var centre = c + e * (0.44f + p * (even ? 1.36f : 0.95f));
                Quad(q + 4 + j, centre, e * (0.2f * fade), f * (0.065f * fade), j % 3 == 0 ? Color.White : Amber);
            }
        }
        draw.Enabled = live;
        if (!live) return;
        mesh.SetVertices(points);
        mesh.SetColors(colors);
        mesh.RecalculateBounds();
    }

    /// <summary>
    /// Writes quad q's four corners round centre c, with u and w as half extents.
    /// </summary>
    void Quad(int q, Vector3 c, Vector3 u, Vector3 w, Color color)
    {
        int v = q * 4;
        points[v] = c - u - w;
        points[v + 1] = c + u - w;
        points[v + 2] = c + u + w;
        points[v + 3] = c - u + w;
        var c32 = color.ToColor32();
        colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c32;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) Clear();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Clear();
    }

    protected override void OnDisable() => Clear();

    protected override void OnDestroy()
    {
        if (mesh.Exists()) mesh.Destroy();
        if (material.Exists()) material.Destroy();
    }
}
