using System.Numerics;

namespace Ostrand;

/// <summary>What the workshop shows that the lesson's card words while it sits over it; <see cref="Open"/> is false while the workshop is closed.</summary>
public readonly record struct WorkshopGuideFacts(
    bool Open,
    string Instruction,
    string? Message,
    float MessageUntil,
    WorkshopAction Action,
    bool InventoryOpen,
    bool QuickEnabled,
    bool HasRecipes,
    string Shortage,
    bool Exchanging);

/// <summary>What the first-play lesson asks of its host beyond the core.</summary>
public partial interface IOstrandScreenHost
{
    /// <summary>The workshop as the lesson reads it.</summary>
    WorkshopGuideFacts WorkshopGuide { get; }

    /// <summary>Something that is no view covers the interface: the startup intro or the capture mode.</summary>
    bool ShellCovered { get; }

    /// <summary>A sheet stands over the race and holds the ride.</summary>
    bool RaceOverlayVisible { get; }

    /// <summary>The ride input's steering this frame.</summary>
    Vector2 Steering { get; }

    /// <summary>The player's rider has a trail out of its land.</summary>
    bool RiderHasTrail { get; }

    /// <summary>The player chose to play online rather than the quick round.</summary>
    bool OnlineSelected { get; }

    /// <summary>Unscaled seconds of the last frame.</summary>
    float FrameSeconds { get; }

    /// <summary>Asks for a quick round (through the profile when the player has none yet).</summary>
    void RequestStart();

    /// <summary>Opens the garage and its workshop on the ridden tier.</summary>
    void OpenRiddenWorkshop();

    /// <summary>Drops any press or drag held on the workshop.</summary>
    void InterruptWorkshopInput();
}
