/*
 * Runs the start-up intro without a window by booting the game on a simulated clock and stepping
 * frames. BootWithIntro boots and runs one frame, and the logo's three seconds count from the end
 * of it. The Intro property looks the component up afresh on each read, so null means it is gone.
 * Log capture and hidden resources have to be in place before the boot, because the intro has
 * loaded its picture and logged its warning by the end of that first frame.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.audio;

/// <summary>The start-up intro on the headless host: the logo's three real seconds, what waits for them, and its fallbacks.</summary>
public sealed class StartupIntroTests : AudioTest
{
    static OstrandStartupIntro? Intro => Scene.FindFirst<OstrandStartupIntro>(includeInactive: true);

    OstrandGame BootWithIntro()
    {
        OstrandGame.Boot();
        Frames(1);
        return Scene.FindFirst<OstrandGame>()!;
    }

    /// <summary>
    /// The intro ends at 2.9 + 0.1 = 3.0 s after the boot frame. At a time scale of 0.1 that is
    /// only 0.3 s of scaled time, so an end at this point proves that the real clock is used.
    /// </summary>
    [Fact]
    public void Without_a_video_the_logo_shows_over_everything_for_three_real_seconds_and_then_the_intro_is_gone()
    {
        using var log = Log.Capture();
        var game = BootWithIntro();
        var intro = Intro!;
        var document = intro.GetComponent<UiDocument>()!;
        Assert.Equal(1000f, document.PanelSettings!.SortingOrder);
        Assert.Equal(UiSystem.Panels.Max(p => p.Settings.SortingOrder), document.PanelSettings.SortingOrder);
        var image = Assert.IsType<ImageElement>(Assert.Single(document.RootElement.Children));
        Assert.Same(Resources.Load<Texture2D>(OstrandBrandLogo.ResourcePath), image.Image);
        Assert.Equal([OstrandStartupIntro.VideoUnavailableLog], log.Texts(LogLevel.Warning).Where(t => t.StartsWith("HALVENT", StringComparison.Ordinal)));

        // The scaled clock does not count: a slowed game still sees the logo for real seconds.
        Time.TimeScale = 0.1f;
        Frames(1, 2.9f);
        Assert.NotNull(Intro);
        Assert.False(game.Sound!.Play(OstrandSoundKind.Click, 0f));
        Assert.DoesNotContain(OstrandStartupIntro.CompleteLog, log.Texts(LogLevel.Info));

        Frames(1, 0.1f);
        Assert.Null(Intro);
        Assert.DoesNotContain(document.Panel, UiSystem.Panels);
        Assert.Single(log.Texts(LogLevel.Info), OstrandStartupIntro.CompleteLog);
        Assert.DoesNotContain(log.Lines, l => l.Text == "HALVENT_INTRO_STARTED");
        Assert.True(game.Sound.Play(OstrandSoundKind.Click, 0f));
    }

    /// <summary>Stands for the slow first frames of a start-up: each of the first few takes a second of real time after the updates.</summary>
    sealed class SlowFrames : Component
    {
        public ManualClock? Clock;
        public int Left;

        protected override void LateUpdate()
        {
            if (Left-- > 0) Clock!.Advance(1.0);
        }
    }

    [Fact]
    public void The_three_seconds_count_from_the_end_of_the_first_frame_that_shows_the_logo_however_slow_the_first_frames_are()
    {
        OstrandGame.Boot();
        var slow = new SceneObject("slow start").AddComponent<SlowFrames>();
        slow.Clock = Clock;
        // One slow second falls in the boot frame, before shown is read; the other falls in the
        // loop's first frame and counts towards the three.
        slow.Left = 2;
        Frames(1);
        var intro = Intro!;
        Assert.Same(Resources.Load<Texture2D>(OstrandBrandLogo.ResourcePath), intro.GetComponent<UiDocument>()!.RootElement.Children.OfType<ImageElement>().Single().Image);
        // The first frame that drew the logo ended here, a second late.
        double shown = Time.RealTimeSinceStartup;

        // The limit of 10 s ends the loop if the intro never goes, and the asserts after it then
        // fail.
        while (Intro != null && Time.RealTimeSinceStartup < shown + 10)
        {
            // Frames first moves the clock by 1/30 s and then runs the frame, so before + 1/30 is
            // the time at which that frame began.
            double before = Time.RealTimeSinceStartup;
            Frames(1, 1f / 30f);
            // The intro is gone only in a frame that began at least three seconds after the logo showed.
            if (Intro == null) Assert.True(before + 1.0 / 30 >= shown + OstrandStartupIntro.LogoSeconds, $"gone at {before + 1.0 / 30 - shown:0.000} s");
        }
        Assert.Null(Intro);
        Assert.InRange(Time.RealTimeSinceStartup - shown, OstrandStartupIntro.LogoSeconds, OstrandStartupIntro.LogoSeconds + 0.1);
    }

    [Fact]
    public void The_logo_painted_on_the_pool_while_the_window_opens_is_the_logo_painted_here()
    {
        var here = OstrandBrandLogo.Paint().GetPixels32();
        OstrandBrandLogo.StartPainting();
        var pooled = OstrandBrandLogo.Paint().GetPixels32();
        Assert.Equal(here, pooled);
        // Two blank pictures would also be equal, so at least one nearly opaque, nearly white
        // pixel is required.
        Assert.Contains(here, p => p.A > 200 && p.R > 230 && p.G > 230 && p.B > 230);
    }

    [Fact]
    public void Without_the_logo_the_intro_ends_on_its_first_frame()
    {
        using var hidden = Resources.Hide(OstrandBrandLogo.ResourcePath);
        using var log = Log.Capture();
        BootWithIntro();
        Assert.Null(Intro);
        Assert.Contains(OstrandStartupIntro.VideoUnavailableLog, log.Texts(LogLevel.Warning));
        Assert.Contains(OstrandStartupIntro.CompleteLog, log.Texts(LogLevel.Info));
    }

    [Fact]
    public void The_intro_panel_is_the_topmost_and_catches_the_pointer_everywhere_on_the_screen()
    {
        BootWithIntro();
        var panel = Intro!.GetComponent<UiDocument>()!.Panel!;
        Frames(1);
        Assert.Same(panel, UiSystem.Panels.MaxBy(p => p.Settings.SortingOrder));
        var size = new Vector2(Screen.Width, Screen.Height);
        // The points lie one pixel inside the edges, as the full width and height are already off
        // the screen.
        foreach (var at in new[] { new Vector2(1, 1), size / 2, size - Vector2.One, new Vector2(size.X - 1, 1) })
            Assert.NotNull(panel.Pick(panel.SurfaceToPanel(at)));
    }
}
