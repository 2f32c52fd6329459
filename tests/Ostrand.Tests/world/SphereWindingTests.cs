/*
 * Checks that the triangles of OstrandSmoothMesh.Sphere wind to the same side as their vertex
 * normals, at several side counts.
 */
using System.Numerics;

namespace Ostrand.Tests.world;

public sealed class SphereWindingTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    [InlineData(48)]
    public void Every_triangle_of_the_kit_sphere_winds_toward_its_outward_normal(int sides)
    {
        var mesh = OstrandSmoothMesh.Sphere(sides);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        int checkedCount = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The length is twice the triangle's area, and the direction follows the order of its
            // corners.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The triangles that meet at a pole have no area.
            if (face.Length() < 1e-6f) continue;
            // The final count stops the skip above from hiding other flat triangles: 16 sides
            // allow exactly 32.
            checkedCount++;
            var outward = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, outward) > 0f, $"triangle {i / 3} winds inward");
        }
        // All but one triangle of each pole quad.
        Assert.Equal(t.Length / 3 - 2 * sides, checkedCount);
    }
}
