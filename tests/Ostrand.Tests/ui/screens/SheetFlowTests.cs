/*
 * Walks the help sheet, settings sheet, exit prompt and leave prompt through opening and closing,
 * by button and by the Escape key. Sheets can lie over one another, and Escape takes away the
 * topmost one per press; on the bare home screen it opens the exit prompt instead. The tests share
 * the Escape and Click helpers and check the Displayed flags together with the game state, since
 * closing a prompt must not change the state while confirming it does.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.screens;

/// <summary>The help sheet, the exit prompt and the leave prompt open and close by their buttons and by Escape.</summary>
public sealed class SheetFlowTests : HudTest
{
    /// <summary>
    /// Presses and releases the key with a frame after each, so the press is seen and the next call
    /// counts as a new press, not a held key.
    /// </summary>
    void Escape()
    {
        Input.Press(Key.Escape);
        Frames(1);
        Input.Release(Key.Escape);
        Frames(1);
    }

    /// <summary>
    /// Fails on a missing button with an assertion instead of a null reference, as the buttons are
    /// nullable.
    /// </summary>
    static void Click(Button? button)
    {
        Assert.NotNull(button);
        button.Click();
    }

    [Fact]
    public void Escape_closes_the_help_then_the_settings_then_opens_and_closes_the_exit_prompt()
    {
        var (_, hud) = Boot();
        Click(hud.navigation.MenuButton);
        Click(hud.settings.HelpButton);
        Assert.True(hud.help.Displayed && hud.settings.Displayed);
        Frames(10);
        // The help sheet's close button became its back button on the first layout.
        Assert.Equal("뒤로", hud.help.DoneButton!.Text);
        Assert.Equal("help-back", hud.help.DoneButton.Name);

        Escape();
        Assert.False(hud.help.Displayed);
        Assert.True(hud.settings.Displayed);
        Escape();
        Assert.False(hud.settings.Displayed);
        // Nothing is open any more, so this press opens the exit prompt and the next one closes
        // it.
        Escape();
        Assert.True(hud.exitPrompt.Displayed);
        Escape();
        Assert.False(hud.exitPrompt.Displayed);
        Assert.True(hud.homeScreen.Displayed);

        Click(hud.navigation.ExitButton);
        Assert.True(hud.exitPrompt.Displayed);
        Click(hud.exitPrompt.CancelButton);
        Assert.False(hud.exitPrompt.Displayed);
        Assert.False(Application.QuitRequested);
        Click(hud.navigation.MenuButton);
        Click(hud.settings.HelpButton);
        Click(hud.help.DoneButton);
        Assert.False(hud.help.Displayed);
        Assert.True(hud.settings.Displayed);
    }

    [Fact]
    public void The_exit_prompt_over_the_settings_closes_first_and_its_confirm_flushes_and_quits_with_code_0()
    {
        var (_, hud) = Boot();
        Click(hud.navigation.MenuButton);
        // On the home screen the return button asks about quitting, and the prompt lies over the
        // settings without closing them.
        Click(hud.settings.ReturnButton);
        Assert.True(hud.exitPrompt.Displayed && hud.settings.Displayed);
        Escape();
        Assert.False(hud.exitPrompt.Displayed);
        Assert.True(hud.settings.Displayed);

        // Changes the music volume just before quitting, so the confirm has a fresh value to
        // flush; afterwards nothing may be left dirty and the preferences file must exist.
        OstrandSoundSettings.SetMusic(0.25f);
        Click(hud.settings.ReturnButton);
        Click(hud.exitPrompt.ConfirmButton);
        Assert.True(Application.QuitRequested);
        Assert.Equal(0, Application.ExitCode);
        Assert.False(OstrandSoundSettings.Dirty);
        Assert.True(File.Exists(Preferences.FilePath));
    }

    [Fact]
    public void The_leave_prompt_over_a_ride_closes_by_its_buttons_and_escape_and_its_confirm_goes_home()
    {
        var (game, hud) = Boot();
        game.State = OstrandState.Playing;
        hud.Refresh();
        hud.OpenLeavePrompt();
        Click(hud.navigation.MenuButton); // hidden during a ride; nothing over the prompt
        Assert.True(hud.leavePrompt.Displayed);
        Escape();
        Assert.False(hud.leavePrompt.Displayed);
        Assert.Equal(OstrandState.Playing, game.State);

        // The prompt is opened anew for each way of closing it: Escape and cancel keep the ride
        // going, confirm ends it in Ready.
        hud.OpenLeavePrompt();
        Click(hud.leavePrompt.CancelButton);
        Assert.False(hud.leavePrompt.Displayed);
        Assert.Equal(OstrandState.Playing, game.State);

        hud.OpenLeavePrompt();
        Click(hud.leavePrompt.ConfirmButton);
        Assert.False(hud.leavePrompt.Displayed);
        Assert.Equal(OstrandState.Ready, game.State);
    }

    [Fact]
    public void The_waiting_room_prompt_closes_by_itself_when_the_room_round_starts()
    {
        var (game, hud) = Boot();
        game.State = OstrandState.RoomLobby;
        hud.Refresh();
        // In the waiting room Escape brings up the leave prompt with the friend room's question as
        // its title.
        Escape();
        Assert.True(hud.leavePrompt.Displayed);
        Assert.Equal("친구방에서 나가시겠습니까?", hud.leavePrompt.Title!.Text);
        // The round starts under the open prompt. Refresh has to close it and clear
        // roomLeavePrompt, or a question about the room would stay over the ride.
        game.State = OstrandState.Playing;
        hud.Refresh();
        Assert.False(hud.leavePrompt.Displayed);
        Assert.False(hud.roomLeavePrompt);
    }
}
