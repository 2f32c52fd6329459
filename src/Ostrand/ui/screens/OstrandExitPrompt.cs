/*
 * Builds a sheet whose cancel button only hides it and whose confirm button saves the settings and
 * then quits. Build sets the element references, Fit hands the sheet on for sizing, and Release
 * drops them.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>The prompt that asks before the application quits.</summary>
public sealed class OstrandExitPrompt : OstrandView
{
    public override string SlotName => "exit-prompt";

    public UiElement? Sheet { get; private set; }
    public Button? CancelButton { get; private set; }
    public Button? ConfirmButton { get; private set; }

    public override void Build(OstrandHud hud, UiElement root)
    {
        Sheet = BuildSheetOverlay(root, "overlay hidden exit-overlay", "exit-sheet");
        hud.L("누벨라하트 종료", "sheet-title", Sheet);
        hud.L("게임을 종료하시겠습니까?", "muted", Sheet);
        CancelButton = hud.B("계속하기", "primary", Sheet, Hide);
        CancelButton.Name = "exit-cancel";
        ConfirmButton = hud.B("게임 종료", "secondary", Sheet, Quit);
        ConfirmButton.Name = "exit-confirm";
    }

    public override void Release()
    {
        base.Release();
        // From here until the next Build, Fit passes a null sheet on.
        Sheet = null;
        CancelButton = ConfirmButton = null;
    }

    /// <summary>Writes every pending setting out, then asks the platform to end the program with exit code 0.</summary>
    public static void Quit()
    {
        OstrandSoundSettings.Save();
        // A failed write, such as an IOException from a full disk, is logged and the quit still
        // goes ahead; an exception of a type not listed leaves the method before Application.Quit
        // runs.
        try { Preferences.Save(); }
        catch (Exception e) when (e is PreferencesException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Preferences could not be written before quitting: " + e.Message);
        }
        Application.Quit(0);
    }

    public override void Fit(OstrandHud hud, float width, float height, bool portrait)
        => OstrandSettingsSheet.FitWhenShown(hud, Sheet, "exit", width, height);
}
