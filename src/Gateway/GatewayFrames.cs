using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Ostrand.Gateway;

/// <summary>
/// Frames as they cross the gateway: read whole, checked against the limits of the side they come
/// from, and written on unchanged, the 4 length bytes and then the body (over a WebSocket these are
/// two binary messages, as the wire itself sends them).
/// </summary>
public static class GatewayFrames
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>One frame: its signed length (negative when the body is raw deflate) and its body.</summary>
    public readonly record struct Frame(int Length, byte[] Body)
    {
        public bool Compressed => Length < 0;
        /// <summary>The body as the room server reads a plain frame.</summary>
        public string Text => Utf8.GetString(Body);
    }

    /// <summary>
    /// Writes one frame. On a byte stream it goes out in one write, so one small frame is one
    /// segment on the network; over a WebSocket the length and the body are two messages.
    /// </summary>
    public static async ValueTask WriteAsync(Stream stream, Frame frame, byte[] header, CancellationToken token)
    {
        if (stream is OstrandNetWire.OstrandWebSocketStream)
        {
            BinaryPrimitives.WriteInt32LittleEndian(header, frame.Length);
            await stream.WriteAsync(header.AsMemory(0, 4), token).ConfigureAwait(false);
            await stream.WriteAsync(frame.Body, token).ConfigureAwait(false);
            return;
        }
        int size = 4 + frame.Body.Length;
        var whole = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            BinaryPrimitives.WriteInt32LittleEndian(whole, frame.Length);
            frame.Body.CopyTo(whole, 4);
            await stream.WriteAsync(whole.AsMemory(0, size), token).ConfigureAwait(false);
            await stream.FlushAsync(token).ConfigureAwait(false);
        }
        finally { ArrayPool<byte>.Shared.Return(whole); }
    }

    /// <summary>A plain frame of a text.</summary>
    public static Frame Of(string text)
    {
        var body = Utf8.GetBytes(text);
        return new Frame(body.Length, body);
    }

    /// <summary>
    /// Reads the frames of one stream through a buffer of its own: several small frames that
    /// arrived together cost one read, not two for each. Whatever it has read ahead stays with it,
    /// so one reader serves a connection from its first frame to its last.
    /// </summary>
    public sealed class Reader(Stream stream)
    {
        readonly byte[] buffer = new byte[8192];
        int start, end;

        /// <summary>
        /// One frame, or null when the stream ended cleanly between frames. A length outside
        /// 2..<paramref name="maximum"/>, or a compressed frame where none is allowed, fails with
        /// "Frame size" before its body is read.
        /// </summary>
        public async ValueTask<Frame?> ReadAsync(int maximum, bool allowCompressed, CancellationToken token)
        {
            if (!await FillAsync(4, atStart: true, token).ConfigureAwait(false)) return null;
            int length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(start, 4));
            int size = length == int.MinValue ? -1 : Math.Abs(length);
            if (size < 2 || size > maximum || (length < 0 && !allowCompressed)) throw new IOException("Frame size");
            start += 4;
            var body = new byte[size];
            int have = Math.Min(size, end - start);
            buffer.AsSpan(start, have).CopyTo(body);
            start += have;
            // The rest of a large body goes straight into it.
            while (have < size)
            {
                int read = await stream.ReadAsync(body.AsMemory(have), token).ConfigureAwait(false);
                if (read <= 0) throw new EndOfStreamException();
                have += read;
            }
            return new Frame(length, body);
        }

        /// <summary>
        /// The next frame if the buffer already holds all of it, without reading: its signed length
        /// and where its body lies in the buffer, valid until the reader is next used. False when
        /// more must be read first, or when the frame is larger than the buffer (<paramref name="size"/>
        /// then tells so, and <see cref="ReadAsync"/> takes it). Fails as <see cref="ReadAsync"/>
        /// does as soon as the length is in.
        /// </summary>
        public bool TryPeek(int maximum, bool allowCompressed, out int length, out ArraySegment<byte> body, out int size)
        {
            length = size = 0;
            body = default;
            if (end - start < 4) return false;
            length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(start, 4));
            size = length == int.MinValue ? -1 : Math.Abs(length);
            if (size < 2 || size > maximum || (length < 0 && !allowCompressed)) throw new IOException("Frame size");
            if (end - start - 4 < size) return false;
            body = new ArraySegment<byte>(buffer, start + 4, size);
            return true;
        }

        /// <summary>Whether a frame of this body size fits in the buffer whole.</summary>
        public bool Fits(int size) => 4 + size <= buffer.Length;

        /// <summary>Passes over the frame <see cref="TryPeek"/> gave.</summary>
        public void Skip(int size) => start += 4 + size;

        /// <summary>
        /// Reads what the stream has next into the buffer, keeping what is unread; false when the
        /// stream ended cleanly between frames.
        /// </summary>
        public ValueTask<bool> ReadMoreAsync(CancellationToken token) => FillAsync(end - start + 1, atStart: true, token);

        // Awaited once per read, at every frame of a connection's life: its state is reused, not allocated each time.
        [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder<>))]
        async ValueTask<bool> FillAsync(int count, bool atStart, CancellationToken token)
        {
            while (end - start < count)
            {
                if (start == end) start = end = 0;
                else if (buffer.Length - start < count)
                {
                    buffer.AsSpan(start, end - start).CopyTo(buffer);
                    end -= start;
                    start = 0;
                }
                int read = await stream.ReadAsync(buffer.AsMemory(end), token).ConfigureAwait(false);
                if (read <= 0)
                {
                    if (atStart && start == end) return false;
                    throw new EndOfStreamException();
                }
                end += read;
            }
            return true;
        }
    }
}
