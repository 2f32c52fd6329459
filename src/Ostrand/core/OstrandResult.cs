namespace Ostrand;

/// <summary>The player's finished round.</summary>
public sealed class OstrandResult
{
}
