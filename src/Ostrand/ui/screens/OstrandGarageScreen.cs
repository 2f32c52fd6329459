using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The garage screen of the Garage state: one selected tier at a time, with its large picture on
/// the plinth, an information panel (name, wallet, owned count, riding numbers, merge hint, a
/// status line) with the ride and workshop actions, and a dock with the class button and the
/// five level cards of the selected tier's class.
/// </summary>
public sealed class OstrandGarageScreen : OstrandView
{
    public override string SlotName => "garage";

    public UiElement? Copy { get; private set; }
    public Button? BackButton { get; private set; }
    public Label? Eyebrow { get; private set; }
    public Label? Title { get; private set; }
    public Label? Count { get; private set; }
    public Label? Stats { get; private set; }
    public Label? Hint { get; private set; }
    /// <summary>The screen's own line for what went wrong; the notice toast stays hidden over the garage.</summary>
    public Label? Status { get; private set; }
    public UiElement? Actions { get; private set; }
    public Button? EquipButton { get; private set; }
    public Button? MergeButton { get; private set; }
    public UiElement? Dock { get; private set; }
    public UiElement? DockHeader { get; private set; }
    public UiElement? DockFooter { get; private set; }
    public UiElement? ClassScroll { get; private set; }
    public UiElement? CatalogScroll { get; private set; }
    public UiElement? Cards { get; private set; }
    public OstrandVehicleIcon? Hero { get; private set; }
    public UiElement? Plinth { get; private set; }

    public override void Build(OstrandHud hud, UiElement root)
    {
        Element = OstrandHud.E("screen garage-screen", root, false);
        Element.Name = SlotName;
        Stretch(Element);
        var e = Element;

        // The large picture and its plinth stand behind the panel and the dock; the candy pass
        // paints the plinth and places it under the picture once the picture has its box.
        Plinth = OstrandHud.E("preview-plinth", e, false);
        Plinth.Name = OstrandHud.CandyPlinthName;
        Plinth.Style.Position = Position.Absolute;
        Hero = new OstrandVehicleIcon(hud.Game?.Progress?.equipped ?? 0);
        Hero.AddClass("garage-hero-icon");
        e.Add(Hero);

        Copy = OstrandHud.E("garage-copy", e, false);
        hud.Panel(Copy);
        BackButton = hud.B("‹  돌아가기", "back-button", Copy, () => hud.Game?.CloseGarage());
        Eyebrow = hud.L("MY GARAGE", "eyebrow", Copy);
        Title = hud.L("자전거", "garage-title", Copy);
        Count = hud.L("", "garage-count", Copy);
        Stats = hud.L("", "garage-stats", Copy);
        Hint = hud.L("", "garage-hint", Copy);
        Status = hud.L("", "garage-status", Copy);
        Actions = OstrandHud.E("garage-actions", Copy, false);
        EquipButton = hud.B("탑승하기", "secondary", Actions, () => hud.EquipGarage());
        MergeButton = hud.B("동급 2대 합성", "primary", Actions, () => hud.OpenFusion());

        Dock = OstrandHud.E("garage-dock", e, true);
        hud.Panel(Dock);
        DockHeader = OstrandHud.E("dock-header", Dock, false);
        hud.L("19종 · 95개의 성장", "section-title", DockHeader);
        hud.L("동일 배기량·레벨 2대 → 다음 등급 1대", "muted", DockHeader);
        ClassScroll = OstrandHud.E("class-scroll", Dock, false);
        var tabs = OstrandHud.E("class-tabs", ClassScroll, false);
        hud.classButtons.Clear();
        for (int c = 0; c < GarageProgress.ClassCount; c++)
        {
            int tier = GarageProgress.Index(c, 1);
            hud.classButtons.Add(hud.B(GarageProgress.ClassNames[c], "class-tab", tabs, () => hud.SelectGarageTier(tier)));
        }
        CatalogScroll = OstrandHud.E("catalog-scroll", Dock, false);
        Cards = OstrandHud.E("catalog-grid", CatalogScroll, false);
        DockFooter = OstrandHud.E("dock-footer", Dock, false);
        hud.L("Lv.5 2대를 합성하면 다음 배기량 Lv.1이 됩니다.", "micro muted", DockFooter);
    }

    public override void Release()
    {
        base.Release();
        Copy = Actions = Dock = DockHeader = DockFooter = ClassScroll = CatalogScroll = Cards = Plinth = null;
        BackButton = EquipButton = MergeButton = null;
        Eyebrow = Title = Count = Stats = Hint = Status = null;
        Hero = null;
    }

    public override void Fit(OstrandHud hud, float width, float height, bool portrait) => hud.FitGarage(width, height, portrait);
}
