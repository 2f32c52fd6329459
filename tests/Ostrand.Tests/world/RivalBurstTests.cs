/*
 * Checks the quads an OstrandRivalBurst lays out for a given trail, strike and seed, and which of
 * them show at chosen times. The index arithmetic rests on a fixed order: 48 confetti quads, rings
 * from 48 and 80, the first flash at 112, nine quads per trail sample from 115, and a strike's 58
 * at the end. Tests of motion call Draw with a time and then read Vertices and Colors, so a change
 * to the order or the counts breaks the indices here.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand.Tests.world;

public sealed class RivalBurstTests
{
    static readonly Vector3 Origin = new(20f, 0.45f, 30f);

    static List<Vector3> Straight(float length) => new() { new(20f, 0.09f, 30f), new(20f + length, 0.09f, 30f) };

    static OstrandRivalBurst Burst(List<Vector3>? trail, Vector3? strike = null, int seed = 3) =>
        new(new Mesh("burst"), OstrandVisuals.Colors[seed], seed, trail, Origin, playerKill: true, strike);

    /// <summary>
    /// Samples lie 0.4 units apart, so 10 units give 10 / 0.4 + 1 = 26 of them. At 100 units that
    /// would be 251, but the count stops at 192. A strike adds its 58 quads even without a trail.
    /// </summary>
    [Theory]
    [InlineData(-1f, false, 115)]      // no trail
    [InlineData(-1f, true, 173)]
    [InlineData(0.0005f, false, 115)]   // shorter than 0.001
    [InlineData(10f, false, 115 + 9 * 26)]
    [InlineData(10f, true, 115 + 9 * 26 + 58)]
    [InlineData(100f, false, 115 + 9 * 192)]
    public void The_quad_count_follows_the_resampled_trail(float length, bool strike, int quads)
    {
        var burst = Burst(length < 0 ? null : Straight(length), strike ? Origin : null);
        Assert.Equal(quads, burst.QuadCount);
        Assert.Equal(quads * 4, burst.Vertices.Length);
    }

    [Fact]
    public void A_single_point_trail_has_no_wave()
    {
        Assert.Empty(Burst(new List<Vector3> { new(1, 0, 1) }).Path);
        Assert.Equal(-1, Burst(null, Origin).StrikeSample);
    }

    /// <summary>
    /// A quad can be hidden by a transparent first corner or by a diagonal shrunk to 0.00001 units
    /// or less, so both are tested.
    /// </summary>
    static bool Shown(OstrandRivalBurst burst, int quad) => burst.Colors[quad * 4].A > 0 &&
        (burst.Vertices[quad * 4] - burst.Vertices[quad * 4 + 2]).LengthSquared() > 1e-10f;

    [Fact]
    public void Before_the_impact_only_the_first_flash_and_the_wave_show()
    {
        var burst = Burst(Straight(10f), Origin + new Vector3(5f, 0f, 0f));
        burst.Draw(Vector3.UnitX, Vector3.UnitY, 0.03f, Vector3.Zero);
        for (int q = 0; q < 112; q++) Assert.False(Shown(burst, q), $"quad {q} shows before the impact");
        Assert.True(Shown(burst, 112));
        // The strike is 5 / 0.4 = 12.5 samples along, halfway between two, so the index is read
        // from the burst instead of being written out.
        Assert.True(Shown(burst, 115 + 9 * burst.StrikeSample));
        // Counting back from the end finds the 12 sparks whatever the number of trail samples.
        int sparks = burst.QuadCount - 12;
        for (int q = sparks; q < burst.QuadCount; q++) Assert.False(Shown(burst, q));

        burst.Draw(Vector3.UnitX, Vector3.UnitY, 0.3f, Vector3.Zero);
        Assert.True(Shown(burst, 0) || Shown(burst, 1));   // confetti flies
        Assert.True(Shown(burst, 48) && Shown(burst, 80)); // both rings
        Assert.True(Shown(burst, sparks));
        // At the end everything has gone.
        burst.Draw(Vector3.UnitX, Vector3.UnitY, 0.6f, Vector3.Zero);
        for (int q = 0; q < 48; q++) Assert.False(Shown(burst, q));
    }

    [Fact]
    public void The_wave_starts_at_the_struck_sample_and_runs_both_ways()
    {
        var burst = Burst(Straight(10f), Origin + new Vector3(2.5f, 0f, 0f));
        int s = burst.StrikeSample;
        Assert.Equal(6, s);   // 2.5 units along at 0.4-unit spacing
        burst.Draw(Vector3.UnitX, Vector3.UnitY, 0.05f, Vector3.Zero);
        // The struck sample's cross flashes at once; the far end has not been reached yet.
        Assert.True(Shown(burst, 115 + 9 * s + 7));
        // Sample 25 is the last of 26 and lies 19 samples, or 7.6 units, from the struck one.
        Assert.False(Shown(burst, 115 + 9 * 25 + 7));
        // Without a strike the wave starts at the first sample.
        var plain = Burst(Straight(10f));
        plain.Draw(Vector3.UnitX, Vector3.UnitY, 0.05f, Vector3.Zero);
        Assert.True(Shown(plain, 115 + 7));
        Assert.False(Shown(plain, 115 + 9 * 25 + 7));
    }

    [Fact]
    public void The_same_seed_gives_the_same_confetti_and_another_rider_another()
    {
        Vector3[] Pattern(int seed)
        {
            var burst = Burst(null, seed: seed);
            burst.Draw(Vector3.UnitX, Vector3.UnitY, 0.35f, Vector3.Zero);
            // Only confetti positions are compared, so the colour that the same seed picks cannot
            // make two patterns differ.
            return burst.Vertices[..(48 * 4)].ToArray();
        }
        Assert.Equal(Pattern(4), Pattern(4));
        Assert.NotEqual(Pattern(4), Pattern(5));
    }

    [Fact]
    public void The_hash_stays_in_zero_to_one_for_negative_sines()
    {
        var burst = Burst(null, seed: 7);
        int negative = 0;
        for (int i = -500; i < 500; i++)
        {
            float h = burst.Hash(i * 0.37f);
            Assert.InRange(h, 0f, 1f);
            // InRange accepts 1 itself, so the open upper end needs its own check.
            Assert.True(h < 1f);
            // Counts the inputs whose sine is negative, to prove that the loop really reaches that
            // case.
            if (MathF.Sin(127.1f * i * 0.37f + 31.7f * 7) < 0f) negative++;
        }
        Assert.True(negative > 100);
        // Negative sines do not all fall on the clamp's 0.
        Assert.True(Enumerable.Range(0, 50).Select(i => burst.Hash(i)).Distinct().Count() > 40);
    }

    [Fact]
    public void The_body_offset_moves_the_burst_but_not_the_trail()
    {
        var burst = Burst(Straight(4f));
        burst.Draw(Vector3.UnitX, Vector3.UnitY, 0.3f, Vector3.Zero);
        // Copied before the second Draw, so that the two results can be compared.
        var still = burst.Vertices.ToArray();
        var offset = new Vector3(0.3f, 0f, -0.2f);
        burst.Draw(Vector3.UnitX, Vector3.UnitY, 0.3f, offset);
        Assert.Equal(still[50 * 4] + offset, burst.Vertices[50 * 4]);
        Assert.Equal(still[115 * 4], burst.Vertices[115 * 4]);
    }
}
