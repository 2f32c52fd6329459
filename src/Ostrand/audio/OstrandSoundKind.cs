/*
 * Identifies the effects OstrandSound plays.
 */
namespace Ostrand;

public enum OstrandSoundKind
{
    /// <summary>
    /// Order indexes MinimumGap and Weight; names complete clip paths.
    /// </summary>
    Click, Purchase, Merge, Unlock, PickupScore, PickupSpeed, PickupSlow, Boost,
    Capture, Defeat, Victory, Result, Crash, RivalPop, TrailStrike,
}
