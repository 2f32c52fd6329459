/*
 * Adapts a WebSocket to Stream through the Memory-based ReadAsync and WriteAsync alone; the
 * synchronous Read and Write throw, and the inherited byte-array async overloads end in them. A
 * close message becomes end of stream, and a WebSocketException becomes an IOException. Disposal
 * is not overridden, so disposing the stream leaves the socket to its owner.
 */
using System.Net.WebSockets;

namespace Ostrand.Gateway;

/// <summary>
/// An accepted WebSocket as one byte stream, as the wire's own WebSocket stream reads it, but
/// asynchronous so that waiting connections hold no thread: reads take binary message parts and
/// ignore their boundaries, each write is one complete binary message.
/// </summary>
public sealed class GatewaySocketStream(WebSocket socket) : Stream
{
    /// <summary>
    /// Milliseconds one whole write may take.
    /// </summary>
    const int SendTimeout = 3000;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }
    /// <summary>
    /// Nothing is buffered here, since WriteAsync hands its bytes straight to the socket.
    /// </summary>
    public override void Flush() { }
    public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // For an empty buffer, 0 does not mean end of stream.
        if (buffer.Length == 0) return 0;
        while (true)
        {
            ValueWebSocketReceiveResult result;
            try { result = await socket.ReceiveAsync(buffer, cancellationToken).ConfigureAwait(false); }
            catch (WebSocketException e) { throw new IOException("WebSocket read failed", e); }
            if (result.MessageType == WebSocketMessageType.Close) return 0;
            if (result.MessageType != WebSocketMessageType.Binary) throw new IOException("WebSocket message type");
            // An empty part must loop, because returning 0 would look like the end: parts of 0 and
            // 5 bytes give one read of 5.
            if (result.Count > 0) return result.Count;
        }
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // Ends on the caller's token or the time limit; either surfaces as
        // OperationCanceledException, not IOException.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(SendTimeout);
        try { await socket.SendAsync(buffer, WebSocketMessageType.Binary, true, timeout.Token).ConfigureAwait(false); }
        catch (WebSocketException e) { throw new IOException("WebSocket write failed", e); }
    }
}
