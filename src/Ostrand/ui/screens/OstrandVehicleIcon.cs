using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The interface picture of a vehicle tier with the rider's nationality flag over its top-left
/// corner; unpickable and scaled to fit, keeping its proportions. The tier is clamped to the
/// fleet's range. A workshop-result icon lays its flag out for the result's turn canvas.
/// </summary>
public sealed class OstrandVehicleIcon : ImageElement
{
    readonly ImageElement countryFlag = new() { PickingMode = PickingMode.Ignore, ScaleMode = BackgroundSize.ScaleToFit };
    readonly bool forgeResult;
    int tier = -1;
    string? country;

    /// <summary>The player's rider colour; kept for the screens that tint by it.</summary>
    public readonly Color Tone = OstrandVisuals.Colors[1];

    public OstrandVehicleIcon(int tier, bool forgeResult = false)
    {
        this.forgeResult = forgeResult;
        PickingMode = PickingMode.Ignore;
        ScaleMode = BackgroundSize.ScaleToFit;
        countryFlag.AddClass("vehicle-flag");
        countryFlag.Style.Position = Position.Absolute;
        countryFlag.Style.Top = Length.Percent(10);
        countryFlag.Style.Height = Length.Percent(24);
        Add(countryFlag);
        Tier = tier;
        Country = "KR";
    }

    /// <summary>The shown tier; every assignment shows its picture again, so a picture that was missing is tried once more.</summary>
    public int Tier
    {
        get => tier;
        set
        {
            int t = Math.Clamp(value, 0, GarageProgress.TopTier);
            if (t != tier)
            {
                var (left, width) = FlagPlace(t, forgeResult);
                countryFlag.Style.Left = Length.Percent(left);
                countryFlag.Style.Width = Length.Percent(width);
            }
            tier = t;
            Sprite = VehicleArtwork.Get(t);
        }
    }

    /// <summary>Where the flag sits across the icon, in percent: left edge and width.</summary>
    public static (float Left, float Width) FlagPlace(int tier, bool forgeResult) =>
        forgeResult && VehicleArtwork.ForgeTurnCanvas(tier) != System.Numerics.Vector2.Zero ? (17.5f, 17f)
        : tier == VehicleArtwork.Sport125Level2 ? (15f, 18f)
        : (4f, 24f);

    /// <summary>Shows the flag of a country code; an empty overlay when there is no flag picture. The same code again changes nothing.</summary>
    public string Country
    {
        set
        {
            if (country != null && string.Equals(country, value, StringComparison.Ordinal) && (countryFlag.Sprite == null || countryFlag.Sprite.Exists())) return;
            country = value;
            countryFlag.Sprite = OstrandCountries.Flag(value);
        }
    }

    public ImageElement Flag => countryFlag;
}
