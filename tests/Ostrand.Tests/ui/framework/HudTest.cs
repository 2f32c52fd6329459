using Ostrand.Engine;
using Ostrand.Engine.UI;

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
        OstrandGame.Boot();
        Frames(2);
        var game = Scene.FindFirst<OstrandGame>()!;
        Assert.True(game.Hud!.Ready);
        return (game, game.Hud);
    }

    /// <summary>A press and a release at the centre of a shown element that the pointer reaches there, as the window host delivers a click.</summary>
    protected static void PressAndRelease(OstrandHud hud, UiElement? e)
    {
        Assert.NotNull(e);
        Assert.True(OstrandHud.IsFitVisible(e), e + " is hidden");
        var b = e.WorldBound;
        var at = new System.Numerics.Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        var panel = hud.document!.Panel!;
        // The picked element is the wanted one or lies inside it (a label of a button).
        var picked = panel.Pick(at);
        for (var a = picked; a != null; a = a.Parent)
            if (a == e) picked = e;
        Assert.Same(e, picked);
        panel.PointerDownAt(0, at);
        panel.PointerUpAt(0, at);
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
}
