using System.Numerics;
using Ostrand.Engine;

namespace Ostrand;

/// <summary>The one user-interface component: every screen, overlay and HUD element, and the ride input.</summary>
public sealed partial class OstrandHud : Component
{
    public OstrandGame? Game;

    /// <summary>The player's steering as a ground-space unit direction; zero while not steering.</summary>
    public Vector2 Steering;

    /// <summary>True while the boost button is held or Space is down.</summary>
    public bool Boost;

    /// <summary>Set by the staged screenshot run; the lesson stays hidden while it is set.</summary>
    public bool CaptureMode;

    /// <summary>True while a screen or overlay refuses a quick start.</summary>
    public bool BlocksQuickStart => false;

    public bool RaceMenuVisible => false;
    public bool RaceOverlayVisible => false;

    /// <summary>True while the workshop screen is displayed.</summary>
    public bool FusionVisible => false;

    /// <summary>Reads this frame's steering and boost.</summary>
    public void ReadInput()
    {
        float x = (Input.GetKey(Key.D) || Input.GetKey(Key.Right) ? 1f : 0f) - (Input.GetKey(Key.A) || Input.GetKey(Key.Left) ? 1f : 0f);
        float y = (Input.GetKey(Key.W) || Input.GetKey(Key.Up) ? 1f : 0f) - (Input.GetKey(Key.S) || Input.GetKey(Key.Down) ? 1f : 0f);
        var direction = new Vector2(x, y);
        Steering = direction.LengthSquared() > 0f ? Vector2.Normalize(direction) : Vector2.Zero;
        Boost = Input.GetKey(Key.Space);
    }

    /// <summary>Resets all ride input; safe at any time.</summary>
    public void ClearInput()
    {
        Steering = Vector2.Zero;
        Boost = false;
    }

    /// <summary>The back action (Escape, the system back button).</summary>
    public void Back() { }

    public void OpenRoomEntry(string? roomNumber) { }
    public void CloseTopOverlay() { }
    public void RoomEntryAccepted() { }
    public void ShowBoostPickupFeedback(string text) { }
    public void ShowCaptureFeedback(int gainedCells) { }
    public void ShowKillFeedback(string victimName) { }
    public void ShowCoinFeedback(long coins) { }
    public void ClearPlayFeedback() { }
    public void OnboardingCapture() { }
}
