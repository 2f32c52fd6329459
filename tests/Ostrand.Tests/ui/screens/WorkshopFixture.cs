using System.Numerics;
using System.Text.Json;
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.screens;

/// <summary>
/// The workshop opened over the garage on the headless host, with a board written as a row of
/// tiers ("3 3 5 . . ."), driven through the element tree by pointer events in panel units.
/// </summary>
public abstract class WorkshopFixture : HudTest
{
    protected OstrandGame game = null!;
    protected OstrandHud hud = null!;
    protected UiPanel panel = null!;
    protected GarageProgress P => game.Progress!;

    /// <summary>Boots, gives the player the board and the counts (board vehicles plus <paramref name="stored"/>), saves, opens the workshop.</summary>
    protected void Open(string board, double coins = 0, Action<GarageProgress>? change = null, bool boardView = true, params (int Tier, int Count)[] stored)
    {
        Screen.SetSize(1280, 720);
        (game, hud) = Boot();
        panel = hud.document!.Panel!;
        var p = P;
        p.profileCreated = true;
        var slots = board.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => s == "." ? -1 : int.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(OstrandWorkshop.Slots, slots.Length);
        Array.Fill(p.counts, 0);
        foreach (var t in slots) if (t >= 0) p.counts[t]++;
        foreach (var (tier, count) in stored) p.counts[tier] += count;
        p.workshopSlots = slots;
        p.workshopVersion = 1;
        p.equipped = Array.FindIndex(p.counts, c => c > 0);
        p.coins = coins;
        change?.Invoke(p);
        p.Save();
        game.OpenGarage();
        hud.Refresh();
        Assert.True(hud.OpenFusion());
        if (boardView) hud.OpenForgeInventory();
        Settle();
    }

    /// <summary>Runs frames until the panel has laid the workshop out.</summary>
    protected void Settle(int frames = 3)
    {
        for (int i = 0; i < frames; i++)
        {
            Frames(1);
            panel.Update();
        }
    }

    protected Vector2 Centre(UiElement e)
    {
        var b = e.WorldBound;
        Assert.True(b.Width > 1 && b.Height > 1, e + " has no box");
        return new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
    }

    protected Vector2 CellCentre(int slot) => Centre(hud.workCells[slot]);

    protected void Press(int slot, int pointer = 0) => panel.PointerDownAt(pointer, CellCentre(slot));

    /// <summary>Moves the pointer in steps from where it is to the point, as a drag delivers moves.</summary>
    protected void DragTo(Vector2 from, Vector2 to, int pointer = 0)
    {
        for (int i = 1; i <= 6; i++) panel.PointerMoveAt(pointer, Vector2.Lerp(from, to, i / 6f));
    }

    protected void Drag(int from, int to)
    {
        Press(from);
        DragTo(CellCentre(from), CellCentre(to));
        panel.PointerUpAt(0, CellCentre(to));
        Settle();
    }

    protected void Tap(int slot)
    {
        Press(slot);
        panel.PointerUpAt(0, CellCentre(slot));
        Settle();
    }

    protected void Click(Button? button)
    {
        Assert.NotNull(button);
        var at = Centre(button);
        panel.PointerDownAt(0, at);
        panel.PointerUpAt(0, at);
        Settle();
    }

    protected string Status => hud.workshop.workStatus!.Text;

    protected string Board => string.Join(' ', P.workshopSlots!.Select(t => t < 0 ? "." : t.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>The record as the preferences file holds it now.</summary>
    protected static GarageProgress Saved()
    {
        var text = File.ReadAllText(Preferences.FilePath);
        using var doc = JsonDocument.Parse(text);
        return GarageProgress.FromSaveJson(doc.RootElement.GetProperty(GarageProgress.SaveKey).GetString()!)!;
    }

    protected static string SavedFileText() => File.ReadAllText(Preferences.FilePath);

    /// <summary>Makes every save fail: the store refuses writes and the portable file's folder is a plain file.</summary>
    protected static void BreakStorage()
    {
        Preferences.FailWrites = true;
        var folder = Path.Combine(Application.DataPath, GarageProgress.SaveFolder);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(Application.DataPath);
        File.WriteAllText(folder, "not a folder");
    }
}
