/*
 * Opens the workshop on a chosen board through the fixture's Open and reads back the styles the
 * preview wrote. One test checks where the result's flag is placed, the other that recipe names
 * fit their chips after a narrow layout.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.screens;

/// <summary>The merge preview's result picture and its row of ready merges, on the headless host.</summary>
public sealed class ForgePreviewTests : WorkshopFixture
{
    /// <summary>
    /// The result is one tier above its material, and the flag's left edge and width are
    /// percentages: two of 17 give tier 18 with the flag at 17.5% and 17% wide.
    /// </summary>
    [Theory]
    [InlineData(17, 18, 17.5f, 17f)]
    [InlineData(18, 19, 17.5f, 17f)]
    [InlineData(15, 16, 15f, 18f)]
    [InlineData(30, 31, 4f, 24f)]
    public void The_result_rider_lays_its_flag_out_for_the_result_canvas(int material, int result, float left, float width)
    {
        Open($"{material} {material} . . . . . . . . . .", boardView: false);
        var rider = (OstrandVehicleIcon)hud.workshop.resultRider!;
        Assert.Equal(result, rider.Tier);
        var flag = rider.Q<ImageElement>(className: "vehicle-flag")!;
        Assert.Equal(Length.Percent(left), flag.Style.Left.Value);
        Assert.Equal(Length.Percent(width), flag.Style.Width.Value);
    }

    [Fact]
    public void Recipe_chips_and_arrows_shrink_long_names_to_their_width()
    {
        Open("90 90 85 85 88 88 91 91 80 80 75 75", boardView: false);
        Assert.True(hud.previewRecipes.Count >= 6);
        // A narrow row: every chip is a short box, and the arrows page through them.
        hud.LayoutPreviewRecipes(hud.UiUnits(200), hud.UiUnits(40));
        var w = hud.workshop;
        Assert.True(OstrandHud.IsFitVisible(w.nextRecipes));
        int shown = 0;
        foreach (var tier in hud.previewRecipes)
        {
            var chip = hud.workshop.recipeButtons[tier]!;
            if (!OstrandHud.IsFitVisible(chip)) continue;
            shown++;
            float font = chip.Style.FontSize.Value.Value;
            // The text is measured at the resolved font size, so the width is scaled to the size
            // just assigned: 60 wide at size 20 becomes 36 at size 12.
            float measured = chip.MeasureTextSize(chip.Text, float.PositiveInfinity, false).X / chip.ResolvedStyle.FontSize * font;
            Assert.True(measured <= chip.Style.Width.Value.Value, $"{chip.Text} is {measured} wide in a chip of {chip.Style.Width.Value.Value}");
        }
        // Hidden chips are skipped above, so without this the test would pass with none shown.
        Assert.True(shown > 0);
    }
}
