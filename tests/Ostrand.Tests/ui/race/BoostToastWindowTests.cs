/*
 * Raises the boost pickup card in a real window, in landscape and portrait, and checks for each of
 * four detail texts that the title and detail stay inside the card, the card inside the root, and
 * the wrapped text inside its label. Each text gets its own raise, screenshot, checks and clear.
 * Frames steps the test clock, but the card's lifetime runs on wall time, so little may come
 * between raising and shooting.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;
using Raylib_cs;

namespace Ostrand.Tests.ui.race;

/// <summary>The boost pickup card in the real window: every detail the pickup can give stays inside its box.</summary>
public sealed class BoostToastWindowTests : HudTest
{
    public override void Dispose()
    {
        // Undoes the portrait case's size, with a frame to let the window take it before the base
        // class tears down.
        Raylib.SetWindowSize(1280, 720);
        TestWindow.Frame();
        base.Dispose();
    }

    /// <summary>
    /// Calls with one argument bind here rather than to the base class's Frames, so each step draws
    /// the real window.
    /// </summary>
    void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Clock.Advance(1.0 / 30);
            TestWindow.Frame();
        }
    }

    /// <summary>
    /// Allows half a unit on each side for layout rounding: a box ending at 300 accepts an edge at
    /// 300.5.
    /// </summary>
    static void Inside(UiElement e, Rect box, string what)
    {
        var b = e.WorldBound;
        Assert.True(b.X >= box.X - 0.5f && b.Y >= box.Y - 0.5f && b.XMax <= box.XMax + 0.5f && b.YMax <= box.YMax + 0.5f,
            $"{what} at {b} runs out of {box}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_boost_cards_text_stays_inside_its_box(int width, int height)
    {
        TestWindow.Open();
        TestBoot.Client();
        Frames(6);
        var game = Scene.FindFirst<OstrandGame>()!;
        game.ResetRound();
        game.State = OstrandState.Playing;
        game.captureOnly = true;
        Frames(8);
        var hud = game.Hud!;
        Raylib.SetWindowSize(width, height);
        // The new size may take some frames to arrive, so this waits up to 100; the assertion
        // after it reports the actual size if it never does.
        for (int i = 0; i < 100 && (Screen.Width, Screen.Height) != (width, height); i++) Frames(1);
        Assert.Equal((width, height), (Screen.Width, Screen.Height));
        Frames(4);

        var feedback = hud.playFeedback;
        var details = new[]
        {
            OstrandCoreTexts.BoostAlreadyFull,
            OstrandCoreTexts.BoostBelowHundredth,
            OstrandCoreTexts.BoostShortenedPrefix + "0.75" + OstrandCoreTexts.BoostShortenedSuffix,
            OstrandCoreTexts.BoostTaken,
        };
        for (int k = 0; k < details.Length; k++)
        {
            // Raised just before the shot: the card's 1.35 seconds run on the window's wall clock.
            hud.ShowBoostPickupFeedback(details[k]);
            Frames(2);
            var path = Path.Combine(DataRoot, $"boost-toast-{width}x{height}-{k}.png");
            TestWindow.Frame(path);
            TestWindow.KeepShot(path);
            var card = feedback.BoostCard!;
            Assert.NotEqual(DisplayStyle.None, card.ResolvedStyle.Display);
            Assert.Equal(details[k], feedback.BoostDetail!.Text);
            var box = card.WorldBound;
            Inside(feedback.BoostTitleLabel!, box, "the title");
            Inside(feedback.BoostDetail, box, "the detail \"" + details[k] + "\"");
            Inside(card, hud.root!.WorldBound, "the card");
            // All of the text is drawn: the lines the detail needs at its width fit its height.
            var detail = feedback.BoostDetail;
            // The bounds checks alone would pass if text spilled out of a label that itself fits,
            // so the wrapped height is measured too.
            var need = detail.MeasureTextSize(detail.Text, detail.ContentRect.Width, wrap: true);
            Assert.True(need.Y <= detail.ContentRect.Height + 0.5f, $"\"{details[k]}\" needs {need.Y} of {detail.ContentRect.Height}");
            // Takes the card down so that the next detail starts from a fresh one.
            hud.ClearPlayFeedback();
            Frames(1);
        }
    }
}
