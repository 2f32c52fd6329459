using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.core;
using Ostrand.Tests.online;

namespace Ostrand.Tests.ui.framework;

/// <summary>The shell's toast on the headless host: what it shows in the frame the conditions hold.</summary>
public sealed class ShellToastTests : HudTest
{
    const string CheckingText = "게임 서버 연결을 확인하고 있습니다.";
    const string RejoinText = "친구방 서버에 다시 연결하는 중…";
    const string Room = "100001";
    const string Session = "0123456789abcdef0123456789abcdef";
    const string Token = "abcdefghijklmnopqrstuvwxyz012345";

    static bool Shows(OstrandHud hud, string text) =>
        hud.toast!.ResolvedStyle.Display != DisplayStyle.None && hud.toastLabel!.Text == text;

    [Fact]
    public void The_check_toast_shows_in_the_same_frame_as_the_lesson_it_depends_on()
    {
        using var server = new FakeGameServer(Clock) { Delay = 1000 };
        var (game, hud) = Boot();
        game.Progress!.profileCreated = true;
        hud.StartOnboarding();
        game.StartRound();
        // A staged capture keeps the lesson away: in the frame it goes, the check toast goes unshown.
        hud.CaptureMode = true;
        Frames(1);
        Assert.True(game.QuickCheckPending);
        Assert.False(hud.OnboardingVisible);
        Assert.False(Shows(hud, CheckingText));

        // The lesson comes back in this frame, and the toast that needs it with it.
        hud.CaptureMode = false;
        Frames(1);
        Assert.True(hud.OnboardingVisible);
        Assert.True(Shows(hud, CheckingText), "toast: " + hud.toastLabel!.Text);
    }

    [Fact]
    public void The_rejoin_toast_shows_while_a_room_rejoin_is_pending_over_the_bare_ride_and_not_otherwise()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Screen.SetSize(1280, 720);
        TestBoot.Client(new OstrandOptions(["-ostrand-host", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture)]));
        Frames(2);
        var game = OstrandGame.FindRoot()!;
        var hud = game.Hud!;
        var online = game.Online!;
        game.Progress!.playerName = "하늘";
        var room = OnlineClientTests.RoomRound();

        game.JoinRoom(null, "pw1234");
        Assert.True(Wait(() => listener.Pending()), "the client never connected");
        var server = new OstrandNetWire(listener.AcceptTcpClient(), OstrandNetWire.ClientMaximum, OstrandNetWire.ClientCompressionThreshold);
        Assert.True(Wait(() => server.Incoming.TryDequeue(out _)), "no create");
        int tick = 0;
        server.Send(OstrandNetJson.ToJson(Frame(room, ++tick, waiting: true)), snapshot: false);
        Assert.True(Wait(() => online.InRoom));
        server.Send(OstrandNetJson.ToJson(Frame(room, ++tick, waiting: false)), snapshot: false);
        Assert.True(Wait(() => game.State == OstrandState.Playing));
        Frames(200);
        Assert.False(online.IsRejoinPending);
        Assert.False(Shows(hud, RejoinText));

        // The room's connection drops mid-round: the client rejoins, and the shell says so for as
        // long as it tries, well past the notice that the drop itself raised.
        server.Dispose();
        Assert.True(Wait(() => online.IsRejoinPending), "no rejoin began: " + online.Status);
        Frames(4 * 60);
        Assert.True(online.IsRejoinPending);
        Assert.False(game.NoticeVisible);
        Assert.True(Shows(hud, RejoinText), "toast: " + hud.toastLabel!.Text);
        Assert.Equal(MathF.Max(4f, hud.Root!.Layout.Height * 0.08f), hud.toast!.Style.Top.Value.Value, 3);

        // Not over the race menu, and not in a staged capture.
        hud.OpenRaceMenu();
        Frames(10);
        Assert.True(online.IsRejoinPending);
        Assert.True(hud.RaceMenuVisible);
        Assert.False(Shows(hud, RejoinText));
        hud.CloseTopOverlay();
        Frames(10);
        Assert.True(Shows(hud, RejoinText));
        hud.CaptureMode = true;
        Frames(10);
        Assert.False(Shows(hud, RejoinText));
        hud.CaptureMode = false;
        Frames(10);
        Assert.True(Shows(hud, RejoinText));

        // The rejoin's window runs out: nothing is pending and the toast stops saying so.
        Assert.True(Wait(() => !online.IsRejoinPending, 1f / 10), "the rejoin never ended");
        Frames(4 * 60);
        Assert.False(Shows(hud, RejoinText));
    }

    /// <summary>Frames until the condition holds; the clock moves by <paramref name="delta"/> a frame, the socket threads get their time.</summary>
    bool Wait(Func<bool> condition, float delta = 0f)
    {
        for (int i = 0; i < 5_000; i++)
        {
            if (condition()) return true;
            Frames(1, delta);
            Thread.Sleep(1);
        }
        return condition();
    }

    static OstrandNetFrame Frame(OstrandGame room, int tick, bool waiting) => new()
    {
        type = "state", you = 2, youLife = 1, tick = tick, revision = room.Board!.Revision, alive = 2, humans = 2, waiting = waiting,
        session = Session, roomNumber = Room, rejoinToken = Token, inviteToken = Token, compact = true, readyAck = -1,
        remaining = 300f, board = OstrandNetWire.EncodeBoard(room.Board.Owner), trailCutsPlusOne = 1, deathSequencePlusOne = 1,
        riders = room.Riders.Select(r => new OstrandNetRider
        {
            id = r.Id, life = 1, name = "seat" + r.Id, alive = r.Id <= 2, x = r.Position.X, y = r.Position.Y, tier = 5,
            trailEpoch = 1, energy = 100f,
        }).ToArray(),
    };
}
