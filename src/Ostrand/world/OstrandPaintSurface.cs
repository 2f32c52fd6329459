using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The painted territory on the ground: a render target of the field's proportions that an
/// offscreen UI panel draws into, one layer per owner id 1 to 8 painting that owner's land as
/// smooth vector contours; the target is the ground material's main texture. The surface
/// follows the board by its 32-cell tiles: after a revision it re-reads only the stamped
/// tiles, compares their edge lists with the stored ones, and rebuilds and repaints only the
/// owners whose edges changed. While riding, owners changed out of view wait until the camera
/// reaches them.
/// </summary>
/// <remarks>
/// PERF: the layers are rasterised by SkiaSharp through the UI's vector content, not on the
/// graphics card. A capture repaints only the changed tiles' area of the owners it touched
/// (the content is kept in 256-pixel tiles and a layer is marked dirty by area), so one
/// capture rasterises and uploads a few hundred pixels square per owner, well under a
/// millisecond; filling non-zero paths with holes on the card would need stencil passes the
/// UI layer does not have, and a software GL would spend more time compositing than Skia does
/// painting the area.
/// </remarks>
public sealed class OstrandPaintSurface
{
    /// <summary>Largest texture side the desktop graphics layer accepts.</summary>
    internal const int LargestTextureSize = 8192;
    /// <summary>Field depth in world units: pixel rows run down from its far edge.</summary>
    const float FieldDepth = 100f;
    /// <summary>
    /// World units around changed cells that the owner's contour may also move by: smoothing
    /// carries a change six corners along the outline and a spline segment reaches two thinned
    /// points (up to four corners apart on a straight run) to either side.
    /// </summary>
    const float RepaintMargin = 2f;
    /// <summary>Changed edge keys an owner may gather while it waits before its next trace is made whole.</summary>
    const int MovedLimit = 1 << 16;

    /// <summary>An axis-aligned rectangle of the ground plane in world units; all zero is cleared.</summary>
    public struct Footprint
    {
        public float left, bottom, right, top;

        public readonly bool Empty => right <= left || top <= bottom;

        public void Include(float l, float b, float r, float t)
        {
            if (r <= l || t <= b) return;
            if (Empty)
            {
                left = l; bottom = b; right = r; top = t;
                return;
            }
            left = MathF.Min(left, l); bottom = MathF.Min(bottom, b);
            right = MathF.Max(right, r); top = MathF.Max(top, t);
        }

        public void Include(Footprint f) => Include(f.left, f.bottom, f.right, f.top);

        public readonly bool Intersects(float x, float y, float width, float height) =>
            !Empty && left <= x + width && x <= right && bottom <= y + height && y <= top;

        public void Clear() => this = default;
    }

    /// <summary>One cubic segment in render-target pixels: two control points and its end.</summary>
    public readonly record struct BrushCurve(Vector2 b, Vector2 c, Vector2 d);

    readonly Transform parent;
    readonly Material sharedMaterial;
    internal int pixelsPerUnit;
    RenderTexture? target;
    internal SceneObject? canvas;
    internal PanelSettings? panel;
    internal UiElement? vector;
    internal readonly UiElement?[] ownerLayers = new UiElement?[9];
    internal Color[]? palette;
    internal int colorCount;
    internal readonly Color[] layerColor = new Color[9];
    internal TerritoryBoard? cachedBoard;
    internal int cachedRevision = -1;
    internal List<int>?[] tiles = Array.Empty<List<int>?>();
    internal int[] tileOwners = Array.Empty<int>();
    internal List<int> nextEdges = new();
    internal readonly Footprint[] coverage = new Footprint[9];
    internal readonly Footprint[] pendingCoverage = new Footprint[9];
    internal int pendingGeometry;
    internal int pendingLayers;
    // Which part of each pending layer changed: the tiles whose edges moved (widened), or all of it.
    internal readonly Footprint[] repaintArea = new Footprint[9];
    internal int repaintWhole;
    internal readonly OstrandTerritoryContours contours = new();
    internal readonly Dictionary<List<Vector3>, List<BrushCurve>> brushCommands = new(ReferenceEqualityComparer.Instance);
    internal bool cacheCurves;

    public OstrandPaintSurface(Transform root, Material shared)
    {
        parent = root;
        sharedMaterial = shared;
        cacheCurves = true;
        cachedRevision = -1;
        contours.Reused = list =>
        {
            if (brushCommands.TryGetValue(list, out var curves)) curves.Clear();
        };
    }

    /// <summary>Paint pixels per world unit: the largest texture over the field's width, at most the tier's floor detail.</summary>
    public static int PixelsPerUnit => PixelsPerUnitFor(LargestTextureSize, OstrandRideQuality.FloorDetail);

    internal static int PixelsPerUnitFor(int largestTexture, int floorDetail) =>
        largestTexture < OstrandField.Width ? 1 : Math.Min(largestTexture / OstrandField.Width, floorDetail);

    public RenderTexture? Target => target;
    public int Resolution => pixelsPerUnit;
    /// <summary>The board the surface follows now.</summary>
    public TerritoryBoard? Board => cachedBoard;
    internal List<List<Vector3>>[] paths => contours.paths;
    internal List<int>[] orderedEdges => contours.orderedEdges;

    /// <summary>
    /// Builds the target and the panel with one layer per owner; a floor texture is baked in under
    /// the paint. The ground shows the target when given (a spare surface paints unseen until shown).
    /// </summary>
    public void Attach(Material? ground, Texture? floor, int width, int height)
    {
        pixelsPerUnit = width / OstrandField.Width;
        target = new RenderTexture(width, height, 0, "Smooth vector territory")
        {
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
        target.Create();

        canvas = new SceneObject("Territory vector canvas", parent.Parent?.SceneObject);
        panel = new PanelSettings
        {
            Name = "Territory vector panel",
            TargetTexture = target,
            ScaleMode = PanelScaleMode.ConstantPixelSize,
            ClearColor = Color.Clear,
            ThemeStyleSheet = Resources.Load<StyleSheet>("VarnoDefault"),
            SortingOrder = -100,
        };
        var document = canvas.AddComponent<UiDocument>();
        document.PanelSettings = panel;
        drawn = document.Panel;
        vector = document.RootElement;
        vector.PickingMode = PickingMode.Ignore;
        vector.Style.Width = width;
        vector.Style.Height = height;
        if (floor != null)
        {
            vector.Style.BackgroundImage = floor;
            vector.Style.BackgroundSize = BackgroundSize.Stretch;
        }
        for (int id = 1; id <= 8; id++)
        {
            var layer = new UiElement { Name = "Territory " + id.ToString(System.Globalization.CultureInfo.InvariantCulture), PickingMode = PickingMode.Ignore };
            layer.Style.Position = Position.Absolute;
            layer.Style.Left = 0; layer.Style.Right = 0; layer.Style.Top = 0; layer.Style.Bottom = 0;
            int owner = id;
            layer.GenerateVisualContent += context => Draw(context, owner);
            vector.Add(layer);
            ownerLayers[id] = layer;
        }
        if (ground != null) ground.MainTexture = target;
    }

    UiPanel? drawn;

    /// <summary>Whether the target holds every repaint asked of it: nothing is pending and the panel has drawn.</summary>
    public bool Drawn => pendingLayers == 0 && pendingGeometry == 0 && (drawn == null || !drawn.RepaintPending);

    /// <summary>
    /// Follows another board with the very owners of the one shown (a new round's start board
    /// that this surface painted beforehand): what is drawn stays, and changes are read from here on.
    /// </summary>
    public void Adopt(TerritoryBoard board)
    {
        cachedBoard = board;
        board.TrackVisualChanges();
        cachedRevision = board.Revision;
    }

    /// <summary>
    /// Lets go of at most <paramref name="budget"/> of one owner layer's painted tiles without
    /// drawing the target; the layer paints whole when next drawn. Returns what is left of the
    /// budget: more than 0 once the layer holds none.
    /// </summary>
    public int ReleaseLayer(int id, int budget) => ownerLayers[id]?.ReleaseVisualContent(budget) ?? budget;

    /// <summary>Brings the surface up to the board's current revision with a colour table; owners changed out of view may wait.</summary>
    public void UpdateOutlines(TerritoryBoard board, Color[] colors, bool deferOffscreen)
    {
        palette = colors;
        int n = Math.Min(9, colors.Length);
        int changed;
        if (cachedBoard != null && cachedBoard.Width == board.Width && cachedBoard.Height == board.Height
            && cachedBoard.Resolution == board.Resolution && colorCount == n)
        {
            if (!ReferenceEquals(cachedBoard, board))
            {
                // A new round's board: the stored tile lists are compared against it, not trusted.
                cachedBoard = board;
                cachedRevision = -1;
                board.TrackVisualChanges();
            }
            changed = 0;
        }
        else
        {
            colorCount = n;
            int count = board.VisualColumns * board.VisualRows;
            tiles = new List<int>?[count];
            tileOwners = new int[count];
            cachedBoard = board;
            cachedRevision = -1;
            board.TrackVisualChanges();
            changed = 510;
            // What the layers show came from another board's geometry.
            repaintWhole |= 510;
            contours.UseTiles(tiles, tileOwners, board.VisualColumns, board.Height);
        }

        int columns = board.VisualColumns, rows = board.VisualRows;
        float side = TerritoryBoard.VisualTileSize / (float)board.Resolution;
        bool full = board.FullVisualRefresh(cachedRevision);
        if (full || cachedRevision != board.Revision)
        {
            for (int ty = 0; ty < rows; ty++)
                for (int tx = 0; tx < columns; tx++)
                {
                    int tile = ty * columns + tx;
                    if (!full && !NearChange(board, tx, ty, columns, rows)) continue;
                    nextEdges.Clear();
                    TilesRead++;
                    OstrandTerritoryContours.ReadTile(board, tx, ty, colorCount, nextEdges);
                    if (full && nextEdges.Count == 0 && tiles[tile] is { Count: > 0 } gone)
                    {
                        // A new board left the tile without edges (a new round's open ground): every owner
                        // that had some here changed, over the tile's rows that held them, and is traced
                        // whole instead of keeping each of its old edges.
                        int owners = tileOwners[tile];
                        EmptiedTile(gone, owners, tx, board.Width);
                        contours.wholeMask |= owners;
                        tileOwners[tile] = 0;
                        tiles[tile] = nextEdges;
                        nextEdges = gone;
                        changed |= owners;
                        continue;
                    }
                    int difference = OstrandTerritoryContours.Difference(tiles[tile], nextEdges, board.Width, changedCells, contours.moved);
                    if (difference == 0) continue;
                    tileOwners[tile] = MaskOf(nextEdges);
                    var old = tiles[tile];
                    tiles[tile] = nextEdges;
                    nextEdges = old ?? new List<int>();
                    changed |= difference;
                }
        }
        // The repaint of each changed owner covers the cells whose edges moved, widened by how far smoothing carries a change.
        float cell = 1f / board.Resolution;
        for (int o = 1; o <= 8; o++)
        {
            int k = 4 * o;
            if (changedCells[k] > changedCells[k + 2]) continue;
            repaintArea[o].Include(changedCells[k] * cell - RepaintMargin, changedCells[k + 1] * cell - RepaintMargin,
                (changedCells[k + 2] + 1) * cell + RepaintMargin, (changedCells[k + 3] + 1) * cell + RepaintMargin);
        }
        ResetChangedCells();
        cachedRevision = board.Revision;
        // An owner kept waiting through many captures is traced whole rather than holding every change.
        for (int o = 1; o <= 8; o++)
            if (contours.moved[o].Count > MovedLimit)
            {
                contours.moved[o].Clear();
                contours.wholeMask |= 1 << o;
            }

        int repaint = changed;
        for (int id = 1; id < n; id++)
        {
            var a = layerColor[id];
            var b = colors[id];
            float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
            if (dr * dr + dg * dg + db * db + da * da < 1e-10f) continue;
            layerColor[id] = b;
            repaint |= 1 << id;
            repaintWhole |= 1 << id;
        }

        if (changed != 0) GatherEdges(changed, n, columns, side);
        pendingGeometry |= changed;
        if (!deferOffscreen)
            for (int id = 1; id <= 8; id++) BuildOwnerIfPending(id);
        for (int id = 1; id <= 8; id++)
        {
            if ((repaint & (1 << id)) == 0 || ownerLayers[id] == null) continue;
            pendingCoverage[id].Include(coverage[id]);
            pendingLayers |= 1 << id;
        }
        if (!deferOffscreen) FlushLayers(0, 0, 0, 0, true);
    }

    // Per owner id, the box of cells whose edges differed in this update (first column, first row, last column, last row).
    readonly int[] changedCells = Empty();

    static int[] Empty()
    {
        var cells = new int[36];
        for (int k = 0; k < 36; k += 4) { cells[k] = cells[k + 1] = int.MaxValue; cells[k + 2] = cells[k + 3] = int.MinValue; }
        return cells;
    }

    void ResetChangedCells()
    {
        for (int k = 0; k < 36; k += 4)
        {
            changedCells[k] = changedCells[k + 1] = int.MaxValue;
            changedCells[k + 2] = changedCells[k + 3] = int.MinValue;
        }
    }

    /// <summary>Grows each listed owner's changed box round an emptied tile's columns and the rows of its old keys.</summary>
    void EmptiedTile(List<int> keys, int owners, int tx, int width)
    {
        int first = (keys[0] >> 6) / width, last = (keys[^1] >> 6) / width;
        int left = tx * TerritoryBoard.VisualTileSize, right = Math.Min(left + TerritoryBoard.VisualTileSize, width) - 1;
        for (int o = 1; o <= 8; o++)
        {
            if ((owners & (1 << o)) == 0) continue;
            int k = 4 * o;
            changedCells[k] = Math.Min(changedCells[k], left);
            changedCells[k + 1] = Math.Min(changedCells[k + 1], first);
            changedCells[k + 2] = Math.Max(changedCells[k + 2], right);
            changedCells[k + 3] = Math.Max(changedCells[k + 3], last);
        }
    }

    /// <summary>Whether the tile or a side neighbour changed since the cached revision: a border cell's edges depend on the tile beside it.</summary>
    bool NearChange(TerritoryBoard board, int tx, int ty, int columns, int rows)
    {
        int tile = ty * columns + tx;
        int since = cachedRevision;
        return board.TileChanged(tile, since)
            || (tx > 0 && board.TileChanged(tile - 1, since))
            || (tx + 1 < columns && board.TileChanged(tile + 1, since))
            || (ty > 0 && board.TileChanged(tile - columns, since))
            || (ty + 1 < rows && board.TileChanged(tile + columns, since));
    }

    static int MaskOf(List<int> keys)
    {
        int mask = 0;
        for (int i = 0; i < keys.Count; i++) mask |= 1 << OstrandTerritoryContours.OwnerOf(keys[i]);
        return mask;
    }

    /// <summary>Moves the changed owners' old extent into their pending areas and gathers their extent anew.</summary>
    void GatherEdges(int changed, int n, int columns, float side)
    {
        for (int id = 1; id <= 8; id++)
        {
            if ((changed & (1 << id)) == 0) continue;
            pendingCoverage[id].Include(coverage[id]);
            coverage[id].Clear();
        }
        // The edges themselves stay in the tiles: the contours look up those near a change, and
        // gather an owner's keys only when they trace it whole.
        for (int tile = 0; tile < tiles.Length; tile++)
        {
            int present = tileOwners[tile] & changed;
            if (present == 0 || tiles[tile] == null) continue;
            int tx = tile % columns, ty = tile / columns;
            for (int id = 1; id < n; id++)
                if ((present & (1 << id)) != 0) coverage[id].Include(side * tx, side * ty, side * (tx + 1), side * (ty + 1));
        }
    }

    /// <summary>Rebuilds an owner's contours when its geometry is pending.</summary>
    public void BuildOwnerIfPending(int id)
    {
        int bit = 1 << id;
        if ((pendingGeometry & bit) == 0) return;
        pendingGeometry &= ~bit;
        var board = cachedBoard;
        contours.Update(id, board?.Width ?? 0, board?.Resolution ?? 1, id < colorCount && board != null);
    }

    /// <summary>Repaints the pending layers whose pending area meets a rectangle of the ground (x, z, width, depth), or all of them.</summary>
    public void FlushLayers(float x, float y, float width, float height, bool all)
    {
        for (int id = 1; id <= 8; id++)
        {
            int bit = 1 << id;
            if ((pendingLayers & bit) == 0) continue;
            if (!all && !pendingCoverage[id].Empty && !pendingCoverage[id].Intersects(x, y, width, height)) continue;
            BuildOwnerIfPending(id);
            var layer = ownerLayers[id];
            if (layer != null)
            {
                if ((repaintWhole & bit) != 0 || repaintArea[id].Empty) layer.MarkDirtyRepaint();
                else
                {
                    var a = repaintArea[id];
                    float p = pixelsPerUnit;
                    layer.MarkDirtyRepaint(new Rect(a.left * p, (FieldDepth - a.top) * p, (a.right - a.left) * p, (a.top - a.bottom) * p));
                }
            }
            LayersRepainted++;
            repaintWhole &= ~bit;
            repaintArea[id].Clear();
            pendingLayers &= ~bit;
            pendingCoverage[id].Clear();
        }
    }

    /// <summary>Board tiles scanned since the surface was made (tests and benchmarks).</summary>
    internal int TilesRead { get; private set; }

    /// <summary>Layers handed to the panel for repainting since the surface was made (tests).</summary>
    internal int LayersRepainted { get; private set; }

    /// <summary>Repaints pending layers, only those the camera can see (plus 2 units) when an orthographic camera is given.</summary>
    public void PresentLayers(Camera? camera)
    {
        if (pendingLayers == 0) return;
        if (camera == null || !camera.Orthographic)
        {
            FlushLayers(0, 0, 0, 0, true);
            return;
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int corner = 0; corner < 4; corner++)
        {
            var ray = camera.ViewportPointToRay(new Vector3(corner & 1, corner >> 1, 0f));
            if (ray.Direction.Y > -0.001f)
            {
                FlushLayers(0, 0, 0, 0, true);
                return;
            }
            float t = -ray.Origin.Y / ray.Direction.Y;
            var hit = ray.Origin + ray.Direction * t;
            minX = MathF.Min(minX, hit.X); maxX = MathF.Max(maxX, hit.X);
            minZ = MathF.Min(minZ, hit.Z); maxZ = MathF.Max(maxZ, hit.Z);
        }
        FlushLayers(minX - 2f, minZ - 2f, maxX - minX + 4f, maxZ - minZ + 4f, false);
    }

    // ---- painting ----------------------------------------------------------------------

    /// <summary>Paints owner <paramref name="id"/>'s layer: its contours filled non-zero (holes stay open), the smooth ones outlined.</summary>
    internal void Draw(MeshGenerationContext context, int id)
    {
        var colors = palette;
        if (colors == null || id >= colors.Length) return;
        var owned = paths[id];
        if (owned.Count == 0) return;
        var painter = context.Painter2D;
        var fill = colors[id];
        painter.LineJoin = LineJoin.Round;
        painter.LineCap = LineCap.Round;
        painter.LineWidth = pixelsPerUnit * 0.125f;
        painter.FillColor = fill;
        painter.StrokeColor = new Color(fill.R * 0.68f, fill.G * 0.68f, fill.B * 0.68f, fill.A + (1f - fill.A) * 0.32f);
        painter.BeginPath();
        bool anyPolygon = false;
        for (int i = 0; i < owned.Count; i++)
        {
            AddPath(painter, owned[i]);
            anyPolygon |= owned[i].Count < 7;
        }
        painter.Fill(FillRule.NonZero);
        if (anyPolygon)
        {
            painter.BeginPath();
            for (int i = 0; i < owned.Count; i++)
                if (owned[i].Count >= 7) AddPath(painter, owned[i]);
        }
        painter.Stroke();
    }

    Vector2 Pixel(Vector3 p) => new(p.X * pixelsPerUnit, (FieldDepth - p.Z) * pixelsPerUnit);

    /// <summary>Appends one contour: a polygon under 7 points (a tiny hole grown by a pixel), otherwise a closed Catmull-Rom spline.</summary>
    internal void AddPath(VectorPainter painter, List<Vector3> contour)
    {
        int n = contour.Count;
        if (n < 7)
        {
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            float winding = 0f;
            var p0 = contour[0];
            for (int i = 0; i < n; i++)
            {
                var px = Pixel(contour[i]);
                minX = MathF.Min(minX, px.X); maxX = MathF.Max(maxX, px.X);
                minY = MathF.Min(minY, px.Y); maxY = MathF.Max(maxY, px.Y);
                var a = contour[i] - p0;
                var b = contour[(i + 1) % n] - p0;
                winding += a.X * b.Z - a.Z * b.X;
            }
            float w = maxX - minX, h = maxY - minY;
            bool grow = winding < 0 && MathF.Min(w, h) < 3f && w > 0 && h > 0;
            var centre = new Vector2((minX + maxX) / 2, (minY + maxY) / 2);
            for (int i = 0; i < n; i++)
            {
                var px = Pixel(contour[i]);
                if (grow) px += new Vector2((px.X - centre.X) / w, (px.Y - centre.Y) / h);
                if (i == 0) painter.MoveTo(px);
                else painter.LineTo(px);
            }
            painter.ClosePath();
            return;
        }

        bool cached = cacheCurves && pixelsPerUnit <= 16;
        List<BrushCurve>? curves = null;
        if (cached)
        {
            if (!brushCommands.TryGetValue(contour, out curves)) brushCommands[contour] = curves = new List<BrushCurve>(n);
            if (curves.Count == 0)
                for (int i = 0; i < n; i++) curves.Add(Segment(contour, i, n));
        }
        painter.MoveTo(Pixel(contour[0]));
        for (int i = 0; i < n; i++)
        {
            var s = curves != null ? curves[i] : Segment(contour, i, n);
            painter.BezierCurveTo(s.b, s.c, s.d);
        }
        painter.ClosePath();
    }

    BrushCurve Segment(List<Vector3> contour, int i, int n)
    {
        var before = Pixel(contour[(i - 1 + n) % n]);
        var at = Pixel(contour[i]);
        var next = Pixel(contour[(i + 1) % n]);
        var after = Pixel(contour[(i + 2) % n]);
        return new BrushCurve(at + (next - before) / 6f, next - (after - at) / 6f, next);
    }

    public void Dispose()
    {
        if (canvas.Exists()) Scene.Destroy(canvas);
        canvas = null;
        drawn = null;
        panel?.Destroy();
        panel = null;
        target?.Release();
        target?.Destroy();
        target = null;
        _ = sharedMaterial;
    }
}
