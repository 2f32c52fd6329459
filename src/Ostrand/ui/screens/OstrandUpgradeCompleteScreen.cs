using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The upgrade-complete layer announcing a new vehicle; it stays in the tree though nothing opens
/// it (merges show their result inside the workshop). Its ride button equips the garage's
/// selected tier through the same save transaction as the workshop.
/// </summary>
public sealed class OstrandUpgradeCompleteScreen : OstrandView
{
    public override string SlotName => "merge-result";

    public Label? mergeName { get; private set; }
    public Label? mergeSubtitle { get; private set; }
    public OstrandVehicleIcon? Icon { get; private set; }
    public Button? RideButton { get; private set; }
    public Button? BackButton { get; private set; }

    public override void Build(OstrandHud hud, UiElement root)
    {
        Element = OstrandHud.E("screen merge-screen hidden", root, true);
        Element.Name = SlotName;
        Stretch(Element);
        var sheet = OstrandHud.E("merge-sheet", Element, true);
        hud.L(OstrandWorkshopTexts.UpgradeEyebrow, "eyebrow", sheet);
        hud.L(OstrandWorkshopTexts.UpgradeTitle, "sheet-title", sheet);
        mergeName = hud.L("50cc", "merge-name", sheet);
        mergeSubtitle = hud.L("", "hero-description", sheet);
        Icon = new OstrandVehicleIcon(1) { Name = "merge-vehicle-icon" };
        Icon.AddClass("merge-vehicle-icon");
        sheet.Add(Icon);
        RideButton = hud.B(OstrandWorkshopTexts.UpgradeRide, "primary", sheet, hud.RideUpgrade);
        BackButton = hud.B(OstrandWorkshopTexts.UpgradeBack, "secondary", sheet, hud.LeaveUpgradeComplete);
        Hide();
    }

    public override void Release()
    {
        base.Release();
        mergeName = mergeSubtitle = null;
        Icon = null;
        RideButton = BackButton = null;
    }
}
