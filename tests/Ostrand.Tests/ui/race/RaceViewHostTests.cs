/*
 * Builds the race HUD and the race menu on a recording host and checks what their buttons ask of
 * it. A click goes from the view to the host double, whose lists and counter the tests then
 * compare, including the lists that must stay empty. The views share one kit and one root, and a
 * test that uses the menu builds the race HUD first because the sheet is placed inside the race
 * screen. The test framework makes a new instance for each case, so no recorded call carries over.
 */
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.race;

/// <summary>
/// The race HUD and the race menu alone, each on a double of its host: no window, no booted
/// client. A bare interface component serves only as the element kit the views are built with.
/// </summary>
public sealed class RaceViewHostTests
{
    readonly OstrandHud kit = new();
    readonly TestScreenHost host = new() { State = OstrandState.Playing };
    readonly UiElement root = new();

    /// <summary>
    /// The host is attached before the view is built, and both builders keep that order.
    /// </summary>
    OstrandRaceHud BuildRaceHud()
    {
        var view = new OstrandRaceHud();
        view.Attach(host);
        view.Build(kit, root);
        return view;
    }

    OstrandRaceMenu BuildRaceMenu()
    {
        var view = new OstrandRaceMenu();
        view.Attach(host);
        view.Build(kit, root);
        return view;
    }

    /// <summary>
    /// Single throws when no button or more than one has the text, so a changed or repeated label
    /// fails at the lookup.
    /// </summary>
    static Button Button(UiElement under, string text) => under.Query<Button>().Single(b => b.Text == text);

    /// <summary>
    /// Reads the inline display, since no panel resolves styles here. A null element does not count
    /// as hidden, so a true result also proves that the element exists.
    /// </summary>
    static bool Hidden(UiElement? e) => e != null && e.Style.Display.Value == DisplayStyle.None;

    [Fact]
    public void The_race_screens_buttons_ask_the_host_for_the_menu_and_the_back_action()
    {
        // The two buttons reach the host by different calls: pause opens the menu view by its
        // identifier, while the menu button asks for the race menu to be shown.
        var hud = BuildRaceHud();
        hud.PauseButton!.Click();
        Assert.Equal([OstrandViewIds.RaceMenu], host.Opened);
        hud.MenuButton!.Click();
        Assert.Equal([true], host.RaceMenuRequests);
        hud.BackButton!.Click();
        Assert.Equal(1, host.Backs);
        Assert.Empty(host.Notices);
    }

    [Theory]
    [InlineData(OstrandState.Playing, true)]
    [InlineData(OstrandState.Ready, false)]
    [InlineData(OstrandState.Ended, false)]
    public void The_garage_shortcut_during_a_ride_only_says_the_garage_waits(OstrandState state, bool notice)
    {
        host.State = state;
        var hud = BuildRaceHud();
        var shortcut = root.Query<Button>().Single(b => b.HasClass("garage-shortcut"));
        shortcut.Click();
        // Only the playing state gives a notice; in the ready and ended cases the click leaves
        // both lists empty.
        Assert.Equal(notice ? [OstrandRaceHud.GarageAfterRideNotice] : [], host.Notices);
        Assert.Empty(host.Opened);
    }

    [Fact]
    public void The_map_toggle_flips_the_minimap_card_on_each_press_starting_hidden()
    {
        var hud = BuildRaceHud();
        Assert.True(Hidden(hud.MinimapCard));
        Assert.False(hud.MapOpen);
        hud.MapToggle!.Click();
        Assert.True(hud.MapOpen);
        Assert.False(Hidden(hud.MinimapCard));
        hud.MapToggle.Click();
        Assert.False(hud.MapOpen);
        Assert.True(Hidden(hud.MinimapCard));
    }

    [Fact]
    public void The_race_controls_start_hidden_except_the_menu_button_and_the_thumb_boost()
    {
        var hud = BuildRaceHud();
        Assert.True(Hidden(hud.RoomClock));
        Assert.True(Hidden(hud.SpectatorBar));
        Assert.False(Hidden(hud.MenuButton));
        Assert.False(Hidden(hud.ThumbBoost));
        Assert.Same(hud.Element, hud.ThumbBoost!.Parent);
        // As the last child, the thumb boost is drawn over the rest of the race screen.
        Assert.Same(hud.ThumbBoost, hud.Element![hud.Element.ChildCount - 1]);
    }

    [Fact]
    public void The_menu_sheet_takes_its_place_on_the_race_screen_between_the_spectator_bar_and_the_thumb_boost()
    {
        var hud = BuildRaceHud();
        var menu = BuildRaceMenu();
        var race = hud.Element!;
        Assert.Same(race, menu.Element!.Parent);
        // Together the two index checks make the three elements direct neighbours, so the open
        // sheet covers the spectator bar but stays under the thumb boost.
        Assert.Equal(race.IndexOf(hud.SpectatorBar!) + 1, race.IndexOf(menu.Element));
        Assert.Equal(race.IndexOf(menu.Element) + 1, race.IndexOf(hud.ThumbBoost!));
        Assert.True(Hidden(menu.Element));
    }

    public static TheoryData<string, string> MenuActions => new()
    {
        { "설정 · 음량", OstrandViewIds.Settings },
        { "플레이 방법", OstrandViewIds.Help },
        { "경기 나가기", OstrandViewIds.LeavePrompt },
    };

    [Theory]
    [MemberData(nameof(MenuActions))]
    public void The_menus_actions_open_other_views_by_identifier(string text, string id)
    {
        BuildRaceHud();
        var menu = BuildRaceMenu();
        Button(menu.Element!, text).Click();
        Assert.Equal([id], host.Opened);
        // These entries open a view and do not ask the host to close the menu themselves.
        Assert.Empty(host.RaceMenuRequests);
    }

    [Fact]
    public void The_close_button_and_the_back_action_close_the_menu_through_the_host()
    {
        BuildRaceHud();
        var menu = BuildRaceMenu();
        menu.CloseButton!.Click();
        menu.Close();
        // One false comes from the button and one from Close: both ask the host to hide the menu.
        Assert.Equal([false, false], host.RaceMenuRequests);
    }

    [Fact]
    public void The_garage_entry_of_the_menu_is_disabled_and_does_nothing()
    {
        BuildRaceHud();
        var menu = BuildRaceMenu();
        var garage = Button(menu.Element!, "차고 · 합성은 경기 후 이용");
        Assert.False(garage.EnabledSelf);
        // The click is sent although the button is disabled, to show that it reaches none of the
        // host's lists.
        garage.Click();
        Assert.Empty(host.Opened);
        Assert.Empty(host.RaceMenuRequests);
        Assert.Empty(host.Notices);
    }
}
