using System.Collections.Concurrent;

namespace Ostrand.Protocol;

/// <summary>A small process-wide pool of reusable workers: at most one per processor is kept.</summary>
static class SharedPool<T> where T : class, new()
{
    static readonly ConcurrentQueue<T> Pool = new();
    static readonly int Limit = Environment.ProcessorCount;
    static int pooled;

    /// <summary>One from the pool, or a new one when all are out.</summary>
    public static T Rent()
    {
        if (!Pool.TryDequeue(out var item)) return new T();
        Interlocked.Decrement(ref pooled);
        return item;
    }

    /// <summary>Gives one back; beyond one per processor the pool lets it go.</summary>
    public static void Return(T item)
    {
        if (Interlocked.Increment(ref pooled) > Limit)
        {
            Interlocked.Decrement(ref pooled);
            return;
        }
        Pool.Enqueue(item);
    }
}
