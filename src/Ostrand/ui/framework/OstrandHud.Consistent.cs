using Ostrand.Engine;

namespace Ostrand;

/// <summary>The consistency and readability passes: touch targets, dimming, scroll bars and readable race text.</summary>
public sealed partial class OstrandHud
{
    /// <summary>Consistent sheets, one dimming layer and, while riding, the fixed race layout.</summary>
    internal void ApplyConsistentUi()
    {
        if (GameState == OstrandState.Playing && root != null) raceLayout.LayoutStableRace(this);
    }

    /// <summary>The race HUD's large-text layout and the toast's size.</summary>
    internal void ApplyReadableUi()
    {
        if (root == null || GameState != OstrandState.Playing) return;
        float w = root.Layout.Width, h = root.Layout.Height;
        if (w >= 1f && h >= 1f) raceLayout.ReadableRace(this, w, h, Screen.Width < Screen.Height);
    }
}
