using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.online;

/// <summary>
/// The room screens in a real window against the real local stack: the gateway process with its
/// worker room server. The window's player creates a room with the day's coupon, waits in the
/// waiting room, and a second client joins through the gateway and gets ready.
/// </summary>
public sealed class RoomStackWindowTests : HudTest
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    LocalStack? stack;
    OstrandGame game = null!;
    OstrandHud hud = null!;

    string Output => stack?.Output ?? "";

    public override void Dispose()
    {
        stack?.Dispose();
        base.Dispose();
    }

    /// <summary>Frames, with real time passing for the sockets, until the condition holds.</summary>
    void Until(Func<bool> condition, string what, Action? each = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Patience, "never: " + what + "\n" + Output);
            each?.Invoke();
            Thread.Sleep(5);
            Clock.Advance(1.0 / 30);
            TestWindow.Frame();
        }
        for (int i = 0; i < 10; i++)
        {
            each?.Invoke();
            Clock.Advance(1.0 / 30);
            TestWindow.Frame();
        }
    }

    void Click(UiElement? e) => PointerClick(hud, e);

    void Shot(string name) => WindowShot("room-stack-" + name);

    /// <summary>The result of a task that has completed; nothing waits.</summary>
    static T Finished<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully);
        // The test steps the window's frames on this thread, so it polls the task instead of
        // awaiting it; the task is done, so taking its result blocks nothing.
#pragma warning disable RS0030
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>The second player: a client of the protocol through the gateway's front, sending its inputs as a client does.</summary>
    sealed class SecondClient(OstrandNetWire wire) : IDisposable
    {
        readonly Stopwatch clock = Stopwatch.StartNew();
        double inputAt;
        int sequence;
        public OstrandNetFrame? Last;

        public void Send(OstrandNetCommand command, bool replaceable = false) => wire.Send(OstrandNetJson.ToJson(command), replaceable);

        public void Pump()
        {
            while (wire.Incoming.TryDequeue(out var text))
                if (OstrandNetFrame.Read(text, out var frame) == OstrandNetRead.Ok) Last = frame;
            if (clock.Elapsed.TotalSeconds < inputAt || Last == null) return;
            inputAt = clock.Elapsed.TotalSeconds + 0.2;
            Send(new OstrandNetCommand { type = "input", sequence = ++sequence, ackBoard = Last.revision }, replaceable: true);
        }

        public void Ready() => Send(new OstrandNetCommand { type = "ready", ready = true, sequence = ++sequence });

        public void Dispose() => wire.Dispose();
    }

    [Fact]
    public void A_room_is_created_with_the_day_s_coupon_and_a_second_client_joins_the_waiting_room_and_gets_ready()
    {
        stack = new LocalStack(Path.Combine(DataRoot, "stack"));
        int tcpPort = stack.TcpPort;
        TestWindow.Open();
        var host = "127.0.0.1:" + tcpPort.ToString(CultureInfo.InvariantCulture);
        var options = new OstrandOptions(new[] { "-ostrand-host", host, OstrandGame.OnlineOption, OstrandGame.NameOption, "창작자" });
        TestBoot.Client(options);
        game = Scene.FindFirst<OstrandGame>()!;
        Until(() => game.Hud is { RoomEntryVisible: true }, "the room entry card");
        hud = game.Hud!;
        var card = hud.roomEntry;
        Assert.Equal(("방 입장하기", "창작자"), (card.Title!.Text, game.Progress!.playerName));
        Shot("1-entry");

        // Create: the day's coupon is shown on the card.
        Click(card.CreateChoice);
        Until(() => hud.roomEntry.Coupon!.Flow == null && card.SubmitButton!.Text == "방 만들기 · 쿠폰 1장", "the coupon");
        Assert.Equal("방 만들기 쿠폰 1/1장 · 매일 오전 6시 (한국시간)", card.CouponLabel!.Text);
        Assert.True(card.SubmitButton!.EnabledSelf);
        card.PasswordField!.Value = "별빛1234";
        Until(() => true, "a frame");
        Shot("2-create-coupon");

        Click(card.SubmitButton);
        Until(() => game.State == OstrandState.RoomLobby && hud.waitingRoom.Displayed, "the waiting room");
        var online = game.Online!;
        string room = online.RoomNumber;
        Assert.True(OstrandRoomRules.ValidNumber(room), $"room '{room}' state {game.State} lobby {hud.waitingRoom.Displayed} status '{online.Status}' inRoom {online.InRoom} connecting {online.Connecting}\n" + Output);
        Assert.False(card.Displayed);
        var lobby = hud.waitingRoom;
        Assert.Equal(("방 " + room + " · 2명부터 시작할 수 있습니다", "참가자 대기 중", false),
            (lobby.Count!.Text, lobby.ReadyButton!.Text, lobby.ReadyButton.EnabledSelf));
        Assert.Equal("창작자 (나)", hud.waitingRoom.Names[0]!.Text);
        Assert.Single(Enumerable.Range(0, 8), i => OstrandHud.IsFitVisible(hud.waitingRoom.Names[i]!.Parent));
        Shot("3-waiting-alone");

        // The coupon was spent on the room.
        var spent = OstrandRoomCouponClient.Request(options, forAd: false);
        Until(() => spent.IsCompleted, "the coupon query");
        var left = Finished(spent);
        Assert.Equal(("coupon", 0), (left.type, left.couponRemaining));

        // A second client joins by number and password through the gateway.
        using var second = new SecondClient(OstrandNetWire.ConnectTcp("127.0.0.1", tcpPort));
        second.Send(new OstrandNetCommand
        {
            type = "join", roomNumber = room, password = "별빛1234", name = "둘째라이더", compact = true, canRejoin = true,
            credential = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)),
        });
        Until(() => online.Humans == 2 && lobby.Count.Text.Contains("0/2", StringComparison.Ordinal), "the second player", second.Pump);
        Assert.Equal(room, second.Last!.roomNumber);
        int local = online.Local(second.Last.you);
        Assert.Equal("둘째라이더", hud.waitingRoom.Names[local - 1]!.Text);
        Assert.Equal(("대기 중", "준비 완료", true), (hud.waitingRoom.States[local - 1]!.Text, lobby.ReadyButton.Text, lobby.ReadyButton.EnabledSelf));
        Shot("4-waiting-two");

        second.Ready();
        Until(() => online.IsRiderReady(local) && hud.waitingRoom.States[local - 1]!.Text == "준비 완료", "the second player's ready mark", second.Pump);
        Assert.Equal("방 " + room + " · 1/2명 준비", lobby.Count.Text);
        Assert.Equal("대기 중", hud.waitingRoom.States[0]!.Text);
        Assert.Equal(2, Enumerable.Range(0, 8).Count(i => OstrandHud.IsFitVisible(hud.waitingRoom.Names[i]!.Parent)));
        Shot("5-waiting-ready-mark");

        // The player gets ready too, and the match starts.
        Click(lobby.ReadyButton);
        Until(() => game.State == OstrandState.Playing, "the match", second.Pump);
        Assert.False(lobby.Displayed);
        Shot("6-match");
    }
}
