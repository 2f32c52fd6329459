/*
 * Pins the JSON form of the protocol records and the rules by which OstrandNetFrame.Read and
 * OstrandNetCommand.Read accept or turn down a text. A record is written by OstrandNetJson.ToJson,
 * sometimes altered as an object or as text, and read back; the result is one of Ok, Unreadable,
 * NoRecord, VersionMismatch and Refused. StateFrame is the accepted starting point for the frames
 * that are altered. It, WithBoard and the case lists also feed the frame reader tests, so a change
 * to its values reaches both classes.
 */
using System.Text.Json;

namespace Ostrand.Protocol.Tests;

public sealed class OstrandNetRecordsTests
{
    /// <summary>
    /// EnumerateObject gives members in document order, so comparing these arrays checks order as
    /// well as names.
    /// </summary>
    static string[] Members(JsonElement record) => record.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void Every_record_writes_every_member_in_protocol_order()
    {
        using var command = JsonDocument.Parse(OstrandNetJson.ToJson(new OstrandNetCommand()));
        // One default entry in each list, since an empty list would show none of its record's
        // members.
        using var frame = JsonDocument.Parse(OstrandNetJson.ToJson(new OstrandNetFrame { riders = [new()], items = [new()], deaths = [new()], effects = [new()] }));
        var root = frame.RootElement;
        Assert.Equal(
            ["version", "type", "name", "credential", "roomNumber", "password", "inviteToken", "gatewayKey", "rejoinToken",
             "x", "y", "boost", "compact", "ready", "canRejoin", "sequence", "ack", "ackEffects", "tier", "ackBoard", "ackItems", "ackTrails"],
            Members(command.RootElement));
        // A member added, dropped or moved fails here. The encoder tests rely on part of this
        // order: board comes before riders, whose names are not ASCII.
        Assert.Equal(
            ["version", "you", "youLife", "tick", "revision", "alive", "humans", "itemRevision", "rank", "winnerCount",
             "trailCutsPlusOne", "trailCutCoinsPlusOne", "territoryTakesPlusOne", "deathSequencePlusOne", "waiting", "softTurn",
             "readyMask", "readyAck", "compact", "type", "message", "code", "board", "session", "roomNumber", "inviteToken",
             "winners", "rejoinToken", "elapsed", "remaining", "riders", "items", "deaths", "effects"],
            Members(root));
        Assert.Equal(
            ["id", "life", "kills", "tier", "trailEpoch", "trailFrom", "name", "country", "alive", "boosting", "recharging",
             "x", "y", "angle", "turn", "lean", "odometer", "energy", "best", "protectedFor", "start", "motion", "trail"],
            Members(root.GetProperty("riders")[0]));
        Assert.Equal(["kind", "x", "y", "active"], Members(root.GetProperty("items")[0]));
        Assert.Equal(
            ["sequence", "id", "life", "killer", "kills", "score", "rank", "cause", "x", "y", "angle", "area", "currentArea", "seconds", "trail"],
            Members(root.GetProperty("deaths")[0]));
        Assert.Equal(["sequence", "id", "life", "kind", "gained", "x", "y"], Members(root.GetProperty("effects")[0]));
    }

    [Fact]
    public void Defaults_are_written_as_values_never_as_null()
    {
        // The whole text is compared, so the defaults that are not zero or empty stand out:
        // version 8, and -1 for ackBoard and ackItems.
        Assert.Equal(
            "{\"version\":8,\"type\":\"\",\"name\":\"\",\"credential\":\"\",\"roomNumber\":\"\",\"password\":\"\",\"inviteToken\":\"\"," +
            "\"gatewayKey\":\"\",\"rejoinToken\":\"\",\"x\":0,\"y\":0,\"boost\":false,\"compact\":false,\"ready\":false,\"canRejoin\":false," +
            "\"sequence\":0,\"ack\":0,\"ackEffects\":0,\"tier\":0,\"ackBoard\":-1,\"ackItems\":-1,\"ackTrails\":[]}",
            OstrandNetJson.ToJson(new OstrandNetCommand()));
        // null! gets null past the compiler, and the writer must still put out an empty text and
        // an empty list.
        var frame = OstrandNetJson.ToJson(new OstrandNetFrame { board = null!, riders = null! });
        Assert.Contains("\"type\":\"state\"", frame);
        Assert.Contains("\"board\":\"\"", frame);
        Assert.Contains("\"riders\":[]", frame);
        Assert.DoesNotContain("null", frame);
        Assert.Contains("\"motion\":1", OstrandNetJson.ToJson(new OstrandNetFrame { riders = [new()] }));
    }

    [Fact]
    public void The_leave_command_reads_with_every_other_member_at_its_default()
    {
        Assert.Equal(OstrandNetRead.Ok, OstrandNetCommand.Read(OstrandNetWire.LeaveText, out var command));
        Assert.Equal("leave", command!.type);
        Assert.Equal(-1, command.ackBoard);
        Assert.Equal(-1, command.ackItems);
        Assert.Equal("", command.credential);
        Assert.Empty(command.ackTrails);
    }

    /// <summary>
    /// Builds a new frame on each call, so a test may change it freely. The values must pass the
    /// reader, and several are searched for as text elsewhere, such as "elapsed":12.5 and
    /// "x":12.345678; changing one means changing those cases too.
    /// </summary>
    internal static OstrandNetFrame StateFrame()
    {
        var frame = new OstrandNetFrame
        {
            you = 3, youLife = 2, tick = 41, revision = 7, alive = 2, humans = 2, readyAck = -1, compact = true, softTurn = true,
            session = "0123456789abcdef0123456789abcdef", roomNumber = "370001", board = "ZAwA=", elapsed = 12.5f, remaining = 287.5f,
            riders = Enumerable.Range(1, 8).Select(id => new OstrandNetRider { id = id }).ToArray(),
            items = [new OstrandNetItem { kind = 3, x = 70.25f, y = 50.5f, active = true }],
            deaths = [new OstrandNetDeath { sequence = 1, id = 2, life = 1, killer = 3, cause = 0, trail = [1f, 2f, 3f, 4f] }],
            effects = [new OstrandNetEffect { sequence = 4, id = 3, life = 2, kind = 1, gained = 4025, x = 3f, y = 4f }],
        };
        // Index 2 holds id 3, the seat named by you, and its life matches youLife. The other seven
        // riders keep their defaults.
        var me = frame.riders[2];
        // Tier 94 is one below the first refused value, 95. 12.345678 and the angle on the next
        // line need eight digits, so a float written too short would show.
        me.life = 2; me.tier = 94; me.name = "하늘"; me.country = "KR"; me.alive = true; me.x = 12.345678f; me.y = 0.1f;
        me.angle = -3.1415927f; me.energy = 100f; me.motion = 1.25f; me.trail = [10f, 20f, 10.5f, 20.25f];
        return frame;
    }

    [Fact]
    public void A_state_frame_round_trips_exactly()
    {
        var frame = StateFrame();
        var text = OstrandNetJson.ToJson(frame);
        Assert.Equal(OstrandNetRead.Ok, OstrandNetFrame.Read(text, out var back));
        // Equal text means that each written member came back as it was. The checks after it look
        // at the record itself, as two equal texts could both lack a value.
        Assert.Equal(text, OstrandNetJson.ToJson(back!));
        Assert.Equal(12.345678f, back!.riders[2].x);
        Assert.Equal("하늘", back.riders[2].name);
        Assert.Equal(4025, back.effects[0].gained);
    }

    /// <summary>
    /// A wrong JSON type, or a null where a number or record belongs, is Unreadable, while text
    /// that is just null is NoRecord. A missing version counts as 8. Pong and error frames read
    /// without riders, though a state frame with seven is refused.
    /// </summary>
    public static TheoryData<string, string, OstrandNetRead> FrameCases() => new()
    {
        { "not JSON", "{\"version\":8,", OstrandNetRead.Unreadable },
        { "an array", "[]", OstrandNetRead.Unreadable },
        { "a string for an int", "{\"version\":8,\"you\":\"3\"}", OstrandNetRead.Unreadable },
        { "a null int", "{\"version\":8,\"tick\":null}", OstrandNetRead.Unreadable },
        { "a null rider", "{\"version\":8,\"type\":\"error\",\"riders\":[null]}", OstrandNetRead.Unreadable },
        { "a null death", "{\"version\":8,\"type\":\"error\",\"deaths\":[null]}", OstrandNetRead.Unreadable },
        { "no record", "null", OstrandNetRead.NoRecord },
        { "an older version", "{\"version\":5,\"type\":\"error\",\"code\":\"update_required\"}", OstrandNetRead.VersionMismatch },
        { "no version takes the default", "{\"type\":\"pong\"}", OstrandNetRead.Ok },
        { "a pong", "{\"version\":8,\"type\":\"pong\"}", OstrandNetRead.Ok },
        { "an error without riders", "{\"version\":8,\"type\":\"error\",\"message\":\"x\",\"code\":\"worker_busy\"}", OstrandNetRead.Ok },
    };

    [Theory]
    [MemberData(nameof(FrameCases))]
    public void Frames_that_do_not_read_as_a_version_8_record_say_why(string name, string text, OstrandNetRead expected)
    {
        // The case's name goes with the result, so a failure says which case it was.
        Assert.Equal((name, expected), (name, OstrandNetFrame.Read(text, out var frame)));
        // A frame of another version is still given out, so a caller can see which version came.
        if (expected == OstrandNetRead.VersionMismatch) Assert.NotEqual(8, frame!.version);
    }

    /// <summary>A state frame whose board member is given as raw JSON, as a hostile or unusual writer might give it.</summary>
    internal static string WithBoard(string json)
    {
        // The raw JSON goes in unchecked, so it may be of the wrong type. The search text is the
        // board StateFrame sets; if that changes, nothing is replaced.
        var text = OstrandNetJson.ToJson(StateFrame());
        return text.Replace("\"board\":\"ZAwA=\"", "\"board\":" + json);
    }

    /// <summary>
    /// Escapes are undone first, then the text must be empty or the letter Z followed by whole
    /// Base64 groups of four. "ZAwA=" leaves AwA=, two bytes; "ZAwAA" leaves AwAA, three bytes;
    /// "ZAwA" leaves only three characters and is refused. null reads as an empty board, but a
    /// number or list is Unreadable, not Refused.
    /// </summary>
    public static TheoryData<string, string, OstrandNetRead> BoardMembers() => new()
    {
        { "a snapshot", "\"ZAwA=\"", OstrandNetRead.Ok },
        { "escaped as the writer escapes + and /", "\"Z\\u002B\\/AA\"", OstrandNetRead.Ok },
        { "every character escaped", "\"\\u005A\\u0041\\u0077\\u0041\\u003D\"", OstrandNetRead.Ok },
        { "empty", "\"\"", OstrandNetRead.Ok },
        { "null", "null", OstrandNetRead.Ok },
        { "a number", "5", OstrandNetRead.Unreadable },
        { "a list", "[\"ZAwA=\"]", OstrandNetRead.Unreadable },
        { "another letter", "\"YAwA=\"", OstrandNetRead.Refused },
        { "white space inside", "\"ZAw A=\"", OstrandNetRead.Refused },
        { "an escaped line break", "\"ZAwA=\\n\"", OstrandNetRead.Refused },
        { "a letter beyond ASCII", "\"Z\u00e9AwA\"", OstrandNetRead.Refused },
        { "escaped beyond ASCII", "\"Z\\u00e9AwA\"", OstrandNetRead.Refused },
        { "Base64 one character short", "\"ZAwA\"", OstrandNetRead.Refused },
        { "four Base64 characters without fill", "\"ZAwAA\"", OstrandNetRead.Ok },
    };

    [Theory]
    [MemberData(nameof(BoardMembers))]
    public void A_frame_read_with_its_board_kept_as_UTF8_reads_and_refuses_as_one_read_as_text(string name, string board, OstrandNetRead expected)
    {
        var text = WithBoard(board);
        // Shows that WithBoard did replace the board; without it a case could pass on the ordinary
        // one.
        Assert.Contains("\"board\":" + board, text);
        var holder = new OstrandNetBoardText();
        Assert.True(expected == OstrandNetFrame.Read(text, out var asText), name + ": read as text");
        Assert.True(expected == OstrandNetFrame.Read(text, holder, out var kept), name + ": read with the board kept");
        if (expected != OstrandNetRead.Ok) return;
        // With a holder the board's characters go there and the record's own text stays empty. The
        // holder must have the unescaped bytes, as the text record does.
        Assert.Equal("", kept!.board);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(asText!.board), holder.Utf8.ToArray());
        // The board is the one member meant to differ, so it is blanked before the rest is
        // compared.
        asText.board = "";
        Assert.Equal(OstrandNetJson.ToJson(asText), OstrandNetJson.ToJson(kept));
    }

    [Fact]
    public void The_kept_board_belongs_to_the_frame_read_last()
    {
        var holder = new OstrandNetBoardText();
        Assert.Equal(OstrandNetRead.Ok, OstrandNetFrame.Read(WithBoard("\"ZAwA=\""), holder, out _));
        Assert.Equal(5, holder.Length);
        Assert.Equal(OstrandNetRead.Ok, OstrandNetFrame.Read(WithBoard("\"\""), holder, out _));
        Assert.Equal(0, holder.Length);
        Assert.Equal(OstrandNetRead.Ok, OstrandNetFrame.Read(WithBoard("\"ZAwA=\""), holder, out _));
        Assert.Equal(OstrandNetRead.Unreadable, OstrandNetFrame.Read("{\"version\":8,", holder, out _));
        // A text that breaks off must also empty the holder, or the board of the frame before
        // would pass for this one's.
        Assert.Equal(0, holder.Length);
        // Reading without the holder makes the board a string again, as before.
        Assert.Equal(OstrandNetRead.Ok, OstrandNetFrame.Read(WithBoard("\"ZAwA=\""), out var plain));
        Assert.Equal("ZAwA=", plain!.board);
    }

    /// <summary>
    /// Each action spoils a new StateFrame, which reads as Ok, so the refusal comes from the
    /// change. Trails are x and y in turn: three values leave half a point, and in 10, 20, 10, 120
    /// the second point has y 120, where 101 is already refused for an item. Ready mask 256 is bit
    /// 8, one past the bits 0 to 7 of eight seats; 255 has them all set.
    /// </summary>
    public static TheoryData<string, Action<OstrandNetFrame>> RefusedFrames() => new()
    {
        { "seven riders", f => f.riders = f.riders[..7] },
        { "nine riders", f => f.riders = [.. f.riders, new OstrandNetRider { id = 8 }] },
        { "seat 0", f => f.you = 0 },
        { "seat 9", f => f.you = 9 },
        { "a bad room number", f => f.roomNumber = "012345" },
        { "a rider id of 9", f => f.riders[7].id = 9 },
        { "a rider id of 0", f => f.riders[0].id = 0 },
        { "tier 95", f => f.riders[2].tier = 95 },
        { "tier -1", f => f.riders[2].tier = -1 },
        { "an odd trail", f => f.riders[2].trail = [1f, 2f, 3f] },
        { "item kind 4", f => f.items[0].kind = 4 },
        { "a death of seat 9", f => f.deaths[0].id = 9 },
        { "a killer of 9", f => f.deaths[0].killer = 9 },
        { "cause 2", f => f.deaths[0].cause = 2 },
        { "an odd death trail", f => f.deaths[0].trail = [1f] },
        { "an effect of seat 0", f => f.effects[0].id = 0 },
        { "effect kind 2", f => f.effects[0].kind = 2 },
        { "every seat saying id 1", f => { foreach (var r in f.riders) r.id = 1; } },
        { "one seat twice", f => f.riders[7].id = 3 },
        { "trailFrom -5", f => f.riders[2].trailFrom = -5 },
        { "trailFrom past any trail", f => f.riders[2].trailFrom = OstrandNetRecords.TrailLimit },
        { "remaining 301", f => f.remaining = 301f },
        { "remaining below 0", f => f.remaining = -0.5f },
        { "elapsed below 0", f => f.elapsed = -1f },
        { "elapsed past the round", f => f.elapsed = 300.5f },
        { "a rider off the field", f => f.riders[2].x = 140.5f },
        { "a rider below the field", f => f.riders[2].y = -0.25f },
        { "a trail point off the field", f => f.riders[2].trail = [10f, 20f, 10f, 120f] },
        { "an item off the field", f => f.items[0].y = 101f },
        { "item kind -1", f => f.items[0].kind = -1 },
        { "a death off the field", f => f.deaths[0].x = 200f },
        { "a death after the round", f => f.deaths[0].seconds = 400f },
        { "an effect off the field", f => f.effects[0].x = -3f },
        { "a negative gain", f => f.effects[0].gained = -2 },
        { "energy 1000", f => f.riders[2].energy = 1000f },
        { "a share of 150 %", f => f.riders[2].best = 150f },
        { "nine alive", f => f.alive = 9 },
        { "a ready mask beyond eight seats", f => f.readyMask = 256 },
        { "a board without its letter", f => f.board = "AwA=" },
        { "a board that is not Base64", f => f.board = "Z@@@@" },
    };

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(2)]
    public void A_trailFrom_of_restart_or_within_the_trail_reads(int from)
    {
        // The accepted side of the trailFrom cases above, where -5 and TrailLimit are refused.
        // Rider 3's trail has two points.
        var frame = StateFrame();
        frame.riders[2].trailFrom = from;
        Assert.Equal(OstrandNetRead.Ok, OstrandNetFrame.Read(OstrandNetJson.ToJson(frame), out _));
    }

    [Theory]
    [MemberData(nameof(RefusedFrames))]
    public void Frames_with_values_that_could_index_out_of_range_are_refused(string name, Action<OstrandNetFrame> spoil)
    {
        var frame = StateFrame();
        // The spoiled value goes through ToJson, which writes it without complaint; the reader is
        // what refuses it.
        spoil(frame);
        Assert.Equal((name, OstrandNetRead.Refused), (name, OstrandNetFrame.Read(OstrandNetJson.ToJson(frame), out _)));
    }

    /// <summary>
    /// A float ends near 3.4e38, so 1e39 or -3.5e38 would turn into an infinity. These are valid
    /// JSON numbers, hence Refused and not Unreadable. The cases cover the frame itself, a rider,
    /// an item, both kinds of trail and an effect.
    /// </summary>
    [Theory]
    [InlineData("\"elapsed\":12.5", "\"elapsed\":1e39")]
    [InlineData("\"remaining\":287.5", "\"remaining\":-3.5e38")]
    [InlineData("\"x\":12.345678", "\"x\":1e39")]
    [InlineData("\"trail\":[10,20,10.5,20.25]", "\"trail\":[10,20,10.5,1e40]")]
    [InlineData("\"x\":70.25", "\"x\":1e39")]
    [InlineData("\"trail\":[1,2,3,4]", "\"trail\":[1,2,3,4e38]")]
    [InlineData("\"gained\":4025,\"x\":3", "\"gained\":4025,\"x\":5e38")]
    public void A_number_too_large_for_a_float_is_refused_rather_than_read_as_infinity(string part, string replacement)
    {
        var text = OstrandNetJson.ToJson(StateFrame());
        Assert.Contains(part, text);
        Assert.Equal(OstrandNetRead.Refused, OstrandNetFrame.Read(text.Replace(part, replacement), out _));
    }

    /// <summary>
    /// A number too large for a float is Refused, while text in place of a number, or null in a
    /// list of numbers, is Unreadable. Tier 95 passes in a command although a rider in a frame may
    /// not have it. Empty text is Unreadable, but the text null is NoRecord.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":8,\"type\":\"input\",\"x\":0.6,\"y\":-0.8,\"sequence\":3}", OstrandNetRead.Ok)]
    [InlineData("{\"version\":8,\"type\":\"input\",\"x\":1e39}", OstrandNetRead.Refused)]
    [InlineData("{\"version\":8,\"type\":\"input\",\"y\":-1e39}", OstrandNetRead.Refused)]
    [InlineData("{\"version\":8,\"type\":\"input\",\"x\":\"NaN\"}", OstrandNetRead.Unreadable)]
    [InlineData("{\"version\":8,\"type\":\"join\",\"tier\":95}", OstrandNetRead.Ok)] // the room seats it as tier 0
    [InlineData("{\"version\":8,\"ackTrails\":[1,null]}", OstrandNetRead.Unreadable)]
    [InlineData("{\"version\":12,\"type\":\"join\"}", OstrandNetRead.VersionMismatch)]
    [InlineData("null", OstrandNetRead.NoRecord)]
    [InlineData("", OstrandNetRead.Unreadable)]
    [InlineData("{\"version\":8,\"type\":\"join\"", OstrandNetRead.Unreadable)]
    public void Commands_are_read_at_the_boundary(string text, OstrandNetRead expected)
    {
        Assert.Equal(expected, OstrandNetCommand.Read(text, out _));
    }

    [Fact]
    public void A_command_round_trips_with_its_credential_and_acknowledgements()
    {
        // Values that are easy to lose on the way: the largest int, fractions of eight digits, a
        // 64-character credential, and 16 entries going -1, 0, -1, 0.
        var command = new OstrandNetCommand
        {
            type = "rejoin", credential = new string('a', 64), roomNumber = "123456", rejoinToken = "abcdefghijklmnopqrstuvwxyz012345",
            x = 0.70710677f, y = -0.70710677f, boost = true, sequence = int.MaxValue, ack = 64, ackEffects = 128,
            ackTrails = Enumerable.Range(0, 16).Select(i => i % 2 == 0 ? -1 : 0).ToArray(),
        };
        var text = OstrandNetJson.ToJson(command);
        Assert.Equal(OstrandNetRead.Ok, OstrandNetCommand.Read(text, out var back));
        // Comparing the two texts checks each member that is written, the ackTrails entries
        // included.
        Assert.Equal(text, OstrandNetJson.ToJson(back!));
    }
}
