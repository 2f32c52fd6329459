using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// A view that floats its element near the top of the screen over whatever shows: the element is
/// made when shown, under the root the shell gave at the build, and lets the pointer through.
/// </summary>
public abstract class OstrandTopStripView : OstrandView
{
    UiElement? root;

    public override void Build(OstrandHud hud, UiElement root)
    {
        base.Build(hud, root);
        this.root = root;
    }

    public override void Release()
    {
        base.Release();
        root = null;
    }

    /// <summary>
    /// A full-width strip at 8% of the root's height that centres what it holds; none before the
    /// shell is built.
    /// </summary>
    protected UiElement? NewStrip(OstrandHud hud, string classes)
    {
        if (!(Host ?? hud).Ready || root == null) return null;
        var strip = OstrandHud.E(classes, root, false);
        strip.Style.Position = Position.Absolute;
        strip.Style.Left = 0;
        strip.Style.Right = 0;
        strip.Style.Top = Length.Percent(8);
        strip.Style.AlignItems = Align.Center;
        return strip;
    }
}
