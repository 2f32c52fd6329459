/*
 * Checks the board codec of OstrandNetWire and the reusable OstrandBoardEncoder against one text
 * format: the letter Z, then Base64 of a deflate stream whose bytes hold two cells each, the
 * earlier cell in the low nibble. Cells hold owners 0 to 8. Boards are round-tripped, their packed
 * bytes are compared after inflating them apart from DecodeBoard, and hand-built stored blocks
 * supply input that the encoder would refuse to produce. Compression settings are static, so they
 * are reset around each test.
 */
namespace Ostrand.Protocol.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so a DeflateFault set here cannot
/// disturb another test of the collection halfway through.
/// </summary>
[Collection(DeflateCollection.Name)]
public sealed class OstrandBoardCodecTests : IDisposable
{
    const int Cells = 1120 * 800;

    /// <summary>
    /// xUnit creates a new instance for each test case, so this reset and the one in Dispose
    /// surround every case, including one that fails.
    /// </summary>
    public OstrandBoardCodecTests() => OstrandNetWire.ResetCompression();
    public void Dispose() => OstrandNetWire.ResetCompression();

    /// <summary>
    /// Skips the leading Z and inflates the rest without DecodeBoard, so an error shared by encoder
    /// and decoder cannot hide in a round trip.
    /// </summary>
    static byte[] Packed(string snapshot) => ScriptedStream.Inflate(Convert.FromBase64String(snapshot[1..]));

    /// <summary>
    /// Draws eight filled discs, clipped at the board's edges; a later rider overwrites an earlier
    /// one where they overlap. The fixed seed gives the same board on each call.
    /// </summary>
    static byte[] MidRoundBoard()
    {
        var random = new Random(7);
        var board = new byte[Cells];
        for (int rider = 1; rider <= 8; rider++)
        {
            int cx = random.Next(1120), cy = random.Next(800), r = 40 + random.Next(80);
            for (int y = Math.Max(0, cy - r); y < Math.Min(800, cy + r); y++)
                for (int x = Math.Max(0, cx - r); x < Math.Min(1120, cx + r); x++)
                    if ((x - cx) * (x - cx) + (y - cy) * (y - cy) < r * r) board[x + y * 1120] = (byte)rider;
        }
        return board;
    }

    [Fact]
    public void Owners_3_5_8_pack_into_53_08()
    {
        // Cell 0 goes in the low nibble and cell 1 in the high one: 3 | 5 << 4 = 0x53. The lone 8
        // leaves its high nibble zero, giving 0x08.
        var text = OstrandNetWire.EncodeBoard([3, 5, 8]);
        Assert.StartsWith("Z", text);
        Assert.Equal(new byte[] { 0x53, 0x08 }, Packed(text));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_stored_block_snapshot_decodes(int cells)
    {
        // The Base64 holds 01 02 00 FD FF 53 08: a final stored block, length 2, its complement,
        // then two packed bytes. Those bytes fit three or four cells, so the size of the output
        // array decides whether the zero nibble is read as a cell.
        var output = new byte[cells];
        Assert.True(OstrandNetWire.DecodeBoard("ZAQIA/f9TCA==", output));
        Assert.Equal(cells == 3 ? new byte[] { 3, 5, 8 } : [3, 5, 8, 0], output);
    }

    [Fact]
    public void An_empty_board_is_short_and_decodes_to_zeros()
    {
        var text = OstrandNetWire.EncodeBoard(new byte[Cells]);
        Assert.True(text.Length < 10_000, $"{text.Length} characters"); // against 597,380 stored
        // Filled with 7 beforehand, so a cell the decoder failed to write would show up as
        // non-zero.
        var output = Enumerable.Repeat((byte)7, Cells).ToArray();
        Assert.True(OstrandNetWire.DecodeBoard(text, output));
        Assert.All(output, o => Assert.Equal(0, o));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_board_round_trips_whether_deflated_or_stored(bool stored)
    {
        var board = MidRoundBoard();
        // Puts owners in the high nibbles of the last and first packed bytes, so that both ends of
        // the board carry data.
        board[^1] = 8;
        board[1] = 1;
        // Makes compression appear unavailable, which sends EncodeBoard down the path that writes
        // stored blocks.
        if (stored) OstrandNetWire.DeflateFault = new DllNotFoundException();
        var text = OstrandNetWire.EncodeBoard(board);
        // 448,000 packed bytes need seven blocks with five header bytes each, 448,035 in all.
        // Base64 turns every three bytes into four characters, 597,380 here, and the Z adds one.
        if (stored) Assert.Equal(4 * ((Cells / 2 + 5 * 7 + 2) / 3) + 1, text.Length);
        var output = new byte[Cells];
        Assert.True(OstrandNetWire.DecodeBoard(text, output));
        Assert.Equal(board, output);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(17)]
    public void Boards_of_odd_and_short_lengths_round_trip(int cells)
    {
        var board = Enumerable.Range(0, cells).Select(i => (byte)(i % 9)).ToArray();
        var output = new byte[cells];
        Assert.True(OstrandNetWire.DecodeBoard(OstrandNetWire.EncodeBoard(board), output));
        Assert.Equal(board, output);
    }

    [Theory]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(129)]
    [InlineData(1000)]
    public void Packing_around_the_vector_width_matches_cell_by_cell_packing(int cells)
    {
        var random = new Random(cells);
        var board = Enumerable.Range(0, cells).Select(_ => (byte)random.Next(9)).ToArray();
        // Rounds up, since an odd last cell still takes a whole byte: 65 cells need 33. The loop
        // below is the plain reference that the encoder's packing must equal.
        var expected = new byte[(cells + 1) / 2];
        for (int i = 0; i < cells; i++) expected[i / 2] |= (byte)(board[i] << (i % 2 * 4));

        Assert.Equal(expected, Packed(OstrandNetWire.EncodeBoard(board)));
    }

    static byte[] RaggedBoard(int width, int height, int seed) => RaggedBoards.Make(width, height, seed, region => (byte)(region % 9));

    /// <summary>
    /// The width is the row length given to the encoder, and it need not divide the board or even
    /// fit in it. Two cells share a byte, so a 333-cell row is 166.5 bytes and only rows two apart
    /// line up bytewise; a 70,000-cell row is 35,000 bytes, beyond deflate's 32,768-byte window.
    /// </summary>
    public static TheoryData<string, byte[], int> BoardsWithWidths() => new()
    {
        { "ragged land, even width", RaggedBoard(1120, 120, 1), 1120 },
        { "ragged land, odd width (rows two apart align)", RaggedBoard(333, 200, 2), 333 },
        { "one column", RaggedBoard(1, 500, 3), 1 },
        { "rows longer than the window", RaggedBoard(70_000, 3, 4), 70_000 },
        { "noise", Enumerable.Range(0, 40_000).Select(i => (byte)(i * 7919 % 9)).ToArray(), 200 },
        { "fewer cells than a row", [1, 1, 1, 1, 1, 1, 1, 2, 2], 1120 },
        { "empty board", new byte[1120 * 800], 1120 },
        { "no cells", [], 1120 },
        { "land reaching the last cell", LandToTheEnd(), 1120 },
        { "odd width wider than the board", RaggedBoard(1121, 90, 6), 1121 },
        { "rows of long stretches broken at odd places", Enumerable.Range(0, 2000 * 60).Select(i => (byte)(i % 2000 * 8 / 2000 + i / 2000 % 2)).ToArray(), 2000 },
    };

    /// <summary>Ragged land in the first rows, then one owner to the end of the board.</summary>
    static byte[] LandToTheEnd()
    {
        var board = RaggedBoard(1120, 200, 7);
        // Starts at row 60, column 333, so the single-owner run begins inside a row and lasts to
        // the final cell.
        Array.Fill(board, (byte)4, 1120 * 60 + 333, board.Length - (1120 * 60 + 333));
        return board;
    }

    [Theory]
    [MemberData(nameof(BoardsWithWidths))]
    public void A_board_encoded_with_its_width_decodes_to_the_same_cells(string name, byte[] board, int width)
    {
        // The width affects only how the stream is compressed; DecodeBoard is not told it and must
        // still restore the board.
        var text = OstrandNetWire.EncodeBoard(board, width);
        var output = new byte[board.Length];
        Assert.True(OstrandNetWire.DecodeBoard(text, output), name);
        Assert.Equal(board, output);
        // The platform's inflater reads the same packed bytes as from the general encoding.
        Assert.Equal(Packed(OstrandNetWire.EncodeBoard(board)), Packed(text));
    }

    [Fact]
    public void The_width_makes_land_no_larger_than_hash_matching_does()
    {
        var board = RaggedBoard(1120, 400, 5);
        int general = OstrandNetWire.EncodeBoard(board).Length, rows = OstrandNetWire.EncodeBoard(board, 1120).Length;
        Assert.True(rows <= general, $"{rows} against {general} characters");
    }

    [Fact]
    public void A_reused_encoder_gives_each_board_its_own_text()
    {
        // A large board, then a smaller one and an empty one: nothing of an earlier board stays in the text.
        var encoder = new OstrandBoardEncoder();
        var boards = new[] { MidRoundBoard(), Enumerable.Range(0, 301).Select(i => (byte)(i % 9)).ToArray(), new byte[40] };
        foreach (var board in boards)
        {
            // Copies the result into a string before the encoder is used again, then compares it
            // with the text from the static method.
            string text = new(encoder.Encode(board));
            Assert.Equal(OstrandNetWire.EncodeBoard(board), text);
            var output = new byte[board.Length];
            Assert.True(OstrandNetWire.DecodeBoard(text, output));
            Assert.Equal(board, output);
        }
        Assert.Throws<InvalidDataException>(() => encoder.Encode([1, 9]));
    }

    [Theory]
    [InlineData(3, 2, 9)]
    [InlineData(1001, 640, 9)]     // among the cells packed 64 at a time
    [InlineData(1001, 1000, 255)]  // the odd last cell
    [InlineData(1000, 999, 16)]
    public void An_owner_above_8_is_a_data_error(int cells, int at, int owner)
    {
        // Owner 16 is the telling case: its low four bits are zero, so a check made only after
        // packing could take it for owner 0. The whole byte has to be tested, with a width and
        // without.
        var board = new byte[cells];
        board[at] = (byte)owner;
        var e = Assert.Throws<InvalidDataException>(() => OstrandNetWire.EncodeBoard(board));
        Assert.Equal("Invalid owner", e.Message);
        Assert.Throws<InvalidDataException>(() => OstrandNetWire.EncodeBoard(board, 100));
    }

    /// <summary>
    /// Wraps packed bytes as they are, without the owner check of EncodeBoard, so tests can build
    /// snapshots with bad nibbles or a wrong byte count.
    /// </summary>
    static string Stored(params byte[] packed) => "Z" + Convert.ToBase64String(OstrandNetWire.StoreDeflateBlocks(packed));

    public static TheoryData<string, string?, int> Malformed()
    {
        var good = Stored(0x53, 0x08, 0x00, 0x00);  // 8 cells: 3, 5, 8 and zeros
        var filled = Stored(0x53, 0x08);             // 4 cells, Base64 ending in "=="
        // Each row gives a name, a text and the cell count to decode into. The count matters:
        // eight cells need exactly four packed bytes, so three or five must fail. In the last two
        // rows the header is at fault: one announces four bytes where two follow, the other gives
        // FEFD instead of FFFD as the complement of 2.
        return new()
        {
            { "absent", null, 8 },
            { "empty", "", 8 },
            { "another letter", "Y" + good[1..], 8 },
            { "lower-case z", "z" + good[1..], 8 },
            { "Z alone", "Z", 8 },
            { "invalid Base64", "Z!!!!", 8 },
            { "Base64 without its fill", filled.TrimEnd('='), 4 },
            { "white space inside", good[..5] + " " + good[5..], 8 },
            { "a line break at the end", good + "\n", 8 },
            { "fill in the middle", filled[..^2] + "=A", 4 },
            { "URL-safe alphabet", "Z" + Convert.ToBase64String([0xFB, 0xFF, 0xBF]).Replace('+', '-').Replace('/', '_'), 8 },
            { "one packed byte short", Stored(0x53, 0x08, 0x00), 8 },
            { "one byte extra", Stored(0x53, 0x08, 0x00, 0x00, 0x00), 8 },
            { "low nibble 9", Stored(0x19, 0x00, 0x00, 0x00), 8 },
            { "high nibble 9", Stored(0x90, 0x00, 0x00, 0x00), 8 },
            { "low nibble 9 after empty groups", Stored(0, 0, 0, 0, 0, 0, 0, 0x09), 16 },
            { "nibble 15 in the tail", Stored(0, 0, 0, 0, 0, 0, 0, 0, 0x0F), 17 },
            { "corrupt deflate", "Z" + Convert.ToBase64String([0xFF, 0xFF, 0xFF, 0xFF]), 8 },
            { "a block length that lies", "Z" + Convert.ToBase64String([0x01, 0x04, 0x00, 0xFB, 0xFF, 0x53, 0x08]), 8 },
            { "a complement that does not match", "Z" + Convert.ToBase64String([0x01, 0x02, 0x00, 0xFD, 0xFE, 0x53, 0x08]), 4 },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_snapshots_decode_to_false(string name, string? text, int cells)
    {
        Assert.False(OstrandNetWire.DecodeBoard(text, new byte[cells]), name);
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_snapshots_given_as_their_UTF8_text_decode_to_false(string name, string? text, int cells)
    {
        // UTF-8 bytes have no null form here, so the absent case becomes the same input as the
        // empty one.
        Assert.False(OstrandNetWire.DecodeBoard(System.Text.Encoding.UTF8.GetBytes(text ?? ""), new byte[cells]), name);
    }

    [Fact]
    public void A_snapshot_given_as_its_UTF8_text_decodes_to_the_cells_its_string_gives()
    {
        foreach (var board in new[] { RaggedBoards.Make(1120, 800, 3, region => (byte)(region % 9)), new byte[1120 * 800] })
        {
            var text = OstrandNetWire.EncodeBoard(board, 1120);
            var fromBytes = new byte[board.Length];
            Assert.True(OstrandNetWire.DecodeBoard(System.Text.Encoding.UTF8.GetBytes(text), fromBytes));
            Assert.Equal(board, fromBytes);
        }
        var output = new byte[8];
        // Joins the prefix and the Base64 text as bytes, so this small case reaches the byte input
        // without EncodeBoard.
        Assert.True(OstrandNetWire.DecodeBoard("Z"u8.ToArray().Concat(System.Text.Encoding.ASCII.GetBytes(Stored(0x53, 0x08, 0x00, 0x00)[1..])).ToArray(), output));
        Assert.Equal(new byte[] { 3, 5, 8, 0, 0, 0, 0, 0 }, output);
    }

    [Fact]
    public void The_malformed_fixtures_differ_from_a_good_one_only_in_their_fault()
    {
        var output = new byte[8];
        Assert.True(OstrandNetWire.DecodeBoard(Stored(0x53, 0x08, 0x00, 0x00), output));
        Assert.Equal(new byte[] { 3, 5, 8, 0, 0, 0, 0, 0 }, output);
        Assert.True(OstrandNetWire.DecodeBoard(Stored(0x53, 0x08), new byte[4]));
        // Same layout as the malformed row with 0x09 in the eighth byte; 8 is the highest owner
        // allowed, so this one decodes. The next line does the same for the odd seventeenth cell.
        Assert.True(OstrandNetWire.DecodeBoard(Stored(0, 0, 0, 0, 0, 0, 0, 0x08), new byte[16]));
        Assert.True(OstrandNetWire.DecodeBoard(Stored(0x88, 0, 0, 0, 0, 0, 0, 0, 0x08), new byte[17]));
    }

    [Fact]
    public void Stored_blocks_hold_at_most_65535_bytes_each()
    {
        // Empty input still yields one final block: flag 01, length 0, complement FFFF.
        Assert.Equal(new byte[] { 0x01, 0x00, 0x00, 0xFF, 0xFF }, OstrandNetWire.StoreDeflateBlocks([]));

        var one = OstrandNetWire.StoreDeflateBlocks(new byte[65535]);
        // A full block is 65,535 bytes plus five of header. It carries the final flag itself, with
        // no empty block after it.
        Assert.Equal(65540, one.Length);
        Assert.Equal(new byte[] { 0x01, 0xFF, 0xFF, 0x00, 0x00 }, one[..5]);

        var input = Enumerable.Range(0, 65536).Select(i => (byte)i).ToArray();
        var two = OstrandNetWire.StoreDeflateBlocks(input);
        Assert.Equal(65536 + 10, two.Length);
        Assert.Equal(new byte[] { 0x00, 0xFF, 0xFF, 0x00, 0x00 }, two[..5]);
        // One byte too many opens a second block at 65,540, with length 1 and complement FFFE.
        // Only this last block has the final flag; the first starts with 00.
        Assert.Equal(new byte[] { 0x01, 0x01, 0x00, 0xFE, 0xFF }, two[65540..65545]);
        Assert.Equal(input, ScriptedStream.Inflate(two));
    }
}
