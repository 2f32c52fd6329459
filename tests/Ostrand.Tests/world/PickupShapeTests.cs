/*
 * Checks generated pickup geometry and pictures directly, without a scene. Winding is tested in
 * two ways: Volume6 judges a closed solid as a whole, and Face gives the direction of one triangle
 * for caps, the ring and flat silhouettes. The tables of broken outlines make sure that bad input
 * yields a plain but usable shape. Icon and effect pictures are 64 pixels wide and stored row by
 * row, so pixel (x, y) is at y * 64 + x.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand.Tests.world;

/// <summary>The generated pickup meshes and pictures: counts, winding and the outlines they come from.</summary>
public sealed class PickupShapeTests
{
    /// <summary>Six times the volume a closed mesh encloses: positive exactly when its triangles wind outward.</summary>
    static float Volume6(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        float sum = 0f;
        // Each triangle and the origin span a tetrahedron whose signed volume is a sixth of this
        // product. In a closed mesh the parts outside the solid cancel, so the origin may lie
        // anywhere; a unit cube gives 6.
        for (int i = 0; i < t.Length; i += 3) sum += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        return sum;
    }

    /// <summary>
    /// The cross product is not normalised: its direction is the side the triangle faces and its
    /// length is twice the triangle's area.
    /// </summary>
    static Vector3 Face(Mesh mesh, int triangle)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        return Vector3.Cross(v[t[3 * triangle + 1]] - v[t[3 * triangle]], v[t[3 * triangle + 2]] - v[t[3 * triangle]]);
    }

    [Fact]
    public void The_bevelled_bolt_has_28_vertices_and_52_outward_triangles()
    {
        var mesh = OstrandCandyShapes.Bevel(OstrandCandyShapes.Bolt, 0.38f);
        // The outline has 7 points, repeated in four rings, which gives 28 vertices. Each cap
        // takes 5 triangles and each of the three bands between rings 14, so 10 + 42 = 52.
        Assert.Equal(28, mesh.VertexCount);
        Assert.Equal(52 * 3, mesh.IndexCount);
        // Bottom cap faces down, top cap up, and the whole solid winds outward.
        for (int i = 0; i < 5; i++) Assert.True(Face(mesh, i).Y < 0f);
        for (int i = 5; i < 10; i++) Assert.True(Face(mesh, i).Y > 0f);
        // SignedArea2 returns twice the area, hence the halving. The caps are drawn in to 0.82 of
        // the outline, so the volume must lie between about 67% (0.82 squared) and 100% of area
        // times thickness.
        float area = OstrandCandyShapes.SignedArea2(OstrandCandyShapes.Bolt) / 2f;
        float volume = Volume6(mesh) / 6f;
        // Between the inset outline's prism and the full one.
        Assert.InRange(volume, area * 0.82f * 0.82f * 0.38f, area * 0.38f);
        Assert.Equal(0.38f, mesh.Bounds.Size.Y, 4);
    }

    [Fact]
    public void A_clockwise_outline_is_bevelled_the_same_way_round()
    {
        // Reversing the points flips the sign of the outline's area. Bevel has to allow for that,
        // or the solid would come out inside out with a negative volume.
        var reversed = OstrandCandyShapes.Bolt.Reverse().ToArray();
        var mesh = OstrandCandyShapes.Bevel(reversed, 0.38f);
        Assert.Equal(28, mesh.VertexCount);
        Assert.True(Volume6(mesh) > 0f);
    }

    /// <summary>
    /// No points, too few points, three on one line and four on the same spot: none of them
    /// encloses any area.
    /// </summary>
    public static TheoryData<Vector2[]> Degenerate => new()
    {
        Array.Empty<Vector2>(),
        new[] { new Vector2(0, 0), new Vector2(1, 0) },
        new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0) },
        new[] { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void An_outline_without_area_is_bevelled_as_a_plain_silhouette(Vector2[] outline)
    {
        var mesh = OstrandCandyShapes.Bevel(outline, 0.38f);
        Assert.Equal(16, mesh.VertexCount);
        Assert.True(Volume6(mesh) > 0.01f);
    }

    /// <summary>
    /// The lists fix the order in which ears are cut, not just a valid result. The second triangle
    /// is the first with its points listed clockwise, and both come out counter-clockwise over the
    /// same corners. Seven points give five triangles, and two points give none.
    /// </summary>
    public static TheoryData<Vector2[], int[]> Triangulations => new()
    {
        { new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1) }, new[] { 2, 0, 1 } },
        { new[] { new Vector2(0, 1), new Vector2(1, 0), new Vector2(0, 0) }, new[] { 0, 2, 1 } },
        { OstrandCandyShapes.Bolt, new[] { 6, 0, 1, 6, 1, 2, 6, 2, 3, 3, 4, 5, 6, 3, 5 } },
        { new[] { new Vector2(0, 0), new Vector2(1, 0) }, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Triangulations))]
    public void Ear_clipping(Vector2[] polygon, int[] triangles) =>
        Assert.Equal(triangles, OstrandCandyShapes.Triangulate(polygon));

    [Fact]
    public void Points_inside_the_bolt_and_the_lightning()
    {
        Assert.True(OstrandCandyShapes.InsideBolt(Vector2.Zero));
        Assert.False(OstrandCandyShapes.InsideBolt(new Vector2(0.3f, -0.3f)));
        Assert.True(OstrandPickupPresenter.InsideLightning(new Vector2(0f, 0.05f)));
        Assert.False(OstrandPickupPresenter.InsideLightning(new Vector2(0.5f, 0.6f)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_effect_symbols_are_white_in_the_middle_and_at_the_rim_and_clear_in_the_corners(int kind)
    {
        var texture = OstrandCandyShapes.SymbolTexture(kind);
        Assert.Equal(Color.White.ToColor32(), texture.GetPixel(48, 48).ToColor32());
        Assert.Equal(0, texture.GetPixel(0, 0).ToColor32().A);
        Assert.Equal(0, texture.GetPixel(95, 95).ToColor32().A);
        // 0.9 from the centre along x: the white rim, opaque.
        int c = (int)MathF.Round(47.5f + 0.9f * 48f);
        // 47.5 + 43.2 is 90.7, so this reads column 91.
        Assert.Equal(Color.White.ToColor32(), texture.GetPixel(c, 48).ToColor32());
        // Between the symbol and the rim the disc shows its own colour.
        var disc = OstrandArt.C(kind == 0 ? "D3971A" : "058CAB").ToColor32();
        // 47.5 - 36 is 11.5, and MathF.Round takes a half to the even number, so this reads row
        // 12.
        Assert.Equal(disc, texture.GetPixel(48, (int)MathF.Round(47.5f - 0.75f * 48f)).ToColor32());
    }

    [Fact]
    public void The_donut_ring_is_a_65_by_21_torus_wound_outward()
    {
        var mesh = OstrandPickupArt.MakeRing();
        // The ring has 64 by 20 quads and one extra vertex each way, which repeats the seam. Two
        // triangles a quad make 64 * 20 * 6 = 7680 indices.
        Assert.Equal(65 * 21, mesh.VertexCount);
        Assert.Equal(7680, mesh.IndexCount);
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length / 3; i++)
            Assert.True(Vector3.Dot(Face(mesh, i), n[t[3 * i]] + n[t[3 * i + 1]] + n[t[3 * i + 2]]) > 0f, $"triangle {i} winds inward");
    }

    [Fact]
    public void The_lightning_silhouette_winds_one_way_and_a_broken_outline_gives_a_plain_one()
    {
        var mesh = OstrandPickupPresenter.Silhouette(OstrandPickupPresenter.LightningOutline, OstrandPickupPresenter.LightningTriangles);
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(12, mesh.IndexCount);
        // Adding up the faces and comparing with the outline's own area shows that the four
        // triangles cover it with no gap or overlap, which facing alone would not prove.
        float area = 0f;
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Face(mesh, i).Z > 0f);
            area += Face(mesh, i).Z / 2f;
        }
        Assert.Equal(OstrandCandyShapes.SignedArea2(OstrandPickupPresenter.LightningOutline) / 2f, area, 4);

        var flat = new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(2, 2) };
        // The first pair has points on one line and so no area; the second has an index of 9 for
        // an outline of six points. Both must fall back to a four-cornered shape, whose facing is
        // left open by the absolute values.
        foreach (var (outline, triangles) in new[] { (flat, new[] { 0, 1, 2 }), (OstrandPickupPresenter.LightningOutline, new[] { 0, 1, 9 }) })
        {
            var plain = OstrandPickupPresenter.Silhouette(outline, triangles);
            Assert.Equal(4, plain.VertexCount);
            Assert.True(Math.Abs(Face(plain, 0).Z) + Math.Abs(Face(plain, 1).Z) > 0.5f);
        }
    }

    [Fact]
    public void The_guide_icons_are_a_rimmed_coin_and_a_bordered_bolt()
    {
        var coin = OstrandPickupPresenter.IconPixels(lightning: false);
        Assert.Equal(OstrandArt.C("FFF6D0").ToColor32(), coin[32 * 64 + 32]);
        // 26 pixels to the right of the centre, on the coin's rim.
        Assert.Equal(OstrandArt.C("93530E").ToColor32(), coin[32 * 64 + 32 + 26]);
        Assert.Equal(0, coin[0].A);
        var bolt = OstrandPickupPresenter.IconPixels(lightning: true);
        Assert.Equal(OstrandArt.C("FFF052").ToColor32(), bolt[33 * 64 + 32]);
        Assert.Contains(OstrandArt.C("563516").ToColor32(), bolt);
        Assert.Equal(0, bolt[0].A);
    }

    [Fact]
    public void The_glint_is_a_star_with_a_white_core_and_the_contact_shadow_a_soft_dark_disc()
    {
        var glint = OstrandTreasureArt.FxPixels(glint: true);
        var core = glint[32 * 64 + 32];
        Assert.True(core.A > 230);
        Assert.True(core.B > 200);
        Assert.True(glint[32 * 64 + 48].A > 100);      // along an arm
        Assert.True(glint[52 * 64 + 52].A < 10);       // between two arms
        var shadow = OstrandTreasureArt.FxPixels(glint: false);
        Assert.InRange(shadow[32 * 64 + 32].A, 95, 103);
        Assert.Equal(0, shadow[0].A);
    }
}
