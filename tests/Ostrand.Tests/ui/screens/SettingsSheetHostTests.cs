using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.screens;

/// <summary>
/// The settings sheet alone, with no client booted: a bare interface component as its kit and a
/// host double attached. Whether it was opened over the race menu is the sheet's own state.
/// </summary>
public sealed class SettingsSheetHostTests : HudTest
{
    readonly OstrandHud kit = new SceneObject("kit").AddComponent<OstrandHud>();
    readonly TestScreenHost host = new() { State = OstrandState.Garage };
    readonly OstrandSettingsSheet sheet = new();

    public SettingsSheetHostTests()
    {
        sheet.Attach(host);
        sheet.Build(kit, new UiElement());
    }

    static bool Hidden(UiElement? e) => e != null && e.Style.Display.Value == DisplayStyle.None;

    [Fact]
    public void A_shell_that_is_not_ready_opens_no_sheet_and_keeps_it_off_the_race()
    {
        sheet.Hide();
        sheet.Open(kit);
        Assert.True(Hidden(sheet.Element));
        Assert.False(sheet.FromRace);
    }

    [Fact]
    public void Closing_outside_a_ride_forgets_the_race_menu_and_reopens_nothing()
    {
        sheet.Show();
        sheet.FromRace = true;
        sheet.CloseSheet(kit);
        Assert.True(Hidden(sheet.Element));
        Assert.False(sheet.FromRace);
        Assert.False(kit.RaceMenuVisible);
        Assert.Empty(host.Opened);
    }
}
