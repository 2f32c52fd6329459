/*
 * Runs the card through which a player creates a room, joins one by number, pastes an invite or
 * retries an invited room. Form decides nearly everything: ShowForm resets the card for a form,
 * Update sets texts and enabled states from it and the online client, and Layout calls Update
 * before measuring and placing the controls. Submit checks the entries and passes Connect to the
 * host, while invites go through Offer and JoinInvite. An invite to an unknown server swaps the
 * card for a second one until the player answers. Build must run first, since Open, ShowForm and
 * Layout return early without the controls it makes.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The room entry card: create a password room, join one by number, paste an invite, or reconnect
/// to an invited room. It hands the entries to the controller and shows the online client's status
/// line until the client enters a room. The create form's coupon line and submit button follow its
/// own coupon flow.
/// </summary>
public sealed class OstrandRoomEntryScreen : OstrandView
{
    public override string SlotName => "room-entry";

    /// <summary>
    /// Doubles as a marker: the number field's change handler compares the status line with this
    /// text to know whether its own error is the one standing there.
    /// </summary>
    public const string NumberError = "6자리 방 번호를 입력해 주세요.";
    public const string PasswordError = "방 비밀번호를 1~32자로 입력해 주세요.";
    public const string PasteError = "초대 메시지 전체를 복사한 뒤 다시 눌러 주세요.";
    public const string PasteFilled = "방 번호와 비밀번호를 입력했어요.";
    /// <summary>
    /// Replaces the client's offline message on the join form once the network is reachable again;
    /// nothing reconnects by itself, so the player has to press submit.
    /// </summary>
    public const string NetworkBack = "네트워크가 다시 감지되었습니다. 입장하기를 다시 눌러 주세요.";

    public UiElement? Card { get; private set; }
    public ScrollView? Fields { get; private set; }
    public Label? Title { get; private set; }
    public Label? StatusLine { get; private set; }
    public Button? BackButton { get; private set; }
    public Button? CreateChoice { get; private set; }
    public Button? JoinChoice { get; private set; }
    public Button? SubmitButton { get; private set; }
    public Button? PasteButton { get; private set; }
    public TextField? NumberField { get; private set; }
    public TextField? PasswordField { get; private set; }
    public Label? CouponLabel { get; private set; }
    /// <summary>
    /// The form decides which controls show, what submit does and where Back leads. Change it
    /// through ShowForm, which also resets the coupon flow, the password and the status that
    /// belonged to the previous form.
    /// </summary>
    public OstrandHud.RoomForm Form { get; private set; } = OstrandHud.RoomForm.Choose;
    /// <summary>
    /// The invite being joined, kept so that submit on the invite form can try the same room again.
    /// ShowForm drops it for the other forms, and Accepted drops it when the card closes.
    /// </summary>
    public OstrandInviteLink? SelectedInvite { get; private set; }

    /// <summary>The asking card for an invite that names a server other than the configured or hosted one.</summary>
    public UiElement? ForeignCard { get; private set; }
    public Label? ForeignTitleLabel { get; private set; }
    public Label? ForeignText { get; private set; }
    public Button? ForeignConfirmButton { get; private set; }
    public Button? ForeignCancelButton { get; private set; }
    /// <summary>The pasted invite waiting for the player's answer; none when nothing is asked.</summary>
    public OstrandInviteLink? ForeignInvite { get; private set; }

    /// <summary>The create form's coupon flow; made with the card.</summary>
    public OstrandRoomCoupon? Coupon { get; private set; }

    /// <summary>The shell as the kit the card is made and placed with.</summary>
    OstrandHud? kit;
    IOstrandScreenHost? host;

    /// <summary>
    /// Read from the host at each use instead of being stored, so a client that appears, changes or
    /// goes away is noticed; callers have to allow for none.
    /// </summary>
    IOstrandRoomClient? Online => host?.Room;
    bool Connecting => Online is { Connecting: true };

    /// <summary>
    /// Makes both cards under one overlay and leaves the overlay hidden; positions and sizes come
    /// later from Layout.
    /// </summary>
    public override void Build(OstrandHud hud, UiElement root)
    {
        kit = hud;
        host = Host ?? hud;
        // The flow outlives a rebuild of the controls, so Clear stops a routine, age check or
        // advert left over from before. It reports through SetStatus, which looks up the current
        // status line when called.
        Coupon ??= new OstrandRoomCoupon(host, SetStatus);
        Coupon.Clear();
        Element = OstrandHud.E("overlay room-entry-overlay", root, true);
        Element.Name = SlotName;
        Stretch(Element);
        Card = OstrandHud.E("room-entry-card", Element, true);
        var card = Card;
        Title = hud.L("", "room-entry-title", card);
        BackButton = hud.B("뒤로", "plain-button room-back", card, Back);
        CreateChoice = hud.B("새 방 만들기", "primary room-create-choice", card, () => ShowForm(OstrandHud.RoomForm.Create));
        JoinChoice = hud.B("방 번호로 입장", "secondary room-join-choice", card, () => ShowForm(OstrandHud.RoomForm.Join));
        Fields = OstrandHud.CreateFitScroll(card);
        NumberField = new TextField("방 번호") { MaxLength = OstrandRoomRules.NumberLength, Name = "room-number-input" };
        Fields.Add(NumberField);
        NumberField.ValueChanged += e =>
        {
            // Takes the number error away as soon as the typed number is valid. Comparing the text
            // leaves other messages alone, such as a password error or the client's status.
            if (Form == OstrandHud.RoomForm.Join && StatusLine?.Text == NumberError && OstrandRoomRules.ValidNumber(e.NewValue?.Trim()))
                SetStatus("", false);
        };
        PasswordField = new TextField("방 비밀번호") { MaxLength = OstrandRoomRules.PasswordLimit, IsPasswordField = true, Name = "room-password-input" };
        Fields.Add(PasswordField);
        StatusLine = hud.L("", "room-status", card);
        CouponLabel = hud.L("", "room-coupon", card);
        CouponLabel.Style.Color = OstrandHud.Ink;
        OstrandHud.Visible(CouponLabel, false);
        PasteButton = hud.B("초대 붙여넣기", "secondary room-invite-paste", card, Paste);
        SubmitButton = hud.B("", "primary room-submit", card, Submit);

        ForeignCard = OstrandHud.E("room-entry-card room-invite-confirm", Element, true);
        ForeignTitleLabel = hud.L(OstrandForeignInvite.Title, "room-entry-title", ForeignCard);
        ForeignText = hud.L("", "room-status", ForeignCard);
        ForeignCancelButton = hud.B(OstrandForeignInvite.Cancel, "secondary", ForeignCard, DeclineForeignInvite);
        ForeignConfirmButton = hud.B(OstrandForeignInvite.Confirm, "primary", ForeignCard, ConfirmForeignInvite);
        OstrandHud.Visible(ForeignCard, false);
        Hide();
    }

    /// <summary>
    /// Drops the references to the controls and the pending invites and returns to the choice form.
    /// Methods that test Element, Title or StatusLine then do nothing until the next Build.
    /// </summary>
    public override void Release()
    {
        base.Release();
        Card = ForeignCard = null;
        Fields = null;
        Title = StatusLine = CouponLabel = ForeignTitleLabel = ForeignText = null;
        BackButton = CreateChoice = JoinChoice = SubmitButton = PasteButton = ForeignConfirmButton = ForeignCancelButton = null;
        NumberField = PasswordField = null;
        Form = OstrandHud.RoomForm.Choose;
        SelectedInvite = ForeignInvite = null;
    }

    /// <summary>
    /// A request to close goes one step back, so on the join form it leads to the choices and
    /// closes the card only from there.
    /// </summary>
    public override void Close() => Back();

    public void Open(string? roomNumber)
    {
        // Refuses silently while the host is not ready or a round is being played; Offer therefore
        // checks Displayed again after calling this.
        if (host == null || !host.Ready || Element == null || host.State == OstrandState.Playing) return;
        host.ClearInput();
        host.HideView(OstrandViewIds.Lesson);
        host.CancelQuickCheck();
        ShowForm(roomNumber != null ? OstrandHud.RoomForm.Join : OstrandHud.RoomForm.Choose);
        // Set after ShowForm, which clears the password but not the number. Without a given number
        // the old entry is emptied here.
        NumberField!.SetValueWithoutNotify(roomNumber ?? "");
        OstrandScreenStack.Open(this);
        // Needed although ShowForm also lays out: Layout returns early while the view is not
        // displayed, so a card that was closed gets its places only after the stack has opened it.
        LayoutNow();
    }

    /// <summary>
    /// Switches the form and wipes what belonged to the last one: coupon flow, selected invite,
    /// foreign question, client status, password and status line. The room number stays. Callers
    /// that want an invite selected or asked about must set it after this call.
    /// </summary>
    public void ShowForm(OstrandHud.RoomForm form)
    {
        if (host == null || Element == null) return;
        Coupon?.Clear();
        Form = form;
        if (form != OstrandHud.RoomForm.Invite) SelectedInvite = null;
        HideForeignInvite();
        Online?.ClearStatus();
        Blur();
        PasswordField!.SetValueWithoutNotify("");
        SetStatus("", false);
        // Starts after the status line is emptied, because an offline Begin writes its message at
        // once and would lose it. It also precedes Update, so the submit button already shows the
        // running query.
        if (form == OstrandHud.RoomForm.Create) Coupon?.Begin(false);
        Update();
        LayoutNow();
    }

    /// <summary>Title, button texts, visibility, enabled states and the status line from the form and the client.</summary>
    public void Update()
    {
        // Safe to repeat: Layout calls it on each pass that gets beyond its size checks, so
        // whatever is set here overrides texts written elsewhere.
        if (host == null || Title == null) return;
        var online = Online;
        bool connecting = Connecting;
        var (title, submit) = OstrandRoomEntryOffer.Texts(Form, connecting);
        Title.Text = title;
        SubmitButton!.Text = submit;
        var shown = OstrandRoomEntryOffer.Shown(Form);
        OstrandHud.Visible(CreateChoice, shown.Choices);
        OstrandHud.Visible(JoinChoice, shown.Choices);
        OstrandHud.Visible(NumberField, shown.Number);
        OstrandHud.Visible(PasteButton, shown.Paste);
        OstrandHud.Visible(PasswordField, shown.Password);
        OstrandHud.Visible(SubmitButton, shown.Submit);
        OstrandHud.Visible(CouponLabel, shown.Coupon);
        NumberField!.SetEnabled(!connecting);
        PasswordField!.SetEnabled(!connecting);
        PasteButton!.SetEnabled(!connecting);
        SubmitButton.SetEnabled(!connecting);

        // An empty client status leaves the line untouched, which is how local messages such as
        // the number error survive repeated updates. A client status shows as an error unless a
        // connection is still being made.
        if (Form == OstrandHud.RoomForm.Join && online?.LastEntryErrorCode == OstrandOnline.ClientOfflineCode && Engine.Net.Network.Reachable)
            SetStatus(NetworkBack, false);
        else if (online != null && online.Status.Length > 0)
            SetStatus(online.Status, !connecting);

        if (Form != OstrandHud.RoomForm.Create || Coupon is not { } coupon) return;
        // The client was told a coupon is required although the last reply shows one, so that
        // reply is out of date. Dropping it makes HasCoupon false, which keeps further updates out
        // of this branch until a new reply arrives.
        if (coupon.HasCoupon && online?.LastEntryErrorCode == OstrandRoomCoupon.RequiredCode)
        {
            coupon.Reply = null;
            coupon.Begin(false);
        }
        // Comes last so that the coupon flow's button text and enabled state replace the general
        // ones set above.
        RefreshCoupon(connecting);
    }

    /// <summary>The coupon flow's due query, then the coupon line and the submit button from its state.</summary>
    public void RefreshCoupon(bool connecting)
    {
        if (Coupon is not { } coupon) return;
        var (line, submit, enabled) = coupon.Refresh(connecting);
        if (CouponLabel != null) CouponLabel.Text = line;
        if (SubmitButton == null) return;
        SubmitButton.Text = submit;
        SubmitButton.SetEnabled(enabled);
    }

    /// <summary>Focus came back to the create form: the coupon state is asked again on the next refresh.</summary>
    public void FocusReturned()
    {
        // Zero lies behind the current time, so the next refresh finds the query due, provided the
        // device is online and no connection is being made. A running query is left to finish.
        if (Displayed && Form == OstrandHud.RoomForm.Create && Coupon is { Running: false } coupon) coupon.RefreshAt = 0;
    }

    public void SetStatus(string message, bool error)
    {
        if (StatusLine == null) return;
        StatusLine.Text = message;
        StatusLine.Style.Color = error ? OstrandRoomCard.ErrorColor : OstrandHud.Ink;
    }

    /// <summary>
    /// Handles the invite retry and the coupon steps by itself and returns; a valid join number, or
    /// a create form with a usable coupon, falls out of the switch to the password check.
    /// </summary>
    public void Submit()
    {
        var online = Online;
        var coupon = Coupon;
        if (host == null || coupon == null || Form == OstrandHud.RoomForm.Choose) return;
        if (online != null && (online.Connecting || online.InRoom)) return;
        // A client status left from the last attempt would otherwise be written over the
        // validation messages below by the next Update.
        online?.ClearStatus();
        switch (Form)
        {
            case OstrandHud.RoomForm.Invite:
                if (SelectedInvite is { } invite) host.JoinRoom(invite);
                return;
            case OstrandHud.RoomForm.Join when !OstrandRoomRules.ValidNumber(NumberField!.Value.Trim()):
                SetStatus(NumberError, true);
                return;
            // Without a reply the button means "check the coupon again"; with a reply but no
            // usable coupon it means the advert, if one can be shown. Neither press creates a
            // room, so the player submits again once a coupon is there.
            case OstrandHud.RoomForm.Create when coupon.Reply == null:
                coupon.Begin(false);
                return;
            case OstrandHud.RoomForm.Create when !coupon.HasCoupon:
                if (coupon.CanWatchAd) coupon.Begin(true);
                return;
        }
        if (!OstrandRoomRules.ValidPassword(PasswordField!.Value))
        {
            SetStatus(PasswordError, true);
            return;
        }
        // Connect goes to the host as a callback and tests the form and coupon again itself, so it
        // does not rely on the checks made here still holding.
        host.RequestRace(Connect);
    }

    public void Connect()
    {
        if (host == null || NumberField == null) return;
        if (Form == OstrandHud.RoomForm.Create && Coupon is not { HasCoupon: true }) return;
        Blur();
        // A null number asks the host for a new room; the join form passes the trimmed number,
        // matching what Submit validated.
        string? number = Form == OstrandHud.RoomForm.Join ? NumberField.Value.Trim() : null;
        host.JoinRoom(number, PasswordField!.Value);
        Update();
    }

    public void Paste()
    {
        if (host == null || Form != OstrandHud.RoomForm.Join || Connecting) return;
        Online?.ClearStatus();
        var text = Clipboard.Text;
        // Links are looked for first, line by line, and the first readable one wins even if the
        // message also holds a number and password. Trim also removes the carriage return that
        // Windows line ends leave after the split. Blank or overlong text skips the search and
        // goes on to TryRead.
        if (!string.IsNullOrWhiteSpace(text) && text.Length <= OstrandRoomInvite.MessageLimit)
            foreach (var line in text.Split('\n'))
                if (OstrandRoomInvite.TryReadLink(line.Trim(), out var link))
                {
                    Offer(link);
                    return;
                }
        if (OstrandRoomInvite.TryRead(text, out var number, out var password))
        {
            // Filling the fields does not join; the player still presses submit, which validates
            // both entries.
            NumberField!.SetValueWithoutNotify(number);
            PasswordField!.SetValueWithoutNotify(password);
            SetStatus(PasteFilled, false);
        }
        else SetStatus(PasteError, true);
    }

    /// <summary>
    /// An invite from outside (pasted, or given to the program): a known server's room is joined at
    /// once; for any other server the card asks first, naming it, and nothing is sent before a yes.
    /// </summary>
    public void Offer(OstrandInviteLink invite)
    {
        if (host == null || Element == null) return;
        if (host.IsKnownServer(invite))
        {
            JoinInvite(invite);
            return;
        }
        // Open can refuse, for instance during a round, and then the invite is dropped without a
        // question.
        if (!Displayed) Open(null);
        if (!Displayed) return;
        // Has to come before the question, because ShowForm hides a foreign question and forgets
        // its invite. The join form is also where the refusal is shown if the player declines. If
        // it is already showing, the typed entries are kept.
        if (Form != OstrandHud.RoomForm.Join) ShowForm(OstrandHud.RoomForm.Join);
        AskForeignInvite(invite);
    }

    /// <summary>
    /// Joins without asking about the server, so callers must have settled that: Offer for known
    /// servers, ConfirmForeignInvite after the player's yes.
    /// </summary>
    public void JoinInvite(OstrandInviteLink invite)
    {
        if (host == null || Element == null) return;
        host.CloseView(OstrandViewIds.Profile);
        host.HideView(OstrandViewIds.Settings);
        host.HideView(OstrandViewIds.Help);
        host.HideView(OstrandViewIds.ExitPrompt);
        host.ClearInput();
        ShowForm(OstrandHud.RoomForm.Invite);
        // Set after ShowForm and before the join, so that the card can offer a retry of this
        // invite if the attempt fails.
        SelectedInvite = invite;
        OstrandScreenStack.Open(this);
        host.JoinRoom(invite);
        LayoutNow();
    }

    /// <summary>
    /// Undoes the innermost step first: a pending server question is declined, the choice form
    /// closes the card, and the other forms leave the client's room or attempt and return to the
    /// choices.
    /// </summary>
    public void Back()
    {
        if (ForeignInvite != null)
        {
            DeclineForeignInvite();
            return;
        }
        if (Form == OstrandHud.RoomForm.Choose)
        {
            CloseCard();
            return;
        }
        Online?.Leave();
        ShowForm(OstrandHud.RoomForm.Choose);
    }

    public void CloseCard()
    {
        // Leaving is what sets this apart from Accepted, which keeps the connection because it
        // also runs when the room has taken the player in.
        Online?.Leave();
        Accepted();
    }

    /// <summary>The room took the player in, or the game went home: the card closes and forgets its entries but the number.</summary>
    public void Accepted()
    {
        if (host == null || Element == null) return;
        Coupon?.Clear();
        SelectedInvite = null;
        HideForeignInvite();
        Blur();
        PasswordField?.SetValueWithoutNotify("");
        Hide();
    }

    // ---- an invite that names another server ---------------------------------------------

    /// <summary>Asks before an invite reaches a server the player did not choose; nothing is sent until the player agrees.</summary>
    void AskForeignInvite(OstrandInviteLink link)
    {
        // Must be set before LayoutNow, since Layout picks the card to place by whether an invite
        // is pending.
        ForeignInvite = link;
        ForeignText!.Text = OstrandForeignInvite.Question(link);
        OstrandHud.Visible(Card, false);
        OstrandHud.Visible(ForeignCard, true);
        LayoutNow();
    }

    void ConfirmForeignInvite()
    {
        // The pattern copies the invite into a local first, because HideForeignInvite clears the
        // property. With nothing pending, a press does nothing.
        if (ForeignInvite is not { } link) return;
        HideForeignInvite();
        JoinInvite(link);
    }

    void DeclineForeignInvite()
    {
        if (ForeignInvite is not { } link) return;
        HideForeignInvite();
        // Written after the entry card is back, then laid out again, because the card's height
        // depends on whether there is a status text.
        SetStatus(OstrandForeignInvite.Refusal(link), true);
        LayoutNow();
    }

    /// <summary>
    /// Also called when nothing is asked, from ShowForm and Accepted, so it doubles as the reset
    /// that makes the entry card the visible one.
    /// </summary>
    void HideForeignInvite()
    {
        ForeignInvite = null;
        OstrandHud.Visible(ForeignCard, false);
        OstrandHud.Visible(Card, true);
    }

    void Blur()
    {
        NumberField?.Input.Blur();
        PasswordField?.Input.Blur();
    }

    void LayoutNow()
    {
        var root = kit?.Root;
        if (root != null) Layout(root.Layout.Width, root.Layout.Height);
    }

    public override void Fit(OstrandHud hud, float width, float height, bool portrait) => Layout(width, height);

    // ---- layout ---------------------------------------------------------------------------

    /// <summary>Places the card for the form from the root's size in units.</summary>
    public void Layout(float w, float h)
    {
        var hud = kit;
        // The negated comparisons also reject NaN, for which w >= 1 is false; infinity needs the
        // separate finite test. A root that has no size yet is thus skipped.
        if (hud == null || Card == null || !Displayed || !OstrandHud.IsFitVisible(Element) || !(w >= 1f) || !(h >= 1f) || !float.IsFinite(w) || !float.IsFinite(h))
            return;
        // Comes before the measuring, since the heights below depend on the current title, status
        // and coupon texts.
        Update();
        if (ForeignInvite != null)
        {
            LayoutForeign(hud, w, h);
            return;
        }
        float u52 = hud.UiUnits(52);
        bool join = Form == OstrandHud.RoomForm.Join, create = Form == OstrandHud.RoomForm.Create;
        bool status = StatusLine!.Text.Length > 0;
        // Example with one panel unit per interface unit: a join form at 360 by 640 gets margin
        // 12, inset 14, gap 10, card width 336 and inner width 308. Being narrower than 470, it
        // stacks the fields, which take 2 * 66 + 10 = 142.
        var card = OstrandRoomEntryLayout.Measure(Form, w, h, status, hud.UiUnits);
        float t = card.Inset, g = card.Gap, backW = card.BackWidth, cardW = card.CardWidth, inner = card.Inner, fields = card.Fields;
        bool wide = card.Wide, beside = card.Beside;
        float field = hud.UiUnits(66);
        // Each block's height includes one gap, so an absent block adds nothing; the gap is taken
        // off again when the text is placed. A status beside the title needs no block of its own.
        float statusBlock = status && !beside ? hud.FitTextHeight(StatusLine, inner, hud.UiUnits(16)) + g : 0;
        float couponBlock = create ? hud.FitTextHeight(CouponLabel!, inner, hud.UiUnits(14)) + g : 0;
        float rowW = card.RowWidth;
        float titleW = card.TitleWidth;
        float titleH = MathF.Max(u52, hud.FitTextHeight(Title!, titleW, hud.UiUnits(24)));
        // In the same example, with no status and a title of one button height, this is 28 + 52 +
        // 10 + 52 + 142 + 10 = 294.
        float cardH = card.CardHeight(h, titleH, u52, statusBlock, couponBlock);

        OstrandHud.FitBox(Card, (w - cardW) / 2, (h - cardH) / 2, cardW, cardH);
        OstrandRoomCard.Style(Card, hud.UiUnits(13));

        hud.FitText(Title!, t, t, titleW, titleH, hud.UiUnits(24), true);
        Title!.Style.Color = OstrandHud.Ink;
        hud.FitButton(BackButton!, t + rowW + g, t + (titleH - u52) / 2, backW, u52, hud.UiUnits(16), true);

        // The button row is anchored to the card's bottom edge, and the status, coupon and fields
        // are stacked upwards from it. In the example it starts at 294 - 14 - 52 = 228.
        float bottom = cardH - t - u52;
        float half = (inner - g) / 2;
        switch (Form)
        {
            case OstrandHud.RoomForm.Choose:
                hud.FitButton(CreateChoice!, t, bottom, half, u52, hud.UiUnits(16), true);
                hud.FitButton(JoinChoice!, t + half + g, bottom, half, u52, hud.UiUnits(16), true);
                break;
            case OstrandHud.RoomForm.Join:
                hud.FitButton(PasteButton!, t, bottom, half, u52, hud.UiUnits(16), true);
                hud.FitButton(SubmitButton!, t + half + g, bottom, half, u52, hud.UiUnits(16), true);
                break;
            // Create and invite have submit as their one action, so it takes the full inner width.
            default:
                hud.FitButton(SubmitButton!, t, bottom, inner, u52, hud.UiUnits(16), true);
                break;
        }

        float fieldsTop = t + titleH + g;
        OstrandHud.Visible(Fields, fields > 0);
        if (fields > 0)
        {
            // The fields get what is left between the title and the lines above the buttons: 228 -
            // 10 - 76 = 142 in the example, exactly their content. When the card's height is
            // capped by the root, this is less than the content, hence the scroll view.
            float height = bottom - statusBlock - couponBlock - g - fieldsTop;
            float content = hud.FitScroll(Fields!, t, fieldsTop, inner, height, fields, false);
            if (join && wide)
            {
                // Two equal columns with one gap between them: a content width of 448 and a gap of
                // 10 give 219 each, the second starting at 229.
                float each = content / 2 - g / 2;
                hud.LayoutFitField(NumberField!, 0, 0, each);
                hud.LayoutFitField(PasswordField!, each + g, 0, each);
            }
            else if (join)
            {
                hud.LayoutFitField(NumberField!, 0, 0, content);
                hud.LayoutFitField(PasswordField!, 0, field + g, content);
            }
            else hud.LayoutFitField(PasswordField!, 0, 0, content);
        }

        // Fills the title row between the title and the back button. At 500 by 200 with one panel
        // unit per interface unit, the row is 416 wide, the title takes 174.72 and the status
        // 237.28.
        if (beside) hud.FitText(StatusLine, t + titleW + g, t, rowW - titleW - g, titleH, hud.UiUnits(14), true);
        else if (status) hud.FitText(StatusLine, t, bottom - statusBlock, inner, statusBlock - g, hud.UiUnits(16), true);
        OstrandHud.Visible(StatusLine, status);
        // Stands directly above the status block, or directly above the buttons when that block is
        // zero.
        if (create) hud.FitText(CouponLabel!, t, bottom - statusBlock - couponBlock, inner, couponBlock - g, hud.UiUnits(14), true);
    }

    /// <summary>
    /// Places the server question with fixed margins and no height classes, unlike the entry card.
    /// </summary>
    void LayoutForeign(OstrandHud hud, float w, float h)
    {
        float u52 = hud.UiUnits(52), t = hud.UiUnits(14), g = hud.UiUnits(10);
        float cardW = MathF.Min(w - 2 * hud.UiUnits(12), hud.UiUnits(450));
        float inner = cardW - 2 * t;
        float textH = hud.FitTextHeight(ForeignText!, inner, hud.UiUnits(16));
        // Inset, title, text and buttons with two gaps come to 152 plus the text at one panel unit
        // per interface unit, so a text 40 high gives 192. The root's height less a small margin
        // is the limit.
        float cardH = MathF.Min(h - 2 * hud.UiUnits(2), 2 * t + u52 + g + textH + g + u52);
        OstrandHud.FitBox(ForeignCard, (w - cardW) / 2, (h - cardH) / 2, cardW, cardH);
        OstrandRoomCard.Style(ForeignCard!, hud.UiUnits(13));
        hud.FitText(ForeignTitleLabel!, t, t, inner, u52, hud.UiUnits(24), true);
        ForeignTitleLabel!.Style.Color = OstrandHud.Ink;
        hud.FitText(ForeignText!, t, t + u52 + g, inner, textH, hud.UiUnits(16), true);
        ForeignText!.Style.Color = OstrandHud.Ink;
        float half = (inner - g) / 2;
        hud.FitButton(ForeignCancelButton!, t, cardH - t - u52, half, u52, hud.UiUnits(16), true);
        hud.FitButton(ForeignConfirmButton!, t + half + g, cardH - t - u52, half, u52, hud.UiUnits(16), true);
    }
}
