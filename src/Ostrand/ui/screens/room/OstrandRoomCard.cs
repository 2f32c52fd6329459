using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>The look the room entry card, the waiting room and the invite dialog share.</summary>
public static class OstrandRoomCard
{
    public static readonly Color ErrorColor = OstrandArt.C("A92345");
    internal static readonly Color Fill = OstrandArt.C("F4FAFF");
    internal static readonly Color Edge = OstrandArt.C("B9D6EB");

    internal static void Style(UiElement card, float radius)
    {
        card.Style.BackgroundColor = Fill;
        OstrandHud.Border(card, 2, Edge);
        OstrandHud.Round(card, radius);
        card.Style.SetPaddings(0);
    }
}
