using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The marker that warns of a rival about to cut the player's open trail: a round badge with an
/// exclamation mark just above the threat's point on the screen and a small triangle beside it
/// pointing at the threat. Amber for a nearby threat; red, thicker-rimmed and pulsing for an
/// imminent one. It keeps inside the screen margins and off the HUD's controls.
/// </summary>
public sealed class OstrandTrailWarningMarker : OstrandView
{
    public override string SlotName => "trail-warning-marker";

    static readonly Color BadgeBack = new(0.035f, 0.075f, 0.13f, 0.94f);

    bool warningUrgent;
    float warningSize = -1f;

    /// <summary>The window has focus and the application is not paused: the marker shows only then.</summary>
    internal bool focused = true, paused;
    UiElement? notices;

    public Label? Mark { get; private set; }
    public TrailWarningPointer? Pointer { get; private set; }

    /// <summary>The marker's top-left corner in the root's coordinates, as last placed.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>The badge's size as last styled; -1 before the first styling.</summary>
    public float Size => warningSize;

    public bool Urgent => warningUrgent;

    public override void Build(OstrandHud hud, UiElement layer)
    {
        notices = layer;
        Element = null;
        Ensure(hud);
    }

    /// <summary>Makes the marker unless it exists under the ride-notices layer.</summary>
    public void Ensure(OstrandHud hud)
    {
        if (notices == null) return;
        if (Element != null && Element.Parent == notices) return;
        var marker = Element = OstrandHud.E("trail-warning-marker", notices, false);
        marker.Name = "player-trail-warning";
        marker.Style.Position = Engine.UI.Position.Absolute;
        warningSize = -1f;

        var mark = Mark = hud.L("!", "trail-warning-mark", marker);
        mark.Name = "player-trail-warning-symbol";
        OstrandView.Stretch(mark);
        mark.Style.TextAlign = TextAnchor.MiddleCenter;
        mark.Style.SetMargins(0);

        Pointer = new TrailWarningPointer { Name = "player-trail-warning-direction" };
        Pointer.Style.Position = Engine.UI.Position.Absolute;
        marker.Add(Pointer);
    }

    public override void Release()
    {
        base.Release();
        Mark = null;
        Pointer = null;
        notices = null;
    }

    /// <summary>The late frame's work: shows and places the marker while a rival threatens the open trail, hides it otherwise.</summary>
    public void UpdateMarker(OstrandHud hud)
    {
        if (!TryPlace(hud)) Hide();
    }

    bool TryPlace(OstrandHud hud)
    {
        var root = hud.root;
        var game = hud.Game;
        if (!hud.ready || root?.Panel == null || game == null) return false;
        if (game.State != OstrandState.Playing || !focused || paused || hud.RaceOverlayVisible || hud.RaceMenuVisible) return false;
        var visuals = game.Visuals;
        if (!visuals.Exists() || visuals.GameCamera == null) return false;
        var risk = visuals.TrailRisk;
        if (risk == OstrandTrailRisk.None) return false;

        float W = root.Layout.Width, H = root.Layout.Height;
        if (!float.IsFinite(W) || !float.IsFinite(H)) return false;
        float c = hud.ReadingFactor, s = 56f * c, m = 18f * c;
        if (W < s + 2f * m || H < s + 2f * m) return false;

        if (!Project(visuals.GameCamera, root, visuals.TrailThreatPoint, out var p)) return false;

        Ensure(hud);
        var marker = Element!;
        float x = Math.Clamp(p.X - s / 2f, m, W - s - m);
        float y = p.Y - s - 22f * c;
        y = y < m ? m : y > H - s - m ? H - s - m : y;
        var race = hud.raceHud;
        AvoidTrailWarningControl(root, race.MinimapCard, x, s, m, H, ref y);
        AvoidTrailWarningControl(root, race.Leaderboard, x, s, m, H, ref y);
        AvoidTrailWarningControl(root, race.MenuButton, x, s, m, H, ref y);
        AvoidTrailWarningControl(root, race.ThumbBoost, x, s, m, H, ref y);
        AvoidTrailWarningControl(root, hud.playFeedback.Element, x, s, m, H, ref y);
        if (hud.lesson.Displayed) AvoidTrailWarningControl(root, hud.lesson.Element, x, s, m, H, ref y);

        bool urgent = risk == OstrandTrailRisk.Imminent;
        var colour = urgent ? OstrandHud.RiskUrgent : OstrandHud.RiskNear;
        if (s != warningSize || urgent != warningUrgent)
        {
            warningSize = s;
            warningUrgent = urgent;
            OstrandHud.Place(marker, 0, 0, s, s);
            var mark = Mark!;
            mark.Style.BackgroundColor = BadgeBack;
            OstrandHud.Round(mark, s / 2f);
            OstrandHud.Border(mark, (urgent ? 3f : 2f) * c, colour);
            hud.ReadText(mark, 42f * c, false);
            mark.Style.Color = colour;
            OstrandHud.Place(Pointer!, 0, 0, 14f * c, 14f * c);
        }

        Position = new Vector2(x, y);
        marker.Style.Translate = new Translate(x, y);
        Show();
        float t = Time.UnscaledTime;
        marker.Style.Opacity = urgent ? 0.72f + 0.28f * (0.5f + 0.5f * MathF.Sin(4f * MathF.PI * t)) : 1f;

        var v = p - new Vector2(x + s / 2f, y + s / 2f);
        var dir = v.LengthSquared() > 0.01f ? Vector2.Normalize(v) : new Vector2(0, 1);
        float reach = 6f * c + s / 2f;
        Pointer!.Style.Translate = new Translate(s / 2f + reach * dir.X - 7f * c, s / 2f + reach * dir.Y - 7f * c);
        Pointer.Point(dir, colour);
        return true;
    }

    /// <summary>
    /// A ground point's place in the root's coordinates. A point behind the camera has no place:
    /// the view depth decides, since a projection of such a point lands mirrored in front.
    /// </summary>
    public static bool Project(Camera camera, UiElement root, Vector2 ground, out Vector2 local)
    {
        local = default;
        var screen = camera.WorldToScreenPoint(new Vector3(ground.X, 0.09f, ground.Y));
        if (!(screen.Z > 0f)) return false;
        var panel = root.Panel;
        if (panel == null) return false;
        var onPanel = panel.SurfaceToPanel(new Vector2(screen.X, Screen.Height - screen.Y));
        local = root.WorldToLocal(onPanel);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    /// <summary>Moves a proposed badge top off a displayed control: above it when there is room, else below it within the margins.</summary>
    public static void AvoidTrailWarningControl(UiElement root, UiElement? control, float x, float size, float margin, float h, ref float y)
    {
        if (control == null || control.ResolvedStyle.Display == DisplayStyle.None) return;
        var world = control.WorldBound;
        var topLeft = root.WorldToLocal(new Vector2(world.X, world.Y));
        float l = topLeft.X, t = topLeft.Y, cw = world.Width, ch = world.Height;
        if (!(l < x + size && x < l + cw && y < t + ch && t < y + size)) return;
        float above = t - size - margin;
        if (above >= margin)
        {
            y = above;
            return;
        }
        y = t + ch + margin;
        if (y < margin) y = margin;
        else if (y > h - size - margin) y = h - size - margin;
    }
}

/// <summary>The warning marker's small triangle, drawn by the vector painter, pointing along its direction.</summary>
public sealed class TrailWarningPointer : UiElement
{
    Vector2 direction = new(0, 1);
    Color tone = Color.White;

    public TrailWarningPointer()
    {
        PickingMode = PickingMode.Ignore;
        GenerateVisualContent += Draw;
    }

    /// <summary>The direction the tip points, in panel orientation (y down).</summary>
    public Vector2 Direction => direction;

    public Color Tone => tone;

    /// <summary>Points the triangle and colours it; a repaint only when either changed.</summary>
    public void Point(Vector2 value, Color colour)
    {
        var dc = new Vector4(tone.R - colour.R, tone.G - colour.G, tone.B - colour.B, tone.A - colour.A);
        if (Vector2.DistanceSquared(direction, value) <= 1e-10f && dc.LengthSquared() <= 1e-10f) return;
        direction = value;
        tone = colour;
        MarkDirtyRepaint();
    }

    public void Draw(MeshGenerationContext context)
    {
        var box = ContentRect;
        var o = new Vector2(box.X + box.Width / 2f, box.Y + box.Height / 2f);
        float r = 0.48f * MathF.Min(box.Width, box.Height);
        if (!(r > 0f)) return;
        var perp = new Vector2(-direction.Y, direction.X);
        var p = context.Painter2D;
        p.FillColor = tone;
        p.BeginPath();
        p.MoveTo(o + r * direction);
        p.LineTo(o - 0.65f * r * direction + 0.75f * r * perp);
        p.LineTo(o - 0.65f * r * direction - 0.75f * r * perp);
        p.ClosePath();
        p.Fill(FillRule.NonZero);
    }
}
