namespace Ostrand;

/// <summary>The candy skin: glossy procedural textures over the base theme.</summary>
public sealed partial class OstrandHud
{
    /// <summary>The general candy pass of every full refresh.</summary>
    internal void ApplyCandyUi() => itemGuide.CandyItemGuide(this);
}
