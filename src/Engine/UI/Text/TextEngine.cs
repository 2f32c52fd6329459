/*
 * Turns a string into positioned glyphs, and measures, shortens or strips it. Layout has Decode
 * split the text into coloured code points, asks Resolve for a face and glyph for each, breaks
 * lines as it goes, and sets baselines once the lines are known. Measure runs the same Layout into
 * a scratch result, so measured and drawn sizes agree. ApplyEllipsis works on a finished layout
 * and must follow Layout. The decoding buffers and the scratch layout are static, so calls must
 * not overlap between threads.
 */
using System.Numerics;
using System.Text;

namespace Ostrand.Engine.UI;

/// <summary>One glyph placed by the text engine: its face, glyph id, pen position (baseline) and colour.</summary>
internal struct PlacedGlyph
{
    /// <summary>
    /// Can differ from glyph to glyph within a line, through fallbacks or a bold face; the glyph id
    /// has meaning only together with this face.
    /// </summary>
    public FontFace Face;
    public ushort Glyph;
    public bool SynthBold;
    /// <summary>
    /// X counts from the start of the glyph's line and Baseline from the top of the text. Advance
    /// includes letter spacing.
    /// </summary>
    public float X, Baseline, Advance;
    public Color Color;
    public int Codepoint;
}

/// <summary>A laid-out text: glyphs in lines, and its size. Reused by its owner.</summary>
internal sealed class TextLayout
{
    public readonly List<PlacedGlyph> Glyphs = new();
    /// <summary>
    /// Start is inclusive and End exclusive, both indexes into Glyphs. After Layout each line
    /// starts where the previous one ends; Width leaves out trailing spaces, though their glyphs
    /// stay in the list.
    /// </summary>
    public readonly List<(int Start, int End, float Width)> Lines = new();
    public float Width, Height, LineHeight, Size;
}

/// <summary>
/// Measures, wraps and places text. Each character takes the first face of the text's font
/// chain that has it, then the fallback families the program set (<see cref="Font.FallbackFamilies"/>),
/// so a script the font lacks still shows. Lines break at spaces, or inside a word that is wider than the line. Rich text is
/// off unless asked for, and then only the colour tag is read; any other markup stays text.
/// </summary>
internal static class TextEngine
{
    static readonly TextLayout scratch = new();
    /// <summary>
    /// Filled by Decode and read by Layout straight afterwards; another Decode in between would
    /// replace the text being laid out.
    /// </summary>
    static readonly List<(int Codepoint, Color Color)> chars = new();
    static readonly List<Color> colorStack = new();
    const int Ellipsis = 0x2026;

    /// <summary>
    /// Tests UTF-16 units one by one, so the two halves of a surrogate pair are looked up
    /// separately, unlike in Layout, which joins them.
    /// </summary>
    public static bool FaceCovers(FontFace face, string? text)
    {
        if (string.IsNullOrEmpty(text)) return true;
        foreach (var c in text)
            if (!face.Covers(c)) return false;
        return true;
    }

    /// <summary>The size of <paramref name="text"/> laid out within <paramref name="maxWidth"/> (infinity: no wrapping).</summary>
    public static Vector2 Measure(string text, FontDefinition? font, float size, FontStyle style, float letterSpacing, float maxWidth, bool rich)
    {
        Layout(scratch, text, font, size, style, letterSpacing, maxWidth, rich, Color.Black);
        return new Vector2(scratch.Width, scratch.Height);
    }

    /// <summary>
    /// Uses the same face and the same 1.2 factor as Layout, so the result equals the height of a
    /// one-line layout.
    /// </summary>
    public static float LineHeight(FontDefinition? font, float size) => PrimaryFace(font) is { } f ? f.LineHeightEm * size : size * 1.2f;

    /// <summary>
    /// This face alone sets the line height and ascent, even when other faces draw the characters,
    /// so lines stay evenly spaced.
    /// </summary>
    static FontFace? PrimaryFace(FontDefinition? font)
    {
        var faces = font?.Faces;
        if (faces != null && faces.Count > 0) return faces[0];
        var fb = FontLibrary.Fallbacks;
        return fb.Count > 0 ? fb[0] : null;
    }

    /// <summary>
    /// Returns false when neither the font's chain nor the fallbacks have the character; face is
    /// then null and the caller must choose its own.
    /// </summary>
    static bool Resolve(FontDefinition? font, int cp, bool bold, out FontFace face, out FontFace.GlyphInfo glyph, out bool synth)
    {
        var faces = font?.Faces;
        if (faces != null)
            for (int i = 0; i < faces.Count; i++)
                if (Pick(faces[i], cp, bold, out face, out glyph, out synth)) return true;
        var fb = FontLibrary.Fallbacks;
        for (int i = 0; i < fb.Count; i++)
            if (Pick(fb[i], cp, bold, out face, out glyph, out synth)) return true;
        face = null!;
        glyph = default;
        synth = false;
        return false;
    }

    /// <summary>
    /// The regular face decides whether the character is covered. Bold then switches to the
    /// family's bold face if that has the glyph too, and otherwise keeps the regular glyph and asks
    /// for emboldening. A face that is already bold returns itself as BoldFace, so it is not
    /// emboldened again.
    /// </summary>
    static bool Pick(FontFace f, int cp, bool bold, out FontFace face, out FontFace.GlyphInfo glyph, out bool synth)
    {
        synth = false;
        face = f;
        if (!f.TryGetGlyph(cp, out glyph)) return false;
        if (bold)
        {
            var b = f.BoldFace;
            if (b != null && b.TryGetGlyph(cp, out var bg)) { face = b; glyph = bg; }
            else synth = true;
        }
        return true;
    }

    static void Decode(string text, bool rich, Color baseColor)
    {
        chars.Clear();
        colorStack.Clear();
        var color = baseColor;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (rich && c == '<' && TryTag(text, i, out int tagEnd, out bool close, out Color tagColor))
            {
                if (close)
                {
                    // The stack holds the colours to go back to, so tags nest. A closing tag
                    // without an opening one is dropped and changes nothing.
                    if (colorStack.Count > 0) { color = colorStack[^1]; colorStack.RemoveAt(colorStack.Count - 1); }
                }
                else
                {
                    colorStack.Add(color);
                    // The tag's alpha is multiplied by that of the base colour, not of the
                    // enclosing tag, so a faded text fades its tagged parts as well.
                    color = new Color(tagColor.R, tagColor.G, tagColor.B, tagColor.A * baseColor.A);
                }
                // tagEnd is the index of the '>', and the loop's own increment steps past it.
                i = tagEnd;
                continue;
            }
            int cp = c;
            // A pair becomes one code point and uses up both units; a lone surrogate goes through
            // under its own value.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            chars.Add((cp, color));
        }
    }

    /// <summary>Reads "&lt;color=#RRGGBB&gt;", "&lt;color=#RRGGBBAA&gt;" or "&lt;/color&gt;" at <paramref name="at"/>.</summary>
    static bool TryTag(string text, int at, out int end, out bool close, out Color color)
    {
        end = at;
        close = false;
        color = default;
        var rest = text.AsSpan(at);
        if (rest.StartsWith("</color>", StringComparison.OrdinalIgnoreCase))
        {
            close = true;
            end = at + 7;
            return true;
        }
        if (!rest.StartsWith("<color=#", StringComparison.OrdinalIgnoreCase)) return false;
        int gt = rest.IndexOf('>');
        if (gt < 0) return false;
        // The prefix "<color=#" is 8 characters long. In "<color=#FF0000>" the '>' is at 14, which
        // leaves the six digits from 8 to 13.
        var hex = rest[8..gt];
        if ((hex.Length != 6 && hex.Length != 8) || !Color.TryParseHex(hex, out color)) return false;
        end = at + gt;
        return true;
    }

    /// <summary>Lays out <paramref name="text"/> into <paramref name="result"/>: lines from the top, x from each line's start.</summary>
    public static void Layout(TextLayout result, string text, FontDefinition? font, float size, FontStyle style, float letterSpacing,
        float maxWidth, bool rich, Color color)
    {
        result.Glyphs.Clear();
        result.Lines.Clear();
        result.Size = size;
        var primary = PrimaryFace(font);
        float lineHeight = primary != null ? primary.LineHeightEm * size : size * 1.2f;
        float ascent = primary != null ? primary.AscentEm * size : size * 0.9f;
        result.LineHeight = lineHeight;
        bool bold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool wrap = !float.IsInfinity(maxWidth) && !float.IsNaN(maxWidth);
        Decode(text ?? "", rich, color);

        var glyphs = result.Glyphs;
        // breakAt is the index just after the last space on the current line, or -1 when the line
        // has none.
        int lineStart = 0, breakAt = -1;
        float x = 0, maxLine = 0;
        int lines = 0;

        // Reads the current lineStart, so it must run before lineStart moves to the next line.
        void EndLine(int end, float width)
        {
            result.Lines.Add((lineStart, end, width));
            maxLine = MathF.Max(maxLine, width);
            lines++;
        }

        for (int i = 0; i < chars.Count; i++)
        {
            var (cp, c) = chars[i];
            if (cp == '\n')
            {
                EndLine(glyphs.Count, TrimmedWidth(glyphs, lineStart, glyphs.Count));
                lineStart = glyphs.Count;
                breakAt = -1;
                x = 0;
                continue;
            }
            // Dropping '\r' makes "\r\n" a single break.
            if (cp == '\r') continue;
            if (cp == '\t') cp = ' ';
            float advance;
            FontFace face;
            FontFace.GlyphInfo g;
            bool synth;
            if (!Resolve(font, cp, bold, out face, out g, out synth))
            {
                // The primary face's glyph 0 stands in with half the size as advance. With no face
                // at all the character is left out.
                if (primary == null) continue;
                face = primary;
                g = default;
                advance = size * 0.5f;
            }
            else advance = g.AdvanceEm * size;
            advance += letterSpacing;

            // A line takes at least one glyph, so a width narrower than a character still makes
            // progress. The 0.01 absorbs rounding when a text is laid out at its own measured
            // width. Spaces may pass the edge, since trimming leaves them out of the width.
            if (wrap && glyphs.Count > lineStart && x + advance > maxWidth + 0.01f && cp != ' ')
            {
                if (breakAt > lineStart)
                {
                    // Move the word after the last space to a new line.
                    EndLine(breakAt, TrimmedWidth(glyphs, lineStart, breakAt));
                    // With advances of 10 and maxWidth 45, "ab cde" overflows at 'd' when x is 40.
                    // The line ends at index 3 with width 20, 'c' moves from 30 to 0, and x
                    // becomes 10. If the overflowing character directly follows the space, no
                    // glyph moves and x returns to 0.
                    float shift = breakAt < glyphs.Count ? glyphs[breakAt].X : x;
                    for (int k = breakAt; k < glyphs.Count; k++)
                    {
                        var pg = glyphs[k];
                        pg.X -= shift;
                        glyphs[k] = pg;
                    }
                    x -= shift;
                    lineStart = breakAt;
                }
                else
                {
                    EndLine(glyphs.Count, TrimmedWidth(glyphs, lineStart, glyphs.Count));
                    lineStart = glyphs.Count;
                    x = 0;
                }
                breakAt = -1;
            }
            glyphs.Add(new PlacedGlyph
            {
                Face = face, Glyph = g.Id, SynthBold = synth, X = x, Advance = advance, Color = c, Codepoint = cp,
            });
            x += advance;
            if (cp == ' ') breakAt = glyphs.Count;
        }
        // Runs even without glyphs, so an empty text is one line high and a trailing newline adds
        // an empty line.
        EndLine(glyphs.Count, TrimmedWidth(glyphs, lineStart, glyphs.Count));

        // Baselines.
        int li = 0;
        foreach (var (start, end, _) in result.Lines)
        {
            float baseline = ascent + li * lineHeight;
            for (int k = start; k < end; k++)
            {
                // PlacedGlyph is a struct, so the changed copy must be written back to the list.
                var pg = glyphs[k];
                pg.Baseline = baseline;
                glyphs[k] = pg;
            }
            li++;
        }
        result.Width = maxLine;
        result.Height = lines * lineHeight;
    }

    /// <summary>
    /// X is relative to the line, so the end of the last glyph that is not a space is the width. A
    /// line of spaces only gives 0.
    /// </summary>
    static float TrimmedWidth(List<PlacedGlyph> glyphs, int start, int end)
    {
        int e = end;
        while (e > start && glyphs[e - 1].Codepoint == ' ') e--;
        if (e <= start) return 0;
        var last = glyphs[e - 1];
        return last.X + last.Advance;
    }

    /// <summary>Cuts a single line to <paramref name="width"/> and ends it with an ellipsis.</summary>
    public static void ApplyEllipsis(TextLayout layout, float width, FontDefinition? font, FontStyle style)
    {
        if (layout.Width <= width + 0.01f || layout.Lines.Count == 0) return;
        bool bold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        // Without a face for the ellipsis the layout stays as it was.
        if (!Resolve(font, Ellipsis, bold, out var face, out var g, out bool synth)) return;
        float ew = g.AdvanceEm * layout.Size;
        var (start, end, _) = layout.Lines[0];
        // With five glyphs of 10, an ellipsis of 8 and width 35, cut stops at 2, since 20 + 8 fits
        // and 30 + 8 does not; the new width is 28. If nothing fits, the ellipsis stands alone at
        // 0, even when wider than the limit.
        int cut = end;
        while (cut > start && layout.Glyphs[cut - 1].X + layout.Glyphs[cut - 1].Advance + ew > width) cut--;
        while (cut > start && layout.Glyphs[cut - 1].Codepoint == ' ') cut--;
        float x = cut > start ? layout.Glyphs[cut - 1].X + layout.Glyphs[cut - 1].Advance : 0;
        // The ellipsis takes the colour of the first glyph cut away, so this must be read before
        // the removal.
        var color = end > start ? layout.Glyphs[Math.Max(start, Math.Min(cut, end - 1))].Color : Color.Black;
        // Removes to the end of the list, so glyphs of later lines go too and one line remains.
        layout.Glyphs.RemoveRange(cut, layout.Glyphs.Count - cut);
        float baseline = layout.Glyphs.Count > 0 ? layout.Glyphs[^1].Baseline : (PrimaryFace(font)?.AscentEm ?? 0.9f) * layout.Size;
        layout.Glyphs.Add(new PlacedGlyph { Face = face, Glyph = g.Id, SynthBold = synth, X = x, Baseline = baseline, Advance = ew, Color = color, Codepoint = Ellipsis });
        layout.Lines.Clear();
        layout.Lines.Add((start, layout.Glyphs.Count, x + ew));
        layout.Width = x + ew;
        layout.Height = layout.LineHeight;
    }

    /// <summary>The text with rich-text colour tags removed (what a reader sees).</summary>
    public static string PlainText(string text, bool rich)
    {
        // Uses TryTag just as Decode does, so malformed tags stay in the text here as they do on
        // screen.
        if (!rich || text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '<' && TryTag(text, i, out int end, out _, out _)) { i = end; continue; }
            sb.Append(text[i]);
        }
        return sb.ToString();
    }
}
