using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Ostrand.Engine;

namespace Ostrand;

// Storing and restoring the record: the preferences store is its home, the portable file a
// fallback written only when the store fails; loading keeps the valid copy with the newer revision.
public sealed partial class GarageProgress
{
    public const string SaveKey = "VarnoOstrand.Garage.v2";
    public const string LegacyKey = "VarnoOstrand.Garage.v1";
    public const string SaveFolder = "SaveData";
    public const string PortableFileName = "garage-v2.json";
    const string RefusedMessage = "Refusing to save invalid garage data";
    const string StoreUnreadMessage = "Garage save waits until the stored garage can be read";
    const string FileUnreadMessage = "Garage save waits until the portable garage file can be read";

    /// <summary>The double balance of records from before the exact wallet.</summary>
    [Serializable]
    public sealed class OldWallet
    {
        public double coins;
    }

    /// <summary>The record of version-1 releases: counts per version-1 class and the equipped class.</summary>
    [Serializable]
    public sealed class LegacySave
    {
        public int[] counts = [];
        public int equipped;
    }

    // The former key of the double balance: "coins" with a quote not escaped, then a colon.
    static readonly Regex OldCoinsKey = new("(?<!\\\\)\"coins\"\\s*:", RegexOptions.CultureInvariant);

    // Texts of stored copies that loading had to skip; kept aside before a save replaces them.
    List<string>? rejectedCopies;

    /// <summary>Where a loaded record came from.</summary>
    enum CopySource { New, PortableFile, Store, Migrated }

    CopySource source;

    // Set when the preferences store could not be read at load: this record stands in for a copy
    // nobody has seen, so no save may replace it until the store has been read.
    bool storeUnread;

    // The same for a portable file that exists but could not be read: it may hold the newer
    // progress, so it is neither deleted nor overwritten, and no save gives the store a newer
    // revision than it, until it has been read and the copies compared.
    bool fileUnread;

    public static string PortableSave => Path.Combine(Application.DataPath, SaveFolder, PortableFileName);

    /// <summary>Errors of a save that callers catch and roll back from.</summary>
    public static bool IsStorageError(Exception e) => e is IOException or UnauthorizedAccessException or PreferencesException;

    /// <summary>
    /// The record as JSON, for a caller to roll back to if its save fails. Taking it is the first
    /// step of every change, so a record that stands in for an unreadable store or portable file
    /// reads both again first (<see cref="ReadStoreAgain"/>) and the change lands on the stored copy.
    /// </summary>
    public string Snapshot()
    {
        ReadStoreAgain();
        return PlainJson.ToJson(this);
    }

    /// <summary>Puts back the fields of a <see cref="Snapshot"/>.</summary>
    public void Restore(string snapshot) => PlainJson.Overwrite(snapshot, this);

    /// <summary>
    /// Stores the record in the preferences store, or in the portable file when the store fails.
    /// Raises the storage error, with the revision unchanged, when neither place could be written.
    /// </summary>
    public void Save()
    {
        EnsureWorkshop();
        if (!IsValid) throw new InvalidOperationException(RefusedMessage);
        if (storeUnread) throw new PreferencesException(StoreUnreadMessage);
        if (fileUnread) throw new IOException(FileUnreadMessage);
        EnsureCoinWallet();
        highestUnlockedTier = RewardTier;

        long previous = saveRevision;
        saveRevision = OstrandSaveClock.NextRevision(previous);
        // Checked as it will be stored, so that every saved copy loads again.
        if (!IsValid)
        {
            saveRevision = previous;
            throw new InvalidOperationException(RefusedMessage);
        }
        try { KeepRejectedCopies(); }
        catch
        {
            saveRevision = previous;
            throw;
        }
        var json = PlainJson.ToJson(this);

        try
        {
            Preferences.SetStringAndSave(SaveKey, json);
            TryDeleteSaveFile(PortableSave);
            return;
        }
        catch (PreferencesException) { }   // the portable file holds it instead

        try { WritePortableSave(json); }
        catch
        {
            saveRevision = previous;
            throw;
        }
    }

    /// <summary>Writes the portable file through its ".tmp" file; raises on failure.</summary>
    public static void WritePortableSave(string json)
    {
        var path = PortableSave;
        try { AtomicFile.WriteAllText(path, json); }
        finally { TryDeleteSaveFile(path + AtomicFile.TempSuffix); }
    }

    /// <summary>Deletes a file if it exists; a file-system failure is only logged.</summary>
    public static void TryDeleteSaveFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Garage save cleanup deferred: " + e.Message);
        }
    }

    /// <summary>Reads one stored copy (defaults, then the keys present), converting an old double balance.</summary>
    public static GarageProgress? FromSaveJson(string text)
    {
        var record = PlainJson.FromJson<GarageProgress>(text);
        if (!string.IsNullOrEmpty(record.coinUnits) || !OldCoinsKey.IsMatch(text)) return record;
        var old = PlainJson.FromJson<OldWallet>(text);
        if (!double.IsFinite(old.coins) || old.coins < 0 || old.coins > OstrandWorkshop.CoinLimit) return null;
        record.coins = old.coins;
        return record;
    }

    /// <summary>The saved progress: the newer valid copy, else the migrated version-1 record, else a new one.</summary>
    public static GarageProgress Load()
    {
        var rejected = new List<string>();

        GarageProgress? fromFile = null;
        bool fileUnread = false;
        if (TryReadPortable(out var fileText, out var readError))
        {
            if (fileText != null) fromFile = ReadCopy(fileText, rejected);
        }
        else
        {
            fileUnread = true;
            Log.Warning("Portable garage file could not be read; saves wait until it can: " + readError!.Message);
        }

        GarageProgress? fromStore = null;
        bool storeUnread = false;
        try
        {
            if (Preferences.HasKey(SaveKey)) fromStore = ReadCopy(Preferences.GetString(SaveKey), rejected);
        }
        catch (PreferencesException e)
        {
            // Not an absent copy: the store may hold the real progress, so it is read again later.
            storeUnread = true;
            Log.Warning("Stored garage could not be read; saves wait until it can: " + e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { fromStore = null; }

        var chosen = fromFile == null ? fromStore
            : fromStore != null && fromStore.saveRevision > fromFile.saveRevision ? fromStore
            : fromFile;
        if (chosen != null)
        {
            chosen.EnsureWorkshop();
            chosen.highestUnlockedTier = chosen.RewardTier;
            OstrandProfile.Initialize(chosen);
            chosen.rejectedCopies = rejected;
            chosen.source = chosen == fromFile ? CopySource.PortableFile : CopySource.Store;
            chosen.storeUnread = storeUnread;
            chosen.fileUnread = fileUnread;
            return chosen;
        }

        // Migrating saves at once, which would shadow or delete a copy nobody could read.
        var migrated = storeUnread || fileUnread ? null : TryMigrate(rejected);
        if (migrated != null) return migrated;

        var fresh = new GarageProgress();
        OstrandProfile.Initialize(fresh);
        fresh.rejectedCopies = rejected;
        fresh.storeUnread = storeUnread;
        fresh.fileUnread = fileUnread;
        return fresh;
    }

    /// <summary>
    /// The portable file's text, null when there is no such file (a folder in its place holds no
    /// copy); false with the error when the file exists but cannot be read.
    /// </summary>
    static bool TryReadPortable(out string? text, out Exception? error)
    {
        text = null;
        error = null;
        var path = PortableSave;
        try
        {
            if (File.Exists(path)) text = File.ReadAllText(path);
            return true;
        }
        // Gone between the two calls: no copy.
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e;
            return false;
        }
    }

    /// <summary>
    /// For a record loaded while the preferences store or the portable file could not be read:
    /// reads both places again. Once both read, the copy that loading chooses now is taken in
    /// place of this record, keeping what this run added (pending rewards, claimed receipts, the
    /// connection country). False while either still cannot be read.
    /// </summary>
    public bool ReadStoreAgain()
    {
        if (!storeUnread && !fileUnread) return true;
        var again = Load();
        storeUnread = again.storeUnread;
        fileUnread = again.fileUnread;
        if (storeUnread || fileUnread) return false;
        rejectedCopies = again.rejectedCopies;
        if (again.source == source) return true; // the same copy as at load: nothing was saved since
        TakeCopy(again);
        return true;
    }

    void TakeCopy(GarageProgress copy)
    {
        var units = OstrandCoins.Valid(pendingRewardUnits, out var pending) ? pending : BigInteger.Zero;
        var vehicles = pendingRewardVehicles;
        var receipts = matchReceipts ?? new List<string>();
        bool receiptPending = matchReceiptPending;
        var country = (countryCode, countryAutomatic, countryInitialized);

        Restore(PlainJson.ToJson(copy));
        source = copy.source;
        QueueRewardUnits(units);
        if (vehicles != null)
            for (int tier = 0; tier < Math.Min(vehicles.Length, TierCount); tier++)
                QueueVehicleRewards(tier, vehicles[tier]);
        foreach (var receipt in receipts) ClaimMatchReceipt(receipt);
        matchReceiptPending |= receiptPending;
        (countryCode, countryAutomatic, countryInitialized) = country;
    }

    /// <summary>Queues as many of the vehicles as the tier's cap leaves room for.</summary>
    void QueueVehicleRewards(int tier, int amount)
    {
        if (amount <= 0 || !HasCounts) return;
        if (pendingRewardVehicles is not { Length: > 0 }) pendingRewardVehicles = new int[TierCount];
        else if (pendingRewardVehicles.Length != TierCount) return;
        long room = MaxCount - (long)counts[tier] - pendingRewardVehicles[tier];
        pendingRewardVehicles[tier] += (int)Math.Clamp(amount, 0, Math.Max(room, 0));
    }

    /// <summary>A valid copy, or null with its text noted as rejected.</summary>
    static GarageProgress? ReadCopy(string text, List<string> rejected)
    {
        GarageProgress? copy = null;
        try { copy = FromSaveJson(text); }
        catch (JsonException) { }
        if (copy != null && copy.IsValid) return copy;
        if (!string.IsNullOrEmpty(text)) rejected.Add(text);
        return null;
    }

    static GarageProgress? TryMigrate(List<string> rejected)
    {
        GarageProgress? migrated;
        try
        {
            if (!Preferences.HasKey(LegacyKey)) return null;
            var legacy = PlainJson.FromJson<LegacySave>(Preferences.GetString(LegacyKey));
            migrated = MigrateLegacy(legacy.counts, legacy.equipped);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
        if (migrated == null) return null;

        OstrandProfile.Initialize(migrated);
        migrated.rejectedCopies = rejected;
        migrated.source = CopySource.Migrated;
        // The version-1 record stays in the store, so a failed first save loses nothing: the
        // migrated record is used now and saved with its next change.
        try { migrated.Save(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("Migrated garage save deferred: " + e.Message);
        }
        return migrated;
    }

    /// <summary>The version-1 record as a new record: each class's count on its level-1 tier.</summary>
    public static GarageProgress? MigrateLegacy(int[]? legacyCounts, int legacyEquipped)
    {
        if (legacyCounts == null || legacyCounts.Length != LegacyClasses.Length) return null;
        if (legacyEquipped < 0 || legacyEquipped >= legacyCounts.Length || legacyCounts[legacyEquipped] <= 0) return null;
        var record = new GarageProgress();
        Array.Fill(record.counts, 0);
        for (int i = 0; i < LegacyClasses.Length; i++)
        {
            int count = legacyCounts[i];
            if (count < 0 || count > MaxCount) return null;
            int tier = Array.IndexOf(ClassNames, LegacyClasses[i]) * LevelsPerClass;
            record.counts[tier] = count;
            if (i == legacyEquipped) record.equipped = tier;
        }
        return record.IsValid ? record : null;
    }

    /// <summary>
    /// Keeps each stored copy that loading skipped, before a save replaces or deletes it, so no
    /// progress is lost without a copy: beside the portable file, or, when that folder cannot be
    /// written, under a preference key of its own. Raises when neither can hold it.
    /// </summary>
    void KeepRejectedCopies()
    {
        if (rejectedCopies is not { Count: > 0 }) return;
        while (rejectedCopies.Count > 0)
        {
            var kept = KeepAside(rejectedCopies[0]);
            rejectedCopies.RemoveAt(0);
            Log.Warning("Unreadable garage save kept as " + kept);
        }
    }

    /// <summary>Writes one skipped copy where it can; gives the file name or preference key.</summary>
    static string KeepAside(string text)
    {
        var folder = Path.Combine(Application.DataPath, SaveFolder);
        long ticks = OstrandSaveClock.UtcTicks();
        string path;
        while (File.Exists(path = Path.Combine(folder, "garage-v2.rejected-" + ticks.ToString(CultureInfo.InvariantCulture) + ".json")))
            ticks++;
        try
        {
            AtomicFile.WriteAllText(path, text);
            return Path.GetFileName(path);
        }
        catch (Exception fileError) when (fileError is IOException or UnauthorizedAccessException)
        {
            try
            {
                string key;
                while (Preferences.HasKey(key = SaveKey + ".rejected-" + ticks.ToString(CultureInfo.InvariantCulture))) ticks++;
                Preferences.SetStringAndSave(key, text);
                return key;
            }
            catch (PreferencesException storeError)
            {
                Log.Warning("Unreadable garage save could not be kept aside: " + fileError.Message + "; " + storeError.Message);
                throw fileError;
            }
        }
        finally { TryDeleteSaveFile(path + AtomicFile.TempSuffix); }
    }
}
