/*
 * Checks that the first-play lesson card stays within the window, in landscape and portrait, while
 * it moves from home to the workshop and is folded and unfolded there. The test boots a client,
 * writes a known garage into its progress, and then drives the lesson. After each change it lets
 * frames settle, because the bounds read by AssertCardInside come from the last layout. Shot keeps
 * a picture of the first three states and AssertCardInside measures all four.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;
using Raylib_cs;
using SkiaSharp;

namespace Ostrand.Tests.ui.screens;

/// <summary>The first-play lesson's card in a real window: over home, folded to a strip over the workshop and unfolded there; each kept as a screenshot.</summary>
public sealed class LessonWindowTests : HudWindowTest
{
    OstrandHud hud = null!;

    /// <summary>
    /// Draws one frame into a PNG under the data root, then decodes it to prove that the picture
    /// has the requested pixel size.
    /// </summary>
    void Shot(string name, int w, int h)
    {
        var path = Path.Combine(DataRoot, "lesson-" + name + "-" + w + "x" + h + ".png");
        TestWindow.Frame(path);
        TestWindow.KeepShot(path);
        using var shot = SKBitmap.Decode(path);
        Assert.Equal((w, h), (shot.Width, shot.Height));
    }

    /// <summary>
    /// Reads hud, so the test must have set it first. The card gets one unit of slack at the right
    /// and bottom edges and none at the left and top.
    /// </summary>
    void AssertCardInside(string name)
    {
        var panel = hud.document!.Panel!;
        var card = hud.lesson.Card!.WorldBound;
        Assert.True(hud.OnboardingVisible, name + ": the card is hidden");
        Assert.True(card.Width > 1 && card.Height > 1 && card.X >= 0 && card.Y >= 0 && card.XMax <= panel.Size.X + 1 && card.YMax <= panel.Size.Y + 1,
            name + ": the card " + card + " leaves the window " + panel.Size);
        foreach (var text in new TextElement[] { hud.lesson.Title!, hud.lesson.Action! })
        {
            var b = text.WorldBound;
            // The strip's title box is as tall as the card's inside, so it may reach over the card's 3-unit border, never past it.
            Assert.True(b.X >= card.X - 4 && b.XMax <= card.XMax + 4 && b.Y >= card.Y - 4 && b.YMax <= card.YMax + 4, name + ": " + text.Text + " " + b + " sticks out of the card " + card);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_card_sits_inside_the_window_over_home_and_over_the_workshop_folded_and_unfolded(int w, int h)
    {
        var window = TestWindow.Open();
        // The size is set before the client boots, and the assert below confirms that the window
        // took it.
        Raylib.SetWindowSize(w, h);
        TestBoot.Client();
        Settle(10);
        var game = Scene.FindFirst<OstrandGame>()!;
        hud = game.Hud!;
        Assert.Equal((w, h), (window.Width, window.Height));
        var p = game.Progress!;
        p.profileCreated = true;
        Array.Fill(p.counts, 0);
        // Two bikes of tier 0 agree with the two zeros in workshopSlots, which gives the fusion
        // screen a pair of equal grade.
        p.counts[0] = 2;
        p.workshopSlots = [0, 0, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1];
        p.equipped = 0;

        hud.StartOnboarding();
        Settle(10);
        Assert.Equal("첫 달리기, 함께 해볼까요?", hud.lesson.Title!.Text);
        Shot("home", w, h);
        AssertCardInside("home");

        game.OpenGarage();
        hud.Refresh();
        Assert.True(hud.OpenFusion());
        // The step is set directly, without playing through the ones before it.
        hud.lesson.Step = 4;
        Settle(10);
        Assert.Equal(("같은 등급 두 대를 합치세요.", "자세히"), (hud.lesson.Title.Text, hud.lesson.Action!.Text));
        Assert.Equal(DisplayStyle.None, hud.lesson.Copy!.ResolvedStyle.Display);
        Shot("folded", w, h);
        AssertCardInside("folded");

        // One button does both jobs: it unfolds the card here, is then relabelled, and folds it
        // again on the second click.
        PointerClick(hud, hud.lesson.Action);
        Settle(10);
        Assert.True(hud.forgeGuideExpanded);
        Assert.Equal(("접기", "예상 결과를 확인하고 ‘두 대 합성’을 누르세요."), (hud.lesson.Action.Text, hud.lesson.Copy.Text));
        Shot("unfolded", w, h);
        AssertCardInside("unfolded");

        PointerClick(hud, hud.lesson.Action);
        Settle(10);
        Assert.False(hud.forgeGuideExpanded);
        AssertCardInside("folded again");
    }
}
