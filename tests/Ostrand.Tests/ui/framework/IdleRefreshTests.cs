using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.framework;

/// <summary>
/// Outside a plain ride every refresh runs the whole chain of styling passes again. When nothing
/// changed, the passes write the values the tree already holds, so the panel is left with nothing
/// to restyle or lay out: idle frames cost no layout at all, on every screen.
/// </summary>
public sealed class IdleRefreshTests : HudTest
{
    public static TheoryData<string> Screens => new() { "home", "garage", "results", "settings", "help", "race menu", "workshop" };

    static void Open(OstrandGame game, OstrandHud hud, string screen)
    {
        switch (screen)
        {
            case "home": break;
            case "garage": game.OpenGarage(); break;
            case "results":
                game.State = OstrandState.Ended;
                game.LastResult = new OstrandResult { Rank = 2, RewardMessage = "경기 보상 +10 코인", Duration = 30 };
                break;
            case "settings": hud.OpenSettings(); break;
            case "help": hud.OpenHelp(); break;
            case "race menu":
                game.State = OstrandState.Playing;
                game.captureOnly = true;
                hud.Refresh();
                hud.OpenRaceMenu();
                break;
            case "workshop":
                game.OpenGarage();
                hud.Refresh();
                Assert.True(hud.OpenFusion());
                break;
        }
    }

    /// <summary>Boots the client, opens the screen and lets it settle.</summary>
    (OstrandHud Hud, UiPanel Panel) Settled(string screen)
    {
        var (game, hud) = Boot();
        Open(game, hud, screen);
        // Passes that place things from laid-out boxes (a plinth under its icon, arrows on the
        // scroll bars a layout shows) settle on the refresh tick after the screen's first layout.
        Frames(20);
        Assert.False(hud.PlainRide);
        return (hud, hud.document!.Panel!);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_refresh_after_a_refresh_with_nothing_changed_leaves_nothing_to_restyle_or_lay_out(string screen)
    {
        var (hud, panel) = Settled(screen);

        hud.Refresh();
        panel.Update();
        hud.Refresh();
        Assert.False(panel.StylePending, screen + ": the second refresh left a restyle");
        Assert.False(panel.LayoutPending, screen + ": the second refresh left a relayout");
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_second_of_idle_frames_lays_nothing_out(string screen)
    {
        var (_, panel) = Settled(screen);
        int layouts = panel.LayoutCount;

        // Eight refresh ticks and the frames between them.
        Frames(60);
        Assert.Equal(layouts, panel.LayoutCount);
    }
}
