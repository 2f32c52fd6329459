using System.Numerics;
using Ostrand.Engine.Rendering;

namespace Ostrand.Engine.UI;

/// <summary>
/// Runs every registered panel once per frame after the scene's update and late work: the
/// window's mouse and keyboard are turned into UI events, the scheduler ticks, then styles and
/// layout (with their geometry events) are brought up to date. Drawing is a render pass after
/// the 3D passes; offscreen panels draw into their targets before them.
/// </summary>
public static class UiSystem
{
    /// <summary>Render order of the screen panels' pass: after 3D.</summary>
    public const int DrawOrder = 1000;
    /// <summary>Render order of offscreen panels: before 3D, which may show their targets.</summary>
    public const int OffscreenDrawOrder = -1000;
    public const int FrameEndOrder = 100;

    static readonly List<UiPanel> panels = new();
    static readonly List<UiPanel> ordered = new();
    static readonly Action frameEnd = FrameEnd;
    static readonly Action draw = DrawScreenPanels;
    static readonly Action drawOffscreen = DrawOffscreenPanels;
    static readonly Key[] editingKeys = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End, Key.Enter, Key.Space, Key.Tab, Key.Escape, Key.Up, Key.Down, Key.A, Key.C, Key.V, Key.X };
    static readonly Comparison<UiPanel> bySortOrder = (a, b) => a.Settings.SortingOrder.CompareTo(b.Settings.SortingOrder);
    static Vector2 lastMouse = new(float.NaN, float.NaN);

    public static IReadOnlyList<UiPanel> Panels => panels;

    /// <summary>Whether frames read the window's mouse and keyboard into the panels (tests drive panels directly).</summary>
    public static bool ReadsInput { get; set; } = true;

    public static void Register(UiPanel panel)
    {
        if (!panels.Contains(panel)) panels.Add(panel);
        // Re-adding is harmless and survives a scene reset that dropped the hooks.
        Scene.RemoveFrameEndHook(frameEnd);
        Scene.AddFrameEndHook(FrameEndOrder, frameEnd);
        RenderPipeline.Remove(draw);
        RenderPipeline.Add(DrawOrder, draw);
        RenderPipeline.Remove(drawOffscreen);
        RenderPipeline.Add(OffscreenDrawOrder, drawOffscreen);
    }

    public static void Unregister(UiPanel panel) => panels.Remove(panel);

    /// <summary>Forgets every panel (tests).</summary>
    public static void Reset()
    {
        panels.Clear();
        ordered.Clear();
        UiScheduler.Reset();
        lastMouse = new(float.NaN, float.NaN);
        ReadsInput = true;
        Button.ClickSound = null;
    }

    static void Order()
    {
        for (int i = panels.Count - 1; i >= 0; i--)
            if (panels[i].Owner is { } owner && owner.IsDestroyed) panels.RemoveAt(i);
        ordered.Clear();
        ordered.AddRange(panels);
        ordered.Sort(bySortOrder);
    }

    static void FrameEnd()
    {
        Order();
        if (ReadsInput) ReadInput();
        UiScheduler.Tick();
        for (int i = 0; i < ordered.Count; i++) ordered[i].Update();
    }

    static void ReadInput()
    {
        if (ordered.Count == 0) return;
        var m = Input.MousePosition;
        var pixels = new Vector2(m.X, Screen.Height - m.Y);
        bool moved = pixels != lastMouse;
        var delta = float.IsNaN(lastMouse.X) ? Vector2.Zero : pixels - lastMouse;
        lastMouse = pixels;

        UiPanel? target = null;
        for (int i = ordered.Count - 1; i >= 0 && target == null; i--)
            if (ordered[i].Settings.TargetTexture == null && ordered[i].GetCapture(0) != null) target = ordered[i];
        for (int i = ordered.Count - 1; i >= 0 && target == null; i--)
        {
            var p = ordered[i];
            if (p.Settings.TargetTexture != null) continue;
            if (p.Pick(p.SurfaceToPanel(pixels)) != null) target = p;
        }

        if (target != null && Input.MousePresent)
        {
            var at = target.SurfaceToPanel(pixels);
            if (moved) target.PointerMoveAt(0, at, delta / target.PixelsPerUnit);
            // In the order they happened, so a press and release within one frame still click.
            var changes = Input.MouseButtonChanges;
            for (int i = 0; i < changes.Count; i++)
            {
                if (changes[i].Down) target.PointerDownAt(0, at, changes[i].Button);
                else target.PointerUpAt(0, at, changes[i].Button);
            }
            var wheel = Input.MouseScrollDelta;
            if (wheel != Vector2.Zero) target.WheelAt(at, new Vector2(-wheel.X, -wheel.Y));
        }
        else if (Input.GetMouseButtonDown(0))
        {
            // A press outside every element blurs whatever had focus.
            for (int i = 0; i < ordered.Count; i++) ordered[i].PointerDownAt(0, ordered[i].SurfaceToPanel(pixels));
        }

        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        bool control = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        foreach (var key in editingKeys)
            if (Input.GetKeyDown(key))
                for (int i = 0; i < ordered.Count; i++) ordered[i].KeyPressed(key, shift, control);
        var typed = Input.InputString;
        if (typed.Length > 0)
            for (int i = 0; i < ordered.Count; i++) ordered[i].TypeText(typed);
    }

    static void DrawScreenPanels()
    {
        Order();
        for (int i = 0; i < ordered.Count; i++)
            if (ordered[i].Settings.TargetTexture == null) UiRenderer.DrawPanel(ordered[i]);
    }

    static void DrawOffscreenPanels()
    {
        Order();
        for (int i = 0; i < ordered.Count; i++)
            if (ordered[i].Settings.TargetTexture != null && ordered[i].RepaintPending) UiRenderer.DrawPanel(ordered[i]);
    }
}
