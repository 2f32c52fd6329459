/*
 * Opens a workshop from a string of twelve cells, where a digit is a tier and a dot an empty cell,
 * reads the painted cells back as hex colours and compares them with four fixed looks. Selection
 * or exchange state has to be set before the repaint under test. The table test instead hands
 * plain values straight to the colour rule.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.screens;

/// <summary>The forge's candy look on the board view and the merge preview.</summary>
public sealed class CandyWorkshopTests : WorkshopFixture
{
    static readonly (string Back, string Edge, string Label) Selected = ("FFF3CB", "B77612", "193C69");
    static readonly (string, string, string) Partner = ("DEF6ED", "21816C", "116854");
    static readonly (string, string, string) Filled = ("FFFFFF", "A6C2DB", "193C69");
    static readonly (string, string, string) Empty = ("F1F4FA", "DAE2EF", "193C69");

    (string, string, string) Look(int cell)
    {
        // The top border stands for the whole rim, and the label colour comes from the workClasses
        // entry at the same index.
        var c = hud.workCells[cell];
        return (Hex(c.Style.BackgroundColor.Value), Hex(c.Style.BorderTopColor.Value), Hex(hud.workClasses[cell].Style.Color.Value));
    }

    /// <summary>
    /// Channels from 0 to 1 are scaled and rounded to a byte: 1 gives FF, 0.2 gives 51, written 33.
    /// Alpha is left out of the comparison.
    /// </summary>
    static string Hex(Color c) => string.Concat(new[] { c.R, c.G, c.B }.Select(v => ((int)MathF.Round(v * 255)).ToString("X2", System.Globalization.CultureInfo.InvariantCulture)));

    static bool Floor(UiElement cell) => cell.Q(className: "work-floor")!.Style.Display.Value == DisplayStyle.Flex;

    [Fact]
    public void With_a_ready_pair_the_selected_cell_is_gold_its_partner_green_and_the_empty_cell_has_no_floor()
    {
        Open("5 5 7 . . . . . . . . .");
        // Cell 0 is selected; cell 1 holds the same tier and becomes its partner, while the lone 7
        // stays plain.
        hud.SelectWorkshopTier(5, 0, false);
        hud.RefreshWorkshop();
        Assert.Equal(Selected, Look(0));
        Assert.Equal(Partner, Look(1));
        Assert.Equal(Filled, Look(2));
        Assert.Equal(Empty, Look(3));
        Assert.True(Floor(hud.workCells[2]));
        Assert.False(Floor(hud.workCells[3]));
        // The layout that follows the candy look in every workshop refresh leaves the rims alone.
        Settle();
        Assert.Equal(Selected, Look(0));
    }

    [Fact]
    public void During_an_exchange_of_tier_7_every_other_filled_unselected_cell_is_green()
    {
        Open("5 3 7 7 . . . . . . . .");
        hud.SelectWorkshopTier(7, -1, false);
        // The exchange tier is set by hand and the painting called alone. No cell is selected, so
        // the 5 and the 3 turn green and the two 7s, being of the exchanged tier, stay plain.
        hud.workshop.warehouseSwapTier = 7;
        hud.CandyWorkshop();
        Assert.Equal(new[] { Partner, Partner, Filled, Filled, Empty }, Enumerable.Range(0, 5).Select(Look));
    }

    /// <summary>
    /// A tier of -1 is an empty cell, an exchange of -1 means none is running. An exchange
    /// overrides the pair: a 7 during an exchange of 7 is filled although pair is true. Without
    /// one, an unselected cell is green when pair holds and its tier equals shown.
    /// </summary>
    [Theory]
    [InlineData(5, true, -1, true, 5, "selected")]
    [InlineData(5, true, 7, false, 5, "selected, partner label")]
    [InlineData(7, true, 7, false, 7, "selected")]
    [InlineData(3, false, 7, false, 5, "partner")]
    [InlineData(7, false, 7, true, 7, "filled")]
    [InlineData(5, false, -1, true, 5, "partner")]
    [InlineData(5, false, -1, false, 5, "filled")]
    [InlineData(3, false, -1, true, 5, "filled")]
    [InlineData(-1, false, 7, true, 7, "empty")]
    [InlineData(-1, false, -1, true, 5, "empty")]
    public void A_cell_takes_the_first_case_of_the_table_that_holds(int tier, bool selected, int exchange, bool pair, int shown, string look)
    {
        var cell = OstrandHud.ForgeCell(tier, selected, exchange, pair, shown);
        var expected = look switch
        {
            "selected" => Selected,
            "selected, partner label" => (Selected.Back, Selected.Edge, Partner.Item3),
            "partner" => Partner,
            "filled" => Filled,
            _ => Empty,
        };
        Assert.Equal(expected, (Hex(cell.Back), Hex(cell.Edge), Hex(cell.Label)));
    }

    [Fact]
    public void The_board_view_paints_the_forge_skins_and_the_preview_returns_to_the_plain_pale_look()
    {
        Open("5 5 7 . . . . . . . . .", boardView: true);
        var forge = hud.workshop.Element!;
        Assert.Same(OstrandForgeSkin.Get("background"), forge.Style.BackgroundImage.Value);
        Assert.Equal("panel", hud.workshop.workBoard!.Q(OstrandHud.CandyChromeName)!.UserData);
        Assert.Equal("blue", hud.workshop.workWallet!.UserData);
        Assert.Equal(Color.White, hud.workshop.workWallet.Style.Color.Value);

        hud.BackFromForge();
        Settle();
        // Image and colour are both checked, since a skin left behind would cover the pale
        // background.
        Assert.Equal(StyleKeyword.None, forge.Style.BackgroundImage.Keyword);
        Assert.Equal(OstrandArt.C("F0F6FC"), forge.Style.BackgroundColor.Value);
        Assert.Equal(StyleKeyword.None, hud.workshop.workWallet.Style.BackgroundImage.Keyword);
        Assert.Equal(OstrandArt.C("19436B"), hud.workshop.workWallet.Style.Color.Value);
    }
}
