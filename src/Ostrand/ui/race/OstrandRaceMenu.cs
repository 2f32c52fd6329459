namespace Ostrand;

/// <summary>The race menu sheet that opens over a running race without pausing it.</summary>
public sealed class OstrandRaceMenu : OstrandView
{
    public override string SlotName => "clean-play-menu";
}
