using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>The garage screen's entry points, the look its cards share with the class picker, and the shell's equip transaction.</summary>
public sealed partial class OstrandHud
{
    public const string GarageSaveFailed = OstrandGarageOffer.SaveFailed;

    /// <summary>The garage's selected tier; the workshop, the class picker and the passes read it.</summary>
    internal int selected
    {
        get => garageScreen.Selected;
        set => garageScreen.Selected = value;
    }

    /// <summary>The player chose the garage's tier rather than the garage opening on the ridden one.</summary>
    internal bool garageTierChosen
    {
        get => garageScreen.TierChosen;
        set => garageScreen.TierChosen = value;
    }

    public void RefreshGarage() => garageScreen.Refresh();
    public void SelectGarageTier(int tier) => garageScreen.Select(tier);
    public void StyleGarageCards() => garageScreen.StyleCards();
    public bool EquipGarage() => garageScreen.Equip();
    public void FitGarage(float w, float h, bool portrait) => garageScreen.Fit(this, w, h, portrait);
    public static string StatsLine(int tier) => OstrandGarageOffer.StatsLine(tier);
    static int Owned(GarageProgress progress, int tier) => OstrandGarageOffer.Owned(progress, tier);

    /// <summary>The chosen card's blue edge and a locked card's fade, over the neutral button look.</summary>
    internal static void MarkGarageCard(Button card)
    {
        if (card.HasClass("selected")) MarkChosen(card);
        if (card.HasClass("locked")) card.Style.Opacity = 0.62f;
    }

    static readonly Color ChosenEdge = OstrandArt.C("1FA8E0"), ChosenFace = OstrandArt.C("DDF5FF");

    /// <summary>The chosen one among a row of neutral buttons: a blue edge on a pale blue face.</summary>
    internal static void MarkChosen(Button button)
    {
        button.Style.SetBorderColors(ChosenEdge);
        button.Style.BackgroundColor = ChosenFace;
    }

    void IOstrandScreenHost.PreviewVehicle(int tier) => Game?.PreviewVehicle(tier);

    void IOstrandScreenHost.CloseGarage() => Game?.CloseGarage();

    /// <summary>
    /// Rides a tier as one saved change: a snapshot of the record, the equip, the save. A storage
    /// failure puts the snapshot back, so the old vehicle stays; any other failure passes to the caller.
    /// </summary>
    ProgressCommit IOstrandScreenHost.Equip(int tier)
    {
        var game = Game;
        var progress = game?.Progress;
        if (game == null || progress == null) return ProgressCommit.Refused;
        string snapshot = progress.Snapshot();
        if (!progress.Equip(tier)) return ProgressCommit.Refused;
        try
        {
            progress.Save();
        }
        catch (Exception e) when (GarageProgress.IsStorageError(e))
        {
            progress.Restore(snapshot);
            Log.Warning("Garage equip save failed: " + e.Message);
            return ProgressCommit.Failed;
        }
        game.RefreshBike();
        return ProgressCommit.Saved;
    }
}
