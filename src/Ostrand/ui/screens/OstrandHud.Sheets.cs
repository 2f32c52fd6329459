using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The shared sheet look and layout: every modal sheet (settings, profile, help, exit, leave,
/// merge) is built as a plain column and regrouped once into a title row, a scrolling body and
/// a bottom row of actions, then placed again on every pass by the height class of the screen.
/// </summary>
public sealed partial class OstrandHud
{
    static readonly string[] SheetKinds = { "settings", "profile", "help", "exit", "leave", "merge" };
    static readonly Color OverlayShade = new(0.015f, 0.03f, 0.09f, 0.78f);
    static readonly Color FieldEdge = OstrandArt.C("B9D6EB");

    /// <summary>Lays out every visible sheet for a root of w by h.</summary>
    public void FitSheets(float w, float h)
    {
        if (root == null) return;
        foreach (var kind in SheetKinds)
        {
            var sheet = root.Q(className: kind + "-sheet");
            if (sheet == null || !IsFitVisible(sheet)) continue;
            LayoutFitSheet(EnsureFitSheet(sheet, kind), sheet, kind, w, h);
        }
    }

    /// <summary>Lays out the sheets at once with the root's resolved size.</summary>
    internal void FitSheetsNow()
    {
        if (root != null && root.Layout.Width >= 1f && root.Layout.Height >= 1f) FitSheets(root.Layout.Width, root.Layout.Height);
    }

    /// <summary>True when neither the element nor an ancestor has display none; true for a missing element.</summary>
    public static bool IsFitVisible(UiElement? e)
    {
        for (var a = e; a != null; a = a.Parent)
            if (a.ResolvedStyle.Display == DisplayStyle.None) return false;
        return true;
    }

    /// <summary>The sheet's record, regrouping the sheet on its first use.</summary>
    internal FitSheet EnsureFitSheet(UiElement sheet, string kind)
    {
        if (fitSheets.TryGetValue(sheet, out var record)) return record;
        record = new FitSheet();
        fitSheets[sheet] = record;
        if (kind == "help")
            PrepareVisibleBack(FirstButton(sheet, "primary"), "help-back");

        foreach (var child in sheet.Children.ToArray())
        {
            bool plain = kind == "help" && child.GetType() == typeof(UiElement) && child.Name != "candy-chrome";
            if (!child.HasClass("profile-scroll") && !plain) continue;
            foreach (var inner in child.Children.ToArray()) sheet.Add(inner);
            child.RemoveFromHierarchy();
        }

        record.body = CreateFitScroll(sheet);
        foreach (var child in sheet.Children.ToArray())
        {
            if (child == record.body || child.Name == "candy-chrome") continue;
            if (child.HasClass("eyebrow") || child.HasClass("candy-title-shadow")) Visible(child, false);
            else if (child.HasClass("sheet-title") && child is Label title) record.title = title;
            else if (child.HasClass("back-button") && child is Button back) record.back = back;
            else if (child is Button button && IsActionCandidate(button, kind))
            {
                if (kind == "settings" && button != settings.ReturnButton) Visible(button, false);
                else record.actions.Add(button);
            }
            else
            {
                record.items.Add(child);
                record.body.Add(child);
            }
        }
        return record;
    }

    bool IsActionCandidate(Button button, string kind) =>
        button.HasClass("text-button") || button == profile.SaveButton || button == settings.ReturnButton
        || (kind == "help" && button.HasClass("primary")) || kind is "exit" or "leave" or "merge";

    static Button? FirstButton(UiElement parent, string className)
    {
        foreach (var child in parent.Children)
            if (child is Button b && b.HasClass(className)) return b;
        return null;
    }

    /// <summary>Whether a body element is shown on this pass.</summary>
    internal bool ShowFitSheetItem(UiElement e)
    {
        if (e == profile.RetryCountryButton) return Game != null && Game.OnlineSelected;
        if (e == settings.LiveNote || e == help.GuideNote) return GameState == OstrandState.Playing;
        if (e is Label label) return !string.IsNullOrWhiteSpace(label.Text);
        return true;
    }

    /// <summary>Places one sheet: title row, body and action row, by the height class of the screen.</summary>
    internal void LayoutFitSheet(FitSheet record, UiElement sheet, string kind, float w, float h)
    {
        bool isProfile = kind == "profile";
        bool typing = isProfile && profile.KeyboardUp(this);
        if (typing && h < UiUnits(258) && w >= UiUnits(480))
        {
            profile.LayoutFitProfileInput(this, record, sheet, w, h);
            return;
        }

        float M, t, g;
        if (h < UiUnits(172)) (M, t, g) = (0, UiUnits(2), UiUnits(2));
        else if (h < UiUnits(258)) (M, t, g) = (UiUnits(2), UiUnits(5), UiUnits(3));
        else (M, t, g) = (UiUnits(12), UiUnits(14), UiUnits(8));

        float W = MathF.Min(w - 2 * M, UiUnits(560));
        float I = W - 2 * t;
        float C = FitScrollWidth(I);

        var nameField = isProfile ? profile.NameField : null;
        bool pinned = isProfile && (typing || h < UiUnits(390));
        float y = 0;
        if (pinned && nameField != null)
        {
            Visible(nameField, true);
            y = LayoutFitField(nameField, 0, 0, C) + g;
        }
        foreach (var item in record.items)
        {
            bool shown = ShowFitSheetItem(item);
            if (typing) shown &= item == nameField || item == profile.ErrorLine;
            Visible(item, shown);
            if (!shown || (pinned && item == nameField)) continue;
            y += LayoutFitSheetItem(item, y, C) + g;
        }
        float Ch = MathF.Max(0, y - g);

        Visible(record.title, !typing);
        Visible(record.back, !typing);
        float Bw = typing || record.back == null ? 0 : kind == "settings" ? UiUnits(100) : h < UiUnits(258) ? UiUnits(68) : UiUnits(84);
        float gb = Bw > 0 ? g : 0;
        float Tw = I - Bw - gb;
        float T = 0;
        if (!typing)
        {
            T = UiUnits(52);
            if (record.title != null) T = MathF.Max(T, FitTextHeight(record.title, Tw, FitTitle));
        }

        int n = record.actions.Count;
        if (kind == "settings")
        {
            bool riding = GameState == OstrandState.Playing;
            foreach (var a in record.actions) Visible(a, !riding);
            if (riding) n = 0;
        }
        float f = n >= 1 ? g + UiUnits(52) : 0;
        float d = typing ? 0 : g;

        float H = MathF.Min(h - 2 * M, Ch + 2 * t + T + d + f);
        FitBox(sheet, (w - W) / 2, (h - H) / 2, W, H);
        sheet.Style.SetPaddings(0);

        if (record.title != null && !typing)
        {
            FitText(record.title, t, t, Tw, T, FitTitle, true);
        }
        if (record.back != null && !typing)
            FitButton(record.back, W - t - Bw, t + (T - UiUnits(52)) / 2, Bw, UiUnits(52), UiUnits(16), true);

        if (record.body != null)
            FitScroll(record.body, t, t + T + d, I, H - (t + T + d) - t - f, Ch, true);

        if (n > 0)
        {
            float bw = (I - g * (n - 1)) / n;
            for (int i = 0; i < n; i++)
                FitButton(record.actions[i], t + (g + bw) * i, H - t - UiUnits(52), bw, UiUnits(52), UiUnits(16), true);
        }
    }

    /// <summary>Places one body element at y and returns its height.</summary>
    internal float LayoutFitSheetItem(UiElement e, float y, float width)
    {
        switch (e)
        {
            case Button button:
                FitButton(button, 0, y, width, UiUnits(52), UiUnits(16), true);
                return UiUnits(52);
            case Label label:
                return FitParagraph(label, 0, y, width, UiUnits(16));
            case TextField field:
                return LayoutFitField(field, 0, y, width);
        }
        if (e == settings.AudioControls) return settings.LayoutAudio(this, e, y, width);
        if (e.HasClass("profile-preview")) return profile.LayoutPreview(this, e, y, width);
        if (e is OstrandVehicleIcon)
        {
            FitBox(e, 0, y, width, UiUnits(90));
            return UiUnits(90);
        }
        FitBox(e, 0, y, width, UiUnits(32));
        return UiUnits(32);
    }

    /// <summary>Places a labelled text field: the label above a 44-unit input; returns 66 units.</summary>
    public float LayoutFitField(TextField field, float x, float y, float width)
    {
        float h = UiUnits(66), labelHeight = UiUnits(22);
        FitBox(field, x, y, width, h);
        field.Style.FlexDirection = FlexDirection.Column;
        field.Style.AlignItems = Align.Stretch;
        var label = field.LabelElement;
        ReadText(label, UiUnits(14), false);
        label.Style.Color = Ink;
        label.Style.Height = labelHeight;
        label.Style.MinHeight = labelHeight;
        label.Style.MarginTop = 0;
        label.Style.MarginBottom = 0;
        var input = field.Input;
        input.Style.Height = h - labelHeight;
        input.Style.MinHeight = h - labelHeight;
        ReadText(input, UiUnits(16), false);
        input.Style.BackgroundColor = Color.White;
        input.Style.Color = Ink;
        Border(input, 1, FieldEdge);
        Round(input, UiUnits(7));
        Pad(input, UiUnits(4));
        return h;
    }

    /// <summary>
    /// The shared look of the settings, profile, exit and leave overlays, and the settings' and
    /// profile's own texts; run on every full pass before the layout.
    /// </summary>
    public void RefreshProfileUi()
    {
        if (!ready || Game == null) return;
        help.RefreshState(this);
        if (settings.Displayed) settings.RefreshTexts(this);
        if (!settings.Built || !Game.ConnectionCountry.Exists()) return;
        // The look is fixed per tree; the sizes follow the root only while a sheet shows.
        bool anyShown = false;
        foreach (var view in LookedSheets)
        {
            if (view.Element is not { } overlay) continue;
            bool shown = view.Displayed;
            anyShown |= shown;
            if (lookRoot == root && !shown) continue;
            StyleOverlay(overlay);
            foreach (var sheet in overlay.Children) StyleSheetLook(sheet);
        }
        lookRoot = root;
        // Texts are written while their sheet shows; opening a sheet runs this pass once more.
        if (settings.Displayed) settings.RefreshProfileTexts(this);
        if (profile.Displayed) profile.RefreshCountry(this);
        if (anyShown) Visible(toast, false);
    }

    UiElement? lookRoot;
    OstrandView[]? lookedSheets;
    OstrandView[] LookedSheets => lookedSheets ??= new OstrandView[] { settings, profile, exitPrompt, leavePrompt };
    readonly List<Label> lookLabels = new();

    static void StyleOverlay(UiElement overlay)
    {
        OstrandView.Stretch(overlay);
        overlay.Style.AlignItems = Align.Center;
        overlay.Style.JustifyContent = Justify.Center;
        overlay.Style.BackgroundColor = OverlayShade;
    }

    void StyleSheetLook(UiElement sheet)
    {
        Panel(sheet);
        Pad(sheet, 24);
        float rw = root?.Layout.Width ?? 0, rh = root?.Layout.Height ?? 0;
        sheet.Style.Width = MathF.Min(rw - 40, 560);
        sheet.Style.MaxHeight = MathF.Max(rh - 36, 220);
        sheet.Style.FlexShrink = 1;
        lookLabels.Clear();
        sheet.Query(lookLabels);
        foreach (var label in lookLabels)
        {
            if (label.Parent is TextField) continue;
            label.Style.WhiteSpace = WhiteSpace.Normal;
            // The title's size is the candy pass's and, while the sheet shows, the fit layout's.
            if (label.HasClass("sheet-title")) label.Style.MarginBottom = 16;
            else if (label.HasClass("muted"))
            {
                label.Style.FontSize = 16;
                label.Style.Color = Ice;
                label.Style.MarginBottom = 12;
            }
        }
    }

    /// <summary>Styles an overlay the way the shared look does; the help sheet, outside that look, gets it at build.</summary>
    internal void StyleHelpOverlay(UiElement overlay, UiElement sheet)
    {
        StyleOverlay(overlay);
        Panel(sheet);
        Pad(sheet, 24);
    }

    // ---- the screens' entry points -----------------------------------------------------------

    public bool SettingsVisible => settings.Displayed;
    public bool ProfileVisible => profile.Displayed;
    public bool ExitVisible => exitPrompt.Displayed;
    public bool LeaveVisible => leavePrompt.Displayed;
    public bool HelpVisible => help.Displayed;

    public void OpenSettings() => settings.Open(this);
    public void CloseSettings() => settings.CloseSheet(this);
    public void ChangePlaySetting(bool touch) => settings.ChangePlaySetting(this, touch);
    public void OpenProfile() => profile.Open(this);
    public void SaveProfile() => profile.Save(this);
    public void CloseProfile() => profile.CloseSheet(this);
    public void ReleaseProfileIme() => profile.ReleaseIme();
    public bool ProfileInputFocused => profile.InputFocused;
    public Rect CurrentKeyboardArea() => OstrandProfileSheet.KeyboardArea();
    public void CloseLeavePrompt()
    {
        leavePrompt.Hide();
        roomLeavePrompt = false;
    }

    /// <summary>Opens the help sheet in front; the settings stay open beneath it.</summary>
    public void OpenHelp() => OstrandScreenStack.Open(help);

    /// <summary>The quick-start action: through the profile gate, then a quick round.</summary>
    public void RequestStart() => RequestRace(BeginQuickRide);

    /// <summary>Runs a start at once when a profile exists; otherwise opens the profile sheet and keeps the start for its save.</summary>
    public void RequestRace(Action start)
    {
        if (Game?.Progress == null) return;
        if (Game.Progress.profileCreated)
        {
            start();
            return;
        }
        OpenProfile();
        if (profile.Displayed) profile.StartPending = start;
    }

    /// <summary>
    /// Starts a quick round. Reached from the garage (the workshop's earn-coins action, the
    /// lesson), it closes the workshop and the garage first: no quick round starts from there.
    /// </summary>
    public void BeginQuickRide()
    {
        var game = Game;
        if (game == null) return;
        if (game.State == OstrandState.Garage)
        {
            if (workshop.Displayed) CloseFusion();
            game.CloseGarage();
        }
        game.StartQuickRound(lesson.QuickRoundStarted);
    }

    /// <summary>Opens the room entry on its choice form.</summary>
    public void RequestRoom() => OpenRoomEntry(null);

    /// <summary>The interface's way into the garage; during a ride only a notice.</summary>
    public void OpenGarage()
    {
        var game = Game;
        if (game == null) return;
        if (game.State == OstrandState.Playing)
        {
            game.Notify("차고는 경기 후 이용할 수 있습니다.");
            return;
        }
        if (game.Progress != null) selected = game.Progress.equipped;
        garageScreen.StatusText = "";
        game.OpenGarage();
    }
}
