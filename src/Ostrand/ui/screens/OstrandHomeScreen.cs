using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>The home screen of the Ready state: the ridden vehicle, the tagline and the two ways to play.</summary>
public sealed class OstrandHomeScreen : OstrandView
{
    public override string SlotName => "home";

    public Label? VehicleLabel { get; private set; }
    public Button? QuickPlayButton { get; private set; }

    public override void Build(OstrandHud hud, UiElement root)
    {
        base.Build(hud, root);
        VehicleLabel = hud.L("", "home-vehicle", Element!);
        QuickPlayButton = hud.B("바로 시작하기", "primary home-quick", Element!, () => hud.Game?.StartRound());
    }

    public override void Release()
    {
        base.Release();
        VehicleLabel = null;
        QuickPlayButton = null;
    }

    /// <summary>The quick-start button waits while the game-server check runs.</summary>
    public void ShowQuickCheck(bool pending)
    {
        if (QuickPlayButton == null) return;
        QuickPlayButton.Text = pending ? "연결 확인 중…" : "바로 시작하기";
        QuickPlayButton.SetEnabled(!pending);
    }

    /// <summary>The player's country, for the home vehicle's flag.</summary>
    public void ShowCountry(string? code) { }

    public void ShowVehicle(int tier)
    {
        if (VehicleLabel != null && (uint)tier < (uint)GarageProgress.Names.Length) VehicleLabel.Text = GarageProgress.Names[tier];
    }
}
