using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The first-play lesson card that walks a new player from home into a round and the workshop:
/// its elements, its texts per step and where the player is, its layout, and the lesson's run
/// state: the step, the automatic start, the steering time and the guide's fold over the workshop.
/// The state outlives a rebuild of the tree.
/// </summary>
public sealed partial class OstrandFirstPlayLesson : OstrandView
{
    public override string SlotName => "onboarding";

    internal UiElement? Card { get; private set; }
    internal Label? Progress { get; private set; }
    internal Label? Title { get; private set; }
    internal Label? Copy { get; private set; }
    internal UiElement? Actions { get; private set; }
    internal Button? Action { get; private set; }
    internal Button? Skip { get; private set; }

    /// <summary>The lesson's step, 0 to 5; -1 while it is not running.</summary>
    public int Step { get; set; } = -1;
    /// <summary>The lesson starts with the next quick round: a new player who has not dismissed it.</summary>
    public bool AutoPending { get; set; }
    /// <summary>The automatic start was decided, once per run.</summary>
    public bool AutoChecked { get; set; }
    /// <summary>Unscaled seconds the player has steered in the steering step.</summary>
    public float Steering { get; set; }
    /// <summary>The game state the steering time was counted in.</summary>
    public OstrandState SeenState { get; set; }
    /// <summary>The card over the workshop is unfolded into the whole guide.</summary>
    public bool GuideExpanded { get; set; }

    /// <summary>The shell as the kit the card is made and placed with.</summary>
    OstrandHud? kit;
    IOstrandScreenHost? host;

    public override void Build(OstrandHud hud, UiElement root)
    {
        kit = hud;
        host = Host ?? hud;
        StartOfTree();
        Element = OstrandHud.E("onboarding", root, false);
        Element.Name = "first-play-guide";
        Stretch(Element);
        Element.PickingMode = PickingMode.Ignore;

        var card = Card = OstrandHud.E("onboarding-card", Element, true);
        card.Name = "guide-card";
        card.Style.Position = Position.Absolute;
        card.Style.BackgroundColor = OstrandArt.C("FBFAFF");
        OstrandHud.Border(card, 3, Color.White);
        OstrandHud.Round(card, 24);
        OstrandHud.Pad(card, 16);

        Progress = Text(hud, card, "", 12, "008FAD");
        Title = Text(hud, card, "guide-title", 22, "193C69");
        Title.Style.FontStyle = FontStyle.Bold;
        Copy = Text(hud, card, "", 15, "42658D");
        Copy.Style.WhiteSpace = WhiteSpace.Normal;
        Copy.Style.MarginTop = 5;

        var actions = Actions = OstrandHud.E("guide-actions", card, true);
        actions.Style.FlexDirection = FlexDirection.Row;
        actions.Style.MarginTop = 8;
        Action = hud.B("", "primary guide-button", actions, Act);
        Action.Name = "guide-action";
        Skip = hud.B("안내 그만 보기", "secondary guide-button", actions, Dismiss);
        Skip.Name = "guide-skip";
        Hide();
    }

    static Label Text(OstrandHud hud, UiElement parent, string name, float size, string colour)
    {
        var label = hud.L("", "", parent);
        if (name.Length > 0) label.Name = name;
        label.Style.FontSize = size;
        label.Style.Color = OstrandArt.C(colour);
        return label;
    }

    public override void Fit(OstrandHud hud, float width, float height, bool portrait) => Place(hud, width, height);

    public override void Release()
    {
        base.Release();
        Card = Actions = null;
        Progress = Title = Copy = null;
        Action = Skip = null;
    }

    static readonly string[] ProgressTexts =
        ["FIRST RIDE", "직접 해보기  1 / 4", "직접 해보기  2 / 4", "직접 해보기  3 / 4", "직접 해보기  4 / 4", "COMPLETE"];

    /// <summary>The card's progress line for a step from 0 to 5.</summary>
    public static string ProgressText(int step) => ProgressTexts[Math.Clamp(step, 0, 5)];

    /// <summary>Title, copy and action text of a step outside the workshop; an empty action hides the button.</summary>
    public static (string Title, string Copy, string Action) Texts(int step, bool playing, bool hasTrail) => step switch
    {
        0 => ("첫 달리기, 함께 해볼까요?", "방향을 바꾸고 내 땅을 넓힌 뒤, 같은 캐릭터 두 개를 합쳐보세요. 언제든 안내를 닫을 수 있습니다.", "달리며 배워보기"),
        1 when playing => ("01  방향을 바꿔보세요", "화면을 드래그해 방향을 바꾸세요.", ""),
        1 => ("01  달리기를 시작하세요", "안내는 실제 경기에서 진행됩니다. 준비되면 다시 출발하세요.", "출발하기"),
        2 when playing && !hasTrail => ("02  내 땅 밖으로 나가보세요", "내 색깔의 영역 밖으로 나가 작은 고리를 그려보세요. 상대가 내 선을 끊으면 탈락합니다.", ""),
        2 when playing => ("02  내 땅으로 돌아오세요", "그린 선을 끊기지 않게 지키며 내 땅으로 돌아오면, 둘러싼 영역이 내 땅이 됩니다.", ""),
        2 => ("다시 도전해도 괜찮아요", "이번 경기에서 영역을 넓히지 못했다면 안내를 이어서 도전할 수 있습니다.", "다시 달리기"),
        3 when playing => ("영역 확보 성공!", "경기가 끝나면 합성장에서 내 라이더를 확인해 보세요.", ""),
        3 => ("영역 확보 성공!", "합성장에서 내 라이더와 준비된 재료를 확인해 보세요.", "합성장으로"),
        4 => ("합성장에서 재료를 확인하세요.", "경기를 마친 뒤 합성장에서 안내를 이어갈 수 있습니다.", playing ? "" : "합성장 열기"),
        _ => ("합성 성공! 준비 완료입니다", "방향 바꾸기 · 영역 확보 · 두 개 합성을 익혔습니다. 플레이 방법에서 언제든 이 안내를 다시 볼 수 있습니다.", ""),
    };
}
