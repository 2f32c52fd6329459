/*
 * Tests the JSON reader and writer for plain records, the key-value store built on a file, and the
 * atomic file writes. Preferences keeps its values in memory until Save or SetStringAndSave
 * flushes them, and Reset drops that memory, so the next access loads the file again; the tests
 * use Reset to stand for a new process. A file with bad content counts as empty and is copied
 * aside, while a file that cannot be read makes every access throw and is left untouched. Failures
 * are provoked through static seams or odd objects on disk, and a test that swaps a seam puts it
 * back before it ends.
 */
using System.Text.Json;

namespace Ostrand.Engine.Tests.Storage;

/// <summary>
/// The defaults are neither empty nor zero where it matters, so a test can tell a default that was
/// kept from a null that was read as empty.
/// </summary>
public sealed class PlainRecord
{
    public int version = 2;
    public string name = "default";
    public long big;
    public List<int> list = new() { 7 };
    public int[] array = { 1 };
    public bool flag;
}

public sealed class PlainJsonTests
{
    [Fact]
    public void Writes_fields_in_declaration_order_with_exact_longs_and_no_nulls()
    {
        // long.MaxValue has more digits than a double can hold, so a writer that went through
        // double would change the last ones. The null string comes out as "" and the null
        // collections as [].
        var record = new PlainRecord { name = null!, big = long.MaxValue, list = null!, array = null! };
        Assert.Equal("{\"version\":2,\"name\":\"\",\"big\":9223372036854775807,\"list\":[],\"array\":[],\"flag\":false}", PlainJson.ToJson(record));
    }

    [Fact]
    public void Missing_keys_keep_defaults_and_nulls_read_as_empty()
    {
        // version and array are missing and keep 2 and { 1 }. list is present but null, so it ends
        // up empty and does not keep its default { 7 }. The unknown key is ignored.
        var read = PlainJson.FromJson<PlainRecord>("{\"name\":null,\"list\":null,\"big\":-9223372036854775808,\"extra\":1}");
        Assert.Equal(2, read.version);
        Assert.Equal("", read.name);
        Assert.Empty(read.list);
        Assert.Equal(new[] { 1 }, read.array);
        Assert.Equal(long.MinValue, read.big);
    }

    /// <summary>
    /// A null is accepted for a member but not as the whole document. Numbers must fit their field:
    /// 4294967296 is 2^32, too large for an int, and 9223372036854775808 is one above
    /// long.MaxValue. A number in quotes is refused as well, and so is a trailing comma.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{")]
    [InlineData("[1,2]")]
    [InlineData("{\"version\":\"two\"}")]
    [InlineData("{\"version\":\"2\"}")]
    [InlineData("{\"version\":1e400}")]
    [InlineData("{\"version\":4294967296}")]
    [InlineData("{\"big\":9223372036854775808}")]
    [InlineData("{\"list\":{}}")]
    [InlineData("{\"version\":2,}")]
    public void Malformed_input_is_one_kind_of_error(string json)
    {
        // ThrowsAny also accepts subclasses of JsonException, which System.Text.Json throws for
        // syntax errors.
        Assert.ThrowsAny<JsonException>(() => PlainJson.FromJson<PlainRecord>(json));
    }

    [Fact]
    public void Overwrite_restores_a_snapshot_into_the_same_instance()
    {
        var record = new PlainRecord { name = "before", big = 5 };
        var snapshot = PlainJson.ToJson(record);
        record.name = "after";
        record.list.Add(9);
        // The list holds 7 and 9 at this point. Overwrite must replace its content, since
        // appending the snapshot's 7 would leave 7, 9, 7.
        PlainJson.Overwrite(snapshot, record);
        Assert.Equal("before", record.name);
        Assert.Equal(new[] { 7 }, record.list);
    }
}

public sealed class PreferencesTests : SceneTest
{
    [Fact]
    public void Values_survive_a_flush_and_a_reload()
    {
        Preferences.SetString("VarnoOstrand.Test.v1", "안녕");
        Preferences.SetInt("i", 42);
        Preferences.SetFloat("f", 0.35f);
        Preferences.Save();
        // Without this the reads below would be answered from memory and would prove nothing about
        // the file.
        Preferences.Reset();

        Assert.Equal("안녕", Preferences.GetString("VarnoOstrand.Test.v1"));
        Assert.Equal(42, Preferences.GetInt("i"));
        Assert.Equal(0.35f, Preferences.GetFloat("f"));
        Assert.Equal("x", Preferences.GetString("missing", "x"));
        Assert.False(File.Exists(Preferences.FilePath + AtomicFile.TempSuffix));
    }

    [Fact]
    public void Unsaved_values_are_lost_on_reload()
    {
        Preferences.SetInt("i", 1);
        Preferences.Reset();
        Assert.False(Preferences.HasKey("i"));
    }

    [Fact]
    public void The_test_seams_fail_with_the_store_error()
    {
        // Set but never saved, so the last read of it shows that neither the failed writes nor the
        // failed read threw away the values in memory.
        Preferences.SetInt("kept", 1);
        Preferences.FailWrites = true;
        // A failing set throws before it changes anything: "i" is still absent at the end.
        Assert.Throws<PreferencesException>(() => Preferences.SetInt("i", 1));
        Assert.Throws<PreferencesException>(() => Preferences.Save());
        Preferences.FailWrites = false;
        Preferences.FailReads = true;
        Assert.Throws<PreferencesException>(() => Preferences.GetInt("kept"));
        Preferences.FailReads = false;
        Assert.Equal(1, Preferences.GetInt("kept"));
        Assert.False(Preferences.HasKey("i"));
    }

    /// <summary>
    /// The second case is refused for its repeated key, so "i" reads as 0 and not as 1 or 2.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"i\":1,\"i\":2}")]
    public void A_corrupt_store_file_reads_as_empty_with_a_warning(string contents)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Preferences.FilePath)!);
        File.WriteAllText(Preferences.FilePath, contents);
        // Capturing has to start before the first access, because that access loads the file and
        // logs the warning.
        using var log = Log.Capture();
        Assert.Equal(0, Preferences.GetInt("i"));
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.StartsWith("Preferences could not be read: ", StringComparison.Ordinal));

        // The unreadable file is kept beside the store before a save replaces it.
        Preferences.SetInt("i", 1);
        Preferences.Save();
        var kept = Directory.GetFiles(Path.GetDirectoryName(Preferences.FilePath)!, "preferences.unreadable-*.json");
        Assert.Single(kept);
        Assert.Equal(contents, File.ReadAllText(kept[0]));
    }

    /// <summary>
    /// Paths of the copies set aside beside the store. The order of Directory.GetFiles is not
    /// guaranteed, so a test with several copies compares them as a set.
    /// </summary>
    static string[] KeptCopies() =>
        Directory.GetFiles(Path.GetDirectoryName(Preferences.FilePath)!, "preferences.unreadable-*.json");

    [Fact]
    public void A_corrupt_store_file_is_kept_once_for_each_content_however_many_processes_load_it()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Preferences.FilePath)!);
        File.WriteAllText(Preferences.FilePath, "{ first");
        using var log = Log.Capture();
        // A check, a start and a start that saves: each is a process that loads the file afresh.
        for (int run = 0; run < 3; run++)
        {
            Preferences.Reset();
            Assert.False(Preferences.HasKey("i"));
        }
        // The first load makes the copy; the second and third find the same content already kept
        // and only say so, hence two such warnings for three loads.
        Assert.Equal(["{ first"], KeptCopies().Select(File.ReadAllText));
        Assert.Equal(2, log.Texts(LogLevel.Warning).Count(t => t.StartsWith("Unreadable preferences already kept as preferences.unreadable-", StringComparison.Ordinal)));

        Preferences.SetInt("i", 1);
        Preferences.Save();
        File.WriteAllText(Preferences.FilePath, "{ second"); // another fault later: another copy
        Preferences.Reset();
        Assert.False(Preferences.HasKey("i"));
        Preferences.Reset();
        Assert.False(Preferences.HasKey("i"));
        Assert.Equal(new HashSet<string> { "{ first", "{ second" }, KeptCopies().Select(File.ReadAllText).ToHashSet());
    }

    /// <summary>
    /// The store's file, whose every open fails. The tests run as root, who reads a file of mode
    /// 000, so the file is a link to itself: opening it fails with too many levels of links.
    /// </summary>
    static void UnreadableStoreFile()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Preferences.FilePath)!);
        File.CreateSymbolicLink(Preferences.FilePath, Preferences.FilePath);
    }

    [Fact]
    public void A_store_file_that_cannot_be_opened_is_reported_once_fails_every_access_and_is_never_written()
    {
        UnreadableStoreFile();
        using var log = Log.Capture();
        // Each read throws, yet only one warning may be logged for all of them and the two writes
        // that follow, or a caller asking each frame would flood the log.
        for (int frame = 0; frame < 240; frame++)
            Assert.Throws<PreferencesException>(() => Preferences.GetString("VarnoOstrand.ServerHost", "default"));
        Assert.Throws<PreferencesException>(() => Preferences.SetStringAndSave("key", "value"));
        Assert.Throws<PreferencesException>(() => Preferences.Save());
        Assert.Single(log.Texts(LogLevel.Warning), t => t.StartsWith("Preferences could not be read; the defaults are used and nothing is saved until they can: ", StringComparison.Ordinal));
        // Still a link, so no save has put a regular file in its place. There are no kept copies
        // either, as no content could be read.
        Assert.NotNull(new FileInfo(Preferences.FilePath).LinkTarget);
        Assert.Empty(KeptCopies());

        // Once it reads, what it held is there.
        File.Delete(Preferences.FilePath);
        File.WriteAllText(Preferences.FilePath, "{\"key\":\"kept\"}");
        // No Reset comes before this read: a failed load is not remembered, and the next access
        // tries the file again.
        Assert.Equal("kept", Preferences.GetString("key"));
    }

    [Fact]
    public void A_failed_flush_leaves_the_key_as_it_was()
    {
        // Two saves, so that a rollback to the last value can be told from one to an earlier
        // value.
        Preferences.SetStringAndSave("key", "old");
        Preferences.SetStringAndSave("key", "newer");
        Assert.Equal("newer", Preferences.GetString("key"));

        // A folder where the file should be makes the flush fail.
        File.Delete(Preferences.FilePath);
        Directory.CreateDirectory(Preferences.FilePath);
        Assert.Throws<PreferencesException>(() => Preferences.SetStringAndSave("key", "lost"));
        // The file is gone by now, so "newer" comes from memory, where the failed call put it
        // back. A key that had no value before, like "fresh", must be absent again and not left
        // empty.
        Assert.Equal("newer", Preferences.GetString("key"));
        Assert.Throws<PreferencesException>(() => Preferences.SetStringAndSave("fresh", "lost"));
        Assert.False(Preferences.HasKey("fresh"));
    }

    [Fact]
    public void A_store_file_that_cannot_be_read_is_a_store_failure_and_is_never_saved_over()
    {
        Preferences.SetString("kept", "가");
        Preferences.Save();
        // Drops the loaded values, so that the next access has to go through the failing ReadFile.
        Preferences.Reset();
        var saved = File.ReadAllText(Preferences.FilePath);

        Preferences.ReadFile = _ => throw new IOException("disk busy");
        Assert.Throws<PreferencesException>(() => Preferences.GetString("kept"));
        // Even a set needs the load to succeed. If it were accepted on an empty store, a later
        // save would write "other" alone and lose "kept".
        Assert.Throws<PreferencesException>(() => Preferences.SetString("other", "x"));
        Assert.Throws<PreferencesException>(() => Preferences.Save());
        Assert.Equal(saved, File.ReadAllText(Preferences.FilePath));

        // Once the file reads again, nothing was lost.
        Preferences.ReadFile = File.ReadAllText;
        Assert.Equal("가", Preferences.GetString("kept"));
    }

    [Fact]
    public void Atomic_write_replaces_the_file_and_leaves_no_temp_file()
    {
        var path = Path.Combine(Application.DataPath, "SaveData", "x.json");
        AtomicFile.WriteAllText(path, "one");
        AtomicFile.WriteAllText(path, "two");
        Assert.Equal("two", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
        // Application.DataPath must lie under the test's own data root, which keeps these writes
        // out of other folders.
        Assert.StartsWith(DataRoot, path);
    }

    /// <summary>
    /// The leftover shares its content with other.txt, by link or by inode. Opening it for writing
    /// would overwrite "keep", and setting the mode on it would change other.txt too, so the writer
    /// must get rid of the leftover and create a new file.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [Theory]
    [InlineData("symbolic link")]
    [InlineData("hard link")]
    public void A_file_left_at_the_temporary_path_is_never_written_through(string kind)
    {
        var folder = Path.Combine(Application.PersistentDataPath, "keys");
        Directory.CreateDirectory(folder);
        var other = Path.Combine(folder, "other.txt");
        File.WriteAllText(other, "keep");
        // Set explicitly so that the umask plays no part, and different from the mode asked for
        // below, so a change made through the link would show.
        File.SetUnixFileMode(other, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var path = Path.Combine(folder, "secret.key");
        if (kind == "symbolic link") File.CreateSymbolicLink(path + AtomicFile.TempSuffix, other);
        else Assert.Equal(0, link(other, path + AtomicFile.TempSuffix));

        AtomicFile.WriteAllBytes(path, "secret"u8.ToArray(), UnixFileMode.UserRead | UnixFileMode.UserWrite);

        Assert.Equal("keep", File.ReadAllText(other));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(other));
        // Renaming the leftover symbolic link into place would make the final path a link to
        // other.txt.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("secret", File.ReadAllText(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));
    }

    /// <summary>
    /// The C library's call that gives an existing file a second name; it returns 0 on success and
    /// -1 on failure. A hard link has no LinkTarget, so looking for symbolic links alone would not
    /// reveal it.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int link(string existing, string created);

    [Fact]
    public void The_folder_is_synced_once_the_new_file_is_in_place()
    {
        var path = Path.Combine(Application.DataPath, "SaveData", "x.json");
        var synced = new List<(string Folder, string Text)>();
        var real = AtomicFile.SyncFolder;
        // Reads the file at the moment of the sync, so the recorded "one" shows that the new
        // content was already under its final name. Syncing the folder any earlier would not make
        // the rename durable.
        AtomicFile.SyncFolder = folder => synced.Add((folder, File.ReadAllText(path)));
        try { AtomicFile.WriteAllText(path, "one"); }
        finally { AtomicFile.SyncFolder = real; }
        Assert.Equal([(Path.GetDirectoryName(path)!, "one")], synced);
        AtomicFile.WriteAllText(path, "two"); // the real sync of a real folder
        Assert.Equal("two", File.ReadAllText(path));
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [Fact]
    public void Owner_only_mode_is_applied()
    {
        var path = Path.Combine(Application.PersistentDataPath, "secret.key");
        // Read and write for the owner only, which must come out exactly whatever the umask is.
        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 }, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
