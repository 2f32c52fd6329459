using System.Globalization;
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The coin-gain badge of quick rounds: every coin gain pops a badge in the middle of the screen
/// for 1.5 seconds, a plus sign and the amount with the word "코인" beside it. It springs up,
/// settles, drifts upward and fades, and a four-pointed glint flashes over it. Gains of one frame
/// add up; a later gain restarts the badge with its own amount.
/// </summary>
public sealed class OstrandCoinBadge : OstrandView
{
    public override string SlotName => "coin-feedback";

    public const string BadgePath = "UI/CoinGainBadge";
    public const float BadgeSeconds = 1.5f;
    static readonly Color GlintColour = new(1f, 0.976f, 0.839f, 1f);
    static readonly Color AmountColour = OstrandArt.C("FFF0AD"), UnitColour = OstrandArt.C("FFF9E7");

    long pendingCoinFeedback;
    /// <summary>When the badge began showing its amount (unscaled seconds); minus infinity while none shows.</summary>
    internal float coinFeedbackAt = float.NegativeInfinity;

    public ImageElement? Picture { get; private set; }
    public Label? Amount { get; private set; }
    public Label? Unit { get; private set; }
    public UiElement? Glint { get; private set; }

    /// <summary>Coins reported since the last update, not yet shown.</summary>
    public long Pending => pendingCoinFeedback;

    public override void Build(OstrandHud owner, UiElement notices)
    {
        var badge = Element = OstrandHud.E("", notices, false);
        badge.Name = "player-coin-feedback";
        badge.Style.Position = Position.Absolute;

        if (!Resources.IsRegistered(BadgePath)) Resources.Register(BadgePath, PaintBadge);
        Picture = new ImageElement { PickingMode = PickingMode.Ignore, ScaleMode = BackgroundSize.Stretch, Image = Resources.Load<Texture2D>(BadgePath) };
        Picture.Name = "coin-feedback-badge";
        OstrandView.Stretch(Picture);
        badge.Add(Picture);

        Amount = CoinFeedbackLabel(owner, badge, "coin-feedback-amount", "", AmountColour);
        Unit = CoinFeedbackLabel(owner, badge, "coin-feedback-unit", "코인", UnitColour);

        Glint = OstrandHud.E("", badge, false);
        Glint.Style.Position = Position.Absolute;
        Glint.GenerateVisualContent += DrawCoinGlint;
        Hide();
    }

    static Label CoinFeedbackLabel(OstrandHud hud, UiElement badge, string name, string text, Color colour)
    {
        var label = hud.L(text, "", badge);
        label.Name = name;
        var s = label.Style;
        s.Position = Position.Absolute;
        s.SetMargins(0);
        s.SetPaddings(0);
        s.FontStyle = FontStyle.Bold;
        s.TextAlign = TextAnchor.MiddleCenter;
        s.WhiteSpace = WhiteSpace.NoWrap;
        s.Color = colour;
        return label;
    }

    public override void Release()
    {
        base.Release();
        Picture = null;
        Amount = Unit = null;
        Glint = null;
    }

    /// <summary>Adds a positive amount of coins to the next badge; other amounts are ignored.</summary>
    public void ShowGain(long coins)
    {
        if (coins > 0) pendingCoinFeedback += coins;
    }

    /// <summary>Forgets the pending gain and the shown one, and hides the badge.</summary>
    public void Clear(OstrandHud owner)
    {
        pendingCoinFeedback = 0;
        coinFeedbackAt = float.NegativeInfinity;
        Hide();
    }

    /// <summary>The ease-out cubic of the badge's spring.</summary>
    public static float EaseCoinFeedback(float t) => 1f - (1f - t) * (1f - t) * (1f - t);

    /// <summary>How far down the play feedback cards reach, asked only while the badge shows; none: not at all.</summary>
    public Func<float>? FeedbackReach { get; set; }

    /// <summary>The late frame's work: take a pending gain, then place and animate the badge below the feedback cards.</summary>
    public void Update(OstrandHud owner)
    {
        var badge = Element;
        var game = owner.Game;
        var root = owner.root;
        if (!owner.ready || badge == null || game == null || root == null) return;
        if (!game.CoinRewardsEnabled)
        {
            Clear(owner);
            return;
        }
        float now = Time.UnscaledTime;
        if (pendingCoinFeedback > 0)
        {
            Amount!.Text = "+" + pendingCoinFeedback.ToString(CultureInfo.InvariantCulture);
            pendingCoinFeedback = 0;
            coinFeedbackAt = now;
        }
        float age = now - coinFeedbackAt;
        if (!(age < BadgeSeconds) || owner.RaceMenuVisible || owner.RaceOverlayVisible)
        {
            Hide();
            return;
        }
        float W = root.Layout.Width, H = root.Layout.Height;
        if (!(W >= 1f) || !(H >= 1f))
        {
            Hide();
            return;
        }
        float u = MathF.Min(W / 248f, H / 537f);
        float centre = MathF.Min(MathF.Max(0.34f * H, (FeedbackReach?.Invoke() ?? 0f) + 56.565f * u), H - 53.5f * u);
        OstrandHud.Place(badge, (W - 166f * u) / 2f, centre - 38.5f * u, 166f * u, 77f * u);

        var amount = Amount!;
        OstrandHud.Place(amount, 62f * u, 11f * u, 47f * u, 45f * u);
        amount.Style.FontSize = 34f * u * MathF.Min(1f, 2.35f / Math.Max(1, amount.Text.Length));
        OstrandHud.Place(Unit!, 111f * u, 28f * u, 32f * u, 26f * u);
        Unit!.Style.FontSize = 14f * u;

        Spring(age, out float scale, out float rise);
        badge.Style.Scale = new Scale(new Vector2(scale, scale));
        badge.Style.Translate = new Translate(0, rise * u);
        float fade = Math.Clamp((age - 1.05f) / 0.45f, 0f, 1f);
        badge.Style.Opacity = Math.Clamp(age / 0.09f, 0f, 1f) * (1f - fade * fade * (3f - 2f * fade));
        AnimateCoinGlint(age, u);
        Show();
    }

    /// <summary>The badge's scale and vertical offset (in badge units) at an age: pop, settle, drift.</summary>
    public static void Spring(float age, out float scale, out float rise)
    {
        if (age < 0.315f)
        {
            float e = Math.Clamp(EaseCoinFeedback(age / 0.315f), 0f, 1f);
            scale = 0.29f + 0.40f * e;
            rise = 15f - 19f * e;
        }
        else if (age < 0.54f)
        {
            float e = Math.Clamp(EaseCoinFeedback(Math.Clamp((age - 0.315f) / 0.225f, 0f, 1f)), 0f, 1f);
            scale = 0.69f - 0.04f * e;
            rise = -4f - 7f * e;
        }
        else
        {
            float e = Math.Clamp(EaseCoinFeedback(Math.Clamp((age - 0.54f) / 0.96f, 0f, 1f)), 0f, 1f);
            scale = 0.65f + 0.02f * e;
            rise = -11f - 15f * e;
        }
    }

    void AnimateCoinGlint(float age, float u)
    {
        var glint = Glint!;
        float a = Math.Clamp((age - 0.13f) / 0.38f, 0f, 1f);
        bool shown = a > 0f && a < 1f;
        OstrandHud.Visible(glint, shown);
        if (!shown) return;
        OstrandHud.Place(glint, 46f * u, 7f * u, 13f * u, 13f * u);
        float b = Math.Clamp(a / 0.42f, 0f, 1f), g = Math.Clamp((a - 0.42f) / 0.58f, 0f, 1f);
        float scale = 0.4f + 0.88f * b - 0.63f * g;
        glint.Style.Scale = new Scale(new Vector2(scale, scale));
        glint.Style.Translate = new Translate(0, (2f - 9f * a) * u);
        glint.Style.Opacity = b * (1f - g);
    }

    /// <summary>The glint: a four-pointed star filling the element's box.</summary>
    static void DrawCoinGlint(MeshGenerationContext context)
    {
        var box = context.VisualElement.ContentRect;
        float cx = box.X + box.Width / 2f, cy = box.Y + box.Height / 2f, R = box.Width / 2f, r = 0.24f * R;
        if (!(R > 0f)) return;
        var p = context.Painter2D;
        p.FillColor = GlintColour;
        p.BeginPath();
        p.MoveTo(new Vector2(cx, cy - R));
        p.LineTo(new Vector2(cx + r, cy - r));
        p.LineTo(new Vector2(cx + R, cy));
        p.LineTo(new Vector2(cx + r, cy + r));
        p.LineTo(new Vector2(cx, cy + R));
        p.LineTo(new Vector2(cx - r, cy + r));
        p.LineTo(new Vector2(cx - R, cy));
        p.LineTo(new Vector2(cx - r, cy - r));
        p.ClosePath();
        p.Fill(FillRule.NonZero);
    }

    // ---- the badge picture ----------------------------------------------------------------

    const int ArtWidth = 332, ArtHeight = 154;

    /// <summary>
    /// The badge picture, painted here: a dark rounded plate with a gold rim, and a gold coin at its
    /// left end; the amount and the word sit on the plate to the coin's right.
    /// </summary>
    internal static Texture2D PaintBadge()
    {
        var px = new float[ArtWidth * ArtHeight * 4];
        float k = ArtWidth / 166f;
        var rim = OstrandArt.C("FFC93C");
        var rimDark = OstrandArt.C("B86A00");
        var plate = OstrandArt.C("4A2A06");
        var plateTop = OstrandArt.C("7A4A0E");
        var coin = OstrandArt.C("FFD54A");
        var coinEdge = OstrandArt.C("D98A00");
        var coinMark = OstrandArt.C("FFF3B0");
        for (int row = 0; row < ArtHeight; row++)
            for (int x = 0; x < ArtWidth; x++)
            {
                // Rows are filled from the bottom; y counts down from the top in badge units.
                float bx = (x + 0.5f) / k, by = (ArtHeight - 1 - row + 0.5f) / k;
                int i = (row * ArtWidth + x) * 4;
                float outer = OstrandSkinPixels.Box(bx, by, 30f, 12f, 134f, 53f, 26.5f);
                OstrandSkinPixels.Composite(px, i, rimDark, 0.5f - outer * k, 0f);
                float inner = OstrandSkinPixels.Box(bx, by, 33f, 15f, 128f, 47f, 23.5f);
                float t = Math.Clamp((by - 15f) / 47f, 0f, 1f);
                OstrandSkinPixels.Composite(px, i, OstrandSkinPixels.Lerp(rim, rimDark, t * 0.6f), 0.5f - (outer + 2f) * k, 0f);
                OstrandSkinPixels.Composite(px, i, OstrandSkinPixels.Lerp(plateTop, plate, t), 0.5f - inner * k, 0f);
                float dx = bx - 34f, dy = by - 38.5f, dist = MathF.Sqrt(dx * dx + dy * dy);
                OstrandSkinPixels.Composite(px, i, coinEdge, 0.5f - (dist - 27f) * k, 0f);
                OstrandSkinPixels.Composite(px, i, coin, 0.5f - (dist - 22f) * k, 0f);
                float mark = MathF.Abs(dist - 15f) - 2f;
                OstrandSkinPixels.Composite(px, i, coinMark, (0.5f - mark * k) * 0.8f, 0f);
                float shine = OstrandSkinPixels.Box(bx, by, 30f, 24f, 8f, 29f, 4f);
                OstrandSkinPixels.Composite(px, i, coinMark, (0.5f - shine * k) * 0.9f, 0f);
            }
        return OstrandSkinPixels.ToTexture(BadgePath, px, ArtWidth, ArtHeight);
    }
}
