using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;

namespace Ostrand.Bench;

/// <summary>
/// A board snapshot decoded as the client decodes it (Base64, inflate, unpack into the owner
/// buffer it keeps) beside zlib's inflate of the same deflate bytes, for a fully owned board, a
/// board in the middle of a round and an empty one, as the room server encodes them; then the decode
/// as it was with the platform's inflating stream; the client's whole full-board frame (wire bytes,
/// inflate, read, board decode) through the buffers and record it keeps beside the string way as it
/// was, and the same for a run of a round's different frames, in process and over a loopback socket.
/// </summary>
public sealed class DecodeBench : IBenchmarkSuite
{
    const int Width = 1120, Cells = Width * 800;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public string Name => "decode";

    public void Run(BenchReport report)
    {
        var boards = new[] { ("full board", WireBench.FullBoard()), ("mid-round board", WireBench.MidRoundBoard()), ("empty board", new byte[Cells]) };
        foreach (var (label, board) in boards)
        {
            var text = OstrandNetWire.EncodeBoard(board, Width);
            var deflated = Convert.FromBase64String(text[1..]);
            int count = (Cells + 1) / 2;
            var output = new byte[Cells];
            if (!OstrandNetWire.DecodeBoard(text, output) || !output.AsSpan().SequenceEqual(board)) throw new InvalidOperationException("board refused");
            report.Line($"{label}: snapshot {text.Length} chars, {deflated.Length} B deflated, {count} B packed");

            var inflater = new OstrandInflater();
            deflated.CopyTo(inflater.Input(deflated.Length));
            Action decode = () => OstrandNetWire.DecodeBoard(text, output);
            Action inflate = () => inflater.Inflate(deflated.Length, count);
            var raw = new byte[deflated.Length];
            var packed = new byte[count];
            Action platform = () => PlatformDecode(text, raw, packed, output);
            BenchReport.Warm(decode);
            BenchReport.Warm(inflate);
            BenchReport.Warm(platform);
            double ours = report.Measure($"{label}: DecodeBoard (Base64, inflate, unpack)", decode, samples: 31, perSample: 4);
            double inflated = report.Measure($"{label}: our inflate alone", inflate, samples: 31, perSample: 4);
            var base64 = new byte[deflated.Length];
            report.Measure($"{label}:   the Base64 step alone", () => Convert.TryFromBase64Chars(text.AsSpan(1), base64, out _), samples: 31, perSample: 4);
            var packedBoard = new byte[count];
            OstrandNetWire.PackOwners(board, packedBoard);
            report.Measure($"{label}:   the unpack step alone", () => OstrandNetWire.UnpackOwners(packedBoard, output), samples: 31, perSample: 4);
            double stream = report.Measure($"{label}: as before: Base64, the platform's inflating stream, unpack", platform, samples: 31, perSample: 4);
            double zlib = Peers.Inflate(deflated, count, 20, out int size);
            if (!double.IsNaN(zlib) && size != count) throw new InvalidOperationException($"zlib inflated {size} B");
            report.Line($"  zlib inflate of the same bytes {(double.IsNaN(zlib) ? "peer unavailable" : BenchReport.Format(zlib))}: DecodeBoard / zlib {Peers.Ratio(ours, zlib)} " +
                        $"(target 1.5 x), our inflate / zlib {Peers.Ratio(inflated, zlib)}, as before / zlib {Peers.Ratio(stream, zlib)}; " +
                        $"DecodeBoard / as before {(ours / stream).ToString("0.00", Inv)}");
        }

        // The client's full-board frame as a room server sends it: the wire's reader inflates the
        // body into a buffer the client handed back, the client reads the record kept from frame to
        // frame (its board kept as UTF-8) and decodes its board. As it was: the body inflated into a
        // new string, read into a new record.
        var record = WireBench.StateFrame(OstrandNetWire.EncodeBoard(boards[0].Item2, Width), compact: false);
        var body = new OstrandNetEncoder().Frame(record, OstrandNetWire.PeerCompressionThreshold, out int length).ToArray();
        if (length >= 0) throw new InvalidOperationException("the frame went plain");
        var frameText = OstrandNetWire.Inflate(body, body.Length, OstrandNetWire.ClientMaximum);
        var cells = new byte[Cells];
        var kept = new OstrandNetBoardText();
        var received = new OstrandNetText();
        var reader = new OstrandNetFrameReader();
        var frame = new WireFrame(body, true);
        Action whole = () => Receive(frame, received, reader, cells);
        Action wholeText = () => ReceiveText(frame, kept, cells);
        Action inflateBytes = () => OstrandNetWire.ReadBody(body, 0, body.Length, true, OstrandNetWire.ClientMaximum, received);
        Action inflateText = () => OstrandNetWire.Inflate(body, body.Length, OstrandNetWire.ClientMaximum);
        inflateBytes();
        Action read = () => reader.Read(received.Utf8, out _);
        Action readText = () => OstrandNetFrame.Read(frameText, kept, out _);
        BenchReport.Warm(whole);
        BenchReport.Warm(wholeText);
        report.Line($"full-board frame: {4 + body.Length} B on the wire, JSON {frameText.Length} chars");
        double bytes = report.Measure("full-board frame: inflate into a kept buffer, read into the kept record, decode its board", whole, samples: 31, perSample: 4);
        report.Measure("  of which: inflate the body into the buffer handed back", inflateBytes, samples: 31, perSample: 4);
        report.Measure("  of which: read the kept record from the UTF-8 (board kept as UTF-8)", read, samples: 31, perSample: 4);
        double asText = report.Measure("  as before: inflate into a new string, read a new record, decode", wholeText, samples: 31, perSample: 4);
        report.Measure("  as before, of which: inflate the body into the frame's text (a new string)", inflateText, samples: 31, perSample: 4);
        report.Measure("  as before, of which: read a new record from the text (board kept as UTF-8)", readText, samples: 31, perSample: 4);
        report.Line($"  full-board frame, kept buffers / as before {(bytes / asText).ToString("0.00", Inv)} (target: 0 B/op once warm)");
        Action platformText = () => PlatformInflate(body);
        BenchReport.Warm(platformText);
        report.Measure("  as before that: the body inflated by the platform's stream into a growing buffer", platformText, samples: 31, perSample: 4);

        // Steady play: a run of different frames of one round, as a room server sends one client them.
        var round = RoundFrames(WireBench.MidRoundBoard(), 400);
        report.Line($"a round's run: {round.Length} frames ({round.Count(f => f.Deflated)} deflated, {round.Sum(f => f.Body.Length) / round.Length} B a frame on average), " +
                    "trails growing and restarting, pickups, deaths and effects coming and going, the board resent after captures");
        int next = 0, nextText = 0;
        Action run = () => Receive(round[next++ % round.Length], received, reader, cells);
        Action runText = () => ReceiveText(round[nextText++ % round.Length], kept, cells);
        BenchReport.Warm(run);
        BenchReport.Warm(runText);
        double steady = report.Measure("a round's run: each frame through kept buffers and the kept record", run, samples: 21, perSample: round.Length);
        double steadyText = report.Measure("  as before: each frame a new string and a new record", runText, samples: 21, perSample: round.Length);
        report.Line($"  a round's run, kept buffers / as before {(steady / steadyText).ToString("0.00", Inv)}");
        OverSocket(report, round, cells);
    }

    readonly record struct WireFrame(byte[] Body, bool Deflated);

    /// <summary>The client's receive path: the wire's body step, the kept record, the board when the frame carries one.</summary>
    static void Receive(WireFrame frame, OstrandNetText received, OstrandNetFrameReader reader, byte[] cells)
    {
        OstrandNetWire.ReadBody(frame.Body, 0, frame.Body.Length, frame.Deflated, OstrandNetWire.ClientMaximum, received);
        if (reader.Read(received.Utf8, out _) != OstrandNetRead.Ok) throw new InvalidOperationException("frame refused");
        if (reader.Board.Length != 0 && !OstrandNetWire.DecodeBoard(reader.Board.Utf8, cells)) throw new InvalidOperationException("board refused");
    }

    /// <summary>The same path as it was: the body made a string, read into a new record.</summary>
    static void ReceiveText(WireFrame frame, OstrandNetBoardText kept, byte[] cells)
    {
        var text = frame.Deflated ? OstrandNetWire.Inflate(frame.Body, frame.Body.Length, OstrandNetWire.ClientMaximum)
            : System.Text.Encoding.UTF8.GetString(frame.Body);
        if (OstrandNetFrame.Read(text, kept, out _) != OstrandNetRead.Ok) throw new InvalidOperationException("frame refused");
        if (kept.Length != 0 && !OstrandNetWire.DecodeBoard(kept.Utf8, cells)) throw new InvalidOperationException("board refused");
    }

    /// <summary>
    /// Compact frames of one client in a round, 20 a second, encoded as a room server's peer encodes
    /// them: eight riders moving, one trail point each per frame, a trail starting over after a
    /// capture or an elimination; pickups sent when they changed; eliminations and gains carried
    /// until acknowledged two frames later; the board resent, changed, after each capture.
    /// </summary>
    static WireFrame[] RoundFrames(byte[] board, int count)
    {
        var random = new Random(5);
        var encoder = new OstrandNetEncoder();
        var owners = board.ToArray();
        var trails = Enumerable.Range(0, 8).Select(_ => new List<float>()).ToArray();
        var epochs = new int[8];
        var acked = new int[8];
        var position = Enumerable.Range(0, 8).Select(_ => (X: 20f + random.NextSingle() * 100f, Y: 20f + random.NextSingle() * 60f)).ToArray();
        var items = Enumerable.Range(0, 24).Select(i => new OstrandNetItem { kind = i % 4, x = 5f + i * 5f, y = 10f + i * 3f, active = true }).ToArray();
        var deaths = new List<(OstrandNetDeath Death, int Until)>();
        var effects = new List<(OstrandNetEffect Effect, int Until)>();
        int revision = 1, itemRevision = 1, deathSequence = 0, effectSequence = 0;
        string boardText = OstrandNetWire.EncodeBoard(owners, Width);
        var frames = new WireFrame[count];
        for (int tick = 0; tick < count; tick++)
        {
            bool boardChanged = tick == 0;
            bool itemsChanged = tick == 0;
            for (int r = 0; r < 8; r++)
            {
                var (x, y) = position[r];
                x = Math.Clamp(x + (random.NextSingle() - 0.5f) * 0.6f, 2f, 138f);
                y = Math.Clamp(y + (random.NextSingle() - 0.5f) * 0.6f, 2f, 98f);
                position[r] = (x, y);
                trails[r].Add(x);
                trails[r].Add(y);
            }
            if (tick % 23 == 11)
            {
                // A capture: the rider's trail becomes land, the board changes, the rider gains cells.
                int r = random.Next(8);
                trails[r].Clear();
                epochs[r]++;
                acked[r] = 0;
                int cx = random.Next(Width - 60), cy = random.Next(800 - 40);
                for (int yy = cy; yy < cy + 40; yy++) owners.AsSpan(cx + yy * Width, 60).Fill((byte)(r + 1));
                boardText = OstrandNetWire.EncodeBoard(owners, Width);
                revision++;
                boardChanged = true;
                effects.Add((new OstrandNetEffect { sequence = ++effectSequence, id = r + 1, life = 1, kind = 0, gained = 2400, x = position[r].X, y = position[r].Y }, tick + 2));
            }
            if (tick % 37 == 20)
            {
                // An elimination: the rider's whole open trail goes with the event, then it starts over.
                int r = random.Next(8);
                deaths.Add((new OstrandNetDeath
                {
                    sequence = ++deathSequence, id = r + 1, life = 1, killer = (r + 1) % 8 + 1, kills = 1, score = 300, rank = 3, cause = 0,
                    x = position[r].X, y = position[r].Y, angle = 1f, area = 4f, currentArea = 2f, seconds = tick / 20f, trail = trails[r].ToArray(),
                }, tick + 2));
                trails[r].Clear();
                epochs[r]++;
                acked[r] = 0;
            }
            if (tick % 15 == 7)
            {
                var item = items[random.Next(items.Length)];
                item.active = !item.active;
                itemRevision++;
                itemsChanged = true;
            }
            if (tick % 29 == 3) effects.Add((new OstrandNetEffect { sequence = ++effectSequence, id = 1, life = 1, kind = 1, gained = 15001, x = 30f, y = 30f }, tick + 2));
            deaths.RemoveAll(d => d.Until < tick);
            effects.RemoveAll(e => e.Until < tick);

            var frame = new OstrandNetFrame
            {
                you = 1, youLife = 1, tick = 1000 + tick, revision = revision, alive = 8, humans = 8, itemRevision = itemRevision, trailCutsPlusOne = 1,
                deathSequencePlusOne = deathSequence + 1, softTurn = true, readyMask = 255, readyAck = 2, compact = true,
                board = boardChanged ? boardText : "", session = "0123456789abcdef0123456789abcdef", roomNumber = "370123",
                elapsed = 60f + tick / 20f, remaining = 240f - tick / 20f,
                riders = Enumerable.Range(0, 8).Select(r => new OstrandNetRider
                {
                    id = r + 1, life = 1, kills = r % 3, tier = r * 11, trailEpoch = epochs[r], trailFrom = acked[r], name = "라이더" + (r + 1),
                    country = "KR", alive = true, boosting = (tick + r) % 40 < 8, x = position[r].X, y = position[r].Y, angle = 0.5f, turn = 0.3f,
                    lean = 0.1f, odometer = tick * 0.3f, energy = 50f, best = 6f, start = 0.8f, motion = 1.1f,
                    trail = trails[r].Skip(2 * acked[r]).ToArray(),
                }).ToArray(),
                items = itemsChanged ? items : [],
                deaths = deaths.Select(d => d.Death).ToArray(),
                effects = effects.Select(e => e.Effect).ToArray(),
            };
            var body = encoder.Frame(frame, OstrandNetWire.PeerCompressionThreshold, out int length).ToArray();
            frames[tick] = new WireFrame(body, length < 0);
            // The client acknowledges what it holds; the next frame carries only the points after it.
            for (int r = 0; r < 8; r++) acked[r] = trails[r].Count / 2;
        }
        return frames;
    }

    /// <summary>
    /// The round's run through a real loopback socket into a wire receiving bytes, the client's loop
    /// taking, reading and handing back each frame: what the whole process allocates per frame (the
    /// sending side writes prepared bytes and allocates nothing of its own). Paced as in play, each
    /// frame sent once the one before was taken; then in bursts of a whole run, as when the client
    /// stalls and the wire's reader waits with 16 frames held.
    /// </summary>
    static void OverSocket(BenchReport report, WireFrame[] round, byte[] cells)
    {
        foreach (bool paced in new[] { true, false })
        {
            var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            listener.Start();
            using var sender = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            sender.Connect((System.Net.IPEndPoint)listener.LocalEndpoint);
            using var wire = new OstrandNetWire(listener.AcceptTcpClient(), OstrandNetWire.ClientMaximum, OstrandNetWire.ClientCompressionThreshold, receiveBytes: true);
            listener.Stop();
            var framed = round.Select(f =>
            {
                var bytes = new byte[4 + f.Body.Length];
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes, f.Deflated ? -f.Body.Length : f.Body.Length);
                f.Body.CopyTo(bytes, 4);
                return bytes;
            }).ToArray();
            var reader = new OstrandNetFrameReader();
            const int Passes = 4;
            int taken = 0, held = 0;
            var writer = new Thread(() =>
            {
                try
                {
                    int sent = 0;
                    for (int pass = 0; pass < Passes; pass++)
                        foreach (var bytes in framed)
                        {
                            while (paced && Volatile.Read(ref taken) < sent) Thread.Yield();
                            sender.Send(bytes);
                            sent++;
                        }
                }
                catch (System.Net.Sockets.SocketException) { }
            }) { IsBackground = true };

            // One pass to warm, then the others measured.
            long before = 0;
            writer.Start();
            var deadline = Stopwatch.StartNew();
            while (taken < Passes * framed.Length && deadline.Elapsed < TimeSpan.FromMinutes(2) && !wire.Closed)
            {
                if (!wire.TryReceive(out var text))
                {
                    Thread.Yield();
                    continue;
                }
                held = Math.Max(held, wire.Backlog + 1);
                if (reader.Read(text.Utf8, out _) != OstrandNetRead.Ok) throw new InvalidOperationException("frame refused");
                if (reader.Board.Length != 0 && !OstrandNetWire.DecodeBoard(reader.Board.Utf8, cells)) throw new InvalidOperationException("board refused");
                wire.Recycle(text);
                if (Interlocked.Increment(ref taken) == framed.Length) before = GC.GetTotalAllocatedBytes(precise: true);
            }
            if (taken < Passes * framed.Length) throw new InvalidOperationException($"over the socket only {taken} frames arrived");
            double perFrame = (GC.GetTotalAllocatedBytes(precise: true) - before) / ((Passes - 1.0) * framed.Length);
            report.Line($"a round's run over a loopback socket into a wire receiving bytes, {(paced ? "paced as in play" : "in bursts")} " +
                        $"(at most {held} frames waiting): {perFrame.ToString("0.0", Inv)} B a frame, the whole process " +
                        "(the wire's reader, the client's read and board decode)");
        }
    }

    /// <summary>A frame's body inflated as the wire did: the platform's stream read 8 KiB at a time into a growing buffer.</summary>
    static string PlatformInflate(byte[] body)
    {
        using var zip = new DeflateStream(new MemoryStream(body, writable: false), CompressionMode.Decompress);
        var output = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = zip.Read(chunk, 0, chunk.Length)) > 0) output.Write(chunk, 0, read);
        return System.Text.Encoding.UTF8.GetString(output.GetBuffer(), 0, (int)output.Length);
    }

    /// <summary>The decode as it was: the same checks and Base64 step, then the platform's inflating stream read as DecodeBoard reads.</summary>
    static void PlatformDecode(string text, byte[] raw, byte[] packed, byte[] output)
    {
        if (!OstrandNetWire.IsBoardText(text) || !Convert.TryFromBase64Chars(text.AsSpan(1), raw, out int written)) throw new InvalidOperationException("board refused");
        using var zip = new DeflateStream(new MemoryStream(raw, 0, written, writable: false), CompressionMode.Decompress);
        if (!OstrandNetWire.ReadBoard(zip, packed, output, packed.Length)) throw new InvalidOperationException("board refused");
    }
}
