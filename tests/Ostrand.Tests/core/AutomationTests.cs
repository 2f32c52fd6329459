/*
 * Drives the game's command-line options with no window, against a fake server and a network state
 * that the test sets. Boot passes the arguments to the client start-up; Run then steps frames,
 * waiting before each one for QuickGuard's requests and stopping once the game asks to quit.
 * Results are read from the exit code, the log and the game's own state. Log capture has to start
 * before Run, since the checked lines are written while frames run.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Net;

namespace Ostrand.Tests.core;

/// <summary>The command-line automation, in process on the headless host.</summary>
public sealed class AutomationTests : SceneTest
{
    readonly FakeGameServer server;
    readonly FixedReachability network = new(Reachability.ViaLocalArea);

    public AutomationTests()
    {
        server = new FakeGameServer(Clock);
        Network.Reachability = network;
    }

    /// <summary>
    /// Network.Reachability is static and would carry over into later tests, so it is put back
    /// here.
    /// </summary>
    public override void Dispose()
    {
        server.Dispose();
        Network.Reachability = new DesktopReachability();
        base.Dispose();
    }

    OstrandGame Boot(params string[] args)
    {
        TestBoot.Client(new OstrandOptions(args));
        return Scene.FindFirst<OstrandGame>()!;
    }

    void Run(OstrandGame game, int frames)
    {
        for (int i = 0; i < frames && !Application.QuitRequested; i++)
        {
            // Requests finish in real time while frames run on the simulated clock, so without the
            // wait many frames could pass before an answer. A request that is null or done passes
            // at once; after 2 s the frame runs anyway.
            SpinWait.SpinUntil(() => game.QuickGuard.check is not { IsDone: false } && game.QuickGuard.probe is not { IsDone: false }, 2000);
            Frames(1);
        }
    }

    [Fact]
    public void The_smoke_check_quits_with_its_line_after_240_frames_of_a_running_round()
    {
        var game = Boot(OstrandGame.SmokeOption);
        Assert.True(Application.RunInBackground);
        using var log = Log.Capture();
        Run(game, 239);
        Assert.False(Application.QuitRequested);
        // Ten more frames are an upper limit, as Run stops after the one that asks to quit. The
        // pattern below accepts any count from 200 to 299.
        Run(game, 10);

        Assert.True(Application.QuitRequested);
        Assert.Equal(0, Application.ExitCode);
        var line = Assert.Single(log.Texts(LogLevel.Info), t => t.StartsWith("VARNO_RUNTIME_OK", StringComparison.Ordinal));
        Assert.Matches(@"^VARNO_RUNTIME_OK frames=2\d\d riders=8 state=Playing$", line);
    }

    [Fact]
    public void The_smoke_check_starts_the_round_after_the_country_check_without_waiting_for_the_intro()
    {
        var intro = new SceneObject(OstrandGame.IntroName);
        intro.SetActive(false); // an intro that is still playing: it never finishes in this test
        intro.AddComponent<OstrandStartupIntro>();
        OstrandGame.Boot(new OstrandOptions([OstrandGame.SmokeOption]));
        var game = Scene.FindFirst<OstrandGame>()!;
        using var log = Log.Capture();
        Run(game, 3);
        Assert.False(game.ConnectionCountry!.Checking);
        Assert.Single(server.Requests);
        Assert.Equal(OstrandState.Playing, game.State);

        Run(game, 250);
        Assert.Equal(0, Application.ExitCode);
        Assert.Contains(log.Texts(LogLevel.Info), t => t.EndsWith(" riders=8 state=Playing", StringComparison.Ordinal));
    }

    [Fact]
    public void The_automated_quick_round_shows_the_race_slot()
    {
        var game = Boot(OstrandGame.SmokeOption);
        Run(game, 60);
        Assert.Equal(OstrandState.Playing, game.State);
        Assert.True(game.Hud!.raceHud.Displayed);
        Assert.False(game.Hud.homeScreen.Displayed);
        Assert.False(game.Hud.navigation.Displayed);
    }

    [Fact]
    public void Without_network_the_smoke_check_reports_the_home_screen()
    {
        // Set before the boot, so the game starts without a network. The check still exits with 0
        // but reports Ready, and no request reaches the server.
        network.Current = Reachability.NotReachable;
        var game = Boot(OstrandGame.SmokeOption);
        using var log = Log.Capture();
        Run(game, 300);
        Assert.Equal(0, Application.ExitCode);
        Assert.Contains(log.Texts(LogLevel.Info), t => t.EndsWith(" riders=8 state=Ready", StringComparison.Ordinal));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_failed_smoke_check_logs_the_failure_and_exits_with_1()
    {
        var game = Boot(OstrandGame.SmokeOption);
        // The missing camera makes the check fail, which must show as exit code 1 with no success
        // line.
        game.GameCamera = null;
        using var log = Log.Capture();
        Run(game, 300);
        Assert.True(Application.QuitRequested);
        Assert.Equal(1, Application.ExitCode);
        Assert.Contains(OstrandGame.SmokeFailed, log.Texts(LogLevel.Error));
        Assert.DoesNotContain(log.Texts(LogLevel.Info), t => t.StartsWith("VARNO_RUNTIME_OK", StringComparison.Ordinal));
    }

    /// <summary>
    /// The capture option takes whatever follows it as the file name, so -varno-smoke does not
    /// start a smoke check here: it comes back in the failure message, and no success line is
    /// logged.
    /// </summary>
    [Fact]
    public void Capture_mode_wins_stages_a_trail_and_takes_the_next_argument_as_the_file()
    {
        var game = Boot(OstrandGame.CaptureOption, OstrandGame.SmokeOption);
        using var log = Log.Capture();
        Run(game, 3);

        var player = game.Player!;
        Assert.True(game.captureOnly);
        Assert.True(game.Hud!.CaptureMode);
        Assert.Equal(player.Home + new Vector2(7f, 2f), player.Position);
        Assert.Equal(1.2f, player.Angle);
        Assert.Equal(game.Board!.Cell(player.Position), player.LastCell);
        // Columns home.x + 4 up to the new x, then the cell under the player.
        int columns = (int)player.Position.X - (int)(player.Home.X + 4f) + 1;
        // With Home.X at 10 the columns run from 14 to 17, which is 4, and the cell under the
        // player makes 5 entries.
        Assert.Equal(columns + 1, player.Trail.Count);
        Assert.Equal(OstrandMotion.ContactPoint(player), player.TrailPoints[^1]);
        Assert.All(player.Trail, c => Assert.True(game.Board.HasTrail(1, c)));

        float elapsed = game.Elapsed;
        // A full second passes on the clock besides the 60 frames, so a simulation that still ran
        // would change Elapsed.
        Clock.Advance(1);
        Run(game, 60);
        Assert.Equal(elapsed, game.Elapsed); // the simulation stands still
        // Without a window nothing can be captured: the run fails visibly.
        Assert.Equal(1, Application.ExitCode);
        Assert.Contains("Screen capture failed: -varno-smoke", log.Texts(LogLevel.Error));
        Assert.DoesNotContain(log.Texts(LogLevel.Info), t => t.StartsWith("VARNO_RUNTIME_OK", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("별빛라이더", "별빛라이더")]
    [InlineData("A", null)]
    public void The_online_option_takes_a_valid_name_and_marks_the_profile(string given, string? expected)
    {
        var game = Boot(OstrandGame.OnlineOption, OstrandGame.NameOption, given);
        // Read before any frame runs, because the option acts in the frames and not in the boot. A
        // refused name such as A leaves this value in place, yet the profile is still marked as
        // created.
        string stored = game.Progress!.playerName;
        Assert.False(game.Progress.profileCreated);
        Run(game, 3);
        Assert.Equal(expected ?? stored, game.Progress.playerName);
        Assert.True(game.Progress.profileCreated);
    }

    [Fact]
    public void The_online_option_does_nothing_once_the_state_left_ready()
    {
        var game = Boot(OstrandGame.OnlineOption, OstrandGame.NameOption, "별빛라이더");
        // The state changes between the boot and the first frame, before the option has acted.
        game.State = OstrandState.Garage;
        Run(game, 3);
        Assert.False(game.Progress!.profileCreated);
    }
}
