namespace Ostrand;

/// <summary>
/// The leaderboard's figures: each rider's owned cells, the living riders in leaderboard order and
/// each rider's place. Riders with equal cells share the place of the rider before them; while a
/// round is ridden the player, when it stands lower, is listed fourth, under the top three.
/// </summary>
public sealed class OstrandStandings
{
    /// <summary>Owned cells by rider id (entry 0 unused).</summary>
    public int[] Counts { get; } = new int[9];

    /// <summary>Place by rider id; 0 for a rider not listed.</summary>
    public int[] Places { get; } = new int[9];

    /// <summary>The living riders in leaderboard order.</summary>
    public List<OstrandRider> Rank { get; } = new();

    /// <summary>Reads every rider's owned cells off the board.</summary>
    public void Count(List<OstrandRider> riders, TerritoryBoard board)
    {
        foreach (var rider in riders) Counts[rider.Id] = board.Count(rider.Id);
    }

    /// <summary>
    /// Orders the living riders by the counts last read, most first; ties by the room seat
    /// (<paramref name="seatOf"/>, the rider id when there is none), so every player of a room sees
    /// one order. Then the places and, while <paramref name="riding"/>, the player's row under the top three.
    /// </summary>
    public void Order(List<OstrandRider> riders, Func<int, int>? seatOf, bool riding)
    {
        Rank.Clear();
        foreach (var rider in riders)
            if (rider.Alive) Rank.Add(rider);
        // An insertion sort: the list holds at most eight riders, and a library sort makes a delegate on every call.
        for (int i = 1; i < Rank.Count; i++)
        {
            var rider = Rank[i];
            int j = i - 1;
            while (j >= 0 && RanksAbove(rider, Rank[j], seatOf))
            {
                Rank[j + 1] = Rank[j];
                j--;
            }
            Rank[j + 1] = rider;
        }
        Array.Clear(Places);
        int playerIndex = -1;
        for (int i = 0; i < Rank.Count; i++)
        {
            var rider = Rank[i];
            Places[rider.Id] = i > 0 && Counts[Rank[i - 1].Id] == Counts[rider.Id] ? Places[Rank[i - 1].Id] : i + 1;
            if (rider.Id == 1) playerIndex = i;
        }
        if (riding && playerIndex >= 4)
        {
            var player = Rank[playerIndex];
            Rank.RemoveAt(playerIndex);
            Rank.Insert(3, player);
        }
    }

    /// <summary>Forgets the order of a discarded tree; the counts are read again by the next refresh.</summary>
    public void Clear() => Rank.Clear();

    bool RanksAbove(OstrandRider a, OstrandRider b, Func<int, int>? seatOf)
    {
        if (Counts[a.Id] != Counts[b.Id]) return Counts[a.Id] > Counts[b.Id];
        return seatOf != null ? seatOf(a.Id) < seatOf(b.Id) : a.Id < b.Id;
    }
}
