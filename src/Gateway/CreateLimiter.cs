using System.Net;

namespace Ostrand.Gateway;

/// <summary>
/// Bounds the rooms one remote address starts through this gateway: the creates it holds open at
/// once (each is a waiting room on a worker) and the creates it makes in a minute, so that no one
/// address fills a worker's seats or its list of held rooms.
/// </summary>
public sealed class CreateLimiter(int heldPerAddress, int perMinute, Func<long>? clock = null)
{
    const int RecordLimit = 100_000;

    sealed class Entry
    {
        public long Minute;
        public int Made;
        public int Held;
    }

    readonly object gate = new();
    readonly Dictionary<IPAddress, Entry> entries = new();
    readonly Func<long> clock = clock ?? (() => DateTimeOffset.UtcNow.ToUnixTimeSeconds());

    /// <summary>
    /// Takes one create for the address, counted at once against both bounds; null when either is
    /// reached. The lease holds its room until it is disposed, when the creator's connection ends.
    /// </summary>
    public IDisposable? TryTake(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        long minute = clock() / 60;
        lock (gate)
        {
            if (!entries.TryGetValue(address, out var entry))
            {
                if (entries.Count >= RecordLimit) Forget(minute);
                entries[address] = entry = new Entry { Minute = minute };
            }
            if (entry.Minute != minute) (entry.Minute, entry.Made) = (minute, 0);
            if (entry.Held >= heldPerAddress || entry.Made >= perMinute) return null;
            entry.Held++;
            entry.Made++;
            return new Lease(this, address);
        }
    }

    void Release(IPAddress address)
    {
        lock (gate)
        {
            if (entries.TryGetValue(address, out var entry)) entry.Held--;
        }
    }

    void Forget(long minute)
    {
        List<IPAddress>? old = null;
        foreach (var (address, entry) in entries)
            if (entry.Held == 0 && entry.Minute != minute) (old ??= new()).Add(address);
        if (old != null) foreach (var address in old) entries.Remove(address);
    }

    sealed class Lease(CreateLimiter owner, IPAddress address) : IDisposable
    {
        int done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0) owner.Release(address);
        }
    }
}
