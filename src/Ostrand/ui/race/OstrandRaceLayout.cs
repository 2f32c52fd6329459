/*
 * Positions, sizes and styles the elements of the race screen from the root's width and height,
 * working in portrait whenever the width is the smaller. Each pass first calls Resolve, which
 * keeps references to the current screen's elements, then skips those that were not found. The
 * passes set values outright, so running one again gives the same layout for the same input. Only
 * the reward meter and missing rank icons are created here. LayoutPlayHud reaches the meter
 * through LayoutRewardHud, while LayoutStableRace and ReadableRace merely move it once it exists.
 */
using System.Globalization;
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The race HUD's three layout passes. <see cref="LayoutPlayHud"/> is the fixed look in panel
/// units with the quick round's reward meter, <see cref="LayoutStableRace"/> a second fixed look
/// that also places the minimap card, the item guide and the notice, and <see cref="ReadableRace"/>
/// the large-text look whose lengths grow with the reading scale. Later passes overwrite what the
/// earlier ones wrote, and while a round is ridden the clean-play pass has the last word.
/// </summary>
public sealed class OstrandRaceLayout
{
    static readonly Color AvatarBack = new(0.8f, 0.9f, 1f, 0.15f);
    static readonly Color TrackEdge = OstrandArt.C("42658D"), BoostEdge = OstrandArt.C("0075DC");

    // The elements the passes address, found once per race screen by their class (the first in tree order).
    UiElement? race, raceTop, raceScore, scoreContent, scoreRow, scoreCaption, areaTrack, scoreFlag, raceTools;
    UiElement? mapToggle, minimapCard, garageShortcut, bikeStatus, bikeStatusTop, hudVehicleIcon, energyTrack;
    UiElement? boostButton, boostTitle, boostIcon, boostKey, leaderboard;
    readonly List<UiElement> scratch = new();

    /// <summary>The reward meter's container, label, track and fill; made by the first reward layout.</summary>
    public UiElement? RewardPanel { get; private set; }
    /// <summary>
    /// Resolve sets this back to null when the race element changes, and LayoutRewardHud then
    /// builds a new one under the new screen.
    /// </summary>
    public Label? RewardMeter { get; private set; }
    public UiElement? RewardTrack { get; private set; }
    public UiElement? RewardFill { get; private set; }

    /// <summary>
    /// The amount last written into the meter's text. NaN differs from every number, so the first
    /// comparison after a reset is sure to write the text, even for 0 coins.
    /// </summary>
    double rewardCoins = double.NaN;
    readonly OstrandCountText shortcutCount = new(" / 2  합성");

    /// <summary>The reading control size C = 88 D.</summary>
    public static float ReadControl(OstrandHud hud) => 88f * hud.ReadingFactor;

    /// <summary>
    /// Refreshes the cached elements when the race element is a different object from last time,
    /// and otherwise returns at once, so each pass can call it freely. With no race element it
    /// drops the reward references and stops before the lookups.
    /// </summary>
    void Resolve(OstrandHud hud)
    {
        var e = hud.raceHud.Element;
        if (e == race && e != null) return;
        race = e;
        RewardPanel = null;
        RewardMeter = null;
        RewardTrack = RewardFill = null;
        // Forgetting the amount goes with dropping the label: a new label starts empty and must be
        // filled even if the coins have not changed.
        rewardCoins = double.NaN;
        if (e == null) return;
        UiElement? Q(string c) => e.Q(className: c);
        raceTop = Q("race-top");
        raceScore = Q("race-score");
        scoreContent = Q("score-content");
        scoreRow = Q("score-row");
        scoreCaption = Q("score-caption");
        areaTrack = Q("area-track");
        scoreFlag = Q("score-flag");
        raceTools = Q("race-tools");
        leaderboard = Q("leaderboard");
        mapToggle = Q("map-toggle");
        minimapCard = Q("minimap-card");
        garageShortcut = Q("garage-shortcut");
        bikeStatus = Q("bike-status");
        bikeStatusTop = Q("bike-status-top");
        hudVehicleIcon = Q("hud-vehicle-icon");
        energyTrack = Q("energy-track");
        boostButton = Q("boost-button");
        // The title, icon and key are searched inside the button, not the whole screen, so an
        // element of the same class elsewhere is not picked up. They are null when there is no
        // button.
        boostTitle = boostButton?.Q(className: "boost-title");
        boostIcon = boostButton?.Q(className: "boost-icon");
        boostKey = boostButton?.Q(className: "boost-key");
    }

    // ---- the fixed look ----------------------------------------------------------------------

    /// <summary>The fixed look; nothing until the theme's navy panel exists or while the root is not laid out.</summary>
    public void LayoutPlayHud(OstrandHud hud)
    {
        var root = hud.root;
        var game = hud.Game;
        if (hud.navyPanel == null || root == null || game == null) return;
        float W = root.Layout.Width, H = root.Layout.Height;
        // Written as a negated comparison so that NaN, for which every comparison is false, is
        // turned away along with sizes below 1.
        if (!(W >= 1f) || !(H >= 1f)) return;
        Resolve(hud);
        // A square root counts as landscape, because the comparison is strict.
        bool portrait = W < H;
        float B = portrait ? 22f : 30f;
        var rh = hud.raceHud;

        // The meter has its own entry point that resolves again; here that second call returns
        // immediately because the race element is the same.
        LayoutRewardHud(hud, W, portrait);

        if (raceScore != null)
        {
            float S = portrait ? 330f : 500f;
            // Half of the leftover width goes on each side: at W = 1920 the bar is 500 wide and
            // starts at 710.
            OstrandHud.Place(raceScore, (W - S) / 2f, 0, S, 82);
            raceScore.Style.FlexDirection = FlexDirection.Row;
            raceScore.Style.AlignItems = Align.Center;
            OstrandHud.Pad(raceScore, 12);
        }
        if (scoreContent != null)
        {
            scoreContent.Style.FlexDirection = FlexDirection.Row;
            scoreContent.Style.AlignItems = Align.Center;
        }
        if (areaTrack != null)
        {
            // The track goes first among its siblings, but only when it is not already there, so
            // repeated passes do not keep reordering the tree.
            if (areaTrack.Parent != null && areaTrack.Parent.IndexOf(areaTrack) != 0) areaTrack.SendToBack();
            var s = areaTrack.Style;
            // Relative position keeps the track in its parent's flow, where growing and shrinking
            // let it take the width the fixed-size score row leaves, down to the minimum below.
            s.Position = Position.Relative;
            s.FlexGrow = 1;
            s.FlexShrink = 1;
            s.MinWidth = portrait ? 35 : 100;
            s.Height = 28;
            s.MarginRight = 14;
            s.MarginTop = 0;
            OstrandHud.Border(areaTrack, 2, TrackEdge);
            OstrandHud.Round(areaTrack, 16);
        }
        if (rh.AreaFill != null)
        {
            // The fill's radius is the track's 16 less its border of 2, so the two curves run
            // parallel.
            OstrandHud.Round(rh.AreaFill, 14);
            // Keeps a sliver of the fill showing when the area is close to zero.
            rh.AreaFill.Style.MinWidth = 4;
        }
        if (scoreRow != null)
        {
            var s = scoreRow.Style;
            s.FlexGrow = 0;
            s.FlexShrink = 0;
            // Wide enough for the fixed caption and label widths set below: 50 + 118 = 168 of 178
            // in portrait, 62 + 154 = 216 of 228 in landscape. SpaceBetween turns the remainder
            // into the gap.
            s.Width = portrait ? 178 : 228;
            s.JustifyContent = Justify.SpaceBetween;
            s.AlignItems = Align.Center;
        }
        if (rh.AreaLabel != null)
        {
            var s = rh.AreaLabel.Style;
            s.Width = portrait ? 118 : 154;
            // Equal width and minimum, with no shrinking, hold the label steady while its digits
            // change; right alignment keeps the end of the number in place.
            s.MinWidth = portrait ? 118 : 154;
            s.FlexShrink = 0;
            s.TextAlign = TextAnchor.MiddleRight;
            s.FontSize = portrait ? 29 : 34;
        }
        if (scoreCaption != null)
        {
            var s = scoreCaption.Style;
            s.FontSize = portrait ? 15 : 17;
            s.FontStyle = FontStyle.Bold;
            s.Width = portrait ? 50 : 62;
            s.FlexShrink = 0;
        }
        if (scoreFlag != null)
        {
            scoreFlag.Style.Width = portrait ? 34 : 44;
            scoreFlag.Style.MarginRight = 12;
        }

        if (leaderboard != null)
        {
            float L = portrait ? 230f : 320f;
            // Measured from the right edge, leaving the margin B: at W = 1920 it starts at 1920 -
            // 320 - 30 = 1570. In portrait it begins at 82, just where the score bar ends.
            OstrandHud.Place(leaderboard, W - L - B, portrait ? 82 : 20, L, 185);
        }
        LayoutPlayRankRows(hud, portrait);

        if (garageShortcut != null)
        {
            garageShortcut.Style.Width = portrait ? 170 : 230;
            garageShortcut.Style.Height = 74;
        }
        if (rh.GarageShortcutCount is { } count && game.Progress is { } progress)
            count.Text = shortcutCount.For(OstrandRaceHud.EquippedOwned(progress));
        if (bikeStatus != null)
        {
            float bw = portrait ? 285f : 340f;
            // The top is 116 above the bottom edge and the height is 86, which leaves 30 below.
            OstrandHud.Place(bikeStatus, (W - bw) / 2f, H - 116, bw, 86);
        }
        if (hudVehicleIcon != null)
        {
            hudVehicleIcon.Style.Width = 72;
            hudVehicleIcon.Style.Height = 47;
        }
        if (rh.VehicleLabel != null) rh.VehicleLabel.Style.FontSize = portrait ? 20 : 24;

        if (boostButton != null)
        {
            float K = portrait ? 132f : 158f;
            OstrandHud.Place(boostButton, W - K - B, H - K - 33, K, K);
            // A radius of half the side turns the square into a circle.
            OstrandHud.Round(boostButton, K / 2f);
            hud.StyleMenuBorder(boostButton, BoostEdge);
            // Recharging overrides an active boost: the button then takes the navy background and
            // the dimmed opacity, whatever BoostActive says.
            bool active = game.BoostActive && game.State == OstrandState.Playing && !game.BoostRecharging;
            boostButton.Style.BackgroundImage = active ? hud.blueButton : hud.navyPanel;
            boostButton.Style.Opacity = game.BoostRecharging ? 0.55f : 1f;
            if (boostTitle is Label title)
            {
                string text = game.BoostRecharging ? "충전 중" : "부스터";
                // Assigned only on a change, so an ordinary pass leaves the label's text alone.
                if (title.Text != text) title.Text = text;
            }
            if (boostIcon != null) boostIcon.Style.Color = active ? Color.White : OstrandHud.Cyan;
        }

        // Moves the top edge only. LayoutStableRace sets the whole rectangle while a message is
        // still running, and its values then replace this one.
        if (hud.toast != null && game.State == OstrandState.Playing) hud.toast.Style.Top = portrait ? 480 : 284;
        // Turns gold at exactly 30 remaining and below; a round without a time limit stays white.
        if (rh.TimerLabel != null) rh.TimerLabel.Style.Color = game.HasTimeLimit && game.Remaining <= 30f ? OstrandHud.Gold : Color.White;
        if (energyTrack != null)
        {
            energyTrack.Style.Height = 14;
            energyTrack.Style.MarginTop = 9;
        }
    }

    /// <summary>
    /// Styles the first three children that carry the rank-row class and pairs them with the
    /// standings in order. The index i walks all children while n counts matching rows, so another
    /// kind of child between them does not shift a rider to the wrong row.
    /// </summary>
    void LayoutPlayRankRows(OstrandHud hud, bool portrait)
    {
        var rows = hud.raceHud.RankRows;
        if (rows == null) return;
        int n = 0;
        for (int i = 0; i < rows.ChildCount && n < 3; i++)
        {
            var row = rows[i];
            if (!row.HasClass("rank-row")) continue;
            var s = row.Style;
            s.Height = 52;
            s.MarginBottom = 6;
            OstrandHud.Visible(row.Q(className: "rank-dot"), false);
            // Null when there are fewer riders than rows. The row is still styled, and an icon
            // already in it keeps its previous tier and country.
            var rider = n < hud.raceHud.Standings.Rank.Count ? hud.raceHud.Standings.Rank[n] : null;
            if (row.Q(className: "rank-avatar") is not OstrandVehicleIcon icon)
            {
                icon = new OstrandVehicleIcon(rider?.VehicleTier ?? 0);
                icon.AddClass("rank-avatar");
                // Goes in as the second child, or as the first when the row is empty, since index
                // 1 would then be out of range.
                row.Insert(Math.Min(1, row.ChildCount), icon);
            }
            if (rider != null)
            {
                if (icon.Tier != rider.VehicleTier) icon.Tier = rider.VehicleTier;
                icon.Country = rider.CountryCode;
            }
            var a = icon.Style;
            a.Width = 42;
            a.Height = 36;
            a.FlexShrink = 0;
            a.MarginRight = 5;
            a.BackgroundColor = AvatarBack;
            OstrandHud.Round(icon, 20);
            // The flag is dropped in portrait, where the leaderboard is 230 wide instead of 320.
            OstrandHud.Visible(row.Q(className: "rank-flag"), !portrait);
            if (row.Q(className: "rank-name") is { } name)
            {
                var ns = name.Style;
                ns.FontSize = portrait ? 15 : 18;
                ns.Overflow = Overflow.Hidden;
                ns.TextOverflow = TextOverflow.Ellipsis;
                ns.WhiteSpace = WhiteSpace.NoWrap;
                // A zero minimum together with shrinking lets a long name become narrower than its
                // text and end in an ellipsis, while the value beside it refuses to shrink.
                ns.MinWidth = 0;
                ns.FlexShrink = 1;
            }
            if (row.Q(className: "rank-value") is { } value)
            {
                var vs = value.Style;
                vs.FontSize = portrait ? 17 : 20;
                vs.MinWidth = 60;
                vs.FlexShrink = 0;
                vs.TextAlign = TextAnchor.MiddleRight;
            }
            n++;
        }
    }

    /// <summary>The quick round's reward meter: made when missing, shown only while coin rewards are on, then filled and placed.</summary>
    public void LayoutRewardHud(OstrandHud hud, float W, bool portrait)
    {
        // Must come before the check for a missing meter, because a changed screen clears the
        // meter here and so triggers the rebuild. It also lets this method be called without
        // LayoutPlayHud.
        Resolve(hud);
        var game = hud.Game;
        if (race == null || game == null) return;
        // BuildRewardMeter needs a race element, which the return above has ensured. Afterwards
        // the panel, label and fill are all set, which the non-null marks below rely on.
        if (RewardMeter == null || RewardMeter.Panel == null || RewardPanel == null) BuildRewardMeter(hud, portrait);
        var panel = RewardPanel!;
        OstrandHud.Visible(panel, game.CoinRewardsEnabled);
        if (!game.CoinRewardsEnabled) return;
        // Outside a running round the meter reads 0 rather than the last round's coins.
        double coins = game.State == OstrandState.Playing ? game.CurrentRoundCoins : 0;
        // Formats the text only when the amount moves: after a rebuild NaN != 0 writes "+0" once,
        // and the next pass with 0 skips it.
        if (coins != rewardCoins)
        {
            rewardCoins = coins;
            RewardMeter!.Text = "경기 보상  +" + OstrandWorkshop.Money(coins) + " 코인";
        }
        // The fill spans the whole track whatever the amount, so the coins are told by the text
        // alone.
        RewardFill!.Style.Width = Length.Percent(100);
        float M = portrait ? 330f : 500f;
        OstrandHud.Place(panel, (W - M) / 2f, portrait ? 390 : 192, M, 46);
    }

    /// <summary>
    /// Builds the container, label, track and fill under the race element, without content or
    /// position; LayoutRewardHud supplies both straight afterwards.
    /// </summary>
    void BuildRewardMeter(OstrandHud hud, bool portrait)
    {
        // Takes out a previous panel first, so that a rebuild does not leave two meters on the
        // screen.
        RewardPanel?.RemoveFromHierarchy();
        var panel = RewardPanel = OstrandHud.E("reward-progress", race!, false);
        hud.Panel(panel);
        OstrandHud.Pad(panel, 9);
        RewardMeter = hud.L("", "reward-meter", panel);
        RewardMeter.Style.FontSize = portrait ? 12 : 14;
        RewardMeter.Style.WhiteSpace = WhiteSpace.NoWrap;
        var track = RewardTrack = OstrandHud.E("reward-track", panel, false);
        track.Style.Height = 5;
        track.Style.MarginTop = 5;
        track.Style.BackgroundColor = OstrandHud.Ink;
        OstrandHud.Round(track, 3);
        var fill = RewardFill = OstrandHud.E("reward-fill", track, false);
        fill.Style.Height = 5;
        fill.Style.BackgroundColor = OstrandHud.Gold;
        OstrandHud.Round(fill, 3);
        // Makes the comparison in LayoutRewardHud fail next time, which fills the new, empty
        // label.
        rewardCoins = double.NaN;
    }

    // ---- the second fixed look ---------------------------------------------------------------

    /// <summary>The second fixed look, with the minimap card, the item guide and the notice; run by the consistent pass while riding.</summary>
    public void LayoutStableRace(OstrandHud hud)
    {
        var root = hud.root;
        var game = hud.Game;
        if (root == null || game == null) return;
        Resolve(hud);
        float W = root.Layout.Width, H = root.Layout.Height;
        bool portrait = W < H;
        float E = portrait ? 22f : 30f;
        var rh = hud.raceHud;
        // Only portrait moves these elements. In landscape they keep the places they already had.
        if (portrait)
        {
            if (raceTop != null) OstrandHud.Place(raceTop, 0, 180, W, 108);
            if (raceScore != null) OstrandHud.Place(raceScore, 22, 0, W - 44, 82);
            if (rh.AreaLabel != null) rh.AreaLabel.Style.FontSize = 34;
            if (leaderboard != null) OstrandHud.Place(leaderboard, W - 280 - E, 365, 280, 185);
            if (raceTools != null) OstrandHud.Place(raceTools, W - 190 - E, 300, 190, 48);
            // Shares its row with the tools, which start at W - 212. The meter ends at W - 262,
            // leaving 50 between them; the floor of 200 takes over only when W is below 484.
            if (RewardPanel != null) OstrandHud.Place(RewardPanel, E, 300, MathF.Max(200, W - 284), 48);
            if (garageShortcut != null)
            {
                OstrandHud.Place(garageShortcut, W - 200 - E, 95, 200, 64);
                // Set in this branch only, so landscape does not change the shortcut's visibility
                // here.
                OstrandHud.Visible(garageShortcut, game.PowerupsEnabled);
            }
            if (mapToggle != null) OstrandHud.Place(mapToggle, E, 124, 90, 44);
        }
        if (minimapCard != null)
        {
            OstrandHud.Visible(minimapCard, rh.MapOpen);
            if (portrait) OstrandHud.Place(minimapCard, E, 430, 270, 230);
            else OstrandHud.Place(minimapCard, E, 230, 280, 230);
            OstrandHud.CandySurface(minimapCard, false);
            if (hud.raceHud.Minimap != null)
            {
                hud.raceHud.Minimap.Style.Width = 248;
                hud.raceHud.Minimap.Style.Height = 170;
            }
        }
        hud.itemGuide.LayoutItemGuide(hud);
        // Runs after the item guide's layout so that an open map has the last word: the card comes
        // forward and the guide is hidden.
        if (rh.MapOpen)
        {
            minimapCard?.BringToFront();
            hud.itemGuide.Hide();
        }
        // MessageUntil is compared with unscaled time, so slowing or stopping the game's time
        // scale does not prolong the notice.
        if (hud.toast != null && Time.UnscaledTime < game.MessageUntil)
        {
            // Half the root's width, centred. In portrait its top at 730 clears the minimap card,
            // which ends at 430 + 230 = 660.
            OstrandHud.Place(hud.toast, 0.25f * W, portrait ? 730 : 225, 0.5f * W, 52);
            hud.toast.BringToFront();
        }
        if (raceTools != null)
            for (int i = 0; i < raceTools.ChildCount; i++)
                if (raceTools[i] is Button b)
                {
                    b.Style.Width = 46;
                    b.Style.MinWidth = 46;
                    b.Style.MinHeight = 44;
                }
    }

    // ---- the large-text look -----------------------------------------------------------------

    /// <summary>Gives a button its text at 32 D and at least the given height (the control size when not positive).</summary>
    public static void ReadButton(OstrandHud hud, Button? button, float height)
    {
        if (button == null) return;
        hud.ReadText(button, 32f * hud.ReadingFactor, false);
        // A minimum, not a fixed height, so larger text can still stretch the button. A height of
        // 0 at a reading factor of 1.5 gives 88 * 1.5 = 132.
        button.Style.MinHeight = height > 0f ? height : ReadControl(hud);
        button.Style.FlexShrink = 0;
        OstrandHud.Pad(button, 10);
    }

    /// <summary>The large-text look, its lengths by the reading scale; only while riding.</summary>
    public void ReadableRace(OstrandHud hud, float W, float H, bool portrait)
    {
        var game = hud.Game;
        if (game == null || game.State != OstrandState.Playing) return;
        Resolve(hud);
        var rh = hud.raceHud;
        // D scales the lengths, C is the control size and T is the top of the upper strip, from
        // which the rows below are counted.
        float D = hud.ReadingFactor, C = 88f * D, T = portrait ? 250f : 18f;

        // The score bar grows with D until it meets a share of the screen. At W = 1920 it is 520
        // for D = 1, but 633.6 for D = 1.5, where 780 would be too wide.
        float G = portrait ? W - 48f : MathF.Min(520f * D, 0.33f * W);
        if (raceTop != null) OstrandHud.Place(raceTop, 0, T, W, 170f * D);
        if (raceScore != null) OstrandHud.Place(raceScore, (W - G) / 2f, 0, G, 110f * D);
        hud.ReadText(rh.AreaLabel, 44f * D, false);
        hud.ReadText(scoreCaption as TextElement, 28f * D, false);
        // The content starts at 70 D and is 90 D narrower than the bar, so 20 D stays free on the
        // right. With G = 520 and D = 1 it runs from 70 to 500.
        float g = G - 90f * D;
        if (scoreContent != null) OstrandHud.Place(scoreContent, 70f * D, 6, g, 98f * D);
        if (scoreRow != null) OstrandHud.Place(scoreRow, 0, 0, g, 70f * D);
        if (scoreCaption != null) OstrandHud.Place(scoreCaption, 0, 0, 0.53f * g, 42f * D);
        // Starts where the caption's 53 % ends and takes the other 47 %, so the two fill the row
        // without overlapping.
        if (rh.AreaLabel != null) OstrandHud.Place(rh.AreaLabel, 0.53f * g, 0, 0.47f * g, 65f * D);
        if (areaTrack != null) OstrandHud.Place(areaTrack, 0, 74f * D, g, 14f * D);
        if (rh.SafetyLabel != null)
        {
            OstrandHud.Place(rh.SafetyLabel, 0, 116f * D, G, 44.8f * D);
            hud.ReadText(rh.SafetyLabel, 28f * D, false);
        }

        // The tools' row starts 10 D below the upper strip, which is 170 D high. For D = 1 in
        // portrait that is 250 + 180 = 430.
        float R = T + 180f * D;
        if (raceTools != null)
        {
            OstrandHud.Place(raceTools, (W - 3.1f * C) / 2f, R, 3.1f * C, C);
            for (int i = 0; i < raceTools.ChildCount; i++)
                if (raceTools[i] is Button b)
                {
                    ReadButton(hud, b, C);
                    b.Style.Width = C;
                    b.Style.MinWidth = C;
                    // ReadButton sets only a minimum height, so width and height are fixed here to
                    // make the tool buttons square.
                    b.Style.Height = C;
                }
        }
        if (rh.TimerLabel != null)
        {
            hud.ReadText(rh.TimerLabel, 32f * D, false);
            rh.TimerLabel.Style.MinWidth = 1.5f * C;
            rh.TimerLabel.Style.Height = C;
            rh.TimerLabel.Style.TextAlign = TextAnchor.MiddleCenter;
        }
        if (RewardPanel != null)
        {
            float M = portrait ? W - 48f : MathF.Min(500f * D, 0.4f * W);
            // Sits 12 below the tools' row: for D = 1 in portrait, 430 + 88 + 12 = 530.
            OstrandHud.Place(RewardPanel, (W - M) / 2f, R + C + 12f, M, 60f * D);
            hud.ReadText(RewardMeter, 28f * D, false);
        }

        if (leaderboard != null)
        {
            float lw = portrait ? MathF.Min(0.45f * W, 370f * D) : MathF.Min(0.27f * W, 430f * D);
            // In portrait the top follows the reward meter. For D = 1 the meter ends at 530 + 60 =
            // 590 and the leaderboard starts at 618.
            OstrandHud.Place(leaderboard, W - lw - 24f, portrait ? 250f + 368f * D : 18f, lw, 260f * D);
        }
        var rows = rh.RankRows;
        if (rows != null)
            for (int i = 0; i < rows.ChildCount; i++)
            {
                var row = rows[i];
                // Every rank row is enlarged here, not just the first three that
                // LayoutPlayRankRows handles.
                if (!row.HasClass("rank-row")) continue;
                row.Style.Height = 72f * D;
                row.Style.MinHeight = 72f * D;
                for (int k = 0; k < row.ChildCount; k++)
                    if (row[k] is Label label)
                    {
                        hud.ReadText(label, 28f * D, false);
                        label.Style.MinHeight = 39.2f * D;
                        if (label.HasClass("rank-name"))
                        {
                            label.Style.MinWidth = 0;
                            label.Style.FlexShrink = 1;
                            label.Style.TextOverflow = TextOverflow.Ellipsis;
                        }
                    }
            }

        if (mapToggle is Button toggle)
        {
            OstrandHud.Place(toggle, 24, portrait ? 325f * D : 165f * D, 160f * D, C);
            // A height of 0 asks ReadButton for the control size as the minimum, matching the
            // height placed above.
            ReadButton(hud, toggle, 0);
        }
        if (garageShortcut is Button shortcut)
        {
            OstrandHud.Place(shortcut, 24, portrait ? 110f : 90f * D, 280f * D, C);
            ReadButton(hud, shortcut, 0);
            // One list is reused between passes instead of allocating a new one; it is cleared
            // first so that no earlier results are mixed in.
            scratch.Clear();
            shortcut.Query(scratch);
            foreach (var e in scratch)
                if (e is Label label) hud.ReadText(label, 28f * D, false);
            // Emptied again so that the list does not hold on to elements of a screen that may
            // since have been replaced.
            scratch.Clear();
        }
        // Keeps the card below the map toggle: in landscape the toggle ends at 165 D + C and the
        // card starts 10 D lower; in portrait it ends at 413 D and the card starts at 440 D.
        if (minimapCard != null) OstrandHud.Place(minimapCard, 24, portrait ? 440f * D : 175f * D + C, 380f * D, 290f * D);
        if (hud.raceHud.Minimap != null)
        {
            hud.raceHud.Minimap.Style.Width = 350f * D;
            hud.raceHud.Minimap.Style.Height = 220f * D;
        }
        // The bottom edge stays 150 D - 118 D = 32 D above the root's.
        if (bikeStatus != null) OstrandHud.Place(bikeStatus, (W - 380f * D) / 2f, H - 150f * D, 380f * D, 118f * D);
        if (bikeStatusTop != null) bikeStatusTop.Style.Height = 70f * D;
        if (rh.VehicleLabel != null)
        {
            hud.ReadText(rh.VehicleLabel, 28f * D, false);
            rh.VehicleLabel.Style.Height = 42f * D;
        }

        // The joystick and boost button share this size and top, mirrored at 24 from either side
        // and 30 above the bottom. The floor of 200 holds until D is about 1.47; at D = 2 the size
        // is 1.55 * 176 = 272.8.
        float J = MathF.Max(200f, 1.55f * C), Y = H - J - 30f;
        if (rh.Joystick != null) OstrandHud.Place(rh.Joystick, 24, Y, J, J);
        if (boostButton != null) OstrandHud.Place(boostButton, W - J - 24f, Y, J, J);
        hud.ReadText(boostTitle as TextElement, 32f * D, false);
        hud.ReadText(boostKey as TextElement, 28f * D, false);
    }
}
