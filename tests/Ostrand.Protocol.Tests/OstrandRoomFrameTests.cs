/*
 * Checks the encoder that builds a peer's frame out of its room's shared frame. Room and Peer make
 * random but seeded input, Expected writes the same frame through the plain JSON path, and
 * AssertFrame encodes the peer, inflates the result twice and compares the texts. Its return value
 * tells whether the frame went compressed, which each test then asserts. The failure count and the
 * injected fault are static state of OstrandNetWire, so the class belongs to the collection that
 * runs without parallel tests.
 */
using System.IO.Compression;
using System.Text;

namespace Ostrand.Protocol.Tests;

/// <summary>
/// A peer's frame made from its room's shared frame reads, through the platform's inflater and
/// ours, as exactly the text of the whole frame written the ordinary way.
/// </summary>
[Collection(DeflateCollection.Name)]
public sealed class OstrandRoomFrameTests
{
    static float Coordinate(Random random) => (float)(random.NextDouble() * 140);

    static float[] TrailOf(Random random, int points)
    {
        var trail = new float[2 * points];
        for (int i = 0; i < trail.Length; i++) trail[i] = Coordinate(random);
        return trail;
    }

    /// <summary>
    /// Builds one room's shared part. The order of the random draws fixes what a seed produces, so
    /// a draw added in the middle changes all the data after it. The session is a new Guid and
    /// differs between runs, though its length stays 32.
    /// </summary>
    static OstrandRoomFrame Room(Random random, int boardCells, int longestTrail)
    {
        var owners = new byte[boardCells];
        // Mixes noise with long runs: one stretch of 997 cells in nine has random owners, the rest
        // follow runs of 4001 cells. Cell 500 is random, while cell 5000 gets owner 1 (5000 / 997
        // = 5, 5000 / 4001 = 1).
        for (int i = 0; i < owners.Length; i++) owners[i] = (byte)(i / 997 % 9 == 0 ? random.Next(9) : i / 4001 % 9);
        var riders = new OstrandNetRider[8];
        var trails = new float[8][];
        for (int i = 0; i < 8; i++)
        {
            // Every third name is Korean, so its UTF-8 bytes outnumber its characters; the others
            // hold a quote, which JSON must escape.
            riders[i] = new OstrandNetRider
            {
                id = i + 1, life = random.Next(4), kills = random.Next(3), tier = random.Next(5), name = i % 3 == 0 ? "손님 " + i : "rider\"" + i,
                country = "KR", alive = random.Next(4) != 0, boosting = random.Next(2) == 0, x = Coordinate(random), y = Coordinate(random),
                angle = (float)random.NextDouble() * 6, turn = (float)random.NextDouble(), lean = -0.25f, odometer = random.Next(9000) / 7f,
                energy = random.Next(100), best = (float)random.NextDouble() * 30, protectedFor = 0, start = 1.5f, motion = 1.25f,
            };
            trails[i] = TrailOf(random, random.Next(longestTrail + 1));
        }
        // Deaths, effects and items may each come out empty, which tests the empty arrays too.
        var deaths = new OstrandNetDeath[random.Next(4)];
        for (int i = 0; i < deaths.Length; i++)
            deaths[i] = new OstrandNetDeath { sequence = i + 1, id = i + 1, life = 1, x = Coordinate(random), y = Coordinate(random), area = 3.5f, trail = TrailOf(random, random.Next(20)) };
        var effects = new OstrandNetEffect[random.Next(6)];
        for (int i = 0; i < effects.Length; i++)
            effects[i] = new OstrandNetEffect { sequence = i + 1, id = i % 8 + 1, life = 1, kind = i % 2, gained = random.Next(900), x = Coordinate(random), y = Coordinate(random) };
        var items = new OstrandNetItem[random.Next(24)];
        for (int i = 0; i < items.Length; i++) items[i] = new OstrandNetItem { kind = i % 4, x = Coordinate(random), y = Coordinate(random), active = i % 3 != 0 };
        var shared = new OstrandNetFrame
        {
            type = random.Next(5) == 0 ? "result" : "state", session = Guid.NewGuid().ToString("N"), softTurn = true, roomNumber = "371234",
            revision = random.Next(40), board = boardCells == 0 ? "" : OstrandNetWire.EncodeBoard(owners), elapsed = random.Next(300), remaining = 12.5f,
            waiting = random.Next(3) == 0, readyMask = random.Next(256), winners = "a, b", alive = random.Next(9), humans = 8, winnerCount = 2,
            itemRevision = random.Next(50), items = items, deathSequencePlusOne = deaths.Length + 1, riders = riders,
        };
        return new OstrandRoomFrame(shared, trails, deaths, effects);
    }

    /// <summary>
    /// Picks the values that differ between peers of one room. DeathsFrom and EffectsFrom can equal
    /// the array's length, which leaves that peer an empty list.
    /// </summary>
    static OstrandPeerFrame Peer(Random random, OstrandRoomFrame room, bool wholeTrails = false)
    {
        var peer = new OstrandPeerFrame(room)
        {
            You = random.Next(1, 9), YouLife = random.Next(5), Tick = random.Next(100000), Rank = random.Next(9), TrailCutsPlusOne = random.Next(1, 4),
            TrailCutCoinsPlusOne = random.Next(1, 2000), TerritoryTakesPlusOne = random.Next(1, 30), ReadyAck = random.Next(-1, 9),
            Compact = random.Next(4) != 0, Board = random.Next(3) == 0, Items = random.Next(3) == 0,
            InviteToken = random.Next(3) == 0 ? "abcdEFGH-_0123456789abcdefghijkl" : "", RejoinToken = random.Next(3) == 0 ? "tok+/en=" : "",
            DeathsFrom = random.Next(room.Deaths.Length + 1), EffectsFrom = random.Next(room.Effects.Length + 1),
        };
        for (int i = 0; i < 8; i++)
        {
            peer.TrailEpoch[i] = peer.Compact ? random.Next(5) : 0;
            int points = room.Trails[i].Length / 2;
            // Normally a peer gets just the last 0 to 3 points of a trail. Two points and a draw
            // of 3 would give -1, so the start is held at 0. With wholeTrails each trail is sent
            // from its first point.
            peer.TrailFrom[i] = wholeTrails ? 0 : Math.Max(0, points - random.Next(4));
        }
        return peer;
    }

    /// <summary>The whole frame written the ordinary way, member by member.</summary>
    static byte[] Expected(OstrandPeerFrame peer)
    {
        // This is the reference the encoder is held to, so a member added to the frame must be
        // copied here as well, from the room or from the peer.
        var room = peer.Room;
        var s = room.Shared;
        var riders = new OstrandNetRider[8];
        for (int i = 0; i < 8; i++)
        {
            var r = s.riders[i];
            // Trails are flat x, y pairs while trailFrom counts points, hence the doubling below:
            // trailFrom 5 starts the slice at float 10.
            riders[i] = new OstrandNetRider
            {
                id = r.id, life = r.life, kills = r.kills, tier = r.tier, trailEpoch = peer.TrailEpoch[i], trailFrom = peer.TrailFrom[i], name = r.name,
                country = r.country, alive = r.alive, boosting = r.boosting, recharging = r.recharging, x = r.x, y = r.y, angle = r.angle, turn = r.turn,
                lean = r.lean, odometer = r.odometer, energy = r.energy, best = r.best, protectedFor = r.protectedFor, start = r.start, motion = r.motion,
                trail = room.Trails[i][(2 * peer.TrailFrom[i])..],
            };
        }
        // A peer that is not due the board or the items still has those members, as an empty text
        // and an empty array.
        var frame = new OstrandNetFrame
        {
            you = peer.You, youLife = peer.YouLife, tick = peer.Tick, revision = s.revision, alive = s.alive, humans = s.humans, itemRevision = s.itemRevision,
            rank = peer.Rank, winnerCount = s.winnerCount, trailCutsPlusOne = peer.TrailCutsPlusOne, trailCutCoinsPlusOne = peer.TrailCutCoinsPlusOne,
            territoryTakesPlusOne = peer.TerritoryTakesPlusOne, deathSequencePlusOne = s.deathSequencePlusOne, waiting = s.waiting, softTurn = s.softTurn,
            readyMask = s.readyMask, readyAck = peer.ReadyAck, compact = peer.Compact, type = s.type, message = s.message, code = s.code,
            board = peer.Board ? s.board : "", session = s.session, roomNumber = s.roomNumber, inviteToken = peer.InviteToken, winners = s.winners,
            rejoinToken = peer.RejoinToken, elapsed = s.elapsed, remaining = s.remaining, riders = riders, items = peer.Items ? s.items : [],
            deaths = room.Deaths[peer.DeathsFrom..], effects = room.Effects[peer.EffectsFrom..],
        };
        return Encoding.UTF8.GetBytes(OstrandNetJson.ToJson(frame));
    }

    static byte[] PlatformInflate(ReadOnlySpan<byte> packed)
    {
        using var inflate = new DeflateStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
        using var text = new MemoryStream();
        inflate.CopyTo(text);
        return text.ToArray();
    }

    /// <summary>Checks the peer's body against the whole frame; true when it went compressed.</summary>
    static bool AssertFrame(OstrandPeerFrame peer, OstrandNetEncoder encoder, int threshold = OstrandNetWire.PeerCompressionThreshold)
    {
        var expected = Expected(peer);
        // The sign of length tells the form, as in a frame's header: positive is plain text of
        // that many bytes, negative is a deflated body of -length bytes.
        var body = encoder.Frame(peer, threshold, out int length).ToArray();
        if (length > 0)
        {
            Assert.Equal(expected.Length, length);
            Assert.Equal(Encoding.UTF8.GetString(expected), Encoding.UTF8.GetString(body));
            return false;
        }
        Assert.Equal(-length, body.Length);
        // A compressed body must be smaller than the plain text, or compressing it gained nothing.
        Assert.True(body.Length < expected.Length);
        Assert.Equal(Encoding.UTF8.GetString(expected), Encoding.UTF8.GetString(PlatformInflate(body)));
        // Our own inflater must agree with the platform's, so an error the two do not share cannot
        // pass.
        Assert.Equal(Encoding.UTF8.GetString(expected), OstrandNetWire.Inflate(body, body.Length, OstrandNetWire.ClientMaximum));
        return true;
    }

    /// <summary>
    /// The cases stress different parts: no board at all, a middling board, a huge board with short
    /// trails, and a tiny board with trails of up to 400 points. Each case checks 12 rooms of 8
    /// peers, 96 frames.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 12)]
    [InlineData(2, 20000, 40)]
    [InlineData(3, 600000, 3)]
    [InlineData(4, 50, 400)]
    public void EveryPeerReadsItsWholeFrame(int seed, int boardCells, int longestTrail)
    {
        var random = new Random(seed);
        for (int round = 0; round < 12; round++)
        {
            var room = Room(random, boardCells, longestTrail);
            // Peers of one room on writers of their own, and several on one writer, as the pool hands them out.
            var shared = new OstrandNetEncoder();
            for (int p = 0; p < 8; p++)
            {
                // Even peers reuse one encoder and odd ones get a new one, so neither leftovers in
                // a used encoder nor a fresh start may change the text.
                Assert.True(AssertFrame(Peer(random, room), p % 2 == 0 ? shared : new OstrandNetEncoder()));
                // The count is process-wide, so it also covers the encoders made just for one
                // peer.
                Assert.False(OstrandNetWire.CompressionFailures > 0);
            }
        }
    }

    [Fact]
    public void HolesFarLongerThanTheFirstPeersStillRead()
    {
        // The first peer's holes shape the code; a later peer's whole trails push the shared
        // text's matches beyond the window and onto distances the code has never seen.
        var random = new Random(11);
        // Trails of up to 2500 points are 5000 numbers each, enough for whole trails to push
        // matches past deflate's 32 KB window.
        var room = Room(random, 30000, 2500);
        var encoder = new OstrandNetEncoder();
        Assert.True(AssertFrame(Peer(random, room), encoder));
        for (int p = 0; p < 4; p++) Assert.True(AssertFrame(Peer(random, room, wholeTrails: true), encoder));
        // An ordinary peer once more, to show that the long frames left the encoder and the room
        // usable.
        Assert.True(AssertFrame(Peer(random, room), encoder));
    }

    [Fact]
    public void AValueTheRoomsCodeCannotCarryIsCompressedWithItsFrameAlone()
    {
        var random = new Random(13);
        var room = Room(random, 0, 6);
        var encoder = new OstrandNetEncoder();
        var first = Peer(random, room);
        // Blank tokens keep their characters out of the values the room's code is shaped on.
        first.RejoinToken = first.InviteToken = "";
        Assert.True(AssertFrame(first, encoder));
        // Bytes neither the shared text nor the first peer's values hold.
        var odd = Peer(random, room);
        // Board and Items follow the first peer, so both frames take the same shared parts and the
        // odd token stands out.
        odd.Board = first.Board;
        odd.Items = first.Items;
        odd.RejoinToken = "~~~|||~~~";
        Assert.True(AssertFrame(odd, encoder));
    }

    [Fact]
    public void AtOrBelowTheThresholdAFrameGoesPlain()
    {
        var random = new Random(5);
        var room = Room(random, 0, 3);
        var peer = Peer(random, room);
        // The threshold is compared with the plain text's UTF-8 length and includes it: a frame of
        // N bytes goes plain at threshold N and compressed at N - 1.
        int whole = Expected(peer).Length;
        Assert.False(AssertFrame(peer, new OstrandNetEncoder(), threshold: whole));
        new OstrandNetEncoder().Frame(peer, whole, out int length);
        Assert.Equal(whole, length);
        new OstrandNetEncoder().Frame(peer, whole - 1, out length);
        Assert.True(length < 0);
    }

    [Fact]
    public void AFailedEngineSendsThePlainFrameAndBacksOff()
    {
        try
        {
            // Clears what earlier tests left, so the failure count below starts from zero.
            OstrandNetWire.ResetCompression();
            OstrandNetWire.DeflateFault = new OutOfMemoryException();
            var random = new Random(8);
            var peer = Peer(random, Room(random, 20000, 30));
            // AssertFrame returns false here because the fault forces the plain form, whose text
            // must still be whole.
            Assert.False(AssertFrame(peer, new OstrandNetEncoder()));
            Assert.Equal(1, OstrandNetWire.CompressionFailures);
            // Within the second after it nobody tries: the engine is not asked again.
            OstrandNetWire.DeflateFault = null;
            // The fault is gone, so it is the back-off that keeps this frame plain. A new encoder
            // is used, which shows the back-off is shared by all encoders. This call has to come
            // within a second of the failure.
            new OstrandNetEncoder().Frame(peer, OstrandNetWire.PeerCompressionThreshold, out int length);
            Assert.True(length > 0);
            Assert.Equal(1, OstrandNetWire.CompressionFailures);
        }
        finally { OstrandNetWire.ResetCompression(); }
    }
}
