/*
 * Plays the first-play lesson against a host whose state, clock, input and workshop facts are set
 * by hand; the lesson takes them in when Update or one of its event calls runs. Progress is a step
 * number: -1 not running, 0 the invitation, 1 steering, 2 the capture, 3 the wait for the
 * workshop, 4 the workshop, 5 merged. Act stands for the card's button, and its effect depends on
 * the step. Build comes first, since it decides whether the lesson waits for a quick round.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.screens;

/// <summary>The first-play lesson driven through the host double: no client, the workshop's facts and the ride's input set by the test.</summary>
public sealed class FirstPlayLessonHostTests : HudTest
{
    readonly TestScreenHost host = new() { State = OstrandState.Ready };
    readonly OstrandFirstPlayLesson lesson = new();
    readonly OstrandHud kit = new SceneObject("kit").AddComponent<OstrandHud>();

    /// <summary>
    /// Baseline facts: the workshop is open, a merge is on offer, no message is set and the other
    /// flags are off. Tests vary it through copies.
    /// </summary>
    static readonly WorkshopGuideFacts Merging = new(true, "같은 등급 두 대를 합치세요.", null, 0, WorkshopAction.Merge, false, false, false, "", false);

    void Build(GarageProgress? progress = null)
    {
        // The progress goes in before the lesson is built, because building reads it. By default a
        // profile exists, so the lesson does not wait for a quick round.
        host.Progress = progress ?? new GarageProgress { profileCreated = true };
        lesson.Attach(host);
        lesson.Build(kit, new UiElement());
    }

    bool Shown(UiElement? e) => e != null && e.ResolvedStyle.Display != DisplayStyle.None;

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_lesson_waits_for_the_first_quick_round_only_for_a_new_player_who_never_closed_it(bool profile, bool dismissed, bool waits)
    {
        if (dismissed) Assert.True(OstrandOnboarding.Dismiss());
        // The dismissal has to outlive this reset: the dismissed row still expects no waiting
        // after it.
        OstrandOnboarding.Reset();
        Build(new GarageProgress { profileCreated = profile });
        Assert.Equal((waits, -1), (lesson.AutoPending, lesson.Step));

        // A rebuild of the tree does not decide again, even when the player made a profile meanwhile.
        host.Progress!.profileCreated = !profile;
        lesson.Build(kit, new UiElement());
        Assert.Equal(waits, lesson.AutoPending);

        // A waiting lesson enters at step 1, past the invitation of step 0; one that was not
        // waiting stays at -1.
        lesson.QuickRoundStarted();
        Assert.Equal((waits ? 1 : -1, false), (lesson.Step, lesson.AutoPending));
    }

    [Fact]
    public void The_steps_go_from_home_through_steering_and_a_capture_into_the_workshop_and_end_stored()
    {
        Build();
        lesson.Start();
        Assert.Equal((0, 1, 1), (lesson.Step, host.QuickChecksCancelled, host.InputClears));
        Assert.Equal(new[] { OstrandViewIds.Help, OstrandViewIds.Settings }, host.Hidden);
        Assert.True(lesson.Displayed);
        Assert.Equal(("첫 달리기, 함께 해볼까요?", "달리며 배워보기"), (lesson.Title!.Text, lesson.Action!.Text));

        lesson.Act();
        Assert.Equal((1, 0), (host.StartRequests, lesson.Step)); // the round itself moves the lesson on
        lesson.QuickRoundStarted();
        host.State = OstrandState.Playing;

        // Steering counts only while a sheet does not hold the ride, and a long frame counts as a tenth of a second.
        host.Steering = new Vector2(1, 0);
        host.FrameSeconds = 1f;
        host.RaceOverlayVisible = true;
        for (int i = 0; i < 5; i++) lesson.Update();
        Assert.Equal(1, lesson.Step);
        host.RaceOverlayVisible = false;
        // With the cap, three updates add 0.3 seconds, which is not enough, and the two further
        // down make 0.5, which is. Uncapped, the first would add a whole second.
        for (int i = 0; i < 3; i++) lesson.Update();
        Assert.Equal(1, lesson.Step);
        Assert.Equal(("01  방향을 바꿔보세요", PickingMode.Ignore), (lesson.Title.Text, lesson.Card!.PickingMode));
        lesson.Update();
        lesson.Update();
        Assert.Equal(2, lesson.Step);

        // Step 2 covers both halves of a capture; having a trail switches its title to the way
        // home.
        host.RiderHasTrail = true;
        lesson.Update();
        Assert.Equal("02  내 땅으로 돌아오세요", lesson.Title.Text);
        lesson.Captured();
        lesson.Update();
        Assert.Equal(3, lesson.Step);
        Assert.False(lesson.Displayed); // the rest of the round is the player's own
        // While the round is still running the button opens nothing; it works once the state is
        // Ended.
        lesson.Act();
        Assert.Equal(0, host.RiddenWorkshopOpens);

        host.State = OstrandState.Ended;
        lesson.Update();
        Assert.Equal(("영역 확보 성공!", "합성장으로"), (lesson.Title.Text, lesson.Action.Text));
        // The facts go in before Act, because the title is checked with no Update in between.
        host.WorkshopGuide = Merging with { Open = false };
        lesson.Act();
        Assert.Equal((1, 4, true), (host.RiddenWorkshopOpens, lesson.Step, lesson.InWorkshop));
        Assert.Equal((Merging.Instruction, "자세히"), (lesson.Title.Text, lesson.Action.Text));

        host.WorkshopGuide = Merging with { Message = "합성 완료! 상급 라이더", MessageUntil = 5 };
        lesson.Merged();
        lesson.Update();
        Assert.Equal((5, "합성 완료! 상급 라이더", "완료"), (lesson.Step, lesson.Title.Text, lesson.Action.Text));
        // The merge message holds the title until its time is over: at 6, beyond MessageUntil at
        // 5, the fixed closing text takes over.
        host.Now = 6;
        lesson.Update();
        Assert.Equal("합성 성공! 준비 완료입니다", lesson.Title.Text);

        // The closing press takes the step back to -1 and must leave the stored file behind
        // without raising a notice.
        lesson.Act();
        Assert.Equal((-1, false), (lesson.Step, lesson.Displayed));
        Assert.True(File.Exists(OstrandOnboarding.StoragePath));
        Assert.Empty(host.Notices);
    }

    [Fact]
    public void Over_the_workshop_the_card_unfolds_into_the_guide_and_folds_back_to_its_strip()
    {
        Build();
        host.State = OstrandState.Garage;
        host.WorkshopGuide = Merging;
        // The step is set directly to skip the ride. Folded, the card ignores the pointer, so it
        // does not take presses meant for the workshop.
        lesson.Step = 4;
        lesson.Update();
        Assert.Equal((false, false, PickingMode.Ignore), (Shown(lesson.Copy), Shown(lesson.Skip), lesson.Element!.PickingMode));
        Assert.False(lesson.FoldGuide());

        // At step 4 the button toggles the guide instead of moving the lesson on; unfolding
        // interrupts the workshop once and makes the card take the pointer.
        lesson.Act();
        Assert.Equal((true, 1), (lesson.GuideExpanded, host.WorkshopInterrupts));
        Assert.Equal(("접기", "예상 결과를 확인하고 ‘두 대 합성’을 누르세요."), (lesson.Action!.Text, lesson.Copy!.Text));
        Assert.Equal((true, true, PickingMode.Position), (Shown(lesson.Copy), Shown(lesson.Skip), lesson.Element.PickingMode));

        Assert.True(lesson.FoldGuide());
        Assert.Equal((false, "자세히", PickingMode.Ignore), (lesson.GuideExpanded, lesson.Action.Text, lesson.Element.PickingMode));

        // A merge folds an unfolded guide as it ends the lesson.
        lesson.Act();
        lesson.Merged();
        Assert.Equal((5, false), (lesson.Step, lesson.GuideExpanded));

        // Out of the workshop nothing folds, and a merge elsewhere does not count.
        host.WorkshopGuide = default;
        lesson.Step = 4;
        // The guide is forced open so that the refusal below comes from the closed workshop, not
        // from a guide already folded.
        lesson.GuideExpanded = true;
        Assert.False(lesson.FoldGuide());
        lesson.Merged();
        Assert.Equal(4, lesson.Step);
    }

    /// <summary>
    /// For a merge, InventoryOpen picks the text. For buying or earning with QuickEnabled, the hint
    /// is the pair button when the inventory is open, the combinations when it is closed with
    /// recipes, and the warehouse when it is closed without. With QuickEnabled off the shortage
    /// text is shown, and ShowNext gets it even with all three flags on.
    /// </summary>
    [Theory]
    [InlineData(WorkshopAction.Merge, false, false, false, "예상 결과를 확인하고 ‘두 대 합성’을 누르세요.")]
    [InlineData(WorkshopAction.Merge, true, false, false, "‘두 대 합성’을 누르거나 보관함의 짝을 차례로 누르세요.")]
    [InlineData(WorkshopAction.Buy, true, true, false, "‘짝 찾기’를 누르면 이미 갖고 있는 같은 등급의 두 대를 찾을 수 있어요.")]
    [InlineData(WorkshopAction.EarnCoins, false, true, true, "‘가능한 조합’에서 보관함에 두 대 있는 등급을 고르세요.")]
    [InlineData(WorkshopAction.Buy, false, true, false, "아래 ‘창고’를 열고 보관함으로 꺼낼 라이더를 고르세요.")]
    [InlineData(WorkshopAction.Buy, false, false, true, "코인 부족")]
    [InlineData(WorkshopAction.ShowNext, true, true, true, "코인 부족")]
    public void The_guide_over_the_workshop_says_what_to_press_for_the_action_it_offers(WorkshopAction action, bool inventory, bool quick, bool recipes, string copy) =>
        Assert.Equal(copy, OstrandFirstPlayLesson.WorkshopCopy(Merging with { Action = action, InventoryOpen = inventory, QuickEnabled = quick, HasRecipes = recipes, Shortage = "코인 부족" }));

    [Theory]
    [InlineData(OstrandViewIds.Profile)]
    [InlineData(OstrandViewIds.RoomEntry)]
    [InlineData(OstrandViewIds.Settings)]
    [InlineData(OstrandViewIds.RaceMenu)]
    [InlineData(OstrandViewIds.LeavePrompt)]
    [InlineData(OstrandViewIds.ExitPrompt)]
    [InlineData(OstrandViewIds.Help)]
    [InlineData(OstrandViewIds.Warehouse)]
    [InlineData(OstrandViewIds.WorkshopClassPicker)]
    [InlineData(OstrandViewIds.GarageClassPicker)]
    [InlineData("shell")]
    [InlineData("exchange")]
    [InlineData("lobby")]
    public void The_card_gives_way_while_something_else_owns_the_screen_and_keeps_its_step(string what)
    {
        Build();
        host.State = OstrandState.Garage;
        host.WorkshopGuide = Merging;
        lesson.Step = 4;
        lesson.Update();
        // The card must be up first, or its absence below would prove nothing.
        Assert.True(lesson.Displayed);

        switch (what)
        {
            case "shell": host.ShellCovered = true; break;
            case "exchange": host.WorkshopGuide = Merging with { Exchanging = true }; break;
            case "lobby": host.State = OstrandState.RoomLobby; break;
            default: Assert.True(host.OpenView(what)); break;
        }
        lesson.Update();
        Assert.Equal((false, 4), (lesson.Displayed, lesson.Step));
    }

    [Fact]
    public void The_lesson_does_not_start_before_the_shell_is_built_or_during_a_ride()
    {
        Build();
        host.Ready = false;
        lesson.Start();
        // Ready is restored so that the ride alone refuses the second start. The zero count shows
        // that a refused start does not cancel the quick check either.
        host.Ready = true;
        host.State = OstrandState.Playing;
        lesson.Start();
        Assert.Equal((-1, 0, false), (lesson.Step, host.QuickChecksCancelled, lesson.Displayed));
    }
}
