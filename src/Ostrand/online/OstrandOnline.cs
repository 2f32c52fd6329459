/*
 * Carries an online room session from the entry request to leaving. Join or an invite ends in
 * BeginJoin, which starts a thread that connects and queues an Attempt; Update then drains the
 * queue, sends the entry over the new wire, pumps received frames into Apply and lets Health judge
 * the connection. The generation counter ties each attempt to the session that started it, so a
 * late one is closed instead of used. Losing the wire in a running round can lead to a timed
 * series of rejoin tries, driven by Update; other losses end in RoomConnectionLost or Fail. Leave
 * closes the wire and puts the session's fields back through ResetFields, which BeginJoin relies
 * on before it fills them.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Net;

namespace Ostrand;

/// <summary>
/// The client's link to one online room: entering by number and password, by creating a room or
/// by an invite; the background connection attempts; the per-frame pump of received frames;
/// connection health, rejoining, suspend and resume, and leaving. Connecting threads only connect
/// and enqueue their result; every other field belongs to the main thread.
/// </summary>
public sealed partial class OstrandOnline : Component
{
    public const string ClientOfflineCode = "client_offline";
    public const string ClientOfflineMessage = "인터넷이 연결되어 있지 않습니다. 연결한 뒤 다시 시도해 주세요.";
    public const float MaximumPredictionAge = 0.2f;

    public const string CheckEntryMessage = "방 번호와 비밀번호를 확인해 주세요.";
    public const string NoServerMessage = "설정에서 서버 주소를 확인해 주세요.";
    public const string SaveEntryFailedMessage = "참가 정보를 저장하지 못했습니다. 다시 시도해 주세요.";
    public const string ConnectingMessage = "서버 연결 중…";
    public const string InviteConnectingNotice = "초대받은 방에 연결 중…";
    public const string ConnectFailedMessage = "서버에 연결하지 못했습니다. 잠시 후 다시 시도해 주세요.";
    public const string UnreadableMessage = "서버 응답을 읽을 수 없습니다.";
    public const string VersionMessage = "서버 버전이 맞지 않습니다.";
    public const string RejoinTimeOutMessage = "시간 안에 다시 연결하지 못했습니다.";
    public const string RejoinEliminatedMessage = "연결이 끊긴 동안 경기에서 탈락했습니다.";
    public const string RejoinExpiredMessage = "재접속 제한 시간이 지났습니다.";
    public const string RejoinFinishedMessage = "연결이 끊긴 동안 경기가 끝났습니다.";
    public const string RejoinDeniedMessage = "원래 경기에 다시 들어갈 수 없습니다.";
    public const string RejoinMismatchMessage = "경기 정보를 다시 확인하지 못했습니다.";
    public const string RejoinedNotice = "친구방에 다시 연결됐습니다.";
    public const string ConnectionLostMessage = "서버 연결이 끊겼습니다.";
    public const string RejoiningMessage = "친구방 서버에 다시 연결하는 중…";
    public const string ReconnectSuffix = " 다시 연결해 주세요.";
    public const string LobbyReentrySuffix = " 대기 중인 방에는 비밀번호로 다시 입장할 수 있습니다.";
    public const string NoReentrySuffix = " 이번 경기는 재입장할 수 없습니다. 다른 방을 선택해 주세요.";
    /// <summary>A plain-TCP server on another machine: the credential, passwords and tokens would cross the network in clear.</summary>
    public const string PlainRemoteMessage = OstrandSettingsSheet.PlainAddressRefused;

    const float StallSeconds = 2f;
    const float SilenceSeconds = 5f;
    const float ProbeSeconds = 1.5f;
    const float RejoinWindow = 16f;
    const float RejoinPause = 0.75f;
    const float RejoinFirstFrame = 3f;
    const float LobbyRecoverySeconds = 10f;
    /// <summary>
    /// Rider ids run from 1 to 8, so an array of nine can be indexed by id directly.
    /// </summary>
    const int Riders = 9;

    /// <summary>The result of one connecting thread.</summary>
    public sealed class Attempt
    {
        /// <summary>
        /// The value of the generation counter when the thread was started; DrainAttempts closes
        /// the wire of an attempt whose number no longer matches.
        /// </summary>
        public int Generation;
        public OstrandNetWire? Wire;
        public string? Error;
    }

    // Fields in the order the client's record gives them.
    readonly ConcurrentQueue<Attempt> attempts = new();
    /// <summary>
    /// Null while a connection is being made and between two rejoin tries, so InRoom can be true
    /// without a wire.
    /// </summary>
    OstrandNetWire? wire;
    OstrandGame? game;
    readonly float[] motions = new float[Riders];
    readonly float[] serverTurns = new float[Riders];
    bool sentBoost;
    readonly Vector2[] targets = new Vector2[Riders];
    readonly float[] angles = new float[Riders];
    readonly bool[] targetAlive = new bool[Riders];
    Func<float, float>? predictionSpeed;
    readonly int[] trailAcks = new int[16];
    int itemRevision = -1;
    bool compactState;
    OstrandNetDeath? elimination;
    int spectatorTarget;
    public int TrailCuts;
    /// <summary>
    /// Leave and each rejoin try raise it, which makes connections still under way stale without
    /// having to stop their threads.
    /// </summary>
    int generation;
    int sequence;
    int you, youLife;
    /// <summary>
    /// Starts below zero so that a first frame with tick 0 still passes the "newer than lastTick"
    /// test in Take.
    /// </summary>
    int lastTick = -1;
    int revision = -1;
    int lastDeath, lastEffect;
    float inputAt;
    /// <summary>
    /// Start of the silence measured in Health. It is also set when a wire is adopted and when the
    /// application resumes, so both begin with a full allowance.
    /// </summary>
    float receivedAt;
    byte[]? decoded;
    OstrandNetCommand? pendingEntry;
    int readyMask;
    int pendingReadySequence = -1;
    bool inviteEntry;
    bool applicationPaused;
    float lastClientPoll = -1f;
    /// <summary>
    /// Negative while no probe runs; otherwise the time until which Health puts up with silence
    /// after a stall.
    /// </summary>
    float probeUntil = -1f;
    /// <summary>
    /// Has three states: -1 for none, positive infinity while suspended in an invited waiting room,
    /// and a real deadline once resumed.
    /// </summary>
    float lobbyRecoveryUntil = -1f;
    /// <summary>
    /// Doubles as the rejoin flag: Rejoining is true whenever this is not negative.
    /// </summary>
    float rejoinUntil = -1f;
    float rejoinNext = -1f;
    /// <summary>
    /// True while a rejoin thread is out; Update starts no second one until DrainAttempts has taken
    /// its result.
    /// </summary>
    bool rejoinConnecting;
    string? rejoinToken;
    string? rejoinCredential;
    string? roomSession;
    OstrandInviteLink? activeInvite;
    string? connectedHost;
    int connectedPort;
    string? requestedRoom;
    OstrandNetWire? lostWire;

    public bool Connecting;
    public bool InRoom;
    public int Population;
    /// <summary>Humans seated in the room.</summary>
    public int Humans;
    public string Status = "";
    public string? LastEntryErrorCode;
    /// <summary>The room's number while in a room; empty otherwise.</summary>
    public string RoomNumber = "";
    bool roomSoftTurn;

    // Runs after the controller's and the interface's frame work.
    protected override int ExecutionOrder => 100;

    public int ServerTick => lastTick;
    public int ServerId => you;
    public bool Rejoining => rejoinUntil >= 0f;
    public bool IsRejoinPending => Rejoining;
    public bool IsWaiting => InRoom && game != null && game.State == OstrandState.RoomLobby;
    public bool IsSpectating => InRoom && elimination != null;
    public bool ReadyPending => pendingReadySequence >= 0;
    public OstrandNetDeath? Elimination => elimination;
    /// <summary>Whether the application is in the background.</summary>
    public bool Paused => applicationPaused;
    /// <summary>The connection of the room, or none; for the race menu's and the tests' eyes only.</summary>
    public OstrandNetWire? Wire => wire;

    static float Now => (float)Time.RealTimeSinceStartup;

    public void Initialize(OstrandGame controller)
    {
        game = controller;
        // Built once and kept, so predicting allocates no closure per frame. It reads the game and
        // the player's tier at each call and gives 0 without a game.
        predictionSpeed = dt =>
        {
            var g = game;
            if (g == null) return 0f;
            return OstrandMotion.SpeedForTier(g.Player?.VehicleTier ?? 0) * g.PredictBoost(dt);
        };
        ResetFields();
    }

    // ---- entering -----------------------------------------------------------------------

    /// <summary>Enters a password room: "join" with a number, "create" without one.</summary>
    public void Join(string? roomNumber, string? password)
    {
        // A null number means "create" and skips the number check, but the password must be valid
        // in both cases.
        if (!OstrandRoomRules.ValidPassword(password) || (roomNumber != null && !OstrandRoomRules.ValidNumber(roomNumber)))
        {
            Status = CheckEntryMessage;
            return;
        }
        var options = game?.Options ?? OstrandOptions.None;
        if (!OstrandServerAccess.TryGetEndpoint(options, out var host, out var port))
        {
            Status = NoServerMessage;
            return;
        }
        var request = new OstrandNetCommand
        {
            type = roomNumber != null ? "join" : "create",
            roomNumber = roomNumber ?? "",
            password = password!,
        };
        BeginJoin(request, host, port);
    }

    /// <summary>Enters an invited room on the link's own server.</summary>
    public void Join(OstrandInviteLink invite)
    {
        // The invite brings its own host and port, so the configured server address is not
        // consulted here; FillEntry compares the two later.
        BeginJoin(InviteRequest(invite), invite.Host, invite.Port);
    }

    /// <summary>
    /// Makes its checks before Connecting is set, so a refused entry leaves the client idle with
    /// just a status text and code.
    /// </summary>
    void BeginJoin(OstrandNetCommand request, string host, int port)
    {
        if (Connecting || InRoom) return;
        // Has to come before the assignments below, since it resets those same fields. It also
        // raises the generation that StartConnect is given.
        Leave();
        // Set before the first check because EntryError reads it to decide whether the player also
        // gets a notice.
        inviteEntry = request.type == "join_invite";
        if (!Network.Reachable)
        {
            EntryError(ClientOfflineMessage, ClientOfflineCode);
            return;
        }
        if (SendsSecretsInClear(host))
        {
            EntryError(PlainRemoteMessage, null);
            return;
        }
        if (FillEntry(request, host, port) is { } error)
        {
            EntryError(error, null);
            return;
        }
        pendingEntry = request;
        rejoinCredential = request.credential;
        // A created room has no number yet, so there is none to remember.
        requestedRoom = request.type == "create" ? null : request.roomNumber;
        connectedHost = host;
        connectedPort = port;
        Connecting = true;
        Status = ConnectingMessage;
        if (inviteEntry && game != null) game.Notify(InviteConnectingNotice);
        StartConnect(generation, host, port);
    }

    /// <summary>
    /// A plain-TCP server that is not on this machine or the private network. Entries carry the
    /// install's credential, room passwords and later rejoin tokens: those go only over "wss://"
    /// or to a local host.
    /// </summary>
    public static bool SendsSecretsInClear(string host)
        => !OstrandServerAccess.TryWebSocketAddress(host, out _) && !OstrandServerAccess.IsLocalHost(host);

    /// <summary>
    /// Completes an entry and returns null, or returns the message to show. The credential goes
    /// along for "join" and "create", and for an invite only when its host (ignoring case) and port
    /// equal the configured server; an invite to the same host on another port leaves without it.
    /// CheckInvite uses this too.
    /// </summary>
    string? FillEntry(OstrandNetCommand request, string host, int port)
    {
        var options = game?.Options ?? OstrandOptions.None;
        bool configured = OstrandServerAccess.TryGetEndpoint(options, out var ownHost, out var ownPort)
                          && string.Equals(ownHost, host, StringComparison.OrdinalIgnoreCase) && ownPort == port;
        if (configured || request.type != "join_invite")
        {
            try
            {
                OstrandServerAccess.PublishLocal(game?.Progress?.counts ?? []);
                request.credential = OstrandServerAccess.Credential;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Reported before any connection is opened, so no entry goes out without the
                // credential it should carry.
                return SaveEntryFailedMessage;
            }
        }
        var progress = game?.Progress;
        request.name = progress?.playerName ?? "";
        request.tier = progress?.equipped ?? 0;
        request.compact = true;
        request.canRejoin = true;
        return null;
    }

    void StartConnect(int tag, string host, int port)
    {
        // Tag, host and port travel as arguments, so the thread keeps the values of its start even
        // if Leave resets the fields meanwhile. A background thread does not keep the process
        // alive.
        var thread = new Thread(() => Connect(tag, host, port)) { IsBackground = true, Name = "OstrandOnline connect" };
        thread.Start();
    }

    /// <summary>On a connecting thread: connects and enqueues the attempt; touches nothing else.</summary>
    void Connect(int tag, string host, int port)
    {
        var attempt = new Attempt { Generation = tag };
        // The room's frames come as UTF-8 in buffers handed back after each: a frame makes no string.
        try { attempt.Wire = OstrandServerAccess.ConnectClient(host, port, receiveBytes: true); }
        catch (Exception e) when (e is SocketException or IOException or WebSocketException or ObjectDisposedException
                                      or OperationCanceledException or InvalidOperationException or ArgumentException)
        {
            // The caught failures become a result like any other and are queued below; during a
            // rejoin, DrainAttempts needs that result to clear rejoinConnecting and allow the next
            // try.
            attempt.Error = ConnectFailedMessage;
        }
        attempts.Enqueue(attempt);
    }

    // ---- the frame ----------------------------------------------------------------------

    protected override void Update()
    {
        float now = Now;
        // Tells a client that stood still from a server that went quiet: with the last update at
        // 100.0 and this one at 102.5, the gap of 2.5 exceeds 2 and counts as a stall. The first
        // update has no earlier time and never does.
        bool stalled = lastClientPoll >= 0f && now - lastClientPoll > StallSeconds;
        lastClientPoll = now;

        TickInviteTransfer(now);
        // Runs before the rejoin check, so a connection that arrived since the last frame is
        // adopted before a new one would be started.
        DrainAttempts(now);

        if (Rejoining && !applicationPaused)
        {
            // The window covers all tries together and applies even when a wire is open but its
            // first valid frame has not come.
            if (now >= rejoinUntil)
            {
                RoomConnectionLost(RejoinTimeOutMessage, matchStarted: true);
                return;
            }
            // Between tries there is nothing to pump: either a thread is still connecting, or the
            // pause until rejoinNext runs.
            if (wire == null)
            {
                if (rejoinConnecting) return;
                if (now >= rejoinNext)
                {
                    generation++;
                    rejoinConnecting = true;
                    StartConnect(generation, connectedHost!, connectedPort);
                }
                return;
            }
        }

        if (wire == null) return;
        if (!Pump(now)) return;
        Health(now, stalled);
    }

    void DrainAttempts(float now)
    {
        while (attempts.TryDequeue(out var attempt))
        {
            // Belongs to a session that was left or a try that was replaced. Its wire has no other
            // owner, so it is closed here.
            if (attempt.Generation != generation)
            {
                attempt.Wire?.Dispose();
                continue;
            }
            if (Rejoining)
            {
                rejoinConnecting = false;
                if (attempt.Wire != null)
                {
                    wire = attempt.Wire;
                    // Starts the 3 seconds in which Health expects the first frame after a rejoin
                    // request.
                    receivedAt = now;
                    // Names the same room and reports the last death and effect numbers this
                    // client holds, along with the token and credential kept from the session.
                    SendOrdered(new OstrandNetCommand
                    {
                        type = "rejoin", roomNumber = RoomNumber, rejoinToken = rejoinToken ?? "", credential = rejoinCredential ?? "",
                        ack = lastDeath, ackEffects = lastEffect,
                    });
                }
                else
                {
                    RetryRejoin(now, immediately: false);
                }
                continue;
            }
            if (attempt.Wire != null)
            {
                // Must be assigned before SendOrdered, which writes to this field and sends
                // nothing while it is null. The entry is cleared afterwards so it goes out once.
                wire = attempt.Wire;
                receivedAt = now;
                if (pendingEntry != null) SendOrdered(pendingEntry);
                pendingEntry = null;
            }
            else if (!Network.Reachable)
            {
                // Checked again at the moment of failure, because the network may have gone after
                // BeginJoin tested it.
                Fail(ClientOfflineMessage, ClientOfflineCode);
            }
            else
            {
                Fail(attempt.Error ?? ConnectFailedMessage, null);
            }
        }
    }

    /// <summary>Takes every waiting frame; false when the update ends here.</summary>
    bool Pump(float now)
    {
        while (wire != null && wire.TryReceive(out var text))
        {
            // Remembered because Take can close the wire and clear the field, while the buffer
            // still has to return to the wire that lent it.
            var from = wire;
            bool goOn;
            try { goOn = Take(text, now); }
            // The buffer goes back to the wire it came from, which fills it again only after this.
            finally { from.Recycle(text); }
            if (!goOn) return false;
        }
        return wire != null;
    }

    /// <summary>Reads and applies one received frame; false when the update ends here.</summary>
    bool Take(OstrandNetText text, float now)
    {
        // Read into the record kept from frame to frame, the board kept as UTF-8: a frame allocates nothing.
        var read = frames.Read(text.Utf8, out var frame);
        boardOf = frame;
        if (read == OstrandNetRead.Refused)
        {
            // Out of range: dropped, and the round goes on from the last good frame.
            LogRefused(frame);
            return true;
        }
        if (read == OstrandNetRead.Unreadable)
        {
            Fail(UnreadableMessage, null);
            return false;
        }
        if (read != OstrandNetRead.Ok || frame == null)
        {
            Fail(VersionMessage, null);
            return false;
        }

        switch (frame.type)
        {
            case "error":
                if (!Rejoining)
                {
                    Fail(frame.message, null);
                    // Written after Fail, which has just set the code to null.
                    LastEntryErrorCode = frame.code;
                    return false;
                }
                switch (frame.code)
                {
                    // These two codes mean another try may succeed within the window; every other
                    // code ends the rejoin for good.
                    case "rejoin_wait" or "worker_busy": RetryRejoin(now, immediately: false); break;
                    case "rejoin_eliminated": RoomConnectionLost(RejoinEliminatedMessage, true); break;
                    case "rejoin_expired": RoomConnectionLost(RejoinExpiredMessage, true); break;
                    case "rejoin_finished": RoomConnectionLost(RejoinFinishedMessage, true); break;
                    default: RoomConnectionLost(RejoinDeniedMessage, true); break;
                }
                return false;
            // The guard puts this case ahead of the plain one, so during a rejoin no frame is
            // applied without passing the identity test.
            case "state" or "result" when Rejoining:
                // The frame must continue the very same round: same session, room, seat and life,
                // not waiting, and newer than what is held. With lastTick 500, a frame of tick 500
                // fails, and a mismatch ends the rejoin without another try.
                if (!(frame.tick > lastTick) || frame.waiting || frame.session != roomSession || frame.roomNumber != RoomNumber
                    || frame.you != you || frame.youLife != youLife)
                {
                    RoomConnectionLost(RejoinMismatchMessage, matchStarted: true);
                    return false;
                }
                if (game != null) foreach (var r in game.Riders) r.PresentationTrail.Reset();
                itemRevision = -1;
                revision = -1;
                Array.Clear(trailAcks);
                // Cleared before Apply, so Rejoining is already false while the frame is applied.
                rejoinUntil = -1f;
                rejoinNext = -1f;
                Apply(frame, resynced: true);
                // Tested after Apply, since the notice only holds if the client is still in the
                // room with a wire.
                if (InRoom && wire != null)
                {
                    game?.Notify(RejoinedNotice);
                    Log.Info("OSTRAND_CLIENT_REJOINED room=" + RoomNumber);
                }
                break;
            case "state" or "result":
                // A frame with an equal or lower tick is dropped silently; pumping goes on with
                // the next one.
                if (frame.tick > lastTick) Apply(frame, resynced: false);
                break;
            default:
                // An unknown type is ignored and does not end the connection.
                return true;
        }
        return wire != null;
    }

    // The frames read, each into the one record this keeps, and the frame read last, whose board
    // text the reader holds.
    readonly OstrandNetFrameReader frames = new();
    OstrandNetFrame? boardOf;

    readonly HashSet<string> refusedKinds = new(StringComparer.Ordinal);

    // One line per kind of refusal and connection, never the frame's text (it may carry a token).
    void LogRefused(OstrandNetFrame? frame)
    {
        string kind = frame?.type ?? "";
        // The type is text from the server, so anything over 16 characters or beyond ASCII letters
        // and digits is logged as "?". This keeps both the log line and the set of kinds small.
        if (kind.Length > 16 || !kind.All(char.IsAsciiLetterOrDigit)) kind = "?";
        if (refusedKinds.Add(kind)) Log.Warning("OSTRAND_FRAME_REFUSED type=" + kind);
    }

    void Health(float now, bool stalled)
    {
        var w = wire!;
        if (Rejoining)
        {
            // A rejoin wire that closes or stays silent too long costs one try, not the whole
            // rejoin; the window in Update still limits them all.
            if (w.Closed || now - receivedAt > RejoinFirstFrame) RetryRejoin(now, immediately: false);
            return;
        }
        // After a stall the silence may be the client's own doing, so the server gets 1.5 more
        // seconds to answer. With the last frame at 100 and a freeze until 106.5, the probe lasts
        // until 108 instead of the room being lost at once. The test for a negative probeUntil
        // stops a running or expired probe from being renewed.
        if (stalled && InRoom && !applicationPaused && !w.Closed && now - receivedAt > SilenceSeconds && probeUntil < 0f)
        {
            probeUntil = now + ProbeSeconds;
            SendInput(true);
        }
        if (!w.Closed)
        {
            // Silence is not held against an open wire in the background; a closed one goes on to
            // the loss handling below.
            if (applicationPaused) return;
            if (now - receivedAt <= SilenceSeconds || now < probeUntil)
            {
                if (InRoom && game!.State == OstrandState.RoomLobby) SendInput(false);
                else if (InRoom) Predict(now);
                return;
            }
        }

        // Once per lost connection: in the background the loss is looked at again on every frame.
        if (lostWire != w)
        {
            lostWire = w;
            Log.Warning("OSTRAND_ROOM_LOST closed=" + (w.Closed ? "True" : "False")
                + " idleSeconds=" + (now - receivedAt).ToString("0.00", CultureInfo.InvariantCulture)
                + " lastTick=" + lastTick.ToString(CultureInfo.InvariantCulture));
        }
        var state = game?.State ?? OstrandState.Ready;
        // A waiting room entered by invite and lost around a suspension is entered again through
        // the same invite. Resumed at 200, a loss noticed by 210 qualifies, and a later one does
        // not. The pattern copies the invite to a local, which outlives the reset of activeInvite.
        // While paused the check just returns and repeats on later frames.
        if (InRoom && state == OstrandState.RoomLobby && activeInvite is { } invite && now <= lobbyRecoveryUntil)
        {
            if (!applicationPaused)
            {
                game!.GoHome();
                if (game.Hud.Exists()) game.Hud.JoinRoomInvite(invite);
            }
            return;
        }
        // A rejoin needs a running round, a player who is still alive and a token to prove the
        // seat; without any of these the loss is final.
        if (InRoom && state == OstrandState.Playing && elimination == null && game!.Player is { Alive: true } && rejoinToken != null)
        {
            if (!applicationPaused) BeginRejoin(now);
            return;
        }
        RoomConnectionLost(ConnectionLostMessage, matchStarted: false);
    }

    /// <summary>
    /// Only drops the wire and sets the time of the next try; Update opens the connection. At 50
    /// the next try is due at 50 if immediate, otherwise at 50.75.
    /// </summary>
    void RetryRejoin(float now, bool immediately)
    {
        wire?.Dispose();
        wire = null;
        probeUntil = -1f;
        rejoinNext = immediately ? now : now + RejoinPause;
    }

    void BeginRejoin(float now)
    {
        Status = RejoiningMessage;
        // Set once per lost connection, so repeated tries do not extend the window.
        rejoinUntil = now + RejoinWindow;
        if (game != null && game.Hud.Exists()) game.Hud.ClearInput();
        game?.Notify(Status);
        RetryRejoin(now, immediately: true);
    }

    // ---- the three reports --------------------------------------------------------------

    void RoomConnectionLost(string reason, bool matchStarted)
    {
        // Before the room was entered there is nothing to go back to, so this becomes an ordinary
        // failed entry.
        if (!InRoom)
        {
            Fail(reason + ReconnectSuffix, null);
            return;
        }
        // Read before leaving, which empties RoomNumber. Callers pass matchStarted as true to rule
        // out the offer of re-entry whatever the game's state is.
        string? offered = game?.State == OstrandState.RoomLobby && !matchStarted ? RoomNumber : null;
        string message = reason + (offered != null ? LobbyReentrySuffix : NoReentrySuffix);
        if (game != null)
        {
            game.GoHome();
            if (game.Hud.Exists()) game.Hud.OpenRoomEntry(offered);
        }
        else
        {
            Leave();
        }
        // Comes after leaving, because the reset clears the status as well.
        Status = message;
        game?.Notify(message);
    }

    void Fail(string message, string? code)
    {
        // Both are copied first, since Leave sets them to false and the last line still needs
        // them. The status follows the reset for the same reason.
        bool invite = inviteEntry, inRoom = InRoom;
        if (inRoom && game != null) game.GoHome();
        else Leave();
        Status = message;
        LastEntryErrorCode = code;
        if (inRoom || invite) game?.Notify(message);
    }

    /// <summary>
    /// Unlike Fail it does not leave, because BeginJoin has already done so and no connection has
    /// been started.
    /// </summary>
    void EntryError(string message, string? code)
    {
        Status = message;
        LastEntryErrorCode = code;
        if (inviteEntry) game?.Notify(message);
    }

    // ---- leaving ------------------------------------------------------------------------

    public void ClearStatus()
    {
        Status = "";
        LastEntryErrorCode = null;
    }

    /// <summary>Whether the client is in the room of that invite.</summary>
    public bool IsInRoom(OstrandInviteLink invite) => InRoom && activeInvite is { } held && held.Matches(invite);

    /// <summary>Leaves any room or attempt and resets everything.</summary>
    public void Leave()
    {
        // Closes a check still running on its second connection. HandOverInvite clears
        // checkingInvite before it calls Leave, so the wire it took over is not affected.
        CancelInviteTransfer();
        if (game != null && game.Hud.Exists()) game.Hud.HideInviteNotice();
        generation++;
        if (wire != null)
        {
            // A leave message makes sense only on a wire the room has admitted; during entry or a
            // rejoin the wire is simply closed.
            if (InRoom && !Rejoining) wire.SendLeaveAndClose();
            else wire.Dispose();
        }
        ResetFields();
        if (game != null)
        {
            if (game.Hud.Exists()) game.Hud.ClearInput();
            foreach (var r in game.Riders) r.PresentationTrail.Reset();
        }
    }

    /// <summary>
    /// Only forgets the wire, so the caller must have closed it before. The generation and the
    /// pause flag are left alone, as they must outlast a single session.
    /// </summary>
    void ResetFields()
    {
        Connecting = InRoom = inviteEntry = rejoinConnecting = sentBoost = compactState = false;
        wire = lostWire = null;
        pendingEntry = null;
        roomSession = rejoinCredential = rejoinToken = connectedHost = requestedRoom = null;
        activeInvite = null;
        decoded = null;
        RoomNumber = "";
        elimination = null;
        connectedPort = lastEffect = lastDeath = sequence = you = youLife = readyMask = spectatorTarget = TrailCuts = Population = Humans = 0;
        inputAt = 0f;
        rejoinNext = lobbyRecoveryUntil = rejoinUntil = probeUntil = -1f;
        lastTick = revision = itemRevision = pendingReadySequence = -1;
        ClearStatus();
        for (int s = 0; s < 8; s++)
        {
            // The array holds eight pairs; the first value of each starts at -1 and the second at
            // 0.
            trailAcks[2 * s] = -1;
            trailAcks[2 * s + 1] = 0;
        }
        Array.Clear(targetAlive);
        refusedKinds.Clear();
    }

    // ---- the application ----------------------------------------------------------------

    protected override void OnApplicationPause(bool paused)
    {
        if (paused == applicationPaused) return;
        applicationPaused = paused;
        if (paused) CancelInviteTransfer();
        else
        {
            inputAt = 0f;
            // Time spent in the background must not count as server silence, or the first Health
            // check after a long pause would give up a wire that is still open.
            receivedAt = Now;
        }
        // During a rejoin the wire has not been confirmed for the room yet, so neither suspend nor
        // resume is sent on it.
        if (InRoom && wire != null && !Rejoining) SetRoomSuspended(paused);
    }

    void SetRoomSuspended(bool paused)
    {
        // Infinity keeps the recovery open for as long as the pause lasts; resuming turns it into
        // a deadline 10 seconds ahead, and leaves any other value untouched.
        if (paused)
            lobbyRecoveryUntil = InRoom && game?.State == OstrandState.RoomLobby && activeInvite != null ? float.PositiveInfinity : -1f;
        else if (float.IsPositiveInfinity(lobbyRecoveryUntil))
            lobbyRecoveryUntil = Now + LobbyRecoverySeconds;
        if (wire != null && !wire.Closed) SendOrdered(new OstrandNetCommand { type = paused ? "suspend" : "resume" });
    }

    protected override void OnApplicationFocus(bool focused)
    {
        // Skipped while paused, where the suspend command has already told the server.
        if (focused || applicationPaused || Rejoining || !InRoom || wire == null) return;
        // Only a new sequence: the server stops steering and boost and resends everything in full.
        SendOrdered(new OstrandNetCommand { type = "input", sequence = ++sequence });
    }

    protected override void OnDisable()
    {
        // Leave makes running attempts stale, and the loop then closes wires already queued, which
        // no later Update might drain.
        Leave();
        while (attempts.TryDequeue(out var attempt)) attempt.Wire?.Dispose();
    }

    /// <summary>
    /// Does nothing without a wire, so callers need no null check of their own.
    /// </summary>
    void SendOrdered(OstrandNetCommand command) => wire?.Send(OstrandNetJson.ToJson(command), snapshot: false);
}
