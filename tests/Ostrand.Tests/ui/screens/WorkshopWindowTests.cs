/*
 * Drives the workshop in a real window, saves a screenshot of each state and checks that nothing
 * sticks out of the window. The one test fills a board, visits the preview, the board and the
 * warehouse, then repeats them with the class picker at four window sizes set through xdotool.
 * AssertInside walks a layer's elements and compares their boxes, cut by Clipped to the parents
 * that hide overflow, with the root's box. Settle advances the clock and draws frames, and has to
 * run between a change and its check.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;
using SkiaSharp;

namespace Ostrand.Tests.ui.screens;

/// <summary>The workshop in a real window: the merge preview, the filled board and the warehouse, each kept as a screenshot, every element inside the window.</summary>
public sealed class WorkshopWindowTests : HudTest
{
    OstrandGame game = null!;
    OstrandHud hud = null!;

    /// <summary>
    /// The clock is moved by hand, a thirtieth of a second a frame, so the default six frames are
    /// 0.2 s however long drawing takes.
    /// </summary>
    void Settle(int frames = 6)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(1.0 / 30);
            TestWindow.Frame();
        }
    }

    string Shot(string name)
    {
        var path = Path.Combine(DataRoot, "workshop-" + name + ".png");
        TestWindow.Frame(path);
        TestWindow.KeepShot(path);
        // Decode returns null for a file it cannot read as an image. Only that is tested; the
        // picture's content is not compared with anything.
        using var bitmap = SKBitmap.Decode(path);
        Assert.NotNull(bitmap);
        return path;
    }

    /// <summary>Every displayed element under the layer lies inside the root, give or take a unit of rounding.</summary>
    void AssertInside(UiElement layer)
    {
        var r = hud.Root!.WorldBound;
        var stack = new Stack<UiElement>();
        stack.Push(layer);
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            // Skipping before the children are pushed leaves out the whole hidden subtree.
            if (e.ResolvedStyle.Display == DisplayStyle.None) continue;
            var b = Clipped(e);
            // Boxes without area, such as those clipped away entirely, pass. Content under a
            // scroll view may lie beyond the window and is left out too. The children of a skipped
            // element are still visited.
            if (b.Width > 0 && b.Height > 0 && e.Name != "candy-chrome" && !IsUnderScroll(e))
                Assert.True(b.X >= r.X - 1 && b.Y >= r.Y - 1 && b.X + b.Width <= r.X + r.Width + 1 && b.Y + b.Height <= r.Y + r.Height + 1,
                    $"{e} at {b} is outside {r}");
            for (int i = 0; i < e.ChildCount; i++) stack.Push(e[i]);
        }
    }

    /// <summary>The element's box as drawn: cut to every parent that hides its overflow.</summary>
    internal static Rect Clipped(UiElement e)
    {
        var b = e.WorldBound;
        // The walk goes up to the top, since a parent further out may cut more. A box from 90 to
        // 130 in a parent from 0 to 100 becomes 10 wide, and one with no overlap gets size 0
        // instead of a negative one.
        for (var a = e.Parent; a != null; a = a.Parent)
        {
            if (a.ResolvedStyle.Overflow != Overflow.Hidden) continue;
            var c = a.WorldBound;
            float x0 = MathF.Max(b.X, c.X), y0 = MathF.Max(b.Y, c.Y);
            float x1 = MathF.Min(b.X + b.Width, c.X + c.Width), y1 = MathF.Min(b.Y + b.Height, c.Y + c.Height);
            b = new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        return b;
    }

    void ResizeWindow(int w, int h)
    {
        // The search prints one window id per line, and the first is used.
        var id = TestWindow.Xdotool("search", "--name", TestWindow.Title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        TestWindow.Xdotool("windowsize", id, w.ToString(System.Globalization.CultureInfo.InvariantCulture), h.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The resize reaches the program some time after the command returns, so frames run until
        // Screen reports the new size, 100 at most.
        for (int i = 0; i < 100 && (Screen.Width, Screen.Height) != (w, h); i++) Settle(1);
        Assert.Equal((w, h), (Screen.Width, Screen.Height));
    }

    /// <summary>
    /// Starts at the parent, so a scroll view that is not inside another is itself still checked.
    /// </summary>
    static bool IsUnderScroll(UiElement e)
    {
        for (var a = e.Parent; a != null; a = a.Parent)
            if (a is ScrollView) return true;
        return false;
    }

    [Fact]
    public void The_workshop_shows_its_preview_a_filled_board_and_the_warehouse()
    {
        TestWindow.Open();
        TestBoot.Client();
        game = Scene.FindFirst<OstrandGame>()!;
        Settle(8);
        hud = game.Hud!;
        var p = game.Progress!;
        Array.Fill(p.counts, 0);
        p.workshopSlots = new[] { 12, 12, 7, 30, 30, 45, 3, 3, 61, 88, 17, 94 };
        // Counts include the vehicles on the board. The ones added below have no slot and are
        // therefore stored: 3 + 1 + 2 make the six in the warehouse title.
        foreach (var t in p.workshopSlots) p.counts[t]++;
        p.counts[5] = 3;
        p.counts[22] = 1;
        p.counts[70] = 2;
        p.equipped = 94;
        p.coins = 123_456;
        p.Save();
        game.OpenGarage();
        hud.Refresh();
        Assert.True(hud.OpenFusion());
        Settle();
        // Pairs of 12, 30 and 3 are ready, and the highest is selected, not the equipped 94.
        Assert.Equal(30, hud.workTier);
        Shot("preview");
        AssertInside(hud.workshop.Element!);

        hud.OpenForgeInventory();
        hud.SelectWorkshopTier(12, 0, true);
        hud.RefreshWorkshop();
        Settle();
        Shot("board");
        AssertInside(hud.workshop.Element!);
        foreach (var icon in hud.workshop.workIcons) Assert.NotNull(((OstrandVehicleIcon)icon).Sprite);

        hud.OpenWarehouse();
        Settle();
        Shot("warehouse");
        AssertInside(hud.warehouse.Element!);
        Assert.Equal("창고  ·  6대", hud.warehouse.warehouseTitle!.Text);

        try
        {
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (720, 1280), (800, 600) })
            {
                ResizeWindow(w, h);
                // The first pass arrives with the warehouse open from the steps above. Later
                // passes find the board view that the end of the loop restores.
                hud.CloseWarehouse();
                Settle(8);
                AssertInside(hud.workshop.Element!);
                Shot($"board-{w}x{h}");

                // The shelf's class button opens the picker over the workshop, on the workshop's class.
                hud.OpenFitPicker(true);
                Settle(4);
                Assert.Equal("차종·배기량 선택", hud.fitPickerSheet!.Q<Label>(className: "fit-picker-title")!.Text);
                Assert.True(hud.fitPickerChoices!.Q<Button>("fit-class-" + GarageProgress.ClassOf(hud.workTier))!.HasClass("selected"));
                AssertInside(hud.classPicker.Element!);
                Shot($"picker-{w}x{h}");
                hud.CloseFitPicker();

                hud.SetForgeInventory(false);
                hud.RefreshWorkshop();
                Settle(6);
                AssertInside(hud.workshop.Element!);
                Shot($"preview-{w}x{h}");
                hud.OpenWarehouse();
                Settle(6);
                AssertInside(hud.warehouse.Element!);
                Shot($"warehouse-{w}x{h}");
                hud.CloseWarehouse();
                hud.OpenForgeInventory();
                Settle(4);
            }
        }
        finally
        {
            // The window is the process's one window: the next test expects it at its usual size.
            ResizeWindow(1280, 720);
        }
    }
}
