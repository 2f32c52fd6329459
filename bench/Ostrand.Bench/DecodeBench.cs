using System.Globalization;
using System.IO.Compression;

namespace Ostrand.Bench;

/// <summary>
/// A board snapshot decoded as the client decodes it (Base64, inflate, unpack into the owner
/// buffer it keeps) beside zlib's inflate of the same deflate bytes, for a fully owned board, a
/// board in the middle of a round and an empty one, as the room server encodes them; then the decode
/// as it was with the platform's inflating stream, and the client's whole full-board frame.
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

        // The client's full-board frame as a room server sends it: the reader thread inflates the body
        // into the frame's text, the main thread reads the record (its board kept as UTF-8) and decodes its board.
        var record = WireBench.StateFrame(OstrandNetWire.EncodeBoard(boards[0].Item2, Width), compact: false);
        var body = new OstrandNetEncoder().Frame(record, OstrandNetWire.PeerCompressionThreshold, out int length).ToArray();
        if (length >= 0) throw new InvalidOperationException("the frame went plain");
        var frameText = OstrandNetWire.Inflate(body, body.Length, OstrandNetWire.ClientMaximum);
        var cells = new byte[Cells];
        var kept = new OstrandNetBoardText();
        Action whole = () =>
        {
            var text = OstrandNetWire.Inflate(body, body.Length, OstrandNetWire.ClientMaximum);
            if (OstrandNetFrame.Read(text, kept, out _) != OstrandNetRead.Ok || !OstrandNetWire.DecodeBoard(kept.Utf8, cells))
                throw new InvalidOperationException("frame refused");
        };
        Action inflateText = () => OstrandNetWire.Inflate(body, body.Length, OstrandNetWire.ClientMaximum);
        Action read = () => OstrandNetFrame.Read(frameText, kept, out _);
        Action readText = () => OstrandNetFrame.Read(frameText, out _);
        BenchReport.Warm(whole);
        report.Line($"full-board frame: {4 + body.Length} B on the wire, JSON {frameText.Length} chars");
        report.Measure("full-board frame: inflate, read the record, decode its board", whole, samples: 31, perSample: 4);
        report.Measure("  of which: inflate the body into the frame's text (a new string)", inflateText, samples: 31, perSample: 4);
        report.Measure("  of which: read the record (its board kept as UTF-8)", read, samples: 31, perSample: 4);
        BenchReport.Warm(readText);
        report.Measure("  as before: the record read with its board text a new string", readText, samples: 31, perSample: 4);
        Action platformText = () => PlatformInflate(body);
        BenchReport.Warm(platformText);
        report.Measure("  as before: the body inflated by the platform's stream into a growing buffer", platformText, samples: 31, perSample: 4);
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
