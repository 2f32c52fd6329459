using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The short toast of invite messages near the top of the screen. It is made when shown and
/// removed after 3.5 seconds, unless a newer toast or the invite dialog replaced it first.
/// </summary>
public sealed class OstrandInviteNotice : OstrandView
{
    public override string SlotName => "invite-notice";

    public const long ShownMilliseconds = 3500;
    static readonly Color Back = OstrandArt.C("203448");

    /// <summary>The shown toast, or none.</summary>
    public UiElement? Toast { get; private set; }
    public Label? Text { get; private set; }

    /// <summary>The root the floating element is made under; the shell's, given at the build.</summary>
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
        Toast = null;
        Text = null;
    }

    public void Show(OstrandHud hud, string text)
    {
        Remove();
        if (!(Host ?? hud).Ready || this.root is not { } root) return;
        var toast = TopStrip("invite-notice", root);
        var label = hud.L(text, "invite-notice-text", toast);
        label.Name = "invite-notice-text";
        label.Style.MaxWidth = Length.Percent(90);
        label.Style.BackgroundColor = Back;
        label.Style.Color = Color.White;
        label.Style.FontSize = hud.UiUnits(16);
        label.Style.WhiteSpace = WhiteSpace.Normal;
        label.Style.SetPaddings(hud.UiUnits(8));
        OstrandHud.Round(label, hud.UiUnits(10));
        Toast = toast;
        Text = label;
        toast.Schedule.Execute(() => { if (Toast == toast) Remove(); }).StartingIn(ShownMilliseconds);
    }

    /// <summary>A full-width strip at 8% of the root's height that lets the pointer through and centres what it holds.</summary>
    internal static UiElement TopStrip(string classes, UiElement root)
    {
        var strip = OstrandHud.E(classes, root, false);
        strip.Style.Position = Position.Absolute;
        strip.Style.Left = 0;
        strip.Style.Right = 0;
        strip.Style.Top = Length.Percent(8);
        strip.Style.AlignItems = Align.Center;
        return strip;
    }

    public void Remove()
    {
        Toast?.RemoveFromHierarchy();
        Toast = null;
        Text = null;
    }
}
