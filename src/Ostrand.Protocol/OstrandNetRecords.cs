using System.Text;
using System.Text.Json;

namespace Ostrand.Protocol;

// The records of the wire. Members are public fields written in declaration order, every one of
// them always, with "" and [] instead of null; the order and the names are the protocol.

/// <summary>A command from a client towards the room server.</summary>
[Serializable]
public sealed class OstrandNetCommand
{
    public int version = OstrandNetWire.Version;
    public string type = "";
    public string name = "";
    public string credential = "";
    public string roomNumber = "";
    public string password = "";
    public string inviteToken = "";
    public string gatewayKey = "";
    public string rejoinToken = "";
    public float x;
    public float y;
    public bool boost;
    public bool compact;
    public bool ready;
    public bool canRejoin;
    public int sequence;
    public int ack;
    public int ackEffects;
    public int tier;
    public int ackBoard = -1;
    public int ackItems = -1;
    public int[] ackTrails = [];

    /// <summary>
    /// Reads a received command. A command whose steering is not finite is refused; the tier is not
    /// checked here, the room seats an out-of-range tier as tier 0.
    /// </summary>
    public static OstrandNetRead Read(string? text, out OstrandNetCommand? command)
    {
        var result = OstrandNetRecords.Parse(text, OstrandNetJson.ReadCommand, out command);
        if (result != OstrandNetRead.Ok) return result;
        if (command!.ackTrails == null) return OstrandNetRead.Unreadable;
        return float.IsFinite(command.x) && float.IsFinite(command.y) ? OstrandNetRead.Ok : OstrandNetRead.Refused;
    }
}

/// <summary>A frame from the room server towards a client.</summary>
[Serializable]
public sealed class OstrandNetFrame
{
    public int version = OstrandNetWire.Version;
    public int you;
    public int youLife;
    public int tick;
    public int revision;
    public int alive;
    public int humans;
    public int itemRevision;
    public int rank;
    public int winnerCount;
    public int trailCutsPlusOne;
    public int trailCutCoinsPlusOne;
    public int territoryTakesPlusOne;
    public int deathSequencePlusOne;
    public bool waiting;
    public bool softTurn;
    public int readyMask;
    public int readyAck;
    public bool compact;
    public string type = "state";
    public string message = "";
    public string code = "";
    public string board = "";
    public string session = "";
    public string roomNumber = "";
    public string inviteToken = "";
    public string winners = "";
    public string rejoinToken = "";
    public float elapsed;
    public float remaining;
    public OstrandNetRider[] riders = [];
    public OstrandNetItem[] items = [];
    public OstrandNetDeath[] deaths = [];
    public OstrandNetEffect[] effects = [];

    /// <summary>
    /// Reads a received frame. <see cref="OstrandNetRead.Refused"/> means the frame is ignored:
    /// a non-finite number, a seat id, tier, kind or cause out of range, an odd point list, or a
    /// "state"/"result" frame without exactly 8 riders, a seat 1 to 8 and a valid room number.
    /// </summary>
    public static OstrandNetRead Read(string? text, out OstrandNetFrame? frame)
    {
        var result = OstrandNetRecords.Parse(text, OstrandNetJson.ReadFrame, out frame);
        return result == OstrandNetRead.Ok ? Check(frame!, default) : result;
    }

    /// <summary>
    /// As <see cref="Read(string?, out OstrandNetFrame?)"/>, but the board text goes into
    /// <paramref name="board"/> as UTF-8 (the record's <see cref="board"/> stays empty), so that a
    /// full-board frame is read without making its snapshot a string. The same frames are refused.
    /// </summary>
    public static OstrandNetRead Read(string? text, OstrandNetBoardText board, out OstrandNetFrame? frame)
    {
        board.Clear();
        OstrandNetRead result;
        OstrandNetJson.BoardSink = board;
        try { result = OstrandNetRecords.Parse(text, OstrandNetJson.ReadFrame, out frame); }
        finally { OstrandNetJson.BoardSink = null; }
        return result == OstrandNetRead.Ok ? Check(frame!, board.Utf8) : result;
    }

    /// <summary>The checks of a frame read as version 8; <paramref name="board"/> is its board when it was kept as UTF-8.</summary>
    internal static OstrandNetRead Check(OstrandNetFrame frame, ReadOnlySpan<byte> board)
    {
        if (frame.riders == null || frame.items == null || frame.deaths == null || frame.effects == null) return OstrandNetRead.Unreadable;
        foreach (var r in frame.riders) if (r == null || r.trail == null) return OstrandNetRead.Unreadable;
        foreach (var i in frame.items) if (i == null) return OstrandNetRead.Unreadable;
        foreach (var d in frame.deaths) if (d == null || d.trail == null) return OstrandNetRead.Unreadable;
        foreach (var e in frame.effects) if (e == null) return OstrandNetRead.Unreadable;

        if (!OstrandNetRecords.InRound(frame.elapsed) || !OstrandNetRecords.InRound(frame.remaining)) return OstrandNetRead.Refused;
        if (frame.alive is < 0 or > 8 || frame.humans is < 0 or > 8 || frame.rank is < 0 or > 8 || frame.winnerCount is < 0 or > 8
            || frame.readyMask is < 0 or > 255)
            return OstrandNetRead.Refused;
        if (frame.type is "state" or "result"
            && (frame.riders.Length != 8 || frame.you is < 1 or > 8 || !OstrandRoomRules.ValidNumber(frame.roomNumber)))
            return OstrandNetRead.Refused;
        if (board.Length != 0 ? !OstrandNetWire.IsBoardText(board) : frame.board.Length != 0 && !OstrandNetWire.IsBoardText(frame.board))
            return OstrandNetRead.Refused;
        int seats = 0;
        foreach (var r in frame.riders)
        {
            if (!r.IsValid()) return OstrandNetRead.Refused;
            // Each seat once: eight records all saying seat 1 would drive one rider eight times.
            int bit = OstrandRoomRules.RiderBit(r.id);
            if ((seats & bit) != 0) return OstrandNetRead.Refused;
            seats |= bit;
        }
        foreach (var i in frame.items)
            if (i.kind is < 0 or > OstrandNetItem.LastKind || !OstrandNetRecords.OnField(i.x, i.y)) return OstrandNetRead.Refused;
        foreach (var d in frame.deaths)
            if (!d.IsValid()) return OstrandNetRead.Refused;
        foreach (var e in frame.effects)
            if (e.id is < 1 or > 8 || e.kind is < 0 or > 1 || e.gained < 0 || !OstrandNetRecords.OnField(e.x, e.y)) return OstrandNetRead.Refused;
        return OstrandNetRead.Ok;
    }
}

/// <summary>
/// A frame's board snapshot kept as the UTF-8 text it came in, reused from frame to frame, so that
/// a client decodes the board without making it a string.
/// </summary>
public sealed class OstrandNetBoardText
{
    byte[] bytes = [];

    /// <summary>The text's length in bytes; 0 for a frame without a board.</summary>
    public int Length { get; private set; }

    public ReadOnlySpan<byte> Utf8 => bytes.AsSpan(0, Length);

    internal void Clear() => Length = 0;

    /// <summary>Takes the current value as a text member takes it: null is empty, anything but a string is not a frame.</summary>
    internal void Read(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            Length = 0;
            return;
        }
        if (reader.TokenType != JsonTokenType.String) throw new InvalidOperationException("Not a text");
        long most = reader.HasValueSequence ? reader.ValueSequence.Length : reader.ValueSpan.Length;
        if (bytes.Length < most) bytes = new byte[Math.Max(most, 2L * bytes.Length)];
        Length = reader.CopyString(bytes);
    }
}

/// <summary>
/// Frames read from their UTF-8 texts into one record kept from frame to frame: its riders, pickups,
/// events, trails and texts keep their storage, so that reading a frame allocates nothing once the
/// lists have had their lengths. Each read gives exactly what <see cref="OstrandNetFrame.Read(string?, OstrandNetBoardText, out OstrandNetFrame?)"/>
/// gives for the same text, result and record; the record and its entries hold the last frame read
/// only until the next read, so whatever must outlast it is copied out. Not thread-safe.
/// </summary>
public sealed class OstrandNetFrameReader
{
    static readonly UTF8Encoding Replacing = new(encoderShouldEmitUTF8Identifier: false);
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    internal readonly OstrandNetJson.ReusedList<OstrandNetRider> Riders = new();
    internal readonly OstrandNetJson.ReusedList<OstrandNetItem> Items = new();
    internal readonly OstrandNetJson.ReusedList<OstrandNetDeath> Deaths = new();
    internal readonly OstrandNetJson.ReusedList<OstrandNetEffect> Effects = new();

    /// <summary>The record every read fills.</summary>
    public OstrandNetFrame Frame { get; } = new();

    /// <summary>The board text of the frame read last, as UTF-8; the record's own board stays empty.</summary>
    public OstrandNetBoardText Board { get; } = new();

    /// <summary>
    /// Reads one frame's UTF-8 text into <see cref="Frame"/>; <paramref name="frame"/> is that record,
    /// or none when the text is unreadable or "null", as the text read as a string would give.
    /// </summary>
    public OstrandNetRead Read(ReadOnlySpan<byte> text, out OstrandNetFrame? frame)
    {
        frame = null;
        Board.Clear();
        // Bytes that are not UTF-8 become replacement characters, as the wire made them when it
        // decoded every frame to a string; only such a frame pays for the detour.
        if (!System.Text.Unicode.Utf8.IsValid(text)) return ReadReplaced(text, out frame);
        bool record;
        try { record = OstrandNetJson.ReadFrameInto(text, this); }
        catch (Exception e) when (OstrandNetRecords.IsMalformed(e))
        {
            Board.Clear();
            return OstrandNetRead.Unreadable;
        }
        if (!record)
        {
            Board.Clear();
            return OstrandNetRead.NoRecord;
        }
        frame = Frame;
        if (frame.version != OstrandNetWire.Version) return OstrandNetRead.VersionMismatch;
        return OstrandNetFrame.Check(frame, Board.Utf8);
    }

    OstrandNetRead ReadReplaced(ReadOnlySpan<byte> text, out OstrandNetFrame? frame)
    {
        var replaced = Replacing.GetString(text);
        if (string.IsNullOrWhiteSpace(replaced))
        {
            frame = null;
            return OstrandNetRead.Unreadable;
        }
        return Read(StrictUtf8.GetBytes(replaced), out frame);
    }
}

/// <summary>One seat of a frame.</summary>
[Serializable]
public sealed class OstrandNetRider
{
    public int id;
    public int life;
    public int kills;
    public int tier;
    public int trailEpoch;
    public int trailFrom;
    public string name = "";
    public string country = "";
    public bool alive;
    public bool boosting;
    public bool recharging;
    public float x;
    public float y;
    public float angle;
    public float turn;
    public float lean;
    public float odometer;
    public float energy;
    public float best;
    public float protectedFor;
    public float start;
    public float motion = 1f;
    public float[] trail = [];

    KeptTrail kept;

    /// <summary>The trail's points, x then y: read this, not <see cref="trail"/>, which a reused record keeps longer.</summary>
    public ReadOnlySpan<float> Trail() => kept.Of(trail);

    /// <summary>The storage a reused record reads its trail into: only what it made itself, never an array given from outside.</summary>
    internal float[] TrailStorage => kept.Storage;

    internal void KeepTrail(float[] storage, int count) => trail = kept.Keep(storage, count);

    internal bool IsValid()
        => id is >= 1 and <= 8 && tier is >= 0 and < OstrandNetRecords.TierCount && life >= 0 && kills >= 0
           && trailFrom >= -1 && trailFrom <= OstrandNetRecords.TrailLimit - Trail().Length / 2
           && OstrandNetRecords.OnField(x, y) && float.IsFinite(angle) && float.IsFinite(turn) && float.IsFinite(lean)
           && odometer >= 0f && float.IsFinite(odometer) && OstrandNetRecords.Within(energy, 0f, OstrandNetRecords.EnergyLimit)
           && OstrandNetRecords.Within(best, 0f, 100f) && OstrandNetRecords.Within(start, 0f, 100f)
           && OstrandNetRecords.InRound(protectedFor) && OstrandNetRecords.Within(motion, 0f, OstrandNetRecords.MotionLimit)
           && OstrandNetRecords.ValidTrail(Trail());
}

/// <summary>
/// What a record read again and again keeps of a trail: its storage, of which this frame's points
/// are the first floats. The record's trail is then that storage; a trail set from outside is whole.
/// </summary>
internal struct KeptTrail
{
    float[]? storage;
    int count;

    public readonly ReadOnlySpan<float> Of(float[] trail) => storage != null && ReferenceEquals(trail, storage) ? storage.AsSpan(0, count) : trail;

    public readonly float[] Storage => storage ?? [];

    /// <summary>Takes <paramref name="into"/> as the storage holding <paramref name="length"/> floats of points, and gives it back as the trail.</summary>
    public float[] Keep(float[] into, int length)
    {
        storage = into;
        count = length;
        return into;
    }
}

/// <summary>One pickup of a frame.</summary>
[Serializable]
public sealed class OstrandNetItem
{
    /// <summary>BoostDonut 0, CashCandy 1, TreasureCoin 2, TreasureGem 3.</summary>
    public int kind;
    /// <summary>The highest kind: the treasure gem.</summary>
    public const int LastKind = 3;
    public float x;
    public float y;
    public bool active;
}

/// <summary>One elimination event.</summary>
[Serializable]
public sealed class OstrandNetDeath
{
    public int sequence;
    public int id;
    public int life;
    public int killer;
    public int kills;
    public int score;
    public int rank;
    /// <summary>The game's <c>OstrandDeathCause</c>: TrailCut 0, TerritoryLost 1.</summary>
    public int cause;
    public float x;
    public float y;
    public float angle;
    public float area;
    public float currentArea;
    public float seconds;
    public float[] trail = [];

    KeptTrail kept;

    /// <summary>The trail's points, x then y: read this, not <see cref="trail"/>, which a reused record keeps longer.</summary>
    public ReadOnlySpan<float> Trail() => kept.Of(trail);

    /// <summary>The storage a reused record reads its trail into: only what it made itself, never an array given from outside.</summary>
    internal float[] TrailStorage => kept.Storage;

    internal void KeepTrail(float[] storage, int count) => trail = kept.Keep(storage, count);

    internal bool IsValid()
        => id is >= 1 and <= 8 && killer is >= 0 and <= 8 && cause is 0 or 1 && life >= 0 && rank is >= 0 and <= 8
           && OstrandNetRecords.OnField(x, y) && float.IsFinite(angle) && OstrandNetRecords.Within(area, 0f, 100f)
           && OstrandNetRecords.Within(currentArea, 0f, 100f) && OstrandNetRecords.InRound(seconds) && OstrandNetRecords.ValidTrail(Trail());
}

/// <summary>One gain event.</summary>
[Serializable]
public sealed class OstrandNetEffect
{
    public int sequence;
    public int id;
    public int life;
    /// <summary>The game's <c>OstrandEffectKind</c>: Capture 0, BoostRefill 1.</summary>
    public int kind;
    public int gained;
    public float x;
    public float y;
}

/// <summary>How reading a received record ended.</summary>
public enum OstrandNetRead
{
    /// <summary>A record of version 8 whose content is in range.</summary>
    Ok,
    /// <summary>Not JSON, or not the record's shape (wrong member types, null list entries).</summary>
    Unreadable,
    /// <summary>Valid JSON that gives no record ("null").</summary>
    NoRecord,
    /// <summary>A record of another version; it is still given out so its version can be read.</summary>
    VersionMismatch,
    /// <summary>A record of version 8 holding a value that must not be used (see each record's Read).</summary>
    Refused,
}

/// <summary>Limits and checks the records share.</summary>
public static class OstrandNetRecords
{
    /// <summary>Vehicle tiers 0 to 94.</summary>
    public const int TierCount = 95;

    internal static OstrandNetRead Parse<T>(string? text, Func<string, T?> read, out T? record) where T : class
    {
        record = null;
        if (string.IsNullOrWhiteSpace(text)) return OstrandNetRead.Unreadable;
        try { record = read(text); }
        catch (Exception e) when (IsMalformed(e))
        {
            return OstrandNetRead.Unreadable;
        }
        if (record == null) return OstrandNetRead.NoRecord;
        var version = record switch { OstrandNetCommand c => c.version, OstrandNetFrame f => f.version, _ => OstrandNetWire.Version };
        return version == OstrandNetWire.Version ? OstrandNetRead.Ok : OstrandNetRead.VersionMismatch;
    }

    /// <summary>The failures of reading a record that mean its text is not one.</summary>
    internal static bool IsMalformed(Exception e)
        => e is JsonException or InvalidOperationException or FormatException or OverflowException or NotSupportedException or ArgumentException;

    /// <summary>The field in world units; every position a frame carries lies on it.</summary>
    public const float FieldWidth = 140f, FieldHeight = 100f;
    /// <summary>More trail points than any round can lay.</summary>
    public const int TrailLimit = 1 << 16;
    /// <summary>Boost energy never goes above 100; the limit leaves room for rounding.</summary>
    public const float EnergyLimit = 100.5f;
    /// <summary>Speed factors are around 1; anything far above is not a real rider.</summary>
    public const float MotionLimit = 8f;

    /// <summary>A finite value in [low, high]; NaN fails.</summary>
    public static bool Within(float value, float low, float high) => value >= low && value <= high;

    /// <summary>A time of the round: 0 to 300 seconds.</summary>
    public static bool InRound(float seconds) => Within(seconds, 0f, OstrandRoomRules.RoundSeconds);

    public static bool OnField(float x, float y) => Within(x, 0f, FieldWidth) && Within(y, 0f, FieldHeight);

    /// <summary>A flat x, y list of points on the field, at most <see cref="TrailLimit"/> of them.</summary>
    public static bool ValidTrail(ReadOnlySpan<float> points)
    {
        if ((points.Length & 1) != 0 || points.Length / 2 > TrailLimit) return false;
        for (int i = 0; i < points.Length; i += 2)
            if (!OnField(points[i], points[i + 1])) return false;
        return true;
    }
}
