using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The dedicated room server, the program's second role: it listens on plain TCP, admits players
/// into password rooms, lets every room simulate and finish, and sends each seated player a state
/// frame 20 times a second. Standalone, or as a worker behind the gateway. All of its state lives
/// on the main thread and is touched only by the pump; the peers' wires read and write on the pool.
/// Times are the real time since start-up in double seconds: a float clock stops after days.
/// </summary>
public sealed partial class OstrandRoomServer : Component
{
    public const string RoomPrefixOption = "-ostrand-room-prefix";
    public const string ConnectionsPerAddressOption = "-ostrand-connections-per-address";
    public const string RoomsPerAddressOption = "-ostrand-rooms-per-address";
    public const string CreatesPerMinuteOption = "-ostrand-creates-per-minute";
    /// <summary>Waiting rooms one address may hold, and rooms it may create in a minute: enough for a household or a café.</summary>
    public const int DefaultRoomsPerAddress = 4;
    public const int DefaultCreatesPerMinute = 6;
    const int CreateRecordLimit = 1024;
    public const string GatewayKeyVariable = "VARNO_ROOM_GATEWAY_KEY";
    public const int StandaloneMaximumPeers = 24;
    public const int WorkerMaximumPeers = 48;
    public const string WorkerBusyMessage = "이 방의 서버가 혼잡합니다. 잠시 후 다시 시도해 주세요.";
    public const string UpdateRequiredMessage = "업데이트가 필요합니다. 최신 버전을 설치한 뒤 다시 접속해 주세요.";
    public const string PrefixMessage = "Game server worker room prefix must be between 10 and 99.";
    public const string BindFailedMessage = "Game server failed to bind its port. Check the configured address and port.";
    public const double InviteGraceSeconds = 300;
    public const double ResultGraceSeconds = 30;
    public const double RejoinGraceSeconds = 16;
    public const double RejoinOutcomeLifetime = 75;
    public const double SendInterval = 0.05;
    public const double SilenceSeconds = 10;
    public const double UnadmittedSeconds = 5;
    public const double InputSilenceSeconds = 1;
    public const int AcceptsPerPump = 4;
    public const int CommandsPerPump = 32;
    public const int CommandsPerSecond = 100;
    public const int TrailAckCount = 2 * OstrandGame.MaximumRiders;

    /// <summary>One connection, and after a drop the seat it held while a rejoin is possible.</summary>
    public sealed class Peer
    {
        public OstrandNetWire Wire = null!;
        public OstrandServerMatch? Room;
        public int Id, Life;
        public int Sequence = -1;
        public int Rate;
        public int Ack, AckEffects;
        public int BoardAck = -1;
        public int ReadySequence = -1;
        public string? Account;
        public string? RejoinToken;
        public bool ExplicitLeave;
        public double RejoinUntil;
        public int ItemAck = -1;
        public int[]? TrailAcks;
        public bool Rejected;
        public bool Compact;
        public double Seen;
        public double Window;
        public double Accepted;
        public double SuspendedUntil;
        /// <summary>The client's address: wrong passwords are counted per room and per address.</summary>
        public string Address = "";
        /// <summary>The connection counts against its address's bound: from the accept, or behind a gateway once the gateway named the address.</summary>
        internal bool Counted;
        /// <summary>An admission waiting for its password hash, computed away from the pump.</summary>
        internal PendingAdmission? Pending;
    }

    /// <summary>A terminal answer for rejoins of one seat, kept for a while after the seat went.</summary>
    public sealed record RejoinOutcome(string RoomNumber, string? Account, string Code, byte[] Token, double Until);

    readonly List<Peer> peers = new();
    // Scratch of the pump's one read of every peer's wire.
    readonly List<OstrandNetWire> pollWires = new();
    readonly List<Socket> pollReady = new();
    readonly List<Peer> reconnectSeats = new();
    readonly List<RejoinOutcome> rejoinOutcomes = new();
    readonly Dictionary<string, OstrandServerMatch> rooms = new(StringComparer.Ordinal);
    readonly List<OstrandServerMatch> emptyInvitedRooms = new();
    readonly List<OstrandServerMatch> roomList = new();
    // Closed rooms' boards, whose cells the next rooms reuse: a few megabytes a room that would
    // otherwise wait as garbage for a full collection while every round's end adds more.
    readonly List<TerritoryBoard> spareBoards = new();
    TcpListener? listener;
    byte[] capacityError = [];
    double sendAt;
    int send;
    readonly List<OstrandServerMatch> sending = new();
    int nextRoomNumber;
    int firstRoomNumber = 100000;
    int roomNumberLimit = 1000000;
    int maximumPeers = StandaloneMaximumPeers;
    int connectionsPerAddress = StandaloneMaximumPeers / 3;
    int roomsPerAddress = DefaultRoomsPerAddress;
    int createsPerMinute = DefaultCreatesPerMinute;
    readonly Dictionary<string, (double Since, int Count)> recentCreates = new(StringComparer.Ordinal);
    double nextDiagnosticAt = 60;
    bool worker;
    byte[]? gatewayKey;

    /// <summary>The options of the run that started this server.</summary>
    public OstrandOptions Options { get; private set; } = OstrandOptions.None;

    public IReadOnlyList<Peer> Peers => peers;
    public IReadOnlyList<Peer> ReconnectSeats => reconnectSeats;
    public IReadOnlyDictionary<string, OstrandServerMatch> Rooms => rooms;
    public IReadOnlyList<OstrandServerMatch> EmptyInvitedRooms => emptyInvitedRooms;
    public int MaximumPeers => maximumPeers;
    /// <summary>Connections one address may hold: a third of the seats unless the operator says otherwise.</summary>
    public int ConnectionsPerAddress => connectionsPerAddress;
    public int RoomsPerAddress => roomsPerAddress;
    public int CreatesPerMinute => createsPerMinute;
    public bool Worker => worker;
    public bool Listening => listener != null;
    public int FirstRoomNumber => firstRoomNumber;
    public int RoomNumberLimit => roomNumberLimit;

    /// <summary>The port the listener is bound to, or 0 while stopped.</summary>
    public int Port => listener?.LocalEndpoint is IPEndPoint end ? end.Port : 0;

    public void Initialize(OstrandOptions options)
    {
        Options = options;
        // Administrative options run instead of the server: the process quits with their exit code.
        if (OstrandServerAccess.RunAdmin(options)) return;
        Application.RunInBackground = true;
        Application.TargetFrameRate = 60;
        QualitySettings.VSyncCount = 0;
        try { StartListening(options); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Enabled = false;
            Log.Error(e.Message);
            Application.Quit(2);
        }
    }

    /// <summary>Chooses the mode, binds and starts the listener, and only then says it is ready.</summary>
    public void StartListening(OstrandOptions options)
    {
        worker = options.Has(RoomPrefixOption);
        IPAddress address;
        int prefix = 0;
        if (!worker)
        {
            address = OstrandServerAccess.Bind(options);
        }
        else
        {
            if (!OstrandNetWire.TryDigits(options.Value(RoomPrefixOption, null), out prefix) || prefix is < 10 or > 99)
                throw new ArgumentException(PrefixMessage);
            firstRoomNumber = prefix * 10000;
            roomNumberLimit = prefix * 10000 + 10000;
            maximumPeers = WorkerMaximumPeers;
            var key = Environment.GetEnvironmentVariable(GatewayKeyVariable);
            if (!string.IsNullOrEmpty(key)) gatewayKey = Encoding.UTF8.GetBytes(key);
            address = IPAddress.Loopback;
        }
        // No single address may take more than a small share of the seats.
        connectionsPerAddress = Bound(options, ConnectionsPerAddressOption, maximumPeers / 3, maximumPeers);
        roomsPerAddress = Bound(options, RoomsPerAddressOption, DefaultRoomsPerAddress, maximumPeers);
        createsPerMinute = Bound(options, CreatesPerMinuteOption, DefaultCreatesPerMinute, 600);

        try
        {
            listener = new TcpListener(address, options.Port);
            listener.Start(maximumPeers);
        }
        catch (SocketException e)
        {
            listener = null;
            throw new InvalidOperationException(BindFailedMessage, e);
        }

        listening.Add(this);
        capacityError = BusyAnswer();
        Log.Info("OSTRAND_SERVER_READY population=" + OstrandGame.MaximumRiders + " prefix=" + prefix + " capacity=" + maximumPeers);
    }

    /// <summary>A per-address bound from the command line: 1 to <paramref name="high"/>, else the run ends as for any bad option.</summary>
    static int Bound(OstrandOptions options, string option, int fallback, int high)
    {
        if (!options.Has(option)) return fallback;
        if (!OstrandNetWire.TryDigits(options.Value(option, null), out var value) || value < 1 || value > high)
            throw new ArgumentException(BoundMessage(option, high));
        return value;
    }

    public static string BoundMessage(string option, int high)
        => "Game server " + option + " must be a number from 1 to " + high.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".";

    /// <summary>The busy answer as one whole uncompressed wire frame, built once.</summary>
    static byte[] BusyAnswer()
    {
        var body = Encoding.UTF8.GetBytes(OstrandNetJson.ToJson(new OstrandNetFrame { type = "error", code = "worker_busy", message = WorkerBusyMessage }));
        var bytes = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, body.Length);
        body.CopyTo(bytes, 4);
        return bytes;
    }

    // Every server of the process that is listening, so that a process reset can close their sockets.
    static readonly List<OstrandRoomServer> listening = new();

    /// <summary>Stops every listening server of the process (a process reset: its sockets must not outlive the scene).</summary>
    internal static void StopAll()
    {
        foreach (var server in listening.ToArray()) server.StopListening();
        listening.Clear();
    }

    public void StopListening()
    {
        listening.Remove(this);
        try { listener?.Stop(); }
        catch (SocketException) { }
        listener = null;
        foreach (var p in peers) p.Wire.Dispose();
        foreach (var p in reconnectSeats) p.Wire.Dispose();
        peers.Clear();
        reconnectSeats.Clear();
        rejoinOutcomes.Clear();
        foreach (var room in rooms.Values) room.Close();
        rooms.Clear();
        emptyInvitedRooms.Clear();
        spareBoards.Clear();
    }

    /// <summary>Closed rooms' boards kept for the next rooms.</summary>
    public int SpareBoards => spareBoards.Count;

    /// <summary>As many spare boards as full rooms fit on this server: what its busiest time holds anyway.</summary>
    int SpareBoardLimit => maximumPeers / OstrandGame.MaximumRiders;

    /// <summary>Closes a room and keeps its board's cells for a room made later.</summary>
    void CloseRoom(OstrandServerMatch room)
    {
        var board = room.Game.Exists() ? room.Game.Board : null;
        if (!room.Close() || board == null || spareBoards.Count >= SpareBoardLimit || spareBoards.Contains(board)) return;
        spareBoards.Add(board);
    }

    /// <summary>A closed room's board for a new room, or null when none is kept.</summary>
    TerritoryBoard? TakeSpareBoard()
    {
        if (spareBoards.Count == 0) return null;
        var board = spareBoards[^1];
        spareBoards.RemoveAt(spareBoards.Count - 1);
        return board;
    }

    protected override void OnDisable() => StopListening();

    protected override void OnApplicationQuit() => StopListening();

    protected override void Update()
    {
        Pump(Time.RealTimeSinceStartup, Time.UnscaledDeltaTime);
    }

    public void Pump(double clock, float delta)
    {
        if (listener == null) return;
        double now = clock;

        rejoinOutcomes.RemoveAll(o => now >= o.Until);

        for (int i = emptyInvitedRooms.Count - 1; i >= 0; i--)
            if (now >= emptyInvitedRooms[i].HoldOpenUntil) CloseInvitedRoom(i);

        for (int i = reconnectSeats.Count - 1; i >= 0; i--)
        {
            var seat = reconnectSeats[i];
            if (now < seat.RejoinUntil && CanRejoin(seat, clock)) continue;
            reconnectSeats.RemoveAt(i);
            RememberTerminalRejoin(seat, now, clock);
            ReleaseSeat(seat, now);
        }

        // Every peer's wire is read here, once a pump, before anything is decided about it: what
        // arrived since the last pump wakes no thread, and a connection that has gone (its last
        // "leave" with it) is let go of before this pump takes new ones.
        pollWires.Clear();
        foreach (var p in peers) pollWires.Add(p.Wire);
        OstrandNetWire.PollAll(pollWires, pollReady);
        for (int i = peers.Count - 1; i >= 0; i--)
        {
            var p = peers[i];
            bool silent = now - p.Seen > SilenceSeconds;
            bool suspended = now < p.SuspendedUntil;
            // Queued commands count before the idle test, and a last "leave" before a close.
            if (p.Room != null && !p.Rejected && !p.Wire.Closed && !suspended && silent && !p.Wire.Incoming.IsEmpty)
                ReadCommands(p, now, clock);
            if (p.Wire.Closed && p.Room != null && !p.Wire.Incoming.IsEmpty)
                ReadCommands(p, now, clock);

            silent = now - p.Seen > SilenceSeconds;
            var room = p.Room;
            bool drop = p.Wire.Closed
                || p.ExplicitLeave
                || (room != null && room.Started && room.ResultExpired(clock, ResultGraceSeconds))
                || (room != null && room.Started && p.RejoinToken != null && silent)
                || (!suspended && silent)
                || (room == null && now - p.Accepted > UnadmittedSeconds);
            if (!drop) continue;
            peers.RemoveAt(i);
            RemovePeer(p, now, clock);
        }

        AcceptPeers(now);

        for (int i = 0; i < peers.Count; i++)
        {
            var p = peers[i];
            if (p.Pending != null) CompletePending(p, now, clock);
            ReadCommands(p, now, clock);
            if (p.Room != null && now - p.Seen > InputSilenceSeconds && p.Room.SeatRider(p.Id, p.Life) is { } rider)
                Release(rider);
        }

        foreach (var room in rooms.Values)
        {
            // Only started rooms advance: a waiting room's riders stand still.
            if (!room.Started)
            {
                room.TryStart(clock);
                continue;
            }
            room.FinishIfDue(clock);
            if (!room.Finished && room.Humans != 0) room.Game.AdvanceSimulation(delta, OstrandGame.ServerMaximumSteps);
            room.FinishIfDue(clock);
        }

        if (now < sendAt) return;
        sendAt = now + SendInterval;
        // Each changed board is encoded once, before any frame needs it, every room on its own core.
        // Most ticks no board changed: then no other core is woken for it.
        roomList.Clear();
        foreach (var room in rooms.Values)
            if (room.BoardStale) roomList.Add(room);
        if (roomList.Count == 1) roomList[0].RefreshBoard();
        else if (roomList.Count > 1) BoardBatch.Refresh(roomList.ToArray());
        send++;
        foreach (var p in peers)
        {
            if (p.Room == null || p.Rejected || p.Wire.Closed || p.SuspendedUntil > now) continue;
            // What every peer of the room receives alike is gathered once a send; each peer's frame
            // holds only its own values beside it, and its wire writes and compresses the shared
            // part once for the whole room.
            var frame = p.Room.PeerFrame(p.Room.SharedFrame(clock, send), p.Id, p.Life, p.Ack, p.AckEffects, p.BoardAck, p.Compact, p.ItemAck, p.TrailAcks);
            frame.ReadyAck = p.ReadySequence;
            if (p.Sequence < 0)
            {
                frame.RejoinToken = p.RejoinToken ?? "";
                frame.InviteToken = p.Room.InviteToken;
            }
            // The wire turns the frame into text on the pool, and only if it is still the newest
            // when written: the pump never waits for a peer's text or its compression.
            p.Wire.Post(frame);
            if (!sending.Contains(p.Room))
            {
                p.Room.SendBatch.Clear();
                sending.Add(p.Room);
            }
            p.Room.SendBatch.Add(p.Wire);
        }
        // Each room's frames are written in one go on one pool thread: one wake-up a room, not one
        // a peer, and the room's shared code is made by its first frame and used at once by the
        // rest. A room's batch is short: a pool thread woken on the pump's core gives it back soon.
        foreach (var room in sending)
        {
            OstrandNetWire.WriteAll(room.SendBatch.ToArray());
            room.SendBatch.Clear();
        }
        sending.Clear();

        if (worker && clock >= nextDiagnosticAt)
        {
            nextDiagnosticAt = clock + 60;
            Log.Info("OSTRAND_LOAD rooms=" + rooms.Count + " connections=" + peers.Count + " empty=" + emptyInvitedRooms.Count
                     + " gc=" + GC.CollectionCount(0) + " compressionFallbacks=" + OstrandNetWire.CompressionFailures);
        }
    }

    /// <summary>
    /// Several rooms' boards encoded side by side. The pump encodes them itself and pool threads
    /// take some off it as they come: the pump waits only for boards a pool thread has begun, never
    /// for a pool thread to wake up, which on a busy machine can take longer than every board.
    /// </summary>
    sealed class BoardBatch
    {
        readonly OstrandServerMatch[] rooms;
        readonly ManualResetEventSlim done = new();
        int next, pending;
        Exception? failure;

        BoardBatch(OstrandServerMatch[] rooms)
        {
            this.rooms = rooms;
            pending = rooms.Length;
        }

        public static void Refresh(OstrandServerMatch[] rooms)
        {
            var batch = new BoardBatch(rooms);
            for (int i = Math.Min(rooms.Length, Environment.ProcessorCount) - 1; i > 0; i--)
                ThreadPool.UnsafeQueueUserWorkItem(static b => b.Work(), batch, preferLocal: false);
            batch.Work();
            batch.done.Wait();
            batch.done.Dispose();
            if (batch.failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(batch.failure);
        }

        void Work()
        {
            for (int i; (i = Interlocked.Increment(ref next) - 1) < rooms.Length;)
            {
                try { rooms[i].RefreshBoard(); }
                catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
                if (Interlocked.Decrement(ref pending) == 0) done.Set();
            }
        }
    }

    static void Release(OstrandRider rider)
    {
        rider.RemoteSteering = Vector2.Zero;
        rider.SetRemoteBoost(false);
    }

    void AcceptPeers(double now)
    {
        for (int accepted = 0; accepted < AcceptsPerPump && listener != null && listener.Pending(); accepted++)
        {
            TcpClient client;
            try { client = listener.AcceptTcpClient(); }
            catch (Exception e) when (e is SocketException or InvalidOperationException) { return; }

            string remote;
            try { remote = client.Client.RemoteEndPoint is IPEndPoint end ? end.Address.ToString() : ""; }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                client.Dispose();
                continue;
            }
            // Behind a gateway every connection comes from loopback: there the bound waits for the player's own address.
            if (peers.Count >= maximumPeers || (!worker && ConnectionsOf(remote) >= connectionsPerAddress))
            {
                try
                {
                    client.NoDelay = true;
                    client.Client.SendTimeout = 50;
                    client.Client.Send(capacityError);
                }
                catch (Exception e) when (e is SocketException or IOException or InvalidOperationException or ObjectDisposedException) { }
                client.Dispose();
                continue;
            }

            try
            {
                var wire = OstrandNetWire.Polled(client, OstrandNetWire.PeerMaximum, OstrandNetWire.PeerCompressionThreshold);
                peers.Add(new Peer { Wire = wire, Window = now, Accepted = now, Seen = now, Address = remote, Counted = !worker });
            }
            catch (Exception e) when (e is SocketException or IOException or InvalidOperationException or ObjectDisposedException)
            {
                client.Dispose();
            }
        }
    }

    void ReadCommands(Peer peer, double now, double clock)
    {
        if (peer.Rejected || peer.Pending != null) return;
        if (now - peer.Window > 1)
        {
            peer.Window = now;
            peer.Rate = 0;
        }
        for (int n = 0; n < CommandsPerPump && peer.Wire.Incoming.TryDequeue(out var text); n++)
        {
            if (text.Length > OstrandNetWire.PeerMaximum || ++peer.Rate > CommandsPerSecond)
            {
                peer.Wire.Dispose();
                return;
            }
            var read = OstrandNetCommand.Read(text, out var command);
            if (read is OstrandNetRead.Unreadable or OstrandNetRead.Refused)
            {
                peer.Wire.Dispose();
                return;
            }
            if (read == OstrandNetRead.NoRecord)
            {
                Reject(peer, now, UpdateRequiredMessage, "update_required", OstrandNetWire.Version);
                return;
            }
            if (read == OstrandNetRead.VersionMismatch)
            {
                int reply = command!.version is >= 1 and <= 7 ? command.version : OstrandNetWire.Version;
                Reject(peer, now, UpdateRequiredMessage, "update_required", reply);
                return;
            }

            var c = command!;
            if (c.type == "ping")
            {
                peer.Wire.Send(OstrandNetJson.ToJson(new OstrandNetFrame { type = "pong" }), snapshot: false);
                peer.Seen = now;
                continue;
            }

            var room = peer.Room;
            if (room == null)
            {
                if (c.type is "create" or "join" or "join_invite")
                {
                    Admit(peer, c, now, clock);
                    if (peer.Rejected || peer.Pending != null) return;
                    peer.Seen = now;
                }
                else if (c.type == "rejoin")
                {
                    ReadRejoin(peer, c, now, clock);
                    if (peer.Rejected) return;
                }
                else if (c.type == OstrandGatewayPeer.Type && GatewayKeyMatches(c.gatewayKey) && OstrandGatewayPeer.TryAddress(text, out var address))
                {
                    // Behind a gateway every connection comes from loopback: the gateway, and only
                    // it, names the player's own address for the password lock-out and the bounds.
                    var named = address.ToString();
                    if (!peer.Counted && ConnectionsOf(named) >= connectionsPerAddress)
                    {
                        Reject(peer, now, WorkerBusyMessage, "worker_busy");
                        return;
                    }
                    peer.Address = named;
                    peer.Counted = true;
                }
                continue;
            }

            switch (c.type)
            {
                case "input":
                    if (!ReadInput(peer, c, now)) return;
                    break;
                case "ready":
                    if (c.sequence <= peer.ReadySequence) break;
                    peer.ReadySequence = c.sequence;
                    peer.Seen = now;
                    if (peer.SuspendedUntil <= now) room.SetReady(peer.Id, peer.Life, c.ready);
                    break;
                case "share_invite":
                    if (!room.Started) room.HoldOpenUntil = now + InviteGraceSeconds;
                    break;
                case "leave":
                    peer.ExplicitLeave = true;
                    peer.Wire.Dispose();
                    return;
                case "suspend":
                    peer.SuspendedUntil = now + (room.Started && peer.RejoinToken != null ? RejoinGraceSeconds : InviteGraceSeconds);
                    room.SetReady(peer.Id, peer.Life, false);
                    if (room.SeatRider(peer.Id, peer.Life) is { } rider) Release(rider);
                    break;
                case "resume":
                    peer.SuspendedUntil = 0;
                    peer.Seen = now;
                    peer.BoardAck = -1;
                    peer.ItemAck = -1;
                    peer.TrailAcks = null;
                    break;
            }
        }
    }

    /// <summary>One "input": confirmations and the rider's steering and boost; false when the connection was closed.</summary>
    bool ReadInput(Peer peer, OstrandNetCommand command, double now)
    {
        if (!float.IsFinite(command.x) || !float.IsFinite(command.y))
        {
            peer.Wire.Dispose();
            return false;
        }
        if (command.sequence <= peer.Sequence) return true;
        var room = peer.Room!;
        peer.Sequence = command.sequence;
        peer.Seen = now;
        peer.BoardAck = Math.Clamp(command.ackBoard, -1, room.Game.Board!.Revision);
        if (peer.Compact)
        {
            peer.ItemAck = command.ackItems;
            peer.TrailAcks = command.ackTrails.Length == TrailAckCount ? command.ackTrails : null;
        }
        peer.Ack = Math.Max(peer.Ack, Math.Min(command.ack, room.EventSequence));
        peer.AckEffects = Math.Max(peer.AckEffects, Math.Min(command.ackEffects, room.EffectSequence));
        if (room.Started && !room.Finished && room.SeatRider(peer.Id, peer.Life) is { } rider)
        {
            rider.RemoteSteering = Steering(command.x, command.y);
            rider.SetRemoteBoost(command.boost);
        }
        return true;
    }

    /// <summary>A finite steering vector scaled down to length 1 when longer; the length in double, so 1e30 cannot overflow it.</summary>
    public static Vector2 Steering(float x, float y)
    {
        double length = Math.Sqrt((double)x * x + (double)y * y);
        if (length <= 1) return new Vector2(x, y);
        return new Vector2((float)(x / length), (float)(y / length));
    }
}
