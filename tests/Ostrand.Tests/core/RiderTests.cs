/*
 * Checks a rider's state apart from any round: the values a new one starts with, and how a remote
 * boost input changes its boost state.
 */
namespace Ostrand.Tests.core;

public sealed class RiderTests
{
    [Fact]
    public void A_new_rider_is_alive_in_its_first_life_with_full_energy_and_a_korean_flag()
    {
        var rider = new OstrandRider();
        Assert.True(rider.Alive);
        Assert.Equal(1, rider.Life);
        Assert.Equal(100f, rider.NetEnergy);
        Assert.Equal(1f, rider.NetMotion);
        Assert.Equal(1f, rider.EdgeBoost);
        Assert.Equal("KR", rider.CountryCode);
        Assert.Empty(rider.Trail);
        Assert.Empty(rider.TrailPoints);
        Assert.NotNull(rider.PresentationTrail);
        Assert.False(rider.ClassicRules);
    }

    [Fact]
    public void Releasing_a_seat_boost_ends_it_at_once_even_mid_launch()
    {
        // The rider begins with half a second of launch left. Holding the boost must keep that
        // launch going, while releasing it must reset the whole motion instead of letting the
        // launch run out.
        var rider = new OstrandRider
        {
            NetBoost = true,
            NetBoostMotion = new OstrandBoostMotion { pressed = true, launchRemaining = 0.5f, Active = true },
        };
        rider.SetRemoteBoost(true);
        Assert.True(rider.NetBoostMotion.Launching);

        rider.SetRemoteBoost(false);
        Assert.False(rider.RemoteBoost);
        Assert.False(rider.NetBoost);
        Assert.Equal(default, rider.NetBoostMotion);
    }
}
