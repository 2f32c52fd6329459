/*
 * Sets up a round and puts riders into it. ResetRound replaces the board, clears the round's
 * counters and spawns riders 1 to 8, the player first because Player reads Riders[0]. Spawn and
 * Respawn both place a rider, seed its starting territory and have MakeRoute lay a loop from its
 * new Home; Respawn first asks TryFindRiderSpawn for a free place. In quick rounds computer riders
 * draw a random country and a name checked against Riders. Board and Elapsed must be set for the
 * new round before a rider is spawned.
 */
using System.Numerics;
using Ostrand.Engine;

namespace Ostrand;

public sealed partial class OstrandGame
{
    public static readonly string[] KoreanRiderNames = OstrandCoreTexts.KoreanRiderNames;

    public static readonly string[] JapaneseRiderNames =
    {
        "Sora", "HaruRide", "Aoi", "Yuzu", "KumaPace", "Kaze", "MochiRun", "Shiro", "NekoLoop", "Suzu", "RinRin", "Tomo",
    };

    public static readonly string[] ThaiRiderNames =
    {
        "Mali", "TonKla", "NokNoi", "Tawan", "FonRide", "KhaoSuay", "NamWan", "ChaiYo", "Ploy", "JaiYen", "Niran", "Mek",
    };

    public static readonly string[] OtherRiderNames =
    {
        "RoadMoss", "NovaLoop", "MapleHop", "DuneWheel", "PixelDawn", "MoonSpoke", "DashFern", "RookRide", "SkyVale", "MintGlide",
    };

    public static readonly string[] OtherRiderCountries = { "VN", "BR", "FR", "AU", "CA", "IS", "NZ", "KE" };

    /// <summary>
    /// Indexed by the rider id itself, unlike DefaultCountries below, which is indexed by id − 1.
    /// </summary>
    static readonly string[] DefaultRiderNames = OstrandCoreTexts.DefaultRiderNames;
    static readonly string[] DefaultCountries = { "KR", "JP", "US", "BR", "DE", "GB", "FR", "CA" };

    /// <summary>
    /// Indexed by rider id. Entry 0 is filler because ids start at 1; raising MaximumRiders needs
    /// more entries here.
    /// </summary>
    static readonly Vector2[] SpawnPoints =
    {
        default,
        new(40.5f, 51.5f), new(58.5f, 49.5f), new(54.5f, 67.5f), new(22.5f, 39.5f),
        new(108.5f, 63.5f), new(86.5f, 26.5f), new(112.5f, 83.5f), new(18.5f, 78.5f),
    };

    public const int SeedRadius = 6;
    public const float SpawnShieldSeconds = 2f;
    /// <summary>
    /// Wider than the 12-unit spacing of the spawn grid, so an alive rider on a grid point also
    /// blocks its four direct neighbours (12 &lt; 13), but not the diagonal ones about 17 units
    /// away.
    /// </summary>
    public const float SpawnClearance = 13f;
    public const float RespawnRetrySeconds = 3f;
    public const int RouteLength = 48;

    /// <summary>The vehicle tier of a computer rider: class (3 × (id − 1)) mod 19 at level 2.</summary>
    public static int ComputerTier(int id) => ((3 * (id - 1)) % 19) * 5 + 1;

    /// <summary>
    /// Gives 1 without a board, so the percentages never divide by zero.
    /// </summary>
    int CellCountOfBoard => Board == null ? 1 : Board.Width * Board.Height;

    /// <summary>Throws the old round away: a new board, eight riders at their spawn points, state Ready.</summary>
    public void ResetRound()
    {
        ResetQuickRunGuard();
        if (Announcer.Exists()) Announcer.ResetRound();
        CancelBoostHaptics();
        if (visuals.Exists()) visuals.ClearRiders();

        Riders.Clear();
        territoryCheckedRevision = -1;
        Board = new TerritoryBoard(MapWidth, MapHeight, PaintResolution);

        // Must be zero before the Spawn calls below: they set ShieldUntil from Elapsed, and the
        // old round's time would stretch the shields far into the new one.
        Elapsed = 0f;
        DistanceTravelled = 0f;
        LastResult = null;
        Energy = 100f;
        BestPercent = 0f;
        pendingCapturePercent = 0f;
        captureNoticeAt = 0f;
        // Time still owed to the old round would otherwise be simulated at the start of the next.
        simulationDebt = 0f;
        roundRewardQueued = false;
        BoostRecharging = false;
        boostMotion = default;
        cashCandyThisRound = 0;
        treasureThisRound = 0;
        RoomSecondsRemaining = RoundDuration;
        Message = "";
        MessageUntil = 0f;

        for (int id = 1; id <= MaximumRiders; id++) Spawn(id, DefaultRiderNames[id], SpawnPoints[id]);

        // Measured once all eight riders are seeded, so the player's best starts from the share
        // the spawn area gives and not from 0.
        startingPercent = BestPercent = Board.Count(1) * 100f / CellCountOfBoard;
        if (Pickups.Exists()) Pickups.ResetItems();

        // Matches the tier the player's model was just created with, so RefreshBike replaces the
        // model only once a different tier is equipped.
        visualTier = Progress?.equipped ?? 0;
        if (visuals.Exists())
        {
            visuals.SetBoard(Board);
            visuals.SnapCamera(Player!.Position);
        }
        State = OstrandState.Ready;
    }

    void Spawn(int id, string defaultName, Vector2 point)
    {
        var rider = new OstrandRider { Id = (byte)id };
        if (id == 1)
        {
            rider.Name = Progress?.playerName ?? "";
            rider.CountryCode = Progress?.countryCode ?? "KR";
        }
        else
        {
            rider.Name = defaultName;
            rider.CountryCode = DefaultCountries[id - 1];
        }
        rider.Position = rider.Home = point;
        rider.Angle = 0f;

        // Offline client rounds only. Otherwise rider 1 is not marked human, and the others keep
        // their default names and countries.
        bool quick = !OnlineSelected && !IsServer;
        if (id == 1)
        {
            rider.Human = quick;
            rider.VehicleTier = Progress?.equipped ?? 0;
        }
        else
        {
            rider.Human = false;
            if (quick) AssignQuickRiderProfile(rider);
            rider.VehicleTier = ComputerTier(id);
        }
        rider.ClassicRules = false;
        rider.ShieldUntil = Elapsed + SpawnShieldSeconds;
        rider.LastCell = Board!.Cell(OstrandMotion.ContactPoint(rider));
        Board.Seed((int)point.X, (int)point.Y, (byte)id, SeedRadius);

        // Added after the profile is chosen, so the name check sees the riders spawned earlier but
        // not this one.
        Riders.Add(rider);
        MakeRoute(rider);
        if (visuals.Exists()) visuals.CreateRider(rider, rider.VehicleTier);
    }

    /// <summary>
    /// Draws a country, then a name from that country's list. With d from 0 to 99 the odds are 69%
    /// KR, 20% JP, 10% TH and 1% one of the other countries, whose names are drawn independently of
    /// the country.
    /// </summary>
    void AssignQuickRiderProfile(OstrandRider rider)
    {
        var random = Randomness.Shared;
        int d = random.Range(0, 100);
        string[] names;
        if (d < 69) { rider.CountryCode = "KR"; names = KoreanRiderNames; }
        else if (d < 89) { rider.CountryCode = "JP"; names = JapaneseRiderNames; }
        else if (d < 99) { rider.CountryCode = "TH"; names = ThaiRiderNames; }
        else { rider.CountryCode = OtherRiderCountries[random.Range(0, OtherRiderCountries.Length)]; names = OtherRiderNames; }

        string name = names[random.Range(0, names.Length)];
        // One name in three gets a number even when it is free; a name in use must get one. On a
        // respawn the rider is still in Riders, so its own old name counts as in use too.
        if (random.Range(0, 3) == 0 || RiderNameInUse(name))
        {
            int n = random.Range(0, 100);
            // At most 100 numbers exist; with every one taken the last tried stands.
            string formed = name;
            for (int tries = 0; tries < 100; tries++)
            {
                formed = name + n.ToString("D2", System.Globalization.CultureInfo.InvariantCulture);
                if (!RiderNameInUse(formed)) break;
                // Wraps after 99: starting at 98, the tries run 98, 99, 00, 01.
                n = (n + 1) % 100;
            }
            name = formed;
        }
        rider.Name = name;
    }

    /// <summary>Whether a rider of the list already has the name, ignoring case.</summary>
    public bool RiderNameInUse(string name)
    {
        foreach (var rider in Riders)
            if (string.Equals(rider.Name, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// Lays a closed loop of 48 points from Home, so Home must be set first. Also resets the
    /// rider's AI state, with clocks staggered by id: 0 for rider 1, 0.245 for rider 8.
    /// </summary>
    void MakeRoute(OstrandRider rider)
    {
        rider.AiMode = 0;
        rider.AiTarget = rider.Home;
        rider.AiClock = (rider.Id - 1) * 0.035f;
        var random = Randomness.Shared;
        float offset = random.Range(-0.7f, 0.7f);
        float reach = random.Range(8f, 14f);
        float width = random.Range(6f, 10f);
        float hx = rider.Home.X, hy = rider.Home.Y;
        // Heads from Home towards (70, 50), turned by up to 0.7 radians (about 40°) either way, so
        // riders sharing a Home would still get different loops.
        float theta = MathF.Atan2(50f - hy, 70f - hx) + offset;
        float cos = MathF.Cos(theta), sin = MathF.Sin(theta);
        var route = new Vector2[RouteLength];
        for (int k = 1; k <= RouteLength; k++)
        {
            float t = 2f * MathF.PI * k / RouteLength;
            // An ellipse through Home, stretched along theta. At k = 24 (t = π) the point lies 2 ×
            // reach ahead, 16 to 28 units; at k = 12 it is reach ahead and width to the side; at k
            // = 48 it is back at Home.
            float x = hx + reach * cos * (1f - MathF.Cos(t)) - width * sin * MathF.Sin(t);
            float y = hy + reach * sin * (1f - MathF.Cos(t)) + width * cos * MathF.Sin(t);
            // Near the border the clamp flattens the loop against the inner field instead of
            // letting it lead outside.
            route[k - 1] = new Vector2(Math.Clamp(x, OstrandField.InnerMinX, OstrandField.InnerMaxX), Math.Clamp(y, OstrandField.InnerMinY, OstrandField.InnerMaxY));
        }
        rider.Route = route;
        rider.Target = 0;
    }

    /// <summary>Brings an eliminated computer rider back at a free spawn point, or retries in 3 seconds.</summary>
    void Respawn(OstrandRider rider)
    {
        // On failure only the timer changes; the rider stays out, and Step calls again once the
        // timer runs down.
        if (!TryFindRiderSpawn(out var point))
        {
            rider.Respawn = RespawnRetrySeconds;
            return;
        }
        AssignQuickRiderProfile(rider);
        rider.Odometer = 0f;
        rider.Position = rider.Home = point;
        rider.Life++;
        rider.TurnVelocity = rider.Lean = rider.Angle = rider.Respawn = 0f;
        rider.Kills = 0;
        rider.TrailEpoch++;
        rider.TrailCutRewards = default;
        rider.TerritoryTakes = 0;
        rider.ShieldUntil = Elapsed + SpawnShieldSeconds;
        // Needs the new position and angle, since the contact point is worked out from the rider.
        rider.LastCell = Board!.Cell(OstrandMotion.ContactPoint(rider));
        rider.TrailPoints.Clear();
        Board.Seed((int)point.X, (int)point.Y, rider.Id, SeedRadius);
        MakeRoute(rider);
        if (visuals.Exists()) visuals.SetCountry(rider, rider.CountryCode);
        // Set last, when position, territory, route and shield all belong to the new life.
        rider.Alive = true;
    }

    /// <summary>A free spawn point for a new life: the grid first, then a scan of rows.</summary>
    internal bool TryFindRiderSpawn(out Vector2 point)
    {
        var random = Randomness.Shared;
        var board = Board;
        point = Vector2.Zero;
        if (board == null) return false;

        // A random start with wrap-around tries each of the 70 candidates at most once, without
        // favouring the first ones.
        int start = random.Range(0, 70);
        for (int i = 0; i < 70; i++)
        {
            var candidate = SpawnCandidate((start + i) % 70);
            if (ClearOfRiders(candidate) && board.CanSeed((int)candidate.X, (int)candidate.Y, SeedRadius))
            {
                point = candidate;
                return true;
            }
        }

        int worldWidth = board.WorldWidth, worldHeight = board.WorldHeight;
        // Keeps a margin of 6, equal to SeedRadius, on every side; a changed radius needs these
        // literals changed too. The check also keeps rows above zero for the modulo: a height of
        // 100 gives 88 rows, y from 6 to 93.
        if (worldWidth > 12 && worldHeight > 12)
        {
            int rows = worldHeight - 12;
            int s = random.Range(0, rows);
            for (int i = 0; i < rows; i++)
            {
                int y = (s + i) % rows + 6;
                int x = 6;
                while (x < worldWidth - 6)
                {
                    int next = board.NextSeedX(x, y);
                    // Getting x back means a seed fits here; any other result is where to look
                    // next. The Math.Max below moves at least one cell on, so the loop ends
                    // whatever is returned.
                    if (next == x)
                    {
                        var candidate = new Vector2(x + 0.5f, y + 0.5f);
                        if (ClearOfRiders(candidate))
                        {
                            point = candidate;
                            return true;
                        }
                        x++;
                    }
                    else x = Math.Max(next, x + 1);
                }
            }
        }
        return false;
    }

    /// <summary>Grid candidate k of 70: ten columns from x = 10.5 and seven rows from y = 10.5, 12 units apart.</summary>
    public static Vector2 SpawnCandidate(int index) => new(10.5f + 12 * (index % 10), 10.5f + 12 * (index / 10));

    /// <summary>True when no alive rider is closer than 13 units to the point.</summary>
    public bool ClearOfRiders(Vector2 point)
    {
        // Compares squared distances, so exactly 13 units counts as clear. Eliminated riders are
        // skipped and do not block a place, including the one being respawned.
        foreach (var rider in Riders)
            if (rider.Alive && Vector2.DistanceSquared(rider.Position, point) < SpawnClearance * SpawnClearance) return false;
        return true;
    }
}
