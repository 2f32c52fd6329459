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
        // In the order they happened, so a press and release within one frame still click, each
        // where the pointer was then, and text typed between two clicks goes to the field the
        // first one focused: on a long frame a click here, typing and a click there all land.
        var events = Input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.Button:
                    // What an earlier input of the frame opened or moved is laid out before a
                    // press is picked, so the press lands on what the player saw then.
                    if (i > 0 && e.Button.Down)
                        for (int p = 0; p < ordered.Count; p++) ordered[p].Update();
                    Click(e.Button);
                    break;
                case InputEventKind.Key:
                    if (Array.IndexOf(editingKeys, e.Key) >= 0)
                        for (int p = 0; p < ordered.Count; p++) ordered[p].KeyPressed(e.Key, e.Shift, e.Control);
                    break;
                case InputEventKind.Text:
                    for (int p = 0; p < ordered.Count; p++) ordered[p].TypeText(e.Text);
                    break;
            }
        }
        var last = PointerAt(Input.MousePosition, out var now);
        var wheel = Input.MouseScrollDelta;
        if (last != null && Input.MousePresent && wheel != Vector2.Zero) last.WheelAt(now, new Vector2(-wheel.X, -wheel.Y));
    }

    static void Click(MouseButtonChange change)
    {
        var target = PointerAt(change.At ?? Input.MousePosition, out var at);
        if (target != null && Input.MousePresent)
        {
            if (change.Down) target.PointerDownAt(0, at, change.Button);
            else target.PointerUpAt(0, at, change.Button);
        }
        else if (change.Down && change.Button == 0)
        {
            // A press outside every element blurs whatever had focus.
            for (int p = 0; p < ordered.Count; p++) ordered[p].PointerDownAt(0, ordered[p].SurfaceToPanel(lastMouse));
        }
    }

    /// <summary>
    /// Brings the pointer to a position (pixels from the bottom-left, y up) and gives the panel
    /// under it, or the one holding the pointer's capture, with the position in its space; a move
    /// there is sent first when the pointer was elsewhere.
    /// </summary>
    static UiPanel? PointerAt(Vector2 position, out Vector2 at)
    {
        var pixels = new Vector2(position.X, Screen.Height - position.Y);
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
        at = target != null ? target.SurfaceToPanel(pixels) : Vector2.Zero;
        if (target != null && Input.MousePresent && moved) target.PointerMoveAt(0, at, delta / target.PixelsPerUnit);
        return target;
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
