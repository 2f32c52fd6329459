using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>The lesson's steps: where it starts, what moves it on, when it shows and how its card sits.</summary>
public sealed partial class OstrandFirstPlayLesson
{
    public const string DismissNotSaved = "이번 실행에서는 안내를 닫았습니다. 안내 설정을 저장하지 못했습니다.";
    const float SteerSeconds = 0.4f;

    // The views the card gives way to; the workshop's own parts are checked with its facts.
    static readonly string[] CoveringViews =
    [
        OstrandViewIds.Profile, OstrandViewIds.RoomEntry, OstrandViewIds.Settings, OstrandViewIds.RaceMenu,
        OstrandViewIds.LeavePrompt, OstrandViewIds.ExitPrompt, OstrandViewIds.Help, OstrandViewIds.Warehouse,
        OstrandViewIds.WorkshopClassPicker, OstrandViewIds.GarageClassPicker,
    ];

    /// <summary>The card sits over the displayed workshop: its merge steps.</summary>
    public bool InWorkshop => host?.WorkshopGuide.Open == true && Step is 4 or 5;

    /// <summary>The build's part: the stored dismissal read, the automatic start decided once a run, the lesson not running.</summary>
    void StartOfTree()
    {
        OstrandOnboarding.Reload();
        if (!AutoChecked)
        {
            AutoChecked = true;
            AutoPending = host?.Progress is { profileCreated: false } && !OstrandOnboarding.Dismissed;
        }
        Step = -1;
    }

    /// <summary>Starts the lesson from its beginning (the help sheet's replay); not before the build or while riding.</summary>
    public void Start()
    {
        var h = host;
        if (h == null || !h.Ready || h.State == OstrandState.Playing) return;
        h.CancelQuickCheck();
        AutoPending = false;
        GuideExpanded = false;
        h.HideView(OstrandViewIds.Help);
        h.HideView(OstrandViewIds.Settings);
        h.ClearInput();
        Steering = 0;
        Step = 0;
        Update();
    }

    /// <summary>A quick round began: a lesson that waits for it (or stands at its beginning) goes to steering.</summary>
    public void QuickRoundStarted()
    {
        if (!AutoPending && Step != 0) return;
        AutoPending = false;
        Steering = 0;
        Step = 1;
    }

    /// <summary>The card's button: into a round, into the workshop, folding the card there, or done.</summary>
    public void Act()
    {
        var h = host;
        if (h == null) return;
        bool playing = h.State == OstrandState.Playing;
        switch (Step)
        {
            case 0 or 1 or 2:
                if (!playing) h.RequestStart();
                break;
            case 3:
                if (playing) break;
                h.OpenRiddenWorkshop();
                Step = 4;
                break;
            case 4:
                if (h.WorkshopGuide.Open)
                {
                    h.InterruptWorkshopInput();
                    GuideExpanded = !GuideExpanded;
                }
                else if (!playing) h.OpenRiddenWorkshop();
                break;
            case 5:
                Dismiss();
                break;
        }
        Update();
    }

    /// <summary>Closes the lesson for good on this device; when that cannot be stored, only for this run.</summary>
    public void Dismiss()
    {
        host?.CancelQuickCheck();
        AutoPending = false;
        Step = -1;
        GuideExpanded = false;
        Hide();
        host?.ClearInput();
        if (!OstrandOnboarding.Dismiss()) host?.ShowNotice(DismissNotSaved);
    }

    /// <summary>The player's capture gained cells: in a round the capture step is done.</summary>
    public void Captured()
    {
        if (Step == 2 && host?.State == OstrandState.Playing) Step = 3;
    }

    /// <summary>A merge in the displayed workshop completes the lesson.</summary>
    public void Merged()
    {
        if (Step != 4 || host?.WorkshopGuide.Open != true) return;
        GuideExpanded = false;
        Step = 5;
    }

    /// <summary>The guide over the workshop folds back to its strip; false when it was not unfolded there.</summary>
    public bool FoldGuide()
    {
        if (host?.WorkshopGuide.Open != true || Step is not (4 or 5) || !GuideExpanded) return false;
        GuideExpanded = false;
        Update();
        return true;
    }

    bool Blocked(IOstrandScreenHost h, OstrandState state, in WorkshopGuideFacts work)
    {
        if ((state == OstrandState.Playing && Step is not (1 or 2)) || state == OstrandState.RoomLobby || h.ShellCovered) return true;
        if (work.Open && work.Exchanging) return true;
        foreach (var id in CoveringViews)
            if (h.IsViewOpen(id)) return true;
        return false;
    }

    /// <summary>Every frame: moves the steering step on, decides whether the card shows, and writes it.</summary>
    public void Update()
    {
        var h = host;
        var element = Element;
        if (h == null || element == null || Card == null) return;
        var state = h.State;
        if (Step < 0 || (state == OstrandState.Ready && Step != 0) || (state != OstrandState.Ready && h.OnlineSelected))
        {
            Hide();
            return;
        }
        if (state != SeenState)
        {
            Steering = 0;
            SeenState = state;
        }
        bool playing = state == OstrandState.Playing;
        if (Step == 1 && playing && !h.RaceOverlayVisible && h.Steering.LengthSquared() > 0.01f)
        {
            Steering += MathF.Min(h.FrameSeconds, 0.1f);
            if (Steering >= SteerSeconds) Step = 2;
        }

        var work = h.WorkshopGuide;
        if (Blocked(h, state, work))
        {
            Hide();
            return;
        }
        Show();
        element.BringToFront();

        bool inWorkshop = work.Open && Step is 4 or 5;
        bool expanded = inWorkshop && GuideExpanded;
        element.PickingMode = expanded ? PickingMode.Position : PickingMode.Ignore;
        element.Style.BackgroundColor = expanded ? new Color(0.1f, 0.14f, 0.34f, 0.62f) : Color.Clear;
        Card.PickingMode = playing ? PickingMode.Ignore : PickingMode.Position;

        string title, copy, action;
        if (Step == 4 && work.Open)
        {
            title = work.Instruction;
            copy = WorkshopCopy(work);
            action = GuideExpanded ? "접기" : "자세히";
        }
        else
        {
            (title, copy, action) = Texts(Step, playing, h.RiderHasTrail);
            if (Step == 5) action = work.Open ? "완료" : "직접 즐기기";
        }
        bool folded = inWorkshop && !GuideExpanded;
        if (folded && work.Message != null && h.Now < work.MessageUntil) title = work.Message;

        Progress!.Text = ProgressText(Step);
        if (Title!.Text != title) Title.Text = title;
        if (Copy!.Text != copy) Copy.Text = copy;
        if (Action!.Text != action) Action.Text = action;
        OstrandHud.Visible(Copy, !folded);
        OstrandHud.Visible(Action, action.Length > 0);
        OstrandHud.Visible(Skip, !folded && Step != 5);

        var root = kit?.root;
        if (root != null && root.Layout.Width >= 1 && root.Layout.Height >= 1)
        {
            Copy.Style.Color = OstrandHud.Ink;
            Place(kit!, root.Layout.Width, root.Layout.Height);
        }
    }

    /// <summary>The card's copy over the workshop's merge step: what to press next for the action it offers.</summary>
    public static string WorkshopCopy(in WorkshopGuideFacts work)
    {
        var a = work.Action;
        if (a == WorkshopAction.Merge)
            return work.InventoryOpen ? "‘두 대 합성’을 누르거나 보관함의 짝을 차례로 누르세요." : "예상 결과를 확인하고 ‘두 대 합성’을 누르세요.";
        if (a is WorkshopAction.Buy or WorkshopAction.EarnCoins && work.QuickEnabled)
        {
            if (work.InventoryOpen) return "‘짝 찾기’를 누르면 이미 갖고 있는 같은 등급의 두 대를 찾을 수 있어요.";
            return work.HasRecipes ? "‘가능한 조합’에서 보관함에 두 대 있는 등급을 고르세요." : "아래 ‘창고’를 열고 보관함으로 꺼낼 라이더를 고르세요.";
        }
        return work.Shortage;
    }

    /// <summary>Lays out the card for a root of <paramref name="w"/> by <paramref name="h"/> units.</summary>
    internal void Place(OstrandHud hud, float w, float h)
    {
        var card = Card;
        if (card == null || !Displayed || w < 1 || h < 1) return;
        OstrandHud.Visible(Progress, false);
        var title = Title!;
        var copy = Copy!;
        var actions = Actions!;
        var action = Action!;
        var skip = Skip!;
        float U(float size) => hud.UiUnits(size);
        bool inWorkshop = InWorkshop;

        if (inWorkshop && !GuideExpanded)
        {
            float stripWidth = w - 2 * U(7);
            OstrandHud.FitBox(card, U(7), U(7) + U(38), stripWidth, U(27));
            card.Style.SetPaddings(0);
            hud.FitText(title, 2 * U(4), 0, stripWidth - U(67) - 4 * U(4), U(27), U(14), false);
            OstrandHud.FitBox(actions, stripWidth - U(67) - U(4), 0, U(67), U(27));
            hud.ForgeControl(action, 0, 0, U(67), U(27), U(12.5f));
            return;
        }

        var state = host?.State ?? OstrandState.Ready;
        bool playing = state == OstrandState.Playing;
        float f = MathF.Min(w - 2 * U(8), playing ? U(340) : U(560));
        float left = playing ? U(8) : (w - f) / 2;
        float inner = f - 2 * U(10);
        float t = hud.FitTextHeight(title, inner, U(20));
        float p = hud.FitTextHeight(copy, inner, U(16));
        float body = 2 * U(5) + U(10) + t + p;
        float g = U(10) + U(52) + body;

        float top = inWorkshop ? (h - g) / 2 : h - g - U(8);
        if (state == OstrandState.Ready)
        {
            float above = MathF.Min(TopOf(hud.root?.Q(className: "home-current")), TopOf(hud.root?.Q(className: "home-launch")));
            top = MathF.Max(hud.navBottom, above - g - U(8));
        }
        else if (playing && hud.raceHud.ThumbBoost is { } boost && boost.ResolvedStyle.Display != DisplayStyle.None
            && f + U(8) > boost.Layout.X)
            top = MathF.Min(top, boost.Layout.Y - g - U(5));
        top = MathF.Max(top, U(8));

        OstrandHud.FitBox(card, left, top, f, g);
        card.Style.SetPaddings(0);
        hud.FitText(title, U(10), U(10), inner, t, U(20), true);
        hud.FitText(copy, U(10), U(5) + U(10) + t, inner, p, U(16), true);
        OstrandHud.FitBox(actions, U(10), body, inner, U(52));
        bool both = action.ResolvedStyle.Display != DisplayStyle.None && skip.ResolvedStyle.Display != DisplayStyle.None;
        if (both)
        {
            float half = (inner - U(5)) / 2;
            hud.FitButton(action, 0, 0, half, U(52), U(16), true);
            hud.FitButton(skip, U(5) + half, 0, half, U(52), U(16), true);
        }
        else
        {
            float one = MathF.Min(inner, U(164));
            hud.FitButton(action, 0, 0, one, U(52), U(16), true);
            hud.FitButton(skip, 0, 0, one, U(52), U(16), true);
        }
    }

    // An element's top in the root's units; a missing or unlaid element puts no limit.
    static float TopOf(UiElement? e) => e != null && !float.IsNaN(e.WorldBound.Y) ? e.WorldBound.Y : float.PositiveInfinity;
}
