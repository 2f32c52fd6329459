using Ostrand.Engine;

namespace Ostrand;

/// <summary>The announcer's kill-streak voice.</summary>
public sealed class OstrandAnnouncer : Component
{
    public void Initialize() { }
    public void ResetRound() { }
    public void OnElimination(bool byPlayer) { }
    public void EndRound(bool victory) { }
}
