namespace Ostrand.Tests.ui.framework;

/// <summary>The race's part of the host double: a game to read, a place, and records of the race menu and overlay requests.</summary>
public partial class TestScreenHost
{
    public OstrandGame? Game { get; set; }
    public int PlayerPlace { get; set; }

    /// <summary>Every show asked of the race menu, in order.</summary>
    public readonly List<bool> RaceMenuRequests = new();
    public int OverlayHides { get; private set; }
    public int Backs { get; private set; }

    public void SetCleanPlayMenu(bool show) => RaceMenuRequests.Add(show);
    public void HideRaceOverlays() => OverlayHides++;
    public void Back() => Backs++;
}
