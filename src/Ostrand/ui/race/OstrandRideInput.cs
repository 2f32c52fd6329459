using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The ride input that the controller takes once per ridden frame: the wanted direction on the
/// ground and whether boost is held. The joystick steers first, then the keys, then a finger
/// swipe, then (off mobile platforms) a mouse stroke; Space and the boost buttons boost. A touch
/// or press that starts on a control never steers. Screen positions are pixels from the
/// bottom-left with y up, as the engine reports them.
/// </summary>
public sealed class OstrandRideInput
{
    /// <summary>Inside this share of the stick radius the joystick reads as centred (0.12 squared).</summary>
    public const float StickDeadZoneSquared = 0.0144f;

    readonly OstrandHud hud;

    /// <summary>The wanted direction of travel as a ground-space unit vector; zero while not steering.</summary>
    public Vector2 Steering;

    /// <summary>True while boost is held.</summary>
    public bool Boost;

    internal bool holdingBoost, holdingStick, swipeBlocked, mouseDrawing;
    internal Vector2 stick, smoothedStickHeading, swipeDirection, mousePrevious, mouseDirection;
    internal OstrandSwipeGain swipeGain;
    bool releasingBoost;

    /// <summary>The pointers holding the thumb boost and the stick and the finger that swipes; -1 for none.</summary>
    internal int cleanBoostPointer = -1, stickPointer = -1, swipeFinger = -1;

    /// <summary>Touches that began on a control: they never steer until they end.</summary>
    internal readonly HashSet<int> cleanBlockedTouches = new();

    public OstrandRideInput(OstrandHud hud) => this.hud = hud;

    // ---- the per-frame read ---------------------------------------------------------------

    /// <summary>Reads this frame's steering and boost.</summary>
    public void Read()
    {
        Boost = holdingBoost || Input.GetKey(Key.Space);
        var k = new Vector2(Axis(Key.D, Key.Right) - Axis(Key.A, Key.Left), Axis(Key.W, Key.Up) - Axis(Key.S, Key.Down));
        Steering = k;
        // Edges are taken every frame, whatever steers, so that none is left over for later.
        bool touching = TrackTouchEdges();
        TrackMouseEdges(touching);

        Vector2 d;
        if (holdingStick)
        {
            var h = smoothedStickHeading;
            if (h.LengthSquared() <= 0.01f) h = CurrentScreenHeading();
            h = OstrandMotion.SmoothTouchHeading(h, new Vector2(stick.X, -stick.Y), Time.UnscaledDeltaTime);
            smoothedStickHeading = h;
            d = h;
        }
        else
        {
            smoothedStickHeading = Vector2.Zero;
            if (k.LengthSquared() > 0.01f) d = k;
            else if (touching)
            {
                if (!ReadSwipe(out d)) return;
            }
            else
            {
                swipeFinger = -1;
                swipeDirection = Vector2.Zero;
                if (Application.IsMobilePlatform || !ReadMouse(out d)) return;
            }
        }
        Steering = OstrandMotion.ScreenToGround(d);
    }

    bool ReadSwipe(out Vector2 d)
    {
        d = Vector2.Zero;
        if (!SelectTouch(out var touch, bookkeeping: false) || touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            swipeFinger = -1;
            swipeDirection = Vector2.Zero;
            return false;
        }
        if (touch.Phase == TouchPhase.Began || touch.FingerId != swipeFinger) BeginSwipe(touch);
        if (swipeBlocked) return false;
        float t = SwipeThreshold(Screen.Width, Screen.Height) / OstrandPlaySettings.TouchSensitivity;
        var s = swipeGain.Step(touch.Position, swipeDirection, t, Time.UnscaledDeltaTime, CurrentScreenHeading());
        if (s.LengthSquared() > 0.01f) swipeDirection = s;
        d = swipeDirection;
        return true;
    }

    void BeginSwipe(Touch touch)
    {
        swipeFinger = touch.FingerId;
        swipeDirection = Vector2.Zero;
        swipeGain.Begin(touch.Position);
        swipeBlocked = PointerOnControl(touch.Position);
    }

    bool ReadMouse(out Vector2 d)
    {
        d = Vector2.Zero;
        if (!MouseInside(out var position) || !Input.GetMouseButton(0) || !mouseDrawing) return false;
        mouseDirection = OstrandMotion.Stroke(ref mousePrevious, position, mouseDirection, MouseThreshold(Screen.Width, Screen.Height));
        d = mouseDirection;
        return true;
    }

    /// <summary>
    /// The touches' begin and end bookkeeping, every frame: a finger that began on a control is
    /// remembered as blocked even while another source steers, and a lifted followed finger ends
    /// its swipe. True while any touch exists.
    /// </summary>
    bool TrackTouchEdges()
    {
        if (Touches.Count == 0) return false;
        var blocked = cleanBlockedTouches;
        for (int i = 0; i < Touches.Count; i++)
        {
            var t = Touches.Get(i);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                blocked.Remove(t.FingerId);
                if (t.FingerId == swipeFinger)
                {
                    swipeFinger = -1;
                    swipeDirection = Vector2.Zero;
                }
            }
            else if (t.Phase == TouchPhase.Began)
            {
                if (PointerOnControl(t.Position)) blocked.Add(t.FingerId);
                else blocked.Remove(t.FingerId);
            }
        }
        return true;
    }

    /// <summary>
    /// The mouse button's edges, every frame on a desktop: a press starts a stroke unless it lands
    /// on a control, a release ends it, so a press or release made while the keys steer is never
    /// taken later as this frame's.
    /// </summary>
    void TrackMouseEdges(bool touching)
    {
        if (Application.IsMobilePlatform || touching) return;
        bool inside = MouseInside(out var position);
        if (Input.GetMouseButtonDown(0))
        {
            mousePrevious = position;
            mouseDrawing = inside && !PointerOnControl(position);
            mouseDirection = Vector2.Zero;
        }
        if (!Input.GetMouseButton(0)) mouseDrawing = false;
    }

    static bool MouseInside(out Vector2 position)
    {
        position = Input.MousePosition;
        return Input.MousePresent && position.X >= 0 && position.Y >= 0 && position.X <= Screen.Width && position.Y <= Screen.Height;
    }

    /// <summary>The swipe's stroke length in pixels before the touch sensitivity: half a percent of the short side, 2.5 to 8.</summary>
    public static float SwipeThreshold(int width, int height) => Math.Clamp(Math.Min(width, height) * 0.005f, 2.5f, 8f);

    /// <summary>The mouse stroke's length in pixels: 0.15 percent of the short side, at least 1.</summary>
    public static float MouseThreshold(int width, int height) => MathF.Max(1f, Math.Min(width, height) * 0.0015f);

    static float Axis(Key key, Key arrow) => Input.GetKey(key) || Input.GetKey(arrow) ? 1f : 0f;

    /// <summary>The player's on-screen heading as a unit vector; zero without a player.</summary>
    public Vector2 CurrentScreenHeading()
    {
        var player = hud.Game?.Player;
        if (player == null) return Vector2.Zero;
        float a = OstrandMotion.ScreenAngle(player.Angle);
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    // ---- touches and controls -------------------------------------------------------------

    /// <summary>The touch that steers: the followed finger while it lasts, else the first free one; false when none.</summary>
    public bool SelectCleanPlayTouch(out Touch chosen) => SelectTouch(out chosen, bookkeeping: true);

    /// <summary>The touch choice; the read has done the begin and end bookkeeping already this frame.</summary>
    bool SelectTouch(out Touch chosen, bool bookkeeping)
    {
        var blocked = cleanBlockedTouches;
        for (int i = 0; bookkeeping && i < Touches.Count; i++)
        {
            var t = Touches.Get(i);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) blocked.Remove(t.FingerId);
            else if (t.Phase == TouchPhase.Began)
            {
                if (PointerOnControl(t.Position)) blocked.Add(t.FingerId);
                else blocked.Remove(t.FingerId);
            }
        }
        for (int i = 0; i < Touches.Count; i++)
        {
            var t = Touches.Get(i);
            if (t.FingerId == swipeFinger && t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled) && !blocked.Contains(t.FingerId))
            {
                chosen = t;
                return true;
            }
        }
        for (int i = 0; i < Touches.Count; i++)
        {
            var t = Touches.Get(i);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                blocked.Remove(t.FingerId);
                continue;
            }
            if (blocked.Contains(t.FingerId)) continue;
            chosen = t;
            return true;
        }
        chosen = default;
        return false;
    }

    /// <summary>True when a screen position lies on a control (a button, the joystick, the lesson card, the race menu, a boost button) or a race overlay is open.</summary>
    public bool PointerOnControl(Vector2 screen)
    {
        var root = hud.root;
        var panel = root?.Panel;
        if (!hud.ready || root == null || panel == null) return false;
        var picked = panel.Pick(panel.SurfaceToPanel(new Vector2(screen.X, Screen.Height - screen.Y)));
        var joystick = hud.raceHud.Joystick;
        var sheet = hud.raceMenu.Element;
        var lessonCard = hud.lesson.Element;
        for (var e = picked; e != null && e != root; e = e.Parent)
            if (e is Button || e == joystick || e == sheet || e == lessonCard || e.HasClass("boost-button")) return true;
        return hud.RaceOverlayVisible;
    }

    // ---- joystick -------------------------------------------------------------------------

    internal void StickDown(PointerEvent e)
    {
        if (hud.Game == null || hud.Game.State != OstrandState.Playing) return;
        holdingStick = true;
        smoothedStickHeading = Vector2.Zero;
        stickPointer = e.PointerId;
        hud.raceHud.Joystick?.CapturePointer(e.PointerId);
        SetStick(e.LocalPosition);
        e.StopPropagation();
    }

    internal void StickMove(PointerEvent e)
    {
        if (!holdingStick || e.PointerId != stickPointer) return;
        SetStick(e.LocalPosition);
        e.StopPropagation();
    }

    /// <summary>The joystick's offset from its centre in stick radii, zero inside the dead zone; the knob follows.</summary>
    public void SetStick(Vector2 local)
    {
        var joy = hud.raceHud.Joystick;
        if (joy == null) return;
        var half = new Vector2(Finite(joy.Layout.Width) / 2f, Finite(joy.Layout.Height) / 2f);
        float r = MathF.Max(1f, 0.55f * MathF.Min(half.X, half.Y));
        var v = (local - half) / r;
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        if (v.LengthSquared() < StickDeadZoneSquared) v = Vector2.Zero;
        stick = v;
        var knob = hud.raceHud.Knob;
        if (knob != null) knob.Style.Translate = new Translate(r * v.X, r * v.Y);
    }

    /// <summary>Ends the joystick hold of that pointer; a lost capture ends it too.</summary>
    public void ReleaseStick(int pointerId)
    {
        if (pointerId != stickPointer || pointerId < 0) return;
        // The state goes first: releasing the capture reports a lost capture for the same pointer.
        holdingStick = false;
        stickPointer = -1;
        stick = Vector2.Zero;
        var knob = hud.raceHud.Knob;
        if (knob != null) knob.Style.Translate = new Translate(0, 0);
        hud.raceHud.Joystick?.ReleasePointer(pointerId);
    }

    // ---- boost buttons --------------------------------------------------------------------

    internal void ReferenceBoostDown(PointerEvent e, UiElement button)
    {
        holdingBoost = true;
        button.CapturePointer(e.PointerId);
        e.StopPropagation();
    }

    internal void ReferenceBoostUp(PointerEvent e, UiElement button)
    {
        holdingBoost = false;
        button.ReleasePointer(e.PointerId);
    }

    /// <summary>A lost capture or a cancel releases the reference boost button.</summary>
    internal void ReferenceBoostLost() => holdingBoost = false;

    internal void ThumbDown(PointerEvent e)
    {
        var game = hud.Game;
        if (cleanBoostPointer >= 0 || game == null || game.State != OstrandState.Playing || !game.PowerupsEnabled
            || game.BoostRecharging || game.Energy <= 0f) return;
        cleanBoostPointer = e.PointerId;
        hud.raceHud.ThumbBoost?.CapturePointer(e.PointerId);
        SetBoostPressed(true);
        e.StopPropagation();
    }

    internal void ThumbUp(PointerEvent e)
    {
        if (e.PointerId == cleanBoostPointer) ReleaseCleanPlayBoost();
        e.StopPropagation();
    }

    /// <summary>The thumb boost lost its pointer: the hold ends, unless this is the release's own capture change.</summary>
    internal void ThumbCaptureLost(PointerEvent e)
    {
        if (releasingBoost || e.PointerId != cleanBoostPointer) return;
        cleanBoostPointer = -1;
        SetBoostPressed(false);
    }

    /// <summary>Applies a thumb boost press or release at once; in a room a change is sent at once.</summary>
    public void SetBoostPressed(bool pressed)
    {
        bool transmit = pressed != holdingBoost || pressed != Boost;
        Boost = holdingBoost = pressed;
        hud.Game?.UpdateBoostIntent(pressed, transmit);
        if (hud.ready && hud.raceHud.ThumbBoost != null) hud.raceHud.LayoutThumbBoost(hud);
    }

    /// <summary>Ends the thumb boost hold; the release reaches a room at once when boost was on. It never runs inside itself.</summary>
    public void ReleaseCleanPlayBoost()
    {
        if (releasingBoost) return;
        releasingBoost = true;
        try
        {
            var game = hud.Game;
            bool wasBoosting = holdingBoost || Boost || (game != null && game.BoostActive);
            int p = cleanBoostPointer;
            cleanBoostPointer = -1;
            Boost = holdingBoost = false;
            game?.UpdateBoostIntent(false, wasBoosting);
            var thumb = hud.raceHud.ThumbBoost;
            if (thumb != null && p >= 0 && thumb.HasPointerCapture(p)) thumb.ReleasePointer(p);
        }
        finally
        {
            releasingBoost = false;
        }
    }

    // ---- reset ----------------------------------------------------------------------------

    /// <summary>Resets all ride input; safe at any time.</summary>
    public void Clear()
    {
        ReleaseCleanPlayBoost();
        cleanBlockedTouches.Clear();
        var joy = hud.raceHud.Joystick;
        int held = stickPointer;
        stickPointer = -1;
        if (joy != null && held >= 0 && joy.HasPointerCapture(held)) joy.ReleasePointer(held);
        Boost = holdingBoost = holdingStick = swipeBlocked = mouseDrawing = false;
        swipeFinger = -1;
        Steering = stick = swipeDirection = smoothedStickHeading = mouseDirection = Vector2.Zero;
        var knob = hud.raceHud.Knob;
        if (knob != null) knob.Style.Translate = new Translate(0, 0);
    }

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
