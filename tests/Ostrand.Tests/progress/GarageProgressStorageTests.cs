/*
 * Drives GarageProgress through its two storage places, the Preferences store and the portable
 * file in SaveData, and checks both the record and what the places hold afterwards. Typical tests
 * plant texts with StoreCopy, FileCopy or StoreLegacy, call Load, change the record, Save it and
 * load again. Failures come from static switches on Preferences or from something unusable put
 * where the file or its folder belongs. The place that fails, and whether it fails before Load or
 * only at Save, decides whether a save falls back, waits or throws, so the order of planting,
 * breaking and loading matters. Balances differ between planted copies, so the loaded coins tell
 * which copy was chosen.
 */
using System.Text.Json;
using Ostrand.Engine;

namespace Ostrand.Tests.progress;

public class GarageProgressStorageTests : SceneTest
{
    /// <summary>
    /// Compared as a sequence with the stored object's property names, so adding, renaming or
    /// moving a stored field fails the test even when the values still load.
    /// </summary>
    static readonly string[] StoredKeys =
    [
        "matchReceipts", "matchReceiptPending", "pendingRewardVehicles", "schemaVersion", "saveRevision",
        "countryCode", "playerName", "profileCreated", "countryInitialized", "countryAutomatic", "counts",
        "equipped", "rewardPoints", "highestUnlockedTier", "fusionEnergy", "fusionRemainder", "legacyCoins",
        "coinUnits", "pendingRewardUnits", "microcoinRemainder", "workshopVersion", "workshopSlots",
    ];

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards. The clock delegate is
    /// static, so without this a fixed time would leak into the next test.
    /// </summary>
    public override void Dispose()
    {
        OstrandSaveClock.UtcTicks = OstrandSaveClock.SystemTicks;
        base.Dispose();
    }

    static string SaveFolder => Path.Combine(Application.DataPath, "SaveData");

    /// <summary>The stored text of a valid record with the given revision and coins.</summary>
    static string Copy(long revision, long coins = 40, Action<GarageProgress>? change = null)
    {
        // SetExactCoins must follow EnsureWorkshop, whose first set-up adds 40 welcome coins; it
        // then overwrites them with the wanted amount. The change runs last so that it can
        // override any field, even into an invalid state. The revision isn't checked either:
        // Copy(-1) yields a text that loading refuses.
        var p = new GarageProgress();
        p.EnsureWorkshop();
        p.SetExactCoins(coins * OstrandCoins.Scale);
        p.saveRevision = revision;
        change?.Invoke(p);
        return PlainJson.ToJson(p);
    }

    static void StoreCopy(string json)
    {
        // Setting the string and saving are both needed: the saved file is what survives
        // Preferences.Reset in LockStore and what tests compare through Preferences.FilePath.
        Preferences.SetString(GarageProgress.SaveKey, json);
        Preferences.Save();
    }

    static void FileCopy(string json)
    {
        // WriteAllText doesn't create folders, so the folder has to exist first.
        Directory.CreateDirectory(SaveFolder);
        File.WriteAllText(GarageProgress.PortableSave, json);
    }

    /// <summary>Makes the portable file unwritable: "SaveData" becomes a plain file.</summary>
    static void BreakSaveFolder()
    {
        // Works only while SaveData isn't a folder yet, because a file can't be written over a
        // directory. Tests therefore call it before anything has been put into SaveData;
        // afterwards creating the folder or a file below it fails with an IOException.
        Directory.CreateDirectory(Application.DataPath);
        File.WriteAllText(SaveFolder, "not a folder");
    }

    /// <summary>
    /// Sets the value without saving the store. That is enough for a Load in the same run; tests
    /// that need it in the store's file first call Preferences.Save themselves.
    /// </summary>
    static void StoreLegacy(int[] counts, int equipped)
    {
        Preferences.SetString(GarageProgress.LegacyKey, PlainJson.ToJson(new GarageProgress.LegacySave { counts = counts, equipped = equipped }));
    }

    [Fact]
    public void The_stored_record_has_its_keys_in_order_and_exact_texts()
    {
        // An odd number of this size can't pass through a double, whose neighbouring values are
        // 128 apart here, so the exact digits asserted below prove that the revision is written as
        // a 64-bit integer.
        OstrandSaveClock.UtcTicks = () => 638_000_000_000_000_001;
        var p = GarageProgress.Load();
        p.QueueReward(2.5);
        p.Save();

        var json = Preferences.GetString(GarageProgress.SaveKey);
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(StoredKeys, doc.RootElement.EnumerateObject().Select(e => e.Name));
        Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("coinUnits").ValueKind);
        // Amounts are stored as text in millionths of a coin: the 40 welcome coins become 40000000
        // and the queued 2.5 becomes 2500000. The test never calls EnsureWorkshop itself, yet the
        // welcome coins are in the stored record.
        Assert.Equal("40000000", doc.RootElement.GetProperty("coinUnits").GetString());
        Assert.Equal("2500000", doc.RootElement.GetProperty("pendingRewardUnits").GetString());
        Assert.Contains("\"saveRevision\":638000000000000001,", json);
        Assert.Contains("\"pendingRewardVehicles\":[]", json);
        // A save that the store accepts leaves no portable file behind.
        Assert.False(File.Exists(GarageProgress.PortableSave));
    }

    [Fact]
    public void A_saved_record_loads_as_it_was()
    {
        var p = GarageProgress.Load();
        p.counts[12] = 3;
        p.playerName = "바다";
        p.countryCode = "JP";
        // At 300 characters the receipt is over the 128 that are kept as they are, so a digest is
        // stored. Claiming the same text after loading must give the same digest and be refused.
        Assert.True(p.ClaimMatchReceipt(new string('z', 300)));
        p.SetExactCoins(OstrandCoins.Limit);
        p.Save();

        var loaded = GarageProgress.Load();
        Assert.Equal(p.saveRevision, loaded.saveRevision);
        Assert.Equal(OstrandCoins.Limit, loaded.ExactCoins);
        Assert.Equal("바다", loaded.playerName);
        Assert.Equal("JP", loaded.countryCode);
        Assert.Equal(3, loaded.counts[12]);
        // The test doesn't set the unlocked tier; 12 follows from owning vehicles of tier 12.
        Assert.Equal(12, loaded.highestUnlockedTier);
        Assert.Equal(p.matchReceipts, loaded.matchReceipts);
        Assert.False(loaded.ClaimMatchReceipt(new string('z', 300)));
    }

    [Fact]
    public void Revisions_are_read_exactly_and_the_largest_ones_are_refused()
    {
        StoreCopy(Copy(GarageProgress.MaxSaveRevision));
        Assert.Equal(GarageProgress.MaxSaveRevision, GarageProgress.Load().saveRevision);

        // This value still fits a signed 64-bit integer but breaks the revision rule, while the
        // one after it is one too large to fit at all. Both must end in a new record with revision
        // 0, not in an error or a rounded number.
        StoreCopy(Copy(0).Replace("\"saveRevision\":0", "\"saveRevision\":9223372036854775807"));
        Assert.Equal(0, GarageProgress.Load().saveRevision); // invalid: a new record
        StoreCopy(Copy(0).Replace("\"saveRevision\":0", "\"saveRevision\":9223372036854775808"));
        Assert.Equal(0, GarageProgress.Load().saveRevision);
    }

    [Theory]
    [InlineData(5, 5, 2)] // equal revisions: the file copy
    [InlineData(10, 9, 1)]
    [InlineData(9, 10, 2)]
    [InlineData(10, -1, 1)] // file copy invalid
    [InlineData(-1, 10, 2)] // preferences copy invalid
    public void Loading_keeps_the_newer_valid_copy(long storeRevision, long fileRevision, int winner)
    {
        // The store copy holds 1 coin and the file copy 2, so winner serves both as the number of
        // the place and as the expected balance. For 10 against 9 the store wins and 1 coin is
        // loaded; for 5 against 5 the file wins and 2 are loaded.
        StoreCopy(Copy(storeRevision, coins: 1));
        FileCopy(Copy(fileRevision, coins: 2));
        Assert.Equal(winner * OstrandCoins.Scale, GarageProgress.Load().ExactCoins);
    }

    [Fact]
    public void A_store_that_cannot_be_read_leaves_the_file_copy()
    {
        StoreCopy(Copy(50, coins: 1));
        FileCopy(Copy(10, coins: 2));
        // Revision 50 in the store would beat the file's 10 if it could be read, so the 2 coins
        // show that a failed read counts as no copy for this load.
        Preferences.FailReads = true;
        Assert.Equal(2 * OstrandCoins.Scale, GarageProgress.Load().ExactCoins);
    }

    /// <summary>A start-up at which the store's file exists but cannot be read (locked, no access).</summary>
    static void LockStore()
    {
        // Reset makes the store go back to its file on the next access, and the replaced reader
        // then throws. What was set but not saved before this call is lost.
        Preferences.Reset();
        Preferences.ReadFile = _ => throw new IOException("file is locked");
    }

    /// <summary>
    /// Restores just the reader and doesn't reset the store. A record that is already loaded has to
    /// try again by itself, which the tests trigger with Snapshot.
    /// </summary>
    static void UnlockStore() => Preferences.ReadFile = File.ReadAllText;

    // coins -1: no such copy; -2: an invalid copy. The expected coins come from the copy that
    // loading chooses once both places have been read (40: a new record).
    [Theory]
    [InlineData(50, -1, 1)]
    [InlineData(50, 10, 1)]
    [InlineData(10, 50, 2)]
    [InlineData(10, 10, 2)] // a tie: the file copy
    [InlineData(-2, 10, 2)]
    [InlineData(-1, -1, 40)]
    public void A_store_unreadable_at_start_is_never_replaced_and_its_copy_is_chosen_once_read(long storeRevision, long fileRevision, long coins)
    {
        // An unrelated key makes sure the store's file exists even in the row without any copy,
        // since its text is read below. It also lets the comparison of the whole file show that
        // other keys survive.
        Preferences.SetString("VarnoOstrand.Other", "kept");
        if (storeRevision != -1) StoreCopy(storeRevision == -2 ? "{\"schemaVersion\":3}" : Copy(storeRevision, coins: 1));
        if (fileRevision != -1) FileCopy(Copy(fileRevision, coins: 2));
        Preferences.Save();
        var storedText = File.ReadAllText(Preferences.FilePath);
        string? fileText = File.Exists(GarageProgress.PortableSave) ? File.ReadAllText(GarageProgress.PortableSave) : null;
        LockStore();
        using var log = Log.Capture();

        // With the store locked, the record comes from the file copy or is new. Its saves must
        // fail rather than fall back to the portable file, because the store may hold a newer copy
        // that a fresh revision would then outrank.
        var p = GarageProgress.Load();
        long revision = p.saveRevision;
        p.fusionEnergy = 2;
        Assert.ThrowsAny<PreferencesException>(() => p.Save()); // a storage failure: callers roll back
        Assert.Equal(revision, p.saveRevision);
        // Takes the failed change back by hand, as a caller's rollback would. Snapshot is the
        // point at which the record tries the store again, and the second failing save shows that
        // one failed retry doesn't lift the block.
        p.fusionEnergy = 0;
        p.Snapshot(); // tried again, still locked
        Assert.ThrowsAny<PreferencesException>(() => p.Save());
        // Both places must hold the same text as before the failed saves; a null fileText means
        // that the portable file must still be absent.
        Assert.Equal(storedText, File.ReadAllText(Preferences.FilePath));
        Assert.Equal(fileText, File.Exists(GarageProgress.PortableSave) ? File.ReadAllText(GarageProgress.PortableSave) : null);

        UnlockStore();
        var next = GarageProgress.Load(); // the next start
        // Needed for the row without copies, where the new record gets its 40 welcome coins here.
        // In the other rows the copy is already set up, so the balance stays at 1 or 2 coins.
        next.EnsureWorkshop();
        Assert.Equal(coins * OstrandCoins.Scale, next.ExactCoins);
        var snapshot = p.Snapshot(); // read again in this run: the chosen copy is taken
        // The same object now holds the chosen copy. With revisions 10 and 50, for example, the
        // file copy wins and the balance is 2 coins, and the save below builds on that.
        Assert.Equal(coins * OstrandCoins.Scale, p.ExactCoins);
        p.fusionEnergy = 3;
        p.Save();
        var loaded = GarageProgress.Load();
        Assert.Equal(coins * OstrandCoins.Scale, loaded.ExactCoins);
        Assert.Equal(3, loaded.fusionEnergy);
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("file is locked", StringComparison.Ordinal));
    }

    [Fact]
    public void What_a_run_with_an_unreadable_store_earned_is_carried_onto_the_stored_copy()
    {
        StoreCopy(Copy(50, coins: 900, change: r => r.countryCode = "JP"));
        LockStore();
        var p = GarageProgress.Load();
        p.countryCode = "ZZ"; // the run's connection country
        Assert.True(p.ClaimMatchReceipt("offline:run"));
        p.QueueReward(10);
        Assert.True(p.QueueVehicleReward(5));

        UnlockStore();
        // Snapshot reads the store again and merges: the balance and revision come from the stored
        // copy, while the country, the claimed receipt and the queued rewards come from this run.
        // The balance is 900 and not 940, so welcome coins of the run aren't added on top.
        p.Snapshot();
        Assert.Equal(900 * OstrandCoins.Scale, p.ExactCoins);
        Assert.Equal(50, p.saveRevision);
        Assert.Equal("ZZ", p.countryCode);
        Assert.False(p.ClaimMatchReceipt("offline:run"));
        // The rewards queued before the store was readable are still queued after the merge, so
        // 900 + 10 gives 910 coins and the queued tier 5 vehicle is counted.
        p.ApplyPendingRewards();
        Assert.Equal(910 * OstrandCoins.Scale, p.ExactCoins);
        Assert.Equal(1, p.counts[5]);
    }

    /// <summary>
    /// Puts a portable file in place whose every read fails. The tests run as root, who reads a
    /// file of mode 000, so the place holds a link to itself: opening it fails with too many
    /// levels of links, as a read of a file without access fails for the player.
    /// </summary>
    static void UnreadableFile()
    {
        Directory.CreateDirectory(SaveFolder);
        File.CreateSymbolicLink(GarageProgress.PortableSave, GarageProgress.PortableSave);
        // Proves the set-up before a test relies on it: if this read succeeded, the tests would be
        // checking an ordinary file instead of an unreadable one.
        Assert.ThrowsAny<IOException>(() => File.ReadAllText(GarageProgress.PortableSave));
    }

    /// <summary>The file reads again, holding the text.</summary>
    static void ReadableFile(string json)
    {
        // The link has to go first, since writing to the path would follow the link to itself and
        // fail.
        File.Delete(GarageProgress.PortableSave);
        FileCopy(json);
    }

    /// <summary>
    /// LinkTarget is taken from the link itself without opening what it points to, so it works on a
    /// link to itself. Null means that no link is there: the place is empty or holds an ordinary
    /// file.
    /// </summary>
    static bool FilePlaceHeld => new FileInfo(GarageProgress.PortableSave).LinkTarget != null;

    // The store holds revision 10 (coins 1); the file, unreadable at start, revision 11 or 9 (coins 2).
    [Theory]
    [InlineData(11, 2)]
    [InlineData(9, 1)]
    public void A_portable_file_unreadable_at_start_is_kept_and_chosen_from_once_it_reads(long fileRevision, long coins)
    {
        StoreCopy(Copy(10, coins: 1));
        var storedText = File.ReadAllText(Preferences.FilePath);
        UnreadableFile();
        using var log = Log.Capture();

        var p = GarageProgress.Load();
        Assert.Equal(1 * OstrandCoins.Scale, p.ExactCoins); // the store's copy, for now
        p.fusionEnergy = 2;
        // The store works here, yet the save must not go on. It would write a revision taken from
        // the clock, far above the file's 11, and the unread copy would lose at the next load
        // though it may be the newer one.
        var e = Assert.ThrowsAny<IOException>(() => p.Save()); // a storage failure: callers roll back
        Assert.True(GarageProgress.IsStorageError(e));
        Assert.Equal(10, p.saveRevision);
        p.Snapshot(); // tried again, still unreadable
        Assert.ThrowsAny<IOException>(() => p.Save());
        Assert.True(FilePlaceHeld); // neither deleted nor replaced
        Assert.Equal(storedText, File.ReadAllText(Preferences.FilePath));
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.StartsWith("Portable garage file could not be read; saves wait until it can: ", StringComparison.Ordinal));

        ReadableFile(Copy(fileRevision, coins: 2));
        // With file revision 11 against 10 the file copy is chosen and the balance becomes 2
        // coins; with 9 the store copy stays and it is 1.
        p.Snapshot(); // the change of this run starts from the copy that loading chooses now
        Assert.Equal(coins * OstrandCoins.Scale, p.ExactCoins);
        p.fusionEnergy = 3;
        p.Save();
        Assert.False(File.Exists(GarageProgress.PortableSave)); // the store again holds the only copy
        var loaded = GarageProgress.Load();
        Assert.Equal(coins * OstrandCoins.Scale, loaded.ExactCoins);
        Assert.Equal(3, loaded.fusionEnergy);
    }

    [Fact]
    public void A_version_one_record_is_not_migrated_over_an_unreadable_portable_file()
    {
        var counts = new int[16];
        counts[8] = 3;
        StoreLegacy(counts, 8);
        Preferences.Save();
        UnreadableFile();

        var p = GarageProgress.Load();
        Assert.True(p.IsValid);
        // A migration saved now would carry a revision from the clock and beat the file's 11, so
        // the load at the end would give the migrated record instead of the file's 2 coins.
        Assert.False(Preferences.HasKey(GarageProgress.SaveKey));
        Assert.True(FilePlaceHeld);

        ReadableFile(Copy(11, coins: 2));
        Assert.Equal(2 * OstrandCoins.Scale, GarageProgress.Load().ExactCoins);
    }

    [Fact]
    public void A_folder_in_the_portable_file_place_is_no_copy_and_saves_go_on()
    {
        // Makes the path itself a directory. Unlike a file that can't be read, this can't hide a
        // newer copy, so saves go to the store instead of waiting, and the directory is still
        // there afterwards.
        Directory.CreateDirectory(GarageProgress.PortableSave);
        var p = GarageProgress.Load();
        p.fusionEnergy = 2;
        p.Save();
        Assert.Equal(2, GarageProgress.Load().fusionEnergy);
        Assert.True(Directory.Exists(GarageProgress.PortableSave));
    }

    /// <summary>
    /// The texts fail in different ways: one isn't JSON, one is an array instead of an object, and
    /// the others are objects with a refused schema version, malformed coin units or null counts.
    /// Each must give a usable new record and no exception.
    /// </summary>
    [Theory]
    [InlineData("{\"schemaVersion\":3}")]
    [InlineData("{\"coinUnits\":\"12a\"}")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"counts\":null}")]
    public void An_invalid_copy_is_skipped(string stored)
    {
        StoreCopy(stored);
        var p = GarageProgress.Load();
        Assert.Equal(0, p.saveRevision);
        Assert.Equal(0, p.equipped);
        Assert.Equal(0, p.workshopVersion); // a new record, set up by start-up
        Assert.True(p.IsValid);
    }

    [Fact]
    public void A_skipped_copy_is_kept_aside_before_the_first_save_replaces_it()
    {
        // One text parses but breaks the record's rules, the other is cut off in the middle of an
        // array; both kinds have to be kept.
        const string broken = "{\"schemaVersion\":3,\"counts\":[5]}";
        const string damaged = "{\"counts\":[1,2,";
        StoreCopy(broken);
        FileCopy(damaged);
        OstrandSaveClock.UtcTicks = () => 777;
        using var log = Log.Capture();
        var p = GarageProgress.Load();
        // Loading alone leaves no trace, neither a warning nor a file. The copies are set aside by
        // the first save, because that is what would overwrite them.
        Assert.Empty(log.Texts(LogLevel.Warning));
        Assert.False(Directory.EnumerateFiles(SaveFolder, "garage-v2.rejected-*").Any()); // nothing until a save

        p.Save();
        var kept = Directory.EnumerateFiles(SaveFolder, "garage-v2.rejected-*.json").Order(StringComparer.Ordinal).ToArray();
        // Both copies are set aside at tick 777, so the second name moves on to 778 instead of
        // overwriting the first. Which text gets which name is left open, hence the comparison as
        // sets.
        Assert.Equal(["garage-v2.rejected-777.json", "garage-v2.rejected-778.json"], kept.Select(Path.GetFileName));
        Assert.Equal(new HashSet<string> { damaged, broken }, kept.Select(File.ReadAllText).ToHashSet());
        Assert.Equal(2, log.Texts(LogLevel.Warning).Count(t => t.StartsWith("Unreadable garage save kept as garage-v2.rejected-", StringComparison.Ordinal)));
        Assert.False(File.Exists(GarageProgress.PortableSave));

        p.Save(); // kept once
        Assert.Equal(2, Directory.EnumerateFiles(SaveFolder, "garage-v2.rejected-*").Count());
    }

    [Fact]
    public void A_skipped_copy_that_its_folder_cannot_hold_is_kept_in_the_store_and_saves_go_on()
    {
        const string broken = "{\"schemaVersion\":3}";
        StoreCopy(broken);
        OstrandSaveClock.UtcTicks = () => 777;
        var p = GarageProgress.Load();
        // Broken only after Load, so that loading meets an ordinary missing file. The save then
        // can't create the rejected file and uses a second key in the store instead.
        BreakSaveFolder();
        using var log = Log.Capture();
        p.Save();
        Assert.Equal(broken, Preferences.GetString(GarageProgress.SaveKey + ".rejected-777"));
        Assert.Contains(log.Texts(LogLevel.Warning), t => t == "Unreadable garage save kept as " + GarageProgress.SaveKey + ".rejected-777");

        var next = GarageProgress.Load(); // the next run loads the saved record and saves without trouble
        Assert.Equal(p.saveRevision, next.saveRevision);
        next.Save();
        Assert.Equal(broken, Preferences.GetString(GarageProgress.SaveKey + ".rejected-777"));
    }

    [Fact]
    public void A_save_that_nothing_can_keep_a_skipped_copy_for_fails_keeps_the_copy_and_says_why()
    {
        const string broken = "{\"schemaVersion\":3}";
        StoreCopy(broken);
        var p = GarageProgress.Load();
        long revision = p.saveRevision;
        // With the folder and the store both closed there is nowhere to keep the skipped copy, so
        // the save has to throw before it replaces that copy.
        BreakSaveFolder();
        Preferences.FailWrites = true;
        using var log = Log.Capture();
        Assert.ThrowsAny<IOException>(() => p.Save());
        Assert.Equal(revision, p.saveRevision);
        Preferences.FailWrites = false;
        // The failed save must not have changed the value in the store either; the key still gives
        // the skipped text once writes work again.
        Assert.Equal(broken, Preferences.GetString(GarageProgress.SaveKey));
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.StartsWith("Unreadable garage save could not be kept aside: ", StringComparison.Ordinal)
            && t.Contains("Preferences could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void An_old_double_balance_is_read_into_the_exact_wallet()
    {
        // Turns the record into the older form: no exact units, and the balance as a number under
        // the key coins. The space before the colon checks that the key is found regardless of
        // spacing. 12.5 coins become 12,500,000 units.
        StoreCopy(Copy(3, change: p => { p.coinUnits = null; p.legacyCoins = 0; }).Replace("\"legacyCoins\":0", "\"coins\" : 12.5"));
        var p = GarageProgress.Load();
        Assert.Equal(12_500_000, (long)p.ExactCoins);
        Assert.Equal(12.5, p.legacyCoins);
        Assert.Equal(3, p.saveRevision);
    }

    /// <summary>
    /// One value is negative, one is above the limit of 1e40 coins, and one is beyond what a double
    /// can hold.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("2e40")]
    [InlineData("1e400")]
    public void An_old_double_balance_out_of_range_rejects_the_copy(string value)
    {
        // Copy's default balance of 40 coins is mirrored in legacyCoins, which is the text
        // replaced here. The copy has revision 3, so a loaded revision of 0 means that it was
        // rejected.
        StoreCopy(Copy(3, change: p => p.coinUnits = null).Replace("\"legacyCoins\":40", "\"coins\":" + value));
        Assert.Equal(0, GarageProgress.Load().saveRevision);
    }

    [Fact]
    public void A_quoted_coins_inside_a_text_is_not_the_old_key()
    {
        // An unknown key that ends in an escaped quote and coins; written by hand, since the
        // serializer would escape quotes as \u0022.
        StoreCopy("{\"x\\\"coins\":-1," + Copy(3, change: p => { p.coinUnits = null; p.legacyCoins = 7; })[1..]);
        var p = GarageProgress.Load();
        Assert.Equal(3, p.saveRevision);
        Assert.Equal(7 * OstrandCoins.Scale, p.ExactCoins);
    }

    [Fact]
    public void A_version_one_record_is_migrated_and_saved()
    {
        var counts = new int[16];
        counts[8] = 3;
        StoreLegacy(counts, 8);
        var p = GarageProgress.Load();
        // Old index 8 becomes tier 45, not 40, because the old classes don't line up one to one
        // with the present ones. Tier 0 is empty: the bicycle of a new record must not be added to
        // migrated counts.
        Assert.Equal(3, p.counts[45]);
        Assert.Equal(0, p.counts[0]);
        Assert.Equal(45, p.equipped);
        Assert.Equal("라이더", p.playerName);
        Assert.Equal("KR", p.countryCode);
        Assert.Equal(40 * OstrandCoins.Scale, p.ExactCoins);
        // Migration saves the new record at once and leaves the old key in place.
        Assert.True(Preferences.HasKey(GarageProgress.SaveKey));
        Assert.True(Preferences.HasKey(GarageProgress.LegacyKey));
        Assert.Equal(p.saveRevision, GarageProgress.Load().saveRevision);
    }

    [Fact]
    public void A_migration_whose_save_fails_still_gives_the_migrated_record()
    {
        var counts = new int[16];
        counts[15] = 2;
        StoreLegacy(counts, 15);
        // Puts the old record into the store's file while writing still works; both places are
        // made to fail only after that.
        Preferences.Save();
        Preferences.FailWrites = true;
        BreakSaveFolder();
        using var log = Log.Capture();
        var p = GarageProgress.Load();
        Assert.Equal(2, p.counts[90]);
        Assert.Equal(90, p.equipped);
        // The failed save must leave the revision at 0, while the migrated vehicles stay usable in
        // memory for the rest of the run.
        Assert.Equal(0, p.saveRevision);
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.StartsWith("Migrated garage save deferred: ", StringComparison.Ordinal));

        // Only the store is repaired; SaveData is still a plain file, so this save has to succeed
        // through the store alone.
        Preferences.FailWrites = false; // storage works again: the next save lands
        p.Save();
        Assert.Equal(2, GarageProgress.Load().counts[90]);
    }

    /// <summary>
    /// The last two rows own the equipped class, so the bad number is the one thing wrong with
    /// them. The first column is a label for failure messages.
    /// </summary>
    public static TheoryData<string, int[], int> BadLegacy => new()
    {
        { "15 counts", new int[15], 0 },
        { "equipped count 0", new int[16], 3 },
        { "equipped outside", Enumerable.Repeat(1, 16).ToArray(), 16 },
        { "a negative count", [1, -1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], 0 },
        { "a count above a million", [1, 1_000_001, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], 0 },
    };

    [Theory]
    [MemberData(nameof(BadLegacy))]
    public void A_bad_version_one_record_is_not_migrated(string name, int[] counts, int equipped)
    {
        // MigrateLegacy reports a refusal as null, and Load then goes on with a new record that
        // owns one vehicle of tier 0.
        Assert.True(GarageProgress.MigrateLegacy(counts, equipped) == null, name);
        StoreLegacy(counts, equipped);
        var p = GarageProgress.Load();
        Assert.Equal(1, p.counts[0]);
        Assert.False(Preferences.HasKey(GarageProgress.SaveKey)); // a new record is not saved
    }

    [Fact]
    public void Every_legacy_class_lands_on_its_level_one_tier()
    {
        // The counts 1 to 16 all differ, so two swapped classes would be noticed. The sum 136 is 1
        // + 2 + ... + 16, which rules out vehicles added to tiers outside the list.
        var p = GarageProgress.MigrateLegacy(Enumerable.Range(1, 16).ToArray(), 0)!;
        int[] tiers = [0, 5, 10, 15, 20, 25, 30, 35, 45, 50, 60, 70, 75, 80, 85, 90];
        for (int i = 0; i < 16; i++) Assert.Equal(i + 1, p.counts[tiers[i]]);
        Assert.Equal(136, p.counts.Sum());
    }

    /// <summary>
    /// The next revision is the clock's value or the previous revision plus one, whichever is
    /// larger: 1000, then 1001 at the same tick, then 1002 although the clock says 5. Revisions
    /// must rise because loading picks the higher one.
    /// </summary>
    [Fact]
    public void Two_saves_in_one_clock_tick_get_different_revisions()
    {
        OstrandSaveClock.UtcTicks = () => 1000;
        var p = GarageProgress.Load();
        p.Save();
        Assert.Equal(1000, p.saveRevision);
        p.Save();
        Assert.Equal(1001, p.saveRevision);
        OstrandSaveClock.UtcTicks = () => 5; // the clock went back
        p.Save();
        Assert.Equal(1002, p.saveRevision);
    }

    [Fact]
    public void A_failing_store_falls_back_to_the_portable_file()
    {
        var p = GarageProgress.Load();
        p.Save();
        var before = Preferences.GetString(GarageProgress.SaveKey);
        Preferences.FailWrites = true;
        p.counts[1] = 2;
        p.Save();
        Assert.True(File.Exists(GarageProgress.PortableSave));
        // No temporary file may remain beside the portable file after a successful fallback.
        Assert.False(File.Exists(GarageProgress.PortableSave + ".tmp"));
        // The store keeps the older record, so two valid copies now exist and the next load
        // depends on the file having the higher revision.
        Assert.Equal(before, Preferences.GetString(GarageProgress.SaveKey));

        Preferences.FailWrites = false;
        var loaded = GarageProgress.Load();
        Assert.Equal(2, loaded.counts[1]); // the file's newer revision wins
        loaded.Save();
        Assert.False(File.Exists(GarageProgress.PortableSave)); // the store holds the only copy again
    }

    [Fact]
    public void A_store_that_cannot_be_read_at_save_time_falls_back_to_the_portable_file()
    {
        var p = GarageProgress.Load();
        // The store fails only after a successful load, so no unseen copy can be in it and the
        // save may use the file. A store that was already unreadable at load makes Save throw
        // instead.
        Preferences.FailReads = true;
        p.Save();
        Assert.True(File.Exists(GarageProgress.PortableSave));
    }

    [Fact]
    public void When_both_places_fail_the_error_reaches_the_caller_and_the_revision_is_kept()
    {
        OstrandSaveClock.UtcTicks = () => 100;
        var p = GarageProgress.Load();
        p.Save();
        OstrandSaveClock.UtcTicks = () => 200;
        var snapshot = p.Snapshot();
        p.counts[2] = 4;
        Preferences.FailWrites = true;
        BreakSaveFolder();
        Assert.ThrowsAny<IOException>(() => p.Save());
        // The clock offered 200, but the record must keep 100, the revision of what is really
        // stored.
        Assert.Equal(100, p.saveRevision);

        p.Restore(snapshot);
        Assert.Equal(0, p.counts[2]);
        Preferences.FailWrites = false;
        Assert.Equal(0, GarageProgress.Load().counts[2]);
    }

    [Fact]
    public void A_failed_change_rolls_the_wallet_back_from_the_snapshot()
    {
        var p = GarageProgress.Load();
        p.EnsureWorkshop();
        var snapshot = p.Snapshot();
        p.SetExactCoins(5 * OstrandCoins.Scale);
        p.Restore(snapshot);
        Assert.Equal(40 * OstrandCoins.Scale, p.ExactCoins);
        Assert.Equal(40.0, p.coins);
    }

    [Fact]
    public void An_invalid_record_is_never_saved()
    {
        var p = GarageProgress.Load();
        // Country codes must be upper case. The refusal comes before either place is written, and
        // as an InvalidOperationException it differs from a storage failure.
        p.countryCode = "kr";
        var error = Assert.Throws<InvalidOperationException>(() => p.Save());
        Assert.Equal("Refusing to save invalid garage data", error.Message);
        Assert.False(Preferences.HasKey(GarageProgress.SaveKey));
        Assert.False(File.Exists(GarageProgress.PortableSave));
    }

    [Fact]
    public void A_record_that_would_be_stored_invalid_is_refused()
    {
        // The next revision would be the largest 64-bit value, which loading refuses.
        OstrandSaveClock.UtcTicks = () => 0;
        var p = GarageProgress.Load();
        p.saveRevision = GarageProgress.MaxSaveRevision;
        // The record is valid as it stands. The check that matters is on the record with its next
        // revision, and the refusal must put the old revision back.
        Assert.True(p.IsValid);
        var error = Assert.Throws<InvalidOperationException>(() => p.Save());
        Assert.Equal("Refusing to save invalid garage data", error.Message);
        Assert.Equal(GarageProgress.MaxSaveRevision, p.saveRevision);
        Assert.False(Preferences.HasKey(GarageProgress.SaveKey));
    }

    [Fact]
    public void Loading_makes_the_name_valid_without_saving()
    {
        // The one-character name is too short and becomes the default on loading, and the country
        // is marked automatic again. FromSaveJson below reads the stored text without these
        // corrections, which shows that Load didn't write them back.
        StoreCopy(Copy(9, change: p => { p.playerName = "가"; p.countryAutomatic = false; }));
        var p = GarageProgress.Load();
        Assert.Equal("라이더", p.playerName);
        Assert.True(p.countryInitialized);
        Assert.True(p.countryAutomatic);
        Assert.Equal("가", GarageProgress.FromSaveJson(Preferences.GetString(GarageProgress.SaveKey))!.playerName);
    }

    [Fact]
    public void Keys_of_no_field_are_ignored_and_missing_keys_keep_defaults()
    {
        // Workshop version 0 means not set up yet, so the record is valid without slots. The
        // single bicycle in counts is a default and makes equipped tier 0 an owned one.
        var p = GarageProgress.FromSaveJson("{\"unknown\":1,\"equipped\":0,\"workshopVersion\":0}")!;
        Assert.True(p.IsValid);
        Assert.Equal("KR", p.countryCode);
        Assert.Equal(1, p.counts[0]);
        Assert.Equal(string.Empty, p.coinUnits ?? "");
        Assert.Equal(2, p.schemaVersion);
    }
}
