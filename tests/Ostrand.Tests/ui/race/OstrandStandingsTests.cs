/*
 * Checks two pieces of logic behind the riding leaderboard without building an interface.
 * OstrandStandings takes cell counts, either read off a board by Count or written straight into
 * Counts, and Order turns them into a display list and a place for each rider id.
 * OstrandRidingLayout remembers the conditions a layout was made for, and tells through Ready and
 * Fits whether it may be used again. Record has to come before Fits, and both take the same kind
 * of key.
 */
using Ostrand.Engine;

namespace Ostrand.Tests.ui.race;

/// <summary>The leaderboard's order and places, and the riding layout cache, from case tables without a window.</summary>
public sealed class OstrandStandingsTests
{
    /// <summary>Riders 1..n owning the given cells; a negative count is a fallen rider (owning its absolute value).</summary>
    static List<OstrandRider> Riders(int[] cells, OstrandStandings standings)
    {
        var riders = new List<OstrandRider>();
        for (int i = 0; i < cells.Length; i++)
        {
            // Ids start at 1, one above the index, and a count of 0 still means a living rider.
            var rider = new OstrandRider { Id = (byte)(i + 1), Alive = cells[i] >= 0 };
            riders.Add(rider);
            // A fallen rider keeps its cells in Counts, so an order that ignored Alive would put
            // the rider with 900 cells first and fail its case.
            standings.Counts[rider.Id] = Math.Abs(cells[i]);
        }
        return riders;
    }

    /// <summary>
    /// While riding, a player placed below fourth is moved up to fourth in the list, but the place
    /// stays true: with 100 cells against 800, 700, 600, 500 and 400, rider 1 is listed fourth with
    /// place 6. Tied riders share a place and the next is skipped, so 500, 500, 300 give 1, 1, 3.
    /// </summary>
    public static TheoryData<string, int[], int[]?, bool, int[], int[]> OrderCases => new()
    {
        // name, cells by rider id 1.., seat by rider id 1.. (none: no room), riding, order by id, places by id 1..
        { "most cells first", [100, 800, 700, 600], null, true, [2, 3, 4, 1], [4, 1, 2, 3] },
        { "equal cells share the place of the rider before them", [500, 500, 300, 0, 0], null, false, [1, 2, 3, 4, 5], [1, 1, 3, 4, 4] },
        { "a tie without a room goes to the smaller rider id", [0, 50, 50], null, false, [2, 3, 1], [3, 1, 1] },
        { "a tie in a room goes to the smaller seat", [50, 50, 50], [3, 2, 1], false, [3, 2, 1], [1, 1, 1] },
        { "the player sixth of eight rides fourth", [100, 800, 700, 600, 500, 400, 50, 40], null, true, [2, 3, 4, 1, 5, 6, 7, 8], [6, 1, 2, 3, 4, 5, 7, 8] },
        { "the player fifth rides fourth", [100, 800, 700, 600, 500], null, true, [2, 3, 4, 1, 5], [5, 1, 2, 3, 4] },
        { "the player fourth stays fourth", [100, 800, 700, 600, 50], null, true, [2, 3, 4, 1, 5], [4, 1, 2, 3, 5] },
        { "off the ride the player keeps its place in the list", [100, 800, 700, 600, 500, 400], null, false, [2, 3, 4, 5, 6, 1], [6, 1, 2, 3, 4, 5] },
        { "fallen riders are not listed and hold no place", [300, -900, 200, -800], null, true, [1, 3], [1, 0, 2, 0] },
    };

    [Theory]
    [MemberData(nameof(OrderCases))]
    public void The_leaderboard_orders_living_riders_by_cells_and_places_ties_together(string name, int[] cells, int[]? seats, bool riding, int[] order, int[] places)
    {
        var standings = new OstrandStandings();
        var riders = Riders(cells, standings);
        // Seats are listed from index 0 for ids from 1. Without a room there is no function at
        // all, and ties fall to the smaller id.
        Func<int, int>? seatOf = seats == null ? null : id => seats[id - 1];
        standings.Order(riders, seatOf, riding);
        // SequenceEqual also compares lengths, so a fallen rider left in the list fails the case.
        Assert.True(order.SequenceEqual(standings.Rank.Select(r => (int)r.Id)), name);
        // Places is indexed by rider id, so slot 0 belongs to no rider and is skipped.
        Assert.True(places.SequenceEqual(standings.Places.Skip(1).Take(cells.Length)), name);
    }

    [Fact]
    public void A_new_order_forgets_the_places_of_riders_that_fell_since()
    {
        var standings = new OstrandStandings();
        var riders = Riders([300, 200, 100], standings);
        standings.Order(riders, null, false);
        Assert.Equal(3, standings.Places[3]);
        // The same standings object is ordered again. Unless Order cleared the old entry, rider 3
        // would still read place 3 after leaving the list.
        riders[2].Alive = false;
        standings.Order(riders, null, false);
        Assert.Equal(0, standings.Places[3]);
        Assert.Equal([1, 2], standings.Rank.Select(r => (int)r.Id));
    }

    [Fact]
    public void Counting_reads_each_riders_cells_off_the_board()
    {
        var board = new TerritoryBoard(10, 10, 1);
        board.Owner[0] = board.Owner[1] = board.Owner[2] = 2;
        board.Owner[55] = 1;
        // The owners are written straight into the array, so the board recounts before the
        // standings read it.
        board.Recount();
        var standings = new OstrandStandings();
        var riders = new List<OstrandRider> { new() { Id = 1 }, new() { Id = 2 }, new() { Id = 3 } };
        standings.Count(riders, board);
        // Rider 3 owns nothing and must read 0.
        Assert.Equal([1, 3, 0], standings.Counts.Skip(1).Take(3));
    }

    /// <summary>
    /// The two boards have the same size and content, so the case with a new board passes only if
    /// the key tells them apart as objects.
    /// </summary>
    static readonly TerritoryBoard BoardA = new(10, 10, 1), BoardB = new(10, 10, 1);
    /// <summary>
    /// Static fields are initialised in the order they are written, so this has to stay below
    /// BoardA or the key would hold a null board.
    /// </summary>
    static readonly OstrandRidingLayout.Key Recorded = new(1600, 1000, new Rect(0, 0, 1600, 1000), BoardA, -1, false, false);

    /// <summary>
    /// Each failing case changes a single part of the recorded key, so a failure names the part
    /// that the comparison misses.
    /// </summary>
    public static TheoryData<string, OstrandRidingLayout.Key, bool> FitCases => new()
    {
        { "nothing changed", Recorded, true },
        { "the root was resized", Recorded with { Width = 1599 }, false },
        { "the root was made taller", Recorded with { Height = 1001 }, false },
        { "the safe area moved", Recorded with { SafeArea = new Rect(0, 40, 1600, 960) }, false },
        { "a new round's board", Recorded with { Board = BoardB }, false },
        { "the lesson stepped on", Recorded with { LessonStep = 0 }, false },
        { "the lesson came up", Recorded with { LessonVisible = true }, false },
        { "the player entered a room", Recorded with { InRoom = true }, false },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void A_recorded_riding_layout_fits_only_while_nothing_it_was_made_for_changed(string name, OstrandRidingLayout.Key now, bool fits)
    {
        var layout = new OstrandRidingLayout();
        layout.Record(plainRide: true, deathPending: false, Recorded);
        Assert.True(layout.Ready, name);
        Assert.True(fits == layout.Fits(true, now), name);
        // The first argument overrides the key: even an unchanged one does not fit when the ride
        // is not plain.
        Assert.False(layout.Fits(false, now), name + ": a ride under a menu never fits");
    }

    /// <summary>
    /// A layout becomes ready only on a plain ride with no death result pending and a root more
    /// than one unit in each direction. NaN stands for a size that has not been worked out yet.
    /// </summary>
    public static TheoryData<string, bool, bool, float, float> UnreadyCases => new()
    {
        { "a menu over the ride", false, false, 1600, 1000 },
        { "a death result playing", true, true, 1600, 1000 },
        { "a root not laid out", true, false, float.NaN, 1000 },
        { "a root one unit wide", true, false, 1, 1000 },
        { "a root one unit high", true, false, 1600, 1 },
    };

    [Theory]
    [MemberData(nameof(UnreadyCases))]
    public void A_layout_recorded_off_a_plain_laid_out_ride_is_never_reused(string name, bool plainRide, bool deathPending, float width, float height)
    {
        var layout = new OstrandRidingLayout();
        // The same key is recorded and asked for, so only readiness can refuse it. That matters
        // for NaN, because float.Equals treats two NaN values as equal and the key could match
        // itself.
        var key = Recorded with { Width = width, Height = height };
        layout.Record(plainRide, deathPending, key);
        Assert.False(layout.Ready, name);
        Assert.False(layout.Fits(true, key), name);
    }
}
