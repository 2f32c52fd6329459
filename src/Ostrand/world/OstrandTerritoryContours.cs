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

    /// <summary>A multimap from a start corner to end corners that gives a corner's edges back last-added first.</summary>
    public sealed class ContourEdges
    {
        public readonly Dictionary<int, int> heads = new();
        public readonly List<int> previous = new();
        public readonly List<int> ends = new();
        public readonly List<int> Starts = new();

        public void Add(int from, int to)
        {
            int link;
            if (heads.TryGetValue(from, out var head)) link = head;
            else
            {
                Starts.Add(from);
                link = -1;
            }
            heads[from] = ends.Count;
            previous.Add(link);
            ends.Add(to);
        }

        public bool Take(int from, out int to)
        {
            if (!heads.TryGetValue(from, out var h))
            {
                to = 0;
                return false;
            }
            int link = previous[h];
            if (link < 0) heads.Remove(from);
            else heads[from] = link;
            to = ends[h];
            return true;
        }

        public void Clear()
        {
            heads.Clear();
            previous.Clear();
            ends.Clear();
            Starts.Clear();
        }
    }

    /// <summary>Per owner id (9 entries, 0 unused), the owner's contours: closed lists of world points.</summary>
    public readonly List<List<Vector3>>[] paths = new List<List<Vector3>>[9];
    public readonly ContourEdges[] byOwner = new ContourEdges[9];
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
            byOwner[i] = new ContourEdges();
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
                if (o == 0 || o >= colorCount) continue;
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
    /// empty. With <paramref name="cells"/> (4 ints per owner id: first column, first row, last
    /// column, last row, on a board <paramref name="width"/> wide) each owner's box grows round
    /// the cells whose edges differ.
    /// </summary>
    public static int Difference(List<int>? old, List<int> next, int width = 0, int[]? cells = null)
    {
        int mask = 0, i = 0, j = 0;
        int n = old?.Count ?? 0, m = next.Count;
        while (i < n || j < m)
        {
            int key;
            if (i < n && j < m && old![i] == next[j]) { i++; j++; continue; }
            if (j >= m || (i < n && old![i] < next[j])) key = old![i++];
            else key = next[j++];
            int o = OwnerOf(key);
            mask |= 1 << o;
            if (cells == null) continue;
            int cell = key >> 6, row = cell / width, column = cell - row * width;
            int k = 4 * o;
            cells[k] = Math.Min(cells[k], column);
            cells[k + 1] = Math.Min(cells[k + 1], row);
            cells[k + 2] = Math.Max(cells[k + 2], column);
            cells[k + 3] = Math.Max(cells[k + 3], row);
        }
        return mask;
    }

    /// <summary>
    /// Rebuilds owner <paramref name="id"/>'s contours from its gathered edges on a board of
    /// <paramref name="width"/> columns at <paramref name="resolution"/> cells per unit; with
    /// <paramref name="keep"/> false the owner is left without contours.
    /// </summary>
    public void Build(int id, int width, int resolution, bool keep)
    {
        var owned = paths[id];
        for (int i = 0; i < owned.Count; i++) sparePaths.Push(owned[i]);
        owned.Clear();
        var edges = byOwner[id];
        edges.Clear();
        if (!keep) return;

        int stride = width + 1;
        var keys = orderedEdges[id];
        keys.Sort();
        for (int i = 0; i < keys.Count; i++)
        {
            int key = keys[i];
            int cell = key >> 6;
            int y = cell / width, x = cell - y * width;
            int c00 = y * stride + x;
            switch (key & 3)
            {
                case 0: edges.Add(c00, c00 + 1); break;
                case 1: edges.Add(c00 + 1, c00 + 1 + stride); break;
                case 2: edges.Add(c00 + 1 + stride, c00 + stride); break;
                default: edges.Add(c00 + stride, c00); break;
            }
        }

        float inv = 1f / resolution;
        var starts = edges.Starts;
        for (int si = 0; si < starts.Count; si++)
        {
            int s = starts[si];
            while (edges.Take(s, out int to))
            {
                boundary.Clear();
                int current = s;
                bool closed = false;
                while (true)
                {
                    int cy = current / stride;
                    boundary.Add(new Vector3((current - cy * stride) * inv, Lift, cy * inv));
                    current = to;
                    if (current == s) { closed = true; break; }
                    if (!edges.Take(current, out to)) break;
                }
                if (closed) Finish(owned);
            }
        }
    }

    void Finish(List<List<Vector3>> owned)
    {
        if (boundary.Count < 4) return;
        var list = sparePaths.Count > 0 ? sparePaths.Pop() : new List<Vector3>();
        list.Clear();
        Reused?.Invoke(list);
        if (boundary.Count < 7) list.AddRange(boundary);
        else SmoothContour(list);
        if (list.Count < 3) sparePaths.Push(list);
        else owned.Add(list);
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
