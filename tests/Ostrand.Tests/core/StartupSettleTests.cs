/*
 * Checks when the startup settle runs its one collection, by swapping its two static hooks for a
 * flag the test sets and a counter it reads. The tests call Begin, step frames with Seconds, and
 * vary two conditions: whether the intro object exists and whether made is true. As the hooks are
 * static, Dispose has to put the saved ones back.
 */
using Ostrand.Engine;

namespace Ostrand.Tests.core;

/// <summary>The one collection that gives back the start's working memory, on the stepped clock.</summary>
public sealed class StartupSettleTests : SceneTest
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the hooks from before
    /// the swap.
    /// </summary>
    readonly Func<bool> startMade = OstrandStartupSettle.StartMade;
    readonly Action collect = OstrandStartupSettle.Collect;
    bool made;
    int collections;

    public StartupSettleTests()
    {
        OstrandStartupSettle.StartMade = () => made;
        OstrandStartupSettle.Collect = () => collections++;
    }

    public override void Dispose()
    {
        OstrandStartupSettle.StartMade = startMade;
        OstrandStartupSettle.Collect = collect;
        base.Dispose();
    }

    /// <summary>An intro that stays until destroyed (inactive: it shows nothing).</summary>
    static SceneObject Intro()
    {
        var intro = new SceneObject("Intro");
        intro.SetActive(false);
        intro.AddComponent<OstrandStartupIntro>();
        return intro;
    }

    /// <summary>
    /// Steps whole frames at 60 a second: 0.1 becomes 6.
    /// </summary>
    void Seconds(double seconds) => Frames((int)Math.Round(seconds * 60));

    [Fact]
    public void It_collects_once_when_the_intro_has_gone_the_clips_are_made_and_home_has_run_two_seconds()
    {
        var intro = Intro();
        var settle = OstrandStartupSettle.Begin();
        Seconds(5);
        Assert.Equal(0, collections); // the intro still covers the screen

        Scene.Destroy(intro);
        Seconds(5);
        Assert.Equal(0, collections); // a clip is still being made

        made = true;
        Seconds(0.1);
        Assert.Equal(1, collections); // home has run long enough meanwhile
        Assert.False(settle.Exists());
        Seconds(40);
        Assert.Equal(1, collections);
    }

    [Fact]
    public void Home_runs_two_seconds_before_the_collection()
    {
        made = true;
        var intro = Intro();
        OstrandStartupSettle.Begin();
        Seconds(1);
        Scene.Destroy(intro);
        // One second has already passed under the intro, so a count begun there would now stand at
        // HomeSeconds + 0.5 and have collected; zero shows that the wait starts when the intro
        // goes.
        Seconds(OstrandStartupSettle.HomeSeconds - 0.5);
        Assert.Equal(0, collections);
        Seconds(1);
        Assert.Equal(1, collections);
    }

    [Fact]
    public void A_clip_that_is_never_made_holds_the_collection_back_no_longer_than_the_longest_wait()
    {
        var intro = Intro();
        OstrandStartupSettle.Begin();
        Seconds(OstrandStartupSettle.LongestWait - 1);
        Assert.Equal(0, collections);
        Seconds(2);
        Assert.Equal(1, collections);
        Assert.True(intro.Exists());
    }
}
