namespace Ostrand;

/// <summary>
/// The screen that belongs to each game state, and the back action's steps over the overlays in
/// their fixed priority: the first step whose condition holds is the one the back action takes.
/// </summary>
public sealed class OstrandScreenStack
{
    readonly Dictionary<OstrandState, OstrandView> screens = new();
    readonly List<(Func<bool> When, Action Close)> backSteps = new();

    /// <summary>The screen shown by the last <see cref="Show"/>; none before it, or for a state without a screen.</summary>
    public OstrandView? Current { get; private set; }

    /// <summary>Names the screen of a state; a state has at most one.</summary>
    public void SetScreen(OstrandState state, OstrandView screen) => screens[state] = screen;

    public OstrandView? ScreenOf(OstrandState state) => screens.GetValueOrDefault(state);

    /// <summary>Shows the screen of the state and hides every other screen; overlays stay as they are.</summary>
    public OstrandView? Show(OstrandState state)
    {
        var shown = ScreenOf(state);
        foreach (var screen in screens.Values)
            if (screen != shown) screen.Hide();
        shown?.Show();
        Current = shown;
        return shown;
    }

    /// <summary>Adds the next back step, below every step added before it.</summary>
    public void AddBackStep(Func<bool> when, Action close) => backSteps.Add((when, close));

    /// <summary>An overlay closed by the back action while it is displayed.</summary>
    public void AddBackStep(OstrandView overlay) => backSteps.Add((() => overlay.Displayed, overlay.Close));

    /// <summary>Opens an overlay in front of everything else.</summary>
    public static void Open(OstrandView overlay)
    {
        overlay.Show();
        overlay.Element?.BringToFront();
    }

    /// <summary>Takes the first back step whose condition holds; false when none does.</summary>
    public bool CloseTop()
    {
        foreach (var (when, close) in backSteps)
            if (when())
            {
                close();
                return true;
            }
        return false;
    }
}
