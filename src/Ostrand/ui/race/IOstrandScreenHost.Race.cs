namespace Ostrand;

/// <summary>What the race's views ask of the shell beyond what every view may.</summary>
public partial interface IOstrandScreenHost
{
    /// <summary>The round's controller, to read the race from: its clock, energy, riders and room; none before the game exists.</summary>
    OstrandGame? Game { get; }

    /// <summary>The player's place on the leaderboard; 0 before the leaderboard lists it.</summary>
    int PlayerPlace { get; }

    /// <summary>Opens (only while riding) or closes the race menu, and lays the race screen out again.</summary>
    void SetCleanPlayMenu(bool show);

    /// <summary>Hides the race menu, the settings, the leave prompt and the help sheet at once, without their closing steps: a death result takes the screen.</summary>
    void HideRaceOverlays();

    /// <summary>The back action.</summary>
    void Back();
}
