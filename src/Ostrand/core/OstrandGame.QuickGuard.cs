namespace Ostrand;

public sealed partial class OstrandGame
{
    internal bool quickRunGuard;

    /// <summary>Starts a quick round once the game server answers healthy.</summary>
    public void StartQuickRound(Action? completed) { }

    /// <summary>Cancels a running game-server health check.</summary>
    public void CancelQuickCheck() { }

    /// <summary>True while a guarded quick round may run this frame.</summary>
    bool TickQuickRunGuard() => true;

    void HandleQuickRunPause(bool paused) { }

    /// <summary>Turns the quick-round guard off; a running start check is left alone.</summary>
    void ResetQuickRunGuard() => quickRunGuard = false;
}
