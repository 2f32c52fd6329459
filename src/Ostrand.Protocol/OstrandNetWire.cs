using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.IO.Compression;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace Ostrand.Protocol;

/// <summary>
/// One framed two-way connection carrying whole JSON texts. A frame is a 4-byte little-endian
/// signed length (negative when the body is raw deflate) and the UTF-8 body. Reading and writing
/// are asynchronous and hold no thread while they wait: many wires share the thread pool instead
/// of two threads each. The owner drains <see cref="Incoming"/> and calls <see cref="Send"/>.
/// A polled wire (a room server's peer) has no reader of its own: its owner's loop reads it with
/// <see cref="Poll"/> or <see cref="PollAll"/>.
/// The limits given at construction choose the role: a maximum above 2048 bytes is a client
/// connection, 2048 or less a room-server peer.
/// </summary>
public sealed partial class OstrandNetWire : IDisposable
{
    /// <summary>The protocol version every record carries.</summary>
    public const int Version = 8;

    public const int DefaultPort = 27818;

    public const int ClientMaximum = 8 * 1024 * 1024;
    public const int ClientCompressionThreshold = 4096;
    public const int PeerMaximum = 2048;
    public const int PeerCompressionThreshold = 1024;

    /// <summary>The leave command, written by hand: only version and type.</summary>
    public const string LeaveText = "{\"version\":8,\"type\":\"leave\"}";

    const int ClientBacklog = 16;
    const int PeerBacklog = 64;
    const int OrderedLimit = 32;
    const int InflateChunk = 8192;
    const int SendTimeout = 3000;
    const int TcpConnectTimeout = 3000;
    const int WebSocketConnectTimeout = 6000;
    const int ReaderPause = 10;
    const int PeerInbox = 4096;
    const int ClientInbox = 65536;
    const int KeptTextSize = 1 << 20;

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Received message texts, oldest first; filled by the reader, drained by the owner. A wire made
    /// to receive bytes leaves it empty and hands its frames out through <see cref="TryReceive"/>.
    /// </summary>
    public readonly ConcurrentQueue<string> Incoming = new();
    // A wire made to receive bytes: its frames as UTF-8 in buffers the owner hands back, and those buffers.
    readonly bool receiveBytes;
    readonly ConcurrentQueue<OstrandNetText> received = new();
    readonly ConcurrentQueue<OstrandNetText> spare = new();
    readonly ConcurrentQueue<string> control = new();
    readonly IDisposable connection;
    readonly Stream stream;
    readonly int maximum;
    readonly int compressionThreshold;
    readonly byte[] header = new byte[4];
    // A write that has not finished within 3 s closes the wire, whatever the stream is.
    readonly CancellationTokenSource writeTimeout = new();
    // The newest replaceable send: a text, or a state frame record turned into text only when written.
    object? latest;
    int closed;
    int closeAfterWrite;
    // 1 while a write loop runs; whoever sets it runs the loop, so frames never interleave.
    int writing;
    // A polled wire's socket, and the bytes read from it that do not yet make a whole frame.
    readonly Socket? polled;
    byte[]? pollInbox;
    int pollStart, pollEnd;

    // Shared by every wire of the process: after a deflate engine failure nobody compresses for a second.
    static long retryCompressionAt;
    static int compressionFailures;

    /// <summary>
    /// A wire over a connected TCP client: no Nagle delay, sends time out after 3 s. With
    /// <paramref name="receiveBytes"/> received frames come out of <see cref="TryReceive"/> as UTF-8, not as texts.
    /// </summary>
    public OstrandNetWire(TcpClient client, int maximum, int compressionThreshold, bool receiveBytes = false)
        : this(PrepareTcp(client), client, maximum, compressionThreshold, receiveBytes) { }

    /// <summary>A wire over any byte stream; disposing <paramref name="connection"/> closes it.</summary>
    public OstrandNetWire(Stream stream, IDisposable connection, int maximum, int compressionThreshold, bool receiveBytes = false)
        : this(stream, connection, maximum, compressionThreshold, receiveBytes, null) { }

    OstrandNetWire(Stream stream, IDisposable connection, int maximum, int compressionThreshold, bool receiveBytes, Socket? polled)
    {
        this.stream = stream;
        this.connection = connection;
        this.maximum = maximum;
        this.compressionThreshold = compressionThreshold;
        this.receiveBytes = receiveBytes;
        this.polled = polled;
        writeTimeout.Token.UnsafeRegister(static wire => ((OstrandNetWire)wire!).Dispose(), this);
        // The loops run on the pool, never on the constructing or sending thread.
        if (polled == null) ThreadPool.UnsafeQueueUserWorkItem(static wire => _ = wire.ReadLoop(), this, preferLocal: false);
    }

    /// <summary>
    /// A room server's peer over a connected TCP client, read only by <see cref="Poll"/>: a frame
    /// that arrives wakes no thread, and the owner's loop takes whatever came since its last turn.
    /// Writing is as on any wire. The limits must be a peer's (at most 2048 bytes a frame).
    /// </summary>
    public static OstrandNetWire Polled(TcpClient client, int maximum, int compressionThreshold)
    {
        if (maximum > PeerMaximum) throw new ArgumentOutOfRangeException(nameof(maximum), "Only a peer's wire is polled");
        var stream = PrepareTcp(client);
        // After the stream is made (it refuses a socket that does not block): reads then return at once.
        client.Client.Blocking = false;
        return new OstrandNetWire(stream, client, maximum, compressionThreshold, false, client.Client);
    }

    static Stream PrepareTcp(TcpClient client)
    {
        client.NoDelay = true;
        client.SendTimeout = SendTimeout;
        return client.GetStream();
    }

    bool IsClient => maximum > PeerMaximum;

    /// <summary>Whether received frames come out of <see cref="TryReceive"/> rather than <see cref="Incoming"/>.</summary>
    public bool ReceivesBytes => receiveBytes;

    /// <summary>
    /// The oldest received frame of a wire made to receive bytes, as its UTF-8 text. The buffer is
    /// the owner's until it hands it back with <see cref="Recycle"/>; the reader then fills it again.
    /// </summary>
    public bool TryReceive([NotNullWhen(true)] out OstrandNetText? text) => received.TryDequeue(out text);

    /// <summary>Hands a frame's buffer from <see cref="TryReceive"/> back for a later frame; the owner must not read it afterwards.</summary>
    public void Recycle(OstrandNetText text)
    {
        // One large frame does not keep its buffer for the rest of the connection.
        if (text.Capacity <= KeptTextSize) spare.Enqueue(text);
    }

    /// <summary>Frames received and not yet taken by the owner, from whichever of the two it takes them.</summary>
    public int Backlog => receiveBytes ? received.Count : Incoming.Count;

    /// <summary>Whether <see cref="Dispose"/> has run.</summary>
    public bool Closed => Interlocked.CompareExchange(ref closed, 0, 0) == 1;

    /// <summary>Failed compressions since the process started.</summary>
    public static int CompressionFailures => Volatile.Read(ref compressionFailures);

    /// <summary>The room server's TCP port from an option's value: plain digits 1024..65535, else 27818.</summary>
    public static int ParsePort(string? value)
        => TryDigits(value, out var port) && port is >= 1024 and <= 65535 ? port : DefaultPort;

    /// <summary>
    /// A number written as decimal digits only (no sign, no white space), as ports and tiers are
    /// given on the command line and in addresses; leading zeros are digits too.
    /// </summary>
    public static bool TryDigits(string? text, out int value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var c in text)
            if (c is < '0' or > '9') return false;
        var digits = text.TrimStart('0');
        if (digits.Length > 9) return false; // beyond every number these texts may hold
        value = digits.Length == 0 ? 0 : int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>
    /// Hands one text to the writer. Replaceable texts (<paramref name="snapshot"/>) share one slot
    /// and only the newest is written; ordered texts are never dropped, but a wire with more than
    /// 32 of them waiting is stuck and is closed.
    /// </summary>
    public void Send(string text, bool snapshot) => Offer(text, snapshot);

    /// <summary>
    /// Hands a state frame to the writer as a replaceable send, as its text would go. The writer
    /// makes the text only for a frame still the newest when it writes, away from the caller's
    /// thread; the caller must not change the record afterwards.
    /// </summary>
    public void Send(OstrandNetFrame frame) => Offer(frame, snapshot: true);

    /// <summary>
    /// As <see cref="Send(OstrandNetFrame)"/> for a peer's frame of a room's shared frame: what its
    /// room's peers share is written and compressed once for all of them.
    /// </summary>
    public void Send(OstrandPeerFrame frame) => Offer(frame, snapshot: true);

    /// <summary>
    /// As <see cref="Send(OstrandPeerFrame)"/>, but the writer is started by <see cref="WriteAll"/>:
    /// the caller hands out a whole room's frames, then has them written in one wake-up.
    /// </summary>
    public void Post(OstrandPeerFrame frame)
    {
        if (Closed) return;
        Interlocked.Exchange(ref latest, frame);
    }

    /// <summary>
    /// Runs the writers of <paramref name="wires"/> that are not running, one after another on one
    /// pool thread: a write that the socket takes at once costs no wake-up of its own, and one
    /// that has to wait goes on by itself. A wire whose writer runs already writes its newest frame
    /// on its own.
    /// </summary>
    public static void WriteAll(OstrandNetWire[] wires)
    {
        if (wires.Length == 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static batch =>
        {
            foreach (var wire in batch)
                if (wire.Waiting && Interlocked.CompareExchange(ref wire.writing, 1, 0) == 0) _ = wire.WriteLoop();
        }, wires, preferLocal: false);
    }

    void Offer(object item, bool snapshot)
    {
        if (Closed) return;
        if (snapshot)
        {
            Interlocked.Exchange(ref latest, item);
        }
        else
        {
            if (control.Count > OrderedLimit)
            {
                Dispose();
                return;
            }
            control.Enqueue((string)item);
        }
        KickWriter();
    }

    /// <summary>Sends the leave command and closes once everything ordered has been written.</summary>
    public void SendLeaveAndClose()
    {
        if (Closed) return;
        Send(LeaveText, snapshot: false);
        Interlocked.Exchange(ref closeAfterWrite, 1);
        KickWriter();
    }

    /// <summary>Closes the wire; idempotent and callable from any thread.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref closed, 1) == 1) return;
        try { connection.Dispose(); }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or WebSocketException or InvalidOperationException) { }
    }

    /// <summary>
    /// Opens a client connection as a secure WebSocket to a "wss://" address (which carries its own
    /// port); waits up to 6 s. Which addresses are WebSocket addresses is the caller's rule.
    /// </summary>
    public static OstrandNetWire ConnectWebSocket(Uri address, bool receiveBytes = false)
    {
        var socket = new ClientWebSocket();
        if (CertificateCheck is { } check) socket.Options.RemoteCertificateValidationCallback = check;
        try
        {
            using var timeout = new CancellationTokenSource(WebSocketConnectTimeout);
            WaitOnWireThread(socket.ConnectAsync(address, timeout.Token));
            return new OstrandNetWire(new OstrandWebSocketStream(socket), socket, ClientMaximum, ClientCompressionThreshold, receiveBytes);
        }
        catch (Exception e)
        {
            socket.Dispose();
            if (WebSocketFailure(e)) throw new IOException("WebSocket connection failed", e);
            throw;
        }
    }

    /// <summary>
    /// How the server certificate of a WebSocket connection is checked; null (the default) is the
    /// system's own validation. The game sets this to pin a local gateway's certificate.
    /// </summary>
    public static System.Net.Security.RemoteCertificateValidationCallback? CertificateCheck { get; set; }

    // Connecting runs on the caller's background thread, never the main thread, and so do the
    // WebSocket stream's blocking reads and writes; the socket calls they need exist only as
    // tasks: those threads wait for them here.
#pragma warning disable RS0030
    static void WaitOnWireThread(Task task) => task.GetAwaiter().GetResult();
    static void WaitOnWireThread(ValueTask task) => task.AsTask().GetAwaiter().GetResult();
    static T WaitOnWireThread<T>(ValueTask<T> task) => task.AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030

    /// <summary>Opens a client connection over TCP; waits up to 3 s, then fails with a socket error.</summary>
    public static OstrandNetWire ConnectTcp(string host, int port, bool receiveBytes = false)
    {
        var client = new TcpClient();
        try
        {
            using var timeout = new CancellationTokenSource(TcpConnectTimeout);
            try { WaitOnWireThread(client.ConnectAsync(host, port, timeout.Token)); }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                throw new SocketException((int)SocketError.TimedOut);
            }
            return new OstrandNetWire(client, ClientMaximum, ClientCompressionThreshold, receiveBytes);
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Raw deflate, or null when compression failed (memory ran out) or is inside its one-second
    /// back-off after a failure.
    /// </summary>
    public static byte[]? TryDeflate(ReadOnlySpan<byte> bytes)
    {
        var encoder = OstrandNetEncoder.Rent();
        try { return TryDeflate(encoder.Deflater, bytes, out var packed) ? packed.ToArray() : null; }
        finally { OstrandNetEncoder.Return(encoder); }
    }

    /// <summary>Raw deflate into the deflater's own buffer; false as <see cref="TryDeflate(ReadOnlySpan{byte})"/> gives null.</summary>
    internal static bool TryDeflate(OstrandDeflater deflater, ReadOnlySpan<byte> bytes, out ArraySegment<byte> packed)
        => TryDeflate(deflater, bytes, bytes.Length, bytes.Length, out packed);

    /// <summary>As above, with the bytes from literalStart to literalEnd coded as literals only.</summary>
    internal static bool TryDeflate(OstrandDeflater deflater, ReadOnlySpan<byte> bytes, int literalStart, int literalEnd, out ArraySegment<byte> packed)
        => TryDeflate(deflater, bytes, literalStart, literalEnd, -1, out packed);

    /// <summary>As above for a packed board: matches only along runs and the row rowDistance bytes back.</summary>
    internal static bool TryDeflateRows(OstrandDeflater deflater, ReadOnlySpan<byte> bytes, int rowDistance, out ArraySegment<byte> packed)
        => TryDeflate(deflater, bytes, bytes.Length, bytes.Length, rowDistance, out packed);

    static bool TryDeflate(OstrandDeflater deflater, ReadOnlySpan<byte> bytes, int literalStart, int literalEnd, int rowDistance, out ArraySegment<byte> packed)
    {
        packed = default;
        long now = MonotonicClock();
        if (now < Interlocked.Read(ref retryCompressionAt)) return false;
        try
        {
            if (DeflateFault is { } fault) throw fault;
            packed = rowDistance >= 0 ? deflater.CompressRows(bytes, rowDistance) : deflater.Compress(bytes, literalStart, literalEnd);
            return true;
        }
        catch (Exception e) when (IsCompressionFailure(e))
        {
            CompressionFailed(now, e);
            return false;
        }
    }

    /// <summary>
    /// As above for a peer's frame: the room's shared code (made by the first to need it) with the
    /// peer's own values. Null in <paramref name="coded"/> when the code cannot carry this peer's
    /// values: the frame is then compressed whole.
    /// </summary>
    internal static bool TryDeflateShared(OstrandNetEncoder encoder, OstrandRoomFrame room, int variant, ReadOnlySpan<byte> holes, ReadOnlySpan<int> holeStart, out bool coded, out ArraySegment<byte> packed)
    {
        packed = default;
        coded = false;
        long now = MonotonicClock();
        if (now < Interlocked.Read(ref retryCompressionAt)) return false;
        try
        {
            if (DeflateFault is { } fault) throw fault;
            coded = encoder.Deflater.CompressShared(room.Code(variant, encoder, holes, holeStart), holes, holeStart, out packed);
            return true;
        }
        catch (Exception e) when (IsCompressionFailure(e))
        {
            CompressionFailed(now, e);
            return false;
        }
    }

    static void CompressionFailed(long now, Exception e)
    {
        Interlocked.Exchange(ref retryCompressionAt, now + Stopwatch.Frequency);
        if (Interlocked.Increment(ref compressionFailures) == 1)
            OstrandProtocolLog.Warning("OSTRAND_DEFLATE_FALLBACK " + e.GetType().Name);
    }

    /// <summary>Test seams: the monotonic clock in <see cref="Stopwatch"/> ticks, and a failure the deflate engine raises.</summary>
    internal static Func<long> MonotonicClock = Stopwatch.GetTimestamp;
    internal static Exception? DeflateFault;

    /// <summary>Back to a fresh process: compression on again, no failures counted, the real clock and no injected fault.</summary>
    public static void ResetCompression()
    {
        MonotonicClock = Stopwatch.GetTimestamp;
        DeflateFault = null;
        Interlocked.Exchange(ref retryCompressionAt, 0);
        Interlocked.Exchange(ref compressionFailures, 0);
    }

    /// <summary>Failures of a WebSocket: protocol, cancellation or time-out, wrong state, unsupported, handshake.</summary>
    public static bool WebSocketFailure(Exception? e)
        => e is WebSocketException or OperationCanceledException or TimeoutException or InvalidOperationException
            or NotSupportedException or HttpRequestException;

    /// <summary>Failures of a deflate engine itself: missing, incomplete or out of memory.</summary>
    public static bool IsCompressionFailure(Exception? e)
        => e is NotImplementedException or DllNotFoundException or EntryPointNotFoundException or OutOfMemoryException;

    /// <summary>
    /// Reads frames until the wire closes. Bytes are read into a buffer in as large pieces as the
    /// connection offers, so a burst of small frames costs one read, not two a frame.
    /// </summary>
    async Task ReadLoop()
    {
        var inbox = new byte[IsClient ? ClientInbox : PeerInbox];
        int start = 0, end = 0;
        try
        {
            while (!Closed)
            {
                if (IsClient)
                {
                    // Back-pressure: a stalled owner keeps at most 16 frames in memory.
                    while (!Closed && Backlog >= ClientBacklog) await Task.Delay(ReaderPause).ConfigureAwait(false);
                    if (Closed) break;
                }
                (start, end) = await Fill(inbox, start, end, 4).ConfigureAwait(false);
                int length = BinaryPrimitives.ReadInt32LittleEndian(inbox.AsSpan(start, 4));
                start += 4;
                int size = BodySize(length);

                if (size <= inbox.Length)
                {
                    (start, end) = await Fill(inbox, start, end, size).ConfigureAwait(false);
                    Deliver(inbox, start, size, length < 0);
                    start += size;
                }
                else
                {
                    // Larger than the buffer: what is buffered, then the rest straight into the body.
                    var body = ArrayPool<byte>.Shared.Rent(size);
                    try
                    {
                        int buffered = end - start;
                        Buffer.BlockCopy(inbox, start, body, 0, buffered);
                        start = end = 0;
                        await stream.ReadExactlyAsync(body.AsMemory(buffered, size - buffered)).ConfigureAwait(false);
                        Deliver(body, 0, size, length < 0);
                    }
                    finally { ArrayPool<byte>.Shared.Return(body); }
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidDataException
                                      or OperationCanceledException || IsCompressionFailure(e)) { }
        catch (Exception e) { Unexpected("reader", e); }
        finally { Dispose(); }
    }

    /// <summary>
    /// Whether <see cref="Poll"/> would find something on a polled wire's socket now: bytes, the
    /// stream's end or an error. False on any other wire and on a closed one.
    /// </summary>
    public bool Readable
    {
        get
        {
            if (polled == null || Closed) return false;
            try { return polled.Poll(0, SelectMode.SelectRead); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return false; }
        }
    }

    /// <summary>
    /// <see cref="Poll"/> for each of the wires whose socket has something to read (data, its end
    /// or an error), asked of the system in one call for all of them; the wires are the caller's
    /// and <paramref name="ready"/> is scratch it keeps for the next call. Wires that are closed
    /// or not polled are passed over. One caller at a time.
    /// </summary>
    public static void PollAll(List<OstrandNetWire> wires, List<Socket> ready)
    {
        ready.Clear();
        foreach (var wire in wires)
            if (wire.polled != null && !wire.Closed) ready.Add(wire.polled);
        if (ready.Count == 0) return;
        try { Socket.Select(ready, null, null, 0); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // A wire closed meanwhile: each is asked alone this time.
            foreach (var wire in wires) wire.Poll();
            return;
        }
        // Select leaves only the ready sockets in the list; a room server's few dozen are soon searched.
        if (ready.Count == 0) return;
        foreach (var wire in wires)
            if (wire.polled != null && ready.Contains(wire.polled)) wire.Poll();
    }

    /// <summary>
    /// Reads what a polled wire's socket holds, without waiting, and hands its whole frames to
    /// <see cref="Incoming"/>, checked as the reader of any peer's wire checks them; the rest of a
    /// frame waits for a later call. The end of the stream, a bad frame or 64 frames waiting close
    /// the wire. Does nothing on a wire that is not polled or is closed. One caller at a time.
    /// </summary>
    public void Poll()
    {
        if (polled == null || Closed) return;
        var inbox = pollInbox ??= new byte[PeerInbox];
        try
        {
            while (!Closed)
            {
                if (pollEnd == inbox.Length)
                {
                    // What is left of a frame goes to the front: a whole frame of a peer always fits.
                    Buffer.BlockCopy(inbox, pollStart, inbox, 0, pollEnd - pollStart);
                    pollEnd -= pollStart;
                    pollStart = 0;
                }
                int read = polled.Receive(inbox, pollEnd, inbox.Length - pollEnd, SocketFlags.None, out var error);
                if (error == SocketError.WouldBlock) return;
                if (error != SocketError.Success) throw new SocketException((int)error);
                if (read == 0) throw new EndOfStreamException();
                pollEnd += read;
                while (pollEnd - pollStart >= 4)
                {
                    int length = BinaryPrimitives.ReadInt32LittleEndian(inbox.AsSpan(pollStart, 4));
                    int size = BodySize(length);
                    if (pollEnd - pollStart - 4 < size) break;
                    Deliver(inbox, pollStart + 4, size, length < 0);
                    pollStart += 4 + size;
                }
                if (pollStart == pollEnd) pollStart = pollEnd = 0;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidDataException) { Dispose(); }
        catch (Exception e)
        {
            Unexpected("reader", e);
            Dispose();
        }
    }

    /// <summary>A frame's body size from its length; one outside 2 to the maximum, or a deflated body on a peer's wire, fails.</summary>
    int BodySize(int length)
    {
        int size = length == int.MinValue ? -1 : Math.Abs(length);
        if (size < 2 || size > maximum || (length < 0 && !IsClient)) throw new IOException("Frame size");
        return size;
    }

    /// <summary>
    /// Hands a frame's body to the owner: inflated when it came deflated, as a text or, on a wire
    /// made to receive bytes, as UTF-8 in a buffer of its own; a server peer with 64 frames waiting is cut off.
    /// </summary>
    void Deliver(byte[] body, int offset, int size, bool deflated)
    {
        if (receiveBytes)
        {
            if (!spare.TryDequeue(out var text)) text = new OstrandNetText();
            ReadBody(body, offset, size, deflated, maximum, text);
            if (!IsClient && Backlog >= PeerBacklog) throw new IOException("Input backlog");
            received.Enqueue(text);
            return;
        }
        string message = deflated ? Inflate(body, offset, size, maximum) : Utf8.GetString(body, offset, size);
        if (!IsClient && Backlog >= PeerBacklog) throw new IOException("Input backlog");
        Incoming.Enqueue(message);
    }

    /// <summary>A frame's body as its UTF-8 text into <paramref name="text"/>: copied, or inflated up to the limit.</summary>
    internal static void ReadBody(byte[] body, int offset, int size, bool deflated, int maximum, OstrandNetText text)
    {
        if (!deflated)
        {
            text.Set(body.AsSpan(offset, size));
            return;
        }
        var inflater = SharedPool<OstrandInflater>.Rent();
        try { text.Set(inflater.Output(InflateBody(inflater, body, offset, size, maximum))); }
        finally
        {
            inflater.LetGoOfLargeBuffers();
            SharedPool<OstrandInflater>.Return(inflater);
        }
    }

    /// <summary>
    /// Makes at least <paramref name="count"/> bytes (no more than the buffer holds) stand from
    /// start on, moving what is left to the front first; the end of the stream first is an I/O failure.
    /// </summary>
    // Pooled: a read that has to wait for the socket costs no state machine of its own.
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder<>))]
    async ValueTask<(int Start, int End)> Fill(byte[] inbox, int start, int end, int count)
    {
        if (end - start >= count) return (start, end);
        if (inbox.Length - start < count)
        {
            Buffer.BlockCopy(inbox, start, inbox, 0, end - start);
            end -= start;
            start = 0;
        }
        while (end - start < count)
        {
            int read = await stream.ReadAsync(inbox.AsMemory(end)).ConfigureAwait(false);
            if (read <= 0) throw new EndOfStreamException();
            end += read;
        }
        return (start, end);
    }

    /// <summary>
    /// Inflates a frame's body with a pooled inflater, into room for four times the body and then
    /// twice as much again while it does not fit, up to the limit: a small body cannot grow past it.
    /// </summary>
    internal static string Inflate(byte[] body, int size, int maximum) => Inflate(body, 0, size, maximum);

    static string Inflate(byte[] body, int offset, int size, int maximum)
    {
        var inflater = SharedPool<OstrandInflater>.Rent();
        try { return Utf8.GetString(inflater.Output(InflateBody(inflater, body, offset, size, maximum))); }
        finally
        {
            inflater.LetGoOfLargeBuffers();
            SharedPool<OstrandInflater>.Return(inflater);
        }
    }

    /// <summary>Inflates a body into the inflater's output and returns its size; a corrupt stream or one too long fails.</summary>
    static int InflateBody(OstrandInflater inflater, byte[] body, int offset, int size, int maximum)
    {
        body.AsSpan(offset, size).CopyTo(inflater.Input(size));
        for (long room = Math.Min(maximum, Math.Max(InflateChunk, 4L * size)); ; room = Math.Min(maximum, 2 * room))
        {
            int written = inflater.Inflate(size, (int)room);
            if (written >= 0) return written;
            if (written == OstrandInflater.Refused) throw new InvalidDataException("Corrupt deflate stream");
            if (room == maximum) throw new IOException("Expanded frame size");
        }
    }

    /// <summary>Starts the write loop unless one runs; the loop takes everything waiting.</summary>
    void KickWriter()
    {
        if (Interlocked.CompareExchange(ref writing, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static wire => _ = wire.WriteLoop(), this, preferLocal: false);
    }

    bool Waiting => !control.IsEmpty || Volatile.Read(ref latest) != null || Volatile.Read(ref closeAfterWrite) == 1;

    async Task WriteLoop()
    {
        try
        {
            while (!Closed)
            {
                // Ordered texts always go before a pending replaceable one.
                object? item = control.TryDequeue(out var text) ? text : Interlocked.Exchange(ref latest, null);
                if (item != null)
                {
                    await WriteFrame(item).ConfigureAwait(false);
                    continue;
                }
                if (Volatile.Read(ref closeAfterWrite) == 1 && control.IsEmpty)
                {
                    Dispose();
                    return;
                }
                // Idle: let go, and take the loop back if something came in meanwhile.
                Volatile.Write(ref writing, 0);
                if (!Waiting || Interlocked.CompareExchange(ref writing, 1, 0) != 0) return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidDataException or OperationCanceledException)
        {
            Dispose();
        }
        catch (Exception e)
        {
            Unexpected("writer", e);
            Dispose();
        }
    }

    async Task WriteFrame(object item)
    {
        var encoder = OstrandNetEncoder.Rent();
        try
        {
            int length;
            var body = item switch
            {
                OstrandPeerFrame peer => encoder.Frame(peer, compressionThreshold, out length),
                OstrandNetFrame frame => encoder.Frame(frame, compressionThreshold, out length),
                _ => encoder.Frame((string)item, compressionThreshold, out length),
            };
            BinaryPrimitives.WriteInt32LittleEndian(header, length);
            writeTimeout.CancelAfter(SendTimeout);
            if (stream is NetworkStream)
            {
                // Over TCP the length and the body go in one write: one segment, one wake-up at the far end.
                var whole = ArrayPool<byte>.Shared.Rent(4 + body.Count);
                try
                {
                    header.CopyTo(whole, 0);
                    body.AsSpan().CopyTo(whole.AsSpan(4));
                    await stream.WriteAsync(whole.AsMemory(0, 4 + body.Count), writeTimeout.Token).ConfigureAwait(false);
                }
                finally { ArrayPool<byte>.Shared.Return(whole); }
            }
            else
            {
                // Two writes: over a WebSocket every frame travels as two binary messages.
                await stream.WriteAsync(header.AsMemory(), writeTimeout.Token).ConfigureAwait(false);
                await stream.WriteAsync(body.AsMemory(), writeTimeout.Token).ConfigureAwait(false);
            }
            if (!writeTimeout.TryReset()) throw new IOException("Write timed out");
        }
        finally { OstrandNetEncoder.Return(encoder); }
    }

    static void Unexpected(string thread, Exception e)
        => OstrandProtocolLog.Error("OstrandNetWire " + thread + " failed unexpectedly: " + e.GetType().Name + ": " + e.Message);

    /// <summary>
    /// A connected WebSocket as one continuous byte stream: each write is one complete binary
    /// message, reads take binary message parts as they come and ignore their boundaries. The
    /// asynchronous reads and writes hold no thread while they wait; the caller's cancellation
    /// ends them as a cancellation (and, as with any cancelled WebSocket call, aborts the socket),
    /// and a write the peer does not take within 3 s fails.
    /// </summary>
    public sealed class OstrandWebSocketStream(WebSocket socket) : Stream
    {
        readonly WebSocket socket = socket;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }
        public override void Flush() { }
        public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (count <= 0) return 0;
            while (true)
            {
                ValueWebSocketReceiveResult result;
                try { result = WaitOnWireThread(socket.ReceiveAsync(buffer.AsMemory(offset, count), CancellationToken.None)); }
                catch (Exception e) when (WebSocketFailure(e)) { throw new IOException("WebSocket read failed", e); }
                if (result.MessageType == WebSocketMessageType.Close) return 0;
                if (result.MessageType != WebSocketMessageType.Binary) throw new IOException("WebSocket message type");
                if (result.Count > 0) return result.Count;
            }
        }

        // The array forms go to the memory forms: the base class would run them as blocking calls on a pool thread.
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
            => ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
            => WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (buffer.Length == 0) return 0;
            while (true)
            {
                ValueWebSocketReceiveResult result;
                try { result = await socket.ReceiveAsync(buffer, cancellationToken).ConfigureAwait(false); }
                catch (Exception e) when (WebSocketFailure(e) && !CancelledBy(e, cancellationToken)) { throw new IOException("WebSocket read failed", e); }
                if (result.MessageType == WebSocketMessageType.Close) return 0;
                if (result.MessageType != WebSocketMessageType.Binary) throw new IOException("WebSocket message type");
                if (result.Count > 0) return result.Count;
            }
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // A peer that stops reading never holds a write for longer, whether or not the caller set a deadline.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(SendTimeout);
            try { await socket.SendAsync(buffer, WebSocketMessageType.Binary, true, timeout.Token).ConfigureAwait(false); }
            catch (Exception e) when (WebSocketFailure(e) && !CancelledBy(e, cancellationToken)) { throw new IOException("WebSocket write failed", e); }
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            using var timeout = new CancellationTokenSource(SendTimeout);
            try { WaitOnWireThread(socket.SendAsync(buffer.AsMemory(offset, count), WebSocketMessageType.Binary, true, timeout.Token)); }
            catch (Exception e) when (WebSocketFailure(e)) { throw new IOException("WebSocket write failed", e); }
        }

        /// <summary>
        /// The caller's own cancellation stays one, so a caller's deadline (the gateway's first
        /// command) reads as the deadline and not as a broken connection; every other failure is an I/O failure.
        /// </summary>
        static bool CancelledBy(Exception e, CancellationToken token) => e is OperationCanceledException && token.IsCancellationRequested;
    }
}

/// <summary>
/// One received frame's UTF-8 text in a buffer kept from frame to frame: a wire made to receive
/// bytes fills it, the owner reads it and hands it back.
/// </summary>
public sealed class OstrandNetText
{
    byte[] bytes = [];

    /// <summary>The text's length in bytes.</summary>
    public int Length { get; private set; }

    public ReadOnlySpan<byte> Utf8 => bytes.AsSpan(0, Length);

    internal int Capacity => bytes.Length;

    /// <summary>Takes a copy of <paramref name="text"/>, growing the buffer only when it is too small.</summary>
    public void Set(ReadOnlySpan<byte> text)
    {
        Reserve(text.Length);
        text.CopyTo(bytes);
        Length = text.Length;
    }

    void Reserve(int length)
    {
        if (bytes.Length < length) bytes = new byte[Math.Max(length, Math.Min(2L * bytes.Length, Array.MaxLength))];
    }
}
