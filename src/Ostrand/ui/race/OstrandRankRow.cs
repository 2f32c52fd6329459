using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>One leaderboard row of the race HUD: made once, reused while the ranking changes.</summary>
public sealed class OstrandRankRow
{
    public UiElement root = null!;
    public Label place = null!;
    public UiElement dot = null!;
    /// <summary>The row's skin layer, when the candy pass gave it one.</summary>
    public UiElement? chrome;
    public ImageElement flag = null!;
    public Label name = null!;
    public Label value = null!;
    public int riderId = -1;
    public int rank = -1;
    public int area = -1;
    public int totalCells = -1;
    public int stylePass = -1;
    /// <summary>The place badge shown: 1 first, 3 third, 2 any other place.</summary>
    public int badge;
    public bool shown;
    public bool mine;
    public string? country;
    public string? riderName;

    /// <summary>A row of height 24 under the rows container: place, colour dot, flag, name and share.</summary>
    public static OstrandRankRow Create(OstrandHud hud, UiElement container)
    {
        var row = new OstrandRankRow { root = OstrandHud.E("rank-row", container, false) };
        row.root.Style.Height = 24;
        row.root.Style.FlexDirection = FlexDirection.Row;
        row.place = hud.L("", "rank-index", row.root);
        row.dot = OstrandHud.E("rank-dot", row.root, false);
        row.flag = new ImageElement { PickingMode = PickingMode.Ignore, ScaleMode = BackgroundSize.ScaleToFit };
        row.flag.AddClass("rank-flag");
        row.root.Add(row.flag);
        row.name = hud.L("", "rank-name", row.root);
        row.value = hud.L("", "rank-value", row.root);
        return row;
    }
}
