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
    /// Reads one frame, or null when the stream ended cleanly before its first byte. A length outside
    /// 2..<paramref name="maximum"/>, or a compressed frame where none is allowed, fails with "Frame size"
    /// before its body is read.
    /// </summary>
    public static async ValueTask<Frame?> ReadAsync(Stream stream, byte[] header, int maximum, bool allowCompressed, CancellationToken token)
    {
        if (!await ExactAsync(stream, header, 4, atStart: true, token).ConfigureAwait(false)) return null;
        int length = BinaryPrimitives.ReadInt32LittleEndian(header);
        int size = length == int.MinValue ? -1 : Math.Abs(length);
        if (size < 2 || size > maximum || (length < 0 && !allowCompressed)) throw new IOException("Frame size");
        var body = new byte[size];
        await ExactAsync(stream, body, size, atStart: false, token).ConfigureAwait(false);
        return new Frame(length, body);
    }

    static async ValueTask<bool> ExactAsync(Stream stream, byte[] buffer, int count, bool atStart, CancellationToken token)
    {
        int done = 0;
        while (done < count)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(done, count - done), token).ConfigureAwait(false);
            if (read <= 0)
            {
                if (atStart && done == 0) return false;
                throw new EndOfStreamException();
            }
            done += read;
        }
        return true;
    }

    public static async ValueTask WriteAsync(Stream stream, Frame frame, byte[] header, CancellationToken token)
    {
        BinaryPrimitives.WriteInt32LittleEndian(header, frame.Length);
        await stream.WriteAsync(header.AsMemory(0, 4), token).ConfigureAwait(false);
        await stream.WriteAsync(frame.Body, token).ConfigureAwait(false);
        await stream.FlushAsync(token).ConfigureAwait(false);
    }

    /// <summary>A plain frame of a text.</summary>
    public static Frame Of(string text)
    {
        var body = Utf8.GetBytes(text);
        return new Frame(body.Length, body);
    }
}
