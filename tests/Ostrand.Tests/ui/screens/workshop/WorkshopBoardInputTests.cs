/*
 * Checks the two steps that turn a finger on the workshop board into a meaning. An input object
 * follows one press and says when it has become a drag; the static Decide then compares the board
 * copied at the press with the board now and names what the release means. Boards are written as
 * twelve space-separated cells, where a dot is an empty cell and a number is a tier. The table
 * covers taps, drags, second taps on an armed cell and exchanges, including boards that changed
 * between press and release.
 */
using System.Numerics;

namespace Ostrand.Tests.ui.screens.workshop;

/// <summary>The board's press and what its release means, from boards written as rows of tiers, with no window.</summary>
public sealed class WorkshopBoardInputTests
{
    /// <summary>
    /// A dot becomes -1, the value for an empty cell, so "3 ." gives [3, -1]. Empty text gives an
    /// empty array, not null, which is why the release test passes null itself for a board that is
    /// gone.
    /// </summary>
    static int[] Row(string board) => board.Split(' ', StringSplitOptions.RemoveEmptyEntries)
        .Select(s => s == "." ? -1 : int.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Armed is the cell index of an earlier tap, or -1 for none. Rows in pairs show which check
    /// wins: a release on cell 6 with cell 0 armed is a second tap while cell 0 holds tier 3, but a
    /// changed board once it holds 4 or 5.
    /// </summary>
    public static TheoryData<string, string, string, int, int, bool, int, int, bool, BoardRelease> Releases => new()
    {
        // case, board at the press, board now, pressed, released, dragging, armed, selected tier, exchanging, meaning
        { "a tap on a vehicle", "3 5 . . . . . . . . . .", "3 5 . . . . . . . . . .", 1, 1, false, -1, 3, false, BoardRelease.Select },
        { "a tap on an empty cell", "3 5 . . . . . . . . . .", "3 5 . . . . . . . . . .", 4, 4, false, -1, 3, false, BoardRelease.EmptyCell },
        { "a tap that slid off its cell", "3 5 . . . . . . . . . .", "3 5 . . . . . . . . . .", 1, 2, false, -1, 3, false, BoardRelease.Nothing },
        { "a drag onto another cell", "3 5 . . . . . . . . . .", "3 5 . . . . . . . . . .", 0, 7, true, -1, 3, false, BoardRelease.Move },
        { "a drag dropped where it started", "3 5 . . . . . . . . . .", "3 5 . . . . . . . . . .", 0, 0, true, -1, 3, false, BoardRelease.Nothing },
        { "a second tap on an empty cell", "3 5 . . . . . . . . . .", "3 5 . . . . . . . . . .", 6, 6, false, 0, 3, false, BoardRelease.SecondTap },
        { "a second tap on the same tier", "3 3 . . . . . . . . . .", "3 3 . . . . . . . . . .", 1, 1, false, 0, 3, false, BoardRelease.SecondTap },
        { "a tap on another tier while armed selects it", "3 5 . . . . . . . . . .", "3 5 . . . . . . . . . .", 1, 1, false, 0, 3, false, BoardRelease.Select },
        { "a tap on the armed cell itself selects it again", "3 5 . . . . . . . . . .", "3 5 . . . . . . . . . .", 0, 0, false, 0, 3, false, BoardRelease.Select },
        { "the pressed cell changed under the finger", "3 5 . . . . . . . . . .", "3 6 . . . . . . . . . .", 1, 1, false, -1, 3, false, BoardRelease.BoardChanged },
        { "the drop cell changed under the finger", "3 5 . . . . . . . . . .", "3 5 . . . . . 2 . . . .", 0, 7, true, -1, 3, false, BoardRelease.BoardChanged },
        { "the armed cell changed before the second tap", "3 5 . . . . . . . . . .", "4 5 . . . . . . . . . .", 6, 6, false, 0, 3, false, BoardRelease.BoardChanged },
        { "the armed cell no longer holds the selected tier", "5 5 . . . . . . . . . .", "5 5 . . . . . . . . . .", 6, 6, false, 0, 3, false, BoardRelease.BoardChanged },
        { "a tap during an exchange", "3 5 . . . . . . . . . .", "3 5 . . . . . . . . . .", 1, 1, false, 0, 3, true, BoardRelease.Exchange },
        { "an exchange onto a cell that changed", "3 5 . . . . . . . . . .", "3 . . . . . . . . . . .", 1, 1, false, -1, 3, true, BoardRelease.BoardChanged },
        { "a board gone since the press", "3 5 . . . . . . . . . .", "", 1, 1, false, -1, 3, false, BoardRelease.BoardChanged },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_release_means_one_thing(string situation, string atPress, string now, int pressed, int released, bool dragging, int armed, int tier, bool exchanging, BoardRelease meaning)
    {
        var got = WorkshopBoardInput.Decide(pressed, released, dragging, armed, tier, exchanging, Row(atPress), now.Length == 0 ? null : Row(now));
        Assert.True(meaning == got, situation + ": " + got);
    }

    [Fact]
    public void A_press_becomes_a_drag_only_past_the_threshold_and_only_of_a_vehicle()
    {
        var input = new WorkshopBoardInput();
        // The tiers are copied in before the press because a drag depends on what the pressed cell
        // held: cell 0 has tier 3 here, the other cells are empty.
        Row("3 . . . . . . . . . . .").CopyTo(input.TiersAtPress, 0);
        input.Press(0, 7, new Vector2(100, 100));
        // A distance of exactly the threshold is still a tap; only a longer one, such as the 9
        // units below, starts the drag.
        Assert.False(input.Move(0, 7, new Vector2(100 + WorkshopBoardInput.DragThreshold, 100)));
        // Another pointer, and then another cell with the same pointer, go 100 units without
        // effect, as both must match the press.
        Assert.False(input.Move(0, 8, new Vector2(200, 100)));
        Assert.False(input.Move(1, 7, new Vector2(200, 100)));
        Assert.True(input.Move(0, 7, new Vector2(109, 100)));
        // Once a drag, it stays one when the finger comes back.
        Assert.True(input.Move(0, 7, new Vector2(100, 100)));
        Assert.True(input.Holds(0, 7));
        input.End();
        Assert.False(input.Holds(0, 7));
        Assert.False(input.Dragging);

        // Cell 1 is empty, so even 200 units of travel do not make a drag.
        input.Press(1, 7, new Vector2(100, 100));
        Assert.False(input.Move(1, 7, new Vector2(300, 100)));
    }
}
