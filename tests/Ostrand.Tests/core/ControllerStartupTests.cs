/*
 * Checks what the game controller sets up at start and how it answers calls and frames afterwards.
 * ControllerStartupTests boots with chosen options and looks at the scene: which role was taken,
 * which components and roots exist, and what happens to a saved garage that cannot be read.
 * ControllerFrameTests starts from a booted client that has run one frame, then calls the
 * controller directly and advances time with Frames, because notices, capture sums and pickup
 * sounds depend on the clock or on the frame. Preferences and the scene are shared static state,
 * so tests that alter them do so in a careful order.
 */
using Ostrand.Engine;

namespace Ostrand.Tests.core;

public sealed class ControllerStartupTests : SceneTest
{
    static OstrandGame BootWith(params string[] args)
    {
        // The server role really listens: never on the default port, which a real server may hold.
        if (args.Contains("-ostrand-server") && !args.Contains("-ostrand-port"))
            args = [.. args, "-ostrand-port", Ostrand.Tests.online.RoomServerTests.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture)];
        OstrandGame.Boot(new OstrandOptions(args));
        return Scene.FindFirst<OstrandGame>()!;
    }

    [Theory]
    [InlineData(true, "-ostrand-server")]
    [InlineData(true, "-ostrand-port", "7777", "-ostrand-server")]
    [InlineData(false, "-Ostrand-server")]
    [InlineData(false, "--ostrand-server")]
    [InlineData(false, "-ostrand-server=1")]
    [InlineData(false, " -ostrand-server")]
    [InlineData(false)]
    public void The_server_role_needs_the_whole_exact_option(bool server, params string[] args)
    {
        var game = BootWith(args);
        // A near miss such as a capital letter, a leading space or "=1" is no error: the program
        // starts as a client, which the intro object shows.
        Assert.Equal(server, game.IsServer);
        Assert.Equal(!server, Scene.FindObject(OstrandGame.IntroName) != null);
    }

    [Fact]
    public void The_server_root_holds_only_the_controller_and_the_room_server()
    {
        var game = BootWith("-ostrand-server");
        // Gives anything added late a few frames to appear before the root is checked.
        Frames(3);
        var root = Scene.FindObject(OstrandGame.RootName)!;
        Assert.Equal(new[] { typeof(OstrandGame), typeof(OstrandRoomServer) }, root.Components.Select(c => c.GetType()));
        Assert.Empty(root.Children);
        Assert.Single(Scene.Roots);
        Assert.Null(game.Hud);
        Assert.Null(game.Board);
    }

    [Fact]
    public void The_client_set_up_adds_every_component_in_order()
    {
        var game = BootWith();
        var root = game.SceneObject;
        // The namespace filter leaves out engine components, so this pins the game's own
        // components and the order in which they are added.
        Assert.Equal(new[]
        {
            typeof(OstrandGame), typeof(OstrandWorkshopClock), typeof(OstrandVisuals), typeof(OstrandHud),
            typeof(OstrandSound), typeof(OstrandAnnouncer), typeof(OstrandMusic), typeof(OstrandPickups),
            typeof(OstrandConnectionCountry), typeof(OstrandOnline),
        }, root.Components.Select(c => c.GetType()).Where(t => t.Namespace == "Ostrand"));
        Assert.Same(game, game.Hud!.Game);
        Assert.Same(game.Online, root.GetComponent<OstrandOnline>());
        Assert.Equal(OstrandGame.MaximumRiders, game.Riders.Count);
        Assert.Equal(OstrandState.Ready, game.State);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(Application.RunInBackground);
    }

    [Fact]
    public void A_second_start_hook_makes_no_second_root_or_intro()
    {
        BootWith();
        OstrandGame.Boot();
        Assert.Single(Scene.FindAll<OstrandGame>());
        Assert.Single(Scene.FindAll<OstrandStartupIntro>());
        // The controller's root and the intro's root; the second Boot call adds neither again.
        Assert.Equal(2, Scene.Roots.Count);
    }

    [Fact]
    public void The_country_is_the_placeholder_after_start_up()
    {
        var game = BootWith();
        Assert.Equal("ZZ", game.Progress!.countryCode);
    }

    [Fact]
    public void Enabling_again_after_a_complete_set_up_changes_nothing()
    {
        var game = BootWith();
        var board = game.Board;
        var progress = game.Progress;
        var rider = game.Player;
        Frames(1);   // the interface builds its tree, with its document, on the first frame
        // Counted after that first frame; an earlier count would miss what the interface adds and
        // fail the comparison at the end.
        int components = game.SceneObject.Components.Count;

        game.Enabled = false;
        // Enabling runs the set-up hook again. A second pass would show as a new board, progress
        // or rider, or as extra components.
        game.Enabled = true;
        Frames(2);

        Assert.Same(board, game.Board);
        Assert.Same(progress, game.Progress);
        Assert.Same(rider, game.Player);
        Assert.Equal(components, game.SceneObject.Components.Count);
    }

    [Fact]
    public void The_set_up_destroys_leftover_children_of_the_root()
    {
        var root = new SceneObject(OstrandGame.RootName);
        // The child has to exist before the controller is added, because adding it runs the set-up
        // at once.
        var leftover = new SceneObject("Leftover", root);
        root.AddComponent<OstrandGame>();
        // Removal has two stages: the child is inactive straight away, but destroyed only once a
        // frame has run.
        Assert.False(leftover.ActiveSelf);
        Frames(1);
        Assert.True(leftover.IsDestroyed);
    }

    [Fact]
    public void A_garage_locked_at_start_up_is_not_lost_and_the_run_pays_onto_it_once_it_reads()
    {
        var stored = new GarageProgress();
        stored.EnsureWorkshop();
        // Exact coins are stored multiplied by OstrandCoins.Scale, so this is 900 whole coins.
        stored.SetExactCoins(900 * OstrandCoins.Scale);
        stored.saveRevision = 50;
        Preferences.SetString(GarageProgress.SaveKey, PlainJson.ToJson(stored));
        Preferences.Save();
        var storeText = File.ReadAllText(Preferences.FilePath);
        // Forgets the loaded values, so the next access has to go to the file, which now refuses
        // to be read.
        Preferences.Reset();
        Preferences.ReadFile = _ => throw new IOException("file is locked");

        var game = BootWith();
        // Earns 10 coins while the stored balance is unknown, so they can only be held as a
        // pending reward.
        game.CollectCashCandy();
        Frames(4, 1f); // the save clock retries while the store stays locked
        Assert.True(game.Progress!.HasPendingRewards);
        // While the store is unreadable nothing may be written to it or to the portable save, or a
        // fresh garage would replace the 900 coins.
        Assert.Equal(storeText, File.ReadAllText(Preferences.FilePath));
        Assert.False(File.Exists(GarageProgress.PortableSave));

        // The file reads again. The next retry loads the stored garage and adds the pending
        // reward: 900 + 10 = 910.
        Preferences.ReadFile = File.ReadAllText;
        Frames(4, 1f);
        Assert.False(game.Progress.HasPendingRewards);
        Assert.Equal(910 * OstrandCoins.Scale, game.Progress.ExactCoins);
        Assert.Equal("ZZ", game.Progress.countryCode);
        // Makes the final load come from the disk, which proves that the sum was saved and not
        // just held in memory.
        Preferences.Reset();
        Assert.Equal(910 * OstrandCoins.Scale, GarageProgress.Load().ExactCoins);
    }
}

public sealed class ControllerFrameTests : SceneTest
{
    readonly OstrandGame game;

    public ControllerFrameTests()
    {
        TestBoot.Client();
        game = Scene.FindFirst<OstrandGame>()!;
        Frames(1);
    }

    [Fact]
    public void A_notice_shows_for_two_and_a_half_seconds_and_a_newer_one_replaces_it()
    {
        game.Notify("첫 번째");
        // 149 frames are 2.48 s and two more make 2.52 s, which puts the end of the 2.5 s between
        // them.
        Frames(149, 1f / 60f);
        Assert.True(game.NoticeVisible);
        Frames(2, 1f / 60f);
        Assert.False(game.NoticeVisible);

        game.Notify("하나");
        Frames(60);
        game.Notify("둘");
        Assert.Equal("둘", game.Message);
        // The newer notice gets its full time from now, not what was left of the first one.
        // Unscaled time is used, so a changed game speed does not alter it.
        Assert.Equal(Time.UnscaledTime + 2.5f, game.MessageUntil, 4);
    }

    [Fact]
    public void Captures_within_the_delay_join_one_notice()
    {
        game.State = OstrandState.Playing;
        int cells = game.Board!.Width * game.Board.Height;
        game.QueueCaptureNotice(cells / 100);      // 1 %
        Frames(6, 0.03f);                            // 0.18 s: not due yet
        Assert.Equal("", game.Message);
        // Joins the sum without restarting the delay. The notice is out 0.36 s after the first
        // capture, though just 0.18 s after this one, a span already shown to be too short.
        game.QueueCaptureNotice(cells / 200);      // 0.5 %
        Frames(6, 0.03f);
        Assert.Equal("영역 확장 +1.50%", game.Message);
    }

    [Theory]
    [InlineData(1, "영역 확장")]
    [InlineData(0, "")]
    public void Tiny_and_empty_captures(int cells, string expected)
    {
        game.State = OstrandState.Playing;
        // One cell is too small a share to print as a percentage, so the text stands without a
        // number; zero cells give no notice at all.
        game.QueueCaptureNotice(cells);
        Frames(30, 0.02f);
        Assert.Equal(expected, game.Message);
    }

    [Theory]
    [InlineData("충전 도너츠 · 부스터 +20", "영역 확장 +1.00%\n충전 도너츠 · 부스터 +20")]
    [InlineData("번개 부스터 · 부스터 +20", "영역 확장 +1.00%")]
    public void A_capture_notice_keeps_an_online_refill_line(string showing, string expected)
    {
        game.State = OstrandState.Playing;
        game.Notify(showing);
        game.QueueCaptureNotice(game.Board!.Width * game.Board.Height / 100);
        // 0.4 s is enough for the capture notice to come due while the earlier notice is still
        // showing. Both earlier texts end in the same "+20", so that ending is not what decides
        // whether the line is kept.
        Frames(20, 0.02f);
        Assert.Equal(expected, game.Message);
    }

    [Fact]
    public void The_garage_is_refused_during_a_round_and_returns_to_the_results()
    {
        game.State = OstrandState.Playing;
        game.OpenGarage();
        Assert.Equal(OstrandState.Playing, game.State);
        Assert.Equal("차고는 로비에서 이용할 수 있습니다.", game.Message);

        game.State = OstrandState.Ended;
        game.OpenGarage();
        Assert.Equal(OstrandState.Garage, game.State);
        // Opening twice must not store the garage itself as the state to return to, or closing
        // would never get back to the results.
        game.OpenGarage();
        Assert.Equal(OstrandState.Garage, game.State);
        game.CloseGarage();
        Assert.Equal(OstrandState.Ended, game.State);
    }

    [Theory]
    [InlineData(OstrandState.Playing)]
    [InlineData(OstrandState.RoomLobby)]
    public void Selecting_online_play_is_ignored_in_a_round_or_a_room(OstrandState state)
    {
        game.State = state;
        var board = game.Board;
        game.SelectOnline(true);
        Assert.False(game.OnlineSelected);
        // The same board object shows that the round was not reset behind the refusal.
        Assert.Same(board, game.Board);
    }

    [Fact]
    public void Selecting_online_play_resets_the_round()
    {
        var board = game.Board;
        game.SelectOnline(true);
        Assert.True(game.OnlineSelected);
        // Selecting online play builds a new board, and the clock then shows the room's remaining
        // time.
        Assert.NotSame(board, game.Board);
        Assert.True(game.HasTimeLimit);
        Assert.Equal(game.RoomSecondsRemaining, game.ClockSeconds);
    }

    [Fact]
    public void A_short_name_is_refused_and_changes_nothing()
    {
        string before = game.Progress!.playerName;
        // One character is below the minimum of two. The refusal comes with the text to show the
        // player, and neither the name nor the profile flag is touched.
        Assert.False(game.ApplyProfile("가", out var error));
        Assert.Equal("이름을 2~12자로 입력해 주세요. 줄바꿈과 < > 문자는 사용할 수 없습니다.", error);
        Assert.Equal(before, game.Progress.playerName);
        Assert.False(game.Progress.profileCreated);
    }

    [Fact]
    public void Boost_pickups_of_one_frame_play_one_sound_and_show_one_notice_of_their_summed_gain()
    {
        var sound = game.Sound!;
        // A reference into a static table shared by the sound tests and the game, so the old value
        // is put back in the finally block even when an assertion fails.
        ref float gap = ref OstrandSound.MinimumGap[(int)OstrandSoundKind.PickupSpeed];
        float kept = gap;
        gap = 0f; // only the controller may hold back a second sound in one frame
        try
        {
            int played = sound.PlayCount;
            int full = OstrandPickups.EncodeBoostGain(15f);
            game.PresentBoostPickup(full);
            game.PresentBoostPickup(full);
            game.PresentBoostPickup(full);
            Assert.Equal(played + 1, sound.PlayCount);
            Assert.Equal(OstrandSoundKind.PickupSpeed, sound.LastPlayed);
            // Three gains of 15 are 45 energy. At the basic recharge of 15 per second that saves 3
            // s, so the notice shows the sum and not the last pickup.
            Assert.Equal("번개 부스터 · 부스터 충전 3초 단축", game.Message);

            Frames(1); // a new frame starts a new sum and a new sound
            game.PresentBoostPickup(full);
            Assert.Equal(played + 2, sound.PlayCount);
            Assert.Equal("번개 부스터 · 부스터 충전 1초 단축", game.Message);
        }
        finally { gap = kept; }
    }

    [Theory]
    [InlineData("saved")]
    [InlineData("storage fails")] // neither the store nor the portable file can be written
    [InlineData("record refused")] // the record's own check refuses the save
    public void A_profile_reaches_the_rider_only_when_it_is_saved_and_is_rolled_back_otherwise(string outcome)
    {
        var progress = game.Progress!;
        var player = game.Player!;
        // Differs from the "ZZ" in the progress, so it shows whether the profile was copied to the
        // rider.
        player.CountryCode = "US";
        // All three start false because a successful save sets them, which makes both the change
        // and its undoing visible.
        progress.profileCreated = progress.countryAutomatic = progress.countryInitialized = false;
        string name = progress.playerName;
        if (outcome == "storage fails")
        {
            Preferences.FailWrites = true;
            Directory.CreateDirectory(Application.DataPath);
            // A plain file where the save folder should be stops the portable save, while
            // FailWrites stops the store.
            File.WriteAllText(Path.Combine(Application.DataPath, GarageProgress.SaveFolder), "not a folder");
        }
        // A negative value makes the record's check throw before anything is stored.
        if (outcome == "record refused") progress.rewardPoints = -1;
        using var log = Log.Capture();

        bool applied = false;
        string error = "";
        if (outcome == "record refused")
            Assert.Throws<InvalidOperationException>(() => applied = game.ApplyProfile(" 바다 ", out error));
        else
            applied = game.ApplyProfile(" 바다 ", out error);

        if (outcome == "saved")
        {
            Assert.True(applied);
            Assert.Equal("", error);
            // The blanks round the name are trimmed before it is stored.
            Assert.Equal(("바다", true, true, true), (progress.playerName, progress.profileCreated, progress.countryAutomatic, progress.countryInitialized));
            Assert.Equal(("바다", "ZZ"), (player.Name, player.CountryCode));
            Assert.Equal("바다", GarageProgress.Load().playerName);
            return;
        }
        Assert.False(applied);
        // The name and the flags are back at their old values after either kind of failure, and
        // the rider below still has "US" because it is updated after a successful save.
        Assert.Equal((name, "ZZ", false, false, false), (progress.playerName, progress.countryCode, progress.profileCreated, progress.countryAutomatic, progress.countryInitialized));
        Assert.Equal((name, "US"), (player.Name, player.CountryCode));
        if (outcome == "storage fails")
        {
            Assert.Equal("설정을 저장하지 못했습니다. 다시 시도해 주세요.", error);
            Assert.Contains(log.Texts(LogLevel.Warning), t => t.StartsWith("Profile save failed: ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_connection_country_reaches_the_player()
    {
        // Takes effect within the call: the saved progress and the rider both carry the new
        // country with no frame in between.
        game.UpdateConnectionCountry("JP");
        Assert.Equal("JP", game.Progress!.countryCode);
        Assert.True(game.Progress.countryAutomatic);
        Assert.Equal("JP", game.Player!.CountryCode);
    }
}
