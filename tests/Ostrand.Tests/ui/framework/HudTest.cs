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
        TestBoot.Client();
        Frames(2);
        var game = Scene.FindFirst<OstrandGame>()!;
        Assert.True(game.Hud!.Ready);
        return (game, game.Hud);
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
