using Ostrand.Engine;

namespace Ostrand;

/// <summary>
/// The painted ground from one round to the next: the surface the ground shows, and a spare
/// one that paints the next round's start ground while nobody rides (the results, home, the
/// waiting room), so that a round's reset only swaps the two. A new round's board is expected
/// to be the last round start's board again; one that is not is painted in place, as before.
/// </summary>
/// <remarks>
/// PERF: repainting a busy round's ground into the start discs in place clears and composites
/// the whole paint target, frees every tile of every layer and rasterises the discs, on the
/// frame the round begins (about a tenth of a second under a software GL). The spare spends
/// that on frames nobody rides: its outlines on one, its layers' paint on the next. While riding,
/// the spare lets go of the last round's tiles a few textures a frame, so the two surfaces do
/// not hold two ridden rounds' paint at once.
/// </remarks>
public sealed class OstrandRoundPaint
{
    /// <summary>Steps of the spare's preparation: its outlines traced, its layers handed to the panel, the panel drawn.</summary>
    const int OutlinesTaken = 1, LayersFlushed = 2, Painted = 3;
    /// <summary>
    /// Textures freed on a frame of riding: a busy layer holds a few hundred tiles, and freeing
    /// one under a software GL costs tens of microseconds.
    /// </summary>
    const int TilesFreedAFrame = 32;

    readonly Func<OstrandPaintSurface> makeSpare;
    readonly Action<OstrandPaintSurface> show;
    TerritoryBoard? start;
    int prepared;
    int released = 8;
    bool ridden;

    /// <param name="shown">The surface the ground shows now.</param>
    /// <param name="makeSpare">Makes the spare surface, attached but not shown, when it is first needed.</param>
    /// <param name="show">Points the ground at a surface's target.</param>
    public OstrandRoundPaint(OstrandPaintSurface shown, Func<OstrandPaintSurface> makeSpare, Action<OstrandPaintSurface> show)
    {
        Shown = shown;
        this.makeSpare = makeSpare;
        this.show = show;
    }

    public OstrandPaintSurface Shown { get; private set; }
    /// <summary>Makes a surface as the spare is made, attached but not shown (tests compare against one).</summary>
    internal OstrandPaintSurface MakeSurface() => makeSpare();
    internal OstrandPaintSurface? Spare { get; private set; }

    /// <summary>The board the next round is expected to start with: the last one a round's reset handed over.</summary>
    internal TerritoryBoard? StartBoard => start;

    /// <summary>Whether the spare shows the start board in full, ready to be swapped in.</summary>
    public bool Ready => Spare != null && prepared == Painted && Spare.Board == start && Spare.Drawn;

    /// <summary>
    /// A round's reset hands over its board. When the spare has painted exactly these owners it
    /// becomes the shown surface and follows the board (true); otherwise the caller repaints the
    /// shown surface, and the board is remembered as the next round's expected start.
    /// </summary>
    public bool Begin(TerritoryBoard next)
    {
        ridden = false;
        if (start == null || !SameOwners(start, next))
        {
            start = Copy(next);
            prepared = 0;
            return false;
        }
        if (!Ready) return false;
        var spare = Spare!;
        Spare = Shown;
        Shown = spare;
        show(spare);
        spare.Adopt(next);
        // The surface put away shows the round just left: it lets go of that while riding and paints the start again later.
        prepared = 0;
        released = 0;
        return true;
    }

    /// <summary>One frame's share of the spare's preparation, on a frame nobody rides; nothing until a round was ridden.</summary>
    public void Prepare(Color[] colors)
    {
        if (!ridden || start == null) return;
        var spare = Spare ??= makeSpare();
        if (prepared == 0)
        {
            // A round too short to let go of the last one's paint while riding does so here.
            Release(int.MaxValue);
            spare.UpdateOutlines(start, colors, deferOffscreen: true);
            for (int id = 1; id <= 8; id++) spare.BuildOwnerIfPending(id);
            prepared = OutlinesTaken;
        }
        else if (prepared == OutlinesTaken)
        {
            // All layers at once: the panel then clears and composites the changed area once, where a
            // layer a frame would composite a busy round's whole area once for each.
            spare.FlushLayers(0, 0, 0, 0, true);
            prepared = LayersFlushed;
        }
        else if (prepared == LayersFlushed && spare.Drawn) prepared = Painted;
    }

    /// <summary>Whether the spare holds none of a ridden round's paint any more (tests).</summary>
    internal bool LetGo => released >= 8;

    /// <summary>One frame's share while riding: the spare lets go of a ridden round's paint, a few tiles a frame.</summary>
    public void Ride()
    {
        ridden = true;
        Release(TilesFreedAFrame);
    }

    /// <summary>Lets go of at most <paramref name="budget"/> of the ridden round's tiles the spare still holds, layer by layer.</summary>
    void Release(int budget)
    {
        if (Spare == null) return;
        // A layer whose release leaves budget over holds no tile any more.
        while (released < 8 && (budget = Spare.ReleaseLayer(released + 1, budget)) > 0) released++;
    }

    static bool SameOwners(TerritoryBoard a, TerritoryBoard b) =>
        a.Width == b.Width && a.Height == b.Height && a.Resolution == b.Resolution && a.Owner.AsSpan().SequenceEqual(b.Owner);

    static TerritoryBoard Copy(TerritoryBoard board)
    {
        var copy = new TerritoryBoard(board.WorldWidth, board.WorldHeight, board.Resolution, perRiderIndex: false);
        copy.ApplyRoomOwners(board.Owner, 1);
        return copy;
    }

    public void Dispose()
    {
        Spare?.Dispose();
        Spare = null;
    }
}
