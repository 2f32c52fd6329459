using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// A tyre-tread pattern along the committed part of a trail ribbon: small slanted dark blocks
/// every 0.12 units, alternating sides. Only the blocks of newly committed ribbon points are
/// laid, and only those are uploaded, on the frames that laid one. The ribbon's last point (the
/// bike's head) is never treaded.
/// </summary>
public sealed class OstrandTireTrack : Component
{
    public const float StampStep = 0.12f;
    const float Height = 0.11f;

    internal readonly List<Vector3> vertices = new();
    internal readonly List<int> triangles = new();
    internal Mesh? mesh;
    internal MeshRenderer? meshRenderer;
    internal int processed;
    internal int stamp;
    internal float carry = StampStep;
    internal Vector2 previous;
    internal Vector2 first;
    internal bool dirty;
    // What the mesh held after its last update: the blocks before it need no new upload.
    int meshVertices, meshIndices;

    public int StampCount => stamp;

    /// <summary>Builds the tread object under the ribbon's object.</summary>
    public void Initialize(Material material)
    {
        var tread = new SceneObject("Rubber tread", SceneObject);
        mesh = new Mesh("Distance sampled tire tread");
        mesh.MarkDynamic();
        tread.AddComponent<MeshFilter>().Mesh = mesh;
        meshRenderer = tread.AddComponent<MeshRenderer>();
        meshRenderer.SharedMaterial = material;
        meshRenderer.SortingOrder = 1;
        meshRenderer.ShadowCastingMode = ShadowCastingMode.Off;
        meshRenderer.ReceiveShadows = false;
        meshRenderer.Enabled = false;
    }

    /// <summary>Brings the tread up to date with the ribbon.</summary>
    public void Render(LineRenderer? line, bool alive)
    {
        int n = (line?.PositionCount ?? 0) - 1;
        if (line == null || n < 2 || !alive)
        {
            Clear();
            return;
        }
        var p0 = Ground(line.GetPosition(0));
        if (n < processed || (processed > 0 && Vector2.DistanceSquared(p0, first) > 1e-6f)) Clear();
        if (processed == 0)
        {
            previous = first = p0;
            processed = 1;
        }
        for (int k = processed; k <= n - 1; k++)
        {
            var point = Ground(line.GetPosition(k));
            Lay(previous, point);
            previous = point;
        }
        processed = Math.Max(processed, n);
        if (dirty && mesh != null)
        {
            mesh.SetGrowing(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices),
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles), meshVertices, meshIndices);
            mesh.RecalculateBounds();
            meshVertices = vertices.Count;
            meshIndices = triangles.Count;
            dirty = false;
        }
        if (meshRenderer != null) meshRenderer.Enabled = stamp > 0;
    }

    static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    /// <summary>Lays blocks from a to b, keeping the spacing across segments.</summary>
    void Lay(Vector2 a, Vector2 b)
    {
        float length = Vector2.Distance(a, b);
        if (length < 1e-5f) return;
        if (length >= carry)
        {
            var d = (b - a) / length;
            var normal = new Vector2(-d.Y, d.X);
            do
            {
                float side = stamp % 2 == 1 ? 1f : -1f;
                Block(a + d * carry + normal * (0.105f * side), d, normal, side);
                stamp++;
                carry += StampStep;
            } while (carry <= length);
        }
        carry -= length;
    }

    void Block(Vector2 c, Vector2 d, Vector2 n, float s)
    {
        var N = n * 0.06f;
        var D = d * 0.083f;
        var S = d * (0.018f * s);
        int v = vertices.Count;
        vertices.Add(At(c - N - D - S));
        vertices.Add(At(c + N - D + S));
        vertices.Add(At(c + N + D + S));
        vertices.Add(At(c - N + D - S));
        triangles.Add(v); triangles.Add(v + 1); triangles.Add(v + 2);
        triangles.Add(v); triangles.Add(v + 2); triangles.Add(v + 3);
        dirty = true;
    }

    static Vector3 At(Vector2 p) => new(p.X, Height, p.Y);

    /// <summary>Drops every block and hides the tread.</summary>
    public void Clear()
    {
        if (processed > 0 || stamp > 0)
        {
            processed = 0;
            stamp = 0;
            carry = StampStep;
            vertices.Clear();
            triangles.Clear();
            mesh?.Clear();
            meshVertices = meshIndices = 0;
            dirty = false;
            if (meshRenderer != null) meshRenderer.Enabled = false;
        }
        else if (meshRenderer != null && meshRenderer.Enabled) meshRenderer.Enabled = false;
    }

    protected override void OnDestroy() => mesh?.Destroy();
}
