/*
 * Shows how a finished round went and offers the next actions. Build creates the card with its
 * labels, tiles and buttons, Fill writes one result into them, and ShowRewardState keeps the
 * reward line and retry button current. Fit then places everything from the available width and
 * height. Its first pass over a tree moves the subtitle, reward line and tile grid from the card
 * into a scroll view, which it remembers in Details. Release does not clear Details or Wallet, so
 * ResetFit has to run before Fit works on a rebuilt tree.
 */
using System.Globalization;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>The results screen of the Ended state: the place, the round's figures and the ways on.</summary>
public sealed class OstrandResultsScreen : OstrandView
{
    public override string SlotName => "results";

    /// <summary>
    /// The order is a contract: Fill writes its values by the same index, and Fit treats index 0,
    /// the final rank, as the tile to leave out of offline rounds.
    /// </summary>
    static readonly string[] Captions = { "최종 순위", "최종 점령률", "최고 점령률", "달린 거리", "주행선 끊기", "주행 시간" };

    public UiElement? Card { get; private set; }
    public Label? Title { get; private set; }
    public Label? Subtitle { get; private set; }
    public Label? RewardLine { get; private set; }
    public Label? Stats { get; private set; }
    public UiElement? Grid { get; private set; }
    public Button? RetryButton { get; private set; }
    public Button? RewardRetryButton { get; private set; }
    public Button? GarageButton { get; private set; }
    public Button? HomeButton { get; private set; }
    Label? eyebrow;
    /// <summary>
    /// Shares its index with tileCaptions and Values; Build fills the three together, one entry per
    /// caption.
    /// </summary>
    readonly List<UiElement> tiles = new(6);
    // Held beside the tiles: a skin may put layers of its own among a tile's children.
    readonly List<Label> tileCaptions = new(6);

    /// <summary>The figures' value labels, in the captions' order.</summary>
    public List<Label> Values { get; } = new(6);
    /// <summary>
    /// Scratch list that Fit empties and refills on each pass, so a layout run does not allocate a
    /// new one.
    /// </summary>
    readonly List<Button> buttons = new(4);
    string? walletUnits;
    /// <summary>
    /// NaN compares unequal to every number, so the first Fit finds the balance changed and writes
    /// the wallet text.
    /// </summary>
    double walletLegacy = double.NaN;

    public override void Build(OstrandHud hud, UiElement root)
    {
        Element = OstrandHud.E("screen result-screen", root, false);
        Element.Name = SlotName;
        OstrandView.Stretch(Element);
        Card = OstrandHud.E("result-copy", Element, false);
        var card = Card;
        hud.Panel(card);
        eyebrow = hud.L("OSTRAND COMPLETE", "eyebrow", card);
        Title = hud.L("멋진 여정이었습니다.", "result-title", card);
        Subtitle = hud.L("", "hero-description", card);
        RewardLine = hud.L("", "result-reward", card);
        RewardLine.Style.Color = OstrandHud.Cyan;
        RewardLine.Style.FontSize = 14;
        RewardLine.Style.WhiteSpace = WhiteSpace.Normal;
        RewardLine.Style.MarginBottom = 8;

        // The click handlers look up hud.Game when pressed, not when built, so a press without a
        // game does nothing.
        RewardRetryButton = hud.B("보상 다시 저장", "secondary", card, () => hud.Game?.RetryPendingRewards());
        RewardRetryButton.Name = "reward-retry-button";
        OstrandHud.Visible(RewardRetryButton, false);

        Grid = OstrandHud.E("result-grid", card, false);
        // Build can run again on the same instance; entries left from an earlier tree would keep
        // the low indexes and receive the new figures.
        Values.Clear();
        tiles.Clear();
        tileCaptions.Clear();
        foreach (var caption in Captions)
        {
            var tile = OstrandHud.E("result-tile glass", Grid, false);
            tiles.Add(tile);
            Values.Add(hud.L("—", "result-value", tile));
            tileCaptions.Add(hud.L(caption, "result-caption", tile));
        }
        Stats = hud.L("", "result-stats hidden", card);
        OstrandHud.Visible(Stats, false);

        RetryButton = hud.B("다시 달리기  →", "primary retry-race", card, () => hud.Game?.StartRound());
        GarageButton = hud.B("차고로 이동", "secondary", card, hud.OpenGarage);
        HomeButton = hud.B("로비로 돌아가기", "text-button", card, () => hud.Game?.GoHome());
    }

    /// <summary>The scrolling details and the wallet line the fit layout adds to the card, made once a tree.</summary>
    internal UiElement? Details { get; private set; }
    internal UiElement? Wallet { get; private set; }
    /// <summary>The result the details were last scrolled to the top for.</summary>
    internal object? fittedResult;

    /// <summary>Forgets what the fit layout added to the old tree.</summary>
    internal void ResetFit()
    {
        // A null Details is what tells Fit to make the wallet line and the scroll view again and
        // move the content into it.
        Details = Wallet = null;
        fittedResult = null;
    }

    public override void Release()
    {
        base.Release();
        Card = Grid = null;
        eyebrow = null;
        Title = Subtitle = RewardLine = Stats = null;
        RetryButton = RewardRetryButton = GarageButton = HomeButton = null;
        tiles.Clear();
        tileCaptions.Clear();
    }

    /// <summary>The ride-again button waits while the game-server check runs.</summary>
    public void ShowQuickCheck(bool pending)
    {
        RetryButton?.SetEnabled(!pending);
    }

    /// <summary>Every refresh while Ended with a result: the reward line, the ride-again text and the retry button.</summary>
    public void ShowRewardState(string? rewardMessage, bool checkPending, bool online, bool pendingRewards)
    {
        // A null message becomes an empty text, which Fit reads as "no reward row" and gives no
        // space.
        if (RewardLine != null) RewardLine.Text = rewardMessage ?? "";
        // A running check wins over the online text, so the label reads as waiting even when
        // online play is selected.
        if (RetryButton != null) RetryButton.Text = checkPending ? "연결 확인 중…" : online ? "새 경기 찾기" : "다시 달리기  →";
        OstrandHud.Visible(RewardRetryButton, pendingRewards);
    }

    public void HideRewardRetry() => OstrandHud.Visible(RewardRetryButton, false);

    /// <summary>Fills the screen from the round's result.</summary>
    public void Fill(OstrandHud hud, OstrandResult result, int riders)
    {
        // The invariant culture keeps the decimal point and digits the same whatever the device's
        // language.
        var inv = CultureInfo.InvariantCulture;
        // Rank 0 stands for a rider who was knocked out and has no place; rank 3 reads "3위".
        string place = result.Rank != 0 ? result.Rank.ToString(inv) + "위" : "탈락";
        // Victory is tested first. Otherwise a knocked-out or last-placed rider gets the consoling
        // title: with 8 riders, rank 8 or 0 does, while rank 4 gets the neutral one.
        if (Title != null)
            Title.Text = result.Victory ? "이 길의 주인공!"
                : result.Rank == 0 || result.Rank == riders ? "다음에는 더 멀리." : "멋진 여정이었습니다.";
        if (Subtitle != null) Subtitle.Text = result.Reason ?? "";
        if (RewardLine != null) RewardLine.Text = result.RewardMessage ?? "";
        string area = result.Area.ToString("0.00", inv) + "%", best = result.BestArea.ToString("0.00", inv) + "%";
        string distance = MathF.Round(result.Distance).ToString("0", inv) + " m", cuts = result.TrailCuts.ToString(inv) + "회";
        const string gap = "     ";
        if (Stats != null)
            Stats.Text = "최종 순위" + gap + place + "\n최종 점령률" + gap + area + "\n최고 점령률" + gap + best
                + "\n달린 거리" + gap + distance + "\n상대 주행선 끊기" + gap + cuts;
        // Must stay in the order of Captions. The loop stops at the shorter of the two lists, so
        // it writes nothing when no tiles have been built.
        string[] values = { place, area, best, distance, cuts, Duration(result.Duration) };
        for (int i = 0; i < Values.Count && i < values.Length; i++) Values[i].Text = values[i];
    }

    /// <summary>Minutes and seconds, each at least two digits: 75.4 seconds read 01:15.</summary>
    public static string Duration(float seconds)
    {
        var inv = CultureInfo.InvariantCulture;
        double whole = Math.Floor(seconds);
        // Minutes are not split into hours: 3725.9 seconds give 62 minutes and a rest of 3725 % 60
        // = 5, so "62:05".
        long minutes = (long)Math.Floor(seconds / 60.0), rest = (long)whole % 60;
        return minutes.ToString("00", inv) + ":" + rest.ToString("00", inv);
    }

    /// <summary>The card under the navigation bar: title row, wallet, the scrolling details and the action buttons.</summary>
    public override void Fit(OstrandHud hud, float w, float h, bool portrait)
    {
        var card = Card;
        var game = hud.Game;
        if (card == null || game?.Progress == null) return;
        // A is the height the card may take, from the navigation bar down to one pad above the
        // bottom edge.
        float pad = hud.UiUnits(12), gap = hud.UiUnits(7), A = h - hud.navBottom - pad, u52 = hud.UiUnits(52), back = hud.UiUnits(84);

        OstrandHud.Visible(eyebrow, false);
        OstrandHud.Visible(Stats, false);
        // Runs once per tree, because Details stays set afterwards. Later passes only resize what
        // was moved here.
        if (Details == null)
        {
            hud.PrepareVisibleBack(HomeButton, "result-back");
            var wallet = hud.L("", "result-wallet", card);
            Wallet = wallet;
            var scroll = OstrandHud.CreateFitScroll(card);
            Details = scroll;
            scroll.Add(Subtitle!);
            scroll.Add(RewardLine!);
            scroll.Add(Grid!);
        }
        var details = (ScrollView)Details;
        var walletLabel = (Label)Wallet!;
        bool pending = game.Progress.HasPendingRewards;

        // Collects the card's direct child buttons in child order. The home button is left out
        // because it sits in the title row, and the reward retry button counts only while rewards
        // are pending.
        buttons.Clear();
        for (int i = 0; i < card.ChildCount; i++)
            if (card[i] is Button b && b != HomeButton && (b != RewardRetryButton || pending)) buttons.Add(b);
        int n = portrait ? 2 : Math.Max(1, buttons.Count);
        // Rounds up: three buttons in two portrait columns give (3 + 1) / 2 = 2 rows, so B is 2 *
        // (52 + 7) - 7 = 111 units.
        int rows = (buttons.Count + n - 1) / n;
        float B = rows * (u52 + gap) - gap;

        float W = MathF.Min(w - 2 * pad, hud.UiUnits(680));
        float I = W - 2 * pad;
        float C = hud.FitScrollWidth(I);
        // The title is measured in the width left beside the back button, and the row is never
        // lower than that button.
        float T = MathF.Max(u52, hud.FitTextHeight(Title!, I - back - gap, hud.UiUnits(24)));

        // The wallet line is made again only when the stored balance moved: a death still playing
        // runs this every refresh, and reading the balance as a number makes garbage.
        var progress = game.Progress;
        // Comparing references avoids reading the text; an equal string in a new object only costs
        // one more formatting. The empty-label test is needed after ResetFit, which makes a new
        // label but keeps the remembered balance.
        if (!ReferenceEquals(progress.coinUnits, walletUnits) || progress.legacyCoins != walletLegacy || walletLabel.Text.Length == 0)
        {
            walletUnits = progress.coinUnits;
            walletLegacy = progress.legacyCoins;
            walletLabel.Text = "보유 " + OstrandWorkshop.Money(progress.coins) + " 코인";
        }
        float Wh = hud.FitTextHeight(walletLabel, I, hud.UiUnits(14));
        hud.FitText(walletLabel, pad, pad + T, I, Wh, hud.UiUnits(14), true);

        bool subtitle = !string.IsNullOrWhiteSpace(Subtitle!.Text), reward = !string.IsNullOrWhiteSpace(RewardLine!.Text);
        OstrandHud.Visible(Subtitle, subtitle);
        OstrandHud.Visible(RewardLine, reward);
        // Stacked puts the texts under the grid at full width. Otherwise they stand beside it:
        // with C at 600 units and a gap of 7, the grid gets 593 * 0.59, about 350, and the texts
        // about 243.
        bool stacked = portrait || C < hud.UiUnits(530);
        float Tw = stacked ? C : (C - gap) * 0.59f;
        float px = stacked ? 0 : gap + Tw;
        float Pw = C - px;

        // Y0 is where the scroll area starts, and F is all the card's height outside that area, so
        // H - F later gives the scroll's visible height.
        float Y0 = pad + T + Wh + gap;
        float F = Y0 + gap + B + pad;

        bool online = game.OnlineSelected;
        OstrandHud.Visible(tiles[0], online);
        int shownTiles = online ? tiles.Count : tiles.Count - 1;
        int K = portrait ? 2 : 3;
        // Rounds up like the button rows. Six online tiles and five offline ones need the same
        // number: 3 rows in portrait, 2 in landscape.
        int R = Math.Max(1, (shownTiles + K - 1) / K);
        float G = R >= 2 ? gap * (R - 1) : 0;
        float P = 0;
        // Only stacked texts take height away from the tiles; beside the grid they cost none.
        if (stacked)
        {
            if (subtitle) P += gap + hud.FitTextHeight(Subtitle, Pw, hud.UiUnits(16));
            if (reward) P += gap + hud.FitTextHeight(RewardLine, Pw, hud.UiUnits(16));
        }
        // Tiles share the height left over, held between 46 units and 86 in portrait or 72 in
        // landscape. When even 46 does not fit, the content outgrows the card and scrolls.
        float t = (A - F - P - G) / R;
        float least = hud.UiUnits(46);
        t = t < least ? least : MathF.Min(t, hud.UiUnits(portrait ? 86 : 72));

        float Gh = G + t * R;
        float y = stacked ? (subtitle || reward ? Gh + gap : Gh) : 0;
        float bottom = 0;
        if (subtitle)
        {
            bottom = y + hud.FitParagraph(Subtitle, px, y, Pw, hud.UiUnits(16));
            y = bottom + (reward ? gap : 0);
        }
        if (reward) bottom = y + hud.FitParagraph(RewardLine, px, y, Pw, hud.UiUnits(16));
        float content = MathF.Max(Gh, bottom);

        // The card shrinks to its content and is centred in the free height, but does not grow
        // past A.
        float H = MathF.Min(A, F + content);
        OstrandHud.FitBox(card, (w - W) / 2, hud.navBottom + (A - H) / 2, W, H);
        card.Style.SetPaddings(0);

        OstrandHud.FitBox(Grid, 0, 0, Tw, Gh);
        Grid!.Style.SetPaddings(0);
        float tw = (Tw - gap * (K - 1)) / K;
        float v25 = hud.UiUnits(25), c18 = hud.UiUnits(18);
        // k counts shown tiles while i indexes the lists. Offline, i starts at 1 and k at 0, so no
        // empty cell is left: in landscape, tile 4 has k = 3 and opens the second row.
        int k = 0;
        for (int i = online ? 0 : 1; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            int column = k % K, row = k / K;
            OstrandHud.FitBox(tile, (gap + tw) * column, (gap + t) * row, tw, t);
            tile.Style.SetPaddings(0);
            // Centres value and caption as one block: a 72-unit tile leaves (72 - 25 - 18) / 2 =
            // 14.5 units above the value.
            float m = (t - v25 - c18) / 2;
            var value = Values[i];
            var caption = tileCaptions[i];
            hud.FitText(value, 0, m, tw, v25, hud.UiUnits(22), false);
            hud.FitText(caption, 0, m + v25, tw, c18, hud.UiUnits(14), false);
            value.Style.TextAlign = TextAnchor.MiddleCenter;
            caption.Style.TextAlign = TextAnchor.MiddleCenter;
            k++;
        }

        hud.FitText(Title!, pad, pad, I - back - gap, T, hud.UiUnits(24), true);
        if (HomeButton != null) hud.FitButton(HomeButton, W - pad - back, pad + (T - u52) / 2, back, u52, hud.UiUnits(16), true);
        hud.FitScroll(details, pad, Y0, I, H - F, content, true);

        // Jumps to the top only for a new result object; doing so on each pass would undo the
        // player's scrolling.
        if (!ReferenceEquals(game.LastResult, fittedResult))
        {
            fittedResult = game.LastResult;
            details.ScrollOffset = System.Numerics.Vector2.Zero;
        }

        float bw = (I - gap * (n - 1)) / n;
        float Yb = H - pad - B;
        for (int i = 0; i < buttons.Count; i++)
        {
            float x, by;
            // Three portrait buttons would leave a hole in a two-column grid, so the first takes
            // the full width and the other two share the row below.
            if (portrait && buttons.Count == 3)
            {
                if (i == 0) { x = pad; by = Yb; bw = I; }
                else { bw = (I - gap) / 2; x = pad + (gap + bw) * (i - 1); by = Yb + u52 + gap; }
            }
            else
            {
                x = pad + (gap + bw) * (i % n);
                by = Yb + (gap + u52) * (i / n);
            }
            hud.FitButton(buttons[i], x, by, bw, u52, hud.UiUnits(16), true);
        }
    }
}
