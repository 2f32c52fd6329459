/*
 * Builds a bar with a logo and two buttons and lays it out by hand for the current game state.
 * Build creates the elements, and Fit then decides whether the bar shows, sizes the buttons from
 * the right edge and gives the logo what is left. Fit also writes hud.navBottom, the height at
 * which the space below the bar begins, so it has to run again when the state or the width
 * changes.
 */
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>The top navigation bar over home, the garage and the results: logo, menu and exit buttons.</summary>
public sealed class OstrandNavigationBar : OstrandView
{
    public override string SlotName => "top-nav";

    public UiElement? Brand { get; private set; }
    public Button? MenuButton { get; private set; }
    public Button? ExitButton { get; private set; }

    public override void Build(OstrandHud hud, UiElement root)
    {
        Element = OstrandHud.E("top-nav", root, false);
        Element.Name = SlotName;
        Brand = hud.Logo(Element, "brand", false);
        MenuButton = hud.B("메뉴", "plain-button", Element, hud.OpenSettings);
        MenuButton.Name = "main-menu-button";
        ExitButton = hud.B("게임 종료", "plain-button", Element, hud.OpenExitPrompt);
        ExitButton.Name = "home-exit-button";
    }

    public override void Release()
    {
        base.Release();
        Brand = null;
        MenuButton = ExitButton = null;
    }

    /// <summary>Places the bar for the root width and sets the navigation bottom.</summary>
    public override void Fit(OstrandHud hud, float width, float height, bool portrait)
    {
        if (Element == null) return;
        // With no game yet the state counts as Ready, so the home layout is used.
        var state = hud.Game?.State ?? OstrandState.Ready;
        bool home = state == OstrandState.Ready;
        // The pattern's "or" binds tighter than &&, so FusionVisible hides the bar in all three
        // states.
        bool shown = !hud.FusionVisible && state is OstrandState.Ready or OstrandState.Garage or OstrandState.Ended;
        OstrandHud.Visible(Element, shown);
        OstrandHud.Visible(ExitButton, home);
        float m = hud.UiUnits(12), g = hud.UiUnits(6), b = hud.UiUnits(52);
        if (!shown)
        {
            // A hidden bar takes no height, so only the outer margin is kept free.
            hud.navBottom = m;
            return;
        }
        float i = width - 2 * m;
        float e, n, H, L, f, menuX;
        if (home)
        {
            // Shares of the inner width cap the buttons on narrow screens. If one unit is one
            // pixel and the width is 400, i is 376, e is 104, n is 86.48 and menuX is 179.52.
            e = MathF.Min(hud.UiUnits(104), 0.32f * i);
            n = MathF.Min(hud.UiUnits(88), 0.23f * i);
            H = hud.UiUnits(74);
            L = hud.UiUnits(184);
            f = 0.55f;
            menuX = i - n - g - e;
        }
        else
        {
            e = 0;
            n = MathF.Min(hud.UiUnits(88), 0.4f * i);
            H = b;
            L = hud.UiUnits(180);
            f = 0.4f;
            menuX = i - n;
        }
        OstrandHud.FitBox(Element, m, m, i, H);
        hud.navBottom = m + H + g;

        // The logo takes the smallest of its full width, its share of the bar and the room left of
        // the menu button. In the 400-wide home case that is min(184, 206.8, 173.52) = 173.52, so
        // it never runs under the button.
        float B = MathF.Min(L, MathF.Min(f * i, menuX - g));
        OstrandHud.FitBox(Brand, 0, 0, B, H);
        if (Brand != null)
        {
            OstrandHud.FitBox(Brand.Q(className: "logo-art"), 0, 0, B, H);
            if (Brand.Q<Label>(className: "ostrand-logo") is { } title)
                hud.FitText(title, 0, 0, B, H, hud.UiUnits(home ? 30 : 25), false);
            OstrandHud.Visible(Brand.Q(className: "logo-caption"), false);
        }
        if (MenuButton != null) hud.FitButton(MenuButton, menuX, 0, n, b, hud.UiUnits(18), true);
        if (home && ExitButton != null) hud.FitButton(ExitButton, i - e, 0, e, b, hud.UiUnits(18), true);
    }
}
