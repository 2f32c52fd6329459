using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ostrand.Engine.Rendering;

public enum LineAlignment { View, TransformZ }
public enum LineTextureMode { Stretch, Tile }

/// <summary>
/// A ribbon of a width drawn along a list of points, coloured from its start colour to its end
/// colour, with round corners and caps. With <see cref="LineAlignment.View"/> it faces the
/// camera; with <see cref="LineAlignment.TransformZ"/> it lies across the object's z axis.
/// The texture's u runs along the length: stretched once over it, or tiled per world unit.
/// The ribbon is rebuilt only when something changed; a ribbon of one width and one colour,
/// tiled, whose points were only appended to (or whose last points moved) continues its last
/// build from a few points back instead of starting over, with the same result.
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] positions = new Vector3[4];
    int positionCount;
    // Anything but the points changed: the next build starts from the first point.
    bool dirty = true;
    bool built;
    // Points [0, unchangedPoints) are those of the last build, which used builtCount points.
    int unchangedPoints, builtCount;
    Vector3 builtNormal;
    Mesh? mesh;

    // Scratch of the last build, reused between frames.
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector2[] uvs = Array.Empty<Vector2>();
    Color32[] colors = Array.Empty<Color32>();
    Vector3[] normals = Array.Empty<Vector3>();
    int[] indices = Array.Empty<int>();
    int vertexCount, indexCount;
    Vector3 boundsMin, boundsMax;

    /// <summary>Where the build stood when it reached a point along the ribbon: enough to go on from there.</summary>
    struct ResumePoint
    {
        public int Vertices, Indices, Previous, At;
        public Vector3 PreviousDir, PreviousSide, Min, Max;
        public float Distance;
    }

    // The last few points the build reached, a ring from the oldest at resumeStart. Trails move
    // their head point and append behind it, so going back a few points is enough.
    const int ResumeDepth = 4;
    ResumePoint[] resumes = new ResumePoint[ResumeDepth];
    int resumeStart, resumeCount;

    /// <summary>Builds so far, and the point the last one went on from (-1: from the start); tests read them.</summary>
    internal int Builds { get; private set; }
    internal int LastResumedAt { get; private set; } = -1;

    ref ResumePoint ResumeAt(int k) => ref resumes[(resumeStart + k) % ResumeDepth];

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
            // Points beyond the old count hold whatever was left there: none of them counts as kept.
            unchangedPoints = Math.Min(unchangedPoints, Math.Min(value, positionCount));
            positionCount = value;
        }
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)positionCount ? positions[index] : default;

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index));
        if (Same(positions[index], position)) return;
        positions[index] = position;
        unchangedPoints = Math.Min(unchangedPoints, index);
    }

    /// <summary>Replaces the points; the count becomes the span's length.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        int common = Math.Min(points.Length, positionCount);
        // Bit for bit: the same bits build the same ribbon.
        int same = MemoryMarshal.AsBytes(positions.AsSpan(0, common)).CommonPrefixLength(MemoryMarshal.AsBytes(points[..common]));
        PositionCount = points.Length;
        points.CopyTo(positions);
        unchangedPoints = Math.Min(unchangedPoints, same / Unsafe.SizeOf<Vector3>());
    }

    static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>Copies the points into <paramref name="target"/>; returns how many were copied.</summary>
    public int GetPositions(Span<Vector3> target)
    {
        int n = Math.Min(target.Length, positionCount);
        positions.AsSpan(0, n).CopyTo(target);
        return n;
    }

    // Setting a value it already has leaves the ribbon as built.
    public float StartWidth { get => startWidth; set => Change(ref startWidth, value); }
    public float EndWidth { get => endWidth; set => Change(ref endWidth, value); }
    public float WidthMultiplier { get => widthMultiplier; set => Change(ref widthMultiplier, value); }
    public Color StartColor { get => startColor; set => Change(ref startColor, value); }
    public Color EndColor { get => endColor; set => Change(ref endColor, value); }
    /// <summary>Vertices of a half-turn corner; gentler corners get proportionally fewer.</summary>
    public int NumCornerVertices { get => cornerVertices; set => Change(ref cornerVertices, Math.Clamp(value, 0, 90)); }
    /// <summary>Vertices of each round end; 0 ends square.</summary>
    public int NumCapVertices { get => capVertices; set => Change(ref capVertices, Math.Clamp(value, 0, 90)); }
    public bool UseWorldSpace { get => useWorldSpace; set => Change(ref useWorldSpace, value); }
    public bool Loop { get => loop; set => Change(ref loop, value); }
    public LineAlignment Alignment { get => alignment; set => Change(ref alignment, value); }
    public LineTextureMode TextureMode { get => textureMode; set => Change(ref textureMode, value); }
    /// <summary>Repeats of the texture per world unit along (x) and across (y) when tiled.</summary>
    public Vector2 TextureScale { get => textureScale; set => Change(ref textureScale, value); }

    void Change<T>(ref T field, T value) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        dirty = true;
    }

    /// <summary>Sets the start and end width together.</summary>
    public void SetWidth(float width)
    {
        Change(ref startWidth, width);
        Change(ref endWidth, width);
    }

    public void SetColors(Color start, Color end)
    {
        Change(ref startColor, start);
        Change(ref endColor, end);
    }

    internal override Mesh? LocalMesh => mesh.Exists() && mesh.VertexCount > 0 ? mesh : null;

    internal override Matrix4x4 DrawMatrix => useWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;

    internal override Mesh? PrepareMesh(Camera camera)
    {
        Refresh(FacingNormal(camera));
        return LocalMesh;
    }

    /// <summary>Brings the mesh up to date for a facing, doing as little as the changes allow.</summary>
    void Refresh(Vector3 normal)
    {
        bool sameFacing = built && Vector3.DistanceSquared(normal, builtNormal) <= 1e-10f;
        if (!dirty && sameFacing)
        {
            if (unchangedPoints == positionCount && builtCount == positionCount) return;
            if (TryContinue()) return;
        }
        Build(normal, resume: -1);
    }

    /// <summary>
    /// Continues the last build from the latest point it reached whose points up to it are
    /// unchanged. Only where nothing along the ribbon depends on its total length.
    /// </summary>
    bool TryContinue()
    {
        if (!Continuable) return false;
        for (int k = resumeCount - 1; k >= 0; k--)
            if (ResumeAt(k).At < unchangedPoints)
            {
                Build(builtNormal, k);
                return true;
            }
        return false;
    }

    /// <summary>Nothing along the ribbon depends on its total length, so a build can go on from a point it reached.</summary>
    bool Continuable => !loop && startWidth == endWidth && startColor == endColor && textureMode == LineTextureMode.Tile;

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
        Refresh(FacingNormal(camera));
        return LocalMesh;
    }

    /// <param name="resume">Index of the resume point to go on from; -1 builds from the first point.</param>
    void Build(Vector3 n, int resume)
    {
        mesh ??= NewMesh();
        builtNormal = n;
        built = true;
        dirty = false;
        builtCount = unchangedPoints = positionCount;
        Builds++;
        LastResumedAt = resume >= 0 ? ResumeAt(resume).At : -1;
        int keptVertices = 0, keptIndices = 0;
        if (resume >= 0)
        {
            keptVertices = ResumeAt(resume).Vertices;
            keptIndices = ResumeAt(resume).Indices;
        }
        vertexCount = indexCount = 0;
        int count = positionCount;
        if (loop && count >= 3)
        {
            if (positions.Length < count + 1) Array.Resize(ref positions, count + 1);
            positions[count] = positions[0];
            count++;
        }
        if (count < 2) { Empty(); return; }

        float total = 0f;
        for (int i = 1; i < count; i++) total += Vector3.Distance(positions[i - 1], positions[i]);
        if (total <= 1e-6f) { Empty(); return; }

        Vector3 previousDir, previousSide;
        int previous, at;
        float distance;
        if (resume >= 0)
        {
            ref var r = ref ResumeAt(resume);
            vertexCount = r.Vertices;
            indexCount = r.Indices;
            boundsMin = r.Min;
            boundsMax = r.Max;
            previousDir = r.PreviousDir;
            previousSide = r.PreviousSide;
            previous = r.Previous;
            at = r.At;
            distance = r.Distance;
            // The resume point is reached again below.
            resumeCount = resume;
        }
        else
        {
            resumeStart = resumeCount = 0;
            boundsMin = new Vector3(float.PositiveInfinity);
            boundsMax = new Vector3(float.NegativeInfinity);
            int next = NextDistinct(0, count);
            if (next < 0) { Empty(); return; }
            var dir0 = Vector3.Normalize(positions[next] - positions[0]);
            var side0 = Side(n, dir0);
            float hw0 = HalfWidth(0f);
            var c0 = ColorAt(0f, total);
            if (capVertices > 0 && !loop) AddCap(positions[0], dir0, side0, hw0, c0, U(0f, total), n, atStart: true);
            AddPair(positions[0], -side0 * hw0, side0 * hw0, c0, U(0f, total), n, connect: false);

            previousDir = dir0;
            previousSide = side0;
            previous = 0;
            at = next;
            distance = Vector3.Distance(positions[0], positions[next]);
        }
        bool remember = Continuable;
        while (true)
        {
            if (remember)
            {
                ref var point = ref NextResume();
                point.Vertices = vertexCount;
                point.Indices = indexCount;
                point.Previous = previous;
                point.At = at;
                point.PreviousDir = previousDir;
                point.PreviousSide = previousSide;
                point.Min = boundsMin;
                point.Max = boundsMax;
                point.Distance = distance;
            }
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

        mesh.SetStreamed(vertices, uvs, colors, normals, vertexCount, indices, indexCount, keptVertices, keptIndices,
            Bounds.FromMinMax(boundsMin, boundsMax));
    }

    void Empty()
    {
        resumeStart = resumeCount = 0;
        vertexCount = indexCount = 0;
        mesh!.Clear();
    }

    /// <summary>The slot for the point the build has just reached, dropping the oldest when full.</summary>
    ref ResumePoint NextResume()
    {
        if (resumeCount < ResumeDepth) return ref ResumeAt(resumeCount++);
        ref var slot = ref resumes[resumeStart];
        resumeStart = (resumeStart + 1) % ResumeDepth;
        return ref slot;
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
        boundsMin = Vector3.Min(boundsMin, position);
        boundsMax = Vector3.Max(boundsMax, position);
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

    /// <summary>A clone keeps the points and settings and builds a mesh of its own.</summary>
    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        positions = (Vector3[])positions.Clone();
        mesh = null;
        vertices = Array.Empty<Vector3>();
        uvs = Array.Empty<Vector2>();
        colors = Array.Empty<Color32>();
        normals = Array.Empty<Vector3>();
        indices = Array.Empty<int>();
        vertexCount = indexCount = 0;
        resumes = new ResumePoint[ResumeDepth];
        resumeStart = resumeCount = 0;
        dirty = true;
        built = false;
        unchangedPoints = builtCount = 0;
        Builds = 0;
        LastResumedAt = -1;
    }
}
