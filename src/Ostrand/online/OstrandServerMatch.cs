using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Ostrand.Engine;

namespace Ostrand;

/// <summary>
/// One room of the room server: a hidden game running the same round as the client, its seats,
/// password and invite token, the start and the finish, winners and ranks, the event logs the
/// clients confirm, and each player's state frame. Driven by the room server on the main thread.
/// </summary>
public sealed class OstrandServerMatch
{
    public const int FailedAttemptsLimit = 6;
    public const int PasswordIterations = 20000;
    public const int SaltSize = 16;
    public const int HashSize = 32;
    public const float AttemptWindowSeconds = 10f;
    public const int DeathLogLimit = 64;
    public const int EffectLogLimit = 128;
    public const string NoName = "";
    public const string NoCountry = "UN";

    public const string LockedOutMessage = "비밀번호 입력이 여러 번 틀렸습니다. 잠시 후 다시 시도해 주세요.";
    public const string WrongPasswordMessage = "방 비밀번호가 일치하지 않습니다.";
    public const string StartedMessage = "이미 경기가 시작됐습니다. 다른 방에 입장해 주세요.";
    public const string AlreadyInsideMessage = "이미 이 방에 접속해 있습니다.";
    public const string FullMessage = "이 경기의 참가 자리가 모두 사용됐습니다. 경기당 최대 8명입니다.";
    public const string NoSpawnMessage = "안전한 입장 위치를 준비 중입니다. 다시 시도해 주세요.";

    // Attempts are counted per client address, so one client cannot lock a room for everyone.
    const int AttemptRecordLimit = 256;

    sealed class Attempts
    {
        public int Failed;
        /// <summary>Guesses taken whose hash has not been compared yet: they count against the limit already.</summary>
        public int Open;
        public double Window;
        public double RetryAt;
    }

    readonly List<OstrandNetDeath> deaths = new();
    readonly List<OstrandNetEffect> effects = new();
    readonly HashSet<string> participants = new(StringComparer.Ordinal);
    readonly string session;
    readonly byte[] passwordSalt;
    readonly byte[] passwordHash;
    readonly int[] ranks = new int[OstrandGame.MaximumRiders];
    double deadline;
    double finishedAt;
    int startedHumans;
    int readyMask;
    int tick;
    int cachedRevision = -1;
    string cachedBoard = "";
    int itemRevision;
    OstrandNetItem[]? cachedItems;
    OstrandRoomFrame? sharedFrame;
    int sharedSend;

    /// <summary>The room server's list of the wires this send's frames went to, written together.</summary>
    internal readonly List<OstrandNetWire> SendBatch = new();
    readonly Dictionary<string, Attempts> attempts = new(StringComparer.Ordinal);
    int winnerCount;
    string winners = "";
    readonly SceneObject room;
    bool closed;

    public string Number { get; }
    public string InviteToken { get; }
    public double HoldOpenUntil { get; set; }
    /// <summary>The address that created the room: one address may hold only a few waiting rooms.</summary>
    public string Creator { get; init; } = "";
    public OstrandGame Game { get; }
    public int EventSequence { get; set; }
    public int EffectSequence { get; set; }
    public bool Started { get; set; }
    public bool Finished { get; set; }
    public double Deadline => deadline;
    public double FinishedAt => finishedAt;
    public int ReadyMask => readyMask;

    /// <summary>A room whose password is hashed here, on the caller's thread.</summary>
    public OstrandServerMatch(SceneObject parent, string number, string password)
        : this(parent, number, NewSalt(), null, password) { }

    /// <summary>
    /// A room whose password hash was computed elsewhere (off the pump) with <paramref name="salt"/>;
    /// its board reuses the cells of <paramref name="retiredBoard"/>, a closed room's, when given.
    /// </summary>
    public OstrandServerMatch(SceneObject parent, string number, byte[] salt, byte[] hash, TerritoryBoard? retiredBoard = null)
        : this(parent, number, salt, hash, null, retiredBoard) { }

    OstrandServerMatch(SceneObject parent, string number, byte[] salt, byte[]? hash, string? password, TerritoryBoard? retiredBoard = null)
    {
        session = Guid.NewGuid().ToString("N");
        Number = number;
        passwordSalt = salt;
        InviteToken = NewToken();
        passwordHash = hash ?? HashPassword(password ?? "", salt);

        room = new SceneObject("Room " + number, parent);
        room.SetActive(false);
        Game = room.AddComponent<OstrandGame>();
        Game.InitializeServerMatch(this, retiredBoard);
        room.SetActive(true);
    }

    /// <summary>16 random bytes for a password hash.</summary>
    public static byte[] NewSalt() => RandomNumberGenerator.GetBytes(SaltSize);

    /// <summary>24 secure random bytes as 32 characters of URL-safe Base64: rejoin and invite tokens.</summary>
    public static string NewToken()
        => Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');

    /// <summary>PBKDF2 with HMAC-SHA-256, 20000 iterations, 32 bytes.</summary>
    public static byte[] HashPassword(string password, byte[] salt)
        => Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, PasswordIterations, HashAlgorithmName.SHA256, HashSize);

    public byte[] HashPassword(string password) => HashPassword(password, passwordSalt);

    /// <summary>The salt, so that a join's hash can be computed away from the pump.</summary>
    public byte[] PasswordSalt => passwordSalt;

    /// <summary>Checks a password for a client address on the caller's thread.</summary>
    public bool PasswordMatches(string address, string password, double now, out string error)
    {
        if (!BeginAttempt(address, now, out error)) return false;
        return FinishAttempt(address, HashPassword(password), now, out error);
    }

    /// <summary>
    /// The part of a password check that comes before hashing: a locked-out address is refused
    /// before any hash is computed, and a new 10-second window opens after the last one closed.
    /// The guess counts from here on, so guesses whose hashes run at the same time cannot pass
    /// the limit together; <see cref="FinishAttempt"/> or <see cref="AbandonAttempt"/> ends it.
    /// </summary>
    public bool BeginAttempt(string address, double now, out string error)
    {
        error = "";
        if (!attempts.TryGetValue(address, out var a))
        {
            if (attempts.Count >= AttemptRecordLimit) ForgetClosedAttempts(now);
            attempts[address] = a = new Attempts();
        }
        if (now < a.RetryAt)
        {
            error = LockedOutMessage;
            return false;
        }
        if (now >= a.Window)
        {
            a.Failed = 0;
            a.Window = now + AttemptWindowSeconds;
        }
        if (a.Failed + a.Open >= FailedAttemptsLimit)
        {
            // As many guesses as the limit allows are being checked: any of them may lock the address.
            error = LockedOutMessage;
            return false;
        }
        a.Open++;
        return true;
    }

    /// <summary>Compares a computed hash in constant time, zeroes it and counts a failure.</summary>
    public bool FinishAttempt(string address, byte[] computed, double now, out string error)
    {
        bool equal = CryptographicOperations.FixedTimeEquals(computed, passwordHash);
        CryptographicOperations.ZeroMemory(computed);
        error = "";
        if (!attempts.TryGetValue(address, out var a)) attempts[address] = a = new Attempts { Window = now + AttemptWindowSeconds };
        if (a.Open > 0) a.Open--;
        if (equal) return true;
        a.Failed++;
        if (a.Failed >= FailedAttemptsLimit) a.RetryAt = a.Window;
        error = WrongPasswordMessage;
        return false;
    }

    /// <summary>A guess whose answer nobody will hear (its connection went first): it is not counted.</summary>
    public void AbandonAttempt(string address)
    {
        if (attempts.TryGetValue(address, out var a) && a.Open > 0) a.Open--;
    }

    void ForgetClosedAttempts(double now)
    {
        List<string>? closed = null;
        foreach (var (address, a) in attempts)
            if (now >= a.Window && now >= a.RetryAt && a.Open == 0) (closed ??= new()).Add(address);
        if (closed != null) foreach (var address in closed) attempts.Remove(address);
    }

    public bool InviteMatches(string? token)
    {
        if (!OstrandRoomRules.ValidInviteToken(token)) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(token!), Encoding.ASCII.GetBytes(InviteToken));
    }

    OstrandRider RiderOf(int id) => Game.Riders[id - 1];

    bool Holds(int id, int life) => id is >= 1 and <= OstrandGame.MaximumRiders && RiderOf(id) is { Alive: true } r && r.Life == life;

    /// <summary>The rider of a seat when it is still alive with that life.</summary>
    public OstrandRider? SeatRider(int id, int life) => Holds(id, life) ? RiderOf(id) : null;

    public bool TryEnter(string name, int tier, string? account, out OstrandRider? rider, out string error)
    {
        rider = null;
        error = "";
        if (Started) { error = StartedMessage; return false; }
        if (account != null && participants.Contains(account)) { error = AlreadyInsideMessage; return false; }
        foreach (var r in Game.Riders)
            if (!r.Alive) { rider = r; break; }
        if (rider == null) { error = FullMessage; return false; }
        if (!Game.TryFindRiderSpawn(out var point))
        {
            rider = null;
            error = NoSpawnMessage;
            return false;
        }

        var board = Game.Board!;
        rider.Life++;
        rider.TrailEpoch++;
        readyMask &= ~OstrandRoomRules.RiderBit(rider.Id);
        rider.Name = name;
        rider.VehicleTier = tier;
        rider.Human = true;
        rider.Position = rider.Home = point;
        rider.Odometer = rider.TurnVelocity = rider.Lean = rider.Angle = 0f;
        rider.Kills = 0;
        rider.TrailCutRewards = default;
        rider.TerritoryTakes = 0;
        rider.NetEnergy = 100f;
        rider.EdgeBoost = 1f;
        rider.NetMotion = OstrandMotion.SpeedForTier(tier) / 6.2f;
        rider.RemoteSteering = Vector2.Zero;
        rider.NetRecharging = false;
        rider.SetRemoteBoost(false);
        rider.NetStarted = Game.Elapsed;
        rider.ShieldUntil = Game.Elapsed + OstrandGame.SpawnShieldSeconds;
        rider.LastCell = board.Cell(OstrandMotion.ContactPoint(rider));
        rider.Trail.Clear();
        rider.TrailPoints.Clear();
        board.Seed((int)point.X, (int)point.Y, rider.Id, OstrandGame.SeedRadius);
        rider.NetBest = rider.NetStartArea = Area(rider);
        rider.Alive = true;
        if (account != null) participants.Add(account);
        Game.ReconcileNewSpawn();
        return true;
    }

    public void SetReady(int id, int life, bool ready)
    {
        if (Started || !Holds(id, life)) return;
        int bit = OstrandRoomRules.RiderBit(id);
        readyMask = ready ? readyMask | bit : readyMask & ~bit;
    }

    public void TryStart(double now)
    {
        if (Started) return;
        int alive = 0;
        foreach (var r in Game.Riders)
            if (r.Alive) alive |= OstrandRoomRules.RiderBit(r.Id);
        if (Humans < 2 || readyMask != alive) return;
        Started = true;
        startedHumans = Humans;
        deadline = now + OstrandRoomRules.RoundSeconds;
    }

    public int Humans
    {
        get
        {
            int n = 0;
            foreach (var r in Game.Riders)
                if (r.Alive) n++;
            return n;
        }
    }

    public void FinishIfDue(double now)
    {
        bool lastStanding = Started && startedHumans >= 2 && Humans < 2;
        if (Finished || !Started || (now < deadline && !lastStanding)) return;
        Finished = true;
        finishedAt = now;

        var board = Game.Board!;
        Span<int> area = stackalloc int[OstrandGame.MaximumRiders];
        var names = new List<string>();
        int best = -1;
        foreach (var r in Game.Riders)
        {
            if (!r.Alive) continue;
            int count = board.Count(r.Id);
            area[r.Id - 1] = count;
            if (count == 0 && !lastStanding) continue;
            if (count > best)
            {
                best = count;
                names.Clear();
                names.Add(r.Name);
            }
            else if (count == best) names.Add(r.Name);
        }
        winnerCount = names.Count;
        winners = string.Join(", ", names);
        foreach (var r in Game.Riders)
        {
            if (!r.Alive) continue;
            int count = area[r.Id - 1];
            if (count == 0 && !lastStanding) continue;
            int rank = 1;
            foreach (var other in area)
                if (other > count) rank++;
            ranks[r.Id - 1] = rank;
        }
    }

    public bool Expired(double now) => Started && now >= deadline;

    public bool ResultExpired(double now, double grace) => Started && now >= (Finished ? finishedAt : deadline) + grace;

    public void Leave(int id, int life, string? account)
    {
        if (Finished || !Holds(id, life)) return;
        var rider = RiderOf(id);
        if (!Started)
        {
            readyMask &= ~OstrandRoomRules.RiderBit(id);
            if (account != null) participants.Remove(account);
        }
        rider.Alive = false;
        rider.TrailEpoch++;
        Game.Board?.Remove(rider.Id, rider.Trail);
        rider.Trail.Clear();
        rider.TrailPoints.Clear();
    }

    /// <summary>Closes the room: true when it closed now, false when it was closed before.</summary>
    public bool Close()
    {
        CryptographicOperations.ZeroMemory(passwordHash);
        // The object's destroy waits for the frame's end: a second close in the same frame must see it closed.
        if (closed || !room.Exists()) return false;
        closed = true;
        room.SetActive(false);
        Scene.Destroy(room);
        return true;
    }

    public bool HasElimination(int id, int life)
    {
        foreach (var d in deaths)
            if (d.id == id && d.life == life) return true;
        return false;
    }

    /// <summary>The rider's share of the board in percent.</summary>
    public float Area(OstrandRider rider)
        => Game.Board is { } board ? board.Count(rider.Id) * 100f / board.CellCount : 0f;

    /// <summary>Logs an elimination while the rider's land and trail still exist.</summary>
    public void Eliminated(OstrandRider rider, OstrandRider? killer, OstrandDeathCause cause)
    {
        float area = Area(rider);
        var board = Game.Board!;
        int cells = board.Count(rider.Id);
        int rank = 1;
        foreach (var r in Game.Riders)
            if (r.Alive && board.Count(r.Id) > cells) rank++;
        float best = Math.Max(area, rider.NetBest);
        deaths.Add(new OstrandNetDeath
        {
            sequence = ++EventSequence,
            id = rider.Id,
            life = rider.Life,
            killer = killer?.Id ?? 0,
            cause = (int)cause,
            kills = rider.Kills,
            score = OstrandRewards.RoundScore(rider.NetStartArea, best, rider.Kills, 0),
            rank = rank,
            x = rider.Position.X,
            y = rider.Position.Y,
            angle = rider.Angle,
            area = best,
            currentArea = area,
            seconds = Game.Elapsed - rider.NetStarted,
            trail = Trail(rider, 0),
        });
        if (deaths.Count > DeathLogLimit) deaths.RemoveAt(0);
    }

    /// <summary>Logs a capture or a boost refill for the next state frames.</summary>
    public void Effect(OstrandRider rider, OstrandEffectKind kind, int gained, Vector2 point)
    {
        effects.Add(new OstrandNetEffect
        {
            sequence = ++EffectSequence,
            id = rider.Id,
            life = rider.Life,
            kind = (int)kind,
            gained = gained,
            x = point.X,
            y = point.Y,
        });
        if (effects.Count > EffectLogLimit) effects.RemoveAt(0);
    }

    /// <summary>The rider's trail points from index <paramref name="from"/> on, flat.</summary>
    public float[] Trail(OstrandRider rider, int from)
    {
        var points = rider.TrailPoints;
        if (from >= points.Count) return [];
        var flat = new float[(points.Count - from) * 2];
        for (int i = from, k = 0; i < points.Count; i++)
        {
            flat[k++] = points[i].X;
            flat[k++] = points[i].Y;
        }
        return flat;
    }

    /// <summary>
    /// The pickups as the frames carry them. A change makes a new list: frames already handed to
    /// a wire, and not yet written, keep the one they were made with.
    /// </summary>
    public void RefreshItems()
    {
        var items = Game.Pickups.Exists() ? Game.Pickups.Items : null;
        if (cachedItems == null)
        {
            int count = items?.Count ?? 0;
            cachedItems = new OstrandNetItem[count];
            for (int i = 0; i < count; i++) cachedItems[i] = new OstrandNetItem();
        }
        OstrandNetItem[]? fresh = null;
        for (int i = 0; i < cachedItems.Length && items != null && i < items.Count; i++)
        {
            var source = items[i];
            var entry = cachedItems[i];
            int kind = (int)source.Kind;
            if (entry.kind == kind && entry.x == source.Position.X && entry.y == source.Position.Y && entry.active == source.Active) continue;
            fresh ??= [.. cachedItems];
            fresh[i] = new OstrandNetItem { kind = kind, x = source.Position.X, y = source.Position.Y, active = source.Active };
        }
        if (fresh == null) return;
        cachedItems = fresh;
        itemRevision++;
    }

    /// <summary>Whether the board changed since it was last encoded.</summary>
    public bool BoardStale => Game.Board!.Revision != cachedRevision;

    /// <summary>Encodes the board when its revision changed; only reads the room, so rooms may do this side by side.</summary>
    public void RefreshBoard()
    {
        var board = Game.Board!;
        if (board.Revision == cachedRevision) return;
        cachedBoard = OstrandNetWire.EncodeBoard(board.Owner, board.Width);
        cachedRevision = board.Revision;
    }

    /// <summary>Seconds of the round left at <paramref name="now"/>: all of them before the start, frozen at the finish.</summary>
    double Remaining(double now)
        => Started ? Math.Clamp(deadline - (Finished ? finishedAt : now), 0.0, OstrandRoomRules.RoundSeconds) : OstrandRoomRules.RoundSeconds;

    /// <summary>One peer's frame; the room server adds the ready confirmation and the tokens.</summary>
    public OstrandNetFrame Snapshot(double now, int player, int life, int after, int afterEffects, int boardAck, bool compact, int itemAck, int[]? trailAcks)
    {
        RefreshBoard();
        RefreshItems();

        double remaining = Remaining(now);

        var you = player is >= 1 and <= OstrandGame.MaximumRiders ? RiderOf(player) : null;
        var frame = new OstrandNetFrame
        {
            type = Finished ? "result" : "state",
            session = session,
            softTurn = true,
            roomNumber = Number,
            you = player,
            youLife = life,
            trailCutsPlusOne = (you?.TrailCutRewards.Count ?? 0) + 1,
            trailCutCoinsPlusOne = (int)(you?.TrailCutRewards.ComboPoints ?? 0) + 1,
            territoryTakesPlusOne = (you?.TerritoryTakes ?? 0) + 1,
            tick = ++tick,
            revision = cachedRevision,
            board = boardAck == cachedRevision ? "" : cachedBoard,
            elapsed = (float)(OstrandRoomRules.RoundSeconds - remaining),
            remaining = (float)remaining,
            waiting = !Started,
            readyMask = readyMask,
            rank = player is >= 1 and <= OstrandGame.MaximumRiders ? ranks[player - 1] : 0,
            winners = Finished ? winners : "",
            alive = Humans,
            winnerCount = winnerCount,
            compact = compact,
            itemRevision = itemRevision,
            items = compact && itemAck == itemRevision ? [] : cachedItems!,
            deathSequencePlusOne = EventSequence + 1,
            deaths = After(deaths, after, static d => d.sequence),
            effects = After(effects, afterEffects, static e => e.sequence),
        };
        frame.humans = frame.alive;

        var riders = new OstrandNetRider[OstrandGame.MaximumRiders];
        for (int i = 0; i < riders.Length; i++)
        {
            var r = Game.Riders[i];
            if (r.Alive) r.NetBest = Math.Max(r.NetBest, Area(r));
            int from = 0;
            if (compact && trailAcks != null && trailAcks[2 * i] == r.TrailEpoch && trailAcks[2 * i + 1] >= 0)
            {
                from = trailAcks[2 * i + 1];
                if (from > r.TrailPoints.Count) from = 0;
            }
            var rider = riders[i] = Rider(r);
            rider.trailEpoch = compact ? r.TrailEpoch : 0;
            rider.trailFrom = from;
            rider.trail = Trail(r, from);
        }
        frame.riders = riders;
        return frame;
    }

    /// <summary>A rider as the frames carry it, without its trail.</summary>
    OstrandNetRider Rider(OstrandRider r) => new()
    {
        id = r.Id,
        life = r.Life,
        kills = r.Kills,
        tier = r.VehicleTier,
        name = r.Name,
        country = r.CountryCode,
        alive = r.Alive,
        x = r.Position.X,
        y = r.Position.Y,
        angle = r.Angle,
        turn = r.TurnVelocity,
        lean = r.Lean,
        odometer = r.Odometer,
        energy = r.NetEnergy,
        motion = r.NetMotion,
        boosting = r.NetBoost,
        recharging = r.NetRecharging,
        start = r.NetStartArea,
        best = r.NetBest,
        protectedFor = Math.Max(0f, r.ShieldUntil - Game.Elapsed),
    };

    /// <summary>
    /// The part of this send's frames that is the same for every peer: the room's members, the
    /// riders' (with their whole trails) and the event logs, made once per send. The frames that
    /// <see cref="PeerFrame"/> makes on it say what <see cref="Snapshot"/> would say, member for member.
    /// </summary>
    public OstrandRoomFrame SharedFrame(double now, int send)
    {
        if (sharedFrame != null && sharedSend == send) return sharedFrame;
        RefreshBoard();
        RefreshItems();

        double remaining = Remaining(now);
        var frame = new OstrandNetFrame
        {
            type = Finished ? "result" : "state",
            session = session,
            softTurn = true,
            roomNumber = Number,
            revision = cachedRevision,
            board = cachedBoard,
            elapsed = (float)(OstrandRoomRules.RoundSeconds - remaining),
            remaining = (float)remaining,
            waiting = !Started,
            readyMask = readyMask,
            winners = Finished ? winners : "",
            alive = Humans,
            winnerCount = winnerCount,
            itemRevision = itemRevision,
            items = cachedItems!,
            deathSequencePlusOne = EventSequence + 1,
        };
        frame.humans = frame.alive;

        var riders = new OstrandNetRider[OstrandGame.MaximumRiders];
        var trails = new float[riders.Length][];
        for (int i = 0; i < riders.Length; i++)
        {
            var r = Game.Riders[i];
            if (r.Alive) r.NetBest = Math.Max(r.NetBest, Area(r));
            riders[i] = Rider(r);
            trails[i] = Trail(r, 0);
        }
        frame.riders = riders;
        sharedSend = send;
        return sharedFrame = new OstrandRoomFrame(frame, trails, deaths.ToArray(), effects.ToArray());
    }

    /// <summary>One peer's frame on this send's shared frame; the room server adds the ready confirmation and the tokens.</summary>
    public OstrandPeerFrame PeerFrame(OstrandRoomFrame shared, int player, int life, int after, int afterEffects, int boardAck, bool compact, int itemAck, int[]? trailAcks)
    {
        var you = player is >= 1 and <= OstrandGame.MaximumRiders ? RiderOf(player) : null;
        var frame = new OstrandPeerFrame(shared)
        {
            You = player,
            YouLife = life,
            TrailCutsPlusOne = (you?.TrailCutRewards.Count ?? 0) + 1,
            TrailCutCoinsPlusOne = (int)(you?.TrailCutRewards.ComboPoints ?? 0) + 1,
            TerritoryTakesPlusOne = (you?.TerritoryTakes ?? 0) + 1,
            Tick = ++tick,
            Board = boardAck != shared.Shared.revision,
            Rank = player is >= 1 and <= OstrandGame.MaximumRiders ? ranks[player - 1] : 0,
            Compact = compact,
            Items = !(compact && itemAck == shared.Shared.itemRevision),
            DeathsFrom = First(shared.Deaths, after, static d => d.sequence),
            EffectsFrom = First(shared.Effects, afterEffects, static e => e.sequence),
        };
        for (int i = 0; i < frame.TrailFrom.Length; i++)
        {
            var r = Game.Riders[i];
            int points = shared.Trails[i].Length / 2, from = 0;
            if (compact && trailAcks != null && trailAcks[2 * i] == r.TrailEpoch && trailAcks[2 * i + 1] >= 0)
            {
                from = trailAcks[2 * i + 1];
                if (from > points) from = 0;
            }
            frame.TrailEpoch[i] = compact ? r.TrailEpoch : 0;
            frame.TrailFrom[i] = from;
        }
        return frame;
    }

    /// <summary>Where the events after <paramref name="after"/> begin in a log, oldest first.</summary>
    static int First<T>(T[] log, int after, Func<T, int> sequence)
    {
        int first = log.Length;
        while (first > 0 && sequence(log[first - 1]) > after) first--;
        return first;
    }

    static T[] After<T>(List<T> log, int after, Func<T, int> sequence)
    {
        int first = log.Count;
        while (first > 0 && sequence(log[first - 1]) > after) first--;
        return first == log.Count ? [] : log.GetRange(first, log.Count - first).ToArray();
    }
}
