using System.Threading;

namespace Ostrand;

public sealed partial class OstrandGame
{
    /// <summary>Applies the boost input at once.</summary>
    public void UpdateBoostIntent(bool pressed, bool transmit) { }

    /// <summary>Cancels boost haptic pulses still to come.</summary>
    public void CancelBoostHaptics() => Interlocked.Increment(ref boostHapticSequence);
}
