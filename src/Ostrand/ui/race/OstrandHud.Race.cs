using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>The race HUD's hooks on the interface component.</summary>
public sealed partial class OstrandHud
{
    /// <summary>The theme's navy panel and blue button textures and its logo picture; none until the theme has run (the logo also when it did not load).</summary>
    internal Texture2D? navyPanel, blueButton, logoTexture;

    /// <summary>The race-goes-on notes of the race menu, the settings sheet over a ride and the race's leave prompt.</summary>
    public const string OnlineRaceMenuNote = "메뉴를 열어도 경기는 계속됩니다.";
    public const string OnlineSettingsNote = "메뉴를 열어도 경기는 계속 진행됩니다.";
    public const string OnlineLeaveNote = "확인창이 열려 있어도 경기는 계속 진행됩니다.";

    /// <summary>The settings sheet was opened over the open race menu; closing it during the ride reopens the menu.</summary>
    internal bool settingsFromRace;

    /// <summary>The settings sheet's live note and the leave prompt's race note, which the race notes write.</summary>
    internal Engine.UI.Label? liveNote => settings.LiveNote;
    internal Engine.UI.Label? leaveRaceNote => leavePrompt.Note;

    /// <summary>Writes the race-goes-on notes of the open race menu, settings sheet and leave prompt.</summary>
    public void UpdateRaceConnectionNotes() => raceMenu.UpdateRaceConnectionNotes(this);

    /// <summary>Opens (only while riding) or closes the race menu.</summary>
    public void SetCleanPlayMenu(bool show) => raceMenu.SetCleanPlayMenu(this, show);

    /// <summary>Closes the race menu, the settings, the leave prompt and the help sheet.</summary>
    public void CloseRaceOverlays() => raceMenu.CloseRaceOverlays(this);

    /// <summary>The clean-play pass over the race screen.</summary>
    public void ApplyCleanPlayHud() => raceHud.ApplyCleanPlayHud(this);

    /// <summary>The player's on-screen heading as a unit vector; zero without a player.</summary>
    public System.Numerics.Vector2 CurrentScreenHeading() => rideInput.CurrentScreenHeading();

    /// <summary>True when a screen position (pixels, y up) lies on a control or a race overlay is open.</summary>
    public bool PointerOnControl(System.Numerics.Vector2 screen) => rideInput.PointerOnControl(screen);
}
