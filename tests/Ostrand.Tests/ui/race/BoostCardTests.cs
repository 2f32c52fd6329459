using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.race;

/// <summary>A boost card grown to the lines of its detail, and the coin badge that keeps below the cards.</summary>
public sealed class BoostCardTests : HudTest
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_coin_badge_stays_below_a_boost_card_of_two_lines(int width, int height)
    {
        var (_, hud) = Riding(width, height);
        hud.ShowKillFeedback("브라질");
        hud.ShowCaptureFeedback(900);
        hud.ShowBoostPickupFeedback(OstrandCoreTexts.BoostAlreadyFull);
        hud.ShowCoinFeedback(10);
        for (int i = 0; i < 3; i++) Frames(1, 0.01f);
        var feedback = hud.playFeedback;
        var card = feedback.BoostCard!;
        float d = hud.ReadingFactor;
        Assert.True(card.Layout.Height > 58f * d + 1f, "the detail takes two lines: " + card.Layout.Height);
        var badge = hud.coinBadge.Element!;
        float cardBottom = OstrandPlayFeedback.Bottom(card, hud.root!);
        // The badge's placed top (its pop scales it about its centre), in the root's coordinates.
        float badgeTop = hud.root!.WorldToLocal(badge.Parent!.LocalToWorld(new System.Numerics.Vector2(0, badge.Style.Top.Value.Value))).Y;
        Assert.True(badgeTop >= cardBottom, $"the badge's top {badgeTop} is above the boost card's bottom {cardBottom}");
    }
}
