/*
 * Drives the room entry card through a TestScreenHost that records joins, coupon queries,
 * cancellations and hidden views, so a test acts on the card and then reads the host's lists. The
 * constructor swaps the static Network.Reachability for a fixed one and builds the card; Dispose
 * puts a desktop one back. Coupon tests start with OpenCreate, complete the returned
 * TaskCompletionSource, step frames so that the card's routine takes the reply in, and call
 * card.Update where its timed checks are wanted.
 */
using Ostrand.Engine;
using Ostrand.Engine.Net;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.screens.room;

/// <summary>The room entry card and its coupon flow driven through the host double: no client, no game, coupon replies given by the test.</summary>
public sealed class RoomEntryHostTests : HudTest
{
    readonly TestScreenHost host = new() { State = OstrandState.Ready };
    readonly OstrandRoomEntryScreen card = new();
    /// <summary>
    /// Kept in a field because the offline test changes Current between steps and the card must see
    /// the change through the static Network.
    /// </summary>
    readonly FixedReachability network = new(Reachability.ViaLocalArea);
    /// <summary>
    /// Its host is missing from KnownServers until a test adds it, so one link serves both the
    /// immediate join and the question asked first.
    /// </summary>
    static readonly OstrandInviteLink Foreign = new("123456", new string('A', 32), "rooms.example.org", 27818);

    /// <summary>
    /// The runner has to be set before a create form is opened: host.StartRoutine throws
    /// InvalidOperationException while Runner is null.
    /// </summary>
    public RoomEntryHostTests()
    {
        Network.Reachability = network;
        var kit = new SceneObject("kit").AddComponent<OstrandHud>();
        host.Runner = kit;
        card.Attach(host);
        card.Build(kit, new UiElement());
    }

    /// <summary>
    /// The reachability is static and outlives the test, so without this reset a later test would
    /// go on reading this fixture's fixed value.
    /// </summary>
    public override void Dispose()
    {
        Network.Reachability = new DesktopReachability();
        base.Dispose();
    }

    /// <summary>
    /// The defaults leave 4600 - 1000 = 3600 seconds between the reply's now and its reset, the
    /// wait the refresh tests below count on.
    /// </summary>
    static OstrandRoomCouponResponse Coupon(int remaining, bool pending = false, long now = 1000, long reset = 4600)
        => new() { couponRemaining = remaining, couponPending = pending, couponNow = now, couponResetAt = reset };

    (string Status, bool Error, string Submit, bool Enabled, string Line) Shown()
        => (card.StatusLine!.Text, card.StatusLine.Style.Color.Value == OstrandRoomCard.ErrorColor,
            card.SubmitButton!.Text, card.SubmitButton.EnabledSelf, card.CouponLabel!.Text);

    (string, bool, string, bool) Four()
    {
        // Leaves the coupon line out for tests that judge the status and the button.
        var (status, error, submit, enabled, _) = Shown();
        return (status, error, submit, enabled);
    }

    /// <summary>Opens the create form and lets its first query be asked.</summary>
    TaskCompletionSource<OstrandRoomCouponResponse> OpenCreate()
    {
        card.Open(null);
        card.ShowForm(OstrandHud.RoomForm.Create);
        // The query is asked from a routine, so frames must pass before it reaches the host. It is
        // returned unanswered: the caller decides when it ends and whether it succeeds or faults.
        Frames(2);
        Assert.Single(host.CouponQueries);
        Assert.False(host.CouponQueries[0].ForAd);
        return host.CouponQueries[0].Reply;
    }

    [Fact]
    public void Opening_clears_the_input_hides_the_lesson_and_cancels_the_quick_check_but_never_over_a_ride()
    {
        host.State = OstrandState.Playing;
        card.Open("654321");
        Assert.False(card.Displayed);
        Assert.Equal((0, 0), (host.InputClears, host.QuickChecksCancelled));

        // The same call in another state: the counters stood at zero after the refused one, so
        // exactly one of each must come from this opening. A number given to Open also selects the
        // Join form and fills the field.
        host.State = OstrandState.Ready;
        card.Open("654321");
        Assert.True(card.Displayed);
        Assert.Equal((OstrandHud.RoomForm.Join, "654321"), (card.Form, card.NumberField!.Value));
        Assert.Equal((1, 1), (host.InputClears, host.QuickChecksCancelled));
        Assert.Contains(OstrandViewIds.Lesson, host.Hidden);
    }

    /// <summary>
    /// Number rows carry a good password and password rows a good number, so a row can fail for one
    /// reason. "12345" is one digit short, "12a456" has the length but holds a letter, and three
    /// blanks are refused like an empty password.
    /// </summary>
    [Theory]
    [InlineData("12345", "pw", OstrandRoomEntryScreen.NumberError)]
    [InlineData("12a456", "pw", OstrandRoomEntryScreen.NumberError)]
    [InlineData("123456", "   ", OstrandRoomEntryScreen.PasswordError)]
    [InlineData("123456", "", OstrandRoomEntryScreen.PasswordError)]
    public void A_bad_number_or_password_is_refused_on_the_card_and_no_room_is_asked_for(string number, string password, string error)
    {
        card.Open(null);
        card.ShowForm(OstrandHud.RoomForm.Join);
        card.NumberField!.Value = number;
        card.PasswordField!.Value = password;
        card.Submit();
        Assert.Equal((error, true), (Shown().Status, Shown().Error));
        Assert.Empty(host.Joins);
    }

    [Fact]
    public void A_valid_join_asks_for_the_number_with_the_password_as_typed_once_the_player_has_a_profile()
    {
        host.NoProfile = true;
        card.Open(null);
        card.ShowForm(OstrandHud.RoomForm.Join);
        card.NumberField!.Value = "123456";
        card.PasswordField!.Value = " 비밀 ";
        card.Submit();
        Assert.Empty(host.Joins);
        Assert.NotNull(host.PendingRace);

        // The submit went through host.RequestRace, which stores the start action while NoProfile
        // is set; running it here makes the join. The blanks round the password must survive,
        // although blanks alone are refused.
        host.PendingRace!();
        Assert.Equal(("123456", " 비밀 "), Assert.Single(host.Joins));
    }

    [Fact]
    public void While_connecting_or_in_a_room_the_submit_does_nothing()
    {
        card.Open(null);
        card.ShowForm(OstrandHud.RoomForm.Join);
        card.NumberField!.Value = "123456";
        card.PasswordField!.Value = "pw";
        // Number and password are valid, so the empty Joins is due to the client's state.
        // Connecting is cleared before InRoom is set, which shows that either flag blocks the
        // submit without the other.
        host.Client!.Connecting = true;
        card.Submit();
        host.Client.Connecting = false;
        host.Client.InRoom = true;
        card.Submit();
        Assert.Empty(host.Joins);
    }

    [Fact]
    public void A_coupon_reply_words_the_button_and_the_submit_then_creates_a_new_room()
    {
        var reply = OpenCreate();
        Assert.Equal(("", false, "쿠폰 확인 중…", false, "방 만들기 쿠폰 · 매일 오전 6시 (한국시간)"), Shown());

        reply.SetResult(Coupon(1));
        // The routine takes the reply in as frames pass, and Flow back at null shows that it has
        // ended.
        Frames(3);
        card.Update();
        Assert.Null(card.Coupon!.Flow);
        Assert.Equal(("", false, "방 만들기 · 쿠폰 1장", true, "방 만들기 쿠폰 1/1장 · 매일 오전 6시 (한국시간)"), Shown());
        // The due time is the reply's 3600 seconds counted on the local clock from when it was
        // taken in; the range allows for time passed since.
        Assert.InRange(card.Coupon.RefreshAt - Time.RealTimeSinceStartup, 3599, 3600);

        card.PasswordField!.Value = "pw";
        // Submit follows what the button offers: with a coupon held it asks for a room, whereas
        // after a fault the same call sends another query.
        card.Submit();
        Assert.Equal((null, "pw"), Assert.Single(host.Joins));
    }

    [Fact]
    public void A_faulted_query_and_a_refusal_are_shown_as_errors_and_nothing_is_asked_again_by_itself()
    {
        var reply = OpenCreate();
        reply.SetException(new IOException("reset"));
        Frames(3);
        card.Update();
        Assert.Equal((OstrandRoomCoupon.FaultMessage, true, "쿠폰 다시 확인", true), Four());
        Assert.Null(card.Coupon!.Reply);

        // A failed query leaves no reply to reckon a reset from, so no refresh falls due however
        // far the clock runs.
        Clock.Advance(100000);
        card.Update();
        Assert.Single(host.CouponQueries);

        // The button asks again; the gateway's refusal words itself.
        card.Submit();
        Frames(2);
        Assert.Equal(2, host.CouponQueries.Count);
        host.CouponQueries[1].Reply.SetResult(new OstrandRoomCouponResponse { type = "error", message = "잠시 후 다시 시도해 주세요." });
        Frames(3);
        Assert.Equal(("잠시 후 다시 시도해 주세요.", true), (Shown().Status, Shown().Error));
        Assert.Empty(host.Joins);
    }

    [Fact]
    public void The_state_is_asked_again_when_the_reset_comes_and_within_six_seconds_while_pending()
    {
        OpenCreate().SetResult(Coupon(1, now: 1000, reset: 4600));
        Frames(3);
        // The wait is 4600 - 1000 = 3600 seconds: at 3599 there is still one query, and one second
        // more makes the next due.
        Clock.Advance(3599);
        card.Update();
        Assert.Single(host.CouponQueries);
        Clock.Advance(1);
        card.Update();
        Frames(2);
        Assert.Equal(2, host.CouponQueries.Count);

        // This reply is also 3600 seconds from its reset, but while pending the wait is capped at
        // six.
        host.CouponQueries[1].Reply.SetResult(Coupon(1, pending: true));
        Frames(3);
        card.Update();
        Assert.Equal("방 생성 확인 중…", Shown().Submit);
        Clock.Advance(6);
        card.Update();
        Frames(2);
        Assert.Equal(3, host.CouponQueries.Count);
    }

    [Fact]
    public void Leaving_the_create_form_mid_query_drops_the_late_reply()
    {
        var reply = OpenCreate();
        // Changing the form stops the routine at once. The reply completed afterwards holds a
        // usable coupon, so a Reply still null shows that the abandoned query writes nothing back.
        card.ShowForm(OstrandHud.RoomForm.Join);
        Assert.Null(card.Coupon!.Flow);
        reply.SetResult(Coupon(1));
        Frames(3);
        Assert.Null(card.Coupon.Reply);
        Assert.False(card.Coupon.HasCoupon);
    }

    [Fact]
    public void Offline_the_form_waits_without_a_query_and_asks_once_the_network_is_back()
    {
        network.Current = Reachability.NotReachable;
        card.Open(null);
        card.ShowForm(OstrandHud.RoomForm.Create);
        Frames(2);
        card.Update();
        Assert.Empty(host.CouponQueries);
        Assert.Equal((OstrandRoomCoupon.OfflineMessage, true, "인터넷 연결 대기", false), Four());

        // The clock is not advanced, so this query comes from the network's return and not from a
        // refresh time.
        network.Current = Reachability.ViaLocalArea;
        card.Update();
        Frames(2);
        Assert.Single(host.CouponQueries);
    }

    [Fact]
    public void A_creation_refused_for_want_of_a_coupon_drops_the_shown_coupon_and_asks_again()
    {
        OpenCreate().SetResult(Coupon(1));
        Frames(3);
        card.Update();
        Assert.True(card.Coupon!.HasCoupon);
        // The refusal reaches the card as the client's error code, which Update acts on. The
        // refresh time is still far off, so the second query comes from the code.
        host.Client!.LastEntryErrorCode = OstrandRoomCoupon.RequiredCode;
        card.Update();
        Frames(2);
        Assert.Equal(2, host.CouponQueries.Count);
        Assert.Equal("쿠폰 확인 중…", Shown().Submit);
    }

    [Fact]
    public void An_invite_for_a_known_server_is_joined_at_once_and_closes_the_sheets_over_it()
    {
        host.KnownServers.Add(Foreign.Host);
        host.OpenViews.Add(OstrandViewIds.Profile);
        card.Offer(Foreign);
        Assert.Equal(Foreign, Assert.Single(host.InviteJoins));
        Assert.Equal((OstrandHud.RoomForm.Invite, Foreign), (card.Form, card.SelectedInvite));
        Assert.True(card.Displayed);
        Assert.Contains(OstrandViewIds.Profile, host.Closed);
        // The array comparison is ordered: these three go through HideView in this sequence, while
        // the open profile sheet is expected in Closed.
        Assert.Equal(new[] { OstrandViewIds.Settings, OstrandViewIds.Help, OstrandViewIds.ExitPrompt }, host.Hidden);
    }

    [Fact]
    public void An_invite_for_another_server_asks_first_and_a_no_contacts_nothing()
    {
        card.Offer(Foreign);
        Assert.Empty(host.InviteJoins);
        // The question takes the card's place on screen, and the link waits in ForeignInvite until
        // it is answered.
        Assert.Equal((Foreign, true, false), (card.ForeignInvite, card.ForeignCard!.Displayed(), card.Card!.Displayed()));
        Assert.Contains("rooms.example.org:27818", card.ForeignText!.Text, StringComparison.Ordinal);

        // Back counts as the no here: it drops the held link and puts the refusal on the status
        // line.
        card.Back();
        Assert.Empty(host.InviteJoins);
        Assert.Null(card.ForeignInvite);
        Assert.Equal((OstrandForeignInvite.Refusal(Foreign), true), (Shown().Status, Shown().Error));

        // A no does not bar the link from being offered again, and the confirm button joins it
        // although its host is still not a known server.
        card.Offer(Foreign);
        card.ForeignConfirmButton!.Click();
        Assert.Equal(Foreign, Assert.Single(host.InviteJoins));
        Assert.Equal(OstrandHud.RoomForm.Invite, card.Form);
    }

    [Fact]
    public void Back_leaves_the_attempt_and_returns_to_the_choice_then_closes_the_card()
    {
        card.Open("123456");
        card.Back();
        Assert.Equal((OstrandHud.RoomForm.Choose, 1, true), (card.Form, host.Client!.Leaves, card.Displayed));
        // Both steps call Leave, even with no connection under way, so the count reaches 2. The
        // typed number stays in its field after the card has closed.
        card.Back();
        Assert.Equal((2, false), (host.Client.Leaves, card.Displayed));
        Assert.Equal("123456", card.NumberField!.Value);
    }
}
