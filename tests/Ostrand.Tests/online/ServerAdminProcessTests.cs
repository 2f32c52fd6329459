/*
 * Runs the program as a child process in server mode with one administrative option, then checks
 * its exit code, its standard output and the files it leaves. Each test gets its own random data
 * root under the temp folder. Runs within one test share that root, so a second run sees what the
 * first one wrote, and Dispose deletes the folder afterwards.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Ostrand.Tests.process;

namespace Ostrand.Tests.online;

/// <summary>The room server's administrative options, run as the real program, as an operator would.</summary>
public sealed class ServerAdminProcessTests : IDisposable
{
    readonly string dataRoot = Path.Combine(Path.GetTempPath(), "ostrand-admin-" + Guid.NewGuid().ToString("N"));

    string AccessFolder => Path.Combine(dataRoot, "Persistent", "OstrandAccess");

    public void Dispose()
    {
        try { if (Directory.Exists(dataRoot)) Directory.Delete(dataRoot, recursive: true); }
        catch (IOException) { }
    }

    async Task<(int ExitCode, string Output, string Errors)> Run(params string[] args)
    {
        using var process = Process.Start(ProgramProcessTests.StartInfo(dataRoot, false, ["-ostrand-server", .. args]))!;
        // Both reads start before the wait, because a child that fills an unread pipe would block
        // and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(process.WaitForExit(60_000), "The program did not end by itself");
            process.WaitForExit();
            return (process.ExitCode, await output, await errors);
        }
        finally
        {
            // Reached with a live process when the wait timed out. The whole tree is killed so
            // that no child outlives the test and holds files in the data root.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public async Task Account_info_creates_the_credential_logs_its_id_and_exits_without_listening()
    {
        var (code, output, _) = await Run("-ostrand-account-info");
        Assert.Equal(0, code);
        var key = File.ReadAllText(Path.Combine(AccessFolder, "client.key"));
        // The id is the lower-case hex SHA-256 of the key text, so the output can show the id
        // while the key itself must stay out of it.
        var id = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)));
        Assert.Contains("OSTRAND_ACCOUNT_ID=" + id + "\n", output);
        Assert.DoesNotContain(key, output);
        Assert.DoesNotContain("OSTRAND_SERVER_READY", output);

        // A second run keeps the same credential and so the same account.
        var again = await Run("-ostrand-account-info");
        Assert.Equal(0, again.ExitCode);
        Assert.Contains("OSTRAND_ACCOUNT_ID=" + id + "\n", again.Output);
    }

    [Fact]
    public async Task A_grant_writes_the_server_file_and_a_refused_grant_exits_with_2()
    {
        // Given in upper case on purpose: the file name and the account inside it are expected in
        // lower case.
        var account = new string('C', 64);
        var granted = await Run("-ostrand-grant", account, "-ostrand-tier", "20");
        Assert.Equal(0, granted.ExitCode);
        Assert.Contains("OSTRAND_ACCOUNT_GRANT=True\n", granted.Output);
        Assert.DoesNotContain("OSTRAND_SERVER_READY", granted.Output);
        var file = File.ReadAllText(Path.Combine(AccessFolder, "server-" + new string('c', 64) + ".json"));
        Assert.StartsWith("{\"account\":\"" + new string('c', 64) + "\",\"owned\":[1,", file);

        // The same account without a tier is refused, which must show in both the exit code and
        // the log line.
        var refused = await Run("-ostrand-grant", account);
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("OSTRAND_ACCOUNT_GRANT=False\n", refused.Output);
        Assert.DoesNotContain("OSTRAND_SERVER_READY", refused.Output);
    }
}
