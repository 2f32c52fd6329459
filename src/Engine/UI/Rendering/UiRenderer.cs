using System.Numerics;
using Ostrand.Engine.Rendering;
using Raylib_cs;

namespace Ostrand.Engine.UI;

/// <summary>
/// Draws a panel: rounded boxes with per-corner radii and per-side borders, pictures
/// stretched, cropped, fitted or nine-sliced, vector content, text, clipping for overflow,
/// opacity down the tree and each element's transform, children in order. Geometry is
/// transformed on the CPU into quads in target pixels, collected in drawing order in runs of
/// one texture and handed to <see cref="UiSubmission.Current"/> run by run, so rotation and
/// scale need no state changes and consecutive glyphs of one atlas page go out together.
/// </summary>
/// <remarks>
/// PERF: an element's box and its text's glyph quads are kept in the element with the exact
/// inputs they were built from (world transform, size, opacity, style values, text layout);
/// a frame where those are equal copies the kept quads instead of building them again. A
/// kept group that lies wholly outside the clip rectangle is left out. Pictures, painted
/// vector content and the text cursor are built every frame (a few quads each).
/// </remarks>
public static class UiRenderer
{
    const int MaxCornerSegments = 10;
    static readonly Vector2[] outer = new Vector2[4 * (MaxCornerSegments + 1)];
    static readonly Vector2[] inner = new Vector2[4 * (MaxCornerSegments + 1)];
    static readonly Stack<(int X, int Y, int W, int H)> clips = new();
    static float ppu = 1;
    /// <summary>The render texture the panel being drawn paints into, if any.</summary>
    static RenderTexture? current;
    static uint whiteTexture;
    /// <summary>The frame's quads not yet handed over, in drawing order.</summary>
    static readonly UiGeometry frame = new();
    /// <summary>Where the shape builders below write: the frame, or an element's kept quads while they are rebuilt.</summary>
    static UiGeometry sink = frame;

    /// <summary>Draws one panel now, into its target or the screen; the UI pass calls this for every panel.</summary>
    public static void DrawPanel(UiPanel panel, bool flush = true)
    {
        if (!Application.HasGraphics) return;
        panel.UpdateStyles();
        ppu = panel.PixelsPerUnit;
        var gl = UiSubmission.Current;
        whiteTexture = gl.DefaultTexture();
        var target = panel.Settings.TargetTexture;
        if (target != null)
        {
            if (!target.Exists()) return;
            var handle = target.RaylibTarget();
            if (handle.Id == 0 || handle.Texture.Id == 0) return;
            // Texture mode draws with y down like the screen, so the picture's top lands in the
            // target's last row: the render texture holds it bottom row first, as it holds a camera's.
            clips.Clear();
            bool all = panel.TakeRepaint(out var area);
            gl.BeginTarget(handle);
            current = target;
            if (!all)
            {
                // Only the changed box is cleared and drawn again; the rest of the picture stays.
                int x0 = Math.Max(0, (int)MathF.Floor(area.X)), y0 = Math.Max(0, (int)MathF.Floor(area.Y));
                int x1 = Math.Min(target.Width, (int)MathF.Ceiling(area.XMax)), y1 = Math.Min(target.Height, (int)MathF.Ceiling(area.YMax));
                if (x1 <= x0 || y1 <= y0)
                {
                    gl.EndTarget();
                    current = null;
                    return;
                }
                clips.Push((x0, y0, x1 - x0, y1 - y0));
                gl.Scissor(x0, y0, x1 - x0, y1 - y0);
            }
            var c = panel.Settings.ClearColor;
            gl.Clear(new Color32(c.R8, c.G8, c.B8, c.A8));
        }
        else
        {
            clips.Clear();
            panel.TakeRepaint(out _);
        }
        roundDepth = 0;
        frame.Clear();
        sink = frame;
        try
        {
            DrawElement(panel.VisualTree, Matrix3x2.CreateScale(ppu), 1f);
            Submit();
        }
        finally
        {
            frame.Clear();
            sink = frame;
            gl.EndPanel(flush);
            if (clips.Count > 0) gl.EndScissor();
            clips.Clear();
            if (target != null)
            {
                gl.EndTarget();
                current = null;
            }
        }
    }

    /// <summary>Hands the frame's quads collected so far to the graphics layer, run by run.</summary>
    static void Submit()
    {
        if (roundDepth > 0) ClipFrameToRounds();
        var gl = UiSubmission.Current;
        for (int i = 0; i < frame.RunCount; i++)
        {
            ref readonly var run = ref frame.RunAt(i);
            gl.Quads(run.Texture, frame.Vertices(run));
        }
        frame.Clear();
    }

    /// <summary>Adds kept quads to the frame unless the clip rectangle hides all of them.</summary>
    static void Emit(UiGeometry kept)
    {
        if (kept.Count == 0) return;
        if (clips.Count > 0)
        {
            // No pixel centre lies beyond the bounds, so nothing visible is left out.
            var p = clips.Peek();
            if (kept.MaxX <= p.X || kept.MinX >= p.X + p.W || kept.MaxY <= p.Y || kept.MinY >= p.Y + p.H) return;
        }
        frame.Append(kept);
    }

    static void DrawElement(UiElement e, Matrix3x2 parentWorld, float parentOpacity)
    {
        var s = e.computed;
        if (s.display == DisplayStyle.None) return;
        var r = e.layoutRect;
        if (float.IsNaN(r.Width)) return;
        var world = e.LocalToParentMatrix() * parentWorld;
        float opacity = parentOpacity * s.opacity;
        if (opacity <= 0.001f) return;
        if (s.visibility == Visibility.Visible) DrawOwn(e, world, opacity, r.Width, r.Height);

        var kids = e.HierarchyChildren;
        if (kids.Count == 0) return;
        bool clip = s.overflow == Overflow.Hidden;
        if (clip && !PushClip(world, r.Width, r.Height)) return;
        bool rounded = clip && PushRoundClip(s, world, r.Width, r.Height);
        for (int i = 0; i < kids.Count; i++) DrawElement(kids[i], world, opacity);
        if (rounded) PopRoundClip();
        if (clip) PopClip();
    }

    // ---- rounded clipping --------------------------------------------------------------------

    /// <summary>The rounded outlines children are clipped to, in target pixels, innermost last.</summary>
    static readonly List<Vector2[]> roundClips = new();
    static int roundDepth;
    static readonly UiGeometry clipScratch = new();
    static Vector2[] polyA = new Vector2[64], polyB = new Vector2[64];
    static Vector4[] attrA = new Vector4[64], attrB = new Vector4[64], tintA = new Vector4[64], tintB = new Vector4[64];

    /// <summary>
    /// A clipping element with rounded corners clips its children to its rounded outline: the
    /// quads drawn inside are cut against it on the CPU (the outline is convex), so a meter's
    /// fill or a card's picture keeps the corners. What was drawn before is handed over first.
    /// </summary>
    static bool PushRoundClip(ComputedStyle s, Matrix3x2 m, float w, float h)
    {
        float maxR = MathF.Min(w, h) / 2;
        float tl = MathF.Min(s.BorderTopLeftRadius, maxR), tr = MathF.Min(s.BorderTopRightRadius, maxR);
        float br = MathF.Min(s.BorderBottomRightRadius, maxR), bl = MathF.Min(s.BorderBottomLeftRadius, maxR);
        if (tl <= 0 && tr <= 0 && br <= 0 && bl <= 0) return false;
        Submit();
        int n = Segments(MathF.Max(MathF.Max(tl, tr), MathF.Max(br, bl)));
        int count = Contour(outer, 0, 0, w, h, tl, tl, tr, tr, br, br, bl, bl, n);
        if (roundDepth == roundClips.Count) roundClips.Add(Array.Empty<Vector2>());
        var poly = roundClips[roundDepth];
        if (poly.Length != count) poly = roundClips[roundDepth] = new Vector2[count];
        for (int i = 0; i < count; i++) poly[i] = Vector2.Transform(outer[i], m);
        roundDepth++;
        return true;
    }

    static void PopRoundClip()
    {
        Submit();
        roundDepth--;
    }

    /// <summary>Cuts every quad of the frame against the active rounded outlines.</summary>
    static void ClipFrameToRounds()
    {
        for (int c = 0; c < roundDepth; c++)
        {
            var clip = roundClips[c];
            clipScratch.Clear();
            ClipGeometry(frame, clipScratch, clip);
            frame.Clear();
            frame.Append(clipScratch);
        }
    }

    /// <summary>Each quad of <paramref name="source"/> cut against a convex outline into <paramref name="into"/>, as quads.</summary>
    internal static void ClipGeometry(UiGeometry source, UiGeometry into, Vector2[] clip)
    {
        float orientation = 0;
        for (int i = 0; i < clip.Length; i++)
        {
            var a = clip[i];
            var b = clip[(i + 1) % clip.Length];
            orientation += a.X * b.Y - b.X * a.Y;
        }
        for (int r = 0; r < source.RunCount; r++)
        {
            ref readonly var run = ref source.RunAt(r);
            var v = source.Vertices(run);
            for (int q = 0; q + 3 < v.Length; q += 4)
            {
                int k = 0;
                for (int j = 0; j < 4; j++)
                {
                    polyA[k] = new Vector2(v[q + j].X, v[q + j].Y);
                    attrA[k] = new Vector4(v[q + j].U, v[q + j].V, 0, 0);
                    tintA[k] = new Vector4(v[q + j].R, v[q + j].G, v[q + j].B, v[q + j].A);
                    k++;
                }
                if (AllInside(polyA, 4, clip, orientation))
                {
                    v.Slice(q, 4).CopyTo(into.Add(run.Texture, 4));
                    continue;
                }
                for (int e = 0; e < clip.Length && k > 0; e++)
                    k = ClipEdge(clip[e], clip[(e + 1) % clip.Length], orientation, k);
                if (k < 3) continue;
                // A fan from the first corner, two triangles a quad, as the shapes above are sent.
                for (int i = 1; i + 1 < k; i += 2)
                {
                    var quad = into.Add(run.Texture, 4);
                    quad[0] = Vertex(0);
                    quad[1] = Vertex(i);
                    quad[2] = Vertex(i + 1);
                    quad[3] = Vertex(i + 2 < k ? i + 2 : i + 1);
                }
            }
        }
    }

    static UiVertex Vertex(int i)
    {
        var c = tintA[i];
        static byte B(float x) => (byte)Math.Clamp((int)MathF.Round(x), 0, 255);
        return new UiVertex(polyA[i].X, polyA[i].Y, attrA[i].X, attrA[i].Y, new Color32(B(c.X), B(c.Y), B(c.Z), B(c.W)));
    }

    static bool AllInside(Vector2[] pts, int count, Vector2[] clip, float orientation)
    {
        for (int e = 0; e < clip.Length; e++)
        {
            var a = clip[e];
            var d = clip[(e + 1) % clip.Length] - a;
            for (int i = 0; i < count; i++)
                if (Side(d, pts[i] - a, orientation) < -1e-4f) return false;
        }
        return true;
    }

    static float Side(Vector2 edge, Vector2 p, float orientation)
    {
        float cross = edge.X * p.Y - edge.Y * p.X;
        return orientation >= 0 ? cross : -cross;
    }

    /// <summary>One step of polygon clipping: keeps the part of polyA on the inner side of the edge a-b.</summary>
    static int ClipEdge(Vector2 a, Vector2 b, float orientation, int count)
    {
        var d = b - a;
        if (polyB.Length < count * 2 + 2) { polyB = new Vector2[count * 2 + 2]; attrB = new Vector4[count * 2 + 2]; tintB = new Vector4[count * 2 + 2]; }
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            var p = polyA[i];
            var q = polyA[(i + 1) % count];
            float sp = Side(d, p - a, orientation), sq = Side(d, q - a, orientation);
            if (sp >= 0) { polyB[k] = p; attrB[k] = attrA[i]; tintB[k] = tintA[i]; k++; }
            if ((sp >= 0) != (sq >= 0))
            {
                float t = sp / (sp - sq);
                polyB[k] = Vector2.Lerp(p, q, t);
                attrB[k] = Vector4.Lerp(attrA[i], attrA[(i + 1) % count], t);
                tintB[k] = Vector4.Lerp(tintA[i], tintA[(i + 1) % count], t);
                k++;
            }
        }
        (polyA, polyB) = (polyB, polyA);
        (attrA, attrB) = (attrB, attrA);
        (tintA, tintB) = (tintB, tintA);
        return k;
    }

    static void DrawOwn(UiElement e, Matrix3x2 m, float opacity, float w, float h)
    {
        var s = e.computed;
        float maxR = MathF.Min(w, h) / 2;
        float rtl = MathF.Min(s.BorderTopLeftRadius, maxR), rtr = MathF.Min(s.BorderTopRightRadius, maxR);
        float rbr = MathF.Min(s.BorderBottomRightRadius, maxR), rbl = MathF.Min(s.BorderBottomLeftRadius, maxR);
        bool rounded = rtl > 0 || rtr > 0 || rbr > 0 || rbl > 0;
        float bl = s.borderLeftWidth, bt = s.borderTopWidth, br = s.borderRightWidth, bb = s.borderBottomWidth;
        bool fill = s.backgroundColor.A > 0, border = bl > 0 || bt > 0 || br > 0 || bb > 0;
        var image = e is ImageElement img && img.DrawnTexture != null ? img : null;

        if (s.backgroundImage.Exists() || image != null)
        {
            // A picture lies between the fill and the border: all three are built as drawn.
            if (fill)
            {
                if (rounded) FillRounded(m, 0, 0, w, h, rtl, rtr, rbr, rbl, s.backgroundColor, opacity);
                else FillQuad(m, 0, 0, w, h, s.backgroundColor, opacity);
            }
            if (s.backgroundImage.Exists())
                DrawPicture(m, s.backgroundImage, bl, bt, w - bl - br, h - bt - bb, s.backgroundSize, s.backgroundImageTint, opacity,
                    s.sliceLeft, s.sliceTop, s.sliceRight, s.sliceBottom);
            if (image != null)
            {
                var cr = e.ContentRect;
                var tex = image.DrawnTexture!;
                var region = image.DrawnRegion;
                // The region counts from the bottom-left; pictures are drawn top row first.
                var uv = new Rect(region.X / tex.Width, 1 - (region.Y + region.Height) / tex.Height, region.Width / tex.Width, region.Height / tex.Height);
                DrawPicture(m, tex, cr.X, cr.Y, cr.Width, cr.Height, image.ScaleMode, image.Tint, opacity, 0, 0, 0, 0, uv);
            }
            if (border) DrawBorder(m, w, h, rtl, rtr, rbr, rbl, bl, bt, br, bb, s, opacity);
        }
        else if (fill || border)
        {
            var cache = e.drawCache ??= new UiDrawCache();
            var key = new BoxKey
            {
                World = m, Width = w, Height = h, Opacity = opacity, PixelsPerUnit = ppu,
                Radii = new Vector4(rtl, rtr, rbr, rbl), Borders = new Vector4(bl, bt, br, bb),
                Background = s.backgroundColor, Left = s.borderLeftColor, Top = s.borderTopColor, Right = s.borderRightColor,
                Bottom = s.borderBottomColor, White = whiteTexture,
            };
            if (!cache.HasBox || !BoxKey.Same(key, cache.BoxKey))
            {
                cache.BoxKey = key;
                cache.HasBox = true;
                sink = cache.Box;
                sink.Clear();
                if (fill)
                {
                    if (rounded) FillRounded(m, 0, 0, w, h, rtl, rtr, rbr, rbl, s.backgroundColor, opacity);
                    else FillQuad(m, 0, 0, w, h, s.backgroundColor, opacity);
                }
                if (border) DrawBorder(m, w, h, rtl, rtr, rbr, rbl, bl, bt, br, bb, s, opacity);
                sink = frame;
                cache.Box.ComputeBounds();
            }
            Emit(cache.Box);
        }
        if (e.HasVisualContent) VectorContent.Draw(e, m, opacity, ppu);
        if (e is TextElement t) DrawText(t, m, opacity);
    }

    // ---- boxes -----------------------------------------------------------------------------

    static Color32 C(Color c, float opacity) => new(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)MathF.Round(c.A * opacity * 255f), 0, 255));

    // PERF: everything goes out as quads (a triangle repeats its last corner), untextured shapes
    // on the default white texture, so that boxes, pictures and glyphs share draw calls until the
    // texture changes.
    static UiVertex Shape(Matrix3x2 m, float x, float y, Color32 c)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        return new UiVertex(p.X, p.Y, 0.5f, 0.5f, c);
    }

    static UiVertex Shape(Matrix3x2 m, Vector2 p, Color32 c)
    {
        p = Vector2.Transform(p, m);
        return new UiVertex(p.X, p.Y, 0.5f, 0.5f, c);
    }

    static void FillQuad(Matrix3x2 m, float x, float y, float w, float h, Color color, float opacity)
    {
        var c = C(color, opacity);
        var q = sink.Add(whiteTexture, 4);
        q[0] = Shape(m, x, y, c); q[1] = Shape(m, x, y + h, c); q[2] = Shape(m, x + w, y + h, c); q[3] = Shape(m, x + w, y, c);
    }

    static int Segments(float radius)
    {
        float px = radius * ppu;
        return px <= 0 ? 0 : Math.Clamp((int)MathF.Ceiling(px / 3f), 2, MaxCornerSegments);
    }

    /// <summary>Outline points clockwise from the top-left corner; elliptical corners of radii (rx, ry).</summary>
    static int Contour(Vector2[] pts, float x, float y, float w, float h,
        float tlx, float tly, float trx, float try_, float brx, float bry, float blx, float bly, int n)
    {
        int k = 0;
        Corner(pts, ref k, x + tlx, y + tly, tlx, tly, MathF.PI, n);
        Corner(pts, ref k, x + w - trx, y + try_, trx, try_, 1.5f * MathF.PI, n);
        Corner(pts, ref k, x + w - brx, y + h - bry, brx, bry, 0, n);
        Corner(pts, ref k, x + blx, y + h - bly, blx, bly, 0.5f * MathF.PI, n);
        return k;
    }

    static void Corner(Vector2[] pts, ref int k, float cx, float cy, float rx, float ry, float start, int n)
    {
        for (int i = 0; i <= n; i++)
        {
            float a = start + (MathF.PI / 2) * (n == 0 ? 0 : i / (float)n);
            pts[k++] = new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
    }

    static void FillRounded(Matrix3x2 m, float x, float y, float w, float h, float tl, float tr, float brr, float blr, Color color, float opacity)
    {
        int n = Segments(MathF.Max(MathF.Max(tl, tr), MathF.Max(brr, blr)));
        int count = Contour(outer, x, y, w, h, tl, tl, tr, tr, brr, brr, blr, blr, n);
        FillFan(m, outer, count, new Vector2(x + w / 2, y + h / 2), color, opacity);
    }

    static void FillFan(Matrix3x2 m, Vector2[] pts, int count, Vector2 centre, Color color, float opacity)
    {
        // PERF: a quad (centre, c, b, a) is drawn as the triangles (centre, c, b) and (centre, b, a),
        // so each quad carries two neighbouring triangles of the fan, corners in the same order as
        // one triangle a quad would give; an odd last one repeats its last corner.
        var c = C(color, opacity);
        var q = sink.Add(whiteTexture, (count + 1) / 2 * 4);
        var mid = Shape(m, centre, c);
        int k = 0;
        for (int i = 0; i < count; i += 2)
        {
            var a = Shape(m, pts[i], c);
            var b = Shape(m, pts[(i + 1) % count], c);
            q[k++] = mid;
            if (i + 1 < count)
            {
                q[k++] = Shape(m, pts[(i + 2) % count], c);
                q[k++] = b;
            }
            else
            {
                q[k++] = b;
                q[k++] = a;
            }
            q[k++] = a;
        }
    }

    static void DrawBorder(Matrix3x2 m, float w, float h, float tl, float tr, float brr, float blr,
        float bl, float bt, float br, float bb, ComputedStyle s, float opacity)
    {
        int n = Segments(MathF.Max(MathF.Max(tl, tr), MathF.Max(brr, blr)));
        int count = Contour(outer, 0, 0, w, h, tl, tl, tr, tr, brr, brr, blr, blr, n);
        Contour(inner, bl, bt, MathF.Max(0, w - bl - br), MathF.Max(0, h - bt - bb),
            MathF.Max(0, tl - bl), MathF.Max(0, tl - bt), MathF.Max(0, tr - br), MathF.Max(0, tr - bt),
            MathF.Max(0, brr - br), MathF.Max(0, brr - bb), MathF.Max(0, blr - bl), MathF.Max(0, blr - bb), n);
        int per = n + 1;
        for (int i = 0; i < count; i++)
        {
            int j = (i + 1) % count;
            // Which side a piece belongs to: corners split halfway between their two sides.
            int corner = i / per, within = i % per;
            bool firstHalf = within < per / 2.0f - 0.5f || per == 1;
            var side = corner switch
            {
                0 => firstHalf ? s.borderLeftColor : s.borderTopColor,
                1 => firstHalf ? s.borderTopColor : s.borderRightColor,
                2 => firstHalf ? s.borderRightColor : s.borderBottomColor,
                _ => firstHalf ? s.borderBottomColor : s.borderLeftColor,
            };
            if (within == n) side = corner switch { 0 => s.borderTopColor, 1 => s.borderRightColor, 2 => s.borderBottomColor, _ => s.borderLeftColor };
            float width = corner switch { 0 => firstHalf ? bl : bt, 1 => firstHalf ? bt : br, 2 => firstHalf ? br : bb, _ => firstHalf ? bb : bl };
            if (within == n) width = corner switch { 0 => bt, 1 => br, 2 => bb, _ => bl };
            if (width <= 0 || side.A <= 0) continue;
            var c = C(side, opacity);
            var q = sink.Add(whiteTexture, 4);
            q[0] = Shape(m, outer[i], c); q[1] = Shape(m, inner[i], c); q[2] = Shape(m, inner[j], c); q[3] = Shape(m, outer[j], c);
        }
    }

    // ---- pictures --------------------------------------------------------------------------

    static void TexQuad(Matrix3x2 m, uint texture, float x, float y, float w, float h, float u0, float v0, float u1, float v1, Color32 c)
    {
        if (w <= 0 || h <= 0) return;
        var q = sink.Add(texture, 4);
        q[0] = TexVertex(m, x, y, u0, v0, c);
        q[1] = TexVertex(m, x, y + h, u0, v1, c);
        q[2] = TexVertex(m, x + w, y + h, u1, v1, c);
        q[3] = TexVertex(m, x + w, y, u1, v0, c);
    }

    static UiVertex TexVertex(Matrix3x2 m, float x, float y, float u, float v, Color32 c)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        return new UiVertex(p.X, p.Y, u, v, c);
    }

    /// <summary>
    /// A quad of an engine texture. Those keep the picture's bottom row first, so v is given
    /// from the top (as the boxes run) and turned over here.
    /// </summary>
    static void PictureQuad(Matrix3x2 m, uint texture, float x, float y, float w, float h, float u0, float vTop, float u1, float vBottom, Color32 c) =>
        TexQuad(m, texture, x, y, w, h, u0, 1 - vTop, u1, 1 - vBottom, c);

    /// <summary>One tile of painted vector content, left out when the clip rectangle hides it.</summary>
    internal static void DrawTile(Matrix3x2 m, uint texture, float x, float y, float w, float h, float opacity)
    {
        if (clips.Count > 0)
        {
            var box = UiElement.TransformRect(m, new Rect(x, y, w, h));
            var p = clips.Peek();
            if (box.XMax <= p.X || box.X >= p.X + p.W || box.YMax <= p.Y || box.Y >= p.Y + p.H) return;
        }
        PictureQuad(m, texture, x, y, w, h, 0, 0, 1, 1, C(Color.White, opacity));
    }

    internal static void DrawTexture(Matrix3x2 m, Texture texture, float x, float y, float w, float h, Color tint, float opacity)
    {
        uint id = texture.GpuTexture();
        if (id != 0) PictureQuad(m, id, x, y, w, h, 0, 0, 1, 1, C(tint, opacity));
    }

    static void DrawPicture(Matrix3x2 m, Texture tex, float x, float y, float w, float h, BackgroundSize mode, Color tint, float opacity,
        float sl, float st, float sr, float sb, Rect? part = null)
    {
        if (w <= 0 || h <= 0) return;
        // A panel's own target shown inside itself would be read while it is drawn.
        if (tex == current) return;
        // A target nothing has drawn into yet is blank; making it now would switch framebuffers mid-panel.
        if (tex is RenderTexture { IsCreated: false }) return;
        uint id = tex.GpuTexture();
        if (id == 0) return;
        var c = C(tint, opacity);
        // A part of the texture: its own size in pixels, and texture coordinates inside it.
        var uv = part ?? new Rect(0, 0, 1, 1);
        if (uv.Width <= 0 || uv.Height <= 0) return;
        float tw = tex.Width * uv.Width, th = tex.Height * uv.Height;
        if (part == null && (sl > 0 || st > 0 || sr > 0 || sb > 0))
        {
            NineSlice(m, id, tw, th, x, y, w, h, sl, st, sr, sb, c);
            return;
        }
        switch (mode)
        {
            case BackgroundSize.ScaleAndCrop:
            {
                float scale = MathF.Max(w / tw, h / th);
                float uw = w / scale / tw, vh = h / scale / th;
                float u0 = (1 - uw) / 2, v0 = (1 - vh) / 2;
                PictureQuad(m, id, x, y, w, h, uv.X + u0 * uv.Width, uv.Y + v0 * uv.Height, uv.X + (u0 + uw) * uv.Width, uv.Y + (v0 + vh) * uv.Height, c);
                break;
            }
            case BackgroundSize.ScaleToFit:
            {
                float scale = MathF.Min(w / tw, h / th);
                float dw = tw * scale, dh = th * scale;
                PictureQuad(m, id, x + (w - dw) / 2, y + (h - dh) / 2, dw, dh, uv.X, uv.Y, uv.XMax, uv.YMax, c);
                break;
            }
            default:
                PictureQuad(m, id, x, y, w, h, uv.X, uv.Y, uv.XMax, uv.YMax, c);
                break;
        }
    }

    static void NineSlice(Matrix3x2 m, uint id, float tw, float th, float x, float y, float w, float h, float sl, float st, float sr, float sb, Color32 c)
    {
        // Slice margins are picture pixels shown at one unit each, shrunk together when the box is smaller.
        float fx = sl + sr > w ? w / (sl + sr) : 1f, fy = st + sb > h ? h / (st + sb) : 1f;
        float dl = sl * fx, dr = sr * fx, dt = st * fy, db = sb * fy;
        Span<float> xs = stackalloc float[] { x, x + dl, x + w - dr, x + w };
        Span<float> ys = stackalloc float[] { y, y + dt, y + h - db, y + h };
        Span<float> us = stackalloc float[] { 0, sl / tw, 1 - sr / tw, 1 };
        Span<float> vs = stackalloc float[] { 0, st / th, 1 - sb / th, 1 };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                PictureQuad(m, id, xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row], us[col], vs[row], us[col + 1], vs[row + 1], c);
    }

    // ---- text ------------------------------------------------------------------------------

    static void DrawText(TextElement t, Matrix3x2 m, float opacity)
    {
        var s = t.computed;
        string text = t.DisplayText;
        var cr = t.ContentRect;
        bool wrap = s.whiteSpace == WhiteSpace.Normal;
        var layoutKey = new TextLayoutKey(text, s.font, s.fontSize, s.fontStyle, s.letterSpacing, wrap ? cr.Width : -1f, t.EnableRichText,
            s.color, s.textOverflow, cr.Width);
        var layout = t.DrawLayout;
        if (!layoutKey.Matches(t.drawKey))
        {
            t.drawKey = layoutKey;
            t.drawLayoutVersion++;
            TextEngine.Layout(layout, text, s.font, s.fontSize, s.fontStyle, s.letterSpacing, wrap ? cr.Width + 0.5f : float.PositiveInfinity, t.EnableRichText, s.color);
            if (s.textOverflow == TextOverflow.Ellipsis && !wrap) TextEngine.ApplyEllipsis(layout, cr.Width, s.font, s.fontStyle);
        }
        int h = (int)s.textAlign % 3, v = (int)s.textAlign / 3;
        float yOffset = cr.Y + (cr.Height - layout.Height) * (v == 0 ? 0 : v == 1 ? 0.5f : 1f);

        // A text input scrolls its text sideways to keep the cursor in view, and clips it to its box.
        var input = t as TextInput;
        bool clipInput = input != null && PushClip(m, t.layoutRect.Width, t.layoutRect.Height);
        if (input != null && !clipInput) return;
        if (input != null)
        {
            cr = new Rect(cr.X - input.ScrollOffset, cr.Y, cr.Width, cr.Height);
            var (from, to) = input.Selection;
            if (from != to && input.IsFocused)
            {
                float x0 = input.OffsetOf(from), x1 = input.OffsetOf(to);
                FillQuad(m, cr.X + x0, yOffset, x1 - x0, layout.LineHeight, SelectionColor, opacity);
            }
        }

        var cache = t.drawCache ??= new UiDrawCache();
        var key = new GlyphKey
        {
            World = m, Opacity = opacity, X = cr.X, Y = cr.Y, Width = cr.Width, Height = cr.Height,
            Align = (int)s.textAlign, LayoutVersion = t.drawLayoutVersion,
        };
        if (!cache.HasGlyphs || !GlyphKey.Same(key, cache.GlyphKey))
        {
            cache.GlyphKey = key;
            cache.HasGlyphs = true;
            sink = cache.Glyphs;
            sink.Clear();
            PlaceGlyphs(layout, m, opacity, cr, h, yOffset, s.fontSize);
            sink = frame;
            cache.Glyphs.ComputeBounds();
        }
        Emit(cache.Glyphs);

        if (input != null && input.IsFocused && ((UiScheduler.Now - input.BlinkStart) % 1.0) < 0.55)
        {
            float cx = input.CursorX(layout);
            var lineWidth = layout.Lines.Count > 0 ? layout.Lines[0].Width : 0;
            float xOffset = cr.X + (cr.Width - lineWidth) * (h == 0 ? 0 : h == 1 ? 0.5f : 1f);
            float lh = layout.LineHeight;
            FillQuad(m, xOffset + cx, yOffset, MathF.Max(1f, 1.5f / ppu), lh, s.color, opacity);
        }
        if (clipInput) PopClip();
    }

    static readonly Color SelectionColor = new(0.23f, 0.48f, 0.84f, 0.35f);

    static void PlaceGlyphs(TextLayout layout, Matrix3x2 m, float opacity, Rect cr, int h, float yOffset, float fontSize)
    {
        // The glyphs' own scale on screen decides the raster size, so text stays sharp when scaled.
        float screenScale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        int pixelSize = Math.Clamp((int)MathF.Round(fontSize * screenScale), 1, 256);
        float unit = fontSize / pixelSize;
        foreach (var (start, end, width) in layout.Lines)
        {
            float xOffset = cr.X + (cr.Width - width) * (h == 0 ? 0 : h == 1 ? 0.5f : 1f);
            for (int i = start; i < end; i++)
            {
                var g = layout.Glyphs[i];
                if (g.Glyph == 0 || g.Codepoint == ' ') continue;
                var atlas = GlyphAtlas.For(g.Face, pixelSize, g.SynthBold);
                if (!atlas.TryGet(g.Glyph, out var entry)) continue;
                var page = GlyphAtlas.PageTexture(entry.Page);
                float gx = xOffset + g.X + entry.Left * unit, gy = yOffset + g.Baseline + entry.Top * unit;
                const float inv = 1f / GlyphAtlas.PageSize;
                TexQuad(m, page.Id, gx, gy, entry.W * unit, entry.H * unit,
                    entry.X * inv, entry.Y * inv, (entry.X + entry.W) * inv, (entry.Y + entry.H) * inv, C(g.Color, opacity));
            }
        }
    }

    // ---- clipping --------------------------------------------------------------------------

    static bool PushClip(Matrix3x2 m, float w, float h)
    {
        var box = UiElement.TransformRect(m, new Rect(0, 0, w, h));
        int x0 = (int)MathF.Floor(box.X), y0 = (int)MathF.Floor(box.Y);
        int x1 = (int)MathF.Ceiling(box.XMax), y1 = (int)MathF.Ceiling(box.YMax);
        if (clips.Count > 0)
        {
            var p = clips.Peek();
            x0 = Math.Max(x0, p.X); y0 = Math.Max(y0, p.Y);
            x1 = Math.Min(x1, p.X + p.W); y1 = Math.Min(y1, p.Y + p.H);
        }
        if (x1 <= x0 || y1 <= y0) return false;
        Submit();
        clips.Push((x0, y0, x1 - x0, y1 - y0));
        UiSubmission.Current.Scissor(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    static void PopClip()
    {
        Submit();
        clips.Pop();
        if (clips.Count > 0)
        {
            var p = clips.Peek();
            UiSubmission.Current.Scissor(p.X, p.Y, p.W, p.H);
        }
        else UiSubmission.Current.EndScissor();
    }
}
