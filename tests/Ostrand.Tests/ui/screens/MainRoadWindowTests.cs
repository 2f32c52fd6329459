using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.core;
using Ostrand.Tests.ui.framework;
using SkiaSharp;

namespace Ostrand.Tests.ui.screens;

/// <summary>
/// The main road in a real window, by pointer: home, the profile gate, a quick round, its
/// results with the rewards, and home again; each screen is kept as a screenshot.
/// </summary>
public sealed class MainRoadWindowTests : HudTest
{
    OstrandGame game = null!;
    OstrandHud hud = null!;

    void Settle(int frames = 6)
    {
        for (int i = 0; i < frames; i++)
        {
            SpinWait.SpinUntil(() => game == null || (game.QuickGuard.check is not { IsDone: false } && game.QuickGuard.probe is not { IsDone: false }), 2000);
            Clock.Advance(1.0 / 30);
            TestWindow.Frame();
        }
    }

    void Click(UiElement? e)
    {
        PointerClick(hud, e);
        Settle();
    }

    string Shot(string name) => WindowShot("main-road-" + name);

    [Fact]
    public void The_player_walks_from_home_through_the_profile_gate_into_a_round_and_its_results_and_home_again()
    {
        TestWindow.Open();
        using var server = new FakeGameServer(Clock);
        TestBoot.Client();
        game = Scene.FindFirst<OstrandGame>()!;
        Settle(12);
        hud = game.Hud!;
        Assert.True(hud.homeScreen.Displayed);
        Assert.False(game.Progress!.profileCreated);
        Shot("home");

        // Quick start without a profile: the gate opens and the start waits for it.
        Click(hud.homeScreen.QuickPlayButton);
        Assert.True(hud.profile.Displayed);
        Assert.Equal(OstrandState.Ready, game.State);
        Assert.Equal("내 캐릭터 만들기", hud.profile.Title!.Text);
        Assert.False(hud.profile.SaveButton!.EnabledSelf);
        Assert.True(hud.profile.InputFocused);
        hud.document!.Panel!.TypeText("바람라이더");
        Settle();
        Assert.Equal("바람라이더", hud.profile.NameField!.Value);
        Assert.True(hud.profile.SaveButton.EnabledSelf);
        Shot("profile");

        Click(hud.profile.SaveButton);
        Assert.False(hud.profile.Displayed);
        Assert.True(game.Progress.profileCreated);
        Settle(4);
        Assert.Equal(OstrandState.Playing, game.State);
        Assert.Equal("바람라이더", game.Player!.Name);
        Assert.True(hud.raceHud.Displayed);
        // A window frame steps the round by its real length: on a busy machine forty frames can be
        // long enough for the bike to end its own round, so the race screen is checked before it rides.
        Input.Press(Key.D);
        Settle(40);
        Input.Release(Key.D);
        Shot("riding");

        game.FinishLeavingRound();
        Settle(60);
        Assert.Equal(OstrandState.Ended, game.State);
        Assert.True(hud.results.Displayed);
        Assert.StartsWith("경기 보상 +", hud.results.RewardLine!.Text);
        Assert.True(OstrandHud.IsFitVisible(hud.results.RewardLine));
        Assert.StartsWith("보유 ", ((Label)hud.resultWallet!).Text);
        Assert.Equal("뒤로", hud.results.HomeButton!.Text);
        Shot("results");

        Click(hud.results.HomeButton);
        Assert.Equal(OstrandState.Ready, game.State);
        Assert.True(hud.homeScreen.Displayed);
        Assert.False(hud.results.Displayed);
        Shot("home-again");

        // The menu and its how-to-ride sheet, then the exit prompt and its cancel.
        Click(hud.navigation.MenuButton);
        Assert.True(hud.settings.Displayed);
        Assert.Equal("바람라이더", hud.settings.NameLine!.Text);
        Shot("settings");
        Click(hud.settings.HelpButton);
        Assert.True(hud.help.Displayed);
        Shot("help");
        Click(hud.root!.Q<Button>("help-back"));
        Assert.False(hud.help.Displayed);
        Click(hud.settings.ReturnButton);
        Assert.True(hud.exitPrompt.Displayed);
        Shot("exit");
        Click(hud.exitPrompt.CancelButton);
        Assert.False(hud.exitPrompt.Displayed);
        Assert.True(hud.settings.Displayed);
        Click(hud.settings.Sheet!.Q<Button>(className: "back-button"));
        Assert.False(hud.settings.Displayed);
    }
}
