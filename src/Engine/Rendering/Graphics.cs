/*
 * Queues mesh draws for the current frame, and generates and caches the meshes of the basic
 * shapes. DrawMesh wraps its arguments in a RenderParams and passes it to RenderMesh, which only
 * adds an entry to SceneRenderer's immediate list; the drawing itself belongs to the camera
 * passes. Primitives asks MeshBuilder for a shape the first time it is needed and hands out that
 * same mesh afterwards. The generators fill parallel lists of positions, normals and texture
 * coordinates plus triangle indices, and end in Finish, which turns them into a Mesh.
 */
using System.Numerics;

namespace Ostrand.Engine.Rendering;

/// <summary>Prepared settings of immediate mesh draws: material, camera, layer and shadows.</summary>
public struct RenderParams
{
    /// <summary>
    /// Sets both shadow flags on. A default(RenderParams) has them off and no material, so
    /// RenderMesh would drop it.
    /// </summary>
    public RenderParams(Material material)
    {
        Material = material;
        Layer = 0;
        Camera = null;
        CastShadows = true;
        ReceiveShadows = true;
        WorldBounds = default;
        PropertyBlock = null;
    }

    /// <summary>
    /// RenderMesh queues nothing while this is null.
    /// </summary>
    public Material? Material;
    public int Layer;
    /// <summary>The only camera that draws it; null for every camera.</summary>
    public Camera? Camera;
    public bool CastShadows;
    public bool ReceiveShadows;
    public Bounds WorldBounds;
    public MaterialPropertyBlock? PropertyBlock;
}

/// <summary>Draws that last one frame, without scene objects.</summary>
public static class Graphics
{
    /// <summary>
    /// Starts far below zero and goes up by one per queued draw, so a later call gets a higher
    /// number. ResetForTests leaves it running.
    /// </summary>
    static long sequence = long.MinValue / 2;

    /// <summary>Draws a mesh in this frame's camera passes. Without a window nothing is kept.</summary>
    public static void RenderMesh(in RenderParams parameters, Mesh mesh, int subMesh, Matrix4x4 objectToWorld)
    {
        // Checked before EnsureRegistered, so a call that can't draw leaves the scene renderer
        // untouched.
        if (!Application.HasGraphics || parameters.Material == null || !mesh.Exists()) return;
        SceneRenderer.EnsureRegistered();
        SceneRenderer.immediate.Add(new SceneRenderer.Immediate
        {
            Mesh = mesh,
            Material = parameters.Material,
            World = objectToWorld,
            Layer = parameters.Layer,
            Camera = parameters.Camera,
            Block = parameters.PropertyBlock,
            CastShadows = parameters.CastShadows,
            ReceiveShadows = parameters.ReceiveShadows,
            Sequence = sequence++,
        });
    }

    /// <summary>
    /// Goes through the RenderParams constructor, so a mesh drawn this way casts and receives
    /// shadows; use RenderMesh to turn either off.
    /// </summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null, MaterialPropertyBlock? properties = null)
    {
        var p = new RenderParams(material) { Layer = layer, Camera = camera, PropertyBlock = properties };
        RenderMesh(p, mesh, 0, matrix);
    }

    /// <summary>Order of the 3D pass among the window's passes (UI panels draw after it).</summary>
    public const int ScenePassOrder = SceneRenderer.PassOrder;

    /// <summary>Draws of the last camera rendered.</summary>
    public static int LastDrawCount => SceneRenderer.LastDrawCount;

    /// <summary>Copies a texture into a render texture now (nothing without a window).</summary>
    public static void Blit(Texture source, RenderTexture target) => SceneRenderer.Blit(source, target);

    /// <summary>Forgets queued draws and the render state of a previous test.</summary>
    public static void ResetForTests()
    {
        SceneRenderer.Reset();
        Screen.Reset();
        RenderSettings.Reset();
        QualitySettings.Reset();
        // These three static collections are emptied directly; the cameras, lights and renderers
        // that were in them are not destroyed here.
        Camera.enabled.Clear();
        Light.enabled.Clear();
        Renderer.active.Clear();
    }
}

public enum PrimitiveType { Sphere, Capsule, Cylinder, Cube, Plane, Quad }

/// <summary>
/// Unit shapes: sphere of diameter 1, capsule and cylinder of diameter 1 and height 2 along y,
/// cube of side 1, plane of 10 by 10 in x-z, quad of 1 by 1 in x-y facing -z.
/// </summary>
public static class Primitives
{
    /// <summary>
    /// One mesh per shape, shared by all callers: changing a mesh taken from here changes each
    /// object that uses the shape.
    /// </summary>
    static readonly Dictionary<PrimitiveType, Mesh> meshes = new();

    /// <summary>The shared mesh of a shape (never destroy it).</summary>
    public static Mesh GetMesh(PrimitiveType type)
    {
        // The Exists check lets a shape recover when its cached mesh has been destroyed: it is
        // built again below.
        if (meshes.TryGetValue(type, out var mesh) && mesh.Exists()) return mesh;
        mesh = type switch
        {
            PrimitiveType.Cube => MeshBuilder.Box(Vector3.One),
            PrimitiveType.Sphere => MeshBuilder.Sphere(24, 16, 0.5f),
            PrimitiveType.Cylinder => MeshBuilder.Cylinder(24, 0.5f, 2f),
            PrimitiveType.Capsule => MeshBuilder.Capsule(24, 8, 0.5f, 2f),
            PrimitiveType.Plane => MeshBuilder.Plane(10f, 10),
            _ => MeshBuilder.Quad(),
        };
        mesh.Name = type.ToString();
        // Assigned by index, not with Add, which would throw when the key of a destroyed mesh is
        // still there.
        meshes[type] = mesh;
        return mesh;
    }

    /// <summary>A new object with a mesh filter and a mesh renderer of that shape (no material yet).</summary>
    public static SceneObject Create(PrimitiveType type, string? name = null, SceneObject? parent = null)
    {
        var obj = new SceneObject(name ?? type.ToString(), parent);
        obj.AddComponent<MeshFilter>().Mesh = GetMesh(type);
        obj.AddComponent<MeshRenderer>();
        return obj;
    }
}

/// <summary>Generators of the unit shapes, wound clockwise seen from outside.</summary>
internal static class MeshBuilder
{
    /// <summary>
    /// Gives each face four vertices of its own, 24 in all with 36 indices, because a corner shared
    /// by three faces could not hold three flat normals.
    /// </summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // Corners c + (±u ±v); u × v points along -n, which winds clockwise seen from outside.
            int b = verts.Count;
            // Multiplies per component, so only the axis of n survives: for size (2, 4, 6) the top
            // face has c = (0, 2, 0), su = (1, 0, 0) and sv = (0, 0, 3).
            var c = n * h;
            var su = u * h; var sv = v * h;
            verts.Add(c - su - sv); verts.Add(c - su + sv); verts.Add(c + su + sv); verts.Add(c + su - sv);
            for (int i = 0; i < 4; i++) norms.Add(n);
            uvs.Add(new(0, 0)); uvs.Add(new(0, 1)); uvs.Add(new(1, 1)); uvs.Add(new(1, 0));
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        // Keep u × v = -n when editing these, as in X × Z = -Y for the top; swapping u and v turns
        // the face inside out.
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return Finish(verts, norms, uvs, tris);
    }

    /// <summary>
    /// Lays a grid of rings from the top pole to the bottom one. Needs at least 3 sides and 2 rings
    /// to enclose a volume; with 0 rings the angle is 0 / 0, which is NaN.
    /// </summary>
    public static Mesh Sphere(int sides, int rings, float radius)
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        for (int i = 0; i <= rings; i++)
        {
            float theta = i * MathF.PI / rings;
            // Runs to sides inclusive: the last column repeats the first one's positions but has u
            // = 1, so the texture closes without running backwards. 24 sides and 16 rings give 25
            // * 17 = 425 vertices.
            for (int j = 0; j <= sides; j++)
            {
                float phi = j * 2f * MathF.PI / sides;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                verts.Add(n * radius);
                norms.Add(n);
                uvs.Add(new(j / (float)sides, 1f - i / (float)rings));
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < sides; j++)
            {
                // A ring holds sides + 1 vertices, so adding that steps one ring down: with 24
                // sides, i = 1 and j = 2 give o = 27 and 52 below it. In the rows at the poles one
                // triangle of each pair has no area, as a pole ring is a single point.
                int o = i * (sides + 1) + j;
                tris.AddRange(new[] { o, o + 1, o + sides + 1, o + 1, o + sides + 2, o + sides + 1 });
            }
        return Finish(verts, norms, uvs, tris);
    }

    /// <summary>
    /// Builds the wall first, then two caps with vertices of their own, since the rim needs a
    /// sideways normal for the wall and a vertical one for the cap. Height must be above zero, or
    /// Sign below gives zero normals.
    /// </summary>
    public static Mesh Cylinder(int sides, float radius, float height)
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        float hh = height * 0.5f;
        for (int j = 0; j <= sides; j++)
        {
            float a = j * 2f * MathF.PI / sides;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            verts.Add(n * radius + new Vector3(0, hh, 0)); norms.Add(n); uvs.Add(new(j / (float)sides, 1));
            verts.Add(n * radius - new Vector3(0, hh, 0)); norms.Add(n); uvs.Add(new(j / (float)sides, 0));
        }
        for (int j = 0; j < sides; j++)
        {
            // Wall vertices alternate top and bottom, so tops are even and bottoms odd: j = 1 uses
            // 2, 3, 4 and 5.
            int t0 = 2 * j, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            // Angle grows counter-clockwise seen from above; outside faces wind clockwise.
            tris.AddRange(new[] { t0, t1, b1, t0, b1, b0 });
        }
        foreach (float y in new[] { hh, -hh })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            int centre = verts.Count;
            verts.Add(new(0, y, 0)); norms.Add(n); uvs.Add(new(0.5f, 0.5f));
            for (int j = 0; j <= sides; j++)
            {
                float a = j * 2f * MathF.PI / sides;
                verts.Add(new(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius)); norms.Add(n);
                uvs.Add(new(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (int j = 0; j < sides; j++)
            {
                // The rim starts at centre + 1. The bottom cap takes it in the opposite order
                // because it is seen from below.
                if (y > 0) tris.AddRange(new[] { centre, centre + 2 + j, centre + 1 + j });
                else tris.AddRange(new[] { centre, centre + 1 + j, centre + 2 + j });
            }
        }
        return Finish(verts, norms, uvs, tris);
    }

    public static Mesh Capsule(int sides, int capRings, float radius, float height)
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        // Half the length of the straight side: height 2 and radius 0.5 give 0.5. A height below
        // the diameter is clamped to 0, which leaves a sphere of the given radius.
        float half = MathF.Max(0f, height * 0.5f - radius);
        // Top cap rings, then bottom cap rings; the band between them is the straight side.
        var ringTheta = new List<(float Theta, float Offset)>();
        for (int i = 0; i <= capRings; i++) ringTheta.Add((i * MathF.PI * 0.5f / capRings, half));
        // Starts at capRings again, so the equator occurs twice, once at +half and once at -half.
        // With 8 cap rings that makes 18 rings, and joining the two equators forms the side.
        for (int i = capRings; i <= 2 * capRings; i++) ringTheta.Add((i * MathF.PI * 0.5f / capRings, -half));
        for (int i = 0; i < ringTheta.Count; i++)
        {
            var (theta, offset) = ringTheta[i];
            for (int j = 0; j <= sides; j++)
            {
                float phi = j * 2f * MathF.PI / sides;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                verts.Add(n * radius + new Vector3(0, offset, 0));
                norms.Add(n);
                // v falls evenly per ring, not by height: with 18 rings the whole straight side
                // gets 1/17, as much as one step of a cap.
                uvs.Add(new(j / (float)sides, 1f - i / (float)(ringTheta.Count - 1)));
            }
        }
        for (int i = 0; i < ringTheta.Count - 1; i++)
            for (int j = 0; j < sides; j++)
            {
                int o = i * (sides + 1) + j;
                tris.AddRange(new[] { o, o + 1, o + sides + 1, o + 1, o + sides + 2, o + sides + 1 });
            }
        return Finish(verts, norms, uvs, tris);
    }

    /// <summary>
    /// Centred on the origin: size 10 with 10 cells runs from -5 to 5 in steps of 1, with 121
    /// vertices. cells must be at least 1, as 0 would divide zero by zero.
    /// </summary>
    public static Mesh Plane(float size, int cells)
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                verts.Add(new((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size));
                norms.Add(Vector3.UnitY);
                uvs.Add(new(x / (float)cells, z / (float)cells));
            }
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // A row holds cells + 1 vertices, so o + cells + 1 is the same x one row further
                // in z: with 10 cells, x = 3 and z = 2 give 25 and 36.
                int o = z * (cells + 1) + x;
                tris.AddRange(new[] { o, o + cells + 1, o + cells + 2, o, o + cells + 2, o + 1 });
            }
        return Finish(verts, norms, uvs, tris);
    }

    /// <summary>
    /// Same corner order, normal and indices as the -z face of Box, but lying at z = 0.
    /// </summary>
    public static Mesh Quad()
    {
        var verts = new List<Vector3> { new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0) };
        var norms = Enumerable.Repeat(-Vector3.UnitZ, 4).ToList();
        var uvs = new List<Vector2> { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };
        return Finish(verts, norms, uvs, new List<int> { 0, 1, 2, 0, 2, 3 });
    }

    /// <summary>
    /// The three vertex lists must be equally long, and tris must index into them. Bounds come last
    /// because they are worked out from the positions set above.
    /// </summary>
    static Mesh Finish(List<Vector3> verts, List<Vector3> norms, List<Vector2> uvs, List<int> tris)
    {
        var mesh = new Mesh();
        mesh.SetVertices(verts.ToArray());
        mesh.SetNormals(norms.ToArray());
        mesh.SetUVs(uvs.ToArray());
        mesh.SetTriangles(tris.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }
}
