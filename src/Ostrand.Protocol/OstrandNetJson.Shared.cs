using System.Buffers.Text;
using System.Text.Json;

namespace Ostrand.Protocol;

// A room's state frames split into the text every peer shares and each peer's own values (the
// holes), written by the same member writers as the whole frame, so that the shared text with a
// peer's holes put back is byte for byte that peer's frame.
public static partial class OstrandNetJson
{
    enum Part { Shared, Board, Items, Riders, You, YouLife, Tick, Rank, TrailCuts, TrailCutCoins, TerritoryTakes, ReadyAck, Compact, InviteToken, RejoinToken, Deaths, Effects, TrailEpoch, TrailFrom, Trail }

    // In a class of their own: they are made from the record shapes, once those exist.
    static class Split
    {
        public static readonly Part[] FrameParts = Parts(Frame, new()
        {
            ["board"] = Part.Board, ["items"] = Part.Items, ["riders"] = Part.Riders, ["you"] = Part.You, ["youLife"] = Part.YouLife,
            ["tick"] = Part.Tick, ["rank"] = Part.Rank, ["trailCutsPlusOne"] = Part.TrailCuts, ["trailCutCoinsPlusOne"] = Part.TrailCutCoins,
            ["territoryTakesPlusOne"] = Part.TerritoryTakes, ["readyAck"] = Part.ReadyAck, ["compact"] = Part.Compact,
            ["inviteToken"] = Part.InviteToken, ["rejoinToken"] = Part.RejoinToken, ["deaths"] = Part.Deaths, ["effects"] = Part.Effects,
        });

        public static readonly Part[] RiderParts = Parts(Rider, new() { ["trailEpoch"] = Part.TrailEpoch, ["trailFrom"] = Part.TrailFrom, ["trail"] = Part.Trail });

        static Part[] Parts<T>(Shape<T> shape, Dictionary<string, Part> named) where T : class, new()
        {
            var parts = new Part[shape.Members.Length];
            for (int i = 0; i < parts.Length; i++) parts[i] = named.GetValueOrDefault(shape.Members[i].Name.Value, Part.Shared);
            if (parts.Count(p => p != Part.Shared) != named.Count) throw new InvalidOperationException("A frame member named for the split is missing");
            return parts;
        }

        public static readonly int FrameHoles = FrameParts.Count(IsHole);
        public static readonly int RiderHoles = RiderParts.Count(IsHole);
    }

    static bool IsHole(Part part) => part >= Part.You;

    static long Position(Utf8JsonWriter writer) => writer.BytesCommitted + writer.BytesPending;

    /// <summary>
    /// Writes a room's frame with a placeholder for every peer's own value and adds each
    /// placeholder's start and end to <paramref name="cuts"/>; the board's snapshot and the pickups
    /// are written or left empty as the variant says. Returns where the board's value lies.
    /// </summary>
    internal static (long Start, long End) WriteShared(Utf8JsonWriter writer, OstrandRoomFrame room, bool board, bool items, List<long> cuts)
    {
        var frame = room.Shared;
        var members = Frame.Members;
        (long, long) boardAt = default;
        writer.WriteStartObject();
        for (int m = 0; m < members.Length; m++)
        {
            writer.WritePropertyName(members[m].Name);
            switch (Split.FrameParts[m])
            {
                case Part.Shared:
                    members[m].WriteValue(writer, frame);
                    break;
                case Part.Board:
                    long start = Position(writer);
                    writer.WriteStringValue(board ? frame.board ?? "" : "");
                    boardAt = (start, Position(writer));
                    break;
                case Part.Items:
                    if (items) members[m].WriteValue(writer, frame);
                    else
                    {
                        writer.WriteStartArray();
                        writer.WriteEndArray();
                    }
                    break;
                case Part.Riders:
                    writer.WriteStartArray();
                    foreach (var rider in frame.riders)
                    {
                        writer.WriteStartObject();
                        var riderMembers = Rider.Members;
                        for (int r = 0; r < riderMembers.Length; r++)
                        {
                            writer.WritePropertyName(riderMembers[r].Name);
                            if (IsHole(Split.RiderParts[r])) Placeholder(writer, cuts);
                            else riderMembers[r].WriteValue(writer, rider);
                        }
                        writer.WriteEndObject();
                    }
                    writer.WriteEndArray();
                    break;
                default:
                    Placeholder(writer, cuts);
                    break;
            }
        }
        writer.WriteEndObject();
        return boardAt;
    }

    static void Placeholder(Utf8JsonWriter writer, List<long> cuts)
    {
        cuts.Add(Position(writer));
        writer.WriteNumberValue(0);
        cuts.Add(Position(writer));
    }

    /// <summary>
    /// Writes a peer's own values into <paramref name="output"/>, in the order of the holes of
    /// <see cref="WriteShared"/>, and after each one how many bytes the holes took so far into
    /// <paramref name="holeStart"/> from index 1 on (index 0 is 0): the bytes that go before each
    /// segment of the shared text.
    /// </summary>
    internal static void WriteHoles(Utf8JsonWriter writer, PooledBufferWriter output, OstrandPeerFrame peer, Span<int> holeStart)
    {
        var room = peer.Room;
        int hole = 0;
        holeStart[0] = 0;
        var members = Frame.Members;
        for (int m = 0; m < members.Length; m++)
        {
            var part = Split.FrameParts[m];
            if (part == Part.Riders)
            {
                for (int i = 0; i < room.Shared.riders.Length; i++)
                    for (int r = 0; r < Split.RiderParts.Length; r++)
                    {
                        if (!IsHole(Split.RiderParts[r])) continue;
                        switch (Split.RiderParts[r])
                        {
                            case Part.TrailEpoch: Number(output, peer.TrailEpoch[i]); break;
                            case Part.TrailFrom: Number(output, peer.TrailFrom[i]); break;
                            default:
                                writer.Reset(output);
                                writer.WriteStartArray();
                                foreach (var value in room.Trails[i].AsSpan(Math.Min(2 * peer.TrailFrom[i], room.Trails[i].Length))) writer.WriteNumberValue(value);
                                writer.WriteEndArray();
                                writer.Flush();
                                break;
                        }
                        holeStart[++hole] = output.Written.Count;
                    }
                continue;
            }
            if (!IsHole(part)) continue;
            switch (part)
            {
                case Part.You: Number(output, peer.You); break;
                case Part.YouLife: Number(output, peer.YouLife); break;
                case Part.Tick: Number(output, peer.Tick); break;
                case Part.Rank: Number(output, peer.Rank); break;
                case Part.TrailCuts: Number(output, peer.TrailCutsPlusOne); break;
                case Part.TrailCutCoins: Number(output, peer.TrailCutCoinsPlusOne); break;
                case Part.TerritoryTakes: Number(output, peer.TerritoryTakesPlusOne); break;
                case Part.ReadyAck: Number(output, peer.ReadyAck); break;
                case Part.Compact: Bytes(output, peer.Compact ? "true"u8 : "false"u8); break;
                case Part.InviteToken: Text(writer, output, peer.InviteToken); break;
                case Part.RejoinToken: Text(writer, output, peer.RejoinToken); break;
                case Part.Deaths: Records(writer, output, Death, room.Deaths.AsSpan(Math.Min(peer.DeathsFrom, room.Deaths.Length))); break;
                case Part.Effects: Records(writer, output, Effect, room.Effects.AsSpan(Math.Min(peer.EffectsFrom, room.Effects.Length))); break;
            }
            holeStart[++hole] = output.Written.Count;
        }
    }

    /// <summary>How many holes a room's frame has: one fewer than the segments of its shared text.</summary>
    internal static int HoleCount(OstrandRoomFrame room) => Split.FrameHoles + room.Shared.riders.Length * Split.RiderHoles;

    // An integer as the JSON writer writes one: invariant digits, a minus sign.
    static void Number(PooledBufferWriter output, int value)
    {
        Utf8Formatter.TryFormat(value, output.GetSpan(11), out int written);
        output.Advance(written);
    }

    static void Bytes(PooledBufferWriter output, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(output.GetSpan(bytes.Length));
        output.Advance(bytes.Length);
    }

    static void Text(Utf8JsonWriter writer, PooledBufferWriter output, string? text)
    {
        writer.Reset(output);
        writer.WriteStringValue(text ?? "");
        writer.Flush();
    }

    static void Records<T>(Utf8JsonWriter writer, PooledBufferWriter output, Shape<T> shape, ReadOnlySpan<T> records) where T : class, new()
    {
        writer.Reset(output);
        writer.WriteStartArray();
        foreach (var record in records) shape.Write(writer, record);
        writer.WriteEndArray();
        writer.Flush();
    }
}
