/*
 * Drives the room entry card through a booted HUD and checks what it shows against what a scripted
 * gateway received. A test queues replies on the gateway, acts on the card or the HUD, then runs
 * frames until the coupon flow has ended or a command of a given type has arrived. The constructor
 * makes the gateway the configured server and fixes the reachability, which must be in place
 * before a client boots. Replies are queued in the order the client is expected to ask, so the
 * list of received commands is checked as closely as the texts. The later tests cover pasted
 * invites, the waiting room's seats and the start option that opens the card.
 */
using Ostrand.Engine;
using Ostrand.Engine.Net;
using Ostrand.Tests.online;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.screens;

/// <summary>The room entry card, its coupon flow against a scripted gateway, the pasted invites and the waiting room.</summary>
public sealed class RoomEntryTests : HudTest
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so Commands starts empty and
    /// the counts below belong to one case alone.
    /// </summary>
    readonly ScriptedCouponGateway gateway = new();
    /// <summary>
    /// Starts reachable so that the create form asks for its coupon; a test changes Current to take
    /// the network away or bring it back.
    /// </summary>
    readonly FixedReachability network = new(Reachability.ViaLocalArea);
    /// <summary>
    /// A code of 32 characters, which the link reader accepts, while the refused links include one
    /// with the code "short".
    /// </summary>
    static readonly string Token = new('A', 32);

    public RoomEntryTests()
    {
        Network.Reachability = network;
        // A refused address ends the test here, because the queries and joins below are counted on
        // this gateway.
        Assert.True(OstrandServerAccess.SetAddress(gateway.Address));
    }

    /// <summary>
    /// Network.Reachability and Clipboard are static and outlive the test, so a value left in them
    /// would reach the next one.
    /// </summary>
    public override void Dispose()
    {
        gateway.Dispose();
        Network.Reachability = new DesktopReachability();
        Clipboard.Reset();
        base.Dispose();
    }

    static string Link(string server, int port, string room = "123456")
        => "https://" + OstrandRoomInvite.WebHost + OstrandRoomInvite.WebPath + "#room=" + room + "&code=" + Token
           + "&server=" + Uri.EscapeDataString(server) + "&port=" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Runs frames until the coupon routine has ended, then a few refreshes.</summary>
    void Settle(OstrandHud hud)
    {
        // The pattern fails for a null flow as well as for a finished one, so the loop ends at
        // once when no query was started. The sleep gives the gateway's answer real time to
        // arrive. After 2000 passes, at least four seconds, a flow that still runs fails the
        // assertion below.
        for (int i = 0; i < 2000 && hud.roomEntry.Coupon!.Flow is { IsDone: false }; i++)
        {
            Thread.Sleep(2);
            Frames(1);
        }
        Assert.Null(hud.roomEntry.Coupon!.Flow);
        Frames(10);
    }

    (OstrandGame Game, OstrandHud Hud) OpenCreate(params string?[] replies)
    {
        var (game, hud) = Boot();
        // Queued before the form is shown, because showing the create form leads to the coupon
        // query. Called without replies, this suits the offline case, where nothing is asked.
        gateway.Reply(replies);
        hud.OpenRoomEntry(null);
        hud.ShowRoomForm(OstrandHud.RoomForm.Create);
        Settle(hud);
        return (game, hud);
    }

    /// <summary>
    /// Error is read from the colour of the status line, not from its text, so a plain notice such
    /// as NoAdMessage counts as no error although the line is filled.
    /// </summary>
    static (string Line, string Submit, bool Enabled, string Status, bool Error) Shown(OstrandHud hud)
    {
        var card = hud.roomEntry;
        return (card.CouponLabel!.Text, card.SubmitButton!.Text, card.SubmitButton.EnabledSelf, card.StatusLine!.Text,
            card.StatusLine.Style.Color.Value == OstrandRoomCard.ErrorColor);
    }

    const string Line1 = "방 만들기 쿠폰 1/1장 · 매일 오전 6시 (한국시간)";
    const string Line0 = "방 만들기 쿠폰 0/1장 · 매일 오전 6시 (한국시간)";
    /// <summary>
    /// The line without a count, expected when no coupon state could be taken: after an error
    /// reply, after an unusable one and without a network.
    /// </summary>
    const string LineNone = "방 만들기 쿠폰 · 매일 오전 6시 (한국시간)";
    const string NoReply = OstrandRoomCouponClient.NoReplyMessage;

    /// <summary>
    /// The columns are the case name, the gateway's reply, the coupon line, the button's text,
    /// whether it is enabled, the status text and whether that is an error. A pending creation
    /// disables the button even though one coupon is counted. The last two replies are well formed
    /// but not accepted, one for its version 7 and one because its reset time 4600 is not later
    /// than its now of 4600; both end like a missing reply.
    /// </summary>
    public static TheoryData<string, string, string, string, bool, string, bool> CouponStates => new()
    {
        { "remaining", ScriptedCouponGateway.Coupon(1), Line1, "방 만들기 · 쿠폰 1장", true, "", false },
        { "pending", ScriptedCouponGateway.Coupon(1, pending: true), Line1, "방 생성 확인 중…", false, "", false },
        { "none", ScriptedCouponGateway.Coupon(0), Line0, "광고 보고 쿠폰 1장 받기", false, OstrandRoomCoupon.NoAdMessage, false },
        { "error", ScriptedCouponGateway.Coupon(0, type: "error", message: "쿠폰 조회가 너무 잦습니다."), LineNone, "쿠폰 다시 확인", true, "쿠폰 조회가 너무 잦습니다.", true },
        { "version 7", ScriptedCouponGateway.Coupon(1, version: 7), LineNone, "쿠폰 다시 확인", true, NoReply, true },
        { "reset not after now", ScriptedCouponGateway.Coupon(1, now: 4600, resetAt: 4600), LineNone, "쿠폰 다시 확인", true, NoReply, true },
    };

    [Theory]
    [MemberData(nameof(CouponStates))]
    public void Each_coupon_state_shows_its_line_button_and_status(string name, string reply, string line, string submit, bool enabled, string status, bool error)
    {
        // The name only labels the case in the test results.
        _ = name;
        var (_, hud) = OpenCreate(reply);
        Assert.Equal("새 방 만들기", hud.roomEntry.Title!.Text);
        Assert.Equal((line, submit, enabled, status, error), Shown(hud));
        // A failed state costs one query like a good one: the card offers a button to check again
        // and does not repeat the query by itself in the frames run here.
        Assert.Single(gateway.Commands);
    }

    [Fact]
    public void A_held_state_is_asked_again_at_its_reset_and_a_pending_one_within_six_seconds()
    {
        var (_, hud) = OpenCreate(ScriptedCouponGateway.Coupon(0, now: 1000, resetAt: 4600), ScriptedCouponGateway.Coupon(1, pending: true));
        // A now of 1000 and a reset of 4600 leave 3600 seconds. After 3590 the held state still
        // stands, and the ten seconds added below reach the reset, so the second query goes out.
        Clock.Advance(3590);
        Frames(10);
        Assert.Null(hud.roomEntry.Coupon!.Flow);
        Assert.Single(gateway.Commands);
        Clock.Advance(10);
        Frames(10);
        Settle(hud);
        Assert.Equal(2, gateway.Commands.Count);
        Assert.Equal("방 생성 확인 중…", hud.roomEntry.SubmitButton!.Text);

        // Queued before the clock moves, so that the third query finds its answer waiting.
        gateway.Reply(ScriptedCouponGateway.Coupon(1));
        // The pending state is held far more briefly than the one before. It still stands after
        // this step of 5.4 seconds and is asked again after 0.4 more.
        Clock.Advance(5.4);
        Frames(10);
        Assert.Null(hud.roomEntry.Coupon!.Flow);
        Assert.Equal(2, gateway.Commands.Count);
        Clock.Advance(0.4);
        Frames(10);
        Settle(hud);
        Assert.Equal(3, gateway.Commands.Count);
        Assert.Equal(("방 만들기 · 쿠폰 1장", true), (hud.roomEntry.SubmitButton.Text, hud.roomEntry.SubmitButton.EnabledSelf));
    }

    [Fact]
    public void Offline_on_the_create_form_waits_without_a_query_and_asks_when_the_network_returns()
    {
        // Set before the form opens; otherwise the form would start its query first. No flow
        // begins, so the Settle inside OpenCreate has nothing to wait for.
        network.Current = Reachability.NotReachable;
        var (_, hud) = OpenCreate();
        Assert.Equal((LineNone, "인터넷 연결 대기", false, OstrandRoomCoupon.OfflineMessage, true), Shown(hud));
        Assert.Empty(gateway.Commands);

        gateway.Reply(ScriptedCouponGateway.Coupon(1));
        // No press follows: the frames alone must notice the network and start the query.
        network.Current = Reachability.ViaLocalArea;
        Frames(10);
        Settle(hud);
        Assert.Single(gateway.Commands);
        Assert.Equal("방 만들기 · 쿠폰 1장", hud.roomEntry.SubmitButton!.Text);
    }

    [Fact]
    public void Without_an_advert_a_press_on_no_coupon_does_nothing_and_a_coupon_creates_the_room()
    {
        var (game, hud) = OpenCreate(ScriptedCouponGateway.Coupon(0));
        // Without a created profile a valid submit opens the profile sheet instead of connecting,
        // which would hide what this test looks at.
        game.Progress!.profileCreated = true;
        hud.roomEntry.PasswordField!.Value = "pass";
        hud.SubmitRoomEntry();
        Frames(2);
        // With no coupon and no advert to watch, the press starts no flow, and the one command is
        // still the query made on opening.
        Assert.Null(hud.roomEntry.Coupon!.Flow);
        Assert.Single(gateway.Commands);
        Assert.False(game.OnlineSelected);

        // The state is put straight into the card without asking the gateway. The reset of 2 lies
        // just after the now of 1, since a reset that is not later than now is not accepted from
        // the gateway either.
        hud.roomEntry.Coupon!.Reply = new OstrandRoomCouponResponse { couponRemaining = 1, couponNow = 1, couponResetAt = 2 };
        // Three spaces count as no password, so the submit stops at the password error although a
        // coupon is there.
        hud.roomEntry.PasswordField.Value = "   ";
        hud.SubmitRoomEntry();
        Assert.Equal((OstrandRoomEntryScreen.PasswordError, true), (hud.roomEntry.StatusLine!.Text, Shown(hud).Error));
        hud.roomEntry.PasswordField.Value = "pass";
        hud.SubmitRoomEntry();
        Assert.True(game.OnlineSelected);
    }

    [Fact]
    public void A_creation_refused_for_want_of_a_coupon_drops_the_shown_coupon_and_asks_again()
    {
        // The three replies answer, in this order, the query on opening, the create command and
        // the query that the refusal sets off.
        var (game, hud) = OpenCreate(ScriptedCouponGateway.Coupon(1),
            "{\"version\":8,\"type\":\"error\",\"message\":\"방 만들기 쿠폰이 필요합니다.\",\"code\":\"coupon_required\"}",
            ScriptedCouponGateway.Coupon(0));
        game.Progress!.profileCreated = true;
        hud.roomEntry.PasswordField!.Value = "pass";
        hud.SubmitRoomEntry();
        Assert.Equal("pass", Command(gateway, "create").password);
        // The refusal's code is read on the next refresh, which asks for the coupon state again.
        for (int i = 0; i < 3000 && gateway.Commands.Count < 3; i++)
        {
            Thread.Sleep(1);
            Frames(1);
        }
        // The loop ends when the gateway has read the third command, which may be before its reply
        // has reached the card, so the flow still has to be waited for.
        Settle(hud);
        Assert.Equal(new[] { "coupon_status", "create", "coupon_status" }, gateway.Commands.Select(c => c.type));
        Assert.Equal((Line0, "광고 보고 쿠폰 1장 받기", false), (Shown(hud).Line, Shown(hud).Submit, Shown(hud).Enabled));
    }

    [Fact]
    public void A_creation_refused_for_a_ledger_fault_shows_the_fault_and_keeps_the_shown_coupon()
    {
        const string Fault = "쿠폰 정보를 확인하지 못했습니다. 잠시 후 다시 시도해 주세요.";
        // The third reply would be used only if the card wrongly asked again, and the command list
        // below would then show a second coupon_status.
        var (game, hud) = OpenCreate(ScriptedCouponGateway.Coupon(1),
            "{\"version\":8,\"type\":\"error\",\"message\":\"" + Fault + "\",\"code\":\"coupon_unavailable\"}",
            ScriptedCouponGateway.Coupon(0));
        game.Progress!.profileCreated = true;
        hud.roomEntry.PasswordField!.Value = "pass";
        hud.SubmitRoomEntry();
        // Waits for the status text instead of a command count, because no further command is
        // expected.
        for (int i = 0; i < 3000 && Shown(hud).Status != Fault; i++)
        {
            Thread.Sleep(1);
            Frames(1);
        }
        // These frames give a mistaken new query the chance to start before the commands are
        // compared.
        Frames(10);
        Settle(hud);
        // A server fault, not a missing coupon: no coupon flow, no new query, the coupon still offered.
        Assert.Equal(new[] { "coupon_status", "create" }, gateway.Commands.Select(c => c.type));
        Assert.Equal((Fault, true), (Shown(hud).Status, Shown(hud).Error));
        Assert.Equal("방 만들기 · 쿠폰 1장", Shown(hud).Submit);
    }

    [Fact]
    public void Asked_for_an_advert_without_an_activity_the_flow_ends_at_the_age_check_without_a_query()
    {
        var (_, hud) = OpenCreate(ScriptedCouponGateway.Coupon(0));
        Assert.False(hud.CanWatchRoomCouponAd);
        // Started directly, because the button is disabled while no advert can be watched. The
        // action text is set within the call, so it can be read before a frame runs.
        hud.BeginRoomCouponFlow(true);
        Assert.Equal("광고 이용 연령 확인 중…", hud.roomEntry.Coupon!.Action);
        Settle(hud);
        // The age check's message is shown as a plain notice, not in the error colour.
        Assert.Equal((OstrandRoomCoupon.AgeCheckMessage, false), (hud.roomEntry.StatusLine!.Text, Shown(hud).Error));
        Assert.Single(gateway.Commands);
        Assert.Equal(0, hud.roomEntry.Coupon!.AgeCheck);
    }

    /// <summary>
    /// The cases are five digits, six digits with a leading zero, and a letter among six
    /// characters. The numbers accepted below, 654321 and 123456, have six digits and do not start
    /// with zero.
    /// </summary>
    [Theory]
    [InlineData("12345")]
    [InlineData("012345")]
    [InlineData("12a456")]
    public void A_bad_room_number_is_refused_and_typing_a_valid_one_clears_only_that_error(string number)
    {
        var (game, hud) = Boot();
        game.Progress!.profileCreated = true;
        hud.OpenRoomEntry(null);
        hud.ShowRoomForm(OstrandHud.RoomForm.Join);
        var card = hud.roomEntry;
        card.NumberField!.Value = number;
        card.PasswordField!.Value = "pass";
        hud.SubmitRoomEntry();
        Assert.Equal(OstrandRoomEntryScreen.NumberError, card.StatusLine!.Text);
        Assert.False(game.Online!.Connecting);
        // The change is handled while the value is being set, so the error is gone without a frame
        // in between.
        card.NumberField.Value = "654321";
        Assert.Equal("", card.StatusLine.Text);

        // A status that came from elsewhere has to survive a valid number, so typing may clear the
        // line only while it holds the number error.
        hud.SetRoomStatus("다른 상태", true);
        card.NumberField.Value = "123456";
        Assert.Equal("다른 상태", card.StatusLine.Text);
    }

    [Fact]
    public void Without_a_profile_a_valid_join_opens_the_profile_and_its_save_connects()
    {
        var (game, hud) = Boot();
        // Opened with a room number, the card skips the choice and shows the join form already
        // filled; opened with null, it starts at the choice.
        hud.OpenRoomEntry("123456");
        Assert.Equal((OstrandHud.RoomForm.Join, "123456", "방 번호로 입장", "입장하기"),
            (hud.roomEntry.Form, hud.roomEntry.NumberField!.Value, hud.roomEntry.Title!.Text, hud.roomEntry.SubmitButton!.Text));
        hud.roomEntry.PasswordField!.Value = "비밀";
        hud.SubmitRoomEntry();
        // The valid entry is kept while the profile sheet is open. Saving the profile carries on
        // with the join, so the new name travels in the same command as the number and the
        // password.
        Assert.True(hud.profile.Displayed);
        Assert.False(game.Online!.Connecting);
        hud.profile.NameField!.Value = "라이더";
        hud.SaveProfile();
        Assert.True(game.Online.Connecting);
        Assert.True(game.OnlineSelected);
        var join = Command(gateway, "join");
        Assert.Equal(("123456", "비밀", "라이더"), (join.roomNumber, join.password, join.name));
    }

    [Fact]
    public void Back_returns_to_the_choice_and_then_closes_the_card()
    {
        var (_, hud) = Boot();
        hud.OpenRoomEntry(null);
        Assert.Equal(("방 입장하기", true, false), (hud.roomEntry.Title!.Text, hud.roomEntry.CreateChoice!.Displayed(), hud.roomEntry.SubmitButton!.Displayed()));
        hud.roomEntry.JoinChoice!.Click();
        Assert.Equal(OstrandHud.RoomForm.Join, hud.roomEntry.Form);
        // Back goes one step at a time, from the form to the choice and only from there out of the
        // card.
        hud.Back();
        Assert.Equal(OstrandHud.RoomForm.Choose, hud.roomEntry.Form);
        Assert.True(hud.RoomEntryVisible);
        hud.Back();
        Assert.False(hud.RoomEntryVisible);
    }

    [Fact]
    public void The_card_does_not_open_during_a_round_and_the_invite_form_rejoins_its_link_without_the_profile_gate()
    {
        var (game, hud) = Boot();
        // While the state is Playing the call leaves the card closed, even with a valid room
        // number.
        game.State = OstrandState.Playing;
        hud.OpenRoomEntry("123456");
        Assert.False(hud.RoomEntryVisible);
        game.State = OstrandState.Ready;

        hud.OpenRoomEntry(null);
        hud.ShowRoomForm(OstrandHud.RoomForm.Invite);
        // No link has been given to the invite form yet, so a submit has nothing to join and must
        // not connect.
        hud.SubmitRoomEntry();
        Assert.False(game.Online!.Connecting);

        var link = new OstrandInviteLink("123456", Token, "127.0.0.1", gateway.Port);
        hud.JoinRoomInvite(link);
        Assert.Equal((OstrandHud.RoomForm.Invite, "연결 중…"), (hud.roomEntry.Form, hud.roomEntry.SubmitButton!.Text));
        Assert.False(hud.roomEntry.SubmitButton.EnabledSelf);
        // Waits until the gateway has read the join, so that the Leave below ends a connection
        // that was really made.
        Command(gateway, "join_invite");
        game.Online.Leave();
        // The form still holds the link given to JoinRoomInvite, so a submit connects again. The
        // profile is not created here, yet no profile sheet opens, unlike on the join form.
        hud.SubmitRoomEntry();
        Assert.False(game.Progress!.profileCreated);
        Assert.False(hud.profile.Displayed);
        Assert.True(game.Online.Connecting);
    }

    // ---- pasted invites --------------------------------------------------------------------

    /// <summary>Runs frames until the server has read a command of the type.</summary>
    OstrandNetCommand Command(ScriptedCouponGateway server, string type)
    {
        OstrandNetCommand? found = null;
        for (int i = 0; i < 3000 && found == null; i++)
        {
            // Takes the oldest command of the type, so a second one of the same type in a test
            // cannot be awaited this way. The sleep and the frame let the client send and the
            // gateway read; after 3000 passes without a match the assertion fails.
            found = server.Commands.FirstOrDefault(c => c.type == type);
            Thread.Sleep(1);
            Frames(1);
        }
        Assert.NotNull(found);
        return found;
    }

    [Fact]
    public void A_link_to_the_configured_or_the_hosted_server_joins_at_once_even_on_a_later_line()
    {
        var (game, hud) = Boot();
        hud.OpenRoomEntry(null);
        hud.ShowRoomForm(OstrandHud.RoomForm.Join);
        // The link stands on the third line with spaces around it, and the line ends are mixed, so
        // the reader has to split on both kinds and trim each line before trying it.
        Clipboard.Text = "친구가 보낸 초대\r\n아래 링크를 누르세요\n  " + Link("127.0.0.1", gateway.Port) + "  \n";
        hud.PasteRoomInvite();
        Assert.Equal((OstrandHud.RoomForm.Invite, "초대받은 방"), (hud.roomEntry.Form, hud.roomEntry.Title!.Text));
        Assert.Null(hud.roomEntry.ForeignInvite);
        var entry = Command(gateway, "join_invite");
        // The link names the configured server, so the entry carries this client's credential as
        // well as the invite code.
        Assert.Equal(("123456", Token, OstrandServerAccess.Credential), (entry.roomNumber, entry.inviteToken, entry.credential));

        game.Online!.Leave();
        hud.ShowRoomForm(OstrandHud.RoomForm.Join);
        // The configured address is still the gateway's, so this link is let through as the hosted
        // server's, trailing slash included. Only Connecting is checked, because the link does not
        // lead to the scripted gateway.
        Clipboard.Text = Link(OstrandServerAccess.DefaultHostedAddress + "/", 443);
        hud.PasteRoomInvite();
        Assert.Equal(OstrandHud.RoomForm.Invite, hud.roomEntry.Form);
        Assert.True(game.Online.Connecting);
    }

    [Fact]
    public void A_link_to_another_server_asks_first_naming_it_and_a_refusal_sends_nothing()
    {
        // A second gateway on the same host with another port. The port is part of what makes a
        // server the configured one, so a link here must raise the question.
        using var other = new ScriptedCouponGateway();
        var (game, hud) = Boot();
        hud.OpenRoomEntry(null);
        hud.ShowRoomForm(OstrandHud.RoomForm.Join);
        var card = hud.roomEntry;
        // The third value is how the question has to name the server: host and port for a plain
        // host, and the address as written for a wss one.
        foreach (var (server, port, named) in new[] { ("203.0.113.9", 27818, "203.0.113.9:27818"), ("127.0.0.1", other.Port, other.Address), ("wss://rooms.example.net/", 443, "wss://rooms.example.net/") })
        {
            Clipboard.Text = Link(server, port);
            hud.PasteRoomInvite();
            Assert.NotNull(card.ForeignInvite);
            Assert.True(card.ForeignCard!.Displayed() && !card.Card!.Displayed());
            Assert.Contains(named, card.ForeignText!.Text, StringComparison.Ordinal);
            // The question only covers the card; the form beneath stays on Join until the invite
            // is confirmed, so a refusal returns to it.
            Assert.Equal(OstrandHud.RoomForm.Join, hud.roomEntry.Form);
            Assert.False(game.Online!.Connecting);

            card.ForeignCancelButton!.Click();
            Assert.Null(card.ForeignInvite);
            Assert.True(card.Card.Displayed());
            Assert.Equal((OstrandForeignInvite.Refused + " (" + named + ")", true), (card.StatusLine!.Text, Shown(hud).Error));
            Assert.False(game.Online.Connecting);
            Assert.False(game.OnlineSelected);
        }

        // Back answers no as well; only the confirm connects, and then without the credential.
        Clipboard.Text = Link("127.0.0.1", other.Port);
        hud.PasteRoomInvite();
        hud.Back();
        Assert.True(hud.RoomEntryVisible);
        Assert.Equal((false, OstrandHud.RoomForm.Join), (game.Online!.Connecting, hud.roomEntry.Form));
        // Twenty frames give a connection opened by mistake the time to send something before the
        // other gateway is checked.
        Frames(20);
        Assert.Empty(other.Commands);

        // The clipboard still holds the same link, so a refused invite can be pasted and asked
        // about again.
        hud.PasteRoomInvite();
        card.ForeignConfirmButton!.Click();
        Assert.Equal(OstrandHud.RoomForm.Invite, hud.roomEntry.Form);
        var entry = Command(other, "join_invite");
        Assert.Equal(("123456", Token, "", ""), (entry.roomNumber, entry.inviteToken, entry.credential, entry.password));
        // The confirmed join goes to the link's server alone, and the configured one receives
        // nothing.
        Assert.Empty(gateway.Commands);
    }

    [Fact]
    public void A_text_invite_fills_the_fields_and_anything_else_asks_for_the_whole_message()
    {
        var (game, hud) = Boot();
        hud.OpenRoomEntry(null);
        hud.ShowRoomForm(OstrandHud.RoomForm.Join);
        var card = hud.roomEntry;
        // Once C# has read the literal, the password in the clipboard is a, two backslashes, b, a
        // backslash and the letter n. The reader turns the doubled backslash into one and the
        // backslash with n into a line break. The blank first line and the space after the number
        // must not matter.
        Clipboard.Text = "\n " + OstrandRoomInvite.Title + "\r\n방 번호 654321 \r\n비밀번호 a\\\\b\\n";
        hud.PasteRoomInvite();
        Assert.Equal(("654321", "a\\b\n", OstrandRoomEntryScreen.PasteFilled, false), (card.NumberField!.Value, card.PasswordField!.Value, card.StatusLine!.Text, Shown(hud).Error));

        // Over 4096 characters no line is tried as a link.
        Clipboard.Text = Link("127.0.0.1", gateway.Port) + "\n" + new string('x', 4096);
        // The first line alone would join at once, but the link, the line break and 4096 more
        // characters together pass the limit.
        hud.PasteRoomInvite();
        Assert.Equal((OstrandRoomEntryScreen.PasteError, true), (card.StatusLine.Text, Shown(hud).Error));
        Assert.Equal(OstrandHud.RoomForm.Join, hud.roomEntry.Form);
        Assert.False(game.Online!.Connecting);
    }

    /// <summary>
    /// Each row breaks one rule, in this order: the scheme, an explicit web port, the path, a query
    /// in place of the fragment on the web address, an unknown key, a repeated key, an empty pair,
    /// a missing port, a wss server with a port other than 443, a room number starting with zero, a
    /// short code, a signed port and another target in the app scheme.
    /// </summary>
    [Theory]
    [InlineData("http://{web}/varno/join/#room=123456&code={token}&server=127.0.0.1&port=27818")]
    [InlineData("https://{web}:8443/varno/join/#room=123456&code={token}&server=127.0.0.1&port=27818")]
    [InlineData("https://{web}/varno/other/#room=123456&code={token}&server=127.0.0.1&port=27818")]
    [InlineData("https://{web}/varno/join/?room=123456&code={token}&server=127.0.0.1&port=27818")]
    [InlineData("https://{web}/varno/join/#room=123456&code={token}&server=127.0.0.1&port=27818&lang=ko")]
    [InlineData("https://{web}/varno/join/#room=123456&room=123456&code={token}&server=127.0.0.1&port=27818")]
    [InlineData("https://{web}/varno/join/#room=123456&&code={token}&server=127.0.0.1&port=27818")]
    [InlineData("https://{web}/varno/join/#room=123456&code={token}&server=127.0.0.1")]
    [InlineData("https://{web}/varno/join/#room=123456&code={token}&server=wss%3A%2F%2Frooms.example.net%2F&port=444")]
    [InlineData("https://{web}/varno/join/#room=023456&code={token}&server=127.0.0.1&port=27818")]
    [InlineData("https://{web}/varno/join/#room=123456&code=short&server=127.0.0.1&port=27818")]
    [InlineData("https://{web}/varno/join/#room=123456&code={token}&server=127.0.0.1&port=+27818")]
    [InlineData("halvent-varno://elsewhere/?room=123456&code={token}&server=127.0.0.1&port=27818")]
    public void A_malformed_link_is_refused(string link)
    {
        // Attribute arguments must be constants, which Token is not, so the rows carry
        // placeholders that are filled in here.
        link = link.Replace("{web}", OstrandRoomInvite.WebHost, StringComparison.Ordinal).Replace("{token}", Token, StringComparison.Ordinal);
        Assert.False(OstrandRoomInvite.TryReadLink(link, out var invite));
        // A refusal hands back the default value, so a caller never receives a half-read invite.
        Assert.Equal(default, invite);
    }

    /// <summary>
    /// The web path may lack its final slash, and the app scheme takes its values from the fragment
    /// or the query. The server is unescaped, so %3A%3A1 is read as ::1.
    /// </summary>
    [Theory]
    [InlineData("https://{web}/varno/join#room=123456&code={token}&server=127.0.0.1&port=27818", "127.0.0.1", 27818)]
    [InlineData("halvent-varno://join/#room=123456&code={token}&server=localhost&port=2000", "localhost", 2000)]
    [InlineData("halvent-varno://join/?room=123456&code={token}&server=%3A%3A1&port=2000", "::1", 2000)]
    [InlineData("https://{web}/varno/join/#room=123456&code={token}&server=wss%3A%2F%2Frooms.example.net%2F&port=443", "wss://rooms.example.net/", 443)]
    public void A_well_formed_link_is_read(string link, string host, int port)
    {
        link = link.Replace("{web}", OstrandRoomInvite.WebHost, StringComparison.Ordinal).Replace("{token}", Token, StringComparison.Ordinal);
        Assert.True(OstrandRoomInvite.TryReadLink(link, out var invite));
        Assert.Equal(new OstrandInviteLink("123456", Token, host, port), invite);
        Assert.False(OstrandRoomInvite.TryReadLink(link + new string('x', 2049 - link.Length), out _));
    }

    // ---- the waiting room ----------------------------------------------------------------------

    /// <summary>Creates a room through the scripted gateway, whose answer is the room's first waiting frame.</summary>
    void Seat(OstrandGame game, OstrandHud hud, int humans, int readyMask, params int[] seated)
    {
        // Set so that no profile sheet stands between the create command and the room.
        game.Progress!.profileCreated = true;
        var board = game.Board!;
        // All eight riders are sent and an empty seat is one whose rider is not alive. The frame
        // makes seat 1 the player. Bit id - 1 of readyMask marks a seat as ready, so 0b100 means
        // seat 3. The humans count is passed separately from the seats, and callers keep the two
        // equal.
        var frame = new OstrandNetFrame
        {
            you = 1, youLife = 1, tick = 1, revision = 1, alive = seated.Length, humans = humans, waiting = true, readyMask = readyMask,
            readyAck = -1, session = "0123456789abcdef0123456789abcdef", roomNumber = "123456", compact = true, remaining = 300f,
            board = OstrandNetWire.EncodeBoard(new byte[board.Owner.Length]),
            riders = Enumerable.Range(1, 8).Select(id => new OstrandNetRider
            {
                id = id, life = 1, name = "seat" + id, alive = seated.Contains(id), x = 10 + 12 * id, y = 50, energy = 100,
            }).ToArray(),
        };
        // Queued before the room is asked for, since this frame is the answer that seats the
        // player.
        gateway.Reply(OstrandNetJson.ToJson(frame));
        game.JoinRoom(null, "pw1234");
        for (int i = 0; i < 3000 && !game.Online!.InRoom; i++)
        {
            Thread.Sleep(1);
            Frames(1);
        }
        Assert.True(game.Online!.IsWaiting);
        Frames(10);
        Assert.False(hud.RoomEntryVisible);
    }

    /// <summary>
    /// With seats 1, 3 and 6 taken, 0b100 marks only seat 3: one of three is ready and the player
    /// may still get ready. 0b101 adds the player's own seat, so two are ready and the button
    /// offers to cancel. A player alone cannot press, even with the ready bit set, because a start
    /// needs two.
    /// </summary>
    [Theory]
    [InlineData(1, 0b1, false, "방 123456 · 2명부터 시작할 수 있습니다", "참가자 대기 중", false)]
    [InlineData(3, 0b100, false, "방 123456 · 1/3명 준비", "준비 완료", true)]
    [InlineData(3, 0b101, false, "방 123456 · 2/3명 준비", "준비 취소", true)]
    [InlineData(3, 0b100, true, "방 123456 · 1/3명 준비", "확인 중…", false)]
    public void The_waiting_room_counts_ready_riders_and_words_the_ready_button(int humans, int mask, bool press, string count, string ready, bool enabled)
    {
        var (game, hud) = Boot();
        Seat(game, hud, humans, mask, humans == 1 ? new[] { 1 } : new[] { 1, 3, 6 });
        var room = hud.waitingRoom;
        if (press)
        {
            // No answer is queued for the press, so it stays pending: the button locks, while the
            // count keeps to the mask last received and still reads one of three.
            room.ReadyButton!.Click();
            Frames(10);
            Assert.True(game.Online!.ReadyPending);
        }
        Assert.True(room.Displayed);
        Assert.Equal((count, ready, enabled), (room.Count!.Text, room.ReadyButton!.Text, room.ReadyButton.EnabledSelf));
        Assert.Equal("seat1 (나)", hud.waitingRoom.Names[0]!.Text);
        Assert.Equal((mask & 1) != 0 ? "준비 완료" : "대기 중", hud.waitingRoom.States[0]!.Text);
        Assert.Equal("방 번호 복사", room.InviteButton!.Text);
    }

    [Fact]
    public void Empty_seats_leave_no_gap_and_each_shown_row_has_its_ready_mark()
    {
        var (game, hud) = Boot();
        Seat(game, hud, 3, 0b100000, 1, 3, 6);
        // A name's parent is its whole row. Seats 1, 3 and 6 are the rows 0, 2 and 5, and the
        // shown rows are stacked without gaps at 0, 1 and 2 row heights.
        var shown = Enumerable.Range(0, 8).Where(i => hud.waitingRoom.Names[i]!.Parent!.Displayed()).ToArray();
        Assert.Equal(new[] { 0, 2, 5 }, shown);
        var tops = shown.Select(i => hud.waitingRoom.Names[i]!.Parent!.Style.Top.Value.Value).ToArray();
        float row = hud.UiUnits(38);
        Assert.Equal(new[] { 0f, row, 2 * row }, tops);
        // Bit 5 of the mask 0b100000 is seat 6, so only the last shown row is ready.
        Assert.Equal(new[] { "대기 중", "대기 중", "준비 완료" }, shown.Select(i => hud.waitingRoom.States[i]!.Text));
        Assert.Equal(OstrandArt.C("176548"), hud.waitingRoom.States[5]!.Style.Color.Value);

        // A copied mark from another room shows the plain text.
        hud.raceMenu.copiedRoom = "999999";
        // The mark still has five seconds to run but names room 999999 while the player sits in
        // 123456, so time alone must not bring up the copied text.
        hud.raceMenu.copiedRoomNumberUntil = Time.UnscaledTime + 5;
        Frames(10);
        Assert.Equal("방 번호 복사", hud.waitingRoom.InviteButton!.Text);
        hud.waitingRoom.InviteButton.Click();
        Frames(10);
        Assert.Equal(("방 번호 복사됨", "123456"), (hud.waitingRoom.InviteButton.Text, Clipboard.Text));
    }

    // ---- automation ------------------------------------------------------------------------

    [Fact]
    public void The_online_option_with_a_name_opens_the_room_entry_card_for_that_player()
    {
        TestBoot.Client(new OstrandOptions(new[] { OstrandGame.OnlineOption, OstrandGame.NameOption, "별빛라이더" }));
        Frames(6);
        var game = Scene.FindFirst<OstrandGame>()!;
        var hud = game.Hud!;
        Assert.True(hud.RoomEntryVisible);
        Assert.Equal((OstrandHud.RoomForm.Choose, "방 입장하기"), (hud.roomEntry.Form, hud.roomEntry.Title!.Text));
        // The name option also counts as creating the profile, which is why the create choice
        // below meets no profile sheet.
        Assert.Equal(("별빛라이더", true), (game.Progress!.playerName, game.Progress.profileCreated));

        // The player goes straight on to create: no profile sheet stands in the way.
        hud.roomEntry.CreateChoice!.Click();
        Assert.False(hud.profile.Displayed);
        Assert.Equal(OstrandHud.RoomForm.Create, hud.roomEntry.Form);
    }
}

static class ElementExtensions
{
    /// <summary>
    /// Asks the HUD's own visibility rule, so the tests do not judge by a second one.
    /// </summary>
    public static bool Displayed(this Ostrand.Engine.UI.UiElement? e) => OstrandHud.IsFitVisible(e);
}
