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
        return result == OstrandNetRead.Ok ? Check(frame!) : result;
    }

    static OstrandNetRead Check(OstrandNetFrame frame)
    {
        if (frame.riders == null || frame.items == null || frame.deaths == null || frame.effects == null) return OstrandNetRead.Unreadable;
        foreach (var r in frame.riders) if (r == null || r.trail == null) return OstrandNetRead.Unreadable;
        foreach (var i in frame.items) if (i == null) return OstrandNetRead.Unreadable;
        foreach (var d in frame.deaths) if (d == null || d.trail == null) return OstrandNetRead.Unreadable;
        foreach (var e in frame.effects) if (e == null) return OstrandNetRead.Unreadable;

        if (!float.IsFinite(frame.elapsed) || !float.IsFinite(frame.remaining)) return OstrandNetRead.Refused;
        if (frame.type is "state" or "result"
            && (frame.riders.Length != 8 || frame.you is < 1 or > 8 || !OstrandRoomRules.ValidNumber(frame.roomNumber)))
            return OstrandNetRead.Refused;
        foreach (var r in frame.riders)
            if (!r.IsValid()) return OstrandNetRead.Refused;
        foreach (var i in frame.items)
            if (i.kind is < 0 or > 3 || !float.IsFinite(i.x) || !float.IsFinite(i.y)) return OstrandNetRead.Refused;
        foreach (var d in frame.deaths)
            if (!d.IsValid()) return OstrandNetRead.Refused;
        foreach (var e in frame.effects)
            if (e.id is < 1 or > 8 || e.kind is < 0 or > 1 || !float.IsFinite(e.x) || !float.IsFinite(e.y)) return OstrandNetRead.Refused;
        return OstrandNetRead.Ok;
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

    internal bool IsValid()
        => id is >= 1 and <= 8 && tier is >= 0 and < OstrandNetRecords.TierCount
           && float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(angle) && float.IsFinite(turn)
           && float.IsFinite(lean) && float.IsFinite(odometer) && float.IsFinite(energy) && float.IsFinite(best)
           && float.IsFinite(protectedFor) && float.IsFinite(start) && float.IsFinite(motion)
           && OstrandNetRecords.ValidPoints(trail);
}

/// <summary>One pickup of a frame.</summary>
[Serializable]
public sealed class OstrandNetItem
{
    /// <summary>BoostDonut 0, CashCandy 1, TreasureCoin 2, TreasureGem 3.</summary>
    public int kind;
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

    internal bool IsValid()
        => id is >= 1 and <= 8 && killer is >= 0 and <= 8 && cause is 0 or 1
           && float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(angle) && float.IsFinite(area)
           && float.IsFinite(currentArea) && float.IsFinite(seconds) && OstrandNetRecords.ValidPoints(trail);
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
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException
                                      or NotSupportedException or ArgumentException)
        {
            return OstrandNetRead.Unreadable;
        }
        if (record == null) return OstrandNetRead.NoRecord;
        var version = record switch { OstrandNetCommand c => c.version, OstrandNetFrame f => f.version, _ => OstrandNetWire.Version };
        return version == OstrandNetWire.Version ? OstrandNetRead.Ok : OstrandNetRead.VersionMismatch;
    }

    /// <summary>A flat x, y list: whole pairs of finite numbers.</summary>
    public static bool ValidPoints(float[] points)
    {
        if ((points.Length & 1) != 0) return false;
        foreach (var v in points)
            if (!float.IsFinite(v)) return false;
        return true;
    }
}
