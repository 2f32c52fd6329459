/*
 * Checks the engine's file storage with real files under a data root. One test switches roots
 * through Application.Reset and expects Preferences to read whichever store is current; the other
 * makes AtomicFile.WriteAllText fail and expects the earlier content to survive.
 */
namespace Ostrand.Engine.Tests.Storage;

public sealed class StoreFileTests : SceneTest
{
    [Fact]
    public void The_preferences_follow_the_data_root_to_another_store()
    {
        Preferences.SetString("key", "first");
        Preferences.Save();
        Assert.Equal("first", Preferences.GetString("key"));

        var second = DataRoot + "-second";
        try
        {
            Directory.CreateDirectory(Path.Combine(second, "Persistent"));
            File.WriteAllText(Path.Combine(second, "Persistent", Preferences.FileName), "{\"key\":\"second\"}");
            Application.Reset(null, second);
            // The value comes from the hand-written file, so "first" here would mean that loaded
            // preferences outlived the reset.
            Assert.Equal("second", Preferences.GetString("key"));

            Application.Reset(null, DataRoot);
            Assert.Equal("first", Preferences.GetString("key"));
        }
        finally
        {
            // Runs even after a failed assertion, and leaves the second root before its folder is
            // deleted.
            Application.Reset(null, DataRoot);
            if (Directory.Exists(second)) Directory.Delete(second, recursive: true);
        }
    }

    [Fact]
    public void An_atomic_write_that_cannot_make_its_temporary_file_leaves_the_old_file_whole()
    {
        var path = Path.Combine(Application.PersistentDataPath, "record.json");
        AtomicFile.WriteAllText(path, "{\"old\":\"whole\"}");
        // A folder where the temporary file belongs: the write fails before the rename.
        Directory.CreateDirectory(path + AtomicFile.TempSuffix);

        // Either exception type is accepted, as long as the write fails.
        var error = Record.Exception(() => AtomicFile.WriteAllText(path, "{\"new\":1}"));

        Assert.True(error is IOException or UnauthorizedAccessException, $"unexpected {error}");
        Assert.Equal("{\"old\":\"whole\"}", File.ReadAllText(path));
    }
}
