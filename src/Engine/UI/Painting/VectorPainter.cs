using System.Numerics;
using SkiaSharp;

namespace Ostrand.Engine.UI;

public enum LineJoin : byte { Miter, Bevel, Round }
public enum LineCap : byte { Butt, Round, Square }
public enum FillRule : byte { NonZero, OddEven }
public enum PathVerb : byte { Move, Line, Cubic, Close }

/// <summary>One step of a path: a move, a line, a cubic curve (two control points and its end) or a close.</summary>
public readonly record struct PathSegment(PathVerb Verb, Vector2 P1, Vector2 P2 = default, Vector2 P3 = default)
{
    /// <summary>Where the segment ends (for a close: nowhere new).</summary>
    public Vector2 End => Verb == PathVerb.Cubic ? P3 : P1;
}

public enum PaintKind : byte { Fill, Stroke }

/// <summary>A fill or a stroke of the path as it stood when it was painted.</summary>
/// <remarks>
/// A painter keeps its operations and their segments from one recording to the next, so a
/// repaint records without allocating: an operation is valid until its painter is cleared.
/// </remarks>
public sealed class PaintOperation
{
    readonly List<PathSegment> store;
    int start, count;

    internal PaintOperation(List<PathSegment> store) => this.store = store;

    internal void Set(PaintKind kind, int first, int length, Color color, float width, LineJoin join, LineCap cap, FillRule rule)
    {
        Kind = kind; start = first; count = length; Color = color; LineWidth = width; Join = join; Cap = cap; Rule = rule;
    }

    public PaintKind Kind { get; private set; }
    /// <summary>A copy of the path's segments.</summary>
    public IReadOnlyList<PathSegment> Path => Segments.ToArray();
    internal ReadOnlySpan<PathSegment> Segments => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(store).Slice(start, count);
    public Color Color { get; private set; }
    public float LineWidth { get; private set; }
    public LineJoin Join { get; private set; }
    public LineCap Cap { get; private set; }
    public FillRule Rule { get; private set; }

    /// <summary>The points the path passes through (move, line and curve ends), in order.</summary>
    public IEnumerable<Vector2> Points
    {
        get
        {
            foreach (var s in Path)
                if (s.Verb != PathVerb.Close) yield return s.End;
        }
    }

    public int ClosedSubpaths => Path.Count(s => s.Verb == PathVerb.Close);
}

/// <summary>
/// Paths of lines and cubic curves, filled by the non-zero (or even-odd) rule and stroked with
/// a width, joins and caps. The painter records what it is asked to paint; the recording is
/// rasterised anti-aliased with SkiaSharp, into an element's content or an offscreen bitmap.
/// </summary>
public sealed class VectorPainter
{
    readonly List<PathSegment> path = new();
    readonly List<PaintOperation> operations = new();
    // What the operations painted, one after another, and operations kept for the next recording.
    readonly List<PathSegment> recorded = new();
    readonly List<PaintOperation> spareOperations = new();
    // Paths and paints kept for the next preparation: a repaint makes no new wrappers.
    readonly List<SKPath> sparePaths = new();
    readonly SKPaint outlinePaint = new() { IsAntialias = true };
    readonly SKPaint fillPaint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };

    public Color FillColor { get; set; } = Color.White;
    public Color StrokeColor { get; set; } = Color.Black;
    public float LineWidth { get; set; } = 1f;
    public LineJoin LineJoin { get; set; } = LineJoin.Miter;
    public LineCap LineCap { get; set; } = LineCap.Butt;

    public IReadOnlyList<PaintOperation> Operations => operations;

    public void BeginPath() => path.Clear();
    public void MoveTo(Vector2 p) => path.Add(new PathSegment(PathVerb.Move, p));

    public void LineTo(Vector2 p)
    {
        if (path.Count == 0) { MoveTo(p); return; }
        path.Add(new PathSegment(PathVerb.Line, p));
    }

    public void BezierCurveTo(Vector2 control1, Vector2 control2, Vector2 end)
    {
        if (path.Count == 0) MoveTo(control1);
        path.Add(new PathSegment(PathVerb.Cubic, control1, control2, end));
    }

    public void ClosePath()
    {
        if (path.Count > 0) path.Add(new PathSegment(PathVerb.Close, default));
    }

    public void Fill(FillRule rule = FillRule.NonZero) => Record(PaintKind.Fill, FillColor, 0, rule);

    public void Stroke() => Record(PaintKind.Stroke, StrokeColor, LineWidth, FillRule.NonZero);

    void Record(PaintKind kind, Color color, float width, FillRule rule)
    {
        int first = recorded.Count;
        recorded.AddRange(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(path));
        PaintOperation op;
        if (spareOperations.Count > 0)
        {
            op = spareOperations[^1];
            spareOperations.RemoveAt(spareOperations.Count - 1);
        }
        else op = new PaintOperation(recorded);
        op.Set(kind, first, path.Count, color, width, LineJoin, LineCap, rule);
        operations.Add(op);
    }

    /// <summary>Forgets the recording and the current path (paint settings stay).</summary>
    public void Clear()
    {
        spareOperations.AddRange(operations);
        operations.Clear();
        recorded.Clear();
        path.Clear();
    }

    /// <summary>Draws the recording onto a canvas; <paramref name="scale"/> pixels per unit, <paramref name="offset"/> in units.</summary>
    public void Render(SKCanvas canvas, float scale, Vector2 offset = default)
    {
        using var skPath = new SKPath();
        using var paint = new SKPaint { IsAntialias = true };
        foreach (var op in operations)
        {
            skPath.Reset();
            foreach (var s in op.Segments)
            {
                switch (s.Verb)
                {
                    case PathVerb.Move: skPath.MoveTo(P(s.P1, scale, offset)); break;
                    case PathVerb.Line: skPath.LineTo(P(s.P1, scale, offset)); break;
                    case PathVerb.Cubic: skPath.CubicTo(P(s.P1, scale, offset), P(s.P2, scale, offset), P(s.P3, scale, offset)); break;
                    case PathVerb.Close: skPath.Close(); break;
                }
            }
            paint.Color = new SKColor(op.Color.R8, op.Color.G8, op.Color.B8, op.Color.A8);
            if (op.Kind == PaintKind.Fill)
            {
                skPath.FillType = op.Rule == FillRule.NonZero ? SKPathFillType.Winding : SKPathFillType.EvenOdd;
                paint.Style = SKPaintStyle.Fill;
            }
            else
            {
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = op.LineWidth * scale;
                paint.StrokeJoin = op.Join switch { LineJoin.Round => SKStrokeJoin.Round, LineJoin.Bevel => SKStrokeJoin.Bevel, _ => SKStrokeJoin.Miter };
                paint.StrokeCap = op.Cap switch { LineCap.Round => SKStrokeCap.Round, LineCap.Square => SKStrokeCap.Square, _ => SKStrokeCap.Butt };
            }
            canvas.DrawPath(skPath, paint);
        }
    }

    static SKPoint P(Vector2 p, float scale, Vector2 offset) => new((p.X + offset.X) * scale, (p.Y + offset.Y) * scale);

    readonly List<(SKPath Path, SKColor Color)> prepared = new();

    /// <summary>
    /// Turns the recording into filled outlines once (strokes outlined by their width, joins and
    /// caps), so that painting it piece by piece into several clips does not stroke it again.
    /// </summary>
    /// <remarks>
    /// PERF: with a <paramref name="clip"/> (in pixels), a curve whose control points all lie
    /// clear of it is filled as its chord and left out of strokes: the chord stays inside the
    /// curve's hull, so the winding of every pixel in the clip is the same, and a stroke there
    /// could not reach the clip. A small repaint of a long outline then costs little.
    /// </remarks>
    internal void Prepare(float scale, Vector2 offset, SKRect? clip = null)
    {
        Unprepare();
        var paint = outlinePaint;
        foreach (var op in operations)
        {
            var path = SparePath();
            bool stroke = op.Kind == PaintKind.Stroke;
            var box = clip ?? SKRect.Empty;
            if (clip != null)
            {
                float grow = (stroke ? op.LineWidth * scale : 0f) + 2f;
                box.Inflate(grow, grow);
            }
            SKPoint last = default;
            bool broken = false;
            foreach (var s in op.Segments)
            {
                switch (s.Verb)
                {
                    case PathVerb.Move: last = P(s.P1, scale, offset); path.MoveTo(last); broken = false; break;
                    case PathVerb.Line: last = P(s.P1, scale, offset); path.LineTo(last); break;
                    case PathVerb.Cubic:
                    {
                        var b = P(s.P1, scale, offset);
                        var c = P(s.P2, scale, offset);
                        var d = P(s.P3, scale, offset);
                        if (clip != null && Clear(box, last, b, c, d))
                        {
                            if (stroke) { path.MoveTo(d); broken = true; }
                            else path.LineTo(d);
                        }
                        else
                        {
                            if (broken) { path.MoveTo(last); broken = false; }
                            path.CubicTo(b, c, d);
                        }
                        last = d;
                        break;
                    }
                    case PathVerb.Close: if (!broken) path.Close(); break;
                }
            }
            if (op.Kind == PaintKind.Stroke)
            {
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = op.LineWidth * scale;
                paint.StrokeJoin = op.Join switch { LineJoin.Round => SKStrokeJoin.Round, LineJoin.Bevel => SKStrokeJoin.Bevel, _ => SKStrokeJoin.Miter };
                paint.StrokeCap = op.Cap switch { LineCap.Round => SKStrokeCap.Round, LineCap.Square => SKStrokeCap.Square, _ => SKStrokeCap.Butt };
                var outline = SparePath();
                paint.GetFillPath(path, outline);
                path.Reset();
                sparePaths.Add(path);
                path = outline;
                path.FillType = SKPathFillType.Winding;
            }
            else path.FillType = op.Rule == FillRule.NonZero ? SKPathFillType.Winding : SKPathFillType.EvenOdd;
            prepared.Add((path, new SKColor(op.Color.R8, op.Color.G8, op.Color.B8, op.Color.A8)));
            if (!path.IsEmpty) Ink = Ink.IsEmpty ? path.Bounds : SKRect.Union(Ink, path.Bounds);
        }
    }

    /// <summary>The pixels what <see cref="Prepare"/> made can reach (before anti-aliasing): empty when it paints nothing.</summary>
    internal SKRect Ink { get; private set; }

    /// <summary>Whether four points all lie on one outer side of a box.</summary>
    static bool Clear(SKRect box, SKPoint a, SKPoint b, SKPoint c, SKPoint d) =>
        (a.X < box.Left && b.X < box.Left && c.X < box.Left && d.X < box.Left)
        || (a.X > box.Right && b.X > box.Right && c.X > box.Right && d.X > box.Right)
        || (a.Y < box.Top && b.Y < box.Top && c.Y < box.Top && d.Y < box.Top)
        || (a.Y > box.Bottom && b.Y > box.Bottom && c.Y > box.Bottom && d.Y > box.Bottom);

    /// <summary>Paints what <see cref="Prepare"/> made; the canvas's own transform and clip apply.</summary>
    internal void RenderPrepared(SKCanvas canvas)
    {
        foreach (var (path, color) in prepared)
        {
            fillPaint.Color = color;
            canvas.DrawPath(path, fillPaint);
        }
    }

    internal void Unprepare()
    {
        foreach (var (path, _) in prepared)
        {
            path.Reset();
            sparePaths.Add(path);
        }
        prepared.Clear();
        Ink = SKRect.Empty;
    }

    SKPath SparePath()
    {
        if (sparePaths.Count == 0) return new SKPath();
        var path = sparePaths[^1];
        sparePaths.RemoveAt(sparePaths.Count - 1);
        return path;
    }

    /// <summary>
    /// Rasterises the recording into straight-alpha RGBA bytes of <paramref name="width"/> by
    /// <paramref name="height"/> pixels, rows from the top, or from the bottom (as textures hold
    /// them) with <paramref name="bottomRowFirst"/>.
    /// </summary>
    public byte[] Rasterize(int width, int height, float scale = 1f, Vector2 offset = default, bool bottomRowFirst = false)
    {
        var info = new SKImageInfo(Math.Max(1, width), Math.Max(1, height), SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            if (bottomRowFirst)
            {
                // Mirrored while painting, so no copy is needed to turn the rows over.
                canvas.Translate(0, info.Height);
                canvas.Scale(1, -1);
            }
            Render(canvas, scale, offset);
        }
        var bytes = bitmap.Bytes;
        for (int i = 0; i < bytes.Length; i += 4)
        {
            int a = bytes[i + 3];
            if (a == 0 || a == 255) continue;
            bytes[i] = (byte)Math.Min(255, bytes[i] * 255 / a);
            bytes[i + 1] = (byte)Math.Min(255, bytes[i + 1] * 255 / a);
            bytes[i + 2] = (byte)Math.Min(255, bytes[i + 2] * 255 / a);
        }
        return bytes;
    }
}

/// <summary>What an element's content generation receives: the element and a painter to draw it with.</summary>
public sealed class MeshGenerationContext
{
    internal MeshGenerationContext(UiElement element, VectorPainter painter)
    {
        VisualElement = element;
        Painter2D = painter;
    }

    public UiElement VisualElement { get; }
    public VectorPainter Painter2D { get; }

    /// <summary>Runs an element's content generation into a fresh painter (headless; what drawing would paint).</summary>
    public static VectorPainter Generate(UiElement element)
    {
        var painter = new VectorPainter();
        element.InvokeGenerateVisualContent(new MeshGenerationContext(element, painter));
        return painter;
    }
}
