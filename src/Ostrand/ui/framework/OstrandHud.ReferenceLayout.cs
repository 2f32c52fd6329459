/*
 * Turns the root's width and height into absolute boxes, font sizes and colours for the brand,
 * home, garage, sheet and race screens. LayoutReferenceUi checks that there is something to lay
 * out and picks the orientation; LayoutReferenceBoxes derives the shared margin, content width and
 * dock height and hands them to one method per screen area. Elements come from the screens' fields
 * or from class queries, and a missing one is passed over. The polish, fusion and readable passes
 * run afterwards on the same elements, so a value set here lasts only where none of them writes it
 * again. Two scratch lists are shared with the polish pass.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The reference layout: every screen placed in fixed panel units by orientation. It runs on
/// every geometry change of the root and at the start of every full refresh; the later passes of
/// a refresh override parts of it, so between refreshes it is what a resized window shows.
/// </summary>
public sealed partial class OstrandHud
{
    /// <summary>
    /// The fourth number is the alpha: the same dark blue lies at 0.6 behind the tagline and at
    /// 0.78 behind the safety label.
    /// </summary>
    static readonly Color TaglineBack = new(0.025f, 0.06f, 0.14f, 0.6f);
    static readonly Color SafetyBack = new(0.025f, 0.06f, 0.14f, 0.78f);
    static readonly Color AreaTrackBack = OstrandArt.C("091930");
    static readonly Color StickBack = new(0.08f, 0.16f, 0.28f, 0.45f);
    static readonly Color BoostBack = OstrandArt.C("0048A5");

    /// <summary>Reused by the layout passes' class queries, which run on every resize.</summary>
    readonly List<UiElement> layoutElements = new();
    /// <summary>
    /// Kept apart from layoutElements so that a label query can run inside a loop over elements, as
    /// PolishResultsAndHelp does. Refilling the list that is being looped over would break the
    /// loop, so a nested query needs the other list. Users clear it before the query, to start
    /// empty, and after it, to hold no labels between passes.
    /// </summary>
    readonly List<Label> layoutLabels = new();

    /// <summary>Lays out every screen from its reference boxes, then the nested layout passes.</summary>
    internal void LayoutReferenceUi()
    {
        // navyPanel is the background picture of the joystick and the boost button, so no screen
        // is laid out until it has been set.
        if (navyPanel == null || root == null) return;
        float W = root.Layout.Width, H = root.Layout.Height;
        // NaN fails both comparisons: a root not yet laid out counts as too small.
        if (!(W >= 1f) || !(H >= 1f)) return;
        // A square root counts as landscape, because only a width strictly below the height is
        // portrait.
        bool portrait = W < H;
        // The boxes must come first, since the passes below adjust them. In portrait the
        // current-vehicle button gets its top at H - 360 here and PolishUi then moves it to H -
        // 450; run the other way round, the smaller reference values would win.
        LayoutReferenceBoxes(W, H, portrait);
        raceLayout.LayoutPlayHud(this);
        PolishUi(W, H, portrait);
        LayoutFusion(W, H, portrait);
        ApplyReadableUi();
    }

    /// <summary>The reference layout's own boxes, before the nested passes; a screen's missing element is skipped.</summary>
    internal void LayoutReferenceBoxes(float W, float H, bool portrait)
    {
        // The side margin and the width left between both margins: a portrait root 800 wide gives
        // m = 22 and cw = 756. Callers must have a laid-out, non-null root, because the methods
        // below query it without checking.
        float m = portrait ? 22f : 30f, cw = W - 2f * m;
        LayoutReferenceBrand(portrait, m, cw);
        LayoutReferenceHome(W, H, portrait, m, cw);
        // The garage dock's height, worked out here because both the garage layout and the toast's
        // place above the dock depend on it.
        float D = portrait ? 365f : 345f;
        LayoutReferenceGarage(W, H, portrait, m, cw, D);
        LayoutReferenceSheets(W, H, portrait, cw);
        LayoutReferenceRace(W, H, portrait, m);

        if (toast != null)
        {
            // The dock's top edge is at H - D - 30, so in the garage the toast starts 55 above it
            // and, being 48 high, ends 7 above it. During play PolishRace moves the toast again,
            // to 430 in portrait or 225 in landscape.
            float top = GameState == OstrandState.Garage ? H - D - 85f : portrait ? 395f : 200f;
            Place(toast, 0.25f * W, top, 0.5f * W, 48);
            Panel(toast);
            Pad(toast, 12);
        }
    }

    /// <summary>
    /// Sets the brand's base sizes for every game state. PolishHomeNavigation enlarges them by a
    /// quarter on the home screen only, so writing them again on each pass is what brings the
    /// smaller brand back on the other screens.
    /// </summary>
    void LayoutReferenceBrand(bool portrait, float m, float cw)
    {
        if (navigation.Element is { } nav)
        {
            Place(nav, m, 12, cw, 125);
            nav.Style.FlexDirection = FlexDirection.Row;
            nav.Style.AlignItems = Align.FlexStart;
        }
        if (navigation.Brand is { } brand)
        {
            brand.Style.FlexDirection = FlexDirection.Column;
            // On the home screen these become 387.5 and 487.5, which is 1.25 times the value here;
            // the picture height and title size below grow by the same factor.
            brand.Style.Width = portrait ? 310 : 390;
            if (brand.Q(className: "logo-art") is { } art)
            {
                art.Style.Width = Length.Percent(100);
                art.Style.Height = portrait ? 118 : 135;
            }
            if (brand.Q<Label>(className: "ostrand-logo") is { } title) title.Style.FontSize = portrait ? 34 : 51;
        }
        layoutLabels.Clear();
        // The query starts at the root rather than at the brand, so captions of other logos, such
        // as the race logo's, get the same style.
        root!.Query(layoutLabels, className: "logo-caption");
        foreach (var caption in layoutLabels)
        {
            var s = caption.Style;
            s.FontSize = 9;
            s.LetterSpacing = 2;
            s.MarginLeft = 8;
            // A negative margin pulls the caption up by 5, closer to what stands above it.
            s.MarginTop = -5;
        }
        layoutLabels.Clear();
    }

    /// <summary>
    /// Places the home elements upwards from the bottom edge, so they keep their distance from it
    /// at any height. On the home screen PolishHomeNavigation then replaces the button and launch
    /// boxes with larger ones.
    /// </summary>
    void LayoutReferenceHome(float W, float H, bool portrait, float m, float cw)
    {
        var home = homeScreen;
        if (home.Element == null) return;
        if (home.CurrentButton is { } current)
        {
            // In portrait the button ends at H - 282, 12 above the launch box that starts at H -
            // 270. Changing one of the two offsets or the height of 78 means checking the other.
            Place(current, m, portrait ? H - 360 : H - 150, portrait ? cw : 300, portrait ? 78 : 86);
            current.Style.FlexDirection = FlexDirection.Row;
            current.Style.AlignItems = Align.Center;
            Pad(current, 12);
        }
        if (home.VehicleIcon is { } icon)
        {
            icon.Style.Width = 80;
            icon.Style.Height = 65;
        }
        if (home.VehicleLabel is { } bike)
        {
            bike.Style.Color = Color.White;
            bike.Style.FontSize = 20;
        }
        if (home.Launch is { } launch)
        {
            float lw = portrait ? cw : 380f;
            Place(launch, (W - lw) / 2f, portrait ? H - 270 : H - 210, lw, 190);
            launch.Style.AlignItems = Align.Stretch;
        }
        if (home.Tagline is { } tagline)
        {
            var s = tagline.Style;
            s.Color = Color.White;
            s.FontSize = portrait ? 19 : 21;
            s.FontStyle = FontStyle.Bold;
            s.TextAlign = TextAnchor.MiddleCenter;
            s.TextOutlineColor = Ink;
            s.TextOutlineWidth = 0f;
            s.BackgroundColor = TaglineBack;
            Round(tagline, 12);
            s.Height = 38;
        }
        if (home.Element.Q(className: "home-garage-entry") is { } entry)
        {
            // In landscape W - 330 leaves the 300 wide entry a margin of 30 on the right, equal to
            // m. On the home screen PolishHomeNavigation hides this entry.
            Place(entry, portrait ? 22 : W - 330, portrait ? H - 105 : H - 150, portrait ? cw : 300, 90);
            if (entry.Q<Button>() is { } button)
            {
                button.Style.Height = 52;
                button.Style.FontSize = 17;
            }
            if (entry.Q<Label>() is { } caption)
            {
                caption.Style.FontSize = 11;
                caption.Style.TextAlign = TextAnchor.MiddleCenter;
            }
        }
        if (home.Maker is { } maker)
        {
            Place(maker, m, H - 28, cw, 20);
            Visible(maker, !portrait);
            maker.Style.FontSize = 9;
            maker.Style.LetterSpacing = 2;
            maker.Style.TextAlign = TextAnchor.MiddleCenter;
        }
    }

    /// <summary>
    /// Places the garage's copy block, dock and hero picture. PolishGarage later raises the stats
    /// and hint fonts and the copy block's height, so changing those numbers here alone has no
    /// lasting effect.
    /// </summary>
    void LayoutReferenceGarage(float W, float H, bool portrait, float m, float cw, float D)
    {
        var g = garageScreen;
        if (g.Element == null) return;
        if (g.Copy is { } copy)
        {
            Place(copy, m, portrait ? 150 : 125, portrait ? cw : 0.43f * W, portrait ? 380 : 390);
            // Lifts any maximum width, which would otherwise cap the width just placed.
            copy.Style.MaxWidth = StyleKeyword.None;
            if (copy.Q<Button>(className: "back-button") is { } back)
            {
                back.Style.MarginBottom = 0;
                back.Style.Height = 36;
                // The minimum is lowered together with the height, because a larger minimum would
                // win over the 36.
                back.Style.MinHeight = 36;
            }
        }
        if (g.Title is { } title)
        {
            title.Style.Color = Color.White;
            title.Style.FontSize = portrait ? 31 : 36;
        }
        if (g.Stats != null) g.Stats.Style.FontSize = 15;
        if (g.Hint is { } hint)
        {
            hint.Style.Color = Cyan;
            hint.Style.FontSize = 13;
        }
        if (g.Dock is { } dock)
        {
            // The dock ends 30 above the bottom edge. The toast's garage position repeats this 30
            // in its own offset, so the two must change together.
            Place(dock, m, H - D - 30, cw, D);
            Pad(dock, 16);
            dock.Style.MaxHeight = StyleKeyword.None;
        }
        if (g.DockHeader is { } header)
        {
            header.Style.Height = 28;
            if (header.Q<Label>(className: "section-title") is { } section) section.Style.FontSize = portrait ? 14 : 18;
            // The class query may find nothing; Visible accepts null and then does nothing.
            Visible(header.Q<Label>(className: "muted"), !portrait);
        }
        if (g.ClassScroll is { } tabs)
        {
            tabs.Style.Height = 48;
            tabs.Style.MinHeight = 48;
        }
        if (g.DockFooter is { } footer)
        {
            layoutLabels.Clear();
            footer.Query(layoutLabels);
            foreach (var label in layoutLabels) label.Style.FontSize = portrait ? 10 : 12;
            layoutLabels.Clear();
        }
        if (g.Hero is { } hero)
        {
            // A short portrait root leaves no room under the card: the picture shrinks to nothing, never below.
            float heroHeight = portrait ? MathF.Max(0f, MathF.Min(270f, H - D - 530f)) : 270f;
            // Portrait centres the picture at half the width; landscape puts it right of the copy
            // block, from 0.56 to 0.91 of the width. With the portrait dock of 365 the height is H
            // - 895 held between 0 and 270: 105 for H = 1000, and the full 270 from H = 1165.
            Place(hero, portrait ? 0.25f * W : 0.56f * W, portrait ? 590 : 126, portrait ? 0.5f * W : 0.35f * W, heroHeight);
        }
    }

    void LayoutReferenceSheets(float W, float H, bool portrait, float cw)
    {
        if (results.Card is { } card)
        {
            float rw = portrait ? cw : 590f;
            // Centred by splitting the remaining width: a landscape root 1600 wide puts the 590
            // wide card at 505. PolishResultsAndHelp later raises the height to 730.
            Place(card, (W - rw) / 2f, portrait ? 200 : 126, rw, 690);
            card.Style.MaxWidth = StyleKeyword.None;
            if (card.Q(className: "result-grid") is { } grid) grid.Style.MarginTop = 18;
        }
        if (results.Title is { } resultTitle)
        {
            resultTitle.Style.Color = Color.White;
            resultTitle.Style.FontSize = 34;
        }

        // At most 540 wide, with 44 kept free on narrow roots: W = 800 gives 540 and W = 400 gives
        // 356. The help and merge sheets share this width.
        float sw = MathF.Min(W - 44f, 540f);
        layoutElements.Clear();
        root!.Query(layoutElements, className: "help-sheet");
        foreach (var sheet in layoutElements)
        {
            sheet.Style.Width = sw;
            sheet.Style.MaxHeight = H - 44f;
        }
        layoutElements.Clear();

        if (upgradeComplete.Element?.Q(className: "merge-sheet") is { } merge)
        {
            // Centred vertically but never closer than 20 to the top: H = 800 gives 105, while H =
            // 600 would give 5 and gets 20.
            Place(merge, (W - sw) / 2f, MathF.Max(20f, (H - 590f) / 2f), sw, 590);
            merge.Style.MaxWidth = StyleKeyword.None;
            if (upgradeComplete.Icon is { } icon)
            {
                icon.Style.Width = 260;
                icon.Style.Height = 190;
            }
        }
    }

    /// <summary>
    /// Lays out the race screen, stopping at once when it has no element. The left column is a
    /// hand-set stack: in portrait the shortcut covers 80 to 149, the map toggle 158 to 195 and the
    /// minimap card 205 to 385, so moving or growing one means shifting those below it.
    /// </summary>
    void LayoutReferenceRace(float W, float H, bool portrait, float m)
    {
        var rh = raceHud;
        var hud = rh.Element;
        if (hud == null) return;

        if (rh.Logo is { } logo)
        {
            Place(logo, m, 18, portrait ? 230 : 300, 70);
            if (logo.Q<Label>(className: "ostrand-logo") is { } title) title.Style.FontSize = portrait ? 29 : 37;
            if (logo.Q(className: "logo-art") is { } art)
            {
                art.Style.Width = portrait ? 220 : 285;
                art.Style.Height = portrait ? 78 : 96;
            }
            // The caption belongs to the text title: a loaded logo picture replaces both.
            Visible(logo.Q(className: "logo-caption"), !portrait && logoTexture == null);
        }

        if (hud.Q(className: "garage-shortcut") is { } shortcut)
        {
            Place(shortcut, m, portrait ? 80 : 97, portrait ? 160 : 210, 69);
            shortcut.Style.FlexDirection = FlexDirection.Row;
            shortcut.Style.AlignItems = Align.Center;
            Pad(shortcut, 9);
            if (shortcut.Q(className: "shortcut-bike") is { } bike)
            {
                bike.Style.Width = 65;
                bike.Style.Height = 47;
            }
            if (shortcut.Q<Label>(className: "shortcut-title") is { } title)
            {
                title.Style.FontSize = 18;
                title.Style.Color = Ink;
            }
        }
        if (rh.GarageShortcutCount is { } count)
        {
            count.Style.FontSize = 13;
            count.Style.Color = Ink;
        }

        if (rh.MapToggle is { } toggle)
        {
            Place(toggle, m, portrait ? 158 : 176, 70, 37);
            toggle.Style.MinHeight = 37;
            toggle.Style.FontSize = 12;
        }
        if (rh.MinimapCard is { } mapCard)
        {
            Place(mapCard, m, portrait ? 205 : 222, 170, 180);
            Pad(mapCard, 10);
        }
        if (minimap != null)
        {
            minimap.Style.Width = 148;
            minimap.Style.Height = 106;
        }

        LayoutReferenceScore(hud, W, portrait);

        if (hud.Q(className: "race-tools") is { } tools)
        {
            // This centred place lasts only without a reward meter; when there is one, PolishRace
            // moves the tools beside it.
            Place(tools, (W - 150f) / 2f, portrait ? 336 : 135, 150, 43);
            tools.Style.FlexDirection = FlexDirection.Row;
            tools.Style.JustifyContent = Justify.Center;
            // Only the first button found is sized here. PolishRace sets width and font on every
            // direct button child when a reward meter exists.
            if (tools.Q<Button>() is { } first)
            {
                first.Style.Width = 42;
                first.Style.Height = 40;
                first.Style.MinHeight = 40;
                first.Style.FontSize = 18;
                Pad(first, 0);
            }
        }
        if (rh.TimerLabel is { } timer)
        {
            timer.Style.FontSize = 17;
            Pad(timer, 7);
        }

        if (rh.Leaderboard is { } board)
        {
            float lw = portrait ? 230f : 290f;
            // Aligned to the right margin: a portrait root 800 wide puts the 230 wide board from
            // 548 to 778.
            Place(board, W - lw - m, portrait ? 75 : 20, lw, 165);
            Pad(board, 0);
            Visible(board.Q(className: "eyebrow"), false);
        }

        LayoutReferenceBikeStatus(hud, W, H, portrait);
        LayoutReferenceControls(hud, W, H, portrait, m);
    }

    void LayoutReferenceScore(UiElement hud, float W, bool portrait)
    {
        var rh = raceHud;
        // Spans the full width, so the score box below can centre itself with W.
        if (hud.Q(className: "race-top") is { } top) Place(top, 0, portrait ? 218 : 20, W, 85);
        if (hud.Q(className: "race-score") is { } score)
        {
            float sw = portrait ? 300f : 365f;
            Place(score, (W - sw) / 2f, 0, sw, 79);
            score.Style.MinWidth = 0;
            Pad(score, 12);
            score.Style.FlexDirection = FlexDirection.Row;
            score.Style.AlignItems = Align.Center;
            if (score.Q(className: "score-flag") is { } flag)
            {
                flag.Style.Width = 42;
                flag.Style.Height = 32;
                flag.Style.MarginRight = 14;
            }
            if (score.Q(className: "score-content") is { } content) content.Style.FlexGrow = 1;
            if (score.Q(className: "area-track") is { } track)
            {
                track.Style.Height = 12;
                track.Style.BackgroundColor = AreaTrackBack;
            }
            if (score.Q<Label>(className: "score-caption") is { } caption)
            {
                caption.Style.Color = Color.White;
                caption.Style.FontSize = 16;
            }
        }
        if (rh.AreaFill != null) rh.AreaFill.Style.BackgroundImage = blueButton;
        if (rh.AreaLabel is { } area)
        {
            area.Style.Color = Cyan;
            area.Style.FontSize = 31;
        }
        if (rh.SafetyLabel is { } safety)
        {
            var s = safety.Style;
            s.Position = Position.Absolute;
            // With both sides at 0 and the width set to auto, the label stretches across its
            // parent; a fixed width would stop the right edge from counting.
            s.Left = 0;
            s.Right = 0;
            s.Top = 82;
            s.Width = StyleKeyword.Auto;
            s.Color = Gold;
            s.TextOutlineColor = Ink;
            s.TextOutlineWidth = 0f;
            s.BackgroundColor = SafetyBack;
            Round(safety, 9);
            s.Height = 22;
            s.FontSize = 11;
        }
    }

    /// <summary>
    /// Returns when the status box is missing, so the vehicle label and the energy fill are then
    /// left unstyled too, although they come from the race screen's own fields.
    /// </summary>
    void LayoutReferenceBikeStatus(UiElement hud, float W, float H, bool portrait)
    {
        var rh = raceHud;
        if (hud.Q(className: "bike-status") is not { } status) return;
        float bw = portrait ? 260f : 290f;
        Place(status, (W - bw) / 2f, portrait ? H - 118 : H - 116, bw, 87);
        status.Style.MinWidth = 0;
        Pad(status, 10);
        if (status.Q(className: "bike-status-top") is { } top)
        {
            top.Style.Height = 37;
            if (top.Q(className: "hud-vehicle-icon") is { } icon)
            {
                icon.Style.Width = 55;
                icon.Style.Height = 42;
            }
        }
        if (rh.VehicleLabel is { } bike)
        {
            bike.Style.Color = Color.White;
            bike.Style.FontSize = 20;
        }
        Visible(status.Q(className: "energy-caption"), false);
        if (status.Q(className: "energy-track") is { } track) track.Style.Height = 12;
        if (rh.EnergyFill != null) rh.EnergyFill.Style.BackgroundImage = blueButton;
    }

    void LayoutReferenceControls(UiElement hud, float W, float H, bool portrait, float m)
    {
        var rh = raceHud;
        // The side of both the joystick and the boost button. They mirror each other at the left
        // and right margins and end 35 above the bottom edge.
        float s = portrait ? 126f : 145f;
        if (rh.Joystick is { } joy)
        {
            Place(joy, m, H - s - 35f, s, s);
            joy.Style.BackgroundImage = navyPanel;
            joy.Style.BackgroundColor = StickBack;
            // Multiplies with StickBack's own alpha, so the background colour shows at 0.45 × 0.72
            // = 0.324.
            joy.Style.Opacity = 0.72f;
            // Half the side as radius makes the square a circle, 63 for the portrait side of 126;
            // the knob's 32 does the same for its 64.
            Round(joy, s / 2f);
            Border(joy, 2, Ice);
        }
        if (rh.Knob is { } knob)
        {
            knob.Style.Width = 64;
            knob.Style.Height = 64;
            Round(knob, 32);
            knob.Style.BackgroundImage = whitePanel;
            Border(knob, 4, Color.White);
        }
        if (hud.Q(className: "boost-button") is { } boost)
        {
            Place(boost, W - s - m, H - s - 35f, s, s);
            boost.Style.BackgroundImage = navyPanel;
            boost.Style.BackgroundColor = BoostBack;
            Round(boost, s / 2f);
            Border(boost, 5, Cyan);
            if (boost.Q<Label>(className: "boost-icon") is { } icon)
            {
                icon.Style.Color = Cyan;
                icon.Style.FontSize = 56;
                icon.Style.Height = 60;
            }
            if (boost.Q<Label>(className: "boost-title") is { } title)
            {
                title.Style.FontSize = 18;
                title.Style.MarginBottom = 5;
            }
            // The key hint is shown in landscape only; the choice follows the root's shape, not
            // the kind of device.
            Visible(boost.Q(className: "boost-key"), !portrait);
        }
    }
}
