/*
 * Builds the in-race menu sheet once, hidden, and from then on only shows, fills and places it.
 * Build must come first, since it creates the elements that the other methods find through
 * properties. SetCleanPlayMenu switches visibility and then has the HUD apply its clean-play pass.
 * FillAndFit turns the game's current figures into texts through OstrandRaceMenuText and ends in
 * Fit, which measures those texts and sets the boxes. The copy and share actions only record a
 * room and a deadline, and a later FillAndFit turns that record into a confirmation on the button.
 */
using System.Globalization;
using System.Text;
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The race menu sheet that opens over a running race without pausing it, on the race screen
/// among its controls (the race HUD's). The view's element is the sheet, so it is open exactly
/// while the sheet shows.
/// </summary>
public sealed class OstrandRaceMenu : OstrandView
{
    public override string SlotName => "clean-play-menu";

    const string ShareText = OstrandRaceMenuText.ShareText;

    static readonly Color SheetBack = new(0.96f, 0.98f, 1f, 0.94f);
    static readonly Color SheetEdge = OstrandArt.C("B9D6EB");
    static readonly Color NoticeInk = OstrandArt.C("243E63");

    /// <summary>
    /// These are null before Build and again after Release, so code that runs outside Build checks
    /// them before use.
    /// </summary>
    public UiElement? Header { get; private set; }
    public Label? Title { get; private set; }
    public Button? CloseButton { get; private set; }
    public Label? Notice { get; private set; }
    public ScrollView? Scroll { get; private set; }
    public Label? Stats { get; private set; }
    public Label? Items { get; private set; }
    public Label? Message { get; private set; }
    public Button? CopyRoomButton { get; private set; }
    public Button? ShareInviteButton { get; private set; }
    public Button? ExitButton { get; private set; }
    /// <summary>
    /// A confirmation shows only while the recorded room is the current one and the unscaled time
    /// is below the deadline. A copy at 10.0 sets 12.0, so at 11.5 it still shows, and after a
    /// change of room it does not.
    /// </summary>
    internal string copiedRoom = "", copiedInviteRoom = "";
    internal float copiedRoomNumberUntil, copiedInviteUntil;

    /// <summary>
    /// Filled and emptied within one Fit call. Keeping the list saves making a new one per layout,
    /// and emptying it leaves no references to released buttons.
    /// </summary>
    readonly List<Button> actionScratch = new();
    Label? areaLabel;
    /// <summary>
    /// Shared by the stats and the coin rules, so it must be cleared before each use and handed to
    /// SetText before the next text is begun.
    /// </summary>
    readonly StringBuilder text = new(256);

    /// <summary>
    /// Builds the sheet onto the race screen (the element named for the race HUD, which is built
    /// before): after its spectator bar, before its thumb boost.
    /// </summary>
    public override void Build(OstrandHud hud, UiElement root)
    {
        var race = root.Q(RaceScreenName) ?? root;
        var sheet = Element = OstrandHud.E("clean-play-menu", race, true);
        sheet.Name = SheetName;
        // Insert takes an index among the race screen's own children, so the thumb boost counts
        // only when it is a direct child. Without one the sheet stays where it was created.
        if (race.Q(ThumbBoostName) is { } thumb && thumb.Parent == race) race.Insert(race.IndexOf(thumb), sheet);
        sheet.Style.FlexDirection = FlexDirection.Column;
        sheet.Style.Overflow = Overflow.Hidden;
        Header = OstrandHud.E("clean-play-menu-header", sheet, false);
        Header.Style.FlexDirection = FlexDirection.Row;
        Header.Style.AlignItems = Align.Center;
        Title = hud.L("경기 메뉴", "clean-play-menu-title", Header);
        Title.Style.FlexGrow = 1;
        CloseButton = hud.B("닫기", "plain-button clean-play-close", Header, () => Host?.SetCleanPlayMenu(false));
        Notice = hud.L(OstrandHud.OnlineRaceMenuNote, "clean-play-notice", sheet);
        Scroll = OstrandHud.CreateFitScroll(sheet);
        Scroll.Name = "play-menu-body";
        Stats = hud.L("", "clean-play-stats", Scroll);
        Items = hud.L("", "clean-play-items", Scroll);
        Message = hud.L("", "clean-play-message", Scroll);
        // The copy, share and exit buttons belong to the sheet, not the scroll, so they stay in
        // view while the body scrolls and Fit places each by name.
        CopyRoomButton = hud.B("", "copy-room-number", sheet, () => CopyRoomNumber(hud));
        OstrandHud.Visible(CopyRoomButton, false);
        ShareInviteButton = hud.B(ShareText, "share-room-invite", sheet, () => ShareRoomInvite(hud));
        OstrandHud.Visible(ShareInviteButton, false);
        // Fit stacks the buttons inside the scroll in the order they are added here, so a new one
        // gets its slot without any layout change.
        hud.B("설정 · 음량", "clean-play-action", Scroll, () => Host?.OpenView(OstrandViewIds.Settings));
        hud.B("플레이 방법", "clean-play-action", Scroll, () => Host?.OpenView(OstrandViewIds.Help));
        // Disabled, yet still found by Fit's query, so it takes up a slot like the others.
        hud.B("차고 · 합성은 경기 후 이용", "clean-play-action", Scroll, () => { }).SetEnabled(false);
        ExitButton = hud.B("경기 나가기", "clean-play-action", sheet, () => Host?.OpenView(OstrandViewIds.LeavePrompt));

        OstrandHud.Visible(sheet, false);
    }

    /// <summary>The race screen's element name, and the thumb boost's on it, which the sheet goes before.</summary>
    const string RaceScreenName = "race-hud", ThumbBoostName = "play-thumb-boost", SheetName = "play-menu";

    public override void Release()
    {
        base.Release();
        CloseButton = CopyRoomButton = ShareInviteButton = ExitButton = null;
        Title = Notice = Stats = Items = Message = null;
        Header = null;
        Scroll = null;
        areaLabel = null;
    }

    /// <summary>The back action closes the menu the same way its close button does.</summary>
    public override void Close()
    {
        // The host's route is preferred because it does more than hide the element; without a
        // host, hiding is all that is left.
        if (Host != null) Host.SetCleanPlayMenu(false);
        else Hide();
    }

    // ---- opening and closing ------------------------------------------------------------------

    /// <summary>Opens (only while riding) or closes the menu; either way all ride input is cleared and the race HUD placed again.</summary>
    public void SetCleanPlayMenu(OstrandHud hud, bool show)
    {
        hud.ClearInput();
        if (show)
        {
            // A request to open outside the Playing state hides the sheet instead of leaving it as
            // it was.
            OstrandHud.Visible(Element, hud.Game != null && hud.Game.State == OstrandState.Playing);
            hud.UpdateRaceConnectionNotes();
            // Opening moves the sheet above later siblings, the thumb boost included. The test
            // skips the reordering when it is already last.
            if (Element?.Parent is { } parent && parent[parent.ChildCount - 1] != Element) Element.BringToFront();
        }
        else OstrandHud.Visible(Element, false);
        // Comes after the visibility change, so that the pass works from the menu's new state.
        hud.ApplyCleanPlayHud();
    }

    /// <summary>Writes the sheet's note (that the race goes on, or the reconnection countdown) when it differs.</summary>
    public void ShowNote(string note) => SetNote(Notice, note);

    internal static void SetNote(Label? label, string note)
    {
        if (label != null && label.Text != note) label.Text = note;
    }

    // ---- the menu's texts and layout -----------------------------------------------------------

    /// <summary>Fills the open menu's texts and lays it out in the root; the last step of the clean-play pass.</summary>
    public void FillAndFit(OstrandHud hud)
    {
        var game = hud.Game;
        var sheet = Element;
        // Being hidden does not stop the filling; Fit makes that check itself before laying out.
        if (game == null || sheet == null || hud.root == null) return;
        float c = hud.ReadingFactor;
        sheet.Style.BackgroundColor = SheetBack;
        OstrandHud.Border(sheet, 2, SheetEdge);
        OstrandHud.Round(sheet, hud.UiUnits(14));
        if (Title != null) Title.Style.Color = OstrandHud.Ink;

        // Rounding up keeps a started second on the clock: 59.2 reads 01:00, and 00:00 appears
        // only once the clock is at zero or below.
        string time = OstrandRaceMenuText.RideTime((int)MathF.Ceiling(game.ClockSeconds));
        // A reference that fails Exists becomes a plain null here, so the null checks below are
        // enough.
        var online = game.Online.Exists() ? game.Online : null;
        bool inRoom = online != null && online.InRoom;
        bool spectating = online != null && online.IsSpectating;
        float now = Time.UnscaledTime;

        OstrandHud.Visible(CopyRoomButton, inRoom);
        bool share = inRoom && online!.CanShareRoomInvite;
        OstrandHud.Visible(ShareInviteButton, share);
        if (!share && ShareInviteButton != null) ShareInviteButton.Text = ShareText;
        if (inRoom)
        {
            string room = online!.RoomNumber;
            // No timer ends the confirmation. Each pass compares the deadline with now, so the
            // plain text returns on the first pass after it.
            if (ShareInviteButton != null) ShareInviteButton.Text = OstrandRaceMenuText.ShareRoom(room, copiedInviteRoom, copiedInviteUntil, now);
            if (CopyRoomButton != null) CopyRoomButton.Text = OstrandRaceMenuText.CopyRoom(room, online.Humans, copiedRoom, copiedRoomNumberUntil, now);
        }

        var player = game.Player;
        // The share as the race screen's score card shows it.
        areaLabel ??= sheet.Parent?.Q<Label>(className: "area-number");
        string area = areaLabel?.Text ?? "";
        // A missing room, host or player counts as zero, and AppendStats decides which of the
        // figures are written.
        var figures = new OstrandRaceMenuText.Figures(time, spectating, inRoom, online?.Humans ?? 0, Host?.PlayerPlace ?? 0,
            player?.Kills ?? 0, area, game.CoinRewardsEnabled, game.CoinRewardsEnabled ? game.CurrentRoundCoins : 0, player?.VehicleTier ?? 0, game.Energy);
        text.Clear();
        OstrandRaceMenuText.AppendStats(text, figures);
        SetText(Stats, text);

        string itemLine = OstrandRaceMenuText.ItemLine(game.OnlineSelected);
        if (game.CoinRewardsEnabled)
        {
            // The coin rules already contain the item line, so it is not added separately in this
            // case.
            text.Clear();
            OstrandRaceMenuText.AppendCoinRules(text, game.OnlineSelected);
            SetText(Items, text);
        }
        else if (Items != null && Items.Text != itemLine) Items.Text = itemLine;
        OstrandHud.Visible(Items, !spectating);

        if (ExitButton != null) ExitButton.Text = OstrandRaceMenuText.Exit(spectating);
        // Once its time is over the message becomes empty, which hides the label and lets Fit give
        // it no height.
        string message = now < game.MessageUntil ? game.Message : "";
        if (Message != null)
        {
            if (Message.Text != message) Message.Text = message;
            OstrandHud.Visible(Message, message.Length > 0);
        }

        foreach (var label in (ReadOnlySpan<Label?>)[Stats, Items, Message])
        {
            if (label == null) continue;
            hud.ReadText(label, 28f * c, true);
            label.Style.Color = OstrandHud.Ink;
            label.Style.FlexShrink = 0;
            label.Style.MarginBottom = 12f * c;
        }
        Fit(hud, hud.root.Layout.Width, hud.root.Layout.Height, Screen.Width < Screen.Height);
    }

    /// <summary>Not hidden by an inline display of none, whether or not styles have been resolved since.</summary>
    static bool Shown(UiElement e) => !(e.Style.Display.Keyword == StyleKeyword.Undefined && e.Style.Display.Value == DisplayStyle.None);

    void SetText(Label? label, StringBuilder value)
    {
        // Compares the characters in place, so a string is made only when the text has changed.
        if (label != null && !value.Equals(label.Text)) label.Text = value.ToString();
    }

    /// <summary>Lays the open sheet out in a root of that size: one column, or two on a wide screen.</summary>
    public override void Fit(OstrandHud hud, float w, float h, bool portrait)
    {
        var sheet = Element;
        // Written as negated comparisons so that a NaN size is rejected too; a plain "less than 1"
        // test would let it through.
        if (sheet == null || !(h >= 1f) || !(w >= 1f) || !Displayed || Stats == null || Scroll == null) return;
        float pad = hud.UiUnits(12), gap = hud.UiUnits(7), u52 = hud.UiUnits(52), u72 = hud.UiUnits(72), u16 = hud.UiUnits(16);
        float sw = MathF.Min(w - 2 * pad, hud.UiUnits(620)), iw = sw - 2 * pad, tw = hud.FitScrollWidth(iw);
        // Two columns need a landscape screen as well as the width. With a content width of 596
        // and a gap of 7, each column is 294.5 wide and the second starts at 301.5.
        bool twoColumns = Screen.Width >= Screen.Height && sw >= hud.UiUnits(470);
        float colW = twoColumns ? (tw - gap) / 2f : tw;

        float sh = hud.FitParagraph(Stats, 0, 0, colW, u16);
        float x0 = twoColumns ? gap + (tw - gap) / 2f : 0f;
        // From here y is the top of the next free place in the column with the buttons: at the top
        // beside the stats, or below them in a single column.
        float y = twoColumns ? 0f : gap + sh;
        if (Items != null && Shown(Items))
            y += gap + hud.FitParagraph(Items, x0, y, colW, u16);
        if (Message != null && Shown(Message))
            y += gap + hud.FitParagraph(Message, x0, y, colW, hud.UiUnits(14));

        actionScratch.Clear();
        Scroll.ContentContainer.Query(actionScratch);
        int n = actionScratch.Count;
        // The taller column sets the content height, and the gap after the last button is taken
        // off. Three buttons of 52 with gaps of 7 add 170 to y.
        float ch = MathF.Max(sh, y + (gap + u52) * n - gap);

        var online = hud.Game?.Online;
        bool inRoom = online.Exists() && online.InRoom;
        float noticeTop = pad + u52 + gap + (inRoom ? gap + u52 : 0f);
        float nh = Notice != null ? hud.FitTextHeight(Notice, iw, hud.UiUnits(14)) : 0f;
        float scrollTop = noticeTop + nh + gap;

        // Uncapped, this leaves the scroll exactly ch high. When the root is too low, only the
        // scroll shrinks, and header, notice and exit keep their full height.
        float sh2 = MathF.Min(h - 2 * pad, pad + gap + u52 + ch + scrollTop);
        OstrandHud.FitBox(sheet, (w - sw) / 2f, (h - sh2) / 2f, sw, sh2);
        // The positions below include the padding already, so padding from the style must not be
        // added.
        sheet.Style.SetPaddings(0);

        OstrandHud.FitBox(Header, pad, pad, iw, u52);
        if (Title != null) hud.FitText(Title, 0, 0, iw - u72 - gap, u52, hud.UiUnits(24), false);
        if (CloseButton != null) hud.FitButton(CloseButton, iw - u72, 0, u72, u52, u16, true);

        if (inRoom && CopyRoomButton != null)
        {
            // With an inner width of 596 the share button takes 138 and the copy button 451. When
            // sharing is not possible the copy button fills the row.
            float sw2 = online!.CanShareRoomInvite ? MathF.Min(hud.UiUnits(138), 0.43f * iw) : 0f;
            float shareGap = sw2 > 0 ? gap : 0f;
            float copyW = iw - sw2 - shareGap;
            hud.FitButton(CopyRoomButton, pad, pad + u52 + gap, copyW, u52, u16, true);
            if (sw2 > 0 && ShareInviteButton != null) hud.FitButton(ShareInviteButton, pad + copyW + gap, pad + u52 + gap, sw2, u52, u16, true);
        }

        if (Notice != null)
        {
            // Width and text size must match those used to measure nh, or the notice would no
            // longer fit its box.
            hud.FitText(Notice, pad, noticeTop, iw, nh, hud.UiUnits(14), true);
            Notice.Style.Color = NoticeInk;
        }

        float exitTop = sh2 - pad - u52;
        float cw2 = hud.FitScroll(Scroll, pad, scrollTop, iw, exitTop - scrollTop - gap, ch, false);
        // The width comes from what FitScroll returned, less the column's start, so the buttons
        // end at the content's right edge.
        for (int i = 0; i < n; i++) hud.FitButton(actionScratch[i], x0, y + (gap + u52) * i, cw2 - x0, u52, u16, true);
        actionScratch.Clear();
        if (ExitButton != null) hud.FitButton(ExitButton, pad, exitTop, iw, u52, u16, true);
    }

    // ---- room actions ------------------------------------------------------------------------

    /// <summary>Copies the room number; the button confirms it for two seconds.</summary>
    public void CopyRoomNumber(OstrandHud hud)
    {
        var online = hud.Game?.Online;
        if (!online.Exists() || !online.InRoom) return;
        Clipboard.Text = online.RoomNumber;
        copiedRoom = online.RoomNumber;
        copiedRoomNumberUntil = Time.UnscaledTime + 2f;
    }

    /// <summary>Shares the room's invite; a text that landed on the clipboard is confirmed only for the room it was made in.</summary>
    public void ShareRoomInvite(OstrandHud hud)
    {
        var online = hud.Game?.Online;
        if (!online.Exists()) return;
        var invite = online.GetRoomInvite();
        if (invite == null) return;
        // Remembered now because the callback may run later, when the player could be in another
        // room.
        string room = online.RoomNumber;
        OstrandRoomInvite.Share(invite, () =>
        {
            if (!online.Exists() || online.RoomNumber != room) return;
            copiedInviteRoom = room;
            copiedInviteUntil = Time.UnscaledTime + 3f;
        });
    }
}
