using System.Numerics;
using System.Runtime.InteropServices;

namespace Ostrand.Engine.UI;

/// <summary>
/// Quads in drawing order, grouped into runs of one texture. The renderer collects a frame's
/// quads in one of these and hands each run over as a whole; an element keeps its box and its
/// glyphs in one of its own while nothing they are built from changes.
/// </summary>
internal sealed class UiGeometry
{
    internal struct Run
    {
        public uint Texture;
        public int Start, Count;
    }

    UiVertex[] vertices = new UiVertex[64];
    Run[] runs = new Run[4];
    int count, runCount;
    /// <summary>Bounds of the vertices after <see cref="ComputeBounds"/>, in target pixels.</summary>
    public float MinX, MinY, MaxX, MaxY;

    public int Count => count;
    public int RunCount => runCount;
    public ref readonly Run RunAt(int i) => ref runs[i];
    public ReadOnlySpan<UiVertex> Vertices(in Run run) => new(vertices, run.Start, run.Count);

    public void Clear() => count = runCount = 0;

    /// <summary>Room for <paramref name="n"/> vertices of <paramref name="texture"/> after the others.</summary>
    public Span<UiVertex> Add(uint texture, int n)
    {
        if (count + n > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, count + n));
        if (runCount > 0 && runs[runCount - 1].Texture == texture) runs[runCount - 1].Count += n;
        else
        {
            if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
            runs[runCount++] = new Run { Texture = texture, Start = count, Count = n };
        }
        var span = new Span<UiVertex>(vertices, count, n);
        count += n;
        return span;
    }

    /// <summary>Gives back the last <paramref name="n"/> vertices of the last run.</summary>
    public void Trim(int n)
    {
        count -= n;
        ref var last = ref runs[runCount - 1];
        last.Count -= n;
        if (last.Count == 0) runCount--;
    }

    /// <summary>Appends another list's quads, joining its first run to the last one here when their textures agree.</summary>
    public void Append(UiGeometry other)
    {
        for (int i = 0; i < other.runCount; i++)
        {
            ref readonly var run = ref other.runs[i];
            other.Vertices(run).CopyTo(Add(run.Texture, run.Count));
        }
    }

    public void ComputeBounds()
    {
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            ref readonly var v = ref vertices[i];
            x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y);
            x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y);
        }
        MinX = x0; MinY = y0; MaxX = x1; MaxY = y1;
    }
}

/// <summary>What an element's box was last built from; equal keys give equal quads.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct BoxKey
{
    public Matrix3x2 World;
    public float Width, Height, Opacity, PixelsPerUnit;
    public Vector4 Radii, Borders;
    public Color Background, Left, Top, Right, Bottom;
    public uint White;

    public static bool Same(in BoxKey a, in BoxKey b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<BoxKey>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<BoxKey>(in b)));
}

/// <summary>What a text's glyph quads were last placed from, beside the text's own layout.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct GlyphKey
{
    public Matrix3x2 World;
    public float Opacity, X, Y, Width, Height;
    public int Align, LayoutVersion;

    public static bool Same(in GlyphKey a, in GlyphKey b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<GlyphKey>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<GlyphKey>(in b)));
}

/// <summary>What a text was last laid out from; compared in full, so no two texts share a key.</summary>
internal readonly struct TextLayoutKey
{
    public TextLayoutKey(string text, FontDefinition? font, float size, FontStyle style, float spacing, float wrapWidth, bool rich,
        Color color, TextOverflow textOverflow, float width)
    {
        Text = text; Font = font; Size = size; Style = style; Spacing = spacing; WrapWidth = wrapWidth; Rich = rich;
        Color = color; TextOverflow = textOverflow; Width = width;
    }

    public readonly string? Text;
    public readonly FontDefinition? Font;
    public readonly float Size, Spacing, WrapWidth, Width;
    public readonly FontStyle Style;
    public readonly bool Rich;
    public readonly Color Color;
    public readonly TextOverflow TextOverflow;

    public bool Matches(in TextLayoutKey o) =>
        Text != null && string.Equals(Text, o.Text, StringComparison.Ordinal) && ReferenceEquals(Font, o.Font) && Size.Equals(o.Size)
        && Spacing.Equals(o.Spacing) && WrapWidth.Equals(o.WrapWidth) && Width.Equals(o.Width) && Style == o.Style && Rich == o.Rich
        && Color.Equals(o.Color) && TextOverflow == o.TextOverflow;
}

/// <summary>An element's built quads and the keys they were built from.</summary>
internal sealed class UiDrawCache
{
    public readonly UiGeometry Box = new();
    public BoxKey BoxKey;
    public bool HasBox;
    public readonly UiGeometry Glyphs = new();
    public GlyphKey GlyphKey;
    public bool HasGlyphs;
}
