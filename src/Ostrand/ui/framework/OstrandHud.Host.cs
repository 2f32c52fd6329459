using Ostrand.Engine;

namespace Ostrand;

/// <summary>The shell as its views' host: what a view may read, the one save transaction, sounds, units, notices and the views by identifier.</summary>
public sealed partial class OstrandHud : IOstrandScreenHost
{
    Dictionary<string, (Func<bool> Open, Func<bool> Close, Func<bool> IsOpen)>? viewRoutes;

    public OstrandState State => GameState;

    public GarageProgress? Progress => Game?.Progress;

    public float Now => Time.UnscaledTime;

    public float Units(float size) => UiUnits(size);

    public ProgressCommit Commit(Func<bool> change) =>
        CommitProgress(change) ? ProgressCommit.Saved : lastCommitFailed ? ProgressCommit.Failed : ProgressCommit.Refused;

    public void PlaySound(OstrandSoundKind kind, float delay)
    {
        var game = Game;
        if (game != null && game.Sound.Exists()) game.Sound.Play(kind, delay);
    }

    public void ShowNotice(string text) => Game?.Notify(text);

    public bool OpenView(string id) => Routes.TryGetValue(id, out var route) && route.Open();

    public bool CloseView(string id) => Routes.TryGetValue(id, out var route) && route.Close();

    public bool IsViewOpen(string id) => Routes.TryGetValue(id, out var route) && route.IsOpen();

    /// <summary>Names how the view of an identifier opens, closes and shows as open; a later route for the same identifier replaces it.</summary>
    internal void RouteView(string id, Func<bool> open, Func<bool> close, Func<bool> isOpen) => Routes[id] = (open, close, isOpen);

    /// <summary>A view the shell opens in front of everything and closes by its own close.</summary>
    void RouteOverlay(string id, OstrandView view, Action? open = null) => RouteView(id,
        () =>
        {
            if (!ready || view.Element == null) return false;
            if (open != null) open();
            else OstrandScreenStack.Open(view);
            return view.Displayed;
        },
        () =>
        {
            if (!view.Displayed) return false;
            view.Close();
            return true;
        },
        () => view.Displayed);

    Dictionary<string, (Func<bool> Open, Func<bool> Close, Func<bool> IsOpen)> Routes
    {
        get
        {
            if (viewRoutes != null) return viewRoutes;
            viewRoutes = new(StringComparer.Ordinal);
            RouteView(OstrandViewIds.Workshop, OpenFusion, () =>
            {
                if (!workshop.Displayed) return false;
                CloseFusion();
                return true;
            }, () => workshop.Displayed);
            RouteView(OstrandViewIds.Warehouse, () =>
            {
                OpenWarehouse();
                return WarehouseVisible;
            }, CloseWarehouse, () => WarehouseVisible);
            RouteView(OstrandViewIds.WorkshopClassPicker, () =>
            {
                OpenFitPicker(true);
                return FitPickerVisible;
            }, () => fitPickerForge && CloseFitPicker(), () => FitPickerVisible && fitPickerForge);
            RouteView(OstrandViewIds.GarageClassPicker, () =>
            {
                OpenFitPicker(false);
                return FitPickerVisible;
            }, () => !fitPickerForge && CloseFitPicker(), () => FitPickerVisible && !fitPickerForge);
            RouteView(OstrandViewIds.UpgradeComplete, () => false, () =>
            {
                if (!upgradeComplete.Displayed) return false;
                LeaveUpgradeComplete();
                return true;
            }, () => upgradeComplete.Displayed);
            RouteView(OstrandViewIds.WorkshopGuide, () => false, () => false, () => forgeGuideExpanded);
            RouteOverlay(OstrandViewIds.Settings, settings, OpenSettings);
            RouteOverlay(OstrandViewIds.Profile, profile, OpenProfile);
            RouteOverlay(OstrandViewIds.Help, help, OpenHelp);
            RouteOverlay(OstrandViewIds.RoomEntry, roomEntry, () => OpenRoomEntry(null));
            RouteOverlay(OstrandViewIds.RaceMenu, raceMenu, OpenRaceMenu);
            RouteOverlay(OstrandViewIds.LeavePrompt, leavePrompt, OpenLeavePrompt);
            RouteOverlay(OstrandViewIds.ExitPrompt, exitPrompt, OpenExitPrompt);
            return viewRoutes;
        }
    }

    // ---- the save transaction -----------------------------------------------------------------

    internal bool lastCommitFailed;

    /// <summary>
    /// The transaction itself, shared with every screen that changes saved progress: snapshot,
    /// change, save; a refused change or a failure of the change or the save (storage errors and
    /// a record the save refuses alike) restores the snapshot; a failure also sets <see cref="lastCommitFailed"/>.
    /// </summary>
    internal bool CommitProgress(Func<bool> action)
    {
        lastCommitFailed = false;
        var game = Game;
        var p = game?.Progress;
        if (game == null || p == null) return false;
        string snapshot;
        try { snapshot = p.Snapshot(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Without a snapshot there is nothing to roll back to: change nothing.
            lastCommitFailed = true;
            Log.Warning("Garage change refused, no snapshot: " + e.Message);
            return false;
        }
        try
        {
            if (!action())
            {
                // A refusal leaves nothing behind, not even a half-made change.
                p.Restore(snapshot);
                return false;
            }
            p.Save();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            p.Restore(snapshot);
            lastCommitFailed = true;
            Log.Warning("Garage change rolled back: " + e.Message);
            return false;
        }
        game.RefreshBike();
        return true;
    }
}
