namespace Ostrand;

/// <summary>The upgrade-complete layer's two buttons.</summary>
public sealed partial class OstrandHud
{
    /// <summary>
    /// The upgrade-complete layer's ride button: equips the garage's selected tier as one
    /// transaction. A failed save is rolled back and said on the layer, which then stays open.
    /// </summary>
    public void RideUpgrade()
    {
        var p = Game?.Progress;
        if (p == null) return;
        int tier = selected;
        bool saved = CommitProgress(() => { p.Equip(tier); return true; });
        if (!saved && lastCommitFailed)
        {
            SetText(upgradeComplete.mergeSubtitle, OstrandWorkshopTexts.SaveFailed);
            return;
        }
        LeaveUpgradeComplete();
    }

    /// <summary>Hides the upgrade-complete layer and shows the garage again.</summary>
    public void LeaveUpgradeComplete()
    {
        upgradeComplete.Hide();
        garageScreen.Show();
        Refresh();
    }
}
