/*
 * Lets the player enter a rider name, and shows the vehicle and connection country beside it.
 * Build creates the controls, Open fills them from the game's progress and focuses the field, and
 * Save passes the name to the game and closes the sheet only on success. A start action can wait
 * in StartPending, which closing clears. While the field has focus the sheet borrows the static
 * ImeMode, so each way out has to go through ReleaseIme to give the earlier mode back.
 */
using Ostrand.Engine;
using Ostrand.Engine.Android;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>Input-method composition modes the profile sheet saves and restores.</summary>
public enum OstrandImeMode { Auto, On, Off }

/// <summary>
/// The profile sheet: the rider's vehicle preview with its flag, the name field, the
/// connection-country lines, and save and cancel. A start asked for before any profile exists
/// waits here and runs after a successful save.
/// </summary>
public sealed class OstrandProfileSheet : OstrandView
{
    public override string SlotName => "profile-sheet";

    public const string ComposingError = "한글 입력을 마친 뒤 저장해 주세요.";
    public const string SavedNotice = "캐릭터 설정을 저장했습니다.";

    /// <summary>
    /// The input method's mode and its uncommitted text. The desktop's window delivers typed
    /// Korean as committed text, so nothing is ever being composed there.
    /// </summary>
    public static OstrandImeMode ImeMode = OstrandImeMode.Auto;
    /// <summary>
    /// Save refuses to run while this holds any text.
    /// </summary>
    public static string CompositionText = "";

    public UiElement? Sheet { get; private set; }
    public Label? Title { get; private set; }
    public OstrandVehicleIcon? Icon { get; private set; }
    public TextField? NameField { get; private set; }
    public Label? CountryTitle { get; private set; }
    public Label? CountryNote { get; private set; }
    public Label? CountryHelp { get; private set; }
    public Button? RetryCountryButton { get; private set; }
    public Label? ErrorLine { get; private set; }
    public Button? SaveButton { get; private set; }
    public Button? CancelButton { get; private set; }
    public Action? StartPending { get; set; }
    /// <summary>
    /// True while ImeMode holds this sheet's setting; previousIme is meaningful only during that
    /// time.
    /// </summary>
    internal bool imeOwned;
    internal OstrandImeMode previousIme;
    OstrandHud? hud;

    public override void Build(OstrandHud hud, UiElement root)
    {
        this.hud = hud;
        // A rebuild drops a waiting start, so an action from an earlier interface cannot run after
        // a later save.
        StartPending = null;
        Sheet = BuildSheetOverlay(root, "overlay hidden profile-overlay", "profile-sheet");
        var s = Sheet;
        hud.B("뒤로", "back-button plain-button", s, hud.CloseProfile);
        hud.L("MY RIDER", "eyebrow", s);
        Title = hud.L("내 캐릭터 만들기", "sheet-title", s);
        var scroll = OstrandHud.E("profile-scroll", s, false);
        scroll.Style.FlexShrink = 1;
        scroll.Style.MinHeight = 0;

        var preview = OstrandHud.E("profile-preview", scroll, false);
        preview.Style.FlexDirection = FlexDirection.Row;
        preview.Style.AlignItems = Align.Center;
        preview.Style.Height = 90;
        Icon = new OstrandVehicleIcon(hud.Game?.Progress?.equipped ?? 0);
        Icon.Style.Width = 110;
        Icon.Style.Height = 85;
        preview.Add(Icon);
        var copy = OstrandHud.E("profile-preview-copy", preview, false);
        hud.L("나만의 라이더", "profile-name-caption", copy);
        hud.L("차량은 차고에서 선택할 수 있습니다.", "muted", copy);

        // The cap of 48 is looser than the 12 in the label. A 13-character entry therefore still
        // reaches the change handler, where OstrandProfile judges it.
        NameField = new TextField("이름 (2~12자)") { MaxLength = 48 };
        NameField.AddClass("profile-name-input");
        NameField.Name = "profile-name";
        scroll.Add(NameField);
        hud.L("한글·영문 등을 사용할 수 있습니다.", "muted", scroll);
        CountryTitle = hud.L("", "profile-country-title", scroll);
        CountryNote = hud.L("", "muted profile-country-note", scroll);
        // The country object is looked up at click time, so the button follows whichever one the
        // game holds then.
        RetryCountryButton = hud.B("접속 국가 다시 확인", "secondary", scroll, () =>
        {
            if (hud.Game?.ConnectionCountry is { } country && country.Exists()) country.Refresh();
        });
        CountryHelp = hud.L("", "muted", scroll);
        ErrorLine = hud.L("", "profile-error", scroll);

        SaveButton = hud.B("캐릭터 만들기", "primary profile-save", s, hud.SaveProfile);
        CancelButton = hud.B("취소", "text-button", s, hud.CloseProfile);

        ConfigureInput();
        // Typing updates the error text and the save button together. Open sets the value without
        // notifying, so it has to set both itself.
        NameField.ValueChanged += e =>
        {
            if (ErrorLine != null) ErrorLine.Text = OstrandProfile.NameError(e.NewValue);
            SaveButton?.SetEnabled(OstrandProfile.TryName(e.NewValue, out _));
        };
    }

    public override void Release()
    {
        // Runs before the field is dropped, so the borrowed input mode does not outlive the sheet.
        ReleaseIme();
        base.Release();
        Sheet = null;
        Title = CountryTitle = CountryNote = CountryHelp = ErrorLine = null;
        Icon = null;
        NameField = null;
        RetryCountryButton = SaveButton = CancelButton = null;
        StartPending = null;
    }

    public override void Close() => hud?.CloseProfile();

    /// <summary>The name field takes every keystroke; focusing it switches the input method on until it loses the focus.</summary>
    void ConfigureInput()
    {
        var field = NameField!;
        field.IsReadOnly = false;
        // The work is deferred, so focus may have moved on or the sheet may have closed by the
        // time it runs; both are checked again.
        field.Input.Focused += _ => field.Schedule.Execute(() =>
        {
            if (!Displayed || !InputFocused) return;
            // The earlier mode is saved only on the first focus. If it was Auto, a second focus
            // before release would otherwise save On and the Auto setting would be lost.
            if (!imeOwned)
            {
                previousIme = ImeMode;
                imeOwned = true;
            }
            ImeMode = OstrandImeMode.On;
        });
        field.Input.Blurred += _ => field.Schedule.Execute(() =>
        {
            // Checked a tick later, so focus that has returned to the field or to an element
            // inside it keeps the mode.
            if (!InputFocused) ReleaseIme();
        });
    }

    /// <summary>Restores the input method's mode when the sheet had changed it.</summary>
    public void ReleaseIme()
    {
        // Makes repeated calls harmless: after CloseSheet has released the mode, the deferred blur
        // handler finds nothing to restore and cannot overwrite a newer mode.
        if (!imeOwned) return;
        ImeMode = previousIme;
        imeOwned = false;
    }

    /// <summary>True while the name field or an element inside it holds its panel's focus.</summary>
    public bool InputFocused
    {
        get
        {
            // Focus normally sits on the inner input, not on the field itself, so descendants
            // count too. A field that is missing or has no panel gives false.
            if (NameField?.Panel?.FocusedElement is not { } focused) return false;
            return focused == NameField || focused.IsUnder(NameField);
        }
    }

    /// <summary>The soft keyboard's strip along the bottom edge, in screen pixels; empty where there is no soft keyboard.</summary>
    public static Rect KeyboardArea()
    {
        var bridge = AndroidBridge.Current;
        if (!bridge.HasActivity) return new Rect(0, 0, 0, 0);
        // Anything but a finite float counts as 0, and the rest is clamped to 0..1. A fraction of
        // 0.4 on a screen 1080 high gives a strip of 432 pixels.
        float fraction = bridge.CallActivity("getKeyboardHeightFraction") is float f && float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : 0f;
        float height = fraction * Screen.Height;
        return height > 0 ? new Rect(0, 0, Screen.Width, height) : new Rect(0, 0, 0, 0);
    }

    /// <summary>The keyboard is up over this sheet while its name is being typed.</summary>
    internal bool KeyboardUp(OstrandHud hud) => InputFocused && KeyboardArea().Height > 0;

    public void Open(OstrandHud hud)
    {
        this.hud = hud;
        var game = hud.Game;
        // Leaves the sheet closed when the hud is not ready, no progress is loaded or a race is
        // being played.
        if (!hud.Ready || game?.Progress == null || game.State == OstrandState.Playing) return;
        game.CancelQuickCheck();
        hud.Refresh();
        hud.ClearInput();
        bool created = game.Progress.profileCreated;
        Title!.Text = created ? "캐릭터 · 이름 설정" : "내 캐릭터 만들기";
        SaveButton!.Text = created ? "변경 저장" : "캐릭터 만들기";
        // A first-time player starts with an empty field, even if progress already carries a name.
        NameField!.SetValueWithoutNotify(created ? game.Progress.playerName : "");
        Icon!.Tier = game.Progress.equipped;
        ErrorLine!.Text = "";
        SaveButton.SetEnabled(OstrandProfile.TryName(NameField.Value, out _));
        // The sheet has to be on display before the deferred focus runs, because FocusInput gives
        // up on a hidden one.
        OstrandScreenStack.Open(this);
        hud.FitSheetsNow();
        FocusInput();
    }

    /// <summary>On the next interface tick, focuses the name field with the cursor at the end.</summary>
    void FocusInput()
    {
        var field = NameField;
        field?.Schedule.Execute(() =>
        {
            if (hud == null || !hud.Enabled || !Displayed) return;
            field.Input.Focus();
            // An empty selection at the end places the cursor there, so typing extends the name
            // instead of replacing it.
            int end = field.Value.Length;
            field.Input.Select(end, end);
        });
    }

    public void Save(OstrandHud hud)
    {
        var game = hud.Game;
        if (game == null || NameField == null || ErrorLine == null) return;
        // Uncommitted text is not yet part of the field's value, so saving now could store an
        // incomplete name.
        if (CompositionText.Length > 0)
        {
            ErrorLine.Text = ComposingError;
            return;
        }
        // On refusal the sheet stays open and StartPending is kept, so a corrected name can still
        // trigger the waiting start.
        if (!game.ApplyProfile(NameField.Value, out var error))
        {
            ErrorLine.Text = error;
            return;
        }
        // Copied first because CloseSheet sets StartPending to null.
        var start = StartPending;
        CloseSheet(hud);
        hud.RefreshProfileUi();
        if (start != null)
        {
            // CloseSheet may just have brought the settings to the front, so they are hidden
            // before the start runs.
            hud.settings.Hide();
            start();
        }
        else game.Notify(SavedNotice);
    }

    public void CloseSheet(OstrandHud hud)
    {
        NameField?.Input.Blur();
        // Called directly because the blur handler only acts on a later tick, when the sheet is
        // already hidden.
        ReleaseIme();
        Hide();
        StartPending = null;
        hud.ClearInput();
        if (hud.settings.Displayed) hud.settings.Element?.BringToFront();
    }

    /// <summary>The country lines, the flag and the retry button; then the look of the name field and the error line.</summary>
    public void RefreshCountry(OstrandHud hud)
    {
        var game = hud.Game;
        if (game?.Progress == null || NameField == null) return;
        bool online = game.OnlineSelected;
        var country = game.ConnectionCountry;
        // Offline, the three lines are emptied rather than hidden; only the retry button changes
        // visibility.
        CountryTitle!.Text = online ? "접속 국가 · 자동 확인" : "";
        CountryNote!.Text = online && country.Exists() ? country.Status : "";
        CountryHelp!.Text = online ? "접속 IP로 정해집니다. 국가를 직접 바꿀 수 없습니다." : "";
        // The flag comes from the stored progress, not from the live check, so it is also set when
        // offline.
        Icon!.Country = game.Progress.countryCode;
        OstrandHud.Visible(RetryCountryButton, online);
        // Disabled during a race and while a check is already running.
        RetryCountryButton!.SetEnabled(game.State != OstrandState.Playing && !(country.Exists() && country.Checking));

        var field = NameField.Style;
        field.FlexDirection = FlexDirection.Column;
        field.MarginBottom = 12;
        field.Color = OstrandHud.Ink;
        NameField.LabelElement.Style.MinWidth = 0;
        NameField.LabelElement.Style.FontSize = 16;
        NameField.LabelElement.Style.Color = Color.White;
        var input = NameField.Input.Style;
        input.BackgroundColor = Color.White;
        input.Color = OstrandHud.Ink;
        input.MinHeight = 44;
        input.FontSize = 21;
        input.SetPaddings(8);
        input.SetRadii(8);
        ErrorLine!.Style.Color = OstrandArt.C("FFA0AC");
        ErrorLine.Style.FontSize = 16;
    }

    /// <summary>The preview row in the sheet's body: the icon at its left, the copy shrinking beside it.</summary>
    internal float LayoutPreview(OstrandHud hud, UiElement preview, float y, float width)
    {
        // Replaces the fixed sizes from Build with scaled ones. The height is returned so the
        // caller can place the next row below it.
        float h = hud.UiUnits(54);
        OstrandHud.FitBox(preview, 0, y, width, h);
        preview.Style.SetPaddings(0);
        preview.Style.FlexDirection = FlexDirection.Row;
        if (Icon != null)
        {
            Icon.Style.Width = hud.UiUnits(51);
            Icon.Style.Height = h;
        }
        if (preview.Q(className: "profile-preview-copy") is { } copy)
        {
            copy.Style.MinWidth = 0;
            copy.Style.FlexShrink = 1;
            foreach (var child in copy.Children)
                if (child is Label label)
                {
                    hud.ReadText(label, hud.UiUnits(14), true);
                    label.Style.MarginBottom = 0;
                }
        }
        return h;
    }

    /// <summary>The compact typing layout of a short landscape screen: the field on the left, save and cancel stacked on the right.</summary>
    internal void LayoutFitProfileInput(OstrandHud hud, OstrandHud.FitSheet record, UiElement sheet, float w, float h)
    {
        float pad = hud.UiUnits(1), gap = hud.UiUnits(2), u52 = hud.UiUnits(52);
        float S = MathF.Min(w, hud.UiUnits(700));
        // The buttons take 34% of the inner width but at least 154 units, and the field gets the
        // rest. With one pixel per unit and w at 640, Bw is 216.92 and Fw is 640 - 2 - 216.92 - 2
        // = 419.08.
        float Bw = MathF.Max(hud.UiUnits(154), (S - 2 * pad) * 0.34f);
        float Fw = S - 2 * pad - Bw - gap;
        OstrandHud.Visible(record.title, false);
        OstrandHud.Visible(record.back, false);
        bool error = ErrorLine != null && hud.ShowFitSheetItem(ErrorLine);
        // Only the name field stays visible, joined by the error line when it has something to
        // show.
        foreach (var item in record.items) OstrandHud.Visible(item, item == NameField || (item == ErrorLine && error));
        float C = NameField != null ? hud.LayoutFitField(NameField, 0, 0, Fw) : 0;
        if (error) C += gap + hud.FitParagraph(ErrorLine!, 0, hud.UiUnits(66) + gap, Fw, hud.UiUnits(16));
        int n = record.actions.Count;
        // Two actions need 2 * 52 + 2 = 106 units. With a shorter field the sheet is 108 high, and
        // the buttons sit at 1 and 55.
        float Bh = n * u52 + gap * Math.Max(0, n - 1);
        float H = MathF.Min(h, 2 * pad + MathF.Max(C, Bh));
        OstrandHud.FitBox(sheet, (w - S) / 2, (h - H) / 2, S, H);
        sheet.Style.SetPaddings(0);
        if (record.body != null)
        {
            hud.FitScroll(record.body, pad, pad, Fw, H - 2 * pad, C, false);
            // Clears any scroll left from the full layout, which could push the field out of this
            // short view.
            record.body.ScrollOffset = System.Numerics.Vector2.Zero;
        }
        for (int i = 0; i < n; i++)
            hud.FitButton(record.actions[i], pad + Fw + gap, (H - Bh) / 2 + (gap + u52) * i, Bw, u52, hud.UiUnits(16), true);
    }

    public override void Fit(OstrandHud hud, float width, float height, bool portrait)
        => OstrandSettingsSheet.FitWhenShown(hud, Sheet, "profile", width, height);
}
