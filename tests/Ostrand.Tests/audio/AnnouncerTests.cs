/*
 * Tests the announcer in two layers. The rules turn kill times and polls into cues, and are called
 * directly with times. The component queues one pending cue, waits a moment, speaks it through a
 * single voice and lowers the music meanwhile. Its tests boot the client, set the round clock
 * `Elapsed` by hand where the rules need a time, and run frames so that waits and clips pass. A
 * clock value must be set before the kill that is to carry it.
 */
using Ostrand.Engine;
using static Ostrand.OstrandAnnouncerCue;

namespace Ostrand.Tests.audio;

public sealed class AnnouncerRulesTests
{
    /// <summary>Each step is a kill at a match time ("k 10") or a poll ("p 30.5"), with the cue it gives.</summary>
    public static TheoryData<string, string[], OstrandAnnouncerCue[]> Sequences => new()
    {
        { "kills at 10, 25 and 50", new[] { "k 10", "k 25", "k 50" }, new[] { FirstBlood, DoubleKill, KillingSpree } },
        { "three in the window, the spree waits for quiet", new[] { "k 0", "k 5", "k 10", "p 29", "p 30", "p 30.5", "p 31" },
            new[] { FirstBlood, DoubleKill, TripleKill, None, None, KillingSpree, None } },
        { "a fourth kill after the spree was spoken", new[] { "k 0", "k 5", "k 10", "p 30.5", "k 40" },
            new[] { FirstBlood, DoubleKill, TripleKill, KillingSpree, Rampage } },
        { "a new kill in the window keeps the milestone waiting", new[] { "k 0", "k 5", "k 10", "p 25", "k 28", "p 48", "p 48.5" },
            new[] { FirstBlood, DoubleKill, TripleKill, None, QuadraKill, None, Rampage } },
        { "spaced kills: 6 and 7 are no milestones, 8 is legendary", new[] { "k 0", "k 30", "k 60", "k 90", "k 120", "k 150", "k 180", "k 210" },
            new[] { FirstBlood, None, KillingSpree, Rampage, Unstoppable, None, None, Legendary } },
        { "the eighth kill in a chain is legendary once quiet", new[] { "k 0", "k 30", "k 60", "k 90", "k 120", "k 150", "k 180", "k 185", "p 205", "p 205.5" },
            new[] { FirstBlood, None, KillingSpree, Rampage, Unstoppable, None, None, DoubleKill, None, Legendary } },
        { "a chain past five speaks no multi-kill and the eighth is legendary at once", new[] { "k 0", "k 1", "k 2", "k 3", "k 4", "k 5", "k 6", "k 7" },
            new[] { FirstBlood, DoubleKill, TripleKill, QuadraKill, PentaKill, None, None, Legendary } },
        { "a kill exactly 20 s later still chains", new[] { "k 0", "k 20" }, new[] { FirstBlood, DoubleKill } },
    };

    /// <summary>
    /// Take the case with kills at 0, 5 and 10: the third kill earns the spree but speaks the
    /// triple kill first. The chain stays live through 10 + 20 = 30, so the polls at 29 and 30 give
    /// None, the poll at 30.5 gives KillingSpree, and the one at 31 gives None because a milestone
    /// is spoken once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Kill_sequences_give_their_cues(string name, string[] steps, OstrandAnnouncerCue[] cues)
    {
        // The name only labels the case in the test report; the discard counts as a use of the
        // parameter.
        _ = name;
        var rules = new OstrandAnnouncerRules();
        var heard = new List<OstrandAnnouncerCue>();
        foreach (var step in steps)
        {
            // Skips the letter and the space, so "p 30.5" gives 30.5. The invariant culture keeps
            // the point a decimal point on machines whose locale uses a comma.
            float at = float.Parse(step[2..], System.Globalization.CultureInfo.InvariantCulture);
            // Both calls return a cue, so each step adds exactly one entry and a silent step must
            // be listed as None.
            heard.Add(step[0] == 'k' ? rules.Elimination(true, at) : rules.Poll(at));
        }
        Assert.Equal(cues, heard);
    }

    [Fact]
    public void Kills_by_others_count_nothing_and_a_suspension_keeps_the_count()
    {
        var rules = new OstrandAnnouncerRules();
        Assert.Equal(None, rules.Elimination(false, 1f));
        Assert.Equal(0, rules.PlayerKills);
        Assert.Equal(FirstBlood, rules.Elimination(true, 2f));
        rules.Suspend();
        Assert.Equal(None, rules.Elimination(true, 3f)); // no chain after a suspension, no second first blood
        // The kills at 2 and 3 count although the second was silent; the other rider's kill at 1
        // does not.
        Assert.Equal(2, rules.PlayerKills);
        // Unlike a suspension, a reset clears the count, which is why the next kill is first blood
        // again.
        rules.Reset();
        Assert.Equal(FirstBlood, rules.Elimination(true, 4f));
    }

    /// <summary>
    /// The order matters more than the numbers: victory, then multi-kills, then first blood, then
    /// streaks. The queue follows it, so a DoubleKill at 101 displaces a KillingSpree at 55.
    /// </summary>
    [Theory]
    [InlineData(Victory, 1000)]
    [InlineData(DoubleKill, 101)]
    [InlineData(PentaKill, 104)]
    [InlineData(FirstBlood, 80)]
    [InlineData(KillingSpree, 55)]
    [InlineData(Legendary, 58)]
    public void Cue_priorities(OstrandAnnouncerCue cue, int priority) => Assert.Equal(priority, OstrandAnnouncerRules.Priority(cue));
}

public sealed class AnnouncerTests : AudioTest
{
    /// <summary>
    /// Frame counts below stand for time: 5 frames are 0.1 s, 7 are 0.14 s and 201 are 4.02 s. The
    /// wait before a cue is spoken ends between the first two.
    /// </summary>
    const float Dt = 0.02f;

    (OstrandGame Game, OstrandAnnouncer Announcer) Riding()
    {
        var game = BootClient();
        // The state is set directly, with no round started; the announcer counts kills only while
        // it is Playing.
        game.State = OstrandState.Playing;
        return (game, game.Announcer!);
    }

    /// <summary>
    /// Gives null for a silent voice even if a clip is still assigned, so a null here means
    /// silence.
    /// </summary>
    static string? Speaking(OstrandAnnouncer a) => a.voice!.IsPlaying ? a.voice.Clip?.Name : null;

    /// <summary>Runs frames until the voice is silent.</summary>
    void UntilSilent(OstrandAnnouncer a)
    {
        // Stops on the frame in which the voice falls silent, so callers run one more for the
        // announcer to react. The cap of 500 frames (10 s) keeps a voice that never ends from
        // hanging the test.
        for (int i = 0; i < 500 && a.voice!.IsPlaying; i++) Frames(1, Dt);
    }

    [Fact]
    public void First_blood_is_spoken_after_a_short_wait_and_a_double_kill_after_it()
    {
        var (game, announcer) = Riding();
        game.Elapsed = 10f;
        announcer.OnElimination(true);
        Frames(5, Dt);
        Assert.Null(Speaking(announcer));
        Frames(2, Dt);
        Assert.Equal("FirstBlood", Speaking(announcer));
        Assert.Equal(0.32f, announcer.MusicDucking);

        game.Elapsed = 12f;
        // Two seconds after the first kill is inside the 20 s chain, so this is a double kill. It
        // stays pending because it may not interrupt the line being spoken.
        announcer.OnElimination(true);
        Assert.Equal(DoubleKill, announcer.pending);
        Frames(1, Dt);
        Assert.Equal("FirstBlood", Speaking(announcer));
        UntilSilent(announcer);
        Assert.Equal(1f, announcer.MusicDucking);
        // One frame is enough here: the short wait of the pending cue already ran out while first
        // blood was speaking.
        Frames(1, Dt);
        Assert.Equal("DoubleKill", Speaking(announcer));
    }

    [Fact]
    public void A_higher_priority_cue_replaces_the_pending_one_and_a_lower_one_is_dropped()
    {
        var (_, announcer) = Riding();
        announcer.Queue(KillingSpree);
        announcer.Queue(DoubleKill);
        Assert.Equal(DoubleKill, announcer.pending);
        // A weaker cue is lost, not kept behind the stronger one, since there is only one pending
        // place.
        announcer.Queue(KillingSpree);
        Assert.Equal(DoubleKill, announcer.pending);
        announcer.Queue(TripleKill);
        Assert.Equal(TripleKill, announcer.pending);
    }

    [Fact]
    public void A_pending_cue_not_spoken_within_four_seconds_is_dropped()
    {
        var (_, announcer) = Riding();
        // A five-second clip keeps the voice busy, so the pending cue cannot be spoken before its
        // four seconds are over.
        announcer.voice!.Clip = Fixed(5f, "long");
        announcer.voice.Play();
        announcer.Queue(TripleKill);
        // 4.02 s is just past the limit while the long clip still plays, so the cue expires and is
        // not merely spoken.
        Frames(201, Dt);
        Assert.Equal(None, announcer.pending);
        UntilSilent(announcer);
        // Ten frames are longer than the wait before a line, so a cue that had survived would be
        // heard by now.
        Frames(10, Dt);
        Assert.Null(Speaking(announcer));
    }

    [Fact]
    public void Victory_during_a_multi_kill_line_follows_it()
    {
        var (game, announcer) = Riding();
        announcer.Queue(TripleKill);
        Frames(7, Dt);
        Assert.Equal("TripleKill", Speaking(announcer));
        game.State = OstrandState.Ended;
        announcer.EndRound(true);
        // The victory is held in a flag instead of the pending place until the multi-kill line has
        // ended.
        Assert.True(announcer.victoryAfterCombo);
        Frames(3, Dt);
        Assert.Equal("TripleKill", Speaking(announcer));
        UntilSilent(announcer);
        Frames(1, Dt); // the first update that finds the voice silent queues the victory
        Assert.Equal(Victory, announcer.pending);
        // The victory's wait starts only when it is queued: after 0.08 s it is still silent, after
        // 0.14 s it speaks.
        Frames(4, Dt);
        Assert.Null(Speaking(announcer));
        Frames(3, Dt);
        Assert.Equal("Victory", Speaking(announcer));
    }

    [Fact]
    public void Victory_cuts_a_streak_line_but_waits_for_first_blood()
    {
        var (game, announcer) = Riding();
        announcer.Queue(KillingSpree);
        Frames(7, Dt);
        Assert.Equal("KillingSpree", Speaking(announcer));
        announcer.EndRound(true);
        // The streak line stops inside EndRound itself, before any frame runs.
        Assert.Null(Speaking(announcer));
        Frames(7, Dt);
        Assert.Equal("Victory", Speaking(announcer));

        announcer.ResetRound();
        game.Elapsed = 1f;
        announcer.OnElimination(true);
        // First blood is still waiting here, and victory does not displace it despite its higher
        // priority.
        announcer.EndRound(true);
        Frames(7, Dt);
        Assert.Equal("FirstBlood", Speaking(announcer));
        UntilSilent(announcer);
        Frames(1, Dt);
        Assert.Equal("Victory", Speaking(announcer));
    }

    [Fact]
    public void A_streak_milestone_waits_while_the_chain_is_live_and_is_spoken_when_quiet()
    {
        var (game, announcer) = Riding();
        foreach (var t in new[] { 1f, 2f, 3f })
        {
            game.Elapsed = t;
            announcer.OnElimination(true);
            Frames(1, Dt);
        }
        Frames(200, Dt); // first blood and the triple kill are spoken meanwhile
        Assert.Equal(3, announcer.rules.pendingMilestone);
        Assert.Equal(None, announcer.pending);
        // The last kill was at 3, so the chain is live through 23. With one frame of 0.02 added,
        // the announcer sees 22.97 and keeps waiting; from 23 it sees 23.02 and queues the spree.
        game.Elapsed = 22.95f; // the round clock moves on by a frame before the announcer looks
        Frames(1, Dt);
        Assert.Equal(3, announcer.rules.pendingMilestone);
        game.Elapsed = 23f;
        Frames(1, Dt);
        Assert.Equal(0, announcer.rules.pendingMilestone);
        Assert.Equal(KillingSpree, announcer.pending);
    }

    [Theory]
    [InlineData(OstrandState.Garage)]
    [InlineData(OstrandState.Ready)]
    public void Leaving_the_round_silences_the_voice_and_forgets_the_milestone(OstrandState state)
    {
        var (game, announcer) = Riding();
        foreach (var t in new[] { 1f, 2f, 3f })
        {
            game.Elapsed = t;
            announcer.OnElimination(true);
        }
        Frames(7, Dt);
        Assert.NotNull(Speaking(announcer));
        game.State = state;
        Frames(1, Dt);
        Assert.Null(Speaking(announcer));
        Assert.Equal(0, announcer.rules.pendingMilestone);
        // Leaving drops the voice and the waiting milestone but keeps the kill count, as a
        // suspension of the rules does.
        Assert.Equal(3, announcer.rules.PlayerKills);
    }

    [Fact]
    public void Nothing_is_queued_outside_a_ridden_round_or_at_volume_zero()
    {
        var (game, announcer) = Riding();
        game.State = OstrandState.Ended;
        announcer.OnConfirmedKill(5f);
        Assert.Equal(0, announcer.rules.PlayerKills);
        game.State = OstrandState.Playing;
        OstrandSoundSettings.SetEffects(0f);
        announcer.OnConfirmedKill(5f);
        Assert.False(announcer.firstBloodPending);
        Frames(10, Dt);
        Assert.Null(Speaking(announcer));
    }

    [Fact]
    public void Initialize_replaces_a_voice_child_that_is_being_cleared_away()
    {
        var (_, announcer) = Riding();
        var child = announcer.SceneObject.FindChild(OstrandAnnouncer.VoiceObjectName)!;
        // The child is only marked for destruction and can still be found by name when Initialize
        // runs. Reusing it would leave the announcer without a voice once the frame has cleared it
        // away.
        child.SetActive(false);
        Scene.Destroy(child);
        announcer.Initialize();
        Frames(1, Dt);
        Assert.True(announcer.voice.Exists());
        announcer.Queue(Victory);
        Frames(7, Dt);
        Assert.Equal("Victory", Speaking(announcer));
    }
}
