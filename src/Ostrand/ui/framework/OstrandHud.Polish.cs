namespace Ostrand;

/// <summary>The polish pass of the reference layout and the home screen's unified look.</summary>
public sealed partial class OstrandHud
{
    /// <summary>Corrects what the reference layout leaves too small or too plain.</summary>
    internal void PolishUi() => itemGuide.LayoutItemGuide(this);

    /// <summary>Keeps the home screen's mode line out of the layout.</summary>
    internal void ApplyUnifiedHome()
    {
    }
}
