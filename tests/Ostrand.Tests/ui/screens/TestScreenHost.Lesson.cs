using System.Numerics;

namespace Ostrand.Tests.ui.framework;

/// <summary>The lesson's part of the double: the workshop's facts, the ride's input and the frame time set by the test, and the requests recorded.</summary>
public partial class TestScreenHost
{
    public WorkshopGuideFacts WorkshopGuide { get; set; }
    public bool ShellCovered { get; set; }
    public bool RaceOverlayVisible { get; set; }
    public Vector2 Steering { get; set; }
    public bool RiderHasTrail { get; set; }
    public bool OnlineSelected { get; set; }
    public float FrameSeconds { get; set; } = 1 / 60f;

    public int StartRequests { get; private set; }
    public int WorkshopInterrupts { get; private set; }
    public int RiddenWorkshopOpens { get; private set; }

    public void RequestStart() => StartRequests++;
    public void InterruptWorkshopInput() => WorkshopInterrupts++;

    /// <summary>Opens the workshop as the shell would: into the garage, the workshop displayed.</summary>
    public void OpenRiddenWorkshop()
    {
        RiddenWorkshopOpens++;
        State = OstrandState.Garage;
        WorkshopGuide = WorkshopGuide with { Open = true };
    }
}
