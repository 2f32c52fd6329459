using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Tests.online;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.race;

/// <summary>
/// The booted client in a room round served by a scripted room on loopback: the player sits in
/// seat 2 (local rider 1), seats 1 to 4 ride, nobody moves unless a frame says so.
/// </summary>
public abstract class SpectatorRoom : HudTest
{
    protected const string Room = "100001";
    const string Session = "0123456789abcdef0123456789abcdef";
    const string Token = "abcdefghijklmnopqrstuvwxyz012345";
    protected static readonly string[] Names = ["", "바다", "하늘", "별빛", "노을", "구름", "달빛", "새벽", "이슬"];
    protected static readonly Vector2 PlayerAt = new(40.5f, 51.5f);

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly List<IDisposable> owned = new();
    OstrandNetWire? server;
    int tick, deaths;
    protected OstrandGame game = null!;
    protected OstrandHud hud = null!;
    protected OstrandGame room = null!;
    protected OstrandOnline Online => game.Online!;

    /// <summary>Seat by seat: alive, and where a frame puts the rider.</summary>
    protected readonly bool[] alive = new bool[9];
    protected readonly Vector2[] at = new Vector2[9];
    protected int humans = 2;

    protected SpectatorRoom()
    {
        listener.Start();
        owned.Add(listener.Server);
    }

    public override void Dispose()
    {
        foreach (var d in owned) d.Dispose();
        base.Dispose();
    }

    /// <summary>One frame of the client of the given length: the headless host's, or the window's in the window test.</summary>
    protected virtual void Step(float delta = 1f / 60) => Frames(1, delta);

    /// <summary>A real window gives the screen its size.</summary>
    protected virtual bool Windowed => false;

    /// <summary>
    /// Frames of no length until the condition holds: the room's frames travel by real sockets,
    /// and the client's clock must not run on meanwhile, or a slow delivery would read as a room gone silent.
    /// </summary>
    protected void WaitFor(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "never: " + what);
            Thread.Sleep(2);
            Step(0f);
        }
    }

    /// <summary>Frames of the client's own time until the condition holds.</summary>
    protected void StepUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "never: " + what);
            Step();
        }
    }

    /// <summary>Boots the client, enters the scripted room and starts its round.</summary>
    protected void EnterRound()
    {
        if (!Windowed) Screen.SetSize(1280, 720);
        TestBoot.Client(new OstrandOptions(["-ostrand-host", "127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture)]));
        game = OstrandGame.FindRoot()!;
        game.Progress!.playerName = Names[2];
        game.Progress.profileCreated = true;
        Step();
        Step();
        hud = game.Hud!;
        room = OnlineClientTests.RoomRound();
        for (int seat = 1; seat <= 8; seat++)
        {
            alive[seat] = seat <= 4;
            at[seat] = room.Riders[seat - 1].Position;
        }
        at[2] = PlayerAt;

        game.JoinRoom(null, "pw1234");
        WaitFor(() => listener.Pending(), "the client's connection");
        server = new OstrandNetWire(listener.AcceptTcpClient(), OstrandNetWire.ClientMaximum, OstrandNetWire.ClientCompressionThreshold);
        owned.Add(server);
        Send(waiting: true);
        WaitFor(() => Online.InRoom && game.State == OstrandState.RoomLobby, "the waiting room");
        Send(waiting: false);
        WaitFor(() => game.State == OstrandState.Playing, "the round");
        for (int i = 0; i < 4; i++) Step();
    }

    /// <summary>Sends the room's state; a death of the seat by the killer goes with it when given.</summary>
    protected void Send(bool waiting = false, int died = 0, int killer = 0)
    {
        if (died > 0) alive[died] = false;
        var frame = new OstrandNetFrame
        {
            type = "state", you = 2, youLife = 1, tick = ++tick, revision = room.Board!.Revision, alive = alive.Count(a => a), humans = humans,
            waiting = waiting, session = Session, roomNumber = Room, rejoinToken = Token, inviteToken = Token, compact = true, readyAck = -1,
            remaining = 300f, board = OstrandNetWire.EncodeBoard(room.Board.Owner), trailCutsPlusOne = 1, deathSequencePlusOne = deaths + 1,
            riders = Enumerable.Range(1, 8).Select(seat => new OstrandNetRider
            {
                id = seat, life = 1, name = Names[seat], alive = alive[seat], x = at[seat].X, y = at[seat].Y, tier = 0,
                trailEpoch = 1, energy = 100f, motion = 0f,
            }).ToArray(),
            deaths = died > 0
                ? [new OstrandNetDeath { sequence = ++deaths, id = died, life = 1, killer = killer, cause = 0, x = at[died].X, y = at[died].Y }]
                : [],
        };
        frame.deathSequencePlusOne = deaths + 1;
        server!.Send(OstrandNetJson.ToJson(frame), snapshot: false);
    }

    /// <summary>The player is cut by the seat, and its own elimination plays out.</summary>
    protected void PlayerOut(int killer)
    {
        Send(died: 2, killer: killer);
        WaitFor(() => Online.IsSpectating, "the player's elimination");
        StepUntil(() => !game.Visuals!.DeathResultPending, "the end of the player's elimination effect");
        for (int i = 0; i < 4; i++) Step();
    }
}
