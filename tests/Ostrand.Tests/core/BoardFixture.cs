namespace Ostrand.Tests.core;

/// <summary>
/// Small boards drawn as text at one cell per unit. The first line is row 0. '.' is an empty cell,
/// '1'..'8' a cell owned by that rider, 'a'..'h' an empty cell on the open trail of rider 1..8.
/// </summary>
static class BoardFixture
{
    public static TerritoryBoard Parse(string picture, out List<int>[] trails)
    {
        string[] rows = Lines(picture);
        return Parse(picture, new TerritoryBoard(rows[0].Length, rows.Length, 1), 0, 0, out trails);
    }

    /// <summary>The picture drawn onto a given board with its first cell at (left, top).</summary>
    public static TerritoryBoard Parse(string picture, TerritoryBoard board, int left, int top, out List<int>[] trails)
    {
        string[] rows = Lines(picture);
        var owners = new byte[board.CellCount];
        trails = new List<int>[9];
        for (int i = 0; i < 9; i++) trails[i] = new List<int>();
        for (int row = 0; row < rows.Length; row++)
        {
            for (int column = 0; column < rows[row].Length; column++)
            {
                char c = rows[row][column];
                int cell = left + column + (top + row) * board.Width;
                if (c is >= '1' and <= '8') owners[cell] = (byte)(c - '0');
                else if (c is >= 'a' and <= 'h')
                {
                    byte id = (byte)(c - 'a' + 1);
                    trails[id].Add(cell);
                }
            }
        }
        board.ApplyRoomOwners(owners, 1);
        for (byte id = 1; id <= 8; id++)
            foreach (int cell in trails[id]) board.RecordTrail(id, cell);
        return board;
    }

    /// <summary>The owners of the board as a picture.</summary>
    public static string Owners(TerritoryBoard board) => Owners(board, 0, 0, board.Width, board.Height);

    /// <summary>The owners of a window of the board as a picture.</summary>
    public static string Owners(TerritoryBoard board, int left, int top, int width, int height)
    {
        var lines = new string[height];
        for (int row = 0; row < height; row++)
        {
            var chars = new char[width];
            for (int column = 0; column < width; column++)
            {
                byte owner = board.Owner[left + column + (top + row) * board.Width];
                chars[column] = owner == 0 ? '.' : (char)('0' + owner);
            }
            lines[row] = new string(chars);
        }
        return string.Join("\n", lines);
    }

    public static string Normalise(string picture) => string.Join("\n", Lines(picture));

    static string[] Lines(string picture) =>
        picture.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();

    /// <summary>Every count of the board equals a fresh count of its owner bytes.</summary>
    public static void AssertCountsExact(TerritoryBoard board)
    {
        var expected = new int[9];
        foreach (byte owner in board.Owner) expected[owner]++;
        for (int id = 0; id <= 8; id++) Assert.Equal(expected[id], board.Count(id));
    }
}
