/*
 * Converts between WAVE bytes and interleaved float samples, where 1 is full scale. Both readers
 * end in the span overload, which first walks the chunks to collect the format fields and the
 * sample bytes, and only then validates and decodes them into an AudioClip. Writing goes the other
 * way: a fixed 44-byte header, then each sample through ToPcm16. The methods share no state, and
 * the caller keeps ownership of the streams passed in.
 */
using System.Buffers.Binary;

namespace Ostrand.Engine.Audio;

/// <summary>RIFF WAVE reading (16-bit and float PCM, mono or stereo) and 16-bit writing.</summary>
public static class WavFile
{
    /// <summary>
    /// Limits what the stream overload buffers; the check runs before each block is stored, so a
    /// stream of unknown length is stopped while it is still being read.
    /// </summary>
    const int MaxBytes = 64 * 1024 * 1024;

    /// <summary>Reads a whole WAVE file; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static AudioClip Read(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > MaxBytes) throw new InvalidDataException("WAVE file too large");
            buffer.Write(chunk, 0, read);
        }
        // GetBuffer avoids a second copy, but its array can be longer than what was written, so
        // the span is cut to Length.
        return Read(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), name);
    }

    public static AudioClip Read(ReadOnlySpan<byte> bytes, string name)
    {
        // Bytes 4 to 7 hold the RIFF size, which is not checked; the walk below is bounded by the
        // real length instead.
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a RIFF WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveFormat = false, haveData = false;
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(at + 4, 4));
            at += 8;
            if (size > (uint)(bytes.Length - at)) size = (uint)(bytes.Length - at); // a truncated last chunk reads what is there
            var body = bytes.Slice(at, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) throw new InvalidDataException("WAVE format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // 0xFFFE marks the extensible format, whose actual encoding is in the first two
                // bytes of the sub-format field at offset 24.
                if (format == 0xFFFE && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Only remembered here, since decoding needs the format, which may come in a later
                // chunk; if data repeats, the last one wins.
                data = body;
                haveData = true;
            }
            // Chunks are padded to even length: a size of 5 advances by 6.
            at += (int)size + (int)(size & 1);
        }
        if (!haveFormat || !haveData) throw new InvalidDataException("WAVE file without format or data");
        if (channels is not (1 or 2)) throw new InvalidDataException($"Unsupported WAVE channel count {channels}");
        if (rate is < 1000 or > 192000) throw new InvalidDataException($"Unsupported WAVE sample rate {rate}");

        float[] samples;
        if (format == 1 && bits == 16)
        {
            // Dividing before multiplying drops an incomplete last frame: 7 bytes of stereo give 3
            // samples, 1 frame, so 2 floats.
            samples = new float[data.Length / 2 / channels * channels];
            for (int i = 0; i < samples.Length; i++)
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2)) / 32768f;
        }
        else if (format == 3 && bits == 32)
        {
            samples = new float[data.Length / 4 / channels * channels];
            for (int i = 0; i < samples.Length; i++)
            {
                float v = BinaryPrimitives.ReadSingleLittleEndian(data.Slice(i * 4, 4));
                // NaN and infinities become silence, because Clamp would let NaN through.
                samples[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
            }
        }
        else throw new InvalidDataException($"Unsupported WAVE encoding {format}/{bits} bits");
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>Writes interleaved float samples as 16-bit PCM.</summary>
    public static void Write(Stream stream, ReadOnlySpan<float> samples, int channels, int rate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels));
        int dataBytes = samples.Length * 2;
        var header = new byte[44];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), 36 + dataBytes);
        "WAVE"u8.CopyTo(header.AsSpan(8));
        "fmt "u8.CopyTo(header.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(34), 16);
        "data"u8.CopyTo(header.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40), dataBytes);
        stream.Write(header);
        var body = new byte[dataBytes];
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(body.AsSpan(i * 2), ToPcm16(samples[i]));
        stream.Write(body);
    }

    public static void Write(string path, ReadOnlySpan<float> samples, int channels, int rate)
    {
        using var memory = new MemoryStream();
        Write(memory, samples, channels, rate);
        // The file is touched only once the whole image exists in memory, so a rejected channel
        // count leaves the path alone.
        AtomicFile.WriteAllBytes(path, memory.ToArray());
    }

    internal static short ToPcm16(float v)
    {
        if (!float.IsFinite(v)) return 0;
        // Scaling by 32767 maps 1 to 32767 and -1 to -32767; louder input is clamped, so -2 gives
        // -32768 instead of wrapping in the cast. Read divides by 32768, so a round trip comes
        // back very slightly quieter.
        return (short)Math.Clamp((int)MathF.Round(v * 32767f), -32768, 32767);
    }
}
