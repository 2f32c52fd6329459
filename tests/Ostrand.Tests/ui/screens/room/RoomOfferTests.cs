/*
 * Checks the static functions behind the room screens, which turn plain values into texts, flags,
 * delays and layout measures, so no host, frames or clock are needed. The tables cover the coupon
 * button and its refresh timing, the forms, the card's layout, the waiting room's wording and the
 * naming of a foreign server. Many rows sit on either side of a limit or set several conditions at
 * once to show which one wins. Where a table carries a name, it is compared along with the result,
 * so a failing row identifies itself.
 */
namespace Ostrand.Tests.ui.screens.room;

/// <summary>The room screens' pure decisions, from case tables: no window, no booted client.</summary>
public sealed class RoomOfferTests
{
    /// <summary>
    /// The defaults put the reset 3700 - 100 = 3600 seconds after now.
    /// </summary>
    static OstrandRoomCouponResponse Reply(int remaining, bool pending = false, string adUnit = "", long now = 100, long reset = 3700)
        => new() { couponRemaining = remaining, couponPending = pending, couponAdUnit = adUnit, couponNow = now, couponResetAt = reset };

    /// <summary>
    /// Columns: name, connecting, offline, running, reply, ads available, text, enabled. The first
    /// three rows leave the later conditions set and hold a usable coupon, so their texts prove the
    /// order. An advert needs both a unit in the reply and ads available; with one of the two
    /// missing the text stays the same but the button is disabled.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, OstrandRoomCouponResponse?, bool, string, bool> SubmitCases => new()
    {
        // The first match wins: connecting over offline over a running routine over the reply.
        { "connecting", true, true, true, Reply(1), true, "연결 중…", false },
        { "offline", false, true, true, Reply(1), true, "인터넷 연결 대기", false },
        { "running", false, false, true, Reply(1), true, "광고 준비 중…", false },
        { "no reply", false, false, false, null, false, "쿠폰 다시 확인", true },
        { "pending", false, false, false, Reply(1, pending: true), true, "방 생성 확인 중…", false },
        { "one coupon", false, false, false, Reply(1), false, "방 만들기 · 쿠폰 1장", true },
        { "none, an advert", false, false, false, Reply(0, adUnit: "unit"), true, "광고 보고 쿠폰 1장 받기", true },
        { "none, no unit", false, false, false, Reply(0), true, "광고 보고 쿠폰 1장 받기", false },
        { "none, no ads here", false, false, false, Reply(0, adUnit: "unit"), false, "광고 보고 쿠폰 1장 받기", false },
        // A reply outside 0..1 is no usable coupon and no advert.
        { "two coupons", false, false, false, Reply(2, adUnit: "unit"), true, "광고 보고 쿠폰 1장 받기", false },
    };

    [Theory]
    [MemberData(nameof(SubmitCases))]
    public void The_create_button_says_the_first_matching_state_and_is_pressable_only_for_a_query_a_coupon_or_an_advert(
        string name, bool connecting, bool offline, bool running, OstrandRoomCouponResponse? coupon, bool ads, string text, bool enabled)
    {
        // The running text is passed in for all rows but comes back in the running row alone.
        Assert.Equal((name, text, enabled), (name, OstrandRoomCouponOffer.Submit(connecting, offline, running, "광고 준비 중…", coupon, ads).Text,
            OstrandRoomCouponOffer.Submit(connecting, offline, running, "광고 준비 중…", coupon, ads).Enabled));
    }

    /// <summary>
    /// Connecting or running blocks a query whatever else holds. Offline it is due while not yet
    /// waiting; the fourth row already waits, so even now 10 past refresh 0 is not due. Back
    /// online, waiting makes it due without a refresh time. Otherwise now is compared with the
    /// refresh time: 9.99 against 10 is early, 10 is due, and infinity never comes.
    /// </summary>
    [Theory]
    // connecting, running, offline, waiting, now, refresh at, due
    [InlineData(true, false, true, false, 0, 0, false)]
    [InlineData(false, true, false, true, 10, 0, false)]
    [InlineData(false, false, true, false, 0, double.PositiveInfinity, true)]
    [InlineData(false, false, true, true, 10, 0, false)]
    [InlineData(false, false, false, true, 0, double.PositiveInfinity, true)]
    [InlineData(false, false, false, false, 9.99, 10, false)]
    [InlineData(false, false, false, false, 10, 10, true)]
    [InlineData(false, false, false, false, 1e9, double.PositiveInfinity, false)]
    public void A_refresh_queries_on_the_first_offline_refresh_after_the_network_returns_or_at_the_due_time(
        bool connecting, bool running, bool offline, bool waiting, double now, double refreshAt, bool due)
        => Assert.Equal(due, OstrandRoomCouponOffer.QueryDue(connecting, running, offline, waiting, now, refreshAt));

    /// <summary>
    /// The delay is reset - now, here 3700 - 100 = 3600. Pending takes the smaller of that and six:
    /// 3600 becomes 6, but 103 - 100 = 3 stays 3, so the cap never pushes a query past the reset.
    /// </summary>
    [Theory]
    [InlineData(false, 100, 3700, 3600)]
    [InlineData(true, 100, 3700, 6)]
    [InlineData(true, 100, 103, 3)]
    public void The_next_query_waits_for_the_reset_or_at_most_six_seconds_while_a_coupon_is_pending(bool pending, long now, long reset, double delay)
        => Assert.Equal(delay, OstrandRoomCouponOffer.RefreshDelay(Reply(1, pending, now: now, reset: reset)));

    [Fact]
    public void The_coupon_line_counts_the_coupons_of_a_reply()
    {
        // Without a reply the count is left out, since 0/1 would claim that the coupon is known to
        // be gone.
        Assert.Equal("방 만들기 쿠폰 · 매일 오전 6시 (한국시간)", OstrandRoomCouponOffer.Line(null));
        Assert.Equal("방 만들기 쿠폰 0/1장 · 매일 오전 6시 (한국시간)", OstrandRoomCouponOffer.Line(Reply(0)));
        Assert.Equal("방 만들기 쿠폰 1/1장 · 매일 오전 6시 (한국시간)", OstrandRoomCouponOffer.Line(Reply(1)));
    }

    /// <summary>
    /// Connecting changes the submit text and leaves the title alone; the controls depend on the
    /// form, as Shown takes no connecting flag. The choice form shows no submit button, so its idle
    /// text is empty, yet the connecting text is returned for it too.
    /// </summary>
    [Theory]
    [InlineData(OstrandHud.RoomForm.Choose, false, "방 입장하기", "", "choices")]
    [InlineData(OstrandHud.RoomForm.Create, false, "새 방 만들기", "방 만들기", "password submit coupon")]
    [InlineData(OstrandHud.RoomForm.Join, false, "방 번호로 입장", "입장하기", "number paste password submit")]
    [InlineData(OstrandHud.RoomForm.Invite, false, "초대받은 방", "다시 연결", "submit")]
    [InlineData(OstrandHud.RoomForm.Join, true, "방 번호로 입장", "연결 중…", "number paste password submit")]
    [InlineData(OstrandHud.RoomForm.Choose, true, "방 입장하기", "연결 중…", "choices")]
    public void Each_form_has_its_title_submit_text_and_controls(OstrandHud.RoomForm form, bool connecting, string title, string submit, string controls)
    {
        Assert.Equal((title, submit), OstrandRoomEntryOffer.Texts(form, connecting));
        var c = OstrandRoomEntryOffer.Shown(form);
        // The flags are joined in this fixed order, so the expected strings must list the controls
        // the same way.
        var shown = new[] { (c.Choices, "choices"), (c.Number, "number"), (c.Paste, "paste"), (c.Password, "password"), (c.Submit, "submit"), (c.Coupon, "coupon") };
        Assert.Equal(controls, string.Join(' ', shown.Where(s => s.Item1).Select(s => s.Item2)));
    }

    /// <summary>
    /// Heights 258 and 257 lie on either side of the tall limit, 172 and 171 on either side of the
    /// medium one. The card is the width less two margins, capped at 560 when wide or beside and at
    /// 450 otherwise: 469 - 24 = 445. Inner is the card less two insets: 445 - 28 = 417. Two
    /// stacked fields take 2 * 66 plus a gap, so 142 when tall and 134 when short.
    /// </summary>
    public static TheoryData<string, OstrandHud.RoomForm, float, float, bool, OstrandRoomEntryLayout> LayoutCases => new()
    {
        // name, form, width, height, status shown: margin, inset, gap, back, tall, wide, beside, card, inner, fields
        { "tall join, wide", OstrandHud.RoomForm.Join, 800, 600, false, new(12, 14, 10, 84, true, true, false, 560, 532, 66) },
        { "tall join, narrow", OstrandHud.RoomForm.Join, 469, 600, false, new(12, 14, 10, 84, true, false, false, 445, 417, 142) },
        { "tall create, a status under", OstrandHud.RoomForm.Create, 800, 258, true, new(12, 14, 10, 84, true, false, false, 450, 422, 66) },
        { "medium create, a status beside", OstrandHud.RoomForm.Create, 470, 257, true, new(2, 4, 4, 68, false, false, true, 466, 458, 66) },
        { "medium choose, no status", OstrandHud.RoomForm.Choose, 800, 172, false, new(2, 4, 4, 68, false, false, false, 450, 442, 0) },
        { "short join, narrow", OstrandHud.RoomForm.Join, 300, 171, false, new(0, 2, 2, 68, false, false, false, 300, 296, 134) },
        { "short invite, status beside", OstrandHud.RoomForm.Invite, 1000, 100, true, new(0, 2, 2, 68, false, false, true, 560, 556, 0) },
    };

    /// <summary>
    /// The unit function u =&gt; u makes one interface unit one panel unit, so the expected numbers
    /// are unscaled.
    /// </summary>
    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void The_card_takes_its_height_class_and_width_from_the_root(string name, OstrandHud.RoomForm form, float w, float h, bool status, OstrandRoomEntryLayout expected)
        => Assert.Equal((name, expected), (name, OstrandRoomEntryLayout.Measure(form, w, h, status, u => u)));

    [Fact]
    public void The_card_is_no_taller_than_the_root_less_its_margins_and_scales_with_the_unit()
    {
        var tall = OstrandRoomEntryLayout.Measure(OstrandHud.RoomForm.Join, 800, 600, false, u => u);
        // Two insets of 14, the four heights passed in, the field row of 66 and two gaps of 10
        // make 254, well under the limit of 600 - 24 = 576.
        Assert.Equal(2 * 14 + 60 + 10 + 52 + 20 + 8 + 66 + 10, tall.CardHeight(600, 60, 52, 20, 8));
        // The same 254 no longer fits a root of 250, so the height is cut to 250 less two margins
        // of 12, which is 226.
        Assert.Equal(250 - 24, tall.CardHeight(250, 60, 52, 20, 8));
        // The title gets what the back button and one gap leave of the inner width: 438.
        Assert.Equal(532 - 84 - 10, tall.TitleWidth);

        var beside = OstrandRoomEntryLayout.Measure(OstrandHud.RoomForm.Create, 470, 257, true, u => u);
        // With the status beside it, the title takes 0.42 of the remaining 386, about 162.
        Assert.Equal(0.42f * (458 - 68 - 4), beside.TitleWidth);

        // At two panel units per interface unit the same root is a medium one, not a tall one.
        var doubled = OstrandRoomEntryLayout.Measure(OstrandHud.RoomForm.Join, 800, 400, false, u => 2 * u);
        // 400 panel units are 200 interface units, within the medium range of 172 to 257. The
        // medium measures then scale up: margin 2 to 4, inset 4 to 8, back 68 to 136.
        Assert.Equal((false, false, 4f, 8f, 136f), (doubled.Tall, doubled.Wide, doubled.Margin, doubled.Inset, doubled.BackWidth));
    }

    /// <summary>
    /// One rider gets the hint instead of a count. The room number is text, so the zeros of
    /// "000042" are kept.
    /// </summary>
    [Theory]
    [InlineData("123456", 0, 1, "방 123456 · 2명부터 시작할 수 있습니다")]
    [InlineData("123456", 1, 3, "방 123456 · 1/3명 준비")]
    [InlineData("000042", 2, 2, "방 000042 · 2/2명 준비")]
    public void The_waiting_room_counts_the_ready_riders_once_two_are_in(string room, int ready, int humans, string text)
        => Assert.Equal(text, OstrandWaitingRoomOffer.Count(room, ready, humans));

    /// <summary>
    /// The second row sets both flags with one player and still waits, so the head count is judged
    /// first. With two in, a pending press disables the button until it is answered.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, "참가자 대기 중", false)]
    [InlineData(1, true, true, "참가자 대기 중", false)]
    [InlineData(2, true, false, "확인 중…", false)]
    [InlineData(2, false, true, "준비 취소", true)]
    [InlineData(8, false, false, "준비 완료", true)]
    public void The_ready_button_waits_for_a_second_player_and_for_the_answer_to_a_press(int humans, bool pending, bool ready, string text, bool enabled)
        => Assert.Equal((text, enabled), OstrandWaitingRoomOffer.Ready(humans, pending, ready));

    /// <summary>
    /// Share picks the pair of texts, and the copied flag of the other pair is ignored: the third
    /// and last rows set that flag and keep the plain text.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "초대 링크 공유")]
    [InlineData(true, true, false, "초대 링크 복사됨")]
    [InlineData(true, false, true, "초대 링크 공유")]
    [InlineData(false, false, false, "방 번호 복사")]
    [InlineData(false, false, true, "방 번호 복사됨")]
    [InlineData(false, true, false, "방 번호 복사")]
    public void The_invite_button_confirms_only_the_copy_it_offers(bool share, bool inviteCopied, bool numberCopied, string text)
        => Assert.Equal(text, OstrandWaitingRoomOffer.Invite(share, inviteCopied, numberCopied));

    /// <summary>
    /// An address with a scheme is named without its port, 443 being the default of wss. A bare
    /// host gets its port appended, and an IPv6 address goes in brackets so that its own colons
    /// stay apart from the one before the port.
    /// </summary>
    [Theory]
    [InlineData("wss://rooms.example.org", 443, "wss://rooms.example.org/")]
    [InlineData("203.0.113.7", 27818, "203.0.113.7:27818")]
    [InlineData("2001:db8::7", 27818, "[2001:db8::7]:27818")]
    [InlineData("play.example.org", 9000, "play.example.org:9000")]
    public void A_foreign_invite_names_its_server_as_the_player_knows_it(string host, int port, string named)
    {
        var link = new OstrandInviteLink("123456", new string('A', 32), host, port);
        Assert.Equal(named, OstrandForeignInvite.ServerName(link));
        Assert.Equal("확인하지 않은 서버의 초대는 열지 않았습니다. (" + named + ")", OstrandForeignInvite.Refusal(link));
        Assert.Contains(" " + named + "의 방입니다.", OstrandForeignInvite.Question(link), StringComparison.Ordinal);
    }
}
