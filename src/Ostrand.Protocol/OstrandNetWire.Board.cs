using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Ostrand.Protocol;

// The board snapshot: "Z" + Base64 of a raw deflate stream whose content is the owner table packed
// two cells per byte (even cell in the low four bits). Owners are 0 to 8; 9 to 15 are invalid.
public sealed partial class OstrandNetWire
{
    const int StoredBlockLimit = 65535;
    internal const byte MaximumOwner = 8;

    /// <summary>Packs, compresses and Base64-encodes a board; an owner above 8 is the data error "Invalid owner".</summary>
    public static string EncodeBoard(ReadOnlySpan<byte> owner) => EncodeBoard(owner, 0);

    /// <summary>As <see cref="EncodeBoard(ReadOnlySpan{byte})"/> for a board of rows <paramref name="width"/> cells long (faster; the same format).</summary>
    public static string EncodeBoard(ReadOnlySpan<byte> owner, int width)
    {
        var encoder = OstrandBoardEncoder.Rent();
        try { return new string(encoder.Encode(owner, width)); }
        finally { OstrandBoardEncoder.Return(encoder); }
    }

    /// <summary>
    /// Two cells per byte, even cell in the low four bits; packed holds (owner.Length + 1) / 2 bytes.
    /// Returns the largest owner seen, so that packing also checks the owners in the same pass.
    /// </summary>
    internal static int PackOwners(ReadOnlySpan<byte> owner, Span<byte> packed)
    {
        int pairs = owner.Length / 2, p = 0, largest = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // PERF: 64 cells a step: each little-endian pair (even | odd << 8) becomes even | odd << 4.
            ref byte source = ref MemoryMarshal.GetReference(owner);
            ref byte target = ref MemoryMarshal.GetReference(packed);
            var low = Vector256.Create((ushort)0x000F);
            var high = Vector256.Create((ushort)0x00F0);
            var most = Vector256<byte>.Zero;
            for (; p + 32 <= pairs; p += 32)
            {
                var a = Vector256.LoadUnsafe(ref source, (nuint)(2 * p));
                var b = Vector256.LoadUnsafe(ref source, (nuint)(2 * p + 32));
                most = Vector256.Max(most, Vector256.Max(a, b));
                var ja = (a.AsUInt16() & low) | ((a.AsUInt16() >> 4) & high);
                var jb = (b.AsUInt16() & low) | ((b.AsUInt16() >> 4) & high);
                Vector256.Narrow(ja, jb).StoreUnsafe(ref target, (nuint)p);
            }
            for (int lane = 0; lane < Vector256<byte>.Count; lane++) largest = Math.Max(largest, most.GetElement(lane));
        }
        for (; p < pairs; p++)
        {
            byte even = owner[2 * p], odd = owner[2 * p + 1];
            largest = Math.Max(largest, Math.Max(even, odd));
            packed[p] = (byte)(even | (odd << 4));
        }
        if ((owner.Length & 1) != 0)
        {
            packed[pairs] = owner[^1];
            largest = Math.Max(largest, owner[^1]);
        }
        return largest;
    }

    /// <summary>A raw deflate stream of stored (uncompressed) blocks of at most 65,535 bytes; 5 bytes of header each.</summary>
    public static byte[] StoreDeflateBlocks(ReadOnlySpan<byte> bytes)
    {
        int blocks = Math.Max(1, (bytes.Length + StoredBlockLimit - 1) / StoredBlockLimit);
        var output = new byte[bytes.Length + 5 * blocks];
        int read = 0, at = 0;
        for (int b = 0; b < blocks; b++)
        {
            int length = Math.Min(StoredBlockLimit, bytes.Length - read);
            output[at] = (byte)(b == blocks - 1 ? 1 : 0);
            BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(at + 1), (ushort)length);
            BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(at + 3), (ushort)~length);
            bytes.Slice(read, length).CopyTo(output.AsSpan(at + 5));
            read += length;
            at += 5 + length;
        }
        return output;
    }

    /// <summary>
    /// Decodes a snapshot into <paramref name="output"/> (one owner per cell). Any malformed input
    /// returns false and leaves the buffer partly written; nothing throws. Once the pooled inflater's
    /// buffers have grown to the board's size, a decode allocates nothing.
    /// </summary>
    public static bool DecodeBoard(string? text, byte[] output)
    {
        if (string.IsNullOrEmpty(text) || text[0] != 'Z') return false;
        var chars = text.AsSpan(1);
        if (!IsStrictBase64(chars)) return false;

        int count = (output.Length + 1) / 2;
        var inflater = SharedPool<OstrandInflater>.Rent();
        try
        {
            var raw = inflater.Input(chars.Length / 4 * 3);
            if (!Convert.TryFromBase64Chars(chars, raw, out int written)) return false;
            // Exactly the packed table: a stream that decodes to fewer bytes, or to more, is refused.
            return inflater.Inflate(written, count) == count && UnpackOwners(inflater.Output(count), output);
        }
        finally
        {
            SharedPool<OstrandInflater>.Return(inflater);
        }
    }

    /// <summary>As <see cref="DecodeBoard(string?, byte[])"/> for a snapshot given as its UTF-8 text.</summary>
    public static bool DecodeBoard(ReadOnlySpan<byte> text, byte[] output)
    {
        if (!IsBoardText(text)) return false;
        var chars = text[1..];
        int count = (output.Length + 1) / 2;
        var inflater = SharedPool<OstrandInflater>.Rent();
        try
        {
            var raw = inflater.Input(chars.Length / 4 * 3);
            if (System.Buffers.Text.Base64.DecodeFromUtf8(chars, raw, out _, out int written) != OperationStatus.Done) return false;
            return inflater.Inflate(written, count) == count && UnpackOwners(inflater.Output(count), output);
        }
        finally
        {
            SharedPool<OstrandInflater>.Return(inflater);
        }
    }

    /// <summary>Reads exactly <paramref name="count"/> packed bytes (no more, no fewer) and unpacks them into the owners.</summary>
    public static bool ReadBoard(Stream zip, byte[] packed, byte[] output, int count)
    {
        int have = 0;
        while (have < count)
        {
            int read = zip.Read(packed, have, count - have);
            if (read <= 0) return false;
            have += read;
        }
        Span<byte> extra = stackalloc byte[1];
        if (zip.Read(extra) > 0) return false;
        return UnpackOwners(packed.AsSpan(0, count), output);
    }

    /// <summary>
    /// Unpacks two cells per byte, even cell from the low four bits, into every cell of
    /// <paramref name="output"/>; false when any owner is above 8.
    /// </summary>
    internal static bool UnpackOwners(ReadOnlySpan<byte> packed, Span<byte> output)
    {
        int cells = output.Length, cell = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // PERF: 64 cells a step: each byte b widens to the pair (b & 15, b >> 4) as b & 15 | (b & 0xF0) << 4.
            ref byte source = ref MemoryMarshal.GetReference(packed);
            ref byte target = ref MemoryMarshal.GetReference(output);
            var low = Vector256.Create((ushort)0x000F);
            var high = Vector256.Create((ushort)0x0F00);
            var most = Vector256<byte>.Zero;
            for (; cell + 64 <= cells; cell += 64)
            {
                var (first, second) = Vector256.Widen(Vector256.LoadUnsafe(ref source, (nuint)(cell / 2)));
                var a = ((first & low) | ((first << 4) & high)).AsByte();
                var b = ((second & low) | ((second << 4) & high)).AsByte();
                most = Vector256.Max(most, Vector256.Max(a, b));
                a.StoreUnsafe(ref target, (nuint)cell);
                b.StoreUnsafe(ref target, (nuint)(cell + 32));
            }
            if (Vector256.GreaterThanAny(most, Vector256.Create(MaximumOwner))) return false;
        }
        for (; cell + 8 <= cells; cell += 8)
        {
            int at = cell / 2;
            // Most of a young board is empty: eight empty cells in one write.
            if (BinaryPrimitives.ReadUInt32LittleEndian(packed.Slice(at, 4)) == 0)
            {
                BinaryPrimitives.WriteUInt64LittleEndian(output.Slice(cell, 8), 0);
                continue;
            }
            for (int k = 0; k < 4; k++)
            {
                byte b = packed[at + k];
                if ((b & 15) > MaximumOwner || b >= 0x90) return false;
                output[cell + 2 * k] = (byte)(b & 15);
                output[cell + 2 * k + 1] = (byte)(b >> 4);
            }
        }
        for (; cell < cells; cell++)
        {
            byte b = packed[cell >> 1];
            int value = (cell & 1) == 0 ? b & 15 : b >> 4;
            if (value > MaximumOwner) return false;
            output[cell] = (byte)value;
        }
        return true;
    }

    /// <summary>The form of a snapshot: "Z" and strict Base64; its content is checked when it is decoded.</summary>
    public static bool IsBoardText(string? text) => !string.IsNullOrEmpty(text) && text[0] == 'Z' && IsStrictBase64(text.AsSpan(1));

    static readonly SearchValues<char> Base64Alphabet = SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/");
    static readonly SearchValues<byte> Base64Bytes = SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/"u8);

    /// <summary>The form of a snapshot given as UTF-8: "Z" and strict Base64, as <see cref="IsBoardText(string?)"/>.</summary>
    public static bool IsBoardText(ReadOnlySpan<byte> text)
    {
        if (text.IsEmpty || text[0] != (byte)'Z') return false;
        var chars = text[1..];
        if (chars.Length % 4 != 0) return false;
        int fill = chars.EndsWith("=="u8) ? 2 : chars.EndsWith("="u8) ? 1 : 0;
        return !chars[..^fill].ContainsAnyExcept(Base64Bytes);
    }

    /// <summary>Standard alphabet, length a multiple of 4, "=" only as the final fill; no white space.</summary>
    static bool IsStrictBase64(ReadOnlySpan<char> chars)
    {
        if (chars.Length % 4 != 0) return false;
        int fill = chars.EndsWith("==") ? 2 : chars.EndsWith('=') ? 1 : 0;
        return !chars[..^fill].ContainsAnyExcept(Base64Alphabet);
    }
}
