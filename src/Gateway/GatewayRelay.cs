using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Text;

namespace Ostrand.Gateway;

/// <summary>
/// One player connection through the gateway. Its first command decides where it goes: a "create"
/// to the least loaded worker with the gateway's key added, a room command to the worker whose
/// prefix begins the room number; "ping" is answered here. Then frames flow both ways unchanged
/// until either side closes. Whatever cannot be routed gets an "error" frame and the connection
/// closes; nothing waits forever. A join for another host goes to its gateway over TLS, pinned to
/// the certificate hash that gateway published.
/// </summary>
public sealed class GatewayRelay(WorkerPool pool, string key, CouponDesk coupons, FailureLimiter failures, HostDirectory? directory = null, Action<string>? log = null, CreateLimiter? creates = null)
{
    public const string RoomNotFoundMessage = "해당 번호의 방을 찾을 수 없습니다.";
    public const string RejoinDeniedMessage = "이 경기에 다시 들어갈 수 없습니다.";
    public const string WorkerBusyMessage = "이 방의 서버가 혼잡합니다. 잠시 후 다시 시도해 주세요.";
    public const string UpdateRequiredMessage = "업데이트가 필요합니다. 최신 버전을 설치한 뒤 다시 접속해 주세요.";
    public const string MalformedMessage = "요청을 처리할 수 없습니다. 다시 시도해 주세요.";
    public const string CouponRequiredMessage = "방을 만들려면 쿠폰이 필요합니다.";
    /// <summary>A creation refused because the ledger failed: a fault of the server, not a missing coupon.</summary>
    public const string CouponUnavailableCode = "coupon_unavailable";
    public const string TooManyFailuresMessage = "입장 시도가 너무 많습니다. 잠시 후 다시 시도해 주세요.";

    /// <summary>The first command must come within this time, as a room server drops a silent new connection.</summary>
    public static TimeSpan FirstCommandTimeout { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>A relayed connection may be silent this long: a player in the background sends nothing for up to 300 s.</summary>
    public static TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(330);
    const int WorkerConnectTimeout = 3000;

    const string InlineCompletionsVariable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
    const string SocketThreadsVariable = "DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT";
    static bool inlineChosen, threadsChosen;

    /// <summary>
    /// Runs what follows a socket's read or write on the thread that saw the socket ready. The
    /// relay's work for a frame is a few microseconds and never blocks (ledger calls have threads
    /// of their own), so handing every frame to the pool would cost more than the frame itself.
    /// Such a thread serves every socket it watches one after another, so there are three for each
    /// core: a frame ready on one socket does not wait behind another socket's frame while a core
    /// is free, and on a busy machine the connections get their share of it as a relay process per
    /// connection would. Must run before the first socket; an operator's own settings stay.
    /// </summary>
    public static void RunSocketWorkInline()
    {
        if (Environment.GetEnvironmentVariable(InlineCompletionsVariable) == null)
        {
            Environment.SetEnvironmentVariable(InlineCompletionsVariable, "1");
            inlineChosen = true;
        }
        // Without inline work the pool runs the relay, and the runtime's own count of watchers suits it.
        if (Environment.GetEnvironmentVariable(InlineCompletionsVariable) == "1" && Environment.GetEnvironmentVariable(SocketThreadsVariable) == null)
        {
            Environment.SetEnvironmentVariable(SocketThreadsVariable, (3 * Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture));
            threadsChosen = true;
        }
    }

    /// <summary>A program the gateway starts (a worker, the client) does not inherit the gateway's own choices.</summary>
    public static void KeepSocketChoice(ProcessStartInfo info)
    {
        if (inlineChosen) info.Environment.Remove(InlineCompletionsVariable);
        if (threadsChosen) info.Environment.Remove(SocketThreadsVariable);
    }

    readonly string key = key;
    /// <summary>Hosts already logged as refused, with the hash they published: one line each, not one for every join.</summary>
    readonly ConcurrentDictionary<(IPEndPoint, string), bool> refusedHosts = new();

    /// <summary>
    /// Where a connection goes: one of this gateway's workers, or the host front of the gateway
    /// that serves its prefix with the certificate hash to pin there.
    /// </summary>
    readonly record struct Target(IPEndPoint EndPoint, WorkerSlot? Slot, string? Pin = null);

    /// <summary>Serves one connection to its end; never throws for what the peers do.</summary>
    public async Task ServeAsync(Stream client, IPAddress remote, CancellationToken token)
    {
        try { await Serve(client, new GatewayFrames.Reader(client), remote, relayed: false, token).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    /// <summary>
    /// Serves a connection that another gateway relays to this host's workers. Its first frame
    /// must say, under the shared key, whose connection it is; anything else is closed unanswered.
    /// Only room commands are taken, and only for this gateway's own workers: nothing is relayed on.
    /// </summary>
    public async Task ServeRelayedAsync(Stream client, CancellationToken token)
    {
        try
        {
            var reader = new GatewayFrames.Reader(client);
            GatewayFrames.Frame? first;
            using (var wait = CancellationTokenSource.CreateLinkedTokenSource(token))
            {
                wait.CancelAfter(FirstCommandTimeout);
                first = await reader.ReadAsync(OstrandNetWire.PeerMaximum, allowCompressed: false, wait.Token).ConfigureAwait(false);
            }
            if (first is not { } frame || OstrandNetCommand.Read(frame.Text, out var said) != OstrandNetRead.Ok
                || said!.type != OstrandGatewayPeer.Type || !KeyMatches(said.gatewayKey)
                || !OstrandGatewayPeer.TryAddress(frame.Text, out var player)) return;
            await Serve(client, reader, player, relayed: true, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    bool KeyMatches(string supplied) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(supplied), Encoding.UTF8.GetBytes(key));

    async Task Serve(Stream client, GatewayFrames.Reader reader, IPAddress remote, bool relayed, CancellationToken token)
    {
        var header = new byte[4];
        // One deadline from the start, as a room server counts it: pings alone never keep a
        // connection (and its address's slot) open.
        using var firstCommand = CancellationTokenSource.CreateLinkedTokenSource(token);
        firstCommand.CancelAfter(FirstCommandTimeout);
        while (true)
        {
            GatewayFrames.Frame? first;
            try { first = await reader.ReadAsync(OstrandNetWire.PeerMaximum, allowCompressed: false, firstCommand.Token).ConfigureAwait(false); }
            catch (IOException)
            {
                // A frame the room server would not take: said so, then closed.
                await Refuse(client, MalformedMessage, "", OstrandNetWire.Version, token).ConfigureAwait(false);
                return;
            }
            if (first is not { } frame) return;

            var read = OstrandNetCommand.Read(frame.Text, out var command);
            if (read is OstrandNetRead.NoRecord or OstrandNetRead.VersionMismatch)
            {
                int version = command is { version: >= 1 and <= 7 } ? command.version : OstrandNetWire.Version;
                await Refuse(client, UpdateRequiredMessage, "update_required", version, token).ConfigureAwait(false);
                return;
            }
            if (read != OstrandNetRead.Ok)
            {
                await Refuse(client, MalformedMessage, "", OstrandNetWire.Version, token).ConfigureAwait(false);
                return;
            }

            switch (command!.type)
            {
                case "ping":
                    await GatewayFrames.WriteAsync(client, GatewayFrames.Of(OstrandNetJson.ToJson(new OstrandNetFrame { type = "pong" })), header, token).ConfigureAwait(false);
                    continue;
                case "leave":
                    return;
                case "create" or "coupon_status" or "coupon_ad" when relayed:
                    await Refuse(client, MalformedMessage, "", OstrandNetWire.Version, token).ConfigureAwait(false);
                    return;
                case "coupon_status" or "coupon_ad":
                    await GatewayFrames.WriteAsync(client, GatewayFrames.Of(await coupons.AnswerAsync(command, token).ConfigureAwait(false)), header, token).ConfigureAwait(false);
                    return;
                case "create" or "join" or "join_invite" or "rejoin":
                {
                    // The entry counts from here, before any worker answers it.
                    using var attempt = failures.TryBegin(remote);
                    if (attempt == null)
                    {
                        await Refuse(client, TooManyFailuresMessage, "", OstrandNetWire.Version, token).ConfigureAwait(false);
                        return;
                    }
                    if (command.type == "create")
                    {
                        await Create(client, reader, command, remote, attempt, token).ConfigureAwait(false);
                        return;
                    }
                    var target = OstrandRoomRules.ValidNumber(command.roomNumber) ? Route(Prefix(command.roomNumber), relayed) : null;
                    if (target == null) attempt.Failed();
                    await Relay(client, reader, target, Unkeyed(frame, command), command, remote, admitted => { if (admitted) attempt.Dispose(); else attempt.Failed(); }, token).ConfigureAwait(false);
                    return;
                }
                default:
                    await Refuse(client, MalformedMessage, "", OstrandNetWire.Version, token).ConfigureAwait(false);
                    return;
            }
        }
    }

    /// <summary>
    /// A creation spends the account's coupon of the day: held before the worker sees the command,
    /// spent once the worker admits the room (its first frame that is not a pong), given back when
    /// it refuses or the connection ends before that.
    /// </summary>
    async Task Create(Stream client, GatewayFrames.Reader reader, OstrandNetCommand command, IPAddress remote, FailureLimiter.Attempt attempt, CancellationToken token)
    {
        // What one address may start and hold is bounded before any coupon is held for it.
        using var held = creates?.TryTake(remote);
        if (creates != null && held == null)
        {
            await Refuse(client, WorkerBusyMessage, "worker_busy", OstrandNetWire.Version, token).ConfigureAwait(false);
            return;
        }
        var worker = pool.LeastLoaded();
        if (worker == null)
        {
            await Relay(client, reader, null, default, command, remote, null, token).ConfigureAwait(false);
            return;
        }
        var (outcome, hold) = await coupons.HoldAsync(command.credential, token).ConfigureAwait(false);
        if (outcome == HoldOutcome.LedgerFailed)
        {
            await Refuse(client, CouponDesk.UnavailableMessage, CouponUnavailableCode, OstrandNetWire.Version, token).ConfigureAwait(false);
            return;
        }
        if (outcome != HoldOutcome.Held)
        {
            attempt.Failed();
            await Refuse(client, CouponRequiredMessage, "coupon_required", OstrandNetWire.Version, token).ConfigureAwait(false);
            return;
        }
        bool settled = false;
        void Settle(bool accepted)
        {
            if (settled) return;
            settled = true;
            coupons.Settle(hold, accepted);
            // An admitted player gives the entry back at once, not when the round is over.
            if (accepted) attempt.Dispose();
            else attempt.Failed();
        }
        try { await Relay(client, reader, Local(worker), Keyed(command), command, remote, Settle, token).ConfigureAwait(false); }
        finally { Settle(false); }
    }

    static Target Local(WorkerSlot slot) => new(new IPEndPoint(IPAddress.Loopback, slot.Port), slot);

    /// <summary>
    /// This gateway's worker for a prefix; else, for a player who came to this gateway, the host
    /// that the shared table names for it. A prefix of our own whose worker is down goes nowhere.
    /// </summary>
    Target? Route(int prefix, bool relayed)
    {
        if (pool.ForPrefix(prefix) is { } slot) return Local(slot);
        if (relayed || pool.Holds(prefix) || directory?.Lookup(prefix) is not { } host) return null;
        return new Target(host.EndPoint, null, host.CertificateSha256);
    }

    static int Prefix(string roomNumber) => (roomNumber[0] - '0') * 10 + (roomNumber[1] - '0');

    /// <summary>A create as the worker must see it: whatever key the client wrote replaced by the gateway's.</summary>
    GatewayFrames.Frame Keyed(OstrandNetCommand command)
    {
        command.gatewayKey = key;
        var frame = GatewayFrames.Of(OstrandNetJson.ToJson(command));
        command.gatewayKey = "";
        return frame;
    }

    /// <summary>A client's own key never reaches a worker; a frame without one goes on byte for byte.</summary>
    static GatewayFrames.Frame Unkeyed(GatewayFrames.Frame frame, OstrandNetCommand command)
    {
        if (command.gatewayKey.Length == 0) return frame;
        command.gatewayKey = "";
        return GatewayFrames.Of(OstrandNetJson.ToJson(command));
    }

    /// <summary>Why a command cannot reach a worker, in the words the client already knows for it.</summary>
    static (string Message, string Code) Unroutable(OstrandNetCommand command) => command.type switch
    {
        "create" => (WorkerBusyMessage, "worker_busy"),
        "rejoin" => (RejoinDeniedMessage, "rejoin_denied"),
        _ => (RoomNotFoundMessage, ""),
    };

    /// <param name="admitted">Told once, with the worker's first answer other than a pong: whether it admitted the player.</param>
    async Task Relay(Stream client, GatewayFrames.Reader reader, Target? target, GatewayFrames.Frame first, OstrandNetCommand command, IPAddress remote, Action<bool>? admitted, CancellationToken token)
    {
        var (message, code) = Unroutable(command);
        if (target is not { } to)
        {
            await Refuse(client, message, code, OstrandNetWire.Version, token).ConfigureAwait(false);
            return;
        }

        if (to.Pin is { Length: 0 })
        {
            // A gateway that published no hash cannot be told from anyone else on its address.
            Refused(to, "published no certificate hash");
            await Refuse(client, message, code, OstrandNetWire.Version, token).ConfigureAwait(false);
            return;
        }

        using var connection = new TcpClient();
        Stream upstream;
        try
        {
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(token);
            wait.CancelAfter(WorkerConnectTimeout);
            await connection.ConnectAsync(to.EndPoint, wait.Token).ConfigureAwait(false);
            connection.NoDelay = true;
            upstream = connection.GetStream();
            if (to.Pin is { } pin)
                upstream = await HostFrontTls.ConnectAsync(upstream, to.EndPoint.Address.ToString(), pin, wait.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException or AuthenticationException)
        {
            if (to.Slot != null) to.Slot.Answering = false; // the next ping decides again
            if (e is AuthenticationException) Refused(to, "served a certificate other than its published hash");
            await Refuse(client, message, code, OstrandNetWire.Version, token).ConfigureAwait(false);
            return;
        }
        await using var owned = upstream;

        to.Slot?.Enter();
        try
        {
            // The worker sees every player arrive from loopback, and another host's gateway sees
            // this gateway: either is told who the player is.
            var header = new byte[4];
            await GatewayFrames.WriteAsync(upstream, GatewayFrames.Of(OstrandGatewayPeer.Json(key, remote)), header, token).ConfigureAwait(false);
            await GatewayFrames.WriteAsync(upstream, first, header, token).ConfigureAwait(false);
            using var end = CancellationTokenSource.CreateLinkedTokenSource(token);
            var up = Pump(reader, upstream, OstrandNetWire.PeerMaximum, allowCompressed: false, inspect: true, null, end);
            var down = Pump(new GatewayFrames.Reader(upstream), client, OstrandNetWire.ClientMaximum, allowCompressed: true, inspect: false, admitted, end);
            await Task.WhenAny(up, down).ConfigureAwait(false);
            end.Cancel();
            await Task.WhenAll(up, down).ConfigureAwait(false);
        }
        finally { to.Slot?.Leave(); }
    }

    /// <summary>Logs a host that the relay will not trust; the host's address and hash are public, nothing else is said.</summary>
    void Refused(Target to, string why)
    {
        if (refusedHosts.TryAdd((to.EndPoint, to.Pin ?? ""), true))
            log?.Invoke("OSTRAND_GATEWAY_HOST_REFUSED host=" + to.EndPoint + " sha256=" + (to.Pin is { Length: > 0 } p ? p : "none") + ": " + why);
    }

    /// <summary>
    /// Copies frames from one side to the other until either ends or the source stays silent past
    /// the idle time. Frames from the player are checked against the room server's own limits, and
    /// any key a player wrote into a later command is taken out.
    /// </summary>
    static async Task Pump(GatewayFrames.Reader from, Stream to, int maximum, bool allowCompressed, bool inspect, Action<bool>? first, CancellationTokenSource end)
    {
        var header = new byte[4];
        // One watch for the whole connection rather than a timer for every frame: it looks a few
        // times per idle time at when the source was last heard.
        var heard = new Heard();
        using var silent = CancellationTokenSource.CreateLinkedTokenSource(end.Token);
        var every = TimeSpan.FromTicks(Math.Max(TimeSpan.FromMilliseconds(10).Ticks, IdleTimeout.Ticks / 4));
        using var watch = new Timer(_ =>
        {
            if (Stopwatch.GetElapsedTime(heard.At) < IdleTimeout) return;
            try { silent.Cancel(); }
            catch (ObjectDisposedException) { }
        }, null, every, every);
        // Frames already read together go out together, in one write of their own bytes; a
        // WebSocket takes each frame as its two messages.
        bool bytes = to is not OstrandNetWire.OstrandWebSocketStream;
        var batch = bytes ? new byte[16 * 1024] : [];
        try
        {
            while (!end.IsCancellationRequested)
            {
                int filled = 0;
                while (true)
                {
                    int length;
                    ArraySegment<byte> body;
                    try
                    {
                        if (!from.TryPeek(maximum, allowCompressed, out length, out body, out _)) break;
                    }
                    catch (IOException)
                    {
                        // The frames before one out of bounds were whole and good: they go on first.
                        if (filled > 0) await to.WriteAsync(batch.AsMemory(0, filled), end.Token).ConfigureAwait(false);
                        throw;
                    }
                    heard.At = Stopwatch.GetTimestamp();
                    GatewayFrames.Frame? whole = null;
                    if (first != null && Admits(new GatewayFrames.Frame(length, body.ToArray())) is { } admits)
                    {
                        first(admits);
                        first = null;
                    }
                    if (inspect && Suspect(body))
                    {
                        whole = Scrub(new GatewayFrames.Frame(length, body.ToArray()));
                        if (whole == null)
                        {
                            from.Skip(body.Count);
                            continue;
                        }
                    }
                    var frame = whole ?? default;
                    int size = whole != null ? frame.Body.Length : body.Count;
                    if (!bytes)
                    {
                        await GatewayFrames.WriteAsync(to, whole ?? new GatewayFrames.Frame(length, body.ToArray()), header, end.Token).ConfigureAwait(false);
                        from.Skip(body.Count);
                        continue;
                    }
                    if (filled + 4 + size > batch.Length)
                    {
                        if (filled > 0) await to.WriteAsync(batch.AsMemory(0, filled), end.Token).ConfigureAwait(false);
                        filled = 0;
                        // A scrubbed frame may outgrow the batch; it is written by itself.
                        if (4 + size > batch.Length)
                        {
                            await GatewayFrames.WriteAsync(to, frame, header, end.Token).ConfigureAwait(false);
                            from.Skip(body.Count);
                            continue;
                        }
                    }
                    BinaryPrimitives.WriteInt32LittleEndian(batch.AsSpan(filled), whole != null ? frame.Length : length);
                    (whole != null ? frame.Body : body.AsSpan()).CopyTo(batch.AsSpan(filled + 4));
                    filled += 4 + size;
                    from.Skip(body.Count);
                }
                if (filled > 0) await to.WriteAsync(batch.AsMemory(0, filled), end.Token).ConfigureAwait(false);

                // A frame larger than the buffer is read whole by itself.
                if (from.TryPeek(maximum, allowCompressed, out _, out _, out int pending) || (pending > 0 && !from.Fits(pending)))
                {
                    var frame = await from.ReadAsync(maximum, allowCompressed, silent.Token).ConfigureAwait(false);
                    if (frame is not { } next) break;
                    heard.At = Stopwatch.GetTimestamp();
                    if (first != null && Admits(next) is { } admits)
                    {
                        first(admits);
                        first = null;
                    }
                    if (inspect && Scrub(next) is { } clean) next = clean;
                    else if (inspect) continue;
                    await GatewayFrames.WriteAsync(to, next, header, end.Token).ConfigureAwait(false);
                    continue;
                }
                if (!await from.ReadMoreAsync(silent.Token).ConfigureAwait(false)) break;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally { end.Cancel(); }
    }

    sealed class Heard
    {
        long at = Stopwatch.GetTimestamp();
        public long At { get => Volatile.Read(ref at); set => Volatile.Write(ref at, value); }
    }

    /// <summary>
    /// Whether <see cref="Scrub"/> must read a body: one with an escape (which could spell any
    /// name), or with "gateway" anywhere but in an empty key, "gatewayKey":"" as every client's
    /// command carries it. Without escapes every quote is JSON's own, so such a key is the
    /// member itself, and the peer statement's type cannot be there either.
    /// </summary>
    internal static bool Suspect(ReadOnlySpan<byte> body)
    {
        if (body.IndexOf((byte)'\\') >= 0) return true;
        while (true)
        {
            int at = body.IndexOf("gateway"u8);
            if (at < 0) return false;
            body = body[(at + "gateway".Length)..];
            if (!body.StartsWith("Key\""u8)) return true;
            var rest = body["Key\"".Length..].TrimStart(" \t\r\n"u8);
            if (rest.IsEmpty || rest[0] != (byte)':') return true;
            if (!rest[1..].TrimStart(" \t\r\n"u8).StartsWith("\"\""u8)) return true;
        }
    }

    /// <summary>
    /// Takes a player's key out of a frame, and drops a frame in which a player names an address
    /// as only the gateway may; null drops the frame. Only a frame that holds "gateway" (both the
    /// key's member and that type begin so) or an escape (which could spell either) is read at
    /// all; the rest pass untouched.
    /// </summary>
    internal static GatewayFrames.Frame? Scrub(GatewayFrames.Frame frame)
    {
        if (!Suspect(frame.Body)) return frame;
        var read = OstrandNetCommand.Read(frame.Text, out var command);
        if (command == null || read is OstrandNetRead.Unreadable or OstrandNetRead.NoRecord) return frame;
        if (command.type == OstrandGatewayPeer.Type) return null;
        // A command that cannot be written again (steering not finite) is one the room server drops the player for anyway.
        if (read == OstrandNetRead.Refused) return command.gatewayKey.Length == 0 ? frame : null;
        return Unkeyed(frame, command);
    }

    /// <summary>
    /// Whether a worker's answer admits the player: a room's frame. Refusals are short plain
    /// "error" frames; a compressed frame is a room's state (it carries the board). A pong
    /// answers a ping the player sent meanwhile and says nothing either way (null).
    /// </summary>
    internal static bool? Admits(GatewayFrames.Frame frame)
    {
        if (frame.Compressed) return true;
        OstrandNetFrame.Read(frame.Text, out var answer);
        return answer?.type switch
        {
            "state" or "result" => true,
            "pong" => null,
            _ => false,
        };
    }

    /// <summary>Answers with one "error" frame; the caller then closes the connection.</summary>
    static async Task Refuse(Stream client, string message, string code, int version, CancellationToken token)
    {
        var error = new OstrandNetFrame { version = version, type = "error", message = message, code = code };
        try { await GatewayFrames.WriteAsync(client, GatewayFrames.Of(OstrandNetJson.ToJson(error)), new byte[4], token).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }
}
