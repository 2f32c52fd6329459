using System.Globalization;
using Ostrand.Engine;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.online;

/// <summary>
/// The client and a real room server in one stepped scene over loopback: the player moves from
/// one waiting room to another by an invite, the new room's round starts, and a dropped
/// connection is rejoined on the seat the invite took.
/// </summary>
public sealed class InviteMoveRejoinTests : HudTest
{
    const int FrameCap = 20_000;
    const string Key = "gateway-key-for-tests";
    const string Password = "pw1234";

    readonly List<IDisposable> owned = new();
    readonly List<OstrandNetWire> hosts = new();
    OstrandRoomServer server = null!;

    public override void Dispose()
    {
        foreach (var d in owned) d.Dispose();
        Environment.SetEnvironmentVariable(OstrandRoomServer.GatewayKeyVariable, null);
        OstrandRoomServer.StopAll();
        base.Dispose();
    }

    /// <summary>
    /// Frames of a thousandth of a second, so that no deadline of the client or the server runs
    /// out while the sockets work; the rooms' hosts keep reading their frames all along.
    /// </summary>
    bool StepUntil(Func<bool> condition)
    {
        for (int i = 0; i < FrameCap; i++)
        {
            if (condition()) return true;
            foreach (var host in hosts)
                while (host.Incoming.TryDequeue(out _)) { }
            Frames(1, 0.001f);
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>A room created by a host of its own (account c), with its first frame.</summary>
    (OstrandNetWire Host, OstrandNetFrame Frame) CreateRoom(char account)
    {
        var host = OstrandNetWire.ConnectTcp(OstrandServerAccess.LocalAddress, server.Port);
        owned.Add(host);
        host.Send(OstrandNetJson.ToJson(new OstrandNetCommand
        {
            type = "create", name = "방장" + account, password = Password, gatewayKey = Key, canRejoin = true, credential = new string(account, 64),
        }), snapshot: false);
        OstrandNetFrame? first = null;
        Assert.True(StepUntil(() =>
        {
            while (first == null && host.Incoming.TryDequeue(out var text))
                if (OstrandNetFrame.Read(text, out var frame) == OstrandNetRead.Ok && frame!.type == "state") first = frame;
            return first != null;
        }), "no room");
        hosts.Add(host);
        return (host, first!);
    }

    [Fact]
    public void A_round_entered_by_an_invite_from_another_room_is_rejoined_after_a_drop()
    {
        Environment.SetEnvironmentVariable(OstrandRoomServer.GatewayKeyVariable, Key);
        server = new SceneObject("Room server").AddComponent<OstrandRoomServer>();
        server.Initialize(new OstrandOptions(["-ostrand-server", "-ostrand-port", RoomServerTests.FreePort().ToString(CultureInfo.InvariantCulture),
            OstrandRoomServer.RoomPrefixOption, "37"]));
        Assert.True(server.Listening);
        var (_, first) = CreateRoom('a');
        var (invitingHost, invited) = CreateRoom('c');

        // The player waits in the first room of the configured server.
        var address = OstrandServerAccess.LocalAddress + ":" + server.Port.ToString(CultureInfo.InvariantCulture);
        TestBoot.Client(new OstrandOptions(["-ostrand-host", address]));
        Frames(2);
        var game = OstrandGame.FindRoot()!;
        var online = game.Online!;
        game.JoinRoom(first.roomNumber, Password);
        Assert.True(StepUntil(() => online.InRoom && online.RoomNumber == first.roomNumber));

        // The second room's invite is checked, offered and taken.
        var link = new OstrandInviteLink(invited.roomNumber, invited.inviteToken, OstrandServerAccess.LocalAddress, server.Port);
        game.ReceiveInvite(OstrandRoomInvite.Format(link)!.Split('\n')[1]);
        var hud = game.Hud!;
        Assert.True(StepUntil(() => hud.inviteChoice.Dialog != null), "no invite choice");
        hud.inviteChoice.MoveButton!.Click();
        Assert.True(StepUntil(() => online.InRoom && online.RoomNumber == invited.roomNumber && !online.HasInviteTransfer));

        // Both ready: the round starts.
        online.SetReady(true);
        invitingHost.Send(OstrandNetJson.ToJson(new OstrandNetCommand { type = "ready", ready = true, sequence = 1 }), snapshot: false);
        Assert.True(StepUntil(() => game.State == OstrandState.Playing), "the round never started");

        // The round's connection drops; the client rejoins its seat on a new one.
        using var log = Log.Capture();
        online.Wire!.Dispose();
        Assert.True(StepUntil(() => online.IsRejoinPending));
        Assert.True(StepUntil(() => !online.IsRejoinPending));
        Assert.Equal((true, invited.roomNumber, OstrandState.Playing, OstrandOnline.ConnectedMessage),
            (online.InRoom, online.RoomNumber, game.State, online.Status));
        Assert.True(log.Contains("OSTRAND_CLIENT_REJOINED room=" + invited.roomNumber));
        Assert.True(log.Contains("OSTRAND_REJOIN room=" + invited.roomNumber + " id=2"));
    }
}
