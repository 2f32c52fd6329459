/*
 * Checks the HUD through the interface its views use. Commit runs a change on the live progress
 * and either saves it or puts the progress back, and views are opened, queried and closed by
 * identifier with a boolean answer. Each test begins with Open, which leaves the player in the
 * garage with the workshop showing; the save tests then compare the live progress P with what
 * storage holds.
 */
using Ostrand.Engine;
using Ostrand.Tests.ui.screens;

namespace Ostrand.Tests.ui.framework;

/// <summary>The shell as its views see it: the save transaction's three outcomes and the views opened by identifier.</summary>
public sealed class ScreenHostTests : WorkshopFixture
{
    /// <summary>
    /// Typed as the interface, so the tests can reach only what a view could.
    /// </summary>
    IOstrandScreenHost Shell => hud;

    [Fact]
    public void A_saved_change_reaches_the_file()
    {
        Open("0 . . . . . . . . . . .", boardView: false);
        Assert.Equal(ProgressCommit.Saved, Shell.Commit(() => { P.counts[7] = 3; return true; }));
        Assert.Equal(3, Saved().counts[7]);
    }

    [Fact]
    public void A_refused_change_leaves_nothing_behind_even_what_it_changed_before_refusing()
    {
        Open("0 . . . . . . . . . . .", boardView: false);
        string before = SavedFileText();
        // The count is changed before the refusal, so returning false has to undo it in memory,
        // and the file must keep its exact text.
        Assert.Equal(ProgressCommit.Refused, Shell.Commit(() => { P.counts[7] = 3; return false; }));
        Assert.Equal(0, P.counts[7]);
        Assert.Equal(before, SavedFileText());
    }

    [Fact]
    public void A_change_whose_save_fails_is_rolled_back_and_reported_as_failed()
    {
        Open("0 . . . . . . . . . . .", boardView: false);
        BreakStorage();
        try
        {
            Assert.Equal(ProgressCommit.Failed, Shell.Commit(() => { P.counts[7] = 3; return true; }));
            Assert.Equal(0, P.counts[7]);
        }
        finally { Preferences.FailWrites = false; }
    }

    [Fact]
    public void A_change_that_throws_is_rolled_back_and_reported_as_failed()
    {
        Open("0 . . . . . . . . . . .", boardView: false);
        // The exception does not reach the caller: it comes back as Failed, the same answer as a
        // broken save.
        Assert.Equal(ProgressCommit.Failed, Shell.Commit(() => { P.counts[7] = 3; throw new InvalidOperationException("half made"); }));
        Assert.Equal(0, P.counts[7]);
    }

    [Fact]
    public void Views_open_and_close_by_identifier_and_an_unknown_one_does_nothing()
    {
        Open("0 . . . . . . . . . . .", boardView: false);
        Assert.True(Shell.IsViewOpen(OstrandViewIds.Workshop));
        Assert.False(Shell.IsViewOpen(OstrandViewIds.Warehouse));

        Assert.True(Shell.OpenView(OstrandViewIds.Warehouse));
        Assert.True(hud.warehouse.Displayed);
        Assert.True(Shell.CloseView(OstrandViewIds.Warehouse));
        // Closing a view that is already closed answers false, so the result tells whether
        // anything was closed.
        Assert.False(Shell.CloseView(OstrandViewIds.Warehouse));

        // The workshop and the garage have separate identifiers for the class picker. While it is
        // open for the workshop, the garage's identifier reads as closed and cannot close it.
        Assert.True(Shell.OpenView(OstrandViewIds.WorkshopClassPicker));
        Assert.False(Shell.IsViewOpen(OstrandViewIds.GarageClassPicker));
        Assert.False(Shell.CloseView(OstrandViewIds.GarageClassPicker));
        Assert.True(Shell.CloseView(OstrandViewIds.WorkshopClassPicker));

        Assert.True(Shell.CloseView(OstrandViewIds.Workshop));
        Assert.False(hud.workshop.Displayed);
        Assert.False(Shell.OpenView("no-such-view"));
        Assert.False(Shell.CloseView("no-such-view"));
    }

    [Fact]
    public void The_workshop_does_not_open_outside_the_garage()
    {
        Open("0 . . . . . . . . . . .", boardView: false);
        // The workshop is closed first, so that the final check shows the refused opening and not
        // a view left over from the setup.
        Assert.True(Shell.CloseView(OstrandViewIds.Workshop));
        game.CloseGarage();
        hud.Refresh();
        Assert.False(Shell.OpenView(OstrandViewIds.Workshop));
        Assert.False(hud.workshop.Displayed);
    }
}
