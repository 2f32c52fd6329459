using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Ostrand;

/// <summary>
/// The ownership grid of one round: the owner of every cell, the open trails that cover it,
/// exact per-owner counts, a box per rider and a revision that every cache of the board compares.
/// Main thread only.
/// </summary>
public sealed class TerritoryBoard
{
    public const int VisualTileShift = 5;
    public const int VisualTileSize = 32;
    /// <summary>Radius in units of a rider's starting land.</summary>
    public const int SeedRadius = 6;

    const int FormerPointLimit = 512;

    /// <summary>A half-open cell rectangle: columns x..right-1, rows y..bottom-1.</summary>
    public struct Bounds
    {
        public int x, y, right, bottom;

        public Bounds(int x, int y, int right, int bottom)
        {
            this.x = x; this.y = y; this.right = right; this.bottom = bottom;
        }

        public readonly bool Empty => x >= right;

        /// <summary>Grows to the union with (l, t, r, b); an empty argument changes nothing.</summary>
        public void Include(int l, int t, int r, int b)
        {
            if (l >= r || t >= b) return;
            if (Empty) { x = l; y = t; right = r; bottom = b; return; }
            if (l < x) x = l;
            if (t < y) y = t;
            if (r > right) right = r;
            if (b > bottom) bottom = b;
        }
    }

    public readonly int Width;
    public readonly int Height;
    public readonly int Resolution;
    public readonly int WorldWidth;
    public readonly int WorldHeight;
    /// <summary>Owner per cell: 0 nobody, 1..8 a rider. Edited only through the board's methods.</summary>
    public readonly byte[] Owner;
    /// <summary>One rider whose open trail covers the cell, 0 none; never set where the cell's trail mask is clear.</summary>
    public readonly byte[] Trail;
    /// <summary>Bit (id - 1) for every rider whose open trail covers the cell. Edited only through the board's methods.</summary>
    public readonly byte[] TrailMasks;
    // The number of trail marks (a rider's bit in a cell's mask) in every aligned block of 32 cells:
    // a block without any needs no look at the masks.
    readonly ushort[] blockTrails;

    readonly int[] counts = new int[9];
    int countsRevision;
    // The fill's marks: all false between captures (the conversion clears them as it reads them).
    readonly bool[] visited;
    // Queued spans of the fill: first cell, last cell and the first cell of their row.
    int[] queue;
    // The open runs of a box, row by row: first and last cell, and the run they join (a
    // union-find forest whose roots carry RunOutside when their component meets the box's border).
    int[] runFirst = [], runLast = [], runLink = [];
    int[] rowRuns = [];
    bool[] rowOwned = [];
    // The cells of id's trail in the box that id does not own yet, row by row as the runs' pass finds them.
    int[] boxTrail = [], rowTrail = [];
    int trailFound;
    const int RunOutside = 1 << 31;
    const int SpanEntry = 3;
    readonly Bounds[] barriers = new Bounds[9];
    bool boundsKnown;
    // Bit id: id's land encloses no cell that is not id's, as every capture by id leaves it; any other
    // edit of id's cells clears the bit. While it is set, everything a capture encloses touches the trail.
    int holeFree;
    // Without per-rider tracking every box is the whole grid and nothing keeps boxes up to date.
    readonly bool trackRiders;
    int[]? visualStamp;
    int markedStart = -1, markedEnd = -1, markedAt = -1;

    /// <summary>A board of worldWidth by worldHeight units at resolution cells per unit (below 2 means 1).</summary>
    public TerritoryBoard(int worldWidth, int worldHeight, int resolution, bool perRiderIndex = true)
        : this(worldWidth, worldHeight, resolution, perRiderIndex, null) { }

    /// <summary>
    /// A new, empty board as above on the cell arrays of <paramref name="retired"/>, cleared, when it
    /// has the same number of cells (else on new ones): a room server that closes rooms and opens new
    /// ones reuses their few megabytes of cells instead of leaving them to a full collection. The
    /// retired board must not be used again.
    /// </summary>
    public static TerritoryBoard Reusing(TerritoryBoard? retired, int worldWidth, int worldHeight, int resolution, bool perRiderIndex = true)
        => new(worldWidth, worldHeight, resolution, perRiderIndex, retired);

    TerritoryBoard(int worldWidth, int worldHeight, int resolution, bool perRiderIndex, TerritoryBoard? retired)
    {
        WorldWidth = worldWidth;
        WorldHeight = worldHeight;
        Resolution = resolution < 2 ? 1 : resolution;
        Width = worldWidth * Resolution;
        Height = worldHeight * Resolution;
        int cells = Width * Height;
        if (retired != null && retired != this && retired.Owner.Length == cells)
        {
            Owner = retired.Owner;
            Trail = retired.Trail;
            TrailMasks = retired.TrailMasks;
            blockTrails = retired.blockTrails;
            visited = retired.visited;
            Array.Clear(Owner);
            Array.Clear(Trail);
            Array.Clear(TrailMasks);
            Array.Clear(blockTrails);
            Array.Clear(visited);
            // Scratch: always written before it is read.
            queue = retired.queue;
        }
        else
        {
            Owner = new byte[cells];
            Trail = new byte[cells];
            TrailMasks = new byte[cells];
            blockTrails = new ushort[(cells + 31) >> 5];
            visited = new bool[cells];
            queue = new int[Math.Min(SpanEntry * cells, 3 * 8192)];
        }
        counts[0] = cells;
        countsRevision = 0;
        trackRiders = perRiderIndex;
        boundsKnown = perRiderIndex;
    }

    /// <summary>Ownership revision: +1 for every completed ownership edit.</summary>
    public int Revision { get; private set; }

    public int CellCount => Owner.Length;

    /// <summary>The cell holding a world point, clamped to the grid.</summary>
    public int Cell(Vector2 point) => Cell(point.X, point.Y);

    public int Cell(float x, float y)
    {
        // Float-to-int conversion saturates (NaN gives 0), so the clamp always lands inside the grid.
        int column = Math.Clamp((int)MathF.Floor(x * Resolution), 0, Width - 1);
        int row = Math.Clamp((int)MathF.Floor(y * Resolution), 0, Height - 1);
        return column + row * Width;
    }

    /// <summary>World centre of a cell.</summary>
    public Vector2 Center(int cell)
    {
        int row = cell / Width;
        int column = cell - row * Width;
        return new Vector2((column + 0.5f) / Resolution, (row + 0.5f) / Resolution);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool HasTrail(byte id, int cell)
    {
        int mask = TrailMasks[cell];
        return mask != 0 ? (mask & (1 << (id - 1))) != 0 : Trail[cell] == id;
    }

    public void RecordTrail(byte id, int cell)
    {
        int mask = TrailMasks[cell], marked = mask | (byte)(1 << (id - 1));
        if (marked != mask)
        {
            TrailMasks[cell] = (byte)marked;
            blockTrails[cell >> 5]++;
        }
        Trail[cell] = id;
        if (boundsKnown && id >= 1 && id <= 8)
        {
            int row = cell / Width;
            int column = cell - row * Width;
            barriers[id].Include(column, row, column + 1, row + 1);
        }
    }

    /// <summary>Clears id's trail marks on the listed cells and empties the list.</summary>
    public void ClearTrail(byte id, List<int> cells)
    {
        byte bit = (byte)(1 << (id - 1));
        foreach (int cell in cells)
        {
            int old = TrailMasks[cell], mask = old & ~bit;
            if (mask != old)
            {
                TrailMasks[cell] = (byte)mask;
                blockTrails[cell >> 5]--;
            }
            if (Trail[cell] == id)
                Trail[cell] = mask == 0 ? (byte)0 : (byte)(BitOperations.TrailingZeroCount(mask) + 1);
        }
        cells.Clear();
    }

    /// <summary>Cells owned by id (0: unowned cells).</summary>
    public int Count(int id)
    {
        if (countsRevision != Revision) Recount();
        return counts[id];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Recount()
    {
        Array.Clear(counts);
        foreach (byte owner in Owner) counts[owner]++;
        countsRevision = Revision;
    }

    void WriteOwner(int cell, byte old, byte value)
    {
        holeFree &= ~((1 << old) | (1 << value));
        if (countsRevision == Revision)
        {
            if (old < 9) counts[old]--;
            if (value < 9) counts[value]++;
        }
        Owner[cell] = value;
        MarkVisualCell(cell);
    }

    void FinishOwnerEdit()
    {
        if (countsRevision == Revision) countsRevision++;
        Revision++;
    }

    // ---- tile stamps ----

    public int VisualColumns => (Width + VisualTileSize - 1) >> VisualTileShift;
    public int VisualRows => (Height + VisualTileSize - 1) >> VisualTileShift;

    /// <summary>Starts stamping changed 32 by 32 tiles (once).</summary>
    public void TrackVisualChanges()
    {
        visualStamp ??= new int[VisualColumns * VisualRows];
    }

    /// <summary>A viewer that drew at this revision must redraw everything.</summary>
    public bool FullVisualRefresh(int revisionDrawn) => revisionDrawn < 0 || revisionDrawn > Revision;

    /// <summary>The tile changed after the viewer drew it; without stamps every tile counts as changed.</summary>
    public bool TileChanged(int tile, int revisionDrawn) => visualStamp == null || visualStamp[tile] > revisionDrawn;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void MarkVisualCell(int cell)
    {
        if (visualStamp == null) return;
        int stamp = Revision + 1;
        if (markedAt == stamp && cell >= markedStart && cell < markedEnd) return;
        MarkVisualRun(cell, stamp);
    }

    void MarkVisualRun(int cell, int stamp)
    {
        int row = cell / Width;
        int column = cell - row * Width;
        visualStamp![(row >> VisualTileShift) * VisualColumns + (column >> VisualTileShift)] = stamp;
        int runColumn = column & ~(VisualTileSize - 1);
        markedAt = stamp;
        markedStart = row * Width + runColumn;
        markedEnd = row * Width + Math.Min(runColumn + VisualTileSize, Width);
    }

    // ---- per-rider boxes ----

    /// <summary>A box holding every cell that id owns or that carries id's trail; the whole grid for other ids.</summary>
    internal Bounds Region(int id)
    {
        if (id < 1 || id > 8 || !trackRiders) return new Bounds(0, 0, Width, Height);
        if (!boundsKnown) RebuildBounds();
        return barriers[id];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RebuildBounds()
    {
        Array.Clear(barriers);
        for (int row = 0, cell = 0; row < Height; row++)
        {
            for (int column = 0; column < Width; column++, cell++)
            {
                int owner = Owner[cell];
                int mask = TrailMasks[cell];
                int trail = Trail[cell];
                if ((owner | mask | trail) == 0) continue;
                if (owner is >= 1 and <= 8) barriers[owner].Include(column, row, column + 1, row + 1);
                if (mask != 0)
                {
                    for (int bits = mask; bits != 0; bits &= bits - 1)
                        barriers[BitOperations.TrailingZeroCount(bits) + 1].Include(column, row, column + 1, row + 1);
                }
                else if (trail is >= 1 and <= 8)
                {
                    barriers[trail].Include(column, row, column + 1, row + 1);
                }
            }
        }
        boundsKnown = true;
    }

    // ---- capture ----

    // PERF: the whole-board passes below run rarely and long (a capture, a snapshot, a rescan);
    // they are compiled optimised at once, so that the first ones of a round do not run unoptimised code.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Open(byte id, int cell) => !visited[cell] && Owner[cell] != id && !HasTrail(id, cell);

    // PERF: the fill's inner loops read the grid without bounds checks; every index they pass
    // lies inside the capturing rider's box, which lies inside the grid.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool OpenUnchecked(byte id, int cell)
    {
        ref bool marks = ref MemoryMarshal.GetArrayDataReference(visited);
        ref byte owners = ref MemoryMarshal.GetArrayDataReference(Owner);
        ref byte masks = ref MemoryMarshal.GetArrayDataReference(TrailMasks);
        ref byte trails = ref MemoryMarshal.GetArrayDataReference(Trail);
        if (Unsafe.Add(ref marks, cell) || Unsafe.Add(ref owners, cell) == id) return false;
        int mask = Unsafe.Add(ref masks, cell);
        return mask != 0 ? (mask & (1 << (id - 1))) == 0 : Unsafe.Add(ref trails, cell) != id;
    }

    /// <summary>
    /// Turns id's trail cells and every cell they enclose into id's land, clears the trail and empties the list.
    /// Returns the number of cells whose owner became id.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Capture(byte id, List<int> cells, out bool fullyCapturedOpponent)
    {
        fullyCapturedOpponent = false;
        Bounds box = Region(id);
        int gained = 0;
        int previousOwners = 0;
        if (!box.Empty)
        {
            bool nearOnly = TrailBox(id, cells, box, out Bounds near);
            if (nearOnly && !FloodNearTrail(id, near, box))
            {
                ClearVisited(near);
                nearOnly = false;
            }
            if (nearOnly)
            {
                gained = ConvertEnclosed(id, near, ref previousOwners);
            }
            else
            {
                gained = CaptureBox(id, box, ref previousOwners);
            }
        }
        ClearTrail(id, cells);
        if (id >= 1 && id <= 8) holeFree |= 1 << id;
        FinishOwnerEdit();
        for (int other = 1; other <= 8 && !fullyCapturedOpponent; other++)
            if ((previousOwners & (1 << other)) != 0 && Count(other) == 0) fullyCapturedOpponent = true;
        return gained;
    }

    // PERF: a small loop beside a large territory would otherwise flood the whole outside of a large box.
    // With id's land free of holes, every enclosed cell lies in a component that touches the trail;
    // the trail's box grown by one cell holds all of them unless a component reaches that box's border.

    /// <summary>The trail's box grown by one cell inside box, when a fill near the trail may replace the whole-box fill.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool TrailBox(byte id, List<int> cells, in Bounds box, out Bounds near)
    {
        near = default;
        if (id < 1 || id > 8 || (holeFree & (1 << id)) == 0 || cells.Count == 0) return false;
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        // PERF: a long trail cost a division a cell; the multiply-high form is exact for every cell
        // index and every width above 1.
        ulong rowMagic = Width > 1 ? ulong.MaxValue / (ulong)Width + 1 : 0;
        foreach (int cell in cells)
        {
            int row = Width > 1 ? (int)Math.BigMul(rowMagic, (ulong)(uint)cell, out _) : cell;
            int column = cell - row * Width;
            if (column < left) left = column;
            if (column > right) right = column;
            if (row < top) top = row;
            if (row > bottom) bottom = row;
        }
        near = new Bounds(Math.Max(box.x, left - 1), Math.Max(box.y, top - 1), Math.Min(box.right, right + 2), Math.Min(box.bottom, bottom + 2));
        if (near.Empty || near.y >= near.bottom) return false;
        long nearArea = (long)(near.right - near.x) * (near.bottom - near.y);
        long boxArea = (long)(box.right - box.x) * (box.bottom - box.y);
        return nearArea * 4 <= boxArea;
    }

    /// <summary>
    /// Floods near from its border one component at a time and reports whether each is shown to reach
    /// the outside of box; when one is not, the caller falls back to the whole-box fill.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool FloodNearTrail(byte id, in Bounds near, in Bounds box)
    {
        int last = near.bottom - 1;
        for (int row = near.y; row <= last; row++)
        {
            int rowStart = row * Width;
            bool edge = row == near.y || row == last;
            int step = edge ? 1 : Math.Max(1, near.right - 1 - near.x);
            for (int column = near.x; column < near.right; column += step)
            {
                int cell = rowStart + column;
                if (!Open(id, cell)) continue;
                int tail = 0;
                CaptureSpan(id, cell, rowStart, near, ref tail);
                Drain(id, near, ref tail);
                if (!Escapes(id, near, box, tail)) return false;
            }
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Drain(byte id, in Bounds box, ref int tail)
    {
        int top = box.y, last = box.bottom - 1;
        // The queue grows while it is read.
        int topStart = top * Width, lastStart = last * Width;
        for (int head = 0; head < tail; head += SpanEntry)
        {
            int first = queue[head], end = queue[head + 1], rowStart = queue[head + 2];
            if (rowStart > topStart) ScanRow(id, first - Width, end - Width, rowStart - Width, box, ref tail);
            if (rowStart < lastStart) ScanRow(id, first + Width, end + Width, rowStart + Width, box, ref tail);
        }
    }

    // Whether one of the queued spans lies on the box's border or sees it along an open straight line.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool Escapes(byte id, in Bounds near, in Bounds box, int tail)
    {
        int rays = 16;
        for (int head = 0; head < tail && rays > 0; head += SpanEntry)
        {
            int first = queue[head], end = queue[head + 1];
            int row = queue[head + 2] / Width;
            int left = first - row * Width, right = end - row * Width;
            if (row == box.y || row == box.bottom - 1 || left == box.x || right == box.right - 1) return true;
            if (left == near.x && rays-- > 0 && Ray(id, first - 1, -1, left - box.x)) return true;
            if (right == near.right - 1 && rays-- > 0 && Ray(id, end + 1, 1, box.right - 1 - right)) return true;
            if (row == near.y || row == near.bottom - 1)
            {
                int step = row == near.y ? -Width : Width;
                int length = row == near.y ? row - box.y : box.bottom - 1 - row;
                if (rays-- > 0 && Ray(id, first + step, step, length)) return true;
                if (end != first && rays-- > 0 && Ray(id, end + step, step, length)) return true;
            }
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool Ray(byte id, int cell, int step, int length)
    {
        for (int i = 0; i < length; i++, cell += step)
            if (Owner[cell] == id || HasTrail(id, cell)) return false;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ClearVisited(in Bounds box)
    {
        if (box.x == 0 && box.right == Width)
        {
            visited.AsSpan(box.y * Width, (box.bottom - box.y) * Width).Clear();
            return;
        }
        int width = box.right - box.x;
        for (int row = box.y; row < box.bottom; row++)
            visited.AsSpan(row * Width + box.x, width).Clear();
    }

    // PERF: the whole box in two row-major passes, with no strided reads and no marks: the first
    // reads owners and trail masks once, finds the open runs of every row, joins each to the runs
    // it touches in the row above and notes id's trail; the second converts the trail and every
    // run whose component does not meet the box's border, and reads nothing else. A fill from
    // the border would read its left and right edges cell by cell, a cache miss a row.

    /// <summary>Converts everything the box's border cannot reach through open cells; the same cells a fill from the border leaves.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int CaptureBox(byte id, in Bounds box, ref int previousOwners)
    {
        int rows = box.bottom - box.y;
        if (rowRuns.Length < rows + 1)
        {
            rowRuns = new int[Math.Max(rows + 1, 2 * rowRuns.Length)];
            rowTrail = new int[rowRuns.Length];
            rowOwned = new bool[rowRuns.Length];
        }
        int runs = 0;
        trailFound = 0;
        for (int r = 0; r < rows; r++)
        {
            rowRuns[r] = runs;
            rowTrail[r] = trailFound;
            runs = FindRuns(id, box, box.y + r, runs, out rowOwned[r]);
            if (r > 0) JoinRows(rowRuns[r - 1], rowRuns[r], runs);
        }
        rowRuns[rows] = runs;
        rowTrail[rows] = trailFound;

        // Of the closed cells only the trail changes owner; an enclosed run holds only open cells,
        // all of them unowned where its row showed no owner.
        int gained = 0, owners = 0;
        for (int r = 0; r < rows; r++)
        {
            for (int t = rowTrail[r]; t < rowTrail[r + 1]; t++)
            {
                int cell = boxTrail[t];
                byte old = Owner[cell];
                owners |= 1 << old;
                gained++;
                WriteOwner(cell, old, id);
            }
            for (int k = rowRuns[r]; k < rowRuns[r + 1]; k++)
            {
                if ((runLink[Root(k)] & RunOutside) != 0) continue;
                int first = runFirst[k], end = runLast[k] + 1;
                gained += rowOwned[r]
                    ? ConvertUnvisited(id, first, end, ref previousOwners, marks: false)
                    : FillUnowned(id, first, end, ref previousOwners);
            }
        }
        previousOwners = (previousOwners | owners) & 0x1FE;
        return gained;
    }

    /// <summary>Gives id the cells from start to end, every one of them unowned: WriteOwner on each, in bulk.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int FillUnowned(byte id, int start, int end, ref int previousOwners)
    {
        int cells = end - start;
        Owner.AsSpan(start, cells).Fill(id);
        if (countsRevision == Revision)
        {
            counts[0] -= cells;
            counts[id] += cells;
        }
        holeFree &= ~1;
        previousOwners |= 1;
        if (visualStamp != null)
            for (int cell = start; cell < end; cell = (cell | (VisualTileSize - 1)) + 1) MarkVisualCell(cell);
        return cells;
    }

    /// <summary>
    /// Appends the open runs of one row of the box; a run on the box's border starts out as outside.
    /// owned tells whether any open cell of the row has an owner.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int FindRuns(byte id, in Bounds box, int row, int runs, out bool owned)
    {
        int rowStart = row * Width;
        int left = rowStart + box.x, right = rowStart + box.right - 1;
        bool edgeRow = row == box.y || row == box.bottom - 1;
        int runStart = -1;
        uint ownedOpen = 0;
        int cell = left;
        // Ids 1 to 8 have a bit in every trail mask, and a cell whose mask is clear carries no
        // trail: for them the trail array need not be read.
        if (Vector256.IsHardwareAccelerated && id >= 1 && id <= 8)
        {
            int vectorEnd = Owner.Length - 32;
            ref byte owners = ref MemoryMarshal.GetArrayDataReference(Owner);
            ref byte masks = ref MemoryMarshal.GetArrayDataReference(TrailMasks);
            ref ushort blocks = ref MemoryMarshal.GetArrayDataReference(blockTrails);
            var ids = Vector256.Create(id);
            var bit = Vector256.Create((byte)(1 << (id - 1)));
            for (; cell <= right && cell <= vectorEnd; cell += 32)
            {
                var o = Vector256.LoadUnsafe(ref owners, (nuint)cell);
                // Trail marks are few: most blocks are read in the owner grid alone.
                var m = (Unsafe.Add(ref blocks, cell >> 5) | Unsafe.Add(ref blocks, (cell + 31) >> 5)) != 0
                    ? Vector256.LoadUnsafe(ref masks, (nuint)cell)
                    : Vector256<byte>.Zero;
                int remaining = right - cell + 1;
                // Most blocks of a large box are wholly unowned and open, or wholly id's land: such a
                // block only continues or ends the run it is in.
                if (remaining >= 32)
                {
                    if ((o | (m & bit)) == Vector256<byte>.Zero)
                    {
                        if (runStart < 0) runStart = cell;
                        continue;
                    }
                    if (o == ids)
                    {
                        if (runStart >= 0)
                        {
                            runs = AddRun(runStart, cell - 1, left, right, edgeRow, runs);
                            runStart = -1;
                        }
                        continue;
                    }
                }
                uint open = ~(Vector256.Equals(o, ids) | ~Vector256.Equals(m & bit, Vector256<byte>.Zero)).ExtractMostSignificantBits();
                if (remaining < 32) open &= (1u << remaining) - 1;
                ownedOpen |= open & ~Vector256.Equals(o, Vector256<byte>.Zero).ExtractMostSignificantBits();
                uint trail = ~(open | Vector256.Equals(o, ids).ExtractMostSignificantBits());
                if (remaining < 32) trail &= (1u << remaining) - 1;
                for (; trail != 0; trail &= trail - 1) AddTrailCell(cell + BitOperations.TrailingZeroCount(trail));
                // Each change between open and closed cells starts or ends a run.
                uint changes = open ^ (open << 1 | (runStart >= 0 ? 1u : 0u));
                if (remaining < 32) changes &= (1u << remaining) - 1;
                for (; changes != 0; changes &= changes - 1)
                {
                    int at = cell + BitOperations.TrailingZeroCount(changes);
                    if (runStart < 0) runStart = at;
                    else
                    {
                        runs = AddRun(runStart, at - 1, left, right, edgeRow, runs);
                        runStart = -1;
                    }
                }
            }
        }
        owned = ownedOpen != 0;
        for (; cell <= right; cell++)
        {
            bool open = Owner[cell] != id && !HasTrail(id, cell);
            if (open && Owner[cell] != 0) owned = true;
            if (!open && Owner[cell] != id) AddTrailCell(cell);
            if (open && runStart < 0) runStart = cell;
            else if (!open && runStart >= 0)
            {
                runs = AddRun(runStart, cell - 1, left, right, edgeRow, runs);
                runStart = -1;
            }
        }
        if (runStart >= 0) runs = AddRun(runStart, right, left, right, edgeRow, runs);
        return runs;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void AddTrailCell(int cell)
    {
        if (trailFound == boxTrail.Length) Array.Resize(ref boxTrail, Math.Max(1024, 2 * trailFound));
        boxTrail[trailFound++] = cell;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int AddRun(int first, int last, int left, int right, bool edgeRow, int runs)
    {
        if (runs == runFirst.Length)
        {
            int grown = Math.Max(1024, 2 * runs);
            Array.Resize(ref runFirst, grown);
            Array.Resize(ref runLast, grown);
            Array.Resize(ref runLink, grown);
        }
        runFirst[runs] = first;
        runLast[runs] = last;
        runLink[runs] = runs | (edgeRow || first == left || last == right ? RunOutside : 0);
        return runs + 1;
    }

    /// <summary>Joins every run of a row to each run of the row above that shares a column with it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void JoinRows(int above, int start, int end)
    {
        int p = above;
        for (int k = start; k < end; k++)
        {
            int first = runFirst[k] - Width, last = runLast[k] - Width;
            while (p < start && runLast[p] < first) p++;
            for (int q = p; q < start && runFirst[q] <= last; q++) Join(k, q);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Join(int a, int b)
    {
        a = Root(a);
        b = Root(b);
        if (a == b) return;
        // The earlier run becomes the root: it keeps both components' outside mark.
        if (a < b) (a, b) = (b, a);
        int outside = (runLink[a] | runLink[b]) & RunOutside;
        runLink[a] = b | (runLink[a] & RunOutside);
        runLink[b] |= outside;
    }

    /// <summary>The root of a run's component, halving the path on the way.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Root(int k)
    {
        while (true)
        {
            int parent = runLink[k] & ~RunOutside;
            if (parent == k) return k;
            int grand = runLink[parent] & ~RunOutside;
            runLink[k] = grand | (runLink[k] & RunOutside);
            k = parent;
        }
    }

    // Starts a span at every open cell of [first, last] of one row, resuming past each span.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ScanRow(byte id, int first, int last, int rowStart, in Bounds box, ref int tail)
    {
        // PERF: a span's neighbour rows are mostly visited already (the span came from one of them)
        // or closed by land; 32 cells at a time are tested and skipped when none is open.
        int cell = first;
        if (Vector256.IsHardwareAccelerated)
        {
            int vectorEnd = Owner.Length - 32;
            while (cell <= last && cell <= vectorEnd)
            {
                uint open = OpenBits(id, cell);
                int remaining = last - cell + 1;
                if (remaining < 32) open &= (1u << remaining) - 1;
                if (open == 0)
                {
                    cell += 32;
                    continue;
                }
                cell += BitOperations.TrailingZeroCount(open);
                cell = CaptureSpan(id, cell, rowStart, box, ref tail) + 1;
            }
        }
        for (; cell <= last; cell++)
            if (OpenUnchecked(id, cell)) cell = CaptureSpan(id, cell, rowStart, box, ref tail);
    }

    /// <summary>Extends an open cell to its whole open run inside the box, marks it and queues it; returns its last cell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int CaptureSpan(byte id, int cell, int rowStart, in Bounds box, ref int tail)
    {
        int first = OpenRunStart(id, cell, rowStart + box.x);
        int last = OpenRunEnd(id, cell, rowStart + box.right - 1);
        if (last - first < 16)
        {
            for (int c = first; c <= last; c++) visited[c] = true;
        }
        else visited.AsSpan(first, last - first + 1).Fill(true);
        if (tail + SpanEntry > queue.Length)
        {
            int cells = Owner.Length;
            Array.Resize(ref queue, Math.Max(tail + SpanEntry, Math.Min(SpanEntry * cells, 2 * queue.Length)));
        }
        queue[tail] = first;
        queue[tail + 1] = last;
        queue[tail + 2] = rowStart;
        tail += SpanEntry;
        return last;
    }

    /// <summary>Bit k set when cell at + k is open for id's fill (unvisited, not id's, no trail of id's).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    uint OpenBits(byte id, int at)
    {
        ref byte marks = ref Unsafe.As<bool, byte>(ref MemoryMarshal.GetArrayDataReference(visited));
        var m = Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(TrailMasks), (nuint)at);
        var ids = Vector256.Create(id);
        var blocked = ~Vector256.Equals(Vector256.LoadUnsafe(ref marks, (nuint)at), Vector256<byte>.Zero)
            | Vector256.Equals(Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(Owner), (nuint)at), ids)
            | ~Vector256.Equals(m & Vector256.Create((byte)(1 << (id - 1))), Vector256<byte>.Zero)
            | (Vector256.Equals(m, Vector256<byte>.Zero) & Vector256.Equals(Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(Trail), (nuint)at), ids));
        return ~blocked.ExtractMostSignificantBits();
    }

    /// <summary>The first cell of the open run that ends at the open cell <paramref name="cell"/>, at least limit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int OpenRunStart(byte id, int cell, int limit)
    {
        // PERF: the 32 cells before the run's start at a time, those before the limit counted as closed.
        if (Vector256.IsHardwareAccelerated)
        {
            while (cell > limit && cell >= 32)
            {
                int at = cell - 32;
                uint open = OpenBits(id, at);
                if (limit > at) open &= ~((1u << (limit - at)) - 1);
                if (open == ~0u)
                {
                    cell = at;
                    continue;
                }
                return at + 32 - BitOperations.LeadingZeroCount(~open);
            }
        }
        while (cell > limit && OpenUnchecked(id, cell - 1)) cell--;
        return cell;
    }

    /// <summary>The last cell of the open run that starts at the open cell <paramref name="cell"/>, at most limit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int OpenRunEnd(byte id, int cell, int limit)
    {
        // PERF: the 32 cells after the run's end at a time, those past the limit counted as closed.
        if (Vector256.IsHardwareAccelerated)
        {
            int vectorEnd = Owner.Length - 32;
            while (cell < limit && cell < vectorEnd)
            {
                int at = cell + 1;
                uint open = OpenBits(id, at);
                int remaining = limit - at + 1;
                if (remaining < 32) open &= (1u << remaining) - 1;
                if (open == ~0u)
                {
                    cell += 32;
                    continue;
                }
                return at - 1 + BitOperations.TrailingZeroCount(~open);
            }
        }
        while (cell < limit && OpenUnchecked(id, cell + 1)) cell++;
        return cell;
    }

    // Every unvisited cell of the box that is not yet id's becomes id's.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int ConvertEnclosed(byte id, in Bounds box, ref int previousOwners)
    {
        int gained = 0;
        // A box as wide as the grid is one run of cells; otherwise each row is one.
        if (box.x == 0 && box.right == Width)
        {
            gained = ConvertUnvisited(id, box.y * Width, box.bottom * Width, ref previousOwners);
        }
        else
        {
            for (int row = box.y; row < box.bottom; row++)
                gained += ConvertUnvisited(id, row * Width + box.x, row * Width + box.right, ref previousOwners);
        }
        previousOwners &= 0x1FE;
        return gained;
    }

    // PERF: one vectorised pass over the cells and their marks: the same effect as WriteOwner on each
    // unvisited cell that is not id's, with unowned cells counted in bulk, other owners cell by cell
    // and tile stamps per changed block. The marks are cleared on the way, so no capture clears its box first.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int ConvertUnvisited(byte id, int start, int end, ref int previousOwners, bool marks = true)
    {
        int gained = 0, owners = 0;
        int cell = start;
        if (Vector256.IsHardwareAccelerated && end - start >= 32)
        {
            bool exact = countsRevision == Revision;
            int zeros = 0;
            ref byte grid = ref MemoryMarshal.GetArrayDataReference(Owner);
            ref byte visits = ref Unsafe.As<bool, byte>(ref MemoryMarshal.GetArrayDataReference(visited));
            var ids = Vector256.Create(id);
            var keep = Vector256<byte>.AllBitsSet;
            while (cell < end)
            {
                // The last block ends at the run's end and leaves out the cells the one before it took.
                if (cell + 32 > end)
                {
                    keep = Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(TailLanes), (nuint)(end - cell));
                    cell = end - 32;
                }
                var v = Vector256.LoadUnsafe(ref grid, (nuint)cell);
                var mark = marks ? Vector256.LoadUnsafe(ref visits, (nuint)cell) : Vector256<byte>.Zero;
                if (mark != Vector256<byte>.Zero) Vector256<byte>.Zero.StoreUnsafe(ref visits, (nuint)cell);
                var enclosed = Vector256.Equals(mark, Vector256<byte>.Zero) & ~Vector256.Equals(v, ids) & keep;
                uint changed = enclosed.ExtractMostSignificantBits();
                if (changed != 0)
                {
                    uint unowned = Vector256.Equals(v, Vector256<byte>.Zero).ExtractMostSignificantBits() & changed;
                    zeros += BitOperations.PopCount(unowned);
                    gained += BitOperations.PopCount(changed);
                    for (uint other = changed & ~unowned; other != 0; other &= other - 1)
                    {
                        byte old = Unsafe.Add(ref grid, cell + BitOperations.TrailingZeroCount(other));
                        owners |= 1 << old;
                        if (exact && old < 9) counts[old]--;
                    }
                    Vector256.ConditionalSelect(enclosed, ids, v).StoreUnsafe(ref grid, (nuint)cell);
                    if (visualStamp != null)
                    {
                        // A block of 32 cells spans at most two tiles: its first and last changed cells stamp both.
                        MarkVisualCell(cell + BitOperations.TrailingZeroCount(changed));
                        MarkVisualCell(cell + 31 - BitOperations.LeadingZeroCount(changed));
                    }
                }
                cell += 32;
            }
            if (zeros > 0)
            {
                owners |= 1;
                if (exact) counts[0] -= zeros;
            }
            if (exact) counts[id] += gained;
            holeFree &= ~owners;
        }
        for (; cell < end; cell++)
        {
            if (marks && visited[cell])
            {
                visited[cell] = false;
                continue;
            }
            byte old = Owner[cell];
            if (old == id) continue;
            owners |= 1 << old;
            gained++;
            WriteOwner(cell, old, id);
        }
        previousOwners |= owners;
        return gained;
    }

    // From offset n, 32 lanes of which the last n are set: the lanes a run's last block still has to take.
    static readonly byte[] TailLanes = [.. Enumerable.Repeat((byte)0, 32), .. Enumerable.Repeat((byte)0xFF, 32)];

    // ---- removal and seeding ----

    /// <summary>Clears id's trail and returns all of id's cells to nobody.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Remove(byte id, List<int> cells)
    {
        ClearTrail(id, cells);
        Bounds box = Region(id);
        Bounds fresh = default;
        int bit = 1 << (id - 1);
        for (int row = box.y; row < box.bottom; row++)
        {
            int cell = row * Width + box.x;
            for (int column = box.x; column < box.right; column++, cell++)
            {
                if (Owner[cell] == id) WriteOwner(cell, id, 0);
                if ((TrailMasks[cell] & bit) != 0) fresh.Include(column, row, column + 1, row + 1);
            }
        }
        if (boundsKnown && id >= 1 && id <= 8) barriers[id] = fresh;
        FinishOwnerEdit();
    }

    /// <summary>Paints a disc of land for id around the whole-unit point (x, y).</summary>
    public void Seed(int x, int y, byte id, int radius)
    {
        bool stillHoleFree = SeedKeepsHoleFree(x, y, id, radius);
        VisitSeed(x, y, radius, id, true, out _);
        if (stillHoleFree) holeFree |= 1 << id;
        FinishOwnerEdit();
    }

    // A disc on its own has no holes, and beside land it is clear of by a whole cell it makes none.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool SeedKeepsHoleFree(int x, int y, byte id, int radius)
    {
        if (id < 1 || id > 8 || !trackRiders) return false;
        Bounds land = Region(id);
        if (land.Empty) return true;
        if ((holeFree & (1 << id)) == 0) return false;
        int cx = x * Resolution + Resolution / 2, cy = y * Resolution + Resolution / 2, r = radius * Resolution;
        return cx + r + 1 < land.x || cx - r - 1 >= land.right || cy + r + 1 < land.y || cy - r - 1 >= land.bottom;
    }

    /// <summary>Whether the disc touches no owned cell and no trail.</summary>
    public bool CanSeed(int x, int y, int radius) => VisitSeed(x, y, radius, 0, false, out _);

    /// <summary>The next whole-unit x worth trying for a starting disc on row y.</summary>
    public int NextSeedX(int x, int y)
    {
        int cx = x * Resolution + Resolution / 2, cy = y * Resolution + Resolution / 2;
        int blocker = cx + cy * Width;
        if (Owner[blocker] == 0 && TrailMasks[blocker] == 0 && Trail[blocker] == 0)
        {
            if (VisitSeed(x, y, SeedRadius, 0, false, out blocker)) return x;
        }
        int by = blocker / Width, bx = blocker - by * Width;
        int dy = by - cy;
        int r = SeedRadius * Resolution;
        int c = (int)Math.Floor(Math.Sqrt(r * r - dy * dy - 1));
        return (bx + c - Resolution / 2) / Resolution + 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool VisitSeed(int x, int y, int radius, byte id, bool paint, out int blocker)
    {
        int cx = x * Resolution + Resolution / 2, cy = y * Resolution + Resolution / 2;
        int r = radius * Resolution;
        blocker = -1;
        if (paint && boundsKnown && id >= 1 && id <= 8)
            barriers[id].Include(Math.Max(0, cx - r), Math.Max(0, cy - r), Math.Min(Width, cx + r + 1), Math.Min(Height, cy + r + 1));
        int r2 = r * r;
        int rowEnd = Math.Min(Height - 1, cy + r), columnEnd = Math.Min(Width - 1, cx + r);
        for (int row = Math.Max(0, cy - r); row <= rowEnd; row++)
        {
            int dy2 = (row - cy) * (row - cy);
            for (int column = Math.Max(0, cx - r); column <= columnEnd; column++)
            {
                if (dy2 + (column - cx) * (column - cx) >= r2) continue;
                int cell = column + row * Width;
                if (paint)
                {
                    byte old = Owner[cell];
                    if (old != id) WriteOwner(cell, old, id);
                }
                else if (Owner[cell] != 0 || TrailMasks[cell] != 0 || Trail[cell] != 0)
                {
                    blocker = cell;
                    return false;
                }
            }
        }
        return true;
    }

    // ---- former territory ----

    /// <summary>Fills output with up to 512 well-inside cell centres of id's land that the test accepts.</summary>
    public void CollectFormerTerritoryPoints(byte id, Func<Vector2, bool> eligible, List<Vector2> output)
    {
        output.Clear();
        Bounds box = Region(id);
        if (box.Empty) return;
        long area = (long)(box.right - box.x) * (box.bottom - box.y);
        int step = Math.Max((int)Math.Round(Resolution * 0.95), (int)Math.Ceiling(Math.Sqrt(area / (double)FormerPointLimit)));
        int margin = Math.Max(1, (int)Math.Round(Resolution * 0.16));
        int k = 0;
        for (int row = box.y + step / 2; row < box.bottom; row += step, k++)
        {
            for (int column = box.x + step / 3 + ((k & 1) != 0 ? step / 2 : 0); column < box.right; column += step)
            {
                if (!WellInside(id, column, row, margin)) continue;
                Vector2 centre = Center(column + row * Width);
                if (!eligible(centre)) continue;
                output.Add(centre);
                if (output.Count >= FormerPointLimit) return;
            }
        }
    }

    bool WellInside(byte id, int column, int row, int margin)
    {
        if (column - margin < 0 || column + margin >= Width || row - margin < 0 || row + margin >= Height) return false;
        int cell = column + row * Width;
        return Owner[cell] == id && Owner[cell - margin] == id && Owner[cell + margin] == id
            && Owner[cell - margin * Width] == id && Owner[cell + margin * Width] == id;
    }

    /// <summary>The nearest cell centre of id's land within maxSq of the anchor that the test accepts.</summary>
    public bool FindFormerTerritoryPoint(byte id, Vector2 anchor, float maxSq, Func<Vector2, bool> eligible, out Vector2 point)
    {
        point = Vector2.Zero;
        Bounds box = Region(id);
        bool found = Nearest(id, box, Resolution, anchor, ref maxSq, eligible, ref point);
        if (!found && Resolution > 1) found = Nearest(id, box, 1, anchor, ref maxSq, eligible, ref point);
        return found;
    }

    bool Nearest(byte id, in Bounds box, int step, Vector2 anchor, ref float maxSq, Func<Vector2, bool> eligible, ref Vector2 point)
    {
        bool found = false;
        for (int row = box.y; row < box.bottom; row += step)
        {
            for (int column = box.x; column < box.right; column += step)
            {
                int cell = column + row * Width;
                if (Owner[cell] != id) continue;
                Vector2 centre = Center(cell);
                float d = Vector2.DistanceSquared(centre, anchor);
                if (d < maxSq && eligible(centre))
                {
                    point = centre;
                    maxSq = d;
                    found = true;
                }
            }
        }
        return found;
    }

    // ---- room snapshots ----

    /// <summary>
    /// Replaces ownership with a room snapshot (server ids), swapping the local seat with id 1.
    /// A snapshot of the wrong length, a seat outside 1..8 or an owner above 8 is refused and changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ApplyRoomOwners(ReadOnlySpan<byte> decoded, int localSeat)
    {
        if (localSeat < 1 || localSeat > 8 || decoded.Length != Owner.Length
            || decoded.IndexOfAnyInRange((byte)9, byte.MaxValue) >= 0)
            throw new ArgumentException("Invalid ownership snapshot");

        byte seat = (byte)localSeat;
        ReadOnlySpan<ulong> incoming = MemoryMarshal.Cast<byte, ulong>(decoded);
        ReadOnlySpan<ulong> current = MemoryMarshal.Cast<byte, ulong>(Owner.AsSpan());
        ulong seats = Ones * seat;
        int groups = incoming.Length;
        int runStart = -1;
        bool wide = Vector256.IsHardwareAccelerated;
        for (int g = 0; g < groups; g++)
        {
            // PERF: four groups at once while they match; a block that does not falls back to its groups.
            if (wide && g + 4 <= groups && BlockMatches(decoded, g * 8, seat))
            {
                if (runStart >= 0) { CopyOwnerCells(decoded, seat, runStart * 8, g * 8); runStart = -1; }
                g += 3;
                continue;
            }
            // A group already matches when its snapshot word, with the seat swap applied to every byte, equals the board's.
            ulong d = incoming[g];
            if (seat != 1)
            {
                ulong isSeat = ByteMask(d, seats), isOne = ByteMask(d, Ones);
                d = (d & ~(isSeat | isOne)) | (isSeat & Ones) | (isOne & seats);
            }
            if (d == current[g])
            {
                if (runStart >= 0) { CopyOwnerCells(decoded, seat, runStart * 8, g * 8); runStart = -1; }
            }
            else if (runStart < 0)
            {
                runStart = g;
            }
        }
        CopyOwnerCells(decoded, seat, (runStart >= 0 ? runStart : groups) * 8, Owner.Length);
        boundsKnown = false;
        // Hole knowledge stays for every rider whose land the snapshot left as it was: each changed
        // cell has cleared the bits of its old and new owner.
        FinishOwnerEdit();
    }

    bool BlockMatches(ReadOnlySpan<byte> decoded, int start, byte seat)
    {
        var d = Vector256.LoadUnsafe(ref MemoryMarshal.GetReference(decoded), (nuint)start);
        var o = Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(Owner), (nuint)start);
        if (seat != 1)
        {
            var seats = Vector256.Create(seat);
            var ones = Vector256.Create((byte)1);
            d = Vector256.ConditionalSelect(Vector256.Equals(d, seats), ones, Vector256.ConditionalSelect(Vector256.Equals(d, ones), seats, d));
        }
        return d == o;
    }

    const ulong Ones = 0x0101010101010101UL;

    // 0xFF in every byte of word that equals the byte repeated in pattern, 0 elsewhere (exact, no carries between bytes).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ulong ByteMask(ulong word, ulong pattern)
    {
        const ulong low7 = 0x7F7F7F7F7F7F7F7FUL;
        ulong v = word ^ pattern;
        ulong nonZero = ((v & low7) + low7) | v;
        ulong zeroHigh = ~nonZero & ~low7;
        return (zeroHigh >> 7) * 0xFF;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void CopyOwnerCells(ReadOnlySpan<byte> decoded, byte seat, int start, int end)
    {
        for (int cell = start; cell < end; cell++)
        {
            byte value = decoded[cell];
            if (seat != 1)
            {
                if (value == seat) value = 1;
                else if (value == 1) value = seat;
            }
            byte old = Owner[cell];
            if (value != old) WriteOwner(cell, old, value);
        }
    }
}
