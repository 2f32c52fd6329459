namespace Ostrand;

/// <summary>The reference theme: the base look of the whole interface and its state-dependent parts.</summary>
public sealed partial class OstrandHud
{
    /// <summary>The look that follows the game's state; the first styling pass of every full refresh.</summary>
    internal void StyleReferenceState()
    {
        raceHud.StyleRankRows(this);
        LayoutReferenceUi();
    }
}
