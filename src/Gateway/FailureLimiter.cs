using System.Net;

namespace Ostrand.Gateway;

/// <summary>
/// Counts the refused room entries (creates and joins) of each remote address per minute; an
/// address past its cap is turned away until the minute is over, so that room numbers, passwords
/// and coupons cannot be tried in bulk. An entry counts from the moment it is taken, before any
/// worker answers it, so entries sent together cannot pass the cap between them; one that is
/// admitted, or never answered, is given back.
/// </summary>
public sealed class FailureLimiter(int perMinute, Func<long>? clock = null)
{
    const int RecordLimit = 100_000;

    sealed class Entry
    {
        public long Minute;
        public int Failed;
        /// <summary>Entries taken and not answered yet.</summary>
        public int Open;
    }

    readonly object gate = new();
    readonly Dictionary<IPAddress, Entry> entries = new();
    readonly Func<long> clock = clock ?? (() => DateTimeOffset.UtcNow.ToUnixTimeSeconds());

    static IPAddress Key(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    /// <summary>
    /// Takes one room entry for the address, or null when its refused and unanswered entries
    /// already reach the cap in this minute. Dispose the entry when it is over.
    /// </summary>
    public Attempt? TryBegin(IPAddress address)
    {
        address = Key(address);
        long minute = clock() / 60;
        lock (gate)
        {
            if (!entries.TryGetValue(address, out var entry))
            {
                if (entries.Count >= RecordLimit) Forget(minute);
                entries[address] = entry = new Entry { Minute = minute };
            }
            if (entry.Minute != minute) (entry.Minute, entry.Failed) = (minute, 0);
            if (entry.Failed + entry.Open >= perMinute) return null;
            entry.Open++;
            return new Attempt(this, address);
        }
    }

    void End(IPAddress address, bool refused)
    {
        long minute = clock() / 60;
        lock (gate)
        {
            if (!entries.TryGetValue(address, out var entry)) return;
            entry.Open--;
            if (entry.Minute != minute) (entry.Minute, entry.Failed) = (minute, 0);
            if (refused) entry.Failed++;
            if (entry.Open == 0 && entry.Failed == 0) entries.Remove(address);
        }
    }

    void Forget(long minute)
    {
        List<IPAddress>? old = null;
        foreach (var (address, entry) in entries)
            if (entry.Open == 0 && entry.Minute != minute) (old ??= new()).Add(address);
        if (old != null) foreach (var address in old) entries.Remove(address);
    }

    /// <summary>One room entry in progress; it ends once, as refused or as given back.</summary>
    public sealed class Attempt(FailureLimiter owner, IPAddress address) : IDisposable
    {
        int done;

        /// <summary>The entry was refused: it stays counted for this minute.</summary>
        public void Failed()
        {
            if (Interlocked.Exchange(ref done, 1) == 0) owner.End(address, refused: true);
        }

        /// <summary>Gives the entry back unless it was refused.</summary>
        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0) owner.End(address, refused: false);
        }
    }
}
