using System.Globalization;
using Ostrand.Engine;

namespace Ostrand.Bench;

/// <summary>
/// The interface's whole chain of styling and layout passes on the headless host, screen by
/// screen: after the window turns between landscape and portrait (the safe area, the panel's
/// layout at the new size, every pass, and the layout they leave), and on a refresh where nothing
/// changed, with what the engine is left to restyle or lay out. Idle frames between refresh ticks
/// are counted in layouts: none is the target.
/// </summary>
public sealed class UiPassesBench : IBenchmarkSuite
{
    public string Name => "ui";

    static readonly string[] Screens = { "home", "garage", "results", "settings", "race menu", "workshop" };

    static void Open(OstrandGame game, OstrandHud hud, string screen)
    {
        game.State = OstrandState.Ready;
        hud.Refresh();
        switch (screen)
        {
            case "garage": game.OpenGarage(); break;
            case "results":
                game.State = OstrandState.Ended;
                game.LastResult = new OstrandResult { Rank = 3, RewardMessage = "경기 보상 +10 코인", Duration = 75 };
                break;
            case "settings": hud.OpenSettings(); break;
            case "race menu":
                game.ResetRound();
                game.State = OstrandState.Playing;
                game.captureOnly = true;
                hud.Refresh();
                hud.OpenRaceMenu();
                break;
            case "workshop":
                game.OpenGarage();
                hud.Refresh();
                hud.OpenFusion();
                break;
        }
    }

    static void Close(OstrandGame game, OstrandHud hud)
    {
        hud.SetCleanPlayMenu(false);
        hud.CloseSettings();
        hud.CloseFusion();
        game.State = OstrandState.Ready;
        hud.Refresh();
    }

    public void Run(BenchReport report)
    {
        var (host, game, hud) = UiShellBench.BootClient();
        // The start-up intro would sit over every screen measured.
        foreach (var intro in Scene.FindAll<OstrandStartupIntro>(includeInactive: true)) Scene.DestroyImmediate(intro.SceneObject);
        host.Step(1f / 60f, 1);
        var panel = hud.document!.Panel!;
        report.Line($"passes: theme applied: {hud.navyPanel != null}");

        foreach (var screen in Screens)
        {
            Screen.SetSize(1280, 720);
            Open(game, hud, screen);
            host.Step(1f / 60f, 10);
            bool portrait = false;
            report.Measure($"passes: {screen}, a resize and the whole chain (target < 20 ms)", () =>
            {
                portrait = !portrait;
                Screen.SetSize(portrait ? 720 : 1280, portrait ? 1280 : 720);
                hud.ApplySafeArea();
                panel.Update();
                hud.RunFullPasses();
                panel.Update();
            }, samples: 21, perSample: 2);

            Screen.SetSize(1280, 720);
            hud.ApplySafeArea();
            host.Step(1f / 60f, 10);
            hud.Refresh();
            panel.Update();
            report.Measure($"passes: {screen}, a refresh with nothing changed", () =>
            {
                hud.Refresh();
                panel.Update();
            }, samples: 21, perSample: 10);

            int layouts = panel.LayoutCount, restyles = panel.RestyleCount;
            hud.Refresh();
            bool stylePending = panel.StylePending, layoutPending = panel.LayoutPending;
            panel.Update();
            int refreshLayouts = panel.LayoutCount - layouts, refreshRestyles = panel.RestyleCount - restyles;
            layouts = panel.LayoutCount;
            // A second of frames, eight refresh ticks among them.
            host.Step(1f / 60f, 60);
            report.Line(string.Create(CultureInfo.InvariantCulture,
                $"  {screen}: an idle refresh leaves restyle pending {stylePending}, relayout pending {layoutPending}; it restyled {refreshRestyles} elements, laid out {refreshLayouts} times; 60 idle frames laid out {panel.LayoutCount - layouts} times"));
            Close(game, hud);
        }
        Log.ConsoleEnabled = true;
        Scene.Reset();
    }
}
