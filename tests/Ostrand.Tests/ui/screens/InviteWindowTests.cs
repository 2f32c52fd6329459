/*
 * Brings an invite to another room into a round already under way and checks that choosing to stay
 * leaves that round playing. A loopback listener plays the invited room: the client dials it, and
 * the test accepts the connection and sends the state frame after which the choice dialog appears.
 * Waits are loops of Frame calls with an upper limit, so an event that never comes ends in a
 * failed assert and not in a hang.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ostrand.Engine;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.screens;

/// <summary>An invite arriving during a ridden round, in the real window: the toast, then the stay-or-move dialog over the round.</summary>
public sealed class InviteWindowTests : HudTest
{
    /// <summary>
    /// Port 0 lets the system pick a free port; the test reads the real one from LocalEndpoint,
    /// which works only once the listener is started.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public InviteWindowTests() => listener.Start();

    public override void Dispose()
    {
        listener.Stop();
        listener.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The sleep gives socket work real time while the game clock moves 1/240 s, so a 4000-frame
    /// wait covers about 16.7 s of game time.
    /// </summary>
    void Frame()
    {
        Thread.Sleep(2);
        Clock.Advance(1.0 / 240);
        TestWindow.Frame();
    }

    [Fact]
    public void The_notice_and_the_choice_float_over_the_round_and_staying_keeps_riding()
    {
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        TestWindow.Open();
        TestBoot.Client(new OstrandOptions(["-ostrand-host", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture)]));
        for (int i = 0; i < 6; i++) Frame();
        var game = Scene.FindFirst<OstrandGame>()!;
        var hud = game.Hud!;
        game.ResetRound();
        game.State = OstrandState.Playing;
        game.captureOnly = true;
        for (int i = 0; i < 6; i++) Frame();

        var link = new OstrandInviteLink("100001", new string('T', 32), "127.0.0.1", port);
        OstrandGame.DeliverInviteLink(OstrandRoomInvite.Format(link)!.Split('\n')[1]);
        // Pending turns true before the connection is accepted, so the checking notice is asserted
        // while the room has not yet answered.
        for (int i = 0; i < 4000 && !listener.Pending(); i++) Frame();
        Assert.Equal(OstrandOnline.InviteCheckingNotice, hud.inviteNotice.Text?.Text);
        Assert.True(OstrandHud.IsFitVisible(hud.inviteNotice.Text));
        WindowShot("invite-1-notice");

        Assert.True(listener.Pending(), "the invited room was never contacted");
        using var room = new OstrandNetWire(listener.AcceptTcpClient(), OstrandNetWire.ClientMaximum, OstrandNetWire.ClientCompressionThreshold);
        // The number and token repeat those of the link, and only riders 1 and 2 of the eight are
        // alive, in step with alive = 2 and humans = 2.
        var frame = new OstrandNetFrame
        {
            type = "state", you = 2, youLife = 1, tick = 1, revision = 1, alive = 2, humans = 2, waiting = true, readyAck = -1,
            session = "0123456789abcdef0123456789abcdef", roomNumber = link.Number, inviteToken = link.Token, compact = true,
            remaining = 300f, board = OstrandNetWire.EncodeBoard(new byte[game.Board!.CellCount]),
            riders = Enumerable.Range(1, 8).Select(id => new OstrandNetRider { id = id, life = 1, alive = id <= 2, x = 20, y = 20, energy = 100 }).ToArray(),
        };
        room.Send(OstrandNetJson.ToJson(frame), snapshot: false);
        for (int i = 0; i < 4000 && hud.inviteChoice.Dialog == null; i++) Frame();
        // The loop above ends as soon as the dialog exists; the extra frames let its layout settle
        // before its bounds are read.
        for (int i = 0; i < 4; i++) Frame();
        var choice = hud.inviteChoice;
        Assert.True(OstrandHud.IsFitVisible(choice.MoveButton));
        Assert.Equal(("초대받은 방 100001", OstrandInviteChoice.KeepRiding), (choice.Title!.Text, choice.StayButton!.Text));
        // The dialog floats near the top; the round's screen is still there underneath.
        var bound = choice.Dialog!.WorldBound;
        Assert.True(bound.Y < hud.Root!.Layout.Height * 0.2f);
        Assert.True(hud.raceHud.Displayed);
        WindowShot("invite-2-choice");

        PointerClick(hud, choice.StayButton);
        Frame();
        Assert.Null(hud.inviteChoice.Dialog);
        Assert.False(game.Online!.HasInviteTransfer);
        Assert.Equal(OstrandState.Playing, game.State);
        // Staying must also hang up on the invited room, seen here from the room's end of the
        // wire.
        for (int i = 0; i < 2000 && !room.Closed; i++) Frame();
        Assert.True(room.Closed);
    }
}
