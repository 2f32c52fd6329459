/*
 * Holds OstrandNetFrameReader, which fills one kept record from bytes, to what
 * OstrandNetFrame.Read gives for the same bytes as a string. AsText and AsBytes run the two
 * readings, and Outcome turns each into a comparable tuple of result, record text and board.
 * RichFrame is read first where leftovers could matter, so that a list, text or trail the next
 * frame lacks would show if it stayed. The reader hands out the same record again, so what is
 * needed from one read must be taken before the next.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Ostrand.Protocol.Tests;

/// <summary>
/// Frames read from their UTF-8 bytes into one kept record against the same bytes made a string
/// (as the wire made every frame before) and read into a new record.
/// </summary>
public sealed class OstrandNetFrameReaderTests
{
    static string Json(OstrandNetFrame frame) => OstrandNetJson.ToJson(frame);

    /// <summary>A frame with more of everything than <see cref="OstrandNetRecordsTests.StateFrame"/>: long trails, texts, lists.</summary>
    static OstrandNetFrame RichFrame()
    {
        var frame = OstrandNetRecordsTests.StateFrame();
        frame.type = "result";
        frame.message = "끝";
        frame.code = "worker_busy";
        frame.winners = "하늘, 바다";
        frame.inviteToken = "abcdefghijklmnopqrstuvwxyz012345";
        frame.rejoinToken = "0123456789abcdefghijklmnopqrstuv";
        frame.winnerCount = 2;
        foreach (var rider in frame.riders)
        {
            rider.name = "라이더" + rider.id;
            rider.country = "JP";
            rider.motion = 2.5f;
            rider.trailFrom = 3;
            // 80 values are 40 points, running from 1 to 80, so both coordinates stay on the
            // field; StateFrame sets a trail for rider 3 alone, of two points.
            rider.trail = Enumerable.Range(0, 80).Select(i => 1f + i % 90).ToArray();
        }
        frame.items = Enumerable.Range(0, 6).Select(i => new OstrandNetItem { kind = i % 4, x = 5f + i, y = 6f + i, active = true }).ToArray();
        // Three deaths, of ids 4 to 6, where StateFrame has one, each with a trail of 20 points
        // instead of two.
        frame.deaths = Enumerable.Range(1, 3).Select(i => new OstrandNetDeath
        {
            sequence = i, id = i + 3, life = 2, killer = 1, kills = 4, score = 900, rank = 2, cause = 1, x = 30f, y = 40f, area = 12f,
            currentArea = 3f, seconds = 100f, trail = Enumerable.Range(0, 40).Select(p => 2f + p).ToArray(),
        }).ToArray();
        frame.effects = Enumerable.Range(1, 5).Select(i => new OstrandNetEffect { sequence = i, id = 2, life = 1, kind = 0, gained = 80 * i, x = 9f, y = 9f }).ToArray();
        return frame;
    }

    /// <summary>What a reading gave: the result, the record as the writer writes it, and the board kept as UTF-8.</summary>
    static (OstrandNetRead Read, string? Record, string Board) Outcome(OstrandNetRead read, OstrandNetFrame? frame, OstrandNetBoardText board)
    {
        // After Unreadable or NoRecord the board is left out of the comparison; after Refused or
        // VersionMismatch it still counts. Hex text makes the tuple compare by content, which a
        // byte array would not.
        bool record = read is not (OstrandNetRead.Unreadable or OstrandNetRead.NoRecord);
        return (read, frame == null ? null : Written(frame), record ? Convert.ToHexString(board.Utf8) : "");
    }

    /// <summary>The record as the writer writes it; one holding an infinity (refused, never written) member by member.</summary>
    static string Written(OstrandNetFrame frame)
    {
        try { return Json(frame); }
        catch (ArgumentException) { return Fields(frame); }
    }

    /// <summary>
    /// Trail() is added for riders and deaths because Members leaves their trail field out. A null
    /// entry gives "null", so it differs from an entry with defaults.
    /// </summary>
    static string Fields(object? record) => record switch
    {
        null => "null",
        OstrandNetRider r => Members(r) + Floats(r.Trail()),
        OstrandNetDeath d => Members(d) + Floats(d.Trail()),
        _ => Members(record),
    };

    static string Floats(ReadOnlySpan<float> values)
    {
        var text = new StringBuilder("[");
        // The R format keeps a float's exact value, and the invariant culture keeps a decimal
        // comma from looking like the separator.
        foreach (var v in values) text.Append(v.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',');
        return text.Append(']').ToString();
    }

    static string Members(object record)
    {
        var text = new StringBuilder("{");
        foreach (var field in record.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            var value = field.GetValue(record);
            // The trail array may be longer than the points in use, as a kept record holds on to
            // its storage, so Fields prints Trail() instead. Other arrays go through Fields entry
            // by entry, which prints their contents rather than the type name.
            text.Append(field.Name).Append('=').Append(value switch
            {
                _ when field.Name == "trail" => "",
                float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                Array list => "[" + string.Join(",", list.Cast<object?>().Select(Fields)) + "]",
                _ => value?.ToString() ?? "null",
            }).Append(';');
        }
        return text.Append('}').ToString();
    }

    /// <summary>The bytes made a string as the wire made them (bad UTF-8 becomes replacement characters), then read.</summary>
    static (OstrandNetRead, string?, string) AsText(byte[] bytes)
    {
        // A new holder and a new record, so nothing from an earlier frame can reach the expected
        // outcome. GetString keeps a leading byte order mark as a character, so both readings meet
        // it.
        var board = new OstrandNetBoardText();
        var read = OstrandNetFrame.Read(Encoding.UTF8.GetString(bytes), board, out var frame);
        return Outcome(read, frame, board);
    }

    static (OstrandNetRead, string?, string) AsBytes(OstrandNetFrameReader reader, byte[] bytes)
    {
        var read = reader.Read(bytes, out var frame);
        // What is given out must be the reader's own record, and Outcome writes it as text at
        // once, before another read can change it.
        if (frame != null) Assert.Same(reader.Frame, frame);
        return Outcome(read, frame, reader.Board);
    }

    static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    public static TheoryData<string, byte[]> HostileFrames()
    {
        var cases = new TheoryData<string, byte[]>();
        // The expected result in these rows is dropped: here the text reading says what is right.
        foreach (var row in OstrandNetRecordsTests.FrameCases()) cases.Add((string)row[0], Utf8((string)row[1]));
        foreach (var row in OstrandNetRecordsTests.BoardMembers()) cases.Add("board " + row[0], Utf8(OstrandNetRecordsTests.WithBoard((string)row[1])));
        foreach (var row in OstrandNetRecordsTests.RefusedFrames())
        {
            // The action changes the frame in place, so each case gets a new one.
            var frame = OstrandNetRecordsTests.StateFrame();
            ((Action<OstrandNetFrame>)row[1])(frame);
            cases.Add((string)row[0], Utf8(Json(frame)));
        }
        var good = Json(OstrandNetRecordsTests.StateFrame());
        // Each pair is a piece of the good frame and what replaces it. 1e39 and 4e38 are past the
        // largest float, about 3.4e38, and 2147483648 is one past int.MaxValue. In the deaths case
        // the list becomes an object and its old entries become an unknown member "x", so the JSON
        // stays well formed.
        foreach (var (part, replacement) in new[]
                 {
                     ("\"elapsed\":12.5", "\"elapsed\":1e39"), ("\"x\":12.345678", "\"x\":1e39"),
                     ("\"trail\":[10,20,10.5,20.25]", "\"trail\":[10,20,10.5,1e40]"), ("\"trail\":[1,2,3,4]", "\"trail\":[1,2,3,4e38]"),
                     ("\"gained\":4025,\"x\":3", "\"gained\":4025,\"x\":5e38"),
                     ("\"trail\":[10,20,10.5,20.25]", "\"trail\":[10,20,null]"), ("\"trail\":[10,20,10.5,20.25]", "\"trail\":{}"),
                     ("\"trail\":[10,20,10.5,20.25]", "\"trail\":null"), ("\"country\":\"KR\"", "\"country\":null"),
                     ("\"country\":\"KR\"", "\"country\":5"), ("\"items\":[", "\"items\":[null,"), ("\"effects\":[", "\"effects\":[7,"),
                     ("\"riders\":[", "\"riders\":[null,"), ("\"deaths\":[", "\"deaths\":{\"a\":1},\"x\":["),
                     ("\"version\":8", "\"version\":7"), ("\"version\":8,", ""), ("\"tick\":41", "\"tick\":2147483648"),
                     ("\"tick\":41", "\"tick\":41,\"tick\":\"3\""), ("\"type\":\"state\"", "\"type\":\"\\ud800\""),
                     ("\"session\":", "\"extra\":{\"deep\":[1,{\"a\":null}]},\"session\":"), ("\"you\":3", "\"you\":3,"),
                 })
        {
            // Replace leaves the text as it was when the piece is missing, and the case would then
            // test the good frame.
            Assert.Contains(part, good);
            cases.Add(part + " as " + replacement, Utf8(good.Replace(part, replacement)));
        }
        // A version 7 frame is given out before its riders are looked at; a refused board and a null
        // rider come out as the text read gives them.
        cases.Add("an old version with a null rider", Utf8(good.Replace("\"version\":8", "\"version\":7").Replace("\"riders\":[", "\"riders\":[null,")));
        cases.Add("a bad board and a null rider", Utf8(good.Replace("\"ZAwA=\"", "\"YAwA=\"").Replace("\"riders\":[", "\"riders\":[null,")));
        // U+3000 is white space to .NET but not to JSON, and 70 brackets go past 64, the default
        // depth limit of System.Text.Json.
        foreach (var text in new[] { "", "  ", "\t\r\n", "\u3000", "\uFEFF{}", " null ", "null null", "{}", "{\"tick\":1} x", "{/* note */\"tick\":1}",
                                     "[]", "5", "\"text\"", new string('[', 70) + new string(']', 70), "{\"riders\":[" + new string('[', 70) + "]}" })
            cases.Add("text " + text, Utf8(text));

        // Bytes that are not UTF-8, where the string had replacement characters.
        var state = Utf8(good);
        // Overwrites bytes in a copy, so the frame keeps its length and each case starts from the
        // good bytes.
        byte[] Spoil(string part, params byte[] bytes)
        {
            int at = good.IndexOf(part, StringComparison.Ordinal);
            Assert.True(at >= 0);
            // A character index is not a byte offset once Korean text has gone by: the two letters
            // of the rider's name take six bytes, so "KR" after it lies four bytes beyond its
            // character index.
            int offset = Encoding.UTF8.GetByteCount(good.AsSpan(0, at));
            var copy = state.ToArray();
            bytes.CopyTo(copy, offset);
            return copy;
        }
        cases.Add("a country of lone continuation bytes", Spoil("KR", 0x80, 0x80));
        // C1 9A carries the bits of 5A, the letter Z, in two bytes where UTF-8 allows one. A
        // lenient decoder would take it as the board's first letter.
        cases.Add("a board of an overlong letter", Spoil("ZAwA=", 0xC1, 0x9A));
        cases.Add("a member name cut in a sequence", Spoil("session", 0xE3, 0x81));
        cases.Add("a surrogate written as UTF-8", Spoil("0123456789abcdef", 0xED, 0xA0, 0x80));
        cases.Add("a byte that never starts a character", Spoil("{", 0xFF));
        return cases;
    }

    [Theory]
    [MemberData(nameof(HostileFrames))]
    public void Every_frame_reads_from_its_bytes_into_a_kept_record_as_its_text_reads_into_a_new_one(string name, byte[] bytes)
    {
        var expected = AsText(bytes);
        Assert.Equal((name, expected), (name, AsBytes(new OstrandNetFrameReader(), bytes)));

        // The same after a frame with more of everything, and the next good frame after it reads whole.
        var reader = new OstrandNetFrameReader();
        var rich = Utf8(Json(RichFrame()));
        Assert.Equal(OstrandNetRead.Ok, reader.Read(rich, out _));
        Assert.Equal((name, expected), (name, AsBytes(reader, bytes)));
        Assert.Equal(AsText(rich), AsBytes(reader, rich));
    }

    /// <summary>The state frame with members taken out, as another writer might leave them out.</summary>
    static string Without(Action<JsonObject> remove)
    {
        var node = JsonNode.Parse(Json(OstrandNetRecordsTests.StateFrame()))!.AsObject();
        remove(node);
        return node.ToJsonString();
    }

    static JsonObject Rider(JsonObject frame, int index) => frame["riders"]![index]!.AsObject();

    /// <summary>
    /// Each case lacks something RichFrame fills in, so a value that stayed from it would differ
    /// from the new record. Index 2 is the rider StateFrame fills.
    /// </summary>
    public static TheoryData<string, string> SmallerFrames() => new()
    {
        { "fewer of everything", Json(OstrandNetRecordsTests.StateFrame()) },
        { "frame texts missing", Without(f => { f.Remove("message"); f.Remove("code"); f.Remove("winners"); f.Remove("inviteToken"); f.Remove("type"); }) },
        { "lists missing", Without(f => { f.Remove("items"); f.Remove("deaths"); f.Remove("effects"); }) },
        { "lists null", Without(f => { f["items"] = null; f["deaths"] = null; f["effects"] = null; }) },
        { "numbers and flags missing", Without(f => { f.Remove("winnerCount"); f.Remove("revision"); f.Remove("softTurn"); f.Remove("elapsed"); }) },
        { "a rider's members missing", Without(f => { var r = Rider(f, 2); r.Remove("name"); r.Remove("country"); r.Remove("motion"); r.Remove("trail"); r.Remove("trailFrom"); }) },
        { "a rider's trail null", Without(f => Rider(f, 2)["trail"] = null) },
        { "a death's trail and an item's flag missing", Without(f => { f["deaths"]![0]!.AsObject().Remove("trail"); f["items"]![0]!.AsObject().Remove("active"); }) },
        { "an empty board", Without(f => f["board"] = "") },
        { "no board", Without(f => f.Remove("board")) },
    };

    [Theory]
    [MemberData(nameof(SmallerFrames))]
    public void A_kept_record_after_a_frame_with_more_holds_exactly_the_next_frame(string name, string smaller)
    {
        var reader = new OstrandNetFrameReader();
        Assert.Equal(OstrandNetRead.Ok, reader.Read(Utf8(Json(RichFrame())), out _));
        Assert.Equal(OstrandNetRead.Ok, reader.Read(Utf8(smaller), out var kept));

        var board = new OstrandNetBoardText();
        Assert.Equal(OstrandNetRead.Ok, OstrandNetFrame.Read(smaller, board, out var fresh));
        Assert.Equal((name, Json(fresh!)), (name, Json(kept!)));
        Assert.Equal(board.Utf8.ToArray(), reader.Board.Utf8.ToArray());
        for (int i = 0; i < 8; i++) Assert.Equal(fresh!.riders[i].Trail().ToArray(), kept!.riders[i].Trail().ToArray());
        // The array must shrink with the frame, from three deaths to one or none, and the equal
        // length keeps the loop below in range.
        Assert.Equal(fresh!.deaths.Length, kept!.deaths.Length);
        for (int i = 0; i < fresh.deaths.Length; i++) Assert.Equal(fresh.deaths[i].Trail().ToArray(), kept.deaths[i].Trail().ToArray());
    }

    [Fact]
    public void A_kept_record_keeps_its_entries_lists_trail_storage_and_equal_texts_and_a_warm_read_allocates_nothing()
    {
        var reader = new OstrandNetFrameReader();
        var first = RichFrame();
        Assert.Equal(OstrandNetRead.Ok, reader.Read(Utf8(Json(first)), out var frame));
        // These references are taken now because the next read fills the same record, and
        // Assert.Same needs the objects from before it.
        var riders = frame!.riders;
        var name = riders[4].name;
        var storage = riders[4].trail;

        // The next frame: the trails one point longer, the same names, another message.
        var next = RichFrame();
        next.message = "다음";
        // 82 values instead of 80 must still fit the array kept from the first read, so that array
        // has room beyond what it held.
        foreach (var rider in next.riders) rider.trail = [.. rider.trail, 50f, 60f];
        var text = Utf8(Json(next));
        Assert.Equal(OstrandNetRead.Ok, reader.Read(text, out frame));
        Assert.Same(riders, frame!.riders);
        Assert.Same(name, frame.riders[4].name);
        Assert.Same(storage, frame.riders[4].trail);
        Assert.Equal(next.riders[4].trail, frame.riders[4].Trail().ToArray());
        Assert.Equal("다음", frame.message);

        // The text is already bytes and the same texts repeat, so after these uncounted reads
        // nothing needs to be made anew.
        for (int i = 0; i < 3; i++) reader.Read(text, out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) reader.Read(text, out _);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_trail_set_from_outside_is_whole_and_is_never_read_into()
    {
        var reader = new OstrandNetFrameReader();
        Assert.Equal(OstrandNetRead.Ok, reader.Read(Utf8(Json(RichFrame())), out var frame));
        // The reader did not make this array, so Trail() must give the four values whole, and the
        // next read must put its 80 values in other storage.
        var mine = new float[] { 1f, 2f, 3f, 4f };
        frame!.riders[0].trail = mine;
        Assert.Equal(mine, frame.riders[0].Trail().ToArray());
        Assert.Equal(OstrandNetRead.Ok, reader.Read(Utf8(Json(RichFrame())), out frame));
        Assert.Equal([1f, 2f, 3f, 4f], mine);
        Assert.Equal(80, frame!.riders[0].Trail().Length);
    }
}
