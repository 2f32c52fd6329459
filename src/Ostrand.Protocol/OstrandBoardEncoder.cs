
namespace Ostrand.Protocol;

/// <summary>
/// Encodes board snapshots into buffers it keeps (the packed owners, the deflate output and the
/// text), so that once they have grown to the board's size an encode allocates nothing. A room
/// keeps one and encodes its board once per tick; every peer's frame shares the text. A result
/// stays valid until the encoder's next call. Not thread-safe.
/// </summary>
public sealed class OstrandBoardEncoder
{
    readonly OstrandDeflater deflater = new();
    byte[] packed = [];
    char[] text = [];

    /// <summary>The snapshot text of the board: "Z" and the Base64 of its packed, deflated owners.</summary>
    public ReadOnlySpan<char> Encode(ReadOnlySpan<byte> owner) => Encode(owner, 0);

    /// <summary>
    /// As <see cref="Encode(ReadOnlySpan{byte})"/> for a board <paramref name="width"/> cells wide:
    /// the deflate step then looks for matches only along runs and in the row above, which is
    /// several times faster on land for a few percent more bytes. The text decodes the same way.
    /// </summary>
    public ReadOnlySpan<char> Encode(ReadOnlySpan<byte> owner, int width)
    {
        int count = (owner.Length + 1) / 2;
        if (packed.Length < count) packed = new byte[count];
        var bytes = packed.AsSpan(0, count);
        if (OstrandNetWire.PackOwners(owner, bytes) > OstrandNetWire.MaximumOwner) throw new InvalidDataException("Invalid owner");

        // Compression unavailable or backing off: stored blocks still make a valid raw deflate stream.
        // Packed rows of an odd width alternate in alignment: the row two above is whole bytes back.
        bool compressed = width > 0
            ? OstrandNetWire.TryDeflateRows(deflater, bytes, width % 2 == 0 ? width / 2 : width, out var segment)
            : OstrandNetWire.TryDeflate(deflater, bytes, out segment);
        ArraySegment<byte> deflated = compressed
            ? segment
            : OstrandNetWire.StoreDeflateBlocks(bytes);
        int length = 1 + (deflated.Count + 2) / 3 * 4;
        if (text.Length < length) text = new char[Math.Max(length, text.Length * 2)];
        text[0] = 'Z';
        Convert.TryToBase64Chars(deflated, text.AsSpan(1), out _);
        return text.AsSpan(0, length);
    }

    /// <summary>An encoder from the shared pool, or a new one when all are out.</summary>
    internal static OstrandBoardEncoder Rent() => SharedPool<OstrandBoardEncoder>.Rent();

    /// <summary>Gives an encoder back; beyond one per processor the pool lets it go.</summary>
    internal static void Return(OstrandBoardEncoder encoder) => SharedPool<OstrandBoardEncoder>.Return(encoder);
}
