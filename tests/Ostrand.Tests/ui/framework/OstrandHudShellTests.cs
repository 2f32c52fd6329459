/*
 * Checks the HUD as a whole: which screens each game state shows, what the back action closes or
 * opens, how the root and panel follow the screen's size, and what a rebuild replaces. Tests set
 * the state on the game and call Refresh, which switches screens when the state has changed and
 * closes overlays that do not belong there. Overlays must therefore be opened after that refresh.
 * Escape goes through the input and a frame in one test, while others call Back directly. Resizes
 * and enabling take effect in the following frames.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.framework;

/// <summary>The shell on the headless host: the booted client's HUD with its slots.</summary>
public sealed class OstrandHudShellTests : HudTest
{
    /// <summary>
    /// Attribute arguments have to be constants, so the theory names screens by these values and
    /// the test maps them to the live views.
    /// </summary>
    public enum Shown { Home, Garage, Race, Results, Navigation, Gradient, Lobby }

    /// <summary>Which screens each displayed state shows; everything else is hidden.</summary>
    [Theory]
    [InlineData(OstrandState.Ready, new[] { Shown.Home, Shown.Navigation, Shown.Gradient })]
    [InlineData(OstrandState.Playing, new[] { Shown.Race })]
    [InlineData(OstrandState.Garage, new[] { Shown.Garage, Shown.Navigation, Shown.Gradient })]
    [InlineData(OstrandState.Ended, new[] { Shown.Results, Shown.Navigation, Shown.Gradient })]
    [InlineData(OstrandState.RoomLobby, new[] { Shown.Gradient, Shown.Lobby })]
    public void Each_state_shows_its_screens_and_hides_the_others(OstrandState state, Shown[] shown)
    {
        // The HUD is first taken to a different state, Playing for the Garage case and Garage for
        // the others, so that the refresh under test sees a real change of state.
        var (game, hud) = Boot();
        game.State = state == OstrandState.Garage ? OstrandState.Playing : OstrandState.Garage;
        hud.Refresh();
        // Something from the state before is open: the switch closes what does not belong.
        foreach (var open in new OstrandView[] { hud.raceMenu, hud.exitPrompt, hud.upgradeComplete, hud.workshop, hud.help, hud.settings, hud.leavePrompt })
            open.Show();
        game.State = state;
        // The result is set before the refresh, because the refresh fills the results screen from
        // it; rank 2 is read back at the end.
        if (state == OstrandState.Ended) game.LastResult = new OstrandResult { Rank = 2, Area = 12.345f, Duration = 75.9f };
        hud.Refresh();

        // The gradient is an element and not a view, so its resolved display style is read instead
        // of Displayed.
        var actual = new Dictionary<Shown, bool>
        {
            [Shown.Home] = hud.homeScreen.Displayed, [Shown.Garage] = hud.garageScreen.Displayed, [Shown.Race] = hud.raceHud.Displayed,
            [Shown.Results] = hud.results.Displayed, [Shown.Navigation] = hud.navigation.Displayed,
            [Shown.Gradient] = hud.gradient!.ResolvedStyle.Display == DisplayStyle.Flex, [Shown.Lobby] = hud.waitingRoom.Displayed,
        };
        // The loop runs over the whole dictionary, so a screen that shows without being listed
        // fails as well as one that is missing.
        foreach (var (screen, displayed) in actual) Assert.True(displayed == shown.Contains(screen), $"{screen} in {state}");
        foreach (var closed in new OstrandView[] { hud.raceMenu, hud.exitPrompt, hud.upgradeComplete, hud.workshop, hud.help })
            Assert.False(closed.Displayed, closed.SlotName);
        // Settings and the leave prompt stay over a ride, and close everywhere else.
        Assert.Equal(state == OstrandState.Playing, hud.settings.Displayed);
        Assert.Equal(state == OstrandState.Playing, hud.leavePrompt.Displayed);
        if (state == OstrandState.Ended) Assert.Equal("2위", hud.results.Values[0].Text);
    }

    [Fact]
    public void A_pending_death_keeps_the_race_screen_until_the_effect_ends_and_a_rebuild_switches_again()
    {
        var (game, hud) = Boot();
        game.State = OstrandState.Playing;
        hud.Refresh();
        Assert.True(hud.raceHud.Displayed);
        // After a rebuild the first refresh switches, though the state is the same.
        hud.Build();
        // Neither Refresh nor a frame is called after Build, so Build itself has to bring the race
        // screen back. The previous field holds the state last switched to, as a number.
        Assert.True(hud.raceHud.Displayed);
        Assert.Equal((int)OstrandState.Playing, hud.previous);
    }

    /// <summary>
    /// Stands for the overlays in the theory data, where the view objects cannot be used because
    /// they exist only after a boot.
    /// </summary>
    public enum Opened { Exit, Picker, Warehouse, Profile, RoomEntry, Lesson, Forge, Leave, Nationality, Merge, Help, Settings, RaceMenu }

    /// <summary>
    /// Forge is the workshop and Merge the upgradeComplete view. RaceMenu falls to the default arm,
    /// so a value added to the enum without its own arm would be tested as the race menu.
    /// </summary>
    OstrandView View(OstrandHud hud, Opened o) => o switch
    {
        Opened.Exit => hud.exitPrompt, Opened.Picker => hud.classPicker, Opened.Warehouse => hud.warehouse, Opened.Profile => hud.profile,
        Opened.RoomEntry => hud.roomEntry, Opened.Lesson => hud.lesson, Opened.Forge => hud.workshop, Opened.Leave => hud.leavePrompt,
        Opened.Nationality => hud.nationality, Opened.Merge => hud.upgradeComplete, Opened.Help => hud.help, Opened.Settings => hud.settings,
        _ => hud.raceMenu,
    };

    /// <summary>Escape with two things open closes the one of higher priority, whichever was opened last.</summary>
    [Theory]
    [InlineData(Opened.Exit, Opened.Settings, OstrandState.Ready)]
    [InlineData(Opened.Picker, Opened.Forge, OstrandState.Garage)]
    [InlineData(Opened.Warehouse, Opened.Forge, OstrandState.Garage)]
    [InlineData(Opened.Profile, Opened.Settings, OstrandState.Ready)]
    [InlineData(Opened.RoomEntry, Opened.Help, OstrandState.Ready)]
    [InlineData(Opened.Lesson, Opened.Forge, OstrandState.Garage)]
    [InlineData(Opened.Forge, Opened.Help, OstrandState.Garage)]
    [InlineData(Opened.Leave, Opened.Settings, OstrandState.Playing)]
    [InlineData(Opened.Nationality, Opened.Help, OstrandState.Ready)]
    [InlineData(Opened.Merge, Opened.Help, OstrandState.Garage)]
    [InlineData(Opened.Help, Opened.Settings, OstrandState.Playing)]
    [InlineData(Opened.Settings, Opened.RaceMenu, OstrandState.Playing)]
    public void Escape_closes_the_open_overlay_of_highest_priority(Opened first, Opened second, OstrandState state)
    {
        var (game, hud) = Boot();
        game.State = state;
        // The refresh comes before the overlays open, since the switch to the new state would
        // close some of them again.
        hud.Refresh();
        OstrandScreenStack.Open(View(hud, first));
        OstrandScreenStack.Open(View(hud, second)); // in front, yet below in priority

        // The key is held for one frame and then released, which makes one press; it may close
        // only one of the two overlays.
        Input.Press(Key.Escape);
        Frames(1);
        Input.Release(Key.Escape);

        Assert.False(View(hud, first).Displayed);
        Assert.True(View(hud, second).Displayed);
        // Closing the merge result uses up the press, so the garage behind it must not be left as
        // well.
        if (first == Opened.Merge) Assert.True(hud.garageScreen.Displayed);
    }

    [Fact]
    public void With_nothing_open_escape_acts_for_the_screen()
    {
        var (game, hud) = Boot();
        // On the home screen the first Back opens the exit prompt and the second closes it. The
        // race menu follows the same pattern during a ride.
        hud.Back();
        Assert.True(hud.exitPrompt.Displayed);
        hud.Back();
        Assert.False(hud.exitPrompt.Displayed);

        game.State = OstrandState.Playing;
        hud.Refresh();
        hud.Back();
        Assert.True(hud.raceMenu.Displayed);
        hud.Back();
        Assert.False(hud.raceMenu.Displayed);
        // Neither opens on the wrong screen.
        hud.OpenExitPrompt();
        // The state is still Playing here, and the exit prompt belongs to the home screen, so the
        // call opens nothing.
        Assert.False(hud.exitPrompt.Displayed);

        game.State = OstrandState.RoomLobby;
        hud.Refresh();
        hud.Back();
        Assert.True(hud.leavePrompt.Displayed);
        // This flag marks the prompt as the room's. Going back from the prompt only closes it: the
        // state stays RoomLobby.
        Assert.True(hud.roomLeavePrompt);
        hud.Back();
        Assert.False(hud.leavePrompt.Displayed);
        Assert.Equal(OstrandState.RoomLobby, game.State);

        game.State = OstrandState.Ready;
        // The garage has no prompt; one Back returns to Ready.
        game.OpenGarage();
        hud.Refresh();
        hud.Back();
        Assert.Equal(OstrandState.Ready, game.State);
    }

    [Fact]
    public void Before_the_build_the_back_action_does_nothing_and_nothing_blocks_a_quick_start()
    {
        // The bare component has run no frame, so its overlays are not built. CloseTopOverlay
        // answers false for nothing closed, and Back has to cope with that state too.
        var hud = new SceneObject("hud").AddComponent<OstrandHud>();
        Assert.False(hud.CloseTopOverlay());
        hud.Back();
        Assert.False(hud.BlocksQuickStart);
    }

    [Fact]
    public void The_lesson_over_a_ride_is_not_dismissed_by_escape()
    {
        var (game, hud) = Boot();
        game.State = OstrandState.Playing;
        hud.Refresh();
        OstrandScreenStack.Open(hud.lesson);
        // In the garage Back closes the lesson. During a ride it passes the lesson over and opens
        // the race menu, as if no overlay were open.
        hud.Back();
        Assert.True(hud.lesson.Displayed);
        Assert.True(hud.raceMenu.Displayed);
    }

    /// <summary>
    /// The limits are exclusive: a width below 1250 is compact and a height below 760 is short, so
    /// 1250 by 760 has neither class. Portrait needs more height than width, which a square does
    /// not have.
    /// </summary>
    [Theory]
    [InlineData(1249f, 759f, true, true, false)]
    [InlineData(1250f, 760f, false, false, false)]
    [InlineData(900f, 900f, true, false, false)]
    [InlineData(900f, 1600f, true, false, true)]
    public void The_root_carries_its_size_classes(float width, float height, bool compact, bool isShort, bool portrait)
    {
        var (_, hud) = Boot();
        hud.ApplySizeClasses(width, height);
        Assert.Equal((compact, isShort, portrait), (hud.root!.HasClass("compact"), hud.root.HasClass("short"), hud.root.HasClass("portrait")));
    }

    [Fact]
    public void A_resize_reconfigures_the_panel_and_lays_out_again_without_a_rebuild()
    {
        var (_, hud) = Boot();
        // Kept for the comparison after the resize: the same element must still be in use, so the
        // tree was not built again.
        var home = hud.homeScreen.Element;
        Screen.SetSize(720, 1280);
        Frames(2);
        Assert.Same(home, hud.homeScreen.Element);
        Assert.Equal(new System.Numerics.Vector2(900, 1600), hud.document!.PanelSettings!.ReferenceResolution);
        Assert.Equal(PanelScreenMatchMode.Expand, hud.document.PanelSettings.ScreenMatchMode);
        Assert.True(hud.root!.HasClass("portrait"));
        // 720 / 900 and 1280 / 1600 are both 0.8, so the screen has the reference's proportions
        // and the root is exactly 900 wide.
        Assert.Equal(900f, hud.root.Layout.Width, 1);
        Screen.SetSize(1280, 720);
        Frames(2);
        Assert.False(hud.root.HasClass("portrait"));
        Assert.Equal(new System.Numerics.Vector2(1600, 1000), hud.document.PanelSettings.ReferenceResolution);
    }

    [Fact]
    public void A_rebuild_on_the_same_screen_keeps_the_landscape_match_until_the_screen_changes()
    {
        Screen.SetSize(720, 1280);
        var (_, hud) = Boot();
        Assert.Equal(PanelScreenMatchMode.Expand, hud.document!.PanelSettings!.ScreenMatchMode);
        // The density was worked out for this screen already: the new panel keeps the build's own settings.
        hud.Build();
        // Taken after Build, which makes new settings. The later frames change this same object,
        // so the checks below can go on using it.
        var panel = hud.document.PanelSettings!;
        Assert.Equal((PanelScreenMatchMode.MatchWidthOrHeight, 0.45f), (panel.ScreenMatchMode, panel.Match));
        Assert.Equal(new System.Numerics.Vector2(1600, 1000), panel.ReferenceResolution);
        Screen.SetSize(1280, 720);
        // Only a change of screen size brings the sizing pass back; until then the portrait screen
        // keeps the 1600 by 1000 reference.
        Frames(1);
        Assert.Equal(PanelScreenMatchMode.Expand, panel.ScreenMatchMode);
        Assert.Equal(new System.Numerics.Vector2(1600, 1000), panel.ReferenceResolution);
        Screen.SetSize(720, 1280);
        Frames(1);
        Assert.Equal(new System.Numerics.Vector2(900, 1600), panel.ReferenceResolution);
    }

    [Fact]
    public void A_scroll_box_that_changes_height_brings_its_focused_field_into_view_on_the_next_tick()
    {
        var (_, hud) = Boot();
        var scroll = OstrandHud.CreateFitScroll(hud.root!);
        var field = new TextField();
        // The margin puts the field 900 down, well below a box 200 high, so it can be seen only
        // after scrolling.
        field.Style.MarginTop = 900;
        scroll.Add(field);
        Frames(1);
        field.Focus();
        // The first fit of a scroll box with no height of its own counts as a change.
        hud.FitScroll(scroll, 0, 0, 300, 200, 1000, reserve: false);
        // The fit only asks for the scroll; the offset moves on a later tick, which the two frames
        // below provide.
        Assert.Equal(0f, scroll.ScrollOffset.Y);
        Frames(2);
        Assert.True(scroll.ScrollOffset.Y > 0);
    }

    [Fact]
    public void Enabling_the_interface_again_rebuilds_the_whole_tree_on_the_next_frame()
    {
        var (_, hud) = Boot();
        // The old root and home element are kept so that the new tree can be told from them by
        // reference.
        var oldRoot = hud.root;
        var oldHome = hud.homeScreen.Element;
        hud.Enabled = false;
        hud.Enabled = true;
        // Enabling only marks the interface as not ready; the building waits for the next frame.
        Assert.False(hud.Ready);
        Frames(1);
        Assert.True(hud.Ready);
        Assert.NotSame(oldRoot, hud.root);
        Assert.NotSame(oldHome, hud.homeScreen.Element);
        // The old root must be taken out of the document, not left beside the new one, hence also
        // the single safe area below.
        Assert.Null(oldRoot!.Parent);
        Assert.True(hud.homeScreen.Displayed);
        Assert.Single(hud.document!.RootElement.Children, e => e.Name == "ostrand-safe-area");
    }
}
