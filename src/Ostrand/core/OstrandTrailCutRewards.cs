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

    public readonly long Coins => ComboPoints * 10;
}
