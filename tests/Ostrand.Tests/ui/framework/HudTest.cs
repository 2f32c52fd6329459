using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.UI;
using SkiaSharp;

namespace Ostrand.Tests.ui.framework;

/// <summary>The booted client's interface on the headless host, with the toolkit's panels forgotten around each test.</summary>
public abstract class HudTest : SceneTest
{
    protected HudTest()
    {
        UiSystem.Reset();
        // The settings stores cache what they read; a new process reads its own folder again.
        OstrandPlaySettings.Reset();
        OstrandSoundSettings.Reset();
    }

    public override void Dispose()
    {
        UiSystem.Reset();
        base.Dispose();
    }

    /// <summary>Boots the client and runs the frames in which its interface builds the tree.</summary>
    protected (OstrandGame Game, OstrandHud Hud) Boot()
    {
        TestBoot.Client();
        Frames(2);
        var game = Scene.FindFirst<OstrandGame>()!;
        Assert.True(game.Hud!.Ready);
        return (game, game.Hud);
    }

    /// <summary>Boots the client on a screen of the size into a quick round whose riders stand still (the tests move them).</summary>
    protected (OstrandGame Game, OstrandHud Hud) Riding(int width = 1280, int height = 720)
    {
        Screen.SetSize(width, height);
        var (game, hud) = Boot();
        game.State = OstrandState.Playing;
        game.captureOnly = true;
        hud.Refresh();
        Frames(2);
        return (game, hud);
    }

    /// <summary>Gives each rider, by id from 1, the number of cells listed; the rest of the board is nobody's.</summary>
    protected static void Own(OstrandGame game, params int[] cells)
    {
        var board = game.Board!;
        Array.Clear(board.Owner);
        int at = 0;
        for (int id = 1; id <= cells.Length; id++)
            for (int k = 0; k < cells[id - 1]; k++) board.Owner[at++] = (byte)id;
        board.Recount();
    }

    /// <summary>A press and a release at the element's centre, as the window host delivers a click; the element must be what the pointer hits there.</summary>
    protected static void PointerClick(OstrandHud hud, UiElement? e)
    {
        Assert.NotNull(e);
        Assert.True(OstrandHud.IsFitVisible(e), e + " is hidden");
        var b = e.WorldBound;
        var at = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        var panel = hud.document!.Panel!;
        Assert.Same(e, Owner(panel.Pick(at), e));
        panel.PointerDownAt(0, at);
        panel.PointerUpAt(0, at);
    }

    /// <summary>The clicked element itself or the control it belongs to.</summary>
    static UiElement? Owner(UiElement? picked, UiElement wanted)
    {
        for (var a = picked; a != null; a = a.Parent)
            if (a == wanted) return a;
        return picked;
    }

    /// <summary>Draws a frame into a PNG in the test's folder, keeps it for a person to look at, and checks that it reads back.</summary>
    protected string WindowShot(string name)
    {
        var path = Path.Combine(DataRoot, name + ".png");
        TestWindow.Frame(path);
        TestWindow.KeepShot(path);
        using var bitmap = SKBitmap.Decode(path);
        Assert.NotNull(bitmap);
        return path;
    }
}
