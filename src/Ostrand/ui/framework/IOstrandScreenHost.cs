namespace Ostrand;

/// <summary>How a change handed to <see cref="IOstrandScreenHost.Commit"/> ended.</summary>
public enum ProgressCommit
{
    /// <summary>The change ran and the progress was saved.</summary>
    Saved,
    /// <summary>The change refused itself (or the host had no progress): nothing changed, nothing to report.</summary>
    Refused,
    /// <summary>The change or its save failed: the progress was read back from its snapshot, nothing was consumed.</summary>
    Failed,
}

/// <summary>The identifiers a view opens and closes other views by, so that no view names another's class.</summary>
public static class OstrandViewIds
{
    public const string Workshop = "workshop";
    public const string Warehouse = "warehouse";
    /// <summary>The class picker serving the workshop.</summary>
    public const string WorkshopClassPicker = "class-picker-workshop";
    /// <summary>The class picker serving the garage.</summary>
    public const string GarageClassPicker = "class-picker-garage";
    /// <summary>The first-play lesson's guide while it is expanded over the workshop.</summary>
    public const string WorkshopGuide = "workshop-guide";
    public const string UpgradeComplete = "upgrade-complete";
    public const string Settings = "settings";
    public const string Profile = "profile";
    public const string Help = "help";
    public const string RoomEntry = "room-entry";
    public const string RaceMenu = "race-menu";
    public const string LeavePrompt = "leave-prompt";
    public const string ExitPrompt = "exit-prompt";
    public const string Lesson = "lesson";
    public const string InviteNotice = "invite-notice";
}

/// <summary>
/// All a screen, sheet or overlay may ask of the interface's shell: the game's state and the
/// progress to read, one save transaction to change the progress through, sounds, the unit
/// function, the shell's notice, and other views by identifier. A view holds this, never the
/// shell or another view, so a test can drive it with a double and no client.
/// </summary>
public partial interface IOstrandScreenHost
{
    /// <summary>The game's state; Ready while there is no game.</summary>
    OstrandState State { get; }

    /// <summary>The player's progress to read; none before the game has one. Change it only through <see cref="Commit"/>.</summary>
    GarageProgress? Progress { get; }

    /// <summary>Unscaled seconds since the start: the clock of notices and presses.</summary>
    float Now { get; }

    /// <summary>
    /// Runs a change of the progress and saves it as one step. The change returns false to refuse
    /// itself; a refusal, or any failure of the change or the save, leaves the progress as it was.
    /// </summary>
    ProgressCommit Commit(Func<bool> change);

    /// <summary>Plays a sound after a delay in seconds; nothing where the game has no sound.</summary>
    void PlaySound(OstrandSoundKind kind, float delay);

    /// <summary>A density-independent size in panel units.</summary>
    float Units(float size);

    /// <summary>Shows a short notice in the shell's toast.</summary>
    void ShowNotice(string text);

    /// <summary>Opens the view of the identifier; false when it cannot open now or the identifier is unknown.</summary>
    bool OpenView(string id);

    /// <summary>Closes the view of the identifier; false when it was not open.</summary>
    bool CloseView(string id);

    /// <summary>True while the view of the identifier is displayed.</summary>
    bool IsViewOpen(string id);
}
