/*
 * Builds and drives the merge view of the workshop, which shares its space with the board view:
 * SetForgeInventory shows one and hides the other. BuildFusion calls BuildForgePreview once per
 * tree; after that RefreshWorkshop, on its 250 ms schedule and after each input, calls
 * RefreshForgePreview while the board view is closed. That refresh must follow
 * RefreshWorkshopActions, because it copies the result's tier and texts from the info panel's
 * elements. It also starts a pending turn through PlaySportTurn, whose own 50 ms schedule runs
 * until StopSportTurn ends it and restores the still picture.
 */
using System.Globalization;
using Ostrand.Engine;
using Ostrand.Engine.UI;

using static Ostrand.OstrandHud;

namespace Ostrand;

/// <summary>
/// The merge preview: the next merge of the selected tier as two donor cards, a plus and the
/// result on its lit floor, the row of ready merges with its pages, the footer with its links
/// and action, and the showcase turn of a vehicle just made.
/// </summary>
public sealed partial class OstrandWorkshopScreen
{
    public const float SportTurnSeconds = 1.25f;

    internal int recipePage;
    /// <summary>
    /// Asks the next refresh that can play the turn to start it. SelectWorkshopTier clears it
    /// through StopSportTurn, so it has to be set after a selection, not before.
    /// </summary>
    internal bool sportTurnPending;
    internal ScheduledItem? sportTurnAnimation;
    /// <summary>
    /// Tier whose still picture StopSportTurn restores; -1 until the first turn, and kept after a
    /// turn ends.
    /// </summary>
    int sportTurnTier = -1;
    /// <summary>
    /// Shared by both footer labels, so each text must reach SetText before the next Clear.
    /// </summary>
    readonly System.Text.StringBuilder previewText = new(48);

    /// <summary>
    /// Needs workHeader to exist. Texts left empty and icons made with tier 0 are placeholders that
    /// RefreshForgePreview fills.
    /// </summary>
    internal void BuildForgePreview(OstrandWorkshopScreen w, UiElement forge)
    {
        // Sits in the header, outside forgePreview, which is why SetForgeInventory has to toggle
        // it separately.
        w.previewRule = kit.FL(OstrandWorkshopTexts.PreviewRule, w.workHeader!, 14, CandyMuted);
        var preview = w.forgePreview = E("", forge, false);
        preview.Name = "forge-preview";

        var materials = w.materialPanel = E("", preview, false);
        materials.Name = "forge-preview-materials";
        materials.Style.BackgroundColor = Color.White;
        Border(materials, 1, OstrandArt.C("C8DAE9"));
        w.materialHeading = kit.FL(OstrandWorkshopTexts.MaterialsToUse, materials, 15, CandyMuted);
        w.materialTier = kit.FL("", materials, 26);
        w.materialTier.AddClass("forge-preview-title");
        w.materialPlus = kit.FL("+", materials, 28, OstrandArt.C("1276A5"));
        for (int i = 0; i < 2; i++)
        {
            var card = E("", materials, false);
            card.Style.BackgroundColor = OstrandArt.C("EAF2F9");
            var rider = new OstrandVehicleIcon(0) { Name = "forge-donor-" + i.ToString(CultureInfo.InvariantCulture) };
            card.Add(rider);
            donorCards[i] = card;
            donorRiders[i] = rider;
            donorCaptions[i] = kit.FL("", card, 13, OstrandArt.C("36546D"));
        }

        var result = w.resultPanel = E("", preview, false);
        result.Name = "forge-preview-result";
        result.Style.Overflow = Overflow.Hidden;
        result.Style.BackgroundImage = kit.Ramp("Forge result", OstrandArt.C("225D89"), OstrandArt.C("163C64"));
        w.resultHalo = E("", result, false);
        w.resultHalo.Style.BackgroundColor = new Color(0.3f, 0.66f, 0.86f, 0.1f);
        Border(w.resultHalo, 1, new Color(0.6f, 0.84f, 1f, 0.13f));
        w.resultFloor = E("", result, false);
        w.resultFloor.Name = "forge-result-floor";
        w.resultFloor.Style.BackgroundColor = new Color(0.25f, 0.6f, 0.78f, 0.22f);
        Border(w.resultFloor, 1, new Color(0.62f, 0.87f, 0.96f, 0.45f));
        w.resultRider = new OstrandVehicleIcon(0, forgeResult: true) { Name = "forge-result-rider" };
        result.Add(w.resultRider);
        w.resultHeading = kit.FL(OstrandWorkshopTexts.ResultExpected, result, 16, OstrandArt.C("BBE8F7"));
        w.resultHeading.Name = "forge-result-heading";
        w.resultTier = kit.FL("", result, 36, Color.White);
        w.resultTier.Name = "forge-result-tier";
        w.resultTier.AddClass("forge-preview-title");
        w.resultStyle = kit.FL("", result, 18, OstrandArt.C("DDF4FF"));

        var bar = w.recipeBar = E("", preview, false);
        w.recipeHeading = kit.FL(OstrandWorkshopTexts.RecipesHeading, bar, 14, CandyMuted);
        w.recipeEmpty = kit.FL("", bar, 14, CandyMuted);
        // Refreshes at once, since the scheduled refresh may be up to 250 ms away.
        w.previousRecipes = kit.B("‹", "forge-page", bar, () => { recipePage--; RefreshWorkshop(); });
        w.previousRecipes.Name = "forge-recipes-prev";
        w.nextRecipes = kit.B("›", "forge-page", bar, () => { recipePage++; RefreshWorkshop(); });
        w.nextRecipes.Name = "forge-recipes-next";
        // Chips are created only where recipeButtons holds null. Without this reset a rebuilt tree
        // would keep chips that belong to the previous recipe bar.
        Array.Clear(recipeButtons);
        previewRecipes.Clear();

        var footer = w.previewFooter = E("", preview, false);
        footer.Style.BackgroundColor = Color.White;
        w.inventoryLink = kit.B(OstrandWorkshopTexts.InventoryLink, "forge-link", footer, OpenForgeInventory);
        w.inventoryLink.Name = "forge-preview-inventory";
        w.warehouseLink = kit.B(OstrandWorkshopTexts.Warehouse, "forge-link", footer, OpenWarehouse);
        w.warehouseLink.Name = "forge-preview-warehouse";
        w.previewAction = WorkshopButton("forge-preview-action", OstrandWorkshopTexts.PreviewMerge, footer, "forge-preview-action");
        // Runs once the board, info and inventory panels exist, so their visibility, the title and
        // the back button all start out matching the merge view.
        SetForgeInventory(false);
    }

    /// <summary>Opens the board view, when workshop input is available.</summary>
    public void OpenForgeInventory()
    {
        if (!WorkshopInputAvailable) return;
        SetForgeInventory(true);
        RefreshWorkshop();
    }

    /// <summary>Rewrites the preview from the progress and the offer just drawn.</summary>
    public void RefreshForgePreview(GarageProgress p)
    {
        var w = this;
        int t = workTier;
        var a = displayedWorkshopAction;
        bool merged = workAcquiredTier >= 0;
        // m is the donor tier. With tier 5 selected it is 5; once that merge yields tier 6, m is 6
        // - 1 = 5, so the same donors stay on show. ShowUnlocked steps back from the selected tier
        // in the same way. m indexes Names, so neither case may start from tier 0.
        int m = merged ? workAcquiredTier - 1 : a == WorkshopAction.ShowUnlocked ? t - 1 : t;
        // The top tier has nothing to merge into, so the plus and the second card are hidden.
        bool top = !merged && a != WorkshopAction.ShowUnlocked && t == GarageProgress.TopTier;
        int n = p.OnBoard(m);

        SetText(w.materialHeading, merged ? OstrandWorkshopTexts.MaterialsUsed : top ? OstrandWorkshopTexts.MaterialSelected : OstrandWorkshopTexts.MaterialsToUse);
        SetText(w.materialTier, GarageProgress.Names[m]);
        Visible(w.materialPlus, !top);
        Visible(donorCards[1], !top);
        for (int i = 0; i < 2; i++)
        {
            ShowIcon((OstrandVehicleIcon)donorRiders[i]!, m);
            // A finished merge shows both donors as present whatever the board now holds.
            // Otherwise card i needs more than i vehicles on the board: with n = 1 the first is
            // solid and the second is faded and marked as needed.
            bool present = merged || i < n;
            donorRiders[i]!.Style.Opacity = present ? 1f : 0.22f;
            SetText((TextElement)donorCaptions[i]!, present ? GarageProgress.Styles[GarageProgress.LevelOf(m) - 1]
                : top ? OstrandWorkshopTexts.NotOwned : OstrandWorkshopTexts.OneNeeded);
        }
        SetText(w.resultHeading, merged ? OstrandWorkshopTexts.ResultDone : top ? OstrandWorkshopTexts.ResultTop : OstrandWorkshopTexts.ResultExpected);
        var rider = w.resultRider!;
        int resultTier = w.workPreview!.Tier;
        // Tier is assigned only when it changes or no picture exists, so a refresh during a turn
        // doesn't reassign it.
        if (rider.Tier != resultTier || rider.Sprite == null) ShowIcon(rider, resultTier);
        else rider.Country = PlayerCountry;

        // The order of the tests matters: frames are prepared while a merge is merely on offer,
        // and the turn starts only if it is pending. If preparation returns false, the flag stays
        // set and the next refresh tries again.
        if (!warehouse.Displayed && (a == WorkshopAction.Merge || sportTurnPending)
            && VehicleArtwork.PrepareShowcaseTurn(resultTier) && sportTurnPending)
            PlaySportTurn(resultTier);

        SetText(w.resultTier, w.workName!.Text);
        SetText(w.resultStyle, w.workResultStyle!.Text);

        var sb = previewText.Clear().Append(OstrandWorkshopTexts.InventoryLink).Append(' ').Append(p.InventoryUsed).Append('/').Append("12").Append('칸');
        SetText(w.inventoryLink, sb);
        // A total of 1234 ends the label with "1,234대", whatever the system culture.
        sb = previewText.Clear().Append(OstrandWorkshopTexts.Warehouse).Append(' ')
            .Append(CultureInfo.InvariantCulture, $"{p.WarehouseTotal:N0}").Append('대');
        SetText(w.warehouseLink, sb);

        var action = w.previewAction!;
        SetText(action, merged ? OstrandWorkshopTexts.ResultDone
            : a == WorkshopAction.Merge ? OstrandWorkshopTexts.PreviewMerge
            : a is WorkshopAction.Buy or WorkshopAction.EarnCoins ? OstrandWorkshopTexts.PreviewPrepare
            : w.workRecipe!.Text);
        SetWorkEnabled(action, !merged && a != WorkshopAction.AtLimit);

        // Goes backwards because RemoveAt shifts later entries. The chip is hidden but stays in
        // recipeButtons for reuse when the pair returns.
        for (int i = previewRecipes.Count - 1; i >= 0; i--)
            if (!HasReadyPair(p, previewRecipes[i]))
            {
                Visible(recipeButtons[previewRecipes[i]], false);
                previewRecipes.RemoveAt(i);
            }
        var slots = p.workshopSlots;
        if (slots != null)
            foreach (var tier in slots)
            {
                // Negative slots hold no vehicle, and Contains keeps a tier found in several slots
                // from being listed twice.
                if (tier < 0 || previewRecipes.Contains(tier) || !HasReadyPair(p, tier)) continue;
                // Keeps the list in descending order: tier 5 going into [7, 4] stops at index 1
                // and gives [7, 5, 4].
                int at = 0;
                while (at < previewRecipes.Count && previewRecipes[at] > tier) at++;
                previewRecipes.Insert(at, tier);
                if (recipeButtons[tier] == null)
                {
                    int chosen = tier;
                    var chip = kit.B(GarageProgress.Names[tier], "forge-recipe-choice", w.recipeBar!, () => ChoosePreviewRecipe(chosen));
                    chip.Name = "forge-recipe-" + tier.ToString(CultureInfo.InvariantCulture);
                    recipeButtons[tier] = chip;
                }
            }
        SetText(w.recipeEmpty, merged ? OstrandWorkshopTexts.RecipesAfterMerge : OstrandWorkshopTexts.RecipesNone);
        // Replaces the status RefreshWorkshop has already written, but only when no ready pair is
        // left and no timed notice is still running.
        if (merged && previewRecipes.Count == 0 && !(workMessage != null && Now < workMessageUntil))
            SetText(w.workStatus, OstrandWorkshopTexts.ObtainedToBoard);
    }

    /// <summary>A recipe chip: selects its tier while its pair is still ready.</summary>
    public void ChoosePreviewRecipe(int tier)
    {
        var p = WorkProgress;
        // The pair is checked again because a chip can outlive it until the next refresh.
        if (p == null || !WorkshopInputAvailable || forgeInventoryOpen || !HasReadyPair(p, tier)) return;
        SelectWorkshopTier(tier, -1, false);
        RefreshWorkshop();
    }

    /// <summary>Turns the new vehicle through its frames and back in 1.25 s.</summary>
    public void PlaySportTurn(int tier)
    {
        // Cleared first, or every later refresh would start the turn again.
        sportTurnPending = false;
        var rider = resultRider;
        if (rider == null) return;
        sportTurnAnimation?.Pause();
        float started = Now;
        sportTurnTier = tier;
        sportTurnAnimation = rider.Schedule.Execute(() =>
        {
            float f = (Now - started) / SportTurnSeconds;
            // Besides running out of time, the turn ends when its view is covered or left, or when
            // workAcquiredTier no longer matches. That field must therefore already equal tier at
            // the first tick.
            if (f >= 1 || !Displayed || forgeInventoryOpen || warehouse.Displayed || workAcquiredTier != tier)
            {
                StopSportTurn();
                return;
            }
            // Half a sine wave goes out to step 8 and back: f = 0 gives 0, 0.25 gives 6 (5.66
            // rounded), 0.5 gives 8, and values near 1 return to 0.
            int step = (int)Math.Round(MathF.Sin(MathF.PI * f) * 8);
            rider.Sprite = VehicleArtwork.ShowcaseFrame(tier, step);
        }).Every(50);
    }

    /// <summary>Stops a running turn and puts the still picture back.</summary>
    public void StopSportTurn()
    {
        // Also cancels a turn that is waiting but not yet started; in that case the picture is
        // left alone by the return below.
        sportTurnPending = false;
        if (sportTurnAnimation == null) return;
        sportTurnAnimation.Pause();
        sportTurnAnimation = null;
        var rider = resultRider;
        if (rider != null) rider.Sprite = VehicleArtwork.Get(sportTurnTier >= 0 ? sportTurnTier : rider.Tier);
    }
}
