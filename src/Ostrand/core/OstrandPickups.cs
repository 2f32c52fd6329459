using System.Globalization;
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The round's pickups and their rules: boosters that refill boost energy, cash candy that pays
/// coins, and treasure spilled from a rider's land when a trail cut eliminates it. The same rules
/// run on the room server, where no item has a model. Round time is the controller's <c>Elapsed</c>.
/// </summary>
public sealed class OstrandPickups : Component
{
    public const float DonutEnergy = 15f;
    public const int CashCandyCoins = 10;
    public const int TreasureCoinsPerPickup = 10;
    public const float TreasureLifetime = 25f;
    public const int TreasureActiveCap = 64;
    public const int TreasurePerDropCap = 36;
    public const int TreasureMatchSpawnCap = 144;
    public const int TreasureVariantCount = 6;
    public const float TreasureSpacing = 0.94f;
    public const string DonutGuide = OstrandCoreTexts.DonutGuide;
    public const string LightningGuide = OstrandCoreTexts.LightningGuide;
    public const string BoostNoticePrefix = OstrandCoreTexts.DonutNoticePrefix;
    public const string LightningNoticePrefix = OstrandCoreTexts.LightningNoticePrefix;

    public const int OrdinaryItemCount = 36;
    public const int NearPlacedItems = 15;
    public const string ContainerName = "Contact items";
    const int PlaceTries = 128;
    const int NearTries = 32;
    const float ItemSpacing = 2.5f;
    const float PlayerClearance = 3f;
    const float CollectedRespawnSeconds = 10f;
    const float SiteRiderClearance = 2f;
    const float SiteItemClearance = 1.1f;
    const int SiteLimit = 512;

    /// <summary>Every item of the round: ordinary items in creation order, then treasure slots.</summary>
    public readonly List<OstrandItem> Items = new();

    readonly List<OstrandItem> captureCandidates = new(TreasurePerDropCap);
    OstrandGame? game;
    Action<OstrandItem>? capturedPickupAward;
    OstrandRider? captureOwner;
    long capturedTreasureCoins;
    readonly List<OstrandItem> treasureSlots = new(TreasureActiveCap);
    readonly List<Vector2> treasureChosen = new(TreasurePerDropCap);
    readonly List<Vector2> treasureSites = new(SiteLimit);
    readonly float[] treasureDistances = new float[SiteLimit];
    int treasureSpawned;
    int treasureBatch;
    Func<Vector2, bool>? siteAvailable;
    internal SceneObject? container;
    OstrandPickupPresenter? presenter;

    /// <summary>Treasures dropped in this round.</summary>
    public int TreasureSpawned => treasureSpawned;

    public void Initialize(OstrandGame controller)
    {
        game = controller;
        if (!controller.IsServer) presenter ??= new OstrandPickupPresenter(this);
    }

    internal OstrandGame? Game => game;

    /// <summary>The models of the items; none on the room server.</summary>
    public OstrandPickupPresenter? Presenter => presenter;

    /// <summary>The pool of an item's look; -1 for a look outside the tables.</summary>
    public static int PoolIndex(OstrandItem item) => OstrandPickupPresenter.PoolIndex(item);

    /// <summary>Gives an item a model from the pool of its look.</summary>
    public void Build(OstrandItem item) => presenter?.Build(item);

    /// <summary>The item guide's icon of a kind; none on the room server.</summary>
    public Texture? Icon(OstrandItemKind kind) => presenter?.Icon(kind);

    public void ShowTreasureGlint(Vector2 point) => presenter?.ShowTreasureGlint(point);

    public void ClearTreasureGlints() => presenter?.ClearTreasureGlints();

    protected override void LateUpdate() => presenter?.Present();

    protected override void OnDestroy() => presenter?.Dispose();

    bool OnServer => game != null && game.IsServer;
    bool Online => game != null && game.OnlineSelected;
    float Now => game?.Elapsed ?? 0f;

    /// <summary>The round's new items: 36 ordinary ones, placed on the field.</summary>
    public void ResetItems()
    {
        if (container.Exists())
        {
            container.SetActive(false);
            foreach (var item in Items)
            {
                item.HideModel();
                presenter?.Return(item);
                item.Model = item.Body = item.Marker = null;
            }
        }

        ClearTreasureGlints();

        treasureSlots.Clear();
        treasureChosen.Clear();
        treasureSites.Clear();
        treasureSpawned = 0;
        treasureBatch = 0;
        Items.Clear();
        captureCandidates.Clear();

        if (!container.Exists()) container = new SceneObject(ContainerName, SceneObject);

        bool quick = !OnServer && !Online;
        for (int i = 0; i < OrdinaryItemCount; i++)
        {
            bool candy = quick && i % 3 == 0;
            var item = new OstrandItem
            {
                Kind = candy ? OstrandItemKind.CashCandy : OstrandItemKind.BoostDonut,
                IsVariedCashCoin = candy,
                IsLightningBoost = quick && !candy,
                TreasureVariant = i / 3 % TreasureVariantCount,
            };
            Items.Add(item);
            Place(item, i < NearPlacedItems && !OnServer);
            Build(item);
        }
    }

    /// <summary>
    /// Puts an item at a free spot: more than 3 units from the player and at least 2.5 from every
    /// other active item. Failing 128 tries it stays inactive and is tried again a second later.
    /// </summary>
    void Place(OstrandItem item, bool near)
    {
        var random = Randomness.Shared;
        var player = game?.Player;
        var origin = player?.Position ?? new Vector2(OstrandGame.MapWidth / 2f, OstrandGame.MapHeight / 2f);
        var candidate = Vector2.Zero;
        for (int attempt = 0; attempt < PlaceTries; attempt++)
        {
            float x, y;
            if (near && attempt < NearTries)
            {
                float angle = random.Range(0f, 2f * MathF.PI);
                float distance = random.Range(4f, 15f);
                x = origin.X + MathF.Cos(angle) * distance;
                y = origin.Y + MathF.Sin(angle) * distance;
            }
            else
            {
                x = random.Range(4f, 136f);
                y = random.Range(4f, 96f);
            }
            candidate = new Vector2(Math.Clamp(x, OstrandField.InnerMinX, OstrandField.InnerMaxX), Math.Clamp(y, OstrandField.InnerMinY, OstrandField.InnerMaxY));
            if (Crowded(item, candidate)) continue;
            if (player == null || Vector2.DistanceSquared(candidate, player.Position) > PlayerClearance * PlayerClearance)
            {
                item.Position = candidate;
                item.Active = true;
                return;
            }
        }
        item.Position = candidate;
        item.Active = false;
        item.RespawnAt = Now + 1f;
        item.HideModel();
    }

    bool Crowded(OstrandItem item, Vector2 point)
    {
        foreach (var other in Items)
            if (other != item && other.Active && Vector2.DistanceSquared(other.Position, point) < ItemSpacing * ItemSpacing) return true;
        return false;
    }

    /// <summary>Brings collected ordinary items back and expires old treasure.</summary>
    public void Tick()
    {
        float now = Now;
        for (int i = 0; i < Items.Count; i++)
        {
            var item = Items[i];
            if (!item.IsTreasure)
            {
                if (!item.Active && now >= item.RespawnAt) Place(item, !OnServer);
            }
            else if (item.Active && now >= item.RespawnAt) Expire(item);
        }
    }

    static void Expire(OstrandItem item)
    {
        item.Active = false;
        item.TreasureAmount = 0;
        item.HideModel();
    }

    // ---- item contact ----

    /// <summary>The player touched an active ordinary item.</summary>
    public void ConsumeLocal(OstrandItem item)
    {
        if (game == null || !item.Active || item.IsTreasure) return;
        item.Active = false;
        item.RespawnAt = Now + CollectedRespawnSeconds;
        item.HideModel();
        if (item.Kind == OstrandItemKind.CashCandy)
        {
            if (game.Sound.Exists()) game.Sound.Play(OstrandSoundKind.PickupScore, 0f);
            game.CollectCashCandy();
        }
        else
        {
            float before = game.Energy;
            game.RefillBoost();
            game.PresentBoostPickup(EncodeBoostGain(game.Energy - before));
        }
    }

    /// <summary>A room seat touched a booster on the room server.</summary>
    public void ConsumeServer(OstrandRider rider, OstrandItem item)
    {
        if (!rider.Alive || !item.Active || item.Kind != OstrandItemKind.BoostDonut) return;
        item.Active = false;
        item.RespawnAt = Now + CollectedRespawnSeconds;
        float before = rider.NetEnergy;
        rider.NetEnergy = Math.Min(OstrandBoostMotion.MaximumEnergy, rider.NetEnergy + DonutEnergy);
        if (rider.NetEnergy >= OstrandBoostMotion.RestartEnergy) rider.NetRecharging = false;
        game?.ServerMatch?.Effect(rider, OstrandEffectKind.BoostRefill, EncodeBoostGain(rider.NetEnergy - before), item.Position);
    }

    /// <summary>A rider takes a treasure in a quick round; the player's coins are paid when <paramref name="creditPlayer"/>.</summary>
    public bool ConsumeTreasure(OstrandRider? rider, OstrandItem item, bool creditPlayer)
    {
        if (game == null || OnServer || Online || rider == null || !rider.Alive || !TreasureClaimable(item, Now)) return false;
        int amount = item.TreasureAmount;
        Expire(item);
        if (rider.Id == 1) ShowTreasureGlint(item.Position);
        if (rider.Id == 1 && creditPlayer)
        {
            if (game.Sound.Exists()) game.Sound.Play(OstrandSoundKind.PickupScore, 0f);
            game.CollectTreasure(amount);
        }
        // A rider that was fetching treasure decides again on its next step.
        if (rider.AiMode == 3) rider.AiClock = 0f;
        return true;
    }

    public static bool TreasureClaimable(OstrandItem item, float now) =>
        item.Active && item.IsTreasure && item.TreasureAmount > 0 && now < item.RespawnAt;

    // ---- capture ----

    /// <summary>True while some treasure can be claimed.</summary>
    public bool HasActiveTerritoryTreasure
    {
        get
        {
            float now = Now;
            foreach (var slot in treasureSlots)
                if (TreasureClaimable(slot, now)) return true;
            return false;
        }
    }

    /// <summary>Notes the items a capture by <paramref name="owner"/> may enclose, before the fill runs.</summary>
    public void BeginTerritoryCapture(TerritoryBoard board, byte owner, bool ordinaryItems)
    {
        captureCandidates.Clear();
        if (ordinaryItems)
            foreach (var item in Items)
                if (!item.IsTreasure && item.Active && board.Owner[board.Cell(item.Position)] != owner) captureCandidates.Add(item);
        if (OnServer || Online) return;
        float now = Now;
        foreach (var item in Items)
            if (TreasureClaimable(item, now) && board.Owner[board.Cell(item.Position)] != owner) captureCandidates.Add(item);
    }

    /// <summary>Awards the noted items that the capture enclosed; the player's treasure is paid once, as one sum.</summary>
    public void AwardTerritoryCapture(TerritoryBoard board, OstrandRider rider, int gained)
    {
        captureOwner = rider;
        capturedTreasureCoins = 0;
        EndTerritoryCapture(board, rider.Id, gained, capturedPickupAward ??= Award);
        captureOwner = null;
        if (capturedTreasureCoins > 0 && game != null)
        {
            if (game.Sound.Exists()) game.Sound.Play(OstrandSoundKind.PickupScore, 0f);
            game.CollectTreasure(capturedTreasureCoins);
        }
        capturedTreasureCoins = 0;
    }

    void EndTerritoryCapture(TerritoryBoard board, byte owner, int gained, Action<OstrandItem> award)
    {
        if (gained > 0)
            foreach (var item in captureCandidates)
                if (item.Active && board.Owner[board.Cell(item.Position)] == owner) award(item);
        captureCandidates.Clear();
    }

    void Award(OstrandItem item)
    {
        var owner = captureOwner;
        if (owner == null) return;
        if (OnServer) ConsumeServer(owner, item);
        else if (item.IsTreasure)
        {
            int amount = item.TreasureAmount;
            if (ConsumeTreasure(owner, item, false) && owner.Id == 1) capturedTreasureCoins += amount;
        }
        else if (owner.Id == 1) ConsumeLocal(item);
    }

    // ---- treasure ----

    /// <summary>
    /// Spills treasure over a defeated rider's land, spread out from the attacker, before that land
    /// is removed. Quick rounds only. Returns the number dropped.
    /// </summary>
    public int DropTreasure(TerritoryBoard? board, OstrandRider? defeated, OstrandRider? attacker)
    {
        if (game == null || OnServer || Online || board == null || defeated == null) return 0;
        int active = 0;
        foreach (var slot in treasureSlots)
            if (slot.Active) active++;
        float area = board.Count(defeated.Id) / (float)(board.Resolution * board.Resolution);
        int n = TreasureCountForArea(area, active, treasureSpawned);
        if (n == 0) return 0;

        treasureChosen.Clear();
        siteAvailable ??= TreasureSiteAvailable;
        board.CollectFormerTerritoryPoints(defeated.Id, siteAvailable, treasureSites);
        var anchor = attacker?.Position ?? defeated.Position;
        if (treasureSites.Count == 0 && board.FindFormerTerritoryPoint(defeated.Id, anchor, float.PositiveInfinity, siteAvailable, out var fallback))
            treasureSites.Add(fallback);
        SelectTreasureSpread(treasureSites, anchor, n, treasureDistances, treasureChosen);
        if (treasureChosen.Count == 0) return 0;

        int batch = treasureBatch++;
        for (int k = 0; k < treasureChosen.Count; k++)
            SpawnTreasure(treasureChosen[k], (batch % TreasureVariantCount + k) % TreasureVariantCount);
        treasureSpawned += treasureChosen.Count;
        return treasureChosen.Count;
    }

    /// <summary>Puts a treasure of the variant at the point: a free slot of that variant, or a new one.</summary>
    internal OstrandItem SpawnTreasure(Vector2 point, int variant)
    {
        var slot = FreeSlot(variant);
        slot.SpawnEpoch++;
        slot.Active = true;
        slot.TreasureAmount = TreasureCoinsPerPickup;
        slot.Position = point;
        slot.RespawnAt = Now + TreasureLifetime;
        return slot;
    }

    OstrandItem FreeSlot(int variant)
    {
        foreach (var slot in treasureSlots)
            if (!slot.Active && slot.TreasureVariant == variant) return slot;
        var created = new OstrandItem
        {
            Kind = variant is 2 or 3 ? OstrandItemKind.TreasureGem : OstrandItemKind.TreasureCoin,
            TreasureVariant = variant,
            Active = false,
        };
        treasureSlots.Add(created);
        Items.Add(created);
        return created;
    }

    /// <summary>One treasure per started 4 square units of land, within the active, per-drop and per-round caps.</summary>
    public static int TreasureCountForArea(float area, int active, int spawned)
    {
        if (area <= 0f) return 0;
        int byArea = (int)MathF.Ceiling(area / 4f);
        int n = Math.Min(Math.Min(TreasureActiveCap - active, TreasureMatchSpawnCap - spawned), Math.Min(byArea, TreasurePerDropCap));
        return Math.Max(n, 0);
    }

    /// <summary>A site is free of living riders (2 units) and active items (1.1 units).</summary>
    bool TreasureSiteAvailable(Vector2 point)
    {
        if (game != null)
            foreach (var rider in game.Riders)
                if (rider.Alive && Vector2.DistanceSquared(rider.Position, point) < SiteRiderClearance * SiteRiderClearance) return false;
        foreach (var item in Items)
            if (item.Active && Vector2.DistanceSquared(item.Position, point) < SiteItemClearance * SiteItemClearance) return false;
        return true;
    }

    /// <summary>
    /// Farthest-point sampling: the site nearest the origin first, then repeatedly the site farthest
    /// from all chosen ones, as long as it keeps 0.94 units from them. At most 512 sites are considered.
    /// </summary>
    public static void SelectTreasureSpread(List<Vector2> sites, Vector2 origin, int count, float[] distances, List<Vector2> selected)
    {
        selected.Clear();
        if (count <= 0) return;
        int m = Math.Min(Math.Min(SiteLimit, sites.Count), distances.Length);
        if (m == 0) return;

        int first = 0;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < m; i++)
        {
            distances[i] = float.PositiveInfinity;
            float d = Vector2.DistanceSquared(sites[i], origin);
            if (d < nearest)
            {
                nearest = d;
                first = i;
            }
        }
        selected.Add(sites[first]);

        const float spacingSquared = TreasureSpacing * TreasureSpacing;
        while (selected.Count < count)
        {
            var last = selected[^1];
            int best = -1;
            float bestDistance = -1f;
            for (int i = 0; i < m; i++)
            {
                float d = Vector2.DistanceSquared(sites[i], last);
                if (d < distances[i]) distances[i] = d;
                if (distances[i] >= spacingSquared && distances[i] >= bestDistance)
                {
                    bestDistance = distances[i];
                    best = i;
                }
            }
            if (best < 0) return;
            selected.Add(sites[best]);
        }
    }

    /// <summary>The claimable treasure nearest the rider strictly within the reach.</summary>
    public bool TryTreasureTarget(OstrandRider rider, float reach, out Vector2 point)
    {
        point = Vector2.Zero;
        float now = Now;
        float best = reach * reach;
        bool found = false;
        foreach (var slot in treasureSlots)
        {
            if (!TreasureClaimable(slot, now)) continue;
            float d = Vector2.DistanceSquared(slot.Position, rider.Position);
            if (d < best)
            {
                best = d;
                point = slot.Position;
                found = true;
            }
        }
        return found;
    }

    // ---- rooms ----

    /// <summary>Copies a room frame's items; a list of another length is ignored.</summary>
    public void ApplyOnlineItems(OstrandNetItem[]? items)
    {
        if (items == null || items.Length == 0 || items.Length != Items.Count) return;
        for (int i = 0; i < items.Length; i++)
        {
            var item = Items[i];
            var wire = items[i];
            item.Position = new Vector2(wire.x, wire.y);
            bool was = item.Active;
            item.Active = wire.active;
            if (was && !item.Active) item.HideModel();
        }
    }

    // ---- boost pickup codes ----

    /// <summary>1 for no gain (energy already full); otherwise the gain in thousandths of energy, plus 1.</summary>
    public static int EncodeBoostGain(float gain)
    {
        if (!(gain > 0f)) return 1;
        return Math.Max(1, (int)MathF.Round(gain * 1000f)) + 1;
    }

    /// <summary>The notice of a boost pickup from its code.</summary>
    public static string BoostPickupNotice(int code, bool lightning)
    {
        string prefix = lightning ? LightningNoticePrefix : BoostNoticePrefix;
        if (code <= 0) return prefix + OstrandCoreTexts.BoostTaken;
        if (code == 1) return prefix + OstrandCoreTexts.BoostAlreadyFull;
        long s = (code - 1L) * 100 / (long)(DonutEnergy * 1000);
        if (s <= 0) return prefix + OstrandCoreTexts.BoostBelowHundredth;
        return prefix + OstrandCoreTexts.BoostShortenedPrefix + (s / 100.0).ToString("0.##", CultureInfo.InvariantCulture) + OstrandCoreTexts.BoostShortenedSuffix;
    }
}
