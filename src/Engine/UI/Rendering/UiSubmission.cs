using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ostrand.Engine.UI;

/// <summary>One corner of a UI quad in target pixels, with its texture coordinate and colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UiVertex
{
    public float X, Y, U, V;
    public byte R, G, B, A;

    public UiVertex(float x, float y, float u, float v, Color32 c)
    {
        X = x; Y = y; U = u; V = v;
        R = c.R; G = c.G; B = c.B; A = c.A;
    }
}

/// <summary>
/// Every call the UI renderer makes into the graphics layer per frame: render target, clear,
/// scissor, and runs of textured quads in drawing order. The window uses
/// <see cref="RaylibUiSubmission"/>; the benchmark swaps in a counting stand-in to time the UI
/// layer's own work apart from Raylib's batch and the driver (which, under a software
/// rasteriser, run on the same thread). Texture uploads (glyph pages, painted vector content,
/// pictures) stay outside: they happen when something changes, not per frame.
/// </summary>
public interface IUiSubmission
{
    /// <summary>The 1 x 1 white texture untextured shapes are drawn with.</summary>
    uint DefaultTexture();
    void BeginTarget(RenderTexture2D target);
    void EndTarget();
    void Clear(Color32 colour);
    /// <summary>Clips what follows to a rectangle in target pixels, y down from the top.</summary>
    void Scissor(int x, int y, int width, int height);
    void EndScissor();
    /// <summary>Quads (four vertices each, in order) of one texture.</summary>
    void Quads(uint texture, ReadOnlySpan<UiVertex> vertices);
    /// <summary>Closes the panel: the batch's texture goes back to none and, when asked, the batch is drawn now.</summary>
    void EndPanel(bool flush);
}

/// <summary>Which submission the UI renderer uses now.</summary>
public static class UiSubmission
{
    /// <summary>Raylib's batch unless a benchmark has put a stand-in here.</summary>
    public static IUiSubmission Current { get; set; } = RaylibUiSubmission.Instance;
}

/// <summary>Straight into Raylib's batch, which groups the quads into draw calls by texture.</summary>
internal sealed class RaylibUiSubmission : IUiSubmission
{
    public static readonly RaylibUiSubmission Instance = new();
    /// <summary>Vertices per batch reservation: well inside Raylib's default batch, a multiple of four.</summary>
    const int Chunk = 4096;

    RaylibUiSubmission() { }

    public uint DefaultTexture() => Rlgl.GetTextureIdDefault();
    public void BeginTarget(RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        // Alpha blends on its own, as the 3D path's does: straight colour over a transparent
        // target keeps its coverage (50 % red reads (128, 0, 0, 128), premultiplied), where the
        // plain blend would square it and leave painted edges dark and thin.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    public void EndTarget()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
    }
    public void Clear(Color32 c) => Raylib.ClearBackground(new Raylib_cs.Color(c.R, c.G, c.B, c.A));
    public void Scissor(int x, int y, int width, int height) => Raylib.BeginScissorMode(x, y, width, height);
    public void EndScissor() => Raylib.EndScissorMode();

    public void Quads(uint texture, ReadOnlySpan<UiVertex> vertices)
    {
        for (int start = 0; start < vertices.Length; start += Chunk)
        {
            var part = vertices.Slice(start, Math.Min(Chunk, vertices.Length - start));
            Rlgl.CheckRenderBatchLimit(part.Length);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            // PERF: the batch copies its current colour and texture coordinate into every vertex,
            // so they are sent only where they change (a box's corners share both).
            ref readonly var first = ref part[0];
            byte r = first.R, g = first.G, b = first.B, a = first.A;
            float u = first.U, v = first.V;
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.TexCoord2f(u, v);
            for (int i = 0; i < part.Length; i++)
            {
                ref readonly var p = ref part[i];
                if (p.R != r || p.G != g || p.B != b || p.A != a)
                {
                    r = p.R; g = p.G; b = p.B; a = p.A;
                    Rlgl.Color4ub(r, g, b, a);
                }
                if (p.U != u || p.V != v)
                {
                    u = p.U; v = p.V;
                    Rlgl.TexCoord2f(u, v);
                }
                Rlgl.Vertex2f(p.X, p.Y);
            }
            Rlgl.End();
        }
    }

    public void EndPanel(bool flush)
    {
        Rlgl.SetTexture(0);
        if (flush) Rlgl.DrawRenderBatchActive();
    }
}
