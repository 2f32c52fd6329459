using System.Globalization;
using System.Text;
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The race menu sheet that opens over a running race without pausing it, with the race controls
/// built beside it on the race screen: the menu button, the room clock, the spectator bar and the
/// thumb boost. The view's element is the sheet, so it is open exactly while the sheet shows.
/// </summary>
public sealed class OstrandRaceMenu : OstrandView
{
    public override string SlotName => "clean-play-menu";

    const string PausedNote = "주행이 일시 정지됐습니다. 연결 복구까지 {0}초 남았습니다.";
    const string ShareText = "초대 링크 공유";

    static readonly Color SheetBack = new(0.96f, 0.98f, 1f, 0.94f);
    static readonly Color SheetEdge = OstrandArt.C("B9D6EB");
    static readonly Color NoticeInk = OstrandArt.C("243E63");
    static readonly Color SpectatorBack = new(0.035f, 0.09f, 0.16f, 0.88f);

    public Button? MenuButton { get; private set; }
    public Label? RoomClock { get; private set; }
    public UiElement? SpectatorBar { get; private set; }
    public Label? SpectatorName { get; private set; }
    public Button? PreviousSpectator { get; private set; }
    public Button? NextSpectator { get; private set; }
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
    public UiElement? ThumbBoost { get; private set; }
    public Label? ThumbArrow { get; private set; }
    public Label? ThumbCaption { get; private set; }
    public UiElement? ThumbTrack { get; private set; }
    public UiElement? ThumbFill { get; private set; }

    /// <summary>The settings sheet was opened from this menu.</summary>
    public bool SettingsFromRace;
    internal string copiedRoom = "", copiedInviteRoom = "";
    internal float copiedRoomNumberUntil, copiedInviteUntil;

    string? spectatedName;
    string spectatedText = "";
    readonly List<Button> actionScratch = new();
    readonly StringBuilder text = new(256);
    OstrandHud? owner;

    /// <summary>Builds the race controls onto the race screen, which the race HUD built just before.</summary>
    public override void Build(OstrandHud hud, UiElement root)
    {
        owner = hud;
        var race = hud.raceHud.Element ?? root;
        hud.rideInput.cleanBoostPointer = -1;

        MenuButton = hud.B("메뉴", "plain-button clean-play-menu-button", race, () => SetCleanPlayMenu(hud, true));
        MenuButton.Name = "play-menu-button";

        RoomClock = hud.L("05:00", "room-match-clock", race);
        OstrandHud.Visible(RoomClock, false);

        SpectatorBar = OstrandHud.E("room-spectator", race, true);
        SpectatorBar.Style.FlexDirection = FlexDirection.Row;
        SpectatorBar.Style.AlignItems = Align.Center;
        PreviousSpectator = hud.B("‹", "spectator-switch", SpectatorBar, () => CycleSpectator(hud, -1));
        SpectatorName = hud.L("", "spectator-name", SpectatorBar);
        NextSpectator = hud.B("›", "spectator-switch", SpectatorBar, () => CycleSpectator(hud, 1));
        OstrandHud.Visible(SpectatorBar, false);

        var sheet = Element = OstrandHud.E("clean-play-menu", race, true);
        sheet.Name = "play-menu";
        sheet.Style.FlexDirection = FlexDirection.Column;
        sheet.Style.Overflow = Overflow.Hidden;
        Header = OstrandHud.E("clean-play-menu-header", sheet, false);
        Header.Style.FlexDirection = FlexDirection.Row;
        Header.Style.AlignItems = Align.Center;
        Title = hud.L("경기 메뉴", "clean-play-menu-title", Header);
        Title.Style.FlexGrow = 1;
        CloseButton = hud.B("닫기", "plain-button clean-play-close", Header, () => SetCleanPlayMenu(hud, false));
        Notice = hud.L(OstrandHud.OnlineRaceMenuNote, "clean-play-notice", sheet);
        Scroll = OstrandHud.CreateFitScroll(sheet);
        Scroll.Name = "play-menu-body";
        Stats = hud.L("", "clean-play-stats", Scroll);
        Items = hud.L("", "clean-play-items", Scroll);
        Message = hud.L("", "clean-play-message", Scroll);
        CopyRoomButton = hud.B("", "copy-room-number", sheet, () => CopyRoomNumber(hud));
        OstrandHud.Visible(CopyRoomButton, false);
        ShareInviteButton = hud.B(ShareText, "share-room-invite", sheet, () => ShareRoomInvite(hud));
        OstrandHud.Visible(ShareInviteButton, false);
        hud.B("설정 · 음량", "clean-play-action", Scroll, hud.OpenSettings);
        hud.B("플레이 방법", "clean-play-action", Scroll, hud.OpenHelp);
        hud.B("차고 · 합성은 경기 후 이용", "clean-play-action", Scroll, () => { }).SetEnabled(false);
        ExitButton = hud.B("경기 나가기", "clean-play-action", sheet, hud.OpenLeavePrompt);

        var thumb = ThumbBoost = OstrandHud.E("thumb-play-boost boost-button block-steering", race, true);
        thumb.Name = "play-thumb-boost";
        thumb.AddClass(OstrandHud.MenuControlClass);
        BuildThumbBoostContents(hud, thumb);
        var input = hud.rideInput;
        thumb.PointerDown += input.ThumbDown;
        thumb.PointerUp += input.ThumbUp;
        thumb.PointerCancel += _ => input.ReleaseCleanPlayBoost();
        thumb.PointerCaptureOut += input.ThumbCaptureLost;

        OstrandHud.Visible(sheet, false);
    }

    void BuildThumbBoostContents(OstrandHud hud, UiElement thumb)
    {
        ThumbArrow = hud.L("»", "", thumb);
        ThumbCaption = hud.L("부스터", "", thumb);
        ThumbTrack = OstrandHud.E("", thumb, false);
        ThumbFill = OstrandHud.E("", ThumbTrack, false);
        ThumbFill.Style.Width = Length.Percent(100);
    }

    public override void Release()
    {
        base.Release();
        MenuButton = PreviousSpectator = NextSpectator = CloseButton = CopyRoomButton = ShareInviteButton = ExitButton = null;
        RoomClock = SpectatorName = Title = Notice = Stats = Items = Message = ThumbArrow = ThumbCaption = null;
        SpectatorBar = Header = ThumbBoost = ThumbTrack = ThumbFill = null;
        Scroll = null;
    }

    /// <summary>The back action closes the menu the same way its close button does.</summary>
    public override void Close()
    {
        if (owner != null) SetCleanPlayMenu(owner, false);
        else Hide();
    }

    // ---- opening and closing ------------------------------------------------------------------

    /// <summary>Opens (only while riding) or closes the menu; either way all ride input is cleared and the race HUD placed again.</summary>
    public void SetCleanPlayMenu(OstrandHud hud, bool show)
    {
        hud.ClearInput();
        if (show)
        {
            OstrandHud.Visible(Element, hud.Game != null && hud.Game.State == OstrandState.Playing);
            UpdateRaceConnectionNotes(hud);
            if (Element?.Parent is { } parent && parent[parent.ChildCount - 1] != Element) Element.BringToFront();
        }
        else OstrandHud.Visible(Element, false);
        hud.raceHud.ApplyCleanPlayHud(hud);
    }

    /// <summary>Closes the menu, the settings, the leave prompt and the help sheet.</summary>
    public void CloseRaceOverlays(OstrandHud hud)
    {
        SetCleanPlayMenu(hud, false);
        hud.settings.Hide();
        hud.leavePrompt.Hide();
        hud.help.Hide();
        hud.settingsFromRace = false;
    }

    /// <summary>The spectator bar centred at the bottom, shown while the ride is free of menus; its buttons work with more than one human.</summary>
    internal void LayoutSpectatorBar(OstrandHud hud, float W, float H, float m, float c, bool show)
    {
        var bar = SpectatorBar;
        var online = hud.Game?.Online;
        if (bar == null || !online.Exists()) return;
        OstrandHud.Visible(bar, show);
        float u52 = hud.UiUnits(52), width = MathF.Min(W - 2 * m, hud.UiUnits(270));
        OstrandHud.Place(bar, (W - width) / 2f, H - u52 - m, width, u52);
        bar.Style.BackgroundColor = SpectatorBack;
        OstrandHud.Round(bar, 12f * c);
        bool several = online.Humans > 1;
        foreach (var button in (ReadOnlySpan<Button?>)[PreviousSpectator, NextSpectator])
        {
            if (button == null) continue;
            var s = button.Style;
            s.MinWidth = u52;
            s.Width = u52;
            s.MinHeight = u52;
            s.Height = u52;
            s.FlexShrink = 0;
            s.FontSize = hud.UiUnits(21);
            s.MarginTop = 0;
            s.MarginBottom = 0;
            button.SetEnabled(several);
        }
        if (SpectatorName == null) return;
        var target = online.SpectatorTarget;
        string name = "관전 · 생존자 없음";
        if (target != null)
        {
            // Laid out on every frame of spectating: the text is made again only for another name.
            if (!string.Equals(target.Name, spectatedName, StringComparison.Ordinal))
            {
                spectatedName = target.Name;
                spectatedText = "관전 · " + target.Name;
            }
            name = spectatedText;
        }
        if (SpectatorName.Text != name) SpectatorName.Text = name;
        hud.ReadText(SpectatorName, hud.UiUnits(16), false);
        var ns = SpectatorName.Style;
        ns.Color = Color.White;
        ns.TextAlign = TextAnchor.MiddleCenter;
        ns.FlexGrow = 1;
        ns.FlexShrink = 1;
        ns.MinWidth = 0;
        ns.TextOverflow = TextOverflow.Ellipsis;
        ns.Overflow = Overflow.Hidden;
    }

    static void CycleSpectator(OstrandHud hud, int direction)
    {
        if (hud.Game != null && hud.Game.Online.Exists()) hud.Game.Online.CycleSpectator(direction);
    }

    /// <summary>
    /// The notes that the race goes on (or that a quick round waits for its connection) in the menu,
    /// the settings sheet over a ride and the race's leave prompt; every frame while one is open.
    /// </summary>
    public void UpdateRaceConnectionNotes(OstrandHud hud)
    {
        var game = hud.Game;
        bool settings = hud.settings.Displayed, leave = hud.leavePrompt.Displayed;
        if (game == null || !(Displayed || settings || leave)) return;
        string? note = game.QuickRunPaused
            ? string.Format(CultureInfo.InvariantCulture, PausedNote, game.QuickRecoveryRemaining)
            : null;
        if (Displayed) SetNote(Notice, note ?? OstrandHud.OnlineRaceMenuNote);
        if (settings && game.State == OstrandState.Playing) SetNote(hud.liveNote, note ?? OstrandHud.OnlineSettingsNote);
        if (leave && !hud.roomLeavePrompt) SetNote(hud.leaveRaceNote, note ?? OstrandHud.OnlineLeaveNote);
    }

    static void SetNote(Label? label, string note)
    {
        if (label != null && label.Text != note) label.Text = note;
    }

    // ---- the menu's texts and layout -----------------------------------------------------------

    /// <summary>Fills the open menu's texts and lays it out in the root; the last step of the clean-play pass.</summary>
    public void FillAndFit(OstrandHud hud)
    {
        var game = hud.Game;
        var sheet = Element;
        if (game == null || sheet == null || hud.root == null) return;
        float c = hud.ReadingFactor;
        sheet.Style.BackgroundColor = SheetBack;
        OstrandHud.Border(sheet, 2, SheetEdge);
        OstrandHud.Round(sheet, hud.UiUnits(14));
        if (Title != null) Title.Style.Color = OstrandHud.Ink;

        string time = OstrandHud.FormatRideTime((int)MathF.Ceiling(game.ClockSeconds));
        int place = hud.raceHud.Standings.Places[1];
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
            if (ShareInviteButton != null)
                ShareInviteButton.Text = copiedInviteRoom == room && now < copiedInviteUntil ? "초대 링크 복사됨" : ShareText;
            if (CopyRoomButton != null)
                CopyRoomButton.Text = copiedRoom == room && now < copiedRoomNumberUntil
                    ? "방 번호를 복사했어요"
                    : "방 " + room + "  ·  " + online.Humans.ToString(CultureInfo.InvariantCulture) + "/8";
        }

        text.Clear();
        if (spectating)
            text.Append("관전 중\n남은 시간  ").Append(time).Append("\n생존자 ").Append(online!.Humans).Append("명");
        else
        {
            var player = game.Player;
            int tier = player?.VehicleTier ?? 0;
            text.Append(inRoom ? "남은 시간  " : "시간  ").Append(time)
                .Append("\n순위  ").Append(place).Append("위 · 처치 ").Append(player?.Kills ?? 0).Append("명\n점령률  ")
                .Append(hud.raceHud.AreaLabel?.Text ?? "");
            if (game.CoinRewardsEnabled) text.Append("\n경기 보상  +").Append(OstrandWorkshop.Money(game.CurrentRoundCoins)).Append(" 코인");
            text.Append("\n차량  ").Append(GarageProgress.Names[Math.Clamp(tier, 0, GarageProgress.Names.Length - 1)])
                .Append("\n에너지  ").Append((int)MathF.Ceiling(float.IsFinite(game.Energy) ? game.Energy : 0f)).Append('%');
        }
        SetText(Stats, text);

        string itemLine = game.OnlineSelected ? "충전 도너츠  ·  부스터 충전 최대 1초 단축" : "번개 부스터  ·  부스터 충전 최대 1초 단축";
        if (game.CoinRewardsEnabled)
        {
            text.Clear();
            text.Append("영토 확장  ·  최고 점령률 증가 1%p당 ").Append(10).Append("코인 (최대 ").Append(100).Append("코인)\n")
                .Append("상대 영토를 전부 빼앗은 점령 1회당 +").Append(50).Append("코인\n")
                .Append(OstrandHud.TrailCutCoinGuide)
                .Append("\n보물  ·  사라진 영토의 코인은 직접 지나가거나 새로 점령하면 획득\n")
                .Append(itemLine)
                .Append("\n코인 아이템  ·  코인 +").Append(10);
            SetText(Items, text);
        }
        else if (Items != null && Items.Text != itemLine) Items.Text = itemLine;
        OstrandHud.Visible(Items, !spectating);

        if (ExitButton != null) ExitButton.Text = spectating ? "관전 나가기" : "경기 나가기";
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
        if (label != null && !value.Equals(label.Text)) label.Text = value.ToString();
    }

    /// <summary>Lays the open sheet out in a root of that size: one column, or two on a wide screen.</summary>
    public override void Fit(OstrandHud hud, float w, float h, bool portrait)
    {
        var sheet = Element;
        if (sheet == null || !(h >= 1f) || !(w >= 1f) || !Displayed || Stats == null || Scroll == null) return;
        float pad = hud.UiUnits(12), gap = hud.UiUnits(7), u52 = hud.UiUnits(52), u72 = hud.UiUnits(72), u16 = hud.UiUnits(16);
        float sw = MathF.Min(w - 2 * pad, hud.UiUnits(620)), iw = sw - 2 * pad, tw = hud.FitScrollWidth(iw);
        bool twoColumns = Screen.Width >= Screen.Height && sw >= hud.UiUnits(470);
        float colW = twoColumns ? (tw - gap) / 2f : tw;

        float sh = hud.FitParagraph(Stats, 0, 0, colW, u16);
        float x0 = twoColumns ? gap + (tw - gap) / 2f : 0f;
        float y = twoColumns ? 0f : gap + sh;
        if (Items != null && Shown(Items))
            y += gap + hud.FitParagraph(Items, x0, y, colW, u16);
        if (Message != null && Shown(Message))
            y += gap + hud.FitParagraph(Message, x0, y, colW, hud.UiUnits(14));

        actionScratch.Clear();
        Scroll.ContentContainer.Query(actionScratch);
        int n = actionScratch.Count;
        float ch = MathF.Max(sh, y + (gap + u52) * n - gap);

        var online = hud.Game?.Online;
        bool inRoom = online.Exists() && online.InRoom;
        float noticeTop = pad + u52 + gap + (inRoom ? gap + u52 : 0f);
        float nh = Notice != null ? hud.FitTextHeight(Notice, iw, hud.UiUnits(14)) : 0f;
        float scrollTop = noticeTop + nh + gap;

        float sh2 = MathF.Min(h - 2 * pad, pad + gap + u52 + ch + scrollTop);
        OstrandHud.FitBox(sheet, (w - sw) / 2f, (h - sh2) / 2f, sw, sh2);
        sheet.Style.SetPaddings(0);

        OstrandHud.FitBox(Header, pad, pad, iw, u52);
        if (Title != null) hud.FitText(Title, 0, 0, iw - u72 - gap, u52, hud.UiUnits(24), false);
        if (CloseButton != null) hud.FitButton(CloseButton, iw - u72, 0, u72, u52, u16, true);

        if (inRoom && CopyRoomButton != null)
        {
            float sw2 = online!.CanShareRoomInvite ? MathF.Min(hud.UiUnits(138), 0.43f * iw) : 0f;
            float shareGap = sw2 > 0 ? gap : 0f;
            float copyW = iw - sw2 - shareGap;
            hud.FitButton(CopyRoomButton, pad, pad + u52 + gap, copyW, u52, u16, true);
            if (sw2 > 0 && ShareInviteButton != null) hud.FitButton(ShareInviteButton, pad + copyW + gap, pad + u52 + gap, sw2, u52, u16, true);
        }

        if (Notice != null)
        {
            hud.FitText(Notice, pad, noticeTop, iw, nh, hud.UiUnits(14), true);
            Notice.Style.Color = NoticeInk;
        }

        float exitTop = sh2 - pad - u52;
        float cw2 = hud.FitScroll(Scroll, pad, scrollTop, iw, exitTop - scrollTop - gap, ch, false);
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
        string room = online.RoomNumber;
        OstrandRoomInvite.Share(invite, () =>
        {
            if (!online.Exists() || online.RoomNumber != room) return;
            copiedInviteRoom = room;
            copiedInviteUntil = Time.UnscaledTime + 3f;
        });
    }
}
