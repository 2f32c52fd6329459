/*
 * Boots the game once per case, brings up one of eight screens in landscape or portrait, and
 * measures the text contrast of its buttons. Screens feeds the theory, which calls Stock to fill
 * the player's progress and then opens the screen, by way of the garage and the workshop where
 * needed. Check drives the panel's pointer over the buttons and runs a frame per state, so the
 * colours it compares are resolved ones and not inline styles. A ratio that is too low becomes a
 * line of text, and the theory fails at the end with the whole list.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.framework;

/// <summary>
/// The contrast rule on the built screens: every text of every shown button reads at 4.5:1 or
/// better against the face it is drawn on, at rest, under the pointer and pressed, whatever the
/// builders, the passes and the sheets wrote.
/// </summary>
public sealed class ButtonContrastTests : HudTest
{
    static double Contrast(Color a, Color b)
    {
        // Turns one sRGB channel from 0 to 1 into linear light, as the WCAG relative luminance
        // needs. The weights below sum to 1, so white has luminance 1 and black 0.
        static double Channel(float c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        double la = Luminance(a), lb = Luminance(b);
        // The lighter colour goes on top, so the order of the arguments does not matter. Equal
        // colours give 1, black on white gives 1.05 / 0.05 = 21.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The face under the element: the first solid background from it up, the light sheet where none is.</summary>
    static Color Face(UiElement e)
    {
        for (var a = e; a != null; a = a.Parent)
        {
            var c = a.ResolvedStyle.BackgroundColor;
            // A background under 0.99 alpha is passed over, not blended, and the walk goes on to
            // the parent.
            if (c.A >= 0.99f) return c;
        }
        return Color.White;
    }

    static bool Shown(UiElement e)
    {
        // A hidden ancestor hides the element as well, so the chain is walked up to the root.
        for (var a = e; a != null; a = a.Parent)
            if (a.ResolvedStyle.Display == DisplayStyle.None || a.ResolvedStyle.Visibility == Visibility.Hidden) return false;
        return e.WorldBound.Width > 1 && e.WorldBound.Height > 1;
    }

    /// <summary>The button's own text and the labels inside it, as (what, text colour, face).</summary>
    static IEnumerable<(string What, Color Text, Color Face)> Texts(Button button)
    {
        if (button.Text.Length > 0) yield return (button.Text, button.ResolvedStyle.Color, Face(button));
        // The button is left out if the query returns it, since its own text was already yielded
        // above.
        foreach (var label in button.Query<Label>().ToList())
            if ((UiElement)label != button && label.Text.Length > 0 && Shown(label))
                yield return (label.Text, label.ResolvedStyle.Color, Face(label));
    }

    void Check(OstrandHud hud, string screen, List<string> faults)
    {
        var panel = hud.document!.Panel!;
        var buttons = hud.root!.Query<Button>().ToList().Where(b => Shown(b) && b.EnabledInHierarchy).ToList();
        // Without this, a screen that showed no buttons would pass with nothing checked.
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            var b = button.WorldBound;
            var at = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
            var picked = panel.Pick(at);
            // The pick may land on a child of the button, which still counts. A button covered at
            // its centre by something else is measured at rest only.
            bool reachable = picked != null && (picked == button || picked.IsUnder(button));
            foreach (var state in new[] { "at rest", "under the pointer", "pressed" })
            {
                if (state != "at rest" && !reachable) continue;
                if (state == "under the pointer") panel.PointerMoveAt(0, at);
                if (state == "pressed") panel.PointerDownAt(0, at);
                // The frame lets the new pointer state reach the resolved styles. Texts is lazy,
                // so it reads them after this.
                Frames(1);
                foreach (var (what, text, face) in Texts(button))
                {
                    double ratio = Contrast(text, face);
                    if (ratio < 4.5) faults.Add($"{screen}: {button.Name} \"{what}\" {state}: {text} on {face} reads at {ratio:F2}");
                }
                if (state == "pressed") panel.CancelPointer(0);
            }
            // The pointer leaves for an empty corner.
            panel.PointerMoveAt(0, new Vector2(-10, -10));
        }
    }

    void Stock(OstrandGame game)
    {
        var p = game.Progress!;
        Array.Fill(p.counts, 0);
        p.workshopSlots = new[] { 12, 12, 7, 30, 30, 45, 3, 3, 61, 88, 17, 94 };
        // Every slot adds one to its entry, so the counts agree with the slots: 12 fills two slots
        // and ends with a count of 2.
        foreach (var t in p.workshopSlots) p.counts[t]++;
        p.counts[22] = 1;
        p.counts[70] = 2;
        p.equipped = 94;
        p.coins = 5000;
        p.Save();
    }

    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        // Two sizes times eight screens give 16 cases.
        foreach (var (w, h) in new[] { (1280, 720), (720, 1280) })
            foreach (var screen in new[] { "home", "garage", "garage class picker", "workshop", "workshop board", "warehouse", "workshop class picker", "settings" })
                data.Add(screen, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_shown_button_reads_at_four_and_a_half_to_one_in_every_state(string screen, int w, int h)
    {
        Screen.SetSize(w, h);
        var (game, hud) = Boot();
        Stock(game);
        // The workshop screens are opened from the garage too, so only home and settings skip this
        // step.
        if (screen != "home" && screen != "settings")
        {
            hud.OpenGarage();
            Frames(4);
        }
        switch (screen)
        {
            case "garage class picker": hud.OpenFitPicker(false); break;
            case "settings": hud.OpenSettings(); break;
            case "workshop" or "workshop board" or "warehouse" or "workshop class picker":
                Assert.True(hud.OpenFusion());
                Frames(2);
                if (screen == "workshop board") hud.OpenForgeInventory();
                if (screen == "warehouse") hud.OpenWarehouse();
                if (screen == "workshop class picker") hud.OpenFitPicker(true);
                break;
        }
        for (int i = 0; i < 2; i++)
        {
            hud.Refresh();
            Frames(2);
        }
        var faults = new List<string>();
        Check(hud, screen + $" {w}x{h}", faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
