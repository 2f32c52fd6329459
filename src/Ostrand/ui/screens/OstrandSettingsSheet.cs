namespace Ostrand;

/// <summary>The settings sheet: play and sound settings and the way back.</summary>
public sealed class OstrandSettingsSheet : OstrandView
{
    public override string SlotName => "settings-sheet";
}
