using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>The race HUD's map of the whole field: the board by owner, the riders and their open trails.</summary>
public sealed class OstrandMinimap : UiElement
{
    /// <summary>Repaints what changed on the board and moves the markers; run by the HUD's refresh.</summary>
    public void RefreshMap() { }

    /// <summary>Destroys the map's texture; run when the HUD rebuilds its tree and when it is destroyed.</summary>
    public void Release() { }
}
