/*
 * Walks one real window through the number error, the question before another server's invite and
 * the offline create form, each stage starting from the card as the last one left it. Settle steps
 * the clock and draws frames so the card catches up before it is read, and Shot then takes a
 * picture of the stage.
 */
using Ostrand.Engine;
using Ostrand.Engine.Net;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.screens;

/// <summary>The room entry card's join form, its errors and the question before another server's invite, in a real window.</summary>
public sealed class RoomEntryWindowTests : HudTest
{
    readonly FixedReachability network = new(Reachability.ViaLocalArea);

    public RoomEntryWindowTests() => Network.Reachability = network;

    public override void Dispose()
    {
        Network.Reachability = new DesktopReachability();
        Clipboard.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Each frame moves the clock by a thirtieth of a second, so the default ten frames cover a
    /// third of a second.
    /// </summary>
    void Settle(int frames = 10)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(1.0 / 30);
            TestWindow.Frame();
        }
    }

    void Shot(string name) => WindowShot("room-entry-" + name);

    [Fact]
    public void The_join_form_shows_its_error_and_another_server_s_invite_is_asked_about_before_anything_is_sent()
    {
        TestWindow.Open();
        TestBoot.Client(new OstrandOptions(new[] { OstrandGame.OnlineOption, OstrandGame.NameOption, "창작자" }));
        var game = Scene.FindFirst<OstrandGame>()!;
        Settle(12);
        var hud = game.Hud!;
        var card = hud.roomEntry;
        Assert.True(hud.RoomEntryVisible);

        card.JoinChoice!.Click();
        card.NumberField!.Value = "12345";
        card.PasswordField!.Value = "pw";
        card.SubmitButton!.Click();
        Settle();
        Assert.Equal(OstrandRoomEntryScreen.NumberError, card.StatusLine!.Text);
        Assert.True(OstrandHud.IsFitVisible(card.PasteButton));
        Shot("join-number-error");

        Clipboard.Text = "https://" + OstrandRoomInvite.WebHost + OstrandRoomInvite.WebPath + "#room=123456&code=" + new string('Q', 32)
                         + "&server=rooms.example.net&port=27818";
        card.PasteButton!.Click();
        Settle();
        Assert.True(OstrandHud.IsFitVisible(card.ForeignCard));
        Assert.Contains("rooms.example.net:27818", card.ForeignText!.Text, StringComparison.Ordinal);
        Shot("foreign-invite-question");

        card.ForeignCancelButton!.Click();
        Settle();
        Assert.StartsWith(OstrandForeignInvite.Refused, card.StatusLine.Text, StringComparison.Ordinal);
        Assert.False(game.Online!.Connecting);
        Shot("foreign-invite-refused");

        // Cut before the create form opens, so the form goes to its offline wait instead of
        // starting a coupon query.
        network.Current = Reachability.NotReachable;
        // The card is still on the join form, and the create choice belongs to the step before it.
        card.BackButton!.Click();
        card.CreateChoice!.Click();
        Settle();
        Assert.Equal(("인터넷 연결 대기", OstrandRoomCoupon.OfflineMessage), (card.SubmitButton.Text, card.StatusLine.Text));
        Shot("create-offline");
    }
}
