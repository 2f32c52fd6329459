namespace Ostrand;

/// <summary>The race HUD's hooks on the interface component, and the shell as the race views' host.</summary>
public sealed partial class OstrandHud
{
    /// <summary>The race-goes-on notes of the race menu, the settings sheet over a ride and the race's leave prompt.</summary>
    public const string OnlineRaceMenuNote = "메뉴를 열어도 경기는 계속됩니다.";
    public const string OnlineSettingsNote = "메뉴를 열어도 경기는 계속 진행됩니다.";
    public const string OnlineLeaveNote = "확인창이 열려 있어도 경기는 계속 진행됩니다.";

    /// <summary>The settings sheet was opened over the open race menu; closing it during the ride reopens the menu.</summary>
    internal bool settingsFromRace { get => settings.FromRace; set => settings.FromRace = value; }

    /// <summary>The race menu's copy marks: which room's number and invite last reached the clipboard, and until when each button says so.</summary>
    internal string copiedRoom => raceMenu.copiedRoom;
    internal float copiedRoomNumberUntil => raceMenu.copiedRoomNumberUntil;
    internal string copiedInviteRoom => raceMenu.copiedInviteRoom;
    internal float copiedInviteUntil => raceMenu.copiedInviteUntil;

    /// <summary>The settings sheet's live note and the leave prompt's race note, which the race notes write.</summary>
    internal Engine.UI.Label? liveNote => settings.LiveNote;
    internal Engine.UI.Label? leaveRaceNote => leavePrompt.Note;

    OstrandGame? IOstrandScreenHost.Game => Game;

    public int PlayerPlace => raceHud.Standings.Places[1];

    /// <summary>
    /// Writes the notes that the race goes on (or that a quick round waits for its connection) in
    /// the open race menu, the settings sheet over a ride and the race's leave prompt; every frame while one is open.
    /// </summary>
    public void UpdateRaceConnectionNotes()
    {
        var game = Game;
        bool menu = raceMenu.Displayed, sheet = settings.Displayed, leave = leavePrompt.Displayed;
        if (game == null || !(menu || sheet || leave)) return;
        bool paused = game.QuickRunPaused;
        int remaining = paused ? game.QuickRecoveryRemaining : 0;
        if (menu) raceMenu.ShowNote(OstrandRaceMenuText.Note(paused, remaining, OnlineRaceMenuNote));
        if (sheet && game.State == OstrandState.Playing) OstrandRaceMenu.SetNote(liveNote, OstrandRaceMenuText.Note(paused, remaining, OnlineSettingsNote));
        if (leave && !roomLeavePrompt) OstrandRaceMenu.SetNote(leaveRaceNote, OstrandRaceMenuText.Note(paused, remaining, OnlineLeaveNote));
    }

    /// <summary>Opens (only while riding) or closes the race menu.</summary>
    public void SetCleanPlayMenu(bool show) => raceMenu.SetCleanPlayMenu(this, show);

    /// <summary>Closes the race menu, the settings, the leave prompt and the help sheet.</summary>
    public void CloseRaceOverlays()
    {
        SetCleanPlayMenu(false);
        HideRaceOverlays();
        settingsFromRace = false;
    }

    public void HideRaceOverlays()
    {
        raceMenu.Hide();
        settings.Hide();
        leavePrompt.Hide();
        help.Hide();
    }

    /// <summary>The clean-play pass over the race screen; the open race menu is filled and laid out after it.</summary>
    public void ApplyCleanPlayHud()
    {
        if (raceHud.ApplyCleanPlayHud(this) && RaceMenuVisible) raceMenu.FillAndFit(this);
    }

    /// <summary>The room actions of the race menu, which the waiting room's invite button uses too.</summary>
    public void CopyRoomNumber() => raceMenu.CopyRoomNumber(this);
    public void ShareRoomInvite() => raceMenu.ShareRoomInvite(this);

    /// <summary>The player's on-screen heading as a unit vector; zero without a player.</summary>
    public System.Numerics.Vector2 CurrentScreenHeading() => rideInput.CurrentScreenHeading();

    /// <summary>True when a screen position (pixels, y up) lies on a control or a race overlay is open.</summary>
    public bool PointerOnControl(System.Numerics.Vector2 screen) => rideInput.PointerOnControl(screen);
}
