/*
 * Drives an OstrandServerMatch directly, passing the time in as a number, so a 300-second match is
 * tested without waiting. Room seats the named riders, ReadyAll marks them ready, and then
 * TryStart, FinishIfDue and Snapshot take the room through start, finish and the frame a given
 * rider would receive. The randomized theory also checks that frames built on one shared frame and
 * written by the encoder read the same as separate snapshots.
 */
using Ostrand.Engine;

namespace Ostrand.Tests.online;

/// <summary>One room of the room server on its own: seats, the start, the finish with winners and ranks, the logs and the frames.</summary>
public sealed class ServerMatchTests : SceneTest
{
    /// <summary>
    /// The rooms put their game under this object, which lets the closing test look for leftovers
    /// among its children.
    /// </summary>
    readonly SceneObject parent = new("Room server");

    /// <summary>
    /// Riders are seated in the order of the names: the first gets id 1 and sits at Riders[0],
    /// which the tests rely on. The null account lets several riders enter without counting as the
    /// same account.
    /// </summary>
    OstrandServerMatch Room(params string[] names)
    {
        var room = new OstrandServerMatch(parent, "370001", "pw");
        foreach (var name in names) Assert.True(room.TryEnter(name, 3, null, out _, out var error), error);
        return room;
    }

    static void ReadyAll(OstrandServerMatch room)
    {
        // Riders also holds seats nobody occupies, so those are skipped. Readiness is addressed by
        // id and life together.
        foreach (var r in room.Game.Riders)
            if (r.Alive) room.SetReady(r.Id, r.Life, true);
    }

    [Fact]
    public void A_room_of_one_never_starts_and_a_newcomer_must_be_ready_too()
    {
        var room = Room("하나");
        ReadyAll(room);
        room.TryStart(0);
        Assert.False(room.Started);

        Assert.True(room.TryEnter("둘", 0, null, out _, out _));
        ReadyAll(room);
        Assert.True(room.TryEnter("셋", 0, null, out var third, out _));
        room.TryStart(0);
        Assert.False(room.Started);
        // The third rider never got ready and so held up the start. With that rider gone, the two
        // ready ones are enough.
        room.Leave(third!.Id, third.Life, null);
        room.TryStart(5);
        Assert.True(room.Started);
        // The deadline is the start time plus 300: 5 + 300 = 305.
        Assert.Equal(305, room.Deadline);
        Assert.False(room.TryEnter("넷", 0, null, out _, out var error));
        Assert.Equal("이미 경기가 시작됐습니다. 다른 방에 입장해 주세요.", error);
    }

    [Fact]
    public void Seats_run_out_after_8_and_an_account_inside_cannot_enter_twice()
    {
        var room = Room();
        Assert.True(room.TryEnter("손님", 0, "acc", out var rider, out _));
        Assert.False(room.TryEnter("손님2", 0, "acc", out _, out var error));
        Assert.Equal("이미 이 방에 접속해 있습니다.", error);
        // Read before the rider leaves, to compare with the life the seat has when it is taken
        // again.
        int life = rider!.Life;
        room.Leave(rider.Id, life, "acc");
        Assert.True(room.TryEnter("손님", 0, "acc", out var again, out _));
        Assert.Equal(life + 1, again!.Life); // a later occupant's life differs, so stale inputs and events miss it

        // One seat is already taken, so seven more fill all 8 and the next entry must fail.
        for (int i = 0; i < 7; i++) Assert.True(room.TryEnter("자리" + i, 0, null, out _, out _));
        Assert.False(room.TryEnter("아홉", 0, null, out _, out error));
        Assert.Equal("이 경기의 참가 자리가 모두 사용됐습니다. 경기당 최대 8명입니다.", error);
    }

    [Fact]
    public void At_the_deadline_equal_highest_counts_share_the_win_and_ranks_and_landless_riders_are_not_ranked()
    {
        var room = Room("일", "이", "삼", "사", "오");
        var board = room.Game.Board!;
        // Extra land away from every seat: one and two equal and highest, three next, four as seated, five without land.
        board.Seed(130, 90, 1, 4);
        board.Seed(130, 10, 2, 4);
        board.Seed(10, 90, 3, 2);
        // Rider five loses all land but stays in the match, so a frame can still be made for this
        // seat, with rank 0.
        board.Remove(5, room.Game.Riders[4].Trail);
        ReadyAll(room);
        room.TryStart(0);
        // Started at 0, the match is due at 300: 299.9 is too early and exactly 300 is enough.
        room.FinishIfDue(299.9);
        Assert.False(room.Finished);
        room.FinishIfDue(300);
        Assert.True(room.Finished);

        // The arguments after the time are id, life, last confirmed event, last confirmed effect,
        // confirmed board, compact, confirmed pickups and trail confirmations. A -1 confirms
        // nothing.
        var frames = Enumerable.Range(1, 5).Select(id => room.Snapshot(300, id, 1, 0, 0, -1, false, -1, null)).ToList();
        // The two tied riders both take rank 1 and use up rank 2, so the next one is third.
        Assert.Equal([1, 1, 3, 4, 0], frames.Select(f => f.rank));
        Assert.All(frames, f => Assert.Equal("result", f.type));
        Assert.Equal("일, 이", frames[0].winners);
        Assert.Equal(2, frames[0].winnerCount);
    }

    [Fact]
    public void The_last_rider_standing_wins_even_without_land_and_remaining_freezes_at_the_finish()
    {
        var room = Room("일", "이");
        // Before the start the full 300 seconds are reported, whatever time is passed in.
        Assert.Equal(300f, room.Snapshot(50, 1, 1, 0, 0, -1, false, -1, null).remaining);
        ReadyAll(room);
        room.TryStart(100);
        Assert.Equal(290f, room.Snapshot(110, 1, 1, 0, 0, -1, false, -1, null).remaining);

        var one = room.Game.Riders[0];
        // Without land, rider one can only win by being the last one left, well before the
        // deadline at 400.
        room.Game.Board!.Remove(1, one.Trail);
        var two = room.Game.Riders[1];
        room.Leave(two.Id, two.Life, null);
        room.FinishIfDue(120);
        Assert.True(room.Finished);
        // Asked for at 200, but the clock stopped at the finish: 120 - 100 = 20 elapsed and 300 -
        // 20 = 280 remaining.
        var frame = room.Snapshot(200, 1, one.Life, 0, 0, -1, false, -1, null);
        Assert.Equal("일", frame.winners);
        Assert.Equal(1, frame.rank);
        Assert.Equal(280f, frame.remaining);
        Assert.Equal(20f, frame.elapsed);
    }

    [Fact]
    public void The_elimination_log_keeps_the_last_64_and_frames_carry_only_unconfirmed_events()
    {
        var room = Room("일", "이");
        var rider = room.Game.Riders[1];
        int life = rider.Life;
        // The first entry is logged under life 100, which no other entry uses, so its loss can be
        // recognized once 64 later entries push it out.
        rider.Life = 100;
        room.Eliminated(rider, null, OstrandDeathCause.TrailCut);
        rider.Life = life;
        for (int i = 0; i < 64; i++) room.Eliminated(rider, room.Game.Riders[0], OstrandDeathCause.TerritoryLost);
        Assert.False(room.HasElimination(2, 100));
        Assert.True(room.HasElimination(2, life));
        Assert.Equal(65, room.EventSequence);

        // With 60 confirmed, only 61 to 65 are still due. The next expected sequence is sent as 65
        // + 1 = 66.
        var frame = room.Snapshot(0, 1, 1, 60, 0, -1, false, -1, null);
        Assert.Equal([61, 62, 63, 64, 65], frame.deaths.Select(d => d.sequence));
        Assert.Equal(66, frame.deathSequencePlusOne);
        Assert.All(frame.deaths, d => Assert.Equal(1, d.killer));
    }

    [Fact]
    public void A_confirmed_board_and_pickups_are_not_sent_again_to_a_compact_peer()
    {
        var room = Room("일");
        var first = room.Snapshot(0, 1, 1, 0, 0, -1, true, -1, null);
        Assert.NotEmpty(first.board);
        Assert.NotEmpty(first.items);
        // Confirms exactly the revisions the first frame carried, so nothing is left to resend,
        // though the tick still moves on.
        var second = room.Snapshot(0, 1, 1, 0, 0, first.revision, true, first.itemRevision, null);
        Assert.Equal("", second.board);
        Assert.Empty(second.items);
        Assert.Equal(first.tick + 1, second.tick);
        // Not compact: the pickups always come.
        Assert.NotEmpty(room.Snapshot(0, 1, 1, 0, 0, first.revision, false, first.itemRevision, null).items);
    }

    [Fact]
    public void A_frame_keeps_the_pickups_it_was_made_with_when_they_change_before_it_is_written()
    {
        var room = Room("일");
        var first = room.Snapshot(0, 1, 1, 0, 0, -1, false, -1, null);
        var before = OstrandNetJson.ToJson(first);
        var item = room.Game.Pickups!.Items[0];
        item.Position += new System.Numerics.Vector2(7, 0);
        item.Active = !item.Active;

        var second = room.Snapshot(0, 1, 1, 0, 0, -1, false, -1, null);
        // The move and the switch happen between two snapshots and together raise the revision by
        // one.
        Assert.Equal(first.itemRevision + 1, second.itemRevision);
        Assert.Equal(item.Position.X, second.items[0].x);
        Assert.Equal(item.Active, second.items[0].active);
        // The wire may write the first frame only now: it still says what it said when made.
        first.tick = second.tick - 1;
        Assert.Equal(before, OstrandNetJson.ToJson(first));
    }

    /// <summary>A compact peer's confirmations as a client would send them: some current, some behind, some off.</summary>
    static (int After, int AfterEffects, int BoardAck, bool Compact, int ItemAck, int[]? TrailAcks) Acks(Random random, OstrandServerMatch room)
    {
        int[]? trails = null;
        // One time in four the peer sends no trail confirmations at all.
        if (random.Next(4) != 0)
        {
            // Two numbers per seat, unoccupied seats included: the trail epoch at 2 * i and the
            // confirmed point at 2 * i + 1.
            trails = new int[OstrandRoomServer.TrailAckCount];
            for (int i = 0; i < 8; i++)
            {
                var r = room.Game.Riders[i];
                trails[2 * i] = random.Next(5) == 0 ? r.TrailEpoch - 1 : r.TrailEpoch;
                // Next(-1, 6) yields -1 to 5, so the value runs from one past the count to five
                // behind it, never below -1. With 3 points it lies between -1 and 4.
                trails[2 * i + 1] = Math.Max(-1, r.TrailPoints.Count - random.Next(-1, 6));
            }
        }
        return (random.Next(room.EventSequence + 1), random.Next(room.EffectSequence + 1),
            random.Next(3) == 0 ? -1 : room.Game.Board!.Revision - random.Next(2), random.Next(5) != 0,
            random.Next(3) == 0 ? -1 : room.Game.Board!.Revision, trails);
    }

    /// <summary>
    /// Builds each frame in two ways from the same room state and the same confirmations, and
    /// demands identical JSON. The fixed seeds make a failing case repeatable.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 5)]
    [InlineData(3, 8)]
    public void Every_peers_frame_made_on_the_rooms_shared_frame_reads_as_its_own_snapshot(int seed, int riders)
    {
        var random = new Random(seed);
        var room = Room(Enumerable.Range(0, riders).Select(i => "라이더" + i).ToArray());
        ReadyAll(room);
        room.TryStart(0);
        double now = 0;
        for (int send = 1; send <= 40; send++)
        {
            foreach (var r in room.Game.Riders)
            {
                if (!r.Alive) continue;
                float a = (float)(random.NextDouble() * Math.Tau);
                r.RemoteSteering = new System.Numerics.Vector2(MathF.Cos(a), MathF.Sin(a));
                r.SetRemoteBoost(random.Next(3) == 0);
            }
            for (int step = random.Next(1, 8); step > 0; step--) room.Game.AdvanceSimulation(0.05f, OstrandGame.ServerMaximumSteps);
            // Forty sends of 0.35 reach only 14 seconds, so the deadline never ends these matches;
            // only eliminations or the departure below can.
            now += 0.35;
            if (send == 30 && room.Game.Riders[1].Alive) room.Leave(2, room.Game.Riders[1].Life, null);
            room.FinishIfDue(now);

            // ToList draws the random confirmations once. Left lazy, the two passes below would
            // each draw their own and the frames would differ.
            var seats = room.Game.Riders.Where(r => r.Alive).Select(r => (r.Id, r.Life, Acks(random, room), Sequence: random.Next(-1, 2))).ToList();
            var shared = room.SharedFrame(now, send);
            var made = seats.Select(s =>
            {
                var a = s.Item3;
                var frame = room.PeerFrame(shared, s.Id, s.Life, a.After, a.AfterEffects, a.BoardAck, a.Compact, a.ItemAck, a.TrailAcks);
                frame.ReadyAck = s.Sequence;
                // A negative sequence, about one in three, also picks the frames that carry the
                // tokens, so both forms get compared.
                if (s.Sequence < 0) (frame.RejoinToken, frame.InviteToken) = ("rejoin" + s.Id, room.InviteToken);
                return frame;
            }).ToList();
            var expected = seats.Select(s =>
            {
                var a = s.Item3;
                var frame = room.Snapshot(now, s.Id, s.Life, a.After, a.AfterEffects, a.BoardAck, a.Compact, a.ItemAck, a.TrailAcks);
                frame.readyAck = s.Sequence;
                if (s.Sequence < 0) (frame.rejoinToken, frame.inviteToken) = ("rejoin" + s.Id, room.InviteToken);
                // Each frame takes the next tick. With 3 seats, shared frames at 11, 12, 13 are
                // followed by snapshots at 14, 15, 16, and subtracting 3 lines them up.
                frame.tick -= seats.Count; // the snapshots were made after the shared frames
                return OstrandNetJson.ToJson(frame);
            }).ToList();

            // The room rides on before the wires write: a frame still says what it said when made.
            room.Game.AdvanceSimulation(0.05f, OstrandGame.ServerMaximumSteps);
            var encoder = new OstrandNetEncoder();
            for (int i = 0; i < made.Count; i++)
            {
                // One encoder writes all the frames of a send, so state left over from one peer's
                // frame would show up as a mismatch in the next.
                var body = encoder.Frame(made[i], OstrandNetWire.PeerCompressionThreshold, out int length).ToArray();
                // A negative length goes with a deflated body, which Inflate can unpack.
                Assert.True(length < 0);
                Assert.Equal(expected[i], Inflate(body));
            }
        }
        // Makes sure the run produced effects; otherwise that part of the frames would have been
        // compared only while empty.
        Assert.True(room.EffectSequence > 0);
    }

    static string Inflate(byte[] packed)
    {
        using var inflate = new System.IO.Compression.DeflateStream(new MemoryStream(packed), System.IO.Compression.CompressionMode.Decompress);
        using var reader = new StreamReader(inflate, System.Text.Encoding.UTF8);
        return reader.ReadToEnd();
    }

    [Fact]
    public void Six_wrong_passwords_in_a_window_lock_that_address_out_until_the_window_ends()
    {
        var room = Room();
        for (int i = 0; i < 6; i++)
        {
            Assert.False(room.PasswordMatches("10.0.0.1", "nope", 1 + i * 0.1, out var wrong));
            Assert.Equal("방 비밀번호가 일치하지 않습니다.", wrong);
        }
        // Even the right password is refused now, while the next check shows that another address
        // is unaffected.
        Assert.False(room.PasswordMatches("10.0.0.1", "pw", 2, out var locked));
        Assert.Equal("비밀번호 입력이 여러 번 틀렸습니다. 잠시 후 다시 시도해 주세요.", locked);
        Assert.True(room.PasswordMatches("10.0.0.2", "pw", 2, out _));
        // At 11, ten seconds after the first wrong try at 1, the address may try again.
        Assert.True(room.PasswordMatches("10.0.0.1", "pw", 11, out _));
    }

    [Fact]
    public void Closing_destroys_the_rooms_game()
    {
        var room = Room("일");
        room.Close();
        // One frame passes before the checks, so the game has to be gone by then and not
        // necessarily inside Close.
        Frames(1);
        Assert.False(room.Game.Exists());
        Assert.Empty(parent.Children);
    }
}
