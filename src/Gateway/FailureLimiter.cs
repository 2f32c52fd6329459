using System.Collections.Concurrent;
using System.Net;

namespace Ostrand.Gateway;

/// <summary>
/// Counts the refused room entries (creates and joins) of each remote address per minute; an
/// address past its cap is turned away until the minute is over, so that room numbers, passwords
/// and coupons cannot be tried in bulk.
/// </summary>
public sealed class FailureLimiter(int perMinute, Func<long>? clock = null)
{
    readonly ConcurrentDictionary<IPAddress, (long Minute, int Count)> failures = new();
    readonly Func<long> clock = clock ?? (() => DateTimeOffset.UtcNow.ToUnixTimeSeconds());

    static IPAddress Key(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    /// <summary>The address may still try a room entry in this minute.</summary>
    public bool Allows(IPAddress address)
        => !failures.TryGetValue(Key(address), out var entry) || entry.Minute != clock() / 60 || entry.Count < perMinute;

    public void Failed(IPAddress address)
    {
        long minute = clock() / 60;
        failures.AddOrUpdate(Key(address), _ => (minute, 1), (_, old) => old.Minute == minute ? (minute, old.Count + 1) : (minute, 1));
        if (failures.Count > 100_000)
            foreach (var (key, value) in failures)
                if (value.Minute != minute) failures.TryRemove(key, out _);
    }
}
