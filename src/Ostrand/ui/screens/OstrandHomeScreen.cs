/*
 * Builds the home view and lays it out by hand in scaled units: a launch block with two play
 * buttons, and a button showing the ridden vehicle that opens the garage. Build creates the
 * elements, the Show methods change their contents later, and Fit computes positions from the
 * screen size and measured text. Build has to run before Fit, which returns early without an
 * element. Release drops the references, and the Show methods then skip what is null.
 */
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>The home screen of the Ready state: the ridden vehicle, the tagline and the two ways to play.</summary>
public sealed class OstrandHomeScreen : OstrandView
{
    public override string SlotName => "home";

    public Button? CurrentButton { get; private set; }
    public OstrandVehicleIcon? VehicleIcon { get; private set; }
    public Label? Eyebrow { get; private set; }
    public Label? VehicleLabel { get; private set; }
    public UiElement? Launch { get; private set; }
    public Label? Tagline { get; private set; }
    public UiElement? PlayRow { get; private set; }
    public Button? QuickPlayButton { get; private set; }
    public Button? RoomEntryButton { get; private set; }
    public Label? Maker { get; private set; }
    UiElement? copy;

    public override void Build(OstrandHud hud, UiElement root)
    {
        Element = OstrandHud.E("screen home-screen", root, false);
        Element.Name = SlotName;
        OstrandView.Stretch(Element);
        var e = Element;

        // The button has no text of its own; the icon and the two labels added below are its face,
        // laid out in a row.
        CurrentButton = hud.B("", "home-current glass", e, hud.OpenGarage);
        CurrentButton.Style.FlexDirection = FlexDirection.Row;
        VehicleIcon = new OstrandVehicleIcon(hud.Game?.Progress?.equipped ?? 0);
        VehicleIcon.AddClass("current-icon");
        CurrentButton.Add(VehicleIcon);
        copy = OstrandHud.E("home-current-copy", CurrentButton, false);
        Eyebrow = hud.L("차고 · 업그레이드 ›", "eyebrow", copy);
        VehicleLabel = hud.L("자전거 Lv.1", "current-bike-name", copy);

        Launch = OstrandHud.E("home-launch", e, false);
        Tagline = hud.L("달리는 곳이, 나의 영토가 됩니다.", "home-tagline", Launch);
        PlayRow = OstrandHud.E("home-play-actions", Launch, false);
        PlayRow.Style.FlexDirection = FlexDirection.Row;
        QuickPlayButton = hud.B("바로 시작하기", "primary hero-play", PlayRow, hud.RequestStart);
        RoomEntryButton = hud.B("방 입장하기", "secondary room-entry", PlayRow, hud.RequestRoom);
        var mode = hud.L("", "home-mode", Launch);
        mode.Style.Height = 0;

        var garageEntry = OstrandHud.E("home-garage-entry", e, false);
        hud.B("차고 · 업그레이드  ›", "secondary", garageEntry, hud.OpenGarage);
        hud.L("같은 레벨 4대를 모아 한 단계 더 멋지게", "home-garage-caption", garageEntry);
        // This second garage entry is built but kept hidden; the vehicle button above opens the
        // garage.
        OstrandHud.Visible(garageEntry, false);
        Maker = hud.L("HALVENT", "home-maker", e);
    }

    public override void Release()
    {
        base.Release();
        CurrentButton = QuickPlayButton = RoomEntryButton = null;
        VehicleIcon = null;
        Eyebrow = VehicleLabel = Tagline = Maker = null;
        Launch = PlayRow = copy = null;
    }

    /// <summary>The quick-start button waits while the game-server check runs.</summary>
    public void ShowQuickCheck(bool pending)
    {
        // The check's result can be shown while no tree is built; there is then nothing to update.
        if (QuickPlayButton == null) return;
        QuickPlayButton.Text = pending ? "연결 확인 중…" : "바로 시작하기";
        QuickPlayButton.SetEnabled(!pending);
    }

    /// <summary>The player's country, for the home vehicle's flag.</summary>
    public void ShowCountry(string? code)
    {
        if (VehicleIcon != null) VehicleIcon.Country = code ?? "";
    }

    public void ShowVehicle(int tier)
    {
        // The unsigned comparison rejects both ends at once: -1 becomes 4294967295, which is past
        // any array length. A tier outside the name table leaves the label and icon as they were.
        if ((uint)tier >= (uint)GarageProgress.Names.Length) return;
        if (VehicleLabel != null) VehicleLabel.Text = GarageProgress.Names[tier];
        if (VehicleIcon != null) VehicleIcon.Tier = tier;
    }

    /// <summary>Places the launch block at the bottom centre and the current-vehicle button above it or in the corner.</summary>
    public override void Fit(OstrandHud hud, float w, float h, bool portrait)
    {
        // Outside the Ready state the layout is left alone, and a missing game counts as not
        // Ready.
        if (Element == null || hud.Game?.State != OstrandState.Ready) return;
        // m is the screen margin and g the gap; t, p and c are the heights of the tagline, the
        // play row and the vehicle button.
        float m = hud.UiUnits(12), g = hud.UiUnits(8), t = hud.UiUnits(29), p = hud.UiUnits(62), c = hud.UiUnits(62);
        // Both labels get their font sizes before measuring, since the widths a and b decide below
        // whether the button fits in the corner.
        hud.ReadText(Eyebrow, hud.UiUnits(18), false);
        hud.ReadText(VehicleLabel, hud.UiUnits(16), false);
        float a = Eyebrow!.MeasureTextSize(Eyebrow.Text, float.PositiveInfinity, false).X;
        float b = VehicleLabel!.MeasureTextSize(VehicleLabel.Text, float.PositiveInfinity, false).X;

        // The launch block is at most 410 units wide and centred, with s the space on either side.
        // With one pixel per unit and w = 1000, W is 410 and s is 295.
        float W = MathF.Min(w - 2 * m, hud.UiUnits(410));
        float s = (w - W) / 2;
        bool corner = false;
        float k = 0;
        if (!portrait)
        {
            // The corner button must fit in the side space less margin and gap, and be wide enough
            // for gap, icon, 24 spare units and the longer label. With s = 295 and a 120 wide
            // label, k is 236 and q is 199, so the corner is used. At w = 800, s is 195 and k is
            // 175, under the 188 minimum, so the button goes above the launch block. Portrait
            // skips this and always stacks.
            k = MathF.Min(hud.UiUnits(236), s - m - g);
            float q = g + hud.UiUnits(47) + hud.UiUnits(24) + MathF.Max(a, b);
            corner = k >= MathF.Max(hud.UiUnits(188), q);
        }

        float launchHeight = g + t + p;
        // The block ends one margin above the bottom edge. With one pixel per unit and h = 600 it
        // is 99 high and starts at 489.
        float y0 = h - m - launchHeight;
        OstrandHud.FitBox(Launch, s, y0, W, launchHeight);
        hud.FitText(Tagline!, 0, 0, W, t, hud.UiUnits(16), true);
        Tagline!.Style.TextAlign = TextAnchor.MiddleCenter;
        OstrandHud.FitBox(PlayRow, 0, g + t, W, p);
        // The two buttons share the row equally around one gap: at W = 410 each is 201 wide and
        // the second starts at 209.
        hud.FitButton(QuickPlayButton!, 0, 0, (W - g) / 2, p, hud.UiUnits(21), true);
        hud.FitButton(RoomEntryButton!, (W - g) / 2 + g, 0, (W - g) / 2, p, hud.UiUnits(21), true);

        var button = CurrentButton!;
        // In the corner the button's bottom edge lines up with the launch block's, both at h - m;
        // otherwise it takes the block's width and sits one gap above it.
        if (corner) hud.FitButton(button, m, h - m - c, k, c, hud.UiUnits(16), true);
        else hud.FitButton(button, s, y0 - c - g, W, c, hud.UiUnits(16), true);
        // These follow FitButton so that the row of icon and labels is what finally stands.
        button.Style.FlexDirection = FlexDirection.Row;
        button.Style.JustifyContent = Justify.Center;
        button.Style.AlignItems = Align.Center;

        var icon = VehicleIcon!.Style;
        icon.Position = Position.Relative;
        icon.Width = hud.UiUnits(47);
        icon.Height = hud.UiUnits(41);
        icon.MarginRight = g;
        // The icon keeps its 47 units, while the label column takes the remaining width and may
        // shrink below its text's width.
        icon.FlexShrink = 0;
        var cs = copy!.Style;
        cs.FlexGrow = 1;
        cs.FlexShrink = 1;
        cs.MinWidth = 0;
        cs.JustifyContent = Justify.Center;
        // The font sizes must match the ones measured above, or the corner test would judge the
        // wrong widths. The heights add up to 47 units, within the button's 62.
        foreach (var (label, font, height) in new[] { (Eyebrow, 18f, 25f), (VehicleLabel, 16f, 22f) })
        {
            hud.ReadText(label, hud.UiUnits(font), false);
            label.Style.Height = hud.UiUnits(height);
            label.Style.MarginTop = 0;
            label.Style.MarginBottom = 0;
            label.Style.SetPaddings(0);
            label.Style.TextAlign = TextAnchor.MiddleLeft;
        }
        OstrandHud.Visible(Maker, false);
    }
}
