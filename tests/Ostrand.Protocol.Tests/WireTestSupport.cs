using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ostrand.Protocol.Tests;

/// <summary>Tests that compress, or switch compression off process-wide, run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DeflateCollection
{
    public const string Name = "Deflate";
}

/// <summary>
/// One end of a wire in memory: the test feeds the bytes the wire reads and sees every write the
/// wire makes, one entry per Write call. Writes can be held back to stall the writer thread.
/// </summary>
/// <summary>Boards as long play leaves them: twelve regions whose borders are ragged (every cell's distance jittered).</summary>
static class RaggedBoards
{
    public static byte[] Make(int width, int height, int seed, Func<int, byte> ownerOfRegion)
    {
        var random = new Random(seed);
        var seeds = Enumerable.Range(0, 12).Select(_ => (X: random.Next(width), Y: random.Next(height))).ToArray();
        var board = new byte[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int jx = x + random.Next(-3, 4), jy = y + random.Next(-3, 4), best = 0, bestDistance = int.MaxValue;
                for (int s = 0; s < seeds.Length; s++)
                {
                    int dx = jx - seeds[s].X, dy = jy - seeds[s].Y, d = dx * dx + dy * dy;
                    if (d < bestDistance) (bestDistance, best) = (d, s);
                }
                board[x + y * width] = ownerOfRegion(best);
            }
        return board;
    }
}

sealed class ScriptedStream : Stream
{
    readonly BlockingCollection<byte[]> input = new();
    byte[] pending = [];
    int pendingAt;
    readonly ManualResetEventSlim gate = new(true);
    volatile bool disposed;

    public readonly ConcurrentQueue<byte[]> Writes = new();
    /// <summary>Set while the writer sits in a held-back Write.</summary>
    public readonly ManualResetEventSlim WriterBlocked = new(false);

    public void Feed(byte[] bytes) => input.Add(bytes);
    public void Feed(int length, byte[] body) => Feed([.. Header(length), .. body]);
    public void EndInput() => input.CompleteAdding();
    public void Hold() => gate.Reset();
    public void Release() => gate.Set();

    public static byte[] Header(int length)
    {
        var header = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, length);
        return header;
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        while (pendingAt >= pending.Length)
        {
            if (disposed) throw new ObjectDisposedException(nameof(ScriptedStream));
            if (input.IsCompleted) return 0;
            if (!input.TryTake(out var next, 50)) continue;
            pending = next;
            pendingAt = 0;
        }
        int n = Math.Min(count, pending.Length - pendingAt);
        Array.Copy(pending, pendingAt, buffer, offset, n);
        pendingAt += n;
        return n;
    }

    // The wire reads and writes asynchronously; this stream blocks, so each call gets a pool thread
    // of its own (the base class would run reads and writes one at a time).
    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var target = new byte[buffer.Length];
        return new ValueTask<int>(Task.Run(() =>
        {
            int n = Read(target, 0, target.Length);
            target.AsSpan(0, n).CopyTo(buffer.Span);
            return n;
        }, CancellationToken.None));
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var bytes = buffer.ToArray();
        return new ValueTask(Task.Run(() => Write(bytes, 0, bytes.Length), CancellationToken.None));
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        if (!gate.IsSet)
        {
            WriterBlocked.Set();
            gate.Wait(TimeSpan.FromSeconds(10));
            WriterBlocked.Reset();
        }
        if (disposed) throw new ObjectDisposedException(nameof(ScriptedStream));
        Writes.Enqueue(buffer.AsSpan(offset, count).ToArray());
    }

    /// <summary>The frames written so far as (length, text) pairs; compressed bodies are inflated.</summary>
    public List<(int Length, string Text)> Frames()
    {
        var all = Writes.SelectMany(w => w).ToArray();
        var frames = new List<(int, string)>();
        int at = 0;
        while (at + 4 <= all.Length)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(all.AsSpan(at));
            int size = Math.Abs(length);
            if (at + 4 + size > all.Length) break;
            var body = all.AsSpan(at + 4, size).ToArray();
            frames.Add((length, length < 0 ? Encoding.UTF8.GetString(Inflate(body)) : Encoding.UTF8.GetString(body)));
            at += 4 + size;
        }
        return frames;
    }

    /// <summary>
    /// Inflates a raw deflate stream that must end with its final block. The platform's inflater
    /// stops quietly at the end of its input, so a stream without the final bit would read back
    /// whole here and still be refused by a strict peer (zlib's inflate). Bytes of all ones follow
    /// the stream: one that ended is done before them, and one that did not runs into them as a
    /// reserved block type, a bad stored length or stray literals.
    /// </summary>
    public static byte[] Inflate(byte[] raw)
    {
        using var inflater = new DeflateStream(new MemoryStream([.. raw, 0xFF, 0xFF, 0xFF, 0xFF]), CompressionMode.Decompress);
        var output = new MemoryStream();
        inflater.CopyTo(output);
        return output.ToArray();
    }

    public static byte[] Deflate(byte[] bytes, CompressionLevel level = CompressionLevel.SmallestSize)
    {
        var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, level, leaveOpen: true)) deflate.Write(bytes);
        return output.ToArray();
    }

    protected override void Dispose(bool disposing)
    {
        disposed = true;
        gate.Set();
        base.Dispose(disposing);
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}

/// <summary>Collects what the protocol reports until disposed, then puts the program's log back.</summary>
sealed class ProtocolLogCapture : IDisposable
{
    readonly Action<string> warning = OstrandProtocolLog.Warning;
    readonly Action<string> error = OstrandProtocolLog.Error;
    readonly List<string> warnings = new();
    readonly List<string> errors = new();

    public ProtocolLogCapture()
    {
        OstrandProtocolLog.Warning = text => { lock (warnings) warnings.Add(text); };
        OstrandProtocolLog.Error = text => { lock (errors) errors.Add(text); };
    }

    public string[] Warnings { get { lock (warnings) return warnings.ToArray(); } }
    public string[] Errors { get { lock (errors) return errors.ToArray(); } }

    public void Dispose()
    {
        OstrandProtocolLog.Warning = warning;
        OstrandProtocolLog.Error = error;
    }
}

static class Wait
{
    /// <summary>Polls a condition for up to <paramref name="seconds"/>; returns whether it came true.</summary>
    public static bool Until(Func<bool> condition, double seconds = 5)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }
}

/// <summary>Two connected loopback TCP clients.</summary>
sealed class SocketPair : IDisposable
{
    public readonly TcpClient Left;
    public readonly TcpClient Right;

    public SocketPair()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(1);
        try
        {
            Left = new TcpClient();
            Left.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
            // The connection waits in the backlog: the accept takes it without blocking.
            if (!listener.Server.Poll(TimeSpan.FromSeconds(5), SelectMode.SelectRead)) throw new TimeoutException("No loopback connection");
            Right = listener.AcceptTcpClient();
        }
        finally { listener.Stop(); }
    }

    public void Dispose()
    {
        Left.Dispose();
        Right.Dispose();
    }
}
