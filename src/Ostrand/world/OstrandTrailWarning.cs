namespace Ostrand;

/// <summary>The rating of how close danger is to the player's open trail.</summary>
public sealed class OstrandTrailWarning
{
    public void Clear() { }
}
