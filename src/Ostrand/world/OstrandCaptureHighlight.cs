/*
 * Finds newly captured cells by comparing the board's owners with a copy kept from the last step,
 * and shows them through a mask texture stretched over one flat quad. SetBoard must come first,
 * since Present returns at once without a board, copy and mask. Capture only records a point and a
 * flag; the next Present does the comparison, lights texels, restarts the timer and then sets the
 * fade on the material. Capture therefore has to precede the Present that first sees the new
 * ownership, because a Present without a pending capture absorbs changes into the copy unlit.
 * Clear and Dispose end the glow.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// Makes the land the player has just captured glow for 0.8 seconds of unscaled time: a mask of
/// one texel per board cell over the field lights exactly the cells that became the player's,
/// and a wash spreads from the capture point while the glow fades.
/// </summary>
public sealed class OstrandCaptureHighlight
{
    public const float Duration = 0.8f;
    public static readonly int WashProperty = Shader.PropertyToID("_Wash");
    static readonly Color Tint = new(0.81f, 1f, 0.98f, 1f);

    internal readonly SceneObject root;
    internal readonly Mesh mesh;
    internal readonly Material material;
    internal readonly MeshRenderer renderer;
    internal readonly bool wash;
    internal TerritoryBoard? board;
    /// <summary>
    /// Owners as of the last processed revision, one byte per cell in the same row-major order as
    /// the board's Owner array.
    /// </summary>
    internal byte[]? previous;
    internal int revision = -1;
    internal Texture2D? mask;
    // Only 32-bit RGBA textures exist in the render layer, so the mask always has four bytes a texel.
    internal int maskStride = 4;
    /// <summary>
    /// Row-major indices of the texels now lit in the mask. Both must change together, as this list
    /// alone decides which texels get darkened later.
    /// </summary>
    internal readonly List<int> brightCells = new();
    internal bool pending;
    internal Vector2 nextOrigin;
    internal bool lit;
    internal float started;
    internal Vector2 origin;
    /// <summary>
    /// One over the distance from the origin to the farthest lit cell, handed to the shader with
    /// the origin.
    /// </summary>
    internal float inverseReach = 1f;

    public OstrandCaptureHighlight(Transform parent)
    {
        root = new SceneObject("Player captured territory glow", parent.SceneObject);
        root.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        mesh = new Mesh("Captured territory overlay");
        mesh.SetVertices(new Vector3[] { new(0, 0, 0), new(OstrandField.Width, 0, 0), new(OstrandField.Width, 0, OstrandField.Height), new(0, 0, OstrandField.Height) });
        // The corners map to 0..1, so mask column and row run along x and z across the whole
        // field.
        mesh.SetUVs(new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) });
        // This order makes the edge cross product point along +y, so the quad faces up.
        mesh.SetTriangles(new[] { 0, 2, 1, 0, 3, 2 });
        mesh.RecalculateBounds();
        root.AddComponent<MeshFilter>().Mesh = mesh;

        OstrandResources.EnsureRegistered();
        var grain = Resources.Load<Texture2D>(OstrandResources.BrushGrain);
        var shader = Resources.Load<Shader>(OstrandResources.WetCapture);
        // Without a supported shader or the grain texture, the glow falls back to a plain tinted
        // sprite material with no spreading wash.
        wash = shader != null && shader.IsSupported && grain != null;
        material = new Material(wash ? shader! : Shader.Find("Sprites/Default")!, "Captured territory wash");
        if (wash) material.SetTexture("_BrushTex", grain);
        renderer = root.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        renderer.ReceiveShadows = false;
        renderer.Enabled = false;
    }

    public Transform World => root.Transform;
    /// <summary>The board being watched.</summary>
    public TerritoryBoard? Board => board;
    public bool Lit => lit;

    /// <summary>Starts watching a board; a mask of the same size is kept (cleared).</summary>
    public void SetBoard(TerritoryBoard next)
    {
        // Runs before the mask can be replaced, because the lit indices are decoded with the old
        // mask's width.
        Clear();
        board = next;
        next.TrackVisualChanges();
        revision = next.Revision;
        if (previous == null || previous.Length != next.Owner.Length) previous = new byte[next.Owner.Length];
        // Land already owned at this moment counts as known, so only later gains can light up.
        next.Owner.AsSpan().CopyTo(previous);
        if (mask != null && mask.Width == next.Width && mask.Height == next.Height) return;
        if (mask != null) mask.Destroy();
        mask = new Texture2D(next.Width, next.Height, mipChain: false, name: "Newly captured cells")
        {
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
        mask.Apply(updateMipmaps: false);
        material.MainTexture = mask;
    }

    /// <summary>Reports a capture at a world point (x, z); the next step lights the player's new cells.</summary>
    public void Capture(Vector2 at)
    {
        nextOrigin = at;
        pending = true;
    }

    /// <summary>The per-frame step: finds newly captured cells, darkens those lost again, and fades the glow.</summary>
    public void Present()
    {
        var b = board;
        if (b == null || previous == null || mask == null) return;
        float now = Time.UnscaledTime;
        float age = now - started;
        // Expiry is handled before new captures, so a capture in this same step starts from a
        // cleared mask.
        if (lit && age >= Duration)
        {
            lit = false;
            renderer.Enabled = false;
            ClearLit();
        }

        if (b.Revision != revision || pending)
        {
            bool found = false;
            // An inverted range means no row changed; the upload below is skipped unless some
            // texel widened it.
            int changedFrom = int.MaxValue, changedTo = int.MinValue;
            bool full = b.FullVisualRefresh(revision);
            // With no capture waiting, a full refresh needs no cell comparison, just a fresh copy
            // of the owners.
            if (full && !pending) b.Owner.AsSpan().CopyTo(previous);
            else if (b.Revision != revision)
            {
                int columns = b.VisualColumns, rows = b.VisualRows, w = b.Width;
                var owner = b.Owner;
                for (int ty = 0; ty < rows; ty++)
                    for (int tx = 0; tx < columns; tx++)
                    {
                        if (!full && !b.TileChanged(ty * columns + tx, revision)) continue;
                        int x0 = tx * TerritoryBoard.VisualTileSize, x1 = Math.Min(x0 + TerritoryBoard.VisualTileSize, w);
                        int y0 = ty * TerritoryBoard.VisualTileSize, y1 = Math.Min(y0 + TerritoryBoard.VisualTileSize, b.Height);
                        for (int row = y0; row < y1; row++)
                        {
                            int start = row * w + x0, count = x1 - x0;
                            // Changes without a capture are copied straight over, so they cannot
                            // light up at a later capture.
                            if (!pending)
                            {
                                owner.AsSpan(start, count).CopyTo(previous.AsSpan(start, count));
                                continue;
                            }
                            for (int cell = start; cell < start + count; cell++)
                            {
                                if (owner[cell] == 1 && previous[cell] != 1)
                                {
                                    // The alpha test keeps a cell from entering brightCells twice.
                                    if (mask.GetPixel(cell - row * w, row).A == 0)
                                    {
                                        mask.SetPixel(cell - row * w, row, Color.White);
                                        brightCells.Add(cell);
                                        changedFrom = Math.Min(changedFrom, row);
                                        changedTo = Math.Max(changedTo, row);
                                    }
                                    found = true;
                                }
                                previous[cell] = owner[cell];
                            }
                        }
                    }
            }

            if (pending || lit)
            {
                float reach2 = 0.25f;
                int w = b.Width;
                // Walking backwards lets the last entry fill the removed slot, since that entry
                // has already been checked.
                for (int i = brightCells.Count - 1; i >= 0; i--)
                {
                    int cell = brightCells[i];
                    int row = cell / w, column = cell - row * w;
                    if (b.Owner[cell] != 1)
                    {
                        mask.SetPixel(column, row, Color.Clear);
                        brightCells[i] = brightCells[^1];
                        brightCells.RemoveAt(brightCells.Count - 1);
                        changedFrom = Math.Min(changedFrom, row);
                        changedTo = Math.Max(changedTo, row);
                    }
                    else if (pending && wash)
                    {
                        // Cell centres are turned into world units: at a Resolution of 4, column
                        // 10 lies at 10.5 / 4 = 2.625.
                        float dx = (column + 0.5f) / b.Resolution - nextOrigin.X, dy = (row + 0.5f) / b.Resolution - nextOrigin.Y;
                        reach2 = MathF.Max(reach2, dx * dx + dy * dy);
                    }
                }
                if (changedTo >= changedFrom) mask.ApplyRows(changedFrom, changedTo - changedFrom + 1);
                if (found)
                {
                    origin = nextOrigin;
                    // The reach starts at 0.25 squared units, which avoids dividing by zero and
                    // caps this at 2. A farthest cell 4 units away gives 1 / 4 = 0.25.
                    inverseReach = 1f / MathF.Sqrt(reach2);
                    started = now;
                    lit = true;
                    age = 0f;
                }
            }
            // A capture is used up here even if it gained no cells, in which case no glow starts.
            pending = false;
            revision = b.Revision;
        }

        renderer.Enabled = lit;
        if (!lit) return;
        float t = Math.Clamp(age / Duration, 0f, 1f);
        // Smoothstep eases the fade at both ends. Halfway, t = 0.5 gives s = 0.5, so the wash's
        // alpha is 0.5 * 0.78 = 0.39.
        float s = t * t * (3f - 2f * t);
        float peak = 0.38f;
        if (wash)
        {
            // The shader receives the linear t, while the eased value only drives the alpha below.
            material.SetVector(WashProperty, new Vector4(origin.X, origin.Y, inverseReach, t));
            peak = 0.78f;
        }
        material.Color = new Color(Tint.R, Tint.G, Tint.B, (1f - s) * peak);
    }

    /// <summary>Drops any glow at once.</summary>
    public void Clear()
    {
        pending = false;
        lit = false;
        renderer.Enabled = false;
        ClearLit();
    }

    /// <summary>Darkens every lit texel; the upload waits for the next lighting, as the renderer is off until then.</summary>
    void ClearLit()
    {
        // Leaving early on an empty list also keeps the inverted row range from reaching
        // ApplyRows.
        if (brightCells.Count == 0 || mask == null) return;
        int w = mask.Width;
        int from = int.MaxValue, to = int.MinValue;
        foreach (int cell in brightCells)
        {
            int row = cell / w;
            mask.SetPixel(cell - row * w, row, Color.Clear);
            from = Math.Min(from, row);
            to = Math.Max(to, row);
        }
        brightCells.Clear();
        // Passes the first touched row and a row count: rows 3 to 7 become (3, 5). Untouched rows
        // between them are included.
        mask.ApplyRows(from, to - from + 1);
    }

    public void Dispose()
    {
        // Comes first because it still uses the renderer and the mask, which are destroyed below.
        Clear();
        root.SetActive(false);
        Scene.Destroy(root);
        mask?.Destroy();
        mask = null;
        mesh.Destroy();
        material.Destroy();
    }
}
