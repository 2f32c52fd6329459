/*
 * Checks how the candy glyph paints its ring, bolt and chevrons, when it paints nothing, and that
 * it ignores the pointer. The tests get their element from Glyph, which puts it in a bare panel
 * and runs an update, because the shapes are worked out from the laid-out box.
 * MeshGenerationContext.Generate then returns the recorded paint operations, whose kind, colour,
 * line width and points are compared in the glyph's own coordinates. UiSystem is reset before the
 * panel is made and again on disposal, so no panel carries over between tests.
 */
using Ostrand.Engine;
using System.Numerics;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.framework;

public sealed class OstrandCandyGlyphTests : SceneTest
{
    readonly UiPanel panel;

    public OstrandCandyGlyphTests()
    {
        UiSystem.Reset();
        panel = new UiPanel(new PanelSettings());
    }

    public override void Dispose()
    {
        UiSystem.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The glyph sits 10 in from the panel's top left, but its operations count from its own
    /// corner, so expected points leave the 10 out. The update has to follow the sizes, since
    /// drawing reads the laid-out box. A second call in one test lays another glyph over the first.
    /// </summary>
    OstrandCandyGlyph Glyph(string kind, float w, float h, float value = 1)
    {
        var g = new OstrandCandyGlyph(kind) { Value = value };
        g.Style.Position = Position.Absolute;
        g.Style.Left = 10;
        g.Style.Top = 10;
        g.Style.Width = w;
        g.Style.Height = h;
        panel.VisualTree.Add(g);
        panel.Update();
        return g;
    }

    static Color Hex(string hex) { Color.TryParseHex(hex, out var c); return c; }

    /// <summary>
    /// One side under 1 is enough to draw nothing: 40 by 0.9 is refused for its height alone.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(40f, 0.9f)]
    [InlineData(0f, 0f)]
    public void A_glyph_without_size_draws_nothing(float w, float h)
    {
        var g = Glyph("bolt", w, h);
        Assert.Empty(MeshGenerationContext.Generate(g).Operations);
    }

    [Fact]
    public void A_new_glyph_is_full_and_ignores_the_pointer()
    {
        var g = Glyph("ring", 40, 40);
        Assert.Equal(1f, g.Value);
        Assert.Equal(PickingMode.Ignore, g.PickingMode);
        // (30, 30) is the centre of a 40 by 40 box that starts at 10, so a hit there is ruled out
        // by the picking mode and not by the position.
        Assert.NotSame(g, panel.Pick(new Vector2(30, 30)));
        Assert.Empty(MeshGenerationContext.Generate(Glyph("plus-or-anything", 40, 40)).Operations);
    }

    [Fact]
    public void The_ring_is_an_ellipse_five_inside_the_box_starting_at_the_top()
    {
        var ops = MeshGenerationContext.Generate(Glyph("ring", 100, 60)).Operations;
        Assert.Equal(2, ops.Count);
        Assert.All(ops, o => Assert.Equal(PaintKind.Stroke, o.Kind));
        Assert.Equal((Color.White, 6f), (ops[0].Color, ops[0].LineWidth));
        Assert.Equal((Hex("57EFFF"), 3f), (ops[1].Color, ops[1].LineWidth));
        var points = ops[0].Points.ToList();
        // A full ring has 52 steps, and the starting point makes 53. Both strokes run over the
        // same points, the narrow coloured one on top of the wide white one.
        Assert.Equal(53, points.Count);
        Assert.Equal(points, ops[1].Points.ToList());
        Assert.Equal(50, points[0].X, 3);
        Assert.Equal(5, points[0].Y, 3);
        foreach (var p in points)
        {
            // The centre is (50, 30) and the radii are 50 - 5 = 45 and 30 - 5 = 25; a point on the
            // ellipse gives a sum of squares of 1.
            float ex = (p.X - 50) / 45, ey = (p.Y - 30) / 25;
            Assert.Equal(1, ex * ex + ey * ey, 3);
        }
        // Full ring: 300 degrees clockwise from the top, ending at 210 degrees (the gap is at the upper left).
        var last = points[^1];
        Assert.Equal(50 + 45 * MathF.Cos(210 * MathF.PI / 180), last.X, 2);
        Assert.Equal(30 + 25 * MathF.Sin(210 * MathF.PI / 180), last.Y, 2);
    }

    /// <summary>
    /// The count is the value times 52, rounded, with a minimum of 1, so an empty ring still has
    /// one step. 0.1346154 gives just over 7 and stays at 7.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 26)]
    [InlineData(0f, 1)]
    [InlineData(0.125f, 6)] // 6.5 steps round half to even
    [InlineData(0.1346154f, 7)]
    [InlineData(1f, 52)]
    public void The_ring_takes_its_step_count_from_the_value(float value, int steps)
    {
        Assert.Equal(steps, OstrandCandyGlyph.RingSteps(value));
        var ops = MeshGenerationContext.Generate(Glyph("ring", 80, 80, value)).Operations;
        var points = ops[0].Points.ToList();
        Assert.Equal(steps + 1, points.Count);
        // Steps keep their size of 300 / 52 degrees whatever the value, so a smaller value
        // shortens the arc. For 26 steps the end is 150 - 90 = 60 degrees, at about (57.5, 70.3).
        float endAngle = steps * 300f / 52f - 90f;
        Assert.Equal(40 + 35 * MathF.Cos(endAngle * MathF.PI / 180), points[^1].X, 2);
        Assert.Equal(40 + 35 * MathF.Sin(endAngle * MathF.PI / 180), points[^1].Y, 2);
    }

    [Fact]
    public void The_bolt_is_drawn_twice_the_first_pass_two_below_the_second()
    {
        var ops = MeshGenerationContext.Generate(Glyph("bolt", 50, 80)).Operations;
        Assert.Equal(new[] { PaintKind.Fill, PaintKind.Stroke, PaintKind.Fill, PaintKind.Stroke }, ops.Select(o => o.Kind));
        Assert.Equal(Hex("0068C2"), ops[0].Color);
        Assert.Equal(FillRule.NonZero, ops[0].Rule);
        Assert.Equal((Color.White, 5f), (ops[1].Color, ops[1].LineWidth));
        Assert.Equal(Hex("39E8FF"), ops[2].Color);
        Assert.Equal((Color.White, 1.5f), (ops[3].Color, ops[3].LineWidth));
        var shadow = ops[0].Points.ToList();
        var face = ops[2].Points.ToList();
        Assert.Equal(6, face.Count);
        Assert.All(ops, o => Assert.Equal(1, o.ClosedSubpaths));
        // The comparison is exact: the shadow has to be the face moved by 2 downwards, point for
        // point.
        for (int i = 0; i < 6; i++) Assert.Equal(face[i] + new Vector2(0, 2), shadow[i]);
        Assert.Equal(new Vector2(0.55f * 50, 0.02f * 80), face[0]);
        Assert.Equal(new Vector2(0.34f * 50, 0.98f * 80), face[3]);
    }

    [Fact]
    public void The_bolt_paints_its_face_over_its_shadow()
    {
        var g = Glyph("bolt", 50, 80);
        var painter = MeshGenerationContext.Generate(g);
        // The bitmap is 84 high for a box of 80, because the shadow's point 3 lies at 78.4 + 2 =
        // 80.4.
        var rgba = painter.Rasterize(50, 84);
        // Pixels are stored row by row in four bytes each, so (27, 40) starts at (40 * 50 + 27) *
        // 4 = 8108.
        Color At(int x, int y) { int i = (y * 50 + x) * 4; return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]); }
        // Inside the bolt's body: the cyan face.
        var face = At(27, 40);
        Assert.InRange(face.R8 - Hex("39E8FF").R8, -8, 8);
        Assert.InRange(face.B8 - Hex("39E8FF").B8, -8, 8);
        Assert.Equal(255, face.A8);
        // Outside the bolt: nothing.
        Assert.Equal(0, At(2, 2).A8);
    }

    [Theory]
    [InlineData("up", 0.25f, 0.65f, 0.5f, 0.35f, 0.75f, 0.65f)]
    [InlineData("down", 0.25f, 0.35f, 0.5f, 0.65f, 0.75f, 0.35f)]
    [InlineData("left", 0.65f, 0.25f, 0.35f, 0.5f, 0.65f, 0.75f)]
    [InlineData("right", 0.35f, 0.25f, 0.65f, 0.5f, 0.35f, 0.75f)]
    public void Chevrons_are_one_open_stroke_of_three_points(string kind, float ax, float ay, float bx, float by, float cx, float cy)
    {
        var g = Glyph(kind, 20, 40);
        // Glyph has already laid the element out, so the padding needs a second update before the
        // content box shrinks to 16 by 36. For "up" the tip is then at (10, 14.6).
        g.Style.SetPaddings(2);
        panel.Update();
        var ops = MeshGenerationContext.Generate(g).Operations;
        var op = Assert.Single(ops);
        Assert.Equal((PaintKind.Stroke, Hex("193C69"), 2f), (op.Kind, op.Color, op.LineWidth));
        Assert.Equal(0, op.ClosedSubpaths);
        // In the content box: 2 in from each side.
        var expected = new[] { new Vector2(2 + ax * 16, 2 + ay * 36), new Vector2(2 + bx * 16, 2 + by * 36), new Vector2(2 + cx * 16, 2 + cy * 36) };
        var points = op.Points.ToList();
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(expected[i].X, points[i].X, 3);
            Assert.Equal(expected[i].Y, points[i].Y, 3);
        }
    }
}
