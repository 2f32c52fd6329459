using System.Numerics;

namespace Ostrand;

/// <summary>What a release on the workshop board means.</summary>
public enum BoardRelease
{
    /// <summary>Nothing: a tap that slid off its cell, or a drag dropped where it started.</summary>
    Nothing,
    /// <summary>The board changed under the finger since the press: nothing is moved, the selection is dropped.</summary>
    BoardChanged,
    /// <summary>The cell receives the vehicle of the pending exchange.</summary>
    Exchange,
    /// <summary>A drag from the pressed cell onto another: move, swap or merge.</summary>
    Move,
    /// <summary>A tap on another cell while one is armed: the armed cell moves onto it.</summary>
    SecondTap,
    /// <summary>A tap on an empty cell.</summary>
    EmptyCell,
    /// <summary>A tap on a vehicle: it is selected and armed.</summary>
    Select,
}

/// <summary>
/// The workshop board's pointer, one press at a time: the cell and pointer pressed, the tiers
/// the board showed at the press, whether the press became a drag, and what its release means.
/// No element in it; the screen captures the pointer and draws the ghost.
/// </summary>
public sealed class WorkshopBoardInput
{
    /// <summary>How far, in panel units, a press moves before it is a drag.</summary>
    public const float DragThreshold = 8f;

    /// <summary>The pressed cell; -1 with no press.</summary>
    public int Cell { get; private set; } = -1;

    /// <summary>The pressing pointer; -1 with no press.</summary>
    public int Pointer { get; private set; } = -1;

    public Vector2 Start { get; private set; }

    public bool Dragging { get; private set; }

    /// <summary>The tier each cell showed at the press, -1 for an empty one.</summary>
    public readonly int[] TiersAtPress = new int[OstrandWorkshop.Slots];

    /// <summary>Starts a press of the cell; the caller has filled <see cref="TiersAtPress"/>.</summary>
    public void Press(int cell, int pointer, Vector2 at)
    {
        Cell = cell;
        Pointer = pointer;
        Start = at;
        Dragging = false;
    }

    /// <summary>A move of the pointer over a cell: true while the press of that cell is a drag of a vehicle.</summary>
    public bool Move(int cell, int pointer, Vector2 at)
    {
        if (pointer != Pointer || cell != Cell || TiersAtPress[cell] < 0) return false;
        if (Vector2.Distance(Start, at) > DragThreshold) Dragging = true;
        return Dragging;
    }

    /// <summary>True when the event belongs to the press of this cell.</summary>
    public bool Holds(int cell, int pointer) => pointer == Pointer && cell == Cell && pointer >= 0;

    /// <summary>Ends the press or drag.</summary>
    public void End()
    {
        Dragging = false;
        Cell = -1;
        Pointer = -1;
    }

    /// <summary>
    /// What the release of the press of <paramref name="pressed"/> over <paramref name="released"/>
    /// means, from the tiers at the press and the board now (<paramref name="board"/>), the cell
    /// armed before the press (-1 for none), the selected tier and whether an exchange is pending.
    /// </summary>
    public static BoardRelease Decide(int pressed, int released, bool dragging, int armed, int selectedTier, bool exchanging,
        ReadOnlySpan<int> atPress, ReadOnlySpan<int> board)
    {
        if (!dragging && released != pressed) return BoardRelease.Nothing;
        int tier = atPress[pressed];
        bool secondTap = !dragging && !exchanging && armed >= 0 && armed != pressed && (tier < 0 || tier == selectedTier);
        bool changed = At(board, pressed) != tier || At(board, released) != atPress[released]
            || (secondTap && (atPress[armed] != selectedTier || At(board, armed) != atPress[armed]));
        if (changed) return BoardRelease.BoardChanged;
        if (exchanging) return BoardRelease.Exchange;
        if (dragging) return released != pressed ? BoardRelease.Move : BoardRelease.Nothing;
        if (secondTap) return BoardRelease.SecondTap;
        return tier < 0 ? BoardRelease.EmptyCell : BoardRelease.Select;
    }

    static int At(ReadOnlySpan<int> board, int slot) => slot >= 0 && slot < board.Length ? board[slot] : -1;
}
