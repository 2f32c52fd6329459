using Ostrand.Engine;

namespace Ostrand;

/// <summary>
/// Where the workshop's parts go for a root of a size, an orientation and a unit function, in
/// panel units from the top-left: the header, the preview's box, and in the board view the
/// board with its cells and footer, the info panel and the level shelf. Boxes inside the board
/// are relative to the board. No element in it.
/// </summary>
public readonly record struct WorkshopBoardLayout(
    Rect Header, Rect Preview, Rect Board, Rect Info, Rect Shelf,
    int Columns, float Padding, float CellGap, float CellWidth, float CellHeight,
    float FooterTop, float FooterHeight, bool Tall, bool WideShelf)
{
    /// <summary>Cells per board: three rows of four, or two of six on a low wide root.</summary>
    public int Rows => OstrandWorkshop.Slots / Columns;

    /// <summary>The box of a board cell, relative to the board.</summary>
    public Rect Cell(int slot) => new(Padding + (CellGap + CellWidth) * (slot % Columns), Padding + (CellGap + CellHeight) * (slot / Columns), CellWidth, CellHeight);

    /// <summary>The layout for a root of <paramref name="w"/> by <paramref name="h"/>; <paramref name="u"/> turns density-independent sizes into panel units.</summary>
    public static WorkshopBoardLayout For(float w, float h, bool portrait, Func<float, float> u)
    {
        float m = u(7), g = u(5), pad = u(6);
        float W = w - 2 * m, R = u(38), N = u(27);
        var header = new Rect(m, m, W, R + N);
        float T = m + R + N + g;
        var preview = new Rect(m, T, W, h - m - T);

        // The shelf's height and look, by orientation and room.
        float S;
        bool tall, wideShelf = false;
        if (portrait) { S = u(148); tall = true; }
        else if (h <= u(365) && W >= u(700)) { S = u(72); tall = false; wideShelf = true; }
        else if (W < u(555)) { S = u(100); tall = h > u(365); }
        else { S = u(h > u(365) ? 90 : 86); tall = h > u(365); }
        float Y = h - m - S, E = Y - T - g;
        float bw, bh;
        Rect board, info;
        if (portrait)
        {
            bw = W; bh = 0.47f * E;
            board = new Rect(m, T, bw, bh);
            info = new Rect(m, T + bh + g, W, E - 0.47f * E - g);
        }
        else
        {
            bw = 0.51f * W; bh = E;
            board = new Rect(m, T, bw, bh);
            info = new Rect(m + bw + g, T, W - bw - g, E);
        }

        int columns = !portrait && h <= u(330) && W >= u(535) ? 6 : 4, rows = OstrandWorkshop.Slots / columns;
        float c = u(4);
        float F = MathF.Min(u(tall ? 39 : 30), 0.24f * bh), Fy = bh - pad - F;
        float cw = (bw - 2 * pad - c * (columns - 1)) / columns, ch = (Fy - pad - c * rows) / rows;
        return new WorkshopBoardLayout(header, preview, board, info, new Rect(m, Y, W, S),
            columns, pad, c, cw, ch, Fy, F, tall, wideShelf);
    }
}
