using System.Numerics;

namespace Ostrand.Engine.Rendering;

public enum LineAlignment { View, TransformZ }
public enum LineTextureMode { Stretch, Tile }

/// <summary>
/// A ribbon of a width drawn along a list of points, coloured from its start colour to its end
/// colour, with round corners and caps. With <see cref="LineAlignment.View"/> it faces the
/// camera; with <see cref="LineAlignment.TransformZ"/> it lies across the object's z axis.
/// The texture's u runs along the length: stretched once over it, or tiled per world unit.
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] positions = new Vector3[4];
    int positionCount;
    bool dirty = true;
    Vector3 builtNormal;
    Mesh? mesh;

    // Scratch of the last build, reused between frames.
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector2[] uvs = Array.Empty<Vector2>();
    Color32[] colors = Array.Empty<Color32>();
    Vector3[] normals = Array.Empty<Vector3>();
    int[] indices = Array.Empty<int>();
    int vertexCount, indexCount;

    float startWidth = 1f, endWidth = 1f, widthMultiplier = 1f;
    Color startColor = Color.White, endColor = Color.White;
    int cornerVertices, capVertices;
    bool useWorldSpace = true, loop;
    LineAlignment alignment = LineAlignment.View;
    LineTextureMode textureMode = LineTextureMode.Stretch;
    Vector2 textureScale = Vector2.One;

    public int PositionCount
    {
        get => positionCount;
        set
        {
            value = Math.Max(0, value);
            if (value > positions.Length) Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            positionCount = value;
            dirty = true;
        }
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)positionCount ? positions[index] : default;

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index));
        positions[index] = position;
        dirty = true;
    }

    /// <summary>Replaces the points; the count becomes the span's length.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
        dirty = true;
    }

    /// <summary>Copies the points into <paramref name="target"/>; returns how many were copied.</summary>
    public int GetPositions(Span<Vector3> target)
    {
        int n = Math.Min(target.Length, positionCount);
        positions.AsSpan(0, n).CopyTo(target);
        return n;
    }

    public float StartWidth { get => startWidth; set { startWidth = value; dirty = true; } }
    public float EndWidth { get => endWidth; set { endWidth = value; dirty = true; } }
    public float WidthMultiplier { get => widthMultiplier; set { widthMultiplier = value; dirty = true; } }
    public Color StartColor { get => startColor; set { startColor = value; dirty = true; } }
    public Color EndColor { get => endColor; set { endColor = value; dirty = true; } }
    /// <summary>Vertices of a half-turn corner; gentler corners get proportionally fewer.</summary>
    public int NumCornerVertices { get => cornerVertices; set { cornerVertices = Math.Clamp(value, 0, 90); dirty = true; } }
    /// <summary>Vertices of each round end; 0 ends square.</summary>
    public int NumCapVertices { get => capVertices; set { capVertices = Math.Clamp(value, 0, 90); dirty = true; } }
    public bool UseWorldSpace { get => useWorldSpace; set { useWorldSpace = value; dirty = true; } }
    public bool Loop { get => loop; set { loop = value; dirty = true; } }
    public LineAlignment Alignment { get => alignment; set { alignment = value; dirty = true; } }
    public LineTextureMode TextureMode { get => textureMode; set { textureMode = value; dirty = true; } }
    /// <summary>Repeats of the texture per world unit along (x) and across (y) when tiled.</summary>
    public Vector2 TextureScale { get => textureScale; set { textureScale = value; dirty = true; } }

    /// <summary>Sets the start and end width together.</summary>
    public void SetWidth(float width)
    {
        startWidth = endWidth = width;
        dirty = true;
    }

    public void SetColors(Color start, Color end)
    {
        startColor = start;
        endColor = end;
        dirty = true;
    }

    internal override Mesh? LocalMesh => mesh.Exists() && mesh.VertexCount > 0 ? mesh : null;

    internal override Matrix4x4 DrawMatrix => useWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;

    internal override Mesh? PrepareMesh(Camera camera)
    {
        var normal = FacingNormal(camera);
        if (dirty || Vector3.DistanceSquared(normal, builtNormal) > 1e-10f)
        {
            Build(normal);
            builtNormal = normal;
            dirty = false;
        }
        return LocalMesh;
    }

    /// <summary>The side the ribbon shows, in the space of its points.</summary>
    Vector3 FacingNormal(Camera? camera)
    {
        Vector3 world = alignment == LineAlignment.TransformZ || camera == null
            ? -Transform.Forward
            : -camera.Transform.Forward;
        return useWorldSpace ? world : Vector3.Normalize(Transform.InverseTransformDirection(world));
    }

    /// <summary>Builds the ribbon now for a camera (or the object's own facing); tests and tools read the mesh after.</summary>
    public Mesh? BakeMesh(Camera? camera = null)
    {
        var normal = FacingNormal(camera);
        Build(normal);
        builtNormal = normal;
        dirty = false;
        return LocalMesh;
    }

    void Build(Vector3 n)
    {
        mesh ??= NewMesh();
        vertexCount = indexCount = 0;
        int count = positionCount;
        if (loop && count >= 3)
        {
            if (positions.Length < count + 1) Array.Resize(ref positions, count + 1);
            positions[count] = positions[0];
            count++;
        }
        if (count < 2) { mesh.Clear(); return; }

        float total = 0f;
        for (int i = 1; i < count; i++) total += Vector3.Distance(positions[i - 1], positions[i]);
        if (total <= 1e-6f) { mesh.Clear(); return; }

        int next = NextDistinct(0, count);
        if (next < 0) { mesh.Clear(); return; }
        var dir0 = Vector3.Normalize(positions[next] - positions[0]);
        var side0 = Side(n, dir0);
        float hw0 = HalfWidth(0f);
        var c0 = ColorAt(0f, total);
        if (capVertices > 0 && !loop) AddCap(positions[0], dir0, side0, hw0, c0, U(0f, total), n, atStart: true);
        AddPair(positions[0], -side0 * hw0, side0 * hw0, c0, U(0f, total), n, connect: false);

        var previousDir = dir0;
        var previousSide = side0;
        int previous = 0, at = next;
        float distance = Vector3.Distance(positions[0], positions[next]);
        while (true)
        {
            int after = NextDistinct(at, count);
            var p = positions[at];
            float hw = HalfWidth(distance / total);
            var color = ColorAt(distance, total);
            float u = U(distance, total);
            if (after < 0)
            {
                AddPair(p, -previousSide * hw, previousSide * hw, color, u, n, connect: true);
                if (capVertices > 0 && !loop) AddCap(p, previousDir, previousSide, hw, color, u, n, atStart: false);
                break;
            }
            var dir = Vector3.Normalize(positions[after] - p);
            var side = Side(n, dir);
            float lengthOut = Vector3.Distance(p, positions[after]);
            AddJoin(p, dir, previousSide, side, hw, color, u, n, Vector3.Distance(positions[previous], p), lengthOut);
            distance += lengthOut;
            previousDir = dir;
            previousSide = side;
            previous = at;
            at = after;
        }

        mesh.Clear();
        mesh.SetVertices(vertices.AsSpan(0, vertexCount));
        mesh.SetUVs(uvs.AsSpan(0, vertexCount));
        mesh.SetColors(colors.AsSpan(0, vertexCount));
        mesh.SetNormals(normals.AsSpan(0, vertexCount));
        mesh.SetTrianglesTrusted(indices.AsSpan(0, indexCount));
        mesh.RecalculateBounds();
    }

    /// <summary>The next point after <paramref name="from"/> that is not on top of it; -1 at the end.</summary>
    int NextDistinct(int from, int count)
    {
        var p = positions[from];
        for (int i = from + 1; i < count; i++)
            if (Vector3.DistanceSquared(positions[i], p) > 1e-12f) return i;
        return -1;
    }

    static Mesh NewMesh()
    {
        var m = new Mesh("Line");
        m.MarkDynamic();
        return m;
    }

    static Vector3 Side(Vector3 n, Vector3 dir)
    {
        var s = Vector3.Cross(n, dir);
        float l = s.Length();
        if (l > 1e-8f) return s / l;
        // The segment runs along the facing direction: any perpendicular will do.
        s = Vector3.Cross(MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, dir);
        return Vector3.Normalize(s);
    }

    float HalfWidth(float fraction) => 0.5f * widthMultiplier * (startWidth + (endWidth - startWidth) * fraction);

    Color32 ColorAt(float distance, float total) =>
        startColor == endColor ? startColor.ToColor32() : Color.Lerp(startColor, endColor, distance / total).ToColor32();

    float U(float distance, float total) => textureMode == LineTextureMode.Tile ? distance * textureScale.X : distance / total;

    void Reserve(int moreVertices, int moreIndices)
    {
        if (vertexCount + moreVertices > vertices.Length)
        {
            int size = Math.Max(vertexCount + moreVertices, vertices.Length * 2);
            Array.Resize(ref vertices, size);
            Array.Resize(ref uvs, size);
            Array.Resize(ref colors, size);
            Array.Resize(ref normals, size);
        }
        if (indexCount + moreIndices > indices.Length) Array.Resize(ref indices, Math.Max(indexCount + moreIndices, indices.Length * 2));
    }

    int AddVertex(Vector3 position, Color32 color, Vector2 uv, Vector3 normal)
    {
        vertices[vertexCount] = position;
        colors[vertexCount] = color;
        uvs[vertexCount] = uv;
        normals[vertexCount] = normal;
        return vertexCount++;
    }

    /// <summary>Adds a cross-section p + a (the -side edge), p + b (the +side edge) and joins it to the previous one.</summary>
    void AddPair(Vector3 p, Vector3 a, Vector3 b, Color32 color, float u, Vector3 n, bool connect)
    {
        Reserve(2, 6);
        float across = textureMode == LineTextureMode.Tile ? textureScale.Y : 1f;
        int va = AddVertex(p + a, color, new Vector2(u, 0f), n);
        int vb = AddVertex(p + b, color, new Vector2(u, across), n);
        if (!connect || va < 2) return;
        int pa = va - 2, pb = va - 1;
        indices[indexCount++] = pa;
        indices[indexCount++] = va;
        indices[indexCount++] = vb;
        indices[indexCount++] = pa;
        indices[indexCount++] = vb;
        indices[indexCount++] = pb;
    }

    void AddJoin(Vector3 p, Vector3 dirOut, Vector3 sideIn, Vector3 sideOut, float hw, Color32 color, float u, Vector3 n,
        float lengthIn, float lengthOut)
    {
        float cos = Math.Clamp(Vector3.Dot(sideIn, sideOut), -1f, 1f);
        // Below about 2 degrees (cos 0.99939) a corner needs no rounding.
        float angle = cos > 0.99939f || cornerVertices == 0 ? 0f : MathF.Acos(cos);
        int steps = (int)MathF.Ceiling(cornerVertices * angle / MathF.PI);
        if (angle < 0.035f || steps == 0 || angle > 3.1f)
        {
            // Nearly straight (or folding back): one mitred cross-section.
            var mid = sideIn + sideOut;
            float ml = mid.Length();
            var miter = ml > 1e-6f ? mid / ml : sideIn;
            float scale = hw / MathF.Max(0.25f, Vector3.Dot(miter, sideIn));
            AddPair(p, -miter * scale, miter * scale, color, u, n, connect: true);
            return;
        }

        // Turning toward +side puts the outer edge on -side.
        bool outerIsMinus = Vector3.Dot(dirOut, sideIn) > 0f;
        var bisector = Vector3.Normalize(sideIn + sideOut);
        float innerLength = MathF.Min(hw / MathF.Max(0.05f, MathF.Cos(angle * 0.5f)), MathF.Max(hw, MathF.Min(lengthIn, lengthOut)));
        var inner = (outerIsMinus ? bisector : -bisector) * innerLength;
        float sinAngle = MathF.Sin(angle);
        for (int k = 0; k <= steps; k++)
        {
            float t = k / (float)steps;
            var dir = (MathF.Sin((1f - t) * angle) * sideIn + MathF.Sin(t * angle) * sideOut) / sinAngle;
            var outer = (outerIsMinus ? -dir : dir) * hw;
            if (outerIsMinus) AddPair(p, outer, inner, color, u, n, connect: true);
            else AddPair(p, inner, outer, color, u, n, connect: true);
        }
    }

    void AddCap(Vector3 p, Vector3 dir, Vector3 side, float hw, Color32 color, float u, Vector3 n, bool atStart)
    {
        int segments = capVertices + 1;
        Reserve(segments + 2, segments * 3);
        int center = AddVertex(p, color, new Vector2(u, 0.5f), n);
        int firstRim = vertexCount;
        for (int k = 0; k <= segments; k++)
        {
            float phi = MathF.PI * k / segments;
            var o = (-side * MathF.Cos(phi) + (atStart ? -dir : dir) * MathF.Sin(phi)) * hw;
            AddVertex(p + o, color, new Vector2(u, 0.5f), n);
        }
        for (int k = 0; k < segments; k++)
        {
            indices[indexCount++] = center;
            if (atStart)
            {
                indices[indexCount++] = firstRim + k + 1;
                indices[indexCount++] = firstRim + k;
            }
            else
            {
                indices[indexCount++] = firstRim + k;
                indices[indexCount++] = firstRim + k + 1;
            }
        }
    }

    protected internal override void OnDestroy() => mesh?.Destroy();
}
