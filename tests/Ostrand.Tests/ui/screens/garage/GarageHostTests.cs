/*
 * Tests OstrandGarageScreen with a TestScreenHost in place of the game, so saves can be made to
 * fail and the screen's requests can be read back. The constructor fills a progress record,
 * attaches the host and builds the screen, and xUnit creates a new instance for each test, so no
 * state carries over. A test calls Enter first, then selects or clicks, and compares the screen's
 * texts with what the host recorded.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.screens.garage;

/// <summary>The garage screen driven through the host double: the progress held in memory, its save made to fail by the test.</summary>
public sealed class GarageHostTests : HudTest
{
    readonly TestScreenHost host = new() { State = OstrandState.Garage };
    readonly OstrandGarageScreen garage = new();
    readonly GarageProgress progress = new();

    public GarageHostTests()
    {
        // Tiers 1 and 94 are owned for the riding tests, while tier 2 is left without a vehicle
        // for the refusal.
        progress.counts[1] = 2;
        progress.counts[94] = 1;
        host.Progress = progress;
        garage.Attach(host);
        garage.Build(new SceneObject("kit").AddComponent<OstrandHud>(), new UiElement());
    }

    [Fact]
    public void Entering_shows_the_ridden_tier_and_choosing_another_previews_it_as_the_players_choice()
    {
        garage.Enter(progress.equipped);
        // Entering selects the ridden tier without marking it as chosen by the player.
        Assert.Equal((0, false, "탑승 중", false), (garage.Selected, garage.TierChosen, garage.EquipButton!.Text, garage.EquipButton.EnabledSelf));
        Assert.Equal(new[] { 0 }, host.Previews);

        ((Button)garage.Cards!.Children[1]).Click();
        Assert.Equal((1, true, "이 탈것 탑승", true), (garage.Selected, garage.TierChosen, garage.EquipButton.Text, garage.EquipButton.EnabledSelf));
        Assert.Equal(1, host.Previews[^1]);

        ((Button)garage.ClassButtons[18]).Click();
        // Class 18 starts at tier 18 × 5 = 90. The only vehicle owned in that class is 94, so the
        // count is 0.
        Assert.Equal((90, "기본형  ·  0대 보유"), (garage.Selected, garage.Count!.Text));
        Assert.True(garage.ClassButtons[18].HasClass("selected"));
        Assert.False(garage.ClassButtons[0].HasClass("selected"));
    }

    [Fact]
    public void Riding_an_owned_tier_is_saved_and_the_button_then_says_it_rides()
    {
        garage.Enter(0);
        garage.Select(1);
        Assert.True(garage.Equip());
        Assert.Equal((1, 1, ProgressCommit.Saved), (progress.equipped, host.Saves, host.Commits[^1]));
        Assert.Equal(("탑승 중", false, ""), (garage.EquipButton!.Text, garage.EquipButton.EnabledSelf, garage.Status!.Text));
        Assert.Empty(host.Notices);
    }

    [Fact]
    public void A_failed_save_keeps_the_old_vehicle_and_says_so_until_another_tier_is_chosen()
    {
        garage.Enter(0);
        garage.Select(94);
        host.FailSaves = true;
        Assert.False(garage.Equip());
        // The equipped tier is back at 0, and the failed attempt is not counted in Saves.
        Assert.Equal((0, 0), (progress.equipped, host.Saves));
        Assert.Equal(new[] { OstrandGarageOffer.SaveFailed }, host.Notices);
        Assert.Equal((OstrandGarageOffer.SaveFailed, "이 탈것 탑승"), (garage.Status!.Text, garage.EquipButton!.Text));

        // Selecting the same tier again is no new choice and keeps the message; only a different
        // tier clears it.
        garage.Select(94);
        Assert.Equal(OstrandGarageOffer.SaveFailed, garage.Status.Text);
        garage.Select(1);
        Assert.Equal("", garage.Status.Text);
    }

    [Fact]
    public void An_unowned_tier_is_refused_without_a_save_or_a_word()
    {
        garage.Enter(0);
        garage.Select(2);
        Assert.False(garage.EquipButton!.EnabledSelf);
        // Called directly, past the disabled button, to show that Equip itself refuses.
        Assert.False(garage.Equip());
        Assert.Equal((0, 0, ""), (progress.equipped, host.Saves, garage.Status!.Text));
        Assert.Empty(host.Notices);
    }

    [Fact]
    public void Back_leaves_the_garage_and_the_merge_button_opens_the_workshop_by_its_identifier()
    {
        garage.Enter(0);
        garage.BackButton!.Click();
        garage.MergeButton!.Click();
        // The screen only passes both clicks on to its host.
        Assert.Equal(1, host.GarageCloses);
        Assert.Equal(new[] { OstrandViewIds.Workshop }, host.Opened);
    }
}
