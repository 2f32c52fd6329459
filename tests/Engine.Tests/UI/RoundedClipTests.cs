/*
 * Checks that a box with hidden overflow cuts its children to its rounded corners. DrawFill builds
 * the box and an equally large red child, swaps a Recorder in for the current UI submission, and
 * lets the renderer draw the panel into it. The recorded vertices become an area and a list of
 * corner points, which the two tests compare with geometry worked out by hand.
 */
using System.Numerics;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;
using Raylib_cs;

namespace Ostrand.Engine.Tests.UI;

/// <summary>Clipping to rounded corners, read from the quads the renderer hands over (no window).</summary>
public sealed class RoundedClipTests : UiTest
{
    /// <summary>
    /// Keeps only the vertices and ignores targets, scissors and panel ends. A clip applied by
    /// Scissor alone would therefore not shrink the measured area; the cut must show in the
    /// vertices themselves.
    /// </summary>
    sealed class Recorder : IUiSubmission
    {
        public readonly List<UiVertex> Vertices = new();
        public uint DefaultTexture() => 1;
        public void BeginTarget(RenderTexture2D target) { }
        public void EndTarget() { }
        public void Clear(Color32 colour) { }
        public void Scissor(int x, int y, int width, int height) { }
        public void EndScissor() { }
        public void Quads(uint texture, ReadOnlySpan<UiVertex> vertices) { foreach (var v in vertices) Vertices.Add(v); }
        public void EndPanel(bool flush) { }
    }

    /// <summary>Area and vertices of the red quads drawn by a 100 x 100 clipping box with corner radius <paramref name="radius"/>.</summary>
    (float Area, List<Vector2> Points) DrawFill(float radius)
    {
        var track = Box(Root, s =>
        {
            s.Position = Position.Absolute; s.Left = 50; s.Top = 50; s.Width = 100; s.Height = 100;
            s.Overflow = Overflow.Hidden; s.SetRadii(radius);
        });
        // A fill as large as the track.
        Box(track, s => { s.Position = Position.Absolute; s.Width = 100; s.Height = 100; s.BackgroundColor = Color.Red; });
        Layout();
        var recorder = new Recorder();
        // Both values are static, so they are saved here and put back in the finally block even
        // when drawing throws. Otherwise later tests would draw into this recorder.
        var previous = UiSubmission.Current;
        bool graphics = Application.HasGraphics;
        try
        {
            UiSubmission.Current = recorder;
            Application.HasGraphics = true;
            UiRenderer.DrawPanel(Panel);
        }
        finally
        {
            UiSubmission.Current = previous;
            Application.HasGraphics = graphics;
        }
        float area = 0;
        var points = new List<Vector2>();
        // Four vertices in a row form one quad.
        for (int q = 0; q + 3 < recorder.Vertices.Count; q += 4)
        {
            var v = recorder.Vertices;
            if (v[q].R != 255 || v[q].G != 0) continue;
            var p = new Vector2[4];
            for (int j = 0; j < 4; j++) p[j] = new Vector2(v[q + j].X, v[q + j].Y);
            points.AddRange(p);
            // Splits the quad along the diagonal from p[0] to p[2], which gives the right area for
            // a convex quad. A quad with two equal corners simply adds one empty triangle.
            area += Triangle(p[0], p[1], p[2]) + Triangle(p[0], p[2], p[3]);
        }
        return (area, points);
    }

    static float Triangle(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;

    [Fact]
    public void Children_of_a_rounded_clipping_box_are_cut_to_its_corners()
    {
        var (area, points) = DrawFill(20);
        // The rounded square's area: the corners lose (4 - pi) r squared.
        Assert.Equal(10000 - (4 - MathF.PI) * 400, area, 100f);
        foreach (var p in points)
        {
            // No point of the fill lies in a corner outside its quarter circle.
            var local = p - new Vector2(50, 50);
            // The centre of the nearest corner's circle, 20 in from both edges.
            var corner = new Vector2(local.X < 50 ? 20 : 80, local.Y < 50 ? 20 : 80);
            bool inCornerBox = (local.X < 20 || local.X > 80) && (local.Y < 20 || local.Y > 80);
            if (inCornerBox) Assert.True(Vector2.Distance(local, corner) <= 20.01f, $"{local} outside the corner");
        }
    }

    [Fact]
    public void A_square_clipping_box_leaves_the_quads_whole()
    {
        var (area, points) = DrawFill(0);
        Assert.Equal(10000f, area, 0.01f);
        // Four points mean one quad, so a zero radius adds no extra geometry.
        Assert.Equal(4, points.Count);
    }
}
