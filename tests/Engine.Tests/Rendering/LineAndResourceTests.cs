/*
 * Checks the mesh that LineRenderer bakes from a list of points, and how Resources turns a path
 * into an asset. The rebuild tests keep one renderer through many edits and, after each bake,
 * compare its mesh with that of a new renderer given the same points in one call; LastResumedAt
 * and Builds tell whether earlier work was reused. The resource tests go through static state
 * (generators, cache, package folder), so a change made there outlives the test unless it is put
 * back.
 */
using System.Numerics;
using Ostrand.Engine.Rendering;
using SkiaSharp;
using Color = Ostrand.Engine.Color;

namespace Ostrand.Engine.Tests.Rendering;

public sealed class LineRendererTests : SceneTest
{
    static LineRenderer Flat(params Vector3[] points)
    {
        // Lying on the ground: the object's z points down, so the ribbon faces up.
        var obj = new SceneObject("Line");
        obj.Transform.Rotation = Rotations.Euler(90, 0, 0);
        var line = obj.AddComponent<LineRenderer>();
        line.Alignment = LineAlignment.TransformZ;
        line.SetPositions(points);
        return line;
    }

    [Fact]
    public void A_straight_ribbon_has_its_width_and_colours_from_start_to_end()
    {
        var line = Flat(new(0, 0, 0), new(10, 0, 0));
        line.SetWidth(0.5f);
        line.SetColors(Color.Red, Color.Blue);
        var mesh = line.BakeMesh()!;
        // Each of the two points gives a pair of vertices, one per edge, joined by two triangles.
        // Vertices 0 and 1 are therefore the two sides of the start, and vertex 3 lies at the end.
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(6, mesh.IndexCount);
        var v = mesh.Vertices;
        Assert.Equal(0.5f, Vector3.Distance(v[0], v[1]), 4);
        Assert.Equal(new Color32(255, 0, 0, 255), mesh.Colors32[0]);
        Assert.Equal(new Color32(0, 0, 255, 255), mesh.Colors32[3]);
        // Faces up, toward a camera above.
        var t = mesh.Triangles;
        Assert.True(Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]).Y > 0f);
    }

    [Fact]
    public void Round_corners_and_caps_add_vertices_and_tiling_follows_the_length()
    {
        var square = Flat(new(0, 0, 0), new(4, 0, 0), new(4, 0, 4));
        square.SetWidth(1f);
        int plain = square.BakeMesh()!.VertexCount;
        square.NumCornerVertices = 6;
        square.NumCapVertices = 5;
        var mesh = square.BakeMesh()!;
        Assert.True(mesh.VertexCount > plain + 2 * 4);
        // Round caps reach half a width beyond the ends.
        Assert.Equal(-0.5f, mesh.Bounds.Min.X, 3);
        Assert.Equal(4.5f, mesh.Bounds.Max.Z, 3);
        square.TextureMode = LineTextureMode.Tile;
        // The path is 4 + 4 = 8 units long and the ribbon 1 wide, so tiling ends at U = 8; the
        // half widths that the caps add do not count. Stretching fits the same path into 0 to 1.
        Assert.Equal(8f, square.BakeMesh()!.UV.Max(u => u.X), 3);
        square.TextureMode = LineTextureMode.Stretch;
        Assert.Equal(1f, square.BakeMesh()!.UV.Max(u => u.X), 3);
    }

    [Fact]
    public void Fewer_than_two_distinct_points_draw_nothing()
    {
        // No point, one point and two equal points give no direction to lay a ribbon along, so the
        // result is null and not an empty mesh.
        Assert.Null(Flat().BakeMesh());
        Assert.Null(Flat(new Vector3(1, 0, 1)).BakeMesh());
        Assert.Null(Flat(new Vector3(1, 0, 1), new Vector3(1, 0, 1)).BakeMesh());
        var line = Flat(new(0, 0, 0), new(1, 0, 0));
        Assert.NotNull(line.BakeMesh());
        line.PositionCount = 0;
        Assert.Null(line.BakeMesh());
    }

    [Fact]
    public void Long_trails_build_without_growing_the_index_range()
    {
        var points = new Vector3[2000];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(i * 0.1f, 0, MathF.Sin(i * 0.05f) * 3f);
        var line = Flat(points);
        line.NumCornerVertices = 16;
        line.NumCapVertices = 16;
        var mesh = line.BakeMesh()!;
        // Two vertices per point make at least 4,000 for 2,000 points; rounding can add to that
        // but not take away.
        Assert.True(mesh.VertexCount >= 4000);
        Assert.True(mesh.Triangles.Max() < mesh.VertexCount);
    }
}

public sealed class RibbonRebuildTests : SceneTest
{
    /// <summary>A winding trail with sharp turns (rounded corners) and a point given twice.</summary>
    static Vector3 Trail(int i) =>
        i == 12 ? Trail(11) : new Vector3(i * 0.3f, 0, MathF.Sin(i * 0.7f) * 2f + (i % 5 == 0 ? 1.5f : 0f));

    /// <summary>
    /// With the defaults, width and colour are constant and U grows with the distance from the
    /// start, so vertices already built keep their values as the line gets longer. Stretching ties
    /// U to the whole length, and a gradient does the same to width and colour.
    /// </summary>
    static LineRenderer Ribbon(bool tiled = true, bool gradient = false)
    {
        var obj = new SceneObject("Ribbon");
        obj.Transform.Rotation = Rotations.Euler(90, 0, 0);
        var line = obj.AddComponent<LineRenderer>();
        line.Alignment = LineAlignment.TransformZ;
        line.TextureMode = tiled ? LineTextureMode.Tile : LineTextureMode.Stretch;
        line.TextureScale = new Vector2(0.7f, 1f);
        line.SetWidth(0.4f);
        if (gradient) line.EndWidth = 0.1f;
        line.SetColors(Color.Red, gradient ? Color.Blue : Color.Red);
        line.NumCornerVertices = 6;
        line.NumCapVertices = 5;
        return line;
    }

    /// <summary>
    /// Builds the reference: a new renderer has no earlier build to go on from. The flags must be
    /// those of the ribbon it is compared with.
    /// </summary>
    static Mesh AtOnce(ReadOnlySpan<Vector3> points, bool tiled = true, bool gradient = false)
    {
        var line = Ribbon(tiled, gradient);
        line.SetPositions(points);
        return line.BakeMesh()!;
    }

    /// <summary>
    /// Compares without tolerance, so a resumed build has to arrive at the same floats as a full
    /// one. The bounds must cover the kept part as well as the new tail.
    /// </summary>
    static void Same(Mesh expected, Mesh actual)
    {
        Assert.Equal(expected.Vertices, actual.Vertices);
        Assert.Equal(expected.UV, actual.UV);
        Assert.Equal(expected.Colors32, actual.Colors32);
        Assert.Equal(expected.Normals, actual.Normals);
        Assert.Equal(expected.Triangles, actual.Triangles);
        Assert.Equal(expected.Bounds, actual.Bounds);
    }

    public enum Growth { OneByOne, Chunks, HeadMovesThenAppends, ShrinksAndRegrows, SetPositionsLonger }

    /// <summary>Applies one step of a way of growing; false when the way is done.</summary>
    static bool Step(LineRenderer line, Growth growth, int step, List<Vector3> points)
    {
        // The list and the renderer get the same change in each branch, because the caller builds
        // the reference from the list. Starting at 3 points, Chunks takes nine steps: eight of 7
        // points up to 59, then one cut short to a single point.
        const int Final = 60;
        switch (growth)
        {
            case Growth.OneByOne:
            case Growth.Chunks:
            {
                int add = growth == Growth.Chunks ? 7 : 1;
                if (points.Count >= Final) return false;
                for (int k = 0; k < add && points.Count < Final; k++)
                {
                    points.Add(Trail(points.Count));
                    // The count goes up first, so that the last index exists when SetPosition
                    // writes to it.
                    line.PositionCount = points.Count;
                    line.SetPosition(points.Count - 1, points[^1]);
                }
                return true;
            }
            case Growth.HeadMovesThenAppends:
            {
                if (points.Count >= Final) return false;
                // The head slides toward where the next point will be, then that point is added.
                var head = points[^1] + (Trail(points.Count) - points[^1]) * 0.5f;
                points[^1] = head;
                // The head was part of the previous bake, so going on from the very end would
                // leave it at its old place; the build has to resume further back.
                line.SetPosition(points.Count - 1, head);
                points.Add(Trail(points.Count));
                line.PositionCount = points.Count;
                line.SetPosition(points.Count - 1, points[^1]);
                return true;
            }
            case Growth.ShrinksAndRegrows:
            {
                if (step >= 12) return false;
                if (step % 3 == 2)
                {
                    points.RemoveRange(points.Count - 3, 3);
                    line.PositionCount = points.Count;
                }
                else
                {
                    // The offset makes regrown points differ from the dropped ones: index 8 is
                    // added in step 1 with 0.01, removed in step 2 and added again in step 3 with
                    // 0.03. Leftovers of the longer line would then fail the comparison.
                    for (int k = 0; k < 4; k++) points.Add(Trail(points.Count) + new Vector3(0, 0, step * 0.01f));
                    line.SetPositions(points.ToArray());
                }
                return true;
            }
            default:
            {
                if (points.Count >= Final) return false;
                for (int k = 0; k < 5; k++) points.Add(Trail(points.Count));
                line.SetPositions(points.ToArray());
                return true;
            }
        }
    }

    [Theory]
    [InlineData(Growth.OneByOne)]
    [InlineData(Growth.Chunks)]
    [InlineData(Growth.HeadMovesThenAppends)]
    [InlineData(Growth.ShrinksAndRegrows)]
    [InlineData(Growth.SetPositionsLonger)]
    public void A_ribbon_that_grows_builds_the_same_mesh_as_one_built_at_once(Growth growth)
    {
        var points = new List<Vector3> { Trail(0), Trail(1), Trail(2) };
        var line = Ribbon();
        line.SetPositions(points.ToArray());
        // This bake gives the first step of the loop an earlier build to go on from.
        line.BakeMesh();
        int resumed = 0;
        for (int step = 0; Step(line, growth, step, points); step++)
        {
            var mesh = line.BakeMesh()!;
            // Equal meshes would also come out if each step started over, so the resumed builds
            // are counted separately.
            if (line.LastResumedAt > 0) resumed++;
            Same(AtOnce(points.ToArray()), mesh);
        }
        // The steps went on from earlier builds rather than starting over.
        Assert.True(resumed > 3, $"only {resumed} builds went on from an earlier one");
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Ribbons_whose_look_depends_on_the_whole_length_start_over_and_still_match(bool tiled, bool gradient)
    {
        var points = new List<Vector3> { Trail(0), Trail(1) };
        var line = Ribbon(tiled, gradient);
        for (int i = 2; i < 30; i++)
        {
            points.Add(Trail(i));
            line.SetPositions(points.ToArray());
            var mesh = line.BakeMesh()!;
            // From the second pass on there is an earlier build that could have been picked up; -1
            // says that it was not.
            Assert.Equal(-1, line.LastResumedAt);
            Same(AtOnce(points.ToArray(), tiled, gradient), mesh);
        }
    }

    [Fact]
    public void Values_set_again_unchanged_leave_the_ribbon_as_built()
    {
        var points = Enumerable.Range(0, 20).Select(Trail).ToArray();
        var line = Ribbon();
        line.SetPositions(points);
        line.BakeMesh();
        int builds = line.Builds;
        line.SetPositions(points);
        line.SetPosition(5, points[5]);
        line.SetWidth(0.4f);
        line.SetColors(Color.Red, Color.Red);
        line.NumCornerVertices = 6;
        line.TextureMode = LineTextureMode.Tile;
        line.BakeMesh();
        Assert.Equal(builds, line.Builds);
        // A style change builds again from the start; a moved point from before it.
        line.SetWidth(0.5f);
        line.BakeMesh();
        Assert.Equal(builds + 1, line.Builds);
        Assert.Equal(-1, line.LastResumedAt);
        points[18] += new Vector3(0, 0, 0.3f);
        line.SetPosition(18, points[18]);
        var moved = line.BakeMesh()!;
        // Point 18 moved, so what is kept must end before it, at 17 or lower; 1 or more shows that
        // the build did not start over.
        Assert.InRange(line.LastResumedAt, 1, 17);
        var fresh = Ribbon();
        fresh.SetWidth(0.5f);
        fresh.SetPositions(points);
        Same(fresh.BakeMesh()!, moved);
    }
}

public sealed class ResourceTests : SceneTest
{
    [Theory]
    [InlineData("Rides/Fleet/007", true)]
    [InlineData("RaceLandscape/Brush_Grain-2", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("../secret", false)]
    [InlineData("a/../b", false)]
    [InlineData("C:/x", false)]
    [InlineData("a\\b", false)]
    [InlineData("a b", false)]
    [InlineData("a.png", false)]
    [InlineData("a//b", false)]
    [InlineData("a/", false)]
    [InlineData("국기", false)]
    public void Paths_are_relative_and_plain(string? path, bool valid)
    {
        Assert.Equal(valid, Resources.IsValidPath(path));
        // Refused paths are loaded as well, to show that Load answers them with null and does not
        // throw. Accepted ones are skipped here.
        Assert.Null(valid ? null : Resources.Load<Texture2D>(path));
    }

    [Fact]
    public void Generators_run_once_and_missing_or_mismatched_resources_give_null()
    {
        int made = 0;
        Resources.Register("Tests/Generated", () => { made++; return new Texture2D(2, 2, false, "gen"); });
        var a = Resources.Load<Texture2D>("Tests/Generated");
        Assert.NotNull(a);
        Assert.Same(a, Resources.Load<Texture2D>("Tests/Generated"));
        Assert.Equal(1, made);
        Assert.NotNull(Resources.Load<Sprite>("Tests/Generated"));
        Assert.Null(Resources.Load<Shader>("Tests/Generated"));
        Assert.Null(Resources.Load<Texture2D>("Tests/Missing"));
        using (Resources.Hide("Tests/Generated")) Assert.Null(Resources.Load<Texture2D>("Tests/Generated"));
        // A destroyed texture must not come out of the cache again, so the next load runs the
        // generator a second time.
        a!.Destroy();
        Assert.NotSame(a, Resources.Load<Texture2D>("Tests/Generated"));
        Assert.Equal(2, made);
        Assert.Throws<ArgumentException>(() => Resources.Register("../x", () => null));
    }

    [Fact]
    public void Package_pictures_load_bottom_row_first_and_broken_files_give_null()
    {
        var folder = Path.Combine(DataRoot, "package");
        Directory.CreateDirectory(Path.Combine(folder, "Pics"));
        using (var bitmap = new SKBitmap(1, 2))
        {
            bitmap.SetPixel(0, 0, new SKColor(0, 0, 255)); // top of the file
            bitmap.SetPixel(0, 1, new SKColor(255, 0, 0)); // bottom of the file
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(folder, "Pics", "Two.png"), data.ToArray());
        }
        File.WriteAllBytes(Path.Combine(folder, "Pics", "Broken.png"), new byte[] { 1, 2, 3 });
        File.WriteAllText(Path.Combine(folder, "Pics", "Note.txt"), "hello");
        var previous = Resources.PackageFolder;
        Resources.PackageFolder = folder;
        try
        {
            var texture = Resources.Load<Texture2D>("Pics/Two")!;
            // Row 0 is the top in the bitmap but the bottom in the texture, so the red pixel at y
            // = 1 of the file is read back at y = 0.
            Assert.Equal(Color.Red, texture.GetPixel(0, 0));
            Assert.Equal(Color.Blue, texture.GetPixel(0, 1));
            Assert.Null(Resources.Load<Texture2D>("Pics/Broken"));
            Assert.Equal("hello", Resources.Load<TextAsset>("Pics/Note")!.Text);
            var png = texture.EncodeToPng();
            var again = new Texture2D(1, 1);
            Assert.True(again.LoadImage(png));
            Assert.Equal(Color.Red, again.GetPixel(0, 0));
            Assert.False(again.LoadImage(new byte[] { 9, 9 }));
            // A file cut off right after its header decodes at best in part: refused, the texture unchanged.
            Assert.False(again.LoadImage(png.AsSpan(0, 40).ToArray()));
            // A PNG starts with an 8-byte signature and a 25-byte header chunk, so the 40 bytes
            // kept above tell the size but hold no pixels. After both refusals the last good image
            // must still be there.
            Assert.Equal((1, 2), (again.Width, again.Height));
            Assert.Equal(Color.Red, again.GetPixel(0, 0));
        }
        finally
        {
            // Folder and cache are both static: without these two steps, later loads could still
            // be served from this test's folder.
            Resources.PackageFolder = previous;
            Resources.ClearCache();
        }
    }
}
