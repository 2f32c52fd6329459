/*
 * Connects the shell and the first-play lesson in both directions. The public members forward to
 * the lesson, which holds the step and guide state, while the IOstrandScreenHost members answer
 * from the game, the workshop and the frame clock.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>The first-play lesson as the shell names it, and what the shell tells the lesson.</summary>
public sealed partial class OstrandHud
{
    internal bool forgeGuideExpanded { get => lesson.GuideExpanded; set => lesson.GuideExpanded = value; }
    public bool OnboardingVisible => lesson.Displayed;
    public int OnboardingStep => lesson.Step;
    internal bool WorkshopLesson => lesson.InWorkshop;

    void BuildOnboarding(UiElement parent) => lesson.Build(this, parent);
    public void StartOnboarding() => lesson.Start();
    public void OnboardingAction() => lesson.Act();
    public void DismissOnboarding() => lesson.Dismiss();
    public void OnboardingCapture() => lesson.Captured();
    public void UpdateOnboarding() => lesson.Update();
    public void FitLesson(float w, float h) => lesson.Place(this, w, h);

    /// <summary>
    /// A closed workshop yields the default facts. A missing quick button counts as disabled, a
    /// missing shortage label as empty text, and an exchange is running while warehouseSwapTier is
    /// zero or more.
    /// </summary>
    WorkshopGuideFacts IOstrandScreenHost.WorkshopGuide => !FusionVisible ? default : new(true, workGuideInstruction, workMessage, workMessageUntil,
        displayedWorkshopAction, forgeInventoryOpen, workshop.workQuick is { EnabledSelf: true }, previewRecipes.Count > 0,
        workshop.workShortage?.Text ?? "", warehouseSwapTier >= 0);
    /// <summary>
    /// Capture mode answers first and skips the scene search; an intro that exists but is inactive
    /// still covers the shell.
    /// </summary>
    bool IOstrandScreenHost.ShellCovered => CaptureMode || Scene.FindFirst<OstrandStartupIntro>(includeInactive: true) != null;
    Vector2 IOstrandScreenHost.Steering => Steering;
    bool IOstrandScreenHost.RiderHasTrail => Game?.Player is { Trail.Count: > 0 };
    bool IOstrandScreenHost.OnlineSelected => Game is { OnlineSelected: true };
    float IOstrandScreenHost.FrameSeconds => Time.UnscaledDeltaTime;

    /// <summary>
    /// The equipped tier is selected after the garage has opened and refreshed, so that OpenFusion
    /// starts from the ridden vehicle whatever was selected before.
    /// </summary>
    void IOstrandScreenHost.OpenRiddenWorkshop()
    {
        var game = Game;
        if (game?.Progress == null) return;
        game.OpenGarage();
        Refresh();
        selected = game.Progress.equipped;
        OpenFusion();
    }
}
