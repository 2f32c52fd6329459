using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Net;
using Ostrand.Engine.Rendering;
using SkiaSharp;

namespace Ostrand.Tests.core;

/// <summary>The staged capture in a real window: what the saved shot shows.</summary>
public sealed class AutomationWindowTests : SceneTest
{
    readonly FakeGameServer server;

    public AutomationWindowTests()
    {
        server = new FakeGameServer(Clock);
        Network.Reachability = new FixedReachability(Reachability.ViaLocalArea);
    }

    public override void Dispose()
    {
        server.Dispose();
        Network.Reachability = new DesktopReachability();
        base.Dispose();
    }

    [Fact]
    public void A_start_check_that_answers_after_the_first_frames_still_leaves_the_bike_out_on_its_open_trail_in_the_shot()
    {
        Graphics.ResetForTests();
        TestWindow.Open();
        // The health check answers a third of a second after it is asked: well after the staging's first chance.
        server.Delay = 0.35;
        var path = Path.Combine(DataRoot, "staged-capture.png");
        TestBoot.Client(new OstrandOptions([OstrandGame.CaptureOption, path]));
        var game = Scene.FindFirst<OstrandGame>()!;
        for (int i = 0; i < 600 && !Application.QuitRequested; i++)
        {
            server.Release();
            SpinWait.SpinUntil(() => game.QuickGuard.check is not { IsDone: false }, 2000);
            Clock.Advance(1.0 / 30);
            TestWindow.Frame();
        }
        Assert.True(Application.QuitRequested, "the capture never finished");
        Assert.Equal(0, Application.ExitCode);
        TestWindow.KeepShot(path);

        // The quick round was admitted, and the staging is on its board.
        Assert.Equal(OstrandState.Playing, game.State);
        Assert.True(game.captureOnly);
        var player = game.Player!;
        var board = game.Board!;
        Assert.Equal(player.Home + new Vector2(7f, 2f), player.Position);
        int columns = (int)player.Position.X - (int)(player.Home.X + 4f) + 1;
        Assert.Equal(columns + 1, player.Trail.Count);
        Assert.All(player.Trail, c => Assert.True(board.HasTrail(1, c)));

        // In the shot, the open trail runs east from the land's edge: its middle is not the land's colour.
        var cam = game.GameCamera!;
        using var shot = SKBitmap.Decode(path);
        (int R, int G, int B) Px(Vector2 at)
        {
            var s = cam.WorldToScreenPoint(new Vector3(at.X, 0f, at.Y));
            var c = shot.GetPixel((int)s.X, shot.Height - 1 - (int)s.Y);
            return (c.Red, c.Green, c.Blue);
        }
        var land = Px(player.Home);
        var trail = Px(board.Center(player.Trail[columns / 2 + 1]));
        int difference = Math.Abs(land.R - trail.R) + Math.Abs(land.G - trail.G) + Math.Abs(land.B - trail.B);
        Assert.True(difference > 60, $"land {land}, trail {trail}");
    }
}
