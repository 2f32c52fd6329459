using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The short toast of invite messages near the top of the screen. It is made when shown and
/// removed after 3.5 seconds, unless a newer toast or the invite dialog replaced it first.
/// </summary>
public sealed class OstrandInviteNotice : OstrandTopStripView
{
    public override string SlotName => "invite-notice";

    public const long ShownMilliseconds = 3500;
    static readonly Color Back = OstrandArt.C("203448");

    /// <summary>The shown toast, or none.</summary>
    public UiElement? Toast { get; private set; }
    public Label? Text { get; private set; }

    public override void Release()
    {
        base.Release();
        Toast = null;
        Text = null;
    }

    public void Show(OstrandHud hud, string text)
    {
        Remove();
        if (NewStrip(hud, "invite-notice") is not { } toast) return;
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

    public void Remove()
    {
        Toast?.RemoveFromHierarchy();
        Toast = null;
        Text = null;
    }
}
