using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The interface picture of a vehicle tier with the rider's nationality flag over its corner;
/// unpickable and scaled to fit. The tier is clamped to the fleet's range.
/// </summary>
public sealed class OstrandVehicleIcon : ImageElement
{
    readonly ImageElement flag = new() { PickingMode = PickingMode.Ignore };
    int tier;
    string? country;

    public OstrandVehicleIcon(int tier)
    {
        PickingMode = PickingMode.Ignore;
        ScaleMode = BackgroundSize.ScaleToFit;
        flag.AddClass("vehicle-flag");
        flag.Style.Position = Position.Absolute;
        flag.Style.Right = 0;
        flag.Style.Bottom = 0;
        flag.Style.Width = Length.Percent(40);
        flag.Style.Height = Length.Percent(30);
        Add(flag);
        Tier = tier;
    }

    public int Tier
    {
        get => tier;
        set => tier = Math.Clamp(value, 0, GarageProgress.TierCount - 1);
    }

    /// <summary>Shows the flag of a country code; none for an unknown code. The same code again changes nothing.</summary>
    public string Country
    {
        set
        {
            if (country != null && string.Equals(country, value, StringComparison.Ordinal) && (flag.Sprite == null || flag.Sprite.Exists())) return;
            country = value;
            flag.Sprite = OstrandCountries.Flag(value);
        }
    }

    public ImageElement Flag => flag;
}
