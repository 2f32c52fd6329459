/*
 * Checks how OstrandTrailWarning rates the threat a rival poses to the player's open trail. The
 * constructor sets up a server game in play, parks the riders far off and lays one straight trail;
 * a test then places a single rival and asks for a rating. The static Detect answers from the
 * present positions alone, while a warning instance keeps its level between Update calls. Tests
 * that use Update therefore depend on the order of the calls and on the time that Frames lets
 * pass.
 */
using System.Numerics;
using Ostrand.Engine;

namespace Ostrand.Tests.world;

public sealed class TrailWarningTests : SceneTest
{
    readonly OstrandGame game;
    readonly OstrandRider player, rival;

    public TrailWarningTests()
    {
        var obj = new SceneObject("room");
        // The object stays inactive until IsServer is set, so that the game is already a server
        // when it is activated.
        obj.SetActive(false);
        game = obj.AddComponent<OstrandGame>();
        game.IsServer = true;
        obj.SetActive(true);
        game.ResetRound();
        game.State = OstrandState.Playing;
        game.Elapsed = 10f;
        // Parks the riders about 72 units from the trail and unshielded, so that only the rival a
        // test moves can raise a rating.
        foreach (var r in game.Riders) { r.ShieldUntil = 0f; r.Position = new Vector2(130, 90); }
        player = game.Player!;
        rival = game.Riders[1];
        // The player's open trail runs east along y = 50 from x 40 to 60, its head further east.
        player.TrailPoints.AddRange(new[] { new Vector2(40, 50), new Vector2(60, 50) });
        player.Position = new Vector2(70, 50);
        player.Angle = 0f;
    }

    void Rival(float x, float y, float heading)
    {
        rival.Position = new Vector2(x, y);
        rival.Angle = heading;
    }

    /// <summary>
    /// Headings are in radians: 0 points east along +x, and a quarter turn up points north along
    /// +y.
    /// </summary>
    static readonly float North = MathF.PI / 2, South = -MathF.PI / 2;

    // The rival's front contact point is 0.5 ahead of it: place it so that point lies at the distance.
    [Theory]
    [InlineData(1.0f, false, OstrandTrailRisk.Imminent)]
    [InlineData(2.0f, false, OstrandTrailRisk.None)]
    [InlineData(2.0f, true, OstrandTrailRisk.Imminent)]
    [InlineData(5.0f, true, OstrandTrailRisk.Nearby)]
    [InlineData(6.0f, true, OstrandTrailRisk.None)]
    public void A_rival_is_rated_by_its_distance_from_the_trail_and_whether_it_heads_for_it(float distance, bool toward, OstrandTrailRisk expected)
    {
        // Distance 2 puts the contact point at y 52: a rival heading south then stands at 52.5,
        // one heading north at 51.5.
        float contactY = 50f + distance;
        Rival(50f, toward ? contactY + 0.5f : contactY - 0.5f, toward ? South : North);
        Assert.Equal(expected, OstrandTrailWarning.Detect(game, player, out var point));
        Assert.Equal(expected == OstrandTrailRisk.None ? Vector2.Zero : new Vector2(50f, 50f), point);
    }

    [Fact]
    public void A_rival_riding_along_the_trail_is_no_threat_and_the_head_segment_counts()
    {
        // The contact point lies at (50, 53), 3 units from the trail, but the heading is parallel
        // to it.
        Rival(49.5f, 53f, 0f);
        Assert.Equal(OstrandTrailRisk.None, OstrandTrailWarning.Detect(game, player, out _));
        // Just behind the bike, between the last trail point and the head.
        Rival(68f, 51.5f, South);
        Assert.Equal(OstrandTrailRisk.Imminent, OstrandTrailWarning.Detect(game, player, out var point));
        Assert.Equal(new Vector2(68f, 50f), point);
    }

    [Fact]
    public void Shielded_and_dead_rivals_are_never_threats_and_a_shielded_player_is_not_rated()
    {
        Rival(50f, 50.5f, South);
        // Elapsed is 10, so a shield until 11 is still up and one until 0 is long over.
        rival.ShieldUntil = 11f;
        Assert.Equal(OstrandTrailRisk.None, OstrandTrailWarning.Detect(game, player, out _));
        rival.ShieldUntil = 0f;
        rival.Alive = false;
        Assert.Equal(OstrandTrailRisk.None, OstrandTrailWarning.Detect(game, player, out _));
        rival.Alive = true;
        var warning = new OstrandTrailWarning();
        player.ShieldUntil = 10.5f;
        warning.Update(game);
        Assert.Equal(OstrandTrailRisk.None, warning.Level);
        player.ShieldUntil = 0f;
        // No frame passes between the two updates: once the shield is gone the rating comes at
        // once, without waiting for the next interval.
        warning.Update(game);
        Assert.Equal(OstrandTrailRisk.Imminent, warning.Level);
    }

    [Fact]
    public void A_lower_rating_waits_a_quarter_second_after_the_last_rise_and_a_new_trail_starts_over()
    {
        var warning = new OstrandTrailWarning();
        Rival(50f, 51.5f, South);
        warning.Update(game);                            // t 0: imminent
        Assert.Equal(OstrandTrailRisk.Imminent, warning.Level);
        Rival(50f, 55.5f, South);                        // now only nearby
        // Ratings fall due every 0.1 s; the imminent one holds until 0.25 s after it was given.
        var steps = new (float Delta, OstrandTrailRisk Level)[] { (0.05f, OstrandTrailRisk.Imminent), (0.07f, OstrandTrailRisk.Imminent), (0.12f, OstrandTrailRisk.Imminent), (0.12f, OstrandTrailRisk.Nearby) };
        // The updates fall at 0.05, 0.12, 0.24 and 0.36 s. The first comes before a rating is due,
        // the next two are still inside the 0.25 s hold, and the last is past it.
        foreach (var (delta, level) in steps)
        {
            Frames(1, delta);
            warning.Update(game);
            Assert.Equal(level, warning.Level);
        }
        Assert.Equal(new Vector2(50f, 50f), warning.Point);
        // A new trail epoch rates afresh at once.
        player.TrailEpoch++;
        // The contact point is now 19.5 units away. No time has passed since the last update, so
        // only the new epoch can bring the rating down here.
        Rival(50f, 70f, South);
        warning.Update(game);
        Assert.Equal(OstrandTrailRisk.None, warning.Level);
        game.State = OstrandState.Ended;
        warning.Update(game);
        Assert.Null(warning.player);
    }
}
