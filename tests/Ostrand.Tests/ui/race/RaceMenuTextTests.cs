/*
 * Checks the race menu's wording as plain functions from values to strings, with no HUD or game
 * booted. AppendStats and AppendCoinRules write into a builder the caller owns, while the other
 * functions return their text. Most expected strings are compared whole, so spacing, separators
 * and line breaks count as much as the words.
 */
using System.Text;

namespace Ostrand.Tests.ui.race;

/// <summary>What the race menu says, from case tables of race figures.</summary>
public sealed class RaceMenuTextTests
{
    /// <summary>
    /// The base case that the others vary with one or more changed fields. Its energy of 42.2 is
    /// shown as 43%, so the figure is rounded up; rounding to nearest would give 42%.
    /// </summary>
    static readonly OstrandRaceMenuText.Figures Quick = new("01:05", false, false, 1, 2, 3, "12.5%", false, 0, 0, 42.2f);

    /// <summary>
    /// The tier is held within the vehicle list at both ends: 500 gives the last name and -4 the
    /// first. The coin line goes between the territory share and the vehicle. Spectating drops
    /// rank, share, vehicle and energy, yet still words the time by whether the round is in a room.
    /// </summary>
    public static TheoryData<string, OstrandRaceMenuText.Figures, string> StatsCases => new()
    {
        { "a quick round", Quick, "시간  01:05\n순위  2위 · 처치 3명\n점령률  12.5%\n차량  자전거 Lv.1\n에너지  43%" },
        { "a room round counts the time down", Quick with { InRoom = true }, "남은 시간  01:05\n순위  2위 · 처치 3명\n점령률  12.5%\n차량  자전거 Lv.1\n에너지  43%" },
        { "coin rewards add the round's coins", Quick with { CoinRewards = true, RoundCoins = 12.5 },
            "시간  01:05\n순위  2위 · 처치 3명\n점령률  12.5%\n경기 보상  +" + OstrandWorkshop.Money(12.5) + " 코인\n차량  자전거 Lv.1\n에너지  43%" },
        { "spectating shows the time and the survivors only", Quick with { Spectating = true, InRoom = true, Humans = 3 }, "관전 중\n남은 시간  01:05\n생존자 3명" },
        { "an energy that is not a number reads zero", Quick with { Energy = float.NaN }, "시간  01:05\n순위  2위 · 처치 3명\n점령률  12.5%\n차량  자전거 Lv.1\n에너지  0%" },
        { "a tier past the last names the last vehicle", Quick with { Tier = 500 },
            "시간  01:05\n순위  2위 · 처치 3명\n점령률  12.5%\n차량  " + GarageProgress.Names[^1] + "\n에너지  43%" },
        { "a negative tier names the first vehicle", Quick with { Tier = -4 }, "시간  01:05\n순위  2위 · 처치 3명\n점령률  12.5%\n차량  자전거 Lv.1\n에너지  43%" },
    };

    [Theory]
    [MemberData(nameof(StatsCases))]
    public void The_stats_read_the_race_figures(string name, OstrandRaceMenuText.Figures figures, string expected)
    {
        var text = new StringBuilder();
        OstrandRaceMenuText.AppendStats(text, figures);
        // A plain truth check is used so that a failure names the case and shows the text
        // produced.
        Assert.True(expected == text.ToString(), name + ": " + text);
    }

    /// <summary>
    /// The confirmation needs both the same room number and a time strictly before the limit: with
    /// a limit of 7, 6.99 still confirms and 7 does not.
    /// </summary>
    public static TheoryData<string, float, float, string> CopyCases => new()
    {
        // copied room, copied until, now, expected
        { "", 0f, 5f, "방 123456  ·  3/8" },
        { "123456", 7f, 5f, "방 번호를 복사했어요" },
        { "123456", 7f, 6.99f, "방 번호를 복사했어요" },
        { "123456", 7f, 7f, "방 123456  ·  3/8" },
        { "654321", 7f, 5f, "방 123456  ·  3/8" },
    };

    [Theory]
    [MemberData(nameof(CopyCases))]
    public void The_copy_button_confirms_a_copy_of_this_room_for_its_time_only(string copied, float until, float now, string expected) =>
        Assert.Equal(expected, OstrandRaceMenuText.CopyRoom("123456", 3, copied, until, now));

    /// <summary>
    /// The same rule as for the copy button: the limit itself is already too late, and an invite of
    /// another room never confirms.
    /// </summary>
    [Theory]
    [InlineData("123456", 8f, 5f, "초대 링크 복사됨")]
    [InlineData("123456", 8f, 8f, "초대 링크 공유")]
    [InlineData("999999", 8f, 5f, "초대 링크 공유")]
    [InlineData("", 0f, 0f, "초대 링크 공유")]
    public void The_share_button_confirms_only_an_invite_of_this_room(string copied, float until, float now, string expected) =>
        Assert.Equal(expected, OstrandRaceMenuText.ShareRoom("123456", copied, until, now));

    /// <summary>
    /// The remaining seconds matter only while paused: 17 is ignored in the first case, and 0 still
    /// gives the paused wording.
    /// </summary>
    [Theory]
    [InlineData(false, 17, "메뉴를 열어도 경기는 계속됩니다.")]
    [InlineData(true, 25, "주행이 일시 정지됐습니다. 연결 복구까지 25초 남았습니다.")]
    [InlineData(true, 0, "주행이 일시 정지됐습니다. 연결 복구까지 0초 남았습니다.")]
    public void A_race_note_counts_down_while_a_quick_round_waits_for_its_connection(bool paused, int remaining, string expected) =>
        Assert.Equal(expected, OstrandRaceMenuText.Note(paused, remaining, OstrandHud.OnlineRaceMenuNote));

    [Theory]
    [InlineData(true, "관전 나가기")]
    [InlineData(false, "경기 나가기")]
    public void The_leave_button_names_what_it_leaves(bool spectating, string expected) =>
        Assert.Equal(expected, OstrandRaceMenuText.Exit(spectating));

    [Theory]
    [InlineData(true, "충전 도너츠  ·  부스터 충전 최대 1초 단축")]
    [InlineData(false, "번개 부스터  ·  부스터 충전 최대 1초 단축")]
    public void The_coin_rules_end_with_the_boost_item_of_the_mode_and_the_coin_item(bool online, string itemLine)
    {
        var text = new StringBuilder();
        OstrandRaceMenuText.AppendCoinRules(text, online);
        string rules = text.ToString();
        // Only the start and the end are compared here, so lines between the trail-cut guide and
        // the item line would not fail the test.
        Assert.StartsWith("영토 확장  ·  최고 점령률 증가 1%p당 10코인 (최대 100코인)\n상대 영토를 전부 빼앗은 점령 1회당 +50코인\n" + OstrandHud.TrailCutCoinGuide, rules);
        Assert.EndsWith("\n" + itemLine + "\n코인 아이템  ·  코인 +10", rules);
        Assert.Equal(itemLine, OstrandRaceMenuText.ItemLine(online));
    }
}
