using System.Diagnostics;
using System.Globalization;
using Ostrand.Engine;
using Ostrand.Tests.online;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.process;

/// <summary>
/// Invites between real clients through the real gateway and its worker: the client here creates a
/// room and shares its invite; a second client program started with that link on its command line
/// lands in the room. Then a friend's room invites the client here while it waits, and the seat
/// check moves it over on its yes.
/// </summary>
public sealed class RoomInviteProcessTests : HudTest
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    LocalStack? stack;
    Process? second;
    OstrandNetWire? friend;

    public override void Dispose()
    {
        friend?.Dispose();
        if (second != null)
        {
            try { if (!second.HasExited) second.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            second.Dispose();
        }
        stack?.Dispose();
        Clipboard.Reset();
        base.Dispose();
    }

    string Output => stack?.Output ?? "";

    /// <summary>Steps the client in real time until the condition holds.</summary>
    bool RunUntil(Func<bool> condition, Action? each = null)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Patience)
        {
            if (condition()) return true;
            each?.Invoke();
            Frames(1);
            Thread.Sleep(5);
        }
        return condition();
    }

    [Fact]
    public void A_shared_invite_given_to_a_second_client_on_its_command_line_seats_it_and_an_invite_during_the_wait_moves_after_the_seat_check()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run the tests through ./test.sh, which provides a display");
        stack = new LocalStack(Path.Combine(DataRoot, "stack"));
        var host = "127.0.0.1:" + stack.TcpPort.ToString(CultureInfo.InvariantCulture);
        TestBoot.Client(new OstrandOptions(["-ostrand-host", host]));
        Frames(3);
        var game = OstrandGame.FindRoot()!;
        game.Progress!.playerName = "방장";
        var hud = game.Hud!;
        var online = game.Online!;

        // The room is created; until the gateway has seen its worker it may say "worker_busy".
        var tries = Stopwatch.StartNew();
        while (true)
        {
            game.JoinRoom(null, "초대1234");
            Assert.True(RunUntil(() => online.InRoom || !online.Connecting), "no answer: " + Output);
            if (online.InRoom || online.LastEntryErrorCode != "worker_busy" || tries.Elapsed > Patience) break;
            Thread.Sleep(300);
        }
        Assert.True(online.InRoom, online.Status + "\n" + Output);
        string room = online.RoomNumber;

        // The waiting room's share button puts the invite message on the clipboard.
        hud.waitingRoom.InviteButton!.Click();
        var message = Clipboard.Text;
        var lines = message.Split('\n');
        Assert.Equal(OstrandRoomInvite.Title, lines[0]);
        Assert.True(OstrandRoomInvite.TryReadLink(lines[1], out var invite));
        Assert.Equal((room, "127.0.0.1", stack.TcpPort), (invite.Number, invite.Host, invite.Port));

        // A second client program, started with the link as its launch address.
        var info = ProgramProcessTests.StartInfo(Path.Combine(DataRoot, "second"), display: true,
            "-ostrand-host", host, lines[1]);
        info.RedirectStandardInput = true;
        info.Environment[Program.QuitWithInputVariable] = "1";
        second = ProgramProcessTests.StartWatched(info, "OSTRAND_CLIENT_JOINED room=" + room, out var secondOutput, out var joined);
        Assert.True(RunUntil(() => joined.IsSet && online.Humans == 2), "the second client never came:\n" + secondOutput + "\n" + Output);
        Assert.True(RunUntil(() => game.Riders.Any(r => r.Name == OstrandProfile.DefaultName)));
        Assert.Equal(OstrandState.RoomLobby, game.State);

        // A friend's room, and its invite delivered while the client here waits in its own room.
        friend = OstrandNetWire.ConnectTcp("127.0.0.1", stack.TcpPort);
        friend.Send(OstrandNetJson.ToJson(new OstrandNetCommand
        {
            type = "create", name = "친구", password = "친구1234", credential = new string('e', 64), compact = true, canRejoin = true,
        }), snapshot: false);
        OstrandNetFrame? created = null;
        int friendSequence = 0;
        var friendInput = Stopwatch.StartNew();
        void KeepFriend()
        {
            while (friend.Incoming.TryDequeue(out var text))
                if (OstrandNetFrame.Read(text, out var f) == OstrandNetRead.Ok && f!.type == "state") created ??= f;
            if (friendInput.Elapsed < TimeSpan.FromSeconds(0.3)) return;
            friendInput.Restart();
            friend.Send(OstrandNetJson.ToJson(new OstrandNetCommand { type = "input", sequence = ++friendSequence }), snapshot: true);
        }
        Assert.True(RunUntil(() => created != null, KeepFriend), "the friend's room never opened:\n" + Output);
        var friendLink = new OstrandInviteLink(created!.roomNumber, created.inviteToken, "127.0.0.1", stack.TcpPort);
        OstrandGame.DeliverInviteLink(OstrandRoomInvite.Format(friendLink)!.Split('\n')[1]);
        Assert.NotNull(game.pendingInvite);
        Assert.True(RunUntil(() => hud.inviteChoice.Dialog != null || (game.pendingInvite == null && !online.HasInviteTransfer), KeepFriend));
        Assert.True(hud.inviteChoice.Dialog != null, "no choice: " + game.Message + "\n" + Output);
        Assert.Equal(("초대받은 방 " + friendLink.Number, OstrandInviteChoice.StayInLobby), (hud.inviteChoice.Title!.Text, hud.inviteChoice.StayButton!.Text));
        Assert.Equal(room, online.RoomNumber);

        hud.inviteChoice.MoveButton!.Click();
        Assert.True(RunUntil(() => online.RoomNumber == friendLink.Number && online.Humans == 2, KeepFriend), "not moved: " + game.Message + "\n" + Output);
        Assert.Equal(OstrandState.RoomLobby, game.State);
        Assert.True(RunUntil(() => game.Riders.Any(r => r.Name == "친구"), KeepFriend));
        Assert.DoesNotContain(OstrandServerAccess.Credential, Output);
    }
}
