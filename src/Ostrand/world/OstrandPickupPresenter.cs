using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The pickups' models on the field, pooled by look and reused across rounds, posed and shown
/// each frame while active and in view, and the item guide's icons. The room server has none.
/// </summary>
public sealed class OstrandPickupPresenter
{
    /// <summary>Gives an item a model from the pool of its look.</summary>
    public void Build(OstrandItem item) { }

    /// <summary>Poses, animates and shows the models of the active items in view and hides the rest.</summary>
    public void Present() { }

    /// <summary>The guide icon of an item kind; none until it is made.</summary>
    public Texture? Icon(OstrandItemKind kind) => null;
}
