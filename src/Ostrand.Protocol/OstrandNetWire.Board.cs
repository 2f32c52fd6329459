using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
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
    /// returns false and leaves the buffer partly written; nothing throws.
    /// </summary>
    public static bool DecodeBoard(string? text, byte[] output)
    {
        if (string.IsNullOrEmpty(text) || text[0] != 'Z') return false;
        var chars = text.AsSpan(1);
        if (!IsStrictBase64(chars)) return false;

        var pool = ArrayPool<byte>.Shared;
        int count = (output.Length + 1) / 2;
        var raw = pool.Rent(Math.Max(1, chars.Length / 4 * 3));
        var packed = pool.Rent(Math.Max(1, count));
        try
        {
            if (!Convert.TryFromBase64Chars(chars, raw, out int written)) return false;
            using var source = new MemoryStream(raw, 0, written, writable: false);
            using var zip = new DeflateStream(source, CompressionMode.Decompress);
            return ReadBoard(zip, packed, output, count);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or FormatException || IsCompressionFailure(e))
        {
            return false;
        }
        finally
        {
            pool.Return(raw);
            pool.Return(packed);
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

        int cells = output.Length, cell = 0, at = 0;
        for (; cell + 8 <= cells; cell += 8, at += 4)
        {
            // Most of a young board is empty: eight empty cells in one write.
            if (BinaryPrimitives.ReadUInt32LittleEndian(packed.AsSpan(at, 4)) == 0)
            {
                BinaryPrimitives.WriteUInt64LittleEndian(output.AsSpan(cell, 8), 0);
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

    /// <summary>Standard alphabet, length a multiple of 4, "=" only as the final fill; no white space.</summary>
    static bool IsStrictBase64(ReadOnlySpan<char> chars)
    {
        if (chars.Length % 4 != 0) return false;
        int fill = 0;
        for (int i = 0; i < chars.Length; i++)
        {
            char c = chars[i];
            if (c == '=')
            {
                fill++;
                continue;
            }
            if (fill > 0) return false;
            if (!(char.IsAsciiLetterOrDigit(c) || c == '+' || c == '/')) return false;
        }
        return fill <= 2;
    }
}
