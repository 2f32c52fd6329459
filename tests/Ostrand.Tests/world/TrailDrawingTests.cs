using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand.Tests.world;

public sealed class TrailPresentationTests
{
    static List<Vector2> Line(params float[] xy)
    {
        var points = new List<Vector2>();
        for (int i = 0; i < xy.Length; i += 2) points.Add(new Vector2(xy[i], xy[i + 1]));
        return points;
    }

    [Fact]
    public void The_drawn_path_runs_to_the_point_nearest_the_head_then_to_the_head()
    {
        var trail = new OstrandTrailPresentation();
        var source = Line(0, 0, 2, 0, 4, 0, 6, 0);
        // The head lags behind the received trail: the path stops short of the last points.
        Assert.Equal(Line(0, 0, 2, 0, 3, 0.5f), trail.Build(source, new Vector2(3, 0.5f), 1));
        Assert.True(trail.PathReset);
        Assert.Equal(Line(0, 0, 2, 0, 4, 0, 4.5f, 0.2f), trail.Build(source, new Vector2(4.5f, 0.2f), 1));
        Assert.False(trail.PathReset);
        // Ahead of it: every point, then the head.
        Assert.Equal(Line(0, 0, 2, 0, 4, 0, 6, 0, 6.5f, 0), trail.Build(source, new Vector2(6.5f, 0), 1));
        // On a received point the head takes its place.
        Assert.Equal(Line(0, 0, 2, 0, 4, 0, 6, 0), trail.Build(source, new Vector2(6, 0), 1));
        Assert.False(trail.PathReset);
    }

    [Fact]
    public void A_head_behind_the_start_of_the_trail_shows_no_trail()
    {
        var trail = new OstrandTrailPresentation();
        Assert.Empty(trail.Build(Line(0, 0, 2, 0), new Vector2(-0.5f, 0.1f), 1));
        Assert.Equal(Line(0, 0, 0.5f, 0.1f), trail.Build(Line(0, 0, 2, 0), new Vector2(0.5f, 0.1f), 1));
    }

    [Theory]
    [InlineData(0.04f, true)]
    [InlineData(0.049f, true)]
    [InlineData(0.0501f, false)]
    [InlineData(0.3f, false)]
    public void A_trail_of_one_point_shows_only_while_the_head_is_within_0_05(float distance, bool shown)
    {
        var trail = new OstrandTrailPresentation();
        var path = trail.Build(Line(1, 1), new Vector2(1 + distance, 1), 1);
        Assert.Equal(shown ? 2 : 0, path.Count);
    }

    [Fact]
    public void A_jump_of_the_head_restarts_the_search_and_prefers_the_later_of_equal_segments()
    {
        var trail = new OstrandTrailPresentation();
        // Out along y = 0 and back along y = 0.0: the head at x 1 is equally near both passes.
        var source = Line(0, 0, 4, 0, 4, 1, 0, 1);
        Assert.Equal(Line(0, 0, 3.9f, 0), trail.Build(source, new Vector2(3.9f, 0f), 1));
        // A smooth step keeps the local search near the first pass.
        trail.Build(source, new Vector2(3.95f, 0.02f), 1);
        Assert.False(trail.PathReset);
        // A jump of more than 2 units: full search, the later of the equally near segments wins.
        var path = trail.Build(source, new Vector2(1f, 0.5f), 1);
        Assert.True(trail.PathReset);
        Assert.Equal(Line(0, 0, 4, 0, 4, 1, 1, 0.5f), path);
    }

    [Fact]
    public void A_new_epoch_a_shorter_source_or_a_moved_start_start_over_and_an_empty_source_resets()
    {
        var trail = new OstrandTrailPresentation();
        var source = Line(0, 0, 2, 0, 4, 0);
        trail.Build(source, new Vector2(4.2f, 0), 1);
        trail.Build(source, new Vector2(4.3f, 0), 2);
        Assert.True(trail.PathReset);
        trail.Build(Line(0, 0, 2, 0), new Vector2(2.1f, 0), 2);
        Assert.True(trail.PathReset);
        trail.Build(Line(0.01f, 0, 2, 0), new Vector2(2.2f, 0), 2);
        Assert.True(trail.PathReset);
        trail.Build(Line(0.01f, 0, 2, 0, 2.3f, 0), new Vector2(2.4f, 0), 2);
        Assert.False(trail.PathReset);
        Assert.Empty(trail.Build(new List<Vector2>(), new Vector2(2.4f, 0), 2));
        Assert.True(trail.PathReset);
        Assert.Equal(int.MinValue, trail.epoch);
    }
}

public sealed class TireTrackTests : SceneTest
{
    readonly LineRenderer line;
    readonly OstrandTireTrack track;

    public TireTrackTests()
    {
        var ribbon = new SceneObject("Rider Trail");
        line = ribbon.AddComponent<LineRenderer>();
        track = ribbon.AddComponent<OstrandTireTrack>();
        track.Initialize(new Material(Shader.Find("Sprites/Default")!));
    }

    void Ribbon(params float[] xs)
    {
        line.SetPositions(xs.Select(x => new Vector3(x, 0.09f, 0f)).ToArray());
        track.Render(line, alive: true);
    }

    [Theory]
    [InlineData(new[] { 0f, 1f }, 0)]
    [InlineData(new[] { 0f, 1f, 2f }, 8)]          // the first segment only: blocks at 0.12 .. 0.96
    [InlineData(new[] { 0f, 1f, 2f, 3f }, 16)]
    public void Only_committed_segments_are_treaded(float[] xs, int blocks)
    {
        Ribbon(xs);
        Assert.Equal(blocks, track.StampCount);
        Assert.Equal(blocks > 0, track.meshRenderer!.Enabled);
    }

    [Fact]
    public void Blocks_lie_every_0_12_on_alternating_sides_however_the_ribbon_is_split()
    {
        // One ribbon laid in one go, and the same ribbon grown point by point in uneven pieces.
        Ribbon(0f, 0.05f, 0.3f, 0.31f, 1.0f, 1.5f, 9f);
        var once = track.vertices.ToArray();
        track.Clear();
        Assert.Empty(track.vertices);
        var xs = new List<float> { 0f, 0.05f };
        foreach (float x in new[] { 0.3f, 0.31f, 1.0f, 1.5f, 9f })
        {
            xs.Add(x);
            Ribbon(xs.ToArray());
        }
        Assert.Equal(once, track.vertices.ToArray());
        Assert.Equal(12, track.StampCount);   // 1.5 / 0.12 = 12.5
        for (int b = 0; b < track.StampCount; b++)
        {
            var centre = (track.vertices[4 * b] + track.vertices[4 * b + 2]) * 0.5f;
            Assert.Equal(0.12f * (b + 1), centre.X, 4);
            // The left normal of an eastward ribbon is +z (north): the first block lies against it.
            Assert.Equal(b % 2 == 0 ? -0.105f : 0.105f, centre.Z, 4);
            Assert.Equal(0.11f, centre.Y, 4);
        }
    }

    [Fact]
    public void A_shortened_or_moved_ribbon_or_a_dead_rider_clears_the_tread()
    {
        Ribbon(0f, 1f, 2f, 3f);
        Ribbon(0f, 1f, 2f);
        Assert.Equal(8, track.StampCount);             // started over on the shorter ribbon
        Ribbon(5f, 6f, 7f);
        Assert.Equal(8, track.StampCount);
        Assert.Equal(5.12f, (track.vertices[0].X + track.vertices[2].X) * 0.5f, 4);
        track.Render(line, alive: false);
        Assert.Equal(0, track.StampCount);
        Assert.False(track.meshRenderer!.Enabled);
    }
}
