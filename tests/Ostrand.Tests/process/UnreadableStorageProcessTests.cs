/*
 * Runs the real client as a child process against a temporary data folder in which one saved file
 * has mode 000, then checks its exit code, its output and the files left behind. Each test writes
 * its files first, lets Smoke build the command, calls Lock, runs the client to its exit and only
 * then compares the contents through ReadBack. The order matters: Smoke may add a file to the home
 * folder, and Lock hands the whole tree to the other user when the tests run as root.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ostrand.Engine;

namespace Ostrand.Tests.process;

/// <summary>
/// The client's "-varno-smoke" run by a player who may not read one of the stored files (mode 000).
/// Root reads such a file, so when the tests run as root the program runs as the unprivileged
/// user "nobody" on a data folder that user owns.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class UnreadableStorageProcessTests : IDisposable
{
    /// <summary>
    /// The random name gives each test instance its own tree, so one run's files cannot show up in
    /// another's directory check.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "ostrand-unreadable-" + Guid.NewGuid().ToString("N"));

    string DataRoot => Path.Combine(folder, "data");
    string Home => Path.Combine(folder, "home");
    string StoreFile => Path.Combine(DataRoot, "Persistent", Preferences.FileName);
    string GarageFile => Path.Combine(DataRoot, "Data", GarageProgress.SaveFolder, GarageProgress.PortableFileName);

    public void Dispose()
    {
        // Mode 000 does not stop this: deleting a file needs write permission on its directory,
        // not on the file. An IOException only leaves the folder behind instead of failing the
        // test.
        try { if (Directory.Exists(folder)) Directory.Delete(folder, true); } catch (IOException) { }
    }

    static bool AsRoot => Environment.UserName == "root";

    static void Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Read to the end before waiting: a child that filled the error pipe would otherwise block
        // while this process waited for its exit.
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, file + " " + string.Join(' ', args) + ": " + error);
    }

    /// <summary>Makes the data folder the program's user's and the file one that user may not read.</summary>
    void Lock(string file)
    {
        if (AsRoot) Run("chown", "-R", "nobody", folder);
        // The mode stops the player from opening the file, yet as owner of the directory that
        // player could still delete it or rename another over it, so the tests also check that it
        // survives.
        File.SetUnixFileMode(file, UnixFileMode.None);
    }

    /// <summary>The file's text, read as its owner would once its mode is mended.</summary>
    static string ReadBack(string file)
    {
        // A file written anew in its place would normally have ordinary permissions, so the
        // unchanged mode is checked before the text.
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(file));
        if (!AsRoot) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return File.ReadAllText(file);
    }

    ProcessStartInfo Smoke()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(display), "run the tests through ./test.sh, which provides a display");
        int closed;
        // Port 0 lets the system pick a free port. The listener is closed at the end of the block,
        // so the client gets an address where nothing should be listening.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closed = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var env = new Dictionary<string, string>
        {
            ["OSTRAND_DATA_ROOT"] = DataRoot,
            ["HOME"] = Home,
            ["DOTNET_CLI_HOME"] = Home,
            ["DISPLAY"] = display!,
            [OstrandServerAccess.HostedAddressVariable] = "ws://127.0.0.1:" + closed,
        };
        // The display's key, where the other user can read it.
        var auth = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (!string.IsNullOrEmpty(auth) && File.Exists(auth))
        {
            var copy = Path.Combine(Home, "xauthority");
            File.Copy(auth, copy);
            env["XAUTHORITY"] = copy;
        }
        var program = Path.Combine(AppContext.BaseDirectory, "Ostrand.dll");
        var info = new ProcessStartInfo(AsRoot ? "runuser" : "env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (AsRoot)
            foreach (var a in new[] { "-u", "nobody", "--", "env" }) info.ArgumentList.Add(a);
        // The variables travel as arguments to env, so the same list works whether env is started
        // directly or through runuser.
        foreach (var (key, value) in env) info.ArgumentList.Add(key + "=" + value);
        foreach (var a in new[] { "dotnet", program, "-varno-smoke" }) info.ArgumentList.Add(a);
        return info;
    }

    [Fact]
    public void A_store_the_player_may_not_read_is_reported_once_and_left_as_it_was()
    {
        const string stored = "{\"VarnoOstrand.ServerHost\":\"10.0.0.7\"}";
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        Directory.CreateDirectory(Home);
        File.WriteAllText(StoreFile, stored);
        var info = Smoke();
        Lock(StoreFile);

        var (code, output) = SmokeProcessTests.RunToExit(info);

        Assert.True(code == 0, "exit code " + code + ":\n" + output);
        Assert.Matches(@"VARNO_RUNTIME_OK frames=\d+ riders=8 state=Ready", output);
        Assert.DoesNotContain("OstrandHud.Update failed", output);
        Assert.DoesNotContain(nameof(PreferencesException), output);
        Assert.Single(output.Split('\n'), l => l.StartsWith("Preferences could not be read; ", StringComparison.Ordinal));
        Assert.Equal(stored, ReadBack(StoreFile));
        // The store must be alone in its directory: a backup or temporary file left beside it
        // fails here.
        Assert.Equal([Preferences.FileName], Directory.GetFiles(Path.GetDirectoryName(StoreFile)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_garage_file_the_player_may_not_read_is_neither_deleted_nor_shadowed_by_a_start_up_save()
    {
        // The store holds only a version-1 record, which start-up migrates and saves at once;
        // the portable file holds newer progress.
        var legacy = "{\"counts\":[0,0,0,0,0,0,0,0,3,0,0,0,0,0,0,0],\"equipped\":8}";
        // The version-1 record is stored as a JSON string inside the store's JSON object, so its
        // quotes are escaped by the serializer.
        var stored = new System.Text.Json.Nodes.JsonObject { [GarageProgress.LegacyKey] = legacy }.ToJsonString();
        var newer = new GarageProgress { saveRevision = 11 };
        newer.counts[2] = 5;
        var garage = PlainJson.ToJson(newer);
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        Directory.CreateDirectory(Path.GetDirectoryName(GarageFile)!);
        Directory.CreateDirectory(Home);
        File.WriteAllText(StoreFile, stored);
        File.WriteAllText(GarageFile, garage);
        var info = Smoke();
        Lock(GarageFile);

        var (code, output) = SmokeProcessTests.RunToExit(info);

        Assert.True(code == 0, "exit code " + code + ":\n" + output);
        Assert.Matches(@"VARNO_RUNTIME_OK frames=\d+ riders=8 state=Ready", output);
        Assert.True(File.Exists(GarageFile), "the portable file was deleted:\n" + output);
        Assert.Equal(garage, ReadBack(GarageFile));
        // Only the garage file was locked, so the store is read directly; a migrated save at
        // start-up would have changed this text.
        Assert.Equal(stored, File.ReadAllText(StoreFile)); // no migrated copy with a newer revision
        Assert.Contains("Portable garage file could not be read; saves wait until it can: ", output);
    }
}
