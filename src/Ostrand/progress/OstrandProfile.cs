using System.Globalization;
using System.Text;

namespace Ostrand;

/// <summary>Rules for the player's name, shared by the profile sheet, automation, loading and the room server.</summary>
public static class OstrandProfile
{
    public const string DefaultName = OstrandProgressTexts.DefaultPlayerName;
    public const int MinLength = 2;
    public const int MaxLength = 12;

    public const string CharacterError = OstrandProgressTexts.NameCharacterError;
    public const string LengthError = OstrandProgressTexts.NameLengthError;

    /// <summary>
    /// True when the trimmed, NFC-normalised input holds 2 to 12 user-perceived characters and no
    /// control or format character, '&lt;' or '&gt;'; gives the cleaned name.
    /// </summary>
    public static bool TryName(string? input, out string name)
    {
        name = "";
        var trimmed = (input ?? "").Trim();
        string cleaned;
        try { cleaned = trimmed.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { return false; } // an unpaired surrogate cannot be normalised
        int length = new StringInfo(cleaned).LengthInTextElements;
        if (length < MinLength || length > MaxLength) return false;
        if (HasForbiddenCharacter(cleaned)) return false;
        name = cleaned;
        return true;
    }

    /// <summary>The empty text for a valid name, otherwise the message that explains the rejection.</summary>
    public static string NameError(string? input)
    {
        if (TryName(input, out _)) return "";
        return HasForbiddenCharacter((input ?? "").Trim()) ? CharacterError : LengthError;
    }

    /// <summary>Makes a loaded record's name valid and marks its country fields initialised.</summary>
    public static void Initialize(GarageProgress progress)
    {
        progress.playerName = TryName(progress.playerName, out var name) ? name : DefaultName;
        progress.countryInitialized = true;
        progress.countryAutomatic = true;
    }

    static bool HasForbiddenCharacter(string text)
    {
        foreach (var c in text)
        {
            if (c == '<' || c == '>') return true;
            var category = char.GetUnicodeCategory(c);
            if (category == UnicodeCategory.Control || category == UnicodeCategory.Format) return true;
        }
        return false;
    }
}
