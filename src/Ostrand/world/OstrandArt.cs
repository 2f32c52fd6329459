/*
 * Builds the scenery props out of scaled primitives, each prop a group transform with its parts
 * placed in the group's own units. Part is the centre: Bar, Disk, Rock and the props end there,
 * and it takes its material from Mat and its sphere mesh from SphereMesh, which share one object
 * per colour and one sphere per kit. Roof and OstrandSmoothMesh generate their own geometry. The
 * materials and meshes made here go into the list handed to the constructor, which this code only
 * adds to.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The art kit: props built from primitive shapes and a few generated meshes, one plain lit
/// material per colour, and every mesh and material it makes recorded in its owner's list.
/// </summary>
public sealed class OstrandArt
{
    static readonly int GlossinessId = Shader.PropertyToID("_Glossiness");
    static readonly int MetallicId = Shader.PropertyToID("_Metallic");

    Mesh? smoothSphere;
    readonly List<EngineObject> owned;
    /// <summary>
    /// Keyed by the exact colour. Parts of equal colour share one material, so changing a material
    /// obtained from Mat changes all of them.
    /// </summary>
    readonly Dictionary<Color, Material> colors = new();

    public OstrandArt(List<EngineObject> owned) => this.owned = owned;

    /// <summary>Six hexadecimal digits RRGGBB as a colour of alpha 1; text that is not a colour gives transparent black.</summary>
    public static Color C(string hex) => Color.TryParseHtml("#" + hex, out var color) ? color : Color.Clear;

    /// <summary>The kit's material of a colour, made on first use.</summary>
    public Material Mat(Color color)
    {
        // An entry is reused only while Exists() holds; otherwise a new material is made, added to
        // the owned list and written over the old entry.
        if (colors.TryGetValue(color, out var cached) && cached.Exists()) return cached;
        var material = new Material(Shader.Find("Standard")!, "Toy " + color);
        material.Color = color;
        material.SetFloat(GlossinessId, 0.4f);
        material.SetFloat(MetallicId, 0f);
        owned.Add(material);
        colors[color] = material;
        return material;
    }

    /// <summary>The kit's smooth sphere, made on first read at the device tier's side count.</summary>
    public Mesh SphereMesh
    {
        get
        {
            // The side count is read only when the mesh is first made, so a later quality change
            // does not reach this kit's spheres. All its sphere parts share the mesh, whatever
            // their scale.
            if (smoothSphere != null) return smoothSphere;
            smoothSphere = OstrandSmoothMesh.Sphere();
            owned.Add(smoothSphere);
            return smoothSphere;
        }
    }

    /// <summary>
    /// Sets only the position, relative to the parent; callers set scale or rotation on the
    /// returned transform.
    /// </summary>
    public Transform Group(string name, Transform parent, Vector3 localPosition)
    {
        var obj = new SceneObject(name, parent.SceneObject);
        obj.Transform.LocalPosition = localPosition;
        return obj.Transform;
    }

    /// <summary>
    /// The scale is in primitive units: a cylinder is 1 wide but 2 high, so its y scale is half its
    /// height. The tree trunk, at y 0.7 with y scale 0.7, therefore runs from 0 to 1.4.
    /// </summary>
    public SceneObject Part(string name, PrimitiveType kind, Transform parent, Vector3 localPosition, Vector3 localScale, Color color, Quaternion? localRotation = null)
    {
        var obj = Primitives.Create(kind, name, parent.SceneObject);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalScale = localScale;
        obj.Transform.LocalRotation = localRotation ?? Quaternion.Identity;
        // The replacement has radius 0.5, so a sphere's scale is its full diameter; Rock doubles
        // its half-axes for this reason.
        if (kind == PrimitiveType.Sphere) obj.GetComponent<MeshFilter>()!.Mesh = SphereMesh;
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = Mat(color);
        // Primitives here carry no collider, so there is none to remove.
        return obj;
    }

    public SceneObject Part(string name, PrimitiveType kind, Transform parent, Vector3 localPosition, Vector3 localScale, string hex, Quaternion? localRotation = null) =>
        Part(name, kind, parent, localPosition, localScale, C(hex), localRotation);

    /// <summary>A rod of diameter <paramref name="width"/> whose ends are a and b.</summary>
    public SceneObject Bar(Transform parent, Vector3 a, Vector3 b, float width, Color color, string name)
    {
        // Both ends are in the parent's space. The rod is centred between them, scaled to half
        // their distance and turned from the y axis onto d: ends at y 5.5 and 6.7 give a centre of
        // 6.1 and a y scale of 0.6.
        var d = b - a;
        return Part(name, PrimitiveType.Cylinder, parent, (a + b) * 0.5f, new Vector3(width, d.Length() * 0.5f, width), color,
            Rotations.FromToRotation(Vector3.UnitY, d));
    }

    /// <summary>A disk of that radius and total height centred on the position.</summary>
    public SceneObject Disk(Transform parent, Vector3 position, float radius, float height, Color color, string name) =>
        Part(name, PrimitiveType.Cylinder, parent, position, new Vector3(2f * radius, height * 0.5f, 2f * radius), color);

    /// <summary>An ellipsoid with half-axes <paramref name="size"/>.</summary>
    public SceneObject Rock(Transform parent, Vector3 position, Vector3 size, Color color) =>
        Part("Smooth pebble", PrimitiveType.Sphere, parent, position, size * 2f, color);

    /// <summary>
    /// The position is the foot of the trunk. At scale 1 the tallest crown is centred at 1.9 with
    /// height 2.4, so it covers the trunk from 0.7 up and the tree ends at 3.1.
    /// </summary>
    public Transform Tree(Transform parent, Vector3 position, float scale, bool blossom)
    {
        var tree = Group(blossom ? "Cherry Tree" : "Park Tree", parent, position);
        tree.LocalScale = new Vector3(scale);
        Part("Trunk", PrimitiveType.Cylinder, tree, new(0, 0.7f, 0), new(0.23f, 0.7f, 0.23f), "9B7D58");
        Part("Round crown", PrimitiveType.Sphere, tree, new(0, 1.9f, 0), new(2.1f, 2.4f, 1.9f), blossom ? "F2B3CD" : "8CBE91");
        Part("Round crown", PrimitiveType.Sphere, tree, new(-0.55f, 1.7f, 0.15f), new(1.4f), blossom ? "F8C6D6" : "A6CE97");
        Part("Round crown", PrimitiveType.Sphere, tree, new(0.5f, 2.1f, -0.15f), new(1.35f), blossom ? "F8D7E1" : "BEDBA5");
        return tree;
    }

    /// <summary>A four-sided hanok roof with a sagging eave line of frame bars.</summary>
    public Transform Roof(Transform parent, Vector3 position, float w, float d, float h)
    {
        // Here w and d are half the width and depth, and the corners go round the rectangle in
        // order, so that each one and the next, wrapping at the fourth, form one eave.
        var corners = new Vector3[] { new(-w, 0, -d), new(w, 0, -d), new(w, 0, d), new(-w, 0, d) };
        var vertices = new List<Vector3>(12);
        var triangles = new List<int>(12);
        var lift = new Vector3(0, 0.2f, 0);
        var frame = C("D3CEAF");
        for (int k = 0; k < 4; k++)
        {
            var a = corners[k];
            var b = corners[(k + 1) % 4];
            // Each side gets three vertices of its own, even where corners coincide, so that
            // RecalculateNormals keeps the faces flat instead of blending them over the ridges.
            int v = vertices.Count;
            vertices.Add(a + lift);
            vertices.Add(b + lift);
            vertices.Add(new Vector3(0, h, 0));
            // The order corner, apex, next corner makes the face point up and outward while h is
            // above the 0.2 lift. For the third side v is 6 and the triangle is 6, 8, 7.
            triangles.Add(v);
            triangles.Add(v + 2);
            triangles.Add(v + 1);
            // Corners are lifted 0.2 and the middle only 0.1, which gives the sag. The bars hang
            // from the parent rather than the roof group, so position is added here, and moving
            // the returned transform later leaves them behind.
            var middle = position + (a + b) * 0.5f + new Vector3(0, 0.1f, 0);
            Bar(parent, position + a + lift, middle, 0.06f, frame, "Frame");
            Bar(parent, middle, position + b + lift, 0.06f, frame, "Frame");
        }
        var mesh = new Mesh("Hanok roof");
        mesh.SetVertices(vertices.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        // The mesh depends on w, d and h, so each call makes and records a new one.
        owned.Add(mesh);
        var roof = Group("Hanok Roof", parent, position);
        roof.SceneObject.AddComponent<MeshFilter>().Mesh = mesh;
        roof.SceneObject.AddComponent<MeshRenderer>().SharedMaterial = Mat(C("294D62"));
        return roof;
    }

    /// <summary>
    /// Parts are stacked from y 0: the pillars run from 0.4 to 2.0, the beam is centred at 2.0, and
    /// the roof's base at 2.04 puts its eave corners at 2.24 and its apex at 3.06.
    /// </summary>
    public Transform Pavilion(Transform parent, Vector3 position, float scale)
    {
        var g = Group("Korean Pavilion", parent, position);
        g.LocalScale = new Vector3(scale);
        Part("Island", PrimitiveType.Cylinder, g, new(0, 0.1f, 0), new(4.2f, 0.1f, 4.2f), "D9DDC9");
        Part("Stone Platform", PrimitiveType.Cube, g, new(0, 0.28f, 0), new(3.2f, 0.3f, 2.6f), "EEE8D7");
        for (int i = 0; i < 3; i++)
            Part("Steps", PrimitiveType.Cube, g, new(0, 0.07f + 0.07f * i, -1.7f + 0.2f * i), new(1.6f, 0.14f, 0.4f), "D8D7C8");
        foreach (float x in new[] { -1.2f, 1.2f })
            foreach (float z in new[] { -0.9f, 0.9f })
                Part("Red Pillar", PrimitiveType.Cylinder, g, new(x, 1.2f, z), new(0.15f, 0.8f, 0.15f), "AA5E47");
        Part("Beam", PrimitiveType.Cube, g, new(0, 2f, 0), new(2.8f, 0.25f, 2.1f), "699987");
        Roof(g, new Vector3(0, 2.04f, 0), 2f, 1.6f, 1.02f);
        return g;
    }

    public Transform Tower(Transform parent, Vector3 position, float scale)
    {
        var g = Group("Seoul Tower Miniature", parent, position);
        g.LocalScale = new Vector3(scale);
        Part("Island", PrimitiveType.Cylinder, g, new(0, 0.05f, 0), new(4.6f, 0.075f, 4.6f), "C8DBB4");
        Part("Tower Shaft", PrimitiveType.Cylinder, g, new(0, 2.8f, 0), new(0.4f, 2.8f, 0.4f), "F5F2DF");
        // The bands are 0.43 wide against the shaft's 0.4, so they stand out from it instead of
        // sharing its surface.
        for (int i = 0; i < 3; i++)
            Part("Red Band", PrimitiveType.Cylinder, g, new(0, 4.1f + 0.28f * i, 0), new(0.43f, 0.07f, 0.43f), "C96655");
        Part("Island", PrimitiveType.Cylinder, g, new(0, 5.05f, 0), new(1.8f, 0.25f, 1.8f), "F1E9D5");
        Part("Island", PrimitiveType.Cylinder, g, new(0, 5.12f, 0), new(1.86f, 0.09f, 1.86f), "6E9DAA");
        Part("Island", PrimitiveType.Cylinder, g, new(0, 5.4f, 0), new(2f, 0.06f, 2f), "D5D9D0");
        Bar(g, new Vector3(0, 5.5f, 0), new Vector3(0, 6.7f, 0), 0.055f, C("7893A0"), "Frame");
        // Steps of 1.25 radians are close to a fifth of a turn (about 1.257), which spreads the
        // five trees almost evenly at radius 1.5, inside the island's 2.3.
        for (int i = 0; i < 5; i++)
            Tree(g, new Vector3(1.5f * MathF.Cos(1.25f * i), 0, 1.5f * MathF.Sin(1.25f * i)), 0.47f, false);
        return g;
    }

    public Transform Lighthouse(Transform parent, Vector3 position, float scale)
    {
        var g = Group("Coastal Lighthouse", parent, position);
        g.LocalScale = new Vector3(scale);
        Part("Island", PrimitiveType.Cylinder, g, new(0, 0.1f, 0), new(4f, 0.125f, 4f), "D4D7C1");
        for (int i = 0; i < 5; i++)
        {
            // Widths taper from 1.05 to 0.73. Each section is 0.66 high but only 0.65 above the
            // last, and the 0.01 overlap closes the joints.
            float w = 1.05f - 0.08f * i;
            Part("Lighthouse", PrimitiveType.Cylinder, g, new(0, 0.5f + 0.65f * i, 0), new(w, 0.33f, w), i == 3 ? "E09B7C" : "F8F3DF");
        }
        Part("Island", PrimitiveType.Cylinder, g, new(0, 3.6f, 0), new(1.4f, 0.08f, 1.4f), "3A5B6D");
        Part("Beacon Glass", PrimitiveType.Cylinder, g, new(0, 3.95f, 0), new(0.7f, 0.32f, 0.7f), "B7D6D8");
        Part("Island", PrimitiveType.Cylinder, g, new(0, 4.3f, 0), new(1.1f, 0.07f, 1.1f), "344D62");
        // Centred at 0.36, just beyond the glass radius of 0.35, so that half the lamp shows in
        // front instead of being enclosed.
        Part("Lamp", PrimitiveType.Sphere, g, new(0, 3.96f, -0.36f), new(0.23f), "FFE2A1");
        return g;
    }

    /// <summary>
    /// The position is the first post, not the centre; the run goes along local x, or along the
    /// parent's z when rotated. Posts stand every 1.8 while they fit: a length of 4 gives posts at
    /// 0, 1.8 and 3.6, with rails reaching 4.
    /// </summary>
    public Transform Fence(Transform parent, Vector3 position, float length, bool rotate)
    {
        var g = Group("Park Fence", parent, position);
        if (rotate) g.LocalRotation = Rotations.Euler(0, 90, 0);
        for (int k = 0; 1.8f * k <= length; k++)
            Part("Fence Post", PrimitiveType.Capsule, g, new(1.8f * k, 0.45f, 0), new(0.13f, 0.45f, 0.13f), "947D5C");
        foreach (float y in new[] { 0.28f, 0.66f })
            Part("Rail", PrimitiveType.Cylinder, g, new(length / 2f, y, 0), new(0.09f, length / 2f, 0.09f), "B59D76", Rotations.Euler(0, 0, 90));
        return g;
    }
}

/// <summary>Generated smooth meshes of the art kit.</summary>
public static class OstrandSmoothMesh
{
    /// <summary>A sphere of radius 0.5 at the device tier's side count, ring 0 at the top pole.</summary>
    public static Mesh Sphere() => Sphere(OstrandRideQuality.SphereSides);

    /// <summary>
    /// Here n is the number of sides round the axis and half of it the number of bands from pole to
    /// pole. It must be at least 2, since theta and v divide by m.
    /// </summary>
    internal static Mesh Sphere(int n)
    {
        int m = n / 2;
        // Each ring repeats its first point at the end, because the seam needs u = 0 and u = 1 at
        // the same place. With n = 8 that is 9 × 5 = 45 vertices.
        var vertices = new Vector3[(n + 1) * (m + 1)];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (int i = 0; i <= m; i++)
        {
            float theta = i * MathF.PI / m;
            for (int j = 0; j <= n; j++)
            {
                float phi = j * 2f * MathF.PI / n;
                int k = i * (n + 1) + j;
                // On a sphere the unit direction from the centre is also the normal. Setting it
                // directly keeps the repeated seam points shaded alike.
                var normal = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                normals[k] = normal;
                vertices[k] = normal * 0.5f;
                uv[k] = new Vector2(j / (float)n, 1f - i / (float)m);
            }
        }
        var triangles = new int[n * m * 6];
        int t = 0;
        for (int i = 0; i < m; i++)
            for (int j = 0; j < n; j++)
            {
                // Here o is the quad's corner on the upper ring, and o + n + 1 lies below it. With
                // n = 8 the first quad is 0, 1, 9 and 1, 10, 9, both facing outward. At each pole
                // one triangle of every quad has no area, but it is kept so that the count fills
                // the array exactly.
                int o = i * (n + 1) + j;
                triangles[t++] = o; triangles[t++] = o + 1; triangles[t++] = o + n + 1;
                triangles[t++] = o + 1; triangles[t++] = o + n + 2; triangles[t++] = o + n + 1;
            }
        var mesh = new Mesh("Shared smooth toy sphere");
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetUVs(uv);
        mesh.SetTriangles(triangles);
        mesh.RecalculateBounds();
        return mesh;
    }
}
