/*
 * Checks the Korean wording of the booted HUD by reading the element tree instead of a picture.
 * Controls with a name are looked up one by one, whole screens are searched for the texts they
 * must contain, and the leave prompt is opened in two game states to compare its wording.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.screens;

/// <summary>The Korean texts of the main-road screens, read from the element tree by name and class.</summary>
public sealed class ScreenTextTests : HudTest
{
    /// <summary>
    /// Gathers the texts of the elements below e and drops empty ones, such as status lines with
    /// nothing to say. A missing screen fails here and not as a missing text.
    /// </summary>
    static string[] Texts(UiElement? e)
    {
        Assert.NotNull(e);
        var texts = new List<TextElement>();
        e.Query(texts);
        return texts.Select(t => t.Text).Where(t => t.Length > 0).ToArray();
    }

    /// <summary>
    /// The assertion fails for a name that is not found as well as for an element that carries no
    /// text.
    /// </summary>
    static string NamedText(UiElement root, string name) => Assert.IsAssignableFrom<TextElement>(root.Q(name)).Text;

    [Fact]
    public void The_named_controls_carry_their_texts()
    {
        var (_, hud) = Boot();
        var root = hud.root!;
        var named = new Dictionary<string, string>
        {
            ["main-menu-button"] = "메뉴", ["home-exit-button"] = "게임 종료", ["reward-retry-button"] = "보상 다시 저장",
            ["menu-return"] = "게임 종료", ["exit-cancel"] = "계속하기", ["exit-confirm"] = "게임 종료",
            ["leave-cancel"] = "계속 주행", ["leave-confirm"] = "경기 나가기",
            ["help-guide-note"] = "경기를 마친 뒤 안내를 시작할 수 있습니다.", ["help-guide-replay"] = "직접 해보는 안내",
        };
        foreach (var (name, text) in named) Assert.Equal(text, NamedText(root, name));
    }

    /// <summary>Read after the boot's refreshes: the help sheet carries the polish pass's five rules, not its build text.</summary>
    [Fact]
    public void Each_screen_and_sheet_holds_its_texts()
    {
        var (_, hud) = Boot();
        var expected = new (UiElement? Screen, string[] Texts)[]
        {
            (hud.homeScreen.Element, new[] { "차고 · 업그레이드 ›", "자전거 Lv.1", "달리는 곳이, 나의 영토가 됩니다.", "바로 시작하기", "방 입장하기",
                "차고 · 업그레이드  ›", "같은 레벨 4대를 모아 한 단계 더 멋지게" }),
            (hud.results.Element, new[] { "OSTRAND COMPLETE", "멋진 여정이었습니다.", "보상 다시 저장", "—", "최종 순위", "최종 점령률", "최고 점령률",
                "달린 거리", "주행선 끊기", "주행 시간", "다시 달리기  →", "차고로 이동", "로비로 돌아가기" }),
            (hud.settings.Element, new[] { "뒤로가기", "메뉴", "메뉴를 열어도 경기는 계속 진행됩니다.", "플레이 방법", "개인정보", "접속 서버 주소",
                "받은 서버 주소를 그대로 입력해 주세요.", "서버 주소 저장", "캐릭터 · 이름 설정", "내 차고", "게임 종료",
                "드래그 감도: 100% · 눌러 변경", "AI 난이도: 보통 · 눌러 변경", "배경음악  100%", "효과음  80%" }),
            (hud.profile.Element, new[] { "뒤로", "MY RIDER", "내 캐릭터 만들기", "나만의 라이더", "차량은 차고에서 선택할 수 있습니다.", "이름 (2~12자)",
                "한글·영문 등을 사용할 수 있습니다.", "접속 국가 다시 확인", "캐릭터 만들기", "취소" }),
            (hud.help.Element, new[] { "HOW TO RIDE", "내 선을 지키며 땅을 넓혀요", OstrandHud.HelpRules, "경기를 마친 뒤 안내를 시작할 수 있습니다.",
                "직접 해보는 안내", "알겠습니다" }),
            (hud.exitPrompt.Element, new[] { "누벨라하트 종료", "게임을 종료하시겠습니까?", "계속하기", "게임 종료" }),
            (hud.leavePrompt.Element, new[] { "경기에서 나가시겠습니까?", "확인창이 열려 있어도 경기는 계속 진행됩니다.", "계속 주행", "경기 나가기" }),
        };
        // Only the presence of each text is checked: order and additional texts are free. The
        // sheets are read without being opened, and a failure lists what the screen really holds.
        foreach (var (screen, texts) in expected)
        {
            var actual = Texts(screen);
            foreach (var text in texts) Assert.True(actual.Contains(text), $"{screen} lacks \"{text}\": " + string.Join(" | ", actual));
        }
        // The rules are separated by blank lines, so the first piece of the split is the first
        // rule.
        Assert.Equal("01  화면을 드래그해 방향을 바꿉니다. PC에서는 방향키도 사용할 수 있습니다.",
            OstrandHelpSheet.CopyText.Split("\n\n")[0]);
    }

    /// <summary>The leave prompt's wording for the waiting room and for a ride.</summary>
    [Theory]
    [InlineData(OstrandState.RoomLobby, "친구방에서 나가시겠습니까?", "계속 대기하면 현재 방에 남습니다.", "계속 대기", "방 나가기", true)]
    [InlineData(OstrandState.Playing, "경기에서 나가시겠습니까?", "확인창이 열려 있어도 경기는 계속 진행됩니다.", "계속 주행", "경기 나가기", false)]
    public void The_leave_prompt_is_worded_for_where_the_player_is(OstrandState state, string title, string note, string stay, string leave, bool room)
    {
        var (game, hud) = Boot();
        game.State = state;
        // The HUD refreshes once in the new state before the prompt is opened and picks its words.
        hud.Refresh();
        hud.OpenLeavePrompt();
        var p = hud.leavePrompt;
        // The flag has to agree with the wording: true for the waiting room, false during a ride.
        Assert.Equal((title, note, stay, leave, room), (p.Title!.Text, p.Note!.Text, p.CancelButton!.Text, p.ConfirmButton!.Text, hud.roomLeavePrompt));
    }
}
