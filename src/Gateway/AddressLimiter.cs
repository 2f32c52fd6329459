using System.Collections.Concurrent;
using System.Net;

namespace Ostrand.Gateway;

/// <summary>Caps the open connections of one remote address across both fronts.</summary>
public sealed class AddressLimiter(int limit)
{
    readonly ConcurrentDictionary<IPAddress, int> open = new();

    /// <summary>A lease to release when the connection ends, or null when the address is at its cap.</summary>
    public IDisposable? TryEnter(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        while (true)
        {
            int count = open.GetOrAdd(address, 0);
            if (count >= limit) return null;
            if (open.TryUpdate(address, count + 1, count)) return new Lease(this, address);
        }
    }

    void Leave(IPAddress address)
    {
        while (true)
        {
            int count = open[address];
            if (count <= 1)
            {
                if (open.TryRemove(new KeyValuePair<IPAddress, int>(address, count))) return;
            }
            else if (open.TryUpdate(address, count - 1, count)) return;
        }
    }

    sealed class Lease(AddressLimiter owner, IPAddress address) : IDisposable
    {
        int done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0) owner.Leave(address);
        }
    }
}
