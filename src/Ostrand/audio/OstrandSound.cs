using Ostrand.Engine;

namespace Ostrand;

/// <summary>The sound-effect player.</summary>
public sealed class OstrandSound : Component
{
    public void Initialize() { }

    /// <summary>Plays a sound effect after a delay; false when nothing played.</summary>
    public bool Play(OstrandSoundKind kind, float delay) => false;

    /// <summary>Matches the boost engine sound to the controller's boost.</summary>
    public void UpdateBoostEngine() { }
}
