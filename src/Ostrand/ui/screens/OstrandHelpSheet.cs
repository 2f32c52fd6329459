/*
 * Builds a sheet of riding rules inside an overlay, with a button that replays the lesson and one
 * that hides the sheet. Build creates the elements, and RefreshState then switches the replay
 * button and its note according to the game's state. Fit hands sizing to the settings sheet's
 * shared routine under the id "help".
 */
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>The how-to-ride sheet with the rules and the lesson replay.</summary>
public sealed class OstrandHelpSheet : OstrandView
{
    public override string SlotName => "help";

    public const string CopyText =
        "01  화면을 드래그해 방향을 바꿉니다. PC에서는 방향키도 사용할 수 있습니다.\n\n"
        + "02  내 땅 밖에서 고리를 그리고 내 땅으로 돌아오면 영역을 확보합니다.\n\n"
        + "03  상대의 진행선을 끊으면 상대가 탈락합니다. 내 선도 지켜주세요.\n\n"
        + "04  같은 캐릭터 2개를 합치면 다음 등급 1개가 됩니다.\n      Lv.5 두 개는 다음 배기량 Lv.1이 됩니다.";

    public UiElement? Sheet { get; private set; }
    public Label? GuideNote { get; private set; }
    public Button? GuideReplay { get; private set; }
    public Button? DoneButton { get; private set; }

    public override void Build(OstrandHud hud, UiElement root)
    {
        // The overlay comes first because the styling call below takes both Element and the sheet.
        Sheet = BuildSheetOverlay(root, "overlay hidden", "help-sheet");
        Sheet.Style.MaxHeight = Length.Percent(92);
        hud.StyleHelpOverlay(Element, Sheet);
        hud.L("HOW TO RIDE", "eyebrow", Sheet);
        hud.L("내 선을 지키며 땅을 넓혀요", "sheet-title", Sheet);
        var group = OstrandHud.E("", Sheet, false);
        // Shrinking with a minimum height of zero lets the rules give way when the sheet reaches
        // its 92 percent cap.
        group.Style.FlexShrink = 1;
        group.Style.MinHeight = 0;
        hud.L("", "muted help-items", group);
        hud.L(CopyText, "help-copy", group);
        hud.L("", "muted help-footer", group);
        GuideNote = hud.L("경기를 마친 뒤 안내를 시작할 수 있습니다.", "muted", Sheet);
        GuideNote.Name = "help-guide-note";
        GuideReplay = hud.B("직접 해보는 안내", "secondary", Sheet, hud.StartOnboarding);
        GuideReplay.Name = "help-guide-replay";
        DoneButton = hud.B("알겠습니다", "primary", Sheet, Hide);
    }

    public override void Release()
    {
        base.Release();
        Sheet = null;
        GuideNote = null;
        GuideReplay = DoneButton = null;
    }

    /// <summary>While riding the replay waits for the round's end and its note says so.</summary>
    public void RefreshState(OstrandHud hud)
    {
        // Without a game the state counts as Ready, so the replay stays enabled and the note is
        // hidden.
        bool riding = (hud.Game?.State ?? OstrandState.Ready) == OstrandState.Playing;
        GuideReplay?.SetEnabled(!riding);
        OstrandHud.Visible(GuideNote, riding);
        if (GuideNote != null) GuideNote.Style.Color = OstrandHud.Ink;
    }

    public override void Fit(OstrandHud hud, float width, float height, bool portrait)
        => OstrandSettingsSheet.FitWhenShown(hud, Sheet, "help", width, height);
}
