/*
 * Checks the warehouse list and the class picker as views that hand a tier to a callback and leave
 * equipping to whoever opened them. The callback here is chosen.Add, so chosen holds the tiers in
 * click order, and an empty host.Commits shows that nothing was saved. The warehouse gets its
 * callback when built, the picker at Open together with a delegate for the current tier. Warehouse
 * rows and the picker's sheet are kept once made, so several tests compare references, not just
 * contents.
 */
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.screens.workshop;

/// <summary>
/// The warehouse overlay and the class picker alone: no client, no window. The progress is the
/// host double's; a bare interface component serves only as the element kit; what a choice does
/// is the test's callback, so each view is seen handing back exactly the tier chosen.
/// </summary>
public sealed class WarehouseAndClassPickerHostTests
{
    readonly OstrandHud kit = new();
    readonly TestScreenHost host = new() { State = OstrandState.Garage, Progress = new GarageProgress() };
    readonly UiElement root = new();
    readonly List<int> chosen = new();

    /// <summary>
    /// A null element counts as not hidden, so asserting true also proves that the element exists.
    /// It reads the element's own style, not what a style sheet applies.
    /// </summary>
    static bool Hidden(UiElement? e) => e != null && e.Style.Display.Value == DisplayStyle.None;

    /// <summary>
    /// Progress is passed as a delegate, so the overlay can read the host's value when it needs it.
    /// The defaults suit the row tests: shown answers true and closing does nothing.
    /// </summary>
    OstrandWarehouseOverlay BuildWarehouse(Func<bool>? shown = null, Action? close = null)
    {
        var warehouse = new OstrandWarehouseOverlay();
        warehouse.Attach(host);
        warehouse.BuildIn(kit, root, () => host.Progress, shown ?? (() => true), chosen.Add, close ?? (() => { }));
        return warehouse;
    }

    OstrandClassPicker BuildPicker()
    {
        var picker = new OstrandClassPicker();
        picker.Attach(host);
        picker.Build(kit, root);
        return picker;
    }

    [Fact]
    public void The_warehouse_is_made_hidden_under_its_workshop_layer_with_its_close_button_wired()
    {
        int closes = 0;
        var warehouse = BuildWarehouse(close: () => closes++);
        Assert.Same(root, warehouse.Element!.Parent);
        Assert.Equal(warehouse.SlotName, warehouse.Element.Name);
        // Hidden although the shown delegate answers true here, so building alone does not bring
        // it up.
        Assert.True(Hidden(warehouse.Element));
        Assert.Equal(OstrandWorkshopTexts.Warehouse, warehouse.warehouseTitle!.Text);
        warehouse.warehouseClose!.Click();
        Assert.Equal(1, closes);
        Assert.Empty(chosen);
    }

    /// <summary>
    /// The two ends of the tier range and one tier between them.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(37)]
    [InlineData(GarageProgress.TopTier)]
    public void A_warehouse_row_names_its_tier_and_hands_exactly_that_tier_back(int tier)
    {
        var warehouse = BuildWarehouse();
        var row = warehouse.Row(tier);
        // A second request must return the same element, or the list would gain a duplicate row
        // for the tier.
        Assert.Same(row, warehouse.Row(tier));
        Assert.Equal("warehouse-tier-" + tier, row.Name);
        Assert.Contains(row, warehouse.warehouseList!.Children);
        // Levels count from 1 while Styles is indexed from 0, hence the - 1.
        Assert.Equal(GarageProgress.Names[tier] + "  ·  " + GarageProgress.Styles[GarageProgress.LevelOf(tier) - 1],
            row.Query<Label>().Single(l => l.Name == "warehouse-rider").Text);
        Assert.Single(row.Query<OstrandVehicleIcon>());

        row.Click();
        Assert.Equal([tier], chosen);
        // The overlay only hands the tier back: saving, sounds and notices are its builder's.
        Assert.Empty(host.Commits);
        Assert.Empty(host.Sounds);
        Assert.Empty(host.Notices);
    }

    [Fact]
    public void Rows_of_several_tiers_each_hand_back_their_own_and_a_released_tree_makes_them_anew()
    {
        var warehouse = BuildWarehouse();
        // Made first but clicked last: a callback bound to the newest row would give 60 twice
        // instead of 60, 3.
        var low = warehouse.Row(3);
        warehouse.Row(60).Click();
        low.Click();
        Assert.Equal([60, 3], chosen);

        // The row cache has to be cleared along with the element, since a kept row would belong to
        // a tree that is gone.
        warehouse.Release();
        Assert.Null(warehouse.Element);
        Assert.All(warehouse.warehouseRows, Assert.Null);
        warehouse = BuildWarehouse();
        Assert.NotSame(low, warehouse.Row(3));
    }

    [Fact]
    public void The_pickers_sheet_is_made_on_opening_and_shows_every_class_titled_for_its_screen()
    {
        var picker = BuildPicker();
        // The shell's style sheet keeps the overlay hidden until it opens; the sheet is made on the first opening.
        Assert.Same(root, picker.Element!.Parent);
        Assert.Null(picker.sheet);

        picker.Open(true, () => 0, chosen.Add);
        Assert.True(picker.Displayed);
        Assert.True(picker.ForWorkshop);
        Assert.Equal("차종·배기량 선택", picker.sheet!.Q<Label>(className: "fit-picker-title")!.Text);
        var choices = picker.choices!.Query<Button>(className: "fit-class-choice").ToList();
        // Both comparisons are ordered, so the button at place c must carry the class name at c
        // and the name "fit-class-" + c, by which the next tests find it.
        Assert.Equal(GarageProgress.ClassNames, choices.Select(b => b.Text));
        Assert.Equal(Enumerable.Range(0, GarageProgress.ClassCount).Select(c => "fit-class-" + c), choices.Select(b => b.Name));

        Assert.True(picker.CloseSheet());
        var sheet = picker.sheet;
        picker.Open(false, () => 0, chosen.Add);
        Assert.False(picker.ForWorkshop);
        // The sheet is made once and kept; only its title follows the screen that opened it.
        Assert.Same(sheet, picker.sheet);
        Assert.Equal("차종 선택", picker.sheet.Q<Label>(className: "fit-picker-title")!.Text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(18)]
    public void A_chosen_class_closes_the_picker_and_hands_back_its_first_level_tier(int vehicleClass)
    {
        var picker = BuildPicker();
        picker.Open(true, () => 0, chosen.Add);
        picker.choices!.Query<Button>().Single(b => b.Name == "fit-class-" + vehicleClass).Click();
        // The picker turns the class into its level 1 tier before the callback, so the opener
        // receives a tier and not a class number.
        Assert.Equal([GarageProgress.Index(vehicleClass, 1)], chosen);
        Assert.False(picker.Displayed);
        Assert.Empty(host.Commits);
    }

    [Fact]
    public void The_pickers_close_button_hands_nothing_back_and_a_second_close_reports_it_was_shut()
    {
        var picker = BuildPicker();
        picker.Open(false, () => 0, chosen.Add);
        picker.sheet!.Q<Button>(className: "fit-picker-close")!.Click();
        Assert.False(picker.Displayed);
        // CloseSheet answers whether it had something to close, and here the button has already
        // shut the sheet.
        Assert.False(picker.CloseSheet());
        Assert.Empty(chosen);
    }

    [Fact]
    public void The_picker_marks_the_class_of_the_tier_its_opener_names_as_current()
    {
        var picker = BuildPicker();
        // The opener passes a delegate over this local, so assigning it later moves the mark
        // without reopening. The second value is of level 2, which shows that the mark follows the
        // class and not the level.
        int current = GarageProgress.Index(5, 1);
        picker.Open(true, () => current, chosen.Add);
        picker.Layout(1280, 800);
        Assert.Equal(["fit-class-5"], picker.choices!.Query<Button>(className: "selected").Select(b => b.Name));

        // The opener's tier is read at each layout, so a later choice moves the mark.
        current = GarageProgress.Index(12, 2);
        picker.Layout(1280, 800);
        Assert.Equal(["fit-class-12"], picker.choices.Query<Button>(className: "selected").Select(b => b.Name));
    }

    [Fact]
    public void A_picker_with_no_tree_built_ignores_an_opening()
    {
        var picker = new OstrandClassPicker();
        picker.Attach(host);
        // Attached but without Build there is no place for a sheet: Open makes none, and
        // CloseSheet answers false instead of failing on the missing one.
        picker.Open(true, () => 0, chosen.Add);
        Assert.False(picker.Displayed);
        Assert.Null(picker.sheet);
        Assert.False(picker.CloseSheet());
    }
}
