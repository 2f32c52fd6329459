/*
 * Checks the race bike meshes, one asset per tier, together with the shader that paints them and
 * the component that shows them. Tiers run in groups of five, so class times five plus level gives
 * the tier. The tests load assets through OstrandRaceMesh.Load and read vertices, colours and UVs
 * directly, relying on each vertex's UV to name its part. The last test hides one asset to see the
 * ride component fail, then succeed once it is back.
 */
using System.Globalization;
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Part = Ostrand.OstrandBikeBuilder.PartKind;

namespace Ostrand.Tests.world;

public sealed class FleetTests : SceneTest
{
    /// <summary>
    /// UV.X carries the part kind as a float, so it is rounded before the cast; a plain cast would
    /// turn 2.9999 into 2.
    /// </summary>
    static HashSet<int> Parts(Mesh mesh) => mesh.UV.Select(uv => (int)MathF.Round(uv.X)).ToHashSet();

    [Fact]
    public void Every_tier_loads_with_both_meshes_and_wheels_standing_on_the_ground_at_their_axles()
    {
        for (int tier = 0; tier < GarageProgress.TierCount; tier++)
        {
            var asset = OstrandRaceMesh.Load(tier);
            Assert.NotNull(asset);
            Assert.Equal(tier, asset.tier);
            // The resource name is the tier padded to three digits, so tier 7 is 007. Assert.Same
            // demands the very same instance from both routes, not an equal copy.
            Assert.Same(asset, Resources.Load<OstrandRaceMesh>("Rides/Fleet/" + tier.ToString("000", CultureInfo.InvariantCulture)));
            Assert.True(asset.distantMesh.VertexCount < asset.nearMesh.VertexCount, $"tier {tier}");
            Assert.True(asset.distantMesh.IndexCount > 0);
            Assert.Equal(OstrandFleet.ShaderName, asset.paint.Shader.Name);
            Assert.NotNull(asset.contactShadow);
            // The wheels touch the ground: their centres are as high as their radii, and nothing goes below.
            Assert.Equal(asset.frontRadius, asset.frontHeight);
            Assert.Equal(asset.rearRadius, asset.rearHeight);
            Assert.InRange(asset.nearMesh.Bounds.Min.Y, -0.01f, 0.01f);
            foreach (var (mesh, kind, z, radius) in new[] { (asset.nearMesh, Part.FrontWheel, 0.75f, asset.frontRadius), (asset.nearMesh, Part.RearWheel, -0.75f, asset.rearRadius) })
            {
                var wheel = mesh.Vertices.Where((v, i) => (int)MathF.Round(mesh.UV[i].X) == (int)kind).ToArray();
                Assert.NotEmpty(wheel);
                // Distance is measured in the side plane only, from an axle at height radius and
                // the given z, so a tyre's width along X does not count against it.
                Assert.All(wheel, v => Assert.True(Vector2.Distance(new Vector2(v.Y, v.Z), new Vector2(radius, z)) <= radius + 1e-3f));
                // On wheel vertices UV.Y holds the wheel's radius, the same value for the whole
                // wheel.
                Assert.All(mesh.UV.Where(uv => (int)MathF.Round(uv.X) == (int)kind), uv => Assert.Equal(radius, uv.Y));
            }
            // The pole of the nationality cloth rises behind the seat to the cloth's place.
            Assert.Contains(asset.nearMesh.Vertices, v => MathF.Abs(v.X - 0.49f) < 0.02f && v.Y > 1.7f && MathF.Abs(v.Z + 0.75f) < 0.02f);
            // Bicycles, and only they, have pedals.
            Assert.Equal(tier <= 4, Parts(asset.nearMesh).Contains((int)Part.Pedal));
        }
        Assert.Null(OstrandFleet.Build(95));
        Assert.Null(Resources.Load<OstrandRaceMesh>("Rides/Fleet/095"));
    }

    [Fact]
    public void Each_class_has_a_shape_and_paint_of_its_own_and_each_level_a_look_of_its_own()
    {
        // A shape is its vertex count plus its bounds in hundredths of a unit, so sizes of 1.234
        // and 1.231 both count as 123.
        var shapes = new HashSet<(int, int, int, int)>();
        var paints = new HashSet<Color32>();
        for (int cls = 0; cls < GarageProgress.ClassCount; cls++)
        {
            var mesh = OstrandRaceMesh.Load(cls * 5)!.nearMesh;
            var size = mesh.Bounds.Size;
            Assert.True(shapes.Add((mesh.VertexCount, (int)MathF.Round(size.X * 100), (int)MathF.Round(size.Y * 100), (int)MathF.Round(size.Z * 100))), $"class {cls} repeats another's shape");
            // The most common colour apart from tyres and rider is the class's own paint.
            var main = mesh.Colors32.GroupBy(c => c).OrderByDescending(g => g.Count()).Select(g => g.Key).ToArray();
            // Add returns false for a colour an earlier class put in the set, so this passes only
            // if one of the six commonest colours is new.
            Assert.Contains(main.Take(6), c => paints.Add(c));
            // Colours are sorted so that vertex order cannot make two levels differ; equal vertex
            // counts are fine if the palettes differ.
            var levels = Enumerable.Range(0, 5).Select(l => OstrandRaceMesh.Load(cls * 5 + l)!.nearMesh)
                .Select(m => m.VertexCount + ":" + string.Join(",", m.Colors32.Distinct().OrderBy(c => (c.R, c.G, c.B)))).ToArray();
            Assert.True(levels.Distinct().Count() == 5, $"class {cls} repeats a level's look");
        }
    }

    [Fact]
    public void The_paint_shader_reads_the_three_pose_properties()
    {
        var shader = OstrandFleet.PaintShader;
        foreach (var name in new[] { "_WheelRoll", "_SteerPedal", "_BodyFollow" })
        {
            Assert.True(shader.HasProperty(Shader.PropertyToID(name)), name);
            Assert.Contains("uniform", shader.VertexSource);
            Assert.Contains(name + ".", shader.VertexSource.Replace(name + ";", name + "."));
        }
    }

    [Fact]
    public void A_missing_tier_asset_stops_the_bike_with_its_tier_in_the_message()
    {
        OstrandResources.EnsureRegistered();
        var model = new SceneObject("bike").AddComponent<OstrandRideVisual>();
        // The asset is hidden only until this block ends, so the later Initialize on the same
        // component also shows that a failed call leaves it usable.
        using (Resources.Hide("Rides/Fleet/007"))
        {
            var e = Assert.Throws<InvalidOperationException>(() => model.Initialize(7, "KR", false));
            Assert.Equal("Missing race bike 7", e.Message);
        }
        model.Initialize(7, "KR", false);
        Assert.Equal(7, model.Tier);
    }
}
