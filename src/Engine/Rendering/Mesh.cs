using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ostrand.Engine.Rendering;

/// <summary>
/// Triangles over vertices with positions, texture coordinates, normals and colours, built at
/// run time. Indices are 32-bit; a mesh of more than 65,535 vertices is drawn unindexed, since
/// the graphics layer's indices are 16-bit. Front faces wind clockwise seen from outside.
/// </summary>
public sealed class Mesh : EngineObject
{
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Vector2[] uv = Array.Empty<Vector2>();
    Color32[] colors = Array.Empty<Color32>();
    int[] triangles = Array.Empty<int>();
    int vertexCount;
    int indexCount;
    Bounds bounds;
    internal bool dirty = true;
    // The first vertex and index changed since the last upload; below them the buffers hold.
    internal int uploadVertexFrom, uploadIndexFrom;
    bool dynamic;
    readonly GpuMesh gpu = new();

    public Mesh(string name = "Mesh") : base(name) { }

    public int VertexCount => vertexCount;
    public int IndexCount => indexCount;
    public Bounds Bounds { get => bounds; set { bounds = value; BoundsKnown = true; } }

    /// <summary>
    /// Whether <see cref="Bounds"/> was set or recalculated since the positions last changed.
    /// Cameras skip only meshes whose bounds they can trust.
    /// </summary>
    internal bool BoundsKnown { get; private set; }

    /// <summary>Hints that the mesh changes often, so its buffers are kept for streaming.</summary>
    public void MarkDynamic() => dynamic = true;

    public Vector3[] Vertices { get => vertices.AsSpan(0, vertexCount).ToArray(); set => SetVertices(value); }
    public Vector3[] Normals { get => normals.Length >= vertexCount ? normals.AsSpan(0, vertexCount).ToArray() : Array.Empty<Vector3>(); set => SetNormals(value); }
    public Vector2[] UV { get => uv.Length >= vertexCount ? uv.AsSpan(0, vertexCount).ToArray() : Array.Empty<Vector2>(); set => SetUVs(value); }
    public Color32[] Colors32 { get => colors.Length >= vertexCount ? colors.AsSpan(0, vertexCount).ToArray() : Array.Empty<Color32>(); set => SetColors(value); }
    public int[] Triangles { get => triangles.AsSpan(0, indexCount).ToArray(); set => SetTriangles(value); }

    /// <summary>Empties the mesh, keeping its buffers for reuse.</summary>
    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
        bounds = default;
        MarkChanged();
    }

    void MarkChanged()
    {
        dirty = true;
        uploadVertexFrom = uploadIndexFrom = 0;
    }

    public void SetVertices(ReadOnlySpan<Vector3> source)
    {
        Grow(ref vertices, source.Length);
        source.CopyTo(vertices);
        vertexCount = source.Length;
        BoundsKnown = false;
        if (indexCount > 0 && MaxIndex() >= vertexCount) indexCount = 0;
        MarkChanged();
    }

    public void SetNormals(ReadOnlySpan<Vector3> source) { Grow(ref normals, source.Length); source.CopyTo(normals); MarkChanged(); }
    public void SetUVs(ReadOnlySpan<Vector2> source) { Grow(ref uv, source.Length); source.CopyTo(uv); MarkChanged(); }
    public void SetColors(ReadOnlySpan<Color32> source) { Grow(ref colors, source.Length); source.CopyTo(colors); MarkChanged(); }

    public void SetColors(ReadOnlySpan<Color> source)
    {
        Grow(ref colors, source.Length);
        for (int i = 0; i < source.Length; i++) colors[i] = source[i].ToColor32();
        MarkChanged();
    }

    /// <summary>Triangles as index triples; every index must name a vertex.</summary>
    public void SetTriangles(ReadOnlySpan<int> source)
    {
        if (source.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes");
        foreach (int i in source)
            if ((uint)i >= (uint)vertexCount) throw new ArgumentOutOfRangeException(nameof(source), $"Index {i} is outside {vertexCount} vertices");
        Grow(ref triangles, source.Length);
        source.CopyTo(triangles);
        indexCount = source.Length;
        MarkChanged();
    }

    /// <summary>Triangles the caller has built against this mesh's vertices (no range check).</summary>
    internal void SetTrianglesTrusted(ReadOnlySpan<int> source)
    {
        Grow(ref triangles, source.Length);
        source.CopyTo(triangles);
        indexCount = source.Length;
        MarkChanged();
    }

    int MaxIndex()
    {
        int max = -1;
        for (int i = 0; i < indexCount; i++) max = Math.Max(max, triangles[i]);
        return max;
    }

    /// <summary>
    /// Replaces the whole mesh from a builder's arrays (each at least <paramref name="vertexCount"/>
    /// or <paramref name="newIndexCount"/> long), copying only what changed: the first
    /// <paramref name="keptVertices"/> vertices and <paramref name="keptIndices"/> indices are the
    /// same as the mesh holds now, and those indices name only those vertices.
    /// </summary>
    internal void SetStreamed(Vector3[] positions, Vector2[] uvs, Color32[] vertexColors, Vector3[] vertexNormals, int newVertexCount,
        int[] indices, int newIndexCount, int keptVertices, int keptIndices, Bounds newBounds)
    {
        keptVertices = Math.Clamp(keptVertices, 0, Math.Min(vertexCount, newVertexCount));
        keptIndices = Math.Clamp(keptIndices, 0, Math.Min(indexCount, newIndexCount));
        // Without all four attributes stored for the kept part, copy everything.
        if (normals.Length < vertexCount || uv.Length < vertexCount || colors.Length < vertexCount) keptVertices = keptIndices = 0;
        GrowKeeping(ref vertices, newVertexCount, keptVertices);
        GrowKeeping(ref normals, newVertexCount, keptVertices);
        GrowKeeping(ref uv, newVertexCount, keptVertices);
        GrowKeeping(ref colors, newVertexCount, keptVertices);
        GrowKeeping(ref triangles, newIndexCount, keptIndices);
        int tail = newVertexCount - keptVertices;
        positions.AsSpan(keptVertices, tail).CopyTo(vertices.AsSpan(keptVertices));
        vertexNormals.AsSpan(keptVertices, tail).CopyTo(normals.AsSpan(keptVertices));
        uvs.AsSpan(keptVertices, tail).CopyTo(uv.AsSpan(keptVertices));
        vertexColors.AsSpan(keptVertices, tail).CopyTo(colors.AsSpan(keptVertices));
        indices.AsSpan(keptIndices, newIndexCount - keptIndices).CopyTo(triangles.AsSpan(keptIndices));
        vertexCount = newVertexCount;
        indexCount = newIndexCount;
        bounds = newBounds;
        BoundsKnown = true;
        MarkTailChanged(keptVertices, keptIndices);
    }

    /// <summary>
    /// Replaces the positions and triangles of a mesh that grows at its end (a trail of stamps):
    /// the first <paramref name="keptVertices"/> positions and <paramref name="keptIndices"/>
    /// indices are those the mesh holds now, so only what follows is copied and uploaded. The
    /// new indices must name vertices of <paramref name="positions"/>.
    /// </summary>
    public void SetGrowing(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, int keptVertices, int keptIndices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes");
        keptVertices = Math.Clamp(keptVertices, 0, Math.Min(vertexCount, positions.Length));
        keptIndices = Math.Clamp(keptIndices, 0, Math.Min(indexCount, indices.Length));
        // Kept indices may only name kept vertices; otherwise start over.
        for (int k = 0; k < keptIndices; k++)
            if (triangles[k] >= keptVertices) { keptIndices = 0; break; }
        foreach (int i in indices[keptIndices..])
            if ((uint)i >= (uint)positions.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is outside {positions.Length} vertices");
        GrowKeeping(ref vertices, positions.Length, keptVertices);
        GrowKeeping(ref triangles, indices.Length, keptIndices);
        positions[keptVertices..].CopyTo(vertices.AsSpan(keptVertices));
        indices[keptIndices..].CopyTo(triangles.AsSpan(keptIndices));
        vertexCount = positions.Length;
        indexCount = indices.Length;
        BoundsKnown = false;
        MarkTailChanged(keptVertices, keptIndices);
    }

    /// <summary>Everything from these vertex and index counts on changed; what came before still holds on the card.</summary>
    void MarkTailChanged(int keptVertices, int keptIndices)
    {
        uploadVertexFrom = dirty ? Math.Min(uploadVertexFrom, keptVertices) : keptVertices;
        uploadIndexFrom = dirty ? Math.Min(uploadIndexFrom, keptIndices) : keptIndices;
        dirty = true;
    }

    void GrowKeeping<T>(ref T[] array, int length, int keep)
    {
        if (array.Length >= length) return;
        // Meshes rebuilt every frame grow with room to spare, so a few more vertices next frame
        // reuse the arrays.
        var grown = new T[dynamic ? Math.Max(length, array.Length + array.Length / 2) : length];
        array.AsSpan(0, keep).CopyTo(grown);
        array = grown;
    }

    void Grow<T>(ref T[] array, int length)
    {
        if (array.Length < length) array = new T[dynamic ? Math.Max(length, array.Length + array.Length / 2) : length];
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        Grow(ref normals, vertexCount);
        Array.Clear(normals, 0, vertexCount);
        for (int t = 0; t + 2 < indexCount; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < vertexCount; i++)
        {
            float length = normals[i].Length();
            normals[i] = length > 1e-12f ? normals[i] / length : Vector3.UnitY;
        }
        MarkChanged();
    }

    public void RecalculateBounds()
    {
        BoundsKnown = true;
        if (vertexCount == 0) { bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        for (int i = 1; i < vertexCount; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Whether drawing needs unindexed vertices (more than 16-bit indices can reach).</summary>
    public bool DrawsUnindexed => vertexCount > ushort.MaxValue;

    internal void Draw()
    {
        if (IsDestroyed || vertexCount == 0 || indexCount == 0 || !Application.HasGraphics) return;
        if (dirty)
        {
            gpu.Upload(this, dynamic, uploadVertexFrom, uploadIndexFrom);
            dirty = false;
            uploadVertexFrom = vertexCount;
            uploadIndexFrom = indexCount;
        }
        gpu.Draw();
    }

    internal override void ReleaseGpu()
    {
        gpu.Release();
        MarkChanged();
    }

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    internal struct GpuVertex
    {
        public Vector3 Position;
        public Vector2 UV;
        public Vector3 Normal;
        public Color32 Color;
        public const int Size = 36;
    }

    /// <summary>The vertex array and buffers of one mesh on the graphics card.</summary>
    sealed class GpuMesh
    {
        uint vao, vbo, ebo;
        int vboBytes, eboBytes;
        int drawCount;
        bool indexed;
        // Kept for dynamic meshes: what the buffers hold, so a change uploads only its tail.
        GpuVertex[] scratch = Array.Empty<GpuVertex>();
        ushort[] indices = Array.Empty<ushort>();
        int scratchCount, indicesCount;

        static IGpuSubmission gl => GpuSubmission.Current;

        /// <param name="vertexFrom">First vertex that changed since the last upload.</param>
        /// <param name="indexFrom">First index that changed since the last upload.</param>
        public unsafe void Upload(Mesh mesh, bool dynamic, int vertexFrom, int indexFrom)
        {
            int n = mesh.vertexCount;
            bool hasNormals = mesh.normals.Length >= n, hasUv = mesh.uv.Length >= n, hasColors = mesh.colors.Length >= n;
            bool wasIndexed = indexed;
            indexed = !mesh.DrawsUnindexed;
            int count = indexed ? n : mesh.indexCount;
            // Unindexed, vertex k is the one index k names, so the indices' tail decides.
            int from = indexed ? vertexFrom : indexFrom;
            int indexStart = indexFrom;
            if (vao == 0 || wasIndexed != indexed || !dynamic)
            {
                from = 0;
                indexStart = 0;
            }
            from = Math.Clamp(from, 0, Math.Min(count, scratchCount));
            indexStart = Math.Clamp(indexStart, 0, Math.Min(mesh.indexCount, indicesCount));
            if (scratch.Length < count)
            {
                var grown = new GpuVertex[dynamic ? Math.Max(count, scratch.Length + scratch.Length / 2) : count];
                scratch.AsSpan(0, from).CopyTo(grown);
                scratch = grown;
            }
            var white = new Color32(255, 255, 255, 255);
            var positions = mesh.vertices;
            var uvs = mesh.uv;
            var normals = mesh.normals;
            var colors = mesh.colors;
            var triangles = mesh.triangles;
            for (int k = from; k < count; k++)
            {
                int i = indexed ? k : triangles[k];
                ref var v = ref scratch[k];
                v.Position = positions[i];
                v.UV = hasUv ? uvs[i] : Vector2.Zero;
                v.Normal = hasNormals ? normals[i] : Vector3.UnitY;
                v.Color = hasColors ? colors[i] : white;
            }
            scratchCount = count;
            if (indexed)
            {
                if (indices.Length < mesh.indexCount)
                {
                    var grown = new ushort[dynamic ? Math.Max(mesh.indexCount, indices.Length + indices.Length / 2) : mesh.indexCount];
                    indices.AsSpan(0, indexStart).CopyTo(grown);
                    indices = grown;
                }
                for (int k = indexStart; k < mesh.indexCount; k++) indices[k] = (ushort)triangles[k];
                indicesCount = mesh.indexCount;
            }
            else indicesCount = 0;
            drawCount = indexed ? mesh.indexCount : count;

            int vertexBytes = count * GpuVertex.Size;
            int indexBytes = indexed ? mesh.indexCount * sizeof(ushort) : 0;
            if (vao == 0) vao = gl.LoadVertexArray();
            gl.EnableVertexArray(vao);
            fixed (GpuVertex* v = scratch)
            {
                if (vbo != 0 && vertexBytes <= vboBytes)
                {
                    // The buffer has room: write only what changed.
                    int offset = from * GpuVertex.Size;
                    if (vertexBytes > offset) gl.UpdateVertexBuffer(vbo, v + from, vertexBytes - offset, offset);
                }
                else
                {
                    if (vbo != 0) gl.UnloadVertexBuffer(vbo);
                    // Room to grow for meshes that change size every frame (ribbons).
                    vboBytes = dynamic ? Math.Max(vertexBytes, vertexBytes * 3 / 2) : vertexBytes;
                    vbo = gl.LoadVertexBuffer(null, vboBytes, dynamic);
                    gl.UpdateVertexBuffer(vbo, v, vertexBytes, 0);
                    gl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, GpuVertex.Size, 0);
                    gl.EnableVertexAttribute(0);
                    gl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, GpuVertex.Size, 12);
                    gl.EnableVertexAttribute(1);
                    gl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, GpuVertex.Size, 20);
                    gl.EnableVertexAttribute(2);
                    gl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, GpuVertex.Size, 32);
                    gl.EnableVertexAttribute(3);
                }
            }
            if (indexed)
            {
                fixed (ushort* ix = indices)
                {
                    if (ebo != 0 && indexBytes <= eboBytes)
                    {
                        gl.EnableVertexBufferElement(ebo);
                        int offset = indexStart * sizeof(ushort);
                        if (indexBytes > offset) gl.UpdateVertexBufferElements(ebo, ix + indexStart, indexBytes - offset, offset);
                    }
                    else
                    {
                        if (ebo != 0) gl.UnloadVertexBuffer(ebo);
                        eboBytes = dynamic ? Math.Max(indexBytes, indexBytes * 3 / 2) : indexBytes;
                        ebo = gl.LoadVertexBufferElement(null, eboBytes, dynamic);
                        gl.UpdateVertexBufferElements(ebo, ix, indexBytes, 0);
                    }
                }
            }
            gl.DisableVertexArray();
            if (!dynamic)
            {
                scratch = Array.Empty<GpuVertex>();
                indices = Array.Empty<ushort>();
                scratchCount = indicesCount = 0;
            }
        }

        public void Draw()
        {
            if (vao == 0 || drawCount == 0) return;
            gl.EnableVertexArray(vao);
            if (indexed) gl.DrawElements(drawCount);
            else gl.DrawArrays(drawCount);
        }

        public void Release()
        {
            if (Application.HasGraphics)
            {
                if (vbo != 0) gl.UnloadVertexBuffer(vbo);
                if (ebo != 0) gl.UnloadVertexBuffer(ebo);
                if (vao != 0) gl.UnloadVertexArray(vao);
            }
            vao = vbo = ebo = 0;
            vboBytes = eboBytes = 0;
            scratchCount = indicesCount = 0;
        }
    }
}
