namespace Ostrand;

/// <summary>The UTC clock behind stored revisions; tests hold it still.</summary>
internal static class OstrandSaveClock
{
    internal static readonly Func<long> SystemTicks = static () => DateTime.UtcNow.Ticks;

    /// <summary>UTC now in ticks (100-nanosecond units since 0001-01-01).</summary>
    internal static Func<long> UtcTicks = SystemTicks;

    /// <summary>
    /// The revision of the next save: now in ticks, or one above the previous revision when the
    /// clock has not moved past it, so revisions grow strictly even when the clock goes back.
    /// </summary>
    internal static long NextRevision(long previous) =>
        previous == long.MaxValue ? long.MaxValue : Math.Max(UtcTicks(), previous + 1);
}
