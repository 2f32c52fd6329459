using Ostrand.Engine;

namespace Ostrand;

/// <summary>
/// The one back action (Escape, the system back button, the race HUD's back button): it closes
/// the topmost open overlay in a fixed priority, and only when nothing was open acts for the
/// current screen.
/// </summary>
public sealed partial class OstrandHud
{
    /// <summary>True while the leave prompt asks about leaving the waiting room.</summary>
    internal bool roomLeavePrompt
    {
        get => leavePrompt.ForRoom;
        set => leavePrompt.ForRoom = value;
    }

    /// <summary>The soft keyboard is up; the desktop has none, so its strip is empty there.</summary>
    internal bool SoftKeyboardShown => CurrentKeyboardArea().Height > 0;

    OstrandState GameState => Game?.State ?? OstrandState.Ready;

    /// <summary>The back action's steps, highest priority first.</summary>
    void AddBackSteps()
    {
        screens.AddBackStep(() => Game?.Online is { } online && online.Exists() && online.HasInviteTransfer,
            () => Game!.Online!.CancelInviteTransfer());
        screens.AddBackStep(() => ForeignInviteAsked, HideInviteChoice);
        screens.AddBackStep(exitPrompt);
        screens.AddBackStep(classPicker);
        screens.AddBackStep(() => WarehouseVisible, () => CloseWarehouse());
        screens.AddBackStep(() => workshop.Displayed && warehouseSwapTier >= 0, () => CancelWarehouseExchange(true));
        screens.AddBackStep(profile);
        screens.AddBackStep(roomEntry);
        screens.AddBackStep(() => workshop.Displayed && lesson.Step is 4 or 5 && forgeGuideExpanded, () => lesson.FoldGuide());
        screens.AddBackStep(() => lesson.Displayed && GameState != OstrandState.Playing, DismissOnboarding);
        screens.AddBackStep(() => workshop.Displayed, BackFromForge);
        screens.AddBackStep(() => leavePrompt.Displayed, () => { roomLeavePrompt = false; leavePrompt.Hide(); });
        screens.AddBackStep(() => GameState == OstrandState.RoomLobby, OpenLeavePrompt);
        screens.AddBackStep(nationality);
        screens.AddBackStep(() => upgradeComplete.Displayed, LeaveUpgradeComplete);
        screens.AddBackStep(help);
        screens.AddBackStep(settings);
        screens.AddBackStep(raceMenu);
    }

    /// <summary>The back action.</summary>
    public void Back()
    {
        if (!ready) return;
        if (profile.Displayed && SoftKeyboardShown)
        {
            profile.NameField?.Input.Blur();
            return;
        }
        if (roomEntry.Displayed && SoftKeyboardShown) return;
        if (CloseTopOverlay()) return;
        ClearInput();
        BackFromScreen();
    }

    /// <summary>Closes the topmost open overlay; false when none was open or the tree is not built.</summary>
    public bool CloseTopOverlay() => ready && screens.CloseTop();

    /// <summary>The current screen's own back action.</summary>
    public void BackFromScreen()
    {
        var game = Game;
        if (game == null) return;
        switch (game.State)
        {
            case OstrandState.Ready: OpenExitPrompt(); break;
            case OstrandState.Playing: OpenRaceMenu(); break;
            case OstrandState.Garage: game.CloseGarage(); break;
            case OstrandState.Ended: game.GoHome(); break;
        }
    }

    /// <summary>Opens the race menu with current values; only while riding.</summary>
    public void OpenRaceMenu()
    {
        if (GameState != OstrandState.Playing) return;
        Refresh();
        SetCleanPlayMenu(true);
    }

    /// <summary>Opens the exit prompt; only on the home screen and only once.</summary>
    public void OpenExitPrompt()
    {
        if (!ready || GameState != OstrandState.Ready || exitPrompt.Displayed) return;
        var focused = document?.Panel?.FocusedElement;
        focused?.Blur();
        Game?.CancelQuickCheck();
        ClearInput();
        OstrandScreenStack.Open(exitPrompt);
        FitSheetsNow();
    }

    /// <summary>Asks whether to leave the race, the spectating or the waiting room.</summary>
    public void OpenLeavePrompt() => leavePrompt.Open(this);

    /// <summary>The leave prompt's confirmation: leaves the race or the waiting room.</summary>
    public void ConfirmLeave()
    {
        if (roomLeavePrompt)
        {
            roomLeavePrompt = false;
            leavePrompt.Hide();
            if (GameState != OstrandState.RoomLobby) return;
        }
        else
        {
            roomLeavePrompt = false;
            leavePrompt.Hide();
        }
        raceMenu.Hide();
        settings.Hide();
        Game?.GoHome();
    }

    /// <summary>True while a sheet or prompt holds back a quick start; false before the build.</summary>
    public bool BlocksQuickStart => ready && (RaceOverlayVisible || profile.Displayed || roomEntry.Displayed || exitPrompt.Displayed);
}
