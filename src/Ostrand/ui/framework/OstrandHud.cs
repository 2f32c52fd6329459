using System.Numerics;
using Ostrand.Engine;

namespace Ostrand;

/// <summary>
/// The one user-interface component. It owns every screen, sheet, overlay and race HUD piece,
/// each a class of its own, shows the screen of the game state and stacks the overlays above
/// it; the ride input is read by a plain class of its own.
/// </summary>
public sealed partial class OstrandHud : Component
{
    public OstrandGame? Game;

    /// <summary>Set by the staged screenshot run; the lesson stays hidden while it is set.</summary>
    public bool CaptureMode;

    readonly OstrandRideInput rideInput = new();
    internal readonly OstrandScreenStack screens = new();

    internal readonly OstrandNavigationBar navigation = new();
    internal readonly OstrandHomeScreen homeScreen = new();
    internal readonly OstrandGarageScreen garageScreen = new();
    internal readonly OstrandClassPicker classPicker = new();
    internal readonly OstrandWorkshopScreen workshop = new();
    internal readonly OstrandWarehouseOverlay warehouse = new();
    internal readonly OstrandUpgradeCompleteScreen upgradeComplete = new();
    internal readonly OstrandResultsScreen results = new();
    internal readonly OstrandSettingsSheet settings = new();
    internal readonly OstrandProfileSheet profile = new();
    internal readonly OstrandHelpSheet help = new();
    internal readonly OstrandExitPrompt exitPrompt = new();
    internal readonly OstrandLeavePrompt leavePrompt = new();
    internal readonly OstrandNationalityOverlay nationality = new();
    internal readonly OstrandRoomEntryScreen roomEntry = new();
    internal readonly OstrandWaitingRoom waitingRoom = new();
    internal readonly OstrandInviteNotice inviteNotice = new();
    internal readonly OstrandInviteChoice inviteChoice = new();
    internal readonly OstrandFirstPlayLesson lesson = new();

    internal readonly OstrandRaceHud raceHud = new();
    internal readonly OstrandRaceMenu raceMenu = new();
    internal readonly OstrandTrailWarningMarker trailMarker = new();
    internal readonly OstrandPlayFeedback playFeedback = new();
    internal readonly OstrandCoinBadge coinBadge = new();
    internal readonly OstrandItemGuide itemGuide = new();

    public OstrandHud()
    {
        screens.SetScreen(OstrandState.Ready, homeScreen);
        screens.SetScreen(OstrandState.Playing, raceHud);
        screens.SetScreen(OstrandState.Garage, garageScreen);
        screens.SetScreen(OstrandState.Ended, results);
        screens.SetScreen(OstrandState.RoomLobby, waitingRoom);
    }

    /// <summary>The player's steering as a ground-space unit direction; zero while not steering.</summary>
    public Vector2 Steering
    {
        get => rideInput.Steering;
        set => rideInput.Steering = value;
    }

    /// <summary>True while the boost button is held or Space is down.</summary>
    public bool Boost
    {
        get => rideInput.Boost;
        set => rideInput.Boost = value;
    }

    /// <summary>True while the settings sheet, the leave prompt or the help sheet is shown over a race.</summary>
    public bool RaceOverlayVisible => settings.Displayed || leavePrompt.Displayed || help.Displayed;

    public bool RaceMenuVisible => raceMenu.Displayed;

    /// <summary>True while a screen or overlay refuses a quick start.</summary>
    public bool BlocksQuickStart => RaceOverlayVisible || profile.Displayed || roomEntry.Displayed || exitPrompt.Displayed;

    /// <summary>True while the workshop screen is displayed.</summary>
    public bool FusionVisible => workshop.Displayed;

    /// <summary>Reads this frame's steering and boost.</summary>
    public void ReadInput() => rideInput.Read();

    /// <summary>Resets all ride input; safe at any time.</summary>
    public void ClearInput() => rideInput.Clear();

    /// <summary>The back action (Escape, the system back button).</summary>
    public void Back() => CloseTopOverlay();

    /// <summary>Closes the topmost open overlay; false when none was open.</summary>
    public bool CloseTopOverlay() => screens.CloseTop();

    public void OpenRoomEntry(string? roomNumber) => roomEntry.Open(roomNumber);
    public void RoomEntryAccepted() => roomEntry.Accepted();
    public void ShowBoostPickupFeedback(string text) => playFeedback.ShowBoostPickup(text);
    public void ShowCaptureFeedback(int gainedCells) => playFeedback.ShowCapture(gainedCells);
    public void ShowKillFeedback(string victimName) => playFeedback.ShowKill(victimName);
    public void ShowCoinFeedback(long coins) => coinBadge.ShowGain(coins);
    public void ClearPlayFeedback() => playFeedback.Clear();
    public void OnboardingCapture() => lesson.CaptureMade();
}
