using SkiaSharp;

namespace Ostrand.Engine.UI;

/// <summary>One face of a font file (a collection holds several), with its glyph advances cached.</summary>
internal sealed class FontFace
{
    readonly Dictionary<int, GlyphInfo> glyphs = new();
    readonly SKFont probe;
    FontFace? bold;
    bool boldSearched;

    internal readonly struct GlyphInfo
    {
        public GlyphInfo(ushort id, float advanceEm) { Id = id; AdvanceEm = advanceEm; }
        public readonly ushort Id;
        public readonly float AdvanceEm;
    }

    const float ProbeSize = 64f;

    FontFace(SKTypeface typeface, string path, int index)
    {
        Typeface = typeface;
        Path = path;
        Index = index;
        Family = typeface.FamilyName ?? "";
        IsBold = typeface.FontStyle.Weight >= (int)SKFontStyleWeight.SemiBold;
        probe = new SKFont(typeface, ProbeSize) { Subpixel = true, Hinting = SKFontHinting.None };
        var m = probe.Metrics;
        AscentEm = -m.Ascent / ProbeSize;
        DescentEm = m.Descent / ProbeSize;
        LeadingEm = Math.Max(0, m.Leading) / ProbeSize;
        if (AscentEm <= 0 || DescentEm < 0) { AscentEm = 0.88f; DescentEm = 0.12f; }
    }

    public SKTypeface Typeface { get; }
    public string Path { get; }
    public int Index { get; }
    public string Family { get; }
    public bool IsBold { get; }
    public float AscentEm { get; }
    public float DescentEm { get; }
    public float LeadingEm { get; }
    public float LineHeightEm => AscentEm + DescentEm + LeadingEm;

    /// <summary>Opens face <paramref name="index"/> of a font file; null when the file or face cannot be read.</summary>
    public static FontFace? Open(string path, int index)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var typeface = SKTypeface.FromFile(path, index);
            return typeface == null ? null : new FontFace(typeface, path, index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The glyph for a code point, when this face has one of its own.</summary>
    public bool TryGetGlyph(int codepoint, out GlyphInfo glyph)
    {
        if (glyphs.TryGetValue(codepoint, out glyph)) return glyph.Id != 0;
        ushort id = probe.GetGlyph(codepoint);
        float advance = 0;
        if (id != 0)
        {
            Span<ushort> ids = stackalloc ushort[1] { id };
            Span<float> widths = stackalloc float[1];
            probe.GetGlyphWidths(ids, widths, Span<SKRect>.Empty);
            advance = widths[0] / ProbeSize;
        }
        glyph = new GlyphInfo(id, advance);
        glyphs[codepoint] = glyph;
        return id != 0;
    }

    public bool Covers(int codepoint) => TryGetGlyph(codepoint, out _);

    /// <summary>The bold face of the same family when one is installed; null means bold is drawn by emboldening.</summary>
    public FontFace? BoldFace
    {
        get
        {
            if (IsBold) return this;
            if (!boldSearched)
            {
                boldSearched = true;
                bold = FontLibrary.FindFace(Family, bold: true);
                if (bold != null && !bold.IsBold) bold = null;
            }
            return bold;
        }
    }

    public override string ToString() => $"{Family} ({System.IO.Path.GetFileName(Path)}#{Index})";
}
