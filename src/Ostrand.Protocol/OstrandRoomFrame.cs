namespace Ostrand.Protocol;

/// <summary>
/// One room's state frame for one send, as far as it is the same for every peer of the room:
/// the room's members, the riders' members, their whole trails and the event logs. Each peer's
/// frame (<see cref="OstrandPeerFrame"/>) adds what is its own. The text the peers share, and its
/// compressed form, are made once, by the first wire that writes a frame of the room, and then
/// serve every other peer's frame. Nothing here may change once the frame is handed to a wire.
/// </summary>
public sealed class OstrandRoomFrame
{
    /// <summary>
    /// The room's members of the frame, with the board's snapshot text and the pickups; the riders
    /// with their members other than the trail. The members of a peer's own are not read.
    /// </summary>
    public OstrandNetFrame Shared { get; }
    /// <summary>Each rider's whole trail, flat (x0, y0, x1, y1, ...), in the riders' order.</summary>
    public float[][] Trails { get; }
    public OstrandNetDeath[] Deaths { get; }
    public OstrandNetEffect[] Effects { get; }

    // By variant: bit 0 the board goes with the frame, bit 1 the pickups.
    readonly SharedText?[] texts = new SharedText?[4];
    readonly OstrandSharedCode?[] codes = new OstrandSharedCode?[4];

    public OstrandRoomFrame(OstrandNetFrame shared, float[][] trails, OstrandNetDeath[] deaths, OstrandNetEffect[] effects)
    {
        if (trails.Length != shared.riders.Length) throw new ArgumentException("One trail per rider", nameof(trails));
        Shared = shared;
        Trails = trails;
        Deaths = deaths;
        Effects = effects;
    }

    /// <summary>The shared text: segments without the peers' own values, and where the board's snapshot lies in it.</summary>
    internal sealed record SharedText(byte[] Text, int[] SegmentStart, int BoardStart, int BoardEnd);

    internal SharedText Text(int variant, OstrandNetEncoder encoder)
    {
        lock (texts) return texts[variant] ??= encoder.SharedText(this, (variant & 1) != 0, (variant & 2) != 0);
    }

    internal OstrandSharedCode Code(int variant, OstrandNetEncoder encoder, ReadOnlySpan<byte> sampleHoles, ReadOnlySpan<int> sampleHoleStart)
    {
        var text = Text(variant, encoder);
        lock (codes)
            return codes[variant] ??= encoder.Deflater.BuildShared(text.Text, text.SegmentStart, text.BoardStart, text.BoardEnd, sampleHoles, sampleHoleStart);
    }
}

/// <summary>
/// One peer's state frame: its room's shared frame and the members that are the peer's own. Its
/// text is the text <see cref="OstrandNetJson.ToJson(OstrandNetFrame)"/> gives for the whole frame.
/// </summary>
public sealed class OstrandPeerFrame(OstrandRoomFrame room)
{
    public OstrandRoomFrame Room { get; } = room;
    public int You, YouLife, Tick, Rank, TrailCutsPlusOne, TrailCutCoinsPlusOne, TerritoryTakesPlusOne, ReadyAck;
    public bool Compact;
    /// <summary>Whether the frame carries the room's board snapshot and its pickups, or "" and [].</summary>
    public bool Board, Items;
    public string InviteToken = "", RejoinToken = "";
    /// <summary>The first death and effect of the room's logs that the frame carries.</summary>
    public int DeathsFrom, EffectsFrom;
    /// <summary>Per rider: the trail epoch the frame says (0 unless compact) and the first trail point it carries.</summary>
    public readonly int[] TrailEpoch = new int[room.Shared.riders.Length];
    public readonly int[] TrailFrom = new int[room.Shared.riders.Length];

    internal int Variant => (Board ? 1 : 0) | (Items ? 2 : 0);
}
