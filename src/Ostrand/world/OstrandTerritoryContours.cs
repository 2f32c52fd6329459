using System.Numerics;

namespace Ostrand;

/// <summary>
/// The geometry half of the painted territory: boundary edge keys read from the board's
/// tiles, traced per owner into closed loops of cell corners and smoothed into soft contours
/// in world coordinates. Plain numbers on the board, no engine type, so it runs anywhere.
/// </summary>
/// <remarks>
/// An edge key is (cell index &lt;&lt; 6) | (owner &lt;&lt; 2) | side, so ascending keys order
/// edges by cell, then owner, then side. Sides: 0 toward row - 1, 1 toward column + 1,
/// 2 toward row + 1, 3 toward column - 1. Directed edges circle an owner's land
/// counter-clockwise in the ground plane (x right, z up) and every hole clockwise.
/// </remarks>
public sealed class OstrandTerritoryContours
{
    /// <summary>Height of a contour point above the ground.</summary>
    public const float Lift = 0.03f;
    /// <summary>How far a smoothed point may move from its cell corner.</summary>
    public const float MaxShift = 0.055f;

    /// <summary>Per owner id (9 entries, 0 unused), the owner's contours: closed lists of world points.</summary>
    public readonly List<List<Vector3>>[] paths = new List<List<Vector3>>[9];
    /// <summary>Per owner id, the owner's edge keys gathered from every tile.</summary>
    public readonly List<int>[] orderedEdges = new List<int>[9];
    public readonly Stack<List<Vector3>> sparePaths = new();
    public readonly List<Vector3> boundary = new();
    public readonly List<Vector3> scratchA = new();
    public readonly List<Vector3> scratchB = new();

    /// <summary>Called when a pooled contour list is refilled, so that whatever was cached for it is dropped.</summary>
    public Action<List<Vector3>>? Reused;

    public OstrandTerritoryContours()
    {
        for (int i = 0; i < 9; i++)
        {
            paths[i] = new List<List<Vector3>>();
            loopCorners[i] = new List<List<int>>();
            loopOrder[i] = new List<long>();
            moved[i] = new List<int>();
            orderedEdges[i] = new List<int>();
        }
    }

    public static int Key(int cell, int owner, int side) => (cell << 6) | (owner << 2) | side;
    public static int OwnerOf(int key) => (key >> 2) & 15;

    /// <summary>
    /// Appends the edge keys of one 32 by 32 tile's cells to <paramref name="dst"/> (ascending) and
    /// returns the mask of owners that got a key. Owners at or above <paramref name="colorCount"/> are ignored.
    /// </summary>
    public static int ReadTile(TerritoryBoard board, int tx, int ty, int colorCount, List<int> dst)
    {
        int w = board.Width, h = board.Height;
        var owner = board.Owner;
        int mask = 0;
        int rowEnd = Math.Min(TerritoryBoard.VisualTileSize * ty + TerritoryBoard.VisualTileSize, h);
        int colStart = TerritoryBoard.VisualTileSize * tx;
        int colEnd = Math.Min(colStart + TerritoryBoard.VisualTileSize, w);
        for (int row = TerritoryBoard.VisualTileSize * ty; row < rowEnd; row++)
        {
            int rowBase = row * w;
            for (int column = colStart; column < colEnd; column++)
            {
                int cell = rowBase + column;
                int o = owner[cell];
                if (o == 0)
                {
                    // Open ground holds no edges: skip its run at once.
                    int run = owner.AsSpan(cell, colEnd - column).IndexOfAnyExcept((byte)0);
                    if (run < 0) break;
                    column += run - 1;
                    continue;
                }
                if (o >= colorCount) continue;
                int before = dst.Count;
                int key = (cell << 6) | (o << 2);
                if (row == 0 || owner[cell - w] != o) dst.Add(key);
                if (column == w - 1 || owner[cell + 1] != o) dst.Add(key | 1);
                if (row == h - 1 || owner[cell + w] != o) dst.Add(key | 2);
                if (column == 0 || owner[cell - 1] != o) dst.Add(key | 3);
                if (dst.Count != before) mask |= 1 << o;
            }
        }
        return mask;
    }

    /// <summary>
    /// The mask of owners whose keys differ between two ascending lists; a missing old list is
    /// empty. Each differing key goes to its owner's list in <paramref name="moved"/> when given. With <paramref name="cells"/> (4 ints per owner id: first column, first row, last
    /// column, last row, on a board <paramref name="width"/> wide) each owner's box grows round
    /// the cells whose edges differ.
    /// </summary>
    public static int Difference(List<int>? old, List<int> next, int width = 0, int[]? cells = null, List<int>[]? moved = null)
    {
        int mask = 0, i = 0, j = 0;
        int n = old?.Count ?? 0, m = next.Count;
        // The merge gives the keys in ascending order, so the row of their cell only moves on.
        int row = 0, rowStart = 0;
        while (i < n || j < m)
        {
            int key;
            if (i < n && j < m && old![i] == next[j]) { i++; j++; continue; }
            if (j >= m || (i < n && old![i] < next[j])) key = old![i++];
            else key = next[j++];
            int o = OwnerOf(key);
            mask |= 1 << o;
            moved?[o].Add(key);
            if (cells == null) continue;
            int cell = key >> 6;
            if (cell >= rowStart + width)
            {
                if (cell < rowStart + 2 * width) { row++; rowStart += width; }
                else { row = cell / width; rowStart = row * width; }
            }
            int column = cell - rowStart;
            int k = 4 * o;
            cells[k] = Math.Min(cells[k], column);
            cells[k + 1] = Math.Min(cells[k + 1], row);
            cells[k + 2] = Math.Max(cells[k + 2], column);
            cells[k + 3] = Math.Max(cells[k + 3], row);
        }
        return mask;
    }

    /// <summary>Per owner id, the corners each contour was traced through (parallel to <see cref="paths"/>).</summary>
    readonly List<List<int>>[] loopCorners = new List<List<int>>[9];
    /// <summary>Per owner id, each contour's place in a whole trace: its start corner's first edge key, then its turn from that corner.</summary>
    readonly List<long>[] loopOrder = new List<long>[9];
    /// <summary>Per owner id, the edge keys added or removed since its contours were last built.</summary>
    public readonly List<int>[] moved = new List<int>[9];
    /// <summary>Owners whose changes are not known edge by edge: their next update traces everything.</summary>
    public int wholeMask = 510;
    // The board width each owner's contours were traced on: corner numbers mean nothing on another.
    readonly int[] builtWidth = new int[9];

    // Per corner, shared by the owners in turn: the sides (plus one, 0 for none) of the at most two
    // edges the owner being traced has leaving it, the smaller key's in the low four bits (a key
    // follows from its corner, its side and the owner), and a stamp of the last pass that met it.
    // A byte and two a corner keep a full board's table near 2.7 MB.
    byte[] sides = Array.Empty<byte>();
    ushort[] seen = Array.Empty<ushort>();
    int stamp;
    // The owner whose edges the table holds now.
    int tracing;

    /// <summary>The stamp of the last pass over the corners (tests).</summary>
    internal int Stamp => stamp;
    readonly List<int> pending = new();
    readonly List<long> starts = new();
    readonly Stack<List<int>> spareCorners = new();
    readonly List<List<Vector3>> keptPaths = new();
    readonly List<List<int>> keptCorners = new();
    readonly List<long> keptOrder = new();
    readonly List<List<Vector3>> tracedPaths = new();
    readonly List<List<int>> tracedCorners = new();
    readonly List<long> tracedOrder = new();

    /// <summary>Edges left untaken by every build so far (0 on every board: each boundary closes).</summary>
    public int EdgesLeft { get; private set; }

    /// <summary>
    /// Rebuilds owner <paramref name="id"/>'s contours from all its gathered edges on a board of
    /// <paramref name="width"/> columns at <paramref name="resolution"/> cells per unit; with
    /// <paramref name="keep"/> false the owner is left without contours.
    /// </summary>
    public void Build(int id, int width, int resolution, bool keep)
    {
        wholeMask |= 1 << id;
        Update(id, width, resolution, keep);
    }

    /// <summary>
    /// Brings owner <paramref name="id"/>'s contours up to the board's edges, retracing only the
    /// loops joined to an edge in <see cref="moved"/> (through the corners they pass); the
    /// others are kept as they are. The result is the same as a whole rebuild, loop for loop and
    /// in the same order. Without the tiles (<see cref="UseTiles"/>) every change is traced whole
    /// from <see cref="orderedEdges"/>.
    /// </summary>
    public void Update(int id, int width, int resolution, bool keep)
    {
        int bit = 1 << id;
        bool whole = (wholeMask & bit) != 0 || builtWidth[id] != width || tileKeys.Length == 0;
        wholeMask &= ~bit;
        builtWidth[id] = width;
        var changes = moved[id];
        var owned = paths[id];
        var corners = loopCorners[id];
        var order = loopOrder[id];
        var boxes = loopBoxes[id];
        if (!keep)
        {
            changes.Clear();
            for (int i = owned.Count - 1; i >= 0; i--) Recycle(owned[i], corners[i]);
            owned.Clear(); corners.Clear(); order.Clear(); boxes.Clear();
            edgeCount[id] = 0;
            return;
        }
        if (!whole && changes.Count == 0) return;
        // A change as large as the owner's outline (a new round's board) is traced whole: cheaper than following it.
        if (changes.Count > edgeCount[id] / 2 + 64) whole = true;

        int stride = width + 1;
        cachedStride = stride;
        tracing = id;
        var keys = orderedEdges[id];
        NextStamp();
        starts.Clear();
        pending.Clear();
        markLeft = markBottom = int.MaxValue;
        markRight = markTop = int.MinValue;
        if (whole)
        {
            if (tileKeys.Length > 0)
            {
                keys.Clear();
                for (int t = 0; t < tileKeys.Length; t++)
                {
                    var list = tileKeys[t];
                    if (list == null || (tileMask[t] & bit) == 0) continue;
                    for (int i = 0; i < list.Count; i++)
                        if (OwnerOf(list[i]) == id) keys.Add(list[i]);
                }
            }
            // In key order a corner is first met by its smallest key: the start corners come out in order.
            keys.Sort();
            int most = keys.Count > 0 ? keys[^1] : 0;
            EnsureCorners(((most >> 6) / width + 2) * stride + 1);
            for (int i = 0; i < keys.Count; i++)
            {
                int key = keys[i], from = From(key, width, stride);
                if (sides[from] == 0)
                {
                    sides[from] = (byte)((key & 3) + 1);
                    starts.Add(((long)key << 32) | (uint)from);
                }
                else sides[from] |= (byte)(((key & 3) + 1) << 4);
            }
        }
        else
        {
            // The corners joined to a moved edge, found through the tiles' sorted keys.
            EnsureCorners((tileHeight + 1) * stride);
            for (int i = 0; i < changes.Count; i++)
            {
                int key = changes[i], from = From(key, width, stride);
                Mark(from);
                Mark(To(key, from, stride));
            }
            while (pending.Count > 0)
            {
                int c = pending[^1];
                pending.RemoveAt(pending.Count - 1);
                int x = c % stride, y = c / stride;
                int before = (y - 1) * width;
                if (x < width && y < tileHeight) Probe(c, ((y * width + x) << 6) | (id << 2));
                if (x > 0 && y < tileHeight) Probe(c, ((y * width + x - 1) << 6) | (id << 2) | 1);
                if (x > 0 && y > 0) Probe(c, ((before + x - 1) << 6) | (id << 2) | 2);
                if (x < width && y > 0) Probe(c, ((before + x) << 6) | (id << 2) | 3);
                int low = Low(c);
                if (low < 0) continue;
                starts.Add(((long)KeyAt(c, low) << 32) | (uint)c);
                Mark(To(low, c, stride));
                int high = High(c);
                if (high >= 0) Mark(To(high, c, stride));
            }
        }
        changes.Clear();

        // Keep the loops that meet none of those corners; their edges are as they were.
        // Dropped lists go back last first, so a loop traced again gets the list (and room) it had.
        keptPaths.Clear(); keptCorners.Clear(); keptOrder.Clear(); keptBoxes.Clear();
        for (int i = owned.Count - 1; i >= 0; i--)
        {
            var loop = corners[i];
            var box = boxes[i];
            bool touched = whole;
            if (!touched && box.left <= markRight && markLeft <= box.right && box.bottom <= markTop && markBottom <= box.top)
                for (int k = 0; !touched && k < loop.Count; k++) touched = seen[loop[k]] == (ushort)stamp;
            if (touched) Recycle(owned[i], loop);
            else
            {
                keptPaths.Add(owned[i]);
                keptCorners.Add(loop);
                keptOrder.Add(order[i]);
                keptBoxes.Add(box);
            }
        }
        keptPaths.Reverse(); keptCorners.Reverse(); keptOrder.Reverse(); keptBoxes.Reverse();

        // Trace as a whole build would: start corners by their first edge, each emptied in turn.
        tracedPaths.Clear(); tracedCorners.Clear(); tracedOrder.Clear(); tracedBoxes.Clear();
        if (!whole) starts.Sort();
        float inv = 1f / resolution;
        for (int si = 0; si < starts.Count; si++)
        {
            int s = (int)(uint)starts[si];
            long rank = starts[si] >> 32 << 16;
            int turn = 0;
            while (Take(s, out int to))
            {
                boundary.Clear();
                var through = spareCorners.Count > 0 ? spareCorners.Pop() : new List<int>();
                through.Clear();
                var box = new CornerBox { left = int.MaxValue, bottom = int.MaxValue, right = int.MinValue, top = int.MinValue };
                int current = s;
                bool closed = false;
                while (true)
                {
                    int cy = current / stride, cx = current - cy * stride;
                    boundary.Add(new Vector3(cx * inv, Lift, cy * inv));
                    through.Add(current);
                    box.Include(cx, cy);
                    current = to;
                    if (current == s) { closed = true; break; }
                    if (!Take(current, out to)) break;
                }
                var list = closed ? Finish() : null;
                if (list == null) spareCorners.Push(through);
                else
                {
                    tracedPaths.Add(list);
                    tracedCorners.Add(through);
                    tracedOrder.Add(rank | (uint)turn);
                    tracedBoxes.Add(box);
                }
                turn++;
            }
        }

        // Whatever an open chain left behind is cleared for the next owner.
        for (int i = 0; i < starts.Count; i++)
        {
            int from = (int)(uint)starts[i];
            if (Low(from) >= 0) EdgesLeft++;
            if (High(from) >= 0) EdgesLeft++;
            sides[from] = 0;
        }

        // Merge the kept loops and the traced ones back into one list in trace order.
        owned.Clear(); corners.Clear(); order.Clear(); boxes.Clear();
        int a = 0, b = 0;
        while (a < keptPaths.Count || b < tracedPaths.Count)
        {
            bool kept = b >= tracedPaths.Count || (a < keptPaths.Count && keptOrder[a] < tracedOrder[b]);
            if (kept)
            {
                owned.Add(keptPaths[a]); corners.Add(keptCorners[a]); order.Add(keptOrder[a]); boxes.Add(keptBoxes[a]);
                a++;
            }
            else
            {
                owned.Add(tracedPaths[b]); corners.Add(tracedCorners[b]); order.Add(tracedOrder[b]); boxes.Add(tracedBoxes[b]);
                b++;
            }
        }
        keptPaths.Clear(); keptCorners.Clear(); tracedPaths.Clear(); tracedCorners.Clear();
        int edges = 0;
        for (int i = 0; i < corners.Count; i++) edges += corners[i].Count;
        edgeCount[id] = edges;
    }

    // Per owner id, the edges its contours were last traced through.
    readonly int[] edgeCount = new int[9];

    /// <summary>The corners a loop passes, as a box of corner columns and rows.</summary>
    struct CornerBox
    {
        public int left, bottom, right, top;

        public void Include(int x, int y)
        {
            if (x < left) left = x;
            if (x > right) right = x;
            if (y < bottom) bottom = y;
            if (y > top) top = y;
        }
    }

    readonly List<CornerBox>[] loopBoxes = CreateBoxes();
    readonly List<CornerBox> keptBoxes = new(), tracedBoxes = new();
    int markLeft, markBottom, markRight, markTop;

    static List<CornerBox>[] CreateBoxes()
    {
        var boxes = new List<CornerBox>[9];
        for (int i = 0; i < 9; i++) boxes[i] = new List<CornerBox>();
        return boxes;
    }

    // The board's tiles of sorted keys (row-major, tileColumns a row), the owners in each, and the board's rows.
    List<int>?[] tileKeys = Array.Empty<List<int>?>();
    int[] tileMask = Array.Empty<int>();
    int tileColumns, tileHeight;

    /// <summary>Looks edges up in the board's tiles (the lists the surface keeps), so that a change is traced only where it reaches.</summary>
    public void UseTiles(List<int>?[] keys, int[] owners, int columns, int height)
    {
        tileKeys = keys;
        tileMask = owners;
        tileColumns = columns;
        tileHeight = height;
        wholeMask = 510;
    }

    /// <summary>Puts the edge <paramref name="key"/> leaving corner <paramref name="from"/> in its slot when the board's tiles hold it.</summary>
    void Probe(int from, int key)
    {
        int cell = key >> 6;
        int width = cachedStride - 1;
        int row = cell / width, column = cell - row * width;
        var list = tileKeys[(row >> 5) * tileColumns + (column >> 5)];
        if (list != null && list.BinarySearch(key) >= 0) Place(from, key);
    }

    void Place(int from, int key)
    {
        int side = key & 3, low = Low(from);
        if (low < 0) sides[from] = (byte)(side + 1);
        else if (key > KeyAt(from, low)) sides[from] = (byte)((low + 1) | ((side + 1) << 4));
        else sides[from] = (byte)((side + 1) | ((low + 1) << 4));
    }

    int Low(int corner) => (sides[corner] & 15) - 1;
    int High(int corner) => (sides[corner] >> 4) - 1;

    /// <summary>The key of the owner's edge leaving a corner by a side: the cell it bounds lies by the side's direction.</summary>
    int KeyAt(int corner, int side)
    {
        int width = cachedStride - 1;
        int y = corner / cachedStride, x = corner - y * cachedStride;
        int cell = side switch { 0 => y * width + x, 1 => y * width + x - 1, 2 => (y - 1) * width + x - 1, _ => (y - 1) * width + x };
        return (cell << 6) | (tracing << 2) | side;
    }

    static int From(int key, int width, int stride)
    {
        int cell = key >> 6;
        int y = cell / width, x = cell - y * width;
        int c00 = y * stride + x;
        return (key & 3) switch { 0 => c00, 1 => c00 + 1, 2 => c00 + 1 + stride, _ => c00 + stride };
    }

    static int To(int key, int from, int stride) => (key & 3) switch
    {
        0 => from + 1,
        1 => from + stride,
        2 => from - 1,
        _ => from - stride,
    };

    /// <summary>Takes the edge added last of those leaving a corner (the larger key), as the sorted adding order leaves them.</summary>
    bool Take(int from, out int to)
    {
        int side = High(from);
        if (side >= 0) sides[from] &= 15;
        else
        {
            side = Low(from);
            if (side < 0) { to = 0; return false; }
            sides[from] = 0;
        }
        to = To(side, from, cachedStride);
        return true;
    }

    int cachedStride;

    void Mark(int corner)
    {
        if ((uint)corner >= (uint)seen.Length || seen[corner] == (ushort)stamp) return;
        seen[corner] = (ushort)stamp;
        pending.Add(corner);
        int y = corner / cachedStride, x = corner - y * cachedStride;
        if (x < markLeft) markLeft = x;
        if (x > markRight) markRight = x;
        if (y < markBottom) markBottom = y;
        if (y > markTop) markTop = y;
    }

    void NextStamp()
    {
        if (++stamp == ushort.MaxValue)
        {
            Array.Clear(seen);
            stamp = 1;
        }
    }

    void EnsureCorners(int count)
    {
        if (seen.Length >= count) return;
        Array.Resize(ref sides, count);
        Array.Resize(ref seen, count);
    }

    void Recycle(List<Vector3> points, List<int> through)
    {
        sparePaths.Push(points);
        spareCorners.Push(through);
    }

    /// <summary>Turns the closed loop in <see cref="boundary"/> into a contour list, or gives null when it is too small to paint.</summary>
    List<Vector3>? Finish()
    {
        if (boundary.Count < 4) return null;
        var list = sparePaths.Count > 0 ? sparePaths.Pop() : new List<Vector3>();
        list.Clear();
        Reused?.Invoke(list);
        if (boundary.Count < 7) list.AddRange(boundary);
        else SmoothContour(list);
        if (list.Count >= 3) return list;
        sparePaths.Push(list);
        return null;
    }

    /// <summary>Relaxes the traced loop in <see cref="boundary"/>, cuts its corners twice and thins straight runs into <paramref name="reduced"/>.</summary>
    public void SmoothContour(List<Vector3> reduced)
    {
        var traced = boundary;
        int n = traced.Count;
        var read = traced;
        var write = scratchA;
        for (int pass = 0; pass < 3; pass++)
        {
            write.Clear();
            for (int i = 0; i < n; i++)
            {
                var sum = read[Wrap(i - 2, n)] + read[Wrap(i - 1, n)] + read[i] + read[Wrap(i + 1, n)] + read[Wrap(i + 2, n)];
                var p = traced[i];
                var d = sum * 0.2f - p;
                float len2 = d.LengthSquared();
                if (len2 > MaxShift * MaxShift) d *= MaxShift / MathF.Sqrt(len2);
                write.Add(p + d);
            }
            read = write;
            write = ReferenceEquals(write, scratchA) ? scratchB : scratchA;
        }

        for (int pass = 0; pass < 2; pass++)
        {
            write.Clear();
            int count = read.Count;
            for (int i = 0; i < count; i++)
            {
                var a = read[i];
                var b = read[i + 1 == count ? 0 : i + 1];
                var step = b - a;
                write.Add(a + 0.25f * step);
                write.Add(a + 0.75f * step);
            }
            read = write;
            write = ReferenceEquals(write, scratchA) ? scratchB : scratchA;
        }

        int total = read.Count;
        for (int i = 0; i < total; i++)
        {
            var q = read[i];
            if (i % 16 == 0)
            {
                reduced.Add(q);
                continue;
            }
            var cross = Vector3.Cross(q - read[i == 0 ? total - 1 : i - 1], read[i + 1 == total ? 0 : i + 1] - q);
            if (cross.LengthSquared() > 1e-11f) reduced.Add(q);
        }
    }

    static int Wrap(int i, int n) => i < 0 ? i + n : i >= n ? i - n : i;
}
