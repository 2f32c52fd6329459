/*
 * Checks that Mesh.SetGrowing, told how many leading vertices and indices are unchanged, marks the
 * rest for upload, and that it corrects or refuses arguments that do not fit together.
 */
using System.Numerics;
using Ostrand.Engine.Rendering;

namespace Ostrand.Engine.Tests.Rendering;

public sealed class MeshGrowingTests
{
    static Vector3[] Points(int n) => Enumerable.Range(0, n).Select(i => new Vector3(i, 0, i % 2)).ToArray();
    /// <summary>
    /// Makes n - 2 triangles around vertex 0, so Fan(4) has 6 indices and Fan(8) has 18. A shorter
    /// fan is the start of a longer one, as with Points.
    /// </summary>
    static int[] Fan(int n) => Enumerable.Range(0, n - 2).SelectMany(i => new[] { 0, i + 1, i + 2 }).ToArray();

    [Fact]
    public void A_growing_mesh_keeps_its_head_and_uploads_only_the_tail()
    {
        var mesh = new Mesh();
        mesh.MarkDynamic();
        mesh.SetGrowing(Points(4), Fan(4), 0, 0);
        Assert.Equal((4, 6), (mesh.VertexCount, mesh.IndexCount));
        // As if drawn: nothing is left to upload.
        mesh.dirty = false;
        mesh.SetGrowing(Points(8), Fan(8), 4, 6);
        Assert.Equal(Points(8), mesh.Vertices);
        Assert.Equal(Fan(8), mesh.Triangles);
        Assert.Equal((4, 6), (mesh.uploadVertexFrom, mesh.uploadIndexFrom));
        // Claims beyond what it holds are cut back to it.
        mesh.dirty = false;
        mesh.SetGrowing(Points(9), Fan(9), 50, 50);
        Assert.Equal((8, 18), (mesh.uploadVertexFrom, mesh.uploadIndexFrom));
    }

    [Fact]
    public void Kept_indices_that_name_dropped_vertices_start_over_and_bad_new_indices_are_refused()
    {
        var mesh = new Mesh();
        mesh.SetGrowing(Points(6), Fan(6), 0, 0);
        mesh.dirty = false;
        // Three vertices are kept, but the 12 kept indices name vertices up to 5, so none of them
        // can stay.
        mesh.SetGrowing(Points(6), Fan(6), 3, 12);
        Assert.Equal(0, mesh.uploadIndexFrom);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetGrowing(Points(3), new[] { 0, 1, 5 }, 0, 0));
        Assert.Throws<ArgumentException>(() => mesh.SetGrowing(Points(3), new[] { 0, 1 }, 0, 0));
    }
}
