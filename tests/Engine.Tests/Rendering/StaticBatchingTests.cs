/*
 * Checks the batching rules on mesh data and renderer flags, without drawing anything. Each test
 * builds parts under a root object, calls StaticBatching.Combine on that root and inspects the
 * returned meshes. Merged parts have their own renderers disabled and keep their meshes, so the
 * expected values can still be computed from the parts afterwards. Parts left alone stay enabled.
 */
using System.Numerics;
using Ostrand.Engine.Rendering;

namespace Ostrand.Engine.Tests.Rendering;

/// <summary>Which renderers a static batch takes, and how their meshes land in it.</summary>
public sealed class StaticBatchingTests : SceneTest
{
    /// <summary>
    /// Each call returns a new material. Parts can only share one if the test keeps the result and
    /// passes it on.
    /// </summary>
    static Material Lit(int queue = 2000) => new(Shader.Find("Standard")!) { RenderQueue = queue };

    static MeshRenderer Part(SceneObject parent, Material material, Vector3 position, Vector3? scale = null, PrimitiveType kind = PrimitiveType.Cube)
    {
        var part = Primitives.Create(kind, "Part");
        part.SetParent(parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale ?? Vector3.One;
        var renderer = part.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = material;
        return renderer;
    }

    static Mesh MeshOf(MeshRenderer r) => r.SceneObject.GetComponent<MeshFilter>()!.Mesh!;

    /// <summary>
    /// One pair of parts matches in everything; each other part differs from it in a single
    /// respect: material, queue, property block, layer, exclusion or shadow casting. Each must
    /// therefore keep its own renderer for that one reason.
    /// </summary>
    [Fact]
    public void Parts_sharing_everything_merge_and_the_rest_stay_as_they_were()
    {
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(10, 0, 0);
        var shared = Lit();
        var a = Part(root, shared, new Vector3(1, 0, 0));
        var b = Part(root, shared, new Vector3(-1, 2, 0), new Vector3(2, 1, 1));
        var alone = Part(root, Lit(), Vector3.Zero);
        var glass = Lit(3000);
        // Two parts share this material, so a missing partner cannot be why they stay separate;
        // the queue of 3000 is what sets them apart.
        var seeThrough = new[] { Part(root, glass, Vector3.Zero), Part(root, glass, Vector3.One) };
        var tinted = Part(root, shared, Vector3.Zero);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        tinted.SetPropertyBlock(block);
        var offLayer = Part(root, shared, Vector3.Zero);
        offLayer.SceneObject.Layer = 3;
        var moving = new SceneObject("Moving", root);
        var turning = Part(moving, shared, Vector3.Zero);
        var noShadow = Part(root, shared, Vector3.Zero);
        noShadow.ShadowCastingMode = ShadowCastingMode.Off;

        // The filter names only the moving object, yet its child must be left out as well, though
        // it shares the material.
        var batches = StaticBatching.Combine(root, t => t == moving.Transform);

        var batch = Assert.Single(batches);
        Assert.False(a.Enabled);
        Assert.False(b.Enabled);
        foreach (var kept in new[] { alone, tinted, offLayer, turning, noShadow }.Concat(seeThrough)) Assert.True(kept.Enabled);
        var holder = root.Children.Single(c => c.Name.StartsWith("Static batch", StringComparison.Ordinal));
        var drawn = holder.GetComponent<MeshRenderer>()!;
        Assert.Same(shared, drawn.SharedMaterial);
        Assert.Same(batch, holder.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(MeshOf(a).VertexCount * 2, batch.VertexCount);
        Assert.Equal(MeshOf(a).IndexCount * 2, batch.IndexCount);
        // In the root's space: the root may move, its batch with it.
        var corners = batch.Vertices;
        // The batch holds the parts in child order, so b's vertices begin right after a's. The
        // parts are direct children, which makes their local matrices the same as their placement
        // in the root's space.
        Assert.Equal(Vector3.Transform(MeshOf(a).Vertices[0], a.Transform.LocalMatrix), corners[0]);
        Assert.Equal(Vector3.Transform(MeshOf(b).Vertices[0], b.Transform.LocalMatrix), corners[MeshOf(a).VertexCount]);
        // Part a spans x 0.5 to 1.5 and y -0.5 to 0.5. Part b is twice as wide and spans x -2 to 0
        // and y 1.5 to 2.5. The box around both leaves out the root's own offset of 10.
        Assert.Equal(new Vector3(-2f, -0.5f, -0.5f), batch.Bounds.Min);
        Assert.Equal(new Vector3(1.5f, 2.5f, 0.5f), batch.Bounds.Max);
    }

    /// <summary>
    /// A scale of -1 on one axis reverses the winding of each triangle. The merged mesh must turn
    /// the index order back for that part, or its faces would be culled from outside.
    /// </summary>
    [Fact]
    public void A_mirrored_part_keeps_its_faces_outward_and_its_normals_placed()
    {
        var root = new SceneObject("Root");
        var shared = Lit();
        Part(root, shared, new Vector3(-3, 0, 0));
        var mirrored = Part(root, shared, new Vector3(3, 0, 0), new Vector3(-1, 1, 1));
        var batch = Assert.Single(StaticBatching.Combine(root));
        var v = batch.Vertices;
        var n = batch.Normals;
        var t = batch.Triangles;
        // Every triangle's winding agrees with its vertices' normals, mirrored part included.
        for (int k = 0; k < t.Length; k += 3)
        {
            // The cross product of two edges points to the side from which the triangle is seen as
            // front. A positive dot product with the vertex normal means both point the same way.
            var face = Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]);
            Assert.True(Vector3.Dot(face, n[t[k]]) > 0f, "triangle " + k / 3 + " faces inward");
            Assert.Equal(1f, n[t[k]].Length(), 4);
        }
        // The parts are equal cubes, so the second half of the indices belongs to the mirrored one
        // and must be shifted past the first part's vertices.
        Assert.True(t.Skip(t.Length / 2).All(i => i >= MeshOf(mirrored).VertexCount));
    }

    [Fact]
    public void Batches_split_before_the_largest_indexed_draw_and_a_lone_remainder_stays_itself()
    {
        // 9,999 vertices a part: six fit under 65,535, the seventh opens a second batch.
        var big = new Mesh("Strip");
        // 9,999 is divisible by three, so plain counting indices make whole triangles. Their shape
        // does not matter here, only the counts.
        var vertices = new Vector3[9999];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = new Vector3(i % 3, i / 3, 0);
        big.SetVertices(vertices);
        big.SetTriangles(Enumerable.Range(0, vertices.Length).ToArray());
        big.RecalculateBounds();
        var shared = Lit();
        MeshRenderer Strip(SceneObject root)
        {
            var obj = new SceneObject("Strip", root);
            obj.AddComponent<MeshFilter>().Mesh = big;
            var r = obj.AddComponent<MeshRenderer>();
            r.SharedMaterial = shared;
            return r;
        }
        var eight = new SceneObject("Eight");
        for (int i = 0; i < 8; i++) Strip(eight);
        var batches = StaticBatching.Combine(eight);
        // Six parts give 59,994 vertices and a seventh would give 69,993, so eight parts split
        // into six and two.
        Assert.Equal(new[] { 6 * 9999, 2 * 9999 }, batches.Select(b => b.VertexCount));
        Assert.All(batches, b => Assert.False(b.DrawsUnindexed));

        var seven = new SceneObject("Seven");
        var strips = Enumerable.Range(0, 7).Select(_ => Strip(seven)).ToList();
        Assert.Single(StaticBatching.Combine(seven));
        // With seven parts, the one left over has nothing to merge with. It gets no batch and
        // keeps its renderer.
        Assert.Equal(1, strips.Count(r => r.Enabled));
    }
}
