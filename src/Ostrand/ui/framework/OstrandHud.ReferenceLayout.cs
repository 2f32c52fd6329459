namespace Ostrand;

/// <summary>The reference layout: every screen placed in panel units by orientation.</summary>
public sealed partial class OstrandHud
{
    /// <summary>Lays out every screen from its reference boxes, then the nested layout passes.</summary>
    internal void LayoutReferenceUi()
    {
        raceLayout.LayoutPlayHud(this);
        PolishUi();
        ApplyReadableUi();
    }
}
