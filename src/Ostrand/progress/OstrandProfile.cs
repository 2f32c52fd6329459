namespace Ostrand;

/// <summary>The player's name rules.</summary>
public static class OstrandProfile
{
    public static bool TryName(string input, out string name)
    {
        name = (input ?? "").Trim();
        return name.Length is >= 2 and <= 12;
    }
}
