using Ostrand.Engine;

namespace Ostrand;

/// <summary>The lawn of the toy park.</summary>
public static class OstrandToyPark
{
    public static readonly Color Lawn = OstrandArt.C("DAEBD7");
}
