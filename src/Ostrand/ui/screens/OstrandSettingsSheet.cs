/*
 * Runs the menu sheet from building its controls to closing it. A control's handler changes a
 * store or calls the hud, and the Refresh methods then read the stores and the game back into the
 * texts, so what is shown follows the stored state. Volumes apply while a slider moves and are
 * saved when it is let go and again on closing. Open and CloseSheet form a pair: Open notes in
 * FromRace whether the race menu was showing, and CloseSheet uses that and clears it. The layout
 * part works only on a sheet that exists and is visible.
 */
using System.Globalization;
using Ostrand.Engine;
using Ostrand.Engine.Android;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The settings sheet, the game's menu: name and country, the how-to-ride and privacy buttons,
/// the volumes, drag sensitivity and difficulty, the server address, and the ways to the
/// profile, the garage and out. It stores nothing itself: each control calls the store that
/// owns its value.
/// </summary>
public sealed class OstrandSettingsSheet : OstrandView
{
    public override string SlotName => "settings-sheet";

    public const string PlaySaveFailedNotice = "현재 설정은 적용됐지만 저장하지 못했습니다.";
    public const string SoundSaveFailedNotice = "음량 설정을 저장하지 못했습니다. 다시 시도합니다.";
    public const string PlainAddressRefused = "외부 서버는 보안 주소(wss://)로만 연결할 수 있습니다.";

    public UiElement? Sheet { get; private set; }
    public Label? NameLine { get; private set; }
    public Label? CountryLine { get; private set; }
    public Label? LiveNote { get; private set; }
    /// <summary>Says what failed while the sheet is open, where the notice line cannot.</summary>
    public Label? StatusLine { get; private set; }
    public Button? HelpButton { get; private set; }
    public Button? PrivacyButton { get; private set; }
    public UiElement? AudioControls { get; private set; }
    public Label? MusicText { get; private set; }
    public Label? EffectsText { get; private set; }
    public Slider? MusicSlider { get; private set; }
    public Slider? EffectsSlider { get; private set; }
    public Button? SensitivityButton { get; private set; }
    public Button? DifficultyButton { get; private set; }
    public TextField? AddressField { get; private set; }
    public Label? AddressNote { get; private set; }
    public Button? AddressSave { get; private set; }
    public Button? ProfileButton { get; private set; }
    public Button? GarageButton { get; private set; }
    public Button? ReturnButton { get; private set; }

    /// <summary>
    /// Follows Sheet, which Build sets first and Release sets back to null.
    /// </summary>
    public bool Built => Sheet != null;

    public override void Build(OstrandHud hud, UiElement root)
    {
        Sheet = BuildSheetOverlay(root, "overlay hidden settings-overlay", "settings-sheet");
        var s = Sheet;
        hud.B("뒤로가기", "back-button plain-button", s, hud.CloseSettings);
        hud.L("메뉴", "sheet-title", s);
        NameLine = hud.L("", "settings-name", s);
        CountryLine = hud.L("", "muted", s);
        LiveNote = hud.L(OstrandHud.OnlineSettingsNote, "muted", s);
        StatusLine = hud.L("", "muted settings-status", s);
        HelpButton = hud.B("플레이 방법", "secondary", s, hud.OpenHelp);
        // Privacy is shown by the Android activity, so where there is no activity the press does
        // nothing.
        PrivacyButton = hud.B("개인정보", "secondary", s, () =>
        {
            if (AndroidBridge.Current.HasActivity) AndroidBridge.Current.CallActivity("showOstrandPrivacy");
        });
        BuildSoundSettings(hud, s);
        SensitivityButton = hud.B("", "secondary", s, () => hud.ChangePlaySetting(true));
        DifficultyButton = hud.B("", "secondary", s, () => hud.ChangePlaySetting(false));
        AddressField = new TextField("접속 서버 주소") { MaxLength = OstrandServerAccess.AddressMaxLength };
        AddressField.Name = "server-address";
        // Set without notifying, so filling in the starting address does not count as an edit.
        AddressField.SetValueWithoutNotify(StartAddress(hud.Game?.Options ?? OstrandOptions.None));
        s.Add(AddressField);
        AddressNote = hud.L("받은 서버 주소를 그대로 입력해 주세요.", "muted", s);
        AddressSave = hud.B("서버 주소 저장", "secondary", s, () => SaveAddress(hud));
        ProfileButton = hud.B("캐릭터 · 이름 설정", "primary", s, hud.OpenProfile);
        // The sheet is closed before the garage opens, so the garage does not come up underneath
        // it.
        GarageButton = hud.B("내 차고", "secondary", s, () =>
        {
            hud.CloseSettings();
            hud.OpenGarage();
        });
        // Only the Ready state asks about leaving the game; a missing game counts as Ready. In any
        // other state the sheet closes first and the hud then steps back from the screen below.
        ReturnButton = hud.B("게임 종료", "secondary", s, () =>
        {
            if ((hud.Game?.State ?? OstrandState.Ready) == OstrandState.Ready) hud.OpenExitPrompt();
            else
            {
                hud.CloseSettings();
                hud.BackFromScreen();
            }
        });
        ReturnButton.Name = "menu-return";
        // The sensitivity and difficulty buttons were made with empty texts and get their first
        // ones here.
        RefreshTexts(hud);
    }

    public override void Release()
    {
        // With the controls set to null, the refresh methods return early or skip the missing
        // parts, so a late call between two trees does not write to old elements.
        base.Release();
        Sheet = AudioControls = null;
        NameLine = CountryLine = LiveNote = StatusLine = MusicText = EffectsText = AddressNote = null;
        HelpButton = PrivacyButton = SensitivityButton = DifficultyButton = AddressSave = ProfileButton = GarageButton = ReturnButton = null;
        MusicSlider = EffectsSlider = null;
        AddressField = null;
    }

    /// <summary>
    /// Hud is set while the sound controls are built and again by Open; before that, Close does
    /// nothing.
    /// </summary>
    public override void Close() => Hud?.CloseSettings();

    OstrandHud? Hud { get; set; }

    void BuildSoundSettings(OstrandHud hud, UiElement parent)
    {
        Hud = hud;
        AudioControls = OstrandHud.E("audio-controls", parent, false);
        AudioControls.Name = "audio-controls";
        AudioControls.Style.MarginTop = 6;
        AudioControls.Style.MarginBottom = 5;
        MusicText = Caption(hud, AudioControls);
        MusicSlider = VolumeSlider("music-volume", AudioControls, OstrandSoundSettings.Music);
        EffectsText = Caption(hud, AudioControls);
        EffectsSlider = VolumeSlider("effects-volume", AudioControls, OstrandSoundSettings.Effects);
        // The slider runs from 0 to 100 and the store from 0 to 1, so 35 is stored as 0.35. The
        // refresh writes the slider back without notifying; a notifying write would call this
        // handler again.
        MusicSlider.ValueChanged += e =>
        {
            OstrandSoundSettings.SetMusic(e.NewValue / 100f);
            RefreshSoundSettings();
        };
        EffectsSlider.ValueChanged += e =>
        {
            OstrandSoundSettings.SetEffects(e.NewValue / 100f);
            RefreshSoundSettings();
        };
        // Letting go of the effects slider plays a click before saving, by which time the last
        // value change has already reached the store. Saving here keeps the many steps of a drag
        // from each writing to storage.
        EffectsSlider.PointerUpTrickleDown += _ =>
        {
            if (hud.Game != null && hud.Game.Sound.Exists()) hud.Game.Sound.Play(OstrandSoundKind.Click, 0f);
            SaveSound(hud);
        };
        MusicSlider.PointerUpTrickleDown += _ => SaveSound(hud);
        RefreshSoundSettings();
    }

    static Label Caption(OstrandHud hud, UiElement parent)
    {
        var caption = hud.L("", "audio-volume-caption", parent);
        caption.Style.FontSize = 18;
        caption.Style.MarginBottom = 0;
        caption.Style.Color = OstrandHud.Ink;
        return caption;
    }

    static Slider VolumeSlider(string name, UiElement parent, float volume)
    {
        var slider = new Slider(0, 100) { Name = name };
        slider.SetValueWithoutNotify(volume * 100f);
        slider.Style.Height = 40;
        slider.Style.MarginLeft = 6;
        slider.Style.MarginRight = 8;
        slider.Style.FlexShrink = 0;
        parent.Add(slider);
        return slider;
    }

    /// <summary>A sound save that fails says so on the sheet's status line; the store retries by itself.</summary>
    void SaveSound(OstrandHud hud)
    {
        if (!OstrandSoundSettings.Save()) ShowFailure(hud, SoundSaveFailedNotice);
    }

    /// <summary>The captions, the slider values and the candy look of the tracks and handles.</summary>
    public void RefreshSoundSettings()
    {
        // Can be called before Build or after Release. The effects slider is created last, so once
        // it is set both captions exist too, which the null-forgiving uses below rely on.
        if (AudioControls == null || MusicSlider == null || EffectsSlider == null) return;
        MusicText!.Text = "배경음악  " + Percent(OstrandSoundSettings.Music) + "%";
        EffectsText!.Text = "효과음  " + Percent(OstrandSoundSettings.Effects) + "%";
        MusicSlider.SetValueWithoutNotify(OstrandSoundSettings.Music * 100f);
        EffectsSlider.SetValueWithoutNotify(OstrandSoundSettings.Effects * 100f);
        foreach (var slider in new[] { MusicSlider, EffectsSlider })
        {
            var track = slider.Tracker;
            track.Style.Height = 12;
            track.Style.BackgroundColor = OstrandArt.C("DADDF8");
            OstrandHud.Border(track, 2, Color.White);
            OstrandHud.Round(track, 8);
            // The coloured fill is found by name and made only once per track; without the lookup
            // each refresh would add another layer.
            var fill = track.Q("audio-track-fill");
            if (fill == null)
            {
                fill = OstrandHud.E("", track, false);
                fill.Name = "audio-track-fill";
            }
            fill.Style.Position = Position.Absolute;
            fill.Style.Left = 0;
            fill.Style.Top = 0;
            fill.Style.Bottom = 0;
            // The slider's 0 to 100 range lets its value serve directly as a percentage: 35 fills
            // 35% of the track. It must be read after the stored volume was written to the slider
            // above.
            fill.Style.Width = Length.Percent(slider.Value);
            fill.Style.BackgroundColor = OstrandArt.C("18C6EE");
            OstrandHud.Round(fill, 8);
            var handle = slider.Dragger;
            handle.Style.Width = 28;
            handle.Style.Height = 28;
            handle.Style.MarginTop = -9;
            handle.Style.BackgroundImage = OstrandCandySkin.Get("blue");
            handle.Style.BackgroundColor = OstrandArt.C("18C6EE");
            OstrandHud.Border(handle, 3, Color.White);
            OstrandHud.Round(handle, 18);
        }
    }

    /// <summary>
    /// Rounds to a whole number, with halves going to the even side: 0.354 gives "35" and 0.125
    /// gives "12".
    /// </summary>
    static string Percent(float volume) => MathF.Round(volume * 100f).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>Steps the drag sensitivity or, outside a ride, the difficulty; a store failure keeps the change for this run.</summary>
    public void ChangePlaySetting(OstrandHud hud, bool touch)
    {
        bool stored;
        if (touch) stored = OstrandPlaySettings.NextSensitivity();
        else
        {
            // Returns before touching the store. RefreshTexts also disables the button during a
            // ride, but this check holds for any caller.
            if ((hud.Game?.State ?? OstrandState.Ready) == OstrandState.Playing) return;
            stored = OstrandPlaySettings.NextDifficulty();
        }
        if (!stored) ShowFailure(hud, PlaySaveFailedNotice);
        // Runs after a failed save as well, because the new value is in effect for this run and
        // the texts have to show it.
        hud.RefreshProfileUi();
    }

    /// <summary>Raises the notice and, because the notice line stays hidden while a sheet is open, writes it on the status line too.</summary>
    void ShowFailure(OstrandHud hud, string text)
    {
        // The notice needs a game, while the status line is written even without one.
        hud.Game?.Notify(text);
        if (StatusLine != null) StatusLine.Text = text;
    }

    /// <summary>The address the field starts with; the default one while the store cannot be read (the store reports that itself).</summary>
    static string StartAddress(OstrandOptions options)
    {
        try { return OstrandServerAccess.Address(options); }
        catch (PreferencesException)
        {
            // A host given in the options wins; without one, Android starts from the hosted
            // address and other platforms from the local one.
            return options.Host ?? (Application.IsAndroid ? OstrandServerAccess.HostedAddress : OstrandServerAccess.LocalAddress);
        }
    }

    void SaveAddress(OstrandHud hud)
    {
        if (AddressField == null || AddressNote == null) return;
        // The address cannot change in the middle of a ride; the note explains why and the typed
        // text stays in the field.
        if ((hud.Game?.State ?? OstrandState.Ready) == OstrandState.Playing)
        {
            AddressNote.Text = "경기를 마친 뒤 서버 주소를 변경해 주세요.";
            return;
        }
        var text = AddressField.Value;
        // Has to come before SetAddress, so that a refused address is not stored.
        if (SendsCredentialInClear(text))
        {
            AddressNote.Text = PlainAddressRefused;
            return;
        }
        // SetAddress has the last word on whether the text is usable, and its answer picks the
        // note.
        AddressNote.Text = OstrandServerAccess.SetAddress(text) ? "서버 주소를 저장했습니다." : "입력한 서버 주소를 확인해 주세요.";
    }

    /// <summary>
    /// A plain-TCP address of another machine: the install's credential would cross the network
    /// unencrypted. Secure "wss://" addresses and this machine's or the private network's hosts pass.
    /// </summary>
    internal static bool SendsCredentialInClear(string? address)
    {
        // Text that cannot be parsed returns false here, which means only "not a plain external
        // address". SaveAddress then passes it to SetAddress, whose refusal brings up the note to
        // check the address.
        if (!OstrandServerAccess.TryParseEndpoint(address, OstrandNetWire.DefaultPort, out var host, out _)) return false;
        // WebSocket addresses are let through before the host is looked at, so the local-host test
        // decides only for plain ones.
        if (OstrandServerAccess.TryWebSocketAddress(address!.Trim(), out _)) return false;
        return !OstrandServerAccess.IsLocalHost(host);
    }

    /// <summary>The sensitivity and difficulty texts and the difficulty's enablement.</summary>
    public void RefreshTexts(OstrandHud hud)
    {
        bool riding = (hud.Game?.State ?? OstrandState.Ready) == OstrandState.Playing;
        // Shown as a whole percentage: a sensitivity of 1.25 reads "125%".
        if (SensitivityButton != null)
            SensitivityButton.Text = "드래그 감도: " + MathF.Round(OstrandPlaySettings.TouchSensitivity * 100f).ToString("0", CultureInfo.InvariantCulture) + "% · 눌러 변경";
        if (DifficultyButton != null)
        {
            // The text and the enabled state come from the same flag, so a disabled button also
            // says that the change has to wait for the end of the race.
            DifficultyButton.Text = "AI 난이도: " + OstrandPlaySettings.DifficultyName + (riding ? " · 경기 후 변경" : " · 눌러 변경");
            DifficultyButton.SetEnabled(!riding);
        }
    }

    /// <summary>The name, country and return texts, the ride's enablement and the volumes.</summary>
    public void RefreshProfileTexts(OstrandHud hud)
    {
        var game = hud.Game;
        // Needs both loaded progress and a built sheet; otherwise no text is touched.
        if (game?.Progress == null || NameLine == null) return;
        var state = game.State;
        bool riding = state == OstrandState.Playing;
        NameLine.Text = game.Progress.profileCreated ? game.Progress.playerName : "캐릭터를 만들어 주세요";
        NameLine.Style.FontSize = 24;
        NameLine.Style.Color = OstrandHud.Gold;
        NameLine.Style.MarginBottom = 8;
        var country = game.ConnectionCountry;
        // Online play shows the connection's country status, offline play the device's region.
        // Without a country object the line keeps its last text.
        if (CountryLine != null && country.Exists())
            CountryLine.Text = game.OnlineSelected ? "접속 국가 · " + country.Status : "기기 지역 · " + country.DeviceRegionName;
        if (ReturnButton != null)
            ReturnButton.Text = state == OstrandState.Garage ? "이전 화면으로" : state == OstrandState.Ended ? "로비로 돌아가기" : "게임 종료";
        // Profile and garage are closed off during a ride, and the live note appears for the same
        // time.
        ProfileButton?.SetEnabled(!riding);
        GarageButton?.SetEnabled(!riding);
        OstrandHud.Visible(LiveNote, riding);
        RefreshSoundSettings();
    }

    /// <summary>The sheet was opened over the open race menu; closing it during the ride reopens the menu.</summary>
    public bool FromRace { get; set; }

    /// <summary>Opens the sheet over the screen or the race menu.</summary>
    public void Open(OstrandHud hud)
    {
        // Opening is ignored until the hud is ready, so nothing below, including the cancelled
        // check, takes place.
        if (!hud.Ready) return;
        Hud = hud;
        hud.Game?.CancelQuickCheck();
        hud.Refresh();
        hud.ClearInput();
        // Must be read before the race menu is hidden on the next line; afterwards it would be
        // false and closing the sheet could not bring the menu back.
        FromRace = hud.RaceMenuVisible;
        hud.raceMenu.Hide();
        // Clears a failure left from the last time the sheet was open, so it does not look like a
        // new one.
        if (StatusLine != null) StatusLine.Text = "";
        Show();
        hud.UpdateRaceConnectionNotes();
        Element?.BringToFront();
        hud.RefreshProfileUi();
    }

    /// <summary>Saves the volumes, hides the sheet and, when it was opened over a running race, reopens the race menu.</summary>
    public void CloseSheet(OstrandHud hud)
    {
        // Saves once more in case a volume changed without a slider release. A failure goes only
        // to the notice, since the status line disappears with the sheet.
        if (!OstrandSoundSettings.Save()) hud.Game?.Notify(SoundSaveFailedNotice);
        Hide();
        hud.ClearInput();
        // The race may have ended while the sheet was open, so the menu returns only if the state
        // is still Playing. FromRace is cleared after this test, in either case.
        if (FromRace && (hud.Game?.State ?? OstrandState.Ready) == OstrandState.Playing) hud.OpenRaceMenu();
        FromRace = false;
    }

    /// <summary>Places the volume controls: two captions and two sliders, full width.</summary>
    internal float LayoutAudio(OstrandHud hud, UiElement controls, float y, float width)
    {
        // One block is 23 + 38 + 5 = 66 units, and two make 132. The second caption therefore
        // starts at 66 and its slider at 2 * 23 + 38 + 5 = 89, which leaves one step free at the
        // bottom.
        float caption = hud.UiUnits(23), slider = hud.UiUnits(38), step = hud.UiUnits(5);
        OstrandHud.FitBox(controls, 0, y, width, 2 * (caption + slider + step));
        controls.Style.SetPaddings(0);
        hud.FitText(MusicText!, 0, 0, width, caption, hud.UiUnits(16), false);
        OstrandHud.FitBox(MusicSlider, 0, caption, width, slider);
        hud.FitText(EffectsText!, 0, caption + slider + step, width, caption, hud.UiUnits(16), false);
        OstrandHud.FitBox(EffectsSlider, 0, 2 * caption + slider + step, width, slider);
        // Returns the same height the box was given, so whatever is placed next can start at y
        // plus this value.
        return 2 * (caption + slider + step);
    }

    public override void Fit(OstrandHud hud, float width, float height, bool portrait) => FitWhenShown(hud, Sheet, "settings", width, height);

    /// <summary>Lays out a displayed sheet through the shared sheet layout.</summary>
    internal static void FitWhenShown(OstrandHud hud, UiElement? sheet, string kind, float width, float height)
    {
        // A missing or hidden sheet is skipped, so its layout is neither prepared nor computed.
        // EnsureFitSheet runs first, as its result is an argument of the layout call.
        if (sheet == null || !OstrandHud.IsFitVisible(sheet)) return;
        hud.LayoutFitSheet(hud.EnsureFitSheet(sheet, kind), sheet, kind, width, height);
    }
}
