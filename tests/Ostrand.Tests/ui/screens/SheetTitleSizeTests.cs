using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.screens;

/// <summary>
/// The size every sheet title settles at once the refreshes ran, in each state a sheet can be
/// in: the open sheet's title at the fit layout's title size, every other title at the candy
/// heading size, also after a rebuild in the middle of a ride.
/// </summary>
public sealed class SheetTitleSizeTests : HudTest
{
    const float CandyHeadingSize = 34f;

    public static TheoryData<string> Sheets() => new() { "none", "settings", "exit", "profile", "help", "leave", "rebuilt while riding" };

    [Theory]
    [MemberData(nameof(Sheets))]
    public void Every_sheet_title_settles_at_the_candy_size_and_the_open_one_at_the_fit_size(string sheet)
    {
        var (game, hud) = sheet is "leave" or "rebuilt while riding" ? Riding() : Boot();
        Frames(10);
        Label? open = null;
        switch (sheet)
        {
            case "settings": hud.OpenSettings(); open = Title(hud.settings.Element); break;
            case "exit": hud.OpenExitPrompt(); open = Title(hud.exitPrompt.Element); break;
            case "profile": hud.OpenProfile(); open = Title(hud.profile.Element); break;
            case "help": hud.OpenHelp(); open = Title(hud.help.Element); break;
            case "leave": hud.OpenLeavePrompt(); open = Title(hud.leavePrompt.Element); break;
            case "rebuilt while riding": hud.Build(); break;
        }
        Frames(10);

        var titles = hud.root!.Query<Label>(className: "sheet-title").ToList();
        Assert.Equal(6, titles.Count);
        foreach (var title in titles)
            Assert.True(title == open ? title.ResolvedStyle.FontSize == hud.FitTitle : title.ResolvedStyle.FontSize == CandyHeadingSize,
                sheet + ": \"" + title.Text + "\" at " + title.ResolvedStyle.FontSize);
        Assert.Equal(sheet is "leave" or "rebuilt while riding" ? OstrandState.Playing : OstrandState.Ready, game.State);
    }

    static Label? Title(UiElement? sheet) => sheet?.Q<Label>(className: "sheet-title");
}
