using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The race HUD's small panel titled "아이템 효과" that explains the field pickups: a row for the
/// boost item, worded for the mode (the lightning booster in quick rounds, the charge donut in
/// room rounds), and in quick rounds a row for the coin item. It is built lazily inside the race
/// screen once pickups exist; the clean-play pass hides it again while a round is ridden.
/// </summary>
public sealed class OstrandItemGuide : OstrandView
{
    public override string SlotName => "item-guide";

    public const string Title = "아이템 효과";

    /// <summary>The guide's two rows: the boost item and the coin item; none before the build.</summary>
    public UiElement?[] Rows { get; } = new UiElement?[2];
    public const string BoostLine = "\n부스터 충전 최대 1초 단축";
    public const string CoinText = "코인 아이템\n코인 +10";

    static readonly Color BoostTint = OstrandArt.C("FFDA7B"), CoinTint = OstrandArt.C("85F1F6");
    static readonly Color CandyTitle = OstrandArt.C("31358D"), CandyText = OstrandArt.C("253277");
    static readonly Color CandyBoostRow = OstrandArt.C("FFF0A3"), CandyCoinRow = OstrandArt.C("8CEFFD");

    UiElement? cueHud;
    bool boostGuideOnline;

    public Label? TitleLabel { get; private set; }
    public ImageElement? BoostImage { get; private set; }
    public Label? BoostLabel { get; private set; }
    public ImageElement? CoinImage { get; private set; }
    public Label? CoinLabel { get; private set; }

    /// <summary>The guide is built with the race screen's first placement, not with the tree.</summary>
    public override void Build(OstrandHud hud, UiElement root)
    {
        Element = null;
        cueHud = null;
    }

    public override void Release()
    {
        base.Release();
        cueHud = null;
        TitleLabel = null;
        BoostImage = CoinImage = null;
        BoostLabel = CoinLabel = null;
    }

    /// <summary>The row tint of an item kind: gold for the boost, aqua for the coin.</summary>
    public static Color ItemTint(OstrandItemKind kind) => kind == OstrandItemKind.BoostDonut ? BoostTint : CoinTint;

    /// <summary>Rows shown: the boost row alone in room play, both in quick rounds.</summary>
    public static int ItemGuideCount(OstrandGame game) => game.OnlineSelected ? 1 : 2;

    /// <summary>Builds the guide once per race screen; at the build the boost row is marked for the other mode, so the next placement words it.</summary>
    public void EnsureItemGuide(OstrandHud hud)
    {
        var race = hud.raceHud.Element;
        if (race == null || (cueHud == race && Element != null)) return;
        cueHud = race;
        var guide = Element = OstrandHud.E("item-guide", race, false);
        guide.Style.FlexDirection = FlexDirection.Column;
        hud.Panel(guide);
        OstrandHud.Pad(guide, 0);
        OstrandHud.Round(guide, 15);

        TitleLabel = hud.L(Title, "item-guide-title", guide);
        var t = TitleLabel.Style;
        t.FontSize = 17;
        t.FontStyle = FontStyle.Bold;
        t.Height = 26;
        t.FlexShrink = 0;

        var pickups = hud.Game?.Pickups;
        (Rows[0], BoostImage, BoostLabel) = Row(hud, guide, OstrandItemKind.BoostDonut, "충전 도너츠" + BoostLine, pickups);
        (Rows[1], CoinImage, CoinLabel) = Row(hud, guide, OstrandItemKind.CashCandy, CoinText, pickups);
        boostGuideOnline = !(hud.Game?.OnlineSelected ?? false);
    }

    static (UiElement Row, ImageElement Icon, Label Text) Row(OstrandHud hud, UiElement guide, OstrandItemKind kind, string text, OstrandPickups? pickups)
    {
        var tint = ItemTint(kind);
        var row = OstrandHud.E("item-guide-row", guide, false);
        var s = row.Style;
        s.FlexDirection = FlexDirection.Row;
        s.AlignItems = Align.Center;
        static float Pale(float c) => 1f - 0.58f * (1f - c);
        s.BackgroundColor = new Color(Pale(tint.R), Pale(tint.G), Pale(tint.B), Pale(tint.A));
        OstrandHud.Border(row, 1, tint);
        OstrandHud.Round(row, 9);

        var icon = new ImageElement { PickingMode = PickingMode.Ignore, ScaleMode = BackgroundSize.ScaleToFit, Image = pickups.Exists() ? pickups.Icon(kind) : null };
        icon.AddClass("item-guide-icon");
        icon.Style.Width = 38;
        icon.Style.Height = 38;
        icon.Style.MarginLeft = 3;
        row.Add(icon);

        var label = hud.L(text, "item-guide-chip", row);
        var l = label.Style;
        l.Color = OstrandHud.Ink;
        l.FontSize = 16;
        l.FontStyle = FontStyle.Bold;
        l.WhiteSpace = WhiteSpace.Normal;
        l.TextAlign = TextAnchor.MiddleLeft;
        l.MarginLeft = 6;
        l.FlexGrow = 1;
        return (row, icon, label);
    }

    /// <summary>Rewords, shows or hides and places the guide; nothing until the HUD, the game and its pickups exist.</summary>
    public void LayoutItemGuide(OstrandHud hud)
    {
        var game = hud.Game;
        var race = hud.raceHud.Element;
        if (!hud.ready || race == null || game == null || !game.Pickups.Exists()) return;
        EnsureItemGuide(hud);
        var guide = Element!;
        bool online = game.OnlineSelected;
        if (BoostLabel != null && boostGuideOnline != online)
        {
            boostGuideOnline = online;
            BoostImage!.Image = game.Pickups.Icon(OstrandItemKind.BoostDonut);
            BoostLabel.Text = (online ? "충전 도너츠" : "번개 부스터") + BoostLine;
        }

        float w = race.Layout.Width, h = race.Layout.Height;
        if (!(w >= 1f) || !(h >= 1f)) return;
        bool shown = game.PowerupsEnabled && game.State == OstrandState.Playing && !hud.RaceOverlayVisible && !hud.raceHud.MapOpen;

        float landscapeTop = 235f;
        var toggle = race.Q(className: "map-toggle");
        if (toggle != null && toggle.Layout.Height > 0f)
        {
            var b = toggle.WorldBound;
            float bottom = race.WorldToLocal(new System.Numerics.Vector2(b.X, b.YMax)).Y + 14f;
            landscapeTop = float.IsNaN(bottom) ? 235f : bottom;
        }

        OstrandHud.Visible(guide, shown);
        bool portrait = w < h;
        float left = portrait ? 22f : 30f, top = portrait ? 390f : landscapeTop, width = portrait ? 260f : 320f, pitch = portrait ? 60f : 70f;
        int count = ItemGuideCount(game);
        OstrandHud.Place(guide, left, top, width, pitch * count + 46f);
        OstrandHud.Place(TitleLabel!, 12f, 8f, width - 24f, 26f);
        for (int i = 0; i < 2; i++)
        {
            var row = Rows[i];
            if (row == null) continue;
            OstrandHud.Visible(row, i < count);
            OstrandHud.Place(row, 12f, 40f + pitch * i, width - 24f, pitch - 5f);
        }
    }

    /// <summary>The candy look of the guide: the panel skin, the title's and rows' colours and sizes, smaller in portrait.</summary>
    public void CandyItemGuide(OstrandHud hud)
    {
        var guide = Element;
        if (guide == null || hud.root == null) return;
        bool portrait = hud.root.Layout.Width < hud.root.Layout.Height;
        OstrandHud.CandySurface(guide, false);
        if (TitleLabel != null)
        {
            var t = TitleLabel.Style;
            t.Color = CandyTitle;
            t.FontSize = portrait ? 20 : 23;
            t.FontStyle = FontStyle.Bold;
        }
        for (int i = 0; i < Rows.Length; i++)
        {
            var row = Rows[i];
            if (row == null) continue;
            row.Style.BackgroundColor = i == 0 ? CandyBoostRow : CandyCoinRow;
            OstrandHud.Border(row, 2, Color.White);
            OstrandHud.Round(row, 14);
            var icon = row.Q<ImageElement>();
            if (icon != null)
            {
                float size = portrait ? 48 : 60;
                icon.Style.Width = size;
                icon.Style.Height = size;
                icon.Style.MarginLeft = 3;
            }
            var text = row.Q<Label>();
            if (text != null)
            {
                var l = text.Style;
                l.FontSize = portrait ? 16 : 20;
                l.Color = CandyText;
                l.FontStyle = FontStyle.Bold;
            }
        }
    }

    /// <summary>Places the guide again in the reading scale's sizes; only while riding.</summary>
    public void ReadableItemGuide(OstrandHud hud)
    {
        var guide = Element;
        var root = hud.root;
        var game = hud.Game;
        if (!hud.ready || guide == null || root == null || game == null || game.State != OstrandState.Playing) return;
        float W = root.Layout.Width, H = root.Layout.Height;
        if (!(W >= 1f) || !(H >= 1f)) return;
        float D = hud.ReadingFactor;
        bool portrait = W < H;
        float top = portrait ? 250f + 368f * D : 273f * D;
        float width = portrait ? 0.47f * W : MathF.Min(440f * D, 0.32f * W);
        float r = 28f * D * 2.65f, t = 32f * D * 1.6f;
        OstrandHud.Place(guide, 24f, top, width, ItemGuideCount(game) * r + t + 26f);
        if (TitleLabel != null)
        {
            OstrandHud.Place(TitleLabel, 12f, 8f, width - 24f, 44.8f * D);
            hud.ReadText(TitleLabel, 32f * D, false);
        }
        for (int i = 0; i < 2; i++)
        {
            var row = Rows[i];
            if (row == null) continue;
            OstrandHud.Place(row, 12f, t + 12f + (r + 5f) * i, width - 24f, r);
            var icon = i == 0 ? BoostImage : CoinImage;
            var text = i == 0 ? BoostLabel : CoinLabel;
            if (icon != null)
            {
                icon.Style.Width = 48f * D;
                icon.Style.Height = 48f * D;
            }
            if (text != null)
            {
                hud.ReadText(text, 28f * D, true);
                text.Style.MinWidth = 0;
            }
        }
    }
}
