using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.framework;

/// <summary>
/// The full refresh runs its styling passes in one fixed order, and where two of them set the
/// same property the later one is what shows.
/// </summary>
public sealed class PassOrderTests : HudTest
{
    [Fact]
    public void The_typography_pass_takes_back_the_letter_spacing_the_theme_gives_the_eyebrows()
    {
        var (_, hud) = Boot();
        // A build ends with the theme, before any refresh has run the later passes over it.
        hud.Build();
        var eyebrows = hud.root!.Query<Label>(className: "eyebrow").ToList();
        Assert.NotEmpty(eyebrows);
        Assert.All(eyebrows, e => Assert.Equal(1f, e.Style.LetterSpacing.Value));

        hud.Refresh();
        Assert.All(eyebrows, e => Assert.Equal(0f, e.Style.LetterSpacing.Value));
    }

    [Fact]
    public void The_consistency_pass_undims_every_open_overlay_but_the_topmost_one_the_candy_pass_dimmed()
    {
        var (_, hud) = Riding();
        hud.settings.Show();
        hud.leavePrompt.Show();
        hud.leavePrompt.Element!.BringToFront();

        hud.ApplyCandyUi();
        Assert.Equal(OstrandHud.OverlayDim, hud.settings.Element!.Style.BackgroundColor.Value);
        Assert.Equal(OstrandHud.OverlayDim, hud.leavePrompt.Element.Style.BackgroundColor.Value);

        hud.Refresh();
        Assert.Equal(Color.Clear, hud.settings.Element.Style.BackgroundColor.Value);
        Assert.Equal(OstrandHud.OverlayDim, hud.leavePrompt.Element.Style.BackgroundColor.Value);
    }

    [Fact]
    public void Scroll_bars_end_in_the_consistency_pass_colour_over_the_candy_pass_track()
    {
        var (_, hud) = Boot();
        hud.settings.Show();
        // A sheet opened between refreshes takes the passes' look of its scroll bars from the second refresh on.
        hud.Refresh();
        hud.Refresh();
        var bars = hud.settings.Element!.Query<Scroller>().ToList();
        Assert.NotEmpty(bars);
        Assert.All(bars, b => Assert.Equal(OstrandArt.C("ECEBFF"), b.Style.BackgroundColor.Value));

        hud.ApplyCandyUi();
        Assert.All(bars, b => Assert.Equal(OstrandArt.C("E3E3F8"), b.Style.BackgroundColor.Value));
    }

    [Fact]
    public void The_candy_heading_wins_over_the_theme_title_colour_and_alone_sizes_the_title()
    {
        var (_, hud) = Boot();
        hud.Build();
        var title = hud.settings.Element!.Q<Label>(className: "sheet-title")!;
        Assert.Equal(Color.White, title.Style.Color.Value);
        hud.ApplyCandyUi();
        Assert.Equal(34f, title.Style.FontSize.Value);
        Assert.Equal(OstrandArt.C("008BDC"), title.Style.Color.Value);
    }
}
