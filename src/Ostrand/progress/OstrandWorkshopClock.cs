using Ostrand.Engine;

namespace Ostrand;

/// <summary>
/// Saves rewards whose save failed as soon as storage works again: every 3 seconds while
/// rewards are pending, and at once when the application pauses or quits. The saving itself
/// is the controller's <see cref="OstrandGame.RetryPendingRewards"/>.
/// </summary>
public sealed class OstrandWorkshopClock : Component
{
    public const float RetrySeconds = 3f;

    OstrandGame? game;
    float retryAt;
    bool paused;

    /// <summary>What a retry runs; tests count the calls.</summary>
    internal Action<OstrandGame> Retry = static g => g.RetryPendingRewards();

    bool HasRewardToSave =>
        game.Exists() && game.Progress != null && !game.EconomicClockPaused && game.Progress.HasPendingRewards;

    protected override void Update()
    {
        if (!game.Exists()) game = GetComponent<OstrandGame>();
        if (paused) return;
        if (Time.UnscaledTime >= retryAt && HasRewardToSave)
        {
            retryAt = Time.UnscaledTime + RetrySeconds;
            Retry(game!);
        }
    }

    protected override void OnApplicationPause(bool pausing)
    {
        paused = pausing;
        if (pausing) RetryNow();
    }

    protected override void OnApplicationQuit() => RetryNow();

    void RetryNow()
    {
        if (!game.Exists()) game = GetComponent<OstrandGame>();
        if (HasRewardToSave) Retry(game!);
    }
}
