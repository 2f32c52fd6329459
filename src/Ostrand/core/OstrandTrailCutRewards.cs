namespace Ostrand;

/// <summary>A rider's trail-cut combo and counts.</summary>
public struct OstrandTrailCutRewards
{
    /// <summary>Length of the current chain of cuts.</summary>
    public int combo;
    /// <summary>Round time of the last cut.</summary>
    public float lastCutAt;
    /// <summary>Trail cuts in the rider's life.</summary>
    public int Count;
    /// <summary>Sum of the combo values of all cuts.</summary>
    public long ComboPoints;

    public const float MultiKillWindow = 20f;

    public readonly long Coins => ComboPoints * 10;

    /// <summary>Credits one trail cut at round time <paramref name="now"/>; cuts within 20 seconds chain. Returns the coins.</summary>
    public long Credit(float now)
    {
        int value = combo >= 1 && now - lastCutAt <= MultiKillWindow && lastCutAt <= now ? combo + 1 : 1;
        combo = value;
        lastCutAt = now;
        ComboPoints += value;
        Count++;
        return value * 10L;
    }
}
