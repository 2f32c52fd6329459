/*
 * Drives the settings sheet inside a booted client by filling its fields and clicking its buttons,
 * then compares what it shows with what was stored. A test takes the game and hud from Boot, opens
 * the sheet through the hud and reaches the controls through hud.settings. The values live in
 * static stores for play settings, sound and server address, so assertions read both the caption
 * and the store. A game state set by hand is followed by Refresh before the sheet opens, and the
 * simulated restart clears the static stores before booting again.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.screens;

/// <summary>The settings sheet's controls, their stores and their failures.</summary>
public sealed class SettingsSheetTests : HudTest
{
    /// <summary>Plain TCP to another machine would carry the install's credential in the clear; wss and local hosts pass.</summary>
    [Theory]
    [InlineData("203.0.113.7", "외부 서버는 보안 주소(wss://)로만 연결할 수 있습니다.", false)]
    [InlineData("rooms.example.com:27818", "외부 서버는 보안 주소(wss://)로만 연결할 수 있습니다.", false)]
    [InlineData("[2001:db8::1]:27818", "외부 서버는 보안 주소(wss://)로만 연결할 수 있습니다.", false)]
    [InlineData("wss://rooms.example.com", "서버 주소를 저장했습니다.", true)]
    [InlineData("127.0.0.1:27818", "서버 주소를 저장했습니다.", true)]
    [InlineData("localhost", "서버 주소를 저장했습니다.", true)]
    [InlineData("192.168.0.20", "서버 주소를 저장했습니다.", true)]
    [InlineData("not a host", "입력한 서버 주소를 확인해 주세요.", false)]
    public void The_server_address_is_saved_or_refused_with_its_note(string address, string note, bool saved)
    {
        var (_, hud) = Boot();
        hud.OpenSettings();
        hud.settings.AddressField!.Value = address;
        hud.settings.AddressSave!.Click();
        Assert.Equal(note, hud.settings.AddressNote!.Text);
        // A refused address must leave the default in place, so the expected stored value is the
        // local address unless the row says it was saved.
        Assert.Equal(saved ? address : OstrandServerAccess.LocalAddress, OstrandServerAccess.SavedAddress());
        // The typed text stays in the field even after a refusal, so the player can correct it
        // instead of retyping it.
        Assert.Equal(address, hud.settings.AddressField.Value);
    }

    [Fact]
    public void During_a_ride_the_address_is_not_saved_and_the_difficulty_neither_steps_nor_refreshes()
    {
        var (game, hud) = Boot();
        game.State = OstrandState.Playing;
        // The state was assigned directly, so the hud is refreshed to take in the ride before the
        // sheet opens.
        hud.Refresh();
        hud.OpenSettings();
        hud.settings.AddressField!.Value = "wss://rooms.example.com";
        hud.settings.AddressSave!.Click();
        Assert.Equal("경기를 마친 뒤 서버 주소를 변경해 주세요.", hud.settings.AddressNote!.Text);
        Assert.Equal(OstrandServerAccess.LocalAddress, OstrandServerAccess.SavedAddress());
        Assert.Equal("AI 난이도: 보통 · 경기 후 변경", hud.settings.DifficultyButton!.Text);
        Assert.False(hud.settings.DifficultyButton.EnabledSelf);
        // Calling the change directly goes round the disabled button: the difficulty must hold at
        // 1, the step captioned 보통, even when the request does not come from a click.
        hud.ChangePlaySetting(false);
        Assert.Equal(1, OstrandPlaySettings.Difficulty);
        Assert.True(OstrandHud.IsFitVisible(hud.settings.LiveNote));
        Assert.False(hud.settings.ProfileButton!.EnabledSelf);
    }

    [Fact]
    public void A_play_setting_that_cannot_be_stored_stays_for_the_run_and_says_so_on_the_open_sheet()
    {
        var (game, hud) = Boot();
        hud.OpenSettings();
        Preferences.FailWrites = true;
        hud.settings.SensitivityButton!.Click();
        // The failed write does not undo the change: step 2, shown as 125%, stays in memory for
        // this run.
        Assert.Equal(2, OstrandPlaySettings.SensitivityStep);
        Assert.Equal("드래그 감도: 125% · 눌러 변경", hud.settings.SensitivityButton.Text);
        Assert.Equal("현재 설정은 적용됐지만 저장하지 못했습니다.", game.Message);
        Assert.Equal("현재 설정은 적용됐지만 저장하지 못했습니다.", hud.settings.StatusLine!.Text);
        Frames(10);
        // The notice line keeps out of the way of the sheet; the status line in it shows the failure.
        Assert.False(OstrandHud.IsFitVisible(hud.toast));
        Assert.True(OstrandHud.IsFitVisible(hud.settings.StatusLine));
    }

    [Fact]
    public void The_sensitivity_cycles_back_to_75_percent_and_the_return_button_follows_the_screen()
    {
        var (game, hud) = Boot();
        hud.OpenSettings();
        var texts = new List<string>();
        // Four clicks from the default 100% make one full cycle: 125, 150, wrap to 75, then back
        // to 100.
        for (int i = 0; i < 4; i++)
        {
            hud.settings.SensitivityButton!.Click();
            texts.Add(hud.settings.SensitivityButton.Text);
        }
        Assert.Equal(new[] { "드래그 감도: 125% · 눌러 변경", "드래그 감도: 150% · 눌러 변경", "드래그 감도: 75% · 눌러 변경", "드래그 감도: 100% · 눌러 변경" }, texts);

        hud.CloseSettings();
        game.OpenGarage();
        hud.Refresh();
        hud.OpenSettings();
        Assert.Equal("이전 화면으로", hud.settings.ReturnButton!.Text);
        // Opened over the garage, the return button leaves the garage for the Ready state and
        // closes the sheet as well.
        hud.settings.ReturnButton.Click();
        Assert.Equal(OstrandState.Ready, game.State);
        Assert.False(hud.settings.Displayed);
    }

    [Fact]
    public void Settings_changed_on_the_sheet_come_back_after_a_restart_over_the_same_data_folder()
    {
        var (_, hud) = Boot();
        hud.OpenSettings();
        hud.settings.SensitivityButton!.Click();
        hud.settings.DifficultyButton!.Click();
        hud.settings.MusicSlider!.Value = 30;
        hud.CloseSettings();

        // A new process: nothing in memory, the same files on disk.
        Scene.Reset();
        // The stores are static, so without these resets the old values would still be in memory
        // and the assertions would pass without anything being read from disk.
        UiSystem.Reset();
        Preferences.Reset();
        OstrandPlaySettings.Reset();
        OstrandSoundSettings.Reset();
        var (_, again) = Boot();
        again.OpenSettings();
        var s = again.settings;
        Assert.Equal("드래그 감도: 125% · 눌러 변경", s.SensitivityButton!.Text);
        Assert.Equal("AI 난이도: 어려움 · 눌러 변경", s.DifficultyButton!.Text);
        Assert.Equal("배경음악  30%", s.MusicText!.Text);
        Assert.Equal(30f, s.MusicSlider!.Value, 3);
    }
}
