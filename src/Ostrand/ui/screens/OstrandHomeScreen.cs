namespace Ostrand;

/// <summary>The home screen of the Ready state: the ridden vehicle, the tagline and the two ways to play.</summary>
public sealed class OstrandHomeScreen : OstrandView
{
}
