using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Serialization;

namespace Ostrand;

/// <summary>
/// The player's whole saved progress: vehicles per tier, the ridden tier, the workshop board,
/// the exact coin wallet, queued rewards with their round receipts, and the profile. The public
/// fields are the stored record, written in declaration order; every rule that changes the
/// record lives here and none of them saves (callers follow a lasting change with <see cref="Save"/>).
/// </summary>
[Serializable]
public sealed partial class GarageProgress
{
    public const int ClassCount = 19;
    public const int LevelsPerClass = 5;
    public const int TierCount = OstrandNetRecords.TierCount;
    public const int MergeCost = 2;
    public const int MaxCount = 1_000_000;
    public const int MaxReceipts = 256;
    public const int MaxReceiptLength = 128;
    public const long MaxSaveRevision = long.MaxValue - 1;

    public const int TopTier = TierCount - 1;
    const int EmptySlot = -1;

    public static readonly string[] ClassNames = OstrandProgressTexts.ClassNames;

    public static readonly string[] Styles = OstrandProgressTexts.Styles;

    public static readonly string[] Names = BuildNames();

    /// <summary>The classes of version-1 records, in their order.</summary>
    public static readonly string[] LegacyClasses = OstrandProgressTexts.LegacyClasses;

    static string[] BuildNames()
    {
        var names = new string[TierCount];
        for (int tier = 0; tier < TierCount; tier++)
            names[tier] = ClassNames[ClassOf(tier)] + " Lv." + LevelOf(tier).ToString(CultureInfo.InvariantCulture);
        return names;
    }

    // ---- The stored record, in the order it is written. ----

    /// <summary>Receipts of rewarded rounds, oldest first.</summary>
    public List<string> matchReceipts = new();
    public bool matchReceiptPending;
    /// <summary>Pending reward vehicles per tier; absent or empty when none are queued.</summary>
    public int[]? pendingRewardVehicles;
    public int schemaVersion = 2;
    public long saveRevision;
    public string countryCode = "KR";
    public string playerName = OstrandProfile.DefaultName;
    public bool profileCreated;
    public bool countryInitialized;
    public bool countryAutomatic = true;
    public int[] counts = NewCounts();
    public int equipped;
    public int rewardPoints;
    public int highestUnlockedTier;
    public int fusionEnergy;
    public int fusionRemainder;
    /// <summary>The balance as a double: the balance itself for records without an exact one, else its mirror.</summary>
    public double legacyCoins;
    /// <summary>The exact balance in micro-coins as decimal digits; absent or empty before the exact wallet.</summary>
    public string? coinUnits;
    public string? pendingRewardUnits = "0";
    public double microcoinRemainder;
    // Working copies, not stored: coinUnits parsed, and the text it was parsed from.
    BigInteger coinCache;
    string? cachedCoinUnits;
    public int workshopVersion;
    /// <summary>The board: 12 tiers or -1 for an empty slot; absent before the first workshop set-up.</summary>
    public int[]? workshopSlots;

    static int[] NewCounts()
    {
        var fresh = new int[TierCount];
        fresh[0] = 1;
        return fresh;
    }

    // ---- Tier arithmetic. ----

    public static int ClassOf(int tier) => Math.Clamp(tier, 0, TopTier) / LevelsPerClass;

    public static int LevelOf(int tier) => Math.Clamp(tier, 0, TopTier) % LevelsPerClass + 1;

    public static int Index(int vehicleClass, int level) =>
        Math.Clamp(vehicleClass, 0, ClassCount - 1) * LevelsPerClass + Math.Clamp(level, 1, LevelsPerClass) - 1;

    // ---- Queries. ----

    bool HasCounts => counts is { Length: TierCount };
    bool HasBoard => workshopSlots is { Length: > 0 };

    /// <summary>The number of workshop slots holding the tier; 0 without a board.</summary>
    public int OnBoard(int tier)
    {
        if (!HasBoard || tier < 0 || tier > TopTier) return 0;
        int n = 0;
        foreach (var slot in workshopSlots!)
            if (slot == tier) n++;
        return n;
    }

    /// <summary>Vehicles of the tier that are owned but not on the board.</summary>
    public int InStorage(int tier)
    {
        if (tier < 0 || tier > TopTier || counts == null || tier >= counts.Length) return 0;
        return counts[tier] - OnBoard(tier);
    }

    [JsonIgnore]
    public int InventoryUsed
    {
        get
        {
            if (!HasBoard) return 0;
            int n = 0;
            foreach (var slot in workshopSlots!)
                if (slot != EmptySlot) n++;
            return n;
        }
    }

    [JsonIgnore]
    public int WarehouseTotal
    {
        get
        {
            long total = 0;
            if (counts != null)
                foreach (var c in counts) total += c;
            return (int)Math.Clamp(total - InventoryUsed, int.MinValue, int.MaxValue);
        }
    }

    /// <summary>The highest tier ever unlocked or owned: the highest tier that may be bought.</summary>
    [JsonIgnore]
    public int RewardTier
    {
        get
        {
            int best = Math.Clamp(highestUnlockedTier, 0, TopTier);
            if (counts != null)
                for (int tier = Math.Min(counts.Length, TierCount) - 1; tier > best; tier--)
                    if (counts[tier] >= 1) return tier;
            return best;
        }
    }

    /// <summary>Whether the tier's count, its pending rewards and the amount stay within <see cref="MaxCount"/>.</summary>
    public bool CanAddVehicles(int tier, int amount)
    {
        if (!HasCounts || tier < 0 || tier > TopTier) return false;
        long total = (long)counts[tier] + amount;
        if (pendingRewardVehicles != null && tier < pendingRewardVehicles.Length) total += pendingRewardVehicles[tier];
        return total <= MaxCount;
    }

    public bool HasMergePair(int tier) =>
        HasCounts && tier >= 0 && tier < TopTier && counts[tier] >= MergeCost && CanAddVehicles(tier + 1, 1);

    public bool CanBuy(int tier)
    {
        EnsureWorkshop();
        return tier >= 0 && tier <= TopTier && tier <= RewardTier && CanAddVehicles(tier, 1)
            && ExactCoins >= OstrandWorkshop.PriceUnits(tier);
    }

    [JsonIgnore]
    public bool HasPendingRewards
    {
        get
        {
            if (matchReceiptPending) return true;
            if (pendingRewardVehicles != null)
                foreach (var n in pendingRewardVehicles)
                    if (n > 0) return true;
            return OstrandCoins.Valid(pendingRewardUnits, out var pending) && pending.Sign > 0;
        }
    }

    // ---- Coin wallet. ----

    /// <summary>The exact balance in micro-coins; parsed again only when the stored text changed.</summary>
    [JsonIgnore]
    public BigInteger ExactCoins
    {
        get
        {
            if (string.IsNullOrEmpty(coinUnits)) return OstrandCoins.Units(legacyCoins);
            if (!string.Equals(coinUnits, cachedCoinUnits, StringComparison.Ordinal))
            {
                if (!OstrandCoins.Valid(coinUnits, out var parsed))
                    throw new InvalidOperationException("Invalid exact coin balance");
                coinCache = parsed;
                cachedCoinUnits = coinUnits;
            }
            return coinCache;
        }
    }

    public void SetExactCoins(BigInteger units)
    {
        if (units.Sign < 0) units = BigInteger.Zero;
        if (units > OstrandCoins.Limit) units = OstrandCoins.Limit;
        coinCache = units;
        coinUnits = cachedCoinUnits = OstrandCoins.Text(units);
        legacyCoins = OstrandCoins.Approximate(units);
    }

    /// <summary>The balance in coins as a double. Setting it replaces the exact balance.</summary>
    [JsonIgnore]
    public double coins
    {
        get => string.IsNullOrEmpty(coinUnits) ? legacyCoins : OstrandCoins.Approximate(ExactCoins);
        set
        {
            legacyCoins = value;
            microcoinRemainder = 0;
            if (double.IsFinite(value) && value >= 0)
                SetExactCoins(OstrandCoins.Units(Math.Min(value, OstrandWorkshop.CoinLimit)));
            else
                coinUnits = cachedCoinUnits = null;
        }
    }

    /// <summary>Turns an old double balance into the exact wallet and gives an absent pending amount its "0".</summary>
    public void EnsureCoinWallet()
    {
        if (string.IsNullOrEmpty(coinUnits) && double.IsFinite(legacyCoins) && legacyCoins >= 0)
            SetExactCoins(OstrandCoins.Units(Math.Min(legacyCoins, OstrandWorkshop.CoinLimit)));
        if (string.IsNullOrEmpty(pendingRewardUnits)) pendingRewardUnits = "0";
    }

    // ---- Changes. ----

    public bool Equip(int tier)
    {
        if (!HasCounts || tier < 0 || tier > TopTier || counts[tier] < 1) return false;
        equipped = tier;
        return true;
    }

    /// <summary>Sets the board up once (with the 40 welcome coins and old reward points) and keeps it filled.</summary>
    public void EnsureWorkshop()
    {
        switch (workshopVersion)
        {
            case 0:
                workshopSlots = new int[OstrandWorkshop.Slots];
                Array.Fill(workshopSlots, EmptySlot);
                coins = Math.Min(OstrandWorkshop.CoinLimit, Math.Max(0, coins) + rewardPoints + 40);
                rewardPoints = 0;
                workshopVersion = 1;
                FillBoard();
                break;
            case 1:
                EnsureCoinWallet();
                FillBoard();
                break;
            default:
                EnsureCoinWallet();
                break;
        }
    }

    /// <summary>Puts the highest stored vehicles into the empty slots, left to right.</summary>
    void FillBoard()
    {
        if (workshopSlots is not { Length: OstrandWorkshop.Slots } || !HasCounts) return;
        int slot = NextEmptySlot(0);
        if (slot < 0 || WarehouseTotal <= 0) return;
        for (int tier = TopTier; tier >= 0; tier--)
        {
            for (int stored = InStorage(tier); stored > 0; stored--)
            {
                workshopSlots[slot] = tier;
                slot = NextEmptySlot(slot + 1);
                if (slot < 0) return;
            }
        }
    }

    int NextEmptySlot(int from)
    {
        if (workshopSlots == null) return -1;
        for (int i = Math.Max(0, from); i < workshopSlots.Length; i++)
            if (workshopSlots[i] == EmptySlot) return i;
        return -1;
    }

    public bool Buy(int tier)
    {
        if (!CanBuy(tier)) return false;
        int slot = NextEmptySlot(0);
        SetExactCoins(ExactCoins - OstrandWorkshop.PriceUnits(tier));
        counts[tier]++;
        if (slot >= 0) workshopSlots![slot] = tier;
        return true;
    }

    public bool PlaceStored(int slot, int tier)
    {
        EnsureWorkshop();
        if (workshopSlots is not { Length: OstrandWorkshop.Slots }) return false;
        if (slot < 0 || slot >= OstrandWorkshop.Slots || workshopSlots[slot] == tier || InStorage(tier) <= 0) return false;
        workshopSlots[slot] = tier;
        return true;
    }

    /// <summary>Moves, swaps or merges board slots: 0 refused, 1 moved, 2 swapped, 3 merged.</summary>
    public int MoveWorkshop(int from, int to) => MoveWorkshop(from, to, out _);

    /// <summary>
    /// Moves, swaps or merges board slots: 0 refused, 1 moved, 2 swapped, 3 merged; a refused
    /// merge also says why, so a screen words the reason instead of working it out again.
    /// </summary>
    public int MoveWorkshop(int from, int to, out WorkshopMoveRefusal refusal)
    {
        refusal = WorkshopMoveRefusal.NotAMove;
        EnsureWorkshop();
        if (workshopSlots is not { Length: OstrandWorkshop.Slots } || !HasCounts) return 0;
        if (from == to || from < 0 || from >= OstrandWorkshop.Slots || to < 0 || to >= OstrandWorkshop.Slots) return 0;
        int moving = workshopSlots[from], target = workshopSlots[to];
        if (moving == EmptySlot) return 0;
        refusal = WorkshopMoveRefusal.None;
        if (moving == target)
        {
            refusal = MergeRefusal(moving);
            if (refusal != WorkshopMoveRefusal.None) return 0;
            counts[moving] -= MergeCost;
            counts[moving + 1]++;
            workshopSlots[from] = EmptySlot;
            workshopSlots[to] = moving + 1;
            highestUnlockedTier = Math.Max(RewardTier, moving + 1);
            if (equipped == moving && counts[moving] == 0) equipped = moving + 1;
            FillBoard();
            return 3;
        }
        if (target == EmptySlot)
        {
            workshopSlots[to] = moving;
            workshopSlots[from] = EmptySlot;
            return 1;
        }
        workshopSlots[to] = moving;
        workshopSlots[from] = target;
        return 2;
    }

    /// <summary>Why two vehicles of the tier cannot merge now; <see cref="WorkshopMoveRefusal.None"/> when they can.</summary>
    WorkshopMoveRefusal MergeRefusal(int tier)
    {
        if (tier >= TopTier) return WorkshopMoveRefusal.TopTier;
        if (counts[tier + 1] >= MaxCount) return WorkshopMoveRefusal.NextTierFull;
        // Room that only the queued rewards take up.
        if (!CanAddVehicles(tier + 1, 1)) return WorkshopMoveRefusal.RewardsPending;
        if (counts[tier] < MergeCost) return WorkshopMoveRefusal.TooFew;
        return WorkshopMoveRefusal.None;
    }

    /// <summary>
    /// Claims a round's receipt: false when it was already claimed. A receipt too long for the
    /// record is kept as its SHA-256 digest, so it is still claimed once and the record stays valid.
    /// </summary>
    public bool ClaimMatchReceipt(string? receipt)
    {
        if (string.IsNullOrEmpty(receipt)) return true;
        var entry = ReceiptEntry(receipt);
        matchReceipts ??= new List<string>();
        if (matchReceipts.Contains(entry)) return false;
        matchReceipts.Add(entry);
        while (matchReceipts.Count > MaxReceipts) matchReceipts.RemoveAt(0);
        matchReceiptPending = true;
        return true;
    }

    /// <summary>The text recorded for a non-empty receipt.</summary>
    public static string ReceiptEntry(string receipt) =>
        receipt.Length <= MaxReceiptLength
            ? receipt
            : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(receipt)));

    public bool QueueVehicleReward(int tier)
    {
        if (tier < 0 || tier > TopTier || !CanAddVehicles(tier, 1)) return false;
        if (pendingRewardVehicles is not { Length: > 0 }) pendingRewardVehicles = new int[TierCount];
        else if (pendingRewardVehicles.Length != TierCount) return false;
        pendingRewardVehicles[tier]++;
        return true;
    }

    public void QueueReward(double coins) => QueueRewardUnits(OstrandCoins.Units(coins));

    public void QueueRewardUnits(BigInteger units)
    {
        if (units.Sign <= 0) return;
        EnsureCoinWallet();
        var pending = OstrandCoins.Valid(pendingRewardUnits, out var queued) ? queued : BigInteger.Zero;
        pending += units;
        if (pending > OstrandCoins.Limit) pending = OstrandCoins.Limit;
        pendingRewardUnits = OstrandCoins.Text(pending);
    }

    public void ApplyPendingRewards()
    {
        EnsureCoinWallet();
        var pending = OstrandCoins.Valid(pendingRewardUnits, out var queued) ? queued : BigInteger.Zero;
        SetExactCoins(ExactCoins + pending);
        pendingRewardUnits = "0";
        if (pendingRewardVehicles != null && HasCounts)
            for (int tier = 0; tier < Math.Min(TierCount, pendingRewardVehicles.Length); tier++)
                counts[tier] = (int)Math.Clamp((long)counts[tier] + pendingRewardVehicles[tier], 0, MaxCount);
        pendingRewardVehicles = null;
        EnsureWorkshop();
        matchReceiptPending = false;
    }

    // ---- Validation. ----

    [JsonIgnore]
    public bool IsValid
    {
        get
        {
            if ((ulong)saveRevision > MaxSaveRevision) return false;
            if (matchReceipts != null)
            {
                if (matchReceipts.Count > MaxReceipts) return false;
                foreach (var receipt in matchReceipts)
                    if (string.IsNullOrEmpty(receipt) || receipt.Length > MaxReceiptLength) return false;
            }
            if (fusionEnergy < 0 || fusionRemainder < 0 || fusionRemainder > 9 || rewardPoints < 0
                || highestUnlockedTier < 0 || highestUnlockedTier > TopTier || schemaVersion != 2) return false;
            if (!HasCounts || equipped < 0 || equipped > TopTier) return false;
            foreach (var c in counts)
                if (c < 0 || c > MaxCount) return false;
            if (counts[equipped] < 1) return false;
            if (!ValidCountryCode(countryCode)) return false;
            if (!PendingVehiclesValid) return false;
            return WorkshopValid;
        }
    }

    public static bool ValidCountryCode(string? code) =>
        code is { Length: 2 } && code[0] >= 'A' && code[0] <= 'Z' && code[1] >= 'A' && code[1] <= 'Z';

    [JsonIgnore]
    public bool PendingVehiclesValid
    {
        get
        {
            if (pendingRewardVehicles is not { Length: > 0 }) return true;
            if (pendingRewardVehicles.Length != TierCount || !HasCounts) return false;
            for (int tier = 0; tier < TierCount; tier++)
                if (pendingRewardVehicles[tier] < 0 || pendingRewardVehicles[tier] > MaxCount - counts[tier]) return false;
            return true;
        }
    }

    [JsonIgnore]
    public bool WalletValid
    {
        get
        {
            if (string.IsNullOrEmpty(coinUnits))
            {
                if (!double.IsFinite(legacyCoins) || legacyCoins < 0 || legacyCoins > OstrandWorkshop.CoinLimit) return false;
            }
            else if (!OstrandCoins.Valid(coinUnits, out _)) return false;
            if (!OstrandCoins.Valid(string.IsNullOrEmpty(pendingRewardUnits) ? "0" : pendingRewardUnits, out _)) return false;
            return double.IsFinite(microcoinRemainder) && microcoinRemainder >= 0 && microcoinRemainder < 1;
        }
    }

    [JsonIgnore]
    public bool WorkshopValid
    {
        get
        {
            if (!WalletValid) return false;
            if (workshopVersion == 0) return true;
            if (workshopVersion != 1) return false;
            var balance = coins;
            if (!double.IsFinite(balance) || balance < 0 || balance > OstrandWorkshop.CoinLimit) return false;
            if (workshopSlots is not { Length: OstrandWorkshop.Slots } || !HasCounts) return false;
            foreach (var slot in workshopSlots)
                if (slot < EmptySlot || slot > TopTier) return false;
            foreach (var slot in workshopSlots)
                if (slot != EmptySlot && OnBoard(slot) > counts[slot]) return false;
            return true;
        }
    }
}
