namespace Ostrand;

/// <summary>The announcer's voice cues; each has a clip of the same name under "Audio/Announcer/".</summary>
public enum OstrandAnnouncerCue
{
    None = -1,
    FirstBlood = 0,
    DoubleKill = 1,
    TripleKill = 2,
    QuadraKill = 3,
    PentaKill = 4,
    KillingSpree = 5,
    Rampage = 6,
    Unstoppable = 7,
    Legendary = 8,
    Victory = 9,
}

/// <summary>
/// Counts the player's kills of a round into first blood, multi-kills within a 20-second
/// window of match time and kill-streak milestones. A milestone reached inside a multi-kill
/// chain waits until the chain has been quiet for the window.
/// </summary>
public sealed class OstrandAnnouncerRules
{
    public const float MultiKillWindow = 20f;

    internal int playerKills;
    internal int combo;
    internal int pendingMilestone;
    internal float lastKill = float.NegativeInfinity;

    public int PlayerKills => playerKills;

    /// <summary>Forgets the round: kills, chain and milestone.</summary>
    public void Reset()
    {
        playerKills = 0;
        Suspend();
    }

    /// <summary>Ends the chain and forgets the milestone; the kill count stays, so first blood comes once a round.</summary>
    public void Suspend()
    {
        combo = 0;
        pendingMilestone = 0;
        lastKill = float.NegativeInfinity;
    }

    /// <summary>Counts a kill at match time <paramref name="now"/> and gives the cue to speak at once, if any.</summary>
    public OstrandAnnouncerCue Elimination(bool playerKill, float now)
    {
        if (!playerKill) return OstrandAnnouncerCue.None;
        int prev = playerKills;
        playerKills = prev + 1;
        combo = lastKill <= now && now - lastKill <= MultiKillWindow ? Math.Min(combo + 1, 6) : 1;
        lastKill = now;

        int milestone = Milestone(playerKills);
        if (milestone != 0) pendingMilestone = milestone;

        // A milestone of a kill inside a chain stays pending until the chain goes quiet.
        if (combo is >= 2 and <= 5) return OstrandAnnouncerCue.DoubleKill + (combo - 2);
        if (prev == 0) return OstrandAnnouncerCue.FirstBlood;
        if (milestone == 0) return OstrandAnnouncerCue.None;
        pendingMilestone = 0;
        return Streak(milestone);
    }

    /// <summary>The pending milestone's streak cue once the window has passed since the last kill (clearing it), else None.</summary>
    public OstrandAnnouncerCue Poll(float now)
    {
        if (pendingMilestone == 0 || !(now - lastKill > MultiKillWindow)) return OstrandAnnouncerCue.None;
        var cue = Streak(pendingMilestone);
        pendingMilestone = 0;
        return cue;
    }

    public static int Milestone(int kills) => kills is 3 or 4 or 5 or 8 ? kills : 0;

    public static OstrandAnnouncerCue Streak(int milestone) => milestone switch
    {
        >= 8 => OstrandAnnouncerCue.Legendary,
        >= 5 => OstrandAnnouncerCue.Unstoppable,
        4 => OstrandAnnouncerCue.Rampage,
        _ => OstrandAnnouncerCue.KillingSpree,
    };

    public static int Priority(OstrandAnnouncerCue cue) => cue switch
    {
        OstrandAnnouncerCue.Victory => 1000,
        >= OstrandAnnouncerCue.DoubleKill and <= OstrandAnnouncerCue.PentaKill => (int)cue + 100,
        OstrandAnnouncerCue.FirstBlood => 80,
        >= OstrandAnnouncerCue.KillingSpree and <= OstrandAnnouncerCue.Legendary => (int)cue + 50,
        _ => 0,
    };
}
