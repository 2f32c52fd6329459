using Ostrand.Engine;
using System.Numerics;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// A small vector glyph sized to its content box: the chevrons of the scroll-bar arrows and the
/// bolt and ring of the boost button. It ignores the pointer.
/// </summary>
public sealed class OstrandCandyGlyph : UiElement
{
    public OstrandCandyGlyph(string kind)
    {
        Kind = kind;
        PickingMode = PickingMode.Ignore;
        GenerateVisualContent += Draw;
    }

    /// <summary>"up", "down", "left", "right", "ring" or "bolt"; any other kind draws nothing.</summary>
    public string Kind { get; set; }

    /// <summary>The ring's fill, 0 to 1.</summary>
    public float Value { get; set; } = 1f;

    static readonly Vector2[] BoltPoints =
    {
        new(0.55f, 0.02f), new(0.16f, 0.53f), new(0.47f, 0.53f), new(0.34f, 0.98f), new(0.87f, 0.38f), new(0.55f, 0.38f),
    };

    static Color C(string hex) => OstrandSkinPixels.C(hex);

    public void Draw(MeshGenerationContext context)
    {
        var box = ContentRect;
        float w = box.Width, h = box.Height;
        if (!(w >= 1) || !(h >= 1)) return;
        var p = context.Painter2D;
        var o = new Vector2(box.X, box.Y);
        switch (Kind)
        {
            case "up": Chevron(p, o, w, h, new(0.25f, 0.65f), new(0.5f, 0.35f), new(0.75f, 0.65f)); break;
            case "down": Chevron(p, o, w, h, new(0.25f, 0.35f), new(0.5f, 0.65f), new(0.75f, 0.35f)); break;
            case "left": Chevron(p, o, w, h, new(0.65f, 0.25f), new(0.35f, 0.5f), new(0.65f, 0.75f)); break;
            case "right": Chevron(p, o, w, h, new(0.35f, 0.25f), new(0.65f, 0.5f), new(0.35f, 0.75f)); break;
            case "ring": Ring(p, o, w, h); break;
            case "bolt":
                Bolt(p, o + new Vector2(0, 2), w, h, C("0068C2"), 5f);
                Bolt(p, o, w, h, C("39E8FF"), 1.5f);
                break;
        }
    }

    static void Chevron(VectorPainter p, Vector2 o, float w, float h, Vector2 a, Vector2 b, Vector2 c)
    {
        p.StrokeColor = C("193C69");
        p.LineWidth = 2;
        p.BeginPath();
        p.MoveTo(o + new Vector2(a.X * w, a.Y * h));
        p.LineTo(o + new Vector2(b.X * w, b.Y * h));
        p.LineTo(o + new Vector2(c.X * w, c.Y * h));
        p.Stroke();
    }

    /// <summary>Steps of the ring's arc: <see cref="Value"/> × 52 rounded half to even, at least one.</summary>
    public static int RingSteps(float value)
    {
        // A value that is not a number draws the first step, as an empty ring does.
        if (float.IsNaN(value)) value = 0;
        return Math.Max(1, (int)Math.Round(Math.Clamp(value, 0f, 1f) * 52f));
    }

    void Ring(VectorPainter p, Vector2 o, float w, float h)
    {
        int n = RingSteps(Value);
        for (int pass = 0; pass < 2; pass++)
        {
            p.StrokeColor = pass == 0 ? Color.White : C("57EFFF");
            p.LineWidth = pass == 0 ? 6 : 3;
            p.BeginPath();
            for (int j = 0; j <= n; j++)
            {
                float a = (j * 300f / 52f - 90f) * MathF.PI / 180f;
                var pt = o + new Vector2(w / 2 + (w / 2 - 5) * MathF.Cos(a), h / 2 + (h / 2 - 5) * MathF.Sin(a));
                if (j == 0) p.MoveTo(pt); else p.LineTo(pt);
            }
            p.Stroke();
        }
    }

    static void Bolt(VectorPainter p, Vector2 o, float w, float h, Color fill, float lineWidth)
    {
        p.BeginPath();
        for (int i = 0; i < BoltPoints.Length; i++)
        {
            var pt = o + new Vector2(BoltPoints[i].X * w, BoltPoints[i].Y * h);
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.ClosePath();
        p.FillColor = fill;
        p.Fill(FillRule.NonZero);
        p.StrokeColor = Color.White;
        p.LineWidth = lineWidth;
        p.Stroke();
    }
}
