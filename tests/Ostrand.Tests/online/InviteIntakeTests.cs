/*
 * Follows an invite link from its text to the connection it causes. A loopback listener plays the
 * configured server: Link writes a link to it, Start boots a client pointed at it, and Contacted
 * tells whether the client tried to connect. A link may come with the start options, through
 * ReceiveInvite or DeliverInviteLink while the client runs, or by paste. It waits as pendingInvite
 * until the game can open the invite form, and a link to another server needs a yes first. Scene
 * frames and real socket time are separate here, so the waits step frames and sleep in turn.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ostrand.Engine;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.online;

/// <summary>
/// Invites reaching the client: the launch address on the command line, links delivered while it
/// runs, the pending invite opened by game state, the invite message written and read back, and
/// the refusal of every malformed link without any connection.
/// </summary>
public sealed class InviteIntakeTests : HudTest
{
    /// <summary>
    /// 32 characters, a length the link reader accepts; the tests break it by adding to it or by
    /// using a short one.
    /// </summary>
    static readonly string Token = new('K', 32);
    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only after Start. The constructor
    /// therefore starts the listener before anything reads Port.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public InviteIntakeTests() => listener.Start();

    public override void Dispose()
    {
        listener.Stop();
        listener.Dispose();
        base.Dispose();
    }

    int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    string PortText => Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Format returns two lines, the title and then the link, so index 1 is the link alone.
    /// </summary>
    string Link(string room = "123456") => OstrandRoomInvite.Format(new OstrandInviteLink(room, Token, "127.0.0.1", Port))!.Split('\n')[1];

    /// <summary>The client configured for the listener's server, with its tree built (the start-up intro taken away).</summary>
    (OstrandGame Game, OstrandHud Hud) Start(params string[] more)
    {
        // The listener is given as the configured host, so a link from Link counts as the client's
        // own server and joins without the question asked for a foreign one.
        TestBoot.Client(new OstrandOptions(new[] { "-ostrand-host", "127.0.0.1:" + PortText }.Concat(more)));
        Frames(3);
        var game = OstrandGame.FindRoot()!;
        Assert.True(game.Hud!.Ready);
        return (game, game.Hud);
    }

    /// <summary>Real time passes for the sockets; true when the listener was contacted.</summary>
    bool Contacted()
    {
        // At least 100 ms of waiting in all before the answer is no. A connection is never
        // accepted here, so once one has arrived Pending stays true, and a later call also reports
        // contact made earlier in the test.
        for (int i = 0; i < 50; i++)
        {
            if (listener.Pending()) return true;
            Frames(1);
            Thread.Sleep(2);
        }
        return listener.Pending();
    }

    [Fact]
    public void The_message_holds_the_title_and_a_web_link_that_reads_back_and_the_web_host_is_a_deployment_setting()
    {
        var link = new OstrandInviteLink("123456", Token, "wss://rooms.example.net/", 443);
        var text = OstrandRoomInvite.Format(link)!;
        var lines = text.Split('\n');
        Assert.Equal(OstrandRoomInvite.Title, lines[0]);
        Assert.Equal("https://" + OstrandRoomInvite.DefaultWebHost + "/varno/join/#room=123456&code=" + Token
                     + "&server=wss%3A%2F%2Frooms.example.net%2F&port=443", lines[1]);
        Assert.True(OstrandRoomInvite.TryReadLink(lines[1], out var back));
        Assert.Equal(link, back);
        // Matches ignores the case of the host, unlike the plain equality checked above it; a
        // different token still makes a different invite.
        Assert.True(back.Matches(link with { Host = "WSS://ROOMS.example.net/" }));
        Assert.False(back.Matches(link with { Token = new string('Q', 32) }));

        // Each variant breaks one part: a room number that starts with 0, a token that is too
        // short, a port that disagrees with the wss address, and a host with a space. Format
        // answers null instead of writing a link that could not be read back.
        foreach (var bad in new[] { link with { Number = "023456" }, link with { Token = "short" }, link with { Port = 444 }, link with { Host = "bad host" } })
            Assert.Null(OstrandRoomInvite.Format(bad));

        // The variable belongs to the whole process and is read again at each use, so the finally
        // block must remove it or later tests would build links for the wrong web host.
        Environment.SetEnvironmentVariable(OstrandRoomInvite.WebHostVariable, "invite.example.org");
        try
        {
            var moved = OstrandRoomInvite.Format(link)!.Split('\n')[1];
            Assert.StartsWith("https://invite.example.org/varno/join/#", moved, StringComparison.Ordinal);
            Assert.True(OstrandRoomInvite.TryReadLink(moved, out _));
            // Reading checks the web host as well: once it has moved, the link written for the
            // default host is refused.
            Assert.False(OstrandRoomInvite.TryReadLink(lines[1], out _));
            // An unusable value is ignored and the default host applies.
            Environment.SetEnvironmentVariable(OstrandRoomInvite.WebHostVariable, "not a host/");
            Assert.Equal(OstrandRoomInvite.DefaultWebHost, OstrandRoomInvite.WebHost);
        }
        finally { Environment.SetEnvironmentVariable(OstrandRoomInvite.WebHostVariable, null); }
    }

    [Fact]
    public void A_launch_address_opens_the_invite_form_and_joins_once_the_intro_is_gone()
    {
        // An intro still on screen (held inactive, so it cannot end itself).
        var intro = new SceneObject(OstrandGame.IntroName);
        intro.SetActive(false);
        intro.AddComponent<OstrandStartupIntro>();
        OstrandGame.Boot(new OstrandOptions(["-ostrand-host", "127.0.0.1:" + PortText, Link()]));
        Frames(3);
        var game = OstrandGame.FindRoot()!;
        // The intro holds the invite back.
        Assert.NotNull(game.pendingInvite);
        Assert.False(game.Hud!.RoomEntryVisible);
        // Nothing may be sent while the invite is held back, so this check has to come before the
        // intro is destroyed.
        Assert.False(Contacted());

        Scene.Destroy(intro);
        Frames(2);
        Assert.Null(game.pendingInvite);
        Assert.Equal((true, OstrandHud.RoomForm.Invite), (game.Hud.RoomEntryVisible, game.Hud.roomEntry.Form));
        // Once the intro is gone, the form opens and the join starts without a click.
        Assert.True(game.Online!.Connecting);
        Assert.True(Contacted());
    }

    [Fact]
    public void A_pending_invite_waits_while_paused_and_from_the_garage_or_the_results_goes_home_first()
    {
        var (game, hud) = Start();
        // The pause comes before the invite, so the five frames show that it is kept, not opened
        // and not lost.
        Scene.BroadcastPause(true);
        game.ReceiveInvite(Link());
        Frames(5);
        Assert.NotNull(game.pendingInvite);
        Scene.BroadcastPause(false);
        // Leaves the connection and drops the held invite, so that the loop below sees only the
        // invites it sends itself.
        game.Online!.Leave();
        game.pendingInvite = null;

        foreach (var state in new[] { OstrandState.Garage, OstrandState.Ended })
        {
            // The previous pass ended connecting with the form open. Both are undone first, or the
            // checks could pass on what that pass left behind.
            game.Online.Leave();
            hud.CloseRoomEntry();
            game.State = state;
            game.ReceiveInvite(Link());
            Frames(2);
            // The state must be back at Ready as well: the form opens on the home screen, not over
            // the garage or the results.
            Assert.Equal((OstrandState.Ready, true, OstrandHud.RoomForm.Invite), (game.State, hud.RoomEntryVisible, hud.roomEntry.Form));
            Assert.True(game.Online.Connecting);
        }
    }

    [Fact]
    public void A_direct_invite_settles_an_install_invite_being_handled()
    {
        var (game, _) = Start();
        // Set by hand to stand for an install invite in progress; its key is also the preference
        // name checked at the end.
        game.playInviteKey = OstrandGame.PlayInviteKeyPrefix + "1700000000";
        game.ReceiveInvite("https://example.org/not-an-invite");
        // A link that cannot be read settles nothing, so the install invite stays in progress.
        Assert.NotNull(game.playInviteKey);
        game.ReceiveInvite(Link());
        Assert.Null(game.playInviteKey);
        Assert.True(game.directInviteSeen);
        // The outcome is also written to the preferences under the same key, beyond the fields of
        // the running game.
        Assert.Equal("done", Preferences.GetString(OstrandGame.PlayInviteKeyPrefix + "1700000000", ""));
    }

    [Fact]
    public void A_launch_address_for_another_server_asks_naming_it_and_sends_nothing_before_the_yes()
    {
        using var foreign = new TcpListener(IPAddress.Loopback, 0);
        foreign.Start();
        // The address is the same as the configured server's and only the port differs, which is
        // enough to make it another server.
        var link = new OstrandInviteLink("123456", Token, "127.0.0.1", ((IPEndPoint)foreign.LocalEndpoint).Port);
        var (game, hud) = Start(OstrandRoomInvite.Format(link)!.Split('\n')[1]);
        Frames(2);
        var card = hud.roomEntry;
        Assert.True(hud.RoomEntryVisible);
        Assert.Equal(link, card.ForeignInvite);
        Assert.Contains(OstrandForeignInvite.ServerName(link), card.ForeignText!.Text, StringComparison.Ordinal);
        // At least 60 ms with frames running, so a connection started without the answer would
        // have time to show up at the foreign listener.
        for (int i = 0; i < 30; i++)
        {
            Frames(1);
            Thread.Sleep(2);
        }
        Assert.False(foreign.Pending());
        Assert.False(game.Online!.Connecting);

        card.ForeignConfirmButton!.Click();
        // The connection is made in real time, so the loop runs until it arrives, with 5000 rounds
        // as the limit.
        for (int i = 0; i < 5000 && !foreign.Pending(); i++)
        {
            Frames(1, 0.001f);
            Thread.Sleep(1);
        }
        Assert.True(foreign.Pending(), "the invited room was never contacted");
        using var wire = new OstrandNetWire(foreign.AcceptTcpClient(), OstrandNetWire.ClientMaximum, OstrandNetWire.ClientCompressionThreshold);
        OstrandNetCommand? entry = null;
        // The client's text arrives through the wire's queue, and entry stays null until a command
        // has been read from it.
        for (int i = 0; i < 5000 && entry == null; i++)
        {
            if (wire.Incoming.TryDequeue(out var text)) OstrandNetCommand.Read(text, out entry);
            Frames(1, 0.001f);
            Thread.Sleep(1);
        }
        // The first command the invited server receives must already be the join, carrying the
        // token from the link.
        Assert.Equal(("join_invite", Token, ""), (entry!.type, entry.inviteToken, entry.credential));
    }

    [Fact]
    public void A_newer_toast_replaces_the_shown_one_whose_timer_then_leaves_it_alone_and_the_dialog_removes_the_toast()
    {
        var (game, hud) = Start();
        hud.ShowInviteNotice("첫 번째");
        var first = hud.inviteNotice.Toast;
        // The waits bracket a toast's lifetime: it is still up after 120 frames and gone after
        // 220. The second wait takes the first toast's timer to 240 frames, past its end, while
        // the second toast is only 120 frames old and must still be shown.
        Frames(120);
        hud.ShowInviteNotice("두 번째");
        // The replaced toast leaves the tree at once, so two are never shown together.
        Assert.Null(first!.Parent);
        Frames(120);
        Assert.Equal("두 번째", hud.inviteNotice.Text!.Text);
        Assert.NotNull(hud.inviteNotice.Toast!.Parent);
        Frames(100);
        Assert.Null(hud.inviteNotice.Toast);

        hud.ShowInviteNotice("세 번째");
        // The lobby state decides which question the dialog asks, so it is set before the dialog
        // is shown.
        game.State = OstrandState.RoomLobby;
        hud.ShowInviteChoice("123456", () => { }, () => { });
        Assert.Null(hud.inviteNotice.Toast);
        Assert.Equal(("여기 남기", "초대받은 방 123456", OstrandInviteChoice.LobbyQuestion),
            (hud.inviteChoice.StayButton!.Text, hud.inviteChoice.Title!.Text, hud.inviteChoice.Message!.Text));
        hud.HideInviteChoice();
        Assert.Null(hud.inviteChoice.Dialog);
    }

    /// <summary>Links to the listener's own (configured) server, each broken in one way.</summary>
    public static TheoryData<string> Malformed => new()
    {
        "http://{web}/varno/join/#room=123456&code={token}&server=127.0.0.1&port={port}",
        "https://{web}:8443/varno/join/#room=123456&code={token}&server=127.0.0.1&port={port}",
        "https://user@{web}/varno/join/#room=123456&code={token}&server=127.0.0.1&port={port}",
        "https://elsewhere.example/varno/join/#room=123456&code={token}&server=127.0.0.1&port={port}",
        "https://{web}/varno/joined/#room=123456&code={token}&server=127.0.0.1&port={port}",
        "https://{web}/varno/join/?room=123456&code={token}&server=127.0.0.1&port={port}",
        "https://{web}/varno/join/#room=123456&code={token}&server=127.0.0.1&port={port}&lang=ko",
        "https://{web}/varno/join/#room=123456&room=123456&code={token}&server=127.0.0.1&port={port}",
        "https://{web}/varno/join/#room=123456&&code={token}&server=127.0.0.1&port={port}",
        "https://{web}/varno/join/#=123456&code={token}&server=127.0.0.1&port={port}",
        "https://{web}/varno/join/#room=123456&code={token}&server=127.0.0.1",
        "https://{web}/varno/join/#room=12345&code={token}&server=127.0.0.1&port={port}",
        "https://{web}/varno/join/#room=12345x&code={token}&server=127.0.0.1&port={port}",
        "https://{web}/varno/join/#room=123456&code={token}x&server=127.0.0.1&port={port}",
        "https://{web}/varno/join/#room=123456&code={token}%00&server=127.0.0.1&port={port}",
        "https://{web}/varno/join/#room=123456&code={token}&server=127.0.0.1%0A&port={port}",
        "https://{web}/varno/join/#room=123456&code={token}&server=127.0.0.1&port=%2B{port}",
        "https://{web}/varno/join/#room=123456&code={token}&server=127.0.0.1&port={port}0000",
        "https://{web}/varno/join/#room=123456&code={token}&server=127.0.0.1&port=80",
        "https://{web}/varno/join/#room=123456&code={token}&server=127.0.0.1%3A1&port={port}",
        "https://{web}/varno/join/#room=123456&code={token}&server=wss%3A%2F%2F127.0.0.1%3A{port}%2F%3Fx&port={port}",
        "https://{web}/varno/join/#room=123456&code={token}&server=%ZZ&port={port}",
        "halvent-varno://elsewhere/?room=123456&code={token}&server=127.0.0.1&port={port}",
        "halvent-varno://join/other?room=123456&code={token}&server=127.0.0.1&port={port}",
        "https://{web}/varno/join/#room=123456&code={token}&server=127.0.0.1&port={port}&pad={long}",
        " https://{web}/varno/join/#room=123456&code={token}&server=127.0.0.1&port={port}",
        "https://{web}/varno/join/#room=123456&code={token}&server=127.0.0.1&port={port}\n",
        "https://{web}/varno/jo\tin/#room=123456&code={token}&server=127.0.0.1&port={port}",
        "https://{web}/varno/join/#room=123456&code={token}&server=127.0.0.1&port=２７８１８",
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_link_is_refused_on_the_command_line_while_riding_and_on_paste_without_a_connection(string template)
    {
        // The current web host and the listener's real port are filled in, so each row is wrong
        // only in the way it is meant to be. {long} becomes 2048 letters, which makes the link too
        // long.
        var link = template.Replace("{web}", OstrandRoomInvite.WebHost, StringComparison.Ordinal).Replace("{token}", Token, StringComparison.Ordinal)
            .Replace("{port}", PortText, StringComparison.Ordinal).Replace("{long}", new string('a', 2048), StringComparison.Ordinal);
        Assert.False(OstrandRoomInvite.TryReadLink(link, out var read));
        // A refused link leaves the result at its default, with no half-read fields for a caller
        // to use.
        Assert.Equal(default, read);

        // Given to the program at its start.
        var (game, hud) = Start(link);
        Frames(3);
        // Refusal at the start is silent: no invite is kept, no form opens and no message appears.
        Assert.Null(game.pendingInvite);
        Assert.False(hud.RoomEntryVisible);
        Assert.Equal("", game.Message);

        // Delivered during a round.
        game.State = OstrandState.Playing;
        OstrandGame.DeliverInviteLink(link);
        Frames(3);
        // During a round a good link could lead to a transfer, a dialog or a toast. A refused one
        // must cause none of these, and the round goes on.
        Assert.False(game.Online!.HasInviteTransfer);
        Assert.Null(hud.inviteChoice.Dialog);
        Assert.Null(hud.inviteNotice.Toast);
        Assert.Equal(OstrandState.Playing, game.State);

        // Pasted into the room entry's join form: the paste's own text, and nothing else changes. (A paste
        // trims each line, so the rows broken only by white space around the link are for the other paths.)
        game.State = OstrandState.Ready;
        hud.OpenRoomEntry(null);
        hud.ShowRoomForm(OstrandHud.RoomForm.Join);
        // Skips the rows that become valid once trimmed, such as the one with a leading space;
        // pasting those would be accepted.
        if (!OstrandRoomInvite.TryReadLink(link.Trim(), out _))
        {
            Clipboard.Text = link;
            hud.PasteRoomInvite();
            Assert.Equal((OstrandRoomEntryScreen.PasteError, OstrandHud.RoomForm.Join), (hud.roomEntry.StatusLine!.Text, hud.roomEntry.Form));
            Assert.Null(hud.roomEntry.ForeignInvite);
        }
        Assert.False(game.Online.Connecting);
        Assert.False(game.OnlineSelected);
        // A connection from any of the three paths would still be waiting at the listener, so this
        // one check covers them all.
        Assert.False(Contacted());
        // The clipboard is shared, so the pasted link is taken out before another test can read
        // it.
        Clipboard.Reset();
    }
}
