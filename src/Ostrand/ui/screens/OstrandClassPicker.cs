namespace Ostrand;

/// <summary>The vehicle-class picker: a modal grid of the vehicle classes opened from the garage or the workshop.</summary>
public sealed class OstrandClassPicker : OstrandView
{
    public override string SlotName => "fit-picker";
}
