using System.Globalization;
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The play feedback cards on the ride-notices layer, under the minimap and the leaderboard: a
/// kill card, a capture card (the share of the board gained) and a boost-pickup card. Each shows
/// for 1.35 seconds after its last event; events of its kind inside that window add up.
/// </summary>
public sealed class OstrandPlayFeedback : OstrandView
{
    public override string SlotName => "play-feedback";

    public const float CardSeconds = 1.35f;
    public const string CaptureTitle = "영토 획득";
    public const string BoostTitle = "충전 도너츠";

    static readonly Color CardBack = new(0.035f, 0.09f, 0.16f, 0.84f);

    float feedbackAction, feedbackCaption;
    int feedbackKills;
    string feedbackVictim = "";
    float captureFeedbackPercent;
    /// <summary>When each card was last stamped (unscaled seconds) and the reading scale its cards were last laid out at.</summary>
    internal float killFeedbackAt = -10f, captureFeedbackAt = -10f, boostPickupAt = -10f, feedbackScale = -1f;
    bool killTextChanged, captureTextChanged;

    public UiElement? KillCard { get; private set; }
    public UiElement? CaptureCard { get; private set; }
    public UiElement? BoostCard { get; private set; }
    public Label? KillTitle { get; private set; }
    public Label? KillDetail { get; private set; }
    public Label? CaptureTitleLabel { get; private set; }
    public Label? CaptureDetail { get; private set; }
    public Label? BoostTitleLabel { get; private set; }
    public Label? BoostDetail { get; private set; }

    /// <summary>The minimap card and the leaderboard the cards sit under; either may be missing.</summary>
    UiElement? feedbackMap, feedbackRanks;

    /// <summary>The kills summed in the open kill card.</summary>
    public int Kills => feedbackKills;

    /// <summary>The share of the board, in percent, gained in the open capture card.</summary>
    public float CapturePercent => captureFeedbackPercent;

    public override void Build(OstrandHud owner, UiElement notices)
    {
        var layer = Element = OstrandHud.E("play-feedback", notices, false);
        layer.Name = "player-combat-feedback";
        feedbackScale = -1f;
        layer.Style.Position = Position.Absolute;
        layer.Style.FlexDirection = FlexDirection.Column;

        (KillCard, KillTitle, KillDetail) = FeedbackCard(owner, layer, "kill-feedback");
        (CaptureCard, CaptureTitleLabel, CaptureDetail) = FeedbackCard(owner, layer, "capture-feedback");
        (BoostCard, BoostTitleLabel, BoostDetail) = FeedbackCard(owner, layer, "boost-pickup-feedback");
        CaptureTitleLabel.Text = CaptureTitle;
        BoostTitleLabel.Text = BoostTitle;
        killTextChanged = captureTextChanged = true;

        var race = owner.raceHud.Element;
        feedbackMap = race?.Q(className: "minimap-card");
        feedbackRanks = race?.Q(className: "leaderboard");
        Hide();

        // The cards' characters are in the faces that draw them before the first card shows.
        owner.PreloadFeedbackGlyphs(CaptureTitle, "+0123456789.% 미만");
    }

    static (UiElement Card, Label Title, Label Detail) FeedbackCard(OstrandHud hud, UiElement layer, string name)
    {
        var card = OstrandHud.E("play-feedback-card", layer, false);
        card.Name = name;
        card.Style.FlexDirection = FlexDirection.Row;
        card.Style.AlignItems = Align.Center;
        var title = hud.L("", "play-feedback-title", card);
        title.Style.FlexShrink = 0;
        var detail = hud.L("", "play-feedback-detail", card);
        var d = detail.Style;
        d.FlexGrow = 1;
        d.FlexShrink = 1;
        d.MinWidth = 0;
        d.WhiteSpace = WhiteSpace.NoWrap;
        d.Overflow = Overflow.Hidden;
        d.TextOverflow = TextOverflow.Ellipsis;
        return (card, title, detail);
    }

    public override void Release()
    {
        base.Release();
        KillCard = CaptureCard = BoostCard = null;
        KillTitle = KillDetail = CaptureTitleLabel = CaptureDetail = BoostTitleLabel = BoostDetail = null;
        feedbackMap = feedbackRanks = null;
    }

    static bool Dropped(OstrandHud owner) => owner.Game == null || owner.Game.IsServer;

    /// <summary>The kill card for a rider the player eliminated; kills inside the card's window add up.</summary>
    public void ShowKill(OstrandHud owner, string victimName)
    {
        if (Dropped(owner)) return;
        float now = Time.UnscaledTime;
        feedbackKills = now - killFeedbackAt < CardSeconds ? feedbackKills + 1 : 1;
        feedbackVictim = victimName ?? "";
        killTextChanged = true;
        killFeedbackAt = now;
    }

    /// <summary>Adds cells gained by a capture to the capture card, as a share of the board.</summary>
    public void ShowCapture(OstrandHud owner, int gainedCells)
    {
        var board = owner.Game?.Board;
        if (Dropped(owner) || gainedCells <= 0 || board == null) return;
        float now = Time.UnscaledTime;
        if (now - captureFeedbackAt >= CardSeconds) captureFeedbackPercent = 0f;
        // In floating point: a small capture reads "+0.01% 미만", never a truncated 0.
        captureFeedbackPercent += gainedCells * 100f / Math.Max(1, board.CellCount);
        captureFeedbackAt = now;
        captureTextChanged = true;
    }

    /// <summary>The boost-pickup card with the notice's text, its item name already taken off.</summary>
    public void ShowBoostPickup(OstrandHud owner, string text)
    {
        if (Dropped(owner) || BoostDetail == null) return;
        boostPickupAt = Time.UnscaledTime;
        BoostDetail.Text = text ?? "";
    }

    /// <summary>Hides every card and forgets the open cards' sums.</summary>
    public void Clear()
    {
        feedbackKills = 0;
        killFeedbackAt = captureFeedbackAt = boostPickupAt = -10f;
        captureFeedbackPercent = 0f;
        Hide();
    }

    /// <summary>How far down the cards reach: their layer's top plus 66 d for each card shown, d the reading scale; 0 while hidden.</summary>
    public float Clearance(float d)
    {
        var layer = Element;
        if (layer == null || layer.ResolvedStyle.Display == DisplayStyle.None) return 0f;
        var top = layer.Style.Top;
        float clearance = top.Keyword == StyleKeyword.Undefined ? top.Value.Value : 0f;
        foreach (var card in (ReadOnlySpan<UiElement?>)[KillCard, CaptureCard, BoostCard])
            if (card != null && card.Style.Display.Keyword == StyleKeyword.Undefined && card.Style.Display.Value != DisplayStyle.None) clearance += 66f * d;
        return clearance;
    }


    /// <summary>The late frame's work: show, place and animate the open cards.</summary>
    public void Update(OstrandHud owner)
    {
        var game = owner.Game;
        var root = owner.root;
        if (!owner.ready || root == null || game == null) return;
        bool deathPending = game.Visuals.Exists() && game.Visuals.DeathResultPending;
        if (!(game.State == OstrandState.Playing || (game.State == OstrandState.Ended && deathPending)))
        {
            // Off the ride every piece of play feedback goes, the coin badge and the marker with the cards.
            owner.ClearPlayFeedback();
            return;
        }
        var layer = Element;
        float now = Time.UnscaledTime;
        float killAge = now - killFeedbackAt, captureAge = now - captureFeedbackAt, boostAge = now - boostPickupAt;
        bool kill = killAge < CardSeconds, capture = captureAge < CardSeconds, boost = boostAge < CardSeconds;
        if (layer == null) return;
        if (!kill && !capture && !boost || owner.RaceOverlayVisible || owner.RaceMenuVisible)
        {
            Hide();
            return;
        }
        if (owner.lesson.Displayed && game.State != OstrandState.Playing)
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
        float d = owner.ReadingFactor;
        float w = MathF.Min(W - 32f * d, 520f * d);
        if (w <= 0f)
        {
            Hide();
            return;
        }
        Show();
        float top = MathF.Max(18f * d, 12f * d + MathF.Max(Bottom(feedbackMap, root), Bottom(feedbackRanks, root)));
        OstrandHud.Place(layer, (W - w) / 2f, top, w, 198f * d);

        float action = owner.UiUnits(17), caption = owner.UiUnits(14);
        if (d != feedbackScale || action != feedbackAction || caption != feedbackCaption)
        {
            feedbackScale = d;
            feedbackAction = action;
            feedbackCaption = caption;
            LayoutFeedbackCard(owner, KillCard!, KillTitle!, KillDetail!, OstrandHud.KillAccent, d);
            LayoutFeedbackCard(owner, CaptureCard!, CaptureTitleLabel!, CaptureDetail!, OstrandHud.CaptureAccent, d);
            LayoutFeedbackCard(owner, BoostCard!, BoostTitleLabel!, BoostDetail!, OstrandHud.BoostPickupAccent, d);
            BoostDetail!.Style.WhiteSpace = WhiteSpace.Normal;
            // A wrapped boost detail takes more lines than one card height holds: the card grows
            // with its lines from the same least height, so no line runs out of its box.
            var boostCard = BoostCard!.Style;
            boostCard.Height = StyleKeyword.Auto;
            boostCard.PaddingTop = 6f * d;
            boostCard.PaddingBottom = 6f * d;
        }

        if (kill && killTextChanged)
        {
            string count = feedbackKills.ToString(CultureInfo.InvariantCulture);
            KillTitle!.Text = feedbackKills <= 1 ? "처치!" : count + "명 처치!";
            string detail = feedbackKills <= 1 ? feedbackVictim : "상대 " + count + "명 제압";
            SetRankNameFace(owner, KillDetail!, detail);
            KillDetail!.Text = detail;
            killTextChanged = false;
        }
        if (capture && captureTextChanged)
        {
            CaptureDetail!.Text = CaptureText(captureFeedbackPercent);
            captureTextChanged = false;
        }

        AnimateFeedbackCard(KillCard!, kill, killAge, d);
        AnimateFeedbackCard(CaptureCard!, capture, captureAge, d);
        AnimateFeedbackCard(BoostCard!, boost, boostAge, d);
    }

    /// <summary>The capture card's detail: two decimals and "%", or "+0.01% 미만" below a hundredth of a percent.</summary>
    public static string CaptureText(float percent) =>
        percent < 0.01f ? "+0.01% 미만" : "+" + percent.ToString("0.00", CultureInfo.InvariantCulture) + "%";

    /// <summary>The bottom edge of a displayed element in the root's coordinates; 0 for a missing or hidden one.</summary>
    internal static float Bottom(UiElement? e, UiElement root)
    {
        if (e == null || e.ResolvedStyle.Display == DisplayStyle.None) return 0f;
        var b = e.WorldBound;
        float y = root.WorldToLocal(new System.Numerics.Vector2(b.XMax, b.YMax)).Y;
        return float.IsFinite(y) ? y : 0f;
    }

    static void LayoutFeedbackCard(OstrandHud owner, UiElement card, Label title, Label detail, Color accent, float d)
    {
        var s = card.Style;
        s.Height = 58f * d;
        s.MinHeight = 58f * d;
        s.FlexShrink = 0;
        s.MarginBottom = 8f * d;
        s.BackgroundColor = CardBack;
        OstrandHud.Round(card, 14f * d);
        OstrandHud.Border(card, 1f, accent);
        s.PaddingLeft = 12f * d;
        s.PaddingRight = 12f * d;
        s.PaddingTop = 0;
        s.PaddingBottom = 0;
        owner.ReadText(title, owner.UiUnits(17), false);
        owner.ReadText(detail, owner.UiUnits(14), false);
        title.Style.Color = accent;
        title.Style.MarginRight = 16f * d;
        detail.Style.Color = Color.White;
        detail.Style.TextAlign = TextAnchor.MiddleRight;
    }

    static void AnimateFeedbackCard(UiElement card, bool active, float age, float d)
    {
        OstrandHud.Visible(card, active);
        if (!active) return;
        float fade = Math.Clamp((age - 0.95f) / 0.4f, 0f, 1f);
        card.Style.Opacity = 1f - fade * fade * (3f - 2f * fade);
        card.Style.Translate = new Translate(0, 7f * d * (1f - Math.Clamp(age / 0.14f, 0f, 1f)));
    }

    /// <summary>The rank face for the text, set only when the label's face differs.</summary>
    static void SetRankNameFace(OstrandHud owner, Label label, string text)
    {
        var face = owner.RankFace(text);
        var current = label.Style.Font;
        if (current.Keyword != StyleKeyword.Undefined || !ReferenceEquals(current.Value, face)) label.Style.Font = face;
    }
}
