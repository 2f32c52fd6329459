using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>The first-play lesson's steps: where it starts, what moves it on, when it shows and how its card sits.</summary>
public sealed partial class OstrandHud
{
    public const string DismissNotSaved = "이번 실행에서는 안내를 닫았습니다. 안내 설정을 저장하지 못했습니다.";
    const float LessonSteerSeconds = 0.4f;

    internal int lessonStep { get => lesson.Step; set => lesson.Step = value; }
    internal bool lessonAutoPending { get => lesson.AutoPending; set => lesson.AutoPending = value; }
    internal bool lessonAutoChecked { get => lesson.AutoChecked; set => lesson.AutoChecked = value; }
    internal float lessonSteering { get => lesson.Steering; set => lesson.Steering = value; }
    internal OstrandState lessonState { get => lesson.SeenState; set => lesson.SeenState = value; }
    internal bool forgeGuideExpanded { get => lesson.GuideExpanded; set => lesson.GuideExpanded = value; }

    public bool OnboardingVisible => lesson.Displayed;
    public int OnboardingStep => lessonStep;
    internal bool WorkshopLesson => FusionVisible && lessonStep is 4 or 5;

    /// <summary>Part of the interface's build: the stored dismissal, the automatic start decided once, the card hidden.</summary>
    void BuildOnboarding(UiElement parent)
    {
        OstrandOnboarding.Reload();
        if (!lessonAutoChecked)
        {
            lessonAutoChecked = true;
            lessonAutoPending = Game?.Progress is { profileCreated: false } && !OstrandOnboarding.Dismissed;
        }
        lesson.Build(this, parent);
        lessonStep = -1;
        lesson.Hide();
    }

    /// <summary>Starts the lesson from its beginning (the help sheet's replay); not before the build or while riding.</summary>
    public void StartOnboarding()
    {
        if (!ready || GameState == OstrandState.Playing) return;
        Game?.CancelQuickCheck();
        lessonAutoPending = false;
        forgeGuideExpanded = false;
        help.Hide();
        settings.Hide();
        ClearInput();
        lessonSteering = 0;
        lessonStep = 0;
        UpdateOnboarding();
    }

    /// <summary>The card's button: into a round, into the workshop, folding the card there, or done.</summary>
    public void OnboardingAction()
    {
        bool playing = GameState == OstrandState.Playing;
        switch (lessonStep)
        {
            case 0 or 1 or 2:
                if (!playing) RequestStart();
                break;
            case 3:
                if (playing) break;
                OpenLessonWorkshop();
                lessonStep = 4;
                break;
            case 4:
                if (FusionVisible)
                {
                    InterruptWorkshopInput();
                    forgeGuideExpanded = !forgeGuideExpanded;
                }
                else if (!playing) OpenLessonWorkshop();
                break;
            case 5:
                DismissOnboarding();
                break;
        }
        UpdateOnboarding();
    }

    void OpenLessonWorkshop()
    {
        var game = Game;
        if (game?.Progress == null) return;
        game.OpenGarage();
        Refresh();
        selected = game.Progress.equipped;
        OpenFusion();
    }

    /// <summary>Closes the lesson for good on this device; when that cannot be stored, only for this run.</summary>
    public void DismissOnboarding()
    {
        Game?.CancelQuickCheck();
        lessonAutoPending = false;
        lessonStep = -1;
        forgeGuideExpanded = false;
        lesson.Hide();
        ClearInput();
        if (!OstrandOnboarding.Dismiss()) Game?.Notify(DismissNotSaved);
    }

    /// <summary>The player's capture gained cells: in a round the capture step is done.</summary>
    public void OnboardingCapture()
    {
        if (lessonStep == 2 && GameState == OstrandState.Playing) lessonStep = 3;
    }

    /// <summary>A merge in the displayed workshop completes the lesson.</summary>
    public void OnboardingMerge()
    {
        if (lessonStep != 4 || !FusionVisible) return;
        forgeGuideExpanded = false;
        lessonStep = 5;
    }

    bool LessonBlocked(OstrandState state) =>
        (state == OstrandState.Playing && lessonStep is not (1 or 2))
        || state == OstrandState.RoomLobby
        || Scene.FindFirst<OstrandStartupIntro>(includeInactive: true) != null
        || profile.Displayed || roomEntry.Displayed || settings.Displayed || raceMenu.Displayed
        || leavePrompt.Displayed || exitPrompt.Displayed || help.Displayed || CaptureMode
        || warehouse.Displayed || (FusionVisible && warehouseSwapTier >= 0) || classPicker.Displayed;

    /// <summary>Every frame: moves the steering step on, decides whether the card shows, and writes it.</summary>
    public void UpdateOnboarding()
    {
        var element = lesson.Element;
        if (element == null || lesson.Card == null) return;
        var state = GameState;
        if (lessonStep < 0 || (state == OstrandState.Ready && lessonStep != 0)
            || (state != OstrandState.Ready && Game is { OnlineSelected: true }))
        {
            lesson.Hide();
            return;
        }
        if (state != lessonState)
        {
            lessonSteering = 0;
            lessonState = state;
        }
        bool playing = state == OstrandState.Playing;
        if (lessonStep == 1 && playing && !RaceOverlayVisible && Steering.LengthSquared() > 0.01f)
        {
            lessonSteering += MathF.Min(Time.UnscaledDeltaTime, 0.1f);
            if (lessonSteering >= LessonSteerSeconds) lessonStep = 2;
        }

        if (LessonBlocked(state))
        {
            lesson.Hide();
            return;
        }
        lesson.Show();
        element.BringToFront();

        bool expanded = WorkshopLesson && forgeGuideExpanded;
        element.PickingMode = expanded ? PickingMode.Position : PickingMode.Ignore;
        element.Style.BackgroundColor = expanded ? new Color(0.1f, 0.14f, 0.34f, 0.62f) : Color.Clear;
        lesson.Card.PickingMode = playing ? PickingMode.Ignore : PickingMode.Position;

        string title, copy, action;
        if (lessonStep == 4 && FusionVisible)
        {
            title = workGuideInstruction;
            copy = WorkshopLessonCopy();
            action = forgeGuideExpanded ? "접기" : "자세히";
        }
        else
        {
            bool trail = Game?.Player is { Trail.Count: > 0 };
            (title, copy, action) = OstrandFirstPlayLesson.Texts(lessonStep, playing, trail);
            if (lessonStep == 5) action = FusionVisible ? "완료" : "직접 즐기기";
        }
        bool folded = WorkshopLesson && !forgeGuideExpanded;
        if (folded && workMessage != null && Time.UnscaledTime < workMessageUntil) title = workMessage;

        lesson.Progress!.Text = OstrandFirstPlayLesson.ProgressText(lessonStep);
        if (lesson.Title!.Text != title) lesson.Title.Text = title;
        if (lesson.Copy!.Text != copy) lesson.Copy.Text = copy;
        if (lesson.Action!.Text != action) lesson.Action.Text = action;
        Visible(lesson.Copy, !folded);
        Visible(lesson.Action, action.Length > 0);
        Visible(lesson.Skip, !folded && lessonStep != 5);

        if (root != null && root.Layout.Width >= 1 && root.Layout.Height >= 1)
        {
            lesson.Copy.Style.Color = Ink;
            FitLesson(root.Layout.Width, root.Layout.Height);
        }
    }

    string WorkshopLessonCopy()
    {
        var a = displayedWorkshopAction;
        if (a == WorkshopAction.Merge)
            return forgeInventoryOpen ? "‘두 대 합성’을 누르거나 보관함의 짝을 차례로 누르세요." : "예상 결과를 확인하고 ‘두 대 합성’을 누르세요.";
        if (a is WorkshopAction.Buy or WorkshopAction.EarnCoins && workshop.workQuick is { EnabledSelf: true })
        {
            if (forgeInventoryOpen) return "‘짝 찾기’를 누르면 이미 갖고 있는 같은 등급의 두 대를 찾을 수 있어요.";
            return previewRecipes.Count > 0 ? "‘가능한 조합’에서 보관함에 두 대 있는 등급을 고르세요." : "아래 ‘창고’를 열고 보관함으로 꺼낼 라이더를 고르세요.";
        }
        return workshop.workShortage?.Text ?? "";
    }

    /// <summary>Lays out the card for a root of <paramref name="w"/> by <paramref name="h"/> units.</summary>
    public void FitLesson(float w, float h)
    {
        var card = lesson.Card;
        if (card == null || !lesson.Displayed || w < 1 || h < 1) return;
        Visible(lesson.Progress, false);
        var title = lesson.Title!;
        var copy = lesson.Copy!;
        var actions = lesson.Actions!;
        var action = lesson.Action!;
        var skip = lesson.Skip!;

        if (WorkshopLesson && !forgeGuideExpanded)
        {
            float stripWidth = w - 2 * UiUnits(7);
            FitBox(card, UiUnits(7), UiUnits(7) + UiUnits(38), stripWidth, UiUnits(27));
            card.Style.SetPaddings(0);
            FitText(title, 2 * UiUnits(4), 0, stripWidth - UiUnits(67) - 4 * UiUnits(4), UiUnits(27), UiUnits(14), false);
            FitBox(actions, stripWidth - UiUnits(67) - UiUnits(4), 0, UiUnits(67), UiUnits(27));
            ForgeControl(action, 0, 0, UiUnits(67), UiUnits(27), UiUnits(12.5f));
            return;
        }

        bool playing = GameState == OstrandState.Playing;
        float f = MathF.Min(w - 2 * UiUnits(8), playing ? UiUnits(340) : UiUnits(560));
        float left = playing ? UiUnits(8) : (w - f) / 2;
        float inner = f - 2 * UiUnits(10);
        float t = FitTextHeight(title, inner, UiUnits(20));
        float p = FitTextHeight(copy, inner, UiUnits(16));
        float body = 2 * UiUnits(5) + UiUnits(10) + t + p;
        float g = UiUnits(10) + UiUnits(52) + body;

        float top = WorkshopLesson ? (h - g) / 2 : h - g - UiUnits(8);
        if (GameState == OstrandState.Ready)
        {
            float above = MathF.Min(TopOf(root?.Q(className: "home-current")), TopOf(root?.Q(className: "home-launch")));
            top = MathF.Max(navBottom, above - g - UiUnits(8));
        }
        else if (playing && raceHud.ThumbBoost is { } boost && boost.ResolvedStyle.Display != DisplayStyle.None
            && f + UiUnits(8) > boost.Layout.X)
            top = MathF.Min(top, boost.Layout.Y - g - UiUnits(5));
        top = MathF.Max(top, UiUnits(8));

        FitBox(card, left, top, f, g);
        card.Style.SetPaddings(0);
        FitText(title, UiUnits(10), UiUnits(10), inner, t, UiUnits(20), true);
        FitText(copy, UiUnits(10), UiUnits(5) + UiUnits(10) + t, inner, p, UiUnits(16), true);
        FitBox(actions, UiUnits(10), body, inner, UiUnits(52));
        bool both = action.ResolvedStyle.Display != DisplayStyle.None && skip.ResolvedStyle.Display != DisplayStyle.None;
        if (both)
        {
            float half = (inner - UiUnits(5)) / 2;
            FitButton(action, 0, 0, half, UiUnits(52), UiUnits(16), true);
            FitButton(skip, UiUnits(5) + half, 0, half, UiUnits(52), UiUnits(16), true);
        }
        else
        {
            float one = MathF.Min(inner, UiUnits(164));
            FitButton(action, 0, 0, one, UiUnits(52), UiUnits(16), true);
            FitButton(skip, 0, 0, one, UiUnits(52), UiUnits(16), true);
        }
    }

    // An element's top in the root's units; a missing or unlaid element puts no limit.
    static float TopOf(UiElement? e) => e != null && !float.IsNaN(e.WorldBound.Y) ? e.WorldBound.Y : float.PositiveInfinity;
}
