namespace Ostrand;

/// <summary>
/// The screen that belongs to each game state and the overlays open above it. One screen shows
/// at a time; overlays stack in the order they were opened and the back action closes the
/// topmost first. Overlays are opened and closed through the stack so that its order stays true.
/// </summary>
public sealed class OstrandScreenStack
{
    readonly Dictionary<OstrandState, OstrandView> screens = new();
    readonly List<OstrandView> overlays = new();

    /// <summary>The screen shown by the last <see cref="Show"/>; none before it, or for a state without a screen.</summary>
    public OstrandView? Current { get; private set; }

    /// <summary>The most recently opened overlay that is still open; none when none is.</summary>
    public OstrandView? Top => overlays.Count > 0 ? overlays[^1] : null;

    public int OverlayCount => overlays.Count;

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

    /// <summary>Opens an overlay above the others; one already open moves to the top.</summary>
    public void Push(OstrandView overlay)
    {
        overlays.Remove(overlay);
        overlays.Add(overlay);
        overlay.Show();
        overlay.Element?.BringToFront();
    }

    /// <summary>Closes one overlay wherever it stands; false when it was not open.</summary>
    public bool Close(OstrandView overlay)
    {
        if (!overlays.Remove(overlay)) return false;
        overlay.Close();
        return true;
    }

    /// <summary>Closes the topmost overlay; false when none was open.</summary>
    public bool CloseTop()
    {
        var top = Top;
        return top != null && Close(top);
    }
}
