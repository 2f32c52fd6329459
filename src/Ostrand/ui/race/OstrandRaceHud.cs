using System.Globalization;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The race HUD of the Playing state: the score card with its share and fill, the clock, the
/// energy bar, the safety and trail hints, the leaderboard rows and the vehicle label. The
/// refresh writes these; their look and placement come with the HUD's own layout.
/// </summary>
public sealed class OstrandRaceHud : OstrandView
{
    public override string SlotName => "race-hud";

    public Label? AreaLabel { get; private set; }
    public UiElement? AreaFill { get; private set; }
    public Label? TimerLabel { get; private set; }
    public UiElement? EnergyFill { get; private set; }
    public Label? SafetyLabel { get; private set; }
    public Label? TrailHint { get; private set; }
    public Label? RoundHint { get; private set; }
    public Label? VehicleLabel { get; private set; }
    public UiElement? RankRows { get; private set; }
    public Button? MenuButton { get; private set; }
    public Button? BackButton { get; private set; }
    public Button? ThumbBoost { get; private set; }
    public UiElement? MenuShade { get; private set; }

    public override void Build(OstrandHud hud, UiElement root)
    {
        base.Build(hud, root);
        var e = Element!;
        AreaLabel = hud.L("", "score-area", e);
        var track = OstrandHud.E("score-track", e, false);
        AreaFill = OstrandHud.E("score-fill", track, false);
        TimerLabel = hud.L("", "race-timer", e);
        var energy = OstrandHud.E("energy-track", e, false);
        EnergyFill = OstrandHud.E("energy-fill", energy, false);
        SafetyLabel = hud.L("", "safety-label", e);
        TrailHint = hud.L("", "trail-hint", e);
        RoundHint = hud.L("", "round-hint", e);
        VehicleLabel = hud.L("", "race-vehicle", e);
        RankRows = OstrandHud.E("rank-rows", e, false);
        MenuShade = OstrandHud.E("menu-shade", e, false);
        OstrandHud.Visible(MenuShade, false);
        BackButton = hud.B("‹", "race-back", e, hud.Back);
        MenuButton = hud.B("☰", "race-menu-button", e, hud.OpenRaceMenu);
        ThumbBoost = hud.B("부스트", "thumb-boost", e, () => { });
    }

    public override void Release()
    {
        base.Release();
        AreaLabel = TimerLabel = SafetyLabel = TrailHint = RoundHint = VehicleLabel = null;
        AreaFill = EnergyFill = RankRows = MenuShade = null;
        MenuButton = BackButton = ThumbBoost = null;
    }

    public void ShowArea(float percent)
    {
        if (AreaLabel != null) AreaLabel.Text = percent.ToString("0.0", CultureInfo.InvariantCulture) + "%";
        if (AreaFill != null) AreaFill.Style.Width = Length.Percent(MathF.Max(1f, percent));
    }

    public void ShowClock(string text, bool warning)
    {
        if (TimerLabel == null) return;
        TimerLabel.Text = text;
        TimerLabel.EnableClass("time-warning", warning);
    }

    /// <summary>The energy fill, as a share of its track; kept inside the track whatever the energy reads.</summary>
    public void ShowEnergy(float energy)
    {
        if (EnergyFill != null) EnergyFill.Style.Width = Length.Percent(float.IsFinite(energy) ? Math.Clamp(energy, 0f, 100f) : 0f);
    }

    public void ShowSafety(bool outside)
    {
        if (SafetyLabel != null)
        {
            SafetyLabel.Text = outside ? "내 땅으로 복귀하면 점령!" : "안전 지역 · 나의 땅";
            SafetyLabel.EnableClass("outside", outside);
        }
        if (TrailHint != null) TrailHint.Text = outside ? "선을 지키며 내 땅으로 돌아오세요" : "안전 지역 · 다음 길을 그려 보세요";
    }

    public void ShowRoundHint(int trailCells)
    {
        if (RoundHint == null) return;
        RoundHint.Text = trailCells > 0
            ? "현재 주행선 " + trailCells.ToString(CultureInfo.InvariantCulture) + "칸 · 복귀하면 점령"
            : "상대 선을 끊으면 상대 탈락 · 내 선은 가로질러도 돼요";
    }

    public void ShowVehicle(int tier)
    {
        if (VehicleLabel != null && (uint)tier < (uint)GarageProgress.Names.Length) VehicleLabel.Text = GarageProgress.Names[tier];
    }

    /// <summary>Puts the row views in the leaderboard's order; the rows' own layout comes with the HUD's layout.</summary>
    public void UpdateRankOrder(OstrandHud hud)
    {
        if (RankRows == null) return;
        for (int i = 0; i < hud.rankViews.Count && i < hud.rank.Count; i++)
        {
            var row = hud.rankViews[i].root;
            if (row.Parent == RankRows && RankRows.IndexOf(row) != i) RankRows.Insert(i, row);
        }
    }

    /// <summary>The per-frame race indicators; they come with the HUD's layout.</summary>
    public void UpdateRidingIndicators(OstrandHud hud) { }

    /// <summary>The race texts a plain ride restyles: the menu button and the boost label.</summary>
    public void StyleRaceTexts(OstrandHud hud)
    {
        if (MenuButton != null) hud.StyleUiText(MenuButton);
        if (ThumbBoost != null) hud.StyleUiText(ThumbBoost);
    }
}
