using System.Buffers;

namespace Ostrand.Protocol;

/// <summary>
/// A growing byte buffer over one array from the shared pool, traded for a larger one as it fills,
/// so that a writer reused for many messages stops allocating once it has seen the largest.
/// </summary>
sealed class PooledBufferWriter : IBufferWriter<byte>
{
    byte[] buffer = ArrayPool<byte>.Shared.Rent(4096);
    int count;

    public ArraySegment<byte> Written => new(buffer, 0, count);

    public void Clear() => count = 0;

    public void Advance(int bytes)
    {
        if (bytes < 0 || count + bytes > buffer.Length) throw new ArgumentOutOfRangeException(nameof(bytes));
        count += bytes;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Grow(ref buffer, count, count + Math.Max(1, sizeHint));
        return buffer.AsMemory(count);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Grow(ref buffer, count, count + Math.Max(1, sizeHint));
        return buffer.AsSpan(count);
    }

    /// <summary>Makes <paramref name="array"/> hold at least <paramref name="needed"/> bytes, keeping the first <paramref name="used"/>.</summary>
    public static void Grow(ref byte[] array, int used, long needed)
    {
        if (needed <= array.Length) return;
        var larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(Array.MaxLength, Math.Max(needed, 2L * array.Length)));
        array.AsSpan(0, used).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(array);
        array = larger;
    }
}
