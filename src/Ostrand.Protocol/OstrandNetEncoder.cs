using System.Text;
using System.Text.Json;

namespace Ostrand.Protocol;

/// <summary>
/// Turns records and texts into frame bodies inside buffers it keeps: the UTF-8 JSON, and above
/// the compression threshold its raw deflate form when that is shorter. Once the buffers have
/// grown to the largest frame seen, encoding allocates nothing. A result stays valid until the
/// encoder's next call. Not thread-safe: the wire's writers borrow one from a small shared pool
/// for each frame.
/// </summary>
public sealed class OstrandNetEncoder
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    readonly PooledBufferWriter json = new();
    readonly Utf8JsonWriter writer;

    internal readonly OstrandDeflater Deflater = new();

    public OstrandNetEncoder() => writer = new Utf8JsonWriter(json);

    /// <summary>The record's JSON as UTF-8.</summary>
    public ArraySegment<byte> Json(OstrandNetFrame frame)
    {
        Start();
        OstrandNetJson.Write(writer, frame);
        return Finish();
    }

    public ArraySegment<byte> Json(OstrandNetCommand command)
    {
        Start();
        OstrandNetJson.Write(writer, command);
        return Finish();
    }

    /// <summary>The body of a frame carrying the record, and its signed length (negative when deflated).</summary>
    public ArraySegment<byte> Frame(OstrandNetFrame frame, int compressionThreshold, out int length)
        => Body(Json(frame), compressionThreshold, out length);

    public ArraySegment<byte> Frame(OstrandNetCommand command, int compressionThreshold, out int length)
        => Body(Json(command), compressionThreshold, out length);

    public ArraySegment<byte> Frame(string text, int compressionThreshold, out int length)
    {
        json.Clear();
        json.Advance(Utf8.GetBytes(text, json.GetSpan(Utf8.GetMaxByteCount(text.Length))));
        return Body(json.Written, compressionThreshold, out length);
    }

    /// <summary>
    /// Deflated only above the threshold and only when shorter. A board snapshot's text inside the
    /// frame is already deflated: it goes into the frame's deflate stream as a block of literals
    /// only (Base64 takes about six bits a character there), and only the rest of the frame is
    /// searched for matches.
    /// </summary>
    ArraySegment<byte> Body(ArraySegment<byte> utf8, int compressionThreshold, out int length)
    {
        length = utf8.Count;
        if (utf8.Count <= compressionThreshold) return utf8;
        var (boardStart, boardEnd) = BoardText(utf8);
        if (OstrandNetWire.TryDeflate(Deflater, utf8, boardStart, boardEnd, out var packed) && packed.Count < utf8.Count)
        {
            length = -packed.Count;
            return packed;
        }
        return utf8;
    }

    readonly PooledBufferWriter holes = new();
    readonly List<long> cuts = new();
    int[] holeStart = new int[64];

    /// <summary>
    /// The body of a peer's state frame, and its signed length, under the same rules as any text:
    /// deflated only above the threshold and only when shorter. The room's shared text and its
    /// code are made once for all of its peers; here only the peer's own values are written and
    /// coded between the shared symbols.
    /// </summary>
    public ArraySegment<byte> Frame(OstrandPeerFrame frame, int compressionThreshold, out int length)
    {
        var room = frame.Room;
        int segments = OstrandNetJson.HoleCount(room) + 1;
        if (holeStart.Length < segments) holeStart = new int[segments];
        var starts = holeStart.AsSpan(0, segments);
        holes.Clear();
        OstrandNetJson.WriteHoles(writer, holes, frame, starts);
        var text = room.Text(frame.Variant, this);
        var own = holes.Written;
        length = text.Text.Length + own.Count;
        bool coded = true;
        if (length > compressionThreshold
            && OstrandNetWire.TryDeflateShared(this, room, frame.Variant, own, starts, out coded, out var packed) && coded && packed.Count < length)
        {
            length = -packed.Count;
            return packed;
        }
        var plain = Plain(text, own, starts, length);
        // A value the room's code cannot carry: this frame alone is compressed as any text is.
        return coded ? plain : Body(plain, compressionThreshold, out length);
    }

    /// <summary>The shared segments with the peer's values between them.</summary>
    ArraySegment<byte> Plain(OstrandRoomFrame.SharedText text, ArraySegment<byte> own, ReadOnlySpan<int> starts, int length)
    {
        int segments = starts.Length;
        json.Clear();
        var whole = json.GetSpan(length);
        int at = 0;
        for (int s = 0; s < segments; s++)
        {
            var segment = text.Text.AsSpan(text.SegmentStart[s], text.SegmentStart[s + 1] - text.SegmentStart[s]);
            segment.CopyTo(whole[at..]);
            at += segment.Length;
            if (s == segments - 1) break;
            var value = own.AsSpan(starts[s], starts[s + 1] - starts[s]);
            value.CopyTo(whole[at..]);
            at += value.Length;
        }
        json.Advance(at);
        return json.Written;
    }

    /// <summary>A room's shared text for one variant: its frame's JSON with every peer's own value cut out.</summary>
    internal OstrandRoomFrame.SharedText SharedText(OstrandRoomFrame room, bool board, bool items)
    {
        Start();
        cuts.Clear();
        var (boardStart, boardEnd) = OstrandNetJson.WriteShared(writer, room, board, items, cuts);
        var full = Finish();
        var text = new byte[full.Count - CutLength()];
        var segmentStart = new int[cuts.Count / 2 + 2];
        int at = 0, from = 0, boardFrom = -1, boardTo = -1;
        for (int c = 0; c <= cuts.Count; c += 2)
        {
            int to = c < cuts.Count ? (int)cuts[c] : full.Count;
            if (boardStart >= from && boardEnd <= to)
            {
                // Inside the quotes, as the board text alone is carried as literals.
                boardFrom = at + (int)boardStart - from + 1;
                boardTo = at + (int)boardEnd - from - 1;
            }
            segmentStart[c / 2] = at;
            full.AsSpan(from, to - from).CopyTo(text.AsSpan(at));
            at += to - from;
            if (c < cuts.Count) from = (int)cuts[c + 1];
        }
        segmentStart[^1] = at;
        if (boardFrom < 0 || boardTo - boardFrom < StoredBoardMinimum) boardFrom = boardTo = text.Length;
        return new OstrandRoomFrame.SharedText(text, segmentStart, boardFrom, boardTo);
    }

    int CutLength()
    {
        long cut = 0;
        for (int c = 0; c < cuts.Count; c += 2) cut += cuts[c + 1] - cuts[c];
        return (int)cut;
    }

    static ReadOnlySpan<byte> BoardMember => "\"board\":\"Z"u8;

    /// <summary>Below this many bytes a snapshot's text is searched for matches with the rest of the frame.</summary>
    internal const int StoredBoardMinimum = 1024;

    /// <summary>
    /// Where the board member's snapshot text lies in a frame's JSON, or an empty range. Inside a JSON
    /// string every quote is escaped, so the member's name in quotes is found only as a member.
    /// </summary>
    static (int Start, int End) BoardText(ReadOnlySpan<byte> utf8)
    {
        int member = utf8.IndexOf(BoardMember);
        if (member < 0) return (utf8.Length, utf8.Length);
        int start = member + BoardMember.Length - 1;
        int close = utf8[start..].IndexOf((byte)'"');
        if (close < StoredBoardMinimum) return (utf8.Length, utf8.Length);
        return (start, start + close);
    }

    void Start()
    {
        json.Clear();
        writer.Reset(json);
    }

    ArraySegment<byte> Finish()
    {
        writer.Flush();
        return json.Written;
    }

    /// <summary>An encoder from the shared pool, or a new one when all are out.</summary>
    internal static OstrandNetEncoder Rent() => SharedPool<OstrandNetEncoder>.Rent();

    /// <summary>Gives an encoder back; beyond one per processor the pool lets it go.</summary>
    internal static void Return(OstrandNetEncoder encoder) => SharedPool<OstrandNetEncoder>.Return(encoder);
}
