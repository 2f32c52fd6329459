/*
 * Plays the first-play lesson through the HUD and checks the card's texts, buttons, visibility and
 * step number against the state of the game. A test first puts any saved record or fake server in
 * place, then calls Start, which boots a game into the shared fields. From there Frame moves the
 * game and the panel's layout on together, Tap sends pointer events to a button, and AssertCard
 * compares the card with what that step should show. Some tests set the lesson's step directly to
 * reach a late situation without riding a round.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.core;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.screens;

/// <summary>The first-play lesson on the headless host, driven by keys and pointer taps on the interface.</summary>
public sealed class FirstPlayLessonTests : HudTest
{
    /// <summary>
    /// These three fields are null until Start fills them. A second Start in the same test replaces
    /// them, so references taken from the earlier boot go stale.
    /// </summary>
    OstrandGame game = null!;
    OstrandHud hud = null!;
    UiPanel panel = null!;

    /// <summary>
    /// The size is set before the boot so that the first layout already uses 1280 by 720, and the
    /// closing Frame gives the tests a laid-out panel to read.
    /// </summary>
    void Start()
    {
        Screen.SetSize(1280, 720);
        (game, hud) = Boot();
        panel = hud.document!.Panel!;
        Frame();
    }

    void Frame()
    {
        // The guard's check and probe finish outside the frame loop, so the frame waits for them
        // for up to two seconds of real time. A missing task counts as finished, and a timeout is
        // not reported: the frame simply runs.
        SpinWait.SpinUntil(() => game.QuickGuard.check is not { IsDone: false } && game.QuickGuard.probe is not { IsDone: false }, 2000);
        Frames(1);
        // Lays the panel out after the frame, so bounds and resolved styles read next include what
        // the frame changed.
        panel.Update();
    }

    /// <summary>A pointer press and release at the button's centre, a frame later, as a finger taps it.</summary>
    void Tap(Button? button)
    {
        Assert.NotNull(button);
        // Brings the layout up to date before the bounds are read; a button shown by the previous
        // step could otherwise still have its old box.
        Frame();
        var b = button.WorldBound;
        Assert.True(b.Width > 1 && b.Height > 1 && button.ResolvedStyle.Display != DisplayStyle.None, button + " is not on screen");
        // The centre of the box in panel coordinates: a button at X 100 that is 60 wide is pressed
        // at X 130.
        var at = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        panel.PointerDownAt(0, at);
        panel.PointerUpAt(0, at);
        Frame();
    }

    /// <summary>
    /// Read from the HUD on each use, so it follows a HUD replaced by a second Start.
    /// </summary>
    OstrandFirstPlayLesson Card => hud.lesson;

    /// <summary>
    /// A null copy or action means that element must be hidden, and its text is then not compared.
    /// The skip flag states whether the skip button must show.
    /// </summary>
    void AssertCard(string title, string? copy, string? action, bool skip)
    {
        Assert.True(hud.OnboardingVisible, "the lesson card is hidden");
        Assert.Equal(title, Card.Title!.Text);
        Assert.Equal(copy != null, Card.Copy!.ResolvedStyle.Display != DisplayStyle.None);
        if (copy != null) Assert.Equal(copy, Card.Copy.Text);
        Assert.Equal(action != null, Card.Action!.ResolvedStyle.Display != DisplayStyle.None);
        if (action != null) Assert.Equal(action, Card.Action.Text);
        Assert.Equal(skip, Card.Skip!.ResolvedStyle.Display != DisplayStyle.None);
    }

    [Fact]
    public void A_new_player_is_walked_through_steering_a_capture_the_workshop_and_a_merge_and_the_end_is_stored()
    {
        using var server = new FakeGameServer(Clock);
        Start();
        // Before the first round the lesson is only pending: it waits for play to begin and shows
        // no card over the home screen.
        Assert.True(hud.lesson.AutoPending);
        Assert.False(hud.OnboardingVisible);

        // The first quick round goes through the profile sheet of a fresh folder.
        Tap(hud.homeScreen.QuickPlayButton);
        Assert.True(hud.ProfileVisible);
        hud.profile.NameField!.Value = "라이더";
        Tap(hud.profile.SaveButton);
        for (int i = 0; i < 10 && game.State != OstrandState.Playing; i++) Frame();
        Assert.Equal(OstrandState.Playing, game.State);
        Assert.Equal(1, hud.OnboardingStep);
        Assert.False(hud.lesson.AutoPending);
        AssertCard("01  방향을 바꿔보세요", "화면을 드래그해 방향을 바꾸세요.", null, true);
        Assert.Equal(PickingMode.Ignore, Card.Card!.PickingMode); // a touch on the card steers

        // 0.4 s of steering.
        Input.Press(Key.D);
        // The key stays down through the loop, which gives up after 60 frames so that a step that
        // never advances fails the next assertion instead of hanging.
        for (int i = 0; i < 60 && hud.OnboardingStep == 1; i++) Frame();
        Assert.Equal(2, hud.OnboardingStep);

        // Out of the own land and back: the same loop as a person would ride it.
        var titles = new HashSet<string>();
        double start = Clock.Now;
        // D is still down from the steering step, so the record of the held key must begin with
        // it.
        Key held = Key.D;
        // Ends when the lesson advances, when the round stops, or after 60 seconds of the test
        // clock; the assertions after the loop tell these apart.
        while (hud.OnboardingStep == 2 && game.State == OstrandState.Playing && Clock.Now < start + 60)
        {
            double t = (Clock.Now - start) % 12.0;
            // One lap takes 12 seconds: D for 3.5, W for 2.5, A for 3.5 and S for 2.5, so opposite
            // sides last equally long and the path closes. At 7 seconds the key is A; at 13
            // seconds t is 1 and it is D again.
            Key steer = t < 3.5 ? Key.D : t < 6 ? Key.W : t < 9.5 ? Key.A : Key.S;
            if (steer != held) { Input.Release(held); Input.Press(steer); held = steer; }
            Frame();
            // The frame just run may have finished the capture, and then the title no longer
            // belongs to step 2.
            if (hud.OnboardingStep == 2)
            {
                // A trail with points means the rider is outside its land, so the card asks for
                // the return; an empty trail asks for the way out.
                Assert.Equal(game.Player!.Trail.Count > 0 ? "02  내 땅으로 돌아오세요" : "02  내 땅 밖으로 나가보세요", Card.Title!.Text);
                titles.Add(Card.Title.Text);
            }
        }
        Input.Release(held);
        // Both titles must have appeared, which proves that the card changed with the trail during
        // the step.
        Assert.Equal(2, titles.Count);
        Assert.Equal(3, hud.OnboardingStep);
        Assert.Equal(OstrandState.Playing, game.State);
        Frame();
        Assert.False(hud.OnboardingVisible); // the rest of the round is the player's own

        game.FinishLeavingRound();
        // A pair of the first class on the board, so the workshop offers a merge.
        var p = game.Progress!;
        // Counts and slots must describe the same board: two vehicles of tier 0 in the first two
        // slots, with -1 marking the ten empty ones.
        Array.Fill(p.counts, 0);
        p.counts[0] = 2;
        p.workshopSlots = [0, 0, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1];
        p.equipped = 0;
        p.Save();
        Frame();
        Assert.Equal(OstrandState.Ended, game.State);
        AssertCard("영역 확보 성공!", "합성장에서 내 라이더와 준비된 재료를 확인해 보세요.", "합성장으로", true);
        Assert.Equal(PickingMode.Position, Card.Card!.PickingMode);

        Tap(Card.Action);
        Assert.Equal(OstrandState.Garage, game.State);
        Assert.True(hud.FusionVisible);
        Assert.Equal(4, hud.OnboardingStep);
        // Folded into a strip over the workshop: the workshop's instruction and "자세히".
        AssertCard(hud.workGuideInstruction, null, "자세히", false);
        Assert.Equal("같은 등급 두 대를 합치세요.", hud.workGuideInstruction);

        // The action button toggles the strip: this tap unfolds the explanation and the skip
        // button, and the next one folds them away.
        Tap(Card.Action);
        AssertCard("같은 등급 두 대를 합치세요.", "예상 결과를 확인하고 ‘두 대 합성’을 누르세요.", "접기", true);
        Assert.Equal(PickingMode.Position, Card.Element!.PickingMode); // the workshop underneath takes nothing
        Tap(Card.Action);
        AssertCard("같은 등급 두 대를 합치세요.", null, "자세히", false);

        Tap(hud.workshop.previewAction); // the preview's "두 대 합성"
        // Two of tier 0 became one of tier 1, whose count was cleared to zero above.
        Assert.Equal(1, p.counts[1]);
        Assert.Equal(5, hud.OnboardingStep);
        // The strip first carries the workshop's own word on the merge, then the lesson's end.
        AssertCard(hud.workMessage!, null, "완료", false);
        Assert.StartsWith("합성 완료!", hud.workMessage);
        // A single long frame carries the time past the life of the workshop's message, so the
        // lesson's own ending can take the strip.
        Frames(1, OstrandHud.WorkMessageSeconds + 0.1f);
        Frame();
        AssertCard("합성 성공! 준비 완료입니다", null, "완료", false);
        // The copy is hidden in the strip but its text is still set, so it is read directly here.
        Assert.Equal("방향 바꾸기 · 영역 확보 · 두 개 합성을 익혔습니다. 플레이 방법에서 언제든 이 안내를 다시 볼 수 있습니다.", Card.Copy!.Text);

        Tap(Card.Action);
        Assert.Equal(-1, hud.OnboardingStep);
        Assert.False(hud.OnboardingVisible);
        Assert.True(File.Exists(OstrandOnboarding.StoragePath));
    }

    /// <summary>
    /// Which record lies on disk before the boot: none, a created profile, or a closed lesson.
    /// </summary>
    public enum Stored { Nothing, Profile, Dismissal }

    [Theory]
    [InlineData(Stored.Nothing, true)]
    [InlineData(Stored.Profile, false)]
    [InlineData(Stored.Dismissal, false)]
    public void The_lesson_starts_by_itself_only_for_a_player_without_a_profile_who_never_closed_it(Stored stored, bool starts)
    {
        using var server = new FakeGameServer(Clock);
        if (stored == Stored.Dismissal) Assert.True(OstrandOnboarding.Dismiss());
        if (stored == Stored.Profile)
        {
            var saved = GarageProgress.Load();
            saved.profileCreated = true;
            saved.Save();
        }
        OstrandOnboarding.Reset(); // a new process reads the record again
        Start();
        Assert.Equal(starts, hud.lesson.AutoPending);
        // Set after AutoPending has been checked, so that the start request goes to the round in
        // all three cases without stopping at the profile sheet.
        game.Progress!.profileCreated = true;
        hud.RequestStart();
        for (int i = 0; i < 10 && game.State != OstrandState.Playing; i++) Frame();
        Assert.Equal(OstrandState.Playing, game.State);
        Frame();
        Assert.Equal(starts ? 1 : -1, hud.OnboardingStep);
        Assert.Equal(starts, hud.OnboardingVisible);
    }

    [Fact]
    public void A_second_start_after_the_skip_button_does_not_begin_the_lesson()
    {
        using var server = new FakeGameServer(Clock);
        Start();
        hud.StartOnboarding();
        Frame();
        AssertCard("첫 달리기, 함께 해볼까요?", "방향을 바꾸고 내 땅을 넓힌 뒤, 같은 캐릭터 두 개를 합쳐보세요. 언제든 안내를 닫을 수 있습니다.", "달리며 배워보기", true);
        Tap(Card.Skip);
        Assert.False(hud.OnboardingVisible);

        // Plays a restart on the same data folder: the stored dismissal remains while the process
        // state begins anew.
        OstrandProcess.Reset(null, DataRoot, Clock);
        Start();
        Assert.True(OstrandOnboarding.Dismissed);
        Assert.False(hud.lesson.AutoPending);
    }

    [Fact]
    public void Its_start_from_the_garage_leaves_the_garage_and_the_round_begins_at_the_steering_step()
    {
        using var server = new FakeGameServer(Clock);
        Start();
        game.Progress!.profileCreated = true;
        hud.OpenGarage();
        Assert.True(hud.OpenFusion());
        hud.lesson.AutoPending = false; // a player who already began the lesson
        // Puts the lesson at the capture step outside a round, the situation in which the card
        // offers another try.
        hud.lesson.Step = 2;
        Frame();
        // The workshop is open over the garage: the card sits over it with the retry.
        AssertCard("다시 도전해도 괜찮아요", "이번 경기에서 영역을 넓히지 못했다면 안내를 이어서 도전할 수 있습니다.", "다시 달리기", true);
        Tap(Card.Action);
        for (int i = 0; i < 10 && game.State != OstrandState.Playing; i++) Frame();
        Assert.Equal(OstrandState.Playing, game.State);
        Assert.False(hud.FusionVisible);
        Assert.Equal(2, hud.OnboardingStep); // only a lesson at its beginning goes back to steering
    }

    [Fact]
    public void Closing_when_the_record_cannot_be_stored_says_so_and_closes_it_for_this_run()
    {
        Start();
        Directory.CreateDirectory(OstrandOnboarding.StoragePath); // a folder where the file should go
        hud.StartOnboarding();
        Frame();
        Tap(Card.Skip);
        Assert.Equal(OstrandFirstPlayLesson.DismissNotSaved, game.Message);
        Assert.Equal(-1, hud.OnboardingStep);
        Assert.False(hud.OnboardingVisible);
        // The dismissal holds in memory although the write failed, so the lesson stays closed
        // until the process ends.
        Assert.True(OstrandOnboarding.Dismissed);
    }

    [Theory]
    [InlineData("intro")]
    [InlineData("online")]
    [InlineData("help")]
    [InlineData("capture")]
    public void The_card_stays_hidden_while_something_else_owns_the_screen(string what)
    {
        Start();
        game.State = OstrandState.Ended;
        hud.lesson.Step = 3;
        Frame();
        // Proves the card shows in this state first, so that its later absence comes from the case
        // under test.
        Assert.True(hud.OnboardingVisible);
        switch (what)
        {
            case "intro": new SceneObject(OstrandGame.IntroName).AddComponent<OstrandStartupIntro>(); break;
            case "online": game.OnlineSelected = true; break;
            case "help": hud.OpenHelp(); break;
            case "capture": hud.CaptureMode = true; break;
        }
        Frame();
        Assert.False(hud.OnboardingVisible);
        // Hiding leaves the step alone, so the lesson can go on from the same place.
        Assert.Equal(3, hud.OnboardingStep);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Opening_the_class_picker_sets_the_card_aside_at_once_and_closing_it_brings_the_card_back(bool workshop)
    {
        Start();
        game.Progress!.profileCreated = true;
        game.OpenGarage();
        hud.Refresh();
        if (workshop) Assert.True(hud.OpenFusion());
        hud.lesson.Step = 4;
        Frame();
        Assert.True(hud.OnboardingVisible);

        // Nothing runs between the press and the picker's first frame: the card must not stand over it.
        hud.OpenFitPicker(workshop);
        Assert.True(hud.FitPickerVisible);
        // Checked before any frame runs: opening the picker itself must hide the card, not the
        // next update.
        Assert.False(hud.OnboardingVisible);
        Frame();
        Assert.False(hud.OnboardingVisible);

        Assert.True(hud.CloseFitPicker());
        Frame();
        Assert.True(hud.OnboardingVisible);
        Assert.Equal(4, hud.OnboardingStep);
    }
}
